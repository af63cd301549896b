using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Turns a <see cref="CaveLayout"/> into the rock's surface: the field sampled on a grid of the layout's cell size
/// and meshed by surface nets (a vertex per grid cell the surface crosses, a quad per grid edge it crosses), faces
/// looking into the open, normals from the field. Sub-mesh 0 is walls and ceilings, 1 the walkable floor, 2 floor
/// in the layout's patches (only when it has any).
/// <para>
/// A mesh can be made for part of the layout (a chunk, for culling and for lights per draw): chunks of one layout,
/// and layouts meeting at a common <see cref="CaveJunction"/>, share their border vertices, so they join without
/// gaps or overlaps.
/// </para>
/// </summary>
public static class CaveMesher
{
    /// <summary>Steepest ground, from horizontal, that counts as floor (sub-mesh 1 or 2) rather than wall.</summary>
    public const float FloorSlope = 46f;

    private const float GridOffset = 0.31f;

    /// <summary>The mesh of the whole layout.</summary>
    public static Mesh Build(CaveLayout layout, string? name = null) => Build(layout, layout.Bounds, name);

    /// <summary>
    /// The mesh of the part of <paramref name="layout"/> inside <paramref name="part"/>, snapped outwards to the
    /// layout's grid and kept within its bounds.
    /// </summary>
    /// <exception cref="ArgumentException">A bad layout, or a part outside the layout's bounds.</exception>
    public static Mesh Build(CaveLayout layout, Bounds part, string? name = null)
    {
        var field = new CaveField(layout);
        float c = layout.CellSize;
        // The grid sits a fraction of a cell off the bounds, so floors at round heights never fall on its points
        // (which would pinch vertices together into slivers); layouts of one cell size still share it.
        var origin = layout.Bounds.Min + new Vector3(GridOffset * c);
        var lo = Vector3.Max(part.Min, layout.Bounds.Min);
        var hi = Vector3.Min(part.Max, layout.Bounds.Max);
        // The points a part owns: lo <= p < hi, so parts sharing a face split its points between them exactly.
        int i0 = (int)MathF.Ceiling((lo.X - origin.X) / c), j0 = (int)MathF.Ceiling((lo.Y - origin.Y) / c), k0 = (int)MathF.Ceiling((lo.Z - origin.Z) / c);
        int i1 = (int)MathF.Ceiling((hi.X - origin.X) / c), j1 = (int)MathF.Ceiling((hi.Y - origin.Y) / c), k1 = (int)MathF.Ceiling((hi.Z - origin.Z) / c);
        if (i1 <= i0 || j1 <= j0 || k1 <= k0) throw new ArgumentException($"Cave '{layout.Name}': the part {part} lies outside its bounds {layout.Bounds}.");
        var grid = new Grid(field, origin, c, i0, j0, k0, i1 - i0, j1 - j0, k1 - k0);
        return grid.Mesh(name ?? layout.Name, layout);
    }

    /// <summary>
    /// Samples on lattice points i0 − 1 … i0 + n (each axis): the owned points are i0 … i0 + n − 1, and the extra
    /// layer on each side gives the cells that border vertices need, so neighbours compute the same ones.
    /// </summary>
    private sealed class Grid
    {
        private readonly CaveField field;
        private readonly Vector3 origin;
        private readonly float cell;
        private readonly int i0, j0, k0, nx, ny, nz, sx, sy, sz;
        private readonly float[] values;

        public Grid(CaveField field, Vector3 origin, float cell, int i0, int j0, int k0, int nx, int ny, int nz)
        {
            this.field = field;
            this.origin = origin;
            this.cell = cell;
            (this.i0, this.j0, this.k0, this.nx, this.ny, this.nz) = (i0, j0, k0, nx, ny, nz);
            (sx, sy, sz) = (nx + 2, ny + 2, nz + 2);
            values = new float[sx * sy * sz];
            Parallel.For(0, sz, z =>
            {
                for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                    values[(z * sy + y) * sx + x] = field.Sample(Point(x - 1, y - 1, z - 1));
            });
        }

        // A lattice point by its index relative to the owned range's first point.
        private Vector3 Point(int x, int y, int z) => origin + new Vector3((i0 + x) * cell, (j0 + y) * cell, (k0 + z) * cell);

        private float Value(int x, int y, int z) => values[((z + 1) * sy + (y + 1)) * sx + (x + 1)];

        public Mesh Mesh(string name, CaveLayout layout)
        {
            // Cells −1 … n − 1 on each axis: cell (x, y, z) spans points x … x + 1.
            int cx = nx + 1, cy = ny + 1, cz = nz + 1;
            var cellVertex = new int[cx * cy * cz];
            var positions = new List<Vector3>();
            int CellIndex(int x, int y, int z) => ((z + 1) * cy + (y + 1)) * cx + (x + 1);
            Span<float> corner = stackalloc float[8];
            for (int z = -1; z < nz; z++)
            for (int y = -1; y < ny; y++)
            for (int x = -1; x < nx; x++)
            {
                int inside = 0;
                for (int n = 0; n < 8; n++)
                {
                    corner[n] = Value(x + (n & 1), y + ((n >> 1) & 1), z + ((n >> 2) & 1));
                    if (corner[n] < 0f) inside++;
                }
                if (inside == 0 || inside == 8)
                {
                    cellVertex[CellIndex(x, y, z)] = -1;
                    continue;
                }
                // The mean of the points where the surface crosses the cell's edges.
                var sum = Vector3.Zero;
                int crossings = 0;
                for (int e = 0; e < 12; e++)
                {
                    int a = EdgeA[e], b = EdgeB[e];
                    float va = corner[a], vb = corner[b];
                    if ((va < 0f) == (vb < 0f)) continue;
                    float t = va / (va - vb);
                    sum += Vector3.Lerp(Corner(a), Corner(b), t);
                    crossings++;
                }
                cellVertex[CellIndex(x, y, z)] = positions.Count;
                positions.Add(Point(x, y, z) + sum / crossings * cell);
            }

            var floorLists = new List<int>[] { new(), new(), new() };
            float floorCos = MathF.Cos(FloorSlope * MathX.Deg2Rad);
            var patches = layout.Patches;
            float sliver = 2e-4f * cell * cell;
            for (int z = 0; z < nz; z++)
            for (int y = 0; y < ny; y++)
            for (int x = 0; x < nx; x++)
            {
                float v = Value(x, y, z);
                for (int axis = 0; axis < 3; axis++)
                {
                    float w = axis == 0 ? Value(x + 1, y, z) : axis == 1 ? Value(x, y + 1, z) : Value(x, y, z + 1);
                    if ((v < 0f) == (w < 0f)) continue;
                    // The open side is the one below zero: the face looks that way along the axis.
                    var dir = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                    if (v < 0f) dir = -dir;
                    int q0, q1, q2, q3;
                    switch (axis)
                    {
                        case 0:
                            q0 = cellVertex[CellIndex(x, y - 1, z - 1)]; q1 = cellVertex[CellIndex(x, y, z - 1)];
                            q2 = cellVertex[CellIndex(x, y, z)]; q3 = cellVertex[CellIndex(x, y - 1, z)];
                            break;
                        case 1:
                            q0 = cellVertex[CellIndex(x - 1, y, z - 1)]; q1 = cellVertex[CellIndex(x, y, z - 1)];
                            q2 = cellVertex[CellIndex(x, y, z)]; q3 = cellVertex[CellIndex(x - 1, y, z)];
                            break;
                        default:
                            q0 = cellVertex[CellIndex(x - 1, y - 1, z)]; q1 = cellVertex[CellIndex(x, y - 1, z)];
                            q2 = cellVertex[CellIndex(x, y, z)]; q3 = cellVertex[CellIndex(x - 1, y, z)];
                            break;
                    }
                    if (q0 < 0 || q1 < 0 || q2 < 0 || q3 < 0) continue;
                    // Split along the shorter diagonal.
                    bool first = Vector3.DistanceSquared(positions[q0], positions[q2]) <= Vector3.DistanceSquared(positions[q1], positions[q3]);
                    if (first)
                    {
                        Emit(q0, q1, q2);
                        Emit(q0, q2, q3);
                    }
                    else
                    {
                        Emit(q1, q2, q3);
                        Emit(q1, q3, q0);
                    }

                    void Emit(int a, int b, int c)
                    {
                        var pa = positions[a];
                        var normal = Vector3.Cross(positions[b] - pa, positions[c] - pa);
                        if (Vector3.Dot(normal, dir) < 0f)
                        {
                            (b, c) = (c, b);
                            normal = -normal;
                        }
                        float len = normal.Length();
                        // Slivers (two vertices all but together) carry nothing and upset the physics.
                        if (len < sliver) return;
                        int list = 0;
                        if (normal.Y / len >= floorCos)
                        {
                            list = 1;
                            if (patches.Count > 0 && InPatch((pa + positions[b] + positions[c]) / 3f, patches)) list = 2;
                        }
                        floorLists[list].Add(a);
                        floorLists[list].Add(b);
                        floorLists[list].Add(c);
                    }
                }
            }

            var verts = positions.ToArray();
            var normals = new Vector3[verts.Length];
            var colors = new Color[verts.Length];
            var uvs = new Vector2[verts.Length];
            float h = cell * 0.5f;
            Parallel.For(0, verts.Length, i =>
            {
                var p = verts[i];
                var g = new Vector3(
                    field.Sample(p + new Vector3(h, 0, 0)) - field.Sample(p - new Vector3(h, 0, 0)),
                    field.Sample(p + new Vector3(0, h, 0)) - field.Sample(p - new Vector3(0, h, 0)),
                    field.Sample(p + new Vector3(0, 0, h)) - field.Sample(p - new Vector3(0, 0, h)));
                float len = g.Length();
                normals[i] = len > 1e-9f ? -g / len : Vector3.UnitY;
                float shade = (0.8f + 0.2f * field.Exposure(p)) * Occlusion(p, normals[i]) * Wetness(p, normals[i], patches);
                colors[i] = new Color(shade, shade, shade);
                uvs[i] = new Vector2(p.X + p.Z, p.Y) * 0.5f;
            });
            if (layout.Skirts && layout.Junctions.Count > 0)
                AddSkirts(layout, floorLists, ref verts, ref normals, ref colors, ref uvs);
            var mesh = new Mesh(name) { Vertices = verts, Normals = normals, Colors = colors, UV = uvs, SubMeshCount = patches.Count > 0 ? 3 : 2 };
            for (int s = 0; s < mesh.SubMeshCount; s++) mesh.SetIndices(floorLists[s].ToArray(), s);
            return mesh;
        }

        /// <summary>
        /// Where the mesh ends at a junction, a skirt of rock hangs from its edge into the solid side (both faces), so a
        /// neighbour sampled on another grid, whose surface lies a little off this one, shows rock in the crack
        /// between them rather than the void behind.
        /// </summary>
        private void AddSkirts(CaveLayout layout, List<int>[] lists, ref Vector3[] verts, ref Vector3[] normals, ref Color[] colors, ref Vector2[] uvs)
        {
            // Each edge with the third corner of a triangle using it; an edge used once is on the mesh's border.
            var uses = new Dictionary<(int, int), (int Count, int Third)>();
            foreach (var list in lists)
                for (int t = 0; t < list.Count; t += 3)
                    for (int e = 0; e < 3; e++)
                    {
                        int a = list[t + e], b = list[t + (e + 1) % 3], c = list[t + (e + 2) % 3];
                        var key = a < b ? (a, b) : (b, a);
                        uses[key] = (uses.GetValueOrDefault(key).Count + 1, c);
                    }
            var pv = new List<Vector3>(verts);
            var pn = new List<Vector3>(normals);
            var pc = new List<Color>(colors);
            var pu = new List<Vector2>(uvs);
            float depth = 1.5f * cell;
            var walls = lists[0];
            foreach (var (edge, use) in uses)
            {
                var (a, b) = edge;
                if (use.Count != 1 || !NearJunction((verts[a] + verts[b]) * 0.5f, layout.Junctions)) continue;
                // Leaning the skirt's normals out across the border keeps them off its own plane (the renderer's
                // relief needs a normal that is not in the face).
                var along = verts[b] - verts[a];
                var across = (verts[a] + verts[b]) * 0.5f - verts[use.Third];
                across = (across - along * (Vector3.Dot(across, along) / MathF.Max(along.LengthSquared(), 1e-12f))).NormalizedOrZero();
                int top = pv.Count;
                foreach (int i in new[] { a, b })
                {
                    var n = (normals[i] + across).NormalizedOrZero();
                    pv.Add(verts[i]); pv.Add(verts[i] - normals[i] * depth);
                    pn.Add(n); pn.Add(n);
                    pc.Add(colors[i]); pc.Add(colors[i]);
                    pu.Add(uvs[i]); pu.Add(uvs[i]);
                }
                int a1 = top, a2 = top + 1, b1 = top + 2, b2 = top + 3;
                // Both windings: the crack may be seen from either side.
                walls.AddRange(new[] { a1, b1, b2, a1, b2, a2, a1, b2, b1, a1, a2, b2 });
            }
            verts = pv.ToArray();
            normals = pn.ToArray();
            colors = pc.ToArray();
            uvs = pu.ToArray();
        }

        private static bool NearJunction(Vector3 p, List<CaveJunction> junctions)
        {
            foreach (var j in junctions)
            {
                var centre = j.Floor + Vector3.UnitY * (CavePassage.CentreHeight * j.Radius);
                var offset = p - centre;
                float along = Vector3.Dot(offset, j.Direction);
                if (MathF.Abs(along) < 2.5f && (offset - j.Direction * along).Length() < j.Radius + 1.5f) return true;
            }
            return false;
        }

        // Ambient occlusion from the field: how much rock lies close in front of the surface along its normal.
        private float Occlusion(Vector3 p, Vector3 n)
        {
            float occluded = 0f, weight = 0.5f;
            foreach (float d in Probes)
            {
                float room = -field.Sample(p + n * d);
                occluded += weight * MathX.Clamp01((d - room) / d);
                weight *= 0.6f;
            }
            return 1f - 0.75f * MathX.Clamp01(occluded);
        }

        private static readonly float[] Probes = { 0.35f, 0.8f, 1.5f, 2.5f };

        private static Vector3 Corner(int n) => new(n & 1, (n >> 1) & 1, (n >> 2) & 1);

        private static readonly int[] EdgeA = { 0, 2, 4, 6, 0, 1, 4, 5, 0, 1, 2, 3 };
        private static readonly int[] EdgeB = { 1, 3, 5, 7, 2, 3, 6, 7, 4, 5, 6, 7 };
    }

    // Floor just outside a patch darkens towards it, softening the patch's stepped edge.
    private static float Wetness(Vector3 p, Vector3 normal, List<CavePatch> patches)
    {
        if (patches.Count == 0 || normal.Y < 0.5f) return 1f;
        float shade = 1f;
        foreach (var patch in patches)
        {
            if (MathF.Abs(p.Y - patch.Center.Y) > 2f) continue;
            float d = new Vector2(p.X - patch.Center.X, p.Z - patch.Center.Z).Length() / MathF.Max(patch.Radius, 1e-3f);
            shade = MathF.Min(shade, 0.6f + 0.4f * MathX.Clamp01((d - 1f) / 0.5f));
        }
        return shade;
    }

    private static bool InPatch(Vector3 p, List<CavePatch> patches)
    {
        foreach (var patch in patches)
        {
            if (MathF.Abs(p.Y - patch.Center.Y) > 2f) continue;
            var d = new Vector2(p.X - patch.Center.X, p.Z - patch.Center.Z);
            // A ragged edge: the radius wavers with the direction.
            float angle = MathF.Atan2(d.Y, d.X);
            float r = patch.Radius * (1f + 0.18f * MathF.Sin(3f * angle + patch.Center.X) + 0.1f * MathF.Sin(7f * angle + patch.Center.Z));
            if (d.LengthSquared() < r * r) return true;
        }
        return false;
    }
}
