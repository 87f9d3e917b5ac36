/*
 * Ties one Aether physics body to a scene object's transform and keeps the settings that outlive
 * that body. OnEnable builds the body from the stored fields; OnDisable saves its velocities and
 * releases it, so setters store a value and touch the body only if it exists. Around a step the
 * order matters: SyncFromTransform carries outside moves into the body, BeforeStep applies move
 * targets and scaled gravity, and AfterStep corrects the result and writes the pose back.
 * FixNestedWrite then repairs a body whose ancestor's write disturbed it. The last exchanged pose
 * and transform version tell the class's own writes from other code's moves.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Calmora.Platform;

/// <summary>
/// A 2D physics body. It follows its transform when code moves it (or its parent), and writes its pose back
/// (x, y and the rotation about z; the transform's z is kept) after every step. Colliders on its object and on
/// descendants without a body of their own belong to it.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    private float mass = 1, linearDrag, angularDrag = 0.05f, gravityScale = 1;
    private RigidbodyConstraints2D constraints;
    private bool simulated = true, continuous, useAutoMass, sleepingAllowed = true;
    private Vector2? customCenter;
    private Vector2 velocity;
    private float angularVelocityDeg;
    internal ABody? Body;
    internal Physics2D? System;
    /// <summary>
    /// Transform version at the last exchange with the body. While it matches, SyncFromTransform
    /// does nothing; -1 stands for "no match", so the next sync compares the poses themselves.
    /// </summary>
    private int writtenVersion = -1;
    private Vector2 writtenPos;
    private float writtenAngle;
    private Vector2? moveTarget;
    private float? rotateTarget;
    /// <summary>
    /// Where frozen axes are held. Teleports update it as well, otherwise AfterStep would drag a
    /// frozen body back to its old place.
    /// </summary>
    private Vector2 frozenPos;
    internal readonly List<Joint2D> ConnectedJoints = new();
    internal int AttachedCount;

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            // Without a body the value is only stored; OnEnable later assigns the property to
            // itself to push it through this setter.
            bodyType = value;
            if (Body is null) return;
            Body.BodyType = value switch { RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic, RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static, _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic };
            ApplyMass();
            Body.Awake = true;
        }
    }

    /// <summary>
    /// Setting false gives a dynamic body, even if it was static before.
    /// </summary>
    public bool IsKinematic { get => bodyType == RigidbodyType2D.Kinematic; set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }

    /// <summary>Mass in kg (ignored when <see cref="UseAutoMass"/> takes it from the colliders' density).</summary>
    public float Mass { get => Body is not null && bodyType == RigidbodyType2D.Dynamic ? Body.Mass : mass; set { mass = Math.Max(1e-4f, value); ApplyMass(); } }
    public bool UseAutoMass { get => useAutoMass; set { useAutoMass = value; ApplyMass(); } }
    public float LinearDrag { get => linearDrag; set { linearDrag = Math.Max(0, value); if (Body is not null) Body.LinearDamping = linearDrag; } }
    public float AngularDrag { get => angularDrag; set { angularDrag = Math.Max(0, value); if (Body is not null) Body.AngularDamping = angularDrag; } }
    /// <summary>
    /// Any scale other than 1 turns the world's own gravity off for this body, and BeforeStep
    /// applies the scaled pull as a force instead.
    /// </summary>
    public float GravityScale { get => gravityScale; set { gravityScale = value; if (Body is not null) { Body.IgnoreGravity = value != 1; Body.Awake = true; } } }
    public RigidbodyConstraints2D Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body is null) return;
            Body.FixedRotation = (value & RigidbodyConstraints2D.FreezeRotation) != 0;
            // Each assignment takes the current position as the new anchor, so a frozen axis holds
            // where the body is now, not where it was first frozen.
            frozenPos = Body.Position.N();
        }
    }
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        // Changes only the rotation bit and keeps the position ones: 3 becomes 7 when set, and 7
        // becomes 3 when cleared.
        set => Constraints = value ? constraints | RigidbodyConstraints2D.FreezeRotation : constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }
    /// <summary>Swept collision tests against other moving bodies too (fast balls).</summary>
    public bool Continuous { get => continuous; set { continuous = value; if (Body is not null) Body.IsBullet = value; } }
    public bool SleepingAllowed { get => sleepingAllowed; set { sleepingAllowed = value; if (Body is not null) Body.SleepingAllowed = value; } }

    /// <summary>Whether the body takes part in the simulation (its colliders collide and are found by queries).</summary>
    public bool Simulated { get => simulated; set { simulated = value; if (Body is not null) Body.Enabled = value; } }

    public Vector2 Velocity
    {
        get => Body?.LinearVelocity.N() ?? velocity;
        // Setting zero does not wake a sleeping body, since it has nothing to move; any other
        // value must wake it to take effect.
        set { velocity = value; if (Body is not null) { Body.LinearVelocity = value.A(); if (value != Vector2.Zero) Body.Awake = true; } }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Body is not null ? Body.AngularVelocity * V2.Deg : angularVelocityDeg;
        set { angularVelocityDeg = value; if (Body is not null) { Body.AngularVelocity = value * V2.Rad; if (value != 0) Body.Awake = true; } }
    }

    public float Speed => Velocity.Length();

    /// <summary>World position; setting it teleports the body and its transform.</summary>
    public Vector2 Position
    {
        // With a body this is the body's own position, so a transform moved by other code shows
        // here only after the next SyncFromTransform.
        get => Body?.Position.N() ?? new Vector2(Transform.Position.X, Transform.Position.Y);
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
            // RecordWrite comes last so that it stores the version left by the transform write
            // above; otherwise the next sync would take this move for an outside one.
            if (Body is not null) { Body.SetTransform(value.A(), Body.Rotation); frozenPos = value; RecordWrite(); }
        }
    }

    /// <summary>Rotation about z in degrees; setting it teleports.</summary>
    public float Rotation
    {
        // A body's angle is not wrapped, so after two full turns this can read 725, while without
        // a body the result stays within -180 to 180.
        get => (Body?.Rotation ?? V2.ZAngle(Transform.Rotation)) * V2.Deg;
        set
        {
            float a = value * V2.Rad;
            SetTransformAngle(a);
            if (Body is not null) { Body.SetTransform(Body.Position, a); RecordWrite(); }
        }
    }

    /// <summary>Centre of mass in the body's local frame; setting it overrides the colliders' centroid.</summary>
    public Vector2 CenterOfMass
    {
        get => Body?.LocalCenter.N() ?? customCenter ?? Vector2.Zero;
        // The override is kept apart from the body because recomputing the mass replaces the
        // centre; ApplyMass puts it back each time.
        set { customCenter = value; ApplyMass(); }
    }

    public Vector2 WorldCenterOfMass => Body?.WorldCenter.N() ?? Position;
    public float Inertia => Body?.Inertia ?? 0;

    public bool IsAwake => Body?.Awake ?? false;
    /// <summary>
    /// Not the plain opposite of IsAwake: without a body both are false.
    /// </summary>
    public bool IsSleeping => Body is not null && !Body.Awake;
    public void WakeUp() { if (Body is not null) Body.Awake = true; }
    public void Sleep() { if (Body is not null) Body.Awake = false; }

    public int AttachedColliderCount => AttachedCount;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        // Forces on a missing, kinematic or static body are dropped without an error, and they are
        // not kept for later.
        if (Body is null || bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Force) Body.ApplyForce(force.A());
        else Body.ApplyLinearImpulse(force.A());
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is null || bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Force) Body.ApplyForce(force.A(), worldPoint.A());
        else Body.ApplyLinearImpulse(force.A(), worldPoint.A());
    }

    public void AddRelativeForce(Vector2 localForce, ForceMode2D mode = ForceMode2D.Force) =>
        AddForce(Body is null ? localForce : Body.GetWorldVector(localForce.A()).N(), mode);

    /// <summary>Torque in N·m (impulse: N·m·s), counter-clockwise positive.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is null || bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Force) Body.ApplyTorque(torque);
        else Body.ApplyAngularImpulse(torque);
    }

    /// <summary>Moves the body to a position during the next step, sweeping through what lies between (kinematic movers).</summary>
    public void MovePosition(Vector2 position) => moveTarget = position;
    /// <summary>Turns the body to an angle in degrees during the next step.</summary>
    public void MoveRotation(float degrees) => rotateTarget = degrees;

    /// <summary>
    /// World to local, while GetRelativePoint goes from local to world. Without a body both return
    /// the point unchanged.
    /// </summary>
    public Vector2 GetPoint(Vector2 worldPoint) => Body?.GetLocalPoint(worldPoint.A()).N() ?? worldPoint;
    public Vector2 GetRelativePoint(Vector2 localPoint) => Body?.GetWorldPoint(localPoint.A()).N() ?? localPoint;
    public Vector2 GetPointVelocity(Vector2 worldPoint) => Body?.GetLinearVelocityFromWorldPoint(worldPoint.A()).N() ?? Vector2.Zero;

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable()
    {
        System = Engine.Physics2D;
        // An existing body is kept, with its pose and settings; only the steps after this block
        // run again.
        if (Body is null)
        {
            var pos = Transform.Position;
            Body = System.World.CreateBody(new Vector2(pos.X, pos.Y).A(), V2.ZAngle(Transform.Rotation));
            Body.Tag = this;
            System.Bodies.Add(this);
            // Assigning the property to itself runs the setter now that Body exists, which sets
            // the native type and the first mass.
            BodyType = bodyType;
            Body.LinearDamping = linearDrag;
            Body.AngularDamping = angularDrag;
            Body.IgnoreGravity = gravityScale != 1;
            Body.FixedRotation = FreezeRotation;
            Body.IsBullet = continuous;
            Body.SleepingAllowed = sleepingAllowed;
            Body.LinearVelocity = velocity.A();
            Body.AngularVelocity = angularVelocityDeg * V2.Rad;
            frozenPos = Body.Position.N();
            RecordWrite();
        }
        Body.Enabled = simulated;
        GameObject.ParentChanged += OnParentChanged;
        // Runs once the body is fully set up, because colliders on the object and below it may now
        // belong to this body.
        System.ReattachColliders(this);
    }

    protected internal override void OnDisable()
    {
        GameObject.ParentChanged -= OnParentChanged;
        if (Body is null || System is null) return;
        // Saved before Release drops the body, so that enabling again resumes the motion through
        // the stored fields.
        velocity = Body.LinearVelocity.N();
        angularVelocityDeg = Body.AngularVelocity * V2.Deg;
        Release();
    }

    protected internal override void OnDestroy() => Release();

    protected internal override void OnCloned(Component original)
    {
        // The clone must not act on the original's body: with these cleared, its own OnEnable
        // creates a new one. Pending moves are not carried over.
        Body = null; System = null; writtenVersion = -1; moveTarget = null; rotateTarget = null;
        AttachedCount = 0;
        ConnectedJoints.Clear();
    }

    /// <summary>
    /// A new parent can change the world pose, so the stored version is voided to make the next
    /// sync compare positions.
    /// </summary>
    private void OnParentChanged(GameObject _) => writtenVersion = -1;

    internal void Release()
    {
        // Makes a second call harmless, as when OnDestroy follows OnDisable.
        if (Body is null || System is null) return;
        var sys = System;
        // Joints go first because they refer to the native body. Looping over a copy lets
        // DropNative change the list meanwhile.
        foreach (var j in ConnectedJoints.ToArray()) j.DropNative();
        ConnectedJoints.Clear();
        var body = Body;
        // Cleared before the colliders are detached and attached again, so that code run from
        // there already finds this component without a body.
        Body = null;
        sys.Bodies.Remove(this);
        var moved = sys.DetachCollidersFrom(this);
        if (body.World is not null) sys.World.Remove(body);
        // Only after the old body has left the world do its colliders look for a new home.
        foreach (var c in moved) c.Attach();
    }

    // ---------------------------------------------------------------- mass

    internal void ApplyMass()
    {
        if (Body is null || bodyType != RigidbodyType2D.Dynamic) return;
        // Recomputes mass, centre and inertia from the colliders' density, so the custom centre
        // and the chosen mass must be applied after it.
        Body.ResetMassData();
        if (customCenter is { } cc) Body.LocalCenter = cc.A();
        // Automatic mass needs at least one collider; with none, the stored mass is used.
        if (useAutoMass && AttachedCount > 0) return;
        float auto = Body.Mass, inertia = Body.Inertia;
        // Inertia scales with mass so that the shape's resistance to turning stays in proportion.
        // With a computed mass of 4, inertia of 2 and a wanted mass of 1, k is 0.25 and the
        // inertia becomes 0.5. Both are read before the mass is overwritten.
        float k = auto > 0 ? mass / auto : 1;
        Body.Mass = mass;
        if (inertia > 0) Body.Inertia = inertia * k;
    }

    // ---------------------------------------------------------------- syncing with the transform

    private void RecordWrite()
    {
        writtenVersion = Transform.Version;
        if (Body is null) return;
        writtenPos = Body.Position.N();
        writtenAngle = Body.Rotation;
    }

    private void SetTransformAngle(float angle)
    {
        var rot = Transform.Rotation;
        float current = V2.ZAngle(rot);
        // The body's angle grows without bound as it rolls; the turn is taken in double and wrapped, so the
        // transform keeps full precision and colliders on it are not rebuilt over rounding noise.
        float delta = (float)Math.IEEERemainder((double)angle - current, 2 * Math.PI);
        if (MathF.Abs(delta) < 1e-7f) return;
        // The turn is multiplied on the left, so it happens about the world z axis and any tilt
        // out of the plane is kept.
        Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, delta) * rot);
    }

    /// <summary>Before a step: a transform moved by code (or through its parent) teleports the body there.</summary>
    internal void SyncFromTransform()
    {
        if (Body is null || Transform.Version == writtenVersion) return;
        var p = Transform.Position;
        var pos = new Vector2(p.X, p.Y);
        float angle = V2.ZAngle(Transform.Rotation);
        // Distance is squared, so 1e-12 means a millionth of a unit. Smaller differences are
        // rounding and only refresh the records, which leaves a sleeping body asleep.
        if (Vector2.DistanceSquared(pos, writtenPos) > 1e-12f || MathF.Abs(Remainder(angle - writtenAngle)) > 1e-6f)
        {
            Body.SetTransform(pos.A(), angle);
            Body.Awake = true;
            frozenPos = pos;
        }
        writtenVersion = Transform.Version;
        writtenPos = pos;
        // Takes the body's own angle, not the wrapped one read from the transform, because
        // WriteBack compares it exactly.
        writtenAngle = Body.Rotation;
    }

    /// <summary>
    /// Wraps an angle to between -π and π, so differences take the short way round: 350 degrees
    /// becomes -10.
    /// </summary>
    private static float Remainder(float a) => MathF.IEEERemainder(a, 2 * MathF.PI);

    private Vector2 savedVelocity;
    private float savedAngular;
    private bool restoreVelocity;

    internal void BeforeStep(float dt, Vector2 gravity)
    {
        // A body that is not simulated keeps its move targets until it is enabled again.
        if (Body is null || !Body.Enabled) return;
        restoreVelocity = false;
        if (moveTarget is not null || rotateTarget is not null)
        {
            savedVelocity = Body.LinearVelocity.N();
            savedAngular = Body.AngularVelocity;
            if (moveTarget is { } t)
            {
                // The solver moves a body at most 2 units per step; a longer move is a teleport.
                var d = t - Body.Position.N();
                if (d.LengthSquared() > 1.9f * 1.9f) { Body.SetTransform(t.A(), Body.Rotation); frozenPos = t; }
                else Body.LinearVelocity = (d / dt).A();
            }
            // Turns the short way in exactly one step: from 0 to 350 degrees with dt 0.02 is -10
            // degrees, or -500 degrees per second.
            if (rotateTarget is { } r) Body.AngularVelocity = Remainder(r * V2.Rad - Body.Rotation) / dt;
            moveTarget = null; rotateTarget = null;
            // A kinematic body gets its earlier velocity back after the step, or it would drift on
            // at the speed of the move. A dynamic one keeps the new speed.
            restoreVelocity = bodyType != RigidbodyType2D.Dynamic;
            Body.Awake = true;
        }
        // For gravity -10, scale 0.5 and mass 2 the force is -10, an acceleration of -5. Sleeping
        // bodies are skipped because a force would wake them, and scale 0 needs no force.
        if (bodyType == RigidbodyType2D.Dynamic && gravityScale != 1 && gravityScale != 0 && Body.Awake)
            Body.ApplyForce((gravity * (gravityScale * Body.Mass)).A());
    }

    internal void AfterStep()
    {
        if (Body is null) return;
        if (restoreVelocity)
        {
            Body.LinearVelocity = savedVelocity.A();
            Body.AngularVelocity = savedAngular;
            restoreVelocity = false;
        }
        // The mask covers both axes, so either one enters here. The solver moves the body freely
        // and the frozen axes are put back afterwards, before WriteBack, so the transform never
        // receives the drift.
        if ((constraints & RigidbodyConstraints2D.FreezePosition) != 0 && bodyType == RigidbodyType2D.Dynamic)
        {
            var p = Body.Position.N(); var v = Body.LinearVelocity.N();
            if ((constraints & RigidbodyConstraints2D.FreezePositionX) != 0) { p.X = frozenPos.X; v.X = 0; }
            if ((constraints & RigidbodyConstraints2D.FreezePositionY) != 0) { p.Y = frozenPos.Y; v.Y = 0; }
            Body.SetTransform(p.A(), Body.Rotation);
            Body.LinearVelocity = v.A();
        }
        WriteBack();
    }

    private void WriteBack()
    {
        if (Body is null) return;
        var pos = Body.Position.N();
        float angle = Body.Rotation;
        // A resting body leaves its transform untouched, so its version does not change for
        // nothing.
        if (Transform.Version == writtenVersion && pos == writtenPos && angle == writtenAngle) return;
        var tp = Transform.Position;
        if (pos.X != tp.X || pos.Y != tp.Y) Transform.Position = new Vector3(pos.X, pos.Y, tp.Z);
        SetTransformAngle(angle);
        // Read after both writes, so the versions they produce count as the body's own.
        writtenVersion = Transform.Version;
        writtenPos = pos;
        writtenAngle = angle;
    }

    /// <summary>A body under another body: rewrite it once its ancestor has been written.</summary>
    internal bool FixNestedWrite()
    {
        if (Body is null || Transform.Version == writtenVersion) return false;
        var tp = Transform.Position;
        var pos = Body.Position.N();
        // The parent's version changed but the world pose still agrees with the body, so only the
        // version is recorded. True is returned only when the pose had to be written again.
        if (MathF.Abs(tp.X - pos.X) < 1e-5f && MathF.Abs(tp.Y - pos.Y) < 1e-5f && MathF.Abs(Remainder(V2.ZAngle(Transform.Rotation) - Body.Rotation)) < 1e-5f)
        {
            writtenVersion = Transform.Version;
            return false;
        }
        writtenVersion = -2;
        WriteBack();
        return true;
    }
}
