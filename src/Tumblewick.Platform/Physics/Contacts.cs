using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>Base of the physics shapes attached to objects.</summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>A trigger reports overlaps but does not push.</summary>
    public bool isTrigger { get; set; }
}

/// <summary>One point of a contact, in canvas units.</summary>
public readonly record struct ContactPoint2D(Vector2 point, Vector2 normal);

/// <summary>A contact between two colliders, as the receiving behaviour sees it.</summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity, ContactPoint2D[] contacts)
    {
        this.collider = collider;
        this.otherCollider = otherCollider;
        this.relativeVelocity = relativeVelocity;
        this.contacts = contacts;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D collider { get; }
    /// <summary>The receiving object's own collider.</summary>
    public Collider2D otherCollider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector2 relativeVelocity { get; }
    public ContactPoint2D[] contacts { get; }
}
