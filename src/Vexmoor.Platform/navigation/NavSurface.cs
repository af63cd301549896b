using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A baked walkable surface: a grid of columns seen from above, each holding the walkable cells stacked in it
/// (several where floors overlap: bridges, upper caves). Every cell is a place the agent's centre may stand; linked
/// neighbours are within a step of each other with head room between. Queries: nearest point, paths (A* over the
/// cells, then pulled straight wherever the surface allows), moves that stay on the surface, and a debug drawing.
/// Queries reuse internal buffers: use a surface from one thread at a time.
/// </summary>
public sealed class NavSurface
{
    internal static readonly int[] Dx = { 1, 0, -1, 0 };
    internal static readonly int[] Dz = { 0, 1, 0, -1 };

    internal int[] ColumnStart = Array.Empty<int>();
    internal float[] Floor = Array.Empty<float>();
    internal float[] Surface = Array.Empty<float>();
    internal float[] Ceiling = Array.Empty<float>();
    internal int[] CellColumn = Array.Empty<int>();
    internal int[] Links = Array.Empty<int>();
    internal int[] Region = Array.Empty<int>();
    private NavPathfinder? pathfinder;
    private readonly List<int> cellPath = new();

    internal NavSurface(NavBakeSettings settings, float cellSize, float originX, float originZ, int width, int depth)
    {
        Settings = settings;
        CellSize = cellSize;
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
    }

    internal static NavSurface Empty(NavBakeSettings settings, float cellSize)
    {
        var s = new NavSurface(settings, cellSize, 0f, 0f, 1, 1);
        s.SetCells(new int[2], Array.Empty<float>(), Array.Empty<float>(), Array.Empty<float>(), Array.Empty<int>());
        s.Links = Array.Empty<int>();
        s.SetRegions(Array.Empty<int>(), 0);
        return s;
    }

    public NavBakeSettings Settings { get; }
    public float CellSize { get; }
    public float OriginX { get; }
    public float OriginZ { get; }

    /// <summary>Columns along X.</summary>
    public int Width { get; }

    /// <summary>Columns along Z.</summary>
    public int Depth { get; }

    public int CellCount => Floor.Length;

    /// <summary>Separate walkable areas; no path joins two of them.</summary>
    public int RegionCount { get; private set; }

    /// <summary>The cache key the surface was baked under (geometry and settings), 0 when built without one.</summary>
    public ulong ContentKey { get; internal set; }

    internal void SetCells(int[] start, float[] floor, float[] surface, float[] ceiling, int[] column)
    {
        ColumnStart = start;
        Floor = floor;
        Surface = surface;
        Ceiling = ceiling;
        CellColumn = column;
    }

    internal void SetRegions(int[] region, int count)
    {
        Region = region;
        RegionCount = count;
    }

    /// <summary>Drops the cells not kept and renumbers the rest, keeping their links.</summary>
    internal void Compact(bool[] keep)
    {
        int n = CellCount, columns = ColumnStart.Length - 1;
        var remap = new int[n];
        var start = new int[columns + 1];
        int m = 0;
        for (int col = 0; col < columns; col++)
        {
            start[col] = m;
            for (int c = ColumnStart[col]; c < ColumnStart[col + 1]; c++) remap[c] = keep[c] ? m++ : -1;
        }
        start[columns] = m;
        var floor = new float[m];
        var surface = new float[m];
        var ceiling = new float[m];
        var column = new int[m];
        var links = new int[m * 4];
        for (int c = 0; c < n; c++)
        {
            int r = remap[c];
            if (r < 0) continue;
            floor[r] = Floor[c];
            surface[r] = Surface[c];
            ceiling[r] = Ceiling[c];
            column[r] = CellColumn[c];
            for (int dir = 0; dir < 4; dir++)
            {
                int o = Links[c * 4 + dir];
                links[r * 4 + dir] = o >= 0 ? remap[o] : -1;
            }
        }
        SetCells(start, floor, surface, ceiling, column);
        Links = links;
    }

    // ---- geometry of cells ----

    internal int ColumnX(int cell) => CellColumn[cell] % Width;
    internal int ColumnZ(int cell) => CellColumn[cell] / Width;

    /// <summary>The world position of a cell's centre on the surface.</summary>
    public Vector3 CellCenter(int cell) =>
        new(OriginX + (ColumnX(cell) + 0.5f) * CellSize, Surface[cell], OriginZ + (ColumnZ(cell) + 0.5f) * CellSize);

    public int RegionOf(int cell) => cell >= 0 && cell < Region.Length ? Region[cell] : -1;

    internal int Link(int cell, int dir) => cell < 0 ? -1 : Links[cell * 4 + dir];

    /// <summary>
    /// Surface height at (x, z) inside a cell: the cell's height tilted along the slope its linked neighbours show.
    /// A difference bigger than the steepest walkable slope is a step and is not smoothed over.
    /// </summary>
    public float HeightAt(int cell, float x, float z)
    {
        float cx = OriginX + (ColumnX(cell) + 0.5f) * CellSize, cz = OriginZ + (ColumnZ(cell) + 0.5f) * CellSize;
        float y = Surface[cell];
        float limit = MathF.Tan(Settings.MaxSlope * MathX.Deg2Rad) * CellSize * 1.5f + 1e-4f;
        return y + Slope(cell, 0, 2, limit) * (x - cx) + Slope(cell, 1, 3, limit) * (z - cz);
    }

    private float Slope(int cell, int plus, int minus, float limit)
    {
        int p = Link(cell, plus), m = Link(cell, minus);
        float y = Surface[cell];
        bool hasP = p >= 0 && MathF.Abs(Surface[p] - y) <= limit;
        bool hasM = m >= 0 && MathF.Abs(Surface[m] - y) <= limit;
        if (hasP && hasM) return (Surface[p] - Surface[m]) / (2f * CellSize);
        if (hasP) return (Surface[p] - y) / CellSize;
        if (hasM) return (y - Surface[m]) / CellSize;
        return 0f;
    }

    private (int X, int Z) ColumnOf(float x, float z) =>
        ((int)MathF.Floor((x - OriginX) / CellSize), (int)MathF.Floor((z - OriginZ) / CellSize));

    // ---- nearest point ----

    /// <summary>The point of the surface nearest to <paramref name="position"/>, searching up to <paramref name="maxDistance"/> metres.</summary>
    public bool FindNearest(Vector3 position, float maxDistance, out NavLocation location) =>
        FindNearest(position, maxDistance, -1, out location);

    /// <summary>As <see cref="FindNearest(Vector3, float, out NavLocation)"/>, among the cells of one region (−1: any).</summary>
    public bool FindNearest(Vector3 position, float maxDistance, int region, out NavLocation location)
    {
        location = NavLocation.None;
        if (CellCount == 0) return false;
        var (px, pz) = ColumnOf(position.X, position.Z);
        int cx = Math.Clamp(px, 0, Width - 1), cz = Math.Clamp(pz, 0, Depth - 1);
        float outside = MathF.Max(MathF.Abs(px - cx), MathF.Abs(pz - cz)) * CellSize;
        int rings = (int)MathF.Min(MathF.Max(Width, Depth), MathF.Ceiling(MathF.Max(0f, maxDistance - outside) / CellSize) + 1);
        float best = maxDistance * maxDistance;
        int bestCell = -1;
        Vector3 bestPoint = default;
        for (int r = 0; r <= rings; r++)
        {
            float ringMin = MathF.Max(0f, r - 1) * CellSize + outside;
            if (ringMin * ringMin > best) break;
            for (int z = cz - r; z <= cz + r; z++)
            {
                if (z < 0 || z >= Depth) continue;
                bool edgeRow = z == cz - r || z == cz + r;
                for (int x = cx - r; x <= cx + r; x += edgeRow ? 1 : Math.Max(1, 2 * r))
                {
                    if (x < 0 || x >= Width) continue;
                    int col = x + z * Width;
                    for (int c = ColumnStart[col]; c < ColumnStart[col + 1]; c++)
                    {
                        if (region >= 0 && Region[c] != region) continue;
                        var q = ClosestInCell(c, position);
                        float d2 = Vector3.DistanceSquared(q, position);
                        if (d2 < best || (d2 <= best && bestCell < 0)) { best = d2; bestCell = c; bestPoint = q; }
                    }
                }
            }
        }
        if (bestCell < 0) return false;
        location = new NavLocation(bestCell, bestPoint);
        return true;
    }

    private Vector3 ClosestInCell(int cell, Vector3 p)
    {
        float x0 = OriginX + ColumnX(cell) * CellSize, z0 = OriginZ + ColumnZ(cell) * CellSize;
        float x = Math.Clamp(p.X, x0, x0 + CellSize), z = Math.Clamp(p.Z, z0, z0 + CellSize);
        return new Vector3(x, HeightAt(cell, x, z), z);
    }

    // ---- walking along the surface ----

    internal readonly record struct WalkResult(int Cell, float T, int BlockedAxis);

    /// <summary>
    /// Follows the straight line from <paramref name="from"/> to <paramref name="to"/> (seen from above) through linked
    /// cells, starting in <paramref name="cell"/>. Stops where the line would leave the surface: T is then the fraction of
    /// the line covered and BlockedAxis 1 (an X edge), 2 (a Z edge) or 3 (a corner); on success T is 1 and Cell the end cell.
    /// </summary>
    internal WalkResult Walk(int cell, Vector3 from, Vector3 to)
    {
        float u0 = (from.X - OriginX) / CellSize, v0 = (from.Z - OriginZ) / CellSize;
        float u1 = (to.X - OriginX) / CellSize, v1 = (to.Z - OriginZ) / CellSize;
        int ix = ColumnX(cell), iz = ColumnZ(cell);
        int tx = (int)MathF.Floor(u1), tz = (int)MathF.Floor(v1);
        float du = u1 - u0, dv = v1 - v0;
        int sx = du > 0 ? 1 : du < 0 ? -1 : 0, sz = dv > 0 ? 1 : dv < 0 ? -1 : 0;
        float tMaxX = sx != 0 ? ((ix + (sx > 0 ? 1 : 0)) - u0) / du : float.PositiveInfinity;
        float tMaxZ = sz != 0 ? ((iz + (sz > 0 ? 1 : 0)) - v0) / dv : float.PositiveInfinity;
        float tDX = sx != 0 ? 1f / MathF.Abs(du) : float.PositiveInfinity;
        float tDZ = sz != 0 ? 1f / MathF.Abs(dv) : float.PositiveInfinity;
        int dirX = sx > 0 ? 0 : 2, dirZ = sz > 0 ? 1 : 3;
        int guard = Math.Abs(tx - ix) + Math.Abs(tz - iz) + 4;
        while ((ix != tx || iz != tz) && guard-- > 0)
        {
            float t;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                t = tMaxX;
                if (t > 1f) break;
                int a = Link(Link(cell, dirX), dirZ), b = Link(Link(cell, dirZ), dirX);
                if (a < 0 || a != b) return new WalkResult(cell, MathF.Max(0f, t), 3);
                cell = a;
                ix += sx; iz += sz;
                tMaxX += tDX; tMaxZ += tDZ;
            }
            else if (tMaxX < tMaxZ)
            {
                t = tMaxX;
                if (t > 1f) break;
                int o = Link(cell, dirX);
                if (o < 0) return new WalkResult(cell, MathF.Max(0f, t), 1);
                cell = o;
                ix += sx;
                tMaxX += tDX;
            }
            else
            {
                t = tMaxZ;
                if (t > 1f) break;
                int o = Link(cell, dirZ);
                if (o < 0) return new WalkResult(cell, MathF.Max(0f, t), 2);
                cell = o;
                iz += sz;
                tMaxZ += tDZ;
            }
        }
        return new WalkResult(cell, 1f, 0);
    }

    /// <summary>Whether the straight line between two points of the surface stays on it and ends in <paramref name="toCell"/>.</summary>
    internal bool Visible(int fromCell, Vector3 from, int toCell, Vector3 to)
    {
        var w = Walk(fromCell, from, to);
        return w.BlockedAxis == 0 && w.Cell == toCell;
    }

    /// <summary>
    /// Moves from a surface location towards a target seen from above, keeping to the surface: a move that would leave it
    /// stops at the edge and slides along it. The result's height is the surface height there.
    /// </summary>
    public NavLocation MoveAlongSurface(NavLocation from, Vector3 target)
    {
        if (!from.IsValid || from.Cell >= CellCount) return from;
        var start = from.Position;
        var w = Walk(from.Cell, start, target);
        Vector3 end;
        int cell = w.Cell;
        if (w.BlockedAxis == 0) end = target;
        else
        {
            var delta = target - start;
            end = start + delta * MathF.Max(0f, w.T - 1e-3f);
            // Slide: keep the part of the remaining move along the edge that stopped us.
            var rest = target - end;
            if (w.BlockedAxis != 2) rest.X = 0f;
            if (w.BlockedAxis != 1) rest.Z = 0f;
            if (rest.LengthSquared() > 1e-10f)
            {
                var slideTarget = end + rest;
                var w2 = Walk(cell, end, slideTarget);
                if (w2.BlockedAxis == 0) { end = slideTarget; cell = w2.Cell; }
                else { end += rest * MathF.Max(0f, w2.T - 1e-3f); cell = w2.Cell; }
            }
        }
        float x0 = OriginX + ColumnX(cell) * CellSize, z0 = OriginZ + ColumnZ(cell) * CellSize;
        end.X = Math.Clamp(end.X, x0, x0 + CellSize);
        end.Z = Math.Clamp(end.Z, z0, z0 + CellSize);
        end.Y = HeightAt(cell, end.X, end.Z);
        return new NavLocation(cell, end);
    }

    // ---- paths ----

    /// <summary>
    /// A path from <paramref name="start"/> to <paramref name="destination"/> as corner points, first the start's point on
    /// the surface, last the destination's (or, when it cannot be reached, the reachable point nearest to it).
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 destination, List<Vector3> corners)
    {
        corners.Clear();
        if (!FindNearest(start, Settings.AgentHeight, out var from)) return NavPathStatus.Invalid;
        return FindPath(from, destination, corners);
    }

    /// <summary>As <see cref="FindPath(Vector3, Vector3, List{Vector3})"/>, from a known surface location.</summary>
    public NavPathStatus FindPath(NavLocation from, Vector3 destination, List<Vector3> corners) => FindPath(from, destination, corners, null);

    internal NavPathStatus FindPath(NavLocation from, Vector3 destination, List<Vector3> corners, List<int>? cornerCells)
    {
        corners.Clear();
        cornerCells?.Clear();
        if (!from.IsValid || from.Cell >= CellCount) return NavPathStatus.Invalid;
        var status = ResolveGoal(from, destination, out var goal);
        if (status == NavPathStatus.Invalid) return status;
        pathfinder ??= new NavPathfinder();
        if (!pathfinder.Find(this, from.Cell, goal.Cell, cellPath)) return NavPathStatus.Invalid;
        Smooth(from, goal, corners, cornerCells);
        return status;
    }

    /// <summary>The destination's point on the surface if it is in the start's region, else that region's point nearest to it.</summary>
    internal NavPathStatus ResolveGoal(NavLocation from, Vector3 destination, out NavLocation goal)
    {
        int region = Region[from.Cell];
        float near = Settings.AgentHeight;
        if (FindNearest(destination, near, out goal) && Region[goal.Cell] == region) return NavPathStatus.Complete;
        if (!FindNearest(destination, float.PositiveInfinity, region, out goal)) return NavPathStatus.Invalid;
        return NavPathStatus.Partial;
    }

    private void Smooth(NavLocation from, NavLocation goal, List<Vector3> corners, List<int>? cells)
    {
        var path = cellPath;
        corners.Add(from.Position);
        cells?.Add(from.Cell);
        int anchorCell = from.Cell;
        var anchor = from.Position;
        int i = 0, last = path.Count - 1;
        while (true)
        {
            if (Visible(anchorCell, anchor, goal.Cell, goal.Position))
            {
                if (Vector3.DistanceSquared(anchor, goal.Position) > 1e-10f || corners.Count == 1)
                {
                    corners.Add(goal.Position);
                    cells?.Add(goal.Cell);
                }
                return;
            }
            int best = Math.Min(i + 1, last);
            for (int k = i + 1; k <= last; k++)
            {
                if (!Visible(anchorCell, anchor, path[k], CellCenter(path[k]))) break;
                best = k;
            }
            anchorCell = path[best];
            anchor = CellCenter(anchorCell);
            corners.Add(anchor);
            cells?.Add(anchorCell);
            if (best == last)
            {
                corners.Add(goal.Position);
                cells?.Add(goal.Cell);
                return;
            }
            i = best;
        }
    }

    // ---- debug drawing ----

    /// <summary>Appends the edges of the walkable surface (just above it) to <paramref name="lines"/>.</summary>
    public void CollectDebugLines(List<NavDebugLine> lines)
    {
        const float lift = 0.05f;
        for (int c = 0; c < CellCount; c++)
        {
            float x0 = OriginX + ColumnX(c) * CellSize, z0 = OriginZ + ColumnZ(c) * CellSize;
            float x1 = x0 + CellSize, z1 = z0 + CellSize;
            for (int dir = 0; dir < 4; dir++)
            {
                if (Links[c * 4 + dir] >= 0) continue;
                (float ax, float az, float bx, float bz) = dir switch
                {
                    0 => (x1, z0, x1, z1),
                    1 => (x0, z1, x1, z1),
                    2 => (x0, z0, x0, z1),
                    _ => (x0, z0, x1, z0),
                };
                lines.Add(new NavDebugLine(new Vector3(ax, HeightAt(c, ax, az) + lift, az), new Vector3(bx, HeightAt(c, bx, bz) + lift, bz), NavDebugKind.SurfaceEdge));
            }
        }
    }

    /// <summary>Bakes triangles into a surface (no cache; see <see cref="NavigationSystem.Bake"/> for the cached form).</summary>
    /// <exception cref="ArgumentException">Bad settings, or geometry too large for the cell size.</exception>
    public static NavSurface Bake(NavGeometry geometry, NavBakeSettings settings) => NavSurfaceBuilder.Build(geometry, settings);
}
