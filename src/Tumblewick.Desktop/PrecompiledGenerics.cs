using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;
using Tumblewick.Platform.UI;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumblewick.Desktop;

/// <summary>
/// Never called. The runtime's collections over the game's own value types (a list of keyframes, of raycast
/// results, the physics library's broad phase over its proxies) belong to no image of their own: without a
/// home they are compiled at their first call, in the middle of a level's set-up. This assembly is
/// precompiled with generics from other modules allowed (see the project file), so what this method
/// instantiates is compiled into its image, where the runtime finds it for every caller.
/// </summary>
internal static class PrecompiledGenerics
{
    internal static void Instantiate()
    {
        Lists(new Keyframe(0, 0));
        Lists(default(ImageQuad));
        Lists(default(RaycastResult));
        Lists(default(RaycastHit2D));
        Lists(default(Color));
        Lists(default(Vector2));
        Lists(0f);
        Lists(default(RichRun));
        Lists(default(TextSegment));
        Lists(default(TextLine));
        Lists(("", 0f, (Color?)null, 0f, 0f));
        Lists(("", 0f, (Color?)null));
        Lists(default(AnimationEvent));
        Lists(default(AnimatorCondition));
        Lists(default(QuarantinedValue));
        Lists(default(Effects.ParticleBurst.Particle));
        Lists(default(AetherVector2));
        Lists(default(Levels.Design.PuzzleMove));
        // Tuples over a reference type share one compiled form, whatever the type.
        Lists((0f, (object?)null));
        Lists((0, 0, (object?)null));
        Lists((0f, true));

        var floats = new Dictionary<string, float>(StringComparer.Ordinal) { ["a"] = 1 };
        floats.Add("b", 2);
        floats.TryGetValue("a", out _);
        foreach (var pair in floats)
            _ = pair;
        IEnumerable<KeyValuePair<string, float>> pairs = floats;
        foreach (var pair in pairs)
            _ = pair;
        _ = floats.Count;
        _ = floats.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        var vectors = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(vectors, "a", out _);
        vectors.Clear();
        var builders = new Dictionary<int, (string, Action<Scene>)>();
        _ = builders[0];
        var counts = new System.Collections.Concurrent.ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        _ = counts.GetOrAdd("a", k => k.Length);
        _ = Enumerable.Range(0, 2).Select(i => "").ToArray();
        _ = new[] { "" }.Sum(x => x.Length);
        _ = new[] { "" }.GroupBy(x => x.Length).Select(g => g.Count()).ToArray();

        Options<int?>(null);
        Options(0);
        Options(0L);
        Options(0f);
        Options(false);
        Options("");

        // The autoplayer's and the puzzle solver's queries over numbers.
        var numbers = new List<int> { 1, 2 };
        _ = Enumerable.Range(0, 2).Select(i => i > 0).ToArray();
        _ = numbers.Where(i => i > 0).ToList();
        _ = numbers.ToArray().Where(i => i > 0).ToList();
        _ = numbers.Where((i, k) => k > 0).ToArray();
        _ = numbers.Any(i => i > 1);
        _ = numbers.Min();
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(numbers, 1);
        IEnumerable<int> set = new HashSet<int> { 1 };
        foreach (var n in set)
            _ = n;
        var cells = new Dictionary<(int, int), object> { [(0, 0)] = "" };
        cells.Clear();
        // The physics world's shapes by their measures.
        var shapes = new Dictionary<(long, long, long), object>();
        shapes.Add((0, 0, 0), "");
        _ = shapes.TryGetValue((0, 0, 0), out _);
        _ = shapes.Count;
        shapes.Clear();
        _ = $"{1f:0.0}";
        vectors["a"] = default;

        var broadPhase = new DynamicTreeBroadPhase<FixtureProxy>();
        var proxy = new FixtureProxy();
        var id = broadPhase.AddProxy(ref proxy.AABB);
        broadPhase.SetProxy(id, ref proxy);
        broadPhase.MoveProxy(id, ref proxy.AABB, default);
        broadPhase.TouchProxy(id);
        _ = broadPhase.GetProxy(id);
        broadPhase.GetFatAABB(id, out _);
        broadPhase.UpdatePairs((a, b) => { });
        _ = broadPhase.TestOverlap(0, 1);
        broadPhase.RemoveProxy(id);
    }

    // The commands' options of each value type, from declaring to reading a value (before any command runs).
    private static void Options<T>(T fallback)
    {
        var option = new System.CommandLine.Option<T>("--x")
        {
            DefaultValueFactory = _ => fallback,
            CustomParser = _ => fallback,
        };
        var command = new System.CommandLine.RootCommand { option };
        _ = command.Parse(["--x", "1"]).GetValue(option);
    }

    private static void Lists<T>(T item)
    {
        var list = new List<T> { item };
        list.Insert(0, item);
        foreach (var x in list)
            _ = x;
        list.RemoveAt(0);
        list.Reverse(0, 1);
        list.CopyTo(new T[1], 0);
        list.Sort((a, b) => 0);
    }
}
