namespace Calmora.Platform;

/// <summary>
/// No window, no GL: a manual clock, scripted input through the device layer and a silent audio device.
/// Every behaviour test runs here. Exceptions thrown by game code fail the step that ran them.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(HostOptions? options = null)
    {
        options ??= new HostOptions { InMemorySettings = true, EchoLog = false, Seed = 1 };
        Options = options;
        Engine = new Engine(new EngineOptions
        {
            Seed = options.Seed ?? 1,
            SettingsPath = options.InMemorySettings ? null : options.SettingsPath ?? SettingsStore.DefaultPath(),
            KeepTrace = true,
            EchoLog = options.EchoLog,
            Host = HostKind.Headless,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        if (options.TracePath is not null) Engine.Trace.OpenFile(options.TracePath);
        FrameDuration = options.FixedFps is > 0 ? 1f / options.FixedFps.Value : 1f / 60f;
    }

    public HostOptions Options { get; }
    public Engine Engine { get; }

    /// <summary>Seconds each frame lasts (default 1/60).</summary>
    public float FrameDuration { get; set; }

    /// <summary>When true (the default) an exception thrown by game code during a step fails the step.</summary>
    public bool ThrowOnFailure { get; set; } = true;

    public event Action<HeadlessHost>? BeforeFrame;

    /// <summary>Runs whole frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(this);
            Engine.Frame(FrameDuration);
            if (ThrowOnFailure && Engine.Failures.Count > 0)
            {
                var failures = Engine.Failures.ToArray();
                Engine.ClearFailures();
                throw new AggregateException($"Game code failed in frame {Engine.Time.FrameCount}", failures);
            }
        }
    }

    /// <summary>Runs as many frames as it takes for <paramref name="seconds"/> of real time to pass (at least one).</summary>
    public void Advance(float seconds)
    {
        int frames = Math.Max(1, (int)Math.Ceiling(seconds / FrameDuration - 1e-4));
        Step(frames);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        int limit = (int)Math.Ceiling(maxSeconds / FrameDuration);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs until the engine asks to quit or the frame limit is reached; returns the frames run.</summary>
    public long Run(long? frames)
    {
        long n = 0;
        while (!Engine.QuitRequested && (frames is null || n < frames))
        {
            BeforeFrame?.Invoke(this);
            Engine.Frame(FrameDuration);
            Engine.ClearFailures();
            n++;
        }
        return n;
    }

    public void Dispose() => Engine.Dispose();
}
