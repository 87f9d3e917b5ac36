/*
 * Builds a complete PNG in memory from RGBA pixels and offers the matching checksum and signature
 * test. Encode writes the signature, then the IHDR, IDAT and IEND chunks in that order, each
 * framed by Chunk. Chunk takes its checksum from Crc, which reads a table built once when the type
 * is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Calmora.Platform;

/// <summary>Writes RGBA pictures as PNG files (8-bit RGBA, no interlace).</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(PixelImage image) => Encode(image.Width, image.Height, image.ToRgba8());

    /// <summary>Encodes packed 8-bit RGBA pixels, row 0 at the top.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Rows must be tightly packed with no padding: a 2 by 2 picture needs exactly 16 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("The pixel buffer does not match the picture's size.", nameof(rgba));
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        // The last three bytes stay zero, selecting the standard compression and filter methods
        // and no interlace.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // 8 bits per channel, RGBA
        Chunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // The compressor must be closed before raw is read, as closing writes the end of the
            // zlib data; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    // Every row carries its own filter byte, so a row 2 pixels wide takes 9 bytes
                    // before compression.
                    z.WriteByte(0); // no filter
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            Chunk(output, "IDAT", raw.ToArray());
        }
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data but not the length.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    /// <summary>The CRC-32 of PNG chunks (and zip); pass the previous result to continue a running sum.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0) => Crc(~crc, data) ^ 0xFFFFFFFFu;

    /// <summary>
    /// Works on the raw register; callers do the inversion before and after, which lets Chunk run
    /// type and data through as one sequence.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts handle one byte, lowest bit first: 0x80 reaches 1 after seven, and the
            // eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Whether the bytes start like a PNG file.</summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 8 && bytes[0] == 0x89 && bytes[1] == 0x50 && bytes[2] == 0x4E && bytes[3] == 0x47;
}
