/*
 * Checks the 2D painter, the noise functions and the material textures by measuring pixels instead
 * of comparing with stored pictures. Most painter tests draw on a small canvas, then sample chosen
 * pixels or use Measure to turn alpha into area, centre and edge softness. The noise and texture
 * tests look for repeatable values and for edges that join when tiled. Nothing is shared between
 * tests except the fixed centre point, so each one paints its own image.
 */
using System.Numerics;
using Calmora.Art;
using Calmora.Platform;

namespace Calmora.Tests.Art;

public class PainterTests
{
    /// <summary>
    /// The middle of a 64 x 64 canvas. It falls on the corner between pixels 31 and 32, not on a
    /// pixel centre.
    /// </summary>
    private static readonly Vector2 C = new(32, 32);

    private static Shape MakeShape(string name) => name switch
    {
        "circle" => Shape.Circle(C, 12),
        "ellipse" => Shape.Ellipse(C, new Vector2(16, 9)),
        "rounded rect" => Shape.RoundedRect(C, new Vector2(30, 20), 6),
        "capsule" => Shape.Capsule(C - new Vector2(12, 0), C + new Vector2(12, 0), 6),
        "polygon" => Shape.RegularPolygon(C, 14, 6),
        "ring" => Shape.Ring(C, 12, 5),
        "star" => Shape.Star(C, 16, 7, 5),
        "heart" => Shape.Heart(C, 24),
        _ => throw new ArgumentException(name),
    };

    public static TheoryData<string> ShapeNames => new("circle", "ellipse", "rounded rect", "capsule", "polygon", "ring", "star", "heart");

    /// <summary>
    /// Alpha is treated as coverage, so its sum is the painted area in pixels. Positions are
    /// weighted at pixel centres, hence the added 0.5, and partial counts the softened edge pixels.
    /// </summary>
    private static (float sum, Vector2 centroid, int partial) Measure(PixelImage img)
    {
        float sum = 0; var m = Vector2.Zero; int partial = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                float a = img[x, y].A;
                sum += a; m += new Vector2(x + 0.5f, y + 0.5f) * a;
                if (a > 0.05f && a < 0.95f) partial++;
            }
        // The lower limit avoids dividing by zero when nothing was painted.
        return (sum, m / MathF.Max(sum, 1e-6f), partial);
    }

    [Theory, MemberData(nameof(ShapeNames))]
    public void Shapes_have_soft_edges_and_sit_where_asked(string name)
    {
        var p = new Painter(64, 64);
        p.Fill(MakeShape(name), Rgba.White);
        var (sum, centroid, partial) = Measure(p.Image);
        Assert.True(sum > 50, $"{name} painted almost nothing");
        Assert.True(partial >= 12, $"{name}: only {partial} edge pixels are partially covered");
        Assert.Equal(32f, centroid.X, 0.15f);
        // The heart, star and polygon are held only to left-right balance, because their vertical
        // centre of area need not match the point they are placed at.
        if (name is not ("heart" or "star" or "polygon")) Assert.Equal(32f, centroid.Y, 0.15f);
        Assert.Equal(0f, p.Image[0, 0].A);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(12.3f)]
    [InlineData(20f)]
    public void Circle_coverage_adds_up_to_its_area(float r)
    {
        var p = new Painter(64, 64);
        p.Fill(Shape.Circle(C, r), Rgba.White);
        // The tolerance is 1% of the area: a radius of 5 allows 78.5 plus or minus about 0.8.
        Assert.Equal(MathF.PI * r * r, Measure(p.Image).sum, MathF.PI * r * r * 0.01f);
    }

    [Fact]
    public void Outline_is_a_ring_of_the_given_width()
    {
        var p = new Painter(64, 64);
        p.Stroke(Shape.Circle(C, 20), 4, Rgba.White);
        Assert.Equal(0f, p.Image[32, 32].A);
        // A width of 4 around radius 20 covers radii 18 to 22. This pixel's centre is about 19.5
        // from the middle, well inside the band, while the middle itself must stay clear.
        Assert.Equal(1f, p.Image[32, 12].A, 0.01f);
        Assert.Equal(MathF.PI * (22 * 22 - 18 * 18), Measure(p.Image).sum, 5f);
    }

    [Fact]
    public void Linear_and_radial_gradients_reach_their_end_colours()
    {
        var a = Palette.Rose; var b = Palette.Sky;
        var p = new Painter(16, 64);
        // The rectangle is larger than the canvas, so no soft edge mixes into the samples. The
        // gradient runs between the centres of the first and last rows, 0.5 and 63.5, so those
        // rows hold the pure end colours. Row 31 lies at 31/63, just short of half, hence its
        // looser tolerance.
        p.Fill(Shape.RoundedRect(new Vector2(8, 32), new Vector2(40, 100), 0), Paint.Linear(new Vector2(0, 0.5f), new Vector2(0, 63.5f), a, b));
        AssertColour(a, p.Image[5, 0]); AssertColour(b, p.Image[5, 63]);
        AssertColour(Rgba.Lerp(a, b, 0.5f), p.Image[5, 31], 0.02f);

        var q = new Painter(64, 64);
        // The gradient starts at the centre of pixel (32, 32). The corner is about 45 pixels away,
        // far past the radius of 20, so it must hold the end colour.
        q.Fill(Shape.RoundedRect(C, new Vector2(64, 64), 0), Paint.Radial(new Vector2(32.5f, 32.5f), 20, a, b));
        AssertColour(a, q.Image[32, 32]); AssertColour(b, q.Image[0, 0]);

        var g = new Painter(8, 128);
        g.VerticalGradient(Palette.SkyTop, Palette.SkyBottom);
        AssertColour(Palette.SkyTop, g.Image[3, 0], 0.01f); AssertColour(Palette.SkyBottom, g.Image[3, 127], 0.01f);
    }

    /// <summary>
    /// Compares red, green and blue but not alpha. The default tolerance is about one step of an
    /// 8-bit channel.
    /// </summary>
    private static void AssertColour(Rgba expected, Rgba actual, float tol = 0.004f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tol && MathF.Abs(expected.G - actual.G) <= tol && MathF.Abs(expected.B - actual.B) <= tol,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Drop_shadow_darkens_below_the_shape_not_above()
    {
        var p = new Painter(64, 64);
        p.Clear(Rgba.White);
        var s = Shape.Circle(C, 12);
        // The shadow goes first so that the white fill hides the part under the circle and only
        // what sticks out can darken a sample.
        p.Shadow(s, new Vector2(0, 5), 4);
        p.Fill(s, Rgba.White);
        // Both samples are about 14 pixels from the centre, just outside the radius of 12. Moved
        // down by 5, the shadow's circle reaches 17 below the centre but only 7 above it.
        float below = p.Image[32, 32 + 14].R, above = p.Image[32, 32 - 14].R;
        Assert.True(below < 0.95f, $"below the shape is {below}");
        Assert.Equal(1f, above, 0.001f);
    }

    [Fact]
    public void Source_over_composites_straight_alpha()
    {
        var red = new Rgba(1, 0, 0); var blue = new Rgba(0, 0, 1);
        // The backdrop is the first argument and the colour laid over it the second, so opaque red
        // hides blue completely.
        Assert.Equal(red, Painter.Over(blue, red));
        Assert.Equal(blue, Painter.Over(blue, Rgba.Clear));
        var half = Painter.Over(blue, red.WithAlpha(0.5f));
        Assert.Equal(0.5f, half.R, 4); Assert.Equal(0.5f, half.B, 4); Assert.Equal(1f, half.A, 4);
        // Over a clear pixel the colour keeps its own hue, not darkened by the empty background.
        var onClear = Painter.Over(Rgba.Clear, red.WithAlpha(0.3f));
        Assert.Equal(1f, onClear.R, 4); Assert.Equal(0.3f, onClear.A, 4);
    }

    [Fact]
    public void Glossy_blob_is_lit_at_the_top_left()
    {
        var p = new Painter(64, 64);
        p.Blob(Shape.Circle(C, 24), Palette.Sky);
        float Lum(Rgba c) => c.R + c.G + c.B;
        // The two pixels lie on opposite sides of the centre, each about 15 pixels away and inside
        // the radius of 24, so only the lighting should set them apart.
        Assert.True(Lum(p.Image[22, 20]) > Lum(p.Image[42, 44]) + 0.1f);
    }

    [Fact]
    public void Large_paints_are_identical_run_to_run()
    {
        static PixelImage Make()
        {
            var p = new Painter(300, 300);
            p.Background(2);
            p.Blob(Shape.Star(new Vector2(150, 150), 120, 60, 6), Palette.Mint);
            return p.Image;
        }
        // Each call paints from nothing, so a result that depended on thread timing or leftover
        // random state could show up as a difference.
        Assert.Equal(Make().Pixels, Make().Pixels);
    }

    [Fact]
    public void Noise_is_deterministic_in_range_and_tiles_with_a_period()
    {
        for (int i = 0; i < 200; i++)
        {
            float x = i * 0.37f, y = i * 0.21f;
            float v = Noise.Fractal(x, y, 4, 3);
            Assert.InRange(v, 0f, 1f);
            Assert.Equal(v, Noise.Fractal(x, y, 4, 3));
            // The shifts of 8 and -16 are whole multiples of the period. The small tolerance is
            // for the float precision lost in x + 8; the next check gives x and y different
            // periods, 2 and 6.
            Assert.True(MathF.Abs(Noise.Value(x, y, 5, 8) - Noise.Value(x + 8, y - 16, 5, 8)) < 1e-4f);
            Assert.True(MathF.Abs(Noise.Value(x, y, 5, 2, 6) - Noise.Value(x + 2, y + 6, 5, 2, 6)) < 1e-4f);
        }
        Assert.NotEqual(Noise.Value(1.5f, 2.5f, 1), Noise.Value(1.5f, 2.5f, 2));
    }

    public static TheoryData<string> TilingTextures => new("wood", "fabric", "sand", "paper", "marble");

    [Theory, MemberData(nameof(TilingTextures))]
    public void Material_textures_wrap_without_a_seam(string name)
    {
        var img = name switch
        {
            "wood" => Textures.Wood(128), "fabric" => Textures.Fabric(128), "sand" => Textures.Sand(128),
            "paper" => Textures.Paper(128), _ => Textures.Marble(128),
        };
        static float D(Rgba a, Rgba b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        // The step across the wrap should look like the step across the middle, which has the same phase
        // in the weave and is just as arbitrary in the noise.
        float seam = 0, inner = 0; int w = img.Width, m = w / 2;
        for (int y = 0; y < img.Height; y++)
        {
            // The loop variable serves as a row in the first term and as a column in the second,
            // so one pass covers both wraps, but only for a square image.
            seam += D(img[w - 1, y], img[0, y]) + D(img[y, w - 1], img[y, 0]);
            inner += D(img[m - 1, y], img[m, y]) + D(img[y, m - 1], img[y, m]);
        }
        // The added 1 keeps a nearly flat texture, whose inner sum is tiny, from failing over
        // small differences.
        Assert.True(seam <= inner * 2f + 1f, $"{name}: seam {seam} vs inner {inner}");
        Assert.All(img.Pixels, c => Assert.Equal(1f, c.A));
    }

    [Fact]
    public void Atlases_are_transparent_between_blades_and_strands()
    {
        var grass = Textures.GrassBlades(256, 128, 4);
        // Four blades in 256 pixels give columns 64 wide. Pixel (0, 5) is on a column's edge near
        // the top, while (32, 120) is mid-column near the base.
        Assert.Equal(0f, grass[0, 5].A);
        Assert.True(grass[32, 120].A > 0.9f, "a blade stands at the base of its column");
        var fur = Textures.FurStrands(64, 128);
        Assert.Contains(fur.Pixels, c => c.A == 0f);
        Assert.Contains(fur.Pixels, c => c.A > 0.5f);
    }
}
