using System.Globalization;
using System.Reflection;
using Calmora.Platform;

namespace Calmora;

/// <summary>How two single conditions are joined.</summary>
public enum OperatoreLogico { AND = 0, OR = 1 }

/// <summary>
/// Reading a value or calling a parameterless method of an object by name, and evaluating short text
/// conditions such as <c>attivo &amp;&amp; velocita&gt;2</c> against an object, so settings and tools can refer to a
/// component's state without code of their own.
/// </summary>
/// <remarks>
/// Warnings go to the log of the engine the object belongs to (a component, scene object or transform), or of
/// the engine passed in. Nothing here throws for bad names or values: every failure is a warning and a neutral
/// result (none, or false), and the rest of an expression goes on with it.
/// </remarks>
public static class MessaggiRiflessivi
{
    extension(TelvoFramework)
    {
        /// <summary>The value of the field, or the result of the parameterless method, named by <paramref name="nomeEvento"/>.</summary>
        public static object? SendMessage(string nomeEvento, object? destinatario = null, Engine? engine = null) =>
            Risolvi<object>(nomeEvento, destinatario, EngineDi(engine, destinatario));

        /// <summary>The same as <see cref="SendMessage(string, object?, Engine?)"/>, converted to <typeparamref name="T"/>.</summary>
        public static T? SendMessage<T>(string nomeEvento, object? destinatario = null, Engine? engine = null) =>
            Risolvi<T>(nomeEvento, destinatario, EngineDi(engine, destinatario));

        /// <summary>The value of member <paramref name="nomeCampo"/> of class <paramref name="tipo"/> on <paramref name="oggetto"/>.</summary>
        public static T? PrendiValore<T>(Type tipo, string nomeCampo, object? oggetto, Engine? engine = null) =>
            Prendi<T>(tipo, nomeCampo, oggetto, EngineDi(engine, oggetto));

        /// <summary>
        /// Sets the field named by <paramref name="nomeCampo"/> (same paths as SendMessage) to <paramref name="valore"/>,
        /// converted to the field's type; false, with a warning, when it cannot.
        /// </summary>
        public static bool ImpostaValore(string nomeCampo, object? destinatario, object? valore, Engine? engine = null) =>
            Imposta(nomeCampo, destinatario, valore, EngineDi(engine, destinatario));

        /// <summary><paramref name="valore"/> converted to <typeparamref name="T"/>; none, with a warning, when it cannot be.</summary>
        public static T? ConvertiGeneric<T>(object? valore, string? nomeCampo = null, Engine? engine = null) =>
            Converti<T>(valore, nomeCampo, EngineDi(engine, valore));

        /// <summary>Evaluates a condition: single conditions joined by "&amp;&amp;" and "||", strictly left to right.</summary>
        public static bool ControllaCondizione(string? condizione, object? oggetto, Engine? engine = null) =>
            Condizione(condizione, oggetto, EngineDi(engine, oggetto));

        /// <summary>Evaluates one comparison, or one boolean name (optionally negated with "!").</summary>
        public static bool ControllaCondizioneSingola(string? condizione, object? oggetto, Engine? engine = null) =>
            Singola(condizione, oggetto, EngineDi(engine, oggetto));

        /// <summary>Truth of a value: a boolean itself, a number when not 0, a string when not empty, none false, anything else true.</summary>
        public static bool ConvertiInBooleana(object? var) => var switch
        {
            null => false,
            bool b => b,
            int i => i != 0,
            float f => f != 0,
            string s => s.Length > 0,
            _ when IsNumero(var) => Convert.ToDouble(var, CultureInfo.InvariantCulture) != 0,
            _ => true,
        };

        public static bool ComparazioneLogica(bool valoreUno, bool valoreDue, OperatoreLogico operatoreLogico) =>
            operatoreLogico == OperatoreLogico.AND ? valoreUno && valoreDue : valoreUno || valoreDue;

        public static bool InvertiBooleana(bool variabile, bool devoInvertirla = true) => devoInvertirla ? !variabile : variabile;
    }

    // ---------------------------------------------------------------- names

    private static T? Risolvi<T>(string? nomeEvento, object? destinatario, Engine? ctx)
    {
        if (!Raggiungi(nomeEvento, destinatario, ctx, out var corrente, out var membro)) return default;
        return Prendi<T>(corrente.GetType(), membro, corrente, ctx);
    }

    /// <summary>
    /// Walks a name to the object that holds its last piece: "nome" on <paramref name="destinatario"/>,
    /// "Classe.campo.nome" from the one active instance of Classe, "campo.nome" from <paramref name="destinatario"/>.
    /// </summary>
    private static bool Raggiungi(string? nomeEvento, object? destinatario, Engine? ctx, out object corrente, out string membro)
    {
        corrente = null!;
        membro = "";
        if (string.IsNullOrEmpty(nomeEvento))
        {
            ctx?.Log.Warning("SendMessage: inserisci un nome al campo da cercare!");
            return false;
        }
        if (!nomeEvento.Contains('.'))
        {
            if (destinatario is null)
            {
                ctx?.Log.Warning("SendMessage: campo non trovato! " + nomeEvento);
                return false;
            }
            corrente = destinatario;
            membro = nomeEvento;
            return true;
        }

        var pezzi = nomeEvento.Split('.');
        membro = pezzi[^1];
        object? passo;
        int primoIntermedio;
        var classe = RegistroNomi.Classe(pezzi[0]);
        if (classe is not null)
        {
            passo = ctx is null ? null : RegistroNomi.IstanzaAttiva(ctx, classe);
            if (passo is null)
            {
                ctx?.Log.Warning("SendMessage: non trovo istanze di  " + classe.Name);
                return false;
            }
            primoIntermedio = 1;
        }
        else
        {
            if (destinatario is null)
            {
                ctx?.Log.Warning("SendMessage: stai chiamando un evento di un istanza senza aver passato un object " + nomeEvento);
                return false;
            }
            passo = destinatario;
            primoIntermedio = 0;
        }

        // Each middle step must lead to a live value; a missing or empty one ends the walk with a warning
        // instead of reading a member of nothing.
        for (int i = primoIntermedio; i < pezzi.Length - 1; i++)
        {
            var tipo = passo.GetType();
            var campo = RegistroNomi.Campo(tipo, pezzi[i]);
            if (campo is null)
            {
                ctx?.Log.Warning("SendMessage: non trovo nè metodi nè variabili chiamate :" + pezzi[i] + " in " + tipo.Name);
                return false;
            }
            passo = campo.GetValue(campo.IsStatic ? null : passo);
            if (passo is null || passo is GameObject { IsAlive: false } || passo is Component { IsAlive: false })
            {
                ctx?.Log.Warning($"SendMessage: {pezzi[i]} è vuoto, non posso proseguire in {nomeEvento}");
                return false;
            }
        }
        corrente = passo;
        return true;
    }

    /// <summary>Assigns a field reached by name (same paths as SendMessage), converting the value to the field's type.</summary>
    private static bool Imposta(string? nomeCampo, object? destinatario, object? valore, Engine? ctx)
    {
        if (!Raggiungi(nomeCampo, destinatario, ctx, out var corrente, out var membro)) return false;
        var tipo = corrente.GetType();
        var campo = RegistroNomi.Campo(tipo, membro);
        if (campo is null)
        {
            ctx?.Log.Warning("SendMessage: non trovo nè metodi nè variabili chiamate :" + membro + " in " + tipo.Name);
            return false;
        }
        if (campo.IsInitOnly || campo.IsLiteral)
        {
            ctx?.Log.Warning($"SendMessage: {membro} di {tipo.Name} non si può modificare");
            return false;
        }
        if (!Converti(valore, campo.FieldType, membro, ctx, out var convertito)) return false;
        campo.SetValue(campo.IsStatic ? null : corrente, convertito);
        return true;
    }

    private static T? Prendi<T>(Type tipo, string nomeCampo, object? oggetto, Engine? ctx)
    {
        var metodo = RegistroNomi.Metodo(tipo, nomeCampo);
        FieldInfo? campo = metodo is null ? RegistroNomi.Campo(tipo, nomeCampo) : null;
        if (metodo is null && campo is null)
        {
            ctx?.Log.Warning("SendMessage: non trovo nè metodi nè variabili chiamate :" + nomeCampo + " in " + tipo.Name);
            return default;
        }
        bool statico = metodo?.IsStatic ?? campo!.IsStatic;
        if (!statico && (oggetto is null || !tipo.IsInstanceOfType(oggetto)))
        {
            ctx?.Log.Warning($"SendMessage: {nomeCampo} di {tipo.Name} ha bisogno di un'istanza di {tipo.Name}");
            return default;
        }
        object? valore;
        if (metodo is not null)
        {
            try { valore = metodo.Invoke(statico ? null : oggetto, null); }
            catch (TargetInvocationException ex) when (ctx is not null)
            {
                ctx.Log.Exception(ex.InnerException ?? ex, "SendMessage: " + nomeCampo);
                return default;
            }
        }
        else valore = campo!.GetValue(statico ? null : oggetto);
        return Converti<T>(valore, nomeCampo, ctx);
    }

    // ---------------------------------------------------------------- conversion

    private static T? Converti<T>(object? valore, string? nomeCampo, Engine? ctx) =>
        Converti(valore, typeof(T), nomeCampo, ctx, out var r) && r is not null ? (T)r : default;

    private static bool Converti(object? valore, Type target, string? nomeCampo, Engine? ctx, out object? risultato)
    {
        risultato = null;
        if (IsOggettoDiScena(valore))
        {
            if (target.IsInstanceOfType(valore)) { risultato = valore; return true; }
            ctx?.Log.Warning($"Send Message: l'oggetto di scena {Descrivi(valore!)} non è stato convertito in {target.Name}: {nomeCampo}");
            return false;
        }
        if (valore is null)
        {
            // None stays none where the target can hold it; a value type cannot.
            if (!target.IsValueType || Nullable.GetUnderlyingType(target) is not null) return true;
            ctx?.Log.Warning("Send Message: valore di ritorno errato! " + nomeCampo);
            return false;
        }
        if (target == typeof(object))
        {
            // The untyped form passes simple values and scene objects only.
            if (IsSemplice(valore)) { risultato = valore; return true; }
            ctx?.Log.Warning("Send Message: valore di ritorno errato! " + nomeCampo);
            return false;
        }
        if (target.IsInstanceOfType(valore)) { risultato = valore; return true; }
        if (TryConverti(valore, Nullable.GetUnderlyingType(target) ?? target, out risultato)) return true;
        ctx?.Log.Warning("Send Message: valore di ritorno errato! " + nomeCampo);
        return false;
    }

    private static bool TryConverti(object valore, Type target, out object? risultato)
    {
        risultato = null;
        try
        {
            if (target.IsEnum)
            {
                if (valore is string s)
                {
                    if (!Enum.TryParse(target, s, ignoreCase: false, out risultato) || !Enum.IsDefined(target, risultato!)) return false;
                    return true;
                }
                if (valore is Enum || IsIntero(valore))
                {
                    risultato = Enum.ToObject(target, Convert.ToInt64(valore, CultureInfo.InvariantCulture));
                    return true;
                }
                return false;
            }
            if (valore is Enum e)
            {
                if (target == typeof(string)) { risultato = e.ToString(); return true; }
                valore = Convert.ChangeType(valore, Enum.GetUnderlyingType(valore.GetType()), CultureInfo.InvariantCulture);
            }
            if (valore is IConvertible && typeof(IConvertible).IsAssignableFrom(target) && target != typeof(DateTime))
            {
                risultato = Convert.ChangeType(valore, target, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException) { }
        return false;
    }

    private static bool IsOggettoDiScena(object? v) => v is GameObject or Component or Transform;

    private static bool IsSemplice(object v) => v is bool or string or Enum || IsNumero(v) || IsOggettoDiScena(v);

    private static bool IsNumero(object v) =>
        v is int or float or double or long or short or byte or sbyte or uint or ulong or ushort or decimal;

    private static bool IsIntero(object v) => v is int or long or short or byte or sbyte or uint or ulong or ushort;

    private static string Descrivi(object v) => v switch
    {
        GameObject go => go.Name,
        Component c => c.ToString(),
        Transform t => t.GameObject.Name,
        _ => v.GetType().Name,
    };

    // ---------------------------------------------------------------- conditions

    private static readonly string[] Comparatori = ["==", "!=", "<=", ">=", "<", ">"];

    /// <summary>The text as the evaluator reads it: no spaces, "|" and "&amp;" for the joins, "()" dropped, no joins at the ends.</summary>
    internal static string Normalizza(string condizione) =>
        condizione.Replace(" ", "").Replace("||", "|").Replace("&&", "&").Replace("()", "").Trim('|', '&');

    /// <summary>The pieces between joins (empty ones kept) and the joins in the order they occur.</summary>
    internal static (List<string> Pezzi, List<OperatoreLogico> Operatori) Scomponi(string normalizzata)
    {
        var pezzi = new List<string>();
        var operatori = new List<OperatoreLogico>();
        int inizio = 0;
        for (int i = 0; i < normalizzata.Length; i++)
        {
            char c = normalizzata[i];
            if (c != '&' && c != '|') continue;
            pezzi.Add(normalizzata[inizio..i]);
            operatori.Add(c == '|' ? OperatoreLogico.OR : OperatoreLogico.AND);
            inizio = i + 1;
        }
        pezzi.Add(normalizzata[inizio..]);
        return (pezzi, operatori);
    }

    private static bool Condizione(string? condizione, object? oggetto, Engine? ctx)
    {
        if (string.IsNullOrEmpty(condizione))
        {
            ctx?.Log.Warning("Controllo Condizione: nessuna condizione ricevuta!");
            return false;
        }
        var testo = Normalizza(condizione);
        if (!testo.Contains('&') && !testo.Contains('|')) return Singola(testo, oggetto, ctx);

        var (pezzi, operatori) = Scomponi(testo);
        // Every piece is evaluated before combining, so every named method is called: no short-circuit.
        var valori = new bool[pezzi.Count];
        for (int i = 0; i < pezzi.Count; i++) valori[i] = Singola(pezzi[i], oggetto, ctx);
        bool r = valori[0];
        for (int i = 1; i < valori.Length; i++)
            r = operatori[i - 1] == OperatoreLogico.AND ? r && valori[i] : r || valori[i];
        return r;
    }

    private static bool Singola(string? condizione, object? oggetto, Engine? ctx)
    {
        if (string.IsNullOrEmpty(condizione))
        {
            ctx?.Log.Warning("Controllo Condizione: nessuna condizione ricevuta!");
            return false;
        }
        string? operatore = null;
        foreach (var op in Comparatori)
            if (condizione.Contains(op, StringComparison.Ordinal)) { operatore = op; break; }

        if (operatore is null)
        {
            bool inverti = condizione.Contains('!');
            var nome = inverti ? condizione.Replace("!", "") : condizione;
            bool esito = TelvoFramework.ConvertiInBooleana(Risolvi<object>(nome, oggetto, ctx));
            return inverti ? !esito : esito;
        }

        var parti = condizione.Split(operatore);
        string nomeSinistro = parti[0], testoDestro = parti[1];
        object? sinistro = Risolvi<object>(nomeSinistro, oggetto, ctx);
        object? destro;
        bool virgolette = testoDestro.StartsWith('"');

        if (sinistro is Enum e)
        {
            sinistro = e.ToString();
            destro = testoDestro;
        }
        else if (IniziaConNumero(testoDestro))
        {
            var numero = testoDestro.Contains('f') ? testoDestro[..^1] : testoDestro;
            destro = null;
            bool letto = true;
            if (sinistro is int)
            {
                letto = int.TryParse(numero, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n);
                if (letto) destro = n;
            }
            else if (sinistro is float)
            {
                letto = float.TryParse(numero, NumberStyles.Float, CultureInfo.InvariantCulture, out var f);
                if (letto) destro = f;
            }
            if (!letto)
            {
                ctx?.Log.Warning($"Controllo Condizione: {testoDestro} non è un numero valido per {nomeSinistro}!");
                return false;
            }
        }
        else if (virgolette) destro = testoDestro;
        else destro = Risolvi<object>(testoDestro, oggetto, ctx);

        if (virgolette) destro = testoDestro.Trim('"');

        if (sinistro is null || destro is null || sinistro.GetType() != destro.GetType())
        {
            ctx?.Log.Warning("Controlla condizione: " + nomeSinistro + " e " + testoDestro + " sono tipo diverso!");
            return false;
        }
        return Confronta(sinistro, destro, operatore, ctx);
    }

    /// <summary>A digit, or a sign followed by a digit (so "-1" reads as a number, not as a name).</summary>
    private static bool IniziaConNumero(string s) =>
        s.Length > 0 && (char.IsAsciiDigit(s[0]) || (s.Length > 1 && (s[0] == '-' || s[0] == '+') && char.IsAsciiDigit(s[1])));

    private static bool Confronta(object a, object b, string operatore, Engine? ctx)
    {
        switch (operatore)
        {
            case "==": return Uguali(a, b);
            case "!=": return !Uguali(a, b);
        }
        int? ordine = (a, b) switch
        {
            (int x, int y) => x.CompareTo(y),
            (float x, float y) => x.CompareTo(y),
            _ => null,
        };
        if (ordine is not { } c)
        {
            ctx?.Log.Warning("Controlla condizione: valori non supportati!");
            return false;
        }
        return operatore switch
        {
            ">" => c > 0,
            ">=" => c >= 0,
            "<" => c < 0,
            _ => c <= 0,
        };
    }

    private static bool Uguali(object a, object b) =>
        a is string s && b is string t ? string.Equals(s, t, StringComparison.Ordinal) : a.Equals(b);

    // ---------------------------------------------------------------- where warnings go

    private static Engine? EngineDi(Engine? engine, object? oggetto) => engine ?? EngineDi(oggetto);

    private static Engine? EngineDi(object? oggetto)
    {
        try
        {
            return oggetto switch
            {
                Component c => c.Engine,
                GameObject go => go.Engine,
                Transform t => t.GameObject.Engine,
                Engine e => e,
                _ => null,
            };
        }
        catch (InvalidOperationException) { return null; } // a component not attached to anything
    }
}
