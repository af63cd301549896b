using System.Runtime.CompilerServices;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Puts the settings that belong to scene objects onto the loaded ones: the players' field of view, head bob and
/// crouch mode, the subtitle labels' visibility, size and background, and the full-screen overlays' cap on flashing.
/// Whatever it changes it first remembers as authored, and it restores that when a setting is back at its default,
/// so a scene at default settings is exactly as its file made it.
/// </summary>
public sealed class SceneSettings
{
    /// <summary>The most a full-screen overlay's drawn opacity changes per second with reduce flashing on: a whole flash takes a second.</summary>
    public const float ReducedFlashRate = 2f;

    /// <summary>A reduced jump-scare: its scream and light at this share, its lunge stopping this much further off and taking this much longer.</summary>
    public const float ReducedScareLoudness = 0.5f, ReducedScareLight = 0.5f, ReducedLungeDistance = 1.8f, ReducedLungeTime = 2f;

    private readonly GameSettings settings;
    private readonly Engine engine;
    private readonly ConditionalWeakTable<Camera, StrongBox<float>> authoredFieldOfView = new();
    private readonly ConditionalWeakTable<BobModule, object> bobsTurnedOff = new();
    private readonly ConditionalWeakTable<Player, Tuple<CrouchToggleOption, string>> authoredCrouch = new();
    private readonly ConditionalWeakTable<TextLabel, StrongBox<float>> authoredFontSize = new();
    private readonly ConditionalWeakTable<Component, StrongBox<float>> authoredScare = new();
    private readonly ConditionalWeakTable<GuardianLunge, Tuple<float, float>> authoredLunge = new();

    internal SceneSettings(GameSettings settings, Engine engine)
    {
        this.settings = settings;
        this.engine = engine;
    }

    /// <summary>Everything loaded (inactive objects too) brought in line with the settings.</summary>
    public void ApplyAll()
    {
        foreach (var player in engine.FindObjectsOfType<Player>(includeInactive: true)) ApplyPlayer(player);
        foreach (var subtitles in engine.FindObjectsOfType<SubtitleDisplay>(includeInactive: true))
            if (subtitles.subtitleText) ApplySubtitleLabel(subtitles.subtitleText!);
        float flashRate = settings.ReduceFlashing ? ReducedFlashRate : float.PositiveInfinity;
        foreach (var overlay in engine.FindObjectsOfType<PanelAlphaManager>(includeInactive: true))
        {
            Cap(overlay.animationCanvasGroup, flashRate);
            Cap(overlay.interactionCanvasGroup, flashRate);
            Cap(overlay.chaseCanvasGroup, flashRate);
        }
        foreach (var fade in engine.FindObjectsOfType<PanelFadeController>(includeInactive: true)) Cap(fade.canvasGroup, flashRate);
        foreach (var guardian in engine.FindObjectsOfType<VexmoorGuardianAI>(includeInactive: true)) ApplyGuardian(guardian);
        RefreshDropdowns();
        foreach (var ambience in engine.FindObjectsOfType<AmbienceManager>(includeInactive: true))
        {
            Route(ambience.audioSourceA, AudioGroup.Ambience);
            Route(ambience.audioSourceB, AudioGroup.Ambience);
        }
    }

    /// <summary>
    /// The guardian: its chase song on the music volume; a reduced jump-scare quieter, dimmer and from a little further;
    /// with reduce flashing its light comes up over a moment rather than at once.
    /// </summary>
    public void ApplyGuardian(VexmoorGuardianAI guardian)
    {
        Route(guardian.musicAudioSource, AudioGroup.Music);
        bool reduced = settings.JumpScare == JumpScareIntensity.Reduced;
        if (guardian.jumpscareAudioSource)
        {
            var scream = guardian.jumpscareAudioSource!;
            var volume = authoredScare.GetValue(scream, s => new StrongBox<float>(((AudioSource)s).Volume));
            scream.Volume = volume.Value * (reduced ? ReducedScareLoudness : 1f);
        }
        var light = guardian.jumpscareLight ? guardian.jumpscareLight!.GetComponent<Light>() : null;
        if (light)
        {
            var intensity = authoredScare.GetValue(light!, l => new StrongBox<float>(((Light)l).Intensity));
            // Not while its fade-in runs: that would cut the fade short.
            if (!light!.Object.ActiveInHierarchy) light.Intensity = intensity.Value * (reduced ? ReducedScareLight : 1f);
            var fade = light.Object.GetComponent<LightFadeIn>();
            if (settings.ReduceFlashing && !fade) light.Object.AddComponent<LightFadeIn>();
            else if (fade) fade!.Enabled = settings.ReduceFlashing;
        }
        var lunge = guardian.Object.GetComponent<GuardianLunge>();
        if (lunge)
        {
            var authored = authoredLunge.GetValue(lunge!, l => Tuple.Create(l.faceDistance, l.lungeSeconds));
            lunge!.faceDistance = authored.Item1 * (reduced ? ReducedLungeDistance : 1f);
            lunge.lungeSeconds = authored.Item2 * (reduced ? ReducedLungeTime : 1f);
        }
    }

    // The menus' frame-rate and language dropdowns show a choice the options screen made.
    private void RefreshDropdowns()
    {
        int rate = engine.Prefs.GetInt(GameSettings.FrameRateKey, engine.Time.TargetFrameRate);
        foreach (var fps in engine.FindObjectsOfType<FPSDropdown>(includeInactive: true))
        {
            if (!fps.fpsDropdown || fps.fpsDropdown!.Options.Count != fps.fpsOptions.Count) continue;
            fps.fpsDropdown.SetValueWithoutNotify(fps.fpsOptions.IndexOf(rate));
            fps.fpsDropdown.RefreshShownValue();
        }
        var localizer = engine.Localizer;
        foreach (var language in engine.FindObjectsOfType<LanguageDropdown>(includeInactive: true))
        {
            if (!language.languageDropdown) continue;
            var d = language.languageDropdown!;
            int index = d.Options.FindIndex(o => o.Text == localizer.CurrentLanguage);
            if (index < 0) continue;
            d.SetValueWithoutNotify(index);
            d.RefreshShownValue();
        }
    }

    // Sources nothing put in a group, into the one their volume slider names.
    private static void Route(AudioSource? source, AudioGroup group)
    {
        if (source && source!.OutputGroup == AudioGroup.None) source.OutputGroup = group;
    }

    /// <summary>The field of view the first player's camera was authored with, or null without a player.</summary>
    public float? AuthoredFieldOfView()
    {
        foreach (var player in engine.FindObjectsOfType<Player>(includeInactive: true))
        {
            var cam = player.Main.camera;
            if (cam == null) continue;
            return authoredFieldOfView.TryGetValue(cam, out var box) ? box.Value : cam.FieldOfView;
        }
        return null;
    }

    /// <summary>
    /// A new look sensitivity from the options: through the player's slider where it has one (whose binding stores and
    /// applies it as the slider always does), else straight into its controls.
    /// </summary>
    public void ApplySensitivity(float value)
    {
        foreach (var player in engine.FindObjectsOfType<Player>(includeInactive: true))
        {
            if (player.sensitivitySlider) player.sensitivitySlider!.Value = value;
            else player.OnMouseSensitivityChanged(value);
        }
    }

    /// <summary>A subtitle or caption label: shown or hidden, sized by the subtitle size, boxed by the background opacity.</summary>
    public void ApplySubtitleLabel(TextLabel label, bool shown = true)
    {
        var authored = authoredFontSize.GetValue(label, l => new StrongBox<float>(l.FontSize));
        label.Enabled = shown && settings.Subtitles;
        label.FontSize = authored.Value * GameSettings.SizeScale(settings.SubtitleSize);
        label.Background = new Color(0f, 0f, 0f, settings.SubtitleBackground);
    }

    public void ApplyPlayer(Player player)
    {
        var cam = player.Main.camera;
        if (cam != null)
        {
            var authored = authoredFieldOfView.GetValue(cam, c => new StrongBox<float>(c.FieldOfView));
            cam.FieldOfView = settings.FieldOfView ?? authored.Value;
        }

        foreach (var bob in player.Object.GetComponents<BobModule>())
        {
            if (!settings.HeadBob && bob.enabled)
            {
                bob.enabled = false;
                bobsTurnedOff.AddOrUpdate(bob, bob);
            }
            else if (settings.HeadBob && bobsTurnedOff.TryGetValue(bob, out _))
            {
                bob.enabled = true;
                bobsTurnedOff.Remove(bob);
            }
        }

        // Toggle mode: the crouch button itself toggles; hold mode puts back what the player was authored with.
        var controls = player.Controls;
        var crouch = player.Movement.Crouch;
        var authoredMode = authoredCrouch.GetValue(player, _ => Tuple.Create(crouch.crouchToggle, controls.crouchToggleButton));
        if (settings.CrouchMode == CrouchMode.Toggle)
        {
            crouch.crouchToggle = CrouchToggleOption.CrouchToggleOnly;
            controls.crouchToggleButton = controls.crouchButton;
        }
        else
        {
            crouch.crouchToggle = authoredMode.Item1;
            controls.crouchToggleButton = authoredMode.Item2;
        }
    }

    private static void Cap(CanvasGroup? group, float rate)
    {
        if (group) group!.MaxAlphaChangePerSecond = rate;
    }
}
