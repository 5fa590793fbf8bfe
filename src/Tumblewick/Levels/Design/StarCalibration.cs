using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tumblewick.Levels.Design;

/// <summary>
/// What play measured about each map level, kept in a checked-in file ("calibration.json" among the
/// resources) that the designer reads: the 10th, 50th and 85th percentiles of the autoplayer's winning
/// scores and the number of wins they come from. The star limits are set from it, so that a typical win
/// earns one to three stars by its score. The file is written by <c>levels calibrate</c>.
/// </summary>
public sealed class StarCalibration
{
    public const string ResourceName = "Tumblewick.Resources.calibration.json";
    /// <summary>Fewer wins than this and a level takes its stars from its page's neighbours instead.</summary>
    public const int MinWins = 4;
    public const int Window = LevelDesigner.LevelsPerPage;

    public sealed record Entry(int P10, int P50, int P85, int Wins);

    /// <summary>By map level number (1 = the first level).</summary>
    public Dictionary<int, Entry> Levels { get; } = [];
    /// <summary>Levels that play showed to be out of reach or far off the curve, by level number: how many steps
    /// easier the designer makes them. Kept by hand from the calibration's flags, so it stays put when the
    /// eased level is measured again.</summary>
    public SortedDictionary<int, int> Eased { get; } = [];
    /// <summary>Hard levels that play found no harder than their page, by level number: steps harder.</summary>
    public SortedDictionary<int, int> Hardened { get; } = [];
    public string Source { get; set; } = "";

    public static StarCalibration Empty => new();

    /// <summary>The checked-in file, or an empty calibration when it is missing or unreadable.</summary>
    public static StarCalibration Shipped()
    {
        using var stream = typeof(StarCalibration).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
            return Empty;
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd()) ?? Empty;
    }

    public static StarCalibration? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var c = new StarCalibration();
            if (doc.RootElement.TryGetProperty("source", out var source))
                c.Source = source.GetString() ?? "";
            foreach (var (name, steps) in new[] { ("eased", c.Eased), ("hardened", c.Hardened) })
                if (doc.RootElement.TryGetProperty(name, out var list))
                    foreach (var level in list.EnumerateObject())
                        if (int.TryParse(level.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
                            steps[number] = level.Value.GetInt32();
            foreach (var level in doc.RootElement.GetProperty("levels").EnumerateObject())
            {
                var v = level.Value.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                if (v.Length == 4 && int.TryParse(level.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
                    c.Levels[number] = new Entry(v[0], v[1], v[2], v[3]);
            }
            return c;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }

    /// <summary>One level a line, in level order, so that a change shows as a small difference.</summary>
    public string Write()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"source\": ").Append(JsonSerializer.Serialize(Source)).Append(",\n  \"eased\": {");
        sb.Append(string.Join(", ", Eased.Select(kv => string.Create(CultureInfo.InvariantCulture, $"\"{kv.Key}\": {kv.Value}"))));
        sb.Append("},\n  \"hardened\": {");
        sb.Append(string.Join(", ", Hardened.Select(kv => string.Create(CultureInfo.InvariantCulture, $"\"{kv.Key}\": {kv.Value}"))));
        sb.Append("},\n  \"levels\": {\n");
        var keys = Levels.Keys.Order().ToList();
        for (int i = 0; i < keys.Count; i++)
        {
            var e = Levels[keys[i]];
            sb.Append(CultureInfo.InvariantCulture, $"    \"{keys[i]}\": [{e.P10}, {e.P50}, {e.P85}, {e.Wins}]");
            sb.Append(i + 1 < keys.Count ? ",\n" : "\n");
        }
        sb.Append("  }\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The star limits of a level: its own winning-score percentiles when it has enough wins; else its formula
    /// limits scaled by the median ratio of measured to formula limits among nearby levels; else the formula.
    /// Always strictly rising, in tens.
    /// </summary>
    public int[] LimitsFor(int place, int[] formula, Func<int, int[]?> formulaAt)
    {
        if (Levels.TryGetValue(place + 1, out var own) && own.Wins >= MinWins)
            return Rising(own.P10, own.P50, own.P85);
        var ratios = new List<double>[3] { [], [], [] };
        for (int p = place - Window; p <= place + Window; p++)
        {
            if (p == place || !Levels.TryGetValue(p + 1, out var near) || near.Wins < MinWins || formulaAt(p) is not { } f || f[0] <= 0)
                continue;
            ratios[0].Add(near.P10 / (double)f[0]);
            ratios[1].Add(near.P50 / (double)f[0]);
            ratios[2].Add(near.P85 / (double)f[0]);
        }
        if (ratios[0].Count < 3)
            return formula;
        double Median(List<double> xs)
        {
            xs.Sort();
            return xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[xs.Count / 2 - 1] + xs[xs.Count / 2]) / 2;
        }
        return Rising(formula[0] * Median(ratios[0]), formula[0] * Median(ratios[1]), formula[0] * Median(ratios[2]));
    }

    private static int[] Rising(double a, double b, double c)
    {
        int first = Math.Max(10, Floor10(a));
        int second = Math.Max(first + 10, Floor10(b));
        int third = Math.Max(second + 10, Floor10(c));
        return [first, second, third];
    }

    // Down to tens, so that the score a limit was measured from reaches it.
    private static int Floor10(double v) => (int)Math.Floor(v / 10.0 + 1e-9) * 10;
}
