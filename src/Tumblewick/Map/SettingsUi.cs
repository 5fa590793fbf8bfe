/*
 * Builds the settings window and keeps it in step with the stored settings. Build assembles the
 * hierarchy once and hands its parts to the component; Start then fills the controls from
 * GameDataController. A slider change travels from the Slider event to SetMusicVolume or
 * SetEffectsVolume, which skip unchanged values, save, and pass the level to AudioController.
 * Reset and unlock change the progress first, hide the window, then have MapUiController build the
 * map again. OpenWebPage is static, so the privacy window can use it without a settings window.
 */
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map;

/// <summary>
/// The settings window: music and effects volume in steps 0..10, the about screen with two web pages,
/// reset of all progress (after a question) and unlock all.
/// </summary>
public sealed class SettingsUi : Behaviour
{
    /// <summary>
    /// Both volume keys name entries in the store and are listed in ProgressReset.KeptKeys, so a
    /// reset keeps them. Changing the text would orphan values players have already saved.
    /// </summary>
    public const string MusicKey = "Music";
    public const string EffectsKey = "Effects";
    /// <summary>
    /// The defaults stand in for a missing entry both when Start fills the sliders and when a
    /// change is compared with the store. They must stay within the sliders' 0 to 10.
    /// </summary>
    public const int DefaultMusic = 5;
    public const int DefaultEffects = 6;
    public const string StudioUrl = "https://ferncliff.example.com/";
    public const string MusicAuthorUrl = "https://lutebird.example.com/music";
    public const string ResetTitle = "RESET PROGRESS";
    public const string ResetQuestion =
        "Levels, stars, diamonds, boosters, quests and friends will be lost; sound settings stay. Start again?";
    public const string UnlockedAllText = "EVERY LEVEL IS OPEN FOR THIS RUN.";
    /// <summary>Set to 1 in the environment to show the development switches in the about screen.</summary>
    public const string DevelopmentVariable = "TUMBLEWICK_DEV";

    /// <summary>
    /// Build sets all these parts, yet each use checks for null, so a window lacking one of them
    /// still runs.
    /// </summary>
    public Slider? MusicSlider { get; set; }
    public Slider? EffectsSlider { get; set; }
    public Text? MusicValue { get; set; }
    public Text? EffectsValue { get; set; }
    public GameObject? AboutScreen { get; set; }
    /// <summary>
    /// The lit picture lying over the toggle's off picture; switching its enabled flag is what
    /// shows on or off.
    /// </summary>
    public Image? Haptics { get; set; }
    public GameObject? HapticsRow { get; set; }
    public GameObject? ResetProgressButton { get; set; }
    /// <summary>The development switch that opens every level; hidden from players.</summary>
    public GameObject? UnlockAllButton { get; set; }
    public MapDialog? ResetDialog { get; set; }

    protected override void Start()
    {
        // Set without notifying: filling the sliders is not a player's change and must not run the
        // save and click path.
        MusicSlider?.SetValueWithoutNotify(GameDataController.LoadOr(MusicKey, DefaultMusic));
        EffectsSlider?.SetValueWithoutNotify(GameDataController.LoadOr(EffectsKey, DefaultEffects));
        ShowValues();
        // A missing entry counts as on, the same rule SetHaptics uses, so the first press on a new
        // install turns haptics off.
        if (Haptics != null)
            Haptics.enabled = !GameDataController.Exists(SettingsController.HapticsKey) || GameDataController.LoadOr(SettingsController.HapticsKey, 1) == 1;
        AboutScreen?.SetActive(false);
        ResetProgressButton?.SetActive(true);
        UnlockAllButton?.SetActive(DevelopmentSwitches);
        // The desktop has no haptics to offer.
        HapticsRow?.SetActive(false);
    }

    private void ShowValues()
    {
        // A number is written only when both the label and its slider exist, since the text is
        // read from the slider and not from the store.
        if (MusicValue != null && MusicSlider != null)
            MusicValue.text = ((int)MusicSlider.value).ToString();
        if (EffectsValue != null && EffectsSlider != null)
            EffectsValue.text = ((int)EffectsSlider.value).ToString();
    }

    public void SetMusicVolume()
    {
        if (MusicSlider == null)
            return;
        int v = (int)MusicSlider.value;
        // A value equal to the stored one ends here. With nothing stored, choosing 5 also counts
        // as unchanged and writes nothing, which reads back the same through the default.
        if (v == GameDataController.LoadOr(MusicKey, DefaultMusic))
            return;
        AudioController.Instance?.SetMusicVolume(v);
        GameDataController.Save(v, MusicKey);
        ShowValues();
    }

    public void SetEffectsVolume()
    {
        if (EffectsSlider == null)
            return;
        int v = (int)EffectsSlider.value;
        if (v == GameDataController.LoadOr(EffectsKey, DefaultEffects))
            return;
        GameDataController.Save(v, EffectsKey);
        // The new volume is applied before the click is played, so the click can serve as a sample
        // of the chosen level.
        AudioController.Instance?.SetSFXVolume(v);
        MapKit.Sound(Effect.MapClick);
        ShowValues();
    }

    public void SetHaptics()
    {
        var key = SettingsController.HapticsKey;
        // Flips the state: a missing entry or 1 gives 0, and any other stored number gives 1. So a
        // new install goes 0, 1, 0 over three presses.
        int now = GameDataController.Exists(key) && GameDataController.LoadOr(key, 1) != 1 ? 1 : 0;
        GameDataController.Save(now, key);
        if (Haptics != null)
            Haptics.enabled = now == 1;
        MapKit.Sound(Effect.MapButton);
    }

    /// <summary>The reset button asks first; the answer yes resets.</summary>
    public void AskResetProgress()
    {
        MapKit.Sound(Effect.MapClick);
        // Without a dialog there is nobody to ask, and the reset runs straight away.
        if (ResetDialog == null)
        {
            ButtonResetProgress();
            return;
        }
        ResetDialog.Open(ResetTitle, ResetQuestion, "RESET", "CANCEL", yes =>
        {
            if (yes)
                ButtonResetProgress();
        }, destructive: true);
    }

    /// <summary>Starts again from level 1 and shows it at once: the map is built again from the fresh store.</summary>
    public void ButtonResetProgress()
    {
        MapKit.Sound(Effect.MapClick);
        // The order matters: Run destroys the live controllers, empties the store except for the
        // kept keys and creates the controllers again. Only then may StartMap run, or the map
        // would be built from the old progress.
        ProgressReset.Run();
        gameObject.SetActive(false);
        MapUiController.Instance?.StartMap();
    }

    /// <summary>Whether the development switches are offered (the environment variable is 1).</summary>
    public static bool DevelopmentSwitches => Environment.GetEnvironmentVariable(DevelopmentVariable) == "1";

    /// <summary>Development only: every level opens for this run; the map is built again to show it.</summary>
    public void ButtonUnlockAll()
    {
        // Levels are opened in GameModeController before the map is rebuilt, because the new
        // selectors take their state while they are being made. Nothing is saved by this method.
        GameModeController.UnlockAll();
        gameObject.SetActive(false);
        MapUiController.Instance?.ShowWriter(UnlockedAllText);
        MapUiController.Instance?.StartMap();
    }

    public void ButtonAbout()
    {
        MapKit.Sound(Effect.MapClick);
        AboutScreen?.SetActive(true);
    }

    public void ButtonFerncliff()
    {
        MapKit.Sound(Effect.MapButton);
        OpenWebPage(StudioUrl);
    }

    public void ButtonLutebird()
    {
        MapKit.Sound(Effect.MapButton);
        OpenWebPage(MusicAuthorUrl);
    }

    /// <summary>Only plain web addresses go to the browser.</summary>
    public static bool OpenWebPage(string url)
    {
        // The address must be absolute and its scheme http or https. A bare host name or a null
        // fails TryCreate, while a file or mailto address parses but fails the scheme test. The
        // short-circuit also ensures uri is set before its scheme is read.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not a web address, not opened: {url}");
            return false;
        }
        // The parsed, escaped form goes to the browser, not the raw text that was passed in.
        PlatformServices.Browser.OpenUrl(uri.AbsoluteUri);
        return true;
    }

    /// <summary>The back key inside the window: the question first, then the about screen. False when neither was open.</summary>
    public bool BackKey()
    {
        // One press deals with one layer. The question is answered with no instead of just being
        // hidden, so its callback runs with false and resets nothing.
        if (ResetDialog != null && ResetDialog.gameObject.activeSelf)
        {
            ResetDialog.Answer(false);
            return true;
        }
        if (AboutScreen != null && AboutScreen.activeSelf)
        {
            AboutScreen.SetActive(false);
            return true;
        }
        // Nothing was open on top, so the caller decides what the back key does to the window
        // itself.
        return false;
    }

    /// <summary>Builds the window, hidden, on the map canvas.</summary>
    public static SettingsUi Build(Transform canvas, Func<MapUiController?> map)
    {
        // The callbacks below capture this variable, not its present null. Until it is assigned at
        // the end, ui?. turns any early event into a no-op.
        SettingsUi? ui = null;
        var (root, panel) = MapKit.Window(canvas, "SettingsUi", "SETTINGS", new Vector2(900, 1120), () => map()?.OpenSettings(false));

        // Makes one volume row around the height y: the title sits 70 above it, and the icons,
        // slider and number 30 below. For y = 300 that is 370 and 270. The title also prefixes the
        // node names, as in MusicSlider.
        Slider VolumeRow(string title, float y, string icon, out Text value, Action changed)
        {
            MapKit.Label(panel, title + "Title", title, 60, new Vector2(-190, y + 70), 420, align: TextAnchor.MiddleLeft);
            MapKit.Picture(panel, title + "IconMuted", icon, new Vector2(90, 90), new Vector2(-330, y - 30), new Color(0.55f, 0.5f, 0.5f, 0.45f));
            var iconImage = MapKit.Picture(panel, title + "Icon", icon, new Vector2(90, 90), new Vector2(-330, y - 30));
            var track = MapKit.Picture(panel, title + "Slider", "ui/slider/track", new Vector2(480, 52), new Vector2(30, y - 30), raycast: true);
            track.preserveAspect = false;
            var fillArea = MapKit.Node(track.transform, "Fill Area");
            fillArea.Stretch();
            var fill = MapKit.Picture(fillArea, "Fill", "ui/slider/fill", Vector2.Zero, Vector2.Zero);
            fill.preserveAspect = false;
            fill.transform.sizeDelta = Vector2.Zero;
            var handleArea = MapKit.Node(track.transform, "Handle Area");
            handleArea.Stretch();
            var knob = MapKit.Picture(handleArea, "Handle", "ui/slider/knob", new Vector2(96, 96), Vector2.Zero);
            knob.transform.sizeDelta = new Vector2(96, 96);
            var slider = track.gameObject.AddComponent<Slider>(s =>
            {
                s.fillRect = fill.transform;
                s.handleRect = knob.transform;
                s.targetGraphic = knob;
                s.minValue = 0;
                s.maxValue = 10;
                s.wholeNumbers = true;
            });
            // Subscribed only after the range and whole-number mode are set, so setting those up
            // raises no change here.
            slider.onValueChanged.AddListener(_ => changed());
            // The bright icon shows only while the sound is on; at 0 the faded one stays.
            iconImage.gameObject.AddComponent<Effects.SliderListener>(l => { l.Slider = slider; l.Limit = 1; });
            value = MapKit.Label(panel, title + "Value", "", 60, new Vector2(340, y - 30), 120);
            return slider;
        }

        var music = VolumeRow("Music", 300, "icon/music", out var musicValue, () => ui?.SetMusicVolume());
        var effects = VolumeRow("Effects", 60, "icon/sound", out var effectsValue, () => ui?.SetEffectsVolume());

        var hapticsRow = MapKit.Node(panel, "HapticsRow", new Vector2(700, 100), new Vector2(0, -120));
        MapKit.Label(hapticsRow, "Title", "Haptics", 56, new Vector2(-150, 0), 400, align: TextAnchor.MiddleLeft);
        var toggleBack = MapKit.Picture(hapticsRow, "Toggle", "ui/toggle/off", new Vector2(150, 84), new Vector2(250, 0), raycast: true);
        var hapticsOn = MapKit.Picture(toggleBack.transform, "On", "ui/toggle/on", new Vector2(150, 84), Vector2.Zero);
        toggleBack.gameObject.AddComponent<Button>(b => b.targetGraphic = toggleBack).onClick.AddListener(() => ui?.SetHaptics());

        MapKit.Button(panel, "AboutButton", "blue", new Vector2(560, 150), new Vector2(0, -190), "ABOUT", () => ui?.ButtonAbout());
        var reset = MapKit.Button(panel, "ResetProgressButton", "orange", new Vector2(560, 150), new Vector2(0, -370), "RESET PROGRESS", () => ui?.AskResetProgress(), 48);

        // The about screen covers the window's contents.
        var about = MapKit.Picture(panel, "AboutScreen", "ui/panel", new Vector2(900, 1120), Vector2.Zero, raycast: true);
        // The picture has the window's size, comes after the other contents and takes raycasts, so
        // presses on it should not reach the buttons underneath.
        about.preserveAspect = false;
        var a = about.transform;
        MapKit.Label(a, "Heading", "TUMBLEWICK", 84, new Vector2(0, 400), 800, Color.Hex("#7B4FD8"));
        MapKit.Label(a, "Body", "Combine the animals, climb the map\nand meet every friend on the way.\n\nGame by Ferncliff\nMusic by Lutebird", 46, new Vector2(0, 170), 800).transform.sizeDelta = new Vector2(800, 330);
        MapKit.Button(a, "Ferncliff", "blue", new Vector2(560, 140), new Vector2(0, -90), "FERNCLIFF", () => ui?.ButtonFerncliff(), 50);
        MapKit.Button(a, "Lutebird", "blue", new Vector2(560, 140), new Vector2(0, -250), "LUTEBIRD", () => ui?.ButtonLutebird(), 50);
        var unlockAll = MapKit.Button(a, "UnlockAll", "orange", new Vector2(380, 100), new Vector2(0, -400), "UNLOCK ALL", () => ui?.ButtonUnlockAll(), 38);
        MapKit.IconButton(a, "Back", "icon/close", new Vector2(110, 110), new Vector2(420, 530), () =>
        {
            MapKit.Sound(Effect.MapButton);
            about.gameObject.SetActive(false);
        });

        // Parented to the canvas and not to the panel, so hiding the settings window does not hide
        // the question with it.
        var resetDialog = MapDialog.Build(canvas, "ResetDialog");

        // From this assignment on, the button and slider callbacks reach a real component.
        ui = root.AddComponent<SettingsUi>(s =>
        {
            s.MusicSlider = music;
            s.EffectsSlider = effects;
            s.MusicValue = musicValue;
            s.EffectsValue = effectsValue;
            s.AboutScreen = about.gameObject;
            s.Haptics = hapticsOn;
            s.HapticsRow = hapticsRow.gameObject;
            s.ResetProgressButton = reset.gameObject;
            s.ResetDialog = resetDialog;
            s.UnlockAllButton = unlockAll.gameObject;
        });
        return ui;
    }
}
