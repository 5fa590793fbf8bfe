using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Tumblewick.Cli;
using Tumblewick.Platform;

namespace Tumblewick.StoreCrashChild;

/// <summary>
/// A purchase killed at a chosen write point. The write points of the preference store are, in order:
/// every row a statement writes (inside its transaction, nothing durable yet), the moment a transaction
/// commits (before it is durable) and the end of every statement that wrote (after it is durable).
/// Counting starts once the store has journaled the purchase (the folder starts empty): from then on
/// the purchase is sold and must be granted exactly once.
/// </summary>
internal static class PurchaseKiller
{
    private static int s_points;
    private static int s_killAt;
    private static bool s_wrote;
    private static string s_journal = "";

    // Kept alive: SQLite holds only native pointers to the callbacks.
    private static readonly List<object> s_hooks = new();

    public static int Buy(string dataDir, string productId, int killAt)
    {
        s_killAt = killAt;
        s_journal = Path.Combine(dataDir, Tumblewick.Services.LocalStore.FileName);
        SqlitePreferenceStore.ConnectionOpened += Install;
        var output = new StringWriter();
        var error = new StringWriter();
        var code = new StoreCommand().Run(["buy", productId, "--data-dir", dataDir],
            new CliContext { Out = output, Error = error, DataDirOption = dataDir });
        Console.Out.Write(output.ToString());
        Console.Error.Write(error.ToString());
        Console.Out.WriteLine("write points " + s_points.ToString(CultureInfo.InvariantCulture));
        return code;
    }

    public static int Start(string dataDir)
    {
        using var folderLock = DataFolderLock.Acquire(DataFolder.Ensure(dataDir));
        using var store = Tumblewick.Progress.GameDataController.OpenStore(dataDir);
        using var engine = new Engine(new GameContext(1, TimeProvider.System, store));
        Tumblewick.Services.LocalStore.UseIn(dataDir);
        // The content scene as the game loads it, without the pictures nobody draws here.
        Tumblewick.Scenes.GameScenes.Register(engine.Scenes);
        engine.Scenes.LoadSceneImmediate(Tumblewick.Scenes.GameScenes.Content);
        for (int i = 0; i < 10; i++)
            engine.Step(1f / 60f);
        GameBoot.Shutdown(engine);
        return 0;
    }

    private static void Install(SqliteConnection connection)
    {
        var db = connection.Handle!;
        delegate_update update = (_, _, _, _, _) =>
        {
            s_wrote = true;
            Point();
        };
        delegate_commit commit = _ =>
        {
            // The statement that commits ends once the transaction is durable: a point of its own.
            s_wrote = true;
            Point();
            return 0;
        };
        delegate_profile profile = (_, _, _) =>
        {
            if (!s_wrote)
                return;
            s_wrote = false;
            Point();
        };
        s_hooks.Add(update);
        s_hooks.Add(commit);
        s_hooks.Add(profile);
        raw.sqlite3_update_hook(db, update, null);
        raw.sqlite3_commit_hook(db, commit, null);
        raw.sqlite3_profile(db, profile, null);
    }

    private static void Point()
    {
        if (s_points == 0 && !File.Exists(s_journal))
            return;
        if (++s_points == s_killAt)
        {
            Console.Out.Flush();
            Process.GetCurrentProcess().Kill();
            Thread.Sleep(Timeout.Infinite);
        }
    }
}
