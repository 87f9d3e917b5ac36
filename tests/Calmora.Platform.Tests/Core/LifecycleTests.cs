/*
 * Pins down when the engine calls a component's callbacks, by recording them in a list and
 * comparing it with the expected sequence. Each test builds its own HeadlessHost, puts Probe
 * components on objects, and moves the engine with Step for one frame or Advance for a span of
 * seconds. Probes on different objects can share one list, so its order also shows how their
 * callbacks interleave. A probe's log has to be set before the callback of interest runs, so it is
 * usually set in the delegate passed to AddComponent.
 */
using Calmora.Platform;

namespace Calmora.Platform.Tests.Core;

/// <summary>Records the order in which the engine calls it.</summary>
public sealed class Probe : Component
{
    public string label = "";
    public int tuning;
    public List<string>? log;
    /// <summary>
    /// Stays -1 if Awake never ran, which keeps that case apart from an Awake that saw the default
    /// tuning of 0.
    /// </summary>
    public int seenInAwake = -1;
    /// <summary>
    /// Each hook runs after its callback has been recorded, so whatever the hook causes appears
    /// later in the log than the callback itself.
    /// </summary>
    public Action<Probe>? onEnable, onDisable, onUpdate;

    /// <summary>
    /// Records nothing while log is null, so a probe can act through its hooks and still leave the
    /// shared list to the others.
    /// </summary>
    private void Add(string what) => log?.Add($"{label}.{what}");
    /// <summary>
    /// Copies tuning at this moment, so a test can later tell whether the field was set before or
    /// after Awake.
    /// </summary>
    protected internal override void Awake() { seenInAwake = tuning; Add("Awake"); }
    protected internal override void OnEnable() { Add("OnEnable"); onEnable?.Invoke(this); }
    protected internal override void OnDisable() { Add("OnDisable"); onDisable?.Invoke(this); }
    protected internal override void Start() => Add("Start");
    protected internal override void Update() { Add("Update"); onUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests
{
    [Fact]
    public void TemplateValuesAreSetBeforeCreatedAndStartRunsOnNextStep()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var log = new List<string>();
        e.Templates.Register("Scene/T", en =>
        {
            var root = en.CreateObject("root");
            var p = root.AddComponent<Probe>();
            p.label = "root"; p.log = log; p.tuning = 42;   // set after AddComponent, as a template does
            var child = root.CreateChild("child");
            child.AddComponent<Probe>(c => { c.label = "child"; c.log = log; });
            return root;
        });
        var go = e.Instantiate("Scene/T");
        Assert.NotNull(go);
        // The template sets tuning only after AddComponent has returned, so 42 proves that Awake
        // was held back until the template was done. An Awake run inside AddComponent would have
        // seen 0.
        Assert.Equal(42, go!.GetComponent<Probe>()!.seenInAwake);
        // Callbacks are paired per component and go parent first: the root is awake and enabled
        // before the child's Awake runs.
        Assert.Equal(["root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable"], log);

        // Cleared so that indexes 0 and 1 below are the first callbacks of the frame.
        log.Clear();
        host.Step();
        // Both Starts come at the very front, so no object's Update runs before the other object
        // has started.
        Assert.Equal("root.Start", log[0]);
        Assert.Equal("child.Start", log[1]);
        // IndexOf gives -1 for a missing entry, which would pass the comparison below, so the
        // presence of Update is checked first.
        Assert.Contains("root.Update", log);
        Assert.True(log.IndexOf("root.Update") < log.IndexOf("root.LateUpdate"));
    }

    [Fact]
    public void MissingTemplateWarnsAndReturnsNull()
    {
        using var host = new HeadlessHost();
        Assert.Null(host.Engine.Instantiate("Scene/NOPE"));
        Assert.True(host.Engine.Log.Contains("Scene/NOPE", LogLevel.Warning));
    }

    [Fact]
    public void InactiveObjectsAwakeOnFirstActivationOnly()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // Build holds back the callbacks until its delegate returns. The object is inactive by
        // then, so nothing is logged, whereas AddComponent on an active object outside Build wakes
        // the component at once.
        var go = host.Engine.Build(() =>
        {
            var g = host.Engine.CreateObject("g");
            g.AddComponent<Probe>(p => { p.label = "p"; p.log = log; });
            g.SetActive(false);
            return g;
        });
        Assert.Empty(log);
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        // Two activations give two OnEnable entries but a single Awake.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable"], log);
    }

    [Fact]
    public void DisablingFromInsideEnableIsReentrantAndBalanced()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var go = host.Engine.CreateObject("g");
        var other = host.Engine.CreateObject("other");
        // This object is active, so its Awake and OnEnable are logged right here; the Clear below
        // drops them.
        var po = other.AddComponent<Probe>(p => { p.label = "o"; p.log = log; });
        // Deactivated before the probe is added, so that the probe's Awake and OnEnable wait for
        // the SetActive(true) under test.
        go.SetActive(false);
        go.AddComponent<Probe>(p =>
        {
            p.label = "p"; p.log = log;
            // Switches off another object and then its own while OnEnable is still on the call
            // stack. Both OnDisable calls must happen inside that nested call, and each component
            // must get exactly one.
            p.onEnable = self => { other.SetActive(false); self.GameObject.SetActive(false); };
        });
        log.Clear();
        go.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable", "o.OnDisable", "p.OnDisable"], log);
        Assert.False(go.ActiveInHierarchy);
        Assert.False(go.GetComponent<Probe>()!.IsActiveAndEnabled);
        Assert.False(po.IsActiveAndEnabled);
    }

    [Fact]
    public void DeactivatingParentDisablesChildren()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = host.Engine.CreateObject("parent");
        var child = parent.CreateChild("child");
        child.AddComponent<Probe>(p => { p.label = "c"; p.log = log; });
        parent.SetActive(false);
        // ActiveInHierarchy takes the parents into account, while ActiveSelf keeps the child's own
        // flag. That flag is what lets the child come back when the parent is activated again.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable"], log);
    }

    [Fact]
    public void DestroyRemovesAtEndOfFrameAndLivenessFollows()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var e = host.Engine;
        var go = e.CreateObject("victim");
        var child = go.CreateChild("child");
        var p = go.AddComponent<Probe>(x => { x.label = "v"; x.log = log; });
        var killer = e.CreateObject("killer").AddComponent<Probe>(x =>
        {
            x.label = "k";
            // Destroy only marks the object, so it is still alive on the next statement. A failing
            // assertion here throws inside Update and reaches the test because this host rethrows
            // failures from Step.
            x.onUpdate = _ => { go.Destroy(); Assert.True(go.IsAlive); };
        });
        host.Step();
        Assert.False(go.IsAlive);
        // The child was never destroyed itself; it goes with its parent.
        Assert.False(child.IsAlive);
        Assert.False(p.IsAlive);
        Assert.Contains("v.Update", log);   // still ran in the frame it was destroyed
        // The killer has no log, so the last two entries can only be the victim's: it is disabled
        // first, then destroyed.
        Assert.Equal(["v.OnDisable", "v.OnDestroy"], log[^2..]);
        Assert.DoesNotContain(go, e.AllObjects);
        Assert.True(killer.IsAlive);
    }

    [Fact]
    public void DestroyedComponentLeavesItsObjectAlive()
    {
        using var host = new HeadlessHost();
        var go = host.Engine.CreateObject("g");
        var p = go.AddComponent<Probe>();
        p.Destroy();
        // A destroyed component can still be looked up until the frame ends; only after the Step
        // does GetComponent return null.
        Assert.NotNull(go.GetComponent<Probe>());
        host.Step();
        Assert.Null(go.GetComponent<Probe>());
        Assert.False(p.IsAlive);
        Assert.True(go.IsAlive);
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        using var host = new HeadlessHost();
        var go = host.Engine.CreateObject("g");
        // After 0.4 s the 0.5 s delay is still running, and after 0.6 s in total it is over. The
        // margin of 0.1 s on both sides keeps frame lengths and rounding from deciding the result.
        go.Destroy(0.5f);
        host.Advance(0.4f);
        Assert.True(go.IsAlive);
        host.Advance(0.2f);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void FixedStepsFollowGameTimeWithACap()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.Engine.CreateObject("g").AddComponent<Probe>(p => { p.label = "p"; p.log = log; });
        host.FrameDuration = 0.1f;
        host.Step();
        // Five calls in a 0.1 s frame fit a fixed step of 0.02 s.
        Assert.Equal(5, log.Count(l => l == "p.FixedUpdate"));
        log.Clear();
        host.FrameDuration = 5f; // clamped to 1/3 s, and at most 8 steps
        host.Step();
        // At that step a frame clamped to 1/3 s would still hold about 16 fixed steps, so it is
        // the cap of 8 that decides here.
        Assert.Equal(8, log.Count(l => l == "p.FixedUpdate"));
        Assert.Equal(1f / 3f, host.Engine.Time.UnscaledDeltaTime, 4);
        host.FrameDuration = 0f; // never zero
        host.Step();
        Assert.True(host.Engine.Time.UnscaledDeltaTime > 0);
    }

    [Fact]
    public void ComponentsEnabledDuringUpdateStartNextFrame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var e = host.Engine;
        e.CreateObject("spawner").AddComponent<Probe>(p =>
        {
            p.onUpdate = self =>
            {
                // FrameCount is 1 during the first Step. Without this check a new object would be
                // created on each Update.
                if (e.Time.FrameCount == 1) e.CreateObject("late").AddComponent<Probe>(q => { q.label = "late"; q.log = log; });
            };
        });
        host.Step();
        // The exact match also shows that a component created during Update gets neither Start,
        // Update nor LateUpdate in that same frame.
        Assert.Equal(["late.Awake", "late.OnEnable"], log);
        host.Step();
        Assert.Equal("late.Start", log[2]);
    }

    [Fact]
    public void ExceptionsAreLoggedAndTheFrameGoesOn()
    {
        // With ThrowOnFailure off, Step returns normally and the failure can be read from the log.
        using var host = new HeadlessHost { ThrowOnFailure = false };
        var log = new List<string>();
        host.Engine.CreateObject("bad").AddComponent<Probe>(p => p.onUpdate = _ => throw new InvalidOperationException("boom"));
        host.Engine.CreateObject("good").AddComponent<Probe>(p => { p.label = "good"; p.log = log; });
        host.Step();
        Assert.Contains("good.LateUpdate", log);
        Assert.True(host.Engine.Log.Contains("boom", LogLevel.Error));

        using var strict = new HeadlessHost();
        strict.Engine.CreateObject("bad").AddComponent<Probe>(p => p.onUpdate = _ => throw new InvalidOperationException("boom"));
        // By default the host collects the failures of the frame, so the caller gets an
        // AggregateException and not the InvalidOperationException itself.
        Assert.Throws<AggregateException>(() => strict.Step());
    }

    [Fact]
    public void FindsOneActiveInstanceAndTaggedObjects()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        // Created before the active object, so a search that took the first match without looking
        // at the active state would return the wrong one.
        var hidden = e.CreateObject("hidden"); hidden.AddComponent<Probe>(); hidden.SetActive(false);
        var shown = e.CreateObject("shown"); var p = shown.AddComponent<Probe>();
        shown.Tag = "MainCamera";
        Assert.Same(p, e.FindObjectOfType<Probe>());
        Assert.Same(shown, e.FindWithTag("MainCamera"));
        Assert.Equal(2, e.FindObjectsOfType<Probe>(includeInactive: true).Count);
        Assert.Same(p, shown.GetComponent<Component>()); // lookup by kind
    }
}
