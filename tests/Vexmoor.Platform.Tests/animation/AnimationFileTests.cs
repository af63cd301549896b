/*
 * Tests the animation JSON files from both sides: the controllers in the content folder must load
 * and drive real rigs, and faulty clips or controllers must fail at a precise place. The loading
 * tests go through AnimatorController.Load or an Animator's controllerPath inside a HeadlessHost,
 * then step the host and read poses and states back. The failure tests pass JSON text as bytes
 * straight to the Parse methods and check the file path, JSON path and wording of the
 * AnimationFileException. Apart from the content folder, the tests share no state.
 */
using System.Numerics;
using System.Text;

namespace Vexmoor.Platform.Tests;

public class AnimationFileTests
{
    private static ContentPaths Content => new(ContentPaths.FindContentRoot());

    /// <summary>
    /// Each row lists a controller, its default state, then the parameters and states that must
    /// exist under exactly these names. The lists need not be complete, since an extra name in the
    /// file does not fail the test.
    /// </summary>
    [Theory]
    [InlineData("animations/Guardian.controller.json", "Idle", new[] { "Walk", "Run", "Jumpscare" }, new[] { "Walk", "Run", "Jumpscare" })]
    [InlineData("animations/Creature.controller.json", "Lurk", new[] { "Scare" }, new[] { "Scare" })]
    [InlineData("animations/OverlayEffect.controller.json", "Hidden", new[] { "AlphaEffectStart", "AlphaEffectEnd" }, new[] { "Effect", "Ending" })]
    [InlineData("animations/WakeupCamera.controller.json", "Lying", new string[0], new[] { "Animation Wakeup" })]
    public void Game_controllers_load_with_the_names_the_game_uses(string path, string defaultState, string[] parameters, string[] states)
    {
        var c = AnimatorController.Load(Content, path);
        Assert.Equal(defaultState, c.DefaultState);
        // FindParameter returns an index, so 0 is a valid hit and only a negative result means the
        // name is absent. The name is passed as the assertion message to show which one failed.
        foreach (var p in parameters) Assert.True(c.FindParameter(p) >= 0, p);
        foreach (var s in states) Assert.NotNull(c.GetState(s));
    }

    [Fact]
    public void Guardian_rig_walks_runs_and_jumpscares_from_the_content_files()
    {
        using var host = new HeadlessHost();
        Animator animator = null!;
        SceneObject legL = null!, head = null!;
        host.LoadScene("g", s =>
        {
            // The object names and nesting form the rig that the clips have to move. Renaming a
            // limb here separates it from the curves that name it, and the swing or head checks
            // below would then fail.
            var g = s.CreateObject("Guardian");
            var body = s.CreateObject("Body", g);
            head = s.CreateObject("Head", body);
            s.CreateObject("Jaw", head);
            foreach (var n in new[] { "L", "R" }) s.CreateObject("Forearm" + n, s.CreateObject("Arm" + n, body));
            legL = s.CreateObject("LegL", g);
            s.CreateObject("ShinL", legL);
            s.CreateObject("ShinR", s.CreateObject("LegR", g));
            animator = g.AddComponent<Animator>();
            animator.controllerPath = "animations/Guardian.controller.json";
        });
        host.Step(10);
        Assert.True(animator.IsInState("Idle"));
        animator.SetBool("Walk", true);
        host.Step(30);
        Assert.True(animator.IsInState("Walk"));
        var seen = new List<float>();
        // ToEuler reports a backward swing as an angle just under 360, so -20° reads as 340. That
        // is why one range covers 15 to 30 and the other 330 to 345, which is -30 to -15.
        for (int i = 0; i < 60; i++) { host.Step(1); seen.Add(Rotations.ToEuler(legL.LocalRotation).X); }
        Assert.True(seen.Any(x => x is > 15f and < 30f) && seen.Any(x => x is > 330f and < 345f), "the leg swings both ways");
        animator.SetBool("Run", true);
        host.Step(30);
        Assert.True(animator.IsInState("Run"));
        animator.SetTrigger("Jumpscare");
        host.Step(60);
        Assert.True(animator.IsInState("Jumpscare"));   // held: Run is still set
        Assert.True(head.LocalScale.X > 1.1f);
        animator.SetBool("Run", false);
        animator.SetBool("Walk", false);
        host.Step(60);                                  // the rest of the 1.5 s clip, then a 0.3 s fade
        Assert.True(animator.IsInState("Idle"));
        // Checked last so that it covers the whole run: a warning logged in any of the states
        // visited above fails the test.
        Assert.Empty(host.LogTexts(LogLevel.Warning));
    }

    [Fact]
    public void Wakeup_moves_the_camera_from_the_ground_to_standing_in_six_seconds()
    {
        using var host = new HeadlessHost();
        Animator animator = null!;
        SceneObject cam = null!;
        host.LoadScene("w", s =>
        {
            // The Animator sits on the camera itself, so the clip moves its own object. Heights
            // are read as LocalPosition, relative to WakeupSpot.
            cam = s.CreateObject("AnimationCamera", s.CreateObject("WakeupSpot"));
            animator = cam.AddComponent<Animator>();
            animator.controllerPath = "animations/WakeupCamera.controller.json";
        });
        host.Step(5);
        Assert.True(cam.LocalPosition.Y < 0.3f);
        animator.Play("Animation Wakeup");
        host.StepSeconds(3.4f);
        Assert.InRange(cam.LocalPosition.Y, 0.8f, 1.0f);
        // 3.4 s plus 2.7 s is 6.1 s, just past the six-second clip, so the checks below see the
        // final pose being held and a normalized time of at least 1.
        host.StepSeconds(2.7f);
        Assert.Equal(1.65f, cam.LocalPosition.Y, 2);
        Assert.True(Rotations.Angle(cam.LocalRotation, Quaternion.Identity) < 0.5f);
        Assert.True(animator.GetCurrentState().NormalizedTime >= 1f);
    }

    /// <summary>
    /// Each row holds one mistake and the JSON path expected for it. The path points at the
    /// offending element: with key times 1 then 0.5, the second key is blamed, so the path ends in
    /// keys[1]. A missing member is reported under its own name, as with channel, and text that
    /// breaks off is reported at the last property reached.
    /// </summary>
    [Theory]
    [InlineData("{ \"curves\": [ { \"path\": \"A\", \"property\": \"rotation.q\", \"keys\": [[0, 1]] } ] }", "$.curves[0].property", "not a clip property")]
    [InlineData("{ \"curves\": [ { \"property\": \"position\", \"keys\": [[0, 1]] } ] }", "$.curves[0].keys[0]", "expected [time, x, y, z]")]
    [InlineData("{ \"curves\": [ { \"property\": \"scale.x\", \"keys\": [[1, 1], [0.5, 2]] } ] }", "$.curves[0].keys[1]", "key times must increase")]
    [InlineData("{ \"curves\": [ { \"property\": \"float\", \"keys\": [[0, 1]] } ] }", "$.curves[0].channel", "missing")]
    [InlineData("{ \"curves\": [], \"lenght\": 2 }", "$.lenght", "unknown property")]
    [InlineData("{ \"curves\": [ { \"property\": \"rotation.x\", \"keys\": [[0, 1]] }, { \"property\": \"quaternion.w\", \"keys\": [[0, 1]] } ] }", "$.curves[1]", "both as Euler angles and as a quaternion")]
    [InlineData("{ \"curves\": [ ", "$.curves", "invalid JSON")]
    public void Bad_clips_name_the_file_and_place(string json, string where, string problem)
    {
        // The JSON comes from memory, and the path given here must come back unchanged in
        // FilePath.
        var e = Assert.Throws<AnimationFileException>(() => AnimationClip.Parse(Encoding.UTF8.GetBytes(json), "animations/Bad.anim.json"));
        Assert.Equal("animations/Bad.anim.json", e.FilePath);
        Assert.Equal(where, e.JsonPath);
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// Covers faults between parts of a controller as well as within one: transitions to unknown
    /// states, conditions that do not fit the parameter's type, duplicate names and clip
    /// references. In the last row the clip's own error, with its file and path, is carried inside
    /// the controller's message, while JsonPath still points at the state that named the clip.
    /// </summary>
    [Theory]
    [InlineData("{ \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"from\": \"A\", \"to\": \"B\", \"conditions\": [] } ] }", "$.transitions[0]", "unknown state 'B'")]
    [InlineData("{ \"parameters\": [ { \"name\": \"Go\", \"type\": \"bool\" } ], \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"from\": \"A\", \"to\": \"A\", \"conditions\": [ { \"param\": \"Go\", \"greater\": 1 } ] } ] }", "$.transitions[0]", "does not suit Bool")]
    [InlineData("{ \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"from\": \"*\", \"to\": \"A\", \"conditions\": [ { \"param\": \"Nope\" } ] } ] }", "$.transitions[0]", "undeclared parameter 'Nope'")]
    [InlineData("{ \"parameters\": [ { \"name\": \"T\", \"type\": \"int\" } ], \"states\": [ { \"name\": \"A\" } ] }", "$.parameters[0].type", "not a parameter type")]
    [InlineData("{ \"states\": [ { \"name\": \"A\" }, { \"name\": \"A\" } ] }", "$.states[1]", "declared twice")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"clip\": \"../secrets.json\" } ] }", "$.states[0].clip", "leaves the content folder")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"clip\": \"animations/Missing.anim.json\" } ] }", "$.states[0].clip", "animations/Missing.anim.json: $: file not found")]
    public void Bad_controllers_name_the_file_and_place(string json, string where, string problem)
    {
        // Content is passed because states refer to clips by path, and the last two rows fail
        // while such a path is being resolved.
        var e = Assert.Throws<AnimationFileException>(() => AnimatorController.Parse(Encoding.UTF8.GetBytes(json), "animations/Bad.controller.json", Content));
        Assert.Equal(where, e.JsonPath);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Animator_with_a_broken_controller_file_logs_it_and_stays_still()
    {
        using var host = new HeadlessHost();
        Animator animator = null!;
        host.LoadScene("b", s =>
        {
            animator = s.CreateObject("Thing").AddComponent<Animator>();
            animator.controllerPath = "animations/NoSuch.controller.json";
        });
        host.Step(2);
        // A load failure must not escape from Step. It leaves Controller null and is reported only
        // through the error log, which has to name both the file and the reason.
        Assert.Null(animator.Controller);
        Assert.Contains(host.LogTexts(LogLevel.Error), t => t.Contains("animations/NoSuch.controller.json") && t.Contains("file not found"));
    }
}
