/*
 * Saves a baked surface to a stream and restores it, so that a known key can skip the bake. Write
 * and Read go through the header fields and the seven arrays in the same order, so a change to one
 * needs the same change in the other. Both carry a running checksum from array to array and leave
 * the stream open for the caller.
 */
using System.Runtime.InteropServices;

namespace Vexmoor.Platform;

/// <summary>The on-disk form of a baked surface for the bake cache: a header with the cache key, the arrays, a checksum.</summary>
internal static class NavSurfaceFile
{
    private const ulong Magic = 0x31564E584D584556UL; // "VEXMXNV1"

    public static void Write(NavSurface s, Stream stream)
    {
        using var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(s.ContentKey);
        var st = s.Settings;
        w.Write(st.AgentRadius); w.Write(st.AgentHeight); w.Write(st.MaxStep); w.Write(st.MaxSlope); w.Write(st.CellSize);
        w.Write(s.CellSize); w.Write(s.OriginX); w.Write(s.OriginZ); w.Write(s.Width); w.Write(s.Depth);
        w.Write(s.CellCount); w.Write(s.RegionCount);
        ulong sum = NavHash.Seed;
        sum = Array(w, s.ColumnStart, sum);
        sum = Array(w, s.Floor, sum);
        sum = Array(w, s.Surface, sum);
        sum = Array(w, s.Ceiling, sum);
        sum = Array(w, s.CellColumn, sum);
        sum = Array(w, s.Links, sum);
        sum = Array(w, s.Region, sum);
        w.Write(sum);
    }

    /// <summary>The surface stored under <paramref name="key"/>, or null when the file holds another key or is damaged.</summary>
    public static NavSurface? Read(Stream stream, ulong key)
    {
        using var r = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        if (r.ReadUInt64() != Magic || r.ReadUInt64() != key) return null;
        var settings = new NavBakeSettings
        {
            AgentRadius = r.ReadSingle(), AgentHeight = r.ReadSingle(), MaxStep = r.ReadSingle(), MaxSlope = r.ReadSingle(), CellSize = r.ReadSingle(),
        };
        float cs = r.ReadSingle(), ox = r.ReadSingle(), oz = r.ReadSingle();
        int w = r.ReadInt32(), d = r.ReadInt32(), n = r.ReadInt32(), regions = r.ReadInt32();
        // Checked before anything is allocated; the limits keep the element counts w * d + 1 and n
        // * 4 within int.
        if (w <= 0 || d <= 0 || n < 0 || (long)w * d > int.MaxValue / 2 || n > int.MaxValue / 8 || regions < 0) return null;
        // The fixed 72 bytes are 64 of header and 8 of checksum. Each cell adds 36: five arrays of
        // 4 bytes and four links of 4. A 10 by 10 grid with 50 cells takes 72 + 404 + 1800 = 2276
        // bytes.
        if (stream.CanSeek && stream.Length != 72L + 4L * ((long)w * d + 1) + 36L * n) return null;
        ulong sum = NavHash.Seed;
        var start = ReadArray<int>(r, w * d + 1, ref sum);
        var floor = ReadArray<float>(r, n, ref sum);
        var surface = ReadArray<float>(r, n, ref sum);
        var ceiling = ReadArray<float>(r, n, ref sum);
        var column = ReadArray<int>(r, n, ref sum);
        var links = ReadArray<int>(r, n * 4, ref sum);
        var region = ReadArray<int>(r, n, ref sum);
        if (r.ReadUInt64() != sum) return null;
        var s = new NavSurface(settings, cs, ox, oz, w, d) { ContentKey = key };
        s.SetCells(start, floor, surface, ceiling, column);
        s.Links = links;
        s.SetRegions(region, regions);
        return s;
    }

    private static ulong Array<T>(BinaryWriter w, T[] values, ulong sum) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan());
        w.Write(bytes);
        return Checksum(bytes, sum);
    }

    private static T[] ReadArray<T>(BinaryReader r, int count, ref ulong sum) where T : unmanaged
    {
        var values = new T[count];
        // A byte view of the new array, so the stream's bytes land in it directly.
        var bytes = MemoryMarshal.AsBytes(values.AsSpan());
        if (r.Read(bytes) != bytes.Length) throw new EndOfStreamException();
        sum = Checksum(bytes, sum);
        return values;
    }

    /// <summary>
    /// Mixes eight bytes at a time, then the leftover bytes singly, then the length. Five ints, 20
    /// bytes, give two words, four single bytes and the number 20.
    /// </summary>
    private static ulong Checksum(ReadOnlySpan<byte> bytes, ulong sum)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var x in words) sum = NavHash.Mix(sum, x);
        for (int i = words.Length * 8; i < bytes.Length; i++) sum = NavHash.Mix(sum, bytes[i]);
        return NavHash.Mix(sum, (ulong)bytes.Length);
    }
}
