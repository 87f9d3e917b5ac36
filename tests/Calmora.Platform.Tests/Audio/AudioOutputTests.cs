/*
 * Checks where mixed sound ends up: in WAV files, in a recording made during a headless run, or
 * nowhere when the output device cannot be opened. WavWriter is tested by reading its bytes back,
 * while the other tests go through an engine's AudioSystem and look at its state and the log.
 * xUnit builds a new instance for each test case, so each gets its own temporary directory,
 * removed in Dispose. Files are read only after their writer or host has been disposed.
 */
using System.Buffers.Binary;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Audio;

public sealed class AudioOutputTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps test cases that reuse a name such as out.wav, or run at the same
    /// time, out of each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "calmora-audio-" + Guid.NewGuid().ToString("N"));

    public AudioOutputTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// An IOException during clean-up, such as from a file still in use, must not fail a test that
    /// has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// At 0.06 radians per sample a cycle takes about 105 samples, so any stretch of a few hundred
    /// contains the 0.4 peak. The length is cut to whole samples.
    /// </summary>
    private static AudioClip Tone(float seconds)
    {
        var s = new float[(int)(seconds * AudioClip.SampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.4f * MathF.Sin(i * 0.06f);
        return new AudioClip("tone", s);
    }

    /// <summary>
    /// Claims to be a device but refuses to open. The counters show how often it was tried and
    /// released, and Pump throws to expose a caller that keeps using it after the failure.
    /// </summary>
    private sealed class NoDevice : IAudioOutput
    {
        public int Opened, Disposed;
        public string Name => "broken";
        public bool IsDevice => true;
        public bool Open(out string? problem) { Opened++; problem = "nessun dispositivo audio disponibile"; return false; }
        public void Pump(AudioSystem system, float frameSeconds) => throw new InvalidOperationException("never pumped");
        public void Dispose() => Disposed++;
    }

    /// <summary>
    /// The header takes 44 bytes and each sample two, so one sample gives a 46-byte file with sizes
    /// 38 and 2. Zero samples must still leave a complete header.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(44100)]
    [InlineData(5000)]
    public void Wav_header_describes_16_bit_mono_pcm_and_its_length(int samples)
    {
        var path = Path.Combine(dir, "out.wav");
        using (var w = new WavWriter(path))
        {
            var s = new float[samples];
            for (int i = 0; i < samples; i++) s[i] = (i % 3 - 1) * 0.5f;
            w.Write(s);
            Assert.Equal(samples, w.FramesWritten);
        }
        var b = File.ReadAllBytes(path);
        Assert.Equal(44 + 2 * samples, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the eight bytes of its own tag and size field, hence 36 and not
        // 44.
        Assert.Equal(36 + 2 * samples, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        // This 16 is the length of the format chunk; the bit depth is the 16 at offset 34.
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));      // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));  // byte rate
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)));      // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(2 * samples, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
    }

    /// <summary>
    /// The scale is 32767 on both sides, so -1 gives -32767. 0.5 comes to 16383.5 and is rounded to
    /// 16384, not cut off; 7 is clamped and NaN becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 16384)]
    [InlineData(-1f, -32767)]
    [InlineData(7f, 32767)]
    [InlineData(float.NaN, 0)]
    public void Wav_samples_are_scaled_and_clamped(float value, short expected)
    {
        var path = Path.Combine(dir, "one.wav");
        using (var w = new WavWriter(path)) w.Write([value]);
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(File.ReadAllBytes(path).AsSpan(44)));
    }

    [Fact]
    public void A_headless_recording_captures_what_was_played_for_as_long_as_the_run()
    {
        var path = Path.Combine(dir, "run.wav");
        // Sixty steps at 60 frames per second make one second, or 44100 samples; the checks allow
        // one sample of rounding either way. Leaving the block disposes the host before the file
        // is read.
        using (var host = new HeadlessHost(new HostOptions { InMemorySettings = true, EchoLog = false, Seed = 1, FixedFps = 60 }))
        {
            var audio = host.Engine.Audio;
            audio.StartRecording(path);
            audio.PlayOneShot(Tone(0.25f));
            host.Step(60);
            Assert.InRange(audio.RecordedSamples, 44099, 44101);
        }
        var b = File.ReadAllBytes(path);
        // The count comes from the header's data size and is then checked against the real file
        // length, so the two must agree.
        int n = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)) / 2;
        Assert.InRange(n, 44099, 44101);
        Assert.Equal(44 + 2 * n, b.Length);
        short Sample(int i) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        // The quarter-second tone covers samples 0 to 11024: this window lies inside it and the
        // next one well after it. The cast to int matters because Math.Abs throws on the lowest
        // short.
        int loudEarly = Enumerable.Range(100, 5000).Max(i => Math.Abs((int)Sample(i)));
        int loudLate = Enumerable.Range(20000, 5000).Max(i => Math.Abs((int)Sample(i)));
        Assert.InRange(loudEarly, 12000, 14000); // 0.4 of full scale
        Assert.Equal(0, loudLate);               // the tone ended after a quarter second
    }

    [Fact]
    public void A_missing_device_gives_one_warning_and_a_silent_game_that_still_keeps_time()
    {
        using var host = new HeadlessHost();
        var broken = new NoDevice();
        var audio = new AudioSystem(host.Engine, broken);
        // Adding the system puts it in place of the host's own audio, as the next check confirms.
        // The broken output is tried once, released, and replaced by the "null" one.
        host.Engine.AddSystem(audio);
        Assert.Same(audio, host.Engine.Audio);
        Assert.Equal(1, broken.Opened);
        Assert.Equal(1, broken.Disposed);
        Assert.True(audio.DeviceMissing);
        Assert.False(audio.HasDevice);
        Assert.Equal("null", audio.OutputName);
        Assert.Equal(1, host.Engine.Log.WarningCount);
        Assert.True(host.Engine.Log.Contains("Audio:", LogLevel.Warning));

        // With the silent output a 0.3 s tone must still be playing at 0.2 s and be over at 0.4 s.
        // The warning count stays at 1, so later frames do not repeat it.
        var voice = audio.PlayOneShot(Tone(0.3f));
        host.Advance(0.2f);
        Assert.True(audio.Mixer.IsPlaying(voice));
        host.Advance(0.2f);
        Assert.False(audio.Mixer.IsPlaying(voice));
        Assert.Equal(1, host.Engine.Log.WarningCount);
    }

    [Fact]
    public void The_real_device_path_opens_or_falls_back_without_crashing()
    {
        // The machine may have no sound card at all; either way the game must carry on.
        using var engine = new Engine(new EngineOptions { Host = HostKind.Window, Seed = 1 });
        var audio = engine.Audio;
        Assert.True(audio.HasDevice ^ audio.DeviceMissing);
        Assert.Equal(audio.DeviceMissing ? 1 : 0, engine.Log.WarningCount);
        var voice = audio.PlayOneShot(Tone(0.1f));
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);
        Assert.Empty(engine.Failures);
        // The loop does not wait in real time, so the end of the tone is checked only for the
        // silent fallback, which goes by the frame time passed in.
        if (audio.DeviceMissing) Assert.False(audio.Mixer.IsPlaying(voice));
    }

    [Fact]
    public void Recording_to_an_unwritable_place_logs_an_error_and_plays_on()
    {
        using var host = new HeadlessHost();
        // A plain file standing where a directory is needed makes the path impossible to create,
        // without relying on permissions.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        host.Engine.Audio.StartRecording(Path.Combine(blocker, "sub", "out.wav"));
        Assert.False(host.Engine.Audio.IsRecording);
        Assert.True(host.Engine.Log.Contains("Audio:", LogLevel.Error));
        host.Step(2);
    }
}
