/*
 * Checks how sequences, which are iterators run by a component, and delayed calls by method name
 * move forward with the engine's frames and clocks. Runner supplies the iterators and the method
 * to call, and writes each point it reaches to its own log. A test starts something on a Runner,
 * moves the host with Step or Advance, and compares the log with the points that should have been
 * reached. Disabling, deactivating or destroying the component in between shows what ends the
 * pending work and what survives.
 */
using System.Collections;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Core;

public sealed class Runner : Component
{
    public List<string> log = new();

    /// <summary>
    /// Each letter is separated from the next by a different wait: one frame, game time, then real
    /// time. The last letter in the log therefore tells which wait is still holding.
    /// </summary>
    public IEnumerator Steps()
    {
        log.Add("a");
        yield return null;
        log.Add("b");
        yield return Wait.Seconds(0.5f);
        log.Add("c");
        yield return Wait.RealSeconds(0.5f);
        log.Add("d");
    }

    public IEnumerator Nested()
    {
        log.Add("outer");
        // Yielding another iterator makes this one wait until the inner one has ended.
        yield return Inner();
        log.Add("after");
    }

    private IEnumerator Inner()
    {
        yield return null;
        log.Add("inner");
    }

    /// <summary>
    /// Looked up by its name as a string in Invoke and InvokeRepeating, so renaming it breaks those
    /// tests at run time and not at compile time.
    /// </summary>
    public void Ping() => log.Add($"ping@{Engine.Time.FrameCount}");
}

public class SequenceTests
{
    [Fact]
    public void WaitsForFramesGameTimeAndRealTime()
    {
        using var host = new HeadlessHost();
        var r = host.Engine.CreateObject("r").AddComponent<Runner>();
        r.StartSequence(r.Steps());
        Assert.Equal(["a"], r.log);           // runs at once up to its first yield
        host.Step();
        Assert.Equal(["a", "b"], r.log);
        host.Engine.Time.TimeScale = 0;       // game time frozen: the game-time wait holds
        host.Advance(1f);
        Assert.Equal(["a", "b"], r.log);
        host.Engine.Time.TimeScale = 1;
        // The full second spent at time scale 0 counted for nothing, so the whole 0.5 s is still
        // needed here.
        host.Advance(0.5f);
        Assert.Equal(["a", "b", "c"], r.log);
        host.Engine.Time.TimeScale = 0;       // real-time waits ignore the time scale
        host.Advance(0.55f);
        Assert.Equal(["a", "b", "c", "d"], r.log);
        Assert.Equal(0, r.RunningSequenceCount);
    }

    [Fact]
    public void NestedRoutinesRunInline()
    {
        using var host = new HeadlessHost();
        var r = host.Engine.CreateObject("r").AddComponent<Runner>();
        r.StartSequence(r.Nested());
        // Starting logs "outer" and runs Inner up to its yield. Inner needs one frame to go on;
        // the second frame leaves open whether "after" comes in the same frame as "inner".
        host.Step(2);
        Assert.Equal(["outer", "inner", "after"], r.log);
    }

    [Fact]
    public void DisablingOrDestroyingStopsSequences()
    {
        using var host = new HeadlessHost();
        var r = host.Engine.CreateObject("r").AddComponent<Runner>();
        var s = r.StartSequence(r.Steps());
        r.Enabled = false;
        // Disabling the component stops the sequence at once, without waiting for a frame.
        Assert.False(s!.IsRunning);
        r.Enabled = true;
        host.Advance(2f);
        Assert.Equal(["a"], r.log);           // it does not resume on re-enable

        r.StartSequence(r.Steps());
        r.GameObject.SetActive(false);
        host.Step();
        // The second "a" comes from the new start. The object was deactivated before the next
        // frame, so "b" is not reached this time either.
        Assert.Equal(["a", "a"], r.log);

        Assert.Null(r.StartSequence(r.Steps())); // cannot start on an inactive object
        Assert.True(host.Engine.Log.Contains("non è attivo", LogLevel.Warning));
    }

    [Fact]
    public void SequenceCanRunOnAnotherComponent()
    {
        using var host = new HeadlessHost();
        var owner = host.Engine.CreateObject("owner").AddComponent<Runner>();
        var other = host.Engine.CreateObject("other").AddComponent<Runner>();
        // The iterator belongs to owner and writes to owner's log, but it lives and dies with the
        // component that started it.
        other.StartSequence(owner.Steps());
        other.GameObject.Destroy();
        host.Advance(2f);
        Assert.Equal(["a", "b"], owner.log); // ran until the end of the frame, then stopped with the component that ran it
        Assert.Equal(0, other.RunningSequenceCount);
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterTheFrameItWasIn()
    {
        using var host = new HeadlessHost();
        var r = host.Engine.CreateObject("r").AddComponent<Runner>();
        IEnumerator Routine()
        {
            yield return Wait.EndOfFrame;
            r.log.Add($"eof@{r.Engine.Time.FrameCount}");
        }
        host.Step();
        // One frame has already run, so the end of the next one is frame 2.
        r.StartSequence(Routine()); // started between frames: resumes at the end of the next frame
        host.Step();
        Assert.Equal(["eof@2"], r.log);
    }

    [Fact]
    public void DelayedCallsRunOnInactiveObjectsAndStopWithTheComponent()
    {
        using var host = new HeadlessHost();
        var r = host.Engine.CreateObject("r").AddComponent<Runner>();
        r.Invoke("Ping", 0.1f);
        // Unlike a sequence, a delayed call stays pending when its object is deactivated, and it
        // still runs when its time comes.
        r.GameObject.SetActive(false);
        Assert.True(r.IsInvoking("Ping"));
        host.Advance(0.15f);
        Assert.Single(r.log);

        r.Invoke("Ping", 0.1f);
        // Destroyed before the 0.1 s have passed, so the second call never happens and the log
        // keeps its single entry.
        r.GameObject.Destroy();
        host.Advance(0.2f);
        Assert.Single(r.log);

        var s = host.Engine.CreateObject("s").AddComponent<Runner>();
        s.Invoke("NoSuchMethod", 0.1f);
        // The warning is there before any frame has run, so the name is checked when Invoke is
        // called and not when the delay ends.
        Assert.True(host.Engine.Log.Contains("NoSuchMethod", LogLevel.Warning));
    }

    [Fact]
    public void CancelInvokeStopsPendingCalls()
    {
        using var host = new HeadlessHost();
        var r = host.Engine.CreateObject("r").AddComponent<Runner>();
        r.InvokeRepeating("Ping", 0.1f, 0.1f);
        // The calls fall due at 0.1, 0.2 and 0.3 s, which makes three. Stopping at 0.35 s stays
        // clear of the fourth at 0.4 s.
        host.Advance(0.35f);
        Assert.Equal(3, r.log.Count);
        r.CancelInvoke("Ping");
        host.Advance(0.5f);
        Assert.Equal(3, r.log.Count);
    }
}
