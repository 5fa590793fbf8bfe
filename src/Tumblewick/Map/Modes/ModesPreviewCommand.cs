/*
 * Fills the stored data with made-up progress, boots the map scene and then opens the window that
 * the chosen view asks for. Seed writes the open flags and scores, SetUp starts the map and adds
 * an Opener, and the Opener counts updates before it calls the map's own button methods. The
 * castle at list position 15 on page 0 ties these steps together: its scores are seeded, and the
 * timer and map views both go to it.
 */
using System.CommandLine;
using Tumblewick.Board;
using Tumblewick.Cli;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;

namespace Tumblewick.Map.Modes;

/// <summary>
/// <c>modes-preview [--view daily|onemore|timer|map] [--today N] [--screenshot PATH] [--frames N]</c>: the map with the
/// daily or the timer window open, over a throw-away data folder. For development.
/// </summary>
public sealed class ModesPreviewCommand : PreviewCommand
{
    private Option<int> m_today = null!;

    public override string Name => "modes-preview";
    public override string Summary => "Open the daily or timer window on the map, over a throw-away folder, for development";

    protected override IReadOnlyList<string> Views => ["daily", "onemore", "timer", "map"];

    protected override void DeclareOwn(Command command)
    {
        // The default of 7300 lies above the first limit of both modes (5000) and below the second
        // (12500 daily, 10000 timer), so it wins just the first prize.
        m_today = Whole("--today", "the day's best score that the window pays prizes for", 0, int.MaxValue, 7300);
        m_today.HelpName = "SCORE";
        command.Options.Add(m_today);
    }

    protected override void Seed(PreviewRun run) => Seed(run.View, run.Get(m_today));

    protected override void SetUp(Engine engine, PreviewRun run)
    {
        GameBoot.Start(engine, GameScenes.Map);
        new GameObject("PreviewOpener").AddComponent<Opener>(o => o.View = run.View);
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
        // Read once, from the same clock as the timer window, so that the day in these keys is the
        // day the window looks up.
        var now = StoredMoment.LocalNow();
        // The overall best may not lie below the day's score: 7300 leaves it at 18250, while 20000
        // raises it to 20000.
        GameDataController.Save(Math.Max(today, 18250), ModeRules.EndlessScoreKey);
        GameDataController.Save(today, ModeRules.DailyTodayKey(now));
        GameDataController.Save(Math.Max(today, 11800), ModeRules.CastleKey(0, 15));
        GameDataController.Save(today, ModeRules.CastleDayKey(0, 15, now));
        // Left out for the view in which the opener goes on to press the daily start button.
        if (view != "onemore")
            GameDataController.Save(1, Progress.LifeController.DailyAvailableKey);
    }

    /// <summary>Opens the window once the map has settled.</summary>
    private sealed class Opener : Behaviour
    {
        public string View { get; set; } = "daily";
        private int m_frames;

        protected override void Update()
        {
            // The equality lets the rest run once, because the counter goes on past 40.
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
                // TimerStartUi.ShowStart takes its castle from this static value, so it is set
                // before the window is asked for.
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
