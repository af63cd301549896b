/*
 * Follows a death from the kill to the revive and checks the timing of the panel and rating
 * prompt, where the player and guardian end up, and the guardian's state. Most tests save both
 * checkpoints, let the guardian kill the player, step past the two-second mark and then revive,
 * either by the panel's button or by calling the manager. Others leave out some or all of the
 * checkpoint keys, restart on the same preferences file, or repeat the revive. Because the
 * sequence is timed, the amounts stepped between checks are part of what is tested.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Flow;

/// <summary>The kill, the death panel and the rating prompt after it, the revive at both checkpoints, and the guardian's resets.</summary>
public class DeathAndReviveTests
{
    /// <summary>
    /// The checkpoints lie 25 m apart and face opposite ways, so swapping the player's values with
    /// the guardian's would be noticed.
    /// </summary>
    private static readonly Vector3 PlayerCheckpoint = new(0f, 0.05f, 5f);
    private static readonly Vector3 EnemyCheckpoint = new(0.5f, 0f, 30f);
    private static readonly Quaternion PlayerFacing = Rotations.Euler(0f, 90f, 0f);
    private static readonly Quaternion EnemyFacing = Rotations.Euler(0f, -90f, 0f);

    private static void SaveBoth(FlowScene s)
    {
        s.Manager.SavePlayerCheckpoint(PlayerCheckpoint, PlayerFacing);
        s.Manager.SaveEnemyCheckpoint(EnemyCheckpoint, EnemyFacing);
    }

    [Fact]
    public void The_whole_cycle_panel_at_two_prompt_at_three_revive_at_both_checkpoints_panel_hidden_two_seconds_later()
    {
        using var s = FlowScene.Open();
        SaveBoth(s);
        s.Kill();
        Assert.True(s.Rig.Logged("OnPlayerDeath"));
        Assert.False(s.DeathPanel.ActiveSelf);

        // The two steps bracket the delay: the panel is still hidden at 1.9 s and must be up by
        // 2.05 s.
        s.StepSeconds(1.9f);
        Assert.False(s.DeathPanel.ActiveSelf);
        s.StepSeconds(0.15f);
        Assert.True(s.DeathPanel.ActiveSelf, "the death panel is up two seconds after the kill");
        // The guardian has been sent back to its checkpoint, reset and paused.
        s.Step();
        Assert.True(Vector3.Distance(EnemyCheckpoint, s.G.Position) < 0.3f, $"guardian at {s.G.Position}");
        Assert.True(s.Guardian.isPaused);
        Assert.Equal(AIState.Patrol, s.Guardian.currentState);
        Assert.False(s.Rig.Logged("ShowingPopup"));

        // This brings the total to a little over three seconds since the kill, just past the
        // moment the prompt is due.
        s.StepSeconds(1f);
        Assert.True(s.Rig.Logged("ShowingPopup"));
        Assert.True(s.Engine.RatingPrompt.IsShowing, "the rating prompt is offered at three seconds");
        // The prompt is answered before the revive button is tapped, so the rest of the cycle runs
        // with it dismissed.
        s.Engine.RatingPrompt.Answer(RatingChoice.Later);

        s.TapWidget(s.Widget<Button>("GameManager/Panels/Death panel/reviveButton"));
        Assert.False(s.Player.isDead);
        Assert.True(Vector3.Distance(PlayerCheckpoint, s.Player.Object.Position) < 0.05f, $"player at {s.Player.Object.Position}");
        Assert.True(Rotations.Angle(PlayerFacing, s.Player.Object.Rotation) < 1f);
        Assert.True(Vector3.Distance(EnemyCheckpoint, s.G.Position) < 0.3f);
        Assert.False(s.Guardian.isPaused);
        Assert.True(s.Guardian.currentState is AIState.Patrol or AIState.Idle, $"guardian {s.Guardian.currentState}");
        var cam = s.Player.Main.Camera!.Object;
        // The camera must hang from the player's object again after the revive, or it would not
        // follow the player.
        Assert.Same(s.Player.Object, cam.Parent);
        Assert.True(s.Rig.Logged("Player revived at checkpoint: (0.00, 0.05, 5.00) with rotation: (0.00, 0.71, 0.00, 0.71)"));
        Assert.Equal("Enemy revived at checkpoint: (0.50, 0.00, 30.00) with rotation: (0.00, -0.71, 0.00, 0.71)",
            s.Rig.Host.LogTexts(LogLevel.Info).Last(l => l.StartsWith("Enemy revived", StringComparison.Ordinal)));

        Assert.True(s.DeathPanel.ActiveSelf, "the panel stays while the player gets up");
        // The hiding is bracketed in the same way: still up about 1.9 s after the revive, gone
        // after 2.1 s.
        s.StepSeconds(1.9f);
        Assert.True(s.DeathPanel.ActiveSelf);
        s.StepSeconds(0.2f);
        Assert.False(s.DeathPanel.ActiveSelf, "the panel is hidden two seconds after the revive");
        // The revived player plays on: the camera is back at eye height and the view turns again.
        s.Step(3);
        Assert.True(cam.LocalPosition.Y > 1f);
    }

    [Fact]
    public void Revive_with_no_checkpoint_saved_leaves_both_where_they_are_reset_with_the_lines_logged()
    {
        using var s = FlowScene.Open();
        s.Kill();
        s.StepSeconds(2.2f);
        // Both positions are read after the death sequence has done its own guardian reset, so the
        // comparison covers the revive alone.
        var playerAt = s.Player.Object.Position;
        var guardianAt = s.G.Position;

        s.Manager.Revive();

        Assert.Equal(playerAt, s.Player.Object.Position);
        Assert.Equal(guardianAt, s.G.Position);
        Assert.False(s.Player.isDead);
        Assert.False(s.Guardian.isPaused);
        Assert.Equal(AIState.Patrol, s.Guardian.currentState);
        Assert.Contains(s.Rig.Host.LogTexts(LogLevel.Info), l => l.StartsWith("Enemy teleported to checkpoint: ", StringComparison.Ordinal));
        Assert.Contains(s.Rig.Host.LogTexts(LogLevel.Info), l => l.StartsWith("Player revived at checkpoint: ", StringComparison.Ordinal));
        Assert.Contains(s.Rig.Host.LogTexts(LogLevel.Info), l => l.StartsWith("Enemy revived at checkpoint: ", StringComparison.Ordinal));
        Assert.False(s.Prefs.HasKey("PlayerCheckpointX"));
    }

    [Fact]
    public void Each_key_is_read_on_its_own_so_an_absent_one_leaves_that_component_alone()
    {
        // Only the Z key is written. The player stands at (1, 0.05, 3), so the revive should move
        // Z from 3 to 6 and leave X at 1.
        using var s = FlowScene.Open();
        s.PutPlayer(new Vector3(1f, 0.05f, 3f));
        s.Prefs.SetFloat("PlayerCheckpointZ", 6f);
        s.Manager.Revive();
        var p = s.Player.Object.Position;
        Assert.Equal(1f, p.X, 3);
        Assert.Equal(6f, p.Z, 3);
    }

    [Fact]
    public void Checkpoints_saved_in_an_earlier_run_are_used_after_a_restart()
    {
        // A folder with a fresh GUID keeps the preferences apart from those of other tests and
        // earlier runs.
        var folder = Path.Combine(Path.GetTempPath(), "vexmoor-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var prefs = Path.Combine(folder, "prefs.json");
        try
        {
            // The first scene is disposed before the second opens the same file, as in a real
            // restart. The second is disposed on leaving the try block, before the finally clause
            // deletes the folder.
            using (var first = FlowScene.Open(prefs)) SaveBoth(first);

            using var second = FlowScene.Open(prefs);
            // Guards the test itself: if the scene started the player on the checkpoint, the final
            // distance check would prove nothing.
            Assert.NotEqual(PlayerCheckpoint, second.Player.Object.Position);
            second.Kill();
            second.StepSeconds(2.2f);
            Assert.True(Vector3.Distance(EnemyCheckpoint, second.G.Position) < 0.3f, "the kill sends the guardian to the old checkpoint");
            second.Manager.Revive();
            Assert.True(Vector3.Distance(PlayerCheckpoint, second.Player.Object.Position) < 0.05f);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Revive_pressed_twice_hides_the_panel_two_seconds_after_the_first_press()
    {
        using var s = FlowScene.Open();
        SaveBoth(s);
        s.Kill();
        s.StepSeconds(2.2f);
        Assert.True(s.DeathPanel.ActiveSelf);

        s.Manager.Revive();
        s.StepSeconds(0.5f);
        s.Manager.Revive();
        // This is 1.9 s after the first press and 1.4 s after the second. At the next check, 2.1 s
        // and 1.6 s, the panel must be gone, which a timer restarted by the second press would not
        // allow.
        s.StepSeconds(1.4f);
        Assert.True(s.DeathPanel.ActiveSelf);
        s.StepSeconds(0.2f);
        Assert.False(s.DeathPanel.ActiveSelf);
        // The second press still repeats the player's revive; only the hiding of the panel keeps
        // to the first press.
        Assert.Equal(2, s.LogCount("Player revived at checkpoint: (0.00, 0.05, 5.00) with rotation: (0.00, 0.71, 0.00, 0.71)"));
    }

    [Fact]
    public void The_four_resets_of_one_cycle_each_leave_the_guardian_the_same()
    {
        using var s = FlowScene.Open();
        SaveBoth(s);
        s.Kill();
        s.StepSeconds(2.2f);
        s.Manager.Revive();
        // No frame is stepped between the two snapshots, so the guardian has no time to walk and
        // any difference comes from the calls themselves.
        var once = Snapshot(s.Guardian);

        // Two more resets (a second revive) and one more teleport: nothing piles up.
        s.Manager.Revive();
        s.Manager.TeleporteEnemy();
        s.Guardian.ResumeAI();
        // The snapshot to match was taken after a revive, which leaves the guardian running, so it
        // is resumed here before comparing.
        var again = Snapshot(s.Guardian);
        Assert.Equal(once.State, again.State);
        Assert.Equal(once.Paused, again.Paused);
        Assert.Equal(once.Scare, again.Scare);
        Assert.Equal(once.Light, again.Light);
        Assert.Equal(once.Chasing, again.Chasing);
        Assert.True(Vector3.Distance(once.Position, again.Position) < 1e-3f);
    }

    /// <summary>
    /// Copies the guardian's state into a tuple of values, so later resets cannot alter the first
    /// snapshot. Chasing means that the guardian holds a reference to a player, and the jumpscare
    /// light must be assigned.
    /// </summary>
    private static (AIState State, bool Paused, bool Scare, bool Light, bool Chasing, Vector3 Position) Snapshot(VexmoorGuardianAI g) =>
        (g.currentState, g.isPaused, g.jumpscarePlayed, g.jumpscareLight!.ActiveSelf, g.player != null, g.Object.Position);
}
