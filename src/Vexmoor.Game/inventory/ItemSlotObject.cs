/*
 * Draws one inventory slot and turns a click on it into a selection request to its Inventory.
 * Initialize supplies the owner and index that a click needs; until then clicks do nothing.
 * SetupSlot and ClearSlot then set the visuals together with isEmpty, which gates both Select and
 * clicks. No item or count is kept here, so a change shows only when one of those two is called
 * again.
 */
using System.Globalization;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// One slot widget of the inventory screen: the item's icon (or the empty-slot picture), its name, its count from 2
/// up ("3x"), and an outline while selected. A tap on a widget that shows an item selects its slot.
/// </summary>
public class ItemSlotObject : ScriptComponent, IPointerClickHandler
{
    public Image? ItemImage;
    public TextLabel? ItemNameText;
    public TextLabel? QuantityText;
    public SceneObject? SelectionOutline;
    public Texture? emptySlotSprite;
    private Inventory? inventoryReference;
    private int slotIndex = -1;
    private bool isEmpty = true;

    public int SlotIndex => slotIndex;

    public void Initialize(Inventory inventory, int index)
    {
        inventoryReference = inventory;
        slotIndex = index;
        ClearSlot();
        Deselect();
    }

    public void SetupSlot(ItemObject? item, int quantity)
    {
        if (quantity <= 0 || item is null)
        {
            ClearSlot();
            return;
        }
        isEmpty = false;
        if (ItemImage)
        {
            ItemImage!.Object.SetActive(true);
            ItemImage.Texture = item.ItemSprite;
        }
        if (ItemNameText)
        {
            ItemNameText!.Object.SetActive(true);
            // The name is translated only at this point, so a language change shows at the next
            // call; a missing translation leaves the label blank.
            ItemNameText.Text = item.GetLocalizedName() ?? "";
        }
        if (QuantityText)
        {
            bool counted = quantity >= 2;
            // A quantity of 3 shows "3x"; at 1 the label is hidden and its old text stays unseen.
            if (counted) QuantityText!.Text = quantity.ToString(CultureInfo.InvariantCulture) + "x";
            QuantityText!.Object.SetActive(counted);
        }
        // Refilling a selected slot also drops its outline, so the caller must call Select
        // afterwards to keep it.
        Deselect();
    }

    public void ClearSlot()
    {
        isEmpty = true;
        if (ItemImage)
        {
            // The image stays active when empty because it also draws the empty-slot picture.
            ItemImage!.Object.SetActive(true);
            ItemImage.Texture = emptySlotSprite;
        }
        if (ItemNameText) ItemNameText!.Object.SetActive(false);
        if (QuantityText) QuantityText!.Object.SetActive(false);
        Deselect();
    }

    public void Select()
    {
        if (!isEmpty && SelectionOutline) SelectionOutline!.SetActive(true);
    }

    public void Deselect()
    {
        if (SelectionOutline) SelectionOutline!.SetActive(false);
    }

    public bool IsEmptySlot() => isEmpty;

    public void OnPointerClick(PointerEventData pointer)
    {
        if (!isEmpty && inventoryReference) inventoryReference!.SelectSlot(slotIndex);
    }
}
