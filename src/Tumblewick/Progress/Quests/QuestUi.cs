/*
 * Shows the current quests as cards and animates the progress that has not been saved yet.
 * Enabling QuestUi runs UpdateQuests, which pairs cards with QuestController's quests by index and
 * calls ShowProgress on each pair. A quest with a pending AddValue starts AnimateProgress, which
 * fills the bar and then calls QuestController.CommitProgress. The pending amount is therefore
 * saved after the animation, not when the card appears. ShowProgress answers beforehand whether
 * the target will be reached, and QuestPrizeAppearing carries that to whoever waits for the prize.
 */
using System.Collections;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.LevelFlow;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress.Screens;

namespace Tumblewick.Progress.Quests;

/// <summary>One quest: its animal, its text, a bar that fills up to the progress made since the last look.</summary>
public sealed class QuestItemUi : Behaviour
{
    public const float AnimationDelay = 1.2f;
    /// <summary>
    /// Share of the fill per second, not units of progress: a fill takes about 1.33 seconds whether
    /// it adds 1 or 20.
    /// </summary>
    public const float FillSpeed = 0.75f;
    public const float PrizeDelay = 1.1f;

    /// <summary>
    /// Its children must be in animal id order starting at 1, because ShowProgress picks the
    /// portrait by child index.
    /// </summary>
    public Transform? AnimalRoot;
    public Text? DescriptionText;
    public Text? ProgressText;
    public Text? NextQuestTimeText;
    public Image? ProgressImg;
    public Transform? ProgressPoint;
    public Transform? LeftNull;
    public Transform? RightNull;
    public GameObject? CompletedItem;

    /// <summary>
    /// Kept so that Update can go on counting down the time of the quest on display.
    /// </summary>
    private QuestController.Quest? m_shown;

    /// <summary>True while the bar is filling.</summary>
    public bool Animating { get; private set; }

    /// <summary>Shows the quest and starts the fill for pending progress; true when that will reach the target.</summary>
    public bool ShowProgress(QuestController.Quest quest)
    {
        m_shown = quest;
        // A fill still running from an earlier call is dropped before it saves. Its AddValue stays
        // on the quest, so the new call animates it again from the start. Animating is reset here
        // because the stopped coroutine can no longer do it.
        StopAllCoroutines();
        Animating = false;
        if (DescriptionText != null)
            DescriptionText.text = QuestController.Describe(quest);
        // Ids start at 1 and children at 0, so animal 3 shows child 2 and hides the others.
        if (AnimalRoot != null)
            for (int k = 0; k < AnimalRoot.childCount; k++)
                AnimalRoot.GetChild(k).gameObject.SetActive(k == quest.AnimalId - 1);

        // A quest that was already complete returns false, so no prize is announced twice. This
        // also catches a target of 0 before the division below.
        if (quest.CurrentValue >= quest.TargetValue)
        {
            ShowCompleted(quest);
            return false;
        }
        AnimalRoot?.gameObject.SetActive(true);
        // The card may still show the completed panel of the quest it displayed before.
        CompletedItem?.SetActive(false);
        SetFill(quest.CurrentValue / quest.TargetValue);
        ShowCount(quest.CurrentValue, quest.TargetValue);
        ProgressPoint?.gameObject.SetActive(false);
        if (quest.AddValue > 0)
            StartCoroutine(AnimateProgress(quest));
        // Tells the outcome before the animation has run. With a target of 30 and 27 saved, 4
        // pending gives true and 2 pending gives false.
        return quest.TargetValue <= quest.CurrentValue + quest.AddValue;
    }

    private void ShowCompleted(QuestController.Quest quest)
    {
        CompletedItem?.SetActive(true);
        // The time left turns negative once the quest has expired, and the card can stay up until
        // the quests are loaded again; the display stops at 0.
        if (NextQuestTimeText != null)
            NextQuestTimeText.text = Utils.FormatTimeLeft(Math.Max(0, quest.GetTimeLeft()));
    }

    protected override void Update()
    {
        // The time left of a completed quest counts down while it is shown.
        if (m_shown != null && CompletedItem != null && CompletedItem.activeSelf && NextQuestTimeText != null)
            NextQuestTimeText.text = Utils.FormatTimeLeft(Math.Max(0, m_shown.GetTimeLeft()));
    }

    private void SetFill(float fill) => ScreenKit.SetBarFill(fill, ProgressImg, ProgressPoint, LeftNull, RightNull);

    /// <summary>
    /// Whole floats print without decimals, as in "27 / 30", which is why the animation rounds its
    /// value down first.
    /// </summary>
    private void ShowCount(float value, float target)
    {
        if (ProgressText != null)
            ProgressText.text = string.Format("{0} / {1}", value, target);
    }

    /// <summary>
    /// Waits, fills the bar, celebrates a reached target and only then saves. The order matters,
    /// since saving changes the values the fill is drawn from.
    /// </summary>
    public IEnumerator AnimateProgress(QuestController.Quest quest)
    {
        Animating = true;
        yield return new WaitForSeconds(AnimationDelay);
        ProgressPoint?.gameObject.SetActive(true);
        // Read after the delay, so combines counted during it are part of the fill.
        var from = quest.CurrentValue;
        var to = quest.CurrentValue + quest.AddValue;
        var t = 0f;
        while (t <= 1f)
        {
            t += FillSpeed * Time.deltaTime;
            // The loop ends on the frame that takes t past 1. The cap makes that frame land
            // exactly on the end value.
            var blend = from + (to - from) * Math.Min(t, 1f);
            SetFill(blend / quest.TargetValue);
            // A blend of 27.8 shows 27, and progress beyond the target shows the target.
            ShowCount(Math.Min(quest.TargetValue, MathF.Floor(blend)), quest.TargetValue);
            yield return null;
        }

        // The presence of a UIController is what counts as being inside a level.
        var inLevel = UIController.Instance != null;
        if (quest.TargetValue <= to)
        {
            AudioController.Instance?.Play(AudioTag.AudioTagEffect.Jipee);
            // Later siblings are drawn on top, so the swelling card is not covered by its
            // neighbour.
            transform.SetAsLastSibling();
            StartCoroutine(Pop());
            // Gives the celebration time before the prize screen. Outside a level no prize
            // follows, so there is nothing to wait for.
            if (inLevel)
                yield return new WaitForSeconds(PrizeDelay);
        }
        ProgressPoint?.gameObject.SetActive(false);
        // Saves the progress in either case, but returns true just for a quest completed now and
        // in a level. Elsewhere the completed panel appears with the next ShowProgress.
        if (QuestController.CommitProgress(quest, inLevel))
        {
            ShowCompleted(quest);
            UIController.Instance?.PrizeScreen?.GiveRandomPrize(false);
        }
        ShowCount(quest.CurrentValue, quest.TargetValue);
        Animating = false;
    }

    // The completion look: a short swell of the card.
    private IEnumerator Pop()
    {
        var t = 0f;
        while (t < 0.4f)
        {
            t += Time.deltaTime;
            // Half a sine wave: the scale goes from 1 to 1.12 at 0.2 seconds and back to 1 at 0.4.
            var s = 1f + 0.12f * MathF.Sin(MathF.PI * Math.Min(1f, t / 0.4f));
            transform.localScale = new Vector2(s, s);
            yield return null;
        }
        transform.localScale = Vector2.One;
    }
}

/// <summary>The two current quests. The level completed screen waits while <see cref="QuestPrizeAppearing"/>.</summary>
public sealed class QuestUi : Behaviour
{
    public List<QuestItemUi> QuestUiItems = new();

    /// <summary>
    /// Worked out by UpdateQuests alone; the end of an animation does not clear it.
    /// </summary>
    public bool QuestPrizeAppearing { get; private set; }

    protected override void OnEnable() => UpdateQuests();

    public void UpdateQuests()
    {
        QuestPrizeAppearing = false;
        var quests = QuestController.Instance?.CurrentQuests;
        if (quests == null)
            return;
        // ShowProgress also draws the card and starts its fill, so it must run for each pair even
        // after one has returned true. Surplus cards or quests are left alone.
        for (int i = 0; i < QuestUiItems.Count && i < quests.Count; i++)
            if (QuestUiItems[i].ShowProgress(quests[i]))
                QuestPrizeAppearing = true;
    }

    /// <summary>The quest display: two cards of 900 x 220, one above the other, centred on <paramref name="position"/>.</summary>
    public static QuestUi Build(Transform parent, Vector2 position)
    {
        var root = ScreenKit.Child(parent, "Quests", new Vector2(900, 470), position);
        var items = new List<QuestItemUi>();
        // Centres at 120 and -120 with cards 220 high leave a gap of 20 between them.
        for (int i = 0; i < GameConstants.MaxQuests; i++)
            items.Add(BuildItem(root, i, new Vector2(0, 120 - i * 240)));
        return root.gameObject.AddComponent<QuestUi>(q => q.QuestUiItems = items);
    }

    private static QuestItemUi BuildItem(Transform root, int index, Vector2 position)
    {
        var card = ScreenKit.Picture(root, "Quest" + index, "ui/panel/inner", new Vector2(900, 220), position, Color.Hex("#F3E3C6"));
        card.preserveAspect = false;
        var t = card.transform;
        var animals = ScreenKit.Child(t, "Animals", new Vector2(170, 170), new Vector2(-350, 0));
        // Created in ascending id order to keep child index = id - 1, which ShowProgress relies
        // on.
        for (int id = 1; id <= QuestController.HighestAnimalId; id++)
            ScreenKit.Picture(animals, "Animal" + id, $"animal/{id}/portrait", new Vector2(170, 170), Vector2.Zero);
        var description = ScreenKit.Label(t, "Description", "", 50, new Vector2(600, 70), new Vector2(90, 50),
            align: TextAnchor.MiddleLeft);

        var bar = ScreenKit.Picture(t, "Bar", "ui/progress/back", new Vector2(600, 56), new Vector2(90, -40), Color.Hex("#7A5A3A"));
        bar.preserveAspect = false;
        var fill = ScreenKit.Picture(bar.transform, "Fill", "ui/progress/fill", new Vector2(600, 56), Vector2.Zero, Color.Hex("#5BD14A"));
        fill.preserveAspect = false;
        // A filled image is cut off by its fill amount instead of being squeezed, here from left
        // to right.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = Image.Origin.Left;
        // These mark the two ends of the 600 wide bar, so they must move if its width changes.
        var left = ScreenKit.Child(bar.transform, "LeftNull", Vector2.Zero, new Vector2(-300, 0));
        var right = ScreenKit.Child(bar.transform, "RightNull", Vector2.Zero, new Vector2(300, 0));
        var end = ScreenKit.Child(bar.transform, "BarEnd", new Vector2(10, 10), new Vector2(-300, 0));
        var point = ScreenKit.Picture(end, "ProgressPoint", "ui/glow", new Vector2(110, 110), Vector2.Zero, Color.Hex("#FFF2A8"));
        point.gameObject.SetActive(false);
        var progress = ScreenKit.Label(bar.transform, "Progress", "", 40, new Vector2(600, 56), Vector2.Zero, Color.white, shadow: true);

        // As large as the card and added last, so it covers the description and the bar when
        // active.
        var completed = ScreenKit.Picture(t, "Completed", "ui/panel/inner", new Vector2(900, 220), Vector2.Zero, Color.Hex("#D8F5C8"));
        completed.preserveAspect = false;
        ScreenKit.Picture(completed.transform, "Check", "icon/check", new Vector2(130, 130), new Vector2(-350, 0), Color.Hex("#5BD14A"));
        ScreenKit.Label(completed.transform, "Done", "QUEST COMPLETED!", 50, new Vector2(600, 70), new Vector2(90, 45));
        var next = ScreenKit.Label(completed.transform, "NextQuest", "", 44, new Vector2(600, 60), new Vector2(90, -40),
            Color.Hex("#8C5A3C"));
        ScreenKit.Picture(completed.transform, "Clock", "icon/clock", new Vector2(60, 60), new Vector2(-150, -40), Color.Hex("#8C5A3C"));
        completed.gameObject.SetActive(false);

        return t.gameObject.AddComponent<QuestItemUi>(q =>
        {
            q.AnimalRoot = animals;
            q.DescriptionText = description;
            q.ProgressText = progress;
            q.NextQuestTimeText = next;
            q.ProgressImg = fill;
            q.ProgressPoint = point.transform;
            q.LeftNull = left;
            q.RightNull = right;
            q.CompletedItem = completed.gameObject;
        });
    }
}
