/*
 * Turns the process arguments into a checked LaunchOptions record, from which ToHostOptions takes
 * the part the host needs. Parse declares the options, leaves splitting and type conversion to
 * System.CommandLine, and passes the result to Validate for ranges, catalogue names and options
 * that depend on each other. It ends in one of three ways: a record, null with an error, or null
 * with helpShown set and no error, so a caller has to look at helpShown before treating null as a
 * failure.
 */
using System.CommandLine;
using Calmora.Platform;

namespace Calmora;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// In the nullable properties null means the option wasn't given, which Validate and the host
    /// options keep apart from a given value such as 0 or an empty string.
    /// </summary>
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? FixedFps { get; init; }
    public int? Seed { get; init; }
    public string? Trace { get; init; }
    public bool Headless { get; init; }
    public string? Settings { get; init; }
    public string? RecordAudio { get; init; }
    /// <summary>A catalogue name to open once start-up is over.</summary>
    public string? Toy { get; init; }
    /// <summary>Print the catalogue and exit.</summary>
    public bool List { get; init; }
    public bool Sampler { get; init; }
    public string? InputScript { get; init; }
    /// <summary>Measure every toy (or those in <see cref="Toys"/>) and print the figures.</summary>
    public bool Bench { get; init; }
    /// <summary>Comma-separated catalogue names the bench measures.</summary>
    public string? Toys { get; init; }
    public string? BenchJson { get; init; }

    /// <summary>
    /// Copies only six of the settings; the rest, such as Headless, Toy and RecordAudio, have to be
    /// read from this record directly.
    /// </summary>
    public HostOptions ToHostOptions() => new()
    {
        Frames = Frames,
        ScreenshotPath = Screenshot,
        FixedFps = FixedFps,
        Seed = Seed,
        TracePath = Trace,
        SettingsPath = Settings,
    };
}

public static class CommandLineParser
{
    /// <summary>Parses the arguments; on a bad command line returns null and sets a one-line error.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error, out bool helpShown)
    {
        var frames = new Option<long?>("--frames") { Description = "Quit after N frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file" };
        var fixedFps = new Option<int?>("--fixed-fps") { Description = "Step game and real time by exactly 1/N s per frame" };
        var seed = new Option<int?>("--seed") { Description = "Seed every random draw" };
        var trace = new Option<string?>("--trace") { Description = "Write one JSON object per line for sounds, vibrations, toys, analytics and log lines" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        var settings = new Option<string?>("--settings") { Description = "Use this settings file" };
        var recordAudio = new Option<string?>("--record-audio") { Description = "Write what the mixer plays to a 16-bit WAV file" };
        var toy = new Option<string?>("--toy") { Description = "Open this toy (a catalogue name, see --list) after start-up" };
        var sampler = new Option<bool>("--sampler") { Description = "Open a scene that shows what the drawing layer can do" };
        var inputScript = new Option<string?>("--input-script") { Description = "Replay touches, keys, tilt and shakes from a script file" };
        var bench = new Option<bool>("--bench") { Description = "Measure every toy: open time, update and frame times, memory" };
        var toys = new Option<string?>("--toys") { Description = "With --bench: only these toys (comma-separated catalogue names)" };
        var benchJson = new Option<string?>("--bench-json") { Description = "With --bench: also write the figures as JSON to this file" };
        var list = new Option<bool>("--list") { Description = "Print every toy's catalogue name and title, and whether it exists yet" };

        // An option works only if it is listed here as well as declared above and copied into
        // LaunchOptions below; one left out of this list is rejected as unknown when used.
        var root = new RootCommand("Calmora: a collection of small stress-relief toys")
        {
            frames, screenshot, fixedFps, seed, trace, headless, settings, recordAudio, toy, list, sampler, inputScript, bench, toys, benchJson,
        };
        var result = root.Parse(args);
        helpShown = false;
        // Only the first message is passed on, which keeps the error to a single entry. This also
        // precedes the help check, so a reported parse error wins over a help request.
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message;
            return null;
        }
        // Looks at the raw arguments because the help option comes from RootCommand and has no
        // variable here to query. Invoke then prints the help text.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            result.Invoke();
            helpShown = true;
            error = null;
            return null;
        }
        var options = new LaunchOptions
        {
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            FixedFps = result.GetValue(fixedFps),
            Seed = result.GetValue(seed),
            Trace = result.GetValue(trace),
            Headless = result.GetValue(headless),
            Settings = result.GetValue(settings),
            RecordAudio = result.GetValue(recordAudio),
            Toy = result.GetValue(toy),
            List = result.GetValue(list),
            Sampler = result.GetValue(sampler),
            InputScript = result.GetValue(inputScript),
            Bench = result.GetValue(bench),
            Toys = result.GetValue(toys),
            BenchJson = result.GetValue(benchJson),
        };
        error = Validate(options);
        return error is null ? options : null;
    }

    /// <summary>
    /// Returns the message of the first rule broken, or null when all hold, so the order of the
    /// checks decides which of several mistakes is reported.
    /// </summary>
    private static string? Validate(LaunchOptions o)
    {
        // A relational pattern doesn't match null, so an omitted option passes without a separate
        // test; the next check relies on this too.
        if (o.Frames is <= 0) return "--frames must be a positive number of frames";
        if (o.FixedFps is <= 0 or > 1000) return "--fixed-fps must be between 1 and 1000";
        // Matches only an empty string that was actually given, as in --screenshot "", and not an
        // omitted option.
        if (o.Screenshot is { Length: 0 }) return "--screenshot needs a file name";
        if (o.RecordAudio is { Length: 0 }) return "--record-audio needs a file name";
        // TryParse is used only as a test; the record keeps the name as text, so whoever opens the
        // toy has to parse it again.
        if (o.Toy is { } name && !Catalogo.TryParse(name, out _))
            return $"unknown toy \"{name}\" (run calmora --list for the catalogue names)";
        if (o.InputScript is { Length: 0 }) return "--input-script needs a file name";
        // Refused instead of ignored, so that a forgotten --bench is noticed.
        if (!o.Bench && (o.Toys is not null || o.BenchJson is not null)) return "--toys and --bench-json go with --bench";
        if (o.Toys is { } names)
            foreach (var n in names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (!Catalogo.TryParse(n, out _)) return $"unknown toy \"{n}\" (run calmora --list for the catalogue names)";
        return null;
    }
}
