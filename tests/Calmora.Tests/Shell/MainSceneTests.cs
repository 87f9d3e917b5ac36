using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Shell;

/// <summary>The whole start-up and menu, booted as the game boots, driven by scripted fingers and keys.</summary>
public sealed class GameFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Scenario S;
    public int Costruiti;

    public GameFixture(bool conGiocattolo = true)
    {
        Game.Boot(Host.Engine, new LaunchOptions());
        // A tiny toy stands in for Big Button: an object with a child, nothing else.
        if (conGiocattolo)
            Host.Engine.Templates.Register("Scene/BOTTONE", e => { Costruiti++; var r = e.CreateObject("BOTTONE"); r.CreateChild("Pezzo"); return r; });
        S = new Scenario(Host);
        S.WaitUntil(() => Controller is { Avviato: true }, 3, "the controller's first frame");
    }

    public Engine Engine => Host.Engine;
    /// <summary>
    /// Looked up afresh on each access and null until the controller has registered itself, which
    /// is why the constructor's wait uses a pattern that null simply fails to match.
    /// </summary>
    public Controller? Controller => Engine.GetSystem<RegistroSingleton>().TryGet(typeof(Controller), out var c) ? (Controller)c : null;
    public ScenaPrincipale.Riferimenti Rif => Engine.FindObjectOfType<ScenaPrincipale.Riferimenti>()!;

    /// <summary>The centre of a control, in view fractions.</summary>
    public Vector2 Centro(Component c)
    {
        // Divides the pixel centre by the screen size without flipping y: on a 540 by 960 view, a
        // centre at (270, 480) gives (0.5, 0.5).
        var r = c.GetComponent<RectTransform>()!.ScreenRect.Center;
        return new Vector2(r.X / Engine.Screen.Width, r.Y / Engine.Screen.Height);
    }

    /// <summary>
    /// The centre is read at the moment of the press, so the control must already be laid out and
    /// in view. The two frames after the release let the game act on it before the caller asserts.
    /// </summary>
    public void Tocca(Component c) { S.Press(0, Centro(c)).Frames(3).Release(0).Frames(2); }

    public void Dispose() => Host.Dispose();
}

public class MainSceneTests
{
    [Fact]
    public void StartUpFadesTheCoverAwayOverTheMenu()
    {
        using var f = new GameFixture();
        var fader = f.Engine.FindObjectOfType<Fader>()!;
        Assert.True(f.Engine.Scenes.IsLoaded("Main"));
        Assert.False(f.Engine.Scenes.IsLoaded("Avvio"));
        f.S.WaitUntil(() => !fader.GameObject.ActiveSelf, 2, "the cover to hide");
        // Elapsed counts from boot, including the frames the fixture stepped. The 1.2 s waits in
        // the other tests start after those frames, so they end no earlier than this bound.
        Assert.True(f.Engine.Time.Elapsed <= 1.2);
        Assert.True(f.Controller!.MenuMostrato);
        Assert.Equal(69, f.Rif.tiles.Count);
        Assert.Equal(ScenaPrincipale.Canali, f.Rif.suoni!.ChannelCount);
    }

    [Fact]
    public void TappingATileOpensItsToyAndEscapeReturns()
    {
        using var f = new GameFixture();
        f.S.Wait(1.2f).ClearTrace();
        f.Tocca(f.Rif.tiles[Controller.Gioco.BOTTONE]);
        Assert.Equal(1, f.Costruiti);
        Assert.Equal(Controller.Gioco.BOTTONE, f.Controller!.GiocoAttivo);
        Assert.False(f.Controller.MenuMostrato);
        Assert.True(f.Controller.opzioni!.ActiveSelf);
        // Both pulses come from the tap, since the trace was cleared just before it; the return to
        // the menu below adds a single 10.
        Assert.Equal([20, 10], f.S.Vibrations);
        Assert.Equal(["button.press", "button.release"], f.S.SoundClips);
        Assert.Equal("BOTTONE", Assert.Single(f.Engine.Trace.OfKind("analytics")).Name);

        f.S.ClearTrace().Key(Key.Escape).Frames(2);
        Assert.True(f.Controller.MenuMostrato);
        Assert.Null(f.Controller.ScenaAttiva);
        Assert.Equal([10], f.S.Vibrations);
        Assert.Equal("close", Assert.Single(f.Engine.Trace.OfKind("toy")).Action);
    }

    [Fact]
    public void TheOnScreenMenuButtonReturnsToo()
    {
        using var f = new GameFixture();
        f.S.Wait(1.2f);
        f.Tocca(f.Rif.tiles[Controller.Gioco.BOTTONE]);
        f.Tocca(f.Rif.menuButton!);
        Assert.True(f.Controller!.MenuMostrato);
        Assert.False(f.Controller.opzioni!.ActiveSelf);
    }

    [Fact]
    public void AToyNotMadeYetHasADimmedTileAndOpensNothing()
    {
        using var f = new GameFixture();
        f.S.Wait(1.2f);
        var tile = f.Rif.tiles[Controller.Gioco.PINBALL];
        Assert.Equal(0.6f, tile.GetComponent<UIGroup>()!.Alpha);
        // The tile whose toy is registered has no UIGroup at all, so dimming shows in the presence
        // of the group as well as in its alpha.
        Assert.Null(f.Rif.tiles[Controller.Gioco.BOTTONE].GetComponent<UIGroup>());
        f.S.ClearTrace();
        // Pinball is further down: scroll it into view first.
        f.Rif.lista!.ScrollOffset = 16 * (ScenaPrincipale.AltezzaTile + ScenaPrincipale.Spazio);
        // Tocca reads the tile's current screen rectangle, so the new offset needs frames to reach
        // the layout before the tap is aimed.
        f.S.Frames(4);
        f.Tocca(tile);
        Assert.Null(f.Controller!.ScenaAttiva);
        // The tap still leaves the menu although no scene is created: opzioni, hidden on the menu,
        // is showing, and Escape is needed to get back.
        Assert.True(f.Controller.opzioni!.ActiveSelf);
        Assert.Empty(f.Engine.Trace.OfKind("analytics"));
        f.S.Key(Key.Escape).Frames(2);
        Assert.True(f.Controller.MenuMostrato);
    }

    [Fact]
    public void TogglesFollowThePlayersColoursAndTheVibrationSetting()
    {
        using var f = new GameFixture();
        f.S.Wait(1.2f);
        f.Tocca(f.Rif.tiles[Controller.Gioco.BOTTONE]);
        var volume = f.Rif.volumeButton!.icona!.GetComponent<UIImage>()!;
        Assert.Equal(Rgba.White, volume.Color);
        f.Tocca(f.Rif.volumeButton);
        Assert.Equal(new Rgba(0, 0, 0, 1), volume.Color);
        Assert.Equal(0f, f.Engine.Audio.MasterVolume);
        f.Tocca(f.Rif.vibrazioneButton!);
        Assert.False(f.Controller!.vibrazione);
        // Returning to the menu normally gives one pulse of 10, so an empty list here shows that
        // the vibration setting is obeyed.
        f.S.ClearTrace().Key(Key.Escape).Frames(2);
        Assert.Empty(f.S.Vibrations);
        // The default of -1 separates a stored 0 from a key that was never written.
        Assert.Equal(0, f.Engine.Settings.GetInt("volume", -1));
        Assert.Equal(0, f.Engine.Settings.GetInt("vibrazione", -1));
    }

    [Fact]
    public void BackKeyOnTheMenuClosesPanelsThenShowsTheNoticeWhichHidesItselfThenQuits()
    {
        using var f = new GameFixture();
        f.S.Wait(1.2f);
        var c = f.Controller!;
        f.Tocca(f.Rif.donazioniButton!);
        f.S.Wait(0.3f);
        Assert.True(c.donazioniObj!.ActiveSelf);
        // Opening is given 0.3 s and closing 0.4 s before ActiveSelf is read, as a closing panel
        // may stay active for a while. This Escape is used up by the panel, so the exit notice
        // must not appear yet.
        f.S.Key(Key.Escape).Wait(0.4f);
        Assert.False(c.donazioniObj.ActiveSelf);
        Assert.False(c.toastExit!.ActiveSelf);

        f.S.Key(Key.Escape).Wait(0.3f);
        Assert.True(c.toastExit.ActiveSelf);
        f.S.Wait(2.3f);
        Assert.False(c.toastExit.ActiveSelf); // about two seconds, then it goes
        Assert.False(f.Engine.QuitRequested);

        // The earlier notice has expired, so the first Escape only shows it again; the second
        // arrives two frames later, while it is still up, and quits.
        f.S.Key(Key.Escape).Frames(2).Key(Key.Escape);
        Assert.True(f.Engine.QuitRequested);
    }

    [Fact]
    public void PanelsOpenAndCloseWithTheirButtons()
    {
        using var f = new GameFixture();
        f.S.Wait(1.2f);
        var c = f.Controller!;
        f.Tocca(f.Rif.suggerimentiButton!);
        f.S.Wait(0.3f);
        Assert.True(c.suggestionObj!.ActiveSelf);
        f.Tocca(f.Rif.chiudiSuggerimenti!);
        f.S.Wait(0.4f);
        Assert.False(c.suggestionObj.ActiveSelf);
        f.Tocca(f.Rif.donazioniButton!);
        f.S.Wait(0.3f);
        f.Tocca(f.Rif.chiudiDonazioni!);
        f.S.Wait(0.4f);
        Assert.False(c.donazioniObj!.ActiveSelf);
        // Opening and closing the donations panel must not follow a link; only the panel's own
        // controls were touched.
        Assert.Empty(f.Engine.Trace.OfKind("link"));
    }

    [Fact]
    public void DraggingOverTilesScrollsTheListAndOpensNothing()
    {
        using var f = new GameFixture();
        f.S.Wait(1.2f);
        var lista = f.Rif.lista!;
        // The finger lands on the tiles and travels 0.4 of the view's height before lifting, so
        // the gesture has to be taken as a scroll and not as a tap on the tile under it.
        f.S.Press(0, new Vector2(0.5f, 0.4f)).DragTo(0, new Vector2(0.5f, 0.8f), 0.3f).Release(0).Frames(2);
        Assert.True(lista.ScrollOffset > 100, $"offset {lista.ScrollOffset}");
        Assert.Null(f.Controller!.ScenaAttiva);
        Assert.True(f.Controller.MenuMostrato);
    }

    [Fact]
    public void TilesScrolledFarOutOfViewAreHidden()
    {
        using var f = new GameFixture();
        f.S.Wait(1.5f);
        var ultimo = f.Rif.tiles[Controller.Gioco.VASCADABAGNO].GameObject;
        var primo = f.Rif.tiles[Controller.Gioco.CUBETTI].GameObject;
        Assert.False(ultimo.ActiveSelf);
        Assert.True(primo.ActiveSelf);
        // Position 1 is the far end of the list, so the first and last tiles swap roles. The
        // frames afterwards give the list time to update which tiles are active.
        f.Rif.lista!.NormalizedPosition = 1;
        f.S.Frames(4);
        Assert.True(ultimo.ActiveSelf);
        Assert.False(primo.ActiveSelf);
    }

    [Fact]
    public void TheRatingPromptsButtonsAnswerAndClose()
    {
        using var f = new GameFixture(conGiocattolo: false);
        f.S.Wait(1.2f); // the start-up cover catches touches until it has gone
        var c = f.Controller!;
        c.ratePrompt!.Appari();
        f.S.Wait(0.3f);
        f.Tocca(f.Rif.nonValutare!);
        f.S.Wait(0.3f);
        // This answer is stored as 2 under "rated", so a change to that value must be matched
        // here.
        Assert.Equal(2, f.Engine.Settings.GetInt("rated"));
        Assert.False(c.ratePrompt!.ActiveSelf);
    }

    [Fact]
    public void CommandLineToyOpensAfterStartUp()
    {
        using var host = new HeadlessHost();
        Game.Boot(host.Engine, new LaunchOptions { Toy = "BOTTONE" });
        // Registering after Boot still works because the requested toy is opened later, while the
        // host is being stepped.
        host.Engine.Templates.Register("Scene/BOTTONE", e => e.CreateObject("BOTTONE"));
        Assert.True(host.StepUntil(() => host.Engine.Trace.OfKind("toy").Any(), 3));
        // Single also proves that the toy was opened once and not closed again.
        Assert.Equal("BOTTONE", host.Engine.Trace.OfKind("toy").Single().Name);
    }
}

public class SuggestionBoxTests
{
    [Fact]
    public void TheGamesSuggestionPanelSendsThroughTheSuggestionService()
    {
        using var f = new GameFixture(conGiocattolo: false);
        var s = f.Rif.suggestion;
        Assert.NotNull(s);
        Assert.Same(f.Controller!.suggestionObj, s!.GameObject);
        // One binding means a tap on the send button sends once; a second handler would send the
        // same text twice.
        Assert.Equal(1, f.Rif.inviaSuggerimento!.evento.BindingCount);
    }

    [Fact]
    public void TypingReachesTheSuggestionBoxAndBackspaceDeletes()
    {
        using var f = new GameFixture(conGiocattolo: false);
        f.S.Wait(1.2f);
        f.Tocca(f.Rif.suggerimentiButton!);
        f.S.Wait(0.3f);
        var campo = f.Controller!.suggestionObj!.GetComponentInChildren<UIInputField>()!;
        // The field must take focus from a tap before typed characters can reach it.
        f.Tocca(campo);
        Assert.True(campo.IsFocused);
        f.S.Type("rain");
        f.S.Key(Key.Backspace);
        Assert.Equal("rai", campo.Text);
    }
}

public class SensorStandInTests
{
    /// <summary>A toy that reads the accelerometer every frame, as tilt toys do.</summary>
    public sealed class Lettore : Component
    {
        public Vector3 ultima;
        /// <summary>
        /// Reading Acceleration is what makes the tilt pad appear, so this read has to happen in
        /// each Update and not just once.
        /// </summary>
        protected internal override void Update() => ultima = Engine.Input.Acceleration;
    }

    [Fact]
    public void TheTiltPadAppearsForAToyThatReadsItsSensorsAndTiltsWhileDragged()
    {
        using var f = new GameFixture(conGiocattolo: false);
        Lettore? lettore = null;
        // The factory captures the reader, so lettore stays null until CreaScena builds the toy.
        f.Engine.Templates.Register("Scene/LABIRINTO", e => { var r = e.CreateObject("LABIRINTO"); lettore = r.AddComponent<Lettore>(); return r; });
        f.S.Wait(1.2f);
        var comandi = f.Engine.FindObjectOfType<ComandiSensori>()!;
        Assert.Equal(0f, comandi.gruppo!.Alpha);
        f.Controller!.CreaScena("LABIRINTO");
        f.S.Wait(0.5f);
        Assert.Equal(1f, comandi.gruppo.Alpha);

        var pad = f.Engine.FindObjectOfType<PadInclinazione>()!;
        var centro = f.Centro(pad);
        // The finger moves right by 0.2 of the view and stays down for 0.5 s, giving the simulated
        // tilt time to build up before it is read.
        f.S.Press(0, centro).DragTo(0, centro + new Vector2(0.2f, 0), 0.2f).Wait(0.5f);
        Assert.True(lettore!.ultima.X > 0.2f, $"tilted {lettore.ultima}");
        // After the release the tilt returns gradually, so the reading is checked 1.5 s later and
        // against a tolerance instead of exact zero.
        f.S.Release(0).Wait(1.5f);
        Assert.True(MathF.Abs(lettore.ultima.X) < 0.05f, $"back upright {lettore.ultima}");

        f.Controller.CreaScena("MENU");
        f.S.Wait(0.5f);
        Assert.Equal(0f, comandi.gruppo.Alpha);
    }
}
