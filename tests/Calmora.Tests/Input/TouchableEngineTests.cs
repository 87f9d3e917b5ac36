/*
 * Runs a Touchable through real ray hits, UI blocking and device fingers, and checks the events
 * that come out. Scena builds a camera, a ball at (1, 1) and, on request, a UI panel over the
 * whole canvas, then hands the caller the host to dispose and the list its handlers write to.
 * Tests turn world points into view points with Vista and play them through the Scenario.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Input;

/// <summary>The touch layer on the engine's own camera, 3D physics, UI and device fingers (no stand-ins).</summary>
public class TouchableEngineTests
{
    private static (HeadlessHost, Scenario, Touchable, List<string>) Scena(bool conUI = false, bool in2D = false)
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        e.GetSystem<PonteUI>();
        var eventi = new List<string>();
        var cam = e.CreateObject("Camera", new Vector3(0, 0, -10));
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 5; });
        var palla = e.CreateObject("Palla", new Vector3(1, 1, 0));
        if (in2D) palla.AddComponent<CircleCollider2D>(c => c.Radius = 1);
        else palla.AddComponent<SphereCollider>(s => s.Radius = 1);
        var t = palla.AddComponent<Touchable>(t =>
        {
            t.layerMask = 1;
            t.eventiTocco.onPress.Bind(x => eventi.Add($"press {x.posizioneWorld.X:0.0},{x.posizioneWorld.Y:0.0}"));
            t.eventiTocco.onRelease.Bind(_ => eventi.Add("release"));
            t.eventiTocco.onTap.Bind(_ => eventi.Add("tap"));
            t.eventiTocco.onDrag.Bind(_ => eventi.Add("drag"));
        });
        if (conUI)
        {
            var canvas = UIFactory.CreateCanvas(e, "UI");
            UIFactory.CreateElement(canvas, "Pannello").Stretch().AddComponent<UIImage>();
        }
        // The Touchable settles its camera and collider mode in its first frame, so this step must
        // come before a finger goes down.
        host.Step();
        return (host, new Scenario(host), t, eventi);
    }

    /// <summary>
    /// The camera's half height of 5 makes the view 10 high and 10 * 540 / 960 = 5.625 wide, so
    /// world (1, 1) becomes about (0.678, 0.6).
    /// </summary>
    private static Vector2 Vista(Vector3 mondo) => new(0.5f + mondo.X / (10f * 540 / 960), 0.5f + mondo.Y / 10f);

    [Fact]
    public void AFingerOnTheBallPressesItAtTheHitPointAndTapsOnRelease()
    {
        var (host, s, _, eventi) = Scena();
        using var _ = host;
        s.Press(0, Vista(new Vector3(1, 1, 0))).Frames(2).Release(0).Frames(1);
        Assert.Equal(["press 1.0,1.0", "release", "tap"], eventi);
    }

    [Fact]
    public void AFingerBesideTheBallPressesNothing()
    {
        var (host, s, t, eventi) = Scena();
        using var _ = host;
        s.Press(0, Vista(new Vector3(-2, -2, 0))).Frames(2);
        Assert.Empty(eventi);
        // A touch that misses is still tracked; it just raises no press.
        Assert.Single(t.listaTocchi);
        s.Release(0);
    }

    [Fact]
    public void AUIPanelOverTheBallKeepsTheFingerFromIt()
    {
        var (host, s, t, eventi) = Scena(conUI: true);
        using var _ = host;
        s.Press(0, Vista(new Vector3(1, 1, 0))).Frames(2);
        Assert.Empty(eventi);
        t.canPassThroughUI = true;
        // A press belongs to the start of a touch, so the finger has to go down again for the
        // changed flag to show.
        s.Release(0).Press(0, Vista(new Vector3(1, 1, 0))).Frames(1);
        Assert.Contains(eventi, x => x.StartsWith("press"));
    }

    [Fact]
    public void DraggingAcrossTheBallDrags()
    {
        var (host, s, _, eventi) = Scena();
        using var _ = host;
        s.Press(0, Vista(new Vector3(1, 1, 0))).DragTo(0, Vista(new Vector3(1.5f, 1.2f, 0)), 0.2f);
        Assert.Contains("drag", eventi);
        Assert.DoesNotContain("tap", eventi);
    }

    [Fact]
    public void InTwoDimensionsTheCameraRayFindsTheCircleAndTheUIIsNotAsked()
    {
        var (host, s, t, eventi) = Scena(conUI: true, in2D: true);
        using var _ = host;
        Assert.True(t.is2dCollider);
        // The point is half a unit off the ball's centre, so the expected 1.5 shows that the hit
        // point is reported and not the object's position. The panel covers it too, yet the press
        // arrives.
        s.Press(0, Vista(new Vector3(1.5f, 1, 0))).Frames(2).Release(0).Frames(1);
        Assert.Equal(["press 1.5,1.0", "release", "tap"], eventi);
    }

    [Fact]
    public void TheMenuRestoresTheGravityOfBothWorlds()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        // Both gravities start from values unlike the menu's, so the assertions can pass only if
        // the call sets each world.
        e.Physics2D.Gravity = new Vector2(4, 0);
        e.Physics3D.Gravity = new Vector3(0, 0, 3);
        e.Piattaforma.Servizi.SetGravity(Controller.Gravita2DMenu, Controller.Gravita3DMenu);
        Assert.Equal(new Vector2(0, -9.81f), e.Physics2D.Gravity);
        Assert.Equal(new Vector3(0, -9.81f, 0), e.Physics3D.Gravity);
    }
}
