/*
 * Stores a made-up player's progress, starts the scene that a named view needs and brings that
 * view on screen. Seed's values have to be in place before SetUp starts the scene, because the map
 * reads its page and other saved state while it is built. SetUp also adds an Opener, which lets
 * the scene run until its 40th update and then opens a window or scrolls to a place. Views without
 * a case there, such as levelup and consent, show what the scene does by itself.
 */
using System.CommandLine;
using Tumblewick.Board;
using Tumblewick.Cli;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Progress.Quests;
using Tumblewick.Scenes;

namespace Tumblewick.Map;

/// <summary>
/// <c>map-preview [--view ...] [--passed N] [--screenshot PATH] [--frames N]</c>: the map over a throw-away data
/// folder with N levels passed and one window open or one place scrolled into view. For development.
/// </summary>
public sealed class MapPreviewCommand : PreviewCommand
{
    private Option<int> m_passed = null!;

    public override string Name => "map-preview";
    public override string Summary => "Open the map with a window or place in view, over a throw-away folder, for development";

    /// <summary>
    /// The names are matched as plain strings in ScreenshotFrames, SetUp, Seed and Opener.Update.
    /// One that none of them knows just opens the seeded map.
    /// </summary>
    protected override IReadOnlyList<string> Views => ["map", "collection", "achievements", "consent", "levelup", "end", "castle", "settings", "reset", "completed"];

    /// <summary>
    /// The Opener acts at its 40th update, so a much shorter run would capture the scene without
    /// its window. Levelup gets 330 to leave time for the bar to fill.
    /// </summary>
    protected override int ScreenshotFrames(string view) => view == "levelup" ? 330 : 200;

    protected override void DeclareOwn(Command command)
    {
        m_passed = Whole("--passed", "store best scores for the first N levels", 0, 900, 12);
        command.Options.Add(m_passed);
    }

    protected override void Seed(PreviewRun run) => Seed(run.View, run.Get(m_passed));

    protected override void SetUp(Engine engine, PreviewRun run)
    {
        // Consent has to begin in the start scene and completed needs the level's own screen; the
        // other views open over the map.
        GameBoot.Start(engine, run.View switch { "consent" => GameScenes.Start, "completed" => GameScenes.Level, _ => GameScenes.Map });
        new GameObject("PreviewOpener").AddComponent<Opener>(o => o.View = run.View);
    }

    private static void Seed(string view, int passed)
    {
        if (view == "consent")
            return;
        GameDataController.Save(1, GameStartBehaviour.StartAnimDoneKey);
        GameDataController.Save(1, MapUiController.ConsensusKey);
        GameDataController.Save(1, MapUiController.DailyTutoKey);
        GameDataController.Save(1, MapUiController.TimedModeOpenKey);
        GameDataController.Save(1, MapUiController.CharTutoKey);
        GameDataController.Save(1, MapUiController.CharNotificationKey);
        GameDataController.Save(64, GameConstants.Diamonds);
        // Keys count from level 0, so 12 passed levels write 0_Score to 11_Score.
        for (int i = 0; i < passed; i++)
            GameDataController.Save(100000, $"{i}_Score");
        GameDataController.Save(9, CombineStorage.CharactersTotal.Key);
        // The array position is the combination id. Position 0 is a filler, since the loop starts
        // at 1: 48 goes to id 1 and the final 0 to id 9.
        int[] counts = [0, 48, 35, 61, 22, 17, 9, 4, 1, 0];
        for (int id = 1; id < counts.Length; id++)
            GameDataController.Save(counts[id], string.Format(CombineStorage.CombinationKeyFormat, id));
        GameDataController.Save(62_000, CombineStorage.ScoreTotal.Key);
        GameDataController.Save(30, CombineStorage.LocksTotal.Key);
        if (view == "levelup")
        {
            // The launch stored less experience than there is now: the bar fills on this visit.
            GameDataController.Save(40, CombineStorage.PresentsTotal.Key);
            GameDataController.Save(1, MapUiController.PlayerProgressKey);
        }
    }

    /// <summary>Opens the window once the map has settled.</summary>
    private sealed class Opener : Behaviour
    {
        // The level completed screen with this level's combines pending on the first quest.
        private static void ShowCompleted()
        {
            // Each UpdateQuest call reports one combine, so the loop reports 14 for the first
            // quest's animal. Without quests it is skipped and the screen still opens.
            var quests = QuestController.Instance?.CurrentQuests;
            if (quests is { Count: > 0 })
                for (int i = 0; i < 14; i++)
                    QuestController.Instance!.UpdateQuest(quests[0].AnimalId);
            var ui = LevelFlow.UIController.Instance;
            if (ui == null)
                return;
            ui.Score = 1840;
            ui.LevelCompletedScreen?.gameObject.SetActive(true);
        }

        public string View { get; set; } = "map";
        private int m_frames;

        protected override void Update()
        {
            // The equality lets the body run once, at the 40th update; otherwise the counter only
            // goes up.
            if (++m_frames != 40)
                return;
            // Handled before the map lookup, because this view runs in the level scene and the
            // check below returns when there is no map controller.
            if (View == "completed")
            {
                ShowCompleted();
                return;
            }
            if (MapUiController.Instance is not { } map)
                return;
            var path = map.Path;
            var scroller = GameObject.FindObjectOfType<MapScroller>();
            switch (View)
            {
                case "collection":
                    map.OpenCharacters();
                    break;
                case "achievements":
                    AchievementController.Instance?.AnalyzeScore();
                    var quests = QuestController.Instance?.CurrentQuests;
                    if (quests is { Count: > 0 })
                        for (int i = 0; i < 14; i++)
                            QuestController.Instance!.UpdateQuest(quests[0].AnimalId);
                    map.ButtonAchievements();
                    break;
                case "settings":
                    map.OpenSettings(true);
                    break;
                case "reset":
                    map.OpenSettings(true);
                    map.SettingsUi?.AskResetProgress();
                    break;
                case "end" when path?.EndItem != null && scroller != null:
                    scroller.MoveToPositionImmediately(scroller.PositionFor(path.EndItem.transform.anchoredPosition));
                    break;
                case "castle" when scroller != null:
                    // The true argument includes inactive castles. With no castle found, the view
                    // stays where it is.
                    var castle = path?.transform.GetComponentsInChildren<Board.MapObjects.TimedCastle>(true).FirstOrDefault();
                    if (castle != null)
                        scroller.MoveToPositionImmediately(scroller.PositionFor(castle.transform.anchoredPosition));
                    break;
            }
        }
    }
}
