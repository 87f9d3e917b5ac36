/*
 * Checks that engines share one set of library sounds and that an AudioSource plays those clips
 * for the right stretch of game time on a headless host.
 */
using Calmora.Art;
using Calmora.Platform;

namespace Calmora.Tests.Art;

public class SoundBankTests
{
    [Fact]
    public void Every_engine_reaches_the_same_rendering_of_the_sounds()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        // Two live hosts must hold the same object, not merely equal samples.
        Assert.Same(a.Engine.Sounds, b.Engine.Sounds);
        Assert.True(a.Engine.Sounds.Count > 50);
    }

    [Fact]
    public void A_library_clip_on_a_source_ends_after_its_length_in_game_time()
    {
        using var host = new HeadlessHost();
        var pop = host.Engine.Sounds["pop.1"];
        var src = host.Engine.CreateObject("speaker").AddComponent<AudioSource>(s => { s.Clip = pop; s.PlayOnAwake = false; });
        src.Play();
        host.Advance(pop.Length * 0.8f);
        Assert.True(src.IsPlaying);
        // 0.8 + 0.3 makes 1.1 clip lengths, and the extra frame covers rounding to whole steps.
        host.Advance(pop.Length * 0.3f + 1f / 60f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_loop_from_the_library_keeps_sounding_on_a_looping_source()
    {
        using var host = new HeadlessHost();
        var engineLoop = host.Engine.Sounds["loop.engine"];
        var src = host.Engine.CreateObject("mower").AddComponent<AudioSource>(s => { s.Clip = engineLoop; s.Loop = true; });
        // Three and a half lengths pass the join three times, and Time must still read as a
        // position within one pass.
        host.Advance(engineLoop.Length * 3.5f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0f, engineLoop.Length);
    }
}
