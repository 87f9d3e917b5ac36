/*
 * Checks the components that fit the game to its device: pinning to screen edges, a plane that
 * fills the view, the frame-rate readout, the vibration on sliding and the platform switches. Each
 * test builds a small scene in a headless host, steps frames by hand and reads the result from
 * transforms, texts, the log or the trace. Window size, frame duration and pointer are set by the
 * test between steps, so each expected number can be worked out beforehand. Components get a frame
 * to start before they are judged.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Services;

public class EdgeAnchoringTests
{
    /// <summary>
    /// The resize test opens at 540 by 960, so its first row is the case where the size does not
    /// change.
    /// </summary>
    public static readonly TheoryData<int, int> Finestre = new() { { 540, 960 }, { 800, 800 }, { 1600, 900 } };

    /// <summary>
    /// Placed off the origin and turned on two axes, so a pin that moved along the world axes
    /// instead of the camera's view would miss the edge.
    /// </summary>
    private static Camera Telecamera(Engine e, bool ortho = false)
    {
        var go = e.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = new Vector3(0.5f, 1f, -4f);
        go.Transform.EulerAngles = new Vector3(10f, 15f, 0f);
        return go.AddComponent<Camera>(c => { c.Orthographic = ortho; c.FieldOfView = 55f; c.OrthographicSize = 4f; });
    }

    // Which edges are asked for → where the object ends up in the view (−1 = unchanged).
    [Theory]
    [InlineData(true, false, false, false, 0f, -1f)]
    [InlineData(false, true, false, false, 1f, -1f)]
    [InlineData(true, true, false, false, 0f, -1f)]     // left wins over right
    [InlineData(false, false, true, false, -1f, 1f)]
    [InlineData(false, false, true, true, -1f, 0f)]     // down wins over up
    [InlineData(false, true, true, false, 1f, 1f)]
    [InlineData(false, false, false, false, -1f, -1f)]
    public void PinsToTheChosenEdgesAtEveryWindowShape(bool left, bool right, bool up, bool down, float x, float y)
    {
        foreach (var (w, h) in new[] { (540, 960), (800, 800), (1600, 900) })
            foreach (bool ortho in new[] { false, true })
            {
                using var host = new HeadlessHost(new HostOptions { Width = w, Height = h, InMemorySettings = true, EchoLog = false });
                var e = host.Engine;
                var cam = Telecamera(e, ortho);
                var go = e.CreateObject("Pin");
                // Starts at a known point of the view, 0.3 across, 0.6 up and 7 deep, so an axis
                // that is not pinned can be checked for staying put and the depth for being kept.
                go.Transform.Position = cam.ViewportToWorldPoint(new Vector3(0.3f, 0.6f, 7f));
                go.AddComponent<AncoraAiBordi>(a => { a.left = left; a.right = right; a.up = up; a.down = down; });
                host.Step();
                var v = cam.WorldToViewportPoint(go.Transform.Position);
                // A negative expectation means the starting value: for up alone, x stays 0.3 while
                // y goes to 1.
                Assert.Equal(x < 0 ? 0.3f : x, v.X, 3);
                Assert.Equal(y < 0 ? 0.6f : y, v.Y, 3);
                Assert.Equal(7f, v.Z, 3);
            }
    }

    [Theory]
    [MemberData(nameof(Finestre))]
    public void OnUpdateFollowsAResizedWindowAndWithoutItThePinStays(int w, int h)
    {
        foreach (bool onUpdate in new[] { true, false })
        {
            using var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemorySettings = true, EchoLog = false });
            var e = host.Engine;
            var cam = Telecamera(e);
            var go = e.CreateObject("Pin");
            go.Transform.Position = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 5f));
            go.AddComponent<AncoraAiBordi>(a => { a.right = true; a.up = true; a.onUpdate = onUpdate; });
            host.Step();
            // Taken after the first frame, when the pin has already been applied, so the case
            // without onUpdate compares with the pinned place and not with the starting one.
            var prima = go.Transform.Position;
            e.Screen.Resize(w, h);
            host.Step();
            var v = cam.WorldToViewportPoint(go.Transform.Position);
            if (onUpdate)
            {
                Assert.Equal(1f, v.X, 3);
                Assert.Equal(1f, v.Y, 3);
            }
            else Assert.Equal(prima, go.Transform.Position);
        }
    }

    [Fact]
    public void AMainCameraBuiltAfterTheObjectIsStillFound()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        GameObject go = null!;
        Camera cam = null!;
        // The camera is made last inside the build, so a component that looked for it as soon as
        // it was added would find none. The plane is there because it looks for the camera too and
        // logs the same warning.
        e.Build(() =>
        {
            go = e.CreateObject("Pin", new Vector3(0, 0, 5));
            go.AddComponent<AncoraAiBordi>(a => a.down = true);
            e.CreateObject("Piano").AddComponent<AspectRatioScala>();
            cam = Telecamera(e);
        });
        host.Step();
        // The same instance is required, which shows that the main camera was found and stored by
        // the component.
        Assert.Same(cam, go.GetComponent<AncoraAiBordi>()!.telecamera);
        Assert.Equal(0f, cam.WorldToViewportPoint(go.Transform.Position).Y, 3);
        Assert.False(e.Log.Contains("Non trovo la telecamera!!!"));
    }

    [Fact]
    public void WithoutACameraNothingMoves()
    {
        using var host = new HeadlessHost();
        var go = host.Engine.CreateObject("Pin", new Vector3(1, 2, 3));
        go.AddComponent<AncoraAiBordi>(a => a.left = true);
        host.Step(2);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
    }
}

public class AspectScaleTests
{
    /// <summary>
    /// Makes the plane a child of the camera, so its local position is measured along the view, and
    /// runs one frame so that it is already sized on return. Without a camera the second item is
    /// null despite its type, and such callers must discard it. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost, Camera, AspectRatioScala) Piano(int w, int h, bool quadrato, bool conCamera = true)
    {
        var host = new HeadlessHost(new HostOptions { Width = w, Height = h, InMemorySettings = true, EchoLog = false });
        var e = host.Engine;
        Camera? cam = null;
        if (conCamera)
        {
            var cgo = e.CreateObject("Main Camera");
            cgo.Tag = Camera.MainCameraTag;
            cgo.Transform.Position = new Vector3(2, 1, -6);
            cam = cgo.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.NearClip = 0.3f; });
        }
        var piano = e.CreateObject("Piano", cam?.Transform);
        var a = piano.AddComponent<AspectRatioScala>(x => x.rapportoQuadrato = quadrato);
        host.Step();
        return (host, cam!, a);
    }

    // Window → aspect; the plane (a 2-unit quad) must fill the view exactly, or be square as the rule says.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 800)]
    [InlineData(1600, 900)]
    public void ThePlaneFillsTheViewJustBeyondTheNearPlane(int w, int h)
    {
        var (host, cam, a) = Piano(w, h, quadrato: false);
        using var _ = host;
        // Near clip plus the small gap the component leaves by default, which keeps the plane from
        // being cut away by the near plane.
        float d = 0.3f + 0.001f;
        // Half the view's height at that distance, from half of the 60 degree field of view: 0.301
        // × tan 30° is about 0.174. At 1600 by 900 the half width is 16/9 of that, about 0.309.
        float altezza = d * MathF.Tan(30f * MathF.PI / 180f);
        float aspect = w / (float)h;
        Assert.Equal(new Vector3(0, 0, d), a.Transform.LocalPosition);
        Assert.Equal(altezza, a.Altezza, 5);
        Assert.Equal(altezza * aspect, a.Transform.LocalScale.X, 5);
        Assert.Equal(altezza, a.Transform.LocalScale.Y, 5);
        Assert.Equal(altezza, a.Transform.LocalScale.Z, 5);
        // The quad runs from -1 to 1, so its corners must land on the corners of the view: -1 maps
        // to 0 and 1 to 1.
        foreach (var (cx, cy) in new[] { (-1f, -1f), (1f, 1f), (-1f, 1f), (1f, -1f) })
        {
            var v = cam.WorldToViewportPoint(a.Transform.TransformPoint(new Vector3(cx, cy, 0)));
            Assert.Equal((cx + 1) / 2, v.X, 3);
            Assert.Equal((cy + 1) / 2, v.Y, 3);
        }
    }

    [Theory]
    [InlineData(540, 960, 1f)]          // portrait: the side is altezza
    [InlineData(800, 800, 1f)]
    [InlineData(1600, 900, 16f / 9f)]   // landscape: altezza × aspect
    public void ASquarePlaneTakesTheLongerSide(int w, int h, float fattore)
    {
        // The factor is the larger of 1 and the aspect: 540/960 is 0.5625, so height decides,
        // while 1600/900 is about 1.78, so width does.
        var (host, _, a) = Piano(w, h, quadrato: true);
        using var __ = host;
        var s = a.Transform.LocalScale;
        Assert.Equal(s.X, s.Y);
        Assert.Equal(s.X, s.Z);
        Assert.Equal(a.Altezza * fattore, s.X, 5);
    }

    [Fact]
    public void ItResizesWhenTheCameraOrTheDistanceChangesWhileActive()
    {
        var (host, cam, a) = Piano(540, 960, quadrato: false);
        using var _ = host;
        // The steps build on each other: window, field of view, distance, then switching off, with
        // one frame after each change for the plane to follow.
        host.Engine.Screen.Resize(1600, 900);
        host.Step();
        Assert.Equal(a.Altezza * 16f / 9f, a.Transform.LocalScale.X, 5);
        cam.FieldOfView = 40f;
        host.Step();
        Assert.Equal(0.301f * MathF.Tan(20f * MathF.PI / 180f), a.Altezza, 5);
        a.distanzaDaNearClipPlane = 0.5f;
        host.Step();
        // The new distance is added to the near clip: 0.3 + 0.5 = 0.8.
        Assert.Equal(new Vector3(0, 0, 0.8f), a.Transform.LocalPosition);
        a.attivo = false;
        cam.FieldOfView = 70f;
        host.Step();
        // Still the height for 40 degrees, about 0.291; had the plane followed the change to 70
        // degrees it would be about 0.56.
        Assert.Equal(0.8f * MathF.Tan(20f * MathF.PI / 180f), a.Altezza, 5);
    }

    [Fact]
    public void WithoutACameraItWarnsAndLeavesThePlaneAlone()
    {
        var (host, _, a) = Piano(540, 960, quadrato: false, conCamera: false);
        using var __ = host;
        Assert.True(host.Engine.Log.Contains("Non trovo la telecamera!!!", LogLevel.Warning));
        // A scale of one is what the object started with, so the plane was not resized to zero or
        // to a guess.
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        // Further frames must pass without an exception even though there is still no camera.
        host.Step(2);
    }
}

public class FrameRateReadoutTests
{
    /// <summary>
    /// The text goes on the same object and before the readout, which looks for it there. The host
    /// is returned before any frame, so tests can set the frame duration and time scale first; they
    /// also dispose it.
    /// </summary>
    private static (HeadlessHost, UIText?, ShowFps) Readout(float frequenza, bool conTesto = true, bool blocca = false)
    {
        var host = new HeadlessHost();
        var go = host.Engine.CreateObject("Fps");
        UIText? t = conTesto ? go.AddComponent<UIText>() : null;
        var s = go.AddComponent<ShowFps>(x => { x.frequenza = frequenza; x.bloccaFps = blocca; });
        return (host, t, s);
    }

    [Theory]
    [InlineData(60f, 1f, "60")]
    [InlineData(30f, 1f, "30")]
    [InlineData(60f, 0f, "60")]     // paused game: real frame rate, no division by zero
    [InlineData(45f, 0.5f, "45")]
    public void WithFrequencyZeroItRefreshesEveryFrame(float fps, float timeScale, string atteso)
    {
        var (host, t, _) = Readout(0f);
        using var _ = host;
        host.FrameDuration = 1f / fps;
        // At 45 fps and half speed the text must still say 45, so the rate comes from real frame
        // time and not from scaled time.
        host.Engine.Time.TimeScale = timeScale;
        host.Step(2);
        Assert.Equal(atteso, t!.Text);
        // A single frame at the new duration changes the text to 20, so with frequency zero the
        // value is not averaged over earlier frames.
        host.FrameDuration = 1f / 20f;
        host.Step();
        Assert.Equal("20", t.Text);
    }

    [Fact]
    public void AFrequencyHoldsTheShownValueBetweenRefreshes()
    {
        var (host, t, _) = Readout(0.5f);
        using var _ = host;
        host.Step();
        Assert.Equal("", t!.Text);       // the timer starts below the frequency: first it counts
        // 0.55 seconds goes past the 0.5 second frequency, so one refresh falls due.
        host.Advance(0.55f);
        Assert.Equal("60", t.Text);
        host.FrameDuration = 1f / 30f;
        // Three frames at 30 fps make 0.1 seconds, too short for the next refresh, so the old 60
        // must stay although the rate has changed.
        host.Step(3);
        Assert.Equal("60", t.Text);
        host.Advance(0.6f);
        Assert.Equal("30", t.Text);
        host.Engine.Time.TimeScale = 0f;  // still refreshes on a paused game
        host.FrameDuration = 1f / 40f;
        // With the time scale at zero a timer fed by game time would stand still, so this passes
        // only if it counts real time.
        host.Advance(1.2f);
        Assert.Equal("40", t.Text);
    }

    [Theory]
    [InlineData(true, 60)]
    [InlineData(false, 0)]
    public void LockingSetsTheTargetFrameRate(bool blocca, int atteso)
    {
        var (host, _, _) = Readout(0f, blocca: blocca);
        using var __ = host;
        // Starting from 60, the unlocked case shows that the component writes 0 itself and does
        // not just leave the value alone.
        host.Engine.Time.TargetFrameRate = 60;
        host.Step();
        Assert.Equal(atteso, host.Engine.Time.TargetFrameRate);
    }

    [Fact]
    public void WithoutATextItSaysSoAndStops()
    {
        var (host, _, s) = Readout(0f, conTesto: false);
        using var _ = host;
        host.Step(3);
        Assert.True(host.Engine.Log.Contains("ShowFPS: Aggiungi un text component.", LogLevel.Info));
        // The component switches itself off, so the message is not repeated in later frames.
        Assert.False(s.Enabled);
    }
}

public class SlideOnVibrationTests
{
    /// <summary>
    /// A 200 by 120 element in the middle of a canvas, next to a controller that carries the
    /// vibration setting, with one point inside the element and one outside.
    /// </summary>
    private sealed class Banco : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Vector2 Dentro, Fuori;
        public readonly Test T;

        public Banco(bool vibrazione = true)
        {
            var e = Host.Engine;
            e.CreateObject("Controller").AddComponent<Controller>(c => c.vibrazione = vibrazione);
            var canvas = UIFactory.CreateCanvas(e);
            var rt = UIFactory.CreateElement(canvas, "Tasto").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 120));
            rt.GameObject.AddComponent<UIImage>();
            T = rt.GameObject.AddComponent<Test>();
            Host.Step();
            // Read only after a frame, when the layout has given the element its place on the
            // screen.
            Dentro = rt.ScreenRect.Center;
            Fuori = new Vector2(20, 20);
        }

        /// <summary>Feeds one pointer state and runs the frame.</summary>
        public void Passo(Vector2 dove, bool premuto)
        {
            // The state goes in before the step so that this same frame handles it. The pointer is
            // always number 0, so successive calls are one finger moving.
            Host.Engine.UI.FeedPointer(0, dove, premuto);
            Host.Step();
        }

        /// <summary>
        /// The durations in the order they were asked for, taken from the trace, so a repeated
        /// vibration shows as a second entry.
        /// </summary>
        public int[] Vibrazioni => Host.Engine.Trace.OfKind("vibrate").Select(r => r.Ms).ToArray();
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void AFingerSlidingOntoTheElementVibrates25Ms()
    {
        using var b = new Banco();
        // The finger goes down and moves outside first, so entering the element is a slide and not
        // a press.
        b.Passo(b.Fuori, true);
        b.Passo(b.Fuori + new Vector2(5, 5), true);
        b.Passo(b.Dentro, true);
        Assert.Equal([25], b.Vibrazioni);
        // Moving within the element and lifting the finger must add nothing: one vibration for
        // each entry.
        b.Passo(b.Dentro + new Vector2(3, 0), true);
        b.Passo(b.Dentro, false);
        Assert.Equal([25], b.Vibrazioni);
    }

    [Fact]
    public void APressThatStartsOnTheElementDoesNotVibrate()
    {
        using var b = new Banco();
        b.Passo(b.Dentro, true);
        b.Passo(b.Dentro + new Vector2(4, 4), true);
        Assert.True(b.T.IsClicked);
        Assert.Empty(b.Vibrazioni);
        // Sliding off clears the press; sliding back on is a slide-on.
        b.Passo(b.Fuori, true);
        Assert.False(b.T.IsClicked);
        b.Passo(b.Dentro, true);
        Assert.Equal([25], b.Vibrazioni);
    }

    [Fact]
    public void WithVibrationOffNothingReachesTheDevice()
    {
        using var b = new Banco(vibrazione: false);
        b.Passo(b.Fuori, true);
        // The same slide that vibrates in the first test, so the setting alone accounts for the
        // empty list.
        b.Passo(b.Dentro, true);
        Assert.Empty(b.Vibrazioni);
    }

    [Fact]
    public void PlatformSwitchesLeaveDesktopObjectsShown()
    {
        using var host = new HeadlessHost();
        var a = host.Engine.CreateObject("A");
        a.AddComponent<DisattivaSeAndroid>();
        var i = host.Engine.CreateObject("I");
        i.AddComponent<DisattivaSeIOS>();
        // The objects are judged after a frame, once the components have had their chance to
        // switch them off.
        host.Step();
        Assert.True(a.ActiveSelf);
        Assert.True(i.ActiveSelf);
    }
}
