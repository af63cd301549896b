/*
 * Plants a special file at the path a loader reads, runs that loader and checks the text of the
 * error that comes back. The keys of Kinds tie the parts together: Cases pairs each with every
 * plant name, and the tests use the same key to find the LoaderKind in Loaders.All, so a key must
 * equal a loader's Name. Loads by kind go through Loaders.Run, which fails the test on a hang or
 * an undocumented error type and returns null when the load succeeds. The last test skips the
 * planting and hands bad path strings straight to the load methods.
 */
using System.Text;
using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests.Loaders;

/// <summary>
/// Special files planted in content/ where a loader expects its own kind of file: links leading out of the folder,
/// a FIFO, a device, a link loop, an oversized file. Every loader refuses each one with its own error, naming the file,
/// and never reads past content/. A link that stays inside content/ still works.
/// </summary>
public class PlantedFileTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each case, so no case sees a file planted by
    /// another.
    /// </summary>
    private readonly TempFolder content = new();
    private readonly TempFolder outside = new();

    public void Dispose()
    {
        content.Dispose();
        outside.Dispose();
    }

    // Where each loader looks, and a valid file of its kind (planted outside, so following a link would succeed).
    private static readonly Dictionary<string, (string Path, byte[] Valid)> Kinds = new()
    {
        ["scene"] = ("scenes/P.scene.json", Utf8("""{ "objects": [] }""")),
        ["JSON asset"] = ("items/P.item.json", Utf8("""{ "type": "TestItem", "fields": {} }""")),
        ["sound"] = ("sounds/p.sound.json", Utf8("""{ "length": 0.01, "layers": [ { "source": { "type": "noise" } } ] }""")),
        ["picture"] = ("textures/p.png", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==")),
        ["animation clip"] = ("animations/P.anim.json", Utf8("""{ "curves": [ { "property": "position.x", "keys": [[0, 0]] } ] }""")),
        ["animation controller"] = ("animations/P.controller.json", Utf8("""{ "states": [ { "name": "A" } ] }""")),
        ["language table"] = ("localization/en.json", Utf8("""{ "code": "en", "name": "English", "terms": {} }""")),
        ["physics settings"] = ("physics.json", Utf8("{}")),
        ["input bindings"] = ("input.json", Utf8("{}")),
    };

    /// <summary>
    /// Nine kinds times nine plants give 81 cases. A plant name must match a label in the test's
    /// switch, since an unknown one falls to the default branch and is planted as an oversized
    /// file.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in Kinds.Keys)
            foreach (var plant in new[] { "link out", "relative link out", "folder link out", "link to /etc/passwd", "link to /proc/self/environ",
                                           "link to /dev/zero", "fifo", "link loop", "too large" })
                data.Add(kind, plant);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_loader_refuses_a_planted_file_with_its_own_error(string kindName, string plant)
    {
        if (OperatingSystem.IsWindows()) return; // links and FIFOs as planted here are Unix files
        var kind = Loaders.All.Single(k => k.Name == kindName);
        var (path, valid) = Kinds[kindName];
        // The folder is made but the file is not, because the link calls and mkfifo fail on a path
        // that already exists.
        var full = content.File(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(outside.File(Path.GetFileName(path)), valid);
        switch (plant)
        {
            case "link out": File.CreateSymbolicLink(full, outside.File(Path.GetFileName(path))); break;
            case "relative link out":
                // A relative target is resolved from the folder holding the link. For
                // "scenes/P.scene.json" one slash gives "../../", which climbs from scenes/
                // through the content folder to its parent, and the rest of the target leads from
                // there to the outside file. For "input.json" a single "../" is enough.
                var up = string.Concat(Enumerable.Repeat("../", path.Count(c => c == '/') + 1));
                File.CreateSymbolicLink(full, up + Path.GetRelativePath(Path.GetDirectoryName(content.Path)!, outside.File(Path.GetFileName(path))));
                break;
            case "folder link out":
                if (!path.Contains('/')) return; // these files sit at the top of content/
                // The folder is still empty, so the non-recursive delete works and frees the name
                // for the link. The outside file has the same file name, so the loader's path
                // would reach it through the linked folder.
                Directory.Delete(Path.GetDirectoryName(full)!);
                Directory.CreateSymbolicLink(Path.GetDirectoryName(full)!, outside.Path);
                break;
            case "link to /etc/passwd": File.CreateSymbolicLink(full, "/etc/passwd"); break;
            case "link to /proc/self/environ": File.CreateSymbolicLink(full, "/proc/self/environ"); break;
            case "link to /dev/zero": File.CreateSymbolicLink(full, "/dev/zero"); break;
            // The mode is rw-r--r--, and mkfifo returns 0 on success. Opening a FIFO that has no
            // writer normally blocks, which Loaders.Run would report as a hang.
            case "fifo": Assert.Equal(0, mkfifo(full, 0b110_100_100)); break;
            case "link loop":
                // The first link dangles until the second is made, which is allowed. After that
                // each resolves to the other without end.
                File.CreateSymbolicLink(full, full + ".b");
                File.CreateSymbolicLink(full + ".b", full);
                break;
            default:
                // Sparse, so the test writes nothing: the size alone must stop the read.
                using (var f = File.Create(full)) f.SetLength(ContentPaths.MaxFileBytes + 1);
                break;
        }

        using var host = Loaders.NewHost(content.Path);
        var error = Loaders.Run(kind, host.Engine, path);

        Assert.NotNull(error);
        Assert.Contains(path, error.Message);
        // The first entry of /etc/passwd usually starts with "root:", so its presence would mean
        // the error quotes what the link points to.
        Assert.DoesNotContain("root:", error.Message);
        // The six link plants that lead outside share the last reason. That includes /dev/zero,
        // which is refused for where it lies and not for being a device.
        var reason = plant switch
        {
            "fifo" => "not a regular file",
            "link loop" => "too many symbolic links",
            "too large" => "larger than the limit",
            _ => "out of the content folder",
        };
        Assert.Contains(reason, error.Message);
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_link_that_stays_inside_content_is_followed(string kindName)
    {
        if (OperatingSystem.IsWindows()) return;
        var kind = Loaders.All.Single(k => k.Name == kindName);
        var (path, valid) = Kinds[kindName];
        // The file sits under real/ and the loader is given the usual path, so a null error shows
        // that the link was followed.
        var real = content.File("real/" + Path.GetFileName(path));
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllBytes(real, valid);
        var full = content.File(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.CreateSymbolicLink(full, Path.GetRelativePath(Path.GetDirectoryName(full)!, real));

        using var host = Loaders.NewHost(content.Path);
        Assert.Null(Loaders.Run(kind, host.Engine, path));
    }

    public static TheoryData<string> KindNames() => new(Kinds.Keys);

    [Theory]
    [InlineData("items/a\0b.item.json", "control character")]
    [InlineData("items/a\nb.item.json", "control character")]
    [InlineData("items/../../outside.item.json", "leaves the content folder")]
    [InlineData("C:/items/a.item.json", "relative and use '/'")]
    public void Paths_with_control_characters_or_leaving_content_are_refused_by_every_kind_of_path(string path, string reason)
    {
        // The content folder stays empty, so the reasons checked below come from the path text and
        // not from a file.
        using var host = Loaders.NewHost(content.Path);
        var asset = Assert.Throws<AssetLoadException>(() => host.Engine.Assets.Load<object>(path));
        Assert.Contains(reason, asset.Message);
        // The message may describe the character but must not carry it raw, where a line break
        // would split a log line.
        Assert.DoesNotContain('\0', asset.Message);
        Assert.DoesNotContain('\n', asset.Message);
        // The ending is swapped so that the sound library gets a path of its own kind with the
        // same defect in it.
        var sound = Assert.Throws<SoundFileException>(() => host.Engine.Audio.Sounds.Load(path.Replace(".item.json", ".sound.json")));
        Assert.DoesNotContain('\0', sound.Message);
        Assert.Throws<AnimationFileException>(() => AnimationClip.Load(host.Engine.Content, path));
        Assert.Throws<LocalizationFileException>(() => LanguageTable.Load(host.Engine.Content, path));
        Assert.Throws<InputBindingsException>(() => InputBindings.Load(host.Engine.Content, path));
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The method name is also the name looked up in libc, so it has to stay in lower case. The
    /// library is bound at the first call, which comes after the test's Windows check.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    internal static extern int mkfifo(string path, uint mode);
}
