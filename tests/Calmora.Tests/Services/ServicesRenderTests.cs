/*
 * Draws the suggestion panel, the news board and a shared screenshot in a real window and checks
 * the pictures, so a display is needed. The first two tests go through Scatta, which wires the
 * services into the main scene, lets the caller prepare settings before the scene loads, acts at a
 * chosen frame and hands back a captured image; Colori then judges that image by its number of
 * colours. The sharing test builds its own small scene instead and checks the saved files, the
 * notice and one pixel.
 */
using Calmora.Platform;

namespace Calmora.Tests.Services;

/// <summary>
/// The suggestion panel and the news board drawn in a real window over the main scene. The pictures are
/// saved in CALMORA_SHOTS_DIR when it is set (the docs keep them), else in a temporary folder.
/// </summary>
[Trait("Category", "Render")]
[Collection(Calmora.Tests.Support.WindowCollection.Name)]
public class ServicesRenderTests
{
    private static string Cartella()
    {
        var dir = Environment.GetEnvironmentVariable("CALMORA_SHOTS_DIR");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "calmora-shots");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs the main scene with the services in a window, acts at a frame, captures a later one.</summary>
    private static PixelImage Scatta(string file, Action<WindowHost> prepara, Action<WindowHost, ScenaPrincipale.Riferimenti> agisci, int frameAzione = 40, int frames = 90)
    {
        using var host = new WindowHost(new HostOptions { Frames = frames, FixedFps = 60, InMemorySettings = true, EchoLog = false, Seed = 3 });
        Assert.True(host.Open(), "a display is needed");
        var e = host.Engine;
        Game.Register(e);
        // Collega needs the canvas, the panel and the send button that Costruisci creates, so the
        // wiring has to follow it inside the same scene builder.
        e.Scenes.Register(Game.MainScene, eng =>
        {
            ScenaPrincipale.Costruisci(eng);
            var rif = eng.AllObjects.Select(go => go.GetComponent<ScenaPrincipale.Riferimenti>()).First(r => r is not null)!;
            ServiziMain.Collega(rif.GetComponent<Canvas>()!, rif.controller!.suggestionObj!, rif.inviaSuggerimento!);
        });
        // The results are discarded: these reads matter for their side effects, and they come
        // before prepara and the scene load.
        _ = e.Device;
        e.GetSystem<PonteUI>();
        _ = e.Rendering;
        // Runs before the load, so the stored version and the app version are in place when the
        // scene starts.
        prepara(host);
        e.Scenes.Load(Game.MainScene);
        PixelImage? shot = null;
        var path = Path.Combine(Cartella(), file);
        long n = 0;
        host.AfterFrame += h =>
        {
            n++;
            // n counts from 1. With the defaults the action falls on frame 40 and the capture is
            // asked for on frame 88 of 90, which gives the panel 48 frames (0.8 s at 60 fps) to
            // settle and leaves frames for the capture to finish.
            if (n == frameAzione) agisci(h, h.Engine.FindObjectOfType<ScenaPrincipale.Riferimenti>()!);
            if (n == frames - 2) h.Engine.Rendering.CaptureNextFrame(path, img => shot = img);
        };
        host.Run();
        Assert.Empty(host.Engine.Failures);
        Assert.NotNull(shot);
        Assert.True(File.Exists(path));
        return shot!;
    }

    /// <summary>
    /// Samples every third pixel both ways and keeps 5 bits per channel, so nearly equal shades
    /// count once. White packs to 32767 (31 in each of the three fields).
    /// </summary>
    private static int Colori(PixelImage shot)
    {
        var colours = new HashSet<int>();
        for (int y = 0; y < shot.Height; y += 3)
            for (int x = 0; x < shot.Width; x += 3)
            {
                var c = shot[x, y];
                colours.Add(((int)(c.R * 31) << 10) | ((int)(c.G * 31) << 5) | (int)(c.B * 31));
            }
        return colours.Count;
    }

    [Fact]
    public void SuggestionPanel()
    {
        var shot = Scatta("services-suggestion.png",
            h =>
            {
                // Same version as last time: no news board over the panel.
                h.Engine.Settings.SetString(BulletinBoard.ChiaveVersione, "1.0.0");
                h.Engine.Device.AppVersion = "1.0.0";
            },
            (h, rif) =>
            {
                var pannello = rif.controller!.suggestionObj!;
                pannello.Appari();
                var s = pannello.GetComponent<Suggestion>()!;
                s.textField!.SetText("A rain stick that sounds like a summer storm");
                s.textField.Focus();
                // No host configured in this run: the panel says it cannot send and keeps the text.
                s.Invia();
            });
        // A blank frame would give a single colour; more than 40 shows that real content was drawn
        // without tying the test to exact pixels.
        Assert.True(Colori(shot) > 40, $"only {Colori(shot)} colours");
    }

    [Fact]
    public void NewsBoard()
    {
        var shot = Scatta("services-bulletin.png",
            h =>
            {
                // The stored version differs from the app's, the reverse of the panel test, so the
                // board comes up by itself and no action is needed.
                h.Engine.Settings.SetString(BulletinBoard.ChiaveVersione, "0.9.0");
                h.Engine.Device.AppVersion = "1.0.0";
            },
            (_, _) => { });
        Assert.True(Colori(shot) > 40, $"only {Colori(shot)} colours");
    }

    [Fact]
    public void SharingSavesTheDrawnScreenAndSaysWhere()
    {
        var dir = Path.Combine(Path.GetTempPath(), "calmora-share-" + Guid.NewGuid().ToString("N"));
        var foto = Directory.CreateDirectory(Path.Combine(dir, "Pictures")).FullName;
        var cache = Path.Combine(dir, "cache");
        try
        {
            using var host = new WindowHost(new HostOptions { Width = 360, Height = 640, Frames = 30, FixedFps = 60, InMemorySettings = true, EchoLog = false });
            Assert.True(host.Open(), "a display is needed");
            var e = host.Engine;
            e.Device.PicturesFolder = foto;
            e.Device.CacheFolder = cache;
            _ = e.Rendering;
            var cam = e.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            // The background is half transparent on purpose: the saved picture must still come out
            // with alpha 1.
            cam.AddComponent<Camera>(c => { c.Clear = CameraClear.SolidColor; c.BackgroundColor = new Rgba(0.2f, 0.6f, 0.4f, 0.5f); });
            var canvas = UIFactory.CreateCanvas(e);
            var avviso = UIFactory.CreateElement(canvas, "Avviso").Place(new(0.5f, 0), new(0, 40), new(340, 60)).GameObject.AddComponent<UIText>(t => t.FontSize = 16);
            var share = e.CreateObject("Share").AddComponent<ShareMio>(s => { s.subject = "Calmora"; s.text = "A calm moment"; s.avviso = avviso; });
            long n = 0;
            // Shares once, at frame 10 of 30, so the remaining frames can complete the capture and
            // the save.
            host.AfterFrame += _ => { if (++n == 10) share.Share(); };
            host.Run();
            Assert.Empty(e.Failures);
            Assert.NotNull(share.UltimoPercorso);
            Assert.StartsWith(foto, share.UltimoPercorso);
            Assert.Equal(Path.Combine(cache, ShareMio.NomeFile), share.UltimoFileCache);
            Assert.Equal("Picture saved to " + share.UltimoPercorso, avviso.Text);
            var img = PixelImageFiles.Load(share.UltimoFileCache!)!;
            Assert.Equal((360, 640), (img.Width, img.Height));
            // The middle of a 360 by 640 picture, far from the notice near the bottom edge, so it
            // shows the camera background with its green of 0.6.
            var centro = img[180, 320];
            Assert.Equal(1f, centro.A);
            Assert.InRange(centro.G, 0.5f, 0.7f);
            Assert.True(File.Exists(share.UltimoPercorso));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
