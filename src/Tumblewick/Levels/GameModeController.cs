namespace Tumblewick.Levels;

/// <summary>
/// What is being played and the catalogue of every numbered level. Static, so it lives for the whole run
/// and is shared by the map and the level scene.
/// </summary>
public static partial class GameModeController
{
    public enum GameMode
    {
        Normal = 0,
        Endless = 1,
        Puzzle = 2,
        Timed = 3,
    }

    // Play state.
    public static GameMode CurrentMode { get; set; } = GameMode.Normal;
    public static int CurrentLevelIndex { get; set; }
    public static int LastPassedLevelIndex { get; set; }
    public static int GameStarted { get; set; }
    public static int TimedCastle { get; set; }
    public static GameLevel? CurrentLevel { get; set; }

    /// <summary>The fixed level of the daily mode.</summary>
    public static GameLevel Endless { get; private set; } = CodeLevels.Endless();
    /// <summary>The fixed level of the timer mode.</summary>
    public static GameLevel TimerLevel { get; private set; } = CodeLevels.TimerLevel();

    /// <summary>Puts the play state back as it is when the program starts (tests and tools).</summary>
    public static void ResetPlayState()
    {
        CurrentMode = GameMode.Normal;
        CurrentLevelIndex = 0;
        LastPassedLevelIndex = 0;
        GameStarted = 0;
        TimedCastle = 0;
        CurrentLevel = null;
        Endless = CodeLevels.Endless();
        TimerLevel = CodeLevels.TimerLevel();
    }
}
