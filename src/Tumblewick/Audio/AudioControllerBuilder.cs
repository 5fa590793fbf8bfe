using Tumblewick.Platform;

namespace Tumblewick.Audio;

/// <summary>
/// Builds the audio controller object as the content scene holds it: the controller with its "Music"
/// and "Effects" voices, routed to the game mixer's groups, and the items of the sound library.
/// </summary>
public static class AudioControllerBuilder
{
    private static SoundLibrary? s_library;

    /// <summary>
    /// The game's sounds, once per process: rendered in the background on first use when the run can be
    /// heard; when it cannot (headless runs, tools, no device) never rendered, only their lengths known.
    /// </summary>
    public static SoundLibrary SharedLibrary => s_library ??= AudioSystem.Current.Backend.IsSilent
        ? SoundLibrary.Unrendered()
        : SoundLibrary.StartLoading();

    public static AudioController Build(SoundLibrary? library = null)
    {
        library ??= SharedLibrary;
        return Build(library.MusicItems, library.AudioItems);
    }

    /// <summary>Builds the controller, unless one is alive already (the content scene loaded twice would play the music twice).</summary>
    public static AudioController Build(List<AudioController.AudioItem> musicItems, List<AudioController.AudioItem> audioItems)
    {
        if (AudioController.Instance is { IsDestroyed: false } existing)
            return existing;
        // The voices play through the current audio system, so the layout goes into its mixer.
        var mixer = GameAudioMixer.Ensure(AudioSystem.Current.Mixer);
        var musicGroup = mixer.FindGroup(GameAudioMixer.MusicGroup)!;
        var effectsGroup = mixer.FindGroup(GameAudioMixer.EffectsGroup)!;

        var root = new GameObject("AudioController");
        new GameObject("Music", root.transform).AddComponent<AudioSource>(s => s.outputAudioMixerGroup = musicGroup);
        new GameObject("Effects", root.transform).AddComponent<AudioSource>(s => s.outputAudioMixerGroup = effectsGroup);
        return root.AddComponent<AudioController>(c =>
        {
            c.MusicItems = musicItems;
            c.AudioItems = audioItems;
            c.audioMixer = mixer;
            c.SFXMixerGroup = effectsGroup;
            c.NormalSnapshot = mixer.FindSnapshot(GameAudioMixer.NormalSnapshot);
            c.AdsSnapshot = mixer.FindSnapshot(GameAudioMixer.AdsSnapshot);
        });
    }
}
