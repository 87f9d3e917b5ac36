using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>Shows a marker under every finger (up to ten), just in front of the main camera's near plane.</summary>
public sealed class TouchVisualizer : Component
{
    public const int MaxMarker = 10;

    /// <summary>The marker cloned for each finger.</summary>
    public GameObject? marker;

    private GameObject[] tocchiObj = [];
    private Camera? telecamera;

    public IReadOnlyList<GameObject> Marker => tocchiObj;

    protected override void Start()
    {
        telecamera = Servizi.TelecameraPrincipale(Engine);
        if (marker is null) return;
        marker.SetActive(true);
        tocchiObj = new GameObject[MaxMarker];
        for (int i = 0; i < MaxMarker; i++)
        {
            // Under our own object, so the toy's instance takes them away with it.
            var clone = Engine.Instantiate(marker, Transform, Vector3.Zero, Quaternion.Identity);
            clone.Transform.Position = Vector3.Zero;
            clone.Transform.Rotation = Quaternion.Identity;
            clone.SetActive(false);
            tocchiObj[i] = clone;
        }
        marker.SetActive(false);
    }

    protected override void Update()
    {
        foreach (var m in tocchiObj) if (m.IsAlive) m.SetActive(false);
        var cam = telecamera is { IsAlive: true } ? telecamera : telecamera = Servizi.TelecameraPrincipale(Engine);
        if (cam is null || tocchiObj.Length == 0) return;
        var input = Engine.Input;
        if (input.TouchCount > 0)
        {
            for (int i = 0; i < input.TouchCount && i < tocchiObj.Length; i++)
                Posiziona(tocchiObj[i], cam, input.GetTouch(i).Position);
        }
        else if (input.Pointer.IsHeld(PointerButton.Left))
        {
            Posiziona(tocchiObj[0], cam, input.Pointer.Position);
        }
    }

    private static void Posiziona(GameObject m, Camera cam, Vector2 pixel)
    {
        if (!m.IsAlive) return;
        m.SetActive(true);
        var p = Servizi.PuntoWorld(cam, pixel, 0f);
        m.Transform.Position = new Vector3(p.X, p.Y, cam.Transform.Position.Z + cam.NearClip + 0.1f);
    }
}

/// <summary>Raises <see cref="callback"/> in the frame the key <see cref="tasto"/> goes down.</summary>
public sealed class InputFromKeyboard : Component
{
    public Key tasto;
    public SceneEvent callback = new();

    protected override void Update()
    {
        if (tasto != Key.None && Engine.Input.KeyDown(tasto)) callback.Invoke();
    }
}

/// <summary>Raises <see cref="onKeep"/> every frame while the pointer's pick ray lands on its own object.</summary>
public sealed class SimpleOnKeep : Component
{
    public int layerMask = ~0;
    public SceneEvent onKeep = new();
    /// <summary>Kept for templates; nothing reads or writes it.</summary>
    public bool isOnObject;

    private Transform? myTrans;
    private Camera? teleCamera;

    protected override void Start()
    {
        teleCamera = Servizi.TelecameraPrincipale(Engine);
        myTrans = Transform;
    }

    /// <summary>The first touch's pixel position, else the pointer's while its primary button is busy, else the origin.</summary>
    public Vector3 GetPointerScreenPosition()
    {
        var input = Engine.Input;
        if (input.TouchCount > 0) return new Vector3(input.GetTouch(0).Position, 0);
        var p = input.Pointer;
        if (p.IsHeld(PointerButton.Left) || p.WentDown(PointerButton.Left) || p.WentUp(PointerButton.Left))
            return new Vector3(p.Position, 0);
        return Vector3.Zero;
    }

    private bool PuntatoreAttivo()
    {
        var input = Engine.Input;
        if (input.TouchCount > 0) return true;
        var p = input.Pointer;
        return p.IsHeld(PointerButton.Left) || p.WentDown(PointerButton.Left) || p.WentUp(PointerButton.Left);
    }

    protected override void Update()
    {
        if (onKeep.BindingCount + onKeep.ListenerCount == 0) return;
        var cam = teleCamera is { IsAlive: true } ? teleCamera : teleCamera = Servizi.TelecameraPrincipale(Engine);
        if (cam is null) return;
        myTrans ??= Transform;
        // Nobody touching: no ray at all (one through the corner would fire for whatever lies there).
        if (!PuntatoreAttivo()) return;
        var pos = GetPointerScreenPosition();
        var ray = cam.ScreenPointToRay(new Vector2(pos.X, pos.Y));
        if (Engine.Physics3D.Raycast(ray, out var hit, 100f, layerMask) && hit.Transform == myTrans)
            onKeep.Invoke();
    }
}

/// <summary>Keeps an object under the first finger at a fixed depth, with an optional buzz and sound while it moves.</summary>
public sealed class TrascinaOggetto : Component
{
    public Transform? oggetto;
    public float z;
    /// <summary>Milliseconds of vibration per frame of finger movement; 0 or less for none.</summary>
    public float vibrazione;
    public AudioClip? audioclip;

    private Camera? teleCamera;

    protected override void Awake() => teleCamera = Servizi.TelecameraPrincipale(Engine);

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount == 0) return;
        var t = input.GetTouch(0);
        bool mosso = t.Phase == TouchPhase.Moved;
        if (vibrazione > 0 && mosso) Servizi.Vibra(Engine, (long)vibrazione);
        if (audioclip is not null && mosso) Servizi.Suona(Engine, audioclip, 1f, 0.2f, 1f, 1, true, true);
        var cam = teleCamera is { IsAlive: true } ? teleCamera : teleCamera = Servizi.TelecameraPrincipale(Engine);
        if (cam is null || oggetto is null || !oggetto.GameObject.IsAlive) return;
        var p = Servizi.PuntoWorld(cam, t.Position, 0f);
        oggetto.Position = p with { Z = z };
    }
}
