using System.Data.Common;

namespace Tumblewick.Server.Data;

/// <summary>
/// Creates the tables or brings an older database up to date when an instance starts. Each step runs
/// once, in order, and the version it reached is stored with it.
/// </summary>
public static class Schema
{
    /// <summary>The steps; a new step is added at the end, never edited once released.</summary>
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE players(
            id TEXT PRIMARY KEY,
            device_hash TEXT NOT NULL UNIQUE,
            display_name TEXT NULL,
            device_model TEXT NOT NULL,
            os TEXT NOT NULL,
            created BIGINT NOT NULL,
            last_seen BIGINT NOT NULL);
        CREATE TABLE sessions(
            token_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            created BIGINT NOT NULL,
            expires BIGINT NOT NULL);
        CREATE INDEX sessions_player ON sessions(player_id);
        CREATE TABLE statistics(
            player_id TEXT NOT NULL REFERENCES players(id),
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            updated BIGINT NOT NULL,
            PRIMARY KEY(player_id, name));
        CREATE INDEX statistics_rank ON statistics(name, value DESC, updated, player_id);
        CREATE TABLE achievements(
            player_id TEXT NOT NULL REFERENCES players(id),
            achievement_id TEXT NOT NULL,
            unlocked BIGINT NOT NULL,
            PRIMARY KEY(player_id, achievement_id));
        CREATE TABLE settings(
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL,
            updated BIGINT NOT NULL);
        CREATE TABLE events(
            id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            name TEXT NOT NULL,
            time BIGINT NOT NULL,
            parameters TEXT NOT NULL,
            received BIGINT NOT NULL);
        CREATE INDEX events_name_time ON events(name, time);
        """,
        // How many players hold each value of a board: a position is a sum over at most the number of
        // levels, not a count over every row above it.
        """
        CREATE TABLE board_counts(
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            players BIGINT NOT NULL,
            PRIMARY KEY(name, value));
        INSERT INTO board_counts(name, value, players) SELECT name, value, COUNT(*) FROM statistics GROUP BY name, value;
        """,
    ];

    /// <summary>Counts every board's values again from the rows (after a bulk load).</summary>
    public static void RecountBoards(Database db)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "DELETE FROM board_counts;");
        Exec(c, tx, "INSERT INTO board_counts(name, value, players) SELECT name, value, COUNT(*) FROM statistics GROUP BY name, value;");
        tx.Commit();
    }

    public static int LatestVersion => Steps.Length;

    /// <summary>Brings the database to the latest version; returns the version it had before.</summary>
    public static int Migrate(Database db)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        if (db.Kind == DatabaseKind.Postgres)
        {
            // Instances starting together on one database take turns here.
            Exec(c, tx, "SELECT pg_advisory_xact_lock(774201);");
        }
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL);");
        using var read = Database.Command(c, "SELECT MAX(version) FROM schema_version;");
        read.Transaction = tx;
        var v = read.ExecuteScalar();
        int before = v is null or DBNull ? 0 : Convert.ToInt32(v);
        if (before > Steps.Length)
            throw new InvalidOperationException($"The database is at schema version {before}, newer than this server ({Steps.Length}).");
        for (int i = before; i < Steps.Length; i++)
        {
            Exec(c, tx, Steps[i]);
            using var mark = Database.Command(c, "INSERT INTO schema_version(version) VALUES(@v);", ("@v", i + 1));
            mark.Transaction = tx;
            mark.ExecuteNonQuery();
        }
        tx.Commit();
        return before;
    }

    private static void Exec(DbConnection c, DbTransaction tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
