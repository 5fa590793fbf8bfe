/*
 * Stages the achievements and quests window with made-up progress. Seed stores totals, diamonds
 * and a passed level, while SetUp registers and loads two scenes, the game's content and, on top
 * of it, the preview built by Build. The combine count travels from the command option through
 * SetUp and Build into the Driver behaviour, which applies it a few frames later and then shows
 * the window.
 */
using System.CommandLine;
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Cli;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress.Screens;
using Tumblewick.Scenes;

namespace Tumblewick.Progress.Quests;

/// <summary>
/// <c>quests-preview [--screenshot PATH] [--frames N] [--combines N]</c>: opens the achievements and quests
/// window in the desktop window over a throw-away data folder, with some statistics reached and
/// <c>--combines</c> pending combines on the first quest. For development.
/// </summary>
public sealed class QuestsPreviewCommand : PreviewCommand
{
    public const int SceneIndex = 21;
    /// <summary>
    /// Null until DeclareOwn assigns it, so SetUp can read it only after the options are declared.
    /// </summary>
    private Option<int> m_combines = null!;

    public override string Name => "quests-preview";
    public override string Summary => "Open the achievements and quests window, over a throw-away folder, for development";

    protected override int ScreenshotFrames(string view) => 150;

    protected override void DeclareOwn(Command command)
    {
        m_combines = Whole("--combines", "combines pending on the first quest", 0, int.MaxValue, 12);
        command.Options.Add(m_combines);
    }

    protected override void Seed(PreviewRun run)
    {
        // Save takes the value first and the storage key second.
        GameDataController.Save(6, CombineStorage.CharactersTotal.Key);
        GameDataController.Save(30, CombineStorage.LocksTotal.Key);
        GameDataController.Save(62_000, CombineStorage.ScoreTotal.Key);
        GameDataController.Save(170, CombineStorage.ComboTotal.Key);
        GameDataController.Save(40, GameConstants.Diamonds);
        GameModeController.LastPassedLevelIndex = 11;
    }

    protected override void SetUp(Engine engine, PreviewRun run)
    {
        var combines = run.Get(m_combines);
        engine.Scenes.Register(GameScenes.Content, "Content", ContentScene.Build);
        engine.Scenes.Register(SceneIndex, "QuestsPreview", _ => Build(combines));
        engine.Scenes.LoadSceneImmediate(GameScenes.Content);
        // Additive keeps the content scene loaded beside the preview; Driver needs its
        // controllers' Instance to be there.
        engine.Scenes.LoadSceneImmediate(SceneIndex, LoadSceneMode.Additive);
    }

    private static void Build(int combines)
    {
        EventSystem.EnsureExists();
        var canvasGo = new GameObject("PreviewCanvas");
        canvasGo.AddComponent<CanvasScaler>(s => s.matchWidthOrHeight = 0.5f);
        canvasGo.AddComponent<Canvas>();
        var back = ScreenKit.Child(canvasGo.transform, "Backdrop", Vector2.Zero, Vector2.Zero);
        back.Stretch();
        back.gameObject.AddComponent<Image>(i => i.color = Color.Hex("#7EC8E3"));
        // An empty 10 x 10 rectangle near the top left corner, handed to the window as its
        // counter, so no real diamond counter is built.
        var counter = ScreenKit.Child(canvasGo.transform, "DiamondTarget", new Vector2(10, 10), new Vector2(200, -80), new Vector2(0, 1));
        var ui = AchievementsUi.Build(canvasGo.transform, counter);
        new GameObject("PreviewDriver").AddComponent<Driver>(d => { d.Window = ui; d.Combines = combines; });
    }

    /// <summary>Opens the window once the controllers have started, with combines pending on the first quest.</summary>
    private sealed class Driver : Behaviour
    {
        public AchievementsUi? Window;
        public int Combines;
        private int m_frames;

        protected override void Update()
        {
            // The count rises before the test, so updates 1 and 2 return and update 3 goes on;
            // later ones return again, so a missing Window is not retried.
            if (++m_frames != 3 || Window == null)
                return;
            AchievementController.Instance?.AnalyzeScore();
            var quests = QuestController.Instance?.CurrentQuests;
            // With no controller or an empty quest list the combines are skipped, yet the window
            // still opens. Otherwise the default 12 makes 12 UpdateQuest calls within this one
            // frame.
            if (quests is { Count: > 0 })
                for (int i = 0; i < Combines; i++)
                    QuestController.Instance!.UpdateQuest(quests[0].AnimalId);
            Window.gameObject.SetActive(true);
        }
    }
}
