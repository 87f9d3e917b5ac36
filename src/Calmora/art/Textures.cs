using System.Numerics;
using Calmora.Platform;

namespace Calmora.Art;

/// <summary>
/// Procedural material pictures. The square ones tile (their noise wraps at the edges) so a mesh can repeat
/// them; every one is deterministic for its seed. Grain stays subtle: the material should be felt, not seen.
/// </summary>
public static class Textures
{
    private static PixelImage Make(int w, int h, Func<int, int, Rgba> f)
    {
        var img = new PixelImage(w, h);
        var px = img.Pixels;
        Painter.Rows(0, h, (long)w * h, y => { for (int x = 0; x < w; x++) px[y * w + x] = f(x, y); });
        return img;
    }

    private static Rgba Mul(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    private static Rgba Add(Rgba c, float k) => new(c.R + k, c.G + k, c.B + k, c.A);

    /// <summary>Wood with soft growth rings running along x, fine streaks and a few darker fibres.</summary>
    public static PixelImage Wood(int size = 256, int seed = 1, Rgba? light = null, Rgba? dark = null, float rings = 6f)
    {
        var l = light ?? Palette.WoodLight; var d = dark ?? Palette.WoodMid;
        const int P = 4;
        return Make(size, size, (x, y) =>
        {
            float u = x / (float)size * P, v = y / (float)size * P;
            float warp = Noise.Fractal(u * 0.5f, v * 2f, 3, seed, P / 2, periodY: P * 2) * 2.2f;
            float ring = (v / P * rings + warp) % 1f;
            float band = Painter.SmoothStep(0.0f, 0.55f, ring) * (1f - Painter.SmoothStep(0.7f, 1f, ring));
            float streak = Noise.Fractal(u * 0.25f, v * 8f, 3, seed + 9, P / 4, periodY: P * 8) - 0.5f;
            var c = Rgba.Lerp(d, l, band * 0.8f + 0.1f);
            return Add(c, streak * 0.07f);
        });
    }

    /// <summary>A woven fabric: threads of <paramref name="thread"/> pixels crossing over and under, with fibre noise.</summary>
    public static PixelImage Fabric(int size = 256, Rgba? colour = null, int thread = 8, int seed = 2, bool twill = false)
    {
        var c = colour ?? Palette.Linen;
        var warp = Palette.Tint(c, 0.08f); var weft = Palette.Shade(c, 0.06f);
        return Make(size, size, (x, y) =>
        {
            int i = x / thread, j = y / thread;
            float fx = (x % thread + 0.5f) / thread, fy = (y % thread + 0.5f) / thread;
            bool warpOnTop = twill ? ((i + j) % 4) < 2 : ((i + j) & 1) == 0;
            // Each thread is rounded across its width: bright in the middle, shaded at its sides.
            float across = warpOnTop ? fx : fy, along = warpOnTop ? fy : fx;
            float round = MathF.Sin(across * MathF.PI);
            float dip = 0.85f + 0.15f * MathF.Sin(along * MathF.PI);
            float fibre = (warpOnTop ? Noise.Value(x * 0.5f, y * 3f, seed, size / 2, size * 3) : Noise.Value(x * 3f, y * 0.5f, seed, size * 3, size / 2)) - 0.5f;
            var baseC = warpOnTop ? warp : weft;
            return Add(Mul(baseC, 0.78f + 0.22f * round * dip), fibre * 0.06f);
        });
    }

    /// <summary>Fine sand with faint wind ripples.</summary>
    public static PixelImage Sand(int size = 256, int seed = 3, Rgba? colour = null)
    {
        var c = colour ?? Palette.Sand;
        const int P = 8;
        return Make(size, size, (x, y) =>
        {
            float u = x / (float)size * P, v = y / (float)size * P;
            float grain = Noise.Hash(x, y, seed) - 0.5f;
            float ripple = MathF.Sin((v * 2f + Noise.Fractal(u * 0.5f, v * 0.5f, 2, seed + 1, P / 2) * 0.8f) * MathF.Tau);
            float mottle = Noise.Fractal(u, v, 3, seed + 2, P) - 0.5f;
            return Add(c, grain * 0.07f + ripple * 0.018f + mottle * 0.05f);
        });
    }

    /// <summary>Soft paper: nearly flat cream with long faint fibres.</summary>
    public static PixelImage Paper(int size = 256, int seed = 4, Rgba? colour = null)
    {
        var c = colour ?? Palette.Paper;
        const int P = 8;
        return Make(size, size, (x, y) =>
        {
            float u = x / (float)size * P, v = y / (float)size * P;
            float cloud = Noise.Fractal(u, v, 4, seed, P) - 0.5f;
            float fibre = Noise.Value(u * 6f, v * 1.25f, seed + 5, P * 6, P * 5 / 4) - 0.5f;
            float speck = Noise.Hash(x, y, seed) - 0.5f;
            return Add(c, cloud * 0.035f + fibre * 0.02f + speck * 0.015f);
        });
    }

    /// <summary>Pale marble with soft grey veins.</summary>
    public static PixelImage Marble(int size = 256, int seed = 5, Rgba? baseColour = null, Rgba? vein = null)
    {
        var b = baseColour ?? Rgba.FromHex(0xF4F1EE); var vc = vein ?? Rgba.FromHex(0xA9A6B4);
        const int P = 4;
        return Make(size, size, (x, y) =>
        {
            float u = x / (float)size * P, v = y / (float)size * P;
            float t = Noise.Fractal(u, v, 5, seed, P);
            float s = MathF.Abs(MathF.Sin((u + v) * MathF.PI * 0.5f * 2f + t * 9f));
            float veinA = MathF.Pow(1f - s, 6f);
            return Add(Rgba.Lerp(b, vc, veinA * 0.8f), (t - 0.5f) * 0.04f);
        });
    }

    /// <summary>Brushed metal: light streaks along x.</summary>
    public static PixelImage BrushedMetal(int size = 128, int seed = 6, Rgba? colour = null)
    {
        var c = colour ?? Palette.Metal;
        return Make(size, size, (x, y) =>
        {
            float n = Noise.Value(x / (float)size * 2f, y, seed, 2, size) - 0.5f;
            float grad = 0.06f * MathF.Cos(y / (float)size * MathF.Tau);
            return Add(c, n * 0.09f + grad);
        });
    }

    /// <summary>
    /// Fur strands for hair cards: many thin tapered strands standing on the bottom edge, transparent between
    /// them, roots darker than tips. The picture tiles along x.
    /// </summary>
    public static PixelImage FurStrands(int width = 128, int height = 256, Rgba? colour = null, int strands = 90, int seed = 7)
    {
        var c = colour ?? Palette.Fur;
        var img = new PixelImage(width, height);
        img.Fill(Palette.Shade(c, 0.2f).WithAlpha(0f));
        var p = new Painter(img);
        var rnd = new Random(seed);
        for (int i = 0; i < strands; i++)
        {
            float x = (float)rnd.NextDouble() * width, len = height * (0.55f + 0.45f * (float)rnd.NextDouble());
            float bend = ((float)rnd.NextDouble() - 0.5f) * width * 0.12f, w = 1.1f + (float)rnd.NextDouble() * 1.1f;
            float tone = 0.85f + 0.3f * (float)rnd.NextDouble();
            for (int wrap = -1; wrap <= 1; wrap++)
            {
                float ox = x + wrap * width;
                if (ox < -width * 0.3f || ox > width * 1.3f) continue;
                var root = new Vector2(ox, height); var tip = new Vector2(ox + bend, height - len);
                var strand = new Shape(q =>
                {
                    float t = Math.Clamp((root.Y - q.Y) / len, 0f, 1f);
                    float cx = root.X + bend * t * t;
                    return MathF.Max(MathF.Abs(q.X - cx) - w * (1f - t * 0.85f) * 0.5f, MathF.Max(q.Y - root.Y, tip.Y - q.Y));
                }, new Vector2(MathF.Min(ox, ox + bend) - w - 1, tip.Y - 1), new Vector2(MathF.Max(ox, ox + bend) + w + 1, height));
                p.Fill(strand, Paint.Linear(root, tip, Palette.Shade(c, 0.25f) * tone, Palette.Tint(c, 0.3f).WithAlpha(0.7f)));
            }
        }
        return img;
    }

    /// <summary>
    /// An atlas of <paramref name="blades"/> grass blades side by side, each in its own column of
    /// width / blades pixels: base dark, tip light, a little curve and a midrib. Transparent elsewhere.
    /// </summary>
    public static PixelImage GrassBlades(int width = 256, int height = 128, int blades = 4, int seed = 8)
    {
        var img = new PixelImage(width, height);
        img.Fill(Palette.GrassDark.WithAlpha(0f));
        var p = new Painter(img);
        var rnd = new Random(seed);
        float cw = width / (float)blades;
        for (int i = 0; i < blades; i++)
        {
            float cx = cw * (i + 0.5f), bw = cw * (0.32f + 0.1f * (float)rnd.NextDouble());
            float len = height * (0.82f + 0.16f * (float)rnd.NextDouble());
            float bend = (((float)rnd.NextDouble() - 0.5f) * 0.5f) * cw;
            var tint = Palette.HueShift(Palette.Grass, ((float)rnd.NextDouble() - 0.5f) * 0.05f);
            float baseY = height - 0.5f;
            var blade = new Shape(q =>
            {
                float t = Math.Clamp((baseY - q.Y) / len, 0f, 1f);
                float x = cx + bend * t * t;
                float half = bw * 0.5f * MathF.Pow(1f - t, 0.7f);
                return MathF.Max(MathF.Abs(q.X - x) - half, MathF.Max(q.Y - baseY, baseY - len - q.Y));
            }, new Vector2(cx - cw * 0.5f, baseY - len - 1), new Vector2(cx + cw * 0.5f, height));
            p.Fill(blade, Paint.Linear(new Vector2(cx, baseY), new Vector2(cx, baseY - len),
                (0f, Palette.Shade(Palette.GrassDark, 0.25f)), (0.5f, tint), (1f, Palette.Tint(tint, 0.35f))));
            var rib = new Shape(q =>
            {
                float t = Math.Clamp((baseY - q.Y) / len, 0f, 1f);
                return MathF.Max(MathF.Abs(q.X - (cx + bend * t * t)) - 0.5f, MathF.Max(q.Y - baseY, baseY - len * 0.85f - q.Y));
            }, blade.Min, blade.Max);
            p.Fill(rib, new Rgba(1, 1, 0.9f, 0.18f));
        }
        return img;
    }

    /// <summary>A soap bubble: almost clear, with a thin-film rainbow that gathers at the rim and a window highlight.</summary>
    public static PixelImage SoapBubble(int size = 128, int seed = 9)
    {
        var img = new PixelImage(size, size);
        var p = new Painter(img);
        var c = p.Center; float r = size * 0.47f;
        p.ForEach((q, _) =>
        {
            var d = (q - c) / r;
            float rr = d.Length();
            float cov = Painter.Coverage((rr - 1f) * r);
            if (cov <= 0f) return null;
            float film = Noise.Fractal(d.X * 2f + 3f, d.Y * 2f + 3f, 3, seed);
            float hue = (rr * 0.9f + film * 0.8f + d.Y * 0.25f) % 1f;
            var rainbow = Rgba.FromHsv(hue, 0.45f, 1f);
            float edge = MathF.Pow(rr, 5f);
            float alpha = 0.06f + 0.55f * edge;
            return rainbow.WithAlpha(alpha * cov);
        });
        var body = Shape.Circle(c, r);
        var window = Shape.RoundedRect(c + new Vector2(-r * 0.42f, -r * 0.45f), new Vector2(r * 0.3f, r * 0.22f), r * 0.08f).Rotate(-0.6f, c + new Vector2(-r * 0.42f, -r * 0.45f));
        p.Highlight(body, window, new Rgba(1, 1, 1, 0.75f), r * 0.04f + 0.5f);
        p.Highlight(body, Shape.Circle(c + new Vector2(r * 0.5f, r * 0.52f), r * 0.06f), new Rgba(1, 1, 1, 0.4f), r * 0.05f);
        return img;
    }

    /// <summary>One bubble-wrap cell seen from above: clear plastic dome, bright rim and highlight; <paramref name="popped"/> gives the flat crinkled look.</summary>
    public static PixelImage BubbleWrapCell(int size = 96, bool popped = false, Rgba? tint = null)
    {
        var t = tint ?? Rgba.FromHex(0xDCEFF7);
        var p = new Painter(size, size);
        var c = p.Center; float r = size * 0.42f;
        var dome = Shape.Circle(c, r);
        if (!popped)
        {
            p.Shadow(dome, new Vector2(0, size * 0.04f), size * 0.06f, Palette.Shadow.WithAlpha(0.18f));
            p.Fill(dome, Paint.Radial(c + new Vector2(-r * 0.3f, -r * 0.35f), r * 1.5f, t.WithAlpha(0.45f), Palette.Shade(t, 0.15f).WithAlpha(0.75f)));
            p.Rim(dome, r * 0.25f, new Rgba(1, 1, 1, 0.6f), new Vector2(1, 1));
            p.Gloss(dome, 0.8f);
        }
        else
        {
            p.Fill(dome, Paint.Func(q =>
            {
                float n = Noise.Fractal(q.X * 0.12f, q.Y * 0.12f, 3, 4);
                return Palette.Shade(t, 0.05f + n * 0.2f).WithAlpha(0.5f + n * 0.2f);
            }));
            p.Stroke(dome, 1.5f, new Rgba(1, 1, 1, 0.5f));
            for (int i = 0; i < 5; i++)
            {
                float a = i * 1.3f + 0.4f;
                var from = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.15f; var to = c + new Vector2(MathF.Cos(a + 0.3f), MathF.Sin(a + 0.3f)) * r * 0.7f;
                p.Fill(Shape.Line(from, to, 1.2f), new Rgba(1, 1, 1, 0.35f));
            }
        }
        return p.Image;
    }

    /// <summary>A sequin disc: a satin radial sheen of <paramref name="colour"/> with a tiny centre hole.</summary>
    public static PixelImage Sequin(int size = 64, Rgba? colour = null)
    {
        var col = colour ?? Palette.Lavender;
        var p = new Painter(size, size);
        var c = p.Center; float r = size * 0.46f;
        var disc = Shape.Circle(c, r).Subtract(Shape.Circle(c + new Vector2(0, -r * 0.62f), r * 0.1f));
        p.Fill(disc, Paint.Func(q =>
        {
            var d = q - c;
            float ang = MathF.Atan2(d.Y, d.X);
            float spark = 0.5f + 0.5f * MathF.Cos(ang * 2f - 0.8f);
            return Rgba.Lerp(Palette.Shade(col, 0.2f), Palette.Tint(col, 0.55f), spark);
        }));
        p.Stroke(Shape.Circle(c, r - 1f), 1.2f, Palette.Tint(col, 0.6f).WithAlpha(0.7f));
        return p.Image;
    }

    /// <summary>A rounded sticker square with a faint gloss, as on the twisty cube's facelets.</summary>
    public static PixelImage Sticker(int size = 64, Rgba? colour = null, Rgba? body = null)
    {
        var p = new Painter(size, size);
        p.Clear(body ?? Palette.CubeBody);
        var s = Shape.RoundedRect(p.Center, new Vector2(size * 0.86f), size * 0.16f);
        var col = colour ?? Palette.CubeRed;
        p.Fill(s, Paint.Linear(s.Min, s.Max, Palette.Tint(col, 0.15f), Palette.Shade(col, 0.08f)));
        p.Sheen(s, 0.3f, 0.25f, 0.16f);
        return p.Image;
    }

    /// <summary>A soft round glow, white at the centre fading to clear: particles, sparkles, lights.</summary>
    public static PixelImage Glow(int size = 64, Rgba? colour = null)
    {
        var col = colour ?? Rgba.White;
        var p = new Painter(size, size);
        float r = size * 0.5f;
        p.ForEach((q, _) =>
        {
            float t = Vector2.Distance(q, p.Center) / r;
            float a = MathF.Max(0f, 1f - t);
            return col.WithAlpha(col.A * a * a * (3 - 2 * a));
        }, replace: true);
        return p.Image;
    }

    /// <summary>A filled circle, anti-aliased, clear outside: the plain sprite for dots and balls.</summary>
    public static PixelImage Disc(int size = 64, Rgba? colour = null)
    {
        var p = new Painter(size, size);
        p.Fill(Shape.Circle(p.Center, size * 0.5f - 1f), colour ?? Rgba.White);
        return p.Image;
    }

    /// <summary>
    /// A matcap: a lit sphere of <paramref name="colour"/> as seen by the camera, for shading meshes by
    /// their view-space normal. Soft key light at the top left, cool fill below, a faint rim and a highlight
    /// whose strength is <paramref name="gloss"/> (0 = matte clay, 1 = glazed).
    /// </summary>
    public static PixelImage Matcap(int size = 128, Rgba? colour = null, float gloss = 0.6f)
    {
        var col = colour ?? Rgba.White;
        var key = Vector3.Normalize(new Vector3(-0.5f, 0.6f, 0.62f));
        var half = Vector3.Normalize(key + Vector3.UnitZ);
        float r = size * 0.5f;
        return Make(size, size, (x, y) =>
        {
            float nx = (x + 0.5f - r) / r, ny = (r - y - 0.5f) / r;
            float d2 = nx * nx + ny * ny;
            if (d2 > 1f) { float k = 1f / MathF.Sqrt(d2); nx *= k; ny *= k; d2 = 1f; }
            var n = new Vector3(nx, ny, MathF.Sqrt(MathF.Max(0f, 1f - d2)));
            float diff = MathF.Max(0f, Vector3.Dot(n, key));
            float fill = MathF.Max(0f, -n.Y) * 0.12f;
            float rim = MathF.Pow(1f - n.Z, 3f) * 0.22f;
            float shine = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, half)), 8f + gloss * 60f) * gloss;
            float k2 = 0.5f + 0.55f * diff;
            return new Rgba(MathF.Min(1f, col.R * k2 + fill * 0.8f + rim + shine), MathF.Min(1f, col.G * k2 + fill * 0.85f + rim + shine),
                MathF.Min(1f, col.B * k2 + fill + rim + shine), 1f);
        });
    }

    /// <summary>A rounded UI panel or tile of <paramref name="colour"/> with a soft shadow below, transparent around it.</summary>
    public static PixelImage Panel(int width, int height, float radius, Rgba colour, bool shadow = true)
    {
        var p = new Painter(width, height);
        float pad = shadow ? MathF.Min(width, height) * 0.06f + 2f : 1f;
        var s = Shape.RoundedRect(new Vector2(width * 0.5f, height * 0.5f - (shadow ? pad * 0.3f : 0f)), new Vector2(width - pad * 2f, height - pad * 2f), radius);
        if (shadow) p.Shadow(s, new Vector2(0, pad * 0.45f), pad * 0.6f, Palette.Shadow.WithAlpha(0.22f));
        p.Fill(s, Paint.Vertical(s, Palette.Tint(colour, 0.12f), colour));
        p.Rim(s, MathF.Max(1.5f, radius * 0.25f), new Rgba(1, 1, 1, 0.45f), new Vector2(0, -1));
        return p.Image;
    }

    /// <summary>A soft elliptical contact shadow, dark in the middle and fading out: to lay under objects.</summary>
    public static PixelImage ContactShadow(int size = 128)
    {
        var p = new Painter(size, size);
        var c = p.Center; float r = size * 0.5f;
        p.ForEach((q, _) =>
        {
            float t = Vector2.Distance(q, c) / r;
            float a = MathF.Max(0f, 1f - t);
            return Palette.Shadow.WithAlpha(0.6f * a * a);
        }, replace: true);
        return p.Image;
    }

    /// <summary>A full-screen calm background gradient.</summary>
    public static PixelImage Background(int width, int height, Rgba top, Rgba bottom)
    {
        var p = new Painter(width, height);
        p.VerticalGradient(top, bottom);
        return p.Image;
    }
}
