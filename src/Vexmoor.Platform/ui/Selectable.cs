namespace Vexmoor.Platform;

/// <summary>
/// Base of the widgets a player operates (buttons, toggles, sliders, dropdowns): whether it reacts, and its looks
/// for hover, press and disabled as a colour tint on its target graphic (its own image when none is set).
/// It does not react while it, or a canvas group above it, is not interactable.
/// </summary>
public abstract class Selectable : Component, IPointerHoverHandler, IPointerPressHandler
{
    private readonly List<int> pressingPointers = new(2);
    private int hoverCount;

    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }

    /// <summary>Played for this widget's clicks instead of the canvas's <see cref="UiSounds.ClickSound"/>.</summary>
    public SoundClip? ClickSound { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.9f, 0.9f, 0.9f);
    public Color PressedColor { get; set; } = new(0.7f, 0.7f, 0.7f);
    public Color DisabledColor { get; set; } = new(0.7f, 0.7f, 0.7f, 0.5f);
    public Color SelectedColor { get; set; } = new(1f, 1f, 1f);

    /// <summary>Shown while the widget has keyboard or gamepad focus (a ring around it, say).</summary>
    public Graphic? FocusGraphic { get; set; }

    /// <summary>Whether keyboard and gamepad focus can move to it; the touch controls leave it off.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Whether it has keyboard or gamepad focus (<see cref="UiSystem.Selected"/>).</summary>
    public bool IsSelected { get; internal set; }

    /// <summary>Canvas groups above it allow interaction (as of the latest layout pass).</summary>
    internal bool GroupsAllowInteraction { get; set; } = true;

    public bool IsInteractable => Interactable && GroupsAllowInteraction && IsActiveAndEnabled;

    public bool IsHovered => hoverCount > 0;

    public bool IsPressed => pressingPointers.Count > 0;

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : IsSelected ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>Pointers holding this widget down.</summary>
    protected IReadOnlyList<int> PressingPointers => pressingPointers;

    private Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    internal void RefreshLook()
    {
        if (FocusGraphic) FocusGraphic!.Enabled = IsSelected && IsInteractable;
        var target = Target;
        if (target is null) return;
        target.Tint = State switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Selected => SelectedColor,
            _ => NormalColor,
        };
    }

    /// <summary>The confirm key or button (Enter, Space, the pad's A) while it has focus.</summary>
    protected internal virtual void OnSubmit() { }

    /// <summary>Left (−1) or right (+1) while it has focus; true if it used it (a slider's step), else focus moves.</summary>
    protected internal virtual bool OnStep(int direction) => false;

    public virtual void OnPointerEnter(PointerEventData pointer)
    {
        hoverCount++;
        RefreshLook();
    }

    public virtual void OnPointerExit(PointerEventData pointer)
    {
        if (hoverCount > 0) hoverCount--;
        RefreshLook();
    }

    public virtual void OnPointerDown(PointerEventData pointer)
    {
        if (!IsInteractable || pressingPointers.Contains(pointer.PointerId)) return;
        // Pointing takes over from the keyboard: the focus ring goes until a key brings it back.
        Engine.Ui.Select(null);
        pressingPointers.Add(pointer.PointerId);
        RefreshLook();
    }

    public virtual void OnPointerUp(PointerEventData pointer)
    {
        pressingPointers.Remove(pointer.PointerId);
        RefreshLook();
    }

    protected override void OnEnabled() => RefreshLook();

    protected override void OnDisabled()
    {
        pressingPointers.Clear();
        hoverCount = 0;
        RefreshLook();
    }

    /// <summary>The click sound of the interface, if one is set up (see <see cref="UiSounds"/>).</summary>
    protected void PlayClickSound() => Engine.Ui.PlayClick(this);
}
