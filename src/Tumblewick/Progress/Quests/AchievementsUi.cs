/*
 * Shows achievements as a scrolling list of rows whose prizes can be collected, with the quest
 * cards above. Build wires the window while it is inactive; showing it runs OnEnable and so Fill,
 * which takes the sorted list from AchievementController and makes a row for each entry through
 * GridItem. Fill gives each row its flier, target and click listener, then calls the row's own
 * Fill for the texts. A press reaches AchievementItem.ButtonPress, where
 * AchievementController.Collect decides whether the row may start its animations. Closing only
 * deactivates the window, so its rows stay until a later Fill destroys them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.LevelFlow;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress.Screens;

namespace Tumblewick.Progress.Quests;

/// <summary>One achievement row: what it asks, how far it is, its diamonds and the collect button.</summary>
public sealed class AchievementItem : Behaviour
{
    /// <summary>
    /// Limits the animation, not the prize: Collect is given just the achievement id.
    /// </summary>
    public const int MaxFlyingDiamonds = 5;
    public const float FlyInterval = 0.13f;
    public const string LockedText = "LOCKED";

    public Text? CounterText;
    public Text? NameText;
    public Text? DetailsText;
    public Text? RewardPrize;
    public Transform? DetailsBox;
    public Button? CollectButton;
    public Text? CollectText;
    public GameObject? AchievedItem;
    public ObjectFlier? Flier;
    public Transform? DiamondTarget;
    public Transform? GemItem;
    public int DiamondCount;
    public string AchievementId = "";

    /// <summary>Diamonds sent flying by the last collection.</summary>
    public int FlownDiamonds { get; private set; }

    /// <summary>
    /// Writes the whole state of the row from one achievement. Parts left null are skipped, so a
    /// row can be built without some of them.
    /// </summary>
    public void Fill(AchievementController.LocalAchievement a)
    {
        AchievementId = a.LocalId;
        // The progress is capped for display, so a value of 7 towards 5 reads "5/5". A goal of a
        // single step gets no counter.
        if (CounterText != null)
            CounterText.text = a.CompletionValue > 1
                ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(a.Value, a.CompletionValue), a.CompletionValue)
                : "";
        if (NameText != null)
            NameText.text = a.Title;
        if (DetailsText != null)
            DetailsText.text = a.Description;
        if (RewardPrize != null)
            RewardPrize.text = a.Prize.ToString(CultureInfo.InvariantCulture);
        DiamondCount = a.Prize;
        if (CollectButton != null)
        {
            // ButtonPress reads this flag back as its guard, so it decides whether a press counts
            // as well as how the button looks.
            CollectButton.interactable = a.Achieved;
            // A sprite that is not found leaves the button with its present look instead of an
            // empty image.
            if (CollectButton.targetGraphic is Image look)
                look.sprite = SpriteRegistry.Find(a.Achieved ? "ui/button/green" : "ui/button/gray") ?? look.sprite;
        }
        if (CollectText != null)
            CollectText.text = a.Achieved ? "COLLECT" : LockedText;
        // The check mark and the button exclude each other: a collected row shows the mark, any
        // other row shows the button.
        AchievedItem?.SetActive(a.Collected);
        CollectButton?.gameObject.SetActive(!a.Collected);
        // Gives the card a small random tilt, drawn again at each Fill, so the rows do not line up
        // perfectly.
        if (DetailsBox != null)
            DetailsBox.localRotation = Rng.Range(-2f, 3f);
    }

    /// <summary>The collect button: pays the prize once, with a shower of diamonds.</summary>
    public void ButtonPress()
    {
        // Without a controller, or with the button disabled, the press ends here before any sound.
        // A row that has no button assigned still passes.
        var controller = AchievementController.Instance;
        if (controller == null || CollectButton is { interactable: false })
            return;
        AudioController.Instance?.Play(AudioTag.AudioTagEffect.DiamondComplete);
        AudioController.Instance?.Play(AudioTag.AudioTagEffect.Yahoo);
        // The controller has the last word on the payment. When it returns false the row keeps its
        // state and nothing flies.
        if (!controller.Collect(AchievementId))
            return;
        // Disabled at once, so a second press while the diamonds fly stops at the guard above.
        if (CollectButton != null)
            CollectButton.interactable = false;
        AchievedItem?.SetActive(true);
        // A prize of 20 sends 5 diamonds and a prize of 3 sends 3.
        FlownDiamonds = Math.Min(MaxFlyingDiamonds, DiamondCount);
        // Both animations are coroutines and run side by side; neither waits for the other.
        if (GemItem != null)
            StartCoroutine(LoseHeartAnimate(GemItem));
        StartCoroutine(FlyDiamonds(FlownDiamonds));
    }

    public void ItemClick() { }

    /// <summary>
    /// Sends the diamonds one after another. The start position and the target are read once,
    /// before the first wait, so scrolling the list meanwhile does not move the starting point.
    /// </summary>
    private IEnumerator FlyDiamonds(int count)
    {
        var from = DetailsBox?.position ?? transform.position;
        var target = DiamondTarget;
        for (int i = 0; i < count; i++)
        {
            // The first diamond leaves without a wait, so 5 diamonds need 4 waits, about 0.52
            // seconds in all.
            if (i > 0)
                yield return new WaitForSeconds(FlyInterval);
            if (Flier != null && target != null)
                Flier.FlyDiamond(from, target);
        }
    }

    // The card's diamond shrinks away as its diamonds leave, then comes back.
    private static IEnumerator LoseHeartAnimate(Transform gem)
    {
        var t = 0f;
        while (t < 0.6f)
        {
            t += Time.deltaTime;
            // The last frame can carry t past 0.6; the cap keeps the curve from running beyond its
            // end.
            var k = Math.Min(1f, t / 0.6f);
            // The scale grows from 1 to 1.2 in the first half and falls back to 1 in the second: k
            // = 0.25 and k = 0.75 both give 1.1. The two branches meet at 1.2, so there is no
            // jump.
            var s = k < 0.5f ? 1f + 0.4f * k : 1.2f - 0.2f * (k - 0.5f) * 2f;
            gem.localScale = new Vector2(s, s);
            yield return null;
        }
        gem.localScale = Vector2.One;
    }
}

/// <summary>
/// The achievements window: the sorted achievements with their progress and prizes, the two quests above
/// them, and a button for the platform's own achievements view. Rows are made again each time it opens.
/// </summary>
public sealed class AchievementsUi : Behaviour
{
    public const float CellHeight = 250f;
    public const float Spacing = 20f;

    public ScrollRect? Scroller;
    public Transform? Grid;
    /// <summary>Makes one row under the given parent (the engine has no copying of objects).</summary>
    public Func<Transform, AchievementItem>? GridItem;
    /// <summary>The centre of the first row, relative to the top of the grid.</summary>
    public Vector2 FirstRow = new(0, -CellHeight / 2 - 20);
    public Text? CompletedText;
    public ObjectFlier? Flier;
    /// <summary>Where collected diamonds fly to: the diamond counter of the screen it is placed on.</summary>
    public Transform? DiamondTarget;
    public QuestUi? Quests;

    /// <summary>
    /// Null until the first Fill that gets past its checks; SetPosition does nothing before that.
    /// </summary>
    private Transform? m_contentRect;
    /// <summary>
    /// Kept in the sorted order of the last Fill, so an index here is the row number that
    /// SetPosition takes.
    /// </summary>
    private readonly List<AchievementItem> m_items = new();

    public IReadOnlyList<AchievementItem> Items => m_items;

    protected override void OnEnable() => Fill();

    protected override void Update()
    {
        if (BackKey.Pressed(this))
            ButtonClose();
    }

    /// <summary>
    /// Rebuilds the list from the controller's current state and scrolls to the top.
    /// </summary>
    public void Fill()
    {
        // These checks come before the old rows are destroyed, so a missing controller, grid or
        // row maker leaves the existing list untouched and reports no event.
        var controller = AchievementController.Instance;
        if (controller == null || Grid == null || GridItem == null)
            return;
        m_contentRect = Grid;
        foreach (var old in m_items)
            EngineObject.Destroy(old.gameObject);
        m_items.Clear();

        var list = controller.GetAchievementsSorted();
        // Counts achieved entries whether or not their prize was collected.
        int unlocked = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var row = GridItem(Grid);
            row.name = "Achievement_" + list[i].LocalId;
            var made = row;
            // The row was just made, so it gets exactly one listener here. Adding it to a reused
            // row would run ButtonPress several times for one click.
            row.CollectButton?.onClick.AddListener(made.ButtonPress);
            // BuildRow does not set the flier or the target. Without them a collection still pays,
            // but no diamonds are seen.
            row.Flier = Flier;
            row.DiamondTarget = DiamondTarget;
            row.Fill(list[i]);
            if (list[i].Achieved)
                unlocked++;
            // Rows are 270 apart (250 high plus 20 spacing). With the default FirstRow at -145,
            // row 2 is centred at -685.
            row.transform.anchoredPosition = FirstRow - new Vector2(0, i * (CellHeight + Spacing));
            m_items.Add(row);
        }
        // 25 rows give 40 + 6250 + 500 = 6790. The content must grow with the list, or the last
        // rows could not be scrolled into view.
        var height = 40 + list.Count * CellHeight + list.Count * Spacing;
        m_contentRect.sizeDelta = new Vector2(m_contentRect.sizeDelta.X, height);
        // Has to follow the loop, because SetPosition looks the row up in m_items. An empty list
        // keeps the old scroll offset.
        SetPosition(0);
        Services.CustomAnalytics.CustomEvent("OpenAchievementsMenu", "Unlocked", unlocked);
        if (CompletedText != null)
            CompletedText.text = string.Format("{0}/{1}", unlocked, list.Count);
    }

    /// <summary>Scrolls row <paramref name="target"/> to the top of the view; an unknown row changes nothing.</summary>
    public void SetPosition(int target)
    {
        if (m_contentRect == null || target < 0 || target >= m_items.Count)
            return;
        // Subtracting FirstRow leaves just the distance below the first row. Row 3 gives -810, so
        // the content moves up by 810, and row 0 gives 0.
        var row = m_items[target].transform.anchoredPosition - FirstRow;
        m_contentRect.anchoredPosition = new Vector2(m_contentRect.anchoredPosition.X, Math.Max(0, -row.Y));
    }

    public void ButtonClose()
    {
        AudioController.Instance?.Play(AudioTag.AudioTagEffect.MapButton);
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Opens the platform's view, signing the player in first when needed. If no service is
    /// available, or the sign-in reports failure, nothing opens.
    /// </summary>
    public void ButtonShowAchievements()
    {
        AudioController.Instance?.Play(AudioTag.AudioTagEffect.MapButton);
        var service = PlatformServices.GameService;
        if (!service.IsAvailable)
            return;
        if (service.IsSignedIn)
            service.ShowAchievements();
        else
            service.SignIn(ok =>
            {
                if (ok)
                    service.ShowAchievements();
            });
    }

    /// <summary>
    /// The window over <paramref name="canvas"/>, hidden; show it to open. Collected diamonds fly to
    /// <paramref name="diamondTarget"/> when given.
    /// </summary>
    public static AchievementsUi Build(Transform canvas, Transform? diamondTarget = null)
    {
        // Low enough that the diamond counter drawn over the windows stays clear of the ribbon.
        var (root, panel) = ScreenKit.Window(canvas, "Achievements", "QUESTS", new Vector2(1000, 1560), new Vector2(0, -120));
        // Built closed: the list is made, the quests animate and the opening is reported only when shown.
        root.SetActive(false);
        var quests = QuestUi.Build(panel, new Vector2(0, 490));
        ScreenKit.Label(panel, "AchievementsHeader", "ACHIEVEMENTS", 60, new Vector2(560, 80), new Vector2(-30, 200), shadow: false);
        // The text is a placeholder; Fill replaces it with the real counts.
        var completed = ScreenKit.Label(panel, "Completed", "0/25", 54, new Vector2(200, 80), new Vector2(360, 200),
            Color.Hex("#8C5A3C"));

        var (_, grid, scroll) = ScreenKit.ScrollList(panel, new Vector2(920, 880), new Vector2(0, -310));

        var flier = root.AddComponent<ObjectFlier>(f => f.Layer = root.transform);

        var platform = ScreenKit.Button(panel, "PlatformAchievements", "blue", new Vector2(140, 120), new Vector2(-400, 200));
        ScreenKit.Picture(platform.transform, "Icon", "icon/trophy", new Vector2(80, 80), Vector2.Zero, Color.Hex("#FFD34D"));

        // The root is still inactive, so OnEnable, which needs Grid and GridItem, does not run
        // until these fields are set and the window is shown.
        var ui = root.AddComponent<AchievementsUi>(u =>
        {
            u.Scroller = scroll;
            u.Grid = grid;
            u.GridItem = BuildRow;
            u.CompletedText = completed;
            u.Flier = flier;
            u.DiamondTarget = diamondTarget;
            u.Quests = quests;
        });
        platform.onClick.AddListener(ui.ButtonShowAchievements);
        ScreenKit.CloseButton(panel, ui.ButtonClose);
        return ui;
    }

    /// <summary>
    /// Makes an empty row at position zero. Fill of the window then places it, adds the click
    /// listener and has the texts written.
    /// </summary>
    private static AchievementItem BuildRow(Transform grid)
    {
        var row = ScreenKit.Child(grid, "GridItem", new Vector2(880, CellHeight), Vector2.Zero, new Vector2(0.5f, 1));
        var box = ScreenKit.Picture(row, "DetailsBox", "ui/panel", new Vector2(860, CellHeight - 16), Vector2.Zero, Color.Hex("#FFF7EA"));
        box.preserveAspect = false;
        var b = box.transform;
        var name = ScreenKit.Label(b, "Name", "", 46, new Vector2(520, 60), new Vector2(-120, 55), align: TextAnchor.MiddleLeft);
        var details = ScreenKit.Label(b, "Details", "", 34, new Vector2(520, 50), new Vector2(-120, 0), Color.Hex("#8C5A3C"),
            TextAnchor.MiddleLeft);
        var counter = ScreenKit.Label(b, "Counter", "", 36, new Vector2(520, 50), new Vector2(-120, -55), Color.Hex("#3E8E3A"),
            TextAnchor.MiddleLeft);
        var gem = ScreenKit.Picture(b, "Gem", "icon/diamond", new Vector2(70, 70), new Vector2(230, 60), Color.Hex("#4FC3F7"));
        var reward = ScreenKit.Label(b, "Reward", "", 44, new Vector2(100, 60), new Vector2(320, 60), shadow: false);
        var button = ScreenKit.Button(b, "Collect", "green", new Vector2(240, 100), new Vector2(270, -45));
        var buttonText = ScreenKit.Label(button.transform, "Text", "COLLECT", 38, new Vector2(220, 80), new Vector2(0, 6), Color.white, shadow: true);
        // Shares the button's position, since the mark takes the button's place once the prize is
        // collected.
        var done = ScreenKit.Picture(b, "Collected", "icon/check", new Vector2(110, 110), new Vector2(270, -45), Color.Hex("#5BD14A"));
        done.gameObject.SetActive(false);

        var item = row.gameObject.AddComponent<AchievementItem>(i =>
        {
            i.CounterText = counter;
            i.NameText = name;
            i.DetailsText = details;
            i.RewardPrize = reward;
            i.DetailsBox = b;
            i.CollectButton = button;
            i.CollectText = buttonText;
            i.AchievedItem = done.gameObject;
            i.GemItem = gem.transform;
        });
        return item;
    }
}
