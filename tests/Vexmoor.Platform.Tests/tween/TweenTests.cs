/*
 * Checks tweens and sequences by stepping a headless host with a fixed frame time and comparing
 * values at known moments. Tweens start through static methods that take no host, and each test
 * has its host running before it makes one. TweenTests covers easing, delays, loops, killing and
 * moving objects; TweenOwnershipAndNestingTests covers lifetime tied to an owner and sequences
 * inside sequences. Step counts are worked out from the durations, so changing the frame time
 * breaks the expected numbers.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

public class TweenTests
{
    /// <summary>
    /// A frame is 0.1 s, so n steps are n/10 s of tween time. The scene's single object "o" is
    /// there for tests that move or destroy something.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        host.LoadScene("t", s => s.CreateObject("o"));
        return host;
    }

    /// <summary>
    /// Ease-out quad is 1 - (1 - t)²: at frame 1, t = 0.1 gives 0.19, so 1.9; at frame 5, t = 0.5
    /// gives 0.75, so 7.5. Frame 12 is past the end and must stay at 10.
    /// </summary>
    [Theory]
    // time, linear value, default (ease-out quad) value of a 0→10 tween over 1 s
    [InlineData(1, 1.0f, 1.9f)]
    [InlineData(5, 5.0f, 7.5f)]
    [InlineData(10, 10f, 10f)]
    [InlineData(12, 10f, 10f)]
    public void Values_follow_the_easing(int frames, float linear, float outQuad)
    {
        using var host = Host();
        // Starts outside the 0 to 10 range, so a setter that is never called cannot pass for a
        // value.
        float a = -1, b = -1;
        Tween.Float(0, 10, 1f, v => a = v).SetEase(Ease.Linear);
        Tween.Float(0, 10, 1f, v => b = v);
        host.Step(frames);
        Assert.Equal(linear, a, 3);
        Assert.Equal(outQuad, b, 3);
    }

    [Fact]
    public void Delay_holds_the_start_and_completion_runs_once()
    {
        using var host = Host();
        float v = 0;
        int completed = 0;
        // Three frames use up the 0.3 s delay; the fourth is 0.1 s into a 0.5 s tween, hence 0.2.
        // The end falls at 0.8 s, well inside the 14 frames stepped in all.
        var t = Tween.Float(0, 1, 0.5f, x => v = x).SetEase(Ease.Linear).SetDelay(0.3f).OnComplete(() => completed++);
        host.Step(3);
        Assert.Equal(0f, v);
        host.Step(1);
        Assert.Equal(0.2f, v, 3);
        host.Step(10);
        Assert.Equal(1f, v);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Endless_back_and_forth_never_completes()
    {
        using var host = Host();
        float v = 0;
        // One pass lasts 1 s: 0.5 s reads 0.5 going up, 1.5 s reads 0.5 coming down, and 1.8 s
        // reads 0.2.
        var t = Tween.Float(0, 1, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.Step(5);
        Assert.Equal(0.5f, v, 3);
        host.Step(10);
        Assert.Equal(0.5f, v, 3); // on the way back
        host.Step(3);
        Assert.Equal(0.2f, v, 3);
        host.Step(200);
        Assert.True(t.IsActive);
    }

    [Fact]
    public void Kill_stops_without_completion()
    {
        using var host = Host();
        float v = 0;
        bool completed = false;
        var t = Tween.Float(0, 1, 1f, x => v = x).SetEase(Ease.Linear).OnComplete(() => completed = true);
        host.Step(3);
        t.Kill();
        host.Step(10);
        Assert.Equal(0.3f, v, 3);
        Assert.False(completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Sequence_plays_delay_steps_and_callbacks_in_order()
    {
        using var host = Host();
        var log = new List<string>();
        float v = 0;
        var seq = Tween.Sequence();
        seq.SetDelay(0.2f);
        // Timeline: delay to 0.2 s, tween to 0.5 s with cb1 at its end, interval to 0.9 s, then
        // cb2 and done. The checks at 0.8 s and 1.0 s fall on either side of that last boundary.
        seq.Append(Tween.Float(0, 1, 0.3f, x => v = x).SetEase(Ease.Linear))
           .AppendCallback(() => log.Add($"cb1 v={v:0.0}"))
           .AppendInterval(0.4f)
           .AppendCallback(() => log.Add("cb2"));
        seq.OnComplete(() => log.Add("done"));
        host.Step(2);
        Assert.Equal(0f, v);
        host.Step(3);
        Assert.Equal(1f, v, 3);
        Assert.Equal(new[] { "cb1 v=1.0" }, log);
        host.Step(3);
        Assert.Single(log);
        host.Step(2);
        Assert.Equal(new[] { "cb1 v=1.0", "cb2", "done" }, log);
    }

    [Fact]
    public void Position_and_rotation_tweens_move_objects_on_the_short_path()
    {
        using var host = Host();
        var o = host.Scene.Find("o")!;
        o.Rotation = Rotations.Euler(0, 350, 0);
        Tween.Position(o, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        Tween.Rotation(o, Rotations.Euler(0, 10, 0), 1f).SetEase(Ease.Linear);
        host.Step(5);
        Assert.Equal(5f, o.Position.X, 3);
        // DeltaAngle is used because the angle may read just under 360 or just over 0, which are
        // close as angles but far apart as numbers.
        Assert.Equal(0f, MathX.DeltaAngle(0f, o.EulerAngles.Y), 1); // 350 → 10 passes through 0, not 180
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_dies_quietly()
    {
        using var host = Host();
        var o = host.Scene.Find("o")!;
        var t = Tween.LocalPosition(o, Vector3.One, 1f);
        host.Step(2);
        // Destroyed part-way through the tween, so the next steps find a live tween without a
        // target; it must end without writing an error to the log.
        host.Engine.Destroy(o);
        host.Step(2);
        Assert.False(t.IsActive);
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
    }
}

public class TweenOwnershipAndNestingTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        host.LoadScene("t", s => s.CreateObject("o").AddComponent<Marker>());
        return host;
    }

    /// <summary>
    /// Empty on purpose: it gives SetOwner a component whose lifetime ends with the scene.
    /// </summary>
    private sealed class Marker : ScriptComponent { }

    [Fact]
    public void A_tween_with_an_owner_dies_with_it_and_with_its_scene()
    {
        using var host = Host();
        var owner = host.Scene.FindObjectOfType<Marker>()!;
        int writes = 0;
        // Endless loops mean the tween cannot finish by itself, so only the owner's end can make
        // it inactive.
        var t = Tween.Float(0, 1, 1f, _ => writes++).SetLoops(-1, LoopType.Yoyo).SetOwner(owner);
        host.Step(2);
        host.LoadScene("next", s => { });
        // Counted after the load, so any write from here on shows up as a difference.
        int at = writes;
        host.Step(5);
        Assert.Equal(at, writes);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_sequence_inside_a_sequence_plays_its_steps()
    {
        using var host = Host();
        float v = 0;
        var log = new List<string>();
        var inner = Tween.Sequence();
        inner.Append(Tween.Float(0, 1, 0.4f, x => v = x).SetEase(Ease.Linear)).AppendCallback(() => log.Add("inner"));
        var outer = Tween.Sequence();
        outer.AppendInterval(0.2f).Append(inner).AppendCallback(() => log.Add("outer"));
        // The inner tween starts at 0.2 s, so at 0.4 s it is 0.2 s into its 0.4 s: half way. It
        // ends at 0.6 s, before the next check at 0.7 s.
        host.Step(4);
        Assert.Equal(0.5f, v, 3);
        Assert.Empty(log);
        host.Step(3);
        Assert.Equal(1f, v, 3);
        Assert.Equal(new[] { "inner", "outer" }, log);
    }

    [Fact]
    public void Completing_a_sequence_early_finishes_its_steps_in_order()
    {
        using var host = Host();
        float v = 0;
        var log = new List<string>();
        var seq = Tween.Sequence();
        seq.Append(Tween.Float(0, 1, 1f, x => v = x)).AppendCallback(() => log.Add("cb"));
        seq.OnComplete(() => log.Add("done"));
        host.Step(1);
        // Only 0.1 s has run. Unlike a plain Kill, this puts the tween at its end value and still
        // runs the remaining callbacks, then OnComplete.
        seq.Kill(complete: true);
        Assert.Equal(1f, v);
        Assert.Equal(new[] { "cb", "done" }, log);
    }
}
