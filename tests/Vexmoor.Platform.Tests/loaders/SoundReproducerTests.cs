/*
 * Checks two sides of sound loading: the errors for hostile recipes and WAV files, and where the
 * disk cache writes and reads. The error cases go through Reproduce.Load and the Sound loader, in
 * an engine made for each case. The cache tests build a SoundLibrary directly, since they need to
 * set DiskCacheFolder, and then inspect the files it leaves behind. Wav makes the binary inputs,
 * and the byte offsets in the expected messages depend on its header layout.
 */
using System.Text;
using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests.Loaders;

/// <summary>
/// Sound files that crashed the process (references recursing), wrote outside the cache folder, or failed with an
/// error of the wrong type or without a place. Each now ends in a <see cref="SoundFileException"/> at its place.
/// </summary>
public class SoundReproducerTests
{
    /// <summary>
    /// A small valid recipe for the variant case to refer to, so that the variant itself is the one
    /// fault there.
    /// </summary>
    private const string Noise = """{ "length": 0.05, "layers": [ { "source": { "type": "noise" } } ] }""";

    /// <summary>
    /// The first file of a case is the one loaded. The render bomb is tiny as text but asks for
    /// 10000 overlapping copies of a 120-second layer, started 0.01 seconds apart. The long WAV has
    /// 3700000 frames at 1000 Hz, which is 3700 seconds in under 15 MB, so it is its duration that
    /// breaks the limit. Byte 36 is where its data chunk starts, and byte 44 is its first sample.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>, string> Cases => new()
    {
        { "reference naming itself", new() { ["r/loop.sound.json"] = """{ "recipe": "r/loop.sound.json" }""" }, "r/loop.sound.json: $.recipe: a variant reference names itself" },
        { "references naming each other", new() { ["r/loop.sound.json"] = """{ "recipe": "r/b.sound.json" }""", ["r/b.sound.json"] = """{ "recipe": "r/loop.sound.json" }""" },
            "r/loop.sound.json: $.recipe: r/b.sound.json is itself a reference" },
        { "variant as text", new() { ["r/loop.sound.json"] = """{ "recipe": "r/base.sound.json", "variant": "1" }""", ["r/base.sound.json"] = Noise },
            "r/loop.sound.json: $.variant: expected a whole number from 1" },
        { "name climbing out of the cache", new() { ["r/loop.sound.json"] = """{ "name": "../../written-outside", "length": 0.05, "layers": [ { "source": { "type": "noise" } } ] }""" },
            "r/loop.sound.json: $.name: a recipe name is 1 to 64 letters" },
        { "lone surrogate escape", new() { ["r/loop.sound.json"] = """{ "length": 0.05, "layers": [ { "source": { "type": "noise", "color": "\udfff" } } ] }""" },
            "r/loop.sound.json: $.layers[0].source.color: text that is not valid Unicode" },
        { "bad UTF-8", new() { ["r/loop.sound.json"] = Reproduce.WithBadUtf8("""{ "name": "@", "length": 0.05, "layers": [ { "source": { "type": "noise" } } ] }""") },
            "r/loop.sound.json: $.name: text that is not valid Unicode" },
        { "render bomb", new() { ["r/loop.sound.json"] = """{ "length": 120, "layers": [ { "source": { "type": "noise" }, "length": 120, "repeat": { "count": 10000, "interval": 0.01 } } ] }""" },
            "r/loop.sound.json: $: rendering would take about" },
        { "velocity that is no number", new() { ["r/loop.sound.json"] = """{ "length": 1, "layers": [ { "source": { "type": "osc" }, "pattern": { "bpm": 90, "notes": "A2:NaN" } } ] }""" },
            "$.layers[0].pattern.notes: bad velocity in 'A2:NaN'" },
        { "malformed JSON", new() { ["r/loop.sound.json"] = "{ \"length\": 1,\n \"layers\": [ }" }, "r/loop.sound.json: line 2, column" },
        { "wav an hour long at 1 kHz", new() { ["r/loop.wav"] = Wav(rate: 1000, frames: 3_700_000) }, "r/loop.wav: byte 36: the clip is longer than the limit of 600 seconds" },
        { "wav of NaN samples", new() { ["r/loop.wav"] = Wav(rate: 48000, frames: 4, fill: float.NaN) }, "r/loop.wav: byte 44: a sample is not a finite number" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_sound_files_end_in_a_sound_file_error_at_its_place(string what, Dictionary<string, object> files, string expected)
    {
        var load = files.Keys.First();
        var error = Reproduce.Load(Loaders.Sound, files, load);
        // The Sound loader also documents AssetLoadException, which Loaders.Run would let through,
        // so the type is checked again here. A load that succeeds gives null and fails here too.
        Assert.True(error is SoundFileException, what);
        Assert.Contains(expected, error!.Message);
    }

    [Fact]
    public void The_disk_cache_is_written_only_inside_its_folder_under_a_checked_name()
    {
        using var content = new TempFolder();
        using var cache = new TempFolder();
        Reproduce.Write(content, new Dictionary<string, object> { ["sounds/hum.sound.json"] = """{ "name": "hum", "length": 0.05, "layers": [ { "source": { "type": "noise" } } ] }""" });
        // The folder lies two levels down and does not exist yet. A file that climbed one or two
        // levels would still land under cache.Path, where the recursive search below finds it.
        var library = new SoundLibrary(content.Path) { DiskCacheFolder = Path.Combine(cache.Path, "a", "b") };
        library.Load("sounds/hum");
        var written = Assert.Single(Directory.GetFiles(cache.Path, "*", SearchOption.AllDirectories));
        Assert.Equal(Path.Combine(cache.Path, "a", "b"), Path.GetDirectoryName(written));
        // The file name begins with the recipe's "name" value, which is why that value is limited
        // to plain characters.
        Assert.StartsWith("hum_1_", Path.GetFileName(written));
    }

    [Fact]
    public void A_cache_entry_that_is_a_link_out_of_the_cache_folder_is_not_read()
    {
        if (OperatingSystem.IsWindows()) return;
        using var content = new TempFolder();
        using var cache = new TempFolder();
        using var log = new CapturedLog();
        Reproduce.Write(content, new Dictionary<string, object> { ["sounds/hum.sound.json"] = """{ "name": "hum", "length": 0.05, "layers": [ { "source": { "type": "noise" } } ] }""" });
        var first = new SoundLibrary(content.Path) { DiskCacheFolder = cache.Path }.Load("sounds/hum");
        var entry = Assert.Single(Directory.GetFiles(cache.Path));
        // The first load is there to learn the entry's name. The entry is deleted because a link
        // cannot be created over an existing file.
        File.Delete(entry);
        // /dev/zero never ends, so following the link would read without a stop.
        File.CreateSymbolicLink(entry, "/dev/zero");

        // A new library has to look at the disk entry again. It is expected to refuse the link,
        // log a warning and render the sound afresh.
        var again = new SoundLibrary(content.Path) { DiskCacheFolder = cache.Path }.Load("sounds/hum");
        // This holds only if the noise renders to the same samples each time.
        Assert.Equal(first.Samples.ToArray(), again.Samples.ToArray());
        Assert.Contains(log.Warnings, l => l.Text.Contains("Sound cache entry unreadable") && l.Text.Contains("out of the cache folder"));
    }

    /// <summary>
    /// Builds a mono WAV of 32-bit float samples behind a 44-byte header. BitConverter uses the
    /// machine's byte order and WAV is little-endian, so this needs a little-endian machine.
    /// </summary>
    private static byte[] Wav(int rate, int frames, float fill = 0f)
    {
        var bytes = new byte[44 + frames * 4];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(bytes, 0);
        // The RIFF size leaves out its own first 8 bytes, so it is 44 - 8 = 36 plus the samples.
        BitConverter.GetBytes(36 + frames * 4).CopyTo(bytes, 4);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(bytes, 8);
        BitConverter.GetBytes(16).CopyTo(bytes, 16);
        BitConverter.GetBytes((ushort)3).CopyTo(bytes, 20); // float
        BitConverter.GetBytes((ushort)1).CopyTo(bytes, 22);
        BitConverter.GetBytes(rate).CopyTo(bytes, 24);
        // Bytes per second: the rate times the 4 bytes of one mono frame.
        BitConverter.GetBytes(rate * 4).CopyTo(bytes, 28);
        BitConverter.GetBytes((ushort)4).CopyTo(bytes, 32);
        BitConverter.GetBytes((ushort)32).CopyTo(bytes, 34);
        Encoding.ASCII.GetBytes("data").CopyTo(bytes, 36);
        BitConverter.GetBytes(frames * 4).CopyTo(bytes, 40);
        for (int i = 0; i < frames; i++) BitConverter.GetBytes(fill).CopyTo(bytes, 44 + i * 4);
        return bytes;
    }
}
