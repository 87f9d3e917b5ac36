using System.Collections;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Measures the frame rate for a few seconds from the first frame and tells the scene whether the device is
/// fast enough, so a toy can switch to a lighter variant.
/// </summary>
public sealed class ControlloFPS : Component
{
    /// <summary>Threshold of the average frame rate.</summary>
    public int sogliaFPS = 30;
    /// <summary>Length of the measurement, seconds of real time.</summary>
    public float secondiDaMonitorare = 2f;
    /// <summary>Fired when the average is at or below the threshold.</summary>
    public SceneEvent eventoSottoFPS = new();
    /// <summary>Fired when the average is above the threshold.</summary>
    public SceneEvent eventoSopraFPS = new();

    private float mediaFPS;
    private int frame;
    private float timer;

    /// <summary>The average of the instantaneous rates once the measurement is over (the running sum before).</summary>
    public float MediaFPS => mediaFPS;
    public int Frame => frame;
    public bool Finito { get; private set; }

    protected override void Start() => StartSequence(Misura());

    private IEnumerator Misura()
    {
        frame = 0;
        while (timer <= secondiDaMonitorare)
        {
            float durata = Engine.Time.UnscaledDeltaTime;
            // The engine never reports a zero frame, but a rate is only ever taken of a real duration.
            if (durata > 0f && float.IsFinite(durata))
            {
                frame++;
                timer += durata;
                mediaFPS += 1f / durata;
            }
            yield return null;
        }
        mediaFPS = frame > 0 ? mediaFPS / frame : 0f;
        Finito = true;
        // A steady rate exactly at the threshold counts as at it, not above, whatever the float rounding of 1/duration.
        if (mediaFPS > sogliaFPS + 1e-3f) eventoSopraFPS.Invoke();
        else eventoSottoFPS.Invoke();
    }
}

/// <summary>Compares the screen width with a threshold on the first frame.</summary>
public sealed class ControllaRisoluzioneTelefono : Component
{
    /// <summary>Width threshold in pixels.</summary>
    public int risoluzione = 480;
    /// <summary>Fired for a screen at most <see cref="risoluzione"/> pixels wide.</summary>
    public SceneEvent eventoMinore = new();
    /// <summary>Fired for a screen wider than <see cref="risoluzione"/>.</summary>
    public SceneEvent eventoMaggiore = new();

    protected override void Start()
    {
        if (Engine.Screen.Width > risoluzione) eventoMaggiore.Invoke();
        else eventoMinore.Invoke();
    }
}

/// <summary>Sets the fixed physics step for a toy; going back to the menu restores 0.02 s.</summary>
public sealed class SetPhysicsTimestep : Component
{
    /// <summary>Apply on the first frame.</summary>
    public bool onStart;
    /// <summary>Fixed physics step, seconds.</summary>
    public float timeStep = 0.02f;

    protected override void Start()
    {
        if (onStart) SetTimestep();
    }

    public void SetTimestep() => Engine.Time.FixedDeltaTime = timeStep;
}
