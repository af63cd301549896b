using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexmoor.Platform;

/// <summary>
/// Sphere and capsule sweeps and overlaps over the colliders in physics. The physics world's tree finds the
/// colliders whose boxes the query reaches; those are then tested in the order they joined physics, so which of two
/// equally near hits wins does not depend on the tree's shape. Mesh and terrain colliders are searched through
/// their own <see cref="TriangleBvh"/> with exact triangle tests; other shapes with the physics library's tests.
/// </summary>
internal sealed class ShapeCaster
{
    // Query boxes are grown by this much, so shapes just touching at the edge of the reach are still tested.
    private const float Reach = 1e-3f;

    private readonly DynamicTree tree;
    // Room ahead for the colliders and contacts around a query in a busy spot, so play seldom grows them.
    private readonly List<Collider> candidates = new(64);
    private readonly List<(int Id, Vector3 Normal, float Depth)> triangleContacts = new(64);
    private int[] stack = new int[64];
    private int stamp;

    public ShapeCaster(DynamicTree tree)
    {
        this.tree = tree;
        MakeRoomOnThisThread();
    }

    [ThreadStatic] private static bool roomMade;

    // The physics library makes its narrow phase's working storage (some 44 KB) per thread at its first distance and
    // penetration queries: made here, with the world, rather than at the first time a capsule touches a box in play.
    private static void MakeRoomOnThisThread()
    {
        if (roomMade) return;
        roomMade = true;
        var box = new BoxShape(1f);
        var capsule = new SupportPrimitives.Capsule(0.4f, 0.5f);
        var identity = JQuaternion.Identity;
        var far = new JVector(0f, 0f, 5f);
        var inside = new JVector(0f, 0.5f, 0f);
        var origin = JVector.Zero;
        var toward = new JVector(0f, 0f, -1f);
        // The calls the casts make, each once.
        box.Distance(in capsule, in identity, in far, out _, out _, out _, out _);
        box.Sweep(in capsule, in identity, in far, in toward, out _, out _, out _, out _);
        NarrowPhase.Overlap(in capsule, box, in identity, in identity, in inside, in origin);
        NarrowPhase.Collision(in capsule, box, in identity, in identity, in inside, in origin, out _, out _, out _, out _);
    }

    private static readonly Comparison<Collider> ByRegistration = static (a, b) => a.RegistryIndex.CompareTo(b.RegistryIndex);

    public struct Hit
    {
        public Collider Collider;
        /// <summary>The mesh triangle hit, in the mesh's own numbering, or −1.</summary>
        public int TriangleIndex;
        public float Distance;
        /// <summary>Contact point on the shape hit.</summary>
        public Vector3 Point;
        /// <summary>Contact normal pointing from the shape towards the cast capsule.</summary>
        public Vector3 Normal;
        /// <summary>For a shape the capsule started inside: how deep. 0 otherwise.</summary>
        public float Depth;
    }

    public struct Contact
    {
        public Collider Collider;
        /// <summary>From the shape towards the capsule: the way out.</summary>
        public Vector3 Normal;
        public float Depth;
    }

    /// <summary>
    /// The first collider a capsule (segment <paramref name="a"/>–<paramref name="b"/>, radius) meets moving along the
    /// unit direction. Shapes it starts inside are skipped, unless <paramref name="blockInside"/>, when one the move
    /// goes further into is a hit at distance 0.
    /// </summary>
    public bool Sweep(Vector3 a, Vector3 b, float radius, Vector3 dir, float maxDistance, Func<Collider, bool> accept,
        bool blockInside, out Hit hit)
    {
        hit = default;
        float best = MathF.Min(maxDistance, 1e5f);
        if (!(best > 0f)) return false;
        var ext = new Vector3(radius);
        var boxMin = Vector3.Min(a, b) - ext;
        var boxMax = Vector3.Max(a, b) + ext;
        var sweptMin = Vector3.Min(boxMin, boxMin + dir * best);
        var sweptMax = Vector3.Max(boxMax, boxMax + dir * best);
        Gather(boxMin, boxMax, dir * best);
        var colliders = candidates;
        bool found = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((c.Shapes.Count == 0 && c.Bvh is null) || !accept(c)) continue;
            if (c.Bvh is { } bvh)
            {
                var body = c.Body!;
                var rotation = body.Orientation.ToQ();
                var origin = body.Position.ToV();
                var inverse = Quaternion.Conjugate(rotation);
                var la = Vector3.Transform(a - origin, inverse);
                var lb = Vector3.Transform(b - origin, inverse);
                var ld = Vector3.Transform(dir, inverse);
                if (!bvh.Sweep(la, lb, radius, ld, best, blockInside, c.CollisionScale, ref best, out int id, out var p, out var n, out float depth)) continue;
                hit = new Hit
                {
                    Collider = c,
                    TriangleIndex = c.MapTriangle(id),
                    Distance = best,
                    Point = origin + Vector3.Transform(p, rotation),
                    Normal = Vector3.Transform(n, rotation),
                    Depth = depth,
                };
                found = true;
                continue;
            }
            for (int s = 0; s < c.Shapes.Count; s++)
            {
                var shape = c.Shapes[s];
                var box = shape.WorldBoundingBox;
                if (box.Min.X > sweptMax.X || box.Max.X < sweptMin.X || box.Min.Y > sweptMax.Y || box.Max.Y < sweptMin.Y || box.Min.Z > sweptMax.Z || box.Max.Z < sweptMin.Z) continue;
                if (!SweepShape(shape, a, b, radius, dir, best, blockInside, out var h) || h.Distance > best || (found && h.Distance == best)) continue;
                best = h.Distance;
                h.Collider = c;
                h.TriangleIndex = -1;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Fills <see cref="candidates"/> with the colliders owning a tree entry that the box [min, max] meets while it
    /// moves by <paramref name="motion"/>, each once, in the order they joined physics.
    /// </summary>
    private void Gather(Vector3 min, Vector3 max, Vector3 motion)
    {
        candidates.Clear();
        int root = tree.Root;
        if (root < 0) return;
        int mark = ++stamp;
        var center = (min + max) * 0.5f;
        var half = (max - min) * 0.5f + new Vector3(Reach);
        var inv = new Vector3(TriangleBvh.Inverse(motion.X), TriangleBvh.Inverse(motion.Y), TriangleBvh.Inverse(motion.Z));
        var nodes = tree.Nodes;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            ref readonly var box = ref node.ExpandedBox;
            if (!TriangleBvh.Enters(center, half, motion, inv, box.Min.ToV(), box.Max.ToV(), out _)) continue;
            if (node.Proxy is { } proxy)
            {
                var c = PhysicsWorld.QueryOwnerOf(proxy);
                if (c == null || c.QueryStamp == mark) continue;
                c.QueryStamp = mark;
                candidates.Add(c);
                continue;
            }
            if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
            stack[top++] = node.Left;
            stack[top++] = node.Right;
        }
        if (candidates.Count > 1) candidates.Sort(ByRegistration);
    }

    private static bool SweepShape(RigidBodyShape shape, Vector3 a, Vector3 b, float radius, Vector3 dir, float maxDistance, bool blockInside, out Hit hit)
    {
        hit = default;
        if (shape.RigidBody is not { } body) return false;
        Query(a, b, radius, out var capsule, out var orientation, out var center);
        if (!shape.Distance(in capsule, in orientation, in center, out _, out var pointB, out var towards, out _))
        {
            // Starts inside.
            if (!blockInside) return false;
            JQuaternion ob = body.Orientation;
            JVector pb = body.Position;
            if (!NarrowPhase.Collision(in capsule, shape, in orientation, in ob, in center, in pb, out _, out pointB, out towards, out float penetration)) return false;
            if (JVector.Dot(towards, dir.ToJ()) <= 1e-5f) return false;
            hit.Depth = MathF.Max(penetration, 1e-6f);
            hit.Normal = -towards.ToV();
            hit.Point = pointB.ToV();
            return true;
        }
        // Convex against convex: if the gap does not shrink at the start, it never will.
        if (JVector.Dot(towards, dir.ToJ()) <= 1e-7f) return false;
        var sweep = dir.ToJ();
        if (!shape.Sweep(in capsule, in orientation, in center, in sweep, out _, out pointB, out var n, out float lambda) || lambda > maxDistance) return false;
        hit.Distance = lambda;
        hit.Normal = -n.ToV();
        hit.Point = pointB.ToV();
        return true;
    }

    /// <summary>
    /// Colliders overlapping the capsule: appended to <paramref name="found"/> once each, and with the way out of each
    /// overlapping shape to <paramref name="contacts"/>. Returns the number of overlapping shapes (at most one with <paramref name="firstOnly"/>).
    /// </summary>
    public int Overlap(Vector3 a, Vector3 b, float radius, Func<Collider, bool> accept, List<Contact>? contacts, List<Collider>? found, bool firstOnly)
    {
        var ext = new Vector3(radius);
        var min = Vector3.Min(a, b) - ext;
        var max = Vector3.Max(a, b) + ext;
        Gather(min, max, Vector3.Zero);
        var colliders = candidates;
        int count = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((c.Shapes.Count == 0 && c.Bvh is null) || !accept(c)) continue;
            int before = count;
            if (c.Bvh is { } bvh)
            {
                var body = c.Body!;
                var rotation = body.Orientation.ToQ();
                var origin = body.Position.ToV();
                var inverse = Quaternion.Conjugate(rotation);
                triangleContacts.Clear();
                int n = bvh.Overlap(Vector3.Transform(a - origin, inverse), Vector3.Transform(b - origin, inverse), radius, c.CollisionScale,
                    contacts is not null ? triangleContacts : null, firstOnly);
                count += n;
                if (contacts is not null)
                    foreach (var t in triangleContacts)
                        contacts.Add(new Contact { Collider = c, Normal = Vector3.Transform(t.Normal, rotation), Depth = t.Depth });
            }
            else
            {
                for (int s = 0; s < c.Shapes.Count; s++)
                {
                    var shape = c.Shapes[s];
                    var box = shape.WorldBoundingBox;
                    if (box.Min.X > max.X || box.Max.X < min.X || box.Min.Y > max.Y || box.Max.Y < min.Y || box.Min.Z > max.Z || box.Max.Z < min.Z) continue;
                    if (!OverlapShape(shape, a, b, radius, contacts is not null, out var normal, out float depth)) continue;
                    count++;
                    contacts?.Add(new Contact { Collider = c, Normal = normal, Depth = depth });
                    if (firstOnly) break;
                }
            }
            if (count > before)
            {
                found?.Add(c);
                if (firstOnly) return count;
            }
        }
        return count;
    }

    private static bool OverlapShape(RigidBodyShape shape, Vector3 a, Vector3 b, float radius, bool wantContact, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        if (shape.RigidBody is not { } body) return false;
        Query(a, b, radius, out var capsule, out var orientation, out var center);
        JQuaternion ob = body.Orientation;
        JVector pb = body.Position;
        if (!NarrowPhase.Overlap(in capsule, shape, in orientation, in ob, in center, in pb)) return false;
        if (!wantContact) return true;
        if (!NarrowPhase.Collision(in capsule, shape, in orientation, in ob, in center, in pb, out _, out _, out var n, out depth)) return false;
        normal = -n.ToV();
        return depth > 0f;
    }

    private static void Query(Vector3 a, Vector3 b, float radius, out SupportPrimitives.Capsule capsule, out JQuaternion orientation, out JVector center)
    {
        var axis = b - a;
        float length = axis.Length();
        capsule = new SupportPrimitives.Capsule(radius, length * 0.5f);
        orientation = length > 1e-6f ? Rotations.FromToRotation(Vector3.UnitY, axis / length).ToJ() : JQuaternion.Identity;
        center = ((a + b) * 0.5f).ToJ();
    }
}
