/*
 * Exercises PrefsStore on files in a temporary folder: what survives a flush, what a damaged file
 * leaves behind, what a failed write changes and when pending values are written without a call to
 * Flush. xUnit builds a new instance of the class for each test case, so a case starts with its
 * own folder and log capture, and Dispose ends both. Many tests write through one store and then
 * open another on the same path, because a fresh store shows what reached the disk and not what
 * the first still holds in memory. Write failures and writing threads are observed through
 * OpenTempFile, the hook that supplies the stream a flush writes to.
 */
using System.Text;
using Vexmoor.Platform;
using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests.Prefs;

public class PrefsStoreTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// Built with the instance, before a test opens a store, so a warning raised inside the
    /// PrefsStore constructor is captured too.
    /// </summary>
    private readonly CapturedLog log = new();
    private string PrefsPath => temp.File("prefs.json");

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

    /// <summary>
    /// Values that a text form loses easily: -0 differs from 0 only in its sign, float.Epsilon is
    /// the smallest number above zero, 0.1 and 1/3 have no exact binary form, and NaN and the
    /// infinities have no JSON number literal.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 5f, 123456.789f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        var first = new PrefsStore(PrefsPath);
        first.SetFloat("f", value);
        Assert.True(first.Flush());

        var read = new PrefsStore(PrefsPath).GetFloat("f");
        // The raw bits are compared because -0f and 0f are equal as floats, so a lost sign would
        // go unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Fact]
    public void A_file_unreadable_at_start_is_read_before_the_next_flush_so_its_values_survive()
    {
        var first = new PrefsStore(PrefsPath);
        first.SetInt("SelectedFPS", 60);
        first.SetFloat("Sensitivity", 7f);
        Assert.True(first.Flush());

        PrefsStore second;
        // FileShare.None turns away other opens while this handle lives, so the second store
        // starts without the values on disk. If it then simply wrote what it has, the file would
        // hold Sensitivity alone and SelectedFPS would be lost.
        using (new FileStream(PrefsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) // held by someone else
        {
            second = new PrefsStore(PrefsPath);
            // An unreadable file gives a store without values, not an exception from the
            // constructor.
            Assert.False(second.HasKey("SelectedFPS"));
            second.SetFloat("Sensitivity", 3f);
            Assert.False(second.Flush()); // still locked: refuses rather than losing the file's values
        }
        // With the handle closed, this flush reads the file first and writes both sources
        // together. SelectedFPS 60 comes from the disk. Sensitivity is in both, and the 3 set in
        // memory wins over the stored 7.
        Assert.True(second.Flush());

        var third = new PrefsStore(PrefsPath);
        Assert.Equal(60, third.GetInt("SelectedFPS"));
        Assert.Equal(3f, third.GetFloat("Sensitivity"));
    }

    [Fact]
    public void A_second_store_sees_flushed_values_of_every_type()
    {
        var first = new PrefsStore(PrefsPath);
        first.SetInt("min", int.MinValue);
        first.SetInt("max", int.MaxValue);
        first.SetString("text", "Olá \"quoted\"\nline two \u05E9");
        first.SetString("empty", "");
        // Set and deleted before the flush, so the file must not mention the key at all.
        first.SetFloat("gone", 1f);
        first.DeleteKey("gone");
        first.Flush();

        var second = new PrefsStore(PrefsPath);
        Assert.Equal(int.MinValue, second.GetInt("min"));
        Assert.Equal(int.MaxValue, second.GetInt("max"));
        Assert.Equal("Olá \"quoted\"\nline two \u05E9", second.GetString("text"));
        Assert.True(second.HasKey("empty"));
        // The default differs from the stored text, so an empty string that was saved can be told
        // from a missing key, which would give "default".
        Assert.Equal("", second.GetString("empty", "default"));
        Assert.False(second.HasKey("gone"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Values_set_after_the_last_flush_are_not_on_disk()
    {
        var first = new PrefsStore(PrefsPath);
        first.SetInt("SelectedFPS", 60);
        first.Flush();
        // From here on the file and the store differ: 60 on disk, 120 in memory. The store has to
        // stay open until the second one has read the file, because Dispose writes pending
        // changes.
        first.SetInt("SelectedFPS", 120);
        first.SetFloat("Sensitivity", 2f);
        Assert.True(first.HasUnsavedChanges);

        var second = new PrefsStore(PrefsPath);
        Assert.Equal(60, second.GetInt("SelectedFPS"));
        Assert.False(second.HasKey("Sensitivity"));
    }

    [Fact]
    public void Reads_of_absent_keys_and_of_another_type_give_the_default()
    {
        var store = new PrefsStore(PrefsPath);
        // With no default argument, an absent key reads as zero or as an empty string rather than
        // null.
        Assert.Equal((0, 0f, ""), (store.GetInt("x"), store.GetFloat("x"), store.GetString("x")));
        Assert.Equal(30, store.GetInt("SelectedFPS", 30));

        store.SetFloat("Sensitivity", 7.5f);
        Assert.True(store.HasKey("Sensitivity"));
        // The stored kind is part of the lookup. 7.5 is not converted to an int or to text, so the
        // caller's default comes back although HasKey is true.
        Assert.Equal(5, store.GetInt("Sensitivity", 5));
        Assert.Equal("d", store.GetString("Sensitivity", "d"));
        Assert.Equal(7.5f, store.GetFloat("Sensitivity", 5f));

        store.SetInt("Sensitivity", 3); // a key holds one type: the float is replaced
        Assert.Equal(5f, store.GetFloat("Sensitivity", 5f));
        Assert.Equal(PrefsValueKind.Int, store.KindOf("Sensitivity"));
    }

    [Fact]
    public void Flush_leaves_only_the_prefs_file_and_creates_missing_folders()
    {
        // Neither "a" nor "b" exists yet, so the first flush has to create both. The second flush
        // meets an existing prefs file and has to replace it.
        var path = Path.Combine(temp.Path, "a", "b", "prefs.json");
        var store = new PrefsStore(path);
        store.SetInt("k", 1);
        Assert.True(store.Flush());
        store.SetInt("k", 2);
        Assert.True(store.Flush());

        // A flush writes through a temp file in the same folder, so a full listing shows whether
        // one was left behind.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, new PrefsStore(path).GetInt("k"));
    }

    [Fact]
    public void A_write_failing_part_way_keeps_the_old_file_and_removes_the_temp_file()
    {
        var store = new PrefsStore(PrefsPath);
        store.SetInt("SelectedFPS", 60);
        store.Flush();
        var before = File.ReadAllBytes(PrefsPath);

        store.SetInt("SelectedFPS", 120);
        // CreateNew puts a real file on disk before the write breaks off after 10 bytes, which is
        // less than the whole content. The checks below can then see both that the leftover is
        // deleted and that the old file was not touched.
        store.OpenTempFile = path => new FailingStream(new FileStream(path, FileMode.CreateNew), failAfter: 10);
        // A failed write is reported by the return value and an error in the log; the exception
        // does not reach the caller.
        Assert.False(store.Flush());

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(temp.Path));
        Assert.Contains(log.Errors, l => l.Text.Contains(PrefsPath));
        // The change still counts as unsaved after the failure. That is what lets the next flush
        // write the 120.
        Assert.True(store.HasUnsavedChanges);

        store.OpenTempFile = path => new FileStream(path, FileMode.CreateNew);
        Assert.True(store.Flush());
        Assert.Equal(120, new PrefsStore(PrefsPath).GetInt("SelectedFPS"));
    }

    /// <summary>
    /// The first item of a row serves only as the assertion message. The rows fail at different
    /// depths: text that is not JSON, JSON of the wrong shape, and a right shape with a bad entry,
    /// such as 9999999999, which is above int.MaxValue (2147483647). No row holds a good value, so
    /// the store must come up without any.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "truncated", """{ "format": 1, "values": { "SelectedFPS": { "type": "int", "val""" },
        { "empty", "" },
        { "garbage", "\u0001\u0002not json at all" },
        { "trailing data", """{ "format": 1, "values": {} } }""" },
        { "not an object", "[1, 2, 3]" },
        { "unknown format", """{ "format": 9, "values": {} }""" },
        { "value of wrong type", """{ "format": 1, "values": { "SelectedFPS": { "type": "int", "value": "sixty" } } }""" },
        { "int out of range", """{ "format": 1, "values": { "SelectedFPS": { "type": "int", "value": 9999999999 } } }""" },
        { "unknown type", """{ "format": 1, "values": { "k": { "type": "double", "value": 1 } } }""" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_defaults_one_warning_and_is_moved_aside(string what, string content)
    {
        // Written without a byte order mark, so the "empty" row really is a file of zero bytes.
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));

        var store = new PrefsStore(PrefsPath);

        Assert.False(store.HasKey("SelectedFPS"), what);
        Assert.Equal(30, store.GetInt("SelectedFPS", 30));
        // One damaged file gives one log entry in all, since Lines is counted here and not only
        // the warnings.
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(PrefsPath, warning.Text);

        // The file is moved and not copied, which frees the path for the next write. The warning
        // has to name the new place, or the user could not find the old content.
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(temp.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(aside, warning.Text);

        store.SetInt("SelectedFPS", 60);
        store.Flush();
        // Checked again after a flush, because writing new values must not touch the copy set
        // aside.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(60, new PrefsStore(PrefsPath).GetInt("SelectedFPS"));
    }

    /// <summary>
    /// The byte 0xFF never occurs in UTF-8, and 0xC3 opens a two-byte sequence that the quote after
    /// it cannot complete. The third case is passed as null because an attribute argument must be a
    /// constant, so its bytes are put together in the body.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x7B })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}' })]
    [InlineData(null)]
    public void Invalid_utf8_counts_as_damage(byte[]? content)
    {
        // null: a well-formed file whose one string value holds a broken UTF-8 sequence
        content ??= [.. "{\"format\":1,\"values\":{\"k\":{\"type\":\"string\",\"value\":\""u8, 0xC3, .. "\"}}}"u8];
        // Written as raw bytes, since going through a string would replace the broken sequence
        // before it reached the file.
        File.WriteAllBytes(PrefsPath, content);
        var store = new PrefsStore(PrefsPath);
        Assert.False(store.HasKey("k"));
        Assert.Single(log.Warnings);
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(temp.Path, "prefs.json.corrupt-*"))));
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_set_aside()
    {
        File.WriteAllText(PrefsPath, "first {");
        // Opening the store is enough: the constructor reads the file and moves it aside, so the
        // path is free for the second one.
        _ = new PrefsStore(PrefsPath);
        File.WriteAllText(PrefsPath, "second {");
        _ = new PrefsStore(PrefsPath);

        // The contents are sorted because the order of the file names is not relied on. Both texts
        // survive only if the two moves, made moments apart, choose different names.
        var kept = Directory.GetFiles(temp.Path, "prefs.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first {", "second {" }, kept);
    }

    [Fact]
    public void The_default_file_is_in_the_xdg_config_folder()
    {
        // The variable belongs to the whole process, so its value is kept here and put back in the
        // finally block even when an assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", temp.Path);
            Assert.Equal(Path.Combine(temp.Path, "Vexmoor", "prefs.json"), PrefsStore.DefaultFilePath());
            if (!OperatingSystem.IsWindows())
            {
                // Setting null removes the variable. The path then falls back to .config in the
                // home folder, which the test expects only outside Windows.
                Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                Assert.Equal(Path.Combine(home, ".config", "Vexmoor", "prefs.json"), PrefsStore.DefaultFilePath());
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }

    /// <summary>
    /// Whether a leftover goes depends on its name and its age. The number after "tmp-" is the id
    /// of the process that wrote it. The first file goes although it is fresh, because its process
    /// does not exist; the second carries a running process's id and goes because it is an hour
    /// old; the third has the same id but is new, so it stays.
    /// </summary>
    [Fact]
    public void Temp_files_left_by_flushes_that_never_finished_are_removed_at_start()
    {
        Directory.CreateDirectory(temp.Path);
        var deadOwner = temp.File($"prefs.json.tmp-{int.MaxValue - 7}-0123");  // no such process
        var old = temp.File($"prefs.json.tmp-{Environment.ProcessId}-4567");      // ours, but long finished
        var live = temp.File($"prefs.json.tmp-{Environment.ProcessId}-89ab");     // a flush under way right now
        // Has the look of a temp file but not the prefs.json prefix, so the clean-up must pass it
        // by.
        var other = temp.File("notes.tmp-1-2");
        foreach (var f in new[] { deadOwner, old, live, other }) File.WriteAllText(f, "{");
        // Must come after the files are written, because writing sets the time stamp to now.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));

        _ = new PrefsStore(PrefsPath);

        // The list has no prefs.json either: opening a store cleans up but writes no file of its
        // own.
        Assert.Equal(new[] { live, other }.Order(), Directory.GetFiles(temp.Path).Order());
    }

    /// <summary>
    /// The cases are a low surrogate alone as the key, a high one alone as the value, and a high
    /// one followed by an ordinary letter inside a key.
    /// </summary>
    [Theory]
    [InlineData(@"\udfff", "ok")]
    [InlineData("ok", @"\ud800")]
    [InlineData(@"a\ud800b", "ok")]
    public void Keys_and_values_that_could_not_be_read_back_are_refused_when_set(string key, string value)
    {
        // Written escaped: a lone surrogate cannot travel in a test case's name.
        (key, value) = (System.Text.RegularExpressions.Regex.Unescape(key), System.Text.RegularExpressions.Regex.Unescape(value));
        var store = new PrefsStore(PrefsPath);
        // UTF-8 has no form for half a surrogate pair, so such text could not come back as it was
        // set. The refusal happens in the call that passes it, and the store must stay unchanged,
        // hence no unsaved changes.
        Assert.Throws<ArgumentException>(() => store.SetString(key, value));
        Assert.False(store.HasUnsavedChanges);

        // A surrogate pair is valid text and round-trips.
        store.SetString("Name \ud83d\udd6f", "\ud83d\udd6f");
        Assert.True(store.Flush());
        Assert.Equal("\ud83d\udd6f", new PrefsStore(PrefsPath).GetString("Name \ud83d\udd6f"));
    }

    [Fact]
    public void A_file_with_bad_entries_keeps_its_good_ones_and_is_set_aside_whole()
    {
        var content = """
            { "format": 1, "values": {
              "SelectedFPS": { "type": "int", "value": 60 },
              "Sensitivity": { "type": "float", "value": "fast" },
              "\udfff": { "type": "int", "value": 1 },
              "Language": { "type": "string", "value": "pt-BR" },
              "SelectedFPS": { "type": "int", "value": 120 },
              "Note": { "type": "string", "value": "\ud800" }
            } }
            """;
        File.WriteAllText(PrefsPath, content);

        var store = new PrefsStore(PrefsPath);

        // For a repeated key the first entry stands, so 60 is kept and the later 120 is only
        // reported.
        Assert.Equal(60, store.GetInt("SelectedFPS"));
        Assert.Equal("pt-BR", store.GetString("Language"));
        Assert.False(store.HasKey("Sensitivity"));
        var warning = Assert.Single(log.Lines);
        Assert.Contains("$.values.Sensitivity: bad float value", warning.Text);
        // A key that is not valid text cannot be quoted in the message, so it is named by its
        // position counted from 1. The other problems are named by JSON path.
        Assert.Contains("key 3 is not valid text", warning.Text);
        Assert.Contains("$.values.SelectedFPS: key appears twice", warning.Text);
        Assert.Contains("$.values.Note.value: not valid text", warning.Text);
        Assert.Contains("2 good value(s) are kept", warning.Text);
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(temp.Path, "prefs.json.corrupt-*"))));

        // The good values go back under the store's own name with the next write.
        Assert.True(store.HasUnsavedChanges);
        // Dispose writes what is pending. The damaged file was moved away, so this creates
        // prefs.json anew with the two good values.
        store.Dispose();
        var again = new PrefsStore(PrefsPath);
        Assert.Equal((60, "pt-BR"), (again.GetInt("SelectedFPS"), again.GetString("Language")));
    }

    [Fact]
    public void Setting_never_writes_the_timer_writes_once_off_the_calling_thread_and_dispose_writes_the_rest()
    {
        var store = new PrefsStore(PrefsPath) { AutoFlushDelay = TimeSpan.FromMilliseconds(200) };
        // Gets one entry for each temp file opened, so its count is the number of writes. It has
        // to be a concurrent collection because the timer adds to it from another thread.
        var writers = new System.Collections.Concurrent.ConcurrentBag<int>();
        store.OpenTempFile = path =>
        {
            writers.Add(Environment.CurrentManagedThreadId);
            return new FileStream(path, FileMode.CreateNew);
        };

        // The calls fall within one delay, so they collapse into a single write that holds only
        // the last value, 100.
        for (int i = 1; i <= 100; i++) store.SetFloat("Sensitivity", i); // a slider dragged over many frames
        // Waits for the flag rather than a fixed time; the ten seconds are only an upper limit for
        // a slow machine.
        Assert.True(SpinWait.SpinUntil(() => !store.HasUnsavedChanges, TimeSpan.FromSeconds(10)));
        Assert.Equal(100f, new PrefsStore(PrefsPath).GetFloat("Sensitivity"));
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, writers);
        Assert.Single(writers);

        // An infinite delay keeps the timer from firing, so the second write can come only from
        // Dispose. The thread check stands before this point and does not cover that write.
        store.AutoFlushDelay = Timeout.InfiniteTimeSpan;
        store.SetFloat("Sensitivity", 4f);
        store.Dispose();
        Assert.Equal(4f, new PrefsStore(PrefsPath).GetFloat("Sensitivity"));
        Assert.Equal(2, writers.Count);
    }

    [Fact]
    public void The_engines_store_writes_a_value_set_in_a_frame_outside_the_frame_and_at_shutdown()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        var writers = new System.Collections.Concurrent.ConcurrentBag<int>();
        using (var host = new HeadlessHost(new EngineOptions { PrefsPath = PrefsPath }))
        {
            // Installed before the scene is loaded, so a write caused by the first frame is
            // recorded too.
            host.Engine.Prefs.OpenTempFile = path =>
            {
                writers.Add(Environment.CurrentManagedThreadId);
                return new FileStream(path, FileMode.CreateNew);
            };
            host.LoadScene("Options", s => s.CreateObject("Slider").AddComponent<SensitivityDrag>());
            host.Step(30);
            Assert.Equal(30f, host.Engine.Prefs.GetFloat("Sensitivity"));
            // Has to stay inside the using block: the write at shutdown comes when the host is
            // disposed and is not held to this rule.
            Assert.DoesNotContain(frameThread, writers);
        }
        Assert.Equal(30f, new PrefsStore(PrefsPath).GetFloat("Sensitivity"));
    }

    private sealed class SensitivityDrag : ScriptComponent
    {
        private int frames;
        /// <summary>
        /// Counts up before storing, so the value equals the number of frames run: 1 after the
        /// first, 30 after Step(30).
        /// </summary>
        protected override void OnUpdate() => Engine.Prefs.SetFloat("Sensitivity", ++frames);
    }

    /// <summary>Passes writes on until a byte budget is spent, then fails as a full disk would.</summary>
    private sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        /// <summary>
        /// Bytes that may still pass. Once it reaches 0, any write that is not empty throws.
        /// </summary>
        private int left = failAfter;

        /// <summary>
        /// Goes through the span overload, so both ways of writing spend the same budget.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Passes on what still fits before failing, so a part-written file is left as on a
            // real disk. With 10 left and 25 bytes to write, 10 reach the inner stream and the
            // call throws; a write of exactly 10 succeeds and the next one fails.
            var n = Math.Min(left, buffer.Length);
            inner.Write(buffer[..n]);
            left -= n;
            if (n < buffer.Length) throw new IOException("No space left on device");
        }

        public override void Flush() => inner.Flush();
        protected override void Dispose(bool disposing)
        {
            // The inner file has to be closed here, because Windows refuses to delete the temp
            // file while this handle is open.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
