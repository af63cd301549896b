namespace Vexmoor.Platform;

public sealed partial class Engine
{
    public const string LocalizationFolder = "localization";

    /// <summary>How long after a change the engine's preferences are written by themselves.</summary>
    public static readonly TimeSpan PrefsFlushDelay = TimeSpan.FromSeconds(1);

    private PrefsStore? prefs;
    private Localizer? localizer;
    private LocalizationFileException? localizerFailure;

    /// <summary>The persistent preferences: the options' file, else the user's config folder. Opened on first use.</summary>
    public PrefsStore Prefs => prefs ??= OpenPrefs();

    /// <summary>Translations from content/localization/, remembering the language in <see cref="Prefs"/>. Loaded on first use.</summary>
    public Localizer Localizer => ReadLocalizer();

    private PrefsStore OpenPrefs()
    {
        var store = Options.PrefsPath is { } path ? new PrefsStore(path) : new PrefsStore();
        // A value set in a frame is written a second later on a worker thread, never inside the frame; whatever is
        // still unsaved when the engine shuts down is written then.
        store.AutoFlushDelay = PrefsFlushDelay;
        DisposeWithEngine(store);
        return store;
    }

    /// <summary>The language tables, read once; if they cannot be used, an empty English table stands in, reported once.</summary>
    private Localizer ReadLocalizer()
    {
        if (localizer is not null) return localizer;
        try
        {
            localizer = Localizer.LoadContent(Content, LocalizationFolder, Prefs);
        }
        catch (LocalizationFileException e)
        {
            localizerFailure = e;
            localizer = new Localizer([new LanguageTable(Localizer.DefaultLanguageCode, "English", false, true, new Dictionary<string, string>())], Prefs);
            ReportSettingsFailure(e, "texts are shown untranslated");
        }
        return localizer;
    }
}
