/*
 * Uses reflection to work out which frame hooks a component type implements itself, and caches the
 * resulting flags by type for later lookups.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vexmoor.Platform;

/// <summary>Which frame hooks a component type overrides, found once per type so the frame loop skips empty ones.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Trigger = 8,
}

internal static class HookScan
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public static HookSet Of(Type type) => Cache.GetOrAdd(type, Scan);

    private static HookSet Scan(Type type)
    {
        var set = HookSet.None;
        if (Overrides(type, "OnUpdate")) set |= HookSet.Update;
        if (Overrides(type, "OnLateUpdate")) set |= HookSet.LateUpdate;
        if (Overrides(type, "OnFixedUpdate")) set |= HookSet.FixedUpdate;
        // Either trigger hook sets the one shared flag, so a type overriding only OnTriggerExit
        // still gets Trigger.
        if (Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerExit")) set |= HookSet.Trigger;
        return set;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // Reflection reports the most derived implementation, so an override inherited from an
        // intermediate base class counts too; only Component's own version is treated as empty.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
