using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A crank the player turns by standing still: the first use starts turning the gear, locks the player's controls and
/// fills a progress image, and the noise sends the guardian to a patrol point. After the action's time the gear has
/// turned its angle, the player is free again and the linked lock gets one lever activation. A second use before that
/// cancels: the gear snaps back and progress starts over. Once completed, the puzzle ignores further use.
/// </summary>
public class GearPuzzleController : ScriptComponent, IInteractable
{
    public float actionDuration = 10f;
    /// <summary>Degrees of the whole turn; made signed by <see cref="rotateClockwise"/> before the first frame.</summary>
    public float targetRotationAngle = 90f;
    public Vector3 rotationAxis = new(0f, 0f, 1f);
    public bool rotateClockwise = true;
    public DoorLock? linkedDoor;
    public Image? progressImage;
    /// <summary>The gear that turns; the puzzle's own object when unset.</summary>
    public SceneObject? gearTransform;
    public AudioSource? audioSource;
    public SoundClip? rotationSound;
    public SoundClip? completeSound;
    public VexmoorGuardianAI? enemyAI;
    public SceneObject? enemyPatrolPoint;
    public Player? player;
    private bool isInteracting;
    private float holdTimer;
    private bool puzzleCompleted;
    private bool enemyNotified;
    private Quaternion initialRotation = Quaternion.Identity;
    private float rotationSpeed;

    public bool IsInteracting => isInteracting;
    public bool PuzzleCompleted => puzzleCompleted;
    public float HoldTimer => holdTimer;

    protected override void OnStart()
    {
        if (!gearTransform) gearTransform = Object;
        initialRotation = gearTransform!.LocalRotation;
        targetRotationAngle = rotateClockwise ? MathF.Abs(targetRotationAngle) : -MathF.Abs(targetRotationAngle);
        // A crank of no duration turns all the way in its first frame.
        rotationSpeed = actionDuration > 0f ? targetRotationAngle / actionDuration : 0f;
        if (progressImage)
        {
            progressImage!.FillAmount = 0f;
            progressImage.Object.SetActive(false);
        }
    }

    public void Interaction()
    {
        if (puzzleCompleted) return;
        if (isInteracting)
        {
            Cancel();
            return;
        }
        holdTimer = 0f;
        enemyNotified = false;
        isInteracting = true;
        if (!player)
        {
            Log.Warning("Player reference not set in GearPuzzleController.");
            return;
        }
        player!.Controls.ControlsEnabled = false;
        Log.Info("Player movement locked.");
    }

    protected override void OnUpdate()
    {
        if (!isInteracting || puzzleCompleted) return;
        if (progressImage && !progressImage!.Object.ActiveSelf) progressImage.Object.SetActive(true);
        if (!enemyNotified && enemyAI && enemyPatrolPoint)
        {
            var agent = enemyAI!.Object.GetComponent<NavAgent>();
            if (agent) agent!.SetDestination(enemyPatrolPoint!.Position);
            // The destination alone lasts a frame: a patrolling guardian heads for its own waypoint in every frame.
            enemyAI.CallTo(enemyPatrolPoint!);
            enemyNotified = true;
        }

        float before = holdTimer;
        holdTimer += Time.DeltaTime;
        if (progressImage) progressImage!.FillAmount = actionDuration > 0f ? MathX.Clamp01(holdTimer / actionDuration) : 1f;
        Turn(before);
        if (audioSource && rotationSound is not null && !audioSource!.IsPlaying)
        {
            audioSource.Clip = rotationSound;
            audioSource.Loop = true;
            audioSource.Play();
        }
        if (holdTimer >= actionDuration) Complete();
    }

    // The frame that completes turns only up to the full angle, so the gear rests exactly at its end pose.
    private void Turn(float timerBefore)
    {
        float degrees = actionDuration > 0f
            ? rotationSpeed * (MathF.Min(holdTimer, actionDuration) - MathF.Min(timerBefore, actionDuration))
            : targetRotationAngle;
        if (degrees == 0f || rotationAxis.LengthSquared() < 1e-12f || !gearTransform) return;
        gearTransform!.LocalRotation *= Rotations.AngleAxis(degrees, rotationAxis);
    }

    private void Complete()
    {
        puzzleCompleted = true;
        isInteracting = false;
        if (audioSource)
        {
            audioSource!.Stop();
            if (completeSound is not null)
            {
                audioSource.Loop = false;
                audioSource.PlayOneShot(completeSound);
            }
        }
        if (linkedDoor) linkedDoor!.AddLeverActivation();
        else Log.Warning("No linked door assigned for gear puzzle: " + Object.Name);
        if (progressImage) progressImage!.Object.SetActive(false);
        ReleasePlayer();
    }

    private void Cancel()
    {
        isInteracting = false;
        holdTimer = 0f;
        enemyNotified = false;
        if (progressImage)
        {
            progressImage!.FillAmount = 0f;
            progressImage.Object.SetActive(false);
        }
        if (gearTransform) gearTransform!.LocalRotation = initialRotation;
        if (audioSource && audioSource!.IsPlaying) audioSource.Stop();
        ReleasePlayer();
    }

    private void ReleasePlayer()
    {
        if (!player) return;
        player!.Controls.ControlsEnabled = true;
        Log.Info("Player movement unlocked.");
    }
}
