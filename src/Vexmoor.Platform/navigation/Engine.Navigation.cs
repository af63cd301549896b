namespace Vexmoor.Platform;

public sealed partial class Engine
{
    private NavigationSystem? navigation;

    /// <summary>The active scene's walkable surface and its agents. Created on first use.</summary>
    public NavigationSystem Navigation => navigation ??= new NavigationSystem(this);
}
