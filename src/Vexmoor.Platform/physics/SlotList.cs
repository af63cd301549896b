namespace Vexmoor.Platform;

/// <summary>
/// The physics world's lists (registered colliders, statics, triggers, movers, bodies): each member keeps its place
/// in a list in a field of its own, so joining is an append and leaving a swap with the last, both O(1).
/// </summary>
internal static class SlotList
{
    public delegate ref int Slot<T>(T item);

    public static readonly Slot<Collider> Registry = static c => ref c.RegistryIndex;
    public static readonly Slot<Collider> Static = static c => ref c.StaticIndex;
    public static readonly Slot<Collider> Trigger = static c => ref c.TriggerIndex;
    public static readonly Slot<Collider> Mover = static c => ref c.MoverIndex;
    public static readonly Slot<RigidBody> Body = static b => ref b.BodyIndex;

    public static void Add<T>(List<T> list, T item, Slot<T> slot)
    {
        slot(item) = list.Count;
        list.Add(item);
    }

    /// <summary>Takes the item out (a no-op when it is not in the list).</summary>
    public static void Remove<T>(List<T> list, T item, Slot<T> slot)
    {
        int i = slot(item);
        if (i < 0) return;
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        slot(moved) = i;
        list.RemoveAt(last);
        slot(item) = -1;
    }
}
