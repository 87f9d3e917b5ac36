/*
 * Tests dragging objects by finger and the sounds that collisions make. The Drag and
 * DragRigidbody3D tests send scripted touches through the input, so picking, following and letting
 * go run as in play; Trascinabile and Lancio build their scenes. The SeguiDito and
 * SuonoOnCollision tests call the component directly with a ready touch or an impact speed. The
 * last test lets the physics cause the knock. Each test owns its scene and disposes it.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Behaviours;

public sealed class DragTests
{
    /// <summary>
    /// Sets up a unit cube at the origin that can be dragged, seen by an orthographic camera. One
    /// step is run before the return; the caller must dispose the scene.
    /// </summary>
    private static (ScenaComportamenti s, Drag d) Trascinabile()
    {
        var s = new ScenaComportamenti(ortografica: true);
        Drag d = null!;
        s.Oggetto("Tessera", Vector3.Zero, g =>
        {
            g.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 1));
            d = g.AddComponent<Drag>(x => x.SmoothTime = 0.3f);
        });
        s.Host.Step();
        return (s, d);
    }

    [Fact]
    public void Drag_keeps_the_grab_offset_and_coasts_after_release()
    {
        var (s, d) = Trascinabile();
        using var _ = s;
        s.S.Press(0, s.Vp(0.3f, 0.2f));
        Assert.True(d.Premuto);
        s.S.DragTo(0, s.Vp(2.3f, 1.2f), 0.2f);
        var p = d.Transform.Position;
        // The press was at (0.3, 0.2), off the centre. The finger moved by (2, 1), so the cube
        // belongs at (2, 1) and not under the finger at (2.3, 1.2).
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), p) < 0.02f, $"{p}");
        s.S.Release(0);
        Assert.True(d.UnderInertia);
        s.Host.Advance(0.5f);
        Assert.False(d.UnderInertia);
        // It slid on in the direction it was moving, then stopped.
        var fine = d.Transform.Position;
        Assert.True(fine.X > p.X + 0.05f && fine.Y > p.Y + 0.02f, $"{p} -> {fine}");
        s.Host.Advance(0.3f);
        // The comparison is exact, so not even a tiny leftover drift is allowed once the coast is
        // over.
        Assert.Equal(fine, d.Transform.Position);
    }

    [Fact]
    public void A_new_drag_does_not_measure_its_first_movement_from_the_last_drag()
    {
        var (s, d) = Trascinabile();
        using var _ = s;
        s.S.Press(0, s.Vp(0, 0)).DragTo(0, s.Vp(-3, 0), 0.2f).Release(0);
        s.Host.Advance(1f);
        // Moved elsewhere by something else, then dragged again by a tiny step.
        d.Transform.Position = new Vector3(3, 0, 0);
        // The last drag ended at x = -3. Measured from there, this press would look like a 6 unit
        // jump and hurl the cube away; the real movement is 0.05.
        s.S.Press(0, s.Vp(3, 0)).MoveTo(0, s.Vp(3.05f, 0)).Release(0);
        Assert.True(d.Velocity.Length() < 0.1f, $"{d.Velocity}");
        s.Host.Advance(1f);
        Assert.InRange(d.Transform.Position.X, 3f, 4f);
    }

    [Fact]
    public void A_finger_that_stops_before_lifting_leaves_the_object_still()
    {
        var (s, d) = Trascinabile();
        using var _ = s;
        // Three frames without movement before the lift must bring the speed to zero; the first
        // drag test lifts at once and does coast.
        s.S.Press(0, s.Vp(0, 0)).DragTo(0, s.Vp(2, 0), 0.2f).Frames(3).Release(0);
        var p = d.Transform.Position;
        s.Host.Advance(0.5f);
        Assert.Equal(p, d.Transform.Position);
    }

    [Fact]
    public void A_press_elsewhere_does_not_drag()
    {
        var (s, d) = Trascinabile();
        using var _ = s;
        // The cube only reaches 0.5 from the origin, so the press misses it, and moving closer
        // afterwards must not pick it up.
        s.S.Press(0, s.Vp(3, 3)).DragTo(0, s.Vp(1, 1), 0.2f).Release(0);
        Assert.Equal(Vector3.Zero, d.Transform.Position);
    }

    /// <summary>
    /// Puts a ball with gravity at the origin and a dragger that limits throws to a speed of 8. The
    /// caller disposes the scene.
    /// </summary>
    private static (ScenaComportamenti s, DragRigidbody3D d, Rigidbody rb) Lancio()
    {
        var s = new ScenaComportamenti(ortografica: true);
        var rb = s.Palla(Vector3.Zero, raggio: 0.5f, gravita: true);
        var d = s.Aggiungi<DragRigidbody3D>(x => { x.velocitaLerp = 0.5f; x.potenzaThrow = 10f; x.maxThrowSpeed = 8f; });
        s.Engine.Physics3D.Gravity = new Vector3(0, -9.81f, 0);
        s.Host.Step();
        return (s, d, rb);
    }

    [Fact]
    public void DragRigidbody3D_grabs_follows_and_throws_towards_the_finger()
    {
        var (s, d, rb) = Lancio();
        using var _ = s;
        s.S.Press(0, s.Vp(0, 0));
        Assert.Same(rb, d.Tenuto);
        Assert.False(rb.UseGravity);
        s.S.DragTo(0, s.Vp(2, 1), 0.3f);
        // The body trails the finger, so it gets extra time to catch up before its place is
        // checked.
        s.Host.Advance(0.3f);
        Assert.True(Vector3.Distance(rb.Transform.Position, new Vector3(2, 1, 0)) < 0.1f, $"{rb.Transform.Position}");
        // A flick: the finger runs ahead and lifts; the body is thrown at no more than the top speed.
        s.S.Devices.FingerMove(0, s.S.Input.ViewportToPixels(s.Vp(4, 1)));
        s.Host.Step();
        s.S.Release(0);
        Assert.Null(d.Tenuto);
        Assert.True(rb.UseGravity);
        // The limit is 8; the extra 0.5 leaves room for what the physics adds around the release.
        Assert.True(rb.Velocity.X > 1f && rb.Velocity.Length() <= 8.5f, $"{rb.Velocity}");
    }

    [Fact]
    public void DragRigidbody3D_ignores_a_second_finger_and_lets_go_when_both_lift_together()
    {
        var (s, d, rb) = Lancio();
        using var _ = s;
        s.S.Press(0, s.Vp(0, 0)).DragTo(0, s.Vp(1, 0), 0.1f);
        var dragger = d.PosizioneDragger;
        // A second finger lands (on the body, even): nothing new is grabbed, nothing is let go.
        s.S.Press(1, s.Vp(1, 0));
        s.S.DragTo(0, s.Vp(3, 2), 0.2f);
        Assert.Same(rb, d.Tenuto);
        // While two fingers are down the drag point stays frozen, so the first finger's move to
        // (3, 2) has no effect.
        Assert.Equal(dragger, d.PosizioneDragger);
        s.Host.Advance(0.5f);
        Assert.Same(rb, d.Tenuto);
        Assert.True(Vector3.Distance(rb.Transform.Position, dragger) < 0.1f);

        // Both lift in the same frame: never a lone lift, yet the body must not stay hooked without gravity.
        s.S.Devices.FingerUp(0); s.S.Devices.FingerUp(1);
        s.Host.Step(2);
        Assert.Null(d.Tenuto);
        Assert.True(rb.UseGravity);
    }

    [Fact]
    public void DragRigidbody3D_switched_off_drops_its_body_with_gravity_back()
    {
        var (s, d, rb) = Lancio();
        using var _ = s;
        s.S.Press(0, s.Vp(0, 0));
        Assert.False(rb.UseGravity);
        d.Enabled = false;
        // There is no step in between: switching the component off must itself drop the body.
        Assert.Null(d.Tenuto);
        Assert.True(rb.UseGravity);
    }

    [Fact]
    public void DragRigidbody3D_cancel_layer_blocks_the_grab()
    {
        var (s, d, rb) = Lancio();
        using var _ = s;
        d.canCancel = true;
        // Bit 5 matches the layer of the pane created below, while layerMask 1 allows grabs on
        // layer 0 only. The pane at z = -2 covers the ball at the point of the press.
        d.layerMaskCancel = 1 << 5;
        d.layerMask = 1;
        s.Oggetto("Vetro", new Vector3(0, 0, -2), g => { g.Layer = 5; g.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 0.1f)); });
        s.Host.Step();
        s.S.Press(0, s.Vp(0, 0));
        Assert.Null(d.Tenuto);
        Assert.True(rb.UseGravity);
    }

    [Fact]
    public void SeguiDito_follows_the_touch_and_drives_its_trail()
    {
        using var s = new ScenaComportamenti();
        TrailRenderer trail = null!;
        var sd = s.Aggiungi<SeguiDito>(x => { }, posizione: new Vector3(0, 0, 4));
        s.Engine.Build(() => trail = sd.GameObject.AddComponent<TrailRenderer>(t => t.Emitting = false));
        sd.trail = trail;
        var t = s.Aggiungi<Touchable>(nome: "Touch");
        var tocco = new Tocco(t, 0) { posizioneWorld = new Vector3(1, 2, -7) };
        sd.OnPress(tocco);
        // Only x and y come from the touch; the object keeps its own depth of 4 instead of taking
        // -7.
        Assert.Equal(new Vector3(1, 2, 4), sd.Transform.Position);
        sd.OnBeginDrag(tocco);
        Assert.True(trail.Emitting);
        sd.OnRelease(tocco);
        Assert.False(trail.Emitting);
    }

    /// <summary>
    /// Volume is the impact speed divided by 5 and capped at 1, so 2.5 gives 0.5 and 12 still gives
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, false)]  // below the threshold: silent
    [InlineData(2.5f, 0.5f, true)]
    [InlineData(5f, 1f, true)]
    [InlineData(12f, 1f, true)]   // full volume from 5 up
    public void Collision_sounds_scale_with_the_impact(float velocita, float volume, bool suona)
    {
        using var s = new ScenaComportamenti();
        var clip = new AudioClip("tok", new float[2205]);
        var c = s.Aggiungi<SuonoOnCollision>(x => { x.suoni = [clip]; x.sogliaRumore = 1f; x.vibrazione = 4; });
        c.Urto(velocita);
        var r = s.S.Sounds.ToList();
        Assert.Equal(suona ? 1 : 0, r.Count);
        if (suona)
        {
            Assert.Equal(volume, r[0].Volume, 3);
            // The pitch may vary from one knock to the next, so only its range is checked.
            Assert.InRange(r[0].Pitch, 1f - 0.28f, 1f + 0.28f);
            Assert.Equal([4], s.Vibrazioni);
        }
        else Assert.Empty(s.Vibrazioni);
    }

    [Fact]
    public void A_ball_falling_on_the_floor_knocks_once()
    {
        using var s = new ScenaComportamenti();
        var clip = new AudioClip("tok", new float[2205]);
        s.Engine.Physics3D.Gravity = new Vector3(0, -9.81f, 0);
        s.Oggetto("Pavimento", new Vector3(0, -1, 0), g => g.AddComponent<BoxCollider>(b => b.Size = new Vector3(10, 0.2f, 10)));
        var rb = s.Palla(new Vector3(0, 2, 0), 0.3f, gravita: true);
        rb.GameObject.AddComponent<Rumore3D>(r => { r.suoni = [clip]; r.sogliaRumore = 1f; });
        // The ball drops 2.6 units to touch the floor's top at -0.9, which takes about 0.73 s. The
        // rest of the time lets any bounce or resting contact show up as a second knock.
        s.Host.Advance(1.5f);
        Assert.Single(s.S.Sounds);
        Assert.Equal([7], s.Vibrazioni);
    }
}
