using System.Numerics;

namespace Calmora.Art;

/// <summary>
/// A 2D shape as a signed distance in pixels (negative inside), with the box it can cover. Painting samples
/// the distance at each pixel centre, which gives smooth anti-aliased edges and cheap shadows and outlines.
/// </summary>
public sealed class Shape
{
    private readonly Func<Vector2, float> distance;

    public Shape(Func<Vector2, float> distance, Vector2 min, Vector2 max)
    {
        this.distance = distance; Min = min; Max = max;
    }

    public Vector2 Min { get; }
    public Vector2 Max { get; }
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;

    public float Distance(Vector2 p) => distance(p);

    // ---- primitives ----

    public static Shape Circle(Vector2 c, float r) =>
        new(p => Vector2.Distance(p, c) - r, c - new Vector2(r), c + new Vector2(r));

    public static Shape Ellipse(Vector2 c, Vector2 radii)
    {
        var r = Vector2.Max(radii, new Vector2(0.01f));
        return new(p =>
        {
            var q = Vector2.Abs(p - c);
            float k0 = (q / r).Length(), k1 = (q / (r * r)).Length();
            return k1 < 1e-6f ? -MathF.Min(r.X, r.Y) : k0 * (k0 - 1f) / k1;
        }, c - r, c + r);
    }

    /// <summary>A rectangle of <paramref name="size"/> centred on <paramref name="c"/> with rounded corners.</summary>
    public static Shape RoundedRect(Vector2 c, Vector2 size, float radius)
    {
        var h = size * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, h.Y));
        return new(p =>
        {
            var q = Vector2.Abs(p - c) - h + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }, c - h, c + h);
    }

    /// <summary>A line segment with round ends, <paramref name="r"/> being half its thickness.</summary>
    public static Shape Capsule(Vector2 a, Vector2 b, float r) =>
        new(p => SegmentDistance(p, a, b) - r, Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r));

    public static Shape Line(Vector2 a, Vector2 b, float width) => Capsule(a, b, width * 0.5f);

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Shape Polygon(IReadOnlyList<Vector2> points)
    {
        var pts = points.ToArray();
        var min = pts[0]; var max = pts[0];
        foreach (var v in pts) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
        return new(p => PolygonDistance(p, pts), min, max);
    }

    /// <summary>An annulus of centre radius <paramref name="r"/> and total thickness <paramref name="thickness"/>.</summary>
    public static Shape Ring(Vector2 c, float r, float thickness) =>
        new(p => MathF.Abs(Vector2.Distance(p, c) - r) - thickness * 0.5f,
            c - new Vector2(r + thickness * 0.5f), c + new Vector2(r + thickness * 0.5f));

    /// <summary>A star with <paramref name="points"/> tips; <paramref name="rotation"/> in radians (0 = tip straight up).</summary>
    public static Shape Star(Vector2 c, float outer, float inner, int points = 5, float rotation = 0f, float rounding = 0f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = rotation + i * MathF.PI / points;
            float r = (i % 2 == 0 ? outer : inner) - rounding;
            pts[i] = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
        }
        return Polygon(pts).Grow(rounding);
    }

    /// <summary>A regular polygon with <paramref name="sides"/> corners, a corner straight up unless rotated.</summary>
    public static Shape RegularPolygon(Vector2 c, float radius, int sides, float rotation = 0f, float rounding = 0f)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = rotation + i * MathF.Tau / sides;
            pts[i] = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (radius - rounding);
        }
        return Polygon(pts).Grow(rounding);
    }

    /// <summary>A heart of about <paramref name="size"/> pixels across, point down (image rows grow downwards).</summary>
    public static Shape Heart(Vector2 c, float size)
    {
        float s = size;
        return new(p =>
        {
            // Normalised to a unit heart whose bottom tip is at y = 0, growing upwards.
            var q = new Vector2(MathF.Abs(p.X - c.X) / s, (c.Y + s * 0.5f - p.Y) / s);
            float d;
            if (q.Y + q.X > 1f)
                d = (q - new Vector2(0.25f, 0.75f)).Length() - MathF.Sqrt(2f) / 4f;
            else
            {
                float d1 = (q - new Vector2(0f, 1f)).LengthSquared();
                float m = 0.5f * MathF.Max(q.X + q.Y, 0f);
                float d2 = (q - new Vector2(m, m)).LengthSquared();
                d = MathF.Sqrt(MathF.Min(d1, d2)) * MathF.Sign(q.X - q.Y);
            }
            return d * s;
        }, c - new Vector2(s * 0.62f, s * 0.62f), c + new Vector2(s * 0.62f, s * 0.55f));
    }

    // ---- combinations ----

    public Shape Union(Shape other) => new(p => MathF.Min(Distance(p), other.Distance(p)), Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));
    public Shape Intersect(Shape other) => new(p => MathF.Max(Distance(p), other.Distance(p)), Vector2.Max(Min, other.Min), Vector2.Min(Max, other.Max));
    public Shape Subtract(Shape other) => new(p => MathF.Max(Distance(p), -other.Distance(p)), Min, Max);

    /// <summary>Grown outwards by <paramref name="amount"/> pixels (negative shrinks); also rounds corners.</summary>
    public Shape Grow(float amount) => new(p => Distance(p) - amount, Min - new Vector2(MathF.Max(amount, 0)), Max + new Vector2(MathF.Max(amount, 0)));

    /// <summary>Union that blends the two outlines over <paramref name="k"/> pixels.</summary>
    public Shape SmoothUnion(Shape other, float k) => new(p =>
    {
        float a = Distance(p), b = other.Distance(p);
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1 - h);
    }, Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));

    public Shape Translate(Vector2 d) => new(p => Distance(p - d), Min + d, Max + d);

    /// <summary>Rotated by <paramref name="radians"/> about <paramref name="pivot"/>.</summary>
    public Shape Rotate(float radians, Vector2 pivot)
    {
        float cs = MathF.Cos(radians), sn = MathF.Sin(radians);
        Vector2 Inv(Vector2 p) { var d = p - pivot; return pivot + new Vector2(d.X * cs + d.Y * sn, -d.X * sn + d.Y * cs); }
        // Bounds: the rotated box's corners.
        var corners = new[] { Min, new Vector2(Max.X, Min.Y), Max, new Vector2(Min.X, Max.Y) };
        var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
        foreach (var k in corners)
        {
            var d = k - pivot; var r = pivot + new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
            mn = Vector2.Min(mn, r); mx = Vector2.Max(mx, r);
        }
        return new(p => Distance(Inv(p)), mn, mx);
    }

    // ---- helpers ----

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float len2 = ba.LengthSquared();
        float h = len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f);
        return (pa - ba * h).Length();
    }

    private static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            float len2 = e.LengthSquared();
            var b = w - e * (len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(w, e) / len2, 0f, 1f));
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }
}
