using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// An on-screen stick: the finger that presses it drags its knob up to <see cref="Radius"/> from the centre, and
/// the knob's offset feeds the input axes ("Horizontal" to the right, "Vertical" upwards, each -1..1). Releasing
/// centres it. Other fingers pressing it meanwhile are ignored, so it works beside the look pad.
/// </summary>
public sealed class VirtualJoystick : Component, IPointerPressHandler, IDragHandler
{
    private int? pointerId;

    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>Knob travel in canvas units; 0 uses half the smaller side of the stick's rectangle.</summary>
    public float Radius { get; set; }

    /// <summary>Part of the travel (0..1) near the centre that reads as 0; the rest is rescaled to start from 0.</summary>
    public float DeadZone { get; set; }

    /// <summary>Moved with the finger; anchored at the stick's centre.</summary>
    public UiRect? Knob { get; set; }

    /// <summary>The axes' values: x right, y up.</summary>
    public Vector2 Value { get; private set; }

    public bool IsHeld => pointerId.HasValue;

    public void OnPointerDown(PointerEventData pointer)
    {
        if (pointerId.HasValue) return;
        pointerId = pointer.PointerId;
        Track(pointer.Position);
    }

    public void OnDrag(PointerEventData pointer)
    {
        if (pointerId == pointer.PointerId) Track(pointer.Position);
    }

    public void OnPointerUp(PointerEventData pointer)
    {
        if (pointerId != pointer.PointerId) return;
        pointerId = null;
        Apply(Vector2.Zero, Vector2.Zero);
    }

    protected override void OnDisabled()
    {
        pointerId = null;
        if (Value != Vector2.Zero) Apply(Vector2.Zero, Vector2.Zero);
    }

    private void Track(Vector2 screenPoint)
    {
        var rect = GetComponent<UiRect>();
        if (rect is null) return;
        float scale = rect.Canvas?.ScaleFactor ?? 1f;
        float radius = Radius > 0f ? Radius : MathF.Min(rect.Bounds.Width, rect.Bounds.Height) * 0.5f;
        if (radius <= 0f || scale <= 0f) return;
        var offset = (screenPoint - rect.ScreenBounds.Center) / scale;
        if (offset.Length() > radius) offset = Vector2.Normalize(offset) * radius;
        var v = offset / radius;
        float length = v.Length();
        float dz = Math.Clamp(DeadZone, 0f, 0.99f);
        v = length <= dz ? Vector2.Zero : v / length * ((length - dz) / (1f - dz));
        Apply(new Vector2(v.X, -v.Y), offset);
    }

    private void Apply(Vector2 value, Vector2 knobOffset)
    {
        Value = value;
        if (Knob is not null && !Knob.IsDestroyed) Knob.AnchoredPosition = knobOffset;
        var input = Engine.Input;
        input.SetVirtualAxis(HorizontalAxis, value.X);
        input.SetVirtualAxis(VerticalAxis, value.Y);
    }
}
