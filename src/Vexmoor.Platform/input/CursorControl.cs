namespace Vexmoor.Platform;

/// <summary>Cursor lock and visibility, shared by an input service and its plain input; the device applies changes only.</summary>
internal sealed class CursorControl(IInputDevices devices)
{
    private CursorLockMode lockMode = CursorLockMode.Free;
    private bool visible = true;

    public CursorLockMode LockMode
    {
        get => lockMode;
        set
        {
            if (value == lockMode) return;
            lockMode = value;
            devices.ApplyCursor(lockMode, visible);
        }
    }

    public bool Visible
    {
        get => visible;
        set
        {
            if (value == visible) return;
            visible = value;
            devices.ApplyCursor(lockMode, visible);
        }
    }
}
