/*
 * Runs a small physics scene in a real window and checks the result by state and by pixels. Scena
 * builds the camera, the box, six discs drawn by Palla, their shadows and the two input-driven
 * components. The test then scripts the input from a frame counter in AfterFrame: first a tilt,
 * then a grab, then a sweep, with a screenshot taken during the sweep. Once Run returns, it
 * inspects the failures, the held disc, the gravity, the colours and the blur copies.
 */
using System.Numerics;
using Calmora.Art;
using Calmora.Platform;

namespace Calmora.Tests.Behaviours;

/// <summary>
/// The shared behaviours on screen: glossy discs in a tilting box, grabbed by a finger on springs, each with a
/// drop shadow and a motion-blur trail, the view blended over the last frames.
/// </summary>
[Trait("Category", "Render")]
[Collection(Calmora.Tests.Support.WindowCollection.Name)]
public sealed class BehavioursRenderTests
{
    private static Sprite Palla(Rgba colore, int size = 128)
    {
        var img = new PixelImage(size, size);
        // The 1.5 pixel margin leaves room for the soft edge inside the image.
        float r = size * 0.5f - 1.5f;
        var c = new Vector2(size * 0.5f);
        var luce = c + new Vector2(-0.35f, -0.4f) * r;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = Vector2.Distance(p, c);
                // Coverage falls from 1 to 0 over one pixel around the rim: d = r gives 0.5 and d
                // = r + 0.5 gives 0.
                float a = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (a <= 0) { img[x, y] = Rgba.White.WithAlpha(0); continue; }
                float bordo = d / r;
                // The highlight is 1 at the light point and reaches 0 at 0.9 radii from it;
                // squaring it below tightens the spot.
                float h = MathF.Max(0, 1f - Vector2.Distance(p, luce) / (r * 0.9f));
                // Squaring the rim fraction keeps the darkening near the edge: halfway out only a
                // quarter of it applies.
                var col = Rgba.Lerp(colore, colore * 0.78f, bordo * bordo);
                col = Rgba.Lerp(col, Rgba.White, h * h * 0.75f);
                img[x, y] = col.WithAlpha(a);
            }
        // Makes the disc 1.1 units wide at any image size, which matches the 0.55 collider radius
        // set in Scena.
        return Sprite.FromImage(img, size / 1.1f);
    }

    private static void Scena(Engine e)
    {
        e.Build(() =>
        {
            var cam = e.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>(c =>
            {
                c.Orthographic = true; c.OrthographicSize = 5f;
                c.Clear = CameraClear.Gradient; c.BackgroundTop = Palette.SkyTop; c.BackgroundColor = Palette.SkyBottom;
            });
            cam.AddComponent<ClearFlagsImageEffect>(x => x.MaxTransparency = 0.6f);

            var root = e.CreateObject("Scatola");
            var legno = Sprite.FromImage(Textures.Wood(256, 3), 256 / 6f);
            // The floor's top lies at -4.2 + 0.35 = -3.85, below the lowest discs, whose
            // undersides start at -3.05, so they drop a little first.
            var pavimento = root.CreateChild("Pavimento", new Vector3(0, -4.2f, 0));
            pavimento.AddComponent<SpriteRenderer>(s => { s.Sprite = legno; s.Size = new Vector2(6, 0.7f); s.SortingOrder = -5; });
            pavimento.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(6, 0.7f));
            // The inner wall faces stand at ±2.8. The walls run from -6 to 6, past both floor and
            // ceiling, so no disc can slip out at a corner.
            foreach (var x in new[] { -2.95f, 2.95f })
                root.CreateChild("Muro", new Vector3(x, 0, 0)).AddComponent<BoxCollider2D>(b => b.Size = new Vector2(0.3f, 12));
            root.CreateChild("Tetto", new Vector3(0, 5.1f, 0)).AddComponent<BoxCollider2D>(b => b.Size = new Vector2(6, 0.3f));

            var ombraSprite = Sprite.FromImage(Textures.ContactShadow(128), 128 / 1.3f);
            var colori = new[] { Palette.Rose, Palette.Mint, Palette.Butter, Palette.Sky, Palette.Periwinkle, Palette.Coral };
            for (int i = 0; i < colori.Length; i++)
            {
                // Lays out three columns and two rows: disc 4 goes to column 1, row 1, at (0,
                // -0.9). The gaps of 1.8 and 1.6 exceed the 1.1 diameter, so no discs overlap at
                // the start.
                var pos = new Vector3(-1.8f + (i % 3) * 1.8f, -2.5f + (i / 3) * 1.6f, 0);
                var palla = root.CreateChild("Palla " + i, pos);
                palla.AddComponent<SpriteRenderer>(s => { s.Sprite = Palla(colori[i]); s.SortingOrder = 10 + i * 10; });
                palla.AddComponent<CircleCollider2D>(c => c.Radius = 0.55f);
                palla.AddComponent<Rigidbody2D>(r => { r.LinearDrag = 0.2f; r.AngularDrag = 0.5f; });
                palla.AddComponent<MotionBlurSprite>(m => { m.samples = 6; });
                // The shadow is a sibling of the disc, not a child, so a rolling disc does not
                // swing it round through the hierarchy. Its order of 1 places it over the floor
                // and under the discs.
                var ombra = root.CreateChild("Ombra " + i, pos);
                ombra.AddComponent<SpriteRenderer>(s => { s.Sprite = ombraSprite; s.SortingOrder = 1; });
                ombra.AddComponent<ShadowSprite>(s => { s.parent = palla.Transform; s.offset = new Vector3(0.12f, -0.18f, 0.05f); });
            }
            var regia = e.CreateObject("Regia");
            // A mask of ~0 has every bit set, so no layer is excluded from grabbing.
            regia.AddComponent<MultiDragRigidbody2DNuovo>(m => { m.layerMask = ~0; m.frequency = 4f; m.dampingRatio = 0.6f; m.distance = 0.05f; });
            regia.AddComponent<AccelerometroGravita>(a => { a.modificatoreGravita = 9.81f; a.is2D = true; });
        });
    }

    [Fact]
    public void Drag_tilt_shadows_and_motion_blur_on_screen()
    {
        const int frames = 130;
        using var host = new WindowHost(new HostOptions { Frames = frames, FixedFps = 60, InMemorySettings = true, EchoLog = false, Seed = 3 });
        Assert.True(host.Open(), "a display is needed");
        var e = host.Engine;
        Scena(e);
        var dev = e.Input.Scripted;
        Camera cam = null!;
        // Reads cam when called, so it may only run after the frame handler has found the camera.
        Vector2 Px(Vector3 w) { var v = cam.WorldToScreenPoint(w); return new Vector2(v.X, v.Y); }
        GameObject presa = null!;
        PixelImage? shot = null;
        string path = Path.Combine(Path.GetTempPath(), $"calmora-behaviours-{Environment.ProcessId}.png");
        long n = 0;
        host.AfterFrame += _ =>
        {
            n++;
            cam ??= e.Rendering.MainCamera!;
            // The vector is about 1 long, like a device at rest. Scaled by 9.81, its sideways part
            // gives about 4.4, which clears the check for more than 3 below.
            if (n == 2) dev.HeldAcceleration = new Vector3(0.45f, -0.89f, 0); // tilted to the right
            // The discs have been rolling for over a second by now, so the finger goes down where
            // the disc is, not where it was created.
            if (n == 70) { presa = e.Find("Palla 0")!; dev.FingerDown(0, Px(presa.Transform.Position)); }
            if (n > 70 && n <= 110)
            {
                // A quick sweep up and to the left, round in a curve.
                float t = (n - 70) / 40f;
                // With t going up to 1, the path ends at (-2, 0.2), climbing steeply at first and
                // then flattening.
                var p = new Vector3(1.2f - 3.2f * t, -2.8f + 5.5f * t - 2.5f * t * t, 0);
                dev.FingerMove(0, Px(p));
            }
            // The sweep lasts until frame 110, so the picture is requested while the disc is still
            // being pulled.
            if (n == 104) e.Rendering.CaptureNextFrame(path, img => shot = img);
        };
        host.Run();
        Assert.Empty(e.Failures);
        Assert.NotNull(shot);
        Assert.True(File.Exists(path));
        var drag = e.FindObjectOfType<MultiDragRigidbody2DNuovo>()!;
        // The script never lifts finger 0, so its grab must still exist after the last frame.
        Assert.NotNull(drag.PresaDi(0));
        // Tilted right: gravity leans right, the loose discs gather on the right.
        Assert.True(e.Physics2D.Gravity.X > 3f);
        var colours = new HashSet<int>();
        for (int y = 0; y < shot!.Height; y += 3)
            for (int x = 0; x < shot.Width; x += 3)
            {
                var c = shot[x, y];
                // Each channel is cut to 16 levels and packed into 4 bits, so tiny shade
                // differences do not count as new colours. A blank view or a bare gradient should
                // stay under the limit of 40.
                colours.Add(((int)(c.R * 15) << 8) | ((int)(c.G * 15) << 4) | (int)(c.B * 15));
            }
        Assert.True(colours.Count > 40, $"only {colours.Count} colours");
        var blur = presa.GetComponent<MotionBlurSprite>()!;
        Assert.Contains(blur.Copie, c => c.GameObject.ActiveSelf);
        // When the variable is set, the picture is also kept at that path for viewing; the
        // temporary one is deleted either way.
        var dest = Environment.GetEnvironmentVariable("CALMORA_BEHAVIOURS_PNG");
        if (!string.IsNullOrEmpty(dest)) File.Copy(path, dest, overwrite: true);
        File.Delete(path);
    }
}
