/*
 * Follows the guardian from seeing the player through the chase to the kill, the wait at its
 * checkpoint and the revive, with the sounds and events along the way. Each test loads its own
 * GuardianCave and steps it frame by frame. Some start a chase through the sensors with
 * StartChase, while others switch the sensors off and set player, state and timer by hand to
 * isolate one rule. Sounds are counted with special clips, either by the mixer's active voices or
 * by clicks in a recording. Hold keeps the guardian from reaching the player where a kill would
 * spoil the measurement.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Guardian;

/// <summary>Seeing the player, the chase and its budget, the kill and what follows it.</summary>
public class GuardianChaseTests
{
    /// <summary>
    /// LogCount compares whole lines, so this must match the logged text exactly.
    /// </summary>
    private const string KillLine = "Player has been killed by VexmoorGuardian.";

    [Fact]
    public void Seeing_the_player_starts_a_chase_at_chase_speed_with_the_head_on_the_player()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.Hold();
        cave.StartChase();
        Assert.Equal(g.chaseSpeed, cave.Agent.speed);
        Assert.True(g.animator!.GetBool("Walk") && g.animator.GetBool("Run"));
        Assert.Same(cave.Player.Object, g.player);
        Assert.Same(cave.Player.LookTarget, g.lookAnimator!.followTarget);
        // The timer is already running when it is read, so up to a tenth of a second may be gone.
        Assert.InRange(g.chaseTimer, g.chaseDuration - 0.1f, g.chaseDuration);
        Assert.False(g.isPatrolAudioPlaying);
        Assert.NotNull(g.chaseAudioHandle);
    }

    /// <summary>
    /// Losing and regaining sight within one chase must not refill the timer. After 3 s hidden
    /// about 2 s are left, so the full budget is near 5 s, and a refill on the second sighting
    /// would land far outside the range checked.
    /// </summary>
    [Fact]
    public void The_budget_is_filled_only_on_entering_the_chase()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.Hold();
        cave.StartChase();

        cave.Hide();
        cave.StepSeconds(3f);
        cave.Show();
        cave.StepUntil(() => g.CheckSensor() == cave.Player.Object, 0.5f, "the player is seen again");
        cave.Step();
        Assert.Equal(AIState.Chase, g.currentState);
        Assert.InRange(g.chaseTimer, 1.9f, 2.05f);

        cave.Hide();
        // With 1.9 to 2.05 s left, the chase must outlast the first 1.85 s and be over after 0.2 s
        // more.
        cave.StepSeconds(1.85f);
        Assert.Equal(AIState.Chase, g.currentState);
        cave.StepSeconds(0.2f);
        Assert.Equal(AIState.SmartPatrol, g.currentState);
        Assert.Null(g.lookAnimator!.followTarget);
        Assert.Equal(g.patrolSpeed, cave.Agent.speed);
        Assert.NotEmpty(g.smartPatrolPoints);
    }

    [Fact]
    public void Unseen_the_guardian_heads_for_where_the_player_really_is_and_kills_there()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.StartChase(7f);
        // The sensors go off before the player moves, so the new place is never sensed and the
        // destination can only come from the player's actual position.
        cave.Hide();
        var elsewhere = cave.G.Position + new Vector3(-4f, 0.05f, 4f);
        cave.PutPlayer(elsewhere);
        cave.StepSeconds(0.3f);

        Assert.Equal(AIState.Chase, g.currentState);
        Assert.True(Vector3.Distance(cave.Agent.destination, cave.Player.Object.Position) < 0.6f, "the destination follows the player");
        cave.StepUntil(() => cave.Player.isDead, 3f, "the guardian reaches the player");
        // The sensors still report nothing, so the kill depended on distance alone.
        Assert.True(g.CheckSensor() is null);
        Assert.Equal(AIState.Attacking, g.currentState);
        Assert.Equal(1, cave.Manager.Deaths);
    }

    /// <summary>
    /// killDistance is set to the measured distance less the given amount. With 0 the two are equal
    /// and the player dies, so the limit itself counts; at a distance of 1 the other row gives
    /// 0.99, and the player lives.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.01f, false)]
    public void The_kill_happens_at_kill_distance_and_not_beyond(float beyond, bool kills)
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        // Sensors off and agent held: neither a sighting nor a step towards the player can alter
        // the case being set up.
        cave.Hide();
        cave.Hold();
        cave.PutPlayer(cave.G.Position + new Vector3(0f, 0.05f, 1f));
        // Nothing moves the player while its controller is off, so the distance below is the one the guardian measures.
        cave.Player.Enabled = false;
        // A chase is normally entered by sight. Here its target, state and timer are set directly,
        // with 10 s so that it cannot run out during the one frame tested.
        g.player = cave.Player.Object;
        g.currentState = AIState.Chase;
        g.chaseTimer = 10f;
        g.killDistance = Vector3.Distance(cave.G.Position, cave.Player.Object.Position) - beyond;

        cave.Step();

        Assert.Equal(kills, cave.Player.isDead);
        Assert.Equal(kills ? AIState.Attacking : AIState.Chase, g.currentState);
        Assert.Equal(kills ? 1 : 0, cave.Manager.Deaths);
    }

    [Fact]
    public void The_kill_effects_happen_once_while_the_dead_player_stays_in_sight()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.Silence();
        g.jumpscareSound = GuardianCave.Click("scream");
        // A nearly full circle keeps the dead player in view whichever way the guardian faces,
        // which is the condition for repeated kills.
        g.sensor_Front!.fieldOfView = 359f;
        var heard = cave.Rig.Host.RecordAudio();
        cave.StartChase(4f);
        for (int i = 0; i < 200 && !cave.Player.isDead; i++)
        {
            // The recording is emptied before each frame, so in the end it begins with the killing
            // frame and a scream started there is still counted.
            heard.Clear();
            cave.Step();
        }
        Assert.True(cave.Player.isDead);

        var states = new List<string?>();
        int seen = 0;
        for (int i = 0; i < 80; i++)
        {
            cave.Step();
            states.Add(g.animator!.CurrentStateName);
            if (g.CheckSensor() == cave.Player.Object) seen++;
            Assert.Equal(AIState.Attacking, g.currentState);
        }

        // More than 60 of the 80 frames must see the player, otherwise the single kill below would
        // prove little.
        Assert.True(seen > 60, "the dead player stays detected");
        Assert.Equal(1, cave.Manager.Deaths);
        Assert.Equal(1, cave.LogCount(KillLine));
        Assert.True(g.jumpscarePlayed);
        Assert.True(g.jumpscareLight!.ActiveSelf);
        Assert.Equal(1, GuardianCave.Clicks(heard));
        // The jump-scare state is entered once (after its short cross-fade) and held: no second trigger restarts it.
        var scare = states.SkipWhile(s => s != "Jumpscare").ToList();
        // Of 80 samples at most nine may come before the state is entered.
        Assert.True(scare.Count > 70);
        Assert.All(scare, s => Assert.Equal("Jumpscare", s));
    }

    /// <summary>
    /// Two moments are checked: just over 2 s after the kill, when the guardian has been reset and
    /// paused, and 4 s later, when the player is alive and the guardian active again.
    /// </summary>
    [Fact]
    public void After_the_kill_the_guardian_waits_at_its_checkpoint_paused_until_the_revive()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.StartChase(4f);
        cave.StepUntil(() => cave.Player.isDead, 3f, "the kill");
        cave.Step();
        Assert.Same(cave.Player.jumpscareCameraPosition, cave.Player.Main.camera!.Object.Parent);

        cave.StepSeconds(2.05f);
        var checkpoint = cave.Rig.Object("enemyCheckpoint").Position;
        Assert.True(g.isPaused);
        Assert.Equal(AIState.Patrol, g.currentState);
        // Height is left out of the comparison, because the guardian stands on the walkable
        // surface and not necessarily at the marker's own height.
        Assert.True(Vector3.Distance(new Vector3(checkpoint.X, 0f, checkpoint.Z), new Vector3(cave.G.Position.X, 0f, cave.G.Position.Z)) < 0.3f);
        Assert.False(g.jumpscareLight!.ActiveSelf);
        Assert.True(g.player is null);
        // The flag must be cleared here, since it marks the scare as already played.
        Assert.False(g.jumpscarePlayed);
        Assert.False(g.musicAudioSource!.IsPlaying);
        Assert.False(g.animator!.GetBool("Walk") || g.animator.GetBool("Run"));

        cave.StepSeconds(4f);
        Assert.False(cave.Player.isDead);
        // The camera, moved to the jump-scare position at the kill, must be back under the player.
        Assert.Same(cave.Player.Object, cave.Player.Main.camera!.Object.Parent);
        Assert.False(g.isPaused);
        Assert.Equal(1, cave.Manager.Deaths);
    }

    [Fact]
    public void The_chase_song_rises_and_is_cut_when_the_chase_ends_early()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.Silence();
        g.chaseSongClip = GuardianCave.Quiet("song", 10f);
        cave.Hold();
        cave.StartChase();
        var music = g.musicAudioSource!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Same(g.chaseSongClip, music.Clip);

        var heard = new List<float>();
        // These 24 frames let the song rise part of the way before the chase is cut short.
        for (int i = 0; i < 24; i++)
        {
            cave.Step();
            heard.Add(music.Volume);
        }
        cave.Hide();
        // With the player hidden, 0.05 s is all that remains, so the chase ends while the song is
        // still rising.
        g.chaseTimer = 0.05f;
        while (g.currentState == AIState.Chase)
        {
            cave.Step();
            // The volume is recorded only while the song plays, so a value reset by the stop
            // cannot look like a fall.
            if (music.IsPlaying) heard.Add(music.Volume);
        }

        Assert.Equal(AIState.SmartPatrol, g.currentState);
        Assert.False(music.IsPlaying);
        // The last volume heard lies between 0.2 and 1: the song was stopped mid-rise, neither at
        // its start nor after reaching full volume.
        Assert.True(heard[^1] is > 0.2f and < 1f, $"cut at {heard[^1]}");
        for (int i = 1; i < heard.Count; i++) Assert.True(heard[i] >= heard[i - 1], "the song is never heard falling");
        Assert.Null(g.chaseAudioHandle);
    }

    [Fact]
    public void At_chase_speed_a_footstep_falls_every_three_tenths_and_a_stop_restarts_the_count()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.Silence();
        // With the other sounds silenced, a rise in the voice count means a footstep. The clip
        // lasts 3 s, far longer than the gap between steps, so voices add up instead of replacing
        // one another.
        g.chaseFootstepClips = new[] { GuardianCave.Quiet("step") };
        cave.Hide();
        // The player is placed at lower2 to give the guardian somewhere to run.
        cave.PutPlayer(cave.Rig.Object("lower2").Position + new Vector3(0f, 0.05f, 0f));
        g.player = cave.Player.Object;
        g.currentState = AIState.Chase;
        g.chaseTimer = 100f;
        // Entering a chase normally sets this speed; with the state set by hand, it has to be set
        // here as well.
        cave.Agent.speed = g.chaseSpeed;

        var steps = new List<float>();
        float moving = 0f;
        int voices = cave.Voices;
        for (int i = 0; i < 100; i++)
        {
            cave.Step();
            // Only frames in which the agent really moves are counted, so standing or barely
            // moving adds nothing to the interval.
            if (cave.Agent.velocity.Length() > 0.1f) moving += GameRig.Dt;
            if (cave.Voices > voices) steps.Add(moving);
            voices = cave.Voices;
        }
        Assert.InRange(steps.Count, 5, 6);
        // A step falls on the first frame at or past 0.3 s, so it may come up to one frame late;
        // the 0.001 covers rounding.
        for (int i = 1; i < steps.Count; i++) Assert.InRange(steps[i] - steps[i - 1], 0.3f - 0.001f, 0.3f + GameRig.Dt + 0.001f);

        cave.Hold();
        cave.Step(3);
        // Standing still empties the timer, so time gathered before the stop does not shorten the
        // wait for the next step, which is measured below.
        Assert.Equal(0f, g.footstepTimer);
        cave.Agent.isStopped = false;
        voices = cave.Voices;
        moving = 0f;
        while (cave.Voices == voices)
        {
            cave.Step();
            if (cave.Agent.velocity.Length() > 0.1f) moving += GameRig.Dt;
        }
        Assert.InRange(moving, 0.3f - 0.001f, 0.3f + GameRig.Dt + 0.001f);
    }

    [Fact]
    public void The_chase_events_fire_once_at_its_start_and_once_at_its_end_by_search_or_pause()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        var heard = new List<string>();
        g.onChaseStart.AddListener(() => heard.Add("start"));
        g.onChaseEnd.AddListener(() => heard.Add("end"));
        cave.Hold();
        // Ten quiet frames show that patrolling alone fires neither event.
        cave.Step(10);
        Assert.Empty(heard);

        cave.StartChase();
        cave.Step(10);
        Assert.Equal(new[] { "start" }, heard);
        // The sensors must be off before the timer is cut, or the guardian would see the player
        // again and start a new chase.
        cave.Hide();
        g.chaseTimer = 0.05f;
        cave.StepUntil(() => g.currentState != AIState.Chase, 1f, "the chase ends");
        cave.Step(10);
        Assert.Equal(new[] { "start", "end" }, heard);

        // A paused guardian is no threat: its chase counts as ended, and resuming starts a patrol, not a chase.
        cave.Show();
        cave.StartChase();
        // The pause comes in the middle of a chase with time left, so the second end can only come
        // from the pause.
        g.PauseAI();
        cave.Step(5);
        Assert.Equal(new[] { "start", "end", "start", "end" }, heard);
    }
}
