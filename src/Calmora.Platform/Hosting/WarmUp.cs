using System.Numerics;

namespace Calmora.Platform;

/// <summary>
/// Runs a tiny throwaway scene once per process (a ball falling on a floor, in 2D and 3D, with a pick ray
/// each), so the code of the physics libraries and their adapters is compiled during start-up rather than
/// when the player opens the first toy that uses them.
/// </summary>
public static class WarmUp
{
    private static int done;

    public static void Run()
    {
        if (Interlocked.Exchange(ref done, 1) == 1) return;
        var previous = Engine.Current;
        try
        {
            using var e = new Engine(new EngineOptions { Seed = 0 });
            e.Build(() =>
            {
                var floor = e.CreateObject("floor", new Vector3(0, -1, 0));
                floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 0.2f, 4));
                floor.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(4, 0.2f));
                var ball = e.CreateObject("ball", new Vector3(0, 0.5f, 0));
                ball.AddComponent<Rigidbody>();
                ball.AddComponent<SphereCollider>(s => s.Radius = 0.25f);
                var disc = e.CreateObject("disc", new Vector3(0, 0.5f, 1));
                disc.AddComponent<Rigidbody2D>();
                disc.AddComponent<CircleCollider2D>(c => c.Radius = 0.25f);
            });
            var ray = new Ray(new Vector3(0, 0.5f, -5), Vector3.UnitZ);
            for (int i = 0; i < 40; i++)
            {
                e.Frame(1f / 60f);
                e.Physics3D.Raycast(ray, out _);
                e.Physics2D.GetRayIntersection(ray);
            }
            foreach (var go in e.AllObjects.ToArray()) e.DestroyImmediate(go);
        }
        catch (Exception ex)
        {
            previous?.Log.Warning($"WarmUp: {ex.Message}");
        }
        finally { Engine.RestoreCurrent(previous); }
    }
}
