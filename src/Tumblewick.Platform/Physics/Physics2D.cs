using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>The result of a ray or box cast. Tests false when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction, Vector2 centroid)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
        this.centroid = centroid;
    }

    public Collider2D? collider { get; }
    /// <summary>Where the cast touched the collider's surface, canvas units.</summary>
    public Vector2 point { get; }
    /// <summary>Surface normal at the point, pointing out of the hit collider.</summary>
    public Vector2 normal { get; }
    /// <summary>Distance travelled from the origin to the hit.</summary>
    public float distance { get; }
    /// <summary>Distance as a fraction of the cast length.</summary>
    public float fraction { get; }
    /// <summary>Centre of the cast shape at the hit (the point itself for a ray).</summary>
    public Vector2 centroid { get; }
    public Transform? transform => collider?.transform;
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}

/// <summary>
/// Queries and settings of the 2D physics world of the running engine, in canvas units. Layer masks are
/// bit masks of <see cref="GameObject.layer"/>. Queries include static colliders and, unless
/// <see cref="queriesHitTriggers"/> is off, triggers; they see transforms moved by code earlier in the frame.
/// </summary>
public static class Physics2D
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;
    /// <summary>Casts of unlimited length stop here (far beyond any board).</summary>
    public const float MaxCastDistance = 100_000f;

    /// <summary>The world of <see cref="Engine.Current"/>, made on first use and stepped with its fixed step. A new engine gets a new world.</summary>
    public static PhysicsWorld2D World
    {
        get
        {
            var engine = Engine.Current;
            var w = engine.Context.Physics;
            if (w == null)
            {
                w = new PhysicsWorld2D(engine);
                engine.FixedSystems.Add(w);
                engine.Context.Physics = w;
            }
            return w;
        }
    }

    public static Vector2 gravity { get => World.gravity; set => World.gravity = value; }
    public static bool queriesHitTriggers { get => World.queriesHitTriggers; set => World.queriesHitTriggers = value; }
    public static bool queriesStartInColliders { get => World.queriesStartInColliders; set => World.queriesStartInColliders = value; }
    public static bool autoSyncTransforms { get => World.autoSyncTransforms; set => World.autoSyncTransforms = value; }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);
    public static int GetLayerCollisionMask(int layer) => World.GetLayerCollisionMask(layer);
    public static void SyncTransforms() => World.SyncTransforms();

    private static PhysicsWorld2D QueryWorld()
    {
        var w = World;
        if (w.autoSyncTransforms)
            w.SyncTransforms();
        return w;
    }

    private static float ClampDistance(float distance) =>
        float.IsNaN(distance) || distance > MaxCastDistance ? MaxCastDistance : MathF.Max(0f, distance);

    private static bool Direction(Vector2 direction, out Vector2 unit)
    {
        var len = direction.Length();
        unit = len > 1e-12f ? direction / len : Vector2.Zero;
        return len > 1e-12f;
    }

    // ---- rays ----

    /// <summary>The nearest collider on the ray, or a hit that tests false.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        var w = QueryWorld();
        if (!Direction(direction, out var d))
            return default;
        var max = ClampDistance(distance);
        RaycastHit2D best = default;
        var list = Along(w, origin, d, max, 0f);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (w.Accepts(c, layerMask) && RayTest(w, c, origin, d, max, out var hit) && (!best || hit.distance < best.distance))
                best = hit;
        }
        return best;
    }

    /// <summary>The nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers) =>
        Raycast(start, end - start, Vector2.Distance(start, end), layerMask);

    /// <summary>Every collider on the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        var results = new List<RaycastHit2D>();
        RaycastAll(origin, direction, results, distance, layerMask);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every hit, nearest first; returns the count.</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        var w = QueryWorld();
        if (!Direction(direction, out var d))
            return 0;
        var max = ClampDistance(distance);
        var list = Along(w, origin, d, max, 0f);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (w.Accepts(c, layerMask) && RayTest(w, c, origin, d, max, out var hit))
                results.Add(hit);
        }
        SortByDistance(results);
        return results.Count;
    }

    private static bool RayTest(PhysicsWorld2D w, Collider2D c, Vector2 origin, Vector2 d, float max, out RaycastHit2D hit)
    {
        hit = default;
        var b = c.WorldShape();
        if (FarFromPath(b, origin, d, max, 0f))
            return false;
        var lp = b.ToLocal(origin);
        if (Geometry2D.ContainsLocal(lp, b.Hx, b.Hy, b.Radius))
        {
            if (!w.queriesStartInColliders)
                return false;
            hit = new RaycastHit2D(c, origin, -d, 0f, 0f, origin);
            return true;
        }
        if (!Geometry2D.RayLocal(lp, b.DirToLocal(d), max, b.Hx, b.Hy, b.Radius, out var t, out var n))
            return false;
        var p = origin + d * t;
        hit = new RaycastHit2D(c, p, b.DirToWorld(n), t, max > 0 ? t / max : 0f, p);
        return true;
    }

    // ---- box casts ----

    /// <summary>
    /// Sweeps a box of <paramref name="size"/> centred at <paramref name="origin"/>, turned by
    /// <paramref name="angle"/> degrees, along <paramref name="direction"/>; the nearest collider it meets.
    /// </summary>
    public static RaycastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction,
        float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var w = QueryWorld();
        Direction(direction, out var d);
        var max = ClampDistance(distance);
        var cast = new CastBox(origin, size, angle);
        RaycastHit2D best = default;
        var list = Along(w, origin, d, max, cast.Hx + cast.Hy);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (w.Accepts(c, layerMask) && BoxTest(w, c, cast, d, max, out var hit) && (!best || hit.distance < best.distance))
                best = hit;
        }
        return best;
    }

    public static RaycastHit2D[] BoxCastAll(Vector2 origin, Vector2 size, float angle, Vector2 direction,
        float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var results = new List<RaycastHit2D>();
        BoxCastAll(origin, size, angle, direction, results, distance, layerMask);
        return results.ToArray();
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider the box meets, nearest first; with
    /// <paramref name="nearestFirst"/> false in the order found (<see cref="SortNearestFirst"/> puts them in order later).
    /// </summary>
    public static int BoxCastAll(Vector2 origin, Vector2 size, float angle, Vector2 direction, List<RaycastHit2D> results,
        float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool nearestFirst = true)
    {
        results.Clear();
        var w = QueryWorld();
        var sweep = new BoxSweep(origin, size, angle, direction, distance);
        var list = w.Candidates(sweep.Min, sweep.Max);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (w.Accepts(c, layerMask) && BoxTest(w, c, sweep.Box, sweep.Direction, sweep.Distance, out var hit))
                results.Add(hit);
        }
        if (nearestFirst)
            SortByDistance(results);
        return results.Count;
    }

    /// <summary>A box cast's measures, worked out once: the box, the unit direction, the length and the rectangle it sweeps.</summary>
    internal readonly struct BoxSweep
    {
        public BoxSweep(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance)
        {
            Physics2D.Direction(direction, out var d);
            var max = ClampDistance(distance);
            Box = new CastBox(origin, size, angle);
            Direction = d;
            Distance = max;
            var end = origin + d * max;
            var r = new Vector2(Box.Hx + Box.Hy);
            Min = Vector2.Min(origin, end) - r;
            Max = Vector2.Max(origin, end) + r;
        }

        public readonly CastBox Box;
        public readonly Vector2 Direction;
        public readonly float Distance;
        public readonly Vector2 Min, Max;
    }

    /// <summary>The hit a box cast over every collider would report for this one, if any.</summary>
    internal static bool BoxCastOne(PhysicsWorld2D w, Collider2D c, in BoxSweep sweep, int layerMask, out RaycastHit2D hit)
    {
        hit = default;
        return w.IsCandidate(c, sweep.Min, sweep.Max) && w.Accepts(c, layerMask)
            && BoxTest(w, c, sweep.Box, sweep.Direction, sweep.Distance, out hit);
    }

    /// <summary>The order of a nearest-first cast for hits taken in the order found.</summary>
    public static void SortNearestFirst(List<RaycastHit2D> hits) => SortByDistance(hits);

    internal readonly struct CastBox
    {
        public CastBox(Vector2 origin, Vector2 size, float angleDeg)
        {
            Origin = origin;
            Hx = MathF.Abs(size.X) * 0.5f;
            Hy = MathF.Abs(size.Y) * 0.5f;
            var rad = angleDeg * (MathF.PI / 180f);
            Axis = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        }

        public readonly Vector2 Origin;
        public readonly Vector2 Axis;
        public readonly float Hx, Hy;

        public WorldBox Shape => new() { Center = Origin, AxisX = Axis, Hx = Hx, Hy = Hy };

        /// <summary>Half extents seen along the target's own axes (the boxes are aligned).</summary>
        public Vector2 ExtentsIn(in WorldBox target) =>
            MathF.Abs(Vector2.Dot(Axis, target.AxisX)) > 0.5f ? new Vector2(Hx, Hy) : new Vector2(Hy, Hx);
    }

    private static bool BoxTest(PhysicsWorld2D w, Collider2D c, in CastBox cast, Vector2 d, float max, out RaycastHit2D hit)
    {
        hit = default;
        var b = c.WorldShape();
        if (FarFromPath(b, cast.Origin, d, max, cast.Hx + cast.Hy))
            return false;
        if (b.AlignedWith(cast.Axis))
        {
            // Aligned boxes: sweeping the box equals casting its centre against the target grown by the box.
            var e = cast.ExtentsIn(b);
            float gx = b.Hx + e.X, gy = b.Hy + e.Y;
            var lp = b.ToLocal(cast.Origin);
            if (Geometry2D.ContainsLocal(lp, gx, gy, b.Radius))
            {
                if (!w.queriesStartInColliders)
                    return false;
                var inside = new Vector2(Math.Clamp(lp.X, -b.Hx, b.Hx), Math.Clamp(lp.Y, -b.Hy, b.Hy));
                hit = new RaycastHit2D(c, b.ToWorld(inside), -d, 0f, 0f, cast.Origin);
                return true;
            }
            if (d == Vector2.Zero)
                return false;
            if (!Geometry2D.RayLocal(lp, b.DirToLocal(d), max, gx, gy, b.Radius, out var t, out var n))
                return false;
            var lc = lp + b.DirToLocal(d) * t;
            Vector2 lpoint;
            if (n.Y == 0f && n.X != 0f)
                lpoint = new Vector2(MathF.CopySign(b.Hx + b.Radius, n.X), Middle(lc.Y, e.Y, b.Hy));
            else if (n.X == 0f && n.Y != 0f)
                lpoint = new Vector2(Middle(lc.X, e.X, b.Hx), MathF.CopySign(b.Hy + b.Radius, n.Y));
            else
                lpoint = new Vector2(MathF.CopySign(b.Hx, lc.X), MathF.CopySign(b.Hy, lc.Y)) + n * b.Radius;
            hit = new RaycastHit2D(c, b.ToWorld(lpoint), b.DirToWorld(n), t, max > 0 ? t / max : 0f, cast.Origin + d * t);
            return true;
        }

        // Turned boxes: separating axes on the sweep; the rounded skin counts as square corners here.
        Span<Vector2> qa = stackalloc Vector2[4];
        Span<Vector2> qb = stackalloc Vector2[4];
        cast.Shape.Corners(qa, 0f);
        b.Corners(qb, b.Radius);
        if (!Geometry2D.SweepQuads(qa, qb, d * max, out var frac, out var normal, out var point, out var startInside))
            return false;
        if (startInside && !w.queriesStartInColliders)
            return false;
        var dist = frac * max;
        hit = new RaycastHit2D(c, point, normal, dist, frac, cast.Origin + d * dist);
        return true;
    }

    /// <summary>The colliders that can meet a shape of <paramref name="reach"/> swept from the origin along the path (the broad phase).</summary>
    private static IReadOnlyList<Collider2D> Along(PhysicsWorld2D w, Vector2 origin, Vector2 d, float max, float reach)
    {
        var end = origin + d * max;
        var r = new Vector2(reach);
        return w.Candidates(Vector2.Min(origin, end) - r, Vector2.Max(origin, end) + r);
    }

    /// <summary>Cheap reject: the shape lies farther from the swept path than any part of it could reach.</summary>
    private static bool FarFromPath(in WorldBox b, Vector2 origin, Vector2 d, float max, float castReach)
    {
        var reach = b.Hx + b.Hy + b.Radius + castReach;
        var m = b.Center - origin;
        var along = Vector2.Dot(m, d);
        if (along < -reach || along > max + reach)
            return d != Vector2.Zero || m.LengthSquared() > reach * reach;
        return MathF.Abs(m.X * d.Y - m.Y * d.X) > reach;
    }

    /// <summary>Middle of the overlap of [c − e, c + e] with [−h, h].</summary>
    private static float Middle(float c, float e, float h)
    {
        var lo = MathF.Max(c - e, -h);
        var hi = MathF.Min(c + e, h);
        return lo <= hi ? (lo + hi) * 0.5f : Math.Clamp(c, -h, h);
    }

    // ---- overlaps ----

    /// <summary>A collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var w = QueryWorld();
        var list = w.Candidates(point, point);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (w.Accepts(c, layerMask) && PointTest(c, point))
                return c;
        }
        return null;
    }

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var results = new List<Collider2D>();
        OverlapPointAll(point, results, layerMask);
        return results.ToArray();
    }

    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        var w = QueryWorld();
        var list = w.Candidates(point, point);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (w.Accepts(c, layerMask) && PointTest(c, point))
                results.Add(c);
        }
        return results.Count;
    }

    private static bool PointTest(Collider2D c, Vector2 point)
    {
        var b = c.WorldShape();
        return Geometry2D.ContainsLocal(b.ToLocal(point), b.Hx, b.Hy, b.Radius);
    }

    /// <summary>A collider overlapping the box centred at <paramref name="point"/>, turned by <paramref name="angle"/> degrees, or null.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle = 0f, int layerMask = DefaultRaycastLayers)
    {
        var w = QueryWorld();
        var cast = new CastBox(point, size, angle);
        var list = Along(w, point, Vector2.Zero, 0f, cast.Hx + cast.Hy);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (w.Accepts(c, layerMask) && BoxOverlap(c, cast))
                return c;
        }
        return null;
    }

    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle = 0f, int layerMask = DefaultRaycastLayers)
    {
        var results = new List<Collider2D>();
        OverlapBoxAll(point, size, angle, results, layerMask);
        return results.ToArray();
    }

    public static int OverlapBoxAll(Vector2 point, Vector2 size, float angle, List<Collider2D> results, int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        var w = QueryWorld();
        var cast = new CastBox(point, size, angle);
        var list = Along(w, point, Vector2.Zero, 0f, cast.Hx + cast.Hy);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (w.Accepts(c, layerMask) && BoxOverlap(c, cast))
                results.Add(c);
        }
        return results.Count;
    }

    private static bool BoxOverlap(Collider2D c, in CastBox cast)
    {
        var b = c.WorldShape();
        if (b.AlignedWith(cast.Axis))
        {
            var e = cast.ExtentsIn(b);
            return Geometry2D.ContainsLocal(b.ToLocal(cast.Origin), b.Hx + e.X, b.Hy + e.Y, b.Radius);
        }
        Span<Vector2> qa = stackalloc Vector2[4];
        Span<Vector2> qb = stackalloc Vector2[4];
        cast.Shape.Corners(qa, 0f);
        b.Corners(qb, b.Radius);
        return Geometry2D.SweepQuads(qa, qb, Vector2.Zero, out _, out _, out _, out _);
    }

    private static readonly Comparison<RaycastHit2D> s_byDistance = static (a, b) => a.distance.CompareTo(b.distance);

    /// <summary>
    /// Nearest first. Hits at equal distances must come out in the order the list sort has always given them
    /// (the board picks the first of a tie), so short lists take the library's own small-list steps, only
    /// without a delegate call per comparison; long ones still go through the library.
    /// </summary>
    internal static void SortByDistance(List<RaycastHit2D> hits)
    {
        int n = hits.Count;
        if (n <= 1)
            return;
        if (n > 16)
        {
            hits.Sort(s_byDistance);
            return;
        }
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hits);
        if (n == 2)
        {
            SwapIfFarther(keys, 0, 1);
            return;
        }
        if (n == 3)
        {
            SwapIfFarther(keys, 0, 1);
            SwapIfFarther(keys, 0, 2);
            SwapIfFarther(keys, 1, 2);
            return;
        }
        for (int i = 0; i < n - 1; i++)
        {
            var t = keys[i + 1];
            int j = i;
            while (j >= 0 && t.distance.CompareTo(keys[j].distance) < 0)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = t;
        }
    }

    private static void SwapIfFarther(Span<RaycastHit2D> keys, int i, int j)
    {
        if (keys[i].distance.CompareTo(keys[j].distance) > 0)
            (keys[i], keys[j]) = (keys[j], keys[i]);
    }
}

/// <summary>
/// A box cast asked again and again from the same place (a resting object looking below itself every frame):
/// its hits, in the order found, are kept and handed back while nothing the cast could meet has changed.
/// </summary>
public sealed class RepeatedBoxCast
{
    // Changes since the last cast worth looking through before casting again is cheaper.
    private const int MaxChangesToLook = 48;
    // Covers rounding between a shape's bounds and the exact tests.
    private const float Margin = 1f;

    private PhysicsWorld2D? m_world;
    private long m_seen = -1;
    private Vector2 m_origin, m_size, m_direction;
    private float m_angle, m_distance;
    private int m_mask;
    private Vector2 m_min, m_max;

    private int m_tagChanges;
    private bool m_hitsFollowBodies;
    private Physics2D.BoxSweep m_sweep;
    private readonly List<Collider2D> m_changed = new();

    /// <summary>
    /// Changes whenever the hits may differ from the last cast's, or the objects hit may have moved or been
    /// retagged since: a caller may keep what it worked out from the hits while this stays the same.
    /// </summary>
    public long Version { get; private set; }

    /// <summary>The hits of the last cast, in the order found (see <see cref="Physics2D.BoxCastAll(Vector2, Vector2, float, Vector2, List{RaycastHit2D}, float, int, bool)"/>).</summary>
    public List<RaycastHit2D> Hits { get; } = new();

    /// <summary>Casts, or keeps the last hits when the cast and everything in its way are as they were; returns the count.</summary>
    public int Cast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, int layerMask)
    {
        var w = Physics2D.World;
        if (w.autoSyncTransforms)
            w.SyncTransforms();
        w.CatchUpLayers();
        if (w == m_world && m_seen >= 0 && origin == m_origin && size == m_size
            && angle == m_angle && direction == m_direction && distance == m_distance && layerMask == m_mask)
        {
            if (w.UnchangedSince(m_seen, m_min, m_max, MaxChangesToLook))
            {
                m_seen = w.ChangeCount;
                var tags = Volatile.Read(ref GameObject.s_tagChanges);
                // A collider off its body's pivot can move with its own transform, which no change records.
                if (tags != m_tagChanges || !m_hitsFollowBodies || !w.autoSyncTransforms)
                {
                    m_tagChanges = tags;
                    m_hitsFollowBodies = FollowBodies();
                    Version++;
                }
                return Hits.Count;
            }
            // A few colliders changed in the way: only their hits are taken out and cast again.
            if (w.ChangedCollidersSince(m_seen, m_min, m_max, MaxChangesToLook, m_changed))
            {
                Update(w);
                m_seen = w.ChangeCount;
                m_tagChanges = Volatile.Read(ref GameObject.s_tagChanges);
                m_hitsFollowBodies = FollowBodies();
                Version++;
                return Hits.Count;
            }
        }
        var before = w.ChangeCount;
        Physics2D.BoxCastAll(origin, size, angle, direction, Hits, distance, layerMask, nearestFirst: false);
        m_world = w;
        m_seen = w.ChangeCount == before ? before : -1;
        (m_origin, m_size, m_angle, m_direction, m_distance, m_mask) = (origin, size, angle, direction, distance, layerMask);
        m_sweep = new Physics2D.BoxSweep(origin, size, angle, direction, distance);
        Region(origin, size, angle, direction, distance, out m_min, out m_max);
        m_tagChanges = Volatile.Read(ref GameObject.s_tagChanges);
        m_hitsFollowBodies = FollowBodies();
        Version++;
        return Hits.Count;
    }

    /// <summary>
    /// The hits as a new cast would find them, given that only the changed colliders can differ: a cast finds
    /// hits in the order of the world's list, and every collider whose place in it moved is among the changed.
    /// </summary>
    private void Update(PhysicsWorld2D w)
    {
        var hits = Hits;
        for (int i = hits.Count - 1; i >= 0; i--)
            if (m_changed.Contains(hits[i].collider!))
                hits.RemoveAt(i);
        foreach (var c in m_changed)
        {
            if (!Physics2D.BoxCastOne(w, c, m_sweep, m_mask, out var hit))
                continue;
            var at = hits.Count;
            while (at > 0 && hits[at - 1].collider!.m_listIndex > c.m_listIndex)
                at--;
            hits.Insert(at, hit);
        }
    }

    /// <summary>Whether every collider hit sits on the transform its body follows (so its position is the body's, which changes record).</summary>
    private bool FollowBodies()
    {
        foreach (var h in Hits)
            if (h.collider is not { m_holder: { } holder } c || holder.Transform != c.transform)
                return false;
        return true;
    }

    /// <summary>Forgets the kept hits: the next cast asks the world.</summary>
    public void Reset()
    {
        m_seen = -1;
        Version++;
    }

    /// <summary>The bounds of everything the box passes over on its way.</summary>
    private static void Region(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, out Vector2 min, out Vector2 max)
    {
        var len = direction.Length();
        var d = len > 1e-12f ? direction / len : Vector2.Zero;
        var reach = float.IsNaN(distance) || distance > Physics2D.MaxCastDistance ? Physics2D.MaxCastDistance : MathF.Max(0f, distance);
        var rad = angle * (MathF.PI / 180f);
        float c = MathF.Abs(MathF.Cos(rad)), s = MathF.Abs(MathF.Sin(rad));
        float hx = MathF.Abs(size.X) * 0.5f, hy = MathF.Abs(size.Y) * 0.5f;
        var e = new Vector2(c * hx + s * hy + Margin, s * hx + c * hy + Margin);
        var end = origin + d * reach;
        min = Vector2.Min(origin, end) - e;
        max = Vector2.Max(origin, end) + e;
    }
}
