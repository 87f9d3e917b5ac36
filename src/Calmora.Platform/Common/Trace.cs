/*
 * Records what a run does as typed events and passes them on as they happen. The public event
 * methods and LogLine build a TraceRecord stamped with the engine's frame and time, and Add hands
 * it to the in-memory list, the open file and the Recorded subscribers. Format turns a record into
 * one JSON object, choosing the fields by kind. Nothing reaches a file until OpenFile is called,
 * and lines stay buffered until the writer flushes.
 */
using System.Text;
using System.Text.Json;

namespace Calmora.Platform;

/// <summary>One line of the trace. Only the fields that belong to <see cref="Kind"/> are set.</summary>
public sealed record TraceRecord(long Frame, double Time, string Kind)
{
    public string? Clip { get; init; }
    public int Channel { get; init; }
    public float Pitch { get; init; }
    public float Volume { get; init; }
    public int Ms { get; init; }
    /// <summary>"open" or "close" for toy records.</summary>
    public string? Action { get; init; }
    public string? Name { get; init; }
    public string? Level { get; init; }
    public string? Text { get; init; }
    public string? Url { get; init; }
}

/// <summary>
/// What a run did, one JSON object per line: sounds played, vibrations asked for, toys opened and closed,
/// analytics events, links and log lines, each with the frame number and the game time.
/// </summary>
public sealed class Trace : IDisposable
{
    private readonly Engine engine;
    private StreamWriter? writer;
    private readonly List<TraceRecord> records = new();

    internal Trace(Engine engine) { this.engine = engine; }

    /// <summary>Keep records in memory for tests (the headless host turns this on).</summary>
    public bool KeepRecords { get; set; }
    /// <summary>
    /// Once the list is full, new records are not kept in memory, but the file and subscribers
    /// still receive them.
    /// </summary>
    public int MaxRecords { get; set; } = 100_000;
    public IReadOnlyList<TraceRecord> Records => records;
    public event Action<TraceRecord>? Recorded;

    /// <summary>
    /// Closes any file already open, creates missing folders and overwrites an existing file at the
    /// path. The encoding has no byte order mark, so the first line starts directly with its JSON.
    /// </summary>
    public void OpenFile(string path)
    {
        writer?.Dispose();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = false };
    }

    public void Clear() => records.Clear();

    /// <summary>
    /// Evaluated lazily over the live list: copy the result before doing anything that adds records
    /// while looping.
    /// </summary>
    public IEnumerable<TraceRecord> OfKind(string kind) => records.Where(r => r.Kind == kind);

    public void Sound(string clip, int channel, float pitch, float volume) =>
        Add(new TraceRecord(F, T, "sound") { Clip = clip, Channel = channel, Pitch = pitch, Volume = volume });

    public void Vibrate(int ms) => Add(new TraceRecord(F, T, "vibrate") { Ms = ms });

    public void Toy(bool open, string name) => Add(new TraceRecord(F, T, "toy") { Action = open ? "open" : "close", Name = name });

    public void Analytics(string name) => Add(new TraceRecord(F, T, "analytics") { Name = name });

    public void Link(string url, bool opened) => Add(new TraceRecord(F, T, "link") { Url = url, Action = opened ? "open" : "refused" });

    internal void LogLine(LogLevel level, string text) =>
        Add(new TraceRecord(F, T, "log") { Level = level.ToString().ToLowerInvariant(), Text = text });

    private long F => engine.Time.FrameCount;
    private double T => Math.Round(engine.Time.Elapsed, 4);

    /// <summary>
    /// Subscribers run synchronously and last, so the record is already stored and written when
    /// they see it.
    /// </summary>
    private void Add(TraceRecord r)
    {
        if (KeepRecords && records.Count < MaxRecords) records.Add(r);
        if (writer is not null) writer.WriteLine(Format(r));
        Recorded?.Invoke(r);
    }

    public static string Format(TraceRecord r)
    {
        using var ms = new MemoryStream();
        // The JSON writer must be disposed before the stream is read, because disposing it flushes
        // its buffered output.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", r.Frame);
            w.WriteNumber("time", r.Time);
            w.WriteString("kind", r.Kind);
            // A kind without a case here yields only frame, time and kind, so a new kind needs its
            // own case.
            switch (r.Kind)
            {
                case "sound":
                    w.WriteString("clip", r.Clip); w.WriteNumber("channel", r.Channel);
                    // Rounding hides float-to-double noise: 1.1f is written as 1.1, not
                    // 1.10000002.
                    w.WriteNumber("pitch", Math.Round(r.Pitch, 4)); w.WriteNumber("volume", Math.Round(r.Volume, 4));
                    break;
                case "vibrate": w.WriteNumber("ms", r.Ms); break;
                // The action is the property name, not a value: opening "ball" writes
                // "open":"ball".
                case "toy": w.WriteString(r.Action ?? "open", r.Name); break;
                case "analytics": w.WriteString("name", r.Name); break;
                case "link": w.WriteString("url", r.Url); w.WriteString("result", r.Action); break;
                case "log": w.WriteString("level", r.Level); w.WriteString("text", r.Text); break;
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public void Flush() => writer?.Flush();

    /// <summary>
    /// Clearing the writer lets a repeated call do nothing and makes later records skip the file.
    /// </summary>
    public void Dispose() { writer?.Flush(); writer?.Dispose(); writer = null; }
}
