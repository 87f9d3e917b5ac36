using System.Numerics;

namespace Calmora.Platform;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

[Flags]
public enum RigidbodyConstraints2D { None = 0, FreezePositionX = 1, FreezePositionY = 2, FreezeRotation = 4, FreezePosition = 3, FreezeAll = 7 }

/// <summary>Friction and bounciness shared by colliders.</summary>
public sealed class PhysicsMaterial2D
{
    public float Friction = 0.4f;
    public float Bounciness;
}

/// <summary>Receives trigger overlaps of any collider on its object (or on the body it belongs to).</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerStay2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>Receives solid contacts of any collider on its object (or on the body it belongs to).</summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision);
    void OnCollisionStay2D(Collision2D collision);
    void OnCollisionExit2D(Collision2D collision);
}

/// <summary>One contact point of a 2D collision, in world space.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>
/// A solid contact seen from one side: <see cref="Collider"/> is the receiver's, <see cref="OtherCollider"/> the
/// one it touched. <see cref="RelativeVelocity"/> is the other body's velocity minus this one's, taken just before
/// the contact was solved, so its length is the impact speed on enter.
/// </summary>
public readonly struct Collision2D
{
    private readonly ContactPoint2D p0, p1;

    internal Collision2D(Collider2D self, Collider2D other, Vector2 relativeVelocity, int count, ContactPoint2D a, ContactPoint2D b)
    {
        Collider = self; OtherCollider = other; RelativeVelocity = relativeVelocity;
        ContactCount = count; p0 = a; p1 = b;
    }

    public Collider2D Collider { get; }
    public Collider2D OtherCollider { get; }
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
    /// <summary>The object touched (the other collider's).</summary>
    public GameObject GameObject => OtherCollider.GameObject;
    public Transform Transform => OtherCollider.Transform;
    public Vector2 RelativeVelocity { get; }
    public float RelativeSpeed => RelativeVelocity.Length();
    public int ContactCount { get; }
    public ContactPoint2D GetContact(int index) => index == 0 ? p0 : p1;
}

/// <summary>The result of a 2D ray or point query; false when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance; Fraction = fraction;
    }

    public Collider2D? Collider { get; }
    public Vector2 Point { get; }
    public Vector2 Normal { get; }
    /// <summary>Distance from the origin along the ray.</summary>
    public float Distance { get; }
    public float Fraction { get; }
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>The body's node when the collider belongs to one, otherwise the collider's own node.</summary>
    public Transform? Transform => Collider is null ? null : Collider.AttachedRigidbody?.Transform ?? Collider.Transform;
    public bool Hit => Collider is not null;
    public static implicit operator bool(RaycastHit2D h) => h.Collider is not null;
}

internal static class V2
{
    public static nkast.Aether.Physics2D.Common.Vector2 A(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 N(this nkast.Aether.Physics2D.Common.Vector2 v) => new(v.X, v.Y);
    public const float Deg = 180f / MathF.PI;
    public const float Rad = MathF.PI / 180f;

    /// <summary>The z rotation of a transform, in radians (read from its right axis, or its up axis when that is edge-on).</summary>
    public static float ZAngle(Quaternion q)
    {
        var r = Vector3.Transform(Vector3.UnitX, q);
        if (r.X * r.X + r.Y * r.Y > 1e-6f) return MathF.Atan2(r.Y, r.X);
        var u = Vector3.Transform(Vector3.UnitY, q);
        return MathF.Atan2(-u.X, u.Y);
    }

    public static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }
}
