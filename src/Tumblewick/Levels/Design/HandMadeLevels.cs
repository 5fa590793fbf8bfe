namespace Tumblewick.Levels.Design;

/// <summary>
/// The first 30 places of the map, made by hand. Each teaches one thing. Places 3 and 16 hold copies of the
/// code-defined levels the catalogue puts there; places 17, 22 and 27 are the first puzzles.
/// Layout values are animal templates: v is the animal v + 1, 98 a block, 0 empty.
/// </summary>
public static class HandMadeLevels
{
    public const int Count = 30;

    /// <summary>What each place teaches, for the designer's notes and the report.</summary>
    public static readonly string[] Lessons =
    [
        "first steps: few animals, two targets",
        "new rows rise; a bigger animal (character 5)",
        "three targets at once",
        "combos (code-defined level)",
        "character 6 on a wider board",
        "blocks in new rows and in the layout",
        "locks: hit a locked animal with its twin",
        "character 7",
        "fewer moves per row",
        "a pair of the top animal makes a present",
        "character 8",
        "seven columns",
        "blocks and locks together",
        "character 9",
        "many of one target",
        "character 10",
        "locks, blocks and a big target (code-defined level)",
        "first puzzle: clear the board in three moves",
        "end of the first map: everything so far",
        "breather: an easy start of the second map",
        "lock target with many hits",
        "a tall board of eight rows",
        "puzzle: blocks stay, everything else must go",
        "three high targets",
        "character 11",
        "block-heavy rows",
        "a small board",
        "puzzle: open a lock to finish",
        "the first hard level",
        "a mixed review",
    ];

    private static GameLevel L(int columns, int rows, int moves, int maxItem, float lockChance, float blockChance,
        (int Id, int Count)[] targets, int newCharacter = 0, int[]? data = null, int[]? locks = null,
        float presentChance = 0.005f)
    {
        return new GameLevel
        {
            Columns = columns, Rows = rows, MaxMoves = moves, MaxItem = maxItem, RowMinId = 0,
            LockPossibility = lockChance, BlockPossibility = blockChance, PresentPossibility = presentChance,
            NewCharacter = newCharacter,
            Targets = targets.Select(t => new GameTarget(t.Id, t.Count)).ToList(),
            LevelData = new LevelData { Data = data ?? [], Locks = locks },
        };
    }

    /// <summary>A puzzle from columns written bottom to top (animal ids, 98 for a block) and locks by column and height.</summary>
    private static GameLevel Puzzle(int columns, int rows, int moves, int maxItem, int[][] stacks, (int Column, int Height, int Count)[]? locks = null)
    {
        var board = new PuzzleBoard(columns, rows, maxItem);
        for (int c = 0; c < stacks.Length; c++)
            foreach (int id in stacks[c])
                board.Push(c, id);
        foreach (var (column, height, count) in locks ?? [])
            board.Set(column, height, board.IdAt(column, height), count);
        var (data, lockCells) = board.ToLayout();
        return new GameLevel
        {
            Columns = columns, Rows = rows, MaxMoves = moves, MaxItem = maxItem,
            LockPossibility = 0, BlockPossibility = 0, PresentPossibility = 0,
            IsPuzzle = true,
            LevelData = new LevelData { Data = data, Locks = lockCells },
        };
    }

    public static List<GameLevel> Create()
    {
        var levels = new List<GameLevel>
        {
            // 0: a few animals on the two bottom rows, two easy targets.
            L(5, 6, 6, 4, 0, 0, [(2, 4), (3, 2)], data: [0, 1, 0, 2, 0, 1, 2, 0, 1, 2]),
            // 1: rows come in; animal 5 appears.
            L(5, 6, 6, 5, 0, 0, [(3, 3), (4, 2)], newCharacter: 5),
            // 2
            L(6, 6, 6, 5, 0, 0, [(2, 5), (3, 3), (4, 1)]),
            // 3: replaced by the code-defined combo lesson; a copy keeps the file complete.
            CodeLevels.Level0_1(),
            // 4
            L(6, 6, 6, 6, 0, 0, [(4, 3), (5, 2)], newCharacter: 6),
            // 5: first blocks, one in the layout.
            L(6, 6, 6, 6, 0, 0.06f, [(3, 4), (5, 2)], data: [2, 98, 1, 3, 2, 1]),
            // 6: first locks; a locked 4 in the layout.
            L(6, 6, 6, 6, 0.15f, 0.03f, [(4, 3), (100, 3)], data: [1, 3, 2, 1, 3, 2], locks: [0, 2, 0, 0, 0, 0]),
            // 7
            L(6, 7, 6, 7, 0.1f, 0.04f, [(5, 4), (6, 2)], newCharacter: 7),
            // 8: only four moves between rows.
            L(6, 7, 4, 7, 0.1f, 0.04f, [(4, 4), (5, 3)]),
            // 9: presents from two 7s.
            L(6, 7, 5, 7, 0.1f, 0.04f, [(5, 3), (7, 1)], presentChance: 0.02f),
            // 10
            L(6, 7, 5, 8, 0.12f, 0.05f, [(6, 3), (7, 2)], newCharacter: 8),
            // 11: seven columns.
            L(7, 7, 5, 8, 0.12f, 0.05f, [(5, 5), (6, 3), (7, 1)]),
            // 12: blocks and locks in the layout.
            L(6, 7, 5, 8, 0.18f, 0.08f, [(6, 3), (100, 4)], data: [3, 98, 4, 2, 98, 3, 1, 2, 5, 3, 1, 4], locks: [0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0]),
            // 13
            L(6, 7, 5, 9, 0.12f, 0.05f, [(7, 3), (8, 2)], newCharacter: 9),
            // 14: one target, many times.
            L(6, 7, 5, 9, 0.12f, 0.05f, [(5, 10), (8, 1)]),
            // 15
            L(6, 7, 5, 10, 0.12f, 0.05f, [(8, 2), (9, 2)], newCharacter: 10),
            // 16: replaced by the code-defined level; a copy keeps the file complete.
            CodeLevels.Level8(),
            // 17: first puzzle (columns counted from 1): 4>2 makes a 5, 3>1 a chain to a 5, 2>1 a present.
            Puzzle(5, 5, 4, 5, [[4, 3], [4], [3], [4]]),
            // 18: end of the first map.
            L(6, 7, 5, 10, 0.18f, 0.07f, [(6, 5), (8, 3), (100, 3)], data: [4, 2, 5, 3, 6, 2, 3, 5, 2, 4, 3, 5]),
            // 19: breather.
            L(6, 8, 6, 10, 0.08f, 0.03f, [(6, 3), (7, 2)], presentChance: 0.01f),
            // 20: a lock target with many hits.
            L(6, 7, 5, 10, 0.3f, 0.05f, [(100, 8), (7, 2)]),
            // 21: eight rows.
            L(6, 8, 5, 10, 0.15f, 0.06f, [(7, 4), (9, 2)]),
            // 22: puzzle with blocks that stay.
            Puzzle(5, 6, 5, 6, [[6, 3], [98, 4, 6], [4, 3], [98, 3], [6, 3]]),
            // 23: three high targets.
            L(6, 7, 5, 10, 0.15f, 0.06f, [(7, 3), (8, 2), (9, 1)]),
            // 24
            L(6, 7, 5, 11, 0.15f, 0.06f, [(9, 2), (10, 2)], newCharacter: 11),
            // 25: block-heavy rows.
            L(6, 7, 5, 11, 0.12f, 0.15f, [(7, 4), (8, 3)]),
            // 26: a small board.
            L(5, 6, 5, 11, 0.12f, 0.05f, [(6, 4), (8, 2)]),
            // 27: puzzle ending with a lock.
            Puzzle(6, 6, 6, 6, [[6], [5, 3], [5, 3], [3], [3], [98, 5]], [(0, 0, 1)]),
            // 28: the first hard level.
            L(6, 6, 4, 11, 0.2f, 0.08f, [(8, 4), (9, 3), (100, 4)]),
            // 29
            L(7, 7, 5, 11, 0.15f, 0.06f, [(6, 6), (8, 3), (10, 1)], data: [2, 4, 3, 5, 2, 4, 3, 3, 5, 2, 4, 3, 5, 2]),
        };
        levels[28].IsHard = true;
        return levels;
    }
}
