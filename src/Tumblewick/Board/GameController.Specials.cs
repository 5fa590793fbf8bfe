/*
 * Runs the special tiles and the armed boosters. Bombs, TNT and side missiles share one way out of
 * play: the collider goes off, the tile leaves items, and only then is it scaled away or dropped,
 * so TileAt no longer returns it while its animation runs. Explosion and ShootSideMissiles can set
 * each other's kind off through neighbours and through shots, which report their hits to
 * MissileDrop. UpdateSideMissiles counts down after each volley, while explosions and boosters set
 * m_combineWaitTimer. UpdateSpecialItemControls applies the booster named by the UI to the pressed
 * tile and calls SpecialUse only when it acted.
 */
using System.Collections;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Platform;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Board.SpecialItem;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Board;

public sealed partial class GameController
{
    public const float RocketTime = 4.25f;
    /// <summary>
    /// Start value of m_sideMissileActive. The board check comes when less than 3 of these 4
    /// seconds are left, about one second after the volley, and the shots are hidden at zero.
    /// </summary>
    public const float SideMissileTime = 4f;

    /// <summary>The rocket of the column booster, and the two pools of side-missile shots.</summary>
    public ItemMissile? MissileItem;
    /// <summary>
    /// Left and right shots are used in pairs under one index, so only as many pairs can fire as
    /// the shorter list holds.
    /// </summary>
    public readonly List<ItemMissile> LeftShots = new();
    public readonly List<ItemMissile> RightShots = new();
    /// <summary>
    /// Index of the pair that fires next; it wraps, so a volley reuses the oldest pair.
    /// </summary>
    internal int m_missileCounter;
    /// <summary>
    /// True means no check is owed. It starts true because no volley has been fired yet.
    /// </summary>
    internal bool m_sideMissileCheckDone = true;

    private static CameraShake? Shake => CameraShake.Instance;

    private void MissileEnded()
    {
        MissileItem?.gameObject.SetActive(false);
        CheckMovePossibilities();
    }

    /// <summary>Side-missile timer: the board checks for a row once the shots are through.</summary>
    private void UpdateSideMissiles(float dt)
    {
        if (m_sideMissileActive <= 0)
            return;
        m_sideMissileActive -= dt;
        // The flag keeps this to one check per volley, although the condition stays true for the
        // last three seconds.
        if (!m_sideMissileCheckDone && m_sideMissileActive < 3f)
        {
            m_sideMissileCheckDone = true;
            Sound(AudioTagEffect.DropItem);
            CheckMovePossibilities();
        }
        // Shots are pooled: they are switched off here, not destroyed, and the next volley fires
        // them again.
        if (m_sideMissileActive <= 0)
            foreach (var s in LeftShots.Concat(RightShots))
                s.gameObject.SetActive(false);
    }

    /// <summary>A bomb (or TNT) goes off, taking its eight neighbours with it.</summary>
    public void Explosion(DragObject tile, bool isBomb)
    {
        // Only a bomb whose collider is still on gets this extra sound and shake. A bomb caught in
        // another blast has its collider switched off before the recursive call, so a chain does
        // not repeat them.
        if (tile.ID == GameConstants.BombId && tile.MoveCollider != null && tile.MoveCollider.enabled)
        {
            tile.MoveCollider.enabled = false;
            Sound(AudioTagEffect.Cool);
            Shake?.UpgradeShake();
        }
        if (tile.MoveCollider != null)
            tile.MoveCollider.enabled = false;
        Sound(AudioTagEffect.ItemExplotion);
        var center = tile.transform.position;
        // Must come before the neighbour scan. TileAt ignores tiles outside items, so a
        // neighbouring bomb cannot find this one again and the recursion ends.
        items.Remove(tile);
        if (isBomb)
        {
            // The scan below asks the physics world, which must first learn where the transforms
            // are now.
            Physics2D.SyncTransforms();
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    if (x == 0 && y == 0)
                        continue;
                    // One RowDistance per step, diagonals included: with a distance of 90 and a
                    // centre at (100, 200), x = -1 and y = 1 probe (10, 290).
                    var point = center + new Vector2(x * RowDistance, y * RowDistance);
                    var hit = TileAt(point);
                    if (hit == null)
                        continue;
                    // Special neighbours take themselves out of items in their own methods, hence
                    // the continue before the ordinary removal.
                    if (hit.ID == GameConstants.SideMissileId)
                    {
                        ShootSideMissiles(hit);
                        continue;
                    }
                    if (hit.ID == GameConstants.BombId)
                    {
                        if (hit.MoveCollider != null)
                            hit.MoveCollider.enabled = false;
                        Explosion(hit, true);
                        continue;
                    }
                    // Presents survive a blast and stay in items.
                    if (hit.ID == GameConstants.PresentId)
                        continue;
                    if (hit.IsLocked())
                        CompleteIfDone(CombineDone(GameConstants.LockId, hit.transform.position));
                    items.Remove(hit);
                    StartCoroutine(BlowAway(hit, point));
                }
        }
        UI?.ExplosionEffect(center);
        StartCoroutine(ScaleToRemove(tile, destroyAfter: true));
        m_combineWaitTimer = 0.5f;
    }

    /// <summary>
    /// Drops a tile hit by a blast after a random 0.05 to 0.15 seconds, so the neighbours do not
    /// all fall at once. The tile is already out of items by then, and the point was taken at the
    /// blast, so the effect does not follow the tile.
    /// </summary>
    private IEnumerator BlowAway(DragObject tile, Vector2 point)
    {
        yield return TimedWait.Seconds(Rng.Range(0.05f, 0.15f));
        // The tile may have been destroyed during the wait.
        if (!tile)
            yield break;
        if (tile.MoveCollider != null)
            tile.MoveCollider.enabled = false;
        UI?.BombEffect(point);
        tile.FailureDrop();
    }

    /// <summary>A side missile fires one shot to each side along its row.</summary>
    public void ShootSideMissiles(DragObject tile)
    {
        if (tile.MoveCollider != null)
            tile.MoveCollider.enabled = false;
        if (LeftShots.Count > 0 && RightShots.Count > 0)
        {
            // The smaller count bounds the index for both lists: with 3 left and 2 right shots the
            // pairs run 0, 1, 0. Taking the remainder again here keeps the index valid if the
            // lists have shrunk since the last volley.
            var i = m_missileCounter % Math.Min(LeftShots.Count, RightShots.Count);
            LeftShots[i].Fire(tile.transform.position);
            RightShots[i].Fire(tile.transform.position);
            m_missileCounter = (m_missileCounter + 1) % Math.Min(LeftShots.Count, RightShots.Count);
        }
        items.Remove(tile);
        StartCoroutine(ScaleToRemove(tile, destroyAfter: true));
        // A second missile during a volley restarts the full countdown and makes the check due
        // again, so the board waits for the latest shots.
        m_sideMissileActive = SideMissileTime;
        m_sideMissileCheckDone = false;
        Shake?.UpgradeShake();
    }

    /// <summary>A shot hit a tile.</summary>
    public void MissileDrop(DragObject tile)
    {
        // A shot can touch a tile that is already leaving the board; without this test it would be
        // scored or dropped twice.
        if (!items.Contains(tile))
            return;
        if (tile.MoveCollider != null)
            tile.MoveCollider.enabled = false;
        ShowPresentEffect(tile.transform.position);
        switch (tile.ID)
        {
            case GameConstants.SideMissileId:
                ShootSideMissiles(tile);
                return;
            case GameConstants.BombId:
                Explosion(tile, true);
                return;
        }
        if (tile.IsLocked())
            CompleteIfDone(CombineDone(GameConstants.LockId, tile.transform.position));
        Shake?.BasicShake();
        items.Remove(tile);
        tile.FailureDrop();
    }

    /// <summary>
    /// Takes one step off every TNT counter and explodes those that reach zero. The due tiles are
    /// collected first because Explosion removes from items, which would break the loop over it.
    /// </summary>
    private void CountDownTnt()
    {
        var due = new List<DragObject>();
        foreach (var t in items)
            if (t.ID == GameConstants.TntId && t.GetComponent<Tnt>() is { } tnt && tnt.UpdateExplodeCounter(-1) <= 0)
                due.Add(t);
        foreach (var t in due)
            Explosion(t, true);
    }

    /// <summary>A press while a booster is armed: the booster acts on the first tile under the pointer.</summary>
    private void UpdateSpecialItemControls()
    {
        var ui = UI;
        if (ui == null)
            return;
        foreach (var hit in CanvasWalker.RaycastAll(Input.mousePosition))
        {
            // Skips other UI under the pointer, and tiles that are still visible but no longer in
            // play.
            if (!hit.gameObject.CompareTag(Tags.ITEM) || hit.gameObject.GetComponent<DragObject>() is not { } tile || !items.Contains(tile))
                continue;
            var type = ui.SpecialActivated;
            // Presents and random boxes refuse every booster. The return comes before SpecialUse,
            // as it does for the refusal further down.
            if (tile.ID is GameConstants.PresentId or GameConstants.RandomBoxId)
            {
                Sound(AudioTagEffect.NoNo);
                return;
            }
            if (type == SpecialItemType.Missile)
            {
                if (MissileItem != null)
                {
                    // The rocket enters two rows above the top row, in the headroom over the grid.
                    MissileItem.gameObject.SetActive(false);
                    var top = GridItems[0, 0].position.Y + 2f * RowDistance;
                    MissileItem.Fire(new Vector2(tile.transform.position.X, top));
                }
                MissileActive = RocketTime;
                Sound(AudioTagEffect.Missile);
                ui.SpecialUse();
                Shake?.RocketShake();
                return;
            }
            // Blocks and TNT cannot be upgraded, but the hammer passes this test and may remove
            // them.
            if (type is SpecialItemType.Upgrade or SpecialItemType.UpgradeAll
                && tile.ID is GameConstants.BlockId or GameConstants.TntId)
            {
                Sound(AudioTagEffect.NoNo);
                return;
            }
            if (type == SpecialItemType.UpgradeAll)
            {
                m_combineWaitTimer = 0.33f;
                DropBlocked = 0.1f;
                // Covers the pressed tile and all others with its ID. The copy is needed because
                // the body removes from items.
                foreach (var same in items.Where(t => t.ID == tile.ID).ToList())
                {
                    CombineHandleTarget(same, true);
                    // A locked tile earns the lock score on top of the 5 points below.
                    if (same.IsLocked())
                    {
                        CompleteIfDone(same.SetLocked(false, null));
                        ui.AddScore(GameConstants.ScoreLockRemove);
                        Sound(AudioTagEffect.LockOpen);
                    }
                    ui.AddScore(5);
                    ShowPresentEffect(same.transform.position);
                    if (same.MoveCollider != null)
                        same.MoveCollider.enabled = false;
                    Destroy(same.gameObject);
                    items.Remove(same);
                    CompleteIfDone(CombineDone(same.ID, same.transform.position));
                }
                Sound(AudioTagEffect.ItemUpgrade);
                ui.SpecialUse();
                Shake?.UpgradeShake();
                return;
            }
            AudioTagEffect sound;
            if (type == SpecialItemType.Upgrade)
            {
                CompleteIfDone(CombineDone(tile.ID, tile.transform.position));
                CombineHandleTarget(tile, true);
                Shake?.UpgradeShake();
                sound = AudioTagEffect.ItemUpgrade;
            }
            else
            {
                sound = AudioTagEffect.ItemHammer;
                if (type == SpecialItemType.Hammer)
                    Shake?.BasicShake();
            }
            Sound(sound);
            if (tile.IsLocked())
            {
                CompleteIfDone(tile.SetLocked(false, null));
                ui.AddScore(GameConstants.ScoreLockRemove);
                Sound(AudioTagEffect.LockOpen);
            }
            ui.AddScore(5);
            ShowPresentEffect(tile.transform.position);
            if (tile.MoveCollider != null)
                tile.MoveCollider.enabled = false;
            items.Remove(tile);
            // The hammer lets the tile fall off the board; an upgrade takes it away at once.
            if (type == SpecialItemType.Hammer)
                tile.FailureDrop();
            else
                Destroy(tile.gameObject);
            ui.SpecialUse();
            m_combineWaitTimer = 0.33f;
            // One press treats one tile, even if several lie under the pointer.
            return;
        }
    }
}
