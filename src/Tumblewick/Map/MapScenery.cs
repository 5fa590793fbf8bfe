using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;
using Tumblewick.Platform.UI;

namespace Tumblewick.Map;

/// <summary>
/// Dresses a map page: trees, rocks, bushes, flowers, grass and ponds around the road, the same on every
/// visit of a page and different from page to page.
/// </summary>
public static class MapScenery
{
    private static readonly (string name, Vector2 size, float weight)[] s_items =
    [
        ("tree/1", new(200, 260), 3f),
        ("tree/2", new(180, 280), 3f),
        ("tree/3", new(220, 220), 2f),
        ("rock/1", new(150, 110), 1f),
        ("rock/2", new(120, 90), 1f),
        ("flowers", new(120, 80), 2f),
        ("grass/1", new(120, 80), 2.5f),
        ("grass/2", new(120, 80), 2.5f),
    ];

    /// <summary>Keeps scenery this far from the road, so the stops stay clear.</summary>
    public const float RoadClearance = 150f;

    /// <summary>Trees are tall: around a place kept clear even their crowns stay off it.</summary>
    public const float KeepClearRadius = 420f;

    /// <param name="keepClear">Places with something of their own (the timer castles): no scenery within <see cref="KeepClearRadius"/>.</param>
    public static void Build(Transform root, PathSpline road, int set, int page, IReadOnlyList<Vector2>? keepClear = null)
    {
        var rng = new System.Random(page * 7919 + 17);
        string prefix = $"map/{MapColorChanger.ColorValues[set].Name}/";
        var placed = new List<(Vector2 at, string sprite, Vector2 size, bool flip)>();
        var polyline = road.GetApproximation();

        float total = s_items.Sum(i => i.weight);
        float lastPond = float.MinValue / 2;
        for (float y = 80; y < MapPages.ContentHeight - 40; y += 95)
        {
            int n = 2 + rng.Next(3);
            for (int k = 0; k < n; k++)
            {
                var at = new Vector2((float)rng.NextDouble() * (MapPages.ContentWidth - 80) + 40, y + (float)rng.NextDouble() * 60);
                if (Near(polyline, at, RoadClearance) || (keepClear?.Any(c => Vector2.Distance(c, at) < KeepClearRadius) ?? false))
                    continue;
                float pick = (float)rng.NextDouble() * total;
                var item = s_items[0];
                foreach (var i in s_items)
                {
                    pick -= i.weight;
                    if (pick <= 0)
                    {
                        item = i;
                        break;
                    }
                }
                float scale = 0.75f + (float)rng.NextDouble() * 0.45f;
                placed.Add((at, prefix + item.name, item.size * scale, rng.Next(2) == 0));
            }
            if (rng.NextDouble() < 0.06 && y - lastPond > 700)
            {
                var at = new Vector2((float)rng.NextDouble() * 700 + 190, y);
                if (!Near(polyline, at, 260))
                {
                    placed.Add((at, "map/water", new Vector2(320, 200), false));
                    lastPond = y;
                }
            }
        }
        // Higher things stand behind lower ones.
        foreach (var (at, sprite, size, flip) in placed.OrderByDescending(p => p.at.Y))
        {
            var img = MapKit.Picture(root, "Decor", sprite, size, Vector2.Zero);
            var t = img.transform;
            t.SetAnchors(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.1f));
            t.anchoredPosition = at;
            if (flip)
                t.localScale = new Vector2(-1, 1);
            if (sprite.Contains("/grass/"))
                Sway(img.gameObject);
            else if (sprite.Contains("/tree/"))
                Breeze(img.gameObject);
        }
    }

    public const string SwayState = "Sway";
    public const string BreezeState = "Breeze";

    // A tuft of grass bends and springs back now and then, each tuft in its own time.
    private static void Sway(GameObject grass)
    {
        var bend = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 9), new Keyframe(0.6f, -5), new Keyframe(1f, 0));
        var animator = grass.AddComponent<Animator>(a =>
        {
            a.AddState(new AnimationClip("Idle", 1f, loop: true));
            a.AddState(new AnimationClip(SwayState, 1f).Rotation(grass, bend));
            a.AddTransition(SwayState, "Idle").AtExit();
            a.defaultState = "Idle";
        });
        grass.AddComponent<Effects.GrassAnimator>(g =>
        {
            g.Animator = animator;
            g.PlayThisAnimation = SwayState;
            g.randomMax = 18f;
        });
    }

    // Trees lean gently in a slow loop; the random start keeps them from moving together.
    private static void Breeze(GameObject tree)
    {
        var lean = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1f, 1.6f), new Keyframe(2f, 0), new Keyframe(3f, -1.6f), new Keyframe(4f, 0));
        var animator = tree.AddComponent<Animator>(a =>
        {
            a.AddState(new AnimationClip(BreezeState, 4f, loop: true).Rotation(tree, lean));
            a.defaultState = BreezeState;
        });
        tree.AddComponent<Effects.startAnimationAtRandomFrame>(s => s.Animator = animator);
    }

    private static bool Near(IReadOnlyList<Vector2> polyline, Vector2 p, float distance)
    {
        float d2 = distance * distance;
        foreach (var q in polyline)
            if (Vector2.DistanceSquared(q, p) < d2)
                return true;
        return false;
    }

    /// <summary>Half the width a cloud drifts over before it comes back on the other side.</summary>
    public const float CloudLoop = 750f;

    /// <summary>
    /// Clouds drifting over the page, and a thin high layer that moves a little slower than the ground as
    /// the map scrolls, so the sky seems further away.
    /// </summary>
    public static Transform Clouds(Transform content, int page, Effects.IPathProgress? scroll = null)
    {
        var rng = new System.Random(page * 31 + 5);
        var layer = MapScene.Stretch(content, "Clouds");
        for (float y = 600; y < MapPages.ContentHeight; y += 900)
            Cloud(layer, rng, new Vector2((float)rng.NextDouble() * 1200 - 600, y - MapPages.ContentHeight / 2), 0.85f);
        var high = MapScene.Stretch(content, "HighClouds");
        for (float y = 1100; y < MapPages.ContentHeight; y += 1700)
            Cloud(high, rng, new Vector2((float)rng.NextDouble() * 1200 - 600, y - MapPages.ContentHeight / 2), 0.5f);
        if (scroll != null)
            high.gameObject.AddComponent<Effects.MenuCloundsMover>(m =>
            {
                m.CamFollower = scroll;
                m.zDir = true;
                m.Speed = 0.25f * MapPages.ContentHeight / MapScroller.MaxTf;
            });
        return layer;
    }

    private static void Cloud(Transform layer, System.Random rng, Vector2 at, float alpha)
    {
        var cloud = MapKit.Picture(layer, "Cloud", $"map/cloud/{rng.Next(3) + 1}", new Vector2(300, 160) * (0.9f + (float)rng.NextDouble() * 0.6f),
            at, new Color(1, 1, 1, alpha));
        cloud.gameObject.AddComponent<CloudDrift>(c => c.Speed = 12f + (float)rng.NextDouble() * 18f);
        cloud.gameObject.AddComponent<Effects.CloudMove>(c => c.LoopOffset = CloudLoop);
    }
}
