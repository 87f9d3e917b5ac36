/*
 * Runs an Aether physics world for the engine and turns its raw fixture contacts into enter, stay
 * and exit calls per pair of colliders. PhysicsStep pushes transforms in, steps the world and
 * reads bodies back; meanwhile OnBegin and OnEnd keep the pair table and append to one event list,
 * which Dispatch empties once the world is unlocked. Point, 2D ray and camera ray queries share
 * one set of scratch fields that their callbacks read and fill, so one query must finish before
 * the next starts. Bodies, colliders and joints sit in shared lists that the step walks in that
 * order.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Calmora.Platform;

public static class Physics2DEngineExtensions
{
    extension(Engine e)
    {
        public Physics2D Physics2D => e.GetSystem<Physics2D>();
    }
}

/// <summary>
/// The 2D physics world: bodies, colliders and joints of the scene, stepped once per fixed step, with point and
/// ray queries. Contact and trigger notifications are gathered during the step and dispatched after it, so
/// handlers may destroy, move or disable anything.
/// </summary>
public sealed class Physics2D : EngineSystem
{
    public const int AllLayers = ~0;
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    internal readonly AWorld World;
    /// <summary>
    /// A static body at the origin with no rotation, so its local coordinates equal world
    /// coordinates. Joint2D uses it as the other body when ConnectedBody is null, which is why a
    /// world anchor can be passed to it unchanged.
    /// </summary>
    internal readonly ABody Ground;
    /// <summary>
    /// Bit b of entry a is set when layers a and b collide. Both halves must agree, because
    /// ShouldCollide looks at one side only.
    /// </summary>
    private readonly uint[] layerMasks = new uint[32];
    internal readonly List<Rigidbody2D> Bodies = new();
    internal readonly List<Collider2D> Colliders = new();
    internal readonly List<Joint2D> Joints = new();
    /// <summary>
    /// Open pairs by their ordered key. pairList holds the same pairs for walking by index; OnBegin
    /// adds to both and Close removes from both.
    /// </summary>
    private readonly Dictionary<(Collider2D, Collider2D), Pair> pairs = new();
    private readonly List<Pair> pairList = new();
    private readonly List<Event> events = new();
    private readonly List<Pair> stayBuffer = new();
    /// <summary>
    /// Shared by all deliveries. Reuse works because the dispatching flag keeps Dispatch from
    /// running inside a handler.
    /// </summary>
    private readonly List<Component> handlerBuffer = new();
    /// <summary>
    /// How many times each z is in use, by exact float value; planes is the sorted copy of the
    /// keys, rebuilt only when a key comes or goes.
    /// </summary>
    private readonly Dictionary<float, int> planeCounts = new();
    private readonly List<float> planes = new();
    private bool planesDirty;
    private bool dispatching;
    private Vector2 gravity = DefaultGravity;

    public Physics2D(Engine engine) : base(engine)
    {
        World = new AWorld(gravity.A());
        Ground = World.CreateBody(AVec.Zero, 0, BodyType.Static);
        // Every bit set: all layers collide with one another until told otherwise.
        for (int i = 0; i < 32; i++) layerMasks[i] = uint.MaxValue;
        World.ContactManager.ContactFilter = ShouldCollide;
        World.ContactManager.BeginContact = OnBegin;
        World.ContactManager.EndContact = OnEnd;
        // The delegates are made once here, so a query does not allocate a new one per call.
        queryCallback = QueryFixture;
        rayCallback = RayFixture;
    }

    public override int Order => 10;

    /// <summary>World gravity. Changing it wakes sleeping bodies, so resting balls roll when the device tilts.</summary>
    public Vector2 Gravity
    {
        get => gravity;
        set
        {
            // The squared limit means a change under 1e-6 is ignored. The comparison is with the
            // last accepted value, so a slow drift still gets through once its small steps add up.
            if (Vector2.DistanceSquared(value, gravity) < 1e-12f) return;
            gravity = value;
            World.Gravity = value.A();
            // Only dynamic bodies that feel gravity are woken; for the others the new value
            // changes nothing.
            foreach (var rb in Bodies) if (rb.Body is { } b && b.BodyType == BodyType.Dynamic && rb.GravityScale != 0) b.Awake = true;
        }
    }

    /// <summary>Whether point and ray queries report trigger colliders (true by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies in the world, not counting the hidden anchor body for world-anchored joints.</summary>
    public int BodyCount => World.BodyList.Count - 1;
    /// <summary>
    /// Counts joints that exist in the world; the Joints list can be longer, as it also holds
    /// enabled joints still waiting for a body.
    /// </summary>
    public int JointCount => World.JointList.Count;
    public int ColliderCount => Colliders.Count;
    /// <summary>Pairs of colliders touching or overlapping right now.</summary>
    public int TouchingPairCount => pairList.Count;

    // ---------------------------------------------------------------- layers

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // The cast turns a negative layer into a huge number, so one comparison covers both ends:
        // -1 becomes 4294967295 and is refused.
        if ((uint)a > 31 || (uint)b > 31) { Engine.Log.Error($"Physics2D: layer fuori da 0..31 ({a}, {b})"); return; }
        // Written to both entries to keep the table symmetric. For layers 2 and 5, entry 2 loses
        // bit 5 (value 32) and entry 5 loses bit 2 (value 4).
        if (ignore) { layerMasks[a] &= ~(1u << b); layerMasks[b] &= ~(1u << a); }
        else { layerMasks[a] |= 1u << b; layerMasks[b] |= 1u << a; }
        foreach (var c in Colliders) c.Refilter();
    }

    /// <summary>
    /// Unlike IgnoreLayerCollision, an out-of-range layer wraps here instead of being refused: 33
    /// reads as layer 1.
    /// </summary>
    public bool GetIgnoreLayerCollision(int a, int b) => (layerMasks[a & 31] & (1u << (b & 31))) == 0;

    /// <summary>The layers a layer collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (int)layerMasks[layer & 31];

    private bool ShouldCollide(Fixture a, Fixture b)
    {
        // A fixture whose tag is no Collider2D has no layer to look up, so it is let through.
        if (a.Tag is not Collider2D ca || b.Tag is not Collider2D cb) return true;
        return (layerMasks[ca.LayerCached] & (1u << cb.LayerCached)) != 0;
    }

    // ---------------------------------------------------------------- stepping

    protected internal override void PhysicsStep(float dt)
    {
        // Without elapsed time nothing is synced or dispatched; notifications already queued wait
        // for a later dispatch.
        if (dt <= 0) return;
        for (int i = 0; i < Bodies.Count; i++) Bodies[i].SyncFromTransform();
        for (int i = 0; i < Colliders.Count; i++) Colliders[i].SyncFromTransform();
        // Returns at once for a joint that is not dirty. This builds joints whose earlier attempt
        // was put off, by a locked world or a body that was not there yet, and must come before
        // the step for them to act in it.
        for (int i = 0; i < Joints.Count; i++) Joints[i].EnsureJoint();
        for (int i = 0; i < Bodies.Count; i++) Bodies[i].BeforeStep(dt, gravity);
        World.Step(dt);
        for (int i = 0; i < Bodies.Count; i++) Bodies[i].AfterStep();
        // Correcting one body may call for another correction, so passes repeat until one reports
        // no change, with four as the limit. The |= does not short-circuit, so each pass visits
        // every body.
        for (int pass = 0; pass < 4; pass++)
        {
            bool any = false;
            for (int i = 0; i < Bodies.Count; i++) any |= Bodies[i].FixNestedWrite();
            if (!any) break;
        }
        // Stays are queued after the step, so they follow the enters and exits it raised.
        QueueStays();
        Dispatch();
    }

    // ---------------------------------------------------------------- contacts

    private sealed class Pair
    {
        /// <summary>
        /// Ordered by Key, so A is the collider with the lower Serial whichever way round the
        /// contact reports them.
        /// </summary>
        public Collider2D A = null!, B = null!;
        /// <summary>
        /// Fixture contacts now open between the two colliders; a collider made of several fixtures
        /// can have more than one.
        /// </summary>
        public int Count;
        public bool Trigger;
        /// <summary>
        /// True from the first contact until Close. Queued events hold the Pair itself, so Dispatch
        /// can tell that a pair has closed since the event was recorded.
        /// </summary>
        public bool Open;
        public bool EnteredThisStep;
        /// <summary>
        /// The contact that began last, measured for stays; null when it has ended while others go
        /// on.
        /// </summary>
        public Contact? Last;
    }

    private enum Kind : byte { Enter, Stay, Exit }

    /// <summary>
    /// Velocity and points are copied when the event is recorded, so a handler that moves a body
    /// does not alter what later handlers receive.
    /// </summary>
    private readonly record struct Event(Kind Kind, Pair Pair, bool Trigger, Collider2D A, Collider2D B, Vector2 RelVel, int Count, ContactPoint2D P0, ContactPoint2D P1);

    /// <summary>
    /// Returns true on every path, so it never rejects a contact. Contacts between two fixtures of
    /// the same collider make no pair.
    /// </summary>
    private bool OnBegin(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b || a == b) return true;
        var key = Key(a, b);
        if (!pairs.TryGetValue(key, out var p))
        {
            p = new Pair { A = key.Item1, B = key.Item2 };
            pairs[key] = p;
        }
        p.Last = contact;
        // Only the first contact opens the pair. With two fixtures touching, Count goes 0 to 1
        // (enter), then 1 to 2 (silent); on parting, 2 to 1 is silent and 1 to 0 gives the exit.
        if (p.Count++ == 0)
        {
            p.Open = true;
            // Settled when the pair opens and kept until it closes, so enter, stay and exit go to
            // the same kind of handler even if IsTrigger changes in between.
            p.Trigger = a.IsTrigger || b.IsTrigger;
            p.EnteredThisStep = true;
            pairList.Add(p);
            if (p.Trigger) events.Add(new Event(Kind.Enter, p, true, p.A, p.B, default, 0, default, default));
            else
            {
                Measure(contact, p, out var rel, out int n, out var c0, out var c1);
                events.Add(new Event(Kind.Enter, p, false, p.A, p.B, rel, n, c0, c1));
            }
        }
        return true;
    }

    private void OnEnd(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b || a == b) return;
        // CloseAllPairsOf may have removed the pair already; its contacts that end afterwards find
        // nothing here and raise no second exit.
        if (!pairs.TryGetValue(Key(a, b), out var p) || p.Count == 0) return;
        if (--p.Count == 0) Close(p);
        else if (p.Last == contact) p.Last = null;
    }

    private void Close(Pair p)
    {
        // Reached from both OnEnd and CloseAllPairsOf; this check keeps the exit to one per pair.
        if (!p.Open) return;
        p.Open = false;
        p.Count = 0;
        p.Last = null;
        pairs.Remove((p.A, p.B));
        pairList.Remove(p);
        events.Add(new Event(Kind.Exit, p, p.Trigger, p.A, p.B, RelVel(p.A, p.B), 0, default, default));
    }

    /// <summary>A collider leaves the world: every overlap it had ends (exit notifications follow).</summary>
    internal void CloseAllPairsOf(Collider2D c)
    {
        // Walks backwards because Close removes the entry from this same list, which leaves the
        // lower indexes in place.
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            if (i >= pairList.Count) continue;
            var p = pairList[i];
            if (p.A == c || p.B == c) Close(p);
        }
    }

    /// <summary>
    /// Orders by Serial so that either argument order finds the same entry: serials 7 and 3 always
    /// give (3, 7).
    /// </summary>
    private static (Collider2D, Collider2D) Key(Collider2D a, Collider2D b) => a.Serial < b.Serial ? (a, b) : (b, a);

    /// <summary>
    /// Velocity of b minus that of a, taken from the bodies' linear velocity without their spin; a
    /// collider without a body counts as standing still.
    /// </summary>
    private static Vector2 RelVel(Collider2D a, Collider2D b)
    {
        var va = a.AttachedRigidbody?.Body is { } ba ? ba.LinearVelocity.N() : Vector2.Zero;
        var vb = b.AttachedRigidbody?.Body is { } bb ? bb.LinearVelocity.N() : Vector2.Zero;
        return vb - va;
    }

    private static void Measure(Contact contact, Pair p, out Vector2 rel, out int count, out ContactPoint2D c0, out ContactPoint2D c1)
    {
        rel = RelVel(p.A, p.B);
        contact.GetWorldManifold(out var normal, out var points);
        // At most two points are kept; unused slots stay default, so readers must go by the count.
        count = Math.Min(contact.Manifold.PointCount, 2);
        var n = normal.N();
        // The manifold normal points from fixture A to B; store it as seen from the pair's A.
        if (contact.FixtureA.Tag != p.A) n = -n;
        c0 = count > 0 ? new ContactPoint2D(points[0].N(), n) : default;
        c1 = count > 1 ? new ContactPoint2D(points[1].N(), n) : default;
    }

    private void QueueStays()
    {
        stayBuffer.Clear();
        stayBuffer.AddRange(pairList);
        foreach (var p in stayBuffer)
        {
            // A pair that opened since the last call has its enter queued already, so its first
            // stay comes one step later.
            if (p.EnteredThisStep) { p.EnteredThisStep = false; continue; }
            if (!p.Open) continue;
            if (p.Trigger) events.Add(new Event(Kind.Stay, p, true, p.A, p.B, default, 0, default, default));
            else if (p.Last is { } c && c.IsTouching)
            {
                Measure(c, p, out var rel, out int n, out var c0, out var c1);
                // Reached only with a contact that still touches; otherwise the stay below carries
                // the velocity and no points.
                events.Add(new Event(Kind.Stay, p, false, p.A, p.B, rel, n, c0, c1));
            }
            else events.Add(new Event(Kind.Stay, p, false, p.A, p.B, RelVel(p.A, p.B), 0, default, default));
        }
    }

    /// <summary>Delivers the gathered notifications; events raised by handlers (a disable, a destroy) follow in the same pass.</summary>
    internal void Dispatch()
    {
        // A nested call returns because the outer loop will reach the new events. While the world
        // is locked they stay queued, since handlers could not change it then.
        if (dispatching || World.IsLocked) return;
        dispatching = true;
        try
        {
            // Count is read again on each turn, so events appended by handlers are delivered too.
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                // An enter or stay is dropped once its pair has closed, while an exit always goes
                // on. A renewed touch makes a new Pair, so it cannot revive old events.
                if (e.Kind != Kind.Exit && !e.Pair.Open) continue;
                Deliver(e, e.A, e.B, false);
                // Checked again because the first side's handler may have destroyed or disabled a
                // collider and closed the pair.
                if (e.Kind != Kind.Exit && !e.Pair.Open) continue;
                Deliver(e, e.B, e.A, true);
            }
        }
        finally
        {
            events.Clear();
            dispatching = false;
        }
    }

    private void Deliver(in Event e, Collider2D self, Collider2D other, bool flip)
    {
        // A destroyed collider still gets its exit, provided its object is alive.
        if (!self.IsAlive && e.Kind != Kind.Exit) return;
        handlerBuffer.Clear();
        var go = self.GameObjectInternal;
        if (go is null || !go.IsAlive) return;
        Collect(go);
        var rb = self.AttachedRigidbodyCached;
        // The body may sit on a parent object; scripts there also hear the contacts of its child
        // colliders. The comparison avoids calling the same object's scripts twice.
        if (rb is not null && rb.GameObjectInternal is { } bgo && bgo != go && bgo.IsAlive) Collect(bgo);
        if (handlerBuffer.Count == 0) return;
        Collision2D col = default;
        if (!e.Trigger)
        {
            // The recorded normal points from A to B, so it is negated when B is the receiver;
            // each side then sees it pointing from itself to the other.
            var n0 = flip ? new ContactPoint2D(e.P0.Point, -e.P0.Normal) : e.P0;
            var n1 = flip ? new ContactPoint2D(e.P1.Point, -e.P1.Normal) : e.P1;
            // Gives the receiver's velocity relative to the other collider. If A moves at (3, 0)
            // and B rests, RelVel is (-3, 0): A receives (3, 0) and B (-3, 0).
            col = new Collision2D(self, other, flip ? e.RelVel : -e.RelVel, e.Count, n0, n1);
        }
        for (int i = 0; i < handlerBuffer.Count; i++)
        {
            var c = handlerBuffer[i];
            // Tested per handler, as one called earlier in this loop may have disabled or
            // destroyed this one.
            if (!c.IsAlive || !c.IsActiveAndEnabled) continue;
            try
            {
                if (e.Trigger && c is ITriggerHandler2D t)
                {
                    if (e.Kind == Kind.Enter) t.OnTriggerEnter2D(other);
                    else if (e.Kind == Kind.Stay) t.OnTriggerStay2D(other);
                    else t.OnTriggerExit2D(other);
                }
                else if (!e.Trigger && c is ICollisionHandler2D h)
                {
                    if (e.Kind == Kind.Enter) h.OnCollisionEnter2D(col);
                    else if (e.Kind == Kind.Stay) h.OnCollisionStay2D(col);
                    else h.OnCollisionExit2D(col);
                }
            }
            catch (Exception ex) { Engine.ReportException(ex, $"{c.GetType().Name} contact ({go.Name})"); }
        }
        handlerBuffer.Clear();
    }

    /// <summary>
    /// Appends without clearing, so Deliver can gather from the collider's object and then the
    /// body's.
    /// </summary>
    private void Collect(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ITriggerHandler2D or ICollisionHandler2D) handlerBuffer.Add(comps[i]);
    }

    // ---------------------------------------------------------------- planes of colliders (for camera rays)

    internal void AddPlane(float z)
    {
        // A missing key leaves n at 0, so the first use of a z stores 1 and marks the sorted list
        // stale. Each AddPlane needs a RemovePlane with exactly the same value.
        planeCounts.TryGetValue(z, out int n);
        planeCounts[z] = n + 1;
        if (n == 0) planesDirty = true;
    }

    internal void RemovePlane(float z)
    {
        if (!planeCounts.TryGetValue(z, out int n)) return;
        if (n <= 1) { planeCounts.Remove(z); planesDirty = true; }
        else planeCounts[z] = n - 1;
    }

    private void RefreshPlanes()
    {
        if (!planesDirty) return;
        planesDirty = false;
        planes.Clear();
        foreach (var kv in planeCounts) planes.Add(kv.Key);
        planes.Sort();
    }

    // ---------------------------------------------------------------- queries

    private readonly QueryReportFixtureDelegate queryCallback;
    private readonly RayCastReportFixtureDelegate rayCallback;
    private readonly List<Collider2D> queryHits = new();
    private readonly List<RaycastHit2D> rayHits = new();
    /// <summary>
    /// Arguments for the running query, passed through fields because Aether fixes the callbacks'
    /// signatures. They are set before each world query.
    /// </summary>
    private AVec queryPoint;
    private int queryMask;
    private float queryPlane;
    private bool queryUsePlane;
    private RaycastHit2D rayBest;
    private float rayLength;

    /// <summary>
    /// The mask is tested by bit: a collider on layer 5 passes when bit 5 (value 32) is set.
    /// </summary>
    private bool Accept(Collider2D c, int mask) =>
        c.IsAlive && (mask & (1 << c.LayerCached)) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    private bool QueryFixture(Fixture f)
    {
        if (f.Tag is not Collider2D c || !Accept(c, queryMask)) return true;
        // Exact float equality works because queryPlane is itself one of the z values registered
        // through AddPlane.
        if (queryUsePlane && c.PlaneZ != queryPlane) return true;
        if (!f.TestPoint(ref queryPoint)) return true;
        // A collider with several fixtures over the point is listed once. Returning true keeps the
        // search going.
        if (!queryHits.Contains(c)) queryHits.Add(c);
        return true;
    }

    private void CollectAt(Vector2 point, int mask)
    {
        queryHits.Clear();
        queryPoint = point.A();
        queryMask = mask;
        // A box 0.0002 units wide only gathers candidates; TestPoint in QueryFixture decides with
        // the exact point.
        var aabb = new AABB(new AVec(point.X - 1e-4f, point.Y - 1e-4f), new AVec(point.X + 1e-4f, point.Y + 1e-4f));
        World.QueryAABB(queryCallback, ref aabb);
    }

    /// <summary>The collider under a world point (the nearest to the camera, lowest z, when several are), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        queryUsePlane = false;
        CollectAt(point, layerMask);
        Collider2D? best = null;
        // The strict comparison keeps the first one found when two share the same z.
        foreach (var c in queryHits) if (best is null || c.PlaneZ < best.PlaneZ) best = c;
        queryHits.Clear();
        return best;
    }

    /// <summary>Every collider under a world point, nearest to the camera first, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = AllLayers)
    {
        results.Clear();
        queryUsePlane = false;
        CollectAt(point, layerMask);
        results.AddRange(queryHits);
        queryHits.Clear();
        SortByPlane(results);
        return results.Count;
    }

    private static void SortByPlane(List<Collider2D> list)
    {
        // Insertion sort, which keeps colliders of equal z in the order found. For z values 2, 0,
        // 1 the list becomes 0, 2, 1 and then 0, 1, 2.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i]; int j = i - 1;
            while (j >= 0 && list[j].PlaneZ > x.PlaneZ) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    private float RayFixture(Fixture f, AVec point, AVec normal, float fraction)
    {
        // Returning -1 tells Aether to skip this fixture and carry on with the ray unshortened.
        if (f.Tag is not Collider2D c || !Accept(c, queryMask)) return -1;
        rayBest = new RaycastHit2D(c, point.N(), normal.N(), fraction * rayLength, fraction);
        // Cuts the ray at this hit, so only nearer ones are reported afterwards and the last
        // stored is the nearest. After a hit at 0.6, one at 0.4 replaces it and one at 0.8 no
        // longer appears.
        return fraction;
    }

    /// <summary>
    /// A 2D ray in the plane. A ray that starts inside a collider hits it at its origin; a zero direction or
    /// length makes it a test of the point itself.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        // The origin is tested separately so that a start inside a collider gives a hit at
        // distance 0, with the normal facing back along the ray.
        var inside = OverlapPoint(origin, layerMask);
        var dir = direction.LengthSquared() > 1e-12f ? Vector2.Normalize(direction) : Vector2.Zero;
        if (inside is not null) return new RaycastHit2D(inside, origin, -dir, 0, 0);
        // Written as a negation so that NaN is refused together with zero and negative lengths.
        if (dir == Vector2.Zero || !(distance > 0)) return default;
        // The world needs a finite end point, so an unlimited ray reaches 10000 units.
        float len = float.IsFinite(distance) ? distance : 1e4f;
        rayBest = default;
        rayLength = len;
        queryMask = layerMask;
        var end = origin + dir * len;
        World.RayCast(rayCallback, origin.A(), end.A());
        return rayBest;
    }

    /// <summary>
    /// A 3D ray (a camera's pick ray) against the 2D colliders: each collider lies in the z plane of its object,
    /// so the ray meets each plane at one point, which is tested against the colliders in that plane.
    /// The nearest hit along the ray, or none.
    /// </summary>
    public RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        CollectRay(ray, distance, layerMask);
        var best = rayHits.Count > 0 ? rayHits[0] : default;
        rayHits.Clear();
        return best;
    }

    /// <summary>Every hit of a 3D ray against the 2D colliders, in order along the ray, into <paramref name="results"/>.</summary>
    public int GetRayIntersectionAll(Ray ray, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        results.Clear();
        CollectRay(ray, distance, layerMask);
        results.AddRange(rayHits);
        rayHits.Clear();
        return results.Count;
    }

    private void CollectRay(Ray ray, float distance, int mask)
    {
        rayHits.Clear();
        RefreshPlanes();
        var o = ray.Origin; var d = ray.Direction;
        // A ray almost parallel to the planes has no usable crossing point, and the division by
        // d.Z below would blow up.
        if (MathF.Abs(d.Z) < 1e-6f) return;
        // Planes are sorted by z, so walking them in the ray's z direction yields hits in order along the ray.
        int n = planes.Count;
        for (int k = 0; k < n; k++)
        {
            float z = d.Z > 0 ? planes[k] : planes[n - 1 - k];
            // Counted in lengths of the ray's direction: from z -10 with d.Z of 1, the plane at z
            // 5 is met at t = 15. Negative values lie behind the origin.
            float t = (z - o.Z) / d.Z;
            if (t < 0 || t > distance) continue;
            var p = new Vector2(o.X + d.X * t, o.Y + d.Y * t);
            queryUsePlane = true;
            queryPlane = z;
            CollectAt(p, mask);
            queryUsePlane = false;
            // The normal is left at zero. The fraction is t over the distance, or 0 when the
            // distance is unlimited or zero.
            foreach (var c in queryHits) rayHits.Add(new RaycastHit2D(c, p, new Vector2(0, 0), t, float.IsFinite(distance) && distance > 0 ? t / distance : 0));
            queryHits.Clear();
        }
    }

    // ---------------------------------------------------------------- attachment

    /// <summary>A body came alive: colliders below it that belong to it now move onto it.</summary>
    internal void ReattachColliders(Rigidbody2D rb)
    {
        var t = rb.Transform;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            // Colliders already on this body are left alone, so their contacts are not broken and
            // begun again.
            if (c.AttachedRigidbodyCached == rb || !c.Transform.IsChildOf(t)) continue;
            c.Detach();
            c.Attach();
        }
    }

    internal List<Collider2D> DetachCollidersFrom(Rigidbody2D rb)
    {
        var list = new List<Collider2D>();
        for (int i = 0; i < Colliders.Count; i++)
            if (Colliders[i].AttachedRigidbodyCached == rb) list.Add(Colliders[i]);
        // Detaching waits until the list is complete, so the search does not run over state that
        // Detach is changing. The caller gets the list of what was detached.
        foreach (var c in list) c.Detach();
        return list;
    }

    internal bool AreTouching(Collider2D a, Collider2D b) => pairs.TryGetValue(Key(a, b), out var p) && p.Open;

    // ---------------------------------------------------------------- clean-up

    protected internal override void ObjectRemoved(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Joint2D j: j.Release(); break;
                case Collider2D c: c.Release(); break;
            }
        }
        // A separate pass, so joints and colliders let go of the body before it is released,
        // wherever each stands in the component list.
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Rigidbody2D rb) rb.Release();
    }

    public override void Dispose()
    {
        World.Clear();
    }
}
