using Tumblewick.Platform;

namespace Tumblewick.Scenes;

/// <summary>The build indexes of the game's scenes and their builders.</summary>
public static class GameScenes
{
    public const int Start = 0;
    public const int Map = 1;
    public const int Level = 2;
    public const int Content = 3;

    /// <summary>Registers every scene the game has so far.</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(Start, "Start", StartScene.Build);
        scenes.Register(Map, "Map", Tumblewick.Map.MapScene.Build);
        scenes.Register(Level, "Level", LevelFlow.LevelScene.Build);
        scenes.Register(Content, "Content", ContentScene.Build);
    }
}
