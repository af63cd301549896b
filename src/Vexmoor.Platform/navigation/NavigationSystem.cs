namespace Vexmoor.Platform;

/// <summary>
/// The engine's navigation: the walkable surface of the active scene and the agents on it. When a scene that holds
/// a <see cref="NavAgent"/> or a <see cref="NavSurfaceBaker"/> has loaded, its static geometry is baked (through the
/// cache, so a second load of the same content is quick); otherwise the first agent or query that needs the surface
/// bakes it. The debug drawing (off by default) lists the surface's edges and the agents' paths as line segments.
/// </summary>
public sealed class NavigationSystem
{
    private readonly Engine engine;
    private readonly List<NavAgent> agents = new();
    private readonly List<NavDebugLine> surfaceLines = new();
    private NavSurface? surface;
    private NavSurface? linesFor;
    private Scene? bakedFor;
    private bool baking;

    internal NavigationSystem(Engine engine)
    {
        this.engine = engine;
        engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Settings for scenes without a <see cref="NavSurfaceBaker"/>.</summary>
    public NavBakeSettings Settings { get; set; } = new();

    public NavBakeCache Cache { get; set; } = NavBakeCache.Shared;

    /// <summary>
    /// Layers whose colliders are not level geometry: things that open, move or get carried (doors and levers on
    /// "Interaction", "Item"), characters ("Player", "Enemy"), "UI" and "Trigger". A scene's baker may add more.
    /// </summary>
    public int ExcludedLayers => excludedLayers ??= DefaultExclusions();

    private int? excludedLayers;

    private int DefaultExclusions()
    {
        var layers = engine.Physics.Layers;
        int mask = 0;
        foreach (var name in new[] { "Interaction", "Item", "Player", "Enemy", "UI", "Trigger" })
        {
            int layer = layers.NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Draw the surface and paths (see <see cref="CollectDebugLines"/>); off by default.</summary>
    public bool DebugDraw { get; set; }

    /// <summary>Milliseconds the last bake of a scene took, cache lookups included.</summary>
    public double LastBakeMilliseconds { get; private set; }

    /// <summary>Raised when the active scene's surface has been baked or put in place.</summary>
    public event Action<NavSurface>? SurfaceChanged;

    /// <summary>The active scene's surface, baked now if it has not been yet.</summary>
    public NavSurface? Surface
    {
        get
        {
            if (bakedFor != engine.ActiveScene && !baking) BakeActiveScene();
            return surface;
        }
    }

    public IReadOnlyList<NavAgent> Agents => agents;

    /// <summary>Bakes geometry through the cache.</summary>
    /// <exception cref="ArgumentException">Bad settings, or geometry too large for the cell size.</exception>
    public NavSurface Bake(NavGeometry geometry, NavBakeSettings? settings = null) => Cache.GetOrBake(geometry, settings ?? Settings);

    /// <summary>Collects the active scene's static geometry and bakes it; a failure is logged and leaves no surface.</summary>
    public NavSurface? BakeActiveScene()
    {
        var scene = engine.ActiveScene;
        baking = true;
        try
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var settings = Settings;
            int excluded = ExcludedLayers;
            var baker = engine.FindObjectOfType<NavSurfaceBaker>(includeInactive: true);
            if (baker is not null && baker.Object.Scene == scene)
            {
                settings = baker.ToSettings();
                excluded = (baker.excludeDefaultLayers ? excluded : 0) | baker.excludeLayers.Value;
            }
            // The hash first: a level baked before is found without keeping its triangles.
            var geometry = NavGeometry.HashOnly();
            CollectGeometry(scene, geometry, excluded);
            try
            {
                surface = Cache.Find(geometry, settings);
                if (surface is null)
                {
                    geometry = new NavGeometry();
                    CollectGeometry(scene, geometry, excluded);
                    surface = Cache.GetOrBake(geometry, settings);
                }
            }
            catch (ArgumentException e)
            {
                Log.Error($"Navigation bake of scene '{scene.Name}' failed: {e.Message}");
                surface = null;
            }
            bakedFor = scene;
            LastBakeMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        finally
        {
            baking = false;
        }
        if (surface is not null) SurfaceChanged?.Invoke(surface);
        return surface;
    }

    /// <summary>Puts a surface in place for the active scene (hand-made levels, tests); the next scene load replaces it.</summary>
    public void UseSurface(NavSurface? value)
    {
        surface = value;
        bakedFor = engine.ActiveScene;
        if (value is not null) SurfaceChanged?.Invoke(value);
    }

    /// <summary>
    /// The geometry a bake of <paramref name="scene"/> uses: every <see cref="INavGeometrySource"/> in it, and its static
    /// colliders except those on <paramref name="excludedLayers"/>.
    /// </summary>
    public void CollectGeometry(Scene scene, NavGeometry geometry, int excludedLayers = 0)
    {
        foreach (var root in scene.RootObjects) Collect(root, geometry, excludedLayers);
    }

    private static void Collect(SceneObject obj, NavGeometry geometry, int excludedLayers)
    {
        if (!obj.ActiveInHierarchy) return;
        bool excluded = (uint)obj.Layer < 32 && (excludedLayers & (1 << obj.Layer)) != 0;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is INavGeometrySource source) source.CollectNavGeometry(geometry);
            else if (!excluded) NavColliderGeometry.TryAdd(c, geometry);
        }
        foreach (var child in obj.Children) Collect(child, geometry, excludedLayers);
    }

    /// <summary>When <see cref="DebugDraw"/> is on, appends the surface's edges and every agent's remaining path.</summary>
    public void CollectDebugLines(List<NavDebugLine> lines)
    {
        if (!DebugDraw) return;
        if (surface is not null)
        {
            if (!ReferenceEquals(linesFor, surface))
            {
                surfaceLines.Clear();
                surface.CollectDebugLines(surfaceLines);
                linesFor = surface;
            }
            lines.AddRange(surfaceLines);
        }
        foreach (var a in agents) a.CollectDebugLines(lines);
    }

    internal void Register(NavAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void Unregister(NavAgent agent) => agents.Remove(agent);

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        surface = null;
        bakedFor = null;
        bool wanted = false;
        foreach (var root in scene.RootObjects)
            if (root.GetComponentInChildren<NavAgent>(includeInactive: true) is not null || root.GetComponentInChildren<NavSurfaceBaker>(includeInactive: true) is not null)
            {
                wanted = true;
                break;
            }
        if (wanted) BakeActiveScene();
    }
}
