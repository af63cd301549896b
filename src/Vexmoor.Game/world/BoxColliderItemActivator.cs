using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// An item activator: consumes an item to activate something, with a pulsing look hint. Only the look
/// notifications of the interaction ray exist yet; the doors-and-puzzles subsystem fills it in.
/// </summary>
public class BoxColliderItemActivator : ScriptComponent
{
    /// <summary>The ray started looking at it: start showing the look message (ignored while it is showing).</summary>
    public virtual void ShowSubtitle() { }

    /// <summary>The ray looked away: fade the look message out.</summary>
    public virtual void HideSubtitle() { }
}
