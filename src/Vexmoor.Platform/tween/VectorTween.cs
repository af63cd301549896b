/*
 * Blends a vector in a straight line from the value `get` returns at capture to a fixed end,
 * writing each step through `set`.
 */
using System.Numerics;

namespace Vexmoor.Platform;

internal sealed class VectorTween : Tween
{
    private readonly Func<Vector3> get;
    private readonly Action<Vector3> set;
    private readonly Vector3 to;
    private Vector3 from;

    public VectorTween(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) : base(duration)
    {
        this.get = get;
        this.set = set;
        this.to = to;
    }

    protected override void Capture() => from = get();

    /// <summary>
    /// From 2 to 6, t = 0.25 writes 3.
    /// </summary>
    protected override void Apply(float t) => set(from + (to - from) * t);
}
