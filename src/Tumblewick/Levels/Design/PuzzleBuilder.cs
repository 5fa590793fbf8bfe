namespace Tumblewick.Levels.Design;

/// <summary>What a puzzle should be like.</summary>
public sealed record PuzzleRecipe(int Columns, int Rows, int MaxItem, int Moves, int Blocks, int Locks, double ChainChance);

/// <summary>A built puzzle: its start board and the moves that clear it.</summary>
public sealed record BuiltPuzzle(PuzzleBoard Start, IReadOnlyList<PuzzleMove> Solution, int Score);

/// <summary>
/// Builds puzzles backwards from a cleared board: each step undoes one combining move (splits a tile into the
/// pair that made it, and puts the other half on a different column), so the reversed steps are a solution.
/// The result is checked by playing the solution forward.
/// </summary>
public static class PuzzleBuilder
{
    public static BuiltPuzzle? Build(PuzzleRecipe recipe, DesignRandom random, int attempts = 400)
    {
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            var built = TryBuild(recipe, random);
            if (built != null)
                return built;
        }
        return null;
    }

    private static BuiltPuzzle? TryBuild(PuzzleRecipe recipe, DesignRandom random)
    {
        var board = new PuzzleBoard(recipe.Columns, recipe.Rows, recipe.MaxItem);
        var blockColumns = Enumerable.Range(0, recipe.Columns).OrderBy(_ => random.NextULong()).Take(recipe.Blocks);
        foreach (int c in blockColumns)
            board.Push(c, PuzzleBoard.BlockId);

        var reversed = new List<PuzzleMove>();
        int locksLeft = recipe.Locks;
        for (int step = 0; step < recipe.Moves; step++)
        {
            bool done = false;
            for (int tries = 0; tries < 60 && !done; tries++)
            {
                double kind = random.Value();
                if (board.AnimalCount == 0 || kind < 0.3)
                    done = UndoPresent(board, recipe, random, reversed);
                else if (locksLeft > 0 && kind < 0.45)
                {
                    done = UndoLockHit(board, random, reversed);
                    if (done)
                        locksLeft--;
                }
                else
                    done = UndoCombine(board, recipe, random, reversed);
            }
            if (!done)
                return null;
        }
        if (locksLeft > 0 || !board.IsSettled)
            return null;

        var solution = Enumerable.Reverse(reversed).ToList();
        var start = board.Copy();
        var end = PuzzleSolver.Replay(start, solution);
        if (end == null || !end.IsCleared)
            return null;
        return new BuiltPuzzle(start, solution, end.Score);
    }

    private static int TopId(PuzzleBoard b, int c) => b.Height(c) == 0 ? 0 : b.IdAt(c, b.Height(c) - 1);

    private static int ChainLength(PuzzleRecipe recipe, DesignRandom random)
    {
        int k = 1;
        while (k < 4 && random.Chance(recipe.ChainChance))
            k++;
        return k;
    }

    /// <summary>Undo a combine that ended in a present: a run MaxItem, MaxItem-1, ... on one column, its last tile's twin on another.</summary>
    private static bool UndoPresent(PuzzleBoard b, PuzzleRecipe recipe, DesignRandom random, List<PuzzleMove> reversed)
    {
        int k = ChainLength(recipe, random);
        int low = recipe.MaxItem - k + 1;
        if (low < 2)
            return false;
        int to = random.Between(0, b.Columns - 1);
        int from = random.Between(0, b.Columns - 1);
        if (from == to || b.Height(to) + k > b.Rows || b.Height(from) + 1 > b.Rows)
            return false;
        if (TopId(b, to) == recipe.MaxItem || TopId(b, from) == low)
            return false;
        for (int id = recipe.MaxItem; id >= low; id--)
            b.Push(to, id);
        b.Push(from, low);
        reversed.Add(new PuzzleMove(from, to));
        return true;
    }

    /// <summary>Undo a combine that made the top tile y of a column: it becomes y-1, y-2, ..., y-k with a twin of y-k elsewhere.</summary>
    private static bool UndoCombine(PuzzleBoard b, PuzzleRecipe recipe, DesignRandom random, List<PuzzleMove> reversed)
    {
        int to = random.Between(0, b.Columns - 1);
        int from = random.Between(0, b.Columns - 1);
        if (from == to || b.Height(to) == 0)
            return false;
        int top = b.Height(to) - 1;
        int y = b.IdAt(to, top);
        if (!PuzzleBoard.IsAnimal(y) || b.LockAt(to, top) > 0)
            return false;
        int k = ChainLength(recipe, random);
        int low = y - k;
        if (low < 2 || b.Height(to) + k - 1 > b.Rows || b.Height(from) + 1 > b.Rows)
            return false;
        int below = top > 0 ? b.IdAt(to, top - 1) : 0;
        if (below == y - 1 || TopId(b, from) == low)
            return false;
        b.Pop(to);
        for (int id = y - 1; id >= low; id--)
            b.Push(to, id);
        b.Push(from, low);
        reversed.Add(new PuzzleMove(from, to));
        return true;
    }

    /// <summary>Undo a lock hit: the top tile gets one more lock hit to take, and its twin goes on another column.</summary>
    private static bool UndoLockHit(PuzzleBoard b, DesignRandom random, List<PuzzleMove> reversed)
    {
        int to = random.Between(0, b.Columns - 1);
        int from = random.Between(0, b.Columns - 1);
        if (from == to || b.Height(to) == 0 || b.Height(from) + 1 > b.Rows)
            return false;
        int top = b.Height(to) - 1;
        int x = b.IdAt(to, top);
        int lockCount = b.LockAt(to, top);
        if (!PuzzleBoard.IsAnimal(x) || lockCount >= 2 || TopId(b, from) == x)
            return false;
        b.Set(to, top, x, lockCount + 1);
        b.Push(from, x);
        reversed.Add(new PuzzleMove(from, to));
        return true;
    }
}
