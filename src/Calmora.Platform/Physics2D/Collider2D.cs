using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using NVec = System.Numerics.Vector2;

namespace Calmora.Platform;

/// <summary>
/// Base of the 2D colliders. A collider belongs to the nearest <see cref="Rigidbody2D"/> on its object or its
/// ancestors; without one it is static. Its size follows the transform's scale, its layer the object's layer,
/// and it lies in the z plane of its object (for camera-ray picking).
/// </summary>
public abstract class Collider2D : Component
{
    private static long serials;
    internal long Serial = Interlocked.Increment(ref serials);
    private NVec offset;
    private bool isTrigger;
    private float friction = 0.4f, bounciness, density = 1;
    private PhysicsMaterial2D? material;
    internal Physics2D? System;
    internal Rigidbody2D? AttachedRigidbodyCached;
    private ABody? ownBody;        // the static body of a collider without a rigidbody
    private ABody? host;
    private List<Fixture> fixtures = new();
    private Matrix3x2 builtMatrix;
    private int seenVersion = -1;
    private bool planeAdded;
    internal int LayerCached;
    internal float PlaneZ;

    public NVec Offset { get => offset; set { offset = value; Rebuild(); } }
    public bool IsTrigger { get => isTrigger; set { isTrigger = value; foreach (var f in fixtures) f.IsSensor = value; } }
    public float Friction { get => material?.Friction ?? friction; set { friction = value; material = null; ApplyMaterial(); } }
    public float Bounciness { get => material?.Bounciness ?? bounciness; set { bounciness = value; material = null; ApplyMaterial(); } }
    public PhysicsMaterial2D? Material { get => material; set { material = value; ApplyMaterial(); } }
    /// <summary>Used for the body's mass only when the body's <see cref="Rigidbody2D.UseAutoMass"/> is on.</summary>
    public float Density { get => density; set { density = Math.Max(0, value); Rebuild(); } }

    /// <summary>The body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => AttachedRigidbodyCached;

    /// <summary>True while the collider is in the world.</summary>
    public bool IsInWorld => fixtures.Count > 0;

    /// <summary>Whether a world point lies inside this collider.</summary>
    public bool OverlapPoint(NVec point)
    {
        var p = point.A();
        foreach (var f in fixtures) if (f.TestPoint(ref p)) return true;
        return false;
    }

    public bool IsTouching(Collider2D other) => System?.AreTouching(this, other) ?? false;

    /// <summary>Shapes in the collider's own frame (offset included), mapped to the body by <paramref name="toBody"/>.</summary>
    internal abstract void BuildShapes(Matrix3x2 toBody, float scale, List<Shape> into);

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable()
    {
        System = Engine.Physics2D;
        GameObject.LayerChanged += OnLayerChanged;
        GameObject.ParentChanged += OnParentChanged;
        System.Colliders.Add(this);
        Attach();
    }

    protected internal override void OnDisable()
    {
        if (GameObjectInternal is { } go) { go.LayerChanged -= OnLayerChanged; go.ParentChanged -= OnParentChanged; }
        Release();
    }

    protected internal override void OnDestroy() => Release();

    protected internal override void OnCloned(Component original)
    {
        System = null; AttachedRigidbodyCached = null; ownBody = null; host = null; seenVersion = -1; planeAdded = false;
        fixtures = new List<Fixture>();
        Serial = Interlocked.Increment(ref serials);
    }

    internal void Release()
    {
        if (System is null) return;
        Detach();
        System.Colliders.Remove(this);
        if (planeAdded) { System.RemovePlane(PlaneZ); planeAdded = false; }
    }

    private void OnLayerChanged(GameObject go) { LayerCached = go.Layer; Refilter(); }
    private void OnParentChanged(GameObject go) => seenVersion = -1;

    internal void Refilter()
    {
        foreach (var f in fixtures)
        {
            // Re-run the layer filter on existing contacts too.
            f.CollidesWith = Category.None;
            f.CollidesWith = Category.All;
        }
    }

    private void ApplyMaterial()
    {
        foreach (var f in fixtures) { f.Friction = Friction; f.Restitution = Bounciness; }
    }

    // ---------------------------------------------------------------- attachment and shape

    private Rigidbody2D? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb.IsActiveAndEnabled && rb.Body is not null) return rb;
        }
        return null;
    }

    internal void Attach()
    {
        if (System is null || !IsActiveAndEnabled) return;
        LayerCached = GameObject.Layer;
        var rb = FindBody();
        AttachedRigidbodyCached = rb;
        if (rb is not null)
        {
            rb.SyncFromTransform();
            host = rb.Body!;
            rb.AttachedCount++;
        }
        else
        {
            var p = Transform.Position;
            ownBody ??= System.World.CreateBody(new NVec(p.X, p.Y).A(), V2.ZAngle(Transform.Rotation), BodyType.Static);
            ownBody.Tag = this;
            host = ownBody;
        }
        UpdatePlane();
        seenVersion = Transform.Version;
        CreateFixtures();
    }

    internal void Detach()
    {
        if (System is null) return;
        DestroyFixtures();
        System.CloseAllPairsOf(this);
        if (AttachedRigidbodyCached is { } rb) { rb.AttachedCount--; AttachedRigidbodyCached = null; }
        host = null;
        if (ownBody is not null) { System.World.Remove(ownBody); ownBody.Tag = null; ownBody = null; }
    }

    private void DestroyFixtures()
    {
        if (fixtures.Count == 0) return;
        var h = host;
        foreach (var f in fixtures)
        {
            if (f.Body is { } b) b.Remove(f);
            // The broad-phase keeps freed tree nodes (and their fixtures) until reused: let go of the collider.
            f.Tag = null;
        }
        fixtures.Clear();
        if (h is not null && AttachedRigidbodyCached is { } rb) rb.ApplyMass();
    }

    private void CreateFixtures()
    {
        if (host is null) return;
        var m = ToBody();
        builtMatrix = m;
        var shapes = new List<Shape>(1);
        try { BuildShapes(m, ScaleOf(m), shapes); }
        catch (Exception ex) { Engine.Log.Warning($"{GetType().Name}: forma non valida su '{Name}' ({ex.Message})"); }
        foreach (var s in shapes)
        {
            var f = host.CreateFixture(s);
            f.Tag = this;
            f.IsSensor = isTrigger;
            f.Friction = Friction;
            f.Restitution = Bounciness;
            fixtures.Add(f);
        }
        AttachedRigidbodyCached?.ApplyMass();
    }

    /// <summary>Rebuilds the fixtures after a change of shape, size or offset.</summary>
    protected void Rebuild()
    {
        if (host is null) return;
        DestroyFixtures();
        CreateFixtures();
    }

    private Matrix3x2 ToBody()
    {
        var w = Transform.LocalToWorldMatrix;
        var world = new Matrix3x2(w.M11, w.M12, w.M21, w.M22, w.M41, w.M42);
        var pos = host!.Position; float angle = host.Rotation;
        var inv = Matrix3x2.CreateTranslation(-pos.X, -pos.Y) * Matrix3x2.CreateRotation(-angle);
        return world * inv;
    }

    private void UpdatePlane()
    {
        float z = Transform.Position.Z;
        if (planeAdded && z == PlaneZ) return;
        if (planeAdded) System!.RemovePlane(PlaneZ);
        PlaneZ = z;
        System!.AddPlane(z);
        planeAdded = true;
    }

    /// <summary>Before a step: follow moves, re-parenting and scale changes made by code.</summary>
    internal void SyncFromTransform()
    {
        if (host is null || Transform.Version == seenVersion) return;
        seenVersion = Transform.Version;
        UpdatePlane();
        var rb = FindBody();
        if (rb != AttachedRigidbodyCached) { Detach(); Attach(); return; }
        if (ownBody is not null)
        {
            var p = Transform.Position;
            ownBody.SetTransform(new NVec(p.X, p.Y).A(), V2.ZAngle(Transform.Rotation));
        }
        var m = ToBody();
        if (Near(m, builtMatrix)) return;
        // A static circle that only grows, shrinks or shifts (a wobbling bubble) is reshaped in place: its contacts
        // carry on instead of ending and starting again, and no new fixture is made every frame.
        if (ownBody is not null && fixtures.Count == 1 && TryReshape(fixtures[0], m, ScaleOf(m)))
        {
            builtMatrix = m;
            var p = Transform.Position;
            ownBody.SetTransform(new NVec(p.X, p.Y).A(), V2.ZAngle(Transform.Rotation)); // refits the broad-phase box
            return;
        }
        Rebuild();
    }

    private static float ScaleOf(in Matrix3x2 m) => Math.Max(new NVec(m.M11, m.M12).Length(), new NVec(m.M21, m.M22).Length());

    /// <summary>Fits an existing fixture to a new body-space matrix without rebuilding it; false when it cannot.</summary>
    internal virtual bool TryReshape(Fixture fixture, Matrix3x2 toBody, float scale) => false;

    private static bool Near(in Matrix3x2 a, in Matrix3x2 b) =>
        MathF.Abs(a.M11 - b.M11) < 1e-5f && MathF.Abs(a.M12 - b.M12) < 1e-5f && MathF.Abs(a.M21 - b.M21) < 1e-5f &&
        MathF.Abs(a.M22 - b.M22) < 1e-5f && MathF.Abs(a.M31 - b.M31) < 1e-5f && MathF.Abs(a.M32 - b.M32) < 1e-5f;

    internal bool UsesFixture(Fixture f) => fixtures.Contains(f);

    protected static Vertices Map(ReadOnlySpan<NVec> points, NVec offset, Matrix3x2 m)
    {
        var v = new Vertices(points.Length);
        foreach (var p in points) v.Add(NVec.Transform(p + offset, m).A());
        return v;
    }

    protected void AddPolygon(Vertices v, List<Shape> into)
    {
        if (v.Count < 3) return;
        if (v.GetSignedArea() < 0) v.Reverse();
        if (v.Count <= 8 && v.IsConvex()) { into.Add(new PolygonShape(v, Density)); return; }
        foreach (var part in Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
            if (part.Count >= 3) into.Add(new PolygonShape(part, Density));
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;
    public float Radius { get => radius; set { radius = Math.Max(1e-4f, value); Rebuild(); } }

    internal override void BuildShapes(Matrix3x2 toBody, float scale, List<Shape> into)
    {
        into.Add(new CircleShape(radius * scale, Density) { Position = NVec.Transform(Offset, toBody).A() });
    }

    internal override bool TryReshape(Fixture fixture, Matrix3x2 toBody, float scale)
    {
        if (fixture.Shape is not CircleShape circle) return false;
        circle.Radius = radius * scale;
        circle.Position = NVec.Transform(Offset, toBody).A();
        return true;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    private NVec size = NVec.One;
    public NVec Size { get => size; set { size = new NVec(Math.Max(1e-4f, MathF.Abs(value.X)), Math.Max(1e-4f, MathF.Abs(value.Y))); Rebuild(); } }

    internal override void BuildShapes(Matrix3x2 toBody, float scale, List<Shape> into)
    {
        var h = size / 2;
        Span<NVec> c = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        AddPolygon(Map(c, Offset, toBody), into);
    }
}

/// <summary>A closed outline; concave outlines are split into convex parts.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private NVec[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    public NVec[] Points { get => points; set { points = value ?? []; Rebuild(); } }

    internal override void BuildShapes(Matrix3x2 toBody, float scale, List<Shape> into) => AddPolygon(Map(points, Offset, toBody), into);
}

/// <summary>An open line of segments (walls, ground).</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private NVec[] points = [new(-0.5f, 0), new(0.5f, 0)];
    public NVec[] Points { get => points; set { points = value ?? []; Rebuild(); } }

    internal override void BuildShapes(Matrix3x2 toBody, float scale, List<Shape> into)
    {
        if (points.Length < 2) return;
        var v = Map(points, Offset, toBody);
        if (v.Count == 2) into.Add(new EdgeShape(v[0], v[1]));
        else into.Add(new ChainShape(v, false));
    }
}

/// <summary>A chain of segments, open or closed into a loop.</summary>
public sealed class ChainCollider2D : Collider2D
{
    private NVec[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    private bool loop = true;
    public NVec[] Points { get => points; set { points = value ?? []; Rebuild(); } }
    public bool Loop { get => loop; set { loop = value; Rebuild(); } }

    internal override void BuildShapes(Matrix3x2 toBody, float scale, List<Shape> into)
    {
        if (points.Length < (loop ? 3 : 2)) return;
        into.Add(new ChainShape(Map(points, Offset, toBody), loop));
    }
}
