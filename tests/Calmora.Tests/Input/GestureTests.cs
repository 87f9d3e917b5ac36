/*
 * Checks the two-finger gestures a Touchable reports: their begin, keep and end, and the pinch,
 * pan and rotation that can start within them. Tests place and move fingers through the fixture's
 * Dita in fractions of the view, then call Passo, which runs a frame and returns the events it
 * raised. Moves made between two Passo calls therefore arrive as one change.
 */
using System.Numerics;

namespace Calmora.Tests.Input;

public class GestureTests
{
    /// <summary>
    /// On return the second finger is down but not yet stepped, so the caller's next Passo is the
    /// frame in which the gesture begins.
    /// </summary>
    private static TouchFixture DueDita(float x0 = 0.4f, float x1 = 0.6f, Action<Touchable>? init = null)
    {
        var f = new TouchFixture(raggio: 50f, init: init);
        f.Dita.Giu(0, x0, 0.5f);
        f.Passo();
        f.Dita.Giu(1, x1, 0.5f);
        return f;
    }

    [Fact]
    public void TwoFingersAnywhereMakeAGestureWhoseFirstStillUpdateOnlyKeeps()
    {
        // Both fingers miss so small a collider, so their world positions stay zero and the world
        // midpoint with them.
        using var f = new TouchFixture(raggio: 0.01f);
        f.Dita.Giu(0, 0.1f, 0.1f); f.Passo();
        f.Dita.Giu(1, 0.9f, 0.9f);
        Assert.Equal(["gbegin", "gkeep"], f.Passo(conKeep: true).Where(e => !e.EndsWith("keep") || e == "gkeep").ToList());
        var g = f.T.GestureAttiva!;
        Assert.Same(f.T.listaTocchi[0], g.tocco_1);
        Assert.Equal(Vector3.Zero, g.posizioneMediaWorld);
        Assert.Equal(0f, g.rotazione); // both world positions are the same point
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), g.posizioneMediaScreen);
    }

    [Fact]
    public void LiftingTheSecondFingerReleasesItThenEndsTheGesture_ANewFingerStartsANewOne()
    {
        using var f = DueDita();
        f.Passo();
        var prima = f.T.GestureAttiva!;
        f.Dita.Su(1);
        Assert.Equal(["1:release", "1:tap", "gend"], f.Passo());
        f.Dita.Giu(2, 0.7f, 0.5f);
        Assert.Equal(["2:enter", "2:press", "gbegin"], f.Passo());
        var nuova = f.T.GestureAttiva!;
        Assert.NotSame(prima, nuova);
        Assert.Equal(0, nuova.tocco_1.fingerId);
        Assert.Equal(2, nuova.tocco_2.fingerId);
        Assert.True(prima.tempoFineGesture > 0);
    }

    [Fact]
    public void WithThreeFingersAllowedTheThirdStartsNoGestureAndLiftingOneKeepsIt()
    {
        using var f = DueDita(init: t => t.tocchiMassimiConsentiti = 3);
        f.Passo();
        var g = f.T.GestureAttiva!;
        f.Dita.Giu(2, 0.5f, 0.6f);
        Assert.DoesNotContain("gbegin", f.Passo());
        f.Dita.Su(1);
        // Fingers 0 and 2 are still down, so the gesture lives on without one of its pair; lifting
        // finger 2 leaves a single touch and ends it.
        Assert.DoesNotContain("gend", f.Passo());
        Assert.Same(g, f.T.GestureAttiva);
        Assert.Contains("gkeep", f.Passo(conKeep: true)); // still updated, reading the ended touch's last values
        f.Dita.Su(2);
        Assert.Contains("gend", f.Passo());
    }

    [Fact]
    public void SpreadingTheFingersPinches_ThenEveryChangeInSpacingIsAPinchChange()
    {
        using var f = DueDita();
        f.Passo();
        f.Dita.Muovi(1, 0.62f, 0.5f);
        Assert.DoesNotContain("pinchbegin", f.Passo()); // 0.02 < 0.03
        f.Dita.Muovi(1, 0.635f, 0.5f);
        var e = f.Passo();
        Assert.Contains("pinchbegin", e);
        Assert.DoesNotContain("pinch", e); // no changed event in the frame it began
        // The spacing is now 0.21, only 0.01 from its start: the 0.03 threshold no longer applies
        // once a pinch has begun.
        f.Dita.Muovi(1, 0.61f, 0.5f); // back towards the start
        Assert.Contains("pinch", f.Passo());
        Assert.DoesNotContain("pinch", f.Passo());
    }

    [Fact]
    public void APanNeedsTheMidpointToTravelWhileTheSpacingHolds()
    {
        using var f = DueDita();
        f.Passo();
        // Equal shifts keep the spacing at 0.2; the midpoint is 0.014 from its start here and
        // 0.025 after the next move.
        f.Dita.Muovi(0, 0.41f, 0.51f); f.Dita.Muovi(1, 0.61f, 0.51f);
        Assert.DoesNotContain("panbegin", f.Passo());
        f.Dita.Muovi(0, 0.415f, 0.52f); f.Dita.Muovi(1, 0.615f, 0.52f);
        Assert.Contains("panbegin", f.Passo());
        f.Dita.Muovi(0, 0.43f, 0.52f); f.Dita.Muovi(1, 0.63f, 0.52f);
        Assert.Contains("pan", f.Passo());
    }

    [Theory]
    [InlineData(4.0f, false)]
    [InlineData(4.5f, true)]
    public void ARotationBeginsOnlyBeyondTheThreshold(float gradi, bool inizia)
    {
        using var f = DueDita();
        f.Passo();
        var g = f.T.GestureAttiva!;
        // Turn the line second→first finger about the midpoint by the given angle (world positions follow the screen).
        var m = f.Dita.Mondo(0.5f, 0.5f);
        var r = f.Dita.Mondo(0.4f, 0.5f) - m;
        float a = gradi * MathF.PI / 180f;
        // Rotates the arm from the midpoint to the first finger. The second finger mirrors it
        // through the midpoint, so midpoint and world spacing hold and only the angle changes.
        var p0 = m + new Vector3(r.X * MathF.Cos(a) - r.Y * MathF.Sin(a), r.X * MathF.Sin(a) + r.Y * MathF.Cos(a), 0);
        var p1 = 2 * m - p0;
        f.Dita.Muovi(0, Vista(f, p0).X, Vista(f, p0).Y);
        f.Dita.Muovi(1, Vista(f, p1).X, Vista(f, p1).Y);
        var e = f.Passo();
        Assert.Equal(inizia, e.Contains("rotatebegin"));
        Assert.Equal(gradi, Math.Abs(g.rotazione - g.rotazioneIniziale), 1);
    }

    private static Vector2 Vista(TouchFixture f, Vector3 mondo)
    {
        // World zero is the middle of the view, so x = w / 2 gives 1, the right edge.
        float h = f.Dita.AltezzaMondo, w = h * f.Dita.Larghezza / f.Dita.Altezza;
        return new Vector2(mondo.X / w + 0.5f, mondo.Y / h + 0.5f);
    }

    [Fact]
    public void TurningThroughTheCameraDownDirectionJumpsTheRotationByAbout360()
    {
        // First finger below the second: the direction second→first is the camera's down direction.
        using var f = new TouchFixture(raggio: 50f);
        f.Dita.Giu(0, 0.49f, 0.4f); f.Passo();
        f.Dita.Giu(1, 0.5f, 0.6f); f.Passo();
        // The first finger crosses the vertical through the second, a real turn of only a few
        // degrees, so the large delta comes from the angle wrapping.
        f.Dita.Muovi(0, 0.51f, 0.4f); f.Passo();
        var g = f.T.GestureAttiva!;
        Assert.True(Math.Abs(g.deltaRotazione) > 340f, $"delta {g.deltaRotazione}");
    }

    [Fact]
    public void WithOneGestureAtATimeAPinchBlocksPanAndRotate()
    {
        using var f = DueDita(init: t => t.permettiSoloUnGestureAllaVolta = true);
        f.Passo();
        f.Dita.Muovi(1, 0.65f, 0.5f);
        Assert.Contains("pinchbegin", f.Passo());
        var visti = new List<string>();
        for (int i = 1; i <= 10; i++)
        {
            // Over the loop the midpoint travels 0.2 across and 0.1 up while the line between the
            // fingers turns, so exclusivity, not lack of movement, holds back pan and rotation.
            f.Dita.Muovi(0, 0.4f + i * 0.02f, 0.5f + i * 0.03f);
            f.Dita.Muovi(1, 0.65f + i * 0.02f, 0.5f - i * 0.01f);
            visti.AddRange(f.Passo());
        }
        Assert.DoesNotContain("panbegin", visti);
        Assert.DoesNotContain("rotatebegin", visti);
        Assert.Contains("pinch", visti);
    }

    [Fact]
    public void WithoutExclusivityPinchPanAndRotateCanAllBegin()
    {
        using var f = DueDita();
        f.Passo();
        var visti = new List<string>();
        for (int i = 1; i <= 10; i++)
        {
            // The first pass moves the midpoint 0.027 while the spacing grows only 0.014; the
            // second brings the spacing to 0.234, past the pinch threshold.
            f.Dita.Muovi(0, 0.4f + i * 0.02f, 0.5f + i * 0.03f);
            f.Dita.Muovi(1, 0.6f + i * 0.03f, 0.5f - i * 0.01f);
            visti.AddRange(f.Passo());
        }
        Assert.Contains("pinchbegin", visti);
        Assert.Contains("panbegin", visti);
        Assert.Contains("rotatebegin", visti);
    }
}
