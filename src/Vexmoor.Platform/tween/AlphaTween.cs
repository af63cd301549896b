/*
 * Fades an opacity by exposing it as Value, which the base class captures and interpolates.
 */
namespace Vexmoor.Platform;

internal sealed class AlphaTween : TargetTween
{
    private readonly IAlphaTarget target;

    public AlphaTween(IAlphaTarget target, float to, float duration) : base(target, to, duration) => this.target = target;

    protected override float Value { get => target.Alpha; set => target.Alpha = value; }
}
