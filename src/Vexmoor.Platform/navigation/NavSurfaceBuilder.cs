/*
 * Turns a triangle list into the grid surface agents walk on, in phases run by Build. Rasterize
 * clips each triangle to the grid columns and stores its height range in Spans, a pool of
 * per-column linked lists; BuildCells numbers the tops with enough headroom as cells, Link joins
 * them and Erode trims them. The order matters: Erode recognises edges by missing links, and
 * MarkRegions counts connected parts over the cells left after it.
 */
using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Bakes triangles into a <see cref="NavSurface"/>: the triangles are cut into grid columns as solid height spans,
/// the tops of walkable spans with room above for the agent become cells, neighbouring cells within a step are
/// linked, and cells nearer than the agent radius to an edge (wall, drop, end of the world) are removed.
/// </summary>
internal static class NavSurfaceBuilder
{
    private const int MaxColumns = 32 * 1024 * 1024;

    public static NavSurface Build(NavGeometry geometry, NavBakeSettings settings)
    {
        settings.Validate();
        float cs = settings.EffectiveCellSize;
        var pts = geometry.CornerList;
        // With no corners the bounds below would keep their extreme starting values, so the empty
        // case leaves first.
        if (pts.Count == 0) return NavSurface.Empty(settings, cs);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in pts)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException("Navigation geometry holds a corner that is not a finite number.");
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Snaps the origin down to a multiple of the cell size, then one cell further, so empty
        // columns ring the geometry. With cells of 0.25 and X from 1.1 to 2.0, ox is 0.75 and w is
        // 7; columns 0 and 6 stay empty.
        float ox = MathF.Floor(min.X / cs) * cs - cs, oz = MathF.Floor(min.Z / cs) * cs - cs;
        int w = (int)MathF.Ceiling((max.X - ox) / cs) + 2, d = (int)MathF.Ceiling((max.Z - oz) / cs) + 2;
        if ((long)w * d > MaxColumns)
            throw new ArgumentException($"Navigation geometry spans {w} × {d} cells of {cs} m; bake with a larger cell size.");

        var spans = new Spans(w * d);
        Rasterize(pts, spans, settings, cs, ox, oz, w, d);
        var s = new NavSurface(settings, cs, ox, oz, w, d);
        BuildCells(spans, s, settings);
        Link(s, settings);
        if (settings.AgentRadius > 0f) Erode(s, settings.AgentRadius / cs);
        MarkRegions(s);
        return s;
    }

    // ---- rasterizing ----

    private sealed class Spans
    {
        /// <summary>
        /// Parallel arrays indexed by span number. Head gives a column's lowest span and Next the
        /// one above, with -1 ending the list; spans in a column stay sorted by height and apart.
        /// Growing replaces the arrays, so hold no reference across Alloc.
        /// </summary>
        public float[] Min = new float[1024], Max = new float[1024], Surface = new float[1024];
        public bool[] Walkable = new bool[1024];
        public int[] Next = new int[1024];
        public readonly int[] Head;
        private int count, free = -1;

        public Spans(int columns)
        {
            Head = new int[columns];
            Array.Fill(Head, -1);
        }

        /// <summary>
        /// Reuses the last freed slot before taking a new one. The slot keeps its old values, so
        /// Add sets all five fields.
        /// </summary>
        public int Alloc()
        {
            if (free >= 0)
            {
                int f = free;
                free = Next[f];
                return f;
            }
            if (count == Min.Length)
            {
                int n = count * 2;
                Array.Resize(ref Min, n); Array.Resize(ref Max, n); Array.Resize(ref Surface, n);
                Array.Resize(ref Walkable, n); Array.Resize(ref Next, n);
            }
            return count++;
        }

        /// <summary>
        /// Next doubles as the link of the free list, so the caller must read a span's successor
        /// before freeing it.
        /// </summary>
        public void Free(int i)
        {
            Next[i] = free;
            free = i;
        }

        /// <summary>Adds a solid span, merging with those it overlaps; the merged top keeps the walkable flag of the higher top.</summary>
        public void Add(int column, float lo, float hi, bool walkable, float surface, float flagMerge)
        {
            int prev = -1, cur = Head[column];
            while (cur >= 0)
            {
                // The list is sorted, so the first span starting above the new top ends the
                // search; the slack makes spans that just touch merge.
                if (Min[cur] > hi + 1e-4f) break;
                if (Max[cur] < lo - 1e-4f)
                {
                    prev = cur;
                    cur = Next[cur];
                    continue;
                }
                lo = MathF.Min(lo, Min[cur]);
                // Tops this close count as one surface, walkable if either is. With flagMerge 0.1,
                // a new walkable top at 1.00 meeting an unwalkable one at 1.05 gives a walkable
                // span up to 1.05 that keeps the new span's Surface.
                if (MathF.Abs(Max[cur] - hi) <= flagMerge)
                {
                    if (walkable && Walkable[cur]) surface = MathF.Max(surface, Surface[cur]);
                    else if (Walkable[cur]) { surface = Surface[cur]; walkable = true; }
                    hi = MathF.Max(hi, Max[cur]);
                }
                else if (Max[cur] > hi)
                {
                    // The old top is clearly higher, so its flag and height win; when clearly
                    // lower, the new span's values stand.
                    hi = Max[cur];
                    walkable = Walkable[cur];
                    surface = Surface[cur];
                }
                int next = Next[cur];
                Free(cur);
                if (prev < 0) Head[column] = next; else Next[prev] = next;
                cur = next;
            }
            int s = Alloc();
            Min[s] = lo; Max[s] = hi; Walkable[s] = walkable; Surface[s] = surface;
            Next[s] = cur;
            if (prev < 0) Head[column] = s; else Next[prev] = s;
        }
    }

    private static void Rasterize(List<Vector3> pts, Spans spans, NavBakeSettings settings, float cs, float ox, float oz, int w, int d)
    {
        // Compared with the Y of the unit normal: 45 degrees gives about 0.707. The sign counts,
        // so corner order decides whether a face points up.
        float cosSlope = MathF.Cos(settings.MaxSlope * MathX.Deg2Rad);
        float flagMerge = MathF.Min(settings.MaxStep, 0.1f);
        // A triangle cut by a cell's four sides has at most seven corners, so twelve leaves room.
        Span<Vector3> bufA = stackalloc Vector3[12], bufB = stackalloc Vector3[12], row = stackalloc Vector3[12];
        Span<Vector3> cellA = stackalloc Vector3[12], cellB = stackalloc Vector3[12], cell = stackalloc Vector3[12];
        for (int t = 0; t + 2 < pts.Count; t += 3)
        {
            Vector3 a = pts[t], b = pts[t + 1], c = pts[t + 2];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) continue;
            n /= len;
            bool walkable = n.Y >= cosSlope;

            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            int z0 = Math.Clamp((int)MathF.Floor((minZ - oz) / cs), 0, d - 1), z1 = Math.Clamp((int)MathF.Floor((maxZ - oz) / cs), 0, d - 1);

            var poly = bufA;
            poly[0] = a; poly[1] = b; poly[2] = c;
            int polyCount = 3;
            bool inA = true;
            for (int z = z0; z <= z1 && polyCount >= 3; z++)
            {
                var rest = inA ? bufB : bufA;
                // Cuts off the strip in row z and carries the remainder to the next row. The inner
                // loop repeats this along X, leaving the piece inside one cell.
                Split(poly[..polyCount], oz + (z + 1) * cs, axisZ: true, row, out int rowCount, rest, out int restCount);
                poly = rest;
                polyCount = restCount;
                inA = !inA;
                if (rowCount < 3) continue;

                float rMin = float.MaxValue, rMax = float.MinValue;
                for (int i = 0; i < rowCount; i++) { rMin = MathF.Min(rMin, row[i].X); rMax = MathF.Max(rMax, row[i].X); }
                int x0 = Math.Clamp((int)MathF.Floor((rMin - ox) / cs), 0, w - 1), x1 = Math.Clamp((int)MathF.Floor((rMax - ox) / cs), 0, w - 1);
                var p = cellA;
                row[..rowCount].CopyTo(p);
                int pCount = rowCount;
                bool inCellA = true;
                for (int x = x0; x <= x1 && pCount >= 3; x++)
                {
                    var restX = inCellA ? cellB : cellA;
                    Split(p[..pCount], ox + (x + 1) * cs, axisZ: false, cell, out int cellCount, restX, out int restXCount);
                    p = restX;
                    pCount = restXCount;
                    inCellA = !inCellA;
                    if (cellCount < 3) continue;

                    float lo = float.MaxValue, hi = float.MinValue;
                    for (int i = 0; i < cellCount; i++) { lo = MathF.Min(lo, cell[i].Y); hi = MathF.Max(hi, cell[i].Y); }
                    float surface = hi;
                    if (walkable)
                    {
                        // Height of the triangle's plane over the cell centre, kept within the part that lies in the cell.
                        float cx = ox + (x + 0.5f) * cs, cz = oz + (z + 0.5f) * cs;
                        // Solves the plane equation for Y. On a 45 degree ramp rising along +X, a
                        // centre 1 m past corner a gives a.Y + 1. The centre can lie outside the
                        // piece, hence the clamp.
                        surface = Math.Clamp(a.Y - (n.X * (cx - a.X) + n.Z * (cz - a.Z)) / n.Y, lo, hi);
                    }
                    spans.Add(x + z * w, lo, hi, walkable, surface, flagMerge);
                }
            }
        }
    }

    /// <summary>Cuts a convex polygon by the plane x = edge (or z = edge) into the parts below and above it.</summary>
    private static void Split(ReadOnlySpan<Vector3> poly, float edge, bool axisZ, Span<Vector3> below, out int belowCount, Span<Vector3> above, out int aboveCount)
    {
        belowCount = aboveCount = 0;
        int n = poly.Length;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float dj = (axisZ ? poly[j].Z : poly[j].X) - edge;
            float di = (axisZ ? poly[i].Z : poly[i].X) - edge;
            bool aboveJ = dj >= 0f, aboveI = di >= 0f;
            if (aboveJ != aboveI)
            {
                // The signs differ, so the divisor is not zero: dj of -1 and di of 3 give 0.25.
                // The crossing point goes to both parts; when di is 0 it is corner i itself, so
                // that is not added again.
                float s = dj / (dj - di);
                var v = poly[j] + (poly[i] - poly[j]) * s;
                if (belowCount < below.Length) below[belowCount++] = v;
                if (aboveCount < above.Length) above[aboveCount++] = v;
                if (di > 0f) { if (aboveCount < above.Length) above[aboveCount++] = poly[i]; }
                else if (di < 0f) { if (belowCount < below.Length) below[belowCount++] = poly[i]; }
            }
            else
            {
                if (di >= 0f)
                {
                    if (aboveCount < above.Length) above[aboveCount++] = poly[i];
                    // A corner on the plane belongs to both parts. A triangle above the plane with
                    // one side on it leaves two corners below, which Rasterize skips as fewer than
                    // three.
                    if (di != 0f) continue;
                }
                if (belowCount < below.Length) below[belowCount++] = poly[i];
            }
        }
    }

    // ---- cells and links ----

    private static void BuildCells(Spans spans, NavSurface s, NavBakeSettings settings)
    {
        int columns = s.Width * s.Depth;
        // Cells of column col run from start[col] up to, not including, start[col + 1], so an
        // extra entry closes the last column. Numbers rise by column, which Erode's sweeps rely
        // on.
        var start = new int[columns + 1];
        var floor = new List<float>();
        var surface = new List<float>();
        var ceiling = new List<float>();
        var column = new List<int>();
        for (int col = 0; col < columns; col++)
        {
            start[col] = floor.Count;
            for (int sp = spans.Head[col]; sp >= 0; sp = spans.Next[sp])
            {
                if (!spans.Walkable[sp]) continue;
                // The next span up limits the headroom, walkable or not. A top at 0 under a span
                // starting at 1.8 is dropped for an agent of height 2.
                int above = spans.Next[sp];
                float top = spans.Max[sp];
                float ceil = above >= 0 ? spans.Min[above] : float.PositiveInfinity;
                if (ceil - top < settings.AgentHeight) continue;
                floor.Add(top);
                surface.Add(spans.Surface[sp]);
                ceiling.Add(ceil);
                column.Add(col);
            }
        }
        start[columns] = floor.Count;
        s.SetCells(start, floor.ToArray(), surface.ToArray(), ceiling.ToArray(), column.ToArray());
    }

    private static void Link(NavSurface s, NavBakeSettings settings)
    {
        int n = s.CellCount;
        var links = new int[n * 4];
        for (int c = 0; c < n; c++)
        {
            int col = s.CellColumn[c];
            int x = col % s.Width, z = col / s.Width;
            for (int dir = 0; dir < 4; dir++)
            {
                links[c * 4 + dir] = -1;
                int nx = x + NavSurface.Dx[dir], nz = z + NavSurface.Dz[dir];
                if (nx < 0 || nz < 0 || nx >= s.Width || nz >= s.Depth) continue;
                int ncol = nx + nz * s.Width;
                float best = float.MaxValue;
                for (int o = s.ColumnStart[ncol]; o < s.ColumnStart[ncol + 1]; o++)
                {
                    float step = MathF.Abs(s.Floor[o] - s.Floor[c]);
                    if (step > settings.MaxStep || step >= best) continue;
                    // The opening shared by both cells must fit the agent too: floors 0 and 0.3
                    // with ceilings 2.2 and 3 leave 1.9, too low for height 2 although each cell
                    // alone has room.
                    float gap = MathF.Min(s.Ceiling[o], s.Ceiling[c]) - MathF.Max(s.Floor[o], s.Floor[c]);
                    if (gap < settings.AgentHeight) continue;
                    best = step;
                    links[c * 4 + dir] = o;
                }
            }
        }
        s.Links = links;
    }

    // ---- erosion ----

    /// <summary>
    /// Removes cells whose centre lies nearer than <paramref name="radiusCells"/> (in cells) to an edge of the surface.
    /// Distances come from propagating, cell to linked cell in two sweeps, the nearest edge segment found so far and
    /// measuring to it exactly (so diagonal corners are not overestimated).
    /// </summary>
    private static void Erode(NavSurface s, float radiusCells)
    {
        int n = s.CellCount;
        var dist = new float[n];
        var srcCell = new int[n];
        var srcDir = new byte[n];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(srcCell, -1);
        var links = s.Links;
        for (int c = 0; c < n; c++)
        {
            for (int dir = 0; dir < 4; dir++)
            {
                if (links[c * 4 + dir] >= 0) continue;
                // A cell lacking a link touches an edge half a cell from its centre. One missing
                // side is enough to record, as all four are equally far.
                dist[c] = 0.5f;
                srcCell[c] = c;
                srcDir[c] = (byte)dir;
                break;
            }
        }

        void Consider(int c, int from)
        {
            if (from < 0 || srcCell[from] < 0) return;
            float dd = EdgeDistance(s, c, srcCell[from], srcDir[from]);
            if (dd < dist[c]) { dist[c] = dd; srcCell[c] = srcCell[from]; srcDir[c] = srcDir[from]; }
        }
        int L(int c, int dir) => c < 0 ? -1 : links[c * 4 + dir];

        // Forward: neighbours towards −X and −Z; backward: towards +X and +Z.
        for (int c = 0; c < n; c++)
        {
            // Cells are numbered along X, then Z, so the neighbours asked here have smaller
            // numbers and are already done in this sweep; the backward loop mirrors this.
            Consider(c, L(c, 2));
            Consider(c, L(c, 3));
            Consider(c, L(L(c, 2), 3));
            Consider(c, L(L(c, 0), 3));
        }
        for (int c = n - 1; c >= 0; c--)
        {
            Consider(c, L(c, 0));
            Consider(c, L(c, 1));
            Consider(c, L(L(c, 0), 1));
            Consider(c, L(L(c, 2), 1));
        }

        var keep = new bool[n];
        // The slack keeps a cell whose distance equals the radius despite rounding. Along a
        // straight wall centres lie 0.5, 1.5, 2.5 and 3.5 cells away, so a radius of 3 cells
        // removes the first three.
        float limit = radiusCells - 1e-4f;
        for (int c = 0; c < n; c++) keep[c] = dist[c] >= limit;
        s.Compact(keep);
    }

    /// <summary>
    /// Horizontal distance in cells, heights ignored, from the centre of c to one side of edgeCell.
    /// From cell (5, 5) to the -X side of cell (3, 3), the nearest point is (3, 4) and the result
    /// about 2.92.
    /// </summary>
    private static float EdgeDistance(NavSurface s, int c, int edgeCell, byte dir)
    {
        int col = s.CellColumn[c];
        float px = col % s.Width + 0.5f, pz = col / s.Width + 0.5f;
        int ecol = s.CellColumn[edgeCell];
        float ex = ecol % s.Width, ez = ecol / s.Width;
        float ax, az, bx, bz;
        switch (dir)
        {
            case 0: ax = ex + 1; az = ez; bx = ex + 1; bz = ez + 1; break;
            case 1: ax = ex; az = ez + 1; bx = ex + 1; bz = ez + 1; break;
            case 2: ax = ex; az = ez; bx = ex; bz = ez + 1; break;
            default: ax = ex; az = ez; bx = ex + 1; bz = ez; break;
        }
        // Axis-aligned unit segment: clamp the point onto it.
        float qx = Math.Clamp(px, MathF.Min(ax, bx), MathF.Max(ax, bx));
        float qz = Math.Clamp(pz, MathF.Min(az, bz), MathF.Max(az, bz));
        float dx = px - qx, dz = pz - qz;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Flood fill over the links, numbering connected parts from 0. It keeps its own stack because
    /// recursion could run too deep on a large surface.
    /// </summary>
    private static void MarkRegions(NavSurface s)
    {
        int n = s.CellCount;
        var region = new int[n];
        Array.Fill(region, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int c = 0; c < n; c++)
        {
            if (region[c] >= 0) continue;
            region[c] = next;
            stack.Push(c);
            while (stack.Count > 0)
            {
                int x = stack.Pop();
                for (int dir = 0; dir < 4; dir++)
                {
                    int o = s.Links[x * 4 + dir];
                    if (o >= 0 && region[o] < 0) { region[o] = next; stack.Push(o); }
                }
            }
            next++;
        }
        s.SetRegions(region, next);
    }
}
