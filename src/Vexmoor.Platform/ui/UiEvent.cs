namespace Vexmoor.Platform;

/// <summary>
/// A widget's notification without a value (a button's click): the scene's bindings, then the listeners added by
/// code, in the order added. A listener that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    /// <summary>Listeners declared in the scene file.</summary>
    public List<UiEventBinding> Bindings { get; set; } = new();

    public int ListenerCount => listeners.Count + Bindings.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes the listeners added by code; scene bindings stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var b in Bindings) b.Invoke(null, null);
        if (listeners.Count == 0) return;
        // A listener may add or remove listeners: this call runs the ones present when it began.
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"Interface listener {l.Method.DeclaringType?.Name}.{l.Method.Name} failed: {e.Message}"); }
        }
    }
}
