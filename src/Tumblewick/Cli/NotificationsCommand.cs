using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick.Cli;

/// <summary><c>tumblewick notifications</c>: the reminders waiting in the data folder, soonest first.</summary>
public sealed class NotificationsCommand : ICliCommand
{
    private const string Usage = "usage: tumblewick notifications [--data-dir DIR]";

    public string Name => "notifications";

    public string Summary => "List the pending reminder notifications";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        string? dataDir = context.DataDirOption;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--help")
            {
                context.Out.WriteLine(Usage);
                return 0;
            }
            if (args[i] == "--data-dir" && i + 1 < args.Count)
            {
                dataDir = args[++i];
                continue;
            }
            context.Error.WriteLine($"tumblewick notifications: unexpected \"{args[i]}\"");
            context.Error.WriteLine(Usage);
            return 2;
        }
        var dir = DataFolder.Resolve(dataDir);
        var pending = LocalNotificationService.Load(Path.Combine(dir, LocalNotificationService.FileName), setAside: false);
        if (pending.Count == 0)
        {
            context.Out.WriteLine($"no pending notifications in {dir}");
            return 0;
        }
        foreach (var n in pending.OrderBy(n => n.FireTimeLocal))
            context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n.Id,4}  {n.FireTimeLocal:yyyy-MM-dd HH:mm}  {(n.Title.Length > 0 ? n.Title : "(no title)"),-12}  {n.Body}"));
        return 0;
    }
}
