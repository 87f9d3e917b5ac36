/*
 * Gathers static helpers that keep no state of their own, plus one loader object that does. The
 * numeric, vector, array and text helpers work only on their arguments, while the others reach
 * animations, sequences, scenes or the log through the engine they are given or take from the
 * passed component or transform. Punch spans time by chaining PunchRitorna from its completion
 * callback. CaricaScenaAsync creates a CaricatoreSceneAsync, runs its Carica as a sequence of the
 * calling component and hands the loader back. Carica holds the scene back once it is loaded,
 * until AttivaScena releases it, called either by Carica itself or by whoever holds the loader.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Calmora.Platform;

namespace Calmora;

public enum Asse { x = 0, y = 1, z = 2 }
public enum Direzione { Up = 0, Down = 1, Left = 2, Right = 3, Back = 4, Front = 5 }
public enum SensoRotazione { Orario = 0, Antiorario = 1 }

/// <summary>Small helpers shared by every component: remaps, vector edits, angles, arrays, text, punches and scenes.</summary>
public static class TelvoFramework
{
    // ---------------------------------------------------------------- numbers and vectors

    /// <summary>Linear remap from [min1, max1] to [min2, max2], without clamping.</summary>
    public static float Map(float valore, float min1, float max1, float min2, float max2) =>
        (valore - min1) / (max1 - min1) * (max2 - min2) + min2;

    public static Vector3 Abs(Vector3 vettore) => Vector3.Abs(vettore);

    public static Vector3 AzzeraAsse(Vector3 vector3, Asse asseDaEscludere = Asse.z) => Modifica(vector3, asseDaEscludere, 0f);

    /// <summary>
    /// Flattens both points on the excluded axis before measuring: with the default z, (0,0,5) and
    /// (3,4,-2) are 5 apart.
    /// </summary>
    public static float Distanza2D(Vector3 a, Vector3 b, Asse asseDaEscludere = Asse.z) =>
        Vector3.Distance(AzzeraAsse(a, asseDaEscludere), AzzeraAsse(b, asseDaEscludere));

    /// <summary>
    /// Returns a changed copy, so the caller must use the result; the argument keeps its value.
    /// Anything other than x or y falls to Z.
    /// </summary>
    public static Vector3 Modifica(Vector3 vector3, Asse asseDaModificare, float valore) => asseDaModificare switch
    {
        Asse.x => vector3 with { X = valore },
        Asse.y => vector3 with { Y = valore },
        _ => vector3 with { Z = valore },
    };

    public static Vector3 ModificaX(Vector3 vector3, float valore) => vector3 with { X = valore };
    public static Vector3 ModificaY(Vector3 vector3, float valore) => vector3 with { Y = valore };
    public static Vector3 ModificaZ(Vector3 vector3, float valore) => vector3 with { Z = valore };

    /// <summary>
    /// A two-component vector has no z, so asking for that axis returns it unchanged instead of
    /// failing.
    /// </summary>
    public static Vector2 Modifica(Vector2 vector2, Asse asseDaModificare, float valore) => asseDaModificare switch
    {
        Asse.x => vector2 with { X = valore },
        Asse.y => vector2 with { Y = valore },
        _ => vector2,
    };

    public static Vector2 ModificaX(Vector2 vector2, float valore) => vector2 with { X = valore };
    public static Vector2 ModificaY(Vector2 vector2, float valore) => vector2 with { Y = valore };

    /// <summary>Full-circle angle from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/>, degrees.</summary>
    public static float Angle360(Vector3 from, Vector3 to, Vector3 axis, bool normalizzoVettori = true, bool antiorario = false)
    {
        float angolo = SignedAngle(from, to, axis);
        // Moves the negative half onto 180..360. A signed angle of -90 becomes 270, which is
        // returned as is for antiorario and as 360 - 270 = 90 otherwise. Aligned vectors give 0
        // with antiorario and 360 without it.
        if (angolo < 0) angolo += 360f;
        return antiorario ? angolo : 360f - angolo;
    }

    /// <summary>Signed angle in degrees (−180..180), positive when from × to points along the axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        // A zero-length vector has no direction; returning 0 here avoids a division by zero.
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine of nearly parallel vectors just past 1 or -1, where Acos
        // would return NaN.
        float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        float unsigned = MathF.Acos(dot) * (180f / MathF.PI);
        // A zero cross product counts as positive, so exactly opposite vectors give 180, not -180.
        float sign = Vector3.Dot(axis, Vector3.Cross(from, to)) < 0 ? -1f : 1f;
        return unsigned * sign;
    }

    public static Vector3 Centroide(Vector3[]? vettori, Log? log = null)
    {
        // Null and empty input both give the zero vector, which looks the same as a real centroid
        // at the origin; only the log entry, when a log is passed, tells them apart.
        if (vettori is null || vettori.Length == 0)
        {
            log?.Error("Centroide richiede un array di Vector3!");
            return Vector3.Zero;
        }
        var somma = Vector3.Zero;
        foreach (var v in vettori) somma += v;
        return somma / vettori.Length;
    }

    // ---------------------------------------------------------------- arrays

    public static void AggiungiAllArray<T>(ref T[] array, T elemento)
    {
        // Resize allocates a new array and copies the old elements, hence the ref parameter. Other
        // references to the old array do not see the new element, and each call costs time
        // proportional to the length.
        Array.Resize(ref array, array.Length + 1);
        array[^1] = elemento;
    }

    public static void CopiaArray<T>(T[] array1, ref T[] array2)
    {
        // With equal lengths the destination is overwritten in place, so everyone holding it sees
        // the new contents; otherwise the caller's variable gets a new array. Elements of
        // reference types are shared, not cloned.
        if (array2.Length != array1.Length) Array.Resize(ref array2, array1.Length);
        Array.Copy(array1, array2, array1.Length);
    }

    public static bool ComparaArray<T>(T[] array1, T[] array2, Log? log = null)
    {
        if (array1.Length != array2.Length)
        {
            log?.Info("Gli array hanno lunghezza diversa!");
            return false;
        }
        // Uses the type's own equality, so classes that do not define one are compared by
        // reference. Two empty arrays count as equal.
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < array1.Length; i++) if (!eq.Equals(array1[i], array2[i])) return false;
        return true;
    }

    public static void DebugLogArray<T>(T[] array, Log log)
    {
        foreach (var e in array) log.Info(e?.ToString() ?? "null");
    }

    /// <summary>
    /// An empty array gives true, since no element is false.
    /// </summary>
    public static bool IsArrayTrue(bool[] array1)
    {
        foreach (var b in array1) if (!b) return false;
        return true;
    }

    // ---------------------------------------------------------------- text

    /// <summary>Cuts at every separator, drops empty pieces and joins them with <paramref name="newVal"/>.</summary>
    public static string Replace(string s, char[] separators, string newVal) =>
        string.Join(newVal, s.Split(separators, StringSplitOptions.RemoveEmptyEntries));

    public static string ToBase64(string stringa, bool safeMode = false)
    {
        var b64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(stringa));
        // Only the two characters with a special meaning in URLs are swapped; the "=" padding
        // stays, so FromBase64 has none to restore.
        return safeMode ? b64.Replace('+', '-').Replace('/', '_') : b64;
    }

    public static string FromBase64(string stringa, bool safeMode = false)
    {
        // Must match the flag used for encoding: without it, "-" or "_" in the text makes the
        // decoder throw a FormatException.
        if (safeMode) stringa = stringa.Replace('-', '+').Replace('_', '/');
        return Encoding.UTF8.GetString(Convert.FromBase64String(stringa));
    }

    // ---------------------------------------------------------------- objects, colours, time

    public static void SetActiveSeNecessario(GameObject go, bool active)
    {
        if (go.ActiveSelf != active) go.SetActive(active);
    }

    public static Rgba SetAlpha(Rgba colore, float alfa) => colore with { A = alfa };

    /// <summary>Sets the alpha of a sprite's or a UI image's colour, keeping red, green and blue.</summary>
    public static void SetAlpha(IColorTarget target, float alfa) => target.Color = target.Color with { A = alfa };

    /// <summary>Scale punch: up to <paramref name="scalaPunch"/>, then back to <paramref name="scalaIniziale"/>, in unscaled time.</summary>
    public static void Punch(Transform myTransform, float scalaPunch = 1.2f, float scalaIniziale = 1.0f,
        float tempoIngrandimento = 0.1f, float tempoRitorno = 0.2f)
    {
        var anim = myTransform.GameObject.Engine.Animazioni;
        var go = myTransform.GameObject;
        // Clears what is already running on this object, so a quick second punch does not compete
        // with the first over the scale.
        if (anim.IsTweening(go)) anim.Cancella(go);
        // The return starts only when the growth ends. Both targets are uniform on the three axes
        // and absolute, so the object finishes at scalaIniziale whatever its scale was before.
        anim.Scala(myTransform, new Vector3(scalaPunch), tempoIngrandimento, Curva.Lineare, 0, realTime: true,
            fine: () => PunchRitorna(go, tempoRitorno, scalaIniziale));
    }

    public static void PunchRitorna(GameObject go, float tempoRitorno = 0.2f, float scalaIniziale = 1.0f) =>
        go.Engine.Animazioni.Scala(go.Transform, new Vector3(scalaIniziale), tempoRitorno, Curva.Lineare, 0, realTime: true);

    /// <summary>Runs <paramref name="funzione"/> one frame later, as a sequence of <paramref name="chiamante"/>.</summary>
    public static void InvokeNextFrame(Component chiamante, Action funzione)
    {
        chiamante.StartSequence(ProssimoFrame(funzione));

        static IEnumerator ProssimoFrame(Action f)
        {
            // This yield is what delays the call; without it the action would not wait for the
            // next frame.
            yield return null;
            f();
        }
    }

    public static void SetDebugAttivo(Engine engine, bool val) => engine.Log.EchoToConsole = val;

    // ---------------------------------------------------------------- scenes

    public static void CaricaScena(Engine engine, string nomeScena, bool additiva = false) =>
        engine.Scenes.Load(nomeScena, additiva ? LoadMode.Additive : LoadMode.Single);

    /// <summary>Starts a background load owned by <paramref name="chiamante"/> and returns its loader at once.</summary>
    public static CaricatoreSceneAsync? CaricaScenaAsync(string nomeScena, Component chiamante, bool attivaScenaAlCompletamento = false,
        bool additiva = false, Action? callbackOnCaricata = null, Action<float>? callbackOnUpdate = null)
    {
        var engine = chiamante.Engine;
        // The load runs as a sequence of the caller, so it is refused when the caller is inactive.
        // Callers must handle the null result.
        if (!engine.IsRunning || !chiamante.IsActiveAndEnabled)
        {
            engine.Log.Warning("Carica scena async: Vai in Play mode!");
            return null;
        }
        var loader = new CaricatoreSceneAsync(engine);
        chiamante.StartSequence(loader.Carica(nomeScena, attivaScenaAlCompletamento, additiva, callbackOnCaricata, callbackOnUpdate));
        return loader;
    }

    public static void UnloadScena(Engine engine, string nomeScena)
    {
        if (engine.Scenes.IsLoaded(nomeScena)) engine.Scenes.UnloadAsync(nomeScena);
        else engine.Log.Warning("SceneManager: non posso eliminare una scena non caricata!");
    }
}

/// <summary>A background scene load: progress, whether it only waits for activation, and the activation.</summary>
public sealed class CaricatoreSceneAsync
{
    private readonly Engine engine;
    /// <summary>
    /// Still null when CaricaScenaAsync returns, because Carica waits a frame before starting the
    /// load; it stays null if the engine gives no operation.
    /// </summary>
    private SceneOperation? operazioneAsincrona;
    public float progresso;
    private bool scenaCaricata;

    internal CaricatoreSceneAsync(Engine engine) { this.engine = engine; }

    public bool ScenaCaricata => scenaCaricata;
    public SceneOperation? Operazione => operazioneAsincrona;

    internal IEnumerator Carica(string nomeScena, bool attiva, bool additiva, Action? onCaricata, Action<float>? onUpdate)
    {
        yield return null;
        operazioneAsincrona = engine.Scenes.LoadAsync(nomeScena, additiva ? LoadMode.Additive : LoadMode.Single);
        if (operazioneAsincrona is null) yield break;
        // Keeps the loaded scene from taking over until AttivaScena allows it.
        operazioneAsincrona.AllowSceneActivation = false;
        while (!operazioneAsincrona.IsDone && !scenaCaricata)
        {
            onUpdate?.Invoke(progresso);
            progresso = operazioneAsincrona.Progress;
            // Progress of 0.9 is taken as loaded and only waiting for activation, so the loop does
            // not wait for 1 while activation is held back.
            if (progresso >= 0.9f)
            {
                // Set before the callback and the activation, because AttivaScena refuses while it
                // is false; this also lets onCaricata call AttivaScena itself. It ends the loop
                // after one more frame.
                scenaCaricata = true;
                onCaricata?.Invoke();
                if (attiva) AttivaScena();
            }
            yield return null;
        }
    }

    /// <summary>
    /// Success means that activation has been allowed, not that the scene is already showing. A
    /// call made too early is not remembered: it logs, runs the failure callback and must be
    /// repeated.
    /// </summary>
    public void AttivaScena(Action? callbackSuccesso = null, Action? callbackFallimento = null)
    {
        if (scenaCaricata)
        {
            if (operazioneAsincrona is not null) operazioneAsincrona.AllowSceneActivation = true;
            callbackSuccesso?.Invoke();
        }
        else
        {
            engine.Log.Info("Scene Loader: scena non ancora caricata!");
            callbackFallimento?.Invoke();
        }
    }
}
