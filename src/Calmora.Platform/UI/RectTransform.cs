using System.Numerics;

namespace Calmora.Platform;

/// <summary>
/// Places a UI element inside its parent's rectangle (canvas units, y up). The anchors pick a box in the
/// parent (0..1), <see cref="SizeDelta"/> is added to that box's size, <see cref="Pivot"/> is the point of
/// the element that sits at the anchor reference point plus <see cref="AnchoredPosition"/>.
/// </summary>
public sealed class RectTransform : Component, IAnchoredTarget
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Degrees, counter-clockwise, about the pivot.</summary>
    public float Rotation;
    public Vector2 Scale = Vector2.One;

    /// <summary>Size in canvas units once the anchors are applied.</summary>
    public Vector2 Size
    {
        get
        {
            if (GetComponent<Canvas>() is { } canvas) return canvas.Size;
            var p = ParentRect?.Rect.Size ?? ScreenSize;
            return p * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle in the element's own frame (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            // A canvas root spans the canvas from its bottom-left corner.
            if (IsRoot) return new Rect(0, 0, s.X, s.Y);
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    private Vector2 ScreenSize => new(Engine.Screen.Width, Engine.Screen.Height);
    internal bool IsRoot => GetComponent<Canvas>() is not null;

    public RectTransform? ParentRect => IsRoot ? null : Transform.Parent?.GameObject.GetComponent<RectTransform>();

    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>Own frame to canvas units.</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            if (IsRoot) return Matrix3x2.Identity;
            var parent = ParentRect;
            var pr = parent?.Rect ?? new Rect(0, 0, ScreenSize.X, ScreenSize.Y);
            var anchorMin = pr.Min + pr.Size * AnchorMin;
            var anchorMax = pr.Min + pr.Size * AnchorMax;
            var pivotPos = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
            var m = Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivotPos);
            return parent is null ? m : m * parent.LocalToCanvas;
        }
    }

    /// <summary>Own frame to screen pixels (bottom-left origin).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            var c = Canvas;
            var m = LocalToCanvas;
            return c is null ? m : m * c.CanvasToScreen;
        }
    }

    /// <summary>Axis-aligned screen rectangle covering the element.</summary>
    public Rect ScreenRect
    {
        get
        {
            var m = LocalToScreen; var r = Rect;
            var a = Vector2.Transform(r.Min, m); var b = Vector2.Transform(r.Max, m);
            var c = Vector2.Transform(new Vector2(r.X, r.YMax), m); var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    public Vector2 ScreenToLocal(Vector2 screen)
    {
        Matrix3x2.Invert(LocalToScreen, out var inv);
        return Vector2.Transform(screen, inv);
    }

    public bool ContainsScreenPoint(Vector2 screen) => Rect.Contains(ScreenToLocal(screen));

    /// <summary>Stretches to fill the parent with optional insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Pins to one anchor point with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor; Pivot = pivot ?? anchor; AnchoredPosition = position; SizeDelta = size;
        return this;
    }
}
