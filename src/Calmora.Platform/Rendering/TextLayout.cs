using System.Globalization;
using System.Numerics;

namespace Calmora.Platform;

/// <summary>Glyph metrics at a reference size; layout scales them.</summary>
public interface IGlyphMetrics
{
    /// <summary>Advance of a code point for text of height 1.</summary>
    float Advance(int codepoint);
    /// <summary>Line spacing for text of height 1.</summary>
    float LineHeight { get; }
}

/// <summary>Metrics used without a window: close to the shipped rounded font, so layouts barely move.</summary>
public sealed class ApproximateGlyphs : IGlyphMetrics
{
    public static readonly ApproximateGlyphs Instance = new();
    public float LineHeight => 1.2f;
    public float Advance(int c) => c switch
    {
        ' ' => 0.26f,
        'i' or 'l' or 'j' or '!' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.26f,
        'f' or 't' or 'r' or 'I' or '(' or ')' => 0.36f,
        'm' or 'w' or 'M' or 'W' => 0.8f,
        >= 'A' and <= 'Z' => 0.64f,
        >= '0' and <= '9' => 0.56f,
        _ => 0.52f,
    };
}

public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, float Size, Rgba Color);

/// <summary>
/// Rich text (&lt;color=#rrggbb&gt;, &lt;size=N&gt;, &lt;b&gt;, &lt;i&gt;) parsed and laid out into glyphs. Coordinates are
/// y up: the first line's box top is at y = 0, lines go down (negative y); a glyph's Y is its line's top.
/// </summary>
public sealed class TextLayout
{
    public List<PlacedGlyph> Glyphs { get; } = new();

    /// <summary>The component that caches this layout; a clone, which copies the reference, sees it is not its own.</summary>
    internal object? Owner;
    public Vector2 Size { get; private set; }
    public int LineCount { get; private set; }

    private readonly record struct Run(int Codepoint, float Size, Rgba Color);

    private readonly List<Run> runBuffer = new();
    private readonly Stack<Rgba> colorStack = new();
    private readonly Stack<float> sizeStack = new();
    private readonly List<(int start, int end, float width, float height)> lineBuffer = new();

    /// <summary>Strips tags and returns the visible text.</summary>
    public static string StripTags(string text)
    {
        var runs = Parse(text, 1, Rgba.White, true);
        var sb = new System.Text.StringBuilder();
        foreach (var r in runs) sb.Append(char.ConvertFromUtf32(r.Codepoint));
        return sb.ToString();
    }

    private static List<Run> Parse(string text, float size, Rgba color, bool rich) =>
        Parse(text, size, color, rich, new List<Run>(text.Length), new Stack<Rgba>(), new Stack<float>());

    private static List<Run> Parse(string text, float size, Rgba color, bool rich, List<Run> runs, Stack<Rgba> colors, Stack<float> sizes)
    {
        runs.Clear(); colors.Clear(); sizes.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            if (rich && text[i] == '<')
            {
                int end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    string tag = text.Substring(i + 1, end - i - 1).Trim();
                    if (ApplyTag(tag, ref color, ref size, colors, sizes)) { i = end; continue; }
                }
            }
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            runs.Add(new Run(cp, size, color));
        }
        return runs;
    }

    private static bool ApplyTag(string tag, ref Rgba color, ref float size, Stack<Rgba> colors, Stack<float> sizes)
    {
        string lower = tag.ToLowerInvariant();
        if (lower.StartsWith("color="))
        {
            if (!TryParseColor(tag[6..].Trim('"', '\''), out var c)) return false;
            colors.Push(color); color = c.WithAlpha(c.A * color.A); return true;
        }
        if (lower == "/color") { if (colors.Count > 0) color = colors.Pop(); return true; }
        if (lower.StartsWith("size="))
        {
            var v = lower[5..].Trim('"');
            bool percent = v.EndsWith('%');
            if (!float.TryParse(percent ? v[..^1] : v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) return false;
            sizes.Push(size); size = percent ? size * s / 100f : s; return true;
        }
        if (lower == "/size") { if (sizes.Count > 0) size = sizes.Pop(); return true; }
        return lower is "b" or "/b" or "i" or "/i";
    }

    public static bool TryParseColor(string s, out Rgba c)
    {
        c = Rgba.White;
        if (s.StartsWith('#'))
        {
            var h = s[1..];
            if (h.Length is 6 or 8 && uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                c = h.Length == 6 ? Rgba.FromHex(v) : Rgba.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            }
            return false;
        }
        c = s.ToLowerInvariant() switch
        {
            "white" => Rgba.White, "black" => Rgba.Black, "red" => new Rgba(1, 0, 0), "green" => new Rgba(0, 1, 0),
            "blue" => new Rgba(0, 0, 1), "yellow" => new Rgba(1, 0.92f, 0.016f), "orange" => new Rgba(1, 0.65f, 0),
            "grey" or "gray" => Rgba.Grey, _ => new Rgba(-1, 0, 0),
        };
        return c.R >= 0;
    }

    /// <summary>Lays out text; maxWidth &lt;= 0 disables wrapping. Sizes are text heights in the caller's units.</summary>
    public void Build(string text, IGlyphMetrics metrics, float size, Rgba color, TextAlignment align, float maxWidth, bool rich = true, float lineSpacing = 1f)
    {
        Glyphs.Clear();
        // Buffers are kept between builds: texts that change every frame (counters, timers) lay out without garbage.
        var runs = Parse(text ?? "", size, color, rich, runBuffer, colorStack, sizeStack);
        var lines = lineBuffer;
        lines.Clear();
        int lineStart = 0, lastSpace = -1; float x = 0, widthAtSpace = 0, lineH = size;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (r.Codepoint == '\n') { lines.Add((lineStart, i, x, lineH)); lineStart = i + 1; x = 0; lastSpace = -1; lineH = size; continue; }
            float adv = metrics.Advance(r.Codepoint) * r.Size;
            if (r.Codepoint == ' ') { lastSpace = i; widthAtSpace = x; }
            if (maxWidth > 0 && x + adv > maxWidth && i > lineStart && r.Codepoint != ' ')
            {
                if (lastSpace > lineStart)
                {
                    lines.Add((lineStart, lastSpace, widthAtSpace, lineH));
                    lineStart = lastSpace + 1;
                    x = 0; for (int k = lineStart; k < i; k++) x += metrics.Advance(runs[k].Codepoint) * runs[k].Size;
                }
                else { lines.Add((lineStart, i, x, lineH)); lineStart = i; x = 0; }
                lastSpace = -1; lineH = size;
            }
            x += adv; lineH = MathF.Max(lineH, r.Size);
        }
        lines.Add((lineStart, runs.Count, x, lineH));
        float y = 0, maxW = 0;
        foreach (var (start, end, width, height) in lines)
        {
            float w = width;
            // Trailing spaces do not count for alignment.
            for (int k = end - 1; k >= start && runs[k].Codepoint == ' '; k--) w -= metrics.Advance(' ') * runs[k].Size;
            float pen = align switch { TextAlignment.Center => -w / 2, TextAlignment.Right => -w, _ => 0 };
            float top = y;
            y -= height * metrics.LineHeight * lineSpacing;
            for (int k = start; k < end; k++)
            {
                var r = runs[k];
                if (r.Codepoint != ' ') Glyphs.Add(new PlacedGlyph(r.Codepoint, pen, top, r.Size, r.Color));
                pen += metrics.Advance(r.Codepoint) * r.Size;
            }
            maxW = MathF.Max(maxW, w);
        }
        LineCount = lines.Count;
        Size = new Vector2(maxW, -y);
    }

    /// <summary>Width and height of text without placing glyphs.</summary>
    public static Vector2 Measure(string text, IGlyphMetrics metrics, float size, float maxWidth = 0, bool rich = true)
    {
        var l = new TextLayout();
        l.Build(text, metrics, size, Rgba.White, TextAlignment.Left, maxWidth, rich);
        return l.Size;
    }
}
