/*
 * Takes a prize window through closed, opened and collected. GiveRandomPrize or GiveChestPrize
 * picks the kind of prize and calls Show, which puts the window back to closed; ButtonOpenPrize
 * settles the amount and reveals it, and ButtonCollect grants it and hides the window. Opened is
 * the guard they share: it stops a second opening and a collect before the prize has been
 * revealed. After a map prize, collecting also moves the map on, while a chest prize only closes
 * the window.
 */
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using static Tumblewick.Progress.PrizeController;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map;

/// <summary>
/// The map's prize window until the shared prize window is part of the map: a closed present or chest
/// that opens on a tap and shows the prize, and a collect button that grants it.
/// </summary>
public sealed class MapPrizeWindow : Behaviour
{
    /// <summary>The prizes a map present can hold, in the order their unlock rules refer to.</summary>
    public static readonly PrizeType[] PrizeItems =
        [PrizeType.Item1, PrizeType.Item2, PrizeType.Item3, PrizeType.Item4, PrizeType.Diamonds, PrizeType.ExtraMove];

    public Text? Header { get; set; }
    public Image? Closed { get; set; }
    public Image? PrizePicture { get; set; }
    public Text? PrizeText { get; set; }
    public GameObject? CollectButton { get; set; }
    public Text? Hint { get; set; }

    public bool ChestPrize { get; private set; }
    public PrizeType PrizeToGive { get; private set; }
    /// <summary>
    /// Settled in ButtonOpenPrize, so it belongs to the current prize only while Opened is true.
    /// </summary>
    public int Value { get; private set; }
    public bool Opened { get; private set; }

    /// <summary>The prize candidates for a player whose last passed level is <paramref name="lastPassed"/>.</summary>
    public static List<PrizeType> Candidates(int lastPassed, bool livesUnlimited)
    {
        // Entries 1 to 4 are read, so the table needs at least five, in rising order; entry 0
        // plays no part.
        var u = GameConstants.SpecialItemUnlockLevels;
        var entries = Enumerable.Range(0, PrizeItems.Length).ToList();
        // keepBoosters is how many of the four items stay. A player at or past u[2] but below u[3]
        // gets 2: positions 0 and 1 stay, 2 and 3 go, and the list is Item1, Item2, Diamonds,
        // ExtraMove.
        int keepBoosters = lastPassed < u[1] ? 0 : lastPassed < u[2] ? 1 : lastPassed < u[3] ? 2 : lastPassed < u[4] ? 3 : 4;
        entries.RemoveAll(e => e < 4 && e >= keepBoosters);
        // Remove takes the value 5, which is ExtraMove's position in PrizeItems, and not a list
        // index. Diamonds, at 4, is never removed, so there is at least one entry to draw from.
        if (livesUnlimited)
            entries.Remove(5);
        return entries.Select(e => PrizeItems[e]).ToList();
    }

    public void GiveRandomPrize(bool puzzleMode)
    {
        // Set before Show, which uses it to choose between the chest and the present picture.
        ChestPrize = false;
        if (puzzleMode)
            PrizeToGive = PrizeType.BigPrize;
        else
        {
            var list = Candidates(GameModeController.LastPassedLevelIndex, LifeController.Instance?.LivesUnlimited ?? false);
            PrizeToGive = list[Rng.Range(0, list.Count)];
        }
        Show(puzzleMode ? "PUZZLE PRIZE" : "MAP PRIZE", "map/chest/closed", "icon/gift");
    }

    public void GiveChestPrize(string header)
    {
        ChestPrize = true;
        PrizeToGive = PrizeType.Diamonds;
        Show(header, "map/chest/closed", "map/chest/closed");
    }

    private void Show(string header, string chest, string present)
    {
        Opened = false;
        if (Header != null)
            Header.text = header;
        if (Closed != null)
        {
            Closed.sprite = SpriteRegistry.Find(ChestPrize ? chest : present);
            Closed.gameObject.SetActive(true);
        }
        PrizePicture?.gameObject.SetActive(false);
        PrizeText?.gameObject.SetActive(false);
        CollectButton?.SetActive(false);
        Hint?.gameObject.SetActive(true);
        gameObject.SetActive(true);
        MapKit.Sound(Effect.Jipee);
    }

    public void ButtonOpenPrize()
    {
        if (Opened)
            return;
        Opened = true;
        MapKit.Sound(Effect.TargetComplete);
        // Diamonds come as 4 times 2 to 5, so 8, 12, 16 or 20; any other prize counts as 1. The
        // check on Opened keeps a second tap from drawing again.
        Value = PrizeToGive == PrizeType.Diamonds ? 4 * Rng.RangeInclusive(2, 5) : 1;
        Closed?.gameObject.SetActive(false);
        Hint?.gameObject.SetActive(false);
        if (PrizePicture != null)
        {
            PrizePicture.sprite = SpriteRegistry.Find(PictureOf(PrizeToGive));
            PrizePicture.gameObject.SetActive(true);
        }
        if (PrizeText != null)
        {
            PrizeText.text = TextOf(PrizeToGive, Value);
            PrizeText.gameObject.SetActive(true);
        }
        CollectButton?.SetActive(true);
    }

    public void ButtonCollect()
    {
        if (!Opened)
            return;
        MapKit.Sound(Effect.Yee);
        MapKit.Sound(Effect.MapButton);
        Collect(PrizeToGive, Value);
        gameObject.SetActive(false);
        if (ChestPrize)
            return;
        // The stored value is the page's first level index. Below the last available level the map
        // is started again; at or past it the no-more-levels text is shown instead.
        if (MapPages.ReadMapPage() < GameConstants.LastAvailableLevel)
            MapUiController.Instance?.StartMap();
        else
        {
            MapKit.Sound(Effect.Star3);
            MapUiController.Instance?.ShowWriter(LevelSelector.NoMoreLevelsText);
        }
    }

    public static string PictureOf(PrizeType type) => type switch
    {
        PrizeType.Item1 => "icon/hammer",
        PrizeType.Item2 => "icon/wand",
        PrizeType.Item3 => "icon/rocket",
        PrizeType.Item4 => "icon/superwand",
        PrizeType.Diamonds => "icon/diamond",
        PrizeType.ExtraMove => "icon/lives",
        _ => "icon/gift",
    };

    /// <summary>
    /// An item's name is found by its distance from Item1, so Item3 reads ItemNames[2]. This needs
    /// Item1 to Item4 to be consecutive enum values in the order of the names.
    /// </summary>
    public static string TextOf(PrizeType type, int value) => type switch
    {
        PrizeType.Item1 or PrizeType.Item2 or PrizeType.Item3 or PrizeType.Item4 => $"{GameConstants.ItemNames[(int)type - (int)PrizeType.Item1]} x{value}",
        PrizeType.Diamonds => $"{value} DIAMONDS",
        PrizeType.ExtraMove => "UNLIMITED LIVES FOR 2 HOURS",
        _ => "BIG PRIZE",
    };

    public static MapPrizeWindow Build(Transform canvas)
    {
        // Declared first so that the tap handlers can capture the variable; they read it when
        // pressed, after the component has been assigned.
        MapPrizeWindow? w = null;
        var (root, panel) = MapKit.Window(canvas, "PrizeUi", "PRIZE", new Vector2(860, 900), null);
        var header = root.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name == "Title");
        var glow = MapKit.Picture(panel, "Glow", "ui/shine", new Vector2(620, 620), new Vector2(0, 60), new Color(1, 0.9f, 0.5f, 0.8f));
        glow.gameObject.AddComponent<Spin>();
        var closed = MapKit.IconButton(panel, "Closed", "icon/gift", new Vector2(360, 320), new Vector2(0, 60), () => w?.ButtonOpenPrize());
        var picture = MapKit.Picture(panel, "Prize", "icon/diamond", new Vector2(260, 260), new Vector2(0, 90));
        var text = MapKit.Label(panel, "PrizeText", "", 58, new Vector2(0, -150), 780);
        var hint = MapKit.Label(panel, "Hint", "TAP TO OPEN!", 52, new Vector2(0, -180), 780, Color.Hex("#7B4FD8"));
        var collect = MapKit.Button(panel, "Collect", "green", new Vector2(440, 160), new Vector2(0, -330), "COLLECT", () => w?.ButtonCollect());
        w = root.AddComponent<MapPrizeWindow>(x =>
        {
            x.Header = header;
            x.Closed = (Image?)closed.targetGraphic;
            x.PrizePicture = picture;
            x.PrizeText = text;
            x.CollectButton = collect.gameObject;
            x.Hint = hint;
        });
        return w;
    }

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaling by the frame time keeps the turning speed the same at any frame rate.
        /// </summary>
        protected override void Update() => transform.localRotation += 30f * Time.deltaTime;
    }
}
