using System.Collections;

namespace Vexmoor.Platform;

/// <summary>
/// A running time-sliced sequence and its handle. It may yield: null (next frame), <see cref="Wait"/> objects,
/// a <see cref="Tween"/> (until it ends), another <see cref="Routine"/>, or a nested enumerator (run inline).
/// </summary>
public sealed class Routine
{
    // The body, and the enumerators it runs inline above it (made only for a routine that nests one).
    private IEnumerator? body;
    private List<IEnumerator>? nested;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal object? Waiting;
    internal double ResumeAt;
    internal int LastStepFrame = -1;

    /// <summary>Stops the routine; harmless when it has already ended.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        body = null;
        nested?.Clear();
        Waiting = null;
        Owner.Routines?.Remove(this);
    }

    internal bool IsDue(GameTime time) => Waiting switch
    {
        null => true,
        WaitSeconds => time.TimeAsDouble + 1e-6 >= ResumeAt,
        WaitUntil w => w.IsSatisfied(),
        Tween t => !t.IsActive,
        Routine r => !r.IsRunning,
        _ => true,
    };

    /// <summary>Runs until the next wait; false once it has ended.</summary>
    internal bool Step(Engine engine)
    {
        LastStepFrame = engine.Time.FrameCount;
        Waiting = null;
        while (IsRunning && body is not null)
        {
            var top = nested is { Count: > 0 } ? nested[^1] : body;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.ReportHookException(Owner, "a routine", e);
                Stop();
                return false;
            }
            if (!IsRunning) return false; // stopped from inside
            if (!more)
            {
                if (nested is { Count: > 0 }) nested.RemoveAt(nested.Count - 1);
                else body = null;
                continue; // the enclosing enumerator resumes at once
            }
            switch (top.Current)
            {
                case IEnumerator inner:
                    (nested ??= new List<IEnumerator>(2)).Add(inner);
                    continue;
                case WaitSeconds w:
                    ResumeAt = engine.Time.TimeAsDouble + w.Seconds;
                    Waiting = w;
                    return true;
                case Routine r when ReferenceEquals(r, this):
                    Waiting = null;
                    return true;
                default:
                    Waiting = top.Current;
                    return true;
            }
        }
        Stop();
        return false;
    }
}
