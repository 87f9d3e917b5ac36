using System.Text.Json;
using Calmora.Platform;
using Calmora.Quality;
using Calmora.Tests.App;

namespace Calmora.Tests.Quality;

/// <summary>Opening and closing every toy twice leaves the engine where the first tour left it.</summary>
[Collection(Calmora.Tests.Support.AloneCollection.Name)]
public class LeakTests
{
    [Fact]
    public void ASecondTourLeavesObjectsBodiesAndManagedMemoryAtTheFirstTourLevel()
    {
        using var host = new HeadlessHost(new HostOptions { InMemorySettings = true, EchoLog = false, Seed = 5, FixedFps = 60 });
        var e = host.Engine;
        var controller = ToyTour.BootToMenu(e, () => host.Step());
        var toys = ToyTour.RegisteredToys(e);
        if (toys.Count == 0) return;
        e.Trace.KeepRecords = false; // the test host's own memory of what happened is not the game's
        e.Trace.Clear();
        // The menu paints its icons a few per frame and keeps them: let it finish, or the cache filling up
        // would read as growth.
        Assert.True(host.StepUntil(() => e.FindObjectOfType<CodaIcone>() is not { InAttesa: > 0 }, 20f));

        (int objects, long managed) Tour()
        {
            foreach (var toy in toys)
            {
                controller.CreaScena(toy);
                e.Input.Play(ToyTour.GestureFor(toy, e.Time.UnscaledElapsed, 2));
                host.Advance(2f);
                controller.CreaScena(nameof(Controller.Gioco.MENU));
                host.Step(3);
                host.StepUntil(() => e.FindObjectOfType<CodaIcone>() is not { InAttesa: > 0 }, 20f);
            }
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            return (e.ObjectCount, GC.GetTotalMemory(forceFullCollection: true));
        }

        var first = Tour();
        var second = Tour();
        Assert.Equal(first.objects, second.objects);
        if (e.TryGetSystem<Physics2D>(out var p2)) Assert.Equal(0, p2.BodyCount);
        if (e.TryGetSystem<Physics3D>(out var p3)) Assert.Equal(0, p3.BodyCount);
        // Some slack for caches that fill on first use (pooled tweens, painted icons, JIT data).
        Assert.True(second.managed <= first.managed * 1.05 + 2_000_000,
            $"managed heap grew from {first.managed / 1024} KB to {second.managed / 1024} KB");
    }
}

/// <summary>A closed toy must be unreachable from the engine: nothing may keep its tree (and its pictures) alive.</summary>
public class ClosedToyTests
{
    [Theory]
    [MemberData(nameof(MonkeyTests.Toys), MemberType = typeof(MonkeyTests))]
    public void NothingInTheEngineHoldsOnToAClosedToy(string toy)
    {
        if (toy.Length == 0) return;
        using var host = new HeadlessHost(new HostOptions { InMemorySettings = true, EchoLog = false, Seed = 5, FixedFps = 60 });
        var e = host.Engine;
        var controller = ToyTour.BootToMenu(e, () => host.Step());
        controller.CreaScena(toy);
        var objects = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var t in controller.ScenaAttiva!.GetComponentsInChildren<Component>(includeInactive: true))
        {
            objects.Add(t.GameObject);
            objects.Add(t);
        }
        e.Input.Play(ToyTour.GestureFor(toy, e.Time.UnscaledElapsed, 2));
        host.Advance(2f);
        controller.CreaScena(nameof(Controller.Gioco.MENU));
        host.Step(3);
        e.Trace.Clear(); // the test host's own records are not the game's
        var path = Calmora.Tests.Support.Reachability.FindPath([e, controller], objects,
            [typeof(Engine).Assembly, typeof(Game).Assembly]);
        Assert.True(path is null, $"{toy} is still reachable after closing: {path}");
    }
}

/// <summary>The same in a real window, for what lives on the GPU.</summary>
[Trait("Category", "Render")]
public class GpuLeakTests
{
    [Fact]
    public void ASecondTourLeavesNoMoreGpuObjectsThanTheFirst()
    {
        var json = AppProcess.TempFile(".json");
        try
        {
            var r = AppProcess.Run(TimeSpan.FromMinutes(10), "--bench", "--frames", "60", "--bench-json", json);
            Assert.True(r.ExitCode == 0, r.Stderr);
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            var root = doc.RootElement;
            if (root.GetProperty("toys").GetArrayLength() == 0) return;
            Assert.True(root.GetProperty("windowMeasured").GetBoolean(), r.Stdout);
            var first = root.GetProperty("gpuAfterFirstTour");
            var second = root.GetProperty("gpuAfterSecondTour");
            // Textures, meshes and render targets belong to what is on screen and must go with it. Shaders are
            // compiled once per kind the first time something needs one and then kept, so a kind first drawn
            // in the second tour (a dissolve that the first tour's gesture never triggered) is not a leak.
            foreach (var kind in new[] { "textures", "meshes", "renderTextures" })
                Assert.True(second.GetProperty(kind).GetInt32() <= first.GetProperty(kind).GetInt32(),
                    $"GPU {kind} grew from {first.GetProperty(kind)} to {second.GetProperty(kind)}\n{r.Stdout}");
            Assert.True(second.GetProperty("shaders").GetInt32() <= 32, $"shaders keep being compiled\n{r.Stdout}");
        }
        finally { File.Delete(json); }
    }
}
