/*
 * Turns cameras, pivots and objects from device sensors or finger drags, through five components
 * that hold no references to one another. GyroscopeCamera and CameraGyroController read the
 * sensors in Update; they switch them on at start through the shared Engine.Input and off again in
 * OnDestroy. The remaining components move when their drag handlers are called with a Tocco, whose
 * per-move delta is scaled by frame time and a speed field. CameraOrbita and RelativeCameraOrbit
 * also expect a press before a drag and a release after it, since a flag set by the press lets the
 * drag through. CameraOrbita then hands its last delta to a tween that keeps calling its own
 * turning method.
 */
using System.Collections;
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// A requested Giroscopio is not guaranteed to last: GyroscopeCamera.Start overwrites its field
/// with ToccaPerRuotare when the device reports no gyroscope.
/// </summary>
public enum ModalitaTelecamera { Giroscopio = 0, ToccaPerRuotare = 1 }

/// <summary>
/// The view follows the device's orientation (gyroscope), or, on a device without one, turns with finger
/// drags bound to <see cref="RuotaVisuale"/>.
/// </summary>
public sealed class GyroscopeCamera : Component
{
    public bool attivo = true;
    public ModalitaTelecamera modalitaTelecamera = ModalitaTelecamera.Giroscopio;
    /// <summary>
    /// Share of the remaining turn covered by one Update: 0.3 leaves 0.7 of the gap after one frame
    /// and 0.49 after two. A value of 1 follows the sensor with no smoothing.
    /// </summary>
    public float lerpRotazioneGyro = 0.3f;
    public float rollOffset = -90f;
    public float yawOffset;
    /// <summary>
    /// When true, Start skips GuardaDirezione and the yawOffset already set stays in force;
    /// otherwise Start overwrites yawOffset.
    /// </summary>
    public bool orientamentoGeograficoFisso;
    public float sensibilitaToccoRuotaVisuale = 1f;
    public bool invertiAssi = true;
    public float angoloClampBasso = -89f;
    public float angoloClampAlto = 89f;

    private Quaternion orientamentoDevice, orientamentoDeviceCorretto, correzioneOrizzontale, correzioneVerticale,
        orientamentoInGame, rotazioneIniziale = Quaternion.Identity;
    private float angoloIniziale;
    private bool inizializzato, oldAttivo;
    /// <summary>
    /// Degrees of drag gathered since the last rebase, added to rotazioneIniziale in touch mode.
    /// The gyroscope path does not feed them, so Pitch and Yaw do not describe the sensor's view.
    /// </summary>
    private float deltaTime, pitch, yaw;
    private bool gyroAcceso;

    public bool Inizializzato => inizializzato;
    public float Pitch => pitch;
    public float Yaw => yaw;
    public Quaternion OrientamentoInGame => orientamentoInGame;

    /// <summary>Yaw between the sensor's reference heading and world forward, degrees.</summary>
    public const float RiferimentoSensore = 0f;

    public bool IsGiroscopio() => modalitaTelecamera == ModalitaTelecamera.Giroscopio;
    public bool IsToccaPerRuotare() => modalitaTelecamera == ModalitaTelecamera.ToccaPerRuotare;

    protected override void Start()
    {
        oldAttivo = attivo;
        if (IsGiroscopio())
        {
            var gyro = Engine.Input.Gyro;
            if (gyro.Supported)
            {
                gyro.Enabled = true;
                gyroAcceso = true;
                if (!orientamentoGeograficoFisso) GuardaDirezione();
            }
            else modalitaTelecamera = ModalitaTelecamera.ToccaPerRuotare;
        }
        // Taken once the mode is settled, as the fixed base for touch mode. Update and
        // RuotaVisuale do nothing until the flag below is set.
        rotazioneIniziale = Transform.Rotation;
        inizializzato = true;
    }

    protected override void OnDestroy()
    {
        // The sensor stays on only while someone looks through it (the tilt pad shows while it is on).
        if (gyroAcceso) Engine.Input.Gyro.Enabled = false;
    }

    /// <summary>Aligns the device's heading with the direction the camera looks at start.</summary>
    public void GuardaDirezione()
    {
        // Dropping Y leaves the heading alone, so a camera that starts tilted up or down gets the
        // same yaw offset as a level one.
        var f = Transform.Forward with { Y = 0 };
        angoloIniziale = TelvoFramework.Angle360(f, Vector3.UnitZ, Vector3.UnitY, true, false);
        // The device layer's attitude is referenced to east-north-up, where an upright device facing north
        // already looks along world forward: no half turn is needed to start along the camera's direction.
        yawOffset = angoloIniziale + RiferimentoSensore;
    }

    protected override void Update()
    {
        if (!inizializzato) return;
        // Must come before the return for an inactive camera: switching off has to be noticed too,
        // or a later switch on would look like no change and skip the rebase.
        if (attivo != oldAttivo) CambiaStatoAttivo();
        if (!attivo) return;
        deltaTime = Engine.Time.UnscaledDeltaTime;
        if (IsToccaPerRuotare())
        {
            // Rebuilt from the fixed base each frame rather than added to the current rotation, so
            // the same pitch and yaw give the same view however many frames pass.
            Transform.EulerAngles = Transform.ToEuler(rotazioneIniziale) + new Vector3(pitch, yaw, 0);
            return;
        }
        var q = Engine.Input.Gyro.Attitude;
        orientamentoDevice = q;
        // The sensor's frame is right-handed; ours is left-handed.
        orientamentoDeviceCorretto = new Quaternion(q.X, q.Y, -q.Z, -q.W);
        correzioneVerticale = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, rollOffset * MathF.PI / 180f);
        correzioneOrizzontale = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawOffset * MathF.PI / 180f);
        // With these quaternions the rightmost factor acts first: sensor attitude, then the tilt
        // about X, then the heading about world Y. Swapping the two corrections would make the
        // heading offset turn about a tilted axis. A rollOffset of -90 about -X is the same as +90
        // about +X.
        orientamentoInGame = correzioneOrizzontale * correzioneVerticale * orientamentoDeviceCorretto;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, orientamentoInGame, lerpRotazioneGyro);
    }

    /// <summary>
    /// Makes the present view the new base and clears the drag offsets together; clearing only one
    /// of the two would make the touch view jump on the next Update.
    /// </summary>
    public void CambiaStatoAttivo()
    {
        rotazioneIniziale = Transform.Rotation;
        pitch = 0; yaw = 0;
        oldAttivo = attivo;
    }

    /// <summary>Turns the view by the finger's speed (touch mode only).</summary>
    public void RuotaVisuale(Tocco tocco)
    {
        if (!inizializzato || !attivo || !IsToccaPerRuotare()) return;
        // A drag reported before our first frame step has no frame duration yet: use this frame's.
        float dt = deltaTime > 0 ? deltaTime : Engine.Time.UnscaledDeltaTime;
        // Worked example: a delta of 0.01 over 0.02 s at sensitivity 1 is 0.5 degrees. With
        // invertiAssi on, yaw 0 falls to -0.5 and wraps to 359.5, while an equal Y delta raises
        // pitch by 0.5.
        float k = invertiAssi ? -1f : 1f;
        yaw += tocco.deltaPosizioneScreen.X * sensibilitaToccoRuotaVisuale / dt * k;
        pitch -= tocco.deltaPosizioneScreen.Y * sensibilitaToccoRuotaVisuale / dt * k;
        if (yaw >= 360f) yaw -= 360f;
        else if (yaw < 0f) yaw += 360f;
        // The limits bound the drag offset, not the final angle: Update adds this pitch to the
        // starting rotation's own.
        pitch = Math.Clamp(pitch, angoloClampBasso, angoloClampAlto);
    }
}

/// <summary>
/// Turns a camera pivot with the gyroscope's rotation rate once it has been aligned with a settled compass
/// heading, or, without a compass, tilts it with the accelerometer alone.
/// </summary>
public sealed class CameraGyroController : Component
{
    public float sensibilita = 60f;
    public Transform? pernoCamera;
    public Transform? telecameraTrans;
    public bool useOnlyAccelerometer;
    public Vector3 accelerazione;
    public float smoothnessAccelerazione = 5f;
    /// <summary>Kept for templates; nothing reads it.</summary>
    public float sensibilitaToccoRuotaVisuale = 10000f;
    public float rotazioneYaw;
    private Vector3 accelerazioneSmooth, deltaAccelerazione, deltaAccelerazioneSmooth;
    public bool useCompass = true;
    private bool hasBussola;
    /// <summary>
    /// -999 means no heading has been read yet; Avvio waits for as long as it sees that value.
    /// </summary>
    public float bussola = -999f;
    public bool bussolaOttenuta;
    public float timerStabilizzazioneBussola;
    /// <summary>
    /// Total seconds of steady readings needed before the heading is accepted. A jump between
    /// consecutive readings larger than erroreGradiAllowed starts the count again.
    /// </summary>
    public float secondiStabilizzazioneBussola = 1.5f;
    public float erroreGradiAllowed = 45f;
    private bool hasGyro;
    private float deltaTime;
    public int initialOrientationX, initialOrientationY, initialOrientationZ;

    public bool HasBussola => hasBussola;
    public bool HasGyro => hasGyro;
    public Vector3 AccelerazioneSmooth => accelerazioneSmooth;

    protected override void Start() => StartSequence(Avvio());

    protected override void OnDestroy()
    {
        // The sensors stay on only while someone uses them (the tilt pad shows while they are on).
        Engine.Input.Compass.Enabled = false;
        Engine.Input.Gyro.Enabled = false;
    }

    /// <summary>
    /// Picks the mode and aligns the pivot. The gyroscope path needs both compass and gyroscope;
    /// lacking either one, the accelerometer takes over.
    /// </summary>
    private IEnumerator Avvio()
    {
        var input = Engine.Input;
        input.Compass.Enabled = true;
        hasBussola = input.Compass.Enabled;
        input.Gyro.Enabled = true;
        hasGyro = input.Gyro.Supported;
        if (!hasBussola) useOnlyAccelerometer = true;
        if (hasGyro)
        {
            var r = input.Gyro.RotationRateUnbiased;
            // The casts cut toward zero, so a rate of 0.8 is stored as 0 and 1.7 as 1. Z is
            // negated before the cast.
            initialOrientationX = (int)r.X;
            initialOrientationY = (int)r.Y;
            initialOrientationZ = (int)-r.Z;
        }
        else if (hasBussola) useOnlyAccelerometer = true;
        yield return null;

        // bussolaOttenuta stays false on this exit. Update copes because it handles the
        // accelerometer first and asks for the flag only when useCompass is set.
        if (useOnlyAccelerometer || !hasBussola || !useCompass)
        {
            AllineaPitch();
            yield break;
        }
        while (bussola == -999f)
        {
            bussola = input.Compass.MagneticHeading;
            if (bussola == -999f) yield return null;
        }
        while (timerStabilizzazioneBussola < secondiStabilizzazioneBussola)
        {
            float h = input.Compass.MagneticHeading;
            // Headings wrap at north: 359 and 1 are two degrees apart, not 358.
            float differenza = MathF.Abs(Servizi.DeltaAngolo(bussola, h));
            // Each reading is compared with the one before it, not with the first. From 350 to 20
            // is 30 degrees and passes the default 45; from 350 to 50 is 60 and resets the timer,
            // which then restarts from this frame's time.
            if (differenza > erroreGradiAllowed) timerStabilizzazioneBussola = 0;
            Engine.Log.Info("Differenza " + differenza);
            Engine.Log.Info("Stabilizzazione: " + timerStabilizzazioneBussola);
            timerStabilizzazioneBussola += Engine.Time.DeltaTime;
            bussola = h;
            yield return null;
        }
        AllineaPitch();
        Engine.Log.Info("Bussola calibrata!");
        // Opens the gyroscope branch of Update. No yield separates it from the pitch and heading
        // alignment around it, so that branch starts from a fully aligned pivot.
        bussolaOttenuta = true;
        if (pernoCamera is not null)
        {
            var e = pernoCamera.EulerAngles;
            pernoCamera.EulerAngles = new Vector3(e.X, input.Compass.MagneticHeading, e.Z);
        }
    }

    private void AllineaPitch()
    {
        if (pernoCamera is null) return;
        var e = pernoCamera.EulerAngles;
        // Only X is replaced. A Z reading of -1 gives a pitch of 90, and 0 gives 0.
        pernoCamera.EulerAngles = new Vector3(Engine.Input.Acceleration.Z * -90f, e.Y, e.Z);
    }

    protected override void Update()
    {
        deltaTime = Engine.Time.DeltaTime;
        var lettura = Engine.Input.Acceleration;
        deltaAccelerazione = lettura - accelerazione;
        accelerazione = lettura;
        // The smoothing runs ahead of the branches, so it goes on while the compass settles. At
        // 0.02 s per frame the factor is 0.1; from 0.2 s upward it is capped at 1 and the raw
        // reading is taken whole.
        float k = Math.Min(deltaTime * smoothnessAccelerazione, 1f);
        deltaAccelerazioneSmooth = Vector3.Lerp(deltaAccelerazioneSmooth, deltaAccelerazione, Math.Max(k, 0));
        accelerazioneSmooth = Vector3.Lerp(accelerazioneSmooth, accelerazione, Math.Max(k, 0));

        if (useOnlyAccelerometer)
        {
            if (pernoCamera is null) return;
            var d = new Vector3(0, accelerazioneSmooth.Z, accelerazioneSmooth.Y);
            // Normalizing a zero vector would give NaN, so the pivot keeps its last rotation when
            // the smoothed Y and Z are both about zero.
            if (d.LengthSquared() < 1e-12f) return;
            d = Vector3.Normalize(d);
            d = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotazioneYaw * MathF.PI / 180f));
            // Example: a smoothed reading of (0, -1, 0) gives (0, 0, -1) before the yaw turn and,
            // Y being negative, +Y as up. Zero or positive Y selects -Y instead.
            pernoCamera.LookAt(d, accelerazioneSmooth.Y < 0 ? Vector3.UnitY : -Vector3.UnitY);
            if (telecameraTrans is not null)
            {
                var e = telecameraTrans.LocalEulerAngles;
                telecameraTrans.LocalEulerAngles = new Vector3(e.X, e.Y, accelerazioneSmooth.X * -90f);
            }
            return;
        }
        if (useCompass && !bussolaOttenuta) return;
        if (pernoCamera is null) return;
        var r = Engine.Input.Gyro.RotationRateUnbiased;
        // With zero start values, a rate of 1 over 0.02 s at sensibilita 60 turns 1.2 per frame:
        // negative on X and Y, positive on Z.
        pernoCamera.Rotate(new Vector3(
            initialOrientationX - r.X * deltaTime * sensibilita,
            initialOrientationY - r.Y * deltaTime * sensibilita,
            r.Z * deltaTime * sensibilita + initialOrientationZ));
    }
}

/// <summary>Turns two axis nodes about the world origin with finger drags bound to <see cref="Gira"/>.</summary>
public sealed class CameraOrbit : Component
{
    public Transform? asseY, asseX;
    public float velocitaRotazioneY, velocitaRotazioneX;

    private float ratio = 1;

    public float Ratio => ratio;

    protected override void Start()
    {
        int w = Math.Max(1, Engine.Screen.Width);
        ratio = Engine.Screen.Height / w;
    }

    public void Gira(Tocco tocco)
    {
        float dt = Engine.Time.DeltaTime;
        // The node named asseX takes the horizontal drag, about world Y, and asseY the vertical
        // one, about world X. Either may be null and is then skipped.
        asseX?.RotateAround(Vector3.Zero, Vector3.UnitY, tocco.deltaPosizioneScreen.X * ratio * velocitaRotazioneY * dt);
        asseY?.RotateAround(Vector3.Zero, Vector3.UnitX, tocco.deltaPosizioneScreen.Y * velocitaRotazioneX * dt);
    }
}

/// <summary>Turns a pivot with finger drags, with a speed limit and a short coast after release.</summary>
public sealed class CameraOrbita : Component
{
    public Transform? pernoCamera;
    public float velocitaRotazione = 1f;
    public bool limitaVelocita = true;
    /// <summary>View fractions per frame.</summary>
    public float velocitaMassima = 0.05f;
    /// <summary>Only drags that began on the Touchable's object turn the view.</summary>
    public bool intercettabileDagliOggetti = true;
    public bool invertito;
    public bool timeIndipendent = true;
    public bool inerzia = true;
    public float durataInerzia = 0.1f;
    public Curve curvaInerzia = new(new CurveKey(0, 0), new CurveKey(1, 1));

    private float modificatore = 10000f;
    private float deltaTime;
    private bool colliderTouchableToccato;

    public bool ColliderTouchableToccato => colliderTouchableToccato;

    public void OnPress(Tocco tocco)
    {
        if (intercettabileDagliOggetti) colliderTouchableToccato = true;
        // A new touch stops the coast left by the last release, which would otherwise keep turning
        // the pivot under the finger.
        if (Engine.Tweens.IsTweening(GameObject)) Engine.Tweens.Cancel(GameObject);
    }

    public void OnDrag(Tocco tocco)
    {
        if (intercettabileDagliOggetti && !colliderTouchableToccato) return;
        Ruota(new Vector2(tocco.deltaPosizioneScreen.X, tocco.deltaPosizioneScreen.Y));
    }

    /// <summary>
    /// Serves both live drags and the coast tween, so inversion and the speed limit apply equally
    /// to each.
    /// </summary>
    public void Ruota(Vector2 valore)
    {
        deltaTime = timeIndipendent ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        if (invertito) valore = -valore;
        // Limits each axis separately, not the vector's length. At the defaults, 0.05 over 0.02 s
        // gives 0.05 * 1 * 0.02 * 10000 = 10 per call.
        if (limitaVelocita) valore = Vector2.Clamp(valore, new Vector2(-velocitaMassima), new Vector2(velocitaMassima));
        pernoCamera?.Rotate(new Vector3(
            -(velocitaRotazione * valore.Y * deltaTime * modificatore),
            velocitaRotazione * valore.X * deltaTime * modificatore, 0));
    }

    public void OnRelease(Tocco tocco)
    {
        if (intercettabileDagliOggetti)
        {
            if (!colliderTouchableToccato) return;
            // Cleared before the inertia check, so the next drag needs a fresh press even when
            // coasting is off.
            colliderTouchableToccato = false;
        }
        if (!inerzia) return;
        var from = new Vector2(tocco.deltaPosizioneScreen.X, tocco.deltaPosizioneScreen.Y);
        // Feeds Ruota a delta shrinking from the last drag to zero. SetRealTime follows
        // timeIndipendent so that the tween and Ruota use the same kind of clock.
        Engine.Tweens.Value(GameObject, from, Vector2.Zero, durataInerzia, Ruota).SetCurve(curvaInerzia).SetRealTime(timeIndipendent);
    }

    public void Reset() => pernoCamera = Transform;
}

/// <summary>Turns an object about the camera's own axes with finger drags.</summary>
public sealed class RelativeCameraOrbit : Component
{
    public Transform? oggetto;
    public float velocita = 5f;
    public Transform? telecamera;

    private bool hasPressed;

    public void OnPress() => hasPressed = true;
    public void OnRelase() => hasPressed = false;

    public void OnDrag(Tocco tocco)
    {
        if (!hasPressed || oggetto is null || telecamera is null) return;
        float dt = Engine.Time.DeltaTime;
        // Turning about the object's own position spins it in place, and the camera's axes keep
        // the motion matched to the drag wherever the camera stands.
        oggetto.RotateAround(oggetto.Position, -telecamera.Up, tocco.deltaPosizioneWorld.X * velocita * dt);
        oggetto.RotateAround(oggetto.Position, telecamera.Right, tocco.deltaPosizioneWorld.Y * velocita * dt);
    }

    public void Reset()
    {
        // With no main camera the previous reference is kept; while that is null, OnDrag ignores
        // drags.
        if (Servizi.TelecameraPrincipale(Engine) is { } cam) telecamera = cam.Transform;
    }
}
