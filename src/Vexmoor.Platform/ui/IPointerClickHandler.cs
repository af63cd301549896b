namespace Vexmoor.Platform;

/// <summary>Told of a click or tap: a pointer that went down and came up over the same handler.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData pointer);
}
