// Girevo: the three-by-three twisty cube. The player presses a sticker and swipes; the layer through that
// sticker turns a quarter so the sticker travels the way the finger went. The cube scrambles itself when it
// opens and again, with more moves, two seconds after every solve. The template is in GirevoTemplate.cs.
using System.Collections;
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>Sticker colours; the numbers are what the template stores.</summary>
public enum ColoreGirevo { Giallo = 0, Bianco = 1, Rosso = 2, Blu = 3, Verde = 4, Arancione = 5 }

/// <summary>The cube: layer turns, the scramble, the solved check and the touch handlers.</summary>
public sealed class Girevo : Component
{
    public float velocitaRotazioneAggregato = 0.25f;
    public int mosseMescola = 15;
    public Transform? containerCubo;
    public Transform[] perniRotazione = new Transform[7];
    public int layerCubetti;
    public AudioClip[] suoni = [];
    public AudioClip? suonoVittoria;
    public MinifacciaGirevo[] minifacceGialle = [];
    public MinifacciaGirevo[] minifacceArancioni = [];
    public MinifacciaGirevo[] minifacceRosse = [];
    public MinifacciaGirevo[] minifacceBianche = [];
    public MinifacciaGirevo[] minifacceVerdi = [];
    public MinifacciaGirevo[] minifacceBlu = [];
    public MinifacciaGirevo? minifacciaSelezionata;
    public Collider[] cubettiCoinvolti = new Collider[9];
    public bool isRotating;
    public Transform[] perniRotazioneZ = new Transform[3];
    public Transform[] perniRotazioneX = new Transform[3];
    public Transform[] perniRotazioneY = new Transform[3];
    public bool isMixing;

    /// <summary>Shape of the quarter turn: fast off the mark so the layer answers at once, settling softly.</summary>
    public Ease easingRotazione = Ease.OutCubic;
    /// <summary>Raised when a player's turn leaves the cube solved (the template hangs its sparkle here).</summary>
    public SceneEvent onCompletato = new();

    private int coinvolti;
    private float velocitaRicordata;
    private Action? rotazioneConclusa;
    private MinifacciaGirevo[][]? ordineControllo;

    /// <summary>Turns the player asked for and were carried out (scramble turns not counted).</summary>
    public int MossePlayer { get; private set; }
    /// <summary>How many times the cube has been solved since it opened.</summary>
    public int Soluzioni { get; private set; }

    protected override void Start()
    {
        perniRotazioneZ = [perniRotazione[0], perniRotazione[6], perniRotazione[1]];
        perniRotazioneX = [perniRotazione[2], perniRotazione[6], perniRotazione[3]];
        perniRotazioneY = [perniRotazione[4], perniRotazione[6], perniRotazione[5]];
        StartSequence(Mescola(0.1f));
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.KeyDown(Key.R)) Ruota(perniRotazione[0], new Vector3(0, 0, 1), SensoRotazione.Orario);
        if (input.KeyDown(Key.T)) Ruota(perniRotazione[3], new Vector3(1, 0, 0), SensoRotazione.Antiorario);
    }

    // ---------------------------------------------------------------- touch handlers

    public void OnPressMinifaccia(MinifacciaGirevo minifaccia)
    {
        if (isMixing) return;
        minifacciaSelezionata = minifaccia;
    }

    public void OnReleaseMinifaccia(MinifacciaGirevo minifaccia)
    {
        if (isMixing) return;
        minifacciaSelezionata = null;
    }

    public void OnSwipeMinifaccia(Tocco tocco)
    {
        if (isMixing || minifacciaSelezionata is null) return;
        var d = AllineaAsse(tocco.direzioneSwipeWorld);
        Engine.Log.Info($"Girevo: swipe {d.X:0.##} {d.Y:0.##} {d.Z:0.##}");
        GiraStrato(minifacciaSelezionata, d);
    }

    /// <summary>The finger left the sticker it pressed: turn towards where it went.</summary>
    public void OnExitNuovo(Tocco tocco)
    {
        // Every sticker hears every finger; only the one this finger pressed speaks for it.
        if (!tocco.oggettoPremuto) return;
        if (isMixing || minifacciaSelezionata is null) return;
        GiraStrato(minifacciaSelezionata, AllineaAsse(SpostamentoSulPiano(tocco, minifacciaSelezionata)));
    }

    public void OnRelase(Tocco tocco) => minifacciaSelezionata = null;

    /// <summary>
    /// The finger's world displacement since the press. The touch keeps only points on its own sticker, so a
    /// quick flick may leave the sticker before any of them moved; the finger's ray met with the sticker's
    /// plane says where it really is.
    /// </summary>
    private Vector3 SpostamentoSulPiano(Tocco tocco, MinifacciaGirevo faccia)
    {
        var spostamento = tocco.posizioneWorld - tocco.posizioneInizialeWorld;
        var picking = Engine.Piattaforma.Picking;
        var px = tocco.GetPixelPosition();
        var ray = picking.PickRay(new Vector2(px.X, px.Y));
        var n = faccia.Transform.Up;
        float den = Vector3.Dot(ray.Direction, n);
        if (MathF.Abs(den) < 1e-4f) return spostamento;
        float t = Vector3.Dot(tocco.posizioneInizialeWorld - ray.Origin, n) / den;
        if (t <= 0) return spostamento;
        var punto = ray.Origin + ray.Direction * t;
        var suPiano = punto - tocco.posizioneInizialeWorld;
        return suPiano.LengthSquared() > spostamento.LengthSquared() ? suPiano : spostamento;
    }

    /// <summary>Snaps a direction to one world axis (or zero): components under 0.68 drop, x wins over y over z.</summary>
    public static Vector3 AllineaAsse(Vector3 v)
    {
        v = Normalizza(v);
        if (MathF.Abs(v.X) < 0.68f) v.X = 0;
        if (MathF.Abs(v.Y) < 0.68f) v.Y = 0;
        if (MathF.Abs(v.Z) < 0.68f) v.Z = 0;
        v = Normalizza(v);
        if (v.X != 0) { v.Y = 0; v.Z = 0; }
        else if (v.Y != 0) v.Z = 0;
        return Normalizza(v);
    }

    private static Vector3 Normalizza(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;

    private static bool Uguali(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 9.9999994e-11f;

    /// <summary>Turns the layer through the sticker so that its normal swings onto <paramref name="d"/>.</summary>
    private void GiraStrato(MinifacciaGirevo faccia, Vector3 d)
    {
        var n = faccia.Transform.Up;
        var a = Vector3.Cross(n, d);
        if (a.LengthSquared() < 1e-8f) return;
        a = Vector3.Normalize(a);
        var abs = TelvoFramework.Abs(a);
        Transform[]? candidati = Uguali(abs, Vector3.UnitY) ? perniRotazioneY
            : Uguali(abs, Vector3.UnitZ) ? perniRotazioneZ
            : Uguali(abs, Vector3.UnitX) ? perniRotazioneX
            : null;
        if (candidati is null) return;
        var punto = faccia.Transform.Position;
        bool prima = isRotating;
        foreach (var perno in candidati)
        {
            if (perno is null) continue;
            if (MathF.Abs(Vector3.Dot(perno.Position - punto, a)) < 0.1f)
            {
                Ruota(perno, a, SensoRotazione.Antiorario);
                if (!prima && isRotating) MossePlayer++;
            }
        }
    }

    // ---------------------------------------------------------------- turns

    public void Ruota(Transform perno, Vector3 asseRotazione, SensoRotazione sensoRotazione = SensoRotazione.Orario)
    {
        if (isRotating || perno is null) return;
        isRotating = true;

        var mezzi = Uguali(asseRotazione, Vector3.UnitZ) || Uguali(asseRotazione, -Vector3.UnitZ) ? new Vector3(1.4f, 1.4f, 0.2f)
            : Uguali(asseRotazione, Vector3.UnitY) || Uguali(asseRotazione, -Vector3.UnitY) ? new Vector3(1.4f, 0.2f, 1.4f)
            : Uguali(asseRotazione, Vector3.UnitX) || Uguali(asseRotazione, -Vector3.UnitX) ? new Vector3(0.2f, 1.4f, 1.4f)
            : Vector3.One;
        coinvolti = Engine.Physics3D.OverlapBox(perno.Position, mezzi, Quaternion.Identity, cubettiCoinvolti, layerCubetti);
        for (int i = coinvolti; i < cubettiCoinvolti.Length; i++) cubettiCoinvolti[i] = null!;
        for (int i = 0; i < coinvolti; i++) cubettiCoinvolti[i].Transform.SetParent(perno, worldPositionStays: true);

        float gradi = sensoRotazione == SensoRotazione.Antiorario ? 90f : -90f;
        Engine.Tweens.RotateAround(perno.GameObject, asseRotazione, perno.Position, gradi, velocitaRotazioneAggregato)
            .SetEase(easingRotazione)
            .OnComplete(rotazioneConclusa ??= RotazioneConclusa);

        Engine.GestoreSuoni?.Play(suoni, 1f, 0.1f, 1f, 0, false, true);
        Engine.Controller?.Vibra(7);
    }

    public void RotazioneConclusa()
    {
        isRotating = false;
        foreach (var p in perniRotazione) if (p is not null) p.LocalRotation = QuartoEsatto(p.LocalRotation);
        for (int i = 0; i < coinvolti; i++)
        {
            var t = cubettiCoinvolti[i].Transform;
            t.SetParent(containerCubo, worldPositionStays: true);
            // Land on the grid exactly, so facings compare equal after any number of turns.
            var lp = t.LocalPosition;
            t.LocalPosition = new Vector3(MathF.Round(lp.X), MathF.Round(lp.Y), MathF.Round(lp.Z));
            t.LocalRotation = QuartoEsatto(t.LocalRotation);
        }
        if (isMixing) return;
        if (CheckCompletato())
        {
            Soluzioni++;
            Engine.GestoreSuoni?.Play(suonoVittoria, 1f, 0f, 1f, 1, false, true);
            if (mosseMescola < 30) mosseMescola += 5;
            onCompletato.Invoke();
            StartSequence(Mescola(2f));
        }
    }

    /// <summary>The nearest of the 24 rotations that keep the axes on the axes.</summary>
    public static Quaternion QuartoEsatto(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        static float R(float x) => MathF.Round(x);
        var s = new Matrix4x4(R(m.M11), R(m.M12), R(m.M13), 0, R(m.M21), R(m.M22), R(m.M23), 0, R(m.M31), R(m.M32), R(m.M33), 0, 0, 0, 0, 1);
        // A matrix that rounds to something other than a signed permutation was not near a quarter: keep it.
        var r0 = new Vector3(s.M11, s.M12, s.M13); var r1 = new Vector3(s.M21, s.M22, s.M23); var r2 = new Vector3(s.M31, s.M32, s.M33);
        if (r0.LengthSquared() != 1 || r1.LengthSquared() != 1 || r2.LengthSquared() != 1 || Vector3.Dot(Vector3.Cross(r0, r1), r2) < 0.5f) return q;
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(s));
    }

    // ---------------------------------------------------------------- solved check and scramble

    public bool CheckCompletato()
    {
        // Built once: the arrays are the template's and do not change while the cube plays.
        ordineControllo ??= [minifacceGialle, minifacceRosse, minifacceBlu, minifacceBianche, minifacceArancioni, minifacceVerdi];
        foreach (var colore in ordineControllo)
            for (int i = 0; i + 1 < colore.Length; i++)
                if (colore[i].GetDirezione() != colore[i + 1].GetDirezione()) return false;
        return true;
    }

    public IEnumerator Mescola(float secondiAttesa = 0.1f)
    {
        isMixing = true;
        yield return Wait.RealSeconds(secondiAttesa);
        velocitaRicordata = velocitaRotazioneAggregato;
        velocitaRotazioneAggregato = 0.07f;
        var rnd = Engine.Random;
        for (int i = 0; i < mosseMescola; i++)
        {
            float r = rnd.Value;
            Transform[] terna; Vector3 asse;
            if (r < 0.33f) { terna = perniRotazioneX; asse = Vector3.UnitX; }
            else if (r <= 0.66f) { terna = perniRotazioneY; asse = Vector3.UnitY; }
            else { terna = perniRotazioneZ; asse = Vector3.UnitZ; }
            var perno = terna[rnd.Range(0, terna.Length)];
            var senso = rnd.Value < 0.5f ? SensoRotazione.Orario : SensoRotazione.Antiorario;
            Ruota(perno, asse, senso);
            yield return Wait.RealSeconds(2 * velocitaRotazioneAggregato);
        }
        isMixing = false;
        velocitaRotazioneAggregato = velocitaRicordata;
    }

    /// <summary>Authoring tool: fills the six colour arrays from every facelet under this cube.</summary>
    public void PrendiFacceInspector()
    {
        ordineControllo = null;
        minifacceGialle = []; minifacceArancioni = []; minifacceRosse = []; minifacceBianche = []; minifacceVerdi = []; minifacceBlu = [];
        foreach (var m in GameObject.GetComponentsInChildren<MinifacciaGirevo>(includeInactive: true))
        {
            switch (m.colore)
            {
                case ColoreGirevo.Giallo: TelvoFramework.AggiungiAllArray(ref minifacceGialle, m); break;
                case ColoreGirevo.Arancione: TelvoFramework.AggiungiAllArray(ref minifacceArancioni, m); break;
                case ColoreGirevo.Rosso: TelvoFramework.AggiungiAllArray(ref minifacceRosse, m); break;
                case ColoreGirevo.Bianco: TelvoFramework.AggiungiAllArray(ref minifacceBianche, m); break;
                case ColoreGirevo.Verde: TelvoFramework.AggiungiAllArray(ref minifacceVerdi, m); break;
                case ColoreGirevo.Blu: TelvoFramework.AggiungiAllArray(ref minifacceBlu, m); break;
            }
        }
    }
}

/// <summary>One sticker: its colour, and which world axis it faces now.</summary>
public sealed class MinifacciaGirevo : Component
{
    public ColoreGirevo colore;
    public Direzione direzione;
    public Transform? cubettoParente;
    /// <summary>The cube this sticker reports its presses to (set by the template).</summary>
    public Girevo? girevo;
    public Vector3[] direzioniVettoriali =
    [
        new(0, 1, 0), new(0, -1, 0), new(-1, 0, 0), new(1, 0, 0), new(0, 0, -1), new(0, 0, 1),
    ];

    /// <summary>Bound to this sticker's press event: the cube hears which sticker it was.</summary>
    public void Premuta() => girevo?.OnPressMinifaccia(this);

    /// <summary>Bound to this sticker's release event.</summary>
    public void Rilasciata() => girevo?.OnReleaseMinifaccia(this);

    public Direzione GetDirezione()
    {
        var up = Transform.Up;
        for (int i = 0; i < direzioniVettoriali.Length; i++)
        {
            if ((up - direzioniVettoriali[i]).LengthSquared() < 9.9999994e-11f)
            {
                direzione = (Direzione)i;
                return direzione;
            }
        }
        direzione = Direzione.Up;
        return Direzione.Up;
    }
}

/// <summary>Marks a cubie.</summary>
public sealed class CubettoGirevo : Component;

/// <summary>Marks a layer pivot.</summary>
public sealed class PernoGirevo : Component;

/// <summary>Marks one face of the cube with the way it faces.</summary>
public sealed class FacciaGirevo : Component
{
    public Direzione direzione;
}
