/*
 * Turns a tapped present into a side missile, a bomb or a reward. Tap sets the odds by game mode
 * and rolls, then calls Remove when a special takes the place, or Collect when none does. Both
 * score the present and destroy its object a second later; Collect also counts it and sends
 * diamond parts. Tap itself keeps the controller's item list in step, adding the special and
 * taking out the present's tile.
 */
using System.Collections;
using Tumblewick.Audio;
using Tumblewick.LevelFlow;
using Tumblewick.Platform;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Board;

/// <summary>A present: tapped, it opens into a special or is collected for points and diamond parts.</summary>
public sealed class Present : Behaviour
{
    public const float RocketFromPresent = 0.18f;
    public const float BombFromPresent = 0.14f;

    private DragObject? m_tile;

    protected override void Awake() => m_tile = GetComponent<DragObject>();

    public void Tap()
    {
        var c = GameController.Instance;
        if (c == null || m_tile == null)
            return;
        c.StartCoroutine(c.ScaleToRemove(m_tile, destroyAfter: false));
        float rocket, bomb;
        switch (CurrentMode)
        {
            case GameMode.Puzzle:
                rocket = bomb = 0;
                break;
            case GameMode.Endless or GameMode.Timed:
                rocket = RocketFromPresent;
                bomb = BombFromPresent;
                break;
            default:
                if (CurrentLevelIndex <= 2)
                    rocket = bomb = 0;
                else
                {
                    // The rocket chance starts at 0.18 and reaches its cap of 0.33 when
                    // GetPlayTime returns 7.5.
                    rocket = MathF.Min(0.33f, 0.18f + 0.02f * GetPlayTime());
                    bomb = BombFromPresent;
                }
                break;
        }
        DragObject? special = null;
        // The bomb is rolled only after the rocket fails: with 0.18 and 0.14 its real chance is
        // 0.82 * 0.14, about 0.115, which leaves about 0.705 for collecting. Zero odds lead to
        // Collect.
        if (Rng.value < rocket)
            special = BoardPrefabs.MakeSideMissile(transform.parent!);
        else if (Rng.value < bomb)
            special = BoardPrefabs.MakeBomb(transform.parent!);
        if (special != null)
        {
            Remove();
            special.CombineCurve = c.CombineCurve;
            special.transform.position = transform.position;
            AudioController.Instance?.Play(AudioTagEffect.Ohjeah);
            special.m_startScaleGfx = 1f;
            special.gameObject.SetActive(true);
            special.SetDragOn(false);
            special.AdjustCollider(false);
            c.items.Add(special);
            c.m_combineWaitTimer = 0.35f;
        }
        else
        {
            Collect(playAudio: true);
        }
        CameraShake.Instance?.BasicShake();
        c.items.Remove(m_tile);
        // The check comes after the tile has left items, so the present no longer counts as a
        // piece on the board.
        if (CurrentMode == GameMode.Puzzle)
            c.CheckMovePossibilities();
    }

    public void Collect(bool playAudio)
    {
        var ui = UIController.Instance;
        // The object lasts another second, so its move collider is switched off now rather than
        // when it is destroyed.
        if (m_tile?.MoveCollider != null)
            m_tile.MoveCollider.enabled = false;
        ui?.PresentEffect(transform.position);
        if (playAudio)
            AudioController.Instance?.Play(AudioTagEffect.Present);
        ui?.AddScore(GameConstants.ScorePresent);
        Progress.CombineStorage.Instance?.CollectPresent();
        if (ui != null)
            ui.StartCoroutine(DiamondParts(ui, transform.position));
        Destroy(gameObject, 1f);
    }

    private static IEnumerator DiamondParts(UIController ui, System.Numerics.Vector2 at)
    {
        ui.DiamondEffect(at);
        // Read after the first effect: with DiamondParts at 1, three more follow 0.13 seconds
        // apart; at 4 or above none do.
        var missing = 4 - ui.DiamondParts;
        for (int i = 0; i < missing; i++)
        {
            yield return TimedWait.Seconds(0.13f);
            ui.DiamondEffect(at);
        }
    }

    public void Remove()
    {
        if (m_tile?.MoveCollider != null)
            m_tile.MoveCollider.enabled = false;
        UIController.Instance?.PresentEffect(transform.position);
        AudioController.Instance?.Play(AudioTagEffect.Present);
        UIController.Instance?.AddScore(GameConstants.ScorePresent);
        Destroy(gameObject, 1f);
    }
}
