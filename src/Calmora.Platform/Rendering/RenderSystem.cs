using System.Numerics;

namespace Calmora.Platform;

/// <summary>A full-screen shader pass drawn over the cameras' picture, with named uniforms.</summary>
public sealed class FullScreenPass
{
    public FullScreenPass(string fragmentSource) { FragmentSource = fragmentSource; }

    /// <summary>GLSL 330 fragment shader; gets fragTexCoord, fragColor, texture0 (<see cref="Source"/>), _Time, _Resolution and the named properties; it is blended over the picture.</summary>
    public string FragmentSource { get; }
    public bool Enabled = true;
    public Material Properties { get; } = new(ShaderKind.Unlit);
    /// <summary>Optional picture handed to the shader as texture0 (e.g. a camera's target texture).</summary>
    public RenderTexture? Source;
    internal object? Gpu;
}

/// <summary>
/// Draws every camera by depth, then full-screen passes, then the UI canvases. Headless it keeps the same
/// state and math (visibility, capture requests) but never touches GL.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<(string? path, Action<PixelImage>? done)> captures = new();
    private RaylibRenderer? backend;
    private bool backendTried;

    public RenderSystem(Engine engine) : base(engine) { }

    public override int Order => 100;

    /// <summary>Sorting layers from back to front.</summary>
    public List<string> SortingLayers { get; } = new() { "Background", "Default", "Foreground" };

    /// <summary>Offset of the whole picture in pixels (the vibration jitter).</summary>
    public Vector2 ShakeOffset { get; set; }

    /// <summary>Colour behind everything when no camera clears.</summary>
    public Rgba ScreenClearColor { get; set; } = new(0.93f, 0.90f, 0.96f);

    public List<FullScreenPass> FullScreenPasses { get; } = new();
    public SceneLighting Lighting { get; } = new();

    /// <summary>Enabled cameras in drawing order (depth, then creation).</summary>
    public IReadOnlyList<Camera> Cameras => cameras;
    internal List<Camera> CamerasInternal => cameras;
    public IReadOnlyList<Renderer> Renderers => renderers;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras) if (c.GameObject.Tag == Camera.MainCameraTag) return c;
            return null;
        }
    }

    /// <summary>True when a window draws (false headless).</summary>
    public bool Draws => Engine.Host == HostKind.Window;

    /// <summary>Glyph metrics of the loaded font (approximate ones headless).</summary>
    public IGlyphMetrics TextMetrics => Backend?.Font as IGlyphMetrics ?? ApproximateGlyphs.Instance;

    /// <summary>Triangles drawn in the last frame (0 headless).</summary>
    public int LastTriangles { get; internal set; }
    public int LastDrawCalls { get; internal set; }
    /// <summary>The last captured picture (window only).</summary>
    public PixelImage? LastCapture { get; private set; }

    internal RaylibRenderer? Backend
    {
        get
        {
            if (!backendTried && Draws)
            {
                backendTried = true;
                try { backend = new RaylibRenderer(this); }
                catch (Exception ex) { Engine.Log.Error($"Render: impossibile avviare il renderer: {ex.Message}"); }
            }
            return backend;
        }
    }

    public int SortingLayerIndex(string name)
    {
        int i = SortingLayers.IndexOf(name);
        return i >= 0 ? i : Math.Max(0, SortingLayers.IndexOf("Default"));
    }

    /// <summary>
    /// Asks for the picture at the end of this frame: saved as PNG to <paramref name="path"/> when given and
    /// handed to <paramref name="captured"/>. Returns false when nothing is drawn (headless).
    /// </summary>
    public bool CaptureNextFrame(string? path, Action<PixelImage>? captured = null)
    {
        if (!Draws) { Engine.Log.Info("Render: nessuna finestra, cattura ignorata"); return false; }
        captures.Add((path, captured));
        return true;
    }

    internal void Add(Camera c)
    {
        if (cameras.Contains(c)) return;
        int i = 0;
        while (i < cameras.Count && cameras[i].Depth <= c.Depth) i++;
        cameras.Insert(i, c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Renderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Remove(Renderer r) => renderers.Remove(r);

    /// <summary>
    /// What a camera draws: opaque renderers, then blended ones in drawing order (sorting layer, then order
    /// in layer, then farther first).
    /// </summary>
    public void CollectDrawLists(Camera cam, List<Renderer> opaque, List<Renderer> blended)
    {
        opaque.Clear(); blended.Clear();
        foreach (var rd in renderers)
        {
            if (!rd.IsActiveAndEnabled || !cam.Sees(rd.GameObject.Layer)) continue;
            var (c, rad) = rd.WorldBounds;
            if (rad >= 0 && !cam.MaySee(c, rad)) continue;
            (rd.IsTransparent ? blended : opaque).Add(rd);
        }
        if (blended.Count < 2) return;
        var camPos = cam.Transform.Position; var fwd = cam.Transform.Forward;
        if (sortKeys.Length < blended.Count) sortKeys = new BlendKey[Math.Max(blended.Count, sortKeys.Length * 2)];
        for (int i = 0; i < blended.Count; i++)
        {
            var r = blended[i];
            sortKeys[i] = new BlendKey(r, i, SortingLayerIndex(r.SortingLayer), r.SortingOrder, Vector3.Dot(r.Transform.Position - camPos, fwd));
        }
        // The index breaks ties, so equal keys keep the order in which renderers were enabled.
        sortKeys.AsSpan(0, blended.Count).Sort(BlendOrder);
        for (int i = 0; i < blended.Count; i++) { blended[i] = sortKeys[i].Renderer; sortKeys[i] = default; }
    }

    private BlendKey[] sortKeys = new BlendKey[64];

    private readonly record struct BlendKey(Renderer Renderer, int Index, int Layer, int Order, float Depth);

    // One delegate for the process: sorting through an IComparer would wrap it in a new one on every call.
    private static readonly Comparison<BlendKey> BlendOrder = static (a, b) =>
    {
        if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        int d = b.Depth.CompareTo(a.Depth);
        return d != 0 ? d : a.Index.CompareTo(b.Index);
    };

    internal void SortCameras() => cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));

    protected internal override void Render()
    {
        // A vibration jitters the picture on the desktop.
        if (Engine.TryGetSystem<DeviceServices>(out var device)) ShakeOffset = device.ScreenShakeOffset;
        SortCameras();
        UpdateVisibility();
        if (Backend is { } b)
        {
            try { b.Draw(); }
            catch (Exception ex) { Engine.ReportException(ex, "Render"); }
        }
    }

    protected internal override void EndOfFrame()
    {
        if (releasePending && backend is not null)
        {
            releasePending = false;
            int freed = backend.ReleaseUnused();
            if (freed > 0) Engine.Log.Info($"Render: liberate {freed} risorse grafiche non più usate");
        }
        if (captures.Count == 0 || backend is null) return;
        var image = backend.ReadScreen();
        LastCapture = image;
        var list = captures.ToArray();
        captures.Clear();
        foreach (var (path, done) in list)
        {
            if (path is not null) backend.SavePng(image, path);
            if (done is not null)
            {
                try { done(image); } catch (Exception ex) { Engine.ReportException(ex, "Capture"); }
            }
        }
    }

    /// <summary>Works out which renderers some camera sees and tells objects that left or entered every view.</summary>
    private void UpdateVisibility()
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsAlive || !r.IsActiveAndEnabled) continue;
            var (center, radius) = r.WorldBounds;
            bool seen = false;
            if (radius < 0) seen = cameras.Count > 0;
            else
                foreach (var c in cameras)
                    if (c.Sees(r.GameObject.Layer) && c.MaySee(center, radius)) { seen = true; break; }
            bool was = r.IsVisible, known = r.VisibilityKnown;
            r.IsVisible = seen; r.VisibilityKnown = true;
            if (known && was == seen) continue;
            if (!known && seen) { Notify(r.GameObject, true); continue; }
            if (known) Notify(r.GameObject, seen);
        }
    }

    private void Notify(GameObject go, bool visible)
    {
        foreach (var comp in go.Components)
        {
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                if (visible && comp is IBecameVisible v) v.OnBecameVisible();
                else if (!visible && comp is IBecameInvisible inv) inv.OnBecameInvisible();
            }
            catch (Exception ex) { Engine.ReportException(ex, visible ? "OnBecameVisible" : "OnBecameInvisible"); }
        }
    }

    // Asked for while the old toy is still alive (its removal waits for the end of the frame), so the
    // release happens once the frame has removed it.
    protected internal override void UnloadUnusedAssets() => releasePending = backend is not null;

    private bool releasePending;

    /// <summary>What the window backend holds on the GPU (all zero headless).</summary>
    public GpuResourceCounts GpuResources => backend?.Counts ?? default;


    public override void Dispose()
    {
        backend?.Dispose();
        backend = null;
    }
}

public static class RenderEngineExtensions
{
    extension(Engine e)
    {
        public RenderSystem Rendering => e.GetSystem<RenderSystem>();
    }
}

/// <summary>One soft key light plus sky/ground ambient and a rim, shared by the lit shaders.</summary>
public sealed class SceneLighting
{
    /// <summary>Direction towards the light (world).</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.55f));
    public Rgba LightColor = new(0.78f, 0.74f, 0.70f);
    public Rgba AmbientSky = new(0.52f, 0.54f, 0.62f);
    public Rgba AmbientGround = new(0.36f, 0.32f, 0.38f);
    public Rgba RimColor = new(1f, 0.96f, 1f, 0.35f);
    public float RimPower = 3f;
    public float Gloss = 0.25f;
}

/// <summary>GPU objects the window backend holds: a leak shows as counts that keep growing across toy visits.</summary>
public readonly record struct GpuResourceCounts(int Textures, int Meshes, int RenderTextures, int Shaders)
{
    public int Total => Textures + Meshes + RenderTextures + Shaders;
}
