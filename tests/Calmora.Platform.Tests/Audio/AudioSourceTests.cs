/*
 * Checks the AudioSource component inside a headless engine, from Play, Pause and Stop to cloning
 * and destruction. Make builds a host with one "speaker" object and returns both; the test then
 * owns the host and disposes it through its using declaration. Sound moves on only when the test
 * calls Advance or Step, so clip lengths in seconds can be checked without waiting. Results are
 * read from the source itself or from the engine's shared mixer, whose voice count shows sounds
 * left running.
 */
using Calmora.Platform;

namespace Calmora.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The length is cut to whole samples. The name matters only where a test identifies clips by
    /// it.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "tone")
    {
        var s = new float[(int)(seconds * AudioClip.SampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * MathF.Sin(i * 0.05f);
        return new AudioClip(name, s);
    }

    /// <summary>
    /// The settings are made in the AddComponent callback so that they are in place when
    /// play-on-awake is decided; set afterwards, they would come too late. The init action runs
    /// last and can override the clip and the flag.
    /// </summary>
    private static (HeadlessHost host, AudioSource source) Make(AudioClip? clip, bool playOnAwake = false, Action<AudioSource>? init = null)
    {
        var host = new HeadlessHost();
        var go = host.Engine.CreateObject("speaker");
        var src = go.AddComponent<AudioSource>(s => { s.Clip = clip; s.PlayOnAwake = playOnAwake; init?.Invoke(s); });
        return (host, src);
    }

    /// <summary>
    /// The clip is checked 0.05 s before and after its end at 0.5 s, and the time window leaves
    /// 0.02 s either way.
    /// </summary>
    [Fact]
    public void Headless_playback_follows_the_clock_and_ends_after_the_clip()
    {
        var (host, src) = Make(Clip(0.5f));
        using var _ = host;
        Assert.Equal("null", host.Engine.Audio.OutputName);
        src.Play();
        Assert.True(src.IsPlaying);
        host.Advance(0.45f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0.43f, 0.47f);
        host.Advance(0.1f);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// A one-second clip lasts 1 / pitch: 0.5 s at pitch 2 and 2 s at pitch 0.5. Both times count
    /// from the start, so the second Advance covers only the difference.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.45f, 0.55f)]
    [InlineData(0.5f, 1.9f, 2.1f)]
    public void Pitch_changes_how_long_a_clip_lasts(float pitch, float stillPlayingAt, float doneBy)
    {
        var (host, src) = Make(Clip(1f), init: s => s.Pitch = pitch);
        using var _ = host;
        src.Play();
        host.Advance(stillPlayingAt);
        Assert.True(src.IsPlaying);
        host.Advance(doneBy - stillPlayingAt);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// One second is five passes of the 0.2 s clip. Time gives the place within the current pass,
    /// so it never exceeds the clip length.
    /// </summary>
    [Fact]
    public void A_looping_source_plays_on_until_stopped()
    {
        var (host, src) = Make(Clip(0.2f), init: s => s.Loop = true);
        using var _ = host;
        src.Play();
        host.Advance(1f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0f, 0.2f);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Play-on-awake applies at every activation, not just the first: switching the object off
    /// stops the sound and switching it on starts it again.
    /// </summary>
    [Fact]
    public void Play_on_awake_starts_when_the_source_is_enabled_and_disabling_stops_it()
    {
        var (host, src) = Make(Clip(2f), playOnAwake: true, init: s => s.Loop = true);
        using var _ = host;
        Assert.True(src.IsPlaying);
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        src.GameObject.SetActive(true);
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// The count is read with no time passing after the second Play, so the replaced voice must
    /// drop out of it at once and not overlap the new one.
    /// </summary>
    [Fact]
    public void Play_again_restarts_from_the_beginning()
    {
        var (host, src) = Make(Clip(1f));
        using var _ = host;
        src.Play();
        host.Advance(0.5f);
        src.Play();
        Assert.True(src.Time < 0.01f);
        Assert.Equal(1, host.Engine.Audio.Mixer.ActiveVoiceCount);
    }

    /// <summary>
    /// The two-second wait is longer than the 0.7 s left in the clip, so a voice that kept running
    /// would have ended and could not resume.
    /// </summary>
    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on()
    {
        var (host, src) = Make(Clip(1f));
        using var _ = host;
        src.Play();
        host.Advance(0.3f);
        src.Pause();
        float t = src.Time;
        host.Advance(2f);
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        Assert.Equal(t, src.Time, 4);
        src.UnPause();
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// Values are held in the range 0 to 1 and NaN becomes silence, not full volume. The interface
    /// is read as well, since it must give the same value as the property.
    /// </summary>
    [Theory]
    [InlineData(1.05f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.02f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_held_between_silence_and_full(float asked, float kept)
    {
        var (host, src) = Make(Clip(1f));
        using var _ = host;
        src.Volume = asked;
        Assert.Equal(kept, src.Volume);
        IVolumeTarget target = src;
        Assert.Equal(kept, target.Volume);
    }

    /// <summary>
    /// Two one-shots and the main clip make three voices. IsPlaying follows only the main clip, but
    /// Stop ends all three.
    /// </summary>
    [Fact]
    public void One_shots_overlap_the_main_clip_and_stop_with_the_source()
    {
        var (host, src) = Make(Clip(1f));
        using var _ = host;
        var mixer = host.Engine.Audio.Mixer;
        src.PlayOneShot(Clip(1f, "a"), 0.5f);
        src.PlayOneShot(Clip(1f, "b"));
        Assert.False(src.IsPlaying); // one-shots are not the main clip
        src.Play();
        Assert.Equal(3, mixer.ActiveVoiceCount);
        src.Stop();
        Assert.Equal(0, mixer.ActiveVoiceCount);
    }

    [Fact]
    public void Starting_sounds_raises_the_hook_but_writes_no_trace()
    {
        var (host, src) = Make(Clip(1f), init: s => s.Volume = 0.8f);
        using var _ = host;
        var heard = new List<SoundStarted>();
        host.Engine.Audio.Played += heard.Add;
        src.Play();
        src.PlayOneShot(Clip(0.1f, "tick"), 0.5f);
        host.Engine.Audio.PlayOneShot(Clip(0.1f, "free"), 0.3f, 1.2f);
        Assert.Equal(["tone", "tick", "free"], heard.Select(h => h.Clip.Name));
        // The reported volume is the source's own times the one-shot's: 0.8 * 0.5 = 0.4. The third
        // sound was started on the audio system directly, so it has no source.
        Assert.Equal(0.4f, heard[1].Volume, 5);
        Assert.Same(src, heard[0].Source);
        Assert.Null(heard[2].Source);
        Assert.Empty(host.Engine.Trace.OfKind("sound"));
    }

    [Fact]
    public void The_listener_volume_is_clamped_and_reaches_the_mixer()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        audio.MasterVolume = 0;
        Assert.Equal(0f, audio.Mixer.MasterVolume);
        audio.MasterVolume = 3;
        Assert.Equal(1f, audio.MasterVolume);
    }

    /// <summary>
    /// Covers each way to start without a clip: on awake, by Play and by a null one-shot. The steps
    /// at the end show that frames still run afterwards.
    /// </summary>
    [Fact]
    public void A_source_without_a_clip_does_nothing()
    {
        var (host, src) = Make(null, playOnAwake: true);
        using var _ = host;
        src.Play();
        src.PlayOneShot(null);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        host.Step(3);
    }

    /// <summary>
    /// The original is cloned while playing. If the copy shared its voice, stopping the copy would
    /// silence the original; once both play, the mixer must hold two voices.
    /// </summary>
    [Fact]
    public void A_cloned_source_plays_its_own_voice()
    {
        var (host, src) = Make(Clip(1f), init: s => s.Loop = true);
        using var _ = host;
        src.Play();
        var copy = host.Engine.Instantiate(src.GameObject).GetComponent<AudioSource>()!;
        copy.Stop();
        Assert.True(src.IsPlaying);
        copy.Play();
        Assert.True(copy.IsPlaying);
        Assert.Equal(2, host.Engine.Audio.Mixer.ActiveVoiceCount);
    }

    /// <summary>
    /// The five-second loop cannot end by itself, so only the destruction can bring the count to 0.
    /// The step lets a frame pass before counting.
    /// </summary>
    [Fact]
    public void Destroying_the_object_silences_its_source()
    {
        var (host, src) = Make(Clip(5f), init: s => s.Loop = true);
        using var _ = host;
        src.Play();
        host.Engine.Destroy(src.GameObject);
        host.Step();
        Assert.Equal(0, host.Engine.Audio.Mixer.ActiveVoiceCount);
    }

    [Fact]
    public void Sounds_run_on_the_host_clock_even_when_game_time_is_slowed()
    {
        // like a real speaker: slowing the game does not stretch a sound that is already playing
        var (host, src) = Make(Clip(0.5f));
        using var _ = host;
        // At this scale 0.55 s on the host clock is only 0.055 s of game time, so a sound tied to
        // game time would still be near its start.
        host.Engine.Time.TimeScale = 0.1f;
        src.Play();
        host.Advance(0.55f);
        Assert.False(src.IsPlaying);
    }
}
