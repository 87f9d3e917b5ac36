/*
 * Times the toys and prints a table, optionally also writing the figures as JSON. Run first drives
 * a headless host, which picks the toys and creates their ToyFigures; the window pass then takes
 * its toy list from that same Report, so the two can't be swapped. The headless pass is a plain
 * loop over two tours, while the window pass is a state machine run from the window's AfterFrame
 * event over three. Table only reads the finished Report, and frame figures that were not measured
 * stay null and print as dashes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Calmora.Platform;

namespace Calmora.Quality;

/// <summary>
/// Measures every toy: time to open, update-and-physics time per frame headless, whole-frame time in a
/// 540×960 window when a display is present, resident memory, GPU resources, and a second tour to see how
/// much memory grows. Figures over the budgets are marked; the bench itself never fails for them.
/// </summary>
public static class Bench
{
    /// <summary>
    /// A figure is marked only when it exceeds its budget; an equal value passes. FrameBudgetMs is
    /// about 16.67 ms, one frame at 60 per second.
    /// </summary>
    public const double OpenBudgetMs = 100, UpdateBudgetMs = 2, FrameBudgetMs = 1000.0 / 60, MemoryBudgetMb = 400,
        GrowthBudgetPercent = 5, StartupBudgetMs = 1500;

    public sealed class ToyFigures
    {
        public string Name { get; set; } = "";
        public double OpenMs { get; set; }
        /// <summary>Opening again in the second tour, with the code already compiled.</summary>
        public double ReopenMs { get; set; }
        public double UpdateP50Ms { get; set; }
        public double UpdateP99Ms { get; set; }
        public double? FrameP50Ms { get; set; }
        public double? FrameP99Ms { get; set; }
        public double? WindowOpenMs { get; set; }
        /// <summary>
        /// Resident memory of the whole process, read while the toy is still open, so it includes
        /// what earlier toys left loaded and is not the toy's own share.
        /// </summary>
        public double RssMb { get; set; }
        public int Objects { get; set; }
        public int? Triangles { get; set; }
        public GpuResourceCounts? GpuAfterFirstTour { get; set; }
        public GpuResourceCounts? GpuAfterSecondTour { get; set; }
    }

    public sealed class Report
    {
        public int Frames { get; set; }
        public double HeadlessStartupMs { get; set; }
        public double? WindowStartupMs { get; set; }
        public List<ToyFigures> Toys { get; set; } = new();
        public double RssAfterFirstTourMb { get; set; }
        public double RssAfterSecondTourMb { get; set; }
        public double GrowthPercent { get; set; }
        public long ManagedAfterFirstTourBytes { get; set; }
        public long ManagedAfterSecondTourBytes { get; set; }
        public GpuResourceCounts? GpuAfterFirstTour { get; set; }
        public GpuResourceCounts? GpuAfterSecondTour { get; set; }
        public bool WindowMeasured { get; set; }
        /// <summary>
        /// The keys are spelled in camel case by hand, since the JSON naming policy set in Run
        /// covers properties and not dictionary keys.
        /// </summary>
        public Dictionary<string, double> Budgets { get; set; } = new()
        {
            ["openMs"] = OpenBudgetMs, ["updateP99Ms"] = UpdateBudgetMs, ["frameP99Ms"] = FrameBudgetMs,
            ["rssMb"] = MemoryBudgetMb, ["growthPercent"] = GrowthBudgetPercent, ["startupMs"] = StartupBudgetMs,
        };
    }

    /// <summary>
    /// Returns 2 for an unknown toy name, before any table or JSON is written, and 0 otherwise,
    /// whether or not budgets were exceeded.
    /// </summary>
    public static int Run(LaunchOptions options)
    {
        // A request for 10 frames runs 30, and no request runs 300.
        int frames = (int)Math.Clamp(options.Frames ?? 300, 30, 100_000);
        var report = new Report { Frames = frames };
        string[]? only = options.Toys?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        MeasureHeadless(report, frames, only, out var unknown);
        if (unknown is not null)
        {
            Console.Error.WriteLine($"calmora: unknown toy \"{unknown}\" (see calmora --list)");
            return 2;
        }
        bool display = !options.Headless && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // The window pass is capped at 240 frames a toy, so a default run uses 300 headless and
        // 240 in the window, while Report.Frames holds the headless count.
        if (display) MeasureWindow(report, Math.Min(frames, 240));

        Console.WriteLine(Table(report));
        if (options.BenchJson is { } json)
        {
            // GetFullPath gives even a bare file name a directory, which is created here because
            // WriteAllText doesn't create one.
            var dir = Path.GetDirectoryName(Path.GetFullPath(json));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(json, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase }));
        }
        return 0;
    }

    private static double Rss()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>
    /// Nearest-rank percentile; the list must already be sorted in ascending order. 300 values at
    /// 0.5 give index 149, and 30 values at 0.99 give ceil(29.7) - 1 = 29, the slowest frame. An
    /// empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double q)
    {
        if (sorted.Count == 0) return 0;
        var i = (int)Math.Ceiling(q * sorted.Count) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
    }

    private static void MeasureHeadless(Report report, int frames, string[]? only, out string? unknown)
    {
        unknown = null;
        // The fixed seed and the fixed 60 fps step keep the simulated work comparable from one run
        // to the next.
        using var host = new HeadlessHost(new HostOptions { InMemorySettings = true, EchoLog = false, Seed = 1, FixedFps = 60 });
        host.ThrowOnFailure = false;
        var sw = Stopwatch.StartNew();
        var controller = ToyTour.BootToMenu(host.Engine, () => host.Step());
        report.HeadlessStartupMs = sw.Elapsed.TotalMilliseconds;
        var toys = ToyTour.RegisteredToys(host.Engine);
        if (only is not null)
        {
            // Names match regardless of case; the first unknown one is handed back as typed and no
            // toy is measured.
            unknown = only.FirstOrDefault(n => !toys.Contains(n.ToUpperInvariant()));
            if (unknown is not null) return;
            toys = only.Select(n => n.ToUpperInvariant()).ToList();
        }
        // The first tour fills the figures; the second repeats the same work but keeps only the
        // reopening time and the memory totals.
        for (int tour = 0; tour < 2; tour++)
        {
            foreach (var name in toys)
            {
                var figures = tour == 0 ? new ToyFigures { Name = name } : report.Toys.First(t => t.Name == name);
                var times = new List<double>(frames);
                var open = Stopwatch.StartNew();
                // Opening time covers the scene switch and the first step after it.
                controller.CreaScena(name);
                host.Step();
                double openMs = open.Elapsed.TotalMilliseconds;
                host.Engine.Input.Play(ToyTour.GestureFor(name, host.Engine.Time.UnscaledElapsed, frames / 60.0));
                for (int f = 0; f < frames; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                if (tour == 0)
                {
                    times.Sort();
                    figures.OpenMs = openMs;
                    figures.UpdateP50Ms = Percentile(times, 0.5);
                    figures.UpdateP99Ms = Percentile(times, 0.99);
                    figures.RssMb = Rss();
                    figures.Objects = host.Engine.ObjectCount;
                    report.Toys.Add(figures);
                }
                else figures.ReopenMs = openMs;
                // Going back to the menu makes each toy open from the same scene.
                controller.CreaScena(nameof(Controller.Gioco.MENU));
                host.Step(2);
            }
            // The second Collect frees objects whose finalizers have only just run, so they don't
            // inflate the memory readings below.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            if (tour == 0) { report.RssAfterFirstTourMb = Rss(); report.ManagedAfterFirstTourBytes = GC.GetTotalMemory(true); }
            else { report.RssAfterSecondTourMb = Rss(); report.ManagedAfterSecondTourBytes = GC.GetTotalMemory(true); }
        }
        // Growing from 200 MB to 212 MB is 6 percent, which gets marked; a zero baseline gives 0
        // instead of a division by zero.
        report.GrowthPercent = report.RssAfterFirstTourMb <= 0 ? 0
            : (report.RssAfterSecondTourMb - report.RssAfterFirstTourMb) / report.RssAfterFirstTourMb * 100.0;
    }

    /// <summary>A real window: whole frames including drawing, and the GPU resources left after each tour.</summary>
    private static void MeasureWindow(Report report, int frames)
    {
        var processStart = Process.GetCurrentProcess().StartTime;
        using var window = new WindowHost(new HostOptions { InMemorySettings = true, EchoLog = false, Seed = 1, Width = 540, Height = 960 });
        if (!window.Open()) return;
        var startup = Stopwatch.StartNew();
        Game.Boot(window.Engine, new LaunchOptions());
        var toys = report.Toys.Select(t => t.Name).ToList();
        // tour runs from 0 to 2 while toys are shown, index is the current toy (-1 before the
        // first), frame counts callbacks since it opened, and settle counts down ten menu frames
        // after a tour.
        int tour = 0, index = -1, frame = 0, settle = 0;
        Controller? controller = null;
        List<double> times = new();
        long last = 0;
        Stopwatch? opening = null;
        // Each call does one of three things: counts down on the menu between tours, waits for the
        // game to finish starting, or advances the current toy. The captured locals carry the
        // state from one frame to the next.
        window.AfterFrame += w =>
        {
            long now = Stopwatch.GetTimestamp();
            var e = w.Engine;
            if (settle > 0)
            {
                // Back on the menu after a tour: let the released toy's GPU objects go before counting.
                if (--settle > 0) return;
                // The first tour warms up what the game keeps for good (icons, shaders, panels first shown);
                // the GPU objects are compared after the two tours that follow it.
                var gpu = e.Rendering.GpuResources;
                // Tour 0 matches neither test, so its count is dropped; the tour number moves on
                // only afterwards.
                if (tour == 1) report.GpuAfterFirstTour = gpu; else if (tour == 2) report.GpuAfterSecondTour = gpu;
                tour++;
                index = 0;
                if (tour >= 3) { e.Quit(); return; }
                opening = Stopwatch.StartNew();
                controller!.CreaScena(toys[index]);
                e.Input.Play(ToyTour.GestureFor(toys[index], e.Time.UnscaledElapsed, frames / 60.0));
                frame = 0;
                return;
            }
            if (controller is null)
            {
                // Taken on the first frame with a started controller, without waiting for the
                // icons as the next test does.
                if (report.WindowStartupMs is null && e.GetSystem<RegistroSingleton>().TryGet(typeof(Controller), out var started) && started is Controller { Avviato: true })
                    report.WindowStartupMs = startup.Elapsed.TotalMilliseconds;
                // Wait for the menu's icons to be painted, so the tours compare like with like.
                if (e.GetSystem<RegistroSingleton>().TryGet(typeof(Controller), out var c) && c is Controller { Avviato: true } ctl
                    && e.FindObjectOfType<CodaIcone>() is not { InAttesa: > 0 })
                {
                    controller = ctl;
                    e.Time.TargetFrameRate = 0; // the controller asks for 60; measure what a frame really costs
                    // Execution falls through from here, so the first toy is opened in this same
                    // callback.
                    index = -1; frame = -1;
                }
                else return;
            }
            if (index >= 0 && opening is not null)
            {
                // The clock was started in the callback that switched the scene, so this spans the
                // switch and the first whole frame. The ??= keeps the first tour's value when
                // later tours open the toy again.
                toFigures(index).WindowOpenMs ??= opening.Elapsed.TotalMilliseconds;
                opening = null;
            }
            // The first callback after opening only sets last, because its interval includes the
            // opening itself; 240 frames thus yield 239 samples.
            if (index >= 0 && frame >= 0) { if (frame > 0) times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds); }
            last = now;
            frame++;
            if (index >= 0 && frame < frames) return;
            if (index >= 0)
            {
                var f = toFigures(index);
                // Only the first tour's frame times are kept. The triangle count has to be read
                // before the switch back to the menu.
                if (tour == 0)
                {
                    times.Sort();
                    f.FrameP50Ms = Percentile(times, 0.5);
                    f.FrameP99Ms = Percentile(times, 0.99);
                    f.Triangles = e.Rendering.LastTriangles;
                }
                // If another toy follows, it is opened in this same callback; after the last one
                // the menu stays up while settle runs down.
                controller.CreaScena(nameof(Controller.Gioco.MENU));
            }
            times.Clear();
            index++;
            if (index >= toys.Count) { settle = 10; return; }
            if (index < toys.Count)
            {
                opening = Stopwatch.StartNew();
                controller.CreaScena(toys[index]);
                e.Input.Play(ToyTour.GestureFor(toys[index], e.Time.UnscaledElapsed, frames / 60.0));
                frame = 0;
            }
        };
        ToyFigures toFigures(int i) => report.Toys.First(t => t.Name == toys[i]);
        // The callback does its work during this call, so it must be attached before it.
        window.Run();
        // One toy without frame figures, for instance after the window was closed early, makes
        // this false.
        report.WindowMeasured = report.Toys.All(t => t.FrameP99Ms is not null);
        _ = processStart;
    }

    /// <summary>
    /// Both results are two characters wide, so marked and unmarked figures stay aligned in the
    /// table.
    /// </summary>
    private static string Mark(double value, double budget) => value > budget ? " !" : "  ";

    public static string Table(Report r)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine($"Calmora bench: {r.Frames} frames a toy; '!' marks a figure over its budget");
        sb.AppendLine($"{"toy",-13} {"open ms",9} {"reopen",8} {"upd p50",8} {"upd p99",9} {"frame p50",10} {"frame p99",11} {"tris",7} {"RSS MB",8}");
        sb.AppendLine($"{"budget",-13} {"<" + OpenBudgetMs.ToString(inv),9} {"<" + OpenBudgetMs.ToString(inv),8} {"",8} {"<" + UpdateBudgetMs.ToString(inv),9} {"",10} {"<" + FrameBudgetMs.ToString("0.0", inv),11} {"<50000",7} {"<" + MemoryBudgetMb.ToString(inv),8}");
        foreach (var t in r.Toys)
        {
            string frame50 = t.FrameP50Ms is { } a ? a.ToString("0.00", inv) : "-";
            string frame99 = t.FrameP99Ms is { } b ? b.ToString("0.00", inv) + Mark(b, FrameBudgetMs) : "-  ";
            string tris = t.Triangles is { } tr ? tr.ToString(inv) + (tr > 50_000 ? "!" : "") : "-";
            sb.AppendLine($"{t.Name,-13} {t.OpenMs.ToString("0.0", inv) + Mark(t.OpenMs, OpenBudgetMs),9} {t.ReopenMs.ToString("0.0", inv) + Mark(t.ReopenMs, OpenBudgetMs),8} {t.UpdateP50Ms.ToString("0.00", inv),8} " +
                          $"{t.UpdateP99Ms.ToString("0.00", inv) + Mark(t.UpdateP99Ms, UpdateBudgetMs),9} {frame50,10} {frame99,11} {tris,7} " +
                          $"{t.RssMb.ToString("0", inv) + Mark(t.RssMb, MemoryBudgetMb),8}");
        }
        sb.AppendLine($"start-up to the menu: headless {r.HeadlessStartupMs.ToString("0", inv)} ms" +
                      (r.WindowStartupMs is { } ws ? $", window {ws.ToString("0", inv)} ms{Mark(ws, StartupBudgetMs)} (budget < {StartupBudgetMs} ms)" : ""));
        sb.AppendLine($"resident memory after tour 1: {r.RssAfterFirstTourMb.ToString("0", inv)} MB, after tour 2: {r.RssAfterSecondTourMb.ToString("0", inv)} MB, " +
                      $"growth {r.GrowthPercent.ToString("0.0", inv)}%{Mark(r.GrowthPercent, GrowthBudgetPercent)} (budget < {GrowthBudgetPercent}%)");
        sb.AppendLine($"managed heap after tour 1: {r.ManagedAfterFirstTourBytes / 1024} KB, after tour 2: {r.ManagedAfterSecondTourBytes / 1024} KB");
        // GpuAfterFirstTour is filled after the second window tour, hence the warm-up in the
        // wording; a missing second count prints as blank.
        if (r.GpuAfterFirstTour is { } g1)
            sb.AppendLine($"GPU objects after a warm-up window tour and one more: {g1.Total} ({g1.Textures} textures, {g1.Meshes} meshes, {g1.RenderTextures} render textures, {g1.Shaders} shaders), " +
                          $"after another: {r.GpuAfterSecondTour?.Total}");
        else sb.AppendLine("no display: window figures not measured");
        return sb.ToString();
    }
}
