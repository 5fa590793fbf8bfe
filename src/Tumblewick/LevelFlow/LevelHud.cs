/*
 * Picks the game mode from keys held by GameDataController, starts the level, then mirrors the
 * play state into text labels. Start makes the choice once and writes the level label. Update
 * polls UIController each frame and compares with the values last shown, so a label is assigned
 * only when its content changes. A label left null is skipped.
 */
using System.Text;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.LevelFlow;

/// <summary>Shows the level, the score, the moves left and the open targets, and starts the level.</summary>
public sealed class LevelHud : Behaviour
{
    public Text? LevelText;
    public Text? ScoreText;
    public Text? MovesText;
    public Text? TargetsText;

    /// <summary>
    /// Starts at -1 so that a first score of 0 already differs and is written.
    /// </summary>
    private int m_shownScore = -1;
    private int m_shownMoves = int.MinValue;
    private string m_shownTargets = "";

    protected override void Start()
    {
        // The keys are tried in order: Timed wins over Endless, Endless over Puzzle, and Normal
        // remains when none exists.
        var mode = GameModeController.GameMode.Normal;
        if (Progress.GameDataController.Exists("Timed"))
            mode = GameModeController.GameMode.Timed;
        else if (Progress.GameDataController.Exists("Endless"))
            mode = GameModeController.GameMode.Endless;
        else if (Progress.GameDataController.Exists("Puzzle"))
            mode = GameModeController.GameMode.Puzzle;
        GameModeController.StartGame(mode);
        // Written after StartGame, as it reads the mode and index from the controller. The index
        // is zero-based, so 4 reads "LEVEL 5"; puzzle levels take this default arm too.
        if (LevelText != null)
            LevelText.text = GameModeController.CurrentMode switch
            {
                GameModeController.GameMode.Endless => "DAILY",
                GameModeController.GameMode.Timed => "TIMER",
                _ => $"LEVEL {GameModeController.CurrentLevelIndex + 1}",
            };
    }

    protected override void Update()
    {
        var ui = UIController.Instance;
        if (ui == null)
            return;
        if (ScoreText != null && ui.Score != m_shownScore)
        {
            m_shownScore = ui.Score;
            ScoreText.text = m_shownScore.ToString();
        }
        var board = GameController.Instance;
        // A puzzle counts down from the board's limit: 12 allowed and 5 made leaves 7. Without a
        // board it uses MoveCounter, as the other modes do.
        var moves = GameModeController.CurrentMode == GameModeController.GameMode.Puzzle && board != null
            ? board.MaxMoves - ui.TotalMoves
            : ui.MoveCounter;
        if (MovesText != null && moves != m_shownMoves)
        {
            // The raw number is remembered and only the text is clamped, so -2 shows as 0.
            m_shownMoves = moves;
            MovesText.text = $"MOVES {Math.Max(0, moves)}";
        }
        if (TargetsText != null)
        {
            var text = DescribeTargets(ui);
            if (text != m_shownTargets)
            {
                m_shownTargets = text;
                TargetsText.text = text;
            }
        }
    }

    private static string DescribeTargets(UIController ui)
    {
        if (ui.LevelCompleted)
            return GameModeController.CurrentMode == GameModeController.GameMode.Normal || GameModeController.CurrentMode == GameModeController.GameMode.Puzzle
                ? "<color=#2E8B57FF>WELL DONE!</color>"
                : "";
        var sb = new StringBuilder();
        foreach (var t in ui.ShownTargets)
        {
            if (sb.Length > 0)
                sb.Append("   ");
            // Ids from FirstSpecialId up share one name; the rest are clamped to 0..17 before they
            // index the names.
            var name = t.Id >= GameConstants.FirstSpecialId ? "LOCKS" : GameConstants.CharacterNames[Math.Clamp(t.Id, 0, 17)];
            sb.Append(t.Count <= 0 ? $"<color=#2E8B57FF>{name} ✓</color>" : $"{name} {t.Count}");
        }
        return sb.ToString();
    }
}
