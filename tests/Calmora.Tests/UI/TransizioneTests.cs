/*
 * Exercises Transizione, which animates scale, opacity, movement and material properties when an
 * object appears or disappears. Pannello builds a headless engine holding one configured panel and
 * returns a list that its four events append to, so a test can check which events fired and in
 * what order. Tests then call Appari or Scompari and move the simulated clock with Step or
 * Advance, with no real waiting. Each test owns its host and disposes it through a using
 * declaration. The second class repeats the fade on a mesh, where opacity goes through a material
 * property.
 */
using System.Numerics;
using Calmora.Platform;
using Calmora.Tests.Shell;

namespace Calmora.Tests.UI;

public class TransizioneTests
{
    /// <summary>
    /// Builds the panel at position (1, 2, 0) with alpha 0.8, values that differ from the defaults,
    /// so a return to rest can be told from a reset to zero or one. The host is handed to the
    /// caller, who must dispose it.
    /// </summary>
    private static (HeadlessHost, Transizione, GruppoFinto, List<string>) Pannello(Action<Transizione> init, bool attivo = true)
    {
        var host = new HeadlessHost();
        var visti = new List<string>();
        var go = host.Engine.CreateObject("Pannello");
        go.Transform.Position = new Vector3(1, 2, 0);
        var g = go.AddComponent<GruppoFinto>(x => x.Alpha = 0.8f);
        var t = go.AddComponent<Transizione>(t =>
        {
            // The test's settings go in inside the AddComponent callback, ahead of the first Step,
            // so flags such as onEnable and onStart are set when that frame runs.
            init(t);
            t.eventoApparsa.evento.Bind(() => visti.Add("appare"));
            t.callbackApparsa.evento.Bind(() => visti.Add("apparso"));
            t.eventoScomparsa.evento.Bind(() => visti.Add("scompare"));
            t.callbackScomparsa.evento.Bind(() => visti.Add("scomparso"));
        });
        // Deactivation comes before the first Step, so a panel made with attivo false goes through
        // that frame hidden.
        if (!attivo) go.SetActive(false);
        host.Step();
        return (host, t, g, visti);
    }

    /// <summary>
    /// Switches a channel on with its timing; its target value (scala, opacita, vettoreMovimento)
    /// keeps its default unless the test sets it.
    /// </summary>
    private static void Canale(Transizione.Animazione a, float delay, float durata)
    {
        a.attivo = true;
        a.parametri.delay = delay;
        a.parametri.durata = durata;
    }

    [Fact]
    public void TotalTimesAreTheLongestActiveChannel()
    {
        var (host, t, _, _) = Pannello(t =>
        {
            Canale(t.scalaUscita, 0.01f, 0.2f);
            Canale(t.opacitaUscita, 0.1f, 0.5f);
        });
        using var _ = host;
        // Each channel counts as delay plus duration and the largest wins: scale gives 0.01 + 0.2
        // = 0.21, opacity 0.1 + 0.5 = 0.6. No entry channel is active, so the appear time is 0.
        Assert.Equal(0.6f, t.TempoScomparsa(), 5);
        Assert.Equal(0f, t.TempoApparsa());
    }

    [Fact]
    public void WithNoChannelTheAppearCompletesAtTheNextTweenUpdate()
    {
        var (host, t, _, visti) = Pannello(_ => { });
        using var _ = host;
        t.Appari();
        // Even with nothing to animate, the start event fires inside the call while the completion
        // needs one more Step, so callers can't expect isAppearing to be false straight after
        // Appari.
        Assert.Equal(["appare"], visti);
        Assert.True(t.isAppearing);
        host.Step();
        Assert.Equal(["appare", "apparso"], visti);
        Assert.False(t.isAppearing);
    }

    [Fact]
    public void DisappearWithHideFiresTheCompletionThenHides_WithoutHideItStaysAtTheOffValues()
    {
        var (host, t, g, visti) = Pannello(t => { Canale(t.scalaUscita, 0.01f, 0.2f); Canale(t.opacitaUscita, 0.01f, 0.2f); t.scalaUscita.scala = Vector3.Zero; });
        using var _ = host;
        bool attivoAlCallback = false;
        // Captures the active flag at the moment the completion fires; true here and false after
        // the advance proves that the callback comes first and the hide second.
        t.callbackScomparsa.AddRuntimeListener(() => attivoAlCallback = t.GameObject.ActiveSelf);
        t.Scompari(true);
        host.Advance(0.3f);
        Assert.Equal(["scompare", "scomparso"], visti);
        Assert.True(attivoAlCallback);
        Assert.False(t.GameObject.ActiveSelf);

        // No opacita is set for this exit, so the final alpha of 0 comes from the channel's
        // default off value.
        var (host2, t2, g2, _) = Pannello(t => { Canale(t.scalaUscita, 0.01f, 0.2f); t.scalaUscita.scala = new Vector3(0.5f); Canale(t.opacitaUscita, 0, 0.2f); });
        using var __ = host2;
        t2.Scompari(false);
        host2.Advance(0.3f);
        Assert.True(t2.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0.5f), t2.Transform.LocalScale);
        Assert.Equal(0f, g2.Alpha);
    }

    [Fact]
    public void DisappearingAHiddenObjectDoesNothing()
    {
        // Despite an active exit channel, a hidden panel raises neither the start event nor the
        // completion.
        var (host, t, _, visti) = Pannello(t => Canale(t.scalaUscita, 0, 0.2f), attivo: false);
        using var _ = host;
        t.Scompari();
        host.Advance(0.5f);
        Assert.Empty(visti);
        Assert.False(t.isDisappearing);
    }

    [Fact]
    public void AppearDuringADisappearCancelsTheHideAndAnimatesBackFromWhereItIs()
    {
        var (host, t, g, visti) = Pannello(t =>
        {
            Canale(t.opacitaEntrata, 0, 0.2f); t.opacitaEntrata.opacita = 0;
            Canale(t.opacitaUscita, 0, 0.4f); t.opacitaUscita.opacita = 0;
        });
        using var _ = host;
        Assert.Equal(0.8f, t.OpacitaIniziale);
        t.Scompari();
        // Half of the 0.4 s exit has run, so alpha lies between 0.8 and 0; the wide range keeps
        // the check independent of the easing curve.
        host.Advance(0.2f);
        Assert.InRange(g.Alpha, 0.1f, 0.7f);
        t.Appari();
        Assert.Equal(0f, g.Alpha); // the appear starts from its own off value
        // Waits well beyond the 0.2 s left of the interrupted exit, so a completion or hide that
        // had survived the cancel would show up in the asserts below.
        host.Advance(0.6f);
        Assert.True(t.GameObject.ActiveSelf);
        Assert.Equal(0.8f, g.Alpha, 3);
        Assert.DoesNotContain("scomparso", visti);
        Assert.Equal("apparso", visti[^1]);
    }

    [Fact]
    public void ARepeatedAppearWhileAppearingDoesNothing()
    {
        var (host, t, _, visti) = Pannello(t => Canale(t.scalaEntrata, 0, 0.3f));
        using var _ = host;
        t.Appari();
        // Only 0.1 s of 0.3 s has passed, so the first appear is still running and the second call
        // must not add another start event.
        host.Advance(0.1f);
        t.Appari();
        Assert.Equal(["appare"], visti);
    }

    [Fact]
    public void AnAppearOfAHiddenObjectShowsItAndMovesInFromTheOffset()
    {
        var (host, t, _, _) = Pannello(t =>
        {
            Canale(t.movimentoEntrata, 0.01f, 0.2f);
            // The offset is added to the rest position: (1, 2, 0) + (0, -3, 0) gives the start (1,
            // -1, 0), from which the panel moves back to rest.
            t.movimentoEntrata.vettoreMovimento = new Vector3(0, -3, 0);
        }, attivo: false);
        using var _ = host;
        t.Appari();
        Assert.True(t.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(1, -1, 0), t.Transform.Position); // shows the start value during the delay
        host.Advance(0.3f);
        Assert.Equal(new Vector3(1, 2, 0), t.Transform.Position);
    }

    [Fact]
    public void ANonStaticObjectMovedByAToyTakesItsNewPlaceAsRest()
    {
        var (host, t, _, _) = Pannello(t => { t.statico = false; Canale(t.scalaEntrata, 0, 0.1f); t.scalaEntrata.scala = Vector3.Zero; });
        using var _ = host;
        // Moved after the first Step, when the panel still stood at (1, 2, 0). With statico false,
        // the appear must take the current place as PosizioneIniziale instead of pulling the panel
        // back.
        t.Transform.Position = new Vector3(5, 5, 0);
        t.Appari();
        host.Advance(0.2f);
        Assert.Equal(new Vector3(5, 5, 0), t.Transform.Position);
        Assert.Equal(new Vector3(5, 5, 0), t.PosizioneIniziale);
    }

    [Fact]
    public void AnAppearWithOnlyTheExitScaleRestoresTheRestScaleAtOnce()
    {
        var (host, t, _, _) = Pannello(t => { Canale(t.scalaUscita, 0, 0.1f); t.scalaUscita.scala = Vector3.Zero; });
        using var _ = host;
        t.Scompari(false);
        host.Advance(0.2f);
        Assert.Equal(Vector3.Zero, t.Transform.LocalScale);
        // There is no entry scale channel to bring the scale back from zero, so Appari itself must
        // restore it; the assert runs without a Step to show that it happens inside the call.
        t.Appari();
        Assert.Equal(Vector3.One, t.Transform.LocalScale);
    }

    [Fact]
    public void WhilePausedTheTweensRunButTheCompletionWaitsForGameTime()
    {
        var (host, t, _, visti) = Pannello(t => { Canale(t.scalaEntrata, 0, 0.2f); t.scalaEntrata.scala = Vector3.Zero; });
        using var _ = host;
        // A zero time scale stops game time only. The scale tween still reaches one, but the
        // completion is held until the scale is 1 again and game time has covered the 0.2 s.
        host.Engine.Time.TimeScale = 0;
        t.Appari();
        host.Advance(0.4f);
        Assert.Equal(Vector3.One, t.Transform.LocalScale);
        Assert.DoesNotContain("apparso", visti);
        host.Engine.Time.TimeScale = 1;
        host.Advance(0.3f);
        Assert.Contains("apparso", visti);
    }

    [Fact]
    public void RemovingANeverAddedListenerStillLowersTheCount()
    {
        var e = new EventoWrapped();
        e.evento.Bind(() => { });
        e.AddRuntimeListener(() => { });
        e.RemoveRuntimeListener(() => { });
        e.RemoveRuntimeListener(() => { });
        // The runtime count goes down on each remove call whether or not the listener was found: 1
        // - 2 = -1. The total is persistent plus runtime, 1 + (-1) = 0.
        Assert.Equal((1, -1, 0), (e.GetPersistentEventCount(), e.GetRuntimeEventCount(), e.GetEventCount()));
    }

    [Fact]
    public void TheShortcutHidesAnObjectWithoutATransitionAtOnce()
    {
        using var host = new HeadlessHost();
        var go = host.Engine.CreateObject("semplice");
        // The object has no Transizione component, so the shortcuts toggle the active state
        // directly, from the object or from its transform, without a Step.
        go.Scompari();
        Assert.False(go.ActiveSelf);
        go.Transform.Appari();
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void OnEnableAndOnStartTogetherAppearOnce()
    {
        var (host, _, _, visti) = Pannello(t => { t.onEnable = true; t.onStart = true; Canale(t.scalaEntrata, 0, 0.3f); });
        using var _ = host;
        // Stops before the 0.3 s channel ends, so the list can hold only start events and a second
        // trigger would appear as a duplicate.
        host.Advance(0.1f);
        Assert.Equal(["appare"], visti);
    }

    [Fact]
    public void DisablingCancelsTheRunningTransition()
    {
        var (host, t, _, visti) = Pannello(t => Canale(t.scalaEntrata, 0, 0.3f));
        using var _ = host;
        t.Appari();
        // Deactivating has to clear the flag and kill the tweens at once; the later advance checks
        // that no pending completion fires on the hidden object.
        t.GameObject.SetActive(false);
        Assert.False(t.isAppearing);
        Assert.False(host.Engine.Animazioni.IsTweening(t.GameObject));
        host.Advance(0.5f);
        Assert.DoesNotContain("apparso", visti);
    }
}

public class TransizioneMaterialTests
{
    /// <summary>
    /// Covers a colour property, faded through its alpha, a float property, faded by its value, and
    /// a name the material lacks, which must log a warning and leave the colour alone.
    /// </summary>
    [Theory]
    [InlineData("_Color", true)]
    [InlineData("_Threshold", true)]
    [InlineData("_Nothing", false)]
    public void AMeshFadesThroughItsMaterialOrWarnsWhenThePropertyIsMissing(string proprieta, bool presente)
    {
        using var host = new HeadlessHost();
        var go = host.Engine.CreateObject("Mesh");
        var m = new Material(ShaderKind.Unlit, new Rgba(1, 0, 0, 1));
        m.SetFloat("_Threshold", 1f);
        // The asserts read m itself, so the fade has to write to this same material instance.
        go.AddComponent<MeshRenderer>(r => r.Material = m);
        var t = go.AddComponent<Transizione>(t =>
        {
            t.opacitaUscita.attivo = true; t.opacitaUscita.opacita = 0; t.opacitaUscita.proprietaMaterial = proprieta;
            t.opacitaUscita.parametri.delay = 0; t.opacitaUscita.parametri.durata = 0.1f;
        });
        host.Step();
        t.Scompari(false);
        host.Advance(0.2f);
        if (!presente)
        {
            Assert.True(host.Engine.Log.Contains("♦ Transizione: Non trovo la proprietà _Nothing sul materiale", LogLevel.Warning));
            Assert.Equal(1f, m.Color.A);
            return;
        }
        Assert.Equal(0f, proprieta == "_Color" ? m.Color.A : m.GetFloat("_Threshold"), 3);
        Assert.Equal(0, host.Engine.Log.WarningCount);
    }
}
