using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Vexmoor.Platform;

/// <summary>
/// A static mesh or terrain collider's one entry in the physics world's tree, in place of an entry per triangle.
/// Rays are answered from the collider's <see cref="CollisionMesh"/>, triangle by triangle as the physics library
/// would. Bodies pair with triangle shapes only where they come near: the world makes those shapes on the
/// collider's body while some dynamic body holds them (<see cref="Acquire"/>, <see cref="Release"/>).
/// </summary>
internal sealed class MeshProxy : IDynamicTreeProxy, IRayCastable
{
    private readonly JRigidBody body;
    private readonly Dictionary<int, HeldShape> shapes = new();

    private sealed class HeldShape
    {
        public HeldShape(TriangleShape shape) => Shape = shape;

        public readonly TriangleShape Shape;
        public int Holders;
    }

    public MeshProxy(Collider collider, JRigidBody body, CollisionMesh mesh)
    {
        Collider = collider;
        this.body = body;
        Mesh = mesh;
        Refresh();
    }

    public Collider Collider { get; }

    public CollisionMesh Mesh { get; }

    /// <summary>Raised when the proxy leaves the world, so holds taken earlier are known to be stale.</summary>
    public int Generation { get; private set; }

    /// <summary>The physics triangle of the last ray hit.</summary>
    public int LastTriangle { get; private set; } = -1;

    public int MaterializedCount => shapes.Count;

    public int NodePtr { get; set; } = -1;

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>The box again, after the body moved.</summary>
    public void Refresh()
    {
        var rotation = body.Orientation.ToQ();
        var origin = body.Position.ToV();
        Mesh.Bvh.Box(Collider.CollisionScale, out var lo, out var hi);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
            var p = origin + Vector3.Transform(corner, rotation);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        WorldBoundingBox = new JBoundingBox(min.ToJ(), max.ToJ());
    }

    // ---- rays ----

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // The same frame change as the physics library's shapes make, so hits come out as they would per triangle.
        var orientation = body.Orientation;
        var localDirection = JVector.ConjugatedTransform(in direction, in orientation);
        var localOrigin = JVector.ConjugatedTransform(origin - body.Position, in orientation);
        var ray = new RayVisitor(localOrigin, localDirection, float.MaxValue, null);
        Mesh.Bvh.Visit(ref ray, Collider.CollisionScale);
        LastTriangle = ray.Hit;
        if (ray.Hit < 0)
        {
            normal = JVector.Zero;
            lambda = float.MaxValue;
            return false;
        }
        JVector.Transform(in ray.Normal, in orientation, out normal);
        lambda = ray.Lambda;
        return true;
    }

    /// <summary>Every front face the ray crosses closer than <paramref name="maxLambda"/>: physics triangle, normal, lambda.</summary>
    public void RayCastAll(in JVector origin, in JVector direction, float maxLambda, List<(int Triangle, JVector Normal, float Lambda)> hits)
    {
        var orientation = body.Orientation;
        var localDirection = JVector.ConjugatedTransform(in direction, in orientation);
        var localOrigin = JVector.ConjugatedTransform(origin - body.Position, in orientation);
        int first = hits.Count;
        var ray = new RayVisitor(localOrigin, localDirection, maxLambda, hits);
        Mesh.Bvh.Visit(ref ray, Collider.CollisionScale);
        for (int i = first; i < hits.Count; i++)
        {
            var h = hits[i];
            JVector.Transform(in h.Normal, in orientation, out var n);
            hits[i] = (h.Triangle, n, h.Lambda);
        }
    }

    private struct RayVisitor : IBvhVisitor
    {
        private readonly JVector origin, direction;
        private readonly Vector3 from, inverse;
        private readonly List<(int, JVector, float)>? all;
        private readonly float limit;
        public float Lambda;
        public JVector Normal;
        public int Hit;

        public RayVisitor(JVector origin, JVector direction, float limit, List<(int, JVector, float)>? all)
        {
            this.origin = origin;
            this.direction = direction;
            this.limit = limit;
            this.all = all;
            from = origin.ToV();
            var d = direction.ToV();
            inverse = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
            Lambda = limit;
            Normal = JVector.Zero;
            Hit = -1;
        }

        public bool Enters(Vector3 min, Vector3 max)
        {
            // Slabs, with a little slack so rays along a face or an edge of the box are not lost.
            var lo = (min - new Vector3(1e-4f) - from) * inverse;
            var hi = (max + new Vector3(1e-4f) - from) * inverse;
            var near = Vector3.Min(lo, hi);
            var far = Vector3.Max(lo, hi);
            float enter = MathF.Max(MathF.Max(Fix(near.X, float.NegativeInfinity), Fix(near.Y, float.NegativeInfinity)), Fix(near.Z, float.NegativeInfinity));
            float exit = MathF.Min(MathF.Min(Fix(far.X, float.PositiveInfinity), Fix(far.Y, float.PositiveInfinity)), Fix(far.Z, float.PositiveInfinity));
            return enter <= exit && exit >= 0f && enter <= Lambda;
        }

        // 0 × ∞ (a ray parallel to a slab, starting on its plane) says nothing about that slab.
        private static float Fix(float v, float none) => float.IsNaN(v) ? none : v;

        public void Triangle(int id, Vector3 a, Vector3 b, Vector3 c)
        {
            var triangle = new JTriangle(a.ToJ(), b.ToJ(), c.ToJ());
            if (!triangle.RayIntersect(in origin, in direction, JTriangle.CullMode.BackFacing, out var n, out float l) || l < 0f) return;
            // Grazing hits are no hits, as the world's ray filter says for every triangle.
            if (JVector.Dot(in n, in direction) >= -1e-6f) return;
            if (all is not null)
            {
                if (l < limit) all.Add((id, n, l));
                return;
            }
            if (!(l < Lambda)) return;
            Lambda = l;
            Normal = n;
            Hit = id;
        }
    }

    // ---- shapes near bodies ----

    /// <summary>Physics triangles with a box meeting the world-space box.</summary>
    public void TrianglesNear(in JBoundingBox box, List<int> found)
    {
        var visitor = new BoxVisitor(LocalBox(box), found);
        Mesh.Bvh.Visit(ref visitor, Collider.CollisionScale);
    }

    /// <summary>Whether a shape in physics overlaps one of the triangles.</summary>
    public bool Overlaps(RigidBodyShape shape, List<int> scratch)
    {
        if (shape.RigidBody is not { } other) return false;
        scratch.Clear();
        TrianglesNear(shape.WorldBoundingBox, scratch);
        JQuaternion oa = body.Orientation, ob = other.Orientation;
        JVector pa = body.Position, pb = other.Position;
        for (int i = 0; i < scratch.Count; i++)
        {
            var triangle = new TriangleSupport(Mesh.Triangle(scratch[i], Collider.CollisionScale));
            if (NarrowPhase.Overlap(in triangle, shape, in oa, in ob, in pa, in pb)) return true;
        }
        return false;
    }

    /// <summary>One more holder of a triangle's shape; the first makes it on the body.</summary>
    public void Acquire(int triangle)
    {
        if (!shapes.TryGetValue(triangle, out var held))
        {
            held = new HeldShape(new TriangleShape(Mesh.PhysicsMeshAt(Collider.CollisionScale), triangle));
            body.AddShape(held.Shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            shapes.Add(triangle, held);
        }
        held.Holders++;
    }

    /// <summary>One holder fewer; the last takes the shape off the body.</summary>
    public void Release(int triangle, int generation)
    {
        if (generation != Generation || !shapes.TryGetValue(triangle, out var held)) return;
        if (--held.Holders > 0) return;
        shapes.Remove(triangle);
        if (body.IsValid) body.RemoveShape(held.Shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
    }

    /// <summary>The proxy leaves the world: holds still out are stale from now on.</summary>
    public void Retire()
    {
        shapes.Clear();
        Generation++;
    }

    private Bounds LocalBox(in JBoundingBox box)
    {
        var inverse = Quaternion.Conjugate(body.Orientation.ToQ());
        var origin = body.Position.ToV();
        Vector3 lo = box.Min.ToV(), hi = box.Max.ToV();
        var local = new Bounds(Vector3.Transform(lo - origin, inverse), Vector3.Zero);
        for (int i = 1; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
            local.Encapsulate(Vector3.Transform(corner - origin, inverse));
        }
        return local;
    }

    private readonly struct BoxVisitor : IBvhVisitor
    {
        private readonly Vector3 min, max;
        private readonly List<int> found;

        public BoxVisitor(in Bounds box, List<int> found)
        {
            min = box.Min;
            max = box.Max;
            this.found = found;
        }

        public bool Enters(Vector3 lo, Vector3 hi) =>
            !(lo.X > max.X || hi.X < min.X || lo.Y > max.Y || hi.Y < min.Y || lo.Z > max.Z || hi.Z < min.Z);

        public void Triangle(int id, Vector3 a, Vector3 b, Vector3 c) => found.Add(id);
    }
}
