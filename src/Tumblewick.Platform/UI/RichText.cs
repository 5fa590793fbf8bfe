/*
 * Turns label markup into a flat list of styled runs in one left-to-right pass. Parse gathers
 * literal characters in a buffer and asks TryTag about each bracketed piece; a recognised tag
 * closes the current run and then changes the look that later characters get. Anything rejected
 * falls through to the buffer as ordinary characters, so bad markup shows up in the text instead
 * of raising an error. Strip goes through the same parser, which keeps its idea of markup
 * identical to what Parse removes.
 */
using System.Globalization;
using System.Text;

namespace Tumblewick.Platform.UI;

/// <summary>A piece of text with one look. Null colour or size means the label's own.</summary>
public readonly record struct RichRun(string text, Color? color, float? size, bool bold = false, bool italic = false);

/// <summary>
/// Reads the markup labels understand: <c>&lt;color=#RRGGBB&gt;</c> or <c>#RRGGBBAA</c> (or a colour name),
/// the short <c>&lt;#RRGGBB&gt;</c>,
/// <c>&lt;size=N&gt;</c>, <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c>, each closed by its end tag, nested freely.
/// A tag it does not understand, a bad value or a stray end tag stays in the text as written; an
/// unclosed tag lasts to the end. It never throws.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Keys match in any letter case. The name green is a half-strength green, while lime gives the
    /// full Color.green.
    /// </summary>
    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white, ["black"] = Color.black, ["red"] = Color.red, ["green"] = new Color(0, 0.5f, 0),
        ["lime"] = Color.green, ["blue"] = Color.blue, ["yellow"] = new Color(1, 1, 0), ["grey"] = Color.gray,
        ["gray"] = Color.gray, ["orange"] = new Color(1, 0.647f, 0), ["cyan"] = new Color(0, 1, 1),
        ["magenta"] = new Color(1, 0, 1), ["clear"] = Color.clear,
    };

    /// <summary>
    /// Null or empty input gives an empty list, not null.
    /// </summary>
    public static List<RichRun> Parse(string? text)
    {
        var runs = new List<RichRun>();
        if (string.IsNullOrEmpty(text))
            return runs;
        // Used as stacks: the last entry is the innermost open tag and wins. Bold and italic carry
        // no value, so a nesting count is enough.
        var colors = new List<Color>();
        var sizes = new List<float>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();

        // Ends the current run with the look in force now, so it must run before a tag changes
        // that look. The empty check keeps adjacent tags from producing empty runs.
        void Flush()
        {
            if (sb.Length == 0)
                return;
            runs.Add(new RichRun(sb.ToString(),
                colors.Count > 0 ? colors[^1] : null,
                sizes.Count > 0 ? sizes[^1] : null,
                bold > 0, italic > 0));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                // Without a closing bracket this is -1 and the bracket stays literal. In "a < b
                // <b>c" the first candidate is " b <b", which is rejected; only one character is
                // consumed, so the real <b> is still found.
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryTag(tag, out var kind, out var opening, out var colorValue, out var sizeValue))
                    {
                        var applied = true;
                        if (opening)
                        {
                            Flush();
                            switch (kind)
                            {
                                case Kind.Color: colors.Add(colorValue); break;
                                case Kind.Size: sizes.Add(sizeValue); break;
                                case Kind.Bold: bold++; break;
                                case Kind.Italic: italic++; break;
                            }
                        }
                        else
                        {
                            // An end tag counts only if its own kind is open. Kinds are tracked
                            // separately, so tags may cross: <b>x<i>y</b>z</i> gives bold x, bold
                            // italic y and italic z.
                            applied = kind switch
                            {
                                Kind.Color => colors.Count > 0,
                                Kind.Size => sizes.Count > 0,
                                Kind.Bold => bold > 0,
                                _ => italic > 0,
                            };
                            if (applied)
                            {
                                Flush();
                                switch (kind)
                                {
                                    case Kind.Color: colors.RemoveAt(colors.Count - 1); break;
                                    case Kind.Size: sizes.RemoveAt(sizes.Count - 1); break;
                                    case Kind.Bold: bold--; break;
                                    case Kind.Italic: italic--; break;
                                }
                            }
                        }
                        if (applied)
                        {
                            i = close + 1;
                            continue;
                        }
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        // Emits the tail, still styled by tags left open.
        Flush();
        return runs;
    }

    /// <summary>The text without the markup that <see cref="Parse"/> takes out.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text))
            sb.Append(r.text);
        return sb.ToString();
    }

    private enum Kind { Color, Size, Bold, Italic }

    /// <summary>
    /// The out values mean something only when this returns true, and color or size only for an
    /// opening tag of that kind.
    /// </summary>
    private static bool TryTag(string tag, out Kind kind, out bool opening, out Color color, out float size)
    {
        kind = Kind.Color;
        color = Color.white;
        size = 0;
        opening = !tag.StartsWith('/');
        // End tags are matched without trimming, so "</ b>" stays text.
        var body = opening ? tag : tag[1..];
        if (!opening)
        {
            switch (body.ToLowerInvariant())
            {
                case "color": kind = Kind.Color; return true;
                case "size": kind = Kind.Size; return true;
                case "b": kind = Kind.Bold; return true;
                case "i": kind = Kind.Italic; return true;
                default: return false;
            }
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Bold; return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Italic; return true; }
        // The short colour form, <#RRGGBB>, closed by </color> like the long one.
        if (body.StartsWith('#'))
        {
            kind = Kind.Color;
            return IsHexLength(body) && Color.TryParseHex(body, out color);
        }
        var eq = body.IndexOf('=');
        // Rejects a tag without an equals sign as well as one with nothing before it.
        if (eq <= 0)
            return false;
        var name = body[..eq].Trim().ToLowerInvariant();
        var value = Unquote(body[(eq + 1)..].Trim());
        switch (name)
        {
            case "color":
                kind = Kind.Color;
                if (value.StartsWith('#'))
                    return IsHexLength(value) && Color.TryParseHex(value, out color);
                return s_names.TryGetValue(value, out color);
            case "size":
                kind = Kind.Size;
                // Invariant culture keeps "1.5" the same on every locale. Zero, negatives, NaN and
                // 10000 or more are refused.
                return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size)
                       && size > 0 && size < 10000 && float.IsFinite(size);
            default:
                return false;
        }
    }

    /// <summary>
    /// The length includes the leading #, so 3, 6 or 8 characters must follow it.
    /// </summary>
    private static bool IsHexLength(string value) => value.Length is 4 or 7 or 9;

    private static string Unquote(string v)
    {
        // The length check matters for a lone quote, which is both first and last character and
        // would make the slice throw.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
            return v[1..^1];
        return v;
    }
}
