/*
 * Tests what the engine asks of the device: opening links, vibration, sharing pictures, cache
 * files, the system language and HTTP requests. Links, rumble and requests end in recording or
 * fake objects, so a test can check what would have gone out, while pictures and cache files are
 * really written to a temporary folder. HTTP answers arrive only while frames run, so those tests
 * step the host until the request handle is done. Outcomes are also checked through the engine's
 * trace and log.
 */
using System.Net;
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Device;

public class LinkTests
{
    /// <summary>
    /// A link passes with an http or https scheme in any letter case and a host after the two
    /// slashes. Other schemes, missing slashes or hosts, a user part before the host, line breaks,
    /// and characters such as quotes, backticks, $, ; and | are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?x=1#top", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://Example.com/", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("example.com", false)]
    [InlineData("https:example.com", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.com/\"; rm -rf ~ #", false)]
    [InlineData("https://example.com/$(reboot)", false)]
    [InlineData("https://example.com/`reboot`", false)]
    [InlineData("https://example.com/a'b", false)]
    [InlineData("https://example.com/a\nb", false)]
    [InlineData("https://example.com/a;b", false)]
    [InlineData("https://example.com/a|b", false)]
    [InlineData("https://good.example@evil.example/", false)]
    [InlineData("--help", false)]
    public void Only_plain_http_and_https_links_reach_the_opener(string url, bool opened)
    {
        using var host = new HeadlessHost();
        var device = host.Engine.Device;
        // The headless host uses a launcher that only records, so no browser opens during the
        // tests.
        var launcher = (RecordingLinkLauncher)device.Launcher;
        Assert.Equal(opened, device.OpenUrl(url));
        // An accepted link reaches the launcher exactly as it was passed in.
        Assert.Equal(opened ? [url] : [], launcher.Launched);
        // Accepted or refused, each call leaves exactly one trace record with the link as given.
        var record = Assert.Single(host.Engine.Trace.OfKind("link"));
        Assert.Equal((url, opened ? "open" : "refused"), (record.Url, record.Action));
        if (!opened) Assert.True(host.Engine.Log.Contains("OpenURL: link rifiutato", LogLevel.Warning));
    }

    [Fact]
    public void The_store_link_is_logged_and_refused_on_the_desktop()
    {
        using var host = new HeadlessHost();
        var device = host.Engine.Device;
        Assert.False(device.OpenUrl("market://details?id=com.Pelvaro.Calmora"));
        Assert.Empty(((RecordingLinkLauncher)device.Launcher).Launched);
        Assert.True(host.Engine.Log.Contains("market://details?id=com.Pelvaro.Calmora", LogLevel.Info));
        // Other refused links give a warning; a store link is only noted at info level, although
        // it is refused and traced in the same way.
        Assert.Equal(0, host.Engine.Log.WarningCount);
        Assert.Equal("refused", Assert.Single(host.Engine.Trace.OfKind("link")).Action);
    }

    [Fact]
    public void A_null_link_is_refused_not_thrown()
    {
        using var host = new HeadlessHost();
        Assert.False(host.Engine.Device.OpenUrl(null));
        // The trace record holds an empty string in place of null, so readers of Url need no null
        // check here.
        Assert.Equal("", Assert.Single(host.Engine.Trace.OfKind("link")).Url);
    }
}

public class VibrationTests
{
    [Fact]
    public void A_vibration_is_traced_jitters_the_picture_briefly_and_rumbles_a_gamepad()
    {
        using var host = new HeadlessHost();
        var s = new Scenario(host);
        s.Devices.GamepadConnected = true;
        host.Step();
        // The baseline: without a vibration the picture stands still, so the offsets collected
        // below come from the call that follows.
        Assert.Equal(Vector2.Zero, host.Engine.Device.ScreenShakeOffset);
        host.Engine.Device.Vibrate(10);
        // The vibration is recorded during the call itself, before another frame has run.
        Assert.Equal([10], s.Vibrations);
        var offsets = new List<Vector2>();
        // Twenty frames are enough for the jitter to run out, so the last offset has to be exactly
        // zero again.
        for (int i = 0; i < 20; i++) { host.Step(); offsets.Add(host.Engine.Device.ScreenShakeOffset); }
        Assert.True(offsets[0] != Vector2.Zero, "the picture jitters at once");
        // The limit is a length of 3, with 0.01 left for rounding.
        Assert.All(offsets, o => Assert.True(o.Length() <= 3.01f, "the jitter stays subtle"));
        Assert.Equal(Vector2.Zero, offsets[^1]);
        // One vibration gives one rumble, however many frames the jitter lasts.
        var (strength, seconds) = Assert.Single(s.Devices.Rumbles);
        Assert.InRange(strength, 0.2f, 0.7f);
        Assert.InRange(seconds, 0.01f, 0.1f);
    }

    [Fact]
    public void Without_a_gamepad_there_is_no_rumble_but_the_vibration_is_still_traced()
    {
        using var host = new HeadlessHost();
        var s = new Scenario(host);
        host.Engine.Device.Vibrate(3);
        host.Engine.Device.Vibrate(25);
        // Both calls are kept in order, although no frame ran between them.
        Assert.Equal([3, 25], s.Vibrations);
        Assert.Empty(s.Devices.Rumbles);
    }
}

/// <summary>
/// Hands out a unique path without creating the folder, so a test decides which subfolders exist
/// and can check what happens when one is missing.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// System.IO.Path is written in full because the property named Path hides the class inside
    /// this type.
    /// </summary>
    public TempFolder() { Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "calmora-test-" + Guid.NewGuid().ToString("N")); }
    public string Path { get; }
    public string Sub(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// A test that wrote nothing never had the folder, so its absence is accepted here; other
    /// errors still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (DirectoryNotFoundException) { } }
}

public class ShareAndFileTests
{
    /// <summary>
    /// Width and height differ so that swapping them would show in the PNG header.
    /// </summary>
    private static PixelImage Picture()
    {
        var img = new PixelImage(3, 2);
        img.Fill(new Rgba(0.2f, 0.6f, 0.9f, 1f));
        img[2, 1] = new Rgba(1, 0, 0, 1);
        return img;
    }

    [Fact]
    public void Sharing_saves_a_png_in_the_pictures_folder_and_reports_its_path()
    {
        using var tmp = new TempFolder();
        using var host = new HeadlessHost();
        var device = host.Engine.Device;
        // The folder has to exist before sharing, because a missing pictures folder sends the
        // picture to the cache folder.
        Directory.CreateDirectory(tmp.Sub("Pictures"));
        device.PicturesFolder = tmp.Sub("Pictures");
        device.CacheFolder = tmp.Sub("cache");
        string? reported = null;
        // Subscribed before Share, which has already raised the event by the time it returns.
        device.Shared += p => reported = p;
        var path = device.Share(Picture(), "Calmora", "Look!");
        Assert.NotNull(path);
        Assert.Equal(tmp.Sub("Pictures"), System.IO.Path.GetDirectoryName(path));
        Assert.Equal(path, reported);
        Assert.Equal(path, device.LastSharedPath);
        var bytes = File.ReadAllBytes(path!);
        Assert.True(PngEncoder.LooksLikePng(bytes));
        // A PNG starts with an 8-byte signature, then the first chunk's 4-byte length and 4-byte
        // type. Width therefore sits at byte 16 and height at byte 20, both big-endian.
        Assert.Equal(3, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(2, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        Assert.True(host.Engine.Log.Contains(path!, LogLevel.Info));

        var second = device.Share(PngEncoder.Encode(Picture()));
        Assert.NotEqual(path, second); // a second share never overwrites the first
    }

    [Fact]
    public void Without_a_pictures_folder_the_picture_goes_to_the_cache_folder()
    {
        using var tmp = new TempFolder();
        using var host = new HeadlessHost();
        var device = host.Engine.Device;
        device.PicturesFolder = tmp.Sub("missing");
        device.CacheFolder = tmp.Sub("cache");
        var path = device.Share(Picture());
        // Neither folder exists beforehand: the cache folder is created on demand, while the
        // missing pictures folder is left alone.
        Assert.Equal(tmp.Sub("cache"), System.IO.Path.GetDirectoryName(path));
        Assert.False(Directory.Exists(tmp.Sub("missing")));
    }

    [Fact]
    public void Bytes_that_are_not_a_png_are_not_shared()
    {
        using var tmp = new TempFolder();
        using var host = new HeadlessHost();
        host.Engine.Device.CacheFolder = tmp.Sub("cache");
        Assert.Null(host.Engine.Device.Share([1, 2, 3]));
        Assert.True(host.Engine.Log.Contains("Share:", LogLevel.Error));
    }

    /// <summary>
    /// Only the last part of the name is used, so neither parent steps nor an absolute path can
    /// lead out of the folder: "../../escape.png" is stored as "escape.png".
    /// </summary>
    [Theory]
    [InlineData("shared img.png", "shared img.png")]
    [InlineData("../../escape.png", "escape.png")]
    [InlineData("/etc/passwd", "passwd")]
    public void Cache_files_stay_inside_the_cache_folder(string name, string stored)
    {
        using var tmp = new TempFolder();
        using var host = new HeadlessHost();
        host.Engine.Device.CacheFolder = tmp.Sub("cache");
        var path = host.Engine.Device.WriteCacheFile(name, [7, 7]);
        Assert.Equal(System.IO.Path.Combine(tmp.Sub("cache"), stored), path);
        Assert.Equal([7, 7], File.ReadAllBytes(path!));
    }

    /// <summary>
    /// Underscore and hyphen both separate the parts, and an encoding such as ".UTF-8" is ignored.
    /// For Chinese the region or script decides: CN gives simplified, TW or Hant traditional, and a
    /// bare "zh" stays general.
    /// </summary>
    [Theory]
    [InlineData("it_IT.UTF-8", SystemLanguage.Italian)]
    [InlineData("en_US", SystemLanguage.English)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void The_system_language_comes_from_the_locale(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, DeviceServices.ParseLanguage(locale));
}

public class HttpTests
{
    /// <summary>
    /// Answers requests from a delegate in place of the network, and keeps the method, address and
    /// body of each one for later checks.
    /// </summary>
    private sealed class FakeHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        public List<(HttpMethod, string, string)> Seen { get; } = new();
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(ct);
            // Requests may be handled on other threads, possibly at the same time, and List is not
            // made for concurrent writes.
            lock (Seen) Seen.Add((request.Method, request.RequestUri!.ToString(), body));
            // The token is passed on so that a delegate which is still waiting ends when the
            // request times out.
            return await answer(request, ct);
        }
    }

    /// <summary>
    /// Runs frames until the request is done, because a result is handed over only during a frame.
    /// The short sleep gives background work time to finish, and the 10 s limit turns a hanging
    /// request into a failed assertion.
    /// </summary>
    private static HttpResult Finish(HeadlessHost host, HttpRequestHandle handle)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!handle.IsDone && DateTime.UtcNow < until) { host.Step(); Thread.Sleep(1); }
        Assert.True(handle.IsDone, "the request finished");
        return handle.Result!;
    }

    [Fact]
    public void A_get_delivers_its_answer_on_the_main_thread_during_a_frame()
    {
        using var host = new HeadlessHost();
        var fake = new FakeHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("ok") }));
        host.Engine.Device.Http.UseHandler(fake);
        // Starts at -1, which is no thread's id, so the test also fails if the callback is never
        // called.
        int mainThread = Environment.CurrentManagedThreadId, calledOn = -1;
        HttpResult? got = null;
        var handle = host.Engine.Device.Http.Get("https://example.com/ConnectionTest.txt", 5, r => { got = r; calledOn = Environment.CurrentManagedThreadId; });
        // The fake answers at once, yet the handle is not done, because no frame has run to
        // deliver the answer.
        Assert.False(handle.IsDone);
        var result = Finish(host, handle);
        Assert.Same(result, got);
        Assert.Equal(mainThread, calledOn);
        Assert.Equal((true, 200, "ok"), (result.Ok, result.Status, result.Text));
        Assert.Equal(0, host.Engine.Device.Http.Pending);
    }

    [Fact]
    public void A_form_post_is_url_encoded()
    {
        using var host = new HeadlessHost();
        var fake = new FakeHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)));
        host.Engine.Device.Http.UseHandler(fake);
        var result = Finish(host, host.Engine.Device.Http.PostForm("https://example.com/s.php", [new("Suggestion", "più calma & meno ansia")]));
        Assert.True(result.Ok);
        var (method, _, body) = Assert.Single(fake.Seen);
        Assert.Equal(HttpMethod.Post, method);
        // The ù becomes its two UTF-8 bytes C3 B9, spaces become plus signs, and the & becomes %26
        // so that it is not read as the start of another field.
        Assert.Equal("Suggestion=pi%C3%B9+calma+%26+meno+ansia", body);
    }

    [Fact]
    public void Http_errors_and_network_errors_are_told_apart_and_a_time_out_is_a_network_error()
    {
        using var host = new HeadlessHost();
        var http = host.Engine.Device.Http;
        // The path picks the outcome: an error status, a thrown exception, or for anything else no
        // answer until the token is cancelled.
        http.UseHandler(new FakeHandler(async (req, ct) =>
        {
            var path = req.RequestUri!.AbsolutePath;
            if (path == "/missing") return new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("nope") };
            if (path == "/down") throw new HttpRequestException("Connection refused");
            // This wait ends only by cancellation, which throws, so "/slow" can finish only
            // through its time-out.
            await Task.Delay(Timeout.Infinite, ct);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }));
        var missing = Finish(host, http.Get("https://example.com/missing"));
        // A server that answered with an error gives kind Http and keeps its status, while a
        // request that got no answer gives kind Network.
        Assert.Equal((HttpErrorKind.Http, 404), (missing.ErrorKind, missing.Status));
        Assert.Contains("404", missing.Error);
        var down = Finish(host, http.Get("https://example.com/down"));
        Assert.Equal((HttpErrorKind.Network, "Connection refused"), (down.ErrorKind, down.Error));
        var slow = Finish(host, http.Get("https://example.com/slow", timeoutSeconds: 0.05f));
        // TimedOut is what tells a time-out apart from other network errors, since the kind is the
        // same.
        Assert.Equal((HttpErrorKind.Network, true), (slow.ErrorKind, slow.TimedOut));
        // An address that is not http or https does not throw from Get; the error comes back
        // through the handle like any other.
        var bad = Finish(host, http.Get("file:///etc/passwd"));
        Assert.Equal(HttpErrorKind.Network, bad.ErrorKind);
    }
}
