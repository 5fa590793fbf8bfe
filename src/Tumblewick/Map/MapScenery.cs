using System.Numerics;
using Tumblewick.Platform;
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
        }
    }

    private static bool Near(IReadOnlyList<Vector2> polyline, Vector2 p, float distance)
    {
        float d2 = distance * distance;
        foreach (var q in polyline)
            if (Vector2.DistanceSquared(q, p) < d2)
                return true;
        return false;
    }

    /// <summary>Clouds drifting over the page.</summary>
    public static void Clouds(Transform content, int page)
    {
        var rng = new System.Random(page * 31 + 5);
        var layer = MapScene.Stretch(content, "Clouds");
        for (float y = 600; y < MapPages.ContentHeight; y += 900)
        {
            var cloud = MapKit.Picture(layer, "Cloud", $"map/cloud/{rng.Next(3) + 1}", new Vector2(300, 160) * (0.9f + (float)rng.NextDouble() * 0.6f),
                new Vector2((float)rng.NextDouble() * 1200 - 600, y - MapPages.ContentHeight / 2), new Color(1, 1, 1, 0.85f));
            cloud.gameObject.AddComponent<CloudDrift>(c => c.Speed = 12f + (float)rng.NextDouble() * 18f);
        }
    }
}
