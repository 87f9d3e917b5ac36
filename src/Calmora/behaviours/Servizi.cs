using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// What the shared behaviours ask of the rest of the game and the device, in one place: vibration and sounds
/// through the two managers, the main camera, and the pick ray through a pixel.
/// </summary>
internal static class Servizi
{
    /// <summary>Vibrates through the controller (which knows whether vibration is on).</summary>
    public static void Vibra(Engine engine, long ms) => Controller.Instance(engine)?.Vibra(ms);

    public static void Suona(Engine engine, AudioClip? clip, float pitch = 1f, float randomPitch = 0f, float volume = 1f,
        int channel = 0, bool waitForComplete = false, bool playOnEmptyChannel = true)
    {
        if (clip is null) return;
        GestoreSuoni.Instance(engine)?.Play(clip, pitch, randomPitch, volume, channel, waitForComplete, playOnEmptyChannel);
    }

    public static void Suona(Engine engine, AudioClip?[]? clips, float pitch = 1f, float randomPitch = 0f, float volume = 1f,
        int channel = 0, bool waitForComplete = false, bool playOnEmptyChannel = true)
    {
        if (clips is null || clips.Length == 0) return;
        GestoreSuoni.Instance(engine)?.Play(clips, pitch, randomPitch, volume, channel, waitForComplete, playOnEmptyChannel);
    }

    public static Camera? TelecameraPrincipale(Engine engine) => engine.Rendering.MainCamera;

    /// <summary>The camera's world point for a pixel position at a depth (distance ahead of the camera).</summary>
    public static Vector3 PuntoWorld(Camera cam, Vector2 pixel, float depth) => cam.ScreenToWorldPoint(new Vector3(pixel, depth));

    /// <summary>Vectors count as equal when the squared length of their difference is below 1e-10.</summary>
    public static bool Uguali(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Rotations count as equal when they turn things the same way within the same tolerance.</summary>
    public static bool Uguali(Quaternion a, Quaternion b)
    {
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return d > 1f - 1e-6f;
    }

    /// <summary>Linear interpolation with the factor clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>The signed difference between two headings, -180..180 degrees.</summary>
    public static float DeltaAngolo(float da, float a)
    {
        float d = (a - da) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>The rotation that turns <paramref name="from"/> onto <paramref name="to"/> by the shortest arc.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 1f - 1e-6f) return Quaternion.Identity;
        if (d < -1f + 1e-6f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
