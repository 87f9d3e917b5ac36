using System.Numerics;
using Calmora.Art;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// The bubble-wrap toy's template: a clear plastic sheet of 11 staggered rows (6 bubbles, then 5) on a
/// sky-to-rose gradient, the count of popped bubbles above it, a camera, and the bubble model every cell is
/// copied from.
/// </summary>
public static class BubbleWrap
{
    public const int Righe = 11;
    public const int Colonne = 6;
    public const float DistanzaX = 0.8f;
    /// <summary>Rows step down by the height of a staggered (hexagonal) row.</summary>
    public const float DistanzaY = -0.69f;
    public const float MarginTop = 3.2f;
    public const float MarginLeft = -DistanzaX * (Colonne - 1) / 2f;
    /// <summary>Drawn size of a cell picture; the dome inside it is 0.84 of that.</summary>
    public const float LatoCella = 0.9f;
    public const float RaggioTocco = 0.38f;

    private static readonly Rgba[] TintiSane = [Rgba.FromHex(0xDCEFF7), Rgba.FromHex(0xE0F3F1), Rgba.FromHex(0xE4EBF8)];

    /// <summary>Side of one cell picture in pixels.</summary>
    private const int LatoPixel = 96;

    // Painted once per process: the pictures never change, each toy instance only wraps them in textures.
    // The cells go into one sheet: intact ones on the top row, burst ones below, one column per tint.
    private static readonly Lazy<(PixelImage celle, PixelImage foglio)> arte = new(() =>
    {
        int n = TintiSane.Length;
        var sane = new PixelImage[n];
        var rotte = new PixelImage[n];
        PixelImage? foglio = null;
        // Each picture is its own seeded job, so painting them side by side gives the same pixels.
        Parallel.For(0, 2 * n + 1, k =>
        {
            if (k < n) sane[k] = CellaSana(k);
            else if (k < 2 * n) rotte[k - n] = CellaRotta(k - n);
            else foglio = Foglio();
        });
        var celle = new PixelImage(n * LatoPixel, 2 * LatoPixel);
        for (int k = 0; k < n; k++)
        {
            Copia(sane[k], celle, k * LatoPixel, 0);
            Copia(rotte[k], celle, k * LatoPixel, LatoPixel);
        }
        return (celle, foglio!);
    });

    public static GameObject Crea(Engine engine)
    {
        var (celle, foglio) = arte.Value;
        // Every cell picture sits in one texture, so the sheet draws (and uploads) the same single texture
        // whichever pictures the bubbles happen to draw.
        var atlante = Texture2D.FromImage(celle);
        atlante.Name = "bubble wrap cells";
        var sane = new Sprite[TintiSane.Length];
        var rotte = new Sprite[TintiSane.Length];
        for (int i = 0; i < TintiSane.Length; i++)
        {
            sane[i] = new Sprite(atlante, new Rect(i * LatoPixel, 0, LatoPixel, LatoPixel)) { Name = $"bolla sana {i}" };
            rotte[i] = new Sprite(atlante, new Rect(i * LatoPixel, LatoPixel, LatoPixel, LatoPixel)) { Name = $"bolla rotta {i}" };
        }
        var root = engine.CreateObject("BubbleWrap");

        var camObj = root.CreateChild("Camera", new Vector3(0, 0, -10));
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 5f;
            c.Clear = CameraClear.Gradient;
            c.BackgroundTop = Rgba.FromHex(0xCFE6F7);
            c.BackgroundColor = Rgba.FromHex(0xF7DDE6);
        });

        // The sheet behind the bubbles, sized to the layout with a margin all round.
        float larghezza = DistanzaX * (Colonne - 1) + LatoCella + 0.35f;
        float alto = MarginTop + RaggioTocco + 0.3f, basso = MarginTop + DistanzaY * (Righe - 1) - RaggioTocco - 0.3f;
        var sheet = root.CreateChild("Foglio", new Vector3(0, (alto + basso) / 2f, 0.5f));
        sheet.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Sprite.FromImage(foglio);
            // The picture carries a shadow margin around the plastic itself.
            r.Size = new Vector2(larghezza, alto - basso) * MargineFoglio;
            r.SortingOrder = 0;
        });

        var scritta = root.CreateChild("Contatore", new Vector3(0, 4.15f, 0));
        var testo = scritta.AddComponent<TextMesh>(t =>
        {
            t.Text = "0";
            t.FontSize = 0.75f;
            t.Color = Palette.SoftInk;
            t.Alignment = TextAlignment.Center;
            t.SortingOrder = 3;
        });

        var gestoreObj = root.CreateChild("Bolle");
        var gestore = gestoreObj.AddComponent<GestoreBubbleWrap>(g =>
        {
            g.xRighe = Righe;
            g.yColonne = Colonne;
            g.tempoRigenerazione = 1.6f;
            g.marginTop = MarginTop;
            g.marginLeft = MarginLeft;
            g.distanzaX = DistanzaX;
            g.distanzaY = DistanzaY;
            g.spriteBolleSane = sane;
            g.spriteBolleRotte = rotte;
            g.scrittaBolle = testo;
            g.suoniBolla = engine.Sounds.Variants("pop");
            g.suonoApplauso = engine.Sounds["applause"];
        });

        // The model waits switched off under its own holder; the manager copies it for every cell.
        var modelli = root.CreateChild("Modelli");
        modelli.SetActive(false);
        var modello = modelli.CreateChild("Bolla");
        var visuale = modello.CreateChild("Visuale");
        var sr = visuale.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = null;
            r.Size = new Vector2(LatoCella);
            r.SortingOrder = 1;
        });
        var area = modello.AddComponent<CircleCollider2D>(c => c.Radius = RaggioTocco);
        modello.AddComponent<BollaImballaggio>(b =>
        {
            b.gestoreBolle = gestore;
            b.spriteRenderer = sr;
            b.coll = area;
            b.teleCamera = cam;
        });
        gestore.modelloBolla = modello;

        // A narrow window zooms out rather than cutting off the sides of the sheet.
        camObj.AddComponent<InquadraturaMinima>(q => { q.telecamera = cam; q.mezzaAltezza = 5f; q.mezzaLarghezza = larghezza / 2f + 0.2f; });

        // A drag across a row pops several bubbles within a few frames: let every snap be heard.
        root.AddComponent<SetMaxSuoniContemporanei>(s => s.maxSuoniContemporanei = 7);
        return root;
    }

    // ---------------------------------------------------------------- pictures

    /// <summary>The sheet picture is this much larger than the plastic, for its soft shadow.</summary>
    private const float MargineFoglio = 1.06f;

    private static void Copia(PixelImage da, PixelImage a, int x0, int y0)
    {
        for (int y = 0; y < da.Height; y++)
            Array.Copy(da.Pixels, y * da.Width, a.Pixels, (y0 + y) * a.Width + x0, da.Width);
    }

    private static PixelImage CellaSana(int variante)
    {
        const int n = LatoPixel;
        var img = Textures.BubbleWrapCell(n, popped: false, tint: TintiSane[variante]);
        var p = new Painter(img);
        var c = p.Center; float r = n * 0.42f;
        var dome = Shape.Circle(c, r);
        // A second, softer reflection low on the right, placed a little differently on each variant.
        var rng = new Random(31 + variante);
        var spot = c + new Vector2(r * (0.28f + (float)rng.NextDouble() * 0.14f), r * (0.3f + (float)rng.NextDouble() * 0.12f));
        p.Highlight(dome, Shape.Ellipse(spot, new Vector2(r * 0.16f, r * 0.07f)).Rotate(-0.7f, spot), new Rgba(1, 1, 1, 0.28f), r * 0.08f);
        return img;
    }

    private static PixelImage CellaRotta(int variante)
    {
        const int n = LatoPixel;
        var img = Textures.BubbleWrapCell(n, popped: true, tint: TintiSane[variante]);
        var p = new Painter(img);
        var c = p.Center; float r = n * 0.42f;
        var dome = Shape.Circle(c, r);
        var rng = new Random(57 + variante * 13);
        float Casuale(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        // Extra creases: the plastic folds from near the middle towards the rim, in a different star each time.
        for (int k = 0; k < 6; k++)
        {
            float ang = Casuale(0, MathF.Tau);
            var da = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r * Casuale(0.05f, 0.3f);
            float ang2 = ang + Casuale(-0.5f, 0.5f);
            var a = c + new Vector2(MathF.Cos(ang2), MathF.Sin(ang2)) * r * Casuale(0.6f, 0.92f);
            p.Fill(Shape.Line(da, a, Casuale(0.8f, 1.4f)).Intersect(dome), new Rgba(1, 1, 1, Casuale(0.35f, 0.55f)));
            p.Fill(Shape.Line(da + new Vector2(1f, 1f), a + new Vector2(1f, 1f), 0.9f).Intersect(dome), Palette.Shadow.WithAlpha(0.2f));
        }
        // The flattened film sags inside its seal: a soft shade just within the rim.
        p.Rim(dome, r * 0.22f, Palette.Shadow.WithAlpha(0.16f), new Vector2(-0.6f, -1f));
        p.Stroke(dome, 1.2f, Palette.Shadow.WithAlpha(0.14f));
        // The torn seam where the air came out.
        var s0 = c + new Vector2(Casuale(-0.2f, 0.2f), Casuale(-0.2f, 0.2f)) * r;
        p.Fill(Shape.Line(s0 - new Vector2(r * 0.18f, -r * 0.05f), s0 + new Vector2(r * 0.18f, -r * 0.05f), 1.5f), Palette.Shadow.WithAlpha(0.22f));
        return img;
    }

    private static PixelImage Foglio()
    {
        const int w = 200, h = 306;
        var p = new Painter(w, h);
        var c = p.Center;
        var size = new Vector2(w, h) / MargineFoglio;
        var plastica = Shape.RoundedRect(c, size, 8f);
        p.Shadow(plastica, new Vector2(0, 4), 7f, Palette.Shadow.WithAlpha(0.2f));
        p.Fill(plastica, Paint.Linear(new Vector2(c.X, c.Y - size.Y / 2), new Vector2(c.X, c.Y + size.Y / 2),
            Rgba.FromHex(0xF6FBFD, 0.62f), Rgba.FromHex(0xE8F1F7, 0.62f)));
        p.Sheen(plastica, 0.3f, 0.22f, 0.22f);
        p.Sheen(plastica, 0.72f, 0.1f, 0.14f);
        p.Stroke(plastica, 1.5f, new Rgba(1, 1, 1, 0.7f));
        p.RimLight(plastica, 5f, 0.35f);
        return p.Image;
    }
}
