using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Every short sound effect goes through here: a fixed set of channels, a small random pitch spread so repeats
/// differ, and a limit on how many may sound at once. Muting is the listener volume's job, not this one's.
/// </summary>
public sealed class GestoreSuoni : Singleton<GestoreSuoni>
{
    public bool limitaSuoniContemporanei = true;
    public int maxSuoniContemporanei = 3;
    public AudioSource[] canali = [];

    /// <summary>Plays one clip; see the channel rules on the parameters.</summary>
    /// <param name="waitForComplete">Nothing plays while the requested channel is still playing.</param>
    /// <param name="playOnEmptyChannel">Use the lowest silent channel, the requested one only when all are busy.</param>
    public void Play(AudioClip? clip, float pitch = 1f, float randomPitch = 0f, float volume = 1f, int channel = 0,
        bool waitForComplete = false, bool playOnEmptyChannel = true)
    {
        if (clip is null || canali.Length == 0) return;
        if ((uint)channel >= (uint)canali.Length)
        {
            Engine.Log.Error($"GestoreSuoni: canale {channel} non valido (ci sono {canali.Length} canali)");
            return;
        }
        if (waitForComplete && Suona(channel)) return;
        if (limitaSuoniContemporanei)
        {
            int playing = 0;
            for (int i = 0; i < canali.Length && playing < maxSuoniContemporanei; i++)
                if (Suona(i)) playing++;
            if (playing >= maxSuoniContemporanei) return;
        }
        int scelto = channel;
        if (playOnEmptyChannel)
        {
            for (int i = 0; i < canali.Length; i++)
                if (!Suona(i)) { scelto = i; break; }
        }
        float r = randomPitch == 0f ? 0f : Engine.Random.Range(-randomPitch, randomPitch);
        var source = canali[scelto];
        if (source is null) return;
        source.Pitch = pitch + r;
        source.Volume = volume;
        source.Clip = clip;
        source.Play();
        Engine.Trace.Sound(clip.Name, scelto, pitch + r, volume);
    }

    /// <summary>Plays one clip drawn at random from <paramref name="arrayClip"/>; an empty array plays nothing.</summary>
    public void Play(AudioClip?[]? arrayClip, float pitch = 1f, float randomPitch = 0f, float volume = 1f, int channel = 0,
        bool waitForComplete = false, bool playOnEmptyChannel = true)
    {
        if (arrayClip is null || arrayClip.Length == 0) return;
        var clip = arrayClip[Engine.Random.Range(0, arrayClip.Length)];
        Play(clip, pitch, randomPitch, volume, channel, waitForComplete, playOnEmptyChannel);
    }

    public int ChannelCount => canali.Length;

    public bool Suona(int canale) => canali[canale] is { } s && s.IsPlaying;

    public int CanaliInUso()
    {
        int n = 0;
        for (int i = 0; i < canali.Length; i++) if (Suona(i)) n++;
        return n;
    }
}

/// <summary>Placed in a toy's template: the simultaneous-sound limit wanted while the toy is open.</summary>
public sealed class SetMaxSuoniContemporanei : Component
{
    public int maxSuoniContemporanei = 10;

    protected override void Start()
    {
        if (Engine.GestoreSuoni is not { } gs) return;
        // One channel always stays free for the channel choice.
        if (maxSuoniContemporanei >= gs.ChannelCount) maxSuoniContemporanei = gs.ChannelCount - 1;
        gs.maxSuoniContemporanei = maxSuoniContemporanei;
        gs.limitaSuoniContemporanei = true;
    }
}

/// <summary>Placed in a toy's template: no simultaneous-sound limit while the toy is open.</summary>
public sealed class TogliLimiteMaxSuoniContemporanei : Component
{
    protected override void Start()
    {
        if (Engine.GestoreSuoni is { } gs) gs.limitaSuoniContemporanei = false;
    }
}
