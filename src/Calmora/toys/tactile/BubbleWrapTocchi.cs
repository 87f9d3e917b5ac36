using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// The round touch area of a bubble (wrap cell or soap bubble), asked by point the way a 2D point query
/// asks the physics world: <see cref="InPunto"/> returns the enabled area under a world point. The radius
/// scales with the object, so a wobbling soap bubble is hit where it is drawn.
/// </summary>
public sealed class AreaTocco2D : Component
{
    /// <summary>Radius in the object's own units.</summary>
    public float raggio = 0.5f;
    public Vector2 centro;

    public float RaggioMondo
    {
        get { var s = Transform.LossyScale; return raggio * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); }
    }

    public bool Contiene(Vector2 punto)
    {
        var c = Transform.TransformPoint(new Vector3(centro, 0));
        float r = RaggioMondo;
        return Vector2.DistanceSquared(new Vector2(c.X, c.Y), punto) <= r * r;
    }

    protected override void OnEnable() => Engine.GetSystem<AreeTocco2D>().Aggiungi(this);
    protected override void OnDisable() => Engine.GetSystem<AreeTocco2D>().Togli(this);

    /// <summary>The enabled area that overlaps <paramref name="punto"/> (the last one enabled wins), or null.</summary>
    public static AreaTocco2D? InPunto(Engine engine, Vector2 punto) => engine.GetSystem<AreeTocco2D>().InPunto(punto);
}

/// <summary>The enabled touch areas of the running toys, for point queries.</summary>
public sealed class AreeTocco2D(Engine engine) : EngineSystem(engine)
{
    private readonly List<AreaTocco2D> aree = new();

    public int Count => aree.Count;

    internal void Aggiungi(AreaTocco2D a) { if (!aree.Contains(a)) aree.Add(a); }
    internal void Togli(AreaTocco2D a) => aree.Remove(a);

    public AreaTocco2D? InPunto(Vector2 punto)
    {
        for (int i = aree.Count - 1; i >= 0; i--)
        {
            var a = aree[i];
            if (a.IsActiveAndEnabled && a.Contiene(punto)) return a;
        }
        return null;
    }

    protected override void ObjectRemoved(GameObject go) => aree.RemoveAll(a => a.GameObject == go);
}

/// <summary>
/// Where every finger is this frame in world units, and where it came from: a finger that moved is
/// followed along the straight path from its previous position in short steps, so a quick swipe still
/// passes over every bubble between two frames. Filled once per frame for one camera.
/// </summary>
public sealed class PercorsiDita
{
    private readonly Dictionary<int, Vector2> prima = new();
    private readonly List<Vector2> punti = new();
    private readonly List<(int inizio, int conta, FaseTocco fase)> tocchi = new();
    private long frame = -1;
    private Camera? camera;

    /// <summary>Longest step between two sampled points of a moving finger, in world units.</summary>
    public float passo = 0.1f;

    public int Count => tocchi.Count;
    public FaseTocco Fase(int i) => tocchi[i].fase;
    public ReadOnlySpan<Vector2> Punti(int i)
    {
        var (inizio, conta, _) = tocchi[i];
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(punti).Slice(inizio, conta);
    }

    /// <summary>Reads the device's touches through <paramref name="cam"/>; again in the same frame it does nothing.</summary>
    public void Aggiorna(Engine engine, Camera cam)
    {
        if (frame == engine.Time.FrameCount && ReferenceEquals(camera, cam)) return;
        frame = engine.Time.FrameCount;
        camera = cam;
        punti.Clear();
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
