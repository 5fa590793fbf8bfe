using Tumblewick.Platform;
using Tumblewick.Scenes;

namespace Tumblewick;

/// <summary>What both hosts do to bring the game up, so a headless run plays the very same game.</summary>
public static class GameBoot
{
    /// <summary>Registers every sprite; the window host rasterises them into its atlas.</summary>
    public static void RegisterArt()
    {
        // Once: registering again makes new sprite objects, which an atlas built from the first ones lacks.
        if (Art.ArtLibrary.Sprites.Count == 0)
            Art.ArtLibrary.RegisterAll();
    }

    /// <summary>Registers the scenes and loads the first one.</summary>
    public static void Start(Engine engine, int scene = GameScenes.Start)
    {
        // Headless runs register the pictures too (nothing is drawn), so their scenes are the window's.
        RegisterArt();
        GameScenes.Register(engine.Scenes);
        if (!engine.Scenes.IsRegistered(scene))
            throw new ArgumentOutOfRangeException(nameof(scene), $"Scene {scene} is not part of this build yet");
        engine.Scenes.LoadSceneImmediate(scene);
        // The content scene's controllers stand behind every screen, whichever scene the run starts in.
        if (scene != GameScenes.Content && !engine.Scenes.IsLoaded(GameScenes.Content))
            engine.Scenes.LoadSceneImmediate(GameScenes.Content, LoadSceneMode.Additive);
    }

    /// <summary>Called once when the game ends, however it ends.</summary>
    public static void Shutdown(Engine engine)
    {
        engine.SendApplicationQuit();
    }
}
