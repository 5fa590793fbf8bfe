using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumblewick.Platform;

public enum RigidbodyType2D
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts its object (and the colliders on it and below it) under physics. Positions and velocities are in
/// canvas units. The transform is the body's pose: moving the transform by code teleports the body before
/// the next step or query; after a step a moving body writes its pose back to the transform.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private RigidbodyType2D m_bodyType = RigidbodyType2D.Dynamic;
    private RigidbodyConstraints2D m_constraints;
    private float m_gravityScale = 1f;
    private bool m_simulated = true;
    private float m_linearDamping;
    internal PhysicsWorld2D? m_world;
    internal BodyHolder? m_holder;
    internal bool m_hasMoveTarget;
    internal Vector2 m_moveTarget;

    public RigidbodyType2D bodyType
    {
        get => m_bodyType;
        set
        {
            if (m_bodyType == value)
                return;
            m_bodyType = value;
            // A move asked for under the old type would otherwise teleport the body after it came to rest.
            m_hasMoveTarget = false;
            m_world?.ApplyBodySettings(this);
        }
    }

    public bool isKinematic
    {
        get => m_bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public RigidbodyConstraints2D constraints
    {
        get => m_constraints;
        set
        {
            m_constraints = value;
            m_world?.ApplyBodySettings(this);
        }
    }

    public bool freezeRotation
    {
        get => (m_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => constraints = value ? m_constraints | RigidbodyConstraints2D.FreezeRotation : m_constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    /// <summary>Multiplier of <see cref="Physics2D.gravity"/> for this body.</summary>
    public float gravityScale
    {
        get => m_gravityScale;
        set
        {
            m_gravityScale = value;
            m_world?.ApplyBodySettings(this);
        }
    }

    /// <summary>A body that is not simulated neither collides nor shows in queries, nor do its colliders.</summary>
    public bool simulated
    {
        get => m_simulated;
        set
        {
            if (m_simulated == value)
                return;
            m_simulated = value;
            m_world?.ApplyBodySettings(this);
        }
    }

    /// <summary>Linear drag, per second.</summary>
    public float drag
    {
        get => m_linearDamping;
        set
        {
            m_linearDamping = MathF.Max(0, value);
            m_world?.ApplyBodySettings(this);
        }
    }

    internal Body? body => m_holder?.Body;

    /// <summary>Velocity in canvas units per second (zero for a static body).</summary>
    public Vector2 velocity
    {
        get
        {
            var b = body;
            return b == null ? Vector2.Zero : new Vector2(b.LinearVelocity.X, b.LinearVelocity.Y) * PhysicsWorld2D.ToCanvas;
        }
        set
        {
            var b = body;
            if (b == null || b.BodyType == BodyType.Static)
                return;
            b.LinearVelocity = new AVec(value.X * PhysicsWorld2D.ToMetres, value.Y * PhysicsWorld2D.ToMetres);
            if (value != Vector2.Zero)
                b.Awake = true;
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => body == null ? 0 : body.AngularVelocity * (180f / MathF.PI);
        set
        {
            var b = body;
            if (b == null || b.BodyType == BodyType.Static)
                return;
            b.AngularVelocity = value * (MathF.PI / 180f);
            if (value != 0)
                b.Awake = true;
        }
    }

    /// <summary>The body's world position, canvas units. Setting it teleports the body and its transform.</summary>
    public Vector2 position
    {
        get
        {
            if (m_holder == null || m_world == null)
                return transform.position;
            m_world.SyncTransforms();
            return m_holder.SyncedPos;
        }
        set
        {
            transform.position = value;
            m_hasMoveTarget = false;
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>
    /// Moves the body to <paramref name="target"/> in the next fixed step as a physics move: a dynamic body
    /// collides on the way and stops at what blocks it. Its velocity is zero after that step. The solver
    /// moves a body at most 200 canvas units (2 m) a step, so a longer move takes several steps.
    /// </summary>
    public void MovePosition(Vector2 target)
    {
        m_hasMoveTarget = true;
        m_moveTarget = target;
        m_world?.MoveAsked(this);
    }

    public bool IsAwake() => body?.Awake ?? false;

    public void WakeUp()
    {
        if (body != null)
            body.Awake = true;
    }

    protected internal override void OnEnable() => Physics2D.World.Register(this);

    protected internal override void OnDisable() => m_world?.Unregister(this);
}
