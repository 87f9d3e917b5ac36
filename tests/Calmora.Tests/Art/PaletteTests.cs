/*
 * Checks the colour helpers in Palette and the distance-based outlines in Shape. The palette tests
 * run over the accent colours or one sample colour and compare brightness, hue or bytes. The shape
 * tests probe chosen points and read the sign of the distance, which is negative inside and
 * positive outside. The tests share no state, so they can run in any order.
 */
using System.Numerics;
using Calmora.Art;
using Calmora.Platform;

namespace Calmora.Tests.Art;

public class PaletteTests
{
    /// <summary>
    /// The weights add up to 1, so white measures 1 and black 0; alpha plays no part.
    /// </summary>
    private static float Lum(Rgba c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Shade_darkens_and_tint_lightens_keeping_alpha(float amount)
    {
        // An alpha of 0.7 exposes a helper that resets it to 1, which opaque accents would hide.
        foreach (var c in Palette.Accents.Select(a => a.WithAlpha(0.7f)))
        {
            Assert.True(Lum(Palette.Shade(c, amount)) < Lum(c));
            Assert.True(Lum(Palette.Tint(c, amount)) > Lum(c));
            Assert.Equal(0.7f, Palette.Shade(c, amount).A);
            Assert.Equal(0.7f, Palette.Tint(c, amount).A);
        }
        Assert.Equal(Rgba.White, Palette.Tint(Palette.Rose, 1f));
    }

    [Fact]
    public void Hue_shift_turns_hue_and_keeps_the_rest()
    {
        var c = Palette.Sky;
        c.ToHsv(out float h, out float s, out float v);
        Palette.HueShift(c, 0.25f).ToHsv(out float h2, out float s2, out float v2);
        // The expected hue wraps at 1, so a start of 0.9 would give 0.15.
        Assert.Equal((h + 0.25f) % 1f, h2, 3); Assert.Equal(s, s2, 3); Assert.Equal(v, v2, 3);
        var full = Palette.HueShift(c, 1f);
        Assert.Equal(c.R, full.R, 3); Assert.Equal(c.G, full.G, 3); Assert.Equal(c.B, full.B, 3);
    }

    [Theory]
    [InlineData("#F4A7B9", 0xF4, 0xA7, 0xB9, 255)]
    [InlineData("A8E0C880", 0xA8, 0xE0, 0xC8, 0x80)]
    public void Hex_parses_with_and_without_alpha(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(Rgba.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), Palette.Hex(hex));
    }

    [Fact]
    public void Pastels_are_soft_light_and_the_shadow_is_translucent()
    {
        foreach (var c in Palette.Accents)
        {
            c.ToHsv(out _, out float s, out float v);
            Assert.InRange(s, 0.15f, 0.6f);
            Assert.InRange(v, 0.7f, 1f);
        }
        Assert.InRange(Palette.Shadow.A, 0.1f, 0.5f);
    }
}

public class ShapeOpsTests
{
    [Fact]
    public void Union_subtract_and_grow_combine_distances()
    {
        var a = Shape.Circle(new Vector2(0, 0), 10); var b = Shape.Circle(new Vector2(15, 0), 10);
        Assert.True(a.Union(b).Distance(new Vector2(20, 0)) < 0);
        // The circles overlap from x = 5 to x = 10, so x = 8 is cut away while x = -8 survives.
        Assert.True(a.Subtract(b).Distance(new Vector2(8, 0)) > 0);
        Assert.True(a.Subtract(b).Distance(new Vector2(-8, 0)) < 0);
        Assert.True(a.Intersect(b).Distance(new Vector2(7.5f, 0)) < 0);
        // Growing adds 5 to the radius of 10, so a point 12 from the centre gives 12 - 15 = -3.
        Assert.Equal(-3f, a.Grow(5).Distance(new Vector2(12, 0)), 3);
        Assert.True(a.SmoothUnion(b, 4).Distance(new Vector2(7.5f, 8.5f)) < a.Union(b).Distance(new Vector2(7.5f, 8.5f)));
    }

    [Fact]
    public void Rotated_and_moved_shapes_keep_their_size()
    {
        var r = Shape.RoundedRect(Vector2.Zero, new Vector2(20, 6), 1);
        var turned = r.Rotate(MathF.PI / 2, Vector2.Zero);
        // After the quarter turn the half sizes are 3 across and 10 up, which puts (0, 9) inside
        // and (9, 0) outside.
        Assert.True(turned.Distance(new Vector2(0, 9)) < 0);
        Assert.True(turned.Distance(new Vector2(9, 0)) > 0);
        Assert.InRange(turned.Size.Y, 19.9f, 20.1f);
        var moved = r.Translate(new Vector2(100, 0));
        Assert.Equal(r.Distance(new Vector2(3, 2)), moved.Distance(new Vector2(103, 2)), 4);
    }
}
