/*
 * Runs the game's online code against the real server in a process of its own, with HTTP and a
 * database on disk between them. ServerProcess picks a port, starts the server and returns once it
 * reports that it is up. RealServerTests then points a BackendConnection at it and steps the
 * fixture's host frame by frame until the answers have arrived, mostly by watching Pending fall to
 * zero. Some tests also reach round the game, posting over HTTP as other players or opening the
 * server's database. Two of them stop the server to see how the game copes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Services;
using Tumblewick.Tests.Progress;

namespace Tumblewick.Tests.Services;

/// <summary>The service as an operator runs it: its own process on 127.0.0.1 over a scratch data folder.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process m_process;
    public string DataDir { get; }
    public Uri Address { get; }

    public ServerProcess()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "i18-server-" + Guid.NewGuid().ToString("N")[..8]);
        // Port 0 lets the system choose a free port. The listener is closed at the end of the
        // block, since the server could not bind a port still held here.
        int port;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        Address = new Uri($"http://127.0.0.1:{port}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "tumblewick-server.dll"), "--urls", Address.ToString().TrimEnd('/'), "--Tumblewick:DataDir=" + DataDir })
            psi.ArgumentList.Add(a);
        m_process = Process.Start(psi)!;
        try
        {
            // Both output streams must be drained for as long as the server runs: once a
            // redirected pipe is full, the server would block on its next line. Errors are read
            // and thrown away here, standard output after the start message.
            m_process.ErrorDataReceived += (_, _) => { };
            m_process.BeginErrorReadLine();
            // Ready when it says so; a server that ends first has failed.
            while (m_process.StandardOutput.ReadLine() is { } line)
                if (line.Contains("Application started", StringComparison.Ordinal))
                    break;
            if (m_process.HasExited)
                throw new InvalidOperationException("The server did not start");
            _ = m_process.StandardOutput.ReadToEndAsync();
        }
        catch
        {
            // A test that fails here leaves no server behind.
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// May be called more than once: a test stops the server midway and Dispose calls this again.
    /// It returns only when the process has ended, so a request made afterwards meets a closed
    /// port.
    /// </summary>
    public void Stop()
    {
        if (!m_process.HasExited)
        {
            m_process.Kill(entireProcessTree: true);
            m_process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Stop();
        m_process.Dispose();
        // A folder that is already missing raises an IOException too, so clean-up does not hide
        // the result of the test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

[Collection("Scene")]
public sealed class RealServerTests : IDisposable
{
    // Network answers take wall time and frames take almost none: the bound is generous, and is counted in frames.
    private const int NetworkFrames = 20_000_000;
    private readonly ServerProcess m_server = new();
    private readonly ControllerFixture m_f = new();
    private readonly string m_gameDir = Path.Combine(Path.GetTempPath(), "i18-game-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly BackendConnection m_connection;

    public RealServerTests()
    {
        try
        {
            GameModeController.LoadScores();
            Directory.CreateDirectory(m_gameDir);
            m_connection = BackendConnection.UseIn(m_server.Address, m_gameDir)!;
        }
        catch
        {
            // xUnit disposes only what it finished making.
            m_f.Dispose();
            m_server.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The game side goes first and the server last, so that nothing is still stepping or connected
    /// when the process is killed.
    /// </summary>
    public void Dispose()
    {
        m_f.Dispose();
        m_connection.Dispose();
        m_server.Dispose();
        try { Directory.Delete(m_gameDir, true); } catch (IOException) { }
    }

    /// <summary>Other players on the board, signed in and posting straight over HTTP.</summary>
    private async Task Others(params int[] progress)
    {
        using var http = new HttpClient { BaseAddress = m_server.Address };
        for (int i = 0; i < progress.Length; i++)
        {
            var r = await http.PostAsJsonAsync("/v1/auth/device", new { titleId = BackendManager.TITLE_ID, deviceId = $"other-device-{i:D8}", createAccount = true });
            var s = await r.Content.ReadFromJsonAsync<BackendClient.SignInReply>();
            var post = new HttpRequestMessage(HttpMethod.Post, $"/v1/players/{s!.PlayerId}/statistics")
            {
                Content = JsonContent.Create(new { statistics = new[] { new { name = "Progress", value = progress[i] } } }),
            };
            post.Headers.Authorization = new("Bearer", s.Token);
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(post)).StatusCode);
        }
    }

    [Fact]
    public async Task The_game_signs_in_posts_and_reloads_and_goes_on_when_the_server_stops()
    {
        await Others(50, 40, 30, 20, 15);
        var manager = m_f.Create<BackendManager>();
        var controller = m_f.Create<BackendController>();
        // Being logged in is not enough: the leaderboard is read right after this, so the requests
        // still under way must end too.
        m_f.Host.StepUntil(() => manager.IsLoggedIn && m_connection.Pending == 0, NetworkFrames);
        Assert.Equal(16, controller.PlayerId.Length);
        Assert.Equal(4, manager.GetLeaderboard("Progress")!.Count); // no row of ours yet

        // Level index 0 posts nothing.
        manager.UpdateStatistic("Progress", 0);
        Assert.Equal(0, m_connection.Pending);

        int reloaded = 0;
        manager.UpdateStatistic("Progress", 12, () => reloaded++);
        int frames = 0;
        m_f.Host.StepUntil(() => { frames++; return reloaded == 1; }, NetworkFrames);
        // The callback must not come before ReloadDelay has passed in game time, which is the
        // number of frames times the length of one.
        Assert.True(frames * m_f.Host.FrameSeconds >= BackendManager.ReloadDelay, $"reloaded after {frames} frames");
        // The list holds the top four, plus the player's own row when it lies outside them. With
        // 12 the player is behind all five others, so the row is added at position 5, counted from
        // zero, and the 15 above it is not listed. With 45 the player is second and there are four
        // rows again.
        var outside = manager.GetLeaderboard("Progress")!;
        Assert.Equal([50, 40, 30, 20, 12], outside.Select(r => r.Value));
        Assert.Equal((5, controller.PlayerId), (outside[^1].Position, outside[^1].PlayerId));

        manager.UpdateStatistic("Progress", 45, () => reloaded++);
        m_f.Host.StepUntil(() => reloaded == 2, NetworkFrames);
        var inside = manager.GetLeaderboard("Progress")!;
        Assert.Equal([50, 45, 40, 30], inside.Select(r => r.Value));
        Assert.Single(inside, r => r.PlayerId == controller.PlayerId);

        // The name goes to the server and comes back as it stored it.
        manager.UpdateDisplayName("  Kit  ");
        m_f.Host.StepUntil(() => m_connection.Pending == 0, NetworkFrames);
        Assert.Equal("Kit", GameDataController.Load<string>(BackendManager.DisplayNameKey));

        m_server.Stop();
        bool called = false;
        manager.UpdateStatistic("Progress", 46, () => called = true, () => called = true);
        m_f.Host.StepUntil(() => m_connection.Pending == 0, NetworkFrames);
        // Runs on for 200 frames after the last request has ended, to give a late callback the
        // chance to show itself. Neither callback may run, and the last leaderboard, the name and
        // the session file must stay as they were.
        m_f.Host.Step(200);
        Assert.False(called);
        Assert.Equal([50, 45, 40, 30], manager.GetLeaderboard("Progress")!.Select(r => r.Value));
        Assert.Equal("Kit", GameDataController.Load<string>(BackendManager.DisplayNameKey));
        Assert.Contains(controller.PlayerId, File.ReadAllText(Path.Combine(m_gameDir, BackendClient.SessionFileName)));
    }

    /// <summary>
    /// Both uploads carry the ids evt-0 to evt-2 and both must report success, since false on the
    /// repeat would tell the game that its events were not held. The operator command then counts 3
    /// events, not 6.
    /// </summary>
    [Fact]
    public async Task An_event_batch_sent_twice_is_stored_once_and_reported_as_held()
    {
        var uploader = GameContext.Current.Find<IEventUploader>()!;
        var batch = Enumerable.Range(0, 3).Select(i => new UploadedEvent($"evt-{i}", "level_start", new DateTimeOffset(2026, 1, 1, 12, i, 0, TimeSpan.Zero),
            new Dictionary<string, object?> { ["level_index"] = i, ["LevelPlayTime"] = -1f, ["Version"] = "1" })).ToList();
        Assert.True(await uploader.UploadAsync(batch));
        Assert.True(await uploader.UploadAsync(batch));
        var output = new StringWriter();
        Assert.Equal(0, await Tumblewick.Server.OperatorCommands.Run(["players", "--Tumblewick:DataDir=" + m_server.DataDir], output, output));
        Assert.Contains("3 events stored", output.ToString());

        m_server.Stop();
        Assert.False(await uploader.UploadAsync(batch));
    }

    [Fact]
    public async Task Remote_values_and_the_account_sign_in_use_the_same_server()
    {
        // Opens the running server's own database to change its settings, before the game has
        // asked for them. The values are stored as text and must come out as numbers.
        var store = new Tumblewick.Server.Data.GameStore(
            Tumblewick.Server.Data.Database.OpenSqlite(Path.Combine(m_server.DataDir, "tumblewick-server.db")), TimeProvider.System);
        await store.SetSetting("ItemUnlockHammer", "2");
        await store.SetSetting("ReviveDiamondCost", "35");
        store.Database.Dispose();

        // The manager hands the answers to the game, as it does in the content scene.
        m_f.Create<BackendManager>();
        m_f.Create<RemoteSettingLoader>();
        // Waits for the revive cost alone; the hammer's unlock level, at index 1, must have
        // arrived by then, both in the loader and in the game's constants.
        m_f.Host.StepUntil(() => RemoteSettingLoader.ReviveDiamondCost == 35, NetworkFrames);
        Assert.Equal(2, RemoteSettingLoader.SpecialItemUnlockLevels[1]);
        Assert.Equal(2, Tumblewick.Board.GameConstants.SpecialItemUnlockLevels[1]);

        var achievements = m_f.Create<Tumblewick.Progress.Quests.AchievementController>();
        m_f.Host.StepUntil(() => achievements.Achievementsloaded, 100);
        var first = achievements.Achievements[0];
        // Collected here while signed out: unlocked there at the next sign-in.
        first.Achieved = true;
        first.Collected = true;
        Assert.False(GameDataController.Exists(Tumblewick.Map.Splash.StorageConnectKey));
        // Null means no answer yet, so that a refused sign-in ends the wait with false and fails
        // the assertion below.
        bool? signedIn = null;
        PlatformServices.GameService.SignIn(ok => signedIn = ok);
        // Waiting for Pending as well lets the requests begun by the sign-in finish before the
        // list is asked for; otherwise the unlock might not be in it yet.
        m_f.Host.StepUntil(() => signedIn != null && m_connection.Pending == 0, NetworkFrames);
        Assert.True(signedIn);
        Assert.True(GameDataController.Exists(Tumblewick.Map.Splash.StorageConnectKey));
        IReadOnlyList<(string Id, bool Unlocked)>? list = null;
        PlatformServices.GameService.LoadAchievements(l => list = l);
        m_f.Host.StepUntil(() => list != null, NetworkFrames);
        Assert.Equal([first.Id], list!.Select(a => a.Id));

        PlatformServices.GameService.SignOut();
        Assert.False(GameDataController.Exists(Tumblewick.Map.Splash.StorageConnectKey));
    }
}
