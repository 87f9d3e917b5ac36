using System.Numerics;

namespace Calmora.Platform;

internal enum TweenKind : byte
{
    Call,
    Move, MoveLocal, MoveAxis, MoveLocalAxis,
    RotateLocal, RotateLocalAxis, RotateAround,
    Scale,
    Alpha, Color, Volume, Anchored,
    Float, Vector2, Vector3,
}

/// <summary>
/// One running tween or delayed call. Instances are pooled by <see cref="Tweens"/>; <see cref="Version"/>
/// moves on every time one ends, so a <see cref="Tween"/> handle kept from an earlier use does nothing.
/// </summary>
internal sealed class TweenState
{
    public int Version;
    public long Id;
    public TweenKind Kind;
    public bool Dead = true;

    // Owner and its intrusive list of items.
    public GameObject Owner = null!;
    public TweenOwner Record = null!;
    public TweenState? Prev, Next;

    // What is driven: an IAlphaTarget, IColorTarget, ..., an Action<float>/Action<Vector2>/Action<Vector3>, or the call.
    public object? Target;

    public Vector4 From, To;
    public bool HasFrom, Started;
    public int Axis;
    public Vector3 Pivot, RotationAxis;
    public Vector3 BaseEuler;      // one-angle rotations: the two angles that stay
    public float Degrees;
    public Quaternion StartRotation;

    public float Delay, Duration;
    public double Elapsed;
    public long CreatedFrame;
    public bool RealTime, Paused;

    public Ease Ease;
    public Curve? Curve;
    public int Loops = 1;        // plays in all; -1 forever
    public TweenLoop LoopMode;

    public Action? OnComplete, OnUpdate;

    public void Reset()
    {
        Owner = null!; Record = null!; Prev = Next = null;
        Target = null; Curve = null; OnComplete = OnUpdate = null;
        From = To = default; HasFrom = Started = false; Axis = 0;
        Pivot = RotationAxis = BaseEuler = default; Degrees = 0; StartRotation = Quaternion.Identity;
        Delay = Duration = 0; Elapsed = 0; RealTime = Paused = false;
        Ease = Ease.Linear; Loops = 1; LoopMode = TweenLoop.Restart;
    }
}

/// <summary>The items one object owns, as an intrusive list (pooled with the tweens).</summary>
internal sealed class TweenOwner
{
    public TweenState? Head, Tail;
    public int Count;
}
