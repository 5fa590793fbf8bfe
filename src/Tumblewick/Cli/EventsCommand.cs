/*
 * Prints the newest analytics events of the data folder, oldest of them first. The older log file
 * is read before the current one, so the end of the joined list holds the latest events, and the
 * tail is cut from that end. An empty list is a normal result with exit code 0.
 */
using System.CommandLine;
using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick.Cli;

/// <summary><c>tumblewick events [--tail N]</c>: the most recent analytics events kept in the data folder.</summary>
public sealed class EventsCommand : DeclaredCommand
{
    public override string Name => "events";

    public override string Summary => "Show the recent analytics events: events [--tail N]";

    protected override bool UsesDataFolder => true;

    protected override void Declare(Command command, CliContext context)
    {
        var tail = Whole("--tail", "how many of the newest events", 1, int.MaxValue, 20);
        command.Options.Add(tail);
        // For applies a --data-dir given after the command name. Resolving DataDir may throw
        // DataFolderException, which DeclaredCommand.Run turns into a message and an exit code.
        command.SetAction(r => Show(r.GetValue(tail), For(r, context).DataDir, context));
    }

    private static int Show(int tail, string dir, CliContext context)
    {
        // The order of the two files matters, since nothing sorts by Seq afterwards. OfType drops
        // the entries for which Parse gives null.
        var events = LocalAnalytics.ReadLines(Path.Combine(dir, LocalAnalytics.OldFileName))
            .Concat(LocalAnalytics.ReadLines(Path.Combine(dir, LocalAnalytics.FileName)))
            .Select(LocalAnalytics.Parse).OfType<(long Seq, UploadedEvent Event)>()
            .ToList();
        if (events.Count == 0)
        {
            context.Out.WriteLine($"no events in {dir}");
            return 0;
        }
        // With 50 events and a tail of 20 the first 30 are skipped; with 5 events the difference
        // is negative and nothing is skipped.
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
}
