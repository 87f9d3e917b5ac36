/*
 * Exercises the suggestion panel against a local HTTP server, from pressing send to the thanks,
 * the failure message or the reopened panel. Each test builds a Pannello, which holds the server,
 * a headless host and an open panel, then sets the server's answer, fills the field and calls
 * Invia or clicks the button. Answers arrive in real time, so tests wait with Rete.Attendi for a
 * condition or with Rete.Lascia for a span, while Host.Advance moves the animations on. Inviando,
 * the field, the status text, the button scale and the requests the server received are what the
 * tests check.
 */
using System.Net;
using Calmora.Platform;

namespace Calmora.Tests.Services;

public class SuggestionTests
{
    private sealed class Pannello : IDisposable
    {
        public readonly ServerLocale Server = new();
        public readonly HeadlessHost Host = new();
        public readonly Suggestion S;
        public Engine Engine => Host.Engine;
        public GameObject Container => S.container!;
        public UIInputField Campo => S.textField!;

        /// <summary>
        /// With configura false the host setting stays missing; with a null host it points at the
        /// local server. The setting is written before the panel is created and opened.
        /// </summary>
        public Pannello(bool configura = true, string? host = null)
        {
            if (configura) Engine.Settings.SetString(IndirizziWeb.ChiaveHost, host ?? Server.Base);
            var canvas = UIFactory.CreateCanvas(Engine);
            S = PannelliServizi.CreaSuggerimenti(canvas);
            Host.Step();
            Apri();
        }

        /// <summary>
        /// The step runs a frame with the container active before a test touches the panel.
        /// </summary>
        public void Apri() { Container.SetActive(true); Host.Step(); }

        /// <summary>
        /// Sets the answer for the suggestions path; a later call changes what the next request
        /// gets, which the retry test relies on. Without ritardo there is no delay.
        /// </summary>
        public void Rispondi(int status, TimeSpan ritardo = default) =>
            Server.Rispondi(IndirizziWeb.PercorsoSuggerimenti, new(status, status == 200 ? "grazie" : "errore", ritardo));

        public float ScalaBottone => Suggestion.ScalaDi(S.pulsanteInvia!);
        public string Stato => S.stato!.Text;

        /// <summary>
        /// The host goes first, so the panel is gone before the server it talks to.
        /// </summary>
        public void Dispose() { Host.Dispose(); Server.Dispose(); }
    }

    [Fact]
    public void ASentSuggestionIsPostedAsAFormThankedAndThePanelCloses()
    {
        using var p = new Pannello();
        p.Rispondi(200);
        // The accent, the spaces, the & and the = all need escaping in a form body. Unescaped, the
        // & would split the text into two fields, which is why the body must contain none.
        p.Campo.SetText("Più suoni di pioggia & vento = relax?");
        p.S.Invia();
        Assert.True(p.S.Inviando);
        Assert.False(p.Campo.Interactable);
        Assert.True(Rete.Attendi(p.Host, () => p.Campo.Text == Suggestion.Grazie));
        var r = Assert.Single(p.Server.Ricevute);
        Assert.Equal(("POST", "/Calmora/SuggerimentiCalmora.php"), (r.Method, r.Path));
        Assert.StartsWith("application/x-www-form-urlencoded", r.ContentType);
        Assert.StartsWith("Suggestion=", r.Body);
        Assert.DoesNotContain('&', r.Body);
        Assert.Equal("Più suoni di pioggia & vento = relax?", WebUtility.UrlDecode(r.Body["Suggestion=".Length..]));
        Assert.True(p.Container.ActiveSelf);
        // The thanks stays for a second of real time, then the panel closes.
        p.Host.Advance(0.9f);
        Assert.True(p.Container.ActiveSelf);
        // Then it closes (with its short leaving transition).
        p.Host.Advance(0.5f);
        Assert.False(p.Container.ActiveSelf);
        Assert.False(p.S.Inviando);
        Assert.Equal(0f, p.ScalaBottone, 3);
        Assert.True(p.S.UltimoEsito!.Ok);
    }

    [Fact]
    public void TheSendButtonShrinksAwayOverHalfASecondWhileSending()
    {
        using var p = new Pannello();
        // The two-second delay keeps the answer away while the shrinking is measured.
        p.Rispondi(200, TimeSpan.FromSeconds(2));
        p.Campo.SetText("ciao");
        p.S.Invia();
        p.Host.Advance(0.25f);
        float meta = p.ScalaBottone;
        // Ease-in sine: still more than half its size halfway through.
        Assert.InRange(meta, 0.6f, 0.8f);
        p.Host.Advance(0.3f);
        Assert.Equal(0f, p.ScalaBottone, 3);
        Assert.Equal(Suggestion.MessaggioInvio, p.Stato);
    }

    public enum Guasto { ErroreHttp, Rete, TimeOut }

    /// <summary>
    /// One row per way of failing: an error status, a host that is not the answering server, and an
    /// answer that takes 4 s against a limit of 0.4 s. All three must leave the panel in the same
    /// state.
    /// </summary>
    [Theory]
    [InlineData(Guasto.ErroreHttp, "500")]
    [InlineData(Guasto.Rete, "")]
    [InlineData(Guasto.TimeOut, "timeout")]
    public void AFailedSuggestionKeepsItsTextSaysSoAndCanBeSentAgain(Guasto guasto, string nelLog)
    {
        using var muto = new ServerMuto();
        using var p = new Pannello(host: guasto == Guasto.Rete ? $"http://127.0.0.1:{muto.Port}" : null);
        switch (guasto)
        {
            case Guasto.ErroreHttp: p.Rispondi(500); break;
            case Guasto.TimeOut: p.Rispondi(200, TimeSpan.FromSeconds(4)); p.S.tempoTimeOut = 0.4f; break;
        }
        p.Campo.SetText("Un'idea gentile");
        p.S.Invia();
        Assert.True(Rete.Attendi(p.Host, () => !p.S.Inviando, 8));
        Assert.False(p.S.UltimoEsito!.Ok);
        // Not reported as sent, nothing lost, the panel stays open and says what happened.
        Assert.Equal("Un'idea gentile", p.Campo.Text);
        Assert.NotEqual(Suggestion.Grazie, p.Campo.Text);
        Assert.True(p.Container.ActiveSelf);
        Assert.True(p.Campo.Interactable);
        Assert.Equal(Suggestion.MessaggioFallito, p.Stato);
        // Single also checks that one failure logs one such line.
        var avviso = p.Engine.Log.Entries.Single(e => e.Text.StartsWith("Suggestion: invio non riuscito: "));
        Assert.Equal(LogLevel.Warning, avviso.Level);
        Assert.Contains(nelLog, avviso.Text, StringComparison.OrdinalIgnoreCase);
        p.Host.Advance(0.5f);
        Assert.Equal(1f, p.ScalaBottone, 2);
        // Together with the 0.5 s above this goes well past the second after which a successful
        // send closes the panel, so a wrong close would show here.
        p.Host.Advance(1.5f);
        Assert.True(p.Container.ActiveSelf);

        // This row's host setting still points at the mute server, so p.Server could not receive a
        // retry.
        if (guasto == Guasto.Rete) return;
        // Once the host answers, the same text goes out.
        p.Rispondi(200);
        // The short limit of the time-out row must be lifted before the retry.
        p.S.tempoTimeOut = 15f;
        p.S.Invia();
        Assert.True(Rete.Attendi(p.Host, () => p.Campo.Text == Suggestion.Grazie));
        // The last request is read because the failed attempt may be in the list too.
        Assert.Equal("Suggestion=Un'idea gentile", WebUtility.UrlDecode(p.Server.Ricevute[^1].Body));
    }

    /// <summary>
    /// The shortest text that goes out has two characters: "x" is held back, "ok" is posted.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("x", false)]
    [InlineData("ok", true)]
    public void EmptyAndOneCharacterTextsAreNotSent(string testo, bool inviato)
    {
        using var p = new Pannello();
        p.Rispondi(200);
        p.Campo.SetText(testo);
        p.S.Invia();
        Assert.Equal(inviato, p.S.Inviando);
        if (inviato)
        {
            Assert.True(Rete.Attendi(p.Host, () => p.Server.Ricevute.Count == 1));
            return;
        }
        // Gives an unwanted request time to reach the server before the list is checked.
        Rete.Lascia(p.Host, 0.3);
        Assert.Empty(p.Server.Ricevute);
        Assert.Equal(testo, p.Campo.Text);
        Assert.Equal(1f, p.ScalaBottone);
        Assert.Equal("", p.Stato);
        Assert.Equal(0, p.Engine.Log.WarningCount);
    }

    /// <summary>
    /// Covers a second press in the same frame, one a frame later and one during the thanks.
    /// </summary>
    [Fact]
    public void ADoublePressSendsOnce()
    {
        using var p = new Pannello();
        p.Rispondi(200, TimeSpan.FromMilliseconds(300));
        p.Campo.SetText("una volta sola");
        p.S.Invia();
        p.S.Invia();
        p.Host.Step();
        p.S.Invia();
        Assert.True(Rete.Attendi(p.Host, () => p.Campo.Text == Suggestion.Grazie));
        // The field now holds the thanks text, which is long enough to be sent, so only the
        // panel's state stops it from being posted.
        p.S.Invia(); // pressed again during the thanks
        Rete.Lascia(p.Host, 0.4);
        Assert.Single(p.Server.Ricevute);
    }

    [Fact]
    public void ClickingTheSendButtonTwiceSendsOnce()
    {
        using var p = new Pannello();
        p.Rispondi(200, TimeSpan.FromMilliseconds(300));
        p.Campo.SetText("dal bottone");
        // The clickable part is the first child of pulsanteInvia. Its centre is taken before the
        // first click, because sending shrinks the button.
        var bottone = p.S.pulsanteInvia!.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!;
        var centro = bottone.ScreenRect.Center;
        var ui = p.Engine.UI;
        // Two full presses with no frame between them, fed through the UI rather than by calling
        // Invia.
        for (int i = 0; i < 2; i++)
        {
            ui.FeedPointer(0, centro, true);
            ui.FeedPointer(0, centro, false);
        }
        Assert.True(p.S.Inviando);
        Assert.True(Rete.Attendi(p.Host, () => p.Campo.Text == Suggestion.Grazie));
        Rete.Lascia(p.Host, 0.4);
        Assert.Single(p.Server.Ricevute);
    }

    /// <summary>
    /// A missing address and plain HTTP to another machine are both turned down inside Invia
    /// itself, so Inviando is already false on return and no waiting is needed.
    /// </summary>
    [Theory]
    [InlineData(null, "nessun indirizzo configurato")]
    [InlineData("http://example.org", "HTTP in chiaro solo verso questo computer")]
    public void WithoutAUsableEndpointThePanelSaysItCannotSendAndKeepsTheText(string? host, string motivo)
    {
        using var p = new Pannello(configura: host is not null, host: host);
        p.Campo.SetText("resta qui");
        p.S.Invia();
        Assert.False(p.S.Inviando);
        Assert.Equal("resta qui", p.Campo.Text);
        Assert.Equal(Suggestion.MessaggioNonDisponibile, p.Stato);
        Assert.True(p.Engine.Log.Contains(motivo, LogLevel.Warning));
        Assert.Equal(1f, p.ScalaBottone);
        Assert.True(p.Container.ActiveSelf);
        Assert.Empty(p.Server.Ricevute);
    }

    [Fact]
    public void ReopeningAfterASendShowsAnEmptyFieldAndAFullSizeButton()
    {
        using var p = new Pannello();
        p.Rispondi(200);
        p.Campo.SetText("prima");
        p.S.Invia();
        // Waits for the panel to close by itself, which leaves the button at scale 0; reopening
        // has to undo that.
        Assert.True(Rete.Attendi(p.Host, () => !p.Container.ActiveSelf));
        Assert.Equal(0f, p.ScalaBottone, 3);
        p.Apri();
        Assert.Equal("", p.Campo.Text);
        Assert.Equal(1f, p.ScalaBottone);
        Assert.Equal("", p.Stato);
        Assert.True(p.Campo.Interactable);
        Assert.False(p.S.Inviando);
    }

    [Fact]
    public void ClosingThePanelMidSendDropsTheAnswerAndReopensClean()
    {
        using var p = new Pannello();
        p.Rispondi(200, TimeSpan.FromMilliseconds(400));
        p.Campo.SetText("chiudo subito");
        p.S.Invia();
        p.Container.SetActive(false);
        // The answer is due after 0.4 s, so it comes while the panel is closed and must not bring
        // back the thanks or the sending state.
        Rete.Lascia(p.Host, 0.6);
        p.Apri();
        Assert.False(p.S.Inviando);
        Assert.Equal("", p.Campo.Text);
        Assert.Equal(1f, p.ScalaBottone);
    }
}
