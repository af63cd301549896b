using System.Globalization;
using System.Numerics;
using Raylib = Raylib_cs.Raylib;

namespace Vexmoor.Desktop;

/// <summary>
/// Frame statistics (F3) in the bottom-right corner, where the HUD and the touch controls leave room, sized to the
/// window's height like the interface: scene, frame rate and time, draw calls, triangles, lights and shadow maps,
/// picture size, and where the last half second's frames spent their time.
/// </summary>
public sealed class StatsOverlay
{
    private const int Lines = 3;
    private readonly string[] lines = { "", "", "" };
    private readonly byte[][] utf8 = { new byte[256], new byte[256], new byte[256] };
    private readonly float[] widths = new float[Lines];
    private int lastUpdateFrame = -1000, measuredSize;

    public bool Visible { get; set; }

    /// <summary>The stage times shown on the last line; none when null.</summary>
    public FrameProfile? Profile { get; set; }

    public unsafe void Draw(FontLibrary fonts, int frame, double frameSeconds, RaylibRenderer renderer, string sceneName, int width, int height)
    {
        if (!Visible) return;
        // Rebuilt twice a second, not every frame.
        if (frame - lastUpdateFrame >= 30)
        {
            var (sw, sh) = renderer.SceneSize;
            lines[0] = string.Create(CultureInfo.InvariantCulture, $"{sceneName}   {1.0 / Math.Max(frameSeconds, 1e-6):0} fps   {frameSeconds * 1000:0.0} ms");
            lines[1] = string.Create(CultureInfo.InvariantCulture,
                $"{renderer.DrawCalls} draws   {renderer.Triangles / 1000.0:0.0}k tris   {renderer.VisibleLights} lights   {renderer.ShadowedLights} shadowed   {sw}×{sh}   {renderer.ShaderPrograms} programs");
            lines[2] = Profile is not { } p ? "" : string.Create(CultureInfo.InvariantCulture,
                $"sim {p.RecentMean(FramePass.Simulation, 30):0.0}   shadows {p.RecentMean(FramePass.Shadows, 30):0.0}   scene {p.RecentMean(FramePass.Opaque, 30) + p.RecentMean(FramePass.Sky, 30) + p.RecentMean(FramePass.Transparent, 30) + p.RecentMean(FramePass.Sprites, 30):0.0}   ui {p.RecentMean(FramePass.Interface, 30):0.0}   present {p.RecentMean(FramePass.Present, 30):0.0} ms");
            for (int i = 0; i < Lines; i++)
            {
                int n = System.Text.Encoding.UTF8.GetBytes(lines[i], utf8[i].AsSpan(0, utf8[i].Length - 1));
                utf8[i][n] = 0;
            }
            lastUpdateFrame = frame;
        }
        // 18 px on a 720-line window, growing and shrinking with it.
        float scale = Math.Max(height, 240) / 720f;
        int size = Math.Clamp((int)MathF.Round(18 * scale), 10, 64);
        var font = fonts.Body(size);
        float spacing = size * 0.05f;
        float pad = 8 * scale, lineHeight = size * 1.3f;
        if (lastUpdateFrame == frame || measuredSize != size)
        {
            for (int i = 0; i < Lines; i++) widths[i] = Raylib.MeasureTextEx(font, lines[i], size, spacing).X;
            measuredSize = size;
        }
        float textWidth = MathF.Max(widths[0], MathF.Max(widths[1], widths[2]));
        float boxW = textWidth + pad * 2, boxH = lineHeight * Lines + pad * 2;
        float x = width - boxW - pad, y = height - boxH - pad;
        Raylib.DrawRectangleRounded(new Raylib_cs.Rectangle(x, y, boxW, boxH), 0.15f, 6, new Raylib_cs.Color(6, 7, 9, 190));
        for (int i = 0; i < Lines; i++)
        {
            fixed (byte* p = utf8[i])
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x + pad), MathF.Round(y + pad + i * lineHeight)), size, spacing,
                    i == 0 ? new Raylib_cs.Color(226, 220, 200, 255) : new Raylib_cs.Color(168, 164, 150, 255));
        }
    }
}
