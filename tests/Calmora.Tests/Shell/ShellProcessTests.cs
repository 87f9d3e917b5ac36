/*
 * Checks the toy catalogue and the command line, first in-process through Game and
 * CommandLineParser, then by running the application as a separate process through AppProcess. The
 * process tests pass data through temporary files for settings, input script, trace and
 * screenshot, which are deleted in a finally block even when an assertion fails. Where a run must
 * succeed its exit code is checked before its output is read, so a crash is reported as such and
 * not as a missing record.
 */
using System.Text.Json;
using Calmora.Platform;
using Calmora.Tests.App;

namespace Calmora.Tests.Shell;

public class ShellCommandLineTests
{
    [Fact]
    public void ListPrintsEveryToyWithItsTitleAndWhetherItExists()
    {
        var lines = Game.CatalogueLines().ToList();
        // The same total is asserted for the printed list below and for the menu tiles in
        // MainSceneTests, so adding or removing a toy means changing all three.
        Assert.Equal(69, lines.Count);
        Assert.StartsWith("CUBETTI", lines[0]);
        Assert.Contains("Wooden Blocks", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("BUBBLEWRAP") && l.Contains("Bubble Wrap"));
        Assert.All(lines, l => Assert.True(l.EndsWith("ready") || l.EndsWith("not yet"), l));
        // MENU is a name CreaScena accepts for going back to the menu, but it is not a toy and
        // must stay out of the catalogue.
        Assert.DoesNotContain(lines, l => l.StartsWith("MENU"));
    }

    [Theory]
    [InlineData("NOPE")]
    [InlineData("bubblewrap")]
    public void AnUnknownToyIsAOneLineErrorPointingAtList(string name)
    {
        // Names are matched with their case: "bubblewrap" is refused although BUBBLEWRAP is in the
        // catalogue.
        Assert.Null(CommandLineParser.Parse(["--toy", name], out var error, out _));
        Assert.Contains("--list", error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void AKnownToyIsAccepted()
    {
        var o = CommandLineParser.Parse(["--toy", "ZIPPER", "--list"], out var error, out _);
        Assert.Null(error);
        Assert.Equal("ZIPPER", o!.Toy);
        Assert.True(o.List);
    }

    [Fact]
    public void TheProcessRefusesAnUnknownToyAndListsTheCatalogue()
    {
        var bad = AppProcess.Run(TimeSpan.FromSeconds(60), "--toy", "NOPE", "--headless");
        Assert.NotEqual(0, bad.ExitCode);
        // The whole error output has to be one line, so a stack trace from an unhandled exception
        // would fail here.
        Assert.Single(bad.Stderr.Trim().Split('\n'));
        Assert.Contains("--list", bad.Stderr);

        var list = AppProcess.Run(TimeSpan.FromSeconds(60), "--list");
        Assert.Equal(0, list.ExitCode);
        Assert.Equal(69, list.Stdout.Trim().Split('\n').Length);
    }

    [Fact]
    public void LaunchesAreCountedAcrossRunsInTheSettingsFile()
    {
        var settings = AppProcess.TempFile(".json");
        try
        {
            for (int i = 0; i < 3; i++)
            {
                // Each run covers 60 frames at a fixed 60 per second, one second of game time, and
                // starts from the settings file the previous run left behind.
                var r = AppProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--frames", "60", "--fixed-fps", "60", "--settings", settings);
                Assert.True(r.ExitCode == 0, r.Stderr);
            }
            var json = File.ReadAllText(settings);
            using var doc = JsonDocument.Parse(json);
            Assert.Contains("\"accensioni\"", json);
            // A fresh store reads the file back, so the values are known to have reached the disk.
            // Three runs give a count of 3.
            var reread = new SettingsStore(settings);
            Assert.Equal(3, reread.GetInt("accensioni"));
            Assert.Equal(1, reread.GetInt("secondaAccensione"));
        }
        finally { File.Delete(settings); }
    }
}

[Trait("Category", "Render")]
public class ShellWindowRunTests
{
    /// <summary>
    /// A real window run: the cover fades into the menu, a scripted tap on a tile opens a toy (one that
    /// exists when there is one), Escape comes back, and the trace shows the toy lines and the 10 ms buzzes.
    /// </summary>
    [Fact]
    public void ATapOnATileOpensAToyAndEscapeReturns()
    {
        var ready = Game.CatalogueLines().FirstOrDefault(l => l.EndsWith("ready"))?.Split(' ')[0];
        // Tile 1 is the fallback when no toy is ready. The last branch expects the log to name
        // Scene/BOTTONE, so that tile has to be BOTTONE.
        int index = 1;
        if (ready is not null)
        {
            // The menu order is computed from an engine, so one is set up with the game's
            // registrations but not booted, and it is disposed before the process run.
            using var engine = new Engine(new EngineOptions());
            Game.Register(engine);
            index = ScenaPrincipale.OrdineMenu(engine).FindIndex(g => g.ToString() == ready);
        }
        // Three rows of three make indexes 0 to 8 visible. Index 5, for example, is row 1, column
        // 2; anything further down falls back to row 0, column 1, which is tile 1 again.
        bool onScreen = index < 9;
        // Tiles sit in rows of three under the header; the first three rows are on screen at start.
        int row = onScreen ? index / 3 : 0, col = onScreen ? index % 3 : 1;
        // Left gap, plus whole columns of tile and gap, plus half a tile gives the tile's centre
        // in a 540-wide layout. This repeats the menu's layout arithmetic, so a change there must
        // be carried over here.
        float x = (ScenaPrincipale.Spazio + col * (ScenaPrincipale.LarghezzaTile + ScenaPrincipale.Spazio) + ScenaPrincipale.LarghezzaTile / 2) / 540f;
        float yTop = ScenaPrincipale.AltezzaTestata - 8 + ScenaPrincipale.Spazio + 10 + row * (ScenaPrincipale.AltezzaTile + ScenaPrincipale.Spazio) + ScenaPrincipale.AltezzaTile / 2;
        // yTop is measured downwards but the script's y runs upwards, hence the flip: 240 from the
        // top of 960 becomes 0.75.
        float y = 1 - yTop / 960f;
        var script = AppProcess.TempFile(".txt");
        var trace = AppProcess.TempFile(".jsonl");
        var shot = AppProcess.TempFile(".png");
        // The tap at 1.50 s comes after the cover has gone, and Escape at 2.50 s still fits,
        // because 200 frames at 60 per second last about 3.3 s.
        File.WriteAllText(script, $"at 1.50 down 0 {x:0.000} {y:0.000}\nat 1.60 up 0\nat 2.50 key Escape tap\n");
        try
        {
            var args = new List<string> { "--frames", "200", "--fixed-fps", "60", "--input-script", script, "--trace", trace, "--screenshot", shot };
            var r = AppProcess.Run(TimeSpan.FromSeconds(120), args.ToArray());
            Assert.True(r.ExitCode == 0, r.Stderr);
            var records = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            string Kind(JsonElement e) => e.GetProperty("kind").GetString()!;
            var vib = records.Where(e => Kind(e) == "vibrate").Select(e => e.GetProperty("ms").GetInt32()).ToList();
            Assert.Equal(2, vib.Count(v => v == 10)); // opening and the way back
            if (onScreen && ready is not null)
            {
                var toys = records.Where(e => Kind(e) == "toy").Select(e => e.ToString()).ToList();
                // Matches the raw JSON text, so it also depends on the trace being written without
                // spaces around the colon.
                Assert.Contains(toys, t => t.Contains("\"open\":\"" + ready + "\""));
                Assert.Contains(toys, t => t.Contains("\"close\":\"" + ready + "\""));
            }
            else
            {
                // When the tapped toy has no scene, the evidence is a log record naming the
                // template that was asked for.
                Assert.Contains(records, e => Kind(e) == "log" && e.GetProperty("text").GetString()!.Contains("Scene/BOTTONE"));
            }
            var img = PixelImageFiles.Load(shot)!;
            // A blank or single-colour window would have only a few distinct colours, so more than
            // 100 shows that real content was drawn.
            Assert.True(img.Pixels.Select(p => p.ToRgba32()).Distinct().Count() > 100, "the menu should be drawn");
        }
        finally { File.Delete(script); File.Delete(trace); File.Delete(shot); }
    }
}
