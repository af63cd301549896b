namespace Vexmoor.Platform;

/// <summary>
/// Marks a scene as navigable and gives its bake settings: the scene's static geometry is baked for this agent size
/// when the scene has loaded. One per scene; without one, the engine's default settings are used when an agent needs them.
/// </summary>
public sealed class NavSurfaceBaker : Component
{
    public float agentRadius = 0.5f;
    public float agentHeight = 2f;
    public float maxStep = 0.4f;
    public float maxSlope = 45f;

    /// <summary>Metres; 0 picks a third of the radius.</summary>
    public float cellSize;

    /// <summary>Colliders on these layers are left out of the bake, on top of the engine's exclusions.</summary>
    public LayerMask excludeLayers;

    /// <summary>Also leave out the engine's excluded layers (doors and items, characters: see <see cref="NavigationSystem.ExcludedLayers"/>).</summary>
    public bool excludeDefaultLayers = true;

    /// <summary>Turns the engine's navigation debug drawing on when the scene starts.</summary>
    public bool debugDraw;

    public NavBakeSettings ToSettings() => new()
    {
        AgentRadius = agentRadius,
        AgentHeight = agentHeight,
        MaxStep = maxStep,
        MaxSlope = maxSlope,
        CellSize = cellSize,
    };

    // The navigation system hears of scene loads only once it exists: make sure it does before this scene's load ends.
    protected override void OnEnabled() => _ = Engine.Navigation;

    protected override void OnStart()
    {
        if (debugDraw) Engine.Navigation.DebugDraw = true;
    }
}
