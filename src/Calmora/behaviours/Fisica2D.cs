/*
 * Drives 2D rigidbodies from device motion, caps their speed and lets several fingers drag them on
 * springs. Accelerometro caches the balls' bodies in Start, applies tilt forces in physics steps
 * and checks for shakes in Update. The drag classes supply the 2D side of MultiDragRigidbodyBase:
 * they create a kinematic dragger with a spring joint per index, find the body under a ray, and
 * connect or release it. Accelerometro and VelocitaMassima go through the Fisica2D helpers and
 * test a body with Vivo before touching it, since balls can be destroyed during play.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>Pushes a set of 2D balls with the tilt and kicks them in random directions on a shake.</summary>
public sealed class Accelerometro : RilevatoreShake
{
    public float potenzaShake = 100f;
    public bool xAxisOnly;
    public float potenzaInclinazione = 70f;
    /// <summary>
    /// Force from the last tilt that passed the threshold. It keeps its value while the device is
    /// held level.
    /// </summary>
    public Vector3 inclinazione;
    public GameObject[] palle = [];

    /// <summary>
    /// Filled once in Start from palle, so balls put in that array later are not pushed. An entry
    /// is null where the ball is missing or has no body.
    /// </summary>
    private Rigidbody2D?[] palleRigid = [];
    private Transform?[] palleTrans = [];

    protected override void Start()
    {
        palleRigid = new Rigidbody2D?[palle.Length];
        palleTrans = new Transform?[palle.Length];
        for (int i = 0; i < palle.Length; i++)
        {
            palleRigid[i] = palle[i]?.GetComponent<Rigidbody2D>();
            palleTrans[i] = palle[i]?.Transform;
        }
        PreparaRilevatore();
    }

    /// <summary>
    /// The tilt force is applied again in each physics step for as long as the tilt lasts.
    /// </summary>
    protected override void FixedUpdate()
    {
        var lettura = Lettura;
        if (!Servizi.Uguali(lettura, Vector3.Zero)) InputMio(lettura);
    }

    protected override void Update()
    {
        if (RilevaShake()) Scuoti();
    }

    /// <summary>One tilt reading: below 0.2 g of sideways tilt nothing happens.</summary>
    public void InputMio(Vector3 vettore)
    {
        var t = new Vector3(vettore.X, vettore.Y, 0);
        // The z part is dropped first, so a device lying flat gives no push. A reading of (0.3,
        // 0.1) has length 0.32 and passes; at strength 70 it becomes a force of (21, 7).
        if (t.Length() < 0.2f) return;
        inclinazione = t * potenzaInclinazione;
        // Applied after the threshold, so a tilt purely along y still passes it and wakes the
        // balls, but with no force.
        if (xAxisOnly) inclinazione.Y = 0;
        foreach (var rb in palleRigid)
            if (Fisica2D.Vivo(rb)) Fisica2D.AddForce(rb!, new Vector2(inclinazione.X, inclinazione.Y));
        SvegliaPalle();
    }

    /// <summary>One kick of <see cref="potenzaShake"/> in a random direction for every ball, and a 3 ms buzz.</summary>
    public void Scuoti()
    {
        foreach (var rb in palleRigid)
        {
            if (!Fisica2D.Vivo(rb)) continue;
            var d = new Vector2(Engine.Random.Range(-1f, 1f), Engine.Random.Range(-1f, 1f));
            // Normalising gives each ball a kick of the same strength. A draw too close to zero
            // has no usable direction, so +x is used.
            d = d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.UnitX;
            Fisica2D.AddImpulse(rb!, d * potenzaShake);
        }
        Servizi.Vibra(Engine, 3);
    }

    public void SvegliaPalle()
    {
        foreach (var rb in palleRigid) if (Fisica2D.Vivo(rb)) Fisica2D.WakeUp(rb!);
    }
}

/// <summary>Caps a 2D body's speed in every physics step.</summary>
public sealed class VelocitaMassima : Component
{
    public float velocitaMassima = 10f;
    public Rigidbody2D? myRigidbody;

    protected override void FixedUpdate()
    {
        if (!Fisica2D.Vivo(myRigidbody)) return;
        var v = Fisica2D.GetVelocity(myRigidbody!);
        // Keeps the direction and cuts only the length: with a cap of 10, (12, 16) becomes (6, 8).
        if (v.Length() > velocitaMassima) Fisica2D.SetVelocity(myRigidbody!, Vector2.Normalize(v) * velocitaMassima);
    }
}


public sealed partial class SuonoOnCollision : ICollisionHandler2D
{
    /// <summary>
    /// Only the start of a contact is passed on; staying in contact or leaving does nothing.
    /// </summary>
    public void OnCollisionEnter2D(Collision2D collision) => Urto(collision.RelativeSpeed);
    public void OnCollisionStay2D(Collision2D collision) { }
    public void OnCollisionExit2D(Collision2D collision) { }
}

/// <summary>Multi-finger springs on 2D bodies: the ray meets colliders on the single layer number <see cref="MultiDragRigidbodyBase.layerMask"/>.</summary>
public class MultiDragRigidbody2D : MultiDragRigidbodyBase
{
    private SpringJoint2D[] springJoints = [];

    public IReadOnlyList<SpringJoint2D> SpringJoints => springJoints;

    /// <summary>
    /// Turns a layer number into a mask with one bit set. Numbers outside 0 to 31 wrap round: 33
    /// counts as 1 and -1 as 31.
    /// </summary>
    protected virtual int Maschera => 1 << (((layerMask % 32) + 32) % 32);

    protected override void CreaDragger(int i, GameObject dragger)
    {
        // Resizing drops the joints already stored, so Draggers must have its final count before
        // the first call.
        if (springJoints.Length != Draggers.Count) springJoints = new SpringJoint2D[Draggers.Count];
        // Kinematic, so the spring pulls the connected body towards the dragger and not the other
        // way round.
        dragger.AddComponent<Rigidbody2D>(rb => rb.IsKinematic = true);
        // Automatic distance is switched off so that the configured distance stays in force.
        springJoints[i] = dragger.AddComponent<SpringJoint2D>(j => { j.AutoConfigureDistance = false; j.Distance = distance; });
    }

    protected override bool Colpisci(Ray ray, out object corpo, out Vector3 punto, out Transform owner)
    {
        corpo = null!; punto = default; owner = null!;
        var hit = Engine.Physics2D.GetRayIntersection(ray, float.PositiveInfinity, Maschera);
        // Static and kinematic bodies cannot be grabbed. On false the out values are null or
        // default and must not be used.
        if (!hit || hit.Rigidbody is not { BodyType: RigidbodyType2D.Dynamic } rb) return false;
        corpo = rb; punto = new Vector3(hit.Point, 0); owner = hit.Transform!;
        return true;
    }

    protected override Vector3 CentroDiMassa(object corpo) => new(((Rigidbody2D)corpo).CenterOfMass, 0);
    /// <summary>
    /// Draggers stay in the z = 0 plane, whatever depth the given point has.
    /// </summary>
    protected override void SpostaDragger(int i, Vector3 punto) => springJoints[i].Transform.Position = punto with { Z = 0 };
    protected override void Connetti(int i, object corpo, Vector3 anchor)
    {
        springJoints[i].ConnectedBody = (Rigidbody2D)corpo;
        springJoints[i].ConnectedAnchor = new Vector2(anchor.X, anchor.Y);
    }
    protected override object? CorpoConnesso(int i) => springJoints[i].ConnectedBody;
    /// <summary>
    /// The joint may already have been destroyed along with its dragger.
    /// </summary>
    protected override void Disconnetti(int i) { if (springJoints[i].IsAlive) springJoints[i].ConnectedBody = null; }
    /// <summary>
    /// Copies the current settings to the joint, so changes to them reach a joint only when this is
    /// called.
    /// </summary>
    protected override void ImpostaMolla(int i)
    {
        var j = springJoints[i];
        j.Distance = distance; j.DampingRatio = dampingRatio; j.Frequency = frequency;
    }
    protected override (float, float) GetDrag(object corpo) { var rb = (Rigidbody2D)corpo; return (rb.LinearDrag, rb.AngularDrag); }
    protected override void SetDrag(object corpo, float l, float a) { var rb = (Rigidbody2D)corpo; rb.LinearDrag = l; rb.AngularDrag = a; }
    /// <summary>
    /// The type pattern also rejects null and objects of another type.
    /// </summary>
    protected override bool CorpoVivo(object corpo) => corpo is Rigidbody2D { IsAlive: true } rb && !rb.GameObject.IsDestroying;
}

/// <summary>Like <see cref="MultiDragRigidbody2D"/>, with <see cref="MultiDragRigidbodyBase.layerMask"/> a layer mask.</summary>
public sealed class MultiDragRigidbody2DNuovo : MultiDragRigidbody2D
{
    /// <summary>
    /// Used as it is, so it can select several layers: 5 means layers 0 and 2 here, but layer 5
    /// alone in the base class.
    /// </summary>
    protected override int Maschera => layerMask;
}

/// <summary>The 2D physics calls the shared behaviours make.</summary>
internal static class Fisica2D
{
    /// <summary>
    /// A body whose object is already being destroyed counts as gone, even while it still reports
    /// itself alive.
    /// </summary>
    public static bool Vivo(Rigidbody2D? rb) => rb is { IsAlive: true } && !rb.GameObject.IsDestroying;
    public static void AddForce(Rigidbody2D rb, Vector2 f) => rb.AddForce(f, ForceMode2D.Force);
    /// <summary>
    /// An impulse changes the velocity at once, while AddForce acts over the physics step and has
    /// to be repeated for a steady push.
    /// </summary>
    public static void AddImpulse(Rigidbody2D rb, Vector2 f) => rb.AddForce(f, ForceMode2D.Impulse);
    public static void WakeUp(Rigidbody2D rb) => rb.WakeUp();
    public static Vector2 GetVelocity(Rigidbody2D rb) => rb.Velocity;
    public static void SetVelocity(Rigidbody2D rb, Vector2 v) => rb.Velocity = v;
}
