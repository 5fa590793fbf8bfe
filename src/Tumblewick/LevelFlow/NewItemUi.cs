/*
 * Introduces a booster with a timed reveal and closes on a tap. OnEnable loads the booster's
 * number, fills in picture, name and description, hides the stages and starts the countdown;
 * Update uncovers them in turn and finally enables the button. ButtonContinue closes the popup
 * through UIController and, for the hammer, starts its tutorial. The number has to be stored
 * before the popup is activated. Build lays everything out inactive, and FollowActive keeps the
 * description's box in step with its text.
 */
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.LevelFlow.Tutorials;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using static Tumblewick.Audio.AudioTag;

namespace Tumblewick.LevelFlow;

/// <summary>Presents a booster the first time it opens; closing it for the hammer starts the hammer lesson.</summary>
public sealed class NewItemUi : Behaviour
{
    /// <summary>
    /// Length of the countdown. The marks in Update put the header at 1.25 s, the name at 1.75 s,
    /// caption and description at 2 s and the tap prompt at 3 s.
    /// </summary>
    public const float RevealSeconds = 3f;

    public Button? ContinueButton;
    public Transform? CharacterRoot;
    public GameObject? Header;
    public Text? Name;
    public Text? Description;
    public GameObject? Unlocked;
    public GameObject? TapToContinue;

    private float m_timer;
    private int m_itemIndex;
    private bool m_nameShown;

    public int ItemIndex => m_itemIndex;

    protected override void OnEnable()
    {
        // Falls back to booster 1 when nothing is stored. The entry is read here but not deleted.
        m_itemIndex = GameDataController.LoadOr(GameConstants.StorageNewItem, 1);
        BuyItemUi.ShowOnlyChild(CharacterRoot, m_itemIndex);
        // Boosters count from 1 and the text arrays from 0, so booster 1 takes entry 0. The clamp
        // holds an out-of-range number to the first or last name, and the descriptions use the
        // same entry, so both arrays must match in length and order.
        var entry = Math.Clamp(m_itemIndex - 1, 0, GameConstants.ItemNames.Length - 1);
        if (Name != null)
            Name.text = GameConstants.ItemNames[entry];
        if (Description != null)
            Description.text = GameConstants.ItemDescriptions[entry];
        if (ContinueButton != null)
            ContinueButton.interactable = false;
        Header?.SetActive(false);
        Name?.gameObject.SetActive(false);
        Description?.gameObject.SetActive(false);
        TapToContinue?.SetActive(false);
        Unlocked?.SetActive(false);
        m_timer = RevealSeconds;
        m_nameShown = false;
    }

    protected override void Update()
    {
        if (m_timer <= 0)
            return;
        m_timer -= Time.deltaTime;
        if (m_timer < 1.75f)
            Header?.SetActive(true);
        // The flag makes the unlock sound play once, while the other stages just repeat a harmless
        // SetActive.
        if (m_timer < 1.25f && !m_nameShown)
        {
            m_nameShown = true;
            AudioController.Instance?.Play(AudioTagEffect.LockOpen);
            Name?.gameObject.SetActive(true);
        }
        if (m_timer < 1f)
        {
            Unlocked?.SetActive(true);
            Description?.gameObject.SetActive(true);
        }
        if (m_timer <= 0)
        {
            TapToContinue?.SetActive(true);
            if (ContinueButton != null)
                ContinueButton.interactable = true;
        }
    }

    public void ButtonContinue()
    {
        // Ignores taps during the reveal, and also a repeated tap after the popup has closed,
        // which would otherwise request the tutorial again.
        if (m_timer > 0 || !gameObject.activeSelf)
            return;
        UIController.Instance?.OpenNewItemUi(false);
        // The popup is gone first, so the lesson's bubble is what the player sees.
        if (m_itemIndex == GameConstants.GetItemIndex(SpecialItem.SpecialItemType.Hammer))
            TutorialController.Instance?.ShowTutorial(TutorialController.TutorialType.ItemHammer, true);
    }

    public static NewItemUi Build(Transform canvas)
    {
        var (root, content) = LevelUi.Popup(canvas, "NewItemUi");
        NewItemUi? ui = null;
        var shine = LevelUi.Picture(content, "Shining", "ui/shine", new Vector2(1100, 1100), new Vector2(0, 150), new Color(1, 1, 1, 0.5f));
        shine.raycastTarget = false;
        shine.gameObject.AddComponent<Spin>();
        var header = LevelUi.Place(LevelUi.Child(content, "Header"), new Vector2(960, 260), new Vector2(0, 620));
        LevelUi.Ribbon(header, "NEW BOOSTER!", 960, Vector2.Zero);
        var pictures = BuyItemUi.BoosterPictures(content, new Vector2(440, 440), new Vector2(0, 170));
        var name = LevelUi.ShadowLabel(content, "Name", "", 100, new Vector2(900, 140), new Vector2(0, -150), LevelUi.Gold);
        var unlocked = LevelUi.ShadowLabel(content, "Unlocked", "UNLOCKED", 60, new Vector2(700, 90), new Vector2(0, -250)).transform.parent!.gameObject;
        var descriptionBox = LevelUi.Panel(content, "DescriptionBox", new Vector2(900, 200), new Vector2(0, -420), "ui/panel/inner").transform;
        var description = LevelUi.Label(descriptionBox, "Description", "", 46, new Vector2(840, 180), Vector2.Zero, LevelUi.Ink);
        // The follower switches only the box's image. Deactivating the box itself would hide the
        // description inside it and stop the follower's own LateUpdate.
        descriptionBox.gameObject.AddComponent<FollowActive>(f => f.Source = description.gameObject);
        var tap = LevelUi.ShadowLabel(content, "TapToContinue", "TAP TO CONTINUE", 54, new Vector2(800, 90), new Vector2(0, -640)).transform.parent!.gameObject;
        // The whole popup is the continue button: a tap anywhere once the reveal is over.
        var catcher = LevelUi.Child(content, "TapCatcher");
        catcher.Stretch(-200, -400, -200, -400);
        // Invisible through zero alpha, yet still the surface that takes the tap: the labels and
        // pictures built by LevelUi have raycastTarget off, so they do not catch it.
        var hit = catcher.gameObject.AddComponent<Image>(i => { i.sprite = null; i.color = new Color(0, 0, 0, 0); });
        var cont = catcher.gameObject.AddComponent<Button>(b => { b.targetGraphic = hit; b.transition = Selectable.Transition.None; });
        cont.onClick.AddListener(() => ui?.ButtonContinue());
        ui = root.AddComponent<NewItemUi>(n =>
        {
            n.ContinueButton = cont;
            n.CharacterRoot = pictures;
            n.Header = header.gameObject;
            n.Name = name;
            n.Description = description;
            n.Unlocked = unlocked;
            n.TapToContinue = tap;
        });
        return ui;
    }
}

/// <summary>Shows its object exactly while another one is showing (a box behind a text that reveals).</summary>
public sealed class FollowActive : Behaviour
{
    public GameObject? Source;
    private Image? m_image;

    /// <summary>
    /// Looks on its own object, so the follower belongs where the image is; without an image
    /// LateUpdate changes nothing.
    /// </summary>
    protected override void Awake() => m_image = GetComponent<Image>();

    protected override void LateUpdate()
    {
        if (m_image != null && Source != null)
            m_image.enabled = Source.activeSelf;
    }
}
