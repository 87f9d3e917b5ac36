/*
 * Supplies the colours that the painter's fills and strokes composite, one lookup per pixel
 * centre. The factories on the base class build a solid, linear, radial or function-backed paint.
 * Both gradient kinds reduce a position to a single number t and share one stop lookup to turn it
 * into a colour.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Art;

/// <summary>What fills a shape: a colour per pixel position.</summary>
public abstract class Paint
{
    /// <summary>
    /// Painter calls this from parallel rows on large areas, so an implementation must tolerate
    /// concurrent calls in no fixed order.
    /// </summary>
    public abstract Rgba At(Vector2 p);

    public static implicit operator Paint(Rgba c) => new SolidPaint(c);

    public static Paint Solid(Rgba c) => new SolidPaint(c);

    /// <summary>Colour runs from <paramref name="a"/> at <paramref name="from"/> to <paramref name="b"/> at <paramref name="to"/>, clamped beyond.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, Rgba a, Rgba b) => new LinearPaint(from, to, [(0f, a), (1f, b)]);

    /// <summary>A linear gradient through several stops (positions 0..1, ascending).</summary>
    public static Paint Linear(Vector2 from, Vector2 to, params (float t, Rgba c)[] stops) => new LinearPaint(from, to, stops);

    /// <summary>Top-to-bottom gradient across a shape's box.</summary>
    public static Paint Vertical(Shape s, Rgba top, Rgba bottom) => Linear(new Vector2(s.Center.X, s.Min.Y), new Vector2(s.Center.X, s.Max.Y), top, bottom);

    public static Paint Radial(Vector2 center, float radius, Rgba inner, Rgba outer) => new RadialPaint(center, radius, [(0f, inner), (1f, outer)]);
    /// <summary>
    /// The stops array is kept, not copied, so changing it later changes the paint.
    /// </summary>
    public static Paint Radial(Vector2 center, float radius, params (float t, Rgba c)[] stops) => new RadialPaint(center, radius, stops);

    /// <summary>Any function of position, e.g. a noise texture.</summary>
    public static Paint Func(Func<Vector2, Rgba> f) => new FuncPaint(f);

    /// <summary>
    /// Needs at least one stop, in ascending order. With stops at 0, 0.5 and 1, t = 0.75 lands
    /// halfway between the last two. Two stops at the same position make a hard edge.
    /// </summary>
    internal static Rgba Sample((float t, Rgba c)[] stops, float t)
    {
        if (t <= stops[0].t) return stops[0].c;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].t)
            {
                float span = stops[i].t - stops[i - 1].t;
                return Rgba.Lerp(stops[i - 1].c, stops[i].c, span <= 0 ? 1f : (t - stops[i - 1].t) / span);
            }
        return stops[^1].c;
    }
}

public sealed class SolidPaint(Rgba colour) : Paint
{
    public Rgba Colour { get; } = colour;
    public override Rgba At(Vector2 p) => Colour;
}

public sealed class LinearPaint(Vector2 from, Vector2 to, (float t, Rgba c)[] stops) : Paint
{
    /// <summary>
    /// Dividing by the squared length makes the dot product in At run from 0 at from to 1 at to. If
    /// the points coincide it is zero, giving the first stop everywhere.
    /// </summary>
    private readonly Vector2 dir = (to - from) / MathF.Max((to - from).LengthSquared(), 1e-9f);
    public override Rgba At(Vector2 p) => Sample(stops, Vector2.Dot(p - from, dir));
}

public sealed class RadialPaint(Vector2 center, float radius, (float t, Rgba c)[] stops) : Paint
{
    /// <summary>
    /// Radius 20 at distance 5 gives t = 0.25; the floor avoids dividing by zero.
    /// </summary>
    public override Rgba At(Vector2 p) => Sample(stops, Vector2.Distance(p, center) / MathF.Max(radius, 1e-6f));
}

public sealed class FuncPaint(Func<Vector2, Rgba> f) : Paint
{
    public override Rgba At(Vector2 p) => f(p);
}
