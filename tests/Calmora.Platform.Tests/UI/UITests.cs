/*
 * Exercises the UI layer by feeding pointer, wheel and text input straight into Engine.UI and
 * checking layout, hit testing, event order and the ready-made controls. Each test builds its own
 * headless host and canvas, places elements, then feeds input and reads logs, counters or control
 * state. FeedPointer takes a pointer id, a screen position and whether it is pressed; the UI
 * compares this with what it knows of that pointer, so the order of the feeds is part of each
 * test. The default window is 540 × 960 with y pointing up, which puts its centre at (270, 480).
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Platform.Tests.UI;

public class UITests
{
    /// <summary>Records every pointer event in order, tagged with the object's name.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// The tag is the name of the object that received the event, not of the one under the
        /// pointer, which lets the tests see where a bubbling event ended up.
        /// </summary>
        public List<string> Log = new();
        public void OnPointerDown(PointerEvent e) => Log.Add($"{Name}:down");
        public void OnPointerUp(PointerEvent e) => Log.Add($"{Name}:up");
        public void OnPointerClick(PointerEvent e) => Log.Add($"{Name}:click");
        public void OnPointerEnter(PointerEvent e) => Log.Add($"{Name}:enter");
        public void OnPointerExit(PointerEvent e) => Log.Add($"{Name}:exit");
        public void OnBeginDrag(PointerEvent e) => Log.Add($"{Name}:begindrag");
        public void OnDrag(PointerEvent e) => Log.Add($"{Name}:drag");
        public void OnEndDrag(PointerEvent e) => Log.Add($"{Name}:enddrag");
    }

    /// <summary>
    /// Makes a placed element with a UIImage, which gives raycasts something to hit. Without a
    /// pivot the choice is left to Place, and the tests that omit it count on the centre: a 100 ×
    /// 100 box at the middle of the window spans 220 to 320 across.
    /// </summary>
    private static RectTransform Box(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = UIFactory.CreateElement(parent, name).Place(anchor, pos, size, pivot);
        rt.AddComponent<UIImage>();
        return rt;
    }

    /// <summary>
    /// Sizes are 100 × 100 at offset zero, so anchor and pivot alone place the box. With both at
    /// (1, 1) it spans x 440 to 540 and y 860 to 960; with a centre anchor and pivot (0, 0) it
    /// spans x 270 to 370, which leaves 265 just outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 5f, 5f, true)]      // bottom-left corner, pivot at its corner
    [InlineData(0f, 0f, 0f, 0f, 105f, 5f, false)]
    [InlineData(1f, 1f, 1f, 1f, 535f, 955f, true)]  // top-right
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 270f, 480f, true)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 265f, 480f, false)] // pivot bottom-left: the box starts at the centre
    [InlineData(0.5f, 0.5f, 0f, 0f, 330f, 530f, true)]
    public void Hit_testing_follows_anchors_and_pivots(float ax, float ay, float px, float py, float sx, float sy, bool hit)
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas(host.Engine);
        Box(canvas, "b", new Vector2(ax, ay), Vector2.Zero, new Vector2(100, 100), new Vector2(px, py));
        Assert.Equal(hit, host.Engine.UI.IsPointerOverUI(new Vector2(sx, sy)));
    }

    [Fact]
    public void Canvas_scales_from_the_reference_resolution_to_the_window()
    {
        using var host = new HeadlessHost();
        // The window is made twice as large as the 540 × 960 reference on both axes, before the
        // canvas is created, so the scale is 2 whichever axis decides.
        host.Engine.Screen.Resize(1080, 1920);
        var canvas = UIFactory.CreateCanvas(host.Engine);
        var b = Box(canvas, "b", new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 50), new Vector2(1, 0));
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        var r = b.ScreenRect;
        // In canvas units the right edge is at 540 − 10 = 530 and the left at 430. Doubled, that
        // gives x = 860, y = 20 and a size of 200 × 100, so offsets scale along with sizes.
        Assert.Equal(new Rect(1080 - 220, 20, 200, 100), r);
    }

    [Fact]
    public void Stretched_children_and_rotation_hit_where_they_are_drawn()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas(host.Engine);
        var panel = Box(canvas, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40));
        panel.Rotation = 90; // now tall and thin
        var ui = host.Engine.UI;
        // Turned by 90°, the panel covers x 250 to 290 and y 380 to 580. This point lies inside
        // the turned shape but outside the unturned one, and the next point the other way round.
        Assert.Same(panel.GameObject, ui.Raycast(new Vector2(270, 570))?.GameObject);
        Assert.Null(ui.Raycast(new Vector2(350, 480)));
        // Added after the raycasts because it nearly fills the window and would lie over the
        // panel. Margins of 10 on all sides leave 540 − 20 = 520 by 960 − 20 = 940.
        var inner = UIFactory.CreateElement(canvas, "inner").Stretch(10, 10, 10, 10);
        inner.AddComponent<UIImage>();
        Assert.Equal(new Rect(10, 10, 520, 940), inner.ScreenRect);
    }

    [Fact]
    public void Groups_pass_pointers_through_only_when_they_stop_blocking()
    {
        using var host = new HeadlessHost();
        var ui = host.Engine.UI;
        var canvas = UIFactory.CreateCanvas(host.Engine);
        var below = Box(canvas, "below", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        // Same place and size as the one below; being created later puts it on top, so it is hit
        // first.
        var cover = Box(canvas, "cover", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        var group = cover.AddComponent<UIGroup>();
        var centre = new Vector2(270, 480);
        Assert.Same(cover.GameObject, ui.Raycast(centre)?.GameObject);
        group.Alpha = 0; // invisible but still blocking, as a fading cover should
        Assert.Same(cover.GameObject, ui.Raycast(centre)?.GameObject);
        group.BlocksRaycasts = false;
        Assert.Same(below.GameObject, ui.Raycast(centre)?.GameObject);
        // The group blocks again, but a group is not a target by itself: with its image no longer
        // accepting raycasts, the pointer still falls through to the box below.
        cover.GetComponent<UIImage>()!.RaycastTarget = false;
        group.BlocksRaycasts = true;
        Assert.Same(below.GameObject, ui.Raycast(centre)?.GameObject);
        below.GameObject.SetActive(false);
        Assert.False(ui.IsPointerOverUI(centre));
    }

    [Fact]
    public void Press_drag_release_order_with_capture_outside_the_element()
    {
        using var host = new HeadlessHost();
        var ui = host.Engine.UI;
        var canvas = UIFactory.CreateCanvas(host.Engine);
        var b = Box(canvas, "b", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var rec = b.AddComponent<Recorder>();
        // An unpressed feed comes first so that entering is logged separately from pressing.
        ui.FeedPointer(0, new Vector2(270, 480), false);
        ui.FeedPointer(0, new Vector2(270, 480), true);
        ui.FeedPointer(0, new Vector2(272, 481), true);   // under the drag threshold
        // One feed yields three events in a fixed order: exit, begindrag and the first drag. The
        // pointer is now 130 units from the press and outside the box, which ends at x = 320.
        ui.FeedPointer(0, new Vector2(400, 480), true);   // leaves the element: drag stays captured
        ui.FeedPointer(0, new Vector2(450, 480), true);
        ui.FeedPointer(0, new Vector2(450, 480), false);
        // The release outside still sends up and enddrag to the element that was pressed, but no
        // click. The small move under the threshold leaves no trace in the log.
        Assert.Equal(new[] { "b:enter", "b:down", "b:exit", "b:begindrag", "b:drag", "b:drag", "b:up", "b:enddrag" }, rec.Log);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_element()
    {
        using var host = new HeadlessHost();
        var ui = host.Engine.UI;
        var canvas = UIFactory.CreateCanvas(host.Engine);
        var b = Box(canvas, "b", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var button = b.AddComponent<UIButton>();
        int clicks = 0; button.OnClick.AddListener(() => clicks++);
        ui.FeedPointer(0, new Vector2(270, 480), true);
        ui.FeedPointer(0, new Vector2(270, 480), false);
        Assert.Equal(1, clicks);
        ui.FeedPointer(0, new Vector2(270, 480), true);
        // The pointer leaves the button while held and is released elsewhere, so the press ends
        // without a click and IsPressed has to be cleared all the same.
        ui.FeedPointer(0, new Vector2(100, 100), true);
        ui.FeedPointer(0, new Vector2(100, 100), false);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        // A button that is not interactable ignores a complete press and release, so the count
        // stays at 1.
        button.Interactable = false;
        ui.FeedPointer(0, new Vector2(270, 480), true);
        ui.FeedPointer(0, new Vector2(270, 480), false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_that_handles_them()
    {
        using var host = new HeadlessHost();
        var ui = host.Engine.UI;
        var canvas = UIFactory.CreateCanvas(host.Engine);
        var parent = Box(canvas, "parent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var rec = parent.AddComponent<Recorder>();
        // The label covers the point that is pressed and is hit first, but has no handlers, so the
        // events climb to the parent's recorder.
        var child = UIFactory.CreateElement(parent, "label").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        child.AddComponent<UIImage>();
        ui.FeedPointer(3, new Vector2(270, 480), true);
        ui.FeedPointer(3, new Vector2(270, 480), false);
        Assert.Equal(new[] { "parent:enter", "parent:down", "parent:up", "parent:click" }, rec.Log);
        // Pointer 3 is remembered at its last position after the release. Pointer 7 has never been
        // fed and is therefore over nothing.
        Assert.True(ui.IsPointerOverUI(3));
        Assert.False(ui.IsPointerOverUI(7));
        // The group sits on the same object as the recorder and cuts it off from input. The log is
        // cleared first so that the earlier events do not count.
        parent.AddComponent<UIGroup>(g => g.Interactable = false);
        rec.Log.Clear();
        ui.FeedPointer(3, new Vector2(270, 480), true);
        ui.FeedPointer(3, new Vector2(270, 480), false);
        Assert.Empty(rec.Log);
    }

    [Fact]
    public void Dragging_a_list_cancels_the_press_on_a_button_inside_it()
    {
        using var host = new HeadlessHost();
        var ui = host.Engine.UI;
        var canvas = UIFactory.CreateCanvas(host.Engine);
        var listRt = Box(canvas, "list", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 400));
        var content = UIFactory.CreateElement(listRt, "content");
        content.SizeDelta = new Vector2(0, 1200);
        var list = listRt.AddComponent<UIScrollList>(l => l.Content = content);
        var item = Box(content, "item", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(280, 80));
        var button = item.AddComponent<UIButton>();
        int clicks = 0; button.OnClick.AddListener(() => clicks++);
        // Taken once before the drag, because the item moves with the content while the list
        // scrolls.
        var at = item.ScreenRect.Center;
        ui.FeedPointer(0, at, true);
        host.Step();
        // Moves the pointer up by 20 per frame, 120 in all. The step after each feed lets time
        // pass, so that the drag has a speed for the list to coast with after the release.
        for (int i = 1; i <= 6; i++) { ui.FeedPointer(0, at + new Vector2(0, 20 * i), true); host.Step(); }
        ui.FeedPointer(0, at + new Vector2(0, 120), false);
        // The content travels with the pointer, so the button is not simply left behind; the press
        // has to be given up when the list takes over the drag.
        Assert.Equal(0, clicks);
        // The offset follows the 120 units of the pointer, with 20 of slack on either side, so the
        // test does not depend on how the drag threshold is counted.
        Assert.InRange(list.ScrollOffset, 100, 140);
        host.Advance(2f); // coasts, then settles inside the bounds
        Assert.InRange(list.ScrollOffset, 100, list.MaxScroll);
        // The furthest scroll is the content height less the visible height: 1200 − 400 = 800.
        Assert.Equal(800, list.MaxScroll, 1);
    }

    [Fact]
    public void Scroll_list_wheel_moves_and_clamps_and_overscroll_springs_back()
    {
        using var host = new HeadlessHost();
        var ui = host.Engine.UI;
        var canvas = UIFactory.CreateCanvas(host.Engine);
        var listRt = Box(canvas, "list", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 400));
        var content = UIFactory.CreateElement(listRt, "content");
        content.SizeDelta = new Vector2(0, 600);
        var list = listRt.AddComponent<UIScrollList>(l => { l.Content = content; l.WheelStep = 50; });
        // The wheel feed carries no position, so the pointer is first placed over the list that is
        // to receive it.
        ui.FeedPointer(0, new Vector2(270, 480), false);
        // A negative wheel value scrolls down: −2 × −50 = 100. The next −10 would add 500 but
        // stops at the limit of 600 − 400 = 200, and +10 stops at 0.
        ui.FeedWheel(-2);
        Assert.Equal(100, list.ScrollOffset, 2);
        ui.FeedWheel(-10);
        Assert.Equal(200, list.ScrollOffset, 2);
        ui.FeedWheel(10);
        Assert.Equal(0, list.ScrollOffset, 2);
        // Setting the offset directly is not clamped as the wheel is, so it can start out of
        // bounds; the list then brings it back to 0 over the following frames.
        list.ScrollOffset = -80; // pulled past the top
        host.Advance(1.5f);
        Assert.Equal(0, list.ScrollOffset, 1);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_reports_changes()
    {
        using var host = new HeadlessHost();
        var ui = host.Engine.UI;
        var canvas = UIFactory.CreateCanvas(host.Engine);
        // The pivot (0, 0) puts the slider at x 100 to 340 and y 100 to 140, so x = 220 is its
        // exact middle and reads 5 on the range 0 to 10.
        var rt = UIFactory.CreateElement(canvas, "s").Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(240, 40), Vector2.Zero);
        var s = rt.AddComponent<UISlider>(x => { x.MinValue = 0; x.MaxValue = 10; x.WholeNumbers = true; });
        var seen = new List<float>(); s.OnValueChanged.AddListener(seen.Add);
        ui.FeedPointer(0, new Vector2(220, 120), true);   // middle of the usable track
        Assert.Equal(5, s.Value);
        // The pointer is far outside the slider and the window, yet the slider keeps following it
        // because the press began there.
        ui.FeedPointer(0, new Vector2(900, 120), true);   // dragged far right: clamps
        Assert.Equal(10, s.Value);
        ui.FeedPointer(0, new Vector2(900, 120), false);
        // Two reports, one for each change. The release at an unchanged position adds none.
        Assert.Equal(new float[] { 5, 10 }, seen);
        // The value is still clamped to the minimum, −3 becoming 0, but the listener is not called
        // and the count stays at 2.
        s.SetValueWithoutNotify(-3);
        Assert.Equal(0, s.Value);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Input_field_takes_typed_text_once_focused()
    {
        using var host = new HeadlessHost();
        var ui = host.Engine.UI;
        var canvas = UIFactory.CreateCanvas(host.Engine);
        var rt = UIFactory.CreateElement(canvas, "in").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60));
        var f = rt.AddComponent<UIInputField>(x => x.CharacterLimit = 5);
        string? ended = null; f.OnEndEdit.AddListener(t => ended = t);
        // No field has the focus yet, so the text is dropped and not kept for later.
        ui.FeedText("ignored");
        Assert.Equal("", f.Text);
        ui.FeedPointer(0, new Vector2(270, 480), true);
        ui.FeedPointer(0, new Vector2(270, 480), false);
        Assert.True(f.IsFocused);
        // Seven characters against a limit of 5: the first five are kept and the rest are cut off,
        // without refusing the whole input.
        ui.FeedText("ciao!!!");
        Assert.Equal("ciao!", f.Text);
        // A backspace character removes the last character, so two of them turn \"ciao!\" into
        // \"cia\".
        ui.FeedText("\b\b");
        Assert.Equal("cia", f.Text);
        // The newline is not added to the text. It ends the edit, hands the finished text to the
        // listener and takes the focus away.
        ui.FeedText("o\n");
        Assert.Equal("ciao", ended);
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void Hover_enter_and_exit_move_between_siblings()
    {
        using var host = new HeadlessHost();
        var ui = host.Engine.UI;
        var canvas = UIFactory.CreateCanvas(host.Engine);
        var a = Box(canvas, "a", Vector2.Zero, new Vector2(0, 0), new Vector2(100, 100), Vector2.Zero);
        var b = Box(canvas, "b", Vector2.Zero, new Vector2(200, 0), new Vector2(100, 100), Vector2.Zero);
        var ra = a.AddComponent<Recorder>(); var rb = b.AddComponent<Recorder>();
        ui.FeedPointer(0, new Vector2(50, 50), false);
        // Going straight from a, at x 0 to 100, to b, at x 200 to 300, gives an exit and an enter
        // in one feed, with no feed over the gap between them.
        ui.FeedPointer(0, new Vector2(250, 50), false);
        // Removing the pointer while it is over b must send the exit too; otherwise b would stay
        // hovered with no pointer left.
        ui.RemovePointer(0);
        Assert.Equal(new[] { "a:enter", "a:exit" }, ra.Log);
        Assert.Equal(new[] { "b:enter", "b:exit" }, rb.Log);
    }
}
