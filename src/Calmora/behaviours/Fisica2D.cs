#if FISICA2D
using System.Collections;
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>Pushes a set of 2D balls with the tilt and kicks them in random directions on a shake.</summary>
public sealed class Accelerometro : RilevatoreShake
{
    public float potenzaShake = 100f;
    public bool xAxisOnly;
    public float potenzaInclinazione = 70f;
    public Vector3 inclinazione;
    public GameObject[] palle = [];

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
        if (t.Length() < 0.2f) return;
        inclinazione = t * potenzaInclinazione;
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
        if (v.Length() > velocitaMassima) Fisica2D.SetVelocity(myRigidbody!, Vector2.Normalize(v) * velocitaMassima);
    }
}


public sealed partial class SuonoOnCollision : ICollisionHandler2D
{
    public void OnCollisionEnter2D(Collision2D collision) => Urto(Fisica2D.VelocitaRelativa(collision));
}
#endif
