/*
 * Checks that ProceduralDiskCache makes a texture once, stores it under a key from its recipe, and
 * replaces a file it can't use. The local function Make counts its calls in made, and that count
 * tells whether a texture came from the file or was made anew. The steps build on each other, as
 * the damaged file is the one written by the first call.
 */
namespace Vexmoor.Platform.Tests;

public sealed class ProceduralDiskCacheTests
{
    /// <summary>A texture is made once and written; later runs read the same pixels; a damaged file is made again.</summary>
    [Fact]
    public void Textures_are_read_back_from_their_recipe_file_and_a_damaged_file_is_replaced()
    {
        // The folder does not exist yet, so the first call also has to create it.
        string folder = Path.Combine(Path.GetTempPath(), "vexmoor-proc-" + Guid.NewGuid().ToString("N"));
        try
        {
            int made = 0;
            Texture2D Make() { made++; return ProceduralTextures.Generate(ProceduralTextureKind.Wood, 32, 9); }
            var first = ProceduralDiskCache.GetOrMake(folder, ProceduralTextureKind.Wood, 32, 9, Make);
            var again = ProceduralDiskCache.GetOrMake(folder, ProceduralTextureKind.Wood, 32, 9, Make);
            // Two calls but one make: the second texture was read back, and it must match in
            // pixels and in name.
            Assert.Equal(1, made);
            Assert.Equal(first.Pixels, again.Pixels);
            Assert.Equal(first.Name, again.Name);

            // Another recipe is another file.
            ProceduralDiskCache.GetOrMake(folder, ProceduralTextureKind.Wood, 32, 10, () => { made++; return ProceduralTextures.Generate(ProceduralTextureKind.Wood, 32, 10); });
            Assert.Equal(2, made);

            // The file name ends in the recipe's key as 16 hex digits, padded with zeros. The
            // folder now holds two files, and the key picks out the one for seed 9.
            var file = Directory.GetFiles(folder).Single(f => f.EndsWith($"{ProceduralDiskCache.KeyOf(ProceduralTextureKind.Wood, 32, 9):x16}.texture"));
            // Ten bytes are too few for a 32 by 32 texture, so the read has to fail and lead to a
            // new make.
            File.WriteAllBytes(file, new byte[10]);
            using var host = new HeadlessHost();
            // The host must be current before the damaged read, since the warning is looked for in
            // its log.
            host.Engine.MakeCurrent();
            var remade = ProceduralDiskCache.GetOrMake(folder, ProceduralTextureKind.Wood, 32, 9, Make);
            Assert.Equal(3, made);
            Assert.Equal(first.Pixels, remade.Pixels);
            Assert.Contains(host.LogTexts(LogLevel.Warning), t => t.Contains(file) && t.Contains("does not match"));
            // The remake also wrote the file again, so this call reads it and the count stays at
            // 3.
            Assert.Equal(first.Pixels, ProceduralDiskCache.GetOrMake(folder, ProceduralTextureKind.Wood, 32, 9, Make).Pixels);
            Assert.Equal(3, made);
        }
        finally
        {
            // A failure before the folder was made would otherwise throw here and hide the real
            // one.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
