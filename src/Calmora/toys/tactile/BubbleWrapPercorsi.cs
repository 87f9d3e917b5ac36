using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Where every finger is this frame in world units, and where it came from: a finger that moved is
/// followed along the straight path from its previous position in short steps, so a quick swipe still
/// passes over every bubble between two frames. Filled once per frame for one camera, with the collider
/// the 2D physics finds under each point, so the bubbles sharing it ask the world once per point, not
/// once each.
/// </summary>
public sealed class PercorsiDita
{
    private readonly Dictionary<int, Vector2> prima = new();
    private readonly List<Vector2> punti = new();
    private readonly List<Collider2D?> colpiti = new();
    private readonly List<(int inizio, int conta, FaseTocco fase)> tocchi = new();
    private long frame = -1;
    private Camera? camera;

    /// <summary>Longest step between two sampled points of a moving finger, in world units.</summary>
    public float passo = 0.1f;

    public int Count => tocchi.Count;
    public FaseTocco Fase(int i) => tocchi[i].fase;

    /// <summary>Reads the device's touches through <paramref name="cam"/>; again in the same frame it does nothing.</summary>
    public void Aggiorna(Engine engine, Camera cam)
    {
        if (frame == engine.Time.FrameCount && ReferenceEquals(camera, cam)) return;
        frame = engine.Time.FrameCount;
        camera = cam;
        punti.Clear();
        colpiti.Clear();
        tocchi.Clear();
        var ingresso = engine.Piattaforma.Ingresso;
        for (int i = 0; i < ingresso.TouchCount; i++)
        {
            var t = ingresso.GetTouch(i);
            var qui = Mondo(cam, t.PixelPosition);
            int inizio = punti.Count;
            if (t.Phase != FaseTocco.Began && t.Phase != FaseTocco.Stationary && prima.TryGetValue(t.FingerId, out var px))
            {
                var da = Mondo(cam, px);
                int passi = Math.Clamp((int)MathF.Ceiling(Vector2.Distance(da, qui) / MathF.Max(passo, 1e-3f)), 1, 256);
                // From just past the previous point (already tested last frame) up to the current one.
                for (int k = 1; k < passi; k++) punti.Add(Vector2.Lerp(da, qui, k / (float)passi));
            }
            punti.Add(qui);
            tocchi.Add((inizio, punti.Count - inizio, t.Phase));
        }
        var fisica = engine.Physics2D;
        foreach (var p in punti) colpiti.Add(fisica.OverlapPoint(p));
    }

    /// <summary>Whether touch <paramref name="i"/>'s path this frame lies on <paramref name="collider"/>.</summary>
    public bool Colpisce(int i, Collider2D? collider)
    {
        if (collider is null) return false;
        var (inizio, conta, _) = tocchi[i];
        for (int k = inizio; k < inizio + conta; k++)
            if (ReferenceEquals(colpiti[k], collider)) return true;
        return false;
    }

    /// <summary>Remembers where each finger is now, for the next frame's paths; lifted fingers are forgotten.</summary>
    public void Ricorda(Engine engine)
    {
        var ingresso = engine.Piattaforma.Ingresso;
        prima.Clear();
        for (int i = 0; i < ingresso.TouchCount; i++)
        {
            var t = ingresso.GetTouch(i);
            if (t.Phase is FaseTocco.Ended or FaseTocco.Canceled) continue;
            prima[t.FingerId] = t.PixelPosition;
        }
    }

    private static Vector2 Mondo(Camera cam, Vector2 pixel)
    {
        var w = cam.ScreenToWorldPoint(new Vector3(pixel, 0));
        return new Vector2(w.X, w.Y);
    }
}
