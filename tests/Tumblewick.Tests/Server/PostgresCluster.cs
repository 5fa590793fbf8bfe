/*
 * Provides PostgreSQL databases for the tests from one server. The constructor either takes an
 * admin connection string from the environment or builds and starts a cluster with initdb and
 * pg_ctl in a temporary folder. NewDatabase then creates databases over that admin connection. A
 * null m_dir marks a server that was given, which Dispose leaves running.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tumblewick.Tests.Server;

/// <summary>
/// A real PostgreSQL for the tests: the one named by TUMBLEWICK_TEST_POSTGRES (CI starts it), else a
/// throwaway cluster of the Debian binaries in a scratch folder. When neither works the tests fail.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string Variable = "TUMBLEWICK_TEST_POSTGRES";

    private readonly string? m_dir;
    private readonly string? m_bin;
    private readonly string m_admin;

    public PostgresCluster()
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(given))
        {
            m_admin = given;
            return;
        }
        // The folders are sorted as text, highest first, so with 15 and 16 installed 16 is used. A
        // folder without initdb, such as a client-only install, is passed over.
        m_bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderDescending().FirstOrDefault()
            : null;
        if (m_bin == null)
            throw new InvalidOperationException($"No PostgreSQL: set {Variable} or install the postgresql package (initdb under /usr/lib/postgresql/*/bin).");
        m_dir = Path.Combine(Path.GetTempPath(), "tumblewick-pg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(m_dir);
        int port = FreePort();
        bool root = Environment.UserName == "root";
        // initdb refuses to run as root, so the tools then run as the postgres user, who must own
        // the folder to write in it.
        if (root)
            Run("chown", "postgres", m_dir);
        var data = Path.Combine(m_dir, "data");
        PgTool(root, "initdb", "-D", data, "-U", "tumblewick", "-A", "trust", "--no-sync", "-E", "UTF8");
        // -w waits until the server accepts connections, so NewDatabase can follow at once. -l
        // sends the server's output to a file; otherwise it would hold the pipes that Run reads to
        // their end. Durability is off because the data is thrown away.
        PgTool(root, "pg_ctl", "-D", data, "-w", "-l", Path.Combine(m_dir, "log"), "-o",
            $"-p {port} -k {m_dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200", "start");
        m_admin = $"Host=127.0.0.1;Port={port};Username=tumblewick;Database=postgres;Pooling=false";
    }

    /// <summary>A new, empty database of its own; the connection string to it.</summary>
    public string NewDatabase()
    {
        // The name goes into the SQL unquoted: it starts with a letter and has only lower-case hex
        // after the underscore, so it needs no quoting and keeps its case.
        var name = "t_" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(m_admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name};", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(m_admin) { Database = name, Pooling = true }.ConnectionString;
    }

    private void PgTool(bool root, string tool, params string[] args)
    {
        var exe = Path.Combine(m_bin!, tool);
        if (root)
            Run("runuser", ["-u", "postgres", "--", exe, .. args]);
        else
            Run(exe, args);
    }

    private static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained alongside standard output; reading them one after the other
        // could hang once the child fills the unread pipe.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed: {err.Result}");
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, which is released again on return for the
        // server to bind.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (m_dir == null)
            return;
        NpgsqlConnection.ClearAllPools();
        try
        {
            // An immediate stop doesn't wait for clients or a clean shutdown. If it fails, the
            // folder is still removed.
            PgTool(Environment.UserName == "root", "pg_ctl", "-D", Path.Combine(m_dir, "data"), "-m", "immediate", "stop");
        }
        catch (InvalidOperationException)
        {
        }
        try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
