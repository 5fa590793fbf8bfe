/*
 * Offers a puzzle level on the map and starts it if the player has a life to play with. Build
 * makes the panel and wires its buttons; ShowStart fills it for one level and makes it visible,
 * after which ButtonStart launches that level or ButtonClose hides the panel. The level travels
 * from ShowStart to ButtonStart in m_levelIndex. HideAfter arms a timer that Update counts down to
 * hide the panel without a tap.
 */
using System.Numerics;
using Tumblewick.Scenes;
using Tumblewick.Audio;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using static Tumblewick.Audio.AudioTag;

namespace Tumblewick.Board;

/// <summary>The start panel of a puzzle level on the map: its name, its move budget and the start button.</summary>
public sealed class PuzzleProgress : Behaviour
{
    public const string StartFormat = "START LEVEL {0}";

    public Text? ProgressText;
    public GameObject? ButtonsBox;
    public Text? LevelNameText;
    internal int m_levelIndex;
    internal bool m_pressed;
    internal float m_disableTimer;

    public int LevelIndex => m_levelIndex;

    public void ShowStart(int levelIndex)
    {
        gameObject.SetActive(true);
        AudioController.Instance?.Play(AudioTagEffect.MenuAppear);
        m_levelIndex = levelIndex;
        // Each showing allows one start; without this reset the button would do nothing after its
        // first use.
        m_pressed = false;
        // The index counts from 0 and the title from 1, so index 4 reads START LEVEL 5.
        if (LevelNameText != null)
            LevelNameText.text = string.Format(StartFormat, levelIndex + 1);
        // A level that is not found shows 0 moves.
        if (ProgressText != null)
            ProgressText.text = (GameModeController.GetLevel(levelIndex)?.MaxMoves ?? 0).ToString();
        ButtonsBox?.SetActive(true);
    }

    /// <summary>Hides the panel after a while.</summary>
    public void HideAfter(float seconds) => m_disableTimer = seconds;

    public void ButtonStart()
    {
        AudioController.Instance?.Play(AudioTagEffect.MapButton);
        var lives = LifeController.Instance;
        // Lives are tested before m_pressed is set, so a refused press does not use up the one
        // start allowed. With no life controller the level starts.
        if (lives != null && !lives.CanPlay)
        {
            SceneServices.Map?.OpenLives();
            return;
        }
        if (m_pressed)
            return;
        m_pressed = true;
        // The mode keys are settled before StartLevel, so that of these three only Puzzle is set
        // when the level starts.
        GameDataController.Delete("Endless");
        GameDataController.Delete("Timed");
        GameDataController.Save(1, "Puzzle");
        SceneServices.Map?.StartLevel(m_levelIndex);
    }

    public void ButtonClose()
    {
        AudioController.Instance?.Play(AudioTagEffect.MapClick);
        gameObject.SetActive(false);
    }

    /// <summary>The panel (hidden) on a canvas of the map: the level, the moves it allows, and the start button.</summary>
    public static PuzzleProgress Build(Transform canvas)
    {
        var (root, content) = LevelFlow.LevelUi.Popup(canvas, "PuzzleUi");
        // The button handlers capture this variable, not its value, so they reach the component
        // although it is assigned only after the buttons exist.
        PuzzleProgress? ui = null;
        LevelFlow.LevelUi.Panel(content, "Panel", new Vector2(900, 860), new Vector2(0, -20));
        var name = LevelFlow.LevelUi.Ribbon(content, "START LEVEL 1", 980, new Vector2(0, 400), 66);
        LevelFlow.LevelUi.Label(content, "Caption", "PUZZLE", 60, new Vector2(600, 80), new Vector2(0, 230), Color.Hex("#7B2CBF"));
        LevelFlow.LevelUi.Label(content, "Hint", "CLEAR EVERY ANIMAL WITHIN", 44, new Vector2(780, 70), new Vector2(0, 140), LevelFlow.LevelUi.Ink);
        var movesBack = LevelFlow.LevelUi.Panel(content, "MovesBack", new Vector2(420, 200), new Vector2(0, -10), "ui/panel/inner");
        var moves = LevelFlow.LevelUi.Label(movesBack.transform, "Moves", "0", 110, new Vector2(200, 150), new Vector2(-70, 0), Color.Hex("#7B2CBF"));
        LevelFlow.LevelUi.Label(movesBack.transform, "Caption", "MOVES", 50, new Vector2(200, 80), new Vector2(90, 0), LevelFlow.LevelUi.Ink);
        var buttons = LevelFlow.LevelUi.Place(LevelFlow.LevelUi.Child(content, "ButtonsBox"), new Vector2(600, 200), new Vector2(0, -270));
        LevelFlow.LevelUi.Button(buttons, "Start", "green", "PLAY", new Vector2(540, 180), Vector2.Zero, () => ui?.ButtonStart(), 72);
        LevelFlow.LevelUi.IconButton(content, "Close", null, 120, new Vector2(400, 380), () => ui?.ButtonClose(), back: "icon/close");
        ui = root.AddComponent<PuzzleProgress>(p =>
        {
            p.LevelNameText = name;
            p.ProgressText = moves;
            p.ButtonsBox = buttons.gameObject;
        });
        return ui;
    }

    protected override void Update()
    {
        // Zero or less means no timer is armed; the frame that crosses zero hides the panel.
        if (m_disableTimer <= 0)
            return;
        m_disableTimer -= Time.deltaTime;
        if (m_disableTimer <= 0)
            gameObject.SetActive(false);
    }
}
