using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The signed field of a <see cref="CaveLayout"/>: below zero in the open, above zero in rock, about a metre per
/// unit near the surface. Chambers and passages are joined by a smooth minimum, pillars and blocks cut back out,
/// walls displaced by noise that fades out around junctions. Pure: safe to sample from many threads.
/// </summary>
internal sealed class CaveField
{
    private readonly ProceduralNoise noise;
    private readonly Vector3 offset;
    private readonly float roughness, scale, floorRoughness, blend;
    private readonly Chamber[] chambers;
    private readonly Segment[] segments;
    private readonly Pillar[] pillars;
    private readonly Block[] blocks;
    private readonly Taper[] tapers;
    private readonly float reach, envelope;

    public CaveField(CaveLayout layout)
    {
        layout.Validate();
        noise = new ProceduralNoise(layout.Seed);
        offset = new Vector3(layout.Seed % 97 * 3.7f + 11.3f, layout.Seed % 53 * 1.9f + 5.1f, layout.Seed % 71 * 2.3f + 7.9f);
        roughness = MathF.Max(0f, layout.Roughness);
        scale = MathF.Max(1e-3f, layout.NoiseScale);
        floorRoughness = MathF.Max(0f, layout.FloorRoughness);
        blend = MathF.Max(1e-3f, layout.Blend);
        // Beyond this distance from every primitive the noise cannot bring the surface back: plain rock.
        reach = 1.2f * roughness + blend + 2f * layout.CellSize + 0.5f;
        // Wider than the smooth minimum can round two walls together, so every rounded neck has a floor.
        envelope = 0.5f * blend + 0.1f;

        chambers = layout.Chambers.Select(c => new Chamber(c)).ToArray();
        var segs = new List<Segment>();
        foreach (var p in layout.Passages)
            for (int i = 0; i + 1 < p.Path.Count; i++)
                segs.Add(new Segment(p.Path[i], p.Path[i + 1], p.RadiusAt(i), p.RadiusAt(i + 1), p.HasFloor));
        foreach (var j in layout.Junctions)
        {
            var d = j.Direction * j.Length;
            segs.Add(new Segment(j.Floor - d, j.Floor + d, j.Radius, j.Radius, j.Axis != 'y'));
        }
        segments = segs.ToArray();
        pillars = layout.Pillars.Select(p => new Pillar(p)).ToArray();
        blocks = layout.Blocks.Select(b => new Block(b)).ToArray();
        tapers = layout.Junctions.Select(j => new Taper(j.Floor + Vector3.UnitY * (CavePassage.CentreHeight * j.Radius), j.Radius)).ToArray();
    }

    /// <summary>The field at a point.</summary>
    public float Sample(Vector3 p)
    {
        // Without noise first: far from the surface (deep in rock or in the open) the noise cannot change the sign.
        float rough = Combine(p, 0f, 0f);
        if (MathF.Abs(rough) > reach) return rough;
        float fade = JunctionFade(p);
        if (fade <= 0f) return Combine(p, 0f, 0f);
        float wall = WallNoise(p, fade);
        float bump = floorRoughness * fade * noise.Noise2(p.X * 0.9f + offset.X, p.Z * 0.9f + offset.Z);
        return Combine(p, wall, bump);
    }

    // Walls of all chambers and passages join by a smooth minimum; floors do not (two floors at one height would dip
    // where they blend): a point takes the lowest floor of the pieces whose walls it lies within.
    private float Combine(Vector3 p, float wall, float bump)
    {
        float walls = float.MaxValue, floor = float.PositiveInfinity, nearest = float.MaxValue;
        foreach (var c in chambers)
        {
            float box = c.Box.DistanceTo(p);
            nearest = MathF.Min(nearest, box);
            if (box >= reach) continue;
            float w = c.Wall(p, wall, out float f);
            walls = SmoothMin(walls, w, blend);
            if (w < envelope) floor = MathF.Min(floor, f);
        }
        foreach (var s in segments)
        {
            float box = s.Box.DistanceTo(p);
            nearest = MathF.Min(nearest, box);
            if (box >= reach) continue;
            float w = s.Wall(p, wall, out float f);
            walls = SmoothMin(walls, w, blend);
            if (w < envelope) floor = MathF.Min(floor, f);
        }
        // Far from all open space: solid rock, at least this deep.
        if (walls == float.MaxValue) return nearest;
        float open = float.IsPositiveInfinity(floor) ? walls : MathF.Max(walls, floor + bump - p.Y);
        foreach (var pl in pillars)
            if (pl.Box.DistanceTo(p) < reach) open = MathF.Max(open, -pl.Solid(p, wall));
        foreach (var b in blocks)
            if (b.Box.DistanceTo(p) < reach) open = MathF.Max(open, -b.Solid(p, wall, bump));
        return open;
    }

    /// <summary>Wall displacement in metres at a point: large bulges and finer detail, faded out near junctions.</summary>
    public float WallNoise(Vector3 p) => WallNoise(p, JunctionFade(p));

    private float WallNoise(Vector3 p, float fade)
    {
        if (fade <= 0f || roughness == 0f) return 0f;
        var q = p * scale + offset;
        float large = noise.Fbm3(q, 3);
        float fine = noise.Fbm3(q * 4.1f - offset, 2);
        return roughness * (0.8f * large + 0.35f * fine) * fade;
    }

    // 0 at a junction, where neighbouring layouts must agree, rising to 1 a few metres away.
    private float JunctionFade(Vector3 p)
    {
        float fade = 1f;
        foreach (var t in tapers) fade = MathF.Min(fade, t.Fade(p));
        return fade;
    }

    /// <summary>0 (deep in a recess) … 1 (a bulge): for darkening hollows.</summary>
    public float Exposure(Vector3 p) => roughness == 0f ? 0.5f : MathX.Clamp01(0.5f + 0.9f * WallNoise(p) / roughness);

    // Polynomial smooth minimum: equal to min away from the seam, rounding it within k.
    private static float SmoothMin(float a, float b, float k)
    {
        if (a == float.MaxValue) return b;
        float h = MathF.Max(k - MathF.Abs(a - b), 0f) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }

    private static Bounds Grow(Vector3 min, Vector3 max, float by) => Bounds.FromMinMax(min - new Vector3(by), max + new Vector3(by));

    private static Vector3 Unyaw(Vector3 v, float cos, float sin) => new(v.X * cos - v.Z * sin, v.Y, v.X * sin + v.Z * cos);

    private readonly struct Chamber
    {
        private readonly Vector3 floor, radii, inverseRadii, inverseRadiiSquared;
        private readonly float cos, sin, centreHeight;
        private readonly bool hasFloor, box;
        public readonly Bounds Box;

        public Chamber(CaveChamber c)
        {
            floor = c.Floor;
            var size = Vector3.Max(c.Size, new Vector3(0.1f));
            // The ellipsoid's centre sits a quarter up, so the floor cuts it wide and the ceiling domes over.
            centreHeight = size.Y * 0.25f;
            radii = new Vector3(size.X * 0.5f, size.Y * 0.75f, size.Z * 0.5f);
            inverseRadii = Vector3.One / radii;
            inverseRadiiSquared = inverseRadii * inverseRadii;
            float yaw = c.Yaw * MathX.Deg2Rad;
            cos = MathF.Cos(yaw);
            sin = MathF.Sin(yaw);
            hasFloor = c.HasFloor;
            box = c.Box;
            if (box)
            {
                // A box stands on its floor: half extents across, the full height up.
                centreHeight = size.Y * 0.5f;
                radii = size * 0.5f;
            }
            float r = box ? MathF.Sqrt(radii.X * radii.X + radii.Z * radii.Z) : MathF.Max(radii.X, radii.Z);
            var centre = floor + new Vector3(0f, centreHeight, 0f);
            Box = Bounds.FromMinMax(centre - new Vector3(r, radii.Y, r), centre + new Vector3(r, radii.Y, r));
        }

        /// <summary>Distance out of the hollow's walls (negative inside), and the height of its floor.</summary>
        public float Wall(Vector3 p, float wall, out float floorHeight)
        {
            floorHeight = hasFloor ? floor.Y : float.NegativeInfinity;
            var q = Unyaw(p - floor, cos, sin);
            var e = q - new Vector3(0f, centreHeight, 0f);
            if (box)
            {
                float sides = MathF.Max(MathF.Abs(e.X) - radii.X, MathF.Abs(e.Z) - radii.Z);
                return MathF.Max(sides, MathF.Abs(e.Y) - radii.Y) + wall;
            }
            // Ellipsoid distance estimate: exact on the axes, close elsewhere.
            float k0 = (e * inverseRadii).Length();
            float k1 = (e * inverseRadiiSquared).Length();
            float d = k1 > 1e-6f ? k0 * (k0 - 1f) / k1 : -MathF.Min(radii.X, MathF.Min(radii.Y, radii.Z));
            return d + wall;
        }
    }

    private readonly struct Segment
    {
        private readonly Vector3 a, ab;
        private readonly float inverseLengthSquared, ra, rb;
        private readonly bool hasFloor;
        public readonly Bounds Box;

        public Segment(Vector3 a, Vector3 b, float ra, float rb, bool hasFloor)
        {
            this.a = a;
            ab = b - a;
            float l2 = ab.LengthSquared();
            inverseLengthSquared = l2 > 1e-9f ? 1f / l2 : 0f;
            this.ra = MathF.Max(0.05f, ra);
            this.rb = MathF.Max(0.05f, rb);
            this.hasFloor = hasFloor;
            float r = MathF.Max(this.ra, this.rb);
            float lift = hasFloor ? CavePassage.CentreHeight : 0f;
            var min = Vector3.Min(a, b) + new Vector3(0f, lift * MathF.Min(this.ra, this.rb), 0f);
            var max = Vector3.Max(a, b) + new Vector3(0f, lift * r, 0f);
            Box = Grow(min, max, r);
        }

        public float Wall(Vector3 p, float wall, out float floorHeight)
        {
            // The floor point nearest across the ground, then the tube's centre above it.
            float t = Math.Clamp(Vector3.Dot(p - a, ab) * inverseLengthSquared, 0f, 1f);
            float r = ra + (rb - ra) * t;
            var onFloor = a + ab * t;
            var centre = hasFloor ? onFloor + new Vector3(0f, CavePassage.CentreHeight * r, 0f) : onFloor;
            floorHeight = hasFloor ? onFloor.Y : float.NegativeInfinity;
            return Vector3.Distance(p, centre) - r + wall;
        }
    }

    private readonly struct Pillar
    {
        private readonly Vector3 basePoint;
        private readonly float radius, height, flare;
        public readonly Bounds Box;

        public Pillar(CavePillar p)
        {
            basePoint = p.Base;
            radius = MathF.Max(0.1f, p.Radius);
            height = MathF.Max(0.2f, p.Height);
            flare = MathF.Max(0f, p.Flare);
            float r = radius * (1f + 2f * flare);
            Box = Grow(basePoint + new Vector3(-r, -1f, -r), basePoint + new Vector3(r, height, r), 0f);
        }

        public float Solid(Vector3 p, float wall)
        {
            float t = Math.Clamp((p.Y - basePoint.Y) / height, 0f, 1f);
            float r = radius * (1f + flare * (MathF.Exp(-7f * t) + MathF.Exp(-7f * (1f - t))));
            float side = new Vector2(p.X - basePoint.X, p.Z - basePoint.Z).Length() - r + 0.5f * wall;
            return MathF.Max(side, MathF.Max(basePoint.Y - 1f - p.Y, p.Y - (basePoint.Y + height)));
        }
    }

    private readonly struct Block
    {
        private readonly Vector3 centre, half;
        private readonly float cos, sin;
        public readonly Bounds Box;

        public Block(CaveBlock b)
        {
            centre = b.Center;
            half = Vector3.Max(b.Size, new Vector3(0.1f)) * 0.5f;
            float yaw = b.Yaw * MathX.Deg2Rad;
            cos = MathF.Cos(yaw);
            sin = MathF.Sin(yaw);
            float r = MathF.Sqrt(half.X * half.X + half.Z * half.Z);
            Box = Grow(centre - new Vector3(r, half.Y, r), centre + new Vector3(r, half.Y, r), 0f);
        }

        public float Solid(Vector3 p, float wall, float bump)
        {
            var q = Unyaw(p - centre, cos, sin);
            float sides = MathF.Max(MathF.Abs(q.X) - half.X, MathF.Abs(q.Z) - half.Z) + wall;
            float top = q.Y - half.Y - bump;
            float bottom = -half.Y - q.Y + wall;
            return MathF.Max(sides, MathF.Max(top, bottom));
        }
    }

    private readonly struct Taper
    {
        private readonly Vector3 centre;
        private readonly float inner, outer;

        public Taper(Vector3 centre, float radius)
        {
            this.centre = centre;
            inner = radius + 0.75f;
            outer = radius + 3f;
        }

        public float Fade(Vector3 p)
        {
            float t = MathX.Clamp01((Vector3.Distance(p, centre) - inner) / (outer - inner));
            return t * t * (3f - 2f * t);
        }
    }
}
