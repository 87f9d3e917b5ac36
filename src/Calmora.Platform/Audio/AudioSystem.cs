namespace Calmora.Platform;

/// <summary>What was started, for listeners of <see cref="AudioSystem.Played"/>.</summary>
public readonly record struct SoundStarted(AudioClip Clip, float Volume, float Pitch, bool Loop, AudioSource? Source);

/// <summary>
/// The engine's audio: one mixer, one output chosen by the host (a Raylib stream in a window, a silent
/// clock-driven device headless), and an optional WAV capture of everything mixed. The device is fed from
/// the main loop at the end of each frame.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const int DefaultMaxVoices = 32;

    private IAudioOutput output;
    private float[] buffer = new float[4096];
    private WavWriter? recorder;

    public AudioSystem(Engine engine) : this(engine, engine.Host == HostKind.Window ? new RaylibAudioOutput() : new NullAudioOutput()) { }

    /// <summary>Uses the given output; one that cannot open is replaced by the silent one after one warning.</summary>
    public AudioSystem(Engine engine, IAudioOutput output, int maxVoices = DefaultMaxVoices) : base(engine)
    {
        Mixer = new AudioMixer(maxVoices);
        this.output = output;
        if (!output.Open(out var problem))
        {
            engine.Log.Warning($"Audio: {problem ?? "dispositivo non disponibile"}; il gioco prosegue senza suono");
            output.Dispose();
            this.output = new NullAudioOutput();
            this.output.Open(out _);
            DeviceMissing = true;
        }
    }

    public AudioMixer Mixer { get; }
    public override int Order => 1000;

    /// <summary>The output in use ("raylib" or "null").</summary>
    public string OutputName => output.Name;
    public bool HasDevice => output.IsDevice;
    /// <summary>A device was wanted but could not be opened; the game runs silently.</summary>
    public bool DeviceMissing { get; }
    /// <summary>Times the device had played both queued buffers before the loop came back to refill them.</summary>
    public int Underruns => (output as RaylibAudioOutput)?.Underruns ?? 0;

    /// <summary>The listener volume (0..1) that carries the sound setting.</summary>
    public float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    /// <summary>Raised for every sound started by a source or by <see cref="PlayOneShot"/>. Nothing is traced here.</summary>
    public event Action<SoundStarted>? Played;

    internal void RaisePlayed(in SoundStarted s) => Played?.Invoke(s);

    /// <summary>Plays a clip once on its own voice, tied to no source.</summary>
    public VoiceHandle PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        var h = Mixer.Play(clip, volume, pitch);
        RaisePlayed(new SoundStarted(clip, volume, pitch, false, null));
        return h;
    }

    // ---------------------------------------------------------------- capture

    public bool IsRecording => recorder is not null;
    public long RecordedSamples => recorder?.FramesWritten ?? 0;

    /// <summary>Writes everything the mixer plays from now on into a 16-bit mono WAV file.</summary>
    public void StartRecording(string path)
    {
        StopRecording();
        try { recorder = new WavWriter(path); Engine.Log.Info($"Audio: registro in {Path.GetFullPath(path)}"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Audio: non riesco a scrivere {path}: {ex.Message}");
        }
    }

    public void StopRecording()
    {
        recorder?.Dispose();
        recorder = null;
    }

    // ---------------------------------------------------------------- feeding

    /// <summary>
    /// Advances the mixer by <paramref name="samples"/>; returns the mixed samples when they are needed
    /// (a device, or a recording), otherwise just moves every voice on. Outputs call this.
    /// </summary>
    public ReadOnlySpan<float> Produce(int samples, bool needSamples)
    {
        if (samples <= 0) return ReadOnlySpan<float>.Empty;
        if (!needSamples && recorder is null) { Mixer.Skip(samples); return ReadOnlySpan<float>.Empty; }
        if (buffer.Length < samples) buffer = new float[Math.Max(samples, buffer.Length * 2)];
        var span = buffer.AsSpan(0, samples);
        Mixer.Mix(span);
        recorder?.Write(span);
        return span;
    }

    protected internal override void EndOfFrame() => output.Pump(this, Engine.Time.UnscaledDeltaTime);

    public override void Dispose()
    {
        StopRecording();
        Mixer.StopAll();
        output.Dispose();
    }
}

public static class AudioEngineExtensions
{
    extension(Engine e)
    {
        /// <summary>The engine's audio system (mixer, listener volume, device, capture).</summary>
        public AudioSystem Audio => e.GetSystem<AudioSystem>();
    }
}
