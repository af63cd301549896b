using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

/// <summary>Caves from layouts: closed rock around the open space, chunks and neighbouring layouts meeting without seams.</summary>
[Collection(ProcessWideCaches.Name)]
public class CaveMesherTests
{
    // Two chambers joined by a bending passage, a pillar, a ledge block and a mud patch, all inside the bounds.
    private static CaveLayout Pair()
    {
        var layout = new CaveLayout { Name = "Pair", Seed = 5, CellSize = 0.5f, Bounds = Bounds.FromMinMax(new Vector3(-7f, -3f, -7f), new Vector3(20f, 8f, 7f)) };
        layout.Chambers.Add(new CaveChamber { Floor = Vector3.Zero, Size = new Vector3(9f, 4.5f, 9f) });
        layout.Chambers.Add(new CaveChamber { Floor = new Vector3(15f, 0.5f, 0f), Size = new Vector3(6f, 3.5f, 7f), Yaw = 30f });
        var passage = new CavePassage { Radius = 1.4f };
        passage.Path.AddRange(new[] { new Vector3(3f, 0f, 0f), new Vector3(8f, 0.2f, 1.5f), new Vector3(12.5f, 0.5f, 0f) });
        layout.Passages.Add(passage);
        layout.Pillars.Add(new CavePillar { Base = new Vector3(-1.5f, 0f, -1.5f), Radius = 0.6f, Height = 6f });
        layout.Blocks.Add(new CaveBlock { Center = new Vector3(1f, 0.5f, 3.2f), Size = new Vector3(3f, 1.6f, 2.5f) });
        layout.Patches.Add(new CavePatch { Center = new Vector3(14.5f, 0.5f, 0f), Radius = 1.8f });
        return layout;
    }

    [Fact]
    public void A_layout_makes_one_closed_surface_facing_the_open()
    {
        var layout = Pair();
        var mesh = CaveMesher.Build(layout);

        Assert.Equal(0, OpenEdges(Placed(mesh, Vector3.Zero)));
        var field = new CaveField(layout);
        int facingOpen = 0;
        foreach (var (a, b, c) in Triangles(mesh))
        {
            var centre = (a + b + c) / 3f;
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (field.Sample(centre + n * 0.25f) < 0f && field.Sample(centre - n * 0.25f) > 0f) facingOpen++;
        }
        Assert.True(facingOpen > mesh.TriangleCount * 0.98, $"{facingOpen} of {mesh.TriangleCount} triangles face the open");
        // Vertex normals look into the open too (the renderer lights by them).
        for (int i = 0; i < mesh.VertexCount; i += 7) Assert.True(field.Sample(mesh.Vertices[i] + mesh.Normals[i] * 0.3f) < 0f);
    }

    [Fact]
    public void Chunks_of_a_layout_and_layouts_meeting_at_a_junction_join_without_gaps_or_overlaps()
    {
        var layout = Pair();
        var whole = CaveMesher.Build(layout);
        var west = CaveMesher.Build(layout, Bounds.FromMinMax(new Vector3(-7f, -3f, -7f), new Vector3(6.2f, 8f, 7f)));
        var east = CaveMesher.Build(layout, Bounds.FromMinMax(new Vector3(6.2f, -3f, -7f), new Vector3(20f, 8f, 7f)));
        Assert.Equal(whole.TriangleCount, west.TriangleCount + east.TriangleCount);
        Assert.Equal(0, OpenEdges(Placed(west, Vector3.Zero).Concat(Placed(east, Vector3.Zero)).ToList()));

        // Two layouts on one grid meeting at a junction (skirts off: they meet exactly and need none).
        var (hall, room) = HallAndRoom(0.5f, 0.5f, skirts: false);
        var joined = Placed(CaveMesher.Build(hall), Vector3.Zero).Concat(Placed(CaveMesher.Build(room), new Vector3(0f, 0f, 12f))).ToList();
        Assert.Equal(0, OpenEdges(joined));
        // On its own, each is open where the junction leaves its bounds.
        Assert.True(OpenEdges(Placed(CaveMesher.Build(room), Vector3.Zero)) > 10);
    }

    [Fact]
    public void Skirts_close_the_view_between_neighbours_meshed_on_different_grids()
    {
        Assert.Equal(0, EscapingRays(skirts: true));
        // Without them, looking along the tunnel at the seam some lines of sight slip between the two surfaces.
        Assert.True(EscapingRays(skirts: false) > 0);

        static int EscapingRays(bool skirts)
        {
            using var host = new HeadlessHost();
            var (hall, room) = HallAndRoom(0.5f, 1f, skirts);
            foreach (var (layout, at) in new[] { (hall, Vector3.Zero), (room, new Vector3(0f, 0f, 12f)) })
            {
                var obj = new SceneObject(layout.Name) { Position = at };
                obj.AddComponent<MeshCollider>().SharedMesh = CaveMesher.Build(layout);
                host.Scene.Add(obj);
            }
            host.Step();
            int escaped = 0;
            // From the axis on either side of the seam, glancing at the walls around it: in a closed cave every line
            // of sight ends on rock.
            foreach (float from in new[] { 9.5f, 14.5f })
            for (int k = 0; k < 72; k++)
            for (int tilt = 8; tilt <= 40; tilt += 8)
            {
                float a = k / 72f * MathF.Tau, t = tilt * MathX.Deg2Rad, towards = from < 12f ? 1f : -1f;
                var dir = new Vector3(MathF.Cos(a) * MathF.Sin(t), MathF.Sin(a) * MathF.Sin(t), towards * MathF.Cos(t));
                if (!host.Physics.Raycast(new Vector3(0f, 0.8f, from), dir, out _, 40f)) escaped++;
            }
            return escaped;
        }
    }

    // A hall whose passage leaves through its north face, and a room (in its own frame) whose passage enters through
    // its south face at the same junction, to be placed 12 m further north.
    private static (CaveLayout Hall, CaveLayout Room) HallAndRoom(float hallCell, float roomCell, bool skirts)
    {
        var hall = new CaveLayout { Name = "Hall", Seed = 2, CellSize = hallCell, Skirts = skirts, Bounds = Bounds.FromMinMax(new Vector3(-6f, -2f, -6f), new Vector3(6f, 7f, 12f)) };
        hall.Chambers.Add(new CaveChamber { Size = new Vector3(8f, 5f, 8f) });
        var toJunction = new CavePassage { Radius = 1.5f };
        toJunction.Path.AddRange(new[] { new Vector3(0f, 0f, 3f), new Vector3(1f, 0f, 7f), new Vector3(0f, 0f, 9f) });
        hall.Passages.Add(toJunction);
        hall.Junctions.Add(new CaveJunction { Floor = new Vector3(0f, 0f, 12f), Axis = 'z', Radius = 1.5f });
        var room = new CaveLayout { Name = "Room", Seed = 9, CellSize = roomCell, Skirts = skirts, Bounds = Bounds.FromMinMax(new Vector3(-6f, -2f, 0f), new Vector3(6f, 7f, 14f)) };
        room.Junctions.Add(new CaveJunction { Floor = Vector3.Zero, Axis = 'z', Radius = 1.5f });
        var fromJunction = new CavePassage { Radius = 1.5f };
        fromJunction.Path.AddRange(new[] { new Vector3(0f, 0f, 3f), new Vector3(-1f, 0f, 6f) });
        room.Passages.Add(fromJunction);
        room.Chambers.Add(new CaveChamber { Floor = new Vector3(0f, 0f, 9f), Size = new Vector3(7f, 4f, 7f) });
        return (hall, room);
    }

    [Fact]
    public void Floors_ledges_and_patches_are_where_the_layout_puts_them_and_collide()
    {
        using var host = new HeadlessHost();
        var mesh = CaveMesher.Build(Pair());
        var cave = new SceneObject("Cave");
        cave.AddComponent<MeshCollider>().SharedMesh = mesh;
        host.Scene.Add(cave);
        host.Step();
        Assert.Empty(host.LogTexts(LogLevel.Error));

        // (x, z, floor height, sub-mesh): the chamber floor, the passage, the block's top, the patch.
        var probes = new (float X, float Z, float Height, int SubMesh)[]
        {
            (-2.5f, 1.5f, 0f, 1), (8f, 1.5f, 0.2f, 1), (1f, 3.2f, 1.3f, 1), (14.5f, 0f, 0.5f, 2),
        };
        foreach (var (x, z, height, subMesh) in probes)
        {
            Assert.True(host.Physics.Raycast(new Vector3(x, height + 1.2f, z), -Vector3.UnitY, out var hit, 5f), $"no floor under ({x}, {z})");
            Assert.InRange(hit.Point.Y, height - 0.15f, height + 0.15f);
            Assert.Equal(subMesh, mesh.GetSubMeshOfTriangle(hit.TriangleIndex));
        }
        // The pillar stands between the chamber's middle and its corner.
        Assert.True(host.Physics.Raycast(new Vector3(1f, 1.5f, 1f), Vector3.Normalize(new Vector3(-1f, 0f, -1f)), out var pillar, 6f));
        Assert.True(pillar.Distance < 3.2f, $"pillar hit at {pillar.Distance} m");
        Assert.All(Triangles(mesh, 1).Concat(Triangles(mesh, 2)), t =>
            Assert.True(Vector3.Normalize(Vector3.Cross(t.B - t.A, t.C - t.A)).Y >= MathF.Cos(CaveMesher.FloorSlope * MathX.Deg2Rad) - 1e-4f));
    }

    [Fact]
    public void The_same_layout_gives_the_same_mesh_and_the_cache_hands_out_copies_of_it_from_memory_and_disk()
    {
        var a = CaveMesher.Build(Pair());
        var b = CaveMesher.Build(Pair());
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Triangles, b.Triangles);
        Assert.NotEqual(CaveMeshCache.KeyOf(Pair(), Pair().Bounds, "Pair"), CaveMeshCache.KeyOf(Reseeded(), Pair().Bounds, "Pair"));

        var folder = Directory.CreateTempSubdirectory("vexmoor-cave-").FullName;
        var before = ProceduralDiskCache.Folder;
        try
        {
            ProceduralDiskCache.Folder = folder;
            var layout = Reseeded();
            var made = CaveMeshCache.Get(layout, layout.Bounds, "Pair");
            int memoryHits = CaveMeshCache.MemoryHits;
            var again = CaveMeshCache.Get(layout, layout.Bounds, "Pair");
            Assert.Equal(memoryHits + 1, CaveMeshCache.MemoryHits);
            Assert.NotSame(made, again);
            Assert.Equal(made.Vertices, again.Vertices);
            CaveMeshCache.ClearMemory();
            int hits = CaveMeshCache.DiskHits;
            var read = CaveMeshCache.Get(layout, layout.Bounds, "Pair");
            Assert.Equal(hits + 1, CaveMeshCache.DiskHits);
            Assert.Equal(made.Vertices, read.Vertices);
            Assert.Equal(made.Normals, read.Normals);
            Assert.Equal(made.Colors, read.Colors);
            for (int s = 0; s < made.SubMeshCount; s++) Assert.Equal(made.GetIndices(s), read.GetIndices(s));

            // A damaged file is said so and made again.
            // Other tests may fill the shared cache folder meanwhile: this layout's file is named by its key.
            var file = Path.Combine(folder, $"{CaveMeshCache.KeyOf(layout, layout.Bounds, "Pair"):x16}.cave");
            Assert.True(File.Exists(file), file);
            File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
            CaveMeshCache.ClearMemory();
            using var log = new Services.CapturedLog();
            Assert.Equal(made.Vertices, CaveMeshCache.Get(layout, layout.Bounds, "Pair").Vertices);
            Assert.Contains(log.Warnings, w => w.Text.Contains(file));
        }
        finally
        {
            ProceduralDiskCache.Folder = before;
            CaveMeshCache.ClearMemory();
            Directory.Delete(folder, recursive: true);
        }

        static CaveLayout Reseeded()
        {
            var l = Pair();
            l.Seed = 6;
            return l;
        }
    }

    // ---- helpers ----

    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(Mesh mesh, int? subMesh = null)
    {
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (subMesh is { } only && s != only) continue;
            var idx = mesh.GetIndices(s);
            for (int t = 0; t < idx.Length; t += 3) yield return (mesh.Vertices[idx[t]], mesh.Vertices[idx[t + 1]], mesh.Vertices[idx[t + 2]]);
        }
    }

    private static List<(Vector3 A, Vector3 B, Vector3 C)> Placed(Mesh mesh, Vector3 offset) =>
        Triangles(mesh).Select(t => (t.A + offset, t.B + offset, t.C + offset)).ToList();

    /// <summary>
    /// Edges on a hole: used by an odd number of triangles once coincident corners are welded. (Where two sheets of
    /// rock touch inside one grid cell, an edge may carry four.)
    /// </summary>
    private static int OpenEdges(List<(Vector3 A, Vector3 B, Vector3 C)> triangles)
    {
        var ids = new Dictionary<(long, long, long), int>();
        int Id(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X * 1000f), (long)MathF.Round(p.Y * 1000f), (long)MathF.Round(p.Z * 1000f));
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        void Count(int a, int b)
        {
            var e = a < b ? (a, b) : (b, a);
            edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        foreach (var (a, b, c) in triangles)
        {
            int ia = Id(a), ib = Id(b), ic = Id(c);
            Count(ia, ib);
            Count(ib, ic);
            Count(ic, ia);
        }
        return edges.Values.Count(n => n % 2 != 0);
    }
}
