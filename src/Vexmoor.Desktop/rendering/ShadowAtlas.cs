using System.Numerics;
using Vexmoor.Platform;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexmoor.Desktop;

/// <summary>
/// Depth maps of the shadowed spot lights, side by side in one depth texture (one sampler in the surface shader).
/// Each light's tile is drawn from the light with back faces only: the depth stored is that of the far side of each
/// caster, so lit faces never shadow themselves (no acne) and no depth bias lifts shadows off their casters (no
/// peter-panning); a small slope-scaled offset and a texel's push along the normal cover the silhouettes.
/// </summary>
internal sealed class ShadowAtlas : IDisposable
{
    private uint framebuffer, depth;
    private readonly Raylib_cs.Shader shader;
    private Raylib_cs.Material material;

    private ShadowAtlas(Raylib_cs.Shader shader)
    {
        this.shader = shader;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public int TileSize { get; private set; }
    public int Columns { get; private set; }
    public int Rows { get; private set; }
    public int Width => TileSize * Columns;
    public int Height => TileSize * Rows;
    public int Tiles => Columns * Rows;

    /// <summary>The depth texture, compared against by the surface shader.</summary>
    public Raylib_cs.Texture2D Texture => new() { Id = depth, Width = Width, Height = Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedGrayscale };

    public static ShadowAtlas? TryCreate(ContentPaths content)
    {
        if (!GlNative.Available)
        {
            Log.Warning("The OpenGL library could not be opened for depth comparison: shadows are off.");
            return null;
        }
        return new ShadowAtlas(ShaderLoader.Load(content, "shaders/shadow.vs", "shaders/shadow.fs"));
    }

    /// <summary>Makes sure the atlas has room for the tiles at the size; false (and no shadows) if the GPU refuses.</summary>
    public bool Ensure(int tileSize, int tiles)
    {
        int columns = tiles > 1 ? 2 : 1, rows = tiles > 2 ? 2 : 1;
        if (framebuffer != 0 && tileSize == TileSize && columns == Columns && rows == Rows) return true;
        Release();
        TileSize = tileSize;
        Columns = columns;
        Rows = rows;
        framebuffer = Rlgl.LoadFramebuffer();
        depth = Rlgl.LoadTextureDepth(Width, Height, false);
        Rlgl.EnableFramebuffer(framebuffer);
        GlNative.DrawBuffer(GlNative.None);
        GlNative.ReadBuffer(GlNative.None);
        Rlgl.FramebufferAttach(framebuffer, depth, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.Warning($"The GPU refused a {Width}×{Height} shadow map: shadows are off.");
            Release();
            return false;
        }
        // Compared, not read: each look-up answers how much of a 2×2 texel neighbourhood is nearer than the point.
        Rlgl.EnableTexture(depth);
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureCompareMode, GlNative.CompareRefToTexture);
        GlNative.TexParameter(GlNative.Texture2D, GlNative.TextureCompareFunc, GlNative.LessOrEqual);
        Rlgl.DisableTexture();
        Rlgl.TextureParameters(depth, 0x2801, 0x2601); // min filter: linear
        Rlgl.TextureParameters(depth, 0x2800, 0x2601); // mag filter: linear
        return true;
    }

    /// <summary>Starts drawing into the atlas: the state for depth-only drawing of back faces.</summary>
    public void Begin()
    {
        var target = new Raylib_cs.RenderTexture2D { Id = framebuffer, Texture = Texture };
        Raylib.BeginTextureMode(target);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0); // front faces away
        GlNative.Enable(GlNative.PolygonOffsetFill);
        GlNative.PolygonOffset(1.1f, 2f);
    }

    /// <summary>Aims at one tile with a light's render-frame view and projection (row-vector matrices).</summary>
    public void BeginTile(int tile, in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        int x = tile % Columns * TileSize, y = tile / Columns * TileSize;
        Rlgl.Viewport(x, y, TileSize, TileSize);
        // Only the tiles in use are cleared: clearing the whole atlas costs a software rasteriser a millisecond.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, TileSize, TileSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    public void Draw(Raylib_cs.Mesh mesh, in Matrix4x4 modelTransposed) => Raylib.DrawMesh(mesh, material, modelTransposed);

    public void End()
    {
        GlNative.Disable(GlNative.PolygonOffsetFill);
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Render-frame points to this tile's texture coordinates and depth (0–1), from the light's view and projection;
    /// row-vector form (transpose for the shader).
    /// </summary>
    public Matrix4x4 TileMatrix(int tile, in Matrix4x4 view, in Matrix4x4 projection)
    {
        float sx = 1f / Columns, sy = 1f / Rows;
        float ox = tile % Columns * sx, oy = tile / Columns * sy;
        var toTile = new Matrix4x4(
            0.5f * sx, 0f, 0f, 0f,
            0f, 0.5f * sy, 0f, 0f,
            0f, 0f, 0.5f, 0f,
            0.5f * sx + ox, 0.5f * sy + oy, 0.5f, 1f);
        return view * projection * toTile;
    }

    private void Release()
    {
        // Unloading the framebuffer deletes the depth texture attached to it.
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        else if (depth != 0) Rlgl.UnloadTexture(depth);
        framebuffer = depth = 0;
        TileSize = Columns = Rows = 0;
    }

    public unsafe void Dispose()
    {
        Release();
        Raylib.MemFree(material.Maps);
        material = default;
        Raylib.UnloadShader(shader);
    }
}
