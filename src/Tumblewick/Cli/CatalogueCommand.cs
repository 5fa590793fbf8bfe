using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Cli;

/// <summary>Prints the level catalogue as it stands after loading, one level object per line.</summary>
public sealed class CatalogueCommand : ICliCommand
{
    public string Name => "catalogue";
    public string Summary => "catalogue --json [--seed N, default 1]: the levels after loading (no stored scores), one JSON object per level";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        bool json = false;
        long? seed = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--json")
                json = true;
            else if (args[i] == "--seed" && i + 1 < args.Count && long.TryParse(args[i + 1], out long s))
            {
                seed = s;
                i++;
            }
            else
                return Usage(context, $"unexpected \"{args[i]}\"");
        }
        if (!json)
            return Usage(context, "--json is required (it is the only output form)");

        // A run of its own over a fresh store: the catalogue as shipped, without anyone's scores, its chances
        // drawn from the seed (1 unless given), so the same command prints the same catalogue.
        using var engine = new Engine(seed ?? 1);
        {
            GameModeController.LoadScores();
            if (GameModeController.CatalogueError != null)
            {
                context.Error.WriteLine("catalogue: " + GameModeController.CatalogueError);
                return 1;
            }
            var levels = GameModeController.Levels;
            context.Out.WriteLine("[");
            for (int i = 0; i < levels.Count; i++)
                context.Out.WriteLine(LevelJson.WriteLevel(levels[i], full: true) + (i + 1 < levels.Count ? "," : ""));
            context.Out.WriteLine("]");
            return 0;
        }
    }

    private int Usage(CliContext context, string problem)
    {
        context.Error.WriteLine($"catalogue: {problem}");
        context.Error.WriteLine("usage: tumblewick " + Summary);
        return 2;
    }
}
