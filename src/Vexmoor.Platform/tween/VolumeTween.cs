/*
 * Binds the target's volume to the `Value` property of `TargetTween`, which takes the end value
 * and duration.
 */
namespace Vexmoor.Platform;

internal sealed class VolumeTween : TargetTween
{
    private readonly IVolumeTarget target;

    public VolumeTween(IVolumeTarget target, float to, float duration) : base(target, to, duration) => this.target = target;

    protected override float Value { get => target.Volume; set => target.Volume = value; }
}
