/*
 * Runs one administrative command and turns its outcome into a process exit code: 0 for done, 1
 * for a failure, 2 for a command line it cannot use. Run splits configuration switches from
 * command words, opens and migrates the database, and hands the remaining words to the method for
 * that command; bench leaves before the database step. Database, file and format exceptions rise
 * to the one handler in Run. Backup copies a SQLite database itself and leaves PostgreSQL to
 * PgDump.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tumblewick.Server.Data;

namespace Tumblewick.Server;

/// <summary>
/// tumblewick-server settings|players|backup|bench: run by the operator on the server machine, straight
/// on the database; none of them is reachable over the public API.
/// </summary>
public static class OperatorCommands
{
    /// <summary>
    /// Main compares args[0] with this list. A name added here without a branch in Run would still
    /// open and migrate the database, then return 2 without a message.
    /// </summary>
    public static readonly string[] Names = ["settings", "players", "backup", "bench"];

    public const string Usage = """
        Usage: tumblewick-server [--urls URL] [--Tumblewick:DataDir DIR] [--ConnectionStrings:Postgres CS]
               tumblewick-server settings list | get KEY | set KEY VALUE | unset KEY
               tumblewick-server players [--limit N]
               tumblewick-server backup FILE
               tumblewick-server bench [--players N] [--requests N] [--concurrency N] [--seconds N]

        Without a PostgreSQL connection string (ConnectionStrings:Postgres or TUMBLEWICK_POSTGRES) the data
        lives in a SQLite file under Tumblewick:DataDir (TUMBLEWICK_SERVER_DATA_DIR, else ~/.local/share/TumblewickServer).
        """;

    public static async Task<int> Run(string[] args, TextWriter output, TextWriter error)
    {
        // An argument counts as configuration only if it starts with "--" and holds ':' or '='. So
        // --Tumblewick:DataDir=/srv/tw lands here, while --limit stays with the words. The command
        // line is added last and therefore wins over an environment variable with the same key.
        var config = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args.Where(a => a.StartsWith("--", StringComparison.Ordinal)
            && (a.Contains(':') || a.Contains('='))).ToArray()).Build();
        // The exact complement of the filter above, so the two conditions must change together. No
        // command name starts with "--", so the args[0] that Main matched survives as words[0].
        var words = args.Where(a => !(a.StartsWith("--", StringComparison.Ordinal) && (a.Contains(':') || a.Contains('=')))).ToList();
        var settings = ServerSettings.From(config);
        try
        {
            if (words[0] == "bench")
                return await Bench.Run(words.Skip(1).ToList(), settings, output);
            using var db = settings.OpenDatabase();
            // The same migration the service runs at start, done before the store exists so that
            // commands meet the current schema even if the service has not run yet.
            Schema.Migrate(db);
            var store = new GameStore(db, TimeProvider.System);
            return words[0] switch
            {
                "settings" => await Settings(store, words.Skip(1).ToList(), output, error),
                "players" => await Players(store, words.Skip(1).ToList(), output),
                "backup" => await Backup(db, words.Skip(1).ToList(), output, error),
                _ => 2,
            };
        }
        catch (Exception ex) when (ex is SqliteException or NpgsqlException or IOException or UnauthorizedAccessException or ArgumentException or FormatException)
        {
            error.WriteLine($"tumblewick-server {words[0]}: {ex.Message}");
            return 1;
        }
    }

    private static async Task<int> Settings(GameStore store, List<string> a, TextWriter output, TextWriter error)
    {
        // No word at all means list. The when guards check the word count, so "set KEY" without a
        // value matches no case and ends in the usage text with code 2.
        switch (a.Count > 0 ? a[0] : "list")
        {
            case "list":
                foreach (var (k, v) in await store.Settings())
                    output.WriteLine($"{k} = {v}");
                return 0;
            case "get" when a.Count == 2:
                var all = await store.Settings();
                if (!all.TryGetValue(a[1], out var value))
                {
                    error.WriteLine($"no setting '{a[1]}'");
                    return 1;
                }
                output.WriteLine(value);
                return 0;
            case "set" when a.Count == 3:
                if (a[1].Length is 0 or > 64 || !a[1].All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '.' or '-'))
                {
                    error.WriteLine("a setting's key is 1 to 64 letters, digits, '_', '.' or '-'");
                    return 2;
                }
                await store.SetSetting(a[1], a[2]);
                output.WriteLine($"{a[1]} = {a[2]}");
                return 0;
            case "unset" when a.Count == 2:
                if (!await store.RemoveSetting(a[1]))
                {
                    error.WriteLine($"no setting '{a[1]}'");
                    return 1;
                }
                output.WriteLine($"{a[1]} removed");
                return 0;
            default:
                error.WriteLine(Usage);
                return 2;
        }
    }

    private static async Task<int> Players(GameStore store, List<string> a, TextWriter output)
    {
        int limit = 50;
        int i = a.IndexOf("--limit");
        // Without --limit, i is -1 and 50 stands. A missing value, a non-number and 0 all throw,
        // and Run's handler turns that into a message and exit code 1.
        if (i >= 0 && (i + 1 >= a.Count || !int.TryParse(a[i + 1], CultureInfo.InvariantCulture, out limit) || limit < 1))
            throw new FormatException("--limit needs a whole number above 0");
        output.WriteLine($"{await store.Count("players")} players, {await store.Count("events")} events stored");
        // The widths 17, 26, 9 and 7 must match the row format below; a longer value is not cut
        // but pushes its row to the right.
        output.WriteLine($"{"id",-17}{"name",-26}{"progress",9}{"level",7}  created (UTC)");
        foreach (var p in await store.Players(limit))
        {
            var created = DateTimeOffset.FromUnixTimeMilliseconds(p.Created).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            output.WriteLine($"{p.Id,-17}{(p.DisplayName.Length > 0 ? p.DisplayName : "-"),-26}{p.Progress,9}{p.PlayerLevel,7}  {created}");
        }
        return 0;
    }

    private static async Task<int> Backup(Database db, List<string> a, TextWriter output, TextWriter error)
    {
        if (a.Count != 1)
        {
            error.WriteLine("Usage: tumblewick-server backup FILE");
            return 2;
        }
        var file = Path.GetFullPath(a[0]);
        if (File.Exists(file))
        {
            error.WriteLine($"{file} exists already; a backup never overwrites a file");
            return 1;
        }
        if (db.Kind == DatabaseKind.Sqlite)
        {
            // A consistent copy while the service keeps running.
            await using var c = await db.OpenAsync();
            // The path travels as a parameter, so a quote in a file name cannot break the
            // statement.
            await using var cmd = Database.Command(c, "VACUUM INTO @file;", ("@file", file));
            await cmd.ExecuteNonQueryAsync();
        }
        else
        {
            return await PgDump(db, file, output, error);
        }
        output.WriteLine($"backup written to {file}");
        return 0;
    }

    /// <summary>PostgreSQL's own dump tool, given the connection through its environment (the password never on a command line).</summary>
    private static async Task<int> PgDump(Database db, string file, TextWriter output, TextWriter error)
    {
        var b = new NpgsqlConnectionStringBuilder(db.PostgresConnectionString!);
        var psi = new ProcessStartInfo("pg_dump") { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--format=custom");
        psi.ArgumentList.Add("--file=" + file);
        psi.Environment["PGHOST"] = b.Host ?? "localhost";
        psi.Environment["PGPORT"] = b.Port.ToString(CultureInfo.InvariantCulture);
        psi.Environment["PGDATABASE"] = b.Database ?? "";
        psi.Environment["PGUSER"] = b.Username ?? "";
        // The child starts with a copy of this process's environment, so without a password here
        // an inherited PGPASSWORD or a password file still applies.
        if (!string.IsNullOrEmpty(b.Password))
            psi.Environment["PGPASSWORD"] = b.Password;
        Process p;
        try
        {
            // A missing program raises Win32Exception, which Run's handler does not list, so it
            // has to be caught here.
            p = Process.Start(psi) ?? throw new IOException("pg_dump did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            error.WriteLine($"pg_dump cannot be started ({ex.Message}); install PostgreSQL's client tools");
            return 1;
        }
        using var _ = p;
        // Read to the end before waiting: if nobody drained the pipe, a long error text would fill
        // it, pg_dump would block and the wait would not return.
        var err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
        {
            error.WriteLine($"pg_dump failed: {err.Trim()}");
            return 1;
        }
        output.WriteLine($"backup written to {file} (restore with pg_restore)");
        return 0;
    }
}
