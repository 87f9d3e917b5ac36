using Calmora.Platform;

namespace Calmora.Art;

/// <summary>
/// The calm pastel palette every toy draws from, plus small colour helpers. Colours are soft and slightly
/// desaturated so that nothing on screen shouts; accents stay light enough to sit on the pastel backgrounds.
/// </summary>
public static class Palette
{
    // Backgrounds: gentle vertical gradients, top colour first.
    public static readonly Rgba SkyTop = Rgba.FromHex(0xDCEBFA);
    public static readonly Rgba SkyBottom = Rgba.FromHex(0xF6E9F2);
    public static readonly Rgba MintTop = Rgba.FromHex(0xDDF3EA);
    public static readonly Rgba MintBottom = Rgba.FromHex(0xF3F7E4);
    public static readonly Rgba PeachTop = Rgba.FromHex(0xFDE6D8);
    public static readonly Rgba PeachBottom = Rgba.FromHex(0xFBF1E6);
    public static readonly Rgba LilacTop = Rgba.FromHex(0xE6E0F7);
    public static readonly Rgba LilacBottom = Rgba.FromHex(0xF7EEF7);
    public static readonly Rgba NightTop = Rgba.FromHex(0x2E3558);
    public static readonly Rgba NightBottom = Rgba.FromHex(0x5B5F8C);
    public static readonly Rgba Cream = Rgba.FromHex(0xFBF6EE);

    // Accent pastels.
    public static readonly Rgba Rose = Rgba.FromHex(0xF4A7B9);
    public static readonly Rgba Coral = Rgba.FromHex(0xF7A48B);
    public static readonly Rgba Peach = Rgba.FromHex(0xFBC4A0);
    public static readonly Rgba Butter = Rgba.FromHex(0xF9E199);
    public static readonly Rgba Mint = Rgba.FromHex(0xA8E0C8);
    public static readonly Rgba Sage = Rgba.FromHex(0xB9D3A8);
    public static readonly Rgba Sky = Rgba.FromHex(0x9FCBEF);
    public static readonly Rgba Periwinkle = Rgba.FromHex(0xAEB6F0);
    public static readonly Rgba Lavender = Rgba.FromHex(0xC9B2EC);
    public static readonly Rgba Aqua = Rgba.FromHex(0x9EDFE3);

    /// <summary>The accents in hue order, for random or cycling colour choices.</summary>
    public static readonly Rgba[] Accents = [Rose, Coral, Peach, Butter, Sage, Mint, Aqua, Sky, Periwinkle, Lavender];

    // Sticker colours for the twisty cube: softened versions of the classic six.
    public static readonly Rgba CubeYellow = Rgba.FromHex(0xF8DA6B);
    public static readonly Rgba CubeWhite = Rgba.FromHex(0xF7F5F0);
    public static readonly Rgba CubeRed = Rgba.FromHex(0xEE7C7C);
    public static readonly Rgba CubeBlue = Rgba.FromHex(0x79A8E8);
    public static readonly Rgba CubeGreen = Rgba.FromHex(0x86D19B);
    public static readonly Rgba CubeOrange = Rgba.FromHex(0xF6AA6A);
    public static readonly Rgba CubeBody = Rgba.FromHex(0x3B3F4C);

    // Materials.
    public static readonly Rgba WoodLight = Rgba.FromHex(0xE2BE8E);
    public static readonly Rgba WoodMid = Rgba.FromHex(0xC99A66);
    public static readonly Rgba WoodDark = Rgba.FromHex(0x9C7047);
    public static readonly Rgba Metal = Rgba.FromHex(0xC8CDD6);
    public static readonly Rgba MetalDark = Rgba.FromHex(0x8A909C);
    public static readonly Rgba Gold = Rgba.FromHex(0xE9C77B);
    public static readonly Rgba Copper = Rgba.FromHex(0xD9987A);
    public static readonly Rgba Denim = Rgba.FromHex(0x7E97C2);
    public static readonly Rgba Felt = Rgba.FromHex(0x7CB99A);
    public static readonly Rgba Linen = Rgba.FromHex(0xEADFCC);
    public static readonly Rgba Sand = Rgba.FromHex(0xEBDCBF);
    public static readonly Rgba Paper = Rgba.FromHex(0xFAF7F0);
    public static readonly Rgba Grass = Rgba.FromHex(0x8CC77F);
    public static readonly Rgba GrassDark = Rgba.FromHex(0x5E9E5C);
    public static readonly Rgba Fur = Rgba.FromHex(0xE8D5C0);
    public static readonly Rgba Water = Rgba.FromHex(0x9BD3E6);
    public static readonly Rgba Stone = Rgba.FromHex(0xB8B3AC);
    public static readonly Rgba Glass = Rgba.FromHex(0xE8F4FA, 0.35f);

    // Neutrals.
    public static readonly Rgba Ink = Rgba.FromHex(0x474A5C);
    public static readonly Rgba SoftInk = Rgba.FromHex(0x7A7E92);
    public static readonly Rgba Highlight = new(1f, 1f, 1f, 0.85f);
    /// <summary>The soft shadow colour: a cool violet-grey rather than black, so shadows stay gentle.</summary>
    public static readonly Rgba Shadow = Rgba.FromHex(0x3A3560, 0.28f);

    /// <summary>Darker by <paramref name="amount"/> (0..1), towards a slightly cool dark rather than black.</summary>
    public static Rgba Shade(Rgba c, float amount)
    {
        var dark = new Rgba(c.R * 0.35f, c.G * 0.33f, c.B * 0.42f, c.A);
        return Rgba.Lerp(c, dark, amount);
    }

    /// <summary>Lighter by <paramref name="amount"/> (0..1), towards white.</summary>
    public static Rgba Tint(Rgba c, float amount) => Rgba.Lerp(c, new Rgba(1, 1, 1, c.A), amount);

    /// <summary>The hue turned by <paramref name="turns"/> (1 = full circle), keeping saturation, value and alpha.</summary>
    public static Rgba HueShift(Rgba c, float turns)
    {
        c.ToHsv(out float h, out float s, out float v);
        return Rgba.FromHsv(h + turns, s, v, c.A);
    }

    /// <summary>Saturation scaled by <paramref name="factor"/>.</summary>
    public static Rgba Saturate(Rgba c, float factor)
    {
        c.ToHsv(out float h, out float s, out float v);
        return Rgba.FromHsv(h, Math.Clamp(s * factor, 0f, 1f), v, c.A);
    }

    /// <summary>A pleasant pastel of the given hue (0..1).</summary>
    public static Rgba Pastel(float hue, float saturation = 0.38f, float value = 0.96f) => Rgba.FromHsv(hue, saturation, value);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        uint v = Convert.ToUInt32(s, 16);
        return s.Length == 8 ? Rgba.FromHex(v >> 8, (v & 0xFF) / 255f) : Rgba.FromHex(v);
    }
}
