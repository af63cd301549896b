using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;
using Vexmoor.Platform.Tests.Services;
using Xunit.Abstractions;

namespace Vexmoor.Platform.Tests.Loaders;

/// <summary>
/// Every content file a loader reads (the shipped content with the game's types, the scene fixtures with theirs, and a
/// WAV, an Ogg and a PNG), mutated many times over with a fixed seed and loaded by its loader in a fresh engine: no mutation may crash the process,
/// hang, throw an undocumented exception type, or fail without naming its file and a place.
/// </summary>
public class ContentFuzzTests(ITestOutputHelper output)
{
    private const int Seed = 1207;
    private const int MutationsPerFile = 32;

    // Recipes are synthesized only when cheap: the fuzz is after the loader's faults, not after rendering time.
    private const double RenderUpTo = 3e6;

    [Fact]
    public async Task Mutated_files_never_crash_hang_or_fail_without_a_documented_error_at_their_place()
    {
        using var corpus = Loaders.CopyOfAllContent();
        AddBinarySeeds(corpus);
        var files = Directory.EnumerateFiles(corpus.Path, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(corpus.Path, f).Replace('\\', '/'))
            .Where(p => Loaders.For(p) is not null)
            .Order(StringComparer.Ordinal)
            .ToList();
        var paths = files.ToArray();

        var tally = new Tally();
        // Workers each on a copy of their own; every file has its own seed, so the mutations do not depend on scheduling.
        int next = -1;
        var workers = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 4)).Select(_ => Task.Run(() =>
        {
            using var content = Loaders.CopyOfAllContent();
            AddBinarySeeds(content);
            int i;
            while ((i = Interlocked.Increment(ref next)) < files.Count) FuzzFile(content, files[i], i, paths, tally);
        })).ToArray();
        await Task.WhenAll(workers);

        output.WriteLine($"{files.Count} files, {tally.Mutations} mutations: {tally.Loaded} loaded, {tally.Refused} refused with a documented error; " +
                         $"{tally.Hangs.Count} hangs, {tally.Undocumented.Count} undocumented exception types, {tally.WithoutPlace.Count} errors without a place");
        foreach (var (kind, count) in tally.ByKind.OrderBy(k => k.Key)) output.WriteLine($"  {kind}: {count}");
        Assert.Empty(tally.Hangs);
        Assert.Empty(tally.Undocumented);
        Assert.Empty(tally.WithoutPlace);
        Assert.True(tally.Refused > tally.Mutations / 4, "the mutations should break most files");
    }

    [Fact]
    public void Mutated_preferences_files_never_stop_the_store_and_what_it_keeps_is_written_back_readable()
    {
        using var temp = new TempFolder();
        var path = temp.File("prefs.json");
        var seed = new PrefsStore(path);
        seed.SetInt("SelectedFPS", 60);
        seed.SetFloat("Sensitivity", 5f);
        seed.SetFloat("PlayerCheckpointX", float.NaN);
        seed.SetString("Language", "pt-BR");
        Assert.True(seed.Flush());
        var original = File.ReadAllBytes(path);
        var rng = new Random(Seed);
        using var log = new CapturedLog();
        int kept = 0;
        for (int m = 0; m < 500; m++)
        {
            foreach (var f in Directory.GetFiles(temp.Path)) File.Delete(f);
            File.WriteAllBytes(path, Mutator.Mutate(original, "prefs.json", ["prefs.json"], rng));
            var store = new PrefsStore(path); // never throws: a damaged file is set aside
            var values = (store.GetInt("SelectedFPS", -1), store.GetFloat("Sensitivity", -1), store.GetString("Language", "?"));
            store.SetInt("Touched", m);
            Assert.True(store.Flush());
            var again = new PrefsStore(path);
            Assert.Equal(values, (again.GetInt("SelectedFPS", -1), again.GetFloat("Sensitivity", -1), again.GetString("Language", "?")));
            Assert.Equal(m, again.GetInt("Touched"));
            if (values.Item1 == 60) kept++;
        }
        output.WriteLine($"500 mutated preference files: the store opened every one; {kept} kept SelectedFPS");
    }

    private static void FuzzFile(TempFolder content, string path, int index, string[] paths, Tally tally)
    {
        var kind = Loaders.For(path)!;
        var full = content.File(path);
        var original = File.ReadAllBytes(full);
        var rng = new Random(Seed * 7919 + index);
        try
        {
            for (int m = 0; m < MutationsPerFile; m++)
            {
                var mutated = Mutator.Mutate(original, path, paths, rng);
                File.WriteAllBytes(full, mutated);
                using var host = Loaders.NewHost(content.Path, game: !Loaders.IsFixture(path));
                host.Engine.Audio.Sounds.Render = (recipe, variant) =>
                    recipe.Work <= RenderUpTo ? recipe.Render(variant) : new SoundClip(recipe.Name, recipe.Channels, AudioMixer.SampleRate, new float[recipe.Channels]);
                var outcome = Loaders.Attempt(kind, host.Engine, path);
                tally.Count(kind, path, m, outcome);
            }
        }
        finally
        {
            File.WriteAllBytes(full, original);
        }
    }

    private static void AddBinarySeeds(TempFolder content)
    {
        var tone = Enumerable.Range(0, 2400).Select(i => 0.5f * MathF.Sin(i * 0.06f)).ToArray();
        File.WriteAllBytes(content.File("sounds/fuzz.wav"), WavFile.Encode(new SoundClip("fuzz", 1, AudioMixer.SampleRate, tone), WavSampleFormat.Pcm16));
        File.Copy(Audio.TestClips.Fixture("tone_440_660_stereo.ogg", AudioFolder()), content.File("sounds/fuzz.ogg"), overwrite: true);
        Directory.CreateDirectory(content.File("textures"));
        File.WriteAllBytes(content.File("textures/fuzz.png"), TextureTests.Png(4, 3, (x, y) => ((byte)(x * 60), (byte)(y * 80), 7, 255)));
    }

    private static string AudioFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "audio", "here.cs");

    private sealed class Tally
    {
        private int mutations, loaded, refused;
        public int Mutations => mutations;
        public int Loaded => loaded;
        public int Refused => refused;
        public readonly ConcurrentBag<string> Hangs = new();
        public readonly ConcurrentDictionary<string, string> Undocumented = new();
        public readonly ConcurrentBag<string> WithoutPlace = new();
        public readonly ConcurrentDictionary<string, int> ByKind = new();

        public void Count(LoaderKind kind, string path, int mutation, Loaders.Outcome outcome)
        {
            Interlocked.Increment(ref mutations);
            ByKind.AddOrUpdate(kind.Name, 1, (_, n) => n + 1);
            string where = $"{path} #{mutation}";
            if (outcome.Hung) Hangs.Add(where);
            else if (outcome.Error is null) Interlocked.Increment(ref loaded);
            else if (!kind.Errors.Contains(outcome.Error.GetType()))
                Undocumented.TryAdd($"{kind.Name}: {outcome.Error.GetType().Name}", $"{where}: {outcome.Error}");
            else if (!Loaders.Documented(kind, outcome.Error)) WithoutPlace.Add($"{where}: {outcome.Error.Message}");
            else Interlocked.Increment(ref refused);
        }
    }
}

/// <summary>Mutations of a content file: bytes flipped, cut or inserted, and JSON values swapped for hostile ones.</summary>
internal static partial class Mutator
{
    private static readonly string[] Numbers = ["0", "-1", "-5", "1000", "1e9", "1e39", "1e400", "-1e400", "2147483648", "-2147483649", "1e-400", "0.5", "120", "10000", "64"];
    private static readonly string[] Words =
    [
        "\"\"", "\"\\udfff\"", "\"\\ud800x\"", "\"a\\u0000b\"", "\"../x.json\"", "\"/etc/passwd\"", "\"..\"", "\"*\"", "\"Default\"", "\"#3\"", "\"a/b\"",
        "null", "true", "[]", "{}", "[1, 2, 3]", "{ \"euler\": [0, 0, 0] }", "{ \"ref\": \"nobody\" }",
    ];
    private static readonly string[] Tokens = ["{", "}", "[", "]", ",", ":", "\"", "\\", "//", "/*", "\\u", "null", "1e400", "\"\\udfff\""];

    public static byte[] Mutate(byte[] original, string path, string[] corpus, Random rng)
    {
        bool json = path.EndsWith(".json", StringComparison.Ordinal);
        int kind = rng.Next(json ? 11 : 4);
        var bytes = new List<byte>(original);
        switch (kind)
        {
            case 0: // one byte changed (for a binary file, within its header half the time)
                if (bytes.Count > 0) bytes[rng.Next(json || rng.Next(2) == 0 ? bytes.Count : Math.Min(64, bytes.Count))] = (byte)rng.Next(256);
                break;
            case 1: // a span cut out
                if (bytes.Count > 1) { int at = rng.Next(bytes.Count); bytes.RemoveRange(at, Math.Min(1 + rng.Next(16), bytes.Count - at)); }
                break;
            case 2: // cut short
                bytes = bytes.Take(rng.Next(bytes.Count + 1)).ToList();
                break;
            case 3: // bytes inserted: a bad UTF-8 lead, a NUL, or a JSON token
                var insert = rng.Next(3) switch { 0 => new byte[] { 0xC3 }, 1 => new byte[] { 0 }, _ => Encoding.UTF8.GetBytes(Tokens[rng.Next(Tokens.Length)]) };
                bytes.InsertRange(rng.Next(bytes.Count + 1), insert);
                break;
            default:
                return Encoding.UTF8.GetBytes(MutateJson(Encoding.UTF8.GetString(original), path, corpus, rng, kind));
        }
        return bytes.ToArray();
    }

    private static string MutateJson(string text, string path, string[] corpus, Random rng, int kind)
    {
        var values = Scalar().Matches(text).ToList();
        // Numbers to change where a number was; anything (keys too) for the rest.
        var numbers = values.Where(v => v.Value[0] is '-' or (>= '0' and <= '9')).ToList();
        if (kind is 4 or 9 && numbers.Count > 0) values = numbers;
        if (values.Count == 0) return text;
        var pick = values[rng.Next(values.Count)];
        string replacement = kind switch
        {
            4 => Numbers[rng.Next(Numbers.Length)],
            5 => Words[rng.Next(Words.Length)],
            // Another content file named where a value was: the file itself (a cycle), or any other.
            6 => "\"" + (rng.Next(3) == 0 ? path : corpus[rng.Next(corpus.Length)]) + "\"",
            7 => "{ \"template\": \"" + (rng.Next(2) == 0 ? path : corpus[rng.Next(corpus.Length)]) + "\" }",
            8 => string.Concat(Enumerable.Repeat("[", 70)) + string.Concat(Enumerable.Repeat("]", 70)),
            // A number made larger or smaller: still valid often enough to reach the limits of what a file may ask for.
            9 when double.TryParse(pick.Value, System.Globalization.CultureInfo.InvariantCulture, out var number) =>
                (number * new[] { 2, 10, 1000, 0.1, -1 }[rng.Next(5)]).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            _ => pick.Value + ", " + pick.Value, // a value doubled: a duplicate key or an extra item
        };
        return text[..pick.Index] + replacement + text[(pick.Index + pick.Length)..];
    }

    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"|-?\\d+(?:\\.\\d+)?(?:[eE][-+]?\\d+)?|\\btrue\\b|\\bfalse\\b|\\bnull\\b")]
    private static partial Regex Scalar();
}
