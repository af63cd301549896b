namespace Vexmoor.Platform;

/// <summary>
/// Translates term keys into the current language. The languages are the enabled tables, English first and the
/// rest by code; the current one is remembered in the <see cref="PrefsStore"/> under <see cref="LanguagePrefsKey"/>
/// (as its code, so renaming a language keeps the choice).
/// </summary>
public sealed class Localizer
{
    public const string LanguagePrefsKey = "Language";
    public const string DefaultLanguageCode = "en";

    private readonly LanguageTable[] languages;
    private readonly string[] names;
    private readonly PrefsStore? prefs;
    private readonly Dictionary<string, string> fixedCache = new(StringComparer.Ordinal);
    private LanguageTable current;

    /// <param name="tables">All tables; disabled ones are kept out of the language list.</param>
    /// <param name="prefs">Where the choice is remembered; null keeps it for this run only.</param>
    public Localizer(IEnumerable<LanguageTable> tables, PrefsStore? prefs = null)
    {
        ArgumentNullException.ThrowIfNull(tables);
        var all = tables.ToList();
        CheckUnique(all);
        languages = all.Where(t => t.Enabled)
            .OrderBy(t => t.Code == DefaultLanguageCode ? 0 : 1)
            .ThenBy(t => t.Code, StringComparer.Ordinal)
            .ToArray();
        if (languages.Length == 0) throw new ArgumentException("No enabled language table.", nameof(tables));
        names = languages.Select(t => t.Name).ToArray();
        this.prefs = prefs;
        current = languages[0];

        var stored = prefs?.GetString(LanguagePrefsKey, "") ?? "";
        if (stored.Length > 0)
        {
            if (Find(stored, byCode: true) is { } table) current = table;
            else Log.Warning($"Saved language '{stored}' is not available; using {current.Name}.");
        }
    }

    /// <summary>
    /// Loads every *.json table of a folder. Tables in its subfolders (one per subsystem, say
    /// "interaction/pt-BR.json") add terms to the language of the same code and name; a term defined twice is an error.
    /// </summary>
    /// <exception cref="LocalizationFileException">A table is bad, two tables share a code or name, a term is defined twice, or none is usable.</exception>
    public static Localizer LoadFolder(string folder, PrefsStore? prefs = null)
    {
        if (!Directory.Exists(folder)) throw new LocalizationFileException(folder, "$", "language folder not found");
        var files = Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var tables = files.Select(LanguageTable.Load).ToList();
        var extensions = Directory.GetDirectories(folder).OrderBy(d => d, StringComparer.Ordinal)
            .SelectMany(d => Directory.GetFiles(d, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal));
        foreach (var file in extensions) tables = AddTerms(tables, LanguageTable.Load(file));
        if (!tables.Any(t => t.Enabled)) throw new LocalizationFileException(folder, "$", "no enabled language table (*.json) in the folder");
        return new Localizer(tables, prefs);
    }

    /// <summary>
    /// Loads every *.json table of a content folder ("localization") as <see cref="LoadFolder"/> does, each file read
    /// with the content folder's checks.
    /// </summary>
    /// <exception cref="LocalizationFileException">A table is bad or refused, two tables share a code or name, a term is defined twice, or none is usable.</exception>
    public static Localizer LoadContent(ContentPaths content, string contentFolder, PrefsStore? prefs = null)
    {
        IReadOnlyList<string> files;
        List<string> extensions;
        try
        {
            files = content.FilesIn(contentFolder, ".json");
            extensions = content.FoldersIn(contentFolder).SelectMany(d => AllFiles(content, d, 0).Order(StringComparer.Ordinal)).ToList();
        }
        catch (Exception e) when (JsonFile.ReadFailure(e) is { } reason)
        {
            throw new LocalizationFileException(contentFolder, "$", reason == AssetLoadException.NotFound ? "language folder not found" : reason, e);
        }
        var tables = files.Select(f => LanguageTable.Load(content, f)).ToList();
        foreach (var file in extensions) tables = AddTerms(tables, LanguageTable.Load(content, file));
        if (!tables.Any(t => t.Enabled)) throw new LocalizationFileException(contentFolder, "$", "no enabled language table (*.json) in the folder");
        return new Localizer(tables, prefs);
    }

    private static IEnumerable<string> AllFiles(ContentPaths content, string folder, int depth)
    {
        if (depth > 8) throw new LocalizationFileException(folder, "$", "language folders nest more than 8 deep");
        return content.FilesIn(folder, ".json").Concat(content.FoldersIn(folder).SelectMany(d => AllFiles(content, d, depth + 1)));
    }

    private static List<LanguageTable> AddTerms(List<LanguageTable> tables, LanguageTable extra)
    {
        int i = tables.FindIndex(t => t.Code == extra.Code);
        if (i < 0) throw new LocalizationFileException(extra.Source, "$.code", $"no language table with code '{extra.Code}' to add terms to");
        var table = tables[i];
        if (table.Name != extra.Name) throw new LocalizationFileException(extra.Source, "$.name", $"'{extra.Name}' differs from '{table.Name}' of {table.Source}");
        var terms = new Dictionary<string, string>(table.Terms, StringComparer.Ordinal);
        foreach (var (key, text) in extra.Terms)
            if (!terms.TryAdd(key, text))
                throw new LocalizationFileException(extra.Source, "$.terms" + JsonSyntax.Member(key), "term is already defined in another table of this language");
        tables[i] = new LanguageTable(table.Code, table.Name, table.RightToLeft, table.Enabled, terms, table.Source);
        return tables;
    }

    /// <summary>Raised after the current language changed.</summary>
    public event Action? LanguageChanged;

    /// <summary>Names of the enabled languages in a fixed order, English first.</summary>
    public IReadOnlyList<string> EnabledLanguages => names;

    /// <summary>
    /// The current language by name. Setting a name that is not an enabled language logs a warning and changes
    /// nothing; setting a new one stores it, flushes the store and raises <see cref="LanguageChanged"/>.
    /// </summary>
    public string CurrentLanguage
    {
        get => current.Name;
        set => Switch(value, byCode: false);
    }

    /// <summary>The current language by code ("en", "pt-BR"); setting works as for <see cref="CurrentLanguage"/>.</summary>
    public string CurrentLanguageCode
    {
        get => current.Code;
        set => Switch(value, byCode: true);
    }

    public bool CurrentLanguageIsRightToLeft => current.RightToLeft;

    /// <summary>
    /// The term's text in the current language, or null when the current table has no such term.
    /// With <paramref name="fixRightToLeft"/>, text of a right-to-left language comes in visual order for display.
    /// </summary>
    public string? Translate(string term, bool fixRightToLeft = true)
    {
        if (string.IsNullOrEmpty(term) || !current.Terms.TryGetValue(term, out var text)) return null;
        if (!fixRightToLeft || !current.RightToLeft) return text;
        if (!fixedCache.TryGetValue(term, out var shown))
        {
            shown = RightToLeftText.Fix(text);
            fixedCache[term] = shown;
        }
        return shown;
    }

    public bool HasTerm(string term) => !string.IsNullOrEmpty(term) && current.Terms.ContainsKey(term);

    private void Switch(string? wanted, bool byCode)
    {
        var table = wanted is null ? null : Find(wanted, byCode);
        if (table is null)
        {
            Log.Warning($"Unknown language '{wanted}'; the language stays {current.Name}.");
            return;
        }
        if (ReferenceEquals(table, current)) return;

        current = table;
        fixedCache.Clear();
        if (prefs is not null)
        {
            prefs.SetString(LanguagePrefsKey, table.Code);
            prefs.Flush();
        }
        Notify();
    }

    // One failing listener must not keep the others from refreshing their texts.
    private void Notify()
    {
        if (LanguageChanged is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Log.Error($"Language change listener failed: {e}"); }
        }
    }

    private LanguageTable? Find(string key, bool byCode)
    {
        foreach (var t in languages)
            if (string.Equals(byCode ? t.Code : t.Name, key, StringComparison.Ordinal)) return t;
        return null;
    }

    private static void CheckUnique(List<LanguageTable> tables)
    {
        var codes = new HashSet<string>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in tables)
        {
            if (!codes.Add(t.Code)) throw new LocalizationFileException(t.Source, "$.code", $"language code '{t.Code}' is used by another table");
            if (!names.Add(t.Name)) throw new LocalizationFileException(t.Source, "$.name", $"language name '{t.Name}' is used by another table");
        }
    }
}
