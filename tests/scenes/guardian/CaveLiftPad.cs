using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// A lift in the guardian cave: the player stepping on it is carried to <see cref="destination"/>; going up, the guardian
/// is paused, put at <see cref="enemyDestination"/> and switched to its upper-cave patrol, loose again after
/// <see cref="enemyPauseDuration"/> seconds (as the level's lever teleport does).
/// </summary>
public sealed class CaveLiftPad : ScriptComponent
{
    public SceneObject? destination;
    public VexmoorGuardianAI? guardian;
    public SceneObject? enemyDestination;
    public float enemyPauseDuration = 3f;
    public bool switchesCave = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Player" || !destination) return;
        var player = other.Object.GetComponent<Player>();
        if (!player || player!.isDead) return;
        player.TeleportTo(destination!.Position, resetVelocity: true);
        if (!switchesCave || !guardian) return;
        guardian!.PauseAI();
        if (enemyDestination) guardian.TeleportEnemy(enemyDestination!.Position);
        guardian.OnPlayerChangedCave(enemyPauseDuration);
    }
}
