using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>An item lying in the world: using it puts its units in the inventory and takes the object away.</summary>
public class FloorItem : ScriptComponent, IInteractable
{
    public ItemObject? itemData;
    public int quantity = 1;

    public void Interaction()
    {
        var inventory = Engine.FindObjectOfType<Inventory>();
        if (!inventory)
        {
            Log.Warning("Nenhum Inventory encontrado na cena!");
            return;
        }
        if (inventory!.AddItem(itemData, quantity)) Engine.Destroy(Object);
        else Log.Warning("Inventário cheio ou item inválido!");
    }
}
