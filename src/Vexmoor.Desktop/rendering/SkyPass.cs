/*
 * Shades the sky from the camera's orientation and the sky material's values rather than from any
 * sky geometry. The constructor looks up the shader's uniform locations once and uploads one
 * triangle, which Draw reuses. Draw sends the view axes, colours, fog and finishing values, puts
 * the sky texture in the material, then issues the triangle with depth writes off. It leaves the
 * depth test as the caller set it. Dispose releases the mesh and the material's map table but not
 * the shader.
 */
using System.Numerics;
using Vexmoor.Platform;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using Uniform = Raylib_cs.ShaderUniformDataType;

namespace Vexmoor.Desktop;

/// <summary>
/// Draws the sky material behind everything: a full-screen triangle at the far plane, drawn after the opaque
/// geometry so that only the pixels where the sky is visible are shaded (none in a closed cave).
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private readonly Raylib_cs.Shader shader;
    private Raylib_cs.Material material;
    private Raylib_cs.Mesh triangle;
    private readonly int forward, right, up, hasTexture, rotation, exposure, tint, horizon, zenith, ground, fog, finish, display, resolution;

    public unsafe SkyPass(Raylib_cs.Shader shader)
    {
        this.shader = shader;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        forward = Raylib.GetShaderLocation(shader, "camForward");
        right = Raylib.GetShaderLocation(shader, "camRight");
        up = Raylib.GetShaderLocation(shader, "camUp");
        hasTexture = Raylib.GetShaderLocation(shader, "hasTexture");
        rotation = Raylib.GetShaderLocation(shader, "rotation");
        exposure = Raylib.GetShaderLocation(shader, "exposure");
        tint = Raylib.GetShaderLocation(shader, "tint");
        horizon = Raylib.GetShaderLocation(shader, "horizonColor");
        zenith = Raylib.GetShaderLocation(shader, "zenithColor");
        ground = Raylib.GetShaderLocation(shader, "groundColor");
        fog = Raylib.GetShaderLocation(shader, "fogColorAmount");
        finish = Raylib.GetShaderLocation(shader, "finish");
        display = Raylib.GetShaderLocation(shader, "display");
        resolution = Raylib.GetShaderLocation(shader, "resolution");

        triangle = new Raylib_cs.Mesh { VertexCount = 3, TriangleCount = 1 };
        // Allocated with raylib's own allocator because UnloadMesh later frees this pointer with
        // the matching call.
        triangle.Vertices = (float*)Raylib.MemAlloc(9 * sizeof(float));
        // The long edge from (3, -1) to (-1, 3) passes through (1, 1), so one triangle covers the
        // whole -1 to 1 square without a diagonal seam.
        float[] corners = { -1f, -1f, 0f, 3f, -1f, 0f, -1f, 3f, 0f };
        for (int i = 0; i < 9; i++) triangle.Vertices[i] = corners[i];
        Raylib.UploadMesh(ref triangle, false);
    }

    public unsafe void Draw(Material sky, Camera camera, int width, int height, RenderSettings settings, GpuTextureCache textures, Vector4 finishParameters, Vector4 displayParameters)
    {
        // A height of zero counts as 1, so the division stays finite.
        float aspect = width / (float)Math.Max(1, height);
        PostEffect.Set(shader, finish, display, resolution, finishParameters, displayParameters, width, height);
        var rot = camera.Object.Rotation;
        // Half the vertical angle gives the picture's half height at distance 1: 60 degrees gives
        // about 0.577, and at 16:9 the half width is about 1.026. With right and up scaled so, f +
        // x*r + y*u points through screen position (x, y), each from -1 to 1.
        float tan = MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f);
        var f = RenderSpace.ToRender(Vector3.Transform(Vector3.UnitZ, rot));
        var r = RenderSpace.ToRender(Vector3.Transform(Vector3.UnitX, rot)) * tan * aspect;
        var u = RenderSpace.ToRender(Vector3.Transform(Vector3.UnitY, rot)) * tan;
        Raylib.SetShaderValue(shader, forward, f, Uniform.Vec3);
        Raylib.SetShaderValue(shader, right, r, Uniform.Vec3);
        Raylib.SetShaderValue(shader, up, u, Uniform.Vec3);
        Raylib.SetShaderValue(shader, rotation, sky.GetFloat("_Rotation"), Uniform.Float);
        Raylib.SetShaderValue(shader, exposure, sky.HasFloat("_Exposure") ? sky.GetFloat("_Exposure") : 1f, Uniform.Float);
        Raylib.SetShaderValue(shader, tint, Linear.Rgb(sky.Color), Uniform.Vec3);
        Raylib.SetShaderValue(shader, horizon, Linear.Rgb(sky.HasColor("_HorizonColor") ? sky.GetColor("_HorizonColor") : new Color(0.09f, 0.1f, 0.14f)), Uniform.Vec3);
        Raylib.SetShaderValue(shader, zenith, Linear.Rgb(sky.HasColor("_ZenithColor") ? sky.GetColor("_ZenithColor") : new Color(0.035f, 0.045f, 0.09f)), Uniform.Vec3);
        Raylib.SetShaderValue(shader, ground, Linear.Rgb(sky.HasColor("_GroundColor") ? sky.GetColor("_GroundColor") : new Color(0.02f, 0.02f, 0.02f)), Uniform.Vec3);
        var fogColor = Linear.Rgb(settings.FogColor);
        // The fourth component is the fog amount: half when fog is on, zero when it is off.
        Raylib.SetShaderValue(shader, fog, new Vector4(fogColor, settings.Fog ? 0.5f : 0f), Uniform.Vec4);
        var (tex, _) = textures.Resolve(sky.MainTexture);
        Raylib.SetShaderValue(shader, hasTexture, sky.MainTexture is null ? 0f : 1f, Uniform.Float);
        // Map 0 is the albedo slot, which DrawMesh binds as the shader's first texture.
        material.Maps[0].Texture = tex;

        // The sky must leave the stored depth untouched. Writes go back on straight afterwards,
        // since later depth clears and draws depend on the mask.
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(triangle, material, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
    }

    public unsafe void Dispose()
    {
        Raylib.UnloadMesh(triangle);
        triangle = default;
        // The shader and textures belong to others: free only the material's own map table.
        Raylib.MemFree(material.Maps);
        material = default;
    }
}
