/*
 * Checks meshes made by MeshBuilder through their geometry: where vertices land, which way
 * triangles face, which sub mesh they belong to, and whether a seed gives the same shape again.
 * The facing checks take the cross product of a triangle's two edges from its first corner, in
 * index order, and compare it with stored normals or with a direction known from the shape. Rough
 * shapes are held to ranges or to a share of their vertices, because noise moves the surface. The
 * tests share no state, and each builds its own meshes.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

public class MeshBuilderTests
{
    [Fact]
    public void Merge_places_parts_by_their_transforms_and_sub_mesh_slots()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var barrel = MeshBuilder.Barrel();
        // System.Numerics multiplies row vectors, so the left factor acts first: the barrel turns
        // 90 degrees about its own origin and is then moved 10 along X. Swapped, it would swing
        // round the world origin instead.
        var moved = Matrix4x4.CreateFromQuaternion(Rotations.Euler(0f, 90f, 0f)) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        var merged = MeshBuilder.Merge(new[]
        {
            new MeshPart(box, Matrix4x4.Identity),
            new MeshPart(barrel, moved, FirstSubMesh: 1),
        });

        // The box fills slot 0 and the barrel's two sub meshes go to 1 and 2 because of
        // FirstSubMesh, which makes three.
        Assert.Equal(3, merged.SubMeshCount);
        Assert.Equal(box.Triangles.Length, merged.GetIndices(0).Length);
        Assert.Equal(barrel.GetIndices(0).Length, merged.GetIndices(1).Length);
        Assert.Equal(barrel.GetIndices(1).Length, merged.GetIndices(2).Length);
        // Merge lays the parts' vertices down in the order given, so barrel vertex i is found at
        // the box's vertex count plus i.
        int offset = box.Vertices.Length;
        // A sample of the vertices is enough, since one matrix moves the whole part.
        for (int i = 0; i < barrel.Vertices.Length; i += 17)
        {
            Assert.True(Vector3.Distance(Vector3.Transform(barrel.Vertices[i], moved), merged.Vertices[offset + i]) < 1e-4f);
            // TransformNormal leaves the translation out, as a direction must not move with the
            // part. Normalising makes the comparison one of direction alone.
            var turned = Vector3.Normalize(Vector3.TransformNormal(barrel.Normals![i], moved));
            Assert.True(Vector3.Distance(turned, merged.Normals![offset + i]) < 1e-4f);
        }
    }

    [Fact]
    public void Merging_through_a_mirror_keeps_faces_outward()
    {
        var box = MeshBuilder.Box(Vector3.One);
        // A scale of -1 on one axis reverses the turning sense of each triangle. Merge has to swap
        // the index order as well as mirror the normals, or the cross product below would point
        // against the normal.
        var merged = MeshBuilder.Merge(new[] { new MeshPart(box, Matrix4x4.CreateScale(-1f, 1f, 1f)) });
        var v = merged.Vertices;
        var t = merged.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, merged.Normals![t[i]]) > 0f, $"triangle {i / 3} turned inside out");
        }
    }

    [Fact]
    public void Cave_room_faces_inwards_has_a_flat_floor_and_cuts_its_openings()
    {
        var size = new Vector3(10f, 4f, 14f);
        // The centre lies 0.2 above the nominal ceiling at 4, so the sphere of radius 1.5 cuts
        // through the shell overhead and stays clear of the floor.
        var hole = (Center: new Vector3(0f, 4.2f, 3f), Radius: 1.5f);
        var room = MeshBuilder.CaveRoom(size, seed: 3, resolution: 20, openings: new[] { hole });
        // The same size, seed and resolution without an opening, so that a difference in triangle
        // count can come only from the cut.
        var closed = MeshBuilder.CaveRoom(size, seed: 3, resolution: 20);
        var v = room.Vertices;

        // Inward: vertex normals point towards the middle of the room for (nearly) all of the shell.
        var middle = new Vector3(0f, size.Y * 0.5f, 0f);
        // Select hands over the index too, which pairs each position with its own normal; the sum
        // then counts the normals that lean towards the middle.
        int inward = v.Select((p, i) => Vector3.Dot(room.Normals![i], middle - p) > 0f ? 1 : 0).Sum();
        Assert.True(inward > v.Length * 0.97, $"only {inward} of {v.Length} normals face in");

        // Sub mesh 1 holds the floor. Its entries are indices into the shared vertex array, hence
        // v[i] below.
        var floor = room.GetIndices(1);
        Assert.NotEmpty(floor);
        // Flat here means within a band from -0.2 to 0.35, which leaves room for some unevenness.
        Assert.All(floor, i => Assert.InRange(v[i].Y, -0.2f, 0.35f));
        for (int t = 0; t < floor.Length; t += 3)
        {
            var face = Vector3.Cross(v[floor[t + 1]] - v[floor[t]], v[floor[t + 2]] - v[floor[t]]);
            Assert.True(face.Y > 0f, "a floor triangle faces down");
        }

        Assert.True(room.TriangleCount < closed.TriangleCount);
        var tris = room.Triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            // The opening is judged by triangle centroids. A triangle across the rim may keep a
            // corner inside the sphere and still pass.
            var c = (v[tris[t]] + v[tris[t + 1]] + v[tris[t + 2]]) / 3f;
            Assert.True(Vector3.Distance(c, hole.Center) >= hole.Radius, "a triangle was left in the opening");
        }
    }

    [Fact]
    public void Rocks_sit_on_the_ground_and_are_the_same_for_a_seed()
    {
        var a = MeshBuilder.Rock(1f, seed: 9);
        var b = MeshBuilder.Rock(1f, seed: 9);
        var c = MeshBuilder.Rock(1f, seed: 10);
        // Arrays are compared element by element, so the same seed must give exactly equal floats,
        // with no tolerance.
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.NotEqual(a.Vertices, c.Vertices);
        Assert.Equal(0f, a.Bounds.Min.Y, 4);
        // A smooth ball of radius 1 would be 2 wide; the range allows for the rock's uneven shape
        // in both directions.
        Assert.InRange(a.Bounds.Size.X, 1.2f, 3.5f);
    }

    [Fact]
    public void Tunnel_needs_a_path_and_faces_inwards()
    {
        // One point gives no direction to run along, so a path needs at least two.
        Assert.Throws<ArgumentException>(() => MeshBuilder.CaveTunnel(new[] { Vector3.Zero }, 2f, seed: 1));
        var tunnel = MeshBuilder.CaveTunnel(new[] { Vector3.Zero, new Vector3(0f, 0f, 10f) }, 2f, seed: 1, roughness: 0.2f);
        int inward = 0;
        for (int i = 0; i < tunnel.Vertices.Length; i++)
        {
            var p = tunnel.Vertices[i];
            // The path runs straight along Z from the origin, so the axis point level with p is
            // simply (0, 0, p.Z), and axis - p points inwards.
            var axis = new Vector3(0f, 0f, p.Z);
            if (Vector3.Dot(tunnel.Normals![i], axis - p) > 0f) inward++;
        }
        Assert.True(inward > tunnel.Vertices.Length * 0.95, $"{inward} of {tunnel.Vertices.Length}");
        Assert.NotEmpty(tunnel.GetIndices(1));
    }

    [Fact]
    public void A_key_lies_flat_along_Z_with_its_teeth_to_the_side_and_every_face_outward()
    {
        var key = MeshBuilder.Key(length: 0.1f, bowRadius: 0.02f, thickness: 0.006f, teeth: new[] { 1f, 0.5f });
        var plain = MeshBuilder.Key(length: 0.1f, bowRadius: 0.02f, thickness: 0.006f, teeth: Array.Empty<float>());
        var b = key.Bounds;

        // The shaft ends at length 0.1, with up to 0.005 allowed beyond it. At the other end the
        // bow reaches back by its radius of 0.02, so Z = 0 is the middle of the bow and not the
        // end of the key.
        Assert.InRange(b.Max.Z, 0.1f, 0.105f);
        Assert.InRange(b.Min.Z, -0.025f, -0.02f);
        Assert.True(b.Size.Y < 0.012f, $"not flat: {b.Size}");
        // Past the bow only the teeth reach out sideways, and only towards +X.
        static (float Min, float Max) SideReach(Mesh m) => (m.Vertices.Where(p => p.Z > 0.04f).Min(p => p.X), m.Vertices.Where(p => p.Z > 0.04f).Max(p => p.X));
        // Z above 0.04 is twice the bow radius, so the bow is left out of the reach. The toothless
        // key shows that the reach beyond 0.012 comes from the teeth, as its own shaft stays under
        // 0.006.
        Assert.True(SideReach(key).Max > 0.012f && SideReach(plain).Max < 0.006f, $"teeth reach {SideReach(key)}, a plain shaft {SideReach(plain)}");
        Assert.True(SideReach(key).Min > -0.006f);
        var v = key.Vertices;
        var t = key.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The squared length of the cross product is four times the squared area, so 1e-16
            // skips triangles under 5e-9 in area, whose direction is mostly rounding.
            if (face.LengthSquared() < 1e-16f) continue; // the slivers at the tip's poles
            // Corner normals can differ on rounded parts, so their sum stands for the side the
            // triangle should face.
            Assert.True(Vector3.Dot(face, key.Normals[t[i]] + key.Normals[t[i + 1]] + key.Normals[t[i + 2]]) > 0f, $"triangle {i / 3} turned inside out");
        }
    }

    [Fact]
    public void A_crystal_is_a_closed_faceted_shard_the_same_for_a_seed()
    {
        var a = MeshBuilder.Crystal(0.03f, 0.12f, sides: 6, seed: 4);
        Assert.Equal(a.Vertices, MeshBuilder.Crystal(0.03f, 0.12f, sides: 6, seed: 4).Vertices);
        Assert.NotEqual(a.Vertices, MeshBuilder.Crystal(0.03f, 0.12f, sides: 6, seed: 5).Vertices);
        // Four triangles for each of the six sides, 24 in all.
        Assert.Equal(6 * 4, a.TriangleCount);
        Assert.Equal(0f, a.Bounds.Min.Y, 4);
        Assert.Equal(0.12f, a.Bounds.Max.Y, 4);
        var v = a.Vertices;
        var t = a.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var c = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // Taking the centroid's height away leaves the horizontal direction from the Y axis to
            // the facet. A level cap would give a dot product of 0 and fail, so even the lowest
            // facets have to slope outwards.
            Assert.True(Vector3.Dot(face, c - new Vector3(0f, c.Y, 0f)) > 0f, $"facet {i / 3} faces in");
            // One corner is enough here because a faceted shape carries the facet's own normal at
            // its corners.
            Assert.True(Vector3.Dot(face, a.Normals[t[i]]) > 0f, $"facet {i / 3} is not lit from its outside");
        }
    }
}
