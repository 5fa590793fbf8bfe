using System.Numerics;
using Tumblewick.Levels;
using Tumblewick.Map;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Scenes;

namespace Tumblewick.Tests.Map;

/// <summary>
/// The game on the headless host, started in the map (or the start) scene over an in-memory store that a
/// test fills first, with the shipped level catalogue. Taps go through the pointer as a player's would.
/// </summary>
public sealed class MapFixture : IDisposable
{
    public MemoryPreferenceStore Store { get; }
    public HeadlessHost Host { get; }
    public MapUiController Map => MapUiController.Instance ?? throw new InvalidOperationException("No map is loaded");
    public SplineLevelSelectors Path => Map.Path!;
    public MapScroller Scroller => GameObject.FindObjectOfType<MapScroller>()!;

    /// <param name="seed">Writes the stored state the run starts with.</param>
    /// <param name="store">The store of an earlier run, for a restart.</param>
    /// <param name="afterCatalogue">Runs once the catalogue is read, as a level that just ended would leave things.</param>
    public MapFixture(Action? seed = null, int scene = GameScenes.Map, Action? afterCatalogue = null, bool firstRun = false,
        TimeProvider? clock = null, MemoryPreferenceStore? store = null)
    {
        Store = store ?? new MemoryPreferenceStore();
        Host = new HeadlessHost(seed: 5, clock: clock, store: Store);
        Host.Engine.RethrowExceptions = true;
        if (!firstRun)
        {
            GameDataController.Save(1, GameStartBehaviour.StartAnimDoneKey);
            GameDataController.Save(1, MapUiController.ConsensusKey);
        }
        seed?.Invoke();
        if (scene != GameScenes.Start)
            GameModeController.LoadScores();
        afterCatalogue?.Invoke();
        GameBoot.Start(Host.Engine, scene);
        Host.Step();
    }

    /// <summary>Stores best scores for levels 0 .. count - 1, each above every star limit.</summary>
    public static void Passed(int count, int from = 0)
    {
        for (int i = from; i < from + count; i++)
            GameDataController.Save(100000, $"{i}_Score");
    }

    public bool SceneLoaded(int index) => Host.Engine.Scenes.IsLoaded(index);

    public float Seconds(int frames) => frames * Host.FrameSeconds;

    /// <summary>Steps until the path is built and nothing moves any more.</summary>
    public void Settle(int frames = 30) => Host.Step(frames);

    /// <summary>Scrolls the selector into the middle of the view and taps it.</summary>
    public void Tap(LevelSelector selector)
    {
        Scroller.MoveToPositionImmediately(Scroller.PositionFor(selector.transform.anchoredPosition));
        Host.Step();
        var face = selector.transform.Children.First(c => c.gameObject.name is "Face" or "Castle");
        Host.Tap(face.position);
    }

    /// <summary>Presses one selector, drags the map and lifts the finger on another place.</summary>
    public void PressAndDrag(LevelSelector selector, Vector2 by)
    {
        Scroller.MoveToPositionImmediately(Scroller.PositionFor(selector.transform.anchoredPosition));
        Host.Step();
        var face = selector.transform.Children.First(c => c.gameObject.name == "Face");
        Host.Drag(face.position, face.position + by, 12);
        Host.Step(5);
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
