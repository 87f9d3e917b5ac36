using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Component base for the game's two managers: one registered instance per class and per engine. A later
/// duplicate destroys its own object; the instance's object (or its parent) survives scene loads.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>The registered instance, or null with the warning "Singleton non trovato! Proseguo comunque.".</summary>
    public static T? Instance(Engine engine)
    {
        var registro = engine.GetSystem<RegistroSingleton>();
        if (registro.TryGet(typeof(T), out var c) && c is T t) return t;
        engine.Log.Warning("Singleton non trovato! Proseguo comunque.");
        return null;
    }

    /// <summary>True when this component is the registered instance.</summary>
    public bool IsRegistered => Engine.GetSystem<RegistroSingleton>().TryGet(typeof(T), out var c) && c == this;

    protected override void Awake()
    {
        var registro = Engine.GetSystem<RegistroSingleton>();
        if (registro.TryGet(typeof(T), out var esistente) && esistente != this)
        {
            Engine.Destroy(GameObject);
            return;
        }
        registro.Set(typeof(T), this);
        var parent = Transform.Parent;
        Engine.DontDestroyOnLoad(parent is not null ? parent.GameObject : GameObject);
    }

    protected override void OnDestroy()
    {
        var registro = Engine.GetSystem<RegistroSingleton>();
        if (registro.TryGet(typeof(T), out var c) && c == this) registro.Remove(typeof(T));
    }
}

/// <summary>The per-engine table of single instances.</summary>
public sealed class RegistroSingleton(Engine engine) : EngineSystem(engine)
{
    private readonly Dictionary<Type, Component> istanze = new();

    public bool TryGet(Type t, out Component c)
    {
        if (istanze.TryGetValue(t, out c!) && c.IsAlive && !c.GameObject.IsDestroying) return true;
        c = null!;
        return false;
    }

    internal void Set(Type t, Component c) => istanze[t] = c;
    internal void Remove(Type t) => istanze.Remove(t);
}

public static class SingletonEngineExtensions
{
    extension(Engine e)
    {
        /// <summary>The application controller (null, with a warning, when none is registered).</summary>
        public Controller? Controller => Singleton<Controller>.Instance(e);
        /// <summary>The sound manager (null, with a warning, when none is registered).</summary>
        public GestoreSuoni? GestoreSuoni => Singleton<GestoreSuoni>.Instance(e);
    }
}
