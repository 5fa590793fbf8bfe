/*
 * Drives the map popup shown before a level. Build assembles it hidden and wires its buttons;
 * ShowStart then fills it for one level index and opens it, and the player leaves through
 * ButtonStart or ButtonClose. ButtonStart checks lives, latches Pressed, deletes three saved
 * entries and hands the index to the map, or stores it and loads the level scene itself when there
 * is no map. LevelIndex and Pressed carry the state between those calls, so ShowStart has to run
 * before a press.
 */
using Tumblewick.Scenes;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using static Tumblewick.Audio.AudioTag;

namespace Tumblewick.LevelFlow;

/// <summary>The map's window before a numbered level: its number, targets, hard mark and the start button.</summary>
public sealed class LevelStartUi : Behaviour
{
    public Text? LevelNameText;
    public GameTargetUi[] Targets = [];
    public TimedObject ButtonObj = new();
    public TimedObject LevelNameBox = new();
    public TimedObject HardObj = new();


    public int LevelIndex { get; private set; }
    /// <summary>
    /// Latches on the first accepted start, so a second tap cannot launch the level twice;
    /// ShowStart clears it for the next opening.
    /// </summary>
    public bool Pressed { get; private set; }
    private Reveals? m_reveals;

    public void ShowStart(int levelIndex)
    {
        // Created on the first opening and then kept, so the StopAll below acts on the instance
        // that started the earlier reveals.
        m_reveals ??= new Reveals(this);
        LevelIndex = levelIndex;
        Pressed = false;
        var level = GameModeController.GetLevel(levelIndex);
        LevelNameBox.Hide();
        ButtonObj.Hide();
        HardObj.Hide();
        // The index counts from zero and the title from one: index 0 reads START LEVEL 1.
        if (LevelNameText != null)
            LevelNameText.text = $"START LEVEL {levelIndex + 1}";
        // A null level gives an empty target list here and fails the pattern below, so the hard
        // mark stays hidden.
        GameTargetUi.Fill(Targets, level?.Targets ?? []);
        gameObject.SetActive(true);
        AudioController.Instance?.Play(AudioTagEffect.MenuAppear);
        m_reveals.StopAll();
        m_reveals.Start(LevelNameBox);
        m_reveals.Start(ButtonObj);
        if (level is { IsHard: true })
            m_reveals.Start(HardObj);
    }

    public void ButtonStart()
    {
        var lives = LifeController.Instance;
        // Checked before Pressed is set: a refused press only opens the lives window, and the
        // player can press again once there are lives.
        if (lives != null && !lives.CanPlay)
        {
            SceneServices.Map?.OpenLives();
            return;
        }
        if (Pressed)
            return;
        Pressed = true;
        GameDataController.Delete("Puzzle");
        GameDataController.Delete("Endless");
        GameDataController.Delete("Timed");
        var ac = AudioController.Instance;
        ac?.Play(AudioTagEffect.MapClick2);
        ac?.Play(AudioTagEffect.Present, 0.4f);
        ac?.Play(AudioTagEffect.Yahoo, 0.3f);
        var map = SceneServices.Map;
        if (map != null)
            map.StartLevel(LevelIndex);
        else
        {
            // Without the map's hook: what the map does, store the index and load the level scene.
            GameDataController.Save(LevelIndex, Board.GameConstants.StorageLvl);
            // The load is skipped when there is no current engine or the level scene is not
            // registered.
            if (Engine.HasCurrent && Engine.Current.Scenes.IsRegistered(UIController.LevelSceneIndex))
                Engine.Current.Scenes.LoadScene(UIController.LevelSceneIndex);
        }
    }

    public void ButtonClose()
    {
        AudioController.Instance?.Play(AudioTagEffect.MapClick);
        gameObject.SetActive(false);
    }

    /// <summary>Builds the window (hidden) on a canvas of the map.</summary>
    public static LevelStartUi Build(Transform canvas)
    {
        var (root, content) = LevelUi.Popup(canvas, "LevelStartUi");
        // Declared before the buttons because their lambdas capture the variable, not its value;
        // it is assigned once the component exists.
        LevelStartUi? ui = null;
        LevelUi.Panel(content, "Panel", new Vector2(900, 900), new Vector2(0, -20));
        var nameBox = LevelUi.Place(LevelUi.Child(content, "LevelNameBox"), new Vector2(980, 270), new Vector2(0, 420));
        var name = LevelUi.Ribbon(nameBox, "START LEVEL 1", 980, Vector2.Zero, 66);
        LevelUi.Label(content, "Caption", "TARGETS", 52, new Vector2(600, 70), new Vector2(0, 230), Color.Hex("#8C5A3C"));
        var targetsBack = LevelUi.Panel(content, "TargetsBack", new Vector2(780, 300), new Vector2(0, 50), "ui/panel/inner");
        var slots = new GameTargetUi[3];
        // The middle slot is centred: k = 0, 1, 2 gives x = -240, 0, 240.
        for (int k = 0; k < 3; k++)
            slots[k] = GameTargetUi.Build(targetsBack.transform, $"Target{k}", 170, new Vector2((k - 1) * 240, 10), 56, 240, 0);
        var hard = LevelUi.Place(LevelUi.Child(content, "HardObj"), new Vector2(300, 90), new Vector2(0, -150));
        LevelUi.Picture(hard, "Back", "ui/badge/pill", new Vector2(300, 90), Vector2.Zero, Color.Hex("#E63946"), sliced: true);
        LevelUi.ShadowLabel(hard, "Text", "HARD", 54, new Vector2(280, 80), new Vector2(0, 4));
        var start = LevelUi.Button(content, "ButtonObj", "green", "PLAY", new Vector2(540, 180), new Vector2(0, -330), () => ui?.ButtonStart(), 72);
        LevelUi.IconButton(content, "Close", null, 120, new Vector2(400, 400), () => ui?.ButtonClose(), back: "icon/close");
        ui = root.AddComponent<LevelStartUi>(s =>
        {
            s.LevelNameText = name;
            s.Targets = slots;
            s.ButtonObj = new TimedObject(start.gameObject, 0.35f);
            s.LevelNameBox = new TimedObject(nameBox.gameObject, 0.05f);
            s.HardObj = new TimedObject(hard.gameObject, 0.5f, AudioTagEffect.Warning);
        });
        return ui;
    }
}
