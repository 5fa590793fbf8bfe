using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick.Cli;

/// <summary><c>tumblewick events [--tail N]</c>: the most recent analytics events kept in the data folder.</summary>
public sealed class EventsCommand : ICliCommand
{
    private const string Usage = "usage: tumblewick events [--tail N] [--data-dir DIR]";

    public string Name => "events";

    public string Summary => "Show the recent analytics events: events [--tail N]";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        int tail = 20;
        string? dataDir = context.DataDirOption;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help":
                    context.Out.WriteLine(Usage);
                    return 0;
                case "--data-dir" when i + 1 < args.Count:
                    dataDir = args[++i];
                    break;
                case "--tail" when i + 1 < args.Count:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out tail) || tail < 1)
                        return Bad(context, $"--tail needs a whole number above 0, not \"{args[i]}\"");
                    break;
                default:
                    return Bad(context, $"unexpected \"{args[i]}\"");
            }
        }
        var dir = DataFolder.Resolve(dataDir);
        var events = LocalAnalytics.ReadLines(Path.Combine(dir, LocalAnalytics.OldFileName))
            .Concat(LocalAnalytics.ReadLines(Path.Combine(dir, LocalAnalytics.FileName)))
            .Select(LocalAnalytics.Parse).OfType<(long Seq, UploadedEvent Event)>()
            .ToList();
        if (events.Count == 0)
        {
            context.Out.WriteLine($"no events in {dir}");
            return 0;
        }
        foreach (var (seq, e) in events.Skip(Math.Max(0, events.Count - tail)))
        {
            var values = string.Join(" ", e.Parameters.Select(p => $"{p.Key}={Format(p.Value)}"));
            context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{seq,6}  {e.Time.ToLocalTime():yyyy-MM-dd HH:mm:ss}  {e.Name}{(values.Length > 0 ? "  " + values : "")}"));
        }
        return 0;
    }

    private static string Format(object? v) => v switch
    {
        null => "null",
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    private static int Bad(CliContext context, string message)
    {
        context.Error.WriteLine($"tumblewick events: {message}");
        context.Error.WriteLine(Usage);
        return 2;
    }
}
