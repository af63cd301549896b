namespace Vexmoor.Game;

/// <summary>Whether the sliding doors stand open or closed (one state for every pair).</summary>
public enum DoorState
{
    Closed = 0,
    Open = 1,
}
