namespace Vexmoor.Platform;

/// <summary>Base of every collider. A trigger collider reports entries instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
