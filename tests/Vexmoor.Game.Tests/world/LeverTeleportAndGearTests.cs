/*
 * Tests a lever that sends the player and the guardian elsewhere after a delay, and a crank that
 * holds the player while it turns. Lever and Crank add the object under test to a GuardianCave and
 * wire it to the cave's player, guardian and waypoints. A test then uses the object and steps the
 * clock, often with StepTo against a start time t0, so that earlier steps do not shift the
 * deadlines. The chase case is the one that leaves out cave.Hide().
 */
using System.Numerics;
using Vexmoor.Game.Tests.Guardian;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.World;

/// <summary>The lift lever and the gear crank in the guardian's test cave, with the guardian patrolling its lower cave.</summary>
public class LeverTeleportAndGearTests
{
    /// <summary>
    /// Wires a lever to the cave's own player, guardian and target points. A null doorLock means
    /// the lever is free to pull; a test that wants it locked passes a lock sitting on an object of
    /// its own.
    /// </summary>
    private static LeverTeleport Lever(GuardianCave cave, DoorLock? doorLock = null)
    {
        var lever = cave.Rig.Scene.CreateObject("Lift lever").AddComponent<LeverTeleport>();
        lever.doorLock = doorLock;
        lever.player = cave.Player.Object;
        lever.playerTeleportTarget = cave.Rig.Object("liftTop");
        lever.enemyAI = cave.Guardian;
        lever.enemyTeleportTarget = cave.Rig.Object("enemyUpperStart");
        return lever;
    }

    [Fact]
    public void A_pull_pauses_the_guardian_then_sends_both_up_and_the_guardian_patrols_the_upper_cave_later()
    {
        using var cave = new GuardianCave();
        cave.Hide();
        var lever = Lever(cave);
        cave.StepSeconds(1f);
        // Taken after the first second of walking, so the deadlines below count from the pull.
        double t0 = cave.Rig.Now();
        lever.Object.Use();
        Assert.True(cave.Guardian.isPaused);

        // The checks at 1.9 s and 2.1 s bracket a delay of two seconds.
        cave.Rig.StepTo(t0, 1.9);
        Assert.True(cave.Player.Object.Position.Z < 10f, "not before the delay");
        cave.Rig.StepTo(t0, 2.1);
        WorldFixtures.Near(cave.Rig.Object("liftTop").Position, cave.Player.Object.Position, 0.1f);
        Assert.True(Vector3.Distance(cave.G.Position, cave.Rig.Object("enemyUpperStart").Position) < 0.6f);
        // The guardian is given its upper route at the teleport, while still paused, so it has the
        // right points as soon as it walks again.
        Assert.Same(cave.Guardian.upperCavePatrolPoints, cave.Guardian.patrolPoints);
        Assert.True(cave.Guardian.isPaused);

        // The pause ends somewhere between 2.1 s and 12.2 s; the exact moment is left open here.
        cave.Rig.StepTo(t0, 12.2);
        Assert.False(cave.Guardian.isPaused);
    }

    [Fact]
    public void Two_pulls_within_the_delay_teleport_the_player_twice()
    {
        using var cave = new GuardianCave();
        cave.Hide();
        var lever = Lever(cave);
        // The lever has to work without a guardian, and with none to move the test can watch the
        // player alone.
        lever.enemyAI = null;
        double t0 = cave.Rig.Now();
        lever.Object.Use();
        cave.Rig.StepTo(t0, 1.0);
        // Pulls at 0 s and 1 s fall due at 2 s and 3 s. The second pull neither cancels nor
        // postpones the first, hence the checks at 2.1 s and 3.1 s.
        lever.Object.Use();
        cave.Rig.StepTo(t0, 2.1);
        var top = cave.Rig.Object("liftTop").Position;
        WorldFixtures.Near(top, cave.Player.Object.Position, 0.1f);
        // Puts the player back down between the two teleports; without this the second one would
        // leave no trace to check.
        cave.PutPlayer(new Vector3(0f, 0.05f, -9.5f));
        cave.Rig.StepTo(t0, 3.1);
        WorldFixtures.Near(top, cave.Player.Object.Position, 0.1f);
    }

    [Fact]
    public void A_locked_lever_only_logs_and_the_guardian_keeps_walking()
    {
        using var cave = new GuardianCave();
        cave.Hide();
        // A fresh lock starts locked, and nothing in this test opens it.
        var lever = Lever(cave, cave.Rig.Scene.CreateObject("Lift lock").AddComponent<DoorLock>());
        cave.StepSeconds(4f);
        // Both positions are noted just before the pull: in the 3 s after it the guardian must get
        // more than 1 away from its own, while the player must stay at theirs, though the
        // two-second delay has passed.
        var from = cave.G.Position;
        var feet = cave.Player.Object.Position;
        lever.Object.Use();
        cave.StepSeconds(3f);
        Assert.True(cave.Rig.Logged("Lever is locked. Interaction cancelled."));
        Assert.False(cave.Guardian.isPaused);
        Assert.True(Vector3.Distance(from, cave.G.Position) > 1f, "the guardian moved on");
        WorldFixtures.Near(feet, cave.Player.Object.Position, 0.05f);
    }

    // ---- the gear crank ----

    private sealed class Crank
    {
        public readonly GearPuzzleController Gear;
        public readonly DoorLock Gate;
        public readonly Image Fill;
        public readonly SceneObject Point;

        /// <summary>
        /// Builds the crank with a gate, a progress image and a call point from the cave's
        /// waypoints. The references go in through the initialiser, so they are in place before the
        /// component joins the scene.
        /// </summary>
        public Crank(GuardianCave cave, bool clockwise = true)
        {
            var scene = cave.Rig.Scene;
            // The gate keeps its default need of two lever activations, and the crank supplies one
            // of them.
            Gate = scene.CreateObject("Gate").AddComponent<DoorLock>();
            var hud = scene.CreateObject("HUD");
            hud.AddComponent<Canvas>();
            Fill = scene.CreateObject("Progress", hud).AddComponent<Image>();
            Point = cave.Rig.Object("lower6");
            var obj = scene.CreateObject("Crank");
            obj.Position = new Vector3(0f, 1f, -9f);
            // The yaw of 40° takes the gear's forward off the world's Z, so a turn about the
            // world's axis would not pass for one about its own.
            obj.Rotation = Rotations.Euler(0f, 40f, 0f);
            Gear = (GearPuzzleController)obj.AddComponent(new GearPuzzleController
            {
                rotateClockwise = clockwise, linkedDoor = Gate, progressImage = Fill,
                enemyAI = cave.Guardian, enemyPatrolPoint = Point, player = cave.Player,
            });
            // Gives the crank its first frame before a test looks at it, for instance to find the
            // progress image hidden.
            cave.Step();
        }

        /// <summary>Degrees turned about the gear's own forward axis since rest, signed.</summary>
        public float Turned => Rotations.ToEuler(Quaternion.Inverse(Rotations.Euler(0f, 40f, 0f)) * Gear.Object.LocalRotation) is var e
            ? MathX.DeltaAngle(0f, e.Z) : 0f;
    }

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, -90f)]
    public void The_crank_holds_the_player_turns_a_quarter_about_its_forward_axis_in_ten_seconds_and_counts_once(bool clockwise, float angle)
    {
        using var cave = new GuardianCave();
        cave.Hide();
        var crank = new Crank(cave, clockwise);
        Assert.False(crank.Fill.Object.ActiveSelf);
        double t0 = cave.Rig.Now();
        crank.Gear.Object.Use();
        // The controls are cut within the use itself, before any frame is stepped.
        Assert.False(cave.Player.Controls.ControlsEnabled);
        Assert.True(cave.Rig.Logged("Player movement locked."));
        cave.Step();
        Assert.True(crank.Fill.Object.ActiveSelf);
        // The height is copied from the destination itself, so the comparison comes down to X and
        // Z.
        WorldFixtures.Near(new Vector3(crank.Point.Position.X, cave.Guardian.agent!.destination.Y, crank.Point.Position.Z), cave.Guardian.agent.destination, 0.3f);

        cave.Rig.StepTo(t0, 5.0);
        // Progress is even in time: 5 s of 10 s gives a fill of 0.5 and a turn of 45°, or -45° the
        // other way round.
        Assert.InRange(crank.Fill.FillAmount, 0.48f, 0.52f);
        Assert.InRange(crank.Turned, angle / 2f - 2f, angle / 2f + 2f);
        // The player stays where they are while held, keys or not.
        var feet = cave.Player.Object.Position;
        // The key is held from 5 s to 6 s, in the middle of the turn, when the crank still has the
        // player.
        cave.Rig.Hold(Key.W);
        cave.StepSeconds(1f);
        cave.Rig.Release(Key.W);
        WorldFixtures.Near(feet, cave.Player.Object.Position, 0.02f);

        cave.Rig.StepTo(t0, 10.05);
        Assert.True(crank.Gear.PuzzleCompleted);
        // The tolerance shrinks from 2° to 0.01°: the turn must land on the quarter and not
        // overshoot by part of a frame.
        Assert.Equal(angle, crank.Turned, 0.01f);
        Assert.False(crank.Fill.Object.ActiveSelf);
        Assert.True(cave.Player.Controls.ControlsEnabled);
        Assert.True(cave.Rig.Logged("Player movement unlocked."));
        Assert.Equal(1, crank.Gate.CurrentLeverActivations);
        Assert.True(crank.Gate.isLocked, "the gate's second activation is still to come");

        // A finished crank ignores further use. Otherwise it would hold the player again, turn on
        // and give the gate its second activation.
        crank.Gear.Object.Use();
        cave.StepSeconds(1f);
        Assert.False(crank.Gear.IsInteracting);
        Assert.Equal(angle, crank.Turned, 0.01f);
        Assert.Equal(1, crank.Gate.CurrentLeverActivations);
        Assert.True(cave.Player.Controls.ControlsEnabled);
    }

    [Fact]
    public void A_second_use_at_six_seconds_snaps_back_and_the_next_attempt_starts_over_calling_the_guardian_again()
    {
        using var cave = new GuardianCave();
        cave.Hide();
        var crank = new Crank(cave);
        double t0 = cave.Rig.Now();
        crank.Gear.Object.Use();
        cave.Rig.StepTo(t0, 6.0);
        // At 6 s the gear is about 54° round. Using it while it turns cancels the attempt, and the
        // angle, the fill and the controls are restored inside the call, with no step in between.
        crank.Gear.Object.Use();
        Assert.False(crank.Gear.IsInteracting);
        Assert.Equal(0f, crank.Turned, 0.001f);
        Assert.Equal(0f, crank.Fill.FillAmount);
        Assert.False(crank.Fill.Object.ActiveSelf);
        Assert.True(cave.Player.Controls.ControlsEnabled);

        // Sends the guardian elsewhere first. Its destination would otherwise still be the crank's
        // point from the first attempt, and the check below would prove nothing.
        cave.Guardian.agent!.SetDestination(cave.Rig.Object("lower1").Position);
        cave.StepSeconds(1f);
        t0 = cave.Rig.Now();
        crank.Gear.Object.Use();
        cave.Step();
        Assert.True(Vector2.Distance(new(crank.Point.Position.X, crank.Point.Position.Z), new(cave.Guardian.agent.destination.X, cave.Guardian.agent.destination.Z)) < 0.3f);
        // If the second attempt carried on from the first one's 6 s, it would be finished after
        // about 4 s; at 9.9 s it must still be running.
        cave.Rig.StepTo(t0, 9.9);
        Assert.False(crank.Gear.PuzzleCompleted);
        cave.Rig.StepTo(t0, 10.05);
        Assert.True(crank.Gear.PuzzleCompleted);
    }

    [Fact]
    public void The_cranks_noise_brings_a_patrolling_guardian_to_its_point_but_not_a_chasing_one()
    {
        // The block disposes the first cave before the second is built, so the two cases share
        // nothing.
        using (var cave = new GuardianCave())
        {
            cave.Hide();
            var crank = new Crank(cave);
            // Patrolling towards a point of its own far from the crank's.
            cave.PutGuardian(cave.Rig.Object("lower1").Position);
            cave.Guardian.currentTargetWaypoint = cave.Rig.Object("lower1");
            cave.Step();
            crank.Gear.Object.Use();
            cave.StepUntil(() => Vector3.Distance(cave.G.Position, crank.Point.Position) < 0.6f, 9f, "the guardian walks to the crank's point");
            // The crank's point becomes the guardian's patrol target, so the guardian goes there
            // as part of its patrol.
            Assert.Equal(crank.Point, cave.Guardian.currentTargetWaypoint);
        }

        using var chased = new GuardianCave();
        var second = new Crank(chased);
        chased.StartChase();
        second.Gear.Object.Use();
        chased.Step(2);
        Assert.Equal(AIState.Chase, chased.Guardian.currentState);
        // A chase outranks the noise: the state stays Chase and the patrol target is left alone.
        Assert.NotEqual(second.Point, chased.Guardian.currentTargetWaypoint);
    }

    [Fact]
    public void The_crank_and_a_lever_together_open_the_gate()
    {
        using var cave = new GuardianCave();
        cave.Hide();
        var crank = new Crank(cave);
        var lever = cave.Rig.Scene.CreateObject("Lever").AddComponent<LeverUnlocker>();
        lever.linkedDoor = crank.Gate;
        // The lever counts at once and the crank when its turn ends, so the gate reaches two
        // activations after about 10 s.
        lever.Object.Use();
        crank.Gear.Object.Use();
        cave.StepSeconds(10.1f);
        Assert.False(crank.Gate.isLocked);
    }

    [Fact]
    public void Without_player_or_lock_the_crank_warns_and_still_turns_to_the_end()
    {
        using var cave = new GuardianCave();
        cave.Hide();
        var crank = new Crank(cave);
        // Cleared after the crank has had its first frame, so the missing references are met
        // during use.
        crank.Gear.player = null;
        crank.Gear.linkedDoor = null;
        crank.Gear.Object.Use();
        cave.StepSeconds(10.1f);
        Assert.True(crank.Gear.PuzzleCompleted);
        Assert.Contains("Player reference not set in GearPuzzleController.", cave.Rig.Warnings);
        // The warning ends with the object's name, so renaming the object in Crank would break
        // this line.
        Assert.Contains("No linked door assigned for gear puzzle: Crank", cave.Rig.Warnings);
        Assert.False(cave.Rig.Logged("Player movement locked."));
        Assert.Equal(90f, crank.Turned, 0.01f);
    }
}
