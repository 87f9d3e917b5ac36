/*
 * Writes the contact sheets to a unique temporary folder and reads each one back as a PNG with a
 * non-zero size; if CALMORA_ART_SHEETS is set, a second set goes there and is kept.
 */
using Calmora.Art;

namespace Calmora.Tests.Art;

public class ArtSheetTests
{
    [Fact]
    public void Contact_sheets_are_written_as_pngs()
    {
        var dir = Path.Combine(Path.GetTempPath(), "calmora-art-" + Guid.NewGuid().ToString("N"));
        var files = ArtSheet.WriteAll(dir);
        foreach (var f in files)
        {
            var bytes = File.ReadAllBytes(f);
            var (w, h) = PngWriter.ReadSize(bytes);
            Assert.True(w > 0 && h > 0);
        }
        var keep = Environment.GetEnvironmentVariable("CALMORA_ART_SHEETS");
        if (!string.IsNullOrEmpty(keep)) ArtSheet.WriteAll(keep);
        Directory.Delete(dir, true);
    }
}
