/*
 * Exercises translation tables from file to screen: JSON files become LanguageTable objects, a
 * Localizer is built from them, and RightToLeftText reorders text for display. xUnit creates a new
 * instance per test case, so each case gets its own temp folder and captured log, which Dispose
 * releases afterwards. Tests of normal use load the shipped tables or build small ones in memory
 * with the Table helper. Tests of bad input write JSON into the temp folder and check which file
 * and JSON path the exception names. Expected texts are exact, so rewording the shipped DoorLocked
 * term breaks tests here.
 */
using System.Text;
using Vexmoor.Platform;
using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests.Localization;

public class LocalizerTests : IDisposable
{
    private const string Portuguese = "Português (Brasil)";
    private static readonly string TablesFolder = RepoContent.PathOf("localization");

    private readonly TempFolder temp = new();
    private readonly CapturedLog log = new();

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

    [Fact]
    public void Shipped_tables_list_english_first_and_share_one_term_set()
    {
        var localizer = Localizer.LoadFolder(TablesFolder);
        // The comparison is ordered, so this also pins English to the front of the list, not just
        // its presence.
        Assert.Equal(new[] { "English", Portuguese }, localizer.EnabledLanguages);
        Assert.Equal("English", localizer.CurrentLanguage);

        // A term missing from one language would show as nothing there.
        var tables = Directory.GetFiles(TablesFolder, "*.json").Select(LanguageTable.Load).ToList();
        // Single throws unless exactly one table has the code "en". GetFiles looks in the top
        // folder alone, so tables in subfolders take no part in this comparison.
        var english = tables.Single(t => t.Code == "en");
        foreach (var t in tables)
            Assert.Equal(english.Terms.Keys.Order(), t.Terms.Keys.Order());
        foreach (var term in new[] { "DoorLocked", "LOOK_MESSAGE", "NotEnoughItems" })
            Assert.True(english.Terms.ContainsKey(term), term);
    }

    [Fact]
    public void Switching_language_translates_notifies_once_and_ignores_unknown_names()
    {
        var localizer = Localizer.LoadFolder(TablesFolder);
        var changes = 0;
        localizer.LanguageChanged += () => changes++;
        Assert.Equal("The door is locked.", localizer.Translate("DoorLocked"));

        localizer.CurrentLanguage = Portuguese;
        Assert.Equal("A porta está trancada.", localizer.Translate("DoorLocked"));
        // One real change of language must raise LanguageChanged exactly once, and the code must
        // follow the name.
        Assert.Equal(("pt-BR", 1), (localizer.CurrentLanguageCode, changes));

        // Neither assignment may raise the event: the first sets the language already in use, the
        // second a name no table has. The count therefore stays at 1, and the single warning shows
        // that repeating the current language logs nothing.
        localizer.CurrentLanguage = Portuguese;
        localizer.CurrentLanguage = "Klingon";
        Assert.Equal((Portuguese, 1), (localizer.CurrentLanguage, changes));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("Klingon", warning.Text);
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others()
    {
        var localizer = Localizer.LoadFolder(TablesFolder);
        var reached = false;
        // The throwing listener is subscribed first on purpose. A plain multicast invoke would end
        // at its exception and leave reached false, so the localizer has to call listeners one by
        // one and log what they throw.
        localizer.LanguageChanged += () => throw new InvalidOperationException("label gone");
        localizer.LanguageChanged += () => reached = true;

        localizer.CurrentLanguage = Portuguese;

        Assert.True(reached);
        Assert.Contains(log.Errors, l => l.Text.Contains("label gone"));
    }

    [Fact]
    public void The_chosen_language_is_remembered_across_restarts()
    {
        var prefsPath = temp.File("prefs.json");
        var first = Localizer.LoadFolder(TablesFolder, new PrefsStore(prefsPath));
        first.CurrentLanguage = Portuguese; // saved and flushed by the localizer itself

        // A second PrefsStore on the same path stands for a restart. It shares no memory with the
        // first, so the choice can be found only if it was written to disk.
        var second = Localizer.LoadFolder(TablesFolder, new PrefsStore(prefsPath));
        Assert.Equal(Portuguese, second.CurrentLanguage);
        // What is stored is the language code, not the display name that was assigned.
        Assert.Equal("pt-BR", new PrefsStore(prefsPath).GetString(Localizer.LanguagePrefsKey));
    }

    [Fact]
    public void A_saved_language_that_is_gone_falls_back_to_english_with_a_warning()
    {
        var prefs = new PrefsStore(temp.File("prefs.json"));
        // No shipped table has the code "fr". The same store object goes to the localizer, so the
        // value need not be flushed first.
        prefs.SetString(Localizer.LanguagePrefsKey, "fr");

        var localizer = Localizer.LoadFolder(TablesFolder, prefs);

        Assert.Equal("English", localizer.CurrentLanguage);
        Assert.Contains("'fr'", Assert.Single(log.Warnings).Text);
    }

    /// <summary>
    /// Covers an unknown term, the empty term and a wrongly cased one: "doorlocked" must not find
    /// "DoorLocked", so lookup is case-sensitive. The result is null rather than the term itself or
    /// an empty string.
    /// </summary>
    [Theory]
    [InlineData("NoSuchTerm")]
    [InlineData("")]
    [InlineData("doorlocked")]
    public void A_missing_term_translates_to_null(string term)
    {
        var localizer = Localizer.LoadFolder(TablesFolder);
        Assert.Null(localizer.Translate(term));
        // Repeated in a second language and with the fix-up off, since null must come back on that
        // route as well.
        localizer.CurrentLanguage = Portuguese;
        Assert.Null(localizer.Translate(term, fixRightToLeft: false));
    }

    [Fact]
    public void Disabled_tables_are_not_offered()
    {
        // The disabled table comes first, so a localizer that simply started with the first table
        // would fail here. Assigning its name later must leave English in place, as for an unknown
        // name.
        var localizer = new Localizer(new[]
        {
            Table("de", "Deutsch", enabled: false),
            Table("en", "English"),
        });
        Assert.Equal(new[] { "English" }, localizer.EnabledLanguages);
        localizer.CurrentLanguage = "Deutsch";
        Assert.Equal("English", localizer.CurrentLanguage);
    }

    [Fact]
    public void Right_to_left_text_is_fixed_only_when_asked_and_only_for_right_to_left_languages()
    {
        // Logical order is the order in which the text is typed and read; the fix-up turns it into
        // the left-to-right order in which glyphs are drawn.
        const string logical = "הדלת נעולה.";
        var localizer = new Localizer(new[]
        {
            Table("en", "English", terms: ("DoorLocked", "The door is locked.")),
            Table("he", "עברית", rightToLeft: true, terms: ("DoorLocked", logical)),
        });
        Assert.Equal("The door is locked.", localizer.Translate("DoorLocked"));

        // Selects by code here, where the other tests assign the display name.
        localizer.CurrentLanguageCode = "he";
        Assert.True(localizer.CurrentLanguageIsRightToLeft);
        // The letters are reversed and the full stop moves from the end to the front, which is the
        // left edge on screen. Fixing is what Translate does when the argument is left out.
        Assert.Equal(".הלוענ תלדה", localizer.Translate("DoorLocked"));
        Assert.Equal(logical, localizer.Translate("DoorLocked", fixRightToLeft: false));
    }

    /// <summary>
    /// Each row holds a label, the logical text and the expected visual text. In the second row the
    /// Hebrew word ends up on the right with its letters reversed, "abc 12" moves as one block and
    /// keeps its inner order, and the "!" lands at the far left.
    /// </summary>
    public static TheoryData<string, string, string> RightToLeftCases => new()
    {
        { "plain word", "שלום", "םולש" },
        { "latin word and number keep their order", "שלום abc 12!", "!abc 12 םולש" },
        { "brackets are mirrored", "(שלום)", "(םולש)" },
        { "combining marks stay with their letter", "שָׁלוֹם", "םוֹלשָׁ" },
        { "each line on its own", "אב\nגד", "בא\nדג" },
        { "text without right-to-left letters", "Level 3", "Level 3" },
    };

    [Theory]
    [MemberData(nameof(RightToLeftCases))]
    public void Right_to_left_fix_up_gives_the_visual_order(string what, string logical, string visual)
    {
        // Assert.True is used so that the failure message can carry the row's label.
        Assert.True(visual == RightToLeftText.Fix(logical), $"{what}: got '{RightToLeftText.Fix(logical)}'");
    }

    /// <summary>
    /// Each row holds a label, the file's content and the JSON path the error must name. For syntax
    /// errors that is the last property read before the fault: the text with the missing comma
    /// breaks after the value of "code", hence "$.code". A name of one space counts as empty, and
    /// an unknown property is an error rather than being skipped.
    /// </summary>
    public static TheoryData<string, string, string> BadTables => new()
    {
        { "broken JSON", """{ "code": "en", "name": "English", "terms": { "A": "x" """, "$.terms.A" },
        { "missing comma", """{ "code": "en" "name": "English" }""", "$.code" },
        { "missing code", """{ "name": "English", "terms": {} }""", "$.code" },
        { "empty name", """{ "code": "en", "name": " ", "terms": {} }""", "$.name" },
        { "term not a string", """{ "code": "en", "name": "English", "terms": { "DoorLocked": 3 } }""", "$.terms.DoorLocked" },
        { "term twice", """{ "code": "en", "name": "English", "terms": { "A": "x", "A": "y" } }""", "$.terms.A" },
        { "misspelt property", """{ "code": "en", "name": "English", "rtl": true, "terms": {} }""", "$.rtl" },
        { "flag not a bool", """{ "code": "en", "name": "English", "rightToLeft": "no", "terms": {} }""", "$.rightToLeft" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_file_is_an_error_naming_the_file_and_json_path(string what, string json, string jsonPath)
    {
        var file = temp.File("en.json");
        File.WriteAllText(file, json, new UTF8Encoding(false));

        var e = Assert.Throws<LocalizationFileException>(() => Localizer.LoadFolder(temp.Path));

        Assert.Equal(file, e.FilePath);
        Assert.True(jsonPath == e.JsonPath, $"{what}: path {e.JsonPath}");
        // The message opens with file and path in this fixed form, so a log line alone is enough
        // to find the fault.
        Assert.StartsWith($"{file}: {jsonPath}: ", e.Message);
    }

    [Fact]
    public void Broken_json_reports_the_line()
    {
        var file = temp.File("en.json");
        // English lacks its quotes on the third line of the text, so the reported line number
        // counts from 1.
        File.WriteAllText(file, "{\n  \"code\": \"en\",\n  \"name\": English\n}");
        var e = Assert.Throws<LocalizationFileException>(() => LanguageTable.Load(file));
        Assert.Equal("$.name", e.JsonPath);
        Assert.Contains("line 3", e.Message);
    }

    [Fact]
    public void Two_tables_with_one_code_name_the_second_file()
    {
        File.WriteAllText(temp.File("a.json"), """{ "code": "en", "name": "English", "terms": {} }""");
        File.WriteAllText(temp.File("b.json"), """{ "code": "en", "name": "English (copy)", "terms": {} }""");

        var e = Assert.Throws<LocalizationFileException>(() => Localizer.LoadFolder(temp.Path));

        // The error points at b.json, so a.json must have been read first; the outcome depends on
        // files being taken in name order.
        Assert.Equal((temp.File("b.json"), "$.code"), (e.FilePath, e.JsonPath));
    }

    [Fact]
    public void Tables_in_subfolders_add_terms_to_their_language_and_a_term_defined_twice_names_the_second_file()
    {
        File.WriteAllText(temp.File("en.json"), """{ "code": "en", "name": "English", "terms": { "A": "a" } }""");
        Directory.CreateDirectory(Path.Combine(temp.Path, "doors"));
        // Same code and same name as the root table, but in a subfolder: its terms are merged into
        // English instead of being refused as a second table.
        File.WriteAllText(temp.File("doors/en.json"), """{ "code": "en", "name": "English", "terms": { "B": "b" } }""");

        Assert.Equal(("a", "b"), (Localizer.LoadFolder(temp.Path).Translate("A"), Localizer.LoadFolder(temp.Path).Translate("B")));

        Directory.CreateDirectory(Path.Combine(temp.Path, "items"));
        File.WriteAllText(temp.File("items/en.json"), """{ "code": "en", "name": "English", "terms": { "A": "again" } }""");
        var e = Assert.Throws<LocalizationFileException>(() => Localizer.LoadFolder(temp.Path));
        // Term "A" is already defined by the root en.json, so the later items/en.json is blamed.
        // Merging never overwrites an earlier text.
        Assert.Equal((temp.File("items/en.json"), "$.terms.A"), (e.FilePath, e.JsonPath));
    }

    [Fact]
    public void A_folder_without_tables_is_an_error_naming_the_folder()
    {
        // The temp folder exists but is empty; with no file to blame, FilePath carries the folder.
        var e = Assert.Throws<LocalizationFileException>(() => Localizer.LoadFolder(temp.Path));
        Assert.Equal(temp.Path, e.FilePath);
    }

    /// <summary>
    /// Builds a table without a file. ToDictionary throws if a term is passed twice.
    /// </summary>
    private static LanguageTable Table(string code, string name, bool rightToLeft = false, bool enabled = true,
        params (string Term, string Text)[] terms) =>
        new(code, name, rightToLeft, enabled, terms.ToDictionary(t => t.Term, t => t.Text));
}
