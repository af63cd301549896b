using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill and a handle and set by pressing or dragging along
/// its track (the handle's parent, else the fill's parent, else the slider itself). Every change of the value
/// runs the changed listeners once; values set while a scene is being built do not notify.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;
    private SliderDirection direction = SliderDirection.LeftToRight;
    private UiRect? fillRect, handleRect;

    public float MinValue
    {
        get => minValue;
        set { minValue = value; Set(this.value, notify: true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, notify: true); }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, notify: true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0 at the minimum to 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-12f ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    // Parts attached after the slider came to life are placed at once: a value that does not change (one at the
    // minimum) would otherwise leave them where they were built (the fill stretched full, the handle centred).
    public SliderDirection Direction
    {
        get => direction;
        set { direction = value; if (Created) UpdateVisuals(); }
    }

    /// <summary>Stretched from the start of the track to the value.</summary>
    public UiRect? FillRect
    {
        get => fillRect;
        set { fillRect = value; if (Created) UpdateVisuals(); }
    }

    /// <summary>Placed at the value along the track.</summary>
    public UiRect? HandleRect
    {
        get => handleRect;
        set { handleRect = value; if (Created) UpdateVisuals(); }
    }

    public SceneEvent<float> OnValueChanged { get; set; } = new();

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    protected override void OnCreated()
    {
        // Range and value may arrive from a scene file in any order; settle the value once they all have.
        value = Constrain(value);
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData pointer)
    {
        base.OnPointerDown(pointer);
        if (IsInteractable) SetFromPointer(pointer.Position);
    }

    /// <summary>Left and right move it a tenth of its range (one, for whole numbers), along its direction.</summary>
    protected internal override bool OnStep(int direction)
    {
        if (!IsInteractable) return false;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) direction = -direction;
        float step = wholeNumbers ? 1f : (maxValue - minValue) / 10f;
        Value = value + direction * step;
        return true;
    }

    public void OnDrag(PointerEventData pointer)
    {
        if (IsInteractable && PressingPointers.Contains(pointer.PointerId)) SetFromPointer(pointer.Position);
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        var track = HandleRect?.Object.Parent?.GetComponent<UiRect>() ?? FillRect?.Object.Parent?.GetComponent<UiRect>() ?? GetComponent<UiRect>();
        if (track is null || track.ScreenBounds.Width <= 0 || track.ScreenBounds.Height <= 0) return;
        var n = track.ScreenToNormalized(screenPoint);
        float t = Direction switch
        {
            SliderDirection.RightToLeft => 1f - n.X,
            SliderDirection.BottomToTop => 1f - n.Y,
            SliderDirection.TopToBottom => n.Y,
            _ => n.X,
        };
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    private float Constrain(float v)
    {
        if (!float.IsFinite(v)) v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        if (!Created)
        {
            value = v;
            return;
        }
        v = Constrain(v);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        (Vector2 fillMin, Vector2 fillMax, Vector2 handleMin, Vector2 handleMax) = Direction switch
        {
            SliderDirection.RightToLeft => (new Vector2(1f - n, 0f), Vector2.One, new Vector2(1f - n, 0f), new Vector2(1f - n, 1f)),
            SliderDirection.BottomToTop => (new Vector2(0f, 1f - n), Vector2.One, new Vector2(0f, 1f - n), new Vector2(1f, 1f - n)),
            SliderDirection.TopToBottom => (Vector2.Zero, new Vector2(1f, n), new Vector2(0f, n), new Vector2(1f, n)),
            _ => (Vector2.Zero, new Vector2(n, 1f), new Vector2(n, 0f), new Vector2(n, 1f)),
        };
        if (fillRect)
        {
            fillRect!.AnchorMin = fillMin;
            fillRect!.AnchorMax = fillMax;
        }
        if (handleRect)
        {
            handleRect!.AnchorMin = handleMin;
            handleRect!.AnchorMax = handleMax;
        }
    }
}
