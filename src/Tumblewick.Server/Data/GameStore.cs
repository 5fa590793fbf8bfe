using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Tumblewick.Server.Data;

public sealed record PlayerRecord(string Id, string DisplayName, long Created);

public sealed record BoardRow(int Position, string PlayerId, string DisplayName, int Value);

public sealed record SignInResult(PlayerRecord Player, string Token, bool NewlyCreated);

public sealed record StoredEvent(string Id, string Name, long Time, string ParametersJson);

public sealed record PlayerSummary(string Id, string DisplayName, long Created, long LastSeen, int Progress, int PlayerLevel);

/// <summary>
/// Every read and write of the service. Nothing is kept between calls, so any number of instances can
/// share one database.
/// </summary>
public sealed class GameStore(Database db, TimeProvider clock)
{
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);

    public Database Database => db;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static string Hash(string purpose, string secret) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(purpose + ":" + secret)));

    /// <summary>A fresh session token: 256 random bits, URL-safe.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Signs a device in: finds its account (or makes one when <paramref name="create"/>) and opens a new
    /// session. Null when the device has no account and none may be made.
    /// </summary>
    public async Task<SignInResult?> SignInWithDevice(string deviceId, string deviceModel, string os, bool create)
    {
        await using var c = await db.OpenAsync();
        string deviceHash = Hash("device", deviceId);
        long now = Now;
        bool made = false;
        var player = await FindByDevice(c, deviceHash);
        if (player == null)
        {
            if (!create)
                return null;
            string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
            await using var insert = Database.Command(c,
                "INSERT INTO players(id, device_hash, display_name, device_model, os, created, last_seen) " +
                "VALUES(@id, @d, NULL, @m, @os, @now, @now) ON CONFLICT(device_hash) DO NOTHING;",
                ("@id", id), ("@d", deviceHash), ("@m", deviceModel), ("@os", os), ("@now", now));
            made = await insert.ExecuteNonQueryAsync() == 1;
            // Two first sign-ins of one device at once: the other one's account stands.
            player = await FindByDevice(c, deviceHash);
            if (player == null)
                return null;
        }
        else
        {
            await using var seen = Database.Command(c, "UPDATE players SET last_seen = @now, device_model = @m, os = @os WHERE id = @id;",
                ("@now", now), ("@m", deviceModel), ("@os", os), ("@id", player.Id));
            await seen.ExecuteNonQueryAsync();
        }
        string token = NewToken();
        await using (var session = Database.Command(c,
            "INSERT INTO sessions(token_hash, player_id, created, expires) VALUES(@h, @p, @now, @exp);",
            ("@h", Hash("session", token)), ("@p", player.Id), ("@now", now), ("@exp", now + (long)SessionLifetime.TotalMilliseconds)))
            await session.ExecuteNonQueryAsync();
        // Old sessions of anyone are cleared now and then, here rather than by a timer of one instance.
        if (RandomNumberGenerator.GetInt32(64) == 0)
        {
            await using var sweep = Database.Command(c, "DELETE FROM sessions WHERE expires < @now;", ("@now", now));
            await sweep.ExecuteNonQueryAsync();
        }
        return new SignInResult(player, token, made);
    }

    private static async Task<PlayerRecord?> FindByDevice(DbConnection c, string deviceHash)
    {
        await using var find = Database.Command(c, "SELECT id, display_name, created FROM players WHERE device_hash = @d;", ("@d", deviceHash));
        await using var r = await find.ExecuteReaderAsync();
        if (!await r.ReadAsync())
            return null;
        return new PlayerRecord(r.GetString(0), r.IsDBNull(1) ? "" : r.GetString(1), r.GetInt64(2));
    }

    /// <summary>The player a session token belongs to, or null for an unknown or expired token.</summary>
    public async Task<string?> PlayerOfToken(string token)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, "SELECT player_id FROM sessions WHERE token_hash = @h AND expires > @now;",
            ("@h", Hash("session", token)), ("@now", Now));
        return await cmd.ExecuteScalarAsync() as string;
    }

    public async Task<PlayerRecord?> GetPlayer(string playerId)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, "SELECT id, display_name, created FROM players WHERE id = @id;", ("@id", playerId));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync())
            return null;
        return new PlayerRecord(r.GetString(0), r.IsDBNull(1) ? "" : r.GetString(1), r.GetInt64(2));
    }

    /// <summary>
    /// Stores statistics; a board keeps each player's best value, and the time it was reached orders
    /// equal values (the first to get there ranks higher).
    /// </summary>
    public async Task SetStatistics(string playerId, IReadOnlyList<(string Name, int Value)> values)
    {
        await using var c = await db.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        long now = Now;
        DbCommand Cmd(string sql, params (string, object?)[] p)
        {
            var cmd = Database.Command(c, sql, p);
            cmd.Transaction = tx;
            return cmd;
        }
        if (db.Kind == DatabaseKind.Postgres)
        {
            // One player's posts take turns, so the old value read below is still the old value when the
            // counts move. (SQLite has one writer at a time anyway.)
            await using var turn = Cmd("SELECT id FROM players WHERE id = @p FOR UPDATE;", ("@p", playerId));
            await turn.ExecuteScalarAsync();
        }
        foreach (var (name, value) in values)
        {
            int? old;
            await using (var read = Cmd("SELECT value FROM statistics WHERE player_id = @p AND name = @n;", ("@p", playerId), ("@n", name)))
                old = await read.ExecuteScalarAsync() is { } v and not DBNull ? Convert.ToInt32(v) : null;
            if (old >= value)
                continue;
            await using (var write = Cmd(
                             "INSERT INTO statistics(player_id, name, value, updated) VALUES(@p, @n, @v, @now) " +
                             "ON CONFLICT(player_id, name) DO UPDATE SET value = excluded.value, updated = excluded.updated;",
                             ("@p", playerId), ("@n", name), ("@v", value), ("@now", now)))
                await write.ExecuteNonQueryAsync();
            // The lower value first: every writer takes the count rows in rising order, so none waits in a circle.
            if (old != null)
            {
                await using var down = Cmd("UPDATE board_counts SET players = players - 1 WHERE name = @n AND value = @old;",
                    ("@n", name), ("@old", old.Value));
                await down.ExecuteNonQueryAsync();
            }
            await using var up = Cmd(
                "INSERT INTO board_counts(name, value, players) VALUES(@n, @v, 1) " +
                "ON CONFLICT(name, value) DO UPDATE SET players = board_counts.players + 1;", ("@n", name), ("@v", value));
            await up.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }

    private const string RowColumns = "s.player_id, COALESCE(p.display_name, ''), s.value";

    /// <summary>Rows of a board from <paramref name="start"/> (0 is the best).</summary>
    public async Task<List<BoardRow>> Top(string board, int start, int count)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c,
            $"SELECT {RowColumns} FROM statistics s JOIN players p ON p.id = s.player_id WHERE s.name = @n " +
            "ORDER BY s.value DESC, s.updated, s.player_id LIMIT @count OFFSET @start;",
            ("@n", board), ("@count", count), ("@start", start));
        return await ReadRows(cmd, start, +1);
    }

    /// <summary>
    /// Up to <paramref name="count"/> rows around the player (the player's row in the middle, or as near
    /// as the board's top allows); empty when the player has no value on this board.
    /// </summary>
    public async Task<List<BoardRow>> Around(string playerId, string board, int count)
    {
        await using var c = await db.OpenAsync();
        int value, position;
        long updated;
        string name;
        // The own row and its position in one round trip: players with a higher value from the counts,
        // then those with the same value who got there first.
        await using (var own = Database.Command(c,
                         "SELECT s.value, s.updated, COALESCE(p.display_name, ''), " +
                         "(SELECT COALESCE(SUM(a.players), 0) FROM board_counts a WHERE a.name = s.name AND a.value > s.value) + " +
                         "(SELECT COUNT(*) FROM statistics b WHERE b.name = s.name AND b.value = s.value AND " +
                         "(b.updated < s.updated OR (b.updated = s.updated AND b.player_id < s.player_id))) " +
                         "FROM statistics s JOIN players p ON p.id = s.player_id WHERE s.player_id = @p AND s.name = @n;",
                         ("@p", playerId), ("@n", board)))
        await using (var r = await own.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync())
                return [];
            value = r.GetInt32(0);
            updated = r.GetInt64(1);
            name = r.GetString(2);
            position = Convert.ToInt32(r.GetValue(3));
        }
        if (count == 1)
            return [new BoardRow(position, playerId, name, value)];
        var keys = new (string, object?)[] { ("@n", board), ("@v", value), ("@u", updated), ("@p", playerId) };
        int before = Math.Min((count - 1) / 2, position);
        var rows = new List<BoardRow>();
        if (before > 0)
        {
            await using var up = Database.Command(c,
                $"SELECT {RowColumns} FROM statistics s JOIN players p ON p.id = s.player_id WHERE s.name = @n AND " +
                "(s.value > @v OR (s.value = @v AND (s.updated < @u OR (s.updated = @u AND s.player_id < @p)))) " +
                "ORDER BY s.value, s.updated DESC, s.player_id DESC LIMIT @k;",
                [.. keys, ("@k", before)]);
            var above = await ReadRows(up, position - 1, -1);
            above.Reverse();
            rows.AddRange(above);
        }
        await using var down = Database.Command(c,
            $"SELECT {RowColumns} FROM statistics s JOIN players p ON p.id = s.player_id WHERE s.name = @n AND " +
            "(s.value < @v OR (s.value = @v AND (s.updated > @u OR (s.updated = @u AND s.player_id >= @p)))) " +
            "ORDER BY s.value DESC, s.updated, s.player_id LIMIT @k;",
            [.. keys, ("@k", count - rows.Count)]);
        rows.AddRange(await ReadRows(down, position, +1));
        return rows;
    }

    private static async Task<List<BoardRow>> ReadRows(DbCommand cmd, int firstPosition, int step)
    {
        var rows = new List<BoardRow>();
        await using var r = await cmd.ExecuteReaderAsync();
        int pos = firstPosition;
        while (await r.ReadAsync())
        {
            rows.Add(new BoardRow(pos, r.GetString(0), r.GetString(1), r.GetInt32(2)));
            pos += step;
        }
        return rows;
    }

    /// <summary>Stores the display name and returns it as stored.</summary>
    public async Task<string> SetDisplayName(string playerId, string name)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, "UPDATE players SET display_name = @name WHERE id = @id;", ("@name", name), ("@id", playerId));
        await cmd.ExecuteNonQueryAsync();
        return (await GetPlayer(playerId))?.DisplayName ?? "";
    }

    public async Task<Dictionary<string, int>> StatisticsOf(string playerId)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, "SELECT name, value FROM statistics WHERE player_id = @p ORDER BY name;", ("@p", playerId));
        await using var r = await cmd.ExecuteReaderAsync();
        var result = new Dictionary<string, int>();
        while (await r.ReadAsync())
            result[r.GetString(0)] = r.GetInt32(1);
        return result;
    }

    /// <summary>The player's unlocked achievements with the moment of each unlock.</summary>
    public async Task<List<(string Id, long Unlocked)>> Achievements(string playerId)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c,
            "SELECT achievement_id, unlocked FROM achievements WHERE player_id = @p ORDER BY achievement_id;", ("@p", playerId));
        await using var r = await cmd.ExecuteReaderAsync();
        var result = new List<(string, long)>();
        while (await r.ReadAsync())
            result.Add((r.GetString(0), r.GetInt64(1)));
        return result;
    }

    /// <summary>Unlocks an achievement; unlocking it again keeps the first moment.</summary>
    public async Task UnlockAchievement(string playerId, string achievementId)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c,
            "INSERT INTO achievements(player_id, achievement_id, unlocked) VALUES(@p, @a, @now) ON CONFLICT(player_id, achievement_id) DO NOTHING;",
            ("@p", playerId), ("@a", achievementId), ("@now", Now));
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task<SortedDictionary<string, string>> Settings()
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, "SELECT key, value FROM settings;");
        await using var r = await cmd.ExecuteReaderAsync();
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        while (await r.ReadAsync())
            result[r.GetString(0)] = r.GetString(1);
        return result;
    }

    public async Task SetSetting(string key, string value)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c,
            "INSERT INTO settings(key, value, updated) VALUES(@k, @v, @now) ON CONFLICT(key) DO UPDATE SET value = excluded.value, updated = excluded.updated;",
            ("@k", key), ("@v", value), ("@now", Now));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Removes a setting; false when there was none.</summary>
    public async Task<bool> RemoveSetting(string key)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, "DELETE FROM settings WHERE key = @k;", ("@k", key));
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>Stores a batch of events; an id stored before is skipped. Returns how many were new.</summary>
    public async Task<int> StoreEvents(string playerId, IReadOnlyList<StoredEvent> events)
    {
        await using var c = await db.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        long now = Now;
        int added = 0;
        foreach (var e in events)
        {
            await using var cmd = Database.Command(c,
                "INSERT INTO events(id, player_id, name, time, parameters, received) VALUES(@id, @p, @n, @t, @params, @now) " +
                "ON CONFLICT(id) DO NOTHING;",
                ("@id", e.Id), ("@p", playerId), ("@n", e.Name), ("@t", e.Time), ("@params", e.ParametersJson), ("@now", now));
            cmd.Transaction = tx;
            added += await cmd.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        return added;
    }

    public async Task<long> Count(string table)
    {
        // The table name comes from this code only, never from a request.
        if (table is not ("players" or "events" or "sessions" or "statistics" or "achievements"))
            throw new ArgumentOutOfRangeException(nameof(table));
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c, $"SELECT COUNT(*) FROM {table};");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>Players for the operator, newest first.</summary>
    public async Task<List<PlayerSummary>> Players(int limit)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Database.Command(c,
            "SELECT p.id, COALESCE(p.display_name, ''), p.created, p.last_seen, " +
            "COALESCE((SELECT value FROM statistics WHERE player_id = p.id AND name = 'Progress'), 0), " +
            "COALESCE((SELECT value FROM statistics WHERE player_id = p.id AND name = 'PlayerLevel'), 0) " +
            "FROM players p ORDER BY p.created DESC, p.id LIMIT @limit;", ("@limit", limit));
        await using var r = await cmd.ExecuteReaderAsync();
        var result = new List<PlayerSummary>();
        while (await r.ReadAsync())
            result.Add(new PlayerSummary(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt32(4), r.GetInt32(5)));
        return result;
    }
}
