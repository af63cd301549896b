using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Keeps a door, drawer, lever or passage shut until unlocked by keys, lever activations or another component.
/// Only the state and entry points other subsystems use exist yet; the doors-and-puzzles subsystem fills it in.
/// </summary>
public class DoorLock : ScriptComponent
{
    public bool isLocked = true;

    /// <summary>Counts one lever activation towards unlocking.</summary>
    public virtual void AddLeverActivation() { }

    /// <summary>Unlocks unconditionally.</summary>
    public virtual void ForceUnlock() => isLocked = false;
}
