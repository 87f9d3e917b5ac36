/*
 * Puts a MultiDragRigidbody3D in a small scene, presses scripted fingers on sphere bodies, and
 * checks which body each spring holds, where it is anchored and which damping the body has. Scena
 * supplies a fresh scene with one body of drag 0.3 and angular drag 0.2, so a test can tell the
 * held values from the restored ones. The caller owns that scene and disposes it. Touches are
 * given as world points that Vp turns into viewport positions.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Behaviours;

public sealed class MultiDrag3DTests
{
    private static (ScenaComportamenti s, MultiDragRigidbody3D drag, Rigidbody palla) Scena(Action<MultiDragRigidbody3D>? init = null)
    {
        var s = new ScenaComportamenti();
        var palla = s.Palla(Vector3.Zero, raggio: 1f, drag: 0.3f, angularDrag: 0.2f);
        // The shared settings go in first and init runs last, so a test can override one of them
        // without repeating the rest.
        var drag = s.Aggiungi<MultiDragRigidbody3D>(d =>
        {
            d.layerMask = ~0; d.frequency = 40f; d.dampingRatio = 4f; d.distance = 0f;
            init?.Invoke(d);
        }, "MultiDrag");
        s.Host.Step();
        return (s, drag, palla);
    }

    [Fact]
    public void Two_fingers_hold_one_body_follow_both_anchors_and_give_back_its_drag()
    {
        var (s, drag, palla) = Scena();
        using var _ = s;
        Assert.Equal(["Dragger1", "Dragger2"], drag.Draggers.Select(d => d.Name));

        s.S.Press(0, s.Vp(-0.5f, 0)).Press(1, s.Vp(0.5f, 0));
        Assert.Same(palla, drag.SpringJoints[0].ConnectedBody);
        Assert.Same(palla, drag.SpringJoints[1].ConnectedBody);
        Assert.Equal(1f, palla.Drag);
        Assert.Equal(5f, palla.AngularDrag);
        // The anchors are where the fingers touched, in the body's own frame.
        Assert.True(drag.SpringJoints[0].ConnectedAnchor.X < -0.2f);
        Assert.True(drag.SpringJoints[1].ConnectedAnchor.X > 0.2f);

        // Both fingers slide up together: the body is pulled after them.
        for (int i = 1; i <= 40; i++)
        {
            // FingerMove takes pixels, so the viewport point is converted first. The path climbs
            // 0.05 units a frame and ends at a height of 40 * 0.05 = 2.
            s.S.Devices.FingerMove(0, s.S.Input.ViewportToPixels(s.Vp(-0.5f, i * 0.05f)));
            s.S.Devices.FingerMove(1, s.S.Input.ViewportToPixels(s.Vp(0.5f, i * 0.05f)));
            s.Host.Step();
        }
        s.Host.Advance(1f);
        // The band is centred on the fingers' final height of 2. They stay at x = -0.5 and 0.5, so
        // their pulls balance and the body should remain near x = 0.
        Assert.InRange(palla.Transform.Position.Y, 1.4f, 2.6f);
        Assert.InRange(MathF.Abs(palla.Transform.Position.X), 0f, 0.3f);

        s.S.Release(0);
        s.Host.Step();
        Assert.Null(drag.SpringJoints[0].ConnectedBody);
        Assert.Same(palla, drag.SpringJoints[1].ConnectedBody);
        Assert.Equal(1f, palla.Drag); // still held by the other finger
        s.S.Release(1);
        s.Host.Step();
        Assert.Null(drag.SpringJoints[1].ConnectedBody);
        // The first values must survive the second grab: if finger 1 had saved the 1 it found on
        // the held body, that 1 would come back here instead of 0.3.
        Assert.Equal(0.3f, palla.Drag);
        Assert.Equal(0.2f, palla.AngularDrag);
    }

    [Fact]
    public void A_reused_finger_id_ends_the_old_hold_even_when_the_new_finger_lands_on_nothing()
    {
        var (s, drag, palla) = Scena();
        using var _ = s;
        s.S.Press(1, s.Vp(0, 0));
        Assert.Same(palla, drag.SpringJoints[1].ConnectedBody);

        // Lifted and, the very next frame, the same id lands far from any body.
        s.S.Devices.FingerUp(1);
        s.Host.Step();
        s.S.Press(1, s.Vp(4f, 4f));
        Assert.Null(drag.SpringJoints[1].ConnectedBody);
        Assert.Null(drag.PresaDi(1));
        Assert.Equal(0.3f, palla.Drag);

        // The new finger moving about drags nothing.
        var prima = drag.Draggers[1].Transform.Position;
        s.S.DragTo(1, s.Vp(3f, -3f), 0.2f);
        Assert.Equal(prima, drag.Draggers[1].Transform.Position);
    }

    [Fact]
    public void A_reused_finger_id_landing_on_another_body_moves_the_spring_over_cleanly()
    {
        var (s, drag, palla) = Scena();
        using var _ = s;
        // The drag of 0.7 differs from the first ball's 0.3, so a value restored to the wrong body
        // would show. The ball spans x = 2 to 4 and does not overlap the first one.
        var altra = s.Palla(new Vector3(3, 0, 0), drag: 0.7f);
        s.Host.Step();
        s.S.Press(1, s.Vp(0, 0));
        s.S.Devices.FingerUp(1);
        s.Host.Step();
        s.S.Press(1, s.Vp(3, 0));
        Assert.Same(altra, drag.SpringJoints[1].ConnectedBody);
        Assert.Equal(0.3f, palla.Drag);
        Assert.Equal(1f, altra.Drag);
        s.S.Release(1);
        s.Host.Step();
        Assert.Equal(0.7f, altra.Drag);
        Assert.Null(drag.SpringJoints[1].ConnectedBody);
    }

    [Fact]
    public void Fingers_beyond_maxTouch_and_bodies_beyond_twenty_units_are_not_grabbed()
    {
        var (s, drag, palla) = Scena();
        using var _ = s;
        s.S.Press(3, s.Vp(0, 0));
        Assert.All(drag.SpringJoints, j => Assert.Null(j.ConnectedBody));
        Assert.Equal(0.3f, palla.Drag);
        s.S.Release(3);

        // The camera sits at z = -10, so the near surface of this sphere is 35 - 3 = 32 units
        // away, past the limit of twenty.
        var lontana = s.Palla(new Vector3(0, 0, 25f), raggio: 3f);
        // The first ball lies on the same line of sight and would be grabbed in front of the far
        // one.
        palla.GameObject.SetActive(false);
        s.Host.Step();
        s.S.Press(0, s.Vp(0, 0, 25f));
        Assert.Null(drag.SpringJoints[0].ConnectedBody);
        Assert.Equal(0f, lontana.Drag);
    }

    [Fact]
    public void Kinematic_bodies_and_plain_colliders_are_not_grabbed()
    {
        var (s, drag, palla) = Scena();
        using var _ = s;
        palla.IsKinematic = true;
        s.Oggetto("Muro", new Vector3(3, 0, 0), go => go.AddComponent<BoxCollider>());
        s.Host.Step();
        s.S.Press(0, s.Vp(0, 0)).Release(0).Press(0, s.Vp(3, 0));
        Assert.Null(drag.SpringJoints[0].ConnectedBody);
    }

    [Fact]
    public void Centre_of_mass_grab_anchors_at_the_centre()
    {
        var (s, drag, palla) = Scena(d => d.centerOfMass = true);
        using var _ = s;
        // The touch is about 0.67 from the centre, inside the radius of 1, so an ordinary grab
        // would leave a clearly non-zero anchor.
        s.S.Press(0, s.Vp(0.6f, 0.3f));
        Assert.Same(palla, drag.SpringJoints[0].ConnectedBody);
        Assert.True(drag.SpringJoints[0].ConnectedAnchor.Length() < 1e-3f);
    }

    [Fact]
    public void Switching_the_component_off_mid_hold_lets_the_body_go()
    {
        var (s, drag, palla) = Scena();
        using var _ = s;
        s.S.Press(0, s.Vp(0, 0));
        drag.Enabled = false;
        // No frame runs after the switch-off, so the release has to happen during the disabling
        // itself.
        Assert.Null(drag.SpringJoints[0].ConnectedBody);
        Assert.Equal(0.3f, palla.Drag);
    }

    [Fact]
    public void A_body_destroyed_while_held_ends_the_hold()
    {
        var (s, drag, palla) = Scena();
        using var _ = s;
        s.S.Press(0, s.Vp(0, 0));
        s.Engine.Destroy(palla.GameObject);
        // The finger stays down throughout, so the hold must end because the body is gone and not
        // because of a release.
        s.Host.Step(2);
        Assert.Null(drag.PresaDi(0));
        Assert.Null(drag.SpringJoints[0].ConnectedBody);
    }
}
