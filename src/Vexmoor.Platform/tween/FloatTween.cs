/*
 * Animates a float through delegates: get supplies the start value once, when the tween begins,
 * and set receives each interpolated value.
 */
namespace Vexmoor.Platform;

internal sealed class FloatTween : Tween
{
    private readonly Func<float> get;
    private readonly Action<float> set;
    private readonly float to;
    private readonly Component? owner;
    private float from;

    public FloatTween(Func<float> get, Action<float> set, float to, float duration, Component? owner = null) : base(duration)
    {
        this.get = get;
        this.set = set;
        this.to = to;
        this.owner = owner;
    }

    protected override void Capture() => from = get();

    /// <summary>
    /// From 2 to 6 at fraction 0.75 this sets 5.
    /// </summary>
    protected override void Apply(float t) => set(from + (to - from) * t);

    protected override bool IsTargetAlive() => owner is null || !owner.IsDestroyed;
}
