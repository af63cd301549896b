using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The moving props of doors, locks and puzzles, each built round the point it turns or slides about, so the object
/// carrying it can simply be turned or moved: a panelled door and a barred gate hinged at the origin and reaching
/// along +X, their frame, a cabinet with drawer slots and a drawer that slides out of it along +Z, a wall lever's
/// housing and its handle pivoting at the origin, a toothed gear turning about Z, a shrine socket, a sliding door leaf
/// and a fuse box. Fronts face +Z, bottoms sit on y = 0 unless a summary says otherwise. Sub-mesh 0 is the main
/// material (wood, iron, stone), sub-mesh 1 the fittings (metal, grip, trim). Wooden parts repeat their texture per
/// metre, so nothing stretches on the long boards.
/// </summary>
public static class PropMeshes
{
    private const float WoodUv = 1.2f;

    // ---- doors and gates ----

    /// <summary>
    /// A panelled door leaf hinged on the Y axis at the origin, <paramref name="width"/> along +X, standing on y = 0,
    /// its thickness centred on z = 0: stiles and rails round three recessed panels, strap hinges and knuckles on the
    /// hinge edge, a knob each side by the far edge at handle height.
    /// </summary>
    public static Mesh Door(float width = 0.9f, float height = 2.05f, float thickness = 0.05f, string name = "Door")
    {
        float stile = MathF.Min(0.12f, width * 0.15f);
        var parts = new List<MeshPart>();
        void Wood(Vector3 size, Vector3 at, bool upright = false) => parts.Add(new MeshPart(Board(size, upright), Matrix4x4.CreateTranslation(at)));
        void Metal(Mesh mesh, Matrix4x4 at) => parts.Add(new MeshPart(mesh, at, 1));

        // The recessed panel runs the whole leaf; stiles and rails stand proud of it on both faces.
        Wood(new Vector3(width - 0.01f, height - 0.01f, thickness * 0.55f), new Vector3(width * 0.5f, height * 0.5f, 0f), upright: true);
        Wood(new Vector3(stile, height, thickness), new Vector3(stile * 0.5f, height * 0.5f, 0f), upright: true);
        Wood(new Vector3(stile, height, thickness), new Vector3(width - stile * 0.5f, height * 0.5f, 0f), upright: true);
        float inner = width - 2f * stile;
        foreach (var (y, h) in new[] { (height - 0.06f, 0.12f), (height * 0.47f, 0.16f), (height * 0.72f, 0.09f), (0.1f, 0.2f) })
            Wood(new Vector3(inner, h, thickness), new Vector3(width * 0.5f, y, 0f));

        foreach (float y in new[] { 0.28f, height - 0.32f })
        {
            Metal(MeshBuilder.Cylinder(0.02f, 0.16f, 12), Matrix4x4.CreateTranslation(0f, y, 0f));
            Metal(MeshBuilder.Box(new Vector3(0.34f, 0.045f, thickness + 0.008f)), Matrix4x4.CreateTranslation(0.17f, y, 0f));
        }
        float handleX = width - stile * 0.6f, handleY = MathF.Min(1.0f, height * 0.48f);
        Metal(MeshBuilder.Box(new Vector3(0.055f, 0.17f, thickness + 0.01f)), Matrix4x4.CreateTranslation(handleX, handleY - 0.02f, 0f));
        Metal(MeshBuilder.Cylinder(0.011f, thickness + 0.11f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(handleX, handleY, 0f));
        foreach (float side in new[] { -1f, 1f })
            Metal(MeshBuilder.Sphere(0.028f, 12, 8), Matrix4x4.CreateTranslation(handleX, handleY, side * (thickness * 0.5f + 0.055f)));
        return MeshBuilder.Merge(parts, name);
    }

    /// <summary>
    /// The frame round a doorway of <paramref name="width"/> × <paramref name="height"/> whose hinge edge is the Y axis
    /// (as for <see cref="Door"/>): two posts and a lintel <paramref name="jamb"/> wide, <paramref name="depth"/> deep,
    /// leaving a finger's gap round the leaf.
    /// </summary>
    public static Mesh DoorFrame(float width = 0.9f, float height = 2.05f, float depth = 0.16f, float jamb = 0.1f, string name = "DoorFrame")
    {
        const float gap = 0.012f;
        var parts = new List<MeshPart>
        {
            new(Board(new Vector3(jamb, height + gap + jamb, depth), upright: true), Matrix4x4.CreateTranslation(-gap - jamb * 0.5f, (height + gap + jamb) * 0.5f, 0f)),
            new(Board(new Vector3(jamb, height + gap + jamb, depth), upright: true), Matrix4x4.CreateTranslation(width + gap + jamb * 0.5f, (height + gap + jamb) * 0.5f, 0f)),
            new(MeshBuilder.Box(new Vector3(width + 2f * (gap + jamb) + 0.06f, jamb, depth + 0.02f), WoodUv), Matrix4x4.CreateTranslation(width * 0.5f, height + gap + jamb * 0.5f, 0f)),
        };
        return MeshBuilder.Merge(parts, name);
    }

    /// <summary>
    /// An iron gate leaf hinged like <see cref="Door"/>: rails at the foot, middle and top, round bars between them with
    /// spear points above, a heavy lock box by the far edge (sub-mesh 1 with the hinges).
    /// </summary>
    public static Mesh BarGate(float width = 1.4f, float height = 2.2f, int bars = 7, string name = "BarGate")
    {
        bars = Math.Clamp(bars, 1, 64);
        const float rail = 0.06f, stile = 0.07f, bar = 0.018f;
        var parts = new List<MeshPart>();
        void Iron(Mesh mesh, Matrix4x4 at) => parts.Add(new MeshPart(mesh, at));
        void Fitting(Mesh mesh, Matrix4x4 at) => parts.Add(new MeshPart(mesh, at, 1));

        Iron(MeshBuilder.Box(new Vector3(stile, height, stile)), Matrix4x4.CreateTranslation(stile * 0.5f, height * 0.5f, 0f));
        Iron(MeshBuilder.Box(new Vector3(stile, height, stile)), Matrix4x4.CreateTranslation(width - stile * 0.5f, height * 0.5f, 0f));
        foreach (float y in new[] { 0.12f, height * 0.5f, height - rail * 0.5f - 0.25f })
            Iron(MeshBuilder.Box(new Vector3(width, rail, rail * 0.8f)), Matrix4x4.CreateTranslation(width * 0.5f, y, 0f));
        float span = width - 2f * stile;
        for (int i = 0; i < bars; i++)
        {
            float x = stile + span * (i + 0.5f) / bars;
            Iron(MeshBuilder.Cylinder(bar, height - 0.15f, 10), Matrix4x4.CreateTranslation(x, 0.05f + (height - 0.15f) * 0.5f, 0f));
            // A point: a sphere stretched upwards reads as a spear head; its tip stays under the leaf's height.
            Iron(MeshBuilder.Sphere(bar * 2f, 8, 6), Matrix4x4.CreateScale(1f, 2.2f, 0.7f) * Matrix4x4.CreateTranslation(x, height - 0.085f, 0f));
        }
        foreach (float y in new[] { 0.3f, height - 0.45f })
            Fitting(MeshBuilder.Cylinder(0.03f, 0.18f, 12), Matrix4x4.CreateTranslation(0f, y, 0f));
        Fitting(MeshBuilder.Box(new Vector3(0.16f, 0.22f, 0.1f)), Matrix4x4.CreateTranslation(width - 0.1f, height * 0.5f, 0f));
        return MeshBuilder.Merge(parts, name);
    }

    // ---- cabinets and drawers ----

    /// <summary>Height of each drawer slot of a <see cref="Cabinet"/>.</summary>
    public static float CabinetSlotHeight(float height, int drawers) =>
        (height - CabinetPlinth - CabinetWall - (Math.Max(1, drawers) - 1) * CabinetWall) / Math.Max(1, drawers);

    /// <summary>Height of the centre of drawer slot <paramref name="index"/> (0 at the bottom) of a <see cref="Cabinet"/>.</summary>
    public static float CabinetSlotCentre(float height, int drawers, int index) =>
        CabinetPlinth + CabinetWall + index * (CabinetSlotHeight(height, drawers) + CabinetWall) + CabinetSlotHeight(height, drawers) * 0.5f;

    private const float CabinetWall = 0.025f, CabinetPlinth = 0.08f;

    /// <summary>
    /// A chest of drawers open at the front (+Z), centred on X, standing on a recessed plinth: sides, back, bottom, an
    /// overhanging top and dividers between <paramref name="drawers"/> equal slots (see <see cref="CabinetSlotCentre"/>).
    /// </summary>
    public static Mesh Cabinet(float width = 0.8f, float height = 1.0f, float depth = 0.5f, int drawers = 3, string name = "Cabinet")
    {
        drawers = Math.Clamp(drawers, 1, 16);
        const float wall = CabinetWall, plinth = CabinetPlinth;
        float sideHeight = height - plinth;
        float inner = width - 2f * wall;
        float slot = CabinetSlotHeight(height, drawers);
        var parts = new List<MeshPart>();
        void Board(Vector3 size, Vector3 at) => parts.Add(new MeshPart(MeshBuilder.Box(size, WoodUv), Matrix4x4.CreateTranslation(at)));

        Board(new Vector3(wall, sideHeight, depth), new Vector3(-width * 0.5f + wall * 0.5f, plinth + sideHeight * 0.5f, 0f));
        Board(new Vector3(wall, sideHeight, depth), new Vector3(width * 0.5f - wall * 0.5f, plinth + sideHeight * 0.5f, 0f));
        Board(new Vector3(inner, sideHeight, wall), new Vector3(0f, plinth + sideHeight * 0.5f, -depth * 0.5f + wall * 0.5f));
        Board(new Vector3(inner, wall, depth), new Vector3(0f, plinth + wall * 0.5f, 0f));
        Board(new Vector3(width + 0.04f, 0.03f, depth + 0.03f), new Vector3(0f, height + 0.015f, 0.01f));
        Board(new Vector3(width - 0.05f, plinth, depth - 0.05f), new Vector3(0f, plinth * 0.5f, -0.01f));
        for (int i = 1; i < drawers; i++)
        {
            float y = plinth + wall + i * (slot + wall) - wall * 0.5f;
            Board(new Vector3(inner, wall, depth - wall), new Vector3(0f, y, wall * 0.5f));
        }
        return MeshBuilder.Merge(parts, name);
    }

    /// <summary>
    /// A drawer centred on the origin, <paramref name="width"/> × <paramref name="height"/> × <paramref name="depth"/>
    /// over all: a front board (its outer face at z = depth / 2) with a bar pull (sub-mesh 1), and behind it an open
    /// tray whose floor's top is at <see cref="DrawerFloor"/>, for what lies inside.
    /// </summary>
    public static Mesh Drawer(float width = 0.74f, float height = 0.26f, float depth = 0.44f, string name = "Drawer")
    {
        const float front = 0.022f, board = 0.012f;
        float trayHeight = height * 0.72f;
        float trayBottom = -height * 0.5f + 0.02f;
        var parts = new List<MeshPart>();
        void Board(Vector3 size, Vector3 at) => parts.Add(new MeshPart(MeshBuilder.Box(size, WoodUv), Matrix4x4.CreateTranslation(at)));

        Board(new Vector3(width, height, front), new Vector3(0f, 0f, depth * 0.5f - front * 0.5f));
        Board(new Vector3(width - 0.03f, board, depth - front), new Vector3(0f, trayBottom + board * 0.5f, -front * 0.5f));
        foreach (float side in new[] { -1f, 1f })
            Board(new Vector3(board, trayHeight, depth - front), new Vector3(side * (width * 0.5f - 0.015f - board * 0.5f), trayBottom + trayHeight * 0.5f, -front * 0.5f));
        Board(new Vector3(width - 0.03f, trayHeight, board), new Vector3(0f, trayBottom + trayHeight * 0.5f, -depth * 0.5f + board * 0.5f));

        float pull = MathF.Min(0.22f, width * 0.35f);
        parts.Add(new MeshPart(MeshBuilder.Cylinder(0.007f, pull, 10), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, depth * 0.5f + 0.028f), 1));
        foreach (float side in new[] { -1f, 1f })
            parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(0.012f, 0.014f, 0.03f)), Matrix4x4.CreateTranslation(side * pull * 0.42f, 0f, depth * 0.5f + 0.014f), 1));
        return MeshBuilder.Merge(parts, name);
    }

    /// <summary>Height, from a <see cref="Drawer"/>'s origin, of the top of its tray floor.</summary>
    public static float DrawerFloor(float height) => -height * 0.5f + 0.032f;

    // ---- levers and gears ----

    /// <summary>
    /// A lever's wall housing: a back plate on z = 0, centred on the origin, with two cheeks standing out along +Z that
    /// hold the handle's axle at (0, 0, 0.06), and four bolt heads (sub-mesh 1).
    /// </summary>
    public static Mesh LeverBase(float size = 0.36f, string name = "LeverBase")
    {
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Box(new Vector3(size * 0.62f, size, 0.03f)), Matrix4x4.CreateTranslation(0f, 0f, 0.015f)),
            new(MeshBuilder.Box(new Vector3(0.026f, size * 0.55f, 0.09f)), Matrix4x4.CreateTranslation(-0.046f, 0f, 0.065f)),
            new(MeshBuilder.Box(new Vector3(0.026f, size * 0.55f, 0.09f)), Matrix4x4.CreateTranslation(0.046f, 0f, 0.065f)),
            new(MeshBuilder.Cylinder(0.016f, 0.13f, 12), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, 0.06f), 1),
        };
        foreach (var (x, y) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
            parts.Add(new MeshPart(MeshBuilder.Sphere(0.014f, 10, 6), Matrix4x4.CreateScale(1f, 1f, 0.6f) * Matrix4x4.CreateTranslation(x * size * 0.24f, y * size * 0.42f, 0.03f), 1));
        return MeshBuilder.Merge(parts, name);
    }

    /// <summary>A lever's handle pivoting at the origin about X: a square arm up +Y, its hub round the axle, a round grip at the end (sub-mesh 1).</summary>
    public static Mesh LeverHandle(float length = 0.42f, string name = "LeverHandle")
    {
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Cylinder(0.03f, 0.06f, 16), Matrix4x4.CreateRotationZ(MathF.PI / 2f)),
            new(MeshBuilder.Box(new Vector3(0.026f, length, 0.026f)), Matrix4x4.CreateTranslation(0f, length * 0.5f, 0f)),
            new(MeshBuilder.Cylinder(0.024f, 0.13f, 14), Matrix4x4.CreateTranslation(0f, length + 0.05f, 0f), 1),
            new(MeshBuilder.Sphere(0.03f, 14, 8), Matrix4x4.CreateTranslation(0f, length + 0.12f, 0f), 1),
        };
        return MeshBuilder.Merge(parts, name);
    }

    /// <summary>
    /// A cast gear in the XY plane turning about Z, centred on the origin: a toothed rim of <paramref name="teeth"/>
    /// teeth reaching <paramref name="radius"/>, spokes to a hub, and with <paramref name="handle"/> &gt; 0 a crank arm
    /// along +X ending in a grip standing out towards +Z, the front the player turns it from (sub-mesh 1).
    /// </summary>
    public static Mesh Gear(float radius = 0.4f, float thickness = 0.06f, int teeth = 16, float toothDepth = 0.05f,
        int spokes = 5, float handle = 0f, string name = "Gear")
    {
        teeth = Math.Clamp(teeth, 3, 128);
        spokes = Math.Clamp(spokes, 0, 24);
        float root = radius - toothDepth;
        float rim = MathF.Max(0.02f, radius * 0.14f);
        float inner = MathF.Max(0.01f, root - rim);
        float hub = MathF.Max(0.02f, radius * 0.18f);
        var parts = new List<MeshPart> { new(ToothedRing(inner, root, radius, thickness, teeth), Matrix4x4.Identity) };
        var alongZ = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        parts.Add(new MeshPart(MeshBuilder.Cylinder(hub, thickness * 1.6f, 20), alongZ));
        parts.Add(new MeshPart(MeshBuilder.Cylinder(hub * 0.45f, thickness * 2.4f, 12), alongZ, 1));
        float spokeLength = inner - hub + rim * 0.3f;
        for (int i = 0; i < spokes; i++)
        {
            float a = i / (float)spokes * MathF.Tau;
            parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(spokeLength, radius * 0.09f, thickness * 0.7f)),
                Matrix4x4.CreateTranslation(hub + spokeLength * 0.5f - rim * 0.15f, 0f, 0f) * Matrix4x4.CreateRotationZ(a)));
        }
        if (handle > 0f)
        {
            float z = thickness * 0.5f + 0.03f;
            parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(handle, 0.045f, 0.03f)), Matrix4x4.CreateTranslation(handle * 0.5f, 0f, z)));
            parts.Add(new MeshPart(MeshBuilder.Cylinder(0.022f, 0.16f, 14), alongZ * Matrix4x4.CreateTranslation(handle, 0f, z + 0.08f), 1));
        }
        return MeshBuilder.Merge(parts, name);
    }

    // A wooden board; an upright one has its texture turned a quarter, so the grain runs up it as in a real post.
    private static Mesh Board(Vector3 size, bool upright = false)
    {
        var box = MeshBuilder.Box(size, WoodUv);
        if (!upright) return box;
        var uv = box.UV;
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(uv[i].Y, uv[i].X);
        box.UV = uv;
        return box;
    }

    // A flat ring: inner circle to a toothed outline (root to tip), extruded along Z with flat faces.
    private static Mesh ToothedRing(float inner, float root, float tip, float thickness, int teeth)
    {
        // Each tooth: up its flank, across its top, down, then along the root to the next one.
        var outline = new List<(float Angle, float Radius)>();
        for (int k = 0; k < teeth; k++)
        {
            float a = k / (float)teeth * MathF.Tau, pitch = MathF.Tau / teeth;
            outline.Add((a, root));
            outline.Add((a + pitch * 0.12f, tip));
            outline.Add((a + pitch * 0.42f, tip));
            outline.Add((a + pitch * 0.54f, root));
        }
        var p = new Prim();
        float h = thickness * 0.5f;
        static Vector3 At(float angle, float r, float z) => new(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            var (a0, r0) = outline[i];
            var (a1, r1) = outline[(i + 1) % n];
            if (i == n - 1) a1 += MathF.Tau;
            foreach (float z in new[] { h, -h })
                p.Quad(At(a0, inner, z), At(a0, r0, z), At(a1, r1, z), At(a1, inner, z), new Vector3(0f, 0f, MathF.Sign(z)));
            var o0 = At(a0, r0, 0f);
            var o1 = At(a1, r1, 0f);
            var edge = o1 - o0;
            var outward = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0f));
            if (Vector3.Dot(outward, o0 + o1) < 0f) outward = -outward;
            p.Quad(At(a0, r0, h), At(a0, r0, -h), At(a1, r1, -h), At(a1, r1, h), outward);
            var i0 = At(a0, inner, 0f);
            var i1 = At(a1, inner, 0f);
            var inward = -Vector3.Normalize(i0 + i1);
            p.Quad(At(a0, inner, h), At(a0, inner, -h), At(a1, inner, -h), At(a1, inner, h), inward);
        }
        return p.ToMesh("ToothedRing");
    }

    // ---- sockets, sliding doors, fuse boxes ----

    /// <summary>
    /// A shrine socket: a carved stone pedestal <paramref name="height"/> tall standing on the origin, a dished top, and a
    /// ring of metal claws round the hollow where an offering sits, at y = <paramref name="height"/> (sub-mesh 1).
    /// </summary>
    public static Mesh Socket(float radius = 0.16f, float height = 1.0f, string name = "Socket")
    {
        float column = height - 0.22f;
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Cylinder(radius * 1.35f, 0.07f, 24), Matrix4x4.CreateTranslation(0f, 0.035f, 0f)),
            new(MeshBuilder.Cylinder(radius * 1.1f, 0.05f, 24), Matrix4x4.CreateTranslation(0f, 0.095f, 0f)),
            new(MeshBuilder.Cylinder(radius * 0.62f, column, 10), Matrix4x4.CreateTranslation(0f, 0.12f + column * 0.5f, 0f)),
            new(MeshBuilder.Cylinder(radius * 1.2f, 0.09f, 24), Matrix4x4.CreateTranslation(0f, height - 0.055f, 0f)),
            new(MeshBuilder.Torus(radius * 0.95f, 0.025f, 24, 8), Matrix4x4.CreateTranslation(0f, height - 0.01f, 0f)),
            new(MeshBuilder.Torus(radius * 0.42f, 0.014f, 20, 8), Matrix4x4.CreateTranslation(0f, height + 0.005f, 0f), 1),
        };
        for (int i = 0; i < 4; i++)
        {
            float a = i / 4f * MathF.Tau + MathF.PI / 4f;
            // Each claw leans in over the hollow.
            var claw = Matrix4x4.CreateRotationZ(0.45f) * Matrix4x4.CreateTranslation(radius * 0.42f, height + 0.035f, 0f) * Matrix4x4.CreateRotationY(a);
            parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(0.014f, 0.07f, 0.02f)), claw, 1));
        }
        return MeshBuilder.Merge(parts, name);
    }

    /// <summary>
    /// One leaf of a pair of sliding doors, centred on X, standing on y = 0, its thickness centred on z = 0: a steel
    /// plate with raised ribs and edge stiles, and a painted band low across it (sub-mesh 1).
    /// </summary>
    public static Mesh SlidingLeaf(float width = 0.8f, float height = 2.4f, float thickness = 0.06f, string name = "SlidingLeaf")
    {
        // Details scale with the leaf, so a console's small shutter looks like a door's leaf.
        float stile = MathF.Min(0.05f, width * 0.08f), rib = MathF.Min(0.05f, height * 0.025f), proud = MathF.Min(0.02f, thickness * 0.3f);
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Box(new Vector3(width, height, thickness), 2f), Matrix4x4.CreateTranslation(0f, height * 0.5f, 0f)),
            new(MeshBuilder.Box(new Vector3(stile, height, thickness + proud), 2f), Matrix4x4.CreateTranslation(-width * 0.5f + stile * 0.5f, height * 0.5f, 0f)),
            new(MeshBuilder.Box(new Vector3(stile, height, thickness + proud), 2f), Matrix4x4.CreateTranslation(width * 0.5f - stile * 0.5f, height * 0.5f, 0f)),
            new(MeshBuilder.Box(new Vector3(width, height * 0.08f, thickness + proud * 0.6f), 2f), Matrix4x4.CreateTranslation(0f, height * 0.13f, 0f), 1),
        };
        for (int i = 1; i <= 4; i++)
        {
            float y = height * (0.2f + 0.7f * i / 4.5f);
            parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(width - 2f * stile, rib, thickness + proud * 0.8f), 2f), Matrix4x4.CreateTranslation(0f, y, 0f)));
        }
        return MeshBuilder.Merge(parts, name);
    }

    /// <summary>
    /// A fuse box hung on a wall: its back on z = 0, centred on the origin, the body standing out along +Z with a rim
    /// round the front, a dark recess with two empty fuse clips (sub-mesh 1), and a conduit running up from it.
    /// </summary>
    public static Mesh FuseBox(float width = 0.34f, float height = 0.46f, float depth = 0.14f, string name = "FuseBox")
    {
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Box(new Vector3(width, height, depth * 0.7f)), Matrix4x4.CreateTranslation(0f, 0f, depth * 0.35f)),
            new(MeshBuilder.Box(new Vector3(width, 0.03f, depth * 0.3f)), Matrix4x4.CreateTranslation(0f, height * 0.5f - 0.015f, depth * 0.85f)),
            new(MeshBuilder.Box(new Vector3(width, 0.03f, depth * 0.3f)), Matrix4x4.CreateTranslation(0f, -height * 0.5f + 0.015f, depth * 0.85f)),
            new(MeshBuilder.Box(new Vector3(0.03f, height, depth * 0.3f)), Matrix4x4.CreateTranslation(-width * 0.5f + 0.015f, 0f, depth * 0.85f)),
            new(MeshBuilder.Box(new Vector3(0.03f, height, depth * 0.3f)), Matrix4x4.CreateTranslation(width * 0.5f - 0.015f, 0f, depth * 0.85f)),
            new(MeshBuilder.Cylinder(0.022f, 0.6f, 12), Matrix4x4.CreateTranslation(width * 0.28f, height * 0.5f + 0.3f, depth * 0.35f)),
            new(MeshBuilder.Box(new Vector3(width - 0.06f, height - 0.06f, 0.004f)), Matrix4x4.CreateTranslation(0f, 0f, depth * 0.7f + 0.002f), 1),
        };
        foreach (float x in new[] { -0.06f, 0.06f })
        {
            parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(0.02f, 0.03f, 0.03f)), Matrix4x4.CreateTranslation(x * width / 0.34f, height * 0.18f, depth * 0.7f + 0.015f), 1));
            parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(0.02f, 0.03f, 0.03f)), Matrix4x4.CreateTranslation(x * width / 0.34f, -height * 0.12f, depth * 0.7f + 0.015f), 1));
        }
        return MeshBuilder.Merge(parts, name);
    }

    /// <summary>Flat-shaded quads, each wound to face the normal it is given.</summary>
    private sealed class Prim
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> indices = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            int start = positions.Count;
            foreach (var p in new[] { a, b, c, d })
            {
                positions.Add(p);
                normals.Add(normal);
                // Planar mapping across the face's widest plane is enough for cast iron.
                uvs.Add(MathF.Abs(normal.Z) > 0.5f ? new Vector2(p.X, p.Y) * 2f : new Vector2(p.X + p.Y, p.Z) * 2f);
            }
            Triangle(start, start + 1, start + 2, normal);
            Triangle(start, start + 2, start + 3, normal);
        }

        private void Triangle(int a, int b, int c, Vector3 facing)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            indices.Add(a);
            if (Vector3.Dot(face, facing) >= 0f) { indices.Add(b); indices.Add(c); }
            else { indices.Add(c); indices.Add(b); }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name) { Vertices = positions.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray() };
            mesh.SetIndices(indices.ToArray(), 0);
            return mesh;
        }
    }
}
