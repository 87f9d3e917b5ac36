using System.Numerics;

namespace Calmora.Platform;

/// <summary>The one seedable source of random draws for a run; a fixed seed replays a run exactly.</summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int seed) { Seed = seed; random = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; random = new Random(seed); }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => random.Next(0, (1 << 24) + 1) / (float)(1 << 24);

    /// <summary>Uniform float in the closed range [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in the half-open range [min, max); returns min when max &lt;= min.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    public bool Chance(float p) => Value < p;

    /// <summary>A uniformly distributed point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere()
    {
        var dir = OnUnitSphere();
        return dir * MathF.Cbrt(Value);
    }

    public Vector3 OnUnitSphere()
    {
        float z = Range(-1f, 1f), a = Range(0f, MathF.Tau), r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    public Vector2 InsideUnitCircle()
    {
        float a = Range(0f, MathF.Tau), r = MathF.Sqrt(Value);
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }

    /// <summary>A colour with hue, saturation and value drawn from the given 0..1 ranges.</summary>
    public Rgba ColorHsv(float hueMin = 0, float hueMax = 1, float satMin = 0, float satMax = 1,
        float valMin = 0, float valMax = 1, float alphaMin = 1, float alphaMax = 1)
    {
        float h = Range(hueMin, hueMax), s = Range(satMin, satMax), v = Range(valMin, valMax), a = Range(alphaMin, alphaMax);
        return Rgba.FromHsv(h, s, v, a);
    }

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
}
