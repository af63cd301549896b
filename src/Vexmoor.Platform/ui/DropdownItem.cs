/*
 * Pointer events flip the hover flag and recolour the row; a click passes its index to the owner's
 * `Choose`, which also closes the list.
 */
namespace Vexmoor.Platform;

/// <summary>One option of an opened dropdown list: lit while hovered, chosen by a click.</summary>
internal sealed class DropdownItem : Component, IPointerHoverHandler, IPointerClickHandler
{
    private bool hovered;

    public Dropdown Owner { get; set; } = null!;
    public int Index { get; set; }
    public Image? Background { get; set; }

    public void OnPointerEnter(PointerEventData pointer) { hovered = true; RefreshLook(); }

    public void OnPointerExit(PointerEventData pointer) { hovered = false; RefreshLook(); }

    public void OnPointerClick(PointerEventData pointer)
    {
        if (Owner) Owner.Choose(Index);
    }

    public void RefreshLook()
    {
        if (Background is null) return;
        // Hover wins over selection. `Owner` must be set before this runs, as `Dropdown.Show`
        // does.
        Background.Color = hovered ? Owner.ItemHoverColor : Index == Owner.Value ? Owner.SelectedItemColor : Owner.ItemColor;
    }
}
