using Tumblewick.Platform;
using Tumblewick.Scenes;

namespace Tumblewick;

/// <summary>What both hosts do to bring the game up, so a headless run plays the very same game.</summary>
public static class GameBoot
{
    private static Task? s_earlyArt;

    /// <summary>Registers every sprite; the window host rasterises them into its atlas.</summary>
    public static void RegisterArt()
    {
        // An early registration is taken as it is (and its failure reported here, on the caller's thread).
        Interlocked.Exchange(ref s_earlyArt, null)?.GetAwaiter().GetResult();
        // Once: registering again makes new sprite objects, which an atlas built from the first ones lacks.
        if (Art.ArtLibrary.Sprites.Count == 0)
            Art.ArtLibrary.RegisterAll();
    }

    /// <summary>
    /// Starts <see cref="RegisterArt"/> on a worker, for a run whose next steps (its context, the levels)
    /// read no sprite: the next <see cref="RegisterArt"/> waits for it. Registering draws no random number
    /// and reads nothing of the run, so the run is the same either way.
    /// </summary>
    public static void PrepareArtEarly()
    {
        if (Volatile.Read(ref s_earlyArt) != null || Art.ArtLibrary.Sprites.Count > 0)
            return;
        // A thread of its own, like the early levels read: the shared pool would cost more to start than this takes.
        Interlocked.CompareExchange(ref s_earlyArt, Task.Factory.StartNew(Art.ArtLibrary.RegisterAll,
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default), null);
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
