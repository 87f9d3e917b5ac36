namespace Calmora.Platform;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int handle) { Name = name; Handle = handle; }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;

    public List<GameObject> GetRootObjects(Engine engine)
    {
        var list = new List<GameObject>();
        foreach (var go in engine.AllObjects)
            if (go.Scene == this && go.Transform.Parent is null && go.IsAlive) list.Add(go);
        return list;
    }

    public override string ToString() => $"Scene({Name})";
}

public enum LoadMode { Single, Additive }

/// <summary>A scene load or unload running over several frames.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName, LoadMode mode, bool unload)
    {
        SceneName = sceneName; Mode = mode; IsUnload = unload;
    }

    public string SceneName { get; }
    public LoadMode Mode { get; }
    public bool IsUnload { get; }

    /// <summary>0..1; held at 0.9 while activation is not allowed.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>While false, a load stops at progress 0.9 and waits.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Named scenes built by code; load at once or in the background, single or additive, and unload.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Engine>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly List<SceneOperation> operations = new();
    private int handles;

    /// <summary>How much a background load advances each frame; three frames bring it to 0.9.</summary>
    public float ProgressPerFrame { get; set; } = 0.3f;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        ActiveScene = NewScene("Untitled");
        Persistent = new Scene("DontDestroyOnLoad", -1);
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Objects that survive scene loads live here.</summary>
    public Scene Persistent { get; }
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Engine> build) => builders[name] = build;
    public bool Exists(string name) => builders.ContainsKey(name);

    public bool IsLoaded(string name) => loaded.Any(s => s.Name == name && s.IsLoaded);
    public Scene? GetScene(string name) => loaded.FirstOrDefault(s => s.Name == name && s.IsLoaded);

    /// <summary>Loads a scene at once. Returns null (with an error logged) for an unknown name.</summary>
    public Scene? Load(string name, LoadMode mode = LoadMode.Single)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            engine.Log.Error($"SceneManager: la scena \"{name}\" non esiste");
            return null;
        }
        return Activate(name, mode, build);
    }

    /// <summary>Starts a background load; it advances once per frame, before the physics steps.</summary>
    public SceneOperation? LoadAsync(string name, LoadMode mode = LoadMode.Single)
    {
        if (!builders.ContainsKey(name))
        {
            engine.Log.Error($"SceneManager: la scena \"{name}\" non esiste");
            return null;
        }
        var op = new SceneOperation(name, mode, unload: false);
        operations.Add(op);
        return op;
    }

    /// <summary>Unloads a loaded scene at the next frame; null (with a warning) when it is not loaded.</summary>
    public SceneOperation? UnloadAsync(string name)
    {
        if (!IsLoaded(name))
        {
            engine.Log.Warning("SceneManager: non posso eliminare una scena non caricata!");
            return null;
        }
        var op = new SceneOperation(name, LoadMode.Additive, unload: true);
        operations.Add(op);
        return op;
    }

    internal void Advance()
    {
        if (operations.Count == 0) return;
        foreach (var op in operations.ToArray())
        {
            if (op.IsUnload)
            {
                var scene = GetScene(op.SceneName);
                if (scene is not null) UnloadNow(scene);
                Finish(op);
                continue;
            }
            if (op.Progress < 0.9f)
            {
                op.Progress = Math.Min(0.9f, op.Progress + ProgressPerFrame);
                continue;
            }
            if (!op.AllowSceneActivation) continue;
            Activate(op.SceneName, op.Mode, builders[op.SceneName]);
            Finish(op);
        }
    }

    private void Finish(SceneOperation op)
    {
        op.Progress = 1f;
        op.IsDone = true;
        operations.Remove(op);
        op.RaiseCompleted();
    }

    private Scene Activate(string name, LoadMode mode, Action<Engine> build)
    {
        if (mode == LoadMode.Single)
            foreach (var s in loaded.ToArray()) UnloadNow(s);
        var scene = NewScene(name);
        var previous = ActiveScene;
        ActiveScene = scene;
        engine.Build(() => build(engine));
        if (mode == LoadMode.Additive && previous.IsLoaded) ActiveScene = previous;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    private Scene NewScene(string name)
    {
        var s = new Scene(name, ++handles);
        loaded.Add(s);
        return s;
    }

    private void UnloadNow(Scene scene)
    {
        foreach (var go in scene.GetRootObjects(engine)) engine.DestroyImmediate(go);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = loaded.Count > 0 ? loaded[^1] : NewScene("Untitled");
        SceneUnloaded?.Invoke(scene);
    }

    internal void SetActive(Scene scene) { if (scene.IsLoaded) ActiveScene = scene; }
}
