/*
 * Scales static circle colliders and checks what the 2D physics makes of it. One test lets a ball
 * float inside a trigger that changes size every frame and counts the trigger callbacks; the other
 * rescales a circle once between two steps and probes it with point queries.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Performance;

/// <summary>A static circle whose object is scaled every frame (a wobbling bubble) keeps its fixture and its contacts.</summary>
public class ReshapeTests
{
    /// <summary>
    /// Swings the scale between 0.95 and 1.05 times Base, with a full swing about every 0.7 seconds
    /// (2π / 9).
    /// </summary>
    private sealed class Wobble : Component
    {
        public float Base = 1;
        protected internal override void Update() => Transform.LocalScale = new Vector3(Base * (1 + 0.05f * MathF.Sin((float)Engine.Time.Elapsed * 9)));
    }

    private sealed class Overlaps : Component, ITriggerHandler2D
    {
        public int Enters, Stays, Exits;
        public void OnTriggerEnter2D(Collider2D other) => Enters++;
        public void OnTriggerStay2D(Collider2D other) => Stays++;
        public void OnTriggerExit2D(Collider2D other) => Exits++;
    }

    [Fact]
    public void A_ball_floating_inside_a_breathing_static_bubble_stays_inside_it()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        e.Physics2D.Gravity = Vector2.Zero;
        var bubble = e.CreateObject("bubble");
        bubble.AddComponent<CircleCollider2D>(c => { c.Radius = 1; c.IsTrigger = true; });
        bubble.AddComponent<Wobble>();
        var ball = e.CreateObject("ball", new Vector3(0.2f, 0, 0));
        Overlaps overlaps = null!;
        e.Build(() =>
        {
            ball.AddComponent<Rigidbody2D>(r => r.SleepingAllowed = false);
            ball.AddComponent<CircleCollider2D>(c => c.Radius = 0.25f);
            overlaps = ball.AddComponent<Overlaps>();
        });

        host.Advance(3);

        // The ball reaches at most 0.2 + 0.25 = 0.45 from the bubble's centre, far inside its
        // smallest radius of 0.95. A second enter or an exit could therefore only come from the
        // contact being torn down and made again.
        Assert.True(overlaps.Enters == 1 && overlaps.Exits == 0, $"{overlaps.Enters} enters, {overlaps.Exits} exits");
        Assert.True(overlaps.Stays > 100);
    }

    [Theory]
    [InlineData(1f, 0.9f, true)]
    [InlineData(1f, 1.2f, false)]
    [InlineData(2f, 1.9f, true)]
    [InlineData(2f, 2.1f, false)]
    [InlineData(0.5f, 0.45f, true)]
    [InlineData(0.5f, 0.6f, false)]
    public void Point_queries_see_a_scaled_static_circle_at_its_new_size(float scale, float distance, bool inside)
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var bubble = e.CreateObject("bubble", new Vector3(3, 1, 0));
        bubble.AddComponent<CircleCollider2D>(c => c.Radius = 1);
        // A step at scale 1 comes first, so the new scale has to reach a collider that has already
        // been through one.
        host.Step();
        bubble.Transform.LocalScale = new Vector3(scale);
        host.Step();

        // (0.6, 0.8) has length 1, so the point lies exactly the given distance from the centre
        // (3, 1): distance 1.2 gives (3.72, 1.96), outside a circle of radius 1.
        var hit = e.Physics2D.OverlapPoint(new Vector2(3 + distance * 0.6f, 1 + distance * 0.8f));
        Assert.Equal(inside, hit is not null);
    }
}
