/*
 * Searches the linked cells of a surface for a route between two of them. Find starts a new stamp,
 * pushes the start, then repeatedly pops the cell with the lowest key and hands its neighbours to
 * Relax, which records cost and parent and pushes them back. Push and Pop keep a binary min-heap
 * in two parallel arrays. All of this state lives in the instance, so searches on one instance
 * must not overlap.
 */
namespace Vexmoor.Platform;

/// <summary>
/// A* over the cells of a surface: four straight moves and four diagonal ones (a diagonal only where both ways round
/// the corner are open, so paths never cut a corner), cost = distance walked plus height climbed or descended,
/// octile distance as the estimate. Its arrays are kept between searches, so a search allocates nothing once warm.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Sqrt2 = 1.41421356f;
    /// <summary>
    /// Above 1, this pulls the search towards the goal so it opens fewer cells, but the path may
    /// cost up to about 1.2 times the cheapest.
    /// </summary>
    private const float HeuristicWeight = 1.2f;
    private float[] g = Array.Empty<float>();
    private int[] parent = Array.Empty<int>();
    /// <summary>
    /// A cell's g and parent count only while its seen entry equals stamp, which spares clearing
    /// the arrays for each search.
    /// </summary>
    private int[] seen = Array.Empty<int>();
    private int[] closed = Array.Empty<int>();
    private int stamp;
    private int[] heapCell = new int[256];
    private float[] heapKey = new float[256];
    private int heapCount;

    /// <summary>Cells from start to goal inclusive, or false when the goal cannot be reached.</summary>
    public bool Find(NavSurface s, int start, int goal, List<int> path)
    {
        path.Clear();
        int n = s.CellCount;
        if (g.Length < n)
        {
            g = new float[n];
            parent = new int[n];
            seen = new int[n];
            closed = new int[n];
            stamp = 0;
        }
        // Before stamp can overflow, the marks are wiped and numbering restarts at 1, since 0
        // means untouched.
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }
        // Without this test, an unreachable goal would be found out only after visiting the
        // start's whole region.
        if (s.Region[start] != s.Region[goal]) return false;

        float cs = s.CellSize;
        int gx = s.ColumnX(goal), gz = s.ColumnZ(goal);
        float gy = s.Surface[goal];
        heapCount = 0;
        g[start] = 0f;
        parent[start] = -1;
        seen[start] = stamp;
        Push(start, Estimate(s, start, gx, gz, gy, cs));

        while (heapCount > 0)
        {
            int c = Pop();
            // Relax pushes a cell again when its cost drops, so outdated duplicates surface here
            // later and are skipped.
            if (closed[c] == stamp) continue;
            closed[c] = stamp;
            if (c == goal)
            {
                for (int x = goal; x >= 0; x = parent[x]) path.Add(x);
                path.Reverse();
                return true;
            }
            float gc = g[c], yc = s.Surface[c];
            for (int dir = 0; dir < 4; dir++)
            {
                int o = s.Links[c * 4 + dir];
                if (o >= 0) Relax(s, c, o, gc + cs + MathF.Abs(s.Surface[o] - yc), gx, gz, gy, cs);
                // Diagonal between this direction and the next one round.
                int dir2 = (dir + 1) & 3;
                // Link passes -1 through, so a missing neighbour needs no extra test. Both ways
                // round must end in the same cell, because stacked floors could lead them to
                // different storeys.
                int a = s.Link(o, dir2), b = s.Link(s.Link(c, dir2), dir);
                if (a >= 0 && a == b) Relax(s, c, a, gc + cs * Sqrt2 + MathF.Abs(s.Surface[a] - yc), gx, gz, gy, cs);
            }
        }
        return false;
    }

    private void Relax(NavSurface s, int from, int to, float cost, int gx, int gz, float gy, float cs)
    {
        if (closed[to] == stamp) return;
        if (seen[to] == stamp && cost >= g[to]) return;
        seen[to] = stamp;
        g[to] = cost;
        parent[to] = from;
        Push(to, cost + Estimate(s, to, gx, gz, gy, cs));
    }

    private static float Estimate(NavSurface s, int c, int gx, int gz, float gy, float cs)
    {
        // With dx 5 and dz 3, that is 3 diagonal and 2 straight moves, about 6.24 cell sizes
        // before height and weight.
        int dx = Math.Abs(s.ColumnX(c) - gx), dz = Math.Abs(s.ColumnZ(c) - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (((hi - lo) + Sqrt2 * lo) * cs + MathF.Abs(s.Surface[c] - gy)) * HeuristicWeight;
    }

    private void Push(int cell, float key)
    {
        if (heapCount == heapCell.Length)
        {
            Array.Resize(ref heapCell, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heapCell[i] = heapCell[p];
            heapKey[i] = heapKey[p];
            i = p;
        }
        heapCell[i] = cell;
        heapKey[i] = key;
    }

    private int Pop()
    {
        int top = heapCell[0];
        // The last entry leaves the end of the heap and sinks from the root until no child has a
        // smaller key.
        int last = --heapCount;
        if (last > 0)
        {
            int cell = heapCell[last];
            float key = heapKey[last];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= last) break;
                int r = l + 1;
                int m = r < last && heapKey[r] < heapKey[l] ? r : l;
                if (heapKey[m] >= key) break;
                heapCell[i] = heapCell[m];
                heapKey[i] = heapKey[m];
                i = m;
            }
            heapCell[i] = cell;
            heapKey[i] = key;
        }
        return top;
    }
}
