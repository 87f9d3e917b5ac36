/*
 * Checks the application shell around the menu: stored settings and launch counting, opening and
 * leaving toys, the back key, the singletons and the hiding of menu items outside a band. Most
 * tests build a ShellFixture, which can fill the settings before the launch, then drive the
 * Controller directly or through Dita and read the outcome from objects, settings, the log and the
 * engine trace. Key presses, duplicate removal and item hiding take effect when the host steps, so
 * those tests step before asserting. The singleton and pooling tests also use a bare HeadlessHost
 * where no controller is wanted.
 */
using System.Numerics;
using Calmora.Platform;
using Calmora.Tests.Support;

namespace Calmora.Tests.Shell;

public class ControllerSettingsTests
{
    // Stored keys before the launch ("-" = missing) → what the first frame makes of them.
    [Theory]
    [InlineData("-", "-", "-", "-", true, true, 1, false)]    // first launch: the scene's values
    [InlineData("1", "-", "3", "-", true, false, 4, false)]   // "volume" without "vibrazione": vibration off
    [InlineData("0", "1", "7", "-", false, true, 8, false)]
    [InlineData("-", "0", "2", "-", true, true, 3, false)]    // "vibrazione" alone is not read
    [InlineData("1", "1", "14", "-", true, true, 15, false)]  // the 15th launch: no prompt
    [InlineData("1", "1", "15", "-", true, true, 16, true)]   // the 16th: prompt, "rated" = 0
    [InlineData("1", "1", "16", "0", true, true, 17, false)]  // the 17th: never again, even unanswered
    [InlineData("1", "1", "40", "2", true, true, 41, false)]
    public void TheFirstFrameReadsCountsAndMayPrompt(string volume, string vibrazione, string accensioni, string rated,
        bool volumeAtteso, bool vibrazioneAttesa, int accensioniAttese, bool prompt)
    {
        // Fills the settings before the controller's first frame. A "-" leaves the key out
        // altogether, which is not the same as storing 0.
        using var f = new ShellFixture(s =>
        {
            if (volume != "-") s.SetInt("volume", int.Parse(volume));
            if (vibrazione != "-") s.SetInt("vibrazione", int.Parse(vibrazione));
            if (accensioni != "-") s.SetInt("accensioni", int.Parse(accensioni));
            if (rated != "-") s.SetInt("rated", int.Parse(rated));
        });
        var c = f.Controller;
        var s = f.Engine.Settings;
        Assert.Equal(volumeAtteso, c.volume);
        Assert.Equal(vibrazioneAttesa, c.vibrazione);
        // The launch adds one to the stored count and writes it back: 14 becomes 15, and a missing
        // key gives 1.
        Assert.Equal(accensioniAttese, c.accensioni);
        Assert.Equal(accensioniAttese, s.GetInt("accensioni"));
        Assert.Equal(1, s.GetInt("secondaAccensione"));
        Assert.True(c.SecondaAccensione);
        Assert.Equal(prompt, f.Rate.ActiveSelf);
        // The default of -1 tells a stored 0 from a missing key. The prompt writes 0 when it is
        // shown, and that is what keeps it from returning at the 17th launch.
        if (prompt) Assert.Equal(0, s.GetInt("rated", -1));
        if (rated == "-" && !prompt) Assert.False(s.HasKey("rated"));
        // Volume off is a master volume of 0; both icons are white when on and black when off.
        Assert.Equal(volumeAtteso ? 1f : 0f, f.Engine.Audio.MasterVolume);
        Assert.Equal(volumeAtteso ? Rgba.White : Rgba.Black, f.IconaVolume.Color);
        Assert.Equal(vibrazioneAttesa ? Rgba.White : Rgba.Black, f.IconaVibrazione.Color);
    }

    [Fact]
    public void ABooleanReadsTrueOnlyWhenTheStoredIntIsExactlyOne()
    {
        // The volume key has to exist here, because the vibration setting is read only along with
        // it.
        using var f = new ShellFixture(s => { s.SetInt("volume", 2); s.SetInt("vibrazione", 1); });
        Assert.False(f.Controller.volume);
        Assert.True(f.Controller.vibrazione);
    }

    [Fact]
    public void TogglesFlipStoreAndRecolourButTheVibrationToggleDoesNotVibrate()
    {
        using var f = new ShellFixture();
        var c = f.Controller;
        c.ToggleVolume();
        Assert.False(c.volume);
        // With -1 as default, a 0 can only come from a stored value.
        Assert.Equal(0, f.Engine.Settings.GetInt("volume", -1));
        Assert.Equal(0f, f.Engine.Audio.MasterVolume);
        Assert.Equal(new Rgba(0, 0, 0, 1), f.IconaVolume.Color);
        c.ToggleVolume();
        Assert.Equal(1f, f.Engine.Audio.MasterVolume);
        Assert.Equal(new Rgba(1, 1, 1, 1), f.IconaVolume.Color);

        c.ToggleVibrazione();
        Assert.False(c.vibrazione);
        Assert.Equal(0, f.Engine.Settings.GetInt("vibrazione", -1));
        Assert.Equal(new Rgba(0, 0, 0, 1), f.IconaVibrazione.Color);
        c.ToggleVibrazione();
        Assert.True(c.vibrazione);
        // Vibration has been switched off and on again by now, and neither change made the device
        // vibrate.
        Assert.Empty(f.Vibrazioni);
    }

    [Fact]
    public void SettingsCountLaunchesAcrossRunsInTheSameFile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"calmora-launch-{Guid.NewGuid():N}.json");
        try
        {
            for (int run = 1; run <= 3; run++)
            {
                // Both objects are disposed at the end of each pass, so the next run opens the
                // same file as a new launch and the count goes 1, 2, 3.
                using var host = new HeadlessHost(new HostOptions { SettingsPath = path, EchoLog = false, Seed = 1 });
                using var f = new ShellFixture(host: host);
                Assert.Equal(run, f.Controller.accensioni);
            }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void RatingAnswersAreStoredAndTheStoreLinkIsRefusedOnTheDesktop()
    {
        // 15 stored launches make this the 16th, the one that shows the prompt.
        using var f = new ShellFixture(s => s.SetInt("accensioni", 15));
        Assert.True(f.Rate.ActiveSelf);
        f.Controller.Valuta();
        Assert.Equal(1, f.Controller.rated);
        Assert.Equal(1, f.Engine.Settings.GetInt("rated"));
        Assert.False(f.Rate.ActiveSelf);
        // The refusal is traced as a link with the action "refused" and is not logged as an error;
        // the answer is stored all the same.
        var link = Assert.Single(f.Engine.Trace.OfKind("link"));
        Assert.Equal(Controller.LinkStore, link.Url);
        Assert.Equal("refused", link.Action);
        Assert.Equal(0, f.Engine.Log.ErrorCount);
        // A later answer replaces the earlier one: 1 for Valuta becomes 2.
        f.Controller.NonValutare();
        Assert.Equal(2, f.Engine.Settings.GetInt("rated"));
    }

    [Fact]
    public void CreationAppliesTheDisplaySettingsAndCancelsRunningTweens()
    {
        // The controller is held back so that a different frame rate and a running tween exist
        // before it is created.
        using var f = new ShellFixture(avvia: false);
        f.Engine.Time.TargetFrameRate = 30;
        var go = f.Engine.CreateObject("Tweening");
        bool finito = false;
        f.Engine.Tweens.Value(go, 0f, 1f, 5f, _ => { }).OnComplete(() => finito = true);
        f.Avvia();
        Assert.False(f.Engine.Tweens.IsTweening(go));
        // The tween would have ended after 5 s, so going to 5.5 s proves it was cancelled and its
        // completion callback dropped.
        f.Host.Advance(5.5f);
        Assert.False(finito);
        Assert.True(f.Engine.Device.KeepScreenOn);
        Assert.Equal(60, f.Engine.Time.TargetFrameRate);
        Assert.True(f.Dita.MultiTouchEnabled);
    }
}

public class ControllerSceneTests
{
    [Fact]
    public void OpeningAToyHidesTheMenuBuildsItAtTheOriginAndSendsItsEvent()
    {
        using var f = new ShellFixture();
        // costruiti is a function that gives the number of times the toy has been built so far, so
        // it is read after the opening.
        var costruiti = f.Giocattolo("BUBBLEWRAP");
        f.Controller.CreaScena("BUBBLEWRAP");
        Assert.Equal(1, costruiti());
        Assert.False(f.Menu.ActiveSelf);
        Assert.True(f.Opzioni.ActiveSelf);
        var toy = f.Controller.ScenaAttiva!;
        Assert.Equal(Vector3.Zero, toy.Transform.Position);
        Assert.Equal(Controller.Gioco.BUBBLEWRAP, f.Controller.GiocoAttivo);
        Assert.Equal("BUBBLEWRAP", Assert.Single(f.Engine.Trace.OfKind("analytics")).Name);
        // Opening a toy gives one vibration of 10 ms.
        Assert.Equal(10, Assert.Single(f.Vibrazioni).Ms);
        var open = Assert.Single(f.Engine.Trace.OfKind("toy"));
        Assert.Equal(("open", "BUBBLEWRAP"), (open.Action, open.Name));
    }

    [Fact]
    public void OpeningAnotherToyDestroysThePreviousOneBeforeTheNewIsBuilt()
    {
        using var f = new ShellFixture();
        f.Giocattolo("DADI");
        GameObject? vecchio = null;
        bool vivoMentreCostruisco = true;
        // The check sits inside the template because that is the moment the new toy is built. The
        // flag starts as true, so a template that never ran would fail the test as well.
        f.Engine.Templates.Register("Scene/TRIS", eng =>
        {
            vivoMentreCostruisco = vecchio!.IsAlive;
            return eng.CreateObject("TRIS");
        });
        f.Controller.CreaScena("DADI");
        vecchio = f.Controller.ScenaAttiva;
        f.Controller.CreaScena("TRIS");
        Assert.False(vivoMentreCostruisco);
        Assert.False(vecchio!.IsAlive);
        // The order of the trace is the rule: the old toy closes before the new one opens, and the
        // first opening has nothing to close.
        Assert.Equal(["open DADI", "close DADI", "open TRIS"], f.Engine.Trace.OfKind("toy").Select(r => $"{r.Action} {r.Name}"));
    }

    /// <summary>
    /// A toy may change gravity, the physics step, multi-touch and the sound limit for the whole
    /// program. This test upsets them all and expects the way back to the menu to restore the
    /// defaults, so the next toy does not inherit them.
    /// </summary>
    [Fact]
    public void ReturningToTheMenuRestoresGravityStepMultiTouchAndTheSoundLimit()
    {
        using var f = new ShellFixture();
        f.Giocattolo("LABIRINTO");
        f.Controller.CreaScena("LABIRINTO");
        var servizi = f.Engine.Piattaforma.Servizi;
        servizi.SetGravity(new Vector2(3, 0), new Vector3(0, 0, 9));
        f.Engine.Time.FixedDeltaTime = 0.01f;
        f.Dita.MultiTouchEnabled = false;
        f.Suoni.limitaSuoniContemporanei = false;
        f.Suoni.maxSuoniContemporanei = 2;
        var toy = f.Controller.ScenaAttiva!;
        // The child is kept from before the return, to show that the toy goes with its children.
        var figlio = toy.Transform.GetChild(0).GameObject;

        f.Controller.CreaScena("MENU");

        Assert.True(f.Menu.ActiveSelf);
        Assert.False(f.Opzioni.ActiveSelf);
        Assert.Equal(new Vector2(0, -9.81f), servizi.Gravity2D);
        Assert.Equal(new Vector3(0, -9.81f, 0), servizi.Gravity3D);
        Assert.Equal(0.02f, f.Engine.Time.FixedDeltaTime);
        Assert.True(f.Dita.MultiTouchEnabled);
        Assert.True(f.Suoni.limitaSuoniContemporanei);
        Assert.Equal(6, f.Suoni.maxSuoniContemporanei);
        Assert.False(toy.IsAlive);
        Assert.False(figlio.IsAlive);
        Assert.Null(f.Controller.ScenaAttiva);
    }

    [Fact]
    public void MenuOnTheMenuIsHarmlessAndSendsNoEvent()
    {
        using var f = new ShellFixture();
        // Even with no toy open the sound limit goes back from 3 to 6, while nothing is traced as
        // opened, closed or sent.
        f.Suoni.maxSuoniContemporanei = 3;
        f.Controller.CreaScena("MENU");
        Assert.True(f.Menu.ActiveSelf);
        Assert.Equal(6, f.Suoni.maxSuoniContemporanei);
        Assert.Empty(f.Engine.Trace.OfKind("analytics"));
        Assert.Empty(f.Engine.Trace.OfKind("toy"));
    }

    /// <summary>
    /// Names must match the catalogue exactly, including case. "35" is there because Enum.TryParse
    /// accepts numeric strings, so parsing alone would not keep it out.
    /// </summary>
    [Theory]
    [InlineData("bubblewrap")]
    [InlineData("NOPE")]
    [InlineData("35")]
    [InlineData("")]
    public void ANameOutsideTheCatalogueIsAnErrorAndChangesNothingButTheVibration(string nome)
    {
        using var f = new ShellFixture();
        f.Controller.CreaScena(nome);
        Assert.True(f.Menu.ActiveSelf);
        Assert.False(f.Opzioni.ActiveSelf);
        Assert.Equal(1, f.Engine.Log.ErrorCount);
        // The vibration is given even for a name that is then rejected.
        Assert.Single(f.Vibrazioni);
    }

    /// <summary>
    /// The menu gives way to the options even though the template turns out to be missing, and that
    /// state stays. The analytics event is not sent for a toy that could not be built.
    /// </summary>
    [Fact]
    public void AMissingTemplateLeavesTheOptionsShownAndNoToy_TheBackKeyStillReturns()
    {
        using var f = new ShellFixture();
        f.Controller.CreaScena("PINBALL");
        Assert.False(f.Menu.ActiveSelf);
        Assert.True(f.Opzioni.ActiveSelf);
        Assert.Null(f.Controller.ScenaAttiva);
        Assert.True(f.Engine.Log.Contains("Scene/PINBALL", LogLevel.Error));
        Assert.Empty(f.Engine.Trace.OfKind("analytics"));
        // The press is handled on the next frame, hence the step.
        f.Dita.IndietroPremuto();
        f.Host.Step();
        Assert.True(f.Menu.ActiveSelf);
    }

    [Fact]
    public void WithVibrationOffNothingReachesTheDevice()
    {
        // "volume" is stored as well, since "vibrazione" alone is ignored and vibration would stay
        // on.
        using var f = new ShellFixture(s => { s.SetInt("volume", 1); s.SetInt("vibrazione", 0); });
        foreach (var ms in new long[] { 2, 10, 25, 1000 }) f.Controller.Vibra(ms);
        f.Controller.CreaScena("MENU");
        Assert.Empty(f.Vibrazioni);
    }

    /// <summary>
    /// Each press undoes one layer: the toy, then the suggestions, then the donations. With nothing
    /// left to close, the first press shows the notice and the next one quits.
    /// </summary>
    [Fact]
    public void TheBackKeySequence_ToyMenu_PanelsClose_Notice_Quit()
    {
        using var f = new ShellFixture();
        f.Giocattolo("ZIPPER");
        void Indietro() { f.Dita.IndietroPremuto(); f.Host.Step(); }

        f.Controller.CreaScena("ZIPPER");
        // Drops the vibration of the opening, so the single one found below comes from going back.
        f.Engine.Trace.Clear();
        Indietro();
        Assert.True(f.Menu.ActiveSelf);
        Assert.Null(f.Controller.ScenaAttiva);
        Assert.Equal(10, Assert.Single(f.Vibrazioni).Ms);

        f.Suggerimenti.SetActive(true);
        f.Donazioni.SetActive(true);
        Indietro();
        Assert.False(f.Suggerimenti.ActiveSelf);
        Assert.True(f.Donazioni.ActiveSelf);
        Assert.False(f.Toast.ActiveSelf);
        Indietro();
        Assert.False(f.Donazioni.ActiveSelf);
        Assert.False(f.Toast.ActiveSelf);

        Indietro();
        Assert.True(f.Toast.ActiveSelf);
        Assert.False(f.Engine.QuitRequested);
        Indietro();
        Assert.True(f.Engine.QuitRequested);
    }

    [Fact]
    public void TheBackKeyActsOnlyOnTheFrameItGoesDown()
    {
        using var f = new ShellFixture();
        f.Dita.IndietroPremuto();
        // One press followed by five frames. If a held key counted again, the second frame would
        // already ask to quit.
        f.Host.Step(5);
        Assert.True(f.Toast.ActiveSelf);
        Assert.False(f.Engine.QuitRequested);
    }
}

public class SingletonTests
{
    [Fact]
    public void ALaterDuplicateDestroysItsOwnObjectAndTheFirstSurvivesSceneLoads()
    {
        using var f = new ShellFixture();
        var secondo = f.Engine.CreateObject("Secondo");
        var dup = secondo.AddComponent<GestoreSuoni>();
        // The duplicate is gone after a frame, together with the whole object it was added to.
        f.Host.Step();
        Assert.False(secondo.IsAlive);
        Assert.Same(f.Suoni, f.Engine.GestoreSuoni);
        Assert.Same(f.Engine.Scenes.Persistent, f.Suoni.GameObject.Scene);

        // Loading an empty scene removes ordinary objects, so a controller that is still alive
        // must have been kept in the persistent scene.
        f.Engine.Scenes.Register("Altra", _ => { });
        f.Engine.Scenes.Load("Altra");
        Assert.True(f.Controller.IsAlive);
        Assert.Same(f.Controller, f.Engine.Controller);
    }

    /// <summary>
    /// Keeping a child means keeping its parent: the parent is in the persistent scene as soon as
    /// the component is added, with no frame in between.
    /// </summary>
    [Fact]
    public void TheParentOfAChildInstanceIsKeptAcrossLoads()
    {
        using var host = new HeadlessHost();
        var padre = host.Engine.CreateObject("Padre");
        padre.CreateChild("Figlio").AddComponent<GestoreSuoni>();
        Assert.Same(host.Engine.Scenes.Persistent, padre.Scene);
    }

    /// <summary>
    /// Asking for a missing singleton yields null and a warning instead of an exception, so callers
    /// have to expect null.
    /// </summary>
    [Fact]
    public void NoInstanceWarnsAndGivesNothing()
    {
        using var host = new HeadlessHost();
        Assert.Null(host.Engine.Controller);
        Assert.True(host.Engine.Log.Contains("Singleton non trovato! Proseguo comunque.", LogLevel.Warning));
    }
}

public class PoolingMenuTests
{
    [Fact]
    public void ItemsOutsideTheBandHideWithinThreeFramesAndComeBackStrictlyInside()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var su = e.CreateObject("su", new Vector3(0, 5, 0));
        var giu = e.CreateObject("giu", new Vector3(0, -5, 0));
        var lista = e.CreateObject("lista");
        // The items stand at y = 0, 2 and 4, inside the band from -5 to 5, so they all start
        // visible.
        var items = Enumerable.Range(0, 3).Select(i => lista.CreateChild("item" + i, new Vector3(0, i * 2, 0))).ToArray();
        var sul = items[2];
        var pm = e.CreateObject("pool").AddComponent<PoolingMenu>(p => { p.obj = items; p.su = su.Transform; p.giu = giu.Transform; });
        host.Step();
        Assert.All(items, i => Assert.True(i.ActiveSelf));

        lista.Transform.Position = new Vector3(0, 2, 0); // item2 at y = 6, above su
        // Hiding is promised within three frames, not at once, so a single step might be too few.
        host.Step(3);
        Assert.False(sul.ActiveSelf);
        Assert.True(items[0].ActiveSelf);

        // An item on the marker neither hides nor shows. It was hidden at 6, so at 5 it stays
        // hidden; at 4.5, reached with the next move, it returns. This also shows that inactive
        // items are still checked.
        lista.Transform.Position = new Vector3(0, 1, 0); // y = 5: exactly at the marker keeps its state
        host.Step(3);
        Assert.False(sul.ActiveSelf);

        lista.Transform.Position = new Vector3(0, 0.5f, 0);
        host.Step(3);
        Assert.True(sul.ActiveSelf);
    }
}
