namespace Calmora.Platform;

/// <summary>How a host runs: window size, frame limit, fixed frame rate, capture and file paths.</summary>
public sealed record HostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Calmora";
    /// <summary>Quit after this many frames.</summary>
    public long? Frames { get; init; }
    /// <summary>Step game and real time by exactly 1/N s per frame.</summary>
    public int? FixedFps { get; init; }
    /// <summary>Save the last drawn frame here as PNG.</summary>
    public string? ScreenshotPath { get; init; }
    public int? Seed { get; init; }
    /// <summary>Settings file; null means the default file in the user's configuration folder.</summary>
    public string? SettingsPath { get; init; }
    public bool InMemorySettings { get; init; }
    public string? TracePath { get; init; }
    public bool EchoLog { get; init; } = true;
}
