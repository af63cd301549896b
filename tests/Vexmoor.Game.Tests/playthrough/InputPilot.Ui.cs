using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Playthrough;

// Widgets: the pointer moved to where the canvas laid them out, then a click of the mouse or a finger's tap.
internal sealed partial class InputPilot
{
    // Frames the hand takes to move the pointer onto a widget.
    private const int PointerGlideFrames = 6;

    // Where on a widget to point, as fractions of its rectangle: the middle first, then the middles of its quarters.
    private static readonly Vector2[] WidgetPoints =
    {
        new(0.5f, 0.5f), new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f), new(0.5f, 0.2f), new(0.5f, 0.8f),
    };

    /// <summary>Moves the mouse pointer onto the widget, presses the left button and lets go. Needs a free cursor.</summary>
    public void Click(Component widget)
    {
        var point = PointOn(widget);
        if (Engine.Input.CursorLockState == CursorLockMode.Locked)
            Fail($"The cursor is locked to the middle of the screen: a mouse click cannot reach '{widget.Name}' (tap it, or free the cursor first).");
        MovePointer(point);
        Devices.PressMouseButton(MouseButton.Left);
        Frame();
        Devices.ReleaseMouseButton(MouseButton.Left);
        Frame();
    }

    /// <summary>A finger put on the widget for one frame and lifted.</summary>
    public void Tap(Component widget)
    {
        var point = PointOn(widget);
        int id = nextTouch++;
        Devices.BeginTouch(id, point);
        Frame();
        Devices.EndTouch(id);
        Frame();
    }

    /// <summary>
    /// A finger put on the widget, moved by <paramref name="offset"/> pixels over a tenth of <paramref name="seconds"/>,
    /// held there for the rest and lifted: a joystick pushed, a look pad swiped, a slider dragged.
    /// </summary>
    public void Drag(Component widget, Vector2 offset, float seconds)
    {
        var start = PointOn(widget);
        int id = nextTouch++;
        int frames = Math.Max(2, FramesIn(seconds)), move = Math.Max(1, frames / 10);
        Devices.BeginTouch(id, start);
        try
        {
            Frame();
            for (int i = 1; i <= frames; i++)
            {
                Devices.MoveTouch(id, start + offset * MathF.Min(1f, i / (float)move));
                Frame();
            }
        }
        finally
        {
            Devices.EndTouch(id);
        }
        Frame();
    }

    /// <summary>The pointer glides from where it is to the point over a few frames, moving the mouse as a hand does.</summary>
    private void MovePointer(Vector2 point)
    {
        var from = Devices.PointerPosition;
        for (int i = 1; i <= PointerGlideFrames; i++)
        {
            var at = Vector2.Lerp(from, point, i / (float)PointerGlideFrames);
            Devices.MoveMouse(at - Devices.PointerPosition);
            Devices.PointerPosition = at;
            Frame();
        }
    }

    /// <summary>
    /// A screen point where a pointer reaches the widget: inside its laid-out rectangle and on the screen, and hitting
    /// the widget or something of its own rather than whatever lies over it.
    /// </summary>
    private Vector2 PointOn(Component widget)
    {
        if (!widget) Fail("The widget to point at is gone.");
        if (!widget.Object.ActiveInHierarchy || !widget.Enabled) Fail($"'{PathOf(widget.Object)}' is not shown.");
        var ui = Engine.Ui;
        ui.Layout();
        var rect = widget.GetComponent<UiRect>();
        var graphic = widget as Graphic;
        if (!graphic) graphic = widget.GetComponent<Graphic>();
        UiBounds bounds;
        if (rect) bounds = rect!.ScreenBounds;
        else if (graphic) bounds = graphic!.ScreenBounds;
        else
        {
            Fail($"'{PathOf(widget.Object)}' has no rectangle on a canvas.");
            return default;
        }
        var screen = new UiBounds(0f, 0f, ui.ScreenSize.X, ui.ScreenSize.Y);
        Graphic? covering = null;
        foreach (var n in WidgetPoints)
        {
            var p = bounds.PointAt(n);
            if (!screen.Contains(p)) continue;
            var hit = ui.Raycast(p);
            if (hit && IsWithin(hit!.Object, widget.Object)) return p;
            if (!covering) covering = hit;
        }
        var what = covering ? $"'{PathOf(covering!.Object)}' lies over it" : "nothing there catches a pointer";
        Fail($"No pointer reaches '{PathOf(widget.Object)}' at {bounds} on a {ui.ScreenSize.X}×{ui.ScreenSize.Y} screen: {what}.");
        return default;
    }

    private static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o; o = o!.Parent)
            if (o == ancestor) return true;
        return false;
    }

    private static string PathOf(SceneObject obj) => obj.Parent ? PathOf(obj.Parent!) + "/" + obj.Name : obj.Name;
}
