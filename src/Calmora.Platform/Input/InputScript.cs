/*
 * Turns the text of an input script into a time-sorted list of commands, then replays that list
 * into the scripted devices frame by frame. Parsing checks every line and stops at the first bad
 * one, so the player can use the values without checking them again. InputSystem creates the
 * player in Play and calls Advance from PollInput just before it polls the backend, so input sent
 * in a call is in place for the same frame's poll. Drags, taps and shakes outlast the call that
 * starts them, and the player keeps them as state until later calls end them.
 */
using System.Globalization;
using System.Numerics;

namespace Calmora.Platform;

public enum InputCommandKind { Down, Move, Up, Drag, Key, Tilt, Shake }
public enum KeyAction { Tap, Down, Up }

/// <summary>One line of an input script. Positions are viewport fractions from the bottom left.</summary>
public sealed record InputCommand(int Line, double Time, InputCommandKind Kind)
{
    /// <summary>
    /// The parser sets only the properties that the command's kind uses; the others keep their
    /// defaults, so Finger 0 on a Key or Tilt command carries no meaning.
    /// </summary>
    public int Finger { get; init; }
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    public float Duration { get; init; }
    public Key Key { get; init; }
    public KeyAction KeyAction { get; init; }
    public Vector3 Acceleration { get; init; }
}

/// <summary>
/// Touches, keys, tilt and shakes at given times (seconds from the start of the run):
/// <code>
/// at 0.50 down 0 0.40 0.55
/// at 0.60 move 0 0.45 0.55
/// at 0.70 up 0
/// at 1.00 drag 0 0.20 0.50 0.80 0.50 0.40   # down, a move every frame for 0.4 s, up
/// at 2.00 key Escape tap                     # or down / up
/// at 2.50 tilt 0.30 -0.95 0.00               # acceleration in g, held until the next tilt
/// at 3.00 shake 0.50
/// </code>
/// Finger 0 is the left mouse button, 2 the right one; other ids are extra fingers laid on the screen.
/// </summary>
public sealed class InputScript
{
    public const int MaxFingerId = 19;

    /// <summary>
    /// Expects a list already sorted by time, because the player stops at the first command that is
    /// not yet due and would hold back earlier ones behind it.
    /// </summary>
    private InputScript(List<InputCommand> commands) { Commands = commands; }

    /// <summary>In time order; lines with equal times keep their order in the file.</summary>
    public IReadOnlyList<InputCommand> Commands { get; }

    /// <summary>Parses a script; a bad line throws a <see cref="FormatException"/> naming its line number.</summary>
    public static InputScript Parse(string text)
    {
        if (!TryParse(text, out var script, out var error)) throw new FormatException(error);
        return script;
    }

    /// <summary>
    /// On failure script is null and error describes the first bad line; on success error is empty.
    /// Null, empty or comment-only text succeeds with no commands.
    /// </summary>
    public static bool TryParse(string text, out InputScript script, out string error)
    {
        var commands = new List<InputCommand>();
        script = null!;
        error = "";
        var lines = (text ?? "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            // A null separator splits on any white space, which also drops the carriage return
            // left at the end of a line by Windows line endings.
            var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0) continue;
            var problem = ParseLine(n, t, out var command);
            if (problem is not null) { error = $"line {n}: {problem}"; return false; }
            commands.Add(command!);
        }
        // Stable: commands at the same time keep the file's order.
        script = new InputScript(commands.Select((c, idx) => (c, idx)).OrderBy(p => p.c.Time).ThenBy(p => p.idx).Select(p => p.c).ToList());
        return true;
    }

    /// <summary>Reads and parses a file; the error names the file and the line.</summary>
    public static bool TryLoad(string path, out InputScript script, out string error)
    {
        script = null!;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read input script {path}: {ex.Message}";
            return false;
        }
        if (!TryParse(text, out script, out error)) { error = $"input script {path}, {error}"; return false; }
        return true;
    }

    /// <summary>
    /// Returns null on success and the problem's text otherwise; command is non-null exactly when
    /// the result is null, which TryParse relies on. The caller adds the line number to the
    /// message.
    /// </summary>
    private static string? ParseLine(int n, string[] t, out InputCommand? command)
    {
        command = null;
        if (!t[0].Equals("at", StringComparison.OrdinalIgnoreCase)) return $"expected \"at TIME COMMAND ...\", found \"{t[0]}\"";
        if (t.Length < 3) return "missing command after the time";
        if (!Number(t[1], out var time) || time < 0) return $"bad time \"{t[1]}\" (seconds from the start, 0 or more)";
        var verb = t[2].ToLowerInvariant();
        var args = t[3..];
        switch (verb)
        {
            case "down":
            case "move":
            {
                if (args.Length != 3) return $"{verb} needs FINGER X Y";
                // The helpers return null when the value is good, so the pattern matches, and
                // leaves the method, only when there is an error text.
                if (Finger(args[0], out var f) is { } fe) return fe;
                if (Position(args[1], args[2], out var p) is { } pe) return pe;
                command = new InputCommand(n, time, verb == "down" ? InputCommandKind.Down : InputCommandKind.Move) { Finger = f, From = p, To = p };
                return null;
            }
            case "up":
            {
                if (args.Length != 1) return "up needs FINGER";
                if (Finger(args[0], out var f) is { } fe) return fe;
                command = new InputCommand(n, time, InputCommandKind.Up) { Finger = f };
                return null;
            }
            case "drag":
            {
                if (args.Length != 6) return "drag needs FINGER X0 Y0 X1 Y1 SECONDS";
                if (Finger(args[0], out var f) is { } fe) return fe;
                if (Position(args[1], args[2], out var a) is { } ae) return ae;
                if (Position(args[3], args[4], out var b) is { } be) return be;
                // Zero must be refused because Advance divides by the duration to get a drag's
                // progress.
                if (!Number(args[5], out var d) || d <= 0 || d > 600) return $"bad drag duration \"{args[5]}\" (seconds, more than 0)";
                command = new InputCommand(n, time, InputCommandKind.Drag) { Finger = f, From = a, To = b, Duration = (float)d };
                return null;
            }
            case "key":
            {
                if (args.Length is < 1 or > 2) return "key needs NAME [tap|down|up]";
                if (!KeyNames.TryParse(args[0], out var key)) return $"unknown key \"{args[0]}\"";
                var action = KeyAction.Tap;
                if (args.Length == 2)
                {
                    switch (args[1].ToLowerInvariant())
                    {
                        case "tap": action = KeyAction.Tap; break;
                        case "down": action = KeyAction.Down; break;
                        case "up": action = KeyAction.Up; break;
                        default: return $"bad key action \"{args[1]}\" (tap, down or up)";
                    }
                }
                command = new InputCommand(n, time, InputCommandKind.Key) { Key = key, KeyAction = action };
                return null;
            }
            case "tilt":
            {
                if (args.Length != 3) return "tilt needs X Y Z (acceleration in g)";
                var v = new float[3];
                for (int i = 0; i < 3; i++)
                {
                    if (!Number(args[i], out var c) || Math.Abs(c) > 16) return $"bad acceleration \"{args[i]}\" (g, -16 to 16)";
                    v[i] = (float)c;
                }
                command = new InputCommand(n, time, InputCommandKind.Tilt) { Acceleration = new Vector3(v[0], v[1], v[2]) };
                return null;
            }
            case "shake":
            {
                if (args.Length != 1) return "shake needs SECONDS";
                if (!Number(args[0], out var d) || d <= 0 || d > 600) return $"bad shake duration \"{args[0]}\" (seconds, more than 0)";
                command = new InputCommand(n, time, InputCommandKind.Shake) { Duration = (float)d };
                return null;
            }
            default:
                return $"unknown command \"{t[2]}\" (down, move, up, drag, key, tilt, shake)";
        }
    }

    /// <summary>
    /// The invariant culture makes 0.5 read the same on every machine. The finite check turns away
    /// NaN, infinities and overflow such as 1e999, which could otherwise slip through the callers'
    /// range comparisons.
    /// </summary>
    private static bool Number(string s, out double value) =>
        double.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static string? Finger(string s, out int id)
    {
        // NumberStyles.None accepts digits alone, so "-1" fails to parse and only the upper bound
        // needs a test.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out id) || id > MaxFingerId)
            return $"bad finger id \"{s}\" (0 to {MaxFingerId})";
        return null;
    }

    private static string? Position(string xs, string ys, out Vector2 p)
    {
        p = default;
        if (!Number(xs, out var x) || x < 0 || x > 1) return $"bad x \"{xs}\" (a fraction of the view, 0 to 1)";
        if (!Number(ys, out var y) || y < 0 || y > 1) return $"bad y \"{ys}\" (a fraction of the view, 0 to 1)";
        p = new Vector2((float)x, (float)y);
        return null;
    }
}

/// <summary>Feeds a script's commands into the scripted devices as the game's clock reaches them.</summary>
internal sealed class InputScriptPlayer(InputScript script, ScriptedInputBackend devices, InputSystem input)
{
    private sealed class Drag
    {
        public required InputCommand Command;
        /// <summary>
        /// Set once the move to the end point has been sent; the finger is lifted on the following
        /// Advance, so the final position gets a frame of its own.
        /// </summary>
        public bool ReachedEnd;
    }

    private readonly List<Drag> drags = new();
    private readonly List<Key> tapsToRelease = new();
    private double? shakeUntil;
    /// <summary>
    /// Index of the first command not yet executed; it only grows.
    /// </summary>
    private int next;

    /// <summary>
    /// A key or finger left down by the script does not count here; PollInput checks separately
    /// that the devices hold nothing before it hands input back.
    /// </summary>
    public bool Finished => next >= script.Commands.Count && drags.Count == 0 && tapsToRelease.Count == 0 && shakeUntil is null;
    public bool HandedBack { get; set; }

    /// <summary>
    /// Finishes older work before starting new commands, and that order matters: a key tapped in
    /// this call is released in the next, and a drag begun here gets its first move in the next, so
    /// neither collapses into a single frame.
    /// </summary>
    public void Advance(double now)
    {
        foreach (var k in tapsToRelease) devices.ReleaseKey(k);
        tapsToRelease.Clear();
        if (shakeUntil is { } until && now >= until - 1e-6) { devices.ReleaseKey(Key.Space); shakeUntil = null; }

        for (int i = 0; i < drags.Count; i++)
        {
            var d = drags[i];
            var c = d.Command;
            // Stepping the index back after the removal keeps the drag that slides into this slot
            // from being skipped.
            if (d.ReachedEnd) { devices.FingerUp(c.Finger); drags.RemoveAt(i--); continue; }
            // For a drag at 1.00 lasting 0.4 s from x 0.20 to 0.80, a frame at 1.10 gives progress
            // 0.25 and x 0.35.
            float progress = (float)Math.Clamp((now - c.Time) / c.Duration, 0, 1);
            // The small tolerance absorbs rounding in the clock, so a frame landing on the end
            // time is not judged too early; a late frame still sends the exact end point.
            if (now >= c.Time + c.Duration - 1e-6) { progress = 1; d.ReachedEnd = true; }
            devices.FingerMove(c.Finger, Pixels(Vector2.Lerp(c.From, c.To, progress)));
        }

        // Runs everything due, so a long frame catches up in script order. Times count from the
        // start of the run, so a script started late executes its past commands at once.
        while (next < script.Commands.Count && script.Commands[next].Time <= now + 1e-6)
            Execute(script.Commands[next++]);
    }

    /// <summary>
    /// Converted at each use, so a drag follows the current screen size.
    /// </summary>
    private Vector2 Pixels(Vector2 viewport) => input.ViewportToPixels(viewport);

    private void Execute(InputCommand c)
    {
        switch (c.Kind)
        {
            case InputCommandKind.Down: devices.FingerDown(c.Finger, Pixels(c.From)); break;
            case InputCommandKind.Move: devices.FingerMove(c.Finger, Pixels(c.From)); break;
            case InputCommandKind.Up: devices.FingerUp(c.Finger); break;
            case InputCommandKind.Drag:
                devices.FingerDown(c.Finger, Pixels(c.From));
                // Progress is measured from the scripted time, not from this frame, so a late
                // start does not delay the end.
                drags.Add(new Drag { Command = c });
                break;
            case InputCommandKind.Key:
                if (c.KeyAction == KeyAction.Up) devices.ReleaseKey(c.Key);
                else
                {
                    // Down and Tap both press; only a tap is queued for release, while Down holds
                    // until the script sends its own up.
                    devices.PressKey(c.Key);
                    if (c.KeyAction == KeyAction.Tap) tapsToRelease.Add(c.Key);
                }
                break;
            case InputCommandKind.Tilt: devices.HeldAcceleration = c.Acceleration; break;
            case InputCommandKind.Shake:
                devices.PressKey(Key.Space);
                // Overlapping shakes keep the later end: one at 3.00 for 0.5 s and another at 3.20
                // for 0.1 s still stop at 3.50.
                shakeUntil = Math.Max(shakeUntil ?? 0, c.Time + c.Duration);
                break;
        }
    }
}
