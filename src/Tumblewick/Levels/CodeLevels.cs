namespace Tumblewick.Levels;

/// <summary>
/// The levels written in code rather than in the resource: two early teaching levels and a puzzle that
/// the catalogue puts at fixed places, and the levels of the daily and timer modes.
/// Each call makes a new level, so a catalogue never shares one with an earlier load.
/// </summary>
public static class CodeLevels
{
    private static readonly int[] s_stars = [50, 100, 150];

    public static GameLevel Level0_1() => new()
    {
        Columns = 6, Rows = 4, MaxMoves = 5, MaxItem = 5,
        LockPossibility = 0, BlockPossibility = 0, PresentPossibility = 0,
        Targets = [new(2, 7), new(5, 4)],
        LevelData = new LevelData { Data = [4, 0, 0, 0, 0, 1, 3, 0, 0, 0, 0, 2, 2, 0, 2, 1, 0, 3] },
        StarLimits = (int[])s_stars.Clone(),
    };

    public static GameLevel Level8() => new()
    {
        Columns = 7, Rows = 5, MaxMoves = 5, MaxItem = 10,
        LockPossibility = 0.23f, BlockPossibility = 0.05f, PresentPossibility = 0.005f,
        Targets = [new(4, 6), new(6, 6), new(10, 1)],
        LevelData = new LevelData
        {
            Data = [0, 0, 0, 0, 0, 0, 0, 0, 7, 0, 0, 0, 0, 0, 0, 5, 0, 0, 0, 0, 0, 0, 2, 6, 98, 2, 5, 0, 2, 5, 4, 98, 5, 3, 2],
        },
        StarLimits = (int[])s_stars.Clone(),
    };

    /// <summary>
    /// The puzzle at position 99: a row of blocks the animals stand on, which no move shifts and which stay
    /// when the board is cleared. The layout clears in eight of its nine moves.
    /// </summary>
    public static GameLevel Puzzle10() => new()
    {
        Columns = 5, Rows = 6, MaxMoves = 9, MaxItem = 10,
        LockPossibility = 0.1f, BlockPossibility = 0.05f, PresentPossibility = 0.005f,
        IsPuzzle = true,
        LevelData = new LevelData
        {
            Data = [8, 0, 0, 0, 0, 7, 0, 0, 9, 0, 4, 0, 8, 5, 0, 6, 9, 9, 8, 7, 7, 4, 8, 9, 9, 98, 98, 98, 98, 98],
            Locks = new int[30],
        },
        StarLimits = (int[])s_stars.Clone(),
    };

    public static GameLevel Endless() => new()
    {
        Columns = 6, Rows = 7, MaxMoves = 5, MaxItem = 13,
        LockPossibility = 0.3f, BlockPossibility = 0.05f, PresentPossibility = 0.005f,
        StarLimits = (int[])s_stars.Clone(),
    };

    public static GameLevel TimerLevel() => new()
    {
        Columns = 7, Rows = 6, MaxMoves = 5, MaxItem = 10,
        LockPossibility = 0.3f, BlockPossibility = 0.01f, PresentPossibility = 0.005f,
        StarLimits = (int[])s_stars.Clone(),
    };
}
