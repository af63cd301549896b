/*
 * Turns a recipe, a variant number and a seed into interleaved float samples scaled to the
 * recipe's peak. Render hands the layers in turn to RenderLayer, which lays out events and sends
 * them to RenderEvent or, for a layer filling a loop, to RenderContinuous. Both build buffers with
 * RenderChannel and sum them into the shared mix through AddToMix; reverb, DC removal, tail fade
 * and normalising then run on the summed mix. Randomness comes from seeded streams passed by
 * reference, so the order of draws is part of the result: moving or adding one changes the sound
 * for the same seed.
 */
namespace Vexmoor.Platform;

/// <summary>
/// Renders a parsed recipe to samples. Each layer is a list of events (one, a jittered repeat, or a
/// note pattern); each event draws its ranged values, generates its source, runs it through
/// resonators, filters, drive and envelope, and is added to the output. Loops wrap event tails to
/// the start and cross-fade layers that fill the whole loop, so the seam is inaudible.
/// </summary>
internal static class RecipeRenderer
{
    /// <summary>Bump when rendering changes, so sounds cached on disk are made again.</summary>
    public const int Version = 1;

    private const int Rate = AudioMixer.SampleRate;
    private const double Ln1000 = 6.907755; // e^-x reaches -60 dB at x = ln 1000
    private const int CoefficientInterval = 32;
    /// <summary>
    /// Seconds rendered ahead of a continuous layer and thrown away, so filters and resonators have
    /// settled by the first sample kept.
    /// </summary>
    private const double Preroll = 0.5;

    public static float[] Render(RecipeDef r, int variant, ulong seed)
    {
        int n = Math.Max(1, (int)Math.Round(r.Length * Rate));
        var mix = new float[n * r.Channels];
        for (int i = 0; i < r.Layers.Count; i++)
        {
            // The stream depends on the layer's index, not on what earlier layers drew, so editing
            // one layer's draws leaves the others alone. Adding one keeps stream 0 free for the
            // reverb draws.
            var rng = SynthRandom.Derive(seed, (ulong)variant, (ulong)i + 1);
            RenderLayer(r, r.Layers[i], ref rng, mix, n);
        }
        var post = SynthRandom.Derive(seed, (ulong)variant, 0);
        if (r.Reverb is { } rv)
        {
            var reverb = new Reverb(Rate, rv.Room.Draw(ref post), rv.Damp.Draw(ref post), rv.Mix.Draw(ref post), rv.Width.Draw(ref post), rv.Predelay.Draw(ref post));
            Process(mix, r, buf => reverb.Process(buf, r.Channels));
        }
        // DC goes before the fade and the normalising: an offset would count towards the peak, and
        // filtering after the fade could leave the end off zero.
        Process(mix, r, buf => DcBlock(buf, r.Channels));
        if (!r.Loop) FadeTail(mix, r.Channels, 0.01);
        Normalize(mix, r.Peak);
        return mix;
    }

    /// <summary>Runs a stateful effect; on a loop, over two laps keeping the second, so its state wraps the seam.</summary>
    private static void Process(float[] mix, RecipeDef r, Action<float[]> effect)
    {
        if (!r.Loop) { effect(mix); return; }
        var twice = new float[mix.Length * 2];
        mix.CopyTo(twice, 0);
        mix.CopyTo(twice, mix.Length);
        effect(twice);
        Array.Copy(twice, mix.Length, mix, 0, mix.Length);
    }

    private static void RenderLayer(RecipeDef r, LayerDef layer, ref SynthRandom rng, float[] mix, int n)
    {
        double start = layer.Start.Draw(ref rng);
        var events = new List<LayerEvent>();
        double defaultLength;
        if (layer.Pattern is { } pat)
        {
            // 120 beats per minute with 4 steps a beat gives 60 / 120 / 4 = 0.125 s.
            double step = 60.0 / pat.Bpm / pat.Steps;
            defaultLength = step;
            // Notes repeat from the top until the recipe ends, and a null note is a rest. The 1e-9
            // slack stops rounding from adding a step at the very end: 2 s of 0.125 s steps gives
            // k = 0 to 15.
            for (int k = 0; start + k * step < r.Length - 1e-9; k++)
                if (pat.Notes[k % pat.Notes.Count] is { } note) events.Add(new LayerEvent(start + k * step, note.Frequency, note.Velocity));
        }
        else if (layer.Repeat is { } rep)
        {
            // A count that rounds to zero or below yields no events, so the layer is silent.
            int count = (int)Math.Round(rep.Count.Draw(ref rng));
            double interval = rep.Interval.Draw(ref rng);
            defaultLength = interval;
            double gain = 1;
            for (int k = 0; k < count; k++, gain *= rep.Fade)
            {
                double jitter = rep.Jitter.Draw(ref rng) * rng.NextSigned();
                // The clamp stops an early jitter from placing the event before the first sample.
                // Fade compounds: 0.5 gives gains 1, 0.5, 0.25.
                events.Add(new LayerEvent(Math.Max(0, start + k * interval + jitter), null, gain));
            }
        }
        else
        {
            defaultLength = r.Length - start;
            events.Add(new LayerEvent(start, null, 1));
        }

        // The layer must cover the loop without a gap. Its minimum length is tested, so the choice
        // does not depend on the length drawn later; a shorter layer keeps its envelope and wraps
        // its tail in RenderEvent.
        bool continuous = r.Loop && layer.Repeat == null && layer.Pattern == null && start <= 0
                          && (layer.Length == null || layer.Length.Value.Min >= r.Length);
        foreach (var ev in events)
        {
            // A start past the end is dropped even on a loop, where only tails wrap. The skip
            // precedes the seed draw, so a dropped event uses no number from the stream here.
            if (ev.Time >= r.Length) continue;
            // One number seeds a private stream, so how many values EventDraw.From draws does not
            // shift later events.
            var er = new SynthRandom(rng.NextULong());
            var d = EventDraw.From(layer, ev, defaultLength, ref er);
            if (continuous) RenderContinuous(r, layer, d, mix, n);
            else RenderEvent(r, layer, d, ev.Time, mix, n);
        }
    }

    private static void RenderEvent(RecipeDef r, LayerDef layer, EventDraw d, double time, float[] mix, int n)
    {
        int frames = Math.Max(1, (int)Math.Round(d.Length * Rate));
        int offset = (int)Math.Round(time * Rate);
        bool stereo = layer.Stereo && r.Channels == 2;
        for (int c = 0; c < (stereo ? 2 : 1); c++)
        {
            // Both channels share the drawn values, but the channel number changes the source's
            // seed, so noise differs left to right. Filter drift and random tremolo are seeded
            // from d.Seed alone and move together.
            var buf = RenderChannel(d, frames, 0, (ulong)c, envelope: true);
            AddToMix(buf, 0, frames, offset, mix, n, r, d.Pan, stereo ? c : -1);
        }
    }

    /// <summary>A layer filling a whole loop: render past the end and cross-fade that overhang into the start.</summary>
    private static void RenderContinuous(RecipeDef r, LayerDef layer, EventDraw d, float[] mix, int n)
    {
        int pre = (int)(Preroll * Rate);
        int fade = Math.Min(n / 2, (int)Math.Round(r.LoopCrossfade * Rate));
        bool stereo = layer.Stereo && r.Channels == 2;
        for (int c = 0; c < (stereo ? 2 : 1); c++)
        {
            // Holds the warm-up, the loop's n frames, then fade more frames that carry on past its
            // end. The envelope is off because its ramps would be heard as a dip at the seam.
            var buf = RenderChannel(d, pre + n + fade, pre, (ulong)c, envelope: false);
            // Overhang and start are the same material for periodic sounds, unrelated for noise beds:
            // pick the cross-fade law that keeps the level steady for the case at hand.
            double dot = 0, ea = 0, eb = 0;
            for (int i = 0; i < fade; i++)
            {
                double a = buf[pre + i], b = buf[pre + n + i];
                dot += a * b; ea += a * a; eb += b * b;
            }
            // Normalised correlation: 1 for identical stretches, near 0 for unrelated noise. The
            // 1e-20 keeps silent stretches from dividing by zero.
            bool correlated = fade > 0 && dot / Math.Sqrt(ea * eb + 1e-20) > 0.5;
            for (int i = 0; i < fade; i++)
            {
                double t = (double)i / fade;
                // At t = 0 the output is wholly overhang, the frame that follows the loop's last
                // one, so the wrap is continuous. Midway the correlated law weighs both sides 0.5,
                // summing to 1; the other weighs both 0.707, whose squares sum to 1, because
                // unrelated signals add in power.
                double fadeIn = correlated ? t : Math.Sin(t * Math.PI / 2), fadeOut = correlated ? 1 - t : Math.Cos(t * Math.PI / 2);
                buf[pre + i] = (float)(buf[pre + i] * fadeIn + buf[pre + n + i] * fadeOut);
            }
            AddToMix(buf, pre, n, 0, mix, n, r, d.Pan, stereo ? c : -1);
        }
    }

    /// <summary>
    /// Channel -1 feeds both sides by pan, while 0 or 1 sends the buffer to that side alone. A mono
    /// recipe ignores pan.
    /// </summary>
    private static void AddToMix(float[] buf, int from, int count, int offset, float[] mix, int n, RecipeDef r, double pan, int channel)
    {
        int ch = r.Channels;
        float gl = 1, gr = 1;
        if (ch == 2)
        {
            // Constant-power pan scaled to unity at the centre: pan 0 gives both sides 1, pan -1
            // gives left about 1.414 and right 0.
            double angle = (pan + 1) * Math.PI / 4;
            gl = (float)(Math.Cos(angle) * Math.Sqrt(2));
            gr = (float)(Math.Sin(angle) * Math.Sqrt(2));
            if (channel == 0) gr = 0;
            if (channel == 1) gl = 0;
        }
        for (int j = 0; j < count; j++)
        {
            int idx = offset + j;
            if (idx >= n)
            {
                if (!r.Loop) break;
                // The modulo also copes with tails longer than the loop, which stack up lap after
                // lap. With n = 1000, offset 900 and count 300, the last frame, 1199, lands on
                // 199.
                idx %= n;
            }
            float s = buf[from + j];
            if (ch == 1) mix[idx] += s;
            else
            {
                mix[idx * 2] += s * gl;
                mix[idx * 2 + 1] += s * gr;
            }
        }
    }

    private static float[] RenderChannel(EventDraw d, int frames, int preroll, ulong channel, bool envelope)
    {
        var buf = new float[frames];
        ulong seed = d.Seed ^ (channel * 0xD6E8FEB86659FD93UL);
        GenerateSource(d, buf, preroll, seed);
        // The envelope shapes the excitation, so struck modes ring on past a short strike.
        Shape(d, buf, preroll, envelope);
        if (d.ResFreq.Length > 0 || d.ModeFreq.Length > 0) Resonate(d, buf);
        for (int i = 0; i < d.Filters.Length; i++) Filter(d.Filters[i], buf, preroll, d.Seed + (ulong)i * 7919);
        // Dividing by tanh(drive) maps an input of 1 back to 1. Zero drive bypasses the stage,
        // which also avoids dividing by tanh(0).
        float drive = (float)d.Drive, norm = drive > 0 ? 1f / MathF.Tanh(drive) : 1f;
        // Resonators and filters may still ring when the buffer stops, so the last 3 ms ramp to
        // zero to avoid a click. Without an envelope the ramp stays off, since RenderContinuous
        // blends those end frames into the start.
        int endFade = envelope ? Math.Min(frames, (int)(0.003 * Rate)) : 0;
        for (int i = 0; i < frames; i++)
        {
            float x = drive > 0 ? MathF.Tanh(buf[i] * drive) * norm : buf[i];
            int left = frames - 1 - i;
            buf[i] = x * (float)d.Gain * (left < endFade ? (float)left / endFade : 1f);
        }
        return buf;
    }

    private static void GenerateSource(EventDraw d, float[] buf, int preroll, ulong seed)
    {
        var rng = new SynthRandom(seed);
        switch (d.Kind)
        {
            case SourceKind.Noise: Noise(d.Color, buf, ref rng); break;
            case SourceKind.Oscillator: Oscillate(d, buf, preroll, ref rng); break;
            default: Impulses(d, buf, preroll, ref rng); break;
        }
    }

    private static void Noise(NoiseColor color, float[] buf, ref SynthRandom rng)
    {
        double b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0, brown = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double w = rng.NextSigned();
            switch (color)
            {
                case NoiseColor.White:
                    buf[i] = (float)w;
                    break;
                case NoiseColor.Pink: // Kellet's filter bank: -3 dB per octave within ~0.05 dB
                    b0 = 0.99886 * b0 + w * 0.0555179; b1 = 0.99332 * b1 + w * 0.0750759;
                    b2 = 0.96900 * b2 + w * 0.1538520; b3 = 0.86650 * b3 + w * 0.3104856;
                    b4 = 0.55000 * b4 + w * 0.5329522; b5 = -0.7616 * b5 - w * 0.0168980;
                    buf[i] = (float)((b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362) * 0.2);
                    // Updated after the sum, so b6 adds the previous sample's noise; moving this
                    // up would change the spectrum.
                    b6 = w * 0.115926;
                    break;
                default: // leaky integrator: -6 dB per octave above a few hertz
                    // A steady input of 1 settles at 1, as (1 + 0.02) / 1.02 = 1, so the leak
                    // keeps the sum from wandering off without limit.
                    brown = (brown + 0.02 * w) / 1.02;
                    buf[i] = (float)(brown * 5);
                    break;
            }
        }
    }

    /// <summary>Frequency multiplier at time t from sweep, vibrato and drift.</summary>
    private struct PitchMod
    {
        private readonly EventDraw d;
        private SmoothRandom drift;

        public PitchMod(EventDraw d, ulong seed)
        {
            this.d = d;
            drift = new SmoothRandom(seed, Math.Max(d.DriftRate, 1e-3), Rate);
        }

        /// <summary>
        /// Call once per output sample, in order: drift moves one step per call, whatever t is.
        /// Keep the struct in a mutable local, as calls on a readonly one would work on a copy and
        /// freeze the drift.
        /// </summary>
        public double At(double t)
        {
            double f = d.Frequency;
            if (d.SweepTime > 0)
            {
                double u = Math.Clamp(t / d.SweepTime, 0, 1);
                // Halfway from 200 to 800 Hz the exponential sweep is at 200 * 4^0.5 = 400 Hz, the
                // linear one at 500 Hz.
                f *= d.SweepExponential ? Math.Pow(d.SweepTo / d.Frequency, u) : 1 + (d.SweepTo / d.Frequency - 1) * u;
            }
            if (d.VibratoDepth > 0) f *= 1 + d.VibratoDepth * Math.Sin(2 * Math.PI * d.VibratoRate * t);
            if (d.DriftDepth > 0) f *= 1 + d.DriftDepth * drift.Next();
            return f;
        }
    }

    private static void Oscillate(EventDraw d, float[] buf, int preroll, ref SynthRandom rng)
    {
        int count = d.PartialRatio.Length;
        var phase = new double[count];
        for (int k = 1; k < count; k++) phase[k] = rng.NextDouble(); // the fundamental starts at 0 for clean onsets
        var mod = new PitchMod(d, rng.NextULong());
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)(i - preroll) / Rate;
            double f = mod.At(t);
            double sum = 0;
            for (int k = 0; k < count; k++)
            {
                double dt = f * d.PartialRatio[k] / Rate;
                // Skipping also freezes the partial's phase, so it resumes where it stopped if a
                // sweep brings it back down.
                if (dt >= 0.5) continue; // above Nyquist
                double amp = d.PartialGain[k];
                // PartialDecay is the time to fall by 60 dB. Time is held at zero in the pre-roll,
                // where a negative t would make the partial louder than its gain.
                if (d.PartialDecay[k] > 0) amp *= Math.Exp(-Ln1000 * Math.Max(0, t) / d.PartialDecay[k]);
                sum += amp * Wave(d.Wave, phase[k], dt, d.PulseWidth);
                // Accumulating phase, rather than multiplying f by t, keeps the wave unbroken
                // while f changes. As dt is below 0.5, one subtraction brings it back under 1.
                phase[k] += dt;
                if (phase[k] >= 1) phase[k] -= 1;
            }
            buf[i] = (float)sum;
        }
    }

    /// <summary>
    /// The square jumps twice, so its second PolyBlep gets a phase shifted to wrap at pulseWidth:
    /// phase 0.25 with width 0.25 gives 0. The fallback is a triangle, -1 at phase 0 and 1 at 0.5,
    /// with no jump to smooth.
    /// </summary>
    private static double Wave(Waveform wave, double phase, double dt, double pulseWidth) => wave switch
    {
        Waveform.Sine => Math.Sin(2 * Math.PI * phase),
        Waveform.Saw => 2 * phase - 1 - PolyBlep(phase, dt),
        Waveform.Square => (phase < pulseWidth ? 1 : -1) + PolyBlep(phase, dt) - PolyBlep((phase + 1 - pulseWidth) % 1, dt),
        _ => 1 - 4 * Math.Abs(phase - 0.5),
    };

    // Smooths the jumps of saw and square waves so they do not alias into the audible band.
    private static double PolyBlep(double t, double dt)
    {
        // Just after the jump: with dt = 0.1, phase 0.05 gives -0.25, moving a saw from -0.9 to
        // -0.65.
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        // Just before the jump, mirrored: phase 0.95 gives 0.25, moving the saw from 0.9 to 0.65.
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    private static void Impulses(EventDraw d, float[] buf, int preroll, ref SynthRandom rng)
    {
        var mod = new PitchMod(d, rng.NextULong());
        int width = (int)Math.Round(d.Width * Rate);
        double next = 0;
        int burst = 0;
        float amp = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)(i - preroll) / Rate;
            // The 0.1 Hz floor keeps the gap between clicks finite when the frequency is near
            // zero.
            double rate = Math.Max(0.1, mod.At(t));
            if (i >= next)
            {
                amp = (float)(rng.Range(0.6, 1.0) * (rng.NextDouble() < 0.5 ? -1 : 1));
                burst = Math.Max(1, width);
                // A jitter of 0.2 spreads the gap between 0.8 and 1.2 periods. A click due before
                // the last burst has ended restarts it.
                next = i + Rate / rate * (1 + d.Jitter * rng.NextSigned());
            }
            if (burst > 0)
            {
                // A click, or a short decaying burst of noise when the clicks have a width.
                buf[i] = width == 0 ? amp : amp * rng.NextSigned() * burst / width;
                burst--;
            }
        }
    }

    /// <summary>The parallel banks: band-pass resonators (unit gain at their centre) and modes (unit ring per unit click).</summary>
    private static void Resonate(EventDraw d, float[] buf)
    {
        var filters = new Biquad[d.ResFreq.Length];
        for (int k = 0; k < filters.Length; k++) filters[k].Set(FilterKind.Bandpass, d.ResFreq[k], d.ResQ[k], Rate);
        int m = d.ModeFreq.Length;
        // Two-pole resonator y = x·sin w + 2r cos w·y1 - r²·y2: a unit impulse rings as r^n·sin((n+1)w).
        var c1 = new double[m]; var c2 = new double[m]; var g = new double[m]; var y1 = new double[m]; var y2 = new double[m];
        for (int k = 0; k < m; k++)
        {
            double w = 2 * Math.PI * Math.Min(d.ModeFreq[k], Rate * 0.45) / Rate;
            // Chosen so that r to the power ModeDecay * Rate is 1/1000, making ModeDecay the time
            // to ring down by 60 dB.
            double r = Math.Exp(-Ln1000 / (d.ModeDecay[k] * Rate));
            c1[k] = 2 * r * Math.Cos(w);
            c2[k] = -r * r;
            g[k] = Math.Sin(w) * d.ModeGain[k];
        }
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i];
            double y = 0;
            for (int k = 0; k < filters.Length; k++) y += filters[k].Process(x) * d.ResGain[k];
            for (int k = 0; k < m; k++)
            {
                double v = x * g[k] + c1[k] * y1[k] + c2[k] * y2[k];
                y2[k] = y1[k];
                y1[k] = v;
                y += v;
            }
            // The banks' sum replaces the source; no dry signal is mixed in.
            buf[i] = (float)y;
        }
    }

    private static void Filter(FilterDraw f, float[] buf, int preroll, ulong seed)
    {
        var bq = new Biquad();
        bool modulated = f.To.HasValue || f.DriftDepth > 0;
        var drift = new SmoothRandom(seed, Math.Max(f.DriftRate, 1e-3), Rate);
        // Leaves out the pre-roll, so the sweep starts at time zero and nears To at the buffer's
        // end, overhang included.
        double span = Math.Max(1, buf.Length - preroll);
        bq.Set(f.Kind, f.Cutoff, f.Q, Rate);
        for (int i = 0; i < buf.Length; i++)
        {
            // Advanced per sample although used once per CoefficientInterval, so DriftRate stays
            // in hertz.
            double driftValue = f.DriftDepth > 0 ? drift.Next() : 0;
            if (modulated && i % CoefficientInterval == 0)
            {
                double cutoff = f.Cutoff;
                // Even in octaves: halfway from 400 to 1600 Hz is 800 Hz. Drift depth below is in
                // octaves too, so 1 spans half to double.
                if (f.To is { } to) cutoff *= Math.Pow(to / f.Cutoff, Math.Clamp((i - preroll) / span, 0, 1));
                cutoff *= Math.Pow(2, f.DriftDepth * driftValue);
                bq.Set(f.Kind, cutoff, f.Q, Rate);
            }
            buf[i] = bq.Process(buf[i]);
        }
    }

    private static void Shape(EventDraw d, float[] buf, int preroll, bool envelope)
    {
        if (!envelope && d.AmDepth <= 0) return;
        var amRandom = new SmoothRandom(d.Seed ^ 0xA5A5A5A5UL, Math.Max(d.AmRate, 1e-3), Rate);
        double len = d.Length;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)(i - preroll) / Rate;
            double g = 1;
            if (envelope) g *= Envelope(d, t, len);
            if (d.AmDepth > 0)
            {
                double u = d.AmShape switch
                {
                    ModShape.Sine => 0.5 + 0.5 * Math.Sin(2 * Math.PI * d.AmRate * t),
                    ModShape.Random => 0.5 + 0.5 * amRandom.Next(),
                    _ => 1 - Math.Exp(-5 * (t * d.AmRate - Math.Floor(t * d.AmRate))),
                };
                // Since u lies between 0 and 1, a depth of 0.6 moves the gain between 1 and 0.4.
                // The fallback shape restarts each cycle at u = 0, so the gain jumps up and then
                // falls away.
                g *= 1 - d.AmDepth * u;
            }
            buf[i] *= (float)g;
        }
    }

    private static double Envelope(EventDraw d, double t, double len)
    {
        if (t < 0 || t >= len) return 0;
        double a = d.Attack > 0 ? Math.Min(1, t / d.Attack) : 1;
        // With Attack 0.1, Decay 0.2 and Sustain 0.5, the ADSR body at t = 0.2 is 1 - 0.5 * 0.1 /
        // 0.2 = 0.75. It stays at 1 during the attack because the factor a already supplies that
        // ramp.
        double body = d.Envelope switch
        {
            EnvelopeKind.Adsr => t < d.Attack ? 1 : t < d.Attack + d.Decay ? 1 - (1 - d.Sustain) * (t - d.Attack) / d.Decay : d.Sustain,
            EnvelopeKind.Decay => t < d.Attack ? 1 : Math.Exp(-Ln1000 * (t - d.Attack) / d.Decay),
            _ => 1,
        };
        // Counted back from the end, inside the length: len 0.5, Release 0.1 and t 0.45 give 0.5.
        double release = d.Release > 0 ? Math.Min(1, (len - t) / d.Release) : 1;
        return a * body * release;
    }

    private static void DcBlock(float[] buf, int channels)
    {
        const double r = 0.9985; // about 11 Hz
        for (int c = 0; c < channels; c++)
        {
            double x1 = 0, y1 = 0;
            for (int i = c; i < buf.Length; i += channels)
            {
                double y = buf[i] - x1 + r * y1;
                // Saves the raw input before it is overwritten; the next sample's difference needs
                // it.
                x1 = buf[i];
                y1 = y;
                buf[i] = (float)y;
            }
        }
    }

    private static void FadeTail(float[] mix, int channels, double seconds)
    {
        int frames = mix.Length / channels, fade = Math.Min(frames, (int)(seconds * Rate));
        for (int f = 0; f < fade; f++)
        {
            // f counts back from the end, so the last frame gets zero.
            float g = (float)f / fade;
            for (int c = 0; c < channels; c++) mix[(frames - 1 - f) * channels + c] *= g;
        }
    }

    private static void Normalize(float[] mix, double peak)
    {
        if (peak <= 0) return;
        float max = 0;
        foreach (var s in mix) max = Math.Max(max, Math.Abs(s));
        // Near-silence is left alone, as scaling it would need a huge or infinite gain.
        if (max < 1e-9f) return;
        // One gain for both channels keeps the stereo balance.
        float g = (float)(peak / max);
        for (int i = 0; i < mix.Length; i++) mix[i] *= g;
    }
}
