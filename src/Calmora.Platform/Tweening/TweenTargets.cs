using System.Numerics;

namespace Calmora.Platform;

/// <summary>Something whose opacity a fade tween can drive (sprites, UI images, UI groups).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>Something whose colour a colour tween can drive (material colour, sprite tint, UI image).</summary>
public interface IColorTarget
{
    Rgba Color { get; set; }
}

/// <summary>Something whose loudness a volume tween can drive (audio sources).</summary>
public interface IVolumeTarget
{
    float Volume { get; set; }
}

/// <summary>A UI element placed by an anchored position.</summary>
public interface IAnchoredTarget
{
    Vector2 AnchoredPosition { get; set; }
}
