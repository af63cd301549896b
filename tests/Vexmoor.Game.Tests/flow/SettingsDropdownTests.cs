/*
 * Checks two settings widgets: the frame-rate dropdown with its stored value, and the language
 * dropdown that changes the texts. FpsScene builds a bare canvas with a dropdown and its caption,
 * optionally stores a rate beforehand, and records how many options the widget held at each rate
 * change. That record shows whether a stored rate is applied before or after the list is filled.
 * The language test uses the real main menu instead, since it needs labels that follow the choice.
 */
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Flow;

/// <summary>The frame-rate choice kept in the prefs store, and the language choice that every visible text follows.</summary>
public class SettingsDropdownTests
{
    /// <summary>
    /// A prefsPath lets two starts share one store; stored puts a rate in place before the dropdown
    /// component exists. The caller disposes the returned rig.
    /// </summary>
    private static (GameRig Rig, Dropdown Widget, List<int> OptionsAtRateChange) FpsScene(string? prefsPath = null, int? stored = null)
    {
        Dropdown widget = null!;
        var optionsAtChange = new List<int>();
        var rig = GameRig.Build(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>();
            var obj = scene.CreateObject("Frame rate", canvas);
            obj.AddComponent<UiRect>();
            widget = obj.AddComponent<Dropdown>();
            var caption = scene.CreateObject("Caption", obj);
            caption.AddComponent<UiRect>();
            widget.CaptionText = caption.AddComponent<TextLabel>();
            var engine = scene.Engine;
            if (stored is { } rate)
            {
                engine.Prefs.SetInt(FPSDropdown.fpsPrefKey, rate);
                engine.Prefs.Flush();
            }
            // The rate is set to 0 before the handler is attached, so this assignment is not
            // recorded in the list.
            engine.Time.TargetFrameRate = 0;
            engine.Time.TargetFrameRateChanged += _ => optionsAtChange.Add(widget.Options.Count);
            // Added last and with its widget already set, so that stored prefs, caption and change
            // handler are all in place when it starts.
            canvas.AddComponent(new FPSDropdown { fpsDropdown = widget });
        }, prefsPath);
        return (rig, widget, optionsAtChange);
    }

    [Fact]
    public void A_first_start_applies_30_stores_it_and_shows_the_30_FPS_option()
    {
        var (rig, widget, _) = FpsScene();
        using var _ = rig;
        Assert.Equal(30, rig.Engine.Time.TargetFrameRate);
        // The fallback of -1 tells a stored 30 from a missing key.
        Assert.Equal(30, rig.Engine.Prefs.GetInt(FPSDropdown.fpsPrefKey, -1));
        Assert.True(rig.Logged("No saved FPS preference found. Defaulting to 30 FPS."));
        Assert.Equal(new[] { "30 FPS", "60 FPS", "120 FPS" }, widget.Options.Select(o => o.Text));
        Assert.Equal(0, widget.Value);
        Assert.Equal("30 FPS", widget.CaptionText!.Text);
        // Applying the default at start must not log the line that belongs to a choice in the
        // widget.
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Text.StartsWith("FPS set to", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_rate_that_is_not_offered_is_applied_as_it_is_with_no_option_selected()
    {
        // 45 is none of 30, 60 and 120, so the selection is -1 with an empty caption, and the
        // stored value must survive unchanged.
        var (rig, widget, _) = FpsScene(stored: 45);
        using var _ = rig;
        Assert.Equal(45, rig.Engine.Time.TargetFrameRate);
        Assert.True(rig.Logged("Applying saved FPS setting: 45"));
        Assert.Equal(-1, widget.Value);
        Assert.Equal("", widget.CaptionText!.Text);
        Assert.Equal(45, rig.Engine.Prefs.GetInt(FPSDropdown.fpsPrefKey));
    }

    [Fact]
    public void Choosing_120_stores_it_and_the_next_start_applies_it_before_the_widget_is_filled()
    {
        // A fresh folder name keeps runs from reading each other's prefs.
        var folder = Path.Combine(Path.GetTempPath(), "vexmoor-fps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var prefs = Path.Combine(folder, "prefs.json");
        try
        {
            var (first, widget, _) = FpsScene(prefs);
            // The first rig is disposed before the second one opens the same file, as at a real
            // restart.
            using (first)
            {
                // Index 2 is the third option, 120 FPS.
                widget.Value = 2;
                Assert.Equal(120, first.Engine.Time.TargetFrameRate);
                Assert.True(first.Logged("FPS set to: 120"));
            }

            var (second, again, optionsAtChange) = FpsScene(prefs);
            using var _ = second;
            Assert.True(second.Logged("Applying saved FPS setting: 120"));
            Assert.Equal(120, second.Engine.Time.TargetFrameRate);
            // One entry of 0 means a single rate change, made while the widget was still empty;
            // selecting the stored option afterwards must not cause another.
            Assert.Equal(new[] { 0 }, optionsAtChange);
            Assert.Equal(2, again.Value);
            Assert.Equal("120 FPS", again.CaptionText!.Text);
        }
        finally
        {
            // The second rig is declared inside the try block, so it is disposed before its folder
            // is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_language_dropdown_lists_the_languages_and_a_choice_switches_every_visible_text_at_once()
    {
        using var rig = GameRig.Load(GameManager.MainMenuScene);
        var menu = rig.Find<MenuManager>();
        var dropdown = rig.Find<LanguageDropdown>().languageDropdown!;
        Assert.Equal(rig.Engine.Localizer.EnabledLanguages, dropdown.Options.Select(o => o.Text));
        Assert.Equal(0, dropdown.Value);
        // The label is fetched once and read again after the switch, so the same live object must
        // change without a reload.
        var play = rig.Object("playButton").FindChild("Label")!.GetComponent<TextLabel>()!;
        Assert.Equal("Play", play.Text);

        menu.OnOptionsButtonClicked();
        rig.Step();
        // Searching by text avoids relying on the order of the languages.
        int portuguese = dropdown.Options.FindIndex(o => o.Text == "Português (Brasil)");
        dropdown.Value = portuguese;
        Assert.Equal("Português (Brasil)", rig.Engine.Localizer.CurrentLanguage);
        Assert.Equal("Jogar", play.Text);
        Assert.Equal("Opções", menu.optionsPanel!.FindChild("Title")!.GetComponent<TextLabel>()!.Text);

        // A panel opened afterwards shows the new language too.
        menu.OnCreditsButtonClicked();
        rig.Step();
        Assert.Equal("Créditos", menu.creditsPanel!.FindChild("Title")!.GetComponent<TextLabel>()!.Text);
        // The store keeps the language code, while CurrentLanguage and the options use the display
        // name.
        Assert.Equal("pt-BR", rig.Engine.Prefs.GetString(Localizer.LanguagePrefsKey, ""));
    }
}
