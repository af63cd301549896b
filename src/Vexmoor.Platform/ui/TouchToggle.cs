namespace Vexmoor.Platform;

/// <summary>
/// A toggle of the touch controls that also taps an input button or key each time it is flipped by a click,
/// as the flashlight button taps F: the game reads both the key press and the toggle's state.
/// </summary>
public class TouchToggle : Toggle
{
    // Touch controls are for fingers; focus skips them.
    public TouchToggle() => Navigable = false;

    /// <summary>Input button tapped on each flip; empty for none.</summary>
    public string ButtonName { get; set; } = "";

    /// <summary>Key tapped on each flip; <see cref="Platform.Key.None"/> for none.</summary>
    public Key Key { get; set; } = Key.None;

    public override void OnPointerClick(PointerEventData pointer)
    {
        bool before = IsOn;
        base.OnPointerClick(pointer);
        if (IsOn == before) return;
        var input = Engine.Input;
        if (!string.IsNullOrEmpty(ButtonName)) input.TapVirtualButton(ButtonName);
        if (Key != Key.None) input.TapVirtualKey(Key);
    }
}
