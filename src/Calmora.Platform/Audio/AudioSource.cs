namespace Calmora.Platform;

/// <summary>
/// Plays clips from a scene object: one main voice (<see cref="Play"/>, <see cref="IsPlaying"/>, <see cref="Time"/>)
/// and any number of fire-and-forget one-shots. Volume, pitch and mute changes reach the sounding voices at
/// once (gently glided), so a toy can drive a looping source every frame.
/// </summary>
public sealed class AudioSource : Component, IVolumeTarget
{
    private float volume = 1f, pitch = 1f;
    private bool loop, mute;
    private VoiceHandle main = VoiceHandle.None;
    private List<(VoiceHandle voice, float scale)> oneShots = new();

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }
    /// <summary>Start playing as soon as the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0..1; values outside are held at the ends (below 0 is silence).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (!main.IsNone) Mixer?.SetVolume(main, volume);
            foreach (var (v, s) in oneShots) Mixer?.SetVolume(v, volume * s);
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 8f) : 1f;
            if (!main.IsNone) Mixer?.SetPitch(main, pitch);
        }
    }

    public bool Loop
    {
        get => loop;
        set { loop = value; if (!main.IsNone) Mixer?.SetLoop(main, value); }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (!main.IsNone) Mixer?.SetMute(main, value);
            foreach (var (v, _) in oneShots) Mixer?.SetMute(v, value);
        }
    }

    private AudioSystem? system;
    private AudioMixer? Mixer => (system ??= GameObjectInternal is { } go ? go.Engine.Audio : null)?.Mixer;

    /// <summary>True while the main clip plays (not while paused, not for one-shots).</summary>
    public bool IsPlaying => !main.IsNone && Mixer!.IsPlaying(main);
    public bool IsPaused => !main.IsNone && Mixer!.IsPaused(main);

    /// <summary>Position of the main clip in seconds of clip time; setting it seeks.</summary>
    public float Time
    {
        get => main.IsNone ? 0f : (float)Mixer!.GetTime(main);
        set { if (!main.IsNone) Mixer!.SetTime(main, Math.Max(0, value)); }
    }

    /// <summary>Starts the clip from the beginning, cutting off what this source was playing.</summary>
    public void Play()
    {
        var m = Mixer;
        if (m is null || Clip is not { } clip) return;
        if (!main.IsNone) m.Stop(main);
        main = m.Play(clip, volume, pitch, loop, mute);
        system!.RaisePlayed(new SoundStarted(clip, volume, pitch, loop, this));
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        var m = Mixer;
        if (m is null) return;
        if (!main.IsNone) m.Stop(main);
        main = VoiceHandle.None;
        foreach (var (v, _) in oneShots) m.Stop(v);
        oneShots.Clear();
    }

    /// <summary>Pauses the main clip; <see cref="UnPause"/> or <see cref="Play"/> go on.</summary>
    public void Pause() { if (!main.IsNone) Mixer?.SetPaused(main, true); }
    public void UnPause() { if (!main.IsNone) Mixer?.SetPaused(main, false); }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        var m = Mixer;
        if (m is null || oneShot is null) return;
        for (int i = oneShots.Count - 1; i >= 0; i--) if (!m.IsActive(oneShots[i].voice)) oneShots.RemoveAt(i);
        float scale = float.IsFinite(volumeScale) ? Math.Max(0, volumeScale) : 0;
        var h = m.Play(oneShot, volume * scale, pitch, loop: false, mute);
        oneShots.Add((h, scale));
        system!.RaisePlayed(new SoundStarted(oneShot, volume * scale, pitch, false, this));
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null && !IsPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        if (GameObjectInternal is not null && Engine.IsRunning) Stop();
    }

    protected internal override void OnCloned(Component original)
    {
        main = VoiceHandle.None;
        oneShots = new();
        system = null;
    }
}
