using System.Numerics;

namespace Calmora.Platform;

/// <summary>Draws UI shapes; the window backend implements it, nothing paints headless.</summary>
public abstract class UIPainter
{
    /// <summary>A filled rectangle given in an element's frame, with rounded corners (radius in that frame).</summary>
    public abstract void Rect(Matrix3x2 toScreen, Rect local, Rgba color, float cornerRadius, Rgba? topColor = null);
    /// <summary>A sprite stretched over a rectangle.</summary>
    public abstract void Image(Matrix3x2 toScreen, Rect local, Sprite sprite, Rgba tint, float cornerRadius);
    /// <summary>Laid-out text with its first line's top-left (or aligned anchor) at <paramref name="origin"/>.</summary>
    public abstract void Text(Matrix3x2 toScreen, TextLayout layout, Vector2 origin, float alpha);
    public abstract void PushClip(Rect screen);
    public abstract void PopClip();
}

/// <summary>A screen-space UI root scaled from a portrait reference resolution to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(540, 960);
    /// <summary>0 matches the width, 1 the height; in between blends them.</summary>
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => Engine.UI.Add(this);
    protected internal override void OnDisable() => Engine.UI.Remove(this);

    public float ScaleFactor
    {
        get
        {
            float w = Engine.Screen.Width, h = Engine.Screen.Height;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || w <= 0 || h <= 0) return 1;
            float lw = MathF.Log2(w / ReferenceResolution.X), lh = MathF.Log2(h / ReferenceResolution.Y);
            return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0, 1));
        }
    }

    /// <summary>Canvas size in canvas units (the whole window).</summary>
    public Vector2 Size { get { float k = ScaleFactor; return new Vector2(Engine.Screen.Width / k, Engine.Screen.Height / k); } }

    public Matrix3x2 CanvasToScreen
    {
        get
        {
            var shake = Engine.TryGetSystem<RenderSystem>(out var r) ? r.ShakeOffset : Vector2.Zero;
            return Matrix3x2.CreateScale(ScaleFactor) * Matrix3x2.CreateTranslation(shake);
        }
    }

    public RectTransform Root
    {
        get
        {
            return GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
        }
    }

    /// <summary>Every visible graphic in drawing order (parents before children, siblings in order).</summary>
    internal void CollectGraphics(List<UIGraphic> into, bool forHit)
    {
        _ = Root;
        Collect(Transform, into, forHit);
    }

    private static void Collect(Transform t, List<UIGraphic> into, bool forHit)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<UIGroup>() is { IsActiveAndEnabled: true } g && forHit && !g.BlocksRaycasts)
        {
            // A group that lets pointers through hides its whole subtree from hit tests.
            return;
        }
        foreach (var c in go.Components)
            if (c is UIGraphic gr && gr.IsActiveAndEnabled) into.Add(gr);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into, forHit);
    }

    /// <summary>Paints the whole canvas.</summary>
    internal void Paint(UIPainter painter) { _ = Root; PaintTree(Transform, painter, 1f); }

    private static void PaintTree(Transform t, UIPainter painter, float alpha)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<UIGroup>() is { IsActiveAndEnabled: true } g) alpha *= Math.Clamp(g.Alpha, 0, 1);
        if (alpha <= 0.001f) return;
        UIScrollList? clip = null;
        foreach (var c in go.Components)
        {
            if (c is UIGraphic gr && gr.IsActiveAndEnabled && gr.Rect is not null)
            {
                try { gr.Paint(painter, alpha); }
                catch (Exception ex) { gr.Engine.ReportException(ex, $"UI paint ({go.Name})"); }
            }
            if (c is UIScrollList s && s.IsActiveAndEnabled) clip = s;
        }
        if (clip?.Rect is { } clipRect) painter.PushClip(clipRect.ScreenRect);
        for (int i = 0; i < t.ChildCount; i++) PaintTree(t.GetChild(i), painter, alpha);
        if (clip is not null) painter.PopClip();
    }
}

/// <summary>Something visible on a canvas that can also catch pointers.</summary>
public abstract class UIGraphic : Component
{
    public bool RaycastTarget = true;
    public RectTransform? Rect => GetComponent<RectTransform>();

    internal abstract void Paint(UIPainter p, float alpha);

    /// <summary>True when a scrolling list above clips this point away.</summary>
    internal bool IsClippedAway(Vector2 screen)
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UIScrollList>() is { IsActiveAndEnabled: true } s && s.Rect is { } r && !r.ContainsScreenPoint(screen)) return true;
        return false;
    }
}

/// <summary>Shared alpha for a subtree; can stop it reacting or let pointers through.</summary>
public sealed class UIGroup : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
