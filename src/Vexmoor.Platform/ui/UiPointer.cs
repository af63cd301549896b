using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A pointer as the UI system is fed it each frame: its id, where it is in screen pixels, whether it is pressed, and
/// whether it was pressed and released since the previous frame (a tap too quick to read as held): a whole click.
/// </summary>
public readonly record struct UiPointer(int Id, Vector2 Position, bool IsDown, bool Tapped = false);
