/*
 * Settles the random choices for one sounding of a layer: EventDraw.From takes the parsed layer,
 * the event and a generator, and returns plain numbers with no ranges left. The draws share one
 * generator passed by reference, so their order is part of the result, and adding or moving one
 * shifts the values that later draws receive. Param.Draw takes nothing from the generator when its
 * two ends are equal, so turning a fixed value into a range has the same effect.
 */
namespace Vexmoor.Platform;

/// <summary>One sounding of a layer: when, at which note (null = the source's own frequency), how loud.</summary>
internal readonly record struct LayerEvent(double Time, double? Frequency, double Gain);

/// <summary>
/// To is null when the recipe gives no target cutoff; without drift, both drift values are 0.
/// </summary>
internal readonly record struct FilterDraw(FilterKind Kind, double Cutoff, double Q, double? To, double DriftRate, double DriftDepth);

/// <summary>The concrete values one sounding of a layer uses, drawn from its ranges.</summary>
internal sealed class EventDraw
{
    public ulong Seed;
    public double Length, Gain, Pan, Drive;
    public SourceKind Kind;
    public NoiseColor Color;
    public Waveform Wave;
    public double Frequency, PulseWidth, Jitter, Width;
    public double SweepTo, SweepTime;
    public bool SweepExponential;
    public double VibratoRate, VibratoDepth, DriftRate, DriftDepth;
    /// <summary>
    /// The defaults describe a single partial at the base frequency. A decay of 0 means none was
    /// given, as the parser accepts nothing below 0.001.
    /// </summary>
    public double[] PartialRatio = [1], PartialGain = [1], PartialDecay = [0];
    public EnvelopeKind Envelope;
    public double Attack, Decay, Sustain, Release;
    public double AmRate, AmDepth;
    public ModShape AmShape;
    /// <summary>
    /// Parallel arrays: one index describes one resonator, and likewise one mode in the arrays
    /// below. Empty means the layer has none.
    /// </summary>
    public double[] ResFreq = [], ResQ = [], ResGain = [];
    public double[] ModeFreq = [], ModeDecay = [], ModeGain = [];
    public FilterDraw[] Filters = [];

    public static EventDraw From(LayerDef l, LayerEvent ev, double defaultLength, ref SynthRandom r)
    {
        var s = l.Source;
        // C# runs these initialisers from top to bottom, so the seed is drawn first and the
        // release last.
        var d = new EventDraw
        {
            Seed = r.NextULong(),
            Length = l.Length?.Draw(ref r) ?? defaultLength,
            Gain = l.Gain.Draw(ref r) * ev.Gain,
            Pan = l.Pan.Draw(ref r),
            Drive = l.Drive.Draw(ref r),
            Kind = s.Kind,
            Color = s.Color,
            Wave = s.Wave,
            PulseWidth = s.PulseWidth.Draw(ref r),
            Jitter = s.Jitter.Draw(ref r),
            Width = s.Width.Draw(ref r),
            Envelope = l.Envelope.Kind,
            Attack = l.Envelope.Attack.Draw(ref r),
            Decay = l.Envelope.Decay.Draw(ref r),
            Sustain = l.Envelope.Sustain.Draw(ref r),
            Release = l.Envelope.Release.Draw(ref r),
        };
        // Drawn even when the event brings its own note, because the sweep below needs it as the
        // reference.
        double baseFreq = s.Freq.Draw(ref r);
        d.Frequency = ev.Frequency ?? baseFreq;
        // With 440 Hz sweeping to 220 and an event at 880, the target is 220 * (880 / 440) = 440,
        // still one octave down.
        if (s.Sweep is { } sw)
        {
            // A swept note keeps the sweep's interval: "to" is relative to the authored frequency.
            d.SweepTo = sw.To.Draw(ref r) * (d.Frequency / baseFreq);
            // Without a time of its own the sweep lasts the whole sounding, so Length must already
            // be drawn.
            d.SweepTime = sw.Time?.Draw(ref r) ?? d.Length;
            d.SweepExponential = sw.Exponential;
        }
        if (s.Vibrato is { } vib) { d.VibratoRate = vib.Rate.Draw(ref r); d.VibratoDepth = vib.Depth.Draw(ref r); }
        if (s.Drift is { } dr) { d.DriftRate = dr.Rate.Draw(ref r); d.DriftDepth = dr.Depth.Draw(ref r); }
        // Listed partials replace the default one, so a recipe that wants the fundamental as well
        // must list ratio 1.
        if (s.Partials.Count > 0)
        {
            int n = s.Partials.Count;
            d.PartialRatio = new double[n]; d.PartialGain = new double[n]; d.PartialDecay = new double[n];
            for (int i = 0; i < n; i++)
            {
                d.PartialRatio[i] = s.Partials[i].Ratio.Draw(ref r);
                d.PartialGain[i] = s.Partials[i].Gain.Draw(ref r);
                d.PartialDecay[i] = s.Partials[i].Decay?.Draw(ref r) ?? 0;
            }
        }
        if (l.AmpMod is { } am) { d.AmRate = am.Rate.Draw(ref r); d.AmDepth = am.Depth.Draw(ref r); d.AmShape = am.Shape; }
        int rc = l.Resonators.Count;
        if (rc > 0)
        {
            d.ResFreq = new double[rc]; d.ResQ = new double[rc]; d.ResGain = new double[rc];
            for (int i = 0; i < rc; i++)
            {
                d.ResFreq[i] = l.Resonators[i].Freq.Draw(ref r);
                d.ResQ[i] = l.Resonators[i].Q.Draw(ref r);
                d.ResGain[i] = l.Resonators[i].Gain.Draw(ref r);
            }
        }
        int mc = l.Modes.Count;
        if (mc > 0)
        {
            d.ModeFreq = new double[mc]; d.ModeDecay = new double[mc]; d.ModeGain = new double[mc];
            for (int i = 0; i < mc; i++)
            {
                d.ModeFreq[i] = l.Modes[i].Freq.Draw(ref r);
                d.ModeDecay[i] = l.Modes[i].Decay.Draw(ref r);
                d.ModeGain[i] = l.Modes[i].Gain.Draw(ref r);
            }
        }
        d.Filters = new FilterDraw[l.Filters.Count];
        for (int i = 0; i < d.Filters.Length; i++)
        {
            var f = l.Filters[i];
            // Arguments are evaluated from left to right, and an absent target or drift skips its
            // draw altogether.
            d.Filters[i] = new FilterDraw(f.Kind, f.Cutoff.Draw(ref r), f.Q.Draw(ref r), f.To?.Draw(ref r),
                f.Drift?.Rate.Draw(ref r) ?? 0, f.Drift?.Depth.Draw(ref r) ?? 0);
        }
        return d;
    }
}
