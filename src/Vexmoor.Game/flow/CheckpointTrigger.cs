using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A trigger volume that saves the checkpoints every time the player walks in: the player's from one marker, the
/// guardian's from another (each optional), as world position and rotation.
/// </summary>
public class CheckpointTrigger : ScriptComponent
{
    public SceneObject? playerCheckpoint;
    public SceneObject? enemyCheckpoint;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Player") return;
        var manager = GameManager.Instance;
        if (!manager)
        {
            Log.Error($"CheckpointTrigger on '{Name}': no GameManager is registered; the checkpoint is not saved.");
            return;
        }
        if (playerCheckpoint) manager!.SavePlayerCheckpoint(playerCheckpoint!.Position, playerCheckpoint.Rotation);
        if (enemyCheckpoint) manager!.SaveEnemyCheckpoint(enemyCheckpoint!.Position, enemyCheckpoint.Rotation);
    }
}
