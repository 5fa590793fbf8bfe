/*
 * Runs one attempt at a level, from picking it to saving its score. StartGame sets the shared
 * CurrentMode, CurrentLevel and CurrentLevelIndex, and the other methods read them, so it has to
 * come first. The board then reports through CombineDone, which counts down the level's
 * OnGoingTargets and tells listeners and the UI. UpdateScore stores a better result under the
 * current index. The getters at the end read the same live targets, and fall back to zero or an
 * empty list while no level is set.
 */
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.LevelFlow;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.Levels;

/// <summary>The bookkeeping of one level run: starting it, counting its targets down, recording its score.</summary>
public static partial class GameModeController
{
    public const string TargetsTutorialNotice = "Targets";

    /// <summary>Told of every combine report before the targets are looked at (the quests listen).</summary>
    public static event Action<int>? CombineReported { add => S.CombineReported += value; remove => S.CombineReported -= value; }

    /// <summary>Told when a target count changes: the target, its place in the list, the id and where it happened.</summary>
    public static event Action<GameTarget, int, int, Vector2>? TargetProgressed { add => S.TargetProgressed += value; remove => S.TargetProgressed -= value; }

    /// <summary>Told when the target tutorial of the first level is due.</summary>
    public static event Action? TargetsTutorialDue { add => S.TargetsTutorialDue += value; remove => S.TargetsTutorialDue -= value; }

    /// <summary>
    /// Endless and timed runs take their own level and return early, leaving CurrentLevelIndex as
    /// it was. Other modes start the level at the saved zero-based index.
    /// </summary>
    public static void StartGame(GameMode gameMode)
    {
        CurrentMode = gameMode;
        GameStarted++;
        if (gameMode is GameMode.Endless or GameMode.Timed)
        {
            CurrentLevel = gameMode == GameMode.Endless ? Endless : TimerLevel;
            CurrentLevel.ResetTargets();
            GameController.Instance?.GenerateMap(CurrentLevel);
            UIController.Instance?.SetupLevelTargets(CurrentLevel.Targets);
            Analytics.LevelStart(gameMode == GameMode.Endless ? "_endless" : "_timed", null);
            return;
        }

        var index = GameDataController.Exists(GameConstants.StorageLvl)
            ? GameDataController.LoadOr(GameConstants.StorageLvl, 0)
            : 0;
        // With 40 levels a saved 40 is past the last index, 39, so the save goes back to 0 and the
        // first level starts. An empty catalogue passes through here too and is caught by the next
        // check, before Levels is indexed.
        if (index > Levels.Count - 1 || index < 0)
        {
            GameDataController.Save(0, GameConstants.StorageLvl);
            index = 0;
        }
        if (Levels.Count == 0)
        {
            Log.Error("No level to start: the level catalogue is empty");
            return;
        }
        CurrentLevel = Levels[index];
        // The level decides this, whatever mode was asked for. Puzzle mode makes CombineDone
        // return before it counts targets, so a puzzle needs no working copy and the UI gets its
        // authored targets.
        if (CurrentLevel.IsPuzzle)
            CurrentMode = GameMode.Puzzle;
        else
            CurrentLevel.ResetTargets();
        CurrentLevelIndex = index;
        GameController.Instance?.GenerateMap(CurrentLevel);
        UIController.Instance?.SetupLevelTargets(CurrentLevel.IsPuzzle ? CurrentLevel.Targets : CurrentLevel.OnGoingTargets);
        CurrentLevel.StartCount++;
        GameDataController.Save(CurrentLevel.StartCount, $"{index}_Start");
        Analytics.LevelStart("", CurrentLevel.StartCount);
    }

    public static void ClearGamemode() => CurrentMode = GameMode.Normal;

    public static void Reset()
    {
        CurrentLevelIndex = 0;
        CurrentMode = GameMode.Normal;
    }

    /// <summary>A combine, lock hit or wand turn on the board. True when it completed the level.</summary>
    public static bool CombineDone(int id, Vector2 position)
    {
        // Listeners and the combination store hear of the combine before the mode check, so they
        // also get those of endless, timed and puzzle runs.
        S.CombineReported?.Invoke(id);
        CombineStorage.Instance?.AddCombination(id);
        if (CurrentMode != GameMode.Normal || CurrentLevel == null)
            return false;
        var allMet = true;
        var targets = CurrentLevel.OnGoingTargets;
        for (int t = 0; t < targets.Count; t++)
        {
            var target = targets[t];
            if (target.Id == id && target.Count > 0)
            {
                target.Count--;
                // Tested after the decrement: a target of 3 triggers this on its first match,
                // while one that starts at 2 drops to 1 and does not.
                if (CurrentLevelIndex == 0 && target.Count == 2)
                    S.TargetsTutorialDue?.Invoke();
                S.TargetProgressed?.Invoke(target, t, id, position);
                UIController.Instance?.CombineEffect(target, t, id, position);
            }
            // Runs for unmatched targets too, so one open target keeps the level going. With
            // counts 1 and 0 left, a match on the first gives 0 and 0 and completes it.
            allMet &= target.Count <= 0;
        }
        if (!allMet)
            return false;
        var owned = CombineStorage.Instance?.TotalCharacters ?? 0;
        if (CurrentLevel.NewCharacter > owned)
            GameDataController.Save(CurrentLevel.NewCharacter, GameConstants.StorageNewCharacter);
        UIController.Instance?.SetLevelCompleted();
        return true;
    }

    /// <summary>Records a finished level's score. True when the level already had a best score above 0.</summary>
    public static bool UpdateScore(int newScore)
    {
        // Filled in by the callback and read straight after, so the transaction has to run it
        // before returning.
        var hadScore = false;
        GameDataController.Transaction(() => hadScore = RecordScore(newScore));
        return hadScore;
    }

    private static bool RecordScore(int newScore)
    {
        GameDataController.Save(1, GameConstants.FromIngame);
        var level = CurrentLevel;
        if (level == null)
            return false;
        var best = level.BestScore;
        // An equal or lower score changes no record: with a best of 120, another 120 just returns
        // true.
        if (best >= newScore)
            return best > 0;
        // Moves forward on a first win only; replaying an earlier level can't pull it back.
        if (LastPassedLevelIndex < CurrentLevelIndex && best <= 0)
            LastPassedLevelIndex = CurrentLevelIndex;
        var stats = CombineStorage.Instance;
        if (newScore >= 2)
            stats?.AddStars(3);
        if (level.IsHard)
            stats?.AddHards();
        if (level.IsPuzzle)
            stats?.PuzzleCompleted();
        // The catalogue entry and the running level may be separate objects, so both get the new
        // best.
        var entry = GetLevel(CurrentLevelIndex) ?? level;
        entry.BestScore = newScore;
        level.BestScore = newScore;
        GameDataController.Save(newScore, $"{CurrentLevelIndex}_Score");
        // Still the old best, so a first win returns false.
        return best > 0;
    }

    // A plain loop over the open targets: the query operators over whole numbers are compiled again at each
    // start, and rows are raised in the first seconds of every level.
    private static int OpenTargets(out int minId, out int maxId)
    {
        // With no open target the two ids keep their extreme start values, so callers check the
        // count before using them.
        int n = 0;
        minId = int.MaxValue;
        maxId = int.MinValue;
        foreach (var t in CurrentLevel?.OnGoingTargets ?? [])
        {
            if (t.Count <= 0)
                continue;
            n++;
            minId = Math.Min(minId, t.Id);
            maxId = Math.Max(maxId, t.Id);
        }
        return n;
    }

    /// <summary>
    /// Two below the lowest open id, but not under 0: 5 gives 3, 1 gives 0. With none open it is
    /// 997.
    /// </summary>
    public static int GetCurrentMinimumTarget() =>
        Math.Max(0, (OpenTargets(out var min, out _) > 0 ? min : 999) - 2);

    public static int GetCurrentMaxTarget() =>
        Math.Min(GameConstants.MaxAnimalId, (OpenTargets(out _, out var max) > 0 ? max : 0) - 2);

    public static int GetCurrentOnGoingTargetCount() => OpenTargets(out _, out _);

    public static int GetTotalTargetCount() => CurrentLevel?.OnGoingTargets.Count ?? 0;

    /// <summary>
    /// Finished targets count here as well, unlike in GetCurrentOnGoingTargetCount.
    /// </summary>
    public static bool HasLockTarget() => CurrentLevel?.OnGoingTargets.Any(t => t.Id >= GameConstants.FirstSpecialId) ?? false;

    public static int GetPlayTime() => CurrentLevel?.StartCount ?? 0;

    /// <summary>
    /// The live list that CombineDone counts down, so a change made by the caller changes the run.
    /// </summary>
    public static List<GameTarget> GetOnGoingTargets() => CurrentLevel?.OnGoingTargets ?? [];

    public static List<GameTarget> GetTargets() => CurrentLevel?.Targets ?? [];

    /// <summary>The analytics reports of a level start.</summary>
    private static class Analytics
    {
        public static void LevelStart(string suffix, int? playTimes)
        {
            if (playTimes.HasValue)
                Services.CustomAnalytics.CustomEvent(Services.CustomAnalytics.LevelStart + suffix, "PlayTimes", playTimes.Value);
            else
                Services.CustomAnalytics.CustomEventWithParams(Services.CustomAnalytics.LevelStart + suffix);
        }
    }
}
