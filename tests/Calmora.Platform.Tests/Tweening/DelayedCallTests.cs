/*
 * Checks when delayed calls fire and in what order, through Engine.Tweens and a host stepped frame
 * by frame. Calls belong to an object, by which they can be cancelled or queried, and each also
 * returns a handle. They run in the animate phase, after update and before late update, sorted by
 * due time and then by creation. The step counts fit default frames of about 0.1 s, so changing
 * that default would shift the expectations here.
 */
using Calmora.Platform;
using static Calmora.Platform.Tests.Tweening.TweenTestKit;

namespace Calmora.Platform.Tests.Tweening;

public class DelayedCallTests
{
    [Fact]
    public void Equal_due_times_fire_in_the_order_they_were_made()
    {
        using var host = Host();
        var e = host.Engine;
        var a = e.CreateObject("a");
        var b = e.CreateObject("b");
        var order = new List<int>();
        // The calls alternate between two owners and each adds the current list length, giving 0
        // to 5 once all six have run.
        for (int i = 0; i < 6; i++) e.Tweens.DelayedCall(i % 2 == 0 ? a : b, 0.3f, () => order.Add(order.Count));
        var expected = Enumerable.Range(0, 6).ToList();
        var tags = new List<string>();
        // b is queued before a, the reverse of how the objects were created, so the result follows
        // the calls and not their owners.
        e.Tweens.DelayedCall(b, 0.3f, () => tags.Add("b"));
        e.Tweens.DelayedCall(a, 0.3f, () => tags.Add("a"));
        host.Step(3);
        Assert.Equal(expected, order);
        Assert.Equal(["b", "a"], tags);
    }

    [Fact]
    public void Calls_falling_due_in_one_long_frame_fire_by_due_time()
    {
        // One frame of 0.3 s covers all three due times, so the order can't come from the frames
        // themselves.
        using var host = Host(0.3f);
        var e = host.Engine;
        var go = e.CreateObject("go");
        var order = new List<string>();
        e.Tweens.DelayedCall(go, 0.25f, () => order.Add("late"));
        // Queued second and on real time, yet it must merge with the scaled-time calls by its due
        // time of 0.05.
        e.Tweens.DelayedCall(go, 0.05f, () => order.Add("early"), realTime: true);
        e.Tweens.DelayedCall(go, 0.15f, () => order.Add("middle"));
        host.Step();
        Assert.Equal(["early", "middle", "late"], order);
    }

    [Fact]
    public void A_call_fires_only_once_its_time_has_passed()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("go");
        int calls = 0;
        e.Tweens.DelayedCall(go, 0.5f, () => calls++);
        // Four frames reach about 0.4 s, short of 0.5; the fifth gets there.
        host.Step(4);
        Assert.Equal(0, calls);
        host.Step();
        Assert.Equal(1, calls);
        host.Step(10);
        Assert.Equal(1, calls);
        // A waiting call counts as tweening for its owner, so this also shows that the finished
        // call was removed.
        Assert.False(e.Tweens.IsTweening(go));
    }

    [Fact]
    public void No_delay_from_update_fires_in_the_same_frame_before_late_update()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("go");
        var log = new List<string>();
        bool once = false;
        go.AddComponent<OnUpdate>(c =>
        {
            c.Each = () =>
            {
                // Each runs on every update; the flag limits the test to a single queued call.
                if (once) return;
                once = true;
                log.Add("update");
                e.Tweens.DelayedCall(go, 0f, () => log.Add("call"));
            };
            c.Late = () => log.Add("late");
        });
        host.Step();
        Assert.Equal(["update", "call", "late"], log);
    }

    [Fact]
    public void No_delay_from_inside_the_animate_phase_waits_for_the_next_one()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("go");
        var frames = new List<long>();
        e.Tweens.DelayedCall(go, 0f, () =>
        {
            frames.Add(e.Time.FrameCount);
            // Queued while calls are being fired, so it is held over to frame 2. Without that
            // rule, a zero-delay call that queues itself again would never let the frame end.
            e.Tweens.DelayedCall(go, 0f, () => frames.Add(e.Time.FrameCount));
        });
        host.Step(3);
        Assert.Equal([1L, 2L], frames);
    }

    [Fact]
    public void A_call_can_cancel_a_later_call_due_in_the_same_frame()
    {
        using var host = Host();
        var e = host.Engine;
        var a = e.CreateObject("a");
        var b = e.CreateObject("b");
        bool bFired = false;
        // Both are due together and a's was made first, so it runs first. b's call is already due
        // by then, and must still be checked for cancellation just before it fires.
        e.Tweens.DelayedCall(a, 0.1f, () => e.Tweens.Cancel(b));
        e.Tweens.DelayedCall(b, 0.1f, () => bFired = true);
        host.Step(3);
        Assert.False(bFired);
    }

    [Fact]
    public void A_cancelled_call_handle_goes_inert()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("go");
        bool fired = false;
        var h = e.Tweens.DelayedCall(go, 0.2f, () => fired = true);
        Assert.True(h.IsActive);
        // Cancel returns true because the call was still pending; the handle then reads inactive
        // at once, without waiting for a frame.
        Assert.True(h.Cancel());
        Assert.False(h.IsActive);
        host.Step(5);
        Assert.False(fired);
    }
}
