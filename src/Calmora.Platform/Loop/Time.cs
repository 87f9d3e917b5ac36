namespace Calmora.Platform;

/// <summary>Game and real time of the running frame.</summary>
public sealed class Time
{
    private float deltaTime = 1f / 60f, unscaledDeltaTime = 1f / 60f, timeScale = 1f, fixedDeltaTime = 0.02f;

    /// <summary>Frame durations are clamped to this (seconds) so a hitch cannot spiral.</summary>
    public const float MaximumDeltaTime = 1f / 3f;
    /// <summary>The smallest frame duration; a frame never lasts 0.</summary>
    public const float MinimumDeltaTime = 1e-5f;

    public long FrameCount { get; internal set; }

    /// <summary>Scaled frame duration; inside a fixed step it is the fixed step.</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : deltaTime;
    public float UnscaledDeltaTime => unscaledDeltaTime;
    public float SmoothDeltaTime { get; private set; } = 1f / 60f;

    /// <summary>Game time in seconds since start (scaled).</summary>
    public double Elapsed { get; private set; }
    /// <summary>Unscaled time in seconds since start.</summary>
    public double UnscaledElapsed { get; private set; }
    /// <summary>Game time of the current fixed step.</summary>
    public double FixedElapsed { get; internal set; }

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) ? Math.Clamp(value, 0.0005f, 0.5f) : 0.02f;
    }

    /// <summary>Fixed steps allowed in one frame; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>The frame rate asked for; the window host paces itself to it (0 or less: as fast as possible).</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta)) realDelta = MinimumDeltaTime;
        unscaledDeltaTime = Math.Clamp(realDelta, MinimumDeltaTime, MaximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        SmoothDeltaTime += (unscaledDeltaTime - SmoothDeltaTime) * 0.2f;
        FrameCount++;
        Elapsed += deltaTime;
        UnscaledElapsed += unscaledDeltaTime;
    }
}
