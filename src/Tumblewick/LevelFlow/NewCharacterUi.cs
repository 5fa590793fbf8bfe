/*
 * Shows the animal a won level unlocked as a timed reveal. OnEnable takes the stored id, hides the
 * stages and starts a countdown; Update uncovers header, name, caption and button as the countdown
 * passes fixed marks, and ButtonContinue asks UIController to close the popup. The id must be
 * saved before the object is activated, because OnEnable reads it once and deletes it. Build
 * creates the popup inactive, with the portraits in the id order that OnEnable relies on.
 */
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using static Tumblewick.Audio.AudioTag;

namespace Tumblewick.LevelFlow;

/// <summary>Presents the animal a won level unlocked, before the level completed screen.</summary>
public sealed class NewCharacterUi : Behaviour
{
    public Button? ContinueButton;
    public Transform? CharacterRoot;
    public GameObject? Header;
    public Text? Name;
    public GameObject? Unlocked;
    public GameObject? Continue;
    public GameObject? Shining;

    /// <summary>
    /// Seconds left in the reveal; at zero or less it is over and Update returns at once.
    /// </summary>
    private float m_timer;
    /// <summary>
    /// Limits the name stage to one frame per reveal, since it plays sounds; the other stages may
    /// safely repeat their SetActive calls.
    /// </summary>
    private bool m_nameShown;
    private int m_character;

    public int Character => m_character;

    protected override void OnEnable()
    {
        Shining?.SetActive(false);
        m_character = GameDataController.LoadOr(GameConstants.StorageNewCharacter, 0);
        // Consumed here, so enabling the popup again without a new save loads 0: no portrait
        // matches and the name comes from entry 0.
        GameDataController.Delete(GameConstants.StorageNewCharacter);
        CombineStorage.Instance?.NewCharacter(m_character);
        GameDataController.Save(1, "CharNotification");
        // Child j - 1 holds animal j, so id 3 shows the third child and hides the others.
        if (CharacterRoot != null)
            for (int j = 1; j <= CharacterRoot.childCount; j++)
                CharacterRoot.GetChild(j - 1).gameObject.SetActive(j == m_character);
        if (Name != null)
            Name.text = GameConstants.CharacterNames[Math.Clamp(m_character, 0, GameConstants.CharacterNames.Length - 1)];
        if (ContinueButton != null)
            ContinueButton.interactable = false;
        Header?.SetActive(false);
        Name?.gameObject.SetActive(false);
        Continue?.SetActive(false);
        Unlocked?.SetActive(false);
        // The marks in Update count down from 2.25: header and shine come after 0.5 s, the name
        // after 1 s, the caption after 1.25 s and the button at the end.
        m_timer = 2.25f;
        m_nameShown = false;
        Services.CustomAnalytics.CustomEventWithParams($"{Services.CustomAnalytics.UnlockCharacter}_{m_character}");
    }

    protected override void Update()
    {
        if (m_timer <= 0)
            return;
        m_timer -= Time.deltaTime;
        if (m_timer < 1.75f)
        {
            Header?.SetActive(true);
            Shining?.SetActive(true);
        }
        if (m_timer < 1.25f && !m_nameShown)
        {
            m_nameShown = true;
            AudioController.Instance?.Play(AudioTagEffect.LockOpen);
            // SoundOf adds id - 1 to Animal_Cat, so the animal entries of the enum must follow id
            // order; id 1 gives Animal_Cat itself.
            AudioController.Instance?.Play(SoundOf(m_character));
            Name?.gameObject.SetActive(true);
        }
        if (m_timer < 1f)
            Unlocked?.SetActive(true);
        if (m_timer <= 0)
        {
            Continue?.SetActive(true);
            if (ContinueButton != null)
                ContinueButton.interactable = true;
        }
    }

    /// <summary>Each animal's own voice; the general unlock sound for an id outside the animals.</summary>
    public static AudioTagEffect SoundOf(int character) =>
        character >= 1 && character <= GameConstants.MaxAnimalId
            ? AudioTagEffect.Animal_Cat + (character - 1)
            : AudioTagEffect.CharacterUnlocked;

    public void ButtonContinue() => UIController.Instance?.OpenNewCharacterUi(false);

    public static NewCharacterUi Build(Transform canvas)
    {
        var (root, content) = LevelUi.Popup(canvas, "NewCharacterUi");
        NewCharacterUi? ui = null;
        var shine = LevelUi.Picture(content, "Shining", "ui/shine", new Vector2(1200, 1200), new Vector2(0, 150), new Color(1, 1, 1, 0.55f));
        shine.gameObject.AddComponent<Spin>();
        var header = LevelUi.Place(LevelUi.Child(content, "Header"), new Vector2(960, 260), new Vector2(0, 620));
        LevelUi.Ribbon(header, "NEW FRIEND!", 960, Vector2.Zero);
        var chars = LevelUi.Place(LevelUi.Child(content, "CharacterRoot"), new Vector2(520, 520), new Vector2(0, 150));
        for (int j = 1; j <= GameConstants.MaxAnimalId; j++)
            LevelUi.Picture(chars, j.ToString(), $"animal/{j}/portrait", new Vector2(520, 520), Vector2.Zero, Color.Hex("#F4A261")).gameObject.SetActive(false);
        // Only the inner text is switched on and off; LabelShadow, on the holder that stays
        // active, hides the shadow to match.
        var name = LevelUi.ShadowLabel(content, "Name", "", 100, new Vector2(900, 140), new Vector2(0, -200), LevelUi.Gold);
        // ShadowLabel returns the inner text, so the parent taken here is the holder, and
        // switching it hides text and shadow together.
        var unlocked = LevelUi.ShadowLabel(content, "Unlocked", "UNLOCKED", 60, new Vector2(700, 90), new Vector2(0, -310)).transform.parent!.gameObject;
        var cont = LevelUi.Button(content, "Continue", "green", "CONTINUE", new Vector2(540, 170), new Vector2(0, -500), () => ui?.ButtonContinue());
        ui = root.AddComponent<NewCharacterUi>(n =>
        {
            n.ContinueButton = cont;
            n.CharacterRoot = chars;
            n.Header = header.gameObject;
            n.Name = name;
            n.Unlocked = unlocked;
            n.Continue = cont.gameObject;
            n.Shining = shine.gameObject;
        });
        return ui;
    }
}
