using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Toys;

/// <summary>The zipper opened the way the game does (main scene, controller, template) and played with the mouse.</summary>
public sealed class ZipperFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Scenario S;
    public readonly Zipper Zip;

    public ZipperFixture(bool attendiArrivo = true)
    {
        Host = new HeadlessHost(new HostOptions { Seed = 7 });
        var e = Host.Engine;
        Game.Register(e);
        e.Scenes.Load(Game.MainScene);
        Host.Step();
        e.Controller!.CreaScena("ZIPPER");
        S = new Scenario(Host);
        S.Frames(2);
        Zip = e.FindObjectOfType<Zipper>()!;
        // The first zip slides in from above; wait until it hangs in place.
        if (attendiArrivo) S.Wait(1f);
        S.ClearTrace();
    }

    public Engine Engine => Host.Engine;
    public float Cursore => Zip.pirulino!.Position.Y;
    public float Chiuso => Zip.pirulinoChiuso!.Position.Y;
    public float Aperto => Zip.pirulinoAperto!.Position.Y;
    public Camera Camera => Camera.Main(Engine)!;

    public Vector2 Vista(Vector3 mondo)
    {
        var v = Camera.WorldToViewportPoint(mondo);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>World units per viewport fraction, vertically.</summary>
    public float AltezzaVista => Camera.OrthographicSize * 2f;

    /// <summary>A point on the pull tab, part way from its pivot to its end.</summary>
    public Vector2 Linguetta(float lungo = 0.6f) =>
        Vista(Vector3.Lerp(Zip.catena!.Position, Zip.fineCatena!.Position, lungo));

    public Vector2 Dito => S.Input.PixelsToViewport(S.Devices.MousePosition);

    /// <summary>Moves the held finger by <paramref name="dy"/> world units, a step every frame.</summary>
    public void Tira(float dy, float secondi) => S.DragTo(0, Dito + new Vector2(0, dy / AltezzaVista), secondi);

    public List<TraceRecord> Clic => Engine.Trace.OfKind("sound").Where(r => r.Clip == "zipper.tooth").ToList();
    public List<TraceRecord> Finali => Engine.Trace.OfKind("sound").Where(r => r.Clip == "zipper.finish").ToList();
    public List<int> Vibrazioni => S.Vibrations.ToList();

    public void Dispose() => Host.Dispose();
}

public class ZipperTests
{
    [Fact]
    public void OpensWithTheFirstZipHangingClosedAndTheCounterAtOne()
    {
        using var f = new ZipperFixture();
        Assert.True(f.Zip.canInput);
        Assert.Equal(1, f.Zip.cerniereTirate);
        Assert.Equal("1", f.Zip.scrittaPunti!.Text);
        Assert.Equal(0f, f.Zip.container!.Position.Y, 3);
        Assert.Equal(f.Chiuso, f.Cursore, 4);
        Assert.Equal(0.1f, f.Zip.range, 4);
        Assert.Contains(f.Zip.materiale!.Color, f.Zip.colori);
    }

    [Fact]
    public void TheFirstZipSlidesInFromAbove()
    {
        using var f = new ZipperFixture(attendiArrivo: false);
        float y0 = f.Zip.container!.Position.Y;
        Assert.True(y0 > 10f, $"container starts high, at {y0}");
        f.S.Wait(0.4f);
        float y1 = f.Zip.container.Position.Y;
        Assert.InRange(y1, 0.5f, y0 - 0.5f);
        f.S.Wait(0.5f);
        Assert.Equal(0f, f.Zip.container.Position.Y, 3);
    }

    [Fact]
    public void DraggingTheTabDownOpensTheZipUnderTheFinger()
    {
        using var f = new ZipperFixture();
        var fila = f.Zip.myAnimation!.GetComponent<ZipperFila>()!;
        float dente0 = fila.denti!.Matrices[0].Translation.X;
        f.S.Press(0, f.Linguetta());
        Assert.True(f.Zip.pirulinoToccato);
        float y0 = f.Cursore;
        f.Tira(-3f, 1.0f);

        float mosso = y0 - f.Cursore;
        Assert.InRange(mosso, 2.8f, 3.05f);                 // the slider follows the finger one to one
        float atteso = (1 - (f.Cursore - f.Aperto) / (f.Chiuso - f.Aperto)) * 0.49f + 0.1f;
        Assert.Equal(atteso, f.Zip.range, 4);
        Assert.Equal(f.Zip.myAnimation.LengthOf(Zipper.NomeClip) * f.Zip.range, f.Zip.myAnimation.Time, 4);
        Assert.Equal(0f, f.Zip.myAnimation.Speed);
        // The top tooth of the left row has moved out to the left; the rows part above the slider only.
        Assert.True(fila.denti.Matrices[0].Translation.X < dente0 - 0.5f);
        int k = fila.centriDenti.Length - 3;               // the last tooth (then the top stop and the box)
        var ultimo = fila.denti.Matrices[k].Translation;
        Assert.True(ultimo.Y < f.Cursore && MathF.Abs(ultimo.X - fila.centriDenti[k].X) < 0.001f, "teeth below the slider stay closed");

        // One tooth click (7 ms) per sogliaRumore of travel.
        int clic = f.Vibrazioni.Count(ms => ms == 7);
        Assert.InRange(clic, (int)(mosso / f.Zip.sogliaRumore) - 1, (int)(mosso / f.Zip.sogliaRumore) + 1);
        Assert.NotEmpty(f.Clic);
        f.S.Release(0);
        Assert.False(f.Zip.pirulinoToccato);
    }

    [Fact]
    public void ClicksClimbInPitchWhileThePullKeepsItsWay()
    {
        using var f = new ZipperFixture();
        f.S.Press(0, f.Linguetta());
        // Slowly, so every click finds the previous one finished and sounds.
        f.Tira(-5.5f * f.Zip.sogliaRumore, 1.5f);
        var pitch = f.Clic.Select(r => r.Pitch).ToList();
        Assert.Equal(new[] { 1.07f, 1.14f, 1.21f, 1.28f, 1.35f }, pitch.Select(p => MathF.Round(p, 2)));
        Assert.Equal(5, f.Vibrazioni.Count(ms => ms == 7));
        Assert.All(f.Clic, r => Assert.Equal(-1, r.Channel));
    }

    // Clicks in a row → pitch of that click: +0.07 a click, held at 1.9 from the thirteenth on.
    [Theory]
    [InlineData(1, 1.07f)]
    [InlineData(2, 1.14f)]
    [InlineData(12, 1.84f)]
    [InlineData(13, 1.9f)]
    [InlineData(20, 1.9f)]
    public void ClickPitchTable(int clic, float atteso)
    {
        using var f = new ZipperFixture();
        var z = f.Zip;
        z.vecchiaDirezione = -1;
        for (int i = 0; i < clic; i++)
        {
            z.Rumore(-(z.sogliaRumore + 0.01f));
            f.S.Wait(0.2f); // the click has sounded out
        }
        Assert.Equal(clic, z.dentiFatti);
        Assert.Equal(clic, f.Clic.Count);
        Assert.Equal(atteso, f.Clic[^1].Pitch, 3);
    }

    [Fact]
    public void ReversingStartsThePitchAgainAndAClickOverAClickOnlyVibrates()
    {
        using var f = new ZipperFixture();
        var z = f.Zip;
        z.vecchiaDirezione = -1;
        for (int i = 0; i < 4; i++) { z.Rumore(-(z.sogliaRumore + 0.01f)); f.S.Wait(0.2f); }
        z.Rumore(+(z.sogliaRumore + 0.01f));
        Assert.Equal(1, z.dentiFatti);
        Assert.Equal(1.07f, f.Clic[^1].Pitch, 3);
        z.vecchiaDirezione = +1;                           // as the pull that moved the slider leaves it

        // A second click while the first still sounds: the pulse, but no second sound.
        int suoni = f.Clic.Count, vib = f.Vibrazioni.Count;
        z.Rumore(+(z.sogliaRumore + 0.01f));
        Assert.Equal(suoni, f.Clic.Count);
        Assert.Equal(vib + 1, f.Vibrazioni.Count);
        Assert.Equal(2, z.dentiFatti);
    }

    [Fact]
    public void TravelUnderTheThresholdGathersUntilItClicks()
    {
        using var f = new ZipperFixture();
        var z = f.Zip;
        z.Rumore(-z.sogliaRumore * 0.6f);
        Assert.Empty(f.Vibrazioni);
        z.Rumore(-z.sogliaRumore * 0.6f);
        Assert.Equal([7], f.Vibrazioni);
        Assert.Equal(0f, z.accumulatoreRumore);
    }

    [Fact]
    public void DraggingDownWhileTheTabPointsUpTurnsItFirstThenPulls()
    {
        using var f = new ZipperFixture();
        f.S.Press(0, f.Linguetta());
        f.Tira(-1f, 0.5f);
        f.S.Release(0);
        f.S.Wait(1.5f);                                    // let it hang again

        // Up past the pivot: the tab turns up, the slider rises with the finger to the closed end, and the
        // finger goes on above the pivot.
        f.S.Press(0, f.Linguetta(0.5f));
        f.Tira(2.3f, 0.8f);
        f.S.Frames(1);
        Assert.True(f.Zip.fineCatena!.Position.Y > f.Zip.catenaSu!.Position.Y, "the tab points up");
        Assert.Equal(f.Chiuso, f.Cursore, 3);
        float sopra = (f.Dito.Y - f.Vista(f.Zip.catena!.Position).Y) * f.AltezzaVista;
        Assert.True(sopra > 0.4f, $"finger {sopra} above the pivot");

        // Now down: while the finger is still above the pivot the tab only turns.
        f.Tira(-(sopra - 0.15f), 0.4f);
        f.S.Frames(1);
        Assert.Equal(f.Chiuso, f.Cursore, 3);
        Assert.True(f.Zip.fineCatena.Position.Y > f.Zip.catenaSu.Position.Y, "still pointing up");
        // Past it the tab swings down and the slider follows.
        f.Tira(-1.2f, 0.4f);
        Assert.True(f.Zip.fineCatena.Position.Y < f.Zip.catenaGiu!.Position.Y);
        Assert.True(f.Cursore < f.Chiuso - 0.5f, $"slider at {f.Cursore}");
    }

    [Fact]
    public void TheReleasedTabSwingsBackToHanging()
    {
        using var f = new ZipperFixture();
        f.S.Press(0, f.Linguetta());
        f.S.DragTo(0, f.Linguetta() + new Vector2(0.12f, 0), 0.3f);
        var storta = f.Zip.catena!.Rotation;
        Assert.True(Quaternion.Dot(storta, Zipper.RotazioneAppesa) is < 0.99f and > -0.99f, "the tab turned towards the finger");
        f.S.Release(0);
        f.S.Wait(2f);
        Assert.True(MathF.Abs(Quaternion.Dot(f.Zip.catena.Rotation, Zipper.RotazioneAppesa)) > 0.9999f);
    }

    [Fact]
    public void AFlickCoastsOnAndSlowsDown()
    {
        using var f = new ZipperFixture();
        f.S.Press(0, f.Linguetta());
        // Four frames of half a world unit each: the last movement before the lift is −0.5.
        f.S.DragTo(0, f.Dito + new Vector2(0, -2f / f.AltezzaVista), 4 / 60f);
        float alRilascio = f.Cursore;
        f.S.Release(0);
        Assert.Equal(-0.5f, f.Zip.distanzaDaPercorrere, 1);
        f.S.Wait(0.15f);
        float presto = alRilascio - f.Cursore;
        f.S.Wait(0.6f);
        float totale = alRilascio - f.Cursore;
        Assert.Equal(0f, f.Zip.distanzaDaPercorrere);
        // 10 × |d| units a second while d shrinks by 1 a second from 0.5 to 0.1: about 1.2 units in 0.4 s.
        Assert.InRange(totale, 1.1f, 1.35f);
        Assert.True(presto > totale * 0.5f, "fast at first, slower later");
        Assert.Contains(7, f.Vibrazioni);
    }

    [Fact]
    public void ASlowReleaseDoesNotCoast()
    {
        using var f = new ZipperFixture();
        f.S.Press(0, f.Linguetta());
        f.Tira(-1.5f, 1.0f);                                // about 0.025 a frame
        f.S.Release(0);
        float y = f.Cursore;
        f.S.Wait(0.5f);
        Assert.Equal(y, f.Cursore, 4);
        Assert.Equal(0f, f.Zip.distanzaDaPercorrere);
    }

    [Fact]
    public void TheSliderStaysBetweenTheMarkersWhilePlayed()
    {
        using var f = new ZipperFixture();
        f.S.Press(0, f.Linguetta(0.3f));
        // Up first, well past the closed end: the tab turns up and the slider is held there, every frame.
        var da = f.Dito;
        for (int i = 1; i <= 30; i++)
        {
            f.S.MoveTo(0, da + new Vector2(0, 0.2f * i / 30f));
            Assert.InRange(f.Cursore, f.Aperto, f.Chiuso);
        }
        Assert.True(f.Zip.fineCatena!.Position.Y > f.Zip.catenaSu!.Position.Y, "the tab points up");
        Assert.Equal(f.Chiuso, f.Cursore, 4);
        Assert.Equal(0.1f, f.Zip.range, 4);
        f.S.Release(0);

        f.Zip.pirulino!.Position += new Vector3(0, 0.5f, 0);
        f.S.Frames(1);
        Assert.Equal(f.Chiuso, f.Cursore, 4);
        // Below the open end (with the finish held off) the slider is held at the open end.
        f.Zip.limiteGiu!.Position = f.Zip.limiteGiu.Position with { Y = -100 };
        f.Zip.pirulino.Position = f.Zip.pirulino.Position with { Y = f.Aperto - 1 };
        f.S.Frames(1);
        Assert.Equal(f.Aperto, f.Cursore, 4);
        Assert.Equal(0.59f, f.Zip.range, 4);
    }

    [Fact]
    public void AFingerOnTheClothDoesNotTakeTheTab()
    {
        using var f = new ZipperFixture();
        f.S.Press(0, new Vector2(0.2f, 0.6f));
        Assert.False(f.Zip.pirulinoToccato);
        f.S.DragTo(0, new Vector2(0.2f, 0.3f), 0.5f);
        f.S.Release(0);
        Assert.Equal(f.Chiuso, f.Cursore, 4);
        Assert.Empty(f.Vibrazioni);
        Assert.Equal(0f, f.Zip.distanzaDaPercorrere);
    }

    [Fact]
    public void PullingPastTheLowerLimitFinishesAndANewZipComes()
    {
        using var f = new ZipperFixture();
        f.S.Press(0, f.Linguetta());
        f.S.WaitUntil(() =>
        {
            f.S.Devices.FingerMove(0, f.S.Input.ViewportToPixels(f.Dito + new Vector2(0, -0.004f)));
            return f.Zip.isFineCerniera;
        }, 5f, "the finish");
        Assert.Single(f.Finali);
        Assert.Contains(13, f.Vibrazioni);
        Assert.False(f.Zip.canInput);
        Assert.False(f.Zip.pirulinoToccato);
        Assert.InRange(f.Finali[0].Pitch, 0.9f, 1.1f);

        // The finger is ignored while it finishes.
        f.S.Release(0);
        f.S.Press(0, f.Linguetta());
        Assert.False(f.Zip.pirulinoToccato);
        f.S.Release(0);

        f.S.Wait(0.3f);
        Assert.True(f.Zip.nonCambiare || f.Zip.cerniereTirate == 2);
        f.S.Wait(0.35f);
        Assert.Single(f.Finali);
        Assert.False(f.Zip.isFineCerniera);
        Assert.True(f.Zip.canInput);
        Assert.False(f.Zip.nonCambiare);
        Assert.Equal(2, f.Zip.cerniereTirate);
        Assert.Equal("2", f.Zip.scrittaPunti!.Text);
        Assert.Equal(0.1f, f.Zip.range, 4);
        Assert.Equal(f.Chiuso, f.Cursore, 3);
        Assert.True(f.Zip.container!.Position.Y > 1f, "the new zip is on its way down");
        Assert.Contains(f.Zip.materiale!.Color, f.Zip.colori);
        f.S.Wait(1f);
        Assert.Equal(0f, f.Zip.container.Position.Y, 3);
        Assert.Equal(f.Chiuso, f.Cursore, 3);
        Assert.Equal(Vector3.One, f.Zip.scrittaPunti.Transform.LocalScale);
        Assert.Single(f.Finali);
    }

    [Fact]
    public void TheFinishShrinksTheCounterDropsTheSliderAndRunsTheTeethOpen()
    {
        using var f = new ZipperFixture();
        f.Zip.pirulino!.Position = f.Zip.pirulino.Position with { Y = f.Zip.limiteGiu!.Position.Y - 0.05f };
        f.S.Frames(1);
        Assert.True(f.Zip.isFineCerniera);
        f.S.Wait(0.32f);
        Assert.True(f.Zip.nonCambiare);
        f.S.Wait(0.2f);
        Assert.True(f.Cursore < f.Aperto - 0.5f, "the slider drops out of the bottom");
        Assert.True(f.Zip.scrittaPunti!.Transform.LocalScale.X < 0.8f, "the counter shrinks");
        var a = f.Zip.myAnimation!;
        Assert.Equal(0.3f, a.Speed, 3);
        Assert.True(a.Time > a.LengthOf(Zipper.NomeClip) * 0.62f, "the teeth run on towards fully open");
    }

    [Fact]
    public void CoastingPastTheLowerLimitFinishesOnce()
    {
        using var f = new ZipperFixture();
        // Bring the slider a little above the limit, then flick.
        f.Zip.pirulino!.Position = f.Zip.pirulino.Position with { Y = f.Zip.limiteGiu!.Position.Y + 1.6f };
        f.S.Frames(1);
        f.S.Press(0, f.Linguetta());
        f.S.DragTo(0, f.Dito + new Vector2(0, -1f / f.AltezzaVista), 2 / 60f);
        f.S.Release(0);
        Assert.True(f.Zip.distanzaDaPercorrere < -0.1f || f.Zip.isFineCerniera);
        f.S.Wait(1.5f);
        Assert.Single(f.Finali);
        Assert.Single(f.Vibrazioni, ms => ms == 13);
        Assert.Equal(2, f.Zip.cerniereTirate);
    }

    [Fact]
    public void EveryFinishedZipAddsOneToTheCounter()
    {
        using var f = new ZipperFixture();
        for (int n = 2; n <= 4; n++)
        {
            f.Zip.pirulino!.Position = f.Zip.pirulino.Position with { Y = f.Zip.limiteGiu!.Position.Y - 0.1f };
            f.S.Wait(1.8f);
            Assert.Equal(n, f.Zip.cerniereTirate);
            Assert.Equal(n.ToString(), f.Zip.scrittaPunti!.Text);
            Assert.True(f.Zip.canInput);
        }
        Assert.Equal(3, f.Finali.Count);
    }

    // Fraction of the teeth clip → (top tooth spread out, bottom tooth spread out).
    [Theory]
    [InlineData(0.0f, false, false)]
    [InlineData(0.1f, false, false)]   // closed
    [InlineData(0.35f, true, false)]   // half way: open above the slider only
    [InlineData(0.59f, true, false)]   // fully pulled: the last teeth are still in the slider
    [InlineData(1.0f, true, true)]     // the end of the clip: apart all the way down
    public void TheTeethClipPosesTheRowsByTheSliderHeight(float frazione, bool sopraAperto, bool sottoAperto)
    {
        using var f = new ZipperFixture();
        foreach (var a in new[] { f.Zip.myAnimation!, f.Zip.myAnimation2! })
        {
            var fila = a.GetComponent<ZipperFila>()!;
            a.Speed = 0;
            a.Seek(a.LengthOf(Zipper.NomeClip) * frazione, Zipper.NomeClip);
            float Scarto(int i) => (fila.denti!.Matrices[i].Translation.X - fila.centriDenti[i].X) * fila.lato;
            int ultimo = fila.lato < 0 ? fila.centriDenti.Length - 3 : fila.centriDenti.Length - 2;
            Assert.Equal(sopraAperto, Scarto(0) > 0.3f);
            Assert.Equal(sottoAperto, Scarto(ultimo) > 0.3f);
            Assert.True(Scarto(0) >= -1e-4f && Scarto(ultimo) >= -1e-4f, "teeth only ever move outwards");
        }
    }

    [Fact]
    public void NoVibrationWhenItIsSwitchedOff()
    {
        using var f = new ZipperFixture();
        f.Engine.Controller!.vibrazione = false;
        f.S.Press(0, f.Linguetta());
        f.Tira(-2f, 0.8f);
        Assert.Empty(f.Vibrazioni);
        Assert.NotEmpty(f.Clic);
    }

    [Fact]
    public void ReopeningTheToyStartsTheCounterAtOneAgain()
    {
        using var f = new ZipperFixture();
        f.Zip.pirulino!.Position = f.Zip.pirulino.Position with { Y = f.Zip.limiteGiu!.Position.Y - 0.1f };
        f.S.Wait(1.8f);
        Assert.Equal(2, f.Zip.cerniereTirate);
        f.Engine.Controller!.CreaScena("MENU");
        f.Engine.Controller!.CreaScena("ZIPPER");
        f.S.Frames(2);
        var nuovo = f.Engine.FindObjectOfType<Zipper>()!;
        Assert.NotSame(f.Zip, nuovo);
        Assert.Equal(1, nuovo.cerniereTirate);
    }
}

/// <summary>The zipper in a real window: a full picture within the triangle budget of the software renderer.</summary>
[Trait("Category", "Render")]
[Collection(Calmora.Tests.Support.WindowCollection.Name)]
public class ZipperRenderTests
{
    [Fact]
    public void TheZipperDrawsWithinTheTriangleBudget()
    {
        using var host = new WindowHost(new HostOptions { Frames = 120, FixedFps = 60, InMemorySettings = true, EchoLog = false, Seed = 1 });
        Assert.True(host.Open(), "a display is needed");
        Game.Register(host.Engine);
        host.Engine.Scenes.Load(Game.MainScene);
        PixelImage? shot = null;
        int triangoli = 0;
        long n = 0;
        host.AfterFrame += _ =>
        {
            n++;
            if (n == 2) host.Engine.Controller!.CreaScena("ZIPPER");
            if (n == 110) host.Engine.Rendering.CaptureNextFrame(null, img => { shot = img; triangoli = host.Engine.Rendering.LastTriangles; });
        };
        host.Run();
        Assert.Empty(host.Engine.Failures);
        Assert.NotNull(shot);
        // The middle of the view is the zip: metal teeth over coloured cloth, not the background.
        var centro = shot![shot.Width / 2, shot.Height / 2];
        var lato = shot[shot.Width / 4, shot.Height / 2];
        Assert.True(Math.Abs(centro.R - lato.R) + Math.Abs(centro.G - lato.G) + Math.Abs(centro.B - lato.B) > 0.1f);
        Assert.InRange(triangoli, 2000, 50000);
    }
}
