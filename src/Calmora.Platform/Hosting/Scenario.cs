using System.Numerics;

namespace Calmora.Platform;

/// <summary>
/// A player's actions over a <see cref="HeadlessHost"/>, for tests that read like a session:
/// <code>
/// var s = new Scenario(host);
/// s.Press(0, new(0.5f, 0.4f)); s.DragTo(0, new(0.8f, 0.4f), 0.3f); s.Release(0);
/// Assert.Contains("pop", s.SoundClips);
/// </code>
/// Every action goes through the scripted mouse, keyboard and virtual device (finger 0 = left button,
/// 2 = right button, other ids = extra fingers), and runs the frames it needs: a press or a release runs one
/// frame, so its effect can be asserted at once. Positions are viewport fractions from the bottom left.
/// </summary>
public sealed class Scenario
{
    public Scenario(HeadlessHost host)
    {
        Host = host;
        Input = host.Engine.Input;
        Devices = Input.Scripted;
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public InputSystem Input { get; }
    public ScriptedInputBackend Devices { get; }

    private Vector2 Px(Vector2 viewport) => Input.ViewportToPixels(viewport);

    /// <summary>Puts a finger down and runs one frame.</summary>
    public Scenario Press(int finger, Vector2 viewport)
    {
        Devices.FingerDown(finger, Px(viewport));
        Host.Step();
        return this;
    }

    /// <summary>Moves a finger (or, for 0 and 2, the mouse) and runs one frame.</summary>
    public Scenario MoveTo(int finger, Vector2 viewport)
    {
        Devices.FingerMove(finger, Px(viewport));
        Host.Step();
        return this;
    }

    /// <summary>Moves a held finger in a straight line to <paramref name="viewport"/>, a step every frame, over <paramref name="seconds"/>.</summary>
    public Scenario DragTo(int finger, Vector2 viewport, float seconds = 0.25f)
    {
        var from = CurrentPosition(finger);
        int frames = Math.Max(1, (int)Math.Ceiling(seconds / Host.FrameDuration - 1e-4));
        for (int i = 1; i <= frames; i++)
        {
            Devices.FingerMove(finger, Px(Vector2.Lerp(from, viewport, i / (float)frames)));
            Host.Step();
        }
        return this;
    }

    /// <summary>Lifts a finger and runs one frame.</summary>
    public Scenario Release(int finger)
    {
        Devices.FingerUp(finger);
        Host.Step();
        return this;
    }

    /// <summary>A quick tap: down for one frame, up the next.</summary>
    public Scenario Tap(int finger, Vector2 viewport) => Press(finger, viewport).Release(finger);

    /// <summary>Pins a resting finger the way a player does: Shift+click (again at the same place lifts it).</summary>
    public Scenario ShiftClick(Vector2 viewport)
    {
        Devices.PressKey(Platform.Key.Shift);
        Devices.FingerDown(0, Px(viewport));
        Host.Step();
        Devices.FingerUp(0);
        Devices.ReleaseKey(Platform.Key.Shift);
        Host.Step();
        return this;
    }

    /// <summary>Scrolls the wheel over a point (a pinch about it) and runs one frame.</summary>
    public Scenario Scroll(Vector2 viewport, float notches)
    {
        Devices.MoveMouse(Px(viewport));
        Devices.Scroll(notches);
        Host.Step();
        return this;
    }

    /// <summary>Taps a key: down for one frame, up the next.</summary>
    public Scenario Key(Key key)
    {
        Devices.PressKey(key);
        Host.Step();
        Devices.ReleaseKey(key);
        Host.Step();
        return this;
    }

    public Scenario KeyDown(Key key) { Devices.PressKey(key); Host.Step(); return this; }
    public Scenario KeyUp(Key key) { Devices.ReleaseKey(key); Host.Step(); return this; }

    /// <summary>Types text into whatever text field has focus and runs one frame.</summary>
    public Scenario Type(string text) { Devices.Type(text); Host.Step(); return this; }

    /// <summary>Holds the device still at an acceleration (g) and runs one frame; (0, -1, 0) is upright.</summary>
    public Scenario Tilt(float x, float y, float z)
    {
        Devices.HeldAcceleration = new Vector3(x, y, z);
        Host.Step();
        return this;
    }

    /// <summary>Lets the arrow keys and stick steer the device again (it springs back to upright).</summary>
    public Scenario ReleaseTilt() { Devices.HeldAcceleration = null; Host.Step(); return this; }

    /// <summary>Shakes the device (Space held) for <paramref name="seconds"/>, then lets go and runs one more frame.</summary>
    public Scenario Shake(float seconds)
    {
        Devices.PressKey(Platform.Key.Space);
        Host.Advance(seconds);
        Devices.ReleaseKey(Platform.Key.Space);
        Host.Step();
        return this;
    }

    public Scenario Wait(float seconds) { Host.Advance(seconds); return this; }
    public Scenario Frames(int frames = 1) { Host.Step(frames); return this; }

    /// <summary>Runs frames until the condition holds; throws when it does not within the time.</summary>
    public Scenario WaitUntil(Func<bool> condition, float maxSeconds = 10f, string? what = null)
    {
        if (!Host.StepUntil(condition, maxSeconds))
            throw new TimeoutException($"Scenario: {what ?? "condition"} not reached within {maxSeconds} s");
        return this;
    }

    // ---------------------------------------------------------------- what happened

    public IReadOnlyList<Touch> Touches => Input.Touches;
    public IEnumerable<TraceRecord> Sounds => Engine.Trace.OfKind("sound");
    public IReadOnlyList<string> SoundClips => Sounds.Select(r => r.Clip ?? "").ToList();
    public IEnumerable<TraceRecord> VibrationRecords => Engine.Trace.OfKind("vibrate");
    /// <summary>Milliseconds of every vibration asked for, in order.</summary>
    public IReadOnlyList<int> Vibrations => VibrationRecords.Select(r => r.Ms).ToList();
    public IEnumerable<TraceRecord> Links => Engine.Trace.OfKind("link");

    /// <summary>Forgets the trace so far, so the next assertions see only what follows.</summary>
    public Scenario ClearTrace() { Engine.Trace.Clear(); return this; }

    private Vector2 CurrentPosition(int finger)
    {
        if (finger is 0 or 2) return Input.PixelsToViewport(Devices.MousePosition);
        return Input.TryGetTouch(finger, out var t) ? Input.PixelsToViewport(t.Position) : Vector2.Zero;
    }
}
