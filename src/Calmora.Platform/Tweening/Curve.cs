namespace Calmora.Platform;

/// <summary>One key of a <see cref="Curve"/>: a value at a time, with the slopes arriving at it and leaving it.
/// An infinite tangent makes the segment a step that holds the earlier value.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>What a curve does outside the span of its keys.</summary>
public enum CurveWrap
{
    /// <summary>Hold the first or last key's value.</summary>
    Clamp,
    /// <summary>Repeat the span.</summary>
    Loop,
    /// <summary>Run the span forwards, then backwards, and so on.</summary>
    PingPong,
}

/// <summary>
/// A keyframed curve with cubic Hermite segments, as authored in templates for easing and other shapes.
/// Values may leave 0..1 (overshoot). Immutable, so one instance can be shared by every copy of a template.
/// </summary>
public sealed class Curve
{
    private readonly CurveKey[] keys;

    /// <summary>Keys in any order; they are sorted by time (equal times keep their given order).</summary>
    public Curve(params ReadOnlySpan<CurveKey> keys)
    {
        this.keys = keys.ToArray();
        // Stable insertion sort: authored curves have a handful of keys.
        for (int i = 1; i < this.keys.Length; i++)
        {
            var k = this.keys[i];
            int j = i - 1;
            while (j >= 0 && this.keys[j].Time > k.Time) { this.keys[j + 1] = this.keys[j]; j--; }
            this.keys[j + 1] = k;
        }
    }

    public CurveWrap PreWrap { get; init; }
    public CurveWrap PostWrap { get; init; }

    public ReadOnlySpan<CurveKey> Keys => keys;
    public int Count => keys.Length;
    public CurveKey this[int index] => keys[index];

    /// <summary>Time of the first key (0 without keys).</summary>
    public float StartTime => keys.Length == 0 ? 0f : keys[0].Time;
    /// <summary>Time of the last key (0 without keys).</summary>
    public float EndTime => keys.Length == 0 ? 0f : keys[^1].Time;

    /// <summary>The same keys with other wrap modes.</summary>
    public Curve WithWrap(CurveWrap pre, CurveWrap post) => new(keys) { PreWrap = pre, PostWrap = post };

    /// <summary>These keys and one more.</summary>
    public Curve WithKey(CurveKey key)
    {
        var all = new CurveKey[keys.Length + 1];
        keys.CopyTo(all, 0);
        all[^1] = key;
        return new Curve(all) { PreWrap = PreWrap, PostWrap = PostWrap };
    }

    public float Evaluate(float time)
    {
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || float.IsNaN(time)) return keys[0].Value;
        float t0 = keys[0].Time, t1 = keys[n - 1].Time;
        if (time < t0) time = Wrap(time, t0, t1, PreWrap);
        else if (time > t1) time = Wrap(time, t0, t1, PostWrap);
        if (time <= t0) return keys[0].Value;
        if (time >= t1) return keys[n - 1].Value;

        // The segment [lo, lo + 1] holding time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return Segment(keys[lo], keys[lo + 1], time);
    }

    private static float Wrap(float time, float t0, float t1, CurveWrap mode)
    {
        float len = t1 - t0;
        if (mode == CurveWrap.Clamp || !(len > 0f) || float.IsInfinity(time)) return Math.Clamp(time, t0, t1);
        float u = time - t0;
        if (mode == CurveWrap.Loop)
        {
            u %= len;
            if (u < 0f) u += len;
            return t0 + u;
        }
        float period = 2f * len;
        u %= period;
        if (u < 0f) u += period;
        if (u > len) u = period - u;
        return t0 + u;
    }

    private static float Segment(in CurveKey a, in CurveKey b, float time)
    {
        float dt = b.Time - a.Time;
        if (!(dt > 0f)) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    // ---------------------------------------------------------------- handy shapes

    /// <summary>Flat tangents at both ends: from (0, 0) to (1, 1) it is 3t² − 2t³.</summary>
    public static Curve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));

    /// <summary>A straight line between two keys.</summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float dt = timeEnd - timeStart;
        float slope = dt == 0f ? 0f : (valueEnd - valueStart) / dt;
        return new(new CurveKey(timeStart, valueStart, slope, slope), new CurveKey(timeEnd, valueEnd, slope, slope));
    }

    public static Curve Constant(float timeStart, float timeEnd, float value) =>
        new(new CurveKey(timeStart, value), new CurveKey(timeEnd, value));

    /// <summary>The usual easing default: (0, 0) to (1, 1) with flat tangents.</summary>
    public static Curve Default { get; } = EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>
    /// Out and back over 0..1: a quick rise to 1 at <paramref name="peakTime"/>, then a smooth return to 0.
    /// Tween a scale towards its punched size with this and it ends where it began.
    /// </summary>
    public static Curve Punch(float peakTime = 0.3f)
    {
        peakTime = Math.Clamp(peakTime, 0.01f, 0.99f);
        return new(new CurveKey(0f, 0f, 0f, 2f / peakTime), new CurveKey(peakTime, 1f), new CurveKey(1f, 0f));
    }

    /// <summary>
    /// Passes through the points with smooth tangents (each the slope between its neighbours); the end keys
    /// are flat. E.g. Smooth((0, 0), (0.6, 1.1), (1, 1)) overshoots and settles.
    /// </summary>
    public static Curve Smooth(params ReadOnlySpan<(float Time, float Value)> points)
    {
        var sorted = points.ToArray();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        var k = new CurveKey[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float slope = 0f;
            if (i > 0 && i < sorted.Length - 1)
            {
                float dt = sorted[i + 1].Time - sorted[i - 1].Time;
                slope = dt > 0f ? (sorted[i + 1].Value - sorted[i - 1].Value) / dt : 0f;
            }
            k[i] = new CurveKey(sorted[i].Time, sorted[i].Value, slope, slope);
        }
        return new Curve(k);
    }
}
