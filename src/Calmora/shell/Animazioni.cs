using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// The tweens of the shell and the UI animation: value tweens owned by an object, with delay, easing curve,
/// real-time option, per-object cancel (firing no completion), is-tweening query and delayed calls.
/// Every shape (scale, position, rotation, alpha) is one eased 0..1 fraction applied by the caller.
/// </summary>
public sealed class Animazioni : EngineSystem
{
    private sealed class Voce
    {
        public GameObject Owner = null!;
        public float Durata, Delay, Trascorso;
        public bool RealTime, Annullata, Chiamata;
        public Curva? Curva;
        public Action<float>? Applica;
        public Action? Fine;
    }

    private readonly List<Voce> voci = new();
    private readonly List<Voce> scratch = new();

    public Animazioni(Engine engine) : base(engine) { }

    public override int Order => -100;

    public int Count => voci.Count(v => !v.Annullata);

    /// <summary>Starts a tween: after <paramref name="delay"/> the eased fraction goes from 0 to 1 over <paramref name="durata"/>.</summary>
    public void Valore(GameObject owner, float durata, float delay, bool realTime, Curva? curva, Action<float> applica, Action? fine = null) =>
        voci.Add(new Voce { Owner = owner, Durata = Math.Max(0, durata), Delay = Math.Max(0, delay), RealTime = realTime, Curva = curva, Applica = applica, Fine = fine });

    /// <summary>Calls <paramref name="azione"/> after <paramref name="delay"/> seconds; cancelled with the owner's tweens.</summary>
    public void Chiama(GameObject owner, float delay, bool realTime, Action azione) =>
        voci.Add(new Voce { Owner = owner, Delay = Math.Max(0, delay), RealTime = realTime, Chiamata = true, Fine = azione });

    public void Scala(Transform t, Vector3 a, float durata, Curva? curva = null, float delay = 0, bool realTime = false, Action? fine = null)
    {
        var da = t.LocalScale;
        Valore(t.GameObject, durata, delay, realTime, curva, f => t.LocalScale = da + (a - da) * f, fine);
    }

    public void Posizione(Transform t, Vector3 a, float durata, Curva? curva = null, float delay = 0, bool realTime = false, Action? fine = null)
    {
        var da = t.Position;
        Valore(t.GameObject, durata, delay, realTime, curva, f => t.Position = da + (a - da) * f, fine);
    }

    /// <summary>Tweens the local Euler angles (degrees) component by component.</summary>
    public void RotazioneLocale(Transform t, Vector3 a, float durata, Curva? curva = null, float delay = 0, bool realTime = false, Action? fine = null)
    {
        var da = t.LocalEulerAngles;
        // Take the short way round on each axis, as an angle tween would.
        var delta = new Vector3(DeltaAngolo(da.X, a.X), DeltaAngolo(da.Y, a.Y), DeltaAngolo(da.Z, a.Z));
        Valore(t.GameObject, durata, delay, realTime, curva, f => t.LocalEulerAngles = da + delta * f, fine);
    }

    public static float DeltaAngolo(float da, float a)
    {
        float d = (a - da) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    public bool IsTweening(GameObject owner)
    {
        foreach (var v in voci) if (!v.Annullata && v.Owner == owner) return true;
        return false;
    }

    /// <summary>Cancels every tween and delayed call of the object, firing no completion; true if there was any.</summary>
    public bool Cancella(GameObject owner)
    {
        bool any = false;
        foreach (var v in voci)
            if (!v.Annullata && v.Owner == owner) { v.Annullata = true; any = true; }
        return any;
    }

    public void CancellaTutto()
    {
        foreach (var v in voci) v.Annullata = true;
    }

    protected override void Animate()
    {
        if (voci.Count == 0) return;
        var time = Engine.Time;
        scratch.Clear();
        scratch.AddRange(voci);
        foreach (var v in scratch)
        {
            if (v.Annullata) continue;
            if (!v.Owner.IsAlive) { v.Annullata = true; continue; }
            v.Trascorso += v.RealTime ? time.UnscaledDeltaTime : time.DeltaTime;
            if (v.Chiamata)
            {
                if (v.Trascorso + 1e-6f < v.Delay) continue;
                v.Annullata = true;
                Esegui(v.Fine);
                continue;
            }
            float t = v.Trascorso - v.Delay;
            if (t < 0) continue;
            float frazione = v.Durata <= 0 ? 1f : Math.Min(1f, t / v.Durata);
            float eased = v.Curva is null ? frazione : v.Curva.Evaluate(frazione);
            try { v.Applica?.Invoke(eased); }
            catch (Exception ex) { Engine.Log.Exception(ex, "Animazioni"); v.Annullata = true; continue; }
            if (frazione >= 1f && !v.Annullata)
            {
                v.Annullata = true;
                Esegui(v.Fine);
            }
        }
        voci.RemoveAll(static v => v.Annullata);
    }

    private void Esegui(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception ex) { Engine.Log.Exception(ex, "Animazioni"); }
    }
}

public static class AnimazioniEngineExtensions
{
    extension(Engine e)
    {
        public Animazioni Animazioni => e.GetSystem<Animazioni>();
    }
}
