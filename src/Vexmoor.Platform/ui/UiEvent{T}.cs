namespace Vexmoor.Platform;

/// <summary>A widget's notification with its new value (a slider's float, a toggle's bool, a dropdown's index).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    /// <summary>Listeners declared in the scene file.</summary>
    public List<UiEventBinding> Bindings { get; set; } = new();

    public int ListenerCount => listeners.Count + Bindings.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    /// <summary>Removes the listeners added by code; scene bindings stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var b in Bindings) b.Invoke(value, typeof(T));
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"Interface listener {l.Method.DeclaringType?.Name}.{l.Method.Name} failed: {e.Message}"); }
        }
    }
}
