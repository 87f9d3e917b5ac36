using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>Where the UI animation finds an element's image, group and rectangle.</summary>
internal static class UiPorte
{
    public static IColorTarget? Immagine(GameObject go)
    {
        foreach (var c in go.Components) if (c is IColorTarget t and not IAlphaTarget && c.IsAlive) return t;
        foreach (var c in go.Components) if (c is IColorTarget t && c.IsAlive) return t;
        return null;
    }

    public static IAlphaTarget? Gruppo(GameObject go)
    {
        foreach (var c in go.Components) if (c is IAlphaTarget t and not IColorTarget && c.IsAlive) return t;
        return null;
    }

    public static IAnchoredTarget? Rect(GameObject go)
    {
        foreach (var c in go.Components) if (c is IAnchoredTarget t && c.IsAlive) return t;
        return null;
    }
}

/// <summary>Scale and turn that reach UI rectangles too (they draw from their own scale, not the transform's).</summary>
public static class ScalaUI
{
    public static Vector3 Get(Transform t) =>
        t.GameObject.GetComponent<RectTransform>() is { } rt ? new Vector3(rt.Scale, t.LocalScale.Z) : t.LocalScale;

    public static void Set(Transform t, Vector3 v)
    {
        t.LocalScale = v;
        if (t.GameObject.GetComponent<RectTransform>() is { } rt) rt.Scale = new Vector2(v.X, v.Y);
    }
}
