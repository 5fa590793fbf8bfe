using Tumblewick.Platform;

namespace Tumblewick.Audio;

/// <summary>
/// The game's mixer layout: a music and an effects group under the master, their faders exposed as
/// "MusicVolume" and "EffectsVolume", and two snapshots: normal play, and loading screens and adverts
/// (music well down, effects a little down).
/// </summary>
public static class GameAudioMixer
{
    public const string MusicGroup = "Music";
    public const string EffectsGroup = "SFX";
    public const string MusicVolume = "MusicVolume";
    public const string EffectsVolume = "EffectsVolume";
    public const string NormalSnapshot = "Normal";
    public const string AdsSnapshot = "Ads";

    /// <summary>Adds the groups and snapshots to <paramref name="mixer"/> unless it has them already.</summary>
    public static AudioMixer Ensure(AudioMixer mixer)
    {
        if (mixer.FindGroup(MusicGroup) == null)
            mixer.AddGroup(MusicGroup, exposedParameter: MusicVolume);
        if (mixer.FindGroup(EffectsGroup) == null)
            mixer.AddGroup(EffectsGroup, exposedParameter: EffectsVolume);
        if (mixer.FindSnapshot(NormalSnapshot) == null)
            mixer.AddSnapshot(NormalSnapshot, new Dictionary<string, float>());
        if (mixer.FindSnapshot(AdsSnapshot) == null)
            mixer.AddSnapshot(AdsSnapshot, new Dictionary<string, float> { [MusicGroup] = -12f, [EffectsGroup] = -6f });
        return mixer;
    }
}
