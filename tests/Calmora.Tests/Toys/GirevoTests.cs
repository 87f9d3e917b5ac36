/*
 * Drives the twisty-cube toy on a headless host through scripted fingers, keys and wheel, and
 * checks how it turns, scrambles, detects a solve and moves its view. CuboAperto boots the game,
 * waits for the shell and its cover, opens the toy and clears the trace, by default once the
 * opening scramble has ended. Gestures are given as world points and projected through the camera
 * into viewport points for the Scenario. Results are read from sticker facings, cubie transforms,
 * the counters and flags on Girevo, and the traced sounds and vibrations. Tests that need the toy
 * build and dispose their own CuboAperto, so they share no running state.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Toys;

/// <summary>The twisty cube opened the way the game opens it, played through the real input path.</summary>
internal sealed class CuboAperto : IDisposable
{
    /// <summary>
    /// Host owns the running engine and is what Dispose ends. The other fields are found in it or
    /// built on it, so they are good only while the fixture is alive.
    /// </summary>
    public readonly HeadlessHost Host;
    public readonly Scenario S;
    public readonly Girevo G;
    public readonly Controller Controller;

    /// <param name="mosse">Turns of the opening scramble (0 keeps the cube solved); null leaves the template's value.</param>
    public CuboAperto(int? mosse = 0, bool attendiMescola = true, int seed = 7)
    {
        Host = new HeadlessHost(new HostOptions { Seed = seed });
        Game.Boot(Host.Engine, new LaunchOptions());
        Controller? c = null;
        // The predicate polls the registry and also leaves the controller in c. It can set c while
        // Avviato is still false, but a passed assertion means the last poll matched, so c is then
        // a started controller.
        Assert.True(Host.StepUntil(() => Host.Engine.GetSystem<RegistroSingleton>().TryGet(typeof(Controller), out var x)
            && (c = x as Controller) is { Avviato: true }, 10f), "the shell did not start");
        Controller = c!;
        // The start-up cover fades out over the first second; a finger on it reaches nothing below.
        Assert.True(Host.StepUntil(() => Host.Engine.FindObjectOfType<Fader>() is not { IsActiveAndEnabled: true }, 5f), "the cover stayed");
        Controller.CreaScena("GIREVO");
        G = Host.Engine.FindObjectOfType<Girevo>()!;
        Assert.NotNull(G);
        // The count has to be in place before the first step, because the scramble starts there.
        // With 0 moves isMixing still goes up on that step, which the assertion below relies on,
        // and the cube stays solved.
        if (mosse is int m) G.mosseMescola = m;
        S = new Scenario(Host);
        Host.Step();
        Assert.True(G.isMixing, "the scramble starts on the first frame");
        // Both flags must drop before a gesture can count: a press during isMixing selects
        // nothing, and a turn asked for during isRotating is ignored. The longest scramble used
        // here, 40 moves at about 0.14 s each, takes 5.6 s of the 10 allowed.
        if (attendiMescola) Assert.True(Host.StepUntil(() => !G.isMixing && !G.isRotating, 10f));
        // Cleared last, so that sounds and vibrations of the start-up and of an awaited scramble
        // stay out of the counts the tests make.
        Host.Engine.Trace.Clear();
    }

    public Engine Engine => Host.Engine;
    public Camera Camera => Camera.Main(Engine)!;

    public IEnumerable<MinifacciaGirevo> Facce => Engine.FindObjectsOfType<MinifacciaGirevo>();

    /// <summary>The sticker at a world position (a face centre of the cube's 3×3 grid, e.g. (0, 1.5, -1)).</summary>
    public MinifacciaGirevo FacciaIn(Vector3 posizione) =>
        Facce.Single(f => Vector3.Distance(f.Transform.Position, posizione) < 0.1f);

    /// <summary>
    /// Projects with the camera as it stands at the moment of the call and drops the depth. After
    /// an orbit or a zoom the same world point gives another result, so project again rather than
    /// keep an old one.
    /// </summary>
    public Vector2 Vista(Vector3 mondo)
    {
        var v = Camera.WorldToViewportPoint(mondo);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Presses the sticker at <paramref name="da"/> and drags to the world point <paramref name="a"/>, then lets go.</summary>
    public void Trascina(Vector3 da, Vector3 a, float secondi = 0.15f)
    {
        // How far the drag goes decides which path turns the layer. A drag that leaves the pressed
        // sticker turns it on the way out; one that ends inside it leaves the turn to the swipe
        // reported on release. A whole unit, as most tests use, is the distance to the next
        // sticker's centre.
        S.Press(0, Vista(da));
        S.DragTo(0, Vista(a), secondi);
        S.Release(0);
    }

    /// <summary>
    /// Passes as well when no turn was started, so it does not prove that one happened. Tests check
    /// MossePlayer, a facing or the vibrations for that.
    /// </summary>
    public void AttendiFineGiro() => Assert.True(Host.StepUntil(() => !G.isRotating, 2f));

    /// <summary>A test-key turn, waited out, then a pause long enough for its click to fade.</summary>
    public void Gira(Key tasto)
    {
        S.Key(tasto);
        AttendiFineGiro();
        // The turn takes 0.25 s and this adds 0.4 s, 0.65 s from the key press. The turn clips are
        // required to be shorter than 0.42 s, so channel 0 is free again for the next turn's
        // click.
        S.Wait(0.4f);
    }

    /// <summary>
    /// Builds a new list from the trace at each read. A list kept in a variable does not grow with
    /// later sounds, and clearing the trace empties the next read.
    /// </summary>
    public IReadOnlyList<TraceRecord> Suoni => Engine.Trace.OfKind("sound").ToList();
    public IReadOnlyList<TraceRecord> Vibrazioni => Engine.Trace.OfKind("vibrate").ToList();

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Finger, swipe, orbit and wheel input: which gestures turn a layer, which way it goes, and which
/// gestures must leave the cube alone.
/// </summary>
public class GirevoSwipeTests
{
    [Fact]
    public void DraggingATopStickerTowardsPlusXTurnsTheFrontLayerAndTheStickerGoesOverTheEdge()
    {
        using var f = new CuboAperto();
        var faccia = f.FacciaIn(new Vector3(0, 1.5f, -1));
        Assert.Equal(Direzione.Up, faccia.GetDirezione());
        // The sticker rides on its cubie, so both references stay good through the turn and the
        // checks below follow the same pieces to their new places.
        var cubetto = faccia.cubettoParente!;

        f.Trascina(new Vector3(0, 1.5f, -1), new Vector3(1.0f, 1.5f, -1));
        // The turn may still be running or may already be counted when the finger lifts, so either
        // is accepted. The log entries are the failure message, to show what the toy made of the
        // gesture.
        Assert.True(f.G.isRotating || f.G.MossePlayer == 1, string.Join("\n", f.Engine.Log.Entries.Select(e => e.Text)));
        f.AttendiFineGiro();

        // +90° about (0, 0, -1): the top of the front layer swings to +x.
        Assert.Equal(Direzione.Right, faccia.GetDirezione());
        // The sticker's centre lies 1.485 from the cube's centre, not 1.5; FacciaIn finds it
        // because it allows 0.1. The quarter turn takes (0, 1.485) in x and y to (1.485, 0), and
        // the cubie under it goes from (0, 1, -1) to (1, 0, -1).
        Assert.True(Vector3.Distance(new Vector3(1.485f, 0, -1), faccia.Transform.Position) < 1e-4f);
        Assert.Equal(new Vector3(1, 0, -1), cubetto.LocalPosition);
        // A turning layer hangs under a pivot, so the cubie must be handed back to the container
        // at the end. Left under the pivot, it would be carried along by that pivot's next turn.
        Assert.Equal(f.G.containerCubo, cubetto.Parent);
        Assert.Equal(1, f.G.MossePlayer);
        // Only the z = -1 layer moved.
        foreach (var c in f.Engine.FindObjectsOfType<CubettoGirevo>())
            if (c.Transform.LocalPosition.Z > -0.5f)
                Assert.Equal(Quaternion.Identity, c.Transform.LocalRotation);
    }

    // Sticker, where the finger goes (world offset), its facing afterwards, the layer (axis and coordinate) that turned.
    public static TheoryData<Vector3, Vector3, Direzione, int, float> Strisciate => new()
    {
        { new Vector3(0, 1.5f, -1), new Vector3(0, 0, 1.0f), Direzione.Front, 0, 0f },    // top, away from the camera: the x = 0 middle layer
        { new Vector3(1, 1.5f, -1), new Vector3(0, 0, 1.0f), Direzione.Front, 0, 1f },    // top, right column: the x = +1 layer
        { new Vector3(-1, 0, -1.5f), new Vector3(0, 1.0f, 0), Direzione.Up, 0, -1f },     // front face, left column upwards: x = -1
        { new Vector3(0, 0, -1.5f), new Vector3(-1.0f, 0, 0), Direzione.Left, 1, 0f },    // front centre sideways: the y = 0 middle layer
        { new Vector3(-1.5f, 1, 0), new Vector3(0, 0, -1.0f), Direzione.Back, 1, 1f },    // left face, top row towards the camera: y = +1
        { new Vector3(-1.5f, 0, 1), new Vector3(0, -1.0f, 0), Direzione.Down, 2, 1f },    // left face, far column downwards: z = +1
    };

    /// <summary>
    /// Each row is one swipe on a solved cube. The expected layer contains the pressed sticker and
    /// turns about the axis at right angles to both the sticker's normal and the drag: pressing the
    /// top (y) and dragging along z turns an x layer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Strisciate))]
    public void TheStickerTravelsTheWayTheFingerWent(Vector3 posizione, Vector3 verso, Direzione attesa, int asse, float strato)
    {
        using var f = new CuboAperto();
        var faccia = f.FacciaIn(posizione);
        // Positions are copied before the drag and keyed by cubie, since the transforms themselves
        // change during the turn.
        var prima = f.Engine.FindObjectsOfType<CubettoGirevo>().ToDictionary(c => c, c => c.Transform.LocalPosition);
        f.Trascina(posizione, posizione + verso);
        f.AttendiFineGiro();
        Assert.Equal(attesa, faccia.GetDirezione());
        Assert.Equal(1, f.G.MossePlayer);
        // Exactly the nine cubies of that layer moved, and they stayed in it.
        int mossi = 0;
        foreach (var (c, p) in prima)
        {
            // Layer membership is judged by the starting position. A cubie's coordinate along the
            // turning axis does not change in the turn, so the same value is asked of it
            // afterwards.
            bool nelloStrato = MathF.Abs(Comp(p, asse) - strato) < 0.01f;
            var ora = c.Transform.LocalPosition;
            // Exact equality is possible because the cube began solved and unturned: a cubie
            // outside the layer must keep its very position and an identity rotation.
            if (!nelloStrato) { Assert.Equal(p, ora); Assert.Equal(Quaternion.Identity, c.Transform.LocalRotation); continue; }
            Assert.Equal(strato, Comp(ora, asse));
            mossi++;
        }
        // Nine is a full 3×3 layer, its middle cubie included. Without the count, a wrong layer
        // coordinate in the data could match no cubie and skip the check above.
        Assert.Equal(9, mossi);
    }

    /// <summary>
    /// Axis numbers as in the Strisciate rows: 0 is x, 1 is y, and any other value gives z.
    /// </summary>
    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    [Fact]
    public void TheMiddleLayerTurnMovesTheCentresAndTheCubeIsStillSolvedWithTheWholeCubeTurned()
    {
        using var f = new CuboAperto();
        var centroFronte = f.FacciaIn(new Vector3(0, 0, -1.5f));
        Assert.Equal(ColoreGirevo.Rosso, centroFronte.colore);
        // Middle layer (y = 0) from a front-centre swipe to the left.
        f.Trascina(new Vector3(0, 0, -1.5f), new Vector3(-1.0f, 0, -1.5f));
        f.AttendiFineGiro();
        Assert.Equal(Direzione.Left, centroFronte.GetDirezione());
        // Turning the middle layer alone leaves the centres of four faces out of step with their
        // outer rows, so the cube does not count as solved until both outer layers have followed.
        Assert.False(f.G.CheckCompletato());
        // The two outer y layers the same way: the whole cube has turned, colours on new faces, solved.
        f.Trascina(new Vector3(0, 1, -1.5f), new Vector3(-1.0f, 1, -1.5f));
        f.AttendiFineGiro();
        Assert.False(f.G.CheckCompletato());
        f.Trascina(new Vector3(0, -1, -1.5f), new Vector3(-1.0f, -1, -1.5f));
        f.AttendiFineGiro();
        Assert.True(f.G.CheckCompletato());
        // The third turn is the one that counts as a solve. A solve also sets isMixing and starts
        // a new scramble about two seconds later, so the stickers below are read at once, while
        // the turned cube still stands solved.
        Assert.Equal(1, f.G.Soluzioni);
        Assert.Equal(Direzione.Left, f.FacciaIn(new Vector3(-1.5f, 0, 0)).GetDirezione());
        Assert.Equal(ColoreGirevo.Rosso, f.FacciaIn(new Vector3(-1.5f, 0, 0)).colore);
    }

    [Fact]
    public void AQuickFlickInsideTheStickerTurnsThroughTheSwipeAndLogsItsDirection()
    {
        using var f = new CuboAperto();
        var da = new Vector3(0, 0, -1.5f);
        var faccia = f.FacciaIn(da);
        // A short move that stays on the sticker: no exit, so the release's swipe does the turn.
        f.S.Press(0, f.Vista(da + new Vector3(-0.2f, 0, 0)));
        Assert.Same(faccia, f.G.minifacciaSelezionata);
        // The move runs from 0.2 left of the sticker's centre to 0.3 right of it, 0.5 in x and
        // 0.05 in y. It ends inside the sticker, which is why nothing may turn before the release.
        f.S.DragTo(0, f.Vista(da + new Vector3(0.3f, 0.05f, 0)), 0.1f);
        Assert.False(f.G.isRotating);
        f.S.Release(0);
        Assert.True(f.G.isRotating);
        Assert.Null(f.G.minifacciaSelezionata);
        // The small upward part of the drag is gone from the logged direction: it is far too weak
        // beside x, so the snap leaves the pure x axis.
        Assert.True(f.Engine.Log.Contains("Girevo: swipe 1 0 0"));
        f.AttendiFineGiro();
        Assert.Equal(Direzione.Right, faccia.GetDirezione());
    }

    // The front centre sticker (normal -z) swiped in a given world direction, and where it faces afterwards.
    [Theory]
    [InlineData(0.71f, 0.71f, 0f, Direzione.Right)]   // 45° between x and y: an x swipe
    [InlineData(0.6f, 0.8f, 0f, Direzione.Up)]        // x too weak: a y swipe
    [InlineData(0f, 0f, -1f, Direzione.Back)]         // along the normal: nothing turns
    [InlineData(0f, 0f, 1f, Direzione.Back)]
    [InlineData(0.5f, 0.5f, 0.5f, Direzione.Back)]    // no component strong enough
    public void TheSwipeHandlerSnapsTheTouchsWorldDirection(float x, float y, float z, Direzione attesa)
    {
        using var f = new CuboAperto();
        var faccia = f.FacciaIn(new Vector3(0, 0, -1.5f));
        f.S.Press(0, f.Vista(faccia.Transform.Position));
        // The press is there to make a real touch for the handler. Single fails unless the finger
        // landed on this sticker and left exactly one touch in its list.
        var tocco = faccia.GetComponent<Touchable>()!.listaTocchi.Single();
        // The factor 0.4 makes the vector short: 0.71 becomes 0.284, under the 0.68 a component
        // needs to win the snap. The first row still expects a turn, so the handler must go by
        // direction and not by length.
        tocco.direzioneSwipeWorld = new Vector3(x, y, z) * 0.4f;
        f.G.OnSwipeMinifaccia(tocco);
        // Read before the wait, which ends with isRotating false in every case.
        bool gira = f.G.isRotating;
        f.AttendiFineGiro();
        Assert.Equal(attesa, faccia.GetDirezione());
        // The sticker starts out facing Back, so a row that expects Back is one where no turn may
        // start.
        Assert.Equal(attesa != Direzione.Back, gira);
        // The finger lifts after the checks, so whatever the release itself reports cannot affect
        // them.
        f.S.Release(0);
    }

    [Fact]
    public void ASecondSwipeWhileTheFirstTurnAnimatesDoesNothing()
    {
        using var f = new CuboAperto();
        f.Trascina(new Vector3(0, 1.5f, -1), new Vector3(1.0f, 1.5f, -1), 0.05f);
        Assert.True(f.G.isRotating);
        double inizio = f.Engine.Time.Elapsed;
        // This sticker lies at z = 0, outside the turning z = -1 layer, so it can be found by
        // position while the first turn runs. Its own swipe would turn the y = -1 layer.
        var altra = f.FacciaIn(new Vector3(-1.5f, -1, 0));
        f.Trascina(new Vector3(-1.5f, -1, 0), new Vector3(-1.5f, -1, 1.0f), 0.05f);
        // Guards the test's timing. A turn lasts 0.25 s, so the second drag must end within 0.2 s
        // of the clock reading or it could outlast the first turn and be a legal swipe.
        Assert.True(f.Engine.Time.Elapsed - inizio < 0.2);
        f.AttendiFineGiro();
        Assert.Equal(1, f.G.MossePlayer);
        Assert.Equal(Direzione.Left, altra.GetDirezione());
        // A turn gives one vibration and one sound, so a single record of each shows that the
        // second swipe started nothing, not even a turn left uncounted.
        Assert.Single(f.Vibrazioni);
        Assert.Single(f.Suoni);
    }

    [Fact]
    public void AFingerThatStartsOffTheCubeTurnsNothingAndOrbitsTheView()
    {
        using var f = new CuboAperto();
        var prima = f.Camera.Transform.Position;
        var vista = f.Engine.FindObjectOfType<GirevoVista>()!;
        // Measures the angle between the light and the line from target to camera as a dot product
        // of unit vectors. It stays the same when both swing round together, which is what the
        // comparison after the orbit looks for.
        float luceVersoCamera = Vector3.Dot(Vector3.Normalize(f.Engine.Rendering.Lighting.LightDirection), Vector3.Normalize(prima - vista.bersaglio));
        f.S.Press(0, new Vector2(0.1f, 0.08f));
        f.S.DragTo(0, new Vector2(0.2f, 0.08f), 0.2f);
        f.S.Release(0);
        f.S.Wait(0.5f);
        Assert.False(f.G.isRotating);
        Assert.Equal(0, f.G.MossePlayer);
        Assert.Empty(f.Vibrazioni);
        Assert.True(Vector3.Distance(prima, f.Camera.Transform.Position) > 1f);
        // The cube follows the finger: a drag to the right brings its left side round, the camera swinging to -x.
        Assert.True(f.Camera.Transform.Position.X < prima.X - 1f);
        // The key light travels with the view: it falls on the cube from the camera's side as it did before.
        float dopo = Vector3.Dot(Vector3.Normalize(f.Engine.Rendering.Lighting.LightDirection), Vector3.Normalize(f.Camera.Transform.Position - vista.bersaglio));
        Assert.Equal(luceVersoCamera, dopo, 3);
        // Still aimed at the cube, and swipes still work from the new side.
        Assert.True(f.G.CheckCompletato());
    }

    [Fact]
    public void AFingerBecomesATouchOnlyOfTheStickerItLandsOn()
    {
        using var f = new CuboAperto();
        var faccia = f.FacciaIn(new Vector3(0, 0, -1.5f));
        int Tocchi(MinifacciaGirevo m) => m.GetComponent<Touchable>()!.listaTocchi.Count;

        f.S.Press(0, new Vector2(0.05f, 0.05f));
        Assert.All(f.Facce, m => Assert.Equal(0, Tocchi(m)));
        f.S.DragTo(0, f.Vista(faccia.Transform.Position), 0.1f);  // sliding onto a sticker does not press it (it orbits)
        Assert.Null(f.G.minifacciaSelezionata);
        f.S.Release(0);
        // The slide above has set the view moving. It has to come to rest before a sticker is
        // projected, or the press would aim at where the sticker was.
        f.S.Wait(3f);

        // The sticker nearest the camera, wherever the orbit left it.
        var cam = f.Camera.Transform.Position;
        faccia = f.Facce.OrderBy(m => Vector3.Distance(m.Transform.Position, cam)).First();
        f.S.Press(0, f.Vista(faccia.Transform.Position));
        Assert.Equal(1, Tocchi(faccia));
        // The sum runs over all stickers, so a touch handed to a neighbour as well would show here
        // even though the chosen sticker has its one.
        Assert.Equal(1, f.Facce.Sum(Tocchi));
        Assert.Same(faccia, f.G.minifacciaSelezionata);
        f.S.Release(0);
        Assert.Equal(0, Tocchi(faccia));
        Assert.Null(f.G.minifacciaSelezionata);
    }

    [Fact]
    public void TheWheelOverTheCubeZoomsTheViewAndTurnsNothing()
    {
        using var f = new CuboAperto();
        var vista = f.Engine.FindObjectOfType<GirevoVista>()!;
        float prima = vista.distanza;
        var sopra = f.Vista(new Vector3(0, 0, -1.5f));
        // Four notches a few frames apart, followed by a second for the zoom to settle before the
        // distance is read.
        for (int i = 0; i < 4; i++) { f.S.Scroll(sopra, 1); f.S.Frames(3); }
        f.S.Wait(1f);
        Assert.True(vista.distanza < prima - 0.5f, $"wheel up brings the cube nearer: {prima} -> {vista.distanza}");
        Assert.InRange(vista.distanza, vista.distanzaMin, vista.distanzaMax);
        Assert.Null(f.G.minifacciaSelezionata);
        Assert.Equal(0, f.G.MossePlayer);
        Assert.Empty(f.Vibrazioni);
        Assert.All(f.Facce, m => Assert.Empty(m.GetComponent<Touchable>()!.listaTocchi));
    }

    [Fact]
    public void TouchesDuringTheOpeningScrambleAreIgnored()
    {
        using var f = new CuboAperto(mosse: null, attendiMescola: false);
        Assert.Equal(15, f.G.mosseMescola);
        // The scramble takes about 15 × 0.14 = 2.1 s, so after 0.3 s it is well under way and the
        // short drag below falls inside it.
        f.S.Wait(0.3f);
        Assert.True(f.G.isMixing);
        var qualunque = f.Facce.First(x => x.GetDirezione() == Direzione.Back);
        var pos = qualunque.Transform.Position;
        f.S.Press(0, f.Vista(pos));
        Assert.Null(f.G.minifacciaSelezionata);
        f.S.DragTo(0, f.Vista(pos + new Vector3(1, 0, 0)), 0.1f);
        f.S.Release(0);
        Assert.True(f.Host.StepUntil(() => !f.G.isMixing && !f.G.isRotating, 5f));
        Assert.Equal(0, f.G.MossePlayer);
        // Each scramble turn vibrates once. Exactly 15 means that the scramble ran to its end and
        // the finger added no turn of its own.
        Assert.Equal(15, f.Vibrazioni.Count);
        // Scramble turns run with 0.07 in this field. It has to be back at 0.25 afterwards, or the
        // player's turns would go at scramble speed.
        Assert.Equal(0.25f, f.G.velocitaRotazioneAggregato);
    }
}

/// <summary>
/// The turn itself: its final pose, timing, keys and sounds, and the helpers that snap a swipe to
/// an axis and name a sticker's facing.
/// </summary>
public class GirevoTurnTests
{
    [Fact]
    public void ATurnEndsOnAnExactQuarterWithEveryCubieSnappedToTheGrid()
    {
        // Forty turns give small rotation errors a chance to pile up. Snapping at the end of each
        // turn is what keeps the exact checks below passing.
        using var f = new CuboAperto(mosse: 40, attendiMescola: true, seed: 11);
        foreach (var c in f.Engine.FindObjectsOfType<CubettoGirevo>())
        {
            var t = c.Transform;
            Assert.Equal(f.G.containerCubo, t.Parent);
            var p = t.LocalPosition;
            Assert.Equal(new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)), p);
            // A rotation made of quarter turns has just 0, 1 and -1 in its matrix, so each entry
            // is checked against those within 1e-6, whichever of the possible poses the cubie
            // ended in.
            var m = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
            foreach (var e in new[] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33 })
                Assert.True(MathF.Abs(e) < 1e-6f || MathF.Abs(MathF.Abs(e) - 1) < 1e-6f, $"{c.GameObject.Name}: {e}");
        }
        // Forty turns later every sticker still faces an axis within the facing tolerance.
        foreach (var m in f.Facce)
        {
            var up = m.Transform.Up;
            // The limit is on the squared length, so it allows a difference of about 1e-5 between
            // the sticker's up and an axis. A sticker beyond that would report a wrong facing.
            Assert.Contains(m.direzioniVettoriali, d => (d - up).LengthSquared() < 9.9999994e-11f);
        }
    }

    [Fact]
    public void TheTurnAnimatesOverItsDurationAndTheLayerIsMidwayPartWayThrough()
    {
        using var f = new CuboAperto();
        var faccia = f.FacciaIn(new Vector3(0, 1.5f, -1));
        f.S.Key(Key.R);
        Assert.True(f.G.isRotating);
        // While the turn runs, the layer's cubies are children of the pivot and move with it. Code
        // that reads a cubie's LocalPosition at this time gets it relative to the pivot, not to
        // the container.
        Assert.Equal(f.G.perniRotazione[0], faccia.cubettoParente!.Parent);
        var up = faccia.Transform.Up;
        Assert.True(up.Y < 0.999f && up.Y > 0.001f, $"mid-turn the sticker is tilted, up {up}");
        f.S.Wait(0.3f);
        Assert.False(f.G.isRotating);
    }

    [Fact]
    public void KeyRTurnsTheFirstZLayerClockwiseAndKeyTTheRightXLayerAnticlockwise()
    {
        using var f = new CuboAperto();
        var alto = f.FacciaIn(new Vector3(0, 1.5f, -1));
        f.S.Key(Key.R);
        f.AttendiFineGiro();
        // -90° about +z carries (0, 1.5) of the layer onto +x.
        Assert.Equal(Direzione.Right, alto.GetDirezione());

        // Looked up after the first turn. The place (1, 1.5, 0) is in the z = 0 layer, which R
        // left alone, and in the x = 1 layer that T turns.
        var destra = f.FacciaIn(new Vector3(1, 1.5f, 0));
        f.S.Key(Key.T);
        f.AttendiFineGiro();
        // +90° about +x carries +y onto +z.
        Assert.Equal(Direzione.Front, destra.GetDirezione());
        Assert.Equal(new[] { 7, 7 }, f.Vibrazioni.Select(v => v.Ms));
    }

    [Fact]
    public void AKeyTurnAskedForWhileATurnAnimatesIsDropped()
    {
        using var f = new CuboAperto();
        f.S.KeyDown(Key.R);
        Assert.True(f.G.isRotating);
        f.S.KeyUp(Key.R);
        f.S.Key(Key.T); // still turning: dropped
        f.AttendiFineGiro();
        // Time for a remembered key press to show itself: a queued turn would start and vibrate
        // within this wait.
        f.S.Wait(0.3f);
        Assert.Single(f.Vibrazioni);
    }

    [Fact]
    public void TurnSoundsAreOneOfTheTurnClipsOnChannelZeroWithASmallPitchSpread()
    {
        using var f = new CuboAperto();
        // R and T alternate so that the cube does not come back to solved. Four R in a row would,
        // and the win sound would join the list being counted.
        for (int i = 0; i < 6; i++) f.Gira(i % 2 == 0 ? Key.R : Key.T);
        Assert.Equal(6, f.Suoni.Count);
        Assert.All(f.Suoni, s =>
        {
            Assert.StartsWith("girevo.giro.", s.Clip);
            Assert.Equal(0, s.Channel);
            Assert.InRange(s.Pitch, 0.9f, 1.1f);
        });
        Assert.True(f.Suoni.Select(s => s.Pitch).Distinct().Count() > 1);
        Assert.All(f.Vibrazioni, v => Assert.Equal(7, v.Ms));
    }

    [Fact]
    public void TheTurnClipOutlastsTheTurnSoTheVictoryFindsChannelZeroBusy()
    {
        using var f = new CuboAperto();
        foreach (var c in f.G.suoni)
        {
            // The clip must still sound when a 0.25 s turn ends, so it has to last more than 0.28
            // s. The upper limit comes from scramble turns starting 0.14 s apart: 3 × 0.14 = 0.42.
            Assert.True(c.Length > f.G.velocitaRotazioneAggregato + 0.03f, $"{c.Name} lasts {c.Length}");
            Assert.True(c.Length < 0.42f, "three scramble clicks at most overlap");
        }
    }

    /// <summary>
    /// The result is a signed unit axis, or zero when no component is strong enough. Components are
    /// tried in the order x, y, z, so of two equally strong ones the earlier wins; a zero input
    /// gives zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)]          // along an axis
    [InlineData(0.71f, 0.71f, 0f, 1f, 0f, 0f)]     // 45° between x and y: x wins
    [InlineData(0.6f, 0.8f, 0f, 0f, 1f, 0f)]       // x below 0.68 drops
    [InlineData(-3f, 0.2f, 0.1f, -1f, 0f, 0f)]
    [InlineData(0f, -0.7f, -0.7f, 0f, -1f, 0f)]    // y wins over z
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0f)]     // nothing strong enough
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void SwipeDirectionsSnapToOneAxis(float x, float y, float z, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), Girevo.AllineaAsse(new Vector3(x, y, z)));

    [Fact]
    public void AStickerPointingAlongNoAxisReportsUp()
    {
        using var f = new CuboAperto();
        var m = f.FacciaIn(new Vector3(0, 0, -1.5f));
        Assert.Equal(Direzione.Back, m.GetDirezione());
        // The tilt, 0.3 radians or about 17°, is applied after the existing rotation and about x,
        // which lies across the sticker's normal. The normal then matches no axis.
        m.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f) * m.Transform.LocalRotation;
        // Up doubles as the fallback, so callers cannot tell a tilted sticker from one on the top
        // face. Ask for a facing when the layer is at rest.
        Assert.Equal(Direzione.Up, m.GetDirezione());
        Assert.Equal(Direzione.Up, m.direzione);
    }
}

/// <summary>
/// The model's wiring and the life of a game: solve, celebration, wait, longer scramble, and
/// closing the toy.
/// </summary>
public class GirevoSolveTests
{
    [Fact]
    public void TheTemplateHoldsTheWholeModel()
    {
        using var f = new CuboAperto();
        var g = f.G;
        Assert.Equal(27, f.Engine.FindObjectsOfType<CubettoGirevo>().Count());
        // Six outer layers have a pivot each, and the three middle layers share the seventh, at
        // index 6. That is why index 6 is in the middle of all three axis rows below.
        Assert.Equal(7, f.Engine.FindObjectsOfType<PernoGirevo>().Count());
        Assert.Equal(6, f.Engine.FindObjectsOfType<FacciaGirevo>().Count());
        Assert.Equal(54, f.Facce.Count());
        foreach (var arr in new[] { g.minifacceGialle, g.minifacceArancioni, g.minifacceRosse, g.minifacceBianche, g.minifacceVerdi, g.minifacceBlu })
            Assert.Equal(9, arr.Length);
        Assert.Equal(new[] { g.perniRotazione[0], g.perniRotazione[6], g.perniRotazione[1] }, g.perniRotazioneZ);
        Assert.Equal(new[] { g.perniRotazione[2], g.perniRotazione[6], g.perniRotazione[3] }, g.perniRotazioneX);
        Assert.Equal(new[] { g.perniRotazione[4], g.perniRotazione[6], g.perniRotazione[5] }, g.perniRotazioneY);
        // Every layer box holds exactly nine cubies.
        var buf = new Collider[12];
        (int perno, Vector3 mezzi)[] strati = [(0, new(1.4f, 1.4f, 0.2f)), (3, new(0.2f, 1.4f, 1.4f)), (5, new(1.4f, 0.2f, 1.4f)), (6, new(1.4f, 1.4f, 0.2f))];
        // The boxes are 0.2 thick to each side of the layer, so cubies one unit away stay out. The
        // buffer has room for 12 hits, so a tenth cubie would raise the count instead of being cut
        // off.
        foreach (var (p, h) in strati)
            Assert.Equal(9, f.Engine.Physics3D.OverlapBox(g.perniRotazione[p].Position, h, Quaternion.Identity, buf, g.layerCubetti));
        int triangoli = f.Engine.FindObjectsOfType<MeshRenderer>().Sum(r => r.Mesh?.TriangleCount ?? 0);
        Assert.InRange(triangoli, 1000, 20000);
    }

    [Fact]
    public void ACloneOfTheCubeIsWiredToItself()
    {
        using var f = new CuboAperto();
        var copia = f.Engine.Instantiate(f.G.GameObject);
        var g = copia.GetComponent<Girevo>()!;
        Assert.NotSame(f.G, g);
        var m = g.minifacceRosse[0];
        Assert.Same(g, m.girevo);
        Assert.Same(copia, m.GameObject.GetComponentInParent<Girevo>()!.GameObject);
        Assert.All(g.perniRotazione, p => Assert.Same(g.Transform, p.Parent));
        // Fires the clone's own press event. The selection must appear on the clone and not on the
        // source cube, which shows that the listener was rewired and not just the fields.
        m.GetComponent<Touchable>()!.eventiTocco.onPress.Invoke(null!);
        Assert.Same(m, g.minifacciaSelezionata);
        Assert.Null(f.G.minifacciaSelezionata);
        f.Engine.DestroyImmediate(copia);
    }

    [Fact]
    public void FourQuarterTurnsSolveTheCubeWithTheVictorySoundOnChannelOne()
    {
        using var f = new CuboAperto();
        for (int i = 0; i < 3; i++)
        {
            f.Gira(Key.R);
            Assert.False(f.G.isMixing);
            Assert.Equal(0, f.G.Soluzioni);
        }
        // The fourth turn is not made with Gira, because its pause would let the click fade. Here
        // the click is still sounding when the win starts, which sends the win to channel 1.
        f.S.Key(Key.R);
        f.AttendiFineGiro();
        Assert.Equal(1, f.G.Soluzioni);
        Assert.True(f.G.isMixing);
        var vittoria = f.Suoni.Last();
        Assert.Equal("win", vittoria.Clip);
        Assert.Equal(1, vittoria.Channel);
        Assert.Equal(1f, vittoria.Pitch);
        Assert.Equal(0, f.Suoni[^2].Channel);
        Assert.Equal(4, f.Vibrazioni.Count);
        // A sparkle goes up round the cube.
        f.S.Frames(10);
        Assert.True(f.Engine.FindObjectOfType<GirevoFesta>()!.GetComponent<ParticleEmitter>()!.ParticleCount > 20);
    }

    [Fact]
    public void TwoSecondsAfterASolveTheCubeRescramblesAndIgnoresTouchesMeanwhile()
    {
        using var f = new CuboAperto();
        for (int i = 0; i < 4; i++) { f.S.Key(Key.R); f.AttendiFineGiro(); }
        Assert.True(f.G.isMixing);
        // The fixture scrambled with 0 moves and a solve adds five.
        Assert.Equal(5, f.G.mosseMescola);
        double solved = f.Engine.Time.UnscaledElapsed;
        int vibr = f.Vibrazioni.Count;

        // A swipe in the wait selects nothing and turns nothing.
        f.Trascina(new Vector3(0, 1.5f, 0), new Vector3(1, 1.5f, 0));
        // The drag and this wait add up to about 1.65 s, still short of the two seconds after
        // which the new scramble begins.
        f.S.Wait(1.5f);
        Assert.Equal(vibr, f.Vibrazioni.Count);
        Assert.True(f.G.CheckCompletato());

        Assert.True(f.Host.StepUntil(() => f.Vibrazioni.Count > vibr, 2f));
        double primo = f.Engine.Time.UnscaledElapsed;
        // The time is sampled frame by frame, so the two seconds may be read slightly late.
        Assert.InRange(primo - solved, 1.99, 2.1);
        Assert.Equal(0.07f, f.G.velocitaRotazioneAggregato);
        Assert.True(f.Host.StepUntil(() => !f.G.isMixing, 3f));
        Assert.Equal(vibr + 5, f.Vibrazioni.Count);
        Assert.Equal(0.25f, f.G.velocitaRotazioneAggregato);
        Assert.False(f.G.CheckCompletato());
    }

    [Theory]
    [InlineData(15, 20)]
    [InlineData(20, 25)]
    [InlineData(25, 30)]
    [InlineData(30, 30)]
    public void EachSolveAddsFiveMovesUpToThirty(int prima, int dopo)
    {
        using var f = new CuboAperto();
        // Set after the fixture's own scramble of 0 moves, so the cube is still solved and four R
        // bring it back to solved.
        f.G.mosseMescola = prima;
        for (int i = 0; i < 4; i++) { f.S.Key(Key.R); f.AttendiFineGiro(); }
        Assert.Equal(dopo, f.G.mosseMescola);
        // Drops the four player turns and the win, so the counts below belong to the new scramble
        // alone. The longest case needs about 2 + 30 × 0.14 = 6.2 s of the 10 allowed.
        f.Engine.Trace.Clear();
        Assert.True(f.Host.StepUntil(() => !f.G.isMixing, 10f));
        Assert.Equal(dopo, f.Vibrazioni.Count);
        Assert.All(f.Vibrazioni, v => Assert.Equal(7, v.Ms));
        Assert.Equal(dopo, f.Suoni.Count(s => s.Clip!.StartsWith("girevo.giro.")));
    }

    [Fact]
    public void ScrambleTurnsLastSevenHundredthsAndFollowEachOtherEveryFourteen()
    {
        using var f = new CuboAperto(mosse: null, attendiMescola: false);
        var inizi = new List<double>();
        var fini = new List<double>();
        bool giraPrima = false;
        while (f.G.isMixing || f.G.isRotating)
        {
            f.Host.Step();
            if (f.G.isRotating && !giraPrima) inizi.Add(f.Engine.Time.UnscaledElapsed);
            if (!f.G.isRotating && giraPrima) fini.Add(f.Engine.Time.UnscaledElapsed);
            // Remembers the last state, so that a start or an end is noted once, on the frame
            // where isRotating changes.
            giraPrima = f.G.isRotating;
        }
        Assert.Equal(15, inizi.Count);
        Assert.Equal(15, fini.Count);
        // Times are taken once a frame, so the ranges leave room for a turn of 0.07 s or a gap of
        // 0.14 s to be seen a little late.
        for (int i = 0; i < 15; i++) Assert.InRange(fini[i] - inizi[i], 0.06, 0.09);
        for (int i = 1; i < 15; i++) Assert.InRange(inizi[i] - inizi[i - 1], 0.13, 0.16);
        Assert.False(f.G.CheckCompletato());
    }

    [Fact]
    public void ScrambleTurnsAreNeverCountedAsASolve()
    {
        using var f = new CuboAperto();
        // Four quarter turns of one layer inside a scramble come back to solved, yet nothing is celebrated.
        f.G.isMixing = true;
        for (int i = 0; i < 4; i++) { f.S.Key(Key.R); f.AttendiFineGiro(); }
        Assert.True(f.G.CheckCompletato());
        // The cube is solved and yet nothing was counted, so the flag isMixing decides here and
        // not the state of the cube.
        Assert.Equal(0, f.G.Soluzioni);
        Assert.DoesNotContain(f.Suoni, s => s.Clip == "win");
    }

    [Fact]
    public void ReleasingClearsTheSelectionEvenDuringAScramble()
    {
        using var f = new CuboAperto();
        var pos = new Vector3(0, 0, -1.5f);
        f.S.Press(0, f.Vista(pos));
        Assert.NotNull(f.G.minifacciaSelezionata);
        // Set after the press, because a press made during a scramble would select nothing and
        // leave the release nothing to clear.
        f.G.isMixing = true;
        f.S.Release(0);
        Assert.Null(f.G.minifacciaSelezionata);
    }

    [Fact]
    public void WithVibrationOffTurnsStillSoundButDoNotVibrate()
    {
        using var f = new CuboAperto();
        f.Controller.ToggleVibrazione();
        f.S.Key(Key.R);
        f.AttendiFineGiro();
        Assert.Empty(f.Vibrazioni);
        Assert.Single(f.Suoni);
    }

    [Fact]
    public void ClosingTheToyMidScrambleLeavesNothingBehind()
    {
        using var f = new CuboAperto(mosse: null, attendiMescola: false);
        // A fresh SceneLighting supplies the default light direction. The toy's light follows its
        // view, so closing must put the default back, and this is checked before another frame
        // runs.
        var luceDellaScena = new SceneLighting().LightDirection;
        f.S.Wait(0.5f);
        f.Controller.CreaScena("MENU");
        Assert.Equal(luceDellaScena, f.Engine.Rendering.Lighting.LightDirection);
        // Longer than the rest of the scramble, about 1.6 s, so a turn still pending after the toy
        // closed would have had its chance to run.
        f.S.Wait(3f);
        Assert.Null(f.Engine.FindObjectOfType<Girevo>());
        Assert.Empty(f.Engine.FindObjectsOfType<MinifacciaGirevo>());
    }
}
