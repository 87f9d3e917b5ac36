namespace Calmora.Platform;

/// <summary>Names one voice of the mixer; stale once that voice ends or is reused.</summary>
public readonly record struct VoiceHandle(int Index, long Serial)
{
    public static readonly VoiceHandle None = new(-1, 0);
    public bool IsNone => Index < 0;
}

/// <summary>
/// The software mixer: a fixed set of voices, each a clip played at a pitch (linear-interpolated
/// resampling), a volume, optionally looping, muted or paused. It mixes to mono floats at
/// <see cref="AudioClip.SampleRate"/> and soft-limits the sum so the output never clips.
/// When every voice is busy a new sound steals one: a voice that is already fading out first, then the
/// oldest one-shot, and only when every voice loops, the oldest loop.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Fade applied when a voice is stopped or stolen, so a cut never clicks (5 ms).</summary>
    public const int ReleaseSamples = 220;
    /// <summary>Volume and pitch changes are glided over this many samples (about 3 ms).</summary>
    private const int GlideSamples = 128;

    private readonly Voice[] voices;
    private long nextSerial;
    private float masterVolume = 1f;
    private float masterGain = 1f;

    public AudioMixer(int maxVoices = 32)
    {
        if (maxVoices < 1) throw new ArgumentOutOfRangeException(nameof(maxVoices));
        voices = new Voice[maxVoices];
        for (int i = 0; i < maxVoices; i++) voices[i] = new Voice();
    }

    public int MaxVoices => voices.Length;

    /// <summary>The listener volume, 0..1, applied after every voice (the sound setting sets it).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Voices sounding now (playing or paused, not those fading out after a stop).</summary>
    public int ActiveVoiceCount
    {
        get
        {
            int n = 0;
            foreach (var v in voices) if (v.Active && !v.Releasing) n++;
            return n;
        }
    }

    /// <summary>Sounding voices that loop (a toy's engine or hum); they should end with the toy that owns them.</summary>
    public int ActiveLoopingVoiceCount
    {
        get
        {
            int n = 0;
            foreach (var v in voices) if (v.Active && !v.Releasing && v.Loop) n++;
            return n;
        }
    }

    /// <summary>Voices that steal took from a sound that was still playing.</summary>
    public long StolenCount { get; private set; }

    /// <summary>Starts a clip on a free voice (stealing one when all are busy).</summary>
    public VoiceHandle Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false, bool mute = false, double startSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int index = FindSlot();
        var v = voices[index];
        if (v.Active && !v.Releasing) StolenCount++;
        v.Clip = clip;
        v.Serial = ++nextSerial;
        v.Active = true;
        v.Releasing = false;
        v.Paused = false;
        v.Loop = loop;
        v.Mute = mute;
        v.TargetVolume = ClampVolume(volume);
        v.Pitch = ClampPitch(pitch);
        v.Gain = v.Mute ? 0f : v.TargetVolume; // a fresh voice starts at its level; clips carry their own attack
        v.Position = Math.Clamp(startSeconds * AudioClip.SampleRate, 0, Math.Max(0, clip.SampleCount - 1));
        v.ReleaseLeft = 0;
        if (clip.SampleCount == 0) v.Active = false;
        return new VoiceHandle(index, v.Serial);
    }

    private int FindSlot()
    {
        int releasing = -1, oldestOneShot = -1, oldest = -1;
        for (int i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (!v.Active) return i;
            if (v.Releasing) { if (releasing < 0 || v.Serial < voices[releasing].Serial) releasing = i; continue; }
            if (!v.Loop && (oldestOneShot < 0 || v.Serial < voices[oldestOneShot].Serial)) oldestOneShot = i;
            if (oldest < 0 || v.Serial < voices[oldest].Serial) oldest = i;
        }
        if (releasing >= 0) return releasing;
        if (oldestOneShot >= 0) return oldestOneShot;
        return oldest;
    }

    private Voice? Get(VoiceHandle h)
    {
        if (h.Index < 0 || h.Index >= voices.Length) return null;
        var v = voices[h.Index];
        return v.Active && !v.Releasing && v.Serial == h.Serial ? v : null;
    }

    /// <summary>True while the voice plays or is paused (a paused voice resumes where it was).</summary>
    public bool IsActive(VoiceHandle h) => Get(h) is not null;
    public bool IsPlaying(VoiceHandle h) => Get(h) is { Paused: false };
    public bool IsPaused(VoiceHandle h) => Get(h) is { Paused: true };

    /// <summary>Stops a voice with a short fade.</summary>
    public void Stop(VoiceHandle h)
    {
        if (Get(h) is not { } v) return;
        v.Releasing = true;
        v.ReleaseLeft = v.Paused ? 0 : ReleaseSamples;
        if (v.ReleaseLeft == 0) v.Active = false;
    }

    public void StopAll()
    {
        foreach (var v in voices) { v.Active = false; v.Releasing = false; }
    }

    public void SetPaused(VoiceHandle h, bool paused) { if (Get(h) is { } v) v.Paused = paused; }
    public void SetVolume(VoiceHandle h, float volume) { if (Get(h) is { } v) v.TargetVolume = ClampVolume(volume); }
    public void SetPitch(VoiceHandle h, float pitch) { if (Get(h) is { } v) v.Pitch = ClampPitch(pitch); }
    public void SetLoop(VoiceHandle h, bool loop) { if (Get(h) is { } v) v.Loop = loop; }
    public void SetMute(VoiceHandle h, bool mute) { if (Get(h) is { } v) v.Mute = mute; }

    /// <summary>Playback position in seconds of clip time.</summary>
    public double GetTime(VoiceHandle h) => Get(h) is { } v ? v.Position / AudioClip.SampleRate : 0;

    public void SetTime(VoiceHandle h, double seconds)
    {
        if (Get(h) is not { } v || v.Clip is null) return;
        v.Position = Math.Clamp(seconds * AudioClip.SampleRate, 0, Math.Max(0, v.Clip.SampleCount - 1));
    }

    public AudioClip? ClipOf(VoiceHandle h) => Get(h)?.Clip;

    private static float ClampVolume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    private static float ClampPitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0f, 8f) : 1f;

    /// <summary>Mixes the next <c>output.Length</c> samples (mono), advancing every voice.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        foreach (var v in voices)
            if (v.Active) Render(v, output, write: true);
        // master gain glides too, so flipping the sound setting does not click
        float target = masterVolume;
        float g = masterGain;
        float step = (target - g) / GlideSamples;
        for (int i = 0; i < output.Length; i++)
        {
            if (g != target) { g += step; if ((step > 0 && g > target) || (step < 0 && g < target) || step == 0) g = target; }
            output[i] = SoftLimit(output[i] * g);
        }
        masterGain = g;
    }

    /// <summary>Advances every voice by <paramref name="samples"/> without producing sound (the silent device).</summary>
    public void Skip(int samples)
    {
        if (samples <= 0) return;
        foreach (var v in voices)
            if (v.Active) Render(v, Span<float>.Empty, write: false, count: samples);
        masterGain = masterVolume;
    }

    /// <summary>
    /// Below 0.7 the signal passes untouched; above it bends smoothly towards ±1 and never reaches it,
    /// so a pile of loud voices is squashed instead of clipped.
    /// </summary>
    public static float SoftLimit(float x)
    {
        const float knee = 0.7f, room = 1f - knee;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        float over = (a - knee) / room;
        float y = knee + room * (over / (1f + over)); // approaches 1 asymptotically, slope 1 at the knee
        return MathF.CopySign(y, x);
    }

    private static void Render(Voice v, Span<float> output, bool write, int count = -1)
    {
        var clip = v.Clip!;
        var data = clip.Data;
        int n = write ? output.Length : count;
        int len = data.Length;
        if (len == 0) { v.Active = false; return; }
        double pos = v.Position;
        float gain = v.Gain;
        for (int i = 0; i < n; i++)
        {
            if (v.Paused && !v.Releasing) break;
            float target = v.Mute ? 0f : v.TargetVolume;
            if (v.Releasing)
            {
                if (v.ReleaseLeft <= 0) { v.Active = false; break; }
                target = 0f;
                gain -= gain / v.ReleaseLeft;
                v.ReleaseLeft--;
            }
            else if (gain != target)
            {
                float d = target - gain;
                float stepMax = 1f / GlideSamples;
                gain += Math.Abs(d) <= stepMax ? d : MathF.CopySign(stepMax, d);
            }
            if (write)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                float b = i1 < len ? data[i1] : v.Loop ? data[0] : 0f;
                float s = data[i0] + (b - data[i0]) * frac;
                output[i] += s * gain;
            }
            pos += v.Pitch;
            if (pos >= len)
            {
                if (v.Loop && !v.Releasing) pos %= len;
                else { v.Active = false; break; }
            }
        }
        v.Position = pos;
        v.Gain = gain;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public long Serial;
        public bool Active, Releasing, Paused, Loop, Mute;
        public float TargetVolume, Gain, Pitch = 1f;
        public double Position;
        public int ReleaseLeft;
    }
}
