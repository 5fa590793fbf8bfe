/*
 * Draws the player's experience as a filling bar with a count, and celebrates when the fill
 * reaches the next level's target. Build makes the bar hidden; ShowProgress sets the starting
 * state and, if experience was added, shows the bar and starts AnimateProgress. The coroutine
 * waits, fills the bar frame by frame and then switches on the level-up mark and the badge. The
 * target is fixed when ShowProgress begins and passed along, so the whole animation measures
 * against the same level.
 */
using System.Collections;
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map;

/// <summary>
/// The experience bar on the map: after a level it fills from the experience the player had at the launch
/// to the experience now, and marks a level-up (the map then shows its level-up badge).
/// </summary>
public sealed class PlayerProgressUi : Behaviour
{
    /// <summary>
    /// Seconds the bar rests at the old value before it starts to fill.
    /// </summary>
    public const float StartDelay = 1.6f;
    /// <summary>
    /// Share of the added experience shown per second, so a fill takes about 1.4 s (1 / 0.7)
    /// whatever the amount.
    /// </summary>
    public const float FillSpeed = 0.7f;

    public Text? ProgressText;
    public Image? ProgressImg;
    public Transform? ProgressPoint;
    public Transform? LeftNull;
    public Transform? RightNull;
    public GameObject? CompletedItem;
    /// <summary>The map's level-up badge, shown when the bar fills.</summary>
    public GameObject? LevelUpNotification;

    /// <summary>
    /// True from the coroutine's first step, the starting delay included, until the final count is
    /// written.
    /// </summary>
    public bool Animating { get; private set; }

    /// <summary>Shows the experience from <paramref name="currentValue"/> rising by <paramref name="addValue"/>; true when the player level rose.</summary>
    public bool ShowProgress(int currentValue, int addValue)
    {
        var storage = CombineStorage.Instance;
        if (storage == null)
            return false;
        // Taken before CheckPlayerLevel, which can raise the level; afterwards PlayerLevel + 1
        // would name the level after the one being filled.
        long target = CombineStorage.GetNextPlayerLevel(storage.PlayerLevel + 1);
        bool rose = storage.CheckPlayerLevel();
        CompletedItem?.SetActive(false);
        // The cast keeps the fraction, as a whole-number division would give 0 for anything below
        // the target.
        SetFill(currentValue / (float)target);
        ShowCount(Math.Min(currentValue, target), target);
        // With nothing added, the still bar and the level check are all that happens: the object
        // is not activated, so a hidden bar stays hidden.
        if (addValue <= 0)
            return rose;
        gameObject.SetActive(true);
        // Ends a fill that is still running, since two of them would write to the same bar and
        // text.
        StopAllCoroutines();
        StartCoroutine(AnimateProgress(currentValue, addValue, target));
        return rose;
    }

    /// <summary>
    /// Fills from c by a towards t. With c = 80, a = 30 and t = 100, the blend runs from 80 to 110,
    /// the count stops at 100 / 100 and the level-up mark appears.
    /// </summary>
    public IEnumerator AnimateProgress(int c, int a, long t)
    {
        Animating = true;
        var wait = TimedWait.Seconds(StartDelay);
        // The wait is stepped by hand and its values passed on, so the delay runs inside this
        // coroutine.
        while (wait.MoveNext())
            yield return wait.Current;
        ProgressPoint?.gameObject.SetActive(true);
        float u = 0;
        // The step is added before drawing and capped at 1, so the pass that goes beyond 1 still
        // draws the full amount: from 0.995 the next pass draws c + a exactly at its end.
        while (u <= 1f)
        {
            u += FillSpeed * Time.deltaTime;
            float blend = c + a * Math.Min(u, 1f);
            SetFill(blend / t);
            // Rounded down, so the count does not show a point before the fill has reached it.
            ShowCount(Math.Min(t, (long)MathF.Floor(blend)), t);
            yield return null;
        }
        // Decided from the numbers shown and not from ShowProgress's result; reaching the target
        // exactly counts as a level-up.
        if (c + a >= t)
        {
            MapKit.Sound(Effect.Jipee);
            CompletedItem?.SetActive(true);
            LevelUpNotification?.SetActive(true);
        }
        ProgressPoint?.gameObject.SetActive(false);
        // Worked out anew in whole numbers, because a float holds them exactly only up to
        // 16,777,216.
        ShowCount(Math.Min(c + (long)a, t), t);
        Animating = false;
    }

    /// <summary>
    /// The image and the moving point get the same fraction, with the two end nodes marking the
    /// point's range.
    /// </summary>
    private void SetFill(float fill) => Progress.Screens.ScreenKit.SetBarFill(fill, ProgressImg, ProgressPoint, LeftNull, RightNull);

    private void ShowCount(long value, long target)
    {
        if (ProgressText != null)
            ProgressText.text = string.Format("{0} / {1}", value, target);
    }

    /// <summary>The bar under the top bar, hidden; the badge is the one the map shows for a waiting level-up prize.</summary>
    public static PlayerProgressUi Build(Transform canvas, Action tapped, GameObject? levelUpBadge = null)
    {
        var root = MapKit.Node(canvas, "PlayerProgress", new Vector2(600, 110));
        // Anchored to the top centre, so the offset below is measured down from the canvas's top
        // edge.
        root.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        root.anchoredPosition = new Vector2(0, -225);
        var back = MapKit.Picture(root, "Back", "ui/bar/top", new Vector2(600, 96), Vector2.Zero, raycast: true);
        back.preserveAspect = false;
        back.gameObject.AddComponent<Button>(b => { b.targetGraphic = back; b.transition = Selectable.Transition.Scale; }).onClick.AddListener(tapped);
        var star = MapKit.Picture(root, "Star", "icon/star", new Vector2(110, 110), new Vector2(-290, 4));
        // The star turns slowly like a coin.
        star.gameObject.AddComponent<Effects.Rotator>(r => r.speed = 70f);
        var bar = MapKit.Picture(root, "Bar", "ui/progress/back", new Vector2(440, 50), new Vector2(20, 0));
        bar.preserveAspect = false;
        var fill = MapKit.Picture(bar.transform, "Fill", "ui/progress/fill", new Vector2(440, 50), Vector2.Zero);
        fill.preserveAspect = false;
        // A filled image shows a share of its full width, growing from the left, instead of being
        // resized.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = Image.Origin.Left;
        // The end nodes stand at half the bar's width of 440 to either side of its centre; a
        // change of width must change them too.
        var left = MapKit.Node(bar.transform, "LeftNull", Vector2.Zero, new Vector2(-220, 0));
        var right = MapKit.Node(bar.transform, "RightNull", Vector2.Zero, new Vector2(220, 0));
        var end = MapKit.Node(bar.transform, "BarEnd", new Vector2(10, 10), new Vector2(-220, 0));
        var point = MapKit.Picture(end, "ProgressPoint", "ui/glow", new Vector2(100, 100), Vector2.Zero, Color.Hex("#FFF2A8"));
        point.gameObject.SetActive(false);
        var text = MapKit.ShadowLabel(bar.transform, "Progress", "", 34, new Vector2(0, 2), 430);
        var completed = MapKit.Node(root, "LevelUp", new Vector2(200, 60), new Vector2(0, -62));
        var mark = MapKit.Picture(completed, "Back", "ui/badge/pill", new Vector2(220, 56), Vector2.Zero);
        mark.preserveAspect = false;
        MapKit.ShadowLabel(completed, "Text", "LEVEL UP!", 32, new Vector2(0, 2), 210);
        // Fireworks over the bar when it fills to a level-up: each burst placed, sized and coloured anew.
        for (int i = 0; i < 3; i++)
        {
            // The bursts are children of the level-up node, so they are hidden and shown together
            // with it.
            var burst = MapKit.Node(completed, "Firework" + i, new Vector2(10, 10));
            var particles = burst.gameObject.AddComponent<Effects.ParticleBurst>(b =>
            {
                b.sprite = SpriteRegistry.Find("icon/star");
                b.Count = 26;
                b.Speed = 360f;
                b.StartSize = 30f;
                b.Lifetime = 1.1f;
                b.Gravity = -420f;
                b.raycastTarget = false;
            });
            burst.gameObject.AddComponent<Effects.FireWorksPosition>(f =>
            {
                f.MinValues = new Vector3(-280, 40, 0);
                f.Maxvalues = new Vector3(280, 160, 0);
                f.randomizeScale = true;
                f.MinScale = 0.7f;
                f.MaxScale = 1.3f;
                f.particles = particles;
                f.delayrandom = 0.8f;
            });
        }
        completed.gameObject.SetActive(false);
        // The badge of a waiting level-up prize: on the ranking button when the map has one, else on the bar.
        var badge = levelUpBadge;
        // A badge handed in is used as it is, its active state untouched; one made here starts
        // hidden.
        if (badge == null)
        {
            var own = MapKit.Picture(root, "LevelUpNotification", "ui/badge/number", new Vector2(64, 64), new Vector2(290, 40));
            MapKit.Label(own.transform, "Mark", "!", 44, new Vector2(0, 2), 60, Color.Hex("#E0393E"));
            own.gameObject.SetActive(false);
            badge = own.gameObject;
        }
        var ui = root.gameObject.AddComponent<PlayerProgressUi>(p =>
        {
            p.ProgressText = text;
            p.ProgressImg = fill;
            p.ProgressPoint = point.transform;
            p.LeftNull = left;
            p.RightNull = right;
            p.CompletedItem = completed.gameObject;
            p.LevelUpNotification = badge;
        });
        // Hidden until ShowProgress is called with added experience.
        root.gameObject.SetActive(false);
        return ui;
    }
}
