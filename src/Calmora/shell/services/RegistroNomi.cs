using System.Collections.Concurrent;
using System.Reflection;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// The name registry behind the reflective messages: classes by name (the game's own first, then any loaded
/// class), and for each class its fields and its parameterless methods by name, whatever their visibility,
/// instance and static alike, inherited ones included. Properties are left out on purpose.
/// </summary>
/// <remarks>
/// The tables only memoise what reflection answers about types, which never changes while the process runs,
/// so one shared copy serves every engine and every thread.
/// </remarks>
internal static class RegistroNomi
{
    private const BindingFlags Tutti = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                       BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Lazy<Dictionary<string, Type>> classiDelGioco = new(IndicizzaGioco);
    private static readonly ConcurrentDictionary<string, Type?> classi = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> metodi = new();
    private static readonly ConcurrentDictionary<(Type, string), FieldInfo?> campi = new();

    /// <summary>The class of that name: one of the game's own, else any loaded class (simple or full name).</summary>
    public static Type? Classe(string nome)
    {
        if (string.IsNullOrEmpty(nome)) return null;
        if (classiDelGioco.Value.TryGetValue(nome, out var t)) return t;
        return classi.GetOrAdd(nome, CercaOvunque);
    }

    /// <summary>A method without parameters (not generic), on the class or one of its bases.</summary>
    public static MethodInfo? Metodo(Type tipo, string nome) => metodi.GetOrAdd((tipo, nome), static k =>
    {
        for (var t = k.Item1; t is not null; t = t.BaseType)
            foreach (var m in t.GetMethods(Tutti))
                if (m.Name == k.Item2 && !m.IsGenericMethodDefinition && m.GetParameters().Length == 0) return m;
        return null;
    });

    /// <summary>A field on the class or one of its bases.</summary>
    public static FieldInfo? Campo(Type tipo, string nome) => campi.GetOrAdd((tipo, nome), static k =>
    {
        for (var t = k.Item1; t is not null; t = t.BaseType)
            if (t.GetField(k.Item2, Tutti) is { } f) return f;
        return null;
    });

    /// <summary>One active, enabled instance of the class in the engine's open scenes.</summary>
    public static Component? IstanzaAttiva(Engine engine, Type tipo)
    {
        foreach (var go in engine.AllObjects)
        {
            if (!go.IsAlive || !go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c.IsActiveAndEnabled && tipo.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    private static Dictionary<string, Type> IndicizzaGioco()
    {
        var indice = new Dictionary<string, Type>(StringComparer.Ordinal);
        // Ordered by full name so that two classes with the same short name always resolve the same way.
        foreach (var t in TipiDi(typeof(RegistroNomi).Assembly).OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (IsCompilerMade(t)) continue;
            indice.TryAdd(t.Name, t);
            if (t.FullName is { } full) indice.TryAdd(full, t);
        }
        return indice;
    }

    private static Type? CercaOvunque(string nome)
    {
        var game = typeof(RegistroNomi).Assembly;
        Type? trovato = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            if (asm == game || asm.IsDynamic) continue;
            foreach (var t in TipiDi(asm))
            {
                if (IsCompilerMade(t) || (t.Name != nome && t.FullName != nome)) continue;
                if (trovato is null || string.CompareOrdinal(t.FullName, trovato.FullName) < 0) trovato = t;
            }
            if (trovato is not null) return trovato;
        }
        return null;
    }

    private static IEnumerable<Type> TipiDi(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t is not null)!; }
    }

    private static bool IsCompilerMade(Type t) => t.Name.Contains('<') || t.Name.Contains('>');
}
