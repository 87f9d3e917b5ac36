using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>Shows the current frame rate on the object's UI text, refreshed every <see cref="frequenza"/> seconds.</summary>
public sealed class ShowFps : Component
{
    /// <summary>Lock the frame rate at 60 (otherwise the platform's default: no target).</summary>
    public bool bloccaFps;
    /// <summary>Seconds between two refreshes; 0 refreshes every frame.</summary>
    public float frequenza;

    private UIText? testo;
    private float timer;

    protected override void Start()
    {
        Engine.Time.TargetFrameRate = bloccaFps ? 60 : 0;
        testo = GetComponent<UIText>();
        if (testo is null)
        {
            Engine.Log.Info("ShowFPS: Aggiungi un text component.");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (testo is null) return;
        // Real frame time: the readout is about the device, and a paused game (time scale 0) must neither
        // freeze it nor divide by a zero duration.
        float durata = Engine.Time.UnscaledDeltaTime;
        if (timer < frequenza)
        {
            timer += durata;
            return;
        }
        // Truncated, with a hair of slack so a steady 60 (whose float frame time is a shade long) reads 60, not 59.
        if (durata > 0f) testo.Text = ((int)(1f / durata + 1e-3f)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        timer = 0f;
    }
}

/// <summary>Pins its object to chosen edges of a camera's view, on the first frame and optionally every frame.</summary>
public sealed class AncoraAiBordi : Component
{
    /// <summary>The camera whose view is used (the main camera when none is set).</summary>
    public Camera? telecamera;
    public bool onUpdate;
    public bool up, down, right, left;

    protected override void Awake() => telecamera ??= Camera.Main(Engine);

    protected override void Start() => Posiziona();

    protected override void Update()
    {
        if (onUpdate) Posiziona();
    }

    /// <summary>Moves the object onto the chosen edges, keeping its depth; left beats right, down beats up.</summary>
    public void Posiziona()
    {
        // A main camera made later in the same build is picked up here.
        telecamera ??= Camera.Main(Engine);
        if (telecamera is null) return;
        var v = telecamera.WorldToViewportPoint(Transform.Position);
        if (left) v.X = 0; else if (right) v.X = 1;
        if (down) v.Y = 0; else if (up) v.Y = 1;
        Transform.Position = telecamera.ViewportToWorldPoint(v);
    }
}

/// <summary>
/// Sizes a plane that is a child of a camera so it fills the camera's view just beyond the near clipping
/// plane, and sizes it again when the field of view, the aspect ratio or the distance change.
/// </summary>
public sealed class AspectRatioScala : Component
{
    /// <summary>Follow changes of the camera.</summary>
    public bool attivo = true;
    /// <summary>Keep the plane square.</summary>
    public bool rapportoQuadrato;
    /// <summary>Distance of the plane beyond the camera's near clipping plane.</summary>
    public float distanzaDaNearClipPlane = 0.001f;
    /// <summary>The camera the plane belongs to (the main camera when none is set).</summary>
    public Camera? telecamera;

    private float oldAspectRatio, aspectRatio, fov, oldFov, oldDistanzaDaNearClipPlane, nearPlane, altezza;

    /// <summary>Half the view's height at the plane's distance, from the last sizing.</summary>
    public float Altezza => altezza;

    protected override void Awake() => telecamera ??= Camera.Main(Engine);

    protected override void Start()
    {
        // By the first frame every camera of the scene is enabled, so a missing one really is missing.
        telecamera ??= Camera.Main(Engine);
        if (telecamera is null) Engine.Log.Warning("Non trovo la telecamera!!!");
        oldDistanzaDaNearClipPlane = distanzaDaNearClipPlane;
        Scala();
        if (telecamera is not null) { oldFov = telecamera.FieldOfView; oldAspectRatio = telecamera.Aspect; }
    }

    protected override void LateUpdate()
    {
        if (!attivo || telecamera is null) return;
        fov = telecamera.FieldOfView;
        aspectRatio = telecamera.Aspect;
        if (fov != oldFov || aspectRatio != oldAspectRatio || distanzaDaNearClipPlane != oldDistanzaDaNearClipPlane) Scala();
        oldFov = fov;
        oldAspectRatio = aspectRatio;
        oldDistanzaDaNearClipPlane = distanzaDaNearClipPlane;
    }

    public void Scala()
    {
        if (telecamera is null) return;
        nearPlane = telecamera.NearClip;
        float d = nearPlane + distanzaDaNearClipPlane;
        Transform.LocalPosition = new Vector3(0, 0, d);
        altezza = d * MathF.Tan(telecamera.FieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = telecamera.Aspect;
        if (rapportoQuadrato)
        {
            float lato = aspect >= 1f ? altezza * aspect : altezza;
            Transform.LocalScale = new Vector3(lato);
        }
        else Transform.LocalScale = new Vector3(altezza * aspect, altezza, altezza);
    }
}

/// <summary>Hides its object when it is created on Android.</summary>
public sealed class DisattivaSeAndroid : Component
{
    protected override void Awake()
    {
        if (string.Equals(Engine.Device.Platform, "Android", StringComparison.OrdinalIgnoreCase)) GameObject.SetActive(false);
    }
}

/// <summary>Hides its object when it is created on iOS.</summary>
public sealed class DisattivaSeIOS : Component
{
    protected override void Awake()
    {
        if (string.Equals(Engine.Device.Platform, "iOS", StringComparison.OrdinalIgnoreCase)) GameObject.SetActive(false);
    }
}

/// <summary>A short vibration when a finger slides onto the element (a press that starts on it does not vibrate).</summary>
public sealed class Test : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool isClicked;
    private bool entrato;

    public bool IsClicked => isClicked;

    public void OnPointerDown(PointerEvent e)
    {
        isClicked = true;
        entrato = false;
    }

    public void OnPointerExit(PointerEvent e) => isClicked = false;

    // A pointer that lands on the element is reported as entering just before it goes down, in the same
    // input pass; the decision waits until the frame's updates so that such a press does not count.
    public void OnPointerEnter(PointerEvent e)
    {
        if (!isClicked) entrato = true;
    }

    protected override void LateUpdate()
    {
        if (!entrato) return;
        entrato = false;
        if (!isClicked) Engine.Controller?.Vibra(25);
    }
}
