/*
 * Tests how content paths become clips and how rendered recipes are cached. A path can name a WAV
 * or Ogg file, a .sound.json recipe, one numbered variant of a recipe, or a recipe file that only
 * refers to a variant of another. Within a library the same sound gives the same clip object;
 * other libraries in the process may share it too, and a disk cache folder keeps rendered variants
 * as WAV files. Tests that concern caches create a new library for each load, so that a library's
 * own memory does not hide what the cache did.
 */
namespace Vexmoor.Platform.Tests.Audio;

public class SoundLibraryTests
{
    [Fact]
    public void Every_path_naming_a_variant_gives_the_same_clip_made_once()
    {
        var library = new SoundLibrary(Services.RepoContent.Folder);
        var third = library.Load("sounds/footstep_rock_3");
        Assert.Equal("footstep_rock_3", third.Name);
        Assert.Same(third, library.Load("sounds/footstep_rock_3.sound.json"));
        Assert.Same(third, library.Load("./sounds/footstep_rock_3"));
        // The recipe's own path stands for its first variant.
        Assert.Same(library.Load("sounds/footstep_rock_1"), library.Load("sounds/footstep_rock.sound.json"));
        // Guards against variants that differ in name only.
        Assert.NotEqual(third.Samples.ToArray(), library.Load("sounds/footstep_rock_1").Samples.ToArray());
        Assert.Equal("door_slam", library.Load("sounds/door_slam").Name);
    }

    [Fact]
    public void Every_sound_file_in_content_loads()
    {
        var library = new SoundLibrary(Services.RepoContent.Folder);
        foreach (var file in Directory.GetFiles(TestClips.SoundsFolder, "*.sound.json"))
        {
            var clip = library.Load("sounds/" + Path.GetFileName(file));
            // Passing the file as the message shows which one failed, as a single test covers the
            // whole folder.
            Assert.True(clip.Frames > 0, file);
        }
    }

    [Fact]
    public void Files_are_found_by_path_with_or_without_extension_and_variants_by_name()
    {
        using var content = new TempFolder();
        WavFile.Save(content.File("sounds/beep.wav"), TestClips.Sine(0.1));
        File.Copy(TestClips.Fixture("tone_440_660_stereo.ogg"), content.File("music/theme.ogg"));
        File.WriteAllText(content.File("sounds/tick.sound.json"), """{ "length": 0.1, "variants": 2, "layers": [ { "source": { "type": "noise" } } ] }""");
        var library = new SoundLibrary(content.Path);

        Assert.Equal(0.1f, library.Load("sounds/beep").Length, 3);
        // Both spellings lead to one clip, so a sound is not held twice.
        Assert.Same(library.Load("sounds/beep.wav"), library.Load("sounds/beep"));
        Assert.Equal(2, library.Load("music/theme").Channels);
        Assert.Equal("tick_2", library.Load("sounds/tick_2").Name); // no file of its own: variant 2 of tick
    }

    [Theory]
    [InlineData("../secrets", "without '..'")]
    [InlineData("sounds/../../etc/passwd", "without '..'")]
    [InlineData("/etc/passwd", "relative to the content folder")]
    [InlineData("sounds/nothing_here", "no sound found")]
    [InlineData("sounds/footstep_rock_9", "has 4 variant(s), not 9")]
    [InlineData("sounds/README.md", "no sound found")]
    public void Bad_paths_are_refused_naming_the_path(string path, string expected)
    {
        var library = new SoundLibrary(Services.RepoContent.Folder);
        // Load and TryLoad are checked together: the second must not throw, must leave the clip
        // null and must report the same text as the first one's exception.
        var e = Assert.Throws<SoundFileException>(() => library.Load(path));
        Assert.Contains(expected, e.Message);
        Assert.False(library.TryLoad(path, out var clip, out var error));
        Assert.Null(clip);
        Assert.Equal(e.Message, error);
    }

    /// <summary>
    /// The misspelt field is deliberate: an unknown name must be refused, not ignored, or the
    /// reference would quietly fall back to another variant.
    /// </summary>
    public static TheoryData<string, string> BadReferences => new()
    {
        { """{ "recipe": "sounds/base.sound.json", "variant": 5 }""", "$.variant: sounds/base.sound.json has 2 variant(s), not 5" },
        { """{ "recipe": "sounds/base.sound.json", "varient": 1 }""", "$.varient: unknown field" },
        { """{ "recipe": "sounds/missing.sound.json" }""", "$.recipe: no such recipe" },
        { """{ "recipe": "../base.sound.json" }""", "$.recipe: a sound path is relative" },
        { """{ "recipe": "sounds/ref.sound.json" }""", "is itself a reference" },
        { """{ "recipe": "sounds/beep.wav" }""", "$.recipe: expected the content path of a .sound.json recipe" },
    };

    [Theory]
    [MemberData(nameof(BadReferences))]
    public void Bad_variant_references_are_refused_naming_the_file_and_field(string json, string expected)
    {
        using var content = new TempFolder();
        File.WriteAllText(content.File("sounds/base.sound.json"), """{ "length": 0.1, "variants": 2, "layers": [ { "source": { "type": "noise" } } ] }""");
        // A valid reference in itself. It is here so that a case can point to it and show that
        // references do not chain.
        File.WriteAllText(content.File("sounds/ref.sound.json"), """{ "recipe": "sounds/base.sound.json", "variant": 2 }""");
        File.WriteAllText(content.File("sounds/bad.sound.json"), json);
        var e = Assert.Throws<SoundFileException>(() => new SoundLibrary(content.Path).Load("sounds/bad"));
        // The error names the file holding the bad reference, not the recipe it points to.
        Assert.EndsWith("bad.sound.json", e.FilePath);
        Assert.Contains(expected, e.Message);
    }

    // Engines of one process (test hosts, the bench's loads) synthesize a recipe once; a changed recipe is made anew.
    [Fact]
    public void Without_a_disk_cache_a_recipe_is_synthesized_once_a_process_until_it_changes()
    {
        using var content = new TempFolder();
        var recipe = content.File("sounds/buzz.sound.json");
        File.WriteAllText(recipe, """{ "length": 0.1, "layers": [ { "source": { "type": "osc", "freq": 410 } } ] }""");
        var first = new SoundLibrary(content.Path).Load("sounds/buzz");
        // A different library gives the very same object, so the clip is shared across the process
        // and not merely rendered to equal samples.
        Assert.Same(first, new SoundLibrary(content.Path).Load("sounds/buzz"));

        // Same path, new content: the shared clip must be found by what the recipe says, not by
        // where it lies.
        File.WriteAllText(recipe, """{ "length": 0.1, "layers": [ { "source": { "type": "osc", "freq": 420 } } ] }""");
        var changed = new SoundLibrary(content.Path).Load("sounds/buzz");
        Assert.NotSame(first, changed);
        Assert.NotEqual(first.Samples.ToArray(), changed.Samples.ToArray());
    }

    [Fact]
    public void Disk_cache_is_reused_and_redone_when_the_recipe_changes_or_the_entry_is_damaged()
    {
        using var content = new TempFolder();
        using var cache = new TempFolder();
        var recipe = content.File("sounds/hum.sound.json");
        File.WriteAllText(recipe, """{ "length": 0.2, "variants": 2, "layers": [ { "source": { "type": "osc", "freq": [200, 300] } } ] }""");

        var first = new SoundLibrary(content.Path) { DiskCacheFolder = cache.Path }.Load("sounds/hum_2");
        // One file only: a load renders and stores the variant asked for, not its siblings.
        var entry = Assert.Single(Directory.GetFiles(cache.Path));
        var again = new SoundLibrary(content.Path) { DiskCacheFolder = cache.Path }.Load("sounds/hum_2");
        Assert.Equal("hum_2", again.Name);
        Assert.Equal(first.Samples.ToArray(), again.Samples.ToArray());

        // Three bytes cannot be a WAV, so the next load has to notice, warn and render again
        // rather than fail.
        File.WriteAllBytes(entry, [1, 2, 3]);
        using (var log = new Services.CapturedLog())
        {
            var repaired = new SoundLibrary(content.Path) { DiskCacheFolder = cache.Path }.Load("sounds/hum_2");
            // Rendering gives identical samples each time, which is what makes a cache entry
            // replaceable.
            Assert.Equal(first.Samples.ToArray(), repaired.Samples.ToArray());
            Assert.Contains(log.Warnings, l => l.Text.Contains("Sound cache entry unreadable"));
        }

        File.WriteAllText(recipe, """{ "length": 0.2, "variants": 2, "layers": [ { "source": { "type": "osc", "freq": 900 } } ] }""");
        var changed = new SoundLibrary(content.Path) { DiskCacheFolder = cache.Path }.Load("sounds/hum_2");
        Assert.NotEqual(first.Samples.ToArray(), changed.Samples.ToArray());
        // One repaired entry and one for the new recipe. A changed recipe gets its own file, and
        // the old one stays.
        Assert.Equal(2, Directory.GetFiles(cache.Path).Length);
    }

    [Fact]
    public async Task Warming_the_disk_cache_renders_every_variant_ahead_and_loads_then_read_it()
    {
        using var content = new TempFolder();
        using var cache = new TempFolder();
        File.WriteAllText(content.File("sounds/hum.sound.json"), """{ "length": 0.2, "variants": 2, "layers": [ { "source": { "type": "osc", "freq": [200, 300] } } ] }""");
        File.WriteAllText(content.File("sounds/buzz.sound.json"), """{ "length": 0.1, "layers": [ { "source": { "type": "osc", "freq": 410 } } ] }""");
        // Refers to a variant that hum produces anyway, so it should add no file of its own.
        File.WriteAllText(content.File("sounds/high_hum.sound.json"), """{ "recipe": "sounds/hum.sound.json", "variant": 2 }""");
        // Cut off in the middle of the JSON: warming has to get past it and still render the
        // others.
        File.WriteAllText(content.File("sounds/broken.sound.json"), """{ "length": """);

        // Left by a run cut short: one long ago, one maybe still being written by another start.
        var stale = Path.Combine(cache.Path, "hum_1_0123.wav.abc.tmp");
        var recent = Path.Combine(cache.Path, "hum_1_0123.wav.def.tmp");
        File.WriteAllBytes(stale, [1]);
        File.WriteAllBytes(recent, [1]);
        // Age decides: a temporary file an hour old counts as abandoned, while a fresh one may
        // belong to another process and must survive.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));

        var warm = new SoundLibrary(content.Path) { DiskCacheFolder = cache.Path };
        await warm.WarmDiskCache();
        // Two variants of hum and one buzz make three; high_hum shares an entry and broken leaves
        // none.
        Assert.Equal(3, Directory.GetFiles(cache.Path, "*.wav").Length);
        Assert.Equal(new[] { recent }, Directory.GetFiles(cache.Path, "*.tmp"));
        // With every entry present there is nothing to start, so the task is already complete when
        // it is returned.
        Assert.True(warm.WarmDiskCache().IsCompleted, "a second warm found work");

        // Loads read what the warm wrote: the same samples as rendering, and nothing rendered.
        var reader = new SoundLibrary(content.Path) { DiskCacheFolder = cache.Path, Render = (_, _) => throw new InvalidOperationException("rendered") };
        // Has no disk cache and serves as the reference for what the cached samples should be.
        var rendered = new SoundLibrary(content.Path);
        foreach (var sound in new[] { "sounds/hum_1", "sounds/hum_2", "sounds/buzz", "sounds/high_hum" })
            Assert.Equal(rendered.Load(sound).Samples.ToArray(), reader.Load(sound).Samples.ToArray());
        // Warming passed over the broken recipe without an error; asking for it directly must
        // still report one.
        Assert.Throws<SoundFileException>(() => reader.Load("sounds/broken"));
    }
}
