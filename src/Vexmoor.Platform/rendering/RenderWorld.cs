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
    private readonly List<Highlighter> highlighters = new();
    private RenderSettings settings = new();
    private Scene? settingsScene;

    internal RenderWorld(Engine engine) => this.engine = engine;

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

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
    internal void Add(MeshRenderer r) => AddOnce(renderers, r);
    internal void Add(Highlighter h) => AddOnce(highlighters, h);
    internal void Remove(Highlighter h) => highlighters.Remove(h);

    internal void Remove(MeshRenderer r)
    {
        // Order does not matter for renderers (the backend sorts its draws): swap-remove keeps unloading big scenes fast.
        int i = renderers.IndexOf(r);
        if (i < 0) return;
        renderers[i] = renderers[^1];
        renderers.RemoveAt(renderers.Count - 1);
    }

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
