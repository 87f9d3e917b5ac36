/*
 * Copies an object tree in two passes. CopyTree first creates the objects and shallow-copies their
 * components, recording each original and its copy in a map. Once the whole tree exists,
 * RemapFields sends the copies' fields through Remap, which swaps mapped references and rebuilds
 * arrays, lists, events and delegates that may hold them. OnCloned runs last, on finished copies.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Calmora.Platform;

/// <summary>Deep copy of an object tree: components are copied field by field, and references that point
/// inside the original tree (objects, transforms, components, event bindings) are redirected to the copies.</summary>
internal static class Cloner
{
    /// <summary>
    /// Weak keys let a type be unloaded although its fields were cached here.
    /// </summary>
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(Engine engine, GameObject original, Transform? parent)
    {
        // Keys go by identity, since two distinct objects that count as equal still need separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CopyTree(engine, original, parent ?? original.Transform.Parent, map, pairs);
        root.Transform.LocalPosition = original.Transform.LocalPosition;
        root.Transform.LocalRotation = original.Transform.LocalRotation;
        root.Transform.LocalScale = original.Transform.LocalScale;
        // Under a new parent the same local values would land elsewhere: local x = 5 below a
        // parent at x = 10 shows at 15. World position and rotation are therefore restored; scale
        // stays local and follows the new parent.
        if (parent is not null && parent != original.Transform.Parent)
        {
            root.Transform.Position = original.Transform.Position;
            root.Transform.Rotation = original.Transform.Rotation;
        }
        // Two loops, so that OnCloned can follow references to other copied components and find
        // their fields already remapped.
        foreach (var (from, to) in pairs) RemapFields(to, map);
        foreach (var (from, to) in pairs) to.OnCloned(from);
        return root;
    }

    private static GameObject CopyTree(Engine engine, GameObject src, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var dst = engine.CreateObject(src.Name, parent);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            if (!c.IsAlive) continue;
            var copy = (Component)MemberwiseCloneOf(c);
            // The shallow copy still carries the original's owner, lifecycle flags, update slots
            // and sequences. They are reset before Attach and ComponentAdded, or the copy would
            // pass for one that is already running.
            copy.GameObjectInternal = null;
            copy.Awoken = false; copy.Live = false; copy.Started = false; copy.StartQueued = false;
            copy.UpdateSlot = copy.FixedSlot = copy.LateSlot = -1;
            copy.Sequences = null;
            copy.IsAlive = true;
            dst.Attach(copy);
            engine.ComponentAdded(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children) CopyTree(engine, child.GameObject, dst.Transform, map, pairs);
        return dst;
    }

    private static readonly MethodInfo memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static object MemberwiseCloneOf(object o) => memberwise.Invoke(o, null)!;

    /// <summary>
    /// GetFields leaves out private fields of base classes, so each level is read on its own. The
    /// walk stops before Component, whose state CopyTree resets itself.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t) => fieldCache.GetValue(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var x = type; x is not null && x != typeof(Component); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });

    /// <summary>
    /// Readonly reference fields are rewritten too, so a readonly List gets its own copy. Structs
    /// come back from Remap unchanged, so references inside them keep pointing at the originals.
    /// </summary>
    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            if (f.IsInitOnly && f.FieldType.IsValueType) continue;
            var value = f.GetValue(c);
            if (value is null) continue;
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(c, mapped);
        }
    }

    /// <summary>
    /// The map is asked first, which both redirects references into the tree and lets two fields
    /// that shared one list share one copy. Types without a case, such as materials, stay shared
    /// with the original.
    /// </summary>
    private static object Remap(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var m)) return m;
        switch (value)
        {
            case GameObject or Transform or Component: return value; // outside the tree: shared
            case SceneEvent ev: return RemapEvent(ev, map);
            case not null when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(SceneEvent<>):
            {
                // The type argument is known only at run time, so CopyWith is found by name;
                // renaming it breaks this call without a compile error.
                var copy = value.GetType().GetMethod("CopyWith", BindingFlags.Instance | BindingFlags.NonPublic)!
                    .Invoke(value, [(Func<Delegate, Delegate>)(d => RemapDelegate(d, map))])!;
                map[value] = copy;
                return copy;
            }
            // Only arrays of reference types are copied: an int[] stays shared, while a List<int>
            // gets a new list below.
            case Array arr when IsReferenceList(arr.GetType().GetElementType()!):
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e) copy.SetValue(Remap(e, map), i);
                map[value] = copy;
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) copy.Add(e is null ? null : Remap(e, map));
                map[value] = copy;
                return copy;
            }
            case Delegate d: return RemapDelegate(d, map);
            default: return value!;
        }
    }

    private static bool IsReferenceList(Type element) => !element.IsValueType;

    private static object RemapEvent(SceneEvent ev, Dictionary<object, object> map)
    {
        var copy = new SceneEvent();
        foreach (var b in ev.Bindings) copy.Bind((Action)RemapDelegate(b, map));
        map[ev] = copy;
        return copy;
    }

    /// <summary>
    /// Static handlers have no target and are returned as they are; a target inside the tree is
    /// swapped for its copy, so a cloned button calls its own component.
    /// </summary>
    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        if (d.Target is null) return d;
        if (map.TryGetValue(d.Target, out var t)) return Delegate.CreateDelegate(d.GetType(), t, d.Method);
        // A closure: copy it and remap its captured fields.
        var targetType = d.Target.GetType();
        // Lambdas keep captured variables in fields of a generated object. Without a copy of it,
        // the clone's handler would still act on the original's objects.
        if (targetType.IsDefined(typeof(CompilerGeneratedAttribute), false))
        {
            var closure = MemberwiseCloneOf(d.Target);
            foreach (var f in targetType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (f.GetValue(closure) is { } v && !f.FieldType.IsValueType) f.SetValue(closure, Remap(v, map));
            return Delegate.CreateDelegate(d.GetType(), closure, d.Method);
        }
        // An ordinary target outside the tree is kept, so original and clone both call the same
        // object.
        return d;
    }
}
