using System.Numerics;

namespace Calmora.Platform;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting for the next step only (mass matters).</summary>
    Force,
    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
    /// <summary>An acceleration for the next step (mass ignored).</summary>
    Acceleration,
}

/// <summary>World axes a body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode
{
    /// <summary>Contacts found at the end of each sub-step.</summary>
    Discrete,
    /// <summary>Swept tests so fast bodies do not tunnel through thin walls.</summary>
    Continuous,
}

/// <summary>The nearest (or one of several) ray hits on a 3D collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    /// <summary>The body the collider belongs to; null for a collider without one.</summary>
    public Rigidbody? Rigidbody;
    /// <summary>Texture coordinate at the hit on a triangle-mesh collider (zero elsewhere).</summary>
    public Vector2 TextureCoord;
    /// <summary>Triangle of the collider's mesh that was hit, or -1.</summary>
    public int TriangleIndex;

    /// <summary>The node of the owning body, or the collider's own node when it has none.</summary>
    public readonly Transform Transform => Rigidbody is not null ? Rigidbody.Transform : Collider.Transform;
    public readonly GameObject GameObject => Transform.GameObject;
}

/// <summary>One collision as seen from one side: everything refers to the other side.</summary>
public readonly struct Collision
{
    internal Collision(Collider self, Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        ThisCollider = self; Collider = other; RelativeVelocity = relativeVelocity; Point = point; Normal = normal;
    }

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; }
    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>Velocity of the other side relative to this one at the start of the contact, before the solver pushed them apart.</summary>
    public Vector3 RelativeVelocity { get; }
    public float RelativeSpeed => RelativeVelocity.Length();
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Contact normal, pointing from the other side towards this one.</summary>
    public Vector3 Normal { get; }
}

/// <summary>Collision notifications, delivered after the physics step to components on the collider's object and its body's object.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>Trigger notifications, delivered after the physics step to both sides of an overlap.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
