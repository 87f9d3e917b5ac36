using System.Numerics;

namespace Calmora.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One finger as the device reports it this frame: pixel position from the bottom left, movement since the
/// previous frame and the phase.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    public bool IsEnding => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}

/// <summary>Where a finger stand-in comes from; the ring overlay and tests read it.</summary>
public enum FingerSource { LeftButton, RightButton, Pinned, Mirrored, Pinch, Injected }
