/*
 * Runs small scenes with one joint type each and checks where the bodies end up after the
 * simulation has advanced. Most joints here have no connected body, so they hold their body to a
 * fixed place in the world. The last test joins two bodies and follows the world's joint and body
 * counts as one of them is destroyed.
 */
using System.Numerics;

namespace Calmora.Platform.Tests.Physics2D;

public class Joint2DTests
{
    private static GameObject Box(Engine e, Vector3 pos)
    {
        var go = e.CreateObject("box", pos);
        e.Build(() =>
        {
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(0.5f, 0.5f));
        });
        return go;
    }

    [Fact]
    public void FixedJointHoldsABodyAgainstGravity()
    {
        using var h = new HeadlessHost();
        var e = h.Engine;
        var box = Box(e, new Vector3(2, 3, 0));
        box.AddComponent<FixedJoint2D>();
        h.Advance(2);
        Assert.InRange(Vector3.Distance(box.Transform.Position, new Vector3(2, 3, 0)), 0, 0.02f);
    }

    [Fact]
    public void SliderJointKeepsToItsLineAndLimits()
    {
        using var h = new HeadlessHost();
        var e = h.Engine;
        var box = Box(e, new Vector3(0, 0, 0));
        // At 90 degrees the slider's line is vertical. Gravity takes the box down to the lower
        // limit, y -1, while the sideways velocity set next must not move it off x 0.
        box.AddComponent<SliderJoint2D>(s => { s.Angle = 90; s.UseLimits = true; s.LowerTranslation = -1; s.UpperTranslation = 1; });
        box.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(3, 0);
        h.Advance(2);
        Assert.InRange(box.Transform.Position.X, -0.02f, 0.02f);
        Assert.InRange(box.Transform.Position.Y, -1.05f, -0.95f);
    }

    [Fact]
    public void WheelMotorTurnsTheWheel()
    {
        using var h = new HeadlessHost();
        var e = h.Engine;
        e.Physics2D.Gravity = Vector2.Zero;
        var wheel = e.CreateObject("wheel");
        e.Build(() =>
        {
            wheel.AddComponent<Rigidbody2D>();
            wheel.AddComponent<CircleCollider2D>();
            // With gravity off, the motor alone turns the wheel, and the body's angular velocity
            // should take on the motor's speed with the same sign.
            wheel.AddComponent<WheelJoint2D>(w => { w.UseMotor = true; w.MotorSpeed = -180; w.MaxMotorTorque = 1000; });
        });
        h.Advance(1);
        Assert.InRange(wheel.GetComponent<Rigidbody2D>()!.AngularVelocity, -185, -175);
    }

    [Fact]
    public void RopeAllowsShorterButNotLongerDistance()
    {
        using var h = new HeadlessHost();
        var e = h.Engine;
        var box = Box(e, new Vector3(0, -1, 0));
        // The rope hangs from the world origin and the box starts only 1 below it. It must be free
        // to fall until the rope is taut at 2, so y ends near -2; a rigid rod would not show the
        // slack.
        box.AddComponent<DistanceJoint2D>(d => { d.MaxDistanceOnly = true; d.Distance = 2; d.ConnectedAnchor = Vector2.Zero; });
        h.Advance(2);
        Assert.InRange(box.Transform.Position.Y, -2.05f, -1.95f);
    }

    [Fact]
    public void JointGoesWithItsConnectedBody()
    {
        using var h = new HeadlessHost();
        var e = h.Engine;
        var a = Box(e, new Vector3(0, 0, 0));
        var b = Box(e, new Vector3(1, 0, 0));
        var j = b.AddComponent<HingeJoint2D>(x => x.ConnectedBody = a.GetComponent<Rigidbody2D>());
        h.Step();
        Assert.Equal(1, e.Physics2D.JointCount);
        // The joint component sits on b, so destroying a removes only the other end. The joint
        // must still go inactive and leave b as the one body in the world.
        e.Destroy(a);
        h.Step(2);
        Assert.Equal(0, e.Physics2D.JointCount);
        Assert.False(j.IsActive);
        Assert.Equal(1, e.Physics2D.BodyCount);
    }
}
