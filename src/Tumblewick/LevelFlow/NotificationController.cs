/*
 * Shows short banners over the board and hides them after a set time. The public Show methods
 * choose a banner and its text; the private Show activates it and starts a HideAfter coroutine,
 * kept in m_routines so that StopBanners can cancel pending hides. A target banner clears the
 * combo, no-more-moves and item banners out of its way, and while it or the failure banner is up,
 * Blocked turns those three away. Build creates the banners inactive and sets the parent links
 * through which TargetBanner and ItemBanner are found.
 */
using System.Collections;
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using static Tumblewick.Board.SpecialItem;

namespace Tumblewick.LevelFlow;

/// <summary>The short banners over the board: targets, combos, no more moves, boosters, won, failed, logo.</summary>
public sealed class NotificationController : Behaviour
{
    public const string TargetCompletedText = "TARGET COMPLETED";
    public const string OneMoreText = "ONE PAIR TO GO";

    public Transform? TargetNotificationAnimals;
    public Text? TargetText;
    public GameObject? ComboObject;
    public GameObject? NoMoreMovesObject;
    public GameObject? LevelCompleted;
    public GameObject? LevelFailure;
    public GameObject? Logo;
    public Text? ItemText;

    /// <summary>
    /// Hide timers started since the last StopBanners, including those that have already run out.
    /// </summary>
    private readonly List<Coroutine> m_routines = new();

    /// <summary>
    /// Found as the parent of the animal pictures, so their holder must sit directly under the
    /// banner.
    /// </summary>
    public GameObject? TargetBanner => TargetNotificationAnimals?.parent?.gameObject;
    /// <summary>
    /// Found as the parent of the text, so the text must be a plain Label directly under the
    /// banner; a ShadowLabel would put its own holder in between and only that would be switched.
    /// </summary>
    public GameObject? ItemBanner => ItemText?.transform.parent?.gameObject;

    private bool Shows(GameObject? go) => go != null && go.activeSelf;
    /// <summary>
    /// Gates combo, no-more-moves and item info only; the target, failure, completed and logo
    /// banners are shown without asking.
    /// </summary>
    private bool Blocked => Shows(TargetBanner) || Shows(LevelFailure);

    protected override void Start()
    {
        TargetBanner?.SetActive(false);
        ComboObject?.SetActive(false);
    }

    public static string ItemDescription(SpecialItemType type) => type switch
    {
        SpecialItemType.Hammer => "POP SELECTED ITEM!",
        SpecialItemType.Upgrade => "TURN TO RANDOM ITEM!",
        SpecialItemType.Bomb => "EXPLODE MULTIPLE ITEMS!",
        SpecialItemType.Missile => "CLEAR SELECTED COLUMN!",
        SpecialItemType.UpgradeAll => "TURN ALL SIMILAR ITEMS TO RANDOMS!",
        _ => "",
    };

    public void ShowTargetNotification(int id) => ShowTargetBanner(id, TargetCompletedText);

    public void ShowOneMoreTarget(int id) => ShowTargetBanner(id, OneMoreText);

    private void ShowTargetBanner(int id, string text)
    {
        // Hidden by hand because StopBanners cancels the timers that would have hidden them.
        ComboObject?.SetActive(false);
        NoMoreMovesObject?.SetActive(false);
        ItemBanner?.SetActive(false);
        StopBanners();
        var banner = TargetBanner;
        // Switched off before Show switches it on, so PopIn's OnEnable replays the pop even if a
        // target banner was already up.
        banner?.SetActive(false);
        if (TargetNotificationAnimals != null)
        {
            // Child j - 1 is the picture for id j, and the last child is the lock shared by ids
            // from FirstSpecialId up. Id 3 shows the third picture; a special id lights the last.
            var n = TargetNotificationAnimals.childCount;
            for (int j = 1; j <= n; j++)
                TargetNotificationAnimals.GetChild(j - 1).gameObject.SetActive(j == id || (id >= Board.GameConstants.FirstSpecialId && j == n));
        }
        if (TargetText != null)
            TargetText.text = text;
        Show(banner, 2f);
    }

    public void ShowNoMoreMoves()
    {
        if (!Blocked)
            Show(NoMoreMovesObject, 2f);
    }

    public void ShowComboNotification()
    {
        if (!Blocked)
            Show(ComboObject, 2f);
    }

    public void ShowItemInfo(SpecialItemType type)
    {
        if (Blocked)
            return;
        // A timer left from an earlier item info would cut the new text short, so it is cancelled
        // before the banner gets its own two seconds.
        StopBanners();
        ItemBanner?.SetActive(false);
        if (ItemText != null)
            ItemText.text = ItemDescription(type);
        Show(ItemBanner, 2f);
    }

    /// <summary>
    /// Goes up even while a target banner shows; from then on Blocked refuses new combos,
    /// no-more-moves and item info until it hides.
    /// </summary>
    public void ShowLevelFailed()
    {
        ComboObject?.SetActive(false);
        Show(LevelFailure, 2f);
    }

    public void ShowLevelCompleted() => Show(LevelCompleted, 4f);

    public void ShowLogo() => Show(Logo, 3f);

    private void Show(GameObject? banner, float seconds)
    {
        // An unset banner field shows nothing and starts no timer.
        if (banner == null)
            return;
        banner.SetActive(true);
        m_routines.Add(StartCoroutine(HideAfter(banner, seconds)));
    }

    private void StopBanners()
    {
        foreach (var r in m_routines)
            StopCoroutine(r);
        m_routines.Clear();
    }

    private IEnumerator HideAfter(GameObject banner, float seconds)
    {
        yield return TimedWait.Seconds(seconds);
        banner.SetActive(false);
    }

    /// <summary>The banners over the middle of the board, each a ribbon or a bubble of the kit.</summary>
    public static NotificationController Build(Transform canvas, Vector2 centre)
    {
        // The controller is added to this root, which stays active while the banners below it go
        // on and off, so the hide coroutines do not depend on any banner being active.
        var root = LevelUi.Child(canvas, "Notifications");
        root.Stretch();

        // Builds one ribbon banner, shifted by y from the given centre. The picture's height
        // follows its width: 900 gives 243 and 1000 gives 270.
        GameObject Banner(string name, string text, string sprite, Color colour, float y = 0, float width = 900)
        {
            var t = LevelUi.Place(LevelUi.Child(root, name), new Vector2(width, 220), centre + new Vector2(0, y));
            LevelUi.Picture(t, "Back", sprite, new Vector2(width, width * 0.27f), Vector2.Zero, colour, sliced: true);
            LevelUi.ShadowLabel(t, "Text", text, 76, new Vector2(width * 0.8f, 140), new Vector2(0, 16));
            t.gameObject.AddComponent<PopIn>();
            // Left inactive after PopIn is added, so each later activation starts the pop from the
            // small size.
            t.gameObject.SetActive(false);
            return t.gameObject;
        }

        var target = LevelUi.Place(LevelUi.Child(root, "TargetBanner"), new Vector2(900, 260), centre);
        LevelUi.Panel(target, "Back", new Vector2(900, 240), Vector2.Zero, "ui/panel/header");
        var animals = LevelUi.Place(LevelUi.Child(target, "Animals"), new Vector2(200, 200), new Vector2(-330, 10));
        // Pictures run from 1 with the lock last, the order ShowTargetBanner counts on when it
        // picks a child.
        for (int j = 1; j <= GameTargetUi.IconCount; j++)
            LevelUi.Picture(animals, j.ToString(), j == GameTargetUi.IconCount ? "special/lock" : $"animal/{j}/portrait", new Vector2(200, 200), Vector2.Zero, Color.Hex("#F4A261")).gameObject.SetActive(false);
        var targetText = LevelUi.ShadowLabel(target, "Text", TargetCompletedText, 64, new Vector2(600, 200), new Vector2(100, 0));
        target.gameObject.AddComponent<PopIn>();
        target.gameObject.SetActive(false);

        var item = LevelUi.Place(LevelUi.Child(root, "ItemBanner"), new Vector2(960, 200), centre + new Vector2(0, 300));
        LevelUi.Panel(item, "Back", new Vector2(960, 170), Vector2.Zero, "ui/panel/header");
        var itemText = LevelUi.Label(item, "Text", "", 54, new Vector2(900, 150), new Vector2(0, 4), Color.white);
        item.gameObject.SetActive(false);

        var logo = LevelUi.Place(LevelUi.Child(root, "Logo"), new Vector2(700, 240), centre + new Vector2(0, 380));
        LevelUi.ShadowLabel(logo, "Text", "TUMBLEWICK", 110, new Vector2(900, 200), Vector2.Zero, LevelUi.Gold);
        logo.gameObject.AddComponent<PopIn>();
        logo.gameObject.SetActive(false);

        var combo = Banner("Combo", "COMBO!", "ui/ribbon", Color.Hex("#EF476F"), 250, 760);
        var noMoves = Banner("NoMoreMoves", "NO MORE MOVES", "ui/ribbon", Color.Hex("#EF476F"));
        var completed = Banner("LevelCompleted", "LEVEL COMPLETED!", "ui/ribbon", Color.Hex("#EF476F"), 0, 1000);
        var failure = Banner("LevelFailure", "OUT OF SPACE!", "ui/ribbon", Color.Hex("#EF476F"), 0, 1000);

        return root.gameObject.AddComponent<NotificationController>(n =>
        {
            n.TargetNotificationAnimals = animals;
            n.TargetText = targetText;
            n.ComboObject = combo;
            n.NoMoreMovesObject = noMoves;
            n.LevelCompleted = completed;
            n.LevelFailure = failure;
            n.Logo = logo.gameObject;
            n.ItemText = itemText;
        });
    }
}
