/*
 * Builds a fresh scene per test, feeds it touches or device readings, runs frames and then reads
 * velocities, rotation, gravity, sounds or vibrations. Disco makes the discs, weightless by
 * default so that only the behaviour under test moves them, and Palle adds a tilt-driven component
 * over two of them. The drag and ball tests use an orthographic camera, while the rest keep the
 * default one. Gravity belongs to the scene's own engine, so a test that needs a known starting
 * value sets it before adding the component.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Behaviours;

/// <summary>The behaviours that drive 2D bodies: multi-finger springs, tilt pushes, shake kicks and gravity scrambles.</summary>
public sealed class Physics2DBehaviourTests
{
    private static Rigidbody2D Disco(ScenaComportamenti s, Vector2 p, float raggio = 0.6f, int layer = 0, float drag = 0.2f)
    {
        // The build callback assigns the body, and Oggetto returns only after that callback has
        // run, so the caller never sees the null.
        Rigidbody2D rb = null!;
        s.Oggetto("Disco", new Vector3(p, 0), g =>
        {
            g.Layer = layer;
            g.AddComponent<CircleCollider2D>(c => c.Radius = raggio);
            rb = g.AddComponent<Rigidbody2D>(r => { r.GravityScale = 0; r.LinearDrag = drag; r.AngularDrag = 0.1f; });
        });
        return rb;
    }

    [Fact]
    public void Two_fingers_pull_one_disc_by_two_anchors_and_release_it_cleanly()
    {
        using var s = new ScenaComportamenti(ortografica: true);
        var disco = Disco(s, Vector2.Zero);
        var drag = s.Aggiungi<MultiDragRigidbody2D>(d => { d.frequency = 5f; d.dampingRatio = 0.7f; d.distance = 0.05f; }, "MultiDrag");
        s.Host.Step();
        s.S.Press(0, s.Vp(-0.3f, 0)).Press(1, s.Vp(0.3f, 0));
        Assert.Same(disco, drag.SpringJoints[0].ConnectedBody);
        Assert.Same(disco, drag.SpringJoints[1].ConnectedBody);
        // The configured 0.05 counts only if the joint does not work out a distance of its own, so
        // both properties are checked together.
        Assert.False(drag.SpringJoints[0].AutoConfigureDistance);
        Assert.Equal(0.05f, drag.SpringJoints[0].Distance, 4);
        Assert.Equal(-0.3f, drag.SpringJoints[0].ConnectedAnchor.X, 2);
        Assert.Equal(0.3f, drag.SpringJoints[1].ConnectedAnchor.X, 2);
        Assert.Equal(1f, disco.LinearDrag);

        // Pull the fingers apart vertically: the disc turns to lie between them and moves with their middle.
        for (int i = 1; i <= 30; i++)
        {
            // k runs from 1/30 to 1, so the fingers finish at (1.7, -0.3) and (2.3, 0.3). Their
            // middle is (2, 0) and the line between them rises at 45 degrees.
            float k = i / 30f;
            s.S.Devices.FingerMove(0, s.S.Input.ViewportToPixels(s.Vp(-0.3f + 2f * k, -0.3f * k)));
            s.S.Devices.FingerMove(1, s.S.Input.ViewportToPixels(s.Vp(0.3f + 2f * k, 0.3f * k)));
            s.Host.Step();
        }
        s.Host.Advance(1.5f);
        Assert.InRange(disco.Position.X, 1.7f, 2.3f);
        Assert.InRange(MathF.Abs(disco.Position.Y), 0f, 0.3f);
        // The remainder keeps the sign of the rotation, so 180 is added before the second one to
        // land in 0 to 180. For example, -135 gives -135, then 45, then 45.
        float angolo = ((disco.Rotation % 180f) + 180f) % 180f;
        Assert.InRange(angolo, 30f, 60f); // the anchors line up with the fingers, at 45 degrees

        // Finger 1 lifts and its id comes back at once on empty glass: its spring lets go, finger 0 still holds.
        s.S.Devices.FingerUp(1);
        s.Host.Step();
        s.S.Press(1, s.Vp(-4, 4));
        Assert.Null(drag.SpringJoints[1].ConnectedBody);
        Assert.Same(disco, drag.SpringJoints[0].ConnectedBody);
        Assert.Equal(1f, disco.LinearDrag);
        // The disc gets its own damping back only once neither finger holds it, which is why both
        // lift before the values are read.
        s.S.Release(0).Release(1);
        s.Host.Step();
        Assert.All(drag.SpringJoints, j => Assert.Null(j.ConnectedBody));
        Assert.Equal(0.2f, disco.LinearDrag);
        Assert.Equal(0.1f, disco.AngularDrag);
    }

    /// <summary>
    /// With centro false the spring pulls at the touched point and the disc must turn; with centro
    /// true it pulls at the centre and must not.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_off_centre_grab_swings_the_body_unless_it_is_pulled_by_its_centre(bool centro, bool gira)
    {
        using var s = new ScenaComportamenti(ortografica: true);
        var disco = Disco(s, Vector2.Zero, raggio: 1f);
        var drag = s.Aggiungi<MultiDragRigidbody2D>(d => { d.centerOfMass = centro; d.frequency = 4f; d.dampingRatio = 0.5f; });
        s.Host.Step();
        // The grab point is about 0.86 from the centre, inside the radius of 1. The pull direction
        // (-2.7, -3) does not pass through the centre, so it has leverage to turn the disc.
        s.S.Press(0, s.Vp(0.7f, 0.5f)).DragTo(0, s.Vp(-2f, -2.5f), 0.4f);
        s.Host.Advance(1f);
        // Only the amount of turning matters here, so its direction is dropped.
        float angolo = MathF.Abs(disco.Rotation);
        if (gira) Assert.True(angolo > 10f, $"{angolo}");
        else Assert.True(angolo < 1f, $"{angolo}");
    }

    /// <summary>
    /// A case gives the drag variant, its layerMask, the disc's layer and whether the grab should
    /// succeed. The same field is read in two ways: 35 means layer 35 % 32 = 3 for the older drag,
    /// while 1 &lt;&lt; 3 = 8 selects layer 3 as a bit for the newer one.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 3, true)]   // single layer number 3
    [InlineData(false, 3, 4, false)]
    [InlineData(false, 35, 3, true)]  // taken modulo 32
    [InlineData(true, 1 << 3, 3, true)] // the newer one takes a mask
    [InlineData(true, 1 << 3, 4, false)]
    public void Layer_rule_of_each_2D_drag(bool nuovo, int layerMask, int layer, bool presa)
    {
        using var s = new ScenaComportamenti(ortografica: true);
        var disco = Disco(s, Vector2.Zero, layer: layer);
        // Both variants fit the base type, so the press and the check below are shared.
        MultiDragRigidbody2D drag = nuovo
            ? s.Aggiungi<MultiDragRigidbody2DNuovo>(d => d.layerMask = layerMask)
            : s.Aggiungi<MultiDragRigidbody2D>(d => d.layerMask = layerMask);
        s.Host.Step();
        s.S.Press(0, s.Vp(0, 0));
        Assert.Equal(presa, drag.SpringJoints[0].ConnectedBody == disco);
    }

    /// <summary>
    /// Drag is zero on both discs, so the speed they gain comes from the pushes alone and does not
    /// fade. The caller must dispose the returned scene.
    /// </summary>
    private static (ScenaComportamenti s, Accelerometro a, Rigidbody2D[] palle) Palle(bool soloX = false)
    {
        var s = new ScenaComportamenti(ortografica: true);
        var palle = new[] { Disco(s, new Vector2(-1, 0), drag: 0), Disco(s, new Vector2(1, 0), drag: 0) };
        var a = s.Aggiungi<Accelerometro>(x => { x.palle = palle.Select(p => p.GameObject).ToArray(); x.xAxisOnly = soloX; x.potenzaInclinazione = 5f; x.potenzaShake = 2f; });
        return (s, a, palle);
    }

    /// <summary>
    /// The expected push is the reading times potenzaInclinazione, which Palle sets to 5: (0.6,
    /// -0.8) becomes (3, -4), and soloX drops the y part to leave (3, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, false, 0f, 0f)]     // lying flat: inside the dead zone
    [InlineData(0.1f, -0.1f, -1f, false, 0f, 0f)]
    [InlineData(0.6f, -0.8f, 0f, false, 3f, -4f)]
    [InlineData(0.6f, -0.8f, 0f, true, 3f, 0f)] // sideways only
    public void Tilt_pushes_the_balls_outside_the_dead_zone(float ax, float ay, float az, bool soloX, float fx, float fy)
    {
        var (s, a, palle) = Palle(soloX);
        using var _ = s;
        s.S.Tilt(ax, ay, az);
        s.Host.Step();
        // The starting speed is taken after the first tilted frame, so whatever the sudden change
        // of reading caused there stays out of the measured gain.
        var v0 = palle[0].Velocity;
        s.Host.Advance(0.5f);
        var dv = palle[0].Velocity - v0;
        // The dead-zone cases stop here because normalising a zero vector below would give NaN.
        if (fx == 0 && fy == 0) { Assert.True(dv.Length() < 1e-4f, $"{dv}"); return; }
        Assert.Equal(new Vector3(fx, fy, 0) * 1f, a.inclinazione / 1f);
        // A steady force: the speed gained points along it.
        var dir = Vector2.Normalize(new Vector2(fx, fy));
        Assert.True(Vector2.Dot(Vector2.Normalize(dv), dir) > 0.99f, $"{dv}");
        Assert.Equal(palle[0].Velocity, palle[1].Velocity);
    }

    [Fact]
    public void A_jolt_kicks_the_balls_and_buzzes_for_several_frames()
    {
        var (s, _, palle) = Palle();
        using var __ = s;
        s.S.Tilt(0, 0, -1);
        // A few still frames come first, so the jolt stands out against a settled reading.
        s.Host.Step(3);
        s.S.Tilt(2.5f, 0, -1); // one violent jolt, then still
        s.S.Frames(6);
        s.S.Tilt(0, 0, -1);
        // The long quiet stretch lets the kicks die out, so the count below is final. The jolt was
        // held for about six frames, hence 5 to 7 kicks.
        s.S.Frames(30);
        int kicks = s.Vibrazioni.Count;
        Assert.InRange(kicks, 5, 7);
        Assert.All(s.Vibrazioni, ms => Assert.Equal(3, ms));
        Assert.True(palle[0].Velocity.Length() > 0.5f);
        // The balls are identical, so different velocities show that they were kicked separately
        // and not by one shared push.
        Assert.NotEqual(palle[0].Velocity, palle[1].Velocity);
    }

    [Fact]
    public void Gravity_follows_the_tilt_in_2D()
    {
        using var s = new ScenaComportamenti();
        s.Aggiungi<AccelerometroGravita>(a => { a.modificatoreGravita = 10f; a.is2D = true; });
        // The 3D gravity is noted before the tilt, because with is2D set only the 2D value may
        // change: (0.6, -0.8) * 10 = (6, -8).
        var g3 = s.Engine.Physics3D.Gravity;
        s.S.Tilt(0.6f, -0.8f, 0);
        s.Host.Step();
        Assert.True(Vector2.Distance(new Vector2(6, -8), s.Engine.Physics2D.Gravity) < 1e-4f);
        Assert.Equal(g3, s.Engine.Physics3D.Gravity);
    }

    [Fact]
    public void A_shake_scrambles_the_2D_gravity_for_four_frames_then_puts_it_back()
    {
        using var s = new ScenaComportamenti();
        s.Engine.Physics2D.Gravity = new Vector2(0, -9.81f);
        var a = s.Aggiungi<AccelerometroShake>(x => x.potenzaGravitaShake = 100f);
        s.Host.Step();
        s.S.Tilt(0, -5f, 0);
        var viste = new List<Vector2> { s.Engine.Physics2D.Gravity };
        s.S.Tilt(0, -1f, 0); // the jolt is over; the scramble runs its course
        // A turn samples first and steps afterwards. viste[1] is therefore the state left by the
        // second Tilt, and viste[4] the state after three more steps.
        for (int i = 0; i < 6; i++) { viste.Add(s.Engine.Physics2D.Gravity); s.Host.Step(); }
        // Frames 0..3 scrambled (length up to 100), then restored, and no second scramble while it ran.
        for (int i = 0; i < 4; i++) Assert.InRange(viste[i].Length(), 0.01f, 100.01f);
        Assert.Equal(new Vector2(0, -9.81f), viste[4]);
        Assert.False(a.IsShaking);
    }

    [Fact]
    public void A_scramble_cut_short_by_disabling_restores_gravity_and_allows_the_next_one()
    {
        using var s = new ScenaComportamenti();
        s.Engine.Physics2D.Gravity = new Vector2(0, -9.81f);
        var a = s.Aggiungi<AccelerometroShake>();
        s.Host.Step();
        s.S.Tilt(0, -5f, 0);
        Assert.True(a.IsShaking);
        a.Enabled = false;
        Assert.False(a.IsShaking);
        // No frame runs between disabling and this check, so the restore cannot wait for the
        // scramble to finish.
        Assert.Equal(new Vector2(0, -9.81f), s.Engine.Physics2D.Gravity);
        a.Enabled = true;
        // The reading returns to normal and settles for ten frames, so the shake seen below comes
        // from Scuoti and not from leftover movement.
        s.S.Tilt(0, -1f, 0).Frames(10);
        a.Scuoti();
        Assert.True(a.IsShaking);
    }

    /// <summary>
    /// The cases lie above, exactly at and below the cap of 10; only the first may be changed.
    /// </summary>
    [Theory]
    [InlineData(15f, 10f)]
    [InlineData(10f, 10f)]
    [InlineData(4f, 4f)]
    public void Top_speed_caps_a_2D_body(float v, float atteso)
    {
        using var s = new ScenaComportamenti();
        var rb = Disco(s, Vector2.Zero, drag: 0);
        rb.GameObject.AddComponent<VelocitaMassima>(x => { x.velocitaMassima = 10f; x.myRigidbody = rb; });
        s.Host.Step();
        // (0.6, -0.8) has length 1, so the body starts at speed v. With no drag or gravity, only
        // the cap can slow it.
        rb.Velocity = new Vector2(0.6f, -0.8f) * v;
        s.Host.Step(3);
        Assert.Equal(atteso, rb.Velocity.Length(), 2);
    }

    [Fact]
    public void A_2D_ball_knocking_on_the_floor_sounds()
    {
        using var s = new ScenaComportamenti();
        var clip = new AudioClip("tok", new float[2205]);
        s.Engine.Physics2D.Gravity = new Vector2(0, -9.81f);
        s.Oggetto("Pavimento", new Vector3(0, -1, 0), g => g.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(10, 0.2f)));
        var rb = Disco(s, new Vector2(0, 2), 0.3f, drag: 0);
        // Disco turns gravity off, so it is switched back on for the fall. The disc's lower edge
        // drops from 1.7 to the floor's top at -0.9, which takes about 0.73 s, well within the 1.5
        // s that run.
        rb.GravityScale = 1;
        rb.GameObject.AddComponent<SuonoOnCollision>(x => { x.suoni = [clip]; x.sogliaRumore = 1f; x.vibrazione = 2; });
        s.Host.Advance(1.5f);
        var suoni = s.S.Sounds.ToList();
        Assert.NotEmpty(suoni);
        Assert.InRange(suoni[0].Volume, 0.9f, 1f); // about 7.7 m/s at the floor
        Assert.Equal(2, s.Vibrazioni[0]);
    }
}
