using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// A soap bubble: it swells and shrinks gently; a finger that lands on it or slides over it pops it, and
/// it dissolves through the material's "_Threshold", then comes back whole below the view.
/// </summary>
public sealed class Bolla : Component
{
    public float velocitaAnimazione = 2f;
    private float treshold;
    public float tempoAnimazione = 0.4f;
    public Collider2D? col;
    public AudioClip[] suoni = [];
    private MeshRenderer? _renderer;
    private PropertyBlock? _propBlock;
    public Vector3 scalaIniziale;
    /// <summary>Optional spray of droplets shared by the toy's bubbles, thrown from the film when one pops.</summary>
    public ParticleEmitter? schizzi;
    public int gocce = 12;

    private readonly PercorsiDita percorsi = new();

    /// <summary>Dissolve amount: 0 whole, 1 gone.</summary>
    public float Treshold => treshold;

    protected override void Awake()
    {
        _renderer = GameObject.GetComponent<MeshRenderer>() ?? GameObject.GetComponentInChildren<MeshRenderer>();
        // The renderer's own per-object block, laid over the shared material.
        _propBlock = _renderer?.Properties ?? new PropertyBlock();
    }

    protected override void Start()
    {
        col = GameObject.GetComponent<Collider2D>();
        scalaIniziale = Transform.LocalScale;
    }

    protected override void Update()
    {
        float onda = MathF.Sin((float)Engine.Time.Elapsed * velocitaAnimazione);
        Transform.LocalScale = scalaIniziale + scalaIniziale / 10f * onda;

        _propBlock?.SetFloat("_Threshold", treshold);

        if (Camera.Main(Engine) is { } cam)
        {
            percorsi.Aggiorna(Engine, cam);
            for (int i = 0; i < percorsi.Count; i++)
            {
                var fase = percorsi.Fase(i);
                if (fase != FaseTocco.Began && fase != FaseTocco.Moved) continue;
                if (col is not { Enabled: true } || !percorsi.Colpisce(i, col)) continue;
                Engine.GestoreSuoni?.Play(suoni, 1f, 0.1f, 1f, 0, false, true);
                Spruzza();
                Scompari();
                Engine.Controller?.Vibra(13);
                break;
            }
        }
        percorsi.Ricorda(Engine);
    }

    private void Spruzza()
    {
        if (schizzi is null || gocce <= 0) return;
        var p = Transform.Position;
        schizzi.Transform.Position = p with { Z = p.Z - 0.01f };
        schizzi.ShapeRadius = (col is CircleCollider2D c ? c.Radius : 0.5f) * Transform.LossyScale.X * 0.8f;
        schizzi.Burst(gocce);
    }

    public void Scompari()
    {
        if (col is not null) col.Enabled = false;
        Engine.Tweens.Value(GameObject, 0f, 1f, Math.Max(0f, tempoAnimazione), updateValueExampleCallback)
            .SetEase(Ease.OutCirc)
            .OnComplete(Scomparsa);
    }

    public void updateValueExampleCallback(float val) => treshold = val;

    public void Scomparsa()
    {
        Transform.Position = new Vector3(Engine.Random.Range(-2.5f, 2.5f), -6f, 0f);
        if (col is not null) col.Enabled = true;
        treshold = 0f;
    }
}

/// <summary>Holds the soap bubbles' shared material and the bubbles, for the template; no behaviour.</summary>
public sealed class Bolle : Component
{
    public Material? materialeBolle;
    public GameObject[] bolle = [];
}

/// <summary>
/// What carries a soap bubble: a steady rise with a slow sideways sway, and back below the view once it
/// has floated out at the top.
/// </summary>
public sealed class BollaDeriva : Component
{
    /// <summary>Rise in world units per second.</summary>
    public float velocitaSalita = 0.6f;
    /// <summary>Sideways sway: amplitude (units per second) and angular speed (radians per second).</summary>
    public float ampiezzaOndeggio = 0.25f;
    public float velocitaOndeggio = 0.9f;
    public float fase;
    /// <summary>Above this y the bubble has left the view and starts again below it.</summary>
    public float limiteAlto = 6f;
    public float rientroY = -6f;
    public float limiteX = 2.5f;

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        float t = (float)Engine.Time.Elapsed;
        var p = Transform.Position;
        p.Y += velocitaSalita * dt;
        p.X += MathF.Sin(t * velocitaOndeggio + fase) * ampiezzaOndeggio * dt;
        // A bubble that drifted off the side eases back in rather than vanishing there.
        if (p.X > limiteX + 0.3f) p.X -= (p.X - limiteX - 0.3f) * Math.Min(1f, dt * 2f);
        if (p.X < -limiteX - 0.3f) p.X -= (p.X + limiteX + 0.3f) * Math.Min(1f, dt * 2f);
        if (p.Y > limiteAlto) p = new Vector3(Engine.Random.Range(-limiteX, limiteX), rientroY, p.Z);
        Transform.Position = p;
    }
}
