using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// One pointer (the mouse or a finger) as the handlers see it. The UI system reuses one instance per pointer:
/// read it during the call, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    public const int MouseId = -1;

    public int PointerId { get; internal set; }

    public bool IsMouse => PointerId == MouseId;

    /// <summary>Screen pixels from the top-left corner.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Motion since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The widget under the pointer this frame, if any.</summary>
    public Graphic? Hit { get; internal set; }
}
