/*
 * Builds, fills and animates the window that lists the characters. Build makes the window hidden
 * and hands BuildRow over as the row maker; showing it runs Fill through OnEnable, which replaces
 * the rows, picks the picture, texts and badge for each, and scrolls to the top. A tap on a row's
 * backdrop goes to ButtonPress, which plays the voice of the visible picture and starts a shake
 * that Update then plays out. One child index ties the parts together: pictures, voices and the
 * lock row must keep the same order.
 */
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Tumblewick.Progress.Screens;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map;

/// <summary>One row of the collection: the character's picture (or the lock), its name and how often it was made.</summary>
public sealed class CollectionCharacterItem : Behaviour
{
    public const float ShakeSeconds = 0.5f;

    public Text? CounterText;
    public Text? NameText;
    /// <summary>Child k shows character k + 1; the last child is the lock.</summary>
    public Transform? TargetRoot;
    public Transform? DetailsBox;
    public Transform? CharacterBox;
    public GameObject? BestFriend;
    /// <summary>
    /// Seconds of shake left; zero or less means the picture is at rest and Update does nothing.
    /// </summary>
    public float ShakeTime;
    public float shakeTimeMax;
    public Vector3 ShakeVector;

    /// <summary>The voice of each picture child, by child index; none for the lock.</summary>
    public Effect?[] Voices = [];

    /// <summary>
    /// Resting position of the pictures, taken when a shake starts; the offsets are added to it
    /// rather than to the last frame's position, so the picture can't drift.
    /// </summary>
    private Vector2 m_rootPosition;

    /// <summary>Puts the live face of character <paramref name="id"/> into its picture slot (once); it blinks and moves its muzzle.</summary>
    public void ShowFace(int id)
    {
        if (TargetRoot == null || id < 1 || id > TargetRoot.childCount - 1)
            return;
        var slot = TargetRoot.GetChild(id - 1);
        // A slot that already has a child holds its face, so a repeated call adds no second one.
        if (slot.childCount == 0)
            Effects.AnimalFaceBuilder.Build(slot, id, FaceSize, onBoard: false);
    }

    public const float FaceSize = 200f;

    /// <summary>A tap on the row: the shown character speaks and shakes.</summary>
    public void ButtonPress()
    {
        if (TargetRoot == null)
            return;
        for (int k = 0; k < TargetRoot.childCount; k++)
        {
            // Hidden pictures are passed over, and so is the lock, whose voice entry is null: a
            // locked row neither speaks nor shakes.
            if (!TargetRoot.GetChild(k).gameObject.activeSelf || k >= Voices.Length || Voices[k] is not { } voice)
                continue;
            AudioController.Instance?.Play(voice);
            StartShake();
        }
    }

    public void StartShake()
    {
        // A shake in progress is left to finish. Starting again would save a displaced position as
        // the resting one, and the picture would stay off its place.
        if (ShakeTime > 0 || TargetRoot == null)
            return;
        // Only X is non-zero, so the random offset multiplied by it moves the picture sideways, by
        // at most 49 units.
        ShakeVector = new Vector3(Rng.RangeInclusive(25, 49), 0, 0);
        m_rootPosition = TargetRoot.localPosition;
        ShakeTime = shakeTimeMax = ShakeSeconds;
    }

    protected override void Update()
    {
        if (ShakeTime <= 0 || TargetRoot == null)
            return;
        ShakeTime -= Time.deltaTime;
        // Past the end, the exact resting position is put back. Landing on exactly zero needs no
        // case of its own, because the fade below is then 0 and gives the same position.
        if (ShakeTime < 0)
        {
            TargetRoot.localPosition = m_rootPosition;
            return;
        }
        var p = InsideUnitSphere() * ShakeVector;
        // Falls in a straight line from 1 to 0 over the shake: with 0.5 s in all and 0.25 s left
        // it is 1 - 0.25 / 0.5 = 0.5, half the starting swing.
        var fade = 1f - (shakeTimeMax - ShakeTime) / shakeTimeMax;
        TargetRoot.localPosition = m_rootPosition + new Vector2(p.X, p.Y) * fade;
    }

    private static Vector3 InsideUnitSphere()
    {
        // Draws points in the cube from -1 to 1 until one falls within the sphere of radius 1. The
        // sphere fills about 52% of the cube, so two draws are enough on average.
        while (true)
        {
            var v = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f)
                return v;
        }
    }
}

/// <summary>
/// The character collection: seventeen characters in order and a mystery row, with how often each was
/// made and a badge on the one made most. Rows are made again each time the window opens.
/// </summary>
public sealed class CollectionUi : Behaviour
{
    public const int RowCount = 18;
    /// <summary>
    /// Zero-based index of the last row, and also the child index ShowOnly uses for the lock, so
    /// the lock has to be child 17 of the pictures.
    /// </summary>
    public const int MysteryRow = 17;
    public const float CellHeight = 300f;
    public const float Spacing = 24f;
    public const string LockedText = "- LOCKED -";
    public const string MysteryName = "???";
    public const string CountOne = "MERGED {0} TIME";
    public const string CountMany = "MERGED {0} TIMES";

    public ScrollRect? Scroller;
    public Transform? Grid;
    /// <summary>Makes one row under the given parent.</summary>
    public Func<Transform, CollectionCharacterItem>? GridItem;
    public Vector2 FirstRow = new(0, -CellHeight / 2 - 20);

    private Transform? m_contentRect;
    private readonly List<CollectionCharacterItem> m_items = new();

    public IReadOnlyList<CollectionCharacterItem> Items => m_items;

    protected override void OnEnable() => Fill();

    public void Fill()
    {
        // Both must be set before the window is enabled; otherwise nothing is filled and the
        // notification stays as it was.
        if (Grid == null || GridItem == null)
            return;
        m_contentRect = Grid;
        // Opening the collection counts as having seen what is new: the stored notice is deleted
        // and the mark on the map button, if there is one, goes out.
        GameDataController.Delete(MapUiController.CharNotificationKey);
        MapUiController.Instance?.CharacterButtonNotification?.SetActive(false);
        foreach (var old in m_items)
            EngineObject.Destroy(old.gameObject);
        // SetPosition looks rows up by index in this list, so it must not keep the destroyed ones
        // in front of the new.
        m_items.Clear();

        var storage = CombineStorage.Instance;
        // Without a live storage the unlocked total comes from the saved data, but the counts
        // further down have no such fallback and read as 0.
        int unlocked = storage?.TotalCharacters
            ?? GameDataController.LoadOr(CombineStorage.CharactersTotal.Key, CombineStorage.CharactersTotal.Default);
        GameObject? best = null;
        int max = 0;
        for (int j = 0; j < RowCount; j++)
        {
            var row = GridItem(Grid);
            row.name = "Character_" + j;
            if (j == MysteryRow)
            {
                ShowOnly(row, MysteryRow);
                SetTexts(row, LockedText, MysteryName);
            }
            else
            {
                // Rows count from 0 and characters from 1: row 0 is character 1, in the storage,
                // the names and the faces alike.
                int id = j + 1;
                ShowOnly(row, j < unlocked ? j : MysteryRow);
                // Faces are built for unlocked characters only; the slots of locked ones stay
                // empty behind the lock.
                if (j < unlocked)
                    row.ShowFace(id);
                int count = storage?.GetCount(id) ?? 0;
                string counter;
                if (count > 1)
                {
                    counter = string.Format(CountMany, count);
                    // Strictly greater, so on a tie the earlier row keeps the badge. As this sits
                    // under count > 1, a character made only once can't win it.
                    if (count > max)
                    {
                        max = count;
                        best = row.BestFriend;
                    }
                }
                else
                    counter = j < unlocked ? string.Format(CountOne, count) : LockedText;
                SetTexts(row, counter, GameConstants.CharacterNames[id]);
            }
            // The tilt has to come before Mirror, which turns its sign round together with the
            // card's side.
            if (row.DetailsBox != null)
                row.DetailsBox.localRotation += Rng.Range(-2f, 3f);
            if (j % 2 == 1)
                Mirror(row);
            // Each row sits 324 below the one before (300 of cell and 24 of gap): row 2 is at -170
            // - 648 = -818.
            row.transform.anchoredPosition = FirstRow - new Vector2(0, j * (CellHeight + Spacing));
            m_items.Add(row);
        }
        // Shown only after the loop, since a later row can still overtake the best so far; each
        // badge is built hidden.
        best?.SetActive(true);

        // Room for the whole list, with a gap counted for every row and 40 extra: 40 + 18 * 300 +
        // 18 * 24 = 5872.
        var height = 40 + RowCount * CellHeight + RowCount * Spacing;
        m_contentRect.sizeDelta = new Vector2(m_contentRect.sizeDelta.X, height);
        // Must follow the loop: with no rows in the list, index 0 would be refused and the old
        // scroll offset kept.
        SetPosition(0);
        Services.CustomAnalytics.CustomEvent("OpenCharacterMenu", "Unlocked", unlocked);
    }

    private static void ShowOnly(CollectionCharacterItem row, int child)
    {
        if (row.TargetRoot == null)
            return;
        // Sets every child, not just the wanted one, so exactly one picture is left active and
        // ButtonPress finds at most one voice.
        for (int k = 0; k < row.TargetRoot.childCount; k++)
            row.TargetRoot.GetChild(k).gameObject.SetActive(k == child);
    }

    private static void SetTexts(CollectionCharacterItem row, string counter, string name)
    {
        if (row.CounterText != null)
            row.CounterText.text = counter;
        if (row.NameText != null)
            row.NameText.text = name;
    }

    // Odd rows put the card on the other side of the picture.
    private static void Mirror(CollectionCharacterItem row)
    {
        if (row.DetailsBox != null)
        {
            // Negating X swaps the sides, card from 130 to -130 and picture from -290 to 290. A
            // second call on the same row would undo it.
            var p = row.DetailsBox.anchoredPosition;
            row.DetailsBox.anchoredPosition = new Vector2(-p.X, p.Y);
            row.DetailsBox.localRotation = -row.DetailsBox.localRotation;
        }
        if (row.CharacterBox != null)
        {
            var p = row.CharacterBox.anchoredPosition;
            row.CharacterBox.anchoredPosition = new Vector2(-p.X, p.Y);
        }
    }

    /// <summary>Scrolls row <paramref name="target"/> to the top of the view; an unknown row changes nothing.</summary>
    public void SetPosition(int target)
    {
        if (m_contentRect == null || target < 0 || target >= m_items.Count)
            return;
        // Distance from the first row, negative going down: row 2 gives -648, so the content moves
        // up by 648. The horizontal offset is kept.
        var row = m_items[target].transform.anchoredPosition - FirstRow;
        m_contentRect.anchoredPosition = new Vector2(m_contentRect.anchoredPosition.X, Math.Max(0, -row.Y));
    }

    public void ButtonClose()
    {
        MapKit.Sound(Effect.MapButton);
        gameObject.SetActive(false);
    }

    /// <summary>The window over <paramref name="canvas"/>, hidden; show it to open.</summary>
    public static CollectionUi Build(Transform canvas)
    {
        var (root, panel) = ScreenKit.Window(canvas, "CharactersUi", "FRIENDS", new Vector2(1000, 1640), new Vector2(0, -40));
        // Hidden before the component is added, so the caller gets a closed window and decides
        // when it is first filled.
        root.SetActive(false);
        var (_, grid, scroll) = ScreenKit.ScrollList(panel, new Vector2(920, 1420), new Vector2(0, -70));
        var ui = root.AddComponent<CollectionUi>(u =>
        {
            u.Scroller = scroll;
            u.Grid = grid;
            u.GridItem = BuildRow;
        });
        ScreenKit.CloseButton(panel, ui.ButtonClose);
        return ui;
    }

    private static CollectionCharacterItem BuildRow(Transform grid)
    {
        var row = ScreenKit.Child(grid, "GridItem", new Vector2(880, CellHeight), Vector2.Zero, new Vector2(0.5f, 1));
        var card = ScreenKit.Picture(row, "DetailsBox", "ui/panel", new Vector2(560, 220), new Vector2(130, 0), Color.Hex("#FFF7EA"));
        card.preserveAspect = false;
        var name = ScreenKit.Label(card.transform, "Name", "", 64, new Vector2(500, 90), new Vector2(0, 40), shadow: false);
        var counter = ScreenKit.Label(card.transform, "Counter", "", 40, new Vector2(500, 60), new Vector2(0, -45), Color.Hex("#8C5A3C"));

        var characterBox = ScreenKit.Child(row, "CharacterBox", new Vector2(260, 260), new Vector2(-290, 0));
        var backdrop = ScreenKit.Picture(characterBox, "Back", "ui/button/round", new Vector2(250, 250), Vector2.Zero, Color.Hex("#FFE9B8"),
            raycast: true);
        var pictures = ScreenKit.Child(characterBox, "Pictures", new Vector2(220, 220), Vector2.Zero);
        // One entry more than there are characters when the ids end at 17; entries not set in the
        // loop stay null, which ButtonPress takes as silent.
        var voices = new Effect?[RowCount];
        for (int id = 1; id <= Progress.Quests.QuestController.HighestAnimalId; id++)
        {
            ScreenKit.Child(pictures, "Animal" + id, new Vector2(210, 210), Vector2.Zero);
            voices[id - 1] = VoiceOf(id);
        }
        // Added after the animals, because child order is what makes it the last child, the place
        // ShowFace and ShowOnly expect.
        ScreenKit.Picture(pictures, "Lock", "special/lock", new Vector2(150, 150), Vector2.Zero, Color.Hex("#8C7A6A"));
        var badge = ScreenKit.Picture(characterBox, "BestFriend", "ui/badge/pill", new Vector2(250, 60), new Vector2(0, -130), Color.Hex("#E74C3C"));
        badge.preserveAspect = false;
        ScreenKit.Label(badge.transform, "Text", "BEST FRIEND", 32, new Vector2(240, 56), new Vector2(0, 2), Color.white, shadow: true);
        badge.gameObject.SetActive(false);

        var item = row.gameObject.AddComponent<CollectionCharacterItem>(i =>
        {
            i.CounterText = counter;
            i.NameText = name;
            i.TargetRoot = pictures;
            i.DetailsBox = card.transform;
            i.CharacterBox = characterBox;
            i.BestFriend = badge.gameObject;
            i.Voices = voices;
        });
        // The button sits on the backdrop, which is made to receive taps, rather than on the whole
        // row; a tap on the card does not reach it.
        backdrop.gameObject.AddComponent<Button>(b => { b.targetGraphic = backdrop; b.transition = Selectable.Transition.Scale; })
            .onClick.AddListener(item.ButtonPress);
        return item;
    }

    /// <summary>The voice of character <paramref name="id"/> (1..17).</summary>
    public static Effect VoiceOf(int id) => (Effect)((int)Effect.Animal_Cat + id - 1);
}
