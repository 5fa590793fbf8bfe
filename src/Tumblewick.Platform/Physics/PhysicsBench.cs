/*
 * Builds a grid of static tiles and one draggable tile in a headless host, then steps the host
 * while a scripted pointer leads the drag. Each pass times the step, a box cast per tile and a ray
 * cast per tile separately, so query cost stays out of the step figure. Drag feeds the move target
 * into each fixed step, Counter tallies contact messages in a shared static, and Run averages the
 * rest into a Result.
 */
using System.Diagnostics;
using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// Measures the physics cost of a full board: resting static tiles, one tile dragged across them by
/// physics moves, and one box cast below every tile per frame, the way the board probes for gaps.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Times are averages in microseconds, per step or per single cast; ContactMessages is a total,
    /// not an average.
    /// </summary>
    public readonly record struct Result(
        int Bodies, int Steps, double StepMicros, double BoxCastMicros, double RaycastMicros,
        double BytesPerStep, int ContactMessages);

    private sealed class Drag : Behaviour
    {
        public Vector2 Pointer;
        protected internal override void FixedUpdate()
        {
            // Numerics' Lerp does not clamp: a fixed step of 0.02 s would give a factor of 1.1, a
            // target a tenth of the gap past the pointer.
            var rb = GetComponent<Rigidbody2D>()!;
            // The board's follow: 55 per second of the way to the pointer each step.
            rb.MovePosition(Vector2.Lerp(rb.position, Pointer, Time.fixedDeltaTime * 55f));
        }
    }

    /// <summary>
    /// Sits on the resting tiles only, so a touch with the held tile counts once per step although
    /// the world delivers to both sides.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public static int Count;
        protected internal override void OnCollisionEnter2D(Collision2D collision) => Count++;
        protected internal override void OnCollisionStay2D(Collision2D collision) => Count++;
    }

    /// <summary>
    /// Zero steps or zero resting tiles makes the matching averages 0/0, which is NaN.
    /// </summary>
    public static Result Run(int resting = 50, int steps = 3000)
    {
        using var host = new HeadlessHost(seed: 1, frameSeconds: 0.02f);
        var world = Physics2D.World;
        var board = new GameObject("board");
        board.transform.localScale = new Vector2(0.75f, 0.75f);
        const float cell = 179f * 0.75f;
        var tiles = new List<GameObject>();
        for (int i = 0; i < resting; i++)
        {
            var go = new GameObject("tile" + i, board.transform) { tag = "ITEM", layer = 8 };
            // Seven columns centred on x = 0, rows upward from -4: tile 49 lands in column -3, row
            // 3, below the held tile's start at row 5.
            go.transform.position = new Vector2((i % 7 - 3) * cell, (i / 7 - 4) * cell);
            go.AddComponent<BoxCollider2D>(c => { c.size = new Vector2(120, 120); c.edgeRadius = 7.5f; });
            go.AddComponent<Rigidbody2D>(rb =>
            {
                rb.bodyType = RigidbodyType2D.Static;
                rb.constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
            });
            go.AddComponent<Counter>();
            tiles.Add(go);
        }
        var held = new GameObject("held", board.transform) { tag = "ITEM", layer = 8 };
        held.transform.position = new Vector2(0, 5 * cell);
        held.AddComponent<BoxCollider2D>(c => { c.size = new Vector2(95, 95); c.edgeRadius = 35f * 0.75f; });
        held.AddComponent<Rigidbody2D>(rb => rb.constraints = RigidbodyConstraints2D.FreezeRotation);
        var drag = held.AddComponent<Drag>();

        // The count is static and would otherwise carry over from an earlier run.
        Counter.Count = 0;
        var probe = new Vector2(85, 10);
        double stepTicks = 0, castTicks = 0, rayTicks = 0;
        long bytes = 0;
        var sw = new Stopwatch();
        for (int s = -200; s < steps; s++)
        {
            // The pointer sweeps back and forth through the rows, pressing the held tile into them.
            var a = s * 0.01f;
            drag.Pointer = new Vector2(MathF.Sin(a * 1.7f) * 3.5f * cell, MathF.Sin(a) * 4.5f * cell);
            // Read outside the stopwatch, and covers this thread's allocations only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            var after = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            foreach (var t in tiles)
                Physics2D.BoxCast(t.transform.position, probe, 0, -Vector2.UnitY, float.PositiveInfinity, 1 << 8);
            var t1 = Stopwatch.GetTimestamp();
            // Starts half a cell (67.125 units) below the tile's centre, midway to the next row.
            foreach (var t in tiles)
                Physics2D.Raycast(t.transform.position + new Vector2(0, -cell * 0.5f), -Vector2.UnitY, float.PositiveInfinity, 1 << 8);
            var t2 = Stopwatch.GetTimestamp();
            if (s < 0)
                continue; // warm-up
            // These are 100 ns TimeSpan ticks, while the casts add raw Stopwatch ticks, hence the
            // two conversions below.
            stepTicks += sw.Elapsed.Ticks;
            bytes += after - before;
            castTicks += t1 - t0;
            rayTicks += t2 - t1;
        }
        // Stopwatch ticks per microsecond: 10 at a frequency of 10 MHz.
        var freq = Stopwatch.Frequency / 1e6;
        return new Result(
            world.BodyCount, steps,
            stepTicks / TimeSpan.TicksPerMillisecond * 1000.0 / steps,
            castTicks / freq / (steps * (double)resting),
            rayTicks / freq / (steps * (double)resting),
            bytes / (double)steps,
            Counter.Count);
    }
}
