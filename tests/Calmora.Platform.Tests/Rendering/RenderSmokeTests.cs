/*
 * Opens a real window, draws a scene and checks the colour of chosen pixels. Most tests pass a
 * scene builder to Render, which opens the host, runs a set number of frames and hands back the
 * last one; the capture test drives its own host to check the written file as well. Sphere and
 * Octahedron make meshes, At and Luma read the image, and FrameTimer measures the cost of drawing.
 * The window is 540 by 960 pixels, so its centre is (270, 480), and the camera's orthographic size
 * gives the pixels per unit.
 */
using System.Diagnostics;
using System.Numerics;
using Calmora.Platform;
using Xunit.Abstractions;

namespace Calmora.Platform.Tests.Rendering;

/// <summary>
/// With parallel running turned off for this collection, no other tests run beside a test that has
/// a window open, which also keeps the timings steadier.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>Draws real frames in a window (run under a display) and reads the pixels back.</summary>
[Collection("Window")]
[Trait("Category", "Render")]
public class RenderSmokeTests
{
    private readonly ITestOutputHelper output;
    public RenderSmokeTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Builds a scene in a fresh window, runs a few frames and returns the last one.</summary>
    private static PixelImage Render(Action<Engine> build, int frames = 3, bool unthrottled = false)
    {
        // A fixed rate of 60 makes the frame time the same on each run; null lets real time
        // through, which the timing test needs.
        using var host = new WindowHost(new HostOptions { Frames = frames, FixedFps = unthrottled ? null : 60, InMemorySettings = true, EchoLog = false });
        Assert.True(host.Open(), "a display is needed");
        // Unthrottled, the frame time is what drawing costs rather than the wait for the next tick.
        if (unthrottled) host.Engine.Time.TargetFrameRate = 0;
        // The scene is built after Open, since meshes and textures may need the window's graphics
        // context, and before Run, so that the first frame already has it.
        build(host.Engine);
        PixelImage? last = null;
        long n = 0;
        // The request made after frame frames - 1 is served by the last frame: with 3 frames it is
        // made after the second. frames must be at least 2, because n is never 0 here and nothing
        // would be captured.
        host.AfterFrame += _ => { if (++n == frames - 1) host.Engine.Rendering.CaptureNextFrame(null, img => last = img); };
        host.Run();
        // Errors collected by the engine during the run would otherwise go unseen behind a
        // good-looking picture.
        Assert.Empty(host.Engine.Failures);
        return last ?? throw new Xunit.Sdk.XunitException("no frame was captured");
    }

    /// <summary>
    /// Builds rows of slices + 1 vertices from pole to pole. The first and last vertex of a row
    /// share a position but not a texture coordinate, so the texture does not run backwards across
    /// the seam.
    /// </summary>
    private static MeshData Sphere(float r, int slices, int stacks)
    {
        var m = new MeshData();
        for (int j = 0; j <= stacks; j++)
            for (int i = 0; i <= slices; i++)
            {
                float phi = j / (float)stacks * MathF.PI, th = i / (float)slices * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                m.AddVertex(n * r, n, new Vector2(i / (float)slices, j / (float)stacks));
            }
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                // a and b are neighbours in one row, c and d lie below them in the next. With 32
                // slices the first cell is 0, 1, 33, 34.
                int a = j * (slices + 1) + i, b = a + 1, c = a + slices + 1, d = c + 1;
                foreach (var (x, y, z) in new[] { (a, b, c), (b, d, c) })
                {
                    var fn = Vector3.Cross(m.Vertices[y] - m.Vertices[x], m.Vertices[z] - m.Vertices[x]);
                    // At the poles a whole row falls on one point, so one triangle of each cell
                    // there has no area and no usable direction; it is left out.
                    if (fn.LengthSquared() < 1e-12f) continue;
                    // The winding is swapped when the face normal points against the vertex
                    // normals, so the faces all turn outwards and back-face culling keeps them.
                    if (Vector3.Dot(fn, m.Normals[x] + m.Normals[y] + m.Normals[z]) >= 0) m.AddTriangle(x, y, z); else m.AddTriangle(x, z, y);
                }
            }
        return m;
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0.
    /// </summary>
    private static float Luma(Rgba c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
    /// <summary>Pixel at screen coordinates (bottom-left origin).</summary>
    private static Rgba At(PixelImage img, int x, int y) => img[x, img.Height - 1 - y];

    [Fact]
    public void Lit_sphere_is_brighter_on_its_lit_side_and_culling_keeps_its_front()
    {
        var img = Render(e =>
        {
            e.CreateObject("cam", new Vector3(0, 0, -10)).AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 4; c.BackgroundColor = Rgba.Black; });
            e.Rendering.Lighting.LightDirection = Vector3.Normalize(new Vector3(-1, 0, -0.4f)); // from the left
            e.Rendering.Lighting.RimColor = Rgba.Clear;
            e.CreateObject("sphere").AddComponent<MeshRenderer>(r => { r.Mesh = new Mesh(Sphere(2.5f, 32, 20)); r.Material = new Material(ShaderKind.SoftLit, Rgba.White); });
            // Mirrored copy (negative scale) must still show its outside.
            var m = e.CreateObject("mirrored", new Vector3(0, 3.2f, 0));
            m.Transform.LocalScale = new Vector3(-0.5f, 0.5f, 0.5f);
            m.AddComponent<MeshRenderer>(r => { r.Mesh = new Mesh(Sphere(1f, 24, 12)); r.Material = new Material(ShaderKind.Unlit, new Rgba(0, 1, 0)); });
        });
        // Size 4 shows 8 units over 960 pixels, 120 per unit, so the samples lie one unit either
        // side of the centre, well inside the radius of 2.5.
        float left = Luma(At(img, 270 - 120, 480)), right = Luma(At(img, 270 + 120, 480)), centre = Luma(At(img, 270, 480));
        output.WriteLine($"left {left:0.000} centre {centre:0.000} right {right:0.000}");
        Assert.True(left > right + 0.15f, $"lit side {left} vs shadow side {right}");
        Assert.True(right > 0.05f, "the shadow side still gets ambient light");
        var top = At(img, 270, 480 + (int)(3.2f * 120));
        Assert.True(top.G > 0.8f && top.R < 0.2f, $"mirrored sphere drawn: {top}");
    }

    [Fact]
    public void A_ui_only_canvas_draws_its_widgets()
    {
        var img = Render(e =>
        {
            e.Rendering.ScreenClearColor = Rgba.Black;
            var canvas = UIFactory.CreateCanvas(e);
            UIFactory.CreateElement(canvas, "panel").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200))
                .AddComponent<UIImage>(i => { i.Color = new Rgba(1, 0.5f, 0); i.CornerRadius = 30; });
            UIFactory.CreateElement(canvas, "label").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60))
                .AddComponent<UIText>(t => { t.Text = "Hello"; t.FontSize = 48; t.Color = Rgba.White; });
            var hidden = UIFactory.CreateElement(canvas, "hidden").Place(new Vector2(0, 0), Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
            hidden.AddComponent<UIImage>(i => i.Color = new Rgba(1, 0, 0));
            hidden.AddComponent<UIGroup>(g => g.Alpha = 0);
        });
        // The panel covers x 120 to 420 and y 380 to 580. Row 400 is below the label, so no letter
        // can cover the sample.
        var panel = At(img, 270, 400);
        Assert.True(panel.R > 0.9f && panel.G is > 0.4f and < 0.6f, $"panel colour {panel}");
        // One pixel in from the panel's corner: a square corner would be orange here, but a radius
        // of 30 leaves it black.
        Assert.True(Luma(At(img, 121, 381)) < 0.1f, "rounded corner left clear");
        int white = 0;
        // The orange panel has a luma of about 0.6, so only the white letters pass the 0.9 limit.
        for (int y = 460; y < 500; y++) for (int x = 200; x < 340; x++) if (Luma(At(img, x, y)) > 0.9f) white++;
        Assert.True(white > 100, $"text pixels: {white}");
        Assert.True(Luma(At(img, 50, 50)) < 0.05f, "alpha-0 group draws nothing");
    }

    /// <summary>
    /// Six corners on the axes, and a face for each choice of one corner per axis, which makes 2 *
    /// 2 * 2 = 8. The shape surrounds the origin, so the sum of a face's corners points outwards
    /// and decides its winding.
    /// </summary>
    private static MeshData Octahedron()
    {
        var m = new MeshData();
        var p = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var v in p) m.AddVertex(v * 0.6f, v, Vector2.Zero);
        foreach (int x in new[] { 0, 1 }) foreach (int y in new[] { 2, 3 }) foreach (int z in new[] { 4, 5 })
        {
            var n = Vector3.Cross(m.Vertices[y] - m.Vertices[x], m.Vertices[z] - m.Vertices[x]);
            if (Vector3.Dot(n, m.Vertices[x] + m.Vertices[y] + m.Vertices[z]) >= 0) m.AddTriangle(x, y, z); else m.AddTriangle(x, z, y);
        }
        return m;
    }

    [Theory]
    [InlineData("quad")]
    [InlineData("octahedron")]
    public void Sprites_particles_and_four_thousand_instances_draw_and_are_timed(string shape)
    {
        var quad = new MeshData();
        // The V coordinate is 1 at the bottom and 0 at the top, so the first image row ends up on
        // top.
        quad.AddVertex(new(-0.5f, -0.5f, 0), -Vector3.UnitZ, new(0, 1)); quad.AddVertex(new(-0.5f, 0.5f, 0), -Vector3.UnitZ, new(0, 0));
        quad.AddVertex(new(0.5f, 0.5f, 0), -Vector3.UnitZ, new(1, 0)); quad.AddVertex(new(0.5f, -0.5f, 0), -Vector3.UnitZ, new(1, 1));
        quad.AddTriangle(0, 1, 2); quad.AddTriangle(0, 2, 3);
        if (shape == "octahedron") quad = Octahedron();
        double ms = 0;
        var img = Render(e =>
        {
            e.CreateObject("cam", new Vector3(0, 0, -10)).AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 8; c.Clear = CameraClear.Gradient; });
            var ir = e.CreateObject("many").AddComponent<InstancedRenderer>(r => { r.Mesh = new Mesh(quad); r.Material = new Material(shape == "quad" ? ShaderKind.Unlit : ShaderKind.SoftLit, Rgba.White); });
            for (int i = 0; i < 4000; i++)
            {
                // Fills 80 columns 0.1 apart and 50 rows 0.24 apart. i / 80 is an integer division
                // on purpose: it gives the row number, and only then is it scaled as a float.
                float x = (i % 80) / 80f * 8 - 4.2f, y = (i / 80) / 50f * 12 - 6;
                // System.Numerics applies the left matrix first. The other way round, the offsets
                // would shrink by 0.08 too and the grid would collapse towards the middle.
                ir.Matrices.Add(Matrix4x4.CreateScale(0.08f) * Matrix4x4.CreateTranslation(x, y, 0));
                ir.Colors.Add(new Rgba(0, 0, 1));
            }
            e.CreateObject("sprite", new Vector3(2, 6, 0)).AddComponent<SpriteRenderer>(s => { s.Sprite = new Sprite(new Texture2D(8, 8, new Rgba(1, 0, 0))); s.Size = new Vector2(2, 2); });
            // Continuous emission is off, so the particles come from the burst alone. With no
            // speed or gravity they stay put, and they live for 5 s.
            var p = e.CreateObject("p", new Vector3(-3, 6, 0)).AddComponent<ParticleEmitter>(x => { x.Emitting = false; x.Lifetime = new(5, 5); x.StartSpeed = new(0, 0); x.Gravity = Vector3.Zero; });
            p.Burst(200);
            var probe = e.CreateObject("timer").AddComponent<FrameTimer>();
            probe.Done = v => ms = v;
        }, frames: 90, unthrottled: true);
        output.WriteLine($"4,000 instanced {shape}s + sprite + 200 particles: {ms:0.0} ms per frame (mean of the last 60 frames)");
        // Size 8 gives 60 pixels per unit, so this pixel is world (-3.5, 0): column 7 of row 25,
        // the exact centre of instance 2007.
        var blue = At(img, 60, 480);
        if (shape == "quad") Assert.True(blue.B > 0.8f && blue.R < 0.3f, $"instance colour {blue}");
        else Assert.True(blue.B > blue.R + 0.2f, $"lit instance colour {blue}");
        // The sprite's centre at (2, 6) is pixel (390, 840). The instances end near y = 5.8, so
        // none covers it.
        var red = At(img, 270 + (int)(2 * 60), 480 + (int)(6 * 60));
        Assert.True(red.R > 0.8f && red.G < 0.3f, $"sprite colour {red}");
    }

    /// <summary>
    /// Mixes the source texture with _Tint: _Mix 0 shows the texture alone and 1 the tint alone.
    /// The uniform names must match those set through Properties.
    /// </summary>
    private const string TintPass = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Tint;
        uniform float _Mix;
        out vec4 finalColor;
        void main() { finalColor = mix(texture(texture0, fragTexCoord), _Tint, _Mix); }
        """;

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Full_screen_pass_reads_named_uniforms_and_a_camera_render_texture(float mix)
    {
        var img = Render(e =>
        {
            // Black is neither the tint nor the camera's green, so a pass that did not draw cannot
            // satisfy either case.
            e.Rendering.ScreenClearColor = Rgba.Black;
            var rt = new RenderTexture(64, 64);
            // The camera has nothing to draw, so its green background fills the texture; seeing
            // green in the window proves the pass read it.
            e.CreateObject("offscreen").AddComponent<Camera>(c => { c.TargetTexture = rt; c.BackgroundColor = new Rgba(0, 1, 0); });
            var pass = new FullScreenPass(TintPass) { Source = rt };
            pass.Properties.SetColor("_Tint", new Rgba(1, 0, 0));
            pass.Properties.SetFloat("_Mix", mix);
            e.Rendering.FullScreenPasses.Add(pass);
        });
        var c = At(img, 270, 480);
        if (mix == 1f) Assert.True(c.R > 0.9f && c.G < 0.1f, $"tint: {c}");
        else Assert.True(c.G > 0.9f && c.R < 0.1f, $"render texture: {c}");
    }

    [Fact]
    public void Capture_writes_a_png_at_the_end_of_the_frame()
    {
        // A fresh GUID in the name keeps test runs from meeting each other's files.
        var path = Path.Combine(Path.GetTempPath(), $"calmora-capture-{Guid.NewGuid():N}.png");
        try
        {
            using var host = new WindowHost(new HostOptions { Frames = 2, FixedFps = 60, InMemorySettings = true, EchoLog = false });
            Assert.True(host.Open(), "a display is needed");
            host.Engine.CreateObject("cam").AddComponent<Camera>(c => c.BackgroundColor = new Rgba(0.2f, 0.6f, 0.4f));
            PixelImage? seen = null;
            // Requested before Run, so the first of the two frames is taken. The image goes both
            // to the file and to the callback.
            Assert.True(host.Engine.Rendering.CaptureNextFrame(path, img => seen = img));
            host.Run();
            Assert.True(File.Exists(path));
            Assert.True(new FileInfo(path).Length > 1000);
            Assert.NotNull(seen);
            Assert.Equal(540, seen!.Width);
            // The background's green is 0.6; the margin covers rounding to the steps of a colour
            // channel.
            Assert.InRange(seen[10, 10].G, 0.55f, 0.65f);
        }
        finally { if (File.Exists(path)) File.Delete(path); }
    }

    /// <summary>
    /// Averages the time between updates, leaving out the first ones, when loading and warming up
    /// would distort it. The run must last at least 89 frames, or Done is never called.
    /// </summary>
    private sealed class FrameTimer : Component
    {
        private readonly Stopwatch sw = new();
        private int frames;
        public Action<double>? Done;
        protected internal override void Update()
        {
            frames++;
            if (frames == 30) sw.Start();
            // From update 30 to update 89 there are 59 intervals, hence the divisor.
            if (frames == 89) { sw.Stop(); Done?.Invoke(sw.Elapsed.TotalMilliseconds / 59); }
        }
    }
}
