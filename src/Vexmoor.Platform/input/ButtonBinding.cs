namespace Vexmoor.Platform;

/// <summary>A named button, held while any of its keys or buttons is held.</summary>
public sealed class ButtonBinding
{
    public required string Name { get; init; }
    public IReadOnlyList<Key> Keys { get; init; } = [];
    public IReadOnlyList<MouseButton> MouseButtons { get; init; } = [];
    public IReadOnlyList<GamepadButton> GamepadButtons { get; init; } = [];
}
