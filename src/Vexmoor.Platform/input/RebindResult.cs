namespace Vexmoor.Platform;

/// <summary>
/// What a rebinding did. A key or button another action had is swapped: that action gets the one the rebound action
/// gave up (<see cref="Swapped"/>, <see cref="SwappedSlot"/>; nothing if it gave up none). A key the game uses for
/// something fixed is refused (<see cref="RefusedBy"/> names the use).
/// </summary>
public readonly record struct RebindResult(bool Applied, InputAction? Swapped = null, int SwappedSlot = -1, string? RefusedBy = null)
{
    public static RebindResult Refused(string usedBy) => new(false, RefusedBy: usedBy);
}
