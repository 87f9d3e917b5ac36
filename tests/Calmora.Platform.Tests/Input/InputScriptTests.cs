/*
 * Pins down the text format of input scripts and what playing one does to the engine's input. The
 * parsing tests feed single lines to InputScript and check the resulting commands, their order, or
 * the error text with its line number. The playback tests hand a parsed script to a headless
 * host's input, step the frames, and compare touches, keys and sensors with frame numbers and
 * pixels worked out from the script. Those numbers rest on 60 frames a second and a 540 by 960
 * screen.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// The cases cover keywords in either case, leading spaces, a trailing # comment, an exponent
    /// in the time, a key with no action, and the coordinate limits 0 and 1, which are both
    /// accepted. Commands that name no finger are expected to report finger 0.
    /// </summary>
    [Theory]
    [InlineData("at 0.50 down 0 0.40 0.55", InputCommandKind.Down, 0.5, 0)]
    [InlineData("AT 0.6 MOVE 2 0.45 0.55", InputCommandKind.Move, 0.6, 2)]
    [InlineData("at 0.70 up 0   # lift", InputCommandKind.Up, 0.7, 0)]
    [InlineData("at 1 drag 5 0.2 0.5 0.8 0.5 0.4", InputCommandKind.Drag, 1.0, 5)]
    [InlineData("  at 2.00 key Escape tap", InputCommandKind.Key, 2.0, 0)]
    [InlineData("at 2 key f1", InputCommandKind.Key, 2.0, 0)]
    [InlineData("at 2.50 tilt 0.30 -0.95 0.00", InputCommandKind.Tilt, 2.5, 0)]
    [InlineData("at 3e0 shake 0.50", InputCommandKind.Shake, 3.0, 0)]
    [InlineData("at 0 down 0 0 1", InputCommandKind.Down, 0.0, 0)]
    public void Accepted_lines(string line, InputCommandKind kind, double time, int finger)
    {
        // The comment and the blank line put the tested line third, so Line must be 3: skipped
        // lines still count.
        var c = Assert.Single(InputScript.Parse("# a comment\n\n" + line + "\n").Commands);
        Assert.Equal((kind, time, finger, 3), (c.Kind, c.Time, c.Finger, c.Line));
    }

    [Fact]
    public void Accepted_lines_carry_their_values()
    {
        var cs = InputScript.Parse("""
            at 1.00 drag 0 0.20 0.50 0.80 0.50 0.40
            at 2.00 key Escape down
            at 2.10 key 7 up
            at 2.50 tilt 0.30 -0.95 0.00
            at 3.00 shake 0.50
            """).Commands;
        Assert.Equal((new Vector2(0.2f, 0.5f), new Vector2(0.8f, 0.5f), 0.4f), (cs[0].From, cs[0].To, cs[0].Duration));
        Assert.Equal((Key.Escape, KeyAction.Down), (cs[1].Key, cs[1].KeyAction));
        // A single digit names a number key, so 7 becomes D7.
        Assert.Equal((Key.D7, KeyAction.Up), (cs[2].Key, cs[2].KeyAction));
        Assert.Equal(new Vector3(0.3f, -0.95f, 0), cs[3].Acceleration);
        // A shake has no field of its own for its length; it shares Duration with drag.
        Assert.Equal(0.5f, cs[4].Duration);
    }

    [Fact]
    public void Commands_are_put_in_time_order_keeping_the_file_order_for_equal_times()
    {
        var cs = InputScript.Parse("at 1 up 0\nat 0.5 down 0 0.5 0.5\nat 1 key A\n").Commands;
        Assert.Equal([2, 1, 3], cs.Select(c => c.Line));
    }

    /// <summary>
    /// The second value is a fragment of the expected message, so rewording an error in the parser
    /// can break a case here. Note that 0,5 is refused as a number whatever the machine's culture,
    /// and that key 12 is unknown although a single digit is a valid key.
    /// </summary>
    [Theory]
    [InlineData("down 0 0.4 0.5", "expected \"at")]
    [InlineData("at", "missing command")]
    [InlineData("at 1", "missing command")]
    [InlineData("at -1 up 0", "bad time")]
    [InlineData("at soon up 0", "bad time")]
    [InlineData("at NaN up 0", "bad time")]
    [InlineData("at 1 jump 0", "unknown command")]
    [InlineData("at 1 down 0 0.4", "down needs")]
    [InlineData("at 1 down 0 0.4 0.5 0.6", "down needs")]
    [InlineData("at 1 down -1 0.4 0.5", "bad finger")]
    [InlineData("at 1 down 1.5 0.4 0.5", "bad finger")]
    [InlineData("at 1 down 99 0.4 0.5", "bad finger")]
    [InlineData("at 1 down 0 1.2 0.5", "bad x")]
    [InlineData("at 1 move 0 0.5 -0.1", "bad y")]
    [InlineData("at 1 move 0 0,5 0.5", "bad x")]
    [InlineData("at 1 up", "up needs")]
    [InlineData("at 1 drag 0 0.2 0.5 0.8 0.5", "drag needs")]
    [InlineData("at 1 drag 0 0.2 0.5 0.8 0.5 0", "bad drag duration")]
    [InlineData("at 1 key", "key needs")]
    [InlineData("at 1 key Hyper", "unknown key")]
    [InlineData("at 1 key 12", "unknown key")]
    [InlineData("at 1 key Escape twice", "bad key action")]
    [InlineData("at 1 tilt 0 -1", "tilt needs")]
    [InlineData("at 1 tilt 0 -1 Infinity", "bad acceleration")]
    [InlineData("at 1 shake", "shake needs")]
    [InlineData("at 1 shake -2", "bad shake duration")]
    public void Rejected_lines_name_their_line_number(string line, string problem)
    {
        var ok = InputScript.TryParse("at 0 down 0 0.5 0.5\n# fine so far\n" + line, out _, out var error);
        Assert.False(ok);
        Assert.StartsWith("line 3: ", error);
        Assert.Contains(problem, error);
        // Parse must report the same position by exception, here with blank lines doing the
        // counting.
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("\n\n" + line));
        Assert.StartsWith("line 3: ", ex.Message);
    }

    [Fact]
    public void A_played_script_drives_the_same_touches_keys_and_sensors_a_player_would()
    {
        using var host = new HeadlessHost(); // 60 frames a second
        var input = host.Engine.Input;
        input.Play(InputScript.Parse("""
            at 0.10 down 0 0.40 0.50
            at 0.20 up 0
            at 0.30 drag 0 0.20 0.50 0.80 0.50 0.10
            at 0.50 key Escape tap
            at 0.60 tilt 0.30 -0.95 0.00
            at 0.70 shake 0.20
            at 0.70 drag 6 0.50 0.10 0.50 0.30 0.05
            """));
        var log = new List<(long frame, int id, TouchPhase phase, Vector2 pos)>();
        var backs = new List<long>();
        var shaking = new List<long>();
        // 70 frames are about 1.17 s, which outlasts the last command, the shake that ends at 0.90
        // s.
        for (int i = 0; i < 70; i++)
        {
            host.Step();
            long f = host.Engine.Time.FrameCount;
            foreach (var t in input.Touches) log.Add((f, t.FingerId, t.Phase, t.Position));
            if (input.BackPressed) backs.Add(f);
            if (input.VirtualDevice.Shaking) shaking.Add(f);
        }
        var finger0 = log.Where(e => e.id == 0).ToList();
        // 0.10 s at 60 frames a second is frame 6, and (0.40, 0.50) of 540 by 960 is (216, 480).
        // The release at 0.20 s falls on frame 12.
        Assert.Equal((6L, TouchPhase.Began, new Vector2(216, 480)), (finger0[0].frame, finger0[0].phase, finger0[0].pos));
        Assert.Equal((12L, TouchPhase.Ended), (finger0.First(e => e.phase == TouchPhase.Ended).frame, TouchPhase.Ended));

        // Finger 0 is used twice; the drag starts at 0.30 s, frame 18, so this cut drops the
        // earlier press and release.
        var drag = finger0.Where(e => e.frame >= 18).ToList();
        Assert.Equal((18L, TouchPhase.Began, new Vector2(108, 480)), (drag[0].frame, drag[0].phase, drag[0].pos));
        var moves = drag.Where(e => e.phase == TouchPhase.Moved).ToList();
        Assert.Equal(6, moves.Count); // a move every frame for 0.1 s
        Assert.True(moves.Zip(moves.Skip(1)).All(p => p.Second.pos.X > p.First.pos.X));
        // The last move lands exactly on the target, 0.8 * 540 = 432, and the finger then lifts
        // from that same place.
        Assert.Equal(new Vector2(432, 480), moves[^1].pos);
        Assert.Equal(TouchPhase.Ended, drag[^1].phase);
        Assert.Equal(new Vector2(432, 480), drag[^1].pos);

        // 0.50 s is frame 30, and a tap counts as a back press for that one frame.
        Assert.Equal([30L], backs);
        Assert.Equal(new Vector3(0.3f, -0.95f, 0), input.VirtualDevice.Gravity);
        // 0.20 s of shaking is 12 frames.
        Assert.Equal(12, shaking.Count);
        var six = log.Where(e => e.id == 6).Select(e => e.phase).ToList();
        Assert.Equal(TouchPhase.Began, six[0]);
        Assert.Equal(TouchPhase.Ended, six[^1]);
        Assert.True(input.ScriptFinished);
    }

    [Fact]
    public void A_script_pins_a_finger_with_shift_click_like_a_player()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.Play(InputScript.Parse("""
            at 0.05 key Shift down
            at 0.05 down 0 0.25 0.25
            at 0.10 up 0
            at 0.10 key Shift up
            """));
        // 0.3 s is 18 frames, well past the last command at frame 6, so what is left on the screen
        // is resting. The Shift line stands before the down line of equal time, and file order
        // makes the key count for that press.
        host.Advance(0.3f);
        var pin = Assert.Single(input.Touches);
        // The pin is finger 1, not the mouse's finger 0, and stays at (0.25 * 540, 0.25 * 960)
        // after the button is up.
        Assert.Equal((1, TouchPhase.Stationary, new Vector2(135, 240)), (pin.FingerId, pin.Phase, pin.Position));
        Assert.Equal(FingerSource.Pinned, Assert.Single(input.StandInFingers).Source);
    }
}
