/*
 * Keeps the user settings in public fields and copies them from and to the preference store. Awake
 * fills the fields before registering the object, so whoever gets it through Instance sees loaded
 * values; Start then hands both volumes to the audio controller, if there is one. Changing a field
 * neither stores it nor reaches the audio: SaveSettings has to be called to keep it.
 */
using Tumblewick.Audio;
using Tumblewick.Platform;

namespace Tumblewick.Progress;

/// <summary>The user settings with their defaults, loaded when created.</summary>
public sealed class SettingsController : Behaviour
{
    /// <summary>
    /// These five strings also stand in the StoredKeys table; change both together, or KindOf no
    /// longer knows the key.
    /// </summary>
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string CloudSaveKey = "ICloudOn";
    public const string HapticsKey = "Haptics";
    public const string LocaleKey = "Locale";

    public static SettingsController? Instance => GameContext.Current.Find<SettingsController>();

    public int MusicVolume;
    public int EffectsVolume;
    public bool CloudSave;
    public bool Haptics;
    public int Locale;
    /// <summary>Never loaded or stored.</summary>
    public bool FbExists;
    /// <summary>
    /// Left out of LoadSettings and SaveSettings too, so it is false in each new instance.
    /// </summary>
    public bool TwitterExists;

    protected override void Awake()
    {
        LoadSettings();
        GameContext.Current.Set(this);
    }

    protected override void Start()
    {
        Log.Info("MusicVolume " + MusicVolume);
        var audio = AudioController.Instance;
        if (audio != null)
        {
            audio.SetMusicVolume(MusicVolume);
            audio.SetSFXVolume(EffectsVolume);
        }
    }

    protected override void OnDestroy()
    {
        GameContext.Current.Clear(this);
    }

    public void LoadSettings()
    {
        MusicVolume = GameDataController.LoadOr(MusicVolumeKey, 5);
        EffectsVolume = GameDataController.LoadOr(EffectsVolumeKey, 5);
        CloudSave = GameDataController.LoadOr(CloudSaveKey, true);
        // Stored as a number, unlike CloudSave: only 1 reads as on, and a missing key gives 0, so
        // off.
        Haptics = GameDataController.LoadOr(HapticsKey, 0) == 1;
        Locale = GameDataController.LoadOr(LocaleKey, -1);
    }

    public void SaveSettings()
    {
        GameDataController.Save(MusicVolume, MusicVolumeKey);
        GameDataController.Save(EffectsVolume, EffectsVolumeKey);
        GameDataController.Save(CloudSave, CloudSaveKey);
        GameDataController.Save(Haptics ? 1 : 0, HapticsKey);
        GameDataController.Save(Locale, LocaleKey);
    }
}
