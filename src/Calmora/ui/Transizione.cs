/*
 * Animates an object between its rest state and a hidden state, with separate channel settings for
 * entering and leaving. Inizializza records the rest values; Appari then tweens from the channel
 * values to rest, and Scompari from the current state to the channel values. Tweens and completion
 * calls are all registered on the GameObject, so one cancel drops them together, and both
 * directions cancel before starting. The isAppearing and isDisappearing flags make repeated calls
 * harmless and are cleared by the completion callbacks, by the opposite call or by OnDisable. The
 * extension methods fall back to plain activation when the object has no such component.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>A parameterless event bound in the scene, which also counts the listeners added at run time.</summary>
public sealed class EventoWrapped
{
    public SceneEvent evento = new();
    /// <summary>
    /// Kept by hand in the two methods below; a listener added straight to evento does not change
    /// it.
    /// </summary>
    private int runtimeListenerCount;

    public void Invoke() => evento.Invoke();

    public void AddRuntimeListener(Action funzione)
    {
        evento.AddListener(funzione);
        runtimeListenerCount++;
    }

    /// <summary>Removes the listener and lowers the run-time count, whether or not it was added.</summary>
    public void RemoveRuntimeListener(Action funzione)
    {
        evento.RemoveListener(funzione);
        runtimeListenerCount--;
    }

    public int GetPersistentEventCount() => evento.BindingCount;
    public int GetRuntimeEventCount() => runtimeListenerCount;
    /// <summary>
    /// The completion callbacks are invoked only when this is above zero, so removals must match
    /// additions: one binding and one unmatched removal give 1 - 1 = 0.
    /// </summary>
    public int GetEventCount() => GetPersistentEventCount() + GetRuntimeEventCount();
}

/// <summary>
/// Makes any object appear and disappear with a short animation on up to four channels (scale, rotation,
/// movement, opacity), each with its own delay, duration and easing, and fires events at start and end.
/// </summary>
public sealed class Transizione : Component
{
    public sealed class ParametriAnimazione
    {
        public float delay = 0.01f;
        public float durata = 0.2f;
        public Curve curva = Curve.Default;
        /// <summary>
        /// Time from the start of the transition to the end of this channel: 0.2 + 0.01 = 0.21 s
        /// with the defaults.
        /// </summary>
        public float DurataComplessiva() => durata + delay;
    }

    public abstract class Animazione
    {
        /// <summary>
        /// An inactive channel is neither tweened nor counted in the total time.
        /// </summary>
        public bool attivo;
        public ParametriAnimazione parametri = new();
    }

    /// <summary>
    /// Where the entrance starts or where the exit ends; the other end is the rest scale on
    /// entering and the current scale on leaving.
    /// </summary>
    public sealed class AnimazioneScala : Animazione { public Vector3 scala; }
    public sealed class AnimazioneRotazione : Animazione { public Vector3 rotazione; }

    public sealed class AnimazioneMovimento : Animazione
    {
        /// <summary>
        /// Vettore is an offset added to the position; Posizione takes the world position of
        /// posizioneMovimento, or the object's own position when that is null.
        /// </summary>
        public enum TipoMovimento { Vettore = 0, Posizione = 1 }
        public TipoMovimento tipoMovimento;
        public Vector3 vettoreMovimento;
        public Transform? posizioneMovimento;
    }

    public sealed class AnimazioneOpacita : Animazione
    {
        public float opacita;
        public string proprietaMaterial = "_Color";
        private bool hasMaterial;
        public void SetHasMaterial(bool val) => hasMaterial = val;
        public bool HasMaterial => hasMaterial;
    }

    /// <summary>
    /// Handed to the channel tweens only; the completion calls are scheduled with realTime: false
    /// whatever its value.
    /// </summary>
    public bool timeIndipendent = true;
    /// <summary>
    /// When true, the position recorded by Inizializza stays the rest position and is put back at
    /// each appearance. When false, Appari records the current position again, unless it
    /// interrupted something.
    /// </summary>
    public bool statico = true;
    public bool onEnable;
    public bool onStart;
    public AnimazioneScala scalaEntrata = new();
    public AnimazioneRotazione rotazioneEntrata = new();
    public AnimazioneMovimento movimentoEntrata = new();
    public AnimazioneOpacita opacitaEntrata = new();
    public EventoWrapped eventoApparsa = new();
    public EventoWrapped callbackApparsa = new();
    /// <summary>
    /// Read here only by BottoneScompari; Scompari goes by its own argument.
    /// </summary>
    public bool disattivaAllUscita = true;
    public AnimazioneScala scalaUscita = new();
    public AnimazioneRotazione rotazioneUscita = new();
    public AnimazioneMovimento movimentoUscita = new();
    public AnimazioneOpacita opacitaUscita = new();
    public EventoWrapped eventoScomparsa = new();
    public EventoWrapped callbackScomparsa = new();
    public bool ENTRATA, USCITA;

    private Vector3 scalaIniziale;
    private Vector3 posizioneIniziale;
    private Vector3 rotazioneIniziale;
    private float opacitaIniziale;
    private Transform? myTransform;
    private IVisualeOpacita? visuale;
    public bool isAppearing;
    public bool isDisappearing;

    public Vector3 ScalaIniziale => scalaIniziale;
    public Vector3 PosizioneIniziale => posizioneIniziale;
    public float OpacitaIniziale => opacitaIniziale;

    private Animazioni Anim => Engine.Animazioni;

    protected override void Awake() => Inizializza();

    protected override void Start()
    {
        if (onStart) Appari();
    }

    protected override void OnEnable()
    {
        if (onEnable) Appari();
    }

    protected override void OnDisable()
    {
        // Without this a transition cut short by disabling would leave its flag set, and the next
        // Appari or Scompari would return at once.
        isAppearing = false;
        isDisappearing = false;
        if (GameObject.IsAlive) CancellaAnimazione();
    }

    public void Inizializza()
    {
        PrendiReference();
        PrendiValoriIniziali();
    }

    public void PrendiReference()
    {
        myTransform = Transform;
        visuale = VisualeOpacita.Trova(GameObject);
    }

    public void PrendiValoriIniziali()
    {
        var t = Transform;
        scalaIniziale = ScalaUI.Get(t);
        rotazioneIniziale = t.LocalEulerAngles;
        posizioneIniziale = t.Position;
        // One rest opacity serves both directions. It is read through the entrance channel's
        // property if that channel is active, else through the exit's; with neither active it is
        // not read.
        if (opacitaEntrata.attivo) opacitaIniziale = GetOpacity(opacitaEntrata);
        else if (opacitaUscita.attivo) opacitaIniziale = GetOpacity(opacitaUscita);
    }

    public void Appari()
    {
        if (myTransform is null) Inizializza();
        var t = myTransform!;
        // Cleared even when the call returns just below.
        isDisappearing = false;
        if (isAppearing) return;
        // Set before the object is activated, so that an OnEnable with onEnable set, which calls
        // Appari again, returns at the check above.
        isAppearing = true;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        // Also drops a pending Disattiva, so an exit interrupted here cannot switch the object off
        // later. The result tells whether the object may have been caught halfway, where its
        // position is no rest position.
        bool c = CancellaAnimazione();
        if (!c && !statico) posizioneIniziale = t.Position;
        if (statico) t.Position = posizioneIniziale;
        eventoApparsa.Invoke();
        Anim.Chiama(GameObject, TempoApparsa(), realTime: false, CallbackApparsa);

        // The start value is applied now, not by the tween, so the object does not show at rest
        // during the delay. When only the exit channel is active, the rest scale is restored
        // instead, since an earlier exit may have left its final scale. The other channels follow
        // the same pattern.
        if (scalaEntrata.attivo)
        {
            var da = scalaEntrata.scala; var a = scalaIniziale;
            ScalaUI.Set(t, da);
            Tween(scalaEntrata, f => ScalaUI.Set(t, da + (a - da) * f));
        }
        else if (scalaUscita.attivo) ScalaUI.Set(t, scalaIniziale);

        if (rotazioneEntrata.attivo)
        {
            // The configured angles are applied in world space and read back as local ones,
            // because the tween runs on local angles.
            t.EulerAngles = rotazioneEntrata.rotazione;
            var da = t.LocalEulerAngles;
            var delta = new Vector3(Animazioni.DeltaAngolo(da.X, rotazioneIniziale.X), Animazioni.DeltaAngolo(da.Y, rotazioneIniziale.Y),
                Animazioni.DeltaAngolo(da.Z, rotazioneIniziale.Z));
            Tween(rotazioneEntrata, f => t.LocalEulerAngles = da + delta * f);
        }
        else if (rotazioneUscita.attivo) t.EulerAngles = rotazioneIniziale;

        if (movimentoEntrata.attivo)
        {
            var m = movimentoEntrata;
            // With an offset of (0, -50, 0) the object starts 50 units lower and travels to rest.
            var start = m.tipoMovimento == AnimazioneMovimento.TipoMovimento.Vettore
                ? t.Position + m.vettoreMovimento
                : m.posizioneMovimento?.Position ?? t.Position;
            t.Position = start;
            var fine = posizioneIniziale;
            Tween(m, f => t.Position = start + (fine - start) * f);
        }

        if (opacitaEntrata.attivo)
        {
            var o = opacitaEntrata;
            float da = o.opacita, a = opacitaIniziale;
            SetOpacity(da, o);
            Tween(o, f => SetOpacity(da + (a - da) * f, o));
        }
        else if (opacitaUscita.attivo) SetOpacity(opacitaIniziale, opacitaUscita);
    }

    /// <summary>
    /// Returns without effect on an inactive object or during a running exit. The first call
    /// therefore decides about deactivation: Scompari(true) during a Scompari(false) does not add
    /// it.
    /// </summary>
    public void Scompari(bool disattiva = true)
    {
        if (myTransform is null) Inizializza();
        var t = myTransform!;
        if (!GameObject.ActiveSelf) return;
        isAppearing = false;
        if (isDisappearing) return;
        isDisappearing = true;
        // Drops the pending CallbackApparsa too, so an interrupted entrance does not report
        // completion.
        CancellaAnimazione();
        float tempo = TempoScomparsa();
        // Scheduled ahead of Disattiva for the same moment, because OnDisable cancels the calls
        // still pending on the object.
        Anim.Chiama(GameObject, tempo, realTime: false, CallbackScomparsa);
        if (disattiva) Anim.Chiama(GameObject, tempo, realTime: false, Disattiva);
        eventoScomparsa.Invoke();

        if (scalaUscita.attivo)
        {
            // Starts from the current scale, so an interrupted entrance turns back without a jump.
            var da = ScalaUI.Get(t); var a = scalaUscita.scala;
            Tween(scalaUscita, f => ScalaUI.Set(t, da + (a - da) * f));
        }
        if (rotazioneUscita.attivo)
        {
            var da = t.LocalEulerAngles; var a = rotazioneUscita.rotazione;
            var delta = new Vector3(Animazioni.DeltaAngolo(da.X, a.X), Animazioni.DeltaAngolo(da.Y, a.Y), Animazioni.DeltaAngolo(da.Z, a.Z));
            Tween(rotazioneUscita, f => t.LocalEulerAngles = da + delta * f);
        }
        if (movimentoUscita.attivo)
        {
            var m = movimentoUscita;
            // Returning to rest first keeps the end point fixed; an offset measured from a
            // half-finished entrance would end elsewhere.
            if (statico) t.Position = posizioneIniziale;
            var da = t.Position;
            var a = m.tipoMovimento == AnimazioneMovimento.TipoMovimento.Vettore
                ? da + m.vettoreMovimento
                : m.posizioneMovimento?.Position ?? da;
            Tween(m, f => t.Position = da + (a - da) * f);
        }
        if (opacitaUscita.attivo)
        {
            var o = opacitaUscita;
            float da = GetOpacity(o), a = o.opacita;
            Tween(o, f => SetOpacity(da + (a - da) * f, o));
        }
    }

    private void Tween(Animazione canale, Action<float> applica) =>
        Anim.Valore(GameObject, canale.parametri.durata, canale.parametri.delay, timeIndipendent, canale.parametri.curva, applica);

    /// <summary>Cancels every tween and pending timed call of the object; true if there was any.</summary>
    public bool CancellaAnimazione() => Anim.Cancella(GameObject);

    public float TempoApparsa() => CalcolaScomparsa([scalaEntrata, rotazioneEntrata, movimentoEntrata, opacitaEntrata]);
    public float TempoScomparsa() => CalcolaScomparsa([scalaUscita, rotazioneUscita, movimentoUscita, opacitaUscita]);

    /// <summary>
    /// Channels run side by side, so the slowest one sets the total: ends at 0.21 s and 0.4 s give
    /// 0.4. With no active channel the result is 0. Used for entering as well as leaving.
    /// </summary>
    public static float CalcolaScomparsa(Animazione[] listaAnimazioni)
    {
        float max = 0;
        foreach (var a in listaAnimazioni)
            if (a.attivo) max = Math.Max(max, a.parametri.DurataComplessiva());
        return max;
    }

    /// <summary>
    /// Reads 0 when the object has nothing whose opacity can be handled; SetOpacity then does
    /// nothing.
    /// </summary>
    public float GetOpacity(AnimazioneOpacita canale) => visuale?.GetOpacita(canale.proprietaMaterial, Engine.Log) ?? 0f;

    public void SetOpacity(float opacita, AnimazioneOpacita canale) => visuale?.SetOpacita(opacita, canale.proprietaMaterial, Engine.Log);

    public void CallbackApparsa()
    {
        // Cleared before the callback so that a listener can start a new transition.
        isAppearing = false;
        if (callbackApparsa.GetEventCount() > 0) callbackApparsa.Invoke();
    }

    public void CallbackScomparsa()
    {
        isDisappearing = false;
        if (callbackScomparsa.GetEventCount() > 0) callbackScomparsa.Invoke();
    }

    public void Disattiva() => GameObject.SetActive(false);

    public void BottoneAppari()
    {
        if (!Engine.IsRunning) { Engine.Log.Warning("♦ Transizione: Chiamami in PLAY MODE!"); return; }
        Appari();
    }

    public void BottoneScompari()
    {
        if (!Engine.IsRunning) { Engine.Log.Warning("♦ Transizione: Chiamami in PLAY MODE!"); return; }
        Scompari(disattivaAllUscita);
    }
}

/// <summary>Shortcuts that make any object appear or disappear, through its <see cref="Transizione"/> when it has one.</summary>
public static class TransizioneExtensionMethod
{
    public static void Appari(this GameObject proprietario)
    {
        if (proprietario.GetComponent<Transizione>() is { } t) t.Appari();
        else proprietario.SetActive(true);
    }

    public static void Appari(this Transform proprietario) => proprietario.GameObject.Appari();

    /// <summary>
    /// Without a Transizione the object is deactivated at once and disattiva is not consulted.
    /// </summary>
    public static void Scompari(this GameObject proprietario, bool disattiva = true)
    {
        if (proprietario.GetComponent<Transizione>() is { } t) t.Scompari(disattiva);
        else proprietario.SetActive(false);
    }

    public static void Scompari(this Transform proprietario, bool disattiva = true) => proprietario.GameObject.Scompari(disattiva);
}
