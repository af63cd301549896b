/*
 * Tests routines, which are iterator methods that a component runs across frames. Make gives each
 * test a headless host with a fixed frame time and a component to own the routine. The test starts
 * a local Body, steps the host by a known number of frames and checks how far Body has come. The
 * exact frame counts therefore depend on the 0.02 s set in Make, and each test disposes the host
 * it is given.
 */
using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

public class RoutineTests
{
    /// <summary>
    /// Adds nothing of its own; it only gives routines a component to belong to.
    /// </summary>
    private sealed class Host : ScriptComponent { }

    private static (HeadlessHost host, Host comp) Make()
    {
        // At 0.02 s a frame, a wait of 0.2 s takes 10 frames. The expected frame numbers below
        // rest on this.
        var host = new HeadlessHost { FrameTime = 0.02f };
        Host comp = null!;
        host.LoadScene("t", s => comp = s.CreateObject("r").AddComponent<Host>());
        return (host, comp);
    }

    [Fact]
    public void Waits_count_game_seconds_and_frames()
    {
        var (host, c) = Make();
        using var _ = host;
        var marks = new List<(string what, int frame)>();
        IEnumerator Body()
        {
            marks.Add(("begin", c.Time.FrameCount));
            yield return null;
            marks.Add(("next", c.Time.FrameCount));
            yield return Wait.Seconds(0.2f);
            marks.Add(("after 0.2", c.Time.FrameCount));
        }
        // Brings the frame count to 1 before the routine starts.
        host.Step(1);
        c.StartRoutine(Body());
        host.Step(25);
        // "begin" has frame 1 because StartRoutine runs the body up to its first yield at once.
        // The null wait ends one frame later, and 0.2 s adds ten more: 2 + 10 = 12.
        Assert.Equal(new[] { ("begin", 1), ("next", 2), ("after 0.2", 12) }, marks);
    }

    /// <summary>
    /// Counts the calls of EvenTick, not frames, and both conditional waits in the loop advance it.
    /// </summary>
    private static int ticks;
    private static readonly Func<bool> EvenTick = () => ++ticks % 2 == 0;

    /// <summary>A routine waiting in a loop (seconds, and a condition kept in a field) allocates nothing per frame.</summary>
    [Fact]
    public void Waiting_in_a_loop_allocates_nothing()
    {
        var (host, c) = Make();
        using var _ = host;
        int rounds = 0;
        IEnumerator Body()
        {
            while (true)
            {
                yield return Wait.Seconds(0.04f);
                yield return Wait.Until(EvenTick);
                yield return Wait.While(EvenTick);
                rounds++;
            }
        }
        host.Step(1);
        c.StartRoutine(Body());
        // Lets allocations that happen only once, such as the first use of each wait, pass before
        // measuring begins.
        host.Step(50);
        long bytes = SteadyAllocation.Bytes(() => host.Step(40));
        // Zero bytes would prove nothing if the routine had stopped, so this makes sure that it
        // kept going round.
        Assert.True(rounds > 20, $"{rounds} rounds");
        Assert.Equal(0, bytes);
        // Equal durations share one wait object. Until and While must differ even for the same
        // condition, as they wait for opposite answers.
        Assert.Same(Wait.Seconds(0.04f), Wait.Seconds(0.04f));
        Assert.NotSame(Wait.Until(EvenTick), Wait.While(EvenTick));
    }

    [Fact]
    public void Time_scale_slows_game_second_waits()
    {
        var (host, c) = Make();
        using var _ = host;
        bool done = false;
        IEnumerator Body() { yield return Wait.Seconds(0.1f); done = true; }
        host.Engine.Time.TimeScale = 0.5f;
        c.StartRoutine(Body());
        // At half speed a frame adds 0.01 game seconds, so 0.1 s needs about ten frames: nine are
        // too few and eleven are enough.
        host.Step(9);
        Assert.False(done);
        host.Step(2);
        Assert.True(done);
    }

    [Fact]
    public void Waits_for_conditions_tweens_and_nested_routines()
    {
        var (host, c) = Make();
        using var _ = host;
        bool flag = false;
        var log = new List<string>();
        Tween? tween = null;
        IEnumerator Deeper() { yield return null; log.Add("deeper"); }
        IEnumerator Inner() { yield return Deeper(); log.Add("inner"); }
        IEnumerator Body()
        {
            yield return Wait.Until(() => flag);
            log.Add("flag");
            tween = Tween.Float(0, 1, 0.1f, _ => { });
            yield return tween;
            log.Add("tween");
            yield return Inner();
            log.Add("after inner");
        }
        c.StartRoutine(Body());
        host.Step(3);
        Assert.Empty(log);
        // The next step sees the flag, logs it and creates the tween, all in the same frame.
        flag = true;
        host.Step(1);
        Assert.Equal(new[] { "flag" }, log);
        host.Step(4); // the 0.1 s tween advances in the frame it was made and four more
        Assert.Single(log);
        // The routine goes on in the frame after the tween has finished. It also starts Inner and
        // Deeper here, and Deeper stops at its own yield.
        host.Step(1);
        Assert.Equal(new[] { "flag", "tween" }, log);
        // One frame finishes all three levels, since returning from a nested routine costs no
        // extra frame.
        host.Step(1);
        Assert.Equal(new[] { "flag", "tween", "deeper", "inner", "after inner" }, log);
    }

    [Fact]
    public void Stopping_by_handle_ends_it_and_stopping_twice_is_harmless()
    {
        var (host, c) = Make();
        using var _ = host;
        // A local counter that hides the static field of the same name.
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var r = c.StartRoutine(Body());
        host.Step(3);
        c.StopRoutine(r);
        int at = ticks;
        host.Step(3);
        Assert.Equal(at, ticks);
        Assert.False(r.IsRunning);
        // Neither a routine that has already stopped nor null may throw.
        c.StopRoutine(r);
        c.StopRoutine(null);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Routines_stop_with_their_component(string how)
    {
        var (host, c) = Make();
        using var _ = host;
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var r = c.StartRoutine(Body());
        host.Step(2);
        if (how == "deactivate") c.Object.SetActive(false);
        else c.Engine.Destroy(c.Object);
        // One frame passes before the count is taken, so the test does not depend on whether the
        // routine still ticks in that frame.
        host.Step(1);
        int at = ticks;
        host.Step(3);
        Assert.Equal(at, ticks);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        var (host, c) = Make();
        using var _ = host;
        // The yield comes first so that the exception is thrown during a step and not inside
        // StartRoutine. Step must not pass it on.
        IEnumerator Body() { yield return null; throw new InvalidOperationException("bad step"); }
        var r = c.StartRoutine(Body());
        host.Step(2);
        Assert.False(r.IsRunning);
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("bad step"));
    }
}
