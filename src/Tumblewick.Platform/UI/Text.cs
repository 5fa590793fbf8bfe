using System.Numerics;
using System.Text;

namespace Tumblewick.Platform.UI;

/// <summary>Where text (or a layout group's children) sits inside a rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One drawn piece of a laid-out text: position of its top-left relative to the rectangle's top-left.</summary>
public readonly record struct TextSegment(string text, Vector2 offset, float size, Color? color, float width);

/// <summary>A line of laid-out text; <see cref="top"/> is measured down from the rectangle's top (negative = below).</summary>
public readonly record struct TextLine(float top, float height, float width, int firstSegment, int segmentCount);

/// <summary>The result of laying a label out; kept until the text, size or rectangle change.</summary>
public sealed class TextLayout
{
    public List<TextSegment> segments { get; } = new();
    public List<TextLine> lines { get; } = new();
    public float width { get; internal set; }
    public float height { get; internal set; }
    /// <summary>The font size the layout used (differs from the label's with best fit).</summary>
    public float fontSize { get; internal set; }
}

/// <summary>
/// A text label: a font size, a colour, one of nine alignments, wrapping, line spacing, optional best fit,
/// and the colour and size markup of <see cref="RichText"/>.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    /// <summary>The measurer used outside drawing (preferred sizes, caret) until a renderer has drawn the label.</summary>
    public static ITextMeasurer DefaultMeasurer { get => GameContext.Current.TextMeasurer; set => GameContext.Current.TextMeasurer = value ?? EstimatedTextMeasurer.Instance; }

    private string m_text = "";
    private TextLayout? m_layout;
    private LayoutKey m_key;
    private ITextMeasurer? m_measurer;

    public Text() => raycastTarget = false;

    public string text
    {
        get => m_text;
        set => m_text = value ?? "";
    }

    public float fontSize { get; set; } = 40f;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    /// <summary>Overflow by default: a label never silently loses lines; Truncate drops those below the rectangle.</summary>
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Overflow;
    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing { get; set; } = 1f;
    public bool supportRichText { get; set; } = true;
    /// <summary>Picks the largest size between the limits at which the text fits the rectangle.</summary>
    public bool resizeTextForBestFit { get; set; }
    public float resizeTextMinSize { get; set; } = 10f;
    public float resizeTextMaxSize { get; set; } = 40f;

    private ITextMeasurer Measurer => m_measurer ?? DefaultMeasurer;

    /// <summary>The layout for the current text and rectangle, made on demand and cached.</summary>
    public TextLayout layout
    {
        get
        {
            var size = transform.size;
            var key = new LayoutKey(m_text, fontSize, size, alignment, horizontalOverflow, verticalOverflow,
                lineSpacing, supportRichText, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, Measurer);
            if (m_layout == null || !key.Equals(m_key))
            {
                m_key = key;
                m_layout = Build(size);
                LayoutBuilds++;
            }
            return m_layout;
        }
    }

    /// <summary>How many times the layout was computed; the cache keeps this low.</summary>
    public int LayoutBuilds { get; private set; }

    /// <summary>Width of the longest line when nothing wraps.</summary>
    public float preferredWidth => LayOut(ParseRuns(), fontSize, float.PositiveInfinity, 1f).width;

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float preferredHeight => LayOut(ParseRuns(), fontSize,
        horizontalOverflow == HorizontalWrapMode.Wrap ? transform.size.X : float.PositiveInfinity, 1f).height;

    public override void Draw(IDrawContext ctx, float alpha)
    {
        m_measurer = ctx.Text;
        var baseColor = DrawColor(alpha);
        if (baseColor.a <= 0f || m_text.Length == 0)
            return;
        var l = layout;
        var t = transform;
        var r = t.rect;
        var m = t.localToWorld;
        var scale = MathF.Abs(t.lossyScale.Y);
        var rotation = t.rotation;
        var tint = rendererColor;
        foreach (var s in l.segments)
        {
            var c = baseColor;
            if (s.color is { } rc)
                c = new Color(rc.r * tint.r, rc.g * tint.g, rc.b * tint.b, rc.a * baseColor.a);
            if (c.a <= 0f)
                continue;
            var local = new Vector2(r.xMin + s.offset.X, r.yMax + s.offset.Y);
            ctx.DrawText(s.text, Vector2.Transform(local, m), s.size * scale, rotation, c);
        }
    }

    /// <summary>The local position after the last character (bottom of the caret) and the line's height.</summary>
    public (Vector2 position, float height) GetCaretPosition()
    {
        var l = layout;
        var r = transform.rect;
        if (l.lines.Count == 0)
        {
            var h = Measurer.LineHeight(fontSize) * lineSpacing;
            var x = (int)alignment % 3 switch { 0 => r.xMin, 1 => r.center.X, _ => r.xMax };
            var top = (int)alignment / 3 switch { 0 => r.yMax, 1 => r.center.Y + h / 2f, _ => r.yMin + h };
            return (new Vector2(x, top - h), h);
        }
        var line = l.lines[^1];
        float endX;
        if (line.segmentCount > 0)
        {
            var seg = l.segments[line.firstSegment + line.segmentCount - 1];
            endX = seg.offset.X + seg.width;
        }
        else
        {
            endX = (int)alignment % 3 switch { 0 => 0f, 1 => r.width / 2f, _ => r.width };
        }
        return (new Vector2(r.xMin + endX, r.yMax + line.top - line.height), line.height);
    }

    private List<RichRun> ParseRuns() =>
        supportRichText ? RichText.Parse(m_text) : m_text.Length == 0 ? new() : new() { new RichRun(m_text, null, null) };

    private TextLayout Build(Vector2 size)
    {
        var runs = ParseRuns();
        var wrapWidth = horizontalOverflow == HorizontalWrapMode.Wrap ? size.X : float.PositiveInfinity;
        TextLayout result;
        if (resizeTextForBestFit && resizeTextMaxSize > 0)
        {
            var lo = (int)MathF.Ceiling(Math.Max(1f, resizeTextMinSize));
            var hi = (int)MathF.Floor(Math.Max(lo, resizeTextMaxSize));
            // The largest size that fits; the minimum when none does.
            var best = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var trial = LayOut(runs, mid, wrapWidth, mid / Math.Max(fontSize, 1e-3f));
                var fits = trial.height <= size.Y + 0.01f && (wrapWidth < float.PositiveInfinity || trial.width <= size.X + 0.01f)
                           && !trial.brokeWords;
                if (fits)
                {
                    best = mid;
                    lo = mid + 1;
                }
                else
                    hi = mid - 1;
            }
            result = LayOut(runs, best, wrapWidth, best / Math.Max(fontSize, 1e-3f)).layout;
        }
        else
        {
            result = LayOut(runs, fontSize, wrapWidth, 1f).layout;
        }
        Place(result, size);
        return result;
    }

    private (TextLayout layout, float width, float height, bool brokeWords) LayOut(List<RichRun> runs, float baseSize, float wrapWidth, float runScale)
    {
        var mz = Measurer;
        var result = new TextLayout { fontSize = baseSize };
        var lineTokens = new List<(string text, float size, Color? color, float x, float w)>();
        float x = 0, top = 0, maxWidth = 0;
        bool brokeWords = false, justWrapped = false;

        void EndLine()
        {
            var lineHeight = 0f;
            foreach (var tk in lineTokens)
                lineHeight = Math.Max(lineHeight, mz.LineHeight(tk.size));
            if (lineHeight <= 0)
                lineHeight = mz.LineHeight(baseSize);
            lineHeight *= lineSpacing;
            // Width without trailing spaces, so alignment ignores them.
            var width = 0f;
            for (int i = lineTokens.Count - 1; i >= 0; i--)
                if (!string.IsNullOrWhiteSpace(lineTokens[i].text))
                {
                    width = lineTokens[i].x + lineTokens[i].w;
                    break;
                }
            var first = result.segments.Count;
            var sb = new StringBuilder();
            for (int i = 0; i < lineTokens.Count;)
            {
                var tk = lineTokens[i];
                sb.Clear();
                float w = 0;
                int j = i;
                while (j < lineTokens.Count && lineTokens[j].size == tk.size && lineTokens[j].color == tk.color)
                {
                    sb.Append(lineTokens[j].text);
                    w = lineTokens[j].x + lineTokens[j].w - tk.x;
                    j++;
                }
                var segHeight = mz.LineHeight(tk.size) * lineSpacing;
                result.segments.Add(new TextSegment(sb.ToString(), new Vector2(tk.x, top - (lineHeight - segHeight)), tk.size, tk.color, w));
                i = j;
            }
            result.lines.Add(new TextLine(top, lineHeight, width, first, result.segments.Count - first));
            maxWidth = Math.Max(maxWidth, width);
            top -= lineHeight;
            lineTokens.Clear();
            x = 0;
        }

        // Pieces of one look; a word may span pieces (markup inside a word), and wraps as one.
        var pieces = new List<(string text, float size, Color? color)>();
        foreach (var run in runs)
        {
            var size = run.size is { } rs ? rs * runScale : baseSize;
            foreach (var token in Tokens(run.text))
                pieces.Add((token, size, run.color));
        }

        for (int pi = 0; pi < pieces.Count; pi++)
        {
            var (token, size, color) = pieces[pi];
            if (token == "\n")
            {
                EndLine();
                justWrapped = false;
                continue;
            }
            var isSpace = IsSpace(token);
            if (isSpace)
            {
                var sw = mz.Measure(token, size).X;
                if (justWrapped && lineTokens.Count == 0)
                    continue; // a wrapped line does not start with the space that broke it
                if (x + sw > wrapWidth + 0.01f && lineTokens.Count > 0)
                {
                    // Spaces that overflow the line break it instead of starting the next one.
                    EndLine();
                    justWrapped = true;
                    continue;
                }
                lineTokens.Add((token, size, color, x, sw));
                x += sw;
                justWrapped = false;
                continue;
            }
            // The whole word: this piece and the word pieces right after it.
            var last = pi;
            var wordWidth = mz.Measure(token, size).X;
            while (last + 1 < pieces.Count && pieces[last + 1].text != "\n" && !IsSpace(pieces[last + 1].text))
            {
                last++;
                wordWidth += mz.Measure(pieces[last].text, pieces[last].size).X;
            }
            if (x > 0 && x + wordWidth > wrapWidth + 0.01f)
                EndLine();
            justWrapped = false;
            for (int k = pi; k <= last; k++)
            {
                var (ptext, psize, pcolor) = pieces[k];
                var w = mz.Measure(ptext, psize).X;
                if (x + w <= wrapWidth + 0.01f)
                {
                    lineTokens.Add((ptext, psize, pcolor, x, w));
                    x += w;
                    continue;
                }
                // A word longer than the line is broken between letters.
                brokeWords = true;
                var startAt = 0;
                while (startAt < ptext.Length)
                {
                    if (x > 0 && x + mz.Measure(ptext.Substring(startAt, 1), psize).X > wrapWidth + 0.01f)
                        EndLine();
                    var len = 1;
                    while (startAt + len < ptext.Length && x + mz.Measure(ptext.Substring(startAt, len + 1), psize).X <= wrapWidth + 0.01f)
                        len++;
                    var piece = ptext.Substring(startAt, len);
                    var pw = mz.Measure(piece, psize).X;
                    lineTokens.Add((piece, psize, pcolor, x, pw));
                    x += pw;
                    startAt += len;
                }
            }
            pi = last;
        }
        if (lineTokens.Count > 0 || result.lines.Count == 0 || m_text.EndsWith('\n'))
            EndLine();
        result.width = maxWidth;
        result.height = -top;
        return (result, maxWidth, -top, brokeWords);
    }

    private static bool IsSpace(string token) => token.Length > 0 && (token[0] == ' ' || token[0] == '\t');

    /// <summary>Words, runs of spaces and line breaks.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '\r')
            {
                i++;
                continue;
            }
            if (c == '\n')
            {
                i++;
                yield return "\n";
                continue;
            }
            var space = c == ' ' || c == '\t';
            var j = i + 1;
            while (j < s.Length && s[j] != '\n' && s[j] != '\r' && (s[j] == ' ' || s[j] == '\t') == space)
                j++;
            yield return s[i..j];
            i = j;
        }
    }

    /// <summary>Moves lines and segments to the alignment inside the rectangle; drops lines when truncating.</summary>
    private void Place(TextLayout l, Vector2 size)
    {
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            var keep = 0;
            foreach (var line in l.lines)
            {
                if (-(line.top - line.height) > size.Y + 0.01f)
                    break;
                keep++;
            }
            if (keep < l.lines.Count)
            {
                var firstDropped = keep < l.lines.Count ? l.lines[keep].firstSegment : l.segments.Count;
                l.segments.RemoveRange(firstDropped, l.segments.Count - firstDropped);
                l.lines.RemoveRange(keep, l.lines.Count - keep);
                l.height = keep == 0 ? 0 : -(l.lines[^1].top - l.lines[^1].height);
            }
        }
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var dy = row switch { 0 => 0f, 1 => -(size.Y - l.height) / 2f, _ => -(size.Y - l.height) };
        for (int li = 0; li < l.lines.Count; li++)
        {
            var line = l.lines[li];
            var dx = col switch { 0 => 0f, 1 => (size.X - line.width) / 2f, _ => size.X - line.width };
            for (int si = line.firstSegment; si < line.firstSegment + line.segmentCount; si++)
            {
                var s = l.segments[si];
                l.segments[si] = s with { offset = s.offset + new Vector2(dx, dy) };
            }
            l.lines[li] = line with { top = line.top + dy };
        }
    }

    private readonly record struct LayoutKey(string text, float size, Vector2 rect, TextAnchor alignment,
        HorizontalWrapMode h, VerticalWrapMode v, float spacing, bool rich, bool bestFit, float min, float max,
        ITextMeasurer measurer);
}
