/*
 * Draws each glyph from vector shapes on a fresh square painter and returns the painter's image.
 * Coordinates are fractions of the side, which V turns into pixels, so the drawings scale with
 * Lato. Nothing is cached: each call paints again, so a caller that reuses a glyph should keep the
 * image. Suono builds its sound waves through Arco, which cuts them out of full rings.
 */
using System.Numerics;
using Calmora.Art;
using Calmora.Platform;

namespace Calmora;

/// <summary>The shell's small white glyphs (menu, sound, vibration, heart, idea), painted once at start-up.</summary>
public static class Glifi
{
    public const int Lato = 96;

    private static Painter Nuovo() => new(Lato, Lato);
    /// <summary>
    /// Fractions to pixels: V(0.5f, 0.25f) is (48, 24) on the 96-pixel side.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x * Lato, y * Lato);
    private static readonly Rgba Bianco = Rgba.White;

    public static PixelImage Menu()
    {
        var p = Nuovo();
        foreach (var (x, y) in new[] { (0.32f, 0.32f), (0.68f, 0.32f), (0.32f, 0.68f), (0.68f, 0.68f) })
            p.Fill(Shape.RoundedRect(V(x, y), new Vector2(Lato * 0.26f), Lato * 0.07f), Bianco);
        return p.Image;
    }

    public static PixelImage Suono()
    {
        var p = Nuovo();
        p.Fill(Shape.Polygon([V(0.16f, 0.40f), V(0.30f, 0.40f), V(0.48f, 0.22f), V(0.48f, 0.78f), V(0.30f, 0.60f), V(0.16f, 0.60f)]), Bianco);
        Arco(p, V(0.50f, 0.5f), Lato * 0.16f, Lato * 0.055f);
        Arco(p, V(0.50f, 0.5f), Lato * 0.30f, Lato * 0.055f);
        return p.Image;
    }

    /// <summary>
    /// Paints the full ring on a scratch painter and blends only the wanted pixels into p, so the
    /// speaker already drawn there is not touched by the rest of the ring.
    /// </summary>
    private static void Arco(Painter p, Vector2 c, float r, float spessore)
    {
        var arco = new Painter(Lato, Lato);
        arco.Fill(Shape.Ring(c, r, spessore), Bianco);
        // Keep only the right-hand part of the ring, as sound waves leaving the speaker.
        for (int y = 0; y < Lato; y++)
            for (int x = 0; x < Lato; x++)
            {
                var px = arco.Image[x, y];
                if (px.A <= 0) continue;
                float dx = x + 0.5f - c.X, dy = y + 0.5f - c.Y;
                float a = MathF.Atan2(MathF.Abs(dy), dx);
                // Fades the arc's ends: the weight is 1 up to 0.83 rad from the rightward axis,
                // 0.5 at 0.89 and 0 from 0.95 (about 54 degrees), alike above and below because of
                // Abs(dy).
                float k = Math.Clamp((0.95f - a) / 0.12f, 0f, 1f);
                if (dx > 0 && k > 0) p.Blend(x, y, px, k);
            }
    }

    public static PixelImage Vibrazione()
    {
        var p = Nuovo();
        var telefono = Shape.RoundedRect(V(0.5f, 0.5f), new Vector2(Lato * 0.30f, Lato * 0.54f), Lato * 0.07f);
        p.Stroke(telefono, Lato * 0.06f, Bianco);
        p.Fill(Shape.Circle(V(0.5f, 0.68f), Lato * 0.03f), Bianco);
        foreach (var lato in new[] { -1f, 1f })
        {
            // The sign mirrors the zigzag: x goes from 0.24 out to 0.16 on the left, and from 0.76
            // out to 0.84 on the right.
            float x0 = 0.5f + lato * 0.26f, x1 = 0.5f + lato * 0.34f;
            p.Fill(Shape.Line(V(x0, 0.36f), V(x1, 0.44f), Lato * 0.045f), Bianco);
            p.Fill(Shape.Line(V(x1, 0.44f), V(x0, 0.52f), Lato * 0.045f), Bianco);
            p.Fill(Shape.Line(V(x0, 0.52f), V(x1, 0.60f), Lato * 0.045f), Bianco);
        }
        return p.Image;
    }

    public static PixelImage Cuore(Rgba colore)
    {
        var p = Nuovo();
        p.Blob(Shape.Heart(V(0.5f, 0.54f), Lato * 0.34f), colore, glossy: true, shadow: false);
        return p.Image;
    }

    public static PixelImage Idea(Rgba colore)
    {
        var p = Nuovo();
        var nuvola = Shape.RoundedRect(V(0.5f, 0.44f), new Vector2(Lato * 0.64f, Lato * 0.46f), Lato * 0.18f);
        // The tail is filled before the body, which has the same colour, so no edge shows where
        // they overlap.
        p.Fill(Shape.Polygon([V(0.34f, 0.6f), V(0.50f, 0.6f), V(0.30f, 0.80f)]), colore);
        p.Fill(nuvola, colore);
        p.RimLight(nuvola, Lato * 0.05f, 0.4f);
        foreach (var x in new[] { 0.36f, 0.5f, 0.64f }) p.Fill(Shape.Circle(V(x, 0.44f), Lato * 0.045f), Rgba.White);
        return p.Image;
    }
}
