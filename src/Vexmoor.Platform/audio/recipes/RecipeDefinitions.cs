namespace Vexmoor.Platform;

// The parsed form of a sound recipe (see content/sounds/README.md). Values that may be authored as
// a range are Params, drawn each time a layer sounds.

/// <summary>A number, or a [min, max] range drawn uniformly.</summary>
internal readonly record struct Param(double Min, double Max)
{
    public static Param Of(double value) => new(value, value);
    public double Draw(ref SynthRandom rng) => Min == Max ? Min : rng.Range(Min, Max);
}

internal enum SourceKind { Noise, Oscillator, Impulses }
internal enum NoiseColor { White, Pink, Brown }
internal enum Waveform { Sine, Square, Saw, Triangle }
internal enum EnvelopeKind { Flat, Adsr, Decay }
internal enum ModShape { Sine, Random, Pulse }

internal sealed class RecipeDef
{
    public string Name = "";
    public ulong Seed = 1;
    public int Variants = 1;
    public double Length;
    public int Channels = 1;
    public bool Loop;
    public double LoopCrossfade = 0.5;
    public double Peak = 0.9;
    public ReverbDef? Reverb;
    public List<LayerDef> Layers = [];
}

internal sealed class LayerDef
{
    public SourceDef Source = new();
    public Param Start = Param.Of(0);
    public Param? Length;
    public Param Gain = Param.Of(1);
    public Param Pan = Param.Of(0);
    public bool Stereo;
    public EnvelopeDef Envelope = new();
    public ModDef? AmpMod;
    public List<ResonatorDef> Resonators = [];
    public List<ModeDef> Modes = [];
    public List<FilterDef> Filters = [];
    public Param Drive = Param.Of(0);
    public RepeatDef? Repeat;
    public PatternDef? Pattern;
}

internal sealed class SourceDef
{
    public SourceKind Kind = SourceKind.Noise;
    public NoiseColor Color = NoiseColor.White;
    public Waveform Wave = Waveform.Sine;
    public Param Freq = Param.Of(440);
    public Param PulseWidth = Param.Of(0.5);
    public SweepDef? Sweep;
    public ModDef? Vibrato;
    public ModDef? Drift;
    public List<PartialDef> Partials = [];
    public Param Jitter = Param.Of(0);      // impulses: fraction of the period
    public Param Width = Param.Of(0);       // impulses: seconds of noise per click; 0 = single sample
}

internal sealed class SweepDef
{
    public Param To;
    public Param? Time;
    public bool Exponential = true;
}

internal sealed class ModDef
{
    public Param Rate;
    public Param Depth;
    public ModShape Shape = ModShape.Sine;
}

internal sealed class EnvelopeDef
{
    public EnvelopeKind Kind = EnvelopeKind.Flat;
    public Param Attack = Param.Of(0.003);
    public Param Decay = Param.Of(0.1);
    public Param Sustain = Param.Of(1);
    public Param Release = Param.Of(0.003);
}

internal sealed class FilterDef
{
    public FilterKind Kind;
    public Param Cutoff;
    public Param Q = Param.Of(0.7071);
    public Param? To;
    public ModDef? Drift;   // depth in octaves
}

internal sealed record ResonatorDef(Param Freq, Param Q, Param Gain);

/// <summary>A ringing mode of a struck object: a unit click makes it ring at amplitude Gain, falling 60 dB over Decay seconds.</summary>
internal sealed record ModeDef(Param Freq, Param Decay, Param Gain);

internal sealed record PartialDef(Param Ratio, Param Gain, Param? Decay);

internal sealed class RepeatDef
{
    public Param Count = Param.Of(1);
    public Param Interval = Param.Of(0.1);
    public Param Jitter = Param.Of(0);
    public double Fade = 1;
}

internal readonly record struct PatternNote(double? Frequency, double Velocity);

internal sealed class PatternDef
{
    public double Bpm = 120;
    public int Steps = 4;                // steps per beat
    public List<PatternNote?> Notes = []; // null = rest
}

internal sealed class ReverbDef
{
    public Param Mix = Param.Of(0.25);
    public Param Room = Param.Of(0.6);
    public Param Damp = Param.Of(0.4);
    public Param Width = Param.Of(1);
    public Param Predelay = Param.Of(0.01);
}
