using System.Numerics;

namespace Calmora.Platform;

/// <summary>
/// The phone's body on a desktop: arrow keys, a gamepad's left stick or an on-screen pad tilt it smoothly and
/// it springs back to upright when let go; shaking adds jolts of about 3 g every frame. Its accelerometer,
/// gyroscope and compass all read from the one simulated pose.
/// </summary>
/// <remarks>
/// Sensor frame as on a phone: x to the right of the screen, y to its top, z out of the screen; world frame
/// x east, y north, z up. Upright and still reads (0, -1, 0) g; lying face up reads (0, 0, -1).
/// </remarks>
public sealed class VirtualDevice
{
    /// <summary>Largest sideways tilt (degrees) at full key or stick deflection.</summary>
    public const float MaxRollDegrees = 55f;
    /// <summary>Largest tilt towards lying flat (up key) or face down (down key), degrees.</summary>
    public const float MaxPitchDegrees = 55f;
    /// <summary>How quickly the pose follows the input and springs back (1/s; about 0.15 s to get most of the way).</summary>
    public const float Responsiveness = 7f;
    /// <summary>Size of each shake jolt, g.</summary>
    public const float ShakeJolt = 3f;

    private readonly Random random;
    private float roll, pitch; // degrees: roll to the right, pitch with the top leaning away
    private Quaternion attitude = Quaternion.Identity, lastAttitude = Quaternion.Identity;
    private bool first = true;

    internal VirtualDevice(int seed) { random = new Random(seed); }

    /// <summary>Tilt asked for by an on-screen pad, each axis -1..1 (x right, y away from the player).</summary>
    public Vector2 PadTilt { get; set; }
    /// <summary>Held by an on-screen shake button.</summary>
    public bool ShakeHeld { get; set; }
    /// <summary>Compass heading of the device's top, degrees clockwise from north.</summary>
    public float Heading { get; set; }

    public float RollDegrees => roll;
    public float PitchDegrees => pitch;
    public bool Shaking { get; private set; }
    /// <summary>Gravity seen by the device, g.</summary>
    public Vector3 Gravity { get; private set; } = new(0, -1, 0);
    /// <summary>The shake jolt of this frame, g.</summary>
    public Vector3 UserAcceleration { get; private set; }
    public Vector3 Acceleration => Gravity + UserAcceleration;
    /// <summary>Orientation in the sensor's right-handed frame (identity: lying face up, top to the north).</summary>
    public Quaternion Attitude => attitude;
    /// <summary>Angular velocity about the device's own axes, radians per second.</summary>
    public Vector3 RotationRate { get; private set; }

    internal void Update(RawInputFrame raw, float dt)
    {
        dt = Math.Max(dt, 1e-5f);
        if (raw.HeldAcceleration is { } held)
        {
            // A script holds the device still at a given reading: take the pose from its direction.
            var dir = held.LengthSquared() > 1e-12f ? Vector3.Normalize(held) : new Vector3(0, -1, 0);
            pitch = MathF.Asin(Math.Clamp(-dir.Z, -1f, 1f)) * (180f / MathF.PI);
            roll = MathF.Atan2(dir.X, -dir.Y) * (180f / MathF.PI);
            Gravity = held;
        }
        else
        {
            var k = raw.KeysHeld;
            var input = new Vector2((k[(int)Key.Right] ? 1 : 0) - (k[(int)Key.Left] ? 1 : 0),
                                    (k[(int)Key.Up] ? 1 : 0) - (k[(int)Key.Down] ? 1 : 0));
            input += raw.LeftStick + PadTilt;
            if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
            float follow = 1f - MathF.Exp(-Responsiveness * dt);
            roll += (input.X * MaxRollDegrees - roll) * follow;
            pitch += (input.Y * MaxPitchDegrees - pitch) * follow;
            if (MathF.Abs(roll) < 1e-4f) roll = 0;
            if (MathF.Abs(pitch) < 1e-4f) pitch = 0;
            Gravity = GravityFor(roll, pitch);
        }

        Shaking = ShakeHeld || raw.KeysHeld[(int)Key.Space];
        UserAcceleration = Shaking ? Jolt() : Vector3.Zero;

        lastAttitude = attitude;
        attitude = AttitudeFor(roll, pitch, Heading);
        if (first) { lastAttitude = attitude; first = false; }
        RotationRate = AngularVelocity(lastAttitude, attitude, dt);
        if (Shaking) RotationRate += new Vector3(Noise(), Noise(), Noise()) * 4f;
    }

    /// <summary>Gravity in the device frame for a sideways tilt and a lean away, degrees.</summary>
    public static Vector3 GravityFor(float rollDegrees, float pitchDegrees)
    {
        float r = rollDegrees * (MathF.PI / 180f), p = pitchDegrees * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(r) * MathF.Cos(p), -MathF.Cos(r) * MathF.Cos(p), -MathF.Sin(p));
    }

    /// <summary>Device orientation (right-handed sensor frame) for the same pose and a compass heading.</summary>
    public static Quaternion AttitudeFor(float rollDegrees, float pitchDegrees, float headingDegrees)
    {
        const float deg = MathF.PI / 180f;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -headingDegrees * deg);
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (90f - pitchDegrees) * deg);
        var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -rollDegrees * deg);
        return Quaternion.Normalize(yaw * lean * side);
    }

    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Conjugate(from) * to; // rotation in the device's own frame
        if (d.W < 0) d = Quaternion.Negate(d);
        float s = MathF.Sqrt(Math.Max(0f, 1f - d.W * d.W));
        if (s < 1e-6f) return Vector3.Zero;
        float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    private Vector3 Jolt()
    {
        // Mostly in the screen plane, the way a hand shakes a phone; 2.7 to 3.3 g.
        var v = new Vector3(Noise(), Noise(), Noise() * 0.35f);
        if (v.LengthSquared() < 1e-6f) v = Vector3.UnitX;
        return Vector3.Normalize(v) * (ShakeJolt * (0.9f + 0.2f * (float)random.NextDouble()));
    }

    private float Noise() => (float)(random.NextDouble() * 2 - 1);
}
