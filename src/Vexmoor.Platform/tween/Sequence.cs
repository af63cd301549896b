/*
 * Each append stamps its step with the length so far, so steps lie end to end in start order.
 * Advance moves one clock, played, along that timeline, drives the child tweens itself and runs
 * callbacks as their start times pass. The index nextCallback keeps a callback from running twice.
 * Completing the sequence finishes children and runs leftover callbacks in order, while a plain
 * kill stops the children where they are.
 */
namespace Vexmoor.Platform;

/// <summary>Tweens, intervals and callbacks played one after another (after an optional initial delay).</summary>
public sealed class Sequence : Tween
{
    private readonly List<Step> steps = new();
    private float length;
    private float played;
    private int nextCallback;

    internal Sequence() : base(0f) { }

    private readonly record struct Step(float Start, Tween? Tween, Action? Callback);

    /// <summary>Total length of the appended steps in seconds.</summary>
    public override float Duration => length;

    public Sequence Append(Tween tween)
    {
        Engine.Current.Tweens.Adopt(tween);
        steps.Add(new Step(length, tween, null));
        // Read once, so set delay and loops before appending. Delay 0.5, duration 2 and 2 loops
        // add 4.5 seconds; an endless tween counts as one loop.
        length += tween.Delay + tween.Duration * Math.Max(1, tween.Loops);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        length += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        steps.Add(new Step(length, null, callback));
        return this;
    }

    protected override void Apply(float t) { }

    internal override bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (!AdvanceDelay(ref dt)) return true;
        if (!IsAlive())
        {
            Kill();
            return false;
        }
        played += dt;
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            // Starts never decrease, so no later step is due either; the tolerance absorbs float
            // rounding in the summed time.
            if (played + 1e-6f < s.Start) break;
            if (s.Tween is not null)
            {
                // Each child gets only its share of the frame since it began.
                if (s.Tween.IsActive) s.Tween.Advance(MathF.Min(dt, played - s.Start));
            }
            else if (i >= nextCallback)
            {
                // Moved on before the call, so a callback that completes the sequence is not run
                // again by CompleteNow.
                nextCallback = i + 1;
                s.Callback!();
                if (!IsActive) return false;
            }
        }
        if (played + 1e-6f < length || HasPendingCallbacks()) return true;
        Kill(complete: true);
        return false;
    }

    private bool HasPendingCallbacks()
    {
        for (int i = nextCallback; i < steps.Count; i++)
            if (steps[i].Callback is not null) return true;
        return false;
    }

    /// <summary>Skipping to the end finishes every step in order: children at their end values, callbacks run.</summary>
    protected override void CompleteNow()
    {
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            if (s.Tween is not null) s.Tween.Kill(complete: true);
            else if (i >= nextCallback)
            {
                nextCallback = i + 1;
                s.Callback!();
            }
        }
        played = length;
    }

    protected override void OnKilled()
    {
        foreach (var s in steps) s.Tween?.Kill();
    }
}
