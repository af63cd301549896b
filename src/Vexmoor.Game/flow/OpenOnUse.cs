using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>Using its object shows a panel: a console's screen over the view.</summary>
public sealed class OpenOnUse : ScriptComponent, IInteractable
{
    public SceneObject? target;

    public void Interaction()
    {
        if (target) target!.SetActive(true);
    }
}
