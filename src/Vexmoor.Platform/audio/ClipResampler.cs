namespace Vexmoor.Platform;

/// <summary>
/// Band-limited rate conversion on load (windowed sinc), so the mixer's cheap linear interpolation
/// only has to cover pitch changes.
/// </summary>
internal static class ClipResampler
{
    private const int Taps = 8; // zero crossings each side at full bandwidth

    public static SoundClip ToRate(SoundClip clip, int rate)
    {
        if (clip.SampleRate == rate) return clip;
        if (clip.Frames == 0) return new SoundClip(clip.Name, clip.Channels, rate, []);
        double ratio = (double)rate / clip.SampleRate;
        int outFrames = (int)Math.Round(clip.Frames * ratio);
        int ch = clip.Channels;
        var src = clip.Data;
        var dst = new float[outFrames * ch];
        double cutoff = Math.Min(1.0, ratio);       // relative to the source Nyquist
        double halfWidth = Taps / cutoff;           // in source samples
        for (int n = 0; n < outFrames; n++)
        {
            double t = n / ratio;
            int first = (int)Math.Ceiling(t - halfWidth), last = (int)Math.Floor(t + halfWidth);
            double sumL = 0, sumR = 0, norm = 0;
            for (int k = first; k <= last; k++)
            {
                double x = t - k;
                double w = cutoff * Sinc(cutoff * x) * Sinc(x / halfWidth); // Lanczos window
                norm += w;
                if ((uint)k >= (uint)clip.Frames) continue;
                sumL += src[k * ch] * w;
                if (ch == 2) sumR += src[k * 2 + 1] * w;
            }
            if (norm != 0) { sumL /= norm; sumR /= norm; }
            dst[n * ch] = (float)sumL;
            if (ch == 2) dst[n * 2 + 1] = (float)sumR;
        }
        return new SoundClip(clip.Name, ch, rate, dst);
    }

    private static double Sinc(double x)
    {
        if (Math.Abs(x) < 1e-9) return 1;
        double px = Math.PI * x;
        return Math.Sin(px) / px;
    }
}
