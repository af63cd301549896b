using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>Test-scene prop: a lever that, used, unlocks a door lock for good and swings its door slab aside.</summary>
public sealed class LeverUnlock : ScriptComponent, IInteractable
{
    public DoorLock? doorLock;
    public SceneObject? door;
    public SceneObject? handle;

    public void Interaction()
    {
        if (!doorLock || !doorLock!.isLocked) return;
        doorLock.ForceUnlock();
        Log.Info("The flow test's door is unlocked.");
        if (handle) handle!.LocalRotation = Rotations.Euler(-40f, 0f, 0f);
        if (door) Tween.LocalRotation(door!, Rotations.Euler(0f, 100f, 0f), 0.8f).SetOwner(this);
    }
}
