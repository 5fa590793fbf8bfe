/*
 * Turns a view name into a running window: Run reads the arguments and gives PreviewWindow.Run two
 * callbacks, one that stores the profile values for the view and one that registers and loads the
 * scenes. Views that need more than stored values are opened by Stage, a component in a small
 * additional scene, which acts once after a delay. The view name is the thread through all of it,
 * so a new one has to be considered in Views, Usage, DefaultFrames, Seed and Stage together.
 */
using System.Globalization;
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
public sealed class LevelPreviewCommand : ICliCommand
{
    /// <summary>
    /// Used both to register the Stage scene and to load it, so it has to stay apart from the
    /// indexes that GameScenes registers.
    /// </summary>
    public const int SceneIndex = 21;
    public static readonly string[] Views = ["intro", "bubble", "newitem", "buy", "free", "combo", "puzzlestart"];
    private const string Usage = "usage: tumblewick level-preview --view intro|bubble|newitem|buy|free|combo|puzzlestart [--frames N] [--screenshot PATH]";

    public string Name => "level-preview";
    public string Summary => "Open one screen of the level flow in the window, for development: level-preview --help";

    public int Run(IReadOnlyList<string> args, CliContext context)
    {
        string? view = null, screenshot = null;
        int? frames = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves i onto the value, so the loop's own step then lands on the next option: with
            // "--view buy", i goes from 0 to 1 here and to 2 in the loop. At the end of the list
            // it gives null, which the cases below refuse.
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--help":
                    context.Out.WriteLine(Usage);
                    return 0;
                case "--view":
                    view = Next();
                    if (view == null || !Views.Contains(view))
                        return Bad(context, $"--view needs one of {string.Join(", ", Views)}");
                    break;
                case "--frames":
                    // TryParse returns false for null, so a missing value, "abc" and 0 end in the
                    // same message.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 1)
                        return Bad(context, "--frames needs a whole number from 1");
                    frames = f;
                    break;
                case "--screenshot":
                    screenshot = Next();
                    if (string.IsNullOrWhiteSpace(screenshot))
                        return Bad(context, "--screenshot needs a file");
                    break;
                default:
                    return Bad(context, $"unknown argument '{a}'");
            }
        }
        if (view == null)
            return Bad(context, "--view is needed");
        // A given --frames wins. Without it, "--view intro --screenshot a.png" gets 240, and a run
        // without a screenshot passes null on.
        frames ??= screenshot != null ? DefaultFrames(view) : null;

        return PreviewWindow.Run(context, "level-preview", frames, screenshot, useDataDirOption: false,
            (_, _) => Seed(view),
            engine =>
            {
                GameScenes.Register(engine.Scenes);
                engine.Scenes.Register(SceneIndex, "LevelPreview", _ => new GameObject("LevelPreview").AddComponent<Stage>(s => s.View = view));
                // The base scene is loaded first and the other two are added to it. The puzzle
                // start view needs the map, because Stage opens its dialog through
                // MapUiController.
                engine.Scenes.LoadSceneImmediate(view == "puzzlestart" ? GameScenes.Map : GameScenes.Level);
                engine.Scenes.LoadSceneImmediate(GameScenes.Content, LoadSceneMode.Additive);
                engine.Scenes.LoadSceneImmediate(SceneIndex, LoadSceneMode.Additive);
            });
    }

    /// <summary>
    /// For a view that Stage opens, the count must last longer than its 1.9 second wait, or the run
    /// ends before the screen is up. At 60 frames a second, 170 frames are about 2.8 seconds.
    /// </summary>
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
        // Marks the item announcements 1 to 4 as already shown. The "newitem" view leaves this
        // call out, which is the one difference between its profile and that of "bubble".
        void Announced()
        {
            for (int index = 1; index <= 4; index++)
                GameDataController.Save(1, string.Format(SpecialItem.NewKeyFormat, index));
        }
        // Save takes the value first and the key second. This balance is stored for every view.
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
                // The stock is emptied for the same booster whose shop Stage opens for this view.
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

    private static int Bad(CliContext context, string problem)
    {
        context.Error.WriteLine($"level-preview: {problem}");
        context.Error.WriteLine(Usage);
        return 2;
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
            // Set before the switch, so the action is tried a single time, even when an Instance
            // below is null and nothing opens.
            m_done = true;
            // Views without a case here, such as "intro", rely on the stored profile alone.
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
                    // Picks the animal furthest to the right, skipping empty entries. Without a
                    // board the whole chain yields null, and without an animal so does
                    // FirstOrDefault; the test below covers both.
                    var edge = board?.items.Where(t => t && GameConstants.IsAnimal(t.ID)).OrderByDescending(t => t.transform.position.X).FirstOrDefault();
                    if (board != null && edge != null)
                        BoardPrefabs.MakeComboText(board.BoardArea, edge.transform.position, string.Format(GameController.ComboTextFormat, 3), board.BoardArea.parent);
                    break;
                case "puzzlestart":
                    // FindIndex gives -1 when the catalogue holds no puzzle, and then no dialog is
                    // opened.
                    var index = GameModeController.Levels.ToList().FindIndex(l => l.IsPuzzle);
                    if (index >= 0)
                        MapUiController.Instance?.ShowPuzzleStartUi(index);
                    break;
            }
        }
    }
}
