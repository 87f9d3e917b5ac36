/*
 * Checks that tweens and delayed calls end without callbacks once the thing they work on is gone.
 * Destroy takes effect at the end of the frame and DestroyImmediate at once, so the tests differ
 * in whether a frame must pass before the tweens are gone. Each test then steps well beyond the
 * remaining durations, so that a leftover tween would have had time to finish.
 */
using System.Numerics;
using Calmora.Platform;
using static Calmora.Platform.Tests.Tweening.TweenTestKit;

namespace Calmora.Platform.Tests.Tweening;

public class DestroyedOwnerTests
{
    [Fact]
    public void Tweens_and_calls_of_a_destroyed_object_stop_silently()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("bubble");
        int events = 0;
        // Adding 100 marks an update that ran after the object died, which sets it apart from a
        // completion or call that adds 1.
        e.Tweens.Scale(go, 2f, 1f).OnComplete(() => events++).OnUpdate(() => { if (!go.IsAlive) events += 100; });
        e.Tweens.DelayedCall(go, 0.5f, () => events++);
        host.Step(2);
        e.Destroy(go);
        Assert.True(e.Tweens.IsTweening(go));   // still alive until the end of this frame
        host.Step();
        Assert.False(go.IsAlive);
        Assert.False(e.Tweens.IsTweening(go));
        Assert.Equal(0, e.Tweens.ActiveCount);
        // Passes both the 0.5 s call and the 1 s tween, neither of which may report anything.
        host.Step(20);
        Assert.Equal(0, events);
    }

    [Fact]
    public void Children_destroyed_with_their_parent_stop_too()
    {
        using var host = Host();
        var e = host.Engine;
        var root = e.CreateObject("toy");
        var child = e.CreateObject("piece", root.Transform);
        bool fired = false;
        e.Tweens.MoveX(child, 5f, 1f).OnComplete(() => fired = true);
        // Only the parent is destroyed by name; the child goes with it, and so must the tween the
        // child owns.
        e.DestroyImmediate(root);
        host.Step(15);
        Assert.False(fired);
        Assert.Equal(0, e.Tweens.ActiveCount);
    }

    [Fact]
    public void Starting_on_a_destroyed_object_gives_an_inert_handle()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("gone");
        e.DestroyImmediate(go);
        // Starting on a dead object returns a handle and doesn't throw, and OnComplete can still
        // be chained to it, so callers need no check of their own.
        var h = e.Tweens.Scale(go, 2f, 0.1f).OnComplete(() => throw new InvalidOperationException());
        var c = e.Tweens.DelayedCall(go, 0f, () => throw new InvalidOperationException());
        Assert.False(h.IsActive);
        Assert.False(c.IsActive);
        Assert.False(e.Tweens.IsTweening(go));
        host.Step(3);
    }

    [Fact]
    public void A_destroyed_target_component_ends_its_tween_quietly()
    {
        using var host = Host();
        var e = host.Engine;
        var go = e.CreateObject("panel");
        var sprite = go.AddComponent<FakeSprite>();
        bool done = false;
        // The tween has an owner, go, and a separate target, sprite. Losing either ends it, but
        // losing the target leaves the owner's other tweens alone.
        e.Tweens.Fade(go, sprite, 0f, 1f).OnComplete(() => done = true);
        e.Tweens.MoveX(go, 1f, 1f);
        host.Step(2);
        sprite.Destroy();
        // Twelve frames in all pass the 1 s duration: the fade must not report completion, while
        // the move has to land exactly on 1.
        host.Step(10);
        Assert.False(done);
        Assert.Equal(1f, go.Transform.Position.X);   // the object's other tweens carry on
        Assert.Equal(new Vector3(1, 0, 0), go.Transform.Position);
    }
}
