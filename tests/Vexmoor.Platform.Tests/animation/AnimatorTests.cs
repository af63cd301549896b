/*
 * Tests the Animator's playback rules with controllers and clips built in code, so that every
 * expected angle can be worked out by hand. Most tests take a controller, let Rig place it on a
 * small object tree in a HeadlessHost, change parameters or call Play or CrossFade, then step by
 * Dt and read the arm's pitch. A state or fade entered by a step is sampled at time zero on that
 * step, so n steps after a change show (n - 1) × Dt of progress. The nested components stand at
 * the receiving end of float, alpha and event tracks.
 */
using System.Numerics;
using System.Text;

namespace Vexmoor.Platform.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Fifty steps make one second. The step counts and the expected angles in the tests are worked
    /// out from this value, so changing it breaks them.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>Idle holds the arm at 0°, Walk swings it from 40° to −40° over a second, Attack (trigger) raises it to 90°.</summary>
    private static AnimatorController SwingController(float fade = 0.2f)
    {
        // Idle keys the arm at 0° instead of leaving it unkeyed, so fades to and from Idle blend
        // with a known angle.
        var idle = new AnimationClip("Idle", 1f, loop: true).Add("ArmL", ClipProperty.EulerX, ClipInterpolation.Linear, (0f, 0f), (1f, 0f));
        var walk = new AnimationClip("Walk", 1f, loop: true).Add("ArmL", ClipProperty.EulerX, ClipInterpolation.Linear, (0f, 40f), (1f, -40f));
        var attack = new AnimationClip("Attack", 0.5f).Add("ArmL", ClipProperty.EulerX, ClipInterpolation.Linear, (0f, 90f), (0.5f, 90f));
        // A null source state lets Attack be entered from any state. The way back has no
        // conditions and depends on exit time alone: ExitTime 1 is the end of the 0.5 s clip, and
        // zero duration makes it a cut.
        return new AnimatorController("Swing")
            .AddParameter("Walk", AnimatorParameterType.Bool)
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddParameter("Attack", AnimatorParameterType.Trigger)
            .AddState("Idle", idle)
            .AddState("Walk", walk)
            .AddState("Attack", attack)
            .AddTransition("Idle", "Walk", fade, AnimatorCondition.True("Walk"))
            .AddTransition("Walk", "Idle", fade, AnimatorCondition.False("Walk"))
            .AddTransition(null, "Attack", 0f, AnimatorCondition.Trigger("Attack"))
            .AddTransition(new AnimatorTransition("Attack", "Idle", Array.Empty<AnimatorCondition>()) { HasExitTime = true, ExitTime = 1f, Duration = 0f });
    }

    /// <summary>
    /// Builds Guardian/Body/ArmL with the Animator on Guardian. The clips name just "ArmL", so they
    /// also rely on the target being found below the direct children. The caller owns the returned
    /// host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, SceneObject Arm) Rig(AnimatorController controller)
    {
        var host = new HeadlessHost();
        Animator animator = null!;
        SceneObject arm = null!;
        host.LoadScene("anim", s =>
        {
            var root = s.CreateObject("Guardian");
            arm = s.CreateObject("ArmL", s.CreateObject("Body", root));
            // No clip keys position, so this value must survive all playback. The cross-fade test
            // compares against it.
            arm.LocalPosition = new Vector3(0.3f, 1.4f, 0f);
            animator = root.AddComponent<Animator>();
            animator.Controller = controller;
        });
        return (host, animator, arm);
    }

    private static float Pitch(SceneObject o)
    {
        float x = Rotations.ToEuler(o.LocalRotation).X;
        // Folds 0 to 360 into the range above -180 up to 180, so 340 becomes -20 and angles on
        // either side of zero can be compared and averaged.
        return x > 180f ? x - 360f : x;
    }

    [Fact]
    public void Bool_parameter_cross_fades_into_walk_and_back()
    {
        var (host, animator, arm) = Rig(SwingController(fade: 0.2f));
        using var _ = host;
        host.Step(5, Dt);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(0f, Pitch(arm), 3);

        animator.SetBool("Walk", true);
        host.Step(1, Dt);                      // transition taken this frame, fade starts at weight 0
        Assert.True(animator.IsInTransition);
        Assert.Equal("Walk", animator.GetNextState().Name);
        host.Step(5, Dt);                      // 0.1 s into a 0.2 s fade: half of Walk's 40 − 8 = 32° at 0.1 s
        Assert.Equal(16f, Pitch(arm), 0);
        host.Step(5, Dt);
        Assert.True(animator.IsInState("Walk"));
        Assert.False(animator.IsInTransition);
        // Walk's clock started with the fade, not at its end, so after the 0.2 s fade the clip is
        // already 0.2 s in: 40 - 16 = 24°.
        Assert.Equal(40f - 80f * 0.2f, Pitch(arm), 0);

        animator.SetBool("Walk", false);
        // One step takes the transition, ten cover the 0.2 s fade, and one is to spare.
        host.Step(12, Dt);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(0f, Pitch(arm), 3);
        Assert.Equal(new Vector3(0.3f, 1.4f, 0f), arm.LocalPosition); // unkeyed values keep the rest pose
    }

    [Fact]
    public void Trigger_fires_its_transition_once_and_is_used_up()
    {
        var (host, animator, arm) = Rig(SwingController());
        using var _ = host;
        host.Step(2, Dt);
        animator.SetTrigger("Attack");
        // A pending trigger reads as true through GetBool until a transition consumes it, which is
        // how the test sees it being used up.
        Assert.True(animator.GetBool("Attack"));
        // The transition has no fade, so a single step both enters Attack and shows its full 90°
        // pose.
        host.Step(1, Dt);
        Assert.True(animator.IsInState("Attack"));
        Assert.False(animator.GetBool("Attack"));
        Assert.Equal(90f, Pitch(arm), 2);

        int attackFrames = 0;
        // 60 steps are 1.2 s, more than twice the clip. Attack should fill about 0.5 / 0.02 = 25
        // of them, with one frame of leeway each way.
        for (int i = 0; i < 60; i++)
        {
            host.Step(1, Dt);
            if (animator.IsInState("Attack")) attackFrames++;
        }
        // 0.5 s clip, exit at its end, then it stays in Idle: the used-up trigger does not fire again.
        Assert.InRange(attackFrames, 24, 26);
        Assert.True(animator.IsInState("Idle"));

        animator.SetTrigger("Attack");
        // Withdrawn before any step has run, so no transition gets to see the trigger.
        animator.ResetTrigger("Attack");
        host.Step(3, Dt);
        Assert.True(animator.IsInState("Idle"));
    }

    [Theory]
    [InlineData(0.5f, 0.4f, "Fast")]   // greater than 0.4
    [InlineData(0.2f, 0.4f, "Slow")]   // neither: stays
    [InlineData(0.05f, 0.4f, "Still")]
    public void Float_conditions_pick_the_state(float speed, float fastAbove, string expected)
    {
        // No default state is named, so the first one added, Slow, is where the Animator starts.
        // States without a clip are enough here because only the state logic is tested. A speed of
        // 0.2 lies between the limits 0.1 and 0.4 and meets neither condition.
        var c = new AnimatorController("Speeds")
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddState("Slow", null).AddState("Fast", null).AddState("Still", null)
            .AddTransition("Slow", "Fast", 0f, AnimatorCondition.Greater("Speed", fastAbove))
            .AddTransition("Slow", "Still", 0f, AnimatorCondition.Less("Speed", 0.1f));
        var (host, animator, _) = Rig(c);
        using var _h = host;
        animator.SetFloat("Speed", speed);
        host.Step(2, Dt);
        Assert.Equal(expected, animator.CurrentStateName);
        Assert.Equal(speed, animator.GetFloat("Speed"));
    }

    [Fact]
    public void Play_restarts_a_state_from_its_start_and_clips_loop_or_hold()
    {
        var (host, animator, arm) = Rig(SwingController());
        using var _ = host;
        animator.Play("Walk");
        host.Step(1, Dt);
        Assert.Equal(40f, Pitch(arm), 2);      // sampled at its start on the first frame
        host.Step(25, Dt);                    // 0.5 s in
        Assert.Equal(0f, Pitch(arm), 1);
        Assert.Equal(0.5f, animator.NormalizedTime, 2);
        // The pose wraps round while NormalizedTime keeps counting passes, so 1.5 means the middle
        // of the second pass.
        host.Step(50, Dt);                    // 1.5 s: looped round to the middle again
        Assert.Equal(0f, Pitch(arm), 1);
        Assert.Equal(1.5f, animator.NormalizedTime, 2);

        // Walk is already playing, so this checks that Play rewinds the current state and does not
        // ignore the call.
        animator.Play("Walk");
        host.Step(1, Dt);
        Assert.Equal(40f, Pitch(arm), 2);

        // Starts a quarter of the way into the clip: 40 - 80 × 0.25 = 20°.
        animator.Play("Walk", 0.25f);
        host.Step(1, Dt);
        Assert.Equal(20f, Pitch(arm), 1);
    }

    [Fact]
    public void Any_state_transition_interrupting_a_fade_starts_from_the_pose_reached()
    {
        var (host, animator, arm) = Rig(SwingController(fade: 0.4f));
        using var _ = host;
        host.Step(1, Dt);
        animator.SetBool("Walk", true);
        // The first step starts the fade at weight 0 and ten more cover 0.2 s of its 0.4 s. Walk
        // is then at 24°, so the half blend with Idle gives about 12°.
        host.Step(11, Dt);                    // halfway through the fade
        float before = Pitch(arm);
        Assert.InRange(before, 10f, 30f);
        // The interruption is a direct CrossFade call. Its first step has weight 0 and must
        // therefore still show nearly the pose reached so far.
        animator.CrossFade("Attack", 0.5f);
        host.Step(1, Dt);
        Assert.InRange(Pitch(arm) - before, 0f, 5f);  // no jump to either end
        // 0.24 s of 0.5 s is a weight of 0.48, so from 12° the arm reaches about 49°, inside the
        // 6° allowed around the midpoint of 51°.
        host.Step(12, Dt);                    // about halfway from that pose to Attack's 90°
        Assert.InRange(Pitch(arm), (before + 90f) / 2f - 6f, (before + 90f) / 2f + 6f);
    }

    private sealed class Glow : Component, IAnimatableFloat
    {
        /// <summary>
        /// Lies outside the clip's 0 to 1 range, so an untouched rest value cannot be mistaken for
        /// an animated one.
        /// </summary>
        public float Intensity = 2f;
        /// <summary>
        /// Answers -1 for names it does not own. "alpha" is such a name, so that track has to reach
        /// the Fade component on the same object.
        /// </summary>
        public int FindFloatChannel(string name) => name == "intensity" ? 0 : -1;
        public float GetFloatChannel(int channel) => Intensity;
        public void SetFloatChannel(int channel, float value) => Intensity = value;
    }

    private sealed class Fade : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    private sealed class Steps : Component, IAnimationEventReceiver
    {
        /// <summary>
        /// Repeats are kept, so the list shows how many times an event arrived and not merely that
        /// it did.
        /// </summary>
        public readonly List<string> Heard = new();
        public void OnAnimationEvent(string name) => Heard.Add(name);
    }

    [Fact]
    public void Float_channels_and_alpha_targets_are_keyed_and_events_arrive_once_per_pass()
    {
        var clip = new AnimationClip("Pulse", 1f, loop: true)
            .AddFloat("Lamp", "intensity", AnimationClip.MakeCurve(new[] { (0f, 0f), (1f, 1f) }, ClipInterpolation.Linear))
            .AddFloat("Lamp", "alpha", AnimationClip.MakeCurve(new[] { (0f, 1f), (1f, 0f) }, ClipInterpolation.Linear))
            .AddEvent(0.5f, "Half");
        var c = new AnimatorController("Lamp").AddState("Rest", null).AddState("Pulse", clip);
        using var host = new HeadlessHost();
        Glow glow = null!;
        Fade fade = null!;
        Steps steps = null!;
        Animator animator = null!;
        host.LoadScene("lamp", s =>
        {
            var root = s.CreateObject("Root");
            var lamp = s.CreateObject("Lamp", root);
            glow = lamp.AddComponent<Glow>();
            fade = lamp.AddComponent<Fade>();
            animator = root.AddComponent<Animator>();
            steps = root.AddComponent<Steps>();
            animator.Controller = c;
        });
        host.Step(2, Dt);
        Assert.Equal(2f, glow.Intensity);     // Rest keys nothing: rest value
        animator.Play("Pulse");
        host.Step(26, Dt);                    // 0.5 s of play
        Assert.Equal(0.5f, glow.Intensity, 2);
        Assert.Equal(0.5f, fade.Alpha, 2);
        // 136 steps since Play give 2.7 s, which passes the event at 0.5, 1.5 and 2.5 s. One long
        // run of steps also shows that looping neither drops nor doubles an event.
        host.Step(110, Dt);                   // 2.7 s of play in all
        Assert.Equal(new[] { "Half", "Half", "Half" }, steps.Heard);
    }

    [Fact]
    public void Unknown_names_are_warned_once_and_ignored()
    {
        var (host, animator, _) = Rig(SwingController());
        using var _h = host;
        // The repeated misspelling must produce a single warning, so a faulty call made every
        // frame does not flood the log.
        for (int i = 0; i < 3; i++) animator.SetBool("Wlak", true);
        animator.SetTrigger("Walk");          // a bool, not a trigger
        animator.Play("Nowhere");
        host.Step(2, Dt);
        var warnings = host.LogTexts(LogLevel.Warning).ToList();
        Assert.Single(warnings, w => w == "Animator on 'Guardian' has no parameter 'Wlak'.");
        Assert.Contains("Animator on 'Guardian': parameter 'Walk' is a Bool, not a Trigger.", warnings);
        Assert.Contains("Animator on 'Guardian' has no state 'Nowhere'.", warnings);
        // Also shows that the refused SetTrigger did not switch the Walk bool on, since that would
        // have started the transition to Walk.
        Assert.True(animator.IsInState("Idle"));
    }
}
