/*
 * Hosts the service in the test process and wraps its HTTP API in short helpers. The constructor
 * picks the database, builds the app with a fake clock and starts it; from then on Http and the
 * helpers built on it reach the running app. Operator runs command-line words against the same
 * database through OperatorArgs. An instance must be disposed to stop the app and remove its
 * scratch folder.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tumblewick.Server;

namespace Tumblewick.Tests.Server;

/// <summary>The service in ASP.NET Core's test host over a database of its own.</summary>
public sealed class ServerUnderTest : IAsyncDisposable
{
    private readonly WebApplication m_app;
    /// <summary>
    /// Set only for SQLite; null tells DisposeAsync that there is no folder to delete.
    /// </summary>
    private readonly string? m_scratch;

    public HttpClient Http { get; }
    public Microsoft.Extensions.Time.Testing.FakeTimeProvider Clock { get; } =
        new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero)) { AutoAdvanceAmount = TimeSpan.FromMilliseconds(1) };
    /// <summary>The settings an operator command needs to reach the same database.</summary>
    public string[] OperatorArgs { get; }

    public ServerUnderTest(string? postgres, IReadOnlyDictionary<string, string>? settings = null)
    {
        if (postgres == null)
        {
            m_scratch = Path.Combine(Path.GetTempPath(), "i18-api-" + Guid.NewGuid().ToString("N")[..8]);
            OperatorArgs = ["--Tumblewick:DataDir=" + m_scratch];
        }
        else
            OperatorArgs = ["--Tumblewick:Postgres=" + postgres];
        m_app = ServerApp.Build([], b =>
        {
            b.WebHost.UseTestServer();
            b.Logging.ClearProviders();
            // The service's own clock, a millisecond on at every reading: two posts never share a time, on any
            // date and however fast the machine.
            b.Services.AddSingleton<TimeProvider>(Clock);
            if (m_scratch != null)
                b.Configuration["Tumblewick:DataDir"] = m_scratch;
            else
                b.Configuration["Tumblewick:Postgres"] = postgres;
            // Applied last, so a test's own settings win over those made above.
            foreach (var (k, v) in settings ?? new Dictionary<string, string>())
                b.Configuration[k] = v;
        });
        // A constructor can't await, so it blocks here; a failure to start surfaces as an
        // exception from the constructor.
        m_app.StartAsync().GetAwaiter().GetResult();
        Http = m_app.GetTestClient();
    }

    public sealed record Player(string Id, string Token, string DisplayName, bool NewlyCreated);

    /// <summary>
    /// Asserts 200, so a sign-in that is expected to be refused has to go through Send.
    /// </summary>
    public async Task<Player> SignIn(string device, bool create = true)
    {
        var r = await Http.PostAsJsonAsync("/v1/auth/device", new { titleId = "TWICK", deviceId = device, deviceModel = "test", os = "linux", createAccount = create });
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var s = (await r.Content.ReadFromJsonAsync<SignInResponse>(Api.Json))!;
        return new Player(s.PlayerId, s.Token, s.DisplayName, s.NewlyCreated);
    }

    /// <summary>
    /// Returns the response unchecked, so refusals can be tested. A null token leaves the
    /// Authorization header out. Each call builds a new request, because HttpClient won't send the
    /// same one twice.
    /// </summary>
    public Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token, object? body = null)
    {
        var req = new HttpRequestMessage(method, path);
        if (token != null)
            req.Headers.Authorization = new("Bearer", token);
        if (body != null)
            req.Content = JsonContent.Create(body, options: Api.Json);
        return Http.SendAsync(req);
    }

    public async Task<HttpStatusCode> Post(Player p, string board, int value) =>
        (await Send(HttpMethod.Post, $"/v1/players/{p.Id}/statistics", p.Token, new { statistics = new[] { new { name = board, value } } })).StatusCode;

    /// <summary>
    /// Sends no token, as boards can be read without a session. A status other than success throws
    /// here.
    /// </summary>
    public async Task<List<Tumblewick.Server.Data.BoardRow>> Top(string board, int count) =>
        (await Http.GetFromJsonAsync<BoardResponse>($"/v1/leaderboards/{board}/top?start=0&count={count}", Api.Json))!.Rows;

    /// <summary>
    /// Needs the player's own token. It asserts 200, so an empty list means that the player has no
    /// row, not that the call failed.
    /// </summary>
    public async Task<List<Tumblewick.Server.Data.BoardRow>> Around(Player p, string board, int count)
    {
        var r = await Send(HttpMethod.Get, $"/v1/players/{p.Id}/leaderboards/{board}/around?count={count}", p.Token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<BoardResponse>(Api.Json))!.Rows;
    }

    public static async Task<JsonElement> Json(HttpResponseMessage r) => await r.Content.ReadFromJsonAsync<JsonElement>();

    /// <summary>
    /// Runs the command in this process without going through HTTP. Both writers are the same one,
    /// so messages and errors end up together in Out.
    /// </summary>
    public async Task<(int Code, string Out)> Operator(params string[] words)
    {
        var output = new StringWriter();
        int code = await OperatorCommands.Run([.. words, .. OperatorArgs], output, output);
        return (code, output.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The app stops before the pools are cleared and the folder deleted, so that nothing
        // reopens the database file in between.
        await m_app.StopAsync();
        await m_app.DisposeAsync();
        if (m_scratch != null)
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(m_scratch, true); } catch (IOException) { }
        }
    }
}
