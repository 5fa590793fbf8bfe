using Tumblewick.Platform;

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

    /// <summary>The play state and catalogue of one run; it lives in the run's context, shared by the map and the level scene.</summary>
    private sealed class PlayState
    {
        public GameMode CurrentMode = GameMode.Normal;
        public int CurrentLevelIndex;
        public int LastPassedLevelIndex;
        public int GameStarted;
        public int TimedCastle;
        public GameLevel? CurrentLevel;
        public GameLevel Endless = CodeLevels.Endless();
        public GameLevel TimerLevel = CodeLevels.TimerLevel();

        public List<GameLevel> Levels = [];
        public int MaxLevel;
        public bool NoScores = true;
        public bool DebugUnlocked;
        public string? CatalogueError;
        public Func<string?> LevelsText = ReadEmbeddedLevels;

        public Action<int>? CombineReported;
        public Action<GameTarget, int, int, System.Numerics.Vector2>? TargetProgressed;
        public Action? TargetsTutorialDue;
    }

    private static PlayState S => GameContext.Current.Get<PlayState>();

    public static GameMode CurrentMode { get => S.CurrentMode; set => S.CurrentMode = value; }
    public static int CurrentLevelIndex { get => S.CurrentLevelIndex; set => S.CurrentLevelIndex = value; }
    public static int LastPassedLevelIndex { get => S.LastPassedLevelIndex; set => S.LastPassedLevelIndex = value; }
    public static int GameStarted { get => S.GameStarted; set => S.GameStarted = value; }
    public static int TimedCastle { get => S.TimedCastle; set => S.TimedCastle = value; }
    public static GameLevel? CurrentLevel { get => S.CurrentLevel; set => S.CurrentLevel = value; }

    /// <summary>The fixed level of the daily mode.</summary>
    public static GameLevel Endless => S.Endless;
    /// <summary>The fixed level of the timer mode.</summary>
    public static GameLevel TimerLevel => S.TimerLevel;
}
