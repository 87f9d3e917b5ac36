/*
 * Runs small simulated scenes of rigid bodies, colliders and joints, then checks the poses,
 * speeds, counts and ray hits that come out. Each test makes its own PhysicsWorld and disposes it
 * on leaving, so no bodies pass from one test to another. A scene is built first, and time then
 * moves through w.Seconds or the Step calls on w.Host; values set before such a call are the input
 * and values read after it the result. Where a test reads without stepping in between, the change
 * has to be visible at once. Ranges rather than exact values leave room for solver error.
 */
using System.Numerics;

namespace Calmora.Platform.Tests.Physics3D;

public class SimulationTests
{
    [Fact]
    public void BallDroppedOnGroundRestsOnItsRadius()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var ball = w.Ball(new Vector3(0, 3, 0), 0.5f);
        w.Seconds(4);
        var rb = ball.GetComponent<Rigidbody>()!;
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(MathF.Abs(ball.Transform.Position.X) + MathF.Abs(ball.Transform.Position.Z), 0, 0.01f);
        Assert.True(rb.Speed < 0.05f);
        Assert.True(rb.IsSleeping);
        // The impulse has to wake the sleeping body. Covering more than 0.02 in 0.05 s takes a
        // mean speed of about 0.4, well above the 0.05 allowed at rest.
        rb.AddForce(Vector3.UnitX, ForceMode.Impulse);
        w.Seconds(0.05f);
        Assert.False(rb.IsSleeping);
        Assert.True(ball.Transform.Position.X > 0.02f);
    }

    [Fact]
    public void StackOfFiveBoxesStandsForTenSeconds()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var boxes = new List<GameObject>();
        // Centres start at 0.5, 1.5 and so on up to 4.5, so the unit boxes just touch and the
        // stack has no drop to absorb.
        for (int i = 0; i < 5; i++) boxes.Add(w.Box($"B{i}", new Vector3(0, 0.5f + i * 1.0f, 0), Vector3.One, body: true));
        w.Seconds(10);
        for (int i = 0; i < 5; i++)
        {
            var p = boxes[i].Transform.Position;
            // Sinking gets more room than rising: the top box may end between 4.42 and 4.55.
            Assert.InRange(p.Y, 0.5f + i - 0.08f, 0.5f + i + 0.05f);
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0, 0.05f);
        }
    }

    /// <summary>
    /// Samples an ellipsoid at seven latitudes and twelve longitudes. The height is sin(lat) * ry *
    /// 1.4, clamped to ry: at 60 degrees 1.21 ry is cut to ry, while at 30 degrees 0.7 ry stays.
    /// The flat faces therefore reach out to half of rx and rz, since cos 60 is 0.5, and that gives
    /// the next stone something to stand on.
    /// </summary>
    private static Vector3[] StonePoints(float rx, float ry, float rz)
    {
        var pts = new List<Vector3>();
        for (int i = 0; i <= 6; i++)
        {
            float lat = -MathF.PI / 2 + MathF.PI * i / 6;
            for (int j = 0; j < 12; j++)
            {
                float lon = 2 * MathF.PI * j / 12;
                // Worn flat on top and bottom, like a stone that has been stacked before.
                float y = Math.Clamp(MathF.Sin(lat) * ry * 1.4f, -ry, ry);
                pts.Add(new Vector3(MathF.Cos(lat) * MathF.Cos(lon) * rx, y, MathF.Cos(lat) * MathF.Sin(lon) * rz));
            }
        }
        // Distinct compares exact float values, so points that differ only by rounding both stay
        // in.
        return pts.Distinct().ToArray();
    }

    [Fact]
    public void PileOfFourConvexStonesStandsForTenSeconds()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var stones = new List<GameObject>();
        float y = 0;
        float[] sizes = [1.0f, 0.85f, 0.7f, 0.55f];
        foreach (var s in sizes)
        {
            float ry = 0.25f;
            var go = w.Engine.CreateObject("Stone");
            // y is the top of the pile so far. Starting each stone 0.01 above it gives centres at
            // 0.26, 0.77, 1.28 and 1.79, so no two hulls overlap at the start.
            go.Transform.Position = new Vector3(0, y + ry + 0.01f, 0);
            go.AddComponent<ConvexHullCollider>(c => c.SetPoints(StonePoints(s, ry, s * 0.8f)));
            go.AddComponent<Rigidbody>(rb => rb.Mass = s);
            stones.Add(go);
            y += 2 * ry + 0.01f;
        }
        w.Seconds(2);
        // The pose after two seconds is the reference, so the closing of the small starting gaps
        // does not count as drift over the next eight.
        var settled = stones.Select(s => s.Transform.Position).ToArray();
        w.Seconds(8);
        for (int i = 0; i < stones.Count; i++)
        {
            var p = stones[i].Transform.Position;
            Assert.InRange(Vector3.Distance(p, settled[i]), 0, 0.05f);
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0, 0.1f);
            // A stone in its place lies near 0.25 + 0.5 * i. Had stone 3 slipped down one level it
            // would be near 1.25, under its limit of 1.5.
            Assert.True(p.Y > 0.5f * i, $"stone {i} fell to {p.Y}");
        }
    }

    [Fact]
    public void TwoDiceThrownIntoAClosedTrayComeToRest()
    {
        using var w = new PhysicsWorld();
        w.Physics.Gravity = new Vector3(0, -25.81f, 0);
        w.Tray(new Vector3(4, 3, 4), lid: true);
        var dice = new[] { w.Box("D1", new Vector3(-0.8f, 1, 0), new Vector3(0.5f), body: true), w.Box("D2", new Vector3(0.8f, 1, 0), new Vector3(0.5f), body: true) };
        w.Host.Step(1);
        // The fixed seed repeats the same impulses on each run, so a failing throw can be run
        // again.
        var rnd = new Random(3);
        foreach (var d in dice)
        {
            var rb = d.GetComponent<Rigidbody>()!;
            rb.AddForce(new Vector3(rnd.NextSingle() * 2 - 1, 1, rnd.NextSingle() * 2 - 1) * 6, ForceMode.Impulse);
            rb.AddTorque(new Vector3(3, -2, 4), ForceMode.Impulse);
        }
        // Both dice must be slow in movement and in spin at the same check. The 0.5 s floor keeps
        // a still moment at the very start of the throw from passing as rest.
        bool rested = w.Host.StepUntil(() => dice.All(d =>
        {
            var rb = d.GetComponent<Rigidbody>()!;
            return rb.Velocity.Length() < 0.05f && rb.AngularVelocity.Length() < 0.05f;
        }) && w.Engine.Time.Elapsed > 0.5, 5f);
        Assert.True(rested);
        foreach (var d in dice)
        {
            var p = d.Transform.Position;
            // On a face the centre of a 0.5 die is at 0.25; balanced on an edge it would be at
            // about 0.35 and fail.
            Assert.InRange(p.Y, 0.2f, 0.3f); // lying on a face
            Assert.InRange(MathF.Abs(p.X), 0, 2); Assert.InRange(MathF.Abs(p.Z), 0, 2);
        }
    }

    [Fact]
    public void FastBallStaysInsideThinWalls()
    {
        using var w = new PhysicsWorld();
        w.Physics.Gravity = Vector3.Zero;
        w.Tray(new Vector3(4, 2, 4), thickness: 0.2f, lid: true);
        var ball = w.Ball(new Vector3(0, 1, 0), 0.1f);
        var rb = ball.GetComponent<Rigidbody>()!;
        // At 70 units per second a step of 0.02 s covers 1.4 units, seven times the wall
        // thickness, so testing for overlap only at the end of each step could miss a wall
        // altogether.
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        // Full bounce without friction keeps the ball fast, so it goes on striking walls instead
        // of settling after the first few hits.
        ball.GetComponent<SphereCollider>()!.Bounciness = 1;
        ball.GetComponent<SphereCollider>()!.Friction = 0;
        rb.AngularDrag = 0;
        rb.Velocity = Vector3.Normalize(new Vector3(1, 0.3f, 0.7f)) * 70;
        // The position is checked after each step, because a ball that got out and came back in
        // would look right at the end.
        for (int i = 0; i < 180; i++)
        {
            w.Host.Step();
            var p = ball.Transform.Position;
            Assert.InRange(p.X, -2.05f, 2.05f);
            Assert.InRange(p.Z, -2.05f, 2.05f);
            Assert.InRange(p.Y, -0.05f, 2.05f);
        }
    }

    [Fact]
    public void SpringJointSettlesAtItsLength()
    {
        using var w = new PhysicsWorld();
        w.Physics.Gravity = Vector3.Zero;
        var ball = w.Ball(new Vector3(3, 0, 0), 0.2f);
        ball.GetComponent<Rigidbody>()!.Drag = 0.5f;
        // An equal minimum and maximum leave a single rest length of 1. No connected body is set,
        // so the connected anchor is a fixed point in the world, and the ball starts 2 units too
        // far from it.
        ball.AddComponent<SpringJoint>(j => { j.ConnectedAnchor = Vector3.Zero; j.MinDistance = 1; j.MaxDistance = 1; j.Spring = 20; j.Damper = 2; });
        w.Seconds(8);
        Assert.InRange(ball.Transform.Position.Length(), 0.97f, 1.03f);
        Assert.True(ball.GetComponent<Rigidbody>()!.Speed < 0.05f);
    }

    [Fact]
    public void SpringBetweenKinematicDraggerAndBodyPullsTheBodyAlong()
    {
        using var w = new PhysicsWorld();
        w.Physics.Gravity = Vector3.Zero;
        var dragger = w.Engine.CreateObject("Dragger");
        dragger.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
        var spring = dragger.AddComponent<SpringJoint>(j => { j.Spring = 30; j.Damper = 3; });
        var ball = w.Ball(new Vector3(0, 0, 0), 0.3f);
        // The ball is made after the joint, so the joint has to accept its connected body late and
        // pull from then on.
        spring.ConnectedBody = ball.GetComponent<Rigidbody>();
        spring.ConnectedAnchor = Vector3.Zero;
        // The dragger is put back before each step and read after the last one, so the exact
        // comparison below shows that the spring's pull does not shift a kinematic body.
        for (int i = 0; i < 300; i++) { dragger.Transform.Position = new Vector3(2, 1, 0); w.Host.Step(); }
        Assert.InRange(Vector3.Distance(ball.Transform.Position, new Vector3(2, 1, 0)), 0, 0.1f);
        Assert.Equal(new Vector3(2, 1, 0), dragger.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyHeldOffCentreSwingsButHeldByItsCentreDoesNotTurn(bool byCentre)
    {
        using var w = new PhysicsWorld();
        var dragger = w.Engine.CreateObject("Dragger");
        dragger.Transform.Position = new Vector3(0, 3, 0);
        dragger.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
        var plank = w.Box("Plank", new Vector3(0, 3, 0), new Vector3(2, 0.2f, 0.2f), body: true);
        var plankBody = plank.GetComponent<Rigidbody>()!;
        // The grab point is in the plank's own space. At 0.9 of a half length of 1 it is close to
        // one end, which gives gravity a long lever; at the centre of mass there is none.
        var grab = byCentre ? plankBody.CenterOfMass : new Vector3(0.9f, 0, 0);
        // TransformPoint turns the grab point into world space. With the dragger right there, the
        // spring starts within 0.05 of its length and does not jerk the plank.
        dragger.Transform.Position = plank.Transform.TransformPoint(grab);
        dragger.AddComponent<SpringJoint>(j => { j.ConnectedBody = plankBody; j.ConnectedAnchor = grab; j.MinDistance = j.MaxDistance = 0.05f; j.Spring = 200; j.Damper = 5; });
        // Right.Y is the sine of the plank's tilt, so 0.02 is about 1 degree and 0.9 about 64.
        // Keeping the peak means a plank that swings down and back up still counts as having
        // swung, and a brief tilt of the centred one still fails.
        float most = 0;
        for (int i = 0; i < 180; i++) { w.Host.Step(); most = Math.Max(most, MathF.Abs(plank.Transform.Right.Y)); }
        if (byCentre) Assert.InRange(most, 0, 0.02f);
        else Assert.InRange(most, 0.9f, 1.01f); // swings down to hang from its end
    }

    [Fact]
    public void MovePositionCarriesAKinematicPusherExactlyToItsTarget()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var pusher = w.Box("Pusher", new Vector3(-3, 0.5f, 0), Vector3.One, body: true);
        var prb = pusher.GetComponent<Rigidbody>()!;
        prb.IsKinematic = true;
        var crate = w.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        for (int i = 1; i <= 150; i++)
        {
            // The target advances 0.04 per step, reaches x = 1 at step 100 and stays there for the
            // last 50 steps.
            prb.MovePosition(new Vector3(-3 + 4 * Math.Min(1, i / 100f), 0.5f, 0));
            prb.MoveRotation(Quaternion.Identity);
            w.Host.Step();
        }
        Assert.InRange(Vector3.Distance(pusher.Transform.Position, new Vector3(1, 0.5f, 0)), 0, 1e-3f);
        // The pusher's front face ends at 1.5, so a unit crate pushed ahead of it has its centre
        // at 2 or beyond; 0.1 is left for overlap.
        Assert.True(crate.Transform.Position.X > 1.9f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void SettingThePhysicsPoseTeleportsAtOnce()
    {
        using var w = new PhysicsWorld();
        w.Physics.Gravity = Vector3.Zero;
        var box = w.Box("Box", Vector3.Zero, Vector3.One, body: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Position = new Vector3(5, 0, 0);
        rb.Rotation = Transform.FromEuler(0, 90, 0);
        // No step runs between setting the pose and casting the ray, so the query itself has to
        // find the box at x = 5.
        Assert.True(w.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(new Vector3(5, 0, 0), box.Transform.Position);
        // A quaternion and its negative are the same rotation but give a dot product of -1, so
        // this asks for the same sign too.
        Assert.InRange(Quaternion.Dot(rb.Rotation, Transform.FromEuler(0, 90, 0)), 0.9999f, 1.0001f);
    }

    /// <summary>
    /// One positive and one negative speed check the motor's direction as well as its rate.
    /// </summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(-180f)]
    public void HingeMotorTurnsAtItsSpeed(float degreesPerSecond)
    {
        using var w = new PhysicsWorld();
        w.Physics.Gravity = Vector3.Zero;
        var wheel = w.Box("Wheel", new Vector3(0, 2, 0), new Vector3(1, 1, 0.2f), body: true);
        wheel.GetComponent<Rigidbody>()!.AngularDrag = 0;
        wheel.AddComponent<HingeJoint>(h => { h.Axis = Vector3.UnitZ; h.UseMotor = true; h.MotorSpeed = degreesPerSecond; h.MotorForce = 1000; });
        w.Seconds(1);
        var rb = wheel.GetComponent<Rigidbody>()!;
        // AngularVelocity is in radians per second: a motor speed of 90 degrees shows up as about
        // 1.571 and is converted back here.
        float measured = rb.AngularVelocity.Z * 180 / MathF.PI;
        Assert.InRange(measured, degreesPerSecond - 3, degreesPerSecond + 3);
        Assert.InRange(MathF.Abs(rb.AngularVelocity.X) + MathF.Abs(rb.AngularVelocity.Y), 0, 0.01f);
        Assert.InRange(Vector3.Distance(wheel.Transform.Position, new Vector3(0, 2, 0)), 0, 0.01f);
    }

    [Fact]
    public void HingeLimitsStopTheSwing()
    {
        using var w = new PhysicsWorld();
        var door = w.Box("Door", new Vector3(0.5f, 2, 0), new Vector3(1, 0.1f, 0.1f), body: true);
        // The anchor is in the door's space: -0.5 from a centre at 0.5 puts the hinge at world x =
        // 0, on the door's end, and gravity swings the other end down.
        door.AddComponent<HingeJoint>(h => { h.Anchor = new Vector3(-0.5f, 0, 0); h.Axis = Vector3.UnitZ; h.UseLimits = true; h.MinAngle = -30; h.MaxAngle = 30; });
        w.Seconds(3);
        // Right.Y is negated so that a downward swing reads as a positive tilt. The hinge's own
        // angle is compared by size only, which leaves its sign open.
        var tilt = MathF.Atan2(-door.Transform.Right.Y, door.Transform.Right.X) * 180 / MathF.PI;
        Assert.InRange(tilt, 25, 35);
        var hinge = door.GetComponent<HingeJoint>()!;
        Assert.InRange(MathF.Abs(hinge.Angle), 25, 35);

        // Growing the door rebuilds its body; the limit must stay where it was.
        door.GetComponent<BoxCollider>()!.Size = new Vector3(1, 0.2f, 0.1f);
        // If the tilted pose became the new zero angle, the door would sink on to about 60 degrees
        // and miss the range below.
        w.Seconds(3);
        tilt = MathF.Atan2(-door.Transform.Right.Y, door.Transform.Right.X) * 180 / MathF.PI;
        Assert.InRange(tilt, 25, 35);
        Assert.InRange(MathF.Abs(hinge.Angle), 25, 35);
    }

    [Fact]
    public void ConstraintsKeepABodyInItsPlane()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var slope = w.Box("Slope", new Vector3(0, 1, 0), new Vector3(4, 0.2f, 4), rotation: Transform.FromEuler(30, 20, 0));
        var ball = w.Ball(new Vector3(0, 3, 0), 0.3f);
        var rb = ball.GetComponent<Rigidbody>()!;
        // The pitched slope pushes the ball along Z and the freeze has to cancel that push, while
        // X, Y and rotation about Z stay free. The height check below shows that the ball did fall
        // and was not simply held still.
        rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        w.Seconds(3);
        Assert.InRange(ball.Transform.Position.Z, -1e-3f, 1e-3f);
        Assert.True(ball.Transform.Position.Y < 2.5f);
    }

    [Fact]
    public void KinematicSwitchedAtRunTimeHoldsThenFalls()
    {
        using var w = new PhysicsWorld();
        var ball = w.Ball(new Vector3(0, 5, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        w.Seconds(1);
        Assert.Equal(5, ball.Transform.Position.Y, 3);
        rb.IsKinematic = false;
        w.Seconds(0.5f);
        // Free fall from rest at 9.81 covers about 1.2 in half a second, which would bring the
        // ball to 3.8.
        Assert.True(ball.Transform.Position.Y < 4.2f);
        rb.UseGravity = false;
        // Turning gravity off only stops the speed from growing; without this line the ball would
        // coast on downwards.
        rb.Velocity = Vector3.Zero;
        float y = ball.Transform.Position.Y;
        w.Seconds(0.5f);
        Assert.Equal(y, ball.Transform.Position.Y, 3);
    }

    [Fact]
    public void ForceActsForOneStepOnly()
    {
        using var w = new PhysicsWorld();
        w.Physics.Gravity = Vector3.Zero;
        var ball = w.Ball(Vector3.Zero, mass: 2);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.AngularDrag = 0;
        rb.AddForce(new Vector3(10, 0, 0));              // 10 N on 2 kg for 0.02 s = 0.1 m/s
        rb.AddForce(new Vector3(0, 4, 0), ForceMode.Impulse);  // 2 m/s
        // VelocityChange leaves mass out, so 1 is added as it stands, whereas the impulse of 4
        // above is divided by the mass of 2.
        rb.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        w.Seconds(0.5f);
        // Had the plain force acted for the whole 0.5 s, X would be 10 / 2 * 0.5 = 2.5.
        Assert.Equal(0.1f, rb.Velocity.X, 3);
        Assert.Equal(2f, rb.Velocity.Y, 3);
        Assert.Equal(1f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void DragSlowsAndMovedTransformTeleportsTheBody()
    {
        using var w = new PhysicsWorld();
        w.Physics.Gravity = Vector3.Zero;
        var ball = w.Ball(Vector3.Zero);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Drag = 2;
        rb.Velocity = new Vector3(4, 0, 0);
        w.Seconds(1);
        Assert.InRange(rb.Velocity.X, 0.4f, 0.7f); // 4 / (1 + 2 × 0.02)^50 ≈ 0.56
        ball.Transform.Position = new Vector3(0, 10, 0);
        // The step carries the new transform position into the body. If the body's old pose were
        // written back instead, Y would return to 0.
        w.Host.Step();
        Assert.InRange(ball.Transform.Position.Y, 9.99f, 10.01f);
        Assert.True(rb.Velocity.X > 0.3f); // a teleport keeps the velocity
    }

    [Fact]
    public void CompoundBodyOfChildCollidersRestsOnItsWidestPart()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var root = w.Engine.Build(() =>
        {
            var r = w.Engine.CreateObject("Dumbbell");
            r.Transform.Position = new Vector3(0, 2, 0);
            r.AddComponent<Rigidbody>();
            r.CreateChild("L", new Vector3(-1, 0, 0)).AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            r.CreateChild("R", new Vector3(1, 0, 0)).AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            r.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 0.2f, 0.2f));
            return r;
        });
        w.Seconds(4);
        // The spheres reach 0.5 below the axis and the bar only 0.1, so a height of 0.5 shows that
        // the child colliders carry the root's body.
        Assert.InRange(root.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(MathF.Abs(root.Transform.Up.Y), 0.98f, 1.01f);
        Assert.Equal(3, w.Physics.ColliderCount - 1); // ground + three parts
    }

    [Fact]
    public void NonUniformlyScaledBoxCollidesAtItsScaledSize()
    {
        using var w = new PhysicsWorld();
        var plank = w.Box("Plank", new Vector3(0, 0, 0), Vector3.One);
        plank.Transform.LocalScale = new Vector3(6, 0.5f, 1);
        // At x = 2.5 the ball would miss the unscaled cube, which ends at 0.5; only the scaled
        // half width of 3 catches it.
        var ball = w.Ball(new Vector3(2.5f, 3, 0), 0.25f);
        w.Seconds(3);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f); // 0.25 half height + 0.25 radius
    }

    [Fact]
    public void ReparentedBodyFollowsItsNewParentWhenKinematic()
    {
        using var w = new PhysicsWorld();
        var branch = w.Engine.CreateObject("Branch");
        var bauble = w.Ball(new Vector3(1, 1, 0), 0.2f);
        var rb = bauble.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        bauble.Transform.SetParent(branch.Transform);
        w.Host.Step();
        // The branch was at the origin, so the bauble's offset from it is (1, 1, 0). Raising the
        // branch by 3 must bring the body to (1, 4, 0).
        branch.Transform.Position = new Vector3(0, 3, 0);
        w.Host.Step(2);
        Assert.InRange(Vector3.Distance(rb.Position, new Vector3(1, 4, 0)), 0, 1e-3f);
        Assert.True(w.Physics.Raycast(new Ray(new Vector3(1, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void WorldIsEmptyAfterTheToyIsDestroyed()
    {
        using var w = new PhysicsWorld();
        var toy = w.Engine.CreateObject("Toy");
        w.Engine.Build(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                var b = toy.CreateChild("B" + i, new Vector3(i, 1, 0));
                b.AddComponent<BoxCollider>();
                b.AddComponent<Rigidbody>();
            }
            toy.CreateChild("Floor").AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 0.1f, 10));
            var h = toy.CreateChild("H", new Vector3(0, 4, 0));
            h.AddComponent<Rigidbody>();
            h.AddComponent<HingeJoint>();
        });
        w.Seconds(0.5f);
        // Five boxes, the floor and H make seven, as a collider without a Rigidbody counts as a
        // static body. The check also proves there was something to remove.
        Assert.True(w.Physics.BodyCount >= 7);
        w.Engine.Destroy(toy);
        // The counts are read only after a step, so removal may finish during that step.
        w.Host.Step();
        Assert.Equal(0, w.Physics.BodyCount);
        Assert.Equal(0, w.Physics.ColliderCount);
        Assert.Equal(0, w.Physics.JointCount);
        // Stepping the emptied world shows that nothing left behind still refers to the destroyed
        // objects.
        w.Seconds(0.2f);
    }

    [Fact]
    public void ChildColliderTakenOffABodyBecomesStaticScenery()
    {
        using var w = new PhysicsWorld();
        w.Physics.Gravity = Vector3.Zero;
        var body = w.Engine.CreateObject("Body");
        var rb = body.AddComponent<Rigidbody>();
        var part = body.CreateChild("Part", new Vector3(2, 0, 0));
        var box = part.AddComponent<BoxCollider>();
        Assert.Same(rb, box.AttachedRigidbody);
        // The only collider is on the child at x = 2, so the body's centre of mass lies there and
        // not at its own origin.
        Assert.Equal(2, rb.CenterOfMass.X, 3);
        Assert.Equal(1, w.Physics.BodyCount);
        part.Transform.SetParent(null);
        // After the steps the box must have let go of rb and gained a static body of its own,
        // which takes the count from 1 to 2.
        w.Seconds(0.05f);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(2, w.Physics.BodyCount);
        rb.Velocity = new Vector3(0, 1, 0);
        w.Seconds(1);
        // rb has been moving up for a second; a part still tied to it would have gone along.
        Assert.Equal(new Vector3(2, 0, 0), part.Transform.Position);
        Assert.True(w.Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(part, hit.GameObject);
    }

    [Fact]
    public void ScaledTriggerGrowsItsReach()
    {
        using var w = new PhysicsWorld();
        var area = w.Engine.CreateObject("Area");
        area.AddComponent<SphereCollider>(c => { c.Radius = 0.5f; c.IsTrigger = true; });
        var down = new Ray(new Vector3(0.8f, 5, 0), -Vector3.UnitY);
        Assert.False(w.Physics.Raycast(down, out _));
        // The ray passes at x = 0.8, outside the radius of 0.5 but inside the doubled radius of 1.
        // No step runs, so the second ray must see the new scale at once.
        area.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.True(w.Physics.Raycast(down, out var hit));
        Assert.Same(area, hit.GameObject);
    }

    [Fact]
    public void ClonedBodyGetsItsOwnSimulation()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var a = w.Ball(new Vector3(0, 2, 0));
        w.Host.Step();
        // The original has already been simulated for a step, so the copy must get a body of its
        // own and not share the existing one. Landing at x = 3 while the first ball lands at its
        // own place shows the two are separate.
        var b = w.Engine.Instantiate(a, position: new Vector3(3, 4, 0));
        w.Seconds(3);
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(b.Transform.Position.X, 2.9f, 3.1f);
    }
}
