/*
 * Turns a scene object from the rotation it has when the tween begins to a target, in local or
 * world space, and dies once the object is destroyed.
 */
using System.Numerics;

namespace Vexmoor.Platform;

internal sealed class RotationTween : Tween
{
    private readonly SceneObject obj;
    private readonly Quaternion to;
    private readonly bool local;
    private Quaternion from;

    public RotationTween(SceneObject obj, Quaternion to, float duration, bool local) : base(duration)
    {
        this.obj = obj;
        // Slerp expects unit quaternions, so a caller's unnormalised target is scaled to length 1
        // here.
        this.to = Quaternion.Normalize(to);
        this.local = local;
    }

    protected override void Capture() => from = local ? obj.LocalRotation : obj.Rotation;

    protected override void Apply(float t)
    {
        // Quaternion.Slerp takes the shorter arc; t beyond [0, 1] never occurs with our easings.
        var q = Quaternion.Normalize(Quaternion.Slerp(from, to, t));
        if (local) obj.LocalRotation = q; else obj.Rotation = q;
    }

    protected override bool IsTargetAlive() => !obj.IsDestroyed;
}
