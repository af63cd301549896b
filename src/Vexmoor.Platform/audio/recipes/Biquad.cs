/*
 * Filters one stream of samples: Set turns a frequency and Q into coefficients and Process applies
 * them, so Set must come first, as a fresh struct's zero coefficients output silence.
 */
namespace Vexmoor.Platform;

internal enum FilterKind { Lowpass, Highpass, Bandpass }

/// <summary>Second-order filter (the usual cookbook forms); band-pass has 0 dB gain at its centre.</summary>
internal struct Biquad
{
    private double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;

    /// <summary>
    /// Leaves the sample history alone, so the filter can be retuned in mid-sound without
    /// restarting.
    /// </summary>
    public void Set(FilterKind kind, double frequency, double q, int sampleRate)
    {
        // Stays below half the sample rate: at 48000 Hz the ceiling is 23520 Hz.
        double f = Math.Clamp(frequency, 5.0, sampleRate * 0.49);
        double w = 2 * Math.PI * f / sampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * Math.Max(q, 0.05));
        double a0 = 1 + alpha;
        switch (kind)
        {
            case FilterKind.Lowpass:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0;
                break;
            case FilterKind.Highpass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0;
                break;
            default:
                b0 = alpha; b1 = 0; b2 = -alpha;
                break;
        }
        b0 /= a0; b1 /= a0; b2 /= a0;
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }

    /// <summary>
    /// Changes the struct's history, so call it on the stored variable, not on a copy.
    /// </summary>
    public float Process(float x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return (float)y;
    }
}
