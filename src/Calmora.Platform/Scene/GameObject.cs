/*
 * Ties a named node to its transform, its scene and an ordered list of components, and tells the
 * engine when any of these change. Adding a component attaches it first, then runs the optional
 * setup, then hands it to the engine, which drives the lifecycle. Queries read the component list
 * directly and walk the hierarchy through the transform's parent and children. Changes to the own
 * active flag or the parent go to the engine's activation refresh, whose cached result the queries
 * use as the active state.
 */
using System.Numerics;

namespace Calmora.Platform;

/// <summary>A node of the scene graph: a name, tag, layer, an own active flag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private readonly ListView<Component> componentsView;
    private bool activeSelf = true;
    private int layer;

    internal GameObject(Engine engine, string name, Scene scene)
    {
        Engine = engine;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        // Wraps the list itself, so components attached or removed later show through the view
        // without rebuilding it.
        componentsView = new ListView<Component>(components);
        Id = engine.NextObjectId();
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public long Id { get; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }

    public int Layer
    {
        get => layer;
        set
        {
            // An out-of-range value is logged and dropped: setting 32 on layer 5 leaves 5 and
            // raises no event.
            if (value is < 0 or > 31) { Engine.Log.Error($"GameObject: layer {value} fuori da 0..31"); return; }
            if (layer == value) return;
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Layer"/> changes (physics adapters refresh their filters).</summary>
    public event Action<GameObject>? LayerChanged;

    /// <summary>False once the object has been removed at the end of a frame (or immediately destroyed).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Destroy was asked for; the object still works until the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    internal bool IsDestroyingHard { get; set; }
    internal bool ActiveInHierarchyCached { get; set; }

    /// <summary>
    /// The object's own flag, which can be true while ActiveInHierarchy is false; the latter
    /// returns a cached value that this class only reads.
    /// </summary>
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCached;

    public bool CompareTag(string tag) => Tag == tag;

    public ListView<Component> Components => componentsView;
    internal List<Component> ComponentList => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || !IsAlive) return;
        activeSelf = value;
        Engine.RefreshActivation(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="init"/> sets its tuning fields before any callback runs.</summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        var c = new T();
        // Attaching comes before init so that init can already use the component's GameObject,
        // Transform and Engine.
        Attach(c);
        init?.Invoke(c);
        Engine.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Takes no init, so the engine is notified while the component still holds its constructor's
    /// defaults.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        Engine.ComponentAdded(c);
        return c;
    }

    internal void Attach(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.GameObjectInternal = this;
        components.Add(c);
    }

    /// <summary>
    /// Only drops the list entry; the component keeps its back reference, so its GameObject
    /// property still resolves.
    /// </summary>
    internal void DetachComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // The earliest attached match wins, and T may be an interface. Components already marked
        // not alive are skipped even if still listed.
        foreach (var c in components) if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null despite its non-null type, so check the result first.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        // Appends without clearing, which lets Collect gather a whole tree into one list.
        foreach (var c in components) if (c is T t && c.IsAlive) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Being inactive skips only this object's own components; the search still goes on into
        // its children, depth first.
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject g, List<T> list, bool inactive)
        {
            // An inactive object ends the walk for its whole subtree, unlike the single-result
            // search.
            if (!inactive && !g.ActiveInHierarchy) return;
            g.GetComponents(list);
            foreach (var child in g.Transform.Children) Collect(child.GameObject, list, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- hierarchy helpers ----

    public GameObject CreateChild(string name) => Engine.CreateObject(name, Transform);

    public GameObject CreateChild(string name, Vector3 localPosition)
    {
        var go = Engine.CreateObject(name, Transform);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    public void Destroy(float delaySeconds = 0) => Engine.Destroy(this, delaySeconds);

    internal void OnParentChanged()
    {
        // SetParent calls this after relinking but before restoring the world pose. With no new
        // parent, root is null and the object stays in its current scene.
        var root = Transform.Parent?.GameObject.Scene;
        if (root is not null && root != Scene) MoveToScene(root);
        Engine.RefreshActivation(this);
        ParentChanged?.Invoke(this);
    }

    /// <summary>Raised after the transform's parent changed (physics adapters re-evaluate their bodies).</summary>
    public event Action<GameObject>? ParentChanged;

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        // Descendants follow so that a child detached later still belongs to the scene its tree
        // moved to, where GetRootObjects finds it.
        foreach (var c in Transform.Children) c.GameObject.MoveToScene(scene);
    }

    public override string ToString() => $"GameObject({Name}{(IsAlive ? "" : ", destroyed")})";
}
