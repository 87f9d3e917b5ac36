// The fidget spinner's template: a glossy three-lobed body with metal weights in the lobes and a chrome
// bearing cap, lying on a pastel table under a soft shadow, seen through an orthographic camera looking
// along +z (the held spinner maps the finger to the world at screen depth 0). When it runs fast, a few
// trailing copies and a translucent disc smear the lobes the way a quick spin blurs to the eye. The pictures
// and meshes are generated once per process and shared read-only; each opening only wraps them.
using System.Numerics;
using System.Runtime.CompilerServices;
using Calmora.Art;
using Calmora.Platform;

namespace Calmora;

/// <summary>Builds "Scene/SPINNER".</summary>
public static class SpinnerScena
{
    /// <summary>Layer of the body's collider (what a press must hit to grab the spinner).</summary>
    public const int LayerCorpo = 8;
    /// <summary>Layer of the centre cap's collider (where the bearing is felt).</summary>
    public const int LayerCentro = 9;

    /// <summary>Where the centre of rotation sits in the toy.</summary>
    public static readonly Vector3 PosizioneCentro = new(0, 0.3f, 0);

    private const float Scala = 5.0f;
    private const float Braccio = 0.32f, Lobo = 0.18f, Vita = 0.12f;
    private const float Spessore = 0.5f, Smusso = 0.17f;
    private const float RaggioPeso = 0.43f;
    private const float Cupola = 0.07f;
    /// <summary>z of the body's face around the centre (it swells by <see cref="Cupola"/> towards the camera).</summary>
    private const float FacciaZ = -Spessore * 0.5f - Cupola;
    private const float RaggioCappuccio = 0.46f;
    private const int Scie = 4;

    private static readonly Rgba ColoreCorpo = Rgba.FromHex(0x8EC3EE);
    private static readonly Rgba ColoreMetallo = Rgba.FromHex(0xD5DAE4);
    private static readonly Rgba SfondoAlto = Rgba.FromHex(0xE3DDF6);
    private static readonly Rgba SfondoBasso = Rgba.FromHex(0xFBEDE4);
    private static readonly Vector3 OffsetOmbra = new(0.2f, -0.3f, 0);

    public static GameObject Crea(Engine engine)
    {
        var root = engine.CreateObject("SPINNER");

        var camGo = root.CreateChild("Main Camera", new Vector3(0, 0, -10));
        camGo.Tag = Camera.MainCameraTag;
        camGo.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 5f;
            c.NearClip = 0.1f;
            c.FarClip = 40f;
            c.Clear = CameraClear.Gradient;
            c.BackgroundTop = SfondoAlto;
            c.BackgroundColor = SfondoBasso;
        });

        var arte = Arte.Value;
        float raggioMax = arte.RaggioMax;
        var pesi = CentriLobi();

        // ---- the soft shadow on the table: the body's shape at rest, a round blur when it runs fast
        var ombraForma = root.CreateChild("Ombra", PosizioneCentro + OffsetOmbra + new Vector3(0, 0, 1.5f));
        float latoOmbra = arte.LatoOmbra;
        var ombraSr = ombraForma.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Sprite.FromImage(arte.Ombra);
            r.Size = new Vector2(latoOmbra);
            r.Color = new Rgba(1, 1, 1, 0.85f);
            r.SortingOrder = -10;
        });
        var ombraDisco = root.CreateChild("Ombra veloce", ombraForma.Transform.LocalPosition);
        var ombraDiscoSr = ombraDisco.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Sprite.FromImage(arte.OmbraDisco);
            r.Size = new Vector2(latoOmbra);
            r.Color = new Rgba(1, 1, 1, 0f);
            r.SortingOrder = -9;
        });

        // ---- the spinning body
        var corpo = root.CreateChild("Corpo", PosizioneCentro);
        var materialeCorpo = new Material(ShaderKind.SoftLit, ColoreCorpo) { Name = "spinner plastica" };
        materialeCorpo.SetFloat("_Gloss", 0.9f);
        materialeCorpo.SetColor("_RimColor", new Rgba(1f, 0.97f, 1f, 0.5f));
        corpo.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new Mesh(arte.Corpo, "spinner corpo");
            r.Material = materialeCorpo;
        });

        var cromo = new Material(ShaderKind.Matcap, Rgba.FromHex(0xCDD1D9)) { Name = "spinner cromo" };
        cromo.SetTexture("_MatCap", Texture2D.FromImage(arte.Matcap));
        var cromoScuro = new Material(ShaderKind.Matcap, Rgba.FromHex(0xA4ABBB)) { Name = "spinner cromo scuro" };
        cromoScuro.SetTexture("_MatCap", cromo.GetTexture("_MatCap"));

        var meshPeso = new Mesh(arte.Peso, "spinner peso");
        var meshAnello = new Mesh(arte.Anello, "spinner anello");
        for (int i = 0; i < pesi.Length; i++)
        {
            var peso = corpo.CreateChild("Peso " + i, new Vector3(pesi[i], FacciaZ + 0.1f));
            peso.AddComponent<MeshRenderer>(r => { r.Mesh = meshPeso; r.Material = cromo; });
            var anello = peso.CreateChild("Anello", new Vector3(0, 0, -0.1f + 0.012f));
            anello.AddComponent<MeshRenderer>(r => { r.Mesh = meshAnello; r.Material = cromoScuro; });
        }
        // The bearing's outer race turns with the body, around the still cap.
        var pista = corpo.CreateChild("Pista", new Vector3(0, 0, FacciaZ + 0.015f));
        pista.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new Mesh(arte.Pista, "spinner pista");
            r.Material = cromoScuro;
        });

        // The grip: a round area out to the lobes' tips. A fast spinner is a blur the finger cannot miss, and
        // a finger in the gap between still lobes meets one as soon as it pushes. A sphere is the cheapest
        // shape to set up; the spinner leaves its middle to the cap (see Spinner.raggioCentroLibero), so a
        // finger on the cap feels the bearing instead of catching the body.
        var presa = root.CreateChild("Presa", PosizioneCentro);
        presa.Layer = LayerCorpo;
        presa.AddComponent<SphereCollider>(c => c.Radius = raggioMax * 1.03f);

        // ---- the centre cap: still, on the bearing's inner race
        var centro = root.CreateChild("Centro", PosizioneCentro + new Vector3(0, 0, FacciaZ + 0.01f));
        centro.Layer = LayerCentro;
        centro.AddComponent<SphereCollider>(s => s.Radius = RaggioCappuccio + 0.08f);
        var cappuccio = centro.CreateChild("Cappuccio");
        cappuccio.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new Mesh(arte.Cappuccio, "spinner cappuccio");
            r.Material = cromo;
        });

        // ---- the blur of a fast spin, behind the body's face
        var nebbia = root.CreateChild("Scia disco", PosizioneCentro + new Vector3(0, 0, 0.05f));
        var nebbiaSr = nebbia.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Sprite.FromImage(arte.Disco);
            r.Size = new Vector2(arte.LatoDisco);
            r.Color = new Rgba(1, 1, 1, 0f);
            r.SortingOrder = 1;
        });
        var meshScia = new Mesh(arte.Scia, "spinner scia");
        var materialeScia = new Material(ShaderKind.SoftLit, Rgba.White) { Name = "spinner scia", Transparent = true };
        var scie = new MeshRenderer[Scie];
        for (int k = 0; k < Scie; k++)
        {
            var s = root.CreateChild("Scia " + (k + 1), PosizioneCentro + new Vector3(0, 0, 0.02f + 0.003f * k));
            scie[k] = s.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = meshScia;
                r.Material = materialeScia;
                r.Color = new Rgba(1, 1, 1, 0f);
                r.SortingOrder = 2 + k;
            });
        }

        // ---- the toy
        var hum = root.AddComponent<AudioSource>(a =>
        {
            a.Clip = engine.Sounds["loop.hum"];
            a.Loop = true;
            a.Volume = 0f;
            a.PlayOnAwake = true;
        });
        var sp = root.AddComponent<Spinner>(s =>
        {
            s.spinner = corpo.Transform;
            s.layerMask = 1 << LayerCorpo;
            s.myAudio = hum;
            s.sogliaToccato = 0.3f;
            s.clampInerzia = 45f;
            s.modificatoreInerzia = 1.6f;
            s.coefficenteFrenata = 1.6f;
            s.suoniPresa = engine.Sounds.Variants("knock.plastic");
            s.raggioCentroLibero = RaggioCappuccio + 0.08f;
        });
        centro.AddComponent<CentroSpinner>(c =>
        {
            c.spinner = sp;
            c.layerMask = 1 << LayerCentro;
            c.sogliaTimer = 0.07f;
        });
        root.AddComponent<SpinnerScia>(v =>
        {
            v.spinner = sp;
            v.corpo = corpo.Transform;
            v.scie = scie;
            v.disco = nebbiaSr;
            v.ombra = ombraSr;
            v.ombraVeloce = ombraDiscoSr;
        });
        return root;
    }

    /// <summary>The generated pictures and meshes: never written after they are built, so every opening shares them.</summary>
    private sealed class Immagini
    {
        public required float RaggioMax, LatoOmbra, LatoDisco;
        public required PixelImage Ombra, OmbraDisco, Disco, Matcap;
        public required MeshData Corpo, Scia, Peso, Anello, Pista, Cappuccio;
    }

    // Built once per process, the jobs side by side; an opening then costs only the scene objects.
    private static readonly Lazy<Immagini> Arte = new(CostruisciArte, LazyThreadSafetyMode.ExecutionAndPublication);

    private static Immagini CostruisciArte()
    {
        var contorno = Meshes.SpinnerOutline(Braccio, Lobo, Vita, 96).Select(p => p * Scala).ToArray();
        // The shadows are soft: a coarser outline draws them the same.
        var contornoOmbra = Meshes.SpinnerOutline(Braccio, Lobo, Vita, 48).Select(p => p * Scala).ToArray();
        float raggioMax = contorno.Max(p => p.Length());
        float latoOmbra = raggioMax * 2f * 1.35f, latoDisco = raggioMax * 2.04f;
        var pesi = CentriLobi();
        var asse = Matrix4x4.CreateRotationX(-MathF.PI / 2);
        PixelImage? ombra = null, ombraDisco = null, disco = null, matcap = null;
        MeshData? corpo = null, scia = null, peso = null, anello = null, pista = null, cappuccio = null;
        Parallel.Invoke(
            () => corpo = CorpoArrotondato(contorno, AnelliCorpo),
            () => ombra = ImmagineOmbra(contornoOmbra, latoOmbra, 128),
            () => ombraDisco = ImmagineOmbraDisco(contorno, latoOmbra, 128),
            () => disco = ImmagineDiscoMosso(contorno, pesi, latoDisco, 256),
            () => matcap = MatcapCromo(128, Rgba.White),
            () => scia = MeshScia(),
            () =>
            {
                peso = Meshes.Transformed(Meshes.Lathe(ProfiloPeso(RaggioPeso), 28, 30f), asse);
                anello = Meshes.Transformed(Meshes.Torus(RaggioPeso + 0.035f, 0.05f, 28, 6), asse);
                pista = Meshes.Transformed(Meshes.Torus(RaggioCappuccio + 0.05f, 0.06f, 32, 6), asse);
                cappuccio = Meshes.Transformed(Meshes.Lathe(ProfiloCappuccio(RaggioCappuccio), 32, 30f), asse);
            });
        return new Immagini
        {
            RaggioMax = raggioMax, LatoOmbra = latoOmbra, LatoDisco = latoDisco,
            Ombra = ombra!, OmbraDisco = ombraDisco!, Disco = disco!, Matcap = matcap!,
            Corpo = corpo!, Scia = scia!, Peso = peso!, Anello = anello!, Pista = pista!, Cappuccio = cappuccio!,
        };
    }

    private static Vector2[] CentriLobi()
    {
        var c = new Vector2[3];
        for (int l = 0; l < 3; l++)
        {
            float a = MathF.PI / 2 + l * MathF.Tau / 3;
            c[l] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * Braccio * Scala;
        }
        return c;
    }

    /// <summary>A low cap: a flat rim, a groove, then a shallow dome (radius, height) from the bottom.</summary>
    private static Vector2[] ProfiloCappuccio(float r) =>
    [
        new(0, 0), new(r, 0), new(r, 0.05f), new(r * 0.96f, 0.09f), new(r * 0.86f, 0.1f), new(r * 0.8f, 0.075f),
        new(r * 0.72f, 0.1f), new(r * 0.55f, 0.14f), new(r * 0.3f, 0.165f), new(0, 0.17f),
    ];

    /// <summary>A weight: a short drum with a softly domed face (radius, height) from the bottom.</summary>
    private static Vector2[] ProfiloPeso(float r) =>
    [
        new(0, -0.3f), new(r, -0.3f), new(r, 0.02f), new(r * 0.97f, 0.06f), new(r * 0.88f, 0.09f), new(r * 0.6f, 0.115f),
        new(0, 0.125f),
    ];

    /// <summary>Radii (share of the way from the centre to the outline) of the body face's rings, dense at the rim.</summary>
    private static readonly float[] AnelliCorpo = [0.18f, 0.36f, 0.52f, 0.64f, 0.74f, 0.81f, 0.865f, 0.905f, 0.935f, 0.96f, 0.98f, 0.993f, 1f];

    /// <summary>
    /// The body's face seen by the camera: a height field over the outline that rounds off at the rim like a
    /// quarter circle of <see cref="Smusso"/> and swells a little towards the middle, so light slides across
    /// the lobes as they turn. Normals come from the slope of the field. The camera never sees the sides.
    /// </summary>
    private static MeshData CorpoArrotondato(Vector2[] contorno, float[] anelli, Rgba? tinta = null)
    {
        const float fondoCupola = 0.9f;
        float hz = Spessore * 0.5f;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] float Distanza(Vector2 p) => MathF.Max(0f, -DistanzaContorno(p, contorno));
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] float Bordo(Vector2 p)
        {
            float d = Distanza(p);
            return d < Smusso ? Smusso - MathF.Sqrt(MathF.Max(0f, Smusso * Smusso - (Smusso - d) * (Smusso - d))) : 0f;
        }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] float Gonfio(Vector2 p) => Cupola * Painter.SmoothStep(0f, fondoCupola, Distanza(p));
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (float gx, float gy) Pendenza(Func<Vector2, float> f, Vector2 p, float e) =>
            ((f(p + new Vector2(e, 0)) - f(p - new Vector2(e, 0))) / (2 * e), (f(p + new Vector2(0, e)) - f(p - new Vector2(0, e))) / (2 * e));
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] Vector3 Vertice(Vector2 p, out Vector3 normale)
        {
            // z of the face (towards the camera is negative). The swell's slope is taken over a wide step,
            // which smooths the creases the distance field has where the arms meet.
            float z = -hz + Bordo(p) - Gonfio(p);
            var (bx, by) = Pendenza(Bordo, p, 0.004f);
            var (sx, sy) = Pendenza(Gonfio, p, 0.14f);
            normale = Vector3.Normalize(new Vector3(bx - sx, by - sy, -1f));
            return new Vector3(p, z);
        }

        var m = new MeshData();
        int n = contorno.Length, r = anelli.Length;
        var c0 = Vertice(Vector2.Zero, out var nc);
        m.AddVertex(c0, nc, new Vector2(0.5f, 0.5f));
        // Each ring's vertices are independent and the distance field is the slow part: rings side by side.
        var posizioni = new Vector3[r * n];
        var normali = new Vector3[r * n];
        var uv = new Vector2[r * n];
        Parallel.For(0, r, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (k) =>
        {
            for (int i = 0; i < n; i++)
            {
                // The last ring sits a hair inside so the slope there stays steep but finite.
                var p = contorno[i] * (k == r - 1 ? 0.999f : anelli[k]);
                var v = Vertice(p, out var nn);
                if (k == r - 1) { var o = Vector2.Normalize(new Vector2(nn.X, nn.Y)); nn = Vector3.Normalize(new Vector3(o * 3f, -0.4f)); }
                posizioni[k * n + i] = v; normali[k * n + i] = nn; uv[k * n + i] = new Vector2(0.5f + p.X * 0.1f, 0.5f - p.Y * 0.1f);
            }
        });
        for (int j = 0; j < r * n; j++) m.AddVertex(posizioni[j], normali[j], uv[j]);
        int Idx(int k, int i) => 1 + k * n + (i % n);
        for (int i = 0; i < n; i++) Meshes.AddOriented(m, 0, Idx(0, i), Idx(0, i + 1));
        for (int k = 0; k + 1 < r; k++)
            for (int i = 0; i < n; i++)
            {
                Meshes.AddOriented(m, Idx(k, i), Idx(k + 1, i), Idx(k + 1, i + 1));
                Meshes.AddOriented(m, Idx(k, i), Idx(k + 1, i + 1), Idx(k, i + 1));
            }
        if (tinta is { } t) Meshes.Tinted(m, t);
        return m;
    }

    /// <summary>
    /// A light copy of the body with its weights, coloured per vertex, for the trailing blur: a flat fan with
    /// a rim that fades to nothing, so a few copies a few degrees apart melt into one smear.
    /// </summary>
    private static MeshData MeshScia()
    {
        var contorno = Meshes.SpinnerOutline(Braccio, Lobo, Vita, 48).Select(p => p * Scala).ToArray();
        const float piuma = 0.3f;
        var tinta = Rgba.Lerp(ColoreCorpo, Rgba.White, 0.08f);
        var m = new MeshData();
        int n = contorno.Length;
        // Behind the body's face, so a copy shows where the body is not and softens only its very rim.
        float z = -Spessore * 0.5f + 0.05f;
        m.AddVertex(new Vector3(0, 0, z), -Vector3.UnitZ, new Vector2(0.5f, 0.5f));
        m.Colors.Add(tinta);
        float area = 0;
        for (int i = 0; i < n; i++) { var a = contorno[i]; var b = contorno[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        for (int i = 0; i < n; i++)
        {
            // The inner edge sits a little inside, so the fade straddles the outline.
            var t = contorno[(i + 1) % n] - contorno[(i + n - 1) % n];
            var fuori = Vector2.Normalize(area > 0 ? new Vector2(t.Y, -t.X) : new Vector2(-t.Y, t.X));
            m.AddVertex(new Vector3(contorno[i] - fuori * piuma * 0.35f, z), -Vector3.UnitZ, Vector2.Zero);
            m.Colors.Add(tinta);
            m.AddVertex(new Vector3(contorno[i] + fuori * piuma * 0.65f, z), -Vector3.UnitZ, Vector2.One);
            m.Colors.Add(tinta.WithAlpha(0f));
        }
        int Dentro(int i) => 1 + 2 * (i % n);
        for (int i = 0; i < n; i++)
        {
            Meshes.AddOriented(m, 0, Dentro(i), Dentro(i + 1));
            Meshes.AddOriented(m, Dentro(i), Dentro(i) + 1, Dentro(i + 1) + 1);
            Meshes.AddOriented(m, Dentro(i), Dentro(i + 1) + 1, Dentro(i + 1));
        }
        var parti = new List<(MeshData, Matrix4x4)> { (m, Matrix4x4.Identity) };
        // The weights' ghosts lie over the body itself: lighter, so they read as a blur and not as copies.
        var peso = Meshes.Tinted(Meshes.Disc(RaggioPeso, 18), ColoreMetallo.WithAlpha(0.55f));
        foreach (var c in CentriLobi()) parti.Add((peso, Matrix4x4.CreateTranslation(new Vector3(c, FacciaZ - 0.03f))));
        return Meshes.Merge(parti.ToArray());
    }

    // ---------------- pictures ----------------

    /// <summary>A chrome matcap: bright sky above, a darker horizon band just below the middle, warm floor light.</summary>
    internal static PixelImage MatcapCromo(int size, Rgba tinta)
    {
        var p = new Painter(size, size);
        float r = size * 0.5f;
        var cielo = Rgba.FromHex(0xFFFFFF);
        var cieloBasso = Rgba.FromHex(0xDCE2EE);
        var orizzonte = Rgba.FromHex(0x6C7386);
        var pavimento = Rgba.FromHex(0x9AA0AF);
        var pavimentoChiaro = Rgba.FromHex(0xEAE2E6);
        var luce = new Vector2(-0.32f, 0.36f);
        p.ForEach([MethodImpl(MethodImplOptions.AggressiveOptimization)] (q, _) =>
        {
            float nx = (q.X - r) / r, ny = (r - q.Y) / r;
            float d2 = MathF.Min(1f, nx * nx + ny * ny);
            float nz = MathF.Sqrt(1f - d2);
            // the reflected world: bright sky, a dark horizon just below the middle, a pale floor
            Rgba env;
            if (ny > -0.12f) env = Rgba.Lerp(cieloBasso, cielo, Painter.SmoothStep(-0.12f, 0.55f, ny));
            else if (ny > -0.3f) env = Rgba.Lerp(orizzonte, cieloBasso, Painter.SmoothStep(-0.2f, -0.12f, ny));
            else env = Rgba.Lerp(pavimento, pavimentoChiaro, Painter.SmoothStep(-0.3f, -0.85f, ny));
            env = Rgba.Lerp(env, orizzonte, 0.45f * MathF.Pow(1f - nz, 2.5f));
            float spot = MathF.Max(0f, 1f - Vector2.Distance(new Vector2(nx, ny), luce) / 0.2f);
            float k = spot * spot * (3f - 2f * spot);
            var c = new Rgba(env.R * tinta.R, env.G * tinta.G, env.B * tinta.B, 1f);
            return new Rgba(MathF.Min(1f, c.R + k), MathF.Min(1f, c.G + k), MathF.Min(1f, c.B + k), 1f);
        }, replace: true);
        return p.Image;
    }

    private static Vector2 APixel(Vector2 mondo, float lato, int size) =>
        new(size * 0.5f + mondo.X / lato * size, size * 0.5f - mondo.Y / lato * size);

    /// <summary>The soft shadow of the body at rest, in an image of <paramref name="lato"/> world units a side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PixelImage ImmagineOmbra(Vector2[] contorno, float lato, int size)
    {
        var img = new PixelImage(size, size);
        var forma = contorno.Select(c => APixel(c, lato, size)).ToArray();
        float blur = size * 0.045f;
        var ombra = Palette.Shadow;
        var px = img.Pixels;
        Parallel.For(0, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < size; x++)
            {
                float d = DistanzaContorno(new Vector2(x + 0.5f, y + 0.5f), forma);
                float a = 1f - Painter.SmoothStep(-blur, blur * 1.6f, d);
                px[y * size + x] = ombra.WithAlpha(0.42f * a);
            }
        });
        return img;
    }

    /// <summary>Signed distance from <paramref name="p"/> to the closed outline <paramref name="v"/>, negative inside.</summary>
    // The generated pictures and meshes run these loops once, at the first opening: compiled optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float DistanzaContorno(Vector2 p, Vector2[] v)
    {
        float d2 = float.MaxValue;
        bool dentro = false;
        var a = v[^1];
        for (int i = 0; i < v.Length; i++)
        {
            var b = v[i];
            Vector2 ab = b - a, ap = p - a;
            float l2 = ab.LengthSquared();
            float t = l2 > 1e-12f ? Math.Clamp(Vector2.Dot(ap, ab) / l2, 0f, 1f) : 0f;
            d2 = MathF.Min(d2, (ap - ab * t).LengthSquared());
            // crossings of a ray towards +x tell inside from outside
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * ab.X) dentro = !dentro;
            a = b;
        }
        float d = MathF.Sqrt(d2);
        return dentro ? -d : d;
    }

    /// <summary>What share of the circle of radius <paramref name="r"/> the body covers.</summary>
    private static float CoperturaCorpo(float[] raggi, float r)
    {
        int n = 0;
        foreach (var x in raggi) if (x >= r) n++;
        return n / (float)raggi.Length;
    }

    /// <summary>What share of the circle of radius <paramref name="r"/> the three weights cover.</summary>
    private static float CoperturaPesi(float distanza, float r)
    {
        if (r <= 1e-4f || MathF.Abs(r - distanza) >= RaggioPeso) return 0f;
        float c = (r * r + distanza * distanza - RaggioPeso * RaggioPeso) / (2 * r * distanza);
        return 3f * 2f * MathF.Acos(Math.Clamp(c, -1f, 1f)) / MathF.Tau;
    }

    /// <summary>The shadow of a fast spinner: a round blur as dark as the body covers each radius.</summary>
    private static PixelImage ImmagineOmbraDisco(Vector2[] contorno, float lato, int size)
    {
        var raggi = contorno.Select(c => c.Length()).ToArray();
        var profilo = ProfiloRadiale(lato, size, r =>
        {
            // a little blur across radii
            float cov = (CoperturaCorpo(raggi, r - 0.12f) + CoperturaCorpo(raggi, r) + CoperturaCorpo(raggi, r + 0.12f)) / 3f;
            return Palette.Shadow.WithAlpha(0.36f * cov);
        });
        return Radiale(profilo, lato, size);
    }

    /// <summary>
    /// A round picture depends only on the radius: <paramref name="colore"/> sampled finely along it once
    /// (world units, out to the corner of an image <paramref name="lato"/> a side)...
    /// </summary>
    private static Rgba[] ProfiloRadiale(float lato, int size, Func<float, Rgba> colore)
    {
        int campioni = size * 2;
        var profilo = new Rgba[campioni + 1];
        float massimo = lato * 0.5f * MathF.Sqrt(2f);
        for (int i = 0; i <= campioni; i++) profilo[i] = colore(massimo * i / campioni);
        return profilo;
    }

    /// <summary>...then each pixel reads the profile at its radius (colours premultiplied while they are mixed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PixelImage Radiale(Rgba[] profilo, float lato, int size)
    {
        var img = new PixelImage(size, size);
        var px = img.Pixels;
        int campioni = profilo.Length - 1;
        float massimo = lato * 0.5f * MathF.Sqrt(2f);
        float scala = lato / size / massimo * campioni, centro = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - centro, dy = y + 0.5f - centro;
                float k = MathF.Sqrt(dx * dx + dy * dy) * scala;
                int i = Math.Min(campioni - 1, (int)k);
                float t = Math.Clamp(k - i, 0f, 1f);
                Rgba a = profilo[i], b = profilo[i + 1];
                float al = a.A + (b.A - a.A) * t;
                if (al <= 1e-5f) { px[y * size + x] = new Rgba(0, 0, 0, 0); continue; }
                // mixed premultiplied, so a colour fading to nothing does not darken the edge
                float u = 1f - t;
                px[y * size + x] = new Rgba((a.R * a.A * u + b.R * b.A * t) / al, (a.G * a.A * u + b.G * b.A * t) / al,
                    (a.B * a.A * u + b.B * b.A * t) / al, al);
            }
        return img;
    }

    /// <summary>The body smeared round its centre: each radius tinted and as opaque as the body and weights cover it.</summary>
    private static PixelImage ImmagineDiscoMosso(Vector2[] contorno, Vector2[] pesi, float lato, int size)
    {
        var raggi = contorno.Select(c => c.Length()).ToArray();
        float distanza = pesi[0].Length();
        var profilo = ProfiloRadiale(lato, size, r =>
        {
            float corpo = CoperturaCorpo(raggi, r);
            if (corpo <= 0f) return new Rgba(0, 0, 0, 0);
            float pesiQui = MathF.Min(corpo, CoperturaPesi(distanza, r));
            var c = Rgba.Lerp(ColoreCorpo, ColoreMetallo, pesiQui / corpo);
            return c.WithAlpha(corpo);
        });
        return Radiale(profilo, lato, size);
    }
}

/// <summary>
/// The look of the motion: trailing copies over the last frame's turn and a smeared disc fade in with the
/// speed, and the table shadow turns with the body and blurs to a round one when it runs fast. Whatever has
/// faded out is switched off, so a spinner at rest draws only the body and its shadow.
/// </summary>
public sealed class SpinnerScia : Component
{
    public Spinner? spinner;
    public Transform? corpo;
    public MeshRenderer[] scie = [];
    public SpriteRenderer? disco;
    public SpriteRenderer? ombra;
    public SpriteRenderer? ombraVeloce;
    /// <summary>Degrees per frame where the blur starts, and where it is full.</summary>
    public float sogliaScia = 4f;
    public float sciaPiena = 30f;
    public float alphaScia = 1f;
    public float alphaDisco = 0.7f;
    public float alphaOmbra = 0.85f;

    /// <summary>0 at rest, 1 at full blur.</summary>
    public float Mosso { get; private set; }

    protected override void LateUpdate()
    {
        if (spinner is null || corpo is null) return;
        float w = spinner.GiroFrame;
        float s = Painter.SmoothStep(sogliaScia, sciaPiena, MathF.Abs(w));
        Mosso = s;
        var rot = corpo.Rotation;
        for (int k = 0; k < scie.Length; k++)
        {
            var r = scie[k];
            if (r is null) continue;
            // The body turned by -w this frame: its earlier places lie behind it, at +w.
            float f = (k + 1f) / scie.Length;
            r.Transform.Rotation = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, w * f * (MathF.PI / 180f));
            float a = s * alphaScia * (1f - 0.55f * f);
            r.Alpha = a;
            Accendi(r, a);
        }
        if (disco is not null) { disco.Alpha = alphaDisco * s * MathF.Sqrt(s); Accendi(disco, disco.Alpha); }
        if (ombra is not null)
        {
            ombra.Transform.Rotation = rot;
            ombra.Alpha = alphaOmbra * (1f - 0.8f * s);
        }
        if (ombraVeloce is not null) { ombraVeloce.Alpha = alphaOmbra * 0.9f * s; Accendi(ombraVeloce, ombraVeloce.Alpha); }
    }

    /// <summary>A layer too faint to see costs the software renderer as much as a visible one: switch it off.</summary>
    private static void Accendi(Component c, float alpha)
    {
        bool visibile = alpha > 0.002f;
        if (c.Enabled != visibile) c.Enabled = visibile;
    }
}
