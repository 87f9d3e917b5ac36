using System.Numerics;

namespace Calmora.Art;

/// <summary>
/// Deterministic value noise from an integer hash: the same seed always gives the same picture, on any
/// thread. Results are 0..1. A positive period makes the noise tile, so textures wrap without seams.
/// </summary>
public static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    public static float Hash(int x, int y, int z, int seed) => Hash(x, unchecked(y + z * 0x3C6EF35F), seed);

    private static float Smooth(float t) => t * t * (3f - 2f * t);
    private static int Wrap(int i, int period) => period > 0 ? ((i % period) + period) % period : i;

    /// <summary>Value noise at (x, y), features about one unit apart.</summary>
    public static float Value(float x, float y, int seed = 0, int period = 0) => Value(x, y, seed, period, period);

    /// <summary>Value noise that tiles every <paramref name="periodX"/> along x and <paramref name="periodY"/> along y (0 = never).</summary>
    public static float Value(float x, float y, int seed, int periodX, int periodY)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int xa = Wrap(x0, periodX), xb = Wrap(x0 + 1, periodX), ya = Wrap(y0, periodY), yb = Wrap(y0 + 1, periodY);
        float a = Hash(xa, ya, seed), b = Hash(xb, ya, seed), c = Hash(xa, yb, seed), d = Hash(xb, yb, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    public static float Value(Vector3 p, int seed = 0)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = Smooth(p.X - x0), fy = Smooth(p.Y - y0), fz = Smooth(p.Z - z0);
        float L(int dx, int dy, int dz) => Hash(x0 + dx, y0 + dy, z0 + dz, seed);
        float x00 = L(0, 0, 0) + (L(1, 0, 0) - L(0, 0, 0)) * fx, x10 = L(0, 1, 0) + (L(1, 1, 0) - L(0, 1, 0)) * fx;
        float x01 = L(0, 0, 1) + (L(1, 0, 1) - L(0, 0, 1)) * fx, x11 = L(0, 1, 1) + (L(1, 1, 1) - L(0, 1, 1)) * fx;
        float y0v = x00 + (x10 - x00) * fy, y1v = x01 + (x11 - x01) * fy;
        return y0v + (y1v - y0v) * fz;
    }

    /// <summary>Fractal (fBm) value noise: octaves at doubling frequency and halving weight, 0..1.</summary>
    public static float Fractal(float x, float y, int octaves = 4, int seed = 0, int period = 0, float gain = 0.5f, int periodY = -1)
    {
        float sum = 0, amp = 1, norm = 0;
        int px = period, py = periodY < 0 ? period : periodY;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * Value(x, y, seed + i * 101, px, py);
            norm += amp; amp *= gain; x *= 2; y *= 2; px *= 2; py *= 2;
        }
        return sum / norm;
    }

    public static float Fractal(Vector3 p, int octaves = 4, int seed = 0)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * Value(p, seed + i * 101);
            norm += amp; amp *= 0.5f; p *= 2;
        }
        return sum / norm;
    }
}
