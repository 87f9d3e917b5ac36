/*
 * Checks how a Camera converts between world, viewport and screen points, how it makes pick rays,
 * and how the engine chooses and orders cameras. The conversion tests get a posed camera from Make
 * and use the host's screen, where x = 270 is the middle and y = 0 the bottom. Viewport points run
 * from 0 to 1, with the depth in front of the camera as Z.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The caller disposes the host. Without a viewport argument the camera keeps its default one.
    /// </summary>
    private static (HeadlessHost host, Camera cam) Make(bool ortho, Vector3 pos, Vector3 euler, Rect? viewport = null)
    {
        var host = new HeadlessHost();
        var go = host.Engine.CreateObject("cam");
        go.Transform.Position = pos;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>(c => { c.Orthographic = ortho; c.OrthographicSize = 4; c.FieldOfView = 60; if (viewport is { } v) c.Viewport = v; });
        return (host, cam);
    }

    /// <summary>
    /// Three perspective and three orthographic poses, among them one looking almost backwards and
    /// one pitched a full 90 degrees, where Euler angles are easiest to get wrong.
    /// </summary>
    public static TheoryData<bool, float, float, float> Poses => new()
    {
        { false, 0, 0, 0 }, { false, 20, 35, 10 }, { false, -30, 170, 0 },
        { true, 0, 0, 0 }, { true, 15, -60, 5 }, { true, 90, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_viewport_and_screen_round_trip(bool ortho, float ex, float ey, float ez)
    {
        // The offset, reduced viewport makes viewport and screen coordinates differ by more than a
        // plain scale, so mixing them up shows.
        var (host, cam) = Make(ortho, new Vector3(1, 2, -8), new Vector3(ex, ey, ez), new Rect(0.1f, 0.2f, 0.7f, 0.6f));
        using var _ = host;
        foreach (var vp in new[] { new Vector3(0.5f, 0.5f, 5), new Vector3(0.1f, 0.9f, 2), new Vector3(0.95f, 0.05f, 30) })
        {
            var world = cam.ViewportToWorldPoint(vp);
            var back = cam.WorldToViewportPoint(world);
            Assert.True(Vector3.Distance(vp, back) < 1e-3f, $"{vp} -> {world} -> {back}");
            var screen = cam.WorldToScreenPoint(world);
            Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f);
        }
    }

    [Fact]
    public void Perspective_maps_centre_and_field_of_view_edge()
    {
        var (host, cam) = Make(false, Vector3.Zero, Vector3.Zero);
        using var _ = host;
        var c = cam.WorldToViewportPoint(new Vector3(0, 0, 10));
        Assert.Equal(0.5f, c.X, 4); Assert.Equal(0.5f, c.Y, 4); Assert.Equal(10f, c.Z, 4);
        // Half of 60 degrees up at distance 10 is the top edge.
        var top = cam.WorldToViewportPoint(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10));
        Assert.Equal(1f, top.Y, 3);
        // Right in our left-handed frame is +x, shown on the right of the screen.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 270);
        // Dividing by a negative depth can still give a plausible X and Y, so the sign of Z is
        // what tells a caller that the point is behind.
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, -3)).Z < 0, "points behind report negative depth");
    }

    [Fact]
    public void Orthographic_size_is_half_height_and_depth_is_distance()
    {
        var (host, cam) = Make(true, new Vector3(0, 0, -10), Vector3.Zero);
        using var _ = host;
        var top = cam.WorldToViewportPoint(new Vector3(0, 4, 0));
        // An orthographic size of 4 puts y = 4 on the top edge, and the camera at z = -10 sees the
        // point at depth 10.
        Assert.Equal(1f, top.Y, 4); Assert.Equal(10f, top.Z, 4);
        var s = cam.WorldToScreenPoint(new Vector3(0, -4, 0));
        Assert.Equal(0f, s.Y, 2);
        Assert.Equal(270f, s.X, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pick_ray_passes_through_the_point_under_the_pixel(bool ortho)
    {
        var (host, cam) = Make(ortho, new Vector3(0, 3, -9), new Vector3(15, 10, 0));
        using var _ = host;
        var target = new Vector3(0.7f, 0.4f, 2.5f);
        var screen = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toTarget = target - ray.Origin;
        // The dot product gives the distance along the ray only when Direction has unit length.
        var closest = ray.GetPoint(Vector3.Dot(toTarget, ray.Direction));
        Assert.True(Vector3.Distance(closest, target) < 1e-3f);
        // The nearest-point check would also pass for a ray pointing backwards, so the direction
        // is tested separately.
        Assert.True(Vector3.Dot(ray.Direction, cam.Transform.Forward) > 0);
        // Orthographic rays are parallel: only the origin changes with the pixel.
        if (ortho) Assert.True(Vector3.Distance(ray.Direction, cam.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Main_camera_is_the_one_tagged_and_enabled()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        // The untagged camera comes first, so choosing the first one would fail, and it must not
        // step in once the tagged one is disabled.
        e.CreateObject("other").AddComponent<Camera>();
        var main = e.CreateObject("main"); main.Tag = Camera.MainCameraTag;
        var cam = main.AddComponent<Camera>();
        Assert.Same(cam, Camera.Main(e));
        cam.Enabled = false;
        Assert.Null(e.Rendering.MainCamera);
    }

    [Fact]
    public void Cameras_are_ordered_by_depth()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var a = e.CreateObject("a").AddComponent<Camera>(c => c.Depth = 5);
        var b = e.CreateObject("b").AddComponent<Camera>(c => c.Depth = -1);
        var c = e.CreateObject("c").AddComponent<Camera>(c => c.Depth = 2);
        // Lowest depth first: -1, 2, 5, whatever the order of creation.
        Assert.Equal(new[] { b, c, a }, e.Rendering.Cameras);
    }
}
