/*
 * Tests image decoding, pixel access, generated textures and colour parsing. Png builds a small
 * valid image in memory with the help of Chunk, BigEndian and Crc32, so the decoding test knows
 * the exact colour of each pixel without a file on disk. The tiling test uses Step to compare the
 * jump across a texture's wrap edge with jumps in its middle.
 */
using System.IO.Compression;
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

public class TextureTests
{
    /// <summary>A minimal RGBA PNG (no filtering), written here so the test owns its fixture.</summary>
    internal static byte[] Png(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Every PNG row starts with a filter byte, and 0 means unfiltered. Without it a
            // decoder would take the first red value for the filter. A 3 by 2 image gives 2 * (1 +
            // 3 * 4) = 26 bytes.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write(new[] { r, g, b, a });
            }
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, because only then are its last block
        // and checksum written; leaveOpen keeps z usable. PNG wants the zlib wrapper, so a bare
        // DeflateStream would not do.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, w);
        BigEndian(ihdr, 4, h);
        // Bit depth 8 and colour type 6, which is RGBA. The last three bytes stay 0: deflate,
        // standard filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data, so an empty IEND has length 0 and still takes 12 bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        // The cast keeps all 32 bits, and BigEndian only cuts bytes out of them, so a negative
        // value is written correctly.
        BigEndian(crc, 0, (int)Crc32(typed));
        s.Write(crc);
    }

    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The CRC-32 that PNG requires, worked out bit by bit: it starts from all ones, uses the
    /// reflected polynomial and inverts the result.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Fact]
    public void Png_decodes_to_rgba_rows_from_the_top()
    {
        var bytes = Png(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, (byte)(255 - x)));
        var tex = Texture2D.Decode(bytes, "textures/test.png");
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        // Column 2 of the top row: red 2 * 100, green 0 * 200, alpha 255 - 2. Green differs
        // between the rows, so an image decoded upside down would fail.
        Assert.Equal(Color.FromBytes(200, 0, 7, 253), tex.GetPixel(2, 0));
        Assert.Equal(Color.FromBytes(100, 200, 7, 254), tex.GetPixel(1, 1));
    }

    [Fact]
    public void Bad_image_files_fail_naming_the_file()
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.Decode(new byte[] { 1, 2, 3, 4, 5 }, "textures/broken.png"));
        Assert.Contains("textures/broken.png", e.Message);

        var root = Directory.CreateTempSubdirectory("vexmoor-tex").FullName;
        try
        {
            var content = new ContentPaths(root);
            var missing = Assert.Throws<AssetLoadException>(() => Texture2D.Load(content, "textures/none.png"));
            Assert.Equal("textures/none.png: $: file not found", missing.Message);
            // Refused because of the path itself, with a different message from that of a missing
            // file.
            Assert.Contains("leaves the content folder", Assert.Throws<AssetLoadException>(() => Texture2D.Load(content, "../outside.png")).Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Pixel_writes_check_their_size_and_bump_the_version()
    {
        var rt = new RenderTexture(4, 2, "screen");
        Assert.False(rt.HasPixels);
        // 4 * 2 pixels of 4 bytes make 32, so 10 is refused, and the message names the texture.
        var e = Assert.Throws<ArgumentException>(() => rt.WritePixels(new byte[10]));
        Assert.Contains("'screen' takes 32 bytes", e.Message);
        int v = rt.Version;
        rt.WritePixels(new byte[32]);
        Assert.True(rt.HasPixels);
        Assert.True(rt.Version > v);

        var tex = new Texture2D(2, 2);
        // One byte short of 2 * 2 * 4 = 16. Below, x may only be 0 or 1.
        Assert.Throws<ArgumentException>(() => tex.SetPixels(new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.GetPixel(2, 0));
    }

    [Fact]
    public void Procedural_textures_are_repeatable_cached_and_seeded()
    {
        var a = ProceduralTextures.Generate(ProceduralTextureKind.Rock, 64, 4);
        var b = ProceduralTextures.Generate(ProceduralTextureKind.Rock, 64, 4);
        var c = ProceduralTextures.Generate(ProceduralTextureKind.Rock, 64, 5);
        // Generate is compared by content and Get, further down, by identity, since Get is the one
        // that must return the cached texture.
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.NotEqual(a.Pixels, c.Pixels);
        Assert.Same(ProceduralTextures.Get(ProceduralTextureKind.Wood, 32, 2), ProceduralTextures.Wood(32, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralTextures.Generate(ProceduralTextureKind.Dirt, 100, 1));
    }

    [Theory]
    [InlineData(ProceduralTextureKind.Rock)]
    [InlineData(ProceduralTextureKind.Dirt)]
    [InlineData(ProceduralTextureKind.Wood)]
    [InlineData(ProceduralTextureKind.Metal)]
    public void Surface_textures_tile_without_a_seam(ProceduralTextureKind kind)
    {
        var t = ProceduralTextures.Generate(kind, 128, 1);
        // The step across the wrap edge must look like any step between neighbouring columns (and rows).
        double across = 0, inside = 0;
        for (int i = 0; i < t.Width; i++)
        {
            across += Step(t.GetPixel(t.Width - 1, i), t.GetPixel(0, i)) + Step(t.GetPixel(i, t.Height - 1), t.GetPixel(i, 0));
            // The baseline takes as many steps as the seam does, but between the two middle
            // columns and the two middle rows.
            inside += Step(t.GetPixel(t.Width / 2 - 1, i), t.GetPixel(t.Width / 2, i)) + Step(t.GetPixel(i, t.Height / 2 - 1), t.GetPixel(i, t.Height / 2));
        }
        // The seam may be somewhat rougher than the middle: an inside sum of 100 allows just under
        // 162. The added 2.0 keeps a nearly flat texture from failing over tiny differences.
        Assert.True(across < inside * 1.6 + 2.0, $"{kind}: seam step {across:0.0} against {inside:0.0} inside");
    }

    private static double Step(Color a, Color b) => Math.Abs(a.Luminance - b.Luminance) * 255;

    [Fact]
    public void Colours_parse_from_hex_and_reject_junk()
    {
        // Six digits give an opaque colour, and with eight the last pair is alpha. The leading #
        // is optional.
        Assert.Equal(Color.FromBytes(255, 128, 0), Color.FromHex("#ff8000"));
        Assert.Equal(Color.FromBytes(1, 2, 3, 4), Color.FromHex("01020304"));
        Assert.Throws<FormatException>(() => Color.FromHex("#12345"));
        Assert.Throws<FormatException>(() => Color.FromHex("zzzzzz"));
    }
}
