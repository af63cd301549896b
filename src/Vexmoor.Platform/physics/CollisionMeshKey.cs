using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// What a collision mesh is made from: the source (a mesh or terrain data) at one version, placed one way in its
/// body; or, with <see cref="MeshSpace"/>, left in the source's own space for colliders that apply their (positive)
/// scale as they read it.
/// </summary>
internal readonly record struct CollisionMeshKey(object Source, int Version, Vector3 Translation, Quaternion Rotation, Vector3 Scale, bool MeshSpace = false)
{
    public CollisionMeshKey(object source, int version, in ShapePlacement placement)
        : this(source, version, placement.Translation, placement.Rotation, placement.Scale)
    {
    }

    public static CollisionMeshKey InMeshSpace(object source, int version) =>
        new(source, version, Vector3.Zero, Quaternion.Identity, Vector3.One, MeshSpace: true);

    public bool Mirrored => Scale.X * Scale.Y * Scale.Z < 0f;
}
