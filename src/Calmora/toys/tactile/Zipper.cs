// Zipper: a closed zip hanging on the screen. Take the pull tab and drag it down: the slider follows the
// finger, the teeth part behind it with a click per tooth (rising in pitch while the pull keeps its way), a
// release with some speed lets the slider coast, and past the lower limit the zip finishes and a fresh one
// in a new colour slides in from above.
using System.Globalization;
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>Drives the zipper toy: the finger on the pull tab, the slider, the teeth clip, clicks and the finish.</summary>
public sealed class Zipper : Component
{
    /// <summary>Name of the teeth clip on both rows.</summary>
    public const string NomeClip = "Animazione_Zip";

    /// <summary>The pull tab hanging straight down from the slider, its face towards the viewer.</summary>
    public static readonly Quaternion RotazioneAppesa = Transform.FromEuler(90, 180, 0);

    public float range;
    public Rgba[] colori = [];
    public Material? materiale;
    public Transform? container;
    public Animation? myAnimation;
    public Animation? myAnimation2;
    public Transform? pirulinoChiuso;
    public Transform? pirulinoAperto;
    public Transform? pirulino;
    public Transform? catena;
    public Transform? catenaSu;
    public Transform? catenaGiu;
    public Transform? fineCatena;
    public bool pirulinoToccato;
    public float velocitaGravita = 3f;
    public bool canInput;
    public Transform? limiteGiu;
    public bool isFineCerniera;
    public bool nonCambiare;
    public AudioSource? altoparlante;
    public AudioSource? altoparlante2;
    public float accumulatoreRumore;
    public float sogliaRumore;
    public int dentiFatti;
    public float vecchiaDirezione;
    public TextMesh? scrittaPunti;
    public int cerniereTirate;
    public float distanzaDaPercorrere;

    protected override void Start()
    {
        canInput = true;
        EntraZipper();
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;

        // Developer aid: the middle button turns the view a little, to look at the zip from the side.
        if (Engine.Input.Pointer.IsHeld(PointerButton.Middle) && Camera.Main(Engine) is { } cam)
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(cam.Transform.Up, 0.1f * MathF.PI / 180f) * cam.Transform.Rotation;

        CambiaRange();
        RitornaPirulino();
        if (pirulino is not null && limiteGiu is not null && pirulino.Position.Y < limiteGiu.Position.Y) FineCerniera();

        // A fresh amount under 0.1 is no flick: it never coasts, whatever order the release and this step ran in.
        if (canInput && MathF.Abs(distanzaDaPercorrere) >= 0.1f)
        {
            if (distanzaDaPercorrere < 0)
            {
                SpostaPirulino(-dt * MathF.Abs(distanzaDaPercorrere * 10f));
                distanzaDaPercorrere += dt;
                Rumore(dt * distanzaDaPercorrere * 10f);
            }
            if (distanzaDaPercorrere > 0)
            {
                SpostaPirulino(dt * MathF.Abs(distanzaDaPercorrere * 10f));
                distanzaDaPercorrere -= dt;
                Rumore(dt * distanzaDaPercorrere * 10f);
            }
        }
        if (MathF.Abs(distanzaDaPercorrere) < 0.1f) distanzaDaPercorrere = 0;
    }

    /// <summary>Once more after the touch handlers have moved the slider, so this frame shows teeth and slider together.</summary>
    protected override void LateUpdate() => CambiaRange();

    // ---------------------------------------------------------------- finger on the pull tab

    public void ToccaPull(Tocco tocco)
    {
        if (canInput) pirulinoToccato = true;
    }

    public void MuoviPull(Tocco tocco)
    {
        if (!canInput || !pirulinoToccato || catena is null) return;
        // The tab turns in the plane of the zip: aim at the finger's point seen on the tab's own depth.
        var verso = tocco.posizioneWorld with { Z = catena.Position.Z };
        catena.LookAt(verso, -Vector3.UnitZ);

        float dy = tocco.deltaPosizioneWorld.Y;
        if (dy == 0 || fineCatena is null) return;
        if (dy > 0 && catenaSu is not null && fineCatena.Position.Y > catenaSu.Position.Y)
        {
            SpostaPirulino(dy);
            Rumore(dy);
            vecchiaDirezione = dy;
        }
        if (dy < 0 && catenaGiu is not null && fineCatena.Position.Y < catenaGiu.Position.Y)
        {
            SpostaPirulino(dy);
            Rumore(dy);
            vecchiaDirezione = dy;
        }
    }

    public void LasciaPull(Tocco tocco)
    {
        if (pirulinoToccato) distanzaDaPercorrere = tocco.deltaPosizioneWorld.Y;
        dentiFatti = 0;
        pirulinoToccato = false;
    }

    // ---------------------------------------------------------------- the zip

    public void EntraZipper()
    {
        distanzaDaPercorrere = 0;
        if (scrittaPunti is not null)
        {
            // A shrink still running from the last finish must not win over the full size.
            Engine.Tweens.Cancel(scrittaPunti.GameObject);
            scrittaPunti.Transform.LocalScale = Vector3.One;
        }
        if (container is not null)
        {
            Engine.Tweens.Cancel(container.GameObject);
            container.Position = new Vector3(0, 15, 0);
            Engine.Tweens.MoveY(container.GameObject, 0, 0.8f).SetEase(Ease.InOutSine);
        }
        cerniereTirate++;
        if (scrittaPunti is not null) scrittaPunti.Text = cerniereTirate.ToString(CultureInfo.InvariantCulture);
        if (materiale is not null && colori.Length > 0)
            materiale.SetColor("_Color", colori[Engine.Random.Range(0, colori.Length)]);
    }

    /// <summary>Slider height to the teeth clip: closed at 0.1 of its length, fully pulled at 0.59.</summary>
    public void CambiaRange()
    {
        if (nonCambiare || pirulino is null || pirulinoAperto is null || pirulinoChiuso is null) return;
        float basso = pirulinoAperto.Position.Y, alto = pirulinoChiuso.Position.Y;
        var p = pirulino.Position;
        p.Y = Math.Clamp(p.Y, basso, alto);
        pirulino.Position = p;
        float corsa = alto - basso;
        range = (1f - (corsa > 0 ? (p.Y - basso) / corsa : 0f)) * 0.49f + 0.1f;
        Ferma(myAnimation, range);
        Ferma(myAnimation2, range);
    }

    /// <summary>The released tab swings back to hanging.</summary>
    public void RitornaPirulino()
    {
        if (pirulinoToccato || catena is null) return;
        float k = Math.Clamp(Engine.Time.DeltaTime * velocitaGravita, 0f, 1f);
        catena.Rotation = Quaternion.Lerp(catena.Rotation, RotazioneAppesa, k);
    }

    public void FineCerniera()
    {
        if (!isFineCerniera) StartSequence(Finale());
    }

    private System.Collections.IEnumerator Finale()
    {
        if (altoparlante2 is not null)
        {
            altoparlante2.Pitch = 1f + Engine.Random.Range(-0.1f, 0.1f);
            Suona(altoparlante2);
        }
        Engine.Controller?.Vibra(13);
        pirulinoToccato = false;
        isFineCerniera = true;
        dentiFatti = 0;
        canInput = false;
        if (pirulino is not null && pirulinoAperto is not null)
            Engine.Tweens.MoveY(pirulino.GameObject, pirulinoAperto.Position.Y, 0.3f).SetEase(Ease.Linear);
        yield return Wait.Seconds(0.3f);

        nonCambiare = true;
        if (pirulino is not null && pirulinoAperto is not null)
            Engine.Tweens.MoveY(pirulino.GameObject, pirulinoAperto.Position.Y - 2f, 0.3f).SetEase(Ease.Linear);
        Prosegui(myAnimation, 0.3f);
        Prosegui(myAnimation2, 0.3f);
        if (scrittaPunti is not null)
            Engine.Tweens.Scale(scrittaPunti.GameObject, Vector3.Zero, 0.3f).SetEase(Ease.InOutBack);
        yield return Wait.Seconds(0.3f);

        EntraZipper();
        isFineCerniera = false;
        ResetCerniera();
    }

    public void ResetCerniera()
    {
        canInput = true;
        if (pirulino is not null)
        {
            // The drop-out tween of the old zip must not pull the new slider down after this.
            Engine.Tweens.Cancel(pirulino.GameObject);
            if (pirulinoChiuso is not null) pirulino.Position = pirulinoChiuso.Position;
        }
        nonCambiare = false;
        CambiaRange();
        range = 0.1f;
        Ferma(myAnimation, 0f);
        Ferma(myAnimation2, 0f);
        CambiaRange();
    }

    /// <summary>Tooth clicks: one every <see cref="sogliaRumore"/> of travel, higher while the pull keeps its way.</summary>
    public void Rumore(float distanza)
    {
        accumulatoreRumore += MathF.Abs(distanza);
        if (vecchiaDirezione * distanza < 0) dentiFatti = 0;
        if (accumulatoreRumore <= sogliaRumore) return;
        dentiFatti++;
        Engine.Controller?.Vibra(7);
        accumulatoreRumore = 0;
        if (altoparlante is not null && !altoparlante.IsPlaying)
        {
            altoparlante.Pitch = Math.Clamp(1f + 0.07f * dentiFatti, 1f, 1.9f);
            Suona(altoparlante);
        }
    }

    // ---------------------------------------------------------------- helpers

    private void SpostaPirulino(float dy)
    {
        if (pirulino is not null) pirulino.Position += Vector3.UnitY * dy;
    }

    /// <summary>Holds the teeth clip at a fraction of its length (speed 0, playing).</summary>
    private static void Ferma(Animation? a, float frazione)
    {
        if (a is null) return;
        a.Speed = 0f;
        if (!a.IsPlayingClip(NomeClip)) a.Play(NomeClip);
        a.Seek(a.LengthOf(NomeClip) * frazione, NomeClip);
    }

    /// <summary>Lets the teeth clip run on from where it stands.</summary>
    private static void Prosegui(Animation? a, float velocita)
    {
        if (a is null) return;
        float t = a.CurrentName == NomeClip ? a.Time : 0f;
        a.Speed = velocita;
        if (!a.IsPlayingClip(NomeClip))
        {
            a.Play(NomeClip);
            a.Seek(t, NomeClip);
        }
    }

    private void Suona(AudioSource s)
    {
        s.Play();
        if (s.Clip is { } c) Engine.Trace.Sound(c.Name, -1, s.Pitch, s.Volume);
    }
}
