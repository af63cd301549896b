/*
 * Checks the physics world's queries: rays, sphere and capsule casts, overlaps and checks, against
 * boxes, meshes, terrain and bodies. Each test builds its own TestWorld, places a few colliders at
 * round coordinates and compares hits with distances worked out by hand. A unit box centred at z =
 * 5, for instance, has its near face at 4.5, and a cast sphere stops one radius before that. After
 * moving or scaling an object or editing terrain heights, the tests step the physics before they
 * query again.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

public class QueryTests
{
    /// <summary>
    /// The tolerance is a plain distance, so it serves for points and for unit normals alike; the
    /// swept shapes below pass a looser 0.01.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b, float tolerance = 1e-3f) => Vector3.Distance(a, b) <= tolerance;

    [Fact]
    public void A_ray_reports_the_collider_point_normal_and_distance_and_respects_its_length()
    {
        using var w = new TestWorld();
        // Two deep and centred at z = 10, the wall has its near face at z = 9, which is the
        // distance expected below.
        var wall = w.Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 2));
        var far = w.Box("Far", new Vector3(0, 0, 5000), new Vector3(4, 4, 2));

        // The direction has length 2 on purpose: the distance must still come out as 9 world
        // units, not 4.5 multiples of the direction.
        Assert.True(w.Physics.Raycast(new Vector3(0.5f, 0.5f, 0), new Vector3(0, 0, 2), out var hit));
        Assert.Same(wall, hit.Collider);
        Assert.Same(wall.Object, hit.Object);
        Assert.True(Near(hit.Point, new Vector3(0.5f, 0.5f, 9)), $"{hit.Point}");
        Assert.True(Near(hit.Normal, -Vector3.UnitZ));
        Assert.Equal(9f, hit.Distance, 3);
        // A box has no triangles to number, so the index is −1; likewise the body is null because
        // the wall carries none.
        Assert.Equal(-1, hit.TriangleIndex);
        Assert.Null(hit.RigidBody);

        // The face is 9 away, so a reach of 8.9 stops just short of it.
        Assert.False(w.Physics.Raycast(new Vector3(0.5f, 0.5f, 0), Vector3.UnitZ, 8.9f));
        // Unlimited by default: from behind the wall it finds the far box.
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, 12), Vector3.UnitZ, out hit));
        Assert.Same(far, hit.Collider);
        // A zero direction points nowhere and must give a miss, not an exception.
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void A_rotated_box_gives_the_normal_of_its_turned_face()
    {
        using var w = new TestWorld();
        // An eighth of a turn about y takes +x to about (0.707, 0, −0.707), which leans towards
        // the ray's start.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        w.Box("Turned", new Vector3(0, 0, 5), new Vector3(2, 2, 2), turn);
        Assert.True(w.Physics.Raycast(new Vector3(0.3f, 0, 0), Vector3.UnitZ, out var hit));
        // The ray meets the turned box right of its centre line: the face that was +x.
        var expected = Vector3.Transform(Vector3.UnitX, turn);
        Assert.True(Near(hit.Normal, expected), $"{hit.Normal} vs {expected}");
    }

    [Fact]
    public void Layer_masks_select_what_casts_see_and_the_default_skips_ignore_raycast()
    {
        using var w = new TestWorld();
        var layers = w.Physics.Layers;
        int enemy = layers.NameToLayer("Enemy");
        // The three boxes stand in line on different layers, so the box a cast returns shows which
        // layers its mask let through.
        w.Box("Ghost", new Vector3(0, 0, 3), Vector3.One, layer: PhysicsLayers.IgnoreRaycastLayer);
        var guard = w.Box("Guard", new Vector3(0, 0, 6), Vector3.One, layer: enemy);
        var wall = w.Box("Wall", new Vector3(0, 0, 9), Vector3.One);

        // With no mask given, the nearest box, Ghost, is passed over and Guard behind it is hit.
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(guard, hit.Collider);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: layers.GetMask("Default")));
        Assert.Same(wall, hit.Collider);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: PhysicsWorld.AllLayers));
        Assert.Equal("Ghost", hit.Collider.Name);
        // No box is on the Player layer, so the ray passes through all three.
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: layers.GetMask("Player")));
        Assert.True(w.Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out hit, layerMask: 1 << enemy));
        Assert.Same(guard, hit.Collider);
    }

    /// <summary>
    /// UseGlobal follows the world's QueriesHitTriggers, while Ignore and Collide override it; the
    /// last two cases set the world the opposite way to prove that. Zone stands in front of Solid,
    /// so it is the answer whenever triggers count.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggers.UseGlobal, false, "Solid")]
    [InlineData(QueryTriggers.UseGlobal, true, "Zone")]
    [InlineData(QueryTriggers.Ignore, true, "Solid")]
    [InlineData(QueryTriggers.Collide, false, "Zone")]
    public void Trigger_volumes_count_only_when_asked(QueryTriggers triggers, bool globalSetting, string expected)
    {
        using var w = new TestWorld();
        w.Box("Zone", new Vector3(0, 0, 3), Vector3.One).IsTrigger = true;
        w.Box("Solid", new Vector3(0, 0, 6), Vector3.One);
        w.Physics.QueriesHitTriggers = globalSetting;
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, triggers: triggers));
        Assert.Equal(expected, hit.Collider.Name);
        Assert.True(w.Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out hit, triggers: triggers));
        Assert.Equal(expected, hit.Collider.Name);
        // The small sphere sits at the centre of Zone, well clear of Solid, so it finds something
        // only when triggers count.
        Assert.Equal(expected == "Zone", w.Physics.CheckSphere(new Vector3(0, 0, 3), 0.2f, triggers: triggers));
    }

    [Fact]
    public void Casts_ignore_the_collider_they_start_in()
    {
        using var w = new TestWorld();
        // The box reaches 1 from the origin on every side, so both the ray and the sphere of
        // radius 0.5 start wholly inside it.
        w.Box("Around", Vector3.Zero, new Vector3(2, 2, 2));
        var next = w.Box("Next", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(next, hit.Collider);
        Assert.True(w.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out hit));
        Assert.Same(next, hit.Collider);
        // The distance is how far the sphere's centre travels: the near face of Next is at 4.5,
        // less the radius of 0.5, gives 4.
        Assert.Equal(4.5f - 0.5f, hit.Distance, 2);
    }

    [Fact]
    public void Every_hit_along_a_ray_comes_nearest_first()
    {
        using var w = new TestWorld();
        // The boxes are added out of order, so a result in order of creation would fail. Off lies
        // to the side, from x = 4.5 to 5.5, and must not appear.
        w.Box("C", new Vector3(0, 0, 9), Vector3.One);
        w.Box("A", new Vector3(0, 0, 3), Vector3.One);
        w.Box("B", new Vector3(0, 0, 6), Vector3.One);
        w.Box("Off", new Vector3(5, 0, 6), Vector3.One);
        var all = w.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new[] { "A", "B", "C" }, all.Select(h => h.Collider.Name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, all.Select(h => MathF.Round(h.Distance, 3)));
        // The near faces are at 2.5, 5.5 and 8.5, so a reach of 7 leaves out C.
        Assert.Equal(new[] { "A", "B" }, w.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 7f).Select(h => h.Collider.Name));
        // The buffer is smaller than the three hits on purpose: the call must return the number
        // written, 2, and still put the nearest first.
        var buffer = new CastHit[2];
        Assert.Equal(2, w.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer));
        Assert.Equal("A", buffer[0].Collider.Name);
    }

    [Fact]
    public void Sphere_and_capsule_casts_report_the_first_contact()
    {
        using var w = new TestWorld();
        var wall = w.Box("Wall", new Vector3(0, 1, 10), new Vector3(10, 4, 1));
        Assert.True(w.Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider);
        // The near face is at z = 9.5, so the centre stops at 9. The hit point lies on the wall,
        // not at the sphere's centre, and the reach of 8.9 below falls short.
        Assert.Equal(9.5f - 0.5f, hit.Distance, 2);
        Assert.True(Near(hit.Point, new Vector3(0, 1, 9.5f), 0.01f), $"{hit.Point}");
        Assert.True(Near(hit.Normal, -Vector3.UnitZ, 0.01f));
        Assert.False(w.Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out _, 8.9f));

        // A capsule lying along x, its end spheres 2 m apart: the one nearer the corner of a short wall hits first.
        var post = w.Box("Post", new Vector3(3, 1, 5), new Vector3(1, 4, 1));
        // With its radius this capsule reaches x = 1.5 and passes the post, which begins at 2.5.
        // The next one covers x from 1 to 4 and meets the post's face at 4.5 before the wall.
        Assert.True(w.Physics.CapsuleCast(new Vector3(-1, 1, 0), new Vector3(1, 1, 0), 0.5f, Vector3.UnitZ, out hit));
        Assert.Same(wall, hit.Collider);
        Assert.True(w.Physics.CapsuleCast(new Vector3(1.5f, 1, 0), new Vector3(3.5f, 1, 0), 0.5f, Vector3.UnitZ, out hit));
        Assert.Same(post, hit.Collider);
        Assert.Equal(4.5f - 0.5f, hit.Distance, 2);
    }

    [Fact]
    public void Overlaps_find_every_collider_touching_the_shape()
    {
        using var w = new TestWorld();
        // Measured from the origin, the nearest faces are at 0.5 for Near, 0.7 for Touching and
        // 3.5 for Far, so a sphere of radius 0.8 reaches only the first two. Zone encloses the
        // origin but is a trigger.
        w.Box("Near", new Vector3(1, 0, 0), Vector3.One);
        w.Box("Touching", new Vector3(0, 0, 1.2f), Vector3.One);
        w.Box("Far", new Vector3(4, 0, 0), Vector3.One);
        w.Box("Zone", Vector3.Zero, new Vector3(3, 3, 3)).IsTrigger = true;
        // The names are sorted before comparing, so the test does not depend on the order in which
        // overlaps are returned.
        var found = w.Physics.OverlapSphere(Vector3.Zero, 0.8f).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(new[] { "Near", "Touching" }, found);
        Assert.Equal(new[] { "Near", "Touching", "Zone" }, w.Physics.OverlapSphere(Vector3.Zero, 0.8f, triggers: QueryTriggers.Collide).Select(c => c.Name).OrderBy(n => n));
        // The top of Far is at y = 0.5. From y = 0.9 the gap is 0.4, within the radius of 0.45;
        // from 1.1 it is 0.6, beyond it.
        Assert.True(w.Physics.CheckSphere(new Vector3(4, 0.9f, 0), 0.45f));
        Assert.False(w.Physics.CheckSphere(new Vector3(4, 1.1f, 0), 0.45f));
        Assert.False(w.Physics.CheckSphere(Vector3.Zero, 0.8f, layerMask: w.Physics.Layers.GetMask("Enemy")));
        // Far begins at x = 3.5. The capsule's rounded end reaches 3.4 + 0.2 = 3.6 and touches it,
        // but 3.2 + 0.2 = 3.4 does not. Its other end, at 1.8, stays clear of Near.
        Assert.True(w.Physics.CheckCapsule(new Vector3(2, 0, 0), new Vector3(3.4f, 0, 0), 0.2f));
        Assert.False(w.Physics.CheckCapsule(new Vector3(2, 0, 0), new Vector3(3.2f, 0, 0), 0.2f));
    }

    [Fact]
    public void Disabled_or_deactivated_colliders_are_not_hit_and_moved_ones_are_found_where_they_went()
    {
        using var w = new TestWorld();
        var box = w.Box("Box", new Vector3(0, 0, 5), Vector3.One);
        w.Step();
        // Switching a collider or its object off and on must show in the very next query, with no
        // physics step in between.
        box.Enabled = false;
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.Enabled = true;
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.Object.SetActive(false);
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.Object.SetActive(true);
        box.Object.Position = new Vector3(0, 0, 8);
        // The new position is queried after a step; the near face is then at 8 − 0.5 = 7.5.
        w.StepPhysics();
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(7.5f, hit.Distance, 3);
        // Scaling z by 3 makes the half depth 1.5, which brings the near face to 6.5.
        box.Object.LocalScale = new Vector3(1, 1, 3);
        w.StepPhysics();
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(6.5f, hit.Distance, 3);
        w.Host.Engine.Destroy(box.Object);
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void Mesh_hits_report_the_triangle_in_the_numbering_across_sub_meshes()
    {
        using var w = new TestWorld();
        // Sub-meshes of 5, 10 and 15 quads (10, 20, 30 triangles), side by side on the plane z = 4, facing −z.
        var verts = new List<Vector3>();
        var lists = new List<int[]>();
        var centroids = new List<Vector3>();
        // The column runs on across the sub-meshes, so no two quads overlap: they are 1 wide and
        // 1.5 apart.
        int column = 0;
        foreach (int quads in new[] { 5, 10, 15 })
        {
            var idx = new List<int>();
            for (int q = 0; q < quads; q++, column++)
            {
                // The indices start at the current vertex count, because all sub-meshes share one
                // vertex list.
                var (v, i) = Meshes.Quad(new Vector3(column * 1.5f, 0, 4), 1f, verts.Count);
                verts.AddRange(v);
                idx.AddRange(i);
            }
            // The first five quads make triangles 0–9, so the degenerate one is number 10 and the
            // second sub-mesh starts at 11.
            if (quads == 5)
            {
                // A degenerate triangle the physics cannot use must not shift the numbering after it.
                idx.AddRange(new[] { 0, 0, 1 });
            }
            lists.Add(idx.ToArray());
        }
        var mesh = new Mesh("Panels") { Vertices = verts.ToArray() };
        mesh.SetSubMeshes(lists.ToArray());
        // Centroids are gathered in sub-mesh order with the degenerate triangle included, so a
        // centroid's place in the list is its triangle's number in the mesh.
        foreach (var list in lists)
            for (int i = 0; i < list.Length; i += 3) centroids.Add((verts[list[i]] + verts[list[i + 1]] + verts[list[i + 2]]) / 3);
        var collider = new MeshCollider { SharedMesh = mesh };
        w.Object("Panels", Vector3.Zero, collider);

        // The 30 quads make 60 triangles, and the degenerate one still counts.
        Assert.Equal(61, mesh.TriangleCount);
        for (int t = 0; t < centroids.Count; t++)
        {
            if (t == 10) continue; // the degenerate one
            Assert.True(w.Physics.Raycast(centroids[t] - new Vector3(0, 0, 3), Vector3.UnitZ, out var hit), $"triangle {t} not hit");
            Assert.Same(collider, hit.Collider);
            Assert.Equal(t, hit.TriangleIndex);
            Assert.True(Near(hit.Normal, -Vector3.UnitZ));
        }
        Assert.Equal(1, mesh.GetSubMeshOfTriangle(25));
        // Triangle 40 lies in the third sub-mesh, past the degenerate one. The radius of 0.05 is
        // small enough to keep the sphere off the diagonal shared with the quad's other triangle.
        Assert.True(w.Physics.SphereCast(centroids[40] - new Vector3(0, 0, 3), 0.05f, Vector3.UnitZ, out var sphereHit));
        Assert.Equal(40, sphereHit.TriangleIndex);
        // Back faces are not hit.
        Assert.False(w.Physics.Raycast(centroids[0] + new Vector3(0, 0, 3), -Vector3.UnitZ));
    }

    [Fact]
    public void A_terrain_is_hit_at_its_height()
    {
        using var w = new TestWorld();
        var data = new TerrainData(5, new Vector3(40, 10, 40));
        var heights = new float[5, 5];
        for (int z = 0; z < 5; z++)
            for (int x = 0; x < 5; x++) heights[z, x] = x / 4f; // rises along x to 10 m
        data.SetHeights(0, 0, heights);
        var terrain = new TerrainCollider { TerrainData = data };
        w.Object("Terrain", new Vector3(-20, 0, -20), terrain);
        // (Rays exactly along the 10 m grid lines would run down triangle edges, which count as misses.)
        Assert.True(w.Physics.Raycast(new Vector3(1, 50, 3), -Vector3.UnitY, out var hit));
        Assert.Same(terrain, hit.Collider);
        // The terrain starts at x = −20, so the ray at x = 1 is 21 m along the slope: 21 / 40 × 10
        // = 5.25.
        Assert.Equal(5.25f, hit.Point.Y, 2);
        var slope = Vector3.Normalize(new Vector3(-10, 40, 0));
        Assert.True(Near(hit.Normal, slope, 1e-3f), $"{hit.Normal}");

        // Sample [2, 2] lies at the world origin and rises from 5 m to 10 m. The ray comes down
        // slightly beside that peak, hence a range just under 10.
        heights[2, 2] = 1f;
        data.SetHeights(0, 0, heights);
        w.StepPhysics();
        Assert.True(w.Physics.Raycast(new Vector3(0.1f, 50, 0.2f), -Vector3.UnitY, out hit));
        Assert.InRange(hit.Point.Y, 9.8f, 10f);
    }

    [Fact]
    public void Hits_on_a_body_name_the_body_even_for_a_collider_on_a_child()
    {
        using var w = new TestWorld();
        var body = new RigidBody { IsKinematic = true };
        var parent = w.Object("Cart", new Vector3(0, 0, 5), body);
        // The bumper's centre is at 5 − 1 = 4 in the world and its half depth is 0.1, so its near
        // face is at 3.9.
        var child = new SceneObject("Bumper") { LocalPosition = new Vector3(0, 0, -1) };
        var bumper = new BoxCollider { Size = new Vector3(2, 1, 0.2f) };
        child.AddComponent(bumper);
        w.Scene.Add(child, parent);
        // The collider takes its body from the parent object, since the child has none of its own.
        Assert.Same(body, bumper.AttachedRigidBody);
        Assert.True(w.Physics.Raycast(new Vector3(0.5f, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(bumper, hit.Collider);
        Assert.Same(body, hit.RigidBody);
        Assert.Equal(3.9f, hit.Distance, 3);
    }
}
