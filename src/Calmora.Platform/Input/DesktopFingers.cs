using System.Numerics;

namespace Calmora.Platform;

/// <summary>
/// Turns mouse, keyboard modifiers and wheel into the phone's touch list: left button = finger 0, right
/// button = finger 2, Shift+click pins a resting finger (Shift+click it again to lift it), Ctrl+drag adds a
/// finger mirrored about the press point, the wheel pinches about the cursor with two fingers.
/// A finger that starts and ends within one frame is still reported as Began, then Ended the next frame.
/// </summary>
internal sealed class DesktopFingers
{
    /// <summary>How close (pixels) a Shift+click must be to a pinned finger to lift it.</summary>
    public const float PinPickRadius = 28f;
    /// <summary>Half the finger spacing a wheel pinch starts with (pixels).</summary>
    public const float PinchStartHalfSpacing = 70f;
    /// <summary>Spacing factor per wheel notch.</summary>
    public const float PinchPerNotch = 1.12f;
    /// <summary>A pinch lifts after this long without wheel movement (seconds).</summary>
    public const float PinchIdleSeconds = 0.35f;

    internal sealed class Finger
    {
        public int Id;
        public FingerSource Source;
        public Vector2 Position, LastPosition, Anchor;
        public bool Reported, Suppressed, EndRequested, EndedEmitted, Canceled;
    }

    private readonly List<Finger> fingers = new();
    private readonly List<Finger> deferred = new();
    private readonly Dictionary<int, Finger> injected = new();
    private Finger? left, right, mirror, pinchA, pinchB, primary;
    private bool leftWasPinClick, lastMultiTouch = true;
    private Vector2 pinchCentre;
    private float pinchHalf, pinchTarget, pinchIdle, pendingNotches;

    public IReadOnlyList<Finger> Fingers => fingers;
    internal List<Finger> FingerList => fingers;

    public void Update(RawInputFrame raw, float dt, bool multiTouch, ScreenInfo screen, List<Touch> output, Log log)
    {
        output.Clear();
        fingers.RemoveAll(static f => f.EndedEmitted);
        foreach (var f in fingers) f.LastPosition = f.Position;
        for (int i = 0; i < deferred.Count; i++)
        {
            var d = deferred[i];
            if (Live(d.Id) is not null) continue;
            deferred.RemoveAt(i--);
            d.LastPosition = d.Position;
            fingers.Add(d);
        }

        bool shift = raw.KeysHeld[(int)Key.Shift], ctrl = raw.KeysHeld[(int)Key.Ctrl];
        foreach (var (button, down, pos) in raw.ButtonEdges)
        {
            if (button == PointerButton.Left)
            {
                if (down)
                {
                    if (shift)
                    {
                        leftWasPinClick = true;
                        var hit = NearestPinned(pos);
                        if (hit is not null) End(hit, hit.Position);
                        else Begin(NextFreeId(), FingerSource.Pinned, pos);
                        continue;
                    }
                    leftWasPinClick = false;
                    if (left is { EndRequested: false }) End(left, pos); // a lost release
                    left = Begin(0, FingerSource.LeftButton, pos);
                    if (ctrl) { mirror = Begin(NextFreeId(), FingerSource.Mirrored, pos); mirror.Anchor = pos; }
                }
                else
                {
                    if (leftWasPinClick) { leftWasPinClick = false; continue; }
                    if (left is not null) { End(left, pos); left = null; }
                    if (mirror is not null) { End(mirror, 2 * mirror.Anchor - pos); mirror = null; }
                }
            }
            else if (button == PointerButton.Right)
            {
                if (down)
                {
                    if (right is { EndRequested: false }) End(right, pos);
                    right = Begin(2, FingerSource.RightButton, pos);
                }
                else if (right is not null) { End(right, pos); right = null; }
            }
        }

        // Fingers held by the mouse follow it; a button found up without its release edge lifts its finger.
        var mouse = raw.MousePosition;
        if (left is not null)
        {
            if (!raw.ButtonsHeld[0]) { End(left, left.Position); left = null; if (mirror is not null) { End(mirror, mirror.Position); mirror = null; } }
            else
            {
                left.Position = mouse;
                if (mirror is not null) mirror.Position = 2 * mirror.Anchor - mouse;
            }
        }
        if (right is not null)
        {
            if (!raw.ButtonsHeld[1]) { End(right, right.Position); right = null; }
            else right.Position = mouse;
        }

        UpdatePinch(raw.Wheel, mouse, dt, screen);

        foreach (var (id, pos, kind) in raw.InjectedTouches)
        {
            injected.TryGetValue(id, out var f);
            switch (kind)
            {
                case InjectedTouchKind.Down:
                    if (f is not null && !f.EndRequested) { f.Position = pos; break; }
                    if (id is 0 or 2 || IsUsedByStandIn(id))
                    {
                        log.Warning($"Input: il dito {id} è già in uso, tocco ignorato");
                        break;
                    }
                    injected[id] = Begin(id, FingerSource.Injected, pos);
                    break;
                case InjectedTouchKind.Move:
                    if (f is not null && !f.EndRequested) f.Position = pos;
                    break;
                case InjectedTouchKind.Up:
                case InjectedTouchKind.Cancel:
                    if (f is not null) { End(f, f.Position, kind == InjectedTouchKind.Cancel); injected.Remove(id); }
                    break;
            }
        }

        Emit(multiTouch, output);
    }

    private void UpdatePinch(float notches, Vector2 mouse, float dt, ScreenInfo screen)
    {
        if (notches != 0)
        {
            if (pinchA is null)
            {
                pinchCentre = mouse;
                pinchHalf = pinchTarget = PinchStartHalfSpacing;
                pinchA = Begin(NextFreeId(), FingerSource.Pinch, pinchCentre - new Vector2(pinchHalf, 0));
                pinchB = Begin(NextFreeId(), FingerSource.Pinch, pinchCentre + new Vector2(pinchHalf, 0));
                pendingNotches = notches; // the fingers land first; the spread starts next frame
            }
            else
            {
                pendingNotches += notches;
            }
            pinchIdle = 0;
            return;
        }
        if (pinchA is null || pinchB is null) return;
        if (pendingNotches != 0)
        {
            float max = Math.Max(screen.Width, screen.Height) * 0.75f;
            pinchTarget = Math.Clamp(pinchTarget * MathF.Pow(PinchPerNotch, pendingNotches), 6f, max);
            pendingNotches = 0;
        }
        // Ease towards the target so each notch reads as a smooth little pinch, not a jump.
        pinchHalf += (pinchTarget - pinchHalf) * (1f - MathF.Exp(-18f * dt));
        pinchA.Position = pinchCentre - new Vector2(pinchHalf, 0);
        pinchB.Position = pinchCentre + new Vector2(pinchHalf, 0);
        pinchIdle += dt;
        if (pinchIdle > PinchIdleSeconds)
        {
            End(pinchA, pinchA.Position); End(pinchB, pinchB.Position);
            pinchA = pinchB = null;
        }
    }

    private void Emit(bool multiTouch, List<Touch> output)
    {
        if (primary is not null && !fingers.Contains(primary)) primary = null;
        if (!multiTouch && primary is null)
        {
            // Switched off with fingers down: keep the first one already reported; otherwise the first new one.
            if (lastMultiTouch) foreach (var f in fingers) if (f.Reported && !f.EndRequested) { primary = f; break; }
            // A finger that landed while another was reported stays ignored, even after that one lifts.
            if (primary is null) foreach (var f in fingers) if (!f.Reported && !f.Suppressed) { primary = f; break; }
        }
        lastMultiTouch = multiTouch;

        foreach (var f in fingers)
        {
            bool visible = multiTouch || f == primary;
            if (!visible)
            {
                f.Suppressed = true;
                if (f.EndRequested) f.EndedEmitted = true;
                continue;
            }
            TouchPhase phase;
            var delta = f.Position - f.LastPosition;
            if (!f.Reported) { phase = TouchPhase.Began; delta = Vector2.Zero; f.Reported = true; }
            else if (f.EndRequested) { phase = f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended; f.EndedEmitted = true; }
            else phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            output.Add(new Touch(f.Id, f.Position, delta, phase));
        }
    }

    private Finger Begin(int id, FingerSource source, Vector2 pos)
    {
        var f = new Finger { Id = id, Source = source, Position = pos, LastPosition = pos };
        if (Live(id) is not null || deferred.Exists(d => d.Id == id)) deferred.Add(f);
        else fingers.Add(f);
        return f;
    }

    private static void End(Finger f, Vector2 pos, bool canceled = false)
    {
        if (f.EndRequested) return;
        f.EndRequested = true;
        f.Canceled = canceled;
        f.Position = pos;
    }

    private Finger? Live(int id)
    {
        foreach (var f in fingers) if (f.Id == id && !f.EndedEmitted) return f;
        return null;
    }

    private Finger? NearestPinned(Vector2 pos)
    {
        Finger? best = null;
        float bestDist = PinPickRadius;
        foreach (var f in fingers)
        {
            if (f.Source != FingerSource.Pinned || f.EndRequested) continue;
            float d = Vector2.Distance(f.Position, pos);
            if (d <= bestDist) { best = f; bestDist = d; }
        }
        return best;
    }

    private bool IsUsedByStandIn(int id)
    {
        foreach (var f in fingers) if (f.Id == id && f.Source != FingerSource.Injected && !f.EndedEmitted) return true;
        foreach (var f in deferred) if (f.Id == id && f.Source != FingerSource.Injected) return true;
        return false;
    }

    /// <summary>The smallest id that no finger uses, skipping 0 and 2 (the mouse's).</summary>
    private int NextFreeId()
    {
        for (int id = 1; ; id++)
        {
            if (id == 2) continue;
            bool used = false;
            foreach (var f in fingers) if (f.Id == id && !f.EndedEmitted) { used = true; break; }
            if (!used) foreach (var f in deferred) if (f.Id == id) { used = true; break; }
            if (!used) return id;
        }
    }

    /// <summary>
    /// The input source changes: fingers held by the old source's buttons are cancelled; pinned fingers and a
    /// running pinch stay, since nothing holds them.
    /// </summary>
    public void ReleaseHeld()
    {
        foreach (var f in fingers)
            if (f.Source is FingerSource.LeftButton or FingerSource.RightButton or FingerSource.Mirrored or FingerSource.Injected)
                End(f, f.Position, canceled: true);
        deferred.RemoveAll(static f => f.Source is not (FingerSource.Pinned or FingerSource.Pinch));
        injected.Clear();
        left = right = mirror = null;
        leftWasPinClick = false;
    }
}
