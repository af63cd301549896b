/*
 * Keeps the inventory's widgets, selection and detail area in step with the stored slots. A tap
 * enters through SelectSlot, which moves the highlight and starts a routine that fills the detail
 * area a moment later; DropSelectedItem spawns the prefab, removes one unit and then refreshes or
 * clears the selection. UpdateSlotUI carries a slot's change to its widget and clears the
 * selection when the selected slot is empty. These paths share currentlySelectedSlotIndex and
 * pendingSelectionDetail. While the component is enabled, a language change repaints the same
 * texts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

// The inventory screen: slot widgets, the selection, the detail area, dropping, and texts that follow the language.
public partial class Inventory
{
    private const float DetailDelay = 0.1f;
    private const float GroundSnapHeight = 1f;
    private const float GroundSnapLength = 5f;
    private const float DropLift = 0.1f;

    /// <summary>
    /// The instance subscribed to is kept so that OnDisabled removes the handler from that same
    /// object, whatever Engine.Localizer returns by then.
    /// </summary>
    private Localizer? subscribedLocalizer;
    /// <summary>
    /// The detail routine started last. It is not reset when that routine finishes, so a non-null
    /// value does not mean an update is still waiting.
    /// </summary>
    private Routine? pendingSelectionDetail;

    private int WidgetCount => itemSlots?.Length ?? 0;

    /// <summary>
    /// The unsigned cast rejects negative indexes and those past the end in one comparison: -1
    /// becomes 4294967295. The result is also null when the array is unset or the element is empty.
    /// </summary>
    private ItemSlotObject? Widget(int index) =>
        itemSlots is not null && (uint)index < (uint)itemSlots.Length ? itemSlots[index] : null;

    private void CheckScreen()
    {
        if (InventoryItemName == InventoryItemDescription)
            Log.Warning("InventoryItemName and InventoryItemDescription reference the same UI object. Please assign two different UI elements.");
    }

    protected override void OnEnabled()
    {
        subscribedLocalizer = Engine.Localizer;
        subscribedLocalizer.LanguageChanged += UpdateCurrentLocalizedUI;
    }

    protected override void OnDisabled()
    {
        if (subscribedLocalizer is not null) subscribedLocalizer.LanguageChanged -= UpdateCurrentLocalizedUI;
        subscribedLocalizer = null;
    }

    /// <summary>Selects a slot of the screen (a tap on its widget); -1 clears the selection.</summary>
    public void SelectSlot(int slotIndex)
    {
        var previous = Widget(currentlySelectedSlotIndex);
        if (currentlySelectedSlotIndex >= 0 && currentlySelectedSlotIndex < WidgetCount && previous) previous!.Deselect();
        // Stored before the slot is checked, so tapping an empty slot leaves its index selected
        // while the detail area is cleared.
        currentlySelectedSlotIndex = slotIndex;

        var slot = GetSlot(slotIndex);
        if (slotIndex >= 0 && slotIndex < WidgetCount && slot is not null)
        {
            var widget = Widget(slotIndex);
            if (widget) widget!.Select();
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Slot {slotIndex} selected. Name: {slot.item.GetLocalizedName()} | Description: {slot.item.GetLocalizedDescription()}"));
            pendingSelectionDetail = StartRoutine(DelayedUpdateSelectedItemUI(slot));
            if (DropButton) DropButton!.SetActive(true);
        }
        else
        {
            // A detail update still waiting from the last selection would show an item that is no longer selected.
            StopRoutine(pendingSelectionDetail);
            pendingSelectionDetail = null;
            ClearSelectedItemUI();
            if (DropButton) DropButton!.SetActive(false);
        }
    }

    /// <summary>Drops one unit of the selected item in front of the view; bound to the drop button's click.</summary>
    public void DropSelectedItem()
    {
        var slot = GetSlot(currentlySelectedSlotIndex);
        if (currentlySelectedSlotIndex < 0 || slot is null) return;
        // Read before the removal, which may empty the slot.
        var item = slot.item;

        var (position, rotation) = DropPlacement();
        if (item.ItemPrefab is { } prefab) Engine.Instantiate(prefab, position, rotation);
        else Log.Warning("Drop failed: ItemPrefab is not assigned for " + item.ItemName);

        // Removal goes by item, not by slot index, so the selected slot has to be read again
        // afterwards to learn whether it still holds something.
        RemoveItem(item, 1);

        if (GetSlot(currentlySelectedSlotIndex) is { } remaining) UpdateSelectedItemUI(remaining);
        else SelectSlot(-1);
        if (DropButton) DropButton!.SetActive(false);
    }

    // In front of the view: halfway to what it looks at within reach, else on the ground below the point at reach.
    private (Vector3 Position, Quaternion Rotation) DropPlacement()
    {
        var physics = Engine.Physics;
        var camera = Camera.Main;
        if (camera)
        {
            var view = camera!.Object;
            var origin = view.Position;
            var forward = view.Forward;
            if (physics.Raycast(origin, forward, out var hit, dropDistance))
            {
                // With a surface 2 m ahead the item appears 1 m ahead, raised by 0.1. It faces
                // along the surface, or straight ahead when the hit has no usable normal.
                float d = Vector3.Distance(origin, hit.Point);
                var along = hit.Normal.LengthSquared() < float.Epsilon ? forward : MathX.ProjectOnPlane(forward, hit.Normal);
                return (origin + forward * (d * 0.5f) + Vector3.UnitY * DropLift, Rotations.LookRotation(along, Vector3.UnitY));
            }
            return (GroundSnap(origin + forward * dropDistance), Rotations.LookRotation(forward, Vector3.UnitY));
        }
        // Without a main camera the spawn point decides place and rotation; failing that, the
        // point dropDistance ahead of this object, unrotated.
        if (dropSpawnPoint) return (GroundSnap(dropSpawnPoint!.Position), dropSpawnPoint.Rotation);
        return (GroundSnap(Object.Position + Object.Forward * dropDistance), Quaternion.Identity);
    }

    /// <summary>
    /// The ray starts 1 above the point and runs 5 down, so it finds ground from 1 above to 4
    /// below. For a point at height 1.5 over ground at 0 it spans 2.5 to -2.5 and returns height
    /// 0.1. With no hit the point comes back unchanged.
    /// </summary>
    private Vector3 GroundSnap(Vector3 q) =>
        Engine.Physics.Raycast(q + Vector3.UnitY * GroundSnapHeight, -Vector3.UnitY, out var hit, GroundSnapLength)
            ? hit.Point + Vector3.UnitY * DropLift
            : q;

    /// <summary>Shows a slot's change on its widget; an emptied selected slot clears the selection.</summary>
    private void UpdateSlotUI(int slotIndex)
    {
        // Slots without a widget position are skipped, since the array may be shorter than
        // maxSlots.
        if (slotIndex < 0 || slotIndex >= maxSlots || itemSlots is null || slotIndex >= itemSlots.Length) return;
        var widget = Widget(slotIndex);
        if (GetSlot(slotIndex) is { } slot)
        {
            if (widget) widget!.SetupSlot(slot.item, slot.quantity);
            return;
        }
        if (widget) widget!.ClearSlot();
        // SelectSlot(-1) also stops a detail update still waiting for the emptied slot.
        if (slotIndex == currentlySelectedSlotIndex) SelectSlot(-1);
    }

    private void UpdateSelectedItemUI(InventorySlot? slot)
    {
        if (slot is null)
        {
            ClearSelectedItemUI();
            return;
        }
        var item = slot.item;
        string? name = item.GetLocalizedName();
        string? description = item.GetLocalizedDescription();
        // Also true when both texts are null; the raw item name then stands in for the name only.
        if (name == description)
        {
            Log.Warning("Localized name equals localized description; using fallback raw name.");
            name = item.ItemName;
        }
        if (InventoryItemName) InventoryItemName!.Text = name ?? "";
        if (InventoryItemDescription) InventoryItemDescription!.Text = description ?? "";
        if (InventoryItemSprite)
        {
            InventoryItemSprite!.Texture = item.ItemSprite;
            InventoryItemSprite.Object.SetActive(true);
        }
    }

    private void ClearSelectedItemUI()
    {
        if (InventoryItemName) InventoryItemName!.Text = "";
        if (InventoryItemDescription) InventoryItemDescription!.Text = "";
        if (InventoryItemSprite) InventoryItemSprite!.Object.SetActive(false);
    }

    // The language changed: the detail area (after the same short delay as a selection) and every stored slot's name.
    private void UpdateCurrentLocalizedUI()
    {
        if (currentlySelectedSlotIndex >= 0 && GetSlot(currentlySelectedSlotIndex) is { } selected)
            pendingSelectionDetail = StartRoutine(DelayedUpdateSelectedItemUI(selected));
        for (int i = 0; i < WidgetCount; i++)
        {
            var widget = Widget(i);
            if (GetSlot(i) is { } slot && widget) widget!.SetupSlot(slot.item, slot.quantity);
        }
    }

    /// <summary>
    /// Holds the slot object rather than its index, and reads the item and its texts only after the
    /// delay, so they come out in the language current at that time.
    /// </summary>
    private IEnumerator DelayedUpdateSelectedItemUI(InventorySlot slot)
    {
        yield return Wait.Seconds(DetailDelay);
        UpdateSelectedItemUI(slot);
    }
}
