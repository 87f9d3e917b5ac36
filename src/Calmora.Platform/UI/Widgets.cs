/*
 * Draws the canvas controls and turns pointer and typing events into their state. Graphics paint
 * themselves from their fields in Paint, while the button and the scroll list draw nothing and
 * instead write to an image's colour, a rectangle's scale or the content's position. Pointer
 * handlers record state or set a value at once; easing, coasting and spring-back run in Update and
 * LateUpdate on unscaled time. The label and the input box keep a TextLayout together with the
 * inputs it was built from and rebuild it when one differs. Local Y points up throughout, so a
 * rectangle's top edge is YMax.
 */
using System.Numerics;

namespace Calmora.Platform;

/// <summary>A coloured or sprite-filled rectangle, optionally with rounded corners and a vertical gradient.</summary>
public sealed class UIImage : UIGraphic, IAlphaTarget, IColorTarget
{
    public Sprite? Sprite;
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>When set, the top edge uses this colour and the fill blends down to <see cref="Color"/>.</summary>
    public Rgba? TopColor;
    public float CornerRadius;
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }

    internal override void Paint(UIPainter p, float alpha)
    {
        // Rect is dereferenced without a check, so Paint may run only on an element that has a
        // RectTransform; the other Paint methods here rely on the same.
        var rt = Rect!; var m = rt.LocalToScreen; var r = rt.Rect;
        // The element's own alpha and the inherited one multiply: 0.5 in Color under a parent
        // alpha of 0.5 paints at 0.25.
        var c = Color.WithAlpha(Color.A * alpha);
        // Color alone decides whether anything is drawn; TopColor's alpha isn't consulted.
        if (c.A <= 0) return;
        // A sprite takes precedence over the gradient, so TopColor only matters while Sprite is
        // null.
        if (Sprite is not null) p.Image(m, r, Sprite, c, CornerRadius);
        else p.Rect(m, r, c, CornerRadius, TopColor is { } t ? t.WithAlpha(t.A * alpha) : null);
    }
}

public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>A text label in the canvas, laid out in its rectangle.</summary>
public class UIText : UIGraphic, IAlphaTarget, IColorTarget
{
    // A clone copies the reference: the owner check gives the copy a layout of its own rather than the original's.
    private TextLayout? layout;
    private IGlyphMetrics? builtMetrics;
    /// <summary>
    /// The built fields hold the inputs of the last Build. The "\0" start value differs from the
    /// default empty Text, so it marks that nothing has been laid out yet.
    /// </summary>
    private string builtText = "\0"; private float builtSize, builtWidth; private Rgba builtColor; private TextAlignment builtAlign; private bool builtRich;

    public string Text = "";
    public float FontSize = 32;
    public Rgba Color { get; set; } = Rgba.FromHex(0x4d4360);
    public TextAlignment Alignment = TextAlignment.Center;
    public VerticalAlignment VerticalAlignment = VerticalAlignment.Middle;
    public bool Wrap = true;
    public bool RichText;
    /// <summary>
    /// Alpha lives inside Color, and Color is one of the layout's inputs, so fading through this
    /// property rebuilds the layout on each change. The alpha handed to Paint goes straight to the
    /// painter and rebuilds nothing.
    /// </summary>
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }

    public UIText() { RaycastTarget = false; }

    /// <summary>The laid-out text (rebuilt when anything changed).</summary>
    public TextLayout Layout
    {
        get
        {
            // Zero stands for no wrapping width; it is used when Wrap is off and also when there
            // is no rectangle to wrap in.
            float width = Wrap && Rect is { } rt ? rt.Size.X : 0;
            // A clone also carries the built fields, which would match its text and leave the
            // fresh layout unbuilt; resetting builtText forces the rebuild.
            if (layout is null || layout.Owner != this) { layout = new TextLayout { Owner = this }; builtText = "\0"; }
            var metrics = Engine.Rendering.TextMetrics;
            // Each argument of Build has its counterpart in this test and in the assignments
            // below. An input missing from the test leaves stale text on screen; one missing from
            // the assignments causes a rebuild on every access.
            if (builtText != Text || builtSize != FontSize || builtWidth != width || builtColor != Color || builtAlign != Alignment || builtRich != RichText || builtMetrics != metrics)
            {
                layout.Build(Text, metrics, FontSize, Color, Alignment, width, RichText);
                builtText = Text; builtSize = FontSize; builtWidth = width; builtColor = Color; builtAlign = Alignment; builtRich = RichText; builtMetrics = metrics;
            }
            return layout;
        }
    }

    /// <summary>Size the text needs in canvas units.</summary>
    public Vector2 PreferredSize => Layout.Size;

    internal override void Paint(UIPainter p, float alpha)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var rt = Rect!; var r = rt.Rect; var l = Layout;
        float x = Alignment switch { TextAlignment.Left => r.X, TextAlignment.Right => r.XMax, _ => r.Center.X };
        // The painter gets the top edge of the text block, so Bottom and Middle add the text's
        // height or half of it. In a rectangle from 0 to 100 with text 40 high, Top gives 100,
        // Middle 70 and Bottom 40.
        float y = VerticalAlignment switch { VerticalAlignment.Top => r.YMax, VerticalAlignment.Bottom => r.Y + l.Size.Y, _ => r.Center.Y + l.Size.Y / 2 };
        p.Text(rt.LocalToScreen, l, new Vector2(x, y), alpha);
    }
}

/// <summary>A text label that reads colour and size tags (&lt;color=#ff8800&gt;..&lt;/color&gt;).</summary>
public sealed class UIRichText : UIText
{
    public UIRichText() { RichText = true; }
}

/// <summary>A pressable element: raises events and tints its image by state.</summary>
public sealed class UIButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Both run from 0 to 1 and chase the pressed and hovered flags in Update, which is what makes
    /// the colour and scale changes gradual.
    /// </summary>
    private float pressBlend, hoverBlend;
    public bool Interactable = true;
    public UIImage? Target;
    public Rgba NormalColor = Rgba.White;
    public Rgba HoverColor = new(0.96f, 0.96f, 1f);
    public Rgba PressedColor = new(0.86f, 0.84f, 0.92f);
    public Rgba DisabledColor = new(0.8f, 0.8f, 0.8f, 0.6f);
    /// <summary>Scale reached while held (a soft squash).</summary>
    public float PressedScale = 0.96f;

    public SceneEvent OnClick { get; } = new();
    public SceneEvent OnDown { get; } = new();
    public SceneEvent OnUp { get; } = new();
    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    /// <summary>
    /// The target's colour as first seen by Update. Each tint is computed from it, not from the
    /// current colour, because multiplying the current one would darken the image further every
    /// frame. It also means that RGB values written to the target later are replaced on the next
    /// Update.
    /// </summary>
    private Rgba? baseColor;

    protected internal override void Awake() { Target ??= GetComponent<UIImage>(); }

    public void OnPointerDown(PointerEvent e) { if (!Interactable) return; IsPressed = true; OnDown.Invoke(); }
    /// <summary>
    /// Tests IsPressed, not Interactable, so a button disabled while held still releases and raises
    /// OnUp. The flag is cleared first, so handlers already see the button as released.
    /// </summary>
    public void OnPointerUp(PointerEvent e) { if (!IsPressed) return; IsPressed = false; OnUp.Invoke(); }
    public void OnPointerClick(PointerEvent e) { if (Interactable) OnClick.Invoke(); }
    public void OnPointerEnter(PointerEvent e) => IsHovered = true;
    public void OnPointerExit(PointerEvent e) => IsHovered = false;

    protected internal override void Update()
    {
        // The exponential makes the easing independent of frame rate: two half-length frames close
        // the same share of the gap as one full frame. At 1/60 s, k is 1 - e^-0.3, about 0.26.
        float k = 1 - MathF.Exp(-Engine.Time.UnscaledDeltaTime * 18f);
        pressBlend += ((IsPressed ? 1 : 0) - pressBlend) * k;
        hoverBlend += ((IsHovered ? 1 : 0) - hoverBlend) * k;
        if (Target is not null)
        {
            // The state colour tints the image's own colour; its alpha stays whatever fades set.
            var c = Interactable ? Rgba.Lerp(Rgba.Lerp(NormalColor, HoverColor, hoverBlend), PressedColor, pressBlend) : DisabledColor;
            baseColor ??= Target.Color;
            var b = baseColor.Value;
            Target.Color = new Rgba(b.R * c.R, b.G * c.G, b.B * c.B, Target.Color.A);
        }
        // The scale is rewritten every frame, so another animation of this rectangle's scale would
        // be overwritten. With PressedScale 0.96, a half-finished press gives 0.98.
        if (GetComponent<RectTransform>() is { } rt) rt.Scale = new Vector2(1 + (PressedScale - 1) * pressBlend);
    }
}

/// <summary>A horizontal slider: press or drag along it to set a value.</summary>
public sealed class UISlider : UIGraphic, IPointerDownHandler, IDragHandler, IAlphaTarget
{
    private float value;
    public float MinValue, MaxValue = 1;
    public bool WholeNumbers;
    public bool Interactable = true;
    public Rgba TrackColor = new(1, 1, 1, 0.7f);
    public Rgba FillColor = Rgba.FromHex(0xa8c8f0);
    public Rgba HandleColor = Rgba.White;
    public float Alpha { get; set; } = 1f;
    public SceneEvent<float> OnValueChanged { get; } = new();

    public float Value { get => value; set => Set(value, true); }
    public float NormalizedValue
    {
        // The equality test avoids dividing by zero when the range is empty. Here value is the
        // field; in the setters it is the incoming argument, which hides the field.
        get => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);
        // Also works for a reversed range: with MinValue 10 and MaxValue 0, a position of 0.25
        // gives 7.5.
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0, 1);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, so the ends are sorted to
        // allow a reversed range.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        // Leaving here keeps OnValueChanged to real changes, so a drag that stays on the same
        // whole number raises nothing. It also ends the recursion when a handler writes the same
        // value back.
        if (v == value) return;
        value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEvent e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 screen)
    {
        if (!Interactable || Rect is not { } rt) return;
        var local = rt.ScreenToLocal(screen); var r = rt.Rect;
        // The handle is as wide as the slider is high, so its centre stops half a height short of
        // each end. At 200 by 40 it travels 160 units, and a press 60 from the left gives (60 -
        // 20) / 160 = 0.25. Paint places the handle by the same geometry, so the two must change
        // together.
        float inset = r.Height / 2;
        NormalizedValue = r.Width - 2 * inset <= 0 ? 0 : (local.X - r.X - inset) / (r.Width - 2 * inset);
    }

    internal override void Paint(UIPainter p, float alpha)
    {
        var rt = Rect!; var m = rt.LocalToScreen; var r = rt.Rect;
        float a = alpha * Alpha, h = r.Height, track = h * 0.36f, cy = r.Center.Y;
        // The track reaches half its own thickness beyond the handle's extreme centres, so its
        // rounded ends are centred on those points.
        var trackRect = new Rect(r.X + h / 2 - track / 2, cy - track / 2, r.Width - h + track, track);
        p.Rect(m, trackRect, TrackColor.WithAlpha(TrackColor.A * a), track / 2);
        float hx = r.X + h / 2 + (r.Width - h) * NormalizedValue;
        // The fill runs half a thickness past the handle's centre, where the handle, painted last,
        // covers its rounded end.
        p.Rect(m, new Rect(trackRect.X, trackRect.Y, hx - trackRect.X + track / 2, track), FillColor.WithAlpha(FillColor.A * a), track / 2);
        // A faint dark disc set slightly lower than the handle; it has to be painted before the
        // handle to show only beneath it.
        p.Rect(m, new Rect(hx - h / 2 + 1, cy - h / 2 - 2, h - 2, h - 2), new Rgba(0.3f, 0.25f, 0.4f, 0.12f * a), h / 2);
        p.Rect(m, new Rect(hx - h / 2, cy - h / 2, h, h), HandleColor.WithAlpha(HandleColor.A * a), h / 2);
    }
}

/// <summary>A single-line text box: press to focus, then typed characters arrive through the UI feed.</summary>
public sealed class UIInputField : UIGraphic, IPointerClickHandler, IAlphaTarget
{
    private TextLayout layout = new();
    private string? builtShown; private bool builtCaret; private float builtSize; private Rgba builtColor; private IGlyphMetrics? builtMetrics;
    public string Text { get; private set; } = "";
    public string Placeholder = "";
    public int CharacterLimit;
    public float FontSize = 30;
    public Rgba BoxColor = new(1, 1, 1, 0.85f);
    public Rgba TextColor = Rgba.FromHex(0x4d4360);
    public Rgba PlaceholderColor = Rgba.FromHex(0x4d4360, 0.4f);
    public float CornerRadius = 18;
    public bool Interactable = true;
    public float Alpha { get; set; } = 1f;
    public SceneEvent<string> OnValueChanged { get; } = new();
    public SceneEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => Engine.UI.Focused == this;

    public void SetText(string text, bool notify = true)
    {
        // Null counts as empty text, and a CharacterLimit of zero or less means no limit. The cut
        // comes before the comparison, so text that differs only beyond the limit raises no event.
        text ??= "";
        if (CharacterLimit > 0 && text.Length > CharacterLimit) text = text[..CharacterLimit];
        if (text == Text) return;
        Text = text;
        if (notify) OnValueChanged.Invoke(text);
    }

    public void Focus() { if (Interactable) Engine.UI.Focused = this; }

    public void Blur()
    {
        if (!IsFocused) return;
        // Focus is given up before the event, so a handler that disables this field doesn't enter
        // Blur again through OnDisable.
        Engine.UI.Focused = null;
        OnEndEdit.Invoke(Text);
    }

    public void OnPointerClick(PointerEvent e) => Focus();

    internal void Type(string typed)
    {
        // Edits collect in a local copy, so one batch raises OnValueChanged at most once: typing
        // "ab", a backspace and "c" into an empty box reports only "ac".
        var t = Text;
        foreach (var ch in typed)
        {
            if (ch == '\b') { if (t.Length > 0) t = t[..^1]; }
            else if (ch is '\n' or '\r') { SetText(t); Blur(); return; }
            else if (!char.IsControl(ch) && (CharacterLimit <= 0 || t.Length < CharacterLimit)) t += ch;
        }
        SetText(t);
    }

    protected internal override void OnDisable() { if (IsFocused) Blur(); }

    internal override void Paint(UIPainter p, float alpha)
    {
        var rt = Rect!; var m = rt.LocalToScreen; var r = rt.Rect; float a = alpha * Alpha;
        p.Rect(m, r, BoxColor.WithAlpha(BoxColor.A * a), CornerRadius);
        bool empty = Text.Length == 0;
        string shown = empty ? Placeholder : Text;
        // The caret shows for the first 0.55 s of each second.
        bool caret = IsFocused && (Engine.Time.UnscaledElapsed % 1.0) < 0.55;
        var metrics = Engine.Rendering.TextMetrics;
        var color = empty ? PlaceholderColor : TextColor;
        // With text present the caret is a "|" laid out after the last character, so it needs no
        // measuring. Over a placeholder it is drawn separately at the left edge, at the end of
        // Paint.
        bool withCaret = caret && !empty;
        // Laid out again only when what it shows changed, not on every frame the caret blinks or stays.
        if (!ReferenceEquals(builtShown, shown) || builtCaret != withCaret || builtSize != FontSize || builtColor != color || builtMetrics != metrics || layout.Owner != this)
        {
            if (layout.Owner != this) layout = new TextLayout { Owner = this };
            layout.Build(withCaret ? shown + "|" : shown, metrics, FontSize, color, TextAlignment.Left, 0, false);
            builtShown = shown; builtCaret = withCaret; builtSize = FontSize; builtColor = color; builtMetrics = metrics;
        }
        var origin = new Vector2(r.X + CornerRadius * 0.8f, r.Center.Y + layout.Size.Y / 2);
        p.Text(m, layout, origin, a);
        if (caret && empty) p.Rect(m, new Rect(origin.X, r.Center.Y - FontSize * 0.45f, 2.5f, FontSize * 0.9f), TextColor.WithAlpha(a), 1);
    }
}

/// <summary>
/// A vertical scrolling list: its content is a child <see cref="RectTransform"/> taller than the list.
/// Drag and the wheel move it; it coasts with inertia and springs back inside its bounds.
/// </summary>
public sealed class UIScrollList : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Canvas units per second, positive towards the end of the list.
    /// </summary>
    private float velocity;
    private bool dragging;
    public RectTransform? Content;
    /// <summary>Canvas units per wheel step.</summary>
    public float WheelStep = 60f;
    /// <summary>Per-second decay of the coasting speed (0..1 left after one second).</summary>
    public float DecelerationRate = 0.135f;
    public float Elasticity = 0.12f;
    public SceneEvent<float> OnScrolled { get; } = new();

    public RectTransform? Rect => GetComponent<RectTransform>();
    public bool IsDragging => dragging;
    public float Velocity => velocity;

    /// <summary>How far the content is scrolled (0 = top).</summary>
    public float ScrollOffset
    {
        get => Content?.AnchoredPosition.Y ?? 0;
        // Nothing is clamped here, because dragging and the spring need offsets outside the range.
        // OnScrolled fires on every write, even of the same value.
        set { if (Content is not null) { Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, value); OnScrolled.Invoke(value); } }
    }

    /// <summary>
    /// Zero when the content fits. A list 400 high with content 1000 high scrolls up to 600.
    /// </summary>
    public float MaxScroll => Content is null || Rect is null ? 0 : MathF.Max(0, Content.Size.Y - Rect.Size.Y);

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float NormalizedPosition
    {
        get => MaxScroll <= 0 ? 0 : Math.Clamp(ScrollOffset / MaxScroll, 0, 1);
        set => ScrollOffset = Math.Clamp(value, 0, 1) * MaxScroll;
    }

    protected internal override void Awake()
    {
        // The content hangs from the list's top edge so offset 0 shows its first rows.
        if (Content is not null) { Content.AnchorMin = new(0, 1); Content.AnchorMax = new(1, 1); Content.Pivot = new(0.5f, 1); }
    }

    public void OnBeginDrag(PointerEvent e) { dragging = true; velocity = 0; }

    public void OnDrag(PointerEvent e)
    {
        if (Content is null || Rect is null) return;
        // Pointer deltas are divided by the canvas scale to get canvas units: a delta of 30 at a
        // scale of 2 moves the content 15.
        float scale = Rect.Canvas?.ScaleFactor ?? 1;
        float dy = e.Delta.Y / scale;
        float off = ScrollOffset;
        // Past the ends the content follows the finger at half speed.
        if (off < 0 || off > MaxScroll) dy *= 0.5f;
        ScrollOffset = off + dy;
        // The floor keeps a frame of zero length from dividing by zero.
        float dt = MathF.Max(1e-4f, Engine.Time.UnscaledDeltaTime);
        // Averaging with the previous speed smooths out uneven deltas. A steady 600 units per
        // second reads as 300, 450, then 525, and OnEndDrag leaves the last figure for LateUpdate
        // to coast on.
        velocity = velocity * 0.5f + dy / dt * 0.5f;
    }

    public void OnEndDrag(PointerEvent e) { dragging = false; }

    public void OnScroll(PointerEvent e)
    {
        velocity = 0;
        // The wheel stops dead at the ends instead of overshooting; a positive step moves towards
        // the top.
        ScrollOffset = Math.Clamp(ScrollOffset - e.ScrollDelta * WheelStep, 0, MaxScroll);
    }

    protected internal override void LateUpdate()
    {
        if (dragging || Content is null) return;
        float dt = Engine.Time.UnscaledDeltaTime;
        float off = ScrollOffset, max = MaxScroll;
        if (off < 0 || off > max)
        {
            float target = off < 0 ? 0 : max;
            // Coasting ends once the content passes an end, so leftover speed can't work against
            // the spring.
            velocity = 0;
            // A smaller Elasticity returns faster, and the 0.01 floor avoids dividing by zero. At
            // 0.12 and 1/60 s, k is about 0.29, so an offset of -100 goes to about -71.
            float k = 1 - MathF.Exp(-dt / MathF.Max(0.01f, Elasticity) * 2.5f);
            float next = off + (target - off) * k;
            // The easing only approaches its target, so the last half unit is snapped; otherwise
            // the offset would keep changing and raising OnScrolled.
            if (MathF.Abs(next - target) < 0.5f) next = target;
            ScrollOffset = next;
            return;
        }
        if (MathF.Abs(velocity) < 1f) { velocity = 0; return; }
        // Raising the rate to the power of dt makes the decay independent of frame rate: at 0.135,
        // a speed of 600 falls to 81 after one second.
        velocity *= MathF.Pow(DecelerationRate, dt);
        ScrollOffset = off + velocity * dt;
    }
}

/// <summary>Small helpers to build UI trees in code.</summary>
public static class UIFactory
{
    public static Canvas CreateCanvas(Engine engine, string name = "Canvas", int sortOrder = 0)
    {
        var go = engine.CreateObject(name);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>A child element with a rectangle; <paramref name="parent"/> is a canvas or another element.</summary>
    public static RectTransform CreateElement(Component parent, string name)
    {
        var go = parent.Engine.CreateObject(name, parent.Transform);
        return go.AddComponent<RectTransform>();
    }
}
