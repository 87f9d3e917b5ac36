using System.Collections;
using System.Globalization;
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Bubble wrap: a sheet of staggered rows of bubbles. Each bubble watches the fingers itself and bursts
/// the moment one lies on it; the manager counts, plays the pops, and once the whole sheet is burst plays
/// applause and, after a pause in real time, makes every bubble whole again.
/// </summary>
public sealed class GestoreBubbleWrap : Component
{
    public int xRighe = 3;
    public int yColonne = 4;
    public GameObject[] bolle = [];
    public BollaImballaggio[] bolleImballaggio = [];
    public GameObject? modelloBolla;
    public float tempoRigenerazione = 1.5f;
    public float marginTop;
    public float marginLeft;
    public float distanzaX = 1f;
    public float distanzaY = -1f;
    public int scoppiate;
    private int scoppiateTotale;
    public int bolleDaGenerare;
    public Sprite[] spriteBolleSane = [];
    public Sprite[] spriteBolleRotte = [];
    public TextMesh? scrittaBolle;
    public AudioClip[] suoniBolla = [];
    public AudioClip? suonoApplauso;

    /// <summary>Bubbles popped since the toy was opened.</summary>
    public int ScoppiateTotale => scoppiateTotale;

    /// <summary>Every finger's path this frame, shared by all the bubbles of the sheet.</summary>
    internal PercorsiDita Percorsi { get; } = new();

    protected override void Start() => Genera();

    protected override void LateUpdate() => Percorsi.Ricorda(Engine);

    public void Genera()
    {
        bolleDaGenerare = xRighe * yColonne - xRighe / 2;
        if (bolleDaGenerare < 0) bolleDaGenerare = 0;
        bolle = new GameObject[bolleDaGenerare];
        bolleImballaggio = new BollaImballaggio[bolleDaGenerare];
        int numero = 0;
        for (int riga = 0; riga < xRighe; riga++)
        {
            int inRiga = yColonne - riga % 2;
            for (int colonna = 0; colonna < inRiga; colonna++) CreaBolla(numero++, riga, colonna);
        }
    }

    public void CreaBolla(int numBolla, int riga, int colonna)
    {
        if (modelloBolla is null)
        {
            Engine.Log.Warning("GestoreBubbleWrap: manca il modello della bolla");
            return;
        }
        var posizione = new Vector3(marginLeft + distanzaX * colonna, marginTop + distanzaY * riga, 0);
        if (riga % 2 == 1) posizione.X += distanzaX * 0.5f;
        var copia = Engine.Instantiate(modelloBolla, null, posizione, Quaternion.Identity);
        copia.Name = $"Bolla {numBolla}";
        copia.Transform.SetParent(Transform, worldPositionStays: true);
        // The model waits switched off; every copy is a live bubble.
        copia.SetActive(true);
        bolle[numBolla] = copia;
        var bolla = copia.GetComponent<BollaImballaggio>();
        if (bolla is null)
        {
            Engine.Log.Warning("GestoreBubbleWrap: il modello non ha una BollaImballaggio");
            return;
        }
        bolla.gestoreBolle ??= this;
        bolleImballaggio[numBolla] = bolla;
        bolla.Inizializza(Engine.Random.Range(0, spriteBolleSane.Length));
    }

    public void AumentaScoppio()
    {
        Engine.Controller?.Vibra(3);
        scoppiateTotale++;
        if (scrittaBolle is not null) scrittaBolle.Text = scoppiateTotale.ToString(CultureInfo.InvariantCulture);
        scoppiate++;
        if (scoppiate >= bolleDaGenerare) StartSequence(RigeneraBolle());
        if (suoniBolla.Length > 0)
            Engine.GestoreSuoni?.Play(suoniBolla, 1f, 0.05f, 1f, 0, false, true);
    }

    public IEnumerator RigeneraBolle()
    {
        scoppiate = 0;
        Engine.GestoreSuoni?.Play(suonoApplauso, 1f, 0f, 1f, 0, false, true);
        yield return Wait.RealSeconds(tempoRigenerazione);
        for (int i = 0; i < bolleDaGenerare; i++)
            bolleImballaggio[i]?.Rigenera(Engine.Random.Range(0, spriteBolleSane.Length));
    }
}

/// <summary>One bubble of the wrap: intact until a finger lies on it, then burst until the sheet comes back.</summary>
public sealed class BollaImballaggio : Component
{
    public GestoreBubbleWrap? gestoreBolle;
    public bool scoppiata;
    public SpriteRenderer? spriteRenderer;
    public int numero;
    public Collider2D? coll;
    public Camera? teleCamera;

    protected override void Update()
    {
        if (scoppiata || coll is null) return;
        var cam = teleCamera ?? Camera.Main(Engine);
        if (cam is null) return;
        var percorsi = gestoreBolle?.Percorsi ?? propri;
        percorsi.Aggiorna(Engine, cam);
        for (int i = 0; i < percorsi.Count; i++)
        {
            if (!percorsi.Colpisce(i, coll)) continue;
            // A bubble bursts once: no further touches this frame.
            Scoppia();
            return;
        }
    }

    // Only for a bubble without a sheet manager (which normally shares one for all).
    private PercorsiDita propri => proprio ??= new PercorsiDita();
    private PercorsiDita? proprio;

    protected override void LateUpdate()
    {
        if (gestoreBolle is null) proprio?.Ricorda(Engine);
    }

    public void Inizializza(int num)
    {
        numero = num;
        Mostra(gestoreBolle?.spriteBolleSane, num);
    }

    public void Scoppia()
    {
        var rotte = gestoreBolle?.spriteBolleRotte;
        numero = rotte is { Length: > 0 } ? Engine.Random.Range(0, rotte.Length) : 0;
        scoppiata = true;
        Mostra(rotte, numero);
        Schiaccia();
        gestoreBolle?.AumentaScoppio();
    }

    public void Rigenera(int num)
    {
        scoppiata = false;
        Mostra(gestoreBolle?.spriteBolleSane, num);
        Gonfia();
    }

    private void Mostra(Sprite[]? sprites, int indice)
    {
        if (spriteRenderer is null || sprites is not { Length: > 0 }) return;
        spriteRenderer.Sprite = sprites[Math.Clamp(indice, 0, sprites.Length - 1)];
    }

    // The picture, not the bubble, gives under the finger: a quick squash and a settle, the touch area unmoved.
    private void Schiaccia()
    {
        if (spriteRenderer is null) return;
        var t = spriteRenderer.Transform;
        if (t == Transform) return;
        var tw = Engine.Tweens;
        tw.Cancel(t.GameObject);
        t.LocalScale = new Vector3(1.12f, 0.9f, 1f);
        tw.Scale(t.GameObject, Vector3.One, 0.18f).SetEase(Ease.OutBack);
    }

    private void Gonfia()
    {
        if (spriteRenderer is null) return;
        var t = spriteRenderer.Transform;
        if (t == Transform) return;
        var tw = Engine.Tweens;
        tw.Cancel(t.GameObject);
        t.LocalScale = new Vector3(0.7f);
        tw.Scale(t.GameObject, Vector3.One, 0.35f).SetEase(Ease.OutBack).SetDelay(Engine.Random.Range(0f, 0.12f));
    }
}
