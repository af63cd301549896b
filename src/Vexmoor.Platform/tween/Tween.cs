using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// An animation of one value over a duration. Created tweens start on the next advance of the engine's
/// <see cref="TweenRunner"/> and pick up their start value then (after any delay). Configure fluently:
/// <c>Tween.Float(...).SetEase(Ease.Linear).SetDelay(1).SetLoops(-1, LoopType.Yoyo).OnComplete(...)</c>.
/// </summary>
public abstract class Tween
{
    private Action? onComplete;
    private Action? onKill;

    protected Tween(float duration)
    {
        Duration = MathF.Max(0f, duration);
    }

    /// <summary>Seconds one loop takes (a sequence: its appended steps).</summary>
    public virtual float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>Seconds played, delay excluded, across loops.</summary>
    public float Elapsed { get; private set; }

    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>Running or waiting to run: neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    internal bool InSequence;
    private bool begun;
    private float delayLeft;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); delayLeft = Delay; return this; }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween OnComplete(Action action) { onComplete += action; return this; }

    public Tween OnKill(Action action) { onKill += action; return this; }

    private Component? owner;

    /// <summary>Ties the tween to a component: once that is destroyed (its scene unloaded, say) the tween dies quietly.</summary>
    public Tween SetOwner(Component? component) { owner = component; return this; }

    /// <summary>Stops the tween where it is; its completion callback does not run unless <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            CompleteNow();
            IsComplete = true;
            onComplete?.Invoke();
            return;
        }
        IsKilled = true;
        OnKilled();
        onKill?.Invoke();
    }

    protected virtual void OnKilled() { }

    /// <summary>Puts the target at its end value (a sequence: finishes every step).</summary>
    protected virtual void CompleteNow()
    {
        Begin();
        Apply(Loops < 0 ? 1f : EndFraction());
    }

    /// <summary>Total length including delay; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Moves the tween on by game seconds; returns false once it has ended.</summary>
    internal virtual bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (!AdvanceDelay(ref dt)) return true;
        if (!IsAlive())
        {
            IsKilled = true;
            return false;
        }
        Begin();
        Elapsed += dt;
        bool finished = Loops > 0 && Elapsed >= Duration * Loops - 1e-6f;
        if (finished)
        {
            Apply(EndFraction());
            IsComplete = true;
            onComplete?.Invoke();
            return false;
        }
        float loopPos = Duration <= 0f ? 1f : Elapsed / Duration;
        int loopIndex = (int)MathF.Floor(loopPos);
        float t = loopPos - loopIndex;
        if (LoopType == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        Apply(Easing.Apply(Ease, t));
        return true;
    }

    /// <summary>Consumes delay; true once the delay is over, with <paramref name="dt"/> reduced to what is left.</summary>
    internal bool AdvanceDelay(ref float dt)
    {
        if (delayLeft <= 0f) return true;
        if (dt < delayLeft) { delayLeft -= dt; return false; }
        dt -= delayLeft;
        delayLeft = 0f;
        return true;
    }

    private float EndFraction() => LoopType == LoopType.Yoyo && Loops % 2 == 0 ? 0f : 1f;

    private void Begin()
    {
        if (begun) return;
        begun = true;
        Capture();
    }

    /// <summary>Reads the start value from the target (when the tween begins, after its delay).</summary>
    protected virtual void Capture() { }

    /// <summary>Sets the target to the value at eased fraction <paramref name="t"/>.</summary>
    protected abstract void Apply(float t);

    /// <summary>A tween whose target is gone is killed quietly.</summary>
    protected virtual bool IsTargetAlive() => true;

    internal bool IsAlive() => (owner is null || !owner.IsDestroyed) && IsTargetAlive();

    // ---- factories ----

    private static T Register<T>(T tween) where T : Tween
    {
        Engine.Current.Tweens.Add(tween);
        return tween;
    }

    /// <summary>A float from its current value (read through <paramref name="get"/> when it begins) to <paramref name="to"/>.</summary>
    public static Tween To(Func<float> get, Action<float> set, float to, float duration) =>
        Register(new FloatTween(get, set, to, duration));

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, reported to <paramref name="set"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> set) =>
        Register(new FloatTween(() => from, set, to, duration));

    public static Tween Vector(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        Register(new VectorTween(get, set, to, duration));

    /// <summary>An alpha (anything with an <see cref="IAlphaTarget.Alpha"/>) towards <paramref name="to"/>.</summary>
    public static Tween Alpha(IAlphaTarget target, float to, float duration) => Register(new AlphaTween(target, to, duration));

    public static Tween Volume(IVolumeTarget target, float to, float duration) => Register(new VolumeTween(target, to, duration));

    public static Tween Position(SceneObject obj, Vector3 to, float duration) =>
        Register(new PositionTween(obj, to, duration, local: false));

    public static Tween LocalPosition(SceneObject obj, Vector3 to, float duration) =>
        Register(new PositionTween(obj, to, duration, local: true));

    /// <summary>A rotation along the shortest path.</summary>
    public static Tween Rotation(SceneObject obj, Quaternion to, float duration) =>
        Register(new RotationTween(obj, to, duration, local: false));

    public static Tween LocalRotation(SceneObject obj, Quaternion to, float duration) =>
        Register(new RotationTween(obj, to, duration, local: true));

    /// <summary>An empty timer that completes after <paramref name="duration"/>.</summary>
    public static Tween Interval(float duration) => Register(new FloatTween(() => 0f, _ => { }, 0f, duration));

    public static Sequence Sequence() => Register(new Sequence());
}
