/*
 * Counts frame time down once, then turns the stored name into calls on UIController that bring up
 * one screen with fixed sample figures; a name that matches no case is logged and opens nothing.
 */
using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Progress;

namespace Tumblewick.LevelFlow;

/// <summary>
/// Development aid: when the preference "DevScreen" names a screen, the level scene opens it after the
/// start pause, so a window screenshot can show screens that otherwise need a played level. Players
/// never have the key.
/// </summary>
public sealed class DevPreview : Behaviour
{
    public const string Key = "DevScreen";
    private float m_wait = 2.2f;
    private bool m_done;

    protected override void Update()
    {
        // Once m_done is set the left side ends the test, so the countdown stops as well.
        if (m_done || (m_wait -= Time.deltaTime) > 0)
            return;
        // Set before the lookup below, so a missing UIController or an unknown name uses up the
        // single attempt and is not retried on later frames.
        m_done = true;
        var ui = UIController.Instance;
        if (ui == null)
            return;
        var screen = GameDataController.LoadOr(Key, "");
        Log.Info($"Development preview of \"{screen}\"");
        switch (screen)
        {
            case "revive":
                ui.OpenGameOver();
                break;
            case "completed":
                // Score and diamonds go in before the call because LevelCompletedUi reads them
                // from UIController when it is enabled. Two diamonds are too few for the tripler,
                // which needs more than three.
                ui.Score = 4280;
                ui.DiamondsOnThisLevel = 2;
                ui.SetLevelCompleted();
                break;
            case "character":
                GameDataController.Save(6, GameConstants.StorageNewCharacter);
                ui.Score = 1500;
                ui.SetLevelCompleted();
                break;
            case "pause":
                ui.ButtonPause();
                break;
            case "help":
                ui.ButtonHelp(true);
                ui.OpenHelper(3);
                break;
            case "prize":
                ui.PrizeScreen?.GiveRandomPrize(false);
                break;
            case "prizeopen":
                ui.PrizeScreen?.GiveChestPrize("CHEST PRIZE");
                ui.PrizeScreen?.ButtonOpenPrize();
                break;
            case "writer":
                ui.ButtonPuzzleModeHelp();
                break;
            case "start":
                // The pause screen is used only to find the parent to build under; without it
                // nothing is shown.
                var parent = ui.PauseScreen?.transform.parent;
                if (parent != null)
                    LevelStartUi.Build(parent).ShowStart(4);
                break;
            case "target":
                ui.Notifications?.ShowTargetNotification(3);
                break;
            case "shop":
                ui.OpenShop();
                break;
        }
    }
}
