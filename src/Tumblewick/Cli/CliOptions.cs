/*
 * Builds numeric options for commands, replacing the library's own text conversion with custom
 * parsers. The whole-number factories share Parse, which works in long and either returns the
 * value or records an error on the argument and returns null. A factory then hands back its
 * fallback or null merely to fill the slot, because it is the recorded error that makes
 * DeclaredCommand.Run refuse the command.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tumblewick.Cli;

/// <summary>
/// Numeric options whose refusals name the option and the value in plain words ("--frames needs a
/// whole number from 1 to 2147483647, not 'abc'"), for a value that is no number and for one out of range alike.
/// </summary>
public static class CliOptions
{
    public static Option<int> Whole(string name, string description, int min, int max, int fallback)
    {
        var option = new Option<int>(name) { Description = description, HelpName = "N", DefaultValueFactory = _ => fallback };
        // The cast to int loses nothing, because Parse has already held the value between two int
        // bounds.
        option.CustomParser = r => Parse(r, name, min, max) is { } v ? (int)v : fallback;
        return option;
    }

    public static Option<int?> OptionalWhole(string name, string description, int min, int max)
    {
        var option = new Option<int?>(name) { Description = description, HelpName = "N" };
        // Null stands for a refused value as well as an option left out; the error added by Parse
        // tells them apart.
        option.CustomParser = r => Parse(r, name, min, max) is { } v ? (int)v : null;
        return option;
    }

    public static Option<long?> OptionalLong(string name, string description)
    {
        var option = new Option<long?>(name) { Description = description, HelpName = "N" };
        option.CustomParser = r => Parse(r, name, long.MinValue, long.MaxValue);
        return option;
    }

    public static Option<long> Long(string name, string description, long fallback)
    {
        var option = new Option<long>(name) { Description = description, HelpName = "N", DefaultValueFactory = _ => fallback };
        option.CustomParser = r => Parse(r, name, long.MinValue, long.MaxValue) ?? fallback;
        return option;
    }

    /// <summary>A number above <paramref name="above"/> and at most <paramref name="max"/>.</summary>
    public static Option<float> Number(string name, string description, float above, float max, float fallback)
    {
        var option = new Option<float>(name) { Description = description, HelpName = "X", DefaultValueFactory = _ => fallback };
        option.CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            // The test is !(v > above) and not v <= above, so that NaN, which fails such
            // comparisons, is refused. The lower bound is exclusive and the upper inclusive: for
            // 0.05 and 4, the input 0.05 is refused and 4 is taken.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v > above) || v > max)
            {
                r.AddError(string.Create(CultureInfo.InvariantCulture, $"{name} needs a number above {above} and at most {max}, not '{text}'"));
                return fallback;
            }
            return v;
        };
        return option;
    }

    private static long? Parse(ArgumentResult r, string name, long min, long max)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // Bounds at the edge of a type are left out of the wording: 1 to int.MaxValue reads "a
        // whole number of 1 or more", 1 to 50 reads "a whole number from 1 to 50".
        var range = min <= int.MinValue && max >= int.MaxValue
            ? "a whole number"
            : max == int.MaxValue || max == long.MaxValue
                ? string.Create(CultureInfo.InvariantCulture, $"a whole number of {min} or more")
                : string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}");
        // Only a leading sign is allowed, so spaces, decimal points and group separators are
        // refused. A number too large for long fails here too and gets the same message.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
        {
            r.AddError($"{name} needs {range}, not '{text}'");
            return null;
        }
        return v;
    }
}
