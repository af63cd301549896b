namespace Vexmoor.Platform.Tests.Audio;

public class SoundLibraryTests
{
    [Fact]
    public void Variants_load_by_name_once_and_are_kept()
    {
        var library = new SoundLibrary(Services.RepoContent.Folder);
        var third = library.Load("sounds/footstep_rock_3");
        Assert.Equal("footstep_rock_3", third.Name);
        Assert.Same(third, library.Load("sounds/footstep_rock_3"));
        Assert.NotEqual(third.Samples.ToArray(), library.Load("sounds/footstep_rock_1").Samples.ToArray());
        Assert.Equal(library.Load("sounds/footstep_rock_1").Samples.ToArray(), library.Load("sounds/footstep_rock").Samples.ToArray());
        Assert.Equal("door_slam", library.Load("sounds/door_slam.json").Name);
    }

    [Fact]
    public void Files_are_found_by_path_with_or_without_extension()
    {
        using var content = new TempFolder();
        WavFile.Save(content.File("sounds/beep.wav"), TestClips.Sine(0.1));
        File.Copy(TestClips.Fixture("tone_440_660_stereo.ogg"), content.File("music/theme.ogg"));
        var library = new SoundLibrary(content.Path);

        Assert.Equal(0.1f, library.Load("sounds/beep").Length, 3);
        Assert.Same(library.Load("sounds/beep.wav"), library.Load("./sounds/beep.wav"));
        Assert.Equal(2, library.Load("music/theme").Channels);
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
        var e = Assert.Throws<SoundFileException>(() => library.Load(path));
        Assert.Contains(expected, e.Message);
        Assert.False(library.TryLoad(path, out var clip, out var error));
        Assert.Null(clip);
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void Disk_cache_is_reused_and_redone_when_the_recipe_changes_or_the_entry_is_damaged()
    {
        using var content = new TempFolder();
        using var cache = new TempFolder();
        var recipe = content.File("sounds/hum.json");
        File.WriteAllText(recipe, """{ "length": 0.2, "variants": 2, "layers": [ { "source": { "type": "osc", "freq": [200, 300] } } ] }""");

        var first = new SoundLibrary(content.Path) { DiskCacheFolder = cache.Path }.Load("sounds/hum_2");
        var entry = Assert.Single(Directory.GetFiles(cache.Path));
        var again = new SoundLibrary(content.Path) { DiskCacheFolder = cache.Path }.Load("sounds/hum_2");
        Assert.Equal("hum_2", again.Name);
        Assert.Equal(first.Samples.ToArray(), again.Samples.ToArray());

        File.WriteAllBytes(entry, [1, 2, 3]);
        using (var log = new Services.CapturedLog())
        {
            var repaired = new SoundLibrary(content.Path) { DiskCacheFolder = cache.Path }.Load("sounds/hum_2");
            Assert.Equal(first.Samples.ToArray(), repaired.Samples.ToArray());
            Assert.Contains(log.Warnings, l => l.Text.Contains("Sound cache entry unreadable"));
        }

        File.WriteAllText(recipe, """{ "length": 0.2, "variants": 2, "layers": [ { "source": { "type": "osc", "freq": 900 } } ] }""");
        var changed = new SoundLibrary(content.Path) { DiskCacheFolder = cache.Path }.Load("sounds/hum_2");
        Assert.NotEqual(first.Samples.ToArray(), changed.Samples.ToArray());
        Assert.Equal(2, Directory.GetFiles(cache.Path).Length);
    }
}
