/*
 * Checks how the sound manager picks a channel, when it drops a sound, how it spreads the pitch
 * and how toys change its limit. Plays are read back from f.Suonati, while the channels show what
 * is really sounding. Gestore prepares a manager with chosen busy channels and limit, and time is
 * moved with Host.Advance so that clips end and free their channels.
 */
using Calmora.Platform;
using Calmora.Tests.Support;

namespace Calmora.Tests.Shell;

public class GestoreSuoniTests
{
    /// <summary>
    /// The samples are zeros, because only the length matters: it decides how long a channel stays
    /// busy.
    /// </summary>
    private static AudioClip Clip(string nome, float secondi = 1f) => new(nome, new float[(int)(AudioClip.SampleRate * secondi)]);

    /// <summary>
    /// Fills the busy channels with the limit off and the empty-channel choice off, so each long
    /// clip lands exactly where asked and none is dropped. The limit under test is set afterwards,
    /// and clearing the trace leaves only the test's own plays in Suonati.
    /// </summary>
    private static ShellFixture Gestore(int canali, bool limita, int max, params int[] occupati)
    {
        var f = new ShellFixture(canali: canali);
        f.Suoni.limitaSuoniContemporanei = false;
        foreach (var c in occupati) f.Suoni.Play(Clip("lungo", 5f), channel: c, playOnEmptyChannel: false);
        f.Suoni.limitaSuoniContemporanei = limita;
        f.Suoni.maxSuoniContemporanei = max;
        f.Engine.Trace.Clear();
        return f;
    }

    // channels, limit on, max, busy channels, requested channel, wait, empty-channel flag → channel used (-1: dropped)
    [Theory]
    [InlineData(8, true, 3, new[] { 0, 1, 2 }, 5, false, true, -1)]     // at the limit: dropped whatever the channel
    [InlineData(8, true, 3, new[] { 0, 1 }, 0, false, true, 2)]          // below it: the lowest silent channel
    [InlineData(4, false, 3, new[] { 0, 1, 2, 3 }, 2, false, true, 2)]   // no limit, all busy: the requested one restarts
    [InlineData(8, true, 6, new[] { 1 }, 1, true, true, -1)]             // wait: channel 1 busy, nothing even though 0 is free
    [InlineData(8, true, 6, new int[0], 1, true, true, 0)]               // wait: channel 1 silent, goes to silent channel 0
    [InlineData(8, true, 0, new int[0], 0, false, true, -1)]             // a limit of 0 plays nothing
    [InlineData(8, true, 6, new[] { 0 }, 3, false, false, 3)]            // without the empty-channel choice: as asked
    [InlineData(8, true, 6, new[] { 0, 1, 2 }, 0, false, true, 3)]
    public void PlayPicksAChannelOrDropsTheSound(int canali, bool limita, int max, int[] occupati, int canale, bool wait, bool vuoto, int atteso)
    {
        using var f = Gestore(canali, limita, max, occupati);
        f.Suoni.Play(Clip("tap"), 1f, 0f, 0.5f, canale, wait, vuoto);
        var suoni = f.Suonati.ToList();
        if (atteso < 0) { Assert.Empty(suoni); return; }
        var s = Assert.Single(suoni);
        Assert.Equal(("tap", atteso, 0.5f), (s.Clip, s.Channel, s.Volume));
        Assert.Equal("tap", f.Suoni.canali[atteso].Clip!.Name);
        Assert.True(f.Suoni.canali[atteso].IsPlaying);
    }

    [Fact]
    public void ZeroRandomPitchPlaysExactlyAtPitch_OtherwiseWithinTheSpread()
    {
        using var f = new ShellFixture();
        // With the limit off, the sound already playing cannot cause the later ones to be dropped.
        f.Suoni.limitaSuoniContemporanei = false;
        f.Suoni.Play(Clip("a"), 1.25f, 0f);
        Assert.Equal(1.25f, f.Suonati.Single().Pitch);
        var pitches = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            f.Engine.Trace.Clear();
            f.Suoni.Play(Clip("b", 0.01f), 1f, 0.2f);
            pitches.Add(f.Suonati.Single().Pitch);
            // Moves past the 0.01 s clip, so each repeat starts with it finished. A spread of 0.2
            // around 1 allows 0.8 to 1.2.
            f.Host.Advance(0.05f);
        }
        Assert.All(pitches, p => Assert.InRange(p, 0.8f, 1.2f));
        Assert.True(pitches.Distinct().Count() > 10, "repeats should differ");
    }

    /// <summary>
    /// With a limit of 1 the second sound is dropped, not queued: after "breve" ends it does not
    /// play, and "terzo" does.
    /// </summary>
    [Fact]
    public void AChannelIsFreeAgainOnceItsClipEnds()
    {
        using var f = Gestore(3, true, 1);
        f.Suoni.Play(Clip("breve", 0.1f));
        f.Suoni.Play(Clip("secondo"));
        Assert.Single(f.Suonati);
        f.Host.Advance(0.2f);
        f.Suoni.Play(Clip("terzo"));
        Assert.Equal(["breve", "terzo"], f.Suonati.Select(s => s.Clip));
    }

    [Fact]
    public void AnArrayPlaysOneOfItsClipsAndAnEmptyArrayNothing()
    {
        using var f = new ShellFixture();
        f.Suoni.Play(Array.Empty<AudioClip>());
        Assert.Empty(f.Suonati);
        var clips = new[] { Clip("x"), Clip("y"), Clip("z") };
        var visti = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            f.Suoni.limitaSuoniContemporanei = false;
            f.Suoni.Play(clips);
            // Longer than the one-second clips, so plays do not overlap. Thirty picks make it very
            // unlikely that one of three clips is missed.
            f.Host.Advance(1.1f);
        }
        foreach (var s in f.Suonati) visti.Add(s.Clip!);
        Assert.Equal(["x", "y", "z"], visti.Order());
    }

    [Fact]
    public void AToyAskingForTenOfFourChannelsGetsThree()
    {
        using var f = new ShellFixture(canali: 4);
        f.Suoni.limitaSuoniContemporanei = false;
        var toy = f.Engine.CreateObject("Toy");
        var set = toy.AddComponent<SetMaxSuoniContemporanei>();
        f.Host.Step();
        // The request is capped at one less than the number of channels, 4 - 1 = 3, and written
        // back to the component. It also turns the limit on, which was off before.
        Assert.Equal(3, set.maxSuoniContemporanei);
        Assert.Equal(3, f.Suoni.maxSuoniContemporanei);
        Assert.True(f.Suoni.limitaSuoniContemporanei);

        // Added later, this component lifts the limit while the first one is still on the toy.
        toy.AddComponent<TogliLimiteMaxSuoniContemporanei>();
        f.Host.Step();
        Assert.False(f.Suoni.limitaSuoniContemporanei);
    }

    [Fact]
    public void MutingIsTheListenerVolumeNotTheManager()
    {
        using var f = new ShellFixture();
        f.Controller.ToggleVolume();
        // While muted the sound still takes a channel and is recorded; only the master volume
        // makes it silent.
        f.Suoni.Play(Clip("muto"));
        Assert.Single(f.Suonati);
        Assert.Equal(0f, f.Engine.Audio.MasterVolume);
    }
}
