/*
 * Runs the board frame by frame: Update counts down the timers and turns the mouse button into
 * picks and drops, while FixedUpdate moves the held tile and repaints the columns. Pick stores the
 * tile in m_dragginObject and sets m_dragging, FixedUpdate pulls it along once the pointer has
 * travelled far enough, and Drop settles it on the grid and may spend a move. Update is a chain of
 * early returns, so its order decides what pauses what. When m_combineWaitTimer runs out,
 * UpdateTimers calls CheckMovePossibilities, which may bring a new row.
 */
using Tumblewick.Scenes;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.LevelFlow;
using Tumblewick.Platform;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Board;

public sealed partial class GameController
{
    /// <summary>Another screen covers the board (the new-item or booster-shop popups).</summary>
    private static bool OverlayShown() => SceneServices.Level.OverlayShown;

    /// <summary>A tutorial step is shown and holds the board.</summary>
    private static bool TutorialActive() => SceneServices.Tutorials.Active;

    /// <summary>
    /// Reused by FindTileBelow so that a drop needs no new list; it has to be cleared before each
    /// ray.
    /// </summary>
    private readonly List<RaycastHit2D> m_rayHits = new();

    protected override void Update()
    {
        var dt = Time.deltaTime;
        m_startAudioTimer -= dt;
        // While a fresh level is settling nothing below runs, neither timers nor input.
        // TilesComeAlive is called once, on the frame the timer crosses zero.
        if (m_levelGeneratedTimer > 0)
        {
            m_levelGeneratedTimer -= dt;
            if (m_levelGeneratedTimer <= 0)
                TilesComeAlive();
            return;
        }
        if (MissileActive > 0)
        {
            MissileActive -= dt;
            if (MissileActive <= 0)
                MissileEnded();
            // A missile holds up the whole frame only while more than 2.5 remains on its timer.
            // Under that, play goes on while the rest counts down to MissileEnded.
            if (MissileActive > 2.5f)
                return;
        }
        UpdateSideMissiles(dt);

        // Every target met while the failure offer was up (then revived): the level is won, not paused for good.
        var shown = UI;
        if (shown != null && !shown.LevelCompleted && !m_failing && AllTargetsMet())
            shown.SetLevelCompleted();

        // Worked out afresh each frame, so the flag drops by itself once no tile is combining.
        m_combining = false;
        foreach (var t in items)
            if (t.IsCombining())
            {
                m_combining = true;
                break;
            }

        // Returning before UpdateTimers also freezes the settle and row timers, so no board check
        // can run in the moment after a drop.
        if (DropBlocked > 0)
        {
            DropBlocked -= dt;
            return;
        }
        if (UpdateTimers(dt))
        {
            m_mouseDown = Input.GetMouseButton(0);
            return;
        }
        var ui = UI;
        // With a special item armed, a click goes to that item and cannot pick up a tile.
        if (ui != null && ui.SpecialActivated != SpecialItem.SpecialItemType.None)
        {
            if (Input.GetMouseButtonDown(0))
                UpdateSpecialItemControls();
            m_mouseDown = Input.GetMouseButton(0);
            return;
        }
        if (m_failing || m_sideMissileActive > 3.5f || (ui?.LevelCompleted ?? false) || OverlayShown())
        {
            m_mouseDown = Input.GetMouseButton(0);
            return;
        }
        // The drop tests that the button is up, not that it was released this frame. A release
        // during a frame that returned early is therefore still acted on later.
        if (Input.GetMouseButtonDown(0))
            Pick();
        else if (m_dragging && !Input.GetMouseButton(0) && !TutorialActive())
            Drop();
        m_mouseDown = Input.GetMouseButton(0);
    }

    /// <summary>The settle and row timers; true when the rest of the frame's input handling is skipped.</summary>
    private bool UpdateTimers(float dt)
    {
        var armed = UI != null && UI.SpecialActivated != SpecialItem.SpecialItemType.None;
        // The pause after a row starts only when the row's own wait is over, and stands still
        // while a special item is armed.
        if (!armed && m_waitNewRowTimer <= 0 && m_creatingNewRow > 0)
            m_creatingNewRow -= dt;
        // The settle wait stands still during a drag, so the board check it leads to cannot start
        // while the player holds a tile.
        if (!m_dragging && m_combineWaitTimer > 0)
        {
            m_combineWaitTimer -= dt;
            var last = m_dragginObject ? m_dragginObject!.GetComponent<DragObject>() : null;
            // The tile last picked up is still falling, so the wait starts again at 0.3 s.
            // Checking now could miss a merge it is about to make.
            if (last != null && last.IsDropping())
                m_combineWaitTimer = 0.3f;
            else if (m_combineWaitTimer <= 0)
            {
                // Re-arming the timer repeats this test every 0.3 s until the tutorial lets go,
                // instead of losing the check.
                if (TutorialHoldsRows())
                    m_combineWaitTimer = 0.3f;
                else
                    CheckMovePossibilities();
            }
            // Only a wait still running ends the frame here. If CheckMovePossibilities has just
            // set m_waitNewRowTimer, the next test picks that up in the same frame.
            if (m_combineWaitTimer > 0)
                return true;
        }
        if (m_waitNewRowTimer > 0)
        {
            m_waitNewRowTimer -= dt;
            return true;
        }
        return false;
    }

    /// <summary>The danger and new-row tutorials hold the next row back.</summary>
    private static bool TutorialHoldsRows() => SceneServices.Tutorials.HoldsRows;

    private void Pick()
    {
        var hits = CanvasWalker.RaycastAll(Input.mousePosition);
        DragObject? taken = null;
        foreach (var hit in hits)
        {
            // Hits are tried in the order the raycast gives them. A locked tile shakes and the
            // search goes on to the next hit, but during a tutorial a tile other than a present
            // ends the pick.
            if (!hit.gameObject.CompareTag(Tags.ITEM))
                continue;
            var tile = hit.gameObject.GetComponent<DragObject>();
            if (tile == null || !items.Contains(tile) || tile.m_dropOffScreen)
                continue;
            if (TutorialActive() && tile.ID != GameConstants.PresentId)
                return;
            if (tile.IsLocked())
            {
                Sound(AudioTagEffect.NoNo);
                tile.ShakeLock();
                continue;
            }
            taken = tile;
            break;
        }
        if (taken == null)
            return;

        m_dragginObject = taken.GetRigid();
        m_dragStartPosition = Input.mousePosition;
        // Only the other tiles with the same id, the possible partners, get true. Drop sets the
        // whole board back to false.
        foreach (var t in items)
            t.AdjustCollider(t != taken && t.ID == taken.ID);

        switch (taken.ID)
        {
            case GameConstants.BlockId or GameConstants.TntId:
                Sound(AudioTagEffect.NoNo);
                return;
            case GameConstants.RandomBoxId:
                Sound(AudioTagEffect.NoNo);
                return;
            // The guard applies to the three ids together: these tiles are used by a tap, and only
            // when no row is being made.
            case GameConstants.BombId or GameConstants.SideMissileId or GameConstants.PresentId when m_creatingNewRow <= 0:
                UseSpecialTile(taken);
                return;
        }
        var ui = UI;
        if (ui != null && (ui.LevelCompleted || ui.Paused || ui.Loading))
            return;
        // Opens the allowance of one move for this pick-up; without it MakeAMove would ignore the
        // whole drag.
        m_itemMoved = false;
        m_makeAMoveAfterDrop = false;
        SelectedId = taken.ID;
        taken.m_moveDown = false;
        taken.SetDragOn(true);
        taken.SetRectParent(GridRoot.parent!);
        // The last sibling is drawn on top, so the held tile passes over the others.
        taken.transform.SetAsLastSibling();
        m_dragging = true;
        m_startDrag = false;
    }

    private void UseSpecialTile(DragObject tile)
    {
        switch (tile.ID)
        {
            case GameConstants.PresentId:
                tile.GetComponent<Present>()?.Tap();
                break;
            case GameConstants.BombId:
                Explosion(tile, isBomb: true);
                break;
            case GameConstants.SideMissileId:
                ShootSideMissiles(tile);
                break;
        }
    }

    private void Drop()
    {
        m_dragging = false;
        DropBlocked = 0.05f;
        SelectedId = -1;
        var held = m_dragginObject ? m_dragginObject!.GetComponent<DragObject>() : null;
        held?.SetDragOn(false);
        foreach (var t in items)
        {
            t.AdjustCollider(false);
            t.m_moveDown = false;
            if (t != held)
                t.m_dragging = false;
        }
        if (held == null)
            return;
        held.m_dragging = false;
        // The tile is placed first and the physics synced after, so that the ray in FindTileBelow
        // starts from the new position and meets colliders where they now are.
        SetOnGrid(held);
        Physics2D.SyncTransforms();

        var below = FindTileBelow(held);
        if (below != null)
            held.SetSibling(below.GetSibling() - 1);

        var bodyPos = held.transform.position;
        // Only sideways travel counts here. With a RowDistance of 100, a tile let go 40 to the
        // side costs nothing and one at 60 costs a move, unless a merge during the drag already
        // asked for it.
        if (m_makeAMoveAfterDrop || MathF.Abs(bodyPos.X - m_dragStartPosition.X) > 0.5f * RowDistance)
            MakeAMove();
        if (m_closestColumn >= 0)
            AudioController.Instance?.PlayRandomPitch(AudioTagEffect.DropItem, 0.15f);
        // A puzzle is looked at after every drop, so a board that can no longer change is noticed.
        if (UI != null && (UI.MoveCounter < 1 || CurrentMode == GameMode.Puzzle))
            m_combineWaitTimer = 0.4f;
    }

    /// <summary>The tile straight below a dropped tile, found by a ray from half a row under its centre.</summary>
    private DragObject? FindTileBelow(DragObject held)
    {
        var origin = held.transform.position - new Vector2(0, RowDistance / 2f);
        m_rayHits.Clear();
        Physics2D.RaycastAll(origin, new Vector2(0, -1), m_rayHits, 100000f, ItemMask);
        DragObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var h in m_rayHits)
        {
            if (h.collider == null || h.collider.gameObject == held.gameObject || !h.collider.CompareTag(Tags.ITEM))
                continue;
            // Keeps the nearest hit, so the result does not depend on the order of the hits. With
            // no tile below, the method returns null.
            if (h.distance < bestDistance && h.collider.GetComponent<DragObject>() is { } t)
            {
                best = t;
                bestDistance = h.distance;
            }
        }
        return best;
    }

    /// <summary>Counts a move when the tile picked up has travelled more than half a row.</summary>
    public void SetItemMoved(bool checkDistance)
    {
        if (!m_dragginObject || !checkDistance)
            return;
        if (Vector2.Distance(m_dragginObject!.transform.position, m_dragStartPosition) > 0.5f * RowDistance)
            m_makeAMoveAfterDrop = true;
    }

    protected override void FixedUpdate()
    {
        var ui = UI;
        if (IsStartingUp || m_failing || TutorialActive() || OverlayShown()
            || (ui != null && (ui.SpecialActivated != SpecialItem.SpecialItemType.None || ui.LevelCompleted || ui.Paused || ui.Loading)))
            return;

        var held = m_dragging && m_dragginObject ? m_dragginObject!.GetComponent<DragObject>() : null;
        if (held != null && Input.GetMouseButton(0))
        {
            // Until the pointer has moved more than DragStartDistance the tile stays put, so a
            // plain tap neither moves it nor ends a running combo.
            if (!m_startDrag)
            {
                if (Vector2.Distance(Input.mousePosition, m_dragStartPosition) > DragStartDistance)
                {
                    m_comboCounter = 0;
                    m_startDrag = true;
                    held.SetDragCollider();
                }
            }
            else
            {
                var rb = held.GetRigid();
                // Covers part of the gap to the pointer on each fixed step, so the tile trails
                // behind it. A body that is not dynamic is left alone.
                if (rb.bodyType == RigidbodyType2D.Dynamic)
                    rb.MovePosition(Mathf.Blend(rb.position, Input.mousePosition, Time.fixedDeltaTime * DragLerpSpeed));
                if (FindClosestColumn(rb.position))
                    HighlightClosestColumn();
            }
        }
        else if (m_closestColumn >= 0)
        {
            // No tile is being dragged, so the highlight is wiped once; the -1 keeps this branch
            // from running again until the next drag.
            m_closestColumn = -1;
            HighlightClosestColumn();
        }
        if (Time.frameCount % 3 == 0 && CurrentMode != GameMode.Puzzle)
            ColorizeDangerZone();
        UpdateKillerTimer(Time.fixedDeltaTime);
    }

    /// <summary>The column whose top cell is nearest to the held tile; true when it changed.</summary>
    public bool FindClosestColumn(Vector2 heldPosition)
    {
        int best = -1;
        var bestDistance = float.MaxValue;
        for (int c = 0; c < Columns; c++)
        {
            var d = Vector2.Distance(GridItems[0, c].position, heldPosition);
            // The strict comparison gives a tie to the column further left in the index order.
            // Only row 0 is measured.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        if (best == m_closestColumn)
            return false;
        m_closestColumn = best;
        Sound(AudioTagEffect.SmallMove);
        return true;
    }

    public void HighlightClosestColumn()
    {
        // A closest column of -1 matches no cell, so the whole grid returns to its base colours.
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                GridImages[r, c].color = c == m_closestColumn ? HighlightColor(r, c) : BaseColor(r, c);
    }

    private readonly List<Vector2> m_dangerTiles = new();

    /// <summary>Lights the occupied cells of the top row with a 1 Hz pulse.</summary>
    public void ColorizeDangerZone()
    {
        if (GridImages.Length == 0 || GridImages[0, 0] == null)
            return;
        var lit = false;
        // The sine is moved from the range -1 to 1 into 0 to 1: at 0 s the pulse is 0.5, at 0.25 s
        // it is 1 and at 0.75 s it is 0.
        var pulse = (MathF.Sin(2f * MathF.PI * Time.realtimeSinceStartup) + 1f) / 2f;
        // Where the tiles that can fill the top row are, read once for all its cells (every fixed step).
        var tiles = m_dangerTiles;
        tiles.Clear();
        var reach = 0.5f * RowDistance;
        float low = float.MaxValue, high = float.MinValue;
        for (int c = 0; c < Columns; c++)
        {
            var y = GridItems[0, c].position.Y;
            if (y < low)
                low = y;
            if (y > high)
                high = y;
        }
        // A tile further up or down than the reach cannot be within it: only the few near the top row are
        // measured against each cell. The slack covers rounding in the distance.
        var slack = 1f + MathF.Abs(reach) * 1e-3f;
        // With the top cells at Y 400 and a RowDistance of 100, reach is 50 and slack 1.05, so
        // tiles between 348.95 and 451.05 are kept.
        low -= reach + slack;
        high += reach + slack;
        foreach (var t in items)
            if (t && t.ID != GameConstants.BlockId && !t.IsDragging())
            {
                var position = t.transform.position;
                if (position.Y >= low && position.Y <= high)
                    tiles.Add(position);
            }
        for (int c = 0; c < Columns; c++)
        {
            var img = GridImages[0, c];
            // The normal colour goes on first, so a cell whose tile has left loses its pulse.
            img.color = c == m_closestColumn ? HighlightColor(0, c) : BaseColor(0, c);
            var cellPos = GridItems[0, c].position;
            foreach (var position in tiles)
            {
                if (Vector2.Distance(position, cellPos) <= 0.5f * RowDistance)
                {
                    img.color = img.color with { r = pulse, a = pulse };
                    lit = true;
                    // Starts the countdown only when it stands at zero; a running one is not set
                    // back by each new pass.
                    if (m_killerTimer == 0)
                        m_killerTimer = 0.5f;
                    break;
                }
            }
        }
        m_dangerIsOn = lit;
    }
}
