using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The enabled renderers of a <see cref="RenderWorld"/> filed for culling: those standing still in a bounding-volume
/// tree over their boxes, those that move (or have just moved) in a list beside it. Every query first looks for
/// changes (one version check per renderer): a renderer whose object or mesh changed leaves the tree for the list;
/// once enough renderers in the list have stood still for a few queries, the tree is built again over every still
/// one. A query then opens only the tree nodes that meet the view, and takes whole nodes inside it without testing
/// their renderers. It finds exactly the renderers whose box <see cref="Frustum.Intersects"/>.
/// </summary>
internal sealed class RendererCulling
{
    private const int LeafSize = 4;
    // Queries a renderer stands still before it counts as settled (physics moves bodies on some frames, not all).
    private const int SettleQueries = 10;

    private struct Entry
    {
        public MeshRenderer? Renderer;
        public SceneObject? Object;
        public Bounds Box;
        public Vector3 Min, Max;
        public int TransformVersion;
        public Mesh? Mesh;
        public int MeshVersion;
        public bool InTree;
        public int Still;
        // Index in the moving list, or −1.
        public int Moving;
    }

    private struct Node
    {
        public Vector3 Min, Max;
        // Count > 0: a leaf of slots order[Start, Start + Count). Count == 0: children at this index + 1 and at Start.
        public int Start, Count;
    }

    private Entry[] entries = new Entry[64];
    private int used;
    private readonly Stack<int> free = new();
    private readonly List<int> moving = new();
    private int[] order = Array.Empty<int>();
    private Node[] nodes = Array.Empty<Node>();
    private int nodeCount;
    private int[] stack = new int[64];
    private int live, settled, holes;
    private int seenMeshChanges = -1;

    /// <summary>Renderers in the tree; the rest are in the list of moving ones.</summary>
    public int TreeCount { get; private set; }

    public int MovingCount => moving.Count;

    /// <summary>Times the tree was built (for tests and the bench).</summary>
    public int Builds { get; private set; }

    public void Add(MeshRenderer r)
    {
        if (r.CullSlot >= 0) return;
        int slot;
        if (free.Count > 0) slot = free.Pop();
        else
        {
            if (used == entries.Length) Array.Resize(ref entries, used * 2);
            slot = used++;
        }
        r.CullSlot = slot;
        ref var e = ref entries[slot];
        e = new Entry { Renderer = r, Object = r.Object, Moving = -1, Still = SettleQueries };
        Take(ref e);
        // A renderer that has not moved yet (a level just loaded) is settled at once.
        AddMoving(slot);
        settled++;
        live++;
    }

    public void Remove(MeshRenderer r)
    {
        int slot = r.CullSlot;
        if (slot < 0) return;
        r.CullSlot = -1;
        ref var e = ref entries[slot];
        if (e.InTree)
        {
            holes++;
            TreeCount--;
        }
        else
        {
            if (e.Still >= SettleQueries) settled--;
            RemoveMoving(slot);
        }
        e = default;
        e.Moving = -1;
        free.Push(slot);
        live--;
    }

    /// <summary>
    /// Appends the renderers whose box meets the frustum, and lies within <paramref name="maxDistance"/> of
    /// <paramref name="eye"/>; their world boxes to <paramref name="boxes"/> alongside, if given.
    /// </summary>
    public void Query(in Frustum frustum, Vector3 eye, float maxDistance, List<MeshRenderer> visible, List<Bounds>? boxes = null)
    {
        Refresh();
        bool limited = maxDistance < float.PositiveInfinity;
        if (nodeCount > 0)
        {
            // The stack holds node indices, negated (minus one) for nodes known to lie inside the frustum.
            int top = 0;
            stack[top++] = 0;
            while (top > 0)
            {
                int item = stack[--top];
                bool inside = item < 0;
                int index = inside ? -item - 1 : item;
                ref readonly var node = ref nodes[index];
                if (limited && Distance(node.Min, node.Max, eye) > maxDistance) continue;
                if (!inside)
                {
                    int side = frustum.Classify(node.Min, node.Max);
                    if (side < 0) continue;
                    inside = side > 0;
                }
                if (node.Count == 0)
                {
                    if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
                    stack[top++] = inside ? -node.Start - 1 : node.Start;
                    stack[top++] = inside ? -(index + 1) - 1 : index + 1;
                    continue;
                }
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    ref readonly var e = ref entries[order[k]];
                    if (!e.InTree) continue;
                    if (!inside && !frustum.Intersects(e.Box)) continue;
                    if (limited && e.Box.DistanceTo(eye) > maxDistance) continue;
                    visible.Add(e.Renderer!);
                    boxes?.Add(e.Box);
                }
            }
        }
        for (int i = 0; i < moving.Count; i++)
        {
            ref readonly var e = ref entries[moving[i]];
            if (!frustum.Intersects(e.Box)) continue;
            if (limited && e.Box.DistanceTo(eye) > maxDistance) continue;
            visible.Add(e.Renderer!);
            boxes?.Add(e.Box);
        }
    }

    /// <summary>Looks for renderers that moved or changed mesh since the last query, and builds the tree again when it is due.</summary>
    private void Refresh()
    {
        // A mesh's bounds or a filter's mesh changing anywhere makes this query look at every renderer's mesh too.
        int meshChanges = Mesh.BoundsChanges + MeshFilter.Changes;
        bool meshes = meshChanges != seenMeshChanges;
        seenMeshChanges = meshChanges;
        for (int slot = 0; slot < used; slot++)
        {
            ref var e = ref entries[slot];
            if (e.Renderer is null) continue;
            bool changed = e.Object!.TransformVersion != e.TransformVersion;
            if (!changed && meshes)
            {
                var mesh = e.Renderer.Mesh;
                changed = !ReferenceEquals(mesh, e.Mesh) || (mesh is not null && mesh.Version != e.MeshVersion);
            }
            if (changed)
            {
                Take(ref e);
                if (e.InTree)
                {
                    e.InTree = false;
                    holes++;
                    TreeCount--;
                    AddMoving(slot);
                }
                else if (e.Still >= SettleQueries) settled--;
                e.Still = 0;
            }
            else if (!e.InTree && e.Still < SettleQueries && ++e.Still == SettleQueries) settled++;
        }
        if (settled > 0 && (settled >= Math.Max(16, live / 16) || TreeCount == 0) || holes > Math.Max(16, live / 4)) Build();
    }

    private void Take(ref Entry e)
    {
        var r = e.Renderer!;
        e.Box = r.WorldBounds;
        e.Min = e.Box.Min;
        e.Max = e.Box.Max;
        e.TransformVersion = e.Object!.TransformVersion;
        e.Mesh = r.Mesh;
        e.MeshVersion = e.Mesh?.Version ?? 0;
    }

    private void AddMoving(int slot)
    {
        entries[slot].Moving = moving.Count;
        moving.Add(slot);
    }

    private void RemoveMoving(int slot)
    {
        int at = entries[slot].Moving;
        if (at < 0) return;
        int last = moving[^1];
        moving[at] = last;
        entries[last].Moving = at;
        moving.RemoveAt(moving.Count - 1);
        entries[slot].Moving = -1;
    }

    /// <summary>The tree again over every renderer in it or settled; the others stay in the moving list.</summary>
    private void Build()
    {
        Builds++;
        int n = 0;
        if (order.Length < live) order = new int[Math.Max(live, order.Length * 2)];
        moving.Clear();
        for (int slot = 0; slot < used; slot++)
        {
            ref var e = ref entries[slot];
            if (e.Renderer is null) continue;
            if (e.InTree || e.Still >= SettleQueries)
            {
                e.InTree = true;
                e.Moving = -1;
                order[n++] = slot;
            }
            else
            {
                e.Moving = moving.Count;
                moving.Add(slot);
            }
        }
        TreeCount = n;
        settled = 0;
        holes = 0;
        nodeCount = 0;
        int capacity = Math.Max(1, 2 * (n / LeafSize + 1));
        if (nodes.Length < capacity) nodes = new Node[capacity];
        if (n > 0) Split(0, n);
    }

    private int Split(int start, int count)
    {
        if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        int index = nodeCount++;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue), cmin = min, cmax = max;
        for (int k = start; k < start + count; k++)
        {
            ref readonly var e = ref entries[order[k]];
            min = Vector3.Min(min, e.Min);
            max = Vector3.Max(max, e.Max);
            var c = e.Box.Center;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        nodes[index].Min = min;
        nodes[index].Max = max;
        if (count <= LeafSize)
        {
            nodes[index].Start = start;
            nodes[index].Count = count;
            return index;
        }
        // Split at the middle of the widest spread of centres; halves when that leaves a side empty.
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float split = Axis(cmin, axis) + Axis(extent, axis) * 0.5f;
        int lo = start, hi = start + count - 1;
        while (lo <= hi)
        {
            if (Axis(entries[order[lo]].Box.Center, axis) < split) lo++;
            else
            {
                (order[lo], order[hi]) = (order[hi], order[lo]);
                hi--;
            }
        }
        int left = lo - start;
        if (left == 0 || left == count) left = count / 2;
        Split(start, left);
        int right = Split(start + left, count - left);
        nodes[index].Start = right;
        nodes[index].Count = 0;
        return index;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    // As Bounds.DistanceTo, from the corners: a node is never further than a box inside it.
    private static float Distance(Vector3 min, Vector3 max, Vector3 p) => Vector3.Max(Vector3.Max(min - p, p - max), Vector3.Zero).Length();
}
