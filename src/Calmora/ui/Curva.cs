namespace Calmora;

/// <summary>
/// An easing curve of keys with tangents, evaluated piecewise by cubic Hermite interpolation. It maps a tween's
/// elapsed fraction to the fraction of the way travelled and may overshoot beyond 0..1.
/// </summary>
public sealed class Curva
{
    public readonly record struct Chiave(float Tempo, float Valore, float TangenteIn = 0, float TangenteOut = 0);

    private readonly Chiave[] chiavi;

    public Curva(params Chiave[] chiavi)
    {
        if (chiavi.Length == 0) chiavi = [new(0, 0), new(1, 1)];
        this.chiavi = chiavi.OrderBy(k => k.Tempo).ToArray();
    }

    /// <summary>Keys (0, 0) and (1, 1) with flat tangents: 3t² − 2t³.</summary>
    public static Curva EaseInOut() => new(new Chiave(0, 0), new Chiave(1, 1));
    public static Curva Lineare() => new(new Chiave(0, 0, 1, 1), new Chiave(1, 1, 1, 1));
    /// <summary>A gentle overshoot past 1 before settling, for springy returns.</summary>
    public static Curva Rimbalzo() => new(new Chiave(0, 0, 0, 4f), new Chiave(0.6f, 1.08f, 0, 0), new Chiave(1, 1, 0, 0));

    public IReadOnlyList<Chiave> Chiavi => chiavi;

    public float Evaluate(float t)
    {
        var k = chiavi;
        if (k.Length == 1 || t <= k[0].Tempo) return k[0].Valore;
        if (t >= k[^1].Tempo) return k[^1].Valore;
        int i = 0;
        while (i < k.Length - 2 && t > k[i + 1].Tempo) i++;
        var a = k[i]; var b = k[i + 1];
        float dt = b.Tempo - a.Tempo;
        if (dt <= 0) return b.Valore;
        float s = (t - a.Tempo) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Valore + h10 * dt * a.TangenteOut + h01 * b.Valore + h11 * dt * b.TangenteIn;
    }
}
