using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A drawer (or anything that slides) moving its object between the local position it has in the scene and an offset
/// from it each time it is used, or each time something on the "Interaction" layer enters its trigger volume, unless a
/// lock on the same object is locked.
/// </summary>
public class DrawerInteraction : ScriptComponent, IInteractable
{
    public Vector3 openPositionOffset;
    public float moveDuration = 0.5f;
    public SoundClip? openSound;
    public SoundClip? closeSound;

    private Vector3 closedPosition;
    private Vector3 openPosition;
    private bool isOpen;
    private AudioSource? audioSource;
    private int interactionLayer = -1;

    public bool IsOpen => isOpen;

    protected override void OnCreated()
    {
        closedPosition = Object.LocalPosition;
        openPosition = closedPosition + openPositionOffset;
        audioSource = WorldAudio.SourceOn(Object);
        interactionLayer = Engine.Physics.Layers.NameToLayer("Interaction");
    }

    public void Interaction()
    {
        var doorLock = GetComponent<DoorLock>();
        if (doorLock && doorLock!.isLocked) return;

        if (isOpen)
        {
            Tween.LocalPosition(Object, closedPosition, moveDuration).SetOwner(this);
            WorldAudio.Play(audioSource, closeSound);
        }
        else
        {
            Tween.LocalPosition(Object, openPosition, moveDuration).SetOwner(this);
            WorldAudio.Play(audioSource, openSound);
        }
        isOpen = !isOpen;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (interactionLayer >= 0 && other.Object.Layer == interactionLayer) Interaction();
    }
}
