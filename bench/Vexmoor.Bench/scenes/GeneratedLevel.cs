/*
 * Builds a temporary content folder on disk in the constructor, so that an engine pointed at Root
 * can load the scene at ScenePath. The constructor makes the folders, copies the settings, writes
 * the materials and meshes, and then streams the scene as JSON. Each scene object is written as a
 * Begin, some Component calls and an End, which share one writer and must stay in that order. The
 * origin field shifts the positions given to Begin to the tile being written. All randomness comes
 * from one seeded generator, so the same seed and tile count repeat the same layout.
 */
using System.Numerics;
using System.Text.Json;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>
/// Writes a content folder holding one level-sized scene file for load benchmarks: a 60 m cave hall (mesh collider),
/// 320 crates (16 of them loose bodies), 80 rocks with mesh colliders, 50 barrels, 8 pillars, 41 lights, the
/// scene's lighting and a navigation baker, about 500 objects, with their materials and mesh recipes. The engine's
/// own settings files are copied in beside them. Deleted on dispose. With several <c>tiles</c> the hall and its
/// props are repeated side by side, 64 m apart on a square grid (each with its own random layout), under the one
/// lighting, moonlight and navigation baker: 501 objects for one tile, 499 more for each further one.
/// </summary>
public sealed class GeneratedLevel : IDisposable
{
    public const string SceneName = "BenchLevel";

    /// <summary>Distance between the centres of neighbouring tiles.</summary>
    public const float TileSpacing = 64f;

    public GeneratedLevel(int seed = 5, int tiles = 1)
    {
        // Checked before anything touches the disk, so a rejected count leaves no folder behind.
        if (tiles < 1) throw new ArgumentOutOfRangeException(nameof(tiles), $"A level has at least one tile: {tiles}.");
        Tiles = tiles;
        // The Guid gives each instance its own folder, so levels can exist side by side and
        // Dispose deletes only its own.
        Root = Path.Combine(Path.GetTempPath(), "vexmoor-bench-level-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in new[] { "scenes", "materials", "meshes" }) Directory.CreateDirectory(Path.Combine(Root, dir));
        var content = ContentPaths.FindContentRoot();
        foreach (var file in new[] { "input.json", "physics.json" }) File.Copy(Path.Combine(content, file), Path.Combine(Root, file));
        WriteAssets();
        // Must come last: WriteScene reads Tiles and Root and needs the folders to exist.
        ObjectCount = WriteScene(new Random(seed));
    }

    public int Tiles { get; }

    /// <summary>The centre of a tile's hall floor.</summary>
    public Vector3 TileCenter(int tile)
    {
        // The grid has the smallest whole number of columns whose square holds all tiles, filled
        // row by row along X. With 10 tiles there are 4 columns, so tile 9 is in column 1, row 2,
        // at (64, 0, 128). Tile 0 is at the world origin for any count.
        int columns = (int)MathF.Ceiling(MathF.Sqrt(Tiles));
        return new Vector3(tile % columns * TileSpacing, 0f, tile / columns * TileSpacing);
    }

    /// <summary>The content folder, for <see cref="EngineOptions.ContentRoot"/>.</summary>
    public string Root { get; }

    public int ObjectCount { get; }

    public string ScenePath => FileSceneSource.ContentPathOf(SceneName);

    public void Dispose()
    {
        // An IOException, such as a file still held open or a folder already gone, is ignored so
        // that cleanup does not fail the benchmark; the folder may then stay in the temp
        // directory.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The path is relative to Root, and its folder must already exist because WriteAllText does
    /// not create one.
    /// </summary>
    private void Write(string path, string json) => File.WriteAllText(Path.Combine(Root, path), json);

    private void WriteAssets()
    {
        Write("materials/rock.material.json", """{ "texture": { "procedural": "Rock", "size": 512, "seed": 1 }, "smoothness": 0.3, "triplanar": 2.6, "bump": 0.05 }""");
        Write("materials/dirt.material.json", """{ "texture": { "procedural": "Dirt", "size": 512, "seed": 1 }, "smoothness": 0.12, "triplanar": 2.2 }""");
        Write("materials/wood.material.json", """{ "texture": { "procedural": "Wood", "size": 256, "seed": 1 }, "smoothness": 0.1 }""");
        Write("materials/metal.material.json", """{ "texture": { "procedural": "Metal", "size": 256, "seed": 1 }, "smoothness": 0.45 }""");
        Write("meshes/hall.mesh.json", """{ "shape": "CaveRoom", "size": [60, 6, 60], "seed": 7, "roughness": 0.6, "resolution": 48 }""");
        // With the $$ prefix, single braces are literal JSON and only double braces insert a
        // value.
        foreach (var (name, size) in Crates) Write($"meshes/{name}.mesh.json", $$"""{ "shape": "Box", "size": [{{size}}, {{size}}, {{size}}], "uvPerMetre": 1.25 }""");
        for (int i = 0; i < 4; i++) Write($"meshes/rock{i}.mesh.json", $$"""{ "shape": "Rock", "radius": 0.7, "seed": {{i + 1}}, "roughness": 0.4, "detail": 2 }""");
        Write("meshes/barrel.mesh.json", """{ "shape": "Barrel", "radius": 0.3, "height": 0.9 }""");
        Write("meshes/pillar.mesh.json", """{ "shape": "Cylinder", "radius": 0.4, "height": 5, "segments": 16 }""");
    }

    /// <summary>
    /// WriteAssets turns each entry into a mesh file, and WriteScene uses the same entry for the
    /// collider size and resting height, so mesh and collider agree.
    /// </summary>
    private static readonly (string Name, float Size)[] Crates = { ("crate_s", 0.6f), ("crate_m", 0.8f), ("crate_l", 1.2f) };

    /// <summary>
    /// Returns the number of objects written, counted by End: 2 shared ones plus 1 + 320 + 80 + 50
    /// + 8 + 40 = 499 per tile. The order of the random draws is part of the layout: adding or
    /// moving one changes everything placed after it.
    /// </summary>
    private int WriteScene(Random rng)
    {
        using var stream = File.Create(Path.Combine(Root, ScenePath));
        // Declared after the stream, so it is disposed first and flushes its remaining JSON while
        // the file is still open.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        int count = 0;
        w.WriteStartObject();
        w.WriteString("name", SceneName);
        w.WriteStartArray("objects");

        Begin(w, "Lighting", 0, 0, 0, 0);
        Component(w, "SceneLighting", f => { f.WriteString("AmbientColor", "#1a1c22"); f.WriteBoolean("Fog", true); f.WriteNumber("FogDensity", 0.05); });
        Component(w, "NavSurfaceBaker", f => { f.WriteNumber("agentRadius", 0.4); f.WriteNumber("agentHeight", 1.8); });
        End(w, ref count);

        Begin(w, "Moonlight", 0, 10, 0, 30f);
        Component(w, "Light", f => { f.WriteString("Type", "Directional"); f.WriteNumber("Intensity", 0.4); });
        End(w, ref count);
        for (int tile = 0; tile < Tiles; tile++)
        {
            // Set before the tile's first Begin; the two shared objects above were written with
            // origin still at zero.
            origin = TileCenter(tile);
            string at = tile == 0 ? "" : $" ({tile})";
            Begin(w, $"Hall{at}", 0, 0, 0, 0);
            MeshAndLook(w, "hall", "rock", "dirt");
            Component(w, "MeshCollider", f => Asset(f, "SharedMesh", "meshes/hall.mesh.json"));
            End(w, ref count);

            // Crates in rows with gaps to walk between; every fifth one stacked on another, a few loose.
            for (int i = 0; i < 320; i++)
            {
                var (mesh, size) = Crates[rng.Next(Crates.Length)];
                // A grid of 16 columns and 20 rows: crate 37 is in column 5, row 2, at x -8 and z
                // -19 before jitter.
                float x = -24f + (i % 16) * 3.2f + Jitter(rng, 0.6f), z = -24f + (i / 16) * 2.5f + Jitter(rng, 0.5f);
                // Half the edge length puts the crate's base at height 0, or at 1.2 for each fifth
                // one. A 0.8 crate is therefore centred at 0.4 or 1.6.
                float y = size / 2f + (i % 5 == 4 ? 1.2f : 0f);
                Begin(w, $"Crate {i}{at}", x, y, z, rng.NextSingle() * 360f);
                MeshAndLook(w, mesh, i % 3 == 0 ? "metal" : "wood");
                Component(w, "BoxCollider", f => Vector(f, "Size", size, size, size));
                // Picks crates 7, 27 and so on up to 307, 16 per tile. Their remainder by 5 is 2,
                // so a raised crate is never a loose body.
                if (i % 20 == 7) Component(w, "RigidBody", f => f.WriteNumber("Mass", 5));
                End(w, ref count);
            }
            for (int i = 0; i < 80; i++)
            {
                // Drawn once and kept, so the visible mesh and the collider name the same rock
                // file.
                int k = rng.Next(4);
                Begin(w, $"Rock {i}{at}", Jitter(rng, 27f), 0.2f, Jitter(rng, 27f), rng.NextSingle() * 360f, 0.6f + rng.NextSingle());
                MeshAndLook(w, $"rock{k}", "rock");
                Component(w, "MeshCollider", f => Asset(f, "SharedMesh", $"meshes/rock{k}.mesh.json"));
                End(w, ref count);
            }
            for (int i = 0; i < 50; i++)
            {
                Begin(w, $"Barrel {i}{at}", Jitter(rng, 26f), 0f, Jitter(rng, 26f), rng.NextSingle() * 360f);
                MeshAndLook(w, "barrel", "wood", "metal");
                // The barrel is placed with y 0, so the capsule is lifted by half its height. The
                // pillars below are placed at half their height instead and need no Center.
                Component(w, "CapsuleCollider", f => { f.WriteNumber("Radius", 0.3); f.WriteNumber("Height", 0.9); Vector(f, "Center", 0, 0.45f, 0); });
                End(w, ref count);
            }
            for (int i = 0; i < 8; i++)
            {
                Begin(w, $"Pillar {i}{at}", -21f + i * 6f, 2.5f, i % 2 == 0 ? -8f : 8f, 0f);
                MeshAndLook(w, "pillar", "rock");
                Component(w, "CapsuleCollider", f => { f.WriteNumber("Radius", 0.4); f.WriteNumber("Height", 5); });
                End(w, ref count);
            }
            for (int i = 0; i < 40; i++)
            {
                Begin(w, $"Lamp {i}{at}", Jitter(rng, 26f), 2.5f, Jitter(rng, 26f), 0f);
                // The range, 6 to 11, is drawn inside the callback. Component runs it at once, so
                // the draw keeps its place in the random sequence.
                Component(w, "Light", f => { f.WriteNumber("Range", 6 + rng.Next(6)); f.WriteNumber("Intensity", 1.2); f.WriteString("Color", "#ffb070"); });
                End(w, ref count);
            }
        }
        origin = Vector3.Zero;
        w.WriteEndArray();
        w.WriteEndObject();
        return count;
    }

    /// <summary>
    /// Uses one draw and returns a value from -amount up to, but not including, amount: a draw of
    /// 0.75 with amount 0.6 gives 0.3.
    /// </summary>
    private static float Jitter(Random rng, float amount) => (rng.NextSingle() * 2f - 1f) * amount;

    // Where the tile being written sits: positions given to Begin are within it.
    private Vector3 origin;

    /// <summary>
    /// Leaves the object and its components array open for Component calls until End closes both.
    /// Yaw is in degrees, and rotation and scale are written only when they differ from 0 and 1.
    /// </summary>
    private void Begin(Utf8JsonWriter w, string name, float x, float y, float z, float yaw, float scale = 1f)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        Vector(w, "position", origin.X + x, origin.Y + y, origin.Z + z);
        if (yaw != 0f)
        {
            w.WriteStartObject("rotation");
            Vector(w, "euler", 0, yaw, 0);
            w.WriteEndObject();
        }
        if (scale != 1f) Vector(w, "scale", scale, scale, scale);
        w.WriteStartArray("components");
    }

    private static void End(Utf8JsonWriter w, ref int count)
    {
        w.WriteEndArray();
        w.WriteEndObject();
        count++;
    }

    /// <summary>
    /// Calls fields while the "fields" object is open, so the callback must write named properties
    /// and close whatever it opens.
    /// </summary>
    private static void Component(Utf8JsonWriter w, string type, Action<Utf8JsonWriter> fields)
    {
        w.WriteStartObject();
        w.WriteString("type", type);
        w.WriteStartObject("fields");
        fields(w);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// The materials keep the order of the arguments, so the hall lists rock first and dirt second.
    /// </summary>
    private static void MeshAndLook(Utf8JsonWriter w, string mesh, params string[] materials)
    {
        Component(w, "MeshFilter", f => Asset(f, "Mesh", $"meshes/{mesh}.mesh.json"));
        Component(w, "MeshRenderer", f =>
        {
            f.WriteStartArray("Materials");
            foreach (var m in materials)
            {
                f.WriteStartObject();
                f.WriteString("asset", $"materials/{m}.material.json");
                f.WriteEndObject();
            }
            f.WriteEndArray();
        });
    }

    private static void Asset(Utf8JsonWriter w, string field, string path)
    {
        w.WriteStartObject(field);
        w.WriteString("asset", path);
        w.WriteEndObject();
    }

    private static void Vector(Utf8JsonWriter w, string name, float x, float y, float z)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(x);
        w.WriteNumberValue(y);
        w.WriteNumberValue(z);
        w.WriteEndArray();
    }
}
