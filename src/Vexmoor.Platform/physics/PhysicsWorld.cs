using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Vexmoor.Platform;

/// <summary>
/// The engine's physics: colliders, rigid bodies and character controllers over a Jitter2 world, stepped in the
/// engine's fixed step; layers and their collision pairs; ray, sphere and capsule casts and overlaps; trigger
/// enter and exit. One per engine, reached as <c>engine.Physics</c>.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Every layer but "Ignore Raycast": what casts look at unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << PhysicsLayers.IgnoreRaycastLayer);

    public const int AllLayers = ~0;

    /// <summary>The longest single step handed to the solver; longer fixed steps are split.</summary>
    public const float MaxSolverStep = 1f / 60f;

    private readonly Engine engine;
    private readonly World world;
    private readonly List<Collider> registered = new();
    private readonly List<Collider> statics = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<CharacterController> controllers = new();
    private readonly ContactRoom room;
    private bool disposed;

    internal PhysicsWorld(Engine engine, PhysicsSettings? settings = null)
    {
        this.engine = engine;
        settings ??= new PhysicsSettings();
        Layers = settings.Layers;
        QueriesHitTriggers = settings.QueriesHitTriggers;
        world = new World { ThreadModel = World.ThreadModelType.Regular };
        world.Gravity = settings.Gravity.ToJ();
        world.BroadPhaseFilter = new LayerFilter(this);
        world.DynamicTree.Filter = MayTouch;
        Caster = new ShapeCaster(world.DynamicTree);
        room = new ContactRoom(world);
        InitQueries();
    }

    public PhysicsLayers Layers { get; }

    /// <summary>Acceleration of dynamic bodies that use gravity, m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => world.Gravity.ToV();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>Whether casts and overlaps report triggers when they ask <see cref="QueryTriggers.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Colliders currently taking part (character controllers included).</summary>
    public int ColliderCount => registered.Count;

    public int RigidBodyCount => bodies.Count;

    internal DynamicTree Tree => world.DynamicTree;

    internal ShapeCaster Caster { get; }

    internal Engine Engine => engine;

    public bool IsDisposed => disposed;

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (disposed || c.World is not null || !c.IsActiveAndEnabled) return;
        if (c is CharacterController cc)
        {
            RegisterController(cc);
            return;
        }
        var obj = c.Object;
        var rb = FindBody(c);
        JRigidBody body;
        ShapePlacement placement;
        if (rb is not null)
        {
            body = rb.Body!;
            var inv = Quaternion.Inverse(rb.Object.Rotation);
            placement = new ShapePlacement(
                Vector3.Transform(obj.Position - rb.Object.Position, inv),
                Quaternion.Normalize(inv * obj.Rotation),
                obj.LossyScale);
            c.AttachedOffset = placement.Translation;
            c.AttachedRotation = placement.Rotation;
        }
        else
        {
            body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = obj.Position.ToJ();
            body.Orientation = obj.Rotation.ToJ();
            body.Tag = c;
            ContactRoom.ForBody(body);
            placement = ShapePlacement.Scaled(obj.LossyScale);
        }

        c.Shapes.Clear();
        c.StandsAlone = rb is null && !c.IsTrigger && c.CanStandAlone;
        c.World = this;
        c.Body = body;
        try
        {
            c.BuildShapes(c.Shapes, placement);
            if (c.Shapes.Count > 0) body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"{c.GetType().Name} on '{obj.Name}' cannot take part in physics: {e.Message}");
            c.Shapes.Clear();
        }
        if (c.StandsAlone && c.Collision is not null) AddProxy(c);

        c.Attached = rb;
        c.OwnsBody = rb is null;
        c.SyncedVersion = obj.TransformVersion;
        c.SyncedScale = obj.LossyScale;
        AddRegistered(c);
        if (rb is not null)
        {
            rb.Colliders.Add(c);
            rb.UpdateMass();
        }
        else
        {
            SlotList.Add(statics, c, SlotList.Static);
        }
        if (c.IsTrigger) AddTrigger(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        ForgetTriggerPairs(c);
        if (c.IsTrigger || c.TriggerIndex >= 0) RemoveTrigger(c);
        if (c is CharacterController cc) controllers.Remove(cc);
        if (c.StaticIndex >= 0) RemoveStatic(c);
        if (c.Proxy is not null) RemoveProxy(c);
        var body = c.Body;
        if (!disposed && body is not null && body.IsValid)
        {
            if (c.OwnsBody) world.Remove(body);
            else if (c.Shapes.Count > 0) body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        }
        if (c.Attached is { } rb)
        {
            rb.Colliders.Remove(c);
            rb.UpdateMass();
        }
        c.Shapes.Clear();
        c.Bvh = null;
        if (c.Collision is { } mesh) ReleaseCollisionMesh(mesh);
        c.Collision = null;
        c.CollisionScale = Vector3.One;
        c.World = null;
        c.Body = null;
        c.Attached = null;
        c.OwnsBody = false;
        RemoveMover(c);
        SlotList.Remove(registered, c, SlotList.Registry);
    }

    private void AddRegistered(Collider c)
    {
        SlotList.Add(registered, c, SlotList.Registry);
        if (Moves(c)) AddMover(c);
    }

    /// <summary>Shape settings changed: build the collider again where it stands.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.World != this) return;
        Unregister(c);
        Register(c);
    }

    private void RemoveStatic(Collider c) => SlotList.Remove(statics, c, SlotList.Static);

    private void RegisterController(CharacterController cc)
    {
        var body = world.CreateRigidBody();
        body.MotionType = MotionType.Kinematic;
        body.Position = cc.WorldCenter.ToJ();
        body.Orientation = JQuaternion.Identity;
        body.AffectedByGravity = false;
        body.Tag = cc;
        ContactRoom.ForBody(body);
        cc.Shapes.Clear();
        cc.BuildShapes(cc.Shapes, ShapePlacement.Scaled(Vector3.One));
        body.AddShapes(cc.Shapes, MassInertiaUpdateMode.Preserve);
        cc.World = this;
        cc.Body = body;
        cc.OwnsBody = true;
        cc.Attached = null;
        AddRegistered(cc);
        controllers.Add(cc);
        if (cc.IsTrigger) AddTrigger(cc);
    }

    /// <summary>The nearest active rigid body in physics on the collider's object or above it.</summary>
    private static RigidBody? FindBody(Collider c)
    {
        for (var o = c.Object; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.Body is not null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    internal void Register(RigidBody rb)
    {
        if (disposed || rb.Body is not null || !rb.IsActiveAndEnabled) return;
        var obj = rb.Object;
        var body = world.CreateRigidBody();
        body.Position = obj.Position.ToJ();
        body.Orientation = obj.Rotation.ToJ();
        body.Tag = rb;
        rb.Body = body;
        rb.World = this;
        rb.Configure(body);
        ContactRoom.ForBody(body);
        rb.SyncedVersion = obj.TransformVersion;
        SlotList.Add(bodies, rb, SlotList.Body);
        // Colliders of the subtree that now belong to this body move over to it.
        foreach (var c in obj.GetComponentsInChildren<Collider>())
        {
            if (c.World == this && c is not CharacterController && FindBody(c) == rb && c.Attached != rb) Rebuild(c);
        }
        rb.UpdateMass();
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb.World != this || rb.Body is null) return;
        LetGo(rb);
        var moving = rb.Colliders.ToArray();
        foreach (var c in moving) Unregister(c);
        rb.Release();
        if (!disposed && rb.Body.IsValid) world.Remove(rb.Body);
        rb.Body = null;
        rb.World = null;
        SlotList.Remove(bodies, rb, SlotList.Body);
        // Colliders that stay go back to being static (or to a body further up).
        foreach (var c in moving)
        {
            if (c.IsActiveAndEnabled && !c.Object.IsBeingDestroyed) Register(c);
        }
    }

    /// <summary>The collider a tree proxy belongs to, or null for proxies that are not ours.</summary>
    internal static Collider? OwnerOf(IDynamicTreeProxy proxy)
    {
        if (proxy is MeshProxy mesh) return mesh.Collider;
        if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) return null;
        switch (body.Tag)
        {
            case Collider c:
                return c;
            case RigidBody rb:
                var list = rb.Colliders;
                for (int i = 0; i < list.Count; i++)
                    if (list[i].Owns(shape)) return list[i];
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// The collider a query should see for a tree entry: as <see cref="OwnerOf"/>, but null for the triangle shapes
    /// made around bodies on a mesh that stands in the tree as one proxy (the proxy answers for the whole mesh).
    /// </summary>
    internal static Collider? QueryOwnerOf(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        return c != null && c.Proxy is not null && proxy is TriangleShape ? null : c;
    }

    // ---- the step ----

    /// <summary>One fixed step: objects to bodies, the solver, bodies back to objects, then trigger callbacks.</summary>
    internal void Step(float step)
    {
        if (disposed || !(step > 0f)) return;
        SyncStatics();
        SyncAttachedChildren();
        SyncBodies(step);
        SyncControllers();

        room.ForWorld(bodies.Count + controllers.Count);
        int n = Math.Max(1, (int)MathF.Ceiling(step / MaxSolverStep - 1e-4f));
        float sub = step / n;
        for (int i = 0; i < n; i++)
        {
            HoldTrianglesNearBodies(sub);
            world.Step(sub, false);
        }

        WriteBackBodies();
        UpdateTriggers();
    }

    /// <summary>Static colliders follow their objects; changed scale or source data rebuilds them.</summary>
    private void SyncStatics()
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var obj = c.Object;
            bool moved = obj.TransformVersion != c.SyncedVersion;
            // A new scale, new data, or a move under a rigid body (re-parented): the shapes are made again.
            if (c.NeedsRebuild || (moved && (obj.LossyScale != c.SyncedScale || FindBody(c) is not null)))
            {
                Rebuild(c);
                // The list changed under us: the rebuilt collider went to the end.
                i--;
                continue;
            }
            if (!moved) continue;
            c.SyncedVersion = obj.TransformVersion;
            c.Body!.Position = obj.Position.ToJ();
            c.Body.Orientation = obj.Rotation.ToJ();
            if (c.Proxy is { } proxy) MoveProxy(proxy);
        }
    }

    private readonly List<Collider> reattach = new();

    /// <summary>
    /// Colliders on children of a rigid body: when the child moved within the body, or left it (re-parented),
    /// the shapes are made again where the child is now.
    /// </summary>
    private void SyncAttachedChildren()
    {
        for (int b = 0; b < bodies.Count; b++)
        {
            var rb = bodies[b];
            var colliders = rb.Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                var obj = c.Object;
                if (ReferenceEquals(obj, rb.Object)) continue;
                var inv = Quaternion.Inverse(rb.Object.Rotation);
                var offset = Vector3.Transform(obj.Position - rb.Object.Position, inv);
                var rotation = inv * obj.Rotation;
                if (Vector3.DistanceSquared(offset, c.AttachedOffset) > 1e-8f
                    || MathF.Abs(Quaternion.Dot(rotation, c.AttachedRotation)) < 0.999999f
                    || !ReferenceEquals(FindBody(c), rb))
                    reattach.Add(c);
            }
        }
        if (reattach.Count == 0) return;
        foreach (var c in reattach) Rebuild(c);
        reattach.Clear();
    }

    private void SyncBodies(float step)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            var obj = rb.Object;
            if (obj.TransformVersion != rb.SyncedVersion)
            {
                // Moved by the game, not by physics: a teleport.
                body.Position = obj.Position.ToJ();
                body.Orientation = obj.Rotation.ToJ();
                rb.SyncedVersion = obj.TransformVersion;
            }
            rb.WasActive = body.IsActive;
            if (!rb.IsKinematic) continue;

            bool moving = rb.HasMovePosition || rb.HasMoveRotation;
            if (rb.HasMovePosition)
                body.Velocity = ((rb.MoveTargetPosition - body.Position.ToV()) / step).ToJ();
            else if (rb.MovedLastStep)
                body.Velocity = JVector.Zero;
            if (rb.HasMoveRotation)
            {
                var delta = Quaternion.Normalize(rb.MoveTargetRotation * Quaternion.Inverse(body.Orientation.ToQ()));
                if (delta.W < 0) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.Zero;
                body.AngularVelocity = (axis * (angle / step)).ToJ();
            }
            else if (rb.MovedLastStep)
                body.AngularVelocity = JVector.Zero;
            rb.MovedLastStep = moving;
        }
    }

    /// <summary>Controllers moved by the game (a teleport, or a change of size) bring their physics capsule along.</summary>
    private void SyncControllers()
    {
        for (int i = 0; i < controllers.Count; i++) controllers[i].SyncBody();
    }

    private void WriteBackBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic)
            {
                if (!rb.HasMovePosition && !rb.HasMoveRotation) continue;
                // Integration lands within rounding of the target; put it exactly there.
                if (rb.HasMovePosition && Vector3.DistanceSquared(body.Position.ToV(), rb.MoveTargetPosition) > 1e-8f)
                    body.Position = rb.MoveTargetPosition.ToJ();
                if (rb.HasMoveRotation && Rotations.Angle(body.Orientation.ToQ(), rb.MoveTargetRotation) > 0.01f)
                    body.Orientation = rb.MoveTargetRotation.ToJ();
                rb.HasMovePosition = rb.HasMoveRotation = false;
            }
            else if (!body.IsActive && !rb.WasActive) continue;
            var obj = rb.Object;
            obj.SetPositionAndRotation(body.Position.ToV(), body.Orientation.ToQ());
            rb.SyncedVersion = obj.TransformVersion;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }

    /// <summary>
    /// Which tree entries may form a pair: never two shapes of one body, and never two static bodies, which nothing
    /// moves against each other: a level of overlapping props would otherwise fill the pair set with pairs that
    /// every step walks and throws away.
    /// </summary>
    private static bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // A mesh proxy pairs with nothing: bodies meet the triangle shapes made around them instead.
        if (a is MeshProxy || b is MeshProxy) return false;
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ReferenceEquals(ba, bb)) return false;
        return ba is null || bb is null || ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static;
    }

    /// <summary>Keeps triggers and layer pairs that do not collide out of the solver.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld owner;

        public LayerFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = OwnerOf(proxyA);
            var b = OwnerOf(proxyB);
            if (a is null || b is null) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            return owner.Layers.DoLayersCollide(a.Object.Layer, b.Object.Layer);
        }
    }
}
