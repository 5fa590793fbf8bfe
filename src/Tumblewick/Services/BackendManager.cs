using System.Collections;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Services;

/// <summary>
/// The game backend as the game uses it: device sign-in, posting a statistic, the two boards cached
/// for the leaderboard window, and the display name. Every error is swallowed; the game goes on with
/// whatever is cached. It also hands the backend's finished calls to the game once per frame.
/// </summary>
public sealed class BackendManager : Behaviour, ICachedLeaderboards
{
    /// <summary>The backend's identifier of this game.</summary>
    public const string TITLE_ID = "TWICK";
    public const int MaxLeaderboardEntries = 4;
    public const string DisplayNameKey = "Uname";
    /// <summary>Seconds between a successful post and the reload of its board.</summary>
    public const float ReloadDelay = 2f;

    public static BackendManager? Instance => GameContext.Current.Find<BackendManager>();

    /// <summary>Set when sign-in succeeds; never cleared in a run.</summary>
    public bool IsLoggedIn { get; private set; }

    /// <summary>Cached top rows per board.</summary>
    public Dictionary<string, List<LeaderboardEntry>> LeaderboardData { get; } = new();

    /// <summary>The player's own row per board, when the backend returned one.</summary>
    public Dictionary<string, List<LeaderboardEntry>> LeaderboardDataPlayer { get; } = new();

    /// <summary>Raised when a board's cache was replaced (board name).</summary>
    public event Action<string>? BoardLoaded;

    private static IGameBackendService Service => PlatformServices.Backend;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        GameContext.Current.Set(this);
        GameContext.Current.Set<ICachedLeaderboards>(this);
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance != this)
            return;
        GameContext.Current.Clear(this);
        GameContext.Current.Clear<ICachedLeaderboards>(this);
    }

    protected override void Update() => BackendConnection.Current?.Pump();

    public void Login(Action? onSuccess, Action? onFailed)
    {
        Service.SignInWithDevice(ok =>
        {
            if (ok)
            {
                IsLoggedIn = true;
                onSuccess?.Invoke();
            }
            else
                onFailed?.Invoke();
        });
    }

    /// <summary>
    /// Posts one statistic; a value of 0 or less, or above the number of levels, is not sent. After a
    /// successful post the board is reloaded <see cref="ReloadDelay"/> seconds later; a failed post runs
    /// neither callback.
    /// </summary>
    public void UpdateStatistic(string stat, int value, Action? onSuccess = null, Action? onFailed = null)
    {
        if (value <= 0 || value > GameModeController.MaxLevel)
            return;
        Service.UpdateStatistics(new Dictionary<string, int> { [stat] = value }, ok =>
        {
            if (ok && this != null && gameObject != null)
                StartCoroutine(ReloadLater(stat, onSuccess, onFailed));
        });
    }

    private IEnumerator ReloadLater(string stat, Action? onSuccess, Action? onFailed)
    {
        yield return TimedWait.Seconds(ReloadDelay);
        LoadLeaderboard(stat, onSuccess, onFailed);
    }

    /// <summary>
    /// The player's own row first (kept when exactly one comes back; an error ends here silently), then
    /// the top rows, which replace the cache.
    /// </summary>
    public void LoadLeaderboard(string board, Action? onSuccess = null, Action? onFailed = null)
    {
        if (!IsLoggedIn)
            return;
        Service.GetLeaderboardAroundPlayer(board, 1, own =>
        {
            if (own == null)
                return;
            if (own.Count == 1)
                LeaderboardDataPlayer[board] = [own[0]];
            Service.GetLeaderboard(board, 0, MaxLeaderboardEntries, top =>
            {
                if (top == null)
                {
                    onFailed?.Invoke();
                    return;
                }
                LeaderboardData[board] = top.ToList();
                BoardLoaded?.Invoke(board);
                onSuccess?.Invoke();
            });
        });
    }

    /// <summary>
    /// The cached top rows of <paramref name="board"/>, or null. When the player is not among them and
    /// an own row is cached, that row is added at the end (once; the cache keeps it).
    /// </summary>
    public List<LeaderboardEntry>? GetLeaderboard(string board)
    {
        if (!LeaderboardData.TryGetValue(board, out var rows))
            return null;
        var id = Service.PlayerId;
        if (id != null && rows.All(r => r.PlayerId != id) &&
            LeaderboardDataPlayer.TryGetValue(board, out var own) && own.Count > 0)
            rows.Add(own[0]);
        return rows;
    }

    /// <summary>Asks the backend to set the display name; the name it stored is kept under "Uname".</summary>
    public void UpdateDisplayName(string name)
    {
        Service.SetDisplayName(name, ok =>
        {
            if (!ok)
                return;
            GameDataController.Save(Service.DisplayName, DisplayNameKey);
            // The cached rows show the new name at once.
            foreach (var rows in LeaderboardData.Values.Concat(LeaderboardDataPlayer.Values))
                for (int i = 0; i < rows.Count; i++)
                    if (rows[i].PlayerId == Service.PlayerId)
                        rows[i] = rows[i] with { DisplayName = Service.DisplayName };
            foreach (var board in LeaderboardData.Keys.ToList())
                BoardLoaded?.Invoke(board);
        });
    }

    /// <summary>The player's value on the cached "PlayerLevel" board, or null without a row.</summary>
    public int? OwnPlayerLevel
    {
        get
        {
            var id = Service.PlayerId;
            if (id == null)
                return null;
            var row = (LeaderboardData.GetValueOrDefault("PlayerLevel") ?? [])
                .Concat(LeaderboardDataPlayer.GetValueOrDefault("PlayerLevel") ?? [])
                .FirstOrDefault(r => r.PlayerId == id);
            return row?.Value;
        }
    }
}

/// <summary>Signs in at its first frame and offers the two posts to the rest of the game.</summary>
public sealed class BackendController : Behaviour
{
    public static BackendController? Instance => GameContext.Current.Find<BackendController>();

    public string PlayerId { get; private set; } = "";
    public string DisplayName { get; private set; } = "";

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        GameContext.Current.Set(this);
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            GameContext.Current.Clear(this);
    }

    protected override void Start()
    {
        var manager = BackendManager.Instance;
        if (manager == null || manager.IsLoggedIn || !PlatformServices.Backend.IsAvailable)
            return;
        manager.Login(OnLoginSuccess, () => { });
    }

    private void OnLoginSuccess()
    {
        PlayerId = PlatformServices.Backend.PlayerId ?? "";
        DisplayName = PlatformServices.Backend.DisplayName;
        BackendManager.Instance?.LoadLeaderboard("Progress", () => { }, () => { });
        BackendManager.Instance?.LoadLeaderboard("PlayerLevel", () => { }, () => { });
    }

    public void PostBestTime(string boardId, int value, Action? onSuccess = null, Action? onFailure = null) =>
        BackendManager.Instance?.UpdateStatistic(boardId, value, onSuccess, onFailure);

    public void PostPlayerLevel(string boardId, int value, Action? onSuccess = null, Action? onFailure = null) =>
        BackendManager.Instance?.UpdateStatistic(boardId, value, onSuccess, onFailure);
}
