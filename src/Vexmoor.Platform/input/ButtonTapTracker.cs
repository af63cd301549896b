namespace Vexmoor.Platform;

/// <summary>
/// Finds the button presses a once-per-frame reading of the buttons misses: fed the press and release events a device
/// delivers (in order, as they come) and, once per poll, which buttons the reading shows held, it reports a tap for each
/// press whose release has come while the reading never showed the button held (a touchpad tap delivers both at once).
/// A press the reading does show held is the reading's to end.
/// </summary>
public sealed class ButtonTapTracker
{
    private readonly bool[] pressed, released, tapped;

    public ButtonTapTracker(int buttons)
    {
        pressed = new bool[buttons];
        released = new bool[buttons];
        tapped = new bool[buttons];
    }

    public void Press(int button)
    {
        if ((uint)button < (uint)pressed.Length) pressed[button] = true;
    }

    public void Release(int button)
    {
        if ((uint)button < (uint)pressed.Length && pressed[button]) released[button] = true;
    }

    /// <summary>Ends a poll: <paramref name="heldNow"/> is the reading's state of each button in it.</summary>
    public void Resolve(ReadOnlySpan<bool> heldNow)
    {
        for (int b = 0; b < pressed.Length; b++)
        {
            tapped[b] = false;
            if (b < heldNow.Length && heldNow[b]) pressed[b] = released[b] = false;
            else if (released[b])
            {
                tapped[b] = true;
                pressed[b] = released[b] = false;
            }
        }
    }

    /// <summary>Whether the last <see cref="Resolve"/> found a tap of the button.</summary>
    public bool WasTapped(int button) => (uint)button < (uint)tapped.Length && tapped[button];
}
