using System.CommandLine;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Cli;

/// <summary>Prints the level catalogue as it stands after loading, one level object per line.</summary>
public sealed class CatalogueCommand : DeclaredCommand
{
    public override string Name => "catalogue";
    public override string Summary => "catalogue --json [--seed N, default 1]: the levels after loading (no stored scores), one JSON object per level";

    protected override void Declare(Command command, CliContext context)
    {
        var json = new Option<bool>("--json") { Description = "write JSON (required: it is the only output form)" };
        var seed = CliOptions.Long("--seed", "seed of the catalogue's chances", 1);
        command.Options.Add(json);
        command.Options.Add(seed);
        command.Validators.Add(r =>
        {
            if (r.GetResult(json) == null)
                r.AddError("--json is required (it is the only output form)");
        });
        command.SetAction(r => Print(r.GetValue(seed), context));
    }

    private static int Print(long seed, CliContext context)
    {
        // A run of its own over a fresh store: the catalogue as shipped, without anyone's scores, its chances
        // drawn from the seed (1 unless given), so the same command prints the same catalogue.
        using var engine = new Engine(seed);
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
}
