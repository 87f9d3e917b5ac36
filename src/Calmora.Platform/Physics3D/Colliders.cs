using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Calmora.Platform;

/// <summary>
/// A 3D collision shape on a scene object. It belongs to the nearest <see cref="Rigidbody"/> on its object or an
/// ancestor (several colliders make a compound body); without one it is a static collider placed at its node.
/// Layer and tag come from the object. Shape parameters are properties: changing one at run time rebuilds the shape.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 center;
    private bool isTrigger;
    private float friction = 0.6f, bounciness;

    // ---- adapter state (reset on clone) ----
    internal Physics3D? Sim;
    internal PhysicsBody? Body;
    internal List<RigidBodyShape> ShapesInternal = new();
    internal Matrix4x4 BuiltPose;          // node-to-body matrix the shapes were built with
    internal int SeenVersion = int.MinValue;
    internal bool Registered;
    internal int Serial;                   // unique per registration; keys contact and trigger pairs

    /// <summary>Offset of the shape in the collider's local space.</summary>
    public Vector3 Center { get => center; set { center = value; MarkShapeDirty(); } }

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; MarkShapeDirty(); } }

    /// <summary>Friction coefficient (0 slides freely).</summary>
    public float Friction { get => friction; set { friction = Math.Max(0, value); MarkMaterialDirty(); } }

    /// <summary>Restitution 0..1 (1 bounces back fully).</summary>
    public float Bounciness { get => bounciness; set { bounciness = Math.Clamp(value, 0, 1); MarkMaterialDirty(); } }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Owner;

    public int Layer => GameObject.Layer;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>True while the collider is part of the simulation.</summary>
    public bool IsInWorld => Registered && Body is not null;

    /// <summary>World-space bounds of the shape (empty when not in the world).</summary>
    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            if (Body is { ShapeDirty: true }) Sim?.Sync();
            if (ShapesInternal.Count == 0) return (Vector3.Zero, Vector3.Zero);
            var b = ShapesInternal[0].WorldBoundingBox;
            for (int i = 1; i < ShapesInternal.Count; i++) { var o = ShapesInternal[i].WorldBoundingBox; b = JBoundingBox.CreateMerged(b, o); }
            return (Physics3D.ToN(b.Min), Physics3D.ToN(b.Max));
        }
    }

    /// <summary>Whether the shape can be simulated on a moving body (triangle meshes cannot).</summary>
    internal virtual bool IsSolidVolume => true;

    /// <summary>Builds the Jitter shapes in the body frame; <paramref name="toBody"/> maps collider-local points to it.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, in Matrix4x4 toBody, bool onMovingBody);

    /// <summary>Maps a hit on one of this collider's shapes to a mesh triangle and texture coordinate.</summary>
    internal virtual bool TryGetSurface(RigidBodyShape shape, Vector3 localPoint, out int triangle, out Vector2 uv)
    {
        triangle = -1; uv = default;
        return false;
    }

    protected void MarkShapeDirty() => Sim?.MarkDirty(this);
    private void MarkMaterialDirty() => Body?.MarkMaterialDirty();

    protected internal override void OnEnable() => Engine.GetSystem<Physics3D>().Register(this);
    protected internal override void OnDisable() => Sim?.Unregister(this);
    protected internal override void OnDestroy() => Sim?.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        Sim = null; Body = null; Registered = false; SeenVersion = int.MinValue; Serial = 0;
        ShapesInternal = new List<RigidBodyShape>();
    }

    /// <summary>Wraps a primitive in the node-to-body transform, keeping the plain shape when no transform is needed.</summary>
    internal static RigidBodyShape Place(RigidBodyShape primitive, in Matrix4x4 localToBody)
    {
        var t = Physics3D.ToJ(localToBody.Translation);
        // System.Numerics is row-vector (p * M); Jitter is column-vector (M * p): transpose the linear part.
        var m = new JMatrix(
            localToBody.M11, localToBody.M21, localToBody.M31,
            localToBody.M12, localToBody.M22, localToBody.M32,
            localToBody.M13, localToBody.M23, localToBody.M33);
        return new TransformedShape(primitive, t, m);
    }

    internal static Matrix4x4 WithOffset(Vector3 offset, in Matrix4x4 toBody) => Matrix4x4.CreateTranslation(offset) * toBody;
}

/// <summary>An axis-aligned box in the collider's local space (scaled with its node, also non-uniformly).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { size = Vector3.Max(value, new Vector3(1e-4f)); MarkShapeDirty(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in Matrix4x4 toBody, bool onMovingBody) =>
        into.Add(Place(new BoxShape(Physics3D.ToJ(size)), WithOffset(Center, toBody)));
}

/// <summary>A sphere (an ellipsoid under non-uniform scale).</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    public float Radius { get => radius; set { radius = Math.Max(1e-4f, value); MarkShapeDirty(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in Matrix4x4 toBody, bool onMovingBody) =>
        into.Add(Place(new SphereShape(radius), WithOffset(Center, toBody)));
}

/// <summary>A capsule of total <see cref="Height"/> along local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f, height = 2f;
    private int direction = 1;
    public float Radius { get => radius; set { radius = Math.Max(1e-4f, value); MarkShapeDirty(); } }
    public float Height { get => height; set { height = Math.Max(0, value); MarkShapeDirty(); } }
    public int Direction { get => direction; set { direction = Math.Clamp(value, 0, 2); MarkShapeDirty(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in Matrix4x4 toBody, bool onMovingBody)
    {
        var shape = new CapsuleShape(radius, Math.Max(0, height - 2 * radius));
        // Jitter's capsule runs along y; turn it onto the chosen axis.
        var axis = direction switch
        {
            0 => Matrix4x4.CreateRotationZ(MathF.PI / 2),
            2 => Matrix4x4.CreateRotationX(MathF.PI / 2),
            _ => Matrix4x4.Identity,
        };
        into.Add(Place(shape, axis * WithOffset(Center, toBody)));
    }
}

/// <summary>The convex hull of a set of points (or of a mesh's vertices), in the collider's local space.</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] points = [];

    public IReadOnlyList<Vector3> Points => points;

    public void SetPoints(IEnumerable<Vector3> source) { points = source.ToArray(); MarkShapeDirty(); }
    public void SetMesh(MeshData mesh) => SetPoints(mesh.Vertices);

    internal override bool IsSolidVolume => points.Length >= 4;

    internal override void BuildShapes(List<RigidBodyShape> into, in Matrix4x4 toBody, bool onMovingBody)
    {
        if (points.Length < 4) { Engine.Log.Warning($"ConvexHullCollider: '{Name}' ha meno di 4 punti"); return; }
        into.Add(BuildHull(points, WithOffset(Center, toBody)));
    }

    internal static RigidBodyShape BuildHull(IReadOnlyList<Vector3> pts, in Matrix4x4 toBody)
    {
        // Baking the whole transform into the points keeps the support map a plain vertex search.
        var v = new JVector[pts.Count];
        for (int i = 0; i < v.Length; i++) v[i] = Physics3D.ToJ(Vector3.Transform(pts[i], toBody));
        return new PointCloudShape(v);
    }
}

/// <summary>
/// A triangle mesh for static or kinematic scenery; ray hits on it report the texture coordinate. Marked
/// <see cref="Convex"/> (or placed on a dynamic body) it collides as the convex hull of its vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    private MeshData? mesh;
    private bool convex;
    private int[] triangleMap = [];   // Jitter triangle index -> mesh triangle index
    private TriangleMesh? built;

    public MeshData? Mesh { get => mesh; set { mesh = value; MarkShapeDirty(); } }
    public bool Convex { get => convex; set { convex = value; MarkShapeDirty(); } }

    internal override bool IsSolidVolume => convex || (Body?.IsDynamic ?? false);

    internal override void BuildShapes(List<RigidBodyShape> into, in Matrix4x4 toBody, bool onMovingBody)
    {
        built = null;
        if (mesh is null || mesh.VertexCount == 0) return;
        var local = WithOffset(Center, toBody);
        if (convex || onMovingBody)
        {
            if (!convex) Engine.Log.Warning($"MeshCollider: '{Name}' su un corpo dinamico, uso l'involucro convesso");
            if (mesh.VertexCount >= 4) into.Add(ConvexHullCollider.BuildHull(mesh.Vertices, local));
            return;
        }
        var verts = new JVector[mesh.VertexCount];
        for (int i = 0; i < verts.Length; i++) verts[i] = Physics3D.ToJ(Vector3.Transform(mesh.Vertices[i], local));
        // Drop degenerate triangles ourselves so shape indices map back to the mesh's triangles.
        var idx = new List<int>(mesh.Indices.Count);
        var map = new List<int>(mesh.TriangleCount);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[3 * t], b = mesh.Indices[3 * t + 1], c = mesh.Indices[3 * t + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
            var n = Vector3.Cross(Physics3D.ToN(verts[b]) - Physics3D.ToN(verts[a]), Physics3D.ToN(verts[c]) - Physics3D.ToN(verts[a]));
            if (n.LengthSquared() < 1e-14f) continue;
            // Cross(b - a, c - a) is the outward normal in our meshes and the side Jitter's triangles collide on.
            idx.Add(a); idx.Add(b); idx.Add(c);
            map.Add(t);
        }
        if (map.Count == 0) return;
        built = new TriangleMesh(verts, idx.ToArray(), true);
        triangleMap = map.ToArray();
        for (int i = 0; i < map.Count; i++) into.Add(new TriangleShape(built, i));
    }

    internal override bool TryGetSurface(RigidBodyShape shape, Vector3 worldPoint, out int triangle, out Vector2 uv)
    {
        triangle = -1; uv = default;
        if (shape is not TriangleShape ts || mesh is null || ts.Index >= triangleMap.Length) return false;
        triangle = triangleMap[ts.Index];
        int ia = mesh.Indices[3 * triangle], ib = mesh.Indices[3 * triangle + 1], ic = mesh.Indices[3 * triangle + 2];
        ts.GetWorldVertices(out var ja, out var jb, out var jc);
        var a = Physics3D.ToN(ja); var b = Physics3D.ToN(jb); var c = Physics3D.ToN(jc);
        var bary = Barycentric(worldPoint, a, b, c);
        if (mesh.Uvs.Count == mesh.VertexCount)
            uv = mesh.Uvs[ia] * bary.X + mesh.Uvs[ib] * bary.Y + mesh.Uvs[ic] * bary.Z;
        return true;
    }

    private static Vector3 Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = b - a; var v1 = c - a; var v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float den = d00 * d11 - d01 * d01;
        if (MathF.Abs(den) < 1e-20f) return new Vector3(1, 0, 0);
        float v = (d11 * d20 - d01 * d21) / den, w = (d00 * d21 - d01 * d20) / den;
        return new Vector3(1 - v - w, v, w);
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        built = null; triangleMap = [];
    }
}
