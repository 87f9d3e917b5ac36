/*
 * Turns the platform's touches, or mouse buttons when there are no touches, into Tocco records and
 * a two-finger Gesture for one object. Each Update first opens and closes records from the input
 * phases, then advances the remaining touches, then the active gesture, and last ages the
 * remembered taps. Touches read deltaTime and the thresholds back from here, so deltaTime has to
 * be set before they are advanced. IstanzaTap links two touches: a finished Tocco stores one, and
 * a later Tocco looks it up to recognise a double tap.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Follows the fingers for one touch-sensitive object: a <see cref="Tocco"/> per finger, pick rays from the
/// main camera against the object's 2D or 3D collider, per-finger events and two-finger gestures.
/// All timing is unscaled, so taps and swipes feel the same whatever the game's time scale.
/// </summary>
public class Touchable : Component
{
    public int layerMask;
    public float lunghezzaRaycast = 100f;
    public int tocchiMassimiConsentiti = 2;
    public bool canPassThroughUI;
    /// <summary>
    /// Drag, swipe and double-tap distances are viewport fractions (0.01 is a hundredth of the
    /// view); the times are unscaled seconds.
    /// </summary>
    public float sogliaDistanzaDrag = 0.01f;
    public float sogliaTempoTap = 0.26f;
    public float sogliaTempoLongPress = 0.5f;
    public float sogliaTempoSwipe = 0.3f;
    public float sogliaDistanzaSwipe = 0.03f;
    public float sogliaVelocitaSwipe = 0.2f;
    public float sogliaTempoDoubleTap = 0.5f;
    public float sogliaDistanzaDoubleTap = 0.03f;
    public bool permettiSoloUnGestureAllaVolta;
    public float sogliaDistanzaPinch = 0.03f;
    public float sogliaDistanzaPan = 0.02f;
    public float sogliaDistanzaTocchiPan = 1f;
    public float sogliaRotazione = 4f;
    public bool debug_log;
    public float debug_grandezzaGizmo = 0.1f;
    public List<Tocco> listaTocchi = new();
    public List<Gesture> listaGestures = new();
    public List<IstanzaTap> listaIstanzeTap = new();
    /// <summary>
    /// Not cleared when the gesture ends, so Update also checks that listaGestures isn't empty.
    /// </summary>
    private Gesture? gestureAttiva;
    public EventiTocco eventiTocco = new();
    public EventiGesture eventiGestures = new();
    public float deltaTime;
    public object? telecamera;
    public Transform? myTrans;
    public bool is2dCollider;
    private bool haDispatcherUI;
    // The inner events, where the engine's cloner can see them: a copy rebuilds its sets from their copies.
    private SceneEvent<Tocco>[] specchioTocco;
    private SceneEvent<Gesture>[] specchioGesture;

    public Touchable()
    {
        specchioTocco = eventiTocco.Interni();
        specchioGesture = eventiGestures.Interni();
    }

    public Gesture? GestureAttiva => gestureAttiva;

    internal IIngresso Ingresso => Engine.Piattaforma.Ingresso;
    internal IPicking Picking => Engine.Piattaforma.Picking;
    internal bool HaDispatcherUI => haDispatcherUI;

    protected override void Awake()
    {
        // A template may have handed in event sets of its own.
        specchioTocco = eventiTocco.Interni();
        specchioGesture = eventiGestures.Interni();
    }

    protected override void Start()
    {
        var picking = Picking;
        telecamera = picking.MainCamera;
        myTrans = Transform;
        haDispatcherUI = picking.HasUIDispatcher;
        // Only switched on here, so a value set beforehand survives when no 2D collider is found.
        if (picking.Has2DCollider(GameObject)) is2dCollider = true;
    }

    protected override void Update()
    {
        myTrans ??= Transform;
        deltaTime = Engine.Time.UnscaledDeltaTime;
        var input = Ingresso;
        int n = input.TouchCount;
        if (n > 0)
        {
            // TouchCount is read again on each pass, since event handlers run inside the loop and
            // the list could shrink.
            for (int i = 0; i < n && i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                // A finger gets a record wherever it lands; the Tocco itself works out whether it
                // pressed the object.
                if (t.Phase == FaseTocco.Began) CreaTocco(t.FingerId);
                if (t.Phase is FaseTocco.Ended or FaseTocco.Canceled) DistruggiTocco(t.FingerId);
            }
        }
        else
        {
            // Mouse buttons 0 and 1 act as fingers 0 and 2, so holding both counts as two fingers
            // and can form a gesture.
            if (input.GetMouseButtonDown(0)) CreaTocco(0);
            if (input.GetMouseButtonUp(0)) DistruggiTocco(0);
            if (input.GetMouseButtonDown(1)) CreaTocco(2);
            if (input.GetMouseButtonUp(1)) DistruggiTocco(2);
        }
        // Indexed, because a handler that changes the list would break a foreach.
        for (int i = 0; i < listaTocchi.Count; i++) listaTocchi[i].Aggiorna();
        if (listaGestures.Count > 0 && gestureAttiva is not null) gestureAttiva.Aggiorna();
        for (int i = 0; i < listaIstanzeTap.Count; i++)
        {
            var tap = listaIstanzeTap[i];
            tap.tempoVita += deltaTime;
            // With the default limit a tap aged exactly 0.5 s is still kept. Stepping i back keeps
            // the entry that moves into this slot from being skipped.
            if (tap.tempoVita > sogliaTempoDoubleTap) { listaIstanzeTap.RemoveAt(i); i--; }
        }
    }

    protected override void OnDisable()
    {
        // Disabling ends each finger as if it had lifted, so release and tap handlers may run.
        // Taps are cleared last because Distruggi can store new ones.
        for (int i = 0; i < listaTocchi.Count; i++) listaTocchi[i].Distruggi();
        listaTocchi.Clear();
        for (int i = 0; i < listaGestures.Count; i++) listaGestures[i].Distruggi();
        listaGestures.Clear();
        listaIstanzeTap.Clear();
    }

    /// <summary>A copy starts with no fingers of its own (the lists were copied with the original's records).</summary>
    protected override void OnCloned(Component original)
    {
        listaTocchi = new();
        listaGestures = new();
        listaIstanzeTap = new();
        gestureAttiva = null;
        eventiTocco = EventiTocco.Da(specchioTocco);
        eventiGestures = EventiGesture.Da(specchioGesture);
    }

    public void CreaTocco(int fingerId)
    {
        // A finger over the limit isn't picked up later, as Update calls this only when a finger
        // begins; its lift then finds no record.
        if (listaTocchi.Count >= tocchiMassimiConsentiti) return;
        var tocco = new Tocco(this, fingerId);
        listaTocchi.Add(tocco);
        // Runs only on reaching two, so a third finger makes no new gesture.
        if (listaTocchi.Count == 2) CreaGesture(listaTocchi[0], listaTocchi[1]);
    }

    public void DistruggiTocco(int fingerId)
    {
        var t = GetToccoByFingerId(fingerId);
        if (t is null) return;
        // Ended before removal, so its handlers still find it in listaTocchi.
        t.Distruggi();
        listaTocchi.Remove(t);
        if (listaGestures.Count > 0 && listaTocchi.Count <= 1) DistruggiGesture();
    }

    public Tocco? GetToccoByFingerId(int fingerId)
    {
        foreach (var t in listaTocchi) if (t.fingerId == fingerId) return t;
        return null;
    }

    public void CreaGesture(Tocco tocco_1, Tocco tocco_2)
    {
        var g = new Gesture(this, tocco_1, tocco_2);
        gestureAttiva = g;
        listaGestures.Add(g);
        DebugPrint("Gesture creata!");
    }

    public void DistruggiGesture()
    {
        if (gestureAttiva is null) return;
        gestureAttiva.Distruggi();
        listaGestures.Remove(gestureAttiva);
    }

    public void CreaIstanzaTap(IstanzaTap tap) => listaIstanzeTap.Add(tap);

    public void DistruggiIstanzaTap(IstanzaTap tap) => listaIstanzeTap.Remove(tap);

    public bool CheckMouseInput() => Ingresso.MousePresent;

    public void DebugPrint(object mess)
    {
        if (debug_log) Engine.Log.Info(mess.ToString() ?? "");
    }
}

/// <summary>A short tap remembered for a while, so a second tap near it becomes a double tap.</summary>
public sealed class IstanzaTap
{
    private readonly Touchable scriptManager;
    public Vector2 posizioneScreen;
    /// <summary>
    /// Unscaled seconds since the tap, advanced by Touchable.Update.
    /// </summary>
    internal float tempoVita;

    public IstanzaTap(Touchable manager, Vector2 posizioneScreen)
    {
        scriptManager = manager;
        this.posizioneScreen = posizioneScreen;
    }

    public Touchable Manager => scriptManager;
    public float TempoVita => tempoVita;
}
