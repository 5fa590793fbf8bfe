/*
 * Drives the service end to end: each test starts a ServerUnderTest, signs players in through it,
 * then checks status codes, bodies and board rows, and sometimes what the operator commands print.
 * The shared tests sit in an abstract class, so xUnit runs them through the two sealed subclasses,
 * which differ in the database that NewPostgresDatabase hands to Start. Each subclass adds one
 * test of its own, on the schema or on two servers sharing a database. Since Start asks for a new
 * database each time, tests can expect exact positions and counts and may reuse device ids.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Tumblewick.Server;

namespace Tumblewick.Tests.Server;

/// <summary>The service's API, run once on SQLite and once on a real PostgreSQL.</summary>
public abstract class BackendApiTests
{
    /// <summary>
    /// Null selects SQLite in a scratch folder of the server's own, a connection string selects
    /// PostgreSQL. Start calls this for every server, so an override must give a fresh database
    /// each time; rows left by another test would upset the exact boards asserted here.
    /// </summary>
    protected abstract string? NewPostgresDatabase();

    private ServerUnderTest Start(IReadOnlyDictionary<string, string>? settings = null) => new(NewPostgresDatabase(), settings);

    /// <summary>
    /// The account hangs on the device id and the session on the sign-in: the same device gets the
    /// same Id twice but two different tokens, and only the first call reports NewlyCreated.
    /// </summary>
    [Fact]
    public async Task A_device_signs_in_to_one_account_and_every_sign_in_opens_a_new_session()
    {
        await using var s = Start();
        var first = await s.SignIn("device-aaaaaaaaaaaa");
        var again = await s.SignIn("device-aaaaaaaaaaaa");
        var other = await s.SignIn("device-bbbbbbbbbbbb");
        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.Id, again.Id);
        Assert.NotEqual(first.Id, other.Id);
        Assert.NotEqual(first.Token, again.Token);
        // Six bits go into each character and padding is left off: 256 / 6 = 42.7, so 43
        // characters.
        Assert.Equal(43, first.Token.Length); // 256 bits, base64url
        Assert.Equal(16, first.Id.Length);

        // With createAccount false an unknown device is answered with 404 instead of getting an
        // account.
        var none = await s.Send(HttpMethod.Post, "/v1/auth/device", null, new { titleId = "TWICK", deviceId = "device-cccccccccccc", createAccount = false });
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        // The device is one that has already signed in, so only the title can cause this refusal.
        var wrongTitle = await s.Send(HttpMethod.Post, "/v1/auth/device", null, new { titleId = "OTHER", deviceId = "device-aaaaaaaaaaaa" });
        Assert.Equal(HttpStatusCode.BadRequest, wrongTitle.StatusCode);
        var shortDevice = await s.Send(HttpMethod.Post, "/v1/auth/device", null, new { titleId = "TWICK", deviceId = "short" });
        Assert.Equal(HttpStatusCode.BadRequest, shortDevice.StatusCode);
    }

    /// <summary>
    /// With the values below the board reads, from position 0: players[5] 40, players[1] 30,
    /// players[3] 30, players[2] 20, players[0] 10, players[4] 5. The later assertions are all read
    /// off this order.
    /// </summary>
    [Fact]
    public async Task Boards_rank_by_best_value_then_by_who_got_there_first()
    {
        await using var s = Start();
        var players = new List<ServerUnderTest.Player>();
        // Values in posting order: p3 and p1 tie at 30; p1 reached it first.
        int[] values = [10, 30, 20, 30, 5, 40];
        for (int i = 0; i < values.Length; i++)
        {
            var p = await s.SignIn($"device-rank-{i:D8}");
            players.Add(p);
        }
        // The posts are awaited one by one and the server's clock moves on at each reading, so
        // index 1 has an earlier time than index 3 and wins the tie at 30.
        for (int i = 0; i < values.Length; i++)
            Assert.Equal(HttpStatusCode.OK, await s.Post(players[i], "Progress", values[i]));
        // A lower value later does not lower the board.
        Assert.Equal(HttpStatusCode.OK, await s.Post(players[5], "Progress", 2));

        // Four of the six rows are asked for, so the players with 10 and 5 must be cut off.
        var top = await s.Top("Progress", 4);
        Assert.Equal([players[5].Id, players[1].Id, players[3].Id, players[2].Id], top.Select(r => r.PlayerId));
        Assert.Equal([0, 1, 2, 3], top.Select(r => r.Position));
        Assert.Equal([40, 30, 30, 20], top.Select(r => r.Value));
        // Nobody has set a name yet; the row then carries an empty string, not null.
        Assert.All(top, r => Assert.Equal("", r.DisplayName));

        // A count of 1 leaves just the player's own row. The value 5 is the lowest of six, and
        // positions start at 0, hence position 5.
        var own = Assert.Single(await s.Around(players[4], "Progress", 1));
        Assert.Equal((5, players[4].Id, 5), (own.Position, own.PlayerId, own.Value));
        // A count of 3 puts the player in the middle: position 3 with one neighbour on each side,
        // so 2, 3 and 4.
        var around = await s.Around(players[2], "Progress", 3);
        Assert.Equal([(2, players[3].Id), (3, players[2].Id), (4, players[0].Id)], around.Select(r => (r.Position, r.PlayerId)));
        // The leader has nobody above, so the window slides down to stay three rows long instead
        // of shrinking to two.
        var atTop = await s.Around(players[5], "Progress", 3);
        Assert.Equal([0, 1, 2], atTop.Select(r => r.Position));

        // Rising past others moves the position; the counts behind it follow.
        Assert.Equal(HttpStatusCode.OK, await s.Post(players[4], "Progress", 35));
        // 35 fits between 40 and the two 30s, so players[4] climbs from 5 to 1 and everyone it
        // passes drops by one: players[3] from 2 to 3, players[0] from 4 to 5.
        Assert.Equal(1, Assert.Single(await s.Around(players[4], "Progress", 1)).Position);
        Assert.Equal(3, Assert.Single(await s.Around(players[3], "Progress", 1)).Position);
        Assert.Equal(5, Assert.Single(await s.Around(players[0], "Progress", 1)).Position);

        // Boards are apart, and a player without a value has no row.
        Assert.Empty(await s.Top("PlayerLevel", 4));
        // A known board without a value for the player gives 200 and an empty list, as Around
        // itself asserts the status.
        Assert.Empty(await s.Around(players[0], "PlayerLevel", 1));
        // Reading an unknown board gives 404, whereas posting to one gives 400, as the theory on
        // statistics shows.
        var unknown = await s.Http.GetAsync("/v1/leaderboards/Gold/top");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    /// <summary>
    /// The race decides who wins a tie, so no fixed order can be expected. The test instead
    /// compares two readings that must agree: the index in the full list and the position reported
    /// to each player.
    /// </summary>
    [Fact]
    public async Task Positions_stay_exact_under_concurrent_posts_of_many_and_of_one_player()
    {
        await using var s = Start();
        var players = new List<ServerUnderTest.Player>();
        for (int i = 0; i < 8; i++)
            players.Add(await s.SignIn($"device-race-{i:D8}"));
        // The seed is fixed so that each run posts the same numbers; only their interleaving
        // varies.
        var rng = new Random(5);
        // Two writers per player, each with its own rising values.
        var posts = players.SelectMany((p, i) => Enumerable.Range(0, 2).Select(w =>
        {
            // Drawn before Task.Run, while ToList enumerates on one thread, because a seeded
            // Random must not be shared between threads. The numbers stay in drawn order, so a
            // writer also posts values below its earlier ones, which must not lower the board.
            var values = Enumerable.Range(0, 10).Select(_ => rng.Next(1, 60)).ToArray();
            return Task.Run(async () =>
            {
                foreach (var v in values)
                    Assert.Equal(HttpStatusCode.OK, await s.Post(p, "Progress", v));
            });
        })).ToList();
        // ToList has already started all 16 writers, two for each of 8 players. Each awaits its
        // own 10 posts in turn, so up to 16 requests are under way at once.
        await Task.WhenAll(posts);

        // 100 exceeds the 8 players, so the list is the whole board; an equal count means that
        // racing first posts left neither a missing nor a doubled row.
        var top = await s.Top("Progress", 100);
        Assert.Equal(players.Count, top.Count);
        foreach (var p in players)
        {
            var own = Assert.Single(await s.Around(p, "Progress", 1));
            Assert.Equal(top.FindIndex(r => r.PlayerId == p.Id), own.Position);
        }
    }

    /// <summary>
    /// The rows probe both edges of the accepted range: 0 and 969 are refused, 1 and 968 pass.
    /// \"Gold\" has a value in range, so it is refused for its name.
    /// </summary>
    [Theory]
    [InlineData("Progress", 0, HttpStatusCode.BadRequest)]
    [InlineData("Progress", -3, HttpStatusCode.BadRequest)]
    [InlineData("Progress", 969, HttpStatusCode.BadRequest)]
    [InlineData("PlayerLevel", 969, HttpStatusCode.BadRequest)]
    [InlineData("Progress", 1, HttpStatusCode.OK)]
    [InlineData("PlayerLevel", 968, HttpStatusCode.OK)]
    [InlineData("Gold", 5, HttpStatusCode.BadRequest)]
    public async Task A_statistic_is_above_0_and_at_most_the_highest_level(string board, int value, HttpStatusCode expected)
    {
        await using var s = Start();
        var p = await s.SignIn("device-values-0001");
        Assert.Equal(expected, await s.Post(p, board, value));
        // A refused value must leave no row. \"Gold\" is left out because reading that board gives
        // 404, on which Top would throw.
        if (expected != HttpStatusCode.OK && board != "Gold")
            Assert.Empty(await s.Top(board, 4));
    }

    /// <summary>
    /// Each route is tried without a token, with an unknown one and with the valid token of another
    /// player. The first two give 401, the third 403, because that session is real but belongs to a
    /// different id.
    /// </summary>
    [Fact]
    public async Task Calls_without_a_valid_own_session_are_refused_and_change_nothing()
    {
        await using var s = Start();
        var alice = await s.SignIn("device-alice-00001");
        var mallory = await s.SignIn("device-mallory-001");
        // The value 900 lies inside the accepted 1 to 968, so the refusal of the statistics call
        // can't come from the number. A new route under a player's id belongs in this table.
        var routes = new (HttpMethod Method, string Path, object? Body)[]
        {
            (HttpMethod.Post, $"/v1/players/{alice.Id}/statistics", new { statistics = new[] { new { name = "Progress", value = 900 } } }),
            (HttpMethod.Put, $"/v1/players/{alice.Id}/display-name", new { displayName = "Hacked" }),
            (HttpMethod.Post, $"/v1/players/{alice.Id}/achievements/B0", null),
            (HttpMethod.Get, $"/v1/players/{alice.Id}/achievements", null),
            (HttpMethod.Get, $"/v1/players/{alice.Id}/profile", null),
            (HttpMethod.Get, $"/v1/players/{alice.Id}/leaderboards/Progress/around", null),
            (HttpMethod.Post, $"/v1/players/{alice.Id}/events", new { events = new[] { new { id = "e1", name = "x", time = DateTimeOffset.UnixEpoch } } }),
        };
        foreach (var (method, path, body) in routes)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send(method, path, null, body)).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send(method, path, "not-a-token", body)).StatusCode);
            Assert.Equal(HttpStatusCode.Forbidden, (await s.Send(method, path, mallory.Token, body)).StatusCode);
        }
        // A status code alone wouldn't show that nothing was written, so the board, the owner's
        // profile and the operator's player list are read afterwards.
        Assert.Empty(await s.Top("Progress", 4));
        var profile = await ServerUnderTest.Json(await s.Send(HttpMethod.Get, $"/v1/players/{alice.Id}/profile", alice.Token));
        Assert.Equal("", profile.GetProperty("displayName").GetString());
        Assert.Equal(0, (await s.Operator("players")).Out.Split('\n').Count(l => l.Contains("Hacked")));
    }

    [Fact]
    public async Task An_oversized_body_and_a_flood_of_requests_are_refused()
    {
        // The limits are set low so that a few requests reach them. They hold for this server
        // only, as every test starts its own.
        await using var s = Start(new Dictionary<string, string>
        {
            ["Tumblewick:MaxBodyBytes"] = "2048",
            ["Tumblewick:RatePermits"] = "40",
            // No refill during the test: the count is exact whatever the machine's speed.
            ["Tumblewick:RatePeriodSeconds"] = "3600",
        });
        var p = await s.SignIn("device-flood-00001");
        // 5000 letters are well over the 2048 bytes allowed. The request is put together by hand
        // because the JSON text is ready-made, while Send serialises an object.
        var big = new StringContent("{\"displayName\":\"" + new string('a', 5000) + "\"}", Encoding.UTF8, "application/json");
        var req = new HttpRequestMessage(HttpMethod.Put, $"/v1/players/{p.Id}/display-name") { Content = big };
        req.Headers.Authorization = new("Bearer", p.Token);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await s.Http.SendAsync(req)).StatusCode);

        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 60; i++)
        {
            // A client cannot escape its bucket by naming another address.
            var get = new HttpRequestMessage(HttpMethod.Get, "/v1/leaderboards/Progress/top");
            get.Headers.Add("X-Forwarded-For", $"10.0.0.{i}");
            codes.Add((await s.Http.SendAsync(get)).StatusCode);
        }
        // Two requests went before the loop.
        Assert.Equal(38, codes.Count(c => c == HttpStatusCode.OK));
        // 40 permits less the sign-in and the oversized PUT leave 38, and 60 - 38 = 22. The PUT
        // uses up a permit although it is refused, so an extra request before the loop would shift
        // both counts.
        Assert.Equal(22, codes.Count(c => c == HttpStatusCode.TooManyRequests));
    }

    /// <summary>
    /// Outer spaces go and inner runs shrink to one. Two characters are too few and 26 letters too
    /// many. \"&lt;script&gt;\" has 8 characters, between the accepted 6 and 11, so it is refused
    /// for its characters and not its length.
    /// </summary>
    [Theory]
    [InlineData("  Bob   the Fox ", "Bob the Fox")]
    [InlineData("Zoë_99", "Zoë_99")]
    [InlineData("ab", null)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", null)]
    [InlineData("<script>", null)]
    [InlineData("Robert'); DROP TABLE players;--", null)]
    public async Task A_display_name_is_checked_and_the_stored_form_returned(string name, string? stored)
    {
        await using var s = Start();
        var p = await s.SignIn("device-names-00001");
        var r = await s.Send(HttpMethod.Put, $"/v1/players/{p.Id}/display-name", p.Token, new { displayName = name });
        if (stored == null)
        {
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            return;
        }
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(stored, (await ServerUnderTest.Json(r)).GetProperty("displayName").GetString());
        // Signing in again reads the name back from storage, so this would fail if the PUT had
        // merely echoed the tidied form.
        Assert.Equal(stored, (await s.SignIn("device-names-00001")).DisplayName);
        // A player without a value has no row, so one must be posted before the board can show the
        // name.
        await s.Post(p, "Progress", 3);
        Assert.Equal(stored, (await s.Top("Progress", 1))[0].DisplayName);
    }

    /// <summary>
    /// CgkIB0 is sent twice: the repeat is answered with 200 like the first, yet the list holds it
    /// once.
    /// </summary>
    [Fact]
    public async Task Achievements_unlock_once_and_list_per_player()
    {
        await using var s = Start();
        var a = await s.SignIn("device-ach-000001");
        var b = await s.SignIn("device-ach-000002");
        foreach (var id in new[] { "CgkIB0", "CgkIB3", "CgkIB0" })
            Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Post, $"/v1/players/{a.Id}/achievements/{id}", a.Token)).StatusCode);
        // %20 decodes to a space, which makes the id invalid.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Send(HttpMethod.Post, $"/v1/players/{a.Id}/achievements/bad%20id", a.Token)).StatusCode);
        var list = (await (await s.Send(HttpMethod.Get, $"/v1/players/{a.Id}/achievements", a.Token)).Content.ReadFromJsonAsync<AchievementsResponse>(Api.Json))!;
        Assert.Equal(["CgkIB0", "CgkIB3"], list.Achievements.Select(x => x.Id));
        Assert.All(list.Achievements, x => Assert.Equal("UNLOCKED", x.State));
        // The second player unlocked nothing, so an entry here would mean that the list isn't kept
        // per player.
        var none = (await (await s.Send(HttpMethod.Get, $"/v1/players/{b.Id}/achievements", b.Token)).Content.ReadFromJsonAsync<AchievementsResponse>(Api.Json))!;
        Assert.Empty(none.Achievements);
    }

    [Fact]
    public async Task Remote_values_are_changed_by_the_operator_and_read_by_the_game()
    {
        await using var s = Start();
        Assert.Equal(0, (await s.Operator("settings", "set", "ItemUnlockHammer", "2")).Code);
        Assert.Equal(0, (await s.Operator("settings", "set", "AdBlockTimer", "45.5")).Code);
        // The exit codes differ by cause: 2 for a key that is refused, 1 for an unset that finds
        // nothing, 0 for success.
        Assert.Equal(2, (await s.Operator("settings", "set", "bad key", "1")).Code);
        var values = (await s.Http.GetFromJsonAsync<SettingsResponse>("/v1/settings", Api.Json))!.Values;
        // The comparison covers the complete set, so it also proves that the refused key was not
        // stored. Values come back as the text that was typed.
        Assert.Equal(new Dictionary<string, string> { ["AdBlockTimer"] = "45.5", ["ItemUnlockHammer"] = "2" }, values);

        Assert.Equal(0, (await s.Operator("settings", "unset", "AdBlockTimer")).Code);
        // The same command again: the key is gone by now, so it reports 1.
        Assert.Equal(1, (await s.Operator("settings", "unset", "AdBlockTimer")).Code);
        Assert.Equal("ItemUnlockHammer = 2", (await s.Operator("settings", "list")).Out.Trim());
    }

    /// <summary>
    /// Storage goes by event id. The first batch stores a1 and a2; the second repeats a2 and adds
    /// a3, so it reports 1, and the player's total is 2 + 1 = 3. A client can therefore resend a
    /// batch after a lost answer.
    /// </summary>
    [Fact]
    public async Task An_event_batch_is_stored_once_whatever_is_sent_again()
    {
        await using var s = Start();
        var p = await s.SignIn("device-events-0001");
        // The parameters mix a whole number, a fraction and a string; being typed as object, each
        // is serialised by its run-time type.
        object Batch(params string[] ids) => new
        {
            events = ids.Select(id => new
            {
                id,
                name = "level_start",
                time = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero),
                parameters = new Dictionary<string, object> { ["level_index"] = 3, ["LevelPlayTime"] = -1.0, ["Version"] = "1" },
            }).ToArray(),
        };
        var first = await ServerUnderTest.Json(await s.Send(HttpMethod.Post, $"/v1/players/{p.Id}/events", p.Token, Batch("a1", "a2")));
        var again = await ServerUnderTest.Json(await s.Send(HttpMethod.Post, $"/v1/players/{p.Id}/events", p.Token, Batch("a2", "a3")));
        Assert.Equal(2, first.GetProperty("stored").GetInt32());
        Assert.Equal(1, again.GetProperty("stored").GetInt32());
        Assert.Contains("3 events stored", (await s.Operator("players")).Out);

        // A parameter whose value is itself an object is refused, unlike the plain values in
        // Batch.
        var nested = new { events = new[] { new { id = "n1", name = "x", time = DateTimeOffset.UnixEpoch, parameters = new { deep = new { a = 1 } } } } };
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Send(HttpMethod.Post, $"/v1/players/{p.Id}/events", p.Token, nested)).StatusCode);
        // Broken JSON can't come out of a serialiser, so the text is written by hand and sent past
        // Send. It must give 400 and not a server error.
        var malformed = new StringContent("{\"events\":[{", Encoding.UTF8, "application/json");
        var req = new HttpRequestMessage(HttpMethod.Post, $"/v1/players/{p.Id}/events") { Content = malformed };
        req.Headers.Authorization = new("Bearer", p.Token);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.SendAsync(req)).StatusCode);
    }

    [Fact]
    public async Task The_root_page_shows_both_boards_with_names_escaped()
    {
        await using var s = Start();
        var a = await s.SignIn("device-page-000001");
        var b = await s.SignIn("device-page-000002");
        await s.Send(HttpMethod.Put, $"/v1/players/{a.Id}/display-name", a.Token, new { displayName = "Ann-Fox" });
        await s.Post(a, "Progress", 44);
        await s.Post(b, "PlayerLevel", 7);
        var html = await s.Http.GetStringAsync("/");
        Assert.Contains("Furthest level", html);
        Assert.Contains("Player level", html);
        Assert.Contains("Ann-Fox", html);
        // The second player has no name, so the page falls back to PLAYER and the first four
        // characters of the id.
        Assert.Contains("PLAYER" + b.Id[..4], html);
        Assert.DoesNotContain("<script", html);

        await s.Send(HttpMethod.Post, $"/v1/players/{a.Id}/achievements/CgkIB0", a.Token);
        var own = await s.Http.GetStringAsync($"/players/{a.Id}");
        Assert.Contains("Ann-Fox", own);
        Assert.Contains("CgkIB0", own);
        // This id has 16 characters like a real one, so the 404 is about an unknown player and not
        // the length.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("/players/NOSUCHPLAYER0000")).StatusCode);
    }

    [Fact]
    public async Task A_backup_is_a_copy_that_never_overwrites()
    {
        await using var s = Start();
        await s.SignIn("device-backup-0001");
        // Only the path is chosen here; the file must not exist yet, since the command refuses an
        // existing one. The random part keeps runs on the two databases apart.
        var file = Path.Combine(Path.GetTempPath(), "i18-backup-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var (code, output) = await s.Operator("backup", file);
            // The command's output is passed as the message, so a failing backup tells its reason
            // in the test log.
            Assert.True(code == 0, output);
            Assert.True(new FileInfo(file).Length > 0);
            // The same path again, now taken: the command must fail with 1.
            Assert.Equal(1, (await s.Operator("backup", file)).Code);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/// <summary>
/// Runs every inherited test on SQLite, as null makes ServerUnderTest use its own scratch folder.
/// </summary>
public sealed class SqliteBackendApiTests : BackendApiTests
{
    protected override string? NewPostgresDatabase() => null;

    [Fact]
    public void The_schema_is_made_once_and_left_alone_after()
    {
        var dir = Path.Combine(Path.GetTempPath(), "i18-schema-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var db = Tumblewick.Server.Data.Database.OpenSqlite(Path.Combine(dir, "x.db"));
            // Migrate returns the version it found before doing its work: 0 for an empty database,
            // then the latest, which shows that the first call finished the job.
            Assert.Equal(0, Tumblewick.Server.Data.Schema.Migrate(db));
            Assert.Equal(Tumblewick.Server.Data.Schema.LatestVersion, Tumblewick.Server.Data.Schema.Migrate(db));
        }
        finally
        {
            // Disposing a connection may only return it to the pool, which keeps the file open;
            // the pools are emptied first so that the folder can be deleted on systems that lock
            // open files.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// The class fixture starts one cluster for all tests of the class, as starting a server for each
/// would be slow; separation comes from a new database per call.
/// </summary>
public sealed class PostgresBackendApiTests(PostgresCluster cluster) : BackendApiTests, IClassFixture<PostgresCluster>
{
    protected override string? NewPostgresDatabase() => cluster.NewDatabase();

    [Fact]
    public async Task Instances_on_one_database_share_every_session_and_board()
    {
        // Both servers get this one string directly, because Start would give each a database of
        // its own. Their constructors block until startup is over, so each runs in its own task to
        // make the two schema creations overlap.
        var db = cluster.NewDatabase();
        // Started together: the schema is made once.
        var starting = await Task.WhenAll(Task.Run(() => new ServerUnderTest(db)), Task.Run(() => new ServerUnderTest(db)));
        await using var a = starting[0];
        await using var b = starting[1];
        var p = await a.SignIn("device-shared-0001");
        // The token was issued by the first instance and is used on the second, so sessions must
        // live in the database and not in one process's memory.
        Assert.Equal(HttpStatusCode.OK, await b.Post(p, "Progress", 77));
        Assert.Equal(77, Assert.Single(await a.Top("Progress", 4)).Value);
        Assert.Equal(p.Id, (await b.SignIn("device-shared-0001")).Id);
    }
}
