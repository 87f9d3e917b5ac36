// Fidget spinner: a three-lobed spinner lying flat before an orthographic camera. One finger grabs it and
// turns it about its centre; let go and it keeps the finger's speed, slowing at a steady rate. A short touch
// on a fast spinner lets it run on; a touch held longer stops it dead and grabs it. A looping hum follows
// the speed, and a finger resting on the centre cap feels the bearing as short pulses.
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>Reads the single touch, turns the spinning body and drives the bearing hum.</summary>
public sealed class Spinner : Component
{
    /// <summary>Speed (degrees per frame) above which a press does not stop the spin at once.</summary>
    public const float SogliaVelocitaPresa = 10f;
    /// <summary>Free spins at or below this speed (degrees per frame) snap to rest.</summary>
    public const float SogliaArresto = 0.1f;
    public const float LunghezzaRaggio = 100f;

    public bool inputGiu;
    public bool inputSu;
    public bool inputOn;
    public Vector3 inputPosition;
    public Camera? teleCamera;
    public int layerMask;
    public Vector3 posToccoStart;
    public Vector3 posizioneDragger;
    public float angoloCorrente;
    public float angoloLastFrame;
    public float deltaAngolo;
    public float timerToccato;
    public float sogliaToccato = 0.3f;
    public float clampInerzia = 45f;
    public float modificatoreInerzia = 1.6f;
    public float coefficenteFrenata = 1.6f;
    public float angoloInerzia;
    public Transform? spinner;
    public bool premuto;
    public bool toccato;
    public AudioSource? myAudio;

    // ---- feel: the fling window, the hum's pitch, the answer to a catch ----

    /// <summary>
    /// The fling takes the finger's mean turn per frame over this many seconds before the lift, so a drag
    /// released a frame after its last movement still flings (0 keeps only the last frame's turn).
    /// </summary>
    public float finestraLancio = 0.07f;
    /// <summary>Hum pitch at rest and at <see cref="clampInerzia"/>.</summary>
    public float tonoMinimo = 0.6f;
    public float tonoMassimo = 1.45f;
    /// <summary>Soft knock when the spinner is caught and held.</summary>
    public AudioClip[] suoniPresa = [];
    public float volumePresa = 0.35f;
    /// <summary>Milliseconds of the jolt when a fast spin is stopped dead by a held finger (0 = none).</summary>
    public int vibraFrenata = 6;
    /// <summary>
    /// World distance from the centre, in the body's plane, inside which a press leaves the body alone: the
    /// bearing cap sits there, and a finger on it feels the bearing instead of catching the spinner.
    /// </summary>
    public float raggioCentroLibero;

    // The held frames' turns, newest last, for the fling window.
    private float[] storiaDelta = new float[16];
    private float[] storiaTempo = new float[16];
    private int storiaConta, storiaTesta;
    private float giroFrame;

    /// <summary>Degrees the body turned this frame, clockwise positive, by hand or spinning free.</summary>
    public float GiroFrame => giroFrame;

    /// <summary>How fast the body turns, degrees per frame: the hand's turn while held, else the free spin.</summary>
    public float VelocitaCorpo => premuto ? MathF.Abs(giroFrame) : MathF.Abs(angoloInerzia);

    /// <summary>
    /// The clockwise angle of <paramref name="to"/> from <paramref name="from"/>, 0 to 360, the side told by
    /// <paramref name="right"/>: a point on its side gives the plain angle, one on the far side 360 minus it.
    /// </summary>
    public static float Angle360(Vector3 from, Vector3 to, Vector3 right)
    {
        float a = AngoloTra(from, to);
        return AngoloTra(right, to) > 90f ? 360f - a : a;
    }

    private static float AngoloTra(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * (180f / MathF.PI);
    }

    private Vector3 Centro => spinner is not null ? spinner.Position : Transform.Position;

    private float AngoloDi(Vector3 punto) => Angle360(Vector3.UnitY, punto - Centro, Vector3.UnitX);

    protected override void Start()
    {
        teleCamera = Camera.Main(Engine);
        if (myAudio is { } a)
        {
            a.Volume = 0f;
            a.Pitch = tonoMinimo;
            if (!a.IsPlaying) a.Play();
            if (a.Clip is { } clip) Engine.Trace.Sound(clip.Name, -1, a.Pitch, a.Volume);
        }
    }

    protected override void OnCloned(Component original)
    {
        storiaDelta = new float[storiaDelta.Length];
        storiaTempo = new float[storiaTempo.Length];
        storiaConta = storiaTesta = 0;
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        giroFrame = 0f;
        var ingresso = Engine.Piattaforma.Ingresso;

        // 1. the touch, only in frames with exactly one finger down
        if (ingresso.TouchCount == 1)
        {
            var t = ingresso.GetTouch(0);
            inputGiu = t.Phase == FaseTocco.Began;
            inputOn = true;
            inputSu = t.Phase is FaseTocco.Ended or FaseTocco.Canceled;
            inputPosition = new Vector3(t.PixelPosition, 0);
        }
        else inputOn = false;

        // 2. press
        if (inputGiu && teleCamera is { } cam && Colpisce(cam, inputPosition, layerMask, out var punto))
        {
            if (MathF.Abs(angoloInerzia) > SogliaVelocitaPresa) toccato = true;
            else
            {
                if (!premuto) Afferra(false);
                premuto = true;
                angoloInerzia = 0f;
            }
            posToccoStart = punto with { Z = 0 };
            angoloLastFrame = AngoloDi(posToccoStart);
            if (premuto) storiaConta = 0;
        }

        // 3. hold
        if (inputOn)
        {
            if (toccato)
            {
                timerToccato += dt;
                if (timerToccato > sogliaToccato)
                {
                    timerToccato = 0f;
                    Afferra(true);
                    premuto = true;
                    toccato = false;
                    angoloInerzia = 0f;
                    storiaConta = 0;
                    // Measure from where the finger is now, so the body does not jump when caught.
                    if (teleCamera is { } c0) angoloLastFrame = AngoloDi(PuntoDragger(c0));
                }
            }
            if (premuto && teleCamera is { } c)
            {
                posizioneDragger = PuntoDragger(c);
                angoloCorrente = AngoloDi(posizioneDragger);
                // Crossing the top jumps between ~0 and ~360: fold it into the short way round.
                deltaAngolo = Piega(angoloCorrente - angoloLastFrame);
                spinner?.Rotate(new Vector3(0, 0, -deltaAngolo));
                giroFrame = deltaAngolo;
                Ricorda(deltaAngolo, dt);
            }
        }

        // 4. release
        if (inputSu && premuto)
        {
            premuto = false;
            angoloInerzia = Math.Clamp(DeltaLancio() * modificatoreInerzia, -clampInerzia, clampInerzia);
        }
        // A short touch on a fast spinner ends with its finger; it does not go on counting for the next one.
        if (inputSu && toccato)
        {
            toccato = false;
            timerToccato = 0f;
        }

        // 5. free spin: the speed is per frame, the braking per second
        if (angoloInerzia != 0f)
        {
            spinner?.Rotate(new Vector3(0, 0, -angoloInerzia));
            giroFrame = angoloInerzia;
            if (MathF.Abs(angoloInerzia) > SogliaArresto)
                angoloInerzia += angoloInerzia > 0 ? -dt * coefficenteFrenata : dt * coefficenteFrenata;
            else angoloInerzia = 0f;
        }

        // 6.
        angoloLastFrame = angoloCorrente;

        // 7. hum
        if (myAudio is { } audio)
        {
            float k = clampInerzia > 0 ? Math.Clamp(VelocitaCorpo / clampInerzia, 0f, 1f) : 0f;
            audio.Volume = k;
            audio.Pitch = tonoMinimo + (tonoMassimo - tonoMinimo) * k;
        }
    }

    private Vector3 PuntoDragger(Camera cam) => cam.ScreenToWorldPoint(inputPosition) with { Z = 0 };

    internal static float Piega(float gradi)
    {
        gradi %= 360f;
        if (gradi > 180f) gradi -= 360f;
        else if (gradi <= -180f) gradi += 360f;
        return gradi;
    }

    private bool Colpisce(Camera cam, Vector3 schermo, int maschera, out Vector3 punto)
    {
        var ray = cam.ScreenPointToRay(new Vector2(schermo.X, schermo.Y));
        if (!Engine.Piattaforma.Picking.Raycast3D(ray, LunghezzaRaggio, maschera, out _, out punto)) return false;
        var d = punto - Centro;
        return raggioCentroLibero <= 0f || d.X * d.X + d.Y * d.Y >= raggioCentroLibero * raggioCentroLibero;
    }

    private void Ricorda(float delta, float dt)
    {
        storiaDelta[storiaTesta] = delta;
        storiaTempo[storiaTesta] = dt;
        storiaTesta = (storiaTesta + 1) % storiaDelta.Length;
        if (storiaConta < storiaDelta.Length) storiaConta++;
    }

    /// <summary>The mean turn per frame over the fling window, the newest frame always included.</summary>
    private float DeltaLancio()
    {
        if (storiaConta == 0) return deltaAngolo;
        float somma = 0f, tempo = 0f;
        int n = 0;
        for (int i = 0; i < storiaConta; i++)
        {
            int k = (storiaTesta - 1 - i + storiaDelta.Length) % storiaDelta.Length;
            if (n > 0 && tempo + storiaTempo[k] > finestraLancio + 1e-5f) break;
            somma += storiaDelta[k];
            tempo += storiaTempo[k];
            n++;
        }
        return somma / n;
    }

    /// <summary>The answer to a catch: a soft knock, and a small jolt when a fast spin is stopped dead.</summary>
    private void Afferra(bool frenata)
    {
        if (suoniPresa.Length > 0)
            Engine.GestoreSuoni?.Play(suoniPresa, frenata ? 0.9f : 1.1f, 0.06f, volumePresa);
        if (frenata && vibraFrenata > 0) Engine.Controller?.Vibra(vibraFrenata);
    }
}

/// <summary>The centre cap: while one finger rests on it and the spinner runs fast, the bearing pulses.</summary>
public sealed class CentroSpinner : Component
{
    /// <summary>Speed (degrees per frame) above which the bearing can be felt.</summary>
    public const float SogliaVelocita = 5f;

    public Spinner? spinner;
    public bool inputOn;
    public Vector3 inputPosition;
    public Camera? teleCamera;
    public int layerMask;
    public float velocita;
    public float timer;
    public float sogliaTimer = 0.07f;

    protected override void Start() => teleCamera = Camera.Main(Engine);

    protected override void Update()
    {
        var ingresso = Engine.Piattaforma.Ingresso;
        if (ingresso.TouchCount == 1)
        {
            inputOn = true;
            var t = ingresso.GetTouch(0);
            inputPosition = new Vector3(t.PixelPosition, 0);
        }
        else inputOn = false;

        velocita = spinner is not null ? spinner.angoloInerzia : 0f;
        if (!inputOn || MathF.Abs(velocita) <= SogliaVelocita || teleCamera is not { } cam) return;

        var ray = cam.ScreenPointToRay(new Vector2(inputPosition.X, inputPosition.Y));
        if (!Engine.Piattaforma.Picking.Raycast3D(ray, Spinner.LunghezzaRaggio, layerMask, out _, out _)) return;

        timer += Engine.Time.DeltaTime;
        if (timer > sogliaTimer)
        {
            Engine.Controller?.Vibra(3);
            timer = 0f;
        }
    }
}
