using System.Numerics;
using Vexmoor.Platform;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexmoor.Desktop;

/// <summary>
/// Light that hangs in the air, drawn last and added onto the picture: the particles of the emitters, each lit by the
/// spot and point lights reaching it (dust shows only in the flashlight's beam), and a halo around every strongly
/// glowing surface (a lantern's flame). Colours go through the same exposure, tone map and sRGB encoding as the
/// surface shader's, here on the processor, a few hundred sprites a frame.
/// </summary>
internal sealed class SpritePass : IDisposable
{
    private readonly Raylib_cs.Texture2D soft;
    private Vector3 right, up, eyeRender;

    public SpritePass()
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        soft = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(soft, Raylib_cs.TextureFilter.Bilinear);
    }

    public int Sprites { get; private set; }

    public void Begin(Quaternion cameraRotation, Vector3 eye)
    {
        right = RenderSpace.ToRender(Vector3.Transform(Vector3.UnitX, cameraRotation));
        up = RenderSpace.ToRender(Vector3.Transform(Vector3.UnitY, cameraRotation));
        eyeRender = RenderSpace.ToRender(eye);
        Sprites = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        Rlgl.SetTexture(soft.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
    }

    public void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    /// <summary>A camera-facing sprite at a game-frame point, in linear light already exposed.</summary>
    public void Sprite(Vector3 gamePoint, float radius, Vector3 linear)
    {
        var c = Display(linear);
        if (c.X + c.Y + c.Z < 1f / 255f) return;
        var p = RenderSpace.ToRender(gamePoint);
        var r = right * radius;
        var u = up * radius;
        Rlgl.Color4ub((byte)(c.X * 255f), (byte)(c.Y * 255f), (byte)(c.Z * 255f), 255);
        // Counter-clockwise as the camera sees it, so culling keeps it.
        Rlgl.TexCoord2f(0f, 0f); Vertex(p - r + u);
        Rlgl.TexCoord2f(0f, 1f); Vertex(p - r - u);
        Rlgl.TexCoord2f(1f, 1f); Vertex(p + r - u);
        Rlgl.TexCoord2f(1f, 0f); Vertex(p + r + u);
        Sprites++;
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    // Must match present() in shaders/finish.glsl (without the finish).
    private static Vector3 Display(Vector3 x)
    {
        x = Vector3.Max(x, Vector3.Zero);
        var t = x * (2.51f * x + new Vector3(0.03f)) / (x * (2.43f * x + new Vector3(0.59f)) + new Vector3(0.14f));
        return new Vector3(Encode(t.X), Encode(t.Y), Encode(t.Z));
    }

    private static float Encode(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }

    public void Dispose() => Raylib.UnloadTexture(soft);
}
