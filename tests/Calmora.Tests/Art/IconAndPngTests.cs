/*
 * Checks the toy icons and the PNG encoder that the art code relies on. The icon tests paint by
 * name and compare pixels or single alpha values. The PNG tests first pin Crc32 to known values,
 * then encode an image and take the file apart by hand with that same Crc32 and the library's
 * ZLibStream, so the encoder is not checked only by its own reader.
 */
using System.IO.Compression;
using System.Text;
using Calmora.Art;
using Calmora.Platform;

namespace Calmora.Tests.Art;

public class IconTests
{
    [Fact]
    public void Every_catalogue_toy_has_an_icon_with_a_category()
    {
        // The total and the distinct count are both checked, so a repeated name cannot hide a
        // missing one.
        Assert.Equal(69, Icons.Names.Length);
        Assert.Equal(69, Icons.Names.Distinct().Count());
        foreach (var name in Icons.Names)
        {
            var img = Icons.Paint(name, 64);
            Assert.Equal(64, img.Width);
            Assert.True(Enum.IsDefined(Icons.CategoryOf(name)));
        }
    }

    [Theory]
    [InlineData("SPINNER")]
    [InlineData("BUBBLEWRAP")]
    [InlineData("BOLLE")]
    [InlineData("ZIPPER")]
    [InlineData("GIREVO")]
    public void Key_toys_get_their_own_picture_not_the_fallback(string name)
    {
        var own = Icons.Paint(name, 64);
        var fallback = Icons.Paint("NO-SUCH-TOY-" + Icons.CategoryOf(name), 64);
        // The unknown name falls in the tactile category; compare against the fallback of the toy's own category.
        var sameCategory = Icons.Names.FirstOrDefault(n => Icons.CategoryOf(n) == Icons.CategoryOf(name) && n != name);
        Assert.NotEqual(fallback.Pixels, own.Pixels);
        Assert.NotNull(sameCategory);
        Assert.NotEqual(Icons.Paint(sameCategory!, 64).Pixels, own.Pixels);
    }

    [Fact]
    public void Icon_backdrop_is_rounded_with_clear_corners()
    {
        var img = Icons.Paint("SPINNER", 96);
        Assert.Equal(0f, img[0, 0].A);
        // Column 48 is the middle of the 96-pixel icon and row 8 lies near its top, where the
        // backdrop must already be opaque. With the backdrop off, the top of that column must be
        // clear.
        Assert.Equal(1f, img[48, 8].A, 2);
        var bare = Icons.Paint("SPINNER", 96, backdrop: false);
        Assert.Equal(0f, bare[48, 4].A);
    }
}

public class PngWriterTests
{
    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("IEND", 0xAE426082u)]
    [InlineData("", 0u)]
    public void Crc32_matches_known_values(string text, uint crc) =>
        Assert.Equal(crc, PngWriter.Crc32(Encoding.ASCII.GetBytes(text)));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(128, 96)]
    public void Png_round_trips_size_and_pixels(int w, int h)
    {
        var img = new PixelImage(w, h);
        // Alpha alternates like a chessboard between 1 and 0.25, so a writer that drops or
        // premultiplies alpha fails the comparison.
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) img[x, y] = new Rgba(x / (float)w, y / (float)h, 0.5f, (x + y) % 2 == 0 ? 1f : 0.25f);
        var png = PngWriter.Encode(img);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        Assert.Equal((w, h), PngWriter.ReadSize(png));

        // Walk the chunks, checking each CRC, and inflate the image data back.
        int o = 8; var idat = new MemoryStream(); var types = new List<string>();
        while (o < png.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC.
            // That makes 12 + len bytes in all, so an empty IEND moves the offset by exactly 12.
            int len = png[o] << 24 | png[o + 1] << 16 | png[o + 2] << 8 | png[o + 3];
            var type = Encoding.ASCII.GetString(png, o + 4, 4); types.Add(type);
            uint crc = (uint)(png[o + 8 + len] << 24 | png[o + 9 + len] << 16 | png[o + 10 + len] << 8 | png[o + 11 + len]);
            // The CRC covers the type and the data but not the length, hence the start at o + 4
            // and the size 4 + len.
            Assert.Equal(crc, PngWriter.Crc32(png.AsSpan(o + 4, 4 + len)));
            if (type == "IDAT") idat.Write(png, o + 8, len);
            o += 12 + len;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        // Writing left the stream at its end; without the rewind the decompressor would read
        // nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream(); z.CopyTo(raw);
        var bytes = raw.ToArray(); var expected = img.ToRgba8();
        // Each row has one filter byte before its four bytes per pixel, so 37 x 5 gives 5 * (1 +
        // 148) = 745 bytes.
        Assert.Equal(h * (1 + w * 4), bytes.Length);
        for (int y = 0; y < h; y++)
        {
            // Filter type 0 stores the row unchanged, which is what lets the next check compare
            // raw bytes with ToRgba8.
            Assert.Equal(0, bytes[y * (1 + w * 4)]);
            Assert.Equal(expected.AsSpan(y * w * 4, w * 4).ToArray(), bytes.AsSpan(y * (1 + w * 4) + 1, w * 4).ToArray());
        }
    }
}
