/*
 * Talks to the backend over HTTP on behalf of one player and remembers who that player is between
 * runs. The constructor loads or creates a device id, and SignIn trades that id for a player id
 * and token, which go into m_session and the session file. Calls on the player's own routes pass
 * through Authorized, which signs in when no token is held and retries after a refused one; top
 * boards and settings are fetched without a token. Both paths end in Check, which turns an error
 * status into an exception, so a returned value means the backend accepted the request.
 * BackendConnection runs these calls in the background and turns the exceptions into failure
 * callbacks.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick.Services;

/// <summary>
/// The game backend's HTTP API, with the device account and its session kept in the data folder. Calls
/// are asynchronous and may run on any thread; what they return reaches play only through
/// <see cref="BackendConnection"/>'s main-thread queue.
/// </summary>
public sealed class BackendClient : IDisposable
{
    public const string SessionFileName = "backend-session.json";
    /// <summary>
    /// Applies to each HTTP request separately, so one public call can last longer. HttpClient
    /// reports a timeout as TaskCanceledException, which BackendConnection.Run treats as a failed
    /// call.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Web defaults write camelCase names and read them in any case, so the records here match the
    /// JSON without attributes. The session file uses the same options.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient m_http;
    private readonly string? m_sessionFile;
    /// <summary>
    /// Lets one sign-in run at a time. It is a semaphore because a lock cannot be held across an
    /// await.
    /// </summary>
    private readonly SemaphoreSlim m_signIn = new(1, 1);
    /// <summary>
    /// Guards the fields of m_session, which calls on several threads read and change. Hold it just
    /// for the copy or the assignment, never during a request or file access.
    /// </summary>
    private readonly object m_lock = new();
    private SessionFile m_session;

    public sealed record SignInReply(string PlayerId, string DisplayName, string Token, bool NewlyCreated);
    public sealed record Row(int Position, string PlayerId, string DisplayName, int Value);
    private sealed record BoardReply(string Board, List<Row> Rows);
    private sealed record NameReply(string DisplayName);
    private sealed record Achievement(string Id, string State);
    private sealed record AchievementList(List<Achievement> Achievements);
    private sealed record SettingsReply(Dictionary<string, string> Values);
    private sealed record EventsReply(int Received, int Stored);

    /// <summary>
    /// Saved to disk as it stands, so renaming a property loses that value from existing files. A
    /// zero-length Token counts as signed out, while DeviceId outlives tokens.
    /// </summary>
    private sealed class SessionFile
    {
        public string DeviceId { get; set; } = "";
        public string PlayerId { get; set; } = "";
        public string Token { get; set; } = "";
    }

    public Uri BaseAddress => m_http.BaseAddress!;

    /// <param name="dataDir">Where the session is kept; none keeps it in memory only.</param>
    public BackendClient(Uri baseAddress, string? dataDir, HttpMessageHandler? handler = null)
    {
        m_http = handler == null ? new HttpClient() : new HttpClient(handler);
        m_http.BaseAddress = baseAddress;
        m_http.Timeout = Timeout;
        m_sessionFile = dataDir == null ? null : Path.Combine(dataDir, SessionFileName);
        m_session = ReadSession() ?? new SessionFile();
        // True on a first run and after an unreadable file. The 32 random bytes become 64 hex
        // characters.
        if (m_session.DeviceId.Length == 0)
        {
            // This install's secret identity: whoever holds it is this player, so it is random, not the machine's name.
            m_session.DeviceId = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
            // Saved before any sign-in, so the next run presents the same id even if this one ends
            // early.
            WriteSession();
        }
    }

    /// <summary>
    /// Can be set before this run's first sign-in, because the id is loaded from the session file;
    /// null until some sign-in has succeeded.
    /// </summary>
    public string? PlayerId
    {
        get { lock (m_lock) return m_session.PlayerId.Length > 0 ? m_session.PlayerId : null; }
    }

    public bool HasSession
    {
        get { lock (m_lock) return m_session.Token.Length > 0; }
    }

    /// <summary>Device sign-in, making the account the first time; the session is kept for the next run.</summary>
    public async Task<SignInReply> SignIn(CancellationToken cancel = default)
    {
        // Waits outside the try: a cancelled wait took no slot, so the finally must not release
        // one.
        await m_signIn.WaitAsync(cancel);
        try
        {
            string device;
            lock (m_lock)
                device = m_session.DeviceId;
            var body = new
            {
                titleId = BackendManager.TITLE_ID,
                deviceId = device,
                deviceModel = "desktop",
                os = Environment.OSVersion.Platform.ToString(),
                createAccount = true,
            };
            using var r = await m_http.PostAsJsonAsync("/v1/auth/device", body, s_json, cancel);
            await Check(r);
            var reply = (await r.Content.ReadFromJsonAsync<SignInReply>(s_json, cancel))!;
            // Id and token change under one lock, so Authorized cannot pair a new token with an
            // old player id.
            lock (m_lock)
            {
                m_session.PlayerId = reply.PlayerId;
                m_session.Token = reply.Token;
            }
            WriteSession();
            return reply;
        }
        finally
        {
            m_signIn.Release();
        }
    }

    /// <summary>
    /// Authorized has already checked the status, so the reply is disposed unread.
    /// </summary>
    public async Task PostStatistic(string name, int value, CancellationToken cancel = default) =>
        (await Authorized(HttpMethod.Post, "statistics", new { statistics = new[] { new { name, value } } }, cancel)).Dispose();

    public async Task<List<Row>> Top(string board, int start, int count, CancellationToken cancel = default)
    {
        // Escaping keeps the board name one path segment: "a/b" is sent as "a%2Fb". The leading
        // slash makes the path start at the server's root, dropping any path in BaseAddress.
        using var r = await m_http.GetAsync($"/v1/leaderboards/{Uri.EscapeDataString(board)}/top?start={start}&count={count}", cancel);
        await Check(r);
        return (await r.Content.ReadFromJsonAsync<BoardReply>(s_json, cancel))!.Rows;
    }

    public async Task<List<Row>> Around(string board, int count, CancellationToken cancel = default)
    {
        using var r = await Authorized(HttpMethod.Get, $"leaderboards/{Uri.EscapeDataString(board)}/around?count={count}", null, cancel);
        return (await r.Content.ReadFromJsonAsync<BoardReply>(s_json, cancel))!.Rows;
    }

    /// <summary>Sets the display name; returns the name as the backend stored it.</summary>
    public async Task<string> SetDisplayName(string name, CancellationToken cancel = default)
    {
        using var r = await Authorized(HttpMethod.Put, "display-name", new { displayName = name }, cancel);
        return (await r.Content.ReadFromJsonAsync<NameReply>(s_json, cancel))!.DisplayName;
    }

    public async Task<List<string>> UnlockedAchievements(CancellationToken cancel = default)
    {
        using var r = await Authorized(HttpMethod.Get, "achievements", null, cancel);
        return (await r.Content.ReadFromJsonAsync<AchievementList>(s_json, cancel))!.Achievements
            .Where(a => a.State == "UNLOCKED").Select(a => a.Id).ToList();
    }

    public async Task UnlockAchievement(string id, CancellationToken cancel = default) =>
        (await Authorized(HttpMethod.Post, "achievements/" + Uri.EscapeDataString(id), null, cancel)).Dispose();

    public async Task<Dictionary<string, string>> Settings(CancellationToken cancel = default)
    {
        using var r = await m_http.GetAsync("/v1/settings", cancel);
        await Check(r);
        return (await r.Content.ReadFromJsonAsync<SettingsReply>(s_json, cancel))!.Values;
    }

    /// <summary>Uploads events; returns how many of them the backend holds now (new or stored before).</summary>
    public async Task<int> UploadEvents(IReadOnlyList<UploadedEvent> batch, CancellationToken cancel = default)
    {
        var body = new
        {
            events = batch.Select(e => new { id = e.Id, name = e.Name, time = e.Time, parameters = e.Parameters }).ToArray(),
        };
        using var r = await Authorized(HttpMethod.Post, "events", body, cancel);
        return (await r.Content.ReadFromJsonAsync<EventsReply>(s_json, cancel))!.Received;
    }

    /// <summary>A call on this player's routes; an expired session signs in again once.</summary>
    private async Task<HttpResponseMessage> Authorized(HttpMethod method, string path, object? body, CancellationToken cancel)
    {
        // Two passes at most. The longest run is four requests: sign in, call refused with 401,
        // sign in again, call. A second 401 falls through to Check and throws.
        for (int attempt = 0; ; attempt++)
        {
            if (!HasSession)
                await SignIn(cancel);
            string id, token;
            lock (m_lock)
            {
                id = m_session.PlayerId;
                token = m_session.Token;
            }
            // Built anew on each pass, since HttpClient refuses to send the same request message
            // twice and the token may have changed.
            var req = new HttpRequestMessage(method, $"/v1/players/{id}/{path}");
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body != null)
                req.Content = JsonContent.Create(body, options: s_json);
            var r = await m_http.SendAsync(req, cancel);
            if (r.StatusCode == HttpStatusCode.Unauthorized && attempt == 0)
            {
                r.Dispose();
                // Without a token HasSession is false, so the next pass signs in. The file keeps
                // the old token until SignIn writes the new one.
                lock (m_lock)
                    m_session.Token = "";
                continue;
            }
            await Check(r);
            return r;
        }
    }

    /// <summary>
    /// Returns quietly on a 2xx status. Otherwise it disposes the response itself and throws, which
    /// matters in Authorized, where no using covers the response yet.
    /// </summary>
    private static async Task Check(HttpResponseMessage r)
    {
        if (r.IsSuccessStatusCode)
            return;
        string why = "";
        // The reason is optional: a body that is not JSON, or has no "error" text, leaves the
        // status alone, as in "backend answered 500".
        try
        {
            why = (await r.Content.ReadFromJsonAsync<JsonElement>(s_json)).GetProperty("error").GetString() ?? "";
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or NotSupportedException)
        {
        }
        var code = (int)r.StatusCode;
        r.Dispose();
        throw new HttpRequestException($"backend answered {code} {why}".TrimEnd(), null, (HttpStatusCode)code);
    }

    /// <summary>
    /// Null means nothing usable was found, and the constructor then starts with a new device id,
    /// which the backend sees as another device.
    /// </summary>
    private SessionFile? ReadSession()
    {
        if (m_sessionFile == null || !File.Exists(m_sessionFile))
            return null;
        try
        {
            return JsonSerializer.Deserialize<SessionFile>(File.ReadAllText(m_sessionFile), s_json);
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged file costs only the session: the device id in it is the one thing worth keeping,
            // so the damaged copy stays beside the new one.
            Log.Warning($"Backend session file unreadable ({ex.Message}); kept as {m_sessionFile}.bad");
            try { File.Copy(m_sessionFile, m_sessionFile + ".bad", true); } catch (IOException) { }
            return null;
        }
    }

    /// <summary>
    /// Failure is logged and not thrown; the session in memory still serves this run.
    /// </summary>
    private void WriteSession()
    {
        if (m_sessionFile == null)
            return;
        string text;
        lock (m_lock)
            text = JsonSerializer.Serialize(m_session, s_json);
        try
        {
            // The text goes to a neighbouring file that then replaces the real one, so an
            // interrupted write leaves the previous session readable. The inner block must end
            // before the move, because closing the writer flushes it.
            var tmp = m_sessionFile + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // The session is a credential: only this user reads it.
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(tmp, options))
            using (var w = new StreamWriter(f))
                w.Write(text);
            File.Move(tmp, m_sessionFile, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Backend session not kept: {ex.Message}");
        }
    }

    public void Dispose()
    {
        // Also disposes a handler passed to the constructor, as HttpClient owns it.
        m_http.Dispose();
        m_signIn.Dispose();
    }
}
