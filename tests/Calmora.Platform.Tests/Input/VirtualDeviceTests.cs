/*
 * Checks the simulated motion sensors: accelerometer, gyroscope and compass, as driven by keys,
 * gamepad stick, on-screen controls and directly set tilts. Readings are in g, with (0, -1, 0) for
 * a device held upright at rest. The tests set a control, step a headless host, and compare the
 * new readings with angles worked out from the maximum roll. Readings change as frames pass, so a
 * step or wait comes before most checks.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Input;

public class VirtualDeviceTests
{
    /// <summary>
    /// Compares by the distance between the vectors, so the tolerance covers all three axes
    /// together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void At_rest_the_device_reads_upright_one_g_down()
    {
        using var host = new HeadlessHost();
        host.Step(30);
        Near(new Vector3(0, -1, 0), host.Engine.Input.Acceleration, 1e-6f);
    }

    /// <summary>
    /// The signs give the axis and direction expected to change; the axis with 0 is not followed.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 1, 0)]
    [InlineData(Key.Left, -1, 0)]
    [InlineData(Key.Up, 0, -1)]   // leaning away towards lying face up: z goes towards -1
    [InlineData(Key.Down, 0, 1)]
    public void Arrow_keys_tilt_smoothly_and_the_device_springs_back_upright(Key key, int xSign, int zSign)
    {
        using var host = new HeadlessHost();
        var s = new Scenario(host);
        s.KeyDown(key);
        var first = s.Input.Acceleration;
        Assert.True(MathF.Abs(first.X) < 0.2f && MathF.Abs(first.Z) < 0.2f, "a tilt starts gently, not in one jump");
        float last = 0;
        for (int i = 0; i < 40; i++)
        {
            s.Frames();
            // Multiplying by the sign turns a tilt to the left or away into a growing positive
            // number, so one check serves all four keys.
            float v = xSign != 0 ? s.Input.Acceleration.X * xSign : s.Input.Acceleration.Z * zSign;
            Assert.True(v >= last - 1e-6f, "the tilt grows steadily while the key is held");
            last = v;
        }
        // Tilting by an angle puts its sine on the tilted axis. Up and Down are held to this same
        // limit, so changing the pitch range apart from the roll range would break those cases.
        float full = MathF.Sin(VirtualDevice.MaxRollDegrees * MathF.PI / 180f);
        Assert.InRange(last, full * 0.95f, full + 1e-4f);
        // Tilting turns gravity without changing its strength, so the length stays 1 g.
        Assert.Equal(1f, s.Input.Acceleration.Length(), 3);
        s.KeyUp(key).Wait(1.5f);
        Near(new Vector3(0, -1, 0), s.Input.Acceleration, 1e-3f);
    }

    [Fact]
    public void The_gamepad_stick_and_the_on_screen_pad_tilt_like_the_keys()
    {
        using var host = new HeadlessHost();
        var s = new Scenario(host);
        s.Devices.GamepadConnected = true;
        s.Devices.LeftStick = new Vector2(0.5f, 0);
        s.Wait(2);
        // Half a stick gives half the angle, not half the reading, so the 0.5 belongs inside the
        // sine.
        Assert.Equal(MathF.Sin(0.5f * VirtualDevice.MaxRollDegrees * MathF.PI / 180f), s.Input.Acceleration.X, 3);
        // The stick is centred first so that the on-screen pad alone sets the tilt.
        s.Devices.LeftStick = Vector2.Zero;
        s.Input.SetVirtualTilt(new Vector2(-1, 0));
        s.Wait(2);
        Assert.Equal(-MathF.Sin(VirtualDevice.MaxRollDegrees * MathF.PI / 180f), s.Input.Acceleration.X, 3);
    }

    [Fact]
    public void A_held_tilt_reads_exactly_and_the_gyroscope_agrees_with_it()
    {
        using var host = new HeadlessHost();
        var s = new Scenario(host);
        s.Input.Gyro.Enabled = true;
        // The length is about 0.996 and not 1, which shows that the reading is passed on as set
        // and not normalized.
        var a = new Vector3(0.3f, -0.95f, 0f);
        s.Tilt(a.X, a.Y, a.Z).Frames(3);
        Near(a, s.Input.Acceleration, 1e-6f);
        // Gravity (0, 0, -1) in the world, seen from the device's attitude, is the reading's direction.
        var seen = Vector3.Transform(new Vector3(0, 0, -1), Quaternion.Conjugate(s.Input.Gyro.Attitude));
        Near(Vector3.Normalize(a), seen, 1e-4f);
        // The tilt has been held for three frames, so no turning is left to report.
        Near(Vector3.Zero, s.Input.Gyro.RotationRate, 1e-3f);

        // A set tilt applies at once instead of easing in, and the gyroscope must show that turn.
        s.Tilt(0, 0, -1); // flat, face up
        Near(new Vector3(0, 0, -1), s.Input.Acceleration, 1e-6f);
        Assert.True(s.Input.Gyro.RotationRate.Length() > 1f, "turning the device shows in the rotation rate");
    }

    [Fact]
    public void Shaking_adds_a_jolt_of_about_three_g_every_frame_while_held()
    {
        using var host = new HeadlessHost();
        var s = new Scenario(host);
        // The shake detector the toys use: a low-pass filter over the readings and a 2 g threshold.
        var low = s.Input.Acceleration;
        int detected = 0;
        s.Devices.PressKey(Key.Space);
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            var acc = s.Input.Acceleration;
            Assert.InRange((acc - new Vector3(0, -1, 0)).Length(), 2.6f, 3.4f);
            // The filter moves 1/60 of the way to each reading, so it stays near rest while the
            // jolts pass. The difference is then roughly the jolt itself, and 4 is the 2 g
            // threshold squared.
            low = Vector3.Lerp(low, acc, 1f / 60f);
            if ((acc - low).LengthSquared() >= 4f) detected++;
        }
        // Up to five frames may miss the threshold.
        Assert.True(detected >= 25, $"a held shake is detected nearly every frame ({detected}/30)");
        s.Devices.ReleaseKey(Key.Space);
        host.Step();
        Near(new Vector3(0, -1, 0), s.Input.Acceleration, 1e-6f);

        s.Input.ShakeHeld = true; // the on-screen shake button
        host.Step();
        Assert.True((s.Input.Acceleration - new Vector3(0, -1, 0)).Length() > 2.5f);
    }

    [Fact]
    public void Sensors_count_as_in_use_only_while_something_reads_them()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        host.Step();
        Assert.False(input.SensorsInUse);
        // The read itself marks the sensors as used; stepping alone did not.
        _ = input.Acceleration;
        host.Step();
        Assert.True(input.SensorsInUse);
        // With no further reads the mark runs out within 0.6 s.
        host.Advance(0.6f);
        Assert.False(input.SensorsInUse);
        // An enabled gyroscope counts as use at once, without a read or a step.
        input.Gyro.Enabled = true;
        Assert.True(input.SensorsInUse);
    }

    [Fact]
    public void Sensors_read_nothing_until_enabled_and_the_compass_follows_the_device()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.VirtualDevice.Heading = 370;
        host.Step();
        Assert.Equal(Quaternion.Identity, input.Gyro.Attitude);
        Assert.Equal(0f, input.Compass.MagneticHeading);
        input.Gyro.Enabled = true;
        input.Compass.Enabled = true;
        host.Step();
        Assert.NotEqual(Quaternion.Identity, input.Gyro.Attitude);
        // The heading wraps into one turn, so 370 degrees reads as 10.
        Assert.Equal(10f, input.Compass.MagneticHeading, 3);
        // Losing support switches Enabled off at the next step, and the attitude goes back to
        // identity.
        input.Gyro.Supported = false;
        host.Step();
        Assert.False(input.Gyro.Enabled);
        Assert.Equal(Quaternion.Identity, input.Gyro.Attitude);
    }
}
