using System.Globalization;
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
public sealed class MapPreviewCommand : ICliCommand
{
    private const string Usage =
        "usage: tumblewick map-preview [--view map|collection|achievements|consent|levelup|end|castle|settings|reset|completed] [--passed N]\n" +
        "                              [--screenshot PATH] [--frames N]\n" +
        "  runs over a temporary folder; --passed stores best scores for the first N levels (default 12)";
    private static readonly string[] s_views = ["map", "collection", "achievements", "consent", "levelup", "end", "castle", "settings", "reset", "completed"];

    public string Name => "map-preview";
    public string Summary => "Open the map with a window or place in view, for development: map-preview --help";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        string view = "map";
        string? screenshot = null;
        int? frames = null;
        int passed = 12;
        for (int i = 0; i < args.Count; i++)
        {
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--help":
                    context.Out.WriteLine(Usage);
                    return 0;
                case "--view":
                    view = Next() ?? "";
                    if (!s_views.Contains(view))
                        return Bad(context, "--view needs one of " + string.Join(", ", s_views));
                    break;
                case "--passed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out passed) || passed < 0 || passed > 900)
                        return Bad(context, "--passed needs a whole number from 0 to 900");
                    break;
                case "--screenshot":
                    screenshot = Next();
                    if (string.IsNullOrEmpty(screenshot))
                        return Bad(context, "--screenshot needs a file path");
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 1)
                        return Bad(context, "--frames needs a whole number from 1");
                    frames = f;
                    break;
                default:
                    return Bad(context, $"unknown argument '{args[i]}'");
            }
        }
        if (screenshot != null)
            frames ??= view == "levelup" ? 330 : 200;
        return PreviewWindow.Run(context, "map-preview", frames, screenshot, useDataDirOption: false,
            (_, _) => Seed(view, passed),
            engine =>
            {
                GameBoot.Start(engine, view switch { "consent" => GameScenes.Start, "completed" => GameScenes.Level, _ => GameScenes.Map });
                new GameObject("PreviewOpener").AddComponent<Opener>(o => o.View = view);
            });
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
        for (int i = 0; i < passed; i++)
            GameDataController.Save(100000, $"{i}_Score");
        GameDataController.Save(9, CombineStorage.CharactersTotal.Key);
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

    private static int Bad(CliContext context, string problem)
    {
        context.Error.WriteLine($"map-preview: {problem}");
        context.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>Opens the window once the map has settled.</summary>
    private sealed class Opener : Behaviour
    {
        // The level completed screen with this level's combines pending on the first quest.
        private static void ShowCompleted()
        {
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
            if (++m_frames != 40)
                return;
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
                    var castle = path?.transform.GetComponentsInChildren<Board.MapObjects.TimedCastle>(true).FirstOrDefault();
                    if (castle != null)
                        scroller.MoveToPositionImmediately(scroller.PositionFor(castle.transform.anchoredPosition));
                    break;
            }
        }
    }
}
