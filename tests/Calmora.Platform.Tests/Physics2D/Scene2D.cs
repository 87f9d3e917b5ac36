using System.Numerics;

namespace Calmora.Platform.Tests.Physics2D;

/// <summary>The small scenes the 2D physics tests are built from.</summary>
internal static class Scene2D
{
    public static GameObject Ball(Engine e, Vector3 pos, float radius = 0.5f)
    {
        var go = e.CreateObject("ball", pos);
        e.Build(() =>
        {
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<CircleCollider2D>(c => c.Radius = radius);
        });
        return go;
    }

    /// <summary>A static floor whose top surface is at <paramref name="y"/>.</summary>
    public static GameObject Ground(Engine e, float y = 0, float width = 20)
    {
        var g = e.CreateObject("ground", new Vector3(0, y - 0.5f, 0));
        g.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(width, 1));
        return g;
    }
}
