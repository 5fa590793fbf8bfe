using System.CommandLine;
using System.CommandLine.Help;

namespace Tumblewick.Cli;

/// <summary>
/// A command that declares its options, arguments and subcommands, so that <c>COMMAND --help</c> lists
/// them, <c>--name=value</c> and <c>--name value</c> both work and a bad value is named with its option.
/// A plain <see cref="ICliCommand"/> that declares nothing still receives its raw words.
/// </summary>
public abstract class DeclaredCommand : ICliCommand
{
    public abstract string Name { get; }
    public abstract string Summary { get; }

    /// <summary>Commands that read or write the player's data take --data-dir after their name too.</summary>
    protected virtual bool UsesDataFolder => false;

    private Option<string>? m_dataDir;

    /// <summary>Adds the options, arguments, subcommands and actions to <paramref name="command"/>.</summary>
    protected abstract void Declare(Command command, CliContext context);

    /// <summary>The command as the parser sees it, with its actions bound to <paramref name="context"/>.</summary>
    public Command Build(CliContext context) => Build(context, withHelp: true);

    private Command Build(CliContext context, bool withHelp)
    {
        var command = new Command(Name, Summary);
        if (withHelp)
            command.Options.Add(new HelpOption());
        if (UsesDataFolder)
        {
            m_dataDir = new Option<string>("--data-dir")
            {
                Description = "the data folder (default: $TUMBLEWICK_DATA_DIR, else the user data folder)",
                HelpName = "DIR",
                Recursive = true,
            };
            command.Options.Add(m_dataDir);
        }
        Declare(command, context);
        return command;
    }

    /// <summary>The context with the --data-dir given after the command name, when one was.</summary>
    protected CliContext For(ParseResult result, CliContext context)
    {
        if (m_dataDir == null || result.GetResult(m_dataDir) == null)
            return context;
        return new CliContext
        {
            Out = context.Out,
            Error = context.Error,
            DataDirOption = result.GetValue(m_dataDir) ?? "",
            OpenWindow = context.OpenWindow,
        };
    }

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        // Under a parent named like the executable, so that help shows "tumblewick NAME ...".
        // The help option reads its texts through a resource manager, which costs a short run more than
        // its parse: it is declared only when a word could ask for it.
        var root = new Command("tumblewick") { Build(context, withHelp: args.Any(IsHelpWord)) };
        var result = root.Parse([Name, .. args]);
        var config = new InvocationConfiguration { Output = context.Out, Error = context.Error, EnableDefaultExceptionHandler = false };
        if (result.Action is HelpAction)
            return result.Invoke(config);
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors)
                context.Error.WriteLine($"{Name}: {error.Message}");
            return Usage(context, result);
        }
        if (result.Action == null)
        {
            var sub = result.CommandResult.Command;
            context.Error.WriteLine($"{Name}: {(sub.Subcommands.Count > 0 ? "say which: " + string.Join(", ", sub.Subcommands.Select(s => s.Name)) : "nothing to do")}");
            return Usage(context, result);
        }
        try
        {
            return result.Invoke(config);
        }
        catch (Platform.DataFolderException ex)
        {
            context.Error.WriteLine($"{Name}: {ex.Message}");
            return ex.ExitCode;
        }
    }

    private static bool IsHelpWord(string word) => word is "--help" or "-h" or "-?" or "/h" or "/?";

    private int Usage(CliContext context, ParseResult result)
    {
        var path = new List<string>();
        for (var c = result.CommandResult; c != null; c = c.Parent as System.CommandLine.Parsing.CommandResult)
            path.Insert(0, c.Command.Name);
        var words = string.Join(' ', path);
        context.Error.WriteLine($"usage: {words} [options] (see: {words} --help)");
        return 2;
    }

    /// <summary>A whole-number option in [min, max]; a value outside, or no number, is refused with the option's name.</summary>
    protected static Option<int> Whole(string name, string description, int min, int max, int fallback) =>
        CliOptions.Whole(name, description, min, max, fallback);
}
