/*
 * Turns recipe JSON into a RecipeDef, or throws a SoundFileException at the first problem found.
 * Parse has ParseDocument check syntax and text, then Recipe walks the root and calls one method
 * for each kind of nested object. Each of these first calls Obj to refuse unknown fields, then
 * reads its values through typed helpers that apply defaults and ranges. The string p carries the
 * JSON path down the calls so that an error can name the exact element. Recipe finishes by
 * estimating the render's cost with Work, which needs all the layers in place.
 */
using System.Globalization;
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>Reads recipe JSON into <see cref="RecipeDef"/>; every error names the file and the JSON path.</summary>
internal sealed class RecipeParser
{
    /// <summary>
    /// Upper limit for the sound's length and for most time fields; a few, such as impulse width
    /// and mode decay, have tighter ones.
    /// </summary>
    private const double MaxSeconds = 120;
    private readonly string file;

    private RecipeParser(string file) => this.file = file;

    /// <summary>
    /// Sample operations one render may cost at most (samples of every event times the stages they pass through):
    /// a minute of a dense, many-layered sound, far beyond any real recipe, refused before any work.
    /// </summary>
    public const double MaxWork = 1e9;

    public static RecipeDef Parse(string json, string file, string defaultName)
    {
        byte[] bytes;
        // The strict encoder throws on an unpaired surrogate; the default one would quietly
        // replace it and let altered text through.
        try { bytes = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(json); }
        catch (System.Text.EncoderFallbackException) { throw new SoundFileException(file, "$", JsonSyntax.InvalidText); }
        return Parse(bytes, file, defaultName);
    }

    public static RecipeDef Parse(ReadOnlyMemory<byte> json, string file, string defaultName)
    {
        // The document is disposed on return, so a RecipeDef must hold only copied numbers and
        // strings, not a JsonElement.
        using var doc = ParseDocument(json, file);
        return new RecipeParser(file).Recipe(doc.RootElement, defaultName);
    }

    /// <summary>Recipe JSON parsed, with its syntax and text checked; errors are the file's <see cref="SoundFileException"/>.</summary>
    public static JsonDocument ParseDocument(ReadOnlyMemory<byte> json, string file)
    {
        // On success the caller owns the document and must dispose it.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonSyntax.Options);
        }
        catch (JsonException e)
        {
            throw new SoundFileException(file, (int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1, JsonSyntax.Reason(e.Message), e);
        }
        // Text can be valid JSON syntax and still hold invalid characters, so this check runs
        // before any string is read from the document.
        if (JsonSyntax.FindInvalidText(json.Span, doc) is { } bad)
        {
            // The caller does not receive the document on this path, so it has to be released
            // here.
            doc.Dispose();
            throw new SoundFileException(file, bad, JsonSyntax.InvalidText);
        }
        return doc;
    }

    private RecipeDef Recipe(JsonElement e, string defaultName)
    {
        const string p = "$";
        Obj(e, p, "name", "seed", "variants", "length", "channels", "loop", "loopCrossfade", "peak", "reverb", "layers");
        // Length has no default and is therefore required. Seed stops at int.MaxValue because Int
        // returns an int.
        var r = new RecipeDef
        {
            Name = RecipeName(e, p) ?? defaultName,
            Seed = (ulong)Int(e, p, "seed", 1, 0, int.MaxValue),
            Variants = Int(e, p, "variants", 1, 1, 64),
            Length = Num(e, p, "length", null, 0.001, MaxSeconds),
            Channels = Int(e, p, "channels", 1, 1, 2),
            Loop = Bool(e, p, "loop", false),
            Peak = Num(e, p, "peak", 0.9, 0, 1),
        };
        // Set after the initialiser because both its default and its limit depend on Length: a 1 s
        // sound defaults to 0.25 with at most 0.5, a 10 s sound to 0.5 with at most 5.
        r.LoopCrossfade = Num(e, p, "loopCrossfade", Math.Min(0.5, r.Length / 4), 0, r.Length / 2);
        if (e.TryGetProperty("reverb", out var rv)) r.Reverb = Reverb(rv, p + ".reverb");
        var layers = Arr(e, p, "layers", required: true);
        for (int i = 0; i < layers.Count; i++) r.Layers.Add(Layer(layers[i], $"{p}.layers[{i}]"));
        if (r.Layers.Count == 0) Fail(p + ".layers", "needs at least one layer");
        // Checked last because the cost depends on every layer. Each value may be within its own
        // range while the product of them is far too large.
        double work = Work(r);
        if (work > MaxWork)
            Fail(p, $"rendering would take about {work:0.#e0} sample operations, more than the limit of {MaxWork:0.#e0} (fewer, shorter events or layers)");
        return r;
    }

    // A name becomes part of a clip's name and of its cache file's name: plain characters only.
    private string? RecipeName(JsonElement e, string p)
    {
        var name = Str(e, p, "name");
        // A missing name lets the caller's default apply, whereas an empty one is refused below.
        if (name is null) return null;
        if (name.Length is 0 or > 64 || name[0] == '.' || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            Fail(p + ".name", "a recipe name is 1 to 64 letters, digits, '_', '-' or '.', not starting with '.'");
        return name;
    }

    /// <summary>An upper bound of a render's cost: every event at its longest, through every stage of its layer.</summary>
    public static double Work(RecipeDef r)
    {
        const double rate = AudioMixer.SampleRate;
        double total = 0;
        foreach (var l in r.Layers)
        {
            // A layer with neither pattern nor repeat counts as one event, as long as the sound
            // plus a second.
            double events = 1, length = r.Length + 1;
            if (l.Pattern is { } pat)
            {
                // Seconds per step: 120 bpm with 4 steps per beat gives 60 / 120 / 4 = 0.125, so a
                // 2 s sound counts 16 events. The count comes from the sound's length, not from
                // the number of notes written.
                double step = 60.0 / pat.Bpm / pat.Steps;
                events = Math.Ceiling(r.Length / step);
                length = step;
            }
            else if (l.Repeat is { } rep)
            {
                // Takes the upper end of each range, so that no draw can cost more than the
                // estimate.
                events = rep.Count.Max;
                length = rep.Interval.Max;
            }
            // An explicit length overrides the spacing, as it does in EventDraw.From; events
            // longer than their interval overlap and are counted in full.
            if (l.Length is { } fixedLength) length = fixedLength.Max;
            // Two fixed stages plus one for each partial, resonator, mode and filter.
            double stages = 2 + l.Source.Partials.Count + l.Resonators.Count + l.Modes.Count + l.Filters.Count;
            // An event counts as at least one sample long, and a stereo layer as two renders. Ten
            // events of 0.5 s through 3 stages cost 15 times the sample rate.
            total += events * Math.Max(length, 1.0 / rate) * rate * stages * (l.Stereo ? 2 : 1);
        }
        // Effects over the whole mix (twice for a loop): reverb, clean-up, normalising.
        return total + r.Length * rate * r.Channels * (r.Loop ? 2 : 1) * (r.Reverb is null ? 3 : 20);
    }

    private LayerDef Layer(JsonElement e, string p)
    {
        Obj(e, p, "source", "start", "length", "gain", "pan", "stereo", "envelope", "ampMod", "resonators", "modes", "filters", "drive", "repeat", "pattern");
        // Length stays null when absent rather than taking a number, so that EventDraw.From can
        // tell it from a given one and use its caller's default.
        var l = new LayerDef
        {
            Start = Rng(e, p, "start", 0, 0, MaxSeconds),
            Length = e.TryGetProperty("length", out _) ? Rng(e, p, "length", null, 0.001, MaxSeconds) : null,
            Gain = Rng(e, p, "gain", 1, 0, 100),
            Pan = Rng(e, p, "pan", 0, -1, 1),
            Stereo = Bool(e, p, "stereo", false),
            Drive = Rng(e, p, "drive", 0, 0, 100),
        };
        // Fail throws, so src holds a real element from here on.
        if (!e.TryGetProperty("source", out var src)) Fail(p, "missing field 'source'");
        l.Source = Source(src, p + ".source");
        if (e.TryGetProperty("envelope", out var env)) l.Envelope = Envelope(env, p + ".envelope");
        if (e.TryGetProperty("ampMod", out var am)) l.AmpMod = Mod(am, p + ".ampMod", depthMax: 1, shapes: true);
        var res = Arr(e, p, "resonators");
        for (int i = 0; i < res.Count; i++)
        {
            string rp = $"{p}.resonators[{i}]";
            // The shape is checked before the elements are indexed. Each element may itself be a
            // range, so [[400, 500], 10, 1] is valid.
            if (res[i].ValueKind != JsonValueKind.Array || res[i].GetArrayLength() != 3) Fail(rp, "expected [frequency, q, gain]");
            l.Resonators.Add(new ResonatorDef(Rng(res[i][0], rp + "[0]", 10, 20000), Rng(res[i][1], rp + "[1]", 0.1, 500), Rng(res[i][2], rp + "[2]", 0, 100)));
        }
        var modes = Arr(e, p, "modes");
        for (int i = 0; i < modes.Count; i++)
        {
            string mp = $"{p}.modes[{i}]";
            // Same shape as a resonator, but the middle number is a decay in seconds, not a Q.
            if (modes[i].ValueKind != JsonValueKind.Array || modes[i].GetArrayLength() != 3) Fail(mp, "expected [frequency, decay seconds, gain]");
            l.Modes.Add(new ModeDef(Rng(modes[i][0], mp + "[0]", 10, 20000), Rng(modes[i][1], mp + "[1]", 0.001, 30), Rng(modes[i][2], mp + "[2]", 0, 100)));
        }
        var filters = Arr(e, p, "filters");
        for (int i = 0; i < filters.Count; i++) l.Filters.Add(Filter(filters[i], $"{p}.filters[{i}]"));
        if (e.TryGetProperty("repeat", out var rep)) l.Repeat = Repeat(rep, p + ".repeat");
        if (e.TryGetProperty("pattern", out var pat)) l.Pattern = Pattern(pat, p + ".pattern");
        // Both decide when the layer sounds, and Work would count only the pattern if both were
        // present.
        if (l.Repeat != null && l.Pattern != null) Fail(p, "a layer has either 'repeat' or 'pattern', not both");
        return l;
    }

    private SourceDef Source(JsonElement e, string p)
    {
        // This first pass accepts the fields of all source types, because the type is not known
        // yet; the second pass below narrows the list.
        Obj(e, p, "type", "color", "wave", "freq", "rate", "pulseWidth", "sweep", "vibrato", "drift", "partials", "jitter", "width");
        var s = new SourceDef
        {
            Kind = Choice(e, p, "type", null, ["noise", "osc", "impulses"]) switch
            {
                "noise" => SourceKind.Noise, "osc" => SourceKind.Oscillator, _ => SourceKind.Impulses,
            },
        };
        string[] allowed = s.Kind switch
        {
            SourceKind.Noise => ["type", "color"],
            SourceKind.Oscillator => ["type", "wave", "freq", "pulseWidth", "sweep", "vibrato", "drift", "partials"],
            _ => ["type", "rate", "sweep", "vibrato", "drift", "jitter", "width"],
        };
        // Refuses fields that belong to another type, such as 'wave' on noise. The reads below can
        // then run for every type, as a field that does not apply is absent and yields its
        // default.
        Obj(e, p, allowed);
        s.Color = Choice(e, p, "color", "white", ["white", "pink", "brown"]) switch
        {
            "white" => NoiseColor.White, "pink" => NoiseColor.Pink, _ => NoiseColor.Brown,
        };
        s.Wave = Choice(e, p, "wave", "sine", ["sine", "square", "saw", "triangle"]) switch
        {
            "sine" => Waveform.Sine, "square" => Waveform.Square, "saw" => Waveform.Saw, _ => Waveform.Triangle,
        };
        if (s.Kind == SourceKind.Oscillator) s.Freq = Rng(e, p, "freq", 440, 1, 20000);
        // Impulses keep their clicks per second in Freq too, so sweep, vibrato and drift act on
        // one field for both types. Unlike an oscillator's 'freq', 'rate' is required.
        if (s.Kind == SourceKind.Impulses) s.Freq = Rng(e, p, "rate", null, 0.1, 10000);
        s.PulseWidth = Rng(e, p, "pulseWidth", 0.5, 0.01, 0.99);
        s.Jitter = Rng(e, p, "jitter", 0, 0, 1);
        s.Width = Rng(e, p, "width", 0, 0, 0.1);
        if (e.TryGetProperty("sweep", out var sw))
        {
            string sp = p + ".sweep";
            Obj(sw, sp, "to", "time", "curve");
            // The lowest target is 0.1 because an exponential curve cannot reach 0. Time stays
            // null when absent, and EventDraw.From then uses the length of the sounding.
            s.Sweep = new SweepDef
            {
                To = Rng(sw, sp, "to", null, 0.1, 20000),
                Time = sw.TryGetProperty("time", out _) ? Rng(sw, sp, "time", null, 0.001, MaxSeconds) : null,
                Exponential = Choice(sw, sp, "curve", "exp", ["exp", "linear"]) == "exp",
            };
        }
        if (e.TryGetProperty("vibrato", out var vib)) s.Vibrato = Mod(vib, p + ".vibrato", depthMax: 1, shapes: false);
        if (e.TryGetProperty("drift", out var dr)) s.Drift = Mod(dr, p + ".drift", depthMax: 1, shapes: false);
        var partials = Arr(e, p, "partials");
        for (int i = 0; i < partials.Count; i++)
        {
            string pp = $"{p}.partials[{i}]";
            var a = partials[i];
            // With two elements the decay stays null, which EventDraw.From turns into 0.
            if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() is < 2 or > 3) Fail(pp, "expected [ratio, gain] or [ratio, gain, decay seconds]");
            s.Partials.Add(new PartialDef(Rng(a[0], pp + "[0]", 0.01, 100), Rng(a[1], pp + "[1]", 0, 100),
                a.GetArrayLength() == 3 ? Rng(a[2], pp + "[2]", 0.001, MaxSeconds) : null));
        }
        return s;
    }

    private EnvelopeDef Envelope(JsonElement e, string p)
    {
        Obj(e, p, "type", "attack", "decay", "sustain", "release");
        var kind = Choice(e, p, "type", null, ["flat", "adsr", "decay"]);
        var env = new EnvelopeDef
        {
            Kind = kind switch { "flat" => EnvelopeKind.Flat, "adsr" => EnvelopeKind.Adsr, _ => EnvelopeKind.Decay },
            Attack = Rng(e, p, "attack", 0.003, 0, MaxSeconds),
            Release = Rng(e, p, "release", 0.003, 0, MaxSeconds),
            Sustain = Rng(e, p, "sustain", 1, 0, 1),
        };
        // Checked by hand because Rng would otherwise fill in 0.1 without a word; the other
        // envelope types may rely on that default.
        if (kind == "decay" && !e.TryGetProperty("decay", out _)) Fail(p, "a 'decay' envelope needs 'decay' (seconds to fall by 60 dB)");
        env.Decay = Rng(e, p, "decay", 0.1, 0.001, MaxSeconds);
        return env;
    }

    private ModDef Mod(JsonElement e, string p, double depthMax, bool shapes)
    {
        // Where shapes do not apply, 'shape' is refused as an unknown field instead of being
        // ignored.
        if (shapes) Obj(e, p, "rate", "depth", "shape");
        else Obj(e, p, "rate", "depth");
        // Rate and depth have no defaults, so a modulation must state both.
        return new ModDef
        {
            Rate = Rng(e, p, "rate", null, 0.001, 5000),
            Depth = Rng(e, p, "depth", null, 0, depthMax),
            Shape = !shapes ? ModShape.Sine : Choice(e, p, "shape", "sine", ["sine", "random", "pulse"]) switch
            {
                "sine" => ModShape.Sine, "random" => ModShape.Random, _ => ModShape.Pulse,
            },
        };
    }

    private FilterDef Filter(JsonElement e, string p)
    {
        Obj(e, p, "type", "cutoff", "q", "to", "drift");
        // A cutoff may be written up to 24000 Hz; Biquad.Set clamps the frequency it is given to
        // 0.49 of the sample rate.
        var f = new FilterDef
        {
            Kind = Choice(e, p, "type", null, ["lowpass", "highpass", "bandpass"]) switch
            {
                "lowpass" => FilterKind.Lowpass, "highpass" => FilterKind.Highpass, _ => FilterKind.Bandpass,
            },
            Cutoff = Rng(e, p, "cutoff", null, 5, 24000),
            Q = Rng(e, p, "q", 0.7071, 0.1, 500),
            To = e.TryGetProperty("to", out _) ? Rng(e, p, "to", null, 5, 24000) : null,
        };
        // This depth is in octaves, hence the limit of 8 where the other modulations stop at 1.
        if (e.TryGetProperty("drift", out var d)) f.Drift = Mod(d, p + ".drift", depthMax: 8, shapes: false);
        return f;
    }

    private RepeatDef Repeat(JsonElement e, string p)
    {
        Obj(e, p, "count", "interval", "jitter", "fade");
        // Count and interval are required and may be ranges; fade is a single number and refuses a
        // range.
        return new RepeatDef
        {
            Count = Rng(e, p, "count", null, 1, 10000),
            Interval = Rng(e, p, "interval", null, 0.0005, MaxSeconds),
            Jitter = Rng(e, p, "jitter", 0, 0, MaxSeconds),
            Fade = Num(e, p, "fade", 1, 0, 10),
        };
    }

    private PatternDef Pattern(JsonElement e, string p)
    {
        Obj(e, p, "bpm", "steps", "notes");
        var def = new PatternDef
        {
            Bpm = Num(e, p, "bpm", null, 10, 1000),
            Steps = Int(e, p, "steps", 4, 1, 64),
        };
        // The generic Fail is used because the right side of ?? needs a value of the same type.
        var text = Str(e, p, "notes") ?? Fail<string>(p, "missing field 'notes'");
        // The bar sign separates like a space and takes no time: "A2 . | C3 ." has four steps.
        var tokens = text.Split((char[])[' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries);
        foreach (var token in tokens)
        {
            // A rest is stored as null and not skipped, so that it keeps its place in the timing.
            if (token is "." or "-") { def.Notes.Add(null); continue; }
            var parts = token.Split(':');
            double velocity = 1;
            // The invariant culture makes "0.5" read the same on every machine. NaN needs its own
            // test because it parses as a number and fails both range comparisons. Without a colon
            // the velocity stays 1.
            if (parts.Length > 2 || (parts.Length == 2 && !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out velocity))
                || !double.IsFinite(velocity) || velocity is < 0 or > 100)
                Fail(p + ".notes", $"bad velocity in '{token}' (write NOTE:0.5, from 0 to 100)");
            // Stays null for 'x', which sounds the source at its own frequency.
            double? freq = null;
            if (parts[0] != "x")
                freq = NoteNames.Frequency(parts[0]) ?? Fail<double>(p + ".notes", $"'{token}' is not a note (e.g. A2, C#3, Bb1), 'x', '.' or '-'");
            def.Notes.Add(new PatternNote(freq, velocity));
        }
        // Text made up only of spaces and bar signs leaves no tokens and ends here.
        if (def.Notes.Count == 0) Fail(p + ".notes", "the pattern has no steps");
        return def;
    }

    private ReverbDef Reverb(JsonElement e, string p)
    {
        // An empty object is valid and gives a reverb with every default; only leaving the field
        // out keeps Reverb null.
        Obj(e, p, "mix", "room", "damp", "width", "predelay");
        return new ReverbDef
        {
            Mix = Rng(e, p, "mix", 0.25, 0, 1),
            Room = Rng(e, p, "room", 0.6, 0, 1),
            Damp = Rng(e, p, "damp", 0.4, 0, 1),
            Width = Rng(e, p, "width", 1, 0, 1),
            Predelay = Rng(e, p, "predelay", 0.01, 0, 1),
        };
    }

    // ---- JSON helpers ----

    private void Obj(JsonElement e, string p, params string[] allowed)
    {
        // Must precede any lookup, because TryGetProperty throws its own exception on an element
        // that is not an object.
        if (e.ValueKind != JsonValueKind.Object) Fail(p, $"expected an object, found {Kind(e)}");
        // A field named "comment" is accepted in every object checked here, with any value, so
        // authors can annotate recipes.
        foreach (var prop in e.EnumerateObject())
            if (prop.Name != "comment" && Array.IndexOf(allowed, prop.Name) < 0)
                Fail(p + JsonSyntax.Member(prop.Name), $"unknown field (expected one of: {string.Join(", ", allowed)})");
    }

    /// <summary>
    /// An absent optional array comes back empty, so callers loop without a null check. A JSON null
    /// counts as present and is refused as the wrong kind.
    /// </summary>
    private List<JsonElement> Arr(JsonElement e, string p, string key, bool required = false)
    {
        if (!e.TryGetProperty(key, out var v))
            return required ? Fail<List<JsonElement>>(p, $"missing field '{key}'") : [];
        if (v.ValueKind != JsonValueKind.Array) Fail($"{p}.{key}", $"expected an array, found {Kind(v)}");
        return v.EnumerateArray().ToList();
    }

    private string? Str(JsonElement e, string p, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) Fail($"{p}.{key}", $"expected a string, found {Kind(v)}");
        return v.GetString();
    }

    /// <summary>
    /// A null def makes the field required. The result is one of the choices or the caller's
    /// default, which is why the callers' switches can let the last arm stand for the remaining
    /// choice.
    /// </summary>
    private string Choice(JsonElement e, string p, string key, string? def, string[] choices)
    {
        var s = Str(e, p, key);
        if (s == null) return def ?? Fail<string>(p, $"missing field '{key}' (one of: {string.Join(", ", choices)})");
        if (Array.IndexOf(choices, s) < 0) Fail($"{p}.{key}", $"'{s}' is not one of: {string.Join(", ", choices)}");
        return s;
    }

    private bool Bool(JsonElement e, string p, string key, bool def)
    {
        if (!e.TryGetProperty(key, out var v)) return def;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) Fail($"{p}.{key}", $"expected true or false, found {Kind(v)}");
        return v.GetBoolean();
    }

    /// <summary>
    /// Both limits are inclusive. The default is returned without a range check, so callers must
    /// pass one that fits.
    /// </summary>
    private double Num(JsonElement e, string p, string key, double? def, double min, double max)
    {
        if (!e.TryGetProperty(key, out var v)) return def ?? Fail<double>(p, $"missing field '{key}'");
        if (v.ValueKind != JsonValueKind.Number) Fail($"{p}.{key}", $"expected a number, found {Kind(v)}");
        double d = v.GetDouble();
        if (d < min || d > max) Fail($"{p}.{key}", $"{d.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return d;
    }

    /// <summary>
    /// Goes through double, which holds every int exactly: 4 and 4.0 are accepted, 4.5 is refused.
    /// </summary>
    private int Int(JsonElement e, string p, string key, int def, int min, int max)
    {
        double d = Num(e, p, key, def, min, max);
        if (d != Math.Floor(d)) Fail($"{p}.{key}", "expected a whole number");
        return (int)d;
    }

    /// <summary>
    /// An absent field gives a fixed Param of the default, or an error if def is null.
    /// </summary>
    private Param Rng(JsonElement e, string p, string key, double? def, double min, double max)
    {
        if (!e.TryGetProperty(key, out var v)) return Param.Of(def ?? Fail<double>(p, $"missing field '{key}'"));
        return Rng(v, $"{p}.{key}", min, max);
    }

    private Param Rng(JsonElement v, string p, double min, double max)
    {
        // Applied to a single number or to both ends of a range. It takes only numbers, so a range
        // nested inside a range is refused.
        double Check(JsonElement x)
        {
            if (x.ValueKind != JsonValueKind.Number) Fail(p, $"expected a number or [min, max], found {Kind(x)}");
            double d = x.GetDouble();
            if (d < min || d > max) Fail(p, $"{d.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
            return d;
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            if (v.GetArrayLength() != 2) Fail(p, "a range is [min, max]");
            double a = Check(v[0]), b = Check(v[1]);
            // Equal ends are allowed and behave like a single number: Param.Draw returns it
            // without using the generator.
            if (a > b) Fail(p, "a range is [min, max] with min <= max");
            return new Param(a, b);
        }
        return Param.Of(Check(v));
    }

    private static string Kind(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();

    /// <summary>
    /// Throws every time, but the compiler does not know this from the signature, so code after a
    /// call must still compile as if it were reached.
    /// </summary>
    private void Fail(string path, string problem) => throw new SoundFileException(file, path, problem);

    /// <summary>
    /// Has a return type only so that it can stand inside an expression, such as after ??.
    /// </summary>
    private T Fail<T>(string path, string problem) => throw new SoundFileException(file, path, problem);
}
