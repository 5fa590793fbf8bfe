using Tumblewick.Levels;
using Tumblewick.Levels.Design;

namespace Tumblewick.Board.Autoplay;

/// <summary>What the player knows besides the tiles: the open targets, the moves before the next row, the mode.</summary>
public sealed record PlayState(IReadOnlyList<(int Id, int Count)> OpenTargets, int MovesLeft, bool Timed, int MaxItem)
{
    public bool HasTargets => OpenTargets.Count > 0;
}

/// <summary>
/// The autoplayer's look-ahead: the tiles on screen copied into the column model of <see cref="PuzzleBoard"/>,
/// every move it can reach searched two deep, each board after them valued by targets met, points, the danger
/// of a rising row and the pairs left to play. Puzzles are searched to the end with the puzzle solver.
/// </summary>
public static class LookAhead
{
    /// <summary>Below this, every move found loses the attempt when the next row comes.</summary>
    public const double Lost = -500_000;
    public const double Won = 10_000_000;
    public const long PuzzleNodeLimit = 250_000;

    /// <summary>The board on screen as columns, bottom tile first; a tile's lock count as its label shows it.</summary>
    public static PuzzleBoard Model(BoardView view, int maxItem)
    {
        var board = new PuzzleBoard(view.Columns, view.Rows, maxItem) { Reports = new int[GameConstants.LockId + 1] };
        for (int c = 0; c < view.Columns; c++)
            for (int r = view.Rows - 1; r >= 0; r--)
            {
                var t = view.At(r, c);
                if (t == null)
                    continue;
                int locks = t.Locked && PuzzleBoard.IsAnimal(t.Id) ? Math.Max(1, t.Tile.m_lockItem?._lockAmount ?? 1) : 0;
                board.Push(c, Math.Clamp(t.Id, 0, 255), locks);
            }
        return board;
    }

    public static IEnumerable<PuzzleMove> Moves(PuzzleBoard board)
    {
        for (int a = 0; a < board.Columns; a++)
        {
            if (!board.CanLift(a))
                continue;
            int id = board.IdAt(a, board.Height(a) - 1);
            for (int b = 0; b < board.Columns; b++)
                if (b != a && board.CanDrop(b, id))
                    yield return new PuzzleMove(a, b);
        }
    }

    /// <summary>The best move two deep and its value; null when no tile can be moved.</summary>
    public static (PuzzleMove? Move, double Value) Best(PuzzleBoard start, PlayState state, Random random)
    {
        // Called for every move of a run: two boards reused for all the lines, the moves on the stack.
        var targets = Targets(state);
        Span<int> near = stackalloc int[NearTargetIds];
        NearTargets(targets, near);
        // The boards and sums are kept from the last search of a board this size: no allocation per move.
        var scratch = s_scratch;
        if (scratch == null || scratch.One.Columns != start.Columns || scratch.One.Rows != start.Rows || scratch.One.MaxItem != start.MaxItem)
            s_scratch = scratch = new Scratch(start);
        var one = scratch.One;
        var two = scratch.Two;
        var lines = scratch.Lines;
        one.CopyFrom(start);
        int most = start.Columns * Math.Max(0, start.Columns - 1);
        Span<PuzzleMove> firsts = most <= 256 ? stackalloc PuzzleMove[most] : new PuzzleMove[most];
        PuzzleMove? best = null;
        double bestValue = double.NegativeInfinity;
        int count = MovesInto(start, firsts);
        lines.Start(start, state, targets, near);
        for (int i = 0; i < count; i++)
        {
            var first = firsts[i];
            // A move changes two columns: the board after it is summed from the start's columns and those two.
            one.Play(first);
            lines.Summarize(one, first.From, first.To, targets, near);
            double now = lines.FirstValue(state, out bool rowDue);
            double value = now;
            if (!rowDue && now < Won)
            {
                // Likewise for the replies; every value is exact, so the best of them less 5 is the best of each less 5.
                lines.PrepareReplies(state);
                value = Math.Max(value, lines.BestReply(one, two, state, targets, near) - 5);
            }
            lines.Restore(one);
            one.RestoreColumns(start, first.From, first.To);
            // What the first move itself gives breaks ties between plans of equal promise.
            double total = value + 0.1 * now + random.NextDouble();
            if (total > bestValue)
            {
                bestValue = total;
                best = first;
            }
        }
        return (best, bestValue);
    }

    [ThreadStatic]
    private static Scratch? s_scratch;

    /// <summary>The two boards of a search's lines and the sums of its replies, for boards of one size.</summary>
    private sealed class Scratch(PuzzleBoard size)
    {
        public readonly PuzzleBoard One = size.Copy();
        // Made a copy of the first line's board before each use.
        public readonly PuzzleBoard Two = size.Copy();
        public readonly Replies Lines = new(size.Columns, size.Rows);
    }

    /// <summary>
    /// The boards one reply away from a board, valued like <see cref="Value(PuzzleBoard, PlayState, int, out bool)"/>
    /// after two moves, from a summary of the board's columns where only the reply's two columns are read again.
    /// Every term is a whole number of halves, so the sums are kept in halves and come out exactly as added there.
    /// </summary>
    private sealed class Replies
    {
        private const int MovesUsed = 2;
        private readonly int m_columns;
        private readonly int m_rows;
        private readonly int[] m_tops;
        private readonly bool[] m_lift;
        private readonly int[] m_heights;
        private readonly long[] m_halves;
        private readonly byte[] m_kind;
        // The same for the board the search starts from.
        private readonly int[] m_startTops, m_startHeights, m_startPoppedTop;
        private readonly bool[] m_startLift, m_startPoppedLift;
        private readonly long[] m_startHalves;
        private readonly byte[] m_startKind;
        private PuzzleBoard? m_start;
        // The columns of the move summarized; the rest hold the start's.
        private int m_from, m_to;
        // Animals of each id on the board, and how many ids have two or more.
        private readonly int[] m_animals = new int[GameConstants.FirstSpecialId];
        // Tops of each id, a column's own included.
        private readonly int[] m_topCount = new int[NearTargetIds];
        // Unlocked tops of each id, and the pairs of the board uncapped: each unlocked top with every equal top elsewhere.
        private readonly int[] m_liftCount = new int[NearTargetIds];
        private int m_pairSum;
        private int m_pairedIds;
        private bool m_countAnimals;
        private long m_halvesSum;
        // The summarized board's targets in halves, and its score.
        private long m_targetHalves;
        private bool m_allMet;
        private int m_score;
        // Each column with its top tile lifted off.
        private readonly int[] m_poppedTop;
        private readonly bool[] m_poppedLift;
        // A reply that combines nothing: its value in halves less what its two columns add, and what they add.
        private long m_plainHalves;
        private readonly long[] m_poppedHalves;
        private readonly long[] m_pushedHalves;
        // The pairs after such a reply from a to b, apart from one term of the two together: m_pairsPushed[b] + m_pairsPopped[a].
        private readonly int[] m_pairsPushed;
        private readonly int[] m_pairsPopped;
        private int m_fatal;
        private int m_nearFull;

        private const byte Plain = 0, FatalTop = 1, NearFull = 2;

        public Replies(int columns, int rows)
        {
            m_columns = columns;
            m_rows = rows;
            m_tops = new int[columns];
            m_lift = new bool[columns];
            m_heights = new int[columns];
            m_halves = new long[columns];
            m_kind = new byte[columns];
            m_poppedTop = new int[columns];
            m_poppedLift = new bool[columns];
            m_poppedHalves = new long[columns];
            m_pushedHalves = new long[columns];
            m_pairsPushed = new int[columns];
            m_pairsPopped = new int[columns];
            m_startTops = new int[columns];
            m_startHeights = new int[columns];
            m_startPoppedTop = new int[columns];
            m_startLift = new bool[columns];
            m_startPoppedLift = new bool[columns];
            m_startHalves = new long[columns];
            m_startKind = new byte[columns];
            int pairs = columns * columns;
            m_knownTopA = new int[pairs];
            m_knownTopB = new int[pairs];
            m_knownPoints = new int[pairs];
            m_knownHeightB = new int[pairs];
            m_knownTilesB = new int[pairs * rows];
            m_knownLiftA = new bool[pairs];
            m_knownLiftB = new bool[pairs];
            m_knownHalvesA = new long[pairs];
            m_knownHalvesB = new long[pairs];
            m_knownKindA = new byte[pairs];
            m_knownKindB = new byte[pairs];
        }

        // A reply that combines between two columns the first move left alone does the same after every first move:
        // its two columns as it leaves them, its points and reports, and column b's tiles, worked out once per search.
        private readonly int[] m_knownTopA, m_knownTopB, m_knownPoints, m_knownHeightB, m_knownTilesB;
        private readonly bool[] m_knownLiftA, m_knownLiftB;
        private readonly long[] m_knownHalvesA, m_knownHalvesB;
        private readonly byte[] m_knownKindA, m_knownKindB;
        private int[] m_knownReports = [];

        /// <summary>Reads every column of the board the search starts from, once per search.</summary>
        public void Start(PuzzleBoard start, PlayState state, ReadOnlySpan<(int Id, int Count)> targets, ReadOnlySpan<int> near)
        {
            // The animals tell only whether a pair is left to hold the row off: no matter on the clock, nor with one move left.
            m_countAnimals = !state.Timed && state.MovesLeft > 1;
            m_start = start;
            for (int c = 0; c < m_columns; c++)
            {
                Column(start, c, targets, near, out m_startHeights[c], out m_startTops[c], out m_startLift[c], out m_startHalves[c], out m_startKind[c]);
                Popped(start, c, m_startHeights[c], out m_startPoppedTop[c], out m_startPoppedLift[c]);
            }
            m_startTops.AsSpan().CopyTo(m_tops);
            m_startHeights.AsSpan().CopyTo(m_heights);
            m_startLift.AsSpan().CopyTo(m_lift);
            m_startHalves.AsSpan().CopyTo(m_halves);
            m_startKind.AsSpan().CopyTo(m_kind);
            m_startPoppedTop.AsSpan().CopyTo(m_poppedTop);
            m_startPoppedLift.AsSpan().CopyTo(m_poppedLift);
            Array.Clear(m_topCount);
            Array.Clear(m_liftCount);
            m_halvesSum = 0;
            m_fatal = 0;
            m_nearFull = 0;
            for (int c = 0; c < m_columns; c++)
                Put(c, 1);
            m_summarized = start;
            Array.Clear(m_animals);
            m_pairedIds = 0;
            if (m_countAnimals)
                for (int c = 0; c < m_columns; c++)
                    AddAnimals(start, c, 1);
            m_repliesKnown = false;
        }

        // Worked out when the first replies are searched: a search where every first move brings the row needs none.
        private bool m_repliesKnown;

        private void KnowReplies(PuzzleBoard start, PuzzleBoard two, ReadOnlySpan<(int Id, int Count)> targets, ReadOnlySpan<int> near)
        {
            if (m_knownReports.Length < m_knownPoints.Length * targets.Length)
                m_knownReports = new int[m_knownPoints.Length * targets.Length];
            var reports = start.Reports!;
            bool twoIsStart = false;
            for (int a = 0; a < m_columns; a++)
            {
                if (!m_startLift[a])
                    continue;
                for (int b = 0; b < m_columns; b++)
                {
                    if (b == a || m_startTops[b] != m_startTops[a])
                        continue;
                    if (!twoIsStart)
                    {
                        two.CopyFrom(start);
                        twoIsStart = true;
                    }
                    two.Play(new PuzzleMove(a, b));
                    int k = a * m_columns + b;
                    Column(two, a, targets, near, out _, out m_knownTopA[k], out m_knownLiftA[k], out m_knownHalvesA[k], out m_knownKindA[k]);
                    Column(two, b, targets, near, out int hb, out m_knownTopB[k], out m_knownLiftB[k], out m_knownHalvesB[k], out m_knownKindB[k]);
                    m_knownPoints[k] = two.Score - start.Score;
                    for (int t = 0; t < targets.Length; t++)
                    {
                        int index = ReportIndex(targets[t].Id);
                        m_knownReports[k * targets.Length + t] = two.Reports![index] - reports[index];
                    }
                    m_knownHeightB[k] = hb;
                    for (int h = 0; h < hb; h++)
                        m_knownTilesB[k * m_rows + h] = two.IdAt(b, h);
                    two.RestoreColumns(start, a, b);
                }
            }
        }

        /// <summary>
        /// The value of a reply from a to b that combines, where neither column is one the first move changed, from
        /// what <see cref="KnowReplies"/> found: as <see cref="Value"/> gives it after playing the reply on <paramref name="one"/>.
        /// </summary>
        private double KnownValue(PuzzleBoard one, int a, int b, PlayState state, ReadOnlySpan<(int Id, int Count)> targets)
        {
            int k = a * m_columns + b;
            long halves = 0;
            bool allMet = targets.Length > 0;
            var reports = one.Reports!;
            for (int t = 0; t < targets.Length; t++)
            {
                var (id, count) = targets[t];
                int got = Math.Min(reports[ReportIndex(id)] + m_knownReports[k * targets.Length + t], count);
                halves += 2000L * got;
                if (got < count)
                    allMet = false;
            }
            if (allMet)
                return Won - MovesUsed;
            bool rowDue = !state.Timed && (state.MovesLeft - MovesUsed <= 0 || !KnownHasPairAfter(k, a, b));
            return Total(halves + one.Score + m_knownPoints[k], rowDue, state,
                a, m_knownTopA[k], m_knownLiftA[k], m_knownHalvesA[k], m_knownKindA[k],
                b, m_knownTopB[k], m_knownLiftB[k], m_knownHalvesB[k], m_knownKindB[k]);
        }

        /// <summary>As <see cref="HasPairAfter"/>, with column b's tiles after the reply as they were found.</summary>
        private bool KnownHasPairAfter(int k, int a, int b)
        {
            int lifted = m_tops[a];
            AddAnimal(lifted, -1);
            RemoveSummarized(b);
            var tiles = m_knownTilesB.AsSpan(k * m_rows, m_knownHeightB[k]);
            foreach (int id in tiles)
                if (PuzzleBoard.IsAnimal(id))
                    AddAnimal(id, 1);
            bool any = PairedIds > 0;
            foreach (int id in tiles)
                if (PuzzleBoard.IsAnimal(id))
                    AddAnimal(id, -1);
            RestoreSummarized(b);
            AddAnimal(lifted, 1);
            return any;
        }

        /// <summary>
        /// Sums up <paramref name="b"/>, the start board after a move between columns a and b: the sums and counts
        /// of the start, less what those two columns gave, plus what they give now. <see cref="Restore"/> undoes it.
        /// </summary>
        public void Summarize(PuzzleBoard b, int from, int to, ReadOnlySpan<(int Id, int Count)> targets, ReadOnlySpan<int> near)
        {
            foreach (int c in (ReadOnlySpan<int>)[from, to])
            {
                Put(c, -1);
                Column(b, c, targets, near, out m_heights[c], out m_tops[c], out m_lift[c], out m_halves[c], out m_kind[c]);
                Popped(b, c, m_heights[c], out m_poppedTop[c], out m_poppedLift[c]);
                Put(c, 1);
            }
            m_pairSum = 0;
            for (int c = 0; c < m_columns; c++)
                if (m_lift[c])
                    m_pairSum += m_topCount[m_tops[c]] - 1;
            m_targetHalves = TargetHalves(b.Reports!, targets, out m_allMet);
            m_score = b.Score;
            // The start's animals, less the tile lifted and the column it landed on as it was, plus that column now.
            if (m_countAnimals)
            {
                AddAnimal(m_startTops[from], -1);
                AddAnimals(m_start!, to, -1);
                AddAnimals(b, to, 1);
            }
            m_summarized = b;
            m_from = from;
            m_to = to;
        }

        /// <summary>Puts the sums and counts back as they are for the start, while <paramref name="b"/> is still the board summarized.</summary>
        public void Restore(PuzzleBoard b)
        {
            if (m_countAnimals)
            {
                AddAnimals(b, m_to, -1);
                AddAnimals(m_start!, m_to, 1);
                AddAnimal(m_startTops[m_from], 1);
            }
            foreach (int c in (ReadOnlySpan<int>)[m_from, m_to])
            {
                Put(c, -1);
                m_tops[c] = m_startTops[c];
                m_heights[c] = m_startHeights[c];
                m_lift[c] = m_startLift[c];
                m_halves[c] = m_startHalves[c];
                m_kind[c] = m_startKind[c];
                m_poppedTop[c] = m_startPoppedTop[c];
                m_poppedLift[c] = m_startPoppedLift[c];
                Put(c, 1);
            }
            m_summarized = m_start;
        }

        /// <summary>Adds what column c gives to the sums and the counts of tops, or takes it away.</summary>
        private void Put(int c, int by)
        {
            m_halvesSum += by * m_halves[c];
            Count(m_kind[c], by);
            int top = m_tops[c];
            m_topCount[top] += by;
            if (m_lift[c])
                m_liftCount[top] += by;
        }

        /// <summary>The summarized board's value after one move, as <see cref="LookAhead.Value(PuzzleBoard, PlayState, int, out bool)"/> gives it.</summary>
        public double FirstValue(PlayState state, out bool rowDue)
        {
            rowDue = false;
            if (m_allMet)
                return Won - 1;
            rowDue = !state.Timed && (state.MovesLeft - 1 <= 0 || PairedIds == 0);
            long halves = m_targetHalves + m_score + m_halvesSum + m_fatal * FatalHalves(rowDue, state)
                          + m_nearFull * NearFullHalves(rowDue) + 80L * Math.Min(m_pairSum, 3);
            return halves * 0.5;
        }

        /// <summary>What a reply that combines nothing adds to the summarized board, per column it leaves and lands on.</summary>
        public void PrepareReplies(PlayState state)
        {
            // Such a reply moves a tile: the heights and the tiles' worth add up as before, the row is due or not for
            // all such replies alike, and only the full and nearly full columns and the pairs change.
            bool rowDue = !state.Timed && (state.MovesLeft - MovesUsed <= 0 || PairedIds == 0);
            long fatal = FatalHalves(rowDue, state), nearFull = NearFullHalves(rowDue);
            m_plainHalves = m_targetHalves + m_score + m_halvesSum + m_fatal * fatal + m_nearFull * nearFull;
            for (int c = 0; c < m_columns; c++)
            {
                long was = KindHalves(m_kind[c], fatal, nearFull);
                int h = m_heights[c];
                m_poppedHalves[c] = KindHalves(h - 1 == m_rows - 1 ? NearFull : Plain, fatal, nearFull) - was;
                // The tile dropped is an animal, which ends the attempt from the top row.
                m_pushedHalves[c] = KindHalves(h + 1 == m_rows ? FatalTop : h + 1 == m_rows - 1 ? NearFull : Plain, fatal, nearFull) - was;
                int top = m_tops[c], popped = m_poppedTop[c];
                m_pairsPushed[c] = m_pairSum - (m_lift[c] ? m_topCount[top] - 2 : 0) - m_liftCount[top];
                m_pairsPopped[c] = m_liftCount[popped] + (m_poppedLift[c] ? m_topCount[popped] : 0);
            }
        }

        /// <summary>The top of the column once its top tile is lifted off, and whether that one could be lifted.</summary>
        private static void Popped(PuzzleBoard b, int c, int h, out int top, out bool lift)
        {
            top = h > 1 ? b.IdAt(c, h - 2) : 0;
            lift = h > 1 && PuzzleBoard.IsAnimal(top) && b.LockAt(c, h - 2) == 0;
        }

        private static long FatalHalves(bool rowDue, PlayState state) => rowDue ? 4 * (long)Lost : state.Timed ? -6000L : -800L;
        private static long NearFullHalves(bool rowDue) => rowDue ? -800L : -120L;
        private static long KindHalves(byte kind, long fatal, long nearFull) => kind == FatalTop ? fatal : kind == NearFull ? nearFull : 0;

        /// <summary>
        /// The best value of the boards one reply away from the summarized board <paramref name="one"/>, negative
        /// infinity when no tile can move. Only a reply that combines onto or from a column the first move changed is
        /// played, on <paramref name="two"/>, and undone in place.
        /// </summary>
        public double BestReply(PuzzleBoard one, PuzzleBoard two, PlayState state, ReadOnlySpan<(int Id, int Count)> targets, ReadOnlySpan<int> near)
        {
            if (!m_repliesKnown)
            {
                KnowReplies(m_start!, two, targets, near);
                m_repliesKnown = true;
            }
            double best = double.NegativeInfinity;
            // The replies that combine nothing, in halves less what they all share.
            long plainBest = long.MinValue;
            bool twoIsOne = false;
            for (int a = 0; a < m_columns; a++)
            {
                if (!m_lift[a])
                    continue;
                int id = m_tops[a];
                long poppedHalves = m_poppedHalves[a];
                int pairsPopped = m_pairsPopped[a];
                int poppedTop = m_poppedTop[a];
                int poppedLift = m_poppedLift[a] ? 1 : 0;
                for (int b = 0; b < m_columns; b++)
                {
                    if (b == a)
                        continue;
                    int topB = m_tops[b];
                    if (topB == id)
                    {
                        if (a != m_from && a != m_to && b != m_from && b != m_to)
                        {
                            best = Math.Max(best, KnownValue(one, a, b, state, targets));
                            continue;
                        }
                        // Most first moves have no reply that combines.
                        if (!twoIsOne)
                        {
                            two.CopyFrom(one);
                            twoIsOne = true;
                        }
                        two.Play(new PuzzleMove(a, b));
                        best = Math.Max(best, Value(two, a, b, state, targets, near));
                        two.RestoreColumns(one, a, b);
                    }
                    else if (m_heights[b] < m_rows)
                    {
                        // Pairs with the lifted tile's terms cancelled: the rest splits into a part per column, but for
                        // a tile uncovered on a that equals b's top.
                        int pairs = m_pairsPushed[b] + pairsPopped;
                        if (topB == poppedTop)
                            pairs -= (m_lift[b] ? 1 : 0) + poppedLift;
                        plainBest = Math.Max(plainBest, poppedHalves + m_pushedHalves[b] + 80L * Math.Min(pairs, 3));
                    }
                }
            }
            if (plainBest != long.MinValue)
                best = Math.Max(best, m_allMet ? Won - MovesUsed : (m_plainHalves + plainBest) * 0.5);
            return best;
        }

        /// <summary>The value of <paramref name="two"/>, the summarized board after a reply between columns a and b.</summary>
        public double Value(PuzzleBoard two, int a, int b, PlayState state, ReadOnlySpan<(int Id, int Count)> targets, ReadOnlySpan<int> near)
        {
            long halves = TargetHalves(two.Reports!, targets, out bool allMet);
            if (allMet)
                return Won - MovesUsed;
            bool rowDue = !state.Timed && (state.MovesLeft - MovesUsed <= 0 || !HasPairAfter(two, a, b));
            Column(two, a, targets, near, out _, out int topA, out bool liftA, out long halvesA, out byte kindA);
            Column(two, b, targets, near, out _, out int topB, out bool liftB, out long halvesB, out byte kindB);
            return Total(halves + two.Score, rowDue, state, a, topA, liftA, halvesA, kindA, b, topB, liftB, halvesB, kindB);
        }

        private static int ReportIndex(int id) =>
            id >= GameConstants.FirstSpecialId ? GameConstants.LockId : Math.Clamp(id, 0, GameConstants.LockId);

        private static long TargetHalves(int[] reports, ReadOnlySpan<(int Id, int Count)> targets, out bool allMet)
        {
            long halves = 0;
            allMet = targets.Length > 0;
            foreach (var (id, count) in targets)
            {
                int got = Math.Min(reports[ReportIndex(id)], count);
                halves += 2000L * got;
                if (got < count)
                    allMet = false;
            }
            return halves;
        }

        /// <summary>The summarized board's columns with a and b as the reply left them, added to <paramref name="halves"/>.</summary>
        private double Total(long halves, bool rowDue, PlayState state,
            int a, int topA, bool liftA, long halvesA, byte kindA, int b, int topB, bool liftB, long halvesB, byte kindB)
        {
            halves += m_halvesSum - m_halves[a] - m_halves[b] + halvesA + halvesB;
            int fatal = m_fatal, nearFull = m_nearFull;
            Count(m_kind[a], -1, ref fatal, ref nearFull);
            Count(m_kind[b], -1, ref fatal, ref nearFull);
            Count(kindA, 1, ref fatal, ref nearFull);
            Count(kindB, 1, ref fatal, ref nearFull);
            halves += fatal * FatalHalves(rowDue, state);
            halves += nearFull * NearFullHalves(rowDue);

            halves += 80L * Pairs(a, topA, liftA, b, topB, liftB);
            return halves * 0.5;
        }

        /// <summary>
        /// The pairs of unlocked tops with equal tops elsewhere, at most three, once columns a and b have the new tops
        /// <paramref name="topA"/> and <paramref name="topB"/>: the board's own sum, less what a and b took part in, plus
        /// what they take part in now.
        /// </summary>
        private int Pairs(int a, int topA, bool liftA, int b, int topB, bool liftB)
        {
            int oldA = m_tops[a], oldB = m_tops[b];
            bool oldLiftA = m_lift[a], oldLiftB = m_lift[b];
            // The other columns' unlocked tops of an id, and every column's tops of an id after the reply.
            int Others(int id) => m_liftCount[id] - (oldLiftA && oldA == id ? 1 : 0) - (oldLiftB && oldB == id ? 1 : 0);
            int After(int id) => m_topCount[id] - (oldA == id ? 1 : 0) - (oldB == id ? 1 : 0) + (topA == id ? 1 : 0) + (topB == id ? 1 : 0);
            int pairs = m_pairSum
                        - (oldLiftA ? m_topCount[oldA] - 1 : 0) - (oldLiftB ? m_topCount[oldB] - 1 : 0)
                        - Others(oldA) - Others(oldB) + Others(topA) + Others(topB)
                        + (liftA ? After(topA) - 1 : 0) + (liftB ? After(topB) - 1 : 0);
            return Math.Min(pairs, 3);
        }

        private bool HasPairAfter(PuzzleBoard two, int a, int b)
        {
            // The counts of this board with column b as the reply left it and a without its top, put back afterwards.
            int lifted = m_tops[a];
            AddAnimal(lifted, -1);
            RemoveSummarized(b);
            AddAnimals(two, b, 1);
            bool any = PairedIds > 0;
            AddAnimals(two, b, -1);
            RestoreSummarized(b);
            AddAnimal(lifted, 1);
            return any;
        }

        private PuzzleBoard? m_summarized;

        private void RemoveSummarized(int c) => AddAnimals(m_summarized!, c, -1);
        private void RestoreSummarized(int c) => AddAnimals(m_summarized!, c, 1);

        private int PairedIds => m_countAnimals ? m_pairedIds : throw new InvalidOperationException("the animals are not counted for this search");

        private void AddAnimals(PuzzleBoard b, int c, int by)
        {
            for (int h = 0; h < b.Height(c); h++)
            {
                int id = b.IdAt(c, h);
                if (PuzzleBoard.IsAnimal(id))
                    AddAnimal(id, by);
            }
        }

        private void AddAnimal(int id, int by)
        {
            int before = m_animals[id];
            m_animals[id] = before + by;
            if (before < 2 && before + by >= 2)
                m_pairedIds++;
            else if (before >= 2 && before + by < 2)
                m_pairedIds--;
        }

        private void Count(byte kind, int by) => Count(kind, by, ref m_fatal, ref m_nearFull);

        private static void Count(byte kind, int by, ref int fatal, ref int nearFull)
        {
            if (kind == FatalTop)
                fatal += by;
            else if (kind == NearFull)
                nearFull += by;
        }

        /// <summary>A column's own terms: its height and tiles in halves, and whether its top row is full or nearly.</summary>
        private void Column(PuzzleBoard b, int c, ReadOnlySpan<(int Id, int Count)> targets, ReadOnlySpan<int> near,
            out int height, out int top, out bool lift, out long halves, out byte kind)
        {
            int h = b.Height(c);
            height = h;
            top = h > 0 ? b.IdAt(c, h - 1) : 0;
            lift = b.CanLift(c);
            kind = h == m_rows && FallsFatally(top) ? FatalTop : h == m_rows - 1 ? NearFull : Plain;
            long sum = -12L * h;
            if (targets.Length > 0)
                for (int k = 0; k < h; k++)
                    sum += 2L * near[b.IdAt(c, k)];
            halves = sum;
        }
    }

    /// <summary>The moves of <see cref="Moves"/>, in the same order, written into <paramref name="into"/>; how many.</summary>
    private static int MovesInto(PuzzleBoard board, Span<PuzzleMove> into)
    {
        int n = 0;
        for (int a = 0; a < board.Columns; a++)
        {
            if (!board.CanLift(a))
                continue;
            int id = board.IdAt(a, board.Height(a) - 1);
            for (int b = 0; b < board.Columns; b++)
                if (b != a && board.CanDrop(b, id))
                    into[n++] = new PuzzleMove(a, b);
        }
        return n;
    }

    private static (int Id, int Count)[] Targets(PlayState state) =>
        state.OpenTargets as (int Id, int Count)[] ?? state.OpenTargets.ToArray();

    /// <summary>How good a board is after <paramref name="movesUsed"/> moves; <paramref name="rowDue"/> when a row comes next.</summary>
    public static double Value(PuzzleBoard b, PlayState state, int movesUsed, out bool rowDue)
    {
        var targets = Targets(state);
        Span<int> near = stackalloc int[NearTargetIds];
        NearTargets(targets, near);
        return Value(b, state, targets, near, movesUsed, out rowDue);
    }

    // Tile ids go up to 255 in the model.
    private const int NearTargetIds = 256;

    /// <summary>What an animal on the board is worth towards the open targets: 20 for each it is, 6 for each it is one short of.</summary>
    private static void NearTargets(ReadOnlySpan<(int Id, int Count)> targets, Span<int> near)
    {
        near.Clear();
        for (int id = 1; id < GameConstants.FirstSpecialId; id++)
            foreach (var (target, _) in targets)
            {
                if (id == target)
                    near[id] += 20;
                else if (id == target - 1)
                    near[id] += 6;
            }
    }

    // The values are sums of halves far below 2^52, so they come out the same in any order of adding.
    private static double Value(PuzzleBoard b, PlayState state, ReadOnlySpan<(int Id, int Count)> targets, ReadOnlySpan<int> near,
        int movesUsed, out bool rowDue)
    {
        var reports = b.Reports!;
        double v = 0;
        bool allMet = targets.Length > 0;
        foreach (var (id, count) in targets)
        {
            int index = id >= GameConstants.FirstSpecialId ? GameConstants.LockId : Math.Clamp(id, 0, GameConstants.LockId);
            int got = Math.Min(reports[index], count);
            v += 1000.0 * got;
            if (got < count)
                allMet = false;
        }
        rowDue = !state.Timed && (state.MovesLeft - movesUsed <= 0 || !HasPair(b));
        if (allMet)
        {
            rowDue = false;
            return Won - movesUsed;
        }
        v += 0.5 * b.Score;

        int rows = b.Rows;
        int pairs = 0;
        Span<int> tops = stackalloc int[b.Columns];
        for (int c = 0; c < b.Columns; c++)
        {
            int h = b.Height(c);
            tops[c] = h > 0 ? b.IdAt(c, h - 1) : 0;
            if (h == rows && FallsFatally(b.IdAt(c, h - 1)))
                v += rowDue ? 2 * Lost : state.Timed ? -3000 : -400;
            else if (h == rows - 1)
                v -= rowDue ? 400 : 60;
            v -= 6.0 * h;
            // Without open targets every tile is worth nothing here (and adding nothing leaves the sum as it is).
            if (targets.Length > 0)
                for (int k = 0; k < h; k++)
                    v += near[b.IdAt(c, k)];
        }
        // Three pairs count as many as more.
        for (int a = 0; a < b.Columns && pairs < 3; a++)
        {
            if (!b.CanLift(a))
                continue;
            for (int c = 0; c < b.Columns; c++)
                if (c != a && tops[c] == tops[a])
                    pairs++;
        }
        v += 40.0 * Math.Min(pairs, 3);
        return v;
    }

    /// <summary>An animal or TNT in the top row ends the attempt when a row comes; blocks and specials just fall.</summary>
    private static bool FallsFatally(int id) => PuzzleBoard.IsAnimal(id) || id == GameConstants.TntId;

    /// <summary>The board's own rule for a row when no pair is left: two animals of one id anywhere.</summary>
    public static bool HasPair(PuzzleBoard b)
    {
        Span<int> seen = stackalloc int[GameConstants.FirstSpecialId];
        for (int c = 0; c < b.Columns; c++)
            for (int h = 0; h < b.Height(c); h++)
            {
                int id = b.IdAt(c, h);
                if (PuzzleBoard.IsAnimal(id) && ++seen[id] >= 2)
                    return true;
            }
        return false;
    }

    /// <summary>The first move of a way to clear the puzzle within the moves left, or null when none is found.</summary>
    public static PuzzleMove? PuzzleStep(PuzzleBoard start, int movesLeft, long nodeLimit = PuzzleNodeLimit)
    {
        if (movesLeft <= 0)
            return null;
        var plan = PuzzleSolver.Solve(start, movesLeft, nodeLimit);
        return plan.Solved && plan.Moves.Count > 0 ? plan.Moves[0] : null;
    }
}
