using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Map;

/// <summary>
/// A line of stones along a path, drawn as one graphic: the full road, or the walked part of it
/// (the first <see cref="Count"/> points).
/// </summary>
public sealed class RouteLine : Graphic
{
    public const float StoneSpacing = 44f;

    public string SpriteName { get; set; } = "map/path/stone";
    public Vector2 StoneSize { get; set; } = new(62, 44);
    /// <summary>Points drawn from the start; all of them by default.</summary>
    public int Count { get; set; } = int.MaxValue;
    public IReadOnlyList<Vector2> Points => m_points;

    private Vector2[] m_points = [];
    private Sprite? m_sprite;

    protected override void Awake() => raycastTarget = false;

    /// <summary>Lays the stones at equal steps along the path.</summary>
    public void SetPath(PathSpline spline)
    {
        int n = Math.Max(2, (int)(spline.Length / StoneSpacing) + 1);
        m_points = new Vector2[n];
        for (int i = 0; i < n; i++)
            m_points[i] = spline.Evaluate(i / (float)(n - 1));
    }

    /// <summary>
    /// How many points the walked line keeps for a figure at <paramref name="figure"/>: it stops just before
    /// the point nearest to the figure (first nearest by |dx| + |dy| wins).
    /// </summary>
    public static int WalkedCount(IReadOnlyList<Vector2> points, Vector2 figure)
    {
        if (points.Count == 0)
            return 0;
        int best = 0;
        float nearest = Manhattan(points[0], figure);
        for (int i = 1; i < points.Count; i++)
        {
            float d = Manhattan(points[i], figure);
            if (d < nearest)
            {
                nearest = d;
                best = i;
            }
        }
        return best;
    }

    private static float Manhattan(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) + MathF.Abs(a.Y - b.Y);

    public override void Draw(IDrawContext ctx, float alpha)
    {
        m_sprite ??= SpriteRegistry.Find(SpriteName);
        var c = color.WithAlpha(color.a * alpha);
        if (c.a <= 0)
            return;
        var m = transform.localToWorld;
        int count = Math.Min(Count, m_points.Length);
        var half = StoneSize / 2;
        // Points are in the content's own units, from its bottom-left corner.
        var origin = transform.rect.min;
        for (int i = 0; i < count; i++)
        {
            // Each stone turns a little, by its index, so the road does not look stamped.
            var p = origin + m_points[i];
            float a = (i * 37 % 11 - 5) * 0.05f;
            var cos = MathF.Cos(a);
            var sin = MathF.Sin(a);
            Vector2 R(float x, float y) => Vector2.Transform(p + new Vector2(x * cos - y * sin, x * sin + y * cos), m);
            var q = new Quad(R(-half.X, -half.Y), R(-half.X, half.Y), R(half.X, half.Y), R(half.X, -half.Y));
            ctx.DrawQuad(m_sprite, q, new Vector4(0, 0, 1, 1), c);
        }
    }
}
