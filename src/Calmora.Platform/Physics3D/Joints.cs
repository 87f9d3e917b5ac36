using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Calmora.Platform;

/// <summary>
/// A joint between this object's <see cref="Rigidbody"/> and <see cref="ConnectedBody"/>, or a fixed world point
/// when there is none. <see cref="Anchor"/> is in this node's local space; <see cref="ConnectedAnchor"/> in the
/// connected node's local space, or in world space without a connected body.
/// </summary>
public abstract class Joint3D : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor, connectedAnchor;
    internal Physics3D? Sim;
    internal bool Dirty = true;
    private PhysicsBody? boundA, boundB;

    public Rigidbody? ConnectedBody { get => connectedBody; set { connectedBody = value; MarkDirty(); } }
    public Vector3 Anchor { get => anchor; set { anchor = value; MarkDirty(); } }
    public Vector3 ConnectedAnchor { get => connectedAnchor; set { connectedAnchor = value; MarkDirty(); } }

    /// <summary>The body this joint is on (found on its object).</summary>
    public Rigidbody? Body => GameObject.GetComponent<Rigidbody>();

    internal void MarkDirty() => Dirty = true;

    protected internal override void OnEnable() { Sim = Engine.GetSystem<Physics3D>(); Sim.Register(this); Dirty = true; }
    protected internal override void OnDisable() => Release();
    protected internal override void OnDestroy() => Release();

    internal void Release()
    {
        Unbind();
        Sim?.Unregister(this);
    }

    protected internal override void OnCloned(Component original) { Sim = null; Dirty = true; boundA = boundB = null; }

    internal PhysicsBody? OwnBody => Body?.Body;
    internal PhysicsBody? OtherBody => connectedBody is { IsAlive: true } c ? c.Body : null;

    /// <summary>World position of the anchor on this body.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>World position of the connected anchor (a world point without a connected body).</summary>
    public Vector3 WorldConnectedAnchor =>
        connectedBody is { IsAlive: true } c ? c.Transform.TransformPoint(connectedAnchor) : connectedAnchor;

    internal void Sync(Physics3D sim)
    {
        var a = OwnBody; var b = OtherBody;
        if (connectedBody is { IsAlive: false }) { connectedBody = null; Dirty = true; }
        if (a != boundA || b != boundB || (a is not null && a.Removed) || (b is not null && b.Removed)) Dirty = true;
        if (!Dirty) return;
        Dirty = false;
        Unbind();
        if (a is null || a.Removed) return;
        boundA = a; boundB = b;
        Bind(sim, a, b);
    }

    private void Unbind() { if (boundA is not null) Unbind(boundA, boundB); boundA?.Joints.Remove(this); boundB?.Joints.Remove(this); boundA = boundB = null; }

    private protected virtual void Bind(Physics3D sim, PhysicsBody a, PhysicsBody? b) { a.Joints.Add(this); b?.Joints.Add(this); }
    private protected virtual void Unbind(PhysicsBody a, PhysicsBody? b) { }
    internal virtual void BeforeStep(float dt) { }
}

/// <summary>
/// A spring that keeps the anchors between <see cref="MinDistance"/> and <see cref="MaxDistance"/>: outside that
/// range it pulls with <see cref="Spring"/> per unit of stretch, damped by <see cref="Damper"/>.
/// </summary>
public sealed class SpringJoint : Joint3D
{
    public float Spring = 10f;
    public float Damper = 0.2f;
    public float MinDistance;
    public float MaxDistance;

    internal override void BeforeStep(float dt)
    {
        var a = OwnBody;
        if (a is null || a.Removed || !IsActiveAndEnabled) return;
        var b = OtherBody;
        bool aDyn = a.IsDynamic, bDyn = b is { IsDynamic: true };
        if (!aDyn && !bDyn) return;

        var pa = WorldAnchor; var pb = WorldConnectedAnchor;
        var d = pb - pa;
        float len = d.Length();
        float lo = Math.Min(MinDistance, MaxDistance), hi = Math.Max(MinDistance, MaxDistance);
        float stretch = len > hi ? len - hi : len < lo ? len - lo : 0;
        if (stretch == 0 || len < 1e-6f) return;
        var n = d / len;

        var va = PointVelocity(a, pa);
        var vb = b is null ? Vector3.Zero : PointVelocity(b, pb);
        float closing = Vector3.Dot(vb - va, n); // > 0 when the anchors move apart
        float force = Spring * stretch + Damper * closing;

        // Never push further than what would bring the anchors exactly to rest at the limit in one step.
        float k = InverseMass(a, pa, n, aDyn) + (b is null ? 0 : InverseMass(b, pb, n, bDyn));
        if (k <= 0) return;
        float limit = MathF.Abs(closing + stretch / dt) / k;
        float impulse = Math.Clamp(force * dt, -limit, limit);
        var j = n * impulse;
        if (aDyn) ApplyImpulse(a, j, pa);
        if (bDyn) ApplyImpulse(b!, -j, pb);
    }

    private static Vector3 PointVelocity(PhysicsBody body, Vector3 p) =>
        Physics3D.ToN(body.Jitter.Velocity) + Vector3.Cross(Physics3D.ToN(body.Jitter.AngularVelocity), p - Physics3D.ToN(body.Jitter.Position));

    private static float InverseMass(PhysicsBody body, Vector3 p, Vector3 n, bool dynamic)
    {
        if (!dynamic) return 0;
        float im = 1f / body.Jitter.Mass;
        var r = p - Physics3D.ToN(body.Jitter.Position);
        var rn = Physics3D.ToJ(Vector3.Cross(r, n));
        JVector.Transform(rn, body.Jitter.Data.InverseInertiaWorld, out var t);
        return im + Vector3.Dot(Vector3.Cross(Physics3D.ToN(t), r), n);
    }

    private static void ApplyImpulse(PhysicsBody body, Vector3 j, Vector3 at)
    {
        var jj = Physics3D.ToJ(j); var pp = Physics3D.ToJ(at);
        body.Jitter.ApplyImpulse(jj, pp, true);
    }
}

/// <summary>A hinge about <see cref="Axis"/> (this node's local space) through <see cref="Anchor"/>, with optional limits and motor.</summary>
public sealed class HingeJoint : Joint3D
{
    private Vector3 axis = Vector3.UnitX;
    private bool useLimits, useMotor;
    private float minAngle = -45, maxAngle = 45, motorSpeed, motorForce = 100;
    private JHinge? hinge;
    private bool haveReference;
    private Quaternion reference;     // this body's orientation in the connected frame when first made
    private float angleOffset;        // degrees already turned when the Jitter joint was last re-made

    public Vector3 Axis { get => axis; set { axis = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitX; MarkDirty(); } }
    public bool UseLimits { get => useLimits; set { useLimits = value; MarkDirty(); } }
    /// <summary>Limits in degrees, relative to the pose when the joint was made.</summary>
    public float MinAngle { get => minAngle; set { minAngle = value; MarkDirty(); } }
    public float MaxAngle { get => maxAngle; set { maxAngle = value; MarkDirty(); } }
    public bool UseMotor { get => useMotor; set { useMotor = value; MarkDirty(); } }
    /// <summary>Motor target speed in degrees per second about <see cref="Axis"/>.</summary>
    public float MotorSpeed { get => motorSpeed; set { motorSpeed = value; ApplyMotor(); } }
    public float MotorForce { get => motorForce; set { motorForce = Math.Max(0, value); ApplyMotor(); } }

    /// <summary>Current angle in degrees (0 when not simulated).</summary>
    public float Angle => hinge is null ? 0 : angleOffset + (float)hinge.HingeAngle.Angle * 180f / MathF.PI;

    private protected override void Bind(Physics3D sim, PhysicsBody a, PhysicsBody? b)
    {
        base.Bind(sim, a, b);
        var world = sim.World;
        var other = b?.Jitter ?? world.NullBody;
        var center = Physics3D.ToJ(WorldAnchor);
        var worldAxis = Physics3D.ToJ(Vector3.Normalize(Transform.TransformDirection(axis)));
        // Jitter measures from the pose the joint is made in; when it is re-made (a body's shapes were rebuilt)
        // shift the limits by the angle already turned so they stay where they were first put.
        var qa = Physics3D.ToN(a.Jitter.Orientation);
        var qb = b is null ? Quaternion.Identity : Physics3D.ToN(b.Jitter.Orientation);
        var relative = Quaternion.Conjugate(qb) * qa;
        if (!haveReference) { reference = relative; haveReference = true; }
        var delta = relative * Quaternion.Conjugate(reference);
        var axisInB = Vector3.Transform(Physics3D.ToN(worldAxis), Quaternion.Conjugate(qb));
        angleOffset = 2 * MathF.Atan2(Vector3.Dot(new Vector3(delta.X, delta.Y, delta.Z), axisInB), delta.W) * 180f / MathF.PI;
        if (angleOffset > 180) angleOffset -= 360;
        if (angleOffset < -180) angleOffset += 360;
        float lo = Math.Min(minAngle, maxAngle) - angleOffset, hi = Math.Max(minAngle, maxAngle) - angleOffset;
        var limit = useLimits ? AngularLimit.FromDegree(lo, hi) : AngularLimit.Full;
        try
        {
            hinge = new JHinge(world, other, a.Jitter, center, worldAxis, limit, useMotor ? JointDrive.Motor : JointDrive.None);
            ApplyMotor();
        }
        catch (Exception ex)
        {
            hinge = null;
            Engine.Log.Warning($"HingeJoint: '{Name}' non creato ({ex.Message})");
        }
    }

    private protected override void Unbind(PhysicsBody a, PhysicsBody? b)
    {
        if (hinge is not null && !a.Removed && (b is null || !b.Removed)) hinge.Remove();
        hinge = null;
    }

    private void ApplyMotor()
    {
        if (hinge?.Motor is not { } m) return;
        m.TargetVelocity = motorSpeed * MathF.PI / 180f;
        m.MaximumTorque = motorForce;
        OwnBody?.Jitter.SetActivationState(true);
    }

    protected internal override void OnCloned(Component original) { base.OnCloned(original); hinge = null; haveReference = false; angleOffset = 0; }
}
