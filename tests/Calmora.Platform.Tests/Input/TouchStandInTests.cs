/*
 * Checks how mouse, wheel and keyboard stand in for fingers and device keys. Scenario calls such
 * as Press, MoveTo and Release advance the host themselves, so the touches can be read straight
 * after them. Tests that need several events in the same frame call the scripted devices directly
 * and then step the host. Touches are checked as finger id, phase and pixel position, and an ended
 * touch stays listed for one frame before it goes.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Input;

public class TouchStandInTests
{
    /// <summary>
    /// The caller owns the host and must dispose it, which each test does with a using on the
    /// returned value.
    /// </summary>
    private static (HeadlessHost host, Scenario s) Make()
    {
        var host = new HeadlessHost();
        return (host, new Scenario(host));
    }

    /// <summary>
    /// Turns a 0 to 1 screen position into pixels for the raw device calls, which take pixels;
    /// (0.25, 0.75) gives (135, 720).
    /// </summary>
    private static Vector2 Px(Vector2 viewport) => new(viewport.X * 540, viewport.Y * 960);

    [Fact]
    public void Left_button_is_finger_zero_through_its_whole_life()
    {
        var (host, s) = Make();
        using var _ = host;
        s.Press(0, new(0.25f, 0.75f));
        var t = Assert.Single(s.Touches);
        Assert.Equal((0, TouchPhase.Began, new Vector2(135, 720), Vector2.Zero), (t.FingerId, t.Phase, t.Position, t.DeltaPosition));

        s.MoveTo(0, new(0.5f, 0.75f));
        t = Assert.Single(s.Touches);
        // The delta is measured from the previous frame: x goes from 135 to 270, so it is 135.
        Assert.Equal((TouchPhase.Moved, new Vector2(270, 720), new Vector2(135, 0)), (t.Phase, t.Position, t.DeltaPosition));

        // A frame without movement turns the finger Stationary and clears its delta.
        s.Frames();
        t = Assert.Single(s.Touches);
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (t.Phase, t.DeltaPosition));

        s.Release(0);
        t = Assert.Single(s.Touches);
        Assert.Equal((0, TouchPhase.Ended, new Vector2(270, 720)), (t.FingerId, t.Phase, t.Position));

        s.Frames();
        Assert.Empty(s.Touches);
    }

    [Fact]
    public void Right_button_is_finger_two_and_both_buttons_give_two_fingers_in_order()
    {
        var (host, s) = Make();
        using var _ = host;
        s.Press(2, new(0.5f, 0.5f));
        Assert.Equal([(2, TouchPhase.Began)], s.Touches.Select(t => (t.FingerId, t.Phase)));
        s.Press(0, new(0.6f, 0.5f)); // the mouse moved: finger 2 follows it, finger 0 lands
        Assert.Equal([(2, TouchPhase.Moved), (0, TouchPhase.Began)], s.Touches.Select(t => (t.FingerId, t.Phase)));
        // The ended finger keeps its place in the list, and finger 0 is Stationary because the
        // mouse did not move in this frame.
        s.Release(2);
        Assert.Equal([(2, TouchPhase.Ended), (0, TouchPhase.Stationary)], s.Touches.Select(t => (t.FingerId, t.Phase)));
        s.Frames();
        Assert.Equal([0], s.Touches.Select(t => t.FingerId));
    }

    [Fact]
    public void Press_and_release_within_one_frame_still_reports_began_then_ended()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        var dev = input.Scripted;
        // No step between down and up, so both reach the input in one frame.
        dev.FingerDown(0, new Vector2(100, 200));
        dev.FingerUp(0);
        host.Step();
        var t = Assert.Single(input.Touches);
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 200)), (t.FingerId, t.Phase, t.Position));
        // The pointer reports both edges in the same frame, while the touch shows one phase a
        // frame and keeps Ended for the next. A tap shorter than a frame is therefore not lost.
        Assert.True(input.Pointer.WentDown(PointerButton.Left));
        Assert.True(input.Pointer.WentUp(PointerButton.Left));
        Assert.False(input.Pointer.IsHeld(PointerButton.Left));
        host.Step();
        t = Assert.Single(input.Touches);
        Assert.Equal((0, TouchPhase.Ended), (t.FingerId, t.Phase));
        host.Step();
        Assert.Empty(input.Touches);
    }

    [Fact]
    public void Release_and_press_again_within_one_frame_ends_the_old_finger_before_the_new_one_begins()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        var dev = input.Scripted;
        dev.FingerDown(0, new Vector2(100, 100));
        host.Step();
        // The list holds one phase per finger id each frame, so the old contact ends first, still
        // at (100, 100), and the new one begins a frame later at (300, 300).
        dev.FingerUp(0);
        dev.FingerDown(0, new Vector2(300, 300));
        host.Step();
        Assert.Equal([(0, TouchPhase.Ended, new Vector2(100, 100))], input.Touches.Select(t => (t.FingerId, t.Phase, t.Position)));
        host.Step();
        Assert.Equal([(0, TouchPhase.Began, new Vector2(300, 300))], input.Touches.Select(t => (t.FingerId, t.Phase, t.Position)));
    }

    [Fact]
    public void Shift_click_pins_a_resting_finger_and_shift_click_on_it_lifts_it()
    {
        var (host, s) = Make();
        using var _ = host;
        // Key and button go down without a step between them, so Shift is already held in the
        // frame of the click.
        s.Devices.PressKey(Key.Shift);
        s.Devices.FingerDown(0, Px(new(0.3f, 0.3f)));
        host.Step();
        var pin = Assert.Single(s.Touches);
        Assert.Equal((1, TouchPhase.Began, Px(new(0.3f, 0.3f))), (pin.FingerId, pin.Phase, pin.Position));
        // Letting go of both the button and Shift must leave the pin resting.
        s.Devices.FingerUp(0);
        s.Devices.ReleaseKey(Key.Shift);
        host.Step();
        Assert.Equal([(1, TouchPhase.Stationary)], s.Touches.Select(t => (t.FingerId, t.Phase)));

        // The mouse goes on to drag finger 0 while the pin rests.
        s.Press(0, new(0.7f, 0.7f)).DragTo(0, new(0.8f, 0.6f), 0.1f);
        Assert.Equal([(1, TouchPhase.Stationary), (0, TouchPhase.Moved)], s.Touches.Select(t => (t.FingerId, t.Phase)));
        s.Release(0).Frames();
        Assert.Single(s.Input.StandInFingers);

        s.ShiftClick(new(0.7f, 0.2f)); // elsewhere: a second pin
        // The second pin gets id 3, passing over 2, which is the right button's finger.
        Assert.Equal([1, 3], s.Touches.Select(t => t.FingerId));

        s.Devices.PressKey(Key.Shift);
        // The click is about 13 pixels off the pin's centre, so lifting it needs a near hit and
        // not an exact one.
        s.Devices.FingerDown(0, Px(new(0.3f, 0.3f)) + new Vector2(10, -8)); // near the first pin: lifts it
        host.Step();
        // The click that lifts a pin lands no finger of its own: the list has neither finger 0 nor
        // a new pin.
        Assert.Equal([(1, TouchPhase.Ended), (3, TouchPhase.Stationary)], s.Touches.Select(t => (t.FingerId, t.Phase)));
        s.Devices.FingerUp(0);
        s.Devices.ReleaseKey(Key.Shift);
        host.Step();
        Assert.Equal([3], s.Touches.Select(t => t.FingerId));
    }

    [Fact]
    public void Ctrl_drag_adds_a_finger_mirrored_about_the_press_point()
    {
        var (host, s) = Make();
        using var _ = host;
        // Ctrl must be down before the press so that the mirrored finger begins in the same frame
        // as finger 0.
        s.Devices.PressKey(Key.Ctrl);
        s.Press(0, new(0.5f, 0.5f));
        Assert.Equal([(0, TouchPhase.Began), (1, TouchPhase.Began)], s.Touches.Select(t => (t.FingerId, t.Phase)));
        s.MoveTo(0, new(0.6f, 0.55f));
        var press = Px(new(0.5f, 0.5f));
        var finger = s.Touches[0];
        var mirror = s.Touches[1];
        Assert.Equal(TouchPhase.Moved, mirror.Phase);
        // The press point is the midpoint of the two fingers. With the press at (270, 480) and the
        // finger at (324, 528), the mirror is at (216, 432).
        Assert.Equal(2 * press - finger.Position, mirror.Position);
        Assert.Equal(-finger.DeltaPosition, mirror.DeltaPosition);
        // The mirror has no button of its own and lifts together with finger 0.
        s.Release(0);
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], s.Touches.Select(t => t.Phase));
        s.Frames();
        Assert.Empty(s.Touches);
    }

    [Fact]
    public void Wheel_pinches_about_the_cursor_with_two_fingers_that_lift_when_the_wheel_rests()
    {
        var (host, s) = Make();
        using var _ = host;
        var cursor = Px(new(0.5f, 0.5f));
        s.Scroll(new(0.5f, 0.5f), 1);
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], s.Touches.Select(t => t.Phase));
        // Reads the current touches at each call, so it must be called while both fingers are
        // down.
        float Spacing() => Vector2.Distance(s.Touches[0].Position, s.Touches[1].Position);
        Assert.Equal(cursor, (s.Touches[0].Position + s.Touches[1].Position) / 2);
        float start = Spacing();
        // One wheel notch is spread over several frames: both fingers are still moving at the
        // sixth.
        s.Frames(6);
        Assert.Equal([TouchPhase.Moved, TouchPhase.Moved], s.Touches.Select(t => t.Phase));
        Assert.True(Spacing() > start * 1.05f, "wheel up spreads the fingers");
        // The midpoint stays on the cursor while the spacing changes, so the pinch does not drag
        // the content sideways.
        Assert.Equal(cursor, (s.Touches[0].Position + s.Touches[1].Position) / 2);
        float spread = Spacing();
        s.Scroll(new(0.5f, 0.5f), -3).Frames(6);
        Assert.True(Spacing() < spread * 0.85f, "wheel down pinches them together");
        // Half a second without wheel movement is enough for both fingers to lift and leave the
        // list.
        s.Wait(0.5f);
        Assert.Empty(s.Touches);
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_finger_is_reported_for_its_whole_life()
    {
        var (host, s) = Make();
        using var _ = host;
        s.Input.MultiTouchEnabled = false;
        // Finger 5 lands first and is the one reported; priority goes by landing order, not by id.
        s.Press(5, new(0.2f, 0.2f));
        s.Press(0, new(0.6f, 0.6f));
        Assert.Equal([5], s.Touches.Select(t => t.FingerId));
        s.Release(5);
        Assert.Equal([(5, TouchPhase.Ended)], s.Touches.Select(t => (t.FingerId, t.Phase)));
        s.Frames(2);
        Assert.Empty(s.Touches); // finger 0 landed while another was down: never reported
        // The unreported finger has to lift and land again, with no other finger down, before it
        // shows up.
        s.Release(0).Press(0, new(0.5f, 0.5f));
        Assert.Equal([(0, TouchPhase.Began)], s.Touches.Select(t => (t.FingerId, t.Phase)));
    }

    [Fact]
    public void Extra_finger_ids_are_laid_on_the_screen_directly()
    {
        var (host, s) = Make();
        using var _ = host;
        s.Press(4, new(0.1f, 0.9f));
        s.Press(7, new(0.9f, 0.1f));
        Assert.Equal([(4, TouchPhase.Stationary), (7, TouchPhase.Began)], s.Touches.Select(t => (t.FingerId, t.Phase)));
        s.MoveTo(4, new(0.2f, 0.9f));
        // 0.1 of 540 pixels is 54, compared with a tolerance because the positions are floats.
        Assert.Equal(new Vector2(54, 0), s.Touches[0].DeltaPosition, new Vector2Comparer());
        // Ids set directly on the screen do not touch the mouse state, so the left button stays
        // up.
        Assert.False(s.Input.Pointer.IsHeld(PointerButton.Left));
        // Each release takes its own frame, so finger 4 has already left the list when finger 7
        // ends.
        s.Release(4).Release(7);
        Assert.Equal([(7, TouchPhase.Ended)], s.Touches.Select(t => (t.FingerId, t.Phase)));
    }

    [Fact]
    public void Keys_report_down_held_and_up_and_escape_is_the_back_key()
    {
        var (host, s) = Make();
        using var _ = host;
        s.KeyDown(Key.Escape);
        Assert.True(s.Input.KeyDown(Key.Escape) && s.Input.KeyHeld(Key.Escape) && s.Input.BackPressed);
        s.Frames();
        Assert.True(s.Input.KeyHeld(Key.Escape));
        // KeyDown and BackPressed hold for the first frame of a press, KeyHeld for as long as the
        // key is down.
        Assert.False(s.Input.KeyDown(Key.Escape) || s.Input.BackPressed);
        s.KeyUp(Key.Escape);
        Assert.True(s.Input.KeyUp(Key.Escape));
        Assert.False(s.Input.KeyHeld(Key.Escape));
        s.Key(Key.F1);
        Assert.False(s.Input.MenuPressed); // the tap's first frame has passed
        s.Devices.PressKey(Key.F1);
        host.Step();
        Assert.True(s.Input.MenuPressed);
        s.KeyDown(Key.Backspace);
        s.Frames();
        // Holding a key is no repeat by itself; the device has to send a repeat event, as the next
        // step does.
        Assert.False(s.Input.KeyDownOrRepeat(Key.Backspace));
        s.Devices.RepeatKey(Key.Backspace);
        host.Step();
        Assert.True(s.Input.KeyDownOrRepeat(Key.Backspace) && !s.Input.KeyDown(Key.Backspace));
        s.KeyUp(Key.Backspace);
        s.Type("ciao");
        Assert.Equal("ciao", s.Input.TypedText);
        s.Frames();
        // Typed text belongs to one frame, so a reader that skips a frame misses it.
        Assert.Equal("", s.Input.TypedText);
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// The limit is on the squared distance, so 1e-4 allows a gap of 0.01 pixel.
        /// </summary>
        public bool Equals(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal may differ in their bits, so a constant is the hash that
        /// keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
