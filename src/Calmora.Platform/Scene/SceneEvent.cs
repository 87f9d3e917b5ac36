namespace Calmora.Platform;

/// <summary>
/// A bindable event with two lists: bindings made by a template (ordered, may carry a fixed argument) and
/// listeners added at run time. Bindings run first, in order, then listeners. A handler that throws is
/// logged and the rest still run.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<Action> bindings = new();
    private readonly List<Action> listeners = new();
    private Action[] scratch = [];
    private int depth;

    public int BindingCount => bindings.Count;
    public int ListenerCount => listeners.Count;

    public void Bind(Action handler) => bindings.Add(handler);
    public void Bind<TArg>(Action<TArg> handler, TArg argument) => bindings.Add(() => handler(argument));
    public void ClearBindings() => bindings.Clear();

    public void AddListener(Action handler) => listeners.Add(handler);
    public void RemoveListener(Action handler) => listeners.Remove(handler);
    public void RemoveAllListeners() => listeners.Clear();

    internal IReadOnlyList<Action> Bindings => bindings;

    public void Invoke()
    {
        int n = bindings.Count + listeners.Count;
        if (n == 0) return;
        // A handler may raise the same event again; the nested call gets its own buffer.
        var buf = depth > 0 ? new Action[n] : n <= scratch.Length ? scratch : (scratch = new Action[n]);
        depth++;
        bindings.CopyTo(buf, 0);
        listeners.CopyTo(buf, bindings.Count);
        for (int i = 0; i < n; i++)
        {
            var h = buf[i];
            buf[i] = null!;
            try { h(); }
            catch (Exception ex) { EventErrors.Report(h, ex); }
        }
        depth--;
    }
}

/// <summary>The one-argument form of <see cref="SceneEvent"/>.</summary>
public sealed class SceneEvent<T>
{
    private readonly List<Action<T>> bindings = new();
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] scratch = [];
    private int depth;

    public int BindingCount => bindings.Count;
    public int ListenerCount => listeners.Count;

    public void Bind(Action<T> handler) => bindings.Add(handler);
    /// <summary>Binds a handler that receives a fixed argument instead of the event's own value.</summary>
    public void Bind<TArg>(Action<TArg> handler, TArg argument) => bindings.Add(_ => handler(argument));
    public void Bind(Action handler) => bindings.Add(_ => handler());
    public void ClearBindings() => bindings.Clear();

    internal IReadOnlyList<Action<T>> Bindings => bindings;

    /// <summary>A copy with each binding passed through <paramref name="map"/> (used when cloning objects).</summary>
    internal SceneEvent<T> CopyWith(Func<Delegate, Delegate> map)
    {
        var copy = new SceneEvent<T>();
        foreach (var b in bindings) copy.bindings.Add((Action<T>)map(b));
        return copy;
    }

    public void AddListener(Action<T> handler) => listeners.Add(handler);
    public void RemoveListener(Action<T> handler) => listeners.Remove(handler);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        int n = bindings.Count + listeners.Count;
        if (n == 0) return;
        var buf = depth > 0 ? new Action<T>[n] : n <= scratch.Length ? scratch : (scratch = new Action<T>[n]);
        depth++;
        bindings.CopyTo(buf, 0);
        listeners.CopyTo(buf, bindings.Count);
        for (int i = 0; i < n; i++)
        {
            var h = buf[i];
            buf[i] = null!;
            try { h(value); }
            catch (Exception ex) { EventErrors.Report(h, ex); }
        }
        depth--;
    }
}

internal static class EventErrors
{
    public static void Report(Delegate handler, Exception ex)
    {
        var engine = (handler.Target as Component)?.GameObjectInternal?.Engine ?? Engine.Current;
        if (engine is null) { Console.Error.WriteLine($"[error] Event handler {handler.Method.Name}: {ex}"); return; }
        engine.ReportException(ex, $"Event handler {handler.Method.Name}");
    }
}
