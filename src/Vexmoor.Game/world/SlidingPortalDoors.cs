using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A pair of leaves that slide apart and together when used, or when something on the "Interaction" layer enters the
/// pair's trigger volume, unless a lock on the same object is locked. Every pair shares one open or closed state, held
/// by the class for the whole run: using a pair moves its own leaves the way that state says next and flips it for all.
/// A linked pair (a console's display) is told of each change.
/// </summary>
public class SlidingPortalDoors : ScriptComponent, IInteractable
{
    public SceneObject? leftDoor;
    public SceneObject? rightDoor;
    public Vector3 leftDoorOffset;
    public Vector3 rightDoorOffset;
    public float moveDuration = 1.5f;
    public SoundClip? openSound;
    public SoundClip? closeSound;
    public SlidingPortalDoors? linkedConsole;
    private Vector3 leftDoorClosedPos;
    private Vector3 rightDoorClosedPos;
    private Vector3 leftDoorOpenPos;
    private Vector3 rightDoorOpenPos;
    private static DoorState doorState = DoorState.Closed;
    public AudioSource? audioSource;
    private int interactionLayer = -1;

    /// <summary>The state every pair shares.</summary>
    public static DoorState CurrentState => doorState;

    /// <summary>Back to the state a run starts with; for tests, which share one process.</summary>
    internal static void ResetSharedState() => doorState = DoorState.Closed;

    protected override void OnCreated()
    {
        if (leftDoor)
        {
            leftDoorClosedPos = leftDoor!.LocalPosition;
            leftDoorOpenPos = leftDoorClosedPos + leftDoorOffset;
        }
        if (rightDoor)
        {
            rightDoorClosedPos = rightDoor!.LocalPosition;
            rightDoorOpenPos = rightDoorClosedPos + rightDoorOffset;
        }
        audioSource = WorldAudio.SourceOn(Object);
        interactionLayer = Engine.Physics.Layers.NameToLayer("Interaction");
    }

    public void Interaction()
    {
        var doorLock = GetComponent<DoorLock>();
        if (doorLock && doorLock!.isLocked) return;

        bool closing = doorState == DoorState.Open;
        Slide(leftDoor, closing ? leftDoorClosedPos : leftDoorOpenPos);
        Slide(rightDoor, closing ? rightDoorClosedPos : rightDoorOpenPos);
        var newState = closing ? DoorState.Closed : DoorState.Open;
        WorldAudio.Play(audioSource, closing ? closeSound : openSound);
        doorState = newState;
        if (linkedConsole) linkedConsole!.UpdateDoorDisplay(newState);
    }

    /// <summary>Hears a change made by the pair it is linked from; it only reports it.</summary>
    public void UpdateDoorDisplay(DoorState newState) =>
        Log.Info($"{Object.Name} received door state update: {newState}");

    protected override void OnTriggerEnter(Collider other)
    {
        if (interactionLayer >= 0 && other.Object.Layer == interactionLayer) Interaction();
    }

    private void Slide(SceneObject? leaf, Vector3 to)
    {
        if (leaf) Tween.LocalPosition(leaf!, to, moveDuration).SetOwner(this);
    }
}
