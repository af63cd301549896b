using System.Numerics;
using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Vexmoor.Platform;

/// <summary>
/// Base of every collider. An enabled collider on an active object takes part in physics: it blocks bodies and the
/// character controller and is found by casts. A trigger collider blocks nothing and reports entries instead.
/// Colliders attach to the nearest <see cref="RigidBody"/> on their object or above it; without one they are static
/// and follow their object when it moves.
/// </summary>
public abstract class Collider : Component
{
    private static int nextId;
    private bool isTrigger;

    internal readonly int Id = Interlocked.Increment(ref nextId);
    internal readonly List<RigidBodyShape> Shapes = new();
    internal PhysicsWorld? World;
    internal JRigidBody? Body;
    internal bool OwnsBody;
    internal RigidBody? Attached;
    internal int StaticIndex = -1;
    internal int RegistryIndex = -1;
    internal TriangleBvh? Bvh;
    // Mesh and terrain colliders: the shared collision data, the scale its reads apply (one when the data is placed
    // already), and for a static one its single entry in the world's tree.
    internal CollisionMesh? Collision;
    internal Vector3 CollisionScale = Vector3.One;
    internal MeshProxy? Proxy;
    // Set while shapes are built: the collider is static and solid, so it stands in the tree as one proxy.
    internal bool StandsAlone;
    internal int TriggerIndex = -1;
    internal int MoverIndex = -1;
    // The last sweep or overlap that listed this collider among its candidates.
    internal int QueryStamp;
    internal int SyncedVersion;
    internal Vector3 SyncedScale;
    // Where a collider on a child of a rigid body sat in the body's frame when its shapes were made.
    internal Vector3 AttachedOffset;
    internal Quaternion AttachedRotation = Quaternion.Identity;

    /// <summary>A trigger blocks nothing; colliders entering it raise the enter and exit hooks.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Attached;

    /// <summary>True while the collider takes part in physics (enabled, on an active object).</summary>
    public bool IsInPhysics => World is not null;

    /// <summary>World-space box around the collider's shapes; empty while it is not in physics.</summary>
    public virtual Bounds Bounds
    {
        get
        {
            if (Bvh is { } bvh && Body is { } body)
            {
                // A mesh's box from its tree's corners rather than from every triangle.
                var rotation = body.Orientation.ToQ();
                var origin = body.Position.ToV();
                bvh.Box(CollisionScale, out var lo, out var hi);
                var box = new Bounds(origin + Vector3.Transform(lo, rotation), Vector3.Zero);
                for (int i = 1; i < 8; i++)
                {
                    var corner = new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
                    box.Encapsulate(origin + Vector3.Transform(corner, rotation));
                }
                return box;
            }
            if (Shapes.Count == 0) return new Bounds(Object?.Position ?? Vector3.Zero, Vector3.Zero);
            var b = Shapes[0].WorldBoundingBox.ToBounds();
            for (int i = 1; i < Shapes.Count; i++) b.Encapsulate(Shapes[i].WorldBoundingBox.ToBounds());
            return b;
        }
    }

    protected override void OnEnabled() => Engine.Physics.Register(this);

    protected override void OnDisabled() => World?.Unregister(this);

    protected override void OnDestroyed() => World?.Unregister(this);

    /// <summary>Settings that shape the collider changed: rebuild it if it is in physics.</summary>
    protected void ShapeChanged() => World?.Rebuild(this);

    /// <summary>Whether a static, solid collider of this kind may stand in the world's tree as one proxy over its triangles.</summary>
    internal virtual bool CanStandAlone => false;

    /// <summary>Builds the physics shapes in the carrying body's frame.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> shapes, in ShapePlacement placement);

    /// <summary>True when the collider's source data changed since its shapes were built.</summary>
    internal virtual bool NeedsRebuild => false;

    /// <summary>A triangle of the physics mesh in the source mesh's numbering.</summary>
    internal virtual int MapTriangle(int physicsIndex) => -1;

    /// <summary>The mesh triangle a shape stands for, or −1.</summary>
    internal virtual int TriangleIndexOf(RigidBodyShape shape) => -1;

    /// <summary>Whether this collider owns the given shape (fast path for bodies carrying several colliders).</summary>
    internal virtual bool Owns(RigidBodyShape shape)
    {
        for (int i = 0; i < Shapes.Count; i++)
            if (ReferenceEquals(Shapes[i], shape)) return true;
        return false;
    }
}
