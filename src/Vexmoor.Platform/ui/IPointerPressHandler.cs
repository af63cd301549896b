namespace Vexmoor.Platform;

/// <summary>Told when a pointer goes down on the component's object (or a child), and when that pointer goes up, wherever it is then.</summary>
public interface IPointerPressHandler
{
    void OnPointerDown(PointerEventData pointer);
    void OnPointerUp(PointerEventData pointer);
}
