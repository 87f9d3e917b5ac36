/*
 * Tests the start-up cover's fade and the background scene loader on a headless host, with tiny
 * registered scenes instead of the real game. In FaderTests a cover built in the Avvio scene has
 * to bring in Main, outlive its own scene and fade a fake group, with alpha checked at absolute
 * engine times. In CaricatoreTests a component that survives scene loads asks TelvoFramework for a
 * scene, and the tests check callback order, activation, refusals and log messages.
 */
using Calmora.Platform;
using Calmora.Tests.Input;

namespace Calmora.Tests.Shell;

/// <summary>A group alpha that tests can read.</summary>
public sealed class GruppoFinto : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
}

public class FaderTests
{
    /// <summary>
    /// Builds a cover scene around the fake group and loads it. The caller receives the host and
    /// must dispose it.
    /// </summary>
    private static (HeadlessHost host, Fader fader, GruppoFinto gruppo) Avvio(float velocita, float alfa = 1f)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Main", e => e.CreateObject("MenuDiProva"));
        host.Engine.Scenes.Register("Avvio", e =>
        {
            var go = e.CreateObject("Fader");
            var g = go.AddComponent<GruppoFinto>(x => x.Alpha = alfa);
            go.AddComponent<Fader>(x => { x.velocita = velocita; x.faderGroup = g; x.fader = go.Transform; });
        });
        host.Engine.Scenes.Load("Avvio");
        // The Fader is looked up without stepping a frame, so this relies on Load having created
        // the scene's objects before it returns.
        var fader = host.Engine.FindObjectOfType<Fader>()!;
        return (host, fader, fader.GameObject.GetComponent<GruppoFinto>()!);
    }

    [Fact]
    public void TheCoverSurvivesLoadsMainAndFadesOutByOneSecond()
    {
        var (host, fader, gruppo) = Avvio(1f);
        using var _ = host;
        var go = fader.GameObject;
        Assert.True(host.StepUntil(() => host.Engine.Scenes.IsLoaded("Main"), 2f));
        // The cover was created in Avvio, which is no longer loaded by now, so being alive means
        // it was carried over into Main.
        Assert.True(go.IsAlive);
        Assert.NotNull(host.Engine.Find("MenuDiProva"));
        Assert.False(host.Engine.Scenes.IsLoaded("Avvio"));
        host.StepUntil(() => host.Engine.Time.Elapsed >= 0.55);
        Assert.InRange(gruppo.Alpha, 0.01f, 0.5f); // starts part-way: t counts from start-up
        host.StepUntil(() => host.Engine.Time.Elapsed >= 1.05);
        Assert.Equal(0f, gruppo.Alpha);
        host.Advance(0.05f);
        Assert.False(go.ActiveSelf);
        Assert.True(go.IsAlive);
    }

    [Fact]
    public void AtHalfSpeedTheCoverIsGoneAtTwoSeconds()
    {
        var (host, _, gruppo) = Avvio(0.5f);
        using var __ = host;
        host.StepUntil(() => host.Engine.Time.Elapsed >= 1.9);
        // With alpha falling by velocita per second from start-up, 1 - 0.5 × 1.9 = 0.05 is left
        // here, and zero is reached at 2 s.
        Assert.InRange(gruppo.Alpha, 0.01f, 0.1f);
        host.StepUntil(() => host.Engine.Time.Elapsed >= 2.05);
        Assert.Equal(0f, gruppo.Alpha);
    }

    [Fact]
    public void ACoverAlreadyTransparentHidesAtOnceWhenTheFadeStarts()
    {
        var (host, fader, _) = Avvio(1f, alfa: 0f);
        using var _ = host;
        host.StepUntil(() => host.Engine.Time.Elapsed >= 0.52);
        // At this speed an opaque cover would still have an alpha of about 0.48 at 0.52 s, so
        // being hidden already shows that the starting alpha was taken into account.
        Assert.False(fader.GameObject.ActiveSelf);
    }
}

public class CaricatoreTests
{
    /// <summary>
    /// An empty component whose only job is to be the caller that a background load is tied to.
    /// </summary>
    private sealed class Proprietario : Component;

    private static (HeadlessHost, Proprietario) Host()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Altra", e => e.CreateObject("InAltra"));
        var p = host.Engine.CreateObject("p").AddComponent<Proprietario>();
        // Loading another scene could otherwise destroy the caller while its own load is still
        // running.
        host.Engine.DontDestroyOnLoad(p.GameObject);
        return (host, p);
    }

    [Fact]
    public void UpdatesStartAtZeroAndReadyComesBeforeActivation()
    {
        var (host, p) = Host();
        using var _ = host;
        // Collects both callbacks in one list so that their relative order can be checked. The
        // ready entry also notes whether the scene was active at that moment.
        var visti = new List<string>();
        var loader = TelvoFramework.CaricaScenaAsync("Altra", p, attivaScenaAlCompletamento: true,
            callbackOnCaricata: () => visti.Add($"ready active={host.Engine.Scenes.IsLoaded("Altra")}"),
            callbackOnUpdate: v => visti.Add($"update {v:0.0}"))!;
        host.StepUntil(() => host.Engine.Scenes.IsLoaded("Altra"), 2);
        Assert.True(loader.ScenaCaricata);
        Assert.Equal("update 0.0", visti[0]);
        int ready = visti.FindIndex(v => v.StartsWith("ready"));
        Assert.Equal("ready active=False", visti[ready]);
        // The last update got the progress read in the frame before the load became ready.
        Assert.Equal("update 0.6", visti[ready - 1]);
    }

    [Fact]
    public void ActivatingTooEarlyLogsAndFails_TwiceWhenReadySucceedsTwice()
    {
        var (host, p) = Host();
        using var _ = host;
        var loader = TelvoFramework.CaricaScenaAsync("Altra", p)!;
        int ok = 0, ko = 0;
        // No frame has been stepped since the load began, so it cannot be ready: only the failure
        // callback runs, and it runs at once.
        loader.AttivaScena(() => ok++, () => ko++);
        Assert.Equal((0, 1), (ok, ko));
        Assert.True(host.Engine.Log.Contains("Scene Loader: scena non ancora caricata!", LogLevel.Info));
        host.StepUntil(() => loader.ScenaCaricata, 2);
        Assert.False(host.Engine.Scenes.IsLoaded("Altra"));
        // Both calls report success before a frame is stepped, while the scene itself becomes
        // loaded only in the steps that follow.
        loader.AttivaScena(() => ok++);
        loader.AttivaScena(() => ok++);
        Assert.Equal(2, ok);
        host.Step(2);
        Assert.True(host.Engine.Scenes.IsLoaded("Altra"));
    }

    [Fact]
    public void UnloadingASceneThatIsNotLoadedWarns()
    {
        using var host = new HeadlessHost();
        TelvoFramework.UnloadScena(host.Engine, "Mai");
        Assert.True(host.Engine.Log.Contains("SceneManager: non posso eliminare una scena non caricata!", LogLevel.Warning));
    }

    [Fact]
    public void ABackgroundLoadFromAnInactiveCallerIsRefused()
    {
        var (host, p) = Host();
        using var _ = host;
        // Disabling the component is enough to count as inactive. The refusal is a null loader
        // plus a warning, not an exception.
        p.Enabled = false;
        Assert.Null(TelvoFramework.CaricaScenaAsync("Altra", p));
        Assert.True(host.Engine.Log.Contains("Carica scena async: Vai in Play mode!", LogLevel.Warning));
    }
}
