using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>Physics questions several behaviours share.</summary>
internal static class Fisica
{
    /// <summary>Whether the pick ray lands first on one of <paramref name="go"/>'s colliders (3D, then 2D).</summary>
    public static bool ColpisceOggetto(Engine engine, Ray ray, GameObject go, float lunghezza = 100f)
    {
        if (engine.Physics3D.Raycast(ray, out var hit, lunghezza) && (hit.Collider.GameObject == go || hit.Transform.GameObject == go))
            return true;
        var h2 = engine.Physics2D.GetRayIntersection(ray, lunghezza);
        return h2 && (h2.Collider!.GameObject == go || h2.Transform?.GameObject == go);
    }

    public static Vector2 GetGravita2D(Engine engine) => engine.Physics2D.Gravity;
    public static void SetGravita2D(Engine engine, Vector2 gravita) => engine.Physics2D.Gravity = gravita;
}
