/*
 * Gives scene objects small visual and sound effects: sprite trails, shadows, sprite animation,
 * mesh building and mirroring, squash and stretch, and impact sounds. The components work
 * independently, each set up from its own public fields. Those that follow movement keep a
 * previous or starting pose, compare it with the current one in a per-frame or physics-step
 * method, and write the result to a transform or renderer. The mesh components instead build new
 * mesh data when called and hand it to the object's MeshRenderer. Several take a reference to
 * another object that may be destroyed first, so they check that it is alive before using it.
 */
using System.Collections;
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Faint copies of a moving sprite strung between where it was last frame and where it is now, each
/// copy behind the previous one and fainter towards the old position.
/// </summary>
public sealed class MotionBlurSprite : Component
{
    /// <summary>
    /// Seconds that Disattiva takes to fade one copy. Update does not read it.
    /// </summary>
    public float tempoScia = 0.2f;
    /// <summary>
    /// Read once in Start, where it sizes the arrays; a negative value counts as 0. Changing it
    /// later does not change the number of copies.
    /// </summary>
    public int samples = 5;
    public bool velocitaMinima;
    /// <summary>
    /// Compared with the x/y distance covered between two updates, not with a speed per second: at
    /// 60 updates a second, 1 means 60 units a second.
    /// </summary>
    public float sogliaVelocitaMinima = 1f;

    private SpriteRenderer? mySprite;
    private Transform? myTrans;
    /// <summary>
    /// Parent of the copies. It is a sibling of this object, so the object's own movement does not
    /// drag the copies along.
    /// </summary>
    private GameObject? contenitore;
    /// <summary>
    /// This array and the other per-copy arrays run in parallel: index i is the same copy in each,
    /// and Start gives them the same length.
    /// </summary>
    private GameObject[] copie = [];
    private SpriteRenderer[] copieSprite = [];
    private Transform[] copieTrans = [];
    private Vector3 posizionePrecedente, scalaPrecedente;
    private Quaternion rotazionePrecedente = Quaternion.Identity;
    private bool[] inDissolvenza = [];
    /// <summary>
    /// The running fade of each copy, or null when it has none, so that Disattiva can stop an
    /// earlier fade before starting another.
    /// </summary>
    private Sequence?[] dissolvenze = [];

    public GameObject? Contenitore => contenitore;
    public IReadOnlyList<SpriteRenderer> Copie => copieSprite;

    protected override void Start()
    {
        mySprite = GameObject.GetComponent<SpriteRenderer>();
        myTrans = Transform;
        contenitore = Engine.CreateObject(GameObject.Name + " scia", myTrans.Parent);
        posizionePrecedente = myTrans.Position;
        scalaPrecedente = myTrans.LocalScale;
        rotazionePrecedente = myTrans.Rotation;
        int n = Math.Max(0, samples);
        copie = new GameObject[n];
        copieSprite = new SpriteRenderer[n];
        copieTrans = new Transform[n];
        inDissolvenza = new bool[n];
        dissolvenze = new Sequence?[n];
        for (int i = 0; i < n; i++)
        {
            var go = Engine.CreateObject("Copia " + i, contenitore.Transform);
            go.Transform.LocalPosition = myTrans.LocalPosition;
            go.Transform.LocalRotation = myTrans.LocalRotation;
            go.Transform.LocalScale = myTrans.LocalScale;
            // With the sprite at order 10, the copies get 9, 8, 7 and so on.
            int ordine = (mySprite?.SortingOrder ?? 0) - (i + 1);
            var sr = go.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = mySprite?.Sprite;
                s.Size = mySprite?.Size;
                s.SortingLayer = mySprite?.SortingLayer ?? "Default";
                s.SortingOrder = ordine;
                s.Color = (mySprite?.Color ?? Rgba.White).WithAlpha(0);
            });
            // Copies stay hidden until Update first detects movement.
            go.SetActive(false);
            copie[i] = go; copieSprite[i] = sr; copieTrans[i] = go.Transform;
        }
    }

    protected override void Update()
    {
        // Covers an update before Start, a sample count of 0, and a container that has already
        // been destroyed.
        if (myTrans is null || copie.Length == 0 || contenitore is not { IsAlive: true }) return;
        if (copie[0].ActiveSelf) foreach (var c in copie) c.SetActive(false);

        var pos = myTrans.Position; var scala = myTrans.LocalScale; var rot = myTrans.Rotation;
        bool scalaCambiata = !Servizi.Uguali(scala, scalaPrecedente);
        bool rotazioneCambiata = !Servizi.Uguali(rot, rotazionePrecedente);
        bool mosso = !Servizi.Uguali(pos, posizionePrecedente) || rotazioneCambiata || scalaCambiata;
        if (mosso && velocitaMinima)
        {
            // Only x and y count towards the threshold. A change of scale or rotation shows the
            // trail however short the distance is.
            float d2 = Vector2.Distance(new Vector2(pos.X, pos.Y), new Vector2(posizionePrecedente.X, posizionePrecedente.Y));
            mosso = scalaCambiata || rotazioneCambiata || d2 >= sogliaVelocitaMinima;
        }
        if (mosso)
        {
            var colore = mySprite?.Color ?? Rgba.White;
            for (int i = 0; i < copie.Length; i++)
            {
                // A fade still running on this copy would go on changing the alpha that is set
                // below.
                Engine.Tweens.Cancel(copie[i]);
                // One fraction sets both pose and alpha. With 5 copies it is 0.01, 0.21, 0.41,
                // 0.61 and 0.81, so copy 0 sits almost at the old pose and is nearly invisible,
                // while the last is nearest the sprite and strongest. The 0.01 keeps copy 0 from
                // being exactly 0.
                float f = i / (float)copie.Length + 0.01f;
                copieTrans[i].Position = Vector3.Lerp(posizionePrecedente, pos, f);
                copieTrans[i].LocalScale = Vector3.Lerp(scalaPrecedente, scala, f);
                copieTrans[i].Rotation = Quaternion.Slerp(rotazionePrecedente, rot, f);
                copieSprite[i].Sprite = mySprite?.Sprite;
                copieSprite[i].Color = colore.WithAlpha(f);
                copie[i].SetActive(true);
            }
        }
        // Stored even when no trail was shown, so slow steps below the threshold do not add up
        // over several frames.
        posizionePrecedente = pos; scalaPrecedente = scala; rotazionePrecedente = rot;
    }

    /// <summary>Fades copy <paramref name="i"/> out over <see cref="tempoScia"/> and hides it.</summary>
    public void Disattiva(int i)
    {
        // A negative index turns into a huge unsigned number, so one comparison rejects both ends
        // of the range.
        if ((uint)i >= (uint)copie.Length || !IsActiveAndEnabled) return;
        // Left running, the earlier sequence would hide the copy partway through the new fade.
        if (dissolvenze[i] is { } vecchia) StopSequence(vecchia);
        dissolvenze[i] = StartSequence(Dissolvi(i));
    }

    /// <summary>
    /// The tween changes the alpha while this sequence waits for the same time, then hides the copy
    /// and clears its handle.
    /// </summary>
    private IEnumerator Dissolvi(int i)
    {
        inDissolvenza[i] = true;
        Engine.Tweens.Fade(copie[i], copieSprite[i], 0f, tempoScia);
        yield return Wait.Seconds(tempoScia);
        copie[i].SetActive(false);
        inDissolvenza[i] = false;
        dissolvenze[i] = null;
    }

    protected override void OnDisable()
    {
        // The copies live beside the object, not under it: hide them with it.
        for (int i = 0; i < copie.Length; i++)
        {
            // The copies can be gone before this object is, because they belong to a separate
            // container.
            if (copie[i].IsAlive) copie[i].SetActive(false);
            inDissolvenza[i] = false;
            dissolvenze[i] = null;
        }
    }

    protected override void OnDestroy()
    {
        // The container is not a child of this object and would outlive it. Destroying it takes
        // the copies with it.
        if (contenitore is { IsAlive: true }) Engine.Destroy(contenitore);
    }
}

/// <summary>A drop shadow that keeps a fixed offset from the node it follows.</summary>
public sealed class ShadowSprite : Component
{
    private Transform? ombra;
    public Transform? parent;
    /// <summary>
    /// Added along the world axes, so it does not turn or scale with the followed node. A parent at
    /// (2, 3, 0) puts the shadow at (2.1, 2.9, 0.01).
    /// </summary>
    public Vector3 offset = new(0.1f, -0.1f, 0.01f);

    /// <summary>
    /// Runs after the Update calls, so a parent moved there is followed in the same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        ombra ??= Transform;
        // With the parent gone, the shadow stays where it was last placed.
        if (parent is null || !parent.GameObject.IsAlive) return;
        var p = parent.Position;
        p.Z += offset.Z;
        ombra.Position = p + new Vector3(offset.X, offset.Y, 0);
    }
}

/// <summary>A shadow lying on the ground under its parent, optionally shrinking with height and tilting with the ground.</summary>
public sealed class Ombra : Component
{
    public enum ComportamentoMorte { Disattiva = 0, Destroy = 1 }

    public Transform? parent;
    /// <summary>
    /// Ground farther below the parent than this is not found, and the shadow is hidden.
    /// </summary>
    public float lunghezzaRaycast = 20f;
    public float altezzaDalSuolo = 0.01f;
    public int layerMask = 1;
    public ComportamentoMorte comportamentoSenzaParent = ComportamentoMorte.Disattiva;
    public bool rotazione;
    private float velocitaLerpRotazioneValore;
    /// <summary>0 snaps to the ground's tilt; kept at 0 or more.</summary>
    public float velocitaLerpRotazione { get => velocitaLerpRotazioneValore; set => velocitaLerpRotazioneValore = Math.Max(0, value); }
    public bool dissolviScala;
    /// <summary>
    /// Height at which the curve is read at 1. Zero or less counts as 1.
    /// </summary>
    public float distanzaDissolviScalaCompleta = 10f;
    /// <summary>
    /// Scale factor over relative height. By default it goes from full size at the ground to
    /// nothing at the full distance.
    /// </summary>
    public Curve curvaDissolviScala = new(new CurveKey(0, 1), new CurveKey(1, 0));

    private Transform? myTrans;
    private Renderer? myRenderer;
    private RaycastHit ultimoColpo;
    private Vector3 scalaIniziale = Vector3.One;
    /// <summary>
    /// Starts true so that a parent missing from the very first frame is also handled as a loss.
    /// </summary>
    private bool hasParentOldFrame = true;
    /// <summary>
    /// Reused in each frame to avoid allocating. At most 8 hits can be examined per ray, the
    /// parent's own colliders included.
    /// </summary>
    private readonly RaycastHit[] colpi = new RaycastHit[8];

    /// <summary>
    /// The last ground found. It is not cleared when a later ray finds none.
    /// </summary>
    public RaycastHit UltimoColpo => ultimoColpo;

    protected override void Awake()
    {
        myTrans = Transform;
        myRenderer = GameObject.GetComponent<Renderer>();
        // The curve multiplies this stored scale rather than the current one, so shrinking does
        // not compound from frame to frame.
        scalaIniziale = myTrans.LocalScale;
    }

    protected override void LateUpdate()
    {
        myTrans ??= Transform;
        bool haParent = parent is not null && parent.GameObject.IsAlive;
        if (haParent && dissolviScala)
        {
            // The shadow is moved further down, so its height here is still the one from its
            // previous placement. With a full distance of 10, a height of 2.5 reads the curve at
            // 0.25, and anything above 10 reads it at 1.
            float h = MathF.Abs(myTrans.Position.Y - parent!.Position.Y);
            float d = distanzaDissolviScalaCompleta > 0 ? distanzaDissolviScalaCompleta : 1f;
            myTrans.LocalScale = scalaIniziale * curvaDissolviScala.Evaluate(Math.Min(h, d) / d);
        }
        else if (!haParent && hasParentOldFrame)
        {
            // Clearing the flag makes this happen once per loss: if the object is activated again
            // while still without a parent, it is not switched off again. Gaining a parent sets
            // the flag back below.
            hasParentOldFrame = false;
            if (comportamentoSenzaParent == ComportamentoMorte.Destroy) Engine.Destroy(GameObject);
            else GameObject.SetActive(false);
            return;
        }
        hasParentOldFrame = haParent;
        if (!haParent) return;
        // Only the renderer is switched off, not the object, so this method keeps running and can
        // show the shadow again when the parent returns.
        if (!parent!.GameObject.ActiveInHierarchy) { Mostra(false); return; }

        Mostra(true);
        var origine = parent.Position;
        myTrans.Position = origine;
        if (Terreno(origine, out var hit))
        {
            ultimoColpo = hit;
            // The small lift keeps the shadow from lying in the same plane as the ground and
            // flickering against it.
            myTrans.Position = hit.Point + Vector3.UnitY * altezzaDalSuolo;
            if (rotazione)
            {
                // The target rotation is the turn from world up to the ground's normal; it
                // replaces the shadow's rotation instead of adding to it.
                var verso = Servizi.FromToRotation(Vector3.UnitY, hit.Normal);
                // A speed of 10 with a frame of 0.02 s covers 0.2 of the remaining turn. The clamp
                // stops a long frame from overshooting the target.
                myTrans.Rotation = velocitaLerpRotazione != 0
                    ? Quaternion.Slerp(myTrans.Rotation, verso, Math.Clamp(Engine.Time.DeltaTime * velocitaLerpRotazione, 0f, 1f))
                    : verso;
            }
        }
        else Mostra(false);
    }

    /// <summary>The nearest ground straight below, ignoring the parent's own colliders (the ray starts inside them).</summary>
    private bool Terreno(Vector3 origine, out RaycastHit migliore)
    {
        migliore = default;
        int n = Engine.Physics3D.RaycastAll(new Ray(origine, -Vector3.UnitY), colpi, lunghezzaRaycast, layerMask);
        float best = float.PositiveInfinity;
        bool trovato = false;
        for (int i = 0; i < n; i++)
        {
            var h = colpi[i];
            if (h.Collider.IsTrigger) continue;
            var t = h.Collider.Transform;
            // Skips colliders on the parent, on its descendants, and those whose rigidbody sits on
            // the parent.
            if (parent is not null && (t == parent || t.IsChildOf(parent) || (h.Rigidbody is { } rb && rb.Transform == parent))) continue;
            // The nearest hit is picked by comparison, so the order of the hits in the buffer does
            // not matter.
            if (h.Distance < best) { best = h.Distance; migliore = h; trovato = true; }
        }
        return trovato;
    }

    private void Mostra(bool val)
    {
        if (myRenderer is not null && myRenderer.Enabled != val) myRenderer.Enabled = val;
    }
}

/// <summary>A shadow at a fixed height under its parent that fades as the parent rises towards <see cref="yParentMassima"/>.</summary>
public sealed class OmbraCradle : Component
{
    /// <summary>
    /// World height at which the shadow stays, whatever the parent's height.
    /// </summary>
    public float quota;
    public Transform? parent;
    private Transform? myTrans;
    private SpriteRenderer? mySprite;
    private float yParentIniziale, distParent, yParentAttuale;
    public float yParentMassima = 2f;

    protected override void Awake()
    {
        myTrans = Transform;
        mySprite = GameObject.GetComponent<SpriteRenderer>();
        // Without a parent here the rise distance stays 0, so a parent assigned later gets a
        // shadow of constant strength.
        if (parent is null) return;
        yParentIniziale = parent.Position.Y;
        // The range is measured once, from the parent's starting height. Later changes to
        // yParentMassima have no effect.
        distParent = MathF.Abs(yParentMassima - yParentIniziale);
    }

    protected override void Update()
    {
        if (parent is null || !parent.GameObject.IsAlive || myTrans is null) return;
        var p = parent.Position;
        // With no room to rise the shadow stays at full strength.
        yParentAttuale = distParent > 1e-6f ? (p.Y - yParentIniziale) / distParent : 0f;
        myTrans.Position = new Vector3(p.X, quota, myTrans.Position.Z);
        // For a parent starting at 0 with a maximum of 2, height 0 gives alpha 0.6, height 1 gives
        // 0.3, and 2 or more gives 0. Below the starting height it stays at 0.6.
        if (mySprite is not null) mySprite.Color = mySprite.Color.WithAlpha(Math.Clamp(0.6f * (1f - yParentAttuale), 0f, 0.6f));
    }
}

/// <summary>Loops through <see cref="sprites"/>, one picture every <see cref="velocita"/> seconds.</summary>
public sealed class SpriteSheet : Component
{
    public Sprite?[] sprites = [];
    private int index;
    public float velocita = 0.1f;
    private SpriteRenderer? display;

    public int Index => index;

    protected override void Start() => StartSequence(Anima());

    private IEnumerator Anima()
    {
        display = GameObject.GetComponent<SpriteRenderer>();
        while (true)
        {
            // Waiting comes first in each round, so an empty list still yields instead of looping
            // forever. It also means the first picture this sets is sprites[1] when there are two
            // or more.
            yield return Wait.Seconds(velocita);
            if (sprites.Length == 0) continue;
            // The comparison also brings the index back to 0 if the array was replaced by a
            // shorter one.
            index = index + 1 >= sprites.Length ? 0 : index + 1;
            if (display is not null) display.Sprite = sprites[index];
        }
    }
}

/// <summary>Template-time tool: mirrors a mesh along chosen axes, keeping its faces the right way out.</summary>
public sealed class FlipMesh : Component
{
    public Mesh? meshOriginale;
    public bool flipX, flipY, flipZ, flipNormals;
    private MeshRenderer? display;
    private Mesh? working;

    public Mesh? MeshLavoro => working;

    public void FlipCompleto()
    {
        display ??= GameObject.GetComponent<MeshRenderer>();
        if (display is null || meshOriginale is null) return;
        // Working on a copy leaves the source mesh unchanged, so repeated calls start from the
        // same shape and do not undo each other.
        working = new Mesh(Copia(meshOriginale.Data), meshOriginale.Name + " flip");
        Flip();
        // Mirroring on one or three axes turns the triangles inside out, so their winding is
        // reversed to match. Two mirrors equal a half turn and need no correction.
        int assi = (flipX ? 1 : 0) + (flipY ? 1 : 0) + (flipZ ? 1 : 0);
        if (assi % 2 == 1) FlipNormals();
        // A further reversal on request. With flipX alone plus flipNormals, the winding is
        // reversed twice and ends as it was in the source.
        if (flipNormals) FlipNormals();
        working.MarkChanged();
        display.Mesh = working;
    }

    /// <summary>
    /// Changes the working copy in place, so it needs FlipCompleto to have made one, and a second
    /// call with the same axes undoes the first. Winding is left to the caller.
    /// </summary>
    public void Flip()
    {
        if (working is null) return;
        var s = new Vector3(flipX ? -1 : 1, flipY ? -1 : 1, flipZ ? -1 : 1);
        var d = working.Data;
        for (int i = 0; i < d.Vertices.Count; i++) d.Vertices[i] *= s;
        // Mirrored geometry needs mirrored normals to keep its shading.
        for (int i = 0; i < d.Normals.Count; i++) d.Normals[i] *= s;
    }

    /// <summary>Reverses every triangle's winding.</summary>
    public void FlipNormals()
    {
        if (working is null) return;
        var idx = working.Data.Indices;
        // Swapping the first and third index turns (0, 1, 2) into (2, 1, 0). Indices left over
        // after the last full triple are ignored.
        for (int i = 0; i + 2 < idx.Count; i += 3) (idx[i], idx[i + 2]) = (idx[i + 2], idx[i]);
    }

    public void AggiornaMesh() => FlipCompleto();

    /// <summary>Switches the tool off at once; it leaves the object at the end of the frame.</summary>
    public void EliminaScript() { Enabled = false; Destroy(); }

    /// <summary>
    /// Takes the mesh now on display as the source. After a flip that is the flipped mesh, so the
    /// next flip starts from there.
    /// </summary>
    public void Reset()
    {
        display = GameObject.GetComponent<MeshRenderer>();
        meshOriginale = display?.Mesh;
    }

    /// <summary>
    /// Fills new lists, so edits to the copy's vertices, normals or indices do not reach the
    /// source.
    /// </summary>
    private static MeshData Copia(MeshData m)
    {
        var c = new MeshData();
        c.Vertices.AddRange(m.Vertices); c.Normals.AddRange(m.Normals); c.Uvs.AddRange(m.Uvs);
        c.Colors.AddRange(m.Colors); c.Indices.AddRange(m.Indices);
        return c;
    }
}

/// <summary>A flat polygon mesh built as a fan from an outline of points.</summary>
public sealed class PlaneFromPoly : Component
{
    public Material? mat;
    public Vector3[] poly = [];
    private MeshRenderer? display;
    private Mesh? mesh;

    public Mesh? Mesh => mesh;

    protected override void Start()
    {
        display = GameObject.GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        display.Material = mat;
        CreaMesh();
    }

    public void AssegnaVertici(Vector3[] vertici)
    {
        // Cloned because CreaMesh writes to the points, which would otherwise change the caller's
        // array. Before Start has run, the mesh is built but not displayed; Start builds it again
        // and shows it.
        poly = (Vector3[])vertici.Clone();
        CreaMesh();
    }

    /// <summary>The mean of the outline's points, z included.</summary>
    public Vector3 FindCenter()
    {
        if (poly.Length == 0) return Vector3.Zero;
        var s = Vector3.Zero;
        foreach (var p in poly) s += p;
        return s / poly.Length;
    }

    /// <summary>Each vertex's x and y mapped onto 0..1 across the vertices' ranges.</summary>
    public Vector2[] BuildUVs(Vector3[] vertices)
    {
        if (vertices.Length == 0) return [];
        float minX = vertices.Min(v => v.X), maxX = vertices.Max(v => v.X);
        float minY = vertices.Min(v => v.Y), maxY = vertices.Max(v => v.Y);
        float w = maxX - minX, h = maxY - minY;
        var uv = new Vector2[vertices.Length];
        // An axis without extent gets 0, which avoids dividing by zero.
        for (int i = 0; i < vertices.Length; i++)
            uv[i] = new Vector2(w > 0 ? (vertices[i].X - minX) / w : 0, h > 0 ? (vertices[i].Y - minY) / h : 0);
        return uv;
    }

    public void CreaMesh()
    {
        int n = poly.Length;
        var data = new MeshData();
        // Fewer than three points give an empty mesh, which still replaces the one on display.
        if (n >= 3)
        {
            var c = FindCenter();
            var vertici = new Vector3[n + 1];
            // Vertex 0 is the hub of the fan. The outline is shifted so that its mean lands on the
            // origin: in a square from (0, 0) to (2, 2), corner (0, 0) becomes (-1, -1).
            vertici[0] = Vector3.Zero;
            for (int k = 0; k < n; k++)
            {
                poly[k].Z = 0;
                vertici[k + 1] = new Vector3(poly[k].X, poly[k].Y, 0) - c;
            }
            var uv = BuildUVs(vertici);
            for (int i = 0; i < vertici.Length; i++) data.AddVertex(vertici[i], -Vector3.UnitZ, uv[i]);
            // Outline point k is vertex k + 1. Four points give (2, 0, 1), (3, 0, 2) and (4, 0,
            // 3), and the call after the loop closes the fan with (1, 0, 4).
            for (int k = 0; k <= n - 2; k++) data.AddTriangle(k + 2, 0, k + 1);
            data.AddTriangle(1, 0, n);
            data.RecalculateNormals();
        }
        mesh = new Mesh(data, "poly");
        mesh.MarkChanged();
        if (display is not null) display.Mesh = mesh;
    }
}

/// <summary>A knock (and a 7 ms buzz) when a 3D collision begins fast enough.</summary>
public sealed class Rumore3D : Component, ICollisionHandler
{
    public AudioClip?[] suoni = [];
    public float sogliaRumore;
    public bool noVibrazione;

    public void OnCollisionEnter(Collision collision)
    {
        float v = collision.RelativeSpeed;
        // A speed equal to the threshold stays silent.
        if (v <= sogliaRumore) return;
        // The speed-dependent argument grows in proportion and stops at 1: a speed of 2.5 gives
        // 0.5, and 5 or more gives 1.
        Servizi.Suona(Engine, suoni, 1f, 0.28f, Math.Min(1f, v / 5f), 0, false, true);
        if (!noVibrazione) Servizi.Vibra(Engine, 7);
    }
}

/// <summary>Squash and stretch with movement: stretched along the way it moves, squeezed the other way.</summary>
public sealed class DeformaConVelocita : Component
{
    /// <summary>
    /// The node whose movement is measured. The scale is applied to this component's own Transform,
    /// which may be a different one.
    /// </summary>
    public Transform? myTransform;
    public float modificatore = 1f;
    public float dimensioneRelativaMinima = 0.3f;
    public float scalaMassimaRelativa = 2f;
    public bool cambiaAssi;
    /// <summary>Kept for templates; not read.</summary>
    public float velocitaLerp = 10f;
    private Vector3 posizionePrecedente;
    private float scalaIniziale = 1f;

    protected override void Start()
    {
        myTransform ??= Transform;
        posizionePrecedente = myTransform.Position;
        // Only the y scale is kept, and it becomes the base for all three axes.
        scalaIniziale = Transform.LocalScale.Y;
    }

    protected override void FixedUpdate()
    {
        if (myTransform is null || !myTransform.GameObject.IsAlive) return;
        var pos = myTransform.Position;
        // Distance moved in one physics step, not divided by time, so the effect depends on the
        // step length as well as on modificatore.
        var v = (pos - posizionePrecedente) * modificatore;
        // The sign counts: with a modifier of 1, a step of 0.5 along +x gives an x factor of 1.5,
        // and the same step along -x gives 0.5.
        var s = Vector3.One + v;
        float a = cambiaAssi ? s.Y : s.X, b = cambiaAssi ? s.X : s.Y;
        // The two limits are put in order first, because Math.Clamp throws when the minimum
        // exceeds the maximum.
        float lo = Math.Min(dimensioneRelativaMinima, scalaMassimaRelativa), hi = Math.Max(dimensioneRelativaMinima, scalaMassimaRelativa);
        a = Math.Clamp(a, lo, hi); b = Math.Clamp(b, lo, hi);
        Transform.LocalScale = scalaIniziale * new Vector3(MathF.Abs(a), MathF.Abs(b), 1f);
        posizionePrecedente = pos;
    }
}

/// <summary>Kept for templates; it does nothing.</summary>
public sealed class ScrollOffset : Component;

/// <summary>Draws its object's trail on the sorting layer "Top", above everything else.</summary>
public sealed class TrailScript : Component
{
    public const string Livello = "Top";

    protected override void Start()
    {
        var layers = Engine.Rendering.SortingLayers;
        // The check keeps a second trail from adding the layer again.
        if (!layers.Contains(Livello)) layers.Add(Livello);
        if (GameObject.GetComponent<TrailRenderer>() is { } trail) trail.SortingLayer = Livello;
    }
}

/// <summary>Lowers the update rate of the listed bone-chain sway simulations (bound in the template).</summary>
public sealed class RiduciFrequenzaOssa : Component
{
    public float frequenzaDesiderata = 30f;
    public CatenaOssa?[] scriptOssa = [];

    public void RiduciFrequenza()
    {
        // The simulation reads updateRate in each LateUpdate, so the change applies from its next
        // one. Damping and elasticity there act per step, so fewer steps per second also make the
        // chain return to rest more slowly.
        foreach (var s in scriptOssa) if (s is not null) s.updateRate = frequenzaDesiderata;
    }
}

/// <summary>A marker with no behaviour.</summary>
public sealed class PoolingCamera : Component;
