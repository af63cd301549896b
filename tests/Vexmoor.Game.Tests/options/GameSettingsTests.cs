/*
 * Checks that game settings reach the engine, the player and the preferences file, and that they
 * survive a restart. A restart is played out by disposing one rig and loading another on the same
 * PrefsPath, so the file is what links the two. The table of cases feeds one theory, in which Set
 * turns the text value into the setting's own type and InEffect looks for the result in the
 * running engine. The remaining tests cover what the table cannot: the time of writing, untouched
 * defaults, resetting, crouch toggling and damaged values. xUnit makes a new instance for each
 * test case, so no two of them share a folder.
 */
using Vexmoor.Platform;
using Xunit;

namespace Vexmoor.Game.Tests;

/// <summary>Every setting: applied the moment it changes, stored under its own key, and in effect again after a restart.</summary>
public class GameSettingsTests : IDisposable
{
    /// <summary>
    /// The GUID in the name keeps tests that run at the same time out of each other's preferences.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vexmoor-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The file is not created here. A test that writes nothing beforehand therefore starts as a
    /// first launch would.
    /// </summary>
    private string PrefsPath => Path.Combine(folder, "prefs.json");

    public GameSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open raises an IOException, which is
        // swallowed so that it does not fail a test that passed. Other exceptions still come
        // through.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    // name of the setting, the value to give it, the prefs key it lands under, and how to see it in effect.
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "Fullscreen", "on", GameSettings.FullscreenKey, "display fullscreen" },
        { "WindowSize", "2", GameSettings.WindowSizeKey, "window 1600×900" },
        { "VSync", "off", GameSettings.VSyncKey, "no vsync" },
        { "FrameRate", "2", GameSettings.FrameRateKey, "120 fps" },
        { "FieldOfView", "92", GameSettings.FieldOfViewKey, "camera 92°" },
        { "Brightness", "1.5", GameSettings.BrightnessKey, "brightness 1.5" },
        { "RenderScale", "0.6", GameSettings.RenderScaleKey, "render scale 0.6" },
        { "Shadows", "3", GameSettings.ShadowsKey, "high shadows" },
        { "FilmGrain", "off", GameSettings.FilmGrainKey, "no grain" },
        { "Vignette", "off", GameSettings.VignetteKey, "no vignette" },
        { "MasterVolume", "0.5", GameSettings.MasterVolumeKey, "master 0.25" },
        { "MusicVolume", "0.2", GameSettings.MusicVolumeKey, "music 0.04" },
        { "EffectsVolume", "0.6", GameSettings.EffectsVolumeKey, "effects 0.36" },
        { "AmbienceVolume", "0.4", GameSettings.AmbienceVolumeKey, "ambience 0.16" },
        { "InterfaceVolume", "0", GameSettings.InterfaceVolumeKey, "interface 0" },
        { "Sensitivity", "8", GameSettings.SensitivityKey, "sensitivity 8" },
        { "InvertLook", "on", "Input.Mouse Y.Inverted", "look inverted" },
        { "HeadBob", "off", GameSettings.HeadBobKey, "no head bob" },
        { "CrouchMode", "1", GameSettings.CrouchModeKey, "crouch toggles" },
        { "Subtitles", "off", GameSettings.SubtitlesKey, "no subtitles" },
        { "SubtitleSize", "2", GameSettings.SubtitleSizeKey, "large subtitles" },
        { "SubtitleBackground", "0.5", GameSettings.SubtitleBackgroundKey, "boxed subtitles" },
        { "Captions", "on", GameSettings.CaptionsKey, "captions" },
        { "ReduceFlashing", "on", GameSettings.ReduceFlashingKey, "flash capped" },
        { "JumpScareIntensity", "1", GameSettings.JumpScareKey, "reduced scare" },
        { "Language", "1", Localizer.LanguagePrefsKey, "Portuguese" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_setting_is_applied_at_once_stored_under_its_key_and_in_effect_after_a_restart(string name, string value, string key, string effect)
    {
        // The player's course has a player with head bob and a sensitivity slider; the options scene has subtitles and overlays.
        string scene = name is "Subtitles" or "SubtitleSize" or "SubtitleBackground" or "ReduceFlashing" ? "OptionsTest" : "PlayerTest";
        // The braces matter: the first rig has to be disposed, and its preferences closed, before
        // the second one opens the same file.
        using (var rig = GameRig.Load(scene, PrefsPath))
        {
            // The effect must be absent at first. Otherwise a case whose value equals the default
            // would pass without the setting doing anything.
            Assert.False(InEffect(rig, effect));
            Set(GameSettings.For(rig.Engine).Find(name)!, value);
            rig.Step();
            Assert.True(InEffect(rig, effect), $"{name} is not in effect once set");
            // Having the effect is not enough, since a value kept in memory alone would be lost.
            // The key also has to be in the preferences.
            Assert.True(rig.Engine.Prefs.HasKey(key), $"{name} is not stored under {key}");
        }

        // Nothing is set or stepped in this second rig, so whatever is in effect was read from the
        // file while loading.
        using var again = GameRig.Load(scene, PrefsPath);
        Assert.True(InEffect(again, effect), $"{name} is not in effect after a restart");
    }

    [Fact]
    public void The_frame_rate_and_the_display_are_in_effect_before_the_first_frame_of_a_restart()
    {
        using (var rig = GameRig.Load("OptionsTest", PrefsPath))
        {
            var settings = GameSettings.For(rig.Engine);
            // The choices count from 0: index 1 is 60 frames a second and index 2, used in the
            // table, is 120.
            settings.Get<ChoiceSetting>("FrameRate").Index = 1;
            settings.Get<ToggleSetting>("Fullscreen").Value = true;
            Assert.True(rig.Logged("FPS set to: 60"));
        }
        // A bare host with no scene and no steps. Registering the game's types is the one thing
        // done before the frame rate is read, so the stored settings must be applied by then.
        using var host = new HeadlessHost(new EngineOptions { PrefsPath = PrefsPath, LogToConsole = false });
        GameTypes.Register(host.Engine);
        Assert.Equal(60, host.Engine.Time.TargetFrameRate);
        var window = new RecordingDisplayDevice();
        // The window is attached after the settings are loaded, so the engine has to hand over
        // what it already holds.
        host.Engine.AttachDisplay(window);
        Assert.True(window.Fullscreen);
        // One call means the window goes straight to its stored state, with no default state shown
        // first.
        Assert.Equal(1, window.Applied);
    }

    [Fact]
    public void A_choice_is_on_disk_at_once_and_a_dragged_slider_when_the_screen_closes_so_a_kill_loses_neither()
    {
        // Read back from the file while the engine still runs, as a kill would leave it: nothing written on the way out.
        using var rig = GameRig.Load("OptionsTest", PrefsPath);
        var settings = GameSettings.For(rig.Engine);
        settings.Get<ToggleSetting>(GameSettings.CaptionsKey).Value = true;
        // The rig is still running here, so the value can be on disk just because the toggle wrote
        // it when it changed.
        Assert.Equal(1, OnDisk(GameSettings.CaptionsKey));

        // A slider changes many times in a drag, so its write is tied to closing the screen. The
        // Close below has to come before the file is read.
        settings.Get<SliderSetting>(GameSettings.MasterVolumeKey).Value = 0.3f;
        rig.Find<OptionsScreen>().Close();
        using var disk = new PrefsStore(PrefsPath);
        Assert.Equal(0.3f, disk.GetFloat(GameSettings.MasterVolumeKey), 4);
    }

    /// <summary>
    /// Opens a second store on the same file, so it sees what was written and not what the engine
    /// holds in memory. The fallback of -1 tells a missing key apart from a stored 0.
    /// </summary>
    private int OnDisk(string key)
    {
        using var disk = new PrefsStore(PrefsPath);
        return disk.GetInt(key, -1);
    }

    [Fact]
    public void At_first_start_nothing_is_stored_and_the_scene_stays_as_authored()
    {
        using var rig = GameRig.Load("PlayerTest", PrefsPath);
        var player = rig.Player!;
        // These are the values the scene was authored with. With nothing stored, loading the
        // settings must leave them alone.
        Assert.Equal(70f, player.Main.camera!.FieldOfView);
        Assert.True(rig.Engine.FindObjectOfType<BobModule>()!.enabled);
        Assert.Equal(CrouchToggleOption.Both, player.Movement.Crouch.crouchToggle);
        Assert.Equal("Crouch Toggle", player.Controls.crouchToggleButton);
        Assert.Equal(1f, rig.Engine.Audio.Mixer.MasterVolume);
        Assert.Equal(1f, rig.Engine.Audio.Mixer.UngroupedVolume);
        var settings = GameSettings.For(rig.Engine);
        Assert.All(settings.All, s => Assert.True(s.IsDefault, $"{s.Name} is not at its default"));
        // Reading a setting must not write its default. A stored default would count as the
        // player's choice and override what a scene was authored with.
        foreach (var key in new[] { GameSettings.FieldOfViewKey, GameSettings.HeadBobKey, GameSettings.CrouchModeKey, GameSettings.MasterVolumeKey, GameSettings.FullscreenKey })
            Assert.False(rig.Engine.Prefs.HasKey(key), key);
    }

    [Fact]
    public void Back_at_default_a_setting_puts_back_what_the_scene_was_authored_with()
    {
        using var rig = GameRig.Load("PlayerTest", PrefsPath);
        var settings = GameSettings.For(rig.Engine);
        var player = rig.Player!;
        settings.Get<SliderSetting>("FieldOfView").Value = 100f;
        settings.Get<ToggleSetting>(GameSettings.HeadBobKey).Value = false;
        // Toggle mode changes two things on the player: crouching becomes toggle-only, and the
        // toggle moves from its own "Crouch Toggle" button to the plain "Crouch" one. Both must be
        // put back by the reset.
        settings.Get<ChoiceSetting>(GameSettings.CrouchModeKey).Index = (int)CrouchMode.Toggle;
        Assert.Equal(100f, player.Main.camera!.FieldOfView);
        Assert.Equal(CrouchToggleOption.CrouchToggleOnly, player.Movement.Crouch.crouchToggle);
        Assert.Equal("Crouch", player.Controls.crouchToggleButton);

        // Resetting goes by tab, and these two between them hold the three settings changed above.
        settings.ResetToDefaults(OptionsTab.Display);
        settings.ResetToDefaults(OptionsTab.Controls);
        Assert.Equal(70f, player.Main.camera.FieldOfView);
        // The field of view is back at 70 because its entry is gone, not because 70 was stored.
        Assert.False(rig.Engine.Prefs.HasKey(GameSettings.FieldOfViewKey));
        Assert.True(rig.Engine.FindObjectOfType<BobModule>()!.enabled);
        Assert.Equal(CrouchToggleOption.Both, player.Movement.Crouch.crouchToggle);
        Assert.Equal("Crouch Toggle", player.Controls.crouchToggleButton);
    }

    [Fact]
    public void In_toggle_mode_one_press_of_the_crouch_key_crouches_until_the_next()
    {
        using var rig = GameRig.Load("PlayerTest", PrefsPath);
        GameSettings.For(rig.Engine).Get<ChoiceSetting>(GameSettings.CrouchModeKey).Index = (int)CrouchMode.Toggle;
        var player = rig.Player!;
        rig.StepSeconds(0.5f);
        // Tap presses and releases the key, so a player who is still crouching a second later is
        // held down by the toggle and not by the key.
        rig.Tap(Key.C);
        rig.StepSeconds(1f);
        Assert.True(player.IsCrouching);
        rig.Tap(Key.C);
        rig.StepSeconds(1f);
        Assert.False(player.IsCrouching);
    }

    [Fact]
    public void Stored_values_out_of_range_or_of_the_wrong_kind_read_as_the_nearest_sound_value()
    {
        // The bad values are flushed and the store is closed before the game loads, so the game
        // meets them at start-up as it would a damaged file.
        using (var store = new PrefsStore(PrefsPath))
        {
            store.SetFloat(GameSettings.FieldOfViewKey, 400f);
            // NaN lies nearest to nothing and cannot be clamped, so the volume falls back to its
            // default of 1. The field of view of 400 is a real number and is brought down to
            // MaxFieldOfView.
            store.SetFloat(GameSettings.MasterVolumeKey, float.NaN);
            // The last three keys hold text where a setting expects another kind of value. They
            // read as Medium, the default window size and head bob on.
            store.SetString(GameSettings.SubtitleSizeKey, "Huge");
            store.SetString(GameSettings.WindowSizeKey, "wide");
            store.SetString(GameSettings.HeadBobKey, "yes");
            store.Flush();
        }
        using var rig = GameRig.Load("PlayerTest", PrefsPath);
        var settings = GameSettings.For(rig.Engine);
        Assert.Equal(GameSettings.MaxFieldOfView, rig.Player!.Main.camera!.FieldOfView);
        Assert.Equal(1f, rig.Engine.Audio.Mixer.MasterVolume);
        Assert.Equal(SubtitleSize.Medium, settings.SubtitleSize);
        Assert.Equal(DisplaySettings.DefaultWindowSize, rig.Engine.Display.WindowSize);
        Assert.True(settings.HeadBob);
        // Bad values are to be absorbed quietly: the load may not log an error over them.
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Turns a table value into the type its setting takes: "on" or anything else for a toggle, a
    /// number for a slider, a position counted from 0 for a choice. Numbers are parsed with the
    /// invariant culture, so "0.5" reads the same on a machine that writes decimals with a comma. A
    /// setting of another kind is left unchanged, and the check for its effect then fails.
    /// </summary>
    private static void Set(OptionSetting setting, string value)
    {
        switch (setting)
        {
            case ToggleSetting t: t.Value = value == "on"; break;
            case SliderSetting s: s.Value = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
            case ChoiceSetting c: c.Index = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
        }
    }

    /// <summary>
    /// Answers whether the state named by a phrase from the table holds now. It looks at the part
    /// that acts on the setting where there is one, such as the camera, mixer or label, and not at
    /// the stored value, so a setting that is saved but not applied gives false.
    /// </summary>
    private static bool InEffect(GameRig rig, string effect)
    {
        var e = rig.Engine;
        // The expected volumes are the squares of the slider values: 0.5 gives 0.25, 0.2 gives
        // 0.04 and 0.6 gives 0.36.
        var mixer = e.Audio.Mixer;
        var settings = GameSettings.For(e);
        // The search includes inactive objects, since the subtitle display may be hidden when it
        // is asked about. A scene without one leaves subtitle null, and the subtitle phrases then
        // give false instead of throwing.
        var display = e.FindObjectOfType<SubtitleDisplay>(includeInactive: true);
        var subtitle = display != null ? display.subtitleText : null;
        var overlay = e.FindObjectOfType<PanelAlphaManager>(includeInactive: true);
        var flash = overlay != null ? overlay.interactionCanvasGroup : null;
        var player = rig.Player;
        // Products such as 0.2f * 0.2f need not equal the literal 0.04f exactly, hence the small
        // tolerance.
        static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        // The effects volume is checked twice, because sources with no group follow it too. Large
        // subtitles are 26 × 1.35, about 35.1. A phrase with no arm throws, so a misspelt table
        // row cannot pass for an effect that is merely absent.
        return effect switch
        {
            "display fullscreen" => e.Display.Fullscreen,
            "window 1600×900" => e.Display.WindowSize == new DisplaySize(1600, 900),
            "no vsync" => !e.Display.VSync,
            "120 fps" => e.Time.TargetFrameRate == 120,
            "camera 92°" => player!.Main.camera!.FieldOfView == 92f,
            "brightness 1.5" => Near(e.Rendering.Graphics.Brightness, 1.5f),
            "render scale 0.6" => Near(e.Rendering.Graphics.RenderScale, 0.6f),
            "high shadows" => e.Rendering.Graphics.Shadows == ShadowQuality.High,
            "no grain" => !e.Display.FilmGrain,
            "no vignette" => !e.Display.Vignette,
            "master 0.25" => Near(mixer.MasterVolume, 0.25f),
            "music 0.04" => Near(mixer.GetGroupVolume(AudioGroup.Music), 0.04f),
            "effects 0.36" => Near(mixer.GetGroupVolume(AudioGroup.Effects), 0.36f) && Near(mixer.UngroupedVolume, 0.36f),
            "ambience 0.16" => Near(mixer.GetGroupVolume(AudioGroup.Ambience), 0.16f),
            "interface 0" => mixer.GetGroupVolume(AudioGroup.Interface) == 0f,
            // The player's own slider carries the stored sensitivity into it, as the player always reads it.
            "sensitivity 8" => Near(player!.sensitivitySlider!.Value, 8f) && Near(player.Controls.mouseSensitivity, 8f),
            "look inverted" => e.Input.IsAxisInverted("Mouse Y") && e.Input.Plain.IsAxisInverted("Mouse Y"),
            "no head bob" => !e.FindObjectOfType<BobModule>()!.enabled,
            "crouch toggles" => player!.Movement.Crouch.crouchToggle == CrouchToggleOption.CrouchToggleOnly,
            "no subtitles" => subtitle != null && !subtitle.Enabled,
            "large subtitles" => subtitle != null && Near(subtitle.FontSize, 26f * 1.35f),
            "boxed subtitles" => subtitle != null && Near(subtitle.Background.A, 0.5f),
            "captions" => settings.Captions,
            "flash capped" => flash != null && flash.MaxAlphaChangePerSecond == SceneSettings.ReducedFlashRate,
            "reduced scare" => settings.JumpScare == JumpScareIntensity.Reduced,
            "Portuguese" => e.Localizer.CurrentLanguageCode == "pt-BR",
            _ => throw new ArgumentException(effect),
        };
    }
}
