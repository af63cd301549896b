using System.Numerics;

namespace Vexmoor.Platform;

public sealed partial class HeadlessHost
{
    private int nextUiTouch = 1000;

    /// <summary>Sets the screen size the canvases are laid out for (1280×720 until set).</summary>
    public void SetScreenSize(float width, float height) => Engine.Ui.ScreenSize = new Vector2(width, height);

    /// <summary>A tap at a screen point through the scripted touch screen: a finger down for one frame, lifted in the next.</summary>
    public void TapScreen(Vector2 screenPoint)
    {
        int id = nextUiTouch++;
        Devices.BeginTouch(id, screenPoint);
        Step();
        Devices.EndTouch(id);
        Step();
    }

    /// <summary>A tap at the centre of a widget's laid-out rectangle (the widget on top there receives it).</summary>
    public void Tap(Component widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        Engine.Ui.Layout();
        var bounds = widget.GetComponent<UiRect>()?.ScreenBounds ?? (widget as Graphic)?.ScreenBounds ?? widget.GetComponent<Graphic>()?.ScreenBounds
            ?? throw new InvalidOperationException($"'{widget.Name}' has no rectangle to tap.");
        TapScreen(bounds.Center);
    }
}
