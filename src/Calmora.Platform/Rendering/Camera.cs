using System.Numerics;

namespace Calmora.Platform;

/// <summary>An axis-aligned rectangle; x/y is the bottom-left corner (screen and viewport space are y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Unit = new(0, 0, 1, 1);
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public bool Overlaps(Rect o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

public enum CameraClear { SolidColor, Gradient, Nothing }

/// <summary>
/// Looks along its transform's forward (+z). Converts between world, viewport (0..1 from the bottom left,
/// z = signed depth along the view direction) and screen pixels (bottom-left origin).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    /// <summary>Cameras draw from low depth to high.</summary>
    public float Depth;
    public CameraClear Clear = CameraClear.SolidColor;
    public Rgba BackgroundColor = new(0.93f, 0.90f, 0.96f);
    /// <summary>Top colour of a gradient clear (<see cref="BackgroundColor"/> is the bottom).</summary>
    public Rgba BackgroundTop = new(0.86f, 0.92f, 0.99f);
    public Rect Viewport = Rect.Unit;
    /// <summary>Bit per layer; only renderers whose object's layer bit is set are drawn.</summary>
    public int CullingMask = -1;
    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>The camera tagged "MainCamera" (first enabled one), or null.</summary>
    public static Camera? Main(Engine engine) => engine.Rendering.MainCamera;

    protected internal override void OnEnable() => Engine.Rendering.Add(this);
    protected internal override void OnDisable() => Engine.Rendering.Remove(this);

    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new(t.Width, t.Height) : new(Engine.Screen.Width, Engine.Screen.Height);

    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            return new Rect(Viewport.X * s.X, Viewport.Y * s.Y, Viewport.Width * s.X, Viewport.Height * s.Y);
        }
    }

    public float Aspect { get { var r = PixelRect; return r.Height <= 0 ? 1 : r.Width / r.Height; } }

    /// <summary>World to camera space (left-handed, +z ahead); scale of the camera object is ignored.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>Camera space to GL clip space (row vectors; clip w = view z for perspective).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(
                    1 / w, 0, 0, 0,
                    0, 1 / h, 0, 0,
                    0, 0, 2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                t / Aspect, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2 * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>World point to viewport (x, y in 0..1 when visible; z = signed distance ahead of the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = Orthographic ? 1 : clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        // Behind a perspective camera the projected point mirrors; the negative z tells callers so.
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    /// <summary>Viewport point (z = distance ahead of the camera) back to the world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1, z = viewport.Z;
        Vector3 view;
        if (Orthographic)
        {
            float h = OrthographicSize;
            view = new Vector3(nx * h * Aspect, ny * h, z);
        }
        else
        {
            float th = MathF.Tan(FieldOfView * MathF.PI / 360f);
            view = new Vector3(nx * th * Aspect * z, ny * th * z, z);
        }
        return Vector3.Transform(view, Transform.Rotation) + Transform.Position;
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3(r.Width <= 0 ? 0 : (s.X - r.X) / r.Width, r.Height <= 0 ? 0 : (s.Y - r.Y) / r.Height, s.Z);
    }

    /// <summary>World point to screen pixels (bottom-left origin); z = signed distance ahead of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        if (Orthographic)
            return new Ray(ViewportToWorldPoint(new Vector3(viewport, NearClip)), Transform.Forward);
        var origin = Transform.Position;
        return new Ray(origin, ViewportToWorldPoint(new Vector3(viewport, 1)) - origin);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    /// <summary>True when a world-space sphere may be seen (conservative test against the view volume).</summary>
    public bool MaySee(Vector3 center, float radius)
    {
        var view = Vector3.Transform(center, ViewMatrix);
        if (view.Z + radius < NearClip || view.Z - radius > FarClip) return false;
        float halfH, halfW;
        if (Orthographic) { halfH = OrthographicSize; halfW = halfH * Aspect; return MathF.Abs(view.X) <= halfW + radius && MathF.Abs(view.Y) <= halfH + radius; }
        float th = MathF.Tan(FieldOfView * MathF.PI / 360f);
        // Distance from the side planes, normalised so a radius compares directly.
        float ny = 1f / MathF.Sqrt(1 + th * th), tw = th * Aspect, nx = 1f / MathF.Sqrt(1 + tw * tw);
        if ((MathF.Abs(view.Y) - th * view.Z) * ny > radius) return false;
        if ((MathF.Abs(view.X) - tw * view.Z) * nx > radius) return false;
        return true;
    }
}
