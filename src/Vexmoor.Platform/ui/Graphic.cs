namespace Vexmoor.Platform;

/// <summary>
/// A widget that draws (an image or a text label). It is drawn and can be hit only while its component is enabled
/// and its object is active; its colour's alpha is multiplied by the canvas groups above it.
/// </summary>
public abstract class Graphic : Component, IAlphaTarget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers can hit it; the hit goes to the first handler on its object or above.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour's alpha, for fades.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    /// <summary>Colour multiplied in by a button, toggle or slider for its hover and pressed looks.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>Where it was laid out on the screen in the latest layout pass.</summary>
    public UiBounds ScreenBounds { get; internal set; }

    public Canvas? Canvas { get; internal set; }

    /// <summary>The colour to draw with under an inherited group alpha.</summary>
    protected Color DrawColor(float groupAlpha)
    {
        var c = Color * Tint;
        return c.WithAlpha(c.A * groupAlpha);
    }

    /// <summary>Adds the draw commands for this widget in its laid-out rectangle.</summary>
    internal abstract void Emit(UiDrawList list, float groupAlpha, float scale, ITextMeasurer measurer);
}
