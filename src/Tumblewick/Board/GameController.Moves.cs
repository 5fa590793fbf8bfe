/*
 * Decides when moves are spent, when a new row comes and when an attempt is lost. MakeAMove lowers
 * the move counter, and at zero it arms the settle timer that leads to CheckMovePossibilities.
 * That method either leaves the board alone, settles a puzzle, or starts WaitAndCreateRow, which
 * clears the top row, shifts the number map, fills its bottom line and pushes in matching tiles.
 * Map holds ids read from the tiles, so UpdateRows must run before the map is shifted.
 * m_waitNewRowTimer and m_creatingNewRow keep a second row from starting meanwhile.
 */
using Tumblewick.Scenes;
using System.Collections;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Platform;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Board;

public sealed partial class GameController
{
    /// <summary>
    /// The row coroutine under way; it sets this back to null itself when the row is done.
    /// </summary>
    private Coroutine? m_rowRoutine;

    /// <summary>Counts one move: at most once per pick-up, never in the timer mode.</summary>
    public void MakeAMove()
    {
        if (CurrentMode == GameMode.Timed || m_itemMoved)
            return;
        // Set before the UI test, so the pick-up's allowance is used even with no UI to count on.
        // Pick clears it.
        m_itemMoved = true;
        var ui = UI;
        if (ui == null)
            return;
        ui.MoveCounter--;
        ui.TotalMoves++;
        NewRowIndicatorChangedHandlers?.Invoke(ui.MoveCounter <= 0);
        if (MoveCounterText != null)
            MoveCounterText.text = (MaxMoves - ui.TotalMoves).ToString();
        // No row is made here. The 0.5 s wait lets falling tiles and merges finish, and the check
        // after it sees the counter at zero and brings the row.
        if (ui.MoveCounter <= 0)
        {
            Sound(AudioTagEffect.TypeWriterEnd);
            m_combineWaitTimer = 0.5f;
        }
        CountDownTnt();
    }

    /// <summary>Told when the new-row indicator should play: true for "NewRowChange", false for "NewRowCountChange".</summary>
    public static event Action<bool>? NewRowIndicatorChanged { add => GameContext.Current.Events.Add("GameController.NewRowIndicatorChanged", value); remove => GameContext.Current.Events.Remove("GameController.NewRowIndicatorChanged", value); }
    private static Action<bool>? NewRowIndicatorChangedHandlers => GameContext.Current.Events.Get<Action<bool>>("GameController.NewRowIndicatorChanged");

    /// <summary>Told when the board finds no pair and moves are left.</summary>
    public static event Action? NoMoreMoves { add => GameContext.Current.Events.Add("GameController.NoMoreMoves", value); remove => GameContext.Current.Events.Remove("GameController.NoMoreMoves", value); }
    private static Action? NoMoreMovesHandlers => GameContext.Current.Events.Get<Action>("GameController.NoMoreMoves");

    /// <summary>Decides whether a row is due, or in the puzzle mode whether the level is won or lost.</summary>
    public void CheckMovePossibilities()
    {
        var ui = UI;
        if (ui != null && ui.LevelCompleted)
            return;
        if (CurrentMode == GameMode.Puzzle)
        {
            // A puzzle gets no new rows. The tests run in order: moves used up with more than
            // blocks and presents left is a loss, only blocks left is a win, and a stuck board is
            // a loss. An empty board counts as only blocks, because All is true for an empty list.
            UpdateRows();
            var onlyBlocks = items.All(t => t.ID == GameConstants.BlockId);
            var onlyBlocksAndPresents = items.All(t => t.ID is GameConstants.BlockId or GameConstants.PresentId);
            if (ui != null && ui.TotalMoves == MaxMoves && !onlyBlocksAndPresents)
            {
                Sound(AudioTagEffect.NoNo);
                StartCoroutine(OpenFailureScreen());
            }
            else if (onlyBlocks)
            {
                ui?.SetLevelCompleted();
            }
            else if (ui != null && !PuzzleCanChange())
            {
                // Nothing left can meet anything (a lone locked animal, say): the attempt is lost, not frozen.
                Sound(AudioTagEffect.NoNo);
                StartCoroutine(OpenFailureScreen());
            }
            return;
        }
        var moveCounter = ui?.MoveCounter ?? 0;
        // With moves left and a pair on the board there is nothing to do. With the counter at zero
        // the row is due whether or not pairs remain.
        if (moveCounter > 0 && HasPair())
            return;
        var pause = 0.1f;
        if (moveCounter > 0)
        {
            // The timer mode gets no row for a stuck board here; TimerController is told instead.
            if (CurrentMode == GameMode.Timed)
            {
                TimerController?.NoMoreMoves();
                m_waitNewRowTimer = 0;
                NoMoreMovesHandlers?.Invoke();
                return;
            }
            NewRowIndicatorChangedHandlers?.Invoke(true);
            Sound(AudioTagEffect.TypeWriterEnd);
            NoMoreMovesHandlers?.Invoke();
            AudioController.Instance?.Play(AudioTagEffect.Combine, 0.1f);
            // A row forced early by a stuck board waits 0.33 s, a regular one 0.1 s.
            pause = 0.33f;
        }
        // UpdateTimers skips picks and drops while this runs, matching the wait inside the
        // coroutine. The next test avoids starting a second row on top of one in progress.
        m_waitNewRowTimer = pause;
        if (m_creatingNewRow <= 0)
            m_rowRoutine = StartCoroutine(WaitAndCreateRow(pause));
    }

    /// <summary>
    /// Whether some action can still change a puzzle board: a tap on a present or a bomb or missile, a pair of
    /// equal animals of which one can be lifted, or a free animal with a random box or TNT to work on.
    /// </summary>
    public bool PuzzleCanChange()
    {
        var free = new HashSet<int>();
        var any = new Dictionary<int, int>();
        bool box = false, tnt = false;
        foreach (var t in items)
        {
            if (!t)
                continue;
            switch (t.ID)
            {
                case GameConstants.PresentId or GameConstants.BombId or GameConstants.SideMissileId:
                    return true;
                case GameConstants.RandomBoxId:
                    box = true;
                    continue;
                case GameConstants.TntId:
                    tnt = true;
                    continue;
            }
            if (!GameConstants.IsAnimal(t.ID))
                continue;
            // Counts locked and free animals together, while free holds only ids with an unlocked
            // one. A locked 3 and a free 3 give a count of 2 and true; two locked 3s give false.
            any[t.ID] = any.GetValueOrDefault(t.ID) + 1;
            if (!t.IsLocked())
                free.Add(t.ID);
        }
        if (free.Count > 0 && (box || tnt))
            return true;
        return free.Any(id => any[id] >= 2);
    }

    /// <summary>A numbered level whose targets are all met, whatever the board is doing.</summary>
    private static bool AllTargetsMet() =>
        CurrentMode == GameMode.Normal && GetTotalTargetCount() > 0 && GetCurrentOnGoingTargetCount() == 0;

    private bool HasPair()
    {
        // One counter per id below FirstSpecialId. The IsAnimal test comes first in the condition
        // and keeps special ids from being used as an index. Locks are not looked at.
        Span<int> seen = stackalloc int[GameConstants.FirstSpecialId];
        foreach (var t in items)
            if (t && GameConstants.IsAnimal(t.ID) && t.ID > 0 && ++seen[t.ID] >= 2)
                return true;
        return false;
    }

    /// <summary>Pushes a new row in from below after <paramref name="waitTime"/>.</summary>
    public IEnumerator WaitAndCreateRow(float waitTime)
    {
        // Blocks the new-row button and further rows until UpdateTimers has counted it down.
        m_creatingNewRow = 1f;
        var step = Time.deltaTime;
        var waited = 0f;
        while (waited <= waitTime)
        {
            // The wait does not advance during a tutorial. The step is taken once at the start,
            // and a zero step falls back to the current frame's time.
            if (!TutorialActive())
                waited += step > 0 ? step : Time.deltaTime;
            yield return null;
        }
        var ui = UI;
        if (ui != null)
            ui.MoveCounter = 0;
        // The top row is emptied before the rest moves up into it. A failure does not stop the
        // row: the new tiles still come in while the failure screen waits its 0.4 s.
        if (CheckFailure())
            StartCoroutine(OpenFailureScreen());
        RemoveBlocksFromTopRow();
        UpdateRows();
        MoveRowsUp();
        // Counted before the new row is added, so PushNewRow compares its cap with the blocks
        // already there.
        var blocks = items.Count(t => t.ID == GameConstants.BlockId);
        DrawBottomRow();
        m_comboCounter = 0;
        PushNewRow(blocks);
        // The new tiles stand one row too low at this point, so a single shift brings old and new
        // tiles into line.
        foreach (var t in items)
            t.MoveOneRowUp(RowDistance);
        if (m_dangerAudio)
            AudioController.Instance?.PlayDelayed(AudioTagEffect.Warning, 0.3f);
        Sound(AudioTagEffect.NewRow);
        if (CurrentMode == GameMode.Endless && (ui?.Score ?? 0) > 7500)
            MaxMoves = 4;
        if (ui != null)
            ui.MoveCounter = MaxMoves;
        // Shortens the block to a brief pause now that the row exists.
        m_creatingNewRow = 0.2f;
        m_rowRoutine = null;
        RowsCreated++;
    }

    /// <summary>Tiles in the top row fall off; true when an animal or TNT was among them.</summary>
    public bool CheckFailure()
    {
        var failed = false;
        for (int c = 0; c < Columns; c++)
        {
            var t = TileAt(GridItems[0, c].position);
            if (t == null)
                continue;
            items.Remove(t);
            // Specials and blocks fall off without harm, a present shrinks away, and whatever
            // reaches the default case loses the attempt. A fallen tile leaves items first, so the
            // steps that follow no longer treat it as part of the board.
            switch (t.ID)
            {
                case GameConstants.BombId or GameConstants.SideMissileId or GameConstants.RandomBoxId or GameConstants.BlockId:
                    t.FailureDrop();
                    break;
                case GameConstants.PresentId:
                    Sound(AudioTagEffect.DropItem);
                    if (t.MoveCollider != null)
                        t.MoveCollider.enabled = false;
                    StartCoroutine(ScaleToRemove(t, destroyAfter: true));
                    break;
                default:
                    t.FailureDrop();
                    failed = true;
                    break;
            }
        }
        return failed;
    }

    public void RemoveBlocksFromTopRow()
    {
        for (int c = 0; c < Columns; c++)
        {
            var t = TileAt(GridItems[0, c].position);
            if (t == null || t.ID != GameConstants.BlockId)
                continue;
            Sound(AudioTagEffect.DropItem);
            items.Remove(t);
            if (t.MoveCollider != null)
                t.MoveCollider.enabled = false;
            StartCoroutine(ScaleToRemove(t, destroyAfter: true));
        }
    }

    /// <summary>Every cell of the map takes the id of the tile at its centre, or 0.</summary>
    public void UpdateRows()
    {
        // Tiles may have moved since the last physics step; syncing brings the colliders to where
        // the tiles now are.
        Physics2D.SyncTransforms();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                Map[r, c] = TileAt(GridItems[r, c].position)?.ID ?? 0;
    }

    /// <summary>Moves the map one row up and measures the mean animal on the board.</summary>
    public void MoveRowsUp()
    {
        int sum = 0, count = 0;
        m_dangerAudio = false;
        // Goes from the top down, so each row is copied before the next one overwrites it. The
        // bottom line keeps its old values until DrawBottomRow fills it.
        for (int r = 1; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                var v = Map[r, c];
                Map[r - 1, c] = v;
                if (v > 0 && v <= 89)
                {
                    sum += v;
                    count++;
                    // An animal in row 1 is the one about to enter the top row, which is what sets
                    // off the warning sound.
                    if (r == 1)
                        m_dangerAudio = true;
                }
            }
        // Whole-number division rounds down: ids 2, 3 and 3 sum to 8 and give 2. An empty board
        // gives 0, which avoids dividing by zero.
        m_average = count == 0 ? 0 : sum / count;
    }

    private void DrawBottomRow()
    {
        var avg = m_average;
        // Eases the range down by one on higher boards: a mean of 5 is used as 4, while 2 stays 2.
        var avgP = avg > 2 ? avg - 1 : avg;
        var bottom = Rows - 1;
        if (CurrentMode is GameMode.Endless or GameMode.Timed)
        {
            GenerateRow(bottom, 0, avgP + 4, true);
            return;
        }
        // This one roll is shared by several tests below, so their thresholds are cumulative, not
        // separate chances.
        var v = Rng.value;
        var p = GetPlayTime();
        var n = GetCurrentOnGoingTargetCount();
        if (MinimumIdForLevel < 1)
        {
            var a = GetCurrentMinimumTarget();
            var t = GetTotalTargetCount();
            if (a >= 6 && Rng.value > (p == 1 ? 0.25f : 0.33f))
                GenerateRow(bottom, MaxItem / 3, Math.Min(MaxItem, avgP + 6), true);
            else
            {
                GenerateRow(bottom, 0, Math.Min(MaxItem, avgP + 4), true);
                // Map values are one less than the animal made from them, so this puts a single
                // animal 1 into the row.
                if (a == 0 && n == 1 && v < (t < 2 ? 0.25f : 0.09f))
                    Map[bottom, Rng.Range(0, Columns)] = 0;
            }
            return;
        }
        var hi = Math.Min(MaxItem, MinimumIdForLevel + avgP - 2);
        var lo = GetCurrentMinimumTarget();
        var hiTarget = GetCurrentMaxTarget();
        var f = p > 3 ? n == 2 : n == 1;
        // With f false and lo at least 2, a roll under 0.2 gives the wide row, under 0.4 one
        // around the smallest target, and under 0.53 may raise the lower bound. With f true the
        // steps are 0.1, 0.6 and 0.7, favouring the smallest target.
        if (v < (f ? 0.1f : 0.2f))
            GenerateRow(bottom, MaxItem / 3, MaxItem - 1, true);
        else if (lo >= 2 && v < (f ? 0.6f : 0.4f))
            GenerateRow(bottom, Math.Max(0, lo - 2), lo + 1, true);
        else
        {
            var lower = MinimumIdForLevel;
            if (v < (f ? 0.7f : 0.53f) && MinimumIdForLevel < avg)
                lower = avg - 1;
            // Keeps the upper bound above the lower. With MinimumIdForLevel 3 and a mean of 3, hi
            // is 3, so the bounds become 3 and 4.
            GenerateRow(bottom, lower, Math.Max(lower + 1, hi), true);
        }
        // Uses the same roll again: at p = 2 it passes for rolls under 0.4. Each cell then has a
        // 10% chance of becoming the highest or the lowest target.
        if (v < 0.2f * p)
            for (int c = 0; c < Columns; c++)
                if (Rng.value < 0.1f)
                    Map[bottom, c] = Rng.value < 0.5f ? hiTarget : lo;
    }

    private void PushNewRow(int blocksOnBoard)
    {
        // The draw can also give Columns itself, which matches no cell, so some rows have no place
        // for a lock. At most one lock comes per row.
        var lockColumn = Rng.Range(0, Columns + 1);
        // Every combine adds a little: 40 of them raise the chance by 0.15.
        var lockChance = LockPossibility + 0.00375f * m_combineCounter;
        if (CurrentMode == GameMode.Normal)
        {
            if (CurrentLevelIndex < GameConstants.FirstLockLevelIndex)
                lockChance = 0;
            else if (m_combineCounter > 10 && HasLockTarget() && GetCurrentOnGoingTargetCount() > 0)
                lockChance += GetCurrentOnGoingTargetCount() == 1 ? 0.35f : 0.15f;
        }
        int cap = CurrentMode == GameMode.Endless
            ? ((UI?.Score ?? 0) > 12000 ? 4 : 3)
            : CurrentLevelIndex >= 8 ? 3 : 2;
        var blockPlaced = false;
        var p = GetPlayTime();
        var parent = GridRoot.parent!;
        for (int c = 0; c < Columns; c++)
        {
            var cell = GridItems[Rows - 1, c];
            DragObject tile;
            // At most one block per row, and none once the board holds the cap. Columns are tried
            // from index 0 upwards, each with its own roll.
            if (blocksOnBoard < cap && !blockPlaced && Rng.value < BlockPossibility)
            {
                tile = BoardPrefabs.MakeBlock(cell);
                blockPlaced = true;
            }
            else
            {
                // The clamp keeps the value within the templates, so the animal's id runs from 1
                // to TemplateCount.
                var v = Math.Clamp(Map[Rows - 1, c], 0, BoardPrefabs.TemplateCount - 1);
                tile = BoardPrefabs.MakeAnimal(cell, v + 1);
            }
            tile.CombineCurve = CombineCurve;
            tile.gameObject.SetActive(true);
            // Starts one row below its cell, out of the grid, and relies on the MoveOneRowUp call
            // in WaitAndCreateRow to bring it in.
            tile.transform.position = cell.position - new Vector2(0, RowDistance);
            tile.SetRectParent(parent);
            tile.SetDragOn(false);
            tile.AdjustCollider(false);
            var isBlock = tile.ID == GameConstants.BlockId;
            if (c == lockColumn && !isBlock && Rng.value < lockChance)
            {
                var lockItem = BoardPrefabs.MakeLock(tile.transform);
                lockItem.RandomizeAmount();
                tile.SetLocked(true, lockItem);
            }
            // Gems go only on unlocked tiles that are not blocks: 25% each up to p = 3, then 50%.
            if (!isBlock && !tile.IsLocked() && Rng.value < (p <= 3 ? 0.25f : 0.5f))
                BoardPrefabs.AddGem(tile);
            items.Add(tile);
        }
        Physics2D.SyncTransforms();
    }

    /// <summary>Ends the attempt: the failure screen opens 0.4 s later.</summary>
    public IEnumerator OpenFailureScreen()
    {
        // Set before the wait, so input and dragging stop at once and Update's own win check stays
        // out of the way until the decision below.
        m_failing = true;
        m_killerTimer = 0;
        yield return TimedWait.Seconds(0.4f);
        if (AllTargetsMet())
        {
            // The last target fell while the top row was falling off: the win stands, no revive offer.
            m_failing = false;
            UI?.SetLevelCompleted();
            yield break;
        }
        UI?.OpenGameOver();
    }

    /// <summary>The new-row button.</summary>
    public void ButtonNewRow()
    {
        // During a tutorial the button works only if that tutorial is about new rows. A row
        // already waiting or being made also blocks it, so quick presses cannot stack rows.
        if ((TutorialActive() && !NewRowTutorialActive()) || (UI?.LevelCompleted ?? false) || m_waitNewRowTimer > 0 || m_creatingNewRow > 0)
            return;
        // Equal to the coroutine's wait, so picks and drops stay off until about the time the row
        // arrives.
        m_waitNewRowTimer = 0.33f;
        NewRowIndicatorChangedHandlers?.Invoke(true);
        Sound(AudioTagEffect.TypeWriterEnd);
        TutorialDueHandlers?.Invoke("NewRow:close");
        m_rowRoutine = StartCoroutine(WaitAndCreateRow(0.33f));
    }

    /// <summary>The tutorial on screen is the new-row one.</summary>
    private static bool NewRowTutorialActive() => SceneServices.Tutorials.NewRowActive;
}
