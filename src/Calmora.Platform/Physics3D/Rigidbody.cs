using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Calmora.Platform;

/// <summary>
/// A 3D body simulated by the world. Colliders on its object and on descendants (up to another body) form its
/// shape. After each step its pose is written to the transform; moving the transform in code teleports it.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1, drag, angularDrag = 0.05f, maxAngularVelocity = 50f;
    private bool useGravity = true, isKinematic;
    private RigidbodyConstraints constraints;
    private CollisionDetectionMode collisionDetection;
    private Vector3 pendingVelocity, pendingAngularVelocity;

    internal Physics3D? Sim;
    internal PhysicsBody? Body;
    internal Vector3 ForceAccumulator, TorqueAccumulator;
    internal bool HasMoveTarget, HasRotateTarget;
    internal Vector3 MoveTarget;
    internal Quaternion RotateTarget = Quaternion.Identity;

    public float Mass { get => mass; set { mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f; Body?.MarkDirty(); } }
    /// <summary>Linear drag: velocity shrinks by 1 / (1 + drag × dt) each step.</summary>
    public float Drag { get => drag; set => drag = Math.Max(0, value); }
    public float AngularDrag { get => angularDrag; set => angularDrag = Math.Max(0, value); }
    public float MaxAngularVelocity { get => maxAngularVelocity; set => maxAngularVelocity = Math.Max(0, value); }
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is null) return;
            Body.Jitter.AffectedByGravity = value;
            if (!value) Body.Jitter.Data.DeltaVelocity = JVector.Zero; // drop gravity already queued for the next step
        }
    }

    /// <summary>A kinematic body is moved only by code and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body is null) return;
            if (value) { Body.Jitter.Velocity = JVector.Zero; Body.Jitter.AngularVelocity = JVector.Zero; }
            Body.ApplyMotionType();
            // A triangle mesh only collides as such on a body that does not move by itself.
            foreach (var c in Body.Colliders) if (c is MeshCollider { Convex: false }) { Body.MarkDirty(); break; }
        }
    }

    public RigidbodyConstraints Constraints { get => constraints; set { constraints = value; Body?.ApplyConstraints(); } }

    public CollisionDetectionMode CollisionDetection
    {
        get => collisionDetection;
        set { collisionDetection = value; if (Body is not null) Body.Jitter.EnableCcd = value == CollisionDetectionMode.Continuous; }
    }

    public Vector3 Velocity
    {
        get => Body is null ? pendingVelocity : Physics3D.ToN(Body.Jitter.Velocity);
        set
        {
            if (Body is null) { pendingVelocity = value; return; }
            if (isKinematic) return;
            Body.Jitter.Velocity = Physics3D.ToJ(value);
            Body.Jitter.Data.DeltaVelocity = JVector.Zero; // the velocity asked for is the velocity it gets
            if (value != Vector3.Zero) Body.Jitter.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? pendingAngularVelocity : Physics3D.ToN(Body.Jitter.AngularVelocity);
        set
        {
            if (Body is null) { pendingAngularVelocity = value; return; }
            if (isKinematic) return;
            Body.Jitter.AngularVelocity = Physics3D.ToJ(value);
            if (value != Vector3.Zero) Body.Jitter.SetActivationState(true);
        }
    }

    public float Speed => Velocity.Length();

    /// <summary>The physics pose of the body's node; setting it teleports the body (and its transform).</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : Body.NodePosition;
        set { Transform.Position = value; Sim?.SyncNow(Body); }
    }

    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : Physics3D.ToN(Body.Jitter.Orientation);
        set { Transform.Rotation = value; Sim?.SyncNow(Body); }
    }

    /// <summary>Centre of mass in the node's local space.</summary>
    public Vector3 CenterOfMass => Body is null ? Vector3.Zero : Transform.InverseTransformPoint(WorldCenterOfMass);
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Body is null) return Transform.Position;
            if (Body.ShapeDirty) Sim?.Sync(); // colliders added since the last step
            return Physics3D.ToN(Body.Jitter.Position);
        }
    }

    public bool IsSleeping => Body is not null && !Body.Jitter.IsActive;
    public void Sleep() => Body?.Jitter.SetActivationState(false);
    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    /// <summary>Moves the body towards a pose during the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position) { MoveTarget = position; HasMoveTarget = true; }
    public void MoveRotation(Quaternion rotation) { RotateTarget = Quaternion.Normalize(rotation); HasRotateTarget = true; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || Body is null || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: ForceAccumulator += force; break;
            case ForceMode.Acceleration: ForceAccumulator += force * mass; break;
            case ForceMode.Impulse: Body.AddVelocity(force / mass); break;
            case ForceMode.VelocityChange: Body.AddVelocity(force); break;
        }
        Body.Jitter.SetActivationState(true);
    }

    /// <summary>A force (or impulse) at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || Body is null) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || Body is null || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: TorqueAccumulator += torque; break;
            case ForceMode.Acceleration: TorqueAccumulator += Body.ScaleByInertia(torque); break;
            case ForceMode.Impulse: Body.AddAngularImpulse(torque); break;
            case ForceMode.VelocityChange: Body.AddAngularVelocity(torque); break;
        }
        Body.Jitter.SetActivationState(true);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal void TakePending(out Vector3 velocity, out Vector3 angular)
    {
        velocity = pendingVelocity; angular = pendingAngularVelocity;
        pendingVelocity = pendingAngularVelocity = Vector3.Zero;
    }

    protected internal override void OnEnable() => Engine.GetSystem<Physics3D>().Register(this);
    protected internal override void OnDisable() => Sim?.Unregister(this);
    protected internal override void OnDestroy() => Sim?.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        Sim = null; Body = null; ForceAccumulator = TorqueAccumulator = Vector3.Zero; HasMoveTarget = HasRotateTarget = false;
        if (original is Rigidbody o) { pendingVelocity = o.Velocity; pendingAngularVelocity = o.AngularVelocity; }
    }
}
