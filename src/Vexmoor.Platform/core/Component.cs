using System.Collections;

namespace Vexmoor.Platform;

/// <summary>
/// Something attached to a <see cref="SceneObject"/>. The engine calls its hooks in the frame order:
/// created, enabled, disabled, before the first frame, every frame, after every frame, fixed step,
/// trigger enter and exit, destroyed. Override only the hooks you need; the engine skips the rest.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>Disabled components receive no frame hooks; setting it runs the enabled/disabled hook.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            if (Object?.Scene is { } scene && Object.ActiveInHierarchy && Created)
            {
                if (value) scene.Engine.Lifecycle.Enable(this);
                else scene.Engine.Lifecycle.Disable(this);
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Object is not null && Object.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool Created;
    internal bool Tracked;
    internal bool Destroying;
    // Between its enabled hook and its disabled hook.
    internal bool Running;
    internal bool Started;
    internal bool PendingStart;
    internal bool InFrameLists;
    internal HookSet Hooks;
    internal List<Routine>? Routines;

    public Engine Engine => Object.Scene?.Engine ?? Engine.Current;
    public GameTime Time => Engine.Time;
    public Scene Scene => Object.Scene ?? Engine.ActiveScene;

    public string Name => Object?.Name ?? GetType().Name;

    public string Tag => Object.Tag;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    // ---- hooks ----
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnDestroyed() { }

    // The engine calls hooks through these, so that every assembly overrides them the same way (protected override).
    internal void RunCreated() => OnCreated();
    internal void RunEnabled() => OnEnabled();
    internal void RunDisabled() => OnDisabled();
    internal void RunStart() => OnStart();
    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunFixedUpdate() => OnFixedUpdate();
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunDestroyed() => OnDestroyed();

    // ---- routines ----

    /// <summary>Starts a routine now; it runs to its first wait before this call returns.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(this, body);

    /// <summary>Stops a routine; stopping one that has ended (or null) is harmless.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        for (int i = Routines.Count - 1; i >= 0; i--) Routines[i].Stop();
        Routines.Clear();
    }

    // ---- destroying ----

    /// <summary>Destroys this component at the end of the frame (after <paramref name="delay"/> game seconds).</summary>
    public void Destroy(float delay = 0f) => Engine.Destroy(this, delay);

    public override string ToString() => $"{Name} ({GetType().Name})";

    // Destroyed components compare as absent.
    public static bool operator ==(Component? a, Component? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Component? a, Component? b) => !(a == b);

    public static implicit operator bool(Component? c) => c is not null && !c.IsDestroyed;

    public override bool Equals(object? obj) => obj is Component c && this == c;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
