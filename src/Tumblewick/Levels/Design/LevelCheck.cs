/*
 * Checks the text of a levels file in three stages: parse it, test each level as read, then let
 * GameModeController.Rearrange build the catalogue and test that as a whole, puzzles included. One
 * Report is handed through the private checks, which add a problem and carry on, so a single run
 * lists many faults; only text that cannot be read ends the run early. The set of levels that came
 * from the file is taken before the rearranging, because the puzzle rules later treat those levels
 * differently from the ones written in code.
 */
using Tumblewick.Board;

namespace Tumblewick.Levels.Design;

/// <summary>One broken rule: where (a file entry or a catalogue index) and what is wrong.</summary>
public sealed record LevelProblem(string Where, string What)
{
    public override string ToString() => $"{Where}: {What}";
}

/// <summary>
/// Validates a levels file: its syntax, every level on its own, and the catalogue the file turns into.
/// File entries are named "entry N" (0-based, file order); catalogue places "level index N".
/// </summary>
public static class LevelCheck
{
    public const int MinColumns = 4, MaxColumns = 7, MinRows = 4, MaxRows = 8;
    public const int HighestAnimal = GameConstants.MaxAnimalId;
    public const int FirstCharacterToIntroduce = 5;
    public const int DailyCharacter = GameConstants.CharacterIdUnlocksDaily;
    /// <summary>
    /// Exclusive bound: a last character at index 399 passes, one at 400 is reported.
    /// </summary>
    public const int LastCharacterBefore = 400;
    /// <summary>
    /// Measured as the difference between two places, so puzzles at 110 and 134 (24) pass, while
    /// 110 and 135 (25) do not.
    /// </summary>
    public const int LongestPuzzleGap = 24;

    public sealed class Report
    {
        public List<LevelProblem> Problems { get; } = [];
        public int FileLevels { get; set; }
        public int CatalogueLevels { get; set; }
        public int PuzzlesSolved { get; set; }
        /// <summary>Puzzles written in code (not in the file) that were solved too; they are counted in <see cref="PuzzlesSolved"/>.</summary>
        public int CodePuzzlesSolved { get; set; }
        /// <summary>What could not be shown about puzzles written in code: not a fault of the file.</summary>
        public List<string> Notes { get; } = [];
        /// <summary>Solutions found for the puzzles of the file, by catalogue index.</summary>
        public SortedDictionary<int, PuzzleSolution> Solutions { get; } = new();
        /// <summary>
        /// Notes do not count here, so a code-written puzzle that stays unsolved leaves the report
        /// Ok.
        /// </summary>
        public bool Ok => Problems.Count == 0;
        internal void Add(string where, string what) => Problems.Add(new LevelProblem(where, what));
    }

    /// <param name="solvePuzzles">False skips the solver (the slow part), for checks of other rules.</param>
    public static Report Check(string text, bool solvePuzzles = true, long puzzleNodeLimit = PuzzleSolver.DefaultNodeLimit)
    {
        var report = new Report();
        var read = LevelJson.Read(text);
        // Nothing after this can run without levels, so the parse error is the only problem listed
        // and the counts stay 0.
        if (!read.Ok)
        {
            report.Add("file", read.Error!);
            return report;
        }
        var file = read.Levels;
        report.FileLevels = file.Count;
        for (int i = 0; i < file.Count; i++)
            CheckLevel(file[i], $"entry {i}", report);

        var fromFile = new HashSet<GameLevel>(file, ReferenceEqualityComparer.Instance);
        // A second list over the same level objects: Rearrange works on this one, and unchanged
        // references are what let fromFile recognise a level afterwards.
        var catalogue = new List<GameLevel>(file);
        // An empty file skips the rearranging but still goes through the catalogue check, which
        // then reports the wrong size and the missing characters.
        if (catalogue.Count > 0)
            GameModeController.Rearrange(catalogue);
        report.CatalogueLevels = catalogue.Count;
        // A limit of 0 tells CheckCatalogue to leave the solver out; its other rules still run.
        CheckCatalogue(catalogue, fromFile, report, solvePuzzles ? puzzleNodeLimit : 0);
        return report;
    }

    /// <summary>
    /// Applies the rules that need only the level itself. Rules that depend on its place in the
    /// catalogue belong in CheckCatalogue, since the place is settled only after rearranging.
    /// </summary>
    private static void CheckLevel(GameLevel level, string where, Report report)
    {
        if (level.Columns < MinColumns || level.Columns > MaxColumns)
            report.Add(where, $"Columns is {level.Columns}, outside {MinColumns}..{MaxColumns}");
        if (level.Rows < MinRows || level.Rows > MaxRows)
            report.Add(where, $"Rows is {level.Rows}, outside {MinRows}..{MaxRows}");
        if (level.MaxMoves < 1)
            report.Add(where, $"MaxMoves is {level.MaxMoves}, it must be at least 1");
        if (level.MaxItem < 2 || level.MaxItem > HighestAnimal)
            report.Add(where, $"MaxItem is {level.MaxItem}, outside 2..{HighestAnimal}");
        if (level.RowMinId < 0 || level.RowMinId >= level.MaxItem)
            report.Add(where, $"RowMinId is {level.RowMinId}, it must lie in 0..MaxItem - 1 ({level.MaxItem - 1})");
        CheckChance(level.LockPossibility, "LockPossibility", where, report);
        CheckChance(level.BlockPossibility, "BlockPossibility", where, report);
        CheckChance(level.PresentPossibility, "PresentPossibility", where, report);

        var stars = level.StarLimits;
        // The length is tested first so that the three indexes in the next test exist. The limits
        // must rise strictly: 50, 100, 150 passes, 50, 50, 150 does not.
        if (stars.Length != 3)
            report.Add(where, $"StarLimits holds {stars.Length} values, not 3");
        else if (!(stars[0] > 0 && stars[0] < stars[1] && stars[1] < stars[2]))
            report.Add(where, $"StarLimits {string.Join(", ", stars)} do not rise from above 0");

        foreach (var t in level.Targets)
        {
            // Ids from FirstSpecialId up are not held to MaxItem; of these only the lock id is
            // accepted as a target.
            if (t.Id >= GameConstants.FirstSpecialId)
            {
                if (t.Id != GameConstants.LockId)
                    report.Add(where, $"target id {t.Id} is neither an animal nor the lock id 100");
            }
            else if (t.Id < 1 || t.Id > level.MaxItem)
                report.Add(where, $"target names animal {t.Id}, above MaxItem {level.MaxItem} or below 1");
            if (t.Count < 1)
                report.Add(where, $"target {t.Id} has Count {t.Count}, it must be at least 1");
        }
        // 0 means the level introduces nobody, so it is let through before the range is tested.
        if (level.NewCharacter != 0 && (level.NewCharacter < FirstCharacterToIntroduce || level.NewCharacter > HighestAnimal))
            report.Add(where, $"NewCharacter {level.NewCharacter} is not a character to introduce ({FirstCharacterToIntroduce}..{HighestAnimal})");
        if (level.NewCharacter > level.MaxItem)
            report.Add(where, $"NewCharacter {level.NewCharacter} is above MaxItem {level.MaxItem}, the level cannot make it");

        CheckLayout(level, where, report);
    }

    private static void CheckChance(float value, string name, string where, Report report)
    {
        // Written as a negated range so that NaN, which fails both comparisons, is reported too.
        if (!(value >= 0 && value <= 1))
            report.Add(where, $"{name} is {value}, outside 0..1");
    }

    /// <summary>
    /// Checks the layout cells and their locks together, because the number of locks expected and
    /// the average animal both come from counting the cells.
    /// </summary>
    private static void CheckLayout(GameLevel level, string where, Report report)
    {
        var data = level.LevelData.Data;
        int cells = level.Columns * level.Rows;
        // A shorter layout is fine; only cells beyond the grid are a problem. The loop below still
        // visits the surplus cells.
        if (data.Length > cells)
            report.Add(where, $"the layout holds {data.Length} cells, longer than the {level.Columns} x {level.Rows} grid");
        int filled = 0;
        long animalSum = 0;
        int animals = 0;
        for (int k = 0; k < data.Length; k++)
        {
            int v = data[k];
            if (v == 0)
                continue;
            // Counts whatever is not empty, including blocks, boxes and invalid values, because
            // locks outside puzzles are numbered over these cells.
            filled++;
            if (v is GameConstants.RandomBoxId or GameConstants.BlockId)
                continue;
            // A cell holds the animal's id less one, hence v + 1: a 7 is animal 8 and needs
            // MaxItem 8 or more.
            if (v < 0 || v >= GameConstants.FirstSpecialId || v + 1 > level.MaxItem)
                report.Add(where, $"layout cell {k} holds {v}, which is not an animal up to MaxItem {level.MaxItem}, a block (98) or a random box (96)");
            else
            {
                animals++;
                animalSum += v + 1;
            }
        }

        var locks = level.LevelData.Locks;
        // Null and an empty array both mean a level without layout locks.
        if (locks != null && locks.Length > 0)
        {
            // A puzzle needs one entry for each grid cell, 30 on a 5 x 6 board. Other levels need
            // one for each filled cell: the layout 0, 3, 98, 2 takes three.
            int expected = level.IsPuzzle ? cells : filled;
            string what = level.IsPuzzle ? "grid cells" : "filled layout cells";
            if (locks.Length != expected)
                report.Add(where, $"Locks holds {locks.Length} entries, the level has {expected} {what}");
            else
            {
                // Runs only when the length fits, since otherwise entry k could not be matched to
                // a cell with any confidence.
                for (int k = 0; k < locks.Length; k++)
                {
                    if (locks[k] < 0)
                        report.Add(where, $"lock {k} is {locks[k]}, below 0");
                    else if (locks[k] > 0 && !IsAnimalCell(level, k))
                        report.Add(where, $"lock {k} stands on a cell without an animal");
                }
            }
        }

        if (level.IsPuzzle && animals == 0)
            report.Add(where, "a puzzle level without animals in its layout");
        // The average is compared by multiplying, which avoids rounding. With RowMinId 2 and three
        // animals the sum must reach 4 * 3 = 12: cells 3, 3, 3 (animals 4, 4, 4) pass, and 3, 3, 2
        // give 11 and fail. No animals needs its own test, because 0 < 0 would let it through.
        if (!level.IsPuzzle && level.RowMinId >= 1)
        {
            // New rows draw up to RowMinId + (board average - 3); a low start leaves them nothing to draw.
            if (animals == 0 || animalSum < (long)(level.RowMinId + 2) * animals)
                report.Add(where, $"RowMinId {level.RowMinId} needs a start layout whose animals average at least {level.RowMinId + 2}");
        }
    }

    /// <summary>Whether lock entry k belongs to an animal: puzzle locks count grid cells, others filled layout cells.</summary>
    private static bool IsAnimalCell(GameLevel level, int k)
    {
        var data = level.LevelData.Data;
        int v;
        if (level.IsPuzzle)
        {
            // Puzzle data fills the end of the grid, so missing cells are empty ones at the front.
            // With 12 values on a 30-cell board the offset is 18: lock 18 belongs to data[0], and
            // lock 17 falls on an empty cell.
            int offset = level.Columns * level.Rows - data.Length;
            int index = k - offset;
            v = index >= 0 && index < data.Length ? data[index] : 0;
        }
        else
        {
            // Dropping the zeros makes k the position among filled cells: in 0, 3, 98, 2 entry 0
            // belongs to the 3 and entry 1 to the 98.
            var filledCells = data.Where(x => x != 0).ToList();
            v = k < filledCells.Count ? filledCells[k] : 0;
        }
        return v > 0 && v < GameConstants.FirstSpecialId;
    }

    /// <summary>
    /// Checks rules that span levels or depend on a level's final index. The problems therefore
    /// name catalogue places, not file entries.
    /// </summary>
    private static void CheckCatalogue(List<GameLevel> catalogue, HashSet<GameLevel> fromFile, Report report, long nodeLimit)
    {
        if (catalogue.Count != LevelDesigner.MapLevelCount)
            report.Add("catalogue", $"holds {catalogue.Count} levels after loading, not {LevelDesigner.MapLevelCount} ({LevelDesigner.MapLevelCount / LevelDesigner.LevelsPerPage} map pages of {LevelDesigner.LevelsPerPage})");

        // Characters: each of 5..17 once, in order, by a level that can make it.
        var introduced = new Dictionary<int, int>();
        int lastCharacter = 0;
        for (int i = 0; i < catalogue.Count; i++)
        {
            int c = catalogue[i].NewCharacter;
            if (c == 0)
                continue;
            if (introduced.TryGetValue(c, out int earlier))
                report.Add($"level index {i}", $"character {c} is introduced again (first at level index {earlier})");
            else
                introduced[c] = i;
            // A repeated character also lands here, so it yields two problems: one for the repeat
            // and one for the order.
            if (c <= lastCharacter)
                report.Add($"level index {i}", $"character {c} comes after character {lastCharacter}; characters must come in increasing order");
            // Keeps the highest so far, so a step back does not lower the bar: in 5, 8, 6, 7 both
            // 6 and 7 are reported.
            lastCharacter = Math.Max(lastCharacter, c);
        }
        for (int c = FirstCharacterToIntroduce; c <= HighestAnimal; c++)
            if (!introduced.ContainsKey(c))
                report.Add("catalogue", $"no level introduces character {c}");
        // Uses the first place that introduces the character; indexes 30 and 60 themselves are
        // allowed.
        if (introduced.TryGetValue(DailyCharacter, out int daily) && (daily < 30 || daily > 60))
            report.Add($"level index {daily}", $"character {DailyCharacter} (opens the daily mode) is introduced outside level indexes 30..60");
        if (introduced.TryGetValue(HighestAnimal, out int last) && last >= LastCharacterBefore)
            report.Add($"level index {last}", $"the last character is introduced at or after level index {LastCharacterBefore}");

        // Lock targets need locks to come from somewhere.
        for (int i = 0; i < catalogue.Count; i++)
        {
            var level = catalogue[i];
            bool layoutLocks = level.LevelData.Locks?.Any(l => l > 0) == true;
            // New rows count as a source of locks only from FirstLockLevelIndex on, which is why
            // this rule needs the catalogue index.
            bool rowLocks = level.LockPossibility > 0 && i >= GameConstants.FirstLockLevelIndex;
            if (!level.IsPuzzle && level.Targets.Any(t => t.Id >= GameConstants.FirstSpecialId) && !layoutLocks && !rowLocks)
                report.Add($"level index {i}", "a lock target on a level where no lock can appear");
        }

        // Puzzles: some among the early places, then regularly; each one from the file solvable in its budget.
        var puzzlePlaces = Enumerable.Range(0, catalogue.Count).Where(i => catalogue[i].IsPuzzle).ToList();
        // A puzzle written in code does not satisfy this rule, though it does count as a puzzle in
        // the gap rules below.
        if (!puzzlePlaces.Any(p => p < 30 && fromFile.Contains(catalogue[p])))
            report.Add("catalogue", "no puzzle level from the file among the first 30 levels");
        // The places are in ascending order. Only the later puzzle has to lie beyond 100, so a gap
        // that starts earlier is still measured: 90 to 120 is reported as 30.
        for (int k = 1; k < puzzlePlaces.Count; k++)
            if (puzzlePlaces[k] > 100 && puzzlePlaces[k] - puzzlePlaces[k - 1] > LongestPuzzleGap)
                report.Add($"level index {puzzlePlaces[k]}", $"{puzzlePlaces[k] - puzzlePlaces[k - 1]} levels since the last puzzle (at most {LongestPuzzleGap})");
        // Covers the stretch after the last puzzle, which the loop over pairs cannot see. In 500
        // levels a last puzzle at 475 leaves 24 and passes; at 474 it leaves 25 and is reported.
        if (puzzlePlaces.Count > 0 && catalogue.Count - 1 - puzzlePlaces[^1] > LongestPuzzleGap && catalogue.Count > 100)
            report.Add("catalogue", $"no puzzle in the last {catalogue.Count - 1 - puzzlePlaces[^1]} levels");

        foreach (int p in puzzlePlaces)
        {
            var level = catalogue[p];
            if (nodeLimit <= 0)
                continue;
            // A null board means the level could not be modelled, with the reason in problem; the
            // solver is then skipped and solution stays null as well.
            var board = PuzzleBoard.FromLevel(level, out var problem);
            var solution = board == null ? null : PuzzleSolver.Solve(board, level.MaxMoves, nodeLimit);
            if (!fromFile.Contains(level))
            {
                // Written in code, so the file cannot mend it; solved like the others, but only noted.
                if (solution is { Solved: true })
                {
                    report.PuzzlesSolved++;
                    report.CodePuzzlesSolved++;
                    report.Solutions[p] = solution;
                }
                else
                {
                    // Keeps three outcomes apart: no model, a search stopped by the node limit,
                    // which proves nothing, and a finished search without a solution.
                    report.Notes.Add($"level index {p} (a puzzle written in code): " + (solution == null
                        ? $"not checked, it cannot be modelled: {problem}"
                        : solution.GaveUp ? "no solution found before the search limit" : $"cannot be cleared in {level.MaxMoves} moves"));
                }
                continue;
            }
            if (board == null || solution == null)
            {
                report.Add($"level index {p}", $"puzzle cannot be modelled: {problem}");
                continue;
            }
            if (!solution.Solved)
            {
                // Giving up counts as a problem for a file puzzle too: it must be shown to be
                // solvable, not merely left undecided.
                report.Add($"level index {p}", solution.GaveUp
                    ? $"puzzle: no solution found in {level.MaxMoves} moves before the search limit"
                    : $"puzzle cannot be cleared in {level.MaxMoves} moves");
                continue;
            }
            // Counted before the star test, so a puzzle whose first star is out of the solution's
            // reach is still listed as solved.
            report.PuzzlesSolved++;
            report.Solutions[p] = solution;
            // Another number of limits was already reported by CheckLevel. A score equal to the
            // first limit is enough.
            if (level.StarLimits.Length == 3 && level.StarLimits[0] > solution.Score)
                report.Add($"level index {p}", $"the first star needs {level.StarLimits[0]} points, the solution found makes {solution.Score}");
        }

        // Hard levels about every tenth level after the first map.
        for (int page = 1; page * LevelDesigner.LevelsPerPage < catalogue.Count; page++)
        {
            int from = page * LevelDesigner.LevelsPerPage;
            // Cuts a last page that is only partly filled: with 25 levels and pages of 10, page 2
            // would cover 20..24. Page 0 is exempt because the loop starts at 1.
            int to = Math.Min(catalogue.Count, from + LevelDesigner.LevelsPerPage);
            if (!catalogue.Skip(from).Take(to - from).Any(l => l.IsHard))
                report.Add($"map page {page}", $"no hard level among level indexes {from}..{to - 1}");
        }
    }
}
