/*
 * Measures the bytes allocated while tweens and delayed calls are started, restarted, cancelled
 * and finished in bulk. Churn produces the load for one frame, and Round runs 20 such frames and
 * then lets everything land. Round is called three times: the first two let the pool grow, and
 * only the third must allocate nothing.
 */
using System.Diagnostics;
using System.Numerics;
using Calmora.Platform;
using Xunit.Abstractions;

namespace Calmora.Platform.Tests.Tweening;

/// <summary>Toys start hundreds of short tweens a second: once the pool has grown, that must cost no garbage.</summary>
public class TweenAllocationTests(ITestOutputHelper output)
{
    private sealed class Churn
    {
        public required Engine Engine;
        public required GameObject[] Objects;
        /// <summary>
        /// Next runs on across batches and rounds, and is wrapped by the object count when used, so
        /// the load moves over all the objects.
        /// </summary>
        public int Next, Completed, Called;
        /// <summary>
        /// Kept as fields and created once: a capturing lambda written at each start would
        /// allocate, and the test would measure its own garbage.
        /// </summary>
        public Action? Done, Call;

        // One frame's worth of work: short scale tweens, a few restarts over running ones, a few delayed calls.
        public void StartBatch(int tweens)
        {
            var t = Engine.Tweens;
            for (int i = 0; i < tweens; i++)
            {
                var go = Objects[Next++ % Objects.Length];
                t.Scale(go, new Vector3(1.2f), 0.05f).SetEase(Ease.OutBack).OnComplete(Done);
            }
            for (int i = 0; i < 50; i++)
            {
                // A stride of 7 picks 50 different objects, as 49 * 7 = 343 stays below the 2000
                // in use.
                var go = Objects[(Next + i * 7) % Objects.Length];
                t.Cancel(go);
                t.Scale(go, 1f, 0.03f).SetRealTime().SetCurve(Curve.Default);
            }
            // Delays cycle through 0, 0.02 and 0.04 s, mixing immediate calls with ones that wait.
            for (int i = 0; i < 20; i++) t.DelayedCall(Objects[(Next + i) % Objects.Length], (i % 3) * 0.02f, Call!);
        }
    }

    [Fact]
    public void Starting_and_finishing_ten_thousand_scale_tweens_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var objects = new GameObject[2000];
        for (int i = 0; i < objects.Length; i++) objects[i] = e.CreateObject("sequin");
        var churn = new Churn { Engine = e, Objects = objects };
        churn.Done = () => churn.Completed++;
        churn.Call = () => churn.Called++;

        // 500 a frame for 20 frames is 10,000 tweens of 3 frames each; then let them all land.
        long Round()
        {
            // Counts this thread only, so tests running on other threads don't disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 20; f++) { churn.StartBatch(500); host.Step(); }
            // Without these extra frames, tweens from the last batches would run on into the next
            // round and blur its count.
            host.Step(6);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        long warm = Round();
        Round();
        int completedBefore = churn.Completed;
        var clock = Stopwatch.StartNew();
        long steady = Round();
        clock.Stop();

        output.WriteLine($"first round (pool growing): {warm} bytes; steady round: {steady} bytes");
        output.WriteLine($"steady round: 26 frames, {clock.Elapsed.TotalMilliseconds:F1} ms in all; pool {e.Tweens.PooledCount}");
        // Of 10,000 tweens, at most 50 * 20 = 1000 can be cut off by the restarts, whose
        // replacements don't report to Done; that leaves 9000.
        Assert.True(churn.Completed - completedBefore >= 9000, $"completed {churn.Completed - completedBefore}");
        // Shows that the zero below covers finished work, not tweens still waiting to be cleaned
        // up.
        Assert.Equal(0, e.Tweens.ActiveCount);
        Assert.Equal(0, steady);
    }
}
