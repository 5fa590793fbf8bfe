using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Tumblewick.Platform;

/// <summary>
/// Base of the physics shapes attached to objects. A collider joins the body of the nearest enabled
/// <see cref="Rigidbody2D"/> on its object or above it; without one it is a static body of its own.
/// Sizes and offsets are in the object's local units and follow its lossy scale.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private bool m_isTrigger;
    private Vector2 m_offset;
    private float m_friction = 0.4f;
    private float m_bounciness;

    internal readonly int m_id = Interlocked.Increment(ref s_nextId);
    private static int s_nextId;
    internal PhysicsWorld2D? m_world;
    internal BodyHolder? m_holder;
    internal BodyHolder? m_ownHolder;
    internal Fixture? m_fixture;
    internal int m_listIndex = -1;
    internal Vector2 m_builtScale;
    // Whether the collider sits on its body's own object (so its scale changes only when the body hears of it).
    internal bool m_onBodyTransform;
    // A move of a static body the solver has not been told of yet refitted this collider's proxy: to these bounds.
    internal bool m_unseenMove;
    internal nkast.Aether.Physics2D.Collision.AABB m_unseenAabb, m_unseenFat;
    internal int m_builtLayer;
    // The layer kept query results last saw.
    internal int m_queryLayer;
    // Shape in the body's frame, canvas units.
    internal Vector2 m_localCenter;
    internal Vector2 m_localAxis = Vector2.UnitX;
    internal float m_hx, m_hy, m_radius;

    /// <summary>A trigger reports overlaps but does not push.</summary>
    public bool isTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger != value)
                m_world?.LogCollider(this);
            m_isTrigger = value;
            if (m_fixture != null)
                m_fixture.IsSensor = value;
        }
    }

    /// <summary>Centre of the shape relative to the object's pivot, local units.</summary>
    public Vector2 offset
    {
        get => m_offset;
        set
        {
            if (m_offset == value)
                return;
            m_offset = value;
            ShapeChanged();
        }
    }

    /// <summary>Surface friction (0 = ice). Stands in for a physics material.</summary>
    public float friction
    {
        get => m_friction;
        set
        {
            m_friction = value;
            if (m_fixture != null)
                m_fixture.Friction = value;
        }
    }

    /// <summary>Restitution, 0 = no bounce.</summary>
    public float bounciness
    {
        get => m_bounciness;
        set
        {
            m_bounciness = value;
            if (m_fixture != null)
                m_fixture.Restitution = value;
        }
    }

    /// <summary>The body this collider moves with; null when it is a static collider of its own.</summary>
    public Rigidbody2D? attachedRigidbody => m_holder?.Rigidbody;

    /// <summary>True while the collider takes part in the physics world (enabled on an active object).</summary>
    public bool isInWorld => m_fixture != null;

    /// <summary>World-space bounding rectangle, edge radius included.</summary>
    public RectF bounds
    {
        get
        {
            if (m_world == null || m_holder == null)
                return default;
            m_world.SyncTransforms();
            var b = WorldShape();
            var ex = MathF.Abs(b.AxisX.X) * b.Hx + MathF.Abs(b.AxisY.X) * b.Hy + b.Radius;
            var ey = MathF.Abs(b.AxisX.Y) * b.Hx + MathF.Abs(b.AxisY.Y) * b.Hy + b.Radius;
            return new RectF(b.Center.X - ex, b.Center.Y - ey, 2 * ex, 2 * ey);
        }
    }

    /// <summary>Whether a world point lies inside this collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (m_world == null || m_holder == null)
            return false;
        m_world.SyncTransforms();
        var b = WorldShape();
        return Geometry2D.ContainsLocal(b.ToLocal(point), b.Hx, b.Hy, b.Radius);
    }

    /// <summary>The shape in the collider's own frame: centre (offset applied), half extents and skin radius, canvas units.</summary>
    internal abstract void GetLocalShape(Vector2 scale, out Vector2 center, out float hx, out float hy, out float radius);

    /// <summary>Rebuilds the fixture after a change of size, offset or radius.</summary>
    protected void ShapeChanged()
    {
        if (m_fixture != null)
            m_world?.RebuildCollider(this);
    }

    internal WorldBox WorldShape()
    {
        var h = m_holder!;
        var rot = new Vector2(h.Cos, h.Sin);
        return new WorldBox
        {
            Center = h.SyncedPos + Rotate(m_localCenter, rot),
            AxisX = Rotate(m_localAxis, rot),
            Hx = m_hx,
            Hy = m_hy,
            Radius = m_radius,
        };
    }

    private static Vector2 Rotate(Vector2 v, Vector2 cs) => new(v.X * cs.X - v.Y * cs.Y, v.X * cs.Y + v.Y * cs.X);

    protected internal sealed override void OnEnable() => Physics2D.World.Register(this);

    protected internal sealed override void OnDisable() => m_world?.Unregister(this);
}

/// <summary>One point of a contact, in canvas units. The normal points away from the other collider, towards the receiver.</summary>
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
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
    /// <summary>The other body's velocity minus the receiver's, canvas units per second, as they met.</summary>
    public Vector2 relativeVelocity { get; }
    public ContactPoint2D[] contacts { get; }
    public int contactCount => contacts.Length;
    public ContactPoint2D GetContact(int index) => contacts[index];
}
