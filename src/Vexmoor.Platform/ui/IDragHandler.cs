namespace Vexmoor.Platform;

/// <summary>Told, every frame in which it moves, of a pointer that went down on the component's object (or a child).</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData pointer);
}
