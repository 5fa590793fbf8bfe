using System.Numerics;
using Tumblewick.Levels;
using Tumblewick.Platform;
using static Tumblewick.Board.SpecialItem;

namespace Tumblewick.LevelFlow;

/// <summary>
/// Runs everything around the board in the level scene: score, moves, targets, and the end of a level.
/// This holds the state the board reads and writes; the screens around it build on it.
/// </summary>
public partial class UIController : Behaviour
{
    public static UIController? Instance { get; private set; }

    public int Score;
    public int MoveCounter;
    public int TotalMoves;
    public int DiamondParts;
    public int DiamondsOnThisLevel;
    public bool LevelCompleted;
    public bool Loading;
    public bool Paused;
    public SpecialItemType SpecialActivated;
    public float SessionTime;

    /// <summary>The targets shown in the target bar, as the level run handed them over.</summary>
    public List<GameTarget> ShownTargets { get; private set; } = [];

    /// <summary>Told when a level ends with a win.</summary>
    public event Action? Completed;

    /// <summary>Told when the board failed and the revive offer is due.</summary>
    public event Action? GameOver;

    /// <summary>Told when a target's count changed: target, slot, id, board position.</summary>
    public event Action<GameTarget, int, int, Vector2>? TargetAnimated;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void Update() => SessionTime += Time.deltaTime;

    public void AddScore(int score)
    {
        Score += score;
        Progress.CombineStorage.Instance?.AddScore(score);
    }

    public void SetupLevelTargets(List<GameTarget> targets) => ShownTargets = targets;

    public void CombineEffect(GameTarget target, int slot, int id, Vector2 position) =>
        TargetAnimated?.Invoke(target, slot, id, position);

    /// <summary>Effects at a board point: which one, and where.</summary>
    public event Action<BoardEffect, Vector2>? EffectShown;

    public enum BoardEffect { Present, Explosion, Bomb, Diamond }

    public void PresentEffect(Vector2 at) => EffectShown?.Invoke(BoardEffect.Present, at);
    public void ExplosionEffect(Vector2 at) => EffectShown?.Invoke(BoardEffect.Explosion, at);
    public void BombEffect(Vector2 at) => EffectShown?.Invoke(BoardEffect.Bomb, at);
    public void DiamondEffect(Vector2 at) => EffectShown?.Invoke(BoardEffect.Diamond, at);

    /// <summary>Told when a chain of three or more combines earns the combo notice.</summary>
    public event Action<int>? ComboNotice;

    public void ShowComboNotice(int count) => ComboNotice?.Invoke(count);

    /// <summary>Arms or disarms a booster button; a different armed button is disarmed first.</summary>
    public void ActivateSpecial(bool activate, Board.SpecialItem? specialItem)
    {
        var board = Board.GameController.Instance;
        if (board != null)
            foreach (var other in board.SpecialItems)
                if (other != specialItem && other.IsActivated)
                    other.DeActivate();
        SpecialActivated = activate && specialItem != null ? specialItem.ItemType : SpecialItemType.None;
        if (SpecialActivated != SpecialItemType.None)
            Board.GameController.RaiseItemInfo(SpecialActivated);
        board?.SetSpecialEffect(activate);
    }

    /// <summary>Spends the armed booster and disarms it.</summary>
    public void SpecialUse()
    {
        var armed = SpecialActivated;
        var board = Board.GameController.Instance;
        var button = board?.SpecialItems.FirstOrDefault(b => b.IsActivated && b.ItemType == armed)
                     ?? board?.SpecialItems.FirstOrDefault(b => b.ItemType == armed);
        button?.UseSpecial();
        Log.Debug($"Analytics: {string.Format("{0}_{1}", "ItemUsage", armed)}");
        SpecialActivated = SpecialItemType.None;
        board?.SetSpecialEffect(false);
    }

    public void SetLevelCompleted()
    {
        if (LevelCompleted)
            return;
        LevelCompleted = true;
        Log.Debug($"Level {GameModeController.CurrentLevelIndex + 1} completed with {Score} points");
        Completed?.Invoke();
    }

    public void OpenGameOver()
    {
        LevelCompleted = true;
        GameOver?.Invoke();
    }
}
