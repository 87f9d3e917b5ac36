using System.Numerics;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Core;

public class ConventionTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    // Left-handed, x right, y up, z forward; Euler degrees applied z, then x, then y.
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // yaw right turns forward into right
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]    // pitch down turns forward into down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // roll turns right into up
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]   // x applied before y: the yaw no longer moves a vector along y
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]    // z applied before y
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]    // z (right->up) then x (up->forward)
    public void EulerRotatesVectors(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var q = Transform.FromEuler(ex, ey, ez);
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(45, 200, 300)]
    [InlineData(0, 0, 0)]
    [InlineData(89.9f, 10, 0)]
    [InlineData(300, 120, 15)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = Transform.FromEuler(x, y, z);
        var back = Transform.FromEuler(Transform.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Transform.ToEuler(q)}");
    }

    [Fact]
    public void ChildWorldPoseFollowsParentAndCacheRefreshes()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var parent = e.CreateObject("parent");
        var child = parent.CreateChild("child", new Vector3(1, 0, 0));
        parent.Transform.Position = new Vector3(0, 2, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(0, 2, -2), child.Transform.Position); // right turned to back (yaw 90 maps x to -z), scaled by 2

        parent.Transform.Position = new Vector3(5, 0, 0); // the cached child matrix must notice
        Near(new Vector3(5, 0, -2), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
    }

    [Fact]
    public void ReparentingKeepsWorldPoseWhenAsked()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var a = e.CreateObject("a"); a.Transform.Position = new Vector3(3, 1, 0); a.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var b = e.CreateObject("b"); b.Transform.Position = new Vector3(1, 1, 1);
        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), b.Transform.Position);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform)); // no cycles
        b.Transform.SetParent(null, worldPositionStays: false);
        Assert.Null(b.Transform.Parent);
    }

    [Fact]
    public void VersionMovesForDescendantsOfAMovedParent()
    {
        using var host = new HeadlessHost();
        var root = host.Engine.CreateObject("root");
        var leaf = root.CreateChild("mid").CreateChild("leaf");
        int v = leaf.Transform.Version;
        root.Transform.Position = Vector3.One;
        root.Transform.Position = new Vector3(2, 2, 2); // second move while still dirty
        Assert.True(leaf.Transform.Version >= v + 2);
    }
}
