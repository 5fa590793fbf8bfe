using System.Numerics;
using Tumblewick.Board;
using Tumblewick.LevelFlow;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;

namespace Tumblewick.Tests.Board;

/// <summary>
/// A level scene on the headless host with a hand-made level, driven through the pointer like a player.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameController Board => GameController.Instance!;
    public UIController UI => UIController.Instance!;

    public BoardFixture(GameLevel level, long seed = 1, GameModeController.GameMode mode = GameModeController.GameMode.Normal, int levelIndex = 5,
        Action? beforeBuild = null, bool tutorials = false)
    {
        GameBoot.RegisterArt(); // as the game does: the same pictures whichever test ran first
        Host = new HeadlessHost(seed);
        Host.Engine.RethrowExceptions = true;
        GameScenes.Register(Host.Engine.Scenes);
        Host.Engine.Scenes.LoadSceneImmediate(GameScenes.Level);
        // A hand-made level has no lessons to give; the tests that want them build their own.
        if (!tutorials && Tumblewick.LevelFlow.Tutorials.TutorialController.Instance is { } lessons)
            EngineObject.DestroyImmediate(lessons.gameObject);
        Host.Step(); // the scene starts its catalogue level; replace it with ours
        GameModeController.CurrentMode = mode;
        GameModeController.CurrentLevelIndex = levelIndex;
        level.ResetTargets();
        GameModeController.CurrentLevel = level;
        UI.Score = 0;
        UI.TotalMoves = 0;
        UI.LevelCompleted = false;
        UI.Paused = false; // the level's start pause is not what these tests are about
        UI.SetupLevelTargets(level.OnGoingTargets);
        beforeBuild?.Invoke();
        Board.GenerateMap(level);
        // Past the start-up and the start sounds, so tiles are alive and combos behave as in play.
        Host.Step(100);
    }

    public static GameLevel Level(int columns, int rows, int[] data, int maxItem = 12, params (int id, int count)[] targets) => new()
    {
        Columns = columns,
        Rows = rows,
        MaxMoves = 5,
        MaxItem = maxItem,
        LockPossibility = 0,
        BlockPossibility = 0,
        PresentPossibility = 0,
        LevelData = new LevelData { Data = data },
        Targets = targets.Select(t => new GameTarget(t.id, t.count)).ToList(),
    };

    public Vector2 Cell(int row, int column) => Board.GridItems[row, column].position;

    public DragObject? TileAt(int row, int column) =>
        Board.items.FirstOrDefault(t => Vector2.Distance(t.transform.position, Cell(row, column)) < 1f);

    /// <summary>Presses at one cell, moves to another over some frames, releases, and lets the board settle.</summary>
    public void Drag((int r, int c) from, (int r, int c) to, int frames = 12, int hold = 10, int settle = 90) =>
        DragTo(from, Cell(to.r, to.c), frames, hold, settle);

    /// <summary>As a player does: press, move, hover a moment over the goal, release.</summary>
    public void DragTo((int r, int c) from, Vector2 to, int frames = 12, int hold = 10, int settle = 90)
    {
        var start = Cell(from.r, from.c);
        Host.Press(start);
        Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            Host.Move(Vector2.Lerp(start, to, i / (float)frames));
            Host.Step();
        }
        Host.Step(hold);
        Host.Release(to);
        Host.Step(settle);
    }

    /// <summary>One pick-up along several points, with a hover at the end.</summary>
    public void DragPath(params Vector2[] points) => DragPathSettle(90, points);

    public void DragPathSettle(int settle, params Vector2[] points)
    {
        Host.Press(points[0]);
        Host.Step();
        for (int p = 1; p < points.Length; p++)
            for (int i = 1; i <= 10; i++)
            {
                Host.Move(Vector2.Lerp(points[p - 1], points[p], i / 10f));
                Host.Step();
            }
        Host.Step(10);
        Host.Release(points[^1]);
        Host.Step(settle);
    }

    public void Tap(int row, int column, int settle = 60)
    {
        Host.Tap(Cell(row, column), settle);
    }

    /// <summary>Puts a tile made by a template at a cell, resting, as the board would make it.</summary>
    public DragObject Place(Func<Transform, DragObject> make, int row, int column)
    {
        var tile = make(Board.GridRoot.parent!);
        tile.transform.position = Cell(row, column);
        tile.SetDragOn(false);
        tile.AdjustCollider(false);
        Board.items.Add(tile);
        Host.Step();
        return tile;
    }

    /// <summary>Presses and releases on a canvas point.</summary>
    public void TapAt(Vector2 at, int settle = 60)
    {
        Host.Tap(at, settle);
    }

    /// <summary>Boosters open and shown: the player has reached a level past every unlock.</summary>
    public static void UnlockBoosters()
    {
        GameDataController.Save(30, GameConstants.StorageLvl);
        // Announced before, so no new-booster popup covers the board.
        for (int index = 1; index <= 4; index++)
            GameDataController.Save(1, string.Format(SpecialItem.NewKeyFormat, index));
    }

    public SpecialItem Button(SpecialItem.SpecialItemType type) => Board.SpecialItems.Single(b => b.ItemType == type);

    public void Dispose()
    {
        Host.Dispose();
    }
}
