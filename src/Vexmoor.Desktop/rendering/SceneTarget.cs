using System.Numerics;
using Raylib = Raylib_cs.Raylib;
using Uniform = Raylib_cs.ShaderUniformDataType;

namespace Vexmoor.Desktop;

/// <summary>The screen's 3D picture drawn below the window's resolution (the render scale), and its sharp upscale to the window.</summary>
internal sealed class SceneTarget : IDisposable
{
    private readonly Raylib_cs.Shader shader;
    private readonly int sizes;
    private Raylib_cs.RenderTexture2D target, scratch;

    /// <summary>A quad over the whole picture (in the XZ plane: turn it to face the view).</summary>
    public Raylib_cs.Mesh Quad { get; }

    public SceneTarget(Raylib_cs.Shader shader)
    {
        this.shader = shader;
        sizes = Raylib.GetShaderLocation(shader, "sizes");
        Quad = Raylib.GenMeshPlane(2f, 2f, 1, 1);
    }

    /// <summary>The picture at this size, made (again) when the size changes.</summary>
    public Raylib_cs.RenderTexture2D For(int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return target;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        return target;
    }

    /// <summary>A tiny picture to draw into when nothing is to be seen (warming shaders up).</summary>
    public Raylib_cs.RenderTexture2D Scratch()
    {
        if (scratch.Id == 0) scratch = Raylib.LoadRenderTexture(8, 8);
        return scratch;
    }

    /// <summary>Draws the picture over the whole window; call after EndTextureMode, inside BeginDrawing.</summary>
    public void DrawUpscaled(int windowWidth, int windowHeight)
    {
        var t = target.Texture;
        Raylib.SetShaderValue(shader, sizes, new Vector4(t.Width, t.Height, windowWidth, windowHeight), Uniform.Vec4);
        Raylib.BeginShaderMode(shader);
        // Render targets are stored bottom row first: a negative source height draws it upright.
        Raylib.DrawTexturePro(t, new Raylib_cs.Rectangle(0, 0, t.Width, -t.Height), new Raylib_cs.Rectangle(0, 0, windowWidth, windowHeight),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        if (scratch.Id != 0) Raylib.UnloadRenderTexture(scratch);
        target = scratch = default;
        Raylib.UnloadMesh(Quad);
        Raylib.UnloadShader(shader);
    }
}
