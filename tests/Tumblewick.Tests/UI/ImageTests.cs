/*
 * Checks the quads an Image produces for its sliced, filled and plain types, along with aspect
 * fitting, tinting and masking. Make puts an image with its bottom-left corner at the canvas
 * origin. A test then reads the geometry either through Quads, which calls PopulateQuads directly,
 * or through Draw into m_draw, which also shows the final colour. Expected values follow from the
 * two sprites' sizes and border, so changing those means reworking the numbers.
 */
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Tests.UI;

[Collection("Scene")]
public sealed class ImageTests : UiFixture
{
    /// <summary>
    /// The border reads left 10, bottom 20, right 30, top 40. All four differ, so a swapped side
    /// shows up in the results; in uv they are 10/100, 20/80, 30/100 and 40/80.
    /// </summary>
    private static readonly Sprite Panel = new("panel", 100, 80, () => new RgbaImage(100, 80), border: new Vector4(10, 20, 30, 40));
    private static readonly Sprite Wide = new("wide", 200, 100, () => new RgbaImage(200, 100));

    private readonly RecordingDraw m_draw = new();

    /// <summary>An image at the canvas origin (bottom-left pivot at 0, 0) so local and canvas coordinates agree.</summary>
    private Image Make(Vector2 size, Action<Image> setup)
    {
        var go = new GameObject("Image", Root);
        go.transform.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        go.transform.sizeDelta = size;
        var img = go.AddComponent<Image>();
        setup(img);
        return img;
    }

    private List<ImageQuad> Quads(Image img)
    {
        var list = new List<ImageQuad>();
        img.PopulateQuads(list);
        return list;
    }

    [Fact]
    public void Sliced_draws_nine_parts_with_fixed_corners_and_the_sprite_border_in_uv()
    {
        var img = Make(new Vector2(400, 300), i =>
        {
            i.sprite = Panel;
            i.type = Image.Type.Sliced;
        });
        img.Draw(m_draw, 1f);
        Assert.Equal(9, m_draw.Quads.Count);
        // Bottom-left corner part: the border size in units and in uv.
        var bl = m_draw.Quads[0];
        Assert.Equal(new Vector2(0, 0), bl.corners.bl);
        Assert.Equal(new Vector2(10, 20), bl.corners.tr);
        Assert.Equal(new Vector4(0, 0, 0.1f, 0.25f), bl.uv);
        // Top-right corner part.
        var tr = m_draw.Quads[8];
        // 400 - 30 and 300 - 40 give the inner corner, and its uv starts at 1 - 0.3 and 1 - 0.5.
        // Parts run along each row from the bottom, so index 4 is the centre and 8 the last.
        Assert.Equal(new Vector2(370, 260), tr.corners.bl);
        Assert.Equal(new Vector2(400, 300), tr.corners.tr);
        Assert.Equal(new Vector4(0.7f, 0.5f, 1f, 1f), tr.uv);
        // Centre stretches over the rest.
        Assert.Equal(new Vector2(10, 20), m_draw.Quads[4].corners.bl);
        Assert.Equal(new Vector2(370, 260), m_draw.Quads[4].corners.tr);

        img.fillCenter = false;
        Assert.Equal(8, Quads(img).Count);
    }

    [Fact]
    public void Sliced_smaller_than_its_borders_squeezes_them_and_a_plain_sprite_draws_simple()
    {
        var img = Make(new Vector2(20, 300), i =>
        {
            i.sprite = Panel;
            i.type = Image.Type.Sliced;
        });
        var q = Quads(img);
        // Left 10 and right 30 share 20 units in proportion: 5 and 15; no middle column.
        Assert.Equal(6, q.Count);
        // 20 units times 10/40 is 5, and times 30/40 is 15. The height of 300 still holds 20 + 40,
        // so three rows of two columns remain.
        Assert.Equal(5f, q[0].position.tr.X, 3);
        Assert.Equal(15f, q[1].position.tr.X - q[1].position.bl.X, 3);

        img.sprite = Wide;
        var simple = Quads(img);
        Assert.Single(simple);
        Assert.Equal(new Vector2(1, 1), simple[0].uv.tr);
    }

    public static TheoryData<Image.FillMethod, int, float, float, float, float> Linear => new()
    {
        // method, origin, amount, expected position xMin, xMax (or yMin, yMax) and uv start
        { Image.FillMethod.Horizontal, Image.Origin.Left, 0.25f, 0, 100, 0 },
        { Image.FillMethod.Horizontal, Image.Origin.Right, 0.25f, 300, 400, 0.75f },
        { Image.FillMethod.Vertical, Image.Origin.Bottom, 0.5f, 0, 100, 0 },
        { Image.FillMethod.Vertical, Image.Origin.Top, 0.5f, 100, 200, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Linear))]
    public void Linear_fill_cuts_the_quad_and_its_uv_together(Image.FillMethod method, int origin, float amount,
        float min, float max, float uvStart)
    {
        var img = Make(new Vector2(400, 200), i =>
        {
            i.sprite = Wide;
            i.type = Image.Type.Filled;
            i.fillMethod = method;
            i.fillOrigin = origin;
            i.fillAmount = amount;
        });
        img.Draw(m_draw, 1f);
        var (_, c, uv, _) = Assert.Single(m_draw.Quads);
        var horizontal = method == Image.FillMethod.Horizontal;
        Assert.Equal(min, horizontal ? c.bl.X : c.bl.Y, 3);
        Assert.Equal(max, horizontal ? c.tr.X : c.tr.Y, 3);
        Assert.Equal(uvStart, horizontal ? uv.X : uv.Y, 3);
        // The uv span equals the fill amount, so the picture is cut and not squashed: Right at
        // 0.25 shows uv 0.75 to 1 at x 300 to 400.
        Assert.Equal(uvStart + amount, horizontal ? uv.Z : uv.W, 3);
    }

    /// <summary>
    /// The quads value is the number of quarters of the square that the sweep enters: 0.6 is 216
    /// degrees, so 3; 0.9 is 324 degrees, so 4. The probe angle is a direction inside the sweep.
    /// </summary>
    [Theory]
    [InlineData(Image.Origin.RadialTop, true, 0.25f, 1, 45f)]    // top, clockwise: the top-right quarter
    [InlineData(Image.Origin.RadialTop, false, 0.25f, 1, 135f)]  // top, counter-clockwise: the top-left quarter
    [InlineData(Image.Origin.RadialBottom, true, 0.6f, 3, 90f)]
    [InlineData(Image.Origin.RadialRight, true, 0.1f, 1, -18f)]
    [InlineData(Image.Origin.RadialTop, true, 0.9f, 4, 150f)]
    public void Radial_fill_covers_the_swept_angle_from_its_origin(int origin, bool clockwise, float amount, int quads, float probeDegrees)
    {
        var img = Make(new Vector2(200, 200), i =>
        {
            i.type = Image.Type.Filled;
            i.fillMethod = Image.FillMethod.Radial360;
            i.fillOrigin = origin;
            i.fillClockwise = clockwise;
            i.fillAmount = amount;
        });
        var q = Quads(img);
        Assert.Equal(quads, q.Count);
        // Sampled over the square, a point is covered exactly when its angle from the origin direction,
        // measured in the fill direction, is within the swept angle.
        var start = origin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        int wrong = 0;
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 40; x++)
            {
                var p = new Vector2(2.5f + 5 * x, 2.5f + 5 * y);
                // Atan2 counts counter-clockwise from the right, the same scale that start uses:
                // 90 is the top and 270 the bottom.
                var deg = MathF.Atan2(p.Y - 100, p.X - 100) * 180f / MathF.PI;
                var from = clockwise ? start - deg : deg - start;
                // The % operator keeps the sign, so adding 360 and repeating it brings negatives
                // into 0 to 360. From the top clockwise to 150 degrees is 90 - 150 = -60, which
                // becomes 300, inside a sweep of 324.
                from = ((from % 360f) + 360f) % 360f;
                if ((from < amount * 360f) != q.Any(quad => Inside(quad.position, p)))
                    wrong++;
            }
        // Of 1600 sampled points up to 8 may disagree, which leaves room for those right beside a
        // slanted edge.
        Assert.True(wrong <= 8, $"{wrong} samples disagree");
        // uv follows the position (x / width, y / height), so a renderer with per-corner uv is exact.
        foreach (var x in q)
            Assert.Equal(x.position.tr / 200f, x.uv.tr);
        {
            var rad = probeDegrees * MathF.PI / 180f;
            var probe = new Vector2(100, 100) + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * 60;
            Assert.Contains(q, x => Inside(x.position, probe));
        }
    }

    [Fact]
    public void Preserve_aspect_and_native_size_follow_the_sprite()
    {
        var img = Make(new Vector2(400, 400), i =>
        {
            i.sprite = Wide;
            i.preserveAspect = true;
        });
        var q = Assert.Single(Quads(img));
        Assert.Equal(new Vector2(0, 0), q.position.bl);
        // The 2:1 sprite takes the full width of 400 and so 200 of the height. It stays at the
        // bottom-left pivot instead of moving to the middle.
        Assert.Equal(new Vector2(400, 200), q.position.tr);
        img.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), img.transform.size);
    }

    [Fact]
    public void Tint_group_alpha_and_a_hidden_mask_picture_shape_what_is_drawn()
    {
        var img = Make(new Vector2(100, 100), i => i.color = new Color(1, 0.5f, 1, 0.8f));
        img.rendererColor = new Color(0.5f, 1, 1);
        img.Draw(m_draw, 0.5f);
        // Image colour and renderer colour multiply per channel, then the group alpha scales the
        // result: 0.8 * 1 * 0.5 = 0.4.
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.4f), m_draw.Quads[0].color);

        // Adding a Mask also brings a RectMask2D onto the object, and disabling the Mask disables
        // that one too.
        var mask = img.gameObject.AddComponent<Mask>(m => m.showMaskGraphic = false);
        Assert.NotNull(img.GetComponent<RectMask2D>());
        m_draw.Quads.Clear();
        img.Draw(m_draw, 1f);
        Assert.Empty(m_draw.Quads);
        mask.enabled = false;
        Assert.False(img.GetComponent<RectMask2D>()!.enabled);
    }

    /// <summary>
    /// Walks the corners in ring order and compares which side of each edge the point is on. The
    /// first clear side sets the sign, so either winding works, and a point on an edge's line is
    /// not rejected by that edge.
    /// </summary>
    private static bool Inside(Quad q, Vector2 p)
    {
        // Convex polygon from the centre: a point inside lies on one side of every edge.
        Span<Vector2> v = [q.bl, q.tl, q.tr, q.br];
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % 4];
            // Radial parts can be triangles, with two corners in one place; an edge that short has
            // no usable direction.
            if ((b - a).LengthSquared() < 1e-6f)
                continue;
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var s = Math.Sign(cross);
            if (s == 0)
                continue;
            if (sign == 0)
                sign = s;
            else if (s != sign)
                return false;
        }
        return true;
    }
}
