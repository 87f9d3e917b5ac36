/*
 * Puts the random player Monkey to work from two sides. Each toy the game registers has to get
 * through 2400 frames under a fixed seed, and deliberately broken toys have to make Monkey.Run
 * throw a MonkeyFailure that says what went wrong. The broken ones come from Register, which puts
 * a scene template holding one Faulty component under the name the run then plays, tuned by each
 * test to throw, leak or spoil its pose.
 */
using Calmora.Platform;
using Calmora.Quality;

namespace Calmora.Tests.Quality;

/// <summary>Every registered toy survives a few thousand frames of random play and leaves nothing behind.</summary>
public class MonkeyTests
{
    public static TheoryData<string> Toys()
    {
        var data = new TheoryData<string>();
        using var engine = new Engine(new EngineOptions());
        Game.Register(engine);
        foreach (var toy in ToyTour.RegisteredToys(engine)) data.Add(toy);
        // xUnit fails a theory that has no data rows, so an empty name is added, which the
        // theories fed from here skip by returning early.
        if (data.Count == 0) data.Add("");
        return data;
    }

    [Theory]
    [MemberData(nameof(Toys))]
    public void RandomPlayKeepsEveryInvariant(string toy)
    {
        if (toy.Length == 0) return; // no toy registered yet
        Monkey.Run(toy, seed: 20261223, frames: 2400);
    }

    private sealed class Faulty : Component
    {
        public int failAt = 100;
        public bool leak, spin;
        private int frames;

        protected internal override void Update()
        {
            // Counting comes before the checks, so the first update is frame 1 and a failAt of -1
            // is not reached.
            frames++;
            if (leak && frames == 5) Engine.CreateObject("stray"); // outside the toy's tree: survives closing
            if (spin && frames == 40) Transform.LocalPosition = new System.Numerics.Vector3(float.NaN, 0, 0);
            if (frames == failAt) throw new InvalidOperationException("faulty toy");
        }
    }

    private static Action<Engine> Register(Action<Faulty> tune) => e =>
        e.Templates.Register("Scene/PALLE", en =>
        {
            var root = en.CreateObject("faulty");
            tune(root.AddComponent<Faulty>());
            return root;
        });

    [Fact]
    public void AThrowingToyIsNamedWithSeedAndFrame()
    {
        var f = Assert.Throws<MonkeyFailure>(() => Monkey.Run("PALLE", 7, 300, Register(c => c.failAt = 100)));
        Assert.Equal("PALLE", f.Toy);
        Assert.Equal(7, f.Seed);
        // One frame of slack either side of failAt, whichever way the run numbers its frames.
        Assert.InRange(f.Frame, 99, 101);
        Assert.Contains("faulty toy", f.Message);
    }

    [Fact]
    public void ANonFinitePoseIsCaught()
    {
        var f = Assert.Throws<MonkeyFailure>(() => Monkey.Run("PALLE", 3, 300, Register(c => { c.failAt = -1; c.spin = true; })));
        Assert.Contains("non-finite", f.Message);
    }

    [Fact]
    public void ObjectsLeftBehindAfterClosingAreCaught()
    {
        var f = Assert.Throws<MonkeyFailure>(() => Monkey.Run("PALLE", 3, 60, Register(c => { c.failAt = -1; c.leak = true; })));
        Assert.Contains("stray", f.Message);
    }
}
