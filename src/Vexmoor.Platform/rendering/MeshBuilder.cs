using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Meshes made by code, in the game's frame, faces wound to face outwards (or inwards for cave shells):
/// boxes, planes, cylinders, spheres, barrels, rings, keys, crystal shards, noise-displaced rocks, cave rooms and
/// tunnels, and merging of many
/// placed meshes into one (few large meshes draw much faster than many small ones).
/// UVs run one texture repeat per metre where it says so; cave surfaces expect the renderer's triplanar mapping.
/// </summary>
public static class MeshBuilder
{
    /// <summary>Vertices a built cave tunnel may have: more is refused before any is made.</summary>
    public const int MaxVertices = 1_000_000;

    /// <summary>Openings a cave room may have (each is tested against every triangle).</summary>
    public const int MaxOpenings = 64;

    // ---- simple solids ----

    /// <summary>A box centred on the origin; with <paramref name="uvPerMetre"/> &gt; 0 textures repeat that often per metre, else once per face.</summary>
    public static Mesh Box(Vector3 size, float uvPerMetre = 0f, string name = "Box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        AddBoxFaces(b, Vector3.Zero, h, uvPerMetre, 0);
        return b.ToMesh(name, 1);
    }

    /// <summary>A flat rectangle on the XZ plane facing +Y, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, int segments = 1, float uvPerMetre = 0f, string name = "Plane")
    {
        segments = Math.Max(1, segments);
        var b = new Builder();
        int start = b.Count;
        for (int j = 0; j <= segments; j++)
        for (int i = 0; i <= segments; i++)
        {
            float x = (i / (float)segments - 0.5f) * width;
            float z = (j / (float)segments - 0.5f) * depth;
            var uv = uvPerMetre > 0 ? new Vector2(x, z) * uvPerMetre : new Vector2(i / (float)segments, j / (float)segments);
            b.Add(new Vector3(x, 0f, z), Vector3.UnitY, uv);
        }
        for (int j = 0; j < segments; j++)
        for (int i = 0; i < segments; i++)
        {
            int a = start + j * (segments + 1) + i;
            b.QuadFacing(0, a, a + 1, a + segments + 2, a + segments + 1, Vector3.UnitY);
        }
        return b.ToMesh(name, 1);
    }

    /// <summary>An upright cylinder centred on the origin, with caps unless told otherwise.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, bool caps = true, string name = "Cylinder")
    {
        var b = new Builder();
        float h = height * 0.5f;
        Lathe(b, 0, new[] { new Vector2(radius, -h), new Vector2(radius, h) }, segments, 1f);
        if (caps)
        {
            Cap(b, 0, radius, h, segments, up: true);
            Cap(b, 0, radius, -h, segments, up: false);
        }
        return b.ToMesh(name, 1);
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "Sphere")
    {
        rings = Math.Max(2, rings);
        var profile = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * (i / (float)rings - 0.5f);
            profile[i] = new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
        }
        var b = new Builder();
        Lathe(b, 0, profile, segments, 1f);
        return b.ToMesh(name, 1);
    }

    /// <summary>
    /// A wooden barrel standing on the origin: sub-mesh 0 the bulging staves and lids (wood), sub-mesh 1 the hoops (metal).
    /// </summary>
    public static Mesh Barrel(float radius = 0.3f, float height = 0.9f, int segments = 20, string name = "Barrel")
    {
        var b = new Builder();
        const int steps = 10;
        var profile = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float bulge = 1f - 0.12f * (2f * t - 1f) * (2f * t - 1f);
            profile[i] = new Vector2(radius * bulge * 0.92f, t * height);
        }
        // Staves stand upright: the texture's planks go round the barrel and its grain runs up it.
        Lathe(b, 0, profile, segments, 4f, staves: true);
        Cap(b, 0, profile[steps].X * 0.97f, height - 0.015f, segments, up: true);
        Cap(b, 0, profile[0].X, 0.0f, segments, up: false);
        foreach (float t in new[] { 0.1f, 0.32f, 0.68f, 0.9f })
        {
            float bulge = 1f - 0.12f * (2f * t - 1f) * (2f * t - 1f);
            float r = radius * bulge * 0.92f + 0.008f;
            float y = t * height;
            Lathe(b, 1, new[] { new Vector2(r, y - 0.025f), new Vector2(r, y + 0.025f) }, segments, 1f);
        }
        return b.ToMesh(name, 2);
    }

    /// <summary>A ring lying on the XZ plane round the origin: <paramref name="radius"/> to the tube's centre line.</summary>
    public static Mesh Torus(float radius, float tube, int segments = 32, int sides = 12, string name = "Torus")
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var b = new Builder();
        for (int i = 0; i <= segments; i++)
        {
            float u = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Sin(u), 0f, MathF.Cos(u));
            for (int j = 0; j <= sides; j++)
            {
                float v = j / (float)sides * MathF.Tau;
                var normal = dir * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                b.Add(dir * radius + normal * tube, normal, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        for (int i = 0; i < segments; i++)
        for (int j = 0; j < sides; j++)
        {
            int a = i * (sides + 1) + j;
            int next = a + sides + 1;
            b.QuadFacingVertexNormals(0, a, next, next + 1, a + 1);
        }
        return b.ToMesh(name, 1);
    }

    /// <summary>
    /// A key lying flat (thickness along Y): a ring bow round the origin, a round shaft along +Z with a collar by the
    /// bow, and a bit at the far end whose teeth stick out along +X, one per entry of <paramref name="teeth"/>
    /// (depths as fractions of the bit's full depth, from the tip back).
    /// </summary>
    public static Mesh Key(float length = 0.09f, float bowRadius = 0.016f, float thickness = 0.005f, IReadOnlyList<float>? teeth = null, string name = "Key")
    {
        teeth ??= new[] { 1f, 0.55f, 0.85f };
        float tube = thickness * 0.5f;
        float shaftRadius = thickness * 0.55f;
        float shaftStart = bowRadius;
        var parts = new List<MeshPart>
        {
            new(Torus(bowRadius, tube * 1.15f, 32, 10), Matrix4x4.Identity),
            // Cylinders stand along Y: turned a quarter about X they run along +Z.
            new(Cylinder(shaftRadius, length - shaftStart, 12), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, (shaftStart + length) * 0.5f)),
            new(Cylinder(shaftRadius * 1.6f, thickness * 0.9f, 12), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, shaftStart + thickness * 1.2f)),
            new(Sphere(shaftRadius, 10, 6), Matrix4x4.CreateTranslation(0f, 0f, length)),
        };
        if (teeth.Count > 0)
        {
            float bitDepth = bowRadius * 0.9f;
            float pitch = Math.Min(thickness * 1.4f, (length - shaftStart) * 0.5f / teeth.Count);
            for (int i = 0; i < teeth.Count; i++)
            {
                float depth = bitDepth * Math.Clamp(teeth[i], 0.1f, 1f);
                var size = new Vector3(depth, thickness * 0.7f, pitch * 0.92f);
                var at = new Vector3(shaftRadius * 0.5f + depth * 0.5f, 0f, length - shaftRadius - (i + 0.5f) * pitch);
                parts.Add(new MeshPart(Box(size), Matrix4x4.CreateTranslation(at)));
            }
        }
        return Merge(parts, name);
    }

    /// <summary>
    /// A crystal shard standing on the origin: a faceted column of <paramref name="sides"/> sides, narrow at its foot
    /// and drawn to a slightly leaning point, every face flat. Same seed, same shard.
    /// </summary>
    public static Mesh Crystal(float radius = 0.03f, float height = 0.12f, int sides = 6, int seed = 1, string name = "Crystal")
    {
        sides = Math.Clamp(sides, 3, 32);
        var random = new Random(seed);
        float Jitter(float amount) => 1f + (float)(random.NextDouble() * 2.0 - 1.0) * amount;
        var lower = new Vector3[sides];
        var upper = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (i + (float)random.NextDouble() * 0.3f) / sides * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            lower[i] = dir * radius * 0.65f * Jitter(0.15f) + Vector3.UnitY * height * 0.12f * Jitter(0.3f);
            upper[i] = dir * radius * Jitter(0.12f) + Vector3.UnitY * height * 0.68f * Jitter(0.08f);
        }
        var foot = Vector3.Zero;
        var tip = new Vector3(radius * 0.25f * (float)(random.NextDouble() - 0.5), height, radius * 0.25f * (float)(random.NextDouble() - 0.5));

        var b = new Builder();
        void Facet(Vector3 p0, Vector3 p1, Vector3 p2)
        {
            var normal = Vector3.Cross(p1 - p0, p2 - p0).NormalizedOrZero();
            var centre = (p0 + p1 + p2) / 3f;
            var outward = centre - new Vector3(0f, centre.Y, 0f);
            if (Vector3.Dot(normal, outward) < 0f) normal = -normal;
            int a = b.Add(p0, normal, new Vector2(0f, 0f));
            int c = b.Add(p1, normal, new Vector2(1f, 0f));
            int d = b.Add(p2, normal, new Vector2(0.5f, 1f));
            b.TriangleFacing(0, a, c, d, normal);
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            Facet(foot, lower[i], lower[j]);
            Facet(lower[i], lower[j], upper[j]);
            Facet(lower[i], upper[j], upper[i]);
            Facet(upper[i], upper[j], tip);
        }
        return b.ToMesh(name, 1);
    }

    // ---- rock and caves ----

    /// <summary>
    /// A lumpy rock of about the given radius sitting on y = 0: a sphere displaced by 3D noise, squashed and flattened
    /// underneath, darker in its hollows (vertex colours). Same seed, same rock.
    /// </summary>
    public static Mesh Rock(float radius, int seed, float roughness = 0.35f, int detail = 3, string name = "Rock")
    {
        var noise = new ProceduralNoise(seed);
        int n = 2 << Math.Clamp(detail, 1, 5);
        var (points, indices) = CubeSphere(n);
        var stretch = new Vector3(1f + 0.3f * noise.Hash(1, 2), 0.7f + 0.15f * noise.Hash(3, 4), 1f + 0.3f * noise.Hash(5, 6));
        var offset = new Vector3(seed * 0.37f % 97f, 13.1f, 7.7f);
        var verts = new Vector3[points.Length];
        var colors = new Color[points.Length];
        float floor = -0.45f * radius * stretch.Y;
        for (int i = 0; i < points.Length; i++)
        {
            var d = Vector3.Normalize(points[i]);
            float large = noise.Fbm3(d * 1.2f + offset, 3);
            float small = noise.Fbm3(d * 4.5f + offset * 2f, 3);
            float disp = roughness * (0.75f * large + 0.25f * small);
            var p = d * radius * (1f + disp) * stretch;
            if (p.Y < floor) p.Y = floor + (p.Y - floor) * 0.08f;
            verts[i] = p;
            float hollow = MathX.Clamp01(0.5f - disp / MathF.Max(roughness, 1e-3f));
            float shade = 1f - 0.45f * hollow;
            colors[i] = new Color(shade, shade, shade);
        }
        // Sit on the ground.
        float minY = float.MaxValue;
        foreach (var v in verts) minY = MathF.Min(minY, v.Y);
        for (int i = 0; i < verts.Length; i++) verts[i].Y -= minY;
        var mesh = new Mesh(name) { Vertices = verts, Colors = colors, UV = PlanarUV(verts, 1f / (2f * radius)) };
        mesh.SetIndices(indices, 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// The inside of a cave room: a closed shell around a space of about <paramref name="size"/> (width, height, depth),
    /// floor at y = 0, centred on x = z = 0, walls and ceiling displaced by noise, normals facing in.
    /// Sub-mesh 0 is walls and ceiling, sub-mesh 1 the walkable floor. Openings cut holes (triangles whose centre lies
    /// inside one of the spheres), for passages or a glimpse of the sky.
    /// </summary>
    public static Mesh CaveRoom(Vector3 size, int seed, float roughness = 0.6f, int resolution = 24,
        IReadOnlyList<(Vector3 Center, float Radius)>? openings = null, string name = "CaveRoom")
    {
        if (openings is not null && openings.Count > MaxOpenings)
            throw new ArgumentException($"Cave room '{name}' has {openings.Count} openings; at most {MaxOpenings} are allowed.", nameof(openings));
        var noise = new ProceduralNoise(seed);
        int n = Math.Clamp(resolution, 4, 96);
        var (points, indices) = CubeSphere(n);
        var half = size * 0.5f;
        // The shell's centre sits above the floor, so its lower part is cut flat by the floor plane.
        var center = new Vector3(0f, half.Y * 0.7f, 0f);
        var shapeHalf = new Vector3(half.X, half.Y * 1.25f, half.Z);
        var offset = new Vector3(seed % 131 * 1.7f, 3.3f, seed % 71 * 0.9f);
        var verts = new Vector3[points.Length];
        var colors = new Color[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var cube = points[i];
            var round = Vector3.Normalize(cube);
            var s = Vector3.Lerp(round, cube, 0.45f);
            var p = center + s * shapeHalf;
            var outward = Vector3.Normalize(s / shapeHalf);
            float disp = roughness * (0.7f * noise.Fbm3(p * 0.28f + offset, 4) + 0.3f * noise.Fbm3(p * 1.1f - offset, 3));
            p += outward * disp;
            // Floor: a smooth maximum with the floor plane, a few centimetres of bumps, rounded into the walls.
            float bump = 0.06f * noise.Fbm3(new Vector3(p.X, 0f, p.Z) * 0.8f + offset, 2);
            float k = 0.6f;
            float hmix = MathX.Clamp01(0.5f + 0.5f * (p.Y - bump) / k);
            p.Y = bump + (p.Y - bump) * hmix + k * hmix * (1f - hmix) * 0.5f;
            verts[i] = p;
            float recess = MathX.Clamp01(0.5f + 0.5f * disp / MathF.Max(roughness, 1e-3f));
            float shade = 1f - 0.45f * recess;
            colors[i] = new Color(shade, shade, shade);
        }
        return Shell(name, verts, colors, indices, openings, (centroid, inward) => inward.Y > 0.8f && centroid.Y < 0.25f);
    }

    /// <summary>
    /// The inside of a tunnel along a path (at least two points): rings of <paramref name="radius"/> displaced by noise,
    /// floor flattened at radius × 0.55 below the path, normals facing in, open at both ends.
    /// Sub-mesh 0 walls and ceiling, sub-mesh 1 floor.
    /// </summary>
    public static Mesh CaveTunnel(IReadOnlyList<Vector3> path, float radius, int seed, float roughness = 0.35f,
        int segmentsAround = 16, float ringSpacing = 0.5f, string name = "CaveTunnel")
    {
        if (path is null || path.Count < 2) throw new ArgumentException($"Tunnel '{name}' needs a path of at least two points.", nameof(path));
        long count = TunnelVertexCount(path, ringSpacing, segmentsAround);
        if (count > MaxVertices)
            throw new ArgumentException($"Tunnel '{name}' would have {count} vertices; at most {MaxVertices} are allowed.", nameof(path));
        var noise = new ProceduralNoise(seed);
        var centres = new List<Vector3>();
        for (int i = 0; i + 1 < path.Count; i++)
        {
            float len = Vector3.Distance(path[i], path[i + 1]);
            int steps = Math.Max(1, (int)MathF.Ceiling(len / MathF.Max(ringSpacing, 0.05f)));
            for (int s = 0; s < steps; s++) centres.Add(Vector3.Lerp(path[i], path[i + 1], s / (float)steps));
        }
        centres.Add(path[^1]);
        int m = Math.Max(6, segmentsAround);
        var verts = new Vector3[centres.Count * m];
        var colors = new Color[verts.Length];
        for (int r = 0; r < centres.Count; r++)
        {
            var prev = centres[Math.Max(0, r - 1)];
            var next = centres[Math.Min(centres.Count - 1, r + 1)];
            var forward = (next - prev).NormalizedOrZero();
            if (forward == Vector3.Zero) forward = Vector3.UnitZ;
            var side = Vector3.Cross(Vector3.UnitY, forward).NormalizedOrZero();
            if (side == Vector3.Zero) side = Vector3.UnitX;
            var up = Vector3.Cross(forward, side);
            float floorY = centres[r].Y - radius * 0.55f;
            for (int k = 0; k < m; k++)
            {
                float a = k / (float)m * MathF.Tau;
                var dir = side * MathF.Cos(a) + up * MathF.Sin(a);
                var p = centres[r] + dir * radius;
                float disp = roughness * noise.Fbm3(p * 0.6f + new Vector3(seed), 4);
                p += dir * disp;
                float bump = 0.04f * noise.Noise3(p.X * 1.3f, 0f, p.Z * 1.3f);
                if (p.Y < floorY + bump) p.Y = floorY + bump;
                verts[r * m + k] = p;
                float shade = 1f - 0.4f * MathX.Clamp01(0.5f + 0.5f * disp / MathF.Max(roughness, 1e-3f));
                colors[r * m + k] = new Color(shade, shade, shade);
            }
        }
        var indices = new List<int>();
        for (int r = 0; r + 1 < centres.Count; r++)
        for (int k = 0; k < m; k++)
        {
            int a = r * m + k, b = r * m + (k + 1) % m, c = (r + 1) * m + (k + 1) % m, d = (r + 1) * m + k;
            // Outward-facing (seen from outside the tube); Shell turns them inwards.
            indices.AddRange(new[] { a, d, c, a, c, b });
        }
        var tri = indices.ToArray();
        OrientOutward(verts, tri, centres, m);
        return Shell(name, verts, colors, tri, null, (_, inward) => inward.Y > 0.92f);
    }

    /// <summary>The vertices <see cref="CaveTunnel"/> makes for this path, counted without making them.</summary>
    public static long TunnelVertexCount(IReadOnlyList<Vector3> path, float ringSpacing, int segmentsAround)
    {
        double rings = 1;
        for (int i = 0; i + 1 < path.Count; i++)
            rings += Math.Max(1, Math.Ceiling(Vector3.Distance(path[i], path[i + 1]) / MathF.Max(ringSpacing, 0.05f)));
        return (long)Math.Min(rings * Math.Max(6, segmentsAround), long.MaxValue / 2);
    }

    // ---- merging ----

    /// <summary>
    /// One mesh from many placed meshes: vertices transformed, normals turned with them, sub-mesh k of a part going to
    /// sub-mesh FirstSubMesh + k. A part without vertex colours gets white.
    /// </summary>
    public static Mesh Merge(IReadOnlyList<MeshPart> parts, string name = "Merged")
    {
        ArgumentNullException.ThrowIfNull(parts);
        int vertexCount = 0, subMeshes = 1;
        bool anyColors = false;
        foreach (var part in parts)
        {
            vertexCount += part.Mesh.Vertices.Length;
            subMeshes = Math.Max(subMeshes, part.FirstSubMesh + part.Mesh.SubMeshCount);
            anyColors |= part.Mesh.Colors is not null;
        }
        var verts = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = anyColors ? new Color[vertexCount] : null;
        var lists = new List<int>[subMeshes];
        for (int i = 0; i < subMeshes; i++) lists[i] = new List<int>();
        int at = 0;
        foreach (var part in parts)
        {
            var src = part.Mesh;
            var m = part.Transform;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = m.GetDeterminant() < 0f;
            var srcNormals = src.Normals.Length == src.Vertices.Length ? src.Normals : null;
            for (int i = 0; i < src.Vertices.Length; i++)
            {
                verts[at + i] = Vector3.Transform(src.Vertices[i], m);
                normals[at + i] = srcNormals is null ? Vector3.UnitY : Vector3.Normalize(Vector3.TransformNormal(srcNormals[i], normalMatrix));
                uvs[at + i] = i < src.UV.Length ? src.UV[i] : Vector2.Zero;
                if (colors is not null) colors[at + i] = src.Colors is { } c && i < c.Length ? c[i] : Color.White;
            }
            for (int s = 0; s < src.SubMeshCount; s++)
            {
                var idx = src.GetIndices(s);
                var list = lists[part.FirstSubMesh + s];
                for (int t = 0; t + 2 < idx.Length; t += 3)
                {
                    list.Add(at + idx[t]);
                    // A mirroring transform turns faces inside out unless the order is swapped.
                    list.Add(at + idx[mirrored ? t + 2 : t + 1]);
                    list.Add(at + idx[mirrored ? t + 1 : t + 2]);
                }
            }
            at += src.Vertices.Length;
        }
        var mesh = new Mesh(name) { Vertices = verts, Normals = normals, UV = uvs, Colors = colors, SubMeshCount = subMeshes };
        for (int s = 0; s < subMeshes; s++) mesh.SetIndices(lists[s].ToArray(), s);
        return mesh;
    }

    // ---- helpers ----

    // Turns outward faces inwards, drops those in openings and sorts walls (sub-mesh 0) from floor (sub-mesh 1).
    private static Mesh Shell(string name, Vector3[] verts, Color[] colors, int[] outwardIndices,
        IReadOnlyList<(Vector3 Center, float Radius)>? openings, Func<Vector3, Vector3, bool> isFloor)
    {
        var walls = new List<int>(outwardIndices.Length);
        var floor = new List<int>();
        for (int t = 0; t + 2 < outwardIndices.Length; t += 3)
        {
            int a = outwardIndices[t], b = outwardIndices[t + 1], c = outwardIndices[t + 2];
            var centroid = (verts[a] + verts[b] + verts[c]) / 3f;
            if (openings is not null && InsideAny(centroid, openings)) continue;
            var inward = Vector3.Cross(verts[c] - verts[a], verts[b] - verts[a]).NormalizedOrZero();
            var list = isFloor(centroid, inward) ? floor : walls;
            list.Add(a);
            list.Add(c);
            list.Add(b);
        }
        var mesh = new Mesh(name) { Vertices = verts, Colors = colors, SubMeshCount = 2, UV = PlanarUV(verts, 0.5f) };
        mesh.SetIndices(walls.ToArray(), 0);
        mesh.SetIndices(floor.ToArray(), 1);
        mesh.RecalculateNormals();
        BakeAmbientOcclusion(mesh);
        return mesh;
    }

    /// <summary>
    /// Darkens the vertex colours where the surface is hidden from the light around it: in the creases where floor
    /// meets wall, in hollows and under overhangs. Each vertex stands for a small disc of the surface (a third of its
    /// triangles' area); a disc that faces a vertex from within <paramref name="radius"/> metres takes away the share of
    /// its sky that the disc covers. Cave shells get it as they are built; it costs a few tens of milliseconds once.
    /// </summary>
    public static void BakeAmbientOcclusion(Mesh mesh, float radius = 1.6f, float strength = 0.85f)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        int n = verts.Length;
        if (n == 0 || normals.Length != n) return;
        var area = new float[n];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                float a = Vector3.Cross(verts[idx[t + 1]] - verts[idx[t]], verts[idx[t + 2]] - verts[idx[t]]).Length() / 6f;
                area[idx[t]] += a;
                area[idx[t + 1]] += a;
                area[idx[t + 2]] += a;
            }
        }
        // Neighbours through a grid of cells a radius wide.
        var cells = new Dictionary<(int, int, int), List<int>>();
        (int, int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / radius), (int)MathF.Floor(p.Y / radius), (int)MathF.Floor(p.Z / radius));
        for (int i = 0; i < n; i++)
        {
            var c = Cell(verts[i]);
            if (!cells.TryGetValue(c, out var list)) cells[c] = list = new List<int>();
            list.Add(i);
        }
        var colors = mesh.Colors is { Length: > 0 } old && old.Length == n ? old : Enumerable.Repeat(Color.White, n).ToArray();
        float r2 = radius * radius;
        for (int i = 0; i < n; i++)
        {
            var p = verts[i];
            var ni = normals[i];
            var (cx, cy, cz) = Cell(p);
            float occlusion = 0f;
            for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
            for (int dz = -1; dz <= 1; dz++)
            {
                if (!cells.TryGetValue((cx + dx, cy + dy, cz + dz), out var list)) continue;
                foreach (int j in list)
                {
                    if (j == i) continue;
                    var d = verts[j] - p;
                    float dist2 = d.LengthSquared();
                    if (dist2 >= r2 || dist2 < 1e-8f) continue;
                    var dir = d / MathF.Sqrt(dist2);
                    float facing = Vector3.Dot(ni, dir);
                    float towards = -Vector3.Dot(normals[j], dir);
                    if (facing <= 0f || towards <= 0f) continue;
                    float fade = 1f - dist2 / r2;
                    occlusion += facing * towards * area[j] / (MathF.PI * dist2 + area[j]) * fade;
                }
            }
            float ao = 1f - strength * MathX.Clamp01(occlusion);
            var c0 = colors[i];
            colors[i] = new Color(c0.R * ao, c0.G * ao, c0.B * ao, c0.A);
        }
        mesh.Colors = colors;
    }

    private static bool InsideAny(Vector3 p, IReadOnlyList<(Vector3 Center, float Radius)> spheres)
    {
        foreach (var (c, r) in spheres)
            if (Vector3.DistanceSquared(p, c) < r * r) return true;
        return false;
    }

    // Tube faces: make each face point away from its ring's centre line.
    private static void OrientOutward(Vector3[] verts, int[] tri, List<Vector3> centres, int perRing)
    {
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            var a = verts[tri[t]];
            var face = Vector3.Cross(verts[tri[t + 1]] - a, verts[tri[t + 2]] - a);
            var centre = centres[tri[t] / perRing];
            if (Vector3.Dot(face, a - centre) < 0f) (tri[t + 1], tri[t + 2]) = (tri[t + 2], tri[t + 1]);
        }
    }

    private static Vector2[] PlanarUV(Vector3[] verts, float scale)
    {
        var uv = new Vector2[verts.Length];
        for (int i = 0; i < verts.Length; i++) uv[i] = new Vector2(verts[i].X + verts[i].Z, verts[i].Y) * scale;
        return uv;
    }

    /// <summary>A welded, subdivided cube with outward faces: points on the cube surface [−1, 1]³, n quads a face edge.</summary>
    private static (Vector3[] Points, int[] Indices) CubeSphere(int n)
    {
        var lookup = new Dictionary<(int, int, int), int>();
        var points = new List<Vector3>();
        var indices = new List<int>();
        // (normal, u axis, v axis) with Cross(u, v) = normal, so (00, 10, 11) faces outwards.
        var faces = new (Vector3 N, Vector3 U, Vector3 V)[]
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        var grid = new int[(n + 1) * (n + 1)];
        foreach (var (normal, u, v) in faces)
        {
            for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                var lattice = normal * n + u * (2 * i - n) + v * (2 * j - n);
                var key = ((int)lattice.X, (int)lattice.Y, (int)lattice.Z);
                if (!lookup.TryGetValue(key, out int index))
                {
                    index = points.Count;
                    points.Add(lattice / n);
                    lookup[key] = index;
                }
                grid[j * (n + 1) + i] = index;
            }
            for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int p00 = grid[j * (n + 1) + i], p10 = grid[j * (n + 1) + i + 1];
                int p01 = grid[(j + 1) * (n + 1) + i], p11 = grid[(j + 1) * (n + 1) + i + 1];
                indices.Add(p00); indices.Add(p10); indices.Add(p11);
                indices.Add(p00); indices.Add(p11); indices.Add(p01);
            }
        }
        return (points.ToArray(), indices.ToArray());
    }

    private static void AddBoxFaces(Builder b, Vector3 c, Vector3 h, float uvPerMetre, int subMesh)
    {
        // Sides have +Y as their texture's up; top and bottom run along X and Z.
        AddFace(b, subMesh, c + new Vector3(h.X, 0, 0), Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), uvPerMetre);
        AddFace(b, subMesh, c - new Vector3(h.X, 0, 0), -Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), uvPerMetre);
        AddFace(b, subMesh, c + new Vector3(0, 0, h.Z), Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), uvPerMetre);
        AddFace(b, subMesh, c - new Vector3(0, 0, h.Z), -Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), uvPerMetre);
        AddFace(b, subMesh, c + new Vector3(0, h.Y, 0), Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), uvPerMetre);
        AddFace(b, subMesh, c - new Vector3(0, h.Y, 0), -Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), uvPerMetre);
    }

    private static void AddFace(Builder b, int subMesh, Vector3 centre, Vector3 normal, Vector3 halfU, Vector3 halfV, float uvPerMetre)
    {
        float su = uvPerMetre > 0 ? halfU.Length() * 2f * uvPerMetre : 1f;
        float sv = uvPerMetre > 0 ? halfV.Length() * 2f * uvPerMetre : 1f;
        int a = b.Add(centre - halfU - halfV, normal, new Vector2(0, 0));
        int c1 = b.Add(centre + halfU - halfV, normal, new Vector2(su, 0));
        int c2 = b.Add(centre + halfU + halfV, normal, new Vector2(su, sv));
        int d = b.Add(centre - halfU + halfV, normal, new Vector2(0, sv));
        b.QuadFacing(subMesh, a, c1, c2, d, normal);
    }

    /// <summary>
    /// A surface of revolution about Y from a profile of (radius, height) points, bottom to top. UVs run u round and
    /// v along the profile, or the other way round for <paramref name="staves"/>.
    /// </summary>
    private static void Lathe(Builder b, int subMesh, Vector2[] profile, int segments, float uRepeats, bool staves = false)
    {
        segments = Math.Max(3, segments);
        int start = b.Count;
        float length = 0f;
        var along = new float[profile.Length];
        for (int i = 1; i < profile.Length; i++) along[i] = length += Vector2.Distance(profile[i], profile[i - 1]);
        for (int i = 0; i < profile.Length; i++)
        {
            // Normal in the profile plane: perpendicular to the profile, averaged over the adjacent segments.
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(profile.Length - 1, i + 1)];
            var tangent = Vector2.Normalize(next - prev);
            var n2 = new Vector2(tangent.Y, -tangent.X);
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                float sin = MathF.Sin(a), cos = MathF.Cos(a);
                var pos = new Vector3(profile[i].X * sin, profile[i].Y, profile[i].X * cos);
                var normal = Vector3.Normalize(new Vector3(n2.X * sin, n2.Y, n2.X * cos));
                var uv = new Vector2(s / (float)segments * uRepeats, along[i]);
                b.Add(pos, normal, staves ? new Vector2(uv.Y, uv.X) : uv);
            }
        }
        for (int i = 0; i + 1 < profile.Length; i++)
        for (int s = 0; s < segments; s++)
        {
            int a = start + i * (segments + 1) + s;
            int up = a + segments + 1;
            b.QuadFacingVertexNormals(subMesh, a, a + 1, up + 1, up);
        }
    }

    private static void Cap(Builder b, int subMesh, float radius, float y, int segments, bool up)
    {
        segments = Math.Max(3, segments);
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            b.Add(new Vector3(radius * MathF.Sin(a), y, radius * MathF.Cos(a)), normal,
                new Vector2(0.5f + 0.5f * MathF.Sin(a), 0.5f + 0.5f * MathF.Cos(a)));
        }
        for (int s = 0; s < segments; s++) b.TriangleFacing(subMesh, centre, first + s, first + s + 1, normal);
    }

    /// <summary>Grows vertex arrays and per-sub-mesh index lists; picks each face's winding from the normal it should face.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<List<int>> subMeshes = new();

        public int Count => positions.Count;

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void TriangleFacing(int subMesh, int a, int b, int c, Vector3 facing)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            var list = List(subMesh);
            list.Add(a);
            if (Vector3.Dot(face, facing) >= 0f) { list.Add(b); list.Add(c); }
            else { list.Add(c); list.Add(b); }
        }

        public void QuadFacing(int subMesh, int a, int b, int c, int d, Vector3 facing)
        {
            TriangleFacing(subMesh, a, b, c, facing);
            TriangleFacing(subMesh, a, c, d, facing);
        }

        public void QuadFacingVertexNormals(int subMesh, int a, int b, int c, int d)
        {
            TriangleFacing(subMesh, a, b, c, normals[a] + normals[b] + normals[c]);
            TriangleFacing(subMesh, a, c, d, normals[a] + normals[c] + normals[d]);
        }

        private List<int> List(int subMesh)
        {
            while (subMeshes.Count <= subMesh) subMeshes.Add(new List<int>());
            return subMeshes[subMesh];
        }

        public Mesh ToMesh(string name, int subMeshCount)
        {
            var mesh = new Mesh(name)
            {
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                UV = uvs.ToArray(),
                SubMeshCount = Math.Max(subMeshCount, subMeshes.Count),
            };
            for (int s = 0; s < subMeshes.Count; s++) mesh.SetIndices(subMeshes[s].ToArray(), s);
            return mesh;
        }
    }
}
