namespace Vexmoor.Platform;

/// <summary>
/// A way from one state (or from any state, <see cref="From"/> null) to another. It is taken when all its conditions
/// hold and, with an exit time, once the source state's normalized time has reached <see cref="ExitTime"/>.
/// The pose cross-fades into the target over <see cref="Duration"/> seconds.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<AnimatorCondition> Conditions)
{
    public bool HasExitTime { get; init; }

    /// <summary>Normalized time of the source state (1 = the end of its first pass).</summary>
    public float ExitTime { get; init; } = 1f;

    /// <summary>Cross-fade seconds; 0 switches at once.</summary>
    public float Duration { get; init; } = 0.25f;

    /// <summary>For any-state transitions: whether it may restart the state it leads to while that state plays.</summary>
    public bool CanTransitionToSelf { get; init; }

    public bool IsFromAnyState => From is null;
}
