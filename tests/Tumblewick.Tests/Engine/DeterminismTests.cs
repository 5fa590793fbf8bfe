/*
 * Checks that a run of the headless engine is decided by its seed and its input, and that random
 * ranges keep their ends. Run plays 120 frames of wandering objects that also spawn more of
 * themselves, and writes their positions to a string, which the first test compares for equal and
 * for different seeds. The scene, input and random numbers are reached through static names, so a
 * host is built before they are used.
 */
using System.Numerics;
using System.Text;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Engine;

[Collection("Scene")]
public sealed class DeterminismTests
{
    /// <summary>Wanders at random and follows the pointer while it is held.</summary>
    private sealed class Wanderer : Behaviour
    {
        protected override void Update()
        {
            var p = transform.anchoredPosition + new Vector2(Rng.Range(-5f, 5f), Rng.Range(-5f, 5f));
            if (Input.GetMouseButton(0))
                p = Vector2.Lerp(p, Input.mousePosition, 0.2f);
            // The upper end is excluded, so about one call in a hundred spawns. The new object
            // joins root's children, so it shows in the trace and draws numbers too.
            if (Rng.Range(0, 100) == 0)
                new GameObject("spawn", transform.parent).AddComponent<Wanderer>();
            transform.anchoredPosition = p;
        }
    }

    private static string Run(long seed)
    {
        using var host = new HeadlessHost(seed);
        host.Engine.RethrowExceptions = true;
        var root = new GameObject("root");
        for (int i = 0; i < 20; i++)
            new GameObject("w" + i, root.transform).AddComponent<Wanderer>();
        var trace = new StringBuilder();
        for (int f = 0; f < 120; f++)
        {
            if (f == 30) host.Press(new Vector2(100, 200));
            // At f = 31 the pointer moves to (193, 231).
            if (f > 30 && f < 60) host.Move(new Vector2(100 + f * 3, 200 + f));
            if (f == 60) host.Release();
            host.Step();
            foreach (var t in root.transform.Children)
                trace.Append(t.anchoredPosition.X.ToString("R")).Append(',').Append(t.anchoredPosition.Y.ToString("R")).Append(';');
            trace.Append('\n');
        }
        return trace.ToString();
    }

    [Fact]
    public void Same_seed_and_input_give_the_same_frames()
    {
        Assert.Equal(Run(42), Run(42));
        Assert.NotEqual(Run(42), Run(43));
    }

    [Fact]
    public void Random_ranges_keep_their_bounds()
    {
        Rng.Seed(5);
        var ints = Enumerable.Range(0, 5000).Select(_ => Rng.Range(2, 6)).ToHashSet();
        Assert.Equal(new HashSet<int> { 2, 3, 4, 5 }, ints);
        var incl = Enumerable.Range(0, 5000).Select(_ => Rng.RangeInclusive(2, 6)).ToHashSet();
        Assert.Equal(new HashSet<int> { 2, 3, 4, 5, 6 }, incl);
        // 0.99999994 is the largest float below 1, so the upper end is excluded here too.
        Assert.All(Enumerable.Range(0, 5000).Select(_ => Rng.Range(-1f, 1f)), v => Assert.InRange(v, -1f, 0.99999994f));
        Assert.Equal(3, Rng.Range(3, 3));
    }
}
