/*
 * Checks that an HTTP completion may create an engine system on first use while the host is
 * stepping, with a handler that answers 200 at once so no network is needed.
 */
using System.Net;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Device;

public class MainThreadDeliveryTests
{
    private sealed class LateSystem(Engine engine) : EngineSystem(engine);

    private sealed class OkHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));
    }

    [Fact]
    public void A_completion_may_create_a_system_on_first_use_without_breaking_the_frame()
    {
        using var host = new HeadlessHost();
        host.Engine.Device.Http.UseHandler(new OkHandler());
        LateSystem? created = null;
        var handle = host.Engine.Device.Http.Get("https://example.com/", 5, _ => created = host.Engine.GetSystem<LateSystem>());
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!handle.IsDone && DateTime.UtcNow < until) { host.Step(); Thread.Sleep(1); }
        Assert.NotNull(created);
        // One more frame runs with the new system in place, and an exception here would fail the
        // test.
        host.Step();
    }
}
