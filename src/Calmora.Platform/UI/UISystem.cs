using System.Numerics;

namespace Calmora.Platform;

/// <summary>A pointer's state handed to UI handlers. It is reused from frame to frame and finger to finger: read it during the call.</summary>
public sealed class PointerEvent
{
    public int PointerId { get; internal set; }
    /// <summary>Screen pixels, bottom-left origin.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public GameObject? PressTarget { get; internal set; }
    public GameObject? DragTarget { get; internal set; }
    /// <summary>The element under the pointer (deepest raycast target), if any.</summary>
    public GameObject? Hit { get; internal set; }
    public bool Dragging { get; internal set; }
    public float ScrollDelta { get; internal set; }
    public int ClickCount { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>
/// The UI dispatcher: canvases, hit testing and pointer events. Input code feeds it every frame with
/// <see cref="FeedPointer"/>, <see cref="FeedWheel"/> and <see cref="FeedText"/>; events are raised at once.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private sealed class PointerState
    {
        public bool Pressed;
        public Vector2 Position;
        public GameObject? Press, Click, Drag, Hit;
        public bool Dragging, EligibleForClick;
        public readonly List<GameObject> Hovered = new();
        public PointerEvent Event = new();

        /// <summary>Back to the state of a pointer never seen.</summary>
        public void Reset()
        {
            Pressed = false; Position = default;
            Press = Click = Drag = Hit = null;
            Dragging = EligibleForClick = false;
            Hovered.Clear();
            var e = Event;
            e.PointerId = 0; e.Position = e.Delta = e.PressPosition = default;
            e.PressTarget = e.DragTarget = e.Hit = null;
            e.Dragging = false; e.ScrollDelta = 0; e.ClickCount = 0;
        }
    }

    private readonly Stack<PointerState> freePointers = new();

    private readonly List<Canvas> canvases = new();
    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly List<GameObject> chain = new();
    private readonly List<UIGraphic> scratch = new();

    public UISystem(Engine engine) : base(engine) { }

    /// <summary>Pixels a pressed pointer must travel before a drag begins.</summary>
    public float DragThreshold { get; set; } = 8f;
    public IReadOnlyList<Canvas> Canvases => canvases;
    /// <summary>The input field that receives typed text.</summary>
    public UIInputField? Focused { get; internal set; }

    internal void Add(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Remove(Canvas c) => canvases.Remove(c);

    /// <summary>Canvases in drawing order (lowest sort order first).</summary>
    public List<Canvas> SortedCanvases() => DrawOrder(new List<Canvas>(canvases.Count));

    private readonly List<Canvas> hitOrder = new();

    /// <summary>
    /// Fills a caller's reused list with the canvases in drawing order. Insertion sort: stable, and the
    /// handful of canvases is nearly always in order already.
    /// </summary>
    internal List<Canvas> DrawOrder(List<Canvas> drawOrder)
    {
        drawOrder.Clear();
        drawOrder.AddRange(canvases);
        for (int i = 1; i < drawOrder.Count; i++)
        {
            var c = drawOrder[i];
            int j = i - 1;
            while (j >= 0 && drawOrder[j].SortOrder > c.SortOrder) { drawOrder[j + 1] = drawOrder[j]; j--; }
            drawOrder[j + 1] = c;
        }
        return drawOrder;
    }

    /// <summary>The top-most raycast target under a screen point, or null.</summary>
    public UIGraphic? Raycast(Vector2 screen)
    {
        var sorted = DrawOrder(hitOrder);
        for (int ci = sorted.Count - 1; ci >= 0; ci--)
        {
            var c = sorted[ci];
            if (!c.IsActiveAndEnabled) continue;
            scratch.Clear();
            c.CollectGraphics(scratch, forHit: true);
            for (int i = scratch.Count - 1; i >= 0; i--)
            {
                var g = scratch[i];
                if (g.RaycastTarget && g.Rect is { } rt && rt.ContainsScreenPoint(screen) && !g.IsClippedAway(screen)) { scratch.Clear(); sorted.Clear(); return g; }
            }
        }
        scratch.Clear();
        sorted.Clear();
        return null;
    }

    public bool IsPointerOverUI(Vector2 screen) => Raycast(screen) is not null;

    /// <summary>Whether pointer <paramref name="pointerId"/> was over a UI element when last fed.</summary>
    public bool IsPointerOverUI(int pointerId) => pointers.TryGetValue(pointerId, out var p) && p.Hit is { IsAlive: true };

    /// <summary>Feeds one pointer's state for this frame: position in screen pixels, pressed or not.</summary>
    public void FeedPointer(int id, Vector2 screen, bool pressed)
    {
        if (!pointers.TryGetValue(id, out var p)) pointers[id] = p = freePointers.Count > 0 ? freePointers.Pop() : new PointerState();
        var e = p.Event;
        var delta = screen - p.Position;
        bool moved = p.Pressed && delta != Vector2.Zero || !p.Pressed;
        p.Position = screen;
        var hitGraphic = Raycast(screen);
        p.Hit = hitGraphic?.GameObject;
        e.PointerId = id; e.Position = screen; e.Delta = p.Pressed ? delta : Vector2.Zero; e.Hit = p.Hit;

        UpdateHover(p, e);

        if (pressed && !p.Pressed)
        {
            p.Pressed = true;
            e.PressPosition = screen; e.Delta = Vector2.Zero; e.Dragging = false;
            BuildChain(p.Hit);
            p.Press = Dispatch<IPointerDownHandler>(e, static (h, ev) => h.OnPointerDown(ev));
            p.Click = FirstWith<IPointerClickHandler>();
            p.Press ??= p.Click;
            p.Drag = FirstWith<IDragHandler>() ?? FirstWith<IBeginDragHandler>();
            p.EligibleForClick = true;
            p.Dragging = false;
            e.PressTarget = p.Press; e.DragTarget = p.Drag;
            return;
        }
        if (pressed && p.Pressed)
        {
            if (!moved) return;
            if (!p.Dragging && p.Drag is { IsAlive: true } && Vector2.Distance(screen, e.PressPosition) >= DragThreshold)
            {
                p.Dragging = true; e.Dragging = true;
                SendTo<IBeginDragHandler>(p.Drag, e, static (h, ev) => h.OnBeginDrag(ev));
                if (p.Press is not null && p.Press != p.Drag)
                {
                    // Another element took the drag (a list scrolling): the press is cancelled, no click.
                    SendTo<IPointerUpHandler>(p.Press, e, static (h, ev) => h.OnPointerUp(ev));
                    p.Press = null; p.EligibleForClick = false;
                }
            }
            if (p.Dragging && p.Drag is { IsAlive: true }) SendTo<IDragHandler>(p.Drag, e, static (h, ev) => h.OnDrag(ev));
            return;
        }
        if (!pressed && p.Pressed)
        {
            p.Pressed = false;
            e.Dragging = p.Dragging;
            if (p.Press is { IsAlive: true }) SendTo<IPointerUpHandler>(p.Press, e, static (h, ev) => h.OnPointerUp(ev));
            if (p.EligibleForClick && p.Click is { IsAlive: true } click)
            {
                BuildChain(p.Hit);
                if (chain.Contains(click)) { e.ClickCount = 1; SendTo<IPointerClickHandler>(click, e, static (h, ev) => h.OnPointerClick(ev)); }
            }
            if (p.Dragging && p.Drag is { IsAlive: true }) SendTo<IEndDragHandler>(p.Drag, e, static (h, ev) => h.OnEndDrag(ev));
            p.Press = p.Click = p.Drag = null; p.Dragging = false;
        }
    }

    /// <summary>A pointer left (a touch ended and its finger is gone): exits are sent.</summary>
    public void RemovePointer(int id)
    {
        if (!pointers.TryGetValue(id, out var p)) return;
        if (p.Pressed) FeedPointer(id, p.Position, false);
        p.Hit = null;
        for (int i = p.Hovered.Count - 1; i >= 0; i--) SendTo<IPointerExitHandler>(p.Hovered[i], p.Event, static (h, ev) => h.OnPointerExit(ev));
        p.Hovered.Clear();
        pointers.Remove(id);
        // Every tap is a new finger id: reuse the state (and its event) rather than make new ones each time.
        p.Reset();
        freePointers.Push(p);
    }

    /// <summary>Mouse wheel (positive = up), sent to the scroll handler under pointer 0.</summary>
    public void FeedWheel(float delta, int pointerId = 0)
    {
        if (delta == 0 || !pointers.TryGetValue(pointerId, out var p)) return;
        var e = p.Event; e.ScrollDelta = delta; e.Position = p.Position;
        BuildChain(Raycast(p.Position)?.GameObject);
        Dispatch<IScrollHandler>(e, static (h, ev) => h.OnScroll(ev));
        e.ScrollDelta = 0;
    }

    /// <summary>Typed characters for the focused input field ('\b' deletes, '\n' ends editing).</summary>
    public void FeedText(string text)
    {
        if (Focused is { IsActiveAndEnabled: true } f) f.Type(text);
    }

    private void UpdateHover(PointerState p, PointerEvent e)
    {
        BuildChain(p.Hit);
        for (int i = p.Hovered.Count - 1; i >= 0; i--)
        {
            var g = p.Hovered[i];
            if (chain.Contains(g) && g.IsAlive) continue;
            p.Hovered.RemoveAt(i);
            if (g.IsAlive) SendTo<IPointerExitHandler>(g, e, static (h, ev) => h.OnPointerExit(ev));
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var g = chain[i];
            if (p.Hovered.Contains(g)) continue;
            p.Hovered.Add(g);
            SendTo<IPointerEnterHandler>(g, e, static (h, ev) => h.OnPointerEnter(ev));
        }
    }

    private void BuildChain(GameObject? hit)
    {
        chain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            chain.Add(t.GameObject);
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
    }

    private GameObject? FirstWith<T>() where T : class
    {
        foreach (var go in chain)
            foreach (var c in go.Components)
                if (c is T && c.IsActiveAndEnabled && Interactable(go)) return go;
        return null;
    }

    private static bool Interactable(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UIGroup>() is { IsActiveAndEnabled: true, Interactable: false }) return false;
        return true;
    }

    /// <summary>Sends to the first object in the hit chain that handles T (bubbling up); returns it.</summary>
    private GameObject? Dispatch<T>(PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var target = FirstWith<T>();
        if (target is not null) SendTo(target, e, call);
        return target;
    }

    private void SendTo<T>(GameObject go, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, e); }
            catch (Exception ex) { Engine.ReportException(ex, $"UI {typeof(T).Name} ({go.Name})"); }
        }
    }
}

public static class UIEngineExtensions
{
    extension(Engine e)
    {
        public UISystem UI => e.GetSystem<UISystem>();
    }
}
