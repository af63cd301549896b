namespace Vexmoor.Platform;

/// <summary>
/// Loads scenes by name, replacing the active one: at once, or over several frames with progress.
/// Loads requested during a frame are carried out at its end, so no hook sees the world swapped under it.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, SceneSource> registered = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> operations = new();

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Resolver = name => FileSceneSource.Find(engine, name);
    }

    /// <summary>Finds scenes that were not registered; by default the scene files content/scenes/&lt;Name&gt;.scene.json.</summary>
    public Func<string, SceneSource?>? Resolver { get; set; }

    /// <summary>Raised after a scene has been activated.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    public Scene ActiveScene => engine.ActiveScene;

    public void Register(SceneSource source) => registered[source.Name] = source;

    public void Register(string name, Action<Scene> build) => Register(new CodeSceneSource(name, build));

    public bool IsKnown(string name) => registered.ContainsKey(name) || Resolver?.Invoke(name) is not null;

    /// <summary>Loads a scene in one go: now outside a frame, at the end of the frame inside one.</summary>
    public SceneLoadOperation LoadScene(string name)
    {
        var op = Begin(name);
        if (op.Error is not null) return op;
        op.AllowSceneActivation = true;
        if (engine.IsInFrame) operations.Add(op);
        else Finish(op);
        return op;
    }

    /// <summary>Starts a load that prepares the scene across frames; set AllowSceneActivation to let it finish.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = Begin(name);
        op.Async = true;
        if (op.Error is null) operations.Add(op);
        return op;
    }

    private SceneLoadOperation Begin(string name)
    {
        if (!registered.TryGetValue(name, out var source))
        {
            try
            {
                source = Resolver?.Invoke(name);
            }
            catch (Exception e)
            {
                return Failed(name, e.Message);
            }
        }
        if (source is null) return Failed(name, $"Scene '{name}' is not known.");
        return new SceneLoadOperation(source, SceneLoadMode.Single);
    }

    private SceneLoadOperation Failed(string name, string message)
    {
        var op = new SceneLoadOperation(new CodeSceneSource(name, _ => { }), SceneLoadMode.Single) { Error = message, IsDone = true };
        Log.Error(message);
        return op;
    }

    /// <summary>One preparation step for each pending load; activates those allowed. Called once per frame by the engine.</summary>
    internal void AdvanceLoads()
    {
        for (int i = 0; i < operations.Count; i++)
        {
            var op = operations[i];
            if (!op.Prepared) PrepareStep(op, untilDone: !op.Async);
            if (op.Error is not null || (op.Prepared && op.AllowSceneActivation))
            {
                operations.RemoveAt(i--);
                if (op.Error is null) Activate(op);
                else op.IsDone = true;
                // The scene changed: later requests run next frame against the new one.
                break;
            }
        }
    }

    private void Finish(SceneLoadOperation op)
    {
        PrepareStep(op, untilDone: true);
        if (op.Error is null) Activate(op);
        else op.IsDone = true;
    }

    private void PrepareStep(SceneLoadOperation op, bool untilDone)
    {
        try
        {
            op.Steps ??= op.Source.Prepare(op.Roots);
            do
            {
                if (!op.Steps.MoveNext())
                {
                    op.Prepared = true;
                    op.Progress = 0.9f;
                    return;
                }
                op.Progress = 0.9f * MathX.Clamp01(op.Steps.Current);
            } while (untilDone);
        }
        catch (Exception e)
        {
            var where = op.Source.Path ?? op.SceneName;
            op.Error = e.Message;
            Log.Error($"Loading scene '{op.SceneName}' ({where}) failed: {e.Message}");
        }
    }

    private void Activate(SceneLoadOperation op)
    {
        var scene = engine.NewScene(op.SceneName);
        scene.SourcePath = op.Source.Path;
        engine.ReplaceActiveScene(scene);
        try
        {
            op.Source.Activate(scene, op.Roots);
        }
        catch (Exception e)
        {
            Log.Error($"Activating scene '{op.SceneName}' failed: {e.Message}");
        }
        op.Progress = 1f;
        op.IsDone = true;
        // Each listener on its own: one that fails must not keep the others from hearing of the new scene.
        if (SceneLoaded is { } loaded)
        {
            foreach (var listener in loaded.GetInvocationList())
            {
                try { ((Action<Scene, SceneLoadMode>)listener)(scene, op.Mode); }
                catch (Exception e) { Log.Error($"A listener of the loaded scene '{op.SceneName}' failed: {e.Message}"); }
            }
        }
        try { op.RaiseCompleted(); }
        catch (Exception e) { Log.Error($"A listener of the loaded scene '{op.SceneName}' failed: {e.Message}"); }
    }
}
