using Tumblewick.Scenes;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Board;

public sealed partial class GameController
{
    public const int SkipLevelPrice = 50;

    /// <summary>The new-row button on screen, for the new-row tutorial.</summary>
    public Transform? NewRowButtonPosition;

    /// <summary>Rows pushed in during this attempt.</summary>
    public int RowsCreated { get; private set; }

    /// <summary>The puzzle revive: three more moves.</summary>
    public void RevivePuzzle()
    {
        Shake?.ReviveShake();
        Sound(AudioTagEffect.Yahoo);
        Sound(AudioTagEffect.Star1);
        m_failing = false;
        MaxMoves += 3;
        if (MoveCounterText != null)
            MoveCounterText.text = (MaxMoves - (UI?.TotalMoves ?? 0)).ToString();
        ReviveCount++;
        // A board that nothing can change again is lost again at the next check rather than left frozen.
        m_combineWaitTimer = 0.33f;
    }

    /// <summary>The revive of the other modes: the upper half of the board is cleared.</summary>
    public void ReviveExplosion()
    {
        ReviveCount++;
        Physics2D.SyncTransforms();
        var rows = (Rows + 1) / 2;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                var t = TileAt(GridItems[r, c].position);
                if (t == null)
                    continue;
                if (t.MoveCollider != null)
                    t.MoveCollider.enabled = false;
                ShowPresentEffect(t.transform.position);
                items.Remove(t);
                StartCoroutine(ScaleToRemove(t, destroyAfter: true));
            }
        Shake?.ReviveShake();
        Sound(AudioTagEffect.Yahoo);
        Sound(AudioTagEffect.ReviveBreak);
        m_combineWaitTimer = 0.33f;
        m_failing = false;
    }

    /// <summary>The puzzle skip button: 50 diamonds pass the level with the lowest score.</summary>
    public void ButtonSkipLevel()
    {
        Sound(AudioTagEffect.MapButton);
        if (DiamondBalance.Get() < SkipLevelPrice || !DiamondBalance.TrySpend(SkipLevelPrice))
        {
            SceneServices.Level.OpenShop();
            return;
        }
        Sound(AudioTagEffect.DropCoin);
        var ui = UI;
        if (ui != null)
            ui.Score = 0;
        UpdateScore(1);
        GameDataController.Save(1, $"{CurrentLevelIndex}_Score");
        ui?.SetLevelCompleted();
    }

    /// <summary>A random tile for a tutorial pointer; never the first or last in the list.</summary>
    public Transform? GetRandomItemForTutorial()
    {
        if (items.Count < 3)
            return null;
        return items[Rng.Range(1, items.Count - 1)].transform;
    }

    /// <summary>The first lit or highlighted cell of the top row, from the left.</summary>
    public Transform? GetFailurePositionForTutorial()
    {
        if (GridImages.Length == 0 || GridImages[0, 0] == null)
            return null;
        for (int c = 0; c < Columns; c++)
        {
            var color = GridImages[0, c].color;
            if (color != Color1 && color != Color2)
                return GridItems[0, c];
        }
        return null;
    }

    /// <summary>The danger tutorial, once per attempt, a moment after the danger zone lights.</summary>
    private void UpdateKillerTimer(float dt)
    {
        if (m_killerTimer <= 0)
            return;
        m_killerTimer -= dt;
        if (m_killerTimer > 0)
            return;
        m_killerTimer = -1f;
        var ui = UI;
        if ((ui == null || (!ui.LevelCompleted && ui.MoveCounter > 0)) && !m_failing && m_dangerIsOn)
            TutorialDueHandlers?.Invoke("Killer");
    }
}
