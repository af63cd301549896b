/*
 * Looks up cave meshes by a 64-bit key that KeyOf hashes from the layout, the part and the mesh
 * name. Get tries the in-memory list first, then the key's file, and only then has CaveMesher
 * build the mesh, which Write saves when a folder is set. Meshes from file or mesher enter the
 * list as a copy, and the caller keeps the other one. Gate guards the list, while file work and
 * meshing run outside it. Read and Write must agree on the file layout field by field.
 */
using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Cave meshes kept by a hash of everything that shapes them (the layout's parameters, the part, the mesher's
/// version): in memory for the process, and on disk in <see cref="ProceduralDiskCache.Folder"/> when it is set, so a
/// level's second load reads its rock instead of sampling it again. A damaged file is reported and made again.
/// Every call gets its own copy (meshes may be changed in place).
/// </summary>
public static class CaveMeshCache
{
    // Raise when the mesher's output changes, so files of the old output are no longer taken.
    internal const int MesherVersion = 1;

    /// <summary>
    /// BinaryWriter stores the low byte first, 0x56 then 0x58, so the file opens with these letters
    /// in reading order.
    /// </summary>
    private const uint Magic = 0x43505856; // "VXPC"
    private const int MemoryCapacity = 48;

    private static readonly object Gate = new();
    /// <summary>
    /// Ordered by last use, newest first, so trimming from the tail drops the mesh unused for
    /// longest. Touch it only while holding Gate.
    /// </summary>
    private static readonly LinkedList<(ulong Key, Mesh Mesh)> Memory = new();

    public static int MemoryHits => memoryHits;

    /// <summary>
    /// Raised only under Gate, so a plain increment is enough.
    /// </summary>
    private static int memoryHits;

    public static int DiskHits => diskHits;

    private static int diskHits;

    /// <summary>The mesh of <paramref name="part"/> of <paramref name="layout"/>, made at most once per recipe.</summary>
    public static Mesh Get(CaveLayout layout, Bounds part, string name)
    {
        // The name is part of the key, so the same rock under two names takes two entries and two
        // files.
        ulong key = KeyOf(layout, part, name);
        lock (Gate)
        {
            for (var node = Memory.First; node is not null; node = node.Next)
            {
                if (node.Value.Key != key) continue;
                // Unlinking the node inside the loop is harmless because the method returns before
                // the loop would step on from it.
                Memory.Remove(node);
                Memory.AddFirst(node);
                memoryHits++;
                return Copy(node.Value.Mesh, name);
            }
        }
        var folder = ProceduralDiskCache.Folder;
        // Padded to 16 hex digits: key 0xAB gives 00000000000000ab.cave.
        string? file = folder is null ? null : Path.Combine(folder, $"{key:x16}.cave");
        var mesh = file is null ? null : Read(file, key, name);
        // Gate is not held here, so the count needs an atomic increment.
        if (mesh is not null) Interlocked.Increment(ref diskHits);
        else
        {
            // If the layout or part is rejected, the exception leaves here before anything is
            // written or remembered.
            mesh = CaveMesher.Build(layout, part, name);
            if (file is not null) Write(file, key, mesh);
        }
        lock (Gate)
        {
            // The caller owns the returned mesh and may change it, so the list has to hold
            // separate arrays.
            Memory.AddFirst((key, Copy(mesh, name)));
            while (Memory.Count > MemoryCapacity) Memory.RemoveLast();
        }
        return mesh;
    }

    private static Mesh Copy(Mesh source, string name)
    {
        var copy = new Mesh(name)
        {
            Vertices = (Vector3[])source.Vertices.Clone(),
            Normals = (Vector3[])source.Normals.Clone(),
            UV = (Vector2[])source.UV.Clone(),
            Colors = source.Colors is null ? null : (Color[])source.Colors.Clone(),
        };
        var lists = new int[source.SubMeshCount][];
        for (int s = 0; s < lists.Length; s++) lists[s] = source.GetIndices(s);
        copy.SetSubMeshes(lists);
        return copy;
    }

    /// <summary>Forgets the meshes kept in memory (files stay).</summary>
    public static void ClearMemory()
    {
        lock (Gate) Memory.Clear();
    }

    /// <summary>
    /// Anything new in the layout that alters the mesh must be mixed in here, or a stale mesh would
    /// be returned for it. Changing the order of the mixing gives new keys, and existing files are
    /// then no longer found.
    /// </summary>
    internal static ulong KeyOf(CaveLayout layout, Bounds part, string name)
    {
        ulong h = NavHash.Mix(NavHash.Seed, (ulong)MesherVersion);
        foreach (char ch in name) h = NavHash.Mix(h, ch);
        h = NavHash.Mix(h, (ulong)(uint)layout.Seed);
        h = Mix(h, layout.CellSize, layout.Roughness, layout.NoiseScale, layout.FloorRoughness, layout.Blend, layout.Skirts ? 1f : 0f);
        h = Mix(h, layout.Bounds.Min);
        h = Mix(h, layout.Bounds.Max);
        h = Mix(h, part.Min);
        h = Mix(h, part.Max);
        foreach (var c in layout.Chambers)
        {
            h = Mix(Mix(h, c.Floor), c.Size);
            h = Mix(h, c.Yaw, c.HasFloor ? 1f : 0f, c.Box ? 1f : 0f);
        }
        foreach (var p in layout.Passages)
        {
            // The count marks where each path ends, so paths of 2 and 3 points do not feed the
            // same sequence as paths of 3 and 2 points.
            h = NavHash.Mix(h, (ulong)p.Path.Count);
            foreach (var point in p.Path) h = Mix(h, point);
            h = Mix(h, p.Radius, p.HasFloor ? 1f : 0f);
            foreach (float r in p.Radii) h = NavHash.Mix(h, r);
        }
        foreach (var p in layout.Pillars) h = Mix(Mix(h, p.Base), p.Radius, p.Height, p.Flare);
        foreach (var b in layout.Blocks) h = Mix(Mix(Mix(h, b.Center), b.Size), b.Yaw);
        foreach (var j in layout.Junctions) h = Mix(Mix(h, j.Floor), j.Axis, j.Radius, j.Length);
        foreach (var p in layout.Patches) h = Mix(Mix(h, p.Center), p.Radius);
        // Counts as well, so a primitive moved from one list to another changes the key.
        return Mix(h, layout.Chambers.Count, layout.Passages.Count, layout.Pillars.Count, layout.Blocks.Count, layout.Junctions.Count, layout.Patches.Count);
    }

    private static ulong Mix(ulong h, Vector3 v) => NavHash.Mix(NavHash.Mix(NavHash.Mix(h, v.X), v.Y), v.Z);

    /// <summary>
    /// List counts passed as int arrive here as float, exact up to 16,777,216.
    /// </summary>
    private static ulong Mix(ulong h, params float[] values)
    {
        foreach (float v in values) h = NavHash.Mix(h, v);
        return h;
    }

    private static Mesh? Read(string file, ulong key, string name)
    {
        // A missing file is an ordinary miss and logs nothing, unlike a damaged one.
        if (!File.Exists(file)) return null;
        try
        {
            using var stream = File.OpenRead(file);
            using var r = new BinaryReader(stream);
            if (r.ReadUInt32() != Magic || r.ReadUInt64() != key) return Bad(file);
            int n = r.ReadInt32(), subMeshes = r.ReadInt32();
            // Checked before the arrays are allocated: a negative length would throw an exception
            // that the catch below does not take, and a damaged count could ask for huge arrays.
            if (n < 0 || n > 50_000_000 || subMeshes < 1 || subMeshes > 16) return Bad(file);
            var verts = new Vector3[n];
            var normals = new Vector3[n];
            var uvs = new Vector2[n];
            var colors = new Color[n];
            for (int i = 0; i < n; i++) verts[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            for (int i = 0; i < n; i++) normals[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            for (int i = 0; i < n; i++) uvs[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
            for (int i = 0; i < n; i++) colors[i] = new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var lists = new int[subMeshes][];
            for (int s = 0; s < subMeshes; s++)
            {
                int count = r.ReadInt32();
                // Indices come in whole triangles, so a count of 7 is refused, while 0 is a valid
                // empty sub-mesh.
                if (count < 0 || count % 3 != 0 || count > 300_000_000) return Bad(file);
                var list = new int[count];
                for (int i = 0; i < count; i++)
                {
                    list[i] = r.ReadInt32();
                    // The unsigned comparison covers both ends at once: -1 becomes 4294967295,
                    // which is at least n. With no vertices every index is refused.
                    if ((uint)list[i] >= (uint)n) return Bad(file);
                }
                lists[s] = list;
            }
            var mesh = new Mesh(name) { Vertices = verts, Normals = normals, UV = uvs, Colors = colors };
            mesh.SetSubMeshes(lists);
            return mesh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            // A truncated file ends up here too. Returning null sends Get on to build the mesh and
            // replace the file.
            Log.Warning($"Cave mesh cache file {file} cannot be read ({e.Message}); making it again.");
            return null;
        }
    }

    /// <summary>
    /// Returns null so that a failed check in Read can report and leave in one statement; the
    /// stream is closed on the way out, before Get writes the file again.
    /// </summary>
    private static Mesh? Bad(string file)
    {
        Log.Warning($"Cave mesh cache file {file} does not match its recipe; making it again.");
        return null;
    }

    private static void Write(string file, ulong key, Mesh mesh)
    {
        // Process and thread ids keep simultaneous writers off each other's temporary file, and
        // staying in the target's folder lets the final move be a rename.
        string temp = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new BinaryWriter(stream))
            {
                w.Write(Magic);
                w.Write(key);
                // The only vertex count in the file, so normals, UVs and colours must each have
                // exactly this many entries. CaveMesher fills all four arrays to one length.
                w.Write(mesh.VertexCount);
                w.Write(mesh.SubMeshCount);
                foreach (var v in mesh.Vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
                foreach (var v in mesh.Normals) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
                foreach (var v in mesh.UV) { w.Write(v.X); w.Write(v.Y); }
                foreach (var c in mesh.Colors!) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
                for (int s = 0; s < mesh.SubMeshCount; s++)
                {
                    var list = mesh.GetIndexSpan(s);
                    w.Write(list.Length);
                    foreach (int i in list) w.Write(i);
                }
            }
            // Runs after the using block has flushed and closed the stream, so the final name only
            // ever receives a completely written file.
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write costs only the saved file, since Get still returns the mesh it built.
            Log.Warning($"Cave mesh cache file {file} cannot be written: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { }
        }
    }
}
