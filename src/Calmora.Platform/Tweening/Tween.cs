using System.Numerics;

namespace Calmora.Platform;

/// <summary>How a looping tween starts each new play.</summary>
public enum TweenLoop
{
    /// <summary>Jump back to the start.</summary>
    Restart,
    /// <summary>Run back the way it came, then forwards again.</summary>
    PingPong,
}

/// <summary>
/// A handle to a running tween or delayed call, for setting its options fluently right after starting it
/// (<c>engine.Tweens.Scale(go, s, 0.3f).SetEase(Ease.OutBack).SetDelay(0.1f)</c>) and for controlling it later.
/// Once the tween has finished or was cancelled the handle goes inert: every call on it does nothing, even
/// after the pooled tween behind it has been reused for another one.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? state;
    private readonly int version;
    private readonly Tweens? system;

    internal Tween(Tweens system, TweenState state)
    {
        this.system = system;
        this.state = state;
        version = state.Version;
    }

    /// <summary>A handle to nothing (what starting a tween on a destroyed object gives).</summary>
    public static Tween None => default;

    private TweenState? Live => state is not null && state.Version == version && !state.Dead ? state : null;

    /// <summary>Still waiting, running or paused (not finished, not cancelled).</summary>
    public bool IsActive => Live is not null;
    public bool IsPaused => Live is { Paused: true };
    public GameObject? Owner => Live?.Owner;
    public float Duration => Live?.Duration ?? 0f;
    public float Delay => Live?.Delay ?? 0f;

    /// <summary>Seconds this tween has counted since it started (its delay included).</summary>
    public double Elapsed => Live?.Elapsed ?? 0;

    /// <summary>Wait this long (seconds, on the tween's clock) before moving.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { Kind: not TweenKind.Call } s) s.Delay = Tweens.Sanitize(seconds);
        return this;
    }

    /// <summary>Named easing of the elapsed fraction (default linear). Replaces a curve set before.</summary>
    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) { s.Ease = ease; s.Curve = null; }
        return this;
    }

    /// <summary>Eases by a keyframed curve evaluated over 0..1; value = start + (end − start) × curve(fraction).</summary>
    public Tween SetCurve(Curve? curve)
    {
        if (Live is { } s) s.Curve = curve;
        return this;
    }

    /// <summary>Run on real (unscaled) time, unaffected by the game's time scale.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (Live is { } s) s.RealTime = realTime;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> times in all (−1 forever). A looping tween completes after its last play.</summary>
    public Tween SetLoops(int count, TweenLoop mode = TweenLoop.Restart)
    {
        if (Live is { Kind: not TweenKind.Call } s) { s.Loops = count < 0 ? -1 : Math.Max(1, count); s.LoopMode = mode; }
        return this;
    }

    /// <summary>Called once when the tween ends by itself (never when it is cancelled or its object is destroyed).</summary>
    public Tween OnComplete(Action? action)
    {
        if (Live is { Kind: not TweenKind.Call } s) s.OnComplete = action;
        return this;
    }

    /// <summary>Called after every step that wrote a value.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Live is { Kind: not TweenKind.Call } s) s.OnUpdate = action;
        return this;
    }

    /// <summary>Start from this value instead of the current one (single-value tweens: fade, volume, one axis).</summary>
    public Tween SetFrom(float value)
    {
        if (Live is { } s && s.Kind is not TweenKind.Call) { s.From = new Vector4(value, 0, 0, 0); s.HasFrom = true; }
        return this;
    }

    /// <summary>Start from this value instead of the current one (anchored position, 2D values).</summary>
    public Tween SetFrom(Vector2 value)
    {
        if (Live is { } s && s.Kind is not TweenKind.Call) { s.From = new Vector4(value, 0, 0); s.HasFrom = true; }
        return this;
    }

    /// <summary>Start from this value instead of the current one (position, scale, Euler angles, 3D values).</summary>
    public Tween SetFrom(Vector3 value)
    {
        if (Live is { } s && s.Kind is not TweenKind.Call) { s.From = new Vector4(value, 0); s.HasFrom = true; }
        return this;
    }

    /// <summary>Start from this colour instead of the current one.</summary>
    public Tween SetFrom(Rgba value)
    {
        if (Live is { } s && s.Kind is not TweenKind.Call) { s.From = new Vector4(value.R, value.G, value.B, value.A); s.HasFrom = true; }
        return this;
    }

    /// <summary>Stops it where it is, firing no completion; true if it was still active.</summary>
    public bool Cancel()
    {
        if (Live is not { } s) return false;
        system!.Kill(s);
        return true;
    }

    public Tween Pause()
    {
        if (Live is { } s) s.Paused = true;
        return this;
    }

    public Tween Resume()
    {
        if (Live is { } s) s.Paused = false;
        return this;
    }

    public bool Equals(Tween other) => ReferenceEquals(state, other.state) && version == other.version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(state, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
