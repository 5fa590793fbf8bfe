/*
 * Runs the daily challenge window from its display to the launch of a run. ShowStart refills it
 * from saved data and the controllers, then starts one delayed PrizeRoutine for each prize that is
 * due. ButtonStart launches at once on a free try and otherwise opens the OneMoreGo offer, whose
 * diamond button and advert path (through GiveLife) end in the same StartLevel. Build makes the
 * nodes and wires them into the component, so it comes before all of this.
 */
using System.Collections;
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.LevelFlow;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;
using PrizeType = Tumblewick.Progress.PrizeController.PrizeType;

namespace Tumblewick.Map.Modes;

/// <summary>
/// The daily challenge window: today's and the best score, the three prizes of the day (paid here once a
/// run of the day has won them), and the start: free once a day, else for diamonds or a rewarded advert.
/// </summary>
public sealed class DailyStartUi : Behaviour
{
    public const string InfoText = "HIGHER SCORES MEANS HIGHER PRIZES! YOU HAVE LIMITED TRIES, REMEMBER TO COME BACK DAILY.";
    public const float PrizeStep = 0.8f;

    public GameObject? OneMoreGo;
    public Text? WaitTimer;
    public Text? CostWithDiamonds;
    public Text? Highscore;
    public Text? HighscoreToday;
    public GameObject? StartButton;
    public Button? StartWithAdsButton;
    public GameObject? NextTryBox;
    /// <summary>
    /// Begins as an empty object so that ShowStart needs no null check; Build replaces it with one
    /// that holds the Buttons node.
    /// </summary>
    public TimedObject ButtonObj = new();
    public DailyPrizeItem? PrizeItem1;
    public DailyPrizeItem? PrizeItem2;
    public DailyPrizeItem? PrizeItem3;

    public bool IsShown => gameObject.activeSelf;

    /// <summary>
    /// Refreshes the contents but does not activate the window's own object; that is left to the
    /// caller.
    /// </summary>
    public void ShowStart()
    {
        // Read once and reused, so the score, the paid flags and the prizes below all belong to
        // the same day, even when midnight passes during the call.
        var today = StoredMoment.LocalNow();
        ButtonObj.Hide();
        OneMoreGo?.SetActive(false);
        if (CostWithDiamonds != null)
            CostWithDiamonds.text = $"-{GameConstants.DailyDiamondsCost}";
        if (Highscore != null)
            Highscore.text = ModeRules.ScoreText(GameDataController.LoadOr(ModeRules.EndlessScoreKey, 0));
        // A missing score counts as 0 and a negative one is raised to 0, both for the label and
        // for the payout check below.
        int t = Math.Max(0, GameDataController.LoadOr(ModeRules.DailyTodayKey(today), 0));
        if (HighscoreToday != null)
            HighscoreToday.text = ModeRules.ScoreText(t);

        var lives = LifeController.Instance;
        // Without a LifeController, the free try is judged by whether its saved key exists.
        bool freeTry = lives?.CheckDaily() ?? GameDataController.Exists(LifeController.DailyAvailableKey);
        NextTryBox?.SetActive(!freeTry);
        if (WaitTimer != null)
            WaitTimer.text = lives?.GetDailyTimer() ?? "";
        StartButton?.SetActive(true);
        if (StartWithAdsButton != null)
        {
            // No advert integration counts as no advert ready, so the button is disabled and grey.
            bool ready = Services.AdsIntegration.Instance?.IsRewardVideoAvailable(ModeRules.DailyAdPlacement) ?? false;
            StartWithAdsButton.interactable = ready;
            // Greyed while no advert is ready, so the player sees why a press does nothing.
            if (StartWithAdsButton.targetGraphic is Image image)
                image.sprite = SpriteRegistry.Find(ready ? "ui/button/orange" : "ui/button/gray");
        }

        // The same flags mark the tiles and feed PayoutWaits. The tiles have to be filled before
        // the routines start, since ButtonCollect pays the type and count stored by SetupPrize.
        var collected = ReviveUi.DailyCollected(today);
        var prizes = ModeRules.DailyPrizes(today);
        var items = new[] { PrizeItem1, PrizeItem2, PrizeItem3 };
        for (int i = 0; i < 3; i++)
            items[i]?.SetupPrize(i, prizes[i].Type, prizes[i].ScoreLimit, prizes[i].Count, collected[i]);

        // Ends routines left from an earlier showing, so they do not run beside the new ones. It
        // has to come before the StartCoroutine calls below, or it would stop those too.
        StopAllCoroutines();
        var waits = ModeRules.PayoutWaits(t, ModeRules.DailyLimits, collected);
        bool any = false;
        for (int i = 0; i < 3; i++)
        {
            // A null wait means no payout for this prize now; a tile that was not wired is skipped
            // as well.
            if (waits[i] is not { } wait || items[i] == null)
                continue;
            StartCoroutine(PrizeRoutine(items[i]!, wait));
            any = true;
        }
        // Played once, however many tiles are about to pay.
        if (any)
            MapKit.Sound(Effect.Present);
        StartCoroutine(ButtonObj.Reveal());
    }

    /// <summary>
    /// Waits, then starts the swell and pays in the same step. ButtonCollect checks the mark again
    /// after the wait, so a tile paid in the meantime swells but is not paid twice.
    /// </summary>
    internal static IEnumerator PrizeRoutine(DailyPrizeItem item, float wait)
    {
        yield return TimedWait.Seconds(wait);
        item.PlayCollectAnimation();
        item.ButtonCollect();
    }

    public void ButtonStart()
    {
        // Asked again at the press instead of reusing the answer from ShowStart, because the free
        // try may have changed while the window was open.
        bool freeTry = LifeController.Instance?.CheckDaily() ?? GameDataController.Exists(LifeController.DailyAvailableKey);
        if (freeTry)
        {
            StartLevel();
            return;
        }
        // No run starts here; the player first has to choose diamonds or an advert in the offer.
        OneMoreGo?.SetActive(true);
        Services.CustomAnalytics.CustomEvent(Services.CustomAnalytics.StoreOpened, "type", "daily_tries");
    }

    public void ButtonStartWithVideo()
    {
        MapKit.Sound(Effect.MapClick);
        // The advert layer starts the run through GiveLife, and only while this window is open.
        Services.AdsIntegration.Instance?.ShowAdForLifeDaily();
    }

    /// <summary>The advert for a try was watched.</summary>
    public void GiveLife()
    {
        // The offer is closed before the launch, and the free try is not checked, since the advert
        // stands in for it.
        OneMoreGo?.SetActive(false);
        StartLevel();
    }

    public void ButtonStartWithDiamonds()
    {
        // A balance equal to the cost is enough. Below it nothing is spent and no run starts; the
        // shop opens instead.
        if (DiamondBalance.Get() < GameConstants.DailyDiamondsCost)
        {
            MapKit.Sound(Effect.MapClick2);
            MapUiController.Instance?.OpenShop();
            return;
        }
        MapKit.Sound(Effect.DropCoin);
        // Counts the spent diamonds in the statistics too.
        DiamondBalance.TrySpend(GameConstants.DailyDiamondsCost);
        StartLevel();
        Services.CustomAnalytics.CustomEvent(Services.CustomAnalytics.StoreAccuired, Services.CustomAnalytics.CurrencyType, "daily_tries");
    }

    /// <summary>Starts a daily run: launch keys and loading, the try taken, the run counted, the reminders cleared.</summary>
    public static void StartLevel()
    {
        // While the map is already being left, the method returns before any sound, try or count,
        // so a second press in that time does not use up another try.
        if (MapUiController.Instance is { Leaving: true })
            return;
        MapKit.Sound(Effect.MapClick2);
        MapKit.Sound(Effect.Present, 0.4f);
        MapKit.Sound(Effect.Yahoo, 0.3f);
        // Free, diamond and advert starts all pass through these calls. Each controller is
        // optional, and a missing one skips only its own step.
        MapUiController.Instance?.StartDaily();
        LifeController.Instance?.StartDaily();
        CombineStorage.Instance?.StartDaily();
        Services.NotificationNativeController.Instance?.ClearNotifications(Services.NotificationNativeController.DailyTitle);
    }

    /// <summary>
    /// The offer's own state is left as it is; ShowStart hides it at the next showing.
    /// </summary>
    public void ButtonClose()
    {
        MapKit.Sound(Effect.MapClick);
        MapUiController.Instance?.DiamondsOverlay?.SetActive(false);
        gameObject.SetActive(false);
    }

    public void ButtonInfo()
    {
        MapKit.Sound(Effect.MapClick);
        MapUiController.Instance?.ShowWriter(InfoText);
    }

    /// <summary>Builds the window, hidden, on the map's canvas.</summary>
    public static DailyStartUi Build(Transform canvas)
    {
        // The button handlers below capture this variable, not its present value. It stays null
        // until AddComponent returns at the end, and the null checks make a press before then do
        // nothing.
        DailyStartUi? ui = null;
        var (root, panel) = MapKit.Window(canvas, "DailyUi", "DAILY CHALLENGE", new Vector2(960, 1240), () => ui?.ButtonClose());
        MapKit.IconButton(panel, "Info", "ui/button/round", new Vector2(100, 100), new Vector2(-420, 560), () => ui?.ButtonInfo());
        // Takes the panel's last child to be the Info button just added, so nothing may be added
        // to the panel between these two lines.
        MapKit.ShadowLabel(panel.Children.Last(), "I", "i", 60, new Vector2(0, 4), 80);

        var (best, today) = ScoreBoxes(panel, 380);
        MapKit.Label(panel, "PrizesTitle", "TODAY'S PRIZES", 50, new Vector2(0, 200), 800);
        var items = PrizeRow(panel, 10, timed: false);

        var nextTry = MapKit.Picture(panel, "NextTryBox", "ui/panel/inner", new Vector2(700, 150), new Vector2(0, -250));
        nextTry.preserveAspect = false;
        MapKit.Label(nextTry.transform, "Caption", "NEXT FREE TRY IN", 40, new Vector2(0, 32), 680);
        var wait = MapKit.Label(nextTry.transform, "WaitTimer", "", 52, new Vector2(0, -30), 680, MapKit.Outline);

        var buttons = MapKit.Node(panel, "Buttons", new Vector2(900, 200), new Vector2(0, -460));
        // Only the Buttons node is given to ButtonObj, so a control placed under it is hidden and
        // revealed together with PLAY.
        var start = MapKit.Button(buttons, "StartButton", "green", new Vector2(520, 170), Vector2.Zero, "PLAY", () => ui?.ButtonStart(), 70);
        MapKit.Picture(start.transform, "Play", "icon/play", new Vector2(80, 80), new Vector2(-190, 6));

        // The offer of a further try, over the window.
        var (more, morePanel) = MapKit.Window(root.transform, "OneMoreGo", "ONE MORE GO?", new Vector2(860, 700), () => ui?.OneMoreGo?.SetActive(false));
        MapKit.Label(morePanel, "Text", "Today's free try is used.\nPlay again now!", 48, new Vector2(0, 150), 760).transform.sizeDelta = new Vector2(760, 180);
        var diamonds = MapKit.Button(morePanel, "StartWithDiamonds", "blue", new Vector2(340, 170), new Vector2(-190, -110), "", () => ui?.ButtonStartWithDiamonds());
        MapKit.Picture(diamonds.transform, "Diamond", "icon/diamond", new Vector2(90, 90), new Vector2(-90, 6));
        var cost = MapKit.ShadowLabel(diamonds.transform, "Cost", "", 62, new Vector2(50, 6), 200);
        var video = MapKit.Button(morePanel, "StartWithAdsButton", "orange", new Vector2(340, 170), new Vector2(190, -110), "", () => ui?.ButtonStartWithVideo());
        MapKit.Picture(video.transform, "Video", "icon/video", new Vector2(100, 100), new Vector2(-90, 6));
        MapKit.ShadowLabel(video.transform, "Label", "FREE", 56, new Vector2(50, 6), 200);

        // Hands over the nodes that ShowStart fills or toggles; a new one has to be assigned here
        // as well, or the null checks there will silently skip it.
        ui = root.AddComponent<DailyStartUi>(d =>
        {
            d.OneMoreGo = more;
            d.WaitTimer = wait;
            d.CostWithDiamonds = cost;
            d.Highscore = best;
            d.HighscoreToday = today;
            d.StartButton = start.gameObject;
            d.StartWithAdsButton = video;
            d.NextTryBox = nextTry.gameObject;
            d.ButtonObj = new TimedObject(buttons.gameObject, 0.3f, Effect.MenuAppear);
            d.PrizeItem1 = items[0];
            d.PrizeItem2 = items[1];
            d.PrizeItem3 = items[2];
        });
        return ui;
    }

    /// <summary>The best-ever and today's score side by side.</summary>
    internal static (Text best, Text today) ScoreBoxes(Transform panel, float y)
    {
        // Returns only the value label, as that is what the caller rewrites; the zeros show until
        // ShowStart puts in real scores.
        Text Box(string name, string caption, float x, string icon)
        {
            var box = MapKit.Picture(panel, name, "ui/panel/inner", new Vector2(400, 200), new Vector2(x, y));
            box.preserveAspect = false;
            MapKit.Picture(box.transform, "Icon", icon, new Vector2(70, 70), new Vector2(-140, 45));
            MapKit.Label(box.transform, "Caption", caption, 40, new Vector2(30, 45), 300);
            return MapKit.Label(box.transform, "Value", "00000", 72, new Vector2(0, -35), 380, MapKit.Outline);
        }
        // The centres are 430 apart and each box is 400 wide, which leaves a gap of 30.
        return (Box("Highscore", "BEST", -215, "icon/trophy"), Box("HighscoreToday", "TODAY", 215, "icon/star"));
    }

    /// <summary>
    /// Places the tiles at x = -290, 0 and 290; at 250 wide they stand 40 apart. The array order is
    /// the slot order, so items[0] is PrizeItem1 and gets index 0 in ShowStart.
    /// </summary>
    internal static DailyPrizeItem[] PrizeRow(Transform panel, float y, bool timed) =>
        Enumerable.Range(0, 3).Select(i => DailyPrizeItem.Build(panel, $"PrizeItem{i + 1}", new Vector2((i - 1) * 290, y), timed)).ToArray();
}
