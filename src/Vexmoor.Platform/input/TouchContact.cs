using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>A finger on the screen as a device reports it: a stable id while it stays down, and its position in pixels.</summary>
public readonly record struct TouchContact(int Id, Vector2 Position);
