using System.Collections;
using System.Reflection;

namespace Calmora.Platform;

/// <summary>
/// A behaviour attached to a scene object. Override the lifecycle methods you need; the engine calls
/// only those a type overrides, so thousands of idle components cost nothing per frame.
/// Tuning values are public fields; construction assigns only defaults.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal GameObject? GameObjectInternal;
    internal bool Awoken;
    internal bool Live;           // OnEnable has run and OnDisable has not
    internal bool Started;
    internal bool StartQueued;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal List<Sequence>? Sequences;

    public GameObject GameObject => GameObjectInternal ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public string Name => GameObject.Name;

    /// <summary>False once removed at the end of a frame, or when its object is gone.</summary>
    public bool IsAlive { get; internal set; } = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObjectInternal is { } go && IsAlive) go.Engine.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new() => GameObject.AddComponent(init);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Engine.DestroyComponent(this);

    // ---- lifecycle (called by the engine) ----

    /// <summary>Created: once, when the object is first active, after every tuning field is set.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>First frame: once, at the next frame step after the component was first enabled.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy after an object was cloned; deep-copy any per-instance state here.</summary>
    protected internal virtual void OnCloned(Component original) { }

    // ---- sequences ----

    /// <summary>
    /// Starts a sequence owned by this component. It runs at once up to its first yield, then resumes
    /// after the frame's updates. Yield null for the next frame or a <see cref="Wait"/>.
    /// </summary>
    public Sequence? StartSequence(IEnumerator routine)
    {
        if (!Live)
        {
            Engine.Log.Warning($"Sequence: '{GameObject.Name}' non è attivo, la sequenza {routine.GetType().Name} non parte");
            return null;
        }
        var s = new Sequence(this, routine);
        (Sequences ??= new List<Sequence>()).Add(s);
        Engine.Sequences.Start(s);
        return s;
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence is null || sequence.Owner != this) return;
        sequence.Stop();
    }

    public void StopAllSequences()
    {
        if (Sequences is null) return;
        foreach (var s in Sequences.ToArray()) s.Stop();
        Sequences.Clear();
    }

    public int RunningSequenceCount => Sequences?.Count(s => s.IsRunning) ?? 0;

    // ---- delayed calls by name ----

    /// <summary>Calls the named parameterless method after a delay in game time, even while the object is inactive.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var m = FindMethod(GetType(), methodName);
        if (m is null) { Engine.Log.Warning($"Invoke: metodo '{methodName}' non trovato in {GetType().Name}"); return; }
        Engine.Invokes.Add(this, methodName, () => m.Invoke(this, null), delaySeconds, 0, realTime: false);
    }

    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds)
    {
        var m = FindMethod(GetType(), methodName);
        if (m is null) { Engine.Log.Warning($"Invoke: metodo '{methodName}' non trovato in {GetType().Name}"); return; }
        Engine.Invokes.Add(this, methodName, () => m.Invoke(this, null), delaySeconds, Math.Max(1e-4f, repeatSeconds), realTime: false);
    }

    public void Invoke(Action action, float delaySeconds, bool realTime = false) =>
        Engine.Invokes.Add(this, null, action, delaySeconds, 0, realTime);

    public bool IsInvoking(string? methodName = null) => Engine.Invokes.IsInvoking(this, methodName);
    public void CancelInvoke(string? methodName = null) => Engine.Invokes.Cancel(this, methodName);

    private static MethodInfo? FindMethod(Type? t, string name)
    {
        for (; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m is not null) return m;
        }
        return null;
    }

    public override string ToString() => $"{GetType().Name}({GameObjectInternal?.Name})";
}
