using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Calmora.Platform;

/// <summary>
/// Base of the 2D joints. A joint ties the <see cref="Rigidbody2D"/> on its own object to
/// <see cref="ConnectedBody"/>, or to a point of the world when that is null. <see cref="Anchor"/> is in the own
/// body's frame; <see cref="ConnectedAnchor"/> in the connected body's frame, or in world space without one.
/// </summary>
public abstract class Joint2D : Component
{
    private Rigidbody2D? connectedBody;
    private Vector2 anchor, connectedAnchor;
    private bool autoConfigure = true, enableCollision;
    internal AJoint? Native;
    internal Physics2D? System;
    private Rigidbody2D? own;
    private bool dirty = true;
    private bool configured;

    public Rigidbody2D? ConnectedBody { get => connectedBody; set { connectedBody = value; configured = false; MarkDirty(); } }
    public Vector2 Anchor { get => anchor; set { anchor = value; configured = false; MarkDirty(); } }
    public Vector2 ConnectedAnchor { get => connectedAnchor; set { connectedAnchor = value; autoConfigure = false; MarkDirty(); } }
    /// <summary>Places the connected anchor where the own anchor is when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor { get => autoConfigure; set { autoConfigure = value; configured = false; MarkDirty(); } }
    public bool EnableCollision { get => enableCollision; set { enableCollision = value; if (Native is not null) Native.CollideConnected = value; } }

    public Rigidbody2D? AttachedRigidbody => own;
    /// <summary>True while the joint acts in the world.</summary>
    public bool IsActive => Native is not null;

    public Vector2 ReactionForce(float dt) => Native?.GetReactionForce(1 / dt).N() ?? Vector2.Zero;

    protected void MarkDirty()
    {
        dirty = true;
        if (IsActiveAndEnabled && System is not null && !System.World.IsLocked) EnsureJoint();
    }

    protected internal override void OnEnable()
    {
        System = Engine.Physics2D;
        if (!System.Joints.Contains(this)) System.Joints.Add(this);
        dirty = true;
        EnsureJoint();
    }

    protected internal override void OnDisable() => Release();
    protected internal override void OnDestroy() => Release();

    protected internal override void OnCloned(Component original) { Native = null; System = null; own = null; dirty = true; }

    internal void Release()
    {
        DropNative();
        System?.Joints.Remove(this);
    }

    /// <summary>Removes the joint from the world (its body went away); it is made again when both bodies are back.</summary>
    internal void DropNative()
    {
        if (Native is not null && System is not null && Native.World is not null) System.World.Remove(Native);
        Native = null;
        own?.ConnectedJoints.Remove(this);
        connectedBody?.ConnectedJoints.Remove(this);
        own = null;
        dirty = true;
    }

    internal void EnsureJoint()
    {
        if (!dirty || System is null || !IsActiveAndEnabled) return;
        var rb = GameObject.GetComponent<Rigidbody2D>();
        if (rb?.Body is null) return;
        ABody other;
        if (connectedBody is not null)
        {
            if (!connectedBody.IsAlive || connectedBody.Body is null || connectedBody == rb) return;
            other = connectedBody.Body;
        }
        else other = System.Ground;
        if (Native is not null) DropNative();
        dirty = false;
        own = rb;
        rb.SyncFromTransform();
        connectedBody?.SyncFromTransform();
        var worldAnchor = rb.Body.GetWorldPoint(anchor.A()).N();
        if (autoConfigure && !configured)
            connectedAnchor = connectedBody is null ? worldAnchor : other.GetLocalPoint(worldAnchor.A()).N();
        configured = true;
        Native = Create(other, rb.Body, connectedAnchor, anchor);
        if (Native is null) return;
        Native.CollideConnected = enableCollision;
        System.World.Add(Native);
        rb.ConnectedJoints.Add(this);
        connectedBody?.ConnectedJoints.Add(this);
        rb.WakeUp();
    }

    /// <summary>The engine joint between <paramref name="a"/> (connected or world) and <paramref name="b"/> (own body), anchors local to each.</summary>
    internal abstract AJoint? Create(ABody a, ABody b, Vector2 anchorA, Vector2 anchorB);
}

/// <summary>Keeps two points at a distance like a spring (rigid when <see cref="Frequency"/> is 0).</summary>
public class SpringJoint2D : Joint2D
{
    private float distance = 1, frequency = 1, dampingRatio;
    private bool autoDistance = true;

    public float Distance { get => distance; set { distance = Math.Max(0.005f, value); autoDistance = false; if (Native is DistanceJoint d) { d.Length = distance; d.BodyB.Awake = true; } } }
    public bool AutoConfigureDistance { get => autoDistance; set { autoDistance = value; MarkDirty(); } }
    /// <summary>Oscillation frequency in Hz; 0 is a rigid link.</summary>
    public float Frequency { get => frequency; set { frequency = Math.Max(0, value); if (Native is DistanceJoint d) d.Frequency = frequency; } }
    public float DampingRatio { get => dampingRatio; set { dampingRatio = Math.Max(0, value); if (Native is DistanceJoint d) d.DampingRatio = dampingRatio; } }

    internal override AJoint? Create(ABody a, ABody b, Vector2 anchorA, Vector2 anchorB)
    {
        var wa = a.GetWorldPoint(anchorA.A()); var wb = b.GetWorldPoint(anchorB.A());
        if (autoDistance) { distance = Math.Max(0.005f, (wa.N() - wb.N()).Length()); autoDistance = false; }
        return new DistanceJoint(a, b, anchorA.A(), anchorB.A(), false) { Length = distance, Frequency = frequency, DampingRatio = dampingRatio };
    }
}

/// <summary>A rigid link at a fixed distance, or a rope when <see cref="MaxDistanceOnly"/>.</summary>
public sealed class DistanceJoint2D : Joint2D
{
    private float distance = 1;
    private bool autoDistance = true, maxOnly;
    public float Distance { get => distance; set { distance = Math.Max(0.005f, value); autoDistance = false; MarkDirty(); } }
    public bool AutoConfigureDistance { get => autoDistance; set { autoDistance = value; MarkDirty(); } }
    public bool MaxDistanceOnly { get => maxOnly; set { maxOnly = value; MarkDirty(); } }

    internal override AJoint? Create(ABody a, ABody b, Vector2 anchorA, Vector2 anchorB)
    {
        var wa = a.GetWorldPoint(anchorA.A()); var wb = b.GetWorldPoint(anchorB.A());
        if (autoDistance) { distance = Math.Max(0.005f, (wa.N() - wb.N()).Length()); autoDistance = false; }
        if (maxOnly) return new RopeJoint(a, b, anchorA.A(), anchorB.A(), false) { MaxLength = distance };
        return new DistanceJoint(a, b, anchorA.A(), anchorB.A(), false) { Length = distance };
    }
}

/// <summary>A pin the body turns about, with an optional motor (degrees per second) and angle limits (degrees).</summary>
public sealed class HingeJoint2D : Joint2D
{
    private bool useMotor, useLimits;
    private float motorSpeed, maxMotorTorque = 10000, lower, upper;

    public bool UseMotor { get => useMotor; set { useMotor = value; Apply(); } }
    /// <summary>Degrees per second of the own body relative to the connected one, counter-clockwise positive.</summary>
    public float MotorSpeed { get => motorSpeed; set { motorSpeed = value; Apply(); } }
    public float MaxMotorTorque { get => maxMotorTorque; set { maxMotorTorque = Math.Max(0, value); Apply(); } }
    public bool UseLimits { get => useLimits; set { useLimits = value; Apply(); } }
    public float LowerAngle { get => lower; set { lower = value; Apply(); } }
    public float UpperAngle { get => upper; set { upper = value; Apply(); } }
    /// <summary>Own body's angle relative to the connected body, minus the angle it had when joined, in degrees.</summary>
    public float JointAngle => Native is RevoluteJoint r ? r.JointAngle * V2.Deg : 0;
    public float JointSpeed => Native is RevoluteJoint r ? r.JointSpeed * V2.Deg : 0;
    public float MotorTorque(float dt) => Native is RevoluteJoint r ? r.GetMotorTorque(1 / dt) : 0;

    private void Apply()
    {
        if (Native is not RevoluteJoint r) return;
        r.MotorEnabled = useMotor;
        r.MotorSpeed = motorSpeed * V2.Rad;
        r.MaxMotorTorque = maxMotorTorque;
        r.LimitEnabled = useLimits;
        r.SetLimits(Math.Min(lower, upper) * V2.Rad, Math.Max(lower, upper) * V2.Rad);
        r.BodyB.Awake = true;
    }

    internal override AJoint? Create(ABody a, ABody b, Vector2 anchorA, Vector2 anchorB)
    {
        var r = new RevoluteJoint(a, b, anchorA.A(), anchorB.A(), false);
        Native = r;
        Apply();
        return r;
    }
}

/// <summary>Pulls a point of the body towards a world target on a spring (finger dragging).</summary>
public sealed class TargetJoint2D : Joint2D
{
    private Vector2 target;
    private bool autoTarget = true;
    private float frequency = 5, dampingRatio = 1, maxForce = 1000;

    public Vector2 Target { get => target; set { target = value; autoTarget = false; if (Native is FixedMouseJoint m) { m.WorldAnchorB = value.A(); m.BodyA.Awake = true; } } }
    public bool AutoConfigureTarget { get => autoTarget; set { autoTarget = value; MarkDirty(); } }
    public float Frequency { get => frequency; set { frequency = Math.Max(0.01f, value); if (Native is FixedMouseJoint m) m.Frequency = frequency; } }
    public float DampingRatio { get => dampingRatio; set { dampingRatio = Math.Max(0, value); if (Native is FixedMouseJoint m) m.DampingRatio = dampingRatio; } }
    public float MaxForce { get => maxForce; set { maxForce = Math.Max(0, value); if (Native is FixedMouseJoint m) m.MaxForce = maxForce; } }

    internal override AJoint? Create(ABody a, ABody b, Vector2 anchorA, Vector2 anchorB)
    {
        var world = b.GetWorldPoint(Anchor.A());
        if (autoTarget) { target = world.N(); autoTarget = false; }
        var m = new FixedMouseJoint(b, world) { Frequency = frequency, DampingRatio = dampingRatio, MaxForce = maxForce };
        m.WorldAnchorB = target.A();
        return m;
    }
}

/// <summary>Welds the body to the connected body (or the world), optionally springy.</summary>
public sealed class FixedJoint2D : Joint2D
{
    private float frequency, dampingRatio;
    public float Frequency { get => frequency; set { frequency = Math.Max(0, value); if (Native is WeldJoint w) w.FrequencyHz = frequency; } }
    public float DampingRatio { get => dampingRatio; set { dampingRatio = Math.Max(0, value); if (Native is WeldJoint w) w.DampingRatio = dampingRatio; } }

    internal override AJoint? Create(ABody a, ABody b, Vector2 anchorA, Vector2 anchorB) =>
        new WeldJoint(a, b, anchorA.A(), anchorB.A(), false) { FrequencyHz = frequency, DampingRatio = dampingRatio };
}

/// <summary>Lets the body slide along a line (angle in degrees, world space at creation), with motor and limits.</summary>
public sealed class SliderJoint2D : Joint2D
{
    private float angle, motorSpeed, maxMotorForce = 10000, lower, upper;
    private bool useMotor, useLimits;
    public float Angle { get => angle; set { angle = value; MarkDirty(); } }
    public bool UseMotor { get => useMotor; set { useMotor = value; Apply(); } }
    /// <summary>Units per second along the axis.</summary>
    public float MotorSpeed { get => motorSpeed; set { motorSpeed = value; Apply(); } }
    public float MaxMotorForce { get => maxMotorForce; set { maxMotorForce = Math.Max(0, value); Apply(); } }
    public bool UseLimits { get => useLimits; set { useLimits = value; Apply(); } }
    public float LowerTranslation { get => lower; set { lower = value; Apply(); } }
    public float UpperTranslation { get => upper; set { upper = value; Apply(); } }
    public float JointTranslation => Native is PrismaticJoint p ? p.JointTranslation : 0;
    public float JointSpeed => Native is PrismaticJoint p ? p.JointSpeed : 0;

    private void Apply()
    {
        if (Native is not PrismaticJoint p) return;
        p.MotorEnabled = useMotor; p.MotorSpeed = motorSpeed; p.MaxMotorForce = maxMotorForce;
        p.LimitEnabled = useLimits; p.SetLimits(Math.Min(lower, upper), Math.Max(lower, upper));
        p.BodyB.Awake = true;
    }

    internal override AJoint? Create(ABody a, ABody b, Vector2 anchorA, Vector2 anchorB)
    {
        var axisWorld = new Vector2(MathF.Cos(angle * V2.Rad), MathF.Sin(angle * V2.Rad));
        var axisA = a.GetLocalVector(axisWorld.A());
        var p = new PrismaticJoint(a, b, anchorA.A(), anchorB.A(), axisA, false);
        Native = p;
        Apply();
        return p;
    }
}

/// <summary>A wheel on a springy suspension line (angle in degrees, world space), with a motor in degrees per second.</summary>
public sealed class WheelJoint2D : Joint2D
{
    private float angle = 90, frequency = 2, dampingRatio = 0.7f, motorSpeed, maxMotorTorque = 10000;
    private bool useMotor;
    public float SuspensionAngle { get => angle; set { angle = value; MarkDirty(); } }
    public float Frequency { get => frequency; set { frequency = Math.Max(0, value); Apply(); } }
    public float DampingRatio { get => dampingRatio; set { dampingRatio = Math.Max(0, value); Apply(); } }
    public bool UseMotor { get => useMotor; set { useMotor = value; Apply(); } }
    public float MotorSpeed { get => motorSpeed; set { motorSpeed = value; Apply(); } }
    public float MaxMotorTorque { get => maxMotorTorque; set { maxMotorTorque = Math.Max(0, value); Apply(); } }
    public float JointTranslation => Native is WheelJoint w ? w.JointTranslation : 0;
    public float JointSpeed => Native is WheelJoint w ? w.JointSpeed * V2.Deg : 0;

    private void Apply()
    {
        if (Native is not WheelJoint w) return;
        w.Frequency = frequency; w.DampingRatio = dampingRatio;
        w.MotorEnabled = useMotor; w.MotorSpeed = motorSpeed * V2.Rad; w.MaxMotorTorque = maxMotorTorque;
        w.BodyB.Awake = true;
    }

    internal override AJoint? Create(ABody a, ABody b, Vector2 anchorA, Vector2 anchorB)
    {
        var axisWorld = new Vector2(MathF.Cos(angle * V2.Rad), MathF.Sin(angle * V2.Rad));
        var w = new WheelJoint(a, b, b.GetWorldPoint(anchorB.A()), axisWorld.A(), true);
        Native = w;
        Apply();
        return w;
    }
}
