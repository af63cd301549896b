/*
 * Checks the timing and end state of the three overlay effects a PanelAlphaManager runs: a flash
 * on interaction, a chase pulse and a sequence of timed alpha segments. Most tests build a
 * Fixture, note the time, start an effect, then step the rig to set moments and compare the alpha
 * with a table of expected values. The others cover stopping, refused setups and the fallback to a
 * canvas group on the manager's own object. Each Fixture owns its rig, so a test must dispose it.
 */
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Overlay;

public class PanelAlphaManagerTests
{
    /// <summary>
    /// A check lands on the first frame at or past its time, so the alpha may be a little ahead of
    /// the table. At 60 frames a second a 1 s fade moves about 0.017 a frame and the 0.5 s chase
    /// fade about 0.033, both within this margin.
    /// </summary>
    private const float Tolerance = 0.04f;

    /// <summary>A manager with its three overlays on objects of their own, hidden, and an animator hearing its triggers.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly GameRig Rig;
        public PanelAlphaManager Manager = null!;
        public CanvasGroup Flash = null!, Chase = null!, Effect = null!;
        public Animator Animator = null!;

        /// <summary>
        /// The configure callback runs before the manager is added to its object, so a test can
        /// replace groups or segment arrays before the component joins the scene.
        /// </summary>
        public Fixture(Action<PanelAlphaManager>? configure = null)
        {
            Rig = GameRig.Build(scene =>
            {
                Flash = Overlay(scene, "Flash");
                Chase = Overlay(scene, "Chase");
                Effect = Overlay(scene, "Effect");
                var user = scene.CreateObject("Shrine");
                Animator = user.AddComponent<Animator>();
                Animator.Controller = TriggerController();
                Manager = new PanelAlphaManager { interactionCanvasGroup = Flash, chaseCanvasGroup = Chase, animationCanvasGroup = Effect, animationController = Animator };
                configure?.Invoke(Manager);
                user.AddComponent(Manager);
            });
        }

        private static CanvasGroup Overlay(Scene scene, string name)
        {
            var obj = scene.CreateObject(name);
            var group = obj.AddComponent<CanvasGroup>();
            // Starts inactive, so that an active overlay later shows that the effect itself
            // switched it on.
            obj.SetActive(false);
            return group;
        }

        public double Now => Rig.Engine.Time.TimeAsDouble;

        /// <summary>Steps frames until <paramref name="seconds"/> have passed since <paramref name="from"/>.</summary>
        public void StepTo(double from, double seconds)
        {
            while (Now < from + seconds - 1e-6) Rig.Step();
        }

        /// <summary>
        /// Reaches the manager through its object and IInteractable, not by a direct call to its
        /// method.
        /// </summary>
        public void Use() => Manager.Object.Send<IInteractable>(i => i.Interaction());

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Both transitions have no source state and no duration, so a trigger moves the animator from
    /// whichever state it is in. The state it rests in therefore tells what fired last: Idle for
    /// nothing, Effect for the start trigger, Ended for the end trigger.
    /// </summary>
    private static AnimatorController TriggerController() =>
        new AnimatorController("Overlay")
            .AddParameter("AlphaEffectStart", AnimatorParameterType.Trigger)
            .AddParameter("AlphaEffectEnd", AnimatorParameterType.Trigger)
            .AddState("Idle", new AnimationClip("Idle", 1f, loop: true))
            .AddState("Effect", new AnimationClip("Effect", 1f, loop: true))
            .AddState("Ended", new AnimationClip("Ended", 1f, loop: true))
            .AddTransition(null, "Effect", 0f, AnimatorCondition.Trigger("AlphaEffectStart"))
            .AddTransition(null, "Ended", 0f, AnimatorCondition.Trigger("AlphaEffectEnd"));

    [Fact]
    public void The_flash_waits_fades_in_holds_fades_out_and_hides_and_a_second_use_restarts_it()
    {
        using var f = new Fixture();
        var flash = f.Flash;
        double t0 = f.Now;
        f.Use();
        Assert.True(flash.Object.ActiveSelf);
        // The object is active during the 2 s wait, so only its alpha of 0 keeps it from showing.
        Assert.Equal(0f, flash.Alpha);

        // (seconds after the use, alpha) with the defaults: 2 s hidden, 1 s in, 6 s full, 1 s out.
        foreach (var (at, alpha) in new[] { (1.9, 0f), (2.5, 0.5f), (3.05, 1f), (5.0, 1f) })
        {
            f.StepTo(t0, at);
            Assert.True(Math.Abs(flash.Alpha - alpha) < Tolerance, $"at {at} s alpha {flash.Alpha}, expected {alpha}");
        }

        // Used again 5 s later: back to 0 at once and the whole sequence from the start; the first one no longer hides it.
        double t1 = f.Now;
        f.Use();
        Assert.Equal(0f, flash.Alpha);
        // The first run would have faded out from 9 to 10 s after its own start, which is 4 to 5 s
        // into this one. Full alpha at 5.2 s with the object still active shows that it was
        // cancelled. The fade-out of the second run starts at 2 + 1 + 6 = 9 s, so 9.5 s is halfway
        // down.
        foreach (var (at, alpha) in new[] { (1.9, 0f), (2.5, 0.5f), (5.2, 1f), (9.5, 0.5f) })
        {
            f.StepTo(t1, at);
            Assert.True(flash.Object.ActiveSelf, $"hidden at {at} s after the second use");
            Assert.True(Math.Abs(flash.Alpha - alpha) < Tolerance, $"at {at} s after the second use alpha {flash.Alpha}, expected {alpha}");
        }
        f.StepTo(t1, 10.1);
        Assert.False(flash.Object.ActiveSelf);
        Assert.Equal(0f, flash.Alpha, 3);
        Assert.Empty(f.Rig.Errors);
    }

    [Fact]
    public void The_chase_pulse_fades_in_then_swings_between_full_and_its_low_point_until_stopped()
    {
        using var f = new Fixture();
        var chase = f.Chase;
        double t0 = f.Now;
        f.Manager.StartEnemyChaseEffect();
        Assert.True(chase.Object.ActiveSelf);

        // The fade-in reaches 1 at 0.5 s, then each half swing between 1 and 0.5 takes another 0.5
        // s. The lows fall at 1, 2 and 3 s and the highs at 1.5 and 2.5 s, so 2.25 s is halfway
        // up, at 0.75.
        foreach (var (at, alpha) in new[] { (0.25, 0.5f), (0.5, 1f), (1.0, 0.5f), (1.5, 1f), (2.25, 0.75f), (3.0, 0.5f) })
        {
            f.StepTo(t0, at);
            Assert.True(Math.Abs(chase.Alpha - alpha) < Tolerance, $"at {at} s alpha {chase.Alpha}, expected {alpha}");
        }

        f.Manager.StopEnemyChaseEffect();
        // Stopping leaves the alpha where it was instead of resetting it. The exact comparison a
        // second later shows that no tween is still driving it.
        float stoppedAt = chase.Alpha;
        f.Rig.StepSeconds(1f);
        Assert.False(chase.Object.ActiveSelf);
        Assert.Equal(stoppedAt, chase.Alpha);
    }

    [Fact]
    public void Stopping_the_chase_during_its_fade_in_hides_it_but_a_pulse_still_starts_and_the_next_stop_kills_it()
    {
        using var f = new Fixture();
        var chase = f.Chase;
        double t0 = f.Now;
        f.Manager.StartEnemyChaseEffect();
        f.StepTo(t0, 0.2);
        // At 0.2 s the fade-in is still running and the pulse has not begun, so this stop hides
        // the object but leaves the alpha moving.
        f.Manager.StopEnemyChaseEffect();
        Assert.False(chase.Object.ActiveSelf);

        // The fade-in runs on to 1 at 0.5 s, then the pulse takes the hidden overlay down towards 0.5.
        f.StepTo(t0, 0.5);
        Assert.True(Math.Abs(chase.Alpha - 1f) < Tolerance, $"fade-in ended at {chase.Alpha}");
        // A quarter second into the first downward half swing of 0.5 s: 1 - 0.5 × 0.5 = 0.75.
        f.StepTo(t0, 0.75);
        Assert.True(Math.Abs(chase.Alpha - 0.75f) < Tolerance, $"no pulse after the fade-in: alpha {chase.Alpha}");
        Assert.False(chase.Object.ActiveSelf);

        // Now the pulse itself is running, so this stop ends it and the alpha stays put.
        f.Manager.StopEnemyChaseEffect();
        float killedAt = chase.Alpha;
        f.Rig.StepSeconds(1f);
        Assert.Equal(killedAt, chase.Alpha);
    }

    [Fact]
    public void The_default_segments_fade_to_0_then_to_half_bracketed_by_the_start_and_end_triggers()
    {
        using var f = new Fixture();
        var effect = f.Effect;
        double t0 = f.Now;
        f.Manager.StartAnimationEffect();
        Assert.True(effect.Object.ActiveSelf);
        Assert.Equal(1f, effect.Alpha);
        // The animator takes the trigger when a frame is stepped, so its state is read only after
        // one.
        f.Rig.Step();
        Assert.True(f.Animator.IsInState("Effect"));

        // The first segment goes from 1 to 0 in 1.5 s and the second from 0 to 0.5 in the next 2
        // s, so 2.5 s is halfway through the second, at 0.25.
        foreach (var (at, alpha) in new[] { (0.75, 0.5f), (1.5, 0f), (2.5, 0.25f), (3.5, 0.5f) })
        {
            f.StepTo(t0, at);
            Assert.True(Math.Abs(effect.Alpha - alpha) < Tolerance, $"at {at} s alpha {effect.Alpha}, expected {alpha}");
        }
        Assert.False(f.Animator.IsInState("Ended"));
        f.StepTo(t0, 3.6);
        Assert.False(effect.Object.ActiveSelf);
        Assert.True(f.Animator.IsInState("Ended"));
    }

    /// <summary>
    /// Each row holds a name, the start and end times of two segments, the alphas expected on the
    /// way and the moment the overlay must hide. A segment lasts its end minus its start, so the
    /// first row ends at 2 + (3 - 1) = 4 s, not at the 3 s written in its end times.
    /// </summary>
    public static TheoryData<string, float[], float[], (double At, float Alpha)[], double> SegmentTimings => new()
    {
        // Due at 1 s but the first fade runs to 2 s: the second starts then and still takes its 2 s.
        { "overlapping", new[] { 0f, 1f }, new[] { 2f, 3f }, new[] { (1.0, 0.5f), (2.0, 0f), (3.0, 0.5f), (3.9, 0.95f) }, 4.0 },
        // A gap between segments holds the alpha until the next one is due.
        { "with a gap", new[] { 0f, 2f }, new[] { 1f, 3f }, new[] { (0.5, 0.5f), (1.5, 0f), (1.95, 0f), (2.5, 0.5f) }, 3.0 },
    };

    [Theory]
    [MemberData(nameof(SegmentTimings))]
    public void Segments_start_when_due_but_never_before_the_previous_fade_has_ended(string name, float[] starts, float[] ends, (double At, float Alpha)[] expected, double end)
    {
        using var f = new Fixture(m =>
        {
            m.animationSegmentStartTimes = starts;
            m.animationSegmentEndTimes = ends;
            // The alphas are the same for each row, down from 1 to 0 and up again, so the rows
            // differ by their times alone.
            m.animationSegmentStartAlphas = new[] { 1f, 0f };
            m.animationSegmentEndAlphas = new[] { 0f, 1f };
        });
        var effect = f.Effect;
        double t0 = f.Now;
        f.Manager.StartAnimationEffect();

        foreach (var (at, alpha) in expected)
        {
            f.StepTo(t0, at);
            // The wider margin leaves room for about one more frame of delay, which is 0.017 of a
            // 1 s fade at 60 frames a second.
            Assert.True(Math.Abs(effect.Alpha - alpha) < Tolerance + 0.02f, $"{name}: at {at} s alpha {effect.Alpha}, expected {alpha}");
        }
        // Checking 0.1 s on either side of the end pins the moment of hiding without depending on
        // the exact frame.
        f.StepTo(t0, end - 0.1);
        Assert.True(effect.Object.ActiveSelf, $"{name}: hidden before {end} s");
        f.StepTo(t0, end + 0.1);
        Assert.False(effect.Object.ActiveSelf, $"{name}: still shown after {end} s");
    }

    [Fact]
    public void Stopping_the_effect_hides_it_without_the_end_trigger()
    {
        using var f = new Fixture();
        double t0 = f.Now;
        f.Manager.StartAnimationEffect();
        f.StepTo(t0, 1f);
        f.Manager.StopAnimationEffect();
        // Stopped at 1 s, the sequence would have ended at 3.5 s. Waiting until 5 s gives a run
        // that had not really stopped time to fire its end trigger, and the animator would then be
        // in Ended.
        f.Rig.StepSeconds(4f);
        Assert.False(f.Effect.Object.ActiveSelf);
        Assert.True(f.Animator.IsInState("Effect"));
    }

    [Fact]
    public void Segment_arrays_of_different_lengths_are_refused_without_showing_or_triggering()
    {
        // One end alpha against the two default segments makes the lengths differ. The refusal has
        // to come before the overlay is shown and the start trigger is set, which is why the
        // animator must still be in Idle.
        using var f = new Fixture(m => m.animationSegmentEndAlphas = new[] { 0f });
        f.Manager.StartAnimationEffect();
        f.Rig.Step(3);
        Assert.Contains("Animation segment arrays must all be the same length.", f.Rig.Errors);
        Assert.False(f.Effect.Object.ActiveSelf);
        Assert.True(f.Animator.IsInState("Idle"));
    }

    public static TheoryData<string, string> MissingGroups => new()
    {
        { "flash", "Interaction CanvasGroup is not assigned." },
        { "chase", "Chase CanvasGroup is not assigned." },
        { "effect", "Animation CanvasGroup is not assigned." },
    };

    [Theory]
    [MemberData(nameof(MissingGroups))]
    public void An_effect_without_its_canvas_group_logs_its_error_and_does_not_start(string effect, string error)
    {
        // The object holding this manager has no CanvasGroup, so the fallback to its own object
        // finds none and the animation group stays missing too.
        using var f = new Fixture(m => (m.interactionCanvasGroup, m.chaseCanvasGroup, m.animationCanvasGroup) = (null, null, null));
        switch (effect)
        {
            case "flash": f.Use(); break;
            case "chase": f.Manager.StartEnemyChaseEffect(); break;
            default: f.Manager.StartAnimationEffect(); break;
        }
        f.Rig.StepSeconds(0.5f);
        // The three groups are all missing, yet the log must hold only the error of the effect
        // that was started.
        Assert.Equal(new[] { error }, f.Rig.Errors);
        Assert.True(f.Animator.IsInState("Idle"));
    }

    [Fact]
    public void Without_a_group_set_the_effect_takes_the_one_on_the_managers_own_object()
    {
        using var rig = GameRig.Build(scene =>
        {
            var obj = scene.CreateObject("Overlay");
            // Added ahead of the manager, so the group is there whenever the manager looks for it.
            obj.AddComponent<CanvasGroup>();
            obj.AddComponent<PanelAlphaManager>();
        });
        var manager = rig.Find<PanelAlphaManager>();
        Assert.True(manager.animationCanvasGroup == manager.GetComponent<CanvasGroup>());
    }
}
