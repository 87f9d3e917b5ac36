using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>Easing curves the shell and the UI share.</summary>
public static class Curva
{
    public static Curve Lineare { get; } = Curve.Linear(0, 0, 1, 1);
    /// <summary>Keys (0, 0) and (1, 1) with flat tangents: 3t² − 2t³.</summary>
    public static Curve EaseInOut => Curve.Default;
    /// <summary>A gentle overshoot past 1 before settling, for springy returns.</summary>
    public static Curve Rimbalzo { get; } = new(new CurveKey(0, 0, 0, 4f), new CurveKey(0.6f, 1.08f, 0, 0), new CurveKey(1, 1, 0, 0));
}

/// <summary>
/// The shell's and the UI animation's tweens, on the engine's tweening facility: every shape (scale,
/// position, rotation, alpha) is one eased 0..1 fraction applied by the caller, owned by an object so
/// cancel and is-tweening work per object.
/// </summary>
public sealed class Animazioni(Engine engine) : EngineSystem(engine)
{
    private Tweens T => Engine.Tweens;

    /// <summary>After <paramref name="delay"/> the eased fraction goes from 0 to 1 over <paramref name="durata"/>.</summary>
    public void Valore(GameObject owner, float durata, float delay, bool realTime, Curve? curva, Action<float> applica, Action? fine = null)
    {
        var tw = T.Value(owner, 0f, 1f, Math.Max(0, durata), applica).SetDelay(Math.Max(0, delay)).SetRealTime(realTime);
        if (curva is not null) tw.SetCurve(curva);
        if (fine is not null) tw.OnComplete(fine);
    }

    /// <summary>Calls <paramref name="azione"/> after <paramref name="delay"/> seconds; cancelled with the owner's tweens.</summary>
    public void Chiama(GameObject owner, float delay, bool realTime, Action azione) => T.DelayedCall(owner, Math.Max(0, delay), azione, realTime);

    public void Scala(Transform t, Vector3 a, float durata, Curve? curva = null, float delay = 0, bool realTime = false, Action? fine = null)
    {
        var da = ScalaUI.Get(t);
        Valore(t.GameObject, durata, delay, realTime, curva, f => ScalaUI.Set(t, da + (a - da) * f), fine);
    }

    public void Posizione(Transform t, Vector3 a, float durata, Curve? curva = null, float delay = 0, bool realTime = false, Action? fine = null)
    {
        var da = t.Position;
        Valore(t.GameObject, durata, delay, realTime, curva, f => t.Position = da + (a - da) * f, fine);
    }

    public static float DeltaAngolo(float da, float a)
    {
        float d = (a - da) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    public bool IsTweening(GameObject owner) => T.IsTweening(owner);

    /// <summary>Cancels every tween and delayed call of the object, firing no completion; true if there was any.</summary>
    public bool Cancella(GameObject owner) => T.Cancel(owner);

    public void CancellaTutto() => T.CancelAll();
}

public static class AnimazioniEngineExtensions
{
    extension(Engine e)
    {
        public Animazioni Animazioni => e.GetSystem<Animazioni>();
    }
}
