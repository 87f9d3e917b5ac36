/*
 * Covers the services around the component core: scene events, cloning, scene loading, stored
 * settings, the seeded random source and the trace file. Holder carries references and events for
 * the cloning and event tests, and its counters show which instance a handler really reached.
 * Tests that need an engine drive it through a HeadlessHost, while events, settings and random
 * values are also used on their own. The settings and trace tests write real files under the temp
 * folder with unique names and delete them afterwards.
 */
using System.Numerics;
using System.Text.Json;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Core;

/// <summary>
/// Holds one of each kind of reference that cloning has to deal with: an object, a component, a
/// list of transforms, and events whose handlers point at other components.
/// </summary>
public sealed class Holder : Component
{
    public GameObject? target;
    public Holder? peer;
    public List<Transform> marks = new();
    public SceneEvent clicked = new();
    public SceneEvent<int> valued = new();
    /// <summary>
    /// Written only by Hit and Take, so a value that is still 0 proves that no handler reached this
    /// instance.
    /// </summary>
    public int hits, lastValue;
    public void Hit() => hits++;
    public void Take(int v) => lastValue = v;
}

public class EventTests
{
    [Fact]
    public void BindingsRunInOrderBeforeListenersAndAreCounted()
    {
        var order = new List<string>();
        var ev = new SceneEvent<int>();
        ev.Bind(v => order.Add($"b1:{v}"));
        // This binding carries its own argument, so it receives "fixed" whatever value the event
        // is raised with.
        ev.Bind<string>(s => order.Add($"b2:{s}"), "fixed");
        ev.AddListener(v => order.Add($"l1:{v}"));
        Assert.Equal(2, ev.BindingCount);
        Assert.Equal(1, ev.ListenerCount);
        ev.Invoke(7);
        Assert.Equal(["b1:7", "b2:fixed", "l1:7"], order);
        // Removes what AddListener added and leaves the bindings in place, which is why the two
        // are counted separately.
        ev.RemoveAllListeners();
        Assert.Equal(0, ev.ListenerCount);
        Assert.Equal(2, ev.BindingCount);
    }

    [Fact]
    public void AHandlerMayChangeListenersOrRaiseTheEventAgain()
    {
        var ev = new SceneEvent();
        int calls = 0, depth = 0;
        Action? self = null;
        self = () =>
        {
            calls++;
            // Only the first call gets in here, since depth is no longer 0 in the nested one;
            // otherwise the event would raise itself without end.
            if (depth++ == 0) { ev.AddListener(() => calls += 10); ev.Invoke(); }
            ev.RemoveListener(self!);
        };
        ev.AddListener(self);
        ev.Invoke();
        // The outer self makes 1, the nested self 2, and the added listener 12. The outer pass
        // does not go on to the listener added while it was running, which would have given 22.
        Assert.Equal(12, calls); // self twice (outer, nested), the new listener once in the nested call
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheRestRun()
    {
        using var host = new HeadlessHost { ThrowOnFailure = false };
        var h = host.Engine.CreateObject("h").AddComponent<Holder>();
        // The throwing handler is bound first, so Hit is reached only if the event carries on
        // after a failure.
        h.clicked.Bind(() => throw new InvalidOperationException("bad handler"));
        h.clicked.Bind(h.Hit);
        host.Engine.Frame(1 / 60f);
        h.clicked.Invoke();
        Assert.Equal(1, h.hits);
        Assert.True(host.Engine.Log.Contains("bad handler", LogLevel.Error));
    }
}

public class CloneTests
{
    [Fact]
    public void CloneRedirectsInnerReferencesAndKeepsOuterOnes()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var outside = e.CreateObject("outside");
        var root = e.CreateObject("root");
        var child = root.CreateChild("child", new Vector3(1, 2, 3));
        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        // One mark lies inside the cloned tree and one outside, so the same list tests both the
        // redirected and the kept reference.
        a.target = child; a.peer = b; a.marks.Add(child.Transform); a.marks.Add(outside.Transform);
        // The delegate's target is b, which lies inside the tree, so the copy's event has to call
        // the copied child and not b.
        a.clicked.Bind(b.Hit);
        b.target = outside;

        var copy = e.Instantiate(root, position: new Vector3(10, 0, 0));
        var ca = copy.GetComponent<Holder>()!;
        var cchild = copy.Transform.Find("child")!.GameObject;
        var cb = cchild.GetComponent<Holder>()!;
        Assert.Same(cchild, ca.target);
        Assert.Same(cb, ca.peer);
        Assert.Same(cchild.Transform, ca.marks[0]);
        Assert.Same(outside.Transform, ca.marks[1]);
        Assert.Same(outside, cb.target);
        // A shared list would let a change to the copy alter the original.
        Assert.NotSame(a.marks, ca.marks);
        ca.clicked.Invoke();
        Assert.Equal(1, cb.hits);
        a.valued.Bind(b.Take);
        // Take runs first with the raised 4 and then with the bound 9. A final value of 9 shows
        // that the copy kept both the order and the bound argument.
        a.valued.Bind<int>(b.Take, 9);
        var copy2 = e.Instantiate(root);
        var cb2 = copy2.Transform.Find("child")!.GameObject.GetComponent<Holder>()!;
        copy2.GetComponent<Holder>()!.valued.Invoke(4);
        Assert.Equal(9, cb2.lastValue);       // both bindings reached the copy's child, in order
        Assert.Equal(0, b.lastValue);
        Assert.Equal(0, b.hits);
        // The position applies to the copy's root and the child keeps its offset: (10, 0, 0) plus
        // (1, 2, 3) gives (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), cchild.Transform.Position);
        Assert.True(ca.IsActiveAndEnabled);
    }
}

public class SceneTests
{
    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilAllowed()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        e.Scenes.Register("Main", en => en.CreateObject("in-main"));
        var keeper = e.CreateObject("keeper");
        e.DontDestroyOnLoad(keeper);
        var doomed = e.CreateObject("doomed");

        var op = e.Scenes.LoadAsync("Main")!;
        // Set before the first frame, so that the load cannot activate the scene while progress is
        // being sampled.
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) { host.Step(); seen.Add(op.Progress); }
        Assert.Equal(0.9f, seen[^1], 3);
        Assert.False(op.IsDone);
        Assert.Null(e.Find("in-main"));
        // Pairs each sample with the one after it, so progress may stand still but not fall.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));

        bool completed = false;
        // Subscribed while the load is being held, so the event must fire during the single Step
        // that follows.
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone && completed);
        Assert.NotNull(e.Find("in-main"));
        Assert.True(keeper.IsAlive);
        Assert.False(doomed.IsAlive);
        Assert.Equal("Main", e.Scenes.ActiveScene.Name);
        Assert.True(e.Scenes.IsLoaded("Main"));
    }

    [Fact]
    public void AdditiveLoadsAndUnloads()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        e.Scenes.Register("A", en => en.CreateObject("a"));
        e.Scenes.Register("B", en => en.CreateObject("b"));
        e.Scenes.Load("A");
        e.Scenes.Load("B", LoadMode.Additive);
        // No Step is needed: after Load the new scene's objects can be found at once. Unloading,
        // by contrast, is checked after a frame.
        Assert.NotNull(e.Find("a"));
        Assert.NotNull(e.Find("b"));
        // An additive load does not change which scene is active.
        Assert.Equal("A", e.Scenes.ActiveScene.Name);
        var op = e.Scenes.UnloadAsync("B");
        host.Step();
        Assert.True(op!.IsDone);
        Assert.Null(e.Find("b"));
        Assert.False(e.Scenes.IsLoaded("B"));
        // Unloading a scene that is no longer loaded gives null and a warning, and does not throw.
        Assert.Null(e.Scenes.UnloadAsync("B"));
        Assert.True(e.Log.Contains("SceneManager: non posso eliminare una scena non caricata!", LogLevel.Warning));
        Assert.Null(e.Scenes.Load("Nowhere"));
    }
}

public class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets a folder of
    /// its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "calmora-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The folder may not exist if nothing was written. DirectoryNotFoundException is an
    /// IOException, so that case is covered here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void ValuesAreWrittenThroughAtOnce()
    {
        // Neither folder level exists yet, so the first write has to create both.
        var path = Path.Combine(dir, "nested", "settings.json");
        var store = new SettingsStore(path);
        Assert.False(File.Exists(path));       // a missing file is simply empty
        Assert.Equal(5, store.GetInt("volume", 5));
        store.SetInt("volume", 1);
        store.SetFloat("speed", 0.25f);
        store.SetString("CurrentVersion", "1.0.0");
        // A second store on the same path sees only what is on disk, which proves that each Set
        // was written without a separate save call.
        var again = new SettingsStore(path);
        Assert.Equal(1, again.GetInt("volume"));
        Assert.Equal(0.25f, again.GetFloat("speed"));
        Assert.Equal("1.0.0", again.GetString("CurrentVersion"));
        Assert.False(File.Exists(path + ".tmp"));
        store.SetString("volume", "x");        // a key has one type at a time
        // Storing text under "volume" removed the number 1, so GetInt falls back to its default of
        // 0.
        Assert.Equal(0, new SettingsStore(path).GetInt("volume"));
    }

    /// <summary>
    /// Covers broken syntax, valid JSON with an array at the top, the expected shape with text in
    /// place of a number, and a file without content. All of them must lead to the same recovery.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\": {\"a\": \"text\"}}")]
    [InlineData("")]
    public void ACorruptFileIsKeptAsideAndDefaultsAreUsed(string content)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, content);
        using var host = new HeadlessHost(new HostOptions { SettingsPath = path, EchoLog = false });
        var store = host.Engine.Settings;
        Assert.Equal(3, store.GetInt("a", 3));
        Assert.NotNull(store.QuarantinedTo);
        // The unreadable content is kept unchanged under another path, so nothing the user had is
        // lost.
        Assert.Equal(content, File.ReadAllText(store.QuarantinedTo!));
        Assert.True(host.Engine.Log.WarningCount > 0);
        store.SetInt("a", 4);
        // The normal path works again after the recovery: a new store reads back the 4 written
        // there.
        Assert.Equal(4, new SettingsStore(path).GetInt("a"));
    }
}

public class RandomAndTraceTests
{
    [Fact]
    public void SeededSourceReplaysAndStaysInRange()
    {
        var a = new RandomSource(7);
        // Both sources must make the same calls in the same order. A draw added to only one of
        // them would shift all its later values and break the comparisons.
        var b = new RandomSource(7);
        for (int i = 0; i < 200; i++)
        {
            float fa = a.Range(-2f, 3f);
            Assert.Equal(fa, b.Range(-2f, 3f));
            Assert.InRange(fa, -2f, 3f);
            int ia = a.Range(0, 4);
            Assert.Equal(ia, b.Range(0, 4));
            // The upper bound of the integer range is excluded, so Range(0, 4) gives 0 to 3.
            Assert.InRange(ia, 0, 3);
            var p = a.InsideUnitSphere();
            Assert.Equal(p, b.InsideUnitSphere());
            Assert.True(p.Length() <= 1.0001f);
            var c = a.ColorHsv(0.5f, 0.6f, 1, 1, 1, 1);
            Assert.Equal(c, b.ColorHsv(0.5f, 0.6f, 1, 1, 1, 1));
            c.ToHsv(out var h, out _, out _);
            // The hue has been turned into a colour and back, so the limits leave 0.001 for
            // rounding.
            Assert.InRange(h, 0.499f, 0.601f);
        }
        // An empty range returns its lower bound and does not throw.
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void TraceWritesOneJsonObjectPerLine()
    {
        var path = Path.Combine(Path.GetTempPath(), $"calmora-trace-{Guid.NewGuid():N}.jsonl");
        try
        {
            // The host is disposed at the end of this block, before the file is read back below.
            using (var host = new HeadlessHost(new HostOptions { InMemorySettings = true, TracePath = path, EchoLog = false }))
            {
                var t = host.Engine.Trace;
                // One frame has to run first, because the records are expected to carry frame 1
                // and a time above 0.
                host.Step();
                t.Sound("pop", 2, 1.05f, 0.8f);
                t.Vibrate(3);
                t.Toy(true, "SPINNER");
                t.Analytics("SPINNER");
                host.Engine.Log.Warning("attenzione \"quoted\"");
                Assert.Equal(2, t.OfKind("sound").Count() + t.OfKind("vibrate").Count());
            }
            var lines = File.ReadAllLines(path);
            // Four trace calls and one log warning make five lines, so warnings go into the trace
            // as well.
            Assert.Equal(5, lines.Length);
            var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            Assert.All(docs, d => { Assert.Equal(1, d.GetProperty("frame").GetInt64()); Assert.True(d.GetProperty("time").GetDouble() > 0); });
            Assert.Equal("pop", docs[0].GetProperty("clip").GetString());
            Assert.Equal(2, docs[0].GetProperty("channel").GetInt32());
            Assert.Equal(3, docs[1].GetProperty("ms").GetInt32());
            Assert.Equal("SPINNER", docs[2].GetProperty("open").GetString());
            Assert.Equal("analytics", docs[3].GetProperty("kind").GetString());
            Assert.Equal("warning", docs[4].GetProperty("level").GetString());
            // The quotes inside the text must be escaped in the file for the line to parse and
            // give back the same string.
            Assert.Equal("attenzione \"quoted\"", docs[4].GetProperty("text").GetString());
        }
        finally { File.Delete(path); }
    }
}
