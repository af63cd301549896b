using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexmoor.Platform;

// Static mesh and terrain colliders: collision data shared per source and placement, one tree entry per collider,
// and triangle shapes made only around the dynamic bodies that could touch them.
public sealed partial class PhysicsWorld
{
    /// <summary>How far beyond a dynamic body's reach its triangles are made, so small moves need no new ones.</summary>
    private const float HoldMargin = 0.5f;

    private readonly Dictionary<CollisionMeshKey, CollisionMesh> collisionMeshes = new();
    private readonly List<IDynamicTreeProxy> nearProxies = new();
    private readonly List<int> nearTriangles = new();
    private int proxyCount;
    // Raised whenever a mesh proxy joins, leaves or moves: every body then looks for its triangles again.
    private int meshVersion;

    /// <summary>Collision meshes in use (each shared by every collider made from the same source, static ones at any scale).</summary>
    internal int CollisionMeshCount => collisionMeshes.Count;

    /// <summary>Triangle shapes made around dynamic bodies, over all mesh proxies.</summary>
    internal int MaterializedTriangleCount
    {
        get
        {
            int n = 0;
            foreach (var c in statics)
                if (c.Proxy is { } p) n += p.MaterializedCount;
            return n;
        }
    }

    /// <summary>The shared collision mesh for a key, built by <paramref name="build"/> when no collider holds it yet.</summary>
    internal CollisionMesh? AcquireCollisionMesh(in CollisionMeshKey key, Func<CollisionMeshKey, CollisionMesh?> build)
    {
        if (!collisionMeshes.TryGetValue(key, out var mesh))
        {
            mesh = build(key);
            if (mesh is null) return null;
            collisionMeshes.Add(key, mesh);
        }
        mesh.Users++;
        return mesh;
    }

    internal void ReleaseCollisionMesh(CollisionMesh mesh)
    {
        if (--mesh.Users <= 0) collisionMeshes.Remove(mesh.Key);
    }

    private void AddProxy(Collider c)
    {
        var proxy = new MeshProxy(c, c.Body!, c.Collision!);
        c.Proxy = proxy;
        Tree.AddProxy(proxy, active: false);
        proxyCount++;
        meshVersion++;
    }

    private void RemoveProxy(Collider c)
    {
        var proxy = c.Proxy!;
        if (!disposed) Tree.RemoveProxy(proxy);
        proxy.Retire();
        c.Proxy = null;
        proxyCount--;
        meshVersion++;
    }

    private void MoveProxy(MeshProxy proxy)
    {
        proxy.Refresh();
        Tree.Update(proxy);
        meshVersion++;
    }

    /// <summary>
    /// Before each solver step: every dynamic body has the triangle shapes of the static meshes within its reach
    /// (its shapes' boxes, grown by what it can travel in the step) made, and lets go of those it left.
    /// </summary>
    private void HoldTrianglesNearBodies(float step)
    {
        if (proxyCount == 0) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic || body.Shapes.Count == 0)
            {
                if (rb.Held.Count > 0) LetGo(rb);
                continue;
            }
            var reach = body.Shapes[0].WorldBoundingBox;
            for (int s = 1; s < body.Shapes.Count; s++) JBoundingBox.CreateMerged(reach, body.Shapes[s].WorldBoundingBox, out reach);
            float travel = body.Velocity.Length() * step;
            var grow = new JVector(travel + 0.05f);
            reach = new JBoundingBox(reach.Min - grow, reach.Max + grow);
            if (rb.HeldVersion == meshVersion && JBoundingBox.Contains(in rb.HeldBox, in reach)) continue;
            var margin = new JVector(HoldMargin);
            rb.HeldBox = new JBoundingBox(reach.Min - margin, reach.Max + margin);
            rb.HeldVersion = meshVersion;
            Rehold(rb);
        }
    }

    private void Rehold(RigidBody rb)
    {
        var before = rb.Held;
        var now = rb.HeldSpare;
        now.Clear();
        nearProxies.Clear();
        Tree.Query(nearProxies, in rb.HeldBox);
        for (int k = 0; k < nearProxies.Count; k++)
        {
            if (nearProxies[k] is not MeshProxy proxy) continue;
            nearTriangles.Clear();
            proxy.TrianglesNear(in rb.HeldBox, nearTriangles);
            for (int t = 0; t < nearTriangles.Count; t++)
            {
                proxy.Acquire(nearTriangles[t]);
                now.Add(new HeldTriangle(proxy, proxy.Generation, nearTriangles[t]));
            }
        }
        // Taken before let go: a triangle held both before and now keeps its shape (and its contacts).
        for (int i = 0; i < before.Count; i++) before[i].Proxy.Release(before[i].Triangle, before[i].Generation);
        before.Clear();
        rb.Held = now;
        rb.HeldSpare = before;
    }

    private static void LetGo(RigidBody rb)
    {
        foreach (var h in rb.Held) h.Proxy.Release(h.Triangle, h.Generation);
        rb.Held.Clear();
        rb.HeldVersion = -1;
    }
}
