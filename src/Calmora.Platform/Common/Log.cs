/*
 * Collects log lines and passes them on. The level methods and Exception all go through Write,
 * which counts the line, stamps it with the current frame, queues it, drops the oldest beyond
 * Capacity, then passes it to stderr if enabled, the trace and the Written subscribers.
 */
namespace Calmora.Platform;

/// <summary>
/// Ordered by severity, because Write compares levels with &gt;= against ConsoleLevel.
/// </summary>
public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text, long Frame);

/// <summary>The debug log. Keeps the most recent lines for tests and tools, echoes to stderr when asked, and feeds the trace.</summary>
public sealed class Log
{
    private readonly Engine engine;
    private readonly Queue<LogEntry> recent = new();

    internal Log(Engine engine) { this.engine = engine; }

    public int Capacity { get; set; } = 2000;
    public bool EchoToConsole { get; set; }
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    /// <summary>
    /// Counts since the last Clear, including lines already dropped from the queue.
    /// </summary>
    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }
    public IReadOnlyCollection<LogEntry> Entries => recent;

    public event Action<LogEntry>? Written;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);
    public void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, (context is null ? "" : context + ": ") + ex);

    /// <summary>
    /// Case-sensitive, and sees only lines still in the queue.
    /// </summary>
    public bool Contains(string fragment, LogLevel? level = null)
    {
        foreach (var e in recent)
            if ((level is null || e.Level == level) && e.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() { recent.Clear(); WarningCount = 0; ErrorCount = 0; }

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) WarningCount++;
        else if (level == LogLevel.Error) ErrorCount++;
        var entry = new LogEntry(level, text, engine.Time.FrameCount);
        recent.Enqueue(entry);
        while (recent.Count > Capacity) recent.Dequeue();
        if (EchoToConsole && level >= ConsoleLevel)
            Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {text}");
        engine.Trace.LogLine(level, text);
        // Runs handlers synchronously; a handler that logs re-enters Write.
        Written?.Invoke(entry);
    }
}
