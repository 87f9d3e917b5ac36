using Calmora.Platform;

namespace Calmora;

/// <summary>The one visual whose opacity a transition drives: a UI group, image, sprite, text or a mesh material.</summary>
public interface IVisualeOpacita
{
    float GetOpacita(string proprietaMaterial, Log log);
    void SetOpacita(float opacita, string proprietaMaterial, Log log);
}

public static class VisualeOpacita
{
    /// <summary>The first supported visual on the object, or null.</summary>
    public static IVisualeOpacita? Trova(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is IAlphaTarget a && c.IsAlive) return new Alfa(a);
        return null;
    }

    private sealed class Alfa(IAlphaTarget target) : IVisualeOpacita
    {
        public float GetOpacita(string proprietaMaterial, Log log) => target.Alpha;
        public void SetOpacita(float opacita, string proprietaMaterial, Log log) => target.Alpha = opacita;
    }
}
