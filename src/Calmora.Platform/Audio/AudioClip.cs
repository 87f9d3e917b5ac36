namespace Calmora.Platform;

/// <summary>
/// A sound held in memory: mono float samples at <see cref="SampleRate"/>. Clips are immutable once made;
/// many voices may play one clip at the same time.
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;

    private readonly float[] samples;

    public AudioClip(string name, float[] samples, bool loopable = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        this.samples = samples;
        Loopable = loopable;
    }

    public string Name { get; }
    public ReadOnlySpan<float> Samples => samples;
    public int SampleCount => samples.Length;
    /// <summary>Length in seconds at the natural pitch.</summary>
    public float Length => samples.Length / (float)SampleRate;
    /// <summary>Made to be played looping (its end joins its start without a seam).</summary>
    public bool Loopable { get; }

    internal float[] Data => samples;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
