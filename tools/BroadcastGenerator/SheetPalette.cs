namespace Vexmoor.Tools;

/// <summary>
/// The programme's 256 colours, so its sheet is stored one byte a pixel: greys in order of brightness (most of the
/// picture, whose tint the screen's material gives) and, after them, its few key colours at three brightnesses (the
/// tube's scanlines and dark rim dim them).
/// </summary>
internal sealed class SheetPalette
{
    private static readonly float[] Dimming = { 1f, 0.82f, 0.62f };

    private readonly int greys;
    private readonly List<(byte R, byte G, byte B)> colours = new();

    public SheetPalette(IEnumerable<(float R, float G, float B)> keyColours)
    {
        var keys = keyColours.SelectMany(c => Dimming.Select(d => (Display(c.R * d), Display(c.G * d), Display(c.B * d)))).Distinct().ToList();
        greys = 256 - keys.Count;
        if (greys < 64) throw new ArgumentException($"{keys.Count} key colours leave too few greys.");
        for (int i = 0; i < greys; i++)
        {
            byte v = (byte)Math.Round(i * 255.0 / (greys - 1));
            colours.Add((v, v, v));
        }
        colours.AddRange(keys);
    }

    public IReadOnlyList<(byte R, byte G, byte B)> Colours => colours;

    /// <summary>The palette index closest to a display colour: its grey, or a key colour if one is nearer.</summary>
    public byte Index(byte r, byte g, byte b)
    {
        int level = (r + g + b) / 3;
        int best = (int)Math.Round(level * (greys - 1) / 255.0);
        if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) <= 6) return (byte)best;
        int bestDistance = Distance(colours[best], r, g, b);
        for (int i = greys; i < colours.Count; i++)
        {
            int d = Distance(colours[i], r, g, b);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return (byte)best;
    }

    public static byte Display(float linear) => (byte)Math.Clamp((int)MathF.Round(MathF.Sqrt(Math.Clamp(linear, 0f, 1f)) * 255f), 0, 255);

    private static int Distance((byte R, byte G, byte B) c, byte r, byte g, byte b)
    {
        int dr = c.R - r, dg = c.G - g, db = c.B - b;
        return dr * dr + dg * dg + db * db;
    }
}
