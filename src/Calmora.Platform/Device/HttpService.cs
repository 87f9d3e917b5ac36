/*
 * Runs HTTP requests in the background and gives their results back through a queue. Get and
 * PostForm go through Send, which counts the request, checks the address and starts Run on the
 * thread pool; Run turns the response or a caught failure into an HttpResult. Deliver must be
 * called regularly, since it alone completes handles, lowers the pending count and invokes
 * callbacks. The queue and the interlocked counter are what the two sides share.
 */
using System.Collections.Concurrent;

namespace Calmora.Platform;

/// <summary>
/// Http means the server answered with a non-success status. Network means no usable answer,
/// including a malformed address, and carries status 0.
/// </summary>
public enum HttpErrorKind { None, Network, Http }

/// <summary>How a request ended. A time-out counts as a network error.</summary>
public sealed record HttpResult(HttpErrorKind ErrorKind, int Status, string Text, string Error)
{
    public bool Ok => ErrorKind == HttpErrorKind.None;
    public bool TimedOut { get; init; }
}

/// <summary>A request in flight; its completion arrives on the main thread at the start of a frame.</summary>
public sealed class HttpRequestHandle
{
    internal HttpRequestHandle(string url, Action<HttpResult>? done) { Url = url; Done = done; }
    public string Url { get; }
    internal Action<HttpResult>? Done { get; }
    public bool IsDone { get; internal set; }
    public HttpResult? Result { get; internal set; }
}

/// <summary>
/// GET and URL-encoded form POST with a time-out. The network work runs off the main thread; results are
/// queued and handed to the game in the next frame's input phase, so callbacks never race game code.
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly Engine engine;
    private readonly ConcurrentQueue<(HttpRequestHandle, HttpResult)> completed = new();
    private HttpMessageHandler? handler;
    private HttpClient? client;
    /// <summary>
    /// Raised in Send and lowered in Deliver, so a finished request still counts while its result
    /// waits in the queue.
    /// </summary>
    private int inFlight;

    internal HttpService(Engine engine) { this.engine = engine; }

    /// <summary>Requests sent and not yet delivered.</summary>
    public int Pending => Volatile.Read(ref inFlight);

    /// <summary>Replaces the transport (tests answer requests without a network). Call before the first request.</summary>
    public void UseHandler(HttpMessageHandler messageHandler)
    {
        // Dropping the client makes the next Send build one around the new handler. That client
        // does not dispose the handler, so its lifetime stays with the caller.
        client?.Dispose();
        client = null;
        handler = messageHandler;
    }

    public HttpRequestHandle Get(string url, float timeoutSeconds = 20f, Action<HttpResult>? done = null) =>
        Send(url, () => new HttpRequestMessage(HttpMethod.Get, url), timeoutSeconds, done);

    public HttpRequestHandle PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, float timeoutSeconds = 20f, Action<HttpResult>? done = null)
    {
        // Enumerated before Send counts the request, so an exception from the caller's sequence
        // leaves Pending unchanged.
        var list = fields.ToList();
        return Send(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) }, timeoutSeconds, done);
    }

    /// <summary>
    /// Each counted request needs one queued result, or Pending stays too high and the callback
    /// never runs. Early failures use the queue too, so the caller has its handle before the
    /// callback fires.
    /// </summary>
    private HttpRequestHandle Send(string url, Func<HttpRequestMessage> build, float timeoutSeconds, Action<HttpResult>? done)
    {
        var handle = new HttpRequestHandle(url, done);
        Interlocked.Increment(ref inFlight);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            completed.Enqueue((handle, new HttpResult(HttpErrorKind.Network, 0, "", $"indirizzo non valido: {url}")));
            return handle;
        }
        // Zero, negative, NaN and infinite time-outs fall back to 20 seconds.
        var timeout = TimeSpan.FromSeconds(float.IsFinite(timeoutSeconds) && timeoutSeconds > 0 ? timeoutSeconds : 20f);
        // One client serves all requests, so its own time-out is switched off and Run applies a
        // separate limit to each request.
        var http = client ??= handler is null ? new HttpClient { Timeout = Timeout.InfiniteTimeSpan } : new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        HttpRequestMessage request;
        try { request = build(); }
        catch (Exception ex) when (ex is InvalidOperationException or UriFormatException)
        {
            completed.Enqueue((handle, new HttpResult(HttpErrorKind.Network, 0, "", ex.Message)));
            return handle;
        }
        _ = Task.Run(async () => completed.Enqueue((handle, await Run(http, request, timeout).ConfigureAwait(false))));
        return handle;
    }

    private static async Task<HttpResult> Run(HttpClient http, HttpRequestMessage request, TimeSpan timeout)
    {
        // One token covers both sending and reading the body, so the limit applies to the whole
        // exchange.
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using (request)
            using (var response = await http.SendAsync(request, cts.Token).ConfigureAwait(false))
            {
                var body = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (response.IsSuccessStatusCode) return new HttpResult(HttpErrorKind.None, status, body, "");
                // The prefix is fixed text, not the negotiated version. TrimEnd removes the space
                // left when the reason phrase is empty.
                return new HttpResult(HttpErrorKind.Http, status, body, $"HTTP/1.1 {status} {response.ReasonPhrase}".TrimEnd());
            }
        }
        catch (OperationCanceledException)
        {
            return new HttpResult(HttpErrorKind.Network, 0, "", "Request timeout") { TimedOut = true };
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            return new HttpResult(HttpErrorKind.Network, 0, "", ex.Message);
        }
    }

    /// <summary>Hands finished requests to their callbacks; runs on the main thread.</summary>
    internal void Deliver()
    {
        // Also drains results queued during the loop: a callback that requests a malformed address
        // gets that failure in this same call.
        while (completed.TryDequeue(out var item))
        {
            var (handle, result) = item;
            // The count and handle are updated before the callback, which therefore sees its own
            // request as finished.
            Interlocked.Decrement(ref inFlight);
            handle.Result = result;
            handle.IsDone = true;
            if (handle.Done is null) continue;
            // An exception is reported per callback, so the remaining results are still delivered.
            try { handle.Done(result); }
            catch (Exception ex) { engine.ReportException(ex, $"HTTP {handle.Url}"); }
        }
    }

    public void Dispose() { client?.Dispose(); client = null; }
}
