/*
 * Checks how a Touchable turns fingers and mouse buttons into press, drag, tap, double tap, long
 * press and swipe events. TouchFixture builds the scene, binds handlers that write each event to
 * Eventi, and steps the host once so the Touchable is ready. A test then changes the fingers
 * through Dita, calls Passo to run frames, and compares the events and their order. The last class
 * checks that a cloned Touchable calls the clone's handlers.
 */
using System.Numerics;
using Calmora.Platform;
using Calmora.Tests.Support;

namespace Calmora.Tests.Input;

/// <summary>A Touchable on a round 2D (or 3D) collider at the centre of the view, with every event written to a list.</summary>
public sealed class TouchFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly DitaFinte Dita;
    public readonly Touchable T;
    /// <summary>
    /// Touch events are stored as finger and name, such as 0:press, and gesture events as the bare
    /// name, in the order they were raised.
    /// </summary>
    public readonly List<string> Eventi = new();

    /// <summary>
    /// Pass doubleTapHandler as false to leave onDoubleTap unbound, which also changes how taps are
    /// remembered.
    /// </summary>
    public TouchFixture(bool is2D = true, float raggio = 1f, Action<Touchable>? init = null, bool doubleTapHandler = true)
    {
        Dita = new DitaFinte(Host);
        var go = Host.Engine.CreateObject("Oggetto");
        if (is2D) Dita.Cerchio2D(go, raggio); else Dita.Sfera3D(go, raggio);
        T = go.AddComponent<Touchable>(t =>
        {
            t.layerMask = 1;
            // Runs after the default mask is set, so a test can replace it, and before the first
            // frame, so settings such as tocchiMassimiConsentiti hold from the start.
            init?.Invoke(t);
            var e = t.eventiTocco;
            Lega(e.onPress, "press"); Lega(e.onEnter, "enter"); Lega(e.onKeep, "keep"); Lega(e.onExit, "exit");
            Lega(e.onRelease, "release"); Lega(e.onBeginDrag, "begindrag"); Lega(e.onDrag, "drag"); Lega(e.onTap, "tap");
            Lega(e.onLongPress, "longpress"); Lega(e.onSwipe, "swipe");
            if (doubleTapHandler) Lega(e.onDoubleTap, "doubletap");
            var g = t.eventiGestures;
            LegaG(g.onGestureBegin, "gbegin"); LegaG(g.onGestureKeep, "gkeep"); LegaG(g.onPinchBegin, "pinchbegin");
            LegaG(g.onPinchChanged, "pinch"); LegaG(g.onPanBegin, "panbegin"); LegaG(g.onPanChanged, "pan");
            LegaG(g.onRotateBegin, "rotatebegin"); LegaG(g.onRotateChanged, "rotate"); LegaG(g.onGestureEnd, "gend");
        });
        Host.Step(); // first frame: the Touchable takes its camera and collider mode
    }

    private void Lega(EventoTocco e, string nome) => e.Bind(t => Eventi.Add($"{t.fingerId}:{nome}"));
    private void LegaG(EventoGesture e, string nome) => e.Bind(_ => Eventi.Add(nome));

    /// <summary>Events of one frame step, without the every-frame keeps unless asked.</summary>
    public List<string> Passo(int frames = 1, bool conKeep = false)
    {
        // Drops whatever was raised since the last call, so the result covers just these frames. A
        // test that wants events raised outside a step, as when disabling the Touchable, must read
        // Eventi before calling this.
        Eventi.Clear();
        Host.Step(frames);
        // ToList makes a copy, so a returned list survives the Clear of the next call.
        return Eventi.Where(e => conKeep || !(e.EndsWith(":keep") || e == "gkeep")).ToList();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Positions are fractions of the view, with zero at the lower left, and a step lasts 1/60 s. The
/// view is 10 units high and 5.625 wide, so the default radius of 1 covers about 0.18 of the width
/// and 0.1 of the height on each side of the centre.
/// </summary>
public class TouchableTests
{
    [Fact]
    public void APressOnTheObjectRaisesEnterThenPressThenKeepInTheSameFrame()
    {
        using var f = new TouchFixture();
        f.Dita.Giu(0, 0.5f, 0.5f);
        Assert.Equal(["0:enter", "0:press", "0:keep"], f.Passo(conKeep: true));
        var t = Assert.Single(f.T.listaTocchi);
        Assert.True(t.oggettoPremuto && t.isOnObject);
        Assert.Equal(0.5f, t.posizioneScreen.X, 4);
    }

    [Fact]
    public void APressThatMissesRaisesOnlyKeepsEnterAndExit()
    {
        using var f = new TouchFixture();
        f.Dita.Giu(0, 0.05f, 0.05f);
        Assert.Equal(["0:keep"], f.Passo(conKeep: true));
        var t = f.T.listaTocchi[0];
        Assert.Equal(Vector3.Zero, t.posizioneWorld);
        // Sliding onto the object raises enter but no press, because the touch began outside; for
        // the same reason the lift below raises neither release nor tap.
        f.Dita.Muovi(0, 0.55f, 0.52f);
        Assert.Equal(["0:enter"], f.Passo());
        Assert.NotEqual(Vector3.Zero, t.posizioneWorld);
        f.Dita.Muovi(0, 0.05f, 0.95f);
        Assert.Equal(["0:exit"], f.Passo());
        f.Dita.Su(0);
        Assert.Empty(f.Passo());
        Assert.Empty(f.T.listaTocchi);
    }

    [Fact]
    public void PressedOnTheObjectAndReleasedElsewhereStillReleasesAndTaps()
    {
        using var f = new TouchFixture();
        f.Dita.Giu(0, 0.5f, 0.5f);
        f.Passo();
        // A jump far away in one frame: a drag (beyond the threshold), so no tap.
        f.Dita.Muovi(0, 0.02f, 0.02f);
        Assert.Equal(["0:exit", "0:begindrag", "0:drag"], f.Passo());
        f.Dita.Su(0);
        // The object was pressed, so it gets the release even with the finger far outside it. The
        // drag rules out a tap, and the quick jump counts as a swipe.
        Assert.Equal(["0:swipe", "0:release"], f.Passo());
    }

    [Fact]
    public void ATapIsAReleaseThenATap_ASecondCloseTapIsADoubleTap_AThirdIsATapAgain()
    {
        using var f = new TouchFixture();
        f.Dita.Giu(0, 0.5f, 0.5f); f.Passo(3);
        f.Dita.Su(0);
        Assert.Equal(["0:release", "0:tap"], f.Passo());
        // The first tap is kept here so that the next one can be matched against it in time and
        // distance.
        Assert.Single(f.T.listaIstanzeTap);
        f.Dita.Giu(0, 0.51f, 0.5f); f.Passo(3);
        f.Dita.Su(0);
        Assert.Equal(["0:release", "0:doubletap"], f.Passo());
        // The double tap uses up the remembered tap, which is why the third tap finds no partner
        // and is plain.
        Assert.Empty(f.T.listaIstanzeTap);
        f.Dita.Giu(0, 0.5f, 0.5f); f.Passo(3);
        f.Dita.Su(0);
        Assert.Equal(["0:release", "0:tap"], f.Passo());
    }

    [Theory]
    [InlineData(0.40f, true)]   // well within the 0.5 s a tap is remembered
    [InlineData(0.60f, false)]  // the remembered tap has expired
    public void ADoubleTapNeedsTheSecondTapWithinTheRememberedTime(float pausa, bool doppio)
    {
        using var f = new TouchFixture();
        f.Dita.Giu(0, 0.5f, 0.5f); f.Passo(2);
        f.Dita.Su(0); f.Passo();
        // The second release comes three frames after this pause, so 0.40 gives 0.45 s between the
        // taps, inside the limit, while 0.60 is past it before the finger is even down.
        f.Host.Advance(pausa);
        f.Dita.Giu(0, 0.5f, 0.5f); f.Passo(2);
        f.Dita.Su(0);
        Assert.Contains(doppio ? "0:doubletap" : "0:tap", f.Passo());
    }

    [Fact]
    public void ASecondTapTooFarAwayIsAPlainTap()
    {
        using var f = new TouchFixture(raggio: 3f);
        f.Dita.Giu(0, 0.5f, 0.5f); f.Passo(2);
        f.Dita.Su(0); f.Passo();
        // Both taps hit the object within a few frames, so only the 0.05 between them prevents the
        // double tap; a gap of 0.01 still pairs.
        f.Dita.Giu(0, 0.55f, 0.5f); f.Passo(2);
        f.Dita.Su(0);
        Assert.Equal(["0:release", "0:tap"], f.Passo());
    }

    [Fact]
    public void WithoutADoubleTapHandlerNoTapIsRemembered()
    {
        // The two taps share a place and come quickly enough to pair, so the missing handler alone
        // makes both plain.
        using var f = new TouchFixture(doubleTapHandler: false);
        for (int i = 0; i < 2; i++)
        {
            f.Dita.Giu(0, 0.5f, 0.5f); f.Passo(2);
            f.Dita.Su(0);
            Assert.Equal(["0:release", "0:tap"], f.Passo());
            Assert.Empty(f.T.listaIstanzeTap);
        }
    }

    [Fact]
    public void ALongHoldIsNotATapAndLongPressesOnceAtHalfASecond()
    {
        using var f = new TouchFixture();
        f.Dita.Giu(0, 0.5f, 0.5f);
        f.Passo();
        var t = f.T.listaTocchi[0];
        var visti = new List<string>();
        while (t.tempoTocco < 0.47f) visti.AddRange(f.Passo());
        Assert.DoesNotContain("0:longpress", visti);
        // Three frames add 0.05 s to at least 0.47, which carries the touch past 0.5 s; Single
        // then fails if the event were raised in more than one of them.
        visti.AddRange(f.Passo(3));
        Assert.Single(visti, "0:longpress");
        Assert.True(t.hasLongPressed);
        // A long-pressed touch can still begin dragging.
        f.Dita.Muovi(0, 0.6f, 0.5f);
        Assert.Equal(["0:begindrag", "0:drag"], f.Passo());
        f.Dita.Su(0);
        // The drag excludes a tap, and the touch has lasted too long for a swipe.
        Assert.Equal(["0:release"], f.Passo());
    }

    [Fact]
    public void ADraggedTouchNeverLongPresses()
    {
        using var f = new TouchFixture();
        f.Dita.Giu(0, 0.5f, 0.5f); f.Passo();
        f.Dita.Muovi(0, 0.55f, 0.5f); f.Passo();
        // Sixty frames are a full second, twice the long-press time, and the finger still rests on
        // the object.
        Assert.DoesNotContain("0:longpress", f.Passo(60));
    }

    [Fact]
    public void DragStartsBeyondTheThresholdAndStopsWhileTheFingerRestsOrComesBack()
    {
        using var f = new TouchFixture();
        f.Dita.Giu(0, 0.5f, 0.5f); f.Passo();
        f.Dita.Muovi(0, 0.505f, 0.5f);
        Assert.Empty(f.Passo()); // within 0.01 of the press point
        f.Dita.Muovi(0, 0.52f, 0.5f);
        Assert.Equal(["0:begindrag", "0:drag"], f.Passo());
        Assert.Empty(f.Passo(3)); // resting
        f.Dita.Muovi(0, 0.53f, 0.5f);
        Assert.Equal(["0:drag"], f.Passo());
        // Distance is measured from the press point, not from the last frame: the finger moved
        // 0.028 but is only 0.002 from where it went down, so no drag is raised. hasDragged stays
        // set all the same.
        f.Dita.Muovi(0, 0.502f, 0.5f); // back near the press point
        Assert.Empty(f.Passo());
        Assert.True(f.T.listaTocchi[0].hasDragged);
    }

    [Fact]
    public void AQuickFlickIsASwipeBeforeTheReleaseWithAnUnnormalisedDirection()
    {
        using var f = new TouchFixture(raggio: 3f);
        f.Dita.Giu(0, 0.5f, 0.5f); f.Passo();
        f.Dita.Muovi(0, 0.55f, 0.5f); f.Passo();
        f.Dita.Muovi(0, 0.6f, 0.5f); f.Passo();
        // The record is taken before the lift, since an ended touch leaves the list.
        var t = f.T.listaTocchi[0];
        f.Dita.Su(0);
        Assert.Equal(["0:swipe", "0:release"], f.Passo());
        // The direction is end minus start, 0.6 - 0.5, in view fractions. In world units the same
        // move is 0.1 * 5.625, about 0.56.
        Assert.Equal(0.1f, t.direzioneSwipeScreen.X, 3);
        Assert.Equal(0f, t.direzioneSwipeScreen.Y, 3);
        Assert.True(t.direzioneSwipeWorld.X > 0.1f);
    }

    [Fact]
    public void ASlowMoveIsNoSwipe()
    {
        using var f = new TouchFixture(raggio: 3f);
        f.Dita.Giu(0, 0.5f, 0.5f); f.Passo();
        // Thirty steps of 0.002 cover 0.06 in half a second. That is past the drag threshold of
        // 0.01, so the lift is not a tap either.
        for (int i = 1; i <= 30; i++) { f.Dita.Muovi(0, 0.5f + i * 0.002f, 0.5f); f.Passo(); }
        f.Dita.Su(0);
        Assert.Equal(["0:release"], f.Passo());
    }

    [Fact]
    public void ThePointerPressedAndReleasedInOneFrameIsATapOfAgeZero()
    {
        using var f = new TouchFixture();
        f.Dita.Mouse = true;
        f.Dita.MouseGiu(0, 0.5f, 0.5f);
        f.Dita.MouseSu(0);
        // Keeps are asked for, yet none appears: the touch begins and ends within one step and has
        // left the list by its end.
        Assert.Equal(["0:enter", "0:press", "0:release", "0:tap"], f.Passo(conKeep: true));
        Assert.Empty(f.T.listaTocchi);
    }

    [Fact]
    public void APointerTouchReadsTheLowerLeftCornerWhileTheDeviceReportsOtherTouches()
    {
        using var f = new TouchFixture(raggio: 50f);
        f.Dita.Mouse = true;
        f.Dita.MouseGiu(0, 0.6f, 0.6f);
        f.Passo();
        var t = f.T.listaTocchi[0];
        Assert.Equal(0.6f, t.posizioneScreen.X, 3);
        // The pointer itself has not moved; a finger appearing in the device's list is enough to
        // change the position read for it.
        f.Dita.Giu(5, 0.3f, 0.3f);
        f.Passo();
        Assert.Equal(Vector3.Zero, t.posizioneScreen);
    }

    [Fact]
    public void TheSecondaryButtonIsFingerTwo()
    {
        using var f = new TouchFixture();
        f.Dita.Mouse = true;
        f.Dita.MouseGiu(1, 0.5f, 0.5f);
        // Button 1 becomes finger 2, not finger 1, while button 0 is finger 0.
        Assert.Equal(["2:enter", "2:press"], f.Passo());
        f.Dita.MouseSu(1);
        Assert.Equal(["2:release", "2:tap"], f.Passo());
    }

    [Fact]
    public void AThirdFingerIsNeverTrackedNotEvenAfterAnotherLifts()
    {
        using var f = new TouchFixture(raggio: 5f);
        f.Dita.Giu(0, 0.4f, 0.5f); f.Dita.Giu(1, 0.6f, 0.5f); f.Passo();
        f.Dita.Giu(2, 0.5f, 0.4f);
        Assert.DoesNotContain("2:press", f.Passo());
        Assert.Equal(2, f.T.listaTocchi.Count);
        // This frees a place while finger 2 is still down, but a touch is taken up only when it
        // starts, so the finger stays unseen until it lifts.
        f.Dita.Su(0); f.Passo();
        f.Passo(3);
        Assert.Equal([1], f.T.listaTocchi.Select(t => t.fingerId));
        f.Dita.Su(2);
        Assert.DoesNotContain("2:release", f.Passo());
    }

    [Fact]
    public void DisablingWithTwoPressedTouchesReleasesBothInOrderAndEmptiesTheLists()
    {
        using var f = new TouchFixture(raggio: 5f);
        f.Dita.Giu(0, 0.4f, 0.5f); f.Dita.Giu(1, 0.6f, 0.5f); f.Passo(2);
        // Disabling raises its events at once, outside a step, so the list is emptied by hand and
        // read directly instead of through Passo.
        f.Eventi.Clear();
        f.T.Enabled = false;
        // Each touch finishes completely before the next, and the gesture ends last. The taps
        // raised here are not left behind in listaIstanzeTap.
        Assert.Equal(["0:release", "0:tap", "1:release", "1:tap", "gend"], f.Eventi);
        Assert.Empty(f.T.listaTocchi);
        Assert.Empty(f.T.listaGestures);
        Assert.Empty(f.T.listaIstanzeTap);
        Assert.Empty(f.Passo(3)); // while disabled nothing is seen
    }

    [Fact]
    public void AHandlerThatDisablesItsTouchableDuringPressKeepsTheNewTouch()
    {
        using var f = new TouchFixture();
        // The fixture's own handler stays bound; this one is added to it and disables the
        // Touchable while the press is still being raised. A disable between frames empties the
        // list, but here the touch being pressed is in it afterwards.
        f.T.eventiTocco.onPress.AddListener(_ => f.T.Enabled = false);
        f.Dita.Giu(0, 0.5f, 0.5f);
        f.Passo();
        Assert.False(f.T.Enabled);
        Assert.Single(f.T.listaTocchi);
    }

    [Fact]
    public void AnObjectWithoutAColliderOnATestedLayerOnlyKeepsAndGestures()
    {
        // Bit 5 replaces the fixture's mask of 1, so the collider lies under both fingers but is
        // not tested. The touches are still tracked, which is all that keeps and gestures need.
        using var f = new TouchFixture(init: t => t.layerMask = 1 << 5, raggio: 5f);
        f.Dita.Giu(0, 0.4f, 0.5f); f.Dita.Giu(1, 0.6f, 0.5f);
        // The gesture begins as the second finger is added, before that frame's touch updates.
        Assert.Equal(["gbegin", "0:keep", "1:keep", "gkeep"], f.Passo(conKeep: true));
        f.Dita.Su(0); f.Dita.Su(1);
        // Neither finger pressed the object, so the lifts raise no release or tap, only the end of
        // the gesture.
        Assert.Equal(["gend"], f.Passo());
    }

    [Fact]
    public void In3DModeAFingerOverTheUIDoesNotReachTheObjectUnlessAllowed()
    {
        using (var f = new TouchFixture(is2D: false))
        {
            f.Dita.UI(0.4f, 0.4f, 0.6f, 0.6f);
            f.Dita.Giu(0, 0.5f, 0.5f);
            Assert.Empty(f.Passo());
            // The question put to the UI shows that the panel blocked the finger, rather than the
            // ray missing the sphere.
            Assert.Contains(0, f.Dita.PuntatoriChiesti); // the touch's index in the device list
        }
        using (var f = new TouchFixture(is2D: false, init: t => t.canPassThroughUI = true))
        {
            f.Dita.UI(0.4f, 0.4f, 0.6f, 0.6f);
            f.Dita.Giu(0, 0.5f, 0.5f);
            Assert.Equal(["0:enter", "0:press"], f.Passo());
        }
    }

    [Fact]
    public void In2DModeTheUIIsNotConsulted()
    {
        using var f = new TouchFixture(is2D: true);
        // The panel covers the whole view, so a UI check of any kind would block this press.
        f.Dita.UI(0, 0, 1, 1);
        f.Dita.Giu(0, 0.5f, 0.5f);
        Assert.Equal(["0:enter", "0:press"], f.Passo());
        Assert.Empty(f.Dita.PuntatoriChiesti);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, -3)]
    public void ThePointerAsksTheUIWithNegativePointerNumbers(int button, int pointer)
    {
        using var f = new TouchFixture(is2D: false);
        f.Dita.Mouse = true;
        f.Dita.MouseGiu(button, 0.5f, 0.5f);
        f.Passo();
        Assert.Contains(pointer, f.Dita.PuntatoriChiesti);
    }

    [Fact]
    public void ANearerColliderOfAnotherObjectHidesTheObject()
    {
        using var f = new TouchFixture(is2D: false);
        var davanti = f.Host.Engine.CreateObject("Davanti");
        // With radius 1 the two spheres do not touch, and the ray meets this one first. It has no
        // Touchable, yet it still stops the finger.
        davanti.Transform.Position = new Vector3(0, 0, -3);
        f.Dita.Sfera3D(davanti, 1f);
        f.Dita.Giu(0, 0.5f, 0.5f);
        Assert.Empty(f.Passo());
    }

    [Fact]
    public void TouchRecordsStayReadableAfterTheFingerLifts()
    {
        using var f = new TouchFixture();
        Tocco? tenuto = null;
        f.T.eventiTocco.onRelease.AddListener(t => tenuto = t);
        f.Dita.Giu(0, 0.5f, 0.5f); f.Passo(5);
        f.Dita.Su(0); f.Passo();
        f.Passo(5);
        Assert.NotNull(tenuto);
        // The press frame has age zero and four more frames follow; the frame of the lift makes it
        // 5/60. The five frames run after the lift must not change it.
        Assert.Equal(5 / 60f, tenuto!.tempoTocco, 3);
        Assert.True(tenuto.tempoFineTocco > tenuto.tempoInizioTocco);
    }

    [Fact]
    public void TimingIsUnscaled()
    {
        using var f = new TouchFixture();
        f.Host.Engine.Time.TimeScale = 0;
        f.Dita.Giu(0, 0.5f, 0.5f);
        // Forty frames are about 0.67 s of real time, past the half second, although scaled time
        // stands still.
        var visti = f.Passo(40);
        Assert.Contains("0:longpress", visti);
    }

    [Fact]
    public void DebugLinesReleaseBeforeSwipeThoughSwipeHandlersRunFirst()
    {
        using var f = new TouchFixture(raggio: 3f, init: t => t.debug_log = true);
        f.Dita.Giu(1, 0.5f, 0.5f); f.Passo();
        f.Dita.Muovi(1, 0.6f, 0.5f); f.Passo();
        // Leaves just the lines written by the lift, so the order compared below is not mixed with
        // those of the press and drag.
        f.Host.Engine.Log.Clear();
        f.Dita.Su(1);
        Assert.Equal(["1:swipe", "1:release"], f.Passo());
        var righe = f.Host.Engine.Log.Entries.Select(e => e.Text).Where(t => t.StartsWith("1 ")).ToList();
        // The log shows the reverse of the handler order checked above, so a change to either
        // order fails this test.
        Assert.Equal(["1 onRelease", "1 onSwipe"], righe);
    }
}

public class TouchableCloneTests
{
    public sealed class Contatore : Component
    {
        public int premuto;
        /// <summary>
        /// A method on a component of the same object, not a lambda, gives the binding a target
        /// that has a counterpart on the clone.
        /// </summary>
        public void OnPress(Tocco t) => premuto++;
    }

    [Fact]
    public void ACloneRaisesItsOwnEventsToItsOwnHandlersAndStartsWithoutFingers()
    {
        using var f = new TouchFixture(raggio: 0.5f);
        var e = f.Host.Engine;
        var originale = e.CreateObject("Bolla");
        var contatore = originale.AddComponent<Contatore>();
        originale.AddComponent<Touchable>(t => { t.layerMask = 1; t.eventiTocco.onPress.Bind(contatore.OnPress); });
        // Cloned before either object has run a frame. The colliders are added afterwards, one to
        // each, so a finger can hit the two separately.
        var copia = e.Instantiate(originale, position: new Vector3(2, 0, 0));
        f.Dita.Cerchio2D(originale, 0.5f);
        f.Dita.Cerchio2D(copia, 0.5f);
        f.Host.Step();

        // World x = 2 becomes 0.5 + 2 / 5.625, about 0.856. The clone spans 1.5 to 2.5, clear of
        // the original and the fixture's own object, which both end at 0.5.
        var pos = new Vector2(0.5f + 2f / (10f * 540 / 960), 0.5f);
        f.Dita.Giu(3, pos.X, pos.Y);
        f.Host.Step();
        Assert.Equal(0, contatore.premuto);
        Assert.Equal(1, copia.GetComponent<Contatore>()!.premuto);
        Assert.NotSame(originale.GetComponent<Touchable>()!.eventiTocco, copia.GetComponent<Touchable>()!.eventiTocco);
    }
}
