using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The end of the demo, on a usable object: once the door lock it watches is open, using it switches the ambience to
/// the closing track and shows the thanks-for-playing panel, once. While the lock is shut (or unset) every use is
/// ignored, so it stays usable for later.
/// </summary>
public class DemoEndInteractor : ScriptComponent, IInteractable
{
    public DoorLock? doorLock;
    public string? musicID;
    public SceneObject? thanksPanel;
    public bool hasActivated;

    public void Interaction()
    {
        if (hasActivated || !doorLock || doorLock!.isLocked) return;

        var ambience = AmbienceManager.Instance;
        if (ambience) ambience!.PlayAmbience(musicID ?? "");
        else Log.Warning("AmbienceManager instance not found!");

        if (thanksPanel) thanksPanel!.SetActive(true);
        else Log.Warning("Thanks panel reference not set!");

        hasActivated = true;
    }
}
