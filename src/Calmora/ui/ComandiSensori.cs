using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// The desktop's stand-in for tilting and shaking the phone: a round pad whose knob tilts the virtual
/// device while dragged (springing back on release) and a shake button held down to shake. Both fade in
/// only while a toy is open and reads its sensors.
/// </summary>
public sealed class ComandiSensori : Component
{
    public UIGroup? gruppo;
    public float raggio = 56f;

    private float alfa;

    protected override void Update()
    {
        var input = Engine.Input;
        bool mostra = Engine.GetSystem<RegistroSingleton>().TryGet(typeof(Controller), out var c)
                      && c is Controller { MenuMostrato: false } && input.SensorsInUse;
        float dt = Engine.Time.UnscaledDeltaTime;
        alfa = Math.Clamp(alfa + (mostra ? dt : -dt) * 4f, 0f, 1f);
        if (gruppo is null) return;
        gruppo.Alpha = alfa;
        gruppo.Interactable = alfa > 0.5f;
        gruppo.BlocksRaycasts = alfa > 0.01f;
    }
}

/// <summary>The tilt pad: pointer offset from its centre, over its radius, is the tilt of each axis.</summary>
public sealed class PadInclinazione : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? manopola;
    public float raggio = 56f;

    public void OnPointerDown(PointerEvent e) => Segui(e.Position);
    public void OnDrag(PointerEvent e) => Segui(e.Position);

    public void OnPointerUp(PointerEvent e)
    {
        Engine.Input.SetVirtualTilt(Vector2.Zero);
        if (manopola is not null) Engine.Animazioni.Valore(manopola.GameObject, 0.15f, 0, true, Curva.Rimbalzo,
            f => manopola.AnchoredPosition *= 1 - f);
    }

    private void Segui(Vector2 schermo)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var locale = rt.ScreenToLocal(schermo);
        var t = locale / raggio;
        if (t.LengthSquared() > 1) t = Vector2.Normalize(t);
        Engine.Input.SetVirtualTilt(t);
        if (manopola is not null) { Engine.Animazioni.Cancella(manopola.GameObject); manopola.AnchoredPosition = t * raggio; }
    }
}

/// <summary>Shakes the virtual device while held.</summary>
public sealed class BottoneScuoti : Component, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEvent e) => Engine.Input.ShakeHeld = true;
    public void OnPointerUp(PointerEvent e) => Engine.Input.ShakeHeld = false;
    protected override void OnDisable() { if (Engine.IsRunning && GameObject.IsAlive) Engine.Input.ShakeHeld = false; }
}
