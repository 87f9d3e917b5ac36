/*
 * Tests the connection probe of NetworkManager against small local servers, so no outside host is
 * needed. Banco ties together a server, a headless engine, an owner component and the manager, and
 * counts the success and failure callbacks. Frames advance only when the test steps them while the
 * server answers in real time, so the helpers in Rete step and sleep by turns until a condition
 * holds or a time has passed. The remaining tests fix which addresses may be probed at all.
 */
using System.Diagnostics;
using Calmora.Platform;

namespace Calmora.Tests.Services;

/// <summary>Owns the timed work of a probe or a panel in tests.</summary>
public sealed class ProprietarioProva : Component;

internal static class Rete
{
    /// <summary>Steps frames, letting real time pass for the network, until the condition holds.</summary>
    public static bool Attendi(HeadlessHost host, Func<bool> condizione, double secondi = 10)
    {
        // Real time is measured, not game time, because the answer comes over a socket. A frame is
        // stepped before each check, so at least one runs when the time allowed is positive.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < secondi)
        {
            host.Step();
            if (condizione()) return true;
            // Gives the server's threads a chance to run; without it the loop would spin through
            // frames at full speed.
            Thread.Sleep(2);
        }
        // One last look, for a condition that came true during the final sleep.
        return condizione();
    }

    /// <summary>Steps frames for a while of real time (to show that nothing more happens).</summary>
    public static void Lascia(HeadlessHost host, double secondi)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < secondi) { host.Step(); Thread.Sleep(2); }
    }
}

public class ConnectivityProbeTests
{
    /// <summary>
    /// One test's full set-up. The order in the constructor matters: the address is stored first,
    /// and the owner has lived through a frame before the manager is given it.
    /// </summary>
    private sealed class Banco : IDisposable
    {
        public readonly ServerLocale Server = new();
        public readonly HeadlessHost Host = new();
        public readonly ProprietarioProva Padre;
        /// <summary>
        /// Hides the static class Rete inside Banco only; the tests outside it still reach Attendi
        /// and Lascia by that name.
        /// </summary>
        public readonly NetworkManager Rete;
        /// <summary>
        /// Their sum tells whether the probe has ended, and the pair whether it ended once and in
        /// the right way.
        /// </summary>
        public int Riusciti, Falliti;

        public Banco(bool configura = true)
        {
            if (configura) Host.Engine.Settings.SetString(IndirizziWeb.ChiaveHost, Server.Base + "/");
            Padre = Host.Engine.CreateObject("Padre").AddComponent<ProprietarioProva>();
            Host.Step();
            Rete = new NetworkManager(Padre);
        }

        public void Prova(int timeout = 20, string? url = null) =>
            Rete.CheckConnection(() => Riusciti++, () => Falliti++, timeout, url);

        public bool Loggato(string frammento) => Host.Engine.Log.Contains(frammento, LogLevel.Info);

        public void Dispose() { Host.Dispose(); Server.Dispose(); }
    }

    [Fact]
    public void ASuccessfulProbeReadsTheTestFileOnTheConfiguredHost()
    {
        using var b = new Banco();
        b.Server.Rispondi(IndirizziWeb.PercorsoTestConnessione, new(200, "ok"));
        b.Prova();
        // The mark is already up when the call returns, before any frame has run.
        Assert.True(b.Rete.IsCheckingConnection);
        Assert.True(Rete.Attendi(b.Host, () => b.Riusciti + b.Falliti > 0));
        Assert.Equal((1, 0), (b.Riusciti, b.Falliti));
        Assert.True(b.Rete.connesso);
        Assert.False(b.Rete.IsCheckingConnection);
        Assert.True(b.Loggato("♣ Connessione a Pelvaro ok"));
        var r = Assert.Single(b.Server.Ricevute);
        // Checks the joined address as the server saw it: the host is stored with a trailing
        // slash, yet the path must have a single one at its start.
        Assert.Equal(("GET", "/Games/ConnectionTest.txt"), (r.Method, r.Path));
    }

    public enum Guasto { ErroreHttp, ConnessioneRifiutata, ConnessioneChiusa, TimeOut }

    [Theory]
    [InlineData(Guasto.ErroreHttp, "500")]
    [InlineData(Guasto.ConnessioneRifiutata, "")]
    [InlineData(Guasto.ConnessioneChiusa, "")]
    [InlineData(Guasto.TimeOut, "timeout")]
    public void FailuresAreLoggedInRedAndReported(Guasto guasto, string nelTesto)
    {
        using var b = new Banco();
        using var muto = new ServerMuto();
        string? url = null;
        int timeout = 20;
        switch (guasto)
        {
            case Guasto.ErroreHttp: b.Server.Rispondi(IndirizziWeb.PercorsoTestConnessione, new(500, "no")); break;
            case Guasto.ConnessioneRifiutata: url = $"http://127.0.0.1:{ServerLocale.PortaChiusa()}/x.txt"; break;
            case Guasto.ConnessioneChiusa: url = $"http://127.0.0.1:{muto.Port}/x.txt"; break;
            case Guasto.TimeOut:
                // The answer is held back for 4 seconds against a timeout of 1, so the timeout
                // comes first, well within the 8 seconds the test waits.
                b.Server.Rispondi(IndirizziWeb.PercorsoTestConnessione, new(200, "late", TimeSpan.FromSeconds(4)));
                timeout = 1;
                break;
        }
        // Set beforehand so that finding it false later proves that the failure cleared it.
        b.Rete.connesso = true;
        b.Prova(timeout, url);
        Assert.True(Rete.Attendi(b.Host, () => b.Riusciti + b.Falliti > 0, 8));
        Assert.Equal((0, 1), (b.Riusciti, b.Falliti));
        Assert.False(b.Rete.connesso);
        Assert.False(b.Rete.IsCheckingConnection);
        // Single also fails on a second matching line, so a failure must be logged once.
        var riga = b.Host.Engine.Log.Entries.Single(e => e.Text.StartsWith("<color='red'>♣ Connessione a Pelvaro assente:"));
        Assert.Equal(LogLevel.Info, riga.Level);
        Assert.EndsWith("</color>", riga.Text);
        // Each string contains the empty one, so for the two broken connections the wording is
        // left open and only the prefix, colour and level count.
        Assert.Contains(nelTesto, riga.Text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void TwoCallsInARowStartOneProbe()
    {
        using var b = new Banco();
        // The delay keeps the first probe running while the second call is made.
        b.Server.Rispondi(IndirizziWeb.PercorsoTestConnessione, new(200, "ok", TimeSpan.FromMilliseconds(200)));
        b.Prova();
        b.Prova();
        Assert.True(Rete.Attendi(b.Host, () => b.Riusciti > 0));
        // Waits a little longer, so that a second request or callback would have time to show up.
        Rete.Lascia(b.Host, 0.3);
        Assert.Single(b.Server.Ricevute);
        Assert.Equal(1, b.Riusciti);
        // Once finished, a new call probes again.
        b.Prova();
        Assert.True(Rete.Attendi(b.Host, () => b.Riusciti == 2));
        Assert.Equal(2, b.Server.Ricevute.Count);
    }

    [Fact]
    public void DisablingTheOwnerMidProbeClearsTheRunningMark()
    {
        using var b = new Banco();
        b.Server.Rispondi(IndirizziWeb.PercorsoTestConnessione, new(200, "ok", TimeSpan.FromMilliseconds(600)));
        b.Prova();
        Assert.True(b.Rete.IsCheckingConnection);
        // Switching the owner off has to lower the mark at once, as no frame is stepped before the
        // check; a mark left up would block later probes.
        b.Padre.Enabled = false;
        Assert.False(b.Rete.IsCheckingConnection);
        // 0.9 seconds goes past the 600 ms delay, so the answer has had time to arrive and be
        // ignored.
        Rete.Lascia(b.Host, 0.9);
        // The stopped probe reports nothing, even though its answer came.
        Assert.Equal((0, 0), (b.Riusciti, b.Falliti));
        b.Padre.Enabled = true;
        b.Prova();
        Assert.True(b.Rete.IsCheckingConnection);
        Assert.True(Rete.Attendi(b.Host, () => b.Riusciti == 1));
        // Two requests for one success: the stopped probe had reached the server too.
        Assert.Equal(2, b.Server.Ricevute.Count);
    }

    [Fact]
    public void WithNoHostConfiguredTheProbeFailsAtOnceAndSendsNothing()
    {
        using var b = new Banco(configura: false);
        b.Prova();
        // No frame has run since the call, so the failure callback must come from within
        // CheckConnection itself.
        Assert.Equal((0, 1), (b.Riusciti, b.Falliti));
        Assert.False(b.Rete.IsCheckingConnection);
        Assert.True(b.Loggato("♣ Connessione a Pelvaro assente:nessun indirizzo configurato"));
        Assert.Empty(b.Server.Ricevute);
    }

    [Theory]
    [InlineData("http://example.org/Games/ConnectionTest.txt", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("http://user:pw@127.0.0.1/x", false)]
    [InlineData("not a url", false)]
    [InlineData("https://example.org/Games/ConnectionTest.txt", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("http://localhost/x", true)]
    [InlineData("http://[::1]/x", true)]
    [InlineData("http://127.8.9.10/x", true)]
    public void OnlyHttpsLeavesTheMachine(string url, bool ammesso)
    {
        // HTTPS may go anywhere, plain HTTP only to this machine: localhost, ::1 or an address
        // starting with 127. Another scheme, or a user name in the address, is refused even for
        // the local machine.
        Assert.Equal(ammesso, IndirizziWeb.Consentito(url, out var motivo));
        // The reason is empty exactly when the address is allowed, so callers may test either.
        Assert.Equal(ammesso, motivo.Length == 0);
    }

    [Fact]
    public void APlainHttpProbeOfARemoteHostIsRefusedWithoutARequest()
    {
        using var b = new Banco();
        b.Prova(url: "http://example.org/Games/ConnectionTest.txt");
        // The refusal is reported before any frame runs, as with a missing host.
        Assert.Equal((0, 1), (b.Riusciti, b.Falliti));
        Assert.True(b.Loggato("HTTP in chiaro solo verso questo computer"));
    }
}
