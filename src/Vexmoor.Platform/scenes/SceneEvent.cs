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
        int n = listeners.Count;
        if (n == 0) return;
        // A pooled copy: listeners may add or remove listeners (or raise this event again) while it runs.
        var copy = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        listeners.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var listener = copy[i];
                // One failing listener must not keep the others from hearing, nor break the caller's frame.
                try { listener(); }
                catch (Exception e) { Log.Error($"A listener failed: {e.Message}"); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Action>.Shared.Return(copy);
        }
    }

    void IPersistentCalls.SetPersistent(BoundCall[] calls) => persistent = calls;
}
