/*
 * Prints the reminders stored in the data folder as text lines; the action resolves the folder
 * through For and passes it to List, whose return value becomes the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick.Cli;

/// <summary><c>tumblewick notifications</c>: the reminders waiting in the data folder, soonest first.</summary>
public sealed class NotificationsCommand : DeclaredCommand
{
    public override string Name => "notifications";

    public override string Summary => "List the pending reminder notifications";

    protected override bool UsesDataFolder => true;

    protected override void Declare(Command command, CliContext context) =>
        command.SetAction(r => List(For(r, context).DataDir, context));

    private static int List(string dir, CliContext context)
    {
        var pending = LocalNotificationService.Load(Path.Combine(dir, LocalNotificationService.FileName), setAside: false);
        // Having nothing pending counts as success, so this path also returns 0.
        if (pending.Count == 0)
        {
            context.Out.WriteLine($"no pending notifications in {dir}");
            return 0;
        }
        // The sort is stable, so equal times keep their loaded order. Widths pad but never cut: a
        // 15-character title pushes its body 3 columns right.
        foreach (var n in pending.OrderBy(n => n.FireTimeLocal))
            context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n.Id,4}  {n.FireTimeLocal:yyyy-MM-dd HH:mm}  {(n.Title.Length > 0 ? n.Title : "(no title)"),-12}  {n.Body}"));
        return 0;
    }
}
