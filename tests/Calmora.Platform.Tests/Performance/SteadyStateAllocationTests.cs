/*
 * Measures how many bytes the engine allocates on the test's thread while a scene runs steadily,
 * and expects zero. The tests build a scene, run it long enough to warm up or come to rest, then
 * measure further frames through Allocated, which steps the host itself. Several also check
 * afterwards that the scene really did its work, since a scene that does nothing would pass as
 * well. The tap test counts bytes directly instead, and one test checks the draw order that the
 * reused sort buffers produce.
 */
using System.Collections;
using System.Numerics;
using Calmora.Platform;
using Xunit.Abstractions;

namespace Calmora.Platform.Tests.Performance;

/// <summary>
/// Garbage made every frame turns into collector pauses, which show as hitches. Once a scene has warmed up,
/// its steady frames must allocate nothing.
/// </summary>
public class SteadyStateAllocationTests(ITestOutputHelper output)
{
    /// <summary>
    /// Turns its object by 30 degrees a second, so its transform changes in every frame that is
    /// measured.
    /// </summary>
    private sealed class Spinner : Component
    {
        protected internal override void Update() => Transform.Rotate(new Vector3(0, 0, 30 * Engine.Time.DeltaTime));
    }

    /// <summary>
    /// Overrides nothing, so it shows what a component costs by merely being there.
    /// </summary>
    private sealed class Idle : Component;

    /// <summary>
    /// Counts its fixed updates, late updates, repeated invokes and sequence rounds, so that a test
    /// can prove each of these paths ran while the bytes were being counted.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Fixed, Late, Ticks, Loops;
        protected internal override void FixedUpdate() => Fixed++;
        protected internal override void LateUpdate() => Late++;
        protected internal override void Start()
        {
            StartSequence(Loop());
            InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
        }
        private void Tick() => Ticks++;
        /// <summary>
        /// One enumerator runs for the whole test, and a round passes through three kinds of wait:
        /// the next frame, a timed wait and the end of the frame. Loops goes up only once all three
        /// have resumed.
        /// </summary>
        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return Wait.Seconds(0.05f);
                yield return Wait.EndOfFrame;
                Loops++;
            }
        }
    }

    /// <summary>Bytes allocated on this thread by <paramref name="frames"/> frames, each after <paramref name="beforeFrame"/>.</summary>
    // Measured in four slices and judged by the quietest one: garbage made every frame shows in each slice,
    // while a one-off (the runtime recompiling a hot method, say) cannot fail the check on its own.
    private static long Allocated(HeadlessHost host, int frames, Action<int>? beforeFrame = null)
    {
        const int slices = 4;
        long least = long.MaxValue;
        int done = 0;
        for (int s = 0; s < slices; s++)
        {
            // The last slice takes whatever the integer division left over: 120 frames make four
            // slices of 30, while 10 would make 2, 2, 2 and 4.
            int n = s == slices - 1 ? frames - done : frames / slices;
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The callback gets an index that runs on across slices. It is called inside the
            // measured span, so anything it allocates counts as well.
            for (int i = 0; i < n; i++) { beforeFrame?.Invoke(done + i); host.Step(); }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            done += n;
        }
        // Scales the quietest slice up to the whole run, so this is an estimate and not a sum: 64
        // bytes in each of 120 frames give 30 * 64 * 4 = 7680, while a single clean slice gives 0.
        return least * slices;
    }

    [Fact]
    public void A_frame_of_many_idle_updating_and_sequenced_components_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        for (int i = 0; i < 300; i++) e.CreateObject("idle").AddComponent<Idle>();
        for (int i = 0; i < 200; i++) e.CreateObject("spinner").AddComponent<Spinner>();
        var counters = new List<Counter>();
        for (int i = 0; i < 50; i++)
        {
            var parent = e.CreateObject("counter");
            counters.Add(parent.AddComponent<Counter>());
            parent.CreateChild("child").AddComponent<Idle>();
        }
        e.Tweens.Move(e.CreateObject("tweened"), new Vector3(5, 0, 0), 2f).SetLoops(-1, TweenLoop.Restart);
        // Lets Start run and the sequences and repeating invokes go through several rounds before
        // anything is counted.
        host.Step(60);

        long bytes = Allocated(host, 120);
        output.WriteLine($"120 frames: {bytes} bytes");
        Assert.Equal(0, bytes);
        // The counts cover the warm-up and the measured frames, 180 in all. Without this check,
        // zero bytes could also mean that the components never ran.
        Assert.All(counters, c => Assert.True(c.Loops > 10 && c.Ticks > 10 && c.Fixed > 50 && c.Late > 100));
    }

    /// <summary>
    /// Builds a scroll list of 40 button tiles in two columns, with a rich text title. The buttons
    /// and the list are handed out so that a test can check that its pointers reached them.
    /// </summary>
    private static Canvas Menu(Engine e, out List<UIButton> buttons, out UIScrollList list)
    {
        var canvas = UIFactory.CreateCanvas(e, "menu");
        var frame = UIFactory.CreateElement(canvas, "list").Stretch(20, 20, 20, 120);
        list = frame.GameObject.AddComponent<UIScrollList>();
        frame.GameObject.AddComponent<UIImage>(i => i.Color = new Rgba(1, 1, 1, 0.3f));
        var content = UIFactory.CreateElement(frame, "content");
        // Anchored to the top edge and stretched across the frame, with the pivot at the top, so
        // the content's 2000 units of height extend downwards.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 2000);
        list.Content = content;
        buttons = new List<UIButton>();
        for (int i = 0; i < 40; i++)
        {
            var tile = UIFactory.CreateElement(content, "tile " + i);
            // Even tiles go left and odd ones right, and the integer division gives both tiles of
            // a pair the same row: tile 5 sits at 0.75 across and -80 - 2 * 170 = -420 down.
            tile.Place(new Vector2(i % 2 == 0 ? 0.25f : 0.75f, 1), new Vector2(0, -80 - i / 2 * 170), new Vector2(220, 150), new Vector2(0.5f, 0.5f));
            // Lambdas made in a for loop share its variable; the copy gives each tile's lambda a
            // number of its own.
            int n = i;
            tile.GameObject.AddComponent<UIImage>(im => { im.CornerRadius = 24; im.Color = Rgba.FromHsv(n / 40f, 0.25f, 1); });
            buttons.Add(tile.GameObject.AddComponent<UIButton>());
            var label = UIFactory.CreateElement(tile, "label").Stretch(8, 8, 8, 90);
            label.GameObject.AddComponent<UIText>(t => { t.Text = "Toy " + n; t.FontSize = 24; });
        }
        var title = UIFactory.CreateElement(canvas, "title");
        title.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(400, 80));
        title.GameObject.AddComponent<UIText>(t => { t.Text = "<color=#886699>Calm</color> menu"; t.RichText = true; t.FontSize = 48; });
        UIFactory.CreateCanvas(e, "overlay", sortOrder: 5);
        return canvas;
    }

    /// <summary>
    /// A smooth path that depends only on the frame number, so each run is the same. x stays within
    /// 70 to 470 and y within 180 to 780, and the two periods (about 126 and 180 frames) differ, so
    /// the path sweeps over many tiles instead of tracing one loop.
    /// </summary>
    private static Vector2 Wander(int frame) =>
        new(270 + 200 * MathF.Sin(frame * 0.05f), 480 + 300 * MathF.Cos(frame * 0.035f));

    [Fact]
    public void A_menu_canvas_fed_moving_pointers_allocates_nothing_after_warm_up()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        Menu(e, out var buttons, out _);
        int frame = 0, hoveredFrames = 0;
        // Ignores the index it is given and keeps its own frame count, because Allocated starts
        // again from 0 on each call; this way the path carries on from the warm-up into the
        // measured run.
        void Feed(int _)
        {
            var p = Wander(frame++);
            e.UI.FeedPointer(0, p, false);
            e.UI.FeedPointer(2, p + new Vector2(30, 10), false);
            // The break counts a frame once, even when the two pointers hover over different
            // buttons.
            for (int i = 0; i < buttons.Count; i++) if (buttons[i].IsHovered) { hoveredFrames++; break; }
        }
        // The warm-up goes through Allocated too, so the measuring loop and the callback have
        // already run once when it matters. The hover count is then reset to cover only the
        // measured 100 frames.
        Allocated(host, 200, Feed);
        hoveredFrames = 0;

        long bytes = Allocated(host, 100, Feed);
        output.WriteLine($"100 frames with two hovering pointers: {bytes} bytes");
        Assert.Equal(0, bytes);
        Assert.True(hoveredFrames > 50, $"a button was hovered in {hoveredFrames} frames");
    }

    [Fact]
    public void Pressing_dragging_and_releasing_over_a_menu_allocates_nothing_after_warm_up()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        Menu(e, out _, out var list);
        int frame = 0;
        // A press held for 40 frames while the pointer wanders: a drag that scrolls the list, then a release.
        void Feed(int _) { var p = Wander(frame); e.UI.FeedPointer(0, p, frame % 60 < 40); frame++; }
        // 240 frames are four whole cycles of 40 pressed and 20 released, so the measured 120
        // frames begin with a fresh press and hold two complete drags.
        Allocated(host, 240, Feed);

        long bytes = Allocated(host, 120, Feed);
        output.WriteLine($"120 frames of presses and drags: {bytes} bytes");
        Assert.Equal(0, bytes);
        // Proves that the drags reached the list; presses that missed it would leave the offset at
        // 0.
        Assert.NotEqual(0, list.ScrollOffset);
    }

    /// <summary>
    /// Lays 30 balls in three rows of ten on a floor whose top is at y 0. Ball 23 starts at x 3 *
    /// 1.05 - 5 = -1.85 and y 0.5 + 2 * 1.05 = 2.6. The spacing of 1.05 exceeds the diameter of 1,
    /// so no two balls overlap at the start.
    /// </summary>
    private static void Balls(Engine e, bool keepAwake)
    {
        var ground = e.CreateObject("ground", new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(40, 1));
        for (int i = 0; i < 30; i++)
        {
            var go = e.CreateObject("ball", new Vector3(i % 10 * 1.05f - 5, 0.5f + i / 10 * 1.05f, 0));
            e.Build(() =>
            {
                go.AddComponent<Rigidbody2D>(r => r.SleepingAllowed = !keepAwake);
                go.AddComponent<CircleCollider2D>(c => c.Radius = 0.5f);
            });
        }
    }

    [Fact]
    public void Two_d_steps_with_resting_bodies_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        Balls(e, keepAwake: false);
        host.Advance(8);

        long bytes = Allocated(host, 120);
        output.WriteLine($"120 frames, 30 resting balls: {bytes} bytes");
        Assert.Equal(0, bytes);
        // Confirms that the measured steps were those of a sleeping scene. The search comes after
        // the measurement, so its own allocations are not counted.
        Assert.All(e.FindObjectsOfType<Rigidbody2D>(), rb => Assert.True(rb.IsSleeping));
    }

    [Fact]
    public void Three_d_steps_with_settled_bodies_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var ground = e.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(40, 1, 40));
        for (int i = 0; i < 50; i++)
        {
            var go = e.CreateObject("body");
            go.Transform.Position = new Vector3(i % 10 * 1.2f - 6, 0.5f + i / 10 * 1.1f, 0);
            // Alternates spheres and boxes, so the settled pile has contacts between different
            // shapes.
            if (i % 2 == 0) go.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            else go.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
            go.AddComponent<Rigidbody>();
        }
        host.Advance(6);

        long bytes = Allocated(host, 120);
        output.WriteLine($"120 frames, 50 bodies: {bytes} bytes");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_scene_of_sprites_meshes_text_trails_and_particles_keeps_its_frame_free_of_garbage()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var cam = e.CreateObject("camera", new Vector3(0, 0, -10));
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var sprite = new Sprite(new Texture2D(8, 8, Rgba.White));
        for (int i = 0; i < 100; i++)
        {
            var go = e.CreateObject("sprite", new Vector3(i % 10 - 5, i / 10 - 5, 0));
            // The sprites share one texture but spread over four sorting orders, which gives the
            // renderer a mixed list to sort.
            go.AddComponent<SpriteRenderer>(s => { s.Sprite = sprite; s.SortingOrder = i % 4; });
            go.AddComponent<Spinner>();
        }
        e.CreateObject("text").AddComponent<TextMesh>(t => t.Text = "calm");
        var trail = e.CreateObject("trail");
        trail.AddComponent<TrailRenderer>();
        trail.AddComponent<Spinner>();
        e.CreateObject("particles").AddComponent<ParticleEmitter>(p => p.Rate = 40);
        host.Step(120);

        long bytes = Allocated(host, 120);
        output.WriteLine($"120 frames: {bytes} bytes");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Blended_renderers_are_ordered_by_layer_then_order_then_distance_then_enabling_order()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var camGo = e.CreateObject("camera", new Vector3(0, 0, -10));
        var cam = camGo.AddComponent<Camera>();
        SpriteRenderer Sprite(string name, string layer, int order, float z) =>
            e.CreateObject(name, new Vector3(0, 0, z)).AddComponent<SpriteRenderer>(s => { s.SortingLayer = layer; s.SortingOrder = order; });
        Sprite("near-default", "Default", 0, 1);
        Sprite("far-default", "Default", 0, 5);
        Sprite("front", "Foreground", -3, 9);
        Sprite("back", "Background", 7, 0);
        Sprite("tie-first", "Default", 2, 3);
        Sprite("tie-second", "Default", 2, 3);
        Sprite("unknown-layer", "Nowhere", 1, 0);
        host.Step();

        var opaque = new List<Renderer>(); var blended = new List<Renderer>();
        for (int round = 0; round < 3; round++) // the reused sort buffers give the same answer every time
        {
            // The same two lists are passed in each round without being cleared here, so the call
            // has to replace their contents; appending would give 14 names in the second round.
            e.Rendering.CollectDrawLists(cam, opaque, blended);
            Assert.Empty(opaque);
            // The layer decides first: "back" leads in spite of order 7 and "front" comes last in
            // spite of order -3. Then comes the order: the unknown layer sorts along with Default,
            // so its order 1 falls between 0 and 2. At equal order the farther one is drawn first
            // (z 5 before z 1, seen from z -10), and full ties keep the order they were created
            // in.
            Assert.Equal(["back", "far-default", "near-default", "unknown-layer", "tie-first", "tie-second", "front"],
                blended.Select(r => r.GameObject.Name));
        }
    }
}

/// <summary>Every tap on a phone is a new finger id; a stream of taps must not leave garbage behind.</summary>
public class TapAllocationTests(ITestOutputHelper output)
{
    private sealed class Clicks : Component, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEvent e) => Count++;
    }

    [Fact]
    public void Taps_with_ever_new_finger_ids_click_every_time_and_allocate_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var canvas = UIFactory.CreateCanvas(e);
        var button = UIFactory.CreateElement(canvas, "button");
        button.SizeDelta = new Vector2(200, 200);
        button.GameObject.AddComponent<UIImage>();
        var clicks = button.GameObject.AddComponent<Clicks>();
        var centre = new Vector2(270, 480);
        int finger = 10;
        // Press and release each get a step of their own, so the UI sees two separate states; the
        // finger is then removed, as its id is not used again.
        void Tap()
        {
            int id = finger++;
            e.UI.FeedPointer(id, centre, true); host.Step();
            e.UI.FeedPointer(id, centre, false); host.Step();
            e.UI.RemovePointer(id);
        }
        for (int i = 0; i < 20; i++) Tap();

        // There are no slices here: a single allocation in any of the 50 taps fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Tap();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"50 taps: {bytes} bytes");
        // 20 warm-up taps plus 50 measured ones; a lost click would mean that some taps were cheap
        // because they did nothing.
        Assert.Equal(70, clicks.Count);
        Assert.Equal(0, bytes);
        // The last tap used id finger - 1, which is 79; once removed, it must no longer count as
        // being over the UI.
        Assert.False(e.UI.IsPointerOverUI(finger - 1));
    }
}
