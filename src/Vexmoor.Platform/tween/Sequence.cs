namespace Vexmoor.Platform;

/// <summary>Tweens, intervals and callbacks played one after another (after an optional initial delay).</summary>
public sealed class Sequence : Tween
{
    private readonly List<Step> steps = new();
    private float length;
    private float played;

    internal Sequence() : base(0f) { }

    private readonly record struct Step(float Start, Tween? Tween, Action? Callback);

    public Sequence Append(Tween tween)
    {
        Engine.Current.Tweens.Adopt(tween);
        tween.InSequence = true;
        steps.Add(new Step(length, tween, null));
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

    /// <summary>Total length of the appended steps in seconds.</summary>
    public float Length => length;

    private int nextCallback;

    protected override void Apply(float t) { }

    internal bool AdvanceSequence(float dt)
    {
        played += dt;
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            if (played + 1e-6f < s.Start) break;
            if (s.Tween is not null)
            {
                if (s.Tween.IsActive)
                {
                    // Hand each child only its share of the frame since it began.
                    float local = MathF.Min(dt, played - s.Start);
                    s.Tween.Advance(local);
                }
            }
            else if (i >= nextCallback)
            {
                nextCallback = i + 1;
                s.Callback!();
                if (!IsActive) return false;
            }
        }
        return played + 1e-6f < length || HasPendingCallbacks();
    }

    private bool HasPendingCallbacks()
    {
        for (int i = nextCallback; i < steps.Count; i++)
            if (steps[i].Callback is not null) return true;
        return false;
    }

    protected override void OnKilled()
    {
        foreach (var s in steps) s.Tween?.Kill();
    }
}
