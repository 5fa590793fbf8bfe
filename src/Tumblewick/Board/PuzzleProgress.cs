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

    public void ShowStart(int levelIndex)
    {
        m_levelIndex = levelIndex;
        m_pressed = false;
        if (LevelNameText != null)
            LevelNameText.text = string.Format(StartFormat, levelIndex + 1);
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
        if (lives != null && !lives.CanPlay)
        {
            SceneServices.Map?.OpenLives();
            return;
        }
        if (m_pressed)
            return;
        m_pressed = true;
        GameDataController.Delete("Endless");
        GameDataController.Delete("Timed");
        GameDataController.Save(1, "Puzzle");
        SceneServices.Map?.StartLevel(m_levelIndex);
    }

    protected override void Update()
    {
        if (m_disableTimer <= 0)
            return;
        m_disableTimer -= Time.deltaTime;
        if (m_disableTimer <= 0)
            gameObject.SetActive(false);
    }
}
