namespace Vexmoor.Platform;

/// <summary>
/// One running game: the scenes, the clock, and the subsystems the frame drives. Everything runs on the thread
/// that calls <see cref="RunFrame"/>; the engine becomes that thread's <see cref="Current"/>.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    // Room for the delayed destroys of a busy scene (one-shot sounds, effects) without growing in play.
    private readonly List<PendingDestroy> pendingDestroys = new(64);
    private Scene activeScene;
    private bool inFrame;
    private double fixedAccumulator;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        Logger = new Logger { WriteToConsole = options.LogToConsole };
        if (options.CaptureLog) Logger.StartCapture();
        if (options.LogFile is not null) Logger.ToFile(options.LogFile);
        Content = new ContentPaths(options.ContentRoot ?? ContentPaths.FindContentRoot());
        Random = new GameRandom(options.RandomSeed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner();
        Scenes = new SceneManager(this);
        activeScene = new Scene(this, "Untitled");
        PersistentScene = new Scene(this, "Persistent");
        MakeCurrent();
    }

    /// <summary>The engine running on this thread.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static bool HasCurrent => current is not null;

    public EngineOptions Options { get; }
    public Logger Logger { get; }
    public ContentPaths Content { get; }
    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }
    public SceneManager Scenes { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>The scene that loads replace.</summary>
    public Scene ActiveScene => activeScene;

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    public bool IsInFrame => inFrame;

    /// <summary>Makes this the engine of the calling thread (and its logger the log's target).</summary>
    public void MakeCurrent()
    {
        current = this;
        Log.Current = Logger;
    }

    /// <summary>
    /// One frame. The order is fixed here and nowhere else.
    /// </summary>
    public void RunFrame(float frameSeconds)
    {
        MakeCurrent();
        inFrame = true;
        try
        {
            Time.BeginFrame(frameSeconds);

            // 0. "Before first frame" hooks of components that joined since the last frame.
            Lifecycle.RunPendingStarts();

            // 1. Input devices polled into this frame's input state.
            PollInput();

            // 2. Fixed steps: hooks, physics, trigger callbacks, as many as the game time owes.
            fixedAccumulator += Time.DeltaTime;
            float step = Time.FixedDeltaTime;
            int steps = 0;
            while (fixedAccumulator >= step - 1e-9 && steps < MaxFixedStepsPerFrame)
            {
                fixedAccumulator -= step;
                steps++;
                Time.InFixedStep = true;
                Time.FixedTime += step;
                try
                {
                    RunPhase(Lifecycle.FixedUpdates, Phase.Fixed);
                    StepPhysics(step);
                }
                catch (Exception e)
                {
                    Logger.Write(LogLevel.Error, $"The physics step failed: {e.Message}");
                }
                finally
                {
                    Time.InFixedStep = false;
                }
            }
            // A stall longer than the steps allowed is dropped rather than paid back over the next frames.
            if (fixedAccumulator >= step) fixedAccumulator = 0;

            // 3. Every-frame hooks, in scene order.
            RunPhase(Lifecycle.Updates, Phase.Update);

            // 4. Routines whose wait is over, then tweens.
            Routines.ResumeDue();
            Tweens.Advance(Time.DeltaTime);

            // 5. After-frame hooks.
            RunPhase(Lifecycle.LateUpdates, Phase.Late);

            // 6. Destroys requested this frame (and delayed ones now due), then a requested scene load.
            CarryOutDestroys();
            Scenes.AdvanceLoads();

            // 7. Audio: listener and sources to the mixer. The desktop renders after this returns.
            UpdateAudio();
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>Fixed steps run at most per frame; with the frame-time clamp this bounds a slow frame's catch-up.</summary>
    public const int MaxFixedStepsPerFrame = 16;

    private enum Phase { Update, Late, Fixed }

    private void RunPhase(FrameList list, Phase phase)
    {
        var items = list.Snapshot();
        for (int i = 0; i < items.Length; i++)
        {
            var c = items[i];
            // Disabled, deactivated or destroyed earlier in this phase: skip.
            if (!c.InFrameLists || c.IsDestroyed) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update: c.RunUpdate(); break;
                    case Phase.Late: c.RunLateUpdate(); break;
                    default: c.RunFixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                ReportHookException(c, phase switch { Phase.Update => "OnUpdate", Phase.Late => "OnLateUpdate", _ => "OnFixedUpdate" }, e);
            }
        }
    }

    internal void ReportHookException(Component c, string hook, Exception e)
    {
        Logger.Write(LogLevel.Error, $"{c.GetType().Name} on '{c.Object?.Name}' failed in {hook}: {e.Message}");
        HookFailed?.Invoke(c, e);
    }

    /// <summary>Raised when a hook throws; the exception is already logged.</summary>
    public event Action<Component, Exception>? HookFailed;

    // Subsystem calls of the frame; each is filled in by its subsystem's part of this class.
    partial void PollInputCore();
    partial void StepPhysicsCore(float step);
    partial void UpdateAudioCore();

    private void PollInput() => PollInputCore();
    private void StepPhysics(float step) => StepPhysicsCore(step);
    private void UpdateAudio() => UpdateAudioCore();

    // ---- objects ----

    /// <summary>Builds a template's object tree and places it in the active scene (under <paramref name="parent"/>).</summary>
    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null)
    {
        var obj = template.Build();
        if (parent is null)
        {
            obj.SetPositionAndRotation(position, rotation);
            return ActiveScene.Add(obj);
        }
        // Placed before joining, so its created hooks already see where it stands.
        (obj.LocalPosition, obj.LocalRotation) = SceneObject.ToLocal(parent, position, rotation);
        return parent.Scene!.Add(obj, parent);
    }

    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        var obj = template.Build();
        return parent is not null ? parent.Scene!.Add(obj, parent) : ActiveScene.Add(obj);
    }

    /// <summary>Destroys the object and its subtree at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay <= 0f) obj.IsBeingDestroyed = true;
        pendingDestroys.Add(new PendingDestroy(obj, null, Time.TimeAsDouble + Math.Max(0f, delay)));
        if (!inFrame && delay <= 0f) CarryOutDestroys();
    }

    public void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.IsDestroyed) return;
        pendingDestroys.Add(new PendingDestroy(null, component, Time.TimeAsDouble + Math.Max(0f, delay)));
        if (!inFrame && delay <= 0f) CarryOutDestroys();
    }

    /// <summary>
    /// At the time a destroy after <paramref name="delay"/> would take the object, takes it out of play the same way
    /// (disabled hooks, out of its scene and every search, reading as destroyed) but whole, without destroyed hooks,
    /// and hands it to <paramref name="pool"/> to be used again. An object the pool no longer accepts then is destroyed.
    /// </summary>
    internal void Retire(SceneObject obj, float delay, IObjectPool pool)
    {
        if (obj.IsDestroyed) return;
        pendingDestroys.Add(new PendingDestroy(obj, null, Time.TimeAsDouble + Math.Max(0f, delay), pool));
        if (!inFrame && delay <= 0f) CarryOutDestroys();
    }

    private void CarryOutDestroys()
    {
        if (pendingDestroys.Count == 0) return;
        double now = Time.TimeAsDouble + 1e-9;
        // Destroyed hooks may request more destroys; those are carried out in the same pass.
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            var p = pendingDestroys[i];
            if (p.Due > now) continue;
            pendingDestroys[i] = default;
            if (p.Pool is not null && !p.Object!.IsDestroyed && !p.Object.IsBeingDestroyed && !DestroyPendingFor(p.Object) && p.Pool.Accepts(p.Object))
            {
                if (Lifecycle.RetireObjectNow(p.Object)) p.Pool.Retired(p.Object);
            }
            else if (p.Object is not null) Lifecycle.DestroyObjectNow(p.Object);
            else if (p.Component is not null) Lifecycle.DestroyComponentNow(p.Component);
        }
        pendingDestroys.RemoveAll(static p => p.Object is null && p.Component is null);
    }

    // A destroy asked for besides the pool's return: the object must not come back to a later use that it would then
    // take with it; it goes now, at the earlier of the two times, as it would have without the pool.
    private bool DestroyPendingFor(SceneObject obj)
    {
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            var p = pendingDestroys[i];
            if (p.Pool is null && (ReferenceEquals(p.Object, obj) || (p.Component is not null && ReferenceEquals(p.Component.Object, obj)))) return true;
        }
        return false;
    }

    private readonly record struct PendingDestroy(SceneObject? Object, Component? Component, double Due, IObjectPool? Pool = null);

    /// <summary>Moves a root object (and its subtree) to the persistent scene so loads leave it alone.</summary>
    public void KeepAcrossSceneLoads(SceneObject root)
    {
        if (root.Parent is not null)
        {
            // Only roots move between scenes; a child is lifted out rather than dragging its whole root along.
            Logger.Write(LogLevel.Warning, $"'{root.Name}' is kept across scene loads: it leaves its parent '{root.Parent.Name}'.");
            root.SetParent(null, keepWorldPlacement: true);
        }
        if (root.Scene is null || root.Scene == PersistentScene) return;
        root.Scene.RemoveRoot(root);
        root.SetSceneRecursive(PersistentScene);
        PersistentScene.AddRoot(root);
    }

    internal void ReplaceActiveScene(Scene scene)
    {
        var old = activeScene;
        // Until empty: a hook of a leaving object may spawn more into the old scene, and those go too.
        while (old.RootObjects.Count > 0)
        {
            var root = old.RootObjects[0];
            if (root.IsDestroyed) old.RemoveRoot(root);
            else Lifecycle.DestroyObjectNow(root);
        }
        activeScene = scene;
    }

    internal Scene NewScene(string name) => new(this, name);

    // ---- searches ----

    /// <summary>The first component of the type (active and enabled unless <paramref name="includeInactive"/>) in any live scene.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var live = Lifecycle.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c is T t && !c.IsDestroyed && c.Object.Scene is not null && (includeInactive || c.IsActiveAndEnabled)) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        var live = Lifecycle.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c is T t && !c.IsDestroyed && c.Object.Scene is not null && (includeInactive || c.IsActiveAndEnabled)) result.Add(t);
        }
        return result;
    }

    /// <summary>The first active object with this name, searching the active scene then the persistent one, in hierarchy order.</summary>
    public SceneObject? FindObject(string name) => FindIn(activeScene.RootObjects, name) ?? FindIn(PersistentScene.RootObjects, name);

    private static SceneObject? FindIn(IReadOnlyList<SceneObject> objects, string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            if (o.Name == name) return o;
            var found = FindIn(o.Children, name);
            if (found is not null) return found;
        }
        return null;
    }

    private readonly List<IDisposable> owned = new();

    /// <summary>Subsystems hand over what must be released when the engine shuts down (devices, native handles).</summary>
    public void DisposeWithEngine(IDisposable resource) => owned.Add(resource);

    public void Dispose()
    {
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            try { owned[i].Dispose(); }
            catch (Exception e) { Logger.Write(LogLevel.Warning, $"Shutting down {owned[i].GetType().Name} failed: {e.Message}"); }
        }
        owned.Clear();
        Logger.Dispose();
        if (current == this) current = null;
    }
}
