using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A volume that seals the way behind the player, once: walking in locks its lock again (lever count kept), closes
/// the sliding doors if they stand open, plays its sound and switches the volume off.
/// </summary>
public class DoorTriggerLock : ScriptComponent
{
    public DoorLock? doorLock;
    public SlidingPortalDoors? slidingPortalDoors;
    public SoundClip? doorLockSound;
    private AudioSource? audioSource;

    protected override void OnStart() => audioSource = WorldAudio.SourceOn(Object);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Player") return;
        if (doorLock) doorLock!.isLocked = true;
        if (slidingPortalDoors && SlidingPortalDoors.CurrentState == DoorState.Open) slidingPortalDoors!.Interaction();
        // Switching the volume off would silence its own source at once: the sound is heard from where it stands.
        WorldAudio.PlayOnceDetached(audioSource, doorLockSound);
        Object.SetActive(false);
    }
}
