using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>What a ray or shape cast hit.</summary>
public readonly struct CastHit
{
    public CastHit(Collider collider, Vector3 point, Vector3 normal, float distance, int triangleIndex)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        TriangleIndex = triangleIndex;
    }

    public Collider Collider { get; }

    public RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The object owning the hit collider.</summary>
    public SceneObject? Object => Collider?.Object;

    /// <summary>Impact point on the hit surface, world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Surface normal at the impact, facing the caster.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance travelled along the cast direction to the impact.</summary>
    public float Distance { get; }

    /// <summary>For a mesh collider, the triangle hit, numbered across sub-meshes in order; −1 otherwise.</summary>
    public int TriangleIndex { get; }

    public override string ToString() => $"{Collider} at {Point} (distance {Distance})";
}
