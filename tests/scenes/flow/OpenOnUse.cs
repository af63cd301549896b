using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>Test-scene prop: using its object shows a panel (the console's screen over the view).</summary>
public sealed class OpenOnUse : ScriptComponent, IInteractable
{
    public SceneObject? target;

    public void Interaction()
    {
        if (target) target!.SetActive(true);
    }
}
