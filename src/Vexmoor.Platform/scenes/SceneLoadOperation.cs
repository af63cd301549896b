namespace Vexmoor.Platform;

/// <summary>
/// A scene load in progress. Progress runs from 0 to 0.9 while the scene is prepared and stays at 0.9 while
/// <see cref="AllowSceneActivation"/> is false; activation brings it to 1 and sets <see cref="IsDone"/>.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneSource source, SceneLoadMode mode)
    {
        Source = source;
        Mode = mode;
    }

    internal SceneSource Source { get; }
    internal SceneLoadMode Mode { get; }
    internal IEnumerator<float>? Steps;
    internal readonly List<SceneObject> Roots = new();
    internal bool Prepared;
    internal bool Async;

    public string SceneName => Source.Name;

    public float Progress { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>Set when preparing failed; the old scene stays.</summary>
    public string? Error { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
