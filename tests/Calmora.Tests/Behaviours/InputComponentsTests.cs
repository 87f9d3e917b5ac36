/*
 * Drives the input components with simulated fingers and keys, then checks the objects, events,
 * sounds and vibrations that result. Positions start as world points; Vp turns them into viewport
 * coordinates, which Press and DragTo accept directly, while the raw device calls need
 * ViewportToPixels first. The driver calls run frames themselves, so a check may follow Press
 * without a separate step. Listeners are attached before the input they are meant to count.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Behaviours;

public sealed class InputComponentsTests
{
    [Fact]
    public void Touch_markers_follow_the_first_ten_fingers_in_front_of_the_near_plane()
    {
        using var s = new ScenaComportamenti(ortografica: true);
        GameObject marker = null!;
        TouchVisualizer v = null!;
        s.Oggetto("Visualizzatore", Vector3.Zero, g =>
        {
            marker = g.CreateChild("Marker");
            marker.AddComponent<SpriteRenderer>();
            v = g.AddComponent<TouchVisualizer>(x => x.marker = marker);
        });
        s.Host.Step();
        Assert.False(marker.ActiveSelf);
        // The object given as marker serves as a template: it is switched off, and the ten entries
        // of v.Marker are what appears on screen.
        Assert.Equal(10, v.Marker.Count);
        Assert.All(v.Marker, m => Assert.False(m.ActiveSelf));

        // Eleven fingers: 0 is the mouse, the others lie on the glass directly.
        s.S.Devices.FingerDown(0, s.S.Input.ViewportToPixels(s.Vp(-2, -2)));
        for (int id = 1; id <= 10; id++) s.S.Devices.FingerDown(id + 2, s.S.Input.ViewportToPixels(s.Vp(id * 0.3f - 1.5f, 1)));
        s.Host.Step();
        Assert.Equal(11, s.S.Touches.Count);
        // There are eleven touches but ten markers, so the last finger goes without one and must
        // not cause an error.
        Assert.All(v.Marker, m => Assert.True(m.ActiveSelf));
        var primo = s.S.Touches[0];
        var atteso = s.Cam.ScreenToWorldPoint(new Vector3(primo.Position, 0));
        var p = v.Marker[0].Transform.Position;
        Assert.Equal(atteso.X, p.X, 3); Assert.Equal(atteso.Y, p.Y, 3);
        // The camera stands at z = -10. The marker sits 0.1 beyond the near plane, so it is not
        // clipped and still lies in front of the scene.
        Assert.Equal(-10f + s.Cam.NearClip + 0.1f, p.Z, 4);

        s.S.Devices.ReleaseAll();
        s.Host.Step(2);
        Assert.All(v.Marker, m => Assert.False(m.ActiveSelf));
    }

    [Fact]
    public void Keyboard_input_raises_its_event_once_per_press()
    {
        using var s = new ScenaComportamenti();
        int n = 0;
        var k = s.Aggiungi<InputFromKeyboard>(x => x.tasto = Key.R);
        k.callback.AddListener(() => n++);
        // The key stays down for ten frames, so a component that reacted to the held state would
        // count well above 1.
        s.S.KeyDown(Key.R).Frames(10).KeyUp(Key.R);
        Assert.Equal(1, n);
        s.S.Key(Key.T);
        Assert.Equal(1, n);
    }

    [Fact]
    public void On_keep_fires_every_frame_the_pointer_is_over_the_object_even_after_sliding_onto_it()
    {
        using var s = new ScenaComportamenti(ortografica: true);
        int n = 0;
        SimpleOnKeep k = null!;
        s.Oggetto("Pulsante", new Vector3(1, 1, 0), g =>
        {
            g.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 1));
            k = g.AddComponent<SimpleOnKeep>();
        });
        k.onKeep.AddListener(() => n++);
        s.Host.Step();
        // The finger lands outside the button, which covers 0.5 to 1.5 on x and y, and slides onto
        // it later. This separates being over the object from having been pressed on it.
        s.S.Press(0, s.Vp(-2, -2)).Frames(3);
        Assert.Equal(0, n);
        s.S.DragTo(0, s.Vp(1, 1), 0.1f);
        // How many frames of the slide fall on the button is not fixed, so the count so far
        // becomes the base. From there a resting finger must add exactly one per frame.
        int arrivato = n;
        Assert.True(arrivato >= 1);
        s.S.Frames(5);
        Assert.Equal(arrivato + 5, n);
        Assert.Equal(new Vector3(s.S.Input.ViewportToPixels(s.Vp(1, 1)), 0), k.GetPointerScreenPosition());
        s.S.Release(0).Frames(3);
        int dopo = n;
        s.S.Frames(3);
        Assert.Equal(dopo, n);
        Assert.Equal(Vector3.Zero, k.GetPointerScreenPosition());
    }

    [Fact]
    public void On_keep_stays_quiet_without_a_touch_even_for_an_object_in_the_lower_left_corner()
    {
        using var s = new ScenaComportamenti(ortografica: true);
        int n = 0;
        SimpleOnKeep k = null!;
        // The camera is 10 units in front of z = 0, so depth 10 lands on the object plane. With no
        // touch GetPointerScreenPosition gives zero, which is this very corner in pixels; an
        // object here would fire unless the missing touch is checked separately.
        var angolo = s.Cam.ViewportToWorldPoint(new Vector3(0, 0, 10));
        s.Oggetto("Angolo", angolo with { Z = 0 }, g =>
        {
            g.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 1));
            k = g.AddComponent<SimpleOnKeep>();
        });
        k.onKeep.AddListener(() => n++);
        s.S.Frames(10);
        Assert.Equal(0, n);
        s.S.Press(0, new Vector2(0.01f, 0.01f)).Frames(2);
        // Press runs at least one frame of its own, which together with Frames(2) gives three or
        // more events.
        Assert.True(n >= 3);
    }

    [Fact]
    public void Drag_object_keeps_under_the_first_finger_buzzing_and_sounding_only_while_it_moves()
    {
        using var s = new ScenaComportamenti(ortografica: true);
        var obj = s.Oggetto("Oggetto", new Vector3(3, 3, 0));
        var clip = new AudioClip("fruscio", new float[44100]);
        var t = s.Aggiungi<TrascinaOggetto>(x => { x.oggetto = obj.Transform; x.z = 2f; x.vibrazione = 2.7f; x.audioclip = clip; });
        s.Host.Step(3);
        Assert.Equal(new Vector3(3, 3, 0), obj.Transform.Position); // no finger: left alone

        s.S.Press(0, s.Vp(-1, 0.5f));
        Assert.True(Vector3.Distance(new Vector3(-1, 0.5f, 2f), obj.Transform.Position) < 1e-3f, $"{obj.Transform.Position}");
        s.S.Frames(5); // resting finger
        Assert.Empty(s.Vibrazioni);
        Assert.Empty(s.S.Sounds);

        s.S.DragTo(0, s.Vp(1, 0.5f), 0.1f);
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 2f), obj.Transform.Position) < 1e-3f);
        // A drag of 0.1 s is six frames with movement, one vibration for each. The 2.7 is cut down
        // to 2 whole milliseconds; rounding would give 3.
        Assert.Equal(6, s.Vibrazioni.Count);
        Assert.All(s.Vibrazioni, ms => Assert.Equal(2, ms));
        // The clip waits for channel 1 once it sounds there: a long sound is not restarted every frame.
        var suoni = s.S.Sounds.ToList();
        Assert.InRange(suoni.Count, 1, 2);
        Assert.InRange(suoni[0].Pitch, 0.8f, 1.2f);

        s.S.Release(0);
        // Moved by hand after the release: if the component still held the last finger position,
        // it would pull the object back.
        obj.Transform.Position = new Vector3(5, 5, 5);
        s.S.Frames(3);
        Assert.Equal(new Vector3(5, 5, 5), obj.Transform.Position);
    }
}
