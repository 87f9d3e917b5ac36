/*
 * Covers what follows from device motion (gravity that tracks the tilt, shake detection with a
 * start and an end callback, random velocities for bodies) along with a jumping object and a
 * touch-driven picture fade. Motion comes either from readings set directly or from keys that move
 * the virtual device. Trigger prepares the shake detector and records when its callbacks fire, so
 * the tests can check both number and timing. Several tests disable a component halfway and check
 * that no state stays stuck.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Behaviours;

public sealed class TiltShakeTests
{
    /// <summary>
    /// Gravity is the x and y of the reading times modificatore: (0.5, -0.8) * 10 = (5, -8), and
    /// the 0.3 on z has no effect.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 9.81f, 0f, -9.81f)]   // upright: straight down
    [InlineData(0.5f, -0.8f, 0.3f, 10f, 5f, -8f)]  // tilted right; z is ignored
    [InlineData(0f, 0f, -1f, 10f, 0f, 0f)]         // lying flat: no pull in the plane
    [InlineData(-1f, 0f, 0f, 2f, -2f, 0f)]         // on its left side
    public void Gravity_follows_the_tilt(float ax, float ay, float az, float modificatore, float gx, float gy)
    {
        using var s = new ScenaComportamenti();
        var g = s.Aggiungi<AccelerometroGravita>(a => a.modificatoreGravita = modificatore);
        s.S.Tilt(ax, ay, az);
        s.Host.Step();
        var atteso = new Vector3(gx, gy, 0);
        Assert.True(Vector3.Distance(atteso, s.Engine.Physics3D.Gravity) < 1e-4f, $"{s.Engine.Physics3D.Gravity}");
        // The component's own value must agree with what it wrote to the engine.
        Assert.True(Vector3.Distance(atteso, g.Gravita) < 1e-4f);
    }

    [Fact]
    public void Arrow_keys_tilt_the_virtual_device_and_so_the_gravity()
    {
        using var s = new ScenaComportamenti();
        s.Aggiungi<AccelerometroGravita>(a => a.modificatoreGravita = 10f);
        s.S.Devices.PressKey(Key.Right);
        s.Host.Advance(1f);
        var g = s.Engine.Physics3D.Gravity;
        // Gravity is the reading times 10, so x above 5 means the held key has tilted the device
        // past 0.5 on that axis.
        Assert.True(g.X > 5f && g.Y < -3f, $"{g}");
        s.S.Devices.ReleaseKey(Key.Right);
        // The device does not snap upright when the key is released, so it gets two seconds to
        // swing back before the check.
        s.Host.Advance(2f);
        g = s.Engine.Physics3D.Gravity;
        Assert.True(MathF.Abs(g.X) < 0.2f && g.Y < -9.9f, $"{g}");
    }

    /// <summary>
    /// Builds a shake detector whose two callbacks append the current time to a list. The list
    /// length then counts the calls and the last entry tells when the latest one came. Unscaled
    /// time is used, so a change of time scale would not distort the intervals. The caller disposes
    /// the scene.
    /// </summary>
    private static (ScenaComportamenti s, ShakeTrigger t, List<double> inizi, List<double> fini) Trigger()
    {
        var s = new ScenaComportamenti();
        var inizi = new List<double>(); var fini = new List<double>();
        var t = s.Aggiungi<ShakeTrigger>();
        t.callbackShake.AddListener(() => inizi.Add(s.Engine.Time.UnscaledElapsed));
        t.callbackFineShake.AddListener(() => fini.Add(s.Engine.Time.UnscaledElapsed));
        s.Host.Step();
        return (s, t, inizi, fini);
    }

    [Fact]
    public void Shake_trigger_fires_while_shaken_and_ends_once_after_the_quiet_time()
    {
        var (s, t, inizi, fini) = Trigger();
        using var _ = s;
        s.S.Shake(0.4f);
        Assert.True(inizi.Count > 5, $"{inizi.Count} shake frames");
        Assert.Empty(fini);
        double ultimo = inizi[^1];
        // 0.6 s is still short of the 0.7 s quiet time, so no end may come yet; the next 0.3 s
        // goes past it.
        s.S.Wait(0.6f);
        Assert.Empty(fini);
        s.S.Wait(0.3f);
        Assert.Single(fini);
        // Ends in the first frame more than 0.7 s after the last shaken frame.
        Assert.InRange(fini[0] - ultimo, 0.7, 0.7 + s.Host.FrameDuration + 1e-6);
        Assert.False(t.HasShaken);
        // Two more quiet seconds would expose an end callback that repeats.
        s.S.Wait(2f);
        Assert.Single(fini);
    }

    [Fact]
    public void A_single_jolt_is_seen_for_several_frames_before_one_end()
    {
        var (s, _, inizi, fini) = Trigger();
        using var __ = s;
        s.S.Tilt(3f, -1f, 0f);   // a 3 g jolt held: the filter needs many frames to catch up
        s.S.Frames(5);
        s.S.Tilt(0f, -1f, 0f);
        // Two seconds leave ample room for the 0.7 s quiet time, so the end must have arrived, and
        // only once, although the reading changed both on the jolt and on the way back.
        s.S.Wait(2f);
        Assert.True(inizi.Count >= 5, $"{inizi.Count}");
        Assert.Single(fini);
    }

    [Fact]
    public void The_first_frame_never_detects_a_shake()
    {
        using var s = new ScenaComportamenti();
        // The reading is set before the component exists, so its first frame has no earlier
        // reading of its own to compare with. A large value alone must not count as a shake.
        s.S.Tilt(0, -4f, 0); // already jolted when the detector starts
        int n = 0;
        var t = s.Aggiungi<ShakeTrigger>();
        t.callbackShake.AddListener(() => n++);
        s.Host.Step();
        Assert.Equal(0, n);
        // The test sets no threshold, so this pins the component's default.
        Assert.Equal(4f, t.SogliaQuadrata);
    }

    [Fact]
    public void A_shake_trigger_switched_off_mid_shake_still_ends_the_shake()
    {
        var (s, t, inizi, fini) = Trigger();
        using var _ = s;
        // Holding Space shakes the virtual device, so the detector is in the middle of a shake
        // when it is switched off.
        s.S.Devices.PressKey(Key.Space);
        s.Host.Advance(0.2f);
        Assert.NotEmpty(inizi);
        t.Enabled = false;
        // The end callback must come from the switch-off itself, since no frame has run since
        // then.
        Assert.Single(fini);
        Assert.False(t.HasShaken);
        s.S.Devices.ReleaseKey(Key.Space);
        s.Host.Advance(0.2f);
        t.Enabled = true;
        // The wait is longer than the quiet time, so an end still pending from before the
        // switch-off would fire a second time here.
        s.S.Wait(1.5f);
        Assert.Single(fini);
    }

    [Fact]
    public void Shaker_jumps_within_its_range_every_interval()
    {
        using var s = new ScenaComportamenti();
        var sh = s.Aggiungi<Shaker>(x => { x.raggio = new Vector3(0.2f, 0.1f, 0); x.tempo = 0.1f; }, posizione: new Vector3(1, 2, 3));
        s.Host.Step();
        // A set keeps one entry per distinct position, so frames in which the object stays put add
        // nothing and the count follows the jumps. Sixty frames at six per jump give about ten.
        var posizioni = new HashSet<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            s.Host.Step();
            // The offset is measured from the starting point, so jumps that piled up on one
            // another would soon leave the range. The z range is 0, so depth must not change.
            var d = sh.Transform.Position - new Vector3(1, 2, 3);
            Assert.InRange(d.X, -0.2f, 0.2f); Assert.InRange(d.Y, -0.1f, 0.1f); Assert.Equal(0f, d.Z, 5);
            posizioni.Add(sh.Transform.Position);
        }
        // One jump per 0.1 s (six frames), never every frame.
        Assert.InRange(posizioni.Count, 8, 12);
    }

    [Fact]
    public void Shake_gives_every_body_a_random_velocity_in_the_screen_plane()
    {
        using var s = new ScenaComportamenti();
        var a = s.Palla(new Vector3(-3, 0, 0)); var b = s.Palla(new Vector3(3, 0, 0));
        var sh = s.Aggiungi<Shake>(x => x.potenzaShake = 10f);
        sh.SetRigidbody(new[] { a.GameObject, b.GameObject });
        s.Host.Step();
        sh.Scuoti();
        // The velocities are read with no frame in between, so Scuoti must set them at once.
        foreach (var rb in new[] { a, b })
        {
            Assert.Equal(0f, rb.Velocity.Z, 4);
            Assert.InRange(MathF.Abs(rb.Velocity.X), 0f, 10f);
            Assert.InRange(MathF.Abs(rb.Velocity.Y), 0f, 10f);
            // The ranges above also accept zero, so this check rules out a body that was skipped.
            Assert.True(rb.Velocity.Length() > 0.01f);
        }
        Assert.NotEqual(a.Velocity, b.Velocity);
    }

    [Fact]
    public void Picture_cross_fade_alternates_two_pictures_and_ignores_touches_while_fading()
    {
        using var s = new ScenaComportamenti();
        var tex = new Texture2D(4, 4);
        var uno = new Sprite(tex) { Name = "uno" }; var due = new Sprite(tex) { Name = "due" };
        SpriteRenderer f = null!, b = null!;
        AccelerometroValore v = null!;
        s.Oggetto("Foto", Vector3.Zero, go =>
        {
            f = go.CreateChild("Avanti").AddComponent<SpriteRenderer>();
            b = go.CreateChild("Dietro").AddComponent<SpriteRenderer>();
            v = go.AddComponent<AccelerometroValore>(x => { x.listaSprite = [uno, due]; x.forward = f; x.backward = b; x.velocitaTransizione = 6f; });
        });
        s.Host.Step();
        s.S.Tap(0, new Vector2(0.5f, 0.5f));
        Assert.True(v.IsFading);
        Assert.Same(uno, f.Sprite); Assert.Same(due, b.Sprite);
        // If this tap counted, it would start another change and the indices checked below would
        // no longer be 1 and 0.
        s.S.Tap(0, new Vector2(0.5f, 0.5f)); // ignored
        s.S.WaitUntil(() => !v.IsFading, 5f);
        // The renderer that fades out ends up inactive, leaving only the other picture on show.
        Assert.False(f.GameObject.ActiveSelf);
        Assert.True(b.Color.A > 0.9f);
        Assert.Equal(1, v.indiceSprite); Assert.Equal(0, v.indiceSpriteSuccessivo);

        // The second fade runs the other way: the renderers keep their pictures and swap roles, so
        // b now fades out while f returns with uno.
        s.S.Tap(0, new Vector2(0.5f, 0.5f));
        Assert.Same(due, b.Sprite); Assert.Same(uno, f.Sprite);
        s.S.WaitUntil(() => !v.IsFading, 5f);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.True(f.GameObject.ActiveSelf && f.Color.A > 0.9f);
        Assert.Equal(0, v.indiceSprite);
    }

    [Fact]
    public void A_cross_fade_cut_short_by_disabling_does_not_block_later_touches()
    {
        using var s = new ScenaComportamenti();
        var tex = new Texture2D(4, 4);
        SpriteRenderer f = null!, b = null!;
        AccelerometroValore v = null!;
        s.Oggetto("Foto", Vector3.Zero, go =>
        {
            f = go.CreateChild("Avanti").AddComponent<SpriteRenderer>();
            b = go.CreateChild("Dietro").AddComponent<SpriteRenderer>();
            v = go.AddComponent<AccelerometroValore>(x => { x.listaSprite = [new Sprite(tex), new Sprite(tex)]; x.forward = f; x.backward = b; });
        });
        s.Host.Step();
        s.S.Tap(0, new Vector2(0.5f, 0.5f));
        Assert.True(v.IsFading);
        // Disabling stops the fade before it can finish by itself. If the fading flag stayed set,
        // later taps would be ignored for good.
        v.Enabled = false;
        v.Enabled = true;
        Assert.False(v.IsFading);
        s.S.Tap(0, new Vector2(0.5f, 0.5f));
        Assert.True(v.IsFading);
    }
}
