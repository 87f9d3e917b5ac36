/*
 * Starts the game as a separate process for each toy, has it save a screenshot and judges the
 * picture by its brightness. Shoot runs the process and fails on a bad exit code or a logged
 * error, before any pixel is looked at. The menu is shot the same way and serves as the reference
 * that each toy's picture is compared with.
 */
using Calmora.Platform;
using Calmora.Tests.App;

namespace Calmora.Tests.Quality;

/// <summary>Every registered toy draws its first second without error, and what it draws is not the menu.</summary>
[Trait("Category", "Render")]
public class ToyRenderSmokeTests
{
    /// <summary>
    /// Shot once, on first use, and shared by the toys; Lazy also keeps an exception, so a failed
    /// menu shot fails the later cases too.
    /// </summary>
    private static readonly Lazy<PixelImage> Menu = new(() => Shoot(null));

    private static PixelImage Shoot(string? toy)
    {
        var shot = AppProcess.TempFile(".png");
        try
        {
            var args = new List<string> { "--frames", "90", "--fixed-fps", "60", "--seed", "1", "--screenshot", shot };
            if (toy is not null) { args.Add("--toy"); args.Add(toy); }
            var r = AppProcess.Run(TimeSpan.FromSeconds(120), args.ToArray());
            Assert.True(r.ExitCode == 0, $"{toy ?? "menu"} exited {r.ExitCode}: {r.Stderr}");
            var errors = r.Stderr.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 0, $"{toy ?? "menu"} logged errors:\n{string.Join("\n", errors)}");
            return PixelImageFiles.Load(shot) ?? throw new InvalidOperationException("no screenshot written");
        }
        finally { File.Delete(shot); }
    }

    [Theory]
    [MemberData(nameof(MonkeyTests.Toys), MemberType = typeof(MonkeyTests))]
    public void TheFirstSecondDrawsSomethingOtherThanTheMenu(string toy)
    {
        if (toy.Length == 0) return;
        var picture = Shoot(toy);
        var menu = Menu.Value;
        Assert.Equal(menu.Width, picture.Width);

        // Not blank: the picture has some contrast.
        float mean = picture.Pixels.Average(Luma);
        // Standard deviation of the luma: 0 for a single flat colour, 0.5 for half black and half
        // white.
        double spread = Math.Sqrt(picture.Pixels.Average(p => (Luma(p) - mean) * (Luma(p) - mean)));
        Assert.True(spread > 0.02, $"{toy} looks blank (luma spread {spread:0.000})");

        // Not the menu: a good part of the picture changed.
        int changed = 0;
        // Every seventh pixel is enough for a share, hence the division by 7 below.
        for (int i = 0; i < picture.Pixels.Length; i += 7)
            if (MathF.Abs(Luma(picture.Pixels[i]) - Luma(menu.Pixels[i])) > 0.08f) changed++;
        double fraction = changed / (picture.Pixels.Length / 7.0);
        Assert.True(fraction > 0.05, $"{toy} looks like the menu ({fraction:P1} of the picture differs)");
    }

    private static float Luma(Rgba c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
