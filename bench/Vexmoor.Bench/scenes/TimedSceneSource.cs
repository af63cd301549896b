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

    public override IEnumerator<float> Prepare(List<SceneObject> roots)
    {
        long spent = 0;
        using var steps = inner.Prepare(roots);
        while (true)
        {
            long start = Stopwatch.GetTimestamp();
            bool more = steps.MoveNext();
            spent += Stopwatch.GetTimestamp() - start;
            PrepareMilliseconds = spent * 1000.0 / Stopwatch.Frequency;
            if (!more) yield break;
            yield return steps.Current;
        }
    }

    public override void Activate(Scene scene, List<SceneObject> roots)
    {
        long start = Stopwatch.GetTimestamp();
        inner.Activate(scene, roots);
        ActivateMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
