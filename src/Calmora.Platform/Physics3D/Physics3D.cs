/*
 * Runs a Jitter world in step with the scene and turns what happens in it into handler calls.
 * Rigidbodies, colliders and joints register here, and the changes they report are queued as dirty
 * flags until Sync applies them to the world. PhysicsStep runs Sync, feeds in forces and move
 * targets, steps the world, writes poses back, then works out trigger and contact events and hands
 * them to Dispatch. Ray and overlap queries also call Sync first, so they see transforms moved
 * since the last step, and they return nothing while the world is stepping. The shapeOwners map
 * ties Jitter shapes back to their colliders, and filtering, contacts, triggers and queries depend
 * on it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Calmora.Platform;

/// <summary>
/// The 3D physics world: one Jitter world stepped in each fixed step, plus what the game needs on top of it —
/// triggers, layer masks and a layer collision matrix, ray and box queries that may hit triggers, and collision
/// and trigger notifications delivered after the step, never while the world is stepping.
/// </summary>
public sealed class Physics3D : EngineSystem, IBroadPhaseFilter
{
    private readonly World world = new();
    private readonly List<PhysicsBody> bodies = new();
    /// <summary>
    /// Bodies waiting for a Rebuild. Being a set, it holds a body once however many of its
    /// colliders changed, and Sync empties it.
    /// </summary>
    private readonly HashSet<PhysicsBody> dirtyBodies = new();
    private readonly List<PhysicsBody> dirtyScratch = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Joint3D> joints = new();
    /// <summary>
    /// Maps Jitter's ShapeId to the collider that made the shape. A shape missing from here is
    /// refused by the broad-phase filter and skipped by queries, triggers and contact callbacks, so
    /// entries must be added and removed together with the shapes.
    /// </summary>
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    /// <summary>
    /// One row of 32 bits per layer, where bit b of row a means that a and b don't collide.
    /// IgnoreLayerCollision keeps it symmetric, so a lookup may use either order.
    /// </summary>
    private readonly uint[] ignoreMatrix = new uint[32];
    /// <summary>
    /// Shared result buffer for the tree queries. Users clear it before filling it and finish with
    /// it before another query starts, so code inside a candidate loop must not call Raycast,
    /// RaycastAll or an overlap query.
    /// </summary>
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly Dictionary<long, TriggerPair> triggerPairs = new();
    private readonly Dictionary<long, ContactPair> contactPairs = new();
    /// <summary>
    /// Maps a Jitter arbiter, which joins two shapes, to the collider pair it counts towards.
    /// Colliders made of several shapes can have several arbiters for one entry in contactPairs.
    /// </summary>
    private readonly Dictionary<ArbiterKey, long> liveArbiters = new();
    private readonly List<long> scratchKeys = new();
    /// <summary>
    /// Two buffers that Dispatch swaps, so events raised by a handler go into one list while the
    /// other is being walked.
    /// </summary>
    private List<PhysicsEvent> events = new(), dispatching = new();
    private readonly Action<Arbiter> onBegin, onEnd;
    /// <summary>
    /// attachmentsDirty asks the next Sync to recheck which body each collider belongs to. While
    /// stepping is true, queries return empty instead of touching a world that is in the middle of
    /// an update.
    /// </summary>
    private bool attachmentsDirty, stepping;
    /// <summary>
    /// stepStamp numbers the steps, so a pair whose Stamp equals it was seen or begun in the
    /// current step. nextSerial gives colliders the numbers that PairKey is built from.
    /// </summary>
    private int stepStamp, nextSerial;

    internal readonly List<RigidBodyShape> ScratchShapes = new();

    public Physics3D(Engine engine) : base(engine)
    {
        world.Gravity = new JVector(0, -9.81f, 0);
        world.BroadPhaseFilter = this;
        world.AllowDeactivation = true;
        // The delegates are kept in fields so that the same instances are added to and later
        // removed from the bodies, without creating a new delegate per body.
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
    }

    /// <summary>Runs before systems with the default order so bodies are placed before anything draws them.</summary>
    public override int Order => -100;

    public Vector3 Gravity { get => ToN(world.Gravity); set => world.Gravity = ToJ(value); }

    private int subSteps = 2;

    /// <summary>Sub-steps per fixed step (more is steadier and costlier); long fixed steps get more, so none exceeds 1/80 s.</summary>
    public int SubSteps { get => subSteps; set => subSteps = Math.Clamp(value, 1, 16); }

    public (int solver, int relaxation) SolverIterations
    {
        get => world.SolverIterations;
        // The solver needs at least one iteration, while relaxation may be switched off with 0;
        // lower values are raised to these limits.
        set => world.SolverIterations = (Math.Max(1, value.solver), Math.Max(0, value.relaxation));
    }

    /// <summary>Whether queries hit triggers unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies in the world (static colliders each count as one).</summary>
    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    public int JointCount => joints.Count;

    // ------------------------------------------------------------------ layers

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)a > 31 || (uint)b > 31) { Engine.Log.Error($"Physics3D: layer fuori da 0..31 ({a}, {b})"); return; }
        if (GetIgnoreLayerCollision(a, b) == ignore) return;
        // Both rows are written to keep the matrix symmetric. Ignoring layers 3 and 5 sets bit 5
        // (value 32) in row 3 and bit 3 (value 8) in row 5; clearing masks out the same two bits.
        if (ignore) { ignoreMatrix[a] |= 1u << b; ignoreMatrix[b] |= 1u << a; }
        else { ignoreMatrix[a] &= ~(1u << b); ignoreMatrix[b] &= ~(1u << a); }
        // Jitter filters a pair when it first appears: rebuild the bodies concerned so their pairs are judged again.
        foreach (var body in bodies)
            foreach (var c in body.Colliders)
                if (c.GameObject.Layer == a || c.GameObject.Layer == b) { body.MarkDirty(); break; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (ignoreMatrix[a] & (1u << b)) != 0;

    /// <summary>Restores gravity, sub-steps and the collision matrix to their defaults.</summary>
    public void ResetSettings()
    {
        Gravity = new Vector3(0, -9.81f, 0);
        Array.Clear(ignoreMatrix);
    }

    /// <summary>
    /// Jitter asks this for pairs whose bounds meet, and false drops the pair before contacts are
    /// made. Triggers are refused here so they never push anything; UpdateTriggers finds their
    /// overlaps separately. Shapes without a known owner are refused as well.
    /// </summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
        if (!shapeOwners.TryGetValue(sa.ShapeId, out var ca) || !shapeOwners.TryGetValue(sb.ShapeId, out var cb)) return false;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        return !GetIgnoreLayerCollision(ca.GameObject.Layer, cb.GameObject.Layer);
    }

    // ------------------------------------------------------------------ registration

    internal void Register(Rigidbody rb)
    {
        // A second call for a rigidbody that already has a body does nothing, so the handlers
        // below are not subscribed twice.
        if (rb.Body is not null || world.IsDisposed) return;
        rb.Sim = this;
        var jb = world.CreateRigidBody();
        var body = new PhysicsBody(this, jb, rb, rb.Transform);
        rb.Body = body;
        jb.BeginCollide += onBegin;
        jb.EndCollide += onEnd;
        body.ApplyMotionType();
        bodies.Add(body);
        body.PlaceAtNode();
        // Velocities set before the body existed are taken over now that rb.Body is in place. Zero
        // values are skipped, since a new body is already at rest.
        rb.TakePending(out var v, out var w);
        if (v != Vector3.Zero) rb.Velocity = v;
        if (w != Vector3.Zero) rb.AngularVelocity = w;
        dirtyBodies.Add(body);
        // Colliders on this node or below it may already be registered on static bodies of their
        // own. The next Sync finds the new rigidbody through FindBody and moves them over.
        attachmentsDirty = true;
        rb.GameObject.ParentChanged += OnParentChanged;
    }

    internal void Unregister(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        rb.GameObject.ParentChanged -= OnParentChanged;
        // Detach removes colliders from body.Colliders, so the loop needs a copy of the list. The
        // colliders stay registered with no body, and the next Sync attaches them to a rigidbody
        // further up or to new static bodies.
        var carry = body.Colliders.ToArray();
        foreach (var c in carry) Detach(c);
        RemoveBody(body);
        rb.Body = null;
        attachmentsDirty = true;
        // The joints still refer to the body just removed. Marking them dirty makes their next
        // Sync unbind and look up their bodies again.
        foreach (var j in body.Joints) j.MarkDirty();
    }

    internal void Register(Collider c)
    {
        if (c.Registered || world.IsDisposed) return;
        c.Sim = this;
        c.Registered = true;
        // A fresh number is given at each registration, starting at 1, so a collider that leaves
        // and returns gets new pair keys and can't be mistaken for its earlier self.
        c.Serial = ++nextSerial;
        colliders.Add(c);
        if (c.IsTrigger) triggers.Add(c);
        c.GameObject.ParentChanged += OnParentChanged;
        c.GameObject.LayerChanged += OnLayerChanged;
        Attach(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        c.GameObject.ParentChanged -= OnParentChanged;
        c.GameObject.LayerChanged -= OnLayerChanged;
        colliders.Remove(c);
        triggers.Remove(c);
        // Detach clears c.Body before the pairs are ended, so EndContactsOf may have to fall back
        // on the rigidbodies stored in the pair to tell the right objects about the exit.
        Detach(c);
        EndPairsOf(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (!c.Registered) return;
        // The triggers list still holds the collider's former state, so comparing it with
        // IsTrigger reveals a switch. On a switch the old pairs end at once, because a contact
        // can't turn into an overlap or the reverse. The rebuild then lets the filter judge the
        // new shapes.
        bool trig = triggers.Contains(c);
        if (trig != c.IsTrigger) { if (c.IsTrigger) triggers.Add(c); else triggers.Remove(c); EndPairsOf(c); }
        c.Body?.MarkDirty();
    }

    internal void BodyDirty(PhysicsBody b) => dirtyBodies.Add(b);

    internal void Register(Joint3D j) { if (!joints.Contains(j)) joints.Add(j); }
    internal void Unregister(Joint3D j) { joints.Remove(j); }

    private void OnParentChanged(GameObject _) => attachmentsDirty = true;
    private void OnLayerChanged(GameObject go)
    {
        // A new layer may end contacts and overlaps the matrix now forbids; let the next step find them again.
        foreach (var c in go.GetComponents<Collider>()) if (c.Registered) { EndPairsOf(c); c.Body?.MarkDirty(); }
    }

    /// <summary>
    /// Puts the collider on the nearest rigidbody at or above its node, or else creates a static
    /// body just for it. No shapes are made here: the body is queued as dirty and Sync rebuilds it
    /// later.
    /// </summary>
    private void Attach(Collider c)
    {
        var rb = FindBody(c);
        PhysicsBody target;
        if (rb is not null) target = rb.Body!;
        else
        {
            var jb = world.CreateRigidBody();
            target = new PhysicsBody(this, jb, null, c.Transform);
            jb.BeginCollide += onBegin;
            jb.EndCollide += onEnd;
            target.ApplyMotionType();
            bodies.Add(target);
        }
        c.Body = target;
        target.Colliders.Add(c);
        target.ShapeDirty = true;
        dirtyBodies.Add(target);
    }

    private void Detach(Collider c)
    {
        var body = c.Body;
        if (body is null) return;
        ForgetShapes(c);
        foreach (var s in c.ShapesInternal) if (!body.Removed) body.Jitter.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.ShapesInternal.Clear();
        body.Colliders.Remove(c);
        c.Body = null;
        // A static body exists for its one collider and goes with it. A rigidbody's body stays and
        // is queued for a rebuild without this collider's shapes.
        if (body.IsStatic) RemoveBody(body);
        else { body.ShapeDirty = true; dirtyBodies.Add(body); }
    }

    /// <summary>
    /// Takes a body out of the world and of the lists here; the Removed flag makes repeated calls
    /// harmless. The handlers come off before world.Remove, so the removal can't call back into
    /// OnEndCollide. Ending the pairs is left to the callers and to Sync.
    /// </summary>
    private void RemoveBody(PhysicsBody body)
    {
        if (body.Removed) return;
        body.Removed = true;
        foreach (var c in body.Colliders) ForgetShapes(c);
        body.Jitter.BeginCollide -= onBegin;
        body.Jitter.EndCollide -= onEnd;
        if (!world.IsDisposed) world.Remove(body.Jitter);
        bodies.Remove(body);
        dirtyBodies.Remove(body);
    }

    /// <summary>
    /// Walks from the collider's node up to the root and returns the first live rigidbody that
    /// already has a body, so the nearest one wins. A rigidbody not yet registered is passed over;
    /// its registration sets attachmentsDirty, which repeats this search.
    /// </summary>
    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            foreach (var comp in t.GameObject.Components)
                if (comp is Rigidbody { IsAlive: true, Body: not null } rb) return rb;
        return null;
    }

    internal void RememberShape(RigidBodyShape s, Collider c) => shapeOwners[s.ShapeId] = c;

    internal void ForgetShapes(Collider c)
    {
        // The map entries go first, while ShapesInternal still lists the ids. Once the list is
        // cleared, nothing would be left to find them by. Mass is preserved on removal, so it
        // isn't recomputed for each shape.
        foreach (var s in c.ShapesInternal) shapeOwners.Remove(s.ShapeId);
        if (c.Body is { Removed: false } b) foreach (var s in c.ShapesInternal) b.Jitter.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.ShapesInternal.Clear();
    }

    protected internal override void ObjectRemoved(GameObject go)
    {
        // Works in whatever order the components come. A rigidbody handled first detaches its
        // colliders, and a collider handled afterwards finds its Body null and still leaves the
        // lists and ends its pairs.
        foreach (var comp in go.Components)
        {
            if (comp is Collider c) Unregister(c);
            else if (comp is Rigidbody rb) Unregister(rb);
            else if (comp is Joint3D j) j.Release();
        }
    }

    // ------------------------------------------------------------------ transform sync

    /// <summary>Brings the world in line with the scene: attachments, rebuilt shapes and moved transforms.</summary>
    internal void Sync()
    {
        if (attachmentsDirty)
        {
            attachmentsDirty = false;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                var rb = FindBody(c);
                var want = rb?.Body;
                var have = c.Body;
                // A collider stays put if it is already on the body it should have, or if there is
                // no rigidbody above it and it has a static body at its own node. A null body
                // never passes, so colliders orphaned by a removed rigidbody are attached again
                // here.
                if (have is not null && (want == have || (want is null && have.IsStatic && have.Node == c.Transform))) continue;
                Detach(c);
                EndPairsOf(c);
                Attach(c);
            }
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            // A body waiting for a rebuild is skipped, since its shapes and poses are dealt with
            // by Rebuild further down.
            if (b.ShapeDirty) continue;
            if (b.Node.Version != b.SeenVersion)
            {
                b.PlaceAtNode();
                // A moved dynamic or kinematic body is woken, because a sleeping one would not
                // react to its new surroundings.
                if (b.IsDynamic || b.Owner is { IsKinematic: true }) b.Jitter.SetActivationState(true);
            }
            var cs = b.Colliders;
            for (int k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                if (c.Transform.Version == c.SeenVersion) continue;
                c.SeenVersion = c.Transform.Version;
                // Compares the collider's pose relative to its body with the pose its shapes were
                // built for. Moving the whole object changes the collider's Version too, but
                // leaves the relative pose equal, so costly rebuilds happen just when a collider
                // moves, turns or scales against its body.
                Matrix4x4.Invert(b.NodeFrame(), out var toFrame);
                var pose = c.Transform.LocalToWorldMatrix * toFrame;
                if (!NearlyEqual(pose, c.BuiltPose)) { b.ShapeDirty = true; dirtyBodies.Add(b); break; }
            }
        }
        if (dirtyBodies.Count > 0)
        {
            // The set is copied and emptied before the rebuilds, so a BodyDirty call made during
            // one can't alter the collection being walked; such a body waits for the next Sync.
            dirtyScratch.Clear();
            dirtyScratch.AddRange(dirtyBodies);
            dirtyBodies.Clear();
            foreach (var b in dirtyScratch) if (!b.Removed) b.Rebuild();
            dirtyScratch.Clear(); // a kept reference would keep a closed toy's whole tree alive
        }
        for (int i = 0; i < bodies.Count; i++) if (bodies[i].MaterialDirty) bodies[i].ApplyMaterial();
        // Joints come last because they bind to the bodies as they now stand. Synced earlier, they
        // could take their anchors and reference angles from a pose about to change.
        for (int i = 0; i < joints.Count; i++) joints[i].Sync(this);
    }

    /// <summary>
    /// Pushes one node's transform into its body at once instead of waiting for Sync. A body
    /// waiting for a rebuild is left to Sync.
    /// </summary>
    internal void SyncNow(PhysicsBody? body)
    {
        if (body is null || body.ShapeDirty) return;
        body.PlaceAtNode();
        body.Jitter.SetActivationState(true);
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f;
        // Compares the twelve entries that can differ between affine matrices; the fourth column
        // is constant and left out. A NaN entry fails its comparison, so such a pose counts as
        // changed.
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e &&
               MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e &&
               MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e &&
               MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    // ------------------------------------------------------------------ the step

    protected internal override void PhysicsStep(float dt)
    {
        // A paused or backward step does nothing at all: accumulated forces, move targets and
        // queued events wait for the next real step.
        if (dt <= 0) return;
        Sync();
        stepStamp++;

        // Forces act for this step only; moves become velocities that reach the target in one step.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.Owner;
            if (rb is null) continue;
            // Force over mass times dt gives the change in velocity: a force of 10 on a mass of 2
            // over 0.02 s adds 0.1. The accumulator is then cleared so the force doesn't act again
            // in the next step.
            if (rb.ForceAccumulator != Vector3.Zero) { b.AddVelocity(rb.ForceAccumulator / rb.Mass * dt); rb.ForceAccumulator = Vector3.Zero; }
            if (rb.TorqueAccumulator != Vector3.Zero) { b.AddAngularImpulse(rb.TorqueAccumulator * dt); rb.TorqueAccumulator = Vector3.Zero; }
            if (rb.HasMoveTarget)
            {
                // MoveTarget is where the node should be, but Jitter positions a body by its
                // centre of mass. The offset Com is therefore added, turned by the orientation the
                // body will have at the end of the step.
                var target = rb.MoveTarget + Vector3.Transform(b.Com, rb.HasRotateTarget ? rb.RotateTarget : ToN(b.Jitter.Orientation));
                b.Jitter.Velocity = ToJ((target - ToN(b.Jitter.Position)) / dt);
                b.Jitter.SetActivationState(true);
            }
            if (rb.HasRotateTarget)
            {
                var q = ToN(b.Jitter.Orientation);
                // The world-space turn from the current orientation to the target. A quaternion
                // and its negative are the same rotation, so flipping a negative W picks the
                // shorter way round. For a 90 degree turn W is about 0.707, the angle comes out as
                // 1.571 rad, and with dt = 0.02 the speed is about 78.5 rad/s.
                var d = rb.RotateTarget * Quaternion.Conjugate(q);
                if (d.W < 0) d = -d;
                float angle = 2 * MathF.Acos(Math.Clamp(d.W, -1, 1));
                var axis = new Vector3(d.X, d.Y, d.Z);
                var w = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
                b.Jitter.AngularVelocity = ToJ(w);
                b.Jitter.SetActivationState(true);
            }
        }
        // Runs after forces and moves have set the velocities, because springs read them to work
        // out their damping and their impulse limit.
        for (int i = 0; i < joints.Count; i++) joints[i].BeforeStep(dt);

        // Uses the larger of the chosen sub-steps and those needed to keep one within 0.0125 s, up
        // to 16. With dt = 0.05 the quotient is 4 and four are used; with dt = 0.02 it is 1.6,
        // rounded up to 2. The small 1e-4 stops float error from turning an exact 4 into 5.
        int sub = Math.Clamp(Math.Max(subSteps, (int)MathF.Ceiling(dt / 0.0125f - 1e-4f)), 1, 16);
        if (world.SubstepCount != sub) world.SubstepCount = sub;
        stepping = true;
        // The false argument keeps the step on the calling thread, so the collision callbacks can
        // change the dictionaries and the event list without locks. The finally block matters
        // because a flag left true would make later queries return nothing.
        try { world.Step(dt, false); }
        finally { stepping = false; }

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.Owner;
            if (rb is null) continue;
            if (rb.HasMoveTarget || rb.HasRotateTarget)
            {
                // The move is over: land exactly on the target and keep no velocity of it.
                if (rb.HasMoveTarget)
                {
                    var rot = rb.HasRotateTarget ? rb.RotateTarget : ToN(b.Jitter.Orientation);
                    // Non-dynamic bodies are set exactly on the target, which removes rounding
                    // error. A dynamic body stays where the solver left it, since something may
                    // have blocked its way. The rotation target is used for the offset because
                    // Orientation is set further down.
                    if (!b.IsDynamic) b.Jitter.Position = ToJ(rb.MoveTarget + Vector3.Transform(b.Com, rot));
                    b.Jitter.Velocity = JVector.Zero;
                }
                if (rb.HasRotateTarget)
                {
                    if (!b.IsDynamic) b.Jitter.Orientation = ToJ(rb.RotateTarget);
                    b.Jitter.AngularVelocity = JVector.Zero;
                }
                rb.HasMoveTarget = rb.HasRotateTarget = false;
                b.WriteBack();
                continue;
            }
            if (!b.Jitter.IsActive)
            {
                // Asleep means still: drop the last crumbs of velocity so waking does not resume a creep.
                ref var sleeping = ref b.Jitter.Data;
                sleeping.Velocity = JVector.Zero; sleeping.AngularVelocity = JVector.Zero;
                continue;
            }
            if (b.IsDynamic)
            {
                // Written to the raw state: the property setters would restart the body's sleep timer.
                ref var data = ref b.Jitter.Data;
                // Dividing by 1 + drag * dt slows the body without ever reversing it, however
                // large the drag. With drag 5 and dt 0.02 the factor is 1 / 1.1, about 0.909 per
                // step.
                if (rb.Drag > 0) data.Velocity *= 1f / (1f + rb.Drag * dt);
                if (rb.AngularDrag > 0) data.AngularVelocity *= 1f / (1f + rb.AngularDrag * dt);
                var w = data.AngularVelocity;
                float max = rb.MaxAngularVelocity;
                // Scales the spin down to the limit while keeping its axis; comparing squares
                // saves the square root when the body is below it.
                if (w.LengthSquared() > max * max) data.AngularVelocity = w * (max / w.Length());
            }
            b.WriteBack();
        }

        // Triggers are tested after the step so they use the new positions. Dispatch comes last,
        // when poses are written back and stepping is false, so handlers may run queries and
        // change the scene.
        UpdateTriggers();
        UpdateContactStays();
        Dispatch();
    }

    // ------------------------------------------------------------------ contacts

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Called by Jitter during world.Step. Finds the colliders by shape id, counts the arbiter
        // towards their pair, and queues an Enter event for the pair's first arbiter. Handlers are
        // not called from here, as they could change the world in mid-step.
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (liveArbiters.ContainsKey(key)) return; // raised once per body
        if (!shapeOwners.TryGetValue(key.Key1, out var ca) || !shapeOwners.TryGetValue(key.Key2, out var cb)) return;
        var b1 = arbiter.Body1; var b2 = arbiter.Body2;
        Vector3 point, normal;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = ToN(b1.Position + data.Contact0.RelativePosition1);
            normal = ToN(data.Contact0.Normal);
        }
        else
        {
            // Without a first contact point, the middle between the bodies and the direction from
            // b2 to b1 stand in; if the bodies share a position, the normal is straight up.
            point = (ToN(b1.Position) + ToN(b2.Position)) * 0.5f;
            var d = ToN(b1.Position - b2.Position);
            normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
        // Velocity at the contact point is the linear velocity plus the part due to spin, so a
        // wheel turning on the spot still reports a speed where it touches.
        var v1 = ToN(b1.Velocity) + Vector3.Cross(ToN(b1.AngularVelocity), point - ToN(b1.Position));
        var v2 = ToN(b2.Velocity) + Vector3.Cross(ToN(b2.AngularVelocity), point - ToN(b2.Position));
        // Shape ids follow body order in the arbiter only by convention; make the collider sides match the bodies.
        if (ca.Body?.Jitter != b1) (ca, cb) = (cb, ca);
        long pk = PairKey(ca, cb);
        liveArbiters[key] = pk;
        // Another shape of the same two colliders has touched. It raises the count without a
        // second Enter, and OnEndCollide queues the Exit when the count is back at zero: two
        // touching shapes need two ends.
        if (contactPairs.TryGetValue(pk, out var pair)) { pair.Count++; contactPairs[pk] = pair; return; }
        contactPairs[pk] = new ContactPair { A = ca, B = cb, RbA = ca.AttachedRigidbody, RbB = cb.AttachedRigidbody, Count = 1, Stamp = stepStamp };
        // RelativeVelocity seen from A is B's velocity minus A's; the normal points from B towards A.
        events.Add(new PhysicsEvent(EventKind.CollisionEnter, ca, cb, ca.AttachedRigidbody, cb.AttachedRigidbody, v2 - v1, point, normal));
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        // Jitter raises the end for both bodies, and removing the key lets just the first call
        // through. Arbiters already dropped by EndContactsOf also stop here, so their Exit isn't
        // sent twice.
        if (!liveArbiters.Remove(key, out var pk)) return;
        if (!contactPairs.TryGetValue(pk, out var pair)) return;
        pair.Count--;
        if (pair.Count > 0) { contactPairs[pk] = pair; return; }
        contactPairs.Remove(pk);
        events.Add(new PhysicsEvent(EventKind.CollisionExit, pair.A, pair.B, pair.A.AttachedRigidbody, pair.B.AttachedRigidbody, default, default, default));
    }

    private void UpdateContactStays()
    {
        foreach (var (_, p) in contactPairs)
        {
            // Stamp keeps the step in which the contact began, so Stay events start one step after
            // Enter. They carry the difference of the rigidbodies' velocities, with no contact
            // point or normal.
            if (p.Stamp == stepStamp) continue; // began this step
            var ra = p.A.AttachedRigidbody; var rbB = p.B.AttachedRigidbody;
            var rel = (rbB?.Velocity ?? Vector3.Zero) - (ra?.Velocity ?? Vector3.Zero);
            events.Add(new PhysicsEvent(EventKind.CollisionStay, p.A, p.B, ra, rbB, rel, default, default));
        }
    }

    /// <summary>Ends every contact and overlap of a collider leaving the world; exits are delivered with the next step's notifications.</summary>
    private void EndPairsOf(Collider c)
    {
        EndContactsOf(c);
        scratchKeys.Clear();
        // Keys are gathered first and the pairs ended in a second pass. EndContactsOf has finished
        // with the same scratch list by then, so it can be reused.
        foreach (var (k, p) in triggerPairs) if (p.A == c || p.B == c) scratchKeys.Add(k);
        foreach (var k in scratchKeys)
        {
            var p = triggerPairs[k];
            triggerPairs.Remove(k);
            events.Add(new PhysicsEvent(EventKind.TriggerExit, p.A, p.B, p.RbA, p.RbB, default, default, default));
        }
    }

    internal void EndContactsOf(Collider c)
    {
        scratchKeys.Clear();
        foreach (var (k, p) in contactPairs) if (p.A == c || p.B == c) scratchKeys.Add(k);
        foreach (var k in scratchKeys)
        {
            var p = contactPairs[k];
            contactPairs.Remove(k);
            // A collider that has already been detached no longer has an attached rigidbody, so
            // the one stored when the contact began is used instead.
            events.Add(new PhysicsEvent(EventKind.CollisionExit, p.A, p.B, p.A.AttachedRigidbody ?? p.RbA, p.B.AttachedRigidbody ?? p.RbB, default, default, default));
        }
        if (scratchKeys.Count > 0)
        {
            // Forgets the arbiters of the ended pairs, so a late end callback for them is ignored
            // and a new touch can start a fresh pair. Removing entries while enumerating is
            // allowed for Dictionary in modern .NET.
            foreach (var (ak, pk) in liveArbiters) if (scratchKeys.Contains(pk)) liveArbiters.Remove(ak);
        }
    }

    // ------------------------------------------------------------------ triggers

    private void UpdateTriggers()
    {
        // Finds overlaps by querying the tree with the bounds of the trigger's shapes and
        // confirming candidates with an exact test. Pairs found get the current stamp, and the
        // second loop reads the stamps. For a pair that meets in step 10 and parts in step 12,
        // that gives Enter in 10, Stay in 11 and Exit in 12.
        for (int t = 0; t < triggers.Count; t++)
        {
            var trig = triggers[t];
            if (trig.Body is null) continue;
            foreach (var shape in trig.ShapesInternal)
            {
                var box = shape.WorldBoundingBox;
                candidates.Clear();
                world.DynamicTree.Query(candidates, box);
                for (int i = 0; i < candidates.Count; i++)
                {
                    if (candidates[i] is not RigidBodyShape other || other == shape) continue;
                    if (!shapeOwners.TryGetValue(other.ShapeId, out var oc) || oc == trig) continue;
                    if (oc.Body == trig.Body && !trig.Body.IsStatic) continue; // parts of one body
                    if (GetIgnoreLayerCollision(trig.GameObject.Layer, oc.GameObject.Layer)) continue;
                    long key = PairKey(trig, oc);
                    // The pair may already have been confirmed in this step through another shape,
                    // or from the other side if both colliders are triggers. Skipping it saves the
                    // exact test and keeps it to one event.
                    if (triggerPairs.TryGetValue(key, out var existing) && existing.Stamp == stepStamp) continue;
                    if (!Overlaps(shape, other)) continue;
                    // TryGetValue leaves a default struct when the pair is unknown, so a null A
                    // means the overlap is new.
                    if (existing.A is null)
                    {
                        var p = new TriggerPair { A = trig, B = oc, RbA = trig.AttachedRigidbody, RbB = oc.AttachedRigidbody, Stamp = stepStamp, Fresh = true };
                        triggerPairs[key] = p;
                        events.Add(new PhysicsEvent(EventKind.TriggerEnter, trig, oc, p.RbA, p.RbB, default, default, default));
                    }
                    else { existing.Stamp = stepStamp; triggerPairs[key] = existing; }
                }
            }
        }
        foreach (var (k, p) in triggerPairs)
        {
            if (p.Stamp != stepStamp)
            {
                // A pair without the current stamp was not found again, so it has ended. Fresh is
                // cleared in the step of the Enter, which holds back the first Stay until the next
                // step. The loop may remove or overwrite existing keys, but adding one would break
                // the enumeration.
                triggerPairs.Remove(k);
                events.Add(new PhysicsEvent(EventKind.TriggerExit, p.A, p.B, p.RbA, p.RbB, default, default, default));
            }
            else if (p.Fresh) { var q = p; q.Fresh = false; triggerPairs[k] = q; }
            else events.Add(new PhysicsEvent(EventKind.TriggerStay, p.A, p.B, p.RbA, p.RbB, default, default, default));
        }
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        var oa = ba.Orientation; var ob = bb.Orientation; var pa = ba.Position; var pb = bb.Position;
        // Either test is enough to count as overlapping; the second runs when the first finds
        // nothing.
        return NarrowPhase.MprEpa(a, b, oa, ob, pa, pb, out _, out _, out _, out _, 1e-4f) ||
               NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>
    /// Packs the smaller serial into the high half and the larger into the low half, so (a, b) and
    /// (b, a) share a key. Serials 3 and 7 give 3 * 2^32 + 7 = 12884901895 in both orders.
    /// </summary>
    private static long PairKey(Collider a, Collider b)
    {
        int x = Math.Min(a.Serial, b.Serial), y = Math.Max(a.Serial, b.Serial);
        return ((long)x << 32) | (uint)y;
    }

    // ------------------------------------------------------------------ dispatch

    private readonly List<Component> handlerScratch = new();

    private void Dispatch()
    {
        // Handlers may cause new events, for example by disabling a collider, and these go out in
        // the next round. Four rounds at most keep handlers that go on triggering each other from
        // looping forever; what remains waits for the next step's Dispatch.
        for (int round = 0; round < 4 && events.Count > 0; round++)
        {
            (events, dispatching) = (dispatching, events);
            events.Clear();
            for (int i = 0; i < dispatching.Count; i++)
            {
                var e = dispatching[i];
                // Both sides are told, each with itself as self. The second call reverses velocity
                // and normal so they are seen from B.
                Deliver(e, e.A, e.B, e.RbA, e.RelativeVelocity, e.Normal);
                Deliver(e, e.B, e.A, e.RbB, -e.RelativeVelocity, -e.Normal);
            }
            dispatching.Clear();
        }
    }

    private void Deliver(in PhysicsEvent e, Collider self, Collider other, Rigidbody? selfBody, Vector3 rel, Vector3 normal)
    {
        // The object may have been destroyed by an earlier handler in the same round, and then
        // this side gets nothing. Otherwise the collider's own object hears first, followed by the
        // rigidbody's object if that is a different one.
        var go = self.GameObjectInternal;
        if (go is null || !go.IsAlive) return;
        Send(go, e.Kind, self, other, rel, e.Point, normal);
        if (selfBody is not null && selfBody.GameObjectInternal is { IsAlive: true } bgo && bgo != go)
            Send(bgo, e.Kind, self, other, rel, e.Point, normal);
    }

    private void Send(GameObject go, EventKind kind, Collider self, Collider other, Vector3 rel, Vector3 point, Vector3 normal)
    {
        var comps = go.Components;
        // Indexing with a fresh Count tolerates handlers that add or remove components, where a
        // foreach over a list would throw. Exceptions are caught per component, so one failing
        // handler doesn't keep the event from the others.
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter when comp is ICollisionHandler h: h.OnCollisionEnter(new Collision(self, other, rel, point, normal)); break;
                    case EventKind.CollisionStay when comp is ICollisionHandler h: h.OnCollisionStay(new Collision(self, other, rel, point, normal)); break;
                    case EventKind.CollisionExit when comp is ICollisionHandler h: h.OnCollisionExit(new Collision(self, other, rel, point, normal)); break;
                    case EventKind.TriggerEnter when comp is ITriggerHandler h: h.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay when comp is ITriggerHandler h: h.OnTriggerStay(other); break;
                    case EventKind.TriggerExit when comp is ITriggerHandler h: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Engine.ReportException(ex, $"{comp.GetType().Name}.{kind} ({go.Name})"); }
        }
    }

    // ------------------------------------------------------------------ queries

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool? hitTriggers = null) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/> on colliders of the masked layers.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool? hitTriggers = null)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-20f || stepping) return false;
        Sync();
        // With a unit direction, the lambda returned by the shape tests is a distance in world
        // units and can be compared with maxDistance.
        direction = Vector3.Normalize(direction);
        bool trig = hitTriggers ?? QueriesHitTriggers;
        var jo = ToJ(origin); var jd = ToJ(direction);
        candidates.Clear();
        world.DynamicTree.Query(candidates, jo, jd);
        // An infinite distance becomes float.MaxValue and a negative one becomes 0. From then on
        // best shrinks to the nearest hit so far, which makes farther candidates drop out.
        float best = float.IsFinite(maxDistance) ? Math.Max(0, maxDistance) : float.MaxValue;
        RigidBodyShape? bestShape = null; Collider? bestCollider = null; Vector3 bestNormal = default;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape s || !shapeOwners.TryGetValue(s.ShapeId, out var c)) continue;
            // Layer n is bit n of the mask, so a mask of 8 lets through layer 3 alone.
            if ((c.IsTrigger && !trig) || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!RayShape(s, jo, jd, out var n, out var lambda) || lambda > best) continue;
            best = lambda; bestShape = s; bestCollider = c; bestNormal = n;
        }
        if (bestShape is null) return false;
        hit = MakeHit(bestCollider!, bestShape, origin + direction * best, bestNormal, best);
        return true;
    }

    /// <summary>Ray against one shape; triangles are tested on both faces (Jitter culls their backs).</summary>
    private static bool RayShape(RigidBodyShape s, JVector origin, JVector dir, out Vector3 normal, out float lambda)
    {
        if (s is TriangleShape t)
        {
            t.GetWorldVertices(out var ja, out var jb, out var jc);
            var a = ToN(ja); var b = ToN(jb); var c = ToN(jc);
            var o = ToN(origin); var d = ToN(dir);
            var e1 = b - a; var e2 = c - a;
            // Möller-Trumbore test: u and v are the hit's barycentric coordinates, and the point
            // is inside when neither is negative and their sum is at most 1. The sign of det tells
            // which face is met and is not checked, so both count; a det near zero means the ray
            // runs parallel to the triangle.
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            normal = default; lambda = 0;
            if (MathF.Abs(det) < 1e-12f) return false;
            float inv = 1 / det;
            var tv = o - a;
            float u = Vector3.Dot(tv, p) * inv;
            if (u < 0 || u > 1) return false;
            var q = Vector3.Cross(tv, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0 || u + v > 1) return false;
            lambda = Vector3.Dot(e2, q) * inv;
            if (lambda < 0) return false;
            normal = Vector3.Normalize(Vector3.Cross(e1, e2));
            if (Vector3.Dot(normal, d) > 0) normal = -normal; // the face the ray came from
            return true;
        }
        bool hit = s.RayCast(origin, dir, out var n, out lambda);
        normal = ToN(n);
        return hit && lambda >= 0;
    }

    private static RaycastHit MakeHit(Collider c, RigidBodyShape s, Vector3 point, Vector3 normal, float distance)
    {
        var hit = new RaycastHit
        {
            Point = point, Normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : normal, Distance = distance,
            Collider = c, Rigidbody = c.AttachedRigidbody, TriangleIndex = -1,
        };
        // TriangleIndex stays -1 and TextureCoord at its default unless the collider can name the
        // surface at that point.
        if (c.TryGetSurface(s, point, out var tri, out var uv)) { hit.TriangleIndex = tri; hit.TextureCoord = uv; }
        return hit;
    }

    /// <summary>Every hit along the ray (one per collider, the nearest of its shapes), nearest first; returns how many were written.</summary>
    public int RaycastAll(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool? hitTriggers = null)
    {
        if (results.Length == 0 || stepping) return 0;
        Sync();
        var origin = ToJ(ray.Origin); var dir = ToJ(ray.Direction);
        bool trig = hitTriggers ?? QueriesHitTriggers;
        candidates.Clear();
        world.DynamicTree.Query(candidates, origin, dir);
        int count = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape s || !shapeOwners.TryGetValue(s.ShapeId, out var c)) continue;
            if ((c.IsTrigger && !trig) || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!RayShape(s, origin, dir, out var nn, out var lambda) || lambda > maxDistance) continue;
            var n = ToJ(nn);
            int existing = -1;
            for (int k = 0; k < count; k++) if (results[k].Collider == c) { existing = k; break; }
            if (existing >= 0)
            {
                // One collider can be hit through several of its shapes; its single entry is
                // replaced when a nearer one turns up.
                if (results[existing].Distance <= lambda) continue;
                results[existing] = MakeHit(c, s, ray.GetPoint(lambda), ToN(n), lambda);
                continue;
            }
            var h = MakeHit(c, s, ray.GetPoint(lambda), ToN(n), lambda);
            if (count < results.Length) results[count++] = h;
            else
            {
                // With the array full, the farthest entry gives way to a nearer hit. With room for
                // two, hits at 5, 9 and 3 leave 5 and 3, which the sort below puts in order.
                int far = 0;
                for (int k = 1; k < count; k++) if (results[k].Distance > results[far].Distance) far = k;
                if (results[far].Distance > lambda) results[far] = h;
            }
        }
        // Insertion sort by distance: few results, no allocation.
        for (int i = 1; i < count; i++)
        {
            var x = results[i]; int j = i - 1;
            while (j >= 0 && results[j].Distance > x.Distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
        return count;
    }

    /// <summary>Colliders overlapping an oriented box, written into <paramref name="results"/> (at most its length); returns how many.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Collider[] results, int layerMask = ~0, bool? hitTriggers = null)
    {
        var support = SupportPrimitives.CreateBox(ToJ(Vector3.Abs(halfExtents)));
        var q = ToJ(Quaternion.Normalize(rotation));
        var aabb = BoxBounds(center, Vector3.Abs(halfExtents), rotation);
        return Overlap(ref support, q, ToJ(center), aabb, results, layerMask, hitTriggers ?? QueriesHitTriggers);
    }

    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = ~0, bool? hitTriggers = null)
    {
        var support = SupportPrimitives.CreateSphere(Math.Max(1e-5f, radius));
        // The bounds handed to the tree are the cube around the sphere; the exact test in Overlap
        // then drops what lies just in its corners.
        var aabb = new JBoundingBox(ToJ(center - new Vector3(radius)), ToJ(center + new Vector3(radius)));
        return Overlap(ref support, JQuaternion.Identity, ToJ(center), aabb, results, layerMask, hitTriggers ?? QueriesHitTriggers);
    }

    /// <summary>
    /// Shared by the box and sphere queries. The tree picks candidates by bounds, and NarrowPhase
    /// tests them against the real shape. Results come in tree order, not by distance, and the
    /// search stops when the array is full. A collider with several overlapping shapes is written
    /// once.
    /// </summary>
    private int Overlap<T>(ref T support, JQuaternion orientation, JVector position, JBoundingBox aabb, Collider[] results, int layerMask, bool triggersToo)
        where T : struct, ISupportMappable
    {
        if (results.Length == 0 || stepping) return 0;
        Sync();
        candidates.Clear();
        world.DynamicTree.Query(candidates, aabb);
        int count = 0;
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
        {
            if (candidates[i] is not RigidBodyShape s || !shapeOwners.TryGetValue(s.ShapeId, out var c)) continue;
            if ((c.IsTrigger && !triggersToo) || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            bool dup = false;
            for (int k = 0; k < count; k++) if (results[k] == c) { dup = true; break; }
            if (dup || s.RigidBody is not { } b) continue;
            var ob = b.Orientation; var pb = b.Position;
            if (!NarrowPhase.Overlap(support, s, orientation, ob, position, pb)) continue;
            results[count++] = c;
        }
        return count;
    }

    private static JBoundingBox BoxBounds(Vector3 c, Vector3 h, Quaternion r)
    {
        var m = Matrix4x4.CreateFromQuaternion(r);
        // Adds up how far the turned half-axes reach along the world axes, which gives the
        // smallest upright box around the rotated one. Half extents (2, 1, 1) turned 90 degrees
        // about Z become (1, 2, 1).
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return new JBoundingBox(ToJ(c - e), ToJ(c + e));
    }

    // ------------------------------------------------------------------ teardown

    public override void Dispose()
    {
        // Components may still unregister after this. RemoveBody checks IsDisposed before calling
        // into the world, and the Register methods for rigidbodies and colliders then do nothing.
        world.Dispose();
        bodies.Clear();
    }

    // ------------------------------------------------------------------ conversions (same memory layout)

    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static Vector3 ToN(JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static Quaternion ToN(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal World World => world;

    // ------------------------------------------------------------------ records

    private enum EventKind { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>
    /// The rigidbodies are stored with the event because a collider may have been detached by the
    /// time it is delivered.
    /// </summary>
    private readonly record struct PhysicsEvent(EventKind Kind, Collider A, Collider B, Rigidbody? RbA, Rigidbody? RbB,
        Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal);

    /// <summary>
    /// Both pair types are structs, so a value read from the dictionary is a copy and must be
    /// stored back after a change to Stamp, Fresh or Count.
    /// </summary>
    private struct TriggerPair { public Collider A, B; public Rigidbody? RbA, RbB; public int Stamp; public bool Fresh; }
    private struct ContactPair { public Collider A, B; public Rigidbody? RbA, RbB; public int Count, Stamp; }
}

/// <summary>Puts the 3D physics world on the engine: <c>engine.Physics3D</c>.</summary>
public static class Physics3DEngineExtensions
{
    extension(Engine e)
    {
        public Physics3D Physics3D => e.GetSystem<Physics3D>();
    }
}
