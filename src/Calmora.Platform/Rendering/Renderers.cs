using System.Numerics;

namespace Calmora.Platform;

/// <summary>Told when its object's renderer stops being seen by every camera.</summary>
public interface IBecameInvisible { void OnBecameInvisible(); }
/// <summary>Told when its object's renderer comes into some camera's view.</summary>
public interface IBecameVisible { void OnBecameVisible(); }

/// <summary>Anything the render system draws in the world.</summary>
public abstract class Renderer : Component
{
    /// <summary>Sorting layer by name (see <see cref="RenderSystem.SortingLayers"/>); unknown names sort as "Default".</summary>
    public string SortingLayer = "Default";
    /// <summary>Higher draws later (on top) within a sorting layer.</summary>
    public int SortingOrder;

    /// <summary>Seen by at least one camera at the last render.</summary>
    public bool IsVisible { get; internal set; }
    internal bool VisibilityKnown;
    internal long DrawSerial;

    protected internal override void OnEnable() => Engine.Rendering.Add(this);
    protected internal override void OnDisable() => Engine.Rendering.Remove(this);

    /// <summary>Drawn in the blended pass, sorted by layer and order (sprites, particles, trails...).</summary>
    internal abstract bool IsTransparent { get; }
    /// <summary>World bounding sphere for culling; radius &lt; 0 means always visible.</summary>
    internal abstract (Vector3 center, float radius) WorldBounds { get; }
    internal virtual int Triangles => 2;
}

/// <summary>Draws a sprite on the transform's xy plane, facing -z.</summary>
public sealed class SpriteRenderer : Renderer, IAlphaTarget, IColorTarget
{
    public Sprite? Sprite;
    public Rgba Color { get; set; } = Rgba.White;
    public bool FlipX;
    public bool FlipY;
    /// <summary>Optional size in world units overriding the sprite's own.</summary>
    public Vector2? Size;

    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
    internal override bool IsTransparent => true;
    public Vector2 DrawSize => Size ?? Sprite?.Size ?? Vector2.One;

    internal override (Vector3, float) WorldBounds
    {
        get
        {
            var s = DrawSize * new Vector2(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y));
            return (Transform.Position, s.Length());
        }
    }
}

/// <summary>Draws a mesh with a material; holds per-object property overrides and CPU blend shapes.</summary>
public sealed class MeshRenderer : Renderer, IAlphaTarget, IColorTarget
{
    private Mesh? mesh;
    private Vector3[]? baseVertices, baseNormals;
    private readonly List<(string name, Vector3[] dv, Vector3[]? dn)> shapes = new();
    private float[] weights = Array.Empty<float>();

    public Material? Material;
    public PropertyBlock Properties { get; } = new();
    public bool CastShadow = true;

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; baseVertices = null; baseNormals = null; }
    }

    /// <summary>Colour override on this object only (leaves a shared material alone).</summary>
    public Rgba Color
    {
        get => Material is null ? Rgba.White : Properties.GetColor(Material, "_Color");
        set => Properties.SetColor("_Color", value);
    }

    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }

    internal override bool IsTransparent => Material?.Transparent ?? false;
    internal override int Triangles => mesh?.TriangleCount ?? 0;

    internal override (Vector3, float) WorldBounds
    {
        get
        {
            if (mesh is null) return (Transform.Position, 0);
            var s = Transform.LossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return (Transform.TransformPoint(mesh.BoundsCenter), mesh.BoundsRadius * k);
        }
    }

    // ---- blend shapes (CPU) ----

    public int BlendShapeCount => shapes.Count;

    /// <summary>Adds a target as per-vertex offsets; weight 100 applies them fully.</summary>
    public int AddBlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        if (mesh is null) throw new InvalidOperationException("Blend shapes need a mesh.");
        if (deltaVertices.Length != mesh.Data.VertexCount) throw new ArgumentException("One offset per vertex is needed.", nameof(deltaVertices));
        if (baseVertices is null)
        {
            // Own a copy so shared meshes are not deformed for everybody.
            var copy = new MeshData();
            copy.Vertices.AddRange(mesh.Data.Vertices); copy.Normals.AddRange(mesh.Data.Normals);
            copy.Uvs.AddRange(mesh.Data.Uvs); copy.Colors.AddRange(mesh.Data.Colors); copy.Indices.AddRange(mesh.Data.Indices);
            mesh = new Mesh(copy, mesh.Name + " (shapes)");
            baseVertices = copy.Vertices.ToArray();
            baseNormals = copy.Normals.ToArray();
        }
        shapes.Add((name, deltaVertices, deltaNormals));
        Array.Resize(ref weights, shapes.Count);
        return shapes.Count - 1;
    }

    public int GetBlendShapeIndex(string name) => shapes.FindIndex(s => s.name == name);
    public float GetBlendShapeWeight(int index) => weights[index];

    /// <summary>Any weight is accepted: beyond 0..100 the offsets extrapolate linearly.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= (uint)weights.Length) throw new ArgumentOutOfRangeException(nameof(index));
        if (weights[index] == weight) return;
        weights[index] = weight;
        ApplyShapes();
    }

    private void ApplyShapes()
    {
        if (mesh is null || baseVertices is null) return;
        var v = mesh.Data.Vertices; var n = mesh.Data.Normals;
        bool normals = baseNormals is not null && baseNormals.Length == baseVertices.Length && n.Count == baseVertices.Length;
        for (int i = 0; i < baseVertices.Length; i++)
        {
            var p = baseVertices[i];
            var nn = normals ? baseNormals![i] : Vector3.Zero;
            for (int s = 0; s < shapes.Count; s++)
            {
                float w = weights[s] / 100f;
                if (w == 0) continue;
                p += shapes[s].dv[i] * w;
                if (normals && shapes[s].dn is { } dn) nn += dn[i] * w;
            }
            v[i] = p;
            if (normals) n[i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : baseNormals![i];
        }
        mesh.MarkChanged();
    }
}

/// <summary>
/// Thousands of copies of one mesh in one draw. Fill <see cref="Matrices"/> (world matrices) and optionally
/// <see cref="Colors"/> (one per instance, multiplied with the material colour).
/// </summary>
public sealed class InstancedRenderer : Renderer
{
    public Mesh? Mesh;
    public Material? Material;
    public List<Matrix4x4> Matrices { get; } = new();
    public List<Rgba> Colors { get; } = new();
    internal override bool IsTransparent => Material?.Transparent ?? false;
    internal override (Vector3, float) WorldBounds => (Vector3.Zero, -1);
    internal override int Triangles => (Mesh?.TriangleCount ?? 0) * Matrices.Count;
}

/// <summary>A ribbon left behind a moving object, facing the camera.</summary>
public sealed class TrailRenderer : Renderer
{
    internal readonly List<(Vector3 p, float t)> Points = new();
    private float age;

    /// <summary>Seconds a point lives.</summary>
    public float Time = 0.6f;
    public float MinVertexDistance = 0.05f;
    public bool Emitting = true;
    public float StartWidth = 0.3f, EndWidth = 0f;
    public Rgba StartColor = Rgba.White, EndColor = Rgba.White.WithAlpha(0);
    /// <summary>Optional width over the trail (0 = head, 1 = tail); overrides start/end widths.</summary>
    public Func<float, float>? WidthOverLength;
    public Func<float, Rgba>? ColorOverLength;

    public int PointCount => Points.Count;
    internal override bool IsTransparent => true;
    internal override (Vector3, float) WorldBounds => (Vector3.Zero, -1);
    internal override int Triangles => Math.Max(0, Points.Count * 2);

    public void Clear() => Points.Clear();

    protected internal override void LateUpdate()
    {
        age += Engine.Time.DeltaTime;
        while (Points.Count > 0 && age - Points[0].t > Time) Points.RemoveAt(0);
        if (!Emitting) return;
        var p = Transform.Position;
        if (Points.Count == 0 || Vector3.DistanceSquared(Points[^1].p, p) >= MinVertexDistance * MinVertexDistance)
            Points.Add((p, age));
        else Points[^1] = (Points[^1].p, age);
    }

    internal float WidthAt(float u) => WidthOverLength?.Invoke(u) ?? StartWidth + (EndWidth - StartWidth) * u;
    internal Rgba ColorAt(float u) => ColorOverLength?.Invoke(u) ?? Rgba.Lerp(StartColor, EndColor, u);
    /// <summary>0 at the newest point, 1 at the oldest.</summary>
    internal float AgeFraction(int i) => Time <= 0 ? 0 : Math.Clamp((age - Points[i].t) / Time, 0, 1);
}

public enum LineTextureMode { Stretch, Tile }

/// <summary>A polyline ribbon through points, facing the camera; textures stretch or tile along it.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> Positions { get; } = new();
    public bool UseWorldSpace = true;
    public bool Loop;
    public float StartWidth = 0.1f, EndWidth = 0.1f;
    public Rgba StartColor = Rgba.White, EndColor = Rgba.White;
    public Texture2D? Texture;
    public LineTextureMode TextureMode = LineTextureMode.Stretch;
    /// <summary>World units per texture repeat when tiling (defaults to the width).</summary>
    public float TileLength;

    public void SetPositions(IEnumerable<Vector3> points) { Positions.Clear(); Positions.AddRange(points); }
    internal override bool IsTransparent => true;
    internal override (Vector3, float) WorldBounds => (Vector3.Zero, -1);
    internal override int Triangles => Positions.Count * 2;
    internal Vector3 WorldPoint(int i) => UseWorldSpace ? Positions[i] : Transform.TransformPoint(Positions[i]);
}

/// <summary>CPU-simulated particles drawn as camera-facing soft quads.</summary>
public sealed class ParticleEmitter : Renderer
{
    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Spin, Angle;
        public Rgba Color;
    }

    internal Particle[] Items = new Particle[64];
    internal int Count;
    private float rateAccumulator;

    public bool Emitting = true;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate = 20f;
    public int MaxParticles = 2000;
    public Vector2 Lifetime = new(0.8f, 1.4f);
    public Vector2 StartSpeed = new(1f, 2.5f);
    public Vector2 StartSize = new(0.1f, 0.2f);
    /// <summary>Size multiplier reached at the end of life.</summary>
    public float EndSizeFactor = 0.3f;
    public Rgba StartColor = Rgba.White;
    /// <summary>Second colour: each particle starts at a random mix of the two.</summary>
    public Rgba? StartColorAlt;
    public Rgba EndColorMultiplier = Rgba.White.WithAlpha(0);
    public Vector3 Gravity = new(0, -4f, 0);
    public Vector3 Direction = Vector3.UnitY;
    /// <summary>Half-angle of the emission cone in degrees (180 = all around).</summary>
    public float SpreadAngle = 30f;
    /// <summary>Particles start within this radius of the emitter.</summary>
    public float ShapeRadius;
    public float Drag;
    public Texture2D? Texture;
    public bool Additive;

    public int ParticleCount => Count;
    internal override bool IsTransparent => true;
    internal override (Vector3, float) WorldBounds => (Vector3.Zero, -1);
    internal override int Triangles => Count * 2;

    public void Burst(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    public void Clear() => Count = 0;

    private void Spawn()
    {
        if (Count >= MaxParticles) return;
        if (Count == Items.Length) Array.Resize(ref Items, Math.Min(MaxParticles, Items.Length * 2));
        var r = Engine.Random;
        var dir = Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitY;
        var rand = r.OnUnitSphere();
        float spread = Math.Clamp(SpreadAngle, 0, 180) / 180f;
        var d = Vector3.Normalize(Vector3.Lerp(dir, rand, spread * r.Value) + dir * 1e-4f);
        var c = StartColorAlt is { } alt ? Rgba.Lerp(StartColor, alt, r.Value) : StartColor;
        Items[Count++] = new Particle
        {
            Position = Transform.Position + (ShapeRadius > 0 ? r.InsideUnitSphere() * ShapeRadius : Vector3.Zero),
            Velocity = d * r.Range(StartSpeed.X, StartSpeed.Y),
            Life = MathF.Max(0.01f, r.Range(Lifetime.X, Lifetime.Y)),
            Size = r.Range(StartSize.X, StartSize.Y),
            Spin = r.Range(-2f, 2f),
            Angle = r.Range(0, MathF.Tau),
            Color = c,
        };
    }

    protected internal override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        if (Emitting && Rate > 0)
        {
            rateAccumulator += Rate * dt;
            while (rateAccumulator >= 1) { rateAccumulator -= 1; Spawn(); }
        }
        float drag = MathF.Max(0, 1 - Drag * dt);
        for (int i = 0; i < Count; i++)
        {
            ref var p = ref Items[i];
            p.Age += dt;
            if (p.Age >= p.Life) { Items[i] = Items[--Count]; i--; continue; }
            p.Velocity = (p.Velocity + Gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
    }
}

public enum TextAlignment { Left, Center, Right }

/// <summary>Text laid out in the world on the transform's xy plane; <see cref="FontSize"/> is a world height.</summary>
public sealed class TextMesh : Renderer, IColorTarget, IAlphaTarget
{
    public string Text = "";
    public float FontSize = 0.5f;
    public Rgba Color { get; set; } = Rgba.FromHex(0x5a4e6e);
    public TextAlignment Alignment = TextAlignment.Center;
    public bool RichText = true;
    /// <summary>Wrap width in world units (0 = no wrapping).</summary>
    public float MaxWidth;
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
    internal override bool IsTransparent => true;
    internal override (Vector3, float) WorldBounds => (Transform.Position, MathF.Max(FontSize, FontSize * Text.Length * 0.6f) * MathF.Max(1, Transform.LossyScale.X));
    internal override int Triangles => Text.Length * 2;

    // The layout is rebuilt only when something it depends on changed. A clone copies the reference, so the
    // owner check gives the copy a layout of its own instead of sharing the original's.
    private TextLayout? layout;
    private IGlyphMetrics? builtMetrics;
    private string? builtText; private float builtSize, builtWidth; private Rgba builtColor; private TextAlignment builtAlign; private bool builtRich;

    internal TextLayout LayoutWith(IGlyphMetrics metrics)
    {
        if (layout is null || layout.Owner != this) { layout = new TextLayout { Owner = this }; builtText = null; }
        if (!ReferenceEquals(builtText, Text) || builtSize != FontSize || builtWidth != MaxWidth || builtColor != Color || builtAlign != Alignment || builtRich != RichText || builtMetrics != metrics)
        {
            layout.Build(Text, metrics, FontSize, Color, Alignment, MaxWidth, RichText);
            builtText = Text; builtSize = FontSize; builtWidth = MaxWidth; builtColor = Color; builtAlign = Alignment; builtRich = RichText; builtMetrics = metrics;
        }
        return layout;
    }
}
