/*
 * Builds and runs the ranking window of the map. AddToMap calls Build and adds the map button;
 * Build wires the player card, board tabs, row list, nickname box and account button together.
 * ShowBoard is the one path for drawing a board: it sets the loading mark first, then has
 * ScoreList rebuild its rows from the rows held by BackendManager. It runs on opening, on a tab
 * press, when the shown board arrives, and when waiting ends. The window listens to BackendManager
 * only while enabled, and the account button polls the sign-in state each frame.
 */
using System.Globalization;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Tumblewick.Services;

namespace Tumblewick.Map;

/// <summary>One row view of the leaderboard list.</summary>
public sealed class BoardEntry : Behaviour
{
    public Text? Rank;
    public Text? Name;
    /// <summary>The value as a time; the row template keeps it hidden (the boards hold levels).</summary>
    public Text? Time;
    /// <summary>The board's value as the player reads it.</summary>
    public Text? Value;
    public Image? Bg;
}

/// <summary>
/// The list of one board's cached rows: the player's own row marked, a nameless row shown as "PLAYER"
/// and the start of its id, and the nickname box for a signed-in player without a name.
/// </summary>
public sealed class ScoreList : Behaviour
{
    public const int NameLength = 10;
    public static readonly Color OwnRowColor = new(0f, 0.8f, 0f, 0.8f);

    /// <summary>
    /// Template row: it stays hidden, and gives new rows their parent, position, height and colour.
    /// </summary>
    public BoardEntry? Entry;
    /// <summary>Makes a row view like <see cref="Entry"/> under the given parent.</summary>
    public Func<Transform, BoardEntry>? MakeRow;
    public GameObject? NickNameBox;
    public InputField? InputNick;
    public GameObject? Loading;
    /// <summary>Shown instead of rows when the board has none.</summary>
    public GameObject? EmptyNote;
    /// <summary>
    /// Holds only the rows on show; its count also places the next row.
    /// </summary>
    private readonly List<BoardEntry> m_scores = new();

    public IReadOnlyList<BoardEntry> Rows => m_scores;
    /// <summary>
    /// Kept while the window is closed, so Open returns to the board last viewed.
    /// </summary>
    public string CurrentBoard { get; private set; } = "Progress";

    /// <summary>The name a row shows, before the player's own row is marked.</summary>
    public static string RowName(string displayName, string playerId)
    {
        // At most four characters of the id are used, and a shorter id is taken whole. "PLAYER"
        // plus four is exactly 10 characters, so such a name is not cut below.
        var name = displayName.Length > 0 ? displayName : "PLAYER" + playerId[..Math.Min(4, playerId.Length)];
        // Names over 10 characters keep their first 9: "Tumbleweeds" becomes "Tumblewee...".
        return name.Length > NameLength ? name[..(NameLength - 1)] + "..." : name;
    }

    /// <summary>
    /// Rebuilds the list from scratch out of the rows BackendManager holds; it does not wait for an
    /// answer. Entry and MakeRow must be set before a board with rows is shown.
    /// </summary>
    public void ShowLeaderboard(string boardName)
    {
        CurrentBoard = boardName;
        var rows = BackendManager.Instance?.GetLeaderboard(boardName);
        // The old views go before the empty check, so switching to a board without rows does not
        // leave the previous board's rows behind.
        foreach (var row in m_scores)
            Destroy(row.gameObject);
        m_scores.Clear();
        EmptyNote?.SetActive(false);
        if (rows == null || rows.Count == 0)
        {
            Log.Debug("leaderboard is empty");
            // The note stays hidden while the loading mark is up, because an empty board may still
            // be on its way. The mark must therefore be set before this method runs.
            EmptyNote?.SetActive(Loading == null || !Loading.activeSelf);
            if (Entry != null)
                Entry.gameObject.SetActive(false);
            NickNameBox?.SetActive(false);
            return;
        }
        var backend = PlatformServices.Backend;
        bool askNick = false;
        // The row height plus a gap of 12: the 110 high template gives a step of 122.
        float step = Entry != null ? Entry.transform.sizeDelta.Y + 12 : 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var view = MakeRow!(Entry!.transform.parent!);
            view.gameObject.SetActive(true);
            // Counts the rows kept, not i, so a row dropped for a zero value leaves no gap.
            view.transform.anchoredPosition = Entry.transform.anchoredPosition - new Vector2(0, step * m_scores.Count);
            var name = RowName(r.DisplayName, r.PlayerId);
            var colour = Entry.Bg?.color ?? Color.white;
            // A null id, as when nobody is known to the backend, marks no row as the player's own.
            if (backend.PlayerId != null && r.PlayerId == backend.PlayerId)
            {
                if (r.DisplayName.Length == 0)
                {
                    var platformName = PlatformServices.GameService.PlayerName;
                    // Only an empty field is filled in, so a redraw does not overwrite what the
                    // player is typing.
                    if (!string.IsNullOrEmpty(platformName) && InputNick != null && InputNick.text.Length == 0)
                        InputNick.text = platformName;
                    // Set before the zero check further down, so a nameless player without a
                    // standing is asked as well.
                    askNick = true;
                    name = "YOU";
                }
                else
                    name = "YOU\n(" + name + ")";
                colour = OwnRowColor;
            }
            view.Name!.text = name;
            // Positions count from 0, so position 0 reads "1.".
            view.Rank!.text = (r.Position + 1).ToString(CultureInfo.InvariantCulture) + ".";
            // Dividing by a negative number turns the sign round: -83000 is passed on as 83.
            view.Time!.text = Utils.FormatTime(r.Value / -1000f);
            if (view.Value != null)
                view.Value.text = r.Value.ToString(CultureInfo.InvariantCulture);
            // Rows with an odd index keep the full alpha and the others get 0.6 of it, which makes
            // stripes; on the own row 0.8 becomes 0.48.
            view.Bg!.color = colour with { a = colour.a * (i % 2 == 1 ? 1f : 0.6f) };
            // A zero value is no standing.
            view.gameObject.SetActive(r.Value != 0);
            // Only rows that stay are added, so the cleanup at the start of the next call finds
            // just live views.
            if (r.Value != 0)
                m_scores.Add(view);
            else
                Destroy(view.gameObject);
        }
        Entry!.gameObject.SetActive(false);
        // The box needs both a nameless own row and a signed-in player; otherwise a box left open
        // by an earlier draw is closed here.
        NickNameBox?.SetActive(askNick && backend.IsSignedIn);
    }

    public void ButtonSetNick()
    {
        // A name of nothing but spaces is ignored and the box stays open.
        if (InputNick == null || InputNick.text.Trim().Length == 0)
            return;
        MapKit.Sound(AudioTag.AudioTagEffect.MapButton);
        BackendManager.Instance?.UpdateDisplayName(InputNick.text.Trim());
        // Closes without waiting for the result; the next redraw opens it again if the own row
        // still has no name.
        NickNameBox?.SetActive(false);
    }

    public void ShowLoading(bool show) => Loading?.SetActive(show);

    protected override void Update()
    {
        // Scaled by frame time, so the mark turns at the same speed at any frame rate.
        if (Loading is { activeSelf: true })
            Loading.transform.localRotation -= 240f * Platform.Time.deltaTime;
    }
}

/// <summary>The player card: experience, player level and the ranks on both boards.</summary>
public sealed class PlayerCardUi : Behaviour
{
    public const string NoRank = "9999+";

    public Text? Experience;
    public Text? Level;
    public Text? LevelRank;
    public Text? PositionRank;
    public Text? NextLevelExp;

    protected override void OnEnable() => Fill();

    /// <summary>
    /// Runs when the card is enabled and again whenever a board arrives, since the ranks come from
    /// the boards and may be missing at first.
    /// </summary>
    public void Fill()
    {
        var stats = CombineStorage.Instance;
        if (stats == null)
            return;
        // Must come before the labels are filled, so that they show the level after the check.
        stats.CheckPlayerLevel();
        // PlayerLevel counts from 0, so the card shows it plus 1: a stored 0 reads as level 1.
        Set(NextLevelExp, CombineStorage.GetNextPlayerLevel(stats.PlayerLevel + 1).ToString(CultureInfo.InvariantCulture));
        Set(Experience, stats.PlayerLevelCounter.ToString(CultureInfo.InvariantCulture));
        Set(Level, string.Format(CultureInfo.InvariantCulture, "<size='54.3'>{0}</size>", stats.PlayerLevel + 1));
        // Both ranks are reset first, so every early exit or missing row below leaves "9999+" and
        // not a stale rank.
        Set(LevelRank, NoRank);
        Set(PositionRank, NoRank);
        var manager = BackendManager.Instance;
        var id = PlatformServices.Backend.PlayerId;
        if (manager is not { IsLoggedIn: true } || id == null)
            return;
        // The pattern rejects a missing board, a missing row and a value of 0 alike. Position 0
        // gives "#1".
        if (manager.GetLeaderboard("PlayerLevel")?.FirstOrDefault(r => r.PlayerId == id) is { Value: > 0 } level)
            Set(LevelRank, "#" + (level.Position + 1).ToString(CultureInfo.InvariantCulture));
        if (manager.GetLeaderboard("Progress")?.FirstOrDefault(r => r.PlayerId == id) is { Value: > 0 } progress)
            Set(PositionRank, "#" + (progress.Position + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Lets a card be built with some labels left out.
    /// </summary>
    private static void Set(Text? label, string text)
    {
        if (label != null)
            label.text = text;
    }
}

/// <summary>The account's connect and disconnect button: "CONNECT" while signed out, "DISCONNECT" while signed in.</summary>
public sealed class GooglePlayConnectButton : Behaviour
{
    public Text? connectText;
    /// <summary>0 = not drawn yet, 1 = showing "DISCONNECT", 2 = showing "CONNECT".</summary>
    public int connected;

    /// <summary>
    /// Forces Update to write the label again after each enable, whichever state it showed before.
    /// </summary>
    protected override void OnEnable() => connected = 0;

    protected override void Update()
    {
        // The state is polled, so a sign-in or sign-out started elsewhere shows up too; connected
        // limits the text change to the frame where the state flips.
        bool signedIn = PlatformServices.GameService.IsSignedIn;
        if (signedIn && connected != 1)
        {
            connected = 1;
            if (connectText != null)
                connectText.text = "DISCONNECT";
        }
        else if (!signedIn && connected != 2)
        {
            connected = 2;
            if (connectText != null)
                connectText.text = "CONNECT";
        }
    }

    /// <summary>
    /// Leaves the label alone: Update changes it once the service reports the new state. When
    /// signed out and the service is not available, a press only makes the click sound.
    /// </summary>
    public void ButtonConnect()
    {
        MapKit.Sound(AudioTag.AudioTagEffect.MapButton);
        var service = PlatformServices.GameService;
        if (service.IsSignedIn)
            service.SignOut();
        else if (service.IsAvailable)
            service.SignIn(ok => Log.Debug($"Account sign-in from the button: {ok}"));
    }
}

/// <summary>
/// The leaderboard window opened from the map: the player card, the two board buttons, the list and the
/// account button. While the backend is still answering, the loading mark turns; a board that arrives
/// while the window is open is shown at once.
/// </summary>
public sealed class LeaderboardUi : Behaviour
{
    public ScoreList? List;
    public PlayerCardUi? Card;
    public Image? ProgressTab;
    public Image? LevelTab;
    /// <summary>
    /// The manager subscribed to in OnEnable, kept so that the handler is removed from that same
    /// object even if Instance has changed since.
    /// </summary>
    private BackendManager? m_manager;

    public static LeaderboardUi? Instance => GameContext.Current.Find<LeaderboardUi>();

    public bool IsShown => gameObject.activeSelf;

    protected override void Awake() => GameContext.Current.Set(this);

    protected override void OnDestroy()
    {
        Unsubscribe();
        GameContext.Current.Clear(this);
    }

    /// <summary>
    /// The window is activated before the board is drawn, so the handler for arriving boards is
    /// attached by then; moving it to the last sibling puts it above the rest of the canvas.
    /// </summary>
    public void Open()
    {
        MapKit.Sound(AudioTag.AudioTagEffect.MapButton);
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        ShowBoard(List?.CurrentBoard ?? "Progress");
    }

    protected override void OnEnable()
    {
        m_manager = BackendManager.Instance;
        if (m_manager != null)
            m_manager.BoardLoaded += OnBoardLoaded;
    }

    protected override void OnDisable() => Unsubscribe();

    private void Unsubscribe()
    {
        if (m_manager != null)
            m_manager.BoardLoaded -= OnBoardLoaded;
        // Clearing the field makes a second call harmless, as when OnDisable is followed by
        // OnDestroy.
        m_manager = null;
    }

    private void OnBoardLoaded(string board)
    {
        // A board other than the one on show must not replace it, but the card is refreshed for
        // either one because it draws on both.
        if (List != null && board == List.CurrentBoard)
            ShowBoard(board);
        Card?.Fill();
    }

    public void ShowBoard(string board)
    {
        if (List == null)
            return;
        // Waiting means no rows are held, whether null or empty, and a request is still open. Rows
        // already held are shown at once even if other requests are running.
        bool waiting = (BackendManager.Instance?.GetLeaderboard(board) is not { Count: > 0 })
                       && (BackendConnection.Current?.Pending ?? 0) > 0;
        // This order matters: ShowLeaderboard looks at the loading mark to decide on the empty
        // note.
        List.ShowLoading(waiting);
        List.ShowLeaderboard(board);
        if (ProgressTab != null)
            ProgressTab.color = board == "Progress" ? Color.white : new Color(0.7f, 0.7f, 0.7f, 1f);
        if (LevelTab != null)
            LevelTab.color = board == "PlayerLevel" ? Color.white : new Color(0.7f, 0.7f, 0.7f, 1f);
    }

    public void ButtonBoard(string board)
    {
        MapKit.Sound(AudioTag.AudioTagEffect.MapButton);
        ShowBoard(board);
    }

    /// <summary>
    /// Deactivating is enough: OnDisable removes the handler, and the list keeps its board for the
    /// next Open.
    /// </summary>
    public void ButtonClose() => gameObject.SetActive(false);

    protected override void Update()
    {
        // Covers answers that bring no BoardLoaded for this board, such as a failed request. The
        // redraw finds nothing pending and turns the mark off, so this fires once and the empty
        // note can appear.
        if (List?.Loading is { activeSelf: true } && (BackendConnection.Current?.Pending ?? 0) == 0)
            ShowBoard(List.CurrentBoard);
    }

    /// <summary>
    /// Closes the open window on the back key. It sits on the always-shown map button, so it looks at the
    /// press before the map does, and the map does not also offer to quit.
    /// </summary>
    private sealed class BackKeyCloser : Behaviour
    {
        public LeaderboardUi? Window;

        protected override void Update()
        {
            // IsShown is tested first, so a closed window does not consult the back key at all.
            if (Window != null && Window.IsShown && Progress.Screens.BackKey.Pressed(Window))
                Window.ButtonClose();
        }
    }

    /// <summary>
    /// The window (hidden) and its button on the map's left edge under the bar; the button opens it through
    /// <paramref name="open"/> (the map collects a waiting level-up prize on the way) and carries the level-up badge.
    /// </summary>
    public static (LeaderboardUi Window, GameObject LevelUpBadge) AddToMap(Transform canvas, Action? open = null)
    {
        // Built first because the button, the back key closer and the returned pair all refer to
        // the window.
        var ui = Build(canvas);
        var root = MapKit.Node(canvas, "LeaderboardButton", new Vector2(200, 220));
        root.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        // Measured from the top left corner set as the anchor: 115 to the right and 290 down.
        root.anchoredPosition = new Vector2(115, -290);
        // A given action replaces ui.Open and does not add to it, so it must open the window
        // itself.
        var button = MapKit.IconButton(root, "Button", "ui/button/round", new Vector2(170, 170), new Vector2(0, 25), open ?? ui.Open);
        MapKit.Picture(button.transform, "Icon", "icon/crown", new Vector2(110, 110), new Vector2(0, 4));
        var badge = MapKit.Picture(button.transform, "LevelUpNotification", "ui/badge/number", new Vector2(64, 64), new Vector2(62, 62));
        MapKit.Label(badge.transform, "Mark", "!", 44, new Vector2(0, 2), 60, Color.Hex("#E0393E"));
        // Starts hidden; the caller gets the badge back and decides when to show it.
        badge.gameObject.SetActive(false);
        var back = MapKit.Picture(root, "LabelBack", "ui/badge/pill", new Vector2(200, 56), new Vector2(0, -72));
        back.preserveAspect = false;
        MapKit.Label(back.transform, "Label", "RANKING", 32, new Vector2(0, 2), 196, Color.white);
        root.gameObject.AddComponent<BackKeyCloser>(b => b.Window = ui);
        return (ui, badge.gameObject);
    }

    /// <summary>A row view: rank, name and value on a tinted strip; the time label stays hidden.</summary>
    private static BoardEntry MakeEntry(Transform parent)
    {
        var rowBg = MapKit.Picture(parent, "Entry", "ui/cell", new Vector2(860, 110), new Vector2(0, 275), Color.Hex("#FFC531"));
        rowBg.preserveAspect = false;
        var entry = rowBg.gameObject.AddComponent<BoardEntry>(e =>
        {
            e.Bg = rowBg;
            e.Rank = MapKit.Label(rowBg.transform, "Rank", "1.", 46, new Vector2(-350, 0), 120, align: TextAnchor.MiddleRight);
            e.Name = MapKit.Label(rowBg.transform, "Name", "", 40, new Vector2(-40, 0), 440, align: TextAnchor.MiddleLeft);
            // Room for the own row's two lines.
            e.Name.transform.sizeDelta = new Vector2(440, 104);
            e.Value = MapKit.Label(rowBg.transform, "Value", "", 48, new Vector2(330, 0), 160, MapKit.Outline, TextAnchor.MiddleRight);
            e.Time = MapKit.Label(rowBg.transform, "Time", "", 30, new Vector2(330, -40), 160);
        });
        // ShowLeaderboard fills this label for every row, so it has to exist even though it is not
        // seen.
        entry.Time!.gameObject.SetActive(false);
        return entry;
    }

    public static LeaderboardUi Build(Transform canvas)
    {
        // Declared before the window because the button lambdas capture the variable, not its
        // value: it is null while they are created and is set at the end of the method.
        LeaderboardUi? ui = null;
        var (root, panel) = MapKit.Window(canvas, "LeaderboardWindow", "RANKING", new Vector2(980, 1420), () => ui?.ButtonClose());

        // The player card.
        var card = MapKit.Picture(panel, "PlayerCard", "ui/panel/inner", new Vector2(860, 300), new Vector2(0, 465));
        card.preserveAspect = false;
        var c = card.transform;
        MapKit.Picture(c, "LevelStar", "icon/star", new Vector2(190, 190), new Vector2(-300, 10));
        var level = MapKit.Label(c, "Level", "1", 54, new Vector2(-300, 6), 180, Color.white);
        MapKit.Label(c, "LevelCaption", "LEVEL", 30, new Vector2(-300, -110), 200);
        MapKit.Label(c, "ExperienceCaption", "EXPERIENCE", 30, new Vector2(110, 100), 460, align: TextAnchor.MiddleLeft);
        var exp = MapKit.Label(c, "Experience", "0", 44, new Vector2(-110, 45), 200, align: TextAnchor.MiddleRight);
        MapKit.Label(c, "Slash", "/", 44, new Vector2(10, 45), 40);
        var next = MapKit.Label(c, "NextLevelExp", "0", 44, new Vector2(140, 45), 200, align: TextAnchor.MiddleLeft);
        MapKit.Label(c, "PositionCaption", "LEVELS RANK", 28, new Vector2(0, -35), 260);
        // Filled from the "Progress" board, while the rank beside it comes from "PlayerLevel".
        var positionRank = MapKit.Label(c, "PositionRank", PlayerCardUi.NoRank, 46, new Vector2(0, -85), 260, MapKit.Outline);
        MapKit.Label(c, "LevelRankCaption", "LEVEL RANK", 28, new Vector2(270, -35), 260);
        var levelRank = MapKit.Label(c, "LevelRank", PlayerCardUi.NoRank, 46, new Vector2(270, -85), 260, MapKit.Outline);
        var playerCard = card.gameObject.AddComponent<PlayerCardUi>(p =>
        {
            p.Experience = exp;
            p.Level = level;
            p.LevelRank = levelRank;
            p.PositionRank = positionRank;
            p.NextLevelExp = next;
        });

        // The two boards.
        var progressTab = MapKit.Button(panel, "ProgressButton", "green", new Vector2(400, 120), new Vector2(-210, 240), "LEVELS",
            () => ui?.ButtonBoard("Progress"), 46);
        // The board names are plain keys and must match the strings compared in ShowBoard and read
        // in PlayerCardUi.Fill, whatever the caption says.
        var levelTab = MapKit.Button(panel, "PlayerLevelButton", "green", new Vector2(400, 120), new Vector2(210, 240), "PLAYER LEVEL",
            () => ui?.ButtonBoard("PlayerLevel"), 46);

        // The list: a hidden template row the list copies.
        var listArea = MapKit.Node(panel, "List", new Vector2(860, 680), new Vector2(0, -160));
        // Made by the same MakeEntry that serves as MakeRow below, so the template and the rows
        // cannot differ in layout.
        var entry = MakeEntry(listArea);
        entry.gameObject.SetActive(false);
        var loading = MapKit.Picture(listArea, "Loading", "icon/clock", new Vector2(140, 140), new Vector2(0, 60));
        loading.gameObject.SetActive(false);
        var empty = MapKit.Label(listArea, "Empty", "NO SCORES YET", 44, new Vector2(0, 60), 800);
        empty.gameObject.SetActive(false);

        // The nickname box, below the list.
        var nickBox = MapKit.Picture(panel, "NickNameBox", "ui/panel/inner", new Vector2(860, 150), new Vector2(0, -520));
        nickBox.preserveAspect = false;
        var fieldBg = MapKit.Picture(nickBox.transform, "InputNick", "ui/cell", new Vector2(520, 100), new Vector2(-140, 0), Color.white, raycast: true);
        fieldBg.preserveAspect = false;
        var fieldText = MapKit.Label(fieldBg.transform, "Text", "", 40, Vector2.Zero, 480, align: TextAnchor.MiddleLeft);
        var placeholder = MapKit.Label(fieldBg.transform, "Placeholder", "YOUR NAME", 40, Vector2.Zero, 480, new Color(0.5f, 0.45f, 0.4f, 0.7f), TextAnchor.MiddleLeft);
        var input = fieldBg.gameObject.AddComponent<InputField>(f =>
        {
            f.textComponent = fieldText;
            f.placeholder = placeholder;
            // More than a row displays: RowName shortens anything over 10 characters.
            f.characterLimit = 25;
            f.targetGraphic = fieldBg;
        });
        // Captured by the OK button before the list exists, in the same way as ui above.
        ScoreList? list = null;
        MapKit.Button(nickBox.transform, "SetNick", "green", new Vector2(260, 110), new Vector2(280, 0), "OK", () => list?.ButtonSetNick(), 50);
        nickBox.gameObject.SetActive(false);

        list = listArea.gameObject.AddComponent<ScoreList>(s =>
        {
            s.Entry = entry;
            s.MakeRow = MakeEntry;
            s.NickNameBox = nickBox.gameObject;
            s.InputNick = input;
            s.Loading = loading.gameObject;
            s.EmptyNote = empty.gameObject;
        });

        // The account button.
        var connect = MapKit.Button(panel, "ConnectButton", "gray", new Vector2(420, 104), new Vector2(0, -655), "CONNECT", () => { }, 44);
        // May be null if no such child is found; the button component checks for that before
        // writing.
        var connectLabel = connect.transform.Find("Label")?.GetComponent<Text>();
        var connectButton = connect.gameObject.AddComponent<GooglePlayConnectButton>(b => b.connectText = connectLabel);
        // The handler lives on a component that can only be added once the button exists, so the
        // empty action given at creation is swapped for it here.
        connect.onClick.RemoveAllListeners();
        connect.onClick.AddListener(connectButton.ButtonConnect);

        ui = root.AddComponent<LeaderboardUi>(l =>
        {
            l.List = list;
            l.Card = playerCard;
            l.ProgressTab = progressTab.GetComponent<Image>();
            l.LevelTab = levelTab.GetComponent<Image>();
        });
        return ui;
    }
}
