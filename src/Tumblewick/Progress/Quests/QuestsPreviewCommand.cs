using System.Globalization;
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
public sealed class QuestsPreviewCommand : ICliCommand
{
    private const string Usage = "usage: tumblewick quests-preview [--screenshot PATH] [--frames N] [--combines N]";
    public const int SceneIndex = 21;

    public string Name => "quests-preview";
    public string Summary => "Open the achievements and quests window, for development: quests-preview --help";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        string? screenshot = null;
        int frames = 0, combines = 12;
        for (int i = 0; i < args.Count; i++)
        {
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--help":
                    context.Out.WriteLine(Usage);
                    return 0;
                case "--screenshot":
                    screenshot = Next();
                    if (string.IsNullOrEmpty(screenshot))
                        return Bad(context, "--screenshot needs a file path");
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1)
                        return Bad(context, "--frames needs a whole number from 1");
                    break;
                case "--combines":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out combines) || combines < 0)
                        return Bad(context, "--combines needs a whole number from 0");
                    break;
                default:
                    return Bad(context, $"unknown argument '{args[i]}'");
            }
        }
        if (screenshot != null && frames == 0)
            frames = 150;

        return PreviewWindow.Run(context, "quests-preview", frames == 0 ? null : frames, screenshot, useDataDirOption: false,
            (_, _) =>
            {
                GameDataController.Save(6, CombineStorage.CharactersTotal.Key);
                GameDataController.Save(30, CombineStorage.LocksTotal.Key);
                GameDataController.Save(62_000, CombineStorage.ScoreTotal.Key);
                GameDataController.Save(170, CombineStorage.ComboTotal.Key);
                GameDataController.Save(40, GameConstants.Diamonds);
                GameModeController.LastPassedLevelIndex = 11;
            },
            engine =>
            {
                engine.Scenes.Register(GameScenes.Content, "Content", ContentScene.Build);
                engine.Scenes.Register(SceneIndex, "QuestsPreview", _ => Build(combines));
                engine.Scenes.LoadSceneImmediate(GameScenes.Content);
                engine.Scenes.LoadSceneImmediate(SceneIndex, LoadSceneMode.Additive);
            });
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
            if (++m_frames != 3 || Window == null)
                return;
            AchievementController.Instance?.AnalyzeScore();
            var quests = QuestController.Instance?.CurrentQuests;
            if (quests is { Count: > 0 })
                for (int i = 0; i < Combines; i++)
                    QuestController.Instance!.UpdateQuest(quests[0].AnimalId);
            Window.gameObject.SetActive(true);
        }
    }

    private static int Bad(CliContext context, string problem)
    {
        context.Error.WriteLine($"quests-preview: {problem}");
        context.Error.WriteLine(Usage);
        return 2;
    }
}
