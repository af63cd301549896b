using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>The friendly character: using it starts the conversation its dialogue trigger holds.</summary>
public class DodoNPC : ScriptComponent, IInteractable
{
    public DialogueTrigger? NPC;

    public void Interaction()
    {
        if (NPC) NPC!.OnUse();
        else Log.Warning($"DodoNPC on '{Object.Name}' has no dialogue trigger to use.");
    }
}
