using System.Collections;
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Lets several fingers grab physics bodies and pull them on springs. Each finger id below
/// <see cref="maxTouch"/> owns an invisible kinematic "Dragger" with a spring joint; a finger that lands on a
/// movable body hooks its Dragger to it, and the Dragger then follows the finger every frame.
/// </summary>
/// <remarks>
/// A body's own drag is raised while any finger holds it and given back, as it was before the first grab,
/// when the last finger lets go. A hold ends once its finger has been reported lifted, even if the device
/// hands the same finger id to a new finger in the very next frame.
/// </remarks>
public abstract class MultiDragRigidbodyBase : Component
{
    public int maxTouch = 2;
    public int layerMask;
    public float distance = 0.2f;
    public float dampingRatio = 1f;
    public float frequency = 1.8f;
    public float linearDrag = 1f;
    public float angularDrag = 5f;
    public bool centerOfMass;

    protected Camera? teleCamera;
    private Presa?[] prese = [];
    private Dictionary<object, (int conta, float lineare, float angolare)> dragOriginali = new();
    private GameObject[] draggers = [];

    /// <summary>One grab: the finger, the grab length, the body and its drag as it was at the grab.</summary>
    public sealed class Presa
    {
        public int Id;
        public float length;
        public object corpo = null!;
        public float linearDragPrima, angularDragPrima;
        internal bool fineVista, finita;
        internal Sequence? sequenza;
    }

    public IReadOnlyList<GameObject> Draggers => draggers;

    /// <summary>The live grab of a finger id, if any.</summary>
    public Presa? PresaDi(int fingerId) => (uint)fingerId < (uint)prese.Length ? prese[fingerId] : null;

    protected override void Start()
    {
        teleCamera = Servizi.TelecameraPrincipale(Engine);
        dragOriginali = new(); // a copy of a live component keeps none of the original's holds
        int n = Math.Max(0, maxTouch);
        prese = new Presa?[n];
        draggers = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            var d = Engine.CreateObject("Dragger" + (i + 1), Transform);
            draggers[i] = d;
            CreaDragger(i, d);
        }
    }

    protected override void OnDisable()
    {
        // Sequences stop with the component: let every body go now rather than leave it hooked and sluggish.
        for (int i = 0; i < prese.Length; i++) if (prese[i] is { } p) FinisciPresa(p);
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount == 0 || draggers.Length == 0) return;
        var cam = teleCamera is { IsAlive: true } ? teleCamera : teleCamera = Servizi.TelecameraPrincipale(Engine);
        if (cam is null) return;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase != TouchPhase.Began) continue;
            int f = t.FingerId;
            if (f < 0 || f >= maxTouch || f >= draggers.Length) continue;
            var ray = cam.ScreenPointToRay(t.Position);
            if (!Colpisci(ray, out var corpo, out var punto, out var owner)) continue;
            // A finger id handed out again ends whatever its earlier finger still held.
            if (prese[f] is { } vecchia) FinisciPresa(vecchia);
            SpostaDragger(f, punto);
            Connetti(f, corpo, centerOfMass ? CentroDiMassa(corpo) : owner.InverseTransformPoint(punto));
            float length = Vector3.Distance(cam.Transform.Position, owner.Position);
            DragObject(f, length, corpo);
        }
    }

    /// <summary>Starts the hold of finger <paramref name="Id"/> on the body just connected to its Dragger.</summary>
    public void DragObject(int Id, float length) => DragObject(Id, length, CorpoConnesso(Id));

    private void DragObject(int Id, float length, object? corpo)
    {
        if (corpo is null || (uint)Id >= (uint)prese.Length) return;
        var p = new Presa { Id = Id, length = length, corpo = corpo };
        prese[Id] = p;
        p.sequenza = StartSequence(Tenuta(p));
    }

    private IEnumerator Tenuta(Presa p)
    {
        var (lin, ang) = GetDrag(p.corpo);
        p.linearDragPrima = lin; p.angularDragPrima = ang;
        if (dragOriginali.TryGetValue(p.corpo, out var o)) dragOriginali[p.corpo] = (o.conta + 1, o.lineare, o.angolare);
        else dragOriginali[p.corpo] = (1, lin, ang);
        ImpostaMolla(p.Id);
        SetDrag(p.corpo, linearDrag, angularDrag);

        while (true)
        {
            if (!CorpoVivo(p.corpo)) { Sgancia(p, ripristina: false); yield break; }
            bool trovato = false;
            if (!p.fineVista)
            {
                var input = Engine.Input;
                for (int i = 0; i < input.TouchCount; i++)
                {
                    var t = input.GetTouch(i);
                    if (t.FingerId != p.Id) continue;
                    trovato = true;
                    var cam = teleCamera is { IsAlive: true } ? teleCamera : teleCamera = Servizi.TelecameraPrincipale(Engine);
                    if (cam is not null)
                    {
                        var ray = cam.ScreenPointToRay(t.Position);
                        SpostaDragger(p.Id, ray.Origin + ray.Direction * p.length);
                    }
                    if (t.IsEnding) p.fineVista = true;
                    break;
                }
            }
            if (!trovato) { Sgancia(p, ripristina: true); yield break; }
            yield return null;
        }
    }

    private void FinisciPresa(Presa p)
    {
        if (p.finita) return;
        if (p.sequenza is { } s) StopSequence(s);
        Sgancia(p, ripristina: CorpoVivo(p.corpo));
    }

    private void Sgancia(Presa p, bool ripristina)
    {
        if (p.finita) return;
        p.finita = true;
        if ((uint)p.Id < (uint)prese.Length && prese[p.Id] == p) prese[p.Id] = null;
        if (dragOriginali.TryGetValue(p.corpo, out var o))
        {
            if (o.conta <= 1)
            {
                dragOriginali.Remove(p.corpo);
                if (ripristina) SetDrag(p.corpo, o.lineare, o.angolare);
            }
            else dragOriginali[p.corpo] = (o.conta - 1, o.lineare, o.angolare);
        }
        if ((uint)p.Id < (uint)draggers.Length && draggers[p.Id].IsAlive && ReferenceEquals(CorpoConnesso(p.Id), p.corpo))
            Disconnetti(p.Id);
        else if (!CorpoVivo(p.corpo) && (uint)p.Id < (uint)draggers.Length) Disconnetti(p.Id);
    }

    // ---- what differs between the 2D and the 3D physics ----

    protected abstract void CreaDragger(int i, GameObject dragger);
    protected abstract bool Colpisci(Ray ray, out object corpo, out Vector3 punto, out Transform owner);
    protected abstract Vector3 CentroDiMassa(object corpo);
    protected abstract void SpostaDragger(int i, Vector3 punto);
    protected abstract void Connetti(int i, object corpo, Vector3 connectedAnchor);
    protected abstract object? CorpoConnesso(int i);
    protected abstract void Disconnetti(int i);
    protected abstract void ImpostaMolla(int i);
    protected abstract (float lineare, float angolare) GetDrag(object corpo);
    protected abstract void SetDrag(object corpo, float lineare, float angolare);
    protected abstract bool CorpoVivo(object corpo);
}

/// <summary>Multi-finger springs on 3D bodies: a raycast of at most 20 units on the layers of <see cref="MultiDragRigidbodyBase.layerMask"/>.</summary>
public sealed class MultiDragRigidbody3D : MultiDragRigidbodyBase
{
    public const float LunghezzaRaggio = 20f;
    private SpringJoint[] springJoints = [];

    public IReadOnlyList<SpringJoint> SpringJoints => springJoints;

    protected override void CreaDragger(int i, GameObject dragger)
    {
        if (springJoints.Length != Draggers.Count) springJoints = new SpringJoint[Draggers.Count];
        dragger.AddComponent<Rigidbody>(rb => { rb.IsKinematic = true; rb.UseGravity = false; });
        springJoints[i] = dragger.AddComponent<SpringJoint>();
    }

    protected override bool Colpisci(Ray ray, out object corpo, out Vector3 punto, out Transform owner)
    {
        corpo = null!; punto = default; owner = null!;
        if (!Engine.Physics3D.Raycast(ray, out var hit, LunghezzaRaggio, layerMask)) return false;
        if (hit.Rigidbody is not { IsKinematic: false } rb) return false;
        corpo = rb; punto = hit.Point; owner = hit.Transform;
        return true;
    }

    protected override Vector3 CentroDiMassa(object corpo) => ((Rigidbody)corpo).CenterOfMass;
    protected override void SpostaDragger(int i, Vector3 punto) => springJoints[i].Transform.Position = punto;
    protected override void Connetti(int i, object corpo, Vector3 anchor)
    {
        springJoints[i].ConnectedBody = (Rigidbody)corpo;
        springJoints[i].ConnectedAnchor = anchor;
    }
    protected override object? CorpoConnesso(int i) => springJoints[i].ConnectedBody;
    protected override void Disconnetti(int i) { if (springJoints[i].IsAlive) springJoints[i].ConnectedBody = null; }
    protected override void ImpostaMolla(int i)
    {
        var j = springJoints[i];
        j.MinDistance = distance; j.MaxDistance = distance;
        j.Damper = dampingRatio; j.Spring = frequency;
    }
    protected override (float, float) GetDrag(object corpo) { var rb = (Rigidbody)corpo; return (rb.Drag, rb.AngularDrag); }
    protected override void SetDrag(object corpo, float l, float a) { var rb = (Rigidbody)corpo; rb.Drag = l; rb.AngularDrag = a; }
    protected override bool CorpoVivo(object corpo) => corpo is Rigidbody { IsAlive: true } rb && !rb.GameObject.IsDestroying;
}
