using System.Collections.Concurrent;
using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick.Services;

/// <summary>
/// One run's link to the game backend. HTTP calls run off the main thread; their results wait in a queue
/// that <see cref="BackendManager"/> empties in its update, so every callback runs on the main thread
/// between frames, as the platform services' callbacks do.
/// </summary>
public sealed class BackendConnection : IDisposable
{
    /// <summary>The data folder's settings file; its "backend" member is the server's address.</summary>
    public const string SettingsFileName = "settings.json";

    private readonly ConcurrentQueue<Action> m_done = new();
    private readonly CancellationTokenSource m_stop = new();
    private int m_running;

    public BackendClient Client { get; }
    public HttpGameBackend Backend { get; }
    public ServerRemoteConfig RemoteConfig { get; }
    public ServerEventUploader EventUploader { get; }

    public BackendConnection(BackendClient client)
    {
        Client = client;
        Backend = new HttpGameBackend(this);
        RemoteConfig = new ServerRemoteConfig(this);
        EventUploader = new ServerEventUploader(client);
    }

    public static BackendConnection? Current => GameContext.Current.Find<BackendConnection>();

    /// <summary>Calls that have not handed their result back yet (running, or waiting in the queue).</summary>
    public int Pending => Volatile.Read(ref m_running);

    /// <summary>Runs <paramref name="call"/> in the background and queues the matching callback for the main thread.</summary>
    public void Run<T>(string what, Func<CancellationToken, Task<T>> call, Action<T> ok, Action<Exception>? failed = null)
    {
        Interlocked.Increment(ref m_running);
        var cancel = m_stop.Token;
        Task.Run(async () =>
        {
            try
            {
                var value = await call(cancel);
                m_done.Enqueue(() => ok(value));
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException
                                           or JsonException or IOException or NotSupportedException or InvalidOperationException)
            {
                // Backend errors are only written to the debug log; the game goes on with what it has.
                Log.Debug($"Backend {what} failed: {ex.Message}");
                m_done.Enqueue(() => failed?.Invoke(ex));
            }
        });
    }

    public void Run(string what, Func<CancellationToken, Task> call, Action ok, Action<Exception>? failed = null) =>
        Run<bool>(what, async c =>
        {
            await call(c);
            return true;
        }, _ => ok(), failed);

    /// <summary>Hands every finished call's result to the game; called once per frame on the main thread.</summary>
    public void Pump()
    {
        while (m_done.TryDequeue(out var action))
        {
            Interlocked.Decrement(ref m_running);
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error(ex, "A backend callback failed");
            }
        }
    }

    /// <summary>
    /// The server's address: the --backend option, else the data folder's settings file; null when
    /// neither names one (the game is then offline). A malformed address is logged and ignored.
    /// </summary>
    public static Uri? ResolveAddress(string? option, string? dataDir)
    {
        string? text = option;
        if (string.IsNullOrWhiteSpace(text) && dataDir != null)
        {
            var file = Path.Combine(dataDir, SettingsFileName);
            if (File.Exists(file))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(file));
                    if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("backend", out var b) &&
                        b.ValueKind == JsonValueKind.String)
                        text = b.GetString();
                }
                catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
                {
                    Log.Warning($"Settings file {file} unreadable: {ex.Message}");
                }
            }
        }
        if (string.IsNullOrWhiteSpace(text))
            return null;
        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            return uri;
        Log.Warning($"Backend address '{text}' is not an http(s) address; playing offline");
        return null;
    }

    /// <summary>
    /// Connects the current run to the backend at <paramref name="address"/>: the leaderboards, the remote
    /// values and the account sign-in go to it. Without an address everything stays "not available".
    /// </summary>
    public static BackendConnection? UseIn(Uri? address, string? dataDir, HttpMessageHandler? handler = null)
    {
        if (address == null)
        {
            Log.Info("No backend address: the leaderboards stay empty");
            return null;
        }
        var connection = new BackendConnection(new BackendClient(address, dataDir, handler));
        var ctx = GameContext.Current;
        ctx.Set(connection);
        ctx.Set<IEventUploader>(connection.EventUploader);
        ctx.Services.Backend = connection.Backend;
        ctx.Services.RemoteConfig = connection.RemoteConfig;
        ctx.Services.GameService = new ServerGameService(connection, ctx.Services.GameService);
        Log.Info($"Backend at {address}");
        return connection;
    }

    public void Dispose()
    {
        m_stop.Cancel();
        Client.Dispose();
        m_stop.Dispose();
    }
}
