/*
 * Covers the services that talk to the player or to the outside: the what's-new board, the link
 * buttons, the trailer and the shared picture. The board tests restart a headless game on one
 * settings file, since what matters there is what survives from one start to the next. The link
 * tests swap the device launcher for a recording one and compare what it was asked to open, so no
 * browser starts. The sharing tests check the refusal without a window and the encoding of the
 * picture.
 */
using Calmora.Platform;

namespace Calmora.Tests.Services;

public class BulletinBoardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives each test its own folder
    /// and no version leaks between them.
    /// </summary>
    private readonly string cartella = Path.Combine(Path.GetTempPath(), "calmora-bacheca-" + Guid.NewGuid().ToString("N"));
    private string Impostazioni => Path.Combine(cartella, "settings.json");

    public void Dispose()
    {
        // A test that keeps its settings elsewhere leaves no folder here, which is not an error.
        try { Directory.Delete(cartella, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>One start of the game at a version, with the settings file kept between starts.</summary>
    private (bool mostrata, string versione, string memorizzata) Avvio(string versione)
    {
        // Disposed on return, so only the settings file links one call to the next; the order of
        // the calls in a test is therefore part of its meaning.
        using var host = new HeadlessHost(new HostOptions { SettingsPath = Impostazioni, EchoLog = false });
        var e = host.Engine;
        // Has to be set before the board exists and the frames run, because the board compares it
        // with the stored version.
        e.Device.AppVersion = versione;
        var canvas = UIFactory.CreateCanvas(e);
        var bacheca = PannelliServizi.CreaBacheca(canvas, "What's new", ["Three new toys", "Softer sounds"]);
        host.Step(2);
        return (bacheca.bulletin!.ActiveSelf, bacheca.versione!.Text, e.Settings.GetString(BulletinBoard.ChiaveVersione));
    }

    [Fact]
    public void TheBoardShowsOnceAfterEachUpdate()
    {
        Assert.Equal((false, "", "1.0.0"), Avvio("1.0.0"));   // first installation: only remembered
        Assert.Equal((false, "", "1.0.0"), Avvio("1.0.0"));
        Assert.Equal((true, "1.1.0", "1.1.0"), Avvio("1.1.0")); // an update: shown once
        Assert.Equal((false, "", "1.1.0"), Avvio("1.1.0"));   // the next start shows nothing
        Assert.Equal((true, "1.0.0", "1.0.0"), Avvio("1.0.0")); // any different version counts, even an older one
    }

    [Fact]
    public void ShowBoardShowsWritesTheVersionAndRemembersIt()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        e.Device.AppVersion = "2.0";
        var board = e.CreateObject("Board");
        board.SetActive(false);
        var versione = e.CreateObject("Versione").AddComponent<UIText>();
        var b = e.CreateObject("Bacheca").AddComponent<BulletinBoard>(x => { x.bulletin = board; x.versione = versione; });
        // Called directly with no frame stepped, so the board, the text and the setting must all
        // be right as soon as it returns.
        b.ShowBoard();
        Assert.True(board.ActiveSelf);
        Assert.Equal("2.0", versione.Text);
        // The key is spelled out rather than taken from ChiaveVersione, so renaming it, which
        // would lose the version stored by existing installations, fails here.
        Assert.Equal("2.0", e.Settings.GetString("CurrentVersion"));
    }
}

public class LinkButtonTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost, RecordingLinkLauncher) Host()
    {
        var host = new HeadlessHost();
        var launcher = new RecordingLinkLauncher();
        host.Engine.Device.Launcher = launcher;
        return (host, launcher);
    }

    [Theory]
    [InlineData("https://example.org/calm", true)]
    [InlineData("http://example.org/calm", true)]
    [InlineData("market://details?id=com.Pelvaro.Calmora", false)]   // the store: logged and refused on the desktop
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("", false)]
    public void OpenUrlGoesOnlyThroughTheDeviceOpener(string url, bool aperto)
    {
        var (host, launcher) = Host();
        using var _ = host;
        var c = host.Engine.CreateObject("Link").AddComponent<OpenUrl>(o => o.url = url);
        var pulsante = new SceneEvent();
        pulsante.Bind(c.ApriUrl);   // bound to a button as the scene does
        pulsante.Invoke();
        // A refused address must leave the launcher's list empty, not merely fail afterwards.
        Assert.Equal(aperto ? [url] : [], launcher.Launched);
        // One trace entry is expected for each click, refused and empty addresses included, so the
        // trace tells of the attempt and the launcher of the outcome.
        var traccia = Assert.Single(host.Engine.Trace.OfKind("link"));
        Assert.Equal(url, traccia.Url);
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, true)]
    [InlineData(SystemLanguage.ChineseSimplified, true)]
    [InlineData(SystemLanguage.Chinese, true)]
    [InlineData(SystemLanguage.Japanese, false)]
    [InlineData(SystemLanguage.Italian, false)]
    [InlineData(SystemLanguage.Unknown, false)]
    public void TheTrailerPicksItsLinkByTheDeviceLanguage(SystemLanguage lingua, bool cina)
    {
        var (host, launcher) = Host();
        using var _ = host;
        host.Engine.Device.Language = lingua;
        // Both links are filled in, so a wrong choice shows up as the other address and not as an
        // empty list.
        var t = host.Engine.CreateObject("Trailer").AddComponent<Trailer>(x =>
        {
            x.linkYoutube = "https://video.example.org/trailer";
            x.linkForChina = "https://video.example.cn/trailer";
        });
        t.ApriUrl();
        Assert.Equal([cina ? "https://video.example.cn/trailer" : "https://video.example.org/trailer"], launcher.Launched);
    }

    [Fact]
    public void SharingWithoutAWindowSavesNothingAndSaysWhy()
    {
        using var host = new HeadlessHost();
        var s = host.Engine.CreateObject("Share").AddComponent<ShareMio>();
        host.Step();
        s.Share();
        // The result is looked at a few frames after the request, so a picture that came late
        // would still be noticed.
        host.Step(3);
        Assert.Null(s.UltimoPercorso);
        Assert.True(host.Engine.Log.Contains("Share: nessuna immagine dello schermo da condividere", LogLevel.Warning));
    }

    [Fact]
    public void TheSharedPictureIsOpaque()
    {
        var img = new PixelImage(3, 2);
        // An alpha of 0.1 makes the test sharp: the file must read back with alpha 1, and with
        // green still 0.4 instead of 0.04, so the alpha is dropped and not multiplied into the
        // colour.
        img.Fill(new Rgba(0.2f, 0.4f, 0.6f, 0.1f));
        var png = ShareMio.PngRgb(img);
        Assert.True(PngEncoder.LooksLikePng(png));
        var dir = Path.Combine(Path.GetTempPath(), "calmora-share-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "p.png");
            File.WriteAllBytes(path, png);
            var back = PixelImageFiles.Load(path)!;
            Assert.All(back.Pixels, p => Assert.Equal(1f, p.A));
            Assert.Equal(0.4f, back[1, 1].G, 2);
        }
        finally { Directory.Delete(dir, true); }
    }
}
