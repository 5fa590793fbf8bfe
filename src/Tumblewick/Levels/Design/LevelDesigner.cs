using Tumblewick.Board;

namespace Tumblewick.Levels.Design;

/// <summary>The designer's output: the resource entries and the map they turn into once the catalogue is built.</summary>
public sealed class DesignedLevels
{
    /// <summary>The levels file, in file order.</summary>
    public required List<GameLevel> Resource { get; init; }
    /// <summary>The map as intended, place by place; equal to the catalogue after the file is loaded.</summary>
    public required List<GameLevel> Map { get; init; }
    /// <summary>The designed solution of every puzzle of the file, by map place.</summary>
    public required Dictionary<int, BuiltPuzzle> Puzzles { get; init; }
}

/// <summary>
/// Writes the whole map: 30 hand-made places, then levels drawn along a difficulty curve. The map is
/// designed place by place as the player sees it; the file order is then worked out so that the
/// catalogue's rearrangement (early puzzles moved, code levels placed) gives exactly that map.
/// </summary>
public static class LevelDesigner
{
    public const int MapLevelCount = 969;
    public const int LevelsPerPage = 19;
    public const int DefaultSeed = 2026;

    /// <summary>Map place that introduces each character 5..17. 12 opens the daily mode.</summary>
    public static readonly IReadOnlyDictionary<int, int> CharacterPlaces = new Dictionary<int, int>
    {
        [5] = 1, [6] = 4, [7] = 7, [8] = 10, [9] = 13, [10] = 15, [11] = 24,
        [12] = 40, [13] = 65, [14] = 110, [15] = 170, [16] = 250, [17] = 340,
    };

    /// <summary>The early puzzles (map places 17, 22, 27) stand at these file positions, where the catalogue finds and moves them.</summary>
    public static readonly int[] EarlyPuzzleFilePositions = [40, 60, 80];
    public static readonly int[] EarlyPuzzlePlaces = [17, 22, 27];

    public const long DesignerNodeLimit = 100_000;
    public const int FirstRegularPuzzle = 105;
    public const int PuzzleEvery = 16;

    /// <summary>Places the catalogue fills with levels written in code.</summary>
    public static bool IsCodeDefinedPlace(int place) =>
        place == GameModeController.Level0_1Position || place == GameModeController.Level8Position || place == GameModeController.Puzzle10Position;

    public static bool IsRegularPuzzlePlace(int place) => place >= FirstRegularPuzzle && (place - FirstRegularPuzzle) % PuzzleEvery == 0;

    /// <summary>
    /// Hard places after the first map: two per page, late in its climb where they stand out from the levels
    /// around them, and 58, the catalogue's own hard place.
    /// </summary>
    public static bool IsHardPlace(int place) =>
        place == GameModeController.HardLevelPosition
        || (place >= LevelsPerPage && place % LevelsPerPage is 9 or 16 && !IsRegularPuzzlePlace(place));

    /// <summary>Highest character a level at this place may produce: the last one introduced up to here (4 are owned from the start).</summary>
    public static int MaxItemAt(int place)
    {
        int max = 4;
        foreach (var (character, at) in CharacterPlaces)
            if (at <= place && character > max)
                max = character;
        return max;
    }

    /// <summary>
    /// Difficulty in 0..1: a slow rise over the whole map, a climb through each page, a breather on the first
    /// three levels of a page and a step up for hard levels.
    /// </summary>
    public static double Difficulty(int place, DesignRandom random)
    {
        int q = place % LevelsPerPage;
        // The long rise levels off lower than it once did: play showed the last third of the map out of reach.
        double d = 0.12 + 0.48 * (1 - Math.Exp(-place / 320.0)) + 0.18 * q / (LevelsPerPage - 1);
        if (q < 3)
            d -= 0.14;
        if (IsHardPlace(place))
            d += 0.22;
        d += (random.Value() - 0.5) * 0.06;
        return Math.Clamp(d, 0, 1);
    }

    public static DesignedLevels Generate(int seed) => Generate(seed, StarCalibration.Shipped());

    public static DesignedLevels Generate(int seed, StarCalibration calibration)
    {
        var map = HandMadeLevels.Create();
        var puzzles = new Dictionary<int, BuiltPuzzle>();
        for (int place = HandMadeLevels.Count; place < MapLevelCount; place++)
        {
            if (place == GameModeController.Puzzle10Position)
            {
                map.Add(CodeLevels.Puzzle10());
                continue;
            }
            if (IsRegularPuzzlePlace(place))
            {
                var (level, built) = DesignPuzzle(place, seed);
                puzzles[place] = built;
                map.Add(level);
                continue;
            }
            var normal = DesignNormal(place, seed);
            if (calibration.Eased.TryGetValue(place + 1, out int steps))
                Ease(normal, steps);
            if (calibration.Hardened.TryGetValue(place + 1, out int harder))
                Harden(normal, harder);
            map.Add(normal);
        }
        // Star limits from play where it was measured; the formula stands in for the rest.
        var formula = map.Select((l, p) => l.IsPuzzle || IsCodeDefinedPlace(p) ? null : StarLimitsFor(l, p)).ToList();
        int[]? FormulaAt(int p) => p >= 0 && p < formula.Count ? formula[p] : null;
        for (int place = 0; place < map.Count; place++)
        {
            var level = map[place];
            if (IsCodeDefinedPlace(place))
            {
                // Puzzle10 keeps its own; the other two are copies whose limits the catalogue carries over.
                if (!level.IsPuzzle)
                    level.StarLimits = calibration.LimitsFor(place, level.StarLimits, _ => null);
                continue;
            }
            if (!level.IsPuzzle)
            {
                level.StarLimits = calibration.LimitsFor(place, formula[place]!, FormulaAt);
            }
            else if (!puzzles.ContainsKey(place))
            {
                // A hand-made puzzle: its stars come from the solver's way through it.
                var board = PuzzleBoard.FromLevel(level, out _)!;
                var found = PuzzleSolver.Solve(board, level.MaxMoves);
                if (!found.Solved)
                    throw new InvalidOperationException($"hand-made puzzle at place {place} has no solution in {level.MaxMoves} moves");
                puzzles[place] = new BuiltPuzzle(board, found.Moves, found.Score);
                level.StarLimits = PuzzleStars(found.Score);
            }
        }

        // The file: the map without Puzzle10 and the early puzzles, which go where the catalogue picks them up.
        var resource = new List<GameLevel>(map);
        resource.RemoveAt(GameModeController.Puzzle10Position);
        var early = EarlyPuzzlePlaces.Select(p => map[p]).ToList();
        foreach (int p in EarlyPuzzlePlaces.Reverse())
            resource.RemoveAt(p);
        for (int j = 0; j < early.Count; j++)
            resource.Insert(EarlyPuzzleFilePositions[j], early[j]);

        return new DesignedLevels { Resource = resource, Map = map, Puzzles = puzzles };
    }

    public static string GenerateText(int seed) => LevelJson.WriteResource(Generate(seed).Resource);
    public static string GenerateText(int seed, StarCalibration calibration) => LevelJson.WriteResource(Generate(seed, calibration).Resource);

    private static GameLevel DesignNormal(int place, int seed)
    {
        var random = DesignRandom.For(seed, 1, place);
        double d = Difficulty(place, random);
        int q = place % LevelsPerPage;
        bool hard = IsHardPlace(place);
        int maxItem = MaxItemAt(place);
        int newCharacter = CharacterPlaces.FirstOrDefault(kv => kv.Value == place).Key;

        var level = new GameLevel { MaxItem = maxItem, NewCharacter = newCharacter, IsHard = hard };

        level.Columns = d < 0.3 ? 6 : random.Pick(new[] { 5, 6, 6, 7 });
        level.Rows = Math.Clamp(8 - (int)Math.Round(d * 2.6) + (random.Chance(0.25) ? 1 : 0), 5, 8);
        if (level.Columns == 5 && level.Rows < 6)
            level.Rows = 6;
        level.MaxMoves = Math.Clamp(6 - (int)(d * 2.99), 4, 6);

        bool highRows = place >= GameModeController.TweakFirstIndex && maxItem >= 13 && random.Chance(0.25 + 0.45 * d);
        level.RowMinId = highRows ? Math.Clamp(maxItem - 7 + (int)Math.Round(d * 2), 1, 8) : 0;

        level.LockPossibility = Round3(0.05 + 0.2 * d + (random.Value() - 0.5) * 0.04);
        level.BlockPossibility = Round3(0.02 + 0.12 * d + (random.Value() - 0.5) * 0.02);
        level.PresentPossibility = q < 3 ? 0.01f : 0.005f;

        level.Targets = DesignTargets(level, d, random, newCharacter);

        if (level.RowMinId >= 1 || random.Chance(0.3))
            level.LevelData = DesignLayout(level, d, random, place);
        return level;
    }

    private static List<GameTarget> DesignTargets(GameLevel level, double d, DesignRandom random, int newCharacter)
    {
        int maxItem = level.MaxItem;
        int hi = maxItem - 1 - (d < 0.5 && maxItem > 8 ? 1 : 0);
        int lo = Math.Max(Math.Max(2, level.RowMinId + 1), hi - 5);
        int wanted = d < 0.3 ? 2 : d < 0.75 ? random.Between(2, 3) : 3;
        var ids = new List<int>();
        if (newCharacter > 0)
            ids.Add(newCharacter - 1);
        for (int tries = 0; ids.Count < wanted && tries < 40; tries++)
        {
            int id = random.Between(lo, hi);
            if (!ids.Contains(id))
                ids.Add(id);
        }
        ids.Sort();
        int baseCount = 2 + (int)Math.Round(d * 5);
        var targets = ids.Select(id => new GameTarget(id, Math.Max(1, baseCount - (id - lo) / 2 + random.Between(-1, 1)))).ToList();
        if (newCharacter > 0)
            targets.First(t => t.Id == newCharacter - 1).Count = random.Between(1, 2);
        if (newCharacter == 0 && targets.Count >= 2 && random.Chance(0.25))
            targets[0] = new GameTarget(GameConstants.LockId, 2 + (int)Math.Round(d * 6));
        return targets.OrderBy(t => t.Id).ToList();
    }

    /// <summary>A start layout of two or three rows with no equal animals stacked; high-row levels start high.</summary>
    private static LevelData DesignLayout(GameLevel level, double d, DesignRandom random, int place)
    {
        int rows = level.RowMinId >= 1 ? random.Between(2, 3) : random.Between(1, 2);
        int lowAnimal = level.RowMinId >= 1 ? level.RowMinId + 2 : 2;
        int highAnimal = level.RowMinId >= 1 ? level.MaxItem - 1 : Math.Min(level.MaxItem - 1, 6);
        int columns = level.Columns;
        var cells = new int[rows * columns];
        int blocks = 0;
        for (int r = rows - 1; r >= 0; r--)
        {
            for (int c = 0; c < columns; c++)
            {
                int below = r + 1 < rows ? cells[(r + 1) * columns + c] : -1;
                if (r == 0 && rows > 1 && random.Chance(0.3))
                {
                    cells[r * columns + c] = 0;
                    continue;
                }
                if (below != 0 && blocks < 2 && random.Chance(0.04 + 0.08 * d))
                {
                    cells[r * columns + c] = GameConstants.BlockId;
                    blocks++;
                    continue;
                }
                if (below == 0)
                {
                    cells[r * columns + c] = 0;
                    continue;
                }
                int animal;
                do animal = random.Between(lowAnimal, highAnimal);
                while (below > 0 && below < GameConstants.FirstSpecialId && animal - 1 == below);
                cells[r * columns + c] = animal - 1;
            }
        }
        var data = new LevelData { Data = cells };
        if (place >= 6 && random.Chance(0.35 * d))
        {
            var animalCells = cells.Where(v => v != 0).Select(v => v > 0 && v < GameConstants.FirstSpecialId).ToList();
            var locks = new int[animalCells.Count];
            for (int n = random.Between(1, 2), tries = 0; n > 0 && tries < 20; tries++)
            {
                int k = random.Between(0, locks.Length - 1);
                if (animalCells[k] && locks[k] == 0)
                {
                    locks[k] = random.Between(1, 3);
                    n--;
                }
            }
            data.Locks = locks;
        }
        return data;
    }

    private static (GameLevel, BuiltPuzzle) DesignPuzzle(int place, int seed)
    {
        for (int stream = 2; ; stream++)
        {
            var random = DesignRandom.For(seed, stream, place);
            double d = Difficulty(place, random);
            int columns = d < 0.45 ? 5 : random.Between(5, 6);
            int rows = random.Between(6, 7);
            int maxItem = Math.Min(MaxItemAt(place), 6 + (int)Math.Round(d * 5));
            int moves = Math.Clamp(4 + (int)Math.Round(d * 6), 4, 9);
            var recipe = new PuzzleRecipe(columns, rows, maxItem, moves, random.Between(1, 3), random.Between(0, 1 + (int)(d * 2)), 0.2 + 0.25 * d);
            var built = PuzzleBuilder.Build(recipe, random);
            if (built == null)
                continue;
            int budget = moves + (d < 0.5 ? 1 : 0);
            // Only puzzles the solver proves quickly: the check then stays fast and far from its own limit.
            var found = PuzzleSolver.Solve(built.Start, budget, DesignerNodeLimit);
            if (!found.Solved)
                continue;
            var (data, locks) = built.Start.ToLayout();
            int score = Math.Min(built.Score, found.Score);
            var level = new GameLevel
            {
                Columns = columns, Rows = rows, MaxMoves = budget, MaxItem = maxItem,
                LockPossibility = 0, BlockPossibility = 0, PresentPossibility = 0,
                IsPuzzle = true,
                LevelData = new LevelData { Data = data, Locks = locks },
                StarLimits = PuzzleStars(score),
            };
            return (level, built);
        }
    }

    /// <summary>Above this many ids over the lowest id of the new rows an animal target is out of a player's reach.</summary>
    public const int ReachableTargetSpan = 8;

    /// <summary>
    /// Makes a level easier by steps, where play showed it out of reach: each step brings animal targets far
    /// above what the rows bring two ids lower (the new character's target stays), takes about a quarter off
    /// every target, gives a row more room and a move more per row, and lowers the block and lock chances.
    /// </summary>
    public static void Ease(GameLevel level, int steps)
    {
        for (int k = 0; k < steps; k++)
        {
            var lowered = new List<GameTarget>();
            foreach (var t in level.Targets)
            {
                var id = t.Id;
                if (id < GameConstants.FirstSpecialId && id != level.NewCharacter - 1 && id > level.RowMinId + ReachableTargetSpan)
                    id = Math.Max(level.RowMinId + 1, id - 2);
                var same = lowered.FirstOrDefault(o => o.Id == id);
                if (same != null)
                    same.Count = Math.Max(same.Count, t.Count);
                else
                    lowered.Add(new GameTarget(id, t.Count));
            }
            level.Targets = lowered.OrderBy(t => t.Id).ToList();
            foreach (var t in level.Targets)
                t.Count = Math.Max(1, (int)Math.Floor(t.Count * 0.75));
            level.Rows = Math.Min(LevelCheck.MaxRows, level.Rows + 1);
            level.MaxMoves = Math.Min(6, level.MaxMoves + 1);
            level.BlockPossibility = Round3(level.BlockPossibility * 0.7);
            level.LockPossibility = Round3(level.LockPossibility * 0.7);
        }
    }

    /// <summary>
    /// Makes a hard level harder by steps, where play found it no harder than its page: each step asks for
    /// about a third more of every target, a move less per row (at least 4) and a little more blocks.
    /// </summary>
    public static void Harden(GameLevel level, int steps)
    {
        for (int k = 0; k < steps; k++)
        {
            foreach (var t in level.Targets)
                t.Count = (int)Math.Ceiling(t.Count * 1.3);
            level.MaxMoves = Math.Max(4, level.MaxMoves - 1);
            level.BlockPossibility = Round3(level.BlockPossibility + 0.03);
        }
    }

    public static int[] PuzzleStars(int solutionScore) =>
        [Round10(solutionScore * 0.5), Round10(solutionScore * 0.75), Math.Max(Round10(solutionScore * 0.75) + 10, solutionScore / 10 * 10)];

    /// <summary>
    /// Star limits from the points the targets themselves give, growing slowly along the map; the autoplayer
    /// calibrates them later.
    /// </summary>
    public static int[] StarLimitsFor(GameLevel level, int place)
    {
        double points = 0;
        foreach (var t in level.Targets)
            points += t.Id >= GameConstants.FirstSpecialId
                ? GameConstants.ScoreLockRemove * t.Count
                : t.Count * GameConstants.ScoreItemCombine * t.Id * 2.5;
        double growth = 1 + place / 450.0;
        int first = Math.Max(50, Round10(points * growth));
        int second = Math.Max(first + 10, Round10(first * 1.6));
        int third = Math.Max(second + 10, Round10(first * 2.3));
        return [first, second, third];
    }

    private static int Round10(double v) => (int)Math.Round(v / 10.0) * 10;
    private static float Round3(double v) => (float)Math.Round(Math.Clamp(v, 0, 1), 3);
}
