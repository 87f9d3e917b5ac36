using System.Numerics;
using Calmora.Art;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// The soap-bubbles toy's template: a dozen bubbles of mixed sizes rising slowly through a soft lilac
/// sky with a few out-of-focus glows, all sharing one dissolving material.
/// </summary>
public static class BolleScena
{
    public const int Numero = 12;
    /// <summary>The bubble's disc in its picture, as a fraction of the picture's side.</summary>
    public const float RaggioImmagine = 0.47f;
    /// <summary>
    /// The bubble's quad is this many units across in its own space (and scaled down to size), so the
    /// material's dissolve noise, which runs on object-space positions, breaks it into many small flecks.
    /// </summary>
    public const float LatoModello = 2.5f;

    // Painted once per process, both pictures side by side; each toy instance only wraps them in textures.
    private static readonly Lazy<(PixelImage bolla, PixelImage sfondo)> arte = new(() =>
    {
        var bolla = Task.Run(() => Textures.SoapBubble(192));
        var sfondo = Sfondo();
        return (bolla.Result, sfondo);
    });

    public static GameObject Crea(Engine engine)
    {
        var (immagine, sfondo) = arte.Value;
        var rnd = engine.Random;
        var root = engine.CreateObject("Bolle");

        var camObj = root.CreateChild("Camera", new Vector3(0, 0, -10));
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 5f;
            c.Clear = CameraClear.Gradient;
            c.BackgroundTop = Palette.LilacTop;
            c.BackgroundColor = Rgba.FromHex(0xE6F3F6);
        });

        // The bubbles come back anywhere across x in [-2.5, 2.5]: keep that band in view on a narrow window.
        camObj.AddComponent<InquadraturaMinima>(q => { q.telecamera = cam; q.mezzaAltezza = 5f; q.mezzaLarghezza = 2.8f; });

        root.CreateChild("Sfondo", new Vector3(0, 0, 5)).AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Sprite.FromImage(sfondo);
            r.Size = new Vector2(6f, 10.4f);
            r.SortingLayer = "Background";
        });

        var materiale = new Material(ShaderKind.Dissolve, Rgba.White)
        {
            Name = "bolla di sapone",
            Transparent = true,
            MainTexture = Texture2D.FromImage(immagine),
        };
        materiale.SetColor("_EdgeColor", new Rgba(1f, 0.97f, 1f, 0.9f));
        materiale.SetFloat("_EdgeWidth", 0.12f);
        materiale.SetColor("_RimColor", new Rgba(1, 1, 1, 0));
        materiale.SetFloat("_Gloss", 0f);
        var quad = new Mesh(Meshes.Quad(LatoModello, LatoModello), "bolla");
        var clips = engine.Sounds.Variants("bubble");

        var schizzi = root.CreateChild("Schizzi").AddComponent<ParticleEmitter>(e =>
        {
            e.Emitting = false;
            e.MaxParticles = 240;
            e.Lifetime = new Vector2(0.35f, 0.7f);
            e.StartSpeed = new Vector2(0.6f, 2.2f);
            e.StartSize = new Vector2(0.07f, 0.15f);
            e.EndSizeFactor = 0.4f;
            e.StartColor = Palette.Tint(Palette.Aqua, 0.35f).WithAlpha(0.9f);
            e.StartColorAlt = Palette.Tint(Palette.Rose, 0.3f).WithAlpha(0.9f);
            e.Direction = Vector3.UnitY;
            e.SpreadAngle = 180f;
            e.Gravity = new Vector3(0, -3.5f, 0);
            e.Drag = 2.5f;
            e.SortingOrder = 5;
        });
        var contenitore = root.AddComponent<Bolle>(b => b.materialeBolle = materiale);
        var bolle = new GameObject[Numero];
        for (int i = 0; i < Numero; i++)
        {
            // Sizes from small to large; the big ones rise a little slower, as if heavier with air.
            float lato = 0.75f + 0.85f * (i % 4) / 3f + rnd.Range(-0.08f, 0.08f);
            var pos = new Vector3(rnd.Range(-2.5f, 2.5f), -5.2f + 10.4f * (i + rnd.Range(0.1f, 0.9f)) / Numero, i * 0.05f);
            var go = root.CreateChild("Bolla " + i, pos);
            go.Transform.LocalScale = new Vector3(lato / LatoModello);
            go.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = quad;
                r.Material = materiale;
                r.CastShadow = false;
            });
            go.AddComponent<CircleCollider2D>(c => c.Radius = RaggioImmagine * LatoModello);
            go.AddComponent<Bolla>(b =>
            {
                b.velocitaAnimazione = rnd.Range(1.6f, 2.8f);
                b.tempoAnimazione = 1.0f;
                b.suoni = clips;
                b.schizzi = schizzi;
            });
            go.AddComponent<BollaDeriva>(d =>
            {
                d.velocitaSalita = rnd.Range(0.45f, 0.8f) / MathF.Sqrt(lato);
                d.ampiezzaOndeggio = rnd.Range(0.15f, 0.35f);
                d.velocitaOndeggio = rnd.Range(0.6f, 1.2f);
                d.fase = rnd.Range(0f, MathF.Tau);
                d.limiteAlto = 5f + lato * 0.6f;
                d.rientroY = -6f;
            });
            bolle[i] = go;
        }
        contenitore.bolle = bolle;
        root.AddComponent<SetMaxSuoniContemporanei>(s => s.maxSuoniContemporanei = 7);
        return root;
    }

    /// <summary>Soft out-of-focus glows over a transparent backdrop: the camera's gradient shows through.</summary>
    private static PixelImage Sfondo()
    {
        const int w = 270, h = 468;
        var p = new Painter(w, h);
        var rng = new Random(17);
        Rgba[] colori = [Palette.Rose, Palette.Aqua, Palette.Lavender, Palette.Butter, Palette.Sky, Palette.Mint];
        for (int k = 0; k < 14; k++)
        {
            var c = new Vector2((float)rng.NextDouble() * w, (float)rng.NextDouble() * h);
            float r = 14f + (float)rng.NextDouble() * 38f;
            var col = Palette.Tint(colori[k % colori.Length], 0.35f).WithAlpha(0.12f + (float)rng.NextDouble() * 0.1f);
            p.ForEach(c - new Vector2(r + 2), c + new Vector2(r + 2), (q, _) =>
            {
                float d = Vector2.Distance(q, c) / r;
                if (d >= 1f) return null;
                float a = 1f - Painter.SmoothStep(0.55f, 1f, d);
                return col.WithAlpha(col.A * a);
            });
        }
        return p.Image;
    }
}
