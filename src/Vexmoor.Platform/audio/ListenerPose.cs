using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>Where the listener is and which way it faces (+X right, +Y up, +Z forward).</summary>
public readonly record struct ListenerPose(Vector3 Position, Quaternion Rotation)
{
    public static ListenerPose Origin => new(Vector3.Zero, Quaternion.Identity);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
}
