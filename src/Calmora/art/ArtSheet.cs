using System.Numerics;
using Calmora.Platform;

namespace Calmora.Art;

/// <summary>Contact sheets of the art kit's pictures, for looking at them without a renderer.</summary>
public static class ArtSheet
{
    /// <summary>Lays pictures out in a grid of cells on a calm background.</summary>
    public static PixelImage Grid(IReadOnlyList<PixelImage> images, int cell, int columns, int gap = 12)
    {
        int rows = (images.Count + columns - 1) / columns;
        var p = new Painter(columns * (cell + gap) + gap, rows * (cell + gap) + gap);
        p.Background(0);
        for (int i = 0; i < images.Count; i++)
        {
            var img = images[i];
            float scale = MathF.Min(cell / (float)img.Width, cell / (float)img.Height);
            float x = gap + (i % columns) * (cell + gap) + (cell - img.Width * scale) * 0.5f;
            float y = gap + (i / columns) * (cell + gap) + (cell - img.Height * scale) * 0.5f;
            p.Draw(img, x, y, scale);
        }
        return p.Image;
    }

    public static PixelImage TextureSheet()
    {
        var list = new List<PixelImage>
        {
            Textures.Wood(), Textures.Fabric(), Textures.Fabric(colour: Palette.Denim, twill: true, thread: 6), Textures.Sand(),
            Textures.Paper(), Textures.Marble(), Textures.BrushedMetal(), Textures.FurStrands(),
            Textures.GrassBlades(), Textures.SoapBubble(), Textures.BubbleWrapCell(), Textures.BubbleWrapCell(popped: true),
            Textures.Sequin(), Textures.Sequin(colour: Palette.Gold), Textures.Sticker(), Textures.Glow(),
        };
        return Grid(list, 160, 4);
    }

    public static PixelImage IconSheet(int size = 96, int columns = 10)
    {
        var list = Icons.Names.Select(n => Icons.Paint(n, size)).ToList();
        return Grid(list, size, columns, 10);
    }

    /// <summary>Writes the texture and icon sheets into <paramref name="directory"/>; returns the paths.</summary>
    public static string[] WriteAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var t = Path.Combine(directory, "art-textures.png"); PngWriter.Save(TextureSheet(), t);
        var i = Path.Combine(directory, "art-icons.png"); PngWriter.Save(IconSheet(), i);
        return [t, i];
    }
}
