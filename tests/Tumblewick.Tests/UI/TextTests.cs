/*
 * Checks label text in two stages: RichText.Parse turning markup into runs, and Text laying out
 * its pieces and drawing them. RichTextTests works on strings alone, while TextTests places labels
 * on a canvas and reads either label.layout or the calls that Draw leaves in m_draw. Expected
 * widths come from W, which asks the same estimating measurer for each string. Offsets count from
 * the label's top-left corner, with y negative going down.
 */
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>Runs as "text{colour,size}" with "-" for the label's own.</summary>
    private static string Show(string markup) => string.Join(" ", RichText.Parse(markup).Select(r =>
    {
        // Alpha is written too, so a six-digit colour comes out with FF at the end.
        var c = r.color is { } col ? $"{col.ToBytes().r:X2}{col.ToBytes().g:X2}{col.ToBytes().b:X2}{col.ToBytes().a:X2}" : "-";
        var s = r.size is { } sz ? sz.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
        return $"[{r.text}]{{{c},{s}}}";
    }));

    /// <summary>
    /// Tags nest: closing size 10 brings back 30 and leaves the colour alone, and an unclosed tag
    /// lasts to the end. A tag with a bad value stays as text together with its closing tag, as
    /// does a close with nothing open. The b and i tags vanish but still split the runs, so the
    /// space between them is a run of its own.
    /// </summary>
    [Theory]
    [InlineData("plain", "[plain]{-,-}")]
    [InlineData("", "")]
    [InlineData("a<color=#FF0000>red</color>b", "[a]{-,-} [red]{FF0000FF,-} [b]{-,-}")]
    [InlineData("<color=#00FF0080>half</color>", "[half]{00FF0080,-}")]
    [InlineData("<size=54.3>7</size>", "[7]{-,54.3}")]
    [InlineData("<size='54.3'>7</size>", "[7]{-,54.3}")]
    [InlineData("<color=\"#0000FF\">q</color>", "[q]{0000FFFF,-}")]
    [InlineData("<color=red>r</color>", "[r]{FF0000FF,-}")]
    [InlineData("<size=30>a<color=#FFFFFF>b<size=10>c</size>d</color>e</size>f",
        "[a]{-,30} [b]{FFFFFFFF,30} [c]{FFFFFFFF,10} [d]{FFFFFFFF,30} [e]{-,30} [f]{-,-}")]
    [InlineData("_<color=#FFFFFF00>hidden", "[_]{-,-} [hidden]{FFFFFF00,-}")]
    [InlineData("<color=#FFFFFF00>ab</color></color>", "[ab]{FFFFFF00,-} [</color>]{-,-}")]
    [InlineData("<blink>x</blink>", "[<blink>x</blink>]{-,-}")]
    [InlineData("COMBO <#0000FF>X3", "[COMBO ]{-,-} [X3]{0000FFFF,-}")]
    [InlineData("<#FF000080>a</color>b", "[a]{FF000080,-} [b]{-,-}")]
    [InlineData("<#12345>a", "[<#12345>a]{-,-}")]
    [InlineData("<#GGHHII>a", "[<#GGHHII>a]{-,-}")]
    [InlineData("<color=#GG0000>x</color>", "[<color=#GG0000>x</color>]{-,-}")]
    [InlineData("<size=-3>x", "[<size=-3>x]{-,-}")]
    [InlineData("<size=big>x", "[<size=big>x]{-,-}")]
    [InlineData("a < b > c", "[a < b > c]{-,-}")]
    [InlineData("trailing <", "[trailing <]{-,-}")]
    [InlineData("<b>bold</b> <i>it</i>", "[bold]{-,-} [ ]{-,-} [it]{-,-}")]
    public void Parses_the_markup_subset_and_leaves_the_rest_as_written(string markup, string expected) =>
        Assert.Equal(expected, Show(markup));

    [Fact]
    public void Never_throws_on_ragged_input()
    {
        // The fixed seed repeats the same strings, so a failure can be reproduced. The alphabet
        // holds the letters of color and size and the hex digits, so half-right tags can turn up;
        // lengths go from 0 to 29.
        var rng = new Random(7);
        const string alphabet = "<>/=#'\"colrsize0123456789ABCDEF ab";
        for (int i = 0; i < 2000; i++)
        {
            var chars = new char[rng.Next(0, 30)];
            for (int k = 0; k < chars.Length; k++)
                chars[k] = alphabet[rng.Next(alphabet.Length)];
            var s = new string(chars);
            var runs = RichText.Parse(s);
            Assert.All(runs, r => Assert.NotEmpty(r.text));
        }
    }
}

[Collection("Scene")]
public sealed class TextTests : UiFixture
{
    private readonly RecordingDraw m_draw = new();

    private Text Label(string text, Vector2 size, Action<Text>? setup = null)
    {
        // The label is centred on (540, 960). The setup action runs last, so it can override the
        // text and the size of 50.
        var t = Rect("Label", Root, new Vector2(540, 960), size).AddComponent<Text>(l =>
        {
            l.text = text;
            l.fontSize = 50;
            setup?.Invoke(l);
        });
        return t;
    }

    private static float W(string s, float size = 50) => EstimatedTextMeasurer.Instance.Measure(s, size).X;

    [Fact]
    public void Wraps_at_spaces_aligns_each_line_and_caches_the_layout()
    {
        // 27.5 units per letter at size 50: "one two" is 192.5, "three four" 275.
        var label = Label("one two three four", new Vector2(250, 400), l => l.alignment = TextAnchor.UpperCenter);
        var lines = label.layout.lines;
        // Adding "three" to the first line would make 13 letters, 357.5 units, and "three four"
        // needs 275, so a width of 250 forces both breaks.
        Assert.Equal(3, lines.Count);
        Assert.Equal(new[] { "one two", "three", "four" }, label.layout.segments.Select(s => s.text.TrimEnd()));
        Assert.Equal((250 - W("one two")) / 2f, label.layout.segments[0].offset.X, 3);
        Assert.Equal(-60f, lines[1].top, 3);

        label.Draw(m_draw, 1f);
        label.Draw(m_draw, 1f);
        Assert.Equal(1, label.LayoutBuilds);
        // The left edge is 540 - 125 = 415 and the top edge 960 + 200 = 1160; centring adds 28.75.
        Assert.Equal(new Vector2(415 + (250 - W("one two")) / 2f, 1160), m_draw.Texts[0].topLeft);

        label.transform.anchoredPosition += new Vector2(10, 0); // moving does not lay out again
        label.Draw(m_draw, 1f);
        Assert.Equal(1, label.LayoutBuilds);
        label.text = "one";
        label.Draw(m_draw, 1f);
        Assert.Equal(2, label.LayoutBuilds);
        label.transform.sizeDelta = new Vector2(100, 400);
        // Reading layout is enough to bring it up to date with the new width; no draw is needed.
        _ = label.layout;
        Assert.Equal(3, label.LayoutBuilds);
    }

    /// <summary>
    /// fx and fy are the share of the free space that comes before the text. That space is 400 -
    /// 110 = 290 across and 300 - 60 = 240 down, so the middle is at 145 and -120.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Nine_anchors_place_the_block_in_the_rectangle(TextAnchor anchor, float fx, float fy)
    {
        var label = Label("abcd", new Vector2(400, 300), l => l.alignment = anchor);
        var seg = label.layout.segments[0];
        Assert.Equal((400 - W("abcd")) * fx, seg.offset.X, 3);
        Assert.Equal(-(300 - 60) * fy, seg.offset.Y, 3);
    }

    [Fact]
    public void Markup_colours_and_sizes_pieces_and_invisible_ones_are_laid_out_but_not_drawn()
    {
        var label = Label("_<color=#FFFFFF00>typed later</color>", new Vector2(1000, 200), l =>
        {
            l.horizontalOverflow = HorizontalWrapMode.Overflow;
            l.color = new Color(1, 0, 0, 0.5f);
        });
        label.Draw(m_draw, 1f);
        // Draw skips the piece with alpha 0, but the layout width checked below still counts its
        // letters.
        Assert.Single(m_draw.Texts);
        Assert.Equal("_", m_draw.Texts[0].text);
        Assert.Equal(0.5f, m_draw.Texts[0].color.a, 3);
        Assert.Equal(W("_typed later"), label.layout.width, 3);

        m_draw.Texts.Clear();
        label.text = "Lv <size=80>7</size>";
        label.Draw(m_draw, 0.5f);
        // At 1.2 times their sizes the pieces are 60 and 96 high, so the small one starts 36 lower
        // on the shared line.
        Assert.Equal(new[] { 50f, 80f }, m_draw.Texts.Select(t => t.size));
        Assert.Equal(0.25f, m_draw.Texts[1].color.a, 3);
        // The small piece sits on the big one's baseline.
        Assert.Equal(m_draw.Texts[1].topLeft.Y - 36f, m_draw.Texts[0].topLeft.Y, 3);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_truncate_drops_lines_below()
    {
        var label = Label("a long title here", new Vector2(300, 70), l =>
        {
            l.resizeTextForBestFit = true;
            l.resizeTextMinSize = 10;
            l.resizeTextMaxSize = 60;
        });
        var size = label.layout.fontSize;
        Assert.True(W("a long title here", size) <= 300 || label.layout.lines.Count * size * 1.2f <= 70);
        Assert.True(label.layout.height <= 70.01f);
        Assert.InRange(size, 10, 60);
        // One size larger does not fit any more.
        label.resizeTextMinSize = size + 1;
        // Equal limits leave best fit a single size to choose, so the layout shows how that one
        // does in the same rectangle.
        label.resizeTextMaxSize = size + 1;
        Assert.True(label.layout.height > 70 || label.layout.width > 300);

        var trunc = Label("one two three four", new Vector2(250, 130), l => l.verticalOverflow = VerticalWrapMode.Truncate);
        // Two lines take 120 of the 130 units, and a third would need 180.
        Assert.Equal(2, trunc.layout.lines.Count);
        trunc.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, trunc.layout.lines.Count);
        trunc.verticalOverflow = VerticalWrapMode.Truncate;
        Assert.Equal(2, trunc.layout.segments.Count);
    }

    [Fact]
    public void Markup_inside_a_word_does_not_let_the_line_break_there()
    {
        // The type writer hides the untyped letters: the layout must not change as they appear.
        var full = Label("aaaa bbbbbb", new Vector2(300, 400)).layout;
        // "aaaa bb" alone is 192.5 wide and would fit the first line, but with the whole word it
        // is 302.5 against 300, so both pieces of the word must move down together.
        var typing = Label("aaaa bb<color=#FFFFFF00>bbbb</color>", new Vector2(300, 400)).layout;
        Assert.Equal(2, full.lines.Count);
        Assert.Equal(2, typing.lines.Count);
        Assert.Equal(full.segments[1].offset, typing.segments[1].offset);
        Assert.Equal(typing.segments[1].offset + new Vector2(W("bb"), 0), typing.segments[2].offset);
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_between_letters()
    {
        var label = Label("abcdefghijkl", new Vector2(110, 400));
        // 110 / 27.5 is exactly four letters. The preferred width ignores this wrapping and stays
        // at 12 letters, 330 units.
        Assert.Equal(new[] { "abcd", "efgh", "ijkl" }, label.layout.segments.Select(s => s.text));
        Assert.Equal(W("abcdefghijkl"), label.preferredWidth, 3);
    }
}
