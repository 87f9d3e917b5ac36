/*
 * Checks an evaluator that reads, calls and assigns members by their names in text, and combines
 * such reads into conditions. Normalizza cleans a condition and Scomponi cuts it into pieces and
 * joins; the TelvoFramework calls resolve each name on a recipient object or on a class's active
 * instance. Banco supplies a host with one CruscottoProva, whose fields and methods are the
 * targets. Lookup failures do not throw: they give null, false or a default and log a warning, so
 * tests check both the result and the log.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Services;

/// <summary>
/// The order matters: the conversion tests expect Spento to be 0 and Acceso to be 1.
/// </summary>
public enum LuceProva { Spento, Acceso }

#pragma warning disable CS0414, CS0649, CS0169, IDE0051 // members reached by name only
/// <summary>A component with members of every visibility for the evaluator to read.</summary>
public class CruscottoProva : Component
{
    public bool attivo = true;
    /// <summary>
    /// Only a is true. That makes "a||b&amp;&amp;c" tell the two readings apart: left to right
    /// gives false, while the usual precedence of &amp;&amp; would give true.
    /// </summary>
    public bool a = true, b, c;
    private float velocita = 2.5f;
    protected int conteggio = 3;
    internal string nome = "Rosso";
    private LuceProva stato = LuceProva.Acceso;
    /// <summary>
    /// Tests only read this one, so it stays 7 for the whole run; assignment has its own static
    /// field because statics outlive each Banco.
    /// </summary>
    private static int contatoreStatico = 7;
    private static int staticoScritto;   // only the set test writes it
    /// <summary>
    /// Two nodes deep and no further: figlio.sotto exists, but figlio.sotto.sotto is null, which
    /// gives the path tests an empty step in the middle.
    /// </summary>
    public NodoProva? figlio = new() { sotto = new NodoProva() };
    public NodoProva? vuoto;
    public GameObject? bersaglio;
    /// <summary>
    /// Neither a simple value nor a scene object, so the untyped read refuses it and the typed read
    /// returns it.
    /// </summary>
    public Vector3 posizione = new(1, 2, 3);
    /// <summary>
    /// Counts calls by weight: Pronto and Conta add 1, Segna adds 10. The total tells a test which
    /// methods really ran.
    /// </summary>
    public int chiamate;
    /// <summary>
    /// Readable by name, but assignment must be refused because it is readonly.
    /// </summary>
    public readonly int fisso = 1;
    /// <summary>
    /// Properties are not looked up, so this name is reported as missing although it is public.
    /// </summary>
    public float Proprieta => 1f;

    private bool Pronto() { chiamate++; return true; }
    public int Conta() => ++chiamate;
    private void Segna() => chiamate += 10;
    private static string Saluta() => "ciao";
    public int Esplodi() => throw new InvalidOperationException("boom");

    // Read back in tests without reflection.
    public float Velocita => velocita;
    public int Conteggio => conteggio;
    public LuceProva Stato => stato;
    public static int StaticoScritto => staticoScritto;
}

public sealed class NodoProva
{
    private int valore = 5;
    public NodoProva? sotto;
    public int Valore => valore;
}

#pragma warning restore CS0414, CS0649, CS0169, IDE0051

/// <summary>Never put in a scene: stands for a class with no active instance.</summary>
public sealed class AssenteProva : Component
{
    /// <summary>
    /// Never reached: with no active instance, the path "AssenteProva.x" stops at the class name.
    /// </summary>
    public int x = 1;
}

/// <summary>
/// Gives each test a fresh component, so counters start at 0 and changed instance fields do not
/// leak into the next test. One frame has already run when the constructor returns.
/// </summary>
internal sealed class Banco : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly CruscottoProva C;
    public Engine Engine => Host.Engine;

    public Banco()
    {
        C = Engine.CreateObject("Cruscotto").AddComponent<CruscottoProva>();
        Host.Step();
    }

    /// <summary>
    /// Looks for a fragment at Warning level only; errors, such as an exception thrown by a called
    /// method, need their own check.
    /// </summary>
    public bool Avvisato(string frammento) => Engine.Log.Contains(frammento, LogLevel.Warning);
    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Covers conditions from raw text to result. Replacement makes a single pass: in "a|||b" the first
/// two bars become one and the third stays, giving "a||b". Splitting then finds an empty piece
/// between two ORs, and evaluation counts that piece as false with a warning, so the whole is true
/// or false or false, which is true.
/// </summary>
public class ConditionGrammarTests
{
    // Text → normal form (spaces out, "||" → "|", "&&" → "&", "()" dropped, joins stripped from the ends).
    [Theory]
    [InlineData(" a && b ", "a&b")]
    [InlineData("&&a&&b||", "a&b")]
    [InlineData("a || b && c", "a|b&c")]
    [InlineData("Pronto() || !premuto", "Pronto|!premuto")]
    [InlineData("nome == \"Rosso\"", "nome==\"Rosso\"")]
    [InlineData("|&a|&", "a")]
    [InlineData("a|||b", "a||b")]
    [InlineData("velocita > 2.0f", "velocita>2.0f")]
    public void NormalisationFollowsItsFixedOrder(string testo, string atteso) =>
        Assert.Equal(atteso, MessaggiRiflessivi.Normalizza(testo));

    // Normal form → pieces (empty ones kept) and the joins in order.
    [Theory]
    [InlineData("a&b", "a,b", "AND")]
    [InlineData("a|b&c", "a,b,c", "OR,AND")]
    [InlineData("a||b", "a,,b", "OR,OR")]
    [InlineData("x>1&y==\"z\"|!w", "x>1,y==\"z\",!w", "AND,OR")]
    public void SplittingKeepsEmptyPiecesAndTheJoinOrder(string testo, string pezzi, string operatori)
    {
        // Each "&" or "|" closes a piece and adds one join, so there is one more piece than there
        // are joins. Comparisons stay whole inside their piece, as in x>1.
        var (p, o) = MessaggiRiflessivi.Scomponi(testo);
        // Split keeps empty entries, so "a,,b" expects three pieces with an empty one in the
        // middle.
        Assert.Equal(pezzi.Split(','), p);
        Assert.Equal(operatori.Split(',').Select(Enum.Parse<OperatoreLogico>), o);
    }

    // Condition → result, and the warning it must log (empty = none).
    [Theory]
    [InlineData("attivo", true, "")]
    [InlineData("!attivo", false, "")]
    [InlineData("!!attivo", false, "")]                 // every "!" removed, outcome inverted once
    [InlineData("a||b&&c", false, "")]                  // (a or b) and c, no precedence
    [InlineData("b&&c||a", true, "")]
    [InlineData("attivo||a&&b", false, "")]
    [InlineData("velocita>2", true, "")]
    [InlineData("velocita>2.0f", true, "")]
    [InlineData("velocita<3f", true, "")]
    [InlineData("velocita>-1", true, "")]
    [InlineData("conteggio==3", true, "")]
    [InlineData("conteggio<=3", true, "")]
    [InlineData("conteggio>=4", false, "")]
    [InlineData("conteggio!=3", false, "")]
    [InlineData("conteggio<3", false, "")]
    [InlineData("nome==\"Rosso\"", true, "")]
    [InlineData("nome!=\"Blu\"", true, "")]
    [InlineData("stato==Acceso", true, "")]
    [InlineData("stato==\"Acceso\"", true, "")]
    [InlineData("stato!=Spento", true, "")]
    [InlineData("conteggio==conteggio", true, "")]      // a named value on the right
    [InlineData("contatoreStatico==7", true, "")]       // static field
    [InlineData("Saluta==\"ciao\"", true, "")]          // static method
    [InlineData("Pronto()", true, "")]
    [InlineData("Pronto() && attivo", true, "")]
    [InlineData(" a && b ", false, "")]
    [InlineData("&&a&&b||", false, "")]
    [InlineData("&&a&&attivo||", true, "")]
    [InlineData("attivo||", true, "")]
    [InlineData("figlio.valore==5", true, "")]          // a private field one step down
    [InlineData("figlio.valore>=6", false, "")]
    [InlineData("nome>\"A\"", false, "Controlla condizione: valori non supportati!")]
    [InlineData("conteggio==velocita", false, "Controlla condizione: conteggio e velocita sono tipo diverso!")]
    [InlineData("conteggio==2.5", false, "Controllo Condizione: 2.5 non è un numero valido per conteggio!")]
    [InlineData("", false, "Controllo Condizione: nessuna condizione ricevuta!")]
    [InlineData("mancante", false, "SendMessage: non trovo nè metodi nè variabili chiamate :mancante in CruscottoProva")]
    [InlineData("Proprieta==1", false, "non trovo nè metodi nè variabili chiamate :Proprieta")]   // properties are not names
    [InlineData("vuoto.valore==5", false, "SendMessage: vuoto è vuoto, non posso proseguire in vuoto.valore")]
    [InlineData("a||b||", true, "")]
    [InlineData("a|||b", true, "Controllo Condizione: nessuna condizione ricevuta!")]   // the empty piece is false
    public void ConditionsEvaluateAsWritten(string condizione, bool atteso, string avviso)
    {
        using var banco = new Banco();
        // Pieces are folded from the left. For "a||b&&c": true or false is true, then true and
        // false is false. For "b&&c||a": false and false is false, then false or true is true.
        Assert.Equal(atteso, TelvoFramework.ControllaCondizione(condizione, banco.C));
        // A row without a warning text demands a completely quiet log, so a correct result reached
        // with a stray warning still fails.
        if (avviso.Length > 0) Assert.True(banco.Avvisato(avviso), string.Join("\n", banco.Engine.Log.Entries));
        else Assert.Equal(0, banco.Engine.Log.WarningCount);
    }

    [Fact]
    public void EveryPieceIsEvaluatedSoEveryNamedMethodRuns()
    {
        using var banco = new Banco();
        // The left side alone already decides both of these conditions. A short-circuiting
        // evaluator would skip both methods and leave chiamate at 0 instead of 2, so callers can
        // rely on the side effects of each method they name.
        Assert.True(TelvoFramework.ControllaCondizione("attivo || Pronto()", banco.C));
        Assert.False(TelvoFramework.ControllaCondizione("b && Conta()>0", banco.C));
        Assert.Equal(2, banco.C.chiamate);
    }

    [Fact]
    public void TheSingleFormTakesTheFirstOperatorOfItsList()
    {
        using var banco = new Banco();
        // "==" is looked for before "<", so this is nome == "<a" and not a comparison with "<".
        banco.C.nome = "<a";
        Assert.True(TelvoFramework.ControllaCondizioneSingola("nome==\"<a\"", banco.C));
        // The single form does not normalise: spaces stay part of the names.
        Assert.False(TelvoFramework.ControllaCondizioneSingola("attivo ", banco.C));
        // The trailing space is part of the expected message, which shows that the name was
        // searched for as written.
        Assert.True(banco.Avvisato("non trovo nè metodi nè variabili chiamate :attivo "));
    }

    [Fact]
    public void AClassNamedInTheTextIsReadOnItsOneActiveInstance()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var ctrl = e.CreateObject("Controller").AddComponent<Controller>(c => c.volume = true);
        host.Step();
        // With no recipient the engine must be passed, since it is where the class's instance is
        // searched for. The next line passes a component instead and gives no engine.
        Assert.True(TelvoFramework.SendMessage<bool>("Controller.volume", null, e));
        Assert.True(TelvoFramework.ControllaCondizione("Controller.volume", ctrl));
        ctrl.volume = false;
        Assert.True(TelvoFramework.ControllaCondizione("!Controller.volume", ctrl));
        // An inactive object does not count as an instance, so the same path that worked above now
        // gives null and a warning.
        ctrl.GameObject.SetActive(false);
        Assert.Null(TelvoFramework.SendMessage("Controller.volume", null, e));
        Assert.True(e.Log.Contains("SendMessage: non trovo istanze di  Controller", LogLevel.Warning));
    }
}

/// <summary>
/// Pins down the small helpers that conditions are built on: joining two results, inverting one,
/// and deciding whether an arbitrary value counts as true.
/// </summary>
public class LogicHelpersTests
{
    [Theory]
    [InlineData(true, true, OperatoreLogico.AND, true)]
    [InlineData(true, false, OperatoreLogico.AND, false)]
    [InlineData(false, false, OperatoreLogico.OR, false)]
    [InlineData(false, true, OperatoreLogico.OR, true)]
    public void LogicalComparison(bool x, bool y, OperatoreLogico op, bool atteso) =>
        Assert.Equal(atteso, TelvoFramework.ComparazioneLogica(x, y, op));

    [Fact]
    public void Inversion()
    {
        // Inverts by default; passing devoInvertirla as false returns the value unchanged.
        Assert.False(TelvoFramework.InvertiBooleana(true));
        Assert.True(TelvoFramework.InvertiBooleana(true, devoInvertirla: false));
        // Fixes the numeric values, so reordering the enum's members fails here.
        Assert.Equal(0, (int)OperatoreLogico.AND);
        Assert.Equal(1, (int)OperatoreLogico.OR);
    }

    /// <summary>
    /// Numbers are true unless zero, negatives included, and strings are true unless empty. An enum
    /// value is not treated as its number: Spento is 0 and still counts as true. A plain object is
    /// true, null is false.
    /// </summary>
    public static TheoryData<object?, bool> Verita => new()
    {
        { true, true }, { false, false }, { 0, false }, { 3, true }, { 0f, false }, { -0.5f, true },
        { "", false }, { "x", true }, { LuceProva.Spento, true }, { new object(), true }, { null, false },
    };

    [Theory]
    [MemberData(nameof(Verita))]
    public void TruthOfAValue(object? valore, bool atteso) => Assert.Equal(atteso, TelvoFramework.ConvertiInBooleana(valore));
}

/// <summary>
/// Covers the same names outside conditions: reading, assigning, calling, and converting the value
/// on the way in or out.
/// </summary>
public class ReflectiveAccessTests
{
    // Every visibility, instance and static, fields and parameterless methods.
    [Theory]
    [InlineData("attivo", true)]            // public field
    [InlineData("velocita", 2.5f)]          // private
    [InlineData("conteggio", 3)]            // protected
    [InlineData("nome", "Rosso")]           // internal
    [InlineData("contatoreStatico", 7)]     // private static
    [InlineData("Saluta", "ciao")]          // private static method
    [InlineData("Pronto", true)]            // private method
    [InlineData("Conta", 1)]                // public method
    [InlineData("figlio.valore", 5)]        // through a public field into a private one
    [InlineData("figlio.sotto.valore", 5)]
    public void GetReadsFieldsAndCallsMethodsOfAnyVisibility(string nome, object atteso)
    {
        using var banco = new Banco();
        // The "Conta" row expects 1 because each row builds its own Banco, whose counter starts at
        // 0.
        Assert.Equal(atteso, TelvoFramework.SendMessage(nome, banco.C));
        Assert.Equal(0, banco.Engine.Log.WarningCount);
    }

    [Fact]
    public void TypedGetConverts()
    {
        using var banco = new Banco();
        // The type argument chooses the conversion: float to double here, then int and enum to
        // text.
        Assert.Equal(2.5, TelvoFramework.SendMessage<double>("velocita", banco.C));
        Assert.Equal("3", TelvoFramework.SendMessage<string>("conteggio", banco.C));
        Assert.Equal("Acceso", TelvoFramework.SendMessage<string>("stato", banco.C));
        Assert.Equal(LuceProva.Acceso, TelvoFramework.PrendiValore<LuceProva>(typeof(CruscottoProva), "stato", banco.C));
        // A static field needs no instance, so null is accepted as long as the engine is passed.
        Assert.Equal(7, TelvoFramework.PrendiValore<int>(typeof(CruscottoProva), "contatoreStatico", null, banco.Engine));
        Assert.Equal(0, banco.Engine.Log.WarningCount);
    }

    [Fact]
    public void SetAssignsFieldsOfAnyVisibilityWithConversion()
    {
        using var banco = new Banco();
        var c = banco.C;
        Assert.True(TelvoFramework.ImpostaValore("velocita", c, 4));              // int into a private float
        Assert.True(TelvoFramework.ImpostaValore("conteggio", c, "9"));           // text into a protected int
        Assert.True(TelvoFramework.ImpostaValore("stato", c, "Spento"));          // name into an enum
        Assert.True(TelvoFramework.ImpostaValore("staticoScritto", c, 8));
        // The steps before the last are read to reach the node; only the last one, valore, is
        // assigned.
        Assert.True(TelvoFramework.ImpostaValore("figlio.valore", c, 6));
        Assert.Equal(4f, c.Velocita);
        Assert.Equal(9, c.Conteggio);
        Assert.Equal(LuceProva.Spento, c.Stato);
        Assert.Equal(8, CruscottoProva.StaticoScritto);
        Assert.Equal(6, c.figlio!.Valore);
        // Reads the new values back through a condition: 9 is greater than 8, and the state is now
        // Spento.
        Assert.True(TelvoFramework.ControllaCondizione("conteggio>8 && stato==Spento", c));
        Assert.Equal(0, banco.Engine.Log.WarningCount);
    }

    [Theory]
    [InlineData("fisso", 2, "non si può modificare")]
    [InlineData("Conta", 2, "non trovo nè metodi nè variabili chiamate :Conta")]
    [InlineData("conteggio", "tre", "Send Message: valore di ritorno errato! conteggio")]
    [InlineData("vuoto.valore", 1, "vuoto è vuoto")]
    public void SetRefusesWhatItCannotAssign(string nome, object valore, string avviso)
    {
        using var banco = new Banco();
        // The "Conta" row names a method that reads find, but assignment considers only fields and
        // so reports it as missing.
        Assert.False(TelvoFramework.ImpostaValore(nome, banco.C, valore));
        Assert.True(banco.Avvisato(avviso), string.Join("\n", banco.Engine.Log.Entries));
        // A refused assignment leaves the field alone: after "tre" fails to convert, conteggio is
        // still 3.
        Assert.Equal(3, banco.C.Conteggio);
    }

    [Fact]
    public void CallRunsVoidMethodsAndReportsWhatTheyThrow()
    {
        using var banco = new Banco();
        // Null is also what a failed lookup returns, so the counter reaching 10 is the proof that
        // the void method ran.
        Assert.Null(TelvoFramework.SendMessage("Segna", banco.C));
        Assert.Equal(10, banco.C.chiamate);
        // The exception stops inside the call: the caller gets null and the message goes to the
        // log as an error, not a warning.
        Assert.Null(TelvoFramework.SendMessage("Esplodi", banco.C));
        Assert.True(banco.Engine.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void TheUntypedFormPassesSimpleValuesAndSceneObjectsOnly()
    {
        using var banco = new Banco();
        var go = banco.Engine.CreateObject("Bersaglio");
        banco.C.bersaglio = go;
        Assert.Same(go, TelvoFramework.SendMessage("bersaglio", banco.C));
        Assert.Null(TelvoFramework.SendMessage("posizione", banco.C));
        Assert.True(banco.Avvisato("Send Message: valore di ritorno errato! posizione"));
        Assert.Equal(new Vector3(1, 2, 3), TelvoFramework.SendMessage<Vector3>("posizione", banco.C));
        // A scene object cannot become an int, so the typed form falls back to 0 and warns.
        Assert.Equal(0, TelvoFramework.SendMessage<int>("bersaglio", banco.C));
        Assert.True(banco.Engine.Log.Contains("Send Message: l'oggetto di scena", LogLevel.Warning));
    }

    /// <summary>
    /// Columns are the value, the target type, the expected result and whether conversion succeeds.
    /// Null converts to string as null but fails for int, which cannot hold it. Text becomes a bool
    /// from "true" but not from "1", and an enum only from a name it defines.
    /// </summary>
    public static TheoryData<object?, Type, object?, bool> Conversioni => new()
    {
        { 3, typeof(float), 3f, true },
        { "4", typeof(int), 4, true },
        { 2.5f, typeof(string), "2.5", true },
        { LuceProva.Acceso, typeof(string), "Acceso", true },
        { LuceProva.Acceso, typeof(int), 1, true },
        { "Acceso", typeof(LuceProva), LuceProva.Acceso, true },
        { 0, typeof(LuceProva), LuceProva.Spento, true },
        { "1", typeof(bool), null, false },
        { "true", typeof(bool), true, true },
        { "abc", typeof(int), null, false },
        { "Viola", typeof(LuceProva), null, false },
        { null, typeof(string), null, true },
        { null, typeof(int), null, false },
    };

    [Theory]
    [MemberData(nameof(Conversioni))]
    public void GenericConversionTable(object? valore, Type tipo, object? atteso, bool riesce)
    {
        using var host = new HeadlessHost();
        // Extension statics are emitted on their declaring class.
        var metodo = typeof(MessaggiRiflessivi).GetMethods().First(m => m.Name == "ConvertiGeneric" && m.IsGenericMethodDefinition);
        // The target type is known only at run time, so the generic method is closed over it
        // first. The arguments are the value, the field name quoted in the warning, and the engine
        // that logs it.
        var risultato = metodo.MakeGenericMethod(tipo).Invoke(null, [valore, "campo", host.Engine]);
        if (riesce)
        {
            // An expected null stands for the type's default, so a row for a value type would be
            // compared with its zero value.
            Assert.Equal(atteso ?? (tipo.IsValueType ? Activator.CreateInstance(tipo) : null), risultato);
            Assert.Equal(0, host.Engine.Log.WarningCount);
        }
        else Assert.True(host.Engine.Log.Contains("Send Message: valore di ritorno errato! campo", LogLevel.Warning));
    }
}

/// <summary>
/// Follows paths that break at different steps and checks that the warning names the step that
/// failed. In "figlio.sotto.sotto.valore" the first two steps exist and the third is null, so the
/// warning blames sotto and valore is never looked up.
/// </summary>
public class MissingPathTests
{
    // Name, whether a recipient is passed, and the warning; none of them may throw, each yields nothing.
    [Theory]
    [InlineData("", true, "SendMessage: inserisci un nome al campo da cercare!")]
    [InlineData("attivo", false, "SendMessage: campo non trovato! attivo")]
    [InlineData("figlio.valore", false, "SendMessage: stai chiamando un evento di un istanza senza aver passato un object figlio.valore")]
    [InlineData("AssenteProva.x", true, "SendMessage: non trovo istanze di  AssenteProva")]
    [InlineData("manca.valore", true, "SendMessage: non trovo nè metodi nè variabili chiamate :manca in CruscottoProva")]
    [InlineData("vuoto.valore", true, "SendMessage: vuoto è vuoto, non posso proseguire in vuoto.valore")]
    [InlineData("figlio.sotto.sotto.valore", true, "SendMessage: sotto è vuoto, non posso proseguire in figlio.sotto.sotto.valore")]
    [InlineData("CruscottoProva.vuoto.valore", true, "SendMessage: vuoto è vuoto")]
    [InlineData("CruscottoProva.figlio.manca.valore", true, "non trovo nè metodi nè variabili chiamate :manca in NodoProva")]
    [InlineData("figlio.nulla", true, "non trovo nè metodi nè variabili chiamate :nulla in NodoProva")]
    [InlineData("bersaglio.Name", true, "SendMessage: bersaglio è vuoto")]
    public void AMissingOrEmptyStepWarnsAndYieldsNothing(string nome, bool conDestinatario, string avviso)
    {
        using var banco = new Banco();
        var destinatario = conDestinatario ? banco.C : null;
        Assert.Null(TelvoFramework.SendMessage(nome, destinatario, banco.Engine));
        // The same name must also be false as a condition. An empty name is replaced by "x.y", and
        // the engine stands in as recipient when the row has none.
        Assert.False(TelvoFramework.ControllaCondizione(nome.Length == 0 ? "x.y" : nome, destinatario ?? (object)banco.Engine));
        Assert.True(banco.Avvisato(avviso), string.Join("\n", banco.Engine.Log.Entries));
    }

    [Fact]
    public void ADestroyedSceneObjectInTheMiddleIsEmpty()
    {
        using var banco = new Banco();
        var go = banco.Engine.CreateObject("Bersaglio");
        banco.C.bersaglio = go;
        go.Destroy();
        banco.Host.Step();
        // The field still holds a non-null reference, so a plain null test would miss this case; a
        // destroyed object has to count as empty too.
        Assert.False(go.IsAlive);
        Assert.Null(TelvoFramework.SendMessage("bersaglio.Name", banco.C));
        Assert.True(banco.Avvisato("SendMessage: bersaglio è vuoto"));
    }

    [Fact]
    public void AnInstanceMemberWithoutAnInstanceWarns()
    {
        using var banco = new Banco();
        // The field holds 3 on the live component, so 0 shows that no instance was picked
        // silently. The last call passes an object of an unrelated class and must also give the
        // default instead of throwing.
        Assert.Equal(0, TelvoFramework.PrendiValore<int>(typeof(CruscottoProva), "conteggio", null, banco.Engine));
        Assert.True(banco.Avvisato("conteggio di CruscottoProva ha bisogno di un'istanza"));
        Assert.Equal(0, TelvoFramework.PrendiValore<int>(typeof(CruscottoProva), "conteggio", new NodoProva(), banco.Engine));
    }
}
