using Raylib_cs;
using Vexmoor.Platform;

namespace Vexmoor.Desktop;

/// <summary>
/// The sound device: mixed buffers go to a raylib audio stream, fed from the main thread (no device-thread callback,
/// so no raylib call ever runs under its audio lock). A short queue absorbs frames slower than one buffer.
/// </summary>
public sealed unsafe class RaylibAudioSink : IAudioSink, IDisposable
{
    // Buffers kept mixed ahead of the device; with the stream's own two this is about 0.1 s at 1024 frames.
    private const int QueueTarget = 3;

    private readonly AudioStream stream;
    private readonly float[][] queue;
    private readonly int bufferFrames;
    private int head, count;
    private bool disposed;

    private RaylibAudioSink(AudioStream stream, int bufferFrames)
    {
        this.stream = stream;
        this.bufferFrames = bufferFrames;
        queue = new float[QueueTarget + 1][];
        for (int i = 0; i < queue.Length; i++) queue[i] = new float[bufferFrames * 2];
    }

    /// <summary>
    /// Opens the default sound device, or returns null (with one warning) when there is none. raylib's own complaint
    /// is held back so a machine without sound gets a single line; <paramref name="logLevel"/> is restored after.
    /// </summary>
    public static RaylibAudioSink? TryOpen(int bufferFrames, TraceLogLevel logLevel)
    {
        if (NoSoundSystem())
        {
            // Probing would only make the sound libraries print their own errors first.
            Log.Warning("No sound device: the game runs silently.");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(logLevel);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device: the game runs silently.");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
        var stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        Raylib.PlayAudioStream(stream);
        return new RaylibAudioSink(stream, bufferFrames);
    }

    /// <summary>
    /// On Linux: no sound card and no sound server to reach (containers, CI machines). Anywhere else, or when in
    /// doubt, the device is tried.
    /// </summary>
    private static bool NoSoundSystem()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return false;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return false;
        const string cards = "/proc/asound/cards";
        try
        {
            return !File.Exists(cards) || File.ReadAllText(cards).Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    public int BuffersToMix(int byGameTime)
    {
        Feed();
        return Math.Max(0, QueueTarget - count);
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (count == queue.Length) Feed();
        if (count == queue.Length) return; // device stalled: drop rather than block the frame
        int tail = (head + count) % queue.Length;
        interleavedStereo[..Math.Min(interleavedStereo.Length, queue[tail].Length)].CopyTo(queue[tail]);
        count++;
        Feed();
    }

    private void Feed()
    {
        while (count > 0 && Raylib.IsAudioStreamProcessed(stream))
        {
            fixed (float* p = queue[head]) Raylib.UpdateAudioStream(stream, p, bufferFrames);
            head = (head + 1) % queue.Length;
            count--;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
