using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A touch as the input service tracks it over frames. A lifted finger is reported once more with
/// <see cref="TouchPhase.Ended"/> at its last position.
/// </summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);
