/*
 * Boots the game in a headless host, opens one toy, feeds it seeded random input and throws a
 * MonkeyFailure at the first broken rule. Run works in a fixed order: boot to the menu, note the
 * highest object id, open the toy, then for each frame script the input, step the host and check.
 * Afterwards it releases the input, returns to the menu and looks for leftover objects, bodies and
 * sounds. The private checks keep no state; they take the engine plus the toy, seed and frame that
 * go into the failure.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Quality;

/// <summary>Why a monkey run failed, with what it takes to replay it.</summary>
public sealed class MonkeyFailure(string toy, int seed, long frame, string reason, Exception? inner = null)
    : Exception($"{toy} (seed {seed}) failed at frame {frame}: {reason}", inner)
{
    public string Toy { get; } = toy;
    public int Seed { get; } = seed;
    public long Frame { get; } = frame;
}

/// <summary>
/// Plays a toy at random like a restless child: presses, drags, taps with up to three fingers, tilts, shakes
/// and test keys, checking every frame that nothing threw, nothing went to NaN and nothing grew without
/// bound; then returns to the menu and checks that the toy left nothing behind.
/// </summary>
public static class Monkey
{
    private static readonly Key[] TestKeys = [Key.R, Key.T, Key.Space, Key.Enter, Key.A, Key.D, Key.W, Key.S, Key.Up, Key.Down, Key.Left, Key.Right, Key.D1, Key.D2];

    /// <summary>
    /// The limit itself still passes; a run fails from 60,001 objects.
    /// </summary>
    public const int MaxObjects = 60_000;

    /// <param name="prepare">Runs on the fresh engine before the game boots (tests register extra templates here).</param>
    public static void Run(string toy, int seed, int frames, Action<Engine>? prepare = null)
    {
        // The same seed goes to the host and to the input generator below, and the frame rate is
        // fixed, so toy and seed are what a replay needs.
        using var host = new HeadlessHost(new HostOptions { InMemorySettings = true, EchoLog = false, Seed = seed, FixedFps = 60 });
        // Failures then collect in e.Failures, where CheckFailures wraps the first one with toy,
        // seed and frame.
        host.ThrowOnFailure = false;
        var e = host.Engine;
        prepare?.Invoke(e);
        var controller = ToyTour.BootToMenu(e, () => host.Step());
        host.Step(3);
        CheckFailures(e, toy, seed, 0);
        // Relies on ids growing with creation: after the return to the menu, a live object with a
        // higher id counts as left over. The 0 covers an engine without objects, where Max would
        // throw.
        long lastIdBefore = e.AllObjects.Count == 0 ? 0 : e.AllObjects.Max(o => o.Id);

        controller.CreaScena(toy);
        // All input draws come from this one sequence, and a short-circuited condition skips its
        // draw, so adding or reordering one changes what existing seeds play.
        var rnd = new Random(seed);
        var input = e.Input.Scripted;
        var size = new Vector2(e.Screen.Width, e.Screen.Height);
        Vector2 Rand() => new((float)rnd.NextDouble() * size.X, (float)rnd.NextDouble() * size.Y);
        bool left = false, right = false, extra = false;
        Vector2 leftPos = default, rightPos = default, extraPos = default;
        int shakeFrames = 0;

        for (int f = 1; f <= frames; f++)
        {
            // finger 0: the left button
            if (!left && rnd.NextDouble() < 0.06) { leftPos = Rand(); input.MoveMouse(leftPos); input.PressButton(PointerButton.Left); left = true; }
            else if (left)
            {
                // One draw picks the act: 8% lift, 67% move by up to 30 on each axis, 25% hold
                // still. The clamp keeps the finger on the screen.
                double r = rnd.NextDouble();
                if (r < 0.08) { input.ReleaseButton(PointerButton.Left); left = false; }
                else if (r < 0.75) { leftPos = Vector2.Clamp(leftPos + new Vector2((float)(rnd.NextDouble() - 0.5) * 60, (float)(rnd.NextDouble() - 0.5) * 60), Vector2.Zero, size - Vector2.One); input.MoveMouse(leftPos); }
            }
            // finger 2: the right button, held while the left one moves
            if (!right && rnd.NextDouble() < 0.01) { rightPos = Rand(); if (!left) input.MoveMouse(rightPos); input.PressButton(PointerButton.Right); right = true; }
            else if (right && rnd.NextDouble() < 0.05) { input.ReleaseButton(PointerButton.Right); right = false; }
            // a third finger laid straight on the screen
            if (!extra && rnd.NextDouble() < 0.01) { extraPos = Rand(); input.FingerDown(5, extraPos); extra = true; }
            else if (extra)
            {
                // Same scheme as the left button: 6% lift, 54% move by up to 25 on each axis, 40%
                // hold still.
                double r = rnd.NextDouble();
                if (r < 0.06) { input.FingerUp(5); extra = false; }
                else if (r < 0.6) { extraPos = Vector2.Clamp(extraPos + new Vector2((float)(rnd.NextDouble() - 0.5) * 50, (float)(rnd.NextDouble() - 0.5) * 50), Vector2.Zero, size - Vector2.One); input.FingerMove(5, extraPos); }
            }
            // tilt, shake and the toys' test keys
            if (rnd.NextDouble() < 0.01)
                input.HeldAcceleration = rnd.NextDouble() < 0.3 ? null
                    : Vector3.Normalize(new Vector3((float)(rnd.NextDouble() - 0.5), -1f, (float)(rnd.NextDouble() - 0.5) * 0.5f));
            // Holds Space for 10 to 39 steps. The count falls from the next frame on, so with 10
            // the key is released just before the eleventh step.
            if (shakeFrames == 0 && rnd.NextDouble() < 0.004) { shakeFrames = 10 + rnd.Next(30); input.PressKey(Key.Space); }
            else if (shakeFrames > 0 && --shakeFrames == 0) input.ReleaseKey(Key.Space);
            // Space is left out because a tap would release the key while a shake still holds it.
            if (rnd.NextDouble() < 0.005) { var k = TestKeys[rnd.Next(TestKeys.Length)]; if (k != Key.Space) { input.PressKey(k); input.ReleaseKey(k); } }

            host.Step();
            CheckFailures(e, toy, seed, f);
            if (e.ObjectCount > MaxObjects) throw new MonkeyFailure(toy, seed, f, $"{e.ObjectCount} objects");
            // With an odd frame count the last frame is checked as well, so a NaN born there is
            // still caught.
            if (f % 2 == 0 || f == frames) CheckFinite(e, toy, seed, f);
        }

        // A button, finger or key still held here would go on acting in the menu.
        input.ReleaseAll();
        host.Step(2);
        controller.CreaScena(nameof(Controller.Gioco.MENU));
        host.Step(3);
        // Counts the two and three steps just made after the loop.
        long frame = frames + 5;
        CheckFailures(e, toy, seed, frame);

        // Takes at most eight paths, so a large leak still gives a readable message.
        var left_ = e.AllObjects.Where(o => o.IsAlive && o.Id > lastIdBefore).Select(o => Path(o)).Take(8).ToList();
        if (left_.Count > 0) throw new MonkeyFailure(toy, seed, frame, $"objects left after closing: {string.Join(", ", left_)}");
        if (e.TryGetSystem<Physics2D>(out var p2) && p2.BodyCount > 0) throw new MonkeyFailure(toy, seed, frame, $"{p2.BodyCount} 2D bodies left");
        if (e.TryGetSystem<Physics3D>(out var p3))
        {
            host.Step(); // 3D body counts settle at the next step
            if (p3.BodyCount > 0) throw new MonkeyFailure(toy, seed, frame, $"{p3.BodyCount} 3D bodies left");
        }
        if (e.TryGetSystem<AudioSystem>(out var audio))
        {
            // Loops are checked before the ten-second wait, so an endless sound is reported as a
            // loop and not as a one-shot that plays on.
            if (audio.Mixer.ActiveLoopingVoiceCount > 0) throw new MonkeyFailure(toy, seed, frame, $"{audio.Mixer.ActiveLoopingVoiceCount} looping sounds still playing");
            host.Advance(10f); // every one-shot is short; none may play on forever
            if (audio.Mixer.ActiveVoiceCount > 0) throw new MonkeyFailure(toy, seed, frame, $"{audio.Mixer.ActiveVoiceCount} sounds still playing 10 s after closing");
        }
    }

    private static string Path(GameObject o)
    {
        var parts = new List<string>();
        // Collects names from the object up to its root, then reverses them so that the path reads
        // root first.
        for (var t = o.Transform; t is not null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static void CheckFailures(Engine e, string toy, int seed, long frame)
    {
        if (e.Failures.Count == 0) return;
        // The first failure becomes the inner exception and keeps its stack trace; later ones are
        // not reported.
        var first = e.Failures[0];
        throw new MonkeyFailure(toy, seed, frame, first.GetType().Name + ": " + first.Message, first);
    }

    private static void CheckFinite(Engine e, string toy, int seed, long frame)
    {
        foreach (var o in e.AllObjects)
        {
            if (!o.IsAlive) continue;
            var t = o.Transform;
            var p = t.Position;
            var q = t.Rotation;
            var s = t.LocalScale;
            if (!Finite(p.X) || !Finite(p.Y) || !Finite(p.Z) || !Finite(q.X) || !Finite(q.Y) || !Finite(q.Z) || !Finite(q.W)
                || !Finite(s.X) || !Finite(s.Y) || !Finite(s.Z))
                throw new MonkeyFailure(toy, seed, frame, $"non-finite transform on {Path(o)}: {p} {q} {s}");
        }
    }

    private static bool Finite(float v) => float.IsFinite(v);
}
