/*
 * Tests the camera components: dragged orbits, the gyroscope camera and the compass-calibrated
 * controller. The orbit tests and the touch-driven one call the handlers directly with touches
 * made by Dito, so an exact drag can be checked against an exact angle. The sensor tests set the
 * virtual device instead and step the host until the component reacts. Angolo compares whole
 * rotations and Norm makes single Euler angles comparable. Each test works in its own
 * ScenaComportamenti and disposes it.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Behaviours;

public sealed class CameraTests
{
    /// <summary>
    /// Makes a touch for finger 0 that carries only movement. It reuses a Touchable already in the
    /// scene, or adds one, because a Tocco needs an owner.
    /// </summary>
    private static Tocco Dito(ScenaComportamenti s, float dx, float dy, Vector3? world = null)
    {
        var t = s.Engine.FindObjectOfType<Touchable>() ?? s.Aggiungi<Touchable>(nome: "Touch");
        return new Tocco(t, 0) { deltaPosizioneScreen = new Vector3(dx, dy, 0), deltaPosizioneWorld = world ?? Vector3.Zero };
    }

    private static float Angolo(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        float v = new Vector3(d.X, d.Y, d.Z).Length();
        // The absolute W treats q and -q as the same rotation, which keeps the result within 0 to
        // 180 degrees. Atan2 also stays accurate near zero, where the tests compare against 0.001.
        return 2f * MathF.Atan2(v, MathF.Abs(d.W)) * 180f / MathF.PI;
    }

    /// <summary>
    /// The rows share one scale of about 166.7 degrees per unit of drag: 0.01 gives 1.667, and 0.2
    /// limited to 0.05 gives 8.333. Pitch has the opposite sign to the drag.
    /// </summary>
    [Theory]
    // dx, dy, invertito, limitaVelocita -> expected yaw (about y) and pitch (about x) in one frame at 60 fps
    [InlineData(0.2f, 0f, false, true, 8.333f, 0f)]      // clamped to 0.05 of the view per frame
    [InlineData(0.01f, 0f, false, true, 1.667f, 0f)]     // under the limit: as is
    [InlineData(0f, 0.3f, false, true, 0f, -8.333f)]     // up drags tilt the pivot back
    [InlineData(0.2f, 0f, true, true, -8.333f, 0f)]      // inverted
    [InlineData(0.1f, 0f, false, false, 16.667f, 0f)]    // no limit
    public void Orbit_turns_by_the_clamped_drag(float dx, float dy, bool invertito, bool limita, float yaw, float pitch)
    {
        using var s = new ScenaComportamenti();
        // With interception switched off, a drag counts without a press before it; the next test
        // covers the case where the press is needed.
        var orb = s.Aggiungi<CameraOrbita>(o => { o.invertito = invertito; o.limitaVelocita = limita; o.intercettabileDagliOggetti = false; }, "Perno");
        orb.Reset();
        s.Host.Step();
        orb.OnDrag(Dito(s, dx, dy));
        var e = orb.Transform.LocalEulerAngles;
        Assert.Equal(yaw, Norm(e.Y), 2);
        Assert.Equal(pitch, Norm(e.X), 2);
    }

    /// <summary>
    /// Brings an angle into -180 to 180, so a reading of 351.667 compares as -8.333. The last
    /// branch is for negative input, as % keeps the sign: -270 becomes 90.
    /// </summary>
    private static float Norm(float a) { a %= 360f; if (a > 180) a -= 360; if (a < -180) a += 360; return a; }

    [Fact]
    public void Orbit_ignores_drags_that_did_not_start_on_the_object()
    {
        using var s = new ScenaComportamenti();
        var orb = s.Aggiungi<CameraOrbita>(nome: "Perno");
        orb.Reset();
        s.Host.Step();
        orb.OnDrag(Dito(s, 0.02f, 0));
        orb.OnRelease(Dito(s, 0.02f, 0));
        // The wait would reveal a coast started by the release, which must be ignored just like
        // the drag.
        s.Host.Advance(0.3f);
        Assert.True(Angolo(orb.Transform.Rotation, Quaternion.Identity) < 1e-3f);
        orb.OnPress(Dito(s, 0, 0));
        orb.OnDrag(Dito(s, 0.02f, 0));
        // The same 0.02 drag now turns the pivot, so the press alone makes the difference.
        Assert.True(Angolo(orb.Transform.Rotation, Quaternion.Identity) > 1f);
    }

    [Fact]
    public void Orbit_coasts_after_release_and_a_press_stops_the_coast()
    {
        using var s = new ScenaComportamenti();
        var orb = s.Aggiungi<CameraOrbita>(o => o.durataInerzia = 0.5f, "Perno");
        orb.Reset();
        s.Host.Step();
        orb.OnPress(Dito(s, 0, 0));
        // No drag comes in between: the movement carried by the release itself is enough to start
        // the coast.
        orb.OnRelease(Dito(s, 0.01f, 0));
        var r0 = orb.Transform.Rotation;
        s.Host.Step(3);
        Assert.True(Angolo(orb.Transform.Rotation, r0) > 0.5f, $"{Angolo(orb.Transform.Rotation, r0)} {s.Engine.Tweens.IsTweening(orb.GameObject)}");
        Assert.True(s.Engine.Tweens.IsTweening(orb.GameObject));
        orb.OnPress(Dito(s, 0, 0));
        Assert.False(s.Engine.Tweens.IsTweening(orb.GameObject));
        var r1 = orb.Transform.Rotation;
        // This waits out the full coast time, so a tween that was hidden rather than stopped would
        // still show up as movement.
        s.Host.Advance(0.5f);
        Assert.True(Angolo(orb.Transform.Rotation, r1) < 1e-3f);
    }

    [Fact]
    public void Gyroscope_camera_without_a_gyroscope_turns_by_touch_within_the_pitch_limits()
    {
        using var s = new ScenaComportamenti();
        // The sensor is taken away before the component is added, so the camera never sees a
        // working gyroscope.
        s.Engine.Input.Gyro.Supported = false;
        var cam = s.Cam.GameObject.AddComponent<GyroscopeCamera>();
        s.Host.Step();
        Assert.True(cam.IsToccaPerRuotare());
        var r0 = s.Cam.Transform.Rotation;
        s.Host.Advance(0.5f);
        Assert.True(Angolo(s.Cam.Transform.Rotation, r0) < 1e-3f);

        // Upward drags pitch by the finger's speed (view fractions per second as degrees), never past 89.
        for (int i = 0; i < 30; i++) { cam.RuotaVisuale(Dito(s, 0, 1f)); s.Host.Step(); }
        Assert.Equal(89f, cam.Pitch, 3);
        s.Host.Step();
        Assert.InRange(Norm(s.Cam.Transform.EulerAngles.X), 88.5f, 89.5f);
        // The way from 89 down to -89 is 178 degrees, far more than a single drag turns.
        for (int i = 0; i < 60; i++) { cam.RuotaVisuale(Dito(s, 0, -1f)); s.Host.Step(); }
        Assert.Equal(-89f, cam.Pitch, 3);

        // Yaw wraps into 0..360; k = -1 with inverted axes.
        cam.RuotaVisuale(Dito(s, 0.05f, 0));
        // 0.05 of the view in a 1/60 s frame is 3 per second, hence 3 degrees; the -1 factor turns
        // that into -3, which wraps to 357.
        Assert.InRange(cam.Yaw, 356f, 357.5f);

        // Switching it off and on starts again from where the camera looks.
        cam.attivo = false; s.Host.Step();
        cam.attivo = true; s.Host.Step();
        Assert.Equal(0f, cam.Pitch); Assert.Equal(0f, cam.Yaw);
    }

    [Fact]
    public void Gyroscope_camera_follows_the_virtual_device_when_it_tilts()
    {
        using var s = new ScenaComportamenti();
        var cam = s.Cam.GameObject.AddComponent<GyroscopeCamera>();
        s.Host.Step();
        Assert.True(cam.IsGiroscopio());
        Assert.True(s.Engine.Input.Gyro.Enabled);
        // Gives the view a second to settle before its direction is taken as the reference.
        s.Host.Advance(1f);
        var dritto = s.Cam.Transform.Forward;
        // Upright and still, the view looks level, along where the camera looked at start.
        Assert.True(MathF.Abs(dritto.Y) < 0.05f, $"{dritto}");
        Assert.True(dritto.Z > 0.95f, $"{dritto}");

        s.S.Devices.PressKey(Key.Up);
        s.Host.Advance(1f);
        var inclinato = s.Cam.Transform.Forward;
        Assert.True(Vector3.Distance(dritto, inclinato) > 0.3f, $"{dritto} -> {inclinato}");
        s.S.Devices.ReleaseKey(Key.Up);
        // The device needs time to come upright again after the key is let go; the view must then
        // return to the reference without drift.
        s.Host.Advance(2f);
        Assert.True(Vector3.Distance(dritto, s.Cam.Transform.Forward) < 0.05f);

        // Leaving the toy switches the sensor off again (no tilt pad on the menu).
        s.Engine.DestroyImmediate(s.Cam.GameObject);
        Assert.False(s.Engine.Input.Gyro.Enabled);
    }

    /// <summary>
    /// Builds a controller that sits on the pivot it turns. The caller owns the returned scene and
    /// must dispose it, which is why the tests bind it to a using variable.
    /// </summary>
    private static (ScenaComportamenti s, CameraGyroController c, Transform perno) Controllore()
    {
        var s = new ScenaComportamenti();
        Transform perno = null!;
        CameraGyroController c = null!;
        s.Oggetto("Perno", Vector3.Zero, go =>
        {
            perno = go.Transform;
            c = go.AddComponent<CameraGyroController>(x => x.pernoCamera = go.Transform);
        });
        return (s, c, perno);
    }

    [Fact]
    public void Compass_that_keeps_jumping_never_calibrates()
    {
        var (s, c, _) = Controllore();
        using var __ = s;
        var device = s.Engine.Input.VirtualDevice;
        // 240 frames are four seconds, well beyond the steady second and a half that calibration
        // takes. The 90 degree jump in each frame has to restart the timer.
        for (int i = 0; i < 240; i++)
        {
            device.Heading = i % 2 == 0 ? 10f : 100f;
            s.Host.Step();
        }
        Assert.False(c.bussolaOttenuta);
        Assert.True(c.timerStabilizzazioneBussola < 0.1f);
    }

    [Theory]
    [InlineData(120f, 5f)]   // steady heading, small wobble
    [InlineData(359f, 3f)]   // wobbling across north: 358..2 must count as steady
    public void Compass_settles_after_a_steady_second_and_a_half(float heading, float wobble)
    {
        var (s, c, perno) = Controllore();
        using var __ = s;
        var device = s.Engine.Input.VirtualDevice;
        double t0 = -1;
        for (int i = 0; i < 200 && !c.bussolaOttenuta; i++)
        {
            // The heading is passed on unwrapped: 359 + 3 gives 362, so the final check reduces it
            // modulo 360.
            device.Heading = heading + (i % 2 == 0 ? wobble : -wobble);
            s.Host.Step();
            // The clock starts after the first step, so the scene's setup time is not counted as
            // settling.
            if (t0 < 0) t0 = s.Engine.Time.Elapsed;
        }
        Assert.True(c.bussolaOttenuta);
        Assert.True(s.Engine.Time.Elapsed - t0 < 1.8);
        Assert.True(s.Engine.Log.Contains("Bussola calibrata!"));
        // The pivot now faces the heading and turns with the gyroscope.
        Assert.InRange(MathF.Abs(Servizi.DeltaAngolo(perno.EulerAngles.Y, device.Heading % 360f)), 0f, 0.5f);
    }

    [Fact]
    public void Without_a_compass_the_pivot_tilts_with_the_accelerometer()
    {
        var s = new ScenaComportamenti();
        using var __ = s;
        s.Engine.Input.Compass.Supported = false;
        Transform perno = null!, camT = null!;
        CameraGyroController c = null!;
        s.Oggetto("Perno", Vector3.Zero, go =>
        {
            perno = go.Transform;
            camT = go.CreateChild("Cam").Transform;
            c = go.AddComponent<CameraGyroController>(x => { x.pernoCamera = go.Transform; x.telecameraTrans = camT; });
        });
        s.S.Tilt(0.5f, -0.8f, -0.3f);
        s.Host.Advance(3f);
        Assert.True(c.useOnlyAccelerometer);
        // Rolled by the sideways reading: x × -90 degrees.
        Assert.InRange(Norm(camT.LocalEulerAngles.Z), -46f, -44f);
        // The direction is the tilt reading without its sideways part and with y and z swapped:
        // (0.5, -0.8, -0.3) becomes (0, -0.3, -0.8).
        var d = Vector3.Normalize(new Vector3(0, -0.3f, -0.8f));
        Assert.True(Vector3.Dot(perno.Forward, d) > 0.99f, $"{perno.Forward}");
    }

    [Fact]
    public void Two_axis_orbit_uses_the_whole_number_screen_ratio()
    {
        using var s = new ScenaComportamenti();
        Transform ax = null!, ay = null!;
        CameraOrbit o = null!;
        s.Oggetto("Assi", Vector3.Zero, go =>
        {
            ay = go.CreateChild("Y").Transform; ax = go.CreateChild("X").Transform;
            o = go.AddComponent<CameraOrbit>(x => { x.asseX = ax; x.asseY = ay; x.velocitaRotazioneY = 600; x.velocitaRotazioneX = 600; });
        });
        s.Host.Step();
        // Integer division drops the fraction, giving 1 where the real ratio is about 1.78; the
        // angles below depend on it.
        Assert.Equal(1f, o.Ratio); // 960 / 540 in whole numbers
        o.Gira(Dito(s, 0.1f, 0.05f));
        // 0.1 × 600 × 1/60 s = 1 degree. The names run crosswise: the sideways drag turns asseX
        // about the Y axis, and the upward drag turns asseY about the X axis.
        Assert.Equal(1f, Norm(ax.EulerAngles.Y), 3);
        Assert.Equal(0.5f, Norm(ay.EulerAngles.X), 3);
    }

    [Fact]
    public void Relative_orbit_turns_about_the_camera_axes_only_while_pressed()
    {
        using var s = new ScenaComportamenti();
        var o = s.Aggiungi<RelativeCameraOrbit>(x => x.velocita = 60f, "Oggetto");
        o.oggetto = o.Transform;
        o.Reset();
        // Only the object was assigned, so Reset has to find the scene's camera by itself.
        Assert.Same(s.Cam.Transform, o.telecamera);
        s.Host.Step();
        o.OnDrag(Dito(s, 0, 0, new Vector3(1, 0, 0)));
        Assert.True(Angolo(o.Transform.Rotation, Quaternion.Identity) < 1e-3f);
        o.OnPress();
        o.OnDrag(Dito(s, 0, 0, new Vector3(1, 0, 0)));
        // About -up by 1 degree: a drag to the right turns the front to the right... as seen by the camera.
        Assert.Equal(-1f, Norm(o.Transform.EulerAngles.Y), 3);
        o.OnRelase();
        o.OnDrag(Dito(s, 0, 0, new Vector3(1, 0, 0)));
        // The angle must stay at -1: the drag after the release adds nothing.
        Assert.Equal(-1f, Norm(o.Transform.EulerAngles.Y), 3);
    }
}
