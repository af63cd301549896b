using System.Globalization;
using System.Numerics;
using Raylib = Raylib_cs.Raylib;

namespace Vexmoor.Desktop;

/// <summary>Frame statistics in the top-left corner (F3), with a line of accented letters that shows the font works.</summary>
public sealed class StatsOverlay
{
    private const string GlyphLine = "Iluminação, ação, coração — pés, avó, você, órfã, ñ ü ß ¿¡ “…”";
    private string text = "";
    private int lastUpdateFrame = -1000;

    public bool Visible { get; set; }

    public void Draw(FontLibrary fonts, int frame, double frameSeconds, RaylibRenderer renderer, string sceneName)
    {
        if (!Visible) return;
        // Rebuilt twice a second, not every frame.
        if (frame - lastUpdateFrame >= 30)
        {
            text = string.Create(CultureInfo.InvariantCulture,
                $"{sceneName}   {1.0 / Math.Max(frameSeconds, 1e-6):0} fps   {frameSeconds * 1000:0.0} ms   {renderer.DrawCalls} draws   {renderer.VisibleLights} lights");
            lastUpdateFrame = frame;
        }
        var font = fonts.Get(20);
        Raylib.DrawRectangle(8, 8, 700, 60, new Raylib_cs.Color(0, 0, 0, 150));
        Raylib.DrawTextEx(font, text, new Vector2(16, 14), 20, 1, new Raylib_cs.Color(220, 220, 210, 255));
        Raylib.DrawTextEx(font, GlyphLine, new Vector2(16, 40), 20, 1, new Raylib_cs.Color(170, 170, 160, 255));
    }
}
