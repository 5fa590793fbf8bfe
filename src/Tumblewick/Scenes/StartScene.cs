/*
 * Builds the first screen in code: one canvas root with sky, clouds, meadow, trees, friends, title
 * and tagline as its children. GameScenes registers Build for index 0. Build only lays things out;
 * it attaches CloudDrift, Bob and Splash to the objects, and Splash takes the curtains, which must
 * therefore exist before it is added.
 */
using System.Numerics;
using Tumblewick.Map;
using Tumblewick.Platform;

namespace Tumblewick.Scenes;

/// <summary>The first scene: the title over a sky with a few friends, while the game gets ready.</summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
        var root = new GameObject("StartCanvas");
        root.AddComponent<CanvasScaler>(s => s.matchWidthOrHeight = 0.5f);
        root.AddComponent<Canvas>();

        var sky = new GameObject("Sky", root.transform);
        sky.transform.Stretch();
        sky.AddComponent<VerticalGradient>(g =>
        {
            g.raycastTarget = false;
            g.Top = Color.Hex("#6EC6FF");
            g.Bottom = Color.Hex("#C9F0FF");
        });

        var t = root.transform;
        MapKit.Picture(t, "Cloud1", "map/cloud/1", new Vector2(420, 220), new Vector2(-300, 700), new Color(1, 1, 1, 0.9f))
            .gameObject.AddComponent<CloudDrift>(c => c.Speed = 16f);
        MapKit.Picture(t, "Cloud2", "map/cloud/2", new Vector2(360, 190), new Vector2(320, 520), new Color(1, 1, 1, 0.85f))
            .gameObject.AddComponent<CloudDrift>(c => c.Speed = 10f);

        // A meadow with a row of friends peeking up.
        var meadow = MapKit.Node(t, "Meadow", new Vector2(0, 620));
        meadow.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        // The anchors span the parent's bottom edge, so a width of 0 means as wide as the parent,
        // and the bottom pivot makes the 620 rise from there.
        meadow.sizeDelta = new Vector2(0, 620);
        meadow.gameObject.AddComponent<VerticalGradient>(g =>
        {
            g.raycastTarget = false;
            g.Top = Color.Hex("#8EDB62");
            g.Bottom = Color.Hex("#4FAE3E");
        });
        MapKit.Picture(t, "Tree1", "map/spring/tree/1", new Vector2(300, 390), new Vector2(-390, -300));
        MapKit.Picture(t, "Tree2", "map/spring/tree/2", new Vector2(260, 400), new Vector2(400, -280));
        int[] friends = [2, 1, 3, 6, 10];
        for (int i = 0; i < friends.Length; i++)
        {
            // Steps of 190, the picture's own width, set the five side by side from x -380 to 380;
            // odd ones sit 40 higher, at -520 instead of -560.
            var friend = MapKit.Picture(t, $"Friend{i}", $"animal/{friends[i]}/portrait", new Vector2(190, 190),
                new Vector2(-380 + i * 190, -560 + (i % 2) * 40));
            // Speeds run from 2.2 to 3.6, so the row falls out of step. The lambda reads the
            // loop's shared i and has to run before the next pass.
            friend.gameObject.AddComponent<Bob>(b => { b.Height = 22; b.Speed = 2.2f + i * 0.35f; });
        }

        var title = new GameObject("Title", t);
        title.transform.anchoredPosition = new Vector2(0, 300);
        title.transform.sizeDelta = new Vector2(1000, 200);
        title.AddComponent<TitleText>(x => x.Text = "TUMBLEWICK");
        MapKit.ShadowLabel(t, "Tagline", "combine the animals!", 60, new Vector2(0, 160), 900);

        MapHud.Curtains(t, splash: true, out var curtains);
        root.AddComponent<Splash>(s => s.Curtains = curtains);
    }

    private sealed class TitleText : Graphic
    {
        public string Text = "";

        public override void Draw(IDrawContext ctx, float alpha)
        {
            const float size = 150f;
            var extent = ctx.Text.Measure(Text, size);
            var c = transform.position;
            // Centres the text on the transform with y pointing up: a 900 by 160 text at (0, 300)
            // starts at (-450, 380).
            var topLeft = new Vector2(c.X - extent.X / 2f, c.Y + extent.Y / 2f);
            // The shadow goes first so the white text covers it, and its 0.35 is scaled by alpha
            // so both fade together.
            ctx.DrawText(Text, topLeft + new Vector2(8, -10), size, 0, new Color(0.1f, 0.2f, 0.45f, 0.35f * alpha));
            ctx.DrawText(Text, topLeft, size, 0, Color.white.WithAlpha(alpha));
        }
    }
}
