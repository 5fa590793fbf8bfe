/*
 * Offers to continue a failed attempt, showing missing targets in Normal mode and the next score
 * prize in Endless and Timed modes. Each time the screen is enabled, ReviveUi reads the mode,
 * fills the matching box, hides the other and restarts the timed reveal of the shines and buttons.
 * NextDailyPrize and NextTimedPrize pick the prize from the score and the collected flags, which
 * DailyCollected and TimedCollected read from the controller or from saved keys. RevivePrizeTile
 * displays the result, and its sprite table also serves the prize window. Continue, retry and home
 * are passed on to UIController.
 */
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using static Tumblewick.Levels.GameModeController;
using static Tumblewick.Progress.PrizeController;

namespace Tumblewick.LevelFlow;

/// <summary>A prize tile: the picture of the prize, how many, the score that wins it and a collected mark.</summary>
public sealed class RevivePrizeTile : Behaviour
{
    public PrizeType Prize;
    public Text? PrizeCount;
    public Text? ScoreLimit;
    public GameObject? Collected;
    /// <summary>
    /// Holds one picture per prize type, with the child index equal to the numeric value of the
    /// type.
    /// </summary>
    public Transform? PrizeRoot;
    public int PrizeCountValue;
    public int Index;

    /// <summary>
    /// Can be called again for another prize: it overwrites each value and switches off the
    /// pictures of other types.
    /// </summary>
    public void SetupPrize(int i, PrizeType type, int scoreLimit, int value, bool isCollected)
    {
        Index = i;
        Prize = type;
        PrizeCountValue = value;
        if (PrizeCount != null)
            PrizeCount.text = $"X{value}";
        if (ScoreLimit != null)
            ScoreLimit.text = $"{scoreLimit}";
        Collected?.SetActive(isCollected);
        if (PrizeRoot != null)
            for (int k = 0; k < PrizeRoot.childCount; k++)
                PrizeRoot.GetChild(k).gameObject.SetActive(k == (int)type);
    }

    /// <summary>
    /// BigPrize, like a type without its own entry, falls through to the gift.
    /// </summary>
    public static string PrizeSprite(PrizeType type) => type switch
    {
        PrizeType.Item1 => "icon/hammer",
        PrizeType.Item2 => "icon/wand",
        PrizeType.Item3 => "icon/rocket",
        PrizeType.Item4 => "icon/superwand",
        PrizeType.Diamonds => "icon/diamond",
        PrizeType.ExtraMove => "icon/infinity",
        _ => "icon/gift",
    };

    public static RevivePrizeTile Build(Transform parent, Vector2 position)
    {
        var t = LevelUi.Place(LevelUi.Child(parent, "NextPrize"), new Vector2(260, 260), position);
        LevelUi.Panel(t, "Back", new Vector2(240, 240), Vector2.Zero, "ui/panel/inner");
        var root = LevelUi.Place(LevelUi.Child(t, "PrizeRoot"), new Vector2(150, 150), new Vector2(0, 20));
        // Walks the enum from 0 to BigPrize so that child k shows type k, which SetupPrize depends
        // on. A type added after BigPrize would get no picture here. They start hidden until
        // SetupPrize selects one.
        for (int k = 0; k <= (int)PrizeType.BigPrize; k++)
            LevelUi.Picture(root, ((PrizeType)k).ToString(), PrizeSprite((PrizeType)k), new Vector2(140, 140), Vector2.Zero, LevelUi.Gold).gameObject.SetActive(false);
        var count = LevelUi.ShadowLabel(t, "Count", "X1", 50, new Vector2(220, 60), new Vector2(40, -70));
        var limit = LevelUi.Label(t, "Limit", "5000", 40, new Vector2(240, 50), new Vector2(0, -150));
        var check = LevelUi.Picture(t, "Collected", "icon/check", new Vector2(120, 120), new Vector2(70, 70), Color.Hex("#5BD14A"));
        check.gameObject.SetActive(false);
        return t.gameObject.AddComponent<RevivePrizeTile>(p =>
        {
            p.PrizeCount = count;
            p.ScoreLimit = limit;
            p.Collected = check.gameObject;
            p.PrizeRoot = root;
        });
    }
}

/// <summary>The offer to continue a failed attempt for diamonds, with what is still missing or the next prize.</summary>
public sealed class ReviveUi : Behaviour
{
    public Text? ReviveCostText;
    public Text? DetailsText;
    public Text? GiveUpText;
    /// <summary>
    /// The four steps start as empty objects instead of null, because OnEnable goes through them
    /// without a null check.
    /// </summary>
    public TimedObject Shine1 = new();
    public TimedObject Shine2 = new();
    public TimedObject ContinueButton = new();
    public TimedObject GiveUpButton = new();
    public GameObject? ScoreBox;
    public Text? ScoreText;
    public RevivePrizeTile? NextPrize;
    public Text? TargetsText;
    public GameObject? TargetsRoot;
    public GameTargetUi[] Targets = [];
    public GameObject? HomeButton;
    public GameObject? LifeNote;
    public const string LifeNoteText = "RETRY OR LEAVING COSTS A LIFE";

    /// <summary>
    /// Set on the first enable, after which the mode-dependent captions are left alone. This
    /// assumes that one screen instance serves a single mode for its whole life.
    /// </summary>
    private bool m_textsSet;
    private Reveals? m_reveals;

    /// <summary>The prize tile's content: number, type, amount, score limit and whether it is collected.</summary>
    public readonly record struct NextPrizeInfo(int Number, PrizeType Type, int Amount, int ScoreLimit, bool Collected);

    /// <summary>
    /// Puzzle mode has its own price; the other modes share one.
    /// </summary>
    public static int Price(GameMode mode) =>
        mode == GameMode.Puzzle ? LevelFlowServices.ReviveDiamondCostPuzzle : LevelFlowServices.ReviveDiamondCost;

    private static readonly int[] s_dailyLimits = [5000, 12500, 20000];

    /// <summary>The daily mode's next prize: the first uncollected tier from the score's tier up.</summary>
    public static NextPrizeInfo NextDailyPrize(int score, IReadOnlyList<bool> collected, DateTime today)
    {
        var d = (int)today.DayOfWeek;
        // Stepping the date back handles the week's edge: on Sunday, day 0, this gives 6 for
        // Saturday, where subtracting 1 from d would give -1 and fail as an index.
        var y = (int)today.AddDays(-1).DayOfWeek;
        NextPrizeInfo Tier(int t, bool isCollected) => t switch
        {
            0 => new(0, GameConstants.DailyPrizeTypes[d], GameConstants.DailyPrize1WeekDayCounts[d], 5000, isCollected),
            1 => new(1, PrizeType.Diamonds, GameConstants.DailyPrize2WeekDayCounts[d], 12500, isCollected),
            _ => new(2, GameConstants.DailyPrizeTypes[y], GameConstants.DailyPrize3WeekDayCounts[d], 20000, isCollected),
        };
        // Tiers the score has already passed are skipped even if uncollected. A score of 7000
        // starts at tier 1; if that is collected, tier 2 with its limit of 20000 is returned. From
        // 20000 on, start is 3 and the loop does not run.
        var start = score < 5000 ? 0 : score < 12500 ? 1 : score < 20000 ? 2 : 3;
        for (int t = start; t <= 2; t++)
            if (!collected[t])
                return Tier(t, false);
        // Nothing is left to aim for, so the last tier is shown with its real collected state.
        return Tier(2, collected[2]);
    }

    /// <summary>The timer mode's next prize for a castle: prize 0 up to 4,999 points, prize 1 up to 9,999, else prize 2.</summary>
    public static NextPrizeInfo NextTimedPrize(int score, IReadOnlyList<bool> collected, DateTime today, int castle)
    {
        // The castle number shifts the weekday whose table entries are used: up to 10 it is
        // tomorrow, above that the day after. On a Saturday, castle 12 gives Monday, index 1.
        var w = (int)today.AddDays(castle <= 10 ? 1 : 2).DayOfWeek;
        var t = (int)today.DayOfWeek;
        // A collected prize falls through to the next check: with 3000 points and prize 0
        // collected, prize 1 and its limit of 10000 are returned.
        if (score <= 4999 && !collected[0])
            return new(0, GameConstants.DailyPrizeTypes[w], GameConstants.DailyPrize1WeekDayCounts[w], 5000, false);
        if (score <= 9999 && !collected[1])
            return new(1, PrizeType.Diamonds, GameConstants.DailyPrize2WeekDayCounts[w], 10000, false);
        // The last prize is returned whether collected or not, so the tile has something to show;
        // the flag drives its check mark.
        return new(2, GameConstants.DailyPrizeTypes[t], GameConstants.DailyPrize3WeekDayCounts[w], 15000, collected[2]);
    }

    /// <summary>
    /// The running controller's flags take precedence and are copied to an array. Without one, the
    /// mere existence of a slot's key for that day marks it as collected.
    /// </summary>
    public static bool[] DailyCollected(DateTime today)
    {
        if (PrizeController.Instance is { } pc)
            return pc.DailyPrizeCollected.ToArray();
        return Enumerable.Range(0, DailyPrizeSlots).Select(i => GameDataController.Exists(DailyPrizeKey(i, today))).ToArray();
    }

    /// <summary>
    /// The key joins map page, castle, prize index, day of year and year, so the marks apply to a
    /// single castle on a single day. Whatever writes these keys must use the same format.
    /// </summary>
    public static bool[] TimedCollected(DateTime today, int castle)
    {
        var page = GameDataController.LoadOr("mappi", 0);
        return Enumerable.Range(0, 3).Select(i => GameDataController.Exists($"TimedP_{page}_{castle}_{i}_{today.DayOfYear}_{today.Year}")).ToArray();
    }

    /// <summary>"SO CLOSE!" when fewer than three pairs are missing, else "MISSING".</summary>
    public static string MissingText(IEnumerable<GameTarget> targets) =>
        targets.Where(t => t.Count > 0).Sum(t => t.Count) < 3 ? "SO CLOSE!" : "MISSING";

    protected override void OnEnable()
    {
        // Made once and kept across showings, so that StopAll below can reach reveals started
        // earlier.
        m_reveals ??= new Reveals(this);
        var mode = CurrentMode;
        if (!m_textsSet)
        {
            m_textsSet = true;
            if (DetailsText != null)
                DetailsText.text = mode == GameMode.Puzzle ? "+3 MORE MOVES" : "CLEAR THE LEVEL HALFWAY";
            if (ReviveCostText != null)
                ReviveCostText.text = Price(mode).ToString();
            if (GiveUpText != null)
                GiveUpText.text = mode is GameMode.Normal or GameMode.Puzzle ? "RETRY" : "GIVE UP";
            HomeButton?.SetActive(mode is GameMode.Normal or GameMode.Puzzle);
        }
        // The warning appears only where leaving can cost a life: in numbered modes while lives
        // are limited. A missing LifeController counts as limited.
        LifeNote?.SetActive(mode is GameMode.Normal or GameMode.Puzzle && !(Progress.LifeController.Instance?.LivesUnlimited ?? false));
        // Hidden before anything is filled in, because a second showing would otherwise begin with
        // the buttons of the first already visible.
        foreach (var step in new[] { Shine1, Shine2, ContinueButton, GiveUpButton })
            step.Hide();

        if (mode == GameMode.Normal)
        {
            var targets = GetOnGoingTargets();
            GameTargetUi.Fill(Targets, targets);
            // Targets already met are taken out of view after Fill, leaving only what is missing.
            // The double bound allows for more or fewer targets than slots.
            for (int k = 0; k < Targets.Length && k < targets.Count; k++)
                if (targets[k].Count <= 0)
                    Targets[k].gameObject.SetActive(false);
            TargetsRoot?.SetActive(true);
            if (TargetsText != null)
                TargetsText.text = MissingText(targets);
        }
        else
            TargetsRoot?.SetActive(false);

        var score = UIController.Instance?.Score ?? 0;
        // Only stands in modes without a score prize, where the score box is hidden anyway.
        var limit = 5000;
        // Read once so that the prize choice and the collected flags refer to the same day, even
        // around midnight.
        var today = GameClock.Now;
        if (mode is GameMode.Endless or GameMode.Timed)
        {
            var prize = mode == GameMode.Endless
                ? NextDailyPrize(score, DailyCollected(today), today)
                : NextTimedPrize(score, TimedCollected(today, TimedCastle), today, TimedCastle);
            NextPrize?.SetupPrize(prize.Number, prize.Type, prize.ScoreLimit, prize.Amount, prize.Collected);
            limit = prize.ScoreLimit;
        }
        NextPrize?.gameObject.SetActive(mode is GameMode.Endless or GameMode.Timed);
        ScoreBox?.SetActive(mode is GameMode.Endless or GameMode.Timed);
        // The score is padded to at least four digits, so 850 against the first prize reads
        // 0850/5000, while 12500 is printed in full.
        if (ScoreText != null)
            ScoreText.text = $"{score:D4}/{limit}";

        // Has to precede the starts below; placed after them it would cancel the new reveals.
        m_reveals.StopAll();
        foreach (var step in new[] { Shine1, Shine2, ContinueButton, GiveUpButton })
            m_reveals.Start(step);
    }

    public static ReviveUi Build(Transform canvas)
    {
        var (root, content) = LevelUi.Popup(canvas, "ReviveUi");
        var shine1 = LevelUi.Picture(content, "Shine1", "ui/shine", new Vector2(1100, 1100), new Vector2(0, 330), new Color(1, 1, 1, 0.4f));
        shine1.gameObject.AddComponent<Spin>();
        var shine2 = LevelUi.Picture(content, "Shine2", "ui/glow", new Vector2(700, 700), new Vector2(0, 330), new Color(1, 1, 1, 0.6f));
        LevelUi.Panel(content, "Panel", new Vector2(900, 1000), new Vector2(0, 20));
        LevelUi.Ribbon(content, "CONTINUE?", 940, new Vector2(0, 520));

        var details = LevelUi.Label(content, "Details", "CLEAR THE LEVEL HALFWAY", 52, new Vector2(800, 90), new Vector2(0, 380));

        // Shares its position with the score box further down. OnEnable shows the targets in
        // Normal mode, the score box in Endless and Timed, and neither in Puzzle.
        var targetsRoot = LevelUi.Place(LevelUi.Child(content, "TargetsRoot"), new Vector2(800, 330), new Vector2(0, 160));
        LevelUi.Panel(targetsRoot, "Back", new Vector2(760, 320), Vector2.Zero, "ui/panel/inner");
        var targetsText = LevelUi.Label(targetsRoot, "TargetsText", "MISSING", 50, new Vector2(700, 70), new Vector2(0, 110), Color.Hex("#D62828"));
        var slots = new GameTargetUi[3];
        for (int k = 0; k < 3; k++)
            slots[k] = GameTargetUi.Build(targetsRoot, $"Target{k}", 160, new Vector2((k - 1) * 230, -30), 52, 230, 0);

        var scoreBox = LevelUi.Place(LevelUi.Child(content, "ScoreBox"), new Vector2(760, 330), new Vector2(0, 160));
        LevelUi.Panel(scoreBox, "Back", new Vector2(760, 320), Vector2.Zero, "ui/panel/inner");
        LevelUi.Label(scoreBox, "Caption", "NEXT PRIZE", 44, new Vector2(400, 60), new Vector2(-160, 100));
        var scoreText = LevelUi.Label(scoreBox, "Score", "0000/5000", 60, new Vector2(420, 90), new Vector2(-160, 10), Color.Hex("#7B2CBF"));
        var prize = RevivePrizeTile.Build(scoreBox, new Vector2(220, 0));
        prize.transform.localScale = new Vector2(0.95f, 0.95f);

        // The button's own caption is empty because the label, diamond and price are separate
        // children placed side by side.
        var cont = LevelUi.Button(content, "ContinueButton", "green", "", new Vector2(620, 190), new Vector2(0, -120), () => UIController.Instance?.ButtonRevive());
        LevelUi.ShadowLabel(cont.transform, "Label", "CONTINUE", 62, new Vector2(380, 100), new Vector2(-80, 12));
        LevelUi.Picture(cont.transform, "Diamond", "icon/diamond", new Vector2(80, 80), new Vector2(150, 10), Color.Hex("#6FD3FF"));
        // A placeholder, like the retry and details captions; the first OnEnable writes the price
        // for the mode.
        var cost = LevelUi.ShadowLabel(cont.transform, "Cost", "40", 62, new Vector2(120, 100), new Vector2(240, 12));

        var giveUp = LevelUi.Button(content, "GiveUpButton", "orange", "", new Vector2(460, 150), new Vector2(0, -330), () => UIController.Instance?.ButtonReset(true));
        var giveUpText = LevelUi.ShadowLabel(giveUp.transform, "Label", "RETRY", 56, new Vector2(400, 100), new Vector2(0, 8));
        var home = LevelUi.IconButton(content, "HomeButton", "icon/back", 120, new Vector2(-340, -400), () => UIController.Instance?.ButtonHome());
        // Both ways out of a numbered level take a life, and the player is told so before choosing.
        var note = LevelUi.Label(content, "LifeNote", LifeNoteText, 34, new Vector2(700, 50), new Vector2(0, -445), Color.Hex("#8C5A3C"));

        return root.AddComponent<ReviveUi>(r =>
        {
            r.ReviveCostText = cost;
            r.DetailsText = details;
            r.GiveUpText = giveUpText;
            r.Shine1 = new TimedObject(shine1.gameObject, 0.1f);
            r.Shine2 = new TimedObject(shine2.gameObject, 0.2f);
            r.ContinueButton = new TimedObject(cont.gameObject, 0.35f, Audio.AudioTag.AudioTagEffect.MenuAppear);
            r.GiveUpButton = new TimedObject(giveUp.gameObject, 1.2f);
            r.ScoreBox = scoreBox.gameObject;
            r.ScoreText = scoreText;
            r.NextPrize = prize;
            r.TargetsText = targetsText;
            r.TargetsRoot = targetsRoot.gameObject;
            r.Targets = slots;
            r.HomeButton = home.gameObject;
            r.LifeNote = note.gameObject;
        });
    }
}
