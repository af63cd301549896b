using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>A one-shot lever: its first use adds one activation to its lock, and spends it for good.</summary>
public class LeverUnlocker : ScriptComponent, IInteractable
{
    public bool isActivated;
    public DoorLock? linkedDoor;

    public void Interaction()
    {
        if (isActivated) return;
        isActivated = true;
        if (!linkedDoor)
        {
            Log.Warning("Linked door is not assigned for lever: " + Object.Name);
            return;
        }
        linkedDoor!.AddLeverActivation();
    }
}
