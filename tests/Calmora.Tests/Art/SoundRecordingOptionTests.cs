/*
 * Checks that the audio recording option is parsed from the command line and that a headless game
 * run writes a WAV file of the matching length.
 */
using Calmora.Platform;

namespace Calmora.Tests.Art;

public sealed class SoundRecordingOptionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder, removed in
    /// Dispose.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "calmora-rec-" + Guid.NewGuid().ToString("N"));

    public SoundRecordingOptionTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A file still in use must not turn a passed test into a failure, so an IOException is
    /// swallowed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void The_record_option_names_the_wav_file()
    {
        var o = CommandLineParser.Parse(["--record-audio", "run.wav", "--headless"], out var error, out _);
        Assert.Null(error);
        Assert.Equal("run.wav", o!.RecordAudio);
        Assert.Null(CommandLineParser.Parse([], out _, out _)!.RecordAudio);
    }

    [Fact]
    public void The_record_option_needs_a_file_name()
    {
        Assert.Null(CommandLineParser.Parse(["--record-audio", ""], out var error, out _));
        Assert.Contains("--record-audio", error);
    }

    [Fact]
    public void A_headless_run_writes_a_wav_as_long_as_the_run()
    {
        var path = Path.Combine(dir, "run.wav");
        int rc = Game.Run(new LaunchOptions { Headless = true, Frames = 30, FixedFps = 60, RecordAudio = path, Settings = Path.Combine(dir, "s.json") });
        Assert.Equal(0, rc);
        var bytes = File.ReadAllBytes(path);
        // 30 frames at 60 fps last 0.5 s, which is 22050 samples of two bytes each after the
        // 44-byte header.
        Assert.Equal(44 + 2 * 22050, bytes.Length);
    }
}
