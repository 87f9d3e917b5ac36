/*
 * Tests the fidget spinner: grabbing, flinging, braking, its hum, its blur layers and the pulses
 * felt on its cap. Banco opens the toy on a headless host at a fixed frame rate, and turns angles
 * and radii round the spinner into viewport points for scripted fingers. Tests fling by hand or
 * write angoloInerzia directly, step frames, then read the body's angle, the hum and the trace.
 * Speeds are in degrees a frame, so expected values depend on the frame rate, 60 unless a test
 * asks for another. SpinnerRenderTests plays a recorded flick in a real window and compares two
 * captured pictures.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Toys;

/// <summary>
/// The fidget spinner opened the way the game opens it (main scene, controller, "Scene/SPINNER"), driven by
/// scripted fingers through the device layer.
/// </summary>
public sealed class SpinnerTests
{
    /// <summary>A running game with the spinner open.</summary>
    private sealed class Banco : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Scenario S;
        public readonly Spinner Sp;
        public readonly CentroSpinner Centro;
        public readonly AudioSource Hum;
        /// <summary>The sounds traced while the toy opened.</summary>
        public readonly List<string> SuoniApertura;
        /// <summary>
        /// Looked up once when the toy is open, and used by Punto for each projection.
        /// </summary>
        private readonly Camera cam;

        public Banco(int fps = 60)
        {
            Host = new HeadlessHost(new HostOptions { FixedFps = fps });
            S = new Scenario(Host);
            Game.Register(Host.Engine);
            Host.Engine.Scenes.Load(Game.MainScene);
            Host.Step();
            var controller = Host.Engine.Controller!;
            // The controller must have started before it is asked for a scene, and the step after
            // CreaScena lets the toy come to life before its objects are looked up.
            Assert.True(Host.StepUntil(() => controller.Avviato, 1f));
            controller.CreaScena(nameof(Controller.Gioco.SPINNER));
            Host.Step();
            Sp = Host.Engine.FindObjectOfType<Spinner>()!;
            Centro = Host.Engine.FindObjectOfType<CentroSpinner>()!;
            Hum = Sp.myAudio!;
            cam = Camera.Main(Host.Engine)!;
            // Copied before the trace is cleared, or the start of the hum would be lost. After the
            // clearing, tests see just the sounds and vibrations they cause.
            SuoniApertura = S.SoundClips.ToList();
            S.ClearTrace();
        }

        public void Dispose() => Host.Dispose();

        public Vector3 CentroMondo => Sp.spinner!.Position;

        /// <summary>The viewport point <paramref name="gradi"/> clockwise from the top, <paramref name="raggio"/> world units out (1.6 = a lobe's middle).</summary>
        public Vector2 Punto(float gradi, float raggio = 1.6f)
        {
            // Sine goes to x and cosine to y, so 0 is straight up and angles grow clockwise: 90
            // degrees at radius 1.6 is the offset (1.6, 0).
            float a = gradi * MathF.PI / 180f;
            var v = cam.WorldToViewportPoint(CentroMondo + new Vector3(MathF.Sin(a), MathF.Cos(a), 0) * raggio);
            return new Vector2(v.X, v.Y);
        }

        /// <summary>Moves finger 0 round the centre from <paramref name="da"/> to <paramref name="a"/> degrees, an equal step each frame.</summary>
        public void Gira(float da, float a, int frames, float raggio = 1.6f)
        {
            // Starts at step 1 because the finger is already at the first angle: from 0 to 50 in 5
            // frames it visits 10, 20, 30, 40 and 50. It neither presses nor lifts, so the caller
            // must have a finger down.
            for (int i = 1; i <= frames; i++) S.MoveTo(0, Punto(da + (a - da) * i / frames, raggio));
        }

        /// <summary>Grabs the top lobe, turns it from 0 by <paramref name="passo"/> degrees a frame for <paramref name="frames"/> frames and lets go.</summary>
        public void Lancia(float passo, int frames = 6)
        {
            S.Press(0, Punto(0));
            Gira(0, passo * frames, frames);
            S.Release(0);
        }

        /// <summary>The body's turn about z, degrees clockwise as the camera sees it.</summary>
        public float Giro
        {
            get
            {
                // For a rotation about z alone the angle is twice the arctangent of Z over W. The
                // sign is turned to make clockwise positive and the result wrapped to 0 up to 360:
                // a body at -50 degrees about z reads 50, one at +50 reads 310.
                var q = Sp.spinner!.LocalRotation;
                float z = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
                return ((-z) % 360f + 360f) % 360f;
            }
        }

        public IReadOnlyList<int> Vibrazioni => S.Vibrations;
    }

    /// <summary>
    /// Folds an angle difference into -180 up to 180, so that a step across the top keeps its true
    /// size and sign: from 355 to 5 the raw difference is -350, and the result is 10.
    /// </summary>
    private static float Piega(float g) => ((g % 360f) + 540f) % 360f - 180f;

    // ---------------------------------------------------------------- angles

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(-1f, 1f, 315f)]
    public void Angle360MeasuresClockwiseFromTheTop(float x, float y, float atteso)
    {
        // The third argument names the side on which angles grow. With x given, the right is 90
        // and the left is 270, instead of both being 90 as a plain angle between vectors would be.
        Assert.Equal(atteso, Spinner.Angle360(Vector3.UnitY, new Vector3(x, y, 0), Vector3.UnitX), 3);
    }

    // ---------------------------------------------------------------- grabbing and flinging

    [Fact]
    public void APressOnARestingSpinnerHoldsItAndItFollowsTheFinger()
    {
        using var b = new Banco();
        b.S.Press(0, b.Punto(0));
        Assert.True(b.Sp.premuto);
        Assert.Contains(b.S.SoundClips, c => c.StartsWith("knock.plastic"));
        b.Gira(0, 50, 5);
        Assert.Equal(50f, b.Giro, 1);
        // Going back to 20 shows that the body takes the finger's angle in both directions and
        // does not add up the distance travelled.
        b.Gira(50, 20, 3);
        Assert.Equal(20f, b.Giro, 1);
    }

    /// <summary>
    /// The catch area is a ring round the centre and not the outline of the lobes: the gap at 60
    /// degrees catches just as a lobe does. The knock must come with a grab and stay away without
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]     // on the cap: the bearing, not the body
    [InlineData(200f, 0.35f, false)]
    [InlineData(0f, 0.8f, true)]    // just off the cap
    [InlineData(60f, 1.6f, true)]   // in the gap between two lobes
    [InlineData(0f, 2.45f, true)]   // a lobe's tip
    [InlineData(60f, 3.1f, false)]  // past the tips
    public void APressCatchesTheBodyBetweenTheCapAndTheTips(float gradi, float raggio, bool presa)
    {
        using var b = new Banco();
        b.S.Press(0, b.Punto(gradi, raggio));
        Assert.Equal(presa, b.Sp.premuto);
        Assert.Equal(presa, b.S.SoundClips.Any(c => c.StartsWith("knock.plastic")));
    }

    [Fact]
    public void TheBlurLayersAreOffAtRestOnWhileFastAndOffAgainWhenItStops()
    {
        using var b = new Banco();
        var scia = b.Host.Engine.FindObjectOfType<SpinnerScia>()!;
        // True as soon as any blur layer is drawn. Negated, it therefore demands that all of them
        // are off.
        bool Accesi() => scia.scie.Any(r => r.Enabled) || scia.disco!.Enabled || scia.ombraVeloce!.Enabled;
        b.S.Frames(2);
        Assert.False(Accesi());
        Assert.True(scia.ombra!.Enabled);

        // Writing the speed directly skips the fling, so the test does not depend on how a gesture
        // is turned into a speed.
        b.Sp.angoloInerzia = 30f;
        b.S.Frames(2);
        Assert.True(scia.scie.All(r => r.Enabled && r.Alpha > 0f));
        Assert.True(scia.disco!.Enabled && scia.ombraVeloce!.Enabled);

        // Braking 1.6 degrees a frame per second, 30 degrees a frame stops in under 20 s.
        Assert.True(b.Host.StepUntil(() => b.Sp.angoloInerzia == 0f, 25f));
        b.S.Frames(2);
        Assert.False(Accesi());
        Assert.Equal(0f, scia.Mosso);
    }

    [Fact]
    public void APressBesideTheSpinnerChangesNothing()
    {
        using var b = new Banco();
        b.S.Press(0, new Vector2(0.05f, 0.05f));
        b.S.DragTo(0, new Vector2(0.2f, 0.1f), 0.1f);
        b.S.Release(0);
        Assert.False(b.Sp.premuto);
        Assert.Equal(0f, b.Sp.angoloInerzia);
        Assert.Equal(0f, b.Giro, 3);
        // No knock is traced either, so the press was not taken for a grab that was then undone.
        Assert.Empty(b.S.Sounds);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(-6f)]
    [InlineData(12f)]
    [InlineData(-15f)]
    public void AScriptedDragFlingsTheSpinnerItsWayAtTheFingersSpeed(float passo)
    {
        using var b = new Banco();
        b.Lancia(passo);
        // The fling takes the mean turn over the last 0.07 s: at 60 fps the still release frame and three moving ones.
        float atteso = passo * 3f / 4f * b.Sp.modificatoreInerzia;
        Assert.False(b.Sp.premuto);
        Assert.Equal(atteso, b.Sp.angoloInerzia, 1);
        float prima = b.Giro;
        b.S.Frames();
        // The angle read from the body wraps at 360, so the change over the frame is folded before
        // its sign and size are compared with the speed.
        Assert.Equal(Math.Sign(passo), Math.Sign(Piega(b.Giro - prima)));
        Assert.Equal(MathF.Abs(b.Sp.angoloInerzia), MathF.Abs(Piega(b.Giro - prima)), 0);
    }

    [Fact]
    public void AFlingAcrossTheTopOfTheCircleKeepsItsDirection()
    {
        using var b = new Banco();
        b.S.Press(0, b.Punto(335));
        b.Gira(335, 375, 4); // crosses the top in the third frame, inside the fling window
        b.S.Release(0);
        Assert.True(b.Sp.angoloInerzia > 0);
        // The finger passes 345, 355, 365 and 375. Were the step from 355 to 5 taken as -350
        // instead of 10, the mean would turn negative and the spinner would run backwards.
        Assert.Equal(10f * 3f / 4f * b.Sp.modificatoreInerzia, b.Sp.angoloInerzia, 1);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(-60f)]
    public void AVeryFastFlickIsHeldToTheTopSpeedAndTheHumIsFull(float passo)
    {
        using var b = new Banco();
        b.Lancia(passo, 3);
        // 60 degrees a frame is more than the toy lets through, so the speed ends at clampInerzia
        // with the sign of the flick. Volume is speed divided by that limit, so it reaches 1 here.
        Assert.Equal(MathF.Sign(passo) * b.Sp.clampInerzia, b.Sp.angoloInerzia, 1);
        Assert.Equal(1f, b.Hum.Volume, 2);
        Assert.Equal(b.Sp.tonoMassimo, b.Hum.Pitch, 2);
    }

    [Fact]
    public void ALiftAfterTheFingerRestedGivesNoSpin()
    {
        using var b = new Banco();
        b.S.Press(0, b.Punto(0));
        b.Gira(0, 60, 6);
        b.S.Frames(6); // still for 0.1 s, longer than the fling window
        b.S.Release(0);
        // The frames in the window hold no movement, so the mean is zero although the finger
        // turned the body 60 degrees before it rested.
        Assert.Equal(0f, b.Sp.deltaAngolo);
        Assert.Equal(0f, b.Sp.angoloInerzia);
    }

    [Fact]
    public void WithoutAFlingWindowOnlyTheLastFrameCounts()
    {
        using var b = new Banco();
        // With a window of zero just the release frame is left, and the finger does not move in
        // that frame. The earlier 10 degree steps therefore count for nothing.
        b.Sp.finestraLancio = 0f;
        b.Lancia(10f);
        Assert.Equal(0f, b.Sp.angoloInerzia);
    }

    [Fact]
    public void WhileASecondFingerIsDownAHeldSpinnerNeitherFollowsNorLetsGo()
    {
        using var b = new Banco();
        b.S.Press(0, b.Punto(0));
        b.Gira(0, 30, 3);
        b.S.Press(5, new Vector2(0.1f, 0.1f));
        float giro = b.Giro;
        b.Gira(30, 90, 4);
        // Finger 0 went on from 30 to 90 degrees, but the body stays where it was when the second
        // finger came down.
        Assert.Equal(giro, b.Giro, 2);
        b.S.Release(0);
        // The lift went unseen because finger 5 was still down, so the spinner counts as held and
        // gets no fling.
        Assert.True(b.Sp.premuto);
        Assert.Equal(0f, b.Sp.angoloInerzia);
    }

    // ---------------------------------------------------------------- touching a spinning spinner

    [Theory]
    [InlineData(4f, true)]
    [InlineData(10f, true)]
    [InlineData(-10f, true)]
    [InlineData(10.5f, false)]
    [InlineData(-30f, false)]
    public void APressStopsASlowSpinnerAtOnceAndLetsAFastOneRunOn(float velocita, bool fermato)
    {
        using var b = new Banco();
        b.Sp.angoloInerzia = velocita;
        b.S.Press(0, b.Punto(0));
        // The limit is a magnitude of 10 degrees a frame, with 10 itself still stopped. The press
        // leads to one of two states: premuto, held at once, or toccato, touched while it runs on.
        Assert.Equal(fermato, b.Sp.premuto);
        Assert.Equal(!fermato, b.Sp.toccato);
        if (fermato) Assert.Equal(0f, b.Sp.angoloInerzia);
        else Assert.Equal(velocita, b.Sp.angoloInerzia, 0);
    }

    [Theory]
    [InlineData(0f, 1.6f)]
    [InlineData(60f, 1.8f)]
    [InlineData(180f, 2.2f)]
    [InlineData(300f, 1.1f)]
    public void AFastSpinnerIsAFingerCannotMiss(float gradi, float raggio)
    {
        using var b = new Banco();
        b.Sp.angoloInerzia = 30f;
        // At 30 degrees a frame, seven frames turn the body by about 210 degrees.
        b.S.Frames(7); // the lobes somewhere else than they started
        b.S.Press(0, b.Punto(gradi, raggio));
        Assert.True(b.Sp.toccato);
    }

    [Fact]
    public void AFingerHeldOnAFastSpinnerBrakesItDeadAndGrabsIt()
    {
        using var b = new Banco();
        b.Sp.angoloInerzia = 30f;
        b.S.Press(0, b.Punto(120));
        // Stops short of the contact time that leads to a grab. Until then the finger does not
        // brake: the speed has lost no more than free running takes, and nothing has vibrated.
        b.S.Wait(b.Sp.sogliaToccato * 0.8f);
        Assert.True(b.Sp.toccato);
        Assert.True(b.Sp.angoloInerzia > 25f);
        Assert.Empty(b.Vibrazioni);

        float primaDellaPresa = b.Giro;
        // Steps one frame at a time and keeps the angle from before each step, so after the loop
        // primaDellaPresa is the angle just before the grab. The limit of 60 frames ends the loop
        // if no grab comes.
        for (int i = 0; i < 60 && !b.Sp.premuto; i++) { primaDellaPresa = b.Giro; b.S.Frames(); }
        Assert.True(b.Sp.premuto);
        Assert.False(b.Sp.toccato);
        Assert.Equal(0f, b.Sp.angoloInerzia);
        Assert.Equal([b.Sp.vibraFrenata], b.Vibrazioni);
        Assert.Contains(b.S.SoundClips, c => c.StartsWith("knock.plastic"));

        // Caught where the finger is: the body does not jump, and it follows from there.
        float giro = b.Giro;
        Assert.Equal(primaDellaPresa, giro, 2);
        b.S.Frames(3);
        Assert.Equal(giro, b.Giro, 2);
        b.S.MoveTo(0, b.Punto(145));
        // The finger moved from 120 to 145, so the body must gain 25 degrees from where it was
        // caught. Both sides are folded because the sum may pass 360.
        Assert.Equal(Piega(giro + 25f), Piega(b.Giro), 0);
    }

    [Fact]
    public void AShortTouchLeavesTheSpinAndItsTimerEndsWithTheFinger()
    {
        using var b = new Banco();
        b.Sp.angoloInerzia = 40f;
        b.S.Press(0, b.Punto(0));
        b.S.Wait(b.Sp.sogliaToccato * 0.7f);
        b.S.Release(0);
        Assert.False(b.Sp.toccato);
        // The contact time must go back to zero on the lift. The two touches last 0.7 and 0.6 of
        // the limit, together more than the whole, so a kept count could end in a grab.
        Assert.Equal(0f, b.Sp.timerToccato);
        Assert.True(b.Sp.angoloInerzia > 35f);

        // A touch elsewhere later does not finish the count.
        b.S.Press(0, new Vector2(0.1f, 0.1f));
        b.S.Wait(b.Sp.sogliaToccato * 0.6f);
        Assert.False(b.Sp.premuto);
        Assert.True(b.Sp.angoloInerzia > 30f);
    }

    // ---------------------------------------------------------------- slowing down

    [Fact]
    public void TheFreeSpinSlowsAtAConstantRateUntilItStops()
    {
        using var b = new Banco();
        b.Sp.angoloInerzia = 20f;
        b.S.Frames();
        float k = b.Sp.coefficenteFrenata;
        // Read after a first frame, so that v0 is a speed the toy has already worked on and the
        // measured time starts there.
        float v0 = b.Sp.angoloInerzia;
        b.S.Wait(2f);
        // coefficenteFrenata is the speed lost in a second, whatever the speed: at 1.6 the spinner
        // loses 3.2 degrees a frame in two seconds and 8 in five. The loss is linear, not a fixed
        // share.
        Assert.Equal(v0 - 2f * k, b.Sp.angoloInerzia, 1);
        b.S.Wait(3f);
        Assert.Equal(v0 - 5f * k, b.Sp.angoloInerzia, 1);
        b.S.WaitUntil(() => b.Sp.angoloInerzia == 0f, 20f);
        float giro = b.Giro;
        b.S.Wait(1f);
        Assert.Equal(giro, b.Giro, 3);
        Assert.Equal(0f, b.Hum.Volume);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0.05f)]
    public void ASpinOfATenthOfADegreeOrLessSnapsToRestAndTheHumFallsSilent(float v)
    {
        using var b = new Banco();
        b.Sp.angoloInerzia = v;
        b.S.Frames();
        // Below this limit the speed is set to exactly zero. Loops and waits in these tests
        // compare with 0f and depend on that.
        Assert.Equal(0f, b.Sp.angoloInerzia);
        Assert.Equal(0f, b.Hum.Volume);
    }

    [Fact]
    public void AtAHigherFrameRateItTurnsFasterButTakesAsLongToStop()
    {
        (float giri, float tempo) Corsa(int fps)
        {
            using var b = new Banco(fps);
            b.Sp.angoloInerzia = 12f;
            float totale = 0f, prima = b.Giro;
            double t0 = b.Host.Engine.Time.Elapsed;
            int frames = 0;
            // The frame limit keeps a spinner that does not come to rest from hanging the test.
            while (b.Sp.angoloInerzia != 0f && frames++ < 100_000)
            {
                b.S.Frames();
                // Adds up the folded change of each frame. That is unambiguous while a frame turns
                // the body by less than 180 degrees, and 12 is far below that.
                totale += Piega(b.Giro - prima);
                prima = b.Giro;
            }
            return (totale, (float)(b.Host.Engine.Time.Elapsed - t0));
        }
        var a = Corsa(60);
        var c = Corsa(120);
        Assert.Equal(a.tempo, c.tempo, 1);
        // Speed is a turn per frame, but braking goes by the clock. Both runs last equally long,
        // so the one at 120 fps has twice the frames and turns twice as far.
        Assert.Equal(2f, c.giri / a.giri, 1);
    }

    // ---------------------------------------------------------------- the hum

    [Fact]
    public void TheHumLoopsFromTheStartSilentAtRest()
    {
        using var b = new Banco();
        Assert.True(b.Hum.IsPlaying);
        Assert.True(b.Hum.Loop);
        Assert.Equal("loop.hum", b.Hum.Clip!.Name);
        Assert.Equal(0f, b.Hum.Volume);
        Assert.Contains("loop.hum", b.SuoniApertura);
    }

    [Fact]
    public void BackToTheMenuTheHumStops()
    {
        using var b = new Banco();
        b.Sp.angoloInerzia = 40f;
        b.S.Frames();
        // Makes sure that the hum really was a live voice in the mixer, so the zero at the end
        // means that it stopped.
        Assert.Equal(1, b.Host.Engine.Audio.Mixer.ActiveLoopingVoiceCount);
        b.S.Key(Key.Escape);
        Assert.Null(b.Host.Engine.FindObjectOfType<Spinner>());
        b.S.Wait(0.1f);
        Assert.Equal(0, b.Host.Engine.Audio.Mixer.ActiveLoopingVoiceCount);
    }

    [Fact]
    public void TheHumsVolumeAndPitchFollowTheSpeedAsItSlows()
    {
        using var b = new Banco();
        b.Sp.angoloInerzia = b.Sp.clampInerzia;
        // Both start above what the hum reaches, so the first pass of the loop has something to
        // fall below.
        float volume = 2f, pitch = 9f;
        int controlli = 0;
        while (b.Sp.angoloInerzia != 0f)
        {
            b.S.Wait(1f);
            float atteso = MathF.Abs(b.Sp.angoloInerzia) / b.Sp.clampInerzia;
            Assert.Equal(atteso, b.Hum.Volume, 3);
            Assert.True(b.Hum.Volume < volume);
            Assert.True(b.Hum.Pitch < pitch);
            volume = b.Hum.Volume; pitch = b.Hum.Pitch;
            controlli++;
        }
        // Shows that the loop made its checks over more than ten seconds of slowing and did not
        // end after one or two.
        Assert.True(controlli > 10);
        Assert.Equal(0f, b.Hum.Volume);
        Assert.Equal(b.Sp.tonoMinimo, b.Hum.Pitch, 3);
    }

    [Fact]
    public void TurningTheHeldSpinnerByHandHumsWithTheTurn()
    {
        using var b = new Banco();
        b.S.Press(0, b.Punto(0));
        b.Gira(0, 90, 5); // 18 degrees a frame
        // Ninety degrees in five frames is 18 a frame, and a held spinner hums by the same rule as
        // a free one: turn per frame over clampInerzia.
        Assert.Equal(18f / b.Sp.clampInerzia, b.Hum.Volume, 2);
        b.S.Frames();
        Assert.Equal(0f, b.Hum.Volume);
        // Frozen under two fingers it is still, and silent.
        b.Gira(90, 120, 2);
        b.S.Press(5, new Vector2(0.1f, 0.1f));
        b.S.Frames(2);
        Assert.Equal(0f, b.Hum.Volume);
    }

    // ---------------------------------------------------------------- the bearing under the cap

    [Fact]
    public void AFingerOnTheCapOfAFastSpinnerFeelsPulsesAtTheCapsRate()
    {
        using var b = new Banco();
        b.Sp.angoloInerzia = 40f;
        // Radius 0 is the middle of the cap.
        b.S.Press(0, b.Punto(0, 0f));
        b.S.Wait(1f);
        // 3 ms each time more than sogliaTimer of contact has gathered: every 5 frames of 1/60 s for 0.07 s.
        var v = b.Vibrazioni;
        Assert.All(v, ms => Assert.Equal(3, ms));
        // Contact must exceed sogliaTimer, so it takes one frame more than fits in it: 0.07 × 60 =
        // 4.2, rounded down to 4, plus 1 is 5. One second then holds about 12 pulses, and 11 to 13
        // are accepted.
        int frames = (int)MathF.Floor(b.Centro.sogliaTimer * 60f) + 1;
        Assert.InRange(v.Count, 60 / frames - 1, 61 / frames + 1);
        var tempi = b.S.VibrationRecords.Select(r => r.Frame).ToList();
        // Pairs each pulse with the next one. Equal gaps show that the timer starts again after a
        // pulse and does not fire on each frame once the limit is passed.
        Assert.All(tempi.Zip(tempi.Skip(1)), p => Assert.Equal(frames, p.Second - p.First));
        // The cap is the bearing: resting on it does not brake the body.
        Assert.False(b.Sp.toccato);
        Assert.False(b.Sp.premuto);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(-5f)]
    [InlineData(0f)]
    public void AtFiveDegreesAFrameOrLessTheCapGivesNoPulse(float v)
    {
        using var b = new Banco();
        // Without braking the speed stays exactly at the limit for the whole second, so the case
        // of 5 is tested throughout and not just on the first frame.
        b.Sp.coefficenteFrenata = 0f;
        b.Sp.angoloInerzia = v;
        b.S.Press(0, b.Punto(0, 0f));
        b.S.Wait(1f);
        Assert.Empty(b.Vibrazioni);
    }

    [Fact]
    public void AFingerOnTheLobesFeelsNoBearingAndTheCapTimerKeepsItsCount()
    {
        using var b = new Banco();
        b.Sp.angoloInerzia = 40f;
        // Raised so that half a second on the lobes does not end in a grab. The body has to keep
        // its speed for the cap to pulse later.
        b.Sp.sogliaToccato = 10f;
        b.S.Press(0, b.Punto(120));
        b.S.Wait(0.5f);
        Assert.Empty(b.Vibrazioni);
        b.S.Release(0);

        b.S.Press(0, b.Punto(0, 0f));
        b.S.Frames(1);
        b.S.Release(0); // three frames of contact, the lift frame included: 0.05 s
        float parziale = b.Centro.timer;
        Assert.True(parziale > 0f);
        b.S.Wait(0.3f);
        // Without a finger on the cap the timer neither runs nor resets, unlike the braking timer,
        // which ends with the touch.
        Assert.Equal(parziale, b.Centro.timer);
        b.S.Press(0, b.Punto(0, 0f));
        b.S.Frames(2);
        // This second contact is about 0.05 s long, too short for a pulse by itself. Added to the
        // 0.05 s kept from the first it passes 0.07, so the one pulse proves the carry-over.
        Assert.Single(b.Vibrazioni);
    }

    [Fact]
    public void VibrationOffMeansNoPulses()
    {
        using var b = new Banco();
        b.Host.Engine.Controller!.ToggleVibrazione();
        // Drops whatever was traced up to the switch, so the check at the end covers just the time
        // on the cap.
        b.S.ClearTrace();
        b.Sp.angoloInerzia = 40f;
        b.S.Press(0, b.Punto(0, 0f));
        b.S.Wait(0.5f);
        Assert.Empty(b.Vibrazioni);
    }
}

/// <summary>The spinner drawn in a real window: a full picture within the triangle budget, blurred when fast.</summary>
[Trait("Category", "Render")]
[Collection(Calmora.Tests.Support.WindowCollection.Name)]
public sealed class SpinnerRenderTests
{
    [Fact]
    public void TheSpinnerDrawsWithinBudgetAndSmearsTheGapsWhenFast()
    {
        // A flick from the top lobe clockwise, then a frame at rest before it and one while it runs.
        const string flick = """
            at 1.5000 down 0 0.5000 0.6900
            at 1.5167 move 0 0.6247 0.6738
            at 1.5333 move 0 0.7241 0.6285
            at 1.5500 move 0 0.7782 0.5633
            at 1.5667 move 0 0.7760 0.4913
            at 1.5833 move 0 0.7179 0.4272
            at 1.6010 up 0
            """;
        // The run has 130 frames at 60 fps, a little over two seconds. The flick starts at 1.5 s,
        // near frame 90, and ends near frame 96, so the captures below fall on either side of it.
        using var host = new WindowHost(new HostOptions { Frames = 130, FixedFps = 60, InMemorySettings = true, EchoLog = false, Seed = 1 });
        Assert.True(host.Open(), "a display is needed");
        Game.Boot(host.Engine, new LaunchOptions { Toy = "SPINNER" }, InputScript.Parse(flick));
        PixelImage? ferma = null, mossa = null;
        int triangoli = 0;
        float velocita = 0;
        long n = 0;
        host.AfterFrame += _ =>
        {
            n++;
            // Asks for the picture of the following frame, a few frames before the finger comes
            // down.
            if (n == 85) host.Engine.Rendering.CaptureNextFrame(null, img => ferma = img);
            if (n == 125)
            {
                triangoli = host.Engine.Rendering.LastTriangles;
                // A missing spinner gives a speed of 0, which then fails the speed check with its
                // message instead of throwing inside the frame callback.
                velocita = host.Engine.FindObjectOfType<Spinner>()?.angoloInerzia ?? 0f;
                host.Engine.Rendering.CaptureNextFrame(null, img => mossa = img);
            }
        };
        host.Run();
        Assert.Empty(host.Engine.Failures);
        // The pictures arrive through callbacks, so a null here means that a capture did not
        // finish before the run ended.
        Assert.NotNull(ferma);
        Assert.NotNull(mossa);
        Assert.InRange(triangoli, 3000, 50_000);
        Assert.True(velocita > 12f, $"speed {velocita}");

        // The ring between the lobes' tips: at rest mostly bare table, while spinning tinted by the blur.
        float Cambio(PixelImage a, PixelImage b)
        {
            float somma = 0; int conta = 0;
            // Samples 72 points, one every 5 degrees, and averages the summed colour difference.
            // The radius comes from the width on both axes, so the ring is round in pixels; the
            // second picture must be as large as the first.
            for (int k = 0; k < 72; k++)
            {
                float ang = k * MathF.Tau / 72;
                int x = (int)(a.Width * 0.5f + MathF.Cos(ang) * a.Width * 0.36f);
                int y = (int)(a.Height * 0.47f - MathF.Sin(ang) * a.Width * 0.36f);
                var p = a[x, y]; var q = b[x, y];
                somma += MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B);
                conta++;
            }
            return somma / conta;
        }
        Assert.True(Cambio(ferma!, mossa!) > 0.05f, $"change {Cambio(ferma!, mossa!)}");
    }
}
