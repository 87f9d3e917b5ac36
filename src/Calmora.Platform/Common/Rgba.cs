/*
 * Holds an immutable colour and converts it between floats, bytes, hex, HSV and packed 32-bit
 * form. Operations return new values and do not clamp channels, except that Lerp limits its weight
 * and ToRgba32 limits its output bytes.
 */
using System.Numerics;

namespace Calmora.Platform;

/// <summary>A colour of four floats, each 0..1 (straight, not premultiplied alpha).</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0..255 components, or a 0xRRGGBB hex value.</summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    /// <summary>
    /// Bits above the low 24 are ignored, so alpha comes from the argument: 0xFF8000 gives 255/255,
    /// 128/255 and 0.
    /// </summary>
    public static Rgba FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is kept, so scaling brightens or darkens without changing opacity.
    /// </summary>
    public static Rgba operator *(Rgba a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);

    /// <summary>Hue, saturation and value each 0..1.</summary>
    public static Rgba FromHsv(float h, float s, float v, float a = 1f)
    {
        // Wraps any finite hue into one turn, then into six sectors: -0.25 becomes 0.75, then 4.5,
        // so sector 4 with f = 0.5.
        h = ((h % 1f) + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return (i % 6) switch
        {
            0 => new(v, t, p, a),
            1 => new(q, v, p, a),
            2 => new(p, v, t, a),
            3 => new(p, q, v, a),
            4 => new(t, p, v, a),
            _ => new(v, p, q, a),
        };
    }

    public void ToHsv(out float h, out float s, out float v)
    {
        float max = MathF.Max(R, MathF.Max(G, B)), min = MathF.Min(R, MathF.Min(G, B));
        v = max;
        float d = max - min;
        s = max <= 0 ? 0 : d / max;
        if (d <= 0) { h = 0; return; }
        // Adding 6 keeps reddish hues from going negative: (1, 0, 0.5) gives -0.5 + 6 = 5.5, then
        // about 0.917.
        if (max == R) h = (G - B) / d + (G < B ? 6 : 0);
        else if (max == G) h = (B - R) / d + 2;
        else h = (R - G) / d + 4;
        h /= 6f;
    }

    public Vector4 ToVector4() => new(R, G, B, A);
    public uint ToRgba32()
    {
        static uint C(float x) => (uint)Math.Clamp((int)MathF.Round(x * 255f), 0, 255);
        // Red sits in the lowest byte, alpha in the highest: opaque red is 0xFF0000FF.
        return C(R) | (C(G) << 8) | (C(B) << 16) | (C(A) << 24);
    }

    public override string ToString() => $"Rgba({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
