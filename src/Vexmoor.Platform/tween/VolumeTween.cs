namespace Vexmoor.Platform;

// A volume straight through its target: one object per fade, no delegates or captures.
internal sealed class VolumeTween : Tween
{
    private readonly IVolumeTarget target;
    private readonly float to;
    private readonly Component? owner;
    private float from;

    public VolumeTween(IVolumeTarget target, float to, float duration) : base(duration)
    {
        this.target = target;
        this.to = to;
        owner = target as Component;
    }

    protected override void Capture() => from = target.Volume;

    protected override void Apply(float t) => target.Volume = from + (to - from) * t;

    protected override bool IsTargetAlive() => owner is null || !owner.IsDestroyed;
}
