using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>Physics questions several behaviours share.</summary>
internal static partial class Fisica
{
    /// <summary>Whether the pick ray lands first on one of <paramref name="go"/>'s colliders (3D, then 2D).</summary>
    public static bool ColpisceOggetto(Engine engine, Ray ray, GameObject go, float lunghezza = 100f)
    {
        if (engine.Physics3D.Raycast(ray, out var hit, lunghezza) && (hit.Collider.GameObject == go || hit.Transform.GameObject == go))
            return true;
        return Colpisce2D(engine, ray, go, lunghezza);
    }

    static partial void Colpisce2DImpl(Engine engine, Ray ray, GameObject go, float lunghezza, ref bool colpito);

    private static bool Colpisce2D(Engine engine, Ray ray, GameObject go, float lunghezza)
    {
        bool colpito = false;
        Colpisce2DImpl(engine, ray, go, lunghezza, ref colpito);
        return colpito;
    }

    static partial void GetGravita2DImpl(Engine engine, ref Vector2 gravita);
    static partial void SetGravita2DImpl(Engine engine, Vector2 gravita);

    public static Vector2 GetGravita2D(Engine engine)
    {
        var g = new Vector2(0, -9.81f);
        GetGravita2DImpl(engine, ref g);
        return g;
    }

    public static void SetGravita2D(Engine engine, Vector2 gravita) => SetGravita2DImpl(engine, gravita);
}
