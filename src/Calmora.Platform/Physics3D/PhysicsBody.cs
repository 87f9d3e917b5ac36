/*
 * Keeps a Jitter body in step with a scene node: shapes, mass, material and motion limits go in,
 * and the simulated pose comes out. Shape changes set a dirty flag and notify the simulation, and
 * Rebuild then recreates the shapes around a fresh centre of mass, sets mass and inertia, places
 * the body and leaves the material flagged for ApplyMaterial. PlaceAtNode and WriteBack are
 * opposite directions of the same pose conversion, both using Com, and both record transform
 * versions. The velocity methods act on dynamic bodies only.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Calmora.Platform;

/// <summary>
/// One Jitter body and the colliders that make its shape: either a <see cref="Rigidbody"/>'s, or a static body
/// standing for a single collider without one. The Jitter body sits at the centre of mass; <see cref="Com"/> is its
/// offset from the node's origin in the node's unscaled frame.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly Physics3D Sim;
    public readonly RigidBody Jitter;
    public readonly Rigidbody? Owner;
    public readonly Transform Node;
    public readonly List<Collider> Colliders = new();
    public readonly List<Joint3D> Joints = new();
    public Vector3 Com;
    /// <summary>
    /// Node.Version as last recorded by PlaceAtNode or WriteBack; int.MinValue until one of them
    /// has run.
    /// </summary>
    public int SeenVersion = int.MinValue;
    /// <summary>
    /// Both start true, so MarkDirty on a new body returns without calling Sim.BodyDirty; the first
    /// Rebuild has to be arranged by whoever creates the body.
    /// </summary>
    public bool ShapeDirty = true, MaterialDirty = true;
    public bool Removed;

    public PhysicsBody(Physics3D sim, RigidBody jitter, Rigidbody? owner, Transform node)
    {
        Sim = sim; Jitter = jitter; Owner = owner; Node = node;
        jitter.Tag = this;
        jitter.Damping = (0, 0); // drag is ours
    }

    public bool IsStatic => Owner is null;
    public bool IsDynamic => Owner is { IsKinematic: false };

    /// <summary>
    /// Undoes the centre of mass offset. With Com (0,1,0), the body at (0,5,0) and a 90° turn about
    /// Z, the rotated offset is (-1,0,0), so the node is at (1,5,0).
    /// </summary>
    public Vector3 NodePosition => Physics3D.ToN(Jitter.Position) - Vector3.Transform(Com, Physics3D.ToN(Jitter.Orientation));

    /// <summary>
    /// The flag gates the notification: repeated calls before the next Rebuild reach Sim.BodyDirty
    /// once.
    /// </summary>
    public void MarkDirty() { if (!ShapeDirty) { ShapeDirty = true; Sim.BodyDirty(this); } }
    public void MarkMaterialDirty() => MaterialDirty = true;

    /// <summary>
    /// Copies the owner's settings into Jitter, so a later change to them takes effect only when
    /// this runs again.
    /// </summary>
    public void ApplyMotionType()
    {
        Jitter.MotionType = Owner is null ? MotionType.Static : Owner.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Owner is not null)
        {
            Jitter.AffectedByGravity = Owner.UseGravity;
            Jitter.EnableCcd = Owner.CollisionDetection == CollisionDetectionMode.Continuous;
            ApplyConstraints();
        }
    }

    public void ApplyConstraints()
    {
        if (Owner is null) return;
        var c = Owner.Constraints;
        // Starts with every axis free and clears one bit per frozen axis, so lifting a constraint
        // restores its axis on the next call.
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (Jitter.AllowedMotion != axes) Jitter.AllowedMotion = axes;
    }

    /// <summary>
    /// Adds dv directly, regardless of mass. Static and kinematic bodies ignore it, and activation
    /// makes a sleeping body respond.
    /// </summary>
    public void AddVelocity(Vector3 dv)
    {
        if (!IsDynamic) return;
        Jitter.Velocity += Physics3D.ToJ(dv);
        Jitter.SetActivationState(true);
    }

    public void AddAngularVelocity(Vector3 dw)
    {
        if (!IsDynamic) return;
        Jitter.AngularVelocity += Physics3D.ToJ(dw);
        Jitter.SetActivationState(true);
    }

    public void AddAngularImpulse(Vector3 impulse)
    {
        if (!IsDynamic) return;
        var j = Physics3D.ToJ(impulse);
        // The world-space inverse inertia turns the impulse into a change of spin: with 0.5 about
        // Y and no cross terms, an impulse of 4 about Y adds 2 rad/s.
        JVector.Transform(j, Jitter.Data.InverseInertiaWorld, out var dw);
        Jitter.AngularVelocity += dw;
        Jitter.SetActivationState(true);
    }

    /// <summary>Inertia × angular acceleration: the torque that produces it.</summary>
    public Vector3 ScaleByInertia(Vector3 angularAcceleration)
    {
        var inv = Jitter.Data.InverseInertiaWorld;
        // A singular inverse inertia, such as an all-zero one, has no inverse; the input is then
        // returned unchanged, as if the inertia were the identity.
        if (!JSymmetricMatrix.Inverse(inv, out var inertia)) return angularAcceleration;
        var a = Physics3D.ToJ(angularAcceleration);
        JVector.Transform(a, inertia, out var t);
        return Physics3D.ToN(t);
    }

    /// <summary>The unscaled node frame: body-frame points map to world by this.</summary>
    public Matrix4x4 NodeFrame()
    {
        // System.Numerics applies the left matrix first, so this rotates and then translates. Node
        // scale is left out and therefore stays in the collider matrices that Rebuild passes to
        // BuildShapes.
        return Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
    }

    /// <summary>Rebuilds every collider's shapes and the mass properties.</summary>
    public void Rebuild()
    {
        // Cleared up front, so a MarkDirty arriving from here on notifies the simulation again.
        ShapeDirty = false;
        // New shapes mean new contact pairs in Jitter (and no end event for the old ones).
        foreach (var c in Colliders) { Sim.EndContactsOf(c); Sim.ForgetShapes(c); }
        // Preserve leaves the mass properties alone while shapes come and go; they are set once,
        // near the end.
        Jitter.ClearShapes(MassInertiaUpdateMode.Preserve);

        var frame = NodeFrame();
        Matrix4x4.Invert(frame, out var toFrame);
        bool moving = IsDynamic;
        var shapes = Sim.ScratchShapes;

        // First pass in the node frame, to find the centre of mass of the solid shapes.
        Vector3 com = Vector3.Zero;
        if (Owner is not null)
        {
            float total = 0; Vector3 sum = Vector3.Zero;
            foreach (var c in Colliders)
            {
                // Triggers and colliders without solid volume add no mass, so they must not pull
                // the centre either.
                if (c.IsTrigger || !c.IsSolidVolume) continue;
                shapes.Clear();
                try { c.BuildShapes(shapes, c.Transform.LocalToWorldMatrix * toFrame, moving); }
                catch (Exception ex) { Sim.Engine.Log.Warning($"Physics3D: forma di '{c.Name}' non valida ({ex.Message})"); continue; }
                foreach (var s in shapes)
                {
                    s.CalculateMassInertia(out _, out var sc, out var sm);
                    // Mass-weighted sum that drops zero, negative and non-finite masses. Masses 1
                    // at x=0 and 3 at x=4 give 12 / 4, a centre at x=3.
                    if (sm > 0 && float.IsFinite(sm)) { total += sm; sum += Physics3D.ToN(sc) * sm; }
                }
            }
            if (total > 0) com = sum / total;
        }
        Com = com;

        // The second pass builds the shapes again, moved so that the centre of mass is the body's
        // origin. For a static body com is zero and nothing shifts.
        var shift = Matrix4x4.CreateTranslation(-com);
        float unitMass = 0;
        var inertia = new JSymmetricMatrix();
        foreach (var c in Colliders)
        {
            shapes.Clear();
            var toBody = c.Transform.LocalToWorldMatrix * toFrame;
            // Pose and version are recorded before building, so they are up to date even for a
            // collider whose build throws and is skipped.
            c.BuiltPose = toBody;
            c.SeenVersion = c.Transform.Version;
            try { c.BuildShapes(shapes, toBody * shift, moving); }
            catch (Exception ex) { Sim.Engine.Log.Warning($"Physics3D: forma di '{c.Name}' non valida ({ex.Message})"); continue; }
            foreach (var s in shapes)
            {
                if (!c.IsTrigger && c.IsSolidVolume && Owner is not null)
                {
                    s.CalculateMassInertia(out var si, out _, out var sm);
                    // The shapes already sit around the common centre of mass, so their tensors
                    // share one frame and can be summed directly.
                    if (sm > 0 && float.IsFinite(sm)) { unitMass += sm; inertia = Add(inertia, si); }
                }
                c.ShapesInternal.Add(s);
                Sim.RememberShape(s, c);
            }
            if (shapes.Count > 0) Jitter.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        shapes.Clear();

        if (Owner is not null)
        {
            float m = Owner.Mass;
            if (unitMass > 0)
            {
                // Rescales the tensor from the shapes' own mass to the owner's: shapes totalling 4
                // with an owner mass of 10 multiply it by 2.5.
                var scaled = Scale(inertia, m / unitMass);
                try { Jitter.SetMassInertia(scaled, m, false); }
                catch (Exception) { Jitter.SetMassInertia(m); } // a degenerate tensor: fall back to the shapes' own
            }
            else Jitter.SetMassInertia(m);
        }
        // Com may have changed, so the body position has to be recomputed even if the node has not
        // moved.
        PlaceAtNode();
        MaterialDirty = true;
        foreach (var j in Joints) j.MarkDirty();
    }

    public void ApplyMaterial()
    {
        MaterialDirty = false;
        // Friction is the mean over non-trigger colliders and restitution the maximum: frictions
        // 0.2 and 0.6 give 0.4, bounciness 0 and 0.8 gives 0.8.
        float friction = 0, restitution = 0; int n = 0;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            friction += c.Friction; restitution = Math.Max(restitution, c.Bounciness); n++;
        }
        // With only triggers, or no colliders, the previous values stay and the division by zero
        // is avoided.
        if (n == 0) return;
        Jitter.Friction = friction / n;
        Jitter.Restitution = restitution;
    }

    /// <summary>Puts the Jitter body where the node is (a teleport).</summary>
    public void PlaceAtNode()
    {
        var rot = Node.Rotation;
        Jitter.Orientation = Physics3D.ToJ(rot);
        // The offset is rotated but not scaled, matching the frame Com was measured in. Velocities
        // are left untouched.
        Jitter.Position = Physics3D.ToJ(Node.Position + Vector3.Transform(Com, rot));
        SeenVersion = Node.Version;
    }

    /// <summary>Writes the simulated pose to the node.</summary>
    public void WriteBack()
    {
        var rot = Physics3D.ToN(Jitter.Orientation);
        var pos = Physics3D.ToN(Jitter.Position) - Vector3.Transform(Com, rot);
        Node.SetPositionAndRotation(pos, rot);
        // Read after the write, so the version includes this method's own change and it is not
        // mistaken for an outside move; the colliders' versions are refreshed for the same reason.
        SeenVersion = Node.Version;
        foreach (var c in Colliders) c.SeenVersion = c.Transform.Version;
    }

    private static JSymmetricMatrix Add(JSymmetricMatrix a, JSymmetricMatrix b) => JSymmetricMatrix.Add(a, b);
    private static JSymmetricMatrix Scale(JSymmetricMatrix a, float s) => JSymmetricMatrix.Multiply(a, s);
}
