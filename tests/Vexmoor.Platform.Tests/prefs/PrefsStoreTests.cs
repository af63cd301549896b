using System.Text;
using Vexmoor.Platform;
using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests.Prefs;

public class PrefsStoreTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly CapturedLog log = new();
    private string PrefsPath => temp.File("prefs.json");

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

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
        using (new FileStream(PrefsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) // held by someone else
        {
            second = new PrefsStore(PrefsPath);
            Assert.False(second.HasKey("SelectedFPS"));
            second.SetFloat("Sensitivity", 3f);
            Assert.False(second.Flush()); // still locked: refuses rather than losing the file's values
        }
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
        first.SetFloat("gone", 1f);
        first.DeleteKey("gone");
        first.Flush();

        var second = new PrefsStore(PrefsPath);
        Assert.Equal(int.MinValue, second.GetInt("min"));
        Assert.Equal(int.MaxValue, second.GetInt("max"));
        Assert.Equal("Olá \"quoted\"\nline two \u05E9", second.GetString("text"));
        Assert.True(second.HasKey("empty"));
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
        Assert.Equal((0, 0f, ""), (store.GetInt("x"), store.GetFloat("x"), store.GetString("x")));
        Assert.Equal(30, store.GetInt("SelectedFPS", 30));

        store.SetFloat("Sensitivity", 7.5f);
        Assert.True(store.HasKey("Sensitivity"));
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
        var path = Path.Combine(temp.Path, "a", "b", "prefs.json");
        var store = new PrefsStore(path);
        store.SetInt("k", 1);
        Assert.True(store.Flush());
        store.SetInt("k", 2);
        Assert.True(store.Flush());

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
        store.OpenTempFile = path => new FailingStream(new FileStream(path, FileMode.CreateNew), failAfter: 10);
        Assert.False(store.Flush());

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(temp.Path));
        Assert.Contains(log.Errors, l => l.Text.Contains(PrefsPath));
        Assert.True(store.HasUnsavedChanges);

        store.OpenTempFile = path => new FileStream(path, FileMode.CreateNew);
        Assert.True(store.Flush());
        Assert.Equal(120, new PrefsStore(PrefsPath).GetInt("SelectedFPS"));
    }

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
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));

        var store = new PrefsStore(PrefsPath);

        Assert.False(store.HasKey("SelectedFPS"), what);
        Assert.Equal(30, store.GetInt("SelectedFPS", 30));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(PrefsPath, warning.Text);

        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(temp.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(aside, warning.Text);

        store.SetInt("SelectedFPS", 60);
        store.Flush();
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(60, new PrefsStore(PrefsPath).GetInt("SelectedFPS"));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x7B })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}' })]
    [InlineData(null)]
    public void Invalid_utf8_counts_as_damage(byte[]? content)
    {
        // null: a well-formed file whose one string value holds a broken UTF-8 sequence
        content ??= [.. "{\"format\":1,\"values\":{\"k\":{\"type\":\"string\",\"value\":\""u8, 0xC3, .. "\"}}}"u8];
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
        _ = new PrefsStore(PrefsPath);
        File.WriteAllText(PrefsPath, "second {");
        _ = new PrefsStore(PrefsPath);

        var kept = Directory.GetFiles(temp.Path, "prefs.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first {", "second {" }, kept);
    }

    [Fact]
    public void The_default_file_is_in_the_xdg_config_folder()
    {
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", temp.Path);
            Assert.Equal(Path.Combine(temp.Path, "Vexmoor", "prefs.json"), PrefsStore.DefaultFilePath());
            if (!OperatingSystem.IsWindows())
            {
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

    /// <summary>Passes writes on until a byte budget is spent, then fails as a full disk would.</summary>
    private sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        private int left = failAfter;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            var n = Math.Min(left, buffer.Length);
            inner.Write(buffer[..n]);
            left -= n;
            if (n < buffer.Length) throw new IOException("No space left on device");
        }

        public override void Flush() => inner.Flush();
        protected override void Dispose(bool disposing)
        {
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
