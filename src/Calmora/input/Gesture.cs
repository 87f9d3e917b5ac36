/*
 * Follows a pair of touches and turns their movement into pinch, pan and rotate events.
 * Construction records the starting spacing, midpoint and angle and raises the begin event; each
 * Aggiorna call then refreshes the measurements, raises the keep event and tests the three motions
 * in a fixed order. Distruggi stamps the end time and raises the end event. The Touchable that
 * owns the gesture supplies the thresholds, the clock, the camera axes and the event set, so its
 * settings take effect while a gesture is running.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Two fingers tracked together by a <see cref="Touchable"/>: their midpoint, spacing and turning, with
/// begin and changed events for pinch, pan and rotate. Stays readable after it ends.
/// </summary>
public sealed class Gesture
{
    private readonly Touchable manager;
    /// <summary>
    /// The order of the two touches matters: the angle is measured from the second to the first, so
    /// swapping them would reverse the line it is based on.
    /// </summary>
    public Tocco tocco_1;
    public Tocco tocco_2;
    public GameObject gameObject;
    /// <summary>
    /// Sum of the owner's deltaTime over the updates, whereas the start and end stamps below are
    /// read from the unscaled clock.
    /// </summary>
    public float tempoGesture;
    public float tempoInizioGesture;
    public float tempoFineGesture;
    public Vector3 posizioneMediaInizialeScreen;
    public Vector3 posizioneMediaInizialeWorld;
    public Vector3 posizioneMediaScreen;
    public Vector3 posizioneMediaWorld;
    public Vector3 deltaPosizioneScreen;
    public Vector3 deltaPosizioneWorld;
    public float distanzaTocchiInizialeScreen;
    public float distanzaTocchiScreen;
    public float deltaDistanzaTocchiScreen;
    public float distanzaTocchiInizialeWorld;
    public float distanzaTocchiWorld;
    public float deltaDistanzaTocchiWorld;
    public float rotazioneIniziale;
    public float rotazione;
    public float deltaRotazione;
    public bool hasPinched;
    public bool hasPanned;
    public bool hasRotated;

    public Gesture(Touchable owner, Tocco tocco1, Tocco tocco2)
    {
        manager = owner;
        tocco_1 = tocco1;
        tocco_2 = tocco2;
        gameObject = owner.GameObject;
        // Raises the begin event inside the constructor, so handlers run before the creator has
        // received the new object; they should use the argument passed to them.
        Inizia();
    }

    public Touchable Manager => manager;
    /// <summary>
    /// Looked up on the owner at each use, so a replaced event set is picked up by the next event.
    /// </summary>
    private EventiGesture Eventi => manager.eventiGestures;

    private void Inizia()
    {
        tempoInizioGesture = (float)manager.Engine.Time.UnscaledElapsed;
        distanzaTocchiInizialeScreen = distanzaTocchiScreen = Vector3.Distance(tocco_1.posizioneScreen, tocco_2.posizioneScreen);
        distanzaTocchiInizialeWorld = distanzaTocchiWorld = Vector3.Distance(tocco_1.posizioneWorld, tocco_2.posizioneWorld);
        posizioneMediaScreen = posizioneMediaInizialeScreen = Vector3.Lerp(tocco_1.posizioneScreen, tocco_2.posizioneScreen, 0.5f);
        posizioneMediaWorld = posizioneMediaInizialeWorld = Vector3.Lerp(tocco_1.posizioneWorld, tocco_2.posizioneWorld, 0.5f);
        rotazioneIniziale = rotazione = GetRotation();
        OnGestureBegin();
    }

    /// <summary>Signed angle (degrees, −180..180) from the line second→first finger to the camera's up, seen from the viewer.</summary>
    public float GetRotation()
    {
        var d = tocco_1.posizioneWorld - tocco_2.posizioneWorld;
        float len = d.Length();
        // Fingers closer than 1e-5 world units give a zero direction, avoiding a division by
        // nearly zero.
        d = len > 1e-5f ? d / len : Vector3.Zero;
        var picking = manager.Picking;
        var up = picking.CameraUp;
        var axis = -picking.CameraForward;
        return TelvoFramework.SignedAngle(d, up, axis);
    }

    /// <summary>
    /// Expects both touches to hold their new positions already. Each delta is taken before its
    /// stored value is overwritten; the other way round it would be zero.
    /// </summary>
    internal void Aggiorna()
    {
        float dScreen = Vector3.Distance(tocco_1.posizioneScreen, tocco_2.posizioneScreen);
        deltaDistanzaTocchiScreen = dScreen - distanzaTocchiScreen;
        distanzaTocchiScreen = dScreen;
        float dWorld = Vector3.Distance(tocco_1.posizioneWorld, tocco_2.posizioneWorld);
        deltaDistanzaTocchiWorld = dWorld - distanzaTocchiWorld;
        distanzaTocchiWorld = dWorld;
        var mScreen = Vector3.Lerp(tocco_1.posizioneScreen, tocco_2.posizioneScreen, 0.5f);
        deltaPosizioneScreen = mScreen - posizioneMediaScreen;
        posizioneMediaScreen = mScreen;
        var mWorld = Vector3.Lerp(tocco_1.posizioneWorld, tocco_2.posizioneWorld, 0.5f);
        deltaPosizioneWorld = mWorld - posizioneMediaWorld;
        posizioneMediaWorld = mWorld;
        float r = GetRotation();
        deltaRotazione = r - rotazione;
        rotazione = r;
        tempoGesture += manager.deltaTime;
        OnGestureKeep();

        // In exclusive mode the first motion to begin shuts out the other two for the rest of the
        // gesture. Pinch is tested first, then pan, then rotate, so pinch wins when several
        // thresholds are crossed in one call.
        bool esclusivo = manager.permettiSoloUnGestureAllaVolta;
        bool pinchOk = !esclusivo || (!hasPanned && !hasRotated);
        if (hasPinched)
        {
            if (pinchOk && deltaDistanzaTocchiScreen != 0f) OnPinchChanged();
        }
        else if (pinchOk && Math.Abs(distanzaTocchiScreen - distanzaTocchiInizialeScreen) >= manager.sogliaDistanzaPinch)
        {
            hasPinched = true;
            OnPinchBegin();
        }

        bool panOk = !esclusivo || (!hasPinched && !hasRotated);
        if (hasPanned)
        {
            if (panOk && !Tocco.EZero(deltaPosizioneScreen)) OnPanChanged();
        }
        else if (panOk && Vector3.Distance(posizioneMediaInizialeScreen, posizioneMediaScreen) >= manager.sogliaDistanzaPan
                 && Math.Abs(distanzaTocchiInizialeScreen - distanzaTocchiScreen) < manager.sogliaDistanzaTocchiPan)
        {
            hasPanned = true;
            OnPanBegin();
        }

        bool rotOk = !esclusivo || (!hasPinched && !hasPanned);
        if (hasRotated)
        {
            if (rotOk && deltaRotazione != 0f) OnRotateChanged();
        }
        else if (rotOk && Math.Abs(rotazione - rotazioneIniziale) > manager.sogliaRotazione)
        {
            hasRotated = true;
            OnRotateBegin();
        }
    }

    /// <summary>
    /// Leaves the measurements and flags untouched, so end handlers can still read the last values
    /// and which motions took place.
    /// </summary>
    public void Distruggi()
    {
        tempoFineGesture = (float)manager.Engine.Time.UnscaledElapsed;
        OnGestureEnd();
    }

    /// <summary>
    /// These methods log and raise without changing state. Aggiorna sets the matching flag before
    /// calling a begin method, so handlers already see hasPinched, hasPanned or hasRotated as true.
    /// </summary>
    public void OnGestureBegin() { Debug("OnGestureBegin"); Eventi.onGestureBegin.Invoke(this); }
    public void OnGestureKeep() { Debug("OnGestureKeep"); Eventi.onGestureKeep.Invoke(this); }
    public void OnPinchBegin() { Debug("OnPinchBegin"); Eventi.onPinchBegin.Invoke(this); }
    public void OnPinchChanged() { Debug("OnPinchChanged"); Eventi.onPinchChanged.Invoke(this); }
    public void OnPanBegin() { Debug("OnPanBegin"); Eventi.onPanBegin.Invoke(this); }
    public void OnPanChanged() { Debug("OnPanChanged"); Eventi.onPanChanged.Invoke(this); }
    public void OnRotateBegin() { Debug("OnRotateBegin"); Eventi.onRotateBegin.Invoke(this); }
    public void OnRotateChanged() { Debug("OnRotateChanged"); Eventi.onRotateChanged.Invoke(this); }
    public void OnGestureEnd() { Debug("OnGestureEnd"); Eventi.onGestureEnd.Invoke(this); }

    private void Debug(string riga) => manager.DebugPrint(riga);
}
