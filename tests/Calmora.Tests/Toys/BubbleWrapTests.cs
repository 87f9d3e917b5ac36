/*
 * Provides the harness that opens a toy in the full game, and uses it to test the bubble wrap
 * sheet. ToyAperto loads the main scene, asks the controller for the toy, lets the caller tune it
 * before its first frame and then clears the trace, so a test sees only what its own fingers
 * cause. The tests press bubbles through the scenario, or place several fingers on the devices and
 * step once when they must share a frame. They then compare the burst flags, the two counters, the
 * text and the traced sounds and vibrations, through to regeneration and closing.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Toys;

/// <summary>
/// A toy opened the way the game opens it: the main scene loaded, then <c>Controller.CreaScena</c>, driven by
/// scripted fingers through the real input path.
/// </summary>
internal sealed class ToyAperto : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Scenario S;
    public readonly Controller Controller;
    /// <summary>The toy on show (looked up each time, so a closed toy is not kept alive by the fixture).</summary>
    public GameObject Root => Controller.ScenaAttiva!;
    /// <summary>
    /// Found through Root on every use, so it follows the toy on show and is not held here.
    /// </summary>
    public Camera Cam => Root.GetComponentInChildren<Camera>()!;

    public Engine Engine => Host.Engine;

    /// <param name="primaDelPrimoFrame">Runs after the template is built and before its first frame (tuning changes).</param>
    public ToyAperto(string nome, Action<GameObject>? primaDelPrimoFrame = null)
    {
        // The order matters: the scenes are registered before one is loaded, and a frame runs
        // before the controller is read. CreaScena sets ScenaAttiva at once, which is why Root can
        // be handed to the tuning callback before the toy's first step.
        Host = new HeadlessHost();
        Game.Register(Host.Engine);
        Host.Engine.Scenes.Load(Game.MainScene);
        Host.Step();
        Controller = Host.Engine.Controller!;
        Controller.CreaScena(nome);
        primaDelPrimoFrame?.Invoke(Root);
        Host.Step();
        S = new Scenario(Host);
        // Drops whatever start-up and opening traced, so tests can expect exact counts from zero.
        Host.Engine.Trace.Clear();
    }

    /// <summary>
    /// Gives the view position, 0 to 1 across the view, that Scenario's Press, MoveTo and DragTo
    /// take; the depth is dropped. It uses the camera as it is now, so call it again after a
    /// resize.
    /// </summary>
    public Vector2 Vista(Vector3 mondo)
    {
        var v = Cam.WorldToViewportPoint(mondo);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// For fingers placed straight on the devices, which take pixels and not view positions.
    /// </summary>
    public Vector2 Pixel(Vector3 mondo) => S.Input.ViewportToPixels(Vista(mondo));

    /// <summary>
    /// Each read builds a new list from the trace, so a list kept from earlier does not grow with
    /// later frames.
    /// </summary>
    public List<TraceRecord> Suoni => Engine.Trace.OfKind("sound").ToList();
    public List<int> Vibrazioni => Engine.Trace.OfKind("vibrate").Select(r => r.Ms).ToList();

    public void Dispose() => Host.Dispose();
}

public class BubbleWrapTests
{
    private static GestoreBubbleWrap Gestore(ToyAperto t) => t.Root.GetComponentInChildren<GestoreBubbleWrap>()!;

    /// <summary>
    /// A size of 0 or a null pause keeps the toy's own value. The changes are made before the first
    /// frame, in time for the sheet to be generated from them.
    /// </summary>
    private static ToyAperto Apri(int righe = 0, int colonne = 0, float? pausa = null) => new("BUBBLEWRAP", root =>
    {
        var g = root.GetComponentInChildren<GestoreBubbleWrap>()!;
        if (righe > 0) g.xRighe = righe;
        if (colonne > 0) g.yColonne = colonne;
        if (pausa is { } p) g.tempoRigenerazione = p;
    });

    /// <summary>
    /// Counts the flags on the bubbles themselves, independently of the counters the sheet keeps.
    /// </summary>
    private static int Scoppiate(GestoreBubbleWrap g) => g.bolleImballaggio.Count(b => b.scoppiata);

    [Theory]
    [InlineData(3, 4, new[] { 4, 3, 4 })]
    [InlineData(4, 4, new[] { 4, 3, 4, 3 })]
    [InlineData(1, 5, new[] { 5 })]
    [InlineData(5, 2, new[] { 2, 1, 2, 1, 2 })]
    public void TheSheetHoldsStaggeredRowsEachOddRowOneShorter(int righe, int colonne, int[] perRiga)
    {
        using var t = Apri(righe, colonne);
        var g = Gestore(t);
        // Three rows of four give 4 + 3 + 4 = 11 bubbles, and five rows of two give 2 + 1 + 2 + 1
        // + 2 = 8.
        Assert.Equal(perRiga.Sum(), g.bolleDaGenerare);
        Assert.Equal(g.bolleDaGenerare, g.bolle.Length);
        Assert.All(g.bolle, b => Assert.True(b.ActiveInHierarchy));
        Assert.All(g.bolle, b => Assert.Same(g.Transform, b.Transform.Parent));

        // Numbered row by row: rows keep their y, odd rows start half a spacing to the right.
        int n = 0;
        for (int riga = 0; riga < righe; riga++)
        {
            // The index n runs on from row to row. In a 3 by 4 sheet, bubble 4 is the first of row
            // 1 and sits at marginLeft plus half a spacing.
            for (int col = 0; col < perRiga[riga]; col++, n++)
            {
                var p = g.bolle[n].Transform.Position;
                float x = g.marginLeft + g.distanzaX * col + (riga % 2 == 1 ? g.distanzaX * 0.5f : 0f);
                Assert.Equal(x, p.X, 4);
                Assert.Equal(g.marginTop + g.distanzaY * riga, p.Y, 4);
            }
        }
    }

    [Fact]
    public void TheToyOpensWithAFullSheetOfIntactBubblesAndACounterAtZero()
    {
        using var t = Apri();
        var g = Gestore(t);
        // Each odd row lacks one bubble, and the integer division Righe / 2 counts the odd rows: 3
        // rows have one, 5 rows have two.
        Assert.Equal(BubbleWrap.Righe * BubbleWrap.Colonne - BubbleWrap.Righe / 2, g.bolleDaGenerare);
        Assert.All(g.bolleImballaggio, b =>
        {
            Assert.False(b.scoppiata);
            Assert.Contains(b.spriteRenderer!.Sprite, g.spriteBolleSane);
            // The bubble's numero is its index into the intact pictures here, and into the burst
            // ones after a pop.
            Assert.Same(g.spriteBolleSane[b.numero], b.spriteRenderer.Sprite);
        });
        Assert.Equal("0", g.scrittaBolle!.Text);
        // Every bubble sits inside the view.
        Assert.All(g.bolle, b =>
        {
            var v = t.Vista(b.Transform.Position);
            Assert.InRange(v.X, 0.02f, 0.98f);
            Assert.InRange(v.Y, 0.02f, 0.98f);
        });
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 960)]  // a narrow window zooms out to keep the sides of the sheet
    [InlineData(900, 700)]
    public void TheWholeSheetStaysInViewWhateverTheWindowShape(int w, int h)
    {
        using var t = Apri();
        t.Engine.Screen.Resize(w, h);
        // The new window size has to pass through some frames before the view is measured.
        t.Host.Step(2);
        var g = Gestore(t);
        Assert.All(g.bolle, b =>
        {
            // Checks two opposite corners of the square around each touch area, not just the
            // centre, so a bubble cut by the edge of the view fails.
            var r = BubbleWrap.RaggioTocco;
            var sx = t.Vista(b.Transform.Position - new System.Numerics.Vector3(r, r, 0));
            var dx = t.Vista(b.Transform.Position + new System.Numerics.Vector3(r, r, 0));
            Assert.InRange(sx.X, 0f, 1f); Assert.InRange(dx.X, 0f, 1f);
            Assert.InRange(sx.Y, 0f, 1f); Assert.InRange(dx.Y, 0f, 1f);
        });
    }

    [Fact]
    public void AFingerThatLandsOnABubblePopsItInThatFrameWithASnapAndA3msPulse()
    {
        using var t = Apri();
        var g = Gestore(t);
        var bolla = g.bolleImballaggio[7];
        // Press runs the frame itself, so the pop can be checked with no further step.
        t.S.Press(5, t.Vista(bolla.Transform.Position));

        Assert.True(bolla.scoppiata);
        Assert.Equal(1, Scoppiate(g));
        Assert.Same(g.spriteBolleRotte[bolla.numero], bolla.spriteRenderer!.Sprite);
        Assert.Equal([3], t.Vibrazioni);
        var suono = Assert.Single(t.Suoni);
        Assert.StartsWith("pop.", suono.Clip);
        Assert.InRange(suono.Pitch, 0.95f, 1.05f);
        Assert.Equal(1f, suono.Volume);
        Assert.Equal("1", g.scrittaBolle!.Text);

        // Held still on the burst bubble: nothing more.
        t.S.Frames(30);
        // Thirty frames of holding must add nothing, neither a sound nor to the total.
        Assert.Single(t.Suoni);
        Assert.Equal(1, g.ScoppiateTotale);
    }

    [Fact]
    public void AFingerBetweenBubblesPopsNothing()
    {
        using var t = Apri();
        var g = Gestore(t);
        // Midway between two neighbours of the first row: outside both touch areas.
        var a = g.bolle[0].Transform.Position; var b = g.bolle[1].Transform.Position;
        // The point must also miss the first bubble of row 1, which has this same x because of its
        // half-spacing shift. Changing the spacing or the touch radius can therefore break this
        // test.
        t.S.Press(5, t.Vista((a + b) / 2 + new Vector3(0, 0.45f, 0))).Frames(5);
        Assert.Equal(0, Scoppiate(g));
        Assert.Empty(t.Suoni);
        Assert.Empty(t.Vibrazioni);
    }

    [Theory]
    [InlineData(1.0f)]  // slow: the finger is over every bubble for several frames
    [InlineData(0.1f)]  // a quick swipe: about 1.5 bubbles per frame, followed along its path
    public void ADragAcrossARowPopsEachBubbleOnceWithOneSnapAndOnePulseEach(float secondi)
    {
        using var t = Apri();
        var g = Gestore(t);
        int riga = 2, inRiga = g.yColonne;
        // Skips a full row and a short one. With 6 columns that is 6 + 5 = 11, so row 2 holds
        // bubbles 11 to 16.
        int primo = g.yColonne + (g.yColonne - 1); // rows 0 and 1 come first
        // The drag starts and ends 0.6 outside the row, so the end bubbles are crossed like the
        // others and not pressed directly.
        var sinistra = g.bolle[primo].Transform.Position - new Vector3(0.6f, 0, 0);
        var destra = g.bolle[primo + inRiga - 1].Transform.Position + new Vector3(0.6f, 0, 0);
        // Guards the index arithmetic: if primo were not in row 2, the height would differ.
        Assert.Equal(g.marginTop + g.distanzaY * riga, sinistra.Y, 4);

        t.S.Press(0, t.Vista(sinistra)).DragTo(0, t.Vista(destra), secondi).Release(0);

        // Looks at the whole sheet, so a bubble popped in a neighbouring row fails as surely as
        // one missed in this row.
        for (int i = 0; i < g.bolleDaGenerare; i++)
            Assert.Equal(i >= primo && i < primo + inRiga, g.bolleImballaggio[i].scoppiata);
        Assert.Equal(inRiga, t.Suoni.Count(s => s.Clip!.StartsWith("pop.")));
        Assert.Equal(Enumerable.Repeat(3, inRiga), t.Vibrazioni);
        Assert.Equal(inRiga, g.ScoppiateTotale);
        Assert.Equal(inRiga.ToString(), g.scrittaBolle!.Text);
        // Each pop is a vibration and a sound in the same frame.
        var frameSuoni = t.Suoni.Select(s => s.Frame).ToList();
        var frameVibra = t.Engine.Trace.OfKind("vibrate").Select(v => v.Frame).ToList();
        // Compares the frames pair by pair in trace order, so the first pulse must share its frame
        // with the first snap, and so on.
        Assert.Equal(frameVibra, frameSuoni);
    }

    [Fact]
    public void TwoFingersOnOneBubbleInOneFramePopItOnceAndCountOnce()
    {
        using var t = Apri();
        var g = Gestore(t);
        var px = t.Pixel(g.bolle[3].Transform.Position);
        // FingerDown only places the finger. Both are down before the single step, so they reach
        // the toy in the same frame; Press would give each its own.
        t.S.Devices.FingerDown(5, px);
        t.S.Devices.FingerDown(6, px + new Vector2(4, -3));
        t.Host.Step();
        Assert.True(g.bolleImballaggio[3].scoppiata);
        // ScoppiateTotale counts over the toy's whole life, while scoppiate counts the current
        // sheet. They agree only until the first sheet is finished.
        Assert.Equal(1, g.ScoppiateTotale);
        Assert.Equal(1, g.scoppiate);
        Assert.Single(t.Suoni);
        Assert.Equal([3], t.Vibrazioni);
    }

    [Fact]
    public void SeveralFingersOnDifferentBubblesPopThemAllInOneFrame()
    {
        using var t = Apri();
        var g = Gestore(t);
        // Indices into the default sheet, which must therefore hold at least 34 bubbles.
        int[] quali = [0, 8, 20, 33];
        for (int k = 0; k < quali.Length; k++) t.S.Devices.FingerDown(5 + k, t.Pixel(g.bolle[quali[k]].Transform.Position));
        t.Host.Step();
        Assert.All(quali, i => Assert.True(g.bolleImballaggio[i].scoppiata));
        Assert.Equal(quali.Length, Scoppiate(g));
        Assert.Equal(quali.Length, t.Suoni.Count);
        Assert.All(t.Suoni, s => Assert.Equal(t.Suoni[0].Frame, s.Frame));
        Assert.Equal(Enumerable.Repeat(3, quali.Length), t.Vibrazioni);
    }

    [Fact]
    public void WithVibrationOffBubblesStillPopAndSoundButNeverBuzz()
    {
        using var t = Apri();
        t.Controller.ToggleVibrazione();
        // Cleared after the switch, so nothing the toggle itself may trace is counted with the
        // pop.
        t.Engine.Trace.Clear();
        var g = Gestore(t);
        t.S.Press(5, t.Vista(g.bolle[2].Transform.Position));
        Assert.True(g.bolleImballaggio[2].scoppiata);
        Assert.Single(t.Suoni);
        Assert.Empty(t.Vibrazioni);
    }

    /// <summary>Pops every bubble of a small sheet, one finger each, the last one alone in its frame.</summary>
    private static void ScoppiaTutte(ToyAperto t, GestoreBubbleWrap g)
    {
        // Each finger has its own id from 10 upwards and is lifted before the next lands. An
        // 11-bubble sheet uses ids 10 to 20, clear of the ones the tests use themselves.
        for (int i = 0; i < g.bolleDaGenerare; i++)
        {
            t.S.Press(10 + i, t.Vista(g.bolle[i].Transform.Position));
            t.S.Release(10 + i);
        }
    }

    [Fact]
    public void PoppingTheLastBubblePlaysTheApplauseFirstThenItsSnap()
    {
        using var t = Apri(3, 4);
        var g = Gestore(t);
        ScoppiaTutte(t, g);
        var suoni = t.Suoni.Select(s => s.Clip).ToList();
        // Eleven snaps and one applause make 12 sounds; the applause comes second to last, in the
        // same frame as the final snap.
        Assert.Equal(g.bolleDaGenerare + 1, suoni.Count);
        Assert.Equal("applause", suoni[^2]);
        Assert.StartsWith("pop.", suoni[^1]);
        Assert.Equal(1f, t.Suoni[^2].Pitch); // applause without pitch spread
        Assert.Equal(t.Suoni[^2].Frame, t.Suoni[^1].Frame);
        Assert.Equal(11, g.ScoppiateTotale);
        Assert.Equal("11", g.scrittaBolle!.Text);
        // The sheet's counter is back to 0 as soon as the last bubble pops, before the bubbles are
        // whole again.
        Assert.Equal(0, g.scoppiate);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // game time stopped: the pause runs on real time
    public void TheSheetComesBackWholeAfterThePauseInRealTime(float scalaTempo)
    {
        using var t = Apri(3, 4, pausa: 1.5f);
        var g = Gestore(t);
        ScoppiaTutte(t, g);
        // Set only after the popping, so the fingers work in normal time and just the pause runs
        // under the tested scale.
        t.Engine.Time.TimeScale = scalaTempo;
        Assert.All(g.bolleImballaggio, b => Assert.True(b.scoppiata));

        // Waiting: a finger on the burst sheet changes nothing.
        t.S.Press(40, t.Vista(g.bolle[5].Transform.Position)).Release(40);
        // After 1.3 s the 1.5 s pause is still running; the further 0.3 s below takes the wait to
        // 1.6 s, past its end.
        t.S.Wait(1.3f);
        Assert.All(g.bolleImballaggio, b => Assert.True(b.scoppiata));
        // Skips the 11 snaps and the applause of the first sheet, leaving only what the extra
        // finger could have caused.
        Assert.DoesNotContain(t.Suoni.Skip(g.bolleDaGenerare + 1), s => s.Clip!.StartsWith("pop."));

        t.S.Wait(0.3f);
        Assert.All(g.bolleImballaggio, b =>
        {
            Assert.False(b.scoppiata);
            Assert.Contains(b.spriteRenderer!.Sprite, g.spriteBolleSane);
        });
        Assert.Equal(0, g.scoppiate);
        t.Engine.Time.TimeScale = 1f;
    }

    [Fact]
    public void AfterRegenerationTheSheetPlaysAgainAndTheTotalKeepsCounting()
    {
        using var t = Apri(3, 4, pausa: 0.5f);
        var g = Gestore(t);
        ScoppiaTutte(t, g);
        // Slightly longer than the 0.5 s pause, so the sheet is whole again before the next press.
        t.S.Wait(0.6f);
        t.Engine.Trace.Clear();
        t.S.Press(5, t.Vista(g.bolle[4].Transform.Position));
        Assert.True(g.bolleImballaggio[4].scoppiata);
        Assert.Equal(1, g.scoppiate);
        // The 11 pops of the first sheet plus this one. The text follows the total, not the
        // sheet's own count of 1.
        Assert.Equal(12, g.ScoppiateTotale);
        Assert.Equal("12", g.scrittaBolle!.Text);
        Assert.Single(t.Suoni);
    }

    [Fact]
    public void RegenerationDrawsFreshIntactPicturesAndKeepsTheBurstIndex()
    {
        // The sheet has 6 + 5 + 6 + 5 + 6 = 28 bubbles, enough for a fresh draw to show variety.
        using var t = Apri(5, 6, pausa: 0.2f);
        var g = Gestore(t);
        ScoppiaTutte(t, g);
        // Saved while all bubbles are burst. Afterwards numero must be unchanged although the
        // picture is drawn anew, so a regenerated bubble's picture need not be the one at numero.
        var indiciRotti = g.bolleImballaggio.Select(b => b.numero).ToArray();
        var prima = g.bolleImballaggio.Select(b => b.spriteRenderer!.Sprite).ToArray();
        t.S.Wait(0.3f);
        Assert.Equal(indiciRotti, g.bolleImballaggio.Select(b => b.numero).ToArray());
        var dopo = g.bolleImballaggio.Select(b => b.spriteRenderer!.Sprite).ToArray();
        Assert.All(dopo, s => Assert.Contains(s, g.spriteBolleSane));
        // With 27 bubbles and 3 pictures, the fresh draw uses more than one picture.
        Assert.True(dopo.Distinct().Count() > 1);
        Assert.All(prima, s => Assert.Contains(s, g.spriteBolleRotte));
    }

    /// <summary>
    /// Kept out of line so that its local references to the toy end with its stack frame. Inlined
    /// into the test, they could keep the toy alive through the collection. Only the weak reference
    /// comes out.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ApriEChiudi(ToyAperto t)
    {
        var g = Gestore(t);
        t.S.Press(5, t.Vista(g.bolle[0].Transform.Position)).Release(5);
        var w = new WeakReference(t.Controller.ScenaAttiva);
        t.Controller.CreaScena("MENU");
        return w;
    }

    [Fact]
    public void AClosedSheetIsLetGoWithItsPicturesAndColliders()
    {
        using var t = Apri();
        var w = ApriEChiudi(t);
        // A few frames let the closed toy be taken down before its memory is checked.
        t.Host.Step(3);
        // The second collection reclaims objects that had to wait for their finalizers to run.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        Assert.False(w.IsAlive, "the closed toy is still referenced");
        Assert.Equal(0, t.Engine.Physics2D.ColliderCount);
    }

    [Fact]
    public void ReopeningTheToyStartsTheCountAgainFromZero()
    {
        using var t = Apri();
        var g = Gestore(t);
        t.S.Press(5, t.Vista(g.bolle[0].Transform.Position)).Release(5);
        Assert.Equal(1, g.ScoppiateTotale);
        t.Controller.CreaScena("MENU");
        t.Controller.CreaScena("BUBBLEWRAP");
        t.Host.Step(2);
        var nuovo = t.Controller.ScenaAttiva!.GetComponentInChildren<GestoreBubbleWrap>()!;
        // Ensures the zero below comes from a newly built sheet and not from the old one being
        // reset.
        Assert.NotSame(g, nuovo);
        Assert.Equal(0, nuovo.ScoppiateTotale);
        Assert.Equal("0", nuovo.scrittaBolle!.Text);
        Assert.All(nuovo.bolleImballaggio, b => Assert.False(b.scoppiata));
    }
}
