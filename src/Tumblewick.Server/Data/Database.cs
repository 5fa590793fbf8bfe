using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tumblewick.Server.Data;

public enum DatabaseKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The one database under every instance of the service: a SQLite file by default, PostgreSQL when a
/// connection string is set. All SQL goes through <see cref="Command"/> with named parameters.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly NpgsqlDataSource? m_postgres;
    private readonly string? m_sqlite;

    public DatabaseKind Kind { get; }

    /// <summary>Where the data lives, without any password, for the log.</summary>
    public string Description { get; }

    /// <summary>The PostgreSQL connection string, for the backup command.</summary>
    internal string? PostgresConnectionString { get; private init; }

    private Database(DatabaseKind kind, string description, string? sqlite, NpgsqlDataSource? postgres)
    {
        Kind = kind;
        Description = description;
        m_sqlite = sqlite;
        m_postgres = postgres;
    }

    public static Database OpenSqlite(string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        // The players' data: readable by the service's own user only.
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            // Writers wait for each other instead of failing at once.
            DefaultTimeout = 10,
            Pooling = true,
        }.ToString();
        var db = new Database(DatabaseKind.Sqlite, "SQLite " + Path.GetFullPath(file), cs, null);
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL;";
        cmd.ExecuteNonQuery();
        return db;
    }

    public static Database OpenPostgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        return new Database(DatabaseKind.Postgres, description, null, NpgsqlDataSource.Create(builder.ConnectionString))
        {
            PostgresConnectionString = connectionString,
        };
    }

    /// <summary>The SQLite connection string, for the backup command.</summary>
    internal string? SqliteConnectionString => m_sqlite;

    public DbConnection Open()
    {
        if (m_postgres != null)
            return m_postgres.OpenConnection();
        var c = new SqliteConnection(m_sqlite);
        c.Open();
        using var cmd = c.CreateCommand();
        // Per connection: normal sync is safe under WAL and much faster; SQLite's own busy wait takes
        // turns between writers in fine steps, where a retry of the whole command would wait far longer.
        cmd.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        if (m_postgres != null)
            return await m_postgres.OpenConnectionAsync(cancel);
        return Open();
    }

    /// <summary>A command with named parameters (@name); values are never spliced into the text.</summary>
    public static DbCommand Command(DbConnection c, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public void Dispose()
    {
        m_postgres?.Dispose();
        if (m_sqlite != null)
            SqliteConnection.ClearAllPools();
    }
}
