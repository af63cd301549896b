/*
 * Checks sound recipes from JSON text to rendered samples: parsing and its refusals, repeatable
 * rendering, pattern timing, loop wrapping, and the recipes shipped as content. The synthetic
 * cases parse inline JSON and measure the result with MaxAbs or a local RMS, while the content
 * cases load the files TestClips finds and render every variant. Time windows are turned into
 * sample offsets as seconds times 48000, so those cases hold only for one-channel renders at that
 * rate.
 */
namespace Vexmoor.Platform.Tests.Audio;

public class SoundRecipeTests
{
    /// <summary>
    /// The noise source and the [min, max] ranges give seed and variant something to change. The
    /// tests count on seed 7 (8 must differ from it) and on 3 variants (4 is the first number out
    /// of range).
    /// </summary>
    private const string Knock = """
        {
          "seed": 7, "variants": 3, "length": 0.3,
          "layers": [
            { "source": { "type": "noise", "color": "pink" }, "length": [0.05, 0.2],
              "envelope": { "type": "decay", "decay": 0.05 },
              "modes": [ [[200, 400], 0.1, 0.3] ], "filters": [ { "type": "lowpass", "cutoff": [800, 2000] } ] }
          ]
        }
        """;

    [Fact]
    public void Rendering_is_deterministic_by_seed_and_variant()
    {
        // Two separate parses show that the samples depend on the text, not on the instance.
        var a = SoundRecipe.Parse(Knock, "knock.json");
        var b = SoundRecipe.Parse(Knock, "knock.json");
        var first = a.Render(2).Samples.ToArray();

        Assert.Equal(first, b.Render(2).Samples.ToArray());
        // A repeat on an instance that has already rendered fails if random state carries over
        // from one render to the next.
        Assert.Equal(first, a.Render(2).Samples.ToArray());
        Assert.NotEqual(first, a.Render(1).Samples.ToArray());
        Assert.NotEqual(first, a.Render(2, seed: 8).Samples.ToArray());
        // The clip name is the file name without its extension, then the variant number, which
        // counts from 1.
        Assert.Equal("knock_2", a.Render(2).Name);
        Assert.Equal(0.3f, a.Render(1).Length, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Render(4));
    }

    [Fact]
    public void Pattern_steps_sound_at_their_times()
    {
        // 120 bpm, 2 steps a beat: a step every 0.25 s; hits on steps 0, 3 and 4 of each 6-step bar.
        var recipe = SoundRecipe.Parse("""
            { "length": 1.5, "peak": 0, "layers": [ {
                "source": { "type": "osc", "freq": 1000 }, "length": 0.05, "gain": 0.5,
                "pattern": { "bpm": 120, "steps": 2, "notes": "x . . x x ." } } ] }
            """, "beat.json");
        var samples = recipe.Render().Samples.ToArray();
        // Root mean square of the samples between two times in seconds. The window must hold at
        // least one sample, or the division gives NaN.
        double Rms(double from, double to)
        {
            var w = samples.AsSpan((int)(from * 48000), (int)((to - from) * 48000));
            double sum = 0;
            foreach (var s in w) sum += s * s;
            return Math.Sqrt(sum / w.Length);
        }
        // One window per step of the single 1.5 s bar. Each takes 5 ms to 45 ms of the 50 ms
        // sound, so a fade at either edge does not pull the level down.
        double[] steps = Enumerable.Range(0, 6).Select(i => Rms(i * 0.25 + 0.005, i * 0.25 + 0.045)).ToArray();
        // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.354.
        Assert.All(new[] { 0, 3, 4 }, i => Assert.InRange(steps[i], 0.3, 0.4));
        Assert.All(new[] { 1, 2, 5 }, i => Assert.Equal(0, steps[i], 6));
    }

    [Fact]
    public void In_a_loop_a_sounding_past_the_end_wraps_to_the_start()
    {
        var recipe = SoundRecipe.Parse("""
            { "length": 1, "loop": true, "peak": 0, "layers": [ {
                "source": { "type": "osc", "freq": 500 }, "start": 0.9, "length": 0.2 } ] }
            """, "wrap.json");
        var s = recipe.Render().Samples;
        // The sound runs from 0.9 s to 1.1 s in a 1 s clip, so its last 0.1 s must land on 0 to
        // 0.1 s. The window stays inside that tail.
        Assert.True(MaxAbs(s[(int)(0.02 * 48000)..(int)(0.08 * 48000)]) > 0.5f);
        // Between the wrapped tail and the start at 0.9 s there must be near silence, which rules
        // out a sound that simply fills the clip.
        Assert.True(MaxAbs(s[(int)(0.2 * 48000)..(int)(0.8 * 48000)]) < 1e-3f);
    }

    /// <summary>The recipes of content/sounds (the variant references beside them name one variant each).</summary>
    public static TheoryData<string> ContentRecipes()
    {
        var data = new TheoryData<string>();
        foreach (var f in TestClips.ContentRecipeFiles()) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ContentRecipes))]
    public void Every_game_recipe_renders_audible_clean_and_seamless_when_looping(string file)
    {
        var recipe = SoundRecipe.Load(Path.Combine(TestClips.SoundsFolder, file));
        for (int v = 1; v <= recipe.Variants; v++)
        {
            var clip = recipe.Render(v);
            var s = clip.Samples;
            Assert.Equal(recipe.Length, clip.Length, 3);
            // The finite check is needed beside the range check: a NaN compares false with 1 and
            // would pass it.
            foreach (var x in s)
                if (!float.IsFinite(x) || Math.Abs(x) > 1f) Assert.Fail($"{clip.Name}: sample {x}");
            // The lower bound is what makes a clip count as audible; an all-zero render fails
            // here.
            Assert.InRange(MaxAbs(s), 0.3f, 1f);
            if (!recipe.Loop) continue;
            // The step from the last frame to the first is no bigger than ordinary steps inside the clip.
            for (int c = 0; c < clip.Channels; c++)
            {
                var steps = new float[clip.Frames - 1];
                for (int i = 1; i < clip.Frames; i++) steps[i - 1] = Math.Abs(clip.GetSample(i, c) - clip.GetSample(i - 1, c));
                Array.Sort(steps);
                float seam = Math.Abs(clip.GetSample(0, c) - clip.GetSample(clip.Frames - 1, c));
                // The limit is the 99.9th percentile, not the largest step, so one click inside
                // the clip cannot excuse a click at the seam. With 48000 frames there are 47999
                // steps and the index is 47951, which leaves 47 steps above it.
                Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"{clip.Name} channel {c}: seam step {seam}");
            }
        }
    }

    [Fact]
    public void The_game_has_the_sounds_it_asks_for()
    {
        var names = TestClips.ContentRecipeFiles().Select(SoundRecipe.NameOf).ToHashSet();
        string[] needed =
        [
            "footstep_rock", "footstep_dirt", "footstep_metal", "footstep_wood", "jump", "land", "door_creak", "door_slam",
            "lock_click", "unlock", "drawer_slide", "paper_rustle", "lever_clunk", "gear_grind_loop", "guardian_step",
            "guardian_growl", "guardian_shout", "guardian_scream", "chase_song", "ambience_hollow", "ambience_tunnels",
            "ambience_shaft", "ambience_ending", "water_drip", "wind_loop", "tv_hum", "radio_beep", "ui_click",
        ];
        // Recipes beyond this list are allowed; the names missing from content are gathered first,
        // so one failure reports them all.
        var missing = needed.Where(n => !names.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }

    public static TheoryData<string, string> BadRecipes => new()
    {
        { """{ "length": 1, "layers": [ { "sorce": {} } ] }""", "$.layers[0].sorce: unknown field" },
        { """{ "layers": [] }""", "$: missing field 'length'" },
        { """{ "length": 1, "layers": [] }""", "$.layers: needs at least one layer" },
        { """{ "length": 1, "layers": [ { "source": { "type": "osc", "freq": [900, 100] } } ] }""", "$.layers[0].source.freq: a range is [min, max] with min <= max" },
        { """{ "length": 1, "layers": [ { "source": { "type": "noise", "color": "purple" } } ] }""", "$.layers[0].source.color: 'purple' is not one of: white, pink, brown" },
        { """{ "length": 1, "layers": [ { "source": { "type": "noise" }, "filters": [ { "type": "lowpass", "cutoff": 99999 } ] } ] }""", "$.layers[0].filters[0].cutoff: 99999 is outside 5..24000" },
        { """{ "length": 1, "layers": [ { "source": { "type": "noise", "freq": 3 } } ] }""", "$.layers[0].source.freq: unknown field" },
        { """{ "length": 1, "layers": [ { "source": { "type": "osc" }, "pattern": { "bpm": 90, "notes": "A2 H7" } } ] }""", "$.layers[0].pattern.notes: 'H7' is not a note" },
        { """{ "length": 1, "layers": [ { "source": { "type": "noise" }, "envelope": { "type": "decay" } } ] }""", "a 'decay' envelope needs 'decay'" },
        { "{ \"length\": 1,\n  \"layers\": [ }", "line 2, column" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void Bad_recipes_are_refused_naming_the_file_and_the_json_path(string json, string expected)
    {
        var e = Assert.Throws<SoundFileException>(() => SoundRecipe.Parse(json, "sounds/bad.json"));
        Assert.StartsWith("sounds/bad.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Largest absolute sample, 0 for an empty span. Math.Max passes a NaN on, so a NaN sample
    /// makes the result NaN.
    /// </summary>
    private static float MaxAbs(ReadOnlySpan<float> s)
    {
        float m = 0;
        foreach (var x in s) m = Math.Max(m, Math.Abs(x));
        return m;
    }
}
