/*
 * Builds a small content folder on disk, loads it through a HeadlessHost and compares the
 * resulting meshes, colliders and terrain data with the numbers in the JSON. The constructor
 * writes the files the tests share: a cave layout, two textures and a terrain recipe that names
 * both textures. A test adds its own files with Write before loading them. Files refer to one
 * another by paths relative to the content root, so loading one mesh recipe can pull in a layout
 * or a terrain. The two theories load broken files and look for the file, the place in it and the
 * reason in the error message.
 */
using System.Numerics;
using Vexmoor.Platform;
using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests;

/// <summary>Cave layouts, terrain recipes and procedural texture files as content, and their errors.</summary>
public class CaveFilesTests : IDisposable
{
    private readonly TempFolder content = new();

    public CaveFilesTests()
    {
        File.Copy(RepoContent.PathOf("input.json"), content.File("input.json"));
        File.Copy(RepoContent.PathOf("physics.json"), content.File("physics.json"));
        // The folders have to exist before the first Write, because File.WriteAllText does not
        // create them.
        foreach (var dir in new[] { "scenes", "meshes", "textures", "materials" }) Directory.CreateDirectory(content.File(dir));
        // The passage starts at z 3, inside the chamber, and runs on to z 8, so the two join into
        // one open space within the bounds.
        Write("meshes/hall.cave.json", """
            { "seed": 4, "cell": 0.5, "bounds": { "min": [-6, -2, -6], "max": [6, 6, 10] },
              "chambers": [ { "floor": [0, 0, 0], "size": [8, 4, 8] } ],
              "passages": [ { "path": [[0, 0, 3], [0, 0, 8]], "radius": 1.4 } ],
              "patches": [ { "center": [0, 0, 0], "radius": 2 } ] }
            """);
        // The size and seed return in the scene test as ProceduralTextures.Dirt(32, 3), so the two
        // places must change together.
        Write("textures/mud.texture.json", """{ "procedural": "Dirt", "size": 32, "seed": 3 }""");
        Write("textures/gravel.texture.json", """{ "procedural": "Rock", "size": 32, "seed": 4 }""");
        // Several tests depend on these numbers: 20 m square and 2 m high, 33 height samples a
        // side and so 32 cells, and 16 alphamap texels a side. The order of the layers gives their
        // index: Mud is 0 and Gravel is 1.
        Write("meshes/field.terrain.json", """
            { "size": [20, 2, 20], "resolution": 33, "alphamap": 16, "seed": 2, "hills": 0.8,
              "layers": [ { "name": "Mud", "texture": "textures/mud.texture.json" }, { "name": "Gravel", "texture": "textures/gravel.texture.json", "cover": 0.5 } ],
              "flats": [ { "center": [4, 4], "radius": 2, "height": 0.1 } ] }
            """);
    }

    public void Dispose() => content.Dispose();

    private void Write(string path, string json) => File.WriteAllText(content.File(path), json);

    [Fact]
    public void A_scene_places_cave_chunks_a_terrain_and_texture_files()
    {
        Write("meshes/hall.mesh.json", """{ "shape": "Cave", "cave": "meshes/hall.cave.json" }""");
        // The same layout limited to z 2 and beyond, so it must give some triangles but fewer than
        // the whole hall.
        Write("meshes/hall_north.mesh.json", """{ "shape": "Cave", "cave": "meshes/hall.cave.json", "part": { "min": [-6, -2, 2], "max": [6, 6, 10] } }""");
        Write("meshes/field.mesh.json", """{ "shape": "Terrain", "terrain": "meshes/field.terrain.json" }""");
        Write("materials/mud.material.json", """{ "texture": { "asset": "textures/mud.texture.json" } }""");
        // Hall uses one mesh file for both drawing and collision. Field stands at x 50, clear of
        // the caves, and the ray casts further down add that offset.
        Write("scenes/Caves.scene.json", """
            { "name": "Caves", "objects": [
              { "name": "Hall", "components": [
                { "type": "MeshFilter", "fields": { "Mesh": { "asset": "meshes/hall.mesh.json" } } },
                { "type": "MeshCollider", "fields": { "SharedMesh": { "asset": "meshes/hall.mesh.json" } } } ] },
              { "name": "North", "position": [0, 0, 30], "components": [ { "type": "MeshFilter", "fields": { "Mesh": { "asset": "meshes/hall_north.mesh.json" } } } ] },
              { "name": "Field", "position": [50, 0, 0], "components": [
                { "type": "MeshFilter", "fields": { "Mesh": { "asset": "meshes/field.mesh.json" } } },
                { "type": "MeshRenderer", "fields": { "Materials": [ { "asset": "materials/mud.material.json" } ] } },
                { "type": "TerrainCollider", "fields": { "TerrainData": { "asset": "meshes/field.terrain.json" } } } ] } ] }
            """);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = content.Path });
        var load = host.LoadSceneFile("scenes/Caves.scene.json");
        Assert.Null(load.Error);
        host.Step();
        Assert.Empty(host.LogTexts(LogLevel.Error));

        var hall = host.Engine.FindObject("Hall")!.GetComponent<MeshFilter>()!.Mesh!;
        // Same instance, not just equal content: a path loaded by two components gives one shared
        // mesh.
        Assert.Same(hall, host.Engine.FindObject("Hall")!.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Equal(3, hall.SubMeshCount);
        var north = host.Engine.FindObject("North")!.GetComponent<MeshFilter>()!.Mesh!;
        Assert.InRange(north.TriangleCount, 1, hall.TriangleCount - 1);
        // The part begins at z 2 and a cell is 0.5 m, so the mesh may reach over the cut by less
        // than one cell.
        Assert.True(north.Bounds.Min.Z > 1.5f);

        // The hall's floor holds the player's weight through its collider; the terrain's surface is where its mesh is.
        Assert.True(host.Physics.Raycast(new Vector3(1f, 1f, 1f), -Vector3.UnitY, out var floor, 3f));
        Assert.InRange(floor.Point.Y, -0.1f, 0.1f);
        var data = host.Engine.FindObject("Field")!.GetComponent<TerrainCollider>()!.TerrainData!;
        Assert.Same(data, host.Engine.Assets.Load<TerrainData>("meshes/field.terrain.json"));
        // The file resolves to the very object the generator returns for these arguments, so equal
        // arguments must keep giving one shared texture.
        Assert.Same(ProceduralTextures.Dirt(32, 3), host.Engine.Assets.Load<Texture>("textures/mud.texture.json"));
        Assert.Same(host.Engine.Assets.Load<Texture>("textures/mud.texture.json"), host.Engine.FindObject("Field")!.GetComponent<MeshRenderer>()!.Materials[0]!.MainTexture);
        var fieldMesh = host.Engine.FindObject("Field")!.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(2, fieldMesh.SubMeshCount);
        // 32 x 32 cells of two triangles make 2048. More are allowed, because cells on a border
        // between layers are cut finer.
        Assert.InRange(fieldMesh.TriangleCount, (data.HeightmapResolution - 1) * (data.HeightmapResolution - 1) * 2, int.MaxValue);
        // The fixed seed gives the same 20 points on each run.
        var rng = new Random(3);
        for (int i = 0; i < 20; i++)
        {
            float x = (float)rng.NextDouble() * 20f, z = (float)rng.NextDouble() * 20f;
            Assert.True(host.Physics.Raycast(new Vector3(50f + x, 5f, z), -Vector3.UnitY, out var ground, 10f));
            // The height lookup takes positions from 0 to 1, so metres are divided by the 20 m
            // side. The terrain starts at its object's position, which is why x 0 here is x 50 for
            // the ray.
            Assert.Equal(data.GetInterpolatedHeight(x / 20f, z / 20f), ground.Point.Y, 1);
        }
    }

    [Fact]
    public void A_terrain_recipe_flattens_its_spots_and_paints_layers_that_the_mesh_follows()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = content.Path });
        var data = host.Engine.Assets.Load<TerrainData>("meshes/field.terrain.json");
        Assert.Equal(new[] { "Mud", "Gravel" }, data.LayerNames);
        Assert.Equal(new[] { "textures/mud.texture.json", "textures/gravel.texture.json" }, data.LayerTextures);
        // The flat's height is a fraction of the terrain's height: 0.1 of 2 m is 0.2 m. Its centre
        // is given in metres, so [4, 4] is looked up at 4 / 20.
        Assert.Equal(0.2f, data.GetInterpolatedHeight(4f / 20f, 4f / 20f), 3);
        int gravel = 0;
        for (int y = 0; y < 16; y++)
        for (int x = 0; x < 16; x++)
        {
            // The two weights share out a whole, so a weight of at least 0.5 is enough to call a
            // layer dominant.
            Assert.Equal(1f, data.GetAlphamapWeight(x, y, 0) + data.GetAlphamapWeight(x, y, 1), 4);
            if (data.GetAlphamapWeight(x, y, 1) >= 0.5f) gravel++;
        }
        // There are 16 x 16 = 256 texels, so the range asks that each of the two layers gets at
        // least 16 of them.
        Assert.InRange(gravel, 16, 240);

        var mesh = TerrainMesh.Build(data);
        int n = data.HeightmapResolution;
        // A triangle lies in the sub-mesh of the layer dominating the alphamap around it (checked where the cells
        // around agree; along a border it may go either way).
        int Dominant(int column, int row) => data.GetAlphamapWeight(Math.Clamp(column, 0, 15), Math.Clamp(row, 0, 15), 0) >= 0.5f ? 0 : 1;
        int checkedTriangles = 0;
        for (int s = 0; s < 2; s++)
        {
            var idx = mesh.GetIndices(s);
            for (int t = 0; t < idx.Length; t += 3)
            {
                var centre = (mesh.Vertices[idx[t]] + mesh.Vertices[idx[t + 1]] + mesh.Vertices[idx[t + 2]]) / 3f;
                // Turns metres into alphamap texels of 20 / 16 = 1.25 m. A centre at x 7 gives 5.6
                // and so column 5.
                int column = (int)(centre.X / 20f * 16), row = (int)(centre.Z / 20f * 16);
                int layer = Dominant(column, row);
                // Stays true only if all nine texels around the centre have the same dominant
                // layer. At the rim Dominant clamps the index, so the nearest texel is used again.
                bool settled = true;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++) settled &= Dominant(column + dx, row + dy) == layer;
                if (!settled) continue;
                // Sub-mesh s holds the triangles of layer s, so the two indices can be compared
                // directly.
                Assert.Equal(layer, s);
                checkedTriangles++;
            }
        }
        // Keeps the loop from passing by skipping nearly everything: more than an eighth of the
        // 2048 basic triangles, that is more than 256, must have been compared.
        Assert.True(checkedTriangles > (n - 1) * (n - 1) * 2 / 8, $"{checkedTriangles} of {mesh.TriangleCount}");
        // Border cells are cut finer, and the floor stays the collider's: every vertex on its surface, the
        // triangles covering the footprint once (no gap, no overlap), facing up.
        Assert.True(mesh.TriangleCount > (n - 1) * (n - 1) * 2, "no cell was cut along a border");
        // The object is left at its default position, so mesh vertices can be used as world
        // positions in the rays below.
        host.LoadScene("field", scene => scene.CreateObject("Field").AddComponent<TerrainCollider>().TerrainData = data);
        foreach (var p in mesh.Vertices)
        {
            // A ray straight through a collider triangle's corner or edge may slip between them: a hair aside.
            if (p.X < 1e-3f || p.Z < 1e-3f || p.X > data.Size.X - 1e-3f || p.Z > data.Size.Z - 1e-3f) continue;
            Assert.True(host.Physics.Raycast(new Vector3(p.X + 1e-4f, 10f, p.Z + 2e-4f), -Vector3.UnitY, out var hit, 20f), $"no floor under {p}");
            Assert.Equal(hit.Point.Y, p.Y, 0.002f);
        }
        // A double, so that adding thousands of small areas does not lose the decimals compared at
        // the end.
        double area = 0;
        for (int s = 0; s < 2; s++)
        {
            var idx = mesh.GetIndices(s);
            for (int t = 0; t < idx.Length; t += 3)
            {
                Vector3 a = mesh.Vertices[idx[t]], b = mesh.Vertices[idx[t + 1]], c = mesh.Vertices[idx[t + 2]];
                // The Y part of the cross product is twice the triangle's area as seen from above,
                // and its sign tells which way the triangle faces.
                float up = Vector3.Cross(b - a, c - a).Y;
                Assert.True(up > 0f, $"a triangle at {a} faces down");
                area += up / 2;
            }
        }
        // With no triangle facing down, a gap would lower the sum and an overlap would raise it,
        // so it must come to 20 x 20 = 400.
        Assert.Equal(data.Size.X * data.Size.Z, area, 2);
    }

    /// <summary>
    /// Besides the layout, a row gives the JSON path and words the message must contain. The
    /// misspelt "heigth" shows that an unknown name is an error and is not skipped. Radii are
    /// counted against path points, so two points with one radius ask for 2. A layout without open
    /// space is reported at "$", the whole document, as no single field is to blame.
    /// </summary>
    [Theory]
    [InlineData("""{ "cell": 0.5, "chambers": [ { "floor": [0, 0, 0] } ] }""", "$.bounds", "needs its \"bounds\"")]
    [InlineData("""{ "bounds": { "min": [0, 0, 0], "max": [1, -1, 1] }, "chambers": [ { "floor": [0, 0, 0] } ] }""", "$.bounds", "must lie above its min")]
    [InlineData("""{ "bounds": { "min": [-5, -5, -5], "max": [5, 5, 5] } }""", "$", "has no open space")]
    [InlineData("""{ "bounds": { "min": [-5, -5, -5], "max": [5, 5, 5] }, "passages": [ { "path": [[0, 0, 0]] } ] }""", "$.passages[0].path", "at least two floor points")]
    [InlineData("""{ "bounds": { "min": [-5, -5, -5], "max": [5, 5, 5] }, "passages": [ { "path": [[0, 0, 0], [1, 0, 0]], "radii": [1] } ] }""", "$.passages[0].radii", "expected 2 radii")]
    [InlineData("""{ "bounds": { "min": [-5, -5, -5], "max": [5, 5, 5] }, "chambers": [ { "size": [4, 4, 4] } ] }""", "$.chambers[0]", "needs \"floor\"")]
    [InlineData("""{ "bounds": { "min": [-5, -5, -5], "max": [5, 5, 5] }, "chambers": [ { "floor": [0, 0, 0], "heigth": 3 } ] }""", "$.chambers[0]", "heigth")]
    [InlineData("""{ "bounds": { "min": [-5, -5, -5], "max": [5, 5, 5] }, "junctions": [ { "floor": [0, 0, 5], "axis": "w" } ] }""", "$.junctions[0].axis", "'w' is not one of")]
    [InlineData("""{ "cell": 0.01, "bounds": { "min": [-5, -5, -5], "max": [5, 5, 5] }, "chambers": [ { "floor": [0, 0, 0] } ] }""", "$.cell", "outside")]
    public void A_bad_cave_layout_names_its_file_and_place(string json, string place, string words)
    {
        Write("meshes/bad.cave.json", json);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = content.Path });
        // Assert.Throws wants exactly this exception type, so a parser or file error that came
        // through unwrapped would fail the test.
        var e = Assert.Throws<SceneFileException>(() => host.Engine.Assets.Load<CaveLayout>("meshes/bad.cave.json"));
        Assert.Contains("meshes/bad.cave.json", e.Message);
        Assert.Contains(place, e.Message);
        Assert.Contains(words, e.Message);
    }

    [Fact]
    public void A_merged_recipe_places_its_parts_as_an_object_would_into_their_sub_meshes()
    {
        Write("meshes/post.mesh.json", """{ "shape": "Box", "size": [0.2, 2, 0.2] }""");
        Write("meshes/cap.mesh.json", """{ "shape": "Sphere", "radius": 0.2, "segments": 8, "rings": 4 }""");
        // A part that names no "subMesh" goes into sub-mesh 0, so both posts land there and the
        // cap alone fills sub-mesh 1.
        Write("meshes/posts.mesh.json", """
            { "shape": "Merged", "parts": [
              { "mesh": "meshes/post.mesh.json", "position": [-1, 1, 0], "rotation": [0, 0, 90], "scale": [1, 0.5, 1] },
              { "mesh": "meshes/post.mesh.json", "position": [1, 1, 0] },
              { "mesh": "meshes/cap.mesh.json", "position": [1, 2.2, 0], "subMesh": 1 } ] }
            """);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = content.Path });
        var merged = host.Engine.Assets.Load<Mesh>("meshes/posts.mesh.json");
        var post = host.Engine.Assets.Load<Mesh>("meshes/post.mesh.json");
        var cap = host.Engine.Assets.Load<Mesh>("meshes/cap.mesh.json");

        Assert.Equal(2, merged.SubMeshCount);
        // Three indices make a triangle, so the sums show that no part was dropped or put into the
        // wrong sub-mesh.
        Assert.Equal(2 * post.TriangleCount, merged.GetIndexCount(0) / 3);
        Assert.Equal(cap.TriangleCount, merged.GetIndexCount(1) / 3);
        // The first post lies on its side, squashed to 1 m, about (-1, 1, 0); the cap sits on the second.
        var first = merged.Vertices.Take(post.VertexCount).ToArray();
        // Scale is applied before rotation. The 2 m post shrinks to 1 m along Y, then the quarter
        // turn about Z lays that length along X, giving 1 m by 0.2 m. In the other order it would
        // be 2 m long and 0.1 m high.
        Assert.Equal(1f, first.Max(v => v.X) - first.Min(v => v.X), 3);
        Assert.Equal(0.2f, first.Max(v => v.Y) - first.Min(v => v.Y), 3);
        Assert.Equal(-1f, first.Average(v => v.X), 3);
        // The cap's centre at 2.2 plus its radius of 0.2 gives 2.4, above the upright post, which
        // ends at 2.
        Assert.Equal(2.4f, merged.Bounds.Max.Y, 3);
    }

    /// <summary>
    /// The expected place is a JSON path, except for the missing terrain, where it is the path of
    /// the file that was not found. The part from x 50 to 60 lies wholly beyond the cave's bounds,
    /// which end at 6, and "../" would lead out of the content folder.
    /// </summary>
    [Theory]
    [InlineData("meshes/bad.mesh.json", """{ "shape": "Merged", "parts": [] }""", "$.parts", "needs \"parts\"")]
    [InlineData("meshes/bad.mesh.json", """{ "shape": "Merged", "parts": [ { "position": [0, 0, 0] } ] }""", "$.parts[0]", "needs \"mesh\"")]
    [InlineData("meshes/bad.mesh.json", """{ "shape": "Merged", "parts": [ { "mesh": "../escape.mesh.json" } ] }""", "$.parts[0].mesh", "not allowed")]
    [InlineData("meshes/bad.mesh.json", """{ "shape": "Cave" }""", "$.cave", "needs \"cave\"")]
    [InlineData("meshes/bad.mesh.json", """{ "shape": "Cave", "cave": "meshes/hall.cave.json", "part": { "min": [50, 0, 0], "max": [60, 1, 1] } }""", "$.part", "outside the bounds")]
    [InlineData("meshes/bad.mesh.json", """{ "shape": "Terrain", "terrain": "meshes/none.terrain.json" }""", "meshes/none.terrain.json", "not found")]
    [InlineData("meshes/bad.terrain.json", """{ "size": [10, 1, 10], "layers": [] }""", "$.layers", "at least one")]
    [InlineData("meshes/bad.terrain.json", """{ "size": [10, 1, 10], "layers": [ { "name": "Mud", "texture": "textures/none.texture.json" } ] }""", "$.layers[0].texture", "not found")]
    [InlineData("meshes/bad.terrain.json", """{ "size": [10, 1, 10], "layers": [ { "name": "Mud", "texture": "textures/mud.texture.json" } ], "flats": [ { "radius": 2 } ] }""", "$.flats[0]", "needs \"center\"")]
    public void A_bad_cave_or_terrain_recipe_names_its_file_and_place(string path, string json, string place, string words)
    {
        Write(path, json);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = content.Path });
        // ThrowsAny also accepts derived exceptions, so the rows need not share one type. The
        // file's ending decides which asset type is asked for.
        var e = Assert.ThrowsAny<Exception>(() =>
            path.EndsWith(".terrain.json") ? host.Engine.Assets.Load<TerrainData>(path) : host.Engine.Assets.Load<Mesh>(path));
        // Must be the file that holds the mistake, even when the trouble is that another file it
        // names is missing.
        Assert.Contains(path, e.Message);
        Assert.Contains(place, e.Message);
        Assert.Contains(words, e.Message);
    }
}
