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
    /// <summary>The first supported visual, in this order: UI group, UI image, sprite, UI text, rich text, 3D text, mesh material.</summary>
    public static IVisualeOpacita? Trova(GameObject go)
    {
        if (go.GetComponent<UIGroup>() is { } g) return new Alfa(g);
        if (go.GetComponent<UIImage>() is { } i) return new Alfa(i);
        if (go.GetComponent<SpriteRenderer>() is { } s) return new Alfa(s);
        if (go.GetComponent<UIText>() is { RichText: false } t) return new Alfa(t);
        if (go.GetComponent<UIRichText>() is { } r) return new Alfa(r);
        if (go.GetComponent<TextMesh>() is { } tm) return new Alfa(tm);
        if (go.GetComponent<MeshRenderer>() is { Material: { } m }) return new Materiale(m);
        // Anything else that can fade (a stand-in in tests, a custom widget).
        foreach (var c in go.Components)
            if (c is IAlphaTarget a && c.IsAlive) return new Alfa(a);
        return null;
    }

    private sealed class Alfa(IAlphaTarget target) : IVisualeOpacita
    {
        public float GetOpacita(string proprietaMaterial, Log log) => target.Alpha;
        public void SetOpacita(float opacita, string proprietaMaterial, Log log) => target.Alpha = opacita;
    }

    private sealed class Materiale(Material m) : IVisualeOpacita
    {
        public float GetOpacita(string p, Log log)
        {
            if (!m.HasProperty(p)) { Manca(p, log); return 0f; }
            return p == "_Color" ? m.GetColor(p).A : m.GetFloat(p);
        }

        public void SetOpacita(float opacita, string p, Log log)
        {
            if (!m.HasProperty(p)) { Manca(p, log); return; }
            if (p == "_Color") m.SetColor(p, m.GetColor(p).WithAlpha(opacita));
            else m.SetFloat(p, opacita);
        }

        private static void Manca(string p, Log log) => log.Warning("♦ Transizione: Non trovo la proprietà " + p + " sul materiale");
    }
}
