using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests.Loaders;

/// <summary>
/// The settings files read before the first frame: each missing or broken one is one failure naming the file and the
/// place, the engine runs on its defaults, and nothing of it surfaces later inside a frame or floods the log.
/// </summary>
public class SettingsStartupTests : IDisposable
{
    private readonly TempFolder content = Loaders.CopyOfAllContent();

    public void Dispose() => content.Dispose();

    public static TheoryData<string, string?, string> Broken => new()
    {
        { "input.json", null, "input.json: $: file not found" },
        { "input.json", "{ \"axes\": [ { \"name\": \"H\", ", "input.json: $.axes[0].name: invalid JSON at line 1" },
        { "input.json", """{ "axes": [ { "name": "H", "deadZone": "x" } ] }""", "input.json: $.axes[0].deadZone: expected a number, found string" },
        { "physics.json", null, "physics.json: $: file not found" },
        { "physics.json", """{ "gravity": [0, "down", 0] }""", "physics.json: $.gravity[1]: expected a finite number" },
        { "localization/en.json", """{ "code": "en", "name": "English", "terms": { "A": 1 } }""", "localization/en.json: $.terms.A: expected a string, found Number" },
        { "localization/en.json", "{ \"code\": \"en\", ", "localization/en.json: $.code: invalid JSON at line 1" },
        { "items/BrassKey.item.json", null, "items/BrassKey.item.json: $: file not found" },
        { "items/BrassKey.item.json", """{ "type": "TestItem", "fields": { "ItemID": "three" } }""", "items/BrassKey.item.json: $.fields.ItemID: expected an integer, got \"three\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_missing_or_broken_settings_file_is_one_failure_naming_the_file_and_place(string file, string? text, string expected)
    {
        if (text is null) File.Delete(content.File(file));
        else File.WriteAllText(content.File(file), text);
        using var host = Loaders.NewHost(content.Path);
        host.Engine.RequireAsset<TestItem>("items/BrassKey.item.json");

        var failures = host.Engine.LoadSettings();

        Assert.Equal(expected, Assert.Single(failures).Message[..expected.Length]);
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info); // the host reports them, once

        // The engine runs on its defaults: frames poll input and step physics without an error, and nothing is logged.
        host.Step(120);
        Assert.NotNull(host.Engine.Localizer.CurrentLanguage);
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_shipped_settings_files_load_without_a_failure()
    {
        using var host = Loaders.NewHost(content.Path);
        Assert.Empty(host.Engine.LoadSettings());
        Assert.True(host.Engine.Physics.Layers.NameToLayer("Player") > 0);
    }

    [Theory]
    [InlineData("input.json", "{ oops", LogLevel.Error, "no named axes or buttons are bound")]
    [InlineData("input.json", null, LogLevel.Warning, "no named axes or buttons are bound")]
    [InlineData("physics.json", "[", LogLevel.Error, "the default gravity and layers are used")]
    [InlineData("localization/pt-BR.json", "{ \"code\": 1 }", LogLevel.Error, "texts are shown untranslated")]
    public void Read_on_first_use_a_bad_settings_file_is_logged_once_and_never_stops_a_frame(string file, string? text, LogLevel level, string instead)
    {
        if (text is null) File.Delete(content.File(file));
        else File.WriteAllText(content.File(file), text);
        using var host = Loaders.NewHost(content.Path);

        host.Step(60); // input polled and physics stepped in every frame
        _ = host.Engine.Physics.Layers;
        _ = host.Engine.Localizer.EnabledLanguages;
        host.Step(60);

        var line = Assert.Single(host.LogLines, l => l.Level != LogLevel.Info);
        Assert.Equal(level, line.Level);
        Assert.StartsWith(file + ": ", line.Text);
        Assert.EndsWith(instead + ".", line.Text);
    }
}
