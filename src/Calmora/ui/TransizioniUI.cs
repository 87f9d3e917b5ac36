/*
 * Plays entrance and exit animations on a UI element, each channel having its own switch, delay,
 * time and easing. OnEnable records the rest values through PrendiReference before anything moves;
 * Appari and Scompari then compute the total time, start a tween for each active channel and
 * schedule the completion callback. At the end of an exit Disattiva resets the element and then
 * switches it off, so the next enable records rest values and not hidden ones. Both directions do
 * nothing unless their master switch is on.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// The UI-only appear/disappear animator: scale, opacity, anchored movement and a turn about the screen axis,
/// all in unscaled time with real-time completions, so it works while the game is paused. Rest values are
/// taken afresh at every enable, and hiding resets the element completely.
/// </summary>
public sealed class TransizioniUI : Component
{
    public enum TipoAnimazione { apparizione = 0, scomparsa = 1 }

    /// <summary>
    /// Master switch: when false, Appari returns before activating the object, and callbackAppari
    /// is not scheduled.
    /// </summary>
    public bool animazioneInEntrata;
    /// <summary>
    /// Master switch: when false, Scompari neither animates nor deactivates, even if called with
    /// disableOnEnd true.
    /// </summary>
    public bool animazioneInUscita;
    public bool onStart = true;
    public bool onEnable;
    /// <summary>
    /// Read here only by TestaScompari; Scompari goes by its own argument.
    /// </summary>
    public bool disattivaAllUscita = true;

    public bool scalaAppari;
    public Vector3 scalaInizialeAppari = Vector3.One;
    public Curve easingScalaAppari = Curve.Default;
    public float delayScalaAppari = 0.01f, tempoScalaAppari = 0.5f;

    public bool opacitaAppari;
    public float opacitaInizialeAppari = 1f;
    public Curve easingOpacitaAppari = Curve.Default;
    public float delayOpacitaAppari = 0.01f, tempoOpacitaAppari = 0.5f;

    public bool movimentoAppari;
    /// <summary>
    /// The direction of travel, not the starting offset: the entrance starts at rest minus this
    /// vector.
    /// </summary>
    public Vector2 vettoreMovimentoAppari;
    public Curve easingMovimentoAppari = Curve.Default;
    public float delayMovimentoAppari = 0.01f, tempoMovimentoAppari = 0.5f;

    public bool rotazioneAppari;
    /// <summary>
    /// Degrees turned while entering. The Z angle starts at minus this value, so the turn brings it
    /// to 0.
    /// </summary>
    public float gradiRotazioneAppari;
    public Curve easingRotazioneAppari = Curve.Default;
    public float delayRotazioneAppari = 0.01f, tempoRotazioneAppari = 0.5f;

    public bool scalaScompari;
    public Vector3 scalaFinaleScompari = Vector3.One;
    public Curve easingScalaScompari = Curve.Default;
    public float delayScalaScompari = 0.01f, tempoScalaScompari = 0.5f;

    public bool opacitaScompari;
    public float opacitaFinaleScompari = 1f;
    public Curve easingOpacitaScompari = Curve.Default;
    public float delayOpacitaScompari = 0.01f, tempoOpacitaScompari = 0.5f;

    public bool movimentoScompari;
    /// <summary>
    /// Added to the rest position to give the end point, so the same vector in both directions lets
    /// the element enter, pass through rest and leave the same way.
    /// </summary>
    public Vector2 vettoreMovimentoScompari;
    public Curve easingMovimentoScompari = Curve.Default;
    public float delayMovimentoScompari = 0.01f, tempoMovimentoScompari = 0.5f;

    public bool rotazioneScompari;
    public float gradiRotazioneScompari;
    public Curve easingRotazioneScompari = Curve.Default;
    public float delayRotazioneScompari = 0.01f, tempoRotazioneScompari = 0.5f;

    public SceneEvent callbackAppari = new();
    public SceneEvent callbackScompari = new();

    private Transform? trans;
    /// <summary>
    /// Carries the anchored position; when it is null the movement channels are skipped.
    /// </summary>
    private IAnchoredTarget? rect;
    /// <summary>
    /// Its Rotation is a separate angle in degrees, written alongside the transform's quaternion.
    /// </summary>
    private RectTransform? rtUI;
    private float rotazioneInizialeUI;
    private Vector2 posizioneIniziale;
    private Quaternion rotazioneIniziale = Quaternion.Identity;
    private Vector3 scalaIniziale = Vector3.One;
    private float opacitaIniziale = 1f;
    /// <summary>
    /// Zero until CalcolaTempoAnimazione has run for that direction.
    /// </summary>
    private float tempoTotaleApparizione, tempoTotaleScomparsa;

    public float TempoTotaleApparizione => tempoTotaleApparizione;
    public float TempoTotaleScomparsa => tempoTotaleScomparsa;
    public float OpacitaIniziale => opacitaIniziale;
    public Vector2 PosizioneIniziale => posizioneIniziale;

    private Animazioni Anim => Engine.Animazioni;

    protected override void OnEnable()
    {
        // Must come before Appari, which overwrites the current values with the starting ones.
        PrendiReference();
        if (onEnable) Appari();
    }

    protected override void Start()
    {
        if (onStart) Appari();
    }

    /// <summary>
    /// Takes whatever the element shows now as its rest state, so calling it in the middle of an
    /// animation would record halfway values.
    /// </summary>
    public void PrendiReference()
    {
        trans = Transform;
        rect = UiPorte.Rect(GameObject);
        rtUI = GetComponent<RectTransform>();
        rotazioneInizialeUI = rtUI?.Rotation ?? 0f;
        rotazioneIniziale = trans.Rotation;
        posizioneIniziale = rect?.AnchoredPosition ?? Vector2.Zero;
        scalaIniziale = ScalaUI.Get(trans);
        // The image takes precedence over the group here, in TweenAlfa and in Resetta; the three
        // must agree, or the opacity saved from one would be written to the other. With neither,
        // the rest opacity keeps its earlier value.
        if (UiPorte.Immagine(GameObject) is { } img) opacitaIniziale = img.Color.A;
        else if (UiPorte.Gruppo(GameObject) is { } g) opacitaIniziale = g.Alpha;
    }

    /// <summary>
    /// Adds the longest delay to the longest duration, even if they belong to different channels.
    /// Delay 0.3 with time 0.1 and delay 0 with time 0.5 give 0.8 s, though the last tween ends at
    /// 0.5; the total is never shorter than a channel.
    /// </summary>
    public void CalcolaTempoAnimazione(TipoAnimazione tipo)
    {
        float delay = 0, durata = 0;
        void Canale(bool attivo, float d, float t)
        {
            if (!attivo) return;
            // Negative settings count as zero.
            delay = Math.Max(delay, Math.Max(0, d));
            durata = Math.Max(durata, Math.Max(0, t));
        }
        if (tipo == TipoAnimazione.apparizione)
        {
            Canale(scalaAppari, delayScalaAppari, tempoScalaAppari);
            Canale(opacitaAppari, delayOpacitaAppari, tempoOpacitaAppari);
            Canale(movimentoAppari, delayMovimentoAppari, tempoMovimentoAppari);
            Canale(rotazioneAppari, delayRotazioneAppari, tempoRotazioneAppari);
            tempoTotaleApparizione = delay + durata;
        }
        else
        {
            Canale(scalaScompari, delayScalaScompari, tempoScalaScompari);
            Canale(opacitaScompari, delayOpacitaScompari, tempoOpacitaScompari);
            Canale(movimentoScompari, delayMovimentoScompari, tempoMovimentoScompari);
            Canale(rotazioneScompari, delayRotazioneScompari, tempoRotazioneScompari);
            tempoTotaleScomparsa = delay + durata;
        }
    }

    public void Appari()
    {
        // A call made while the object is tweening is dropped, not queued; this includes an exit
        // still under way.
        if (!animazioneInEntrata || Anim.IsTweening(GameObject)) return;
        if (trans is null) PrendiReference();
        var t = trans!;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        CalcolaTempoAnimazione(TipoAnimazione.apparizione);

        if (scalaAppari)
        {
            var da = scalaInizialeAppari; var a = scalaIniziale;
            // Applied at once so the element waits out the delay at its starting scale.
            ScalaUI.Set(t, da);
            Anim.Valore(GameObject, tempoScalaAppari, delayScalaAppari, true, easingScalaAppari, f => ScalaUI.Set(t, da + (a - da) * f));
        }
        if (opacitaAppari) TweenAlfa(opacitaInizialeAppari, 1f, tempoOpacitaAppari, delayOpacitaAppari, easingOpacitaAppari, setStart: true);
        if (movimentoAppari && rect is { } r)
        {
            // Rest (0, 0) with vector (0, 100) starts at (0, -100) and moves up to rest.
            var da = posizioneIniziale - vettoreMovimentoAppari; var a = posizioneIniziale;
            r.AnchoredPosition = da;
            Anim.Valore(GameObject, tempoMovimentoAppari, delayMovimentoAppari, true, easingMovimentoAppari, f => r.AnchoredPosition = da + (a - da) * f);
        }
        if (rotazioneAppari)
        {
            var e = t.EulerAngles;
            // Sets both representations to the starting angle before the turn, which reads its
            // base from them. For 90 degrees, Z starts at -90 and ends at 0.
            t.EulerAngles = new Vector3(e.X, e.Y, -gradiRotazioneAppari);
            if (rtUI is not null) rtUI.Rotation = -gradiRotazioneAppari;
            RuotaAttornoSchermo(gradiRotazioneAppari, tempoRotazioneAppari, delayRotazioneAppari, easingRotazioneAppari);
        }
        // Real time, to match the unscaled tweens; on the game clock a pause would hold the
        // callback back.
        Invoke(CallbakAppari, tempoTotaleApparizione, realTime: true);
    }

    public void Scompari(bool disableOnEnd = true)
    {
        if (!animazioneInUscita) return;
        if (trans is null) PrendiReference();
        var t = trans!;
        CalcolaTempoAnimazione(TipoAnimazione.scomparsa);
        if (scalaScompari)
        {
            // Leaves from the current scale, with no jump to a starting value.
            var da = ScalaUI.Get(t); var a = scalaFinaleScompari;
            Anim.Valore(GameObject, tempoScalaScompari, delayScalaScompari, true, easingScalaScompari, f => ScalaUI.Set(t, da + (a - da) * f));
        }
        if (opacitaScompari) TweenAlfa(null, opacitaFinaleScompari, tempoOpacitaScompari, delayOpacitaScompari, easingOpacitaScompari, setStart: false);
        if (movimentoScompari && rect is { } r)
        {
            // The end point is measured from rest and not from the current position, so an
            // interrupted entrance still leaves to the same place.
            var da = r.AnchoredPosition; var a = posizioneIniziale + vettoreMovimentoScompari;
            Anim.Valore(GameObject, tempoMovimentoScompari, delayMovimentoScompari, true, easingMovimentoScompari, f => r.AnchoredPosition = da + (a - da) * f);
        }
        if (rotazioneScompari) RuotaAttornoSchermo(gradiRotazioneScompari, tempoRotazioneScompari, delayRotazioneScompari, easingRotazioneScompari);
        // Scheduled before Disattiva, so the callback's request precedes the one that resets and
        // hides the element.
        Invoke(CallbakScompari, tempoTotaleScomparsa, realTime: true);
        if (disableOnEnd) Invoke(Disattiva, tempoTotaleScomparsa, realTime: true);
    }

    /// <summary>
    /// Tweens the alpha of the image, else of the group, and does nothing if there is neither. The
    /// starting value is applied only when setStart is true and da is given; otherwise the tween
    /// begins at the current alpha.
    /// </summary>
    private void TweenAlfa(float? da, float a, float durata, float delay, Curve curva, bool setStart)
    {
        if (UiPorte.Immagine(GameObject) is { } img)
        {
            if (setStart && da is { } d0) img.Color = img.Color with { A = d0 };
            float d = img.Color.A;
            // Reads the colour again at each step and replaces only the alpha, so a tint changed
            // meanwhile is kept.
            Anim.Valore(GameObject, durata, delay, true, curva, f => img.Color = img.Color with { A = d + (a - d) * f });
        }
        else if (UiPorte.Gruppo(GameObject) is { } g)
        {
            if (setStart && da is { } d0) g.Alpha = d0;
            float d = g.Alpha;
            Anim.Valore(GameObject, durata, delay, true, curva, f => g.Alpha = d + (a - d) * f);
        }
    }

    /// <summary>Turns the element by <paramref name="gradi"/> about the screen axis through it, from its current rotation.</summary>
    private void RuotaAttornoSchermo(float gradi, float durata, float delay, Curve curva)
    {
        var t = trans!;
        // The base rotations are read at the first step of the tween and then held. Each step is
        // computed from that base, so rounding errors do not add up.
        Quaternion? da = null;
        float? daUI = null;
        Anim.Valore(GameObject, durata, delay, true, curva, f =>
        {
            if (rtUI is not null) { daUI ??= rtUI.Rotation; rtUI.Rotation = daUI.Value + gradi * f; }
            da ??= t.Rotation;
            // The turn multiplies from the left, so it is about the fixed Z axis and not the
            // element's own tilted one. With 90 degrees at f = 0.5 it is 45 degrees, about 0.785
            // rad.
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, gradi * f * MathF.PI / 180f) * da.Value;
        });
    }

    public void Resetta()
    {
        // Cancelled first, or a running tween would overwrite the restored values at its next
        // step.
        Anim.Cancella(GameObject);
        var t = trans ?? Transform;
        t.Rotation = rotazioneIniziale;
        if (rtUI is not null) rtUI.Rotation = rotazioneInizialeUI;
        if (rect is not null) rect.AnchoredPosition = posizioneIniziale;
        ScalaUI.Set(t, Vector3.One);
        if (UiPorte.Immagine(GameObject) is { } img) img.Color = img.Color with { A = opacitaIniziale };
        else if (UiPorte.Gruppo(GameObject) is { } g) g.Alpha = opacitaIniziale;
    }

    public void CallbakAppari() => callbackAppari.Invoke();
    public void CallbakScompari() => callbackScompari.Invoke();

    public void Disattiva()
    {
        // Reset comes before deactivation because the next OnEnable takes the values it finds as
        // rest: a faded element would otherwise record its final alpha as the normal one.
        Resetta();
        GameObject.SetActive(false);
    }

    public void TestaAppari()
    {
        if (!Engine.IsRunning) { Engine.Log.Warning("Vai in PlayMode!"); return; }
        Appari();
    }

    public void TestaScompari()
    {
        if (!Engine.IsRunning) { Engine.Log.Warning("Vai in PlayMode!"); return; }
        Scompari(disattivaAllUscita);
    }
}
