using System.Globalization;
using System.Runtime.CompilerServices;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Everything a player sets: one per engine (<see cref="For"/>), made by <see cref="GameTypes.Register(Engine)"/> before
/// the first frame so that the stored values are in effect from the first picture on. Each value lives in the
/// preferences under its own key and is applied the moment it changes: engine-wide ones (volumes, display, frame rate,
/// bindings) here, those that belong to scene objects (the player's view, subtitles, overlays, the guardian) by
/// <see cref="SceneSettings"/> on every scene load and every change. At their defaults nothing is touched, so every
/// scene behaves as authored. The keys "Sensitivity" and "SelectedFPS" are the player's and the frame-rate dropdown's.
/// </summary>
public sealed class GameSettings
{
    public const string FullscreenKey = "Fullscreen", WindowSizeKey = "WindowSize", VSyncKey = "VSync",
        FrameRateKey = "SelectedFPS", FieldOfViewKey = "FieldOfView", BrightnessKey = "Brightness",
        RenderScaleKey = "RenderScale", ShadowsKey = "Shadows", FilmGrainKey = "FilmGrain", VignetteKey = "Vignette";
    public const string MasterVolumeKey = "MasterVolume", MusicVolumeKey = "MusicVolume", EffectsVolumeKey = "EffectsVolume",
        AmbienceVolumeKey = "AmbienceVolume", InterfaceVolumeKey = "InterfaceVolume";
    public const string SensitivityKey = "Sensitivity", HeadBobKey = "HeadBob", CrouchModeKey = "CrouchMode";
    public const string SubtitlesKey = "Subtitles", SubtitleSizeKey = "SubtitleSize", SubtitleBackgroundKey = "SubtitleBackground",
        CaptionsKey = "Captions", ReduceFlashingKey = "ReduceFlashing", JumpScareKey = "JumpScareIntensity";

    /// <summary>The look's vertical axis, inverted by the invert-look setting.</summary>
    public const string LookYAxis = "Mouse Y";

    public const float DefaultSensitivity = 5f, MinSensitivity = 0.5f, MaxSensitivity = 15f;
    public const float MinFieldOfView = 60f, MaxFieldOfView = 100f;

    /// <summary>The player template's camera: the field of view shown while no player is loaded and none is stored.</summary>
    public const float TemplateFieldOfView = 70f;

    /// <summary>The rates of the frame-rate cap, and the one of a first start.</summary>
    public static readonly IReadOnlyList<int> FrameRates = [30, 60, 120];
    public const int DefaultFrameRate = 30;

    private static readonly ConditionalWeakTable<Engine, GameSettings> perEngine = new();

    private readonly Engine engine;
    private readonly PrefsStore prefs;
    private readonly List<OptionSetting> all = new();

    private GameSettings(Engine engine)
    {
        this.engine = engine;
        prefs = engine.Prefs;
        Scene = new SceneSettings(this, engine);
        Build();
        foreach (var s in all) s.Changed += OnChanged;
        ApplyEngineWide();
        engine.Display.Changed += StoreDisplay;
        engine.Scenes.SceneLoaded += (_, _) => Scene.ApplyAll();
    }

    /// <summary>The settings of this engine, read from its preferences and put into effect the first time they are asked for.</summary>
    public static GameSettings For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return perEngine.GetValue(engine, e => new GameSettings(e));
    }

    public Engine Engine => engine;

    /// <summary>Applies the scene-side values to what is loaded (the scene loads do it by themselves).</summary>
    public SceneSettings Scene { get; }

    public IReadOnlyList<OptionSetting> All => all;

    /// <summary>Raised after any setting changed and was applied.</summary>
    public event Action<OptionSetting>? Changed;

    /// <summary>The setting of this name, or null.</summary>
    public OptionSetting? Find(string name) => all.FirstOrDefault(s => s.Name == name);

    public T Get<T>(string name) where T : OptionSetting =>
        Find(name) as T ?? throw new ArgumentException($"There is no {typeof(T).Name} named '{name}'.", nameof(name));

    // ---- the values, typed ----

    public bool Fullscreen => engine.Display.Fullscreen;
    public float Brightness => engine.Rendering.Graphics.Brightness;

    /// <summary>The stored field of view, or null: the cameras keep their authored one.</summary>
    public float? FieldOfView => prefs.KindOf(FieldOfViewKey) == PrefsValueKind.Float ? Math.Clamp(Finite(prefs.GetFloat(FieldOfViewKey), TemplateFieldOfView), MinFieldOfView, MaxFieldOfView) : null;

    public float Sensitivity => prefs.GetFloat(SensitivityKey, DefaultSensitivity);
    public bool InvertLook => engine.Rebinding.IsInverted(LookYAxis);
    public bool HeadBob => Flag(HeadBobKey, true);
    public CrouchMode CrouchMode => Named(CrouchModeKey, CrouchMode.Hold);
    public bool Subtitles => Flag(SubtitlesKey, true);
    public SubtitleSize SubtitleSize => Named(SubtitleSizeKey, SubtitleSize.Medium);
    public float SubtitleBackground => Unit(SubtitleBackgroundKey, 0f);
    public bool Captions => Flag(CaptionsKey, false);
    public bool ReduceFlashing => Flag(ReduceFlashingKey, false);
    public JumpScareIntensity JumpScare => Named(JumpScareKey, JumpScareIntensity.Full);

    /// <summary>Text size of subtitles and captions as a multiple of what the label was authored with.</summary>
    public static float SizeScale(SubtitleSize size) => size switch { SubtitleSize.Small => 0.8f, SubtitleSize.Large => 1.35f, _ => 1f };

    /// <summary>Every setting of a tab (all when null) back to a first start's, the bindings too for the controls.</summary>
    public void ResetToDefaults(OptionsTab? tab = null)
    {
        foreach (var s in all)
            if (tab is null || s.Tab == tab) s.Reset();
        if (tab is null or OptionsTab.Controls) engine.Rebinding.ResetToDefaults();
        prefs.Flush();
    }

    /// <summary>Writes what is unsaved now (sliders are written by the store's timer otherwise).</summary>
    public void Save() => prefs.Flush();

    // ---- building ----

    private void Build()
    {
        var display = engine.Display;
        ReadDisplay(display);

        Toggle(FullscreenKey, OptionsTab.Display, false, () => display.Fullscreen, v => display.Fullscreen = v);
        all.Add(new ChoiceSetting("WindowSize", "Options_WindowSize", OptionsTab.Display,
            _ => display.WindowSizes.Select(s => s.ToString()).ToArray(),
            () => IndexOf(display.WindowSizes, DisplaySettings.DefaultWindowSize),
            () => IndexOf(display.WindowSizes, display.WindowSize),
            i => display.WindowSize = display.WindowSizes[Math.Clamp(i, 0, display.WindowSizes.Count - 1)]));
        Toggle(VSyncKey, OptionsTab.Display, true, () => display.VSync, v => display.VSync = v);
        all.Add(new ChoiceSetting("FrameRate", "Options_FrameRate", OptionsTab.Display,
            _ => FrameRates.Select(r => $"{r} FPS").ToArray(),
            () => IndexOf(FrameRates, DefaultFrameRate),
            () => IndexOf(FrameRates, prefs.GetInt(FrameRateKey, engine.Time.TargetFrameRate)),
            i => SetFrameRate(FrameRates[Math.Clamp(i, 0, FrameRates.Count - 1)]),
            () => prefs.KindOf(FrameRateKey) != PrefsValueKind.Int));
        all.Add(new SliderSetting("FieldOfView", "Options_FieldOfView", OptionsTab.Display, MinFieldOfView, MaxFieldOfView, 1f, SliderFormat.Degrees,
            () => Scene.AuthoredFieldOfView() ?? TemplateFieldOfView,
            () => FieldOfView ?? Scene.AuthoredFieldOfView() ?? TemplateFieldOfView,
            v => prefs.SetFloat(FieldOfViewKey, v),
            () => prefs.DeleteKey(FieldOfViewKey)));
        var graphics = engine.Rendering.Graphics;
        all.Add(new SliderSetting(BrightnessKey, "Options_Brightness", OptionsTab.Display, GraphicsOptions.MinBrightness, GraphicsOptions.MaxBrightness, 0.05f,
            SliderFormat.Percent, () => 1f, () => graphics.Brightness, v => { graphics.Brightness = v; prefs.SetFloat(BrightnessKey, graphics.Brightness); }));
        all.Add(new SliderSetting(RenderScaleKey, "Options_RenderScale", OptionsTab.Display, GraphicsOptions.MinRenderScale, GraphicsOptions.MaxRenderScale, 0.05f,
            SliderFormat.Percent, () => graphics.DefaultRenderScale, () => graphics.RenderScale, v => { graphics.RenderScale = v; prefs.SetFloat(RenderScaleKey, graphics.RenderScale); }));
        Choice(ShadowsKey, OptionsTab.Display, () => graphics.DefaultShadows, () => graphics.Shadows, v => graphics.Shadows = v);
        Toggle(FilmGrainKey, OptionsTab.Display, true, () => display.FilmGrain, v => display.FilmGrain = v);
        Toggle(VignetteKey, OptionsTab.Display, true, () => display.Vignette, v => display.Vignette = v);

        foreach (var key in new[] { MasterVolumeKey, MusicVolumeKey, EffectsVolumeKey, AmbienceVolumeKey, InterfaceVolumeKey })
            all.Add(new SliderSetting(key, "Options_" + key, OptionsTab.Audio, 0f, 1f, 0.05f, SliderFormat.Percent,
                () => 1f, () => Unit(key, 1f), v => prefs.SetFloat(key, v)));

        all.Add(new SliderSetting(SensitivityKey, "Options_Sensitivity", OptionsTab.Controls, MinSensitivity, MaxSensitivity, 0.1f, SliderFormat.Number,
            () => DefaultSensitivity, () => Sensitivity, v => prefs.SetFloat(SensitivityKey, v)));
        all.Add(new ToggleSetting("InvertLook", "Options_InvertLook", OptionsTab.Controls, false,
            () => engine.Rebinding.IsInverted(LookYAxis), v => engine.Rebinding.SetInverted(LookYAxis, v)));
        Toggle(HeadBobKey, OptionsTab.Controls, true, () => HeadBob, v => SetFlag(HeadBobKey, v));
        Choice(CrouchModeKey, OptionsTab.Controls, CrouchMode.Hold, () => CrouchMode);

        Toggle(SubtitlesKey, OptionsTab.Accessibility, true, () => Subtitles, v => SetFlag(SubtitlesKey, v));
        Choice(SubtitleSizeKey, OptionsTab.Accessibility, SubtitleSize.Medium, () => SubtitleSize);
        all.Add(new SliderSetting(SubtitleBackgroundKey, "Options_SubtitleBackground", OptionsTab.Accessibility, 0f, 1f, 0.05f, SliderFormat.Percent,
            () => 0f, () => SubtitleBackground, v => prefs.SetFloat(SubtitleBackgroundKey, v)));
        Toggle(CaptionsKey, OptionsTab.Accessibility, false, () => Captions, v => SetFlag(CaptionsKey, v));
        Toggle(ReduceFlashingKey, OptionsTab.Accessibility, false, () => ReduceFlashing, v => SetFlag(ReduceFlashingKey, v));
        Choice(JumpScareKey, OptionsTab.Accessibility, JumpScareIntensity.Full, () => JumpScare);
        all.Add(new ChoiceSetting("Language", "Options_Language", OptionsTab.Accessibility,
            l => l.EnabledLanguages,
            // The language is the player's own choice: resetting the tab keeps it.
            () => IndexOf(engine.Localizer.EnabledLanguages, engine.Localizer.CurrentLanguage),
            () => IndexOf(engine.Localizer.EnabledLanguages, engine.Localizer.CurrentLanguage),
            i => engine.Localizer.CurrentLanguage = engine.Localizer.EnabledLanguages[Math.Clamp(i, 0, engine.Localizer.EnabledLanguages.Count - 1)]));
    }

    private void Toggle(string key, OptionsTab tab, bool defaultValue, Func<bool> read, Action<bool> write) =>
        all.Add(new ToggleSetting(key, "Options_" + key, tab, defaultValue, read, write));

    // Stored by member name ("Toggle", "Large"), offered in member order with the terms "Options_<Key>_<Member>".
    private void Choice<T>(string key, OptionsTab tab, T defaultValue, Func<T> read, Action<T>? apply = null) where T : struct, Enum =>
        Choice(key, tab, () => defaultValue, read, apply);

    // A default read when asked: the machine's, which the display learns only once its window is open.
    private void Choice<T>(string key, OptionsTab tab, Func<T> defaultValue, Func<T> read, Action<T>? apply = null) where T : struct, Enum
    {
        var members = Enum.GetValues<T>();
        all.Add(new ChoiceSetting(key, "Options_" + key, tab,
            l => members.Select(m => l.Translate($"Options_{key}_{m}") ?? m.ToString()).ToArray(),
            () => Array.IndexOf(members, defaultValue()),
            () => Array.IndexOf(members, read()),
            i =>
            {
                var member = members[Math.Clamp(i, 0, members.Length - 1)];
                prefs.SetString(key, member.ToString());
                apply?.Invoke(member);
            }));
    }

    // ---- applying ----

    private void OnChanged(OptionSetting setting)
    {
        switch (setting.Name)
        {
            case MasterVolumeKey or MusicVolumeKey or EffectsVolumeKey or AmbienceVolumeKey or InterfaceVolumeKey:
                ApplyVolumes();
                break;
            case SensitivityKey:
                Scene.ApplySensitivity(Sensitivity);
                break;
        }
        // Discrete choices are written at once; a slider being dragged is written by the store's timer.
        if (setting.Kind != OptionKind.Slider) prefs.Flush();
        Scene.ApplyAll();
        Changed?.Invoke(setting);
    }

    /// <summary>The pad's stand-ins in play for the keys the game reads itself: use, flashlight, inventory, settings.</summary>
    public static readonly IReadOnlyList<(GamepadButton Button, Key Key, string UsedBy)> GamepadKeys =
        [(GamepadButton.X, Key.E, "Input_Use"), (GamepadButton.Y, Key.F, "Input_Flashlight"),
         (GamepadButton.LeftBumper, Key.I, "Input_Inventory"), (GamepadButton.Back, Key.Q, "Input_Settings")];

    private void ApplyEngineWide()
    {
        ApplyVolumes();
        if (prefs.KindOf(FrameRateKey) == PrefsValueKind.Int) engine.Time.TargetFrameRate = prefs.GetInt(FrameRateKey);
        foreach (var (button, key, use) in GamepadKeys) engine.Rebinding.SetGamepadKey(button, key, use);
        // In menus B goes back, as Escape does (the panel controls close the topmost panel).
        engine.Rebinding.SetGamepadMenuKey(GamepadButton.B, Key.Escape);
    }

    // The sliders' 0–1 as gain squared: half-way sounds about half as loud, not barely quieter.
    private void ApplyVolumes()
    {
        var mixer = engine.Audio.Mixer;
        mixer.MasterVolume = Gain(MasterVolumeKey);
        mixer.SetGroupVolume(AudioGroup.Music, Gain(MusicVolumeKey));
        float effects = Gain(EffectsVolumeKey);
        mixer.SetGroupVolume(AudioGroup.Effects, effects);
        mixer.UngroupedVolume = effects;
        mixer.SetGroupVolume(AudioGroup.Ambience, Gain(AmbienceVolumeKey));
        mixer.SetGroupVolume(AudioGroup.Interface, Gain(InterfaceVolumeKey));
    }

    private float Gain(string key)
    {
        float v = Unit(key, 1f);
        return v * v;
    }

    private void SetFrameRate(int rate)
    {
        engine.Time.TargetFrameRate = rate;
        prefs.SetInt(FrameRateKey, rate);
        prefs.Flush();
        Log.Info("FPS set to: " + rate);
    }

    // The window and the picture as stored: the desktop applies them when its window opens.
    private void ReadDisplay(DisplaySettings display)
    {
        display.Fullscreen = Flag(FullscreenKey, display.Fullscreen);
        display.VSync = Flag(VSyncKey, display.VSync);
        display.FilmGrain = Flag(FilmGrainKey, display.FilmGrain);
        display.Vignette = Flag(VignetteKey, display.Vignette);
        if (ParseSize(prefs.GetString(WindowSizeKey, "")) is { } size) display.WindowSize = size;
        var graphics = engine.Rendering.Graphics;
        if (prefs.KindOf(BrightnessKey) == PrefsValueKind.Float) graphics.Brightness = prefs.GetFloat(BrightnessKey);
        if (prefs.KindOf(RenderScaleKey) == PrefsValueKind.Float) graphics.RenderScale = prefs.GetFloat(RenderScaleKey);
        // Only a stored choice: without one the machine's default stands.
        if (prefs.HasKey(ShadowsKey)) graphics.Shadows = Named(ShadowsKey, graphics.Shadows);
    }

    // The display's values are written whoever changed them: the options screen, or the window's own fullscreen key.
    private void StoreDisplay()
    {
        var d = engine.Display;
        StoreFlag(FullscreenKey, d.Fullscreen, false);
        StoreFlag(VSyncKey, d.VSync, true);
        StoreFlag(FilmGrainKey, d.FilmGrain, true);
        StoreFlag(VignetteKey, d.Vignette, true);
        if (d.WindowSize != DisplaySettings.DefaultWindowSize || prefs.HasKey(WindowSizeKey))
            prefs.SetString(WindowSizeKey, $"{d.WindowSize.Width}x{d.WindowSize.Height}");
    }

    private void StoreFlag(string key, bool value, bool defaultValue)
    {
        if (value != defaultValue || prefs.HasKey(key)) SetFlag(key, value);
    }

    internal static DisplaySize? ParseSize(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is > 0 and <= 16384 && h is > 0 and <= 16384 ? new DisplaySize(w, h) : null;
    }

    // ---- preferences ----

    private bool Flag(string key, bool defaultValue) => prefs.KindOf(key) == PrefsValueKind.Int ? prefs.GetInt(key) != 0 : defaultValue;

    private void SetFlag(string key, bool value) => prefs.SetInt(key, value ? 1 : 0);

    private float Unit(string key, float defaultValue) => Math.Clamp(Finite(prefs.GetFloat(key, defaultValue), defaultValue), 0f, 1f);

    private T Named<T>(string key, T defaultValue) where T : struct, Enum =>
        Enum.TryParse<T>(prefs.GetString(key, ""), ignoreCase: false, out var v) && Enum.IsDefined(v) && !int.TryParse(prefs.GetString(key, ""), out _) ? v : defaultValue;

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;

    private static int IndexOf<T>(IReadOnlyList<T> list, T value)
    {
        for (int i = 0; i < list.Count; i++)
            if (EqualityComparer<T>.Default.Equals(list[i], value)) return i;
        return -1;
    }
}
