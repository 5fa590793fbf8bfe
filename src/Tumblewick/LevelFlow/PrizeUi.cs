/*
 * Runs the prize window from closed present to granted prize, and the small popup that ends a
 * puzzle set. GiveRandomPrize or GiveChestPrize must come first: they reset the look, show the
 * window and store the prize type in PrizeToGive. A tap then runs ButtonOpenPrize, which copies
 * that type, rolls the amount and reveals the collect button. ButtonCollect grants the result and
 * moves the map or diamond counter on, either directly or through DoubleThePrize after an ad.
 * Build wires the same window for the level scene and the map scene.
 */
using Tumblewick.Scenes;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Progress.PrizeController;

namespace Tumblewick.LevelFlow;

/// <summary>One prize the prize window can show: its type, picture and count label.</summary>
public sealed class PrizeItem
{
    public PrizeType Type;
    public GameObject? UiObject;
    /// <summary>
    /// Rewritten on opening only for the diamond entry; the others keep the text Build gave them.
    /// </summary>
    public Text? CountText;
}

/// <summary>
/// The prize window of both scenes: a closed present (or chest) that opens on a tap and shows the prize,
/// which the collect button grants.
/// </summary>
public sealed class PrizeUi : Behaviour
{
    public const string MoreLevelsText = "NICE JOB! MORE LEVELS COMING IN THE FUTURE!";

    public TimedObject CollectButton = new();
    public PrizeItem[] PrizeItems = [];
    public Text? PrizeHeader;
    public GameObject? AdDoublerButton;
    public GameObject? PresentItem;
    public GameObject? PresentOpenEffect;
    public GameObject? ChestItem;


    /// <summary>
    /// Type and amount of the opened prize, set together by ButtonOpenPrize. Until then they hold
    /// defaults or the values of the previous prize.
    /// </summary>
    public PrizeType PrizeType { get; private set; }
    public int PrizeValue { get; private set; }
    public bool IsChestPrize { get; private set; }
    public bool DoublerPressed { get; private set; }
    /// <summary>
    /// The prize chosen while the present is still closed. It is kept apart from PrizeType so that
    /// the choice is made when the window is offered and only shown on the tap.
    /// </summary>
    public PrizeType PrizeToGive { get; private set; } = PrizeType.Diamonds;

    private Reveals? m_reveals;
    /// <summary>
    /// Created on first use because it needs this component as its owner.
    /// </summary>
    private Reveals Reveal => m_reveals ??= new Reveals(this);

    /// <summary>
    /// Returns a reused window to its unopened state, since the last prize, its collect button and
    /// the doubler may still be active from the previous showing.
    /// </summary>
    private void ClosedLook(bool chest)
    {
        foreach (var p in PrizeItems)
            p.UiObject?.SetActive(false);
        CollectButton.Hide();
        PresentItem?.SetActive(!chest);
        ChestItem?.SetActive(chest);
        PresentOpenEffect?.SetActive(false);
        AdDoublerButton?.SetActive(false);
    }

    /// <summary>The entries a random prize may come from, by the last passed level and unlimited lives.</summary>
    public static List<int> Candidates(int entries, int lastPassed, bool livesUnlimited)
    {
        var u = GameConstants.SpecialItemUnlockLevels;
        // The entries still locked, relying on the unlock levels being in ascending order because
        // the first match wins. With lastPassed at or above u[2] but below u[3], entries 2 and 3
        // are dropped, and of seven entries 0, 1, 4, 5 and 6 remain.
        var drop = lastPassed < u[1] ? new[] { 0, 1, 2, 3 }
            : lastPassed < u[2] ? new[] { 1, 2, 3 }
            : lastPassed < u[3] ? new[] { 2, 3 }
            : lastPassed < u[4] ? new[] { 3 }
            : [];
        var list = Enumerable.Range(0, entries).Where(i => !drop.Contains(i)).ToList();
        // Entry 5 is the unlimited lives prize, pointless while lives are already unlimited.
        // Remove on a list of int takes out the value 5, not the element at position 5, so it
        // still works after the locked entries are gone.
        if (livesUnlimited)
            list.Remove(5);
        return list;
    }

    public void GiveRandomPrize(bool puzzleMode)
    {
        // Must be cleared here because ButtonCollect leaves it set, and a present after a chest
        // would otherwise be collected along the chest path.
        IsChestPrize = false;
        ClosedLook(chest: false);
        // Puzzle mode has a fixed prize, so it skips the draw and leaves the header text as it
        // was.
        if (puzzleMode)
        {
            gameObject.SetActive(true);
            AudioController.Instance?.Play(AudioTagEffect.Jipee);
            PrizeToGive = PrizeType.BigPrize;
            return;
        }
        // An existing UIController tells the level scene from the map scene.
        if (PrizeHeader != null)
            PrizeHeader.text = UIController.Instance != null ? "QUEST PRIZE" : "MAP PRIZE";
        // Candidates returns positions in PrizeItems, so the order of that array in Build must
        // match the entry numbers used there. Without a LifeController, lives count as limited.
        var candidates = Candidates(PrizeItems.Length, GameModeController.LastPassedLevelIndex, LifeController.Instance?.LivesUnlimited ?? false);
        gameObject.SetActive(true);
        // An empty list, as with no prize items, leaves the previous PrizeToGive standing instead
        // of indexing out of range.
        if (candidates.Count > 0)
            PrizeToGive = PrizeItems[candidates[Rng.Range(0, candidates.Count)]].Type;
    }

    public void GiveChestPrize(string header)
    {
        ClosedLook(chest: true);
        if (PrizeHeader != null)
            PrizeHeader.text = header;
        gameObject.SetActive(true);
        AudioController.Instance?.Play(AudioTagEffect.Jipee);
        PrizeToGive = PrizeType.Diamonds;
        IsChestPrize = true;
    }

    public void ButtonOpenPrize()
    {
        AudioController.Instance?.Play(AudioTagEffect.TargetComplete);
        AudioController.Instance?.Play(AudioTagEffect.Cool);
        PresentItem?.SetActive(false);
        ChestItem?.SetActive(false);
        PresentOpenEffect?.SetActive(true);
        // Hidden first, then handed to the reveal, so that the collect button comes in after the
        // prize and not with it.
        CollectButton.Hide();
        Reveal.Start(CollectButton);
        PrizeType = PrizeToGive;
        // Diamonds come in steps of four: the roll of 2 to 5 gives 8, 12, 16 or 20. Other prizes
        // are single.
        PrizeValue = PrizeType == PrizeType.Diamonds ? 4 * Rng.RangeInclusive(2, 5) : 1;
        foreach (var p in PrizeItems)
        {
            p.UiObject?.SetActive(p.Type == PrizeType);
            if (p.Type == PrizeType.Diamonds && p.CountText != null)
                p.CountText.text = $"X{PrizeValue}";
        }
        // The doubler needs a prize other than unlimited lives or the big prize, and a reward
        // video ready at this moment; with no ads service it stays hidden.
        AdDoublerButton?.SetActive(PrizeType is not (PrizeType.ExtraMove or PrizeType.BigPrize) && (Services.AdsIntegration.Instance?.IsRewardVideoAvailable(Services.AdsIntegration.PlacementDoublePrizeAd) ?? false));
        DoublerPressed = false;
    }

    public void ButtonAdDoubler()
    {
        // Lets one opened prize ask for one ad only; ButtonOpenPrize clears the flag for the next
        // prize.
        if (DoublerPressed)
            return;
        DoublerPressed = true;
        // Paid through DoubleThePrize while this screen is open.
        Services.AdsIntegration.Instance?.ShowAdForDoublePrize();
    }

    public void DoubleThePrize()
    {
        // Doubling has to precede the collect call, which grants PrizeValue as it stands: 12
        // diamonds become 24.
        PrizeValue *= 2;
        AudioController.Instance?.Play(AudioTagEffect.Cool);
        ButtonCollect();
    }

    public void ButtonCollect()
    {
        AudioController.Instance?.Play(AudioTagEffect.Yee);
        AudioController.Instance?.Play(AudioTagEffect.MapButton);
        PrizeController.Collect(PrizeType, PrizeValue);
        gameObject.SetActive(false);
        // A chest only needs the diamond display of the current scene brought up to date, and must
        // not go on to start the map as a present does.
        if (IsChestPrize)
        {
            if (UIController.Instance != null)
                UIController.Instance.AddDiamonds();
            else
                SceneServices.Map?.CollectDiamonds();
            return;
        }
        // In the level scene there is no map to continue, so collecting ends here.
        if (SceneServices.Map == null)
            return;
        // A missing "mappi" entry counts as the beginning of the map. From 950 on, the map is not
        // started and the closing message is shown instead.
        if (!GameDataController.Exists("mappi") || GameDataController.LoadOr("mappi", 0) < 950)
            SceneServices.Map?.StartMap();
        else
        {
            AudioController.Instance?.Play(AudioTagEffect.Star3);
            SceneServices.Map?.ShowWriter(MoreLevelsText);
        }
    }

    /// <summary>The prize window: a present or chest to tap, then the prize and its collect button.</summary>
    public static PrizeUi Build(Transform canvas)
    {
        var (root, content) = LevelUi.Popup(canvas, "PrizeUi");
        // The button handlers capture this variable, not its value, so they may be created before
        // the component exists; it is filled in at the end of Build.
        PrizeUi? ui = null;
        var shine = LevelUi.Picture(content, "Shine", "ui/shine", new Vector2(1100, 1100), new Vector2(0, 120), new Color(1, 1, 1, 0.5f));
        shine.gameObject.AddComponent<Spin>();
        var header = LevelUi.Ribbon(content, "PRIZE", 900, new Vector2(0, 560));

        GameObject Tappable(string name, string sprite)
        {
            var b = LevelUi.IconButton(content, name, sprite, 420, new Vector2(0, 120), () => ui?.ButtonOpenPrize(), back: sprite);
            b.transform.GetChild(0).gameObject.SetActive(false);
            LevelUi.ShadowLabel(b.transform, "Hint", "TAP TO OPEN", 56, new Vector2(600, 80), new Vector2(0, -280));
            return b.gameObject;
        }
        var present = Tappable("Present", "icon/gift");
        var chest = Tappable("Chest", "map/chest/closed");
        var burst = EffectPool.Burst(content, "OpenEffect", LevelUi.Gold, 60, 900, 60);
        burst.transform.anchoredPosition = new Vector2(0, 120);
        burst.GetComponent<HideAfter>()!.Seconds = 1.5f;

        // The order is a contract with Candidates: 0 to 3 are the unlockable items, 4 diamonds, 5
        // unlimited lives and 6 the big prize.
        var types = new[] { PrizeType.Item1, PrizeType.Item2, PrizeType.Item3, PrizeType.Item4, PrizeType.Diamonds, PrizeType.ExtraMove, PrizeType.BigPrize };
        var items = new PrizeItem[types.Length];
        for (int k = 0; k < types.Length; k++)
        {
            var pic = LevelUi.Picture(content, $"Prize{k}", RevivePrizeTile.PrizeSprite(types[k]), new Vector2(360, 360), new Vector2(0, 140), LevelUi.Gold);
            var label = types[k] switch
            {
                PrizeType.Diamonds => "X8",
                PrizeType.ExtraMove => "UNLIMITED LIVES",
                PrizeType.BigPrize => "BIG PRIZE",
                _ => GameConstants.ItemNames[(int)types[k]],
            };
            // Parented to the picture, so switching the picture on or off takes the label with it.
            var count = LevelUi.ShadowLabel(pic.transform, "Count", label, 72, new Vector2(700, 100), new Vector2(0, -230));
            pic.gameObject.SetActive(false);
            items[k] = new PrizeItem { Type = types[k], UiObject = pic.gameObject, CountText = count };
        }
        var collect = LevelUi.Button(content, "Collect", "green", "COLLECT", new Vector2(520, 170), new Vector2(0, -330), () => ui?.ButtonCollect());
        var doubler = LevelUi.Button(content, "Doubler", "blue", "X2", new Vector2(300, 140), new Vector2(0, -510), () => ui?.ButtonAdDoubler(), 56);
        doubler.gameObject.SetActive(false);
        ui = root.AddComponent<PrizeUi>(p =>
        {
            p.CollectButton = new TimedObject(collect.gameObject, 0.8f, AudioTagEffect.MenuAppear);
            p.PrizeItems = items;
            p.PrizeHeader = header;
            p.AdDoublerButton = doubler.gameObject;
            p.PresentItem = present;
            p.PresentOpenEffect = burst;
            p.ChestItem = chest;
        });
        return ui;
    }
}

/// <summary>The popup after the last puzzle of a set: back to the map.</summary>
public sealed class PuzzleModeEnded : Behaviour
{
    /// <summary>
    /// Without a map the popup just closes.
    /// </summary>
    public void ButtonClose()
    {
        AudioController.Instance?.Play(AudioTagEffect.MapButton);
        SceneServices.Map?.StartMap();
        gameObject.SetActive(false);
    }

    public static PuzzleModeEnded Build(Transform canvas)
    {
        var (root, content) = LevelUi.Popup(canvas, "PuzzleModeEnded");
        // Captured by the close handler and assigned once the component has been added below.
        PuzzleModeEnded? ui = null;
        LevelUi.Panel(content, "Panel", new Vector2(860, 700), Vector2.Zero);
        LevelUi.Ribbon(content, "PUZZLES DONE", 900, new Vector2(0, 330));
        LevelUi.Label(content, "Text", "YOU SOLVED EVERY PUZZLE FOR NOW!", 56, new Vector2(740, 260), new Vector2(0, 60));
        LevelUi.Button(content, "Close", "green", "OK", new Vector2(420, 170), new Vector2(0, -210), () => ui?.ButtonClose());
        ui = root.AddComponent<PuzzleModeEnded>();
        return ui;
    }
}
