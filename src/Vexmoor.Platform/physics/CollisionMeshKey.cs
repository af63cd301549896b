using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>What a collision mesh is made from: the source (a mesh or terrain data) at one version, placed one way in its body.</summary>
internal readonly record struct CollisionMeshKey(object Source, int Version, Vector3 Translation, Quaternion Rotation, Vector3 Scale)
{
    public CollisionMeshKey(object source, int version, in ShapePlacement placement)
        : this(source, version, placement.Translation, placement.Rotation, placement.Scale)
    {
    }
}
