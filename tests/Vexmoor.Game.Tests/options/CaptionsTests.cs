/*
 * Checks the on-screen sound captions: which side of the view they name, how they fade, when they
 * go, and the language they are written in. Most tests call Room for a bare scene with a player at
 * the origin, start a sound with SoundAt, then step the rig so the captions can pick it up. They
 * read the result from Captions.Shown, and in places from the row object itself. Two longer tests
 * load authored scenes and sample the captions over many frames. The caller owns the rig that Room
 * returns and disposes it.
 */
using System.Numerics;
using Vexmoor.Platform;
using Xunit;

namespace Vexmoor.Game.Tests;

public class CaptionsTests
{
    /// <summary>A player at the origin looking along +Z, the captions under a canvas, captions switched on.</summary>
    private static (GameRig Rig, Captions Captions) Room(bool captionsOn = true)
    {
        var rig = GameRig.Build(scene =>
        {
            // The collider is 1 high and centred at -0.5, so its top lies at y = 0, where the
            // player is spawned.
            var floor = scene.CreateObject("Floor");
            floor.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent(new BoxCollider { Size = new Vector3(60, 1, 60) });
            var canvas = scene.CreateObject("HUD");
            canvas.AddComponent(new Canvas { MatchWidthOrHeight = 1f });
            canvas.AddComponent<UiRect>();
        });
        rig.SpawnPlayer(Vector3.Zero);
        // The HUD canvas has to exist before this line, since the captions template is
        // instantiated as its child.
        rig.Engine.Instantiate(rig.Engine.Assets.Load<Template>("templates/ui/Captions.template.json"), rig.Object("HUD"));
        // The switch is set after the captions are in the scene, so they have to follow the
        // setting live. The two steps that follow let them start and see it.
        GameSettings.For(rig.Engine).Get<ToggleSetting>(GameSettings.CaptionsKey).Value = captionsOn;
        rig.Step(2);
        return (rig, rig.Find<Captions>());
    }

    /// <summary>
    /// Starts a one-shot at a point in the world and hands back its source. PlayOnStart is off, so
    /// the one-shot is the sound that plays. The 40 m range is wider than any distance used here,
    /// which leaves the cut-off to the caption's own range.
    /// </summary>
    private static AudioSource SoundAt(GameRig rig, Vector3 position, string clip = "sounds/guardian_step_1.sound.json")
    {
        var obj = rig.Scene.CreateObject("Source " + position);
        obj.Position = position;
        var source = (AudioSource)obj.AddComponent(new AudioSource { PlayOnStart = false, SpatialBlend = 1f, MaxDistance = 40f });
        source.PlayOneShot(rig.Engine.Audio.Sounds.Load(clip));
        return source;
    }

    /// <summary>
    /// Positions are relative to a player at the origin facing +Z, so the angle from the view is
    /// atan2(x, z). That gives about -81° for the left case, 81° for the right, 175° for behind and
    /// 9° for ahead. The small offsets keep the cases off the exact axes.
    /// </summary>
    public static TheoryData<float, float, CaptionDirection, string> Sides => new()
    {
        { -6f, 1f, CaptionDirection.Left, "« [Heavy footsteps]" },
        { 6f, 1f, CaptionDirection.Right, "[Heavy footsteps] »" },
        { 0.5f, -6f, CaptionDirection.Behind, "[Heavy footsteps] (behind)" },
        { 1f, 6f, CaptionDirection.Ahead, "[Heavy footsteps]" },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_caption_says_which_side_of_the_view_its_sound_is_on(float x, float z, CaptionDirection side, string text)
    {
        var (rig, captions) = Room();
        using var _ = rig;
        SoundAt(rig, new Vector3(x, 1.5f, z));
        rig.Step();
        var shown = Assert.Single(captions.Shown);
        Assert.Equal(side, shown.Direction);
        Assert.Equal(text, shown.Text);
        // The label is read as well as the Shown entry, because the entry could be right while the
        // row on screen was not.
        var line = rig.Object("Caption 0").GetComponent<TextLabel>()!;
        Assert.Equal(text, line.Text);
    }

    [Fact]
    public void The_side_follows_the_view_as_the_player_turns()
    {
        var (rig, captions) = Room();
        using var _ = rig;
        var source = SoundAt(rig, new Vector3(-6f, 1.5f, 0f), "sounds/gear_grind_loop.sound.json");
        source.Loop = true;
        rig.Step();
        Assert.Equal(CaptionDirection.Left, captions.Shown[0].Direction);
        // This point lies beyond the source on the same line from the player, so aiming at it
        // turns the view about 90° left and brings the unmoved source from the left to straight
        // ahead.
        rig.AimAt(new Vector3(-10f, 1.5f, 0f));
        rig.Step();
        Assert.Equal(CaptionDirection.Ahead, captions.Shown[0].Direction);
        Assert.Equal("[Gears grind]", captions.Shown[0].Text);
    }

    [Fact]
    public void Captions_fade_with_distance_and_stop_at_their_range()
    {
        var (rig, captions) = Room();
        using var _ = rig;
        // The three sounds lie 2 m, 20 m and 35 m away along the ground. The first should be at
        // full strength, the second partly faded and the third missing, though 35 m is still
        // inside the source's own 40 m.
        SoundAt(rig, new Vector3(0f, 1.5f, 2f));
        SoundAt(rig, new Vector3(0f, 1.5f, -20f), "sounds/door_slam.sound.json");
        SoundAt(rig, new Vector3(0f, 1.5f, 35f), "sounds/lever_clunk.sound.json"); // beyond the lever's 25 m
        rig.Step();
        Assert.Equal(2, captions.Shown.Count);
        // Entries are picked by term, so the test does not depend on the order of the list.
        var near = captions.Shown.Single(c => c.Term == "Caption_GuardianSteps");
        var far = captions.Shown.Single(c => c.Term == "Caption_DoorSlams");
        Assert.Equal(1f, near.Alpha);
        Assert.InRange(far.Alpha, captions.minAlpha, 0.7f);
    }

    [Fact]
    public void A_caption_goes_a_moment_after_its_sound_and_none_shows_while_captions_are_off()
    {
        var (rig, captions) = Room();
        using (rig)
        {
            SoundAt(rig, new Vector3(3f, 1.5f, 3f), "sounds/lock_click.sound.json");
            rig.Step();
            Assert.Single(captions.Shown);
            // The wait has to outlast the click itself as well as the hold after it, hence the 1.5
            // s on top of holdSeconds.
            rig.StepSeconds(captions.holdSeconds + 1.5f);
            Assert.Empty(captions.Shown);
            // The row must still be a child of Captions, merely inactive. If it were destroyed,
            // the lookup would give null and this line would throw.
            Assert.False(rig.Object("Captions").FindChild("Caption 0")!.ActiveSelf);
        }

        var (quiet, off) = Room(captionsOn: false);
        using (quiet)
        {
            SoundAt(quiet, new Vector3(3f, 1.5f, 3f));
            quiet.Step();
            Assert.Empty(off.Shown);
        }
    }

    [Fact]
    public void Captions_are_written_in_the_current_language()
    {
        var (rig, captions) = Room();
        using var _ = rig;
        // The language changes after the captions have started, so the text must be looked up when
        // the caption is written and not kept from start-up.
        rig.Engine.Localizer.CurrentLanguageCode = "pt-BR";
        SoundAt(rig, new Vector3(0.5f, 1.5f, -6f));
        rig.Step();
        Assert.Equal("[Passos pesados] (atrás)", captions.Shown[0].Text);
    }

    [Fact]
    public void The_walker_of_the_test_scene_is_captioned_left_ahead_right_and_behind_as_it_goes_round()
    {
        using var rig = GameRig.Load("OptionsTest");
        GameSettings.For(rig.Engine).Get<ToggleSetting>(GameSettings.CaptionsKey).Value = true;
        rig.Find<OptionsScreen>().Close();
        var captions = rig.Find<Captions>();
        var seen = new List<CaptionDirection>();
        // 1440 steps, which is 24 seconds at sixty steps a second. It must be long enough for the
        // walker to give five changes of side.
        for (int i = 0; i < 60 * 24; i++)
        {
            rig.Step();
            // Frames without a caption are skipped, so a gap between two footsteps on one side
            // does not count as a change.
            if (captions.Shown.Count == 0) continue;
            var d = captions.Shown[^1].Direction;
            // Records a side when it differs from the last one recorded: Left, Left, Ahead, Ahead
            // becomes Left, Ahead.
            if (seen.Count == 0 || seen[^1] != d) seen.Add(d);
        }
        // The fifth entry shows the circle closing on the left again. Later laps are ignored,
        // while fewer than five changes fail the comparison.
        Assert.Equal(new[] { CaptionDirection.Left, CaptionDirection.Ahead, CaptionDirection.Right, CaptionDirection.Behind, CaptionDirection.Left }, seen.Take(5));
    }

    [Fact]
    public void The_guardian_on_its_rounds_is_captioned_with_its_steps_from_more_than_one_side()
    {
        using var rig = GameRig.Load("CaptionsGuardian");
        GameSettings.For(rig.Engine).Get<ToggleSetting>(GameSettings.CaptionsKey).Value = true;
        var captions = rig.Find<Captions>();
        var sides = new HashSet<CaptionDirection>();
        for (int i = 0; i < 60 * 25; i++)
        {
            rig.Step();
            // Other sounds in the scene may be captioned too, so sides are gathered for the
            // footsteps alone. The set drops repeats, and order does not matter.
            foreach (var c in captions.Shown)
                if (c.Term == "Caption_GuardianSteps") sides.Add(c.Direction);
        }
        Assert.True(sides.Count >= 2, $"the steps came only from {string.Join(", ", sides)}");
        Assert.False(rig.Player!.isDead);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Every_caption_rule_names_a_sound_of_the_game_and_a_term_of_both_languages()
    {
        var (rig, captions) = Room();
        using var _ = rig;
        var localizer = rig.Engine.Localizer;
        foreach (var rule in captions.rules)
        {
            // A rule may name one sound file or a numbered family. For guardian_step it is the
            // second form, sounds/guardian_step_1.sound.json, that exists.
            Assert.True(rig.Engine.Content.Exists($"sounds/{rule.clip}.sound.json") || rig.Engine.Content.Exists($"sounds/{rule.clip}_1.sound.json"),
                $"no sound '{rule.clip}'");
            foreach (var code in new[] { "en", "pt-BR" })
            {
                // HasTerm takes just the term and looks in the current language, so the language
                // is switched before asking.
                localizer.CurrentLanguageCode = code;
                Assert.True(localizer.HasTerm(rule.term), $"'{rule.term}' is not in {code}");
            }
        }
        // A rule matches its clip name followed by an underscore and a number. "_2" fits; "_creak"
        // is not a number, and a bare trailing underscore has no number after it.
        Assert.True(new CaptionRule { clip = "door_creak" }.Matches("door_creak_2"));
        Assert.False(new CaptionRule { clip = "door" }.Matches("door_creak"));
        Assert.False(new CaptionRule { clip = "guardian_step" }.Matches("guardian_step_"));
    }
}
