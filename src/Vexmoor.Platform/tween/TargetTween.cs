namespace Vexmoor.Platform;

// One number of a target straight to a value: one object per fade, no delegates or captures.
internal abstract class TargetTween : Tween
{
    private readonly float to;
    private readonly Component? owner;
    private float from;

    protected TargetTween(object target, float to, float duration) : base(duration)
    {
        this.to = to;
        owner = target as Component;
    }

    protected abstract float Value { get; set; }

    protected override void Capture() => from = Value;

    protected override void Apply(float t) => Value = from + (to - from) * t;

    protected override bool IsTargetAlive() => owner is null || !owner.IsDestroyed;
}
