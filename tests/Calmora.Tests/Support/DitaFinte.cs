/*
 * Supplies scripted touches, mouse buttons, a back key and ray hits to the engine's platform
 * layer, so touch code can be tested without a device or a physics engine. The constructor
 * installs the object as both input and picking source and hooks Avanza to run before each frame.
 * The scripting methods change positions at once but only queue presses, lifts and keys; Avanza
 * turns the queue into the phases and flags that the frame then reads. Positions are scripted as
 * view fractions and stored in pixels.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Support;

/// <summary>
/// Scripted fingers, pointer and back key for the shell's touch layer, plus a simple picking stand-in:
/// an orthographic main camera over the view and round 2D/3D colliders, so a test states exactly what
/// each finger's ray hits.
/// </summary>
public sealed class DitaFinte : IIngresso, IPicking
{
    private sealed class Dito
    {
        /// <summary>
        /// Nuovo, Mosso and Alzato are requests waiting for the next Avanza; Fase is the result
        /// that readers see.
        /// </summary>
        public int Id; public Vector2 Pos; public FaseTocco Fase; public bool Nuovo, Mosso, Alzato;
    }

    private readonly List<Dito> dita = new();
    private readonly HeadlessHost host;
    private bool backPending, back;
    /// <summary>
    /// Both buttons use the same pending and current pair as the back key, so a press is visible
    /// for exactly one frame.
    /// </summary>
    private readonly bool[] mouseDownPending = new bool[2], mouseUpPending = new bool[2], mouseDown = new bool[2], mouseUp = new bool[2];

    public DitaFinte(HeadlessHost host)
    {
        this.host = host;
        var p = host.Engine.Piattaforma;
        p.Ingresso = this;
        p.Picking = this;
        host.BeforeFrame += _ => Avanza();
    }

    public Engine Engine => host.Engine;
    public float Larghezza => host.Engine.Screen.Width;
    public float Altezza => host.Engine.Screen.Height;

    /// <summary>World units across the view's height (the camera's orthographic size × 2).</summary>
    public float AltezzaMondo { get; set; } = 10f;

    // ---------------------------------------------------------------- scripting (positions in view fractions)

    public Vector2 Pixel(Vector2 viewport) => new(viewport.X * Larghezza, viewport.Y * Altezza);

    public void Giu(int id, float x, float y) => dita.Add(new Dito { Id = id, Pos = Pixel(new(x, y)), Nuovo = true });

    public void Muovi(int id, float x, float y)
    {
        // Throws when no finger with this id is still down, and a finger already told to lift can
        // no longer be moved.
        var d = dita.First(d => d.Id == id && !d.Alzato);
        d.Pos = Pixel(new(x, y));
        d.Mosso = true;
    }

    /// <summary>
    /// Ended fingers stay in the list for one frame, so they are skipped here to let a new finger
    /// reuse the id at once.
    /// </summary>
    public void Su(int id) => dita.First(d => d.Id == id && d.Fase != FaseTocco.Ended).Alzato = true;

    public void IndietroPremuto() => backPending = true;

    /// <summary>Pointer mode (no touches): the mouse stands in for fingers 0 and 2.</summary>
    public bool Mouse { get; set; }
    public Vector2 PosizioneMouse { get; set; }
    public void MouseGiu(int button, float x, float y) { PosizioneMouse = Pixel(new(x, y)); mouseDownPending[button] = true; }
    public void MouseSu(int button) => mouseUpPending[button] = true;
    public void MouseA(float x, float y) => PosizioneMouse = Pixel(new(x, y));

    private void Avanza()
    {
        // Removal waits until the start of the following frame, so that the frame in between can
        // read the Ended phase.
        dita.RemoveAll(d => d.Fase == FaseTocco.Ended);
        foreach (var d in dita)
        {
            if (d.Nuovo) d.Fase = FaseTocco.Began;
            else if (d.Alzato) d.Fase = FaseTocco.Ended;
            else d.Fase = d.Mosso ? FaseTocco.Moved : FaseTocco.Stationary;
            // A finger lifted in the frame it landed ends on the next frame.
            d.Nuovo = false; d.Mosso = false;
        }
        back = backPending; backPending = false;
        for (int i = 0; i < 2; i++)
        {
            mouseDown[i] = mouseDownPending[i]; mouseUp[i] = mouseUpPending[i];
            mouseDownPending[i] = mouseUpPending[i] = false;
        }
    }

    // ---------------------------------------------------------------- IIngresso

    public int TouchCount => dita.Count;
    /// <summary>
    /// The index is a place in the list, not a finger id, and it shifts down when an earlier finger
    /// is removed.
    /// </summary>
    public ToccoDispositivo GetTouch(int index) => new(dita[index].Id, dita[index].Pos, dita[index].Fase);
    public bool MousePresent => Mouse;
    public Vector2 MousePosition => PosizioneMouse;
    public bool GetMouseButtonDown(int button) => Mouse && mouseDown[button];
    public bool GetMouseButtonUp(int button) => Mouse && mouseUp[button];
    public bool BackKeyDown => back;
    public bool MultiTouchEnabled { get; set; } = true;

    // ---------------------------------------------------------------- IPicking

    public sealed record Collider(Transform Owner, Vector3 Centro, float Raggio, int Layer, bool Is2D);
    public readonly List<Collider> Colliders = new();
    public readonly List<(Vector2 min, Vector2 max)> RettangoliUI = new();
    public bool ConDispatcherUI { get; set; } = true;
    public Vector3 Su3 { get; set; } = Vector3.UnitY;
    public Vector3 Avanti { get; set; } = Vector3.UnitZ;

    /// <summary>
    /// The circle is centred on the object, and its position is read at each cast, so it follows
    /// the object as it moves.
    /// </summary>
    public void Cerchio2D(GameObject go, float raggio, int layer = 0) => Colliders.Add(new(go.Transform, Vector3.Zero, raggio, layer, true));
    public void Sfera3D(GameObject go, float raggio, int layer = 0) => Colliders.Add(new(go.Transform, Vector3.Zero, raggio, layer, false));
    /// <summary>A UI element covering this part of the view (fractions).</summary>
    public void UI(float x0, float y0, float x1, float y1) => RettangoliUI.Add((new(x0, y0), new(x1, y1)));

    /// <summary>World point under a view position on the z = 0 plane.</summary>
    public Vector3 Mondo(float x, float y)
    {
        // The width follows the screen's aspect: a height of 10 on a 540 by 960 view gives 5.625,
        // so the right edge is at x = 2.8125.
        float h = AltezzaMondo, w = h * Larghezza / Altezza;
        return new Vector3((x - 0.5f) * w, (y - 0.5f) * h, 0);
    }

    public bool HasMainCamera => true;
    public object? MainCamera => this;
    public Vector3 PixelToViewport(Vector2 pixel) => new(pixel.X / Larghezza, pixel.Y / Altezza, 0);

    /// <summary>
    /// The rays are parallel, starting at z = -10 and pointing along +Z. The z = 0 plane is
    /// therefore 10 units away, and a cast shorter than that cannot reach it.
    /// </summary>
    public Ray PickRay(Vector2 pixel)
    {
        var v = PixelToViewport(pixel);
        var p = Mondo(v.X, v.Y);
        return new Ray(p with { Z = -10 }, Vector3.UnitZ);
    }

    public Vector3 CameraUp => Su3;
    public Vector3 CameraForward => Avanti;

    public bool Raycast2D(Ray ray, float length, int layerMask, out Transform? owner, out Vector2 point)
    {
        owner = null; point = default;
        float best = float.MaxValue;
        foreach (var c in Colliders)
        {
            if (!c.Is2D || (layerMask & (1 << c.Layer)) == 0 || !c.Owner.GameObject.ActiveInHierarchy) continue;
            var centro = c.Owner.Position + c.Centro;
            // Intersects the ray with the plane at the collider's depth, so the ray must have a z
            // component. From PickRay, a circle at z = 2 gives t = 12.
            float t = (centro.Z - ray.Origin.Z) / ray.Direction.Z;
            if (t < 0 || t > length) continue;
            var hit = ray.GetPoint(t);
            if (Vector2.Distance(new(hit.X, hit.Y), new(centro.X, centro.Y)) > c.Raggio) continue;
            // The nearest collider wins; at equal depth the one added first is kept, because the
            // comparison is strict.
            if (t < best) { best = t; owner = c.Owner; point = new(hit.X, hit.Y); }
        }
        return owner is not null;
    }

    public bool Raycast3D(Ray ray, float length, int layerMask, out Transform? owner, out Vector3 point)
    {
        owner = null; point = default;
        float best = float.MaxValue;
        foreach (var c in Colliders)
        {
            if (c.Is2D || (layerMask & (1 << c.Layer)) == 0 || !c.Owner.GameObject.ActiveInHierarchy) continue;
            var centro = c.Owner.Position + c.Centro;
            var oc = ray.Origin - centro;
            // Solves for the ray's entry into the sphere and needs a unit-length direction. For
            // radius 1 at the origin and a ray from z = -10, b = -10, cc = 99 and disc = 1, so t =
            // 9 and the hit is at z = -1.
            float b = Vector3.Dot(oc, ray.Direction), cc = oc.LengthSquared() - c.Raggio * c.Raggio;
            float disc = b * b - cc;
            if (disc < 0) continue;
            float t = -b - MathF.Sqrt(disc);
            // A ray that starts inside a sphere has its entry point behind it, so t is negative
            // and that sphere is not hit.
            if (t < 0 || t > length) continue;
            if (t < best) { best = t; owner = c.Owner; point = ray.GetPoint(t); }
        }
        return owner is not null;
    }

    /// <summary>
    /// Unlike the casts, this ignores layer and active state, so an inactive object still counts as
    /// having a collider.
    /// </summary>
    public bool Has2DCollider(GameObject go) => Colliders.Any(c => c.Is2D && c.Owner == go.Transform);
    public bool HasUIDispatcher => ConDispatcherUI;

    /// <summary>
    /// Keeps each pointer id that was asked about, in order, so a test can check which pointers
    /// were looked up.
    /// </summary>
    public readonly List<int> PuntatoriChiesti = new();

    public bool IsPointerOverUI(int pointerId)
    {
        PuntatoriChiesti.Add(pointerId);
        Vector2 pixel;
        // Ids from 0 up are used as positions in the finger list, and one past its end is over
        // nothing. Negative ids stand for the mouse.
        if (pointerId >= 0) { if (pointerId >= dita.Count) return false; pixel = dita[pointerId].Pos; }
        else pixel = PosizioneMouse;
        var v = PixelToViewport(pixel);
        // Edges count as inside, and both sides are in view fractions, so the rectangles hold for
        // any screen size.
        return RettangoliUI.Any(r => v.X >= r.min.X && v.X <= r.max.X && v.Y >= r.min.Y && v.Y <= r.max.Y);
    }
}
