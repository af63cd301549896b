namespace Vexmoor.Platform;

/// <summary>
/// One opacity for a whole subtree of the interface (multiplied into every widget below it and into nested
/// groups), and switches for whether that subtree can be hit by pointers and whether its widgets react.
/// A group that does not block hits, or whose alpha has reached 0, lets pointers through to what lies behind it,
/// so an idle full-screen fade panel never swallows the touches meant for the controls below.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    private float alpha = 1f;

    /// <summary>0 invisible to 1 opaque; values outside are clamped.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Whether the widgets of this subtree can be hit (and so catch pointers before what lies behind).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether buttons, toggles, sliders and dropdowns of this subtree react.</summary>
    public bool Interactable { get; set; } = true;
}
