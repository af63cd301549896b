using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The layout of one interface object inside its parent's rectangle: anchors, pivot, offset of the pivot and
/// size beyond the anchors, in canvas units (+Y down, anchors (0,0) top-left, (1,1) bottom-right). An interface
/// object without one fills its parent. The UI system writes the resolved rectangles every layout pass.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Distance of the rectangle's top-left corner from the anchor minimum.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>Distance of the rectangle's bottom-right corner from the anchor maximum.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set => SetOffsets(OffsetMin, value);
    }

    /// <summary>Resolved rectangle in canvas units, from the latest layout pass.</summary>
    public UiBounds Bounds { get; internal set; }

    /// <summary>Resolved rectangle in screen pixels, from the latest layout pass.</summary>
    public UiBounds ScreenBounds { get; internal set; }

    /// <summary>The root canvas this rectangle was laid out in (null before the first pass).</summary>
    public Canvas? Canvas { get; internal set; }

    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + SizeDelta * Pivot;
    }

    /// <summary>Anchors to the parent's edges with no margins.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Where this rectangle lands inside <paramref name="parent"/> (canvas units).</summary>
    public UiBounds Resolve(UiBounds parent) => UiLayout.Resolve(parent, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);

    /// <summary>A screen point in this rectangle's normalised coordinates (0,0 top-left; 1,1 bottom-right).</summary>
    public Vector2 ScreenToNormalized(Vector2 screenPoint)
    {
        var b = ScreenBounds;
        return new Vector2(b.Width > 0 ? (screenPoint.X - b.X) / b.Width : 0f, b.Height > 0 ? (screenPoint.Y - b.Y) / b.Height : 0f);
    }
}
