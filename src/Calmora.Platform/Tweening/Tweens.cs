using System.Numerics;
using System.Runtime.InteropServices;

namespace Calmora.Platform;

/// <summary>
/// The tweening facility: tweens and delayed calls owned by scene objects, advanced once a frame in the
/// animate phase (after sequences, before the after-update callbacks).
/// <list type="bullet">
/// <item>Each tween counts its own time from the moment it is started (game time, or real time when asked),
/// waits its delay, then writes start + (end − start) × ease(fraction) every frame; at the end it writes the
/// end value exactly and fires its completion.</item>
/// <item>The start value is read when the delay is over, unless one was given.</item>
/// <item>Several tweens may drive one property; they are written in the order they were started, so the
/// latest wins.</item>
/// <item>Delayed calls fire in the order they fell due, equal times in the order they were made; a call
/// with no delay fires at the next animate phase.</item>
/// <item>Everything an object owns stops silently when the object is destroyed. Deactivating the object
/// does not stop it; a component that wants that cancels its object's tweens when it is disabled.</item>
/// </list>
/// Instances are pooled: starting and finishing tweens allocates nothing once the pool has grown.
/// </summary>
public sealed class Tweens : EngineSystem
{
    private const double Epsilon = 1e-6;

    private readonly List<TweenState> active = new(256);
    private readonly List<TweenState> added = new(64);    // started while a pass runs; join after it
    private readonly List<TweenState> dueCalls = new(32);
    private readonly Stack<TweenState> pool = new(256);
    private readonly Stack<TweenOwner> ownerPool = new(64);
    private readonly Dictionary<GameObject, TweenOwner> owners = new(256);
    private long nextId;
    private bool inPass;
    private int liveCount;

    public Tweens(Engine engine) : base(engine) { }

    /// <summary>While true nothing advances (tweens and calls keep their place); new ones wait too.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Tweens and delayed calls that are waiting, running or paused.</summary>
    public int ActiveCount => liveCount;

    /// <summary>Finished instances kept for reuse.</summary>
    public int PooledCount => pool.Count;

    // ================================================================ transform tweens

    /// <summary>Moves the object's world position.</summary>
    public Tween Move(GameObject go, Vector3 to, float duration) => Start(go, TweenKind.Move, V(to), duration);

    public Tween MoveLocal(GameObject go, Vector3 to, float duration) => Start(go, TweenKind.MoveLocal, V(to), duration);

    /// <summary>Moves one axis of the world position, leaving the others free for other motion.</summary>
    public Tween MoveX(GameObject go, float to, float duration) => StartAxis(go, TweenKind.MoveAxis, 0, to, duration);
    public Tween MoveY(GameObject go, float to, float duration) => StartAxis(go, TweenKind.MoveAxis, 1, to, duration);
    public Tween MoveZ(GameObject go, float to, float duration) => StartAxis(go, TweenKind.MoveAxis, 2, to, duration);
    public Tween MoveLocalX(GameObject go, float to, float duration) => StartAxis(go, TweenKind.MoveLocalAxis, 0, to, duration);
    public Tween MoveLocalY(GameObject go, float to, float duration) => StartAxis(go, TweenKind.MoveLocalAxis, 1, to, duration);
    public Tween MoveLocalZ(GameObject go, float to, float duration) => StartAxis(go, TweenKind.MoveLocalAxis, 2, to, duration);

    /// <summary>
    /// Turns the local rotation to these Euler angles (degrees), each angle interpolated on its own. Without
    /// <see cref="Tween.SetFrom(Vector3)"/> each angle turns the short way from where it is; with it, the angles
    /// run exactly from the given ones (so 0 to 720 spins twice).
    /// </summary>
    public Tween RotateLocal(GameObject go, Vector3 toEuler, float duration) => Start(go, TweenKind.RotateLocal, V(toEuler), duration);

    /// <summary>Turns one local Euler angle (degrees), keeping the other two as they were at the start.</summary>
    public Tween RotateLocalX(GameObject go, float toDegrees, float duration) => StartAxis(go, TweenKind.RotateLocalAxis, 0, toDegrees, duration);
    public Tween RotateLocalY(GameObject go, float toDegrees, float duration) => StartAxis(go, TweenKind.RotateLocalAxis, 1, toDegrees, duration);
    public Tween RotateLocalZ(GameObject go, float toDegrees, float duration) => StartAxis(go, TweenKind.RotateLocalAxis, 2, toDegrees, duration);

    /// <summary>
    /// Turns the object by <paramref name="degrees"/> about a world axis through a world point, carrying its
    /// position round with it (and its children with it). The pose at the end is the start pose turned by exactly
    /// that angle, however the frames fell.
    /// </summary>
    public Tween RotateAround(GameObject go, Vector3 axis, Vector3 point, float degrees, float duration)
    {
        var s = Create(go, TweenKind.RotateAround);
        if (s is null) return Tween.None;
        s.RotationAxis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        s.Pivot = point;
        s.Degrees = degrees;
        s.Duration = Sanitize(duration);
        return Launch(s);
    }

    /// <summary>Scales the local scale.</summary>
    public Tween Scale(GameObject go, Vector3 to, float duration) => Start(go, TweenKind.Scale, V(to), duration);

    /// <summary>Scales the local scale to a uniform size.</summary>
    public Tween Scale(GameObject go, float uniform, float duration) => Start(go, TweenKind.Scale, V(new Vector3(uniform)), duration);

    /// <summary>
    /// A punch: the scale swells towards <paramref name="peak"/> (reached at <paramref name="peakTime"/> of the
    /// duration) and settles back to where it was.
    /// </summary>
    public Tween PunchScale(GameObject go, Vector3 peak, float duration, float peakTime = 0.3f) =>
        Scale(go, peak, duration).SetCurve(Curve.Punch(peakTime));

    // ================================================================ component tweens

    /// <summary>Fades an opacity (sprite, UI image, UI group) owned by <paramref name="owner"/>.</summary>
    public Tween Fade(GameObject owner, IAlphaTarget target, float to, float duration) =>
        StartTarget(owner, TweenKind.Alpha, target, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Fades the first component of the object that has an opacity; a warning and no tween when none does.</summary>
    public Tween Fade(GameObject go, float to, float duration) => Fade(go, Find<IAlphaTarget>(go, "Fade")!, to, duration);

    public Tween Color(GameObject owner, IColorTarget target, Rgba to, float duration) =>
        StartTarget(owner, TweenKind.Color, target, new Vector4(to.R, to.G, to.B, to.A), duration);

    public Tween Color(GameObject go, Rgba to, float duration) => Color(go, Find<IColorTarget>(go, "Color")!, to, duration);

    public Tween Volume(GameObject owner, IVolumeTarget target, float to, float duration) =>
        StartTarget(owner, TweenKind.Volume, target, new Vector4(to, 0, 0, 0), duration);

    public Tween Volume(GameObject go, float to, float duration) => Volume(go, Find<IVolumeTarget>(go, "Volume")!, to, duration);

    /// <summary>Moves a UI element's anchored position.</summary>
    public Tween MoveAnchored(GameObject owner, IAnchoredTarget target, Vector2 to, float duration) =>
        StartTarget(owner, TweenKind.Anchored, target, new Vector4(to, 0, 0), duration);

    public Tween MoveAnchored(GameObject go, Vector2 to, float duration) => MoveAnchored(go, Find<IAnchoredTarget>(go, "MoveAnchored")!, to, duration);

    // ================================================================ value tweens

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing every step to <paramref name="onValue"/>.</summary>
    public Tween Value(GameObject owner, float from, float to, float duration, Action<float> onValue) =>
        StartValue(owner, TweenKind.Float, onValue, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration);

    public Tween Value(GameObject owner, Vector2 from, Vector2 to, float duration, Action<Vector2> onValue) =>
        StartValue(owner, TweenKind.Vector2, onValue, new Vector4(from, 0, 0), new Vector4(to, 0, 0), duration);

    public Tween Value(GameObject owner, Vector3 from, Vector3 to, float duration, Action<Vector3> onValue) =>
        StartValue(owner, TweenKind.Vector3, onValue, new Vector4(from, 0), new Vector4(to, 0), duration);

    // ================================================================ delayed calls

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="seconds"/> of game time (real time when
    /// <paramref name="realTime"/>), unless the owner is destroyed or its items are cancelled first.
    /// </summary>
    public Tween DelayedCall(GameObject owner, float seconds, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var s = Create(owner, TweenKind.Call);
        if (s is null) return Tween.None;
        s.Target = action;
        s.Delay = Sanitize(seconds);
        s.RealTime = realTime;
        return new Tween(this, s);
    }

    // ================================================================ control

    /// <summary>Cancels every tween and delayed call of the object, firing no completion; true if there was any.</summary>
    public bool Cancel(GameObject? go)
    {
        if (go is null || !owners.TryGetValue(go, out var rec)) return false;
        bool any = false;
        while (rec.Head is { } s) { Kill(s); any = true; }
        return any;
    }

    /// <summary>Cancels everything, firing no completion; returns how many there were.</summary>
    public int CancelAll()
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++) if (!active[i].Dead) { Kill(active[i]); n++; }
        for (int i = 0; i < added.Count; i++) if (!added[i].Dead) { Kill(added[i]); n++; }
        return n;
    }

    /// <summary>Whether the object has any tween or delayed call waiting, running or paused.</summary>
    public bool IsTweening(GameObject? go) => go is not null && owners.ContainsKey(go);

    /// <summary>How many tweens and delayed calls the object owns.</summary>
    public int CountOf(GameObject? go) => go is not null && owners.TryGetValue(go, out var rec) ? rec.Count : 0;

    /// <summary>Holds the object's current tweens and calls where they are (ones started later run).</summary>
    public void Pause(GameObject? go) => SetPaused(go, true);

    public void Resume(GameObject? go) => SetPaused(go, false);

    /// <summary>Holds every tween and call, including ones started while paused.</summary>
    public void PauseAll() => IsPaused = true;

    public void ResumeAll() => IsPaused = false;

    private void SetPaused(GameObject? go, bool paused)
    {
        if (go is null || !owners.TryGetValue(go, out var rec)) return;
        for (var s = rec.Head; s is not null; s = s.Next) s.Paused = paused;
    }

    // ================================================================ the frame

    protected internal override void Animate()
    {
        var time = Engine.Time;
        float gameDt = time.DeltaTime, realDt = time.UnscaledDeltaTime;
        long frame = time.FrameCount;
        bool advance = !IsPaused;

        inPass = true;
        dueCalls.Clear();
        int w = 0;
        try
        {
            var items = CollectionsMarshal.AsSpan(active);
            for (int i = 0; i < items.Length; i++)
            {
                var s = items[i];
                if (!s.Dead && advance) Step(s, frame, gameDt, realDt);
                // Dead here means it was never queued as due this pass (a due call dies only after the pass).
                if (s.Dead) { Release(s); continue; }
                // An index is rewritten only after its entry has been read, so this compacts in place.
                items[w++] = s;
            }
        }
        finally
        {
            if (w < active.Count) active.RemoveRange(w, active.Count - w);
        }

        // Whatever the calls start joins after the tweens started by completions, in the order it was made.
        try { FireDueCalls(); }
        finally
        {
            inPass = false;
            JoinAdded();
        }
    }

    // One tween's frame: count time, wait out the delay, write the value, finish.
    private void Step(TweenState s, long frame, float gameDt, float realDt)
    {
        if (!s.Owner.IsAlive || s.Target is Component { IsAlive: false }) { Kill(s); return; }
        if (s.Paused) return;
        // Time before the frame's animate phase, in which it was started, is not its own.
        if (s.CreatedFrame != frame) s.Elapsed += s.RealTime ? realDt : gameDt;
        if (s.Elapsed + Epsilon < s.Delay) return;

        if (s.Kind == TweenKind.Call) { dueCalls.Add(s); return; }

        try
        {
            if (!s.Started)
            {
                s.Started = true;
                if (s.Delay > 0f) Capture(s);
            }
            double run = s.Elapsed - s.Delay;
            bool finished = Fraction(s, run, out float t);
            float f = s.Curve is { } c ? c.Evaluate(t) : Easing.Evaluate(s.Ease, t);
            Apply(s, f, exactEnd: finished && t >= 1f && f == 1f);
            s.OnUpdate?.Invoke();
            if (finished && !s.Dead)
            {
                var done = s.OnComplete;
                Kill(s);
                done?.Invoke();
            }
        }
        catch (Exception ex)
        {
            if (!s.Dead) Kill(s);
            Engine.ReportException(ex, $"Tweens: {s.Kind} ({s.Owner?.Name})");
        }
    }

    // The fraction of the current play (after ping-pong) and whether the last play is over.
    private static bool Fraction(TweenState s, double run, out float t)
    {
        double d = s.Duration;
        // Nothing to animate (or forever over no time): jump to where the last play ends.
        if (d <= 0 || (s.Loops > 0 && run + Epsilon >= d * s.Loops))
        {
            t = s.LoopMode == TweenLoop.PingPong && s.Loops > 0 && s.Loops % 2 == 0 ? 0f : 1f;
            return true;
        }
        if (s.Loops == 1)
        {
            t = (float)Math.Clamp(run / d, 0, 1);
            return false;
        }
        double cycles = run / d;
        double whole = Math.Floor(cycles);
        t = (float)(cycles - whole);
        if (s.LoopMode == TweenLoop.PingPong && ((long)whole & 1) == 1) t = 1f - t;
        return false;
    }

    private void FireDueCalls()
    {
        if (dueCalls.Count == 0) return;
        var span = CollectionsMarshal.AsSpan(dueCalls);
        if (span.Length > 1) span.Sort(DueOrder);
        for (int i = 0; i < span.Length; i++)
        {
            var s = span[i];
            if (s.Dead || !s.Owner.IsAlive) continue; // cancelled by a call before it, or its object went
            var action = (Action)s.Target!;
            Kill(s);
            try { action(); }
            catch (Exception ex) { Engine.ReportException(ex, $"Tweens: delayed call ({s.Owner?.Name})"); }
        }
        // Fired and cancelled calls are dead now; the next pass returns them to the pool.
        dueCalls.Clear();
    }

    // Earlier due moment first (more time overdue), then creation order. Held in a field: a comparer passed
    // to a sort gets wrapped in a new delegate every time.
    private static readonly Comparison<TweenState> DueOrder = static (a, b) =>
    {
        double oa = a.Elapsed - a.Delay, ob = b.Elapsed - b.Delay;
        if (oa != ob) return ob.CompareTo(oa);
        return a.Id.CompareTo(b.Id);
    };

    private void JoinAdded()
    {
        if (added.Count == 0) return;
        for (int i = 0; i < added.Count; i++)
        {
            var s = added[i];
            if (s.Dead) Release(s); else active.Add(s);
        }
        added.Clear();
    }

    // ================================================================ values

    // Reads the start of the motion from the object (given starts are kept).
    private static void Capture(TweenState s)
    {
        var tr = s.Owner.Transform;
        switch (s.Kind)
        {
            case TweenKind.Move: if (!s.HasFrom) s.From = V(tr.Position); break;
            case TweenKind.MoveLocal: if (!s.HasFrom) s.From = V(tr.LocalPosition); break;
            case TweenKind.MoveAxis: if (!s.HasFrom) s.From.X = Get(tr.Position, s.Axis); break;
            case TweenKind.MoveLocalAxis: if (!s.HasFrom) s.From.X = Get(tr.LocalPosition, s.Axis); break;
            case TweenKind.Scale: if (!s.HasFrom) s.From = V(tr.LocalScale); break;
            case TweenKind.RotateLocal:
                if (!s.HasFrom)
                {
                    var e = tr.LocalEulerAngles;
                    s.From = new Vector4(Near(e.X, s.To.X), Near(e.Y, s.To.Y), Near(e.Z, s.To.Z), 0);
                }
                break;
            case TweenKind.RotateLocalAxis:
            {
                var e = tr.LocalEulerAngles;
                s.BaseEuler = e;
                if (!s.HasFrom) s.From.X = Near(Get(e, s.Axis), s.To.X);
                break;
            }
            case TweenKind.RotateAround:
                s.From = V(tr.Position);
                s.StartRotation = tr.Rotation;
                break;
            case TweenKind.Alpha: if (!s.HasFrom) s.From.X = ((IAlphaTarget)s.Target!).Alpha; break;
            case TweenKind.Volume: if (!s.HasFrom) s.From.X = ((IVolumeTarget)s.Target!).Volume; break;
            case TweenKind.Color:
                if (!s.HasFrom) { var c = ((IColorTarget)s.Target!).Color; s.From = new Vector4(c.R, c.G, c.B, c.A); }
                break;
            case TweenKind.Anchored: if (!s.HasFrom) s.From = new Vector4(((IAnchoredTarget)s.Target!).AnchoredPosition, 0, 0); break;
        }
    }

    private static void Apply(TweenState s, float f, bool exactEnd)
    {
        var v = exactEnd ? s.To : s.From + (s.To - s.From) * f;
        var tr = s.Owner.Transform;
        switch (s.Kind)
        {
            case TweenKind.Move: tr.Position = V3(v); break;
            case TweenKind.MoveLocal: tr.LocalPosition = V3(v); break;
            case TweenKind.MoveAxis: tr.Position = Set(tr.Position, s.Axis, v.X); break;
            case TweenKind.MoveLocalAxis: tr.LocalPosition = Set(tr.LocalPosition, s.Axis, v.X); break;
            case TweenKind.RotateLocal: tr.LocalEulerAngles = V3(v); break;
            case TweenKind.RotateLocalAxis: tr.LocalEulerAngles = Set(s.BaseEuler, s.Axis, v.X); break;
            case TweenKind.RotateAround:
            {
                var q = Quaternion.CreateFromAxisAngle(s.RotationAxis, s.Degrees * f * (MathF.PI / 180f));
                tr.Position = s.Pivot + Vector3.Transform(V3(s.From) - s.Pivot, q);
                tr.Rotation = q * s.StartRotation;
                break;
            }
            case TweenKind.Scale: tr.LocalScale = V3(v); break;
            case TweenKind.Alpha: ((IAlphaTarget)s.Target!).Alpha = v.X; break;
            case TweenKind.Volume: ((IVolumeTarget)s.Target!).Volume = v.X; break;
            case TweenKind.Color: ((IColorTarget)s.Target!).Color = new Rgba(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Anchored: ((IAnchoredTarget)s.Target!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.Float: ((Action<float>)s.Target!)(v.X); break;
            case TweenKind.Vector2: ((Action<Vector2>)s.Target!)(new Vector2(v.X, v.Y)); break;
            case TweenKind.Vector3: ((Action<Vector3>)s.Target!)(V3(v)); break;
        }
    }

    // ================================================================ bookkeeping

    private Tween Start(GameObject go, TweenKind kind, Vector4 to, float duration)
    {
        var s = Create(go, kind);
        if (s is null) return Tween.None;
        s.To = to;
        s.Duration = Sanitize(duration);
        return Launch(s);
    }

    private Tween StartAxis(GameObject go, TweenKind kind, int axis, float to, float duration)
    {
        var s = Create(go, kind);
        if (s is null) return Tween.None;
        s.Axis = axis;
        s.To = new Vector4(to, 0, 0, 0);
        s.Duration = Sanitize(duration);
        return Launch(s);
    }

    private Tween StartTarget(GameObject owner, TweenKind kind, object? target, Vector4 to, float duration)
    {
        if (target is null) return Tween.None;
        var s = Create(owner, kind);
        if (s is null) return Tween.None;
        s.Target = target;
        s.To = to;
        s.Duration = Sanitize(duration);
        return Launch(s);
    }

    private Tween StartValue(GameObject owner, TweenKind kind, Delegate onValue, Vector4 from, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var s = Create(owner, kind);
        if (s is null) return Tween.None;
        s.Target = onValue;
        s.From = from;
        s.HasFrom = true;
        s.To = to;
        s.Duration = Sanitize(duration);
        return new Tween(this, s);
    }

    // The start is read now; a delay set afterwards reads it again when the delay ends.
    private Tween Launch(TweenState s)
    {
        try { Capture(s); }
        catch
        {
            Kill(s);
            throw;
        }
        return new Tween(this, s);
    }

    private T? Find<T>(GameObject go, string what) where T : class
    {
        ArgumentNullException.ThrowIfNull(go);
        var t = go.GetComponent<T>();
        if (t is null) Engine.Log.Warning($"Tweens: {what} su \"{go.Name}\" senza un componente {typeof(T).Name}");
        return t;
    }

    private TweenState? Create(GameObject owner, TweenKind kind)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!owner.IsAlive) return null;
        var s = pool.Count > 0 ? pool.Pop() : new TweenState();
        s.Reset();
        s.Dead = false;
        s.Kind = kind;
        s.Id = ++nextId;
        s.Owner = owner;
        s.CreatedFrame = Engine.Time.FrameCount;

        if (!owners.TryGetValue(owner, out var rec))
        {
            rec = ownerPool.Count > 0 ? ownerPool.Pop() : new TweenOwner();
            owners.Add(owner, rec);
        }
        s.Record = rec;
        s.Prev = rec.Tail;
        if (rec.Tail is null) rec.Head = s; else rec.Tail.Next = s;
        rec.Tail = s;
        rec.Count++;
        liveCount++;

        (inPass ? added : active).Add(s);
        return s;
    }

    /// <summary>Ends an item now without completion; its instance goes back to the pool at the next pass.</summary>
    internal void Kill(TweenState s)
    {
        if (s.Dead) return;
        s.Dead = true;
        s.Version++;
        liveCount--;
        var rec = s.Record;
        if (s.Prev is null) rec.Head = s.Next; else s.Prev.Next = s.Next;
        if (s.Next is null) rec.Tail = s.Prev; else s.Next.Prev = s.Prev;
        s.Prev = s.Next = null;
        if (--rec.Count == 0)
        {
            owners.Remove(s.Owner);
            rec.Head = rec.Tail = null;
            ownerPool.Push(rec);
        }
    }

    private void Release(TweenState s)
    {
        s.Reset();
        pool.Push(s);
    }

    protected internal override void ObjectRemoved(GameObject go) => Cancel(go);

    public override void Dispose()
    {
        CancelAll();
        active.Clear();
        added.Clear();
        pool.Clear();
        ownerPool.Clear();
        owners.Clear();
    }

    internal static float Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    private static Vector4 V(Vector3 v) => new(v, 0f);
    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    private static Vector3 Set(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
        return v;
    }

    // The angle equal to `angle` (mod 360) that lies within half a turn of `target`.
    private static float Near(float angle, float target)
    {
        float d = (angle - target) % 360f;
        if (d > 180f) d -= 360f; else if (d < -180f) d += 360f;
        return target + d;
    }
}
