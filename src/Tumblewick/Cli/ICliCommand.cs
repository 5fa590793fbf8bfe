namespace Tumblewick.Cli;

/// <summary>
/// A headless command of the <c>tumblewick</c> executable (<c>tumblewick NAME ...</c>).
/// Commands are found by reflection, so adding one is adding a class. Deriving from
/// <see cref="DeclaredCommand"/> declares the options to System.CommandLine (help, --name=value, named
/// refusals); a plain implementation parses its own words, and its --help shows at least its summary.
/// </summary>
public interface ICliCommand
{
    /// <summary>The first word on the command line, e.g. "prefs".</summary>
    string Name { get; }
    /// <summary>One line for --help.</summary>
    string Summary { get; }
    /// <summary>Runs with the words after the name. Returns the exit code (2 for bad usage).</summary>
    int Run(IReadOnlyList<string> args, CliContext context);
}

/// <summary>What a command may use: its output streams and the data folder chosen by --data-dir.</summary>
public sealed class CliContext
{
    public required TextWriter Out { get; init; }
    public required TextWriter Error { get; init; }
    /// <summary>The --data-dir value given before or after the command, or null.</summary>
    public string? DataDirOption { get; init; }
    /// <summary>The data folder; throws <see cref="Platform.DataFolderException"/> when there is none to use.</summary>
    public string DataDir => Platform.DataFolder.Resolve(DataDirOption);

    /// <summary>
    /// Makes the data folder ready and takes its lock, for a command that writes it (readers need
    /// none). Throws <see cref="Platform.DataFolderException"/> with one line when another process
    /// writes the folder or it cannot be used.
    /// </summary>
    public Platform.DataFolderLock LockDataFolder(string? dataDir = null) =>
        Platform.DataFolderLock.Acquire(Platform.DataFolder.Ensure(dataDir ?? DataDir));

    /// <summary>Opens the game window on an engine, when the command runs inside the desktop executable.</summary>
    public Func<Platform.Engine, IWindowRunner>? OpenWindow { get; init; }
}

/// <summary>The desktop window as a command sees it: open it, run frames, take a screenshot of the last.</summary>
public interface IWindowRunner : IDisposable
{
    void Open();
    void Run(int? frames, string? screenshotPath);
    /// <summary>Why the screenshot of the last run could not be written, or null.</summary>
    string? ScreenshotError => null;
}

public static class CliCommands
{
    /// <summary>Every command class of the game assembly.</summary>
    public static IReadOnlyList<ICliCommand> All { get; } = typeof(ICliCommand).Assembly.GetTypes()
        .Where(t => typeof(ICliCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false }
                    && t.GetConstructor(Type.EmptyTypes) != null)
        .Select(t => (ICliCommand)Activator.CreateInstance(t)!)
        .OrderBy(c => c.Name, StringComparer.Ordinal)
        .ToList();

    public static ICliCommand? Find(string name) => Conventional(name) ?? All.FirstOrDefault(c => c.Name == name);

    /// <summary>
    /// The command whose class is named after it ("bench-store": BenchStoreCommand), without loading every
    /// type of the assembly as <see cref="All"/> does; null when no such class answers to the name.
    /// </summary>
    private static ICliCommand? Conventional(string name)
    {
        var typeName = new System.Text.StringBuilder(typeof(ICliCommand).Namespace).Append('.');
        bool upper = true;
        foreach (var ch in name)
        {
            if (ch == '-')
            {
                upper = true;
                continue;
            }
            if (!char.IsAsciiLetterOrDigit(ch))
                return null;
            typeName.Append(upper ? char.ToUpperInvariant(ch) : ch);
            upper = false;
        }
        var type = typeof(ICliCommand).Assembly.GetType(typeName.Append("Command").ToString(), throwOnError: false);
        if (type == null || !typeof(ICliCommand).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            return null;
        var command = (ICliCommand)Activator.CreateInstance(type)!;
        return command.Name == name ? command : null;
    }
}
