using Calmora.Platform;

namespace Calmora.Art;

/// <summary>
/// Small signal-processing kit the sound recipes are written in: envelopes, soft-edged oscillators,
/// coloured noise, one-pole and biquad filters, damped modes, plucked strings, and the finishing steps that
/// make every clip safe to play (no DC, soft ends, a fixed peak, seamless loops).
/// </summary>
public static class Dsp
{
    public const int Rate = AudioClip.SampleRate;
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>Target peak of every finished clip: -6 dBFS.</summary>
    public const float Peak = 0.5f;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];
    public static int Samples(float seconds) => (int)(seconds * Rate);

    // ---------------------------------------------------------------- envelopes

    /// <summary>Attack, decay to sustain, hold, release; <paramref name="length"/> is when the release begins.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float length)
    {
        if (t < 0) return 0;
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f - (1f - sustain) * ((t - attack) / decay);
        else level = sustain;
        if (t > length)
        {
            float r = (t - length) / release;
            level *= r >= 1 ? 0 : 1 - r;
        }
        return level;
    }

    /// <summary>A short linear attack into an exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float Strike(float t, float attack, float tau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    public static float ExpDecay(float t, float tau) => t < 0 ? 0 : MathF.Exp(-t / tau);

    /// <summary>Raised-cosine bump over [0, 1] (0 at both ends, 1 in the middle).</summary>
    public static float Hann(float x) => x <= 0 || x >= 1 ? 0 : 0.5f - 0.5f * MathF.Cos(TwoPi * x);

    // ---------------------------------------------------------------- oscillators (phase in cycles)

    public static float Sine(double phase) => MathF.Sin(TwoPi * (float)(phase - Math.Floor(phase)));

    public static float Triangle(double phase)
    {
        float p = (float)(phase - Math.Floor(phase));
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    /// <summary>Band-limited saw from <paramref name="harmonics"/> partials: bright but never buzzy-harsh.</summary>
    public static float SoftSaw(double phase, int harmonics = 10)
    {
        float p = TwoPi * (float)(phase - Math.Floor(phase));
        float s = 0;
        for (int k = 1; k <= harmonics; k++) s += MathF.Sin(k * p) / k;
        return s * 0.55f;
    }

    /// <summary>Square with rounded edges (a driven sine); <paramref name="hardness"/> 1 is nearly a sine, 10 nearly square.</summary>
    public static float SoftSquare(double phase, float hardness = 4f) => MathF.Tanh(hardness * Sine(phase)) / MathF.Tanh(hardness);

    // ---------------------------------------------------------------- noise

    /// <summary>Seeded noise source: white, pink (-3 dB/oct) and brown (-6 dB/oct).</summary>
    public sealed class NoiseSource(int seed)
    {
        private readonly Random random = new(seed);
        private float b0, b1, b2, b3, b4, b5, b6, brown;

        public float White() => (float)(random.NextDouble() * 2 - 1);
        public float Uniform(float lo, float hi) => lo + (hi - lo) * (float)random.NextDouble();
        public int Int(int lo, int hi) => random.Next(lo, hi);
        public bool Chance(float p) => random.NextDouble() < p;

        public float Pink()
        {
            float w = White();
            b0 = 0.99886f * b0 + w * 0.0555179f;
            b1 = 0.99332f * b1 + w * 0.0750759f;
            b2 = 0.96900f * b2 + w * 0.1538520f;
            b3 = 0.86650f * b3 + w * 0.3104856f;
            b4 = 0.55000f * b4 + w * 0.5329522f;
            b5 = -0.7616f * b5 - w * 0.0168980f;
            float p = b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f;
            b6 = w * 0.115926f;
            return p * 0.11f;
        }

        public float Brown()
        {
            brown = (brown + 0.02f * White()) / 1.02f;
            return brown * 3.5f;
        }
    }

    // ---------------------------------------------------------------- filters

    /// <summary>One-pole low/high pass.</summary>
    public struct OnePole
    {
        private float a, z;
        public OnePole(float cutoffHz) { a = 0; z = 0; SetCutoff(cutoffHz); }
        public void SetCutoff(float hz) => a = 1f - MathF.Exp(-TwoPi * Math.Clamp(hz, 1f, Rate * 0.49f) / Rate);
        public float LowPass(float x) { z += a * (x - z); return z; }
        public float HighPass(float x) { z += a * (x - z); return x - z; }
    }

    /// <summary>Biquad band-pass (constant 0 dB peak); with a high Q it rings as a resonator.</summary>
    public struct Biquad
    {
        private float b0, b2, a1, a2, x1, x2, y1, y2;

        public static Biquad BandPass(float hz, float q) { var b = new Biquad(); b.Set(hz, q); return b; }

        public void Set(float hz, float q)
        {
            float w = TwoPi * Math.Clamp(hz, 10f, Rate * 0.45f) / Rate;
            float alpha = MathF.Sin(w) / (2f * Math.Max(0.1f, q));
            float a0 = 1f + alpha;
            b0 = alpha / a0; b2 = -alpha / a0;
            a1 = -2f * MathF.Cos(w) / a0; a2 = (1f - alpha) / a0;
        }

        public float Process(float x)
        {
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }

    // ---------------------------------------------------------------- physical models

    /// <summary>
    /// Adds a damped sinusoidal mode (frequency, amplitude, decay time constant) starting at <paramref name="start"/>,
    /// computed by a rotating phasor so dozens of modes stay cheap.
    /// </summary>
    public static void AddMode(float[] buf, int start, float hz, float amp, float tau, float attack = 0.0008f)
    {
        if (hz <= 0 || hz >= Rate * 0.45f || amp == 0) return;
        double w = 2 * Math.PI * hz / Rate;
        double c = Math.Cos(w), s = Math.Sin(w);
        double re = 0, im = amp; // starts at phase 90°: sin, from zero
        double r = Math.Exp(-1.0 / (tau * Rate));
        int att = Math.Max(1, (int)(attack * Rate));
        int n = Math.Min(buf.Length - start, (int)(tau * Rate * 9.5));
        double env = 1;
        for (int i = 0; i < n; i++)
        {
            double ramp = i < att ? (double)i / att : 1;
            buf[start + i] += (float)(re * env * ramp);
            double nre = re * c - im * s;
            im = re * s + im * c;
            re = nre;
            env *= r;
        }
    }

    /// <summary>A struck body: a set of modes given as (frequency ratio, amplitude, decay) over a fundamental.</summary>
    public static void AddModes(float[] buf, int start, float fundamental, ReadOnlySpan<(float ratio, float amp, float tau)> modes, float attack = 0.0008f)
    {
        foreach (var (ratio, amp, tau) in modes) AddMode(buf, start, fundamental * ratio, amp, tau, attack);
    }

    /// <summary>Plucked string (Karplus–Strong) with a soft, low-passed excitation and a fractional delay for tuning.</summary>
    public static void AddPluck(float[] buf, int start, float hz, float amp, float decaySeconds, float brightness, NoiseSource noise)
    {
        float delay = Rate / hz - 0.5f; // the two-point average adds half a sample
        int d = (int)delay;
        float frac = delay - d;
        int size = d + 2;
        var ring = new float[size];
        var lp = new OnePole(1200 + 9000 * brightness);
        float mean = 0;
        for (int i = 0; i < size; i++) { ring[i] = lp.LowPass(noise.White()); mean += ring[i]; }
        mean /= size;
        for (int i = 0; i < size; i++) ring[i] -= mean;
        // loss per trip round the string so the note falls 60 dB in decaySeconds
        float loss = MathF.Pow(0.001f, 1f / (decaySeconds * hz));
        int n = Math.Min(buf.Length - start, (int)(decaySeconds * Rate * 1.1f));
        float prev = 0;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            float a = ring[(w + 2) % size], b = ring[(w + 1) % size]; // delays d and d + 1
            float x = a * (1 - frac) + b * frac;
            ring[w] = loss * 0.5f * (x + prev);
            prev = x;
            w = (w + 1) % size;
            buf[start + i] += amp * x;
        }
    }

    // ---------------------------------------------------------------- finishing

    /// <summary>Removes DC and sub-bass rumble (a 25 Hz high-pass, run forwards).</summary>
    public static void RemoveDc(float[] s, float hz = 25f)
    {
        var hp = new OnePole(hz);
        for (int i = 0; i < s.Length; i++) s[i] = hp.HighPass(s[i]);
    }

    /// <summary>Loudness of a continuous sound: loops are set by RMS (capped by the peak) so none drones louder than the rest.</summary>
    public const float LoopRms = 0.11f;

    private static void NormaliseLoop(float[] s, float peak)
    {
        double sum = 0; float m = 0;
        foreach (var v in s) { sum += v * v; m = MathF.Max(m, MathF.Abs(v)); }
        float rms = (float)Math.Sqrt(sum / s.Length);
        if (m < 1e-9f) return;
        float g = MathF.Min(peak / m, LoopRms / MathF.Max(rms, 1e-9f));
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    public static void Normalise(float[] s, float peak = Peak)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m < 1e-9f) return;
        float g = peak / m;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>Cuts trailing near-silence so short sounds stay short.</summary>
    public static float[] Trim(float[] s, float threshold = 0.0005f)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        int end = s.Length;
        float limit = m * threshold;
        while (end > 1 && MathF.Abs(s[end - 1]) < limit) end--;
        end = Math.Min(s.Length, end + Samples(0.01f));
        return end == s.Length ? s : s[..end];
    }

    /// <summary>
    /// A one-shot ready to play: DC removed, trailing silence trimmed, a 2 ms attack ramp and a 12 ms
    /// release ramp so it starts and ends at exactly zero, peak at -6 dBFS.
    /// </summary>
    public static AudioClip OneShot(string name, float[] s, float peak = Peak)
    {
        RemoveDc(s);
        s = Trim(s);
        int fadeIn = Math.Min(s.Length / 4, Samples(0.002f));
        int fadeOut = Math.Min(s.Length / 3, Samples(0.012f));
        for (int i = 0; i < fadeIn; i++) s[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut; i++)
        {
            float x = (float)i / fadeOut; // 0 at the very end
            s[s.Length - 1 - i] *= x * x;
        }
        Normalise(s, peak);
        return new AudioClip(name, s);
    }

    /// <summary>
    /// A loop from a rendering <paramref name="crossfade"/> seconds longer than wanted: its tail is
    /// faded (equal power) into its head, so the last sample runs on into the first.
    /// </summary>
    public static AudioClip Loop(string name, float[] rendered, float crossfade, float peak = Peak)
    {
        RemoveDc(rendered);
        int x = Samples(crossfade);
        int n = rendered.Length - x;
        var o = new float[n];
        Array.Copy(rendered, o, n);
        for (int i = 0; i < x; i++)
        {
            float t = (i + 0.5f) / x;
            float fin = MathF.Sin(t * MathF.PI / 2), fout = MathF.Cos(t * MathF.PI / 2);
            o[i] = rendered[i] * fin + rendered[n + i] * fout;
        }
        NormaliseLoop(o, peak);
        return new AudioClip(name, o, loopable: true);
    }

    /// <summary>A loop rendered circularly (every event wraps round the end), so it is seamless by construction.</summary>
    public static AudioClip PeriodicLoop(string name, float[] s, float peak = Peak)
    {
        // remove the mean exactly: a high-pass would leave a seam at the start
        double mean = 0;
        foreach (var v in s) mean += v;
        mean /= s.Length;
        for (int i = 0; i < s.Length; i++) s[i] -= (float)mean;
        NormaliseLoop(s, peak);
        return new AudioClip(name, s, loopable: true);
    }

    /// <summary>Adds <paramref name="src"/> into a circular buffer at <paramref name="at"/>, wrapping round its end.</summary>
    public static void AddWrapped(float[] loop, float[] src, int at, float gain = 1f)
    {
        int n = loop.Length;
        for (int i = 0; i < src.Length; i++) loop[((at + i) % n + n) % n] += src[i] * gain;
    }
}
