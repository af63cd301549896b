/*
 * Encodes raw pixel bytes as a PNG file. The two public methods check their input and hand over to
 * WriteFile, which emits the signature and then the chunks in order. Pixel rows pass through
 * Filter, which makes them easier to compress, and then through Compress. Chunk frames each piece
 * with its length and a checksum taken from a table built once.
 */
using System.IO.Compression;

namespace Vexmoor.Tools;

/// <summary>
/// Writes 8-bit pictures as PNG files: true colour (RGB), or indexed (one byte a pixel into a palette of up to 256
/// colours), choosing a row filter per row for a smaller file.
/// </summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static void Write(string path, int width, int height, byte[] rgb)
    {
        // Checked before the file is created, so a wrong size leaves an existing file untouched.
        if (rgb.Length != width * height * 3) throw new ArgumentException($"{width}×{height} RGB takes {width * height * 3} bytes, not {rgb.Length}.");
        WriteFile(path, width, height, colourType: 2, bytesPerPixel: 3, rgb, palette: null);
    }

    public static void WriteIndexed(string path, int width, int height, byte[] indices, IReadOnlyList<(byte R, byte G, byte B)> palette)
    {
        if (indices.Length != width * height) throw new ArgumentException($"{width}×{height} indexed takes {width * height} bytes, not {indices.Length}.");
        if (palette.Count is 0 or > 256) throw new ArgumentException($"A palette holds 1 to 256 colours, not {palette.Count}.");
        // Flattens the colours to three bytes each, in index order, since a pixel's value is its
        // position in this list.
        var plte = new byte[palette.Count * 3];
        for (int i = 0; i < palette.Count; i++)
        {
            plte[i * 3] = palette[i].R;
            plte[i * 3 + 1] = palette[i].G;
            plte[i * 3 + 2] = palette[i].B;
        }
        WriteFile(path, width, height, colourType: 3, bytesPerPixel: 1, indices, plte);
    }

    private static void WriteFile(string path, int width, int height, byte colourType, int bytesPerPixel, byte[] pixels, byte[]? palette)
    {
        using var file = File.Create(path);
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        header[8] = 8; // bits per channel (or per index)
        header[9] = colourType;
        Chunk(file, "IHDR", header);
        // The format requires the palette to come before the image data.
        if (palette is not null) Chunk(file, "PLTE", palette);
        Chunk(file, "IDAT", Compress(Filter(width, height, bytesPerPixel, pixels)));
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    // Each row goes with the filter whose output has the smallest sum of magnitudes, the usual heuristic.
    private static byte[] Filter(int width, int height, int bpp, byte[] rgb)
    {
        int stride = width * bpp;
        // Each row grows by one byte, which names the filter a reader must undo.
        var output = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            long bestScore = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    int x = rgb[y * stride + i];
                    // The neighbours are left (a), above (b) and above left (c), taken as 0
                    // outside the picture. They come from the unfiltered input, because a decoder
                    // predicts from restored pixels.
                    int a = i >= bpp ? rgb[y * stride + i - bpp] : 0;
                    int b = y > 0 ? rgb[(y - 1) * stride + i] : 0;
                    int c = i >= bpp && y > 0 ? rgb[(y - 1) * stride + i - bpp] : 0;
                    int predicted = type switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                    // The difference wraps modulo 256 and is scored as a signed size: 10 predicted
                    // as 12 is stored as 254 and counts as 2.
                    byte v = (byte)(x - predicted);
                    candidate[i] = v;
                    score += v < 128 ? v : 256 - v;
                }
                // The strict comparison leaves ties with the lower filter number. The candidate is
                // copied because its buffer is reused for the next filter.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    candidate.CopyTo(best, 0);
                }
            }
            output[y * (stride + 1)] = bestType;
            best.CopyTo(output, y * (stride + 1) + 1);
        }
        return output;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 100, b =
    /// 120, c = 100 the estimate is 120, so b is chosen. Decoders use the same tie order, so it
    /// must not change.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var memory = new MemoryStream();
        // The compressor has to be closed before the bytes are read, as closing writes the end of
        // the stream; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(memory, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(data);
        return memory.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the four type letters and the
    /// data, which is why those two are joined first.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        BigEndian(length, 0, (uint)data.Length);
        s.Write(length);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc(typed));
        s.Write(crc);
    }

    /// <summary>
    /// PNG stores numbers with the highest byte first: 300 becomes 0, 0, 1, 44.
    /// </summary>
    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    /// <summary>
    /// Standard CRC-32: starts with all bits set, takes one table step per byte and inverts the
    /// result.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var d in data) c = CrcTable[(c ^ d) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    /// <summary>
    /// Precomputes eight single-bit steps for each byte value, so Crc needs only one lookup per
    /// byte.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
