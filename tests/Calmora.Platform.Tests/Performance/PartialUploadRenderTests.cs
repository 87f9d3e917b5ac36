/*
 * Paints a texture and edits a mesh while a real window is rendering, then reads one captured
 * frame back and compares single pixels. Edits happen in the AfterFrame callback, where a counter
 * picks the frame for each one. Both tests edit in frames 2 to 5 at the latest and ask for the
 * capture in frame 6 of 8, which leaves frames for the image to arrive before Run returns. They
 * need a display.
 */
using System.Numerics;
using Calmora.Platform;
using Calmora.Platform.Tests.Rendering;

namespace Calmora.Platform.Tests.Performance;

/// <summary>A texture painted a little every frame re-uploads only what changed; the picture must still be whole.</summary>
[Collection("Window")]
[Trait("Category", "Render")]
public class PartialUploadRenderTests
{
    /// <summary>
    /// Takes y counted upwards from the bottom row and turns it into the image's own row: in a 960
    /// high image, y 959 reads row 0.
    /// </summary>
    private static Rgba At(PixelImage img, int x, int y) => img[x, img.Height - 1 - y];

    /// <summary>
    /// Allows each colour channel to be off by just under 0.1, which leaves room for rounding on
    /// the way through the GPU; alpha is not compared.
    /// </summary>
    private static void AssertColor(Rgba expected, Rgba actual, string what)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.1f && MathF.Abs(expected.G - actual.G) < 0.1f && MathF.Abs(expected.B - actual.B) < 0.1f,
            $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Strokes_painted_in_different_frames_all_show_and_the_rest_stays_untouched()
    {
        using var host = new WindowHost(new HostOptions { Frames = 8, FixedFps = 60, InMemorySettings = true });
        Assert.True(host.Open(), "a display is needed");
        var e = host.Engine;
        e.CreateObject("cam", new Vector3(0, 0, -10)).AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 5; c.BackgroundColor = Rgba.Black; });
        var canvas = new Texture2D(64, 64, Rgba.White) { Filter = TextureFilter.Point };
        // 64 texels over the whole window: 540 / 64 and 960 / 64 pixels each.
        e.CreateObject("paper").AddComponent<SpriteRenderer>(s => { s.Sprite = new Sprite(canvas); s.Size = new Vector2(5.625f, 10f); });
        var red = new Rgba(1, 0, 0); var blue = new Rgba(0, 0, 1); var green = new Rgba(0, 1, 0);
        PixelImage? last = null;
        long n = 0;
        host.AfterFrame += _ =>
        {
            n++;
            // This stroke goes through SetPixel, which needs no MarkChanged call from the test;
            // the next one writes the raw array and has to report its rectangle itself.
            if (n == 2) { for (int y = 8; y < 16; y++) for (int x = 8; x < 16; x++) canvas.SetPixel(x, y, red); }
            if (n == 3)
            {
                var px = canvas.Pixels;
                for (int y = 40; y < 48; y++) for (int x = 40; x < 48; x++) px[y * 64 + x] = blue;
                canvas.MarkChanged(40, 40, 8, 8);
            }
            // The two dots lie at opposite corners, so a box around them spans texels 2 to 60 both
            // ways and covers the red and blue squares too. Uploading that box must carry the
            // older strokes along with it.
            if (n == 4) { canvas.SetPixel(60, 2, green); canvas.SetPixel(2, 60, green); } // one stroke spanning the picture
            if (n == 6) e.Rendering.CaptureNextFrame(null, img => last = img);
        };
        host.Run();
        Assert.Empty(e.Failures);
        Assert.NotNull(last);

        // Texel (tx, ty) from the top-left sits at screen x = (tx + 0.5) * 540 / 64, y from the top = (ty + 0.5) * 960 / 64.
        Rgba Texel(int tx, int ty) => At(last!, (int)((tx + 0.5f) * 540 / 64), 959 - (int)((ty + 0.5f) * 960 / 64));
        // Texel 12 is inside the stroke's 8 to 15. It maps to column 12.5 * 540 / 64 = 105 and row
        // 12.5 * 15 = 187; Texel passes 959 - 187 and At turns that back into 187.
        AssertColor(red, Texel(12, 12), "first stroke");
        AssertColor(blue, Texel(44, 44), "second stroke");
        AssertColor(green, Texel(60, 2), "third stroke, top right");
        AssertColor(green, Texel(2, 60), "third stroke, bottom left");
        AssertColor(Rgba.White, Texel(30, 30), "untouched paper inside the third stroke's box");
        AssertColor(Rgba.White, Texel(5, 5), "untouched paper");
    }

    [Fact]
    public void A_mesh_edited_every_frame_draws_its_latest_shape_and_colours()
    {
        using var host = new WindowHost(new HostOptions { Frames = 8, FixedFps = 60, InMemorySettings = true });
        Assert.True(host.Open(), "a display is needed");
        var e = host.Engine;
        e.CreateObject("cam", new Vector3(0, 0, -10)).AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 5; c.BackgroundColor = Rgba.Black; });
        var data = new MeshData();
        // A square facing the camera, wound clockwise seen from the front (-z).
        data.AddVertex(new Vector3(-1, -1, 0), -Vector3.UnitZ, Vector2.Zero);
        data.AddVertex(new Vector3(-1, 1, 0), -Vector3.UnitZ, Vector2.UnitY);
        data.AddVertex(new Vector3(1, 1, 0), -Vector3.UnitZ, Vector2.One);
        data.AddVertex(new Vector3(1, -1, 0), -Vector3.UnitZ, Vector2.UnitX);
        data.AddTriangle(0, 1, 2); data.AddTriangle(0, 2, 3);
        // One colour per vertex, in the same order as the four vertices above.
        for (int i = 0; i < 4; i++) data.Colors.Add(new Rgba(1, 0, 0));
        var mesh = new Mesh(data);
        e.CreateObject("square").AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(ShaderKind.Unlit, Rgba.White) { DoubleSided = true }; });
        PixelImage? last = null;
        long n = 0;
        host.AfterFrame += _ =>
        {
            n++;
            if (n is >= 2 and <= 5)
            {
                // Slide right a little each frame and turn green at the end.
                for (int i = 0; i < 4; i++) data.Vertices[i] += new Vector3(0.4f, 0, 0);
                if (n == 5) for (int i = 0; i < 4; i++) data.Colors[i] = new Rgba(0, 1, 0);
                // The vertices and colours were changed in place in the data the mesh was built
                // from, so this call is what tells the mesh about them.
                mesh.MarkChanged();
            }
            if (n == 6) e.Rendering.CaptureNextFrame(null, img => last = img);
        };
        host.Run();
        Assert.Empty(e.Failures);
        Assert.NotNull(last);
        // One world unit is 96 pixels (10 units over 960); the square now spans x 0.6 .. 2.6.
        AssertColor(new Rgba(0, 1, 0), At(last!, 270 + (int)(1.6f * 96), 480), "the square where it was moved to");
        // World x -0.5 is column 270 - 48 = 222. The square covered it at first, so a stale vertex
        // buffer would show colour here instead of the black background.
        AssertColor(Rgba.Black, At(last!, 270 - (int)(0.5f * 96), 480), "where it started");
    }
}
