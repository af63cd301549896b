/*
 * Checks the mesh cache at two levels: through the asset loader, where engines loading one recipe
 * must not share a mesh, and through ProceduralMeshCache.Get, which looks in memory, then on disk,
 * and then calls the maker. Clear empties the memory level, so a Get right after it has to use the
 * file. In the second test the counter made shows whether the file was accepted, and the host's
 * log shows whether a refusal was reported.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

public sealed class ProceduralMeshCacheTests
{
    /// <summary>
    /// Gives only a path; the folder is left for the caller or the cache to create.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "vexmoor-mesh-" + Guid.NewGuid().ToString("N"));

    /// <summary>Engines loading one recipe, from two files written differently: each load holds a copy of its own.</summary>
    [Fact]
    public void Every_load_of_a_recipe_gets_its_own_copy_named_after_its_file()
    {
        string root = NewFolder();
        Directory.CreateDirectory(Path.Combine(root, "meshes"));
        string recipe = """{ "shape": "Rock", "radius": 0.5, "seed": 77, "detail": 1 }""";
        File.WriteAllText(Path.Combine(root, "meshes", "a.mesh.json"), recipe);
        // One more space before a key: the text differs but the recipe it describes is the same,
        // so the result must be too.
        File.WriteAllText(Path.Combine(root, "meshes", "b.mesh.json"), recipe.Replace("\"radius\"", " \"radius\""));
        try
        {
            using var one = new HeadlessHost(new EngineOptions { ContentRoot = root, LogToConsole = false });
            using var two = new HeadlessHost(new EngineOptions { ContentRoot = root, LogToConsole = false });
            var first = one.Engine.Assets.Load<Mesh>("meshes/a.mesh.json");
            var second = two.Engine.Assets.Load<Mesh>("meshes/a.mesh.json");
            var other = two.Engine.Assets.Load<Mesh>("meshes/b.mesh.json");
            Assert.NotSame(first, second);
            Assert.Equal(first.Vertices, second.Vertices);
            Assert.Equal(first.Triangles, second.Triangles);
            Assert.Equal(first.Colors, other.Colors);
            // Built directly as well, to show that the way through file and cache changes nothing
            // in the shape.
            Assert.Equal(MeshBuilder.Rock(0.5f, 77, detail: 1).Vertices, other.Vertices);
            // The name belongs to each load's copy and not to the shared recipe, or b would carry
            // the name of a.
            Assert.Equal(("a", "b"), (second.Name, other.Name));

            // Writes straight into the vertex array. If the copies shared that array, the third
            // load below would show the 99s.
            first.Vertices[0] = new Vector3(99, 99, 99);
            first.MarkChanged();
            // A new engine is needed, as one that has already loaded this path could answer from
            // its own assets.
            var third = new HeadlessHost(new EngineOptions { ContentRoot = root, LogToConsole = false });
            using (third) Assert.Equal(second.Vertices, third.Engine.Assets.Load<Mesh>("meshes/a.mesh.json").Vertices);
        }
        finally
        {
            // The hosts are declared inside the try block, so they are disposed before this delete
            // runs.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The disk copy: read back by a later run; another build's file or a damaged one is made again.</summary>
    [Fact]
    public void Meshes_are_read_back_from_their_file_and_a_damaged_or_foreign_file_is_replaced()
    {
        string folder = NewFolder();
        // The random part gives a recipe that no earlier test or run can have left in memory.
        string recipe = "Test;seed=" + Guid.NewGuid().ToString("N");
        int made = 0;
        Mesh Make()
        {
            made++;
            return MeshBuilder.CaveRoom(new Vector3(6, 3, 6), 4, 0.5f, 8);
        }
        try
        {
            var built = ProceduralMeshCache.Get(folder, recipe, "Room", Make);
            // Without this the next Get could be answered from memory and would say nothing about
            // the file.
            ProceduralMeshCache.Clear();
            var read = ProceduralMeshCache.Get(folder, recipe, "Room", Make);
            Assert.Equal(1, made);
            Assert.Equal(built.Vertices, read.Vertices);
            Assert.Equal(built.Normals, read.Normals);
            Assert.Equal(built.UV, read.UV);
            Assert.Equal(built.SubMeshCount, read.SubMeshCount);
            // Indices are compared slot by slot, since the joined list alone would not show a
            // triangle moved to another sub mesh.
            for (int s = 0; s < built.SubMeshCount; s++) Assert.Equal(built.GetIndices(s), read.GetIndices(s));

            var file = Assert.Single(Directory.GetFiles(folder));
            var bytes = File.ReadAllBytes(file);
            using var host = new HeadlessHost();
            // Makes this host's log the one that receives the cache's warnings, which are counted
            // below.
            host.Engine.MakeCurrent();

            // Written by another build of the engine: made again without a word.
            bytes[5] ^= 0xFF;
            // Only byte 5 differs, and the cache takes that as another build's file rather than as
            // damage: one more make and no warning.
            File.WriteAllBytes(file, bytes);
            ProceduralMeshCache.Clear();
            Assert.Equal(built.Vertices, ProceduralMeshCache.Get(folder, recipe, "Room", Make).Vertices);
            Assert.Equal(2, made);
            Assert.Empty(host.LogTexts(LogLevel.Warning));

            // Three kinds of damage: the last 7 bytes missing, one bit changed in the first byte,
            // and only the first 30 bytes left. Each round starts from the sound file written by
            // the round before.
            foreach (var damage in new Func<byte[], byte[]>[] { b => b[..^7], b => { b[0] ^= 1; return b; }, b => b[..30] })
            {
                File.WriteAllBytes(file, damage(File.ReadAllBytes(file)));
                ProceduralMeshCache.Clear();
                Assert.Equal(built.Vertices, ProceduralMeshCache.Get(folder, recipe, "Room", Make).Vertices);
            }
            // One first build, one for the foreign file and three for the damaged ones.
            Assert.Equal(5, made);
            Assert.Equal(3, host.LogTexts(LogLevel.Warning).Count(t => t.Contains(file)));
            // A last pass through the disk: the file written after the third damage must be
            // readable, so made stays at 5.
            ProceduralMeshCache.Clear();
            ProceduralMeshCache.Get(folder, recipe, "Room", Make);
            Assert.Equal(5, made);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
