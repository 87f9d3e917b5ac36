using System.Collections;
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// The shake detector several components carry: a low-pass filter on the acceleration (in g) and a jolt
/// threshold on what the filter has not caught up with yet.
/// </summary>
public abstract class RilevatoreShake : Component
{
    public float accelerometerUpdateInterval = 1f / 60f;
    public float lowPassKernelWidthInSeconds = 1f;
    /// <summary>Shake threshold in g; squared on the first frame.</summary>
    public float shakeDetectionThreshold = 2f;

    private float lowPassFilterFactor;
    private Vector3 deltaAcceleration, acceleration, lowPassValue;
    private bool rilevatorePronto;

    public Vector3 LowPassValue => lowPassValue;
    public Vector3 DeltaAcceleration => deltaAcceleration;

    /// <summary>The squared threshold once the detector has started, the threshold as set before.</summary>
    public float SogliaQuadrata => rilevatorePronto ? shakeDetectionThreshold : shakeDetectionThreshold * shakeDetectionThreshold;

    protected Vector3 Lettura => Engine.Input.Acceleration;

    protected void PreparaRilevatore()
    {
        if (rilevatorePronto) return;
        rilevatorePronto = true;
        shakeDetectionThreshold *= shakeDetectionThreshold;
        lowPassFilterFactor = lowPassKernelWidthInSeconds > 0 ? accelerometerUpdateInterval / lowPassKernelWidthInSeconds : 1f;
        lowPassValue = Lettura;
    }

    /// <summary>One frame of the detector: true when this frame's jolt reaches the threshold.</summary>
    protected bool RilevaShake()
    {
        if (!rilevatorePronto) PreparaRilevatore();
        acceleration = Lettura;
        lowPassValue = Vector3.Lerp(lowPassValue, acceleration, Math.Clamp(lowPassFilterFactor, 0f, 1f));
        deltaAcceleration = acceleration - lowPassValue;
        return deltaAcceleration.LengthSquared() >= shakeDetectionThreshold;
    }
}

/// <summary>Makes the physics gravity follow the tilt: <see cref="modificatoreGravita"/> per g.</summary>
public sealed class AccelerometroGravita : Component
{
    public float modificatoreGravita = 9.81f;
    public bool is2D;

    private Vector3 gravita, accelerazioneTelefono;

    public Vector3 Gravita => gravita;

    protected override void Update()
    {
        var r = Engine.Input.Acceleration;
        var g = new Vector3(r.X * modificatoreGravita, r.Y * modificatoreGravita, 0);
        gravita = g; accelerazioneTelefono = g;
        if (is2D) Fisica.SetGravita2D(Engine, new Vector2(g.X, g.Y));
        else Engine.Physics3D.Gravity = g;
    }
}

/// <summary>On a shake, scrambles the 2D gravity for four frames and then puts it back.</summary>
public sealed class AccelerometroShake : RilevatoreShake
{
    public float potenzaGravitaShake = 100f;

    private bool isShaking;
    private Vector2 gravitaRicordata;

    public bool IsShaking => isShaking;

    protected override void Start() => PreparaRilevatore();

    protected override void Update()
    {
        if (RilevaShake()) Scuoti();
    }

    public void Scuoti()
    {
        if (isShaking || !IsActiveAndEnabled) return;
        StartSequence(Mescola());
    }

    private IEnumerator Mescola()
    {
        isShaking = true;
        gravitaRicordata = Fisica.GetGravita2D(Engine);
        for (int i = 0; i < 4; i++)
        {
            var p = Engine.Random.OnUnitSphere();
            Fisica.SetGravita2D(Engine, new Vector2(p.X, p.Y) * potenzaGravitaShake);
            yield return null;
        }
        Fisica.SetGravita2D(Engine, gravitaRicordata);
        isShaking = false;
    }

    protected override void OnDisable()
    {
        // The scramble stops with the component: put gravity back and be ready for the next shake.
        if (!isShaking) return;
        Fisica.SetGravita2D(Engine, gravitaRicordata);
        isShaking = false;
    }
}

/// <summary>Raises <see cref="callbackShake"/> in every shaken frame and <see cref="callbackFineShake"/> once it has been still for a while.</summary>
public sealed class ShakeTrigger : RilevatoreShake
{
    public SceneEvent callbackShake = new();
    public SceneEvent callbackFineShake = new();
    public float tempoPrimaDiConsiderareConclusoLoShake = 0.7f;

    private float timerShake;
    private bool hasShaken;

    public bool HasShaken => hasShaken;

    protected override void Start() => PreparaRilevatore();

    protected override void Update()
    {
        if (RilevaShake()) Shake();
        if (hasShaken)
        {
            timerShake += Engine.Time.UnscaledDeltaTime;
            if (timerShake > tempoPrimaDiConsiderareConclusoLoShake) FineShake();
        }
    }

    public void Shake()
    {
        callbackShake.Invoke();
        timerShake = 0;
        hasShaken = true;
    }

    public void FineShake()
    {
        callbackFineShake.Invoke();
        hasShaken = false;
    }

    protected override void OnDisable()
    {
        // Whoever heard the shake begin hears it end, rather than staying shaken while we are off.
        if (hasShaken) FineShake();
    }
}

/// <summary>Gives a set of 3D bodies a random velocity in the screen plane, on request.</summary>
public sealed class Shake : Component
{
    /// <summary>Kept for templates; nothing reads it.</summary>
    public float tempoShake = 0.5f;
    public float potenzaShake = 10f;
    public Rigidbody?[] rigid = [];

    public void Scuoti()
    {
        foreach (var rb in rigid)
        {
            if (rb is not { IsAlive: true }) continue;
            float u = Engine.Random.Range(-1f, 1f), v = Engine.Random.Range(-1f, 1f);
            rb.Velocity = new Vector3(u, v, 0) * potenzaShake;
        }
    }

    public void SetRigidbody(Rigidbody?[] myRigid) => rigid = myRigid ?? [];

    public void SetRigidbody(GameObject?[] myRigid)
    {
        myRigid ??= [];
        rigid = new Rigidbody?[myRigid.Length];
        for (int i = 0; i < myRigid.Length; i++) rigid[i] = myRigid[i]?.GetComponent<Rigidbody>();
    }
}

/// <summary>Jitters its object around where it started, a jump every <see cref="tempo"/> seconds.</summary>
public sealed class Shaker : Component
{
    public Vector3 raggio;
    public float tempo = 0.1f;

    private float timer;
    private Transform? trans;
    private Vector3 posizioneIniziale;

    public Vector3 PosizioneIniziale => posizioneIniziale;

    protected override void Start()
    {
        trans = Transform;
        posizioneIniziale = trans.Position;
    }

    protected override void Update()
    {
        if (trans is null) return;
        timer += Engine.Time.DeltaTime;
        if (timer < tempo) return;
        var r = Engine.Random;
        trans.Position = posizioneIniziale + new Vector3(r.Range(-raggio.X, raggio.X), r.Range(-raggio.Y, raggio.Y), r.Range(-raggio.Z, raggio.Z));
        timer = 0;
    }
}

/// <summary>Each new touch cross-fades two stacked sprite displays to the next picture of <see cref="listaSprite"/>.</summary>
public sealed class AccelerometroValore : Component
{
    /// <summary>Kept for templates; not read.</summary>
    public Rotazione? rotazioneScript;
    public float velocitaLerp, startVelocity;
    public float velocitaTransizione = 3f;
    public Sprite?[] listaSprite = [];
    public SpriteRenderer? forward, backward;
    public int indiceSprite;
    public int indiceSpriteSuccessivo = 1;

    private bool forwardAttivo = true;
    private bool isFading;

    public bool IsFading => isFading;
    public bool ForwardAttivo => forwardAttivo;

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began) CambiaSprite();
    }

    public void CambiaSprite()
    {
        if (isFading || forward is null || backward is null || listaSprite.Length == 0 || !IsActiveAndEnabled) return;
        StartSequence(Dissolvenza());
    }

    private IEnumerator Dissolvenza()
    {
        isFading = true;
        var uscente = forwardAttivo ? forward! : backward!;
        var entrante = forwardAttivo ? backward! : forward!;
        uscente.Color = Rgba.White;
        entrante.Color = Rgba.White.WithAlpha(0);
        uscente.GameObject.SetActive(true);
        entrante.GameObject.SetActive(true);
        uscente.Sprite = Foto(indiceSprite);
        entrante.Sprite = Foto(indiceSpriteSuccessivo);
        while (uscente.Color.A >= 0.05f)
        {
            float dt = Engine.Time.DeltaTime;
            float a = uscente.Color.A, b = entrante.Color.A;
            a = Servizi.Lerp(a, 0f, dt * velocitaTransizione * (1.1f - a));
            b = Servizi.Lerp(b, 1f, dt * velocitaTransizione * (b + 0.1f));
            uscente.Color = uscente.Color.WithAlpha(a);
            entrante.Color = entrante.Color.WithAlpha(b);
            yield return null;
        }
        uscente.GameObject.SetActive(false);
        forwardAttivo = !forwardAttivo;
        indiceSprite = indiceSprite + 1 >= listaSprite.Length ? 0 : indiceSprite + 1;
        indiceSpriteSuccessivo = indiceSprite + 1 >= listaSprite.Length ? 0 : indiceSprite + 1;
        yield return Wait.Seconds(0.5f);
        isFading = false;
    }

    private Sprite? Foto(int i) => (uint)i < (uint)listaSprite.Length ? listaSprite[i] : null;

    protected override void OnDisable()
    {
        // A fade cut short by disabling must not block every later touch.
        isFading = false;
    }
}
