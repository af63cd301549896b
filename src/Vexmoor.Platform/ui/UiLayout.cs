using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The pure layout rules: where a rectangle lands inside its parent, and how far a canvas is scaled for a screen.
/// Coordinates are canvas units with the origin at the top-left and +Y down; anchors (0,0) are the parent's top-left.
/// </summary>
public static class UiLayout
{
    /// <summary>
    /// Places a rectangle in <paramref name="parent"/>. The anchors mark two points of the parent; the rectangle
    /// spans them plus <paramref name="sizeDelta"/>, and its pivot sits <paramref name="anchoredPosition"/> away
    /// from the anchors' reference point (the anchors interpolated by the pivot).
    /// </summary>
    public static UiBounds Resolve(UiBounds parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var a0 = parent.PointAt(anchorMin);
        var a1 = parent.PointAt(anchorMax);
        var size = a1 - a0 + sizeDelta;
        size = Vector2.Max(size, Vector2.Zero);
        var pivotPoint = Vector2.Lerp(a0, a1, pivot) + anchoredPosition;
        var min = pivotPoint - pivot * size;
        return new UiBounds(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>
    /// Scale that fits a canvas of <paramref name="reference"/> size to <paramref name="screen"/>: matching the width
    /// (0), the height (1), or a blend between them measured in powers of two, so that wide and tall screens
    /// are treated alike.
    /// </summary>
    public static float ScaleFactor(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (!(screen.X > 0 && screen.Y > 0 && reference.X > 0 && reference.Y > 0)) return 1f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
