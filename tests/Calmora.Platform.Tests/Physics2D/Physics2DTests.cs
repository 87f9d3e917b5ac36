/*
 * Runs the 2D physics engine in small headless scenes and checks the outcome by position, speed,
 * event count or query result. A test gets a new host from Make, fills the scene with Ball and
 * Ground from Scene2D or with components of its own, and sets gravity, velocity or layers before
 * time moves. It then drives the simulation with Advance (seconds) or Step (frames) and asserts on
 * the state left behind. Counter, attached to an object, turns the engine's trigger and collision
 * callbacks into numbers the tests can compare. Expected values follow from the scene geometry,
 * with ranges wide enough for solver error.
 */
using System.Numerics;

using static Calmora.Platform.Tests.Physics2D.Scene2D;

namespace Calmora.Platform.Tests.Physics2D;

public class Physics2DTests
{
    private static (HeadlessHost host, Engine e) Make() { var h = new HeadlessHost(); return (h, h.Engine); }

    [Fact]
    public void BallDroppedOnGroundRestsOnIt()
    {
        var (h, e) = Make();
        Ground(e);
        var ball = Ball(e, new Vector3(0, 5, 3));
        h.Advance(4);
        // The floor's top is at y = 0 and the ball's radius is 0.5, so its centre comes to rest
        // near 0.5.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        // The 2D simulation moves the ball in x and y only, so the z given at creation must
        // survive.
        Assert.Equal(3, ball.Transform.Position.Z, 4);
        Assert.True(ball.GetComponent<Rigidbody2D>()!.Speed < 0.05f);
    }

    [Fact]
    public void GravityScaleZeroFloats()
    {
        var (h, e) = Make();
        var ball = Ball(e, new Vector3(0, 5, 0));
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 0;
        h.Advance(1);
        Assert.Equal(5, ball.Transform.Position.Y, 3);
    }

    [Fact]
    public void HalfGravityScaleFallsHalfAsFar()
    {
        var (h, e) = Make();
        var a = Ball(e, new Vector3(-3, 0, 0));
        var b = Ball(e, new Vector3(3, 0, 0));
        b.GetComponent<Rigidbody2D>()!.GravityScale = 0.5f;
        h.Advance(1);
        // Both balls start at y = 0, so their heights are the distances fallen, and distance
        // fallen is proportional to the gravity scale: the ratio comes out near 0.5 whatever the
        // gravity is. Standing 6 units apart, they cannot touch.
        Assert.InRange(b.Transform.Position.Y / a.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void SpringJointSettlesAtItsLength()
    {
        var (h, e) = Make();
        var ball = Ball(e, new Vector3(0, -1, 0));
        // The ball starts 1 unit from the anchor while the joint wants 2, so the spring has to
        // push it outwards.
        ball.AddComponent<SpringJoint2D>(j => { j.ConnectedAnchor = new Vector2(0, 0); j.Distance = 2; j.Frequency = 2; j.DampingRatio = 0.7f; });
        // With gravity on, the spring would settle stretched by the ball's weight instead of at
        // its own length.
        e.Physics2D.Gravity = Vector2.Zero;
        h.Advance(6);
        Assert.InRange(ball.Transform.Position.Length(), 1.9f, 2.1f);
    }

    [Fact]
    public void HingeMotorTurnsAtItsSpeed()
    {
        var (h, e) = Make();
        var wheel = Ball(e, new Vector3(0, 0, 0));
        var hinge = wheel.AddComponent<HingeJoint2D>(j => { j.UseMotor = true; j.MotorSpeed = 90; j.MaxMotorTorque = 1000; });
        h.Advance(1);
        Assert.InRange(wheel.GetComponent<Rigidbody2D>()!.AngularVelocity, 88, 92);
        // The angle is read after the first second, so the motor's spin-up is left out: 90 degrees
        // per second over the next second should add about 90.
        float before = hinge.JointAngle;
        h.Advance(1);
        Assert.InRange(hinge.JointAngle - before, 85, 95);
        // Gravity is still on here, so this also shows that the hinge holds the wheel's centre in
        // place.
        Assert.InRange(wheel.Transform.Position.Length(), 0, 0.01f);
    }

    [Fact]
    public void HingeLimitsHold()
    {
        var (h, e) = Make();
        var bar = e.CreateObject("bar", new Vector3(1, 0, 0));
        e.Build(() =>
        {
            bar.AddComponent<Rigidbody2D>();
            bar.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(2, 0.2f));
            // The bar is 2 long and centred at x = 1, so the local anchor (-1, 0) puts the pivot
            // on its left end, at the world origin. Gravity pulls the free end down, which turns
            // the angle negative, towards the lower limit.
            bar.AddComponent<HingeJoint2D>(j => { j.Anchor = new Vector2(-1, 0); j.UseLimits = true; j.LowerAngle = -30; j.UpperAngle = 30; });
        });
        h.Advance(3);
        var hinge = bar.GetComponent<HingeJoint2D>()!;
        // The solver lets a limit give by its angular slop (about 2 degrees).
        Assert.InRange(hinge.JointAngle, -32.5f, -28);
    }

    [Fact]
    public void FastBallStaysInsideItsWalls()
    {
        var (h, e) = Make();
        e.Physics2D.Gravity = Vector2.Zero;
        var box = e.CreateObject("box");
        box.AddComponent<ChainCollider2D>(c => { c.Points = [new(-2, -2), new(2, -2), new(2, 2), new(-2, 2)]; c.Loop = true; });
        var ball = Ball(e, Vector3.Zero, 0.1f);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        ball.GetComponent<CircleCollider2D>()!.Bounciness = 1;
        // At 300 units per second the ball would cross the 4-unit box in about 0.013 s, so
        // collision tests at step ends alone could miss a wall.
        rb.Velocity = new Vector2(300, 170);
        // Checking after each step catches a brief escape that a check at the end could miss. The
        // bound applies to the centre, which normally stops a radius short of the wall, at about
        // 1.9.
        for (int i = 0; i < 120; i++)
        {
            h.Step();
            var p = ball.Transform.Position;
            Assert.InRange(p.X, -2.01f, 2.01f);
            Assert.InRange(p.Y, -2.01f, 2.01f);
        }
    }

    /// <summary>
    /// Counts callbacks for the object it sits on. OnEnter lets a test run its own code from inside
    /// the collision callback.
    /// </summary>
    private sealed class Counter : Component, ITriggerHandler2D, ICollisionHandler2D
    {
        public int Enter, Stay, Exit, CEnter;
        public float LastSpeed;
        public Action<Collision2D>? OnEnter;
        public void OnTriggerEnter2D(Collider2D other) => Enter++;
        public void OnTriggerStay2D(Collider2D other) => Stay++;
        public void OnTriggerExit2D(Collider2D other) => Exit++;
        /// <summary>
        /// The count and the speed are stored before OnEnter runs, so they are kept even when that
        /// action destroys the other object.
        /// </summary>
        public void OnCollisionEnter2D(Collision2D c) { CEnter++; LastSpeed = c.RelativeSpeed; OnEnter?.Invoke(c); }
        public void OnCollisionStay2D(Collision2D c) { }
        public void OnCollisionExit2D(Collision2D c) { }
    }

    [Fact]
    public void TriggerEnterStayExitOnBothSidesThroughAPass()
    {
        var (h, e) = Make();
        e.Physics2D.Gravity = Vector2.Zero;
        var zone = e.CreateObject("zone");
        zone.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(1, 1); b.IsTrigger = true; });
        var zc = zone.AddComponent<Counter>();
        var ball = Ball(e, new Vector3(-3, 0, 0), 0.2f);
        var bc = ball.AddComponent<Counter>();
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(3, 0);
        // The ball travels from x = -3 to about 4.5, right through the zone. They overlap while
        // its centre is between -0.7 and 0.7 (half the zone plus the radius), which takes 1.4 / 3
        // ≈ 0.47 s.
        h.Advance(2.5f);
        Assert.Equal((1, 1), (zc.Enter, zc.Exit));
        Assert.Equal((1, 1), (bc.Enter, bc.Exit));
        Assert.InRange(zc.Stay, 5, 40);
        Assert.Equal(zc.Stay, bc.Stay);
    }

    /// <summary>
    /// The ways a collider can drop out of a trigger's view without moving; each is one case of the
    /// theory below.
    /// </summary>
    public enum Removal { DisableCollider, Destroy, DestroyImmediate, Unsimulate, DeactivateObject, DisableBody }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.DestroyImmediate)]
    [InlineData(Removal.Unsimulate)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DisableBody)]
    public void TriggerExitFiresWhenTheColliderLeavesTheWorld(Removal how)
    {
        var (h, e) = Make();
        e.Physics2D.Gravity = Vector2.Zero;
        var zone = e.CreateObject("zone");
        zone.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(2, 2); b.IsTrigger = true; });
        var zc = zone.AddComponent<Counter>();
        var ball = Ball(e, Vector3.Zero, 0.2f);
        // The ball rests in the middle of the zone, so the exit seen later can only come from the
        // removal, not from motion.
        h.Step(3);
        Assert.Equal(1, zc.Enter);
        switch (how)
        {
            case Removal.DisableCollider: ball.GetComponent<CircleCollider2D>()!.Enabled = false; break;
            case Removal.Destroy: e.Destroy(ball); break;
            case Removal.DestroyImmediate: e.DestroyImmediate(ball); break;
            case Removal.Unsimulate: ball.GetComponent<Rigidbody2D>()!.Simulated = false; break;
            case Removal.DeactivateObject: ball.SetActive(false); break;
            // Without its body the collider stays as a static one: the trigger then no longer sees it (static never meets static).
            case Removal.DisableBody: ball.GetComponent<Rigidbody2D>()!.Enabled = false; break;
        }
        h.Step(3);
        Assert.Equal(1, zc.Exit);
        // Enter must still be 1: a removal that made the pair start again would show up here, even
        // with the exit count correct.
        Assert.Equal(1, zc.Enter);
        Assert.Equal(0, e.Physics2D.TouchingPairCount);
    }

    [Fact]
    public void LayerMatrixHidesWhatItShould()
    {
        var (h, e) = Make();
        var ground = Ground(e);
        ground.Layer = 3;
        var ball = Ball(e, new Vector3(0, 2, 0));
        ball.Layer = 5;
        e.Physics2D.IgnoreLayerCollision(3, 5);
        h.Advance(1.5f);
        // The ground fills y from -1 to 0, so a centre below -1 means the ball went through it
        // rather than stopping at 0.5.
        Assert.True(ball.Transform.Position.Y < -1);
        // The point lies inside the ground, but the mask admits only layer 5, so the ground on
        // layer 3 is filtered out. The next line asks at the same point with layer 3 and finds it.
        Assert.Null(e.Physics2D.OverlapPoint(new Vector2(0, -0.5f), 1 << 5));
        Assert.Same(ground.GetComponent<Collider2D>(), e.Physics2D.OverlapPoint(new Vector2(0, -0.5f), 1 << 3));
    }

    [Fact]
    public void ImpactOfFiveUnitsPerSecondReadsAboutFive()
    {
        var (h, e) = Make();
        e.Physics2D.Gravity = Vector2.Zero;
        var wall = Ground(e);
        var ball = Ball(e, new Vector3(0, 2, 0));
        var c = ball.AddComponent<Counter>();
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, -5);
        h.Advance(1);
        Assert.Equal(1, c.CEnter);
        // The ball covers 1.5 units at a constant 5 before touching. The value must be the
        // approach speed; one read after the contact is solved would be far lower.
        Assert.InRange(c.LastSpeed, 4.7f, 5.3f);
    }

    [Fact]
    public void HandlerMayDestroyTheOtherBodyInsideACallback()
    {
        var (h, e) = Make();
        var ground = Ground(e);
        // The balls stand 1.5 apart with a diameter of 1, so they never touch one another. Start
        // heights differ by only 0.01, so they land almost together and removals happen while
        // other contacts are being reported.
        var balls = Enumerable.Range(0, 4).Select(i => Ball(e, new Vector3(i * 1.5f - 2, 1 + i * 0.01f, 0))).ToList();
        var c = ground.AddComponent<Counter>();
        c.OnEnter = col => e.DestroyImmediate(col.GameObject);
        h.Advance(2);
        Assert.Equal(4, c.CEnter);
        Assert.All(balls, b => Assert.False(b.IsAlive));
        // The body left is the ground, which counts although it has no Rigidbody2D.
        Assert.Equal(1, e.Physics2D.BodyCount);
    }

    [Fact]
    public void CameraRayOrdersHitsByTheCollidersZ()
    {
        var (h, e) = Make();
        var far = e.CreateObject("far", new Vector3(0, 0, 5));
        far.AddComponent<CircleCollider2D>(c => c.Radius = 1);
        var near = e.CreateObject("near", new Vector3(0.5f, 0, 1));
        near.AddComponent<CircleCollider2D>(c => c.Radius = 1);
        var off = e.CreateObject("off", new Vector3(5, 0, 2));
        off.AddComponent<CircleCollider2D>(c => c.Radius = 1);
        var list = new List<RaycastHit2D>();
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        // The ray runs along z at (0, 0) and meets a circle where it crosses that circle's own z.
        // It passes inside near (z = 1) and far (z = 5), while off, at x = 5, is out of reach. Far
        // was created first, so creation order would give the wrong answer.
        Assert.Equal(2, e.Physics2D.GetRayIntersectionAll(ray, list));
        Assert.Same(near.GetComponent<Collider2D>(), list[0].Collider);
        Assert.Same(far.GetComponent<Collider2D>(), list[1].Collider);
        Assert.Equal(11, list[0].Distance, 3);
        Assert.Same(near.GetComponent<Collider2D>(), e.Physics2D.GetRayIntersection(ray).Collider);
        // A slanted ray meets each plane at a different point.
        var slanted = new Ray(new Vector3(7, 0, 0), new Vector3(0, 0, 1) + new Vector3(-1, 0, 0));
        // From (7, 0, 0), x falls by 1 for each unit of z. At z = 1 it is 6, outside near; at z =
        // 2 it is 5, the centre of off; at z = 5 it is 2, outside far.
        var hit = e.Physics2D.GetRayIntersection(slanted);
        Assert.Same(off.GetComponent<Collider2D>(), hit.Collider);
        // The nearest hit is 11 away, so a limit of 10.5 finds nothing. A hit converts to false
        // when it is empty.
        Assert.False(e.Physics2D.GetRayIntersection(ray, 10.5f));
    }

    [Fact]
    public void BodyFollowsItsParentMovedByCode()
    {
        var (h, e) = Make();
        e.Physics2D.Gravity = Vector2.Zero;
        var parent = e.CreateObject("parent");
        var ball = Ball(e, new Vector3(1, 0, 0));
        ball.Transform.SetParent(parent.Transform);
        // These steps put the body into the simulation first, so the move below has to reach a
        // body that already exists.
        h.Step(2);
        parent.Transform.Position = new Vector3(10, 5, 0);
        h.Step(2);
        Assert.Equal(new Vector2(11, 5), ball.GetComponent<Rigidbody2D>()!.Position);
        // The query must find the collider at the new place too, not just the body's reported
        // position.
        Assert.Same(ball.GetComponent<Collider2D>(), e.Physics2D.OverlapPoint(new Vector2(11, 5)));
    }

    [Fact]
    public void WorldIsEmptyAfterDestroyingEverything()
    {
        var (h, e) = Make();
        var root = e.CreateObject("toy");
        Ground(e).Transform.SetParent(root.Transform);
        for (int i = 0; i < 5; i++) Ball(e, new Vector3(i, 3, 0)).Transform.SetParent(root.Transform);
        var a = Ball(e, new Vector3(0, 6, 0)); a.Transform.SetParent(root.Transform);
        a.AddComponent<HingeJoint2D>();
        h.Advance(1);
        // Seven bodies: the ground, five balls in a row and the ball with the hinge.
        Assert.True(e.Physics2D.BodyCount >= 7);
        Assert.Equal(1, e.Physics2D.JointCount);
        e.Destroy(root);
        // The counts are read after a step, which gives the destruction of the root and its
        // children time to reach the physics world.
        h.Step();
        Assert.Equal(0, e.Physics2D.BodyCount);
        Assert.Equal(0, e.Physics2D.JointCount);
        Assert.Equal(0, e.Physics2D.ColliderCount);
        Assert.Equal(0, e.Physics2D.TouchingPairCount);
    }

    [Fact]
    public void QueriesDoNotAllocateInTheSteadyState()
    {
        var (h, e) = Make();
        for (int i = 0; i < 20; i++)
        {
            var go = e.CreateObject("c" + i, new Vector3(i, 0, i * 0.5f));
            go.AddComponent<CircleCollider2D>();
        }
        // Room for 32 results exceeds the 20 colliders, so the lists never grow during the
        // measurement.
        var list = new List<RaycastHit2D>(32);
        var cols = new List<Collider2D>(32);
        var ray = new Ray(new Vector3(3, 0, -10), Vector3.UnitZ);
        void Run()
        {
            e.Physics2D.OverlapPoint(new Vector2(3, 0));
            e.Physics2D.OverlapPointAll(new Vector2(3.5f, 0), cols);
            e.Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX, 100);
            e.Physics2D.GetRayIntersection(ray);
            e.Physics2D.GetRayIntersectionAll(ray, list);
        }
        h.Step();
        // One unmeasured run lets first-call costs, such as buffers created on first use, fall
        // outside the count.
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
