using System.Collections;
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// The game's push button: frame-by-frame sprite sequences for press, release and cancel, an icon squeezed
/// while held, press and release sounds, a vibration on press, and its event only on a proper release.
/// Sliding off while held cancels without firing.
/// </summary>
public sealed class Bottone : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IDragHandler
{
    public float velocitaAnimazione = 0.03f;
    public AudioClip? suonoPremuto;
    public AudioClip? suonoLasciato;
    public float randomPitchPremuto, randomPitchLasciato;
    public GameObject? icona;
    public ImmagineUI? sfondo;
    public Curve curvaIcona = Curva.Rimbalzo;
    public SpriteUI[] spritePremuto = [];
    public SpriteUI[] spriteRelease = [];
    public SpriteUI[] spriteCancel = [];
    public bool isPressing, isReleasing, isCancelling;
    public bool premuto;
    private bool canPress = true;
    public SceneEvent evento = new();

    /// <summary>
    /// A menu tile inside a scrolling list sets this: a drag that starts on it cancels the press and scrolls
    /// the list, so the menu scrolls under the finger. Plain buttons keep the drag to themselves.
    /// </summary>
    public bool trascinaLista;

    private Sequence? sequenza;
    private UIScrollList? lista;

    public bool CanPress => canPress;

    /// <summary>Pointer down over the button.</summary>
    public void Premuto()
    {
        premuto = true;
        canPress = false;
        CancellaAnimazioni();
        AvviaSequenza(spritePremuto, 0);
        if (icona is not null) Engine.Animazioni.Scala(icona.Transform, new Vector3(0.9f), 0.07f, Curva.Lineare);
        if (suonoPremuto is not null) Engine.GestoreSuoni?.Play(suonoPremuto, 1f, randomPitchPremuto, 1f, 0, false, true);
        Engine.Controller?.Vibra(20);
    }

    /// <summary>Pointer up while pressed: the button's action.</summary>
    public void Lasciato()
    {
        CancellaAnimazioni();
        premuto = false;
        canPress = true;
        AvviaSequenza(spriteRelease, 1);
        if (icona is not null) Engine.Animazioni.Scala(icona.Transform, Vector3.One, 0.07f, curvaIcona);
        if (suonoLasciato is not null) Engine.GestoreSuoni?.Play(suonoLasciato, 1f, randomPitchLasciato, 1f, 0, false, true);
        evento.Invoke();
    }

    /// <summary>The pointer left the button while pressed: no sound, no vibration, no event.</summary>
    public void Cancellato()
    {
        CancellaAnimazioni();
        canPress = true;
        AvviaSequenza(spriteCancel, 2);
        if (icona is not null) Engine.Animazioni.Scala(icona.Transform, Vector3.One, 0.07f, curvaIcona);
        premuto = false;
    }

    public void PointerDown() => Premuto();
    public void PointerUp() { if (premuto) Lasciato(); }
    public void PointerExit() { if (premuto) Cancellato(); }

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => PointerDown();
    void IPointerUpHandler.OnPointerUp(PointerEvent e) => PointerUp();
    void IPointerExitHandler.OnPointerExit(PointerEvent e) => PointerExit();

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (!trascinaLista) return;
        if (premuto) Cancellato();
        lista ??= GameObject.GetComponentInParent<UIScrollList>();
        if (lista is null) return;
        if (!lista.IsDragging) lista.OnBeginDrag(e);
        lista.OnDrag(e);
    }

    /// <summary>Stops the sprite sequences; the icon's tweens are left to finish.</summary>
    public void CancellaAnimazioni()
    {
        if (sequenza is not null) StopSequence(sequenza);
        sequenza = null;
        isPressing = isReleasing = isCancelling = false;
    }

    public void PrintaStatus() =>
        Engine.Log.Info("canPress=" + (canPress ? "True" : "False") + "   premuto=" + (premuto ? "True" : "False") + "isReleasing" + (isReleasing ? "True" : "False"));

    private void AvviaSequenza(SpriteUI[] frames, int tipo)
    {
        if (!IsActiveAndEnabled) return;
        sequenza = StartSequence(Frames(frames, tipo));
    }

    private IEnumerator Frames(SpriteUI[] frames, int tipo)
    {
        Segna(tipo, true);
        foreach (var f in frames)
        {
            if (sfondo is not null) sfondo.Sprite = f;
            yield return Wait.RealSeconds(velocitaAnimazione);
        }
        Segna(tipo, false);
        if (tipo == 0) canPress = true;
    }

    private void Segna(int tipo, bool v)
    {
        if (tipo == 0) isPressing = v;
        else if (tipo == 1) isReleasing = v;
        else isCancelling = v;
    }
}

/// <summary>Flips an image between an "off" and an "on" sprite, for toggles.</summary>
public sealed class BottoneSwitch : Component
{
    public SpriteUI? spriteOff;
    public SpriteUI? spriteOn;
    public ImmagineUI? immagine;

    public void CambiaSprite()
    {
        if (immagine is null) return;
        immagine.Sprite = ReferenceEquals(immagine.Sprite, spriteOff) ? spriteOn : spriteOff;
    }
}
