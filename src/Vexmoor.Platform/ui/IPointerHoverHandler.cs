namespace Vexmoor.Platform;

/// <summary>Told when a pointer comes over the component's object (or a child of it) and when it leaves.</summary>
public interface IPointerHoverHandler
{
    void OnPointerEnter(PointerEventData pointer);
    void OnPointerExit(PointerEventData pointer);
}
