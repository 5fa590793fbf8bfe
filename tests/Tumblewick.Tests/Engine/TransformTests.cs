/*
 * Checks that layout values read from a transform stay right when it or its ancestors change.
 * Fresh rebuilds the parent chain from the current settings alone, and the rebuilt values must
 * equal the live ones exactly. The first test piles named changes onto a three-level chain; the
 * second makes 600 random moves in a nine-node tree, reading parts of it in between, and also
 * looks for the deepest node's body in the physics. Each test gets its own host, because xunit
 * constructs the class anew for each one.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Engine;

[Collection("Scene")]
public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost m_host = new(seed: 1);

    public void Dispose() => m_host.Dispose();

    /// <summary>A root, a stretched middle and a leaf anchored to part of it, so the leaf's layout reads two levels up.</summary>
    private static (Transform root, Transform mid, Transform leaf) Chain()
    {
        var root = new GameObject("root").transform;
        root.sizeDelta = new Vector2(1000, 800);
        var mid = new GameObject("mid", root).transform;
        mid.Stretch(left: 40, bottom: 10, right: 60, top: 30);
        mid.pivot = new Vector2(0.2f, 0.7f);
        var leaf = new GameObject("leaf", mid).transform;
        // The anchors span half of the parent's width (0.25 to 0.75) and half of its height (0.5
        // to 1), so the leaf's size depends on the middle's, which depends on the root's.
        leaf.SetAnchors(new Vector2(0.25f, 0.5f), new Vector2(0.75f, 1f), new Vector2(0.4f, 0.5f));
        leaf.sizeDelta = new Vector2(-20, 15);
        leaf.anchoredPosition = new Vector2(7, -3);
        return (root, mid, leaf);
    }

    /// <summary>The same chain built afresh from the current settings: nothing in it was ever worked out before.</summary>
    private static Transform Fresh(Transform t)
    {
        // The recursion reaches the root before anything is created, because each copy needs its
        // parent to exist when it is constructed.
        var parent = t.parent == null ? null : Fresh(t.parent);
        var f = new GameObject("fresh " + t.gameObject.name, parent).transform;
        // Settings are copied and results such as size, rect and the matrices are left for the
        // copy to work out. A new setting that affects layout has to be copied here too, or the
        // comparisons would fail for the wrong reason.
        f.SetAnchors(t.anchorMin, t.anchorMax, t.pivot);
        f.sizeDelta = t.sizeDelta;
        f.anchoredPosition = t.anchoredPosition;
        f.localRotation = t.localRotation;
        f.localScale = t.localScale;
        return f;
    }

    [Fact]
    public void Layout_read_before_a_change_follows_it_up_and_down_the_chain()
    {
        var (root, mid, leaf) = Chain();
        var other = new GameObject("other").transform;
        other.sizeDelta = new Vector2(300, 200);

        // The changes run in this order on one chain and are not undone, so each starts from what
        // the earlier ones left. The first changes nothing and shows that Fresh reproduces the
        // chain by itself.
        var changes = new (string what, Action change)[]
        {
            ("nothing", () => { }),
            ("the root is resized", () => root.sizeDelta = new Vector2(1200, 900)),
            ("the middle's pivot moves", () => mid.pivot = new Vector2(0.5f, 0.1f)),
            ("the middle's anchors change", () => mid.anchorMax = new Vector2(0.8f, 1f)),
            ("the middle is stretched again", () => mid.Stretch(left: 5, right: 5)),
            ("the root's anchors change", () => root.SetAnchors(Vector2.Zero, Vector2.One)),
            ("the root moves, turns and grows", () => { root.position = new Vector2(50, -20); root.localRotation = 20; root.localScale = new Vector2(2, 1.5f); }),
            ("the leaf moves and turns", () => { leaf.localPosition = new Vector2(-10, 12); leaf.localRotation = -35; }),
            ("the leaf is unturned and unscaled again", () => { leaf.localRotation = 0; leaf.localScale = Vector2.One; root.localRotation = 0; }),
            ("the leaf's size changes", () => leaf.SetSize(new Vector2(90, 40))),
            ("the middle shrinks", () => mid.localScale = new Vector2(0.5f, 0.75f)),
            ("the middle goes under another root", () => mid.SetParent(other)),
            ("the leaf goes under the root itself", () => leaf.SetParent(root, worldPositionStays: true)),
        };
        foreach (var (what, change) in changes)
        {
            // Everything is read first, so a kept value would be stale if the change did not reach it.
            _ = (leaf.size, leaf.localPosition, leaf.position, mid.rect, leaf.lossyScale);
            change();
            // The copy is built after the change, so it holds nothing from before it. The
            // comparisons have no tolerance: both sides must come to identical numbers.
            var fresh = Fresh(leaf);
            Assert.True(fresh.size == leaf.size, $"{what}: size {leaf.size}, fresh {fresh.size}");
            Assert.True(fresh.rect == leaf.rect, $"{what}: rect {leaf.rect}, fresh {fresh.rect}");
            Assert.True(fresh.localPosition == leaf.localPosition, $"{what}: local position {leaf.localPosition}, fresh {fresh.localPosition}");
            Assert.True(fresh.localToWorld == leaf.localToWorld, $"{what}: matrix {leaf.localToWorld}, fresh {fresh.localToWorld}");
            Assert.True(fresh.lossyScale == leaf.lossyScale, $"{what}: scale {leaf.lossyScale}, fresh {fresh.lossyScale}");
            Assert.True(fresh.parent!.size == leaf.parent!.size, $"{what}: parent size {leaf.parent.size}, fresh {fresh.parent.size}");
            // The copied leaf has copied ancestors, so the destruction starts at its root.
            // Destroying the leaf alone would leave them in the scene for the next round.
            EngineObject.DestroyImmediate(fresh.root.gameObject);
        }
    }

    [Fact]
    public void Changes_between_partial_reads_reach_every_kept_value_and_every_body()
    {
        // A small tree, only parts of which are read between changes: some kept values are stale and some not,
        // so a change must reach a node below one that is already out of date.
        var rng = new Random(5);
        var nodes = new List<Transform> { new GameObject("n0").transform };
        // Next(i) gives 0 to i - 1, so the chosen parent already exists; n1 therefore lands under
        // n0. The fixed seed repeats the same tree and steps on each run.
        for (int i = 1; i < 9; i++)
            nodes.Add(new GameObject("n" + i, nodes[rng.Next(i)]).transform);
        var deepest = nodes.OrderByDescending(n => Depth(n)).First();
        // The body sits on the node with the most ancestors, where it depends on moves at the most
        // levels.
        deepest.gameObject.AddComponent<BoxCollider2D>(c => c.size = new Vector2(4, 4));

        for (int step = 0; step < 600; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(6))
            {
                case 0: t.localPosition += new Vector2(rng.Next(-30, 31), rng.Next(-30, 31)); break;
                // One time in four the rotation returns to exactly 0, so turned and unturned nodes
                // mix. Next leaves out its upper bound, so the other angles run from -90 to 90.
                case 1: t.localRotation = rng.Next(4) == 0 ? 0 : rng.Next(-90, 91); break;
                // Each axis gets 0.5, 1 or 1.5 and no zero, so no node collapses.
                case 2: t.localScale = rng.Next(3) == 0 ? Vector2.One : new Vector2(rng.Next(1, 4) / 2f, rng.Next(1, 4) / 2f); break;
                // Position and scale are read in separate cases, which lets one be up to date
                // while the other is not.
                case 3: _ = t.position; break;
                case 4: _ = t.lossyScale; break;
                default:
                    var fresh = Fresh(t);
                    Assert.True(fresh.localToWorld == t.localToWorld, $"step {step}, {t.gameObject.name}: matrix {t.localToWorld}, fresh {fresh.localToWorld}");
                    Assert.True(fresh.lossyScale == t.lossyScale, $"step {step}, {t.gameObject.name}: scale {t.lossyScale}, fresh {fresh.lossyScale}");
                    EngineObject.DestroyImmediate(fresh.root.gameObject);
                    break;
            }
            if (step % 7 == 0)
            {
                // The body follows its transform however stale the nodes above it were when they moved.
                Physics2D.SyncTransforms();
                // Fresh copies no collider, so the copy tells where the body should be without
                // adding one that the query could hit.
                var at = Fresh(deepest);
                Assert.True(Physics2D.OverlapPoint(at.position) != null, $"step {step}: no body at {at.position}");
                EngineObject.DestroyImmediate(at.root.gameObject);
            }
        }

        static int Depth(Transform t) => t.parent == null ? 0 : 1 + Depth(t.parent);
    }
}
