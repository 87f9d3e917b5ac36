/*
 * Renders the game's whole set of sounds once and then serves them by exact, case-sensitive name.
 * Table lists each name with a function that will render it, and nothing is synthesised while the
 * list is being made. Build turns that list into an array, runs the functions in parallel, then
 * fills two indexes on one thread: clips by full name, and variants by the name without its
 * trailing number. The lookups only read those indexes, so Build has to finish before a library is
 * handed out.
 */
using System.Diagnostics;
using Calmora.Platform;
using static Calmora.Art.Recipes;

namespace Calmora.Art;

/// <summary>
/// Every sound of the game, synthesised once at start-up and looked up by name. Variants of one sound share
/// a stem and carry a number ("pop.1" … "pop.4"); <see cref="Variants"/> returns them as the array a
/// random-pick call wants. Loops are named "loop.…".
/// </summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by stem, without the dot and number. Names with no trailing number get no entry here,
    /// and Variants finds them in clips instead.
    /// </summary>
    private readonly Dictionary<string, AudioClip[]> variants = new(StringComparer.Ordinal);

    /// <summary>
    /// Private so that Build is the only way to get a library, and none exists with empty indexes.
    /// </summary>
    private SoundLibrary() { }

    /// <summary>Notes of the pentatonic scale the music toys play (C5 upward).</summary>
    public static readonly float[] Scale = [523.25f, 587.33f, 659.26f, 783.99f, 880f, 1046.5f, 1174.7f, 1318.5f];

    /// <summary>Wall-clock seconds the last <see cref="Build"/> took.</summary>
    public double BuildSeconds { get; private set; }

    public IEnumerable<string> Names => clips.Keys;
    public IEnumerable<AudioClip> All => clips.Values;
    public int Count => clips.Count;

    public AudioClip this[string name] => Get(name);

    /// <summary>The clip of that name; throws on a name that does not exist (a typo in a toy).</summary>
    public AudioClip Get(string name) =>
        clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"SoundLibrary: nessun suono \"{name}\"");

    /// <summary>
    /// On a miss this returns false and clip is null despite its non-nullable type, so test the
    /// result before using it.
    /// </summary>
    public bool TryGet(string name, out AudioClip clip) => clips.TryGetValue(name, out clip!);

    /// <summary>All numbered variants of a stem ("pop" gives pop.1 … pop.4), or the single clip of that name.</summary>
    public AudioClip[] Variants(string stem)
    {
        // This is the stored array, not a copy: a caller that sorts or overwrites it changes what
        // later callers get.
        if (variants.TryGetValue(stem, out var v)) return v;
        // A full name such as "pop.3" gives an array of one. An unknown name gives an empty array
        // rather than the exception Get throws, so check the length before picking at random.
        return clips.TryGetValue(stem, out var c) ? [c] : [];
    }

    /// <summary>The recipe table: name, loop or not, and how to render it.</summary>
    internal static IEnumerable<(string name, Func<AudioClip> make)> Table()
    {
        // The name goes both into the table and into the clip, and Build indexes by the clip's own
        // name. f runs only when the returned function is called.
        static (string, Func<AudioClip>) One(string name, Func<float[]> f) => (name, () => Dsp.OneShot(name, f()));
        static (string, Func<AudioClip>) Xf(string name, float crossfade, Func<float[]> f) => (name, () => Dsp.Loop(name, f(), crossfade));
        static (string, Func<AudioClip>) Per(string name, Func<float[]> f) => (name, () => Dsp.PeriodicLoop(name, f()));

        // interface
        yield return One("tap", () => Click(11, 2400));
        yield return One("button.press", () => Click(12, 1500));
        yield return One("button.release", () => Click(13, 1900));

        // pops
        for (int i = 1; i <= 4; i++) { int k = i; yield return One($"pop.{k}", () => Snap(100 + k)); }
        // The copy k matters because a for loop has one i for all its passes and the lambdas run
        // after the loop has ended. Capturing i would keep the names right but render all three
        // bubbles with 110 + 4 = 114.
        for (int i = 1; i <= 3; i++) { int k = i; yield return One($"bubble.{k}", () => BubblePop(110 + k)); }
        for (int i = 1; i <= 3; i++) { int k = i; yield return One($"drop.{k}", () => Drop(120 + k, 700 + 200 * k)); }
        yield return One("burst", () => Burst(130));

        // clicks
        yield return One("click.pen.press", () => Click(140, 2100, 0.018f, 3300));
        yield return One("click.pen.release", () => Click(141, 2600, 0.012f, 1800));
        yield return One("click.switch.1", () => Click(142, 1100, 0.008f, 2200));
        yield return One("click.switch.2", () => Click(143, 1250, 0.01f, 2000));
        yield return One("zipper.tooth", () => Tick(150, 3200, 0.8f));
        yield return One("zipper.finish", () => Ratchet(151, 5, 0.018f, 2800));
        yield return One("gear.ratchet", () => Ratchet(152, 3, 0.03f, 2200));
        yield return One("hook", () => Tick(153, 4200, 0.7f));
        yield return One("shutter", () => Shutter(154));

        // knocks
        for (int i = 1; i <= 3; i++) { int k = i; yield return One($"knock.wood.{k}", () => WoodKnock(200 + k, 380 + 90 * k)); }
        for (int i = 1; i <= 2; i++) { int k = i; yield return One($"knock.glass.{k}", () => GlassKnock(210 + k, 1500 + 400 * k)); }
        for (int i = 1; i <= 2; i++) { int k = i; yield return One($"knock.metal.{k}", () => MetalKnock(220 + k, 620 + 240 * k)); }
        for (int i = 1; i <= 3; i++) { int k = i; yield return One($"knock.plastic.{k}", () => PlasticKnock(230 + k, 650 + 150 * k)); }
        for (int i = 1; i <= 2; i++) { int k = i; yield return One($"coin.{k}", () => MetalKnock(240 + k, 2100 + 500 * k)); }
        yield return One("clack", () => Knock([(1f, 1f, 0.02f), (2.7f, 0.5f, 0.012f), (5.2f, 0.3f, 0.006f)], 2600, 0.15f, 245, 0.5f, 12000, 0.5f));
        yield return One("snap.piece", () => PlasticKnock(250, 520));
        yield return One("ball.pocket", () => WoodKnock(251, 240));
        yield return One("shatter", () => Shatter(252));
        for (int i = 1; i <= 2; i++) { int k = i; yield return One($"rubber.{k}", () => Rubber(260 + k)); }
        yield return One("thud", () => Thud(270, 90, 0.3f, 0.05f));
        yield return One("punch", () => Thud(271, 70, 0.6f, 0.07f));
        yield return One("bumper", () => MetalKnock(272, 520));
        yield return One("flipper", () => PlasticKnock(273, 420));

        // tones
        for (int i = 0; i < Scale.Length; i++) { int k = i; yield return One($"note.{k}", () => Marimba_(300 + k, Scale[k])); }
        // The lambdas below capture this variable itself, so it must keep its value until
        // rendering is over. The seeds come out as 310 to 317.
        var noise = 310;
        for (int i = 0; i < Scale.Length; i++)
        {
            // Here k is also the index into Scale, so notes and plucks are numbered from 0, unlike
            // the other numbered sounds, which start at 1.
            int k = i;
            // Halving the frequency puts each pluck an octave below the note of the same number:
            // pluck.0 is 523.25 / 2, about 261.6 Hz.
            yield return One($"pluck.{k}", () => { var b = Dsp.Buffer(1.6f); Dsp.AddPluck(b, 0, Scale[k] / 2, 1f, 1.5f, 0.35f, new Dsp.NoiseSource(noise + k)); return b; });
        }
        for (int i = 1; i <= 4; i++) { int k = i; yield return One($"chime.{k}", () => BambooChime(330 + k, 520 + 110 * k)); }
        yield return One("bell", () => BellStrike(340, 880, 3f));
        yield return One("bell.small", () => BellStrike(341, 1760, 1.6f));
        yield return One("dong", () => BowlStrike(342, 330));
        yield return One("shimmer", () => Shimmer(343));
        yield return One("win", () => Arpeggio(350, [523.25f, 659.26f, 783.99f, 1046.5f], 0.11f, 1.1f));
        yield return One("draw", () => Arpeggio(351, [659.26f, 659.26f], 0.18f, 0.8f));
        yield return One("lose", () => Arpeggio(352, [783.99f, 587.33f], 0.2f, 0.9f));
        yield return One("ball.lost", () => Arpeggio(353, [587.33f, 493.88f, 392f], 0.13f, 0.8f));

        // squeaks
        yield return One("squeak.1", () => Squeak(400, 820, 0.22f));
        yield return One("squeak.2", () => Squeak(401, 980, 0.18f));
        // "duck" is not a number, so Variants("squeak") returns only squeak.1 and squeak.2.
        yield return One("squeak.duck", () => Squeak(402, 620, 0.32f));

        // noise
        yield return One("rustle.fabric", () => Rustle(500, 0.45f, 1400, 0.8f, 60, 0));
        yield return One("rustle.paper", () => Rustle(501, 0.4f, 3200, 0.9f, 90, 120));
        for (int i = 1; i <= 2; i++) { int k = i; yield return One($"page.{k}", () => Rustle(510 + k, 0.55f, 2400, 0.7f, 50, 60)); }
        yield return One("tear", () => Rustle(515, 0.6f, 2800, 1.2f, 300, 900));
        yield return One("applause", () => Applause(520, 3.2f));
        yield return One("whoosh", () => Swish(530, 0.35f, 400, 1600, 1.5f, Dsp.Hann));
        // The added factor grows from 0.5 at x = 0 to 1.5 at x = 1, which moves the weight of the
        // sound towards its end.
        yield return One("pump", () => Swish(531, 0.4f, 300, 1200, 1.2f, x => Dsp.Hann(x) * (0.5f + x)));
        yield return One("launch", () => Swish(532, 0.3f, 600, 2400, 2f, x => Dsp.Strike(x, 0.1f, 0.3f)));
        yield return One("shake", () => Rustle(533, 0.35f, 2000, 0.8f, 120, 200));
        for (int i = 1; i <= 2; i++) { int k = i; yield return One($"squish.{k}", () => Squish(540 + k)); }
        yield return One("slice", () => Crunch(550));
        yield return One("chalk", () => Scratch(551, 0.35f, 3500));
        yield return One("eraser", () => Rustle(552, 0.35f, 900, 0.8f, 40, 0));
        yield return One("stroke", () => Swish(553, 0.3f, 1800, 1200, 0.9f, Dsp.Hann));
        for (int i = 1; i <= 2; i++) { int k = i; yield return One($"sharpen.{k}", () => Scratch(555 + k, 0.45f, 1600)); }
        yield return One("brush", () => Rustle(560, 0.3f, 4000, 0.8f, 150, 0));
        yield return One("splash", () => Splash(570, 0.7f, 8));
        yield return One("sprinkle", () => Splash(571, 0.5f, 14));
        // The power makes the envelope peak early: x = 0.37 already maps to about 0.5, the middle
        // of the Hann curve, so the wave swells faster than it dies away.
        yield return One("wave", () => Swish(572, 2.2f, 300, 900, 0.7f, x => Dsp.Hann(MathF.Pow(x, 0.7f)), noiseKind: 2));
        yield return One("sand", () => Scratch(573, 0.5f, 2200));

        // loops
        yield return Xf("loop.engine", 0.25f, () => Engine(600, 2f, 0.25f));
        yield return Per("loop.water", () => Water(601, 4f));
        yield return Xf("loop.wind", 0.5f, () => Wind(602, 6f, 0.5f));
        yield return Per("loop.hum", Hum);
        yield return Per("loop.tone", () => ToneLoop(440));
        yield return Per("loop.bowl", BowlTone);
        // Each hit draws from the n that Scatter passes in. A generator shared between recipes
        // would make the result depend on thread timing.
        yield return Per("loop.rattle", () => Scatter(603, 1.5f, 45, (n, k) => PlasticKnock(700 + k, n.Uniform(1400, 2600)), 0.2f, 0.9f));
        yield return Per("loop.roll", () => Scatter(604, 2f, 70, (n, k) => Tick(800 + k, n.Uniform(900, 1800), 0.5f), 0.1f, 0.4f));
        yield return Per("loop.crickets", () => Crickets(605, 4f));
        // The envelope stays at 1 because one that faded at both ends would be heard as a pulse on
        // every pass of the loop.
        yield return Xf("loop.stretch", 0.3f, () => Swish(606, 1.5f, 300, 300, 6f, _ => 1f, noiseKind: 2));
        yield return Xf("loop.sand", 0.3f, () => Rustle(607, 2.3f, 2500, 0.6f, 400, 300));
        yield return Xf("loop.rumble", 0.3f, () => Rumble(608, 2f, 0.3f, 400));
        yield return Per("loop.music", () => Pad(16f));
    }

    /// <summary>Renders every clip (in parallel: each recipe owns its seed, so the result never depends on timing).</summary>
    public static SoundLibrary Build()
    {
        var sw = Stopwatch.StartNew();
        // Walks the iterator to its end on this thread, since it cannot be shared between threads,
        // and gives each recipe a fixed index.
        var table = Table().ToArray();
        var made = new AudioClip[table.Length];
        // Each recipe writes only its own slot, so no lock is needed and table order is kept. The
        // call returns when all are done; a recipe that throws surfaces as an AggregateException.
        Parallel.For(0, table.Length, i => made[i] = table[i].make());
        var lib = new SoundLibrary();
        foreach (var c in made)
        {
            // A repeated name stops the build instead of silently hiding one of the two sounds.
            if (!lib.clips.TryAdd(c.Name, c)) throw new InvalidOperationException($"duplicate sound {c.Name}");
        }
        // Names without a number group under a null key, which a dictionary rejects, so they are
        // dropped first. The sort is by text: a tenth variant would come before the second.
        foreach (var group in made.GroupBy(c => StemOf(c.Name)).Where(g => g.Key is not null))
            lib.variants[group.Key!] = group.OrderBy(c => c.Name, StringComparer.Ordinal).ToArray();
        lib.BuildSeconds = sw.Elapsed.TotalSeconds;
        return lib;
    }

    /// <summary>"pop.3" → "pop"; names without a trailing number have no stem.</summary>
    private static string? StemOf(string name)
    {
        // The last dot counts, so "knock.wood.3" has the stem "knock.wood" and "knock" alone is
        // not a stem.
        int dot = name.LastIndexOf('.');
        // Covers no dot (-1), a leading dot and a trailing one. Without the last test "pop." would
        // pass the digit loop unchecked and yield "pop".
        if (dot <= 0 || dot == name.Length - 1) return null;
        for (int i = dot + 1; i < name.Length; i++) if (!char.IsAsciiDigit(name[i])) return null;
        return name[..dot];
    }
}
