using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>The device side on the engine's input system: its touch list, pointer, back key and multi-touch switch.</summary>
internal sealed class IngressoMotore(Engine engine) : IIngresso
{
    private InputSystem In => engine.Input;

    public int TouchCount => In.TouchCount;

    public ToccoDispositivo GetTouch(int index)
    {
        var t = In.GetTouch(index);
        return new ToccoDispositivo(t.FingerId, t.Position, (FaseTocco)(int)t.Phase);
    }

    public bool MousePresent => In.Pointer.Present;
    public Vector2 MousePosition => In.Pointer.Position;
    public bool GetMouseButtonDown(int button) => In.Pointer.WentDown((PointerButton)button);
    public bool GetMouseButtonUp(int button) => In.Pointer.WentUp((PointerButton)button);
    public bool BackKeyDown => In.BackPressed;
    public bool MultiTouchEnabled { get => In.MultiTouchEnabled; set => In.MultiTouchEnabled = value; }
}

/// <summary>Picking on the main camera, the physics ray queries and the UI's pointer-over test.</summary>
internal sealed class PickingMotore(Engine engine) : IPicking
{
    private Camera? Cam => Camera.Main(engine);

    public bool HasMainCamera => Cam is not null;
    public object? MainCamera => Cam;

    public Vector3 PixelToViewport(Vector2 pixel)
    {
        if (Cam is { } c) return c.ScreenToViewportPoint(new Vector3(pixel, 0));
        var s = engine.Screen;
        return new Vector3(pixel.X / s.Width, pixel.Y / s.Height, 0);
    }

    public Ray PickRay(Vector2 pixel) => Cam is { } c ? c.ScreenPointToRay(pixel) : new Ray(new Vector3(pixel, -10), Vector3.UnitZ);

    public Vector3 CameraUp => Cam?.Transform.Up ?? Vector3.UnitY;
    public Vector3 CameraForward => Cam?.Transform.Forward ?? Vector3.UnitZ;

    public bool Raycast2D(Ray ray, float length, int layerMask, out Transform? owner, out Vector2 point) =>
        Picking2D.Raycast(engine, ray, length, layerMask, out owner, out point);

    public bool Raycast3D(Ray ray, float length, int layerMask, out Transform? owner, out Vector3 point)
    {
        owner = null; point = default;
        if (layerMask == 0) return false;
        if (!engine.Physics3D.Raycast(ray, out var hit, length, layerMask)) return false;
        owner = hit.Transform;
        point = hit.Point;
        return true;
    }

    public bool Has2DCollider(GameObject go) => Picking2D.HasCollider(go);

    public bool HasUIDispatcher => engine.UI.Canvases.Count > 0;

    /// <summary>Touch pointers are numbered by their index in the device list; the UI knows them by finger id.</summary>
    public bool IsPointerOverUI(int pointerId)
    {
        int finger;
        if (pointerId >= 0)
        {
            if (pointerId >= engine.Input.TouchCount) return false;
            finger = engine.Input.GetTouch(pointerId).FingerId;
        }
        else finger = -pointerId - 1;
        return engine.UI.IsPointerOverUI(finger);
    }
}

/// <summary>Device services: vibration, screen, links, gravity of both physics worlds and the listener volume.</summary>
internal sealed class ServiziMotore(Engine engine) : IServizi
{
    private Vector2 gravita2D = Controller.Gravita2DMenu;
    private Vector3 gravita3D = Controller.Gravita3DMenu;

    public void Vibrate(int ms) => engine.Device.Vibrate(ms);
    public void KeepScreenOn() => engine.Device.KeepScreenOn = true;
    public bool OpenUrl(string url) => engine.Device.OpenUrl(url);

    public void SetGravity(Vector2 gravity2D, Vector3 gravity3D)
    {
        gravita2D = gravity2D;
        gravita3D = gravity3D;
        // Worlds not created yet start with the default gravity, which is the menu's.
        if (engine.TryGetSystem<Physics3D>(out var p3)) p3.Gravity = gravity3D;
        Picking2D.SetGravity(engine, gravity2D);
    }

    public Vector2 Gravity2D => Picking2D.GetGravity(engine) ?? gravita2D;
    public Vector3 Gravity3D => engine.TryGetSystem<Physics3D>(out var p3) ? p3.Gravity : gravita3D;
    public float ListenerVolume { get => engine.Audio.MasterVolume; set => engine.Audio.MasterVolume = value; }
}

/// <summary>The 2D physics layer: the camera ray against 2D colliders, collider presence and gravity.</summary>
internal static class Picking2D
{
    public static bool Raycast(Engine engine, Ray ray, float length, int layerMask, out Transform? owner, out Vector2 point)
    {
        owner = null; point = default;
        if (layerMask == 0) return false;
        var hit = engine.Physics2D.GetRayIntersection(ray, length, layerMask);
        if (!hit) return false;
        owner = hit.Transform;
        point = hit.Point;
        return true;
    }

    public static bool HasCollider(GameObject go) => go.GetComponent<Collider2D>() is not null;

    public static void SetGravity(Engine engine, Vector2 g)
    {
        if (engine.TryGetSystem<Physics2D>(out var p2)) p2.Gravity = g;
    }

    public static Vector2? GetGravity(Engine engine) => engine.TryGetSystem<Physics2D>(out var p2) ? p2.Gravity : null;
}

/// <summary>
/// Hands the device's fingers to the UI layer every frame, so buttons, lists and the pointer-over-UI query
/// see them; runs right after the input and device services have polled.
/// </summary>
public sealed class PonteUI(Engine engine) : EngineSystem(engine)
{
    private readonly HashSet<int> attivi = new();
    private readonly List<int> scratch = new();
    private readonly HashSet<int> pinch = new();

    public override int Order => -8_000;

    protected override void PollInput()
    {
        if (!Engine.TryGetSystem<UISystem>(out var ui)) return;
        var input = Engine.Input;
        scratch.Clear();
        pinch.Clear();
        foreach (var f in input.StandInFingers) if (f.Source == FingerSource.Pinch) pinch.Add(f.FingerId);
        bool dito0 = false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            // The wheel's stand-in pinch is for toys; on the UI the wheel scrolls instead.
            if (pinch.Contains(t.FingerId)) continue;
            if (t.FingerId == 0) dito0 = true;
            ui.FeedPointer(t.FingerId, t.Position, !t.IsEnding);
            if (t.IsEnding) { ui.RemovePointer(t.FingerId); attivi.Remove(t.FingerId); }
            else { attivi.Add(t.FingerId); scratch.Add(t.FingerId); }
        }
        // A finger that vanished without an end (cancelled by the device) lets go of its control.
        if (attivi.Count > scratch.Count)
            foreach (var id in attivi.ToArray())
                if (!scratch.Contains(id)) { ui.RemovePointer(id); attivi.Remove(id); }
        // The hovering mouse is pointer 0 too, so the wheel reaches the list under it.
        if (!dito0 && input.Pointer.Present) { ui.FeedPointer(0, input.Pointer.Position, false); attivi.Add(0); scratch.Add(0); }
        if (input.Wheel != 0 && input.Pointer.Present) ui.FeedWheel(input.Wheel);
        // Typing reaches the focused text field (the suggestion box).
        if (ui.Focused is not null)
        {
            if (input.TypedText.Length > 0) ui.FeedText(input.TypedText);
            if (input.KeyDownOrRepeat(Key.Backspace)) ui.FeedText("\b");
            if (input.KeyDown(Key.Enter)) ui.FeedText("\n");
        }
    }
}
