/*
 * Pins what pausing, resuming and resetting change in the guardian and what they leave as it was.
 * Pausing stops movement and sound but keeps the AI state; resuming goes to Patrol with a target;
 * resetting also picks a new target, yet does not lift a pause. The last test covers CheckSensor,
 * which asks the front sensor before the rear one and accepts only objects tagged as the player.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Guardian;

/// <summary>Pause, resume and reset, and the senses they leave alone.</summary>
public class GuardianPauseTests
{
    [Fact]
    public void A_pause_freezes_and_silences_the_guardian_and_a_reset_keeps_it_paused()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.Hide();
        cave.StepSeconds(1f);
        // The patrol sound has to be playing first, or the silence checked after the pause would
        // mean nothing.
        Assert.True(g.isPatrolAudioPlaying);

        g.PauseAI();
        Assert.True(g.isPaused && cave.Agent.isStopped);
        Assert.False(g.isPatrolAudioPlaying);
        Assert.Null(g.patrolAudioHandle);
        Assert.False(g.sfxAudioSource!.IsPlaying || g.footstepAudioSource!.IsPlaying);

        var before = g.currentTargetWaypoint;
        g.ResetAfterRevive();
        Assert.True(g.isPaused);
        Assert.Equal(AIState.Patrol, g.currentState);
        Assert.NotNull(g.currentTargetWaypoint);
        // The reset refills the pool and draws one target from it, hence one fewer than the route
        // holds.
        Assert.Equal(g.patrolPoints.Length - 1, g.availablePatrolPoints.Count);

        var at = cave.G.Position;
        cave.StepSeconds(2f);
        Assert.True(Vector3.Distance(at, cave.G.Position) < 0.01f, "a paused guardian stays put");
        Assert.False(g.isPatrolAudioPlaying);

        g.ResumeAI();
        cave.StepSeconds(1f);
        Assert.False(g.isPaused);
        Assert.True(Vector3.Distance(at, cave.G.Position) > 1f, "resumed, it walks");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_panel_opened_mid_chase_and_closed_again_sends_it_patrolling_at_chase_speed(bool stillVisible)
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.Hold();
        cave.StartChase(8f);
        g.PauseAI();
        cave.StepSeconds(1f);
        // A pause drops the chase sound but not the chase state; it is the resume that changes the
        // state.
        Assert.Equal(AIState.Chase, g.currentState);
        Assert.Null(g.chaseAudioHandle);
        if (!stillVisible) cave.Hide();

        g.ResumeAI();
        Assert.Equal(AIState.Patrol, g.currentState);
        // Resuming does not touch the agent's speed, so the chase value carries over into the
        // patrol, even when the player is out of sight.
        Assert.Equal(g.chaseSpeed, cave.Agent.speed);
        cave.Step(2);

        // Two frames after the resume are enough for a visible player to start the chase again.
        Assert.Equal(stillVisible ? AIState.Chase : AIState.Patrol, g.currentState);
        Assert.Equal(g.chaseSpeed, cave.Agent.speed);
    }

    [Fact]
    public void Pause_resume_and_reset_leave_the_head_on_its_target()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.Hold();
        cave.StartChase(8f);
        var target = g.lookAnimator!.followTarget;
        Assert.NotNull(target);
        g.PauseAI();
        g.ResetAfterRevive();
        g.ResumeAI();
        Assert.Same(target, g.lookAnimator.followTarget);
    }

    [Fact]
    public void The_front_sensor_wins_the_rear_one_finds_the_player_alone_and_other_tags_are_ignored()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        g.PauseAI();
        // Takes the real player out of the sensors' reach, as the final null result confirms, so
        // the decoys are the only candidates.
        cave.PutPlayer(cave.Rig.Object("liftTop").Position);
        cave.PutGuardian(new Vector3(0f, 0f, -2f));
        cave.Step();
        var head = g.sensor_Front!.Object.Position;
        // The facing is flattened to the horizontal so that the decoys are placed level, however
        // the body is tilted.
        var forward = Vector3.Normalize(new Vector3(cave.G.Forward.X, 0f, cave.G.Forward.Z));
        var front = Decoy(cave, "Front", head + forward * 5f - new Vector3(0f, 1.2f, 0f), "Player");
        var nearer = Decoy(cave, "Nearer", head + forward * 3f - new Vector3(0f, 1.2f, 0f), "Untagged");
        var back = Decoy(cave, "Back", head - forward * 2f - new Vector3(0f, 1.2f, 0f), "Player");
        cave.StepSeconds(0.3f);

        Assert.Contains(nearer, g.sensor_Front.DetectedObjects);
        // The untagged box is nearer and is detected, yet the one behind it is returned: the tag
        // decides before distance does.
        Assert.Same(front, g.CheckSensor());
        front.SetActive(false);
        cave.StepSeconds(0.3f);
        Assert.DoesNotContain(back, g.sensor_Front.DetectedObjects);
        // The front sensor does not list this object, so the result must come from the rear one.
        // It was there during the first check too, but the front match took precedence.
        Assert.Same(back, g.CheckSensor());
        back.SetActive(false);
        cave.StepSeconds(0.3f);
        Assert.True(g.CheckSensor() is null);
    }

    /// <summary>
    /// Builds a box on the player's layer whatever its tag, so that the sensors can detect it and
    /// only the tag tells the decoys apart.
    /// </summary>
    private static SceneObject Decoy(GuardianCave cave, string name, Vector3 at, string tag)
    {
        var o = cave.Rig.Scene.CreateObject(name);
        o.Tag = tag;
        o.Layer = LayerMask.NameToLayer("Player");
        o.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.6f, 0.5f);
        return o;
    }
}
