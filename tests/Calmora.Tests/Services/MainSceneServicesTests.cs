/*
 * Drives the real main scene from taps and typed text through to the HTTP request and the stored
 * settings. The nested Main fixture starts a loopback server and a headless host, prepares
 * settings, then loads the scene with its services attached. Tests act through Tocca and the
 * engine's text input, step the host, and read results from the panels, the server's recorded
 * requests or the log. Each test owns one Main and disposes it, which ends both the host and the
 * server.
 */
using System.Net;
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Services;

/// <summary>The services wired into the real main scene, as its builder does with <see cref="ServiziMain.Collega"/>.</summary>
public class MainSceneServicesTests
{
    internal sealed class Main : IDisposable
    {
        public readonly ServerLocale Server = new();
        public readonly HeadlessHost Host = new();
        public ScenaPrincipale.Riferimenti Rif = null!;
        public Suggestion S = null!;
        public Engine Engine => Host.Engine;
        public GameObject Pannello => Rif.controller!.suggestionObj!;

        /// <summary>
        /// Settings and app version are written before the scene loads, so the services find them
        /// when they start. With configura false no server address is stored, although the server
        /// is still running.
        /// </summary>
        public Main(string? versioneMemorizzata = null, string versione = "1.0.0", bool configura = true)
        {
            var e = Engine;
            if (configura) e.Settings.SetString(IndirizziWeb.ChiaveHost, Server.Base);
            if (versioneMemorizzata is not null) e.Settings.SetString(BulletinBoard.ChiaveVersione, versioneMemorizzata);
            e.Device.AppVersion = versione;
            // The builder runs during loading: it creates the scene first, because the service
            // wiring needs the canvas, panel and button that Riferimenti leads to.
            e.Scenes.Register("Main", eng =>
            {
                ScenaPrincipale.Costruisci(eng);
                var rif = eng.AllObjects.Select(go => go.GetComponent<ScenaPrincipale.Riferimenti>()).First(r => r is not null)!;
                ServiziMain.Collega(rif.GetComponent<Canvas>()!, rif.controller!.suggestionObj!, rif.inviaSuggerimento!);
            });
            e.Scenes.Load("Main");
            Host.Step(2);
            // Rif and S stay null until this point, so Pannello and Centro can be used only after
            // construction.
            Rif = e.FindObjectOfType<ScenaPrincipale.Riferimenti>()!;
            S = Pannello.GetComponent<Suggestion>()!;
        }

        public Vector2 Centro(Component c) => c.GameObject.GetComponentInChildren<RectTransform>()!.ScreenRect.Center;

        /// <summary>
        /// Press and release fall in separate frames, so the UI sees the pointer go down and then
        /// up. Two frames have passed on return.
        /// </summary>
        public void Tocca(Vector2 dove)
        {
            Engine.UI.FeedPointer(0, dove, true);
            Host.Step();
            Engine.UI.FeedPointer(0, dove, false);
            Host.Step();
        }

        /// <summary>
        /// Searches the scene anew on each read and throws if no object carries a board.
        /// </summary>
        public BulletinBoard Bacheca => Engine.AllObjects.Select(go => go.GetComponent<BulletinBoard>()).First(b => b is not null)!;

        public void Dispose() { Host.Dispose(); Server.Dispose(); }
    }

    [Fact]
    public void TheScenesSendButtonSendsWhatThePlayerTyped()
    {
        using var m = new Main();
        // The answer is registered before the tap, since an unregistered path would get a 404.
        m.Server.Rispondi(IndirizziWeb.PercorsoSuggerimenti, new(200, "ok"));
        Assert.NotNull(m.S);
        Assert.NotNull(m.S.stato);
        m.Pannello.Appari();
        m.Host.Advance(0.4f);
        var campo = m.S.textField!;
        // The field must have focus before text is fed to it.
        m.Tocca(campo.Rect!.ScreenRect.Center);
        Assert.True(campo.IsFocused);
        m.Engine.UI.FeedText("A rain stick, please");
        m.Host.Step();
        Assert.Equal("A rain stick, please", campo.Text);
        m.Tocca(m.Centro(m.Rif.inviaSuggerimento!));
        // The reply arrives from another thread, so the send is still pending here; Attendi then
        // gives it time to come in.
        Assert.True(m.S.Inviando);
        Assert.True(Rete.Attendi(m.Host, () => campo.Text == Suggestion.Grazie));
        // The body is form-encoded; decoding restores the spaces and the comma before comparing.
        Assert.Equal("Suggestion=A rain stick, please", WebUtility.UrlDecode(Assert.Single(m.Server.Ricevute).Body));
        Assert.True(m.Host.StepUntil(() => !m.Pannello.ActiveSelf, 2f));
        Assert.False(m.Engine.Log.Contains("non è ancora disponibile"));
    }

    [Fact]
    public void InTheSceneAFailedSendKeepsThePanelOpenWithTheText()
    {
        using var m = new Main(configura: false);
        m.Pannello.Appari();
        m.Host.Advance(0.4f);
        m.S.textField!.SetText("resta");
        m.Tocca(m.Centro(m.Rif.inviaSuggerimento!));
        m.Host.Advance(0.5f);
        Assert.True(m.Pannello.ActiveSelf);
        Assert.Equal("resta", m.S.textField.Text);
        Assert.Equal(Suggestion.MessaggioNonDisponibile, m.S.stato!.Text);
        // The server was reachable, so an empty list shows that no request was made without a
        // configured address.
        Assert.Empty(m.Server.Ricevute);
    }

    [Theory]
    [InlineData(null, false)]      // first installation
    [InlineData("1.0.0", false)]
    [InlineData("0.9.0", true)]    // after an update
    public void TheNewsBoardInTheSceneShowsAfterAnUpdate(string? memorizzata, bool mostrata)
    {
        using var m = new Main(memorizzata, "1.0.0");
        var b = m.Bacheca;
        Assert.Equal(mostrata, b.bulletin!.ActiveSelf);
        // The current version is stored in each case, including a first installation, so the next
        // start finds nothing new.
        Assert.Equal("1.0.0", m.Engine.Settings.GetString(BulletinBoard.ChiaveVersione));
        if (!mostrata) return;
        Assert.Equal("1.0.0", b.versione!.Text);
        // Its button closes it.
        m.Host.Advance(0.4f);
        // Single also checks that the board has exactly one button.
        var ok = b.bulletin.GetComponentsInChildren<UIButton>().Single();
        m.Tocca(ok.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.True(m.Host.StepUntil(() => !b.bulletin.ActiveSelf, 1f));
    }
}
