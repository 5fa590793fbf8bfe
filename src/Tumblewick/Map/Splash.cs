using Tumblewick.Audio;
using Tumblewick.Effects;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;

namespace Tumblewick.Map;

/// <summary>
/// The launch: brings in the content scene and the level catalogue, closes the curtains once both are
/// ready and a second has passed, then adds the map. The map never opens before 2.5 s.
/// </summary>
public sealed class Splash : Behaviour
{
    public const string StorageConnectKey = "STORAGE_CONNECT";

    public CurtainEffect? Curtains { get; set; }

    public int state { get; private set; }
    public float timer { get; private set; }
    public bool makeServiceConnection { get; private set; }

    private AsyncOperation? m_content;
    private AsyncOperation? m_loader;

    protected override void Start()
    {
        makeServiceConnection = GameDataController.Exists(StorageConnectKey);
        if (DeviceSettings.Instance != null)
            DeviceSettings.Instance.IsQualityCheckEnabled = true;
        state = 0;
        timer = 0;
        var scenes = Engine.Current.Scenes;
        if (!scenes.IsLoaded(GameScenes.Content) && AudioController.Instance == null)
            m_content = scenes.LoadSceneAsync(GameScenes.Content, LoadSceneMode.Additive);
        GameModeController.LoadScores();
    }

    private bool ContentReady => m_content == null || m_content.isDone;

    protected override void Update()
    {
        switch (state)
        {
            case 0:
                timer += Time.deltaTime;
                if (timer > 1f && ContentReady)
                {
                    ContentLoader.KeepContentAlive();
                    Curtains?.ShowCurtains();
                    state = 1;
                    timer = 1.5f;
                }
                break;
            case 1:
                timer -= Time.deltaTime;
                if (timer <= 0)
                {
                    // Consent is the player's answer in the map's consent window; only a stored one is reported here.
                    if (GameDataController.Exists(MapUiController.ConsensusKey))
                        PlatformServices.Advertising.SetConsent(true);
                    state = 2;
                    m_loader = Engine.Current.Scenes.LoadSceneAsync(GameScenes.Map, LoadSceneMode.Additive);
                    if (makeServiceConnection && PlatformServices.GameService.IsAvailable)
                        PlatformServices.GameService.SignIn(ok => Log.Debug($"Platform sign-in at launch: {ok}"));
                }
                break;
            case 2:
                if (m_loader is { isDone: true })
                {
                    state = 99;
                    gameObject.SetActive(false);
                    Destroy(gameObject);
                }
                break;
        }
    }
}

/// <summary>
/// Lets the map or the level scene run when started on its own: brings in the content scene when its
/// controllers are not running yet. Either way the content scene's objects are kept for the whole run, so
/// a scene load that replaces the running scenes does not take them away.
/// </summary>
public sealed class ContentLoader : Behaviour
{
    protected override void Awake()
    {
        var scenes = Engine.Current.Scenes;
        if (AudioController.Instance != null && SettingsController.Instance != null && SaveGame.Instance != null)
        {
            KeepContentAlive();
            enabled = false;
            return;
        }
        scenes.LoadSceneImmediate(GameScenes.Content, LoadSceneMode.Additive);
        KeepContentAlive();
        // The catalogue lives for the whole run; reading it again would forget the level just won.
        if (GameModeController.Levels.Count == 0)
            GameModeController.LoadScores();
    }

    /// <summary>Moves the content scene's objects to those kept across loads.</summary>
    public static void KeepContentAlive()
    {
        var content = Engine.Current.Scenes.GetSceneByBuildIndex(GameScenes.Content);
        if (content == null)
            return;
        foreach (var root in content.RootObjects.ToList())
            DontDestroyOnLoad(root);
    }
}
