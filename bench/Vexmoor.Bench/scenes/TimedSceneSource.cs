/*
 * Passes both phases of a scene load through to a wrapped source and keeps what each cost, so that
 * SceneLoadRunner can split a load's total once it has finished.
 */
using System.Diagnostics;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>A scene source that times the one it wraps: preparing (read, check, build dormant) and activating (join the scene).</summary>
public sealed class TimedSceneSource : SceneSource
{
    private readonly SceneSource inner;

    public TimedSceneSource(SceneSource inner) : base(inner.Name) => this.inner = inner;

    public override string? Path => inner.Path;

    public double PrepareMilliseconds { get; private set; }

    public double ActivateMilliseconds { get; private set; }

    /// <summary>Bytes allocated on the loading thread while preparing, and while activating.</summary>
    public long PrepareBytes { get; private set; }

    public long ActivateBytes { get; private set; }

    public override IEnumerator<float> Prepare(List<SceneObject> roots)
    {
        // Locals of the iterator, so a new enumeration counts from zero; nothing here runs before
        // the first MoveNext.
        long spent = 0, bytes = 0;
        using var steps = inner.Prepare(roots);
        while (true)
        {
            // Only the inner MoveNext is measured; time the caller spends between steps is left
            // out.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            bool more = steps.MoveNext();
            spent += Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            // Published after each step, the last included: 25,000 ticks at 10,000,000 per second
            // give 2.5 ms.
            PrepareMilliseconds = spent * 1000.0 / Stopwatch.Frequency;
            PrepareBytes = bytes;
            if (!more) yield break;
            yield return steps.Current;
        }
    }

    public override void Activate(Scene scene, List<SceneObject> roots)
    {
        // Unlike Prepare this is one uninterrupted call; if it throws, both properties keep their
        // earlier values.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        inner.Activate(scene, roots);
        ActivateMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        ActivateBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
    }
}
