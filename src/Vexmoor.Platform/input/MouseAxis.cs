namespace Vexmoor.Platform;

/// <summary>Mouse motion usable as an axis source: X and Y are the pointer's motion this frame, Wheel the scroll.</summary>
public enum MouseAxis { X, Y, Wheel }
