/*
 * Covers how 2D bodies, colliders, joints and queries follow changes made from game code: targets,
 * moves, layers, gravity, cloning and scaling. The tests build a scene in a headless host, with
 * Ball and Ground taken from Scene2D, change something and advance the simulation before checking
 * positions, counts or query results. Where a change is meant to act on a settled scene, the test
 * first confirms that the ball has come to rest.
 */
using System.Numerics;

using static Calmora.Platform.Tests.Physics2D.Scene2D;

namespace Calmora.Platform.Tests.Physics2D;

public class Physics2DBehaviourTests
{
    [Fact]
    public void TargetJointPullsTheBodyToTheTarget()
    {
        using var h = new HeadlessHost();
        var e = h.Engine;
        var ball = Ball(e, Vector3.Zero);
        var j = ball.AddComponent<TargetJoint2D>(t => { t.Frequency = 5; t.DampingRatio = 1; t.MaxForce = 1000; });
        // The target is set after the joint was added, so the joint has to pick up a later change.
        // Gravity stays on, and the 0.1 allowed below leaves room for a slight sag.
        j.Target = new Vector2(3, 2);
        h.Advance(2);
        Assert.InRange(Vector2.Distance(new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y), new Vector2(3, 2)), 0, 0.1f);
    }

    [Fact]
    public void KinematicDraggerOnASpringDragsABody()
    {
        using var h = new HeadlessHost();
        var e = h.Engine;
        e.Physics2D.Gravity = Vector2.Zero;
        var ball = Ball(e, Vector3.Zero);
        var dragger = e.CreateObject("Dragger1");
        SpringJoint2D spring = null!;
        e.Build(() =>
        {
            dragger.AddComponent<Rigidbody2D>(r => r.BodyType = RigidbodyType2D.Kinematic);
            // Automatic distance is off so that the rest length set below stays as written and is
            // not worked out from where the bodies happen to be.
            spring = dragger.AddComponent<SpringJoint2D>(s => s.AutoConfigureDistance = false);
        });
        h.Step();
        // The spring has already been through a step without a connected body, so connecting the
        // ball now has to take effect on a live component.
        spring.ConnectedBody = ball.GetComponent<Rigidbody2D>();
        spring.ConnectedAnchor = Vector2.Zero;
        spring.Distance = 0.2f; spring.Frequency = 1.8f; spring.DampingRatio = 1;
        dragger.Transform.Position = new Vector3(4, 0, 0);
        h.Advance(4);
        // The ball should settle one rest length short of the dragger: 4 - 0.2 = 3.8. The dragger
        // is kinematic, so the spring must not pull it back, which the next check demands exactly.
        Assert.InRange(ball.Transform.Position.X, 3.6f, 3.9f);
        Assert.Equal(new Vector3(4, 0, 0), dragger.Transform.Position);
    }

    [Theory]
    [InlineData(0.5f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(-6f, 4f)]
    public void KinematicMovePositionArrivesAndStops(float x, float y)
    {
        using var h = new HeadlessHost();
        var e = h.Engine;
        var paddle = e.CreateObject("paddle");
        Rigidbody2D rb = null!;
        e.Build(() =>
        {
            rb = paddle.AddComponent<Rigidbody2D>(r => r.BodyType = RigidbodyType2D.Kinematic);
            paddle.AddComponent<BoxCollider2D>();
        });
        h.Step();
        rb.MovePosition(new Vector2(x, y));
        // Two steps leave room both for arriving and for stopping: the velocity must be back to
        // zero, or the paddle would drift on past its target.
        h.Step(2);
        Assert.Equal(x, paddle.Transform.Position.X, 3);
        Assert.Equal(y, paddle.Transform.Position.Y, 3);
        Assert.Equal(Vector2.Zero, rb.Velocity);
    }

    [Fact]
    public void IgnoringLayersLaterDropsARestingBodyThroughAndLayerChangesApply()
    {
        using var h = new HeadlessHost();
        var e = h.Engine;
        var ground = Ground(e);
        var ball = Ball(e, new Vector3(0, 1, 0));
        h.Advance(1.5f);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        // The rule is set while the ball is still on its old layer, so nothing changes until the
        // next line moves the ball to layer 6. The contact it is resting on must then be dropped
        // as well.
        e.Physics2D.IgnoreLayerCollision(0, 6);
        ball.Layer = 6;
        h.Advance(1);
        Assert.True(ball.Transform.Position.Y < -0.5f, $"y = {ball.Transform.Position.Y}");
    }

    [Fact]
    public void TiltingGravityWakesARestingBall()
    {
        using var h = new HeadlessHost();
        var e = h.Engine;
        Ground(e);
        var ball = Ball(e, new Vector3(0, 0.5f, 0));
        h.Advance(3);
        // Without this check the test could pass with a ball that had never fallen asleep, and
        // would say nothing about waking.
        Assert.True(ball.GetComponent<Rigidbody2D>()!.IsSleeping);
        e.Physics2D.Gravity = new Vector2(5, -9);
        h.Advance(1);
        Assert.True(ball.Transform.Position.X > 0.5f);
    }

    [Fact]
    public void ChildColliderBelongsToTheBodyAndItsNotificationsReachBothObjects()
    {
        using var h = new HeadlessHost();
        var e = h.Engine;
        e.Physics2D.Gravity = Vector2.Zero;
        var body = e.CreateObject("body", new Vector3(-3, 0, 0));
        var child = body.CreateChild("part", new Vector3(1, 0, 0));
        Recorder onBody = null!, onChild = null!;
        e.Build(() =>
        {
            // 4 units a second for 1.5 seconds carry the body from x -3 to 3. The collider is on
            // the child, ahead of the body, and passes into the zone at x 2 on the way.
            body.AddComponent<Rigidbody2D>(r => r.Velocity = new Vector2(4, 0));
            onBody = body.AddComponent<Recorder>();
            child.AddComponent<CircleCollider2D>(c => c.Radius = 0.25f);
            onChild = child.AddComponent<Recorder>();
        });
        var zone = e.CreateObject("zone", new Vector3(2, 0, 0));
        zone.AddComponent<BoxCollider2D>(b => b.IsTrigger = true);
        Assert.Same(body.GetComponent<Rigidbody2D>(), child.GetComponent<Collider2D>()!.AttachedRigidbody);
        h.Advance(1.5f);
        // One trigger entry is reported to both objects: the child, which owns the collider, and
        // the parent, which owns the body.
        Assert.Equal(1, onBody.Enters);
        Assert.Equal(1, onChild.Enters);
        var hit = e.Physics2D.Raycast(new Vector2(child.Transform.Position.X, 5), -Vector2.UnitY, 10);
        // The ray meets the child's circle, yet the hit names the transform of the body that the
        // collider belongs to.
        Assert.Same(body.Transform, hit.Transform);
    }

    private sealed class Recorder : Component, ITriggerHandler2D
    {
        public int Enters;
        public void OnTriggerEnter2D(Collider2D other) => Enters++;
        public void OnTriggerStay2D(Collider2D other) { }
        public void OnTriggerExit2D(Collider2D other) { }
    }

    [Fact]
    public void ClonesGetTheirOwnBodies()
    {
        using var h = new HeadlessHost();
        var e = h.Engine;
        var ball = Ball(e, new Vector3(0, 5, 0));
        h.Step();
        var copy = e.Instantiate(ball, position: new Vector3(4, 5, 0));
        h.Step();
        Assert.Equal(2, e.Physics2D.BodyCount);
        Assert.NotSame(ball.GetComponent<Rigidbody2D>(), copy.GetComponent<Rigidbody2D>()!);
        e.Destroy(ball);
        h.Advance(0.5f);
        // Only the copy's body is left. It must go on falling straight down at x 4, which shows
        // that it does not depend on the destroyed original.
        Assert.Equal(1, e.Physics2D.BodyCount);
        Assert.True(copy.Transform.Position.Y < 5);
        Assert.Equal(4, copy.Transform.Position.X, 3);
    }

    [Fact]
    public void ZeroDirectionRaycastIsAPointTest()
    {
        using var h = new HeadlessHost();
        var e = h.Engine;
        var g = Ground(e);
        // With no direction the length of 100 has no effect: only the start point is tested, and
        // (1, -0.5) lies inside the ground.
        Assert.Same(g.GetComponent<Collider2D>(), e.Physics2D.Raycast(new Vector2(1, -0.5f), Vector2.Zero, 100).Collider);
        Assert.False(e.Physics2D.Raycast(new Vector2(1, 3), Vector2.Zero, 100));
        var down = e.Physics2D.Raycast(new Vector2(1, 3), -Vector2.UnitY, 100);
        // From y 3 the ray travels 3 units, so the ground's surface is at y 0 and its normal
        // points up.
        Assert.Equal(3, down.Distance, 3);
        Assert.Equal(new Vector2(0, 1), down.Normal);
    }

    [Fact]
    public void ScaledTransformScalesTheCollider()
    {
        using var h = new HeadlessHost();
        var e = h.Engine;
        var go = e.CreateObject("disc");
        go.AddComponent<CircleCollider2D>(c => c.Radius = 0.5f);
        Assert.Null(e.Physics2D.OverlapPoint(new Vector2(0.8f, 0)));
        // Doubling the scale turns the radius of 0.5 into 1, so the point at 0.8 changes from
        // outside to inside. The steps let the collider take up the new scale before the second
        // query.
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        h.Step(2);
        Assert.NotNull(e.Physics2D.OverlapPoint(new Vector2(0.8f, 0)));
    }
}
