using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Body parts for creatures, made by lofting rings along a curved axis: gaunt limbs with knobbly joints, a starved torso
/// with standing ribs and a ridged spine, a long skull with sunken eye sockets, a hanging jaw, and hands of long curled
/// fingers. Each part starts at its joint (the origin), so it can hang from a child object that an animation turns.
/// Faces point outwards; normals are smooth.
/// </summary>
public static class CreatureMeshes
{
    /// <summary>
    /// A limb hanging from its joint at the origin down −Y, <paramref name="radius"/> thick at the joint and
    /// <paramref name="endRadius"/> at its far end, thin between its knobs; <paramref name="bend"/> degrees curl it
    /// towards +Z along its length (claws, beaks). Both ends are rounded.
    /// </summary>
    public static Mesh Limb(float length, float radius, float endRadius, float bend = 0f, int segments = 10, string name = "Limb")
    {
        const int steps = 14;
        var rings = new List<Ring>();
        var path = Curl(length, bend, steps);
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float r = MathX.LerpUnclamped(radius, endRadius, t);
            // Bone between the joints: thinnest past the first third, a knob at each end.
            float shape = 0.74f + 0.26f * (Bump(t, 0f, 0.1f) + 0.8f * Bump(t, 1f, 0.09f) + 0.45f * Bump(t, 0.28f, 0.14f));
            rings.Add(new Ring(path[i].Center, Vector3.UnitX, path[i].Front, r * shape, r * shape));
        }
        Dome(rings, start: true);
        Dome(rings, start: false);
        return Loft(rings, Math.Max(6, segments), null, name);
    }

    /// <summary>
    /// A starved torso standing on its hips at the origin, up +Y: narrow pelvis, a waist thin as the spine, a ribcage
    /// with <paramref name="ribs"/> ribs standing out, bony shoulders and the base of the neck; vertebrae ridge its back
    /// (−Z). <paramref name="hunch"/> degrees bend it forward towards the top.
    /// </summary>
    public static Mesh Torso(float height, float width, float depth, int ribs = 6, float hunch = 0f, int segments = 16, string name = "Torso")
    {
        ribs = Math.Clamp(ribs, 0, 16);
        int steps = 20 + ribs * 3;
        var path = Curl(height, hunch, steps, up: true);
        // Half-width and half-depth factors along the height: pelvis, waist, ribcage, shoulders, neck.
        var widthKeys = new[] { (0f, 0.72f), (0.12f, 0.78f), (0.28f, 0.42f), (0.38f, 0.5f), (0.5f, 0.86f), (0.78f, 0.96f), (0.9f, 1.06f), (0.96f, 0.34f), (1f, 0.3f) };
        var depthKeys = new[] { (0f, 0.8f), (0.12f, 0.78f), (0.28f, 0.52f), (0.38f, 0.62f), (0.5f, 0.96f), (0.78f, 1f), (0.9f, 0.74f), (0.96f, 0.38f), (1f, 0.34f) };
        var rings = new List<Ring>();
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            rings.Add(new Ring(path[i].Center, Vector3.UnitX, path[i].Front, 0.5f * width * Keyed(widthKeys, t), 0.5f * depth * Keyed(depthKeys, t)));
        }
        Dome(rings, start: true);
        Dome(rings, start: false);

        float Modulate(float t, float angle)
        {
            // angle: 0 = +X, π/2 = front (+Z), −π/2 = back.
            float front = MathF.Sin(angle);
            float m = 1f;
            if (ribs > 0 && t > 0.46f && t < 0.86f && front > -0.5f)
            {
                float u = (t - 0.46f) / 0.4f * ribs;
                float rib = MathF.Pow(MathF.Max(0f, MathF.Sin(u * MathF.PI)), 4f);
                m += 0.07f * rib * (0.6f + 0.4f * MathF.Abs(MathF.Cos(angle)));
                // Sunken between the ribs at the front, as if nothing is left under the skin.
                m -= 0.035f * (1f - rib) * MathF.Max(0f, front);
            }
            // The belly caves in under the ribcage.
            m -= 0.12f * Bump(t, 0.33f, 0.09f) * MathF.Max(0f, front);
            // Vertebrae along the back, and the shoulder blades.
            float back = MathF.Max(0f, -front);
            float spine = MathF.Exp(-MathF.Pow(MathF.Cos(angle) / 0.22f, 2f)) * back;
            m += spine * (0.1f + 0.08f * (0.5f + 0.5f * MathF.Cos(t * steps * 1.7f))) * (t < 0.95f ? 1f : 0f);
            m += 0.08f * Bump(t, 0.8f, 0.08f) * back * (1f - spine);
            return m;
        }
        return Loft(rings, Math.Max(8, segments), Modulate, name);
    }

    /// <summary>
    /// A long skull on the neck at the origin, facing +Z: a high cranium behind, narrowing to a long muzzle, with deep eye
    /// sockets at about two thirds of its length and hollow cheeks. <paramref name="size"/> is width, height and length.
    /// </summary>
    public static Mesh Skull(Vector3 size, int segments = 18, string name = "Skull")
    {
        const int steps = 22;
        var rings = new List<Ring>();
        // Half-width and half-height along the length, from the back of the cranium (0) to the tip of the muzzle (1).
        var widthKeys = new[] { (0f, 0.55f), (0.15f, 0.92f), (0.4f, 1f), (0.62f, 0.86f), (0.8f, 0.7f), (1f, 0.48f) };
        var heightKeys = new[] { (0f, 0.55f), (0.15f, 0.95f), (0.4f, 1f), (0.62f, 0.8f), (0.8f, 0.56f), (1f, 0.36f) };
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float rise = 0.5f * size.Y * (0.55f - 0.35f * t);
            var center = new Vector3(0f, rise, -0.3f * size.Z + t * size.Z);
            // Rings stand across the length: side = X, "front" of the ring = up.
            rings.Add(new Ring(center, Vector3.UnitX, Vector3.UnitY, 0.5f * size.X * Keyed(widthKeys, t), 0.5f * size.Y * Keyed(heightKeys, t)));
        }
        Dome(rings, start: true);
        Dome(rings, start: false);

        float Modulate(float t, float angle)
        {
            // angle: 0 = +X, π/2 = up.
            float up = MathF.Sin(angle), side = MathF.Abs(MathF.Cos(angle));
            float m = 1f;
            // Eye sockets: deep, upper sides, two thirds along.
            float socketAngle = MathF.Abs(MathF.Atan2(up, side) - 0.45f);
            m -= 0.4f * Bump(t, 0.66f, 0.08f) * MathF.Exp(-MathF.Pow(socketAngle / 0.45f, 2f));
            // A brow ridge above them and hollow cheeks below.
            m += 0.08f * Bump(t, 0.6f, 0.05f) * MathF.Max(0f, up) * side;
            m -= 0.14f * Bump(t, 0.55f, 0.12f) * MathF.Max(0f, -up) * side;
            // A crest along the top of the cranium.
            m += 0.06f * Bump(t, 0.3f, 0.2f) * MathF.Exp(-MathF.Pow(MathF.Cos(angle) / 0.2f, 2f)) * MathF.Max(0f, up);
            return m;
        }
        return Loft(rings, Math.Max(8, segments), Modulate, name);
    }

    /// <summary>
    /// A lower jaw hinged at the origin, running forwards (+Z) and hanging below: a narrow, hollow-cheeked U that
    /// ends in a pointed chin. <paramref name="size"/> is width, depth (down) and length.
    /// </summary>
    public static Mesh Jaw(Vector3 size, int segments = 12, string name = "Jaw")
    {
        const int steps = 12;
        var rings = new List<Ring>();
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            var center = new Vector3(0f, -0.5f * size.Y * (0.6f + 0.4f * t), t * size.Z);
            float w = 0.5f * size.X * (1f - 0.55f * t * t);
            float h = 0.5f * size.Y * (0.55f - 0.2f * t);
            rings.Add(new Ring(center, Vector3.UnitX, Vector3.UnitY, w, h));
        }
        Dome(rings, start: true);
        Dome(rings, start: false);
        return Loft(rings, Math.Max(6, segments), (t, a) => 1f - 0.25f * MathF.Max(0f, MathF.Sin(a)) * (1f - t), name);
    }

    /// <summary>
    /// A hand hanging from the wrist at the origin down −Y: a bony palm and <paramref name="fingers"/> long fingers
    /// curled <paramref name="curl"/> degrees towards +Z, fanned out across X. <paramref name="length"/> runs from the
    /// wrist to the tip of the longest finger.
    /// </summary>
    public static Mesh Claw(float length, int fingers = 4, float curl = 40f, float spread = 14f, string name = "Claw")
    {
        fingers = Math.Clamp(fingers, 1, 6);
        float palm = length * 0.32f;
        var parts = new List<MeshPart>
        {
            new(Palm(palm, length * 0.16f, length * 0.06f), Matrix4x4.Identity),
        };
        for (int f = 0; f < fingers; f++)
        {
            float u = fingers == 1 ? 0f : f / (float)(fingers - 1) * 2f - 1f;
            float len = (length - palm) * (1f - 0.22f * MathF.Abs(u));
            var finger = Limb(len, length * 0.035f, length * 0.012f, curl, 6, name + " finger");
            var at = Matrix4x4.CreateRotationZ(-u * spread * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(u * length * 0.07f, -palm * 0.95f, 0f);
            parts.Add(new MeshPart(finger, at));
        }
        return MeshBuilder.Merge(parts, name);
    }

    /// <summary>
    /// A row of <paramref name="count"/> fangs hanging from the origin's level down −Y along a U that opens backwards:
    /// <paramref name="width"/> across, reaching <paramref name="depth"/> forwards (+Z), longest at the front.
    /// Turned over (rotation 180° about Z) it is a lower row pointing up.
    /// </summary>
    public static Mesh Teeth(float width, float depth, int count = 10, float toothLength = 0.04f, string name = "Teeth")
    {
        count = Math.Clamp(count, 1, 40);
        var parts = new List<MeshPart>();
        for (int i = 0; i < count; i++)
        {
            float u = count == 1 ? 0.5f : i / (float)(count - 1);
            float a = MathF.PI * u;
            var at = new Vector3(-MathF.Cos(a) * width * 0.5f, 0f, MathF.Sin(a) * depth);
            // Uneven, longest at the front, leaning slightly outwards.
            float len = toothLength * (0.55f + 0.45f * MathF.Sin(a)) * (0.8f + 0.4f * (0.5f + 0.5f * MathF.Sin(i * 12.9898f)));
            var tooth = Limb(len, toothLength * 0.16f, toothLength * 0.02f, 0f, 6, name + " tooth");
            var lean = Matrix4x4.CreateRotationZ(MathF.Cos(a) * 0.25f) * Matrix4x4.CreateRotationX(-MathF.Sin(a) * 0.2f);
            parts.Add(new MeshPart(tooth, lean * Matrix4x4.CreateTranslation(at)));
        }
        return MeshBuilder.Merge(parts, name);
    }

    private static Mesh Palm(float length, float width, float thickness)
    {
        const int steps = 6;
        var rings = new List<Ring>();
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float w = 0.5f * width * (0.55f + 0.45f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 0.7f + 0.3f)));
            rings.Add(new Ring(new Vector3(0f, -t * length, 0f), Vector3.UnitX, Vector3.UnitZ, w, 0.5f * thickness));
        }
        Dome(rings, start: true);
        Dome(rings, start: false);
        return Loft(rings, 8, null, "Palm");
    }

    // ---- lofting ----

    /// <summary>A cross-section: centre, the ring's two axes and the radii along them.</summary>
    private readonly record struct Ring(Vector3 Center, Vector3 Side, Vector3 Front, float Rx, float Rz);

    /// <summary>Points along an axis of the given length, down −Y (or up +Y), curling towards +Z by <paramref name="bend"/> degrees in all.</summary>
    private static (Vector3 Center, Vector3 Front)[] Curl(float length, float bend, int steps, bool up = false)
    {
        var points = new (Vector3, Vector3)[steps + 1];
        var c = Vector3.Zero;
        float dl = length / steps;
        for (int i = 0; i <= steps; i++)
        {
            float a = bend * MathX.Deg2Rad * (i / (float)steps);
            // The axis turns from straight down (or up) towards +Z.
            var dir = up ? new Vector3(0f, MathF.Cos(a), MathF.Sin(a)) : new Vector3(0f, -MathF.Cos(a), MathF.Sin(a));
            var front = up ? new Vector3(0f, -MathF.Sin(a), MathF.Cos(a)) : new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            points[i] = (c, front);
            c += dir * dl;
        }
        return points;
    }

    /// <summary>Rounds an end with two shrinking rings beyond it.</summary>
    private static void Dome(List<Ring> rings, bool start)
    {
        var end = start ? rings[0] : rings[^1];
        var inner = start ? rings[1] : rings[^2];
        var axis = end.Center - inner.Center;
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(end.Side, end.Front);
        axis = Vector3.Normalize(axis);
        float r = MathF.Max(end.Rx, end.Rz);
        var a = end with { Center = end.Center + axis * r * 0.45f, Rx = end.Rx * 0.85f, Rz = end.Rz * 0.85f };
        var b = end with { Center = end.Center + axis * r * 0.8f, Rx = end.Rx * 0.45f, Rz = end.Rz * 0.45f };
        if (start)
        {
            rings.Insert(0, a);
            rings.Insert(0, b);
        }
        else
        {
            rings.Add(a);
            rings.Add(b);
        }
    }

    /// <summary>
    /// Joins rings into a closed tube: quads between neighbouring rings, fans over both ends, each face turned to face
    /// away from the axis; <paramref name="modulate"/>(t, angle) scales the radius at each vertex (t from 0 at the first ring).
    /// </summary>
    private static Mesh Loft(List<Ring> rings, int segments, Func<float, float, float>? modulate, string name)
    {
        int n = rings.Count;
        var verts = new List<Vector3>(n * (segments + 1) + 2);
        var uvs = new List<Vector2>(verts.Capacity);
        var centers = new List<Vector3>(verts.Capacity);
        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(rings[i - 1].Center, rings[i].Center);
        float along = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) along += Vector3.Distance(rings[i - 1].Center, rings[i].Center);
            var ring = rings[i];
            float t = n > 1 ? i / (float)(n - 1) : 0f;
            for (int s = 0; s <= segments; s++)
            {
                float angle = s / (float)segments * MathF.Tau;
                float m = modulate?.Invoke(t, angle) ?? 1f;
                var p = ring.Center + ring.Side * (MathF.Cos(angle) * ring.Rx * m) + ring.Front * (MathF.Sin(angle) * ring.Rz * m);
                verts.Add(p);
                uvs.Add(new Vector2(s / (float)segments, total > 0f ? along / total : 0f));
                centers.Add(ring.Center);
            }
        }
        var indices = new List<int>(n * segments * 6 + segments * 6);
        void Face(int a, int b, int c, Vector3 outward)
        {
            var normal = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            indices.Add(a);
            if (Vector3.Dot(normal, outward) >= 0f) { indices.Add(b); indices.Add(c); }
            else { indices.Add(c); indices.Add(b); }
        }
        for (int i = 0; i + 1 < n; i++)
        for (int s = 0; s < segments; s++)
        {
            int a = i * (segments + 1) + s, b = a + 1, c = a + segments + 2, d = a + segments + 1;
            var mid = (verts[a] + verts[b] + verts[c] + verts[d]) * 0.25f;
            var axisMid = (centers[a] + centers[c]) * 0.5f;
            Face(a, b, c, mid - axisMid);
            Face(a, c, d, mid - axisMid);
        }
        // End fans: each end's centre, the face turned away from the neighbouring ring.
        for (int e = 0; e < 2; e++)
        {
            int ring = e == 0 ? 0 : n - 1;
            int neighbour = e == 0 ? Math.Min(1, n - 1) : Math.Max(0, n - 2);
            var outward = rings[ring].Center - rings[neighbour].Center;
            int centre = verts.Count;
            verts.Add(rings[ring].Center);
            uvs.Add(new Vector2(0.5f, e));
            for (int s = 0; s < segments; s++)
            {
                int a = ring * (segments + 1) + s;
                Face(centre, a, a + 1, outward);
            }
        }
        var mesh = new Mesh(name) { Vertices = verts.ToArray(), UV = uvs.ToArray() };
        mesh.SetIndices(indices.ToArray(), 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    private static float Bump(float t, float at, float width) => MathF.Exp(-MathF.Pow((t - at) / width, 2f));

    private static float Keyed((float T, float V)[] keys, float t)
    {
        if (t <= keys[0].T) return keys[0].V;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].T) continue;
            float u = (t - keys[i - 1].T) / MathF.Max(keys[i].T - keys[i - 1].T, 1e-6f);
            u = u * u * (3f - 2f * u);
            return MathX.LerpUnclamped(keys[i - 1].V, keys[i].V, u);
        }
        return keys[^1].V;
    }
}
