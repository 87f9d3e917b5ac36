/*
 * Exercises the bubble toy through scripted touches, from its opening layout to popping,
 * dissolving and coming back. Each test opens its own toy, and most use Sola to park all bubbles
 * but one out of the way, so that the sounds and vibrations in the trace can only come from the
 * bubble under test. Positions are world coordinates turned into view coordinates for the finger,
 * and results are read from the bubble's collider, its dissolve value and the trace.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Toys;

public class BolleTests
{
    private static ToyAperto Apri() => new("BOLLE");

    private static Bolla[] Tutte(ToyAperto t) => t.Root.GetComponentsInChildren<Bolla>().ToArray();

    /// <summary>Keeps one bubble at a known spot and sends the others far below, out of the way.</summary>
    private static Bolla Sola(ToyAperto t, Vector3 dove, int indice = 0)
    {
        // A bubble is known by its index in this array. The parked ones go to y = -40 - 3i, so
        // index 1 lands at -43 and index 2 at -46, apart from each other and from the finger.
        var tutte = Tutte(t);
        for (int i = 0; i < tutte.Length; i++)
            tutte[i].Transform.Position = i == indice ? dove : new Vector3(0, -40 - i * 3, 0);
        // The 2D world follows moved colliders on its next physics step.
        t.Host.Step(2);
        return tutte[indice];
    }

    /// <summary>
    /// Reads what the renderer was given, not the bubble's own Treshold. A missing entry reads as
    /// 0, the same as a whole bubble.
    /// </summary>
    private static float Soglia(Bolla b) => b.GameObject.GetComponent<MeshRenderer>()!.Properties.Floats.GetValueOrDefault("_Threshold");

    [Fact]
    public void TheToyOpensWithADozenWholeBubblesSpreadOverTheViewSharingOneMaterial()
    {
        using var t = Apri();
        var bolle = Tutte(t);
        Assert.Equal(BolleScena.Numero, bolle.Length);
        var contenitore = t.Root.GetComponent<Bolle>()!;
        Assert.Equal(bolle.Length, contenitore.bolle.Length);
        Assert.All(bolle, b =>
        {
            Assert.True(b.col!.Enabled);
            Assert.Equal(0f, b.Treshold);
            Assert.Same(contenitore.materialeBolle, b.GameObject.GetComponent<MeshRenderer>()!.Material);
            Assert.InRange(b.Transform.Position.X, -2.5f, 2.5f);
        });
        // Spread from the bottom to the top of the view, not bunched up.
        var ys = bolle.Select(b => b.Transform.Position.Y).ToArray();
        // Max minus min only proves the height covered, so it holds for any random placement that
        // fills more than 6 units.
        Assert.True(ys.Max() - ys.Min() > 6f);
        Assert.Equal(1, MaterialiDistinti(contenitore));
    }

    /// <summary>
    /// Counts different materials across the bubbles; 1 means they all share one.
    /// </summary>
    private static int MaterialiDistinti(Bolle c) => c.bolle.Select(b => b.GetComponent<MeshRenderer>()!.Material).Distinct().Count();

    [Fact]
    public void BubblesRiseAndSwellAndShrinkByATenthOfTheirSize()
    {
        using var t = Apri();
        var b = Sola(t, new Vector3(0, -3, 0));
        float y0 = b.Transform.Position.Y;
        // Starting from the opposite extremes lets the first sample replace both values.
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            t.Host.Step();
            // Dividing by the bubble's starting scale makes the result independent of its size: 1
            // is the starting size, 0.9 and 1.1 the ends of the swing.
            float s = b.Transform.LocalScale.X / b.scalaIniziale.X;
            min = MathF.Min(min, s); max = MathF.Max(max, s);
        }
        Assert.True(b.Transform.Position.Y > y0 + 1f, $"rose only from {y0} to {b.Transform.Position.Y}");
        // Each range checks two things: the outer bound allows a tenth plus 0.001 for rounding,
        // and the inner one demands that the swing really came near its end within the 240 frames.
        Assert.InRange(min, 0.899f, 0.93f);
        Assert.InRange(max, 1.07f, 1.101f);
    }

    [Fact]
    public void ABubbleThatFloatsOutAtTheTopComesBackBelowTheView()
    {
        using var t = Apri();
        var b = Sola(t, new Vector3(1, 5.5f, 0));
        t.S.Wait(3f);
        var p = b.Transform.Position;
        // The bubble re-enters near y = -6 and keeps rising for the rest of the wait, hence the
        // room up to 0.
        Assert.InRange(p.Y, -6f, 0f);
        Assert.InRange(p.X, -2.9f, 2.9f);
    }

    [Fact]
    public void AFingerLandingOnABubblePopsItWithASoundA13msPulseAndADissolve()
    {
        using var t = Apri();
        var b = Sola(t, new Vector3(0.5f, 1f, 0));
        t.S.Press(5, t.Vista(b.Transform.Position));

        var suono = Assert.Single(t.Suoni);
        Assert.StartsWith("bubble.", suono.Clip);
        Assert.InRange(suono.Pitch, 0.9f, 1.1f);
        Assert.Equal([13], t.Vibrazioni);
        // The collider goes off at once while the picture is still dissolving; the other tests use
        // it as the sign of a popped bubble.
        Assert.False(b.col!.Enabled);
        Assert.True(b.schizzi!.ParticleCount > 0, "no droplets thrown");

        t.S.Frames(6);
        Assert.InRange(b.Treshold, 0.2f, 0.999f);
        // The bubble hands the value to its renderer on its next frame step.
        float ora = b.Treshold;
        t.Host.Step();
        Assert.Equal(ora, Soglia(b), 5);
    }

    [Fact]
    public void AfterTheDissolveTheBubbleIsWholeAgainBelowTheViewWithinTheSpawnBand()
    {
        using var t = Apri();
        var b = Sola(t, new Vector3(-1f, 0f, 0));
        t.S.Press(5, t.Vista(b.Transform.Position)).Release(5);
        // The enabled collider marks the end of the dissolve. Checking right then explains the
        // narrow height range: the bubble has had no time to rise more than 0.05 from -6.
        t.S.WaitUntil(() => b.col!.Enabled, 2f, "bubble back");
        var p = b.Transform.Position;
        Assert.InRange(p.Y, -6f, -5.95f);
        Assert.InRange(p.X, -2.5f, 2.5f);
        Assert.Equal(0f, b.Treshold);
        t.Host.Step();
        Assert.Equal(0f, Soglia(b));
    }

    [Fact]
    public void ADissolvingBubbleCannotBePoppedAgain()
    {
        using var t = Apri();
        var b = Sola(t, new Vector3(0, 2f, 0));
        t.S.Press(5, t.Vista(b.Transform.Position)).Release(5);
        t.S.Frames(3);
        // A second finger tries both ways of popping, landing and moving, while the collider is
        // off. The single sound and pulse expected below belong to the first finger.
        t.S.Press(6, t.Vista(b.Transform.Position)).MoveTo(6, t.Vista(b.Transform.Position + new Vector3(0.1f, 0, 0))).Release(6);
        Assert.Single(t.Suoni);
        Assert.Equal([13], t.Vibrazioni);
    }

    [Fact]
    public void ARestingFingerDoesNotPopABubbleThatDriftsUnderItButAMovingOneDoes()
    {
        using var t = Apri();
        var b = Sola(t, new Vector3(0, -2f, 0));
        var dito = new Vector3(0, 1f, 0);
        t.S.Press(5, t.Vista(dito));
        // The bubble floats up under the still finger.
        for (int i = 10; i >= 0; i--)
        {
            // The offset shrinks from 0.5 to 0 in steps of 0.05, so the bubble slides under the
            // finger from the side. Setting the position each frame also overrides its own rise.
            b.Transform.Position = dito + new Vector3(0.05f * i, 0, 0);
            t.Host.Step();
        }
        t.Host.Step(2);
        Assert.True(b.col!.Enabled);
        Assert.Empty(t.Suoni);

        t.S.MoveTo(5, t.Vista(dito + new Vector3(0.08f, 0.05f, 0)));
        Assert.False(b.col.Enabled);
        Assert.Single(t.Suoni);
        Assert.Equal([13], t.Vibrazioni);
    }

    [Fact]
    public void ASwipeThroughSeveralBubblesPopsEachOfThem()
    {
        using var t = Apri();
        var tutte = Tutte(t);
        // The first three bubbles stand at x = -1.8, 0 and 1.8 on the swipe's line; the rest are
        // parked.
        for (int i = 0; i < tutte.Length; i++)
            tutte[i].Transform.Position = i < 3 ? new Vector3(-1.8f + 1.8f * i, 0, 0) : new Vector3(0, -40 - i * 3, 0);
        t.Host.Step(2);
        // The swipe starts and ends 0.9 beyond the outer bubbles and covers 5.4 units in 0.1 s, so
        // pops depend on the path between frames and not just on where the finger is sampled.
        t.S.Press(0, t.Vista(new Vector3(-2.7f, 0, 0))).DragTo(0, t.Vista(new Vector3(2.7f, 0, 0)), 0.1f).Release(0);
        Assert.All(tutte.Take(3), b => Assert.False(b.col!.Enabled));
        Assert.Equal(3, t.Suoni.Count);
        Assert.Equal([13, 13, 13], t.Vibrazioni);
    }
}
