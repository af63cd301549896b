using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vexmoor.Platform;

/// <summary>
/// The engine's software mixer: 48 kHz float stereo in fixed-size buffers. Voices are addressed by
/// integer handles (0 is never a voice); a handle goes stale when its voice ends, and calls with a
/// stale handle do nothing. Main thread only. Mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;
    public const int DefaultBufferFrames = 1024;
    public const float MaxPitch = 16f;

    private const int SlotBits = 10;
    private const int SlotMask = (1 << SlotBits) - 1;
    private const int MaxGeneration = (1 << (31 - SlotBits)) - 1;
    // Below this the master output is linear; above it bends smoothly towards ±1.
    private const float ClipKnee = 0.8f;

    private readonly MixerVoice[] voices;
    private readonly int[] freeSlots;
    private int freeCount;
    private readonly float[] accumulator;
    private readonly float[] output;
    private readonly float[] groupVolumes = Enum.GetValues<AudioGroup>().Select(_ => 1f).ToArray();
    private long startCounter;
    private double pendingFrames;

    public AudioMixer(int bufferFrames = DefaultBufferFrames, int maxVoices = 128)
    {
        if (bufferFrames is < 16 or > 65536) throw new ArgumentOutOfRangeException(nameof(bufferFrames), bufferFrames, "16 to 65536 frames.");
        if (maxVoices is < 1 or > SlotMask + 1) throw new ArgumentOutOfRangeException(nameof(maxVoices), maxVoices, $"1 to {SlotMask + 1} voices.");
        BufferFrames = bufferFrames;
        voices = new MixerVoice[maxVoices];
        freeSlots = new int[maxVoices];
        for (int i = 0; i < maxVoices; i++)
        {
            voices[i].Generation = 1;
            freeSlots[i] = maxVoices - 1 - i;
        }
        freeCount = maxVoices;
        accumulator = new float[bufferFrames * 2];
        output = new float[bufferFrames * 2];
    }

    /// <summary>Frames per mixed buffer (one frame = left + right sample).</summary>
    public int BufferFrames { get; }

    /// <summary>Length of one buffer in seconds.</summary>
    public double BufferDuration => (double)BufferFrames / SampleRate;

    public int MaxVoices => voices.Length;
    public int ActiveVoices => voices.Length - freeCount;

    /// <summary>Frames mixed since creation; <see cref="Time"/> in seconds.</summary>
    public long FramesMixed { get; private set; }
    public double Time => (double)FramesMixed / SampleRate;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>
    /// Volume of the voices routed to no group (the default output: sounds nothing assigned a group), before the
    /// master. The player's effects volume sets it with the Effects group.
    /// </summary>
    public float UngroupedVolume
    {
        get => ungroupedVolume;
        set => ungroupedVolume = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    private float ungroupedVolume = 1f;

    public float GetGroupVolume(AudioGroup group) => group == AudioGroup.None ? 1f : groupVolumes[(int)group];

    public void SetGroupVolume(AudioGroup group, float volume)
    {
        if (group == AudioGroup.None) throw new ArgumentException("Group None has no volume of its own; it goes to the master.", nameof(group));
        groupVolumes[(int)group] = Math.Max(0f, volume);
    }

    /// <summary>Start a voice at the next mixed buffer. Returns its handle, or 0 when there is no clip or no voice to be had.</summary>
    public int Play(SoundClip? clip, in VoiceParams p)
    {
        if (clip == null || clip.Frames == 0) return 0;
        int slot = TakeSlot();
        if (slot < 0) return 0;
        ref var v = ref voices[slot];
        v.Clip = clip;
        v.Volume = Math.Max(0f, p.Volume);
        v.Pitch = Math.Clamp(p.Pitch, 0f, MaxPitch);
        v.Pan = Math.Clamp(p.Pan, -1f, 1f);
        v.Loop = p.Loop;
        v.Group = p.Group;
        v.Spatial = p.Spatial;
        v.Paused = v.Stopping = false;
        v.Fresh = true;
        v.Position = 0;
        v.StartOrder = ++startCounter;
        SeekTo(ref v, p.StartTime);
        return (v.Generation << SlotBits) | slot;
    }

    /// <summary>True from <see cref="Play"/> until the voice ends or is stopped.</summary>
    public bool IsPlaying(int handle) => Find(handle) >= 0;

    /// <summary>Silence the voice (after a few milliseconds' fade within the next buffer).</summary>
    public void Stop(int handle)
    {
        int i = Find(handle);
        if (i >= 0) voices[i].Stopping = true;
    }

    public void StopAll()
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Clip != null) voices[i].Stopping = true;
    }

    public void SetVolume(int handle, float volume) { int i = Find(handle); if (i >= 0) voices[i].Volume = Math.Max(0f, volume); }
    public void SetPan(int handle, float pan) { int i = Find(handle); if (i >= 0) voices[i].Pan = Math.Clamp(pan, -1f, 1f); }
    public void SetPitch(int handle, float pitch) { int i = Find(handle); if (i >= 0) voices[i].Pitch = Math.Clamp(pitch, 0f, MaxPitch); }
    public void SetLoop(int handle, bool loop) { int i = Find(handle); if (i >= 0) voices[i].Loop = loop; }
    public void SetPaused(int handle, bool paused) { int i = Find(handle); if (i >= 0) voices[i].Paused = paused; }
    public void SetSpatial(int handle, SpatialMix spatial) { int i = Find(handle); if (i >= 0) voices[i].Spatial = spatial; }

    /// <summary>Playback position in the clip, seconds; 0 for a voice that is not playing.</summary>
    public float GetTime(int handle)
    {
        int i = Find(handle);
        return i >= 0 ? (float)(voices[i].Position / voices[i].Clip!.SampleRate) : 0f;
    }

    /// <summary>Move the playback position; past the end a one-shot ends, a loop wraps.</summary>
    public void SetTime(int handle, float seconds)
    {
        int i = Find(handle);
        if (i >= 0) SeekTo(ref voices[i], seconds);
    }

    /// <summary>
    /// Mix as many buffers as <paramref name="seconds"/> of game time need (the remainder carries over
    /// to the next call) or as the sink asks for, and hand each to the sink. Returns the buffers mixed.
    /// </summary>
    public int Pump(IAudioSink sink, double seconds)
    {
        if (double.IsFinite(seconds) && seconds > 0) pendingFrames += seconds * SampleRate;
        int byTime = (int)(pendingFrames / BufferFrames);
        pendingFrames -= (double)byTime * BufferFrames;
        int count = Math.Max(0, sink.BuffersToMix(byTime));
        for (int b = 0; b < count; b++)
        {
            Mix(output);
            sink.Write(output);
        }
        return count;
    }

    /// <summary>Fill an interleaved stereo buffer of any even length, in chunks of <see cref="BufferFrames"/>.</summary>
    public void Mix(Span<float> interleaved)
    {
        if ((interleaved.Length & 1) != 0) throw new ArgumentException("An interleaved stereo buffer has an even length.", nameof(interleaved));
        while (interleaved.Length > 0)
        {
            int frames = Math.Min(BufferFrames, interleaved.Length / 2);
            MixChunk(interleaved[..(frames * 2)], frames);
            interleaved = interleaved[(frames * 2)..];
        }
    }

    private void MixChunk(Span<float> dst, int frames)
    {
        var acc = accumulator.AsSpan(0, frames * 2);
        acc.Clear();
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Clip == null) continue;
            if (MixVoice(ref v, acc, frames)) Release(i);
        }
        float master = Math.Max(0f, MasterVolume);
        for (int i = 0; i < acc.Length; i++)
            dst[i] = SoftClip(acc[i] * master);
        FramesMixed += frames;
    }

    /// <summary>Adds one voice into the accumulator; true when the voice has ended.</summary>
    private bool MixVoice(ref MixerVoice v, Span<float> acc, int frames)
    {
        float group = v.Group == AudioGroup.None ? ungroupedVolume : groupVolumes[(int)v.Group];
        float g = v.Stopping ? 0f : v.Volume * group;
        float targetL = g * (v.Pan > 0f ? 1f - v.Pan : 1f) * v.Spatial.Left;
        float targetR = g * (v.Pan < 0f ? 1f + v.Pan : 1f) * v.Spatial.Right;
        if (v.Fresh)
        {
            v.GainL = targetL;
            v.GainR = targetR;
            v.Fresh = false;
        }
        if (v.Paused && !v.Stopping) return false;

        var clip = v.Clip!;
        float[] data = clip.Data;
        int length = clip.Frames;
        bool stereo = clip.Channels == 2;
        double step = v.Pitch * ((double)clip.SampleRate / SampleRate);
        double pos = v.Position;
        float gl = v.GainL, gr = v.GainR;
        float dl = (targetL - gl) / frames, dr = (targetR - gr) / frames;
        bool ended = false;
        int f = 0;
        while (f < frames)
        {
            if (pos >= length)
            {
                if (!v.Loop) { ended = true; break; }
                pos -= length * Math.Floor(pos / length);
            }
            // Frames that stay clear of the last sample (at least one step of margin), mixed without branches.
            // A stalled voice (pitch 0) in the last frame would read one past the clip: it takes the guarded path.
            int run = step > 0 ? (int)Math.Min(frames - f, Math.Floor((length - 1 - pos) / step)) : (pos < length - 1 ? frames - f : 0);
            if (run > 0)
            {
                if (stereo) RunStereo(data, acc, f, run, ref pos, step, ref gl, ref gr, dl, dr);
                else RunMono(data, acc, f, run, ref pos, step, ref gl, ref gr, dl, dr);
                f += run;
                continue;
            }
            // The last sample: interpolate towards the loop start, or towards silence.
            int idx = (int)pos;
            float frac = (float)(pos - idx);
            gl += dl;
            gr += dr;
            if (stereo)
            {
                float l0 = data[idx * 2], r0 = data[idx * 2 + 1];
                float l1 = v.Loop ? data[0] : 0f, r1 = v.Loop ? data[1] : 0f;
                acc[f * 2] += (l0 + (l1 - l0) * frac) * gl;
                acc[f * 2 + 1] += (r0 + (r1 - r0) * frac) * gr;
            }
            else
            {
                float s0 = data[idx], s1 = v.Loop ? data[0] : 0f;
                float x = s0 + (s1 - s0) * frac;
                acc[f * 2] += x * gl;
                acc[f * 2 + 1] += x * gr;
            }
            pos += step;
            f++;
        }

        if (!ended && pos >= length && !v.Loop) ended = true;
        v.Position = pos;
        v.GainL = targetL;
        v.GainR = targetR;
        return ended || v.Stopping;
    }

    // The runs use 32.32 fixed-point positions and unchecked reads: the caller guarantees every read
    // index stays below the clip's last frame, so the hot loop has no branches or bounds checks.
    private const double FixedOne = 4294967296.0;
    private const float FracScale = 1f / 4294967296f;

    private static void RunMono(float[] data, Span<float> acc, int f, int count, ref double pos, double step, ref float gl, ref float gr, float dl, float dr)
    {
        long p = (long)(pos * FixedOne), inc = (long)(step * FixedOne);
        float l = gl, r = gr;
        ref float src = ref MemoryMarshal.GetArrayDataReference(data);
        ref float dst = ref acc[f * 2];
        for (int i = 0; i < count; i++)
        {
            int idx = (int)(p >> 32);
            float frac = (uint)p * FracScale;
            float s0 = Unsafe.Add(ref src, idx);
            float x = s0 + (Unsafe.Add(ref src, idx + 1) - s0) * frac;
            l += dl;
            r += dr;
            Unsafe.Add(ref dst, i * 2) += x * l;
            Unsafe.Add(ref dst, i * 2 + 1) += x * r;
            p += inc;
        }
        pos = p / FixedOne;
        gl = l;
        gr = r;
    }

    private static void RunStereo(float[] data, Span<float> acc, int f, int count, ref double pos, double step, ref float gl, ref float gr, float dl, float dr)
    {
        long p = (long)(pos * FixedOne), inc = (long)(step * FixedOne);
        float l = gl, r = gr;
        ref float src = ref MemoryMarshal.GetArrayDataReference(data);
        ref float dst = ref acc[f * 2];
        for (int i = 0; i < count; i++)
        {
            int idx = (int)(p >> 32) * 2;
            float frac = (uint)p * FracScale;
            float l0 = Unsafe.Add(ref src, idx), r0 = Unsafe.Add(ref src, idx + 1);
            l += dl;
            r += dr;
            Unsafe.Add(ref dst, i * 2) += (l0 + (Unsafe.Add(ref src, idx + 2) - l0) * frac) * l;
            Unsafe.Add(ref dst, i * 2 + 1) += (r0 + (Unsafe.Add(ref src, idx + 3) - r0) * frac) * r;
            p += inc;
        }
        pos = p / FixedOne;
        gl = l;
        gr = r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SoftClip(float x)
    {
        float a = Math.Abs(x);
        if (a <= ClipKnee) return x;
        float bent = ClipKnee + (1f - ClipKnee) * MathF.Tanh((a - ClipKnee) / (1f - ClipKnee));
        return x < 0 ? -bent : bent;
    }

    private static void SeekTo(ref MixerVoice v, float seconds)
    {
        var clip = v.Clip!;
        double pos = Math.Max(0, double.IsFinite(seconds) ? seconds : 0) * clip.SampleRate;
        if (v.Loop && pos >= clip.Frames) pos %= clip.Frames;
        v.Position = pos;
    }

    private int Find(int handle)
    {
        int slot = handle & SlotMask;
        if (handle <= 0 || slot >= voices.Length) return -1;
        ref var v = ref voices[slot];
        return v.Clip != null && !v.Stopping && v.Generation == handle >> SlotBits ? slot : -1;
    }

    private int TakeSlot()
    {
        if (freeCount > 0) return freeSlots[--freeCount];
        // Pool full: reuse the oldest one-shot; loops are kept (they are usually music and ambience).
        int oldest = -1;
        for (int i = 0; i < voices.Length; i++)
            if (!voices[i].Loop && (oldest < 0 || voices[i].StartOrder < voices[oldest].StartOrder)) oldest = i;
        if (oldest < 0) return -1;
        Retire(oldest);
        return oldest;
    }

    private void Release(int slot)
    {
        Retire(slot);
        freeSlots[freeCount++] = slot;
    }

    private void Retire(int slot)
    {
        ref var v = ref voices[slot];
        v.Clip = null;
        v.Generation = v.Generation >= MaxGeneration ? 1 : v.Generation + 1;
    }
}
