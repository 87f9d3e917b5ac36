using System.Reflection;

namespace Calmora.Tests.Support;

/// <summary>
/// Walks the object graph by reflection from a set of roots (and the static fields of our own assemblies) and
/// reports the first field path that reaches any of the targets. A closed toy reachable this way is a leak,
/// whatever the garbage collector happens to have done yet.
/// </summary>
public static class Reachability
{
    public static string? FindPath(IEnumerable<object> roots, IReadOnlySet<object> targets, IEnumerable<Assembly> staticsOf, int limit = 5_000_000)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object value, string path)>();
        void Push(object? v, string path)
        {
            if (v is null || v is string || v is Type || v is Pointer || v is MemberInfo || v is Assembly) return;
            var t = v.GetType();
            if (t.IsPrimitive || t.IsEnum) return;
            if (seen.Add(v)) queue.Enqueue((v, path));
        }
        foreach (var r in roots) Push(r, r.GetType().Name);
        foreach (var asm in staticsOf)
            foreach (var t in asm.GetTypes())
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (f.IsLiteral) continue;
                    object? v;
                    try { v = f.GetValue(null); } catch (Exception) { continue; }
                    Push(v, $"static {t.Name}.{f.Name}");
                }
            }
        int visited = 0;
        while (queue.Count > 0 && visited++ < limit)
        {
            var (o, path) = queue.Dequeue();
            if (targets.Contains(o)) return path;
            if (o is Array arr)
            {
                if (arr.GetType().GetElementType() is { IsPrimitive: true } || arr.Rank != 1) continue;
                for (int i = 0; i < arr.Length; i++) Push(arr.GetValue(i), $"{path}[{i}]");
                continue;
            }
            for (var t = o.GetType(); t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsPointer || f.FieldType.IsEnum) continue;
                    object? v;
                    try { v = f.GetValue(o); } catch (Exception) { continue; }
                    Push(v, $"{path}.{f.Name}");
                }
        }
        return null;
    }
}
