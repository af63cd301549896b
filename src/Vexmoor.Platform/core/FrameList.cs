namespace Vexmoor.Platform;

/// <summary>
/// Components called by one frame phase, in the order they joined. Iteration works on a snapshot so that
/// components added or removed during the phase never disturb it; the snapshot is rebuilt only after a change.
/// </summary>
internal sealed class FrameList
{
    private readonly List<Component> items = new();
    private Component[] snapshot = new Component[64];
    private int snapshotCount;
    private bool changed;

    public int Count => items.Count;

    public void Add(Component c)
    {
        items.Add(c);
        changed = true;
    }

    public void Remove(Component c)
    {
        if (items.Remove(c)) changed = true;
    }

    /// <summary>The current members, valid until the next call.</summary>
    public ReadOnlySpan<Component> Snapshot()
    {
        if (changed)
        {
            if (snapshot.Length < items.Count) snapshot = new Component[Math.Max(items.Count, snapshot.Length * 2)];
            items.CopyTo(snapshot);
            for (int i = items.Count; i < snapshotCount; i++) snapshot[i] = null!;
            snapshotCount = items.Count;
            changed = false;
        }
        return new ReadOnlySpan<Component>(snapshot, 0, snapshotCount);
    }
}
