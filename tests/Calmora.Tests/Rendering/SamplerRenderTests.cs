/*
 * Opens a real window, runs the sampler scene for 20 frames and checks one captured picture for
 * variety. The capture is asked for in a frame callback, so the image arrives while Run is still
 * going and is inspected after it returns.
 */
using Calmora.Platform;

namespace Calmora.Tests.Rendering;

/// <summary>The sampler scene draws a full, varied picture in a real window.</summary>
[Trait("Category", "Render")]
[Collection(Calmora.Tests.Support.WindowCollection.Name)]
public class SamplerRenderTests
{
    [Fact]
    public void Sampler_renders_a_varied_non_blank_picture()
    {
        using var host = new WindowHost(new HostOptions { Frames = 20, FixedFps = 60, InMemorySettings = true, EchoLog = false, Seed = 1 });
        Assert.True(host.Open(), "a display is needed");
        Game.Register(host.Engine);
        host.Engine.Scenes.Load(Sampler.SamplerScene.Name);
        PixelImage? shot = null;
        long n = 0;
        // Asked for after frame 18, which leaves frames in the 20-frame run for the capture to
        // happen.
        host.AfterFrame += _ => { if (++n == 18) host.Engine.Rendering.CaptureNextFrame(null, img => shot = img); };
        host.Run();
        Assert.Empty(host.Engine.Failures);
        Assert.NotNull(shot);
        // Count distinct coarse colours: a blank or single-colour frame has only a handful.
        var colours = new HashSet<int>();
        for (int y = 0; y < shot!.Height; y += 4)
            for (int x = 0; x < shot.Width; x += 4)
            {
                var c = shot[x, y];
                // Each channel is cut to 0..15 and packed into four bits: (1, 0.5, 0) gives 15, 7,
                // 0, so 3840 + 112 + 0 = 3952.
                colours.Add(((int)(c.R * 15) << 8) | ((int)(c.G * 15) << 4) | (int)(c.B * 15));
            }
        Assert.True(colours.Count > 60, $"only {colours.Count} colours");
        Assert.True(host.Engine.Rendering.LastTriangles > 5000, $"{host.Engine.Rendering.LastTriangles} triangles");
        Assert.False(host.Engine.Log.Contains("font non trovato"), "the shipped font is found next to the game");
    }
}
