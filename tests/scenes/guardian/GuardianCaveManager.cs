using System.Collections;
using System.Numerics;
using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// The guardian cave's stand-in for the game manager: after a kill it puts the guardian at its checkpoint when the
/// guardian asks, and a few seconds later revives the player at theirs and lets the guardian loose again.
/// </summary>
public sealed class GuardianCaveManager : GameManager
{
    public VexmoorGuardianAI? guardian;
    public new Player? player;
    public SceneObject? playerCheckpoint;
    public SceneObject? enemyCheckpoint;
    public float reviveDelay = 4f;

    /// <summary>Kills handed over so far.</summary>
    public int Deaths { get; private set; }

    public override void OnPlayerDeath()
    {
        Deaths++;
        StartRoutine(ReviveLater());
    }

    public override void TeleporteEnemy()
    {
        if (guardian && enemyCheckpoint) guardian!.TeleportEnemy(enemyCheckpoint!.Position);
    }

    private IEnumerator ReviveLater()
    {
        yield return Wait.Seconds(reviveDelay);
        if (!player) yield break;
        var p = player!;
        if (playerCheckpoint) p.TeleportTo(playerCheckpoint!.Position, resetVelocity: true);
        p.isDead = false;
        // The camera hung from the jump-scare anchor; the player's height step puts it back at eye height.
        var cam = p.Main.camera;
        if (cam)
        {
            cam!.Object.SetParent(p.Object, keepWorldPlacement: false);
            cam.Object.LocalPosition = new Vector3(0f, p.CurrentCameraHeight, 0f);
            cam.Object.LocalRotation = Quaternion.Identity;
        }
        if (guardian)
        {
            TeleporteEnemy();
            guardian!.ResumeAI();
        }
    }
}
