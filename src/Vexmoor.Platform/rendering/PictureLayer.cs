using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// One filled shape of a <see cref="PictureRecipe"/>, in pixels from the picture's top-left corner. Which fields
/// count depends on the shape: a circle has a centre and radius; a ring a centre, a radius to the middle of its band
/// and a band width; a segment two end points and a width (round caps); a box a centre, size, corner radius and
/// angle; a polygon its points. A cut erases what the layers below drew where it covers.
/// </summary>
public sealed class PictureLayer
{
    public PictureShape Shape { get; set; }
    public Vector2 Center { get; set; }
    public float Radius { get; set; }
    public float Width { get; set; }
    public Vector2 From { get; set; }
    public Vector2 To { get; set; }
    public Vector2 Size { get; set; }
    public float Corner { get; set; }

    /// <summary>Degrees, clockwise on the screen.</summary>
    public float Angle { get; set; }

    public Vector2[] Points { get; set; } = Array.Empty<Vector2>();
    public Color Color { get; set; } = Color.White;

    /// <summary>Width in pixels of the rounded rim that catches the light; 0 draws it flat.</summary>
    public float Bevel { get; set; }

    public bool Cut { get; set; }

    /// <summary>A rectangle holding the shape grown by <paramref name="margin"/> pixels: beyond it the distance exceeds the margin.</summary>
    internal (Vector2 Min, Vector2 Max) Bounds(float margin)
    {
        Vector2 min, max;
        switch (Shape)
        {
            case PictureShape.Circle:
            case PictureShape.Ring:
            {
                float r = Radius + (Shape == PictureShape.Ring ? Width * 0.5f : 0f);
                (min, max) = (Center - new Vector2(r), Center + new Vector2(r));
                break;
            }
            case PictureShape.Segment:
                (min, max) = (Vector2.Min(From, To) - new Vector2(Width * 0.5f), Vector2.Max(From, To) + new Vector2(Width * 0.5f));
                break;
            case PictureShape.Box:
            {
                float r = (Size * 0.5f).Length();
                (min, max) = (Center - new Vector2(r), Center + new Vector2(r));
                break;
            }
            default:
                if (Points.Length == 0) return (Vector2.Zero, -Vector2.One);
                min = max = Points[0];
                foreach (var p in Points) (min, max) = (Vector2.Min(min, p), Vector2.Max(max, p));
                break;
        }
        return (min - new Vector2(margin), max + new Vector2(margin));
    }

    /// <summary>Signed distance in pixels from the shape's edge: negative inside.</summary>
    public float Distance(Vector2 p)
    {
        switch (Shape)
        {
            case PictureShape.Circle:
                return Vector2.Distance(p, Center) - Radius;
            case PictureShape.Ring:
                return MathF.Abs(Vector2.Distance(p, Center) - Radius) - Width * 0.5f;
            case PictureShape.Segment:
            {
                var ab = To - From;
                float len2 = ab.LengthSquared();
                float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - From, ab) / len2, 0f, 1f) : 0f;
                return Vector2.Distance(p, From + ab * t) - Width * 0.5f;
            }
            case PictureShape.Box:
            {
                float a = -Angle * MathX.Deg2Rad;
                var d = p - Center;
                var q = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
                float corner = Math.Min(Corner, Math.Min(Size.X, Size.Y) * 0.5f);
                var e = Vector2.Abs(q) - (Size * 0.5f - new Vector2(corner));
                return Vector2.Max(e, Vector2.Zero).Length() + MathF.Min(MathF.Max(e.X, e.Y), 0f) - corner;
            }
            default:
                return PolygonDistance(p);
        }
    }

    private float PolygonDistance(Vector2 p)
    {
        var v = Points;
        if (v.Length < 3) return float.PositiveInfinity;
        float best = float.PositiveInfinity;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            float len2 = e.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(w, e) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, (w - e * t).LengthSquared());
            // Even-odd crossing test for the sign.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        float dist = MathF.Sqrt(best);
        return inside ? -dist : dist;
    }
}
