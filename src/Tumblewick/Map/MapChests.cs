/*
 * Runs the two prize chests on the map, which share one life cycle in the abstract base.
 * SetupChest decides from stored progress whether Content shows; it runs on enabling, or from
 * Update once CombineStorage exists, and again when a pulse finishes. A press sets Opening, starts
 * the pulse and hands over the prize, and the end of the pulse clears Opening. The star chest also
 * receives flying stars and refreshes its counter after they land.
 */
using System.Collections;
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map;

/// <summary>The pulse both map chests share: grow to a size and back, then set the chest up again.</summary>
public abstract class MapChest : Behaviour
{
    public GameObject? Content { get; set; }
    public Transform? Chest { get; set; }
    public bool Opening { get; protected set; }
    /// <summary>
    /// False while SetupChest still waits for CombineStorage; Update then makes the call once and
    /// sets it.
    /// </summary>
    protected bool m_setupDone;

    protected override void OnEnable()
    {
        if (CombineStorage.Instance == null)
        {
            Content?.SetActive(false);
            m_setupDone = false;
            return;
        }
        SetupChest();
        m_setupDone = true;
    }

    protected override void Update()
    {
        if (!m_setupDone && CombineStorage.Instance != null)
        {
            m_setupDone = true;
            SetupChest();
        }
    }

    public abstract void SetupChest();

    /// <summary>
    /// The multiplier is the absolute scale at the peak, not a factor on the current one. At speed
    /// 5 each half takes about 1 / 5 = 0.2 s, so a press with waitTime 0 pulses for about 0.4 s.
    /// </summary>
    public IEnumerator ScaleToNormal(float speed, float multiplier, float waitTime)
    {
        float f = Time.deltaTime;
        if (waitTime > 0)
            for (float w = 0; w < waitTime; w += f)
                yield return null;
        if (Chest != null)
        {
            var from = Chest.localScale;
            var to = new Vector2(multiplier, multiplier);
            float u = 0;
            while (u < 1)
            {
                u += f * speed;
                Chest.localScale = from + (to - from) * u;
                yield return null;
            }
            u = 0;
            while (u < 1)
            {
                u += f * speed;
                // The last step can push u past 1; the clamp stops the chest from shrinking beyond
                // its starting size.
                Chest.localScale = to + (from - to) * Math.Min(u, 1f);
                yield return null;
            }
            Chest.localScale = from;
        }
        SetupChest();
        Opening = false;
    }
}

/// <summary>The daily prize chest: stands on the map while a daily prize waits.</summary>
public sealed class DailyPrizeMapItem : MapChest
{
    public const string Header = "DAILY PRIZE";

    public override void SetupChest() => Content?.SetActive(LifeController.Instance?.CheckDailyPrize() ?? false);

    public void ButtonOpenChest()
    {
        if (Opening)
            return;
        Opening = true;
        // Called before the pulse starts, so the CheckDailyPrize at the pulse's end sees the state
        // this leaves.
        LifeController.Instance?.StartDailyPrize();
        StartCoroutine(ScaleToNormal(5, 1.5f, 0));
        MapKit.Sound(Effect.Star3);
        MapUiController.Instance?.PrizeItemUi?.GiveChestPrize(Header);
    }
}

/// <summary>The star chest: fills with earned stars and opens once per 30.</summary>
public sealed class StarChestMapItem : MapChest
{
    public const string Header = "CHEST PRIZE";

    public Text? StarCounterText { get; set; }
    public Transform? FlyTarget { get; set; }
    public Transform? FlyLayer { get; set; }

    public static int Limit => GameConstants.StartChestLimit;

    /// <summary>The counter's text for T stars earned and C chests opened; null when the chest is hidden.</summary>
    public static string? CounterText(int total, int collected)
    {
        if (total <= 10)
            return null;
        // Each opened chest uses up Limit stars. With Limit 30, 47 stars and 1 chest leave 17,
        // shown as 17/30; with 0 chests, 47 reaches the limit and gives COLLECT.
        int s = total - Limit * collected;
        return s >= Limit ? "COLLECT" : $"{Math.Min(Limit, s)}/{Limit}";
    }

    public override void SetupChest()
    {
        var stats = CombineStorage.Instance;
        var text = stats == null ? null : CounterText(stats.TotalStars, stats.CollectedStars);
        Content?.SetActive(text != null);
        if (text != null && StarCounterText != null)
            StarCounterText.text = text;
    }

    public void ButtonOpenChest()
    {
        var stats = CombineStorage.Instance;
        // The same threshold as COLLECT in CounterText: with Limit 30 and 1 chest opened, the next
        // needs 60 stars.
        if (Opening || stats == null || stats.TotalStars < Limit * stats.CollectedStars + Limit)
            return;
        Opening = true;
        StartCoroutine(ScaleToNormal(5, 1.5f, 0));
        MapKit.Sound(Effect.Star2);
        MapUiController.Instance?.PrizeItemUi?.GiveChestPrize(Header);
        stats.CollectStarChest();
        // Blank until the pulse ends, when SetupChest writes the counter again from the storage.
        if (StarCounterText != null)
            StarCounterText.text = "";
    }

    /// <summary>A star earned on the map flies into the chest.</summary>
    public void MakeStarCollectEffect(Vector2 fromPosition)
    {
        if (Content == null || !Content.activeSelf)
            return;
        StopAllCoroutines();
        // A stopped pulse never reaches its own reset, and Opening left true would block
        // ButtonOpenChest.
        Opening = false;
        if (FlyLayer != null && FlyTarget != null)
        {
            var star = MapKit.Picture(FlyLayer, "FlyingStar", "icon/star", new Vector2(90, 90), Vector2.Zero);
            star.transform.position = fromPosition;
            StartCoroutine(Fly(star.transform, fromPosition, FlyTarget.position));
        }
        // With multiplier 1 a chest at scale 1 does not visibly move, so this is a 2 s delay
        // before SetupChest updates the counter. The flight lasts about 1 / 1.4 = 0.71 s, so the
        // star lands first.
        StartCoroutine(ScaleToNormal(5, 1, 2));
    }

    private static IEnumerator Fly(Transform star, Vector2 from, Vector2 to)
    {
        // The nested Lerps trace a quadratic curve bent towards this point. From (0, 0) to (200,
        // 400) the control is (-150, 350), and halfway the star is at (-25, 275).
        var control = (from + to) / 2 + new Vector2(-250, 150);
        for (float f = 0; f < 1; f += Time.deltaTime * 1.4f)
        {
            var a = Vector2.Lerp(from, control, f);
            var b = Vector2.Lerp(control, to, f);
            star.position = Vector2.Lerp(a, b, f);
            star.localScale = Vector2.One * (1f - 0.4f * f);
            yield return null;
        }
        Destroy(star.gameObject);
    }
}
