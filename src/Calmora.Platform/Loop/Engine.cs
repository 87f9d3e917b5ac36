/*
 * Holds the game's objects, services and systems, and drives them through a fixed order of phases
 * in Frame. Creating objects, adding components and changing active flags lead to Sync and
 * SyncComponent, which run Awake, OnEnable and OnDisable and enter components in the update lists;
 * Build holds this back until the outermost construction ends. Start waits in a queue that Frame
 * empties before the fixed steps and again before Update. Destroy only queues, and the queues are
 * worked off at two points late in the frame. Exceptions from component callbacks and system
 * phases are logged and collected, so one failing component does not stop the frame.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Calmora.Platform;

public sealed class EngineOptions
{
    /// <summary>Seed of every random draw; null picks one from the clock.</summary>
    public int? Seed { get; init; }
    /// <summary>Settings file; null keeps settings in memory.</summary>
    public string? SettingsPath { get; init; }
    /// <summary>Keep trace records in memory (tests).</summary>
    public bool KeepTrace { get; init; }
    /// <summary>Echo log lines to stderr.</summary>
    public bool EchoLog { get; init; }
    /// <summary>Which host runs the engine; systems pick real or null devices from it.</summary>
    public HostKind Host { get; init; } = HostKind.Headless;
    /// <summary>
    /// The starting size goes into ScreenInfo as it is; the lower limit of 1 applies only to later
    /// Resize calls.
    /// </summary>
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}

public enum HostKind { Headless, Window }

/// <summary>The size of the drawing surface in pixels (the window's, or the headless host's chosen size).</summary>
public sealed class ScreenInfo
{
    internal ScreenInfo(int width, int height) { Width = width; Height = height; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>
    /// The constructor does not clamp, so a height of 0 is possible here and gives 1 instead of a
    /// division by zero.
    /// </summary>
    public float Aspect => Height == 0 ? 1 : Width / (float)Height;
    public event Action<ScreenInfo>? Resized;

    /// <summary>Hosts call this when the surface changes size (tests may too).</summary>
    public void Resize(int width, int height)
    {
        // Clamped before the comparison, so a resize to 0 by 0 on a surface that is already 1 by 1
        // raises no event.
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width; Height = height;
        Resized?.Invoke(this);
    }
}

/// <summary>
/// The runtime: the scene graph, the frame loop and the services every part of the game reaches through
/// its objects. One engine per host; nothing here is global.
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>
    /// One value per thread. The constructor and Frame set it, and Dispose clears it only if it
    /// still points to the engine being disposed.
    /// </summary>
    [ThreadStatic] private static Engine? current;
    internal static Engine? Current => current;
    internal static void RestoreCurrent(Engine? engine) => current = engine;

    private readonly List<GameObject> objects = new();
    /// <summary>
    /// Position of each object in the objects list, keyed by reference, so that Remove can take one
    /// out without searching. The two must change together.
    /// </summary>
    private readonly Dictionary<GameObject, int> objectIndex = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The number tells each list which slot field of Component it owns; see Slot.
    /// </summary>
    private readonly UpdateList updates = new(0), fixedUpdates = new(1), lateUpdates = new(2);
    /// <summary>
    /// Queue and batch swap places when a pass begins: new entries go to the one while the other is
    /// being walked. The destroy queues below work the same way.
    /// </summary>
    private List<Component> startQueue = new(), startBatch = new();
    private List<GameObject> destroyQueue = new(), destroyBatch = new();
    /// <summary>
    /// Due times are in game time (Time.Elapsed), so they are compared with that clock and not with
    /// real time.
    /// </summary>
    private readonly List<(GameObject go, double due)> delayedDestroys = new();
    private List<Component> componentDestroyQueue = new(), componentDestroyBatch = new();
    // Snapshots of component and child lists taken while objects are removed, reused so a destroy makes no garbage.
    private readonly Stack<List<Component>> componentLists = new();
    private readonly Stack<List<Transform>> transformLists = new();
    /// <summary>
    /// Objects whose callbacks are held back until the outermost Build ends. The constructing set
    /// holds the same objects for quick lookup while they wait.
    /// </summary>
    private readonly List<GameObject> pendingWake = new();
    private readonly HashSet<GameObject> constructing = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One system can stand under several keys, its own type and its base types, while the systems
    /// list holds one entry per AddSystem call.
    /// </summary>
    private readonly Dictionary<Type, EngineSystem> systemsByType = new();
    private readonly List<EngineSystem> systems = new();
    // Phases walk this copy, so a system created on first use inside a phase cannot break the walk.
    private EngineSystem[] systemArray = [];
    private readonly List<Exception> failures = new();
    private long nextObjectId;
    private int buildDepth;
    /// <summary>
    /// Game time not yet used up by fixed steps, carried from frame to frame.
    /// </summary>
    private double fixedAccumulator;

    /// <summary>
    /// Order matters: SettingsStore takes Log, so Log is made first. Several services receive this
    /// engine before Host and Screen are set, so their constructors must not read those two.
    /// </summary>
    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Time = new Time();
        Trace = new Trace(this) { KeepRecords = options.KeepTrace };
        Log = new Log(this) { EchoToConsole = options.EchoLog };
        Random = new RandomSource(options.Seed ?? Environment.TickCount);
        Settings = new SettingsStore(options.SettingsPath, Log);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry();
        Sequences = new SequenceRunner(this);
        Invokes = new InvokeQueue(this);
        Host = options.Host;
        current = this;
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
    }

    public HostKind Host { get; }
    public ScreenInfo Screen { get; }

    public Time Time { get; }
    public Log Log { get; }
    public Trace Trace { get; }
    public RandomSource Random { get; }
    public SettingsStore Settings { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public SequenceRunner Sequences { get; }
    public InvokeQueue Invokes { get; }

    /// <summary>The game is playing (false only while the engine is being torn down).</summary>
    public bool IsRunning { get; private set; } = true;
    public bool QuitRequested { get; private set; }
    public event Action? Quitting;

    /// <summary>Exceptions thrown by game code during frames, for hosts that fail fast (tests).</summary>
    public IReadOnlyList<Exception> Failures => failures;
    internal void ClearFailures() => failures.Clear();

    public IReadOnlyList<GameObject> AllObjects => objects;
    public int ObjectCount => objects.Count;

    internal long NextObjectId() => ++nextObjectId;

    public void Quit()
    {
        // The flag is set before the event, so a handler that calls Quit again returns here and
        // Quitting is raised only once.
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    // ---------------------------------------------------------------- systems

    /// <summary>The system of this type (or a subclass added by the host), created on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        // The type needs a constructor that accepts an Engine. Activator wraps an exception thrown
        // by that constructor in a TargetInvocationException, which reaches the caller.
        var created = (T)Activator.CreateInstance(typeof(T), this)!;
        AddSystem(created);
        return created;
    }

    public bool TryGetSystem<T>(out T system) where T : EngineSystem
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) { system = (T)s; return true; }
        system = null!;
        return false;
    }

    /// <summary>Adds a system; it is also found under each of its base types.</summary>
    public void AddSystem(EngineSystem system)
    {
        // Stops short of EngineSystem itself. If two systems share a base type, the one added
        // later is found under that base.
        for (var t = system.GetType(); t is not null && t != typeof(EngineSystem); t = t.BaseType)
            systemsByType[t] = system;
        systems.Add(system);
        // List.Sort is not stable, so systems with equal Order can run in either order; give them
        // different values where it matters.
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        // A new array replaces the old one. A phase already walking the old array finishes without
        // the new system, which joins from the next phase on.
        systemArray = systems.ToArray();
    }

    public IReadOnlyList<EngineSystem> Systems => systems;

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an object in the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.GameObject.Scene ?? Scenes.ActiveScene;
        var go = new GameObject(this, name, scene);
        // Taken before the Add, when the count equals the index the new object is about to get.
        objectIndex[go] = objects.Count;
        objects.Add(go);
        // Inside a build the object waits for WakePending. Outside one, a root is synced directly,
        // while an object with a parent goes through SetParent.
        if (buildDepth > 0) { constructing.Add(go); pendingWake.Add(go); }
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        else if (buildDepth == 0) Sync(go);
        return go;
    }

    public GameObject CreateObject(string name, Vector3 position, Transform? parent = null)
    {
        var go = CreateObject(name, parent);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>
    /// Runs <paramref name="build"/> as one construction: components added inside get their created and
    /// enabled callbacks only when it returns, after every field has been set.
    /// </summary>
    public void Build(Action build)
    {
        // Builds nest by counting: only the return from depth 1 to 0 wakes the objects, so an
        // inner Build leaves its objects waiting for the outer one. The finally block does this
        // even when the build throws, so objects made before the exception are woken too.
        buildDepth++;
        try { build(); }
        finally
        {
            buildDepth--;
            if (buildDepth == 0) WakePending();
        }
    }

    public T Build<T>(Func<T> build)
    {
        T result = default!;
        Build(() => { result = build(); });
        return result;
    }

    public bool IsBuilding => buildDepth > 0;

    private void WakePending()
    {
        while (pendingWake.Count > 0)
        {
            // Taken as a copy, because a callback run by Sync may open another Build, which adds
            // to pendingWake and drains it through a nested call.
            var batch = pendingWake.ToArray();
            pendingWake.Clear();
            // All marks must go before the first Sync, since Sync passes over marked objects. With
            // a parent and child from one build, syncing the parent also reaches the child; the
            // child's own turn then finds nothing left to do.
            foreach (var go in batch) constructing.Remove(go);
            foreach (var go in batch) if (go.IsAlive) Sync(go);
        }
    }

    internal void ComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (buildDepth > 0 || constructing.Contains(go))
        {
            // Adding a component to a finished object during a build marks the whole object as
            // under construction, so its activation changes wait for the end of the build as well.
            if (!constructing.Contains(go)) { constructing.Add(go); pendingWake.Add(go); }
            return;
        }
        SyncComponent(c, go);
    }

    internal void RefreshActivation(GameObject go)
    {
        // Nothing is lost by returning: WakePending calls Sync later, and Sync reads the flags as
        // they are then.
        if (constructing.Contains(go)) return;
        Sync(go);
    }

    internal void RefreshComponent(Component c)
    {
        var go = c.GameObject;
        if (constructing.Contains(go)) return;
        SyncComponent(c, go);
    }

    /// <summary>Brings an object's and its subtree's callbacks in line with their active flags. Re-entrant.</summary>
    private void Sync(GameObject go)
    {
        if (!go.IsAlive || constructing.Contains(go)) return;
        var parent = go.Transform.Parent?.GameObject;
        // Uses the parent's cached result, so a parent has to be synced before its children. An
        // active object under an inactive parent gets false here and is visited again when the
        // parent's Sync reaches it.
        bool want = go.ActiveSelf && !go.IsDestroyingHard && (parent is null || parent.ActiveInHierarchyCached);
        go.ActiveInHierarchyCached = want;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (go.ActiveInHierarchyCached != want || !go.IsAlive) return; // a callback changed it; the nested sync did the rest
            SyncComponent(comps[i], go);
        }
        if (go.Transform.ChildCount == 0) return;
        // Walks a copy, because callbacks may add, remove or move children. The parent test in the
        // loop skips a child that has moved elsewhere meanwhile.
        var children = RentChildren(go);
        try
        {
            foreach (var child in children)
            {
                if (go.ActiveInHierarchyCached != want) return;
                if (child.Parent == go.Transform) Sync(child.GameObject);
            }
        }
        finally { Return(children); }
    }

    private void SyncComponent(Component c, GameObject go)
    {
        if (!c.IsAlive) return;
        bool active = go.ActiveInHierarchyCached;
        // Awake depends only on the object being active, not on Enabled: a disabled component gets
        // Awake now and OnEnable once it is enabled.
        if (active && !c.Awoken)
        {
            // Set before the call, so a nested sync from inside Awake does not run it again, and
            // an Awake that throws is not retried.
            c.Awoken = true;
            Call(c, static x => x.Awake(), "Awake");
            // Awake may have destroyed the component or switched the object's activity. In the
            // second case the nested sync has already handled this component.
            if (!c.IsAlive || go.ActiveInHierarchyCached != active) return;
        }
        bool wantLive = active && c.Enabled && c.IsAlive;
        // Acts only on a change, which makes it harmless to sync the same component repeatedly.
        if (wantLive != c.Live) SetLive(c, wantLive);
    }

    private void SetLive(Component c, bool live)
    {
        // Changed before any callback runs, so a nested sync compares against the new state.
        c.Live = live;
        var kinds = CallbackKinds.Of(c.GetType());
        if (live)
        {
            // The lists are joined before OnEnable. If OnEnable disables the component, the nested
            // call takes it out again; joining afterwards would leave a disabled component in the
            // lists.
            if (kinds.Update) updates.Add(c);
            if (kinds.Fixed) fixedUpdates.Add(c);
            if (kinds.Late) lateUpdates.Add(c);
            // StartQueued prevents a second entry when a component is enabled, disabled and
            // enabled again before the next start pass.
            if (!c.Started && !c.StartQueued) { c.StartQueued = true; startQueue.Add(c); }
            Call(c, static x => x.OnEnable(), "OnEnable");
        }
        else
        {
            // Removing from a list the component never joined does nothing, so the callback kinds
            // need no check here.
            updates.Remove(c); fixedUpdates.Remove(c); lateUpdates.Remove(c);
            c.StopAllSequences();
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    private void Call(Component c, Action<Component> callback, string what)
    {
        try { callback(c); }
        catch (Exception ex) { ReportException(ex, $"{c.GetType().Name}.{what} ({c.GameObjectInternal?.Name})"); }
    }

    internal void ReportException(Exception ex, string context)
    {
        Log.Exception(ex, context);
        failures.Add(ex);
        // Keeps the newest 100 failures by dropping the oldest.
        if (failures.Count > 100) failures.RemoveAt(0);
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys the object (and its subtree) at the end of the frame, or after a delay in game time.</summary>
    public void Destroy(GameObject? go, float delaySeconds = 0)
    {
        if (go is null || !go.IsAlive) return;
        // A delayed object is not marked as destroying until it is due: at 10 s with a delay of 2,
        // that is from 12 s on. It may be listed several times; the later entries find it marked
        // or dead and do nothing.
        if (delaySeconds > 0) { delayedDestroys.Add((go, Time.Elapsed + delaySeconds)); return; }
        if (go.IsDestroying) return;
        go.IsDestroying = true;
        destroyQueue.Add(go);
    }

    internal void DestroyComponent(Component c)
    {
        // The component stays alive and keeps its callbacks until ProcessDestroyQueues reaches it.
        if (!c.IsAlive || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Removes the object now, running its disable and destroy callbacks.</summary>
    public void DestroyImmediate(GameObject? go)
    {
        if (go is null || !go.IsAlive) return;
        // IsDestroying is not tested, because queued objects arrive here with it already set.
        // Deactivate covers the whole subtree before Remove starts, so OnDisable has run
        // throughout before the first OnDestroy.
        go.IsDestroying = true;
        go.IsDestroyingHard = true;
        Deactivate(go);
        Remove(go);
        go.Transform.SetParentSilently(null);
    }

    private void Deactivate(GameObject go)
    {
        // Makes Sync compute inactive from here on, so an OnDisable callback cannot bring the
        // object back to life.
        go.IsDestroyingHard = true;
        go.ActiveInHierarchyCached = false;
        var comps = RentComponents(go);
        foreach (var c in comps) if (c.Live) SetLive(c, false);
        Return(comps);
        var children = RentChildren(go);
        foreach (var child in children) Deactivate(child.GameObject);
        Return(children);
    }

    private List<Component> RentComponents(GameObject go)
    {
        // Each caller takes its own list from the pool, so nested destroys never share one. It
        // must be handed to Return after use and not touched again.
        var list = componentLists.Count > 0 ? componentLists.Pop() : new List<Component>();
        list.AddRange(go.ComponentList);
        return list;
    }

    private List<Transform> RentChildren(GameObject go)
    {
        var list = transformLists.Count > 0 ? transformLists.Pop() : new List<Transform>();
        list.AddRange(go.Transform.ChildList);
        return list;
    }

    private void Return(List<Component> list) { list.Clear(); componentLists.Push(list); }
    private void Return(List<Transform> list) { list.Clear(); transformLists.Push(list); }

    private void Remove(GameObject go)
    {
        // Children go first, so a parent's OnDestroy runs after those of its subtree.
        var children = RentChildren(go);
        foreach (var child in children) Remove(child.GameObject);
        Return(children);
        var comps = RentComponents(go);
        foreach (var c in comps)
        {
            if (!c.IsAlive) continue;
            // A component that never got Awake gets no OnDestroy either. IsAlive is cleared only
            // afterwards, so the callback still sees the component as alive.
            if (c.Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
            c.IsAlive = false;
            c.StopAllSequences();
        }
        Return(comps);
        // Systems are told while the object is still marked alive and still in the objects list.
        foreach (var s in systemArray) s.ObjectRemoved(go);
        go.IsAlive = false;
        if (objectIndex.Remove(go, out var idx))
        {
            int last = objects.Count - 1;
            // Fills the gap with the last object instead of shifting the rest. With five objects
            // and index 1 removed, object 4 moves to index 1. The list is therefore not kept in
            // creation order.
            if (idx != last) { objects[idx] = objects[last]; objectIndex[objects[idx]] = idx; }
            objects.RemoveAt(last);
        }
        // The object may remain in pendingWake, where WakePending skips it because it is no longer
        // alive.
        constructing.Remove(go);
    }

    private void ProcessDestroyQueues()
    {
        if (delayedDestroys.Count > 0)
        {
            // Runs backwards so that RemoveAt does not shift entries still to be visited. Destroy
            // only queues the object, and the last loop of this same call removes it.
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
                if (Time.Elapsed >= delayedDestroys[i].due) { var g = delayedDestroys[i].go; delayedDestroys.RemoveAt(i); Destroy(g); }
        }
        while (componentDestroyQueue.Count > 0)
        {
            // Swap in the empty list: destroys asked for by OnDestroy land there and run in the next round.
            var batch = componentDestroyQueue;
            componentDestroyQueue = componentDestroyBatch;
            componentDestroyBatch = batch;
            foreach (var c in batch)
            {
                if (!c.IsAlive) continue;
                if (c.Live) SetLive(c, false);
                if (c.Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
                c.IsAlive = false;
                c.GameObjectInternal?.DetachComponent(c);
            }
            batch.Clear();
        }
        // Comes after the component loop, so objects destroyed by a component's OnDestroy go in
        // this call. Components queued while objects are being removed wait for the next call.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue;
            destroyQueue = destroyBatch;
            destroyBatch = batch;
            // An object already removed along with its parent earlier in the batch is no longer
            // alive, and DestroyImmediate returns at once.
            foreach (var go in batch) DestroyImmediate(go);
            batch.Clear();
        }
    }

    /// <summary>Keeps an object (its root) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        // The whole tree moves, not just the given object: passing a child keeps its root alive
        // too.
        var root = go.Transform.Root.GameObject;
        root.MoveToScene(Scenes.Persistent);
    }

    /// <summary>Asks the systems to free assets that nothing uses any more.</summary>
    public void UnloadUnusedAssets()
    {
        foreach (var s in systemArray) s.UnloadUnusedAssets();
    }

    // ---------------------------------------------------------------- templates and clones

    /// <summary>Instantiates the template at a path; null (with a warning) when none is registered.</summary>
    public GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var factory = Templates.Get(path);
        if (factory is null)
        {
            Log.Warning($"Instantiate: template \"{path}\" non trovato");
            return null;
        }
        GameObject? root = null;
        try
        {
            // Running inside Build lets components see the final parent, position and rotation in
            // Awake. The parent is set first, so the requested position and rotation are written
            // last.
            Build(() =>
            {
                root = factory(this);
                if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
                root.Transform.Position = position;
                root.Transform.Rotation = rotation;
            });
        }
        catch (Exception ex)
        {
            // Build has already woken the objects by the time the exception arrives here, so
            // destroying the root also runs OnDisable and OnDestroy on whatever was awake.
            ReportException(ex, $"Instantiate {path}");
            if (root is not null) DestroyImmediate(root);
            return null;
        }
        return root;
    }

    public GameObject? Instantiate(string path) => Instantiate(path, Vector3.Zero, Quaternion.Identity);

    /// <summary>Clones an object and its subtree; references inside the tree point at the copies.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        GameObject copy = null!;
        // The copies wake only after the optional position and rotation are in place; null leaves
        // what the cloner set.
        Build(() =>
        {
            copy = Cloner.Clone(this, original, parent);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
        });
        return copy;
    }

    // ---------------------------------------------------------------- queries

    public GameObject? FindWithTag(string tag)
    {
        // A linear search that returns the first match in list order. Removals reorder that list,
        // so with several matches the result can change.
        foreach (var go in objects) if (go.ActiveInHierarchy && go.Tag == tag && go.IsAlive) return go;
        return null;
    }

    public GameObject? Find(string name)
    {
        foreach (var go in objects) if (go.ActiveInHierarchy && go.Name == name && go.IsAlive) return go;
        return null;
    }

    /// <summary>One active, enabled instance of a component type.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in objects)
        {
            if (!go.ActiveInHierarchy) continue;
            // Live means enabled on an active object. T may be an interface, as it is only
            // required to be a reference type.
            foreach (var c in go.Components) if (c is T t && c.Live) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in objects)
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            // With includeInactive, disabled components on active objects count as well, not only
            // those on inactive objects.
            foreach (var c in go.Components) if (c is T t && c.IsAlive && (includeInactive || c.Live)) list.Add(t);
        }
        return list;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one whole frame of <paramref name="realDeltaSeconds"/> (clamped to 1/3 s, never 0).</summary>
    public void Frame(float realDeltaSeconds)
    {
        current = this;
        try
        {
            Time.BeginFrame(realDeltaSeconds);
            foreach (var s in systemArray) Guard(s, static (x, _) => x.PollInput(), "PollInput");
            Scenes.Advance();
            // Components that became live since the last pass start now, so they can take part in
            // this frame's fixed steps; the update lists skip those not started.
            RunPendingStarts();

            fixedAccumulator += Time.DeltaTime;
            float step = Time.FixedDeltaTime;
            int steps = 0;
            // The small tolerance lets a frame of exactly one step run it despite rounding. With a
            // step of 0.02 and 0.05 accumulated, two steps run and 0.01 stays for the next frame.
            while (fixedAccumulator >= step - 1e-6 && steps < Time.MaxFixedStepsPerFrame)
            {
                Time.InFixedStep = true;
                Time.FixedElapsed += step;
                fixedUpdates.Run(static c => c.FixedUpdate(), this, "FixedUpdate");
                foreach (var s in systemArray) Guard(s, static (x, dt) => x.PhysicsStep(dt), "PhysicsStep", step);
                Time.InFixedStep = false;
                fixedAccumulator -= step;
                steps++;
            }
            // After a long frame the backlog is cut to one step, so the game slows down instead of
            // falling further behind. With 0.09 left at a step of 0.02, 0.02 is kept.
            if (steps >= Time.MaxFixedStepsPerFrame && fixedAccumulator > step) fixedAccumulator = step;

            // Catches components enabled during the fixed steps, so they get Start before this
            // frame's Update.
            RunPendingStarts();
            updates.Run(static c => c.Update(), this, "Update");
            Sequences.Resume(endOfFramePhase: false);
            Invokes.Run();
            foreach (var s in systemArray) Guard(s, static (x, _) => x.Animate(), "Animate");
            lateUpdates.Run(static c => c.LateUpdate(), this, "LateUpdate");
            foreach (var s in systemArray) Guard(s, static (x, _) => x.AfterLateUpdate(), "AfterLateUpdate");
            // Before Render, so objects destroyed during the updates are gone when the frame is
            // drawn.
            ProcessDestroyQueues();
            foreach (var s in systemArray) Guard(s, static (x, _) => x.Render(), "Render");
            Sequences.Resume(endOfFramePhase: true);
            foreach (var s in systemArray) Guard(s, static (x, _) => x.EndOfFrame(), "EndOfFrame");
            // A second pass for destroys asked for by rendering, end-of-frame sequences or
            // EndOfFrame.
            ProcessDestroyQueues();
        }
        finally
        {
            Time.InFixedStep = false;
            // Stays set so handlers raised between frames (tests, host callbacks) still have a log to report to.
            current = this;
        }
    }

    private void Guard(EngineSystem s, Action<EngineSystem, float> phase, string what, float arg = 0)
    {
        // A failing phase ends only for that system; the others still run.
        try { phase(s, arg); }
        catch (Exception ex) { ReportException(ex, $"{s.GetType().Name}.{what}"); }
    }

    private void RunPendingStarts()
    {
        if (startQueue.Count == 0) return;
        // Components enabled by a Start join the fresh queue and start at the next pass, as before.
        var batch = startQueue;
        startQueue = startBatch;
        startBatch = batch;
        foreach (var c in batch)
        {
            // Cleared before the checks, so a component that is skipped because it is not live can
            // be queued again by SetLive.
            c.StartQueued = false;
            if (c.Started || !c.IsAlive) continue;
            if (!c.Live) continue; // it will queue again when enabled
            // Set before the call, so a Start that throws is not repeated. The component then
            // receives updates like any other.
            c.Started = true;
            Call(c, static x => x.Start(), "Start");
        }
        batch.Clear();
    }

    public void Dispose()
    {
        // Set first so that code run by the systems' Dispose can tell the engine is shutting down.
        // Trace is closed last, after the systems are done.
        IsRunning = false;
        if (current == this) current = null;
        foreach (var s in systems.ToArray())
        {
            try { s.Dispose(); } catch (Exception ex) { Log.Exception(ex, "Dispose"); }
        }
        Trace.Dispose();
    }

    // ---------------------------------------------------------------- update lists

    private sealed class UpdateList(int kind)
    {
        /// <summary>
        /// Null marks a component removed since the last Compact; holes counts these entries.
        /// </summary>
        private readonly List<Component?> items = new();
        private int holes;
        private bool running;

        /// <summary>
        /// Returns a reference to the field on the component itself, so callers can read and write
        /// its index in this list. A negative value means it is not in the list.
        /// </summary>
        private ref int Slot(Component c)
        {
            if (kind == 0) return ref c.UpdateSlot;
            if (kind == 1) return ref c.FixedSlot;
            return ref c.LateSlot;
        }

        public void Add(Component c)
        {
            ref int slot = ref Slot(c);
            // Already listed: without this test a component could be called twice per pass.
            if (slot >= 0) return;
            slot = items.Count;
            items.Add(c);
        }

        public void Remove(Component c)
        {
            ref int slot = ref Slot(c);
            if (slot < 0) return;
            // Leaves a hole instead of shifting the list, so a removal during Run neither skips
            // nor repeats a component. Outside a pass the hole is closed at once.
            items[slot] = null;
            slot = -1;
            holes++;
            if (!running) Compact();
        }

        public void Run(Action<Component> call, Engine engine, string what)
        {
            running = true;
            int n = items.Count; // components enabled during this pass start next frame
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                // Null means the component was removed earlier in this pass. One that has not
                // started stays listed and is called once Start has run.
                if (c is null || !c.Started) continue; // first-frame callback comes first
                try { call(c); }
                catch (Exception ex) { engine.ReportException(ex, $"{c.GetType().Name}.{what} ({c.GameObjectInternal?.Name})"); }
            }
            running = false;
            if (holes > 0) Compact();
        }

        private void Compact()
        {
            // Moves the remaining components forward in order and updates their slots. From [A,
            // null, C, D], C goes to 1 and D to 2, then the last entry is cut off.
            if (holes == 0) return;
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var c = items[r];
                if (c is null) continue;
                items[w] = c;
                Slot(c) = w;
                w++;
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }
    }

    private readonly record struct CallbackKinds(bool Update, bool Fixed, bool Late)
    {
        /// <summary>
        /// Shared by engines on any thread, hence the concurrent dictionary; the reflection result
        /// depends only on the type.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, CallbackKinds> cache = new();

        public static CallbackKinds Of(Type t) => cache.GetOrAdd(t, static type => new CallbackKinds(
            Overrides(type, nameof(Component.Update)), Overrides(type, nameof(Component.FixedUpdate)), Overrides(type, nameof(Component.LateUpdate))));

        private static bool Overrides(Type type, string name)
        {
            // Counts only a real override of Component's method: the base definition must be
            // Component's and the implementation must come from a subclass. A method that merely
            // hides it with new has itself as base definition and gives false, so the component is
            // not listed for that callback.
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }
}
