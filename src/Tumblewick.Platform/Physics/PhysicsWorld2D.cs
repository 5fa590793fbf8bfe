using System.Numerics;
using System.Runtime.Intrinsics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Tumblewick.Platform;

/// <summary>One solver body and the colliders on it: a rigidbody's, or a lone collider's static body.</summary>
internal sealed class BodyHolder
{
    public Body Body = null!;
    public Transform Transform = null!;
    public Rigidbody2D? Rigidbody;
    public readonly List<Collider2D> Colliders = new();
    // Pose last agreed between the transform and the body, canvas units and degrees.
    public Vector2 SyncedPos;
    public float SyncedRot = float.NaN;
    public float Cos = 1f, Sin;
    public Vector2 PreStepPos;
    public Vector2 PreStepVelocity;
    // Creation order, the order a sync walks the holders in; and whether the transform moved since the last sync.
    public int Order;
    public bool Pending;
    public bool Removed;
    // The transform (or one above it) changed since the colliders' scales were last compared.
    public bool ScaleMayDiffer;
    // A static body moved while nothing could touch it: the solver still has it where it was.
    public bool Unseen;
    public PhysicsWorld2D? World;

    /// <summary>The transform (or one above it) changed: the next sync looks at this body.</summary>
    public void TransformChanged()
    {
        if (World != null)
        {
            World.m_transformsChanged = true;
            if (!ScaleMayDiffer)
                World.m_scaleMayDiffer.Add(this);
        }
        ScaleMayDiffer = true;
        if (Pending || Removed)
            return;
        Pending = true;
        World!.m_pending.Add(this);
    }

    public void SetPose(Vector2 pos, float rotDeg)
    {
        var logged = World != null && Colliders.Count > 0 && (pos != SyncedPos || rotDeg != SyncedRot);
        if (logged)
            World!.LogKeptBounds(this);
        SyncedPos = pos;
        if (SyncedRot != rotDeg)
        {
            var rad = rotDeg * (MathF.PI / 180f);
            Cos = MathF.Cos(rad);
            Sin = MathF.Sin(rad);
        }
        SyncedRot = rotDeg;
        if (logged)
            World!.LogHolder(this);
    }
}

/// <summary>
/// The 2D physics world of one engine, stepped with the fixed step. Canvas units outside, metres inside
/// (one canvas unit is 0.01 m, so the 1080 x 1920 canvas is 10.8 x 19.2 m, the size the solver is tuned for).
/// Contact and trigger messages go out after the solver has finished each step, so handlers may change
/// bodies freely; anything asked while the solver runs is held and applied after it.
/// </summary>
public sealed class PhysicsWorld2D : IFixedStepSystem
{
    public const float ToMetres = 0.01f;
    public const float ToCanvas = 100f;

    private readonly World m_world;
    private readonly List<BodyHolder> m_holders = new();
    // Holders whose transforms changed since the last sync: a query syncs those, not every body.
    internal readonly List<BodyHolder> m_pending = new();
    private int m_nextHolderOrder;
    internal readonly List<Collider2D> m_colliders = new();
    // Where each collider is (its bounds, by list index; empty while it has no shape): queries look here, not in the solver's tree.
    // Kept as min x, min y, -max x, -max y, so that one vector comparison tests a meeting (see Meets).
    private float[] m_bounds = new float[64 * 4];
    private readonly int[] m_layerCollides = new int[32];
    private readonly List<Action> m_deferred = new();
    private readonly Dictionary<long, ContactPair> m_pairs = new();
    private readonly List<ContactPair> m_touching = new();
    private readonly List<ContactPair> m_ended = new();
    private readonly Stack<ContactPair> m_pairPool = new();
    private readonly List<Behaviour> m_receivers = new();
    private Vector2 m_gravity = new(0f, -981f);
    private int m_stepIndex;
    // Enabled bodies that are not static. While there are none no contact can form, so static bodies that move
    // are moved in the solver only when one appears, and a step with nothing to solve is skipped.
    private int m_liveBodies;
    // The holders of those bodies in holder order, made again after any change of a body's type or taking part.
    private readonly List<BodyHolder> m_live = new();
    private bool m_liveChanged = true;
    // Bodies asked for a physics move since the last step (a static one just goes there).
    private readonly List<Rigidbody2D> m_moveAsked = new();
    private readonly List<BodyHolder> m_unseen = new();
    // The solver's pair search has moves left over that a held move or a skipped step would have looked at.
    private bool m_pairsBehind;
    // A fixture was made since the solver's last step: its next step starts with a pair search, so it runs.
    private bool m_newFixture;
    private float m_solverDt = float.NaN;

    internal PhysicsWorld2D(Engine engine)
    {
        Engine = engine;
        // A loop: the library's fill over whole numbers would be compiled at every run's first world.
        for (int i = 0; i < m_layerCollides.Length; i++)
            m_layerCollides[i] = -1;
        m_world = new World(new AVec(m_gravity.X * ToMetres, m_gravity.Y * ToMetres));
    }

    internal Engine Engine { get; }

    /// <summary>Gravity in canvas units per second squared; 981 down is 9.81 m/s².</summary>
    public Vector2 gravity
    {
        get => m_gravity;
        set
        {
            m_gravity = value;
            m_world.Gravity = new AVec(value.X * ToMetres, value.Y * ToMetres);
        }
    }

    public bool queriesHitTriggers
    {
        get => m_queriesHitTriggers;
        set
        {
            if (m_queriesHitTriggers != value)
                LogEverywhere();
            m_queriesHitTriggers = value;
        }
    }

    /// <summary>Casts that start inside a collider report it at distance 0.</summary>
    public bool queriesStartInColliders
    {
        get => m_queriesStartInColliders;
        set
        {
            if (m_queriesStartInColliders != value)
                LogEverywhere();
            m_queriesStartInColliders = value;
        }
    }

    private bool m_queriesHitTriggers = true;
    private bool m_queriesStartInColliders = true;
    /// <summary>Queries first pick up transforms moved by code since the last step.</summary>
    public bool autoSyncTransforms { get; set; } = true;

    public int BodyCount => m_world.BodyList.Count;
    public int ColliderCount => m_colliders.Count;
    public int StepCount => m_stepIndex;

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            m_layerCollides[a] &= ~(1 << b);
            m_layerCollides[b] &= ~(1 << a);
        }
        else
        {
            m_layerCollides[a] |= 1 << b;
            m_layerCollides[b] |= 1 << a;
        }
        foreach (var c in m_colliders)
            if (c.m_fixture != null)
                ApplyFilter(c);
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (m_layerCollides[a] & (1 << b)) == 0;
    }

    /// <summary>The layers that a collider on <paramref name="layer"/> collides with, as a bit mask.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return m_layerCollides[layer];
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31");
    }

    private void ApplyFilter(Collider2D c)
    {
        var layer = c.gameObject.layer & 31;
        c.m_builtLayer = c.gameObject.layer;
        var f = c.m_fixture!;
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)m_layerCollides[layer];
    }

    // ---- registration ----

    private bool DeferIfLocked(Action action)
    {
        if (!m_world.IsLocked)
            return false;
        m_deferred.Add(action);
        return true;
    }

    internal void Register(Rigidbody2D rb)
    {
        if (rb.m_holder != null || DeferIfLocked(() => Register(rb)))
            return;
        var t = rb.transform;
        var h = new BodyHolder { Transform = t, Rigidbody = rb };
        h.SetPose(t.position, t.rotation);
        var type = ToAether(rb.bodyType);
        if (type != BodyType.Static)
            ShowUnseen();
        h.Body = m_world.CreateBody(new AVec(h.SyncedPos.X * ToMetres, h.SyncedPos.Y * ToMetres),
            h.SyncedRot * (MathF.PI / 180f), type);
        if (IsLive(h.Body))
            m_liveBodies++;
        h.Body.Tag = h;
        rb.m_world = this;
        rb.m_holder = h;
        if (rb.m_hasMoveTarget)
            m_moveAsked.Add(rb);
        AddHolder(h);
        ApplyBodySettings(rb);
        // Colliders already on this object or below it move over to the new body.
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider2D>())
            if (c.m_world == this && c.m_fixture != null)
            {
                var want = FindHolder(c);
                if (want != c.m_holder)
                    Attach(c, want);
            }
    }

    internal void Unregister(Rigidbody2D rb)
    {
        var h = rb.m_holder;
        if (h == null || DeferIfLocked(() => Unregister(rb)))
            return;
        var colliders = h.Colliders.ToArray();
        foreach (var c in colliders)
            Detach(c);
        if (IsLive(h.Body))
            m_liveBodies--;
        m_world.Remove(h.Body);
        RemoveHolder(h);
        rb.m_holder = null;
        rb.m_world = null;
        rb.m_hasMoveTarget = false;
        foreach (var c in colliders)
            if (c.m_world == this && !Leaving(c.gameObject))
                Attach(c, FindHolder(c));
    }

    private void AddHolder(BodyHolder h)
    {
        m_liveChanged = true;
        h.Order = m_nextHolderOrder++;
        h.World = this;
        m_holders.Add(h);
        h.Transform.AddBodyHolder(h);
    }

    private void RemoveHolder(BodyHolder h)
    {
        m_liveChanged = true;
        h.Removed = true;
        m_holders.Remove(h);
        h.Transform.m_bodyHolders?.Remove(h);
    }

    internal void Register(Collider2D c)
    {
        if (c.m_listIndex >= 0 || DeferIfLocked(() => Register(c)))
            return;
        c.m_world = this;
        c.m_queryLayer = c.gameObject.layer;
        c.m_listIndex = m_colliders.Count;
        m_colliders.Add(c);
        if (m_bounds.Length < m_colliders.Count * 4)
            Array.Resize(ref m_bounds, m_bounds.Length * 2);
        ClearBounds(c.m_listIndex);
        Attach(c, FindHolder(c));
    }

    internal void Unregister(Collider2D c)
    {
        if (c.m_listIndex < 0 || DeferIfLocked(() => Unregister(c)))
            return;
        Detach(c);
        var last = m_colliders[^1];
        m_colliders[c.m_listIndex] = last;
        last.m_listIndex = c.m_listIndex;
        // Hits come out in list order, so the moved collider's ties may now come out differently.
        if (last != c)
            LogCollider(last);
        m_colliders.RemoveAt(m_colliders.Count - 1);
        c.m_listIndex = -1;
        c.m_world = null;
    }

    internal void RebuildCollider(Collider2D c)
    {
        if (DeferIfLocked(() => RebuildCollider(c)))
            return;
        if (c.m_holder != null && c.m_listIndex >= 0)
            Attach(c, c.m_holder);
    }

    /// <summary>An object that is being destroyed or switched off: its colliders are about to leave too.</summary>
    private static bool Leaving(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.IsDestroying || !t.gameObject.activeSelf)
                return true;
        return false;
    }

    private BodyHolder FindHolder(Collider2D c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb != null && rb.m_holder != null)
                return rb.m_holder;
        }
        if (c.m_ownHolder == null)
        {
            var tr = c.transform;
            var h = new BodyHolder { Transform = tr };
            h.SetPose(tr.position, tr.rotation);
            h.Body = m_world.CreateBody(new AVec(h.SyncedPos.X * ToMetres, h.SyncedPos.Y * ToMetres),
                h.SyncedRot * (MathF.PI / 180f), BodyType.Static);
            h.Body.Tag = h;
            c.m_ownHolder = h;
            AddHolder(h);
        }
        return c.m_ownHolder;
    }

    private void Detach(Collider2D c)
    {
        var h = c.m_holder;
        LogCollider(c);
        if (h != null)
        {
            if (c.m_fixture != null && h.Body.World != null)
                h.Body.Remove(c.m_fixture);
            h.Colliders.Remove(c);
        }
        DropFixture(c);
        c.m_holder = null;
        c.m_unseenMove = false;
        if (c.m_listIndex >= 0)
            ClearBounds(c.m_listIndex);
        if (c.m_ownHolder != null)
        {
            m_world.Remove(c.m_ownHolder.Body);
            RemoveHolder(c.m_ownHolder);
            c.m_ownHolder = null;
        }
    }

    private void DropFixture(Collider2D c)
    {
        if (c.m_fixture != null && !c.m_onBodyTransform)
            m_offBodyColliders--;
        c.m_fixture = null;
    }

    private void Attach(Collider2D c, BodyHolder h)
    {
        if (c.m_holder != null)
        {
            LogCollider(c);
            if (c.m_fixture != null)
                c.m_holder.Body.Remove(c.m_fixture);
            c.m_holder.Colliders.Remove(c);
            DropFixture(c);
            c.m_unseenMove = false;
        }
        if (c.m_ownHolder != null && c.m_ownHolder != h)
        {
            m_world.Remove(c.m_ownHolder.Body);
            RemoveHolder(c.m_ownHolder);
            c.m_ownHolder = null;
        }
        Build(c, h);
    }

    private void Build(Collider2D c, BodyHolder h)
    {
        // The new fixture's proxy is made where the solver has the body.
        if (h.Unseen)
            Show(h);
        var ct = c.transform;
        var scale = ct.lossyScale;
        c.GetLocalShape(scale, out var center, out var hx, out var hy, out var radius);
        var relAngle = 0f;
        if (ct != h.Transform)
        {
            var bt = h.Transform;
            var bodyRad = -bt.rotation * (MathF.PI / 180f);
            var d = ct.position - bt.position;
            var rel = new Vector2(d.X * MathF.Cos(bodyRad) - d.Y * MathF.Sin(bodyRad), d.X * MathF.Sin(bodyRad) + d.Y * MathF.Cos(bodyRad));
            relAngle = (ct.rotation - bt.rotation) * (MathF.PI / 180f);
            var cs = MathF.Cos(relAngle);
            var sn = MathF.Sin(relAngle);
            center = rel + new Vector2(center.X * cs - center.Y * sn, center.X * sn + center.Y * cs);
        }
        c.m_localCenter = center;
        c.m_localAxis = new Vector2(MathF.Cos(relAngle), MathF.Sin(relAngle));
        c.m_hx = hx;
        c.m_hy = hy;
        c.m_radius = radius;
        c.m_builtScale = scale;
        c.m_onBodyTransform = ct == h.Transform;

        var f = h.Body.CreateFixture(ShapeFor(hx * ToMetres, hy * ToMetres, center.X * ToMetres, center.Y * ToMetres,
            relAngle, Settings.PolygonRadius + radius * ToMetres));
        m_newFixture = true;
        f.Tag = c;
        f.IsSensor = c.isTrigger;
        f.Friction = c.friction;
        f.Restitution = c.bounciness;
        c.m_fixture = f;
        if (!c.m_onBodyTransform)
            m_offBodyColliders++;
        c.m_holder = h;
        h.Colliders.Add(c);
        ApplyFilter(c);
        h.Body.Awake = true;
        LogCollider(c);
    }

    // Shapes already made, by their exact measures: a fixture takes a copy, so one is made once (tiles come in few sizes).
    // The six measures' bits, two to a number: a table keyed by a tuple of the runtime's own types can be
    // precompiled (see the executable's list of generics), one keyed by a type of this library cannot.
    private readonly Dictionary<(long, long, long), PolygonShape> m_shapes = new();

    private static long Pair(float a, float b) =>
        ((long)BitConverter.SingleToInt32Bits(a) << 32) | (uint)BitConverter.SingleToInt32Bits(b);

    private PolygonShape ShapeFor(float hx, float hy, float cx, float cy, float angle, float skin)
    {
        var key = (Pair(hx, hy), Pair(cx, cy), Pair(angle, skin));
        if (m_shapes.TryGetValue(key, out var shape))
            return shape;
        if (m_shapes.Count >= 256)
            m_shapes.Clear();
        var verts = PolygonTools.CreateRectangle(hx, hy, new AVec(cx, cy), angle);
        shape = new PolygonShape(verts, 1f) { Radius = skin };
        m_shapes.Add(key, shape);
        return shape;
    }

    internal void ApplyBodySettings(Rigidbody2D rb)
    {
        var h = rb.m_holder;
        if (h == null || DeferIfLocked(() => ApplyBodySettings(rb)))
            return;
        var b = h.Body;
        var type = ToAether(rb.bodyType);
        var enabled = rb.simulated && rb.enabled;
        var wasLive = IsLive(b);
        m_liveChanged = true;
        // A switch of type or of taking part works on the solver's pose, so the solver must have it first.
        var switches = b.BodyType != type || b.Enabled != enabled;
        if (switches && !wasLive && enabled && type != BodyType.Static)
            ShowUnseen();
        else if (switches && h.Unseen)
            Show(h);
        // A type switch keeps the pose: the transform is the truth at this moment.
        SyncIn(h, toSolver: switches);
        if (b.BodyType != type)
        {
            b.BodyType = type;
            if (type != BodyType.Static)
                b.Awake = true;
        }
        b.FixedRotation = rb.freezeRotation;
        b.IgnoreGravity = rb.gravityScale == 0f || type != BodyType.Dynamic;
        b.LinearDamping = rb.drag;
        if (b.Enabled != enabled)
        {
            b.Enabled = enabled;
            LogHolder(h);
        }
        if (IsLive(b) != wasLive)
            m_liveBodies += wasLive ? -1 : 1;
    }

    private static bool IsLive(Body b) => b.Enabled && b.BodyType != BodyType.Static;

    private static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Static => BodyType.Static,
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        _ => BodyType.Dynamic,
    };

    // ---- transform sync ----

    /// <summary>Teleports every body whose transform was moved by code since the last sync.</summary>
    public void SyncTransforms()
    {
        if (m_world.IsLocked)
            return;
        if (m_deferred.Count > 0)
            RunDeferred();
        // Only bodies whose transforms changed, in the order of a walk over all of them: the solver's tree
        // then sees the same moves in the same order as if every body had been looked at.
        var pending = m_pending;
        if (pending.Count == 0)
            return;
        if (pending.Count > 1)
            SortByOrder(pending);
        for (int i = 0; i < pending.Count; i++)
        {
            var h = pending[i];
            h.Pending = false;
            if (!h.Removed)
                SyncIn(h);
        }
        pending.Clear();
    }

    private static void SortByOrder(List<BodyHolder> list)
    {
        // Short and mostly in order already; the orders are distinct, so any sort gives the same result.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
        {
            var h = span[i];
            int j = i - 1;
            for (; j >= 0 && span[j].Order > h.Order; j--)
                span[j + 1] = span[j];
            span[j + 1] = h;
        }
    }

    private void SyncIn(BodyHolder h, bool toSolver = false)
    {
        var t = h.Transform;
        var p = t.position;
        var r = t.rotation;
        if (p == h.SyncedPos && r == h.SyncedRot)
            return;
        if (h.Unseen && (toSolver || m_liveBodies > 0))
            Show(h);
        h.SetPose(p, r);
        var pos = new AVec(p.X * ToMetres, p.Y * ToMetres);
        var angle = r * (MathF.PI / 180f);
        if (!toSolver && m_liveBodies == 0 && h.Body.BodyType == BodyType.Static)
        {
            MoveUnseen(h, pos, angle);
            return;
        }
        h.Body.SetTransform(pos, angle);
        if (h.Body.BodyType != BodyType.Static)
            h.Body.Awake = true;
    }

    // ---- static bodies moved while nothing can touch them ----

    /// <summary>
    /// Works out what a teleport would do to the body's proxies in the solver's tree (refit a proxy that left
    /// its fattened bounds, as the tree does) without doing it. Queries read our own bounds meanwhile.
    /// </summary>
    private void MoveUnseen(BodyHolder h, AVec pos, float angle)
    {
        if (!h.Unseen)
        {
            h.Unseen = true;
            m_unseen.Add(h);
        }
        // The teleport's own pair search is left for later.
        m_pairsBehind = true;
        var xf = default(nkast.Aether.Physics2D.Common.Transform);
        xf.q.Phase = angle;
        xf.p = pos;
        var broadPhase = m_world.ContactManager.BroadPhase;
        var list = h.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var f = c.m_fixture;
            if (f == null || f.ProxyCount == 0)
                continue;
            f.Shape.ComputeAABB(out var aabb, ref xf, f.Proxies[0].ChildIndex);
            AABB fat;
            if (c.m_unseenMove)
                fat = c.m_unseenFat;
            else
                broadPhase.GetFatAABB(f.Proxies[0].ProxyId, out fat);
            if (fat.Contains(ref aabb))
                continue;
            c.m_unseenMove = true;
            c.m_unseenAabb = aabb;
            c.m_unseenFat = Fatten(aabb);
        }
    }

    /// <summary>
    /// The bounds the tree gives a proxy it refits to <paramref name="aabb"/> on a teleport: the margin all round,
    /// and no stretch ahead (a teleport moves between two equal transforms, so its displacement is zero).
    /// </summary>
    private static AABB Fatten(AABB aabb)
    {
        var r = new AVec(Settings.AABBExtension, Settings.AABBExtension);
        aabb.LowerBound -= r;
        aabb.UpperBound += r;
        return aabb;
    }

    /// <summary>Puts an unseen body where it is, its proxies fitted as the skipped teleports would have left them.</summary>
    private void Show(BodyHolder h)
    {
        h.Unseen = false;
        if (h.Removed)
            return;
        var broadPhase = m_world.ContactManager.BroadPhase;
        foreach (var c in h.Colliders)
        {
            if (!c.m_unseenMove)
                continue;
            c.m_unseenMove = false;
            var f = c.m_fixture;
            if (f == null || f.ProxyCount == 0)
                continue;
            var id = f.Proxies[0].ProxyId;
            broadPhase.GetFatAABB(id, out var fat);
            // Where the tree would keep the proxy as it is (the body came back), it is moved out of the way first.
            if (fat.Contains(ref c.m_unseenAabb))
            {
                var far = fat.UpperBound + new AVec(1e4f, 1e4f);
                var away = new AABB(far, far);
                broadPhase.MoveProxy(id, ref away, AVec.Zero);
            }
            broadPhase.MoveProxy(id, ref c.m_unseenAabb, AVec.Zero);
        }
        m_pairsBehind = true;
        var pos = new AVec(h.SyncedPos.X * ToMetres, h.SyncedPos.Y * ToMetres);
        h.Body.SetTransformIgnoreContacts(ref pos, h.SyncedRot * (MathF.PI / 180f));
    }

    /// <summary>Before a body that is not static takes part: every unseen body is shown, and the pair search catches up.</summary>
    private void ShowUnseen()
    {
        if (m_unseen.Count > 1)
            SortByOrder(m_unseen);
        foreach (var h in m_unseen)
            if (h.Unseen)
                Show(h);
        m_unseen.Clear();
        if (!m_pairsBehind)
            return;
        m_pairsBehind = false;
        // With only static bodies in the solver the search finds no pair it could act on; it only empties its list of moves.
        var contacts = m_world.ContactManager;
        contacts.BroadPhase.UpdatePairs(contacts.OnBroadphaseCollision);
    }

    private void RunDeferred()
    {
        var list = m_deferred.ToArray();
        m_deferred.Clear();
        foreach (var a in list)
            a();
    }

    /// <summary>Layer or scale changes made by code since the last step.</summary>
    private void CheckColliders()
    {
        // A scale changes only with a transform change, which its body hears of; a collider below its body's
        // object is looked at every time. Layers are looked at only after some layer changed.
        var layers = Volatile.Read(ref GameObject.s_layerChanges);
        var layersChanged = layers != m_checkedLayers;
        m_checkedLayers = layers;
        if (!layersChanged && !m_transformsChanged && m_offBodyColliders == 0)
            return;
        m_transformsChanged = false;
        if (!layersChanged && m_offBodyColliders == 0)
        {
            CheckScales();
            return;
        }
        var list = m_colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.m_fixture == null)
                continue;
            if (layersChanged && c.gameObject.layer != c.m_builtLayer)
                ApplyFilter(c);
            if ((!c.m_onBodyTransform || c.m_holder!.ScaleMayDiffer) && c.transform.lossyScale != c.m_builtScale)
                Attach(c, c.m_holder!);
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i].m_holder is { } h)
                h.ScaleMayDiffer = false;
        foreach (var h in m_scaleMayDiffer)
            h.ScaleMayDiffer = false;
        m_scaleMayDiffer.Clear();
    }

    /// <summary>
    /// The scale check for colliders that all sit on their body's object: only the bodies whose transforms
    /// changed are looked at, and the colliders to rebuild are rebuilt in list order, as a walk of the list would.
    /// </summary>
    private void CheckScales()
    {
        var rebuild = m_rebuild;
        foreach (var h in m_scaleMayDiffer)
        {
            h.ScaleMayDiffer = false;
            if (h.Removed)
                continue;
            foreach (var c in h.Colliders)
                if (c.m_fixture != null && c.transform.lossyScale != c.m_builtScale)
                    rebuild.Add(c);
        }
        m_scaleMayDiffer.Clear();
        if (rebuild.Count == 0)
            return;
        rebuild.Sort(static (a, b) => a.m_listIndex.CompareTo(b.m_listIndex));
        foreach (var c in rebuild)
            if (c.m_holder != null && c.m_fixture != null && c.transform.lossyScale != c.m_builtScale)
                Attach(c, c.m_holder);
        rebuild.Clear();
    }

    // Holders whose transforms changed since the colliders' scales were last compared.
    internal readonly List<BodyHolder> m_scaleMayDiffer = new();
    private readonly List<Collider2D> m_rebuild = new();

    private int m_checkedLayers = -1;
    // Some body's transform changed since the last look; colliders off their body's object are looked at every time.
    internal bool m_transformsChanged;
    private int m_offBodyColliders;

    // ---- the step ----

    public void Step(float dt)
    {
        if (dt <= 0)
            return;
        m_stepIndex++;
        // Static bodies asked to move just go there.
        if (m_moveAsked.Count > 0)
        {
            foreach (var rb in m_moveAsked)
                if (rb.m_holder is { Removed: false } h && rb.m_world == this && rb.m_hasMoveTarget && rb.bodyType == RigidbodyType2D.Static)
                {
                    rb.m_hasMoveTarget = false;
                    h.Transform.position = rb.m_moveTarget;
                }
            m_moveAsked.Clear();
        }
        SyncTransforms();
        CheckColliders();
        if (m_liveChanged)
            FindLive();

        // With only static bodies nothing moves in the solver and nothing touches: the loops over moving bodies have nothing to do.
        var live = m_liveBodies > 0;
        if (live)
        {
            foreach (var h in m_live)
            {
                var b = h.Body;
                var rb = h.Rigidbody!;
                h.PreStepPos = h.SyncedPos;
                var v = new Vector2(b.LinearVelocity.X, b.LinearVelocity.Y) * ToCanvas;
                var dynamic = b.BodyType == BodyType.Dynamic;
                if (rb.m_hasMoveTarget)
                {
                    v = (rb.m_moveTarget - h.SyncedPos) / dt;
                    // The solver adds one step of gravity; take it out so the body lands on the target.
                    if (dynamic)
                        v -= m_gravity * rb.gravityScale * dt;
                    b.Awake = true;
                }
                var c = rb.constraints;
                if ((c & RigidbodyConstraints2D.FreezePositionX) != 0)
                    v.X = 0;
                if ((c & RigidbodyConstraints2D.FreezePositionY) != 0)
                    v.Y = 0;
                h.PreStepVelocity = v;
                b.LinearVelocity = new AVec(v.X * ToMetres, v.Y * ToMetres);
                if (dynamic && rb.gravityScale != 0f && rb.gravityScale != 1f && b.Awake)
                {
                    var g = m_gravity * ((rb.gravityScale - 1f) * ToMetres * b.Mass);
                    b.ApplyForce(new AVec(g.X, g.Y));
                }
            }
        }

        if (SolverIdle(dt))
            m_pairsBehind = true;
        else
        {
            m_world.Step(dt);
            m_solverDt = dt;
            m_newFixture = false;
        }

        if (live)
        {
            foreach (var h in m_live)
            {
                var b = h.Body;
                var rb = h.Rigidbody!;
                var p = new Vector2(b.Position.X, b.Position.Y) * ToCanvas;
                var c = rb.constraints;
                var fx = (c & RigidbodyConstraints2D.FreezePositionX) != 0;
                var fy = (c & RigidbodyConstraints2D.FreezePositionY) != 0;
                if (fx || fy)
                {
                    if (fx) p.X = h.PreStepPos.X;
                    if (fy) p.Y = h.PreStepPos.Y;
                    var lv = b.LinearVelocity;
                    b.SetTransform(new AVec(p.X * ToMetres, p.Y * ToMetres), b.Rotation);
                    b.LinearVelocity = new AVec(fx ? 0 : lv.X, fy ? 0 : lv.Y);
                }
                if (rb.m_hasMoveTarget)
                {
                    rb.m_hasMoveTarget = false;
                    b.LinearVelocity = AVec.Zero;
                }
                var rot = rb.freezeRotation ? h.SyncedRot : b.Rotation * (180f / MathF.PI);
                if (p == h.SyncedPos && rot == h.SyncedRot)
                    continue;
                var t = h.Transform;
                t.position = p;
                if (!rb.freezeRotation)
                    t.rotation = rot;
                h.SetPose(t.position, t.rotation);
            }
        }

        GatherContacts(live);
        Dispatch();
    }

    /// <summary>
    /// The holders of bodies that take part and are not static, in holder order; the others neither moved in
    /// the last step nor carry a velocity into contacts.
    /// </summary>
    private void FindLive()
    {
        m_liveChanged = false;
        m_live.Clear();
        foreach (var h in m_holders)
        {
            var b = h.Body;
            if (h.Rigidbody == null || b.BodyType == BodyType.Static || !b.Enabled)
                h.PreStepVelocity = Vector2.Zero;
            else
                m_live.Add(h);
        }
    }

    internal void MoveAsked(Rigidbody2D rb) => m_moveAsked.Add(rb);

    /// <summary>
    /// A step that would change nothing: only static bodies, no contacts, no fixture new to the solver, and the
    /// same step length as the last (the solver keeps its inverse for warm starting).
    /// </summary>
    private bool SolverIdle(float dt) =>
        m_liveBodies == 0 && !m_newFixture && dt == m_solverDt && m_world.ContactManager.ContactCount == 0
        && m_world.JointList.Count == 0 && m_world.ControllerList.Count == 0;

    // ---- contacts ----

    private sealed class ContactPair
    {
        public Collider2D A = null!, B = null!;
        public int LastStep;
        public bool IsNew;
        public bool Trigger;
        // Normal from A to B and the points, canvas units.
        public Vector2 Normal;
        public int PointCount;
        public Vector2 P0, P1;
        public Vector2 VelA, VelB;
        public bool Asleep;
    }

    private void GatherContacts(bool live)
    {
        m_touching.Clear();
        m_ended.Clear();
        // Touching contacts hang off bodies that move; with none about, or no contacts at all, there are none.
        if (live && m_world.ContactManager.ContactCount > 0)
        {
            foreach (var h in m_live)
            {
                var b = h.Body;
                for (var ce = b.ContactList; ce != null; ce = ce.Next)
                {
                    var contact = ce.Contact;
                    if (contact == null || !contact.IsTouching || !contact.Enabled)
                        continue;
                    if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb)
                        continue;
                    var swap = ca.m_id > cb.m_id;
                    var lo = swap ? cb : ca;
                    var hi = swap ? ca : cb;
                    var key = ((long)lo.m_id << 32) | (uint)hi.m_id;
                    if (!m_pairs.TryGetValue(key, out var pair))
                    {
                        pair = m_pairPool.Count > 0 ? m_pairPool.Pop() : new ContactPair();
                        pair.A = lo;
                        pair.B = hi;
                        pair.IsNew = true;
                        m_pairs.Add(key, pair);
                    }
                    else if (pair.LastStep == m_stepIndex)
                        continue; // already seen from the other body
                    pair.LastStep = m_stepIndex;
                    pair.Asleep = !b.Awake;
                    pair.Trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
                    pair.PointCount = 0;
                    if (!pair.Trigger)
                    {
                        contact.GetWorldManifold(out var n, out var pts);
                        var count = Math.Min(2, contact.Manifold.PointCount);
                        pair.Normal = swap ? new Vector2(-n.X, -n.Y) : new Vector2(n.X, n.Y);
                        pair.PointCount = count;
                        if (count > 0) pair.P0 = new Vector2(pts[0].X, pts[0].Y) * ToCanvas;
                        if (count > 1) pair.P1 = new Vector2(pts[1].X, pts[1].Y) * ToCanvas;
                    }
                    pair.VelA = lo.m_holder?.PreStepVelocity ?? Vector2.Zero;
                    pair.VelB = hi.m_holder?.PreStepVelocity ?? Vector2.Zero;
                    m_touching.Add(pair);
                }
            }
        }
        foreach (var kv in m_pairs)
            if (kv.Value.LastStep != m_stepIndex)
                m_ended.Add(kv.Value);
        foreach (var pair in m_ended)
            m_pairs.Remove(((long)pair.A.m_id << 32) | (uint)pair.B.m_id);
    }

    private enum Phase { Enter, Stay, Exit }

    private void Dispatch()
    {
        foreach (var pair in m_touching)
        {
            var phase = pair.IsNew ? Phase.Enter : Phase.Stay;
            pair.IsNew = false;
            // Resting bodies that went to sleep stay in contact but have nothing new to say.
            if (phase == Phase.Stay && pair.Asleep)
                continue;
            Send(pair, phase);
        }
        foreach (var pair in m_ended)
        {
            pair.PointCount = 0; // nothing touches any more
            Send(pair, Phase.Exit);
            pair.A = pair.B = null!;
            m_pairPool.Push(pair);
        }
        m_touching.Clear();
        m_ended.Clear();
    }

    private void Send(ContactPair pair, Phase phase)
    {
        var message = For(phase, pair.Trigger);
        Deliver(pair, forA: true, phase, message);
        Deliver(pair, forA: false, phase, message);
    }

    private static Collision2D MakeCollision(ContactPair pair, bool forA)
    {
        var self = forA ? pair.A : pair.B;
        var other = forA ? pair.B : pair.A;
        // The receiver's normal points from the other collider towards it.
        var n = forA ? -pair.Normal : pair.Normal;
        var points = pair.PointCount == 0 ? Array.Empty<ContactPoint2D>() : new ContactPoint2D[pair.PointCount];
        if (pair.PointCount > 0) points[0] = new ContactPoint2D(pair.P0, n);
        if (pair.PointCount > 1) points[1] = new ContactPoint2D(pair.P1, n);
        var rel = forA ? pair.VelB - pair.VelA : pair.VelA - pair.VelB;
        return new Collision2D(other, self, rel, points);
    }

    private void Deliver(ContactPair pair, bool forA, Phase phase, Messages message)
    {
        var self = forA ? pair.A : pair.B;
        var other = forA ? pair.B : pair.A;
        var go = self.gameObject;
        if (go.IsDestroyed)
            return;
        var start = m_receivers.Count;
        Collect(go);
        var rbGo = self.m_holder?.Rigidbody?.gameObject;
        if (rbGo != null && rbGo != go && !rbGo.IsDestroyed)
            Collect(rbGo);
        var end = m_receivers.Count;
        if (end == start)
            return;
        var collision = pair.Trigger ? null : MakeCollision(pair, forA);
        for (int i = start; i < end; i++)
        {
            var b = m_receivers[i];
            if (!b.isActiveAndEnabled)
                continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter when collision != null: b.OnCollisionEnter2D(collision); break;
                    case Phase.Stay when collision != null: b.OnCollisionStay2D(collision); break;
                    case Phase.Exit when collision != null: b.OnCollisionExit2D(collision); break;
                    case Phase.Enter: b.OnTriggerEnter2D(other); break;
                    case Phase.Stay: b.OnTriggerStay2D(other); break;
                    case Phase.Exit: b.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception ex) when (!Engine.RethrowExceptions)
            {
                Engine.ReportError(ex, $"{b.GetType().Name} on '{b.name}' failed in a physics message");
            }
        }
        m_receivers.RemoveRange(start, end - start);

        void Collect(GameObject g)
        {
            var comps = g.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && b.isActiveAndEnabled && (MessageKinds(b.GetType()) & message) != 0)
                    m_receivers.Add(b);
        }
    }

    [Flags]
    private enum Messages
    {
        None = 0,
        CollisionEnter = 1,
        CollisionStay = 2,
        CollisionExit = 4,
        TriggerEnter = 8,
        TriggerStay = 16,
        TriggerExit = 32,
    }

    private static Messages For(Phase phase, bool trigger) => (Messages)((trigger ? 8 : 1) << (int)phase);

    // Boxed values: a cache over the enum would be compiled on the main thread at the first body of every run,
    // while one over references shares code the runtime has precompiled.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> s_kinds = new();

    /// <summary>Which physics messages a behaviour type handles, so the others cost nothing.</summary>
    private static Messages MessageKinds(Type type) => (Messages)s_kinds.GetOrAdd(type, static t =>
    {
        var m = Messages.None;
        if (Overrides(t, nameof(Behaviour.OnCollisionEnter2D))) m |= Messages.CollisionEnter;
        if (Overrides(t, nameof(Behaviour.OnCollisionStay2D))) m |= Messages.CollisionStay;
        if (Overrides(t, nameof(Behaviour.OnCollisionExit2D))) m |= Messages.CollisionExit;
        if (Overrides(t, nameof(Behaviour.OnTriggerEnter2D))) m |= Messages.TriggerEnter;
        if (Overrides(t, nameof(Behaviour.OnTriggerStay2D))) m |= Messages.TriggerStay;
        if (Overrides(t, nameof(Behaviour.OnTriggerExit2D))) m |= Messages.TriggerExit;
        return (object)m;
    });

    private static bool Overrides(Type type, string method)
    {
        var mi = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return mi != null && mi.DeclaringType != typeof(Behaviour);
    }

    // ---- changes a query could see ----

    // A ring of the bounds touched by recent changes (before and after each), for query results kept by callers.
    private const int ChangeLogSize = 512;
    private readonly float[] m_changeLog = new float[ChangeLogSize * 4];
    // The collider each change was made to; null for a change of every query (a setting).
    private readonly Collider2D?[] m_changeWho = new Collider2D?[ChangeLogSize];
    private long m_changeCount;

    /// <summary>Counts every change a query could see; a kept result is good while nothing since touched its region.</summary>
    internal long ChangeCount => m_changeCount;

    /// <summary>Logs where the body's colliders were: the bounds kept at their last change.</summary>
    internal void LogKeptBounds(BodyHolder h)
    {
        var list = h.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.m_holder == null || c.m_fixture == null)
                continue;
            var k = c.m_listIndex * 4;
            if (k >= 0 && c.m_world == this)
                Log(m_bounds[k], m_bounds[k + 1], -m_bounds[k + 2], -m_bounds[k + 3], c);
            else
                LogCollider(c);
        }
    }

    internal void LogHolder(BodyHolder h)
    {
        var list = h.Colliders;
        for (int i = 0; i < list.Count; i++)
            LogCollider(list[i]);
    }

    /// <summary>Logs where the collider is now (its turned, rounded box, grown to square corners), and keeps it as its bounds.</summary>
    internal void LogCollider(Collider2D c)
    {
        if (c.m_holder == null || c.m_fixture == null)
            return;
        var b = c.WorldShape();
        var ay = b.AxisY;
        var ex = MathF.Abs(b.AxisX.X) * (b.Hx + b.Radius) + MathF.Abs(ay.X) * (b.Hy + b.Radius);
        var ey = MathF.Abs(b.AxisX.Y) * (b.Hx + b.Radius) + MathF.Abs(ay.Y) * (b.Hy + b.Radius);
        float minX = b.Center.X - ex, minY = b.Center.Y - ey, maxX = b.Center.X + ex, maxY = b.Center.Y + ey;
        if (float.IsNaN(minX + minY + maxX + maxY))
            (minX, minY, maxX, maxY) = (float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
        var i = c.m_listIndex * 4;
        if (i >= 0 && c.m_world == this)
        {
            m_bounds[i] = minX;
            m_bounds[i + 1] = minY;
            m_bounds[i + 2] = -maxX;
            m_bounds[i + 3] = -maxY;
        }
        Log(minX, minY, maxX, maxY, c);
    }

    private void ClearBounds(int index)
    {
        var i = index * 4;
        m_bounds[i] = m_bounds[i + 1] = m_bounds[i + 2] = m_bounds[i + 3] = float.PositiveInfinity;
    }

    private int m_queryLayers = -1;

    /// <summary>
    /// Logs each collider whose object changed layer since the last look, so that kept query results see the
    /// change where it is. Layers are set on objects that have no colliders yet far more often than on those that do.
    /// </summary>
    internal void CatchUpLayers()
    {
        var layers = Volatile.Read(ref GameObject.s_layerChanges);
        if (layers == m_queryLayers)
            return;
        m_queryLayers = layers;
        var list = m_colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var layer = c.gameObject.layer;
            if (layer == c.m_queryLayer)
                continue;
            c.m_queryLayer = layer;
            LogCollider(c);
        }
    }

    internal void LogEverywhere() =>
        Log(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity, null);

    private void Log(float minX, float minY, float maxX, float maxY, Collider2D? who)
    {
        m_changeWho[(int)(m_changeCount % ChangeLogSize)] = who;
        if (float.IsNaN(minX + minY + maxX + maxY))
            (minX, minY, maxX, maxY) = (float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
        var i = (int)(m_changeCount % ChangeLogSize) * 4;
        m_changeLog[i] = minX;
        m_changeLog[i + 1] = minY;
        m_changeLog[i + 2] = -maxX;
        m_changeLog[i + 3] = -maxY;
        m_changeCount++;
    }

    /// <summary>The rectangle as <see cref="Meets"/> takes it: max x, max y, -min x, -min y.</summary>
    private static Vector128<float> Query(float minX, float minY, float maxX, float maxY) => Vector128.Create(maxX, maxY, -minX, -minY);

    /// <summary>
    /// Whether the bounds kept at <paramref name="k"/> (min x, min y, -max x, -max y) meet the rectangle: each
    /// min at most the other's max, which with the maxes negated is one comparison of four lanes.
    /// </summary>
    private static bool Meets(float[] bounds, int k, Vector128<float> query) =>
        Vector128.LessThanOrEqualAll(Vector128.Create(bounds.AsSpan(k, 4)), query);

    /// <summary>
    /// True when none of the changes since <paramref name="since"/> touched the rectangle; false as well when
    /// more than <paramref name="maxLook"/> happened (looking would cost more than asking again).
    /// </summary>
    internal bool UnchangedSince(long since, Vector2 min, Vector2 max, int maxLook)
    {
        var count = m_changeCount - since;
        if (count == 0)
            return true;
        if (count < 0 || count > maxLook || count > ChangeLogSize)
            return false;
        var query = Query(min.X, min.Y, max.X, max.Y);
        var log = m_changeLog;
        var slot = (int)(since % ChangeLogSize);
        for (var n = (int)count; n > 0; n--, slot = (slot + 1) & (ChangeLogSize - 1))
            if (Meets(log, slot * 4, query))
                return false;
        return true;
    }

    /// <summary>
    /// Like <see cref="UnchangedSince"/>, and also names the colliders whose changes touched the rectangle (each
    /// once, into <paramref name="changed"/>): false when one of them changed every query, or when there are too many to look.
    /// </summary>
    internal bool ChangedCollidersSince(long since, Vector2 min, Vector2 max, int maxLook, List<Collider2D> changed)
    {
        changed.Clear();
        var count = m_changeCount - since;
        if (count < 0 || count > maxLook || count > ChangeLogSize)
            return false;
        var query = Query(min.X, min.Y, max.X, max.Y);
        var log = m_changeLog;
        var slot = (int)(since % ChangeLogSize);
        for (var n = (int)count; n > 0; n--, slot = (slot + 1) & (ChangeLogSize - 1))
        {
            if (Meets(log, slot * 4, query))
            {
                var who = m_changeWho[slot];
                if (who == null)
                    return false;
                if (!changed.Contains(who))
                    changed.Add(who);
            }
        }
        return true;
    }

    // ---- queries ----

    private readonly List<Collider2D> m_candidates = new();

    /// <summary>
    /// The colliders whose bounds meet the canvas rectangle, in list order (the order a scan of every collider
    /// visits them, so results and their ties come out the same). The list is reused by the next query.
    /// A plain scan: a board has a few dozen colliders, and their bounds sit side by side.
    /// </summary>
    internal IReadOnlyList<Collider2D> Candidates(Vector2 min, Vector2 max)
    {
        var query = CandidateQuery(min, max);
        m_candidates.Clear();
        var b = m_bounds;
        var n = m_colliders.Count;
        for (int i = 0, k = 0; i < n; i++, k += 4)
            if (Meets(b, k, query))
                m_candidates.Add(m_colliders[i]);
        return m_candidates;
    }

    /// <summary>Whether <see cref="Candidates"/> of the rectangle would hold the collider.</summary>
    internal bool IsCandidate(Collider2D c, Vector2 min, Vector2 max)
    {
        return c.m_world == this && c.m_listIndex >= 0 && Meets(m_bounds, c.m_listIndex * 4, CandidateQuery(min, max));
    }

    private static Vector128<float> CandidateQuery(Vector2 min, Vector2 max)
    {
        // Covers rounding between the bounds and the exact tests.
        const float margin = 2f;
        return Query(min.X - margin, min.Y - margin, max.X + margin, max.Y + margin);
    }

    internal bool Accepts(Collider2D c, int layerMask)
    {
        if (c.m_fixture == null || c.m_holder == null)
            return false;
        if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0)
            return false;
        if (c.isTrigger && !queriesHitTriggers)
            return false;
        return c.m_holder.Body.Enabled;
    }
}
