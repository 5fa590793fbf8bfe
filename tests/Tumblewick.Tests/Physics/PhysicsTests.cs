/*
 * Exercises 2D physics on a headless engine: swept moves, contacts, triggers, ray, box and point
 * queries, layer rules, switches of body type and repeated box casts. A test builds its scene,
 * mostly through Box or DraggedInto, advances it with m_host.Step, then reads transforms, query
 * results and s_log. Recorder turns contact and trigger callbacks into text lines in s_log, while
 * Dragger supplies motion by asking for a physics move in FixedUpdate. Physics2D is static and its
 * world is replaced when a new engine is made, so the host must exist before objects are created.
 * Queries see changes made by code at once; callbacks and solver moves need a step.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Physics;

/// <summary>
/// xUnit runs tests of one collection one after another. That matters here because s_log and the
/// Physics2D state are static, and two tests running side by side would overwrite each other's.
/// </summary>
[Collection("Scene")]
public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame, Step(25) is half a second of simulated time; the gravity test computes
    /// its expected fall from this.
    /// </summary>
    private readonly HeadlessHost m_host = new(seed: 3, frameSeconds: 0.02f);
    /// <summary>
    /// Static so that the nested behaviours, which have no reference to the test instance, can
    /// write to it.
    /// </summary>
    private static readonly List<string> s_log = new();

    public PhysicsTests()
    {
        // xUnit builds a new instance for each test case, but the static list lives on, so lines
        // of the previous case must go before exact counts and sequences are asserted.
        s_log.Clear();
        // The test with a throwing handler turns this off again, because it expects the fault in
        // the log and not as an exception out of Step.
        m_host.Engine.RethrowExceptions = true;
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Writes lines of the form listener:event:other, such as "tile:enter:wall". The tests match
    /// these strings exactly, so a change to the format or to an object's name must be made in the
    /// assertions too.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Keeps the collision objects themselves, for the test that checks normals, points and
        /// relative velocity, which the text log leaves out.
        /// </summary>
        public readonly List<Collision2D> Enters = new();
        protected override void OnCollisionEnter2D(Collision2D c) { s_log.Add($"{name}:enter:{c.gameObject.name}"); Enters.Add(c); }
        protected override void OnCollisionExit2D(Collision2D c) => s_log.Add($"{name}:exit:{c.gameObject.name}");
        protected override void OnTriggerEnter2D(Collider2D other) => s_log.Add($"{name}:tenter:{other.gameObject.name}");
        protected override void OnTriggerExit2D(Collider2D other) => s_log.Add($"{name}:texit:{other.gameObject.name}");
    }

    /// <summary>Drags its body towards a target by physics moves, a fixed stride per step, the way the board drags a tile.</summary>
    private sealed class Dragger : Behaviour
    {
        public Vector2 Target;
        /// <summary>
        /// Units per fixed step, not per second. Wider than the 100-unit walls by default, so a
        /// move that was not swept could jump across one.
        /// </summary>
        public float Stride = 150f;
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody2D>()!;
            // Starts from the body's real position and not from the last one asked for, so a
            // blocked body keeps pressing with the same stride. On arrival MoveTowards returns
            // Target itself, and the body holds there.
            rb.MovePosition(Mathf.MoveTowards(rb.position, Target, Stride));
        }
    }

    /// <summary>
    /// Builds a box with its centre at a world position, even under a parent. With body left null
    /// no Rigidbody2D is added, and the collider stands still as part of the scenery. A given body
    /// starts without gravity and with its rotation frozen, so that it moves just by what the test
    /// does; tests that want a fall set gravityScale afterwards.
    /// </summary>
    private static GameObject Box(string name, Vector2 pos, Vector2 size, int layer = 0, float radius = 0,
        RigidbodyType2D? body = null, Transform? parent = null, bool trigger = false)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.position = pos;
        go.AddComponent<BoxCollider2D>(c =>
        {
            c.size = size;
            c.edgeRadius = radius;
            c.isTrigger = trigger;
        });
        // Matches whenever a type was passed, whatever its value; null alone skips the body.
        if (body is { } type)
            go.AddComponent<Rigidbody2D>(rb =>
            {
                rb.bodyType = type;
                rb.gravityScale = 0;
                rb.constraints = RigidbodyConstraints2D.FreezeRotation;
            });
        return go;
    }

    /// <summary>
    /// The wall's left face is at -50 and the tile is 50 from centre to edge, so they touch with
    /// the tile's centre at -100. From -420 the strides reach -270 and -120 freely; a third one
    /// would end at 30, deep in the wall, and has to be cut short. A staticRadius moves the resting
    /// place out by that much. Both objects get a Recorder.
    /// </summary>
    private GameObject DraggedInto(float staticRadius, out GameObject wall)
    {
        wall = Box("wall", Vector2.Zero, new Vector2(100, 100), radius: staticRadius);
        wall.AddComponent<Recorder>();
        var tile = Box("tile", new Vector2(-420, 0), new Vector2(100, 100), body: RigidbodyType2D.Dynamic);
        tile.AddComponent<Recorder>();
        tile.AddComponent<Dragger>(d => d.Target = new Vector2(400, 0));
        return tile;
    }

    [Fact]
    public void Dragged_body_is_stopped_by_static_box_without_tunnelling_and_contacts_enter_then_exit()
    {
        // 150 units a step is more than the wall is thick: only a swept move keeps it out.
        var tile = DraggedInto(0, out _);
        m_host.Step(20);
        var x = tile.transform.position.X;
        // The ideal resting place is -100. The range allows a gap of up to 6 units but no sinking
        // into the wall.
        Assert.InRange(x, -106f, -100f);
        // An integer third argument counts decimal places, while a float one, used in other tests,
        // is an absolute tolerance.
        Assert.Equal(0f, tile.transform.position.Y, 1);
        Assert.Equal(0f, tile.transform.rotation);
        Assert.Contains("tile:enter:wall", s_log);
        Assert.Contains("wall:enter:tile", s_log);
        // The dragger presses against the wall in every remaining step, yet a lasting contact must
        // be reported as entered just once.
        Assert.Equal(1, s_log.Count(l => l == "tile:enter:wall"));
        Assert.DoesNotContain(s_log, l => l.Contains(":exit:"));

        var c = tile.GetComponent<Recorder>()!.Enters[0];
        Assert.Same(tile.GetComponent<BoxCollider2D>(), c.otherCollider);
        Assert.True(c.relativeVelocity.X < 0); // the wall comes at the tile as the tile moves right
        Assert.NotEmpty(c.contacts);
        foreach (var p in c.contacts)
        {
            Assert.Equal(-1f, p.normal.X, 3); // pointing from the wall back to the tile
            // The wall's face is at -50; contact points may lie up to 3 units to either side of
            // it.
            Assert.InRange(p.point.X, -53f, -47f);
        }

        // From about -103 the way back takes two strides, to -253 and then -400. The other steps
        // show that the body rests on its target with no velocity left over.
        tile.GetComponent<Dragger>()!.Target = new Vector2(-400, 0);
        m_host.Step(10);
        Assert.Contains("tile:exit:wall", s_log);
        Assert.Contains("wall:exit:tile", s_log);
        Assert.Equal(-400f, tile.transform.position.X, 1);
        Assert.Equal(Vector2.Zero, tile.GetComponent<Rigidbody2D>()!.velocity);
    }

    [Fact]
    public void Edge_radius_makes_a_collider_rest_further_out_and_queries_see_the_rounded_skin()
    {
        // The run without a radius gives the baseline. Comparing the two resting places cancels
        // whatever gap the solver leaves between touching boxes.
        var plain = DraggedInto(0, out _);
        m_host.Step(20);
        var plainX = plain.transform.position.X;
        EngineObject.DestroyImmediate(plain);
        // Both old objects must be gone before the second scene is built in the same place, or the
        // new tile would start inside the old one and meet the old wall.
        EngineObject.DestroyImmediate(GameObject.Find("wall"));

        var rounded = DraggedInto(20, out var wall);
        m_host.Step(20);
        Assert.Equal(plainX - 20f, rounded.transform.position.X, 1.5f);

        // Queries see the skin: a ray at the face stops 20 out, one past the corner meets the round, not the square.
        EngineObject.DestroyImmediate(rounded);
        // The face at -50 plus the radius of 20 puts the skin at -70. The wall is on layer 0,
        // hence the mask.
        Assert.Equal(-70f, Physics2D.Raycast(new Vector2(-300, 0), Vector2.UnitX, 1000, 1 << 0).point.X, 2);
        // The same ray as the next one but with the wall's layer masked out. Its miss proves that
        // the later hit comes from the wall.
        Assert.False(Physics2D.Raycast(new Vector2(-68, 300), -Vector2.UnitY, 1000, ~(1 << wall.layer)));
        var hit = Physics2D.Raycast(new Vector2(-68, 300), -Vector2.UnitY);
        Assert.True(hit);
        // The ray at x = -68 passes 18 units outside the corner at (-50, 50). On a circle of
        // radius 20 that leaves a height of sqrt(400 - 324), about 8.72, so the hit is near y =
        // 58.72.
        Assert.Equal(50f + MathF.Sqrt(20 * 20 - 18 * 18), hit.point.Y, 2);
        Assert.True(hit.normal.X < 0 && hit.normal.Y > 0);
        // At 21 units outside the corner the ray passes beyond the radius of 20 and misses.
        Assert.False(Physics2D.Raycast(new Vector2(-71, 300), -Vector2.UnitY));
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(-65, 0)));
        // The point lies 16 units out on both axes, about 22.6 from the corner. It is inside the
        // enclosing 140-unit square but outside the rounding, so a collider merely grown to a
        // larger square would fail here.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-66, 66)));
    }

    /// <summary>
    /// The cast box is 10 high, so its lower edge starts at -5. The tops are at -150 for "near",
    /// -450 for "far" and -740 for "rounded", whose radius adds 10 to -750; the distances are
    /// therefore 145, 445 and 735. Layer 11 holds no box, and its null name stands for a miss.
    /// </summary>
    [Theory]
    [InlineData(Physics2D.AllLayers, "near", 145f)]
    [InlineData(1 << 9, "far", 445f)]
    [InlineData(1 << 10, "rounded", 735f)]
    [InlineData(1 << 11, null, 0f)]
    public void Box_cast_down_finds_the_nearest_box_below_within_the_mask(int mask, string? expected, float distance)
    {
        Box("near", new Vector2(0, -200), new Vector2(100, 100), layer: 8);
        // Shifted 30 sideways, it spans x from -20 to 80 and still overlaps the cast's path from
        // -42.5 to 42.5.
        Box("far", new Vector2(30, -500), new Vector2(100, 100), layer: 9);
        Box("rounded", new Vector2(0, -800), new Vector2(100, 100), layer: 10, radius: 10);

        var hit = Physics2D.BoxCast(Vector2.Zero, new Vector2(85, 10), 0, -Vector2.UnitY, float.PositiveInfinity, mask);
        if (expected == null)
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Equal(expected, hit.collider!.name);
        Assert.Equal(distance, hit.distance, 2);
        // The distance is the travel of the cast box's centre, while the point lies on its lower
        // edge, 5 further down. The centroid checked next is that centre at the moment of the hit.
        Assert.Equal(-distance - 5f, hit.point.Y, 2);
        Assert.Equal(new Vector2(0, -distance), hit.centroid);
        Assert.Equal(Vector2.UnitY, hit.normal);
        Assert.Equal(hit.collider.transform, hit.transform);
    }

    /// <summary>
    /// A cast that starts in a collider reports it at distance 0, ahead of what lies further on.
    /// This is what a tile casting from its own position would get, so the flag has to leave out
    /// such colliders for box casts and ray casts alike.
    /// </summary>
    [Fact]
    public void Box_cast_from_inside_own_collider_reports_it_unless_start_in_colliders_is_off()
    {
        Box("self", Vector2.Zero, new Vector2(120, 120), layer: 8);
        Box("below", new Vector2(0, -200), new Vector2(120, 120), layer: 8);
        var down = -Vector2.UnitY;

        var hit = Physics2D.BoxCast(Vector2.Zero, new Vector2(85, 10), 0, down, 1000, 1 << 8);
        Assert.Equal("self", hit.collider!.name);
        Assert.Equal(0f, hit.distance);

        var all = Physics2D.BoxCastAll(Vector2.Zero, new Vector2(85, 10), 0, down, 1000, 1 << 8);
        Assert.Equal(new[] { "self", "below" }, all.Select(h => h.collider!.name));

        Physics2D.queriesStartInColliders = false;
        Assert.Equal("below", Physics2D.BoxCast(Vector2.Zero, new Vector2(85, 10), 0, down, 1000, 1 << 8).collider!.name);
        Assert.Equal("below", Physics2D.Raycast(Vector2.Zero, down, 1000, 1 << 8).collider!.name);
    }

    [Fact]
    public void Turned_box_cast_and_overlap_meet_a_box_where_its_corner_reaches()
    {
        Box("target", new Vector2(0, -200), new Vector2(100, 100));
        // A 100-wide box turned 45 degrees reaches 70.7 down from its centre; the target's top is at -150.
        var hit = Physics2D.BoxCast(Vector2.Zero, new Vector2(100, 100), 45, -Vector2.UnitY, 1000);
        Assert.True(hit);
        Assert.Equal(150f - 70.71f, hit.distance, 0.5f);
        Assert.Equal(Vector2.UnitY, hit.normal);
        // The turned box reaches 70.7 below its centre: from -80 down to -150.7, just past the
        // target's top at -150, and from -75 just to -145.7. The two upright checks bracket the
        // same edge with a reach of 50, at -151 and -149; turning a square by 90 degrees leaves
        // its reach unchanged.
        Assert.NotNull(Physics2D.OverlapBox(new Vector2(0, -80), new Vector2(100, 100), 45));
        Assert.Null(Physics2D.OverlapBox(new Vector2(0, -75), new Vector2(100, 100), 45));
        Assert.NotNull(Physics2D.OverlapBox(new Vector2(0, -101), new Vector2(100, 100), 0));
        Assert.Null(Physics2D.OverlapBox(new Vector2(0, -99), new Vector2(100, 100), 90));
    }

    /// <summary>
    /// Along the upward ray the lower edges are at 75 for "a", 200 for the trigger "zone" and 275
    /// for "b". The zone surrounds "b", so with both layers in the mask the ray meets the zone
    /// first.
    /// </summary>
    [Fact]
    public void Ray_casts_and_point_overlaps_respect_layer_masks_triggers_and_order()
    {
        Box("a", new Vector2(0, 100), new Vector2(50, 50), layer: 3);
        Box("b", new Vector2(0, 300), new Vector2(50, 50), layer: 4);
        Box("zone", new Vector2(0, 300), new Vector2(200, 200), layer: 5, trigger: true);
        var up = Vector2.UnitY;

        var cases = new (int mask, string? first, float dist)[]
        {
            (Physics2D.AllLayers, "a", 75f),
            (1 << 4, "b", 275f),
            (1 << 5, "zone", 200f),
            (1 << 4 | 1 << 5, "zone", 200f),
            (1 << 6, null, 0f),
        };
        foreach (var (mask, first, dist) in cases)
        {
            // The direction has length 5 on purpose. The expected distances are in plain units, so
            // the cast must normalise it; otherwise distance and fraction would come out scaled.
            var hit = Physics2D.Raycast(Vector2.Zero, up * 5, 1000, mask);
            // On a miss the collider is null, so the name is null too and matches the case for
            // layer 6.
            Assert.Equal(first, hit.collider?.name);
            if (first != null)
            {
                Assert.Equal(dist, hit.distance, 2);
                Assert.Equal(dist / 1000f, hit.fraction, 4);
                Assert.Equal(-Vector2.UnitY, hit.normal);
            }
        }
        Assert.False(Physics2D.Raycast(Vector2.Zero, up, 70, 1 << 3)); // too short
        Assert.Equal(new[] { "a", "zone", "b" }, Physics2D.RaycastAll(Vector2.Zero, up, 1000, Physics2D.AllLayers).Select(h => h.collider!.name));

        Assert.Equal("b", Physics2D.OverlapPoint(new Vector2(10, 310), 1 << 4)?.name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10, 310), 1 << 3));
        // Sorted by name because the test makes no demand on the order in which overlapping
        // colliders are returned.
        Assert.Equal(new[] { "b", "zone" }, Physics2D.OverlapPointAll(new Vector2(10, 310), Physics2D.AllLayers).Select(c => c.name).OrderBy(n => n));
        // With triggers left out, the zone drops out of the overlap, and the ray that stopped at
        // it before now goes on to "b".
        Physics2D.queriesHitTriggers = false;
        Assert.Equal(new[] { "b" }, Physics2D.OverlapPointAll(new Vector2(10, 310), Physics2D.AllLayers).Select(c => c.name));
        Assert.Equal("b", Physics2D.Raycast(Vector2.Zero, up, 1000, 1 << 4 | 1 << 5).collider?.name);
    }

    [Fact]
    public void Queries_see_code_moves_made_earlier_in_the_same_frame_and_runtime_size_changes()
    {
        var go = Box("tile", new Vector2(0, 0), new Vector2(100, 100));
        m_host.Step();
        // No step follows before the queries, so they must pick up the new position by themselves.
        // The same holds for the size and offset changes below.
        go.transform.position = new Vector2(500, 0);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(go.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(540, 40)));

        var box = go.GetComponent<BoxCollider2D>()!;
        box.size = new Vector2(200, 100);
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(590, 0)));
        box.offset = new Vector2(0, 100);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(590, 0)));
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(590, 100)));
        // The rectangle is given by its low corner and its size: the centre (500, 100) less half
        // of 200 by 100 gives (400, 50).
        Assert.Equal(new RectF(400, 50, 200, 100), box.bounds);

        // Scale of a parent applies to size and offset.
        var parent = new GameObject("board");
        parent.transform.localScale = new Vector2(0.5f, 0.5f);
        go.transform.SetParent(parent.transform, worldPositionStays: true);
        m_host.Step();
        // Keeping the world position does not keep the world size. The object stays at (500, 0),
        // but its 200 by 100 box shrinks to 100 by 50 and its offset of 100 to 50, giving y from
        // 25 to 75.
        Assert.Equal(new RectF(450, 25, 100, 50), box.bounds);
    }

    [Fact]
    public void Queries_see_a_parent_moved_by_code_and_long_casts_find_far_colliders()
    {
        var board = new GameObject("board");
        var tile = Box("tile", new Vector2(0, 0), new Vector2(100, 100), parent: board.transform);
        // Its top is at -59,950, so the cast from 2475 travels 62,425 units. That is within the
        // 100,000 asked for and far outside the region of the other tests.
        var floor = Box("floor", new Vector2(0, -60_000), new Vector2(300, 100));
        m_host.Step();
        // Moving the parent moves the child's collider for the very next query, without a physics step.
        board.transform.position = new Vector2(0, 2000);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(tile.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(0, 2000)));
        var down = Physics2D.BoxCastAll(new Vector2(0, 2500), new Vector2(50, 50), 0f, new Vector2(0, -1), 100_000f);
        Assert.Equal(["tile", "floor"], down.Select(h => h.collider!.name));
        Assert.Equal(425f, down[0].distance, 0.01f); // the box's lower edge from 2475 to the tile's top at 2050
        Assert.Equal(floor.GetComponent<BoxCollider2D>(), Physics2D.Raycast(new Vector2(100, -1000), new Vector2(0, -1)).collider);
    }

    /// <summary>
    /// List.Sort is not stable, so equal distances can come out in an order other than that of
    /// insertion, and casts must reproduce exactly that order. The counts matter: the library
    /// handles up to 16 elements by simple sorts and partitions longer lists, so 16 and 17 lie on
    /// either side of the switch.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(30)]
    public void Casts_order_hits_at_equal_distances_as_the_list_sort_does(int count)
    {
        // Boxes side by side, far, far, near from the right end on: most hits tie, and the board takes the first of a tie.
        for (int i = 0; i < count; i++)
        {
            // Counted from the right end, indexes 0, 3, 6 and so on are near. With five boxes, b04
            // and b01 have their tops at -200, and b03, b02 and b00 at -500.
            float top = (count - 1 - i) % 3 == 0 ? -200 : -500;
            // The two-digit number makes ordinal order by name equal to the order of creation,
            // which the expectation below relies on.
            Box($"b{i:00}", new Vector2(i * 60 - count * 30, top - 50), new Vector2(50, 100));
        }
        m_host.Step();
        // The cast is 50 units wider on both sides than the span the boxes are laid out in, so it
        // meets the whole row and the hit count must equal the box count.
        var hits = Physics2D.BoxCastAll(Vector2.Zero, new Vector2(count * 60 + 100, 10), 0f, new Vector2(0, -1), 10_000f);
        Assert.Equal(count, hits.Length);

        // The order the colliders were added in, then the library's sort by distance.
        var expected = hits.OrderBy(h => h.collider!.name, StringComparer.Ordinal).ToList();
        expected.Sort((a, b) => a.distance.CompareTo(b.distance));
        Assert.Equal(expected.Select(h => h.collider!.name), hits.Select(h => h.collider!.name));
    }

    /// <summary>
    /// The parent is moved and scaled so that a confusion of local and world coordinates would
    /// shift the tile when its type changes. While the type is static, even a gravity scale of 1
    /// must not move it.
    /// </summary>
    [Fact]
    public void Switching_static_dynamic_static_keeps_the_position_and_gravity_moves_only_the_dynamic_body()
    {
        var board = new GameObject("board");
        board.transform.position = new Vector2(40, 60);
        board.transform.localScale = new Vector2(2, 2);
        var tile = Box("tile", new Vector2(123, 456), new Vector2(50, 50), body: RigidbodyType2D.Static, parent: board.transform);
        var rb = tile.GetComponent<Rigidbody2D>()!;
        rb.gravityScale = 1;
        m_host.Step(5);
        Assert.Equal(new Vector2(123, 456), tile.transform.position);

        rb.gravityScale = 0;
        rb.bodyType = RigidbodyType2D.Dynamic;
        m_host.Step(5);
        // A tolerance is used once the body has been dynamic, since its position has then passed
        // through the solver and back and may differ by rounding.
        AssertNear(new Vector2(123, 456), tile.transform.position);
        rb.bodyType = RigidbodyType2D.Static;
        m_host.Step(5);
        AssertNear(new Vector2(123, 456), tile.transform.position);

        // With gravity a dynamic body falls about g t² / 2 (981 units/s²): 0.5 s is about 120 units.
        rb.gravityScale = 1;
        rb.bodyType = RigidbodyType2D.Dynamic;
        m_host.Step(25);
        var fallen = 456f - tile.transform.position.Y;
        // The formula gives 981 * 0.25 / 2, about 122.6. Adding up velocity in 25 separate steps
        // gives about 127.5, so the range has room for both.
        Assert.InRange(fallen, 110f, 135f);
        Assert.Equal(123f, tile.transform.position.X, 2);
        rb.bodyType = RigidbodyType2D.Static;
        var stopped = tile.transform.position;
        m_host.Step(5);
        Assert.Equal(stopped, tile.transform.position);
        Assert.Equal(Vector2.Zero, rb.velocity);

        // Moving the transform by code teleports a static body; queries and the next step agree.
        tile.transform.position = new Vector2(-300, -300);
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(-300, -300)));
        m_host.Step();
        Assert.Equal(new Vector2(-300, -300), rb.position);
    }

    [Fact]
    public void Frozen_x_keeps_a_falling_body_on_its_column()
    {
        Box("ramp", new Vector2(0, -100), new Vector2(400, 20)).transform.rotation = -30; // pushes things sideways
        var tile = Box("tile", new Vector2(0, 0), new Vector2(50, 50), body: RigidbodyType2D.Dynamic);
        var rb = tile.GetComponent<Rigidbody2D>()!;
        rb.gravityScale = 3;
        // Assigning constraints replaces the set given by Box, so FreezeRotation has to be named
        // again or the ramp could turn the tile.
        rb.constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        m_host.Step(50);
        Assert.Equal(0f, tile.transform.position.X, 3);
        // Proves that the tile really fell. It can drop to about -49 before its lower left corner
        // meets the ramp, so the frozen column is tested during contact as well.
        Assert.True(tile.transform.position.Y < -20f);
        Assert.Equal(0f, tile.transform.rotation);
    }

    [Fact]
    public void Destroyed_or_deactivated_objects_leave_the_world()
    {
        var go = Box("gone", new Vector2(0, 0), new Vector2(100, 100));
        // Counted with the box present. It has no Rigidbody2D and yet takes up one body in the
        // world, so its removal must lower the count by exactly one.
        var bodies = Physics2D.World.BodyCount;
        Assert.NotNull(Physics2D.OverlapPoint(Vector2.Zero));

        go.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Equal(bodies - 1, Physics2D.World.BodyCount);
        go.SetActive(true);
        Assert.NotNull(Physics2D.OverlapPoint(Vector2.Zero));

        // Here the component alone is switched off while its object stays active; that too must
        // hide the collider from queries.
        go.GetComponent<BoxCollider2D>()!.enabled = false;
        Assert.False(Physics2D.Raycast(new Vector2(0, 500), -Vector2.UnitY));
        go.GetComponent<BoxCollider2D>()!.enabled = true;

        EngineObject.Destroy(go);
        Assert.NotNull(Physics2D.OverlapPoint(Vector2.Zero)); // destruction waits for the end of the frame
        m_host.Step();
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.False(Physics2D.BoxCast(new Vector2(0, 500), new Vector2(10, 10), 0, -Vector2.UnitY));
        Assert.Equal(bodies - 1, Physics2D.World.BodyCount);
    }

    /// <summary>
    /// The tile vanishes while its contact is being reported. The wall must still hear both the
    /// start and the end, so that it is not left holding a contact with an object that no longer
    /// exists.
    /// </summary>
    [Fact]
    public void Destroying_a_body_in_its_own_contact_handler_ends_the_contact_for_the_other_side()
    {
        var wall = Box("wall", Vector2.Zero, new Vector2(100, 100));
        wall.AddComponent<Recorder>();
        var tile = Box("tile", new Vector2(-300, 0), new Vector2(100, 100), body: RigidbodyType2D.Dynamic);
        tile.AddComponent<Dragger>(d => d.Target = new Vector2(300, 0));
        tile.AddComponent<SelfDestroyer>();
        m_host.Step(10);
        Assert.Contains("wall:enter:tile", s_log);
        Assert.Contains("wall:exit:tile", s_log);
        // The variable still holds a reference; the object itself converts to false once it is
        // destroyed.
        Assert.False(tile);
        // This point is where a tile stopped by the wall would have its centre, so a collider left
        // behind would be found here.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-100, 0)));
    }

    private sealed class SelfDestroyer : Behaviour
    {
        /// <summary>
        /// The immediate form removes the object during the callback. Destroy would wait for the
        /// end of the frame and miss the case under test.
        /// </summary>
        protected override void OnCollisionEnter2D(Collision2D c) => DestroyImmediate(gameObject);
    }

    /// <summary>
    /// The zone reaches 50 from its centre and the tile 25, so they overlap while the tile's centre
    /// is within 75. In strides of 40 from -300 the tile is inside at -60, -20, 20 and 60, leaves
    /// at 100 and arrives at 300 after 15 of the 25 steps.
    /// </summary>
    [Fact]
    public void Triggers_report_enter_and_exit_to_both_sides_without_pushing()
    {
        var zone = Box("zone", Vector2.Zero, new Vector2(100, 100), trigger: true);
        zone.AddComponent<Recorder>();
        var tile = Box("tile", new Vector2(-300, 0), new Vector2(50, 50), body: RigidbodyType2D.Dynamic);
        tile.AddComponent<Recorder>();
        tile.AddComponent<Dragger>(d => { d.Target = new Vector2(300, 0); d.Stride = 40; });
        m_host.Step(25);
        Assert.Equal(300f, tile.transform.position.X, 1);
        // The sequence is asserted, with the zone hearing before the tile. The ":t" filter matches
        // tenter and texit, but also a solid contact whose other side is "tile", so a push from
        // the zone would show up here too.
        Assert.Equal(new[] { "zone:tenter:tile", "tile:tenter:zone", "zone:texit:tile", "tile:texit:zone" },
            s_log.Where(l => l.Contains(":t")));
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_and_colliders_below_a_body_move_with_it()
    {
        Physics2D.IgnoreLayerCollision(8, 9, true);
        // Set as (8, 9) and read as (9, 8): the rule holds for the pair whichever way round it is
        // named.
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        Box("wall", Vector2.Zero, new Vector2(100, 100), layer: 9);

        // The collider sits on a child; the body is the parent's.
        var tile = new GameObject("tile");
        tile.transform.position = new Vector2(-300, 0);
        var child = Box("shape", new Vector2(-300, 0), new Vector2(50, 50), layer: 8, parent: tile.transform);
        tile.AddComponent<Rigidbody2D>(rb => rb.gravityScale = 0);
        tile.AddComponent<Dragger>(d => d.Target = new Vector2(300, 0));
        tile.AddComponent<Recorder>();
        Assert.Same(tile.GetComponent<Rigidbody2D>(), child.GetComponent<BoxCollider2D>()!.attachedRigidbody);
        m_host.Step(10);
        Assert.Equal(300f, tile.transform.position.X, 1);
        // The child has no body of its own, so finding it at the target shows that it was carried
        // along by the body of its parent.
        Assert.Same(child.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(300, 0), 1 << 8));

        Physics2D.IgnoreLayerCollision(8, 9, false);
        tile.GetComponent<Dragger>()!.Target = new Vector2(-300, 0);
        m_host.Step(10);
        // The wall's right face at 50 plus the shape's half width of 25 makes 75, give or take 5.
        Assert.InRange(tile.transform.position.X, 70f, 80f); // stopped on the far side of the wall
        // The whole log is a single line, which also proves that the first pass, with the layers
        // ignored, reported nothing.
        Assert.Equal(new[] { "tile:enter:wall" }, s_log); // the body's object hears its child's contacts
    }

    /// <summary>
    /// Three steps of falling give the body a velocity before the move is asked for. The move must
    /// override it and gravity, land on the target and leave no velocity behind. Without its body
    /// the collider then belongs to the scenery and stays put, although the body had been set to
    /// fall.
    /// </summary>
    [Fact]
    public void Physics_move_lands_on_target_under_gravity_and_a_removed_body_leaves_a_static_collider()
    {
        var tile = Box("tile", new Vector2(0, 0), new Vector2(50, 50), body: RigidbodyType2D.Dynamic);
        var rb = tile.GetComponent<Rigidbody2D>()!;
        rb.gravityScale = 2;
        m_host.Step(3);
        rb.MovePosition(new Vector2(120, 60));
        m_host.Step();
        AssertNear(new Vector2(120, 60), tile.transform.position, 0.01f);
        Assert.Equal(Vector2.Zero, rb.velocity);

        EngineObject.DestroyImmediate(rb);
        var box = tile.GetComponent<BoxCollider2D>()!;
        Assert.Null(box.attachedRigidbody);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(120, 60)));
        m_host.Step(10);
        AssertNear(new Vector2(120, 60), tile.transform.position, 0.01f);
    }

    /// <summary>
    /// The moves value is a flag, not a distance: 0 expects the tile at the target and -1 expects
    /// it still at the start. The phrase in how steers the test through Contains, so rewording a
    /// case can silently change the path it takes.
    /// </summary>
    [Theory]
    [InlineData("asked while static", 0f)]
    [InlineData("asked before the body joins the world", 0f)]
    [InlineData("asked, then made dynamic", -1f)]
    [InlineData("asked while dynamic, then made static", -1f)]
    public void A_static_body_asked_for_a_physics_move_goes_there_at_the_next_step(string how, float moves)
    {
        var target = new Vector2(300, 40);
        var start = new Vector2(-200, 0);
        var other = Box("other", new Vector2(0, 500), new Vector2(50, 50), body: RigidbodyType2D.Static);
        var tile = new GameObject("tile");
        tile.transform.position = start;
        tile.AddComponent<BoxCollider2D>(c => c.size = new Vector2(50, 50));
        var rb = tile.AddComponent<Rigidbody2D>(rb =>
        {
            rb.bodyType = how.Contains("while dynamic") ? RigidbodyType2D.Dynamic : RigidbodyType2D.Static;
            rb.gravityScale = 0;
            // The callback runs before the body has joined the world, so the request has to be
            // kept until the first step can carry it out.
            if (how.Contains("before"))
                rb.MovePosition(target);
        });
        m_host.Step(2);
        if (!how.Contains("before"))
        {
            Assert.Equal(start, tile.transform.position);
            rb.MovePosition(target);
        }
        if (how.Contains("made dynamic"))
            rb.bodyType = RigidbodyType2D.Dynamic;
        if (how.Contains("made static"))
            rb.bodyType = RigidbodyType2D.Static;
        // A control: a second static body that is moved in the ordinary way in the same step. It
        // shows that dropping one body's request does not drop those of others.
        other.GetComponent<Rigidbody2D>()!.MovePosition(new Vector2(0, 600));
        m_host.Step();

        // A switch of type drops the move; the other static body moves either way.
        Assert.Equal(moves == 0f ? target : start, tile.transform.position);
        Assert.Equal(new Vector2(0, 600), other.transform.position);
        Assert.Same(tile.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(tile.transform.position));
        // Further steps must neither revive a dropped move nor shift a body that has arrived.
        m_host.Step(3);
        Assert.Equal(moves == 0f ? target : start, tile.transform.position);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnCollisionEnter2D(Collision2D c) => throw new InvalidOperationException("handler fault");
    }

    /// <summary>
    /// The wall carries a Recorder and a Thrower, so the fault occurs among handlers that still
    /// have to run. Both Recorders must have logged the contact, and the tile must stop where it
    /// would without the fault.
    /// </summary>
    [Fact]
    public void A_failing_handler_is_logged_and_the_other_side_still_hears_the_contact()
    {
        m_host.Engine.RethrowExceptions = false;
        var tile = DraggedInto(0, out var wall);
        wall.AddComponent<Thrower>();
        var errors = new List<string>();
        void OnLog(Microsoft.Extensions.Logging.LogLevel level, string line) => errors.Add(line);
        Log.Written += OnLog;
        try
        {
            m_host.Step(20);
        }
        finally
        {
            // The event outlives the test, so a handler left subscribed would go on collecting
            // lines from later ones.
            Log.Written -= OnLog;
        }
        Assert.Contains(errors, e => e.Contains("handler fault"));
        Assert.Contains("wall:enter:tile", s_log);
        Assert.Contains("tile:enter:wall", s_log);
        Assert.InRange(tile.transform.position.X, -106f, -100f);
    }

    /// <summary>
    /// A RepeatedBoxCast may reuse its hits, but they must match a fresh cast, order included,
    /// after each listed change. Version tells callers whether results they derived from the hits
    /// still hold.
    /// </summary>
    [Fact]
    public void A_repeated_box_cast_keeps_its_hits_only_while_nothing_in_its_way_changes()
    {
        var first = Box("first", new Vector2(-2000, 0), new Vector2(120, 120), layer: 8);
        var below = Box("below", new Vector2(0, -300), new Vector2(120, 120), layer: 8);
        // In the same place as "below", so the two tie in distance and their order depends on
        // bookkeeping alone.
        var twin = Box("twin", new Vector2(0, -300), new Vector2(120, 120), layer: 8);
        var far = Box("far", new Vector2(2000, 0), new Vector2(120, 120), layer: 8);
        // Starts beside the path: it spans x from 340 to 460, while the cast covers -42.5 to 42.5.
        var mover = Box("mover", new Vector2(400, -100), new Vector2(120, 120), layer: 8, body: RigidbodyType2D.Dynamic);
        var cast = new RepeatedBoxCast();
        var origin = new Vector2(0, 0);
        var size = new Vector2(85, 10);

        // Each change, made between two casts, must show in the second as it does in a fresh cast.
        var changes = new (string what, Action change)[]
        {
            ("nothing", () => { }),
            ("an object without colliders takes the layer", () => _ = new GameObject("bare") { layer = 8 }),
            ("a far box moves", () => far.transform.position += new Vector2(0, 50)),
            ("a box moves into the path", () => mover.transform.position = new Vector2(30, -150)),
            ("the box in the path is pushed by the solver", () => { mover.GetComponent<Rigidbody2D>()!.MovePosition(new Vector2(30, -120)); m_host.Step(); }),
            ("a box in the path grows", () => below.GetComponent<BoxCollider2D>()!.size = new Vector2(120, 300)),
            ("a box in the path turns", () => twin.transform.rotation = 30f),
            ("a box in the path is retagged", () => twin.tag = "Other"),
            ("a box in the path changes layer", () => twin.layer = 9),
            ("a box in the path turns trigger, triggers ignored", () => { Physics2D.queriesHitTriggers = false; below.GetComponent<BoxCollider2D>()!.isTrigger = true; }),
            ("triggers counted again", () => Physics2D.queriesHitTriggers = true),
            ("a body in the path stops being simulated", () => mover.GetComponent<Rigidbody2D>()!.simulated = false),
            ("and is simulated again", () => mover.GetComponent<Rigidbody2D>()!.simulated = true),
            ("the first box goes, so the last one takes its place in the order", () => first.SetActive(false)),
            ("a box in the path is destroyed", () => { EngineObject.Destroy(below); m_host.Step(); }),
            ("a box appears in the path", () => Box("new", new Vector2(-20, -600), new Vector2(60, 60), layer: 8)),
            ("a box rides a body below", () =>
            {
                // The carrier's layer is outside the cast's mask and the rider's is inside, so the
                // rider has to be noticed although its body belongs to an object the cast ignores.
                var carrier = Box("carrier", new Vector2(0, -1500), new Vector2(10, 10), layer: 9, body: RigidbodyType2D.Static);
                Box("rider", new Vector2(0, -1400), new Vector2(60, 60), layer: 8, parent: carrier.transform);
            }),
            ("the rider moves on its own", () => GameObject.Find("carrier")!.transform.GetChild(0).localPosition += new Vector2(0, 3)),
            ("two boxes appear in the path, the later one nearer", () =>
            {
                // Created first but further away, so the order of creation and the order by
                // distance disagree.
                Box("deep", new Vector2(10, -3000), new Vector2(60, 60), layer: 8);
                Box("shallow", new Vector2(-10, -800), new Vector2(60, 60), layer: 8);
            }),
            ("they trade places", () =>
            {
                var deep = GameObject.Find("deep")!.transform;
                var shallow = GameObject.Find("shallow")!.transform;
                (deep.position, shallow.position) = (shallow.position, deep.position);
            }),
            ("one of them leaves the layer", () => GameObject.Find("deep")!.layer = 9),
        };
        // Changes build on one another, as when triggers are counted again or the rider moves, so
        // entries can't be reordered freely. Three names are repeated in the version check below
        // and must be kept in step with the table.
        foreach (var (what, change) in changes)
        {
            // Brings the kept hits up to date first, so that a difference in version after the
            // second cast is due to this one change.
            cast.Cast(origin, size, 0f, -Vector2.UnitY, 100_000f, 1 << 8);
            var version = cast.Version;
            change();
            cast.Cast(origin, size, 0f, -Vector2.UnitY, 100_000f, 1 << 8);
            // What a caller worked out from the hits stays good only while the version does.
            Assert.True((what is "nothing" or "a far box moves" or "an object without colliders takes the layer") == (version == cast.Version), $"after '{what}': version {version} -> {cast.Version}");
            var fresh = new List<RaycastHit2D>();
            // With nearestFirst off, the fresh hits come unsorted, which is the order the kept
            // hits are compared in.
            Physics2D.BoxCastAll(origin, size, 0f, -Vector2.UnitY, fresh, 100_000f, 1 << 8, nearestFirst: false);
            Assert.True(fresh.Select(Describe).SequenceEqual(cast.Hits.Select(Describe)),
                $"after '{what}': kept [{string.Join(", ", cast.Hits.Select(Describe))}], fresh [{string.Join(", ", fresh.Select(Describe))}]");
        }

        static string Describe(RaycastHit2D h) => $"{h.collider!.name}@{h.distance:0.###},{h.point}";
    }

    /// <summary>
    /// Complements the fixed list of changes with random mixtures of them. The seed fixes the whole
    /// run, so a failing round can be repeated; adding or moving a call to rng changes all that
    /// follows it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Repeated_box_casts_hand_back_what_a_fresh_cast_finds_through_random_changes(int seed)
    {
        var rng = new Random(seed);
        // Gives x from -300 to 300 and y from -720 to 300, on a grid of 60. The coarse grid makes
        // boxes share rows and columns.
        Vector2 Anywhere() => new(rng.Next(-5, 6) * 60f, rng.Next(-12, 6) * 60f);
        var boxes = new List<GameObject>();
        // The layer is 8 or 9 at random while the casts look at 8, so a change of layer can take a
        // box into or out of view.
        GameObject Add(int i) => Box("b" + i, Anywhere(), new Vector2(rng.Next(20, 120), rng.Next(20, 120)), layer: 8 + rng.Next(2));
        for (int i = 0; i < 30; i++)
            boxes.Add(Add(i));
        // Five columns from x = -240 to 240. At y = 400 the casts start above the boxes: the
        // highest top possible is 359.5 and a cast's lower edge is at 395.
        var origins = Enumerable.Range(-2, 5).Select(x => new Vector2(x * 120f, 400f)).ToArray();
        // One object for each origin, kept for the entire run, so that what it holds can go stale
        // over many rounds.
        var casts = origins.Select(_ => new RepeatedBoxCast()).ToArray();
        var next = boxes.Count;
        for (int round = 0; round < 300; round++)
        {
            // Counts down to 0 inclusive, so a round makes one to four changes.
            for (int n = rng.Next(4); n >= 0; n--)
            {
                var go = boxes[rng.Next(boxes.Count)];
                switch (rng.Next(7))
                {
                    case 0: go.transform.position = Anywhere(); break;
                    case 1: go.transform.position += new Vector2(0, -rng.Next(1, 40)); break;
                    case 2: go.GetComponent<BoxCollider2D>()!.size = new Vector2(rng.Next(20, 120), rng.Next(20, 120)); break;
                    case 3: go.SetActive(!go.activeSelf); break;
                    case 4: go.layer = 8 + rng.Next(2); break;
                    case 5:
                        EngineObject.DestroyImmediate(go);
                        // The replacement takes the destroyed box's slot in the list, so later
                        // rounds do not pick a destroyed object. The rising number keeps names
                        // distinct in the failure message.
                        boxes[boxes.IndexOf(go)] = Add(next++);
                        break;
                    // Stepping is just one of the seven choices, so many casts run on changes that
                    // the solver has not yet seen.
                    case 6: m_host.Step(); break;
                }
            }
            for (int k = 0; k < casts.Length; k++)
            {
                casts[k].Cast(origins[k], new Vector2(85, 10), 0f, -Vector2.UnitY, 100_000f, 1 << 8);
                var fresh = new List<RaycastHit2D>();
                Physics2D.BoxCastAll(origins[k], new Vector2(85, 10), 0f, -Vector2.UnitY, fresh, 100_000f, 1 << 8, nearestFirst: false);
                // Compares whole hits, including their order, and not just a text description as
                // the test above does.
                Assert.True(fresh.SequenceEqual(casts[k].Hits),
                    $"round {round}, cast {k}: kept [{string.Join(", ", casts[k].Hits.Select(h => h.collider!.name))}], fresh [{string.Join(", ", fresh.Select(h => h.collider!.name))}]");
            }
        }
    }

    /// <summary>
    /// endX must be the last entry of the path the wall takes: 300, or 5 when it goes to 2000 and
    /// comes back.
    /// </summary>
    [Theory]
    [InlineData("moved", 300f)]
    [InlineData("moved away and back", 5f)]
    [InlineData("moved, then resized", 300f)]
    [InlineData("moved, then switched off and on", 300f)]
    [InlineData("moved, then turned dynamic and back", 300f)]
    public void Static_boxes_moved_while_nothing_else_moves_meet_a_body_dragged_in_later_where_they_are_now(string what, float endX)
    {
        // With only static bodies about, their moves reach the solver only once something can touch them.
        var wall = Box("wall", Vector2.Zero, new Vector2(100, 100), body: RigidbodyType2D.Static);
        wall.AddComponent<Recorder>();
        var rb = wall.GetComponent<Rigidbody2D>()!;
        m_host.Step(3);
        float[] path = what == "moved away and back" ? [5f, 2000f, 5f] : [40f, 120f, 300f];
        foreach (var x in path)
        {
            wall.transform.position = new Vector2(x, 0);
            m_host.Step();
        }
        switch (what)
        {
            case "moved, then resized":
                // Changes the height alone. The width stays 100, so the probe at endX + 45 and the
                // stopping range below hold for this case as well.
                wall.GetComponent<BoxCollider2D>()!.size = new Vector2(100, 120);
                break;
            case "moved, then switched off and on":
                rb.simulated = false;
                m_host.Step();
                rb.simulated = true;
                break;
            case "moved, then turned dynamic and back":
                rb.bodyType = RigidbodyType2D.Dynamic;
                m_host.Step(2);
                Assert.Equal(new Vector2(endX, 0), wall.transform.position);
                rb.bodyType = RigidbodyType2D.Static;
                break;
        }
        m_host.Step(2);
        Assert.Same(wall.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(endX + 45, 0)));

        // The same approach as in DraggedInto, shifted by endX: contact is due with the tile's
        // centre at endX - 100. A wall that the solver still held at an earlier place would stop
        // the tile elsewhere or not at all.
        var tile = Box("tile", new Vector2(endX - 420, 0), new Vector2(100, 100), body: RigidbodyType2D.Dynamic);
        tile.AddComponent<Recorder>();
        tile.AddComponent<Dragger>(d => d.Target = new Vector2(endX + 400, 0));
        m_host.Step(20);
        Assert.InRange(tile.transform.position.X, endX - 106f, endX - 100f);
        Assert.Contains("tile:enter:wall", s_log);
        Assert.Equal(new Vector2(endX, 0), wall.transform.position);
    }

    /// <summary>
    /// The phrase chooses the scene: its beginning decides whether the collider sits on the body's
    /// object or on a child, and "scaled itself" decides whether the holder or the board is scaled.
    /// </summary>
    [Theory]
    [InlineData("the collider's own object, whose parent is scaled")]
    [InlineData("an object below the body, scaled itself")]
    [InlineData("an object below the body, whose body's parent is scaled")]
    public void A_scale_change_after_a_step_reshapes_the_collider_at_the_next_step(string where)
    {
        var board = new GameObject("board");
        var tile = new GameObject("tile", board.transform);
        var shapeOnTile = where.StartsWith("the collider's own");
        var holder = shapeOnTile ? tile : new GameObject("shape", tile.transform);
        var box = holder.AddComponent<BoxCollider2D>(c => c.size = new Vector2(100, 100));
        tile.AddComponent<Rigidbody2D>(rb => rb.bodyType = RigidbodyType2D.Static);
        // The collider must exist at full size before the scale changes, otherwise the test would
        // cover just its first construction.
        m_host.Step(2);
        Assert.Equal(new RectF(-50, -50, 100, 100), box.bounds);

        (where.Contains("scaled itself") ? holder : board).transform.localScale = new Vector2(0.5f, 0.5f);
        m_host.Step();
        // Half of 100 by 100 is 50 by 50, still centred on the origin, hence the low corner at
        // -25.
        Assert.Equal(new RectF(-25, -25, 50, 50), box.bounds);
    }

    /// <summary>
    /// The ignore rule names layers 8 and 10 while the wall is on 9, so at first the pair would
    /// collide. Moving the wall to layer 10 must bring the rule into force for a collider the
    /// solver already knows; otherwise the tile would stop near -100 and not reach 400.
    /// </summary>
    [Fact]
    public void A_layer_change_after_a_step_takes_effect_in_the_solver()
    {
        Physics2D.IgnoreLayerCollision(8, 10, true);
        var wall = Box("wall", Vector2.Zero, new Vector2(100, 100), layer: 9);
        var tile = Box("tile", new Vector2(-420, 0), new Vector2(100, 100), layer: 8, body: RigidbodyType2D.Dynamic);
        tile.AddComponent<Dragger>(d => d.Target = new Vector2(-300, 0));
        m_host.Step(5);
        wall.layer = 10;
        tile.GetComponent<Dragger>()!.Target = new Vector2(400, 0);
        m_host.Step(10);
        Assert.Equal(400f, tile.transform.position.X, 1);
    }

    /// <summary>
    /// The world and its ignored layer pairs belong to the engine. A second host must start without
    /// the rule set under the first, which keeps settings of one test from reaching the next.
    /// </summary>
    [Fact]
    public void A_new_engine_gets_a_fresh_world()
    {
        var first = Physics2D.World;
        Physics2D.IgnoreLayerCollision(1, 2, true);
        using var other = new HeadlessHost();
        Assert.NotSame(first, Physics2D.World);
        Assert.False(Physics2D.GetIgnoreLayerCollision(1, 2));
        Assert.Contains(Physics2D.World, other.Engine.FixedSystems);
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers both axes together and not one
    /// at a time.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tol = 0.05f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The reach from centre to right edge is half the width plus the radius, with a negative
    /// radius counting as 0: 50, 30 + 12 = 42, 50 + 25 = 75, and 20.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 0f)]
    [InlineData(60f, 140f, 12f)]
    [InlineData(100f, 100f, 25f)]   // the radius alone changes
    [InlineData(40f, 40f, -5f)]     // a negative radius counts as none, as the setter has it
    public void A_box_reshaped_in_one_go_is_where_the_two_setters_put_it(float w, float h, float radius)
    {
        var one = Box("one", new Vector2(-500, 0), new Vector2(100, 100), body: RigidbodyType2D.Static);
        var two = Box("two", new Vector2(500, 0), new Vector2(100, 100), body: RigidbodyType2D.Static);
        // Both boxes enter the world at their first size, so what follows reshapes existing
        // colliders.
        m_host.Step();
        one.GetComponent<BoxCollider2D>()!.SetShape(new Vector2(w, h), radius);
        var c = two.GetComponent<BoxCollider2D>()!;
        c.size = new Vector2(w, h);
        c.edgeRadius = radius;
        m_host.Step();
        // Each box's right edge, probed from outside: the same reach from its centre.
        var reachOne = Physics2D.Raycast(new Vector2(-300, 0), new Vector2(-1, 0)).point.X - -500;
        var reachTwo = Physics2D.Raycast(new Vector2(700, 0), new Vector2(-1, 0)).point.X - 500;
        // The first check ties SetShape to the computed reach; the second, at a finer precision,
        // ties it to the result of the separate setters.
        Assert.Equal(w / 2 + Math.Max(0, radius), reachOne, 1);
        Assert.Equal(reachTwo, reachOne, 3);
    }
}
