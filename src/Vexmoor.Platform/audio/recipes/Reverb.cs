/*
 * Adds a decaying room tail to a buffer by feeding a delayed mono sum to two sets of delay lines,
 * one per output side. Process runs eight combs in parallel to build the echoes, passes their sum
 * through four all-passes in series to blur them, then blends the result with the dry input. The
 * delay lines keep their contents between calls, so a later call continues the earlier tail; use a
 * new instance for an unrelated sound.
 */
namespace Vexmoor.Platform;

/// <summary>
/// A small stereo room (parallel damped combs into series all-passes) for giving recipe sounds a
/// cave's space. Processes in place.
/// </summary>
internal sealed class Reverb
{
    /// <summary>
    /// Delay lengths in samples at 44100 Hz, scaled in the constructor: at 48000 Hz, 1116 becomes
    /// 1214. Their unequal lengths keep the echoes from piling up on one pitch.
    /// </summary>
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTunings = [556, 441, 341, 225];
    /// <summary>
    /// Extra samples in the right side's lines, so the two tails differ although both get the same
    /// mono input.
    /// </summary>
    private const int StereoSpread = 23;

    private readonly Comb[][] combs = new Comb[2][];
    private readonly Allpass[][] allpasses = new Allpass[2][];
    private readonly float[] predelay;
    private int predelayPos;
    private readonly float wet, dry, width;

    public Reverb(int sampleRate, double room, double damp, double mix, double widthAmount, double predelaySeconds)
    {
        double scale = sampleRate / 44100.0;
        // Ranges from 0.7 to 0.98. It must stay below 1 or the combs would not die away.
        float feedback = (float)(0.7 + 0.28 * Math.Clamp(room, 0, 1));
        float damping = (float)(Math.Clamp(damp, 0, 1) * 0.4);
        for (int c = 0; c < 2; c++)
        {
            int spread = c * StereoSpread;
            combs[c] = CombTunings.Select(t => new Comb((int)((t + spread) * scale), feedback, damping)).ToArray();
            allpasses[c] = AllpassTunings.Select(t => new Allpass((int)((t + spread) * scale))).ToArray();
        }
        predelay = new float[Math.Max(1, (int)(predelaySeconds * sampleRate)) * 2];
        // Freeverb's wet scaling: the comb bank comes out about a third of the level going in.
        wet = (float)Math.Clamp(mix, 0, 1) * 3f;
        // A mix of 0 gives dry 1 and wet 0, leaving the input unchanged.
        dry = 1 - (float)Math.Clamp(mix, 0, 1);
        width = (float)Math.Clamp(widthAmount, 0, 1);
    }

    /// <summary>Process interleaved samples with <paramref name="channels"/> 1 or 2.</summary>
    public void Process(float[] buffer, int channels)
    {
        int frames = buffer.Length / channels;
        // Kept small because a comb with feedback 0.98 can build a steady input up 50 times, and
        // eight are summed.
        const float inputGain = 0.015f;
        for (int f = 0; f < frames; f++)
        {
            float inL = buffer[f * channels], inR = channels == 2 ? buffer[f * channels + 1] : inL;
            // Pre-delay as a ring of (mono sum) samples.
            float input = (inL + inR) * inputGain;
            float delayed = predelay[predelayPos];
            predelay[predelayPos] = input;
            predelayPos = (predelayPos + 1) % predelay.Length;
            float outL = 0, outR = 0;
            for (int i = 0; i < combs[0].Length; i++)
            {
                outL += combs[0][i].Process(delayed);
                outR += combs[1][i].Process(delayed);
            }
            for (int i = 0; i < allpasses[0].Length; i++)
            {
                outL = allpasses[0][i].Process(outL);
                outR = allpasses[1][i].Process(outR);
            }
            // Width 1 keeps the tails apart (wet1 = wet, wet2 = 0); width 0 puts half of both on
            // either side, which is mono.
            float wet1 = wet * (width / 2 + 0.5f), wet2 = wet * ((1 - width) / 2);
            if (channels == 2)
            {
                buffer[f * 2] = inL * dry + outL * wet1 + outR * wet2;
                buffer[f * 2 + 1] = inR * dry + outR * wet1 + outL * wet2;
            }
            else buffer[f] = inL * dry + (outL + outR) * 0.5f * wet;
        }
    }

    private sealed class Comb(int size, float feedback, float damp)
    {
        private readonly float[] line = new float[Math.Max(1, size)];
        private int pos;
        private float store;

        public float Process(float input)
        {
            float output = line[pos];
            // A low-pass inside the feedback loop, so high frequencies fade faster than low ones
            // as damp grows.
            store = output * (1 - damp) + store * damp;
            line[pos] = input + store * feedback;
            pos = (pos + 1) % line.Length;
            return output;
        }
    }

    private sealed class Allpass(int size)
    {
        private readonly float[] line = new float[Math.Max(1, size)];
        private int pos;

        public float Process(float input)
        {
            float buffered = line[pos];
            float output = buffered - input;
            // An impulse of 1 comes out as -1, then 1, 0.5, 0.25 at intervals of the line's
            // length.
            line[pos] = input + buffered * 0.5f;
            pos = (pos + 1) % line.Length;
            return output;
        }
    }
}
