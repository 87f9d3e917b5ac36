using System.Numerics;
using Calmora.Platform;

namespace Calmora.Art;

/// <summary>
/// Paints anti-aliased shapes, gradients, soft shadows and highlights into a <see cref="PixelImage"/> with
/// source-over compositing on straight alpha. Pixel centres sit at (x + 0.5, y + 0.5); y grows downwards.
/// Large areas are painted row-parallel; every pixel depends only on its own position, so the result is
/// identical however the rows are scheduled.
/// </summary>
public sealed class Painter
{
    private const int ParallelThreshold = 128 * 128;

    public Painter(PixelImage image) { Image = image; }
    public Painter(int width, int height) : this(new PixelImage(width, height)) { }

    public PixelImage Image { get; }
    public int Width => Image.Width;
    public int Height => Image.Height;
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => Size * 0.5f;

    public void Clear(Rgba c) => Image.Fill(c);

    /// <summary>Source-over of straight-alpha colours.</summary>
    public static Rgba Over(Rgba dst, Rgba src)
    {
        float a = src.A + dst.A * (1f - src.A);
        if (a <= 1e-6f) return Rgba.Clear;
        float k = dst.A * (1f - src.A);
        return new((src.R * src.A + dst.R * k) / a, (src.G * src.A + dst.G * k) / a, (src.B * src.A + dst.B * k) / a, a);
    }

    /// <summary>Composites <paramref name="c"/> at pixel (x, y) with extra coverage <paramref name="alpha"/>.</summary>
    public void Blend(int x, int y, Rgba c, float alpha = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || alpha <= 0f) return;
        ref var d = ref Image.Pixels[y * Width + x];
        d = Over(d, c.WithAlpha(c.A * MathF.Min(alpha, 1f)));
    }

    /// <summary>Edge coverage for a signed distance: 1 inside, 0 outside, a one-pixel (times softness) ramp across the edge.</summary>
    public static float Coverage(float d, float softness = 1f) => Math.Clamp(0.5f - d / MathF.Max(softness, 1e-3f), 0f, 1f);

    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Runs <paramref name="pixel"/> for every pixel of the box (clipped to the image); it returns the colour to composite.</summary>
    public void ForEach(Vector2 min, Vector2 max, Func<Vector2, Rgba, Rgba?> pixel, bool replace = false)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(min.X)), y0 = Math.Max(0, (int)MathF.Floor(min.Y));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(max.X)), y1 = Math.Min(Height, (int)MathF.Ceiling(max.Y));
        if (x1 <= x0 || y1 <= y0) return;
        var px = Image.Pixels; int w = Width;
        void Row(int y)
        {
            for (int x = x0; x < x1; x++)
            {
                ref var d = ref px[y * w + x];
                var c = pixel(new Vector2(x + 0.5f, y + 0.5f), d);
                if (c is { } s) d = replace ? s : (s.A <= 0f ? d : Over(d, s));
            }
        }
        Rows(y0, y1, (long)(x1 - x0) * (y1 - y0), Row);
    }

    /// <summary>Runs <paramref name="row"/> for rows y0..y1, in parallel bands when the area is large enough to pay for it.</summary>
    public static void Rows(int y0, int y1, long area, Action<int> row)
    {
        int rows = y1 - y0;
        if (area < ParallelThreshold || rows < 8) { for (int y = y0; y < y1; y++) row(y); return; }
        int bands = Math.Min(rows / 4, Environment.ProcessorCount * 2);
        Parallel.For(0, bands, b =>
        {
            int from = y0 + rows * b / bands, to = y0 + rows * (b + 1) / bands;
            for (int y = from; y < to; y++) row(y);
        });
    }

    public void ForEach(Func<Vector2, Rgba, Rgba?> pixel, bool replace = false) => ForEach(Vector2.Zero, Size, pixel, replace);

    /// <summary>Fills the shape. <paramref name="softness"/> widens the anti-aliased edge (1 = one pixel).</summary>
    public void Fill(Shape s, Paint paint, float opacity = 1f, float softness = 1f)
    {
        var pad = new Vector2(softness + 1);
        ForEach(s.Min - pad, s.Max + pad, (p, _) =>
        {
            float cov = Coverage(s.Distance(p), softness) * opacity;
            if (cov <= 0f) return null;
            var c = paint.At(p);
            return c.WithAlpha(c.A * cov);
        });
    }

    /// <summary>An outline of <paramref name="width"/> pixels centred on the shape's edge.</summary>
    public void Stroke(Shape s, float width, Paint paint, float opacity = 1f)
    {
        float hw = width * 0.5f;
        var pad = new Vector2(hw + 2);
        ForEach(s.Min - pad, s.Max + pad, (p, _) =>
        {
            float cov = Coverage(MathF.Abs(s.Distance(p)) - hw) * opacity;
            if (cov <= 0f) return null;
            var c = paint.At(p);
            return c.WithAlpha(c.A * cov);
        });
    }

    /// <summary>
    /// A soft drop shadow: the shape moved by <paramref name="offset"/> (positive y is down) and blurred over
    /// <paramref name="blur"/> pixels. Paint it before the shape itself.
    /// </summary>
    public void Shadow(Shape s, Vector2 offset, float blur, Rgba? colour = null)
    {
        var col = colour ?? Palette.Shadow;
        blur = MathF.Max(blur, 0.5f);
        var pad = new Vector2(blur + 2);
        ForEach(s.Min + offset - pad, s.Max + offset + pad, (p, _) =>
        {
            float d = s.Distance(p - offset);
            float a = 1f - SmoothStep(-blur, blur, d);
            return a <= 0f ? null : col.WithAlpha(col.A * a);
        });
    }

    /// <summary>The usual soft shadow below an object: a little down, blurred by a tenth of its size.</summary>
    public void SoftShadow(Shape s, float strength = 1f)
    {
        float size = MathF.Min(s.Size.X, s.Size.Y);
        Shadow(s, new Vector2(0, size * 0.06f + 1f), size * 0.09f + 1.5f, Palette.Shadow.WithAlpha(Palette.Shadow.A * strength));
    }

    /// <summary>Paints <paramref name="colour"/> inside a soft-edged <paramref name="spot"/>, kept within <paramref name="clip"/>.</summary>
    public void Highlight(Shape clip, Shape spot, Rgba colour, float softness)
    {
        var bmin = Vector2.Max(clip.Min, spot.Min - new Vector2(softness)); var bmax = Vector2.Min(clip.Max, spot.Max + new Vector2(softness));
        ForEach(bmin - Vector2.One, bmax + Vector2.One, (p, _) =>
        {
            float inside = Coverage(clip.Distance(p));
            if (inside <= 0f) return null;
            float a = 1f - SmoothStep(-softness, softness, spot.Distance(p));
            return a <= 0f ? null : colour.WithAlpha(colour.A * a * inside);
        });
    }

    /// <summary>The faint glossy highlight at the top left of a rounded, shiny thing.</summary>
    public void Gloss(Shape s, float strength = 0.55f)
    {
        var size = s.Size;
        var c = s.Min + size * new Vector2(0.36f, 0.27f);
        var spot = Shape.Ellipse(c, size * new Vector2(0.2f, 0.1f)).Rotate(-0.55f, c);
        Highlight(s, spot, new Rgba(1, 1, 1, strength), MathF.Min(size.X, size.Y) * 0.07f + 0.5f);
        var dot = Shape.Circle(s.Min + size * new Vector2(0.24f, 0.4f), MathF.Min(size.X, size.Y) * 0.035f);
        Highlight(s, dot, new Rgba(1, 1, 1, strength * 0.8f), MathF.Min(size.X, size.Y) * 0.02f + 0.5f);
    }

    /// <summary>
    /// Light or shade along the inside of the edge, strongest on the side facing <paramref name="towards"/>
    /// (e.g. (-1, -1) for a top-left rim light, (1, 1) for a bottom-right shade that gives volume).
    /// </summary>
    public void Rim(Shape s, float width, Rgba colour, Vector2 towards)
    {
        var dir = Vector2.Normalize(towards);
        ForEach(s.Min - Vector2.One, s.Max + Vector2.One, (p, _) =>
        {
            float d = s.Distance(p);
            float cov = Coverage(d);
            if (cov <= 0f) return null;
            float band = 1f - SmoothStep(0f, width, -d);
            if (band <= 0f) return null;
            var g = new Vector2(s.Distance(p + new Vector2(0.5f, 0)) - d, s.Distance(p + new Vector2(0, 0.5f)) - d);
            float facing = g.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(Vector2.Normalize(g), dir), 0f, 1f) : 0f;
            float a = colour.A * cov * band * facing;
            return a <= 0f ? null : colour.WithAlpha(a);
        });
    }

    public void RimLight(Shape s, float width, float strength = 0.5f) => Rim(s, width, new Rgba(1, 1, 1, strength), new Vector2(-1, -1.2f));
    public void InnerShade(Shape s, float width, float strength = 0.25f) => Rim(s, width, Palette.Shade(Palette.Shadow, 0.2f).WithAlpha(strength), new Vector2(0.8f, 1f));

    /// <summary>A diagonal band of light across the shape, as on glass or satin.</summary>
    public void Sheen(Shape s, float position = 0.35f, float width = 0.18f, float strength = 0.35f, float angle = -0.6f)
    {
        var size = s.Size; var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var n = new Vector2(-dir.Y, dir.X);
        float span = MathF.Abs(size.X * n.X) + MathF.Abs(size.Y * n.Y);
        var origin = s.Center - n * span * 0.5f;
        ForEach(s.Min, s.Max, (p, _) =>
        {
            float cov = Coverage(s.Distance(p));
            if (cov <= 0f) return null;
            float t = Vector2.Dot(p - origin, n) / span;
            float a = 1f - SmoothStep(0f, width * 0.5f, MathF.Abs(t - position));
            return a <= 0f ? null : new Rgba(1, 1, 1, strength * a * cov);
        });
    }

    /// <summary>Fills the whole image with a gentle top-to-bottom gradient, with a trace of grain against banding.</summary>
    public void VerticalGradient(Rgba top, Rgba bottom, float grain = 0.006f, int seed = 7)
    {
        float h = Height; int w = Width; var px = Image.Pixels;
        Rows(0, Height, (long)w * Height, y =>
        {
            var c = Rgba.Lerp(top, bottom, SmoothStep(0f, 1f, (y + 0.5f) / h));
            for (int x = 0; x < w; x++)
            {
                float n = (Noise.Hash(x, y, seed) - 0.5f) * grain;
                px[y * w + x] = new Rgba(c.R + n, c.G + n, c.B + n, c.A);
            }
        });
    }

    /// <summary>A standard calm background: one of the palette's pastel pairs by index.</summary>
    public void Background(int variant = 0)
    {
        var (t, b) = Backgrounds[((variant % Backgrounds.Length) + Backgrounds.Length) % Backgrounds.Length];
        VerticalGradient(t, b);
    }

    public static readonly (Rgba top, Rgba bottom)[] Backgrounds =
    [
        (Palette.SkyTop, Palette.SkyBottom), (Palette.MintTop, Palette.MintBottom),
        (Palette.PeachTop, Palette.PeachBottom), (Palette.LilacTop, Palette.LilacBottom),
    ];

    /// <summary>
    /// A rounded, lit object in one call: soft shadow, a gradient body lighter at the top, shade low right,
    /// rim light and, if glossy, a highlight.
    /// </summary>
    public void Blob(Shape s, Rgba colour, bool glossy = true, bool shadow = true)
    {
        float size = MathF.Min(s.Size.X, s.Size.Y);
        if (shadow) SoftShadow(s);
        Fill(s, Paint.Linear(s.Min, s.Max, Palette.Tint(colour, 0.25f), Palette.Shade(colour, 0.12f)));
        InnerShade(s, size * 0.18f, 0.22f);
        RimLight(s, size * 0.06f + 0.8f, 0.45f);
        if (glossy) Gloss(s);
    }

    /// <summary>Copies another image on top (source-over), with its top-left at (x, y) and an optional scale.</summary>
    public void Draw(PixelImage src, float x, float y, float scale = 1f, float opacity = 1f)
    {
        float inv = 1f / scale;
        ForEach(new Vector2(x, y), new Vector2(x + src.Width * scale, y + src.Height * scale), (p, _) =>
        {
            var c = Sample(src, (p.X - x) * inv - 0.5f, (p.Y - y) * inv - 0.5f);
            return c.WithAlpha(c.A * opacity);
        });
    }

    /// <summary>Bilinear sample with edge clamping.</summary>
    public static Rgba Sample(PixelImage img, float x, float y)
    {
        x = Math.Clamp(x, 0, img.Width - 1); y = Math.Clamp(y, 0, img.Height - 1);
        int x0 = (int)x, y0 = (int)y, x1 = Math.Min(x0 + 1, img.Width - 1), y1 = Math.Min(y0 + 1, img.Height - 1);
        float fx = x - x0, fy = y - y0;
        var a = Rgba.Lerp(img[x0, y0], img[x1, y0], fx); var b = Rgba.Lerp(img[x0, y1], img[x1, y1], fx);
        return Rgba.Lerp(a, b, fy);
    }
}
