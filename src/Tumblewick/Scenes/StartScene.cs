using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Scenes;

/// <summary>The first scene: the title over a sky, while the game gets ready.</summary>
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
            g.Top = Color.Hex("#6EC6FF");
            g.Bottom = Color.Hex("#C9F0FF");
        });

        var title = new GameObject("Title", root.transform);
        title.transform.anchoredPosition = new Vector2(0, 300);
        title.transform.sizeDelta = new Vector2(1000, 200);
        title.AddComponent<TitleText>(t => t.Text = "TUMBLEWICK");
    }

    /// <summary>A backdrop that fades from one colour at the top to another at the bottom.</summary>
    private sealed class VerticalGradient : Graphic
    {
        private const int Bands = 48;
        public Color Top = Color.white;
        public Color Bottom = Color.white;

        public override void Draw(IDrawContext ctx, float alpha)
        {
            var r = transform.rect;
            var m = transform.localToWorld;
            for (int i = 0; i < Bands; i++)
            {
                float y0 = r.yMin + r.height * i / Bands, y1 = r.yMin + r.height * (i + 1) / Bands;
                var c = Color.Lerp(Bottom, Top, (i + 0.5f) / Bands);
                var q = new Quad(Vector2.Transform(new Vector2(r.xMin, y0), m), Vector2.Transform(new Vector2(r.xMin, y1), m),
                    Vector2.Transform(new Vector2(r.xMax, y1), m), Vector2.Transform(new Vector2(r.xMax, y0), m));
                ctx.DrawQuad(null, q, new Vector4(0, 0, 1, 1), c.WithAlpha(c.a * alpha));
            }
        }
    }

    private sealed class TitleText : Graphic
    {
        public string Text = "";

        public override void Draw(IDrawContext ctx, float alpha)
        {
            const float size = 150f;
            var extent = ctx.Text.Measure(Text, size);
            var c = transform.position;
            var topLeft = new Vector2(c.X - extent.X / 2f, c.Y + extent.Y / 2f);
            ctx.DrawText(Text, topLeft + new Vector2(8, -10), size, 0, new Color(0.1f, 0.2f, 0.45f, 0.35f * alpha));
            ctx.DrawText(Text, topLeft, size, 0, Color.white.WithAlpha(alpha));
        }
    }
}
