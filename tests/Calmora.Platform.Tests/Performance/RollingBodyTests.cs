using System.Numerics;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Performance;

/// <summary>
/// A body that keeps rolling piles up a large angle. Its transform must follow it precisely enough that its
/// collider is never rebuilt over rounding noise: a rebuild ends every contact and starts it again.
/// </summary>
public class RollingBodyTests
{
    private sealed class Contacts : Component, ICollisionHandler2D
    {
        public int Enters, Stays, Exits;
        public void OnCollisionEnter2D(Collision2D c) => Enters++;
        public void OnCollisionStay2D(Collision2D c) => Stays++;
        public void OnCollisionExit2D(Collision2D c) => Exits++;
    }

    [Theory]
    [InlineData(3f, 10f)]
    [InlineData(-2f, 16f)]
    [InlineData(4f, 10f)]
    public void A_ball_rolling_along_a_long_floor_touches_it_once_and_never_leaves(float push, float seconds)
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var floor = e.CreateObject("floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(1000, 1));
        var ball = e.CreateObject("ball", new Vector3(0, 0.5f, 0));
        Contacts contacts = null!;
        e.Build(() =>
        {
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent<CircleCollider2D>(c => c.Radius = 0.5f);
            contacts = ball.AddComponent<Contacts>();
        });
        e.Physics2D.Gravity = new Vector2(push, -9.81f);

        host.Advance(seconds);

        var rb = ball.GetComponent<Rigidbody2D>()!;
        Assert.True(MathF.Abs(rb.Rotation) > 3600, $"turned {rb.Rotation} degrees");
        Assert.True(contacts.Enters == 1 && contacts.Exits == 0, $"enters {contacts.Enters}, exits {contacts.Exits}");
        Assert.Equal(0, contacts.Exits);
        Assert.True(contacts.Stays > 400);
        // The transform shows the body's turn, wrapped.
        float shown = ball.Transform.EulerAngles.Z;
        float body = MathF.IEEERemainder(rb.Rotation, 360f);
        Assert.InRange(MathF.Abs(MathF.IEEERemainder(shown - body, 360f)), 0, 0.01f);
    }
}
