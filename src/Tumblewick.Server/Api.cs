/*
 * Maps the HTTP routes of the service and turns each request into calls on GameStore. Handlers
 * that take a body get it through ReadBody, check it field by field and touch the store only once
 * the whole request has passed. Routes under /v1/players/{playerId} first go through
 * RequireOwnSession, which matches the bearer token's owner with the id in the path; sign-in,
 * settings, the top of a board and the pages need no session. Refusals made here are an
 * ErrorResponse with a 400, 401, 403, 404 or 413 status.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Tumblewick.Server.Data;

namespace Tumblewick.Server;

/// <summary>
/// The texts are nullable because JSON may leave them out, so SignIn has to check them. A body
/// without createAccount gets the default, true.
/// </summary>
public sealed record DeviceSignInRequest(string? TitleId, string? DeviceId, string? DeviceModel, string? Os, bool CreateAccount = true);
public sealed record SignInResponse(string PlayerId, string DisplayName, string Token, bool NewlyCreated);
public sealed record StatisticValue(string? Name, int Value);
public sealed record StatisticsRequest(List<StatisticValue>? Statistics);
public sealed record BoardResponse(string Board, List<BoardRow> Rows);
public sealed record DisplayNameRequest(string? DisplayName);
public sealed record DisplayNameResponse(string DisplayName);
public sealed record ProfileResponse(string PlayerId, string DisplayName, Dictionary<string, int> Statistics);
public sealed record AchievementState(string Id, string State, DateTimeOffset Unlocked);
public sealed record AchievementsResponse(List<AchievementState> Achievements);
public sealed record SettingsResponse(SortedDictionary<string, string> Values);
public sealed record EventIn(string? Id, string? Name, DateTimeOffset Time, Dictionary<string, JsonElement>? Parameters);
public sealed record EventsRequest(List<EventIn>? Events);
public sealed record EventsResponse(int Received, int Stored);
public sealed record ErrorResponse(string Error);

/// <summary>The public routes of the service, version 1.</summary>
public static class Api
{
    /// <summary>
    /// Serves both as the list of boards and as the statistic names PostStatistics accepts, matched
    /// with exact case. Bench picks from it with an index of 0 or 1, so it needs at least two
    /// entries.
    /// </summary>
    public static readonly string[] Boards = ["Progress", "PlayerLevel"];
    public const int MaxBoardRows = 100;

    /// <summary>
    /// Web defaults: camelCase names on writing, any case accepted on reading. ReadBody, the stored
    /// event parameters and the bench client share these options, so a change here alters the wire
    /// format and the stored text together.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapPost("/auth/device", SignIn);
        v1.MapGet("/settings", async (GameStore store) => Results.Ok(new SettingsResponse(await store.Settings())));

        var player = v1.MapGroup("/players/{playerId}");
        // The filter covers the whole group and reads the route value "playerId", so a route added
        // to this group is guarded too, and the name in the pattern must stay as it is.
        player.AddEndpointFilter(RequireOwnSession);
        player.MapGet("/profile", async (string playerId, GameStore store) =>
        {
            var p = await store.GetPlayer(playerId);
            return p == null ? NotFound("no such player") : Results.Ok(new ProfileResponse(p.Id, p.DisplayName, await store.StatisticsOf(playerId)));
        });
        player.MapPost("/statistics", PostStatistics);
        player.MapPut("/display-name", SetDisplayName);
        player.MapGet("/achievements", async (string playerId, GameStore store) =>
            Results.Ok(new AchievementsResponse((await store.Achievements(playerId))
                .Select(a => new AchievementState(a.Id, "UNLOCKED", DateTimeOffset.FromUnixTimeMilliseconds(a.Unlocked))).ToList())));
        player.MapPost("/achievements/{achievementId}", async (string playerId, string achievementId, GameStore store) =>
        {
            // The id comes from the path, so it is checked here before it reaches the store, by
            // the same rule as event ids.
            if (!IsIdentifier(achievementId, 64))
                return BadRequest("an achievement id is 1 to 64 letters, digits, '_', '-' or '.'");
            await store.UnlockAchievement(playerId, achievementId);
            return Results.Ok(new AchievementState(achievementId, "UNLOCKED", DateTimeOffset.UnixEpoch));
        });
        player.MapPost("/events", PostEvents);
        player.MapGet("/leaderboards/{board}/around", async (string playerId, string board, int? count, GameStore store) =>
        {
            if (!Boards.Contains(board))
                return NotFound("no such leaderboard");
            // A missing count means 1, and others are pulled into range instead of refused: 0
            // becomes 1 and 500 becomes 100.
            int n = Math.Clamp(count ?? 1, 1, MaxBoardRows);
            return Results.Ok(new BoardResponse(board, await store.Around(playerId, board, n)));
        });

        // The top of a board is public, like the page that shows it.
        v1.MapGet("/leaderboards/{board}/top", async (string board, int? start, int? count, GameStore store) =>
        {
            if (!Boards.Contains(board))
                return NotFound("no such leaderboard");
            // A negative start reads from the first row, so the store never gets an offset below
            // 0.
            int from = Math.Max(0, start ?? 0);
            int n = Math.Clamp(count ?? 10, 1, MaxBoardRows);
            return Results.Ok(new BoardResponse(board, await store.Top(board, from, n)));
        });
        // These three are mapped on the app itself, outside /v1 and the player group, so the
        // session filter does not run for them.
        app.MapGet("/health", () => Results.Ok(new { status = "ok" }));
        app.MapGet("/", BoardPage.Render);
        app.MapGet("/players/{playerId}", BoardPage.RenderPlayer);
    }

    private static async Task<IResult> SignIn(HttpContext ctx, GameStore store, ServerSettings settings)
    {
        var (body, fail) = await ReadBody<DeviceSignInRequest>(ctx, settings);
        if (fail != null)
            return fail;
        // ReadBody returns either a body or a failure, so the body is not null once fail has been
        // ruled out.
        if (body!.TitleId != settings.TitleId)
            return BadRequest("unknown title id");
        // The pattern also refuses a null id. The id is refused when too long, not cut like the
        // model and system below: two long ids with the same start would otherwise become one
        // device.
        if (body.DeviceId is not { Length: >= 16 and <= 128 })
            return BadRequest("a device id is 16 to 128 characters");
        var result = await store.SignInWithDevice(body.DeviceId, Clip(body.DeviceModel, 64), Clip(body.Os, 64), body.CreateAccount);
        if (result == null)
            return NotFound("no account for this device");
        return Results.Ok(new SignInResponse(result.Player.Id, result.Player.DisplayName, result.Token, result.NewlyCreated));
    }

    private static async Task<IResult> PostStatistics(string playerId, HttpContext ctx, GameStore store, ServerSettings settings)
    {
        var (body, fail) = await ReadBody<StatisticsRequest>(ctx, settings);
        if (fail != null)
            return fail;
        // A missing list, an empty one and one of nine entries all fail this pattern; past it,
        // list is not null.
        if (body!.Statistics is not { Count: > 0 and <= 8 } list)
            return BadRequest("send 1 to 8 statistics");
        // Each entry is checked before anything is written, so one bad entry refuses the whole
        // batch and the store is not called.
        foreach (var s in list)
        {
            if (s.Name == null || !Boards.Contains(s.Name))
                return BadRequest($"unknown statistic '{s.Name}'");
            // The game's own rule: a value is above 0 and at most the number of levels.
            if (s.Value <= 0 || s.Value > settings.MaxLevel)
                return BadRequest($"a value of '{s.Name}' is from 1 to {settings.MaxLevel}");
        }
        await store.SetStatistics(playerId, list.Select(s => (s.Name!, s.Value)).ToList());
        return Results.Ok(new { updated = list.Count });
    }

    public const int MinNameLength = 3;
    public const int MaxNameLength = 25;

    /// <summary>The stored form of a display name, or null with the reason when it is not allowed.</summary>
    public static string? CheckDisplayName(string? name, out string reason)
    {
        reason = "";
        var n = (name ?? "").Trim();
        // The length is taken after trimming but before inner spaces are merged. A name that
        // passes can't shrink below the minimum, as it starts and ends with a non-space: "a   b"
        // is 5 characters here and is stored as "a b", which is 3.
        if (n.Length < MinNameLength || n.Length > MaxNameLength)
        {
            reason = $"a display name is {MinNameLength} to {MaxNameLength} characters";
            return null;
        }
        foreach (var ch in n)
        {
            // Letters and digits of any script pass, but the test sees one UTF-16 unit at a time,
            // so a character made of a surrogate pair, such as an emoji, is refused. Tabs and line
            // breaks inside the name fail as well, which leaves the plain space as the only
            // separator to merge below.
            if (!(char.IsLetterOrDigit(ch) || ch is ' ' or '_' or '-' or '.'))
            {
                reason = "a display name has letters, digits, spaces, '_', '-' and '.' only";
                return null;
            }
        }
        // Runs of spaces inside are one space.
        return string.Join(' ', n.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    private static async Task<IResult> SetDisplayName(string playerId, HttpContext ctx, GameStore store, ServerSettings settings)
    {
        var (body, fail) = await ReadBody<DisplayNameRequest>(ctx, settings);
        if (fail != null)
            return fail;
        var name = CheckDisplayName(body!.DisplayName, out var reason);
        if (name == null)
            return BadRequest(reason);
        // The reply carries the name the store returns, not the one that was sent.
        return Results.Ok(new DisplayNameResponse(await store.SetDisplayName(playerId, name)));
    }

    private static async Task<IResult> PostEvents(string playerId, HttpContext ctx, GameStore store, ServerSettings settings)
    {
        var (body, fail) = await ReadBody<EventsRequest>(ctx, settings);
        if (fail != null)
            return fail;
        // The upper limit comes from the settings, so it can't be part of the constant pattern and
        // is tested after it.
        if (body!.Events is not { Count: > 0 } events || events.Count > settings.MaxEventsPerBatch)
            return BadRequest($"send 1 to {settings.MaxEventsPerBatch} events");
        // Events are converted into this list first and stored in one call at the end; a bad event
        // in the middle returns before any is stored.
        var stored = new List<StoredEvent>(events.Count);
        foreach (var e in events)
        {
            if (!IsIdentifier(e.Id, 64))
                return BadRequest("an event id is 1 to 64 letters, digits, '_', '-' or '.'");
            if (e.Name is not { Length: > 0 and <= 100 })
                return BadRequest("an event name is 1 to 100 characters");
            // Missing parameters are stored as an empty JSON object, so the text is never null.
            var parameters = e.Parameters ?? new Dictionary<string, JsonElement>();
            foreach (var (k, v) in parameters)
                if (v.ValueKind is JsonValueKind.Object or JsonValueKind.Array || k.Length is 0 or > 100)
                    return BadRequest($"the parameters of '{e.Name}' are flat: named texts, numbers and flags");
            stored.Add(new StoredEvent(e.Id!, e.Name, e.Time.ToUnixTimeMilliseconds(), JsonSerializer.Serialize(parameters, Json)));
        }
        // Received is the size of the batch and Stored is the count the store reports, so a client
        // should not expect the two to be equal.
        int added = await store.StoreEvents(playerId, stored);
        return Results.Ok(new EventsResponse(events.Count, added));
    }

    /// <summary>A player's routes take that player's own session and no other.</summary>
    private static async ValueTask<object?> RequireOwnSession(EndpointFilterInvocationContext ctx, EndpointFilterDelegate next)
    {
        var http = ctx.HttpContext;
        var header = http.Request.Headers.Authorization.ToString();
        // A missing header reads as an empty string and fails the prefix test. The prefix is
        // matched with exact case, and an overlong header is turned away before the store is
        // asked.
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal) || header.Length > 200)
            return Results.Json(new ErrorResponse("sign in first"), statusCode: StatusCodes.Status401Unauthorized);
        var store = http.RequestServices.GetRequiredService<GameStore>();
        var owner = await store.PlayerOfToken(header["Bearer ".Length..].Trim());
        if (owner == null)
            return Results.Json(new ErrorResponse("the session is unknown or has expired"), statusCode: StatusCodes.Status401Unauthorized);
        // 401 means the client has to sign in again; 403 means the session is valid but the path
        // names someone else. Ids are compared with exact case.
        if (!string.Equals(owner, http.Request.RouteValues["playerId"] as string, StringComparison.Ordinal))
            return Results.Json(new ErrorResponse("this session belongs to another player"), statusCode: StatusCodes.Status403Forbidden);
        // The handler runs only from here, so the player handlers use playerId without checking
        // the owner again.
        return await next(ctx);
    }

    /// <summary>Reads a JSON body of at most the configured size; a larger or malformed one is refused.</summary>
    private static async Task<(T? Body, IResult? Fail)> ReadBody<T>(HttpContext ctx, ServerSettings settings) where T : class
    {
        long max = settings.MaxBodyBytes;
        // A chunked request has no ContentLength; the comparison with null is then false, and the
        // count in the loop below does the work.
        if (ctx.Request.ContentLength > max)
            return (null, TooLarge(max));
        // The server's own limit is set to the same size where it can still be changed; it becomes
        // read-only once reading has begun, and setting it then would throw.
        var limit = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false })
            limit.MaxRequestBodySize = max;
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
            {
                // Tested before the write, so the buffer never holds more than max bytes: with a
                // max of 10,000 and 8,192 already read, a chunk of 1,809 is refused.
                if (buffer.Length + n > max)
                    return (null, TooLarge(max));
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's limit may trip first, inside ReadAsync; it then gives the same 413
            // reply as the loop. Other read errors pass through to the caller.
            return (null, TooLarge(max));
        }
        try
        {
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, so the span cuts it to the bytes read. The JSON literal null gives a null
            // body; a body of zero bytes throws JsonException and gets the other message.
            var body = JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), Json);
            return body == null ? (null, BadRequest("the body is empty")) : (body, null);
        }
        catch (JsonException)
        {
            return (null, BadRequest("the body is not the expected JSON"));
        }
    }

    /// <summary>
    /// ASCII only, unlike display names, and null or empty is false. Callers rely on that when they
    /// use the id as not null afterwards.
    /// </summary>
    private static bool IsIdentifier(string? id, int maxLength) =>
        id is { Length: > 0 } && id.Length <= maxLength && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.');

    /// <summary>
    /// Shortens descriptive text instead of refusing it; null becomes an empty string, and spaces
    /// are trimmed before the length is counted.
    /// </summary>
    private static string Clip(string? text, int max)
    {
        var t = (text ?? "").Trim();
        return t.Length <= max ? t : t[..max];
    }

    private static IResult BadRequest(string why) => Results.Json(new ErrorResponse(why), statusCode: StatusCodes.Status400BadRequest);
    private static IResult NotFound(string why) => Results.Json(new ErrorResponse(why), statusCode: StatusCodes.Status404NotFound);
    private static IResult TooLarge(long max) =>
        Results.Json(new ErrorResponse(string.Create(CultureInfo.InvariantCulture, $"a request body is at most {max} bytes")),
            statusCode: StatusCodes.Status413PayloadTooLarge);
}
