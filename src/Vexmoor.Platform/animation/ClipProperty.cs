namespace Vexmoor.Platform;

/// <summary>
/// What one curve of an <see cref="AnimationClip"/> drives on its target object. Rotation is keyed either as Euler degrees
/// (composed Y·X·Z like everywhere else) or as quaternion components, never both for one object in one clip.
/// </summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    EulerX, EulerY, EulerZ,
    QuaternionX, QuaternionY, QuaternionZ, QuaternionW,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>A named float channel of a component on the target (see <see cref="IAnimatableFloat"/>).</summary>
    Float,
}
