/*
 * Checks that checkpoints reach the preferences store, first by calling the manager's save methods
 * and then by walking the player through trigger volumes. The first two tests use the shared flow
 * scene and read the results from its preferences, its log and a second store opened on the same
 * file. The last test builds a small scene without a game manager to see the trigger report an
 * error and write nothing. Distances walked depend on the player facing +Z, which is where a yaw
 * of 0 points.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Flow;

/// <summary>Saving the checkpoints: the fourteen keys, the log lines, and the trigger volumes that save them.</summary>
public class CheckpointTests
{
    /// <summary>
    /// The order matters: position X, Y, Z and then rotation X, Y, Z, W, matching the expected
    /// value arrays in the first test.
    /// </summary>
    private static readonly string[] PlayerKeys =
        { "PlayerCheckpointX", "PlayerCheckpointY", "PlayerCheckpointZ", "PlayerCheckpointRotX", "PlayerCheckpointRotY", "PlayerCheckpointRotZ", "PlayerCheckpointRotW" };

    private static readonly string[] EnemyKeys =
        { "EnemyCheckpointX", "EnemyCheckpointY", "EnemyCheckpointZ", "EnemyCheckpointRotX", "EnemyCheckpointRotY", "EnemyCheckpointRotZ", "EnemyCheckpointRotW" };

    [Fact]
    public void Saves_write_the_seven_keys_of_each_checkpoint_to_the_file_and_log_them()
    {
        using var s = FlowScene.Open();
        s.Manager.SavePlayerCheckpoint(new Vector3(1f, 2f, 3f));
        Assert.True(s.Rig.Logged("Player checkpoint saved: (1.00, 2.00, 3.00)"));
        // Saving a position alone must not create rotation keys, so this has to be checked before
        // the overload with a rotation runs.
        Assert.False(s.Prefs.HasKey("PlayerCheckpointRotX"));

        s.Manager.SavePlayerCheckpoint(new Vector3(1f, 2f, 3f), Rotations.Euler(0f, 90f, 0f));
        s.Manager.SaveEnemyCheckpoint(new Vector3(-4f, 0f, 30.5f), Quaternion.Identity);
        Assert.True(s.Rig.Logged("Player checkpoint saved with rotation: (1.00, 2.00, 3.00) | (0.00, 0.71, 0.00, 0.71)"));
        Assert.True(s.Rig.Logged("Enemy checkpoint saved: (-4.00, 0.00, 30.50)"));
        Assert.True(s.Rig.Logged("Enemy checkpoint saved with rotation: (-4.00, 0.00, 30.50) | (0.00, 0.00, 0.00, 1.00)"));

        // Flushed: a store opened on the same file reads them back.
        using var reread = new PrefsStore(s.Rig.Host.PrefsPath);
        // A 90 degree yaw is the quaternion (0, sin 45°, 0, cos 45°), hence the two values of
        // about 0.7071. The NaN default makes an absent key fail, since NaN is never within the
        // tolerance.
        Assert.Equal(new[] { 1f, 2f, 3f, 0f, MathF.Sqrt(0.5f), 0f, MathF.Sqrt(0.5f) }, PlayerKeys.Select(k => reread.GetFloat(k, float.NaN)), new Near());
        Assert.Equal(new[] { -4f, 0f, 30.5f, 0f, 0f, 0f, 1f }, EnemyKeys.Select(k => reread.GetFloat(k, float.NaN)), new Near());
    }

    [Fact]
    public void Walking_through_a_volume_saves_both_markers_each_time_and_the_player_only_volume_leaves_the_guardian_keys()
    {
        using var s = FlowScene.Open();
        s.Guardian.PauseAI();
        s.PutPlayer(new Vector3(0f, 0.05f, 5f));

        WalkTo(s, 10f);
        var marker = s.At("Checkpoint 1 player marker").Position;
        Assert.Equal(1, s.LogCount("Player checkpoint saved with rotation: " + Text(marker) + " | (0.00, 0.00, 0.00, 1.00)"));
        Assert.Equal(36f, s.Prefs.GetFloat("EnemyCheckpointZ", 0f), 3);
        Assert.Equal(marker.Z, s.Prefs.GetFloat("PlayerCheckpointZ", 0f), 3);

        // Back and through again: the same values once more.
        s.PutPlayer(new Vector3(0f, 0.05f, 5f));
        WalkTo(s, 10f);
        // The count covers the whole run, so 2 means the second pass saved again and the volume is
        // not used up by the first.
        Assert.Equal(2, s.LogCount("Player checkpoint saved with rotation: " + Text(marker) + " | (0.00, 0.00, 0.00, 1.00)"));
        Assert.Equal(2, s.Rig.Host.LogLines.Count(l => l.Text.StartsWith("Enemy checkpoint saved with rotation: (0.00, 0.00, 36.00)", StringComparison.Ordinal)));

        // The second volume has only a player marker.
        s.Prefs.SetFloat("EnemyCheckpointZ", 99f);
        s.PutPlayer(new Vector3(0f, 0.05f, 18f));
        WalkTo(s, 22f);
        Assert.Equal(s.At("Checkpoint 2 player marker").Position.Z, s.Prefs.GetFloat("PlayerCheckpointZ", 0f), 3);
        // The 99 planted before the walk matches no marker, so finding it intact shows that the
        // second volume did not write this key.
        Assert.Equal(99f, s.Prefs.GetFloat("EnemyCheckpointZ", 0f));
    }

    [Fact]
    public void A_volume_reached_with_no_manager_registered_says_so_and_saves_nothing()
    {
        using var rig = GameRig.Build(scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(10f, 1f, 10f) });
            var volume = scene.CreateObject("Volume");
            volume.Position = new Vector3(0f, 1f, 0f);
            volume.AddComponent(new BoxCollider { Size = new Vector3(3f, 2f, 3f), IsTrigger = true });
            volume.AddComponent(new CheckpointTrigger { playerCheckpoint = volume });
        });
        // The player starts at z -3 and the volume's near face is at z -1.5, so holding W for 1.5
        // s has to carry them at least that far.
        rig.SpawnPlayer(new Vector3(0f, 0.05f, -3f));
        rig.Hold(Key.W);
        rig.StepSeconds(1.5f);
        Assert.Contains(rig.Errors, e => e.Contains("no GameManager is registered", StringComparison.Ordinal));
        Assert.False(rig.Engine.Prefs.HasKey("PlayerCheckpointX"));
    }

    /// <summary>
    /// Walks forward until the player's Z reaches the target, failing after 6 s. The two extra
    /// frames after the key is released let the walk settle before the caller reads the log.
    /// </summary>
    private static void WalkTo(FlowScene s, float z)
    {
        s.Rig.Hold(Key.W);
        s.StepUntil(() => s.Player.Object.Position.Z >= z, 6f, $"the player walks to z {z}");
        s.Rig.Release(Key.W);
        s.Step(2);
    }

    private static string Text(Vector3 v) => FormattableString.Invariant($"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values that compare equal must share a hash code, and with a tolerance no rounding
        /// guarantees that, so one constant serves them all.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
