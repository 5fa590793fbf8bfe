namespace Tumblewick.Server;

internal static class ServerProgram
{
    private static async Task<int> Main(string[] args)
    {
        // Operator commands run on the server machine against the database directly; everything else starts the service.
        if (args.Length > 0 && OperatorCommands.Names.Contains(args[0]))
            return await OperatorCommands.Run(args, Console.Out, Console.Error);
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(OperatorCommands.Usage);
            return 0;
        }
        var app = ServerApp.Build(args);
        await app.RunAsync();
        return 0;
    }
}
