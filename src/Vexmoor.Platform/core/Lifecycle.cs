namespace Vexmoor.Platform;

/// <summary>
/// Runs component hooks as objects are added, activated, deactivated and destroyed, and keeps the lists
/// of components that the frame loop calls. Hooks never throw into the caller: a failing hook is logged.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine engine;
    private readonly List<Component> pendingStarts = new();
    private Component[] startScratch = new Component[16];

    public readonly FrameList Updates = new();
    public readonly FrameList LateUpdates = new();
    public readonly FrameList FixedUpdates = new();

    /// <summary>Every component of an object in a live scene, not destroyed, in the order they joined (for scene-wide searches).</summary>
    public readonly List<Component> Live = new();

    public void Track(Component c)
    {
        if (c.Tracked) return;
        c.Tracked = true;
        Live.Add(c);
    }

    public Lifecycle(Engine engine) => this.engine = engine;

    public void ComponentAdded(Component c)
    {
        Track(c);
        if (!c.Object.ActiveInHierarchy) return;
        Create(c);
        if (c.Enabled && !c.IsDestroyed && c.Object.ActiveInHierarchy) Enable(c);
    }

    /// <summary>An object became active in the hierarchy: wake its subtree (created, then enabled, object by object).</summary>
    public void Activated(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (!c.Created) Create(c);
            if (c.Enabled && !c.IsDestroyed && obj.ActiveInHierarchy && !c.Running) Enable(c);
        }
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].ActiveSelf) Activated(kids[i]);
    }

    /// <summary>An object stopped being active in the hierarchy: disable its subtree and stop its routines.</summary>
    public void Deactivated(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Created || c.IsDestroyed) continue;
            if (c.Enabled) Disable(c);
            c.StopAllRoutines();
        }
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].ActiveSelf) Deactivated(kids[i]);
    }

    private void Create(Component c)
    {
        c.Created = true;
        c.Hooks = HookScan.Of(c.GetType());
        Call(c, static x => x.RunCreated(), "OnCreated");
    }

    public void Enable(Component c)
    {
        if (c.Running) return;
        c.Running = true;
        Call(c, static x => x.RunEnabled(), "OnEnabled");
        if (c.IsDestroyed || !c.IsActiveAndEnabled) return;
        if (!c.Started)
        {
            if (!c.PendingStart)
            {
                c.PendingStart = true;
                pendingStarts.Add(c);
            }
        }
        else AddToFrameLists(c);
    }

    public void Disable(Component c)
    {
        if (!c.Running) return;
        c.Running = false;
        RemoveFromFrameLists(c);
        Call(c, static x => x.RunDisabled(), "OnDisabled");
    }

    /// <summary>"Before first frame" hooks of everything enabled since the last frame began.</summary>
    public void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            int n = pendingStarts.Count;
            if (startScratch.Length < n) startScratch = new Component[Math.Max(n, startScratch.Length * 2)];
            pendingStarts.CopyTo(startScratch);
            pendingStarts.Clear();
            for (int i = 0; i < n; i++)
            {
                var c = startScratch[i];
                startScratch[i] = null!;
                c.PendingStart = false;
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Call(c, static x => x.RunStart(), "OnStart");
                if (c.IsActiveAndEnabled) AddToFrameLists(c);
            }
            // Components enabled by a start hook start in this same pass.
        }
    }

    private void AddToFrameLists(Component c)
    {
        if (c.InFrameLists) return;
        c.InFrameLists = true;
        if ((c.Hooks & HookSet.Update) != 0) Updates.Add(c);
        if ((c.Hooks & HookSet.LateUpdate) != 0) LateUpdates.Add(c);
        if ((c.Hooks & HookSet.FixedUpdate) != 0) FixedUpdates.Add(c);
    }

    private void RemoveFromFrameLists(Component c)
    {
        if (!c.InFrameLists) return;
        c.InFrameLists = false;
        if ((c.Hooks & HookSet.Update) != 0) Updates.Remove(c);
        if ((c.Hooks & HookSet.LateUpdate) != 0) LateUpdates.Remove(c);
        if ((c.Hooks & HookSet.FixedUpdate) != 0) FixedUpdates.Remove(c);
    }

    /// <summary>
    /// Destroys a whole subtree now: disabled hooks for what was running, then destroyed hooks. The subtree is
    /// marked first, so a hook that destroys it again (or a part of it) is a no-op instead of a recursion.
    /// </summary>
    public void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.Destroying) return;
        MarkDestroying(obj);
        if (obj.ActiveInHierarchy && obj.Scene is not null) Deactivated(obj);
        DestroySubtree(obj);
        obj.DetachFromParentForDestroy();
        obj.SetSceneRecursive(null);
    }

    private static void MarkDestroying(SceneObject obj)
    {
        obj.Destroying = true;
        obj.IsBeingDestroyed = true;
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++) MarkDestroying(kids[i]);
    }

    private void DestroySubtree(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) FinishComponent(comps[i]);
        // A hook may re-parent or destroy a child: walk a copy.
        foreach (var kid in obj.Children.ToArray()) DestroySubtree(kid);
        obj.IsDestroyed = true;
    }

    /// <summary>
    /// Takes a subtree out of play for a pool: disabled hooks for what was running, routines stopped, out of the
    /// frame lists, the searches and its scene, every part reading as destroyed. No destroyed hooks run, so it can
    /// come back through <see cref="Revive"/>. False, with nothing done, for an object destroyed or on its way.
    /// </summary>
    public bool RetireObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.Destroying) return false;
        if (obj.ActiveInHierarchy && obj.Scene is not null) Deactivated(obj);
        RetireSubtree(obj);
        obj.DetachFromParentForDestroy();
        obj.SetSceneRecursive(null);
        return true;
    }

    private void RetireSubtree(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            RemoveFromFrameLists(c);
            c.StopAllRoutines();
            if (c.Tracked)
            {
                c.Tracked = false;
                Live.Remove(c);
            }
            c.IsDestroyed = true;
        }
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++) RetireSubtree(kids[i]);
        obj.IsDestroyed = true;
    }

    /// <summary>A retired subtree live again, still dormant: adding it to a scene wakes it (enabled hooks, not created or start).</summary>
    public static void Revive(SceneObject obj)
    {
        obj.IsDestroyed = false;
        obj.IsBeingDestroyed = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].IsDestroyed = false;
        var kids = obj.Children;
        for (int i = 0; i < kids.Count; i++) Revive(kids[i]);
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || c.Destroying) return;
        if (c.Created && c.IsActiveAndEnabled) Disable(c);
        FinishComponent(c);
        c.Object.RemoveComponentRecord(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed || c.Destroying) return;
        c.Destroying = true;
        RemoveFromFrameLists(c);
        if (c.Created) Call(c, static x => x.RunDestroyed(), "OnDestroyed");
        // After the hook, so that nothing it started outlives the component.
        c.StopAllRoutines();
        if (c.Tracked)
        {
            c.Tracked = false;
            Live.Remove(c);
        }
        c.IsDestroyed = true;
    }

    /// <summary>Calls one hook; an exception is logged with the component's name and the frame goes on.</summary>
    public void Call(Component c, Action<Component> hook, string hookName)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            engine.ReportHookException(c, hookName, e);
        }
    }
}
