using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The player's items: a fixed table of slots, each holding one kind of item and a count, and the operations every
/// other part of the game uses to add, test, count and remove items. Items match by reference only. The same
/// component drives the inventory screen (slot widgets, detail area, drop button). Nothing is saved: the table
/// starts empty with the scene.
/// </summary>
public partial class Inventory : ScriptComponent
{
    public ItemSlotObject?[]? itemSlots;
    public TextLabel? InventoryItemName;
    public TextLabel? InventoryItemDescription;
    public Image? InventoryItemSprite;
    public SceneObject? DropButton;
    public SceneObject? dropSpawnPoint;
    public float dropDistance = 1f;
    public int maxSlots = 10;
    private InventorySlot?[]? inventorySlots;
    private int currentlySelectedSlotIndex = -1;

    /// <summary>The selected slot of the screen, -1 for none.</summary>
    public int CurrentlySelectedSlotIndex => currentlySelectedSlotIndex;

    /// <summary>The slot at an index, or null when it is empty, out of range or the table does not exist yet.</summary>
    public InventorySlot? GetSlot(int index) =>
        inventorySlots is { } table && (uint)index < (uint)table.Length ? table[index] : null;

    // Slots an operation scans: maxSlots, never more than the table made at start (none before it).
    private int ScanCount => inventorySlots is null ? 0 : Math.Clamp(maxSlots, 0, inventorySlots.Length);

    protected override void OnStart()
    {
        CheckScreen();
        inventorySlots = new InventorySlot?[Math.Max(0, maxSlots)];
        for (int i = 0; i < inventorySlots.Length; i++)
        {
            inventorySlots[i] = null;
            var widget = Widget(i);
            if (widget)
            {
                widget!.Initialize(this, i);
                widget.ClearSlot();
            }
        }
        ClearSelectedItemUI();
        if (DropButton) DropButton!.SetActive(false);
    }

    /// <summary>Adds units of an item: to the slot that holds it, else to the lowest empty slot. False when full or invalid.</summary>
    public bool AddItem(ItemObject? newItem, int quantity)
    {
        if (quantity <= 0 || newItem is null) return false;
        if (maxSlots <= 0) return false;
        int n = ScanCount;
        for (int i = 0; i < n; i++)
        {
            var slot = inventorySlots![i];
            if (slot is null || !ReferenceEquals(slot.item, newItem)) continue;
            // A count that would wrap past the int range would turn negative: refuse it like a full inventory.
            if (slot.quantity > int.MaxValue - quantity) return false;
            slot.quantity += quantity;
            UpdateSlotUI(i);
            return true;
        }
        for (int i = 0; i < n; i++)
        {
            if (inventorySlots![i] is not null) continue;
            inventorySlots[i] = new InventorySlot(newItem, quantity);
            UpdateSlotUI(i);
            return true;
        }
        return false;
    }

    /// <summary>Takes units out of the first slot of the item holding enough of them; never partly, never from two slots.</summary>
    public bool RemoveItem(ItemObject? itemToRemove, int quantity)
    {
        if (quantity <= 0 || itemToRemove is null) return false;
        int n = ScanCount;
        for (int i = 0; i < n; i++)
        {
            var slot = inventorySlots![i];
            if (slot is null || !ReferenceEquals(slot.item, itemToRemove) || slot.quantity < quantity) continue;
            slot.quantity -= quantity;
            if (slot.quantity <= 0) inventorySlots[i] = null;
            UpdateSlotUI(i);
            return true;
        }
        return false;
    }

    public bool HasItem(ItemObject? item)
    {
        if (item is null) return false;
        int n = ScanCount;
        for (int i = 0; i < n; i++)
            if (inventorySlots![i] is { } slot && ReferenceEquals(slot.item, item)) return true;
        return false;
    }

    /// <summary>Whether the units of the item held add up to the quantity; a quantity of 0 or less asks only for presence.</summary>
    public bool HasItemQuantity(ItemObject? item, int requiredQuantity)
    {
        if (item is null) return false;
        int n = ScanCount;
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            if (inventorySlots![i] is not { } slot || !ReferenceEquals(slot.item, item)) continue;
            sum += slot.quantity;
            if (sum >= requiredQuantity) return true;
        }
        return false;
    }
}
