// The twisty cube's template: 27 dark rounded cubies one unit apart with 54 bright rounded stickers, seven
// pivots, a camera the player orbits by dragging the background, a soft shadow below, and the turn clicks.
using System.Numerics;
using Calmora.Art;
using Calmora.Platform;

namespace Calmora;

public static class GirevoTemplate
{
    public const int LayerCubetti = 8;
    public const int LayerMinifacce = 9;

    /// <summary>Facing → sticker colour of the solved cube (opposites: white/yellow, red/orange, blue/green).</summary>
    private static readonly (Vector3 normale, ColoreGirevo colore, Direzione direzione)[] Facce =
    [
        (Vector3.UnitY, ColoreGirevo.Bianco, Direzione.Up),
        (-Vector3.UnitY, ColoreGirevo.Giallo, Direzione.Down),
        (-Vector3.UnitZ, ColoreGirevo.Rosso, Direzione.Back),
        (Vector3.UnitZ, ColoreGirevo.Arancione, Direzione.Front),
        (Vector3.UnitX, ColoreGirevo.Blu, Direzione.Right),
        (-Vector3.UnitX, ColoreGirevo.Verde, Direzione.Left),
    ];

    public static Rgba Colore(ColoreGirevo c) => c switch
    {
        ColoreGirevo.Giallo => Rgba.FromHex(0xFBD54E),
        ColoreGirevo.Bianco => Rgba.FromHex(0xFAF8F2),
        ColoreGirevo.Rosso => Rgba.FromHex(0xF0676E),
        ColoreGirevo.Blu => Rgba.FromHex(0x5F9BEA),
        ColoreGirevo.Verde => Rgba.FromHex(0x6CCB8A),
        _ => Rgba.FromHex(0xF8A153),
    };

    public static GameObject Crea(Engine engine)
    {
        var root = engine.CreateObject("GIREVO");
        var girevo = root.AddComponent<Girevo>();
        var mira = root.AddComponent<MiraGirevo>();

        // View: a camera on an orbit about the cube, calm gradient behind.
        var cam = root.CreateChild("Telecamera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 44f; c.Clear = CameraClear.Gradient;
            c.BackgroundTop = Rgba.FromHex(0xDCE4FA); c.BackgroundColor = Rgba.FromHex(0xFBE7EE);
        });

        // Soft shadow on an unseen floor below the cube.
        var ombra = root.CreateChild("Ombra", new Vector3(0, -2.35f, 0));
        ombra.Transform.EulerAngles = new Vector3(90, 0, 0);
        var ombraR = ombra.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Sprite.FromImage(Textures.ContactShadow(128), 128);
            r.Size = new Vector2(6.4f);
            r.Color = new Rgba(1, 1, 1, 1f);
            r.SortingOrder = -10;
        });

        // A smaller, denser core under the cube's footprint.
        var nucleo = ombra.CreateChild("Nucleo", new Vector3(0, 0, -0.005f));
        var nucleoR = nucleo.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ombraR.Sprite; r.Size = new Vector2(3.8f); r.Color = new Rgba(1, 1, 1, 1f); r.SortingOrder = -9;
        });

        cam.AddComponent<GirevoVista>(v => { v.mira = mira; v.ombra = ombraR; v.nucleoOmbra = nucleoR; v.layerMask = (1 << LayerCubetti) | (1 << LayerMinifacce); });

        var container = root.CreateChild("Cubo");
        var perni = new Transform[7];
        Vector3[] posPerni = [new(0, 0, -1), new(0, 0, 1), new(-1, 0, 0), new(1, 0, 0), new(0, -1, 0), new(0, 1, 0), Vector3.Zero];
        for (int i = 0; i < 7; i++)
        {
            var p = root.CreateChild("Perno " + i, posPerni[i]);
            p.AddComponent<PernoGirevo>();
            perni[i] = p.Transform;
        }
        foreach (var (n, _, dir) in Facce)
            root.CreateChild("Faccia " + dir, n * 1.5f).AddComponent<FacciaGirevo>(f => f.direzione = dir);

        var corpo = new Material(ShaderKind.SoftLit, Rgba.FromHex(0x353A48)) { Name = "Girevo corpo" };
        corpo.SetFloat("_Gloss", 0.18f);
        corpo.SetColor("_RimColor", new Rgba(0.85f, 0.88f, 1f, 0.25f));
        var meshCubetto = new Mesh(MeshCubetto(0.97f, 0.13f), "Girevo cubetto");
        var meshAdesivo = new Mesh(MeshAdesivo(0.8f, 0.15f, 0.028f), "Girevo adesivo");
        var materiali = new Dictionary<ColoreGirevo, Material>();
        foreach (var (_, col, _) in Facce)
        {
            var m = new Material(ShaderKind.SoftLit, Colore(col)) { Name = "Girevo " + col };
            m.SetFloat("_Gloss", 0.55f);
            m.SetFloat("_RimPower", 4f);
            materiali[col] = m;
        }

        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                {
                    var cubo = container.CreateChild($"Cubetto {x} {y} {z}", new Vector3(x, y, z));
                    cubo.Layer = LayerCubetti;
                    cubo.AddComponent<CubettoGirevo>();
                    cubo.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.96f));
                    cubo.AddComponent<MeshRenderer>(r => { r.Mesh = meshCubetto; r.Material = corpo; });
                    foreach (var (n, col, dir) in Facce)
                    {
                        if (Vector3.Dot(n, new Vector3(x, y, z)) < 0.5f) continue;
                        var f = cubo.CreateChild($"Minifaccia {col}", n * 0.485f);
                        f.Layer = LayerMinifacce;
                        f.Transform.LocalRotation = RuotaSu(n);
                        var mf = f.AddComponent<MinifacciaGirevo>(m => { m.colore = col; m.cubettoParente = cubo.Transform; m.direzione = dir; m.girevo = girevo; });
                        f.AddComponent<MeshRenderer>(r => { r.Mesh = meshAdesivo; r.Material = materiali[col]; });
                        // The whole face of the cubie takes the press, so the gaps between stickers count too.
                        f.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.96f, 0.05f, 0.96f); b.Center = new Vector3(0, 0.02f, 0); });
                        var t = f.AddComponent<TouchableMinifaccia>(t =>
                        {
                            t.mira = mira;
                            t.layerMask = (1 << LayerCubetti) | (1 << LayerMinifacce);
                            t.tocchiMassimiConsentiti = 2;
                            // A swipe must end before a turn it started could: one gesture, one quarter.
                            t.sogliaTempoSwipe = 0.25f;
                        });
                        t.eventiTocco.onPress.Bind(mf.Premuta);
                        t.eventiTocco.onRelease.Bind(mf.Rilasciata);
                        t.eventiTocco.onSwipe.Bind(girevo.OnSwipeMinifaccia);
                        t.eventiTocco.onExit.Bind(girevo.OnExitNuovo);
                        t.eventiTocco.onRelease.Bind(girevo.OnRelase);
                    }
                }

        // Sparkles for a solve, scattered on a shell just outside the cube.
        var scintille = root.CreateChild("Scintille");
        scintille.AddComponent<ParticleEmitter>(p =>
        {
            p.Emitting = false; p.Rate = 0; p.Lifetime = new(1.0f, 1.9f); p.StartSpeed = new(0.4f, 1.3f);
            p.StartSize = new(0.18f, 0.42f); p.Gravity = new Vector3(0, 0.35f, 0); p.SpreadAngle = 180; p.ShapeRadius = 0.35f;
            p.Drag = 0.8f; p.StartColor = Rgba.FromHex(0xFFF4C8, 0.95f); p.StartColorAlt = Rgba.FromHex(0xFFD1E4, 0.95f);
            p.EndColorMultiplier = new Rgba(1, 1, 1, 0); p.EndSizeFactor = 0.15f; p.Texture = Texture2D.FromImage(Textures.Glow(48)); p.Additive = true;
        });
        var festa = scintille.AddComponent<GirevoFesta>();

        girevo.containerCubo = container.Transform;
        girevo.perniRotazione = perni;
        girevo.layerCubetti = 1 << LayerCubetti;
        girevo.suoni = [ClipGiro(engine, 1), ClipGiro(engine, 2), ClipGiro(engine, 3)];
        girevo.suonoVittoria = engine.Sounds.TryGet("win", out var win) ? win : null;
        girevo.onCompletato.Bind(festa.Festeggia);
        girevo.PrendiFacceInspector();
        return root;
    }

    /// <summary>The rotation that carries local up onto <paramref name="n"/> (one of the six axes).</summary>
    private static Quaternion RuotaSu(Vector3 n)
    {
        if (n.Y > 0.5f) return Quaternion.Identity;
        if (n.Y < -0.5f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var asse = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Quaternion.CreateFromAxisAngle(asse, MathF.PI / 2);
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>A rounded cubie: a box whose edges and corners are rounded in one smooth-shaded step (108 triangles).</summary>
    public static MeshData MeshCubetto(float lato, float raggio) => Meshes.RoundedBox(new Vector3(lato), raggio, 1);

    /// <summary>
    /// A sticker lying on the local xz plane, facing +y: a rounded square top with a narrow bevel down to the
    /// cubie's face.
    /// </summary>
    public static MeshData MeshAdesivo(float lato, float raggio, float spessore)
    {
        var esterno = Meshes.RoundedRectOutline(new Vector2(lato), raggio, 3);
        float bevel = spessore * 0.9f;
        var interno = Meshes.RoundedRectOutline(new Vector2(lato - 2 * bevel), MathF.Max(0.01f, raggio - bevel), 3);
        var m = new MeshData();
        int centro = m.AddVertex(new Vector3(0, spessore, 0), Vector3.UnitY, new Vector2(0.5f, 0.5f));
        int n = esterno.Length;
        int topStart = m.VertexCount;
        foreach (var p in interno) m.AddVertex(new Vector3(p.X, spessore, p.Y), Vector3.UnitY, p / lato + new Vector2(0.5f));
        int bevelTop = m.VertexCount;
        for (int i = 0; i < n; i++)
        {
            var dir = Vector2.Normalize(esterno[i] - interno[i] + new Vector2(1e-6f));
            var nor = Vector3.Normalize(new Vector3(dir.X * 0.7f, 1f, dir.Y * 0.7f));
            m.AddVertex(new Vector3(interno[i].X, spessore, interno[i].Y), nor, interno[i] / lato + new Vector2(0.5f));
        }
        int bevelBase = m.VertexCount;
        for (int i = 0; i < n; i++)
        {
            var dir = Vector2.Normalize(esterno[i] - interno[i] + new Vector2(1e-6f));
            m.AddVertex(new Vector3(esterno[i].X, 0, esterno[i].Y), Vector3.Normalize(new Vector3(dir.X, 0.35f, dir.Y)), esterno[i] / lato + new Vector2(0.5f));
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Meshes.AddOriented(m, centro, topStart + i, topStart + j);
            Meshes.AddOriented(m, bevelTop + i, bevelBase + i, bevelBase + j);
            Meshes.AddOriented(m, bevelTop + i, bevelBase + j, bevelTop + j);
        }
        return m;
    }

    // ---------------------------------------------------------------- sounds

    /// <summary>
    /// One layer turn: the detent letting go, a short plastic slide, then the click of the layer seating, with
    /// a little woody body under it. Long enough to outlast the turn it belongs to.
    /// </summary>
    public static AudioClip ClipGiro(Engine engine, int variante)
    {
        var n = new Dsp.NoiseSource(6100 + variante);
        var b = Dsp.Buffer(0.36f);
        // detent
        Dsp.AddModes(b, 0, n.Uniform(2900, 3300), [(1f, 0.35f, 0.006f), (1.6f, 0.2f, 0.004f)], 0.0002f);
        // slide: band-limited noise swelling and fading
        var bp = Dsp.Biquad.BandPass(n.Uniform(1700, 2300), 0.9f);
        int slide = Dsp.Samples(0.13f);
        for (int i = 0; i < slide; i++)
        {
            float t = i / (float)slide;
            float env = MathF.Pow(MathF.Sin(MathF.PI * t), 1.5f) * 0.22f;
            b[i] += bp.Process(n.White()) * env;
        }
        // seat click
        int at = Dsp.Samples(0.115f + n.Uniform(-0.006f, 0.006f));
        float f0 = n.Uniform(1250, 1550);
        Dsp.AddModes(b, at, f0, [(1f, 1f, 0.03f), (2.3f, 0.55f, 0.017f), (3.9f, 0.3f, 0.009f), (5.4f, 0.12f, 0.005f)], 0.0003f);
        Dsp.AddMode(b, at, n.Uniform(360, 430), 0.4f, 0.055f, 0.001f);
        var hp = new Dsp.OnePole(5000);
        int burst = Dsp.Samples(0.003f);
        for (int i = 0; i < burst && at + i < b.Length; i++) b[at + i] += hp.HighPass(n.White()) * 0.6f * (1 - i / (float)burst);
        return Dsp.OneShot($"girevo.giro.{variante}", b, 0.42f);
    }
}

/// <summary>A solve's sparkle: little bursts on random points of a shell round the cube, a few frames apart.</summary>
public sealed class GirevoFesta : Component
{
    public float raggio = 2.3f;
    public int scoppi = 14;
    public int perScoppio = 7;

    public void Festeggia() => StartSequence(Scoppi());

    private System.Collections.IEnumerator Scoppi()
    {
        var emitter = GetComponent<ParticleEmitter>();
        if (emitter is null) yield break;
        var centro = Transform.Parent?.Position ?? Vector3.Zero;
        for (int i = 0; i < scoppi; i++)
        {
            Transform.Position = centro + Engine.Random.OnUnitSphere() * raggio;
            emitter.Burst(perScoppio);
            yield return Wait.Seconds(0.04f);
        }
        Transform.Position = centro;
    }
}

/// <summary>
/// The player's view: the camera orbits the cube when a finger drags on the background (the cube itself
/// never moves), drifting to a stop; the shadow fades when the view dips below the floor.
/// </summary>
public sealed class GirevoVista : Component
{
    public float distanza = 12.5f;
    public float distanzaMin = 9f, distanzaMax = 18f;
    public Vector3 bersaglio = new(0, -0.25f, 0);
    public float yaw = -34f;
    public float pitch = 27f;
    public float pitchMin = -70f, pitchMax = 75f;
    /// <summary>Degrees of orbit for a drag across the whole width of the view.</summary>
    public float gradiPerSchermo = 260f;
    public float attrito = 5f;
    public int layerMask;
    public MiraGirevo? mira;
    public SpriteRenderer? ombra;
    public SpriteRenderer? nucleoOmbra;

    /// <summary>Where the key light sits as seen from the camera (towards the light); zero = as the scene's light falls on the opening view.</summary>
    public Vector3 luceVista;

    private Vector3? luceOriginale;
    private readonly int[] liberi = [-1, -1];
    private readonly Vector2[] ultimi = new Vector2[2];
    private Vector2 dA;
    private float distanzaDita;
    private Vector2 velocita;

    protected override void Start()
    {
        luceOriginale = Engine.Rendering.Lighting.LightDirection;
        if (luceVista.LengthSquared() < 1e-6f)
        {
            Applica();
            luceVista = Transform.InverseTransformDirection(new SceneLighting().LightDirection);
        }
        Applica();
    }

    // The light is the whole scene's: give it back as it was.
    protected override void OnDestroy()
    {
        if (luceOriginale is { } l) Engine.Rendering.Lighting.LightDirection = l;
    }

    protected override void Update()
    {
        var input = Engine.Piattaforma.Ingresso;
        var picking = Engine.Piattaforma.Picking;
        float dt = Math.Max(1e-4f, Engine.Time.UnscaledDeltaTime);
        int presenti = 0;
        Vector2 a = default, b = default;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            int k = Array.IndexOf(liberi, t.FingerId);
            if (t.Phase == FaseTocco.Began && k < 0)
            {
                bool sulCubo = mira is not null
                    ? !mira.DitoPinch(t.FingerId) && mira.Colpito(t.FingerId, t.PixelPosition, layerMask) is not null
                    : picking.Raycast3D(picking.PickRay(t.PixelPosition), 100f, layerMask, out _, out _);
                k = Array.IndexOf(liberi, -1);
                if (sulCubo || k < 0) continue;
                liberi[k] = t.FingerId;
                ultimi[k] = t.PixelPosition;
                velocita = Vector2.Zero;
            }
            if (k < 0) continue;
            if (t.Phase is FaseTocco.Ended or FaseTocco.Canceled) { liberi[k] = -1; continue; }
            var delta = t.PixelPosition - ultimi[k];
            ultimi[k] = t.PixelPosition;
            if (presenti++ == 0) { a = t.PixelPosition; dA = delta; } else b = t.PixelPosition;
        }
        // Fingers that vanished without an end let go too.
        for (int k = 0; k < liberi.Length; k++)
        {
            if (liberi[k] < 0) continue;
            bool c = false;
            for (int i = 0; i < input.TouchCount; i++) if (input.GetTouch(i).FingerId == liberi[k]) { c = true; break; }
            if (!c) liberi[k] = -1;
        }

        if (presenti == 1)
        {
            float k = gradiPerSchermo / Math.Max(1f, Engine.Screen.Width);
            // The cube follows the finger: dragging right swings the camera left round it.
            var gira = new Vector2(-dA.X * k, -dA.Y * k);
            yaw += gira.X; pitch += gira.Y;
            velocita = Vector2.Lerp(velocita, gira / dt, 0.5f);
            distanzaDita = 0;
        }
        else if (presenti == 2)
        {
            // Two fingers off the cube (or the wheel's stand-in pinch) bring it nearer or farther.
            float d = Vector2.Distance(a, b);
            if (distanzaDita > 1f && d > 1f) distanza = Math.Clamp(distanza * distanzaDita / d, distanzaMin, distanzaMax);
            distanzaDita = d;
            velocita = Vector2.Zero;
        }
        else
        {
            distanzaDita = 0;
            if (velocita.LengthSquared() > 1e-4f)
            {
                yaw += velocita.X * dt; pitch += velocita.Y * dt;
                velocita *= MathF.Exp(-attrito * dt);
            }
        }
        Applica();
    }

    private void Applica()
    {
        pitch = Math.Clamp(pitch, pitchMin, pitchMax);
        yaw %= 360f;
        float y = yaw * MathF.PI / 180f, p = pitch * MathF.PI / 180f;
        // Yaw 0 looks along +z at the red face; positive yaw swings the camera round towards +x.
        var dietro = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(y) * MathF.Cos(p));
        Transform.Position = bersaglio + dietro * distanza;
        Transform.LookAt(bersaglio);
        // The key light travels with the view, so whichever faces the player turns towards stay bright.
        if (luceOriginale is not null && luceVista.LengthSquared() > 1e-6f) Engine.Rendering.Lighting.LightDirection = Transform.TransformDirection(luceVista);
        if (ombra is not null)
        {
            // Seen from below the floor, the shadow would lie over the cube: let it go.
            float a = Math.Clamp((pitch + 2f) / 18f, 0f, 1f);
            ombra.Color = new Rgba(1, 1, 1, a);
            if (nucleoOmbra is not null) nucleoOmbra.Color = new Rgba(1, 1, 1, 0.8f * a);
        }
    }
}
