using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A hinged thing (a door, a gate, a lever's handle) that swings its object between the pose it has in the scene and
/// a turn about its own axes each time it is used, unless a lock on the same object is locked. The swing is a tween,
/// so a use during a swing starts the way back from wherever it is.
/// </summary>
public class Door : ScriptComponent, IInteractable
{
    public float rotateAngle = 90f;
    public float openDuration = 0.5f;
    /// <summary>Euler direction of the swing in the door's own frame: scaled by the angle, composed Y·X·Z.</summary>
    public Vector3 rotationAxis = new(0f, 1f, 0f);
    public SoundClip? openSound;
    public SoundClip? closeSound;
    /// <summary>Swings allowed in all, openings and closings both counting; 0 or less for no limit.</summary>
    public int interactionLimit;

    private int interactionCount;
    private Quaternion closedRotation = Quaternion.Identity;
    private Quaternion openRotation = Quaternion.Identity;
    private bool isOpen;
    private AudioSource? audioSource;

    public bool IsOpen => isOpen;

    /// <summary>Swings made so far.</summary>
    public int InteractionCount => interactionCount;

    protected override void OnCreated()
    {
        closedRotation = Object.Rotation;
        CalculateOpenRotation();
        audioSource = WorldAudio.SourceOn(Object);
    }

    /// <summary>Changes the swing for the next opening; the door stays where it is.</summary>
    public void SetRotationAngle(float angle, Vector3 axis)
    {
        rotateAngle = angle;
        rotationAxis = axis;
        CalculateOpenRotation();
    }

    public void Interaction()
    {
        if (interactionLimit > 0 && interactionCount >= interactionLimit) return;
        var doorLock = GetComponent<DoorLock>();
        if (doorLock && doorLock!.isLocked) return;

        if (isOpen)
        {
            Tween.Rotation(Object, closedRotation, openDuration).SetOwner(this);
            WorldAudio.Play(audioSource, closeSound);
        }
        else
        {
            Tween.Rotation(Object, openRotation, openDuration).SetOwner(this);
            WorldAudio.Play(audioSource, openSound);
        }
        isOpen = !isOpen;
        interactionCount++;
    }

    private void CalculateOpenRotation() => openRotation = closedRotation * Rotations.Euler(rotationAxis * rotateAngle);
}
