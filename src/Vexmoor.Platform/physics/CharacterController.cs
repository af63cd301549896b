using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexmoor.Platform;

/// <summary>
/// A kinematic, always upright capsule moved by <see cref="Move"/>: collide-and-slide against the colliders on the
/// layers its object's layer collides with (static, kinematic and dynamic alike). It slides along walls, climbs steps
/// up to <see cref="StepOffset"/>, refuses slopes steeper than <see cref="SlopeLimit"/>, keeps <see cref="SkinWidth"/>
/// of clearance from what it touches, and reports where it touched (<see cref="CollisionFlags"/>), whether it stood
/// on something (<see cref="IsGrounded"/>) and the velocity it actually moved at. Components of its object that
/// implement <see cref="ICapsuleHitReceiver"/> hear of each contact. Dynamic bodies are not pushed by moves; the
/// physics pushes them out of the capsule when they move into it. The object's position is read at every move, so
/// setting it between moves teleports the capsule.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int SlideIterations = 5;
    private const float Gap = 0.001f;
    private const float StepTolerance = 0.02f;

    private float height = 2f;
    private float radius = 0.5f;
    private Vector3 center;
    private float skinWidth = 0.08f;
    private float stepOffset = 0.3f;
    private float slopeLimit = 45f;
    private float minMoveDistance;

    // Effective sizes of the current move (object scale applied).
    private float r, halfCylinder, skin, cosSlope;
    private int mask;
    private CapsuleShape? capsuleShape;
    // Room for every hit a move can make (two attempts of three passes), so no move grows them.
    private const int MostHits = 2 * 3 * SlideIterations;
    private readonly List<CapsuleHit> hits = new(MostHits);
    private CapsuleHit[] dispatchBuffer = new CapsuleHit[MostHits];
    private bool dispatching;
    // What the capsule overlaps when it is pushed out: room for a corner of crates.
    private readonly List<ShapeCaster.Contact> contacts = new(16);
    private readonly Func<Collider, bool> blocks;
    private readonly DynamicTree.RayCastFilterPre rayPre;

    public CharacterController()
    {
        blocks = BlocksCollider;
        rayPre = Blocks;
    }

    /// <summary>Total capsule height, ends included (default 2).</summary>
    public float Height
    {
        get => height;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Height must not be negative: {value}.");
            height = value;
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Radius must be above zero: {value}.");
            radius = value;
        }
    }

    /// <summary>Centre of the capsule in the object's frame (the player puts it half the height above its feet).</summary>
    public Vector3 Center
    {
        get => center;
        set => center = value;
    }

    /// <summary>Clearance kept between the capsule and what it touches (default 0.08, about a tenth of a usual radius).</summary>
    public float SkinWidth
    {
        get => skinWidth;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), $"Skin width must not be negative: {value}.");
            skinWidth = value;
        }
    }

    /// <summary>Highest step climbed without jumping, in metres (default 0.3).</summary>
    public float StepOffset
    {
        get => stepOffset;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), $"Step offset must not be negative: {value}.");
            stepOffset = value;
        }
    }

    /// <summary>Steepest slope walked up, in degrees (default 45).</summary>
    public float SlopeLimit
    {
        get => slopeLimit;
        set
        {
            if (!(value >= 0f && value <= 180f)) throw new ArgumentOutOfRangeException(nameof(value), $"Slope limit is 0 to 180 degrees: {value}.");
            slopeLimit = value;
        }
    }

    /// <summary>Moves shorter than this are not carried out (default 0).</summary>
    public float MinMoveDistance
    {
        get => minMoveDistance;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), $"Minimum move distance must not be negative: {value}.");
            minMoveDistance = value;
        }
    }

    /// <summary>Push the capsule out of geometry it starts a move in (default on).</summary>
    public bool EnableOverlapRecovery { get; set; } = true;

    /// <summary>Whether the last move touched something below.</summary>
    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The velocity of the last move: the distance actually moved over the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The capsule's centre in the world.</summary>
    public Vector3 WorldCenter => Object.Position + Object.TransformVector(center);

    public override Bounds Bounds
    {
        get
        {
            Measure();
            return new Bounds(WorldCenter, new Vector3(2f * r, 2f * (halfCylinder + r), 2f * r));
        }
    }

    /// <summary>Moves the capsule by a displacement, colliding and sliding; returns where it touched.</summary>
    private bool warnedInactiveMove;

    public CollisionFlags Move(Vector3 motion)
    {
        if (World is null || !IsActiveAndEnabled)
        {
            // Once per controller: a caller moving it every frame would flood the log.
            if (!warnedInactiveMove) Log.Warning($"CharacterController on '{Object?.Name}': Move called while the controller is not active.");
            warnedInactiveMove = true;
            return CollisionFlags.None;
        }
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Log.Warning($"CharacterController on '{Object.Name}': Move ignored a displacement that is not a number: {motion}.");
            return CollisionFlags;
        }
        Measure();
        mask = World.Layers.GetCollisionMask(Object.Layer);
        var offset = Object.TransformVector(center);
        var start = Object.Position + offset;
        var pos = start;
        hits.Clear();
        var flags = CollisionFlags.None;

        if (EnableOverlapRecovery) pos = Recover(pos);

        float length = motion.Length();
        if (length > 0f && length >= minMoveDistance)
        {
            float vertical = motion.Y;
            var horizontal = new Vector3(motion.X, 0f, motion.Z);
            var attempt = Attempt(pos, vertical, horizontal, 0f);
            // Blocked sideways on a move that is not going up: perhaps a step. Rise first, go across, come down
            // again, and keep that if it got further and stands on something fit to stand on.
            if (attempt.BlockedSideways && vertical <= 0f && stepOffset > 0f)
            {
                int mark = hits.Count;
                var stepped = Attempt(pos, vertical, horizontal, stepOffset + skin);
                if (!StepFailed(pos, stepped) && Progress(stepped.End - pos, horizontal) > Progress(attempt.End - pos, horizontal) + 1e-4f)
                {
                    hits.RemoveRange(attempt.FirstHit, mark - attempt.FirstHit);
                    attempt = stepped;
                }
                else hits.RemoveRange(mark, hits.Count - mark);
            }
            pos = attempt.End;
            flags = attempt.Flags;
        }

        Object.Position = pos - offset;
        SyncBody();
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        Dispatch();
        return flags;
    }

    private struct MoveResult
    {
        public Vector3 End;
        public CollisionFlags Flags;
        public int FirstHit;
        public bool Landed;
        public bool LandedOnWalkable;
        public float HighestContact;
        public bool BlockedSideways;
    }

    private static float Progress(Vector3 moved, Vector3 wanted)
    {
        float len = wanted.Length();
        return len > 0f ? Vector3.Dot(moved, wanted) / len : 0f;
    }

    private enum Pass { Up, Side, Down }

    private MoveResult Attempt(Vector3 pos, float vertical, Vector3 horizontal, float lift)
    {
        var result = new MoveResult { FirstHit = hits.Count, HighestContact = float.NegativeInfinity };
        var p = pos;
        if (vertical > 0f) p = Slide(p, new Vector3(0f, vertical, 0f), Pass.Up, ref result);
        float lifted = 0f;
        if (lift > 0f)
        {
            var up = Vector3.UnitY;
            float clear = Sweep(p, up, lift, out var liftHit) ? Math.Max(0f, liftHit.Distance - Gap) : lift;
            p += up * clear;
            lifted = clear;
        }
        if (horizontal.LengthSquared() > 0f) p = Slide(p, horizontal, Pass.Side, ref result);
        float down = lifted + Math.Max(-vertical, 0f);
        if (down > 0f) p = Slide(p, new Vector3(0f, -down, 0f), Pass.Down, ref result);
        result.End = p;
        return result;
    }

    /// <summary>
    /// A step attempt is undone when it came down on something higher above the feet than the step offset (the
    /// edge of a taller step, perhaps reached bit by bit), rose too far, or came down on ground too steep to stand on.
    /// </summary>
    private bool StepFailed(Vector3 start, in MoveResult attempt)
    {
        // The feet hover a skin above the ground they stand on; heights count from that ground.
        float ground = start.Y - halfCylinder - r - skin;
        if (attempt.Landed && attempt.HighestContact - ground > stepOffset + StepTolerance) return true;
        float rise = attempt.End.Y - start.Y;
        if (rise > stepOffset + StepTolerance) return true;
        return attempt.Landed && !attempt.LandedOnWalkable && rise > StepTolerance * 0.5f;
    }

    private Vector3 Slide(Vector3 p, Vector3 motion, Pass pass, ref MoveResult result)
    {
        var remaining = motion;
        var firstDirection = Vector3.Normalize(motion);
        var previousNormal = Vector3.Zero;
        float travelled = 0f;
        for (int i = 0; i < SlideIterations; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!Sweep(p, dir, len, out var hit))
            {
                p += remaining;
                break;
            }
            float move = Math.Max(0f, hit.Distance - Gap);
            p += dir * move;
            travelled += move;
            hits.Add(new CapsuleHit(this, hit.Collider, hit.Point, hit.Normal, dir, travelled));
            result.Flags |= pass switch { Pass.Up => CollisionFlags.Above, Pass.Side => CollisionFlags.Sides, _ => CollisionFlags.Below };
            remaining = dir * (len - move);

            var n = hit.Normal;
            if (pass == Pass.Down)
            {
                bool walkable = IsWalkable(hit.Point, n);
                result.HighestContact = Math.Max(result.HighestContact, hit.Point.Y);
                if (!result.Landed)
                {
                    result.Landed = true;
                    result.LandedOnWalkable = walkable;
                }
                // Ground that can be stood on stops the fall; steeper ground is slid down.
                if (walkable)
                {
                    // Started nearer than the skin (placed right on the ground): step back out to it.
                    if (hit.Depth > Gap)
                    {
                        float back = Sweep(p, n, hit.Depth, out var above) ? Math.Max(0f, above.Distance - Gap) : hit.Depth;
                        p += n * back;
                    }
                    break;
                }
            }
            else if (pass == Pass.Side && n.Y < cosSlope - 1e-4f)
            {
                // Too steep to walk up: treat as a wall, so the slide stays level.
                var flat = new Vector3(n.X, 0f, n.Z);
                float fl = flat.Length();
                if (fl > 1e-4f) n = flat / fl;
                result.BlockedSideways = true;
            }

            remaining -= n * Vector3.Dot(remaining, n);
            if (i > 0 && Vector3.Dot(remaining, previousNormal) < -1e-6f)
            {
                // Caught between two surfaces: go along their crease, or stop.
                var crease = Vector3.Cross(previousNormal, n);
                float cl = crease.Length();
                remaining = cl > 1e-4f ? crease / cl * Vector3.Dot(remaining, crease / cl) : Vector3.Zero;
            }
            previousNormal = n;
            if (Vector3.Dot(remaining, firstDirection) <= 1e-6f) break;
        }
        return p;
    }

    private readonly struct SweepHit
    {
        public SweepHit(Collider collider, Vector3 point, Vector3 normal, float distance, float depth)
        {
            Collider = collider;
            Point = point;
            Normal = normal;
            Distance = distance;
            Depth = depth;
        }

        public Collider Collider { get; }
        public Vector3 Point { get; }
        public Vector3 Normal { get; }
        public float Distance { get; }

        /// <summary>How far inside the skin the move started, for a hit at distance 0.</summary>
        public float Depth { get; }
    }

    /// <summary>
    /// Sweeps the capsule grown by the skin: touching with it means being a skin away with the real one. Starting
    /// within the skin of something counts as touching it only when the move goes towards it.
    /// </summary>
    private bool Sweep(Vector3 from, Vector3 dir, float distance, out SweepHit hit)
    {
        hit = default;
        var half = new Vector3(0f, halfCylinder, 0f);
        if (!World!.Caster.Sweep(from - half, from + half, r + skin, dir, distance, blocks, blockInside: true, out var h)) return false;
        hit = new SweepHit(h.Collider, h.Point, h.Normal, h.Distance, h.Depth);
        return true;
    }

    private bool Blocks(IDynamicTreeProxy proxy) => PhysicsWorld.QueryOwnerOf(proxy) is { } c && BlocksCollider(c);

    private bool BlocksCollider(Collider c) => !ReferenceEquals(c, this) && !c.IsTrigger && (mask & (1 << c.Object.Layer)) != 0;

    /// <summary>
    /// Whether the surface at a contact can be stood on. A capsule resting on the edge of a step gets a tilted contact
    /// normal, so the surface just beyond the contact is probed as well.
    /// </summary>
    private bool IsWalkable(Vector3 point, Vector3 normal)
    {
        if (normal.Y >= cosSlope - 1e-4f) return true;
        var flat = new Vector3(normal.X, 0f, normal.Z);
        float fl = flat.Length();
        if (fl < 1e-4f) return false;
        var origin = point - flat / fl * 0.02f + Vector3.UnitY * 0.05f;
        var tree = World!.Tree;
        if (!tree.RayCast(origin.ToJ(), (-Vector3.UnitY).ToJ(), 0.1f, rayPre, null, out var proxy, out var n, out var lambda) || proxy is null)
            return false;
        return lambda > 0f && n.Y >= cosSlope - 1e-4f;
    }

    /// <summary>Pushes the real capsule out of whatever it overlaps, deepest overlap first.</summary>
    private Vector3 Recover(Vector3 pos)
    {
        var half = new Vector3(0f, halfCylinder, 0f);
        for (int iteration = 0; iteration < 6; iteration++)
        {
            contacts.Clear();
            if (World!.Caster.Overlap(pos - half, pos + half, r, blocks, contacts, null, firstOnly: false) == 0) break;
            int deepest = 0;
            for (int i = 1; i < contacts.Count; i++)
                if (contacts[i].Depth > contacts[deepest].Depth) deepest = i;
            var c = contacts[deepest];
            if (c.Depth <= 1e-5f) break;
            pos += c.Normal * (c.Depth + Gap);
        }
        return pos;
    }

    private void Dispatch()
    {
        int count = hits.Count;
        if (count == 0) return;
        CapsuleHit[] buffer;
        if (dispatching) buffer = new CapsuleHit[count];
        else
        {
            if (dispatchBuffer.Length < count) dispatchBuffer = new CapsuleHit[Math.Max(count, dispatchBuffer.Length * 2)];
            buffer = dispatchBuffer;
        }
        hits.CopyTo(buffer);
        bool outer = !dispatching;
        dispatching = true;
        try
        {
            var comps = Object.Components;
            for (int h = 0; h < count; h++)
            {
                int n = comps.Count;
                for (int i = 0; i < n && i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (c is not ICapsuleHitReceiver receiver || !c.Enabled || c.IsDestroyed) continue;
                    try
                    {
                        receiver.OnCapsuleHit(buffer[h]);
                    }
                    catch (Exception e)
                    {
                        Engine.ReportHookException(c, nameof(ICapsuleHitReceiver.OnCapsuleHit), e);
                    }
                }
            }
        }
        finally
        {
            if (outer) dispatching = false;
        }
    }

    /// <summary>Effective sizes with the object's scale.</summary>
    private void Measure()
    {
        var s = Vector3.Abs(Object.LossyScale);
        r = Math.Max(radius * Math.Max(s.X, s.Z), 1e-3f);
        float h = Math.Max(height * s.Y, 2f * r);
        halfCylinder = h * 0.5f - r;
        skin = Math.Max(skinWidth, Gap * 2f);
        cosSlope = MathF.Cos(slopeLimit * MathX.Deg2Rad);
    }

    internal override void BuildShapes(List<RigidBodyShape> shapes, in ShapePlacement placement)
    {
        Measure();
        capsuleShape = new CapsuleShape(r, 2f * halfCylinder);
        shapes.Add(capsuleShape);
    }

    /// <summary>
    /// Brings the physics capsule to the controller's size and place. It is placed, not driven: the moves already
    /// keep clear of bodies, and a body that moves into it is pushed out by the solver.
    /// </summary>
    internal void SyncBody()
    {
        if (capsuleShape is null || Body is null) return;
        Measure();
        bool resized = false;
        if (capsuleShape.Radius != r) { capsuleShape.Radius = r; resized = true; }
        if (capsuleShape.Length != 2f * halfCylinder) { capsuleShape.Length = 2f * halfCylinder; resized = true; }
        var target = WorldCenter.ToJ();
        if (Body.Position != target) Body.Position = target;
        // A new size alone leaves the world's tree holding the old box, and queries find colliders through it.
        else if (resized && World is { } world) world.Tree.Update(capsuleShape);
    }
}
