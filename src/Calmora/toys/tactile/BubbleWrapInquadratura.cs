using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Keeps a region of the world in an orthographic camera's view whatever the window's shape: the camera
/// shows at least <see cref="mezzaAltezza"/> above and below its centre and, on a view narrower than
/// that allows, zooms out until <see cref="mezzaLarghezza"/> fits across.
/// </summary>
public sealed class InquadraturaMinima : Component
{
    public Camera? telecamera;
    public float mezzaAltezza = 5f;
    public float mezzaLarghezza = 2.8f;

    protected override void Start() => Adatta();
    protected override void LateUpdate() => Adatta();

    private void Adatta()
    {
        if (telecamera is null || !telecamera.Orthographic) return;
        float aspetto = telecamera.Aspect;
        if (aspetto <= 0f) return;
        telecamera.OrthographicSize = MathF.Max(mezzaAltezza, mezzaLarghezza / aspetto);
    }
}
