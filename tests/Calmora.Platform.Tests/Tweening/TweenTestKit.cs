using System.Numerics;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Tweening;

/// <summary>Small stand-ins for the components that tweens drive.</summary>
internal sealed class FakeSprite : Component, IAlphaTarget, IColorTarget
{
    public float Alpha { get; set; } = 1f;
    public Rgba Color { get; set; } = Rgba.White;
}

internal sealed class FakeSource : Component, IVolumeTarget
{
    public float Volume { get; set; } = 1f;
}

internal sealed class FakeRect : Component, IAnchoredTarget
{
    public Vector2 AnchoredPosition { get; set; }
}

/// <summary>Runs an action in its own Update, to start things mid-frame as game code does.</summary>
internal sealed class OnUpdate : Component
{
    public Action? Each;
    public Action? Late;
    protected internal override void Update() => Each?.Invoke();
    protected internal override void LateUpdate() => Late?.Invoke();
}

internal static class TweenTestKit
{
    /// <summary>A headless host whose frames last exactly 0.1 s, so times read as whole frames.</summary>
    public static HeadlessHost Host(float frame = 0.1f) => new() { FrameDuration = frame };

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
