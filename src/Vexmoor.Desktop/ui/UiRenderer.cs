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
/// and text lines in the interface font. Sprite textures are loaded on first use and kept until shutdown; a
/// generated sprite whose pixels changed is uploaded again.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private readonly Engine engine;
    private readonly RaylibTextMeasurer text;
    private readonly Dictionary<Sprite, Loaded> textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> reported = new();
    // Labels hand over the same line strings frame after frame; their UTF-8 bytes are kept so drawing text allocates nothing.
    private readonly Dictionary<string, byte[]> utf8 = new(ReferenceEqualityComparer.Instance);
    private const int MaxCachedLines = 1024;

    private readonly record struct Loaded(Texture2D Texture, int Version, bool Valid);

    public UiRenderer(Engine engine, RaylibTextMeasurer measurer)
    {
        this.engine = engine;
        text = measurer;
        engine.Ui.TextMeasurer = measurer;
    }

    /// <summary>Called before each frame runs, so layout and pointers see the window's current size.</summary>
    public void UpdateScreenSize() => engine.Ui.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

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
            }
        }
    }

    private void DrawQuad(in UiDrawCommand c)
    {
        var dest = new Rectangle(c.Bounds.X, c.Bounds.Y, c.Bounds.Width, c.Bounds.Height);
        if (c.Sprite is not null && TextureOf(c.Sprite) is { } tex)
        {
            var src = new Rectangle(c.UvMin.X * tex.Width, c.UvMin.Y * tex.Height, (c.UvMax.X - c.UvMin.X) * tex.Width, (c.UvMax.Y - c.UvMin.Y) * tex.Height);
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, ToRaylib(c.Color));
        }
        else Raylib.DrawRectangleRec(dest, ToRaylib(c.Color));
    }

    private void DrawRadial(in UiDrawCommand c)
    {
        Span<Vector2> p = stackalloc Vector2[UiFill.MaxRadialPoints];
        int n = UiFill.RadialPolygon(c.Bounds, c.FillAmount, c.FillOrigin, c.FillClockwise, p);
        if (n < 3) return;
        var color = ToRaylib(c.Color);
        Texture2D? tex = c.Sprite is not null ? TextureOf(c.Sprite) : null;
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var b = c.Bounds;
        for (int i = 1; i < n - 1; i++)
        {
            // raylib keeps back-face culling on: emit each triangle in the winding it draws.
            Vector2 a = p[0], v1 = p[i], v2 = p[i + 1];
            if (Cross(v1 - a, v2 - a) > 0f) (v1, v2) = (v2, v1);
            Vertex(a, b); Vertex(v1, b); Vertex(v2, b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 v, UiBounds b)
    {
        Rlgl.TexCoord2f(b.Width > 0 ? (v.X - b.X) / b.Width : 0f, b.Height > 0 ? (v.Y - b.Y) / b.Height : 0f);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private void DrawText(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        // The line box is a line height tall; the glyphs sit in its upper part like raylib places them.
        float y = c.Bounds.Y + (c.Bounds.Height - c.FontSize) * 0.5f;
        if (!utf8.TryGetValue(c.Text, out var bytes))
        {
            if (utf8.Count >= MaxCachedLines) utf8.Clear();
            bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(c.Text) + 1];
            System.Text.Encoding.UTF8.GetBytes(c.Text, bytes);
            utf8[c.Text] = bytes;
        }
        fixed (byte* p = bytes)
            Raylib.DrawTextEx(text.Font, (sbyte*)p, new Vector2(MathF.Round(c.Bounds.X), MathF.Round(y)), c.FontSize, text.Spacing(c.FontSize), ToRaylib(c.Color));
    }

    private Texture2D? TextureOf(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var loaded) && (sprite.Pixels is null || loaded.Version == sprite.Version))
            return loaded.Valid ? loaded.Texture : null;
        if (loaded.Valid && sprite.Pixels is not null && loaded.Texture.Width == sprite.Width && loaded.Texture.Height == sprite.Height)
        {
            Raylib.UpdateTexture(loaded.Texture, sprite.Pixels);
            textures[sprite] = loaded with { Version = sprite.Version };
            return loaded.Texture;
        }
        if (loaded.Valid) Raylib.UnloadTexture(loaded.Texture);
        var tex = Load(sprite);
        bool valid = tex.HasValue && Raylib.IsTextureValid(tex.Value);
        if (valid) Raylib.SetTextureFilter(tex!.Value, TextureFilter.Bilinear);
        textures[sprite] = new Loaded(valid ? tex!.Value : default, sprite.Version, valid);
        return valid ? tex : null;
    }

    private Texture2D? Load(Sprite sprite)
    {
        if (sprite.Pixels is { } px)
        {
            fixed (byte* data = px)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                };
                return Raylib.LoadTextureFromImage(image);
            }
        }
        if (string.IsNullOrEmpty(sprite.Path)) return null;
        string file;
        try
        {
            file = engine.Content.Resolve(sprite.Path);
        }
        catch (ContentPathException e)
        {
            Report(sprite.Path, e.Message);
            return null;
        }
        if (!File.Exists(file))
        {
            Report(sprite.Path, $"Sprite '{sprite.Name}': no picture file at {file}; drawn as a plain colour.");
            return null;
        }
        var tex = Raylib.LoadTexture(file);
        if (tex.Id == 0) Report(sprite.Path, $"Sprite '{sprite.Name}': {file} could not be read as a picture; drawn as a plain colour.");
        else
        {
            sprite.Width = tex.Width;
            sprite.Height = tex.Height;
        }
        return tex;
    }

    private void Report(string key, string message)
    {
        if (reported.Add(key)) Log.Error(message);
    }

    private static RColor ToRaylib(PColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t.Valid) Raylib.UnloadTexture(t.Texture);
        textures.Clear();
    }
}
