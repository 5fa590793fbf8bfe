/*
 * Builds and runs the help popup that shows the chain of animals as one horizontal row. Build lays
 * out the popup and hands the component its references and two factories; GenerateItems then fills
 * Entries once through those factories, and OpenHelp refreshes the pictures, shows the popup and
 * scrolls to the animal asked about. GenerateItems has to run before OpenHelp, or there are no
 * entries to refresh or scroll to. The choice to show numbers is saved under NumToggleKey, and
 * both the badges here and the tiles on the board follow it.
 */
using System.Collections;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using static Tumblewick.Audio.AudioTag;

namespace Tumblewick.LevelFlow;

/// <summary>One entry of the animal chain in the help.</summary>
public sealed class HelpTargetUi : Behaviour
{
    public Text? CounterText;
    public Transform? TargetRoot;
    public GameObject? Arrow;
    public GameObject? Number;

    /// <summary>Shows picture <paramref name="child"/> (from 1) of the entry and no other.</summary>
    public void ShowPicture(int child)
    {
        // Without a TargetRoot nothing happens. A number outside 1 to childCount matches no child
        // and so hides them all.
        if (TargetRoot == null)
            return;
        for (int j = 1; j <= TargetRoot.childCount; j++)
            TargetRoot.GetChild(j - 1).gameObject.SetActive(j == child);
    }

    /// <summary>
    /// Reads the picture back from the children's own active flags: the first active one, counted
    /// from 1, or 0 when none is active or TargetRoot is missing.
    /// </summary>
    public int ShownPicture()
    {
        if (TargetRoot != null)
            for (int j = 1; j <= TargetRoot.childCount; j++)
                if (TargetRoot.GetChild(j - 1).gameObject.activeSelf)
                    return j;
        return 0;
    }
}

/// <summary>
/// The chain of animals of this level in order, each with its number, scrolled to the one asked about;
/// with the switch that shows or hides the numbers on the board's tiles.
/// </summary>
public sealed class TargetHelpUi : Behaviour
{
    /// <summary>
    /// The chain keeps an entry for every id up to the game's maximum; ids above the level's
    /// MaxItem get a star picture instead of being left out.
    /// </summary>
    public const int EntryCount = GameConstants.MaxAnimalId;
    public const string NumToggleKey = "NumToggle";
    /// <summary>
    /// Distance between neighbouring entries, equal to CellSize.X + CellSpacing (200 + 20). Entry
    /// positions use this constant and the grid's width uses those two fields, so change them
    /// together.
    /// </summary>
    public const float EntryStep = 220f;

    public ScrollRect? Scroller;
    public Transform? Grid;
    public Transform? GridItem;
    public GameObject? ToggleImg;
    public Transform? AnimalNumber;
    /// <summary>Makes a copy of the template entry under the given parent.</summary>
    public Func<Transform, HelpTargetUi>? EntryFactory;
    /// <summary>Makes a copy of the number badge under the given parent.</summary>
    public Func<Transform, Transform>? NumberFactory;
    public Color[] BackGroundColors = [];
    public Vector2 CellSize = new(200, 240);
    public float CellSpacing = 20f;

    /// <summary>
    /// Index i holds the entry of animal i + 1; SetPictures, ScrollGoal and the badges rely on that
    /// order.
    /// </summary>
    public readonly List<HelpTargetUi> Entries = new();
    /// <summary>
    /// The scroll started by the latest OpenHelp, kept so that the next one can stop it.
    /// </summary>
    private Coroutine? m_scroll;

    /// <summary>
    /// Highest animal id of the running level; without a game controller the whole chain counts as
    /// reachable.
    /// </summary>
    private static int MaxItem => GameController.Instance?.MaxItem ?? GameConstants.MaxAnimalId;

    /// <summary>
    /// A missing key counts as on, so the numbers show until the player first switches them off.
    /// ButtonToggleNumbers works out the exact opposite of this test, so the two must change
    /// together.
    /// </summary>
    public static bool NumbersShown => !GameDataController.Exists(NumToggleKey) || GameDataController.LoadOr(NumToggleKey, 1) == 1;

    public void GenerateItems()
    {
        // The count check makes a second call harmless: the entries are made once and later only
        // refreshed.
        if (GridItem == null || Entries.Count > 0)
            return;
        var template = GridItem;
        for (int a = 0; a < EntryCount; a++)
        {
            // No cloning in this engine: the builder's factories make the copies.
            var entry = EntryFactory?.Invoke(template.parent!);
            if (entry == null)
                return;
            var copy = entry.transform;
            copy.gameObject.name = $"Entry{a + 1}";
            if (NumberFactory != null && entry.TargetRoot != null)
            {
                // The badge goes beside TargetRoot, not inside it, because ShowPicture switches
                // the children of TargetRoot by position and would treat a badge there as one more
                // picture.
                var badge = NumberFactory(entry.TargetRoot.parent!);
                entry.Number = badge.gameObject;
                var text = badge.GetComponentInChildren<Text>(true);
                if (text != null)
                    text.text = (a + 1).ToString();
                // The colour is picked by the entry's index; past the end of the array the badge
                // keeps the colour its factory gave it.
                var back = badge.GetComponent<Image>();
                if (back != null && a < BackGroundColors.Length)
                    back.color = BackGroundColors[a];
            }
            if (entry.CounterText != null)
                entry.CounterText.text = a.ToString();
            // With the template at 0 the entries land at x = 100, 320, 540 and so on. ScrollGoal
            // subtracts the first entry's x, so the leading 100 does not shift the scroll.
            copy.anchoredPosition = template.anchoredPosition + new Vector2(a * EntryStep + 100, 0);
            Entries.Add(entry);
        }
        // Pictures are set only after the loop, when all entries are in the list. The template is
        // hidden last, since it was needed for its parent and its position.
        SetPictures(NumbersShown);
        template.gameObject.SetActive(false);
        // Wide enough for all cells and their gaps plus 200 to spare; the height is left as it
        // was.
        if (Grid != null)
            Grid.sizeDelta = Grid.sizeDelta with { X = 200 + EntryCount * (CellSize.X + CellSpacing) };
    }

    private void SetPictures(bool numbers)
    {
        // Read afresh on each call, so a popup opened in another level follows that level's limit.
        var m = MaxItem;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            // Child EntryCount + 1 is the star that MakeEntry adds after the animals. With a limit
            // of 8, index 7 shows picture 8 and index 8 shows the star.
            e.ShowPicture(i + 1 <= m ? i + 1 : EntryCount + 1);
            // The arrow leads in from the previous animal, so the first entry has none, nor do
            // entries above the limit. The first entry still gets its number, hence the separate
            // test for i == 0 below.
            var arrow = i > 0 && i < m;
            e.Arrow?.SetActive(arrow);
            e.Number?.SetActive(numbers && (arrow || i == 0));
        }
    }

    public void OpenHelp(int item)
    {
        var numbers = NumbersShown;
        ToggleImg?.SetActive(numbers);
        SetPictures(numbers);
        gameObject.SetActive(true);
        // Two scrolls running at once would both write the grid's position, so the old one is
        // stopped first.
        if (m_scroll != null)
            StopCoroutine(m_scroll);
        // Animal ids start at 1 and Entries at 0, so animal 3 scrolls to index 2.
        m_scroll = StartCoroutine(ScrollTo(item - 1, 0.5f, 7f));
    }

    /// <summary>The content position that puts entry <paramref name="t"/> at the scroll view's origin.</summary>
    public Vector2 ScrollGoal(int t)
    {
        // Needs Grid and a valid t; ScrollTo checks both before calling. The content moves left by
        // the entry's distance from the first one: t = 3 gives x = -(760 - 100) = -660, and y
        // stays as it is.
        var content = Grid!;
        var first = Entries[0].transform.anchoredPosition.X;
        return new Vector2(-(Entries[t].transform.anchoredPosition.X - first), content.anchoredPosition.Y);
    }

    private IEnumerator ScrollTo(int t, float wait, float speed)
    {
        yield return TimedWait.Seconds(wait);
        // An id outside the chain leaves the popup open without scrolling.
        if (t < 0 || t >= Entries.Count || Grid == null)
            yield break;
        var goal = ScrollGoal(t);
        var start = Grid.anchoredPosition;
        // The frame time is read once, so the stride stays the same for the whole scroll even if
        // later frames take longer.
        var step = Time.deltaTime;
        var f = 0f;
        while (true)
        {
            f += speed * step;
            // At 60 frames a second f grows by 7/60, about 0.117, a frame. Nine steps reach 1.05,
            // which is clamped to 1 for the blend, and the tenth passes 1.1 and ends the loop.
            if (f >= 1.1f)
                break;
            Grid.anchoredPosition = Mathf.Blend(start, goal, Math.Clamp(f, 0, 1));
            yield return null;
        }
        // Sets the exact goal even if the loop ended before the blend reached it, then stops the
        // scroll view's own movement so that it does not carry the content on.
        Grid.anchoredPosition = goal;
        Scroller?.StopMovement();
    }

    public void ButtonToggleNumbers()
    {
        AudioController.Instance?.Play(AudioTagEffect.MapButton);
        // The new state, not the current one: a missing key or a saved 1 gives false, a saved 0
        // gives true.
        var shown = GameDataController.Exists(NumToggleKey) && GameDataController.LoadOr(NumToggleKey, 1) != 1;
        ToggleImg?.SetActive(shown);
        GameDataController.Save(shown ? 1 : 0, NumToggleKey);
        var board = GameController.Instance;
        // The board's tiles are updated at once, since the popup lies over a running level; empty
        // places in the list are skipped.
        if (board != null)
            foreach (var tile in board.items)
                if (tile)
                    tile.ShowNumber(shown);
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            // Repeats the rule of SetPictures, using the arrow's own active flag as the sign that
            // the entry is within the level's limit.
            e.Number?.SetActive(shown && ((e.Arrow?.activeSelf ?? false) || i == 0));
        }
    }

    public void ButtonClose()
    {
        AudioController.Instance?.Play(AudioTagEffect.MapButton);
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Badge colours by entry index, the first for animal 1.
    /// </summary>
    private static readonly Color[] s_badgeColours =
    [
        Color.Hex("#F4A261"), Color.Hex("#E9C46A"), Color.Hex("#2A9D8F"), Color.Hex("#E76F51"), Color.Hex("#8AB17D"),
        Color.Hex("#B56576"), Color.Hex("#6D597A"), Color.Hex("#457B9D"), Color.Hex("#E63946"), Color.Hex("#F77F00"),
        Color.Hex("#06AED5"), Color.Hex("#9C6644"), Color.Hex("#588157"), Color.Hex("#BC4749"), Color.Hex("#3D5A80"),
        Color.Hex("#7B2CBF"), Color.Hex("#D62828"),
    ];

    public static TargetHelpUi Build(Transform canvas)
    {
        var (root, content) = LevelUi.Popup(canvas, "TargetHelp");
        LevelUi.Panel(content, "Panel", new Vector2(1000, 880), new Vector2(0, 20));
        LevelUi.Ribbon(content, "ANIMALS", 820, new Vector2(0, 440));
        LevelUi.Label(content, "Hint", "COMBINE TWO EQUAL ANIMALS TO GET THE NEXT ONE", 38, new Vector2(880, 100), new Vector2(0, 300));

        var view = LevelUi.Place(LevelUi.Child(content, "Scroller"), new Vector2(900, 300), new Vector2(0, 110));
        view.gameObject.AddComponent<Image>(i => { i.sprite = SpriteRegistry.Find("ui/panel/inner"); i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple; i.color = Color.white; });
        view.gameObject.AddComponent<RectMask2D>();
        var grid = LevelUi.Child(view, "Grid");
        grid.SetAnchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        // A starting width only; GenerateItems replaces it once the number of entries is known.
        grid.sizeDelta = new Vector2(1000, 0);
        grid.anchoredPosition = Vector2.Zero;
        var scroll = view.gameObject.AddComponent<ScrollRect>(s =>
        {
            s.content = grid;
            s.viewport = view;
            s.vertical = false;
            s.movementType = ScrollRect.MovementType.Clamped;
        });

        // The entry: the pictures, an arrow from the previous one, its counter.
        HelpTargetUi MakeEntry(Transform parent)
        {
            var item = LevelUi.Child(parent, "GridItem");
            item.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f));
            item.sizeDelta = new Vector2(200, 240);
            item.anchoredPosition = Vector2.Zero;
            LevelUi.Picture(item, "Cell", "ui/cell", new Vector2(190, 190), new Vector2(0, 10), Color.white).color = new Color(1, 1, 1, 0.55f);
            var pictures = LevelUi.Place(LevelUi.Child(item, "TargetRoot"), new Vector2(170, 170), new Vector2(0, 10));
            // The order of these children is what ShowPicture counts on: child j - 1 is animal j,
            // and the star comes last. They all start hidden.
            for (int j = 1; j <= EntryCount + 1; j++)
            {
                var sprite = j <= EntryCount ? $"animal/{j}/portrait" : "icon/star/empty";
                LevelUi.Picture(pictures, j.ToString(), sprite, j <= EntryCount ? new Vector2(170, 170) : new Vector2(110, 110), Vector2.Zero, Color.Hex("#C9A66B")).gameObject.SetActive(false);
            }
            // Placed at x = -110, half of EntryStep, so the arrow sits midway between this entry
            // and the one before it.
            var arrow = LevelUi.Picture(item, "Arrow", "ui/arrow", new Vector2(44, 54), new Vector2(-110, 10), LevelUi.Gold);
            arrow.transform.localRotation = 90f;
            var counter = LevelUi.Label(item, "Counter", "", 30, new Vector2(100, 40), new Vector2(0, -105), Color.Hex("#8C5A3C"));
            counter.gameObject.SetActive(false);
            return item.gameObject.AddComponent<HelpTargetUi>(h =>
            {
                h.TargetRoot = pictures;
                h.Arrow = arrow.gameObject;
                h.CounterText = counter;
            });
        }

        Transform MakeNumber(Transform parent)
        {
            var badge = LevelUi.Place(LevelUi.Child(parent, "Number"), new Vector2(70, 70), new Vector2(62, -62));
            badge.gameObject.AddComponent<Image>(i => { i.sprite = SpriteRegistry.Find("ui/badge/number"); i.preserveAspect = true; i.color = Color.white; i.raycastTarget = false; });
            LevelUi.Label(badge, "Text", "1", 40, new Vector2(70, 70), new Vector2(0, 2), Color.white);
            return badge;
        }

        // The template is an ordinary entry made by the same factory, so the copies match it;
        // GenerateItems hides it when the real ones are in place.
        var template = MakeEntry(grid).transform;
        var badgeTemplate = MakeNumber(content);
        badgeTemplate.gameObject.SetActive(false);

        // Declared before the buttons because their handlers capture the variable. They read it
        // when tapped, by which time it has been assigned below.
        TargetHelpUi? help = null;
        var toggleRow = LevelUi.Place(LevelUi.Child(content, "NumbersToggle"), new Vector2(600, 130), new Vector2(0, -150));
        var toggleBack = LevelUi.Picture(toggleRow, "Back", "ui/toggle/off", new Vector2(180, 90), new Vector2(-180, 0), Color.Hex("#9E9E9E"));
        // Lies exactly over the grey picture, so showing or hiding this one alone flips the
        // switch.
        var toggleOn = LevelUi.Picture(toggleRow, "On", "ui/toggle/on", new Vector2(180, 90), new Vector2(-180, 0), Color.Hex("#5BD14A"));
        LevelUi.Label(toggleRow, "Label", "SHOW NUMBERS", 46, new Vector2(380, 90), new Vector2(110, 0));
        var toggleButton = toggleRow.gameObject.AddComponent<Button>(b => { b.targetGraphic = toggleBack; b.transition = Selectable.Transition.Scale; });
        toggleBack.raycastTarget = true;
        toggleButton.onClick.AddListener(() => help?.ButtonToggleNumbers());

        LevelUi.Button(content, "Close", "green", "OK", new Vector2(360, 150), new Vector2(0, -300), () =>
        {
            // Hides the popup first, then tells the UI controller that the help is closed.
            help?.ButtonClose();
            UIController.Instance?.ButtonHelp(false);
        });

        help = root.AddComponent<TargetHelpUi>(h =>
        {
            h.Scroller = scroll;
            h.Grid = grid;
            h.GridItem = template;
            h.EntryFactory = MakeEntry;
            h.NumberFactory = MakeNumber;
            h.ToggleImg = toggleOn.gameObject;
            h.AnimalNumber = badgeTemplate;
            h.BackGroundColors = s_badgeColours;
        });
        return help;
    }
}
