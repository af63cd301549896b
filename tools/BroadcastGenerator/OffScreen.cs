namespace Vexmoor.Tools;

/// <summary>The switched-off screen: dark grey-green glass, a dim bulge of reflected light and a darker rim.</summary>
internal static class OffScreen
{
    public const int Width = 128, Height = 96;

    public static byte[] Render()
    {
        var f = new Frame(Width, Height);
        var rng = new Noise(4242);
        f.Map((x, y, _) =>
        {
            float dx = (x - Width / 2f) / (Width / 2f), dy = (y - Height / 2f) / (Height / 2f);
            float rim = 1f - 0.55f * (dx * dx + dy * dy);
            // A soft window-shaped reflection up and to the left.
            float rx = (x - Width * 0.32f) / (Width * 0.22f), ry = (y - Height * 0.3f) / (Height * 0.18f);
            float reflection = 0.012f * MathF.Exp(-(rx * rx + ry * ry));
            float v = 0.006f * rim + reflection + (rng.Next01() - 0.5f) * 0.002f;
            return (v * 0.9f, v * 1.05f, v);
        });
        var rgb = new byte[Width * Height * 3];
        f.CopyTo(rgb, Width, 0, 0);
        return rgb;
    }
}
