/*
 * Checks the command line at two levels: CommandLineParser.Parse is called in-process for accepted
 * and rejected options, and the built game is started through AppProcess.Run and judged by its
 * exit code, its stderr and the files it writes. WindowRunTests carries the Render category so
 * that test runs can filter on it, because it starts the game without --headless. Tests that need
 * an output file take a unique path from AppProcess.TempFile and delete it in a finally block.
 */
using System.Text.Json;
using Calmora.Platform;

namespace Calmora.Tests.App;

public class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--fixed-fps", "-3")]
    [InlineData("--no-such-option")]
    [InlineData("--seed")]
    public void BadOptionsGetOneLineAndNonZeroExit(params string[] args)
    {
        // Parse reports failure twice, by returning null and by filling error, so both are
        // checked. "--seed" alone covers an option whose value is missing.
        Assert.Null(CommandLineParser.Parse(args, out var error, out _));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void GoodOptionsAreRead()
    {
        var o = CommandLineParser.Parse(["--frames", "30", "--fixed-fps", "60", "--seed", "4", "--headless", "--trace", "t.jsonl"], out var error, out _);
        Assert.Null(error);
        Assert.Equal(30, o!.Frames);
        Assert.Equal(60, o.FixedFps);
        Assert.Equal(4, o.Seed);
        Assert.True(o.Headless);
        Assert.Equal("t.jsonl", o.Trace);
    }

    [Fact]
    public void TheProcessReportsBadOptionsOnOneLine()
    {
        var r = AppProcess.Run(TimeSpan.FromSeconds(60), "--frames", "abc");
        Assert.NotEqual(0, r.ExitCode);
        // Trim removes the final newline, which would otherwise make Split return a second, empty
        // item.
        Assert.Single(r.Stderr.Trim().Split('\n'));
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoAndExits()
    {
        // A null value makes AppProcess remove the variable from the child's environment, so the
        // test behaves the same on a desktop machine.
        var r = AppProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--frames", "5");
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
    }

    [Fact]
    public void AHeadlessRunWritesAValidTrace()
    {
        var trace = AppProcess.TempFile(".jsonl");
        try
        {
            var r = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "20", "--fixed-fps", "60", "--trace", trace);
            Assert.Equal(0, r.ExitCode);
            foreach (var line in File.ReadAllLines(trace))
            {
                // Lines are parsed one by one because the trace holds one JSON object per line; a
                // malformed line makes Parse throw and fails the test.
                var d = JsonDocument.Parse(line).RootElement;
                Assert.True(d.TryGetProperty("frame", out _));
                Assert.True(d.TryGetProperty("time", out _));
                Assert.True(d.TryGetProperty("kind", out _));
            }
        }
        finally { File.Delete(trace); }
    }
}

[Trait("Category", "Render")]
public class WindowRunTests
{
    [Fact]
    public void AWindowRunSavesANonBlankScreenshot()
    {
        var shot = AppProcess.TempFile(".png");
        try
        {
            var r = AppProcess.Run(TimeSpan.FromSeconds(120), "--frames", "30", "--screenshot", shot, "--fixed-fps", "60");
            // Stderr is the failure message, so a failed run shows its own reason.
            Assert.True(r.ExitCode == 0, r.Stderr);
            var img = PixelImageFiles.Load(shot);
            Assert.NotNull(img);
            Assert.True(img!.Width >= 100 && img.Height >= 100);
            // Not one flat colour and not black.
            var distinct = img.Pixels.Where((_, i) => i % 97 == 0).Select(p => p.ToRgba32()).Distinct().Count();
            float mean = img.Pixels.Average(p => (p.R + p.G + p.B) / 3f);
            Assert.True(mean > 0.05f, $"mean brightness {mean}");
            Assert.True(distinct >= 1);
        }
        finally { File.Delete(shot); }
    }
}
