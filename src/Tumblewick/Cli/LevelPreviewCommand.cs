using System.CommandLine;
using Tumblewick.Board;
using Tumblewick.LevelFlow;
using Tumblewick.LevelFlow.Tutorials;
using Tumblewick.Levels;
using Tumblewick.Map;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;

namespace Tumblewick.Cli;

/// <summary>
/// Development aid: opens the level scene (or the map) in the window on a scratch profile set up for one
/// screen of the level flow, so that a screenshot shows it as a player meets it.
/// </summary>
public sealed class LevelPreviewCommand : PreviewCommand
{
    public const int SceneIndex = 21;
    public static readonly string[] ViewNames = ["intro", "bubble", "newitem", "buy", "free", "combo", "puzzlestart"];

    public override string Name => "level-preview";
    public override string Summary => "Open one screen of the level flow in the window, over a throw-away folder, for development";

    protected override IReadOnlyList<string> Views => ViewNames;
    protected override string? DefaultView => null;

    protected override int ScreenshotFrames(string view) => DefaultFrames(view);

    protected override void Seed(PreviewRun run) => Seed(run.View);

    protected override void SetUp(Engine engine, PreviewRun run)
    {
        var view = run.View;
        GameScenes.Register(engine.Scenes);
        engine.Scenes.Register(SceneIndex, "LevelPreview", _ => new GameObject("LevelPreview").AddComponent<Stage>(s => s.View = view));
        engine.Scenes.LoadSceneImmediate(view == "puzzlestart" ? GameScenes.Map : GameScenes.Level);
        engine.Scenes.LoadSceneImmediate(GameScenes.Content, LoadSceneMode.Additive);
        engine.Scenes.LoadSceneImmediate(SceneIndex, LoadSceneMode.Additive);
    }

    private static int DefaultFrames(string view) => view switch
    {
        "intro" => 240,
        "newitem" => 260,
        "free" => 60, // the window under a virtual screen draws about ten frames a second
        "puzzlestart" => 240,
        _ => 170,
    };

    /// <summary>The profile a player has when the screen comes to him.</summary>
    private static void Seed(string view)
    {
        void Announced()
        {
            for (int index = 1; index <= 4; index++)
                GameDataController.Save(1, string.Format(SpecialItem.NewKeyFormat, index));
        }
        GameDataController.Save(240, GameConstants.Diamonds);
        switch (view)
        {
            case "intro":
                break;
            case "newitem":
                GameDataController.Save(GameConstants.SpecialItemUnlockLevels[1], GameConstants.StorageLvl);
                break;
            case "bubble":
                GameDataController.Save(GameConstants.SpecialItemUnlockLevels[1], GameConstants.StorageLvl);
                Announced();
                break;
            case "buy":
                GameDataController.Save(30, GameConstants.StorageLvl);
                Announced();
                GameDataController.Save(0, BoosterStock.KeyFor(SpecialItem.SpecialItemType.Missile));
                break;
            case "free":
                GameDataController.Save(7, GameConstants.StorageLvl);
                Announced();
                break;
            case "combo":
                GameDataController.Save(12, GameConstants.StorageLvl);
                Announced();
                break;
            case "puzzlestart":
                GameDataController.Save(1, "StAnimDone");
                GameDataController.Save(1, Services.AdsIntegration.ConsensusKey); // the privacy question answered before
                GameDataController.Save(25, GameConstants.StorageLvl);
                break;
        }
    }

    /// <summary>Brings the screen up at the moment a player would see it.</summary>
    private sealed class Stage : Behaviour
    {
        public string View = "";
        private float m_time;
        private bool m_done;

        protected override void Update()
        {
            m_time += Time.deltaTime;
            if (m_done || m_time < 1.9f)
                return;
            m_done = true;
            switch (View)
            {
                case "bubble":
                    TutorialController.Instance?.ShowTutorial(TutorialController.TutorialType.ItemHammer, true);
                    break;
                case "buy":
                    SceneServices.Level.OpenBoosterShop(SpecialItem.SpecialItemType.Missile);
                    break;
                case "combo":
                    var board = GameController.Instance;
                    var edge = board?.items.Where(t => t && GameConstants.IsAnimal(t.ID)).OrderByDescending(t => t.transform.position.X).FirstOrDefault();
                    if (board != null && edge != null)
                        BoardPrefabs.MakeComboText(board.BoardArea, edge.transform.position, string.Format(GameController.ComboTextFormat, 3), board.BoardArea.parent);
                    break;
                case "puzzlestart":
                    var index = GameModeController.Levels.ToList().FindIndex(l => l.IsPuzzle);
                    if (index >= 0)
                        MapUiController.Instance?.ShowPuzzleStartUi(index);
                    break;
            }
        }
    }
}
