namespace Vexmoor.Platform;

/// <summary>
/// An event a scene file can bind (a button's click): the calls written in the file run first, in order, then
/// listeners added in code. A failing call is logged and the others still run.
/// </summary>
public sealed class SceneEvent : IPersistentCalls
{
    private BoundCall[] persistent = System.Array.Empty<BoundCall>();
    private readonly List<Action> listeners = new();

    /// <summary>How many calls the file bound.</summary>
    public int PersistentCallCount => persistent.Length;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes the listeners added in code; the file's calls stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var call in persistent) call.Invoke(null);
        foreach (var listener in listeners.ToArray()) listener();
    }

    void IPersistentCalls.SetPersistent(BoundCall[] calls) => persistent = calls;
}
