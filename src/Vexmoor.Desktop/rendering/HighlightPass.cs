using System.Numerics;
using Vexmoor.Platform;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexmoor.Desktop;

/// <summary>
/// Draws the highlight effects over the opaque scene: an outline as the back faces of a slightly enlarged copy of each
/// covered mesh (they show only around its edges), then the overlay as the mesh again in the overlay colour, blended by
/// the overlay amount. Both with the unlit program of the surface shader (fogged), so a highlight far in the fog fades
/// with what it covers.
/// </summary>
internal sealed class HighlightPass
{
    private const int CullFront = 0, CullBack = 1;

    /// <summary>Draws every visible highlight; returns the draw calls made. Leaves back-face culling on.</summary>
    public unsafe int Draw(RenderWorld world, in Frustum frustum, GpuMeshCache meshes, SurfaceShader surface, ref Raylib_cs.Material material, GpuTextureCache textures)
    {
        var highlighters = world.Highlighters;
        int calls = 0;
        bool any = false;
        for (int i = 0; i < highlighters.Count; i++)
        {
            var h = highlighters[i];
            if (!h.IsVisible) continue;
            if (!any)
            {
                any = true;
                material.Maps[0].Texture = textures.White;
            }
            if (h.Outline > 0f && h.OutlineWidth > 0f)
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullFront);
                var c = h.OutlineColor;
                surface.SetMaterial(Linear.Rgba(c.WithAlpha(c.A * h.Outline)), Vector3.Zero, 0f, 0f, 0f, new Vector4(1f, 1f, 0f, 0f));
                calls += DrawCovered(h, frustum, meshes, ref material, h.OutlineWidth);
                Rlgl.SetCullFace(CullBack);
            }
            if (h.Overlay > 0f)
            {
                var c = h.OverlayColor;
                surface.SetMaterial(Linear.Rgba(c.WithAlpha(c.A * h.Overlay)), Vector3.Zero, 0f, 0f, 0f, new Vector4(1f, 1f, 0f, 0f));
                Rlgl.DisableDepthMask();
                calls += DrawCovered(h, frustum, meshes, ref material, 0f);
                Rlgl.EnableDepthMask();
            }
        }
        if (any) Rlgl.EnableBackfaceCulling();
        return calls;
    }

    private static int DrawCovered(Highlighter h, in Frustum frustum, GpuMeshCache meshes, ref Raylib_cs.Material material, float grow)
    {
        int calls = 0;
        var renderers = h.Renderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer || !renderer.IsActiveAndEnabled || renderer.Mesh is not { } mesh || mesh.Vertices.Length == 0) continue;
            var bounds = renderer.WorldBounds;
            if (!frustum.Intersects(bounds)) continue;
            var gpu = meshes.Get(mesh);
            if (gpu is null) continue;
            var model = RenderSpace.ModelMatrix(renderer.Object);
            if (grow > 0f)
            {
                // Enlarged about the centre of its bounds by the outline's width on every side.
                var centre = RenderSpace.ToRender(bounds.Center);
                var size = Vector3.Max(bounds.Size, new Vector3(0.01f));
                model *= Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateScale(Vector3.One + new Vector3(2f * grow) / size) * Matrix4x4.CreateTranslation(centre);
            }
            var transposed = Matrix4x4.Transpose(model);
            foreach (var pieces in gpu.SubMeshes)
                for (int p = 0; p < pieces.Length; p++)
                {
                    Raylib.DrawMesh(pieces[p], material, transposed);
                    calls++;
                }
        }
        return calls;
    }
}
