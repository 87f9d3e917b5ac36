using Calmora.Platform;

namespace Calmora.Art;

/// <summary>Saves a <see cref="PixelImage"/> as an 8-bit RGBA PNG, for pictures of the art and debugging.</summary>
public static class PngWriter
{
    /// <summary>The CRC-32 used by PNG chunks (and zip).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0) => PngEncoder.Crc32(data, crc);

    public static byte[] Encode(PixelImage image) => PngEncoder.Encode(image);

    public static void Save(PixelImage image, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(image));
    }

    /// <summary>Reads back the width and height from PNG bytes.</summary>
    public static (int width, int height) ReadSize(ReadOnlySpan<byte> png) =>
        ((int)ReadBE(png, 16), (int)ReadBE(png, 20));

    private static uint ReadBE(ReadOnlySpan<byte> b, int o) => (uint)(b[o] << 24 | b[o + 1] << 16 | b[o + 2] << 8 | b[o + 3]);
}
