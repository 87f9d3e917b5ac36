/*
 * Provides loopback servers so network code can be tested over real sockets. ServerLocale accepts
 * requests in a background loop and serves each on its own task: it reads the body, records the
 * request, looks up the path's answer and replies after any delay. Tests register answers with
 * Rispondi before sending and read Ricevute afterwards. ServerMuto accepts and resets each
 * connection, to imitate a server that fails without answering. Disposing either one stops its
 * listener, which ends its loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Calmora.Tests.Services;

/// <summary>One request the loopback server received.</summary>
public sealed record RichiestaRicevuta(string Method, string Path, string? ContentType, string Body);

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port, for one test. Each path answers as told (status, body,
/// delay, or a dropped connection) and every request is recorded.
/// </summary>
public sealed class ServerLocale : IDisposable
{
    public sealed record Risposta(int Status = 200, string Body = "ok", TimeSpan Ritardo = default);

    private readonly HttpListener listener;
    /// <summary>
    /// Written by the test's thread while serving tasks read it, hence a concurrent collection.
    /// </summary>
    private readonly ConcurrentDictionary<string, Risposta> risposte = new();
    private readonly ConcurrentQueue<RichiestaRicevuta> ricevute = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task ciclo;

    public ServerLocale()
    {
        (listener, Port) = Avvia();
        ciclo = Task.Run(Ascolta);
    }

    public int Port { get; }
    public string Base => $"http://127.0.0.1:{Port}";
    /// <summary>
    /// Each read copies the queue, so a list already taken does not grow as requests arrive.
    /// </summary>
    public IReadOnlyList<RichiestaRicevuta> Ricevute => ricevute.ToArray();

    /// <summary>
    /// The key is the path alone, with its leading slash and without the query. A second call for
    /// the same path replaces the first.
    /// </summary>
    public void Rispondi(string path, Risposta risposta) => risposte[path] = risposta;

    /// <summary>A loopback port nobody listens on (connections are refused).</summary>
    public static int PortaChiusa()
    {
        // Port 0 lets the system choose. The number can be read only after Start, and Stop frees
        // it again.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private static (HttpListener, int) Avvia()
    {
        // Another process may take the port between the probe and Start, so each attempt asks for
        // a new one. Attempts 0 to 19 may fail; a failure at 20 reaches the caller.
        for (int tentativo = 0; ; tentativo++)
        {
            int port = PortaChiusa();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { l.Start(); return (l, port); }
            catch (HttpListenerException) when (tentativo < 20) { l.Close(); }
        }
    }

    private async Task Ascolta()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            // Not awaited, so a delayed answer does not hold up other requests.
            _ = Task.Run(() => Servi(ctx));
        }
    }

    private async Task Servi(HttpListenerContext ctx)
    {
        try
        {
            var req = ctx.Request;
            string body;
            using (var r = new StreamReader(req.InputStream, req.ContentEncoding ?? Encoding.UTF8)) body = await r.ReadToEndAsync().ConfigureAwait(false);
            var path = req.Url?.AbsolutePath ?? "/";
            // Recorded before the delay and the reply, so a test can see a request that is still
            // waiting for its answer.
            ricevute.Enqueue(new RichiestaRicevuta(req.HttpMethod, path, req.ContentType, body));
            var risposta = risposte.TryGetValue(path, out var x) ? x : new Risposta(404, "not found");
            if (risposta.Ritardo > TimeSpan.Zero)
            {
                // Disposal cuts the delay short; the reply is then attempted, and errors from the
                // closed listener are swallowed below.
                try { await Task.Delay(risposta.Ritardo, stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
            }
            var bytes = Encoding.UTF8.GetBytes(risposta.Body);
            ctx.Response.StatusCode = risposta.Status;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            // The length is in bytes, which exceeds the character count when the text has accented
            // letters.
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            ctx.Response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException) { }
    }

    public void Dispose()
    {
        // Cancelling comes first, so the loop reads the listener's failure as a stop and pending
        // delays end. The token source is disposed last because the loop still checks it.
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        try { ciclo.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Dispose();
    }
}

/// <summary>A loopback port that accepts connections and drops them at once, before any answer.</summary>
public sealed class ServerMuto : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Task ciclo;

    public ServerMuto()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        ciclo = Task.Run(async () =>
        {
            while (true)
            {
                try
                {
                    using var c = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
                    // With a zero linger time, the disposal at the end of this block aborts the
                    // connection.
                    c.LingerState = new LingerOption(true, 0); // reset, not a tidy close
                }
                catch (Exception) { return; }
            }
        });
    }

    public int Port { get; }

    public void Dispose()
    {
        // Stopping makes the pending accept throw, the only way out of the loop.
        listener.Stop();
        try { ciclo.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
