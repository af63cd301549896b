using System.Numerics;
using Raylib_cs;
using Vexmoor.Platform;
using PColor = Vexmoor.Platform.Color;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Vexmoor.Desktop;

/// <summary>
/// Draws the interface's draw list over the 3D scene with raylib: coloured and textured rectangles, radial fills
/// and text lines in the interface font. Textures come from the renderer's texture cache, so pictures, generated
/// textures and render textures (video frames) show alike.
/// </summary>
public sealed unsafe class UiRenderer
{
    private readonly Engine engine;
    private readonly RaylibTextMeasurer text;
    private readonly GpuTextureCache textures;
    // Each line is encoded into this buffer as it is drawn (raylib takes UTF-8): no garbage, even for text that changes every frame.
    private byte[] utf8 = new byte[256];

    public UiRenderer(Engine engine, FontLibrary fonts, GpuTextureCache textures)
    {
        this.engine = engine;
        this.textures = textures;
        text = new RaylibTextMeasurer(fonts);
        engine.Ui.TextMeasurer = text;
    }

    /// <summary>Before each frame runs, so that layout and pointers see the window's current size.</summary>
    public void SetScreenSize(int width, int height) => engine.Ui.ScreenSize = new Vector2(width, height);

    /// <summary>Lays out and draws every canvas; call between BeginDrawing and EndDrawing, after the 3D scene.</summary>
    public void Draw()
    {
        var list = engine.Ui.BuildDrawList();
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case UiDrawKind.Quad: DrawQuad(in c); break;
                case UiDrawKind.Radial: DrawRadial(in c); break;
                case UiDrawKind.Text: DrawText(in c); break;
                case UiDrawKind.Sliced: DrawSliced(in c); break;
            }
        }
    }

    private void DrawQuad(in UiDrawCommand c)
    {
        var dest = new Rectangle(c.Bounds.X, c.Bounds.Y, c.Bounds.Width, c.Bounds.Height);
        if (c.Texture is null)
        {
            Raylib.DrawRectangleRec(dest, ToRaylib(c.Color));
            return;
        }
        var (tex, bottomUp) = textures.Resolve(c.Texture);
        float v0 = c.UvMin.Y, v1 = c.UvMax.Y;
        // A render target's rows run bottom-up: a negative source height draws it the right way up.
        var src = bottomUp
            ? new Rectangle(c.UvMin.X * tex.Width, (1f - v0) * tex.Height, (c.UvMax.X - c.UvMin.X) * tex.Width, -(v1 - v0) * tex.Height)
            : new Rectangle(c.UvMin.X * tex.Width, v0 * tex.Height, (c.UvMax.X - c.UvMin.X) * tex.Width, (v1 - v0) * tex.Height);
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, ToRaylib(c.Color));
    }

    // Nine pieces: corners at their size (scaled with the canvas), edges stretched one way, the middle both ways.
    private void DrawSliced(in UiDrawCommand c)
    {
        var (tex, bottomUp) = textures.Resolve(c.Texture);
        float tw = tex.Width, th = tex.Height;
        var b = c.Bounds;
        float l = c.Slice.X, t = c.Slice.Y, r = c.Slice.Z, bo = c.Slice.W;
        // Borders never take more than the rectangle has.
        float fit = MathF.Min(1f, MathF.Min(b.Width / MathF.Max((l + r) * c.SliceScale, 1e-3f), b.Height / MathF.Max((t + bo) * c.SliceScale, 1e-3f)));
        float s = c.SliceScale * fit;
        Span<float> sx = stackalloc float[] { 0f, l, tw - r, tw };
        Span<float> sy = stackalloc float[] { 0f, t, th - bo, th };
        Span<float> dx = stackalloc float[] { b.X, b.X + l * s, b.Right - r * s, b.Right };
        Span<float> dy = stackalloc float[] { b.Y, b.Y + t * s, b.Bottom - bo * s, b.Bottom };
        var color = ToRaylib(c.Color);
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
            if (w <= 0f || h <= 0f) continue;
            var src = bottomUp
                ? new Rectangle(sx[i], th - sy[j], sx[i + 1] - sx[i], -(sy[j + 1] - sy[j]))
                : new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
            Raylib.DrawTexturePro(tex, src, new Rectangle(dx[i], dy[j], w, h), Vector2.Zero, 0f, color);
        }
    }

    private void DrawRadial(in UiDrawCommand c)
    {
        Span<Vector2> p = stackalloc Vector2[UiFill.MaxRadialPoints];
        int n = UiFill.RadialPolygon(c.Bounds, c.FillAmount, c.FillOrigin, c.FillClockwise, p);
        if (n < 3) return;
        var color = ToRaylib(c.Color);
        var (tex, bottomUp) = textures.Resolve(c.Texture);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var b = c.Bounds;
        for (int i = 1; i < n - 1; i++)
        {
            // raylib keeps back-face culling on: emit each triangle in the winding it draws.
            Vector2 a = p[0], v1 = p[i], v2 = p[i + 1];
            if (Cross(v1 - a, v2 - a) > 0f) (v1, v2) = (v2, v1);
            Vertex(a, b, bottomUp); Vertex(v1, b, bottomUp); Vertex(v2, b, bottomUp);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 v, UiBounds b, bool bottomUp)
    {
        float u = b.Width > 0 ? (v.X - b.X) / b.Width : 0f;
        float t = b.Height > 0 ? (v.Y - b.Y) / b.Height : 0f;
        Rlgl.TexCoord2f(u, bottomUp ? 1f - t : t);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private void DrawText(in UiDrawCommand c)
    {
        var chars = c.Chars.Span;
        if (chars.IsEmpty) return;
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (most > utf8.Length) utf8 = new byte[Math.Max(most, utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(chars, utf8);
        utf8[n] = 0;
        var font = text.FontFor(c.FontSize, c.Face);
        // The line box is a line height tall; the glyphs sit centred in it.
        float y = c.Bounds.Y + (c.Bounds.Height - c.FontSize) * 0.5f;
        fixed (byte* p = utf8)
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(c.Bounds.X), MathF.Round(y)), c.FontSize, text.Spacing(font, c.FontSize), ToRaylib(c.Color));
    }

    private static RColor ToRaylib(PColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
