/*
 * Exercises the UI element transitions of TransizioniUI, the press cycle of Bottone and the
 * two-picture BottoneSwitch. Elemento and Pulsante build a configured object in a headless engine
 * and return it with lists that record fired callbacks; tests then drive it by calls and simulated
 * time. ImmagineFinta supplies the colour and anchored position that the transitions animate,
 * while Fotogrammi notes which sprites an image shows, so frame animations can be compared as a
 * list of names. Each test disposes the host or fixture it gets.
 */
using System.Numerics;
using Calmora.Platform;
using Calmora.Tests.Support;

namespace Calmora.Tests.UI;

/// <summary>A UI image and rectangle stand-in: colour and anchored position.</summary>
public sealed class ImmagineFinta : Component, IColorTarget, IAnchoredTarget
{
    /// <summary>
    /// The resting alpha of 0.6 is neither 0 nor 1, so tests can tell a return to rest from a fade
    /// that ends fully opaque.
    /// </summary>
    public Rgba Color { get; set; } = new(1, 1, 1, 0.6f);
    public Vector2 AnchoredPosition { get; set; } = new(10, 20);
}

/// <summary>Records every picture an image shows.</summary>
public sealed class Fotogrammi : Component
{
    /// <summary>
    /// Fotogrammi does nothing while this is null or the image has no sprite.
    /// </summary>
    public UIImage? Immagine;
    public readonly List<string> Mostrati = new();
    private Sprite? ultimo;
    /// <summary>
    /// Samples once per frame in the late phase, after ordinary updates; a sprite set and replaced
    /// between two samples goes unrecorded unless a test calls Guarda itself.
    /// </summary>
    protected internal override void LateUpdate() => Guarda();
    public void Guarda()
    {
        // Compares by reference with the last sprite seen, so a picture held for many frames is
        // listed once, but one that returns after another is listed again.
        if (Immagine?.Sprite is { } s && !ReferenceEquals(s, ultimo)) { ultimo = s; Mostrati.Add(s.Name); }
    }
}

public class TransizioniUITests
{
    /// <summary>
    /// Both directions are enabled and the automatic start is off, so nothing plays until the test
    /// asks. init runs after these defaults and may override them.
    /// </summary>
    private static (HeadlessHost, TransizioniUI, ImmagineFinta, List<string>) Elemento(Action<TransizioniUI> init)
    {
        var host = new HeadlessHost();
        var visti = new List<string>();
        var go = host.Engine.CreateObject("Elemento");
        var img = go.AddComponent<ImmagineFinta>();
        var t = go.AddComponent<TransizioniUI>(t =>
        {
            t.animazioneInEntrata = true; t.animazioneInUscita = true; t.onStart = false;
            init(t);
            t.callbackAppari.Bind(() => visti.Add("apparso"));
            t.callbackScompari.Bind(() => visti.Add("scomparso"));
        });
        host.Step();
        return (host, t, img, visti);
    }

    [Fact]
    public void TheTotalTimeIsTheLongestDelayPlusTheLongestDuration()
    {
        var (host, t, _, _) = Elemento(t =>
        {
            t.scalaAppari = true; t.delayScalaAppari = 0.01f; t.tempoScalaAppari = 0.5f;
            t.opacitaAppari = true; t.delayOpacitaAppari = 0.2f; t.tempoOpacitaAppari = 0.1f;
        });
        using var _ = host;
        t.CalcolaTempoAnimazione(TransizioniUI.TipoAnimazione.apparizione);
        // The longest delay and the longest duration are taken separately, even from different
        // channels: 0.2 + 0.5 = 0.7, whereas the longest single channel would give 0.01 + 0.5 =
        // 0.51.
        Assert.Equal(0.7f, t.TempoTotaleApparizione, 5);
    }

    [Fact]
    public void AnAppearWhileADisappearTweensDoesNothing()
    {
        var (host, t, _, visti) = Elemento(t => { t.scalaScompari = true; t.scalaFinaleScompari = Vector3.Zero; t.scalaAppari = true; });
        using var _ = host;
        t.Scompari(false);
        host.Advance(0.2f);
        // The exit is still tweening here, so the appear is ignored instead of interrupting it as
        // in Transizione; only the exit's completion arrives.
        t.Appari();
        host.Advance(0.5f);
        Assert.Equal(["scomparso"], visti);
    }

    [Fact]
    public void AnOpacityAppearEndsAtOne_ResetRestoresTheRestAlpha()
    {
        var (host, t, img, visti) = Elemento(t => { t.opacitaAppari = true; t.opacitaInizialeAppari = 0f; });
        using var _ = host;
        Assert.Equal(0.6f, t.OpacitaIniziale, 4);
        t.Appari();
        Assert.Equal(0f, img.Color.A);
        host.Advance(0.6f);
        // The fade ends at full opacity, not at the resting 0.6 stored in OpacitaIniziale; only
        // Resetta brings that value back.
        Assert.Equal(1f, img.Color.A, 4);
        Assert.Equal(["apparso"], visti);
        t.Resetta();
        Assert.Equal(0.6f, img.Color.A, 4);
    }

    [Fact]
    public void AfterAHidingDisappearTheElementIsHiddenAndFullyReset()
    {
        var (host, t, img, visti) = Elemento(t =>
        {
            t.scalaScompari = true; t.scalaFinaleScompari = new Vector3(0.2f);
            t.opacitaScompari = true; t.opacitaFinaleScompari = 0f;
            t.movimentoScompari = true; t.vettoreMovimentoScompari = new Vector2(0, -100);
            t.rotazioneScompari = true; t.gradiRotazioneScompari = 90;
        });
        using var _ = host;
        t.Transform.LocalScale = new Vector3(2);
        // Takes the reference values again after the scale became 2. The hide still leaves the
        // scale at one, while position and alpha return to (10, 20) and 0.6.
        t.PrendiReference();
        t.Scompari(true);
        host.Advance(0.3f);
        // Checks mid-flight that the element really moved down from 20, since the reset after
        // hiding would otherwise conceal a movement that never ran.
        Assert.True(img.AnchoredPosition.Y < 20);
        host.Advance(0.4f);
        Assert.Equal(["scomparso"], visti);
        Assert.False(t.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, t.Transform.LocalScale);
        Assert.Equal(new Vector2(10, 20), img.AnchoredPosition);
        Assert.Equal(0.6f, img.Color.A, 4);
        // The dot product of two unit quaternions is near 1 when they match; a leftover 90 degree
        // turn would give about 0.71.
        Assert.True(Quaternion.Dot(Quaternion.Identity, t.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void WhilePausedBothDirectionsCompleteAndFire()
    {
        var (host, t, _, visti) = Elemento(t => { t.scalaAppari = true; t.scalaInizialeAppari = Vector3.Zero; t.scalaScompari = true; t.scalaFinaleScompari = Vector3.Zero; });
        using var _ = host;
        // With game time stopped, both the tweens and the completions must run on unscaled time,
        // unlike Transizione, whose completion waits.
        host.Engine.Time.TimeScale = 0;
        t.Appari();
        host.Advance(0.6f);
        Assert.Equal(Vector3.One, t.Transform.LocalScale);
        t.Scompari();
        host.Advance(0.6f);
        Assert.Equal(["apparso", "scomparso"], visti);
        Assert.False(t.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheAppearRotationEndsUpright()
    {
        var (host, t, _, _) = Elemento(t => { t.rotazioneAppari = true; t.gradiRotazioneAppari = 45; });
        using var _ = host;
        t.Appari();
        // The appear starts turned by the negated angle, -45 for a setting of 45, and is set
        // inside the call, before any Step.
        Assert.Equal(-45f, Normalizza(t.Transform.EulerAngles.Z), 2);
        host.Advance(0.6f);
        Assert.Equal(0f, Normalizza(t.Transform.EulerAngles.Z), 2);
    }

    /// <summary>
    /// Folds an angle reported in 0 to 360 into a signed one, so 315 becomes -45 and a value just
    /// under 360 compares as close to 0.
    /// </summary>
    private static float Normalizza(float a) => a > 180 ? a - 360 : a;
}

public class BottoneTests
{
    private static AudioClip Clip(string n) => new(n, new float[4410]);

    /// <summary>
    /// The var pattern matches any value, so the null branch is never taken; it only names the new
    /// sprite within one expression so that Nome can label it.
    /// </summary>
    private static Sprite S(string nome) => Sprite.FromImage(new PixelImage(2, 2)) is var s ? Nome(s, nome) : null!;
    private static Sprite Nome(Sprite s, string nome) { s.Name = nome; return s; }

    /// <summary>
    /// Builds a button in a ShellFixture, which records played sounds and vibrations. With completo
    /// false it gets only the frame speed and the event, leaving icon, background, sounds and
    /// sprites unset.
    /// </summary>
    private static (ShellFixture, Bottone, GameObject, Fotogrammi, List<string>) Pulsante(bool completo = true)
    {
        var f = new ShellFixture();
        var azioni = new List<string>();
        var go = f.Engine.CreateObject("Bottone");
        var icona = go.CreateChild("Icona");
        var img = go.AddComponent<UIImage>();
        // The recorder sits on the same object as the background image, so sfondo in the tests is
        // this recorder, not the image.
        var sfondo = go.AddComponent<Fotogrammi>(x => x.Immagine = img);
        var b = go.AddComponent<Bottone>(b =>
        {
            b.velocitaAnimazione = 0.05f;
            if (completo)
            {
                b.icona = icona; b.sfondo = img;
                b.suonoPremuto = Clip("premuto"); b.suonoLasciato = Clip("lasciato");
                b.randomPitchPremuto = 0.1f;
                b.spritePremuto = [S("p1"), S("p2"), S("p3")]; b.spriteRelease = [S("r1"), S("r2")]; b.spriteCancel = [S("c1")];
            }
            b.evento.Bind(() => azioni.Add("evento"));
        });
        f.Host.Step();
        // Drops trace entries made during setup, so that they don't mix with those from the test.
        f.Engine.Trace.Clear();
        return (f, b, icona, sfondo, azioni);
    }

    [Fact]
    public void PressAndReleaseInside()
    {
        var (f, b, icona, sfondo, azioni) = Pulsante();
        using var _ = f;
        b.PointerDown();
        Assert.True(b.premuto);
        Assert.Equal(["premuto"], f.Suonati.Select(s => s.Clip));
        Assert.Equal(20, Assert.Single(f.Vibrazioni).Ms);
        f.Host.Advance(0.1f);
        // The icon shrinks to 0.9 while pressed and must be back at 1 after the release.
        Assert.Equal(0.9f, icona.Transform.LocalScale.X, 3);
        b.PointerUp();
        Assert.Equal(["evento"], azioni);
        Assert.Equal(["premuto", "lasciato"], f.Suonati.Select(s => s.Clip));
        f.Host.Advance(0.2f);
        Assert.Equal(1f, icona.Transform.LocalScale.X, 3);
        // The last recorded picture is the final release frame, so the release sequence ran to its
        // end and stayed there.
        Assert.Equal("r2", sfondo.Mostrati[^1]);
        Assert.False(b.premuto);
    }

    [Fact]
    public void SlidingOffCancelsWithoutEventOrReleaseSound()
    {
        var (f, b, icona, sfondo, azioni) = Pulsante();
        using var _ = f;
        b.PointerDown();
        f.Host.Advance(0.1f);
        // The exit comes first and ends the press, so the PointerUp after it must not fire the
        // event or play the release sound; the cancel frame c1 is shown in place of r1 and r2.
        b.PointerExit();
        b.PointerUp();
        f.Host.Advance(0.2f);
        Assert.Empty(azioni);
        Assert.Equal(["premuto"], f.Suonati.Select(s => s.Clip));
        Assert.Equal(1f, icona.Transform.LocalScale.X, 3);
        Assert.Equal("c1", sfondo.Mostrati[^1]);
        Assert.Single(f.Vibrazioni);
    }

    [Fact]
    public void ABareButtonStillFiresOnRelease()
    {
        // Guards the null paths: with no icon, clips or sprites, press and release must still run
        // through and fire the event, even with no frame between them.
        var (f, b, _, _, azioni) = Pulsante(completo: false);
        using var _ = f;
        b.PointerDown();
        b.PointerUp();
        Assert.Equal(["evento"], azioni);
        Assert.Empty(f.Suonati);
    }

    [Fact]
    public void AReleaseCutsThePressFramesShort()
    {
        var (f, b, _, sfondo, _) = Pulsante();
        using var _ = f;
        b.PointerDown();
        // Samples by hand because p1 is set inside PointerDown, and the next LateUpdate might
        // already see a later frame.
        sfondo.Guarda();
        Assert.True(b.isPressing);
        // At 0.05 per frame, 0.06 s is enough to reach p2 but not p3; the release then drops p3
        // and goes straight to r1.
        f.Host.Advance(0.06f);
        b.PointerUp();
        sfondo.Guarda();
        Assert.False(b.isPressing);
        Assert.True(b.isReleasing);
        f.Host.Advance(0.3f);
        Assert.Equal(["p1", "p2", "r1", "r2"], sfondo.Mostrati);
        Assert.False(b.isReleasing);
    }

    [Fact]
    public void FramesAdvanceWhilePaused()
    {
        var (f, b, _, sfondo, _) = Pulsante();
        using var _ = f;
        f.Engine.Time.TimeScale = 0;
        b.PointerDown();
        // Three frames at 0.05 need about 0.15 s, so 0.3 s of unscaled time plays them all, and
        // CanPress is true again although PointerUp was never called.
        f.Host.Advance(0.3f);
        Assert.Equal(["p1", "p2", "p3"], sfondo.Mostrati);
        Assert.True(b.CanPress);
    }

    [Fact]
    public void PrintStatusWritesItsOneLine()
    {
        var (f, b, _, _, _) = Pulsante();
        using var _ = f;
        b.PointerDown();
        b.PrintaStatus();
        // The text is matched as written, with no gap between True and isReleasing, so a change of
        // format breaks this check. canPress is False because the press frames are still playing.
        Assert.True(f.Engine.Log.Contains("canPress=False   premuto=TrueisReleasingFalse"));
    }

    [Fact]
    public void TheSwitchFlipsAndAnUnknownPictureBecomesOff()
    {
        using var host = new HeadlessHost();
        var go = host.Engine.CreateObject("Switch");
        Sprite off = S("off"), on = S("on");
        // The image starts with a sprite that is neither on nor off. The first switch must settle
        // on off, and later calls alternate: off, on, off.
        var img = go.AddComponent<UIImage>(i => i.Sprite = S("altro"));
        var s = go.AddComponent<BottoneSwitch>(s => { s.spriteOff = off; s.spriteOn = on; s.immagine = img; });
        s.CambiaSprite();
        Assert.Same(off, img.Sprite);
        s.CambiaSprite();
        Assert.Same(on, img.Sprite);
        s.CambiaSprite();
        Assert.Same(off, img.Sprite);
    }
}
