/*
 * Answers ray, sweep and overlap queries against the world's colliders. A public method calls
 * BeginQuery, which checks the input and stores the layer mask, trigger choice and unit direction
 * in fields; the search then runs in Tree for rays or in Caster for sweeps and overlaps, and calls
 * back into filters that read those fields. InitQueries must have created the filter delegates
 * before the first query. Because the fields and result lists are shared, one query has to finish
 * before the next begins on the same world.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexmoor.Platform;

// Casts and overlaps. Directions need not be unit length; distances are along the normalised direction. A cast
// ignores colliders it starts inside of, and trigger volumes unless asked for them.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Bit i lets through colliders on layer i.
    /// </summary>
    private int queryMask;
    private bool queryTriggers;
    private Vector3 queryDirection;
    /// <summary>
    /// Where rayPostAll puts its hits; set for the length of the cast in CollectRayHits and null
    /// otherwise.
    /// </summary>
    private List<CastHit>? queryAll;
    /// <summary>
    /// The delegates are made once and read the query from fields, so a query needs no new closure.
    /// </summary>
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.RayCastFilterPost rayPostAll = null!;
    private Func<Collider, bool> accept = null!;
    private readonly List<Collider> overlapFound = new();
    private readonly List<CastHit> allHits = new();

    private void InitQueries()
    {
        rayPre = AcceptProxy;
        accept = AcceptCollider;
        // Keeps surfaces that face the ray. Going down (0, −1, 0), a floor normal (0, 1, 0) gives
        // −1 and passes; the underside gives +1 and is dropped, and a zero normal gives 0 and is
        // dropped too.
        rayPost = r => JVector.Dot(r.Normal, queryDirection.ToJ()) < -1e-6f;
        rayPostAll = r =>
        {
            if (r.Entity is MeshProxy mesh)
            {
                // The proxy stands for every triangle of its mesh: all of them the ray crosses are hits.
                meshRayHits.Clear();
                mesh.RayCastAll(rayOrigin.ToJ(), queryDirection.ToJ(), queryMaxLambda, meshRayHits);
                foreach (var (triangle, normal, lambda) in meshRayHits)
                    queryAll!.Add(new CastHit(mesh.Collider, rayOrigin + queryDirection * lambda, normal.ToV(), lambda, mesh.Collider.MapTriangle(triangle)));
            }
            else if (r.Entity is not null && JVector.Dot(r.Normal, queryDirection.ToJ()) < -1e-6f) queryAll!.Add(MakeRayHit(r.Entity, r.Normal, r.Lambda));
            // Refusing every candidate keeps the tree from settling on a closest hit, so it goes
            // on to the others; the hits have already been recorded above.
            return false;
        };
    }

    /// <summary>
    /// Set by the ray methods, not by BeginQuery; hit points are worked out from it as origin plus
    /// direction times lambda.
    /// </summary>
    private Vector3 rayOrigin;
    /// <summary>
    /// Limit for the per-triangle mesh cast; set in CollectRayHits alone.
    /// </summary>
    private float queryMaxLambda;
    private readonly List<(int Triangle, JVector Normal, float Lambda)> meshRayHits = new();

    /// <summary>
    /// Proxies without an owning collider are passed over.
    /// </summary>
    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        var c = QueryOwnerOf(proxy);
        return c != null && AcceptCollider(c);
    }

    /// <summary>
    /// Layer 2 tests bit value 4. Layer 31 tests the sign bit, which makes the result negative,
    /// hence != 0 and not &gt; 0.
    /// </summary>
    private bool AcceptCollider(Collider c) => (queryMask & (1 << c.Object.Layer)) != 0 && (queryTriggers || !c.IsTrigger);

    /// <summary>
    /// Returns false when the query can have no result: a disposed world, or a direction that is
    /// zero, NaN or infinite. The fields are then left as they were, so callers must stop.
    /// </summary>
    private bool BeginQuery(Vector3 direction, int layerMask, QueryTriggers triggers, out Vector3 unit)
    {
        unit = default;
        if (disposed) return false;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length is refused as well.
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        // With a unit direction, lambda is a distance in world units: (0, 0, 5) becomes (0, 0, 1).
        unit = direction / len;
        queryDirection = unit;
        queryMask = layerMask;
        queryTriggers = triggers switch { QueryTriggers.Collide => true, QueryTriggers.Ignore => false, _ => QueriesHitTriggers };
        return true;
    }

    private CastHit MakeRayHit(IDynamicTreeProxy proxy, JVector normal, float lambda)
    {
        var c = OwnerOf(proxy)!;
        // The triangle of a mesh hit is read from the proxy, not from the tree's result, so the
        // hit is built straight after the cast.
        int triangle = proxy is MeshProxy mesh ? c.MapTriangle(mesh.LastTriangle) : c.TriangleIndexOf((RigidBodyShape)proxy);
        return new CastHit(c, rayOrigin + queryDirection * lambda, normal.ToV(), lambda, triangle);
    }

    private static CastHit MakeSweepHit(in ShapeCaster.Hit h) => new(h.Collider, h.Point, h.Normal, h.Distance, h.TriangleIndex);

    // ---- rays ----

    /// <summary>The closest hit along a ray. An unlimited distance is allowed (the default).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out CastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        // The negated test refuses zero, negative and NaN distances.
        if (!(maxDistance > 0f) || !BeginQuery(direction, layerMask, triggers, out var d)) return false;
        rayOrigin = origin;
        // Infinity goes to the overload without a limit; a finite distance can serve as the lambda
        // limit because d has unit length.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? Tree.RayCast(origin.ToJ(), d.ToJ(), rayPre, rayPost, out var proxy, out var normal, out var lambda)
            : Tree.RayCast(origin.ToJ(), d.ToJ(), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is null) return false;
        hit = MakeRayHit(proxy, normal, lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every hit along a ray, nearest first.</summary>
    public CastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        // A copy, as the next query clears the shared list.
        return allHits.ToArray();
    }

    /// <summary>As <see cref="RaycastAll"/>, into a caller's array (nearest first); returns how many were written.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, CastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        // The list is sorted, so a short array keeps the nearest: 5 hits into 3 slots writes the
        // closest 3. Slots past the count are not touched.
        int n = Math.Min(results.Length, allHits.Count);
        allHits.CopyTo(0, results, 0, n);
        return n;
    }

    /// <summary>
    /// List.Sort is not stable, so hits at equal distance come in no fixed order.
    /// </summary>
    private static readonly Comparison<CastHit> ByDistance = (a, b) => a.Distance.CompareTo(b.Distance);

    private void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        // Cleared before the checks, so a refused query gives no hits rather than those of the
        // query before.
        allHits.Clear();
        if (!(maxDistance > 0f) || !BeginQuery(direction, layerMask, triggers, out var d)) return;
        rayOrigin = origin;
        // The mesh cast takes its limit as a number, so "unlimited" becomes the largest finite
        // float.
        queryMaxLambda = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        queryAll = allHits;
        // The result and out values are ignored: rayPostAll accepts nothing and fills allHits as
        // it goes.
        if (float.IsPositiveInfinity(maxDistance)) Tree.RayCast(origin.ToJ(), d.ToJ(), rayPre, rayPostAll, out _, out _, out _);
        else Tree.RayCast(origin.ToJ(), d.ToJ(), maxDistance, rayPre, rayPostAll, out _, out _, out _);
        queryAll = null;
        allHits.Sort(ByDistance);
    }

    // ---- sweeps ----

    /// <summary>The first collider a sphere moving from <paramref name="origin"/> along the direction meets.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out CastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        CapsuleCast(origin, origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The first collider a capsule meets; <paramref name="point1"/> and <paramref name="point2"/> are the centres of
    /// its end spheres.
    /// </summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out CastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        // A radius of zero or NaN is refused, but equal end points are fine: that is how
        // SphereCast sweeps a sphere.
        if (!(radius > 0f) || !(maxDistance > 0f) || !BeginQuery(direction, layerMask, triggers, out var d)) return false;
        if (!Caster.Sweep(point1, point2, radius, d, maxDistance, accept, blockInside: false, out var h)) return false;
        hit = MakeSweepHit(h);
        return true;
    }

    // ---- overlaps ----

    /// <summary>Every collider touching or inside the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        CollectSphereOverlaps(position, radius, layerMask, triggers, firstOnly: false);
        return overlapFound.ToArray();
    }

    /// <summary>As <see cref="OverlapSphere"/>, into a caller's array; returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        CollectSphereOverlaps(position, radius, layerMask, triggers, firstOnly: false);
        // Nothing sorts overlaps by distance, so with a short array the ones left out depend on
        // the order in which the caster found them.
        int n = Math.Min(results.Length, overlapFound.Count);
        overlapFound.CopyTo(0, results, 0, n);
        return n;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        // One collider settles the answer, so firstOnly spares the search for the rest.
        CollectSphereOverlaps(position, radius, layerMask, triggers, firstOnly: true);
        return overlapFound.Count > 0;
    }

    /// <summary>Whether any collider touches the capsule whose end-sphere centres are <paramref name="start"/> and <paramref name="end"/>.</summary>
    public bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        overlapFound.Clear();
        // An overlap has no direction; UnitY is there to pass the length check in BeginQuery.
        if (!(radius > 0f) || !BeginQuery(Vector3.UnitY, layerMask, triggers, out _)) return false;
        // No list is handed over, so the answer comes from the returned count.
        return Caster.Overlap(start, end, radius, accept, null, null, firstOnly: true) > 0;
    }

    private void CollectSphereOverlaps(Vector3 position, float radius, int layerMask, QueryTriggers triggers, bool firstOnly)
    {
        // Cleared first, so a refused radius leaves an empty list and CheckSphere answers false.
        overlapFound.Clear();
        if (!(radius > 0f) || !BeginQuery(Vector3.UnitY, layerMask, triggers, out _)) return;
        // The same point twice makes a capsule of no length, which is a sphere.
        Caster.Overlap(position, position, radius, accept, null, overlapFound, firstOnly);
    }
}
