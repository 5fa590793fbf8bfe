using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Progress.Screens;

/// <summary>
/// Builders of the small currency displays for the map and the level. Each builds a rectangle centred on
/// its parent (anchors and pivot at the centre); the caller sets anchors and position. Sizes:
/// the diamond counter 400 x 120, the lives counter 400 x 120, the diamond parts 220 x 220.
/// </summary>
public static class CurrencyWidgets
{
    public static readonly Vector2 CounterSize = new(400, 120);
    public static readonly Vector2 PartsSize = new(220, 220);

    /// <summary>
    /// The diamond counter: a dark pill with the diamond on its left, the five-digit balance and a plus
    /// button on its right that opens <paramref name="shop"/>. For a top bar anchor it at (0, 1) and place it
    /// at about (230, -80). As an overlay set <see cref="DiamondsUi.IsOverlayDiamonds"/> and <see cref="DiamondsUi.OverlayNeeded"/>.
    /// </summary>
    public static DiamondsUi BuildDiamondsCounter(Transform parent, ShopUi? shop = null)
    {
        var root = ScreenKit.Child(parent, "DiamondsUi", CounterSize, Vector2.Zero);
        var pill = ScreenKit.Picture(root, "Back", "ui/counter", new Vector2(330, 96), new Vector2(20, 0), Color.Hex("#3A2A6A"));
        pill.preserveAspect = false;
        var glow = ScreenKit.Picture(root, "AddEffect", "ui/glow", new Vector2(220, 220), new Vector2(-140, 0));
        glow.gameObject.SetActive(false);
        var icon = ScreenKit.Picture(root, "Diamond", "icon/diamond", new Vector2(128, 128), new Vector2(-140, 4));
        var count = ScreenKit.Label(root, "DiamondCount", DiamondsUi.Format(0), 58, new Vector2(220, 90), new Vector2(10, 2),
            Color.white, shadow: true);
        var plus = PlusButton(root, new Vector2(150, 0));
        return root.gameObject.AddComponent<DiamondsUi>(d =>
        {
            d.DiamondCount = count;
            d.DiamondAddEffect = glow;
            d.Icon = icon.transform;
            d.PlusButton = plus;
            d.Shop = shop;
        });
    }

    /// <summary>
    /// The lives counter: a heart with the number of lives (an infinity while lives are unlimited), a pill
    /// with the time to the next life or "FULL", and a plus while lives are missing. A tap opens
    /// <paramref name="livesWindow"/>. For a top bar anchor it at (1, 1) and place it at about (-230, -80).
    /// </summary>
    public static LifeUi BuildLivesCounter(Transform parent, LivesPurchaseScreen? livesWindow = null)
    {
        var root = ScreenKit.Child(parent, "LifeUi", CounterSize, Vector2.Zero);
        var hit = root.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = null;
            i.color = Color.clear;
            i.raycastTarget = true;
        });
        var open = root.gameObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = hit;
            b.transition = Selectable.Transition.None;
        });
        var pill = ScreenKit.Picture(root, "Back", "ui/counter", new Vector2(330, 96), new Vector2(20, 0), Color.Hex("#3A2A6A"));
        pill.preserveAspect = false;
        var heart = ScreenKit.Picture(root, "Heart", "icon/heart", new Vector2(136, 136), new Vector2(-136, 2), Color.Hex("#FF4D6D"));
        var count = ScreenKit.Label(heart.transform, "LifeCountText", "", 62, new Vector2(120, 90), new Vector2(0, 4), Color.white,
            shadow: true);
        var unlimited = InfinityBadge(heart.transform, 96);
        unlimited.SetActive(false);
        var timer = ScreenKit.Label(root, "LifeCounterText", LifeUi.FullText, 48, new Vector2(200, 90), new Vector2(28, 2),
            Color.white, shadow: true);
        var plus = PlusButton(root, new Vector2(150, 0));
        plus.onClick.AddListener(() => root.gameObject.GetComponent<LifeUi>()?.ButtonOpen());
        return root.gameObject.AddComponent<LifeUi>(l =>
        {
            l.LifeCounterText = timer;
            l.LifeCountText = count;
            l.PlusObject = plus.gameObject;
            l.Unlimited = unlimited;
            l.LivesWindow = livesWindow;
            l.OpenButton = open;
        });
    }

    /// <summary>
    /// The level's five-part diamond, 220 x 220: a soft disc that lights up while a part flies in, the five
    /// parts and the completed diamond. It hides itself 2 s after the last part. Place it beside the board
    /// (e.g. anchored (1, 1) of the level canvas at (-150, -420)); <paramref name="counter"/> is the level's
    /// diamond counter, which shows the completed diamond arriving.
    /// </summary>
    public static DiamondParts BuildDiamondParts(Transform parent, DiamondsUi? counter = null)
    {
        var root = ScreenKit.Child(parent, "DiamondParts", PartsSize, Vector2.Zero);
        var baseT = ScreenKit.Child(root, "DiamondBase", PartsSize, Vector2.Zero);
        var bg = ScreenKit.Picture(baseT, "Bg", "ui/glow", PartsSize + new Vector2(60, 60), Vector2.Zero, Color.white);
        bg.color = Color.white.WithAlpha(0f);
        var holder = ScreenKit.Picture(baseT, "Outline", "icon/diamond", new Vector2(180, 180), Vector2.Zero);
        holder.color = new Color(0.2f, 0.15f, 0.35f, 0.35f);
        var parts = new Image[DiamondParts.PartCount];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = ScreenKit.Picture(baseT, "Part" + i, "icon/diamond/part/" + (i + 1), new Vector2(180, 180), Vector2.Zero);
            parts[i].gameObject.SetActive(false);
        }
        var made = ScreenKit.Picture(baseT, "NewDiamond", "icon/diamond", new Vector2(180, 180), Vector2.Zero);
        made.gameObject.SetActive(false);
        return root.gameObject.AddComponent<DiamondParts>(d =>
        {
            d.DiamondBase = baseT.gameObject;
            d.BgImage = bg;
            d.Parts = parts;
            d.NewDiamond = made;
            d.Counter = counter;
        });
    }

    /// <summary>The unlimited-lives mark: a white disc with the infinity, laid over a heart.</summary>
    internal static GameObject InfinityBadge(Transform heart, float size)
    {
        var disc = ScreenKit.Picture(heart, "Unlimited", "ui/badge/number", new Vector2(size, size), new Vector2(0, 4), Color.white);
        ScreenKit.Picture(disc.transform, "Infinity", "icon/infinity", new Vector2(size * 0.85f, size * 0.85f), Vector2.Zero);
        return disc.gameObject;
    }

    private static Button PlusButton(Transform parent, Vector2 position)
    {
        var plus = ScreenKit.Button(parent, "Plus", "green", new Vector2(84, 84), position);
        ScreenKit.Picture(plus.transform, "Icon", "icon/plus", new Vector2(64, 64), new Vector2(0, 3)).color = Color.white;
        return plus;
    }
}
