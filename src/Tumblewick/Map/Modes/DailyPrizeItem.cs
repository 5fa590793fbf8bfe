/*
 * Builds a prize tile, fills it with a prize, pays that prize and plays a short swell. Build
 * creates the nodes and wires them into the component; SetupPrize then stores the type, count and
 * slot that ButtonCollect later pays out, so it has to run first. The paid state has no flag of
 * its own: it is the active state of the Collected mark, which SetupPrize resets and SetCollected
 * turns on. The swell is separate from paying, as PlayCollectAnimation only starts a timer that
 * Update runs down.
 */
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;
using PrizeType = Tumblewick.Progress.PrizeController.PrizeType;

namespace Tumblewick.Map.Modes;

/// <summary>One prize tile of the daily or timer window: what it gives, the score that wins it, and whether it is paid.</summary>
public sealed class DailyPrizeItem : Behaviour
{
    public const float CollectAnimationSeconds = 0.6f;

    public PrizeType Prize;
    public Text? PrizeCount;
    public Text? ScoreLimit;
    public GameObject? Collected;
    public Transform? PrizeRoot;
    /// <summary>Timer-window tiles: paying them leaves the daily prize flags alone.</summary>
    public bool TimedPrize;
    /// <summary>
    /// The amount ButtonCollect pays; kept as a number because SetCollected blanks the label.
    /// </summary>
    public int PrizeCountValue;
    internal int m_index;
    /// <summary>
    /// Seconds of swell left; at zero or below Update leaves the scale alone.
    /// </summary>
    private float m_popTimer;

    public int Index => m_index;
    public bool IsCollected => Collected != null && Collected.activeSelf;

    public void SetupPrize(int i, PrizeType type, int scoreLimit, int value, bool isCollected)
    {
        Prize = type;
        PrizeCountValue = value;
        m_index = i;
        if (PrizeCount != null)
            PrizeCount.text = value.ToString();
        // A tile can be set up again, and SetCollected only turns the mark on, so the mark is
        // cleared here. The call to SetCollected has to stay after the count is written, or the
        // blanked label would be filled again.
        Collected?.SetActive(false);
        if (ScoreLimit != null)
            ScoreLimit.text = scoreLimit.ToString();
        if (isCollected)
            SetCollected();
        if (PrizeRoot == null)
            return;
        // The picture is chosen by child position, so the order of sprites in Build has to match
        // ModeRules.PictureIndex. An index outside the list hides every picture.
        int shown = ModeRules.PictureIndex(type);
        var children = PrizeRoot.Children.ToList();
        for (int c = 0; c < children.Count; c++)
            children[c].gameObject.SetActive(c == shown);
    }

    public void SetCollected()
    {
        if (PrizeCount != null)
            PrizeCount.text = "";
        Collected?.SetActive(true);
    }

    public void ButtonCollect()
    {
        // A marked tile pays nothing more, which makes repeated calls harmless to the balance.
        if (IsCollected)
            return;
        MapKit.Sound(Effect.Jipee, 0.33f);
        MapKit.Sound(Effect.Yahoo);
        PrizeController.Collect(Prize, PrizeCountValue);
        if (!TimedPrize)
        {
            // The controller records the daily slot when there is one; otherwise the flag is saved
            // directly under today's key, and only for an index within the daily slots.
            if (PrizeController.Instance != null)
                PrizeController.Instance.SetDailyCollected(m_index);
            else if (m_index is >= 0 and < PrizeController.DailyPrizeSlots)
                GameDataController.Save(1, PrizeController.DailyPrizeKey(m_index, StoredMoment.LocalNow()));
        }
        SetCollected();
    }

    /// <summary>"DailyPrizeCollect": the tile swells and settles.</summary>
    public void PlayCollectAnimation() => m_popTimer = CollectAnimationSeconds;

    protected override void Update()
    {
        if (m_popTimer <= 0)
            return;
        m_popTimer -= Time.deltaTime;
        // k falls from 1 to 0, and the sine makes the scale rise and return: with 0.3 of the 0.6
        // seconds left, k is 0.5 and the scale 1.25. Clamping at 0 makes the last frame end at
        // exactly 1, even when the timer overshoots.
        float k = Math.Max(0f, m_popTimer) / CollectAnimationSeconds;
        float s = 1f + 0.25f * MathF.Sin(k * MathF.PI);
        transform.localScale = new Vector2(s, s);
    }

    /// <summary>A tile: the prize pictures (diamond, then the four boosters), its count, its score limit and the paid mark.</summary>
    public static DailyPrizeItem Build(Transform parent, string name, Vector2 pos, bool timed)
    {
        var root = MapKit.Picture(parent, name, "ui/panel/inner", new Vector2(250, 330), pos);
        root.preserveAspect = false;
        var rt = root.transform;
        var pictures = MapKit.Node(rt, "PrizeRoot", new Vector2(150, 150), new Vector2(0, 50));
        foreach (var sprite in new[] { "icon/diamond", "icon/hammer", "icon/wand", "icon/rocket", "icon/superwand" })
            MapKit.Picture(pictures, sprite.Replace("icon/", ""), sprite, new Vector2(140, 140), Vector2.Zero);
        var count = MapKit.ShadowLabel(rt, "PrizeCount", "", 54, new Vector2(60, -20), 120);
        var limitBack = MapKit.Picture(rt, "LimitBack", "ui/badge/pill", new Vector2(220, 66), new Vector2(0, -120));
        limitBack.preserveAspect = false;
        var limit = MapKit.Label(limitBack.transform, "ScoreLimit", "", 40, new Vector2(0, 2), 210, Color.white);
        var collected = MapKit.Picture(rt, "Collected", "icon/check", new Vector2(100, 100), new Vector2(65, -10));
        // Hidden from the start, so IsCollected is false until the tile is marked.
        collected.gameObject.SetActive(false);
        return root.gameObject.AddComponent<DailyPrizeItem>(d =>
        {
            d.PrizeCount = count;
            d.ScoreLimit = limit;
            d.Collected = collected.gameObject;
            d.PrizeRoot = pictures;
            d.TimedPrize = timed;
        });
    }
}
