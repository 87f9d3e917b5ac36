using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>Phase of a finger in the device's touch list for this frame.</summary>
public enum FaseTocco { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One entry of the device's touch list: finger id, pixel position (origin bottom left) and phase.</summary>
public readonly record struct ToccoDispositivo(int FingerId, Vector2 PixelPosition, FaseTocco Phase);

/// <summary>What the shell and the touch layer read from the device each frame.</summary>
public interface IIngresso
{
    int TouchCount { get; }
    ToccoDispositivo GetTouch(int index);
    bool MousePresent { get; }
    Vector2 MousePosition { get; }
    /// <summary>Button 0 is the primary, 1 the secondary.</summary>
    bool GetMouseButtonDown(int button);
    bool GetMouseButtonUp(int button);
    /// <summary>The back key went down this frame.</summary>
    bool BackKeyDown { get; }
    bool MultiTouchEnabled { get; set; }
}

/// <summary>The picking the touch layer needs: the main camera's conversions and the physics ray tests.</summary>
public interface IPicking
{
    bool HasMainCamera { get; }
    /// <summary>The main camera (the touch layer only keeps the reference).</summary>
    object? MainCamera { get; }
    Vector3 PixelToViewport(Vector2 pixel);
    Ray PickRay(Vector2 pixel);
    Vector3 CameraUp { get; }
    Vector3 CameraForward { get; }
    /// <summary>The first 2D collider on the ray (a 3D ray against each collider's plane).</summary>
    bool Raycast2D(Ray ray, float length, int layerMask, out Transform? owner, out Vector2 point);
    /// <summary>The nearest 3D hit on the ray.</summary>
    bool Raycast3D(Ray ray, float length, int layerMask, out Transform? owner, out Vector3 point);
    bool Has2DCollider(GameObject go);
    bool HasUIDispatcher { get; }
    /// <summary>Whether pointer <paramref name="pointerId"/> is over a UI element (negative ids are the mouse buttons).</summary>
    bool IsPointerOverUI(int pointerId);
}

/// <summary>Device services the shell asks for.</summary>
public interface IServizi
{
    void Vibrate(int ms);
    void KeepScreenOn();
    /// <summary>Opens a link with the system opener; false when refused.</summary>
    bool OpenUrl(string url);
    void SetGravity(Vector2 gravity2D, Vector3 gravity3D);
    Vector2 Gravity2D { get; }
    Vector3 Gravity3D { get; }
    float ListenerVolume { get; set; }
}

/// <summary>
/// The engine-side facilities the shell, the touch layer and the UI animation reach, in one place, so tests
/// can put scripted stand-ins in and the game reaches the real subsystems otherwise.
/// </summary>
public sealed class Piattaforma : EngineSystem
{
    public Piattaforma(Engine engine) : base(engine)
    {
        Ingresso = new IngressoMotore(engine);
        Picking = new PickingMotore(engine);
        Servizi = new ServiziMotore(engine);
    }

    public IIngresso Ingresso { get; set; }
    public IPicking Picking { get; set; }
    public IServizi Servizi { get; set; }
}

public static class PiattaformaEngineExtensions
{
    extension(Engine e)
    {
        public Piattaforma Piattaforma => e.GetSystem<Piattaforma>();
    }
}

