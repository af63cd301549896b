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
    private float displayed;
    private int displayedFrame = int.MinValue;

    /// <summary>0 invisible to 1 opaque; values outside are clamped.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>
    /// The most the drawn opacity may change in a second of real time; infinite (the default) draws <see cref="Alpha"/>
    /// as it is. A cap turns a full-screen flash into a fade (the player's reduce-flashing setting) without changing
    /// <see cref="Alpha"/> itself, which scripts and tweens keep driving as before.
    /// </summary>
    public float MaxAlphaChangePerSecond { get; set; } = float.PositiveInfinity;

    /// <summary>The opacity drawn in the latest layout pass: <see cref="Alpha"/>, or on its way to it under the cap.</summary>
    public float DisplayedAlpha => float.IsPositiveInfinity(MaxAlphaChangePerSecond) || displayedFrame == int.MinValue ? alpha : displayed;

    /// <summary>
    /// Moves the drawn opacity on once a frame, towards <see cref="Alpha"/> or, for a group whose object was just
    /// deactivated, towards nothing; a group not laid out in the frame before starts from nothing.
    /// </summary>
    internal float Advance(int frame, float realSeconds, bool leaving = false)
    {
        float cap = MaxAlphaChangePerSecond;
        if (float.IsPositiveInfinity(cap) || !(cap >= 0f))
        {
            displayedFrame = frame;
            return displayed = alpha;
        }
        if (frame == displayedFrame) return displayed;
        if (displayedFrame != frame - 1) displayed = 0f;
        displayedFrame = frame;
        float target = leaving ? 0f : alpha;
        float step = cap * Math.Max(0f, realSeconds);
        displayed = MathF.Abs(target - displayed) <= step ? target : displayed + MathF.Sign(target - displayed) * step;
        return displayed;
    }

    /// <summary>
    /// Whether a capped group whose object was deactivated is still fading out: it is drawn (not hit) until its drawn
    /// opacity reaches nothing, so switching an overlay off is no sudden change either.
    /// </summary>
    internal bool IsFadingOut(int frame) =>
        !float.IsPositiveInfinity(MaxAlphaChangePerSecond) && Enabled && displayed > 0f && displayedFrame >= frame - 1;

    /// <summary>Whether the widgets of this subtree can be hit (and so catch pointers before what lies behind).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether buttons, toggles, sliders and dropdowns of this subtree react.</summary>
    public bool Interactable { get; set; } = true;
}
