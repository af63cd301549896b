namespace Vexmoor.Platform;

/// <summary>
/// What the on-screen touch controls feed in: axis values, held buttons and keys. A press counts for at least
/// one frame even when it is released before the frame is read, so a quick tap is never lost.
/// </summary>
internal sealed class VirtualControls
{
    public readonly float[] Axes;
    public readonly bool[] ButtonsHeld;
    public readonly bool[] ButtonsTapped;
    public readonly bool[] KeysHeld = new bool[DeviceSnapshot.KeySlots];
    public readonly bool[] KeysTapped = new bool[DeviceSnapshot.KeySlots];

    public VirtualControls(int axes, int buttons)
    {
        Axes = new float[axes];
        ButtonsHeld = new bool[buttons];
        ButtonsTapped = new bool[buttons];
    }

    public bool Button(int index) => ButtonsHeld[index] || ButtonsTapped[index];
    public bool Key(int index) => KeysHeld[index] || KeysTapped[index];

    /// <summary>After a frame has read the taps.</summary>
    public void EndFrame()
    {
        Array.Clear(ButtonsTapped);
        Array.Clear(KeysTapped);
    }

    public void Clear()
    {
        Array.Clear(Axes);
        Array.Clear(ButtonsHeld);
        Array.Clear(KeysHeld);
        EndFrame();
    }
}
