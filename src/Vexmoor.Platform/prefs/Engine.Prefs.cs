namespace Vexmoor.Platform;

public sealed partial class Engine
{
    private PrefsStore? prefs;
    private Localizer? localizer;

    /// <summary>The persistent preferences: the options' file, else the user's config folder. Opened on first use.</summary>
    public PrefsStore Prefs => prefs ??= Options.PrefsPath is { } path ? new PrefsStore(path) : new PrefsStore();

    /// <summary>Translations from content/localization/, remembering the language in <see cref="Prefs"/>. Loaded on first use.</summary>
    public Localizer Localizer => localizer ??= Localizer.LoadFolder(Content.Resolve("localization"), Prefs);
}
