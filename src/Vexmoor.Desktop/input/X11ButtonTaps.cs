using System.Runtime.InteropServices;
using Vexmoor.Platform;

namespace Vexmoor.Desktop;

/// <summary>
/// Mouse buttons pressed and released between two polls, which the window library misses (it compares the button's
/// state once per frame, and a touchpad tap delivers its press and release together). Read from the X server's raw
/// button events over a connection of its own; where there is no X server or no input extension, it reports nothing.
/// The events go through a <see cref="ButtonTapTracker"/>, against the window library's reading of the buttons.
/// </summary>
internal sealed unsafe class X11ButtonTaps : IDisposable
{
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllDevices = 0;
    private const int EventSize = 192; // sizeof(XEvent): 24 longs

    // Offsets in XGenericEventCookie and XIRawEvent on 64-bit systems.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly byte* eventBuffer;
    private readonly ButtonTapTracker taps;
    private readonly int buttons;

    private readonly delegate* unmanaged<IntPtr, int> pendingEvents;
    private readonly delegate* unmanaged<IntPtr, byte*, int> nextEvent;
    private readonly delegate* unmanaged<IntPtr, byte*, int> getEventData;
    private readonly delegate* unmanaged<IntPtr, byte*, void> freeEventData;
    private readonly delegate* unmanaged<IntPtr, int> closeDisplay;

    private X11ButtonTaps(IntPtr display, int opcode, IntPtr x11, int buttons)
    {
        this.display = display;
        this.opcode = opcode;
        this.buttons = buttons;
        taps = new ButtonTapTracker(buttons);
        eventBuffer = (byte*)NativeMemory.AllocZeroed(EventSize);
        pendingEvents = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>A watcher on the X server of DISPLAY, or null where there is none (other systems, Wayland without X).</summary>
    public static X11ButtonTaps? TryOpen(int buttons)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        try
        {
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var queryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var root = (delegate* unmanaged<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var queryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var selectEvents = (delegate* unmanaged<IntPtr, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            var display = open(null);
            if (display == IntPtr.Zero) return null;
            int opcode, firstEvent, firstError;
            int major = 2, minor = 0;
            var name = "XInputExtension\0"u8;
            fixed (byte* n = name)
            {
                if (queryExtension(display, n, &opcode, &firstEvent, &firstError) == 0 || queryVersion(display, &major, &minor) != 0)
                {
                    close(display);
                    return null;
                }
            }
            // Raw events, unlike button presses on a window, may be selected by any number of clients.
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = AllDevices, MaskLength = 4, Mask = bits };
            selectEvents(display, root(display), &mask, 1);
            flush(display);
            return new X11ButtonTaps(display, opcode, x11, buttons);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads the events since the last poll; <paramref name="heldNow"/> tells which buttons the window library shows held.</summary>
    public void Poll(ReadOnlySpan<bool> heldNow, bool forThisWindow)
    {
        while (pendingEvents(display) > 0)
        {
            nextEvent(display, eventBuffer);
            if (*(int*)eventBuffer != GenericEvent || *(int*)(eventBuffer + CookieExtension) != opcode) continue;
            if (getEventData(display, eventBuffer) == 0) continue;
            int type = *(int*)(eventBuffer + CookieEvType);
            byte* data = *(byte**)(eventBuffer + CookieData);
            int button = Index(*(int*)(data + RawDetail));
            freeEventData(display, eventBuffer);
            if (button < 0 || !forThisWindow) continue;
            if (type == RawButtonPress) taps.Press(button);
            else if (type == RawButtonRelease) taps.Release(button);
        }
        taps.Resolve(heldNow);
    }

    public bool WasTapped(int button) => taps.WasTapped(button);

    // X's buttons 1-3 are left, middle and right, 8 and 9 back and forward; the engine's order is left, right, middle, side, extra.
    private int Index(int xButton)
    {
        int b = xButton switch { 1 => 0, 3 => 1, 2 => 2, 8 => 3, 9 => 4, _ => -1 };
        return b < buttons ? b : -1;
    }

    public void Dispose()
    {
        closeDisplay(display);
        NativeMemory.Free(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
