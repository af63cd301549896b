using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>A pointer as the UI system is fed it each frame: its id, where it is in screen pixels, and whether it is pressed.</summary>
public readonly record struct UiPointer(int Id, Vector2 Position, bool IsDown);
