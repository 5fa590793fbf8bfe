/*
 * Runs the level scene's flow: it fills the target bar, plays the win and loss sequences, sells
 * revives, leaves the scene, and answers the buttons for pause, help and shops. Timed steps are
 * coroutines, while the flags LevelCompleted, Loading and Paused are set at once and tell later
 * calls what has already begun. A win leads through CompletionSequence to the new character or the
 * completed screen, and a loss through OpenGameOver to the revive offer. The buttons that leave
 * set Loading and end in LoadLevelRoutine, which closes the curtains before it loads a scene.
 */
using Tumblewick.Scenes;
using System.Collections;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Progress.Screens;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Board.SpecialItem;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.LevelFlow;

public partial class UIController
{
    public const string PuzzleHelpText = "CLEAR THE PUZZLE! JUST DON'T RUN OUT OF MOVES. NEW ROWS WONT APPEAR ON THIS GAME MODE.";
    public const int MapScene = 1;
    /// <summary>
    /// Also the scene LoadLevelRoutine falls back to when the requested one is not registered.
    /// </summary>
    public const int LevelSceneIndex = 2;

    // ---- targets ----

    public void SetupLevelTargets(List<GameTarget> targets)
    {
        ShownTargets = targets;
        // Only a normal level fills the target slots. A puzzle shows the bar in its other form,
        // the remaining modes hide the bar, and in all of these the slots are switched off.
        if (CurrentMode != GameMode.Normal)
        {
            if (CurrentMode == GameMode.Puzzle)
            {
                TargetsRoot?.SetTargetRoot(true);
                TargetsRoot?.gameObject.SetActive(true);
            }
            else
                TargetsRoot?.gameObject.SetActive(false);
            foreach (var slot in Targets)
                slot.gameObject.SetActive(false);
            return;
        }
        LevelFlowServices.ShowFreeBoosterOffer();
        TargetsRoot?.SetTargetRoot(false);
        TargetsRoot?.gameObject.SetActive(true);
        GameTargetUi.Fill(Targets, targets);
    }

    /// <summary>
    /// Shows that a combine counted towards a target. A slot outside the bar, such as -1, skips the
    /// flight and the counter, but the sound and TargetAnimated still come.
    /// </summary>
    public void CombineEffect(GameTarget target, int slot, int id, Vector2 position)
    {
        Sound(Rng.value < 0.15f ? AudioTagEffect.Yahoo : AudioTagEffect.Yee);
        var ui = slot >= 0 && slot < Targets.Length ? Targets[slot] : null;
        // The flight ends at the slot's TargetRoot, or at the slot itself when none is set.
        var goal = ui?.TargetRoot ?? ui?.transform;
        if (goal != null)
        {
            TargetFlier?.FlyObject(id, position, goal.position);
            // Every id but the lock sends a second copy 0.15 s behind the first.
            if (id != GameConstants.LockId)
                StartCoroutine(SecondFlier(id, position, goal));
        }
        if (ui != null)
            StartCoroutine(UpdateTargetSlot(ui, target));
        TargetAnimated?.Invoke(target, slot, id, position);
    }

    private IEnumerator SecondFlier(int id, Vector2 from, Transform goal)
    {
        yield return TimedWait.Seconds(0.15f);
        // The goal's position is read again here, so the second copy heads for where the slot is
        // now.
        TargetFlier?.FlyObject(id, from, goal.position);
    }

    /// <summary>
    /// Refreshes one slot after a delay that lets the flying pieces travel first, then grows its
    /// counter back to full size.
    /// </summary>
    private IEnumerator UpdateTargetSlot(GameTargetUi slot, GameTarget target)
    {
        yield return TimedWait.Seconds(0.62f);
        // The count is read after the wait, so combines made in the meantime are already included.
        var done = target.Count <= 0;
        slot.Checkmark?.SetActive(done);
        slot.SetCount(target.Count);
        var counter = slot.Counter?.transform;
        slot.Counter?.SetActive(!done);
        // Measured once and used for the whole growth. At 60 frames a second it is about 0.13,
        // which gives seven growing frames before the loop ends.
        var step = 8f * Time.deltaTime;
        var f = step;
        while (f < 1f)
        {
            if (counter != null)
                counter.localScale = m_targetCounterScale * f;
            f += step;
            yield return null;
        }
        Sound(AudioTagEffect.TargetFlyEnd);
        // Read afresh, since the count may have dropped again during the animation.
        if (target.Count <= 0)
        {
            Notifications?.ShowTargetNotification(target.Id);
            Sound(AudioTagEffect.Yahoo);
            Sound(AudioTagEffect.TargetComplete);
        }
        else if (target.Count == 1)
            Notifications?.ShowOneMoreTarget(target.Id);
        // The loop stops short of 1, so the exact scale is put back here.
        if (counter != null)
            counter.localScale = m_targetCounterScale;
    }

    // ---- winning and losing ----

    public void SetLevelCompleted()
    {
        // Set before the check below, so even a repeated call pauses the level.
        Paused = true;
        var characterDue = GameDataController.Exists(GameConstants.StorageNewCharacter);
        // A level that has already ended, by a win or by OpenGameOver, does not run the sequence
        // again unless a new character is due.
        if (!characterDue && LevelCompleted)
            return;
        LevelCompleted = true;
        Log.Debug($"Level {CurrentLevelIndex + 1} completed with {Score} points");
        Completed?.Invoke();
        StartCoroutine(CompletionSequence(characterDue));
    }

    /// <summary>
    /// Waits 1.4 s in all before a screen opens. The caller passes characterDue in, so the choice
    /// at the end rests on what was stored at the moment of the win.
    /// </summary>
    private IEnumerator CompletionSequence(bool characterDue)
    {
        yield return TimedWait.Seconds(0.3f);
        Sound(AudioTagEffect.LevelCompleted);
        Notifications?.ShowLevelCompleted();
        Notifications?.ShowLogo();
        yield return TimedWait.Seconds(0.5f);
        Sound(AudioTagEffect.Jipee);
        AudioController.Instance?.SwitchMusics(false);
        yield return TimedWait.Seconds(0.6f);
        // The new character goes first; closing it through OpenNewCharacterUi(false) then opens
        // the completed screen.
        if (characterDue)
            OpenNewCharacterUi(true);
        else
            ShowLevelCompletedScreen();
    }

    private void ShowLevelCompletedScreen()
    {
        LevelCompletedScreen?.gameObject.SetActive(true);
        Sound(AudioTagEffect.Combo);
    }

    public void OpenGameOver()
    {
        var suffix = CurrentMode switch { GameMode.Endless => "_endless", GameMode.Timed => "_timed", _ => "" };
        Services.CustomAnalytics.CustomEventWithParams(Services.CustomAnalytics.LevelFailed + suffix);
        CombineStorage.Instance?.SaveCombinations();
        Sound(AudioTagEffect.Failure);
        // Marks the level as ended although it was lost, which keeps SetLevelCompleted from
        // starting a win sequence. ButtonRevive clears it again.
        LevelCompleted = true;
        Notifications?.ShowLevelFailed();
        GameOver?.Invoke();
        StartCoroutine(ShowReviveAfter(0.75f));
    }

    private IEnumerator ShowReviveAfter(float seconds)
    {
        yield return TimedWait.Seconds(seconds);
        // The player may have left during the wait; the offer must not open over a scene change.
        if (Loading)
            yield break;
        DiamondsOverlay?.SetActive(true);
        ReviveScreen?.gameObject.SetActive(true);
        Services.CustomAnalytics.CustomEvent(Services.CustomAnalytics.StoreOpened, "type", "revive");
    }

    /// <summary>Pays for a revive: diamonds for half a board cleared (or three more moves in a puzzle).</summary>
    public void ButtonRevive()
    {
        var price = CurrentMode == GameMode.Puzzle ? LevelFlowServices.ReviveDiamondCostPuzzle : LevelFlowServices.ReviveDiamondCost;
        // Too few diamonds opens the shop and leaves the revive screen up, so the player can buy
        // and press again.
        if (DiamondBalance.Get() < price)
        {
            OpenShop();
            return;
        }
        Sound(AudioTagEffect.DropCoin);
        // The board is revived only after the payment has gone through; a failed one changes
        // nothing.
        if (!DiamondBalance.TrySpend(price))
            return;
        if (CurrentMode == GameMode.Puzzle)
            GameController.Instance?.RevivePuzzle();
        else
            GameController.Instance?.ReviveExplosion();
        Services.CustomAnalytics.CustomEvent(Services.CustomAnalytics.StoreAccuired, Services.CustomAnalytics.CurrencyType, "revive");
        DiamondsOverlay?.SetActive(false);
        ReviveScreen?.gameObject.SetActive(false);
        // Play goes on, so a later win or loss has to count again.
        LevelCompleted = false;
    }

    // ---- leaving ----

    public Coroutine LoadLevelAfter(float waitTime, float waitBeforeCurtains, int sceneIndex) =>
        StartCoroutine(LoadLevelRoutine(waitTime, waitBeforeCurtains, sceneIndex));

    /// <summary>
    /// The first wait runs before the curtains close and waitTime after it. ButtonReset passes 2
    /// and 0.7, so the curtains start at 0.7 s and the scene loads at about 2.7 s.
    /// </summary>
    private IEnumerator LoadLevelRoutine(float waitTime, float waitBeforeCurtains, int sceneIndex)
    {
        // Told with the index that was asked for, before any wait and before the fallback below
        // can change it.
        SceneChangeStarted?.Invoke(sceneIndex);
        AudioController.Instance?.FadeToLoadingMusic();
        yield return TimedWait.Seconds(waitBeforeCurtains);
        DiamondsOverlay?.SetActive(false);
        Curtains?.ShowCurtains();
        yield return TimedWait.Seconds(waitTime);
        var scenes = Engine.Current.Scenes;
        if (!scenes.IsRegistered(sceneIndex))
        {
            // A build without the map: play on in the level scene rather than stop on closed curtains.
            Log.Warning($"Scene {sceneIndex} is not part of this build; the level scene loads again instead");
            sceneIndex = LevelSceneIndex;
        }
        scenes.LoadScene(sceneIndex);
    }

    public void ButtonNext()
    {
        CombineStorage.Instance?.SaveCombinations();
        // With nothing stored the result is 1; a stored 4 becomes 5.
        var next = GameDataController.Exists(GameConstants.StorageLvl) ? GameDataController.LoadOr(GameConstants.StorageLvl, 0) + 1 : 1;
        GameDataController.Save(next, GameConstants.StorageLvl);
        LevelCompleted = false;
        // From here ButtonReset and ButtonHome return at once, and a revive offer still waiting is
        // dropped.
        Loading = true;
        Sound(AudioTagEffect.MapClick2);
        AudioController.Instance?.SwitchMusics(true);
        LoadLevelAfter(2f, 0.1f, MapScene);
    }

    /// <summary>
    /// Without a life controller lives count as limited but play is allowed, so a retry still works
    /// and the removal of a life does nothing.
    /// </summary>
    private static bool LivesUnlimited => LifeController.Instance?.LivesUnlimited ?? false;
    private static bool CanPlay => LifeController.Instance?.CanPlay ?? true;

    /// <summary>
    /// Restarts a normal or puzzle level, or goes to the map when the mode or the lives do not
    /// allow another try.
    /// </summary>
    public void ButtonReset(bool takeLife)
    {
        if (Loading)
            return;
        CombineStorage.Instance?.SaveCombinations();
        LevelCompleted = false;
        Loading = true;
        Sound(AudioTagEffect.MapClick);
        AudioController.Instance?.SwitchMusics(true);
        // Comes before CanPlay is read below, so the lives are checked first.
        LifeController.Instance?.CheckLives();
        RecordModeScores();

        // The "or" belongs to the pattern, so this reads as (Normal or Puzzle) and CanPlay. A
        // normal level without lives goes to the map, as do the timer and daily modes. CanPlay is
        // read before the life for this retry is removed.
        if (CurrentMode is GameMode.Normal or GameMode.Puzzle && CanPlay)
        {
            LoadLevelAfter(2f, 0.7f, LevelSceneIndex);
            if (takeLife && !LivesUnlimited)
            {
                LifeController.Instance?.RemoveLife();
                Sound(AudioTagEffect.Warning);
                // An ad needs all of these: a level index above the configured one, a random draw
                // above one half, and an interstitial ready for this placement.
                if (LevelFlowServices.ReviveInterstitialsAfterLevel < CurrentLevelIndex && Rng.value > 0.5f
                    && Services.AdsIntegration.Instance is { } ads && ads.IsInterstitialAvailable(Services.AdsIntegration.PlacementReviveInterstitial))
                    ads.StartAdNow(Services.AdsIntegration.PlacementReviveInterstitial);
            }
            return;
        }
        Sound(AudioTagEffect.Warning);
        LoadLevelAfter(2f, 0.7f, MapScene);
    }

    /// <summary>The daily and timer modes keep their best scores, ever and of the day.</summary>
    public void RecordModeScores()
    {
        var today = GameClock.Now;
        if (CurrentMode == GameMode.Endless)
            RecordBest("EndlessScore", $"EndlessScore_{today.DayOfYear}_{today.Year}");
        else if (CurrentMode == GameMode.Timed)
        {
            // Timer scores are kept apart for each pair of the stored "mappi" number and the
            // castle, so each pair has its own best.
            var page = GameDataController.LoadOr("mappi", 0);
            var key = $"TimedScore_{page}_{TimedCastle}";
            RecordBest(key, $"{key}_{today.DayOfYear}_{today.Year}");
        }
    }

    /// <summary>
    /// The two records are compared separately. With an overall best of 900 and 300 today, a score
    /// of 500 replaces only today's. A missing record counts as 0, so a score of 0 is not stored.
    /// </summary>
    private void RecordBest(string bestKey, string todayKey)
    {
        if (Score > GameDataController.LoadOr(bestKey, 0))
            GameDataController.Save(Score, bestKey);
        if (Score > GameDataController.LoadOr(todayKey, 0))
            GameDataController.Save(Score, todayKey);
    }

    public void ButtonHome()
    {
        if (Loading)
            return;
        // Only normal and puzzle levels drop their score on quitting.
        if (CurrentMode is GameMode.Normal or GameMode.Puzzle)
            Score = 0;
        CombineStorage.Instance?.SaveCombinations();
        LevelCompleted = false;
        Loading = true;
        Sound(AudioTagEffect.MapClick2);
        LoadLevelAfter(2f, 0.1f, MapScene);
        // Quitting costs a life in every mode unless lives are unlimited.
        if (!LivesUnlimited)
        {
            LifeController.Instance?.RemoveLife();
            Sound(AudioTagEffect.Warning);
        }
        var suffix = CurrentMode switch { GameMode.Endless => "_endless", GameMode.Puzzle => "_puzzle", GameMode.Timed => "_timed", _ => "" };
        Services.CustomAnalytics.CustomEventWithParams(Services.CustomAnalytics.LevelQuit + suffix);
    }

    // ---- pause, help, popups ----

    public void ButtonPause()
    {
        // A pause popup must not open over a running tutorial; the press is ignored.
        if (SceneServices.Tutorials.Active)
            return;
        Sound(AudioTagEffect.MapClick);
        Sound(AudioTagEffect.MenuAppear);
        CombineStorage.Instance?.SaveCombinations();
        PauseScreen?.gameObject.SetActive(true);
        Paused = true;
    }

    public void ButtonResume()
    {
        Sound(AudioTagEffect.MapClick);
        PauseScreen?.gameObject.SetActive(false);
        Paused = false;
    }

    /// <summary>
    /// Only sets the pause flag and plays the sound. The help popup itself is opened by OpenHelper
    /// and closed by its own ButtonClose; the back key calls this after that close to let play go
    /// on.
    /// </summary>
    public void ButtonHelp(bool open)
    {
        Paused = open;
        Sound(AudioTagEffect.Button);
    }

    /// <summary>
    /// Takes the place in the level's target list and passes on that target's id. Other modes, a
    /// missing level and places outside the list are ignored.
    /// </summary>
    public void ButtonOpenHelp(int item)
    {
        if (CurrentMode != GameMode.Normal || CurrentLevel == null || item < 0 || item >= CurrentLevel.Targets.Count)
            return;
        OpenHelper(CurrentLevel.Targets[item].Id);
    }

    public void ButtonPuzzleModeHelp() => ShowWriter(PuzzleHelpText);

    public void OpenHelper(int index)
    {
        if (LevelFlowServices.OtherTutorialActive())
            return;
        Sound(AudioTagEffect.Button);
        Sound(AudioTagEffect.MenuAppear);
        TargetHelp?.OpenHelp(index);
    }

    public void ShowWriter(string text) => Writer?.StartWriting(text, 1f);

    /// <summary>
    /// Pausing follows the popup. While it is showing, the end of the start pause in Update leaves
    /// the level paused.
    /// </summary>
    public void OpenNewItemUi(bool open)
    {
        Paused = open;
        NewItemScreen?.SetActive(open);
        Sound(AudioTagEffect.Huhuu);
        Sound(AudioTagEffect.Button);
    }

    /// <summary>
    /// Closing is a step of the win sequence, because it brings up the completed screen.
    /// </summary>
    public void OpenNewCharacterUi(bool open)
    {
        Paused = open;
        NewCharacterScreen?.gameObject.SetActive(open);
        Sound(AudioTagEffect.Button);
        Sound(AudioTagEffect.Huhuu);
        if (!open)
            ShowLevelCompletedScreen();
    }

    public void OpenShop()
    {
        Services.CustomAnalytics.CustomEventWithParams("OpenShop");
        Sound(AudioTagEffect.MapButton);
        // Show is used when the shop has its own component; a plain object is just switched on.
        if (Shop?.GetComponent<ShopUi>() is { } shop)
            shop.Show();
        else
            Shop?.SetActive(true);
        DiamondsOverlay?.SetActive(true);
    }

    public void AddDiamonds() => DiamondsOverlay?.GetComponent<DiamondsUi>()?.CollectDiamonds();

    public void OpenSpecialShop(SpecialItemType specialItem)
    {
        LevelFlowServices.ShowBoosterOffer(specialItem);
        DiamondsOverlay?.SetActive(true);
    }

    // ---- board effects ----

    /// <summary>Effects at a board point: which one, and where.</summary>
    public event Action<BoardEffect, Vector2>? EffectShown;

    public enum BoardEffect { Present, Explosion, Bomb, Diamond }

    public void ShowExplode(Vector2 at) => ExplosionEffect(at);
    public void ShowPresentEffect(Vector2 at) => PresentEffect(at);
    public void ShowBombEffect(Vector2 at) => BombEffect(at);

    /// <summary>
    /// The event is raised even without a pool, so listeners hear of the effect when nothing is
    /// drawn. The bomb and explosion effects work the same way.
    /// </summary>
    public void PresentEffect(Vector2 at)
    {
        PresentPool?.ShowAt(at);
        EffectShown?.Invoke(BoardEffect.Present, at);
    }

    public void ExplosionEffect(Vector2 at)
    {
        ExplosionPool?.ShowAt(at);
        EffectShown?.Invoke(BoardEffect.Explosion, at);
    }

    public void BombEffect(Vector2 at)
    {
        BombPool?.ShowAt(at);
        EffectShown?.Invoke(BoardEffect.Bomb, at);
    }

    /// <summary>A diamond part flies off the board into the in-level diamond.</summary>
    public void DiamondEffect(Vector2 at)
    {
        // The part counts at once: a present asks right after its first part how many are missing.
        if (DiamondPartsUi != null)
        {
            DiamondFlier?.FlyDiamond(at);
            DiamondPartsUi.ShowUi();
        }
        else
        {
            // No display: count the part all the same, every fifth is a diamond of this level.
            if (++DiamondParts > 4)
            {
                // DiamondParts runs from 0 to 4 here: with 4 counted, the next part makes 5, which
                // resets it to 0 and adds one diamond.
                DiamondParts = 0;
                DiamondsOnThisLevel++;
            }
        }
        EffectShown?.Invoke(BoardEffect.Diamond, at);
    }

    /// <summary>Told when a chain of three or more combines earns the combo notice.</summary>
    public event Action<int>? ComboNotice;

    /// <summary>
    /// The count goes only to the listeners; the notification is the same for every length of
    /// chain.
    /// </summary>
    public void ShowComboNotice(int count)
    {
        Notifications?.ShowComboNotification();
        ComboNotice?.Invoke(count);
    }
}
