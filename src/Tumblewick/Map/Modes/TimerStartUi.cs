/*
 * Runs the timer window from stored data: Build wires the parts once, and ShowStart refills them
 * at each call with the keys, prizes and waits that ModeRules works out. The castle comes from
 * GameModeController.TimedCastle, which must be set before ShowStart, and the page from the saved
 * map page. A stored key per page, castle, prize and day records a payout, so a later call on that
 * day shows the prize as paid. ButtonStart then either hands over to the map's timed start or
 * leads to the lives window.
 */
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map.Modes;

/// <summary>
/// The timer mode window of one castle: its best scores, its three prizes of the day (paid here once a run
/// of the day has won them) and the start, which needs a life like a numbered level.
/// </summary>
public sealed class TimerStartUi : Behaviour
{
    public const string InfoText = "BIG SCORE, BIGGER PRIZES! LIFE IS REQUIRED TO PLAY TIMER MODE.";

    public Text? Highscore;
    public Text? HighscoreToday;
    public DailyPrizeItem? PrizeItem1;
    public DailyPrizeItem? PrizeItem2;
    public DailyPrizeItem? PrizeItem3;
    public Gem? HeartLose;

    public bool IsShown => gameObject.activeSelf;

    /// <summary>
    /// Fills in the texts and prizes and starts due payouts, but does not activate the window's
    /// object itself.
    /// </summary>
    public void ShowStart()
    {
        // One moment serves all the keys below, so a call that runs across midnight cannot mix two
        // days.
        var today = StoredMoment.LocalNow();
        int page = GameDataController.LoadOr(MapPages.MapPageKey, 0);
        int castle = GameModeController.TimedCastle;
        if (Highscore != null)
            Highscore.text = ModeRules.ScoreText(GameDataController.LoadOr(ModeRules.CastleKey(page, castle), 0));
        int t = Math.Max(0, GameDataController.LoadOr(ModeRules.CastleDayKey(page, castle, today), 0));
        if (HighscoreToday != null)
            HighscoreToday.text = ModeRules.ScoreText(t);

        // Read before the loop below stores new keys, so a prize won just now is still set up as
        // unpaid and its payout can be played.
        var paid = Enumerable.Range(0, 3).Select(i => GameDataController.Exists(ModeRules.TimedPaidKey(page, castle, i, today))).ToArray();
        var prizes = ModeRules.TimedPrizes(today, castle);
        var items = new[] { PrizeItem1, PrizeItem2, PrizeItem3 };
        for (int i = 0; i < 3; i++)
            items[i]?.SetupPrize(i, prizes[i].Type, prizes[i].ScoreLimit, prizes[i].Count, paid[i]);

        StopAllCoroutines();
        // With 12000 points and nothing paid, the waits are 0.8, 1.6 and null; if the first prize
        // was paid before, they are null, 0.8 and null.
        var waits = ModeRules.PayoutWaits(t, ModeRules.TimedLimits, paid);
        bool any = false;
        for (int i = 0; i < 3; i++)
        {
            // A prize without its item is skipped before its key is stored, so it stays unpaid.
            if (waits[i] is not { } wait || items[i] == null)
                continue;
            // Stored before the wait ends, so leaving the window early cannot pay twice.
            GameDataController.Save(1, ModeRules.TimedPaidKey(page, castle, i, today));
            StartCoroutine(DailyStartUi.PrizeRoutine(items[i]!, wait));
            any = true;
        }
        // One sound stands for the whole call, however many prizes are due.
        if (any)
            MapKit.Sound(Effect.Present);
    }

    public void ButtonStart()
    {
        var lives = LifeController.Instance;
        // Without a life controller there is nothing to check against; the level flow takes the life.
        bool unlimited = lives?.LivesUnlimited ?? false;
        // Without a free life the code falls through to the lives window, and no timed run is
        // started.
        if (lives == null || lives.CanPlay)
        {
            CombineStorage.Instance?.StartTimed();
            // The heart is lost only on screen here, and not at all while lives are unlimited.
            if (!unlimited && HeartLose != null)
            {
                HeartLose.enabled = true;
                HeartLose.LoseHeartAnimate();
            }
            MapUiController.Instance?.ButtonStartTimed();
            return;
        }
        MapUiController.Instance?.ButtonLifes();
        Services.CustomAnalytics.CustomEvent(Services.CustomAnalytics.StoreOpened, "type", "timed_tries");
    }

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
    public static TimerStartUi Build(Transform canvas)
    {
        // The button callbacks capture this variable before it has a value; the null checks make a
        // press do nothing until the component is assigned at the end.
        TimerStartUi? ui = null;
        var (root, panel) = MapKit.Window(canvas, "TimerUi", "TIMER MODE", new Vector2(960, 1100), () => ui?.ButtonClose());
        MapKit.IconButton(panel, "Info", "ui/button/round", new Vector2(100, 100), new Vector2(-420, 490), () => ui?.ButtonInfo());
        // The label goes on the info button by taking the panel's last child, so nothing may be
        // added to the panel between these two calls.
        MapKit.ShadowLabel(panel.Children.Last(), "I", "i", 60, new Vector2(0, 4), 80);
        MapKit.Picture(panel, "Clock", "icon/clock", new Vector2(120, 120), new Vector2(0, 440));

        var (best, today) = DailyStartUi.ScoreBoxes(panel, 280);
        MapKit.Label(panel, "PrizesTitle", "CASTLE PRIZES", 50, new Vector2(0, 110), 800);
        var items = DailyStartUi.PrizeRow(panel, -80, timed: true);

        var start = MapKit.Button(panel, "StartButton", "green", new Vector2(560, 170), new Vector2(0, -380), "PLAY", () => ui?.ButtonStart(), 70);
        var heart = MapKit.Picture(start.transform, "Heart", "icon/heart", new Vector2(90, 90), new Vector2(-200, 6));
        var gem = heart.gameObject.AddComponent<Gem>();
        // Stays off until ButtonStart enables it for the losing animation.
        gem.enabled = false;

        ui = root.AddComponent<TimerStartUi>(t =>
        {
            t.Highscore = best;
            t.HighscoreToday = today;
            // The row order is the prize index that ShowStart uses, so the first item belongs to
            // the 5000 limit and the third to 15000.
            t.PrizeItem1 = items[0];
            t.PrizeItem2 = items[1];
            t.PrizeItem3 = items[2];
            t.HeartLose = gem;
        });
        return ui;
    }
}
