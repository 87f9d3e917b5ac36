using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// A springy sway for a chain (or tree) of nodes, such as branches or a tail: every node below
/// <see cref="radice"/> is a point mass hanging from its parent, pulled back towards its rest pose and pushed
/// by <see cref="force"/>. The simulation runs at <see cref="updateRate"/> steps per second and turns each
/// parent node so that it points at where its child swung to.
/// </summary>
public sealed class CatenaOssa : Component
{
    /// <summary>The top of the chain; this object when unset. The root itself never moves.</summary>
    public Transform? radice;
    /// <summary>Simulation steps per second.</summary>
    public float updateRate = 60f;
    /// <summary>External push on every point: scene units it is moved per step at sixty steps a second (small: 0.01 to 0.1).</summary>
    public Vector3 force;
    /// <summary>How much of its speed a point keeps each step is 1 − damping.</summary>
    public float damping = 0.1f;
    /// <summary>Fraction of the way back to the rest pose per step.</summary>
    public float elasticity = 0.1f;
    /// <summary>Above this share of the bone's length away from rest, the point is pulled in hard.</summary>
    public float stiffness = 0.1f;

    private sealed class Punto
    {
        public Transform nodo = null!;
        public int genitore = -1;
        public Vector3 posizione, precedente;
        public Vector3 restLocale;
        public Quaternion rotazioneLocaleRiposo;
        public float lunghezza;
        public int primoFiglio = -1;
    }

    private readonly List<Punto> punti = new();
    private float accumulo;

    public int NumeroPunti => punti.Count;
    public int PassiEseguiti { get; private set; }

    protected override void Start() => Prepara();

    /// <summary>Reads the chain's rest pose again (after the hierarchy changed).</summary>
    public void Prepara()
    {
        punti.Clear();
        var r = radice ?? Transform;
        Aggiungi(r, -1);
        foreach (var p in punti) { p.posizione = p.nodo.Position; p.precedente = p.posizione; }
    }

    private void Aggiungi(Transform t, int genitore)
    {
        var p = new Punto
        {
            nodo = t,
            genitore = genitore,
            restLocale = t.LocalPosition,
            rotazioneLocaleRiposo = t.LocalRotation,
        };
        int i = punti.Count;
        punti.Add(p);
        if (genitore >= 0)
        {
            p.lunghezza = Vector3.Distance(punti[genitore].nodo.Position, t.Position);
            if (punti[genitore].primoFiglio < 0) punti[genitore].primoFiglio = i;
        }
        foreach (var c in t.Children) Aggiungi(c, i);
    }

    protected override void LateUpdate()
    {
        if (punti.Count < 2) return;
        // Back to the rest pose first, so whatever else moves the chain (its parent, an animation) is followed.
        foreach (var p in punti) p.nodo.LocalRotation = p.rotazioneLocaleRiposo;
        punti[0].posizione = punti[0].nodo.Position;

        float passo = 1f / Math.Max(1f, updateRate);
        accumulo += Engine.Time.DeltaTime;
        int passi = 0;
        while (accumulo >= passo && passi < 4) { Passo(passo); accumulo -= passo; passi++; }
        if (passi == 4) accumulo = 0;
        PassiEseguiti += passi;
        Applica();
    }

    private void Passo(float dt)
    {
        for (int i = 1; i < punti.Count; i++)
        {
            var p = punti[i];
            var g = punti[p.genitore];
            var v = (p.posizione - p.precedente) * (1f - Math.Clamp(damping, 0f, 1f));
            p.precedente = p.posizione;
            p.posizione += v + force * (dt * 60f);

            // Where the point would rest, hanging off its parent's simulated position.
            var riposo = g.posizione + (p.nodo.Position - g.nodo.Position);
            p.posizione = Vector3.Lerp(p.posizione, riposo, Math.Clamp(elasticity, 0f, 1f));
            var scarto = p.posizione - riposo;
            float limite = p.lunghezza * Math.Clamp(1f - stiffness, 0f, 1f) * 2f;
            if (stiffness > 0 && scarto.Length() > limite && scarto.LengthSquared() > 1e-12f)
                p.posizione = riposo + Vector3.Normalize(scarto) * limite;

            // Bones do not stretch.
            var d = p.posizione - g.posizione;
            if (d.LengthSquared() > 1e-12f) p.posizione = g.posizione + Vector3.Normalize(d) * p.lunghezza;
        }
    }

    private void Applica()
    {
        for (int i = 0; i < punti.Count; i++)
        {
            var p = punti[i];
            if (p.primoFiglio < 0) continue;
            var c = punti[p.primoFiglio];
            var restDir = c.nodo.Position - p.nodo.Position;
            var simDir = c.posizione - p.nodo.Position;
            if (restDir.LengthSquared() < 1e-12f || simDir.LengthSquared() < 1e-12f) continue;
            p.nodo.Rotation = Servizi.FromToRotation(restDir, simDir) * p.nodo.Rotation;
        }
    }
}
