// The zipper's template: a fabric pouch front split by a chunky metal zip, seen straight on through an
// orthographic camera over a calm gradient. World units: the view is 12.8 tall and 7.2 wide.
using System.Numerics;
using Calmora.Art;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Builds the zipper as one tree of objects under a root, from camera and pouch to slider, pull
/// tab, counter and speakers. Crea makes the shared materials and meshes first, then calls Fila
/// once per side with lato −1 or +1, adds the slider and tab, and last hands the pieces to a Zipper
/// component and binds the tab's touch events to it. Fila gathers rest positions and weights from
/// Meta, OmbraMeta and Orlo; ZipperFila.Posa later moves vertices and instances away from those
/// rest values. The remaining helpers shape single meshes or the lining's picture. The camera
/// stands at z −20, so a smaller z is nearer the viewer throughout.
/// </summary>
public static class ZipperScena
{
    /// <summary>Layer of the pull tab's collider, the only thing the tab's finger ray looks for.</summary>
    public const int LayerLinguetta = 9;

    // Shape of the zip, in the container's frame.
    private const float MezzaLarghezza = 2.75f, Alto = 4.75f, Basso = -5.05f, Raggio = 0.45f;
    /// <summary>
    /// The two halves meet at x = 0. Nastro is the width of the darker tape beside the teeth, and
    /// also places the tape's seam and the start of the hem's seam.
    /// </summary>
    private const float BordoInterno = 0f, Nastro = 0.52f;
    /// <summary>
    /// The pitch sets the spacing within a row, the half-pitch shift between the rows and the noise
    /// threshold given to Zipper, so changing it moves all three.
    /// </summary>
    private const float PassoDenti = 0.26f, PrimoDente = 4.2f, UltimoDente = -4.5f;
    /// <summary>
    /// The closed and open heights go both to the rows, which map clip fractions to heights with
    /// them, and to the marker objects given to Zipper. Take both from here, or the teeth would
    /// part at a different height from the slider.
    /// </summary>
    private const float YChiuso = 3.95f, YAperto = -3.9f, YLimite = -3.6f;
    /// <summary>
    /// PerniY is the tab's pivot height above the slider's centre; the length places FineCatena
    /// along the tab's forward axis.
    /// </summary>
    private const float PerniY = 0.12f, LunghezzaLinguetta = 1.2f;

    /// <summary>
    /// The first colour is also the fabric material's starting colour, so the list must not be
    /// empty.
    /// </summary>
    private static readonly Rgba[] Colori =
    [
        Rgba.FromHex(0xF2A0B4), Rgba.FromHex(0x93C2EC), Rgba.FromHex(0x9CD9BE), Rgba.FromHex(0xC3A8EA),
        Rgba.FromHex(0xF8BB94), Rgba.FromHex(0xF3D789), Rgba.FromHex(0xADCB97), Rgba.FromHex(0xA4ACEC),
        Rgba.FromHex(0xF29C86), Rgba.FromHex(0x90D6DB),
    ];

    /// <summary>
    /// Returns the finished root. The engine's sounds are looked up here by name, so "zipper.tooth"
    /// and "zipper.finish" have to be registered before the call.
    /// </summary>
    public static GameObject Crea(Engine engine)
    {
        var root = engine.CreateObject("ZIPPER");

        var camGo = root.CreateChild("Main Camera", new Vector3(0, 0, -20));
        camGo.Tag = Camera.MainCameraTag;
        camGo.AddComponent<Camera>(c =>
        {
            // The orthographic size is half the view's height: 6.4 gives the 12.8 units the layout
            // is measured in.
            c.Orthographic = true; c.OrthographicSize = 6.4f; c.NearClip = 0.1f; c.FarClip = 60f;
            c.Clear = CameraClear.Gradient;
            c.BackgroundTop = Rgba.FromHex(0xDCE3F7); c.BackgroundColor = Rgba.FromHex(0xFAEDEE);
        });

        var trama = Textures.Fabric(256, Rgba.White, 8, 21);
        // A light weave: the threads show, the colour stays clear.
        for (int i = 0; i < trama.Pixels.Length; i++)
        {
            // Squeezes each channel from 0–1 into 0.3–1, so a black thread becomes 0.3, a mid grey
            // of 0.5 becomes 0.65 and white stays 1.
            var c = trama.Pixels[i];
            trama.Pixels[i] = new Rgba(0.3f + 0.7f * c.R, 0.3f + 0.7f * c.G, 0.3f + 0.7f * c.B, 1);
        }
        var fabric = Texture2D.FromImage(trama, TextureFilter.Bilinear, TextureWrap.Repeat);
        // Both fabric halves and the tab's enamel inset share this one material, which Zipper also
        // receives, so a colour set on it shows on all of them together.
        var materiale = new Material(ShaderKind.SoftLit, Colori[0]) { Name = "Zipper fabric", MainTexture = fabric };
        materiale.SetFloat("_Gloss", 0.05f);
        var metallo = new Material(ShaderKind.Matcap, Rgba.White) { Name = "Zipper metal" };
        metallo.SetTexture("_MatCap", Texture2D.FromImage(Textures.Matcap(128, Rgba.FromHex(0xD9DDE6), 0.85f)));
        var metalloScuro = new Material(ShaderKind.Matcap, Rgba.FromHex(0x9BA2B0)) { Name = "Zipper metal dark" };
        // Takes the same matcap texture as the bright metal, so this has to come after that
        // texture is set; only the tint differs.
        metalloScuro.SetTexture("_MatCap", metallo.GetTexture("_MatCap"));
        var ombra = new Material(ShaderKind.Unlit, Rgba.FromHex(0x3A3560, 0.42f)) { Name = "Zipper shadow", Transparent = true };
        var morbida = Texture2D.FromImage(Textures.ContactShadow(64));
        var ombraMorbida = new Material(ShaderKind.Unlit, new Rgba(1, 1, 1, 0.75f)) { Name = "Zipper soft shadow", Transparent = true, MainTexture = morbida };
        var filo = new Material(ShaderKind.Unlit, new Rgba(1, 1, 1, 0.62f)) { Name = "Zipper stitch", Transparent = true };
        var spriteOmbra = Sprite.FromImage(Textures.ContactShadow(128), 128);

        var container = root.CreateChild("Container");

        // The inside of the pouch, seen where the zip is open: a cream lining with little dots.
        var fodera = container.CreateChild("Fodera", new Vector3(0, 0, 0.2f));
        var materialeFodera = new Material(ShaderKind.SoftLit, Rgba.White) { Name = "Zipper lining", MainTexture = Texture2D.FromImage(Pois(), TextureFilter.Bilinear, TextureWrap.Repeat) };
        materialeFodera.SetFloat("_Gloss", 0.02f);
        fodera.AddComponent<MeshRenderer>(r => { r.Mesh = new Mesh(Fodera(), "zipper lining"); r.Material = materialeFodera; r.CastShadow = false; });

        // These three meshes serve both rows. Pieces differ by their instance matrices, which is
        // how the same tooth also becomes a top stop or the bottom box.
        var dente = new Mesh(Meshes.RoundedBox(new Vector3(0.34f, 0.15f, 0.09f), 0.045f, 1), "zipper tooth");
        var ombraDente = new Mesh(Meshes.Quad(0.5f, 0.26f), "zipper tooth shadow");
        var punto = new Mesh(Meshes.Quad(0.03f, 0.11f), "zipper stitch");
        var fila1 = Fila(container, "Fila sinistra", -1f, materiale, metallo, ombra, ombraMorbida, filo, dente, ombraDente, punto);
        var fila2 = Fila(container, "Fila destra", 1f, materiale, metallo, ombra, ombraMorbida, filo, dente, ombraDente, punto);

        // Empty objects that mark the slider's closed height, open height and lower limit as
        // transforms for Zipper to read.
        var chiuso = container.CreateChild("PirulinoChiuso", new Vector3(0, YChiuso, 0));
        var aperto = container.CreateChild("PirulinoAperto", new Vector3(0, YAperto, 0));
        var limite = container.CreateChild("LimiteGiu", new Vector3(0, YLimite, 0));

        // The slider: a tapered metal body with the little bridge the tab hangs from.
        var pirulino = container.CreateChild("Pirulino", new Vector3(0, YChiuso, 0));
        var corpo = pirulino.CreateChild("Corpo", new Vector3(0, 0, -0.16f));
        corpo.AddComponent<MeshRenderer>(r => { r.Mesh = new Mesh(CorpoCursore(), "zipper slider"); r.Material = metallo; });
        var ponte = pirulino.CreateChild("Ponte", new Vector3(0, PerniY + 0.02f, -0.3f));
        ponte.AddComponent<MeshRenderer>(r => { r.Mesh = new Mesh(Meshes.RoundedBox(new Vector3(0.3f, 0.34f, 0.1f), 0.05f, 2), "zipper bridge"); r.Material = metallo; });
        var ombraCursore = pirulino.CreateChild("Ombra", new Vector3(0.1f, -0.14f, -0.11f));
        ombraCursore.AddComponent<SpriteRenderer>(s => { s.Sprite = spriteOmbra; s.Size = new Vector2(1.3f, 1.45f); s.Color = new Rgba(1, 1, 1, 0.85f); });
        // Two markers 0.4 above and below the tab's pivot, at 0.52 and −0.28 in the slider's
        // frame.
        var su = pirulino.CreateChild("CatenaSu", new Vector3(0, PerniY + 0.4f, 0));
        var giu = pirulino.CreateChild("CatenaGiu", new Vector3(0, PerniY - 0.4f, 0));

        // The pull tab: pivots at the bridge; its forward axis points along the tab, towards its end.
        var catena = pirulino.CreateChild("Catena", new Vector3(0, PerniY, -0.36f));
        catena.Transform.Rotation = Zipper.RotazioneAppesa;
        // The collider on this object is found through this layer, so it must stay the same layer
        // as in the Touchable's mask below.
        catena.Layer = LayerLinguetta;
        // At z = 1.2 in the tab's own frame, so it swings round the pivot with the tab and marks
        // its far end.
        var fine = catena.CreateChild("FineCatena", new Vector3(0, 0, LunghezzaLinguetta));
        // Drawn as it looks hanging straight down, so the pivot's turn is all that moves it.
        var aspetto = catena.CreateChild("Linguetta");
        // Parent turn times its inverse is no turn at all, so in the hanging pose the mesh shows
        // exactly as modelled, pointing down −y. Any other pivot rotation turns it by the
        // difference from hanging.
        aspetto.Transform.LocalRotation = Quaternion.Inverse(Zipper.RotazioneAppesa);
        aspetto.AddComponent<MeshRenderer>(r => { r.Mesh = new Mesh(Linguetta(), "zipper pull tab"); r.Material = metallo; });
        var foro = aspetto.CreateChild("Foro", new Vector3(0, 0.02f, -0.04f));
        foro.AddComponent<MeshRenderer>(r => { r.Mesh = new Mesh(Meshes.Extrude(Meshes.RoundedRectOutline(new Vector2(0.16f, 0.2f), 0.08f, 4), 0.01f), "zipper tab hole"); r.Material = metalloScuro; });
        // An enamel inset in the fabric's own colour.
        var smalto = aspetto.CreateChild("Smalto", new Vector3(0, -0.86f, -0.045f));
        smalto.AddComponent<MeshRenderer>(r => { r.Mesh = new Mesh(Smalto(), "zipper tab inset"); r.Material = materiale; });
        var ombraLinguetta = aspetto.CreateChild("Ombra", new Vector3(0.1f, -0.64f, 0.22f));
        ombraLinguetta.AddComponent<SpriteRenderer>(s => { s.Sprite = spriteOmbra; s.Size = new Vector2(0.95f, 2.0f); s.Color = new Rgba(1, 1, 1, 0.8f); });
        // Larger than the tab, so a quick pull does not slip off it.
        catena.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.3f, 0.3f, 2.7f); b.Center = new Vector3(0, 0, 0.85f); });
        var touch = catena.AddComponent<Touchable>(t =>
        {
            // The mask holds one bit per layer, so layer 9 is bit 9 and not the number 9.
            t.layerMask = 1 << LayerLinguetta;
            t.sogliaDistanzaDrag = 0.003f;
        });

        // The counter of zips: a small badge above the zip.
        var punti = root.CreateChild("Punti", new Vector3(0, 5.6f, -0.5f));
        var scritta = punti.AddComponent<TextMesh>(t => { t.Text = "0"; t.FontSize = 0.62f; t.Color = Rgba.FromHex(0x6A5E80); });
        // The larger z puts the disc behind the number, which would otherwise be covered.
        var badge = punti.CreateChild("Badge", new Vector3(0, 0.02f, 0.05f));
        badge.AddComponent<SpriteRenderer>(s => { s.Sprite = Sprite.FromImage(Textures.Disc(96, Rgba.White), 96); s.Size = new Vector2(0.95f); s.Color = new Rgba(1, 1, 1, 0.72f); });

        var voce = root.CreateChild("Altoparlante").AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false; a.Clip = engine.Sounds["zipper.tooth"]; a.Volume = 0.75f;
        });
        var voce2 = root.CreateChild("Altoparlante2").AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false; a.Clip = engine.Sounds["zipper.finish"]; a.Volume = 0.9f;
        });

        var zip = root.AddComponent<Zipper>(z =>
        {
            z.colori = Colori;
            z.materiale = materiale;
            z.container = container.Transform;
            // These are the Animation components returned by Fila. Playing or sampling their clip
            // is what calls ZipperFila.Posa on each row.
            z.myAnimation = fila1;
            z.myAnimation2 = fila2;
            z.pirulinoChiuso = chiuso.Transform;
            z.pirulinoAperto = aperto.Transform;
            z.pirulino = pirulino.Transform;
            z.catena = catena.Transform;
            z.catenaSu = su.Transform;
            z.catenaGiu = giu.Transform;
            z.fineCatena = fine.Transform;
            z.velocitaGravita = 6f;
            z.limiteGiu = limite.Transform;
            z.altoparlante = voce;
            z.altoparlante2 = voce2;
            z.sogliaRumore = PassoDenti;
            z.scrittaPunti = scritta;
        });
        // Bound last because the handlers belong to the Zipper component, which is created after
        // the Touchable.
        touch.eventiTocco.onPress.Bind(zip.ToccaPull);
        touch.eventiTocco.onDrag.Bind(zip.MuoviPull);
        touch.eventiTocco.onRelease.Bind(zip.LasciaPull);
        return root;
    }

    // ---------------------------------------------------------------- one side

    private static Animation Fila(GameObject container, string nome, float lato, Material stoffa, Material metallo, Material ombra,
        Material ombraMorbida, Material filo, Mesh dente, Mesh ombraDente, Mesh punto)
    {
        // Makes one side and returns the Animation that poses it. Both sides use the same
        // positive-x layout, mirrored by multiplying x with lato.
        var go = container.CreateChild(nome);
        var fila = go.AddComponent<ZipperFila>(f =>
        {
            f.lato = lato; f.yChiuso = YChiuso; f.yAperto = YAperto;
        });

        var meta = go.CreateChild("Stoffa");
        // The arrays run parallel to the mesh's vertices. Posa computes rest plus offset for each
        // index, so opening and closing repeatedly does not build up drift, but reordering
        // vertices in just one of them would tear the cloth.
        var (meshMeta, riposo, pesi, colori) = Meta(lato);
        meta.AddComponent<MeshRenderer>(r => { r.Mesh = meshMeta; r.Material = stoffa; });
        // With 0.22, a fully followed vertex at nearly full opening darkens to about 0.78 of its
        // rest colour.
        fila.stoffe.Add(new StoffaDeformabile { renderer = meta.GetComponent<MeshRenderer>(), riposo = riposo, peso = pesi, coloreRiposo = colori, ombraApertura = 0.22f });

        // At z 0.1 the shadow lies between the cloth at 0 and the lining at 0.2. Posa reads vertex
        // heights in the mesh's own frame, so the shadow opens with the same profile as its cloth,
        // merely shifted.
        var ombraGo = go.CreateChild("Ombra stoffa", new Vector3(0.1f, -0.2f, 0.1f));
        var (meshOmbra, riposoO, pesiO) = OmbraMeta(lato);
        ombraGo.AddComponent<MeshRenderer>(r => { r.Mesh = meshOmbra; r.Material = ombra; r.SortingOrder = -2; r.CastShadow = false; });
        // No rest colours are given, so Posa finds a length mismatch and leaves the vertex colours
        // alone, which keeps the fringe's fade.
        fila.stoffe.Add(new StoffaDeformabile { renderer = ombraGo.GetComponent<MeshRenderer>(), riposo = riposoO, peso = pesiO });

        // Teeth: the other row sits half a tooth lower so they interlock; a stop closes each row at the top,
        // and the left row carries the box at the bottom.
        var centri = new List<Vector3>();
        var scale = new List<Vector3>();
        float sfasa = lato > 0 ? -PassoDenti * 0.5f : 0f;
        // The left row runs from 4.2 to −4.38 with 34 teeth, the right one from 4.07 to −4.25 with
        // 33.
        for (float y = PrimoDente + sfasa; y >= UltimoDente; y -= PassoDenti)
        {
            // Set 0.085 off the middle with a half width of 0.17, a tooth reaches 0.085 across the
            // centre line into the other row. Centres and scales are added in pairs, as Posa
            // matches them by index.
            centri.Add(new Vector3(lato * 0.085f, y, -0.06f));
            scale.Add(Vector3.One);
        }
        // The stop sits at 4.5 on both sides, without the half-tooth shift, above the closed
        // slider at 3.95. Scaling makes it narrower and taller than a tooth.
        centri.Add(new Vector3(lato * 0.16f, PrimoDente + 0.3f, -0.07f));
        scale.Add(new Vector3(0.6f, 1.5f, 1.4f));
        if (lato < 0)
        {
            // Centred on the zip at −4.78 and about 0.53 wide, it spans both rows, so one side
            // alone adds it.
            centri.Add(new Vector3(0, UltimoDente - 0.28f, -0.08f));
            scale.Add(new Vector3(1.55f, 2.6f, 1.6f));
        }
        fila.centriDenti = centri.ToArray();
        fila.scalaDenti = scale.ToArray();
        fila.denti = go.CreateChild("Denti").AddComponent<InstancedRenderer>(r => { r.Mesh = dente; r.Material = metallo; });
        fila.ombreDenti = go.CreateChild("Ombre denti").AddComponent<InstancedRenderer>(r => { r.Mesh = ombraDente; r.Material = ombraMorbida; r.SortingOrder = -1; });
        // Posa fills the instance matrices from the tooth centres but not the colours, so one per
        // tooth is added here.
        foreach (var _ in fila.centriDenti) fila.ombreDenti.Colors.Add(Rgba.White);

        // Stitches: one seam down the tape, one round the hem.
        var cuciture = new List<Vector3>();
        var versi = new List<Vector2>();
        // Runs 0.06 inside the tape's edge from 4.53 down to −4.67, which makes 47 upright
        // stitches.
        for (float y = Alto - 0.22f; y > Basso + 0.2f; y -= 0.2f) { cuciture.Add(new Vector3(lato * (Nastro - 0.06f), y, -0.004f)); versi.Add(Vector2.UnitY); }
        foreach (var (p, v) in Orlo(lato)) { cuciture.Add(new Vector3(p, -0.004f)); versi.Add(v); }
        fila.centriPunti = cuciture.ToArray();
        fila.direzioniPunti = versi.ToArray();
        // Uses the same distance-to-weight rule as Meta, so stitches travel with the cloth beneath
        // them. The middle gives 1, the tape seam at 0.46 about 0.76 and the outer edge 0.15.
        fila.pesiPunti = cuciture.Select(c => Peso(Math.Clamp((MathF.Abs(c.X) - BordoInterno) / (MezzaLarghezza - BordoInterno), 0, 1))).ToArray();
        fila.punti = go.CreateChild("Cuciture").AddComponent<InstancedRenderer>(r => { r.Mesh = punto; r.Material = filo; });

        var anim = go.AddComponent<Animation>();
        // Posa receives time divided by length, so in a 0.2 second clip the closed pose is at 0.02
        // s and the open one at 0.118 s.
        anim.AddClip(ZipperFila.Clip(0.2f));
        return anim;
    }

    /// <summary>Points every 0.2 along the hem of one half (inset from its edge), with the seam's direction.</summary>
    private static IEnumerable<(Vector2 p, Vector2 verso)> Orlo(float lato)
    {
        const float dentro = 0.2f, passo = 0.2f;
        // Insetting the corner radius by the same amount as the edges keeps the seam parallel to
        // the pouch's rounded outline.
        float r = Raggio - dentro, xe = MezzaLarghezza - dentro, yt = Alto - dentro, yb = Basso + dentro;
        // The path is laid out for the right-hand side, from the top near the tape, round both
        // outer corners and back along the bottom; lato mirrors it when points are returned.
        var linea = new List<Vector2> { new(Nastro + 0.14f, yt) };
        void Arco(Vector2 c, float a0, float a1)
        {
            for (int k = 0; k <= 12; k++) { float a = a0 + (a1 - a0) * k / 12f; linea.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r); }
        }
        Arco(new Vector2(xe - r, yt - r), MathF.PI / 2, 0);
        Arco(new Vector2(xe - r, yb + r), 0, -MathF.PI / 2);
        linea.Add(new Vector2(Nastro + 0.14f, yb));
        // Distance still to go to the next stitch, carried across segments. Starting at half a
        // step puts the first stitch 0.1 along the path.
        float resto = passo * 0.5f;
        for (int i = 0; i + 1 < linea.Count; i++)
        {
            var a = linea[i]; var b = linea[i + 1];
            float len = Vector2.Distance(a, b);
            // A segment with almost no length has no usable direction, and dividing by it would
            // spoil the stitch.
            if (len < 1e-5f) continue;
            var dir = (b - a) / len;
            while (resto <= len)
            {
                var q = a + dir * resto;
                yield return (new Vector2(lato * q.X, q.Y), new Vector2(lato * dir.X, dir.Y));
                resto += passo;
            }
            // Carries the remainder on: a 0.45 segment entered with 0.1 gets stitches at 0.1 and
            // 0.3, then leaves 0.05. Arc pieces are only about 0.03 long, so without this the
            // corners would get uneven spacing.
            resto -= len;
        }
    }

    /// <summary>Outer edge of the pouch at height y: the corners are rounded.</summary>
    private static float BordoEsterno(float y)
    {
        // How far y has gone into the top or bottom corner band; zero or less on the straight part
        // of the side.
        float dy = MathF.Max(y - (Alto - Raggio), (Basso + Raggio) - y);
        if (dy <= 0) return MezzaLarghezza;
        // Keeps the square root's argument from going negative for heights beyond the pouch.
        dy = MathF.Min(dy, Raggio);
        // Circle equation for the corner: at the very top dy is 0.45 and the edge is at 2.3,
        // halfway into the band it is at about 2.69.
        return MezzaLarghezza - Raggio + MathF.Sqrt(Raggio * Raggio - dy * dy);
    }

    /// <summary>How much of the row's opening a point follows, from 1 at the teeth to less at the outer edge.</summary>
    private static float Peso(float u) => 1f - 0.85f * MathF.Pow(u, 0.7f);

    private static (Mesh, Vector3[], float[], Rgba[]) Meta(float lato)
    {
        const int cols = 12, rows = 98;
        var m = new MeshData();
        var pesi = new List<float>();
        Meshes.AddSurface(m, cols, rows, (u, v) =>
        {
            float y = Alto + (Basso - Alto) * v;
            // Columns crowd towards the teeth, where the cloth bends most.
            float uu = u * u * 0.55f + u * 0.45f;
            // On a full-width row the first column is about 0.11 wide and the last about 0.34.
            // Near the corners the whole row shrinks to fit the rounded edge.
            float x = lato * (BordoInterno + (BordoEsterno(y) - BordoInterno) * uu);
            return (new Vector3(x, y, 0), -Vector3.UnitZ);
        }, (u, v) => Vector2.Zero);
        var colori = new Rgba[m.VertexCount];
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Vertices[i];
            // Texture coordinates come from rest positions, one repeat per 1.7 units, so the weave
            // is continuous across the closed zip. Posa leaves them as they are, and the weave
            // moves with the cloth.
            m.Uvs[i] = new Vector2(p.X / 1.7f, -p.Y / 1.7f);
            float ax = MathF.Abs(p.X);
            // Measured against the full half width, not the rounded edge, so the weight depends on
            // x alone. A corner vertex at 2.3 gets u of about 0.84.
            float u = (ax - BordoInterno) / (MezzaLarghezza - BordoInterno);
            pesi.Add(Peso(Math.Clamp(u, 0, 1)));
            float k = ax < Nastro ? 0.86f : 1f;
            k *= 1f - 0.07f * u * u;
            // Distance to the nearer of the top and bottom edges; the band within 0.16 is darkened
            // as a hem, on top of the tape and side shading.
            float hem = MathF.Min(Alto - p.Y, p.Y - Basso);
            if (hem < 0.16f) k *= 0.92f;
            colori[i] = new Rgba(k, k, k, 1);
            // The mesh gets the colour and the array keeps it as the rest value, so Posa can
            // darken from the rest value instead of darkening an already darkened one.
            m.Colors.Add(colori[i]);
        }
        // Copies the vertices, because Posa overwrites the mesh's own list and still needs the
        // rest positions.
        return (new Mesh(m, "zipper fabric half"), m.Vertices.ToArray(), pesi.ToArray(), colori);
    }

    /// <summary>The soft shadow of one half: the half's rectangle with a fading fringe around it.</summary>
    private static (Mesh, Vector3[], float[]) OmbraMeta(float lato)
    {
        const float frangia = 0.28f;
        // The inner fringe reaches 0.4 past the middle, under the other half. With the columns
        // after it this makes 11 per row.
        var xs = new List<float> { BordoInterno - 0.4f };
        for (int i = 0; i <= 8; i++) xs.Add(BordoInterno + (MezzaLarghezza - BordoInterno) * i / 8f);
        xs.Add(MezzaLarghezza + frangia);
        var ys = new List<float> { Alto + frangia };
        for (int j = 0; j <= 60; j++) ys.Add(Alto + (Basso - Alto) * j / 60f);
        ys.Add(Basso - frangia);
        var m = new MeshData();
        var pesi = new List<float>();
        for (int j = 0; j < ys.Count; j++)
            for (int i = 0; i < xs.Count; i++)
            {
                // Only the outermost ring is transparent and its neighbours are opaque, so
                // interpolation across the border cells gives the fade.
                bool bordo = i == 0 || j == 0 || i == xs.Count - 1 || j == ys.Count - 1;
                // The inner fringe has a negative distance, and a fractional power of that is not
                // a number; clamped to 0 it follows the opening fully, like the teeth.
                float u = Math.Clamp((xs[i] - BordoInterno) / (MezzaLarghezza - BordoInterno), 0, 1);
                m.AddVertex(new Vector3(lato * xs[i], ys[j], 0), -Vector3.UnitZ, Vector2.Zero);
                m.Colors.Add(new Rgba(1, 1, 1, bordo ? 0 : 1));
                pesi.Add(Peso(u));
            }
        int w = xs.Count;
        for (int j = 0; j + 1 < ys.Count; j++)
            for (int i = 0; i + 1 < w; i++)
            {
                // Vertices lie row after row, w to a row. With w = 11, column 2 of row 1 gives
                // corners 13, 14, 25 and 24, split along the diagonal from a to c.
                int a = j * w + i, b = a + 1, c = a + w + 1, d = a + w;
                Meshes.AddOriented(m, a, b, c);
                Meshes.AddOriented(m, a, c, d);
            }
        return (new Mesh(m, "zipper fabric shadow"), m.Vertices.ToArray(), pesi.ToArray());
    }

    private static MeshData Fodera()
    {
        // 4.6 wide and 9.45 tall, smaller than the pouch so the lining stays hidden behind the
        // closed cloth.
        var m = Meshes.Quad(2 * MezzaLarghezza - 0.9f, Alto - Basso - 0.35f, 4, 24);
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Vertices[i];
            // The pouch's middle is at −0.15 and the extra 0.15 raises the lining to 0, leaving
            // more of the margin at the bottom than at the top.
            p.Y += (Alto + Basso) * 0.5f + 0.15f;
            m.Vertices[i] = p;
            m.Uvs[i] = new Vector2(p.X / 0.7f, -p.Y / 0.7f);
            // In shade inside the pouch, a little lighter towards the opening at the top.
            float t = (p.Y - Basso) / (Alto - Basso);
            // Runs from 0.74 at the pouch's bottom to 0.88 at its top; the slightly lower green
            // below tints the shade.
            float k = 0.74f + 0.14f * t;
            m.Colors.Add(new Rgba(k, k * 0.97f, k, 1));
        }
        return m;
    }

    /// <summary>The lining's cloth: cream with small soft dots on a staggered grid.</summary>
    private static PixelImage Pois()
    {
        var p = new Painter(128, 128);
        p.Clear(Rgba.FromHex(0xF8F1EA));
        var punto = Rgba.FromHex(0xEAD9E4);
        // Dots at a quarter and three quarters of the tile form the staggered grid once it
        // repeats. With radius 12 they stay clear of the tile's borders, so no dot is cut at a
        // seam.
        p.Fill(Shape.Circle(new Vector2(32, 32), 12), punto);
        p.Fill(Shape.Circle(new Vector2(96, 96), 12), punto);
        return p.Image;
    }

    private static MeshData CorpoCursore()
    {
        var outline = Meshes.RoundedRectOutline(new Vector2(0.84f, 0.95f), 0.2f, 5);
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            // 0 at the bottom and 1 at the top, so the slider's width grows from about 0.57 to
            // 0.84.
            float t = (p.Y + 0.475f) / 0.95f;
            outline[i] = new Vector2(p.X * (0.68f + 0.32f * t), p.Y);
        }
        return Meshes.Extrude(outline, 0.24f, 0.08f, 2);
    }

    private static MeshData Smalto()
    {
        var outline = Meshes.RoundedRectOutline(new Vector2(1f, 0.62f), 0.2f, 6);
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            // The outline is one unit wide, so the factor below is the width itself: 0.3 at the
            // top edge, 0.42 at the bottom, following the tab's flare.
            float t = (0.31f - p.Y) / 0.62f;
            outline[i] = new Vector2(p.X * (0.3f + 0.12f * t), p.Y);
        }
        var m = Meshes.Extrude(outline, 0.012f, 0.005f, 1);
        // The inset uses the cloth's material, so it gets its own weave coordinates and an even
        // grey of 0.82 as vertex colour.
        for (int i = 0; i < m.VertexCount; i++) { m.Uvs[i] = new Vector2(m.Vertices[i].X * 0.5f, m.Vertices[i].Y * 0.5f); m.Colors.Add(new Rgba(0.82f, 0.82f, 0.82f, 1)); }
        return m;
    }

    /// <summary>The tab as it hangs: a neck round the bridge that flares into a rounded paddle.</summary>
    private static MeshData Linguetta()
    {
        var outline = Meshes.RoundedRectOutline(new Vector2(1f, 1.6f), 0.24f, 6);
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            // 0 at the neck and 1 at the tip. The width goes from 0.34 to 0.64, and the power
            // keeps the neck slim for longer: halfway down it is about 0.46.
            float t = (0.8f - p.Y) / 1.6f;
            float w = 0.34f + 0.3f * MathF.Pow(t, 1.3f);
            // The 0.62 shift puts the pivot at y = 0, with 0.18 of the neck above it and 1.42 of
            // tab below.
            outline[i] = new Vector2(p.X * w, p.Y - 0.62f);
        }
        return Meshes.Extrude(outline, 0.07f, 0.025f, 2);
    }
}
