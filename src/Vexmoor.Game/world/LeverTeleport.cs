using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The lift lever: unless its lock is locked, pulling it pauses the guardian and, after a delay, teleports the player
/// and the guardian to their targets and moves the guardian's patrol to the upper cave, resuming it a while later.
/// Every pull starts its own teleport; the lever keeps no state.
/// </summary>
public class LeverTeleport : ScriptComponent, IInteractable
{
    public DoorLock? doorLock;
    public SceneObject? playerTeleportTarget;
    public SceneObject? enemyTeleportTarget;
    public SceneObject? player;
    public VexmoorGuardianAI? enemyAI;
    public AudioSource? audioSource;
    public SoundClip? unlockAudio;
    public float teleportDelay = 2f;
    public float enemyPauseDuration = 10f;

    public void Interaction()
    {
        if (doorLock && doorLock!.isLocked)
        {
            Log.Info("Lever is locked. Interaction cancelled.");
            return;
        }
        WorldAudio.Play(audioSource, unlockAudio);
        if (enemyAI) enemyAI!.PauseAI();
        StartRoutine(Teleport());
    }

    private IEnumerator Teleport()
    {
        yield return Wait.Seconds(teleportDelay);
        if (player && playerTeleportTarget)
        {
            var target = playerTeleportTarget!.Position;
            var controller = player!.GetComponent<Player>();
            if (controller) controller!.TeleportTo(target, true);
            else player.Position = target;
        }
        if (enemyAI && enemyTeleportTarget)
        {
            enemyAI!.TeleportEnemy(enemyTeleportTarget!.Position);
            enemyAI.OnPlayerChangedCave(enemyPauseDuration);
        }
    }
}
