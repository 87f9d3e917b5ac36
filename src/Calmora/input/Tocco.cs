/*
 * Follows one finger, or a mouse button standing in for one, from landing to lifting, and turns
 * its motion into events on the owning Touchable. Construction samples the start position and
 * raises onEnter and onPress if the pick ray hits the object; the Touchable then calls Aggiorna
 * once per frame and Distruggi at the end. Thresholds, frame time and remembered taps are read
 * from the manager, not kept here. Screen positions are viewport fractions clamped to 0..1, so
 * distance thresholds don't depend on resolution.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// One finger followed by a <see cref="Touchable"/>. Handlers and gestures may keep it: once the finger
/// lifts it stays readable with its fields frozen at their last values.
/// </summary>
public sealed class Tocco
{
    private readonly Touchable manager;
    public int fingerId;
    public GameObject gameObject;
    public Vector3 posizioneInizialeWorld;
    public Vector3 posizioneWorld;
    public Vector3 deltaPosizioneWorld;
    public Vector3 posizioneInizialeScreen;
    public Vector3 posizioneScreen;
    public Vector3 deltaPosizioneScreen;
    public bool isOnObject;
    /// <summary>
    /// Set only at construction, when the finger lands on the object, and not cleared afterwards.
    /// Long press, drag, release, swipe and tap all depend on it, so a finger that slides in from
    /// outside gets just enter, keep and exit.
    /// </summary>
    public bool oggettoPremuto;
    public bool hasDragged;
    public bool hasLongPressed;
    public bool isOverUI;
    public Transform? transformOggetto;
    /// <summary>
    /// Sum of the frame deltas seen by Aggiorna, so it is still 0 for a touch that ends before its
    /// first update.
    /// </summary>
    public float tempoTocco;
    public float tempoInizioTocco;
    public float tempoFineTocco;
    public float distanzaPercorsaWorld;
    public float distanzaPercorsaScreen;
    public Vector3 direzioneSwipeScreen;
    public Vector3 direzioneSwipeWorld;

    public Tocco(Touchable owner, int id)
    {
        manager = owner;
        gameObject = owner.GameObject;
        fingerId = id;
        transformOggetto = owner.myTrans;
        Inizia();
    }

    public Touchable Manager => manager;

    private EventiTocco Eventi => manager.eventiTocco;

    private void Inizia()
    {
        tempoInizioTocco = (float)manager.Engine.Time.UnscaledElapsed;
        posizioneInizialeWorld = posizioneWorld = GetWorldPosition();
        posizioneInizialeScreen = posizioneScreen = GetScreenPosition();
        CheckIsOnObject();
        // CheckIsOnObject has already raised onEnter here, so onPress comes second. Both run
        // inside the constructor, before the Touchable has added this touch to listaTocchi.
        if (isOnObject)
        {
            oggettoPremuto = true;
            OnPress();
        }
    }

    internal void Aggiorna()
    {
        var w = GetWorldPosition();
        deltaPosizioneWorld = w - posizioneWorld;
        posizioneWorld = w;
        distanzaPercorsaWorld += deltaPosizioneWorld.Length();

        var s = GetScreenPosition();
        deltaPosizioneScreen = s - posizioneScreen;
        posizioneScreen = s;
        distanzaPercorsaScreen += deltaPosizioneScreen.Length();

        CheckIsOnObject();
        tempoTocco += manager.deltaTime;
        OnKeep();
        if (!oggettoPremuto) return;

        // Tested before the drag, so when both thresholds are passed in one frame onLongPress
        // comes first; once a drag has begun, no long press can follow.
        if (!hasLongPressed && !hasDragged && tempoTocco >= manager.sogliaTempoLongPress)
        {
            OnLongPress();
            hasLongPressed = true;
        }
        // Needs movement in this frame as well as distance from the start, so a finger held still
        // raises no onDrag. With 0.01, moving x from 0.50 to 0.52 starts a drag; coming back to
        // 0.505 stops onDrag, but hasDragged stays true and rules out a tap.
        if (!EZero(deltaPosizioneScreen) && Vector3.Distance(posizioneScreen, posizioneInizialeScreen) > manager.sogliaDistanzaDrag)
        {
            if (!hasDragged)
            {
                OnBeginDrag();
                hasDragged = true;
            }
            OnDrag();
        }
    }

    /// <summary>The end step: release, swipe, tap and double tap for a touch that pressed the object.</summary>
    public void Distruggi()
    {
        tempoFineTocco = (float)manager.Engine.Time.UnscaledElapsed;
        if (!oggettoPremuto) return;
        OnRelease();
        if (hasDragged || tempoTocco >= manager.sogliaTempoTap) return;
        var m = GetIstanzaTap();
        if (m is not null)
        {
            // The remembered tap is used up, so a third tap counts as a first one again. The first
            // tap of the pair has already raised its own onTap.
            OnDoubleTap();
            manager.DistruggiIstanzaTap(m);
            return;
        }
        OnTap();
        // Recorded only if someone listens for double taps or logging is on; otherwise each quick
        // tap just raises onTap.
        if (Eventi.onDoubleTap.HandlerCount > 0 || manager.debug_log)
            manager.CreaIstanzaTap(new IstanzaTap(manager, new Vector2(posizioneScreen.X, posizioneScreen.Y)));
    }

    public float VelocitaMediaScreen() => tempoTocco > 0 ? distanzaPercorsaScreen / tempoTocco : 0f;
    public float VelocitaMediaWorld() => tempoTocco > 0 ? distanzaPercorsaWorld / tempoTocco : 0f;

    // ---------------------------------------------------------------- picking

    public Vector3 GetPixelPosition()
    {
        var input = manager.Ingresso;
        int n = input.TouchCount;
        if (n > 0)
        {
            for (int i = 0; i < n; i++)
            {
                var t = input.GetTouch(i);
                if (t.FingerId == fingerId) return new Vector3(t.PixelPosition, 0);
            }
            return Vector3.Zero;
        }
        if (input.MousePresent) return new Vector3(input.MousePosition, 0);
        return Vector3.Zero;
    }

    public Vector3 GetScreenPosition()
    {
        var p = GetPixelPosition();
        var v = manager.Picking.PixelToViewport(new Vector2(p.X, p.Y));
        return new Vector3(Math.Clamp(v.X, 0f, 1f), Math.Clamp(v.Y, 0f, 1f), p.Z);
    }

    /// <summary>
    /// On a miss the last hit point is kept, so the world delta is zero while the finger is off the
    /// object.
    /// </summary>
    public Vector3 GetWorldPosition() => Colpisce(out var punto) ? punto : posizioneWorld;

    public bool CheckIsOnObject()
    {
        bool hit = Colpisce(out _);
        SetIsOnObject(hit);
        return hit;
    }

    /// <summary>The pick ray through this finger hits the Touchable's own object (and not something nearer first).</summary>
    private bool Colpisce(out Vector3 punto)
    {
        punto = default;
        var picking = manager.Picking;
        var pixel = GetPixelPosition();
        var ray = picking.PickRay(new Vector2(pixel.X, pixel.Y));
        var mio = manager.myTrans ?? manager.Transform;
        if (manager.is2dCollider)
        {
            if (picking.Raycast2D(ray, manager.lunghezzaRaycast, manager.layerMask, out var owner2, out var p2) && owner2 == mio)
            {
                punto = new Vector3(p2, 0);
                return true;
            }
            return false;
        }
        // The UI test belongs to the 3D branch only; a finger blocked by UI counts as off the
        // object, which can raise onExit.
        if (!manager.canPassThroughUI && IsOnUI()) return false;
        if (picking.Raycast3D(ray, manager.lunghezzaRaycast, manager.layerMask, out var owner3, out var p3) && owner3 == mio)
        {
            punto = p3;
            return true;
        }
        return false;
    }

    public void SetIsOnObject(bool val)
    {
        // Raises an event only on a change, and before isOnObject is updated, so handlers still
        // see the old value.
        if (!isOnObject && val) OnEnter();
        else if (isOnObject && !val) OnExit();
        isOnObject = val;
    }

    public bool IsOnUI()
    {
        if (!manager.HaDispatcherUI) return false;
        var input = manager.Ingresso;
        var picking = manager.Picking;
        int n = input.TouchCount;
        if (n > 0)
        {
            for (int i = 0; i < n; i++)
                if (input.GetTouch(i).FingerId == fingerId) return picking.IsPointerOverUI(i);
            return false;
        }
        // Mouse ids map to negative pointers, 0 to -1 and 2 to -3, whereas touches pass their
        // index in the touch list.
        if (input.MousePresent) return picking.IsPointerOverUI(-(fingerId + 1));
        return false;
    }

    public IstanzaTap? GetIstanzaTap()
    {
        var lista = manager.listaIstanzeTap;
        if (lista.Count == 0) return null;
        var qui = new Vector2(posizioneScreen.X, posizioneScreen.Y);
        // Returns the first match in list order, not the nearest; dropping expired taps is left to
        // Touchable.Update.
        foreach (var tap in lista)
            if (Vector2.Distance(tap.posizioneScreen, qui) < manager.sogliaDistanzaDoubleTap) return tap;
        return null;
    }

    public bool CheckDoubleTap() => GetIstanzaTap() is not null;

    internal static bool EZero(Vector3 v) => v.LengthSquared() < 1e-10f;

    // ---------------------------------------------------------------- events

    public void OnPress() { Debug(" onPress"); Eventi.onPress.Invoke(this); }
    public void OnEnter() { Debug(" onEnter"); Eventi.onEnter.Invoke(this); }
    public void OnKeep() { Debug(" onKeep"); Eventi.onKeep.Invoke(this); }
    public void OnExit() { Debug(" onExit"); Eventi.onExit.Invoke(this); }
    public void OnBeginDrag() { Debug(" onBeginDrag"); Eventi.onBeginDrag.Invoke(this); }
    public void OnDrag() { Debug(" onDrag"); Eventi.onDrag.Invoke(this); }
    public void OnTap() { Debug(" onTap"); Eventi.onTap.Invoke(this); }
    public void OnDoubleTap() { Debug(" onDoubleTap"); Eventi.onDoubleTap.Invoke(this); }
    public void OnLongPress() { Debug(" onLongPress"); Eventi.onLongPress.Invoke(this); }
    public void OnSwipe() { Debug(" onSwipe"); Eventi.onSwipe.Invoke(this); }

    /// <summary>Release: its log line, then the swipe test (onSwipe first), then the onRelease handlers.</summary>
    public void OnRelease()
    {
        Debug(" onRelease");
        var m = manager;
        // The distance is the whole path, not the straight line. With the defaults, 0.06 covered
        // in 0.2 s is a speed of 0.3 and makes a swipe; the same path in 0.4 s fails the time
        // limit. A touch with no time and no path stops at the distance test, before the division.
        if (tempoTocco < m.sogliaTempoSwipe && distanzaPercorsaScreen > m.sogliaDistanzaSwipe
            && distanzaPercorsaScreen / tempoTocco > m.sogliaVelocitaSwipe)
        {
            direzioneSwipeScreen = posizioneScreen - posizioneInizialeScreen;
            direzioneSwipeWorld = posizioneWorld - posizioneInizialeWorld;
            OnSwipe();
        }
        Eventi.onRelease.Invoke(this);
    }

    private void Debug(string suffisso)
    {
        if (manager.debug_log) manager.DebugPrint(fingerId.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffisso);
    }
}
