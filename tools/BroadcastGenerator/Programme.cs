namespace Vexmoor.Tools;

/// <summary>
/// The television's programme, "the night broadcast": a test card with its tone, snow, a mine-tunnel camera in which a
/// figure stands nearer at every cut, a warning card, a pair of eyes opening in the dark, and the set switching
/// itself off. The picture and the sound are made from the same timetable, so they stay together.
/// </summary>
internal static class Programme
{
    public const int FrameRate = 10;
    public const int Width = 160, Height = 120;
    public const float Length = 12f;
    public const int FrameCount = (int)(Length * FrameRate);

    // The timetable, in seconds.
    public const float SnowA = 2f, Tunnel = 3f, SnowB = 7f, Warning = 7.5f, Eyes = 9.5f, Words = 10.4f, SwitchOff = 11f;

    /// <summary>Every colour of the programme that is not a grey (the screen's material tints the greys).</summary>
    public static readonly (float R, float G, float B)[] KeyColours =
    {
        (.75f, .75f, 0), (0, .75f, .75f), (0, .75f, 0), (.75f, 0, .75f), (.75f, 0, 0), (0, 0, .75f),
        (.45f, .45f, 0), (0, .45f, .45f), (0, .45f, 0), (.45f, 0, .45f), (.45f, 0, 0), (0, 0, .45f),
        (0.42f, 0.02f, 0.02f), (0.9f, 0.2f, 0.15f), (0.85f, 0.06f, 0.04f), (0.9f, 0.05f, 0.05f),
    };

    /// <summary>Distance of the figure in each one-second cut of the tunnel camera (in tunnel radii).</summary>
    private static readonly float[] FigureDepth = { 9f, 5.5f, 3.2f, 1.7f };

    public static Frame Render(int index)
    {
        float t = index / (float)FrameRate;
        var rng = new Noise((uint)(index * 7919 + 17));
        var f = new Frame(Width, Height);
        float grain;
        if (t < SnowA) { TestCard(f, t); grain = 0.03f; }
        else if (t < Tunnel) { Snow(f, t, rng); grain = 0f; }
        else if (t < SnowB) { TunnelCamera(f, t, rng); grain = 0.05f; }
        else if (t < Warning) { Snow(f, t, rng); grain = 0f; }
        else if (t < Eyes) { WarningCard(f, t); grain = 0.04f; }
        else if (t < SwitchOff) { EyesInTheDark(f, t); grain = 0.05f; }
        else { SwitchingOff(f, t - SwitchOff); grain = 0.02f; }
        Tube(f, t, grain, rng);
        return f;
    }

    private static void TestCard(Frame f, float t)
    {
        // Seven bars at three quarters, a strip of reversed bars, a grey ramp, and the channel's box.
        (float, float, float)[] bars = { (.75f, .75f, .75f), (.75f, .75f, 0), (0, .75f, .75f), (0, .75f, 0), (.75f, 0, .75f), (.75f, 0, 0), (0, 0, .75f) };
        int barW = (Width + 6) / 7;
        for (int i = 0; i < 7; i++)
        {
            var (r, g, b) = bars[i];
            f.Rect(i * barW, 0, barW, 78, r, g, b);
            var (r2, g2, b2) = bars[6 - i];
            f.Rect(i * barW, 78, barW, 10, r2 * 0.6f, g2 * 0.6f, b2 * 0.6f);
        }
        for (int i = 0; i < 8; i++)
        {
            float v = i / 7f;
            f.Rect(i * 20, 88, 20, 32, v * v, v * v, v * v);
        }
        f.Rect(38, 30, 84, 20, 0f, 0f, 0f);
        PixelFont.DrawCentred(f, "CH 3", 33, 1, 0.9f, 0.9f, 0.9f);
        PixelFont.DrawCentred(f, t < 1f ? "03:12" : "03:13", 42, 1, 0.9f, 0.9f, 0.9f);
    }

    private static void Snow(Frame f, float t, Noise rng)
    {
        int roll = (int)(t * 53f) % Height;
        for (int y = 0; y < Height; y++)
        {
            int band = Math.Abs(((y - roll) % Height + Height) % Height - Height / 2);
            float gain = 0.5f + 0.5f * MathF.Min(1f, band / (Height * 0.2f));
            for (int x = 0; x < Width; x++)
            {
                float v = rng.Next01();
                v = v * v * gain;
                f.Set(x, y, v, v, v);
            }
        }
    }

    private static void TunnelCamera(Frame f, float t, Noise rng)
    {
        int cut = Math.Min(3, (int)(t - Tunnel));
        float local = t - Tunnel - cut;
        // Each cut is a new, slightly different angle of the same camera.
        float cx = 80f + (cut % 2 == 0 ? -4f : 5f) + MathF.Sin(t * 9f) * 0.6f;
        float cy = 50f + cut * 1.5f;
        // In the last cut the lamps fail.
        float lamps = cut == 3 ? (MathF.Sin(t * 41f) > 0.3f ? 0.9f : 0.15f) : 0.9f + 0.1f * MathF.Sin(t * 23f);

        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // A round-topped tunnel with a flat floor: depth from the distance to the vanishing point.
                float dx = (x + 0.5f - cx) / 88f, dy = (y + 0.5f - cy) / 66f;
                bool isFloor = dy > 0.62f * MathF.Abs(dx) + 0.08f;
                float rho = isFloor ? MathF.Max(dy - 0.08f, 0.01f) * 1.25f : MathF.Max(MathF.Sqrt(dx * dx + dy * dy), 0.01f);
                float z = 1f / rho;
                float angle = MathF.Atan2(dy, dx);
                float rock = isFloor
                    ? 0.75f + 0.25f * Value(dx * z * 3f, z * 1.5f)
                    : 0.45f + 0.55f * Value(angle * 5f, z * 1.3f) * (0.7f + 0.3f * Value(angle * 17f, z * 5f));
                // Wooden sets at three depths: dark posts and a cap.
                float timber = 1f;
                foreach (float tz in new[] { 1.7f, 3.1f, 5.6f })
                    if (MathF.Abs(z - tz) < 0.09f * tz) timber = isFloor ? 0.85f : 0.35f;
                // Little light near the camera, the lamps' pools further in, dark again towards the end.
                float light = 0.012f + 0.05f * MathF.Exp(-(z - 2.5f) * (z - 2.5f) / 6f);
                foreach (float lz in new[] { 2.4f, 4.8f })
                {
                    float da = AngleDiff(angle, 2.7f);
                    float d2 = (z - lz) * (z - lz) * 3f + da * da * 5f;
                    light += 0.5f * lamps * MathF.Exp(-d2 * 2.5f) / (1f + 0.3f * lz);
                    if (isFloor) light += 0.12f * lamps * MathF.Exp(-(z - lz) * (z - lz) * 4f) * MathF.Exp(-dx * dx * z * z * 0.4f);
                }
                float v = light * rock * timber;
                // The end of the tunnel: a lamp-lit space the figure stands against.
                v += 0.45f * MathF.Exp(-(rho / 0.075f) * (rho / 0.075f));
                f.Set(x, y, v, v, v);
            }

        // The figure, black against the far light; it sways as if breathing.
        float depth = FigureDepth[cut];
        float scale = 66f / depth;
        float feetY = cy + (0.08f + 0.8f / depth) * 66f;
        float fx = cx + MathF.Sin(local * 4f + cut) * 0.01f * scale;
        Figure(f, fx, feetY, scale, cut == 3 ? 1f : 0f);

        // Camera captions: its name, the recording dot, the clock.
        PixelFont.Draw(f, "CAM 2", 4, 4, 1, 0.8f, 0.8f, 0.8f, 0.85f);
        if ((int)(t * 2f) % 2 == 0) f.Ellipse(150f, 7.5f, 3f, 3f, 0.9f, 0.05f, 0.05f);
        PixelFont.Draw(f, $"03:14:{(int)((t - Tunnel) * 10f) + 12:00}", 104, 110, 1, 0.8f, 0.8f, 0.8f, 0.85f);
        // Specks of dust in the lamp light.
        for (int i = 0; i < 6; i++) f.Set(rng.Int(Width), rng.Int(Height), 0.3f, 0.3f, 0.3f);
    }

    /// <summary>A standing figure: long arms, a small head bent to one side, thin legs. <paramref name="lean"/> tilts the head.</summary>
    private static void Figure(Frame f, float x, float feet, float s, float lean)
    {
        const float k = 0.012f;
        float h = 1.9f * s;
        float shoulder = feet - 0.78f * h, hip = feet - 0.45f * h;
        Span<(float, float)> body = stackalloc (float, float)[] { (x - 0.13f * s, shoulder), (x + 0.13f * s, shoulder), (x + 0.08f * s, hip), (x - 0.08f * s, hip) };
        f.Quad(body, k, k, k);
        Span<(float, float)> leftLeg = stackalloc (float, float)[] { (x - 0.08f * s, hip), (x - 0.01f * s, hip), (x - 0.04f * s, feet), (x - 0.09f * s, feet) };
        Span<(float, float)> rightLeg = stackalloc (float, float)[] { (x + 0.01f * s, hip), (x + 0.08f * s, hip), (x + 0.09f * s, feet), (x + 0.04f * s, feet) };
        f.Quad(leftLeg, k, k, k);
        f.Quad(rightLeg, k, k, k);
        // Arms hang too long, past the knees.
        Span<(float, float)> leftArm = stackalloc (float, float)[] { (x - 0.15f * s, shoulder), (x - 0.11f * s, shoulder), (x - 0.17f * s, feet - 0.18f * h), (x - 0.21f * s, feet - 0.18f * h) };
        Span<(float, float)> rightArm = stackalloc (float, float)[] { (x + 0.11f * s, shoulder), (x + 0.15f * s, shoulder), (x + 0.21f * s, feet - 0.18f * h), (x + 0.17f * s, feet - 0.18f * h) };
        f.Quad(leftArm, k, k, k);
        f.Quad(rightArm, k, k, k);
        float headX = x + (0.03f + 0.05f * lean) * s;
        f.Ellipse(headX, shoulder - 0.11f * s, 0.08f * s, 0.11f * s, k, k, k, 1f, 0.7f);
        f.Ellipse(x, shoulder - 0.02f * s, 0.05f * s, 0.04f * s, k, k, k);
        if (lean > 0f)
        {
            // Close now: two points of light where its eyes are.
            f.Ellipse(headX - 0.028f * s, shoulder - 0.12f * s, 0.011f * s, 0.007f * s, 0.8f, 0.8f, 0.8f, 0.9f, 0.5f);
            f.Ellipse(headX + 0.028f * s, shoulder - 0.12f * s, 0.011f * s, 0.007f * s, 0.8f, 0.8f, 0.8f, 0.9f, 0.5f);
        }
    }

    private static void WarningCard(Frame f, float t)
    {
        f.Fill(0.02f, 0.02f, 0.02f);
        f.Rect(0, 14, Width, 22, 0.42f, 0.02f, 0.02f);
        PixelFont.DrawCentred(f, "WARNING", 18, 2, 0.95f, 0.95f, 0.95f);
        PixelFont.DrawCentred(f, "DO NOT USE THE LIFT", 50, 1, 0.85f, 0.85f, 0.85f);
        PixelFont.DrawCentred(f, "STAY IN THE LIGHT", 64, 1, 0.85f, 0.85f, 0.85f);
        if ((int)((t - Warning) * 4f) % 2 == 0) PixelFont.DrawCentred(f, "DO NOT ANSWER IT", 86, 1, 0.9f, 0.2f, 0.15f);
    }

    private static void EyesInTheDark(Frame f, float t)
    {
        float u = (t - Eyes) / (SwitchOff - Eyes);
        f.Fill(0.003f, 0.003f, 0.003f);
        // The head, barely there; closer and closer.
        float zoom = 1f + 0.3f * u;
        f.Ellipse(80f, 66f, 44f * zoom, 60f * zoom, 0.012f, 0.012f, 0.012f, 1f, 16f);
        float open = MathF.Min(1f, u * 1.5f);
        float spread = 17f * zoom;
        foreach (float side in new[] { -1f, 1f })
        {
            float ex = 80f + side * spread, ey = 55f - 2f * side * (1f - open);
            // A wet glint, an almond that opens, and a narrow upright pupil.
            f.Ellipse(ex, ey, 13f * zoom, 7f * zoom, 0.05f, 0.05f, 0.05f, 0.8f, 6f);
            float h = (0.5f + 3.6f * open) * zoom;
            f.Ellipse(ex, ey, 7f * zoom, h, 0.55f, 0.55f, 0.55f, 1f, 1.5f);
            f.Ellipse(ex, ey, 4.5f * zoom, h * 0.8f, 0.85f, 0.85f, 0.85f, 1f, 1.5f);
            float pupilW = (1.3f - 0.6f * u) * zoom;
            f.Ellipse(ex + side * 0.5f, ey, pupilW, h * 0.9f, 0.01f, 0.01f, 0.01f, 1f, 0.6f);
        }
        if (t >= Words && (int)(t * 10f) % 3 != 1) PixelFont.DrawCentred(f, "IT HEARS YOU", 98, 2, 0.85f, 0.06f, 0.04f);
    }

    private static void SwitchingOff(Frame f, float s)
    {
        f.Fill(0f, 0f, 0f);
        float u = s / (Length - SwitchOff);
        if (u < 0.35f)
        {
            // The picture folds into a bright line.
            float h = MathF.Max(1f, Height * (1f - u / 0.35f) * 0.5f);
            f.Rect(0, (int)(Height / 2f - h / 2f), Width, (int)MathF.Ceiling(h), 0.75f, 0.75f, 0.75f);
        }
        else if (u < 0.65f)
        {
            float w = Width * (1f - (u - 0.35f) / 0.3f);
            f.Rect((int)(Width / 2f - w / 2f), Height / 2 - 1, (int)MathF.Max(2f, w), 2, 0.97f, 0.97f, 0.97f);
        }
        else
        {
            float a = 1f - (u - 0.65f) / 0.35f;
            f.Ellipse(Width / 2f, Height / 2f, 2.5f, 2.5f, 1f, 1f, 1f, a, 2f);
        }
    }

    /// <summary>What the tube adds: grain, scanlines, a dark rim, and now and then a torn line.</summary>
    private static void Tube(Frame f, float t, float grain, Noise rng)
    {
        int tear = rng.Next01() < 0.25f ? rng.Int(Height) : -1;
        var copy = f.Copy();
        for (int y = 0; y < Height; y++)
        {
            int shift = tear >= 0 && Math.Abs(y - tear) < 3 ? 6 - 2 * Math.Abs(y - tear) : 0;
            float line = y % 2 == 1 ? 0.82f : 1f;
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = copy.Get(Math.Clamp(x - shift, 0, Width - 1), y);
                float dx = (x - Width / 2f) / (Width / 2f), dy = (y - Height / 2f) / (Height / 2f);
                float rim = 1f - 0.32f * (dx * dx + dy * dy);
                // Grain is even on the screen, so it is added to the shown (gamma) value, not to the light.
                float n = (rng.Next01() - 0.5f) * grain;
                float k = line * rim;
                f.Set(x, y, Grain(r * k, n), Grain(g * k, n), Grain(b * k, n));
            }
        }
    }

    private static float Grain(float linear, float n)
    {
        float shown = MathF.Sqrt(MathF.Max(linear, 0f)) + n;
        return shown <= 0f ? 0f : shown * shown;
    }

    private static float AngleDiff(float a, float b)
    {
        float d = a - b;
        while (d > MathF.PI) d -= 2f * MathF.PI;
        while (d < -MathF.PI) d += 2f * MathF.PI;
        return d;
    }

    // Smooth value noise on a lattice, 0…1.
    private static float Value(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
