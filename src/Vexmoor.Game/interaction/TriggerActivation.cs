using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>Every time the player enters the volume: one list of objects is activated, then another deactivated.</summary>
public class TriggerActivation : ScriptComponent
{
    public List<SceneObject?> objectsToActivate = new();

    public List<SceneObject?> objectsToDeactivate = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Player") return;
        foreach (var o in objectsToActivate)
            if (o) o!.SetActive(true);
        foreach (var o in objectsToDeactivate)
            if (o) o!.SetActive(false);
    }
}
