namespace Vexmoor.Game;

/// <summary>One stored slot of an <see cref="Inventory"/>: an item and how many units of it are held (at least 1).</summary>
public sealed class InventorySlot
{
    public ItemObject item;
    public int quantity;

    public InventorySlot(ItemObject item, int quantity)
    {
        this.item = item;
        this.quantity = quantity;
    }
}
