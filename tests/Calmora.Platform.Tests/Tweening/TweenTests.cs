/*
 * Checks the tween service behind e.Tweens: timing, delays, time scale, cancelling, pausing,
 * loops, easing, handles and pooling. Each test builds its own host, so no state passes from one
 * to the next; it creates objects, starts tweens, advances whole frames and then asserts on
 * transforms, fake components or variables captured by callbacks. A tween started between two
 * steps moves by a full frame in the next step, while one started inside a frame has 0 s behind it
 * when that frame ends. Values on the way are mostly compared with a tolerance, because frame
 * times add up with rounding, and end values mostly exactly.
 */
using System.Numerics;
using Calmora.Platform;
using static Calmora.Platform.Tests.Tweening.TweenTestKit;

namespace Calmora.Platform.Tests.Tweening;

public class TweenTests
{
    [Fact]
    public void A_linear_scale_tween_passes_the_middle_and_lands_exactly_on_time()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("box");
        bool done = false;
        e.Tweens.Scale(go, new Vector3(3, 5, 1), 1f).OnComplete(() => done = true);

        // Five frames are 0.5 s of 1 s, so each axis has gone half its own distance: x 1 to 2, y 1
        // to 3, and z stays at 1 because start and end agree.
        host.Step(5);
        Near(new Vector3(2, 3, 1), go.Transform.LocalScale);
        Assert.False(done);
        Assert.True(e.Tweens.IsTweening(go));

        host.Step(5);
        // Exact equality holds only if the last step writes the end value itself; ten additions of
        // 0.1f need not give a progress of exactly 1.
        Assert.Equal(new Vector3(3, 5, 1), go.Transform.LocalScale);
        Assert.True(done);
        Assert.False(e.Tweens.IsTweening(go));
    }

    [Fact]
    public void A_tween_started_in_update_counts_from_that_frame()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("box");
        bool started = false, done = false;
        long doneFrame = 0;
        go.AddComponent<OnUpdate>(c => c.Each = () =>
        {
            // Update runs in every frame, so without this flag a new tween would start each time
            // and the completion frame would be meaningless.
            if (started) return;
            started = true;
            e.Tweens.MoveX(go, 1f, 0.3f).OnComplete(() => { done = true; doneFrame = e.Time.FrameCount; });
        });

        host.Step();           // started in frame 1's update: 0 s have passed for it
        Assert.Equal(0f, go.Transform.Position.X);
        host.Step(3);
        Assert.True(done);
        // Started in frame 1 with 0 s counted, the 0.3 s tween uses frames 2, 3 and 4. Counting
        // frame 1 as well would end it in frame 3.
        Assert.Equal(4, doneFrame);
        Assert.Equal(1f, go.Transform.Position.X);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_ends()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("box");
        e.Tweens.Move(go, new Vector3(10, 0, 0), 1f).SetDelay(0.5f);

        // Only 0.3 s of the 0.5 s delay have passed, so the tween has not yet read or written the
        // position, and the change to 6 below is not overwritten.
        host.Step(3);
        Assert.Equal(Vector3.Zero, go.Transform.Position);   // still waiting
        go.Transform.Position = new Vector3(6, 0, 0);        // moved by the toy meanwhile
        host.Step(2);                                         // delay over: starts from 6
        Near(new Vector3(6, 0, 0), go.Transform.Position);
        // Play time starts at zero after the delay: 0.5 s of 1 s covers half of the 4 units left,
        // 6 + 2 = 8. A start value read at the call would give 5 here.
        host.Step(5);
        Near(new Vector3(8, 0, 0), go.Transform.Position);
        host.Step(5);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void SetFrom_starts_from_the_given_value()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("box");
        var sprite = go.AddComponent<FakeSprite>();
        e.Tweens.Fade(go, 1f, 1f).SetFrom(0.2f);
        host.Step();
        // One frame is a tenth of the way from 0.2 to 1: 0.2 + 0.8 × 0.1 = 0.28. The sprite's own
        // alpha is already 1, so without SetFrom nothing would visibly change.
        Assert.Equal(0.28f, sprite.Alpha, 4);
    }

    [Fact]
    public void Under_time_scale_zero_only_real_time_work_advances()
    {
        using var host = Host();
        var e = host.Engine;
        var frozen = e.CreateObject("frozen");
        var live = e.CreateObject("live");
        var fired = new List<string>();
        // Set before the tweens are started, so game time stands still for them from their first
        // frame while real time still gains 0.1 s per step.
        e.Time.TimeScale = 0f;

        e.Tweens.Scale(frozen, 2f, 0.5f);
        e.Tweens.Scale(live, 2f, 0.5f).SetRealTime().SetDelay(0.2f);
        e.Tweens.DelayedCall(frozen, 0.3f, () => fired.Add("game"));
        e.Tweens.DelayedCall(live, 0.3f, () => fired.Add("real"), realTime: true);

        // Seven frames are exactly the live tween's 0.2 s delay plus its 0.5 s of play. The
        // real-time call is due after three of them.
        host.Step(7);
        Assert.Equal(Vector3.One, frozen.Transform.LocalScale);
        Assert.Equal(new Vector3(2), live.Transform.LocalScale);
        Assert.Equal(["real"], fired);

        e.Time.TimeScale = 1f;
        // The game-time work has lost nothing and gained nothing while frozen: it now needs its
        // full 0.5 s and 0.3 s, which these five frames supply.
        host.Step(5);
        Assert.Equal(new Vector3(2), frozen.Transform.LocalScale);
        Assert.Equal(["real", "game"], fired);
    }

    [Fact]
    public void Game_time_tweens_follow_the_time_scale()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("box");
        e.Time.TimeScale = 0.5f;
        e.Tweens.MoveY(go, 1f, 1f);
        // Ten frames of 0.1 s at half speed are 0.5 s of game time, so the 1 s tween is at 0.5
        // after a full second of real time.
        host.Step(10);
        Assert.Equal(0.5f, go.Transform.Position.Y, 4);
    }

    [Fact]
    public void Cancel_reports_whether_anything_ran_and_fires_no_completion()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("box");
        var idle = e.CreateObject("idle");
        int completions = 0, calls = 0;
        e.Tweens.Scale(go, 2f, 1f).OnComplete(() => completions++);
        e.Tweens.DelayedCall(go, 0.5f, () => calls++);
        host.Step(3);

        // One call removes both the tween and the delayed call. The second call returns false
        // because nothing is left, the same answer as for an object that never had a tween.
        Assert.True(e.Tweens.Cancel(go));
        Assert.False(e.Tweens.Cancel(go));
        Assert.False(e.Tweens.Cancel(idle));
        Assert.False(e.Tweens.IsTweening(go));
        var frozenAt = go.Transform.LocalScale;
        // Two more seconds go well beyond the 1 s tween and the 0.5 s call, so a survivor of
        // either kind would show up in the counters or in the scale.
        host.Step(20);
        Assert.Equal(0, completions);
        Assert.Equal(0, calls);
        Assert.Equal(frozenAt, go.Transform.LocalScale);
    }

    [Fact]
    public void A_pending_delayed_call_alone_counts_as_running_for_cancel()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("box");
        e.Tweens.DelayedCall(go, 1f, () => { });
        // No step has run yet: a delayed call counts for its object from the moment it is
        // registered, without any property being animated.
        Assert.True(e.Tweens.IsTweening(go));
        Assert.True(e.Tweens.Cancel(go));
    }

    [Fact]
    public void CancelAll_stops_every_object()
    {
        using var host = Host();
        var e = host.Engine;
        var a = e.CreateObject("a");
        var b = e.CreateObject("b");
        bool any = false;
        e.Tweens.Scale(a, 2f, 1f).OnComplete(() => any = true);
        e.Tweens.MoveX(b, 2f, 1f).OnComplete(() => any = true);
        e.Tweens.DelayedCall(b, 0.1f, () => any = true);
        // The result counts pieces of work, not objects: one tween on a, one tween and one delayed
        // call on b.
        Assert.Equal(3, e.Tweens.CancelAll());
        host.Step(20);
        Assert.False(any);
        Assert.Equal(0, e.Tweens.ActiveCount);
    }

    [Fact]
    public void Cancel_in_a_completion_stops_the_rest_of_that_frame()
    {
        using var host = Host();
        var e = host.Engine;
        var a = e.CreateObject("a");
        var b = e.CreateObject("b");
        bool bDone = false;
        // Both tweens end in the same frame, and a's was started first. Its completion therefore
        // runs before b takes its last step, and the cancel has to reach b although the pass over
        // the tweens is already under way.
        e.Tweens.Scale(a, 2f, 0.2f).OnComplete(() => e.Tweens.Cancel(b));
        e.Tweens.Scale(b, 2f, 0.2f).OnComplete(() => bDone = true);
        host.Step(5);
        Assert.False(bDone);
        // After the first frame b stood at 1.5 and it stays there. Writing all values first and
        // running completions afterwards would have put b at 2 and failed here.
        Assert.NotEqual(new Vector3(2), b.Transform.LocalScale);
    }

    [Fact]
    public void Overlapping_tweens_on_one_property_let_the_later_one_win()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("icon");
        e.Tweens.Scale(go, 0.5f, 1f);
        host.Step(2);
        // The press tween has brought the scale from 1 to 0.9 in 0.2 s. The new tween must take
        // 0.9 as its start before the press tween writes 0.85 in the next frame; starting from
        // 0.85 would give 0.925 below.
        e.Tweens.Scale(go, 1f, 0.4f);              // the release tween starts over the press tween
        host.Step(2);
        // The later tween writes last: from where the scale was (0.9) half way to 1.
        Near(new Vector3(0.95f), go.Transform.LocalScale);
        // Now 0.4 s are over for the release tween, which lands on 1. The press tween is at 0.6 s
        // and aims for 0.7 in this frame, but it writes first and is overwritten.
        host.Step(2);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.True(e.Tweens.IsTweening(go));      // the earlier one still runs and writes again afterwards
        Assert.Equal(1, e.Tweens.CountOf(go));
    }

    [Fact]
    public void One_axis_moves_leave_the_other_axes_free()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("slider");
        e.Tweens.MoveY(go, 4f, 1f);
        e.Tweens.MoveLocalX(go, -2f, 1f);
        host.Step(5);
        // Z is changed from outside while both tweens run. It survives because each tween writes
        // its one axis into the current position; writing back a whole vector remembered from the
        // start would reset Z to 0.
        go.Transform.Position = go.Transform.Position with { Z = 7f };
        host.Step(5);
        // X was moved in local space and Y in world space. The object has no parent, so the two
        // spaces agree and one position can check both.
        Assert.Equal(new Vector3(-2, 4, 7), go.Transform.Position);
    }

    [Fact]
    public void Moves_in_world_and_local_space_respect_the_parent()
    {
        using var host = Host();
        var e = host.Engine;
        var parent = e.CreateObject("parent");
        // The offset of 10 along x is what tells the two calls apart; with the parent at the
        // origin both children would end at the same place.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var a = e.CreateObject("a", parent.Transform);
        var b = e.CreateObject("b", parent.Transform);
        e.Tweens.Move(a, new Vector3(1, 2, 3), 0.5f);
        e.Tweens.MoveLocal(b, new Vector3(1, 2, 3), 0.5f);
        host.Step(5);
        Near(new Vector3(1, 2, 3), a.Transform.Position);
        // The local target is relative to the parent, so in world space x becomes 10 + 1 = 11,
        // while the world-space move above ends at x = 1.
        Near(new Vector3(11, 2, 3), b.Transform.Position);
    }

    [Fact]
    public void Rotating_one_euler_angle_turns_the_short_way_and_keeps_the_others()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("sequin");
        go.Transform.LocalEulerAngles = new Vector3(30, 20, 0);
        // From 30 to −30 is 60° through 0. Read as 330, the same target would be 300° away the
        // other way round, and half way would lie at 180.
        e.Tweens.RotateLocalX(go, -30f, 1f);
        host.Step(5);
        Near(new Vector3(0, 20, 0), go.Transform.LocalEulerAngles, 1e-2f);   // via 0, not via 180
        host.Step(5);
        // The angle is read back from the rotation in the range up to 360, so −30 appears as 330.
        // The wider tolerance leaves room for rounding in the conversion between angles and
        // quaternion.
        Near(new Vector3(330, 20, 0), go.Transform.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void Rotate_local_with_a_given_start_can_spin_whole_turns()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("wheel");
        var seen = new List<float>();
        // 720° and 0° are the same orientation, so turning along the shortest arc would not move
        // at all. The tween has to interpolate the angle numbers and build the rotation from them.
        e.Tweens.RotateLocal(go, new Vector3(0, 0, 0), 1f).SetFrom(new Vector3(0, 0, 720)).OnUpdate(() => seen.Add(go.Transform.LocalEulerAngles.Z));
        host.Step(10);
        // OnUpdate ran in all ten frames, the last one included. The first readings are 648 − 360
        // = 288 and 576 − 360 = 216.
        Assert.Equal(10, seen.Count);
        Assert.Equal(288f, seen[0], 2);            // 720 − 72 and 720 − 144: turning, not standing still
        Assert.Equal(216f, seen[1], 2);
        // A quaternion and its negative describe the same rotation, so upright may read as W = 1
        // or W = −1; the absolute value accepts both.
        Assert.True(MathF.Abs(go.Transform.LocalRotation.W) > 0.99999f);   // two whole turns end upright
    }

    [Fact]
    public void Rotate_local_turns_to_the_given_euler_angles()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("switch");
        e.Tweens.RotateLocal(go, new Vector3(0, 0, 90), 0.4f).SetEase(Ease.OutBounce);
        // Four frames are the whole 0.4 s. Only the end is checked, as the bounce makes the values
        // before it run back and forth.
        host.Step(4);
        Near(new Vector3(0, 0, 90), go.Transform.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void Rotate_around_carries_the_pose_and_children_a_quarter_turn()
    {
        // At 1/60 s per frame the 0.25 s turn takes 15 frames, many small steps in which a
        // rotation error could add up.
        using var host = Host(1f / 60f);
        var e = host.Engine;
        var pivot = e.CreateObject("pivot");
        pivot.Transform.Position = new Vector3(0, 1, 0);
        var cubie = e.CreateObject("cubie", pivot.Transform);
        cubie.Transform.LocalPosition = new Vector3(1, 0, 0);
        bool done = false;
        // The centre of the turn is the pivot's own position, so the pivot turns on the spot. The
        // cubie has no tween and is moved purely by being its child.
        e.Tweens.RotateAround(pivot, Vector3.UnitY, pivot.Transform.Position, 90f, 0.25f).OnComplete(() => done = true);

        host.Advance(0.25f);
        Assert.True(done);
        Near(new Vector3(0, 1, 0), pivot.Transform.Position);
        // A +90° turn about +y carries +x onto a × v = (0, 1, 0) × (1, 0, 0) = (0, 0, −1).
        Near(new Vector3(0, 1, -1), cubie.Transform.Position);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The absolute dot product is close to 1 when both quaternions stand for the same
        // orientation, whatever their signs.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, pivot.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Rotate_around_an_outside_point_moves_the_object_on_a_circle()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("moon");
        go.Transform.Position = new Vector3(2, 0, 0);
        e.Tweens.RotateAround(go, Vector3.UnitZ, Vector3.Zero, 180f, 1f);
        // Half of 180° about +z takes (2, 0, 0) to (0, 2, 0). Moving in a straight line between
        // start and end would pass through the origin here instead.
        host.Step(5);
        Near(new Vector3(0, 2, 0), go.Transform.Position);   // half way: a quarter of the circle, radius kept
        host.Step(5);
        Near(new Vector3(-2, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void Component_targets_are_faded_coloured_and_moved()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("panel");
        var sprite = go.AddComponent<FakeSprite>();
        var source = go.AddComponent<FakeSource>();
        var rect = go.AddComponent<FakeRect>();
        // Fade, Color and MoveAnchored are given just the object and find the component to drive
        // on it, whereas Volume is handed its source directly.
        e.Tweens.Fade(go, 0f, 1f);
        e.Tweens.Color(go, new Rgba(0, 0, 1, 0.5f), 1f);
        e.Tweens.Volume(go, source, 0.5f, 1f);
        e.Tweens.MoveAnchored(go, new Vector2(100, -40), 1f);
        host.Step(5);
        Assert.Equal(0.5f, sprite.Alpha, 4);
        // Half way from white (1, 1, 1, 1) to (0, 0, 1, 0.5), alpha included. The fake keeps Alpha
        // and Color apart, so the fade running at the same time does not disturb this value.
        Assert.Equal(new Rgba(0.5f, 0.5f, 1f, 0.75f), sprite.Color);
        Assert.Equal(0.75f, source.Volume, 4);
        Assert.Equal(new Vector2(50, -20), rect.AnchoredPosition);
        host.Step(5);
        Assert.Equal(0f, sprite.Alpha);
        Assert.Equal(new Rgba(0, 0, 1, 0.5f), sprite.Color);
        Assert.Equal(0.5f, source.Volume);
        Assert.Equal(new Vector2(100, -40), rect.AnchoredPosition);
    }

    [Fact]
    public void A_fade_on_an_object_without_an_opacity_warns_and_does_nothing()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("bare");
        // The call still returns a handle that can be chained, but it is inactive and drops the
        // callback. Fifteen frames below outlast the 1 s duration, so a stored callback would have
        // thrown by then.
        var h = e.Tweens.Fade(go, 0f, 1f).OnComplete(() => throw new InvalidOperationException());
        Assert.False(h.IsActive);
        Assert.False(e.Tweens.IsTweening(go));
        Assert.True(e.Log.WarningCount > 0);
        host.Step(15);
    }

    [Fact]
    public void Value_tweens_hand_every_step_to_their_callback_eased_by_a_curve()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("bubble");
        var floats = new List<float>();
        Vector2 v2 = default;
        Vector3 v3 = default;
        int updates = 0;
        e.Tweens.Value(go, 0f, 1f, 0.4f, floats.Add).SetCurve(Curve.Default).OnUpdate(() => updates++);
        e.Tweens.Value(go, new Vector2(4, 4), Vector2.Zero, 0.4f, v => v2 = v).SetEase(Ease.OutQuad);
        e.Tweens.Value(go, Vector3.Zero, new Vector3(1, 2, 3), 0.4f, v => v3 = v);
        host.Step(2);
        // Progress 0.75 from (4, 4) towards zero leaves a quarter of the way, which is (1, 1).
        Assert.Equal(new Vector2(1, 1), v2);                    // out-quad at 0.5 is 0.75 of the way
        Near(new Vector3(0.5f, 1f, 1.5f), v3);
        host.Step(2);
        // Four frames give four values, and the start value 0 is not reported. The default curve
        // matches 3t² − 2t³ at these points: t = 0.25 gives 0.1875 − 0.03125 = 0.15625. Rounding
        // to five places hides the float error of the summed frame times.
        Assert.Equal([0.15625f, 0.5f, 0.84375f, 1f], floats.Select(f => MathF.Round(f, 5)));
        Assert.Equal(4, updates);
        Assert.Equal(Vector2.Zero, v2);
    }

    [Fact]
    public void Curves_that_overshoot_carry_the_value_past_the_end()
    {
        using var host = Host(0.05f);
        var e = host.Engine;
        var go = e.CreateObject("icon");
        float max = 0;
        e.Tweens.Scale(go, 2f, 1f).SetEase(Ease.OutBack).OnUpdate(() => max = MathF.Max(max, go.Transform.LocalScale.X));
        host.Step(20);
        // The scale runs from 1 to 2, so a peak over 2.05 means the eased progress went beyond
        // 1.05. Clamping progress to 1 before interpolating would break this.
        Assert.True(max > 2.05f, $"peak {max}");
        Assert.Equal(new Vector3(2), go.Transform.LocalScale);
    }

    [Fact]
    public void A_punch_swells_and_returns_to_the_start_scale()
    {
        using var host = Host(0.05f);
        var e = host.Engine;
        var go = e.CreateObject("button");
        float max = 0;
        e.Tweens.PunchScale(go, new Vector3(1.3f), 0.5f).OnUpdate(() => max = MathF.Max(max, go.Transform.LocalScale.X));
        host.Step(10);
        // The vector given is the scale at the peak, not an amount added to the start: from 1 the
        // maximum is 1.3 and not 2.3.
        Assert.Equal(1.3f, max, 2);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void A_two_stage_punch_runs_in_real_time_while_the_game_is_frozen()
    {
        using var host = Host(0.05f);
        var e = host.Engine;
        var go = e.CreateObject("button");
        e.Time.TimeScale = 0f;
        // The follow-up is started from the completion, while tweens are being advanced, and needs
        // its own SetRealTime; with the time scale at 0 it would otherwise stand still.
        e.Tweens.Scale(go, 1.2f, 0.1f).SetRealTime()
            .OnComplete(() => e.Tweens.Scale(go, 1f, 0.2f).SetRealTime());
        host.Step(2);
        Near(new Vector3(1.2f), go.Transform.LocalScale);
        // The second tween gets no time in the frame that created it, so two frames are 0.1 s of
        // 0.2 s: half way from 1.2 to 1. One frame more would already show 1.05.
        host.Step(2);
        Near(new Vector3(1.1f), go.Transform.LocalScale);
        // Two frames remain; the third is spare and shows that the object stays at rest
        // afterwards.
        host.Step(3);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.False(e.Tweens.IsTweening(go));
    }

    [Fact]
    public void Ping_pong_loops_go_there_and_back_then_complete()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("pulse");
        bool done = false;
        // Each leg counts as one loop and lasts the full 0.5 s, so there and back are 2 loops and
        // 1 s in total.
        e.Tweens.MoveX(go, 1f, 0.5f).SetLoops(2, TweenLoop.PingPong).OnComplete(() => done = true);
        host.Step(5);
        Assert.Equal(1f, go.Transform.Position.X, 4);
        // 0.2 s of the way back are 0.4 of a leg: 1 − 0.4 = 0.6. The tween ends at its start
        // value, not at the target.
        host.Step(2);
        Assert.Equal(0.6f, go.Transform.Position.X, 4);
        host.Step(3);
        Assert.True(done);
        Assert.Equal(0f, go.Transform.Position.X);
    }

    [Fact]
    public void Endless_loops_restart_and_never_complete()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("spin");
        bool done = false;
        e.Tweens.MoveX(go, 1f, 0.4f).SetLoops(-1).OnComplete(() => done = true);
        // Stopping one frame after a restart avoids the boundary at 4.0 s, where rounding could
        // leave the value near 1 or near 0.
        host.Step(41);
        Assert.False(done);
        Assert.Equal(0.25f, go.Transform.Position.X, 3);   // 4.1 s = 10 plays and a quarter
    }

    [Fact]
    public void Pause_holds_an_object_and_resume_goes_on_from_there()
    {
        using var host = Host();
        var e = host.Engine;
        var a = e.CreateObject("a");
        var b = e.CreateObject("b");
        int calls = 0;
        e.Tweens.MoveX(a, 1f, 1f);
        e.Tweens.DelayedCall(a, 0.5f, () => calls++);
        e.Tweens.MoveX(b, 1f, 1f);
        host.Step(3);
        // The tween has 0.7 s left and the delayed call 0.2 s. Both belong to a and stop together,
        // while b runs on to 0.8.
        e.Tweens.Pause(a);
        host.Step(5);
        Assert.Equal(0.3f, a.Transform.Position.X, 4);
        Assert.Equal(0.8f, b.Transform.Position.X, 4);
        Assert.Equal(0, calls);
        // Paused work still counts as running, so code that waits on IsTweening keeps waiting
        // through a pause.
        Assert.True(e.Tweens.IsTweening(a));
        e.Tweens.Resume(a);
        // 0.3 s before the pause and 0.2 s after it make 0.5 s for both: the tween is half way and
        // the call is due. The paused 0.5 s are not made up.
        host.Step(2);
        Assert.Equal(0.5f, a.Transform.Position.X, 4);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Global_pause_holds_everything_including_new_tweens()
    {
        using var host = Host();
        var e = host.Engine;
        var a = e.CreateObject("a");
        e.Tweens.MoveX(a, 1f, 1f);
        host.Step(2);
        e.Tweens.PauseAll();
        var b = e.CreateObject("b");
        e.Tweens.MoveX(b, 1f, 1f);
        bool fired = false;
        // A delay of 0 does not run the action inside this call; it waits for the next frame that
        // advances tweens, and the pause holds that back too.
        e.Tweens.DelayedCall(b, 0f, () => fired = true);
        host.Step(5);
        Assert.Equal(0.2f, a.Transform.Position.X, 4);
        Assert.Equal(0f, b.Transform.Position.X);
        Assert.False(fired);
        e.Tweens.ResumeAll();
        // One frame after resuming, a goes from 0.2 to 0.3 and b makes its first step to 0.1, so
        // the pause has cost b its waiting time but no progress.
        host.Step();
        Assert.True(fired);
        Assert.Equal(0.3f, a.Transform.Position.X, 4);
        Assert.Equal(0.1f, b.Transform.Position.X, 4);
    }

    [Fact]
    public void A_handle_can_pause_and_cancel_its_own_tween()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("box");
        var h = e.Tweens.MoveX(go, 1f, 1f);
        var other = e.Tweens.MoveY(go, 1f, 1f);
        host.Step(2);
        h.Pause();
        Assert.True(h.IsPaused);
        host.Step(2);
        Assert.Equal(0.2f, go.Transform.Position.X, 4);
        // A paused tween can be cancelled directly. The second call returns false because the
        // handle no longer refers to running work.
        Assert.True(h.Cancel());
        Assert.False(h.Cancel());
        Assert.True(other.IsActive);
        // The y tween has now had 2 + 2 + 6 = 10 frames and is finished, while x stays where the
        // pause caught it, at 0.2.
        host.Step(6);
        Assert.Equal(new Vector3(0.2f, 1f, 0), go.Transform.Position);
    }

    [Fact]
    public void A_stale_handle_does_nothing_to_the_tween_that_reuses_its_instance()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("box");
        var first = e.Tweens.Scale(go, 2f, 0.1f);
        host.Step(2);                                   // finished, and its instance returned to the pool
        Assert.False(first.IsActive);
        int pooled = e.Tweens.PooledCount;
        Assert.True(pooled > 0);

        bool secondDone = false;
        var second = e.Tweens.Scale(go, 3f, 0.5f).OnComplete(() => secondDone = true);
        Assert.Equal(pooled - 1, e.Tweens.PooledCount);  // the same instance, reused
        // Calls through the old handle must be ignored. If they reached the reused instance, the 5
        // s delay or the pause would keep the second tween from finishing, or its completion would
        // throw.
        first.SetDelay(5f).SetEase(Ease.InExpo).OnComplete(() => throw new InvalidOperationException()).Pause();
        Assert.False(first.Cancel());
        // Both handles point at the same pooled instance, so equality has to rest on more than
        // that instance.
        Assert.NotEqual(first, second);
        host.Step(5);
        Assert.True(secondDone);
        Assert.Equal(new Vector3(3), go.Transform.LocalScale);
    }

    [Fact]
    public void A_zero_length_tween_lands_at_the_next_animate_phase()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("box");
        bool done = false;
        e.Tweens.Scale(go, 4f, 0f).OnComplete(() => done = true);
        // Starting the tween changes nothing by itself; even with a duration of 0 the value and
        // the completion wait for the next step.
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        host.Step();
        Assert.True(done);
        Assert.Equal(new Vector3(4), go.Transform.LocalScale);
    }

    [Fact]
    public void An_exception_in_a_callback_is_reported_and_other_tweens_go_on()
    {
        using var host = Host();
        // The two exceptions below are meant to be collected in e.Failures, so the host must not
        // rethrow them out of Step.
        host.ThrowOnFailure = false;
        var e = host.Engine;
        var a = e.CreateObject("a");
        var b = e.CreateObject("b");
        e.Tweens.MoveX(a, 1f, 0.2f).OnComplete(() => throw new InvalidOperationException("boom"));
        e.Tweens.MoveX(b, 1f, 0.4f);
        e.Tweens.DelayedCall(b, 0.1f, () => throw new InvalidOperationException("bang"));
        host.Step(4);
        Assert.Equal(2, e.Failures.Count);
        Assert.Equal(1f, b.Transform.Position.X);
        // The tween and the delayed call that threw are gone as well, so a failing callback
        // neither stays behind nor runs again.
        Assert.Equal(0, e.Tweens.ActiveCount);
    }

    [Fact]
    public void Cancelling_and_restarting_midway_starts_again_from_the_current_value()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("button");
        bool firstDone = false;
        e.Tweens.Scale(go, 2f, 1f).OnComplete(() => firstDone = true);
        host.Step(5);
        // Cancelling leaves the scale at 1.5 without jumping to an end or back to 1, which gives
        // the next tween its start value.
        Assert.True(e.Tweens.Cancel(go));
        e.Tweens.Scale(go, 1f, 0.5f);
        host.Step(1);
        Assert.Equal(1.4f, go.Transform.LocalScale.X, 4);   // from 1.5, a fifth of the way back
        host.Step(10);
        Assert.False(firstDone);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void Tweens_run_on_while_their_object_is_inactive()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("hidden");
        go.SetActive(false);
        bool done = false;
        e.Tweens.MoveX(go, 1f, 0.3f).OnComplete(() => done = true);
        // Three frames cover the 0.3 s although the object is inactive, so hiding an object does
        // not pause or cancel its tweens.
        host.Step(3);
        Assert.True(done);
        Assert.Equal(1f, go.Transform.Position.X);
    }
}
