using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// An on-screen area that turns a finger's drag into look input: each frame's motion, in canvas units times
/// <see cref="Sensitivity"/>, feeds "Mouse X" (right) and "Mouse Y" (up) for one frame, as mouse motion would.
/// Only the finger that pressed it counts.
/// </summary>
public sealed class LookPad : Component, IPointerPressHandler, IDragHandler
{
    private int? pointerId;
    private Vector2 motion;
    private bool fedMotion;

    public string HorizontalAxis { get; set; } = "Mouse X";
    public string VerticalAxis { get; set; } = "Mouse Y";

    /// <summary>Axis units per canvas unit of drag; 0.1 matches the mouse's scale per pixel at the reference size.</summary>
    public float Sensitivity { get; set; } = 0.1f;

    /// <summary>What it fed in the latest frame: x right, y up.</summary>
    public Vector2 Output { get; private set; }

    public bool IsHeld => pointerId.HasValue;

    public void OnPointerDown(PointerEventData pointer)
    {
        if (!pointerId.HasValue) pointerId = pointer.PointerId;
    }

    public void OnDrag(PointerEventData pointer)
    {
        if (pointerId != pointer.PointerId) return;
        float scale = GetComponent<UiRect>()?.Canvas?.ScaleFactor ?? 1f;
        motion += pointer.Delta / (scale > 0f ? scale : 1f);
    }

    public void OnPointerUp(PointerEventData pointer)
    {
        if (pointerId == pointer.PointerId) pointerId = null;
    }

    // After the frame's pointers were handled: this frame's motion is read by the next frame's input poll.
    protected override void OnLateUpdate()
    {
        var v = new Vector2(motion.X, -motion.Y) * Sensitivity;
        motion = Vector2.Zero;
        Output = v;
        if (v == Vector2.Zero && !fedMotion) return;
        fedMotion = v != Vector2.Zero;
        var input = Engine.Input;
        input.SetVirtualAxis(HorizontalAxis, v.X);
        input.SetVirtualAxis(VerticalAxis, v.Y);
    }

    protected override void OnDisabled()
    {
        pointerId = null;
        motion = Vector2.Zero;
        Output = Vector2.Zero;
        if (!fedMotion) return;
        fedMotion = false;
        var input = Engine.Input;
        input.SetVirtualAxis(HorizontalAxis, 0f);
        input.SetVirtualAxis(VerticalAxis, 0f);
    }
}
