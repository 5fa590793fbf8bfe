/*
 * Measures the service under load, with server and client in one process. Run seeds a database,
 * starts the real app on a free local port, signs in one player per worker and lets the workers
 * share a common budget of requests until it or the time runs out. Each worker keeps its own
 * latencies, which are merged at the end and printed as percentiles per kind of request. Seeding
 * must finish before the app starts, since rows go straight into the tables and the boards are
 * recounted afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Tumblewick.Server.Data;

namespace Tumblewick.Server;

/// <summary>
/// tumblewick-server bench: a fresh service on 127.0.0.1 over a board of many players, then posts and
/// board reads (top 4 and the row around the player, as the game asks) at a fixed concurrency.
/// </summary>
public static class Bench
{
    /// <summary>
    /// Returns 0 when every response had a success status and 1 otherwise. A bad option throws
    /// before any folder or database is touched.
    /// </summary>
    public static async Task<int> Run(List<string> a, ServerSettings settings, TextWriter output)
    {
        int players = Option(a, "--players", 100_000);
        int requests = Option(a, "--requests", 30_000);
        int concurrency = Option(a, "--concurrency", 16);
        int seconds = Option(a, "--seconds", 120);

        string? scratch = null;
        if (settings.Postgres == null)
        {
            // Without Postgres the run gets a new folder under the temp path, which is removed at
            // the end. With Postgres the configured database is used, scratch stays null and the
            // cleanup is skipped.
            scratch = Path.Combine(Path.GetTempPath(), "tumblewick-bench-" + Guid.NewGuid().ToString("N")[..8]);
            settings.DataDir = scratch;
        }
        try
        {
            // The block closes this database handle before the app opens its own.
            using (var db = settings.OpenDatabase())
            {
                Schema.Migrate(db);
                var seedTime = Stopwatch.StartNew();
                await Seed(db, players);
                output.WriteLine($"{db.Description}: {players:N0} players on both boards seeded in {seedTime.Elapsed.TotalSeconds:F1} s");
            }

            // Port 0 lets the system pick a free port, so the real address is known only from
            // app.Urls after StartAsync.
            await using var app = ServerApp.Build(["--urls", "http://127.0.0.1:0"], b =>
            {
                // The app builds its own settings from configuration, so the location just seeded
                // has to be handed over here.
                b.Configuration["Tumblewick:DataDir"] = settings.DataDir;
                if (settings.Postgres != null)
                    b.Configuration["Tumblewick:Postgres"] = settings.Postgres;
                // The load comes from one address; the limiter is not what is measured.
                b.Configuration["Tumblewick:RatePermits"] = "100000000";
                b.Logging.SetMinimumLevel(LogLevel.Warning);
            });
            await app.StartAsync();
            var url = app.Urls.First();
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency * 2 }) { BaseAddress = new Uri(url) };

            // Each worker is one player who signs in once.
            var sessions = new List<(string Id, string Token)>();
            for (int i = 0; i < concurrency; i++)
            {
                // The id is 13 + 8 + 1 + 32 = 54 characters, within the 16 to 128 that SignIn
                // accepts, and the GUID makes each worker a new player on every run.
                var r = await http.PostAsJsonAsync("/v1/auth/device", new DeviceSignInRequest(settings.TitleId, $"bench-device-{i:D8}-{Guid.NewGuid():N}", "bench", "linux"), Api.Json);
                var s = (await r.Content.ReadFromJsonAsync<SignInResponse>(Api.Json))!;
                sessions.Add((s.PlayerId, s.Token));
            }

            var kinds = new[] { "post", "top", "around" };
            var latencies = kinds.ToDictionary(k => k, _ => new List<double>());
            int issued = 0, failures = 0;
            var deadline = Stopwatch.StartNew();
            var wall = Stopwatch.StartNew();
            var workers = sessions.Select((s, w) => Task.Run(async () =>
            {
                // Seeded with the worker's index, so a worker draws the same boards and values
                // each run; which kind it gets still depends on the shared counter.
                var rng = new Random(w);
                // A List is not safe for writes from several threads, so each worker fills its own
                // and they are merged after all have ended.
                var mine = kinds.ToDictionary(k => k, _ => new List<double>());
                while (deadline.Elapsed.TotalSeconds < seconds)
                {
                    // The atomic counter hands out each number once, so 1 to requests are sent and
                    // a worker that draws a higher one stops. The remainder by 3 spreads the kinds
                    // evenly: 1 is "top", 2 is "around", 3 is "post".
                    int n = Interlocked.Increment(ref issued);
                    if (n > requests)
                        break;
                    string kind = kinds[n % 3];
                    string board = Api.Boards[rng.Next(2)];
                    // The upper bound of Next is exclusive, so posted values run from 1 to
                    // MaxLevel, the range PostStatistics accepts.
                    using var req = kind switch
                    {
                        "post" => new HttpRequestMessage(HttpMethod.Post, $"/v1/players/{s.Id}/statistics")
                        {
                            Content = JsonContent.Create(new StatisticsRequest([new StatisticValue(board, rng.Next(1, settings.MaxLevel + 1))]), options: Api.Json),
                        },
                        "top" => new HttpRequestMessage(HttpMethod.Get, $"/v1/leaderboards/{board}/top?start=0&count=4"),
                        _ => new HttpRequestMessage(HttpMethod.Get, $"/v1/players/{s.Id}/leaderboards/{board}/around?count=1"),
                    };
                    req.Headers.Authorization = new("Bearer", s.Token);
                    var t = Stopwatch.StartNew();
                    using var resp = await http.SendAsync(req);
                    // The clock is read after the body has arrived, so a latency covers the whole
                    // response. Failed responses are timed too.
                    await resp.Content.ReadAsByteArrayAsync();
                    mine[kind].Add(t.Elapsed.TotalMilliseconds);
                    if (!resp.IsSuccessStatusCode)
                        Interlocked.Increment(ref failures);
                }
                return mine;
            })).ToList();
            foreach (var m in await Task.WhenAll(workers))
                foreach (var (k, list) in m)
                    latencies[k].AddRange(list);
            // Stopped before the app shuts down, so the shutdown does not lower the rate.
            wall.Stop();
            await app.StopAsync();

            // Counts the requests really timed, which is fewer than asked for when the time limit
            // ends the run.
            int done = latencies.Values.Sum(l => l.Count);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{done:N0} requests at concurrency {concurrency} in {wall.Elapsed.TotalSeconds:F1} s: {done / wall.Elapsed.TotalSeconds:F0} requests/s, {failures} failed"));
            foreach (var k in kinds)
            {
                var l = latencies[k];
                // Percentile needs ascending order, and the maximum is read as the last element.
                l.Sort();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {k,-7} {l.Count,7:N0}  p50 {Percentile(l, 0.50),6:F2} ms  p99 {Percentile(l, 0.99),6:F2} ms  max {(l.Count > 0 ? l[^1] : 0),7:F2} ms"));
            }
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            if (scratch != null)
            {
                // Pooled SQLite connections keep the file open after they are closed, which can
                // block the delete. A folder that still can't be removed is left behind without
                // changing the result.
                SqliteConnection.ClearAllPools();
                try { Directory.Delete(scratch, true); } catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// Takes the nearest rank, with no interpolation: for 5 values p50 is ceil(2.5) - 1 = index 2,
    /// and for 10 values p99 is ceil(9.9) - 1 = index 9. An empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    /// <summary>
    /// Reads the argument after the name: "--players 500" gives 500 and an absent name gives the
    /// fallback. A missing value, text or 0 throws instead of falling back, so a typing error can't
    /// start a run of the wrong size.
    /// </summary>
    private static int Option(List<string> a, string name, int fallback)
    {
        int i = a.IndexOf(name);
        if (i < 0)
            return fallback;
        if (i + 1 >= a.Count || !int.TryParse(a[i + 1], CultureInfo.InvariantCulture, out var v) || v < 1)
            throw new FormatException($"{name} needs a whole number above 0");
        return v;
    }

    /// <summary>Players with both statistics, written straight into the database in bulk.</summary>
    private static async Task Seed(Database db, int players)
    {
        // The rows are inserted without going through GameStore, so the boards are recounted from
        // them afterwards.
        await SeedRows(db, players);
        Schema.RecountBoards(db);
    }

    private static async Task SeedRows(Database db, int players)
    {
        // The fixed seed gives the same statistics on each run with the same number of players,
        // which keeps runs comparable.
        var rng = new Random(20261225);
        // Player i gets t0 + i, so the times are distinct and all in the past: with 100,000
        // players they run from 100 seconds ago to 1 ms ago.
        long t0 = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - players;
        await using var c = await db.OpenAsync();
        if (c is NpgsqlConnection pg)
        {
            // A binary COPY has no column names in its rows: values must be written in the order
            // of this list and with the column's exact type.
            await using (var w = await pg.BeginBinaryImportAsync("COPY players(id, device_hash, display_name, device_model, os, created, last_seen) FROM STDIN (FORMAT BINARY)"))
            {
                for (int i = 0; i < players; i++)
                {
                    await w.StartRowAsync();
                    await w.WriteAsync(SeedId(i), NpgsqlDbType.Text);
                    await w.WriteAsync(GameStore.Hash("device", "seed-" + i), NpgsqlDbType.Text);
                    // Players 0, 3, 6 and so on have no display name, so the boards also hold rows
                    // with a null name.
                    if (i % 3 == 0)
                        await w.WriteNullAsync();
                    else
                        await w.WriteAsync("Player " + i, NpgsqlDbType.Text);
                    await w.WriteAsync("bench", NpgsqlDbType.Text);
                    await w.WriteAsync("linux", NpgsqlDbType.Text);
                    await w.WriteAsync(t0 + i, NpgsqlDbType.Bigint);
                    await w.WriteAsync(t0 + i, NpgsqlDbType.Bigint);
                }
                // Without this call, disposing the writer cancels the import and no row is kept.
                await w.CompleteAsync();
            }
            // The first writer has to be disposed before this, as a connection can't start another
            // command while a COPY is open.
            await using (var w = await pg.BeginBinaryImportAsync("COPY statistics(player_id, name, value, updated) FROM STDIN (FORMAT BINARY)"))
            {
                for (int i = 0; i < players; i++)
                    foreach (var board in Api.Boards)
                    {
                        await w.StartRowAsync();
                        await w.WriteAsync(SeedId(i), NpgsqlDbType.Text);
                        await w.WriteAsync(board, NpgsqlDbType.Text);
                        // Gives 1 to 968, as the upper bound is exclusive; it does not follow
                        // settings.MaxLevel.
                        await w.WriteAsync(rng.Next(1, 969), NpgsqlDbType.Integer);
                        await w.WriteAsync(t0 + i, NpgsqlDbType.Bigint);
                    }
                await w.CompleteAsync();
            }
            // As autovacuum would leave a settled table: statistics and a visibility map for index-only counts.
            await using var analyze = Database.Command(c, "VACUUM ANALYZE;");
            // VACUUM can't run inside a transaction, which is why this branch opens none.
            await analyze.ExecuteNonQueryAsync();
            return;
        }
        // One transaction for all rows; otherwise SQLite would commit, and sync to disk, after
        // each insert.
        await using var tx = await c.BeginTransactionAsync();
        // Both commands are built once, and the loop only replaces their parameter values.
        await using var p = Database.Command(c, "INSERT INTO players(id, device_hash, display_name, device_model, os, created, last_seen) VALUES(@id, @d, @n, 'bench', 'linux', @t, @t);",
            ("@id", ""), ("@d", ""), ("@n", null), ("@t", 0L));
        await using var s = Database.Command(c, "INSERT INTO statistics(player_id, name, value, updated) VALUES(@id, @name, @v, @t);",
            ("@id", ""), ("@name", ""), ("@v", 0), ("@t", 0L));
        // SQLite commands refuse to run while the connection has a transaction they are not
        // assigned to.
        p.Transaction = tx;
        s.Transaction = tx;
        for (int i = 0; i < players; i++)
        {
            p.Parameters["@id"].Value = SeedId(i);
            p.Parameters["@d"].Value = GameStore.Hash("device", "seed-" + i);
            p.Parameters["@n"].Value = i % 3 == 0 ? DBNull.Value : "Player " + i;
            p.Parameters["@t"].Value = t0 + i;
            await p.ExecuteNonQueryAsync();
            foreach (var board in Api.Boards)
            {
                s.Parameters["@id"].Value = SeedId(i);
                s.Parameters["@name"].Value = board;
                s.Parameters["@v"].Value = rng.Next(1, 969);
                s.Parameters["@t"].Value = t0 + i;
                await s.ExecuteNonQueryAsync();
            }
        }
        await tx.CommitAsync();
        // Runs after the commit, so the query planner's statistics cover the seeded rows.
        await using var analyzeLite = Database.Command(c, "ANALYZE;");
        await analyzeLite.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Sixteen characters, the number in hex padded to 12: 255 gives 5EED0000000000FF. Both tables
    /// build the id here, which is what ties a statistic to its player.
    /// </summary>
    private static string SeedId(int i) => "5EED" + i.ToString("X12", CultureInfo.InvariantCulture);
}
