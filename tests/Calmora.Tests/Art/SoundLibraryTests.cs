/*
 * Checks the generated sound library clip by clip: level, silence at the ends, loop joins,
 * variants, lookup and repeatable building. The fixture builds the library once and each test case
 * reads that same instance, so no test may change its samples. The theories take their clip names
 * from the library's table, which brings a new table entry under test without an edit here. Peak
 * and Rms do the level measurements for the clips and for the mixed output.
 */
using Calmora.Art;
using Calmora.Platform;

namespace Calmora.Tests.Art;

/// <summary>Builds the library once for the class; every test only reads it.</summary>
public sealed class SoundLibraryFixture
{
    /// <summary>
    /// The initialiser runs once per fixture, and xUnit makes one fixture for the whole class, so
    /// the build is not repeated for each theory row.
    /// </summary>
    public SoundLibrary Library { get; } = SoundLibrary.Build();
}

public class SoundLibraryTests(SoundLibraryFixture fixture) : IClassFixture<SoundLibraryFixture>
{
    private readonly SoundLibrary lib = fixture.Library;

    /// <summary>
    /// Theory data must be static and so cannot reach the fixture; the names come from the table
    /// instead.
    /// </summary>
    public static TheoryData<string> AllNames() => new(SoundLibrary.Table().Select(t => t.name));
    public static TheoryData<string> LoopNames() => new(SoundLibrary.Table().Select(t => t.name).Where(n => n.StartsWith("loop.")));
    /// <summary>
    /// The complement of the loop filter, so each name is held to exactly one of the two sets of
    /// rules.
    /// </summary>
    public static TheoryData<string> OneShotNames() => new(SoundLibrary.Table().Select(t => t.name).Where(n => !n.StartsWith("loop.")));

    private static float Peak(ReadOnlySpan<float> s)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        // Summing in double keeps small squares from being lost over a long clip.
        double sum = 0;
        foreach (var v in s) sum += v * v;
        // Dividing by at least 1 makes an empty span return 0 rather than NaN.
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_finite_audible_centred_and_never_clips(string name)
    {
        var clip = lib.Get(name);
        var s = clip.Samples;
        Assert.Equal(name, clip.Name);
        Assert.True(s.Length > AudioClip.SampleRate / 50, "at least 20 ms long");
        foreach (var v in s) Assert.True(float.IsFinite(v));
        float peak = Peak(s);
        Assert.InRange(peak, 0.1f, 0.501f); // about -6 dBFS, well below full scale
        Assert.True(Rms(s) > 0.01f, "audible");
        // The mean is the clip's constant offset; a waveform centred on zero keeps it close to 0.
        double mean = 0;
        foreach (var v in s) mean += v;
        Assert.True(Math.Abs(mean / s.Length) < 0.003, "no DC");
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void One_shots_are_short_and_start_and_end_in_silence(string name)
    {
        var clip = lib.Get(name);
        var s = clip.Samples;
        Assert.False(clip.Loopable);
        Assert.True(clip.Length <= 5.5f, $"{name} lasts {clip.Length} s");
        Assert.True(MathF.Abs(s[0]) < 1e-4f && MathF.Abs(s[^1]) < 1e-4f);
        // the first quarter millisecond rises from silence, and the last half millisecond falls to it
        Assert.True(Peak(s[..11]) < 0.07f, $"{name} starts with a click");
        Assert.True(Peak(s[^22..]) < 0.02f, $"{name} ends with a click");
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_join_without_a_seam(string name)
    {
        var clip = lib.Get(name);
        var s = clip.Samples;
        Assert.True(clip.Loopable);
        Assert.True(clip.Length >= 0.5f);
        // the jump from the last sample back to the first is no larger than the clip's own largest step
        float maxStep = 0;
        // The largest step between neighbours is the yardstick for the join: a jump no bigger than
        // one already heard inside the clip does not stand out as a click.
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep * 1.01f, $"{name} seam {MathF.Abs(s[0] - s[^1])} vs step {maxStep}");
        // and the level does not dip or swell across the join
        int w = AudioClip.SampleRate / 4;
        // Each window is a quarter of a second. The half-second minimum asserted above keeps both
        // slices in range and stops head and tail from overlapping.
        float head = Rms(s[..w]), tail = Rms(s[^w..]), whole = Rms(s);
        Assert.InRange(head / whole, 0.3f, 3f);
        Assert.InRange(tail / whole, 0.3f, 3f);
    }

    [Fact]
    public void Loops_are_levelled_so_none_drones_louder_than_the_rest()
    {
        // This is an upper limit only, with 0.001 allowed for rounding; a quieter loop passes.
        foreach (var clip in lib.All.Where(c => c.Loopable)) Assert.True(Rms(clip.Samples) <= Dsp.LoopRms + 1e-3f, clip.Name);
    }

    [Theory]
    [InlineData("pop", 4)]
    [InlineData("bubble", 3)]
    [InlineData("knock.wood", 3)]
    [InlineData("note", 8)]
    [InlineData("applause", 1)]
    [InlineData("no.such.sound", 0)]
    public void Variants_gather_the_numbered_clips_of_a_stem(string stem, int count)
    {
        // A stem without clips must give an empty result, not an exception, as the "no.such.sound"
        // row shows.
        var v = lib.Variants(stem);
        Assert.Equal(count, v.Length);
        Assert.Equal(v.Select(c => c.Name).Distinct().Count(), v.Length);
    }

    [Fact]
    public void Variants_of_one_sound_differ_from_each_other()
    {
        var pops = lib.Variants("pop");
        Assert.False(pops[0].Samples.SequenceEqual(pops[1].Samples));
    }

    [Fact]
    public void An_unknown_name_is_reported_not_silently_empty()
    {
        // Get throws for a missing name while TryGet returns false, so callers can choose between
        // the two.
        Assert.Throws<KeyNotFoundException>(() => lib.Get("pop.99"));
        Assert.False(lib.TryGet("pop.99", out _));
        Assert.True(lib.TryGet("pop.1", out var pop));
        Assert.Same(pop, lib["pop.1"]);
    }

    [Fact]
    public void Building_twice_gives_the_same_samples()
    {
        var again = SoundLibrary.Build();
        Assert.Equal(lib.Count, again.Count);
        // Any randomness in the build must therefore repeat exactly; the comparison is sample by
        // sample, with no tolerance.
        foreach (var name in new[] { "pop.2", "applause", "loop.water", "pluck.3", "loop.engine" })
            Assert.True(lib.Get(name).Samples.SequenceEqual(again.Get(name).Samples), name);
    }

    [Fact]
    public void Music_notes_rise_through_the_scale()
    {
        // the dominant frequency of each note, from zero crossings of its first 0.2 s
        float last = 0;
        foreach (var note in lib.Variants("note"))
        {
            // A fifth of a second is measured, so the count times 5 is in hertz: 88 crossings give
            // 440 Hz.
            var s = note.Samples[..(AudioClip.SampleRate / 5)];
            int crossings = 0;
            // Only upward crossings count, which makes one per cycle of a simple wave.
            for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) crossings++;
            float hz = crossings * 5f;
            // The test relies on Variants returning the notes from low to high. Each must beat the
            // one before by more than 5 %, a little under a semitone; the first only has to be
            // above 0.
            Assert.True(hz > last * 1.05f, $"{note.Name} at {hz} Hz");
            last = hz;
        }
    }

    [Fact]
    public void The_library_covers_the_sounds_toys_ask_for()
    {
        string[] needed =
        [
            "tap", "button.press", "button.release", "pop.1", "bubble.1", "click.pen.press", "click.switch.1", "zipper.tooth",
            "gear.ratchet", "knock.wood.1", "knock.glass.1", "knock.metal.1", "knock.plastic.1", "squeak.duck", "rustle.fabric",
            "rustle.paper", "applause", "bell", "dong", "pluck.0", "note.0", "loop.engine", "loop.water", "loop.wind", "loop.hum",
        ];
        foreach (var n in needed) Assert.True(lib.TryGet(n, out _), n);
    }

    [Fact]
    public void A_library_clip_plays_through_the_mixer_without_clipping()
    {
        var m = new AudioMixer();
        foreach (var name in new[] { "pop.1", "pop.2", "pop.3", "pop.4", "applause", "knock.metal.1", "bell" })
            m.Play(lib.Get(name));
        var buf = new float[AudioClip.SampleRate];
        // The seven clips all start together. Each may peak near 0.5, so a plain sum could pass
        // full scale, and the mixed result must still stay below 1.
        m.Mix(buf);
        Assert.True(Peak(buf) < 1f);
        Assert.True(Peak(buf) > 0.3f);
    }
}
