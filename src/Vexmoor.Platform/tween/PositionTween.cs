/*
 * Moves a scene object in a straight line from where it stands when the tween begins, and dies
 * once the object is destroyed.
 */
using System.Numerics;

namespace Vexmoor.Platform;

internal sealed class PositionTween : Tween
{
    private readonly SceneObject obj;
    private readonly Vector3 to;
    private readonly bool local;
    private Vector3 from;

    public PositionTween(SceneObject obj, Vector3 to, float duration, bool local) : base(duration)
    {
        this.obj = obj;
        this.to = to;
        this.local = local;
    }

    /// <summary>
    /// Must read the same space that Apply writes, or the object would jump under a moved parent.
    /// </summary>
    protected override void Capture() => from = local ? obj.LocalPosition : obj.Position;

    protected override void Apply(float t)
    {
        var p = from + (to - from) * t;
        if (local) obj.LocalPosition = p; else obj.Position = p;
    }

    protected override bool IsTargetAlive() => !obj.IsDestroyed;
}
