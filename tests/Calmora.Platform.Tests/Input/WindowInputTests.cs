/*
 * Runs an input script in a real window to check the whole path from the device layer to touches
 * and drawing. The script pins one finger and drags another while a frame callback records the
 * touches. After the run the test checks the recorded phases and positions, and then looks for the
 * pin's ring in a screenshot.
 */
using System.Numerics;
using Calmora.Platform;
using Raylib_cs;

namespace Calmora.Platform.Tests.Input;

/// <summary>
/// Keeps the window test from running in parallel with other test collections.
/// </summary>
[CollectionDefinition("Input window", DisableParallelization = true)]
public sealed class InputWindowCollection;

[Collection("Input window")]
[Trait("Category", "Render")]
public class WindowInputTests
{
    [Fact]
    public void A_script_in_a_real_window_drags_a_finger_and_pins_another_through_the_device_layer()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"calmora-input-{Guid.NewGuid():N}.png");
        // 45 frames at 60 a second are 0.75 s. The script ends at 0.50 s, frame 30, which leaves
        // frames in which input is no longer scripted.
        using var host = new WindowHost(new HostOptions { Frames = 45, FixedFps = 60, InMemorySettings = true, EchoLog = false, ScreenshotPath = shot });
        Assert.True(host.Open(), "a display is available");
        var input = host.Engine.Input;
        input.Play(InputScript.Parse("""
            at 0.05 key Shift down
            at 0.05 down 0 0.25 0.25
            at 0.10 up 0
            at 0.10 key Shift up
            at 0.30 drag 0 0.30 0.50 0.70 0.50 0.20
            """));
        var seen = new List<(long Frame, Touch[] Touches)>();
        // ToArray takes a snapshot, so later frames cannot change what was recorded.
        host.AfterFrame += h => seen.Add((h.Engine.Time.FrameCount, h.Engine.Input.Touches.ToArray()));
        try
        {
            host.Run();
            int w = host.Engine.Screen.Width, h = host.Engine.Screen.Height;
            var pinAt = new Vector2(0.25f * w, 0.25f * h);

            var pin = seen.SelectMany(f => f.Touches.Select(t => (f.Frame, t))).Where(x => x.t.FingerId == 1).ToList();
            Assert.Equal(TouchPhase.Began, pin[0].t.Phase);
            Assert.Equal(pinAt, pin[0].t.Position);
            Assert.All(pin.Skip(1), x => Assert.Equal((TouchPhase.Stationary, pinAt), (x.t.Phase, x.t.Position)));
            Assert.Equal(seen[^1].Frame, pin[^1].Frame); // still resting after the script handed input back

            var drag = seen.SelectMany(f => f.Touches).Where(t => t.FingerId == 0 && t.Phase != TouchPhase.Stationary).ToList();
            Assert.Equal(TouchPhase.Began, drag[0].Phase);
            Assert.Equal(new Vector2(0.3f * w, 0.5f * h), drag[0].Position);
            // 0.20 s is 12 frames of dragging; 10 leaves a little slack.
            Assert.True(drag.Count(t => t.Phase == TouchPhase.Moved) >= 10);
            Assert.Equal(TouchPhase.Ended, drag[^1].Phase);
            Assert.Equal(0.7f * w, drag[^1].Position.X, 2);
            Assert.True(input.ScriptFinished);
            Assert.False(input.UsingScriptedInput);

            // The pinned finger is drawn as a ring: its dark inner band shows over the background.
            Assert.True(File.Exists(shot));
            // The image lives in native memory, so the inner finally has to unload it even when an
            // assertion fails.
            var image = Raylib.LoadImage(shot);
            try
            {
                // Touch y counts up from the bottom and image rows count down from the top, hence
                // h minus y. 60 pixels to the side is clear of the ring.
                var background = Raylib.GetImageColor(image, (int)pinAt.X + 60, h - (int)pinAt.Y);
                var ring = Raylib.GetImageColor(image, (int)(pinAt.X + 13.75f), h - (int)pinAt.Y);
                // The ring must be darker by more than 15, summed over the three colour channels.
                Assert.True(ring.R + ring.G + ring.B + 15 < background.R + background.G + background.B,
                    $"ring {ring.R},{ring.G},{ring.B} vs background {background.R},{background.G},{background.B}");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { File.Delete(shot); }
    }
}
