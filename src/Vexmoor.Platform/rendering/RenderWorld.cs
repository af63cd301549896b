using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// What the renderer draws: the enabled cameras, lights and mesh renderers of the live scenes (kept as they are
/// enabled and disabled, so a frame walks short lists), the active scene's <see cref="RenderSettings"/>, and the
/// screen size the backend reports.
/// </summary>
public sealed class RenderWorld
{
    private readonly Engine engine;
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<ParticleEmitter> emitters = new();
    private readonly RendererCulling culling = new();
    private readonly List<Highlighter> highlighters = new();
    private RenderSettings settings = new();
    private Scene? settingsScene;

    internal RenderWorld(Engine engine) => this.engine = engine;

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>The enabled particle emitters.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    /// <summary>The player's picture settings; they outlive scene loads.</summary>
    public GraphicsOptions Graphics { get; } = new();

    /// <summary>The enabled highlight effects, drawn over their objects' renderers.</summary>
    public IReadOnlyList<Highlighter> Highlighters => highlighters;

    /// <summary>Screen size in pixels; the desktop backend sets it every frame, headless runs keep 1280×720.</summary>
    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>
    /// The enabled camera marked <see cref="Camera.IsMain"/> (the deepest if several), else the first enabled camera
    /// that draws to the screen, else null.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? marked = null, firstScreen = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.IsMain && (marked is null || c.Depth > marked.Depth)) marked = c;
                if (firstScreen is null && c.TargetTexture is null) firstScreen = c;
            }
            return marked ?? firstScreen;
        }
    }

    /// <summary>The active scene's settings; a scene that was just loaded gets fresh defaults.</summary>
    public RenderSettings Settings
    {
        get
        {
            var scene = engine.ActiveScene;
            if (!ReferenceEquals(scene, settingsScene))
            {
                settingsScene = scene;
                settings = new RenderSettings();
            }
            return settings;
        }
    }

    internal void Add(Camera c) => AddOnce(cameras, c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => AddOnce(lights, l);
    internal void Remove(Light l) => lights.Remove(l);
    /// <summary>
    /// Appends to <paramref name="visible"/> (not cleared) every enabled renderer whose world box meets the frustum,
    /// the same ones a test of each <see cref="MeshRenderer.WorldBounds"/> would find, in no particular order. Renderers
    /// that stand still are kept in a tree, so the cost follows what is in view rather than the scene's size.
    /// </summary>
    public void Cull(in Frustum frustum, List<MeshRenderer> visible) => culling.Query(frustum, Vector3.Zero, float.PositiveInfinity, visible);

    /// <summary>As <see cref="Cull(in Frustum, List{MeshRenderer})"/>, leaving out renderers whose box is further than <paramref name="maxDistance"/> from <paramref name="eye"/>.</summary>
    public void Cull(in Frustum frustum, Vector3 eye, float maxDistance, List<MeshRenderer> visible) => culling.Query(frustum, eye, maxDistance, visible);

    /// <summary>
    /// As <see cref="Cull(in Frustum, Vector3, float, List{MeshRenderer})"/>, with each renderer's
    /// <see cref="MeshRenderer.WorldBounds"/> appended to <paramref name="boxes"/> alongside (read from the culling's
    /// own records: no renderer is visited for it).
    /// </summary>
    public void Cull(in Frustum frustum, Vector3 eye, float maxDistance, List<MeshRenderer> visible, List<Bounds> boxes) =>
        culling.Query(frustum, eye, maxDistance, visible, boxes);

    /// <summary>Renderers standing in the culling tree and moving beside it; times the tree was built (tests, the bench).</summary>
    internal (int Tree, int Moving, int Builds) CullingState => (culling.TreeCount, culling.MovingCount, culling.Builds);

    internal void Add(MeshRenderer r)
    {
        if (r.ListIndex >= 0) return;
        r.ListIndex = renderers.Count;
        renderers.Add(r);
        culling.Add(r);
    }
    internal void Add(ParticleEmitter e) => AddOnce(emitters, e);
    internal void Remove(ParticleEmitter e) => emitters.Remove(e);
    internal void Add(Highlighter h) => AddOnce(highlighters, h);
    internal void Remove(Highlighter h) => highlighters.Remove(h);

    internal void Remove(MeshRenderer r)
    {
        int i = r.ListIndex;
        if (i < 0) return;
        culling.Remove(r);
        // Order does not matter for renderers (the backend sorts its draws): swap-remove keeps unloading big scenes fast.
        var last = renderers[^1];
        renderers[i] = last;
        last.ListIndex = i;
        renderers.RemoveAt(renderers.Count - 1);
        r.ListIndex = -1;
    }

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
