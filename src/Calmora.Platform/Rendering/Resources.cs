using System.Numerics;

namespace Calmora.Platform;

public enum TextureFilter { Point, Bilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// A picture the GPU can sample. Pixels live on the CPU side (straight alpha, row 0 at the top) and are
/// uploaded at most once per frame after they change.
/// </summary>
public sealed class Texture2D
{
    private readonly Rgba[] pixels;
    internal int Version = 1;
    internal int UploadedVersion;
    internal object? Gpu;
    // What changed since the last upload: a rectangle (max exclusive) or the whole picture. Small strokes on a
    // large canvas then upload only the rows and columns they touched.
    internal int DirtyX0 = int.MaxValue, DirtyY0 = int.MaxValue, DirtyX1, DirtyY1;
    internal bool DirtyAll = true;

    internal void MarkDirty(int x0, int y0, int x1, int y1)
    {
        if (x0 < DirtyX0) DirtyX0 = x0;
        if (y0 < DirtyY0) DirtyY0 = y0;
        if (x1 > DirtyX1) DirtyX1 = x1;
        if (y1 > DirtyY1) DirtyY1 = y1;
    }

    internal void ClearDirty() { DirtyAll = false; DirtyX0 = DirtyY0 = int.MaxValue; DirtyX1 = DirtyY1 = 0; }

    public Texture2D(int width, int height, Rgba? fill = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width; Height = height;
        pixels = new Rgba[width * height];
        Array.Fill(pixels, fill ?? Rgba.White);
    }

    public static Texture2D FromImage(PixelImage image, TextureFilter filter = TextureFilter.Bilinear, TextureWrap wrap = TextureWrap.Clamp)
    {
        var t = new Texture2D(image.Width, image.Height) { Filter = filter, Wrap = wrap };
        Array.Copy(image.Pixels, t.pixels, t.pixels.Length);
        return t;
    }

    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;
    public string Name { get; set; } = "texture";

    public Rgba GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Rgba c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = c; Version++;
        MarkDirty(x, y, x + 1, y + 1);
    }

    public void SetPixels(ReadOnlySpan<Rgba> colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        colors.CopyTo(pixels); Version++; DirtyAll = true;
    }

    public void Fill(Rgba c) { Array.Fill(pixels, c); Version++; DirtyAll = true; }

    /// <summary>Direct access for bulk painting; call <see cref="MarkChanged"/> afterwards.</summary>
    public Span<Rgba> Pixels => pixels;
    public void MarkChanged() { Version++; DirtyAll = true; }

    /// <summary>After painting through <see cref="Pixels"/> inside one rectangle (pixels, row 0 at the top): only that part is uploaded again.</summary>
    public void MarkChanged(int x, int y, int width, int height)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        if (x1 <= x0 || y1 <= y0) return;
        Version++;
        MarkDirty(x0, y0, x1, y1);
    }

    public PixelImage ToImage()
    {
        var img = new PixelImage(Width, Height);
        Array.Copy(pixels, img.Pixels, pixels.Length);
        return img;
    }
}

/// <summary>An off-screen picture a camera can draw into and a material can sample.</summary>
public sealed class RenderTexture
{
    internal object? Gpu;
    public RenderTexture(int width, int height) { Width = Math.Max(1, width); Height = Math.Max(1, height); }
    public int Width { get; }
    public int Height { get; }
}

/// <summary>A region of a texture with a pivot (0..1 from the region's bottom left) and a world scale.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? region = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
    }

    public static Sprite FromImage(PixelImage image, float pixelsPerUnit = 100f, Vector2? pivot = null) =>
        new(Texture2D.FromImage(image), null, pivot, pixelsPerUnit);

    public Texture2D Texture { get; }
    /// <summary>Pixel region of the texture; y counts from the top row (as the image is stored).</summary>
    public Rect Region { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);
    public string Name { get; set; } = "sprite";
}

/// <summary>A mesh the renderer draws: wraps <see cref="MeshData"/>, re-uploaded when marked changed.</summary>
public sealed class Mesh
{
    internal int Version = 1;
    internal int UploadedVersion;
    internal object? Gpu;

    public Mesh(MeshData data, string name = "mesh")
    {
        Data = data; Name = name;
        RecalculateBounds();
    }

    public MeshData Data { get; }
    public string Name { get; set; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public float BoundsRadius => (BoundsMax - BoundsMin).Length() * 0.5f;
    public int TriangleCount => Data.TriangleCount;

    /// <summary>Call after editing <see cref="Data"/>: it is uploaded again before the next draw.</summary>
    public void MarkChanged() { Version++; RecalculateBounds(); }

    public void RecalculateBounds() { var (a, b) = Data.Bounds(); BoundsMin = a; BoundsMax = b; }
}

/// <summary>The shaders this renderer ships (GLSL 330, written for it).</summary>
public enum ShaderKind { Unlit, SoftLit, Matcap, Sprite, Dissolve, Cutout }

/// <summary>
/// A shader plus named properties ("_Color", "_MainTex", "_Threshold", "_Cutoff", "_MatCap", ...).
/// Properties a shader does not declare are kept and simply ignored by it.
/// </summary>
public sealed class Material : IColorTarget, IAlphaTarget
{
    internal readonly Dictionary<string, float> Floats = new();
    internal readonly Dictionary<string, Rgba> Colors = new();
    internal readonly Dictionary<string, Vector4> Vectors = new();
    internal readonly Dictionary<string, Texture2D> Textures = new();
    internal readonly HashSet<string> Keywords = new();

    public Material(ShaderKind shader = ShaderKind.SoftLit, Rgba? color = null)
    {
        Shader = shader;
        Color = color ?? Rgba.White;
    }

    public ShaderKind Shader { get; set; }
    public string Name { get; set; } = "material";
    /// <summary>Blended and drawn after opaque geometry, sorted back to front.</summary>
    public bool Transparent { get; set; }
    /// <summary>Draw both faces (cloth, leaves, open shells).</summary>
    public bool DoubleSided { get; set; }
    public int RenderQueue { get; set; }

    public Rgba Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    public void SetFloat(string name, float v) => Floats[name] = v;
    public float GetFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetColor(string name, Rgba c) => Colors[name] = c;
    public Rgba GetColor(string name) => Colors.TryGetValue(name, out var v) ? v : Rgba.White;
    public void SetVector(string name, Vector4 v) => Vectors[name] = v;
    public Vector4 GetVector(string name) => Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetTexture(string name, Texture2D? t) { if (t is null) Textures.Remove(name); else Textures[name] = t; }
    public Texture2D? GetTexture(string name) => Textures.TryGetValue(name, out var t) ? t : null;
    public bool HasProperty(string name) => Floats.ContainsKey(name) || Colors.ContainsKey(name) || Vectors.ContainsKey(name) || Textures.ContainsKey(name);

    /// <summary>Tiling in xy, offset in zw, stored as "NAME_ST".</summary>
    public void SetTextureScale(string name, Vector2 s) { var st = GetST(name); Vectors[name + "_ST"] = new Vector4(s, st.Z, st.W); }
    public void SetTextureOffset(string name, Vector2 o) { var st = GetST(name); Vectors[name + "_ST"] = new Vector4(st.X, st.Y, o.X, o.Y); }
    public Vector2 GetTextureScale(string name) { var st = GetST(name); return new(st.X, st.Y); }
    public Vector2 GetTextureOffset(string name) { var st = GetST(name); return new(st.Z, st.W); }
    private Vector4 GetST(string name) => Vectors.TryGetValue(name + "_ST", out var v) ? v : new Vector4(1, 1, 0, 0);

    public void EnableKeyword(string k) => Keywords.Add(k);
    public void DisableKeyword(string k) => Keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => Keywords.Contains(k);

    public Material Clone()
    {
        var m = new Material(Shader) { Name = Name, Transparent = Transparent, DoubleSided = DoubleSided, RenderQueue = RenderQueue };
        foreach (var kv in Floats) m.Floats[kv.Key] = kv.Value;
        foreach (var kv in Colors) m.Colors[kv.Key] = kv.Value;
        foreach (var kv in Vectors) m.Vectors[kv.Key] = kv.Value;
        foreach (var kv in Textures) m.Textures[kv.Key] = kv.Value;
        foreach (var k in Keywords) m.Keywords.Add(k);
        return m;
    }
}

/// <summary>Per-object overrides laid over a shared material (the material itself stays untouched).</summary>
public sealed class PropertyBlock
{
    internal readonly Dictionary<string, float> Floats = new();
    internal readonly Dictionary<string, Rgba> Colors = new();
    internal readonly Dictionary<string, Vector4> Vectors = new();
    internal readonly Dictionary<string, Texture2D> Textures = new();
    public void SetFloat(string name, float v) => Floats[name] = v;
    public void SetColor(string name, Rgba c) => Colors[name] = c;
    public void SetVector(string name, Vector4 v) => Vectors[name] = v;
    public void SetTexture(string name, Texture2D t) => Textures[name] = t;
    public bool IsEmpty => Floats.Count + Colors.Count + Vectors.Count + Textures.Count == 0;
    public void Clear() { Floats.Clear(); Colors.Clear(); Vectors.Clear(); Textures.Clear(); }

    internal float GetFloat(Material m, string n) => Floats.TryGetValue(n, out var v) ? v : m.GetFloat(n);
    internal Rgba GetColor(Material m, string n) => Colors.TryGetValue(n, out var v) ? v : m.GetColor(n);
    internal bool TryVector(Material m, string n, out Vector4 v) => Vectors.TryGetValue(n, out v) || m.Vectors.TryGetValue(n, out v);
    internal Texture2D? GetTexture(Material m, string n) => Textures.TryGetValue(n, out var t) ? t : m.GetTexture(n);
}
