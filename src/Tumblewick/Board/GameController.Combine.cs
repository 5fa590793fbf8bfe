/*
 * Merges two tiles that met and puts the result on the board. StartCombine halts the pending board
 * check; Combine counts the merge, ends a drag that took part and either opens a lock or has
 * CombineHandleTarget build the replacement tile. The tile list, the combo counters and
 * m_combineWaitTimer are shared with the rest of the class: consumed tiles must leave items, and a
 * positive timer schedules the next look at the board. The scaling coroutines run over several
 * frames, so they check on each one that their tile still exists.
 */
using System.Collections;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Platform;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Board;

public sealed partial class GameController
{
    /// <summary>The combo text; its colour markup names the combo count.</summary>
    public const string ComboTextFormat = "COMBO <#0000FF>X{0}";

    /// <summary>Told when a tutorial step is due: the type name and whether to show it.</summary>
    public static event Action<string>? TutorialDue { add => GameContext.Current.Events.Add("GameController.TutorialDue", value); remove => GameContext.Current.Events.Remove("GameController.TutorialDue", value); }
    private static Action<string>? TutorialDueHandlers => GameContext.Current.Events.Get<Action<string>>("GameController.TutorialDue");

    /// <summary>
    /// Update lowers this timer, and until it reaches zero merges make no combo or combine sound
    /// and a chain of three earns no combo box.
    /// </summary>
    private bool StartAudioDone => m_startAudioTimer <= 0;

    /// <summary>Bookkeeping whenever a combine starts.</summary>
    public void StartCombine()
    {
        // A negative value switches off the countdown in UpdateTimers, so CheckMovePossibilities
        // cannot judge the board halfway through a merge. CombineHandleTarget or ScaleOnCombine
        // sets a positive wait again.
        m_combineWaitTimer = -1f;
        // Remembered until Drop, which then spends a move even if the tile is let go close to
        // where it was picked up.
        if (m_dragging)
            m_makeAMoveAfterDrop = true;
    }

    /// <summary>Carries out a finished combine of <paramref name="dragged"/> into <paramref name="target"/>.</summary>
    public void Combine(DragObject target, DragObject dragged)
    {
        // m_comboCounter returns to zero when a drag gets going or a row arrives, so it measures
        // one chain. m_combineCounter feeds the lock chance in PushNewRow.
        m_comboCounter++;
        m_combineCounter++;
        UpdateComboArrows(dragged, target);

        var picked = m_dragginObject ? m_dragginObject!.GetComponent<DragObject>() : null;
        // Only a merge that involves the held tile spends the move and ends the drag. Two other
        // tiles merging on their own leave the player's drag running.
        if (picked != null && (picked == target || picked == dragged))
        {
            MakeAMove();
            m_dragging = false;
            SelectedId = -1;
            foreach (var t in items)
            {
                t.m_moveDown = false;
                t.m_dragging = false;
            }
        }

        if (target.m_carriesGem || dragged.m_carriesGem)
            StartCoroutine(GemEffects(target.transform.position, target.m_carriesGem && dragged.m_carriesGem));

        // A locked tile is not replaced: it loses its lock and stays in items while its partner is
        // consumed. The early return skips the new tile and the combo score.
        if (target.IsLocked())
        {
            HitLockByCombine(target, dragged);
            return;
        }
        if (dragged.IsLocked())
        {
            HitLockByCombine(dragged, target);
            CompleteIfDone(CombineDone(GameConstants.LockId, dragged.transform.position));
            return;
        }

        // Read before the target is hidden, because CombineDone is told what was merged, not what
        // was made from it.
        var id = target.ID;
        var position = target.transform.position;
        CombineHandleTarget(target, false);
        // CombineHandleTarget has already listed the new tile but leaves the old target in items,
        // so a caller has to remove it. Both old objects are about to be destroyed.
        items.Remove(target);
        items.Remove(dragged);
        Hide(dragged);
        if (CurrentLevelIndex == 1 && CurrentMode == GameMode.Normal && m_combineCounter == 2)
            TutorialDueHandlers?.Invoke("NewRow");
        CompleteIfDone(CombineDone(id, position));
    }

    private void HitLockByCombine(DragObject locked, DragObject other)
    {
        Hide(other);
        items.Remove(other);
        CompleteIfDone(locked.SetLocked(false, null));
        // This path makes no new tile, so the coroutine's end is what restarts the settle timer.
        StartCoroutine(ScaleOnCombine(locked));
        UI?.AddScore(GameConstants.ScoreLockRemove);
        Sound(AudioTagEffect.LockOpen);
    }

    private void CompleteIfDone(bool completed)
    {
        if (completed)
            ClearPresents();
    }

    private void UpdateComboArrows(DragObject dragged, DragObject target)
    {
        if (!m_comboArrow1Active && !m_comboArrow2Active)
            return;
        // The second arrow is handled before the first. In the other order, the arrow switched on
        // below could be destroyed again by the same merge.
        if (m_comboArrow2Active && (dragged.m_dragging || dragged.ComboTuto2 || target.ComboTuto2))
        {
            if (m_comboTutoArrow2)
                Destroy(m_comboTutoArrow2);
            m_comboArrow2Active = false;
        }
        if (m_comboArrow1Active)
        {
            if (m_comboTutoArrow1)
                Destroy(m_comboTutoArrow1);
            m_comboArrow1Active = false;
            if (dragged.ComboTuto && m_comboTutoArrow2)
            {
                m_comboArrow2Active = true;
                m_comboTutoArrow2!.SetActive(true);
            }
        }
    }

    private IEnumerator GemEffects(Vector2 at, bool both)
    {
        UI?.DiamondEffect(at);
        if (!both)
            yield break;
        yield return TimedWait.Seconds(0.14f);
        UI?.DiamondEffect(at);
    }

    private static void Hide(DragObject tile)
    {
        // Deactivating takes the tile off the board at once. The object lives one second longer,
        // so references held during this merge stay usable.
        tile.gameObject.SetActive(false);
        Destroy(tile.gameObject, 1f);
    }

    /// <summary>Makes the tile that replaces <paramref name="target"/> and scores it.</summary>
    public void CombineHandleTarget(DragObject target, bool forceRandomObject)
    {
        var id = target.ID;
        var mode = CurrentMode;
        // An animal at MaxItem turns into a present instead of a higher one. Lower ids get there
        // by chance, except in the puzzle mode, where no roll is made.
        var presentWanted = id == MaxItem || (mode != GameMode.Puzzle && Rng.value < PresentPossibility);
        var comboBox = forceRandomObject
                       || ((mode != GameMode.Normal || CurrentLevelIndex >= 2) && id != GameConstants.RandomBoxId
                           && mode != GameMode.Puzzle && m_comboCounter >= 3 && StartAudioDone);
        // A second, rare way to a box: from level index 51 a chain of two has a 3% chance, and
        // then only with more than one target still open.
        if (!comboBox && !presentWanted && m_comboCounter >= 2 && CurrentLevelIndex >= 51 && Rng.value < 0.03f
            && GetPlayTime() >= 2)
            comboBox = GetCurrentOnGoingTargetCount() > 1;

        DragObject made;
        var randomBoxMade = false;
        var parent = target.transform.parent!;
        if (comboBox)
        {
            var v = Rng.value;
            // One roll picks the reward: 0.1 gives a missile, 0.2 a bomb and 0.6 a random box.
            // Below level index 3 the result is a random box whatever the roll.
            if (v < 0.25f && CurrentLevelIndex >= 3)
            {
                made = v < 0.125f ? BoardPrefabs.MakeSideMissile(parent) : BoardPrefabs.MakeBomb(parent);
                Sound(AudioTagEffect.Huhuu);
            }
            else
            {
                made = BoardPrefabs.MakeRandomBox(parent);
                randomBoxMade = true;
            }
        }
        else if (presentWanted)
        {
            made = BoardPrefabs.MakePresent(parent);
        }
        else
        {
            // Two animals of id 4 give one of id 5, and the score below still uses the old id, 4.
            // At MaxAnimalId the id stays the same.
            made = BoardPrefabs.MakeAnimal(parent, Math.Min(id + 1, GameConstants.MaxAnimalId));
        }
        made.CombineCurve = CombineCurve;
        made.transform.position = target.transform.position;
        made.transform.localScale = Vector2.One;
        UI?.AddScore(GameConstants.ScoreItemCombine * id);
        made.m_startScaleGfx = 1f;
        if (randomBoxMade)
        {
            Sound(AudioTagEffect.Huhuu);
            made.ID = GameConstants.RandomBoxId;
            made.IsRandomObj = true;
            // Costs nothing extra when the held tile has already spent its move, since MakeAMove
            // counts once per pick-up.
            MakeAMove();
        }
        made.gameObject.SetActive(true);
        made.SetDragOn(false);
        made.AdjustCollider(false);

        // The first merge of a chain has count 1 and gets the plain sound. Count 2 adds the text
        // and a bonus of twice the multiplier; count 3 also brings the notice.
        if (m_comboCounter > 1)
        {
            // Over the board frame rather than inside its mask, and kept within the canvas.
            var text = BoardPrefabs.MakeComboText(BoardArea ?? GridRoot.parent!, made.transform.position,
                string.Format(ComboTextFormat, m_comboCounter), BoardArea?.parent);
            Progress.CombineStorage.Instance?.AddCombo();
            if (StartAudioDone)
            {
                Sound(AudioTagEffect.Combo);
                if (m_comboCounter > 2)
                {
                    UI?.ShowComboNotice(m_comboCounter);
                    Sound(AudioTagEffect.Yahoo);
                }
            }
            UI?.AddScore(GameConstants.ScoreComboMultiplier * m_comboCounter);
            Destroy(text, 1f);
        }
        else if (StartAudioDone)
        {
            Sound(AudioTagEffect.Combine);
        }

        items.Add(made);
        made.transform.SetSiblingIndex(target.GetSibling());
        target.gameObject.SetActive(false);
        Destroy(target.gameObject, 1f);
        // Restarts the settle wait, so the board is checked for pairs only after the new tile has
        // had time to fall.
        m_combineWaitTimer = 0.35f;
        if (made.ID == GameConstants.PresentId)
            TutorialDueHandlers?.Invoke("Present");
        if (randomBoxMade)
            Invoke(() => TutorialDueHandlers?.Invoke("ComboBoxUsage"), 0.4f);
    }

    /// <summary>Splits a horizontal container into its two animals and combines one with the target.</summary>
    public void CreateNewDragItemsFromContainer(DragObject dragged, DragObject target, int moveX)
    {
        m_combineWaitTimer = 0.33f;
        DropBlocked = 0.1f;
        dragged.m_moveDown = false;
        dragged.m_dragging = false;
        var parent = GridRoot.parent!;
        var center = dragged.transform.position;
        var left = BoardPrefabs.MakeAnimal(parent, Math.Clamp(dragged.IDS[0], 1, GameConstants.MaxAnimalId));
        var right = BoardPrefabs.MakeAnimal(parent, Math.Clamp(dragged.IDS[1], 1, GameConstants.MaxAnimalId));
        // The halves stand where the container's sides were: with its centre at X 200 and a
        // RowDistance of 100, they go to 150 and 250.
        left.transform.position = center - new Vector2(RowDistance / 2f, 0);
        right.transform.position = center + new Vector2(RowDistance / 2f, 0);
        foreach (var t in new[] { left, right })
        {
            t.CombineCurve = CombineCurve;
            t.gameObject.SetActive(true);
            t.SetDragOn(false);
            t.AdjustCollider(false);
            items.Add(t);
        }
        items.Remove(dragged);
        dragged.gameObject.SetActive(false);
        Destroy(dragged.gameObject);
        m_dragging = false;
        // A moveX of 1 merges the right half, other values the left. The half not used stays in
        // items as an ordinary tile.
        Combine(target, moveX == 1 ? right : left);
    }

    /// <summary>Collects every present on the board without sound.</summary>
    public void ClearPresents()
    {
        // Loops over a copy, because removing from items while enumerating it would throw.
        foreach (var t in items.ToList())
            if (t.ID == GameConstants.PresentId && t.GetComponent<Present>() is { } p)
            {
                StartCoroutine(ScaleToRemove(t, destroyAfter: false));
                p.Collect(playAudio: false);
                items.Remove(t);
            }
    }

    /// <summary>Grows a tile from nothing after a lock hit.</summary>
    public IEnumerator ScaleOnCombine(DragObject tile)
    {
        var step = 8f * Time.deltaTime;
        var progress = 0f;
        while (progress < 1f)
        {
            if (!tile)
                yield break;
            var s = Mathf.LerpUnclamped(0f, 1f, CombineCurve.Evaluate(progress));
            tile.transform.localScale = new Vector2(s, s);
            progress += step;
            yield return null;
        }
        if (tile)
            tile.transform.localScale = Vector2.One;
        m_combineWaitTimer = 0.32f;
    }

    /// <summary>Shrinks a tile away, destroying it when asked.</summary>
    public IEnumerator ScaleToRemove(DragObject tile, bool destroyAfter)
    {
        var step = 5f * Time.deltaTime;
        var progress = 0f;
        while (progress < 1f)
        {
            if (!tile)
                yield break;
            var s = Mathf.LerpUnclamped(1f, 0f, CombineCurve.Evaluate(progress));
            tile.transform.localScale = new Vector2(s, s);
            progress += step;
            yield return null;
        }
        if (!tile)
            yield break;
        tile.transform.localScale = Vector2.Zero;
        if (destroyAfter)
            Destroy(tile.gameObject);
    }

    /// <summary>The sparkle shown where a present opens or a random box takes an animal.</summary>
    public void ShowPresentEffect(Vector2 at) => UI?.PresentEffect(at);
}
