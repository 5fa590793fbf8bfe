using System.Globalization;
using Tumblewick.Board;
using Tumblewick.Cli;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;

namespace Tumblewick.Map.Modes;

/// <summary>
/// <c>modes-preview [--view daily|oneMore|timer] [--today N] [--screenshot PATH] [--frames N]</c>: the map with the
/// daily or the timer window open, over a throw-away data folder. For development.
/// </summary>
public sealed class ModesPreviewCommand : ICliCommand
{
    private const string Usage =
        "usage: tumblewick modes-preview [--view daily|onemore|timer|map] [--today SCORE] [--screenshot PATH] [--frames N]\n" +
        "  runs over a temporary folder; --today is the day's best score that the window pays prizes for";
    private static readonly string[] s_views = ["daily", "onemore", "timer", "map"];

    public string Name => "modes-preview";
    public string Summary => "Open the daily or timer window on the map, for development: modes-preview --help";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        string view = "daily";
        string? screenshot = null;
        int? frames = null;
        int today = 7300;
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
                        return Bad(context, "--view needs daily, onemore, timer or map");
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
                case "--today":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out today) || today < 0)
                        return Bad(context, "--today needs a whole number from 0");
                    break;
                default:
                    return Bad(context, $"unknown argument '{args[i]}'");
            }
        }
        if (screenshot != null)
            frames ??= 200;
        return PreviewWindow.Run(context, "modes-preview", frames, screenshot, useDataDirOption: false,
            (_, _) => Seed(view, today),
            engine =>
            {
                GameBoot.Start(engine, GameScenes.Map);
                new GameObject("PreviewOpener").AddComponent<Opener>(o => o.View = view);
            });
    }

    private static void Seed(string view, int today)
    {
        GameDataController.Save(1, GameStartBehaviour.StartAnimDoneKey);
        GameDataController.Save(1, MapUiController.ConsensusKey);
        GameDataController.Save(1, GameConstants.DailyOpen);
        GameDataController.Save(1, MapUiController.DailyTutoKey);
        GameDataController.Save(1, MapUiController.TimedModeOpenKey);
        GameDataController.Save(120, GameConstants.Diamonds);
        for (int i = 0; i < 16; i++)
            GameDataController.Save(100000, $"{i}_Score");
        var now = StoredMoment.LocalNow();
        GameDataController.Save(Math.Max(today, 18250), ModeRules.EndlessScoreKey);
        GameDataController.Save(today, ModeRules.DailyTodayKey(now));
        GameDataController.Save(Math.Max(today, 11800), ModeRules.CastleKey(0, 15));
        GameDataController.Save(today, ModeRules.CastleDayKey(0, 15, now));
        if (view != "onemore")
            GameDataController.Save(1, Progress.LifeController.DailyAvailableKey);
    }

    private static int Bad(CliContext context, string problem)
    {
        context.Error.WriteLine($"modes-preview: {problem}");
        context.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>Opens the window once the map has settled.</summary>
    private sealed class Opener : Behaviour
    {
        public string View { get; set; } = "daily";
        private int m_frames;

        protected override void Update()
        {
            if (++m_frames != 40 || MapUiController.Instance is not { } map)
                return;
            if (View == "map")
            {
                var castle = GameObject.FindObjectOfType<SplineLevelSelectors>()?.transform.GetComponentsInChildren<Board.MapObjects.TimedCastle>(true).FirstOrDefault(c => c.AttachedLevel == 15);
                var scroller = GameObject.FindObjectOfType<MapScroller>();
                if (castle != null && scroller != null)
                    scroller.MoveToPositionImmediately(scroller.PositionFor(castle.transform.anchoredPosition));
                return;
            }
            if (View == "timer")
            {
                GameModeController.TimedCastle = 15;
                map.ButtonTimed();
                return;
            }
            map.ButtonDaily();
            if (View == "onemore")
                map.DailyUi?.ButtonStart();
        }
    }
}
