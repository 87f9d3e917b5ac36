namespace Calmora.Platform;

/// <summary>
/// A picture in memory: straight-alpha RGBA colours, row 0 at the top. The art kit paints these; the
/// renderer turns them into textures.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        Width = width; Height = height;
        Pixels = new Rgba[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public Rgba[] Pixels { get; }

    public Rgba this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public void Fill(Rgba c) => Array.Fill(Pixels, c);

    /// <summary>Packed 8-bit RGBA bytes, row 0 first, for uploading.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Pixels.Length; i++)
        {
            var p = Pixels[i];
            bytes[i * 4] = ToByte(p.R); bytes[i * 4 + 1] = ToByte(p.G); bytes[i * 4 + 2] = ToByte(p.B); bytes[i * 4 + 3] = ToByte(p.A);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

public static class PixelImageFiles
{
    /// <summary>Reads a PNG (or any format the image loader knows) into memory; null when it cannot be read.</summary>
    public static unsafe PixelImage? Load(string path)
    {
        if (!File.Exists(path)) return null;
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
            Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var result = new PixelImage(img.Width, img.Height);
            var bytes = (byte*)img.Data;
            for (int i = 0; i < result.Pixels.Length; i++)
                result.Pixels[i] = Rgba.FromBytes(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
            return result;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}
