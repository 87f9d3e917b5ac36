/*
 * Turns the scene held by RenderSystem into Raylib draw calls. Draw clears the screen, walks a
 * copy of the camera list, then runs the enabled full-screen passes, the UI and a reset to default
 * 2D state. DrawCamera sets the matrices and sends opaque, then blended renderers to DrawRenderer,
 * which picks a method by type. The Gpu overloads create GPU copies on first use; those for
 * textures and meshes compare version numbers to decide on a new upload. Meshes go straight to the
 * GPU, while sprites, particles, ribbons and text queue vertices in Rlgl's batch, so state changes
 * must be preceded by Flush.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Calmora.Platform;

/// <summary>
/// The window backend. Our left-handed world goes to GL through our own view and projection matrices
/// (clip w = +z), so no axis is mirrored; what changes is the on-screen winding: our front faces are
/// clockwise on screen, so triangle order is reversed once at upload. System.Numerics matrices are
/// row-vector, Raylib's column-vector: every matrix crosses the boundary transposed.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>
    /// Primitive modes for Rlgl.Begin: four vertices make a quad, three a triangle.
    /// </summary>
    private const int RlQuads = 0x0007, RlTriangles = 0x0004;
    private const int CullFront = 0, CullBack = 1;
    /// <summary>
    /// Slot in a shader's Locs table that ShaderFor points at the instanceTransform attribute for
    /// instanced drawing.
    /// </summary>
    private const int LocMatrixModel = 9;

    /// <summary>
    /// A compiled program, the Raylib material that draws with it, and its uniform locations. One
    /// instance serves all materials of a kind, so uniforms keep their last value until something
    /// overwrites them.
    /// </summary>
    private sealed class GpuShader
    {
        public Shader Shader;
        public RlMaterial Material;
        public readonly Dictionary<string, int> Locs = new();
        /// <summary>
        /// Looks a name up in the driver once and remembers the answer, including the negative
        /// result for a uniform the program lacks, so a missing name costs no further driver calls.
        /// </summary>
        public int Loc(string name)
        {
            if (!Locs.TryGetValue(name, out var l)) Locs[name] = l = Raylib.GetShaderLocation(Shader, name);
            return l;
        }
    }

    // Each GPU copy remembers its owner weakly, so copies whose owner the game let go of can be freed.
    private sealed class GpuMesh { public RlMesh Mesh; public bool Loaded; public WeakReference<Mesh>? Owner; }
    // Pixels keeps the packed bytes, so a texture painted every frame re-uploads without new garbage.
    private sealed class GpuTexture { public RlTexture Texture; public WeakReference<Texture2D>? Owner; public byte[]? Pixels; }
    private sealed class GpuRender { public RenderTexture2D Target; public WeakReference<RenderTexture>? Owner; }

    private readonly RenderSystem sys;
    private readonly Engine engine;
    private readonly Dictionary<ShaderKind, GpuShader> shaders = new();
    /// <summary>
    /// Kept apart from the plain shaders because the same ShaderKind is compiled here with a
    /// different vertex stage.
    /// </summary>
    private readonly Dictionary<ShaderKind, GpuShader> instancedShaders = new();
    /// <summary>
    /// Keyed by the whole fragment source, so two passes with equal source text share one program.
    /// </summary>
    private readonly Dictionary<string, GpuShader> passShaders = new();
    private readonly List<GpuMesh> meshes = new();
    private readonly List<GpuTexture> textures = new();
    private readonly List<GpuRender> targets = new();
    /// <summary>
    /// Bound where a draw has no texture: sampling gives 1, so the vertex colour comes through
    /// unchanged.
    /// </summary>
    private readonly RlTexture white;
    /// <summary>
    /// Particle picture for emitters without a texture. This field is a strong reference, so
    /// ReleaseUnused cannot find its owner collected and free the GPU copy.
    /// </summary>
    private readonly Texture2D softDot;
    /// <summary>
    /// Filled by CollectDrawLists for one camera and cleared after drawing, so the lists are reused
    /// from frame to frame without holding on to renderers.
    /// </summary>
    private readonly List<Renderer> opaque = new(), blended = new();
    private readonly List<Canvas> canvasOrder = new();
    private readonly List<Camera> cameraOrder = new();
    private readonly UIPainterImpl painter;
    /// <summary>
    /// Grows and does not shrink, so it may be longer than the current instance count; the count is
    /// passed to the draw call separately.
    /// </summary>
    private Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    /// <summary>
    /// True while the raster state set up by BeginQuads still holds. Flush clears it, which makes
    /// the next BeginQuads set that state again.
    /// </summary>
    private bool batchOpen;
    private int triangles, drawCalls;
    private Camera? currentCamera;

    public RaylibFont? Font { get; }

    /// <summary>
    /// Needs a live window, since it uploads textures at once. The generated image can be unloaded
    /// straight away because the texture has its own copy on the GPU.
    /// </summary>
    public RaylibRenderer(RenderSystem system)
    {
        sys = system; engine = system.Engine;
        var img = Raylib.GenImageColor(4, 4, RlColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        softDot = MakeSoftDot(64);
        Font = RaylibFont.Load(engine);
        painter = new UIPainterImpl(this);
    }

    // ---------------- resources ----------------

    private static Texture2D MakeSoftDot(int n)
    {
        var t = new Texture2D(n, n) { Name = "soft dot" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Samples at pixel centres mapped to -1..1, which keeps the dot symmetric: with n
                // = 64, x = 0 gives about -0.984 and x = 63 gives about 0.984.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Fades from the centre to the inscribed circle with a smooth curve: d = 0.5 gives
                // alpha 0.5, d = 0.75 gives about 0.16. Corners lie further out than 1 and clamp
                // to 0.
                float a = Math.Clamp(1 - d, 0, 1); a = a * a * (3 - 2 * a);
                t.SetPixel(x, y, new Rgba(1, 1, 1, a));
            }
        return t;
    }

    /// <summary>
    /// Returns the GPU copy of a texture, bringing it up to date first: null gives the white
    /// texture, a first use uploads the whole picture, and a changed Version re-uploads the dirty
    /// rectangle or everything. The copy is stored in t.Gpu and also listed in textures, so it can
    /// be freed later.
    /// </summary>
    internal RlTexture Gpu(Texture2D? t)
    {
        if (t is null) return white;
        if (t.Gpu is not GpuTexture g)
        {
            // This array serves the first upload alone. GpuTexture.Pixels is allocated at the
            // first change, so a picture that stays the same keeps no packed copy.
            var bytes = new byte[t.Width * t.Height * 4];
            Pack(t, bytes);
            fixed (byte* p = bytes)
            {
                // The image borrows the pinned array, so it must not be handed to UnloadImage,
                // which would try to free memory Raylib did not allocate.
                var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g = new GpuTexture { Texture = Raylib.LoadTextureFromImage(image), Owner = new WeakReference<Texture2D>(t) };
            }
            Raylib.SetTextureFilter(g.Texture, t.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.Texture, t.Wrap == TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
            // Recording the version and clearing the dirty area together marks the copy as
            // current; without this the next call would upload again.
            t.Gpu = g; t.UploadedVersion = t.Version;
            t.ClearDirty();
            textures.Add(g);
        }
        else if (t.UploadedVersion != t.Version)
        {
            int size = t.Width * t.Height * 4;
            if (g.Pixels is not { } bytes || bytes.Length != size) g.Pixels = bytes = new byte[size];
            int x0 = t.DirtyX0, y0 = t.DirtyY0, x1 = t.DirtyX1, y1 = t.DirtyY1;
            // The dirty rectangle is half open: x0 = 2, x1 = 5 covers three columns. When it is
            // empty although the version moved on, nothing says what changed, so the whole picture
            // is sent.
            if (t.DirtyAll || x1 <= x0 || y1 <= y0)
            {
                Pack(t, bytes);
                Raylib.UpdateTexture(g.Texture, bytes);
            }
            else
            {
                int w = x1 - x0, h = y1 - y0;
                PackRect(t, bytes, x0, y0, w, h);
                // UpdateTextureRec reads w * h pixels in a row from the pointer, which is why
                // PackRect writes from the start of the buffer and not at the pixels' own offsets.
                fixed (byte* p = bytes) Raylib.UpdateTextureRec(g.Texture, new Rectangle(x0, y0, w, h), p);
            }
            t.UploadedVersion = t.Version;
            t.ClearDirty();
        }
        return g.Texture;
    }

    /// <summary>Packs a rectangle of the picture tightly (w * h pixels) at the start of the buffer.</summary>
    private static void PackRect(Texture2D t, byte[] bytes, int x0, int y0, int w, int h)
    {
        var px = t.Pixels;
        int o = 0;
        // Source and target advance separately: in a picture 4 wide, the rectangle x0 = 2, y0 = 1,
        // w = 2, h = 1 reads pixels 6 and 7 and writes bytes 0 to 7.
        for (int y = y0; y < y0 + h; y++)
        {
            int row = y * t.Width;
            for (int x = x0; x < x0 + w; x++, o += 4)
            {
                var c = px[row + x];
                bytes[o] = B(c.R); bytes[o + 1] = B(c.G); bytes[o + 2] = B(c.B); bytes[o + 3] = B(c.A);
            }
        }
    }

    /// <summary>
    /// Packs the whole picture; the buffer must hold at least four bytes per pixel.
    /// </summary>
    private static void Pack(Texture2D t, byte[] bytes)
    {
        var px = t.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            bytes[i * 4] = B(c.R); bytes[i * 4 + 1] = B(c.G); bytes[i * 4 + 2] = B(c.B); bytes[i * 4 + 3] = B(c.A);
        }
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest: 0.5 becomes 128. The clamp comes after the
    /// scaling, so 1.2 gives 255 and -0.2 gives 0 where a bare byte cast could wrap.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    private static RlColor C(Rgba c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    /// <summary>
    /// Creates the target on first use and then returns the same one. There is no version check:
    /// width and height are read at creation alone.
    /// </summary>
    private RenderTexture2D Gpu(RenderTexture rt)
    {
        if (rt.Gpu is not GpuRender g)
        {
            g = new GpuRender { Target = Raylib.LoadRenderTexture(rt.Width, rt.Height), Owner = new WeakReference<RenderTexture>(rt) };
            Raylib.SetTextureFilter(g.Target.Texture, Raylib_cs.TextureFilter.Bilinear);
            rt.Gpu = g; targets.Add(g);
        }
        return g.Target;
    }

    /// <summary>
    /// Returns the uploaded mesh, rebuilding it when the data's Version has moved on. A rebuild
    /// frees the old buffers first and refills the same GpuMesh record, so the meshes list keeps
    /// one entry per mesh.
    /// </summary>
    private RlMesh Gpu(Mesh m)
    {
        if (m.Gpu is GpuMesh g && g.Loaded && m.UploadedVersion == m.Version) return g.Mesh;
        if (m.Gpu is GpuMesh old && old.Loaded) { Raylib.UnloadMesh(old.Mesh); old.Loaded = false; }
        var d = m.Data;
        // Indices are stored as 16-bit numbers, so at most 65535 vertices are copied; the Math.Min
        // on each index below keeps larger values inside the copied range.
        int vc = Math.Min(d.VertexCount, 65535);
        int tc = d.TriangleCount;
        var mesh = new RlMesh(vc, tc);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>(); var n = mesh.NormalsAs<Vector3>(); var uv = mesh.TexCoordsAs<Vector2>(); var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < vc; i++)
        {
            v[i] = d.Vertices[i];
            // Normals or texture coordinates may be shorter than the vertex list; the missing
            // entries get an upward normal and a zero coordinate.
            n[i] = i < d.Normals.Count ? d.Normals[i] : Vector3.UnitY;
            uv[i] = i < d.Uvs.Count ? d.Uvs[i] : Vector2.Zero;
        }
        // Colours are used when there is exactly one per vertex; with any other count the mesh is
        // uploaded without a colour buffer.
        if (d.Colors.Count == d.VertexCount && vc > 0)
        {
            mesh.AllocColors();
            var col = mesh.ColorsAs<RlColor>();
            for (int i = 0; i < vc; i++) col[i] = C(d.Colors[i]);
        }
        for (int t = 0; t < tc; t++)
        {
            // Reversed so our clockwise-from-the-front triangles are counter-clockwise for GL.
            ix[t * 3] = (ushort)Math.Min(d.Indices[t * 3], vc - 1);
            // Swapping the last two corners reverses the winding: triangle 0, 1, 2 is stored as 0,
            // 2, 1.
            ix[t * 3 + 1] = (ushort)Math.Min(d.Indices[t * 3 + 2], vc - 1);
            ix[t * 3 + 2] = (ushort)Math.Min(d.Indices[t * 3 + 1], vc - 1);
        }
        Raylib.UploadMesh(ref mesh, false);
        // The owner is held weakly and m.Gpu points the other way, so listing the record here does
        // not keep the mesh alive.
        if (m.Gpu is not GpuMesh gm) { gm = new GpuMesh { Owner = new WeakReference<Mesh>(m) }; meshes.Add(gm); m.Gpu = gm; }
        gm.Mesh = mesh; gm.Loaded = true;
        m.UploadedVersion = m.Version;
        return mesh;
    }

    /// <summary>
    /// Compiles a shader on first use and caches it by kind. The first draw with a new kind
    /// therefore pays for the compilation.
    /// </summary>
    private GpuShader ShaderFor(ShaderKind kind, bool instanced)
    {
        var cache = instanced ? instancedShaders : shaders;
        if (cache.TryGetValue(kind, out var s)) return s;
        var shader = Raylib.LoadShaderFromMemory(instanced ? ShaderSources.VertexInstanced : ShaderSources.Vertex, ShaderSources.Fragment(kind));
        // Instanced drawing reads the matrix from a vertex attribute, not a uniform, so the slot
        // must hold an attribute location. Locs is a pointer, so the copy of the shader put into
        // the material sees the change.
        if (instanced) shader.Locs[LocMatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        s = new GpuShader { Shader = shader, Material = mat };
        cache[kind] = s;
        return s;
    }

    /// <summary>Frees GPU copies of textures, meshes and render targets nothing in the game refers to any more.</summary>
    public int ReleaseUnused()
    {
        // A weak reference still yields its target until the collector has run, so without a
        // forced collection dropped owners would look alive. This is slow and belongs at a pause,
        // not in a frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int freed = 0;
        freed += meshes.RemoveAll(m =>
        {
            // A record is kept while its owner can still be reached; returning true drops it from
            // the list and counts it as freed.
            if (m.Owner is null || m.Owner.TryGetTarget(out _)) return false;
            if (m.Loaded) { Raylib.UnloadMesh(m.Mesh); m.Loaded = false; }
            return true;
        });
        freed += textures.RemoveAll(t =>
        {
            if (t.Owner is null || t.Owner.TryGetTarget(out _)) return false;
            Raylib.UnloadTexture(t.Texture);
            return true;
        });
        freed += targets.RemoveAll(t =>
        {
            if (t.Owner is null || t.Owner.TryGetTarget(out _)) return false;
            Raylib.UnloadRenderTexture(t.Target);
            return true;
        });
        return freed;
    }

    /// <summary>
    /// Meshes are counted by their Loaded flag, since a record can outlive its buffers.
    /// </summary>
    public GpuResourceCounts Counts => new(textures.Count, meshes.Count(m => m.Loaded), targets.Count,
        shaders.Count + instancedShaders.Count + passShaders.Count);

    /// <summary>
    /// Must run while the window is still open, because the unload calls need its graphics context.
    /// The soft dot goes with the textures list; white was loaded outside Gpu and is unloaded by
    /// itself.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in meshes) if (m.Loaded) { Raylib.UnloadMesh(m.Mesh); m.Loaded = false; }
        foreach (var t in textures) Raylib.UnloadTexture(t.Texture);
        foreach (var t in targets) Raylib.UnloadRenderTexture(t.Target);
        foreach (var s in shaders.Values.Concat(instancedShaders.Values).Concat(passShaders.Values)) Raylib.UnloadShader(s.Shader);
        Raylib.UnloadTexture(white);
        Font?.Dispose();
    }

    // ---------------- frame ----------------

    public void Draw()
    {
        triangles = 0; drawCalls = 0;
        int w = engine.Screen.Width, h = engine.Screen.Height;
        // Sends vertices still queued from before, so they do not land on top of the cleared
        // screen.
        Rlgl.DrawRenderBatchActive();
        var sc = sys.ScreenClearColor;
        Rlgl.ClearColor(B(sc.R), B(sc.G), B(sc.B), 255);
        Rlgl.ClearScreenBuffers();
        // A copy, so a camera enabled or disabled while drawing cannot break the walk.
        cameraOrder.Clear();
        cameraOrder.AddRange(sys.CamerasInternal);
        foreach (var cam in cameraOrder)
        {
            // The copied list can hold a camera that was switched off while an earlier one was
            // drawn, so the state is checked again here.
            if (!cam.IsActiveAndEnabled) continue;
            DrawCamera(cam);
        }
        cameraOrder.Clear(); // holds no camera of a closed toy
        // Cameras leave their own viewport behind; passes cover the full window.
        Rlgl.Viewport(0, 0, w, h);
        // Passes come after the cameras and before the UI, so the interface is drawn over their
        // output and not altered by them.
        foreach (var pass in sys.FullScreenPasses) if (pass.Enabled) DrawPass(pass, w, h);
        DrawUI(w, h);
        RestoreDefault2D(w, h);
        sys.LastTriangles = triangles; sys.LastDrawCalls = drawCalls;
    }

    /// <summary>
    /// Switches between the row-vector and column-vector layouts; matrices on their way to Raylib
    /// pass through here unless they are the identity, which is its own transpose.
    /// </summary>
    private static Matrix4x4 T(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// Puts back what Raylib's own 2D drawing expects: alpha blending, no depth test and a top-left
    /// origin, hence bottom = h and top = 0, unlike the bottom-left origin used in DrawUI.
    /// </summary>
    private void RestoreDefault2D(int w, int h)
    {
        Flush();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(T(Matrix4x4.CreateOrthographicOffCenter(0, w, h, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableScissorTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Submits the queued vertices. Rlgl draws them with the state in force at submission, not at
    /// queueing, so this must come before a change of matrix, blend mode, culling, scissor or
    /// target.
    /// </summary>
    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        batchOpen = false;
    }

    private void DrawCamera(Camera cam)
    {
        currentCamera = cam;
        var target = cam.TargetTexture;
        // Flushing before the switch keeps vertices queued for the screen from being drawn into
        // the texture.
        if (target is not null) { Flush(); Raylib.BeginTextureMode(Gpu(target)); }
        var r = cam.PixelRect;
        // Shake moves cameras that draw to the screen; pictures rendered into textures stay still.
        var shake = target is null ? sys.ShakeOffset : Vector2.Zero;
        int x = (int)MathF.Round(r.X + shake.X), y = (int)MathF.Round(r.Y + shake.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        // An empty rectangle has nothing to draw, but texture mode was already entered and has to
        // be left again.
        if (w <= 0 || h <= 0) { if (target is not null) Raylib.EndTextureMode(); return; }
        Flush();
        Rlgl.Viewport(x, y, w, h);
        // A clear ignores the viewport and obeys the scissor rectangle, so the scissor must be on
        // before clearing or one camera would wipe the areas of the others.
        Rlgl.EnableScissorTest();
        // Shaken pictures keep their border filled rather than showing a seam.
        Rlgl.Scissor(target is null ? (int)r.X : 0, target is null ? (int)r.Y : 0, (int)r.Width, (int)r.Height);
        // ClearScreenBuffers resets depth along with colour. With Nothing both are kept, so the
        // camera's objects are depth-tested against what earlier cameras left.
        if (cam.Clear != CameraClear.Nothing)
        {
            var bg = cam.BackgroundColor;
            Rlgl.ClearColor(B(bg.R), B(bg.G), B(bg.B), B(bg.A));
            Rlgl.ClearScreenBuffers();
            if (cam.Clear == CameraClear.Gradient) DrawGradient(cam.BackgroundTop, cam.BackgroundColor);
        }

        // Set after the gradient, which replaces both matrices with the identity.
        Rlgl.SetMatrixProjection(T(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(T(cam.ViewMatrix));

        sys.CollectDrawLists(cam, opaque, blended);
        Rlgl.EnableDepthTest(); Rlgl.EnableDepthMask(); Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var rd in opaque) DrawRenderer(rd, cam);
        // Blended renderers are tested against the opaque depth but start with depth writes off,
        // so their result depends on the order of the list.
        Rlgl.DisableDepthMask();
        foreach (var rd in blended) DrawRenderer(rd, cam);
        opaque.Clear(); blended.Clear();
        // The last quads must be submitted while the camera's scissor, matrices and target are
        // still active.
        Flush();
        Rlgl.EnableDepthMask();
        Rlgl.DisableScissorTest();
        if (target is not null) Raylib.EndTextureMode();
        currentCamera = null;
    }

    private void DrawGradient(Rgba top, Rgba bottom)
    {
        Flush();
        // With identity matrices the vertices are already clip coordinates, so -1..1 spans the
        // viewport whatever its size.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest(); Rlgl.DisableBackfaceCulling();
        // A few bands with a smooth curve read softer than one linear blend.
        const int bands = 12;
        Rlgl.SetTexture(white.Id);
        Rlgl.Begin(RlQuads);
        for (int i = 0; i < bands; i++)
        {
            // Each band covers a twelfth of the height and blends between two points of the curve:
            // band 3 starts at t0 = 0.25, so y0 = -0.5 and its colour is about 16% of the way from
            // bottom to top.
            float t0 = i / (float)bands, t1 = (i + 1) / (float)bands;
            var c0 = Rgba.Lerp(bottom, top, Smooth(t0)); var c1 = Rgba.Lerp(bottom, top, Smooth(t1));
            float y0 = t0 * 2 - 1, y1 = t1 * 2 - 1;
            Rlgl.Color4f(c0.R, c0.G, c0.B, 1); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, y0, 0);
            Rlgl.Color4f(c0.R, c0.G, c0.B, 1); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, y0, 0);
            Rlgl.Color4f(c1.R, c1.G, c1.B, 1); Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, y1, 0);
            Rlgl.Color4f(c1.R, c1.G, c1.B, 1); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, y1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Flush();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Eases 0..1 with a flat slope at both ends: 0.25 gives about 0.156, 0.5 stays 0.5. Inputs are
    /// expected within 0..1.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private void DrawRenderer(Renderer rd, Camera cam)
    {
        // The catch is per renderer, so one that throws is reported and the rest of the camera's
        // list is still drawn.
        try
        {
            switch (rd)
            {
                case MeshRenderer mr: DrawMesh(mr, cam); break;
                case InstancedRenderer ir: DrawInstanced(ir, cam); break;
                case SpriteRenderer sr: DrawSprite(sr); break;
                case ParticleEmitter pe: DrawParticles(pe, cam); break;
                case TrailRenderer tr: DrawTrail(tr, cam); break;
                case LineRenderer lr: DrawLine(lr, cam); break;
                case TextMesh tm: DrawTextMesh(tm); break;
            }
        }
        catch (Exception ex) { engine.ReportException(ex, $"Render {rd.GetType().Name} ({rd.GameObject.Name})"); }
    }

    // ---------------- meshes ----------------

    private void SetUniforms(GpuShader s, Material m, PropertyBlock? block, Camera cam)
    {
        // Values are written in layers and the last write wins: lighting and defaults first, then
        // the material, then the property block. A material can thus replace a default such as
        // _Cutoff, and a block can replace the material's value for one object.
        var L = sys.Lighting;
        SetVec3(s, "_LightDir", Vector3.Normalize(L.LightDirection));
        SetVec3(s, "_LightColor", new Vector3(L.LightColor.R, L.LightColor.G, L.LightColor.B));
        SetVec3(s, "_AmbientSky", new Vector3(L.AmbientSky.R, L.AmbientSky.G, L.AmbientSky.B));
        SetVec3(s, "_AmbientGround", new Vector3(L.AmbientGround.R, L.AmbientGround.G, L.AmbientGround.B));
        SetVec4(s, "_RimColor", L.RimColor.ToVector4());
        SetFloat(s, "_RimPower", L.RimPower);
        SetFloat(s, "_Gloss", L.Gloss);
        SetVec3(s, "_ViewPos", cam.Transform.Position);
        SetFloat(s, "_Time", (float)engine.Time.Elapsed);
        SetFloat(s, "_Cutoff", m.Shader == ShaderKind.Cutout ? 0.5f : 0f);
        SetFloat(s, "_Threshold", 0f);
        SetVec4(s, "_MainTex_ST", new Vector4(1, 1, 0, 0));
        SetVec4(s, "_EdgeColor", new Vector4(1, 0.85f, 0.6f, 1));
        SetFloat(s, "_EdgeWidth", 0.06f);
        foreach (var kv in m.Floats) SetFloat(s, kv.Key, kv.Value);
        foreach (var kv in m.Colors) SetVec4(s, kv.Key, kv.Value.ToVector4());
        foreach (var kv in m.Vectors) SetVec4(s, kv.Key, kv.Value);
        foreach (var k in m.Keywords) SetFloat(s, KeywordUniform(k), 1);
        if (block is not null && !block.IsEmpty)
        {
            foreach (var kv in block.Floats) SetFloat(s, kv.Key, kv.Value);
            foreach (var kv in block.Colors) SetVec4(s, kv.Key, kv.Value.ToVector4());
            foreach (var kv in block.Vectors) SetVec4(s, kv.Key, kv.Value);
        }
        // Materials of one kind share a program, so without this a material that sets no _Color
        // would be drawn in the colour of the one before it.
        if (!m.Colors.ContainsKey("_Color") && (block is null || !block.Colors.ContainsKey("_Color"))) SetVec4(s, "_Color", Vector4.One);
        var mat = s.Material;
        // The block is asked first when there is one, so a single object can show another texture
        // with the same material.
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = Gpu(block is null ? m.MainTexture : block.GetTexture(m, "_MainTex"));
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        // Kinds that need a second picture receive it through the Metalness slot, used here simply
        // as another texture input.
        if (ShaderSources.SecondTexture(m.Shader) is { } second)
            mat.Maps[(int)MaterialMapIndex.Metalness].Texture = Gpu(block is null ? m.GetTexture(second) : block.GetTexture(m, second));
        s.Material = mat;
    }

    private readonly Dictionary<string, string> keywordUniforms = new();

    /// <summary>
    /// Caches the joined name, so setting keywords during drawing does not build a new string for
    /// each call.
    /// </summary>
    private string KeywordUniform(string keyword)
    {
        if (!keywordUniforms.TryGetValue(keyword, out var name)) keywordUniforms[keyword] = name = "kw_" + keyword;
        return name;
    }

    /// <summary>
    /// A negative location means the program does not use that name. Skipping it lets SetUniforms
    /// offer the same set of values to shaders of different kinds.
    /// </summary>
    private static void SetFloat(GpuShader s, string n, float v) { int l = s.Loc(n); if (l >= 0) Raylib.SetShaderValue(s.Shader, l, v, ShaderUniformDataType.Float); }
    private static void SetVec3(GpuShader s, string n, Vector3 v) { int l = s.Loc(n); if (l >= 0) Raylib.SetShaderValue(s.Shader, l, v, ShaderUniformDataType.Vec3); }
    private static void SetVec4(GpuShader s, string n, Vector4 v) { int l = s.Loc(n); if (l >= 0) Raylib.SetShaderValue(s.Shader, l, v, ShaderUniformDataType.Vec4); }

    private void ApplyRasterState(Material m, bool mirrored)
    {
        // A mirrored model matrix reverses the winding on screen, so the face to cull is swapped;
        // otherwise such an object would show its inside.
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(mirrored ? CullFront : CullBack); }
        // Transparent surfaces are hidden by nearer geometry but leave depth untouched, so they do
        // not block what is drawn behind them later.
        if (m.Transparent) { Rlgl.EnableDepthTest(); Rlgl.DisableDepthMask(); } else { Rlgl.EnableDepthTest(); Rlgl.EnableDepthMask(); }
    }

    private void DrawMesh(MeshRenderer mr, Camera cam)
    {
        if (mr.Mesh is not { } mesh || mesh.Data.VertexCount == 0 || mesh.TriangleCount == 0) return;
        var m = mr.Material ?? DefaultMaterial;
        // DrawMesh bypasses the batch, so queued sprites and ribbons go first to keep the order of
        // the draw list.
        Flush();
        var gm = Gpu(mesh);
        var s = ShaderFor(m.Shader, false);
        SetUniforms(s, m, mr.Properties, cam);
        var model = mr.Transform.LocalToWorldMatrix;
        // The determinant is negative when an odd number of axes have negative scale: (-1, 1, 1)
        // counts as mirrored, (-1, -1, 1) does not.
        ApplyRasterState(m, model.GetDeterminant() < 0);
        Raylib.DrawMesh(gm, s.Material, T(model));
        // Undoes a possible mirrored setting, so later drawing starts from ordinary back-face
        // culling.
        Rlgl.SetCullFace(CullBack);
        triangles += mesh.TriangleCount; drawCalls++;
    }

    private static readonly Material DefaultMaterial = new(ShaderKind.SoftLit);

    private void DrawInstanced(InstancedRenderer ir, Camera cam)
    {
        if (ir.Mesh is not { } mesh || ir.Matrices.Count == 0 || mesh.TriangleCount == 0) return;
        var m = ir.Material ?? DefaultMaterial;
        Flush();
        var gm = Gpu(mesh);
        var s = ShaderFor(m.Shader, true);
        SetUniforms(s, m, null, cam);
        int n = ir.Matrices.Count;
        // Growing to at least double keeps a slowly rising count from allocating each time: from
        // 256 slots, 300 instances give 512, while 1000 give exactly 1000.
        if (instanceBuffer.Length < n) instanceBuffer = new Matrix4x4[Math.Max(n, instanceBuffer.Length * 2)];
        // Colours apply as a whole or not at all: with fewer colours than matrices, all the
        // instances are drawn white.
        bool colors = ir.Colors.Count >= n;
        for (int i = 0; i < n; i++)
        {
            var mm = ir.Matrices[i];
            var c = colors ? ir.Colors[i] : Rgba.White;
            // In a row-vector affine matrix the fourth column is the constant 0, 0, 0, 1, so the
            // instance colour can travel there without a second buffer. The transpose then moves
            // it to the fourth row.
            mm.M14 = c.R; mm.M24 = c.G; mm.M34 = c.B; mm.M44 = c.A;
            instanceBuffer[i] = T(mm);
        }
        // One call draws all the instances with a single cull face, so their matrices are taken as
        // not mirrored.
        ApplyRasterState(m, false);
        Raylib.DrawMeshInstanced(gm, s.Material, instanceBuffer, n);
        triangles += mesh.TriangleCount * n; drawCalls++;
    }

    // ---------------- immediate quads ----------------

    private void BeginQuads(uint texture)
    {
        // Consecutive quads share this setup, which saves a submission per sprite. Culling is off,
        // so flipped or rear-facing quads stay visible, and depth is tested but not written.
        if (!batchOpen)
        {
            Flush();
            Rlgl.DisableBackfaceCulling();
            Rlgl.EnableDepthTest(); Rlgl.DisableDepthMask();
            batchOpen = true;
        }
        Rlgl.SetTexture(texture);
        Rlgl.Begin(RlQuads);
    }

    private static void EndQuads() { Rlgl.End(); Rlgl.SetTexture(0); }

    /// <summary>
    /// Colour and texture coordinate are picked up by Vertex3f, so they must be set before it.
    /// </summary>
    private static void V(Vector3 p, Vector2 uv, Rgba c)
    {
        Rlgl.Color4f(c.R, c.G, c.B, c.A); Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        if (sr.Color.A <= 0) return;
        var tex = sr.Sprite?.Texture;
        var size = sr.DrawSize;
        var pivot = sr.Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        // Without a sprite the region is one unit of a texture counted as 1 by 1, so the
        // coordinates become 0..1 over the white texture and the result is a plain coloured
        // rectangle.
        var reg = sr.Sprite?.Region ?? new Rect(0, 0, 1, 1);
        float tw = tex?.Width ?? 1, th = tex?.Height ?? 1;
        // The region is in pixels with y measured from the top row, so the top edge has the
        // smaller v. On a texture 64 wide, a region at x = 16 with width 32 gives u from 0.25 to
        // 0.75.
        float u0 = reg.X / tw, u1 = reg.XMax / tw, vTop = reg.Y / th, vBottom = reg.YMax / th;
        // Flipping swaps texture coordinates and leaves the corners alone, so the sprite does not
        // move about its pivot.
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (vTop, vBottom) = (vBottom, vTop);
        var m = sr.Transform.LocalToWorldMatrix;
        // Places the pivot at the local origin: width 2 with pivot 0.5 spans -1..1, with pivot 0
        // it spans 0..2.
        float x0 = -pivot.X * size.X, x1 = x0 + size.X, y0 = -pivot.Y * size.Y, y1 = y0 + size.Y;
        BeginQuads(Gpu(tex).Id);
        var c = sr.Color;
        V(Vector3.Transform(new Vector3(x0, y0, 0), m), new(u0, vBottom), c);
        V(Vector3.Transform(new Vector3(x1, y0, 0), m), new(u1, vBottom), c);
        V(Vector3.Transform(new Vector3(x1, y1, 0), m), new(u1, vTop), c);
        V(Vector3.Transform(new Vector3(x0, y1, 0), m), new(u0, vTop), c);
        EndQuads();
        triangles += 2;
    }

    private void DrawParticles(ParticleEmitter pe, Camera cam)
    {
        if (pe.Count == 0) return;
        // Corners are built from the camera's own axes, so particles face it from any angle.
        var right = cam.Transform.Right; var up = cam.Transform.Up;
        // Quads already queued must be drawn with the old blend mode before it changes.
        if (pe.Additive) { Flush(); Rlgl.SetBlendMode(BlendMode.Additive); }
        BeginQuads(Gpu(pe.Texture ?? softDot).Id);
        for (int i = 0; i < pe.Count; i++)
        {
            ref var p = ref pe.Items[i];
            float t = p.Age / p.Life;
            // Half the side length, since corners are offset both ways from the centre. Size 2
            // with EndSizeFactor 0.5 gives 1 at birth and 0.5 at the end, so the quad shrinks from
            // 2 to 1.
            float size = p.Size * (1 + (pe.EndSizeFactor - 1) * t) * 0.5f;
            var c = p.Color * Rgba.Lerp(Rgba.White, pe.EndColorMultiplier, t);
            // Fade in over the first few percent so births are soft.
            c = c.WithAlpha(c.A * Math.Clamp(t * 12f, 0, 1));
            // Turns the camera's axes by the particle's angle within the view plane; at angle 0,
            // ax is right * size and ay is up * size.
            float cs = MathF.Cos(p.Angle) * size, sn = MathF.Sin(p.Angle) * size;
            var ax = right * cs + up * sn; var ay = -right * sn + up * cs;
            V(p.Position - ax - ay, new(0, 1), c);
            V(p.Position + ax - ay, new(1, 1), c);
            V(p.Position + ax + ay, new(1, 0), c);
            V(p.Position - ax + ay, new(0, 0), c);
        }
        EndQuads();
        triangles += pe.Count * 2;
        // The additive quads must be submitted before alpha blending returns, or they would be
        // drawn with the wrong mode.
        if (pe.Additive) { Flush(); Rlgl.SetBlendMode(BlendMode.Alpha); batchOpen = false; }
    }

    // Ribbons read per-point widths, colours and u from these buffers (refilled for each trail or line), so
    // drawing them makes no closures.
    private readonly List<Vector3> ribbonPoints = new();
    /// <summary>
    /// The u and distance arrays have one extra slot for the closing point of a loop, which sits at
    /// the first point but needs its own value.
    /// </summary>
    private float[] ribbonWidth = new float[64], ribbonU = new float[65], lineDistance = new float[65];
    private Rgba[] ribbonColor = new Rgba[64];

    /// <summary>
    /// Makes room for n points. Growing drops the old contents, so it has to be called before the
    /// buffers are filled. From the starting 64 slots, n = 65 gives 128, with 129 for u and
    /// distance.
    /// </summary>
    private void EnsureRibbon(int n)
    {
        if (ribbonWidth.Length >= n && ribbonU.Length >= n + 1 && lineDistance.Length >= n + 1) return;
        int size = Math.Max(n, ribbonWidth.Length * 2);
        ribbonWidth = new float[size]; ribbonColor = new Rgba[size];
        ribbonU = new float[size + 1]; lineDistance = new float[size + 1];
    }

    /// <summary>A camera-facing strip through <see cref="ribbonPoints"/>; u(n) is read only for a closed loop.</summary>
    private void Ribbon(Camera cam, Texture2D? tex, bool loop)
    {
        var pts = ribbonPoints;
        int n = pts.Count;
        if (n < 2) return;
        var camPos = cam.Transform.Position; var camFwd = cam.Transform.Forward;
        BeginQuads(Gpu(tex).Id);
        // Finds the sideways direction at a point: the line between its neighbours, crossed with
        // the view direction. A loop wraps round, so with n = 4 point 0 uses 3 and 1; an open
        // strip uses the end point itself in place of the missing neighbour.
        Vector3 SideAt(int i)
        {
            var prev = pts[loop ? (i - 1 + n) % n : Math.Max(0, i - 1)];
            var next = pts[loop ? (i + 1) % n : Math.Min(n - 1, i + 1)];
            var tan = next - prev;
            // Neighbours in the same place give no direction, and normalising a zero vector would
            // yield NaN; the same holds for a strip seen end-on two lines below.
            if (tan.LengthSquared() < 1e-12f) tan = Vector3.UnitX;
            // In perspective the view direction differs from point to point; in an orthographic
            // view it is the same everywhere.
            var view = cam.Orthographic ? camFwd : pts[i] - camPos;
            var side = Vector3.Cross(tan, view);
            return side.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(side);
        }
        // A loop has one more segment, from the last point back to the first: four points give
        // four segments, an open strip three.
        int segs = loop ? n : n - 1;
        var s0 = SideAt(0);
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            var s1 = SideAt(j);
            float w0 = ribbonWidth[i] * 0.5f, w1 = ribbonWidth[j] * 0.5f;
            var c0 = ribbonColor[i]; var c1 = ribbonColor[j];
            // The closing segment ends at point 0, whose own u is the start value. Reading slot n
            // lets the texture run on instead of racing backwards over that segment.
            float ua = ribbonU[i], ub = loop && j == 0 ? ribbonU[n] : ribbonU[j];
            V(pts[i] - s0 * w0, new(ua, 1), c0);
            V(pts[j] - s1 * w1, new(ub, 1), c1);
            V(pts[j] + s1 * w1, new(ub, 0), c1);
            V(pts[i] + s0 * w0, new(ua, 0), c0);
            // Passing the side on to the next segment makes neighbouring quads share an edge, so
            // the strip has no gaps at bends.
            s0 = s1;
        }
        EndQuads();
        triangles += segs * 2;
    }

    private void DrawTrail(TrailRenderer tr, Camera cam)
    {
        int n = tr.Points.Count;
        if (n < 2) return;
        ribbonPoints.Clear();
        EnsureRibbon(n);
        // Newest first so the head is u = 0.
        for (int i = n - 1; i >= 0; i--) ribbonPoints.Add(tr.Points[i].p);
        for (int i = 0; i < n; i++)
        {
            // Buffers run from newest to oldest while the trail's points run the other way: with n
            // = 5, slot 0 reads point 4.
            float age = tr.AgeFraction(n - 1 - i);
            ribbonWidth[i] = tr.WidthAt(age);
            ribbonColor[i] = tr.ColorAt(age);
            // n is at least 2 here, so the divisor cannot be zero.
            ribbonU[i] = i / (float)(n - 1);
        }
        Ribbon(cam, null, false);
    }

    private void DrawLine(LineRenderer lr, Camera cam)
    {
        int n = lr.Positions.Count;
        if (n < 2) return;
        ribbonPoints.Clear();
        EnsureRibbon(n);
        for (int i = 0; i < n; i++) ribbonPoints.Add(lr.WorldPoint(i));
        var dist = lineDistance;
        dist[0] = 0;
        // Runs one step past the last point, where i % n is 0, to add the closing side. A unit
        // square gives 0, 1, 2, 3, 4, so the total below is 4 as a loop and 3 when open.
        for (int i = 1; i <= n; i++) dist[i] = dist[i - 1] + Vector3.Distance(ribbonPoints[i - 1], ribbonPoints[i % n]);
        float total = lr.Loop ? dist[n] : dist[n - 1];
        // Without a tile length the start width is used, floored so that a zero width cannot cause
        // a division by zero.
        float tile = lr.TileLength > 0 ? lr.TileLength : MathF.Max(1e-4f, lr.StartWidth);
        bool tiled = lr.TextureMode == LineTextureMode.Tile;
        for (int i = 0; i <= n; i++)
        {
            // Tiled lines repeat by distance: 3 units with a tile of 0.5 reach u = 6. Otherwise
            // the texture stretches once over the whole length; a line of zero length gets u = 0.
            ribbonU[i] = tiled ? dist[i] / tile : total <= 0 ? 0 : dist[i] / total;
            // Slot n exists for u alone; width and colour of the closing point are those of point
            // 0.
            if (i == n) break;
            float f = total <= 0 ? 0 : dist[i] / total;
            ribbonWidth[i] = lr.StartWidth + (lr.EndWidth - lr.StartWidth) * f;
            ribbonColor[i] = Rgba.Lerp(lr.StartColor, lr.EndColor, f);
        }
        Ribbon(cam, lr.Texture, lr.Loop);
    }

    private void DrawTextMesh(TextMesh tm)
    {
        if (Font is null || string.IsNullOrEmpty(tm.Text)) return;
        var textLayout = tm.LayoutWith(Font);
        var m = tm.Transform.LocalToWorldMatrix;
        // Quad takes the origin as the layout's top, with y up, so starting half the height above
        // zero centres the text vertically on the node.
        var origin = new Vector2(0, textLayout.Size.Y / 2);
        BeginQuads(Font.Texture.Id);
        var glyphs = textLayout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var q = Font.Quad(glyphs[i], origin, 1);
            // Atlas rows run downwards, so the lower corners take V1 and the upper ones V0.
            V(Vector3.Transform(new Vector3(q.Min.X, q.Min.Y, 0), m), new(q.U0, q.V1), q.Color);
            V(Vector3.Transform(new Vector3(q.Max.X, q.Min.Y, 0), m), new(q.U1, q.V1), q.Color);
            V(Vector3.Transform(new Vector3(q.Max.X, q.Max.Y, 0), m), new(q.U1, q.V0), q.Color);
            V(Vector3.Transform(new Vector3(q.Min.X, q.Max.Y, 0), m), new(q.U0, q.V0), q.Color);
        }
        EndQuads();
        triangles += textLayout.Glyphs.Count * 2;
    }

    // ---------------- full-screen passes ----------------

    private void DrawPass(FullScreenPass pass, int w, int h)
    {
        Flush();
        // Compiled when the source text is first seen, then reused. Text that changes from frame
        // to frame would add a new program each time.
        if (!passShaders.TryGetValue(pass.FragmentSource, out var s))
        {
            var shader = Raylib.LoadShaderFromMemory(ShaderSources.FullScreenVertex, pass.FragmentSource);
            s = new GpuShader { Shader = shader, Material = Raylib.LoadMaterialDefault() };
            passShaders[pass.FragmentSource] = s;
        }
        Raylib.BeginShaderMode(s.Shader);
        SetFloat(s, "_Time", (float)engine.Time.Elapsed);
        int lr = s.Loc("_Resolution"); if (lr >= 0) Raylib.SetShaderValue(s.Shader, lr, new Vector2(w, h), ShaderUniformDataType.Vec2);
        foreach (var kv in pass.Properties.Floats) SetFloat(s, kv.Key, kv.Value);
        foreach (var kv in pass.Properties.Colors) SetVec4(s, kv.Key, kv.Value.ToVector4());
        foreach (var kv in pass.Properties.Vectors) SetVec4(s, kv.Key, kv.Value);
        // Identity matrices let the corners -1..1 cover the whole viewport directly.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity); Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest(); Rlgl.DisableBackfaceCulling();
        // A pass without a source samples white, so its shader can work from coordinates and
        // properties alone.
        uint tex = pass.Source is { } src ? Gpu(src).Texture.Id : white.Id;
        Rlgl.SetTexture(tex);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4f(1, 1, 1, 1);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quad must be submitted while this shader is still bound; after EndShaderMode it
        // would be drawn with the default one.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        drawCalls++;
    }

    // ---------------- UI ----------------

    private void DrawUI(int w, int h)
    {
        // The reusable list is lent to the UI system for the draw order and cleared after
        // painting, so no canvas is held between frames.
        var canvases = engine.TryGetSystem<UISystem>(out var ui) ? ui.DrawOrder(canvasOrder) : null;
        if (canvases is null || canvases.Count == 0) return;
        Flush();
        Rlgl.Viewport(0, 0, w, h);
        // Bottom-left pixel origin, like the rest of the engine.
        Rlgl.SetMatrixProjection(T(Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest(); Rlgl.DisableBackfaceCulling();
        painter.Height = h;
        foreach (var c in canvases)
        {
            // The order was fixed before painting began, so a canvas switched off by an earlier
            // Paint is skipped here.
            if (!c.IsActiveAndEnabled) continue;
            c.Paint(painter);
        }
        canvases.Clear();
        // Submits the last canvas's vertices before the scissor is lifted, so they are still
        // clipped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Paints UI shapes for canvases into the shared batch. Points are transformed on the CPU, so
    /// elements with different matrices need no flush between them; changing the clip does need
    /// one.
    /// </summary>
    private sealed class UIPainterImpl : UIPainter
    {
        private readonly RaylibRenderer r;
        /// <summary>
        /// Holds clip rectangles already cut down by their parents, so the top entry is the full
        /// active clip.
        /// </summary>
        private readonly Stack<Rect> clips = new();
        private readonly List<Vector2> outline = new();
        public int Height;
        public UIPainterImpl(RaylibRenderer r) { this.r = r; }

        public override void Rect(Matrix3x2 m, Rect local, Rgba color, float radius, Rgba? top = null)
        {
            // A radius above half the shorter side would make the corners overlap: 100 by 20 with
            // radius 50 is drawn with radius 10.
            radius = Math.Clamp(radius, 0, MathF.Min(local.Width, local.Height) / 2);
            var topC = top ?? color;
            // Blends from color at the bottom edge to top at the upper edge by local height; a
            // rectangle of no height takes the bottom colour.
            Rgba At(float y) => top is null ? color : Rgba.Lerp(color, topC, local.Height <= 0 ? 0 : (y - local.Y) / local.Height);
            Rlgl.SetTexture(r.white.Id);
            if (radius < 0.5f)
            {
                Rlgl.Begin(RlQuads);
                Q(m, new(local.X, local.Y), At(local.Y)); Q(m, new(local.XMax, local.Y), At(local.Y));
                Q(m, new(local.XMax, local.YMax), At(local.YMax)); Q(m, new(local.X, local.YMax), At(local.YMax));
                Rlgl.End();
            }
            else
            {
                outline.Clear();
                float scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
                // Finer corners for larger arcs on screen, with scale taken from the area change
                // of the matrix: radius 20 at scale 1 gives 8 steps, radius 5 is raised to 4 and
                // radius 100 is held at 16.
                int seg = Math.Clamp((int)(radius * scale / 2.5f), 4, 16);
                // The corners run counter-clockwise from the top right, each starting where the
                // previous quarter turn ended, so their points join into one closed outline.
                AddCorner(local.XMax - radius, local.YMax - radius, radius, 0, seg);
                AddCorner(local.X + radius, local.YMax - radius, radius, 90, seg);
                AddCorner(local.X + radius, local.Y + radius, radius, 180, seg);
                AddCorner(local.XMax - radius, local.Y + radius, radius, 270, seg);
                var center = local.Center;
                Rlgl.Begin(RlTriangles);
                // Fills the outline as a fan of triangles round the centre; the modulo joins the
                // last point back to the first.
                for (int i = 0; i < outline.Count; i++)
                {
                    var a = outline[i]; var b = outline[(i + 1) % outline.Count];
                    Q(m, center, At(center.Y)); Q(m, a, At(a.Y)); Q(m, b, At(b.Y));
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }

        private void AddCorner(float cx, float cy, float rad, float startDeg, int seg)
        {
            // Includes both ends of the quarter turn, so a corner adds seg + 1 points and the
            // straight sides arise between neighbouring corners.
            for (int i = 0; i <= seg; i++)
            {
                float a = (startDeg + 90f * i / seg) * MathF.PI / 180f;
                outline.Add(new Vector2(cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad));
            }
        }

        private static void Q(Matrix3x2 m, Vector2 p, Rgba c)
        {
            var s = Vector2.Transform(p, m);
            Rlgl.Color4f(c.R, c.G, c.B, c.A); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(s.X, s.Y, 0);
        }

        public override void Image(Matrix3x2 m, Rect local, Sprite sprite, Rgba tint, float cornerRadius)
        {
            var tex = sprite.Texture; var reg = sprite.Region;
            float u0 = reg.X / tex.Width, u1 = reg.XMax / tex.Width, v0 = reg.Y / tex.Height, v1 = reg.YMax / tex.Height;
            Rlgl.SetTexture(r.Gpu(tex).Id);
            Rlgl.Begin(RlQuads);
            T(m, new(local.X, local.Y), new(u0, v1), tint); T(m, new(local.XMax, local.Y), new(u1, v1), tint);
            T(m, new(local.XMax, local.YMax), new(u1, v0), tint); T(m, new(local.X, local.YMax), new(u0, v0), tint);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        private static void T(Matrix3x2 m, Vector2 p, Vector2 uv, Rgba c)
        {
            var s = Vector2.Transform(p, m);
            Rlgl.Color4f(c.R, c.G, c.B, c.A); Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex3f(s.X, s.Y, 0);
        }

        public override void Text(Matrix3x2 m, TextLayout layout, Vector2 origin, float alpha)
        {
            if (r.Font is not { } font) return;
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(RlQuads);
            var glyphs = layout.Glyphs;
            for (int i = 0; i < glyphs.Count; i++)
            {
                var q = font.Quad(glyphs[i], origin, alpha);
                T(m, q.Min, new(q.U0, q.V1), q.Color);
                T(m, new(q.Max.X, q.Min.Y), new(q.U1, q.V1), q.Color);
                T(m, q.Max, new(q.U1, q.V0), q.Color);
                T(m, new(q.Min.X, q.Max.Y), new(q.U0, q.V0), q.Color);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        public override void PushClip(Rect screen)
        {
            // A nested clip can only shrink the area. If the two do not meet, raising max to min
            // leaves zero size instead of a negative one: 0..10 with 20..30 gives width 0 at 20.
            if (clips.TryPeek(out var outer))
            {
                var min = Vector2.Max(outer.Min, screen.Min); var max = Vector2.Min(outer.Max, screen.Max);
                screen = Platform.Rect.FromMinMax(min, Vector2.Max(min, max));
            }
            clips.Push(screen);
            Apply(screen);
        }

        public override void PopClip()
        {
            // TryPop tolerates an empty stack, in which case clipping simply ends up off.
            clips.TryPop(out _);
            Rlgl.DrawRenderBatchActive();
            if (clips.TryPeek(out var c)) Apply(c); else Rlgl.DisableScissorTest();
        }

        private static void Apply(Rect s)
        {
            // Vertices queued so far belong to the previous clip and must be drawn before the
            // scissor moves.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
        }
    }

    // ---------------- capture ----------------

    public PixelImage ReadScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pi = new PixelImage(image.Width, image.Height);
            var data = (byte*)image.Data;
            // Alpha is written as 255, so what blending left in the framebuffer's alpha does not
            // make the capture see-through.
            for (int i = 0; i < pi.Pixels.Length; i++)
                pi.Pixels[i] = Rgba.FromBytes(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], 255);
            return pi;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void SavePng(PixelImage pi, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        // Creates missing folders first; a bare file name resolves to the current directory
        // through GetFullPath.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var bytes = pi.ToRgba8();
        fixed (byte* p = bytes)
        {
            var image = new Image { Data = p, Width = pi.Width, Height = pi.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Raylib chooses the format from the file extension. A failed export is logged and not
            // thrown, so the caller gets no signal.
            if (Raylib.ExportImage(image, full)) engine.Log.Info($"Render: immagine salvata in {full}");
            else engine.Log.Error($"Render: non riesco a scrivere {full}");
        }
    }
}

/// <summary>A glyph's rectangle (bottom-left and top-right corners, y up) with its atlas coordinates.</summary>
internal readonly record struct GlyphQuad(Vector2 Min, Vector2 Max, float U0, float U1, float V0, float V1, Rgba Color);

/// <summary>The shipped font, loaded large with mipmaps so it stays sharp at every size.</summary>
internal sealed unsafe class RaylibFont : IGlyphMetrics, IDisposable
{
    private readonly Font font;
    /// <summary>
    /// Maps a code point to its position in the font's glyph and rectangle arrays.
    /// </summary>
    private readonly Dictionary<int, int> index = new();
    private readonly float baseSize;
    /// <summary>
    /// False for Raylib's built-in font, which belongs to the library and must not be unloaded
    /// here.
    /// </summary>
    private readonly bool owned;

    private RaylibFont(Font f, bool owned)
    {
        // The floor of 1 protects the divisions by baseSize in Advance and Quad.
        font = f; this.owned = owned; baseSize = MathF.Max(1, f.BaseSize);
        for (int i = 0; i < f.GlyphCount; i++) index[f.Glyphs[i].Value] = i;
    }

    public RlTexture Texture => font.Texture;
    public float LineHeight => 1.2f;

    public static RaylibFont? Load(Engine engine)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Medium.ttf");
        if (File.Exists(path))
        {
            // Glyphs must be chosen before loading, as the atlas holds just these: printable
            // ASCII, 160 to 383 for accented Latin letters, and some typographic signs. Other
            // characters fall back in Index.
            var cps = new List<int>();
            for (int c = 32; c < 127; c++) cps.Add(c);
            for (int c = 160; c < 384; c++) cps.Add(c);
            cps.AddRange(new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x20AC, 0x2013, 0x2014, 0x00D7 });
            var f = Raylib.LoadFontEx(path, 96, cps.ToArray(), cps.Count);
            if (f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                // Trilinear filtering needs the mipmaps, so they are made first, and on f itself
                // before the constructor copies the struct.
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Trilinear);
                return new RaylibFont(f, true);
            }
        }
        engine.Log.Warning($"Render: font non trovato ({path}), uso il carattere di riserva");
        var def = Raylib.GetFontDefault();
        // May return null when not even the built-in font has glyphs, so the text drawing methods
        // check Font before use.
        return def.GlyphCount > 0 ? new RaylibFont(def, false) : null;
    }

    /// <summary>
    /// Unknown characters become a question mark, or glyph 0 if the font lacks that too, so the
    /// result is a usable index as long as the font has glyphs.
    /// </summary>
    private int Index(int cp) => index.TryGetValue(cp, out var i) ? i : index.TryGetValue('?', out var q) ? q : 0;

    /// <summary>
    /// Width as a fraction of the text size, so layouts can scale it: an advance of 48 at base size
    /// 96 gives 0.5. Glyphs that state no advance use the width of their rectangle.
    /// </summary>
    public float Advance(int cp)
    {
        int i = Index(cp);
        var g = font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        return adv / baseSize;
    }

    /// <summary>The four corners of a glyph (y up), in the order they are drawn; <paramref name="origin"/> is the layout's top-left.</summary>
    public GlyphQuad Quad(PlacedGlyph g, Vector2 origin, float alpha)
    {
        int i = Index(g.Codepoint);
        var gl = font.Glyphs[i]; var rec = font.Recs[i];
        // k converts atlas pixels to layout units: size 48 at base 96 gives 0.5.
        float k = g.Size / baseSize, pad = font.GlyphPadding;
        // The font's line box is shorter than our 1.2 line height: centre it in the line.
        float lineTop = origin.Y + g.Y - g.Size * 0.1f;
        float x0 = origin.X + g.X + (gl.OffsetX - pad) * k;
        // OffsetY counts downwards from the line's top while y points up here, so it is
        // subtracted; y1 is the glyph's upper edge.
        float y1 = lineTop - (gl.OffsetY - pad) * k;
        // Padding is added to the quad and to the atlas rectangle alike, which keeps the glyph's
        // scale while leaving room for its softened edge. Width 40 with pad 4 and k = 0.5 gives
        // (40 + 8) * 0.5 = 24.
        float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw, v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
        return new GlyphQuad(new(x0, y1 - h), new(x0 + w, y1), u0, u1, v0, v1, g.Color.WithAlpha(g.Color.A * alpha));
    }

    public void Dispose() { if (owned) Raylib.UnloadFont(font); }
}
