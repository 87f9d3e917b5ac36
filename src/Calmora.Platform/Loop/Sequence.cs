/*
 * Runs time-sliced routines and delayed calls against the engine's clock. A Sequence keeps a stack
 * of enumerators; Step drives the top one until it yields something to wait for, and records that
 * wait in the sequence's own fields. SequenceRunner steps a new sequence at once, keeps it if it
 * is still waiting, and on each Resume steps those whose Ready test passes. InvokeQueue is
 * separate: it holds plain actions with due times and fires the ones that have come due on each
 * Run. In both, stopping or cancelling only sets a flag, and the lists are pruned at the end of a
 * pass.
 */
using System.Collections;

namespace Calmora.Platform;

/// <summary>What a sequence may yield besides null (next frame) and another sequence or enumerator (wait for it).</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => Cached(seconds, false);
    public static Wait RealSeconds(float seconds) => Cached(seconds, true);
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    public static readonly Wait NextFrame = new WaitNextFrame();
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    // Waits are immutable, so a routine that yields the same duration every loop can share one instance:
    // a small direct-mapped cache per thread makes the usual "yield return Wait.Seconds(0.2f)" free of
    // garbage without holding on to every duration ever asked for.
    [ThreadStatic] private static WaitSeconds?[]? recent;

    private static WaitSeconds Cached(float seconds, bool real)
    {
        // Created on demand because a ThreadStatic field starts out null on each thread.
        var cache = recent ??= new WaitSeconds?[64];
        // The multiply scrambles the float's bits and the shift keeps the top five, giving 0 to
        // 31. Doubling and adding the clock bit makes 0 to 63: hash 5 gives slot 10 for game time
        // and 11 for real time.
        int slot = (int)((uint)(BitConverter.SingleToInt32Bits(seconds) * -1640531535) >> 27) * 2 + (real ? 1 : 0);
        var w = cache[slot];
        // Real needs no check, since even slots only ever hold game-time waits and odd ones
        // real-time waits. A different duration in the slot is simply overwritten.
        if (w is not null && w.Duration.Equals(seconds)) return w;
        return cache[slot] = new WaitSeconds(seconds, real);
    }

    internal sealed class WaitSeconds(float seconds, bool real) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool Real = real;
    }

    internal sealed class WaitEndOfFrame : Wait;
    internal sealed class WaitNextFrame : Wait;
    internal sealed class WaitUntil(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
}

/// <summary>A running coroutine owned by a component; stops when the component is disabled or destroyed.</summary>
public sealed class Sequence
{
    /// <summary>
    /// The top is the innermost nested enumerator; those below wait for it to run out.
    /// </summary>
    private readonly Stack<IEnumerator> stack = new();
    internal enum Mode { Frame, GameTime, RealTime, EndOfFrame, Until, Child }
    internal Mode WaitMode;
    /// <summary>
    /// Measured on the scaled or the unscaled clock, depending on WaitMode.
    /// </summary>
    internal double DueTime;
    internal long ResumeFrame;
    internal Func<bool>? Condition;
    internal Sequence? Child;

    internal Sequence(Component owner, IEnumerator routine) { Owner = owner; stack.Push(routine); }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public event Action? Finished;

    /// <summary>
    /// Does not raise Finished, which is kept for routines that run to their end or throw. A
    /// routine may call this on itself; Step notices when MoveNext returns.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        Owner.Sequences?.Remove(this);
    }

    /// <summary>Advances the routine to its next wait; false when it has finished.</summary>
    internal bool Step(Engine engine)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                engine.ReportException(ex, $"Sequence in {Owner.GetType().Name} ({Owner.GameObjectInternal?.Name})");
                more = false;
                stack.Clear();
                // Leaves the loop with IsRunning still true, so a routine that threw is closed
                // below like one that ended, Finished included. An exception in a nested
                // enumerator ends the whole sequence.
                break;
            }
            if (!IsRunning) return false;
            // The enclosing enumerator carries on in the same call, so returning from a nested one
            // costs no extra frame.
            if (!more) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                case Wait.WaitNextFrame:
                    WaitMode = Mode.Frame; ResumeFrame = engine.Time.FrameCount + 1; return true;
                case Wait.WaitSeconds ws:
                    WaitMode = ws.Real ? Mode.RealTime : Mode.GameTime;
                    DueTime = (ws.Real ? engine.Time.UnscaledElapsed : engine.Time.Elapsed) + ws.Duration;
                    ResumeFrame = engine.Time.FrameCount + 1;
                    return true;
                case Wait.WaitEndOfFrame:
                    // The current frame qualifies, unlike the other waits, so a routine yielding
                    // this during update resumes at the end of the same frame.
                    WaitMode = Mode.EndOfFrame; ResumeFrame = engine.Time.FrameCount; return true;
                case Wait.WaitUntil wu:
                    WaitMode = Mode.Until; Condition = wu.Condition; ResumeFrame = engine.Time.FrameCount + 1; return true;
                case Sequence child:
                    // Released as soon as the child is no longer running, whether it finished or
                    // was stopped.
                    WaitMode = Mode.Child; Child = child; return true;
                case IEnumerator nested:
                    stack.Push(nested); continue;
                default:
                    WaitMode = Mode.Frame; ResumeFrame = engine.Time.FrameCount + 1; return true;
            }
        }
        if (IsRunning)
        {
            IsRunning = false;
            Owner.Sequences?.Remove(this);
            Finished?.Invoke();
        }
        return false;
    }

    internal bool Ready(Engine engine, bool endOfFramePhase)
    {
        if (endOfFramePhase) return WaitMode == Mode.EndOfFrame && engine.Time.FrameCount >= ResumeFrame;
        switch (WaitMode)
        {
            case Mode.Frame: return engine.Time.FrameCount >= ResumeFrame;
            // The frame test makes even a zero-second wait last until the next frame. The small
            // tolerance absorbs rounding in the summed frame times, which could otherwise cost one
            // more frame.
            case Mode.GameTime: return engine.Time.FrameCount >= ResumeFrame && engine.Time.Elapsed >= DueTime - 1e-7;
            case Mode.RealTime: return engine.Time.FrameCount >= ResumeFrame && engine.Time.UnscaledElapsed >= DueTime - 1e-7;
            case Mode.Until:
                return engine.Time.FrameCount >= ResumeFrame && SafeCondition(engine);
            case Mode.Child: return Child is null || !Child.IsRunning;
            default: return false;
        }
    }

    private bool SafeCondition(Engine engine)
    {
        try { return Condition!(); }
        catch (Exception ex) { engine.ReportException(ex, "Sequence wait condition"); return true; }
    }
}

/// <summary>Runs every live sequence at the right phase of the frame.</summary>
public sealed class SequenceRunner
{
    private readonly Engine engine;
    private readonly List<Sequence> running = new();
    private readonly List<Sequence> snapshot = new();

    internal SequenceRunner(Engine engine) { this.engine = engine; }

    public int Count => running.Count;

    internal void Start(Sequence s)
    {
        if (s.Step(engine)) running.Add(s);
    }

    internal void Resume(bool endOfFramePhase)
    {
        if (running.Count == 0) return;
        snapshot.Clear();
        // Steps may start sequences, which adds to running, so the loop walks a copy. A sequence
        // started here gets its first step from Start and its next from a later Resume.
        snapshot.AddRange(running);
        foreach (var s in snapshot)
        {
            if (!s.IsRunning) continue;
            if (s.Ready(engine, endOfFramePhase)) s.Step(engine);
        }
        snapshot.Clear(); // never hold on to a finished sequence's owner
        running.RemoveAll(static s => !s.IsRunning);
    }
}

/// <summary>Method calls after a delay, owned by a component; they run even while it is inactive and end with it.</summary>
public sealed class InvokeQueue
{
    private sealed class Entry
    {
        public required Component Owner;
        public string? Name;
        public required Action Action;
        public double Due;
        public float Repeat;
        public bool Real;
        public long Order;
        public bool Cancelled;
    }

    private readonly Engine engine;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();
    private long counter;

    internal InvokeQueue(Engine engine) { this.engine = engine; }

    internal void Add(Component owner, string? name, Action action, float delay, float repeat, bool realTime)
    {
        double now = realTime ? engine.Time.UnscaledElapsed : engine.Time.Elapsed;
        entries.Add(new Entry { Owner = owner, Name = name, Action = action, Due = now + Math.Max(0, delay), Repeat = repeat, Real = realTime, Order = counter++ });
    }

    internal bool IsInvoking(Component owner, string? name)
    {
        foreach (var e in entries) if (!e.Cancelled && e.Owner == owner && (name is null || e.Name == name)) return true;
        return false;
    }

    internal void Cancel(Component owner, string? name)
    {
        // Only marks entries, so an action can cancel others, or itself, while Run is going
        // through them.
        foreach (var e in entries) if (e.Owner == owner && (name is null || e.Name == name)) e.Cancelled = true;
    }

    internal void Run()
    {
        if (entries.Count == 0) return;
        due.Clear();
        foreach (var e in entries)
        {
            if (e.Cancelled || !e.Owner.IsAlive) { e.Cancelled = true; continue; }
            double now = e.Real ? engine.Time.UnscaledElapsed : engine.Time.Elapsed;
            if (now >= e.Due - 1e-7) due.Add(e);
        }
        // List.Sort is not stable, so the insertion number keeps calls with equal due times in the
        // order they were added.
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var e in due)
        {
            // Checked again because an earlier action in this pass may have cancelled the entry or
            // destroyed its owner.
            if (e.Cancelled || !e.Owner.IsAlive) continue;
            try { e.Action(); }
            catch (Exception ex) { engine.ReportException(ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex, $"Invoke {e.Name}"); }
            // Counts from the planned time, not from now, so lateness does not build up: due 1.0,
            // repeat 0.5, run at 1.2 gives 1.5. An entry fires at most once per Run, so missed
            // repeats are caught up over the following runs.
            if (e.Repeat > 0 && !e.Cancelled) e.Due += e.Repeat;
            else e.Cancelled = true;
        }
        due.Clear();
        entries.RemoveAll(static e => e.Cancelled);
    }
}
