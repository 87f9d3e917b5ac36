/*
 * Checks AudioMixer on its own, with no engine, device or clock: time moves only when a test calls
 * Mix or Skip with a number of samples. Playback tests build their own mixer, start voices with
 * Play, and use the returned handle to query or change them. The outcome is read from the mixed
 * buffer, the handle's state or the voice counters. The limiter tests call the static SoftLimit
 * curve directly.
 */
using Calmora.Platform;

namespace Calmora.Platform.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// A flat clip reads the same at any pitch or position, so an output sample equals the value
    /// times the gains. The default 0.5 stays under 0.7, where the limiter starts to bend the
    /// signal.
    /// </summary>
    private static AudioClip Constant(string name, int samples, float value = 0.5f)
    {
        var s = new float[samples];
        Array.Fill(s, value);
        return new AudioClip(name, s);
    }

    /// <summary>
    /// Rendering also advances the voices, so two calls in a row return consecutive stretches of
    /// sound.
    /// </summary>
    private static float[] Mix(AudioMixer m, int n)
    {
        var buf = new float[n];
        m.Mix(buf);
        return buf;
    }

    /// <summary>
    /// Checks both sides of the boundary. At pitch 4, 249 output samples put the position at 996 of
    /// 1000, still playing; one more reaches 1000 and frees the voice.
    /// </summary>
    [Theory]
    [InlineData(1f, 1000)]
    [InlineData(2f, 500)]
    [InlineData(0.5f, 2000)]
    [InlineData(4f, 250)]
    public void A_clip_ends_after_its_length_divided_by_the_pitch(float pitch, int expectedSamples)
    {
        var m = new AudioMixer();
        var h = m.Play(Constant("c", 1000), pitch: pitch);
        m.Skip(expectedSamples - 1);
        Assert.True(m.IsPlaying(h));
        m.Skip(1);
        Assert.False(m.IsPlaying(h));
        Assert.Equal(0, m.ActiveVoiceCount);
    }

    /// <summary>
    /// About 1300 of the 3000 source samples are used, so neither voice has ended and the positions
    /// can be compared. A fractional pitch shows up any difference in how the two paths add up the
    /// position.
    /// </summary>
    [Fact]
    public void Mixing_and_skipping_advance_playback_alike()
    {
        var a = new AudioMixer();
        var b = new AudioMixer();
        var clip = Constant("c", 3000);
        var ha = a.Play(clip, pitch: 1.3f);
        var hb = b.Play(clip, pitch: 1.3f);
        Mix(a, 1000);
        b.Skip(1000);
        Assert.Equal(a.GetTime(ha), b.GetTime(hb), 9);
    }

    /// <summary>
    /// Pitch 0.5 moves half a source sample per output, so odd outputs fall between two samples:
    /// o[1] is midway between 0 and 0.6, hence 0.3. The first values also show that a new voice
    /// starts at full level, without a fade-in.
    /// </summary>
    [Fact]
    public void Resampling_interpolates_between_samples()
    {
        var m = new AudioMixer();
        m.Play(new AudioClip("ramp", [0f, 0.6f, 0f, -0.6f, 0f]), pitch: 0.5f);
        var o = Mix(m, 8);
        float[] expected = [0f, 0.3f, 0.6f, 0.3f, 0f, -0.3f, -0.6f, -0.3f];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], o[i], 4);
    }

    /// <summary>
    /// 1030 samples over a 100-sample loop make ten full passes plus 30, and GetTime reports the
    /// place within the clip, not the total. Clearing the loop flag lets the current pass finish:
    /// 30 + 70 = 100.
    /// </summary>
    [Fact]
    public void A_looping_voice_wraps_and_keeps_playing()
    {
        var m = new AudioMixer();
        var h = m.Play(Constant("c", 100), loop: true);
        m.Skip(1030);
        Assert.True(m.IsPlaying(h));
        Assert.Equal(30.0 / AudioClip.SampleRate, m.GetTime(h), 9);
        m.SetLoop(h, false);
        m.Skip(70);
        Assert.False(m.IsPlaying(h));
    }

    /// <summary>
    /// The eighth output sits at position 3.5, past the last sample. Treating the seam as silence
    /// would give 0 there, and looping sounds could click.
    /// </summary>
    [Fact]
    public void Interpolation_across_the_loop_seam_reads_the_first_sample()
    {
        var m = new AudioMixer();
        m.Play(new AudioClip("l", [0.4f, 0f, 0f, 0f], loopable: true), pitch: 0.5f, loop: true);
        var o = Mix(m, 8);
        Assert.Equal(0.2f, o[7], 4); // halfway from the last sample (0) back to the first (0.4)
    }

    /// <summary>
    /// The loop is the oldest voice but is spared because it loops, so the fourth Play takes the
    /// slot of "a", the oldest one-shot.
    /// </summary>
    [Fact]
    public void When_full_the_oldest_one_shot_is_stolen_and_loops_survive()
    {
        var m = new AudioMixer(maxVoices: 3);
        var loop = m.Play(Constant("loop", 1000), loop: true);
        var first = m.Play(Constant("a", 1000));
        var second = m.Play(Constant("b", 1000));
        var third = m.Play(Constant("c", 1000));
        Assert.True(m.IsPlaying(loop));
        Assert.False(m.IsPlaying(first));
        Assert.True(m.IsPlaying(second));
        Assert.True(m.IsPlaying(third));
        Assert.Equal(1, m.StolenCount);
    }

    [Fact]
    public void When_every_voice_loops_the_oldest_loop_is_stolen()
    {
        var m = new AudioMixer(maxVoices: 2);
        var a = m.Play(Constant("a", 100), loop: true);
        var b = m.Play(Constant("b", 100), loop: true);
        var c = m.Play(Constant("c", 100));
        Assert.False(m.IsActive(a));
        Assert.True(m.IsActive(b));
        Assert.True(m.IsActive(c));
    }

    /// <summary>
    /// Stop leaves the voice in its slot while it fades. Voice "a" is older, yet the new sound
    /// takes the fading slot, and that does not count as a steal.
    /// </summary>
    [Fact]
    public void A_voice_fading_out_is_taken_before_any_sounding_one()
    {
        var m = new AudioMixer(maxVoices: 2);
        var a = m.Play(Constant("a", 1000));
        var b = m.Play(Constant("b", 1000));
        m.Stop(b); // still fading out
        var c = m.Play(Constant("c", 1000));
        Assert.True(m.IsPlaying(a));
        Assert.True(m.IsPlaying(c));
        Assert.Equal(0, m.StolenCount);
    }

    /// <summary>
    /// Twenty samples outlast the 10-sample clip, so the only slot is free for the second Play.
    /// Calls with the old handle must then be ignored: the new voice keeps playing at 0.5 * 0.5 =
    /// 0.25.
    /// </summary>
    [Fact]
    public void A_stale_handle_does_not_touch_the_voice_that_reused_its_slot()
    {
        var m = new AudioMixer(maxVoices: 1);
        var old = m.Play(Constant("a", 10));
        m.Skip(20);
        var fresh = m.Play(Constant("b", 1000), volume: 0.5f);
        m.SetVolume(old, 0f);
        m.Stop(old);
        Assert.False(m.IsPlaying(old));
        Assert.True(m.IsPlaying(fresh));
        Assert.Equal(0.25f, Mix(m, 4)[3], 4);
    }

    /// <summary>
    /// The gains multiply: 0.5 from the clip, times volume 0.5, times master 0.4, gives 0.1. Mute
    /// overrides them with 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, 0.5f)]
    [InlineData(0.5f, 1f, false, 0.25f)]
    [InlineData(1f, 0.4f, false, 0.2f)]
    [InlineData(0.5f, 0.4f, false, 0.1f)]
    [InlineData(0f, 1f, false, 0f)]
    [InlineData(1f, 1f, true, 0f)]
    public void Voice_volume_master_volume_and_mute_scale_the_output(float volume, float master, bool mute, float expected)
    {
        var m = new AudioMixer();
        var h = m.Play(Constant("c", 10000), volume: volume);
        m.MasterVolume = master;
        m.SetMute(h, mute);
        var o = Mix(m, 2000); // long enough for the glides to settle
        Assert.Equal(expected, o[^1], 4);
    }

    /// <summary>
    /// With less than 0.01 of change per sample, falling from 0.5 to 0 takes more than 50 samples,
    /// yet it must be done within 400. Mixing ten samples first makes the change hit a voice
    /// already sounding.
    /// </summary>
    [Fact]
    public void Volume_changes_glide_instead_of_jumping()
    {
        var m = new AudioMixer();
        var h = m.Play(Constant("c", 10000), volume: 1f);
        Mix(m, 10);
        m.SetVolume(h, 0f);
        var o = Mix(m, 400);
        for (int i = 1; i < o.Length; i++) Assert.True(MathF.Abs(o[i] - o[i - 1]) < 0.01f);
        Assert.Equal(0f, o[^1], 5);
    }

    /// <summary>
    /// IsPlaying turns false at once, while the sound goes on fading from its current level. The
    /// ten samples beyond ReleaseSamples must reach exact silence, hence no tolerance on the last
    /// check.
    /// </summary>
    [Fact]
    public void Stopping_fades_out_over_a_few_milliseconds()
    {
        var m = new AudioMixer();
        var h = m.Play(Constant("c", 10000), volume: 1f);
        Mix(m, 10);
        m.Stop(h);
        Assert.False(m.IsPlaying(h));
        var o = Mix(m, AudioMixer.ReleaseSamples + 10);
        Assert.True(o[0] > 0.45f);
        for (int i = 1; i < o.Length; i++) Assert.True(MathF.Abs(o[i] - o[i - 1]) < 0.01f);
        Assert.Equal(0f, o[^1]);
    }

    /// <summary>
    /// Sixteen voices at 0.9 add up to 14.4, and there are enough slots that none is stolen.
    /// </summary>
    [Fact]
    public void Many_loud_voices_are_squashed_below_full_scale()
    {
        var m = new AudioMixer(maxVoices: 16);
        for (int i = 0; i < 16; i++) m.Play(Constant("c" + i, 1000, 0.9f));
        var o = Mix(m, 500);
        Assert.All(o, s => Assert.InRange(s, 0.9f, 0.9999f));
    }

    /// <summary>
    /// Compared without tolerance: below the bend the curve must return its input exactly, for
    /// negative values too.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(-0.69f)]
    public void Quiet_signals_pass_the_limiter_untouched(float x) => Assert.Equal(x, AudioMixer.SoftLimit(x));

    /// <summary>
    /// 0.71 lies just past the bend. At 1e6 a curve that only approaches 1 could round to exactly 1
    /// in float, which the strict comparison rejects.
    /// </summary>
    [Theory]
    [InlineData(0.71f)]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(-50f)]
    [InlineData(1e6f)]
    public void Loud_signals_stay_inside_full_scale_and_keep_their_sign(float x)
    {
        float y = AudioMixer.SoftLimit(x);
        Assert.True(MathF.Abs(y) < 1f);
        Assert.True(MathF.Abs(y) > 0.7f);
        Assert.Equal(MathF.Sign(x), MathF.Sign(y));
    }

    /// <summary>
    /// Input rises by 0.001 a step, so output may rise by about as much at most, with a little room
    /// for rounding. A jump where the curve starts to bend would break the bound.
    /// </summary>
    [Fact]
    public void The_limiter_is_continuous_and_rising()
    {
        float prev = AudioMixer.SoftLimit(0);
        for (float x = 0.001f; x < 4; x += 0.001f)
        {
            float y = AudioMixer.SoftLimit(x);
            Assert.True(y >= prev && y - prev < 0.0011f);
            prev = y;
        }
    }

    /// <summary>
    /// The position stays at 100 through 300 mixed samples, so 899 more reach 999 and the next one
    /// ends the clip. Silence is expected from the very first paused sample, with no fade.
    /// </summary>
    [Fact]
    public void Paused_voices_hold_their_place_and_stay_silent()
    {
        var m = new AudioMixer();
        var h = m.Play(Constant("c", 1000));
        m.Skip(100);
        m.SetPaused(h, true);
        var o = Mix(m, 300);
        Assert.All(o, s => Assert.Equal(0f, s));
        Assert.True(m.IsPaused(h));
        Assert.False(m.IsPlaying(h));
        Assert.Equal(100.0 / AudioClip.SampleRate, m.GetTime(h), 9);
        m.SetPaused(h, false);
        m.Skip(899);
        Assert.True(m.IsPlaying(h));
        m.Skip(1);
        Assert.False(m.IsActive(h));
    }

    [Fact]
    public void An_empty_clip_plays_nothing_and_harms_nothing()
    {
        var m = new AudioMixer();
        var h = m.Play(new AudioClip("empty", []));
        Assert.False(m.IsPlaying(h));
        Assert.All(Mix(m, 64), s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// NaN volume becomes 0 and NaN pitch becomes 1; volume is capped at 1, and pitch is held
    /// between 0 and 8. At pitch 0 the voice stays on its first sample, so it is still heard while
    /// its time remains 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 0f, 1f)]
    [InlineData(1f, float.NaN, 1f, 1f)]
    [InlineData(2f, -3f, 1f, 0f)]
    [InlineData(0.5f, 20f, 0.5f, 8f)]
    public void Nonsense_volume_and_pitch_are_tamed(float volume, float pitch, float keptVolume, float keptPitch)
    {
        var m = new AudioMixer();
        var h = m.Play(Constant("c", 100000, 0.5f), volume, pitch);
        var o = Mix(m, 256);
        Assert.Equal(0.5f * keptVolume, o[^1], 4);
        Assert.Equal(keptPitch * 256.0 / AudioClip.SampleRate, m.GetTime(h), 6);
    }

    /// <summary>
    /// Muted from the start, the voice gives no sound even in the first sample, but 500 mixed plus
    /// 500 skipped samples still use up the clip.
    /// </summary>
    [Fact]
    public void A_muted_voice_is_silent_but_keeps_playing()
    {
        var m = new AudioMixer();
        var h = m.Play(Constant("c", 1000), mute: true);
        Assert.All(Mix(m, 500), s => Assert.Equal(0f, s));
        Assert.True(m.IsPlaying(h));
        m.Skip(500);
        Assert.False(m.IsPlaying(h));
    }
}
