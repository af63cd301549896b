namespace Vexmoor.Platform;

/// <summary>Covers the canvas behind an opened dropdown list, so that a click beside the list closes it and reaches nothing else.</summary>
internal sealed class DropdownBlocker : Component, IPointerClickHandler
{
    public Dropdown Owner { get; set; } = null!;

    public void OnPointerClick(PointerEventData pointer)
    {
        if (Owner) Owner.Hide();
    }
}
