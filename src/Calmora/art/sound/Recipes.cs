using static Calmora.Art.Dsp;

namespace Calmora.Art;

/// <summary>
/// How each sound of the game is made. Every recipe renders raw samples from its own seed; the library
/// finishes them (<see cref="Dsp.OneShot"/>, <see cref="Dsp.Loop"/>). Parameters are tuned by ear.
/// </summary>
internal static class Recipes
{
    // Modal tables: (ratio to the fundamental, amplitude, decay seconds).
    private static readonly (float, float, float)[] Wood = [(1f, 1f, 0.045f), (2.57f, 0.5f, 0.025f), (4.9f, 0.22f, 0.012f), (7.3f, 0.08f, 0.007f)];
    private static readonly (float, float, float)[] Glass = [(1f, 1f, 0.45f), (2.32f, 0.6f, 0.3f), (4.25f, 0.35f, 0.18f), (6.63f, 0.2f, 0.1f), (9.38f, 0.08f, 0.06f)];
    private static readonly (float, float, float)[] Metal = [(1f, 1f, 0.6f), (1.47f, 0.55f, 0.45f), (2.09f, 0.45f, 0.35f), (2.56f, 0.3f, 0.25f), (3.39f, 0.2f, 0.16f), (4.17f, 0.1f, 0.1f)];
    private static readonly (float, float, float)[] Plastic = [(1f, 1f, 0.028f), (2.2f, 0.55f, 0.016f), (3.6f, 0.3f, 0.009f), (5.1f, 0.12f, 0.005f)];
    private static readonly (float, float, float)[] Marimba = [(1f, 1f, 0.5f), (3.99f, 0.25f, 0.12f), (9.9f, 0.06f, 0.04f)];
    private static readonly (float, float, float)[] Bamboo = [(1f, 1f, 0.3f), (2.76f, 0.45f, 0.14f), (5.4f, 0.2f, 0.07f), (8.9f, 0.06f, 0.03f)];
    private static readonly (float, float, float)[] Bell = [(0.56f, 0.9f, 1.6f), (0.92f, 0.7f, 1.1f), (1.19f, 1f, 0.8f), (1.71f, 0.6f, 0.6f), (2f, 0.5f, 0.5f), (2.74f, 0.4f, 0.35f), (3f, 0.3f, 0.28f), (3.76f, 0.2f, 0.2f), (4.07f, 0.15f, 0.15f)];
    private static readonly (float, float, float)[] Bowl = [(1f, 1f, 2.5f), (1.004f, 0.6f, 2.4f), (2.71f, 0.45f, 1.4f), (2.716f, 0.3f, 1.3f), (5.15f, 0.2f, 0.7f)];

    // ---------------------------------------------------------------- struck bodies

    /// <summary>A mallet: a few milliseconds of low-passed noise, louder for harder materials.</summary>
    private static void Mallet(float[] b, int at, NoiseSource n, float ms, float cutoff, float amp)
    {
        var lp = new OnePole(cutoff);
        int len = Samples(ms / 1000f);
        for (int i = 0; i < len && at + i < b.Length; i++) b[at + i] += amp * lp.LowPass(n.White()) * Hann(i / (float)len);
    }

    public static float[] Knock((float, float, float)[] modes, float f0, float seconds, int seed, float malletMs, float malletCut, float malletAmp)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(seconds);
        float jitter = n.Uniform(0.97f, 1.03f);
        var m = new (float, float, float)[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            var (r, a, t) = modes[i];
            float ratio = r * n.Uniform(0.985f, 1.015f);
            // partials far up the spectrum only sound thin and sharp: keep them out
            m[i] = (ratio, f0 * ratio > 12000 ? 0 : a * n.Uniform(0.8f, 1.1f), t);
        }
        AddModes(b, 0, f0 * jitter, m);
        Mallet(b, 0, n, malletMs, malletCut, malletAmp);
        return b;
    }

    public static float[] WoodKnock(int seed, float f0) => Knock(Wood, f0, 0.35f, seed, 3, 3000, 0.6f);
    public static float[] GlassKnock(int seed, float f0) => Knock(Glass, f0, 1.4f, seed, 1.2f, 9000, 0.25f);
    public static float[] MetalKnock(int seed, float f0) => Knock(Metal, f0, 1.8f, seed, 1.5f, 7000, 0.3f);
    public static float[] PlasticKnock(int seed, float f0) => Knock(Plastic, f0, 0.2f, seed, 1.5f, 5000, 0.5f);
    public static float[] Marimba_(int seed, float f0) => Knock(Marimba, f0, 1.4f, seed, 4, 2500, 0.3f);
    public static float[] BambooChime(int seed, float f0) => Knock(Bamboo, f0, 1.2f, seed, 2.5f, 4000, 0.3f);
    public static float[] BellStrike(int seed, float f0, float seconds) => Knock(Bell, f0, seconds, seed, 2, 6000, 0.15f);
    public static float[] BowlStrike(int seed, float f0) => Knock(Bowl, f0, 5f, seed, 6, 1500, 0.2f);

    /// <summary>Glass breaking: many small high modes scattered over 0.4 s, with crackle.</summary>
    public static float[] Shatter(int seed)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(1.0f);
        for (int k = 0; k < 40; k++)
        {
            int at = (int)(Rate * 0.4f * MathF.Pow(n.Uniform(0, 1), 2.2f));
            float f = n.Uniform(2200, 7500);
            AddMode(b, at, f, n.Uniform(0.1f, 0.5f) * (1 - at / (float)(Rate * 0.5f)), n.Uniform(0.04f, 0.25f));
        }
        var hp = new OnePole(3000);
        for (int i = 0; i < Samples(0.25f); i++) b[i] += 0.4f * hp.HighPass(n.White()) * ExpDecay(i / (float)Rate, 0.05f);
        return b;
    }

    // ---------------------------------------------------------------- pops and clicks

    /// <summary>A bubble-wrap snap: a bright air burst over a small low thump.</summary>
    public static float[] Snap(int seed)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(0.16f);
        var bp = Biquad.BandPass(n.Uniform(1400, 2600), 1.6f);
        int burst = Samples(n.Uniform(0.003f, 0.006f));
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float e = i < burst ? 1f : ExpDecay(t - burst / (float)Rate, 0.006f);
            b[i] += bp.Process(n.White()) * e * 1.6f;
        }
        float f0 = n.Uniform(150, 220);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            ph += f0 * (1 + 0.8f * ExpDecay(t, 0.01f)) / Rate;
            b[i] += 0.45f * Sine(ph) * Strike(t, 0.001f, 0.022f);
        }
        return b;
    }

    /// <summary>A soap bubble: a faint rising "plip" with a whisper of air.</summary>
    public static float[] BubblePop(int seed)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(0.12f);
        float f0 = n.Uniform(900, 1500), rise = n.Uniform(1.6f, 2.3f);
        double ph = 0;
        var hp = new OnePole(2500);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            ph += f0 * (1 + (rise - 1) * (1 - ExpDecay(t, 0.02f))) / Rate;
            b[i] = Sine(ph) * Strike(t, 0.002f, 0.025f) + 0.25f * hp.HighPass(n.White()) * Strike(t, 0.0005f, 0.004f);
        }
        return b;
    }

    /// <summary>A water drop: a quick upward chirp.</summary>
    public static float[] Drop(int seed, float f0)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(0.18f);
        f0 *= n.Uniform(0.9f, 1.1f);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            ph += f0 * (1 + 1.3f * (1 - ExpDecay(t, 0.03f))) / Rate;
            b[i] = Sine(ph) * Strike(t, 0.003f, 0.045f);
        }
        return b;
    }

    /// <summary>A small mechanical click: a plastic body excited hard, optionally with a second latch click.</summary>
    public static float[] Click(int seed, float f0, float second = 0, float secondF = 0)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(0.12f + second);
        AddModes(b, 0, f0 * n.Uniform(0.97f, 1.03f), Plastic, 0.0003f);
        Mallet(b, 0, n, 0.6f, 9000, 0.8f);
        if (second > 0)
        {
            int at = Samples(second);
            AddModes(b, at, secondF, Plastic, 0.0003f);
            Mallet(b, at, n, 0.5f, 9000, 0.5f);
        }
        return b;
    }

    /// <summary>A thin metal tick (zipper tooth, ratchet pawl, bauble hook).</summary>
    public static float[] Tick(int seed, float f0, float amp = 1f)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(0.06f);
        AddMode(b, 0, f0 * n.Uniform(0.95f, 1.05f), amp, 0.006f, 0.0002f);
        AddMode(b, 0, f0 * 1.47f, amp * 0.6f, 0.004f, 0.0002f);
        AddMode(b, 0, f0 * 2.3f, amp * 0.3f, 0.003f, 0.0002f);
        Mallet(b, 0, n, 0.4f, 12000, 0.3f * amp);
        return b;
    }

    public static float[] Ratchet(int seed, int ticks, float spacing, float f0)
    {
        var b = Buffer(spacing * ticks + 0.08f);
        var n = new NoiseSource(seed);
        for (int k = 0; k < ticks; k++)
        {
            var t = Tick(seed * 31 + k, f0 * n.Uniform(0.95f, 1.05f), k == ticks - 1 ? 1f : 0.7f);
            AddInto(b, t, Samples(spacing * k + n.Uniform(0, 0.004f)));
        }
        return b;
    }

    private static void AddInto(float[] dst, float[] src, int at, float gain = 1f)
    {
        for (int i = 0; i < src.Length && at + i < dst.Length; i++) dst[at + i] += src[i] * gain;
    }

    // ---------------------------------------------------------------- voiced sounds

    /// <summary>A squeak: a soft, slightly nasal tone whose pitch bends up and back, like rubber under a thumb.</summary>
    public static float[] Squeak(int seed, float f0, float seconds)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(seconds);
        var formant = Biquad.BandPass(f0 * 2.2f, 2.5f);
        double ph = 0;
        float bend = n.Uniform(1.2f, 1.5f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate, x = t / seconds;
            float f = f0 * (1 + (bend - 1) * MathF.Sin(MathF.PI * x)) * (1 + 0.02f * MathF.Sin(TwoPi * 28 * t));
            ph += f / Rate;
            float s = SoftSaw(ph, 8);
            b[i] = (0.5f * s + formant.Process(s) * 1.5f) * Adsr(t, 0.02f, 0.05f, 0.8f, seconds * 0.35f, seconds * 0.6f);
        }
        return b;
    }

    /// <summary>A rubber bounce: a low thump whose pitch sags, with a short squeak of the surface.</summary>
    public static float[] Rubber(int seed)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(0.25f);
        float f0 = n.Uniform(140, 200);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            ph += f0 * (0.75f + 0.5f * ExpDecay(t, 0.02f)) / Rate;
            b[i] = SoftSquare(ph, 1.5f) * Strike(t, 0.002f, 0.05f);
        }
        AddInto(b, Squeak(seed + 7, n.Uniform(600, 800), 0.07f), 0, 0.2f);
        return b;
    }

    /// <summary>A gentle tone with a soft attack, for wins and answers.</summary>
    private static void AddTone(float[] b, int at, float hz, float amp, float seconds)
    {
        double ph = 0;
        int len = Math.Min(b.Length - at, Samples(seconds));
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            ph += hz / Rate;
            b[at + i] += amp * (Sine(ph) + 0.25f * Sine(2 * ph) + 0.08f * Sine(3 * ph)) * Strike(t, 0.01f, seconds * 0.3f);
        }
    }

    public static float[] Arpeggio(int seed, float[] notes, float spacing, float ring)
    {
        var b = Buffer(spacing * notes.Length + ring);
        for (int k = 0; k < notes.Length; k++)
        {
            AddInto(b, Marimba_(seed + k, notes[k]), Samples(spacing * k), 0.8f);
            AddTone(b, Samples(spacing * k), notes[k] * 2, 0.15f, ring);
        }
        return b;
    }

    /// <summary>A shimmer: a soft bell chord rising in quick steps (an answer surfacing).</summary>
    public static float[] Shimmer(int seed)
    {
        var b = Buffer(2.2f);
        float[] f = [784, 988, 1175, 1568];
        for (int k = 0; k < f.Length; k++) AddInto(b, BellStrike(seed + k, f[k], 1.8f), Samples(0.07f * k), 0.5f);
        return b;
    }

    // ---------------------------------------------------------------- noise textures

    /// <summary>Band-passed noise under an envelope, with the band swept from one frequency to another.</summary>
    public static float[] Swish(int seed, float seconds, float f0, float f1, float q, Func<float, float> env, int noiseKind = 1)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(seconds);
        var bp = Biquad.BandPass(f0, q);
        for (int i = 0; i < b.Length; i++)
        {
            float x = i / (float)b.Length;
            if ((i & 31) == 0) bp.Set(f0 * MathF.Pow(f1 / f0, x), q);
            float w = noiseKind == 0 ? n.White() : noiseKind == 1 ? n.Pink() * 3 : n.Brown();
            b[i] = bp.Process(w) * env(x);
        }
        return b;
    }

    /// <summary>Rustle: noise through a band, chopped by many tiny random grains (fabric soft, paper crisp).</summary>
    public static float[] Rustle(int seed, float seconds, float centre, float q, float grainRate, float crackle)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(seconds);
        var bp = Biquad.BandPass(centre, q);
        var hp = new OnePole(3500);
        var soft = new OnePole(7000); // crisp, not hissy
        var soft2 = new OnePole(7000);
        float grain = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float x = i / (float)b.Length;
            if (n.Chance(grainRate / Rate)) grain = Math.Min(1.5f, grain + n.Uniform(0.4f, 1f));
            grain *= 0.9985f;
            float s = bp.Process(n.Pink() * 3) * (0.35f + grain);
            if (crackle > 0 && n.Chance(crackle / Rate)) s += n.Uniform(-1, 1) * 2.5f;
            b[i] = soft2.LowPass(soft.LowPass(hp.HighPass(s) * 0.3f + s * 0.7f));
            b[i] *= MathF.Sin(MathF.PI * x) * (1.2f - 0.4f * x);
        }
        return b;
    }

    /// <summary>Granular applause: hundreds of single claps (short band-passed noise bursts) that swell and fade.</summary>
    public static float[] Applause(int seed, float seconds)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(seconds);
        int clapLen = Samples(0.03f);
        var clap = new float[clapLen];
        float t = 0;
        while (t < seconds - 0.05f)
        {
            float x = t / seconds;
            // a crowd: swells in over a third of a second, holds, thins out over the last second
            float swell = MathF.Min(1, t / 0.35f) * MathF.Min(1, (seconds - t) / 1.1f);
            float density = 25 + 230 * swell * swell;
            t += -MathF.Log(1 - n.Uniform(0, 0.999f)) / density;
            var bp = Biquad.BandPass(n.Uniform(700, 2600), n.Uniform(1.2f, 3f));
            float decay = n.Uniform(0.004f, 0.012f);
            for (int i = 0; i < clapLen; i++) clap[i] = bp.Process(n.White()) * Strike(i / (float)Rate, 0.0006f, decay);
            AddInto(b, clap, Samples(t), n.Uniform(0.3f, 1f) * (0.35f + 0.65f * swell));
        }
        return b;
    }

    /// <summary>A low body blow: a sagging sine with a low-passed noise thud.</summary>
    public static float[] Thud(int seed, float f0, float noiseAmp, float tau)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(tau * 8 + 0.05f);
        var lp = new OnePole(900);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            ph += f0 * (0.7f + 0.6f * ExpDecay(t, 0.015f)) / Rate;
            float e = Strike(t, 0.002f, tau);
            b[i] = Sine(ph) * e + noiseAmp * lp.LowPass(n.White()) * Strike(t, 0.001f, tau * 0.4f) * 3;
        }
        return b;
    }

    /// <summary>A balloon burst: a hard air crack, a low boom and a short tail of rubber flutter.</summary>
    public static float[] Burst(int seed)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(0.6f);
        var lp = new OnePole(5000);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[i] = lp.LowPass(n.White()) * Strike(t, 0.0005f, 0.04f) * 1.2f;
        }
        AddInto(b, Thud(seed + 1, 70, 0.3f, 0.07f), 0, 0.9f);
        return b;
    }

    /// <summary>A wet squish: low noise through a wobbling band.</summary>
    public static float[] Squish(int seed)
    {
        var n = new NoiseSource(seed);
        float seconds = n.Uniform(0.22f, 0.3f);
        var b = Buffer(seconds);
        var bp = Biquad.BandPass(400, 4);
        float wob = n.Uniform(9, 15);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate, x = t / seconds;
            if ((i & 15) == 0) bp.Set(350 + 500 * x + 200 * MathF.Sin(TwoPi * wob * t), 4);
            b[i] = bp.Process(n.Brown() + 0.3f * n.White()) * Hann(x);
        }
        return b;
    }

    /// <summary>A crunchy cut: a burst of crackles over a dull knock.</summary>
    public static float[] Crunch(int seed)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(0.25f);
        var bp = Biquad.BandPass(3000, 1.2f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float crack = n.Chance(0.02f) ? n.Uniform(-1, 1) * 4 : 0;
            b[i] = bp.Process(n.White() * 0.5f + crack) * Strike(t, 0.001f, 0.03f);
        }
        AddInto(b, WoodKnock(seed + 3, 320), 0, 0.5f);
        return b;
    }

    /// <summary>Chalk or pencil: scratchy noise with a fast random grain.</summary>
    public static float[] Scratch(int seed, float seconds, float centre)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(seconds);
        var bp = Biquad.BandPass(centre, 1.5f);
        float g = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float x = i / (float)b.Length;
            if (n.Chance(600f / Rate)) g = n.Uniform(0.3f, 1f);
            g *= 0.999f;
            b[i] = bp.Process(n.White()) * (0.3f + g) * Hann(0.5f * MathF.Min(1, x * 6)) * MathF.Min(1, (1 - x) * 4);
        }
        return b;
    }

    /// <summary>A splash: a spray of drops on a short wash of noise.</summary>
    public static float[] Splash(int seed, float seconds, int drops)
    {
        var n = new NoiseSource(seed);
        var b = Swish(seed, seconds, 2500, 1200, 0.8f, x => Strike(x, 0.03f, 0.25f) * 0.6f);
        for (int k = 0; k < drops; k++)
            AddInto(b, Drop(seed * 7 + k, n.Uniform(700, 2000)), Samples(n.Uniform(0, seconds * 0.7f)), n.Uniform(0.2f, 0.5f));
        return b;
    }

    /// <summary>A camera shutter: two quick clicks round a short air whoosh.</summary>
    public static float[] Shutter(int seed)
    {
        var b = Click(seed, 1700, 0.07f, 1300);
        AddInto(b, Swish(seed + 1, 0.07f, 3000, 1500, 1f, Hann), Samples(0.005f), 0.4f);
        return b;
    }

    // ---------------------------------------------------------------- loops

    /// <summary>Lawn mower engine: firing pulses through a resonant body, with a little misfire jitter.</summary>
    public static float[] Engine(int seed, float seconds, float crossfade)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(seconds + crossfade);
        float rate = 26f;
        var body = Biquad.BandPass(140, 3);
        var body2 = Biquad.BandPass(420, 2);
        var lp = new OnePole(1800);
        float next = 0, pulse = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            if (t >= next) { pulse = n.Uniform(0.7f, 1.1f); next += (1 / rate) * n.Uniform(0.93f, 1.07f); }
            pulse *= 0.9985f;
            float x = pulse * (n.White() * 0.6f + 1f) * pulse;
            float s = body.Process(x) * 1.2f + body2.Process(x) * 0.6f + 0.05f * n.Brown();
            b[i] = lp.LowPass(s);
        }
        return b;
    }

    /// <summary>Running water: a low wash plus a stream of small bubbles.</summary>
    public static float[] Water(int seed, float seconds)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(seconds);
        var lp = new OnePole(900);
        for (int i = 0; i < b.Length; i++) b[i] = lp.LowPass(n.Pink()) * 0.8f;
        int drops = (int)(seconds * 22);
        for (int k = 0; k < drops; k++)
            AddWrapped(b, Drop(seed * 13 + k, n.Uniform(500, 1600)), n.Int(0, b.Length), n.Uniform(0.05f, 0.22f));
        return b;
    }

    /// <summary>Wind: brown noise through a band that drifts slowly, period-exact so it loops.</summary>
    public static float[] Wind(int seed, float seconds, float crossfade)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(seconds + crossfade);
        var bp = Biquad.BandPass(500, 1.4f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float sweep = 0.5f + 0.3f * MathF.Sin(TwoPi * t / seconds) + 0.2f * MathF.Sin(TwoPi * 3 * t / seconds + 1);
            if ((i & 31) == 0) bp.Set(250 + 700 * sweep, 1.4f);
            b[i] = bp.Process(n.Brown() + 0.2f * n.Pink()) * (0.6f + 0.4f * sweep);
        }
        return b;
    }

    /// <summary>Bearing hum: integer-Hz partials with a rotation flutter; one second holds whole cycles of all.</summary>
    public static float[] Hum()
    {
        var b = Buffer(1f);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Rate;
            float flutter = 1 + 0.25f * Sine(6 * t) + 0.1f * Sine(17 * t);
            b[i] = (Sine(110 * t) + 0.5f * Sine(220 * t + 0.2) + 0.22f * Sine(331 * t) + 0.12f * Sine(662 * t)
                    + 0.05f * Sine(1327 * t)) * flutter;
        }
        return b;
    }

    /// <summary>A steady tone with a touch of warmth (the synth voice); 440 whole cycles in a second.</summary>
    public static float[] ToneLoop(float hz)
    {
        var b = Buffer(1f);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Rate;
            b[i] = Sine(hz * t) + 0.18f * Sine(2 * hz * t) + 0.06f * Sine(3 * hz * t) + 0.05f * Sine((hz + 2) * t);
        }
        return b;
    }

    /// <summary>A singing bowl's sustained tone: close partial pairs beat slowly; whole cycles in two seconds.</summary>
    public static float[] BowlTone()
    {
        var b = Buffer(2f);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Rate;
            b[i] = Sine(330 * t) + 0.7f * Sine(331 * t) + 0.35f * Sine(894.5 * t) + 0.25f * Sine(896 * t) + 0.08f * Sine(1700 * t);
        }
        return b;
    }

    /// <summary>Events scattered round a circular buffer: rattles, rolling, crickets.</summary>
    public static float[] Scatter(int seed, float seconds, int count, Func<NoiseSource, int, float[]> make, float gainLo, float gainHi)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(seconds);
        for (int k = 0; k < count; k++) AddWrapped(b, make(n, k), n.Int(0, b.Length), n.Uniform(gainLo, gainHi));
        return b;
    }

    public static float[] Rumble(int seed, float seconds, float crossfade, float cutoff)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(seconds + crossfade);
        var lp = new OnePole(cutoff);
        var lp2 = new OnePole(cutoff);
        for (int i = 0; i < b.Length; i++) b[i] = lp2.LowPass(lp.LowPass(n.Brown() + 0.3f * n.White()));
        return b;
    }

    /// <summary>Crickets: 4.4 kHz chirps in short trains, laid round the loop.</summary>
    public static float[] Crickets(int seed, float seconds)
    {
        var n = new NoiseSource(seed);
        var b = Buffer(seconds);
        // a faint chorus of distant crickets under the near ones, in whole cycles of the loop
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Rate;
            float pulse = MathF.Pow(0.5f + 0.5f * Sine(30 * t), 4);
            float swell = 0.6f + 0.4f * Sine(2 * t / seconds);
            b[i] = 0.07f * Sine(4600 * t) * pulse * swell;
        }
        int trains = (int)(seconds * 2.5f);
        for (int k = 0; k < trains; k++)
        {
            int at = n.Int(0, b.Length);
            float f = n.Uniform(4200, 4700), g = n.Uniform(0.3f, 1f);
            int pulses = n.Int(3, 6);
            for (int p = 0; p < pulses; p++)
            {
                var chirp = new float[Samples(0.018f)];
                for (int i = 0; i < chirp.Length; i++) chirp[i] = MathF.Sin(TwoPi * f * i / Rate) * Hann(i / (float)chirp.Length);
                AddWrapped(b, chirp, at + p * Samples(0.03f), g);
            }
        }
        return b;
    }

    /// <summary>Adds a steady sine by a rotating phasor (a sine call per sample is far slower for long notes).</summary>
    private static void AddSine(float[] b, float hz, float amp)
    {
        double w = 2 * Math.PI * hz / Rate, c = Math.Cos(w), sn = Math.Sin(w), re = 1, im = 0;
        for (int i = 0; i < b.Length; i++)
        {
            b[i] += (float)(im * amp);
            double nre = re * c - im * sn;
            im = re * sn + im * c;
            re = nre;
        }
    }

    /// <summary>A slow, soft pad of four chords for breathing; every note wraps round so the cycle is seamless.</summary>
    public static float[] Pad(float seconds)
    {
        var b = Buffer(seconds);
        float[][] chords = [[220f, 277.2f, 329.6f, 440f], [196f, 246.9f, 293.7f, 392f], [174.6f, 220f, 261.6f, 349.2f], [196f, 246.9f, 329.6f, 392f]];
        int span = b.Length / chords.Length;
        int len = span * 2;
        var env = new float[len];
        for (int i = 0; i < len; i++) env[i] = Hann(i / (float)len);
        for (int c = 0; c < chords.Length; c++)
        {
            var note = new float[len];
            foreach (var f in chords[c])
            {
                AddSine(note, f, 0.25f);
                AddSine(note, 2 * f, 0.05f);
                AddSine(note, f * 1.003f, 0.15f);
            }
            for (int i = 0; i < len; i++) note[i] *= env[i];
            AddWrapped(b, note, c * span - span / 2);
        }
        return b;
    }
}
