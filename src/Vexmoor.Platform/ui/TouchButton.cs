namespace Vexmoor.Platform;

/// <summary>
/// An on-screen button of the touch controls: while a finger (or the mouse) holds it, the input button
/// <see cref="ButtonName"/> and the key <see cref="Key"/> read as held, as if pressed on a keyboard or pad
/// ("Jump", "Sprint", "Crouch"; the key E for the interaction button). Its click listeners run as a button's do.
/// </summary>
public class TouchButton : Button
{
    // Touch controls are for fingers; focus skips them.
    public TouchButton() => Navigable = false;

    private bool holding;

    /// <summary>Input button held with it; empty for none.</summary>
    public string ButtonName { get; set; } = "";

    /// <summary>Key held with it; <see cref="Platform.Key.None"/> for none.</summary>
    public Key Key { get; set; } = Key.None;

    public override void OnPointerDown(PointerEventData pointer)
    {
        base.OnPointerDown(pointer);
        if (IsPressed && !holding)
        {
            holding = true;
            var input = Engine.Input;
            if (!string.IsNullOrEmpty(ButtonName)) input.PressVirtualButton(ButtonName);
            if (Key != Key.None) input.PressVirtualKey(Key);
        }
    }

    public override void OnPointerUp(PointerEventData pointer)
    {
        base.OnPointerUp(pointer);
        if (!IsPressed) Release();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Release();
    }

    private void Release()
    {
        if (!holding) return;
        holding = false;
        var input = Engine.Input;
        if (!string.IsNullOrEmpty(ButtonName)) input.ReleaseVirtualButton(ButtonName);
        if (Key != Key.None) input.ReleaseVirtualKey(Key);
    }
}
