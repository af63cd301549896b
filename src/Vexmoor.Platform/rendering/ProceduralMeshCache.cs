using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// Meshes made from recipe files (*.mesh.json), kept by recipe: a recipe is built once per process rather than once
/// per load, and with <see cref="ProceduralDiskCache.Folder"/> set once per build of the engine, later runs reading it
/// back. Files are named by a hash of the recipe and hold the recipe and the build they came from, so a changed
/// builder never hands out old geometry. Every load gets its own copy, named after its file (meshes may be changed
/// in place). The memory kept is bounded; the least recently used recipes go first.
/// </summary>
internal static class ProceduralMeshCache
{
    private const uint Magic = 0x4D505856; // "VXPM"

    private static readonly object Gate = new();
    private static readonly Dictionary<string, LinkedListNode<Snapshot>> ByRecipe = new(StringComparer.Ordinal);
    private static readonly LinkedList<Snapshot> Recent = new();
    private static readonly Guid Build = typeof(MeshBuilder).Assembly.ManifestModule.ModuleVersionId;
    private static long keptBytes;

    /// <summary>How much mesh data stays in memory between loads.</summary>
    public static long CapacityBytes { get; set; } = 64L << 20;

    /// <summary>A recipe's identity: its shape and every key it sets, as written, in key order.</summary>
    public static string RecipeOf(string shape, Dictionary<string, JsonElement> properties)
    {
        var sb = new StringBuilder(shape);
        foreach (var key in properties.Keys.Order(StringComparer.Ordinal))
        {
            if (key == "shape") continue;
            sb.Append(';').Append(key).Append('=').Append(properties[key].GetRawText());
        }
        return sb.ToString();
    }

    /// <summary>A copy of the recipe's mesh named <paramref name="name"/>: from memory, from its file, or made by <paramref name="build"/>.</summary>
    public static Mesh Get(string recipe, string name, Func<Mesh> build) => Get(ProceduralDiskCache.Folder, recipe, name, build);

    internal static Mesh Get(string? folder, string recipe, string name, Func<Mesh> build)
    {
        var snapshot = Remembered(recipe);
        if (snapshot is null)
        {
            string? file = folder is null ? null : Path.Combine(folder, $"{KeyOf(recipe):x16}.mesh");
            snapshot = file is null ? null : Read(file, recipe);
            if (snapshot is null)
            {
                // The one built goes to this load; the kept copy stays untouched.
                var made = build();
                snapshot = Snapshot.Of(recipe, made);
                if (file is not null) Write(file, snapshot);
                Remember(snapshot);
                return made;
            }
            Remember(snapshot);
        }
        return snapshot.ToMesh(name);
    }

    /// <summary>Forgets the meshes kept in memory (tests).</summary>
    internal static void Clear()
    {
        lock (Gate)
        {
            ByRecipe.Clear();
            Recent.Clear();
            keptBytes = 0;
        }
    }

    internal static ulong KeyOf(string recipe)
    {
        ulong h = NavHash.Seed;
        foreach (char c in recipe) h = NavHash.Mix(h, c);
        return NavHash.Mix(h, (ulong)recipe.Length);
    }

    private static Snapshot? Remembered(string recipe)
    {
        lock (Gate)
        {
            if (!ByRecipe.TryGetValue(recipe, out var node)) return null;
            Recent.Remove(node);
            Recent.AddFirst(node);
            return node.Value;
        }
    }

    private static void Remember(Snapshot snapshot)
    {
        lock (Gate)
        {
            if (ByRecipe.ContainsKey(snapshot.Recipe) || snapshot.Bytes > CapacityBytes) return;
            ByRecipe[snapshot.Recipe] = Recent.AddFirst(snapshot);
            keptBytes += snapshot.Bytes;
            while (keptBytes > CapacityBytes && Recent.Last is { } last)
            {
                Recent.RemoveLast();
                ByRecipe.Remove(last.Value.Recipe);
                keptBytes -= last.Value.Bytes;
            }
        }
    }

    // ---- files: header (magic, build, recipe), counts, then the arrays as little-endian floats and ints ----

    private static Snapshot? Read(string file, string recipe)
    {
        if (!File.Exists(file) || !BitConverter.IsLittleEndian) return null;
        try
        {
            var bytes = File.ReadAllBytes(file);
            var r = new SpanReader(bytes);
            if (r.UInt() != Magic) return Damaged(file);
            // Another build, or (rarely) another recipe with the same hash: made again and written over, quietly.
            if (new Guid(r.Bytes(16)) != Build) return null;
            int recipeLength = r.Int();
            if (recipeLength < 0 || recipeLength > r.Left) return Damaged(file);
            if (Encoding.UTF8.GetString(r.Bytes(recipeLength)) != recipe) return null;
            int vertices = r.Int(), normals = r.Int(), uvs = r.Int(), colors = r.Int(), subMeshes = r.Int();
            if (vertices < 0 || normals < 0 || uvs < 0 || colors < -1 || subMeshes < 1 || subMeshes > 1024) return Damaged(file);
            var counts = new int[subMeshes];
            long need = 12L * vertices + 12L * normals + 8L * uvs + 16L * Math.Max(colors, 0);
            for (int s = 0; s < subMeshes; s++)
            {
                counts[s] = r.Int();
                if (counts[s] < 0) return Damaged(file);
                need += 4L * counts[s];
            }
            if (need != r.Left) return Damaged(file);
            var positions = r.Array<Vector3>(vertices);
            var normalArray = r.Array<Vector3>(normals);
            var uvArray = r.Array<Vector2>(uvs);
            var colorArray = colors < 0 ? null : r.Array<Color>(colors);
            var lists = new int[subMeshes][];
            for (int s = 0; s < subMeshes; s++) lists[s] = r.Array<int>(counts[s]);
            var snapshot = new Snapshot(recipe, positions, normalArray, uvArray, colorArray, lists);
            return snapshot.IndicesFit() ? snapshot : Damaged(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Procedural mesh cache file {file} cannot be read ({e.Message}); making it again.");
            return null;
        }
    }

    private static Snapshot? Damaged(string file)
    {
        Log.Warning($"Procedural mesh cache file {file} is damaged; making it again.");
        return null;
    }

    private static void Write(string file, Snapshot s)
    {
        if (!BitConverter.IsLittleEndian) return;
        string temp = file + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new BinaryWriter(stream))
            {
                var recipe = Encoding.UTF8.GetBytes(s.Recipe);
                w.Write(Magic);
                w.Write(Build.ToByteArray());
                w.Write(recipe.Length);
                w.Write(recipe);
                w.Write(s.Vertices.Length);
                w.Write(s.Normals.Length);
                w.Write(s.UV.Length);
                w.Write(s.Colors?.Length ?? -1);
                w.Write(s.SubMeshes.Length);
                foreach (var list in s.SubMeshes) w.Write(list.Length);
                w.Write(MemoryMarshal.AsBytes(s.Vertices.AsSpan()));
                w.Write(MemoryMarshal.AsBytes(s.Normals.AsSpan()));
                w.Write(MemoryMarshal.AsBytes(s.UV.AsSpan()));
                if (s.Colors is not null) w.Write(MemoryMarshal.AsBytes(s.Colors.AsSpan()));
                foreach (var list in s.SubMeshes) w.Write(MemoryMarshal.AsBytes(list.AsSpan()));
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Procedural mesh cache file {file} cannot be written: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { }
        }
    }

    private ref struct SpanReader
    {
        private ReadOnlySpan<byte> rest;

        public SpanReader(ReadOnlySpan<byte> data) => rest = data;

        public readonly int Left => rest.Length;

        public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4));

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        public ReadOnlySpan<byte> Bytes(int n)
        {
            if (n > rest.Length) throw new IOException("the file ends early");
            var taken = rest[..n];
            rest = rest[n..];
            return taken;
        }

        public T[] Array<T>(int count) where T : unmanaged
        {
            var items = new T[count];
            Bytes(count * Unsafe.SizeOf<T>()).CopyTo(MemoryMarshal.AsBytes(items.AsSpan()));
            return items;
        }
    }

    /// <summary>A built mesh's arrays, never handed out: loads get copies.</summary>
    private sealed class Snapshot(string recipe, Vector3[] vertices, Vector3[] normals, Vector2[] uv, Color[]? colors, int[][] subMeshes)
    {
        public string Recipe { get; } = recipe;
        public Vector3[] Vertices { get; } = vertices;
        public Vector3[] Normals { get; } = normals;
        public Vector2[] UV { get; } = uv;
        public Color[]? Colors { get; } = colors;
        public int[][] SubMeshes { get; } = subMeshes;

        public long Bytes => 12L * Vertices.Length + 12L * Normals.Length + 8L * UV.Length + 16L * (Colors?.Length ?? 0)
            + SubMeshes.Sum(s => 4L * s.Length);

        public static Snapshot Of(string recipe, Mesh mesh)
        {
            var lists = new int[mesh.SubMeshCount][];
            for (int s = 0; s < lists.Length; s++) lists[s] = mesh.GetIndices(s);
            return new Snapshot(recipe, (Vector3[])mesh.Vertices.Clone(), (Vector3[])mesh.Normals.Clone(), (Vector2[])mesh.UV.Clone(),
                (Color[]?)mesh.Colors?.Clone(), lists);
        }

        public bool IndicesFit() => SubMeshes.All(list => list.Length % 3 == 0 && list.All(i => (uint)i < (uint)Vertices.Length));

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name)
            {
                Vertices = (Vector3[])Vertices.Clone(),
                Normals = (Vector3[])Normals.Clone(),
                UV = (Vector2[])UV.Clone(),
                Colors = (Color[]?)Colors?.Clone(),
            };
            var lists = new int[SubMeshes.Length][];
            for (int s = 0; s < lists.Length; s++) lists[s] = (int[])SubMeshes[s].Clone();
            mesh.SetSubMeshes(lists);
            return mesh;
        }
    }
}
