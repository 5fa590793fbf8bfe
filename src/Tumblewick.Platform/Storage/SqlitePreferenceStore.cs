using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tumblewick.Platform;

/// <summary>
/// The player's preference store: one SQLite file (prefs.db) in WAL mode. Every set and delete is
/// its own committed transaction, so a value whose call has returned survives a crash of the game
/// process; the writes of a <see cref="Transaction"/> are one SQLite transaction together.
/// <see cref="Flush"/> checkpoints the log into the database file. Reads are served from an
/// in-memory copy loaded once when the store opens.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IQuarantineStore
{
    public const string FileName = "prefs.db";

    private readonly SqliteConnection m_connection;
    private readonly Dictionary<string, string> m_values = new(StringComparer.Ordinal);
    private readonly List<QuarantinedValue> m_quarantine = new();
    private readonly HashSet<(string Key, string Value)> m_quarantined = new();
    private readonly Func<DateTime> m_utcNow;
    private readonly SqliteCommand m_upsert;
    private readonly SqliteCommand m_delete;
    private readonly SqliteCommand m_deleteAll;
    private readonly SqliteCommand m_keepAside;
    private readonly SqliteCommand m_checkpoint;
    private StoreTransaction? m_transaction;

    /// <summary>Every connection the store opens, before it is used (for fault-injection tests).</summary>
    internal static event Action<SqliteConnection>? ConnectionOpened;

    /// <summary>Opens (creating when needed) the store at <paramref name="path"/>.</summary>
    public SqlitePreferenceStore(string path, Func<DateTime>? utcNow = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        m_utcNow = utcNow ?? (() => GameClock.UtcNow);
        m_connection = new SqliteConnection(ConnectionString(Path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            m_connection.Open();
            ConnectionOpened?.Invoke(m_connection);
            Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;" +
                    "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value TEXT NOT NULL);" +
                    "CREATE TABLE IF NOT EXISTS quarantine(key TEXT NOT NULL, value TEXT NOT NULL, time TEXT NOT NULL);");
            LoadAll();

            m_upsert = Prepare("INSERT INTO prefs(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value", "$k", "$v");
            m_delete = Prepare("DELETE FROM prefs WHERE key = $k", "$k");
            m_deleteAll = Prepare("DELETE FROM prefs");
            m_keepAside = Prepare("INSERT INTO quarantine(key, value, time) VALUES($k, $v, $t)", "$k", "$v", "$t");
            m_checkpoint = Prepare("PRAGMA wal_checkpoint(TRUNCATE)");
            // A file the game cannot write (read-only, owned by another user) opens for reading; find
            // out now rather than at the first lost value.
            Execute("BEGIN IMMEDIATE; COMMIT;");
            OwnerOnly(Path);
        }
        catch
        {
            m_connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens prefs.db in the data folder. A file that SQLite cannot read as a database is moved aside
    /// (never deleted) with its log files, and a fresh store is started, so the game still runs.
    /// </summary>
    public static SqlitePreferenceStore OpenInFolder(string dataDir, Func<DateTime>? utcNow = null)
    {
        var path = System.IO.Path.Combine(DataFolder.Ensure(dataDir), FileName);
        try
        {
            return new SqlitePreferenceStore(path, utcNow);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 11 or 26) // SQLITE_CORRUPT, SQLITE_NOTADB
        {
            var stamp = (utcNow ?? (() => GameClock.UtcNow))().ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
            var aside = path + ".unreadable-" + stamp;
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, aside + suffix);
            }
            Log.Error($"The preference store {path} could not be read ({ex.Message}); it was moved to {aside} and a new store was started");
            var fresh = new SqlitePreferenceStore(path, utcNow);
            fresh.Problem = new StoreProblem("The saved progress could not be read.", aside, ex.Message, Kept: true);
            return fresh;
        }
    }

    public string Path { get; }

    /// <summary>Set when the file was set aside at open, or when a write failed (then nothing more is kept).</summary>
    public StoreProblem? Problem { get; private set; }

    /// <summary>
    /// Reads a prefs.db without changing it (for maintenance tools): its values, its quarantine and the
    /// result of SQLite's integrity check ("ok" alone when healthy). Throws SqliteException when the
    /// file cannot be read as a database at all.
    /// </summary>
    public static PreferenceFileContents ReadFile(string path)
    {
        using var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
        connection.Open();

        var integrity = new List<string>();
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            using var reader = check.ExecuteReader();
            while (reader.Read())
                integrity.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
        }

        var tables = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var list = connection.CreateCommand())
        {
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            using var reader = list.ExecuteReader();
            while (reader.Read())
                tables.Add(reader.GetString(0));
        }

        var values = new List<KeyValuePair<string, string>>();
        if (tables.Contains("prefs"))
        {
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT key, value FROM prefs ORDER BY key";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0))
                    continue;
                values.Add(new(reader.GetString(0), reader.IsDBNull(1) ? "" : reader.GetString(1)));
            }
        }
        else
        {
            integrity.Add("the file has no prefs table");
        }

        var quarantine = new List<QuarantinedValue>();
        if (tables.Contains("quarantine"))
        {
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT key, value, time FROM quarantine ORDER BY rowid";
            using var reader = select.ExecuteReader();
            while (reader.Read())
                quarantine.Add(new QuarantinedValue(reader.GetString(0), reader.GetString(1), ParseTime(reader.GetString(2))));
        }
        return new PreferenceFileContents(values, quarantine, integrity);
    }

    internal static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // A pooled connection keeps the file open after Dispose.
        Pooling = false,
    }.ToString();

    public bool Has(string key) => m_values.ContainsKey(key);

    public string? Get(string key) => m_values.TryGetValue(key, out var value) ? value : null;

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (m_values.TryGetValue(key, out var current) && current == value)
            return;
        if (m_transaction != null)
        {
            m_transaction.Touch(key);
            m_transaction.Writes.Add(new(StoreTransaction.Kind.Set, key, value));
        }
        else
        {
            m_upsert.Parameters[0].Value = key;
            m_upsert.Parameters[1].Value = value;
            Write(m_upsert, key);
        }
        m_values[key] = value;
    }

    public void Delete(string key)
    {
        if (!m_values.ContainsKey(key))
            return;
        if (m_transaction != null)
        {
            m_transaction.Touch(key);
            m_transaction.Writes.Add(new(StoreTransaction.Kind.Delete, key, null));
        }
        else
        {
            m_delete.Parameters[0].Value = key;
            Write(m_delete, key);
        }
        m_values.Remove(key);
    }

    public void DeleteAll()
    {
        if (m_transaction != null)
        {
            m_transaction.TouchAll();
            m_transaction.Writes.Add(new(StoreTransaction.Kind.DeleteAll, "", null));
        }
        else
        {
            Write(m_deleteAll, "(all keys)");
        }
        m_values.Clear();
    }

    public void Transaction(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        var outer = m_transaction == null;
        m_transaction ??= new StoreTransaction(m_values);
        var group = m_transaction;
        group.Depth++;
        try
        {
            writes();
        }
        catch
        {
            group.Depth--;
            if (outer)
            {
                group.Undo();
                m_transaction = null;
            }
            throw;
        }
        group.Depth--;
        if (!outer)
            return;
        m_transaction = null;
        Commit(group.Writes);
    }

    // One SQLite transaction for the whole group: a crash before COMMIT leaves none of it.
    private void Commit(List<StoreTransaction.Write> writes)
    {
        if (writes.Count == 0)
            return;
        if (Problem is { Kept: false })
            return;
        SqliteTransaction? transaction = null;
        try
        {
            transaction = m_connection.BeginTransaction();
            foreach (var command in new[] { m_upsert, m_delete, m_deleteAll })
                command.Transaction = transaction;
            foreach (var w in writes)
            {
                switch (w.Kind)
                {
                    case StoreTransaction.Kind.Set:
                        m_upsert.Parameters[0].Value = w.Key;
                        m_upsert.Parameters[1].Value = w.Value;
                        m_upsert.ExecuteNonQuery();
                        break;
                    case StoreTransaction.Kind.Delete:
                        m_delete.Parameters[0].Value = w.Key;
                        m_delete.ExecuteNonQuery();
                        break;
                    default:
                        m_deleteAll.ExecuteNonQuery();
                        break;
                }
            }
            transaction.Commit();
        }
        catch (SqliteException ex)
        {
            try
            {
                transaction?.Rollback();
            }
            catch (SqliteException)
            {
                // Already rolled back by SQLite itself.
            }
            Failed($"writing {writes.Count} values together", ex);
        }
        finally
        {
            foreach (var command in new[] { m_upsert, m_delete, m_deleteAll })
                command.Transaction = null;
            transaction?.Dispose();
        }
    }

    public void Flush()
    {
        try
        {
            m_checkpoint.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            Log.Error($"Checkpoint of {Path} failed: {ex.Message}");
        }
    }

    public IEnumerable<string> Keys => m_values.Keys.ToArray();

    public int Count => m_values.Count;

    public bool IsQuarantined(string key, string value) => m_quarantined.Contains((key, value));

    public void Quarantine(string key, string value)
    {
        if (!m_quarantined.Add((key, value)))
            return;
        var time = m_utcNow();
        m_keepAside.Parameters[0].Value = key;
        m_keepAside.Parameters[1].Value = value;
        m_keepAside.Parameters[2].Value = FormatTime(time);
        Write(m_keepAside, key);
        m_quarantine.Add(new QuarantinedValue(key, value, time));
    }

    public IReadOnlyList<QuarantinedValue> Quarantined => m_quarantine;

    public void Dispose()
    {
        m_upsert.Dispose();
        m_delete.Dispose();
        m_deleteAll.Dispose();
        m_keepAside.Dispose();
        m_checkpoint.Dispose();
        m_connection.Dispose();
    }

    internal static string FormatTime(DateTime utc) => utc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    internal static DateTime ParseTime(string text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
            ? t.ToUniversalTime()
            : DateTime.MinValue;

    // A failed write (disk full, file gone) must not stop the game: it is logged and said on screen,
    // and the value still holds for the rest of the run through the in-memory copy.
    private void Write(SqliteCommand command, string key)
    {
        if (Problem is { Kept: false })
            return;
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            Failed($"writing \"{key}\"", ex);
        }
    }

    private void Failed(string what, SqliteException ex)
    {
        Log.Error($"The preference store {Path} failed {what}: {ex.Message}; progress of this session will not be kept");
        Problem = new StoreProblem($"The game cannot save to {Path}.", null, ex.Message, Kept: false);
    }

    /// <summary>The store's files are the player's only: read and write for the owner.</summary>
    internal static void OwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            try
            {
                if (File.Exists(path + suffix))
                    File.SetUnixFileMode(path + suffix, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cannot make {path + suffix} readable by its owner only: {ex.Message}");
            }
        }
    }

    private void LoadAll()
    {
        using (var select = m_connection.CreateCommand())
        {
            select.CommandText = "SELECT key, value FROM prefs";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (!reader.IsDBNull(0) && !reader.IsDBNull(1))
                    m_values[reader.GetString(0)] = reader.GetString(1);
            }
        }
        using (var select = m_connection.CreateCommand())
        {
            select.CommandText = "SELECT key, value, time FROM quarantine ORDER BY rowid";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                var entry = new QuarantinedValue(reader.GetString(0), reader.GetString(1), ParseTime(reader.GetString(2)));
                if (m_quarantined.Add((entry.Key, entry.Value)))
                    m_quarantine.Add(entry);
            }
        }
    }

    private void Execute(string sql)
    {
        using var command = m_connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = m_connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
            command.Parameters.Add(name, SqliteType.Text);
        command.Prepare();
        return command;
    }
}
