namespace Vexmoor.Platform;

/// <summary>
/// A scene event with a value (a slider's new value): a file's call receives it when its method takes a
/// <typeparamref name="T"/> and the call gives no fixed "arg".
/// </summary>
public sealed class SceneEvent<T> : IPersistentCalls
{
    private BoundCall[] persistent = System.Array.Empty<BoundCall>();
    private readonly List<Action<T>> listeners = new();

    public int PersistentCallCount => persistent.Length;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var call in persistent) call.Invoke(value);
        int n = listeners.Count;
        if (n == 0) return;
        // A pooled copy: listeners may add or remove listeners (or raise this event again) while it runs.
        var copy = System.Buffers.ArrayPool<Action<T>>.Shared.Rent(n);
        listeners.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var listener = copy[i];
                // One failing listener must not keep the others from hearing, nor break the caller's frame.
                try { listener(value); }
                catch (Exception e) { Log.Error($"A listener failed: {e.Message}"); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Action<T>>.Shared.Return(copy);
        }
    }

    void IPersistentCalls.SetPersistent(BoundCall[] calls) => persistent = calls;
}
