/*
 * Exercises three small components on a simulated host whose frame length each test controls, so
 * seconds of play pass without real waiting. The frame-rate tests share Watch, which builds the
 * host, attaches the component and collects its events as "name@time" strings. The other two
 * classes attach their component directly and check what changes once the host has stepped.
 * Nothing happens until Advance, Step or StepUntil runs frames, so each test configures first,
 * steps, then asserts.
 */
using Calmora.Platform;

namespace Calmora.Tests.Services;

public class FrameRateWatchTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The list keeps filling as frames run,
    /// stamped with unscaled time, so a time scale of 0 or 0.25 leaves the stamps in real seconds.
    /// </summary>
    private static (HeadlessHost host, ControlloFPS watch, List<string> fired) Watch(float fps, float timeScale = 1f, int soglia = 30)
    {
        var host = new HeadlessHost { FrameDuration = 1f / fps };
        host.Engine.Time.TimeScale = timeScale;
        var fired = new List<string>();
        host.Engine.CreateObject("Watch").AddComponent<ControlloFPS>(c =>
        {
            c.sogliaFPS = soglia;
            c.eventoSopraFPS.Bind(() => fired.Add($"sopra@{host.Engine.Time.UnscaledElapsed:0.000}"));
            c.eventoSottoFPS.Bind(() => fired.Add($"sotto@{host.Engine.Time.UnscaledElapsed:0.000}"));
        });
        var watch = host.Engine.FindObjectOfType<ControlloFPS>()!;
        return (host, watch, fired);
    }

    // Steady frame rate → which event, once; exactly at the threshold counts as below.
    [Theory]
    [InlineData(60f, 1f, "sopra")]
    [InlineData(30f, 1f, "sotto")]
    [InlineData(31f, 1f, "sopra")]
    [InlineData(20f, 1f, "sotto")]
    [InlineData(60f, 0f, "sopra")]     // a paused game still measures real frames
    [InlineData(60f, 0.25f, "sopra")]
    public void ASteadyRateFiresOneEventAfterTheMeasurement(float fps, float timeScale, string atteso)
    {
        var (host, watch, fired) = Watch(fps, timeScale);
        using var _ = host;
        // The measurement lasts two seconds: 1.9 s is too early, 2.2 s is past the end. The upper
        // bound allows 2.5 frames of delay, which at 20 fps means 2.125 s.
        host.Advance(1.9f);
        Assert.Empty(fired);
        host.Advance(0.3f);
        Assert.Single(fired);
        Assert.StartsWith(atteso + "@", fired[0]);
        double at = double.Parse(fired[0].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(at, 2.0, 2.0 + 2.5 / fps);
        Assert.True(watch.Finito);
        Assert.Equal(fps, watch.MediaFPS, 2);
        // Running well past a second measurement's length proves that the event does not repeat.
        host.Advance(3f);
        Assert.Single(fired);
    }

    [Fact]
    public void TheAverageIsOfInstantaneousRatesCountingTheFirstFrame()
    {
        var (host, watch, fired) = Watch(60f);
        using var _ = host;
        // The first frame (the one the measurement starts in) is counted; then alternate fast and slow frames.
        host.Step();
        Assert.Equal(1, watch.Frame);
        bool fast = true;
        // Each fast and slow pair averages (100 + 20) / 2 = 60. About 67 frames fit in the two
        // seconds, so one unpaired frame shifts the mean by roughly 0.6, inside the range asserted
        // below.
        host.BeforeFrame += h => { h.FrameDuration = fast ? 0.01f : 0.05f; fast = !fast; };
        host.StepUntil(() => watch.Finito, 5f);
        // Average of rates (60, then 100 and 20 alternating) sits far above the 1/mean-duration figure of 33.
        Assert.InRange(watch.MediaFPS, 59f, 61f);
        Assert.Equal("sopra", fired[0].Split('@')[0]);
    }

    [Fact]
    public void DisablingMidMeasurementStopsIt()
    {
        var (host, watch, fired) = Watch(60f);
        using var _ = host;
        host.Advance(1f);
        watch.Enabled = false;
        // Four seconds in total, twice what the measurement needs, so silence here comes from the
        // disabling.
        host.Advance(3f);
        Assert.Empty(fired);
        Assert.False(watch.Finito);
    }
}

public class ScreenWidthCheckTests
{
    [Theory]
    [InlineData(479, "minore")]
    [InlineData(480, "minore")]
    [InlineData(481, "maggiore")]
    [InlineData(1080, "maggiore")]
    public void TheWidthIsComparedOnTheFirstFrame(int width, string atteso)
    {
        using var host = new HeadlessHost(new HostOptions { Width = width, Height = 900, InMemorySettings = true, EchoLog = false });
        var fired = new List<string>();
        host.Engine.CreateObject("Check").AddComponent<ControllaRisoluzioneTelefono>(c =>
        {
            c.eventoMinore.Bind(() => fired.Add("minore"));
            c.eventoMaggiore.Bind(() => fired.Add("maggiore"));
        });
        Assert.Empty(fired);
        // One frame is enough for the comparison; the extra two show that only one event is
        // raised.
        host.Step(3);
        Assert.Equal([atteso], fired);
    }
}

public class PhysicsStepSetterTests
{
    [Theory]
    [InlineData(true, 0.01f, 0.01f)]
    [InlineData(false, 0.01f, 0.02f)]
    public void OnStartAppliesTheStepOnTheFirstFrame(bool onStart, float step, float atteso)
    {
        using var host = new HeadlessHost();
        var s = host.Engine.CreateObject("Step").AddComponent<SetPhysicsTimestep>(c => { c.onStart = onStart; c.timeStep = step; });
        // Still the default: adding and configuring the component changes nothing before a frame
        // runs.
        Assert.Equal(0.02f, host.Engine.Time.FixedDeltaTime);
        host.Step();
        Assert.Equal(atteso, host.Engine.Time.FixedDeltaTime);
        // SetTimestep applies the field's current value in both rows, whatever onStart says.
        s.timeStep = 0.005f;
        s.SetTimestep();
        Assert.Equal(0.005f, host.Engine.Time.FixedDeltaTime);
    }
}
