namespace Vexmoor.Platform;

// An alpha straight through its target: one object per fade, no delegates or captures.
internal sealed class AlphaTween : Tween
{
    private readonly IAlphaTarget target;
    private readonly float to;
    private readonly Component? owner;
    private float from;

    public AlphaTween(IAlphaTarget target, float to, float duration) : base(duration)
    {
        this.target = target;
        this.to = to;
        owner = target as Component;
    }

    protected override void Capture() => from = target.Alpha;

    protected override void Apply(float t) => target.Alpha = from + (to - from) * t;

    protected override bool IsTargetAlive() => owner is null || !owner.IsDestroyed;
}
