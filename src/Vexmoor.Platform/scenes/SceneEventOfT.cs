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
        foreach (var listener in listeners.ToArray()) listener(value);
    }

    void IPersistentCalls.SetPersistent(BoundCall[] calls) => persistent = calls;
}
