using System.Collections;
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The Gameplay scene's coordinator: the player's and the guardian's checkpoints in the prefs store, the death and
/// revive cycle (death panel, rating prompt, revive at both checkpoints), and (in GameManager.Panels.cs) the wake-up,
/// the inventory and settings panels with their keys, and the way back to the main menu. The first live manager
/// registers as <see cref="Instance"/>; a second one works but stays unregistered.
/// </summary>
public partial class GameManager : ScriptComponent
{
    private const string PlayerPrefix = "PlayerCheckpoint";
    private const string EnemyPrefix = "EnemyCheckpoint";

    private static GameManager? instance;

    /// <summary>
    /// The registered manager of the running engine; a destroyed one (its scene left) or one of an engine shut down
    /// before (as tests do) counts as none.
    /// </summary>
    public static GameManager? Instance => instance && Engine.HasCurrent && instance!.Engine == Engine.Current ? instance : null;

    public SceneObject? deathPanel;
    public SceneObject? inventoryPanel;
    public SceneObject? settingsPanel;
    public SceneObject? mainUIPanel;
    public Animator? wakeupAnimator;
    public float wakeupAnimationLength = 3f;
    public SceneObject? animationCamera;
    public SceneObject? player;
    public SceneObject? enemy;
    public Button? mainMenuButton;
    public bool isInventoryOpen;
    public bool isSettingsOpen;
    public float deathPanelDeactivateDelay = 2f;

    protected override void OnCreated()
    {
        if (!Instance) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    // ---- checkpoints ----

    public void SavePlayerCheckpoint(Vector3 checkpoint)
    {
        SavePosition(PlayerPrefix, checkpoint);
        Log.Info("Player checkpoint saved: " + VectorText.Of(checkpoint));
    }

    public void SavePlayerCheckpoint(Vector3 checkpoint, Quaternion rotation)
    {
        SavePlayerCheckpoint(checkpoint);
        SaveRotation(PlayerPrefix, rotation);
        Log.Info("Player checkpoint saved with rotation: " + VectorText.Of(checkpoint) + " | " + VectorText.Of(rotation));
    }

    public void SaveEnemyCheckpoint(Vector3 checkpoint)
    {
        SavePosition(EnemyPrefix, checkpoint);
        Log.Info("Enemy checkpoint saved: " + VectorText.Of(checkpoint));
    }

    public void SaveEnemyCheckpoint(Vector3 checkpoint, Quaternion rotation)
    {
        SaveEnemyCheckpoint(checkpoint);
        SaveRotation(EnemyPrefix, rotation);
        Log.Info("Enemy checkpoint saved with rotation: " + VectorText.Of(checkpoint) + " | " + VectorText.Of(rotation));
    }

    private void SavePosition(string prefix, Vector3 p)
    {
        var prefs = Engine.Prefs;
        prefs.SetFloat(prefix + "X", p.X);
        prefs.SetFloat(prefix + "Y", p.Y);
        prefs.SetFloat(prefix + "Z", p.Z);
        prefs.Flush();
    }

    private void SaveRotation(string prefix, Quaternion r)
    {
        var prefs = Engine.Prefs;
        prefs.SetFloat(prefix + "RotX", r.X);
        prefs.SetFloat(prefix + "RotY", r.Y);
        prefs.SetFloat(prefix + "RotZ", r.Z);
        prefs.SetFloat(prefix + "RotW", r.W);
        prefs.Flush();
    }

    // Each key on its own, defaulting to the object's current value: an absent key leaves that one component alone.
    private (Vector3 Position, Quaternion Rotation) ReadCheckpoint(string prefix, SceneObject obj)
    {
        var prefs = Engine.Prefs;
        var p = obj.Position;
        var r = obj.Rotation;
        var position = new Vector3(prefs.GetFloat(prefix + "X", p.X), prefs.GetFloat(prefix + "Y", p.Y), prefs.GetFloat(prefix + "Z", p.Z));
        var rotation = new Quaternion(prefs.GetFloat(prefix + "RotX", r.X), prefs.GetFloat(prefix + "RotY", r.Y),
            prefs.GetFloat(prefix + "RotZ", r.Z), prefs.GetFloat(prefix + "RotW", r.W));
        return (position, rotation);
    }

    // ---- death and revive ----

    /// <summary>Called by the guardian at the kill: the death panel follows at 2 s, the rating prompt at 3 s.</summary>
    public virtual void OnPlayerDeath()
    {
        Log.Info("OnPlayerDeath");
        StartRoutine(JumpscareDelay());
        StartRoutine(DelayPopUp());
    }

    private IEnumerator JumpscareDelay()
    {
        yield return Wait.Seconds(2f);
        if (deathPanel) deathPanel!.SetActive(true);
    }

    private IEnumerator DelayPopUp()
    {
        yield return Wait.Seconds(3f);
        ShowPopup();
    }

    /// <summary>Offers the store-rating prompt, which decides itself whether to show.</summary>
    public void ShowPopup()
    {
        Log.Info("ShowingPopup");
        Engine.RatingPrompt.Show();
    }

    /// <summary>Moves the guardian to its saved checkpoint and resets it; called by the guardian two seconds after a kill.</summary>
    public virtual void TeleporteEnemy()
    {
        if (!enemy) return;
        var guardian = enemy!;
        var (position, rotation) = ReadCheckpoint(EnemyPrefix, guardian);
        guardian.Position = position;
        guardian.Rotation = rotation;
        Log.Info("Enemy teleported to checkpoint: " + VectorText.Of(position) + " with rotation: " + VectorText.Of(rotation));
        var ai = Guardian();
        if (ai) ai!.ResetAfterRevive();
    }

    /// <summary>Bound to the death panel's revive button: both back at their checkpoints, the panel hidden a moment later.</summary>
    public void Revive()
    {
        if (!player)
        {
            // The scene must give the player; without one there is nothing to put back.
            Log.Error("GameManager: the player object is not assigned; nothing to revive.");
            return;
        }
        var playerObject = player!;
        var (position, rotation) = ReadCheckpoint(PlayerPrefix, playerObject);
        var controller = playerObject.GetComponent<Player>();
        if (controller)
        {
            var ai = Guardian();
            if (ai)
            {
                ai!.ResetAfterRevive();
                ai.ResumeAI();
            }
            controller!.TeleportTo(position, resetVelocity: true);
            playerObject.Rotation = rotation;
            // The controller turns its object to its own look angles every frame: they take the saved heading too,
            // or the next frame would turn the player back to where it died looking.
            controller.TargetLookAngles = controller.LookAngles = new Vector2(Rotations.ToEuler(rotation).Y, 0f);
            Log.Info("Player revived at checkpoint: " + VectorText.Of(position) + " with rotation: " + VectorText.Of(rotation));
            controller.isDead = false;
            var cam = controller.Main.Camera;
            if (cam)
            {
                var camObject = cam!.Object;
                camObject.SetParent(playerObject, keepWorldPlacement: false);
                camObject.LocalPosition = Vector3.Zero;
                camObject.LocalRotation = Quaternion.Identity;
            }
        }
        else
        {
            playerObject.Position = position;
            playerObject.Rotation = rotation;
            Log.Info("Player revived at checkpoint (fallback): " + VectorText.Of(position) + " with rotation: " + VectorText.Of(rotation));
        }

        if (enemy)
        {
            var guardian = enemy!;
            var (enemyPosition, enemyRotation) = ReadCheckpoint(EnemyPrefix, guardian);
            guardian.Position = enemyPosition;
            guardian.Rotation = enemyRotation;
            Log.Info("Enemy revived at checkpoint: " + VectorText.Of(enemyPosition) + " with rotation: " + VectorText.Of(enemyRotation));
            var ai = Guardian();
            if (ai) ai!.ResetAfterRevive();
        }
        LookAfresh();
        StartRoutine(HideDeathPanelAfterDelay());
    }

    // The guardian's sensors still list what they saw before the moves (the body at its feet) until their next
    // refresh; a resumed guardian would take that for a sighting and chase the revived player across the cave.
    private void LookAfresh()
    {
        var ai = Guardian();
        if (!ai) return;
        if (ai!.sensor_Front) ai.sensor_Front!.Refresh();
        if (ai.sensor_Back) ai.sensor_Back!.Refresh();
    }

    private IEnumerator HideDeathPanelAfterDelay()
    {
        yield return Wait.Seconds(deathPanelDeactivateDelay);
        if (deathPanel) deathPanel!.SetActive(false);
    }

    /// <summary>The guardian's brain on <see cref="enemy"/>, if both are there.</summary>
    private VexmoorGuardianAI? Guardian() => enemy ? enemy!.GetComponent<VexmoorGuardianAI>() : null;
}
