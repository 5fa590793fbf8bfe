/*
 * Records a won level and plays its result screen as a timed sequence. Build creates the objects
 * and fills the component; each OnEnable then resets the display, saves the result, and starts the
 * delayed reveals through m_reveals. From there Update drives CountUp, which moves m_shownScore
 * towards the score with m_scoreTimer as its clock, while a tap can bring the continue button
 * forward. Score and diamonds come from UIController, so they must be set before the screen is
 * enabled.
 */
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Effects;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.LevelFlow;

/// <summary>
/// The screen of a won level: records the result, counts the score up with a rising sound, shows the stars
/// (fewer after revives), the diamonds found and the next button; the first levels also open features.
/// </summary>
public sealed class LevelCompletedUi : Behaviour
{
    /// <summary>
    /// Rewritten at every opening with either the current level index or -1.
    /// </summary>
    public const string ShowStarsKey = "ShowStars";

    /// <summary>
    /// The empty defaults let OnEnable hide and start these without null checks; Build replaces
    /// them with the real objects.
    /// </summary>
    public TimedObject Star1Object = new();
    public TimedObject Star2Object = new();
    public TimedObject Star3Object = new();
    public TimedObject ButtonObj = new();
    public TimedObject Shine1 = new();
    public TimedObject Shine2 = new();
    public Text? ScoreText;
    public Text? DiamondsText;
    public AudioSource? ScoreAudio;
    public GameObject? Quests;
    public GameObject? DiamondTriplerButton;

    private int m_shownScore;
    /// <summary>
    /// Has two roles. Below zero it is the quiet time left, in seconds; from zero up it is the
    /// share of the remaining gap that a count step closes, and it also sets the pitch.
    /// </summary>
    private float m_scoreTimer;
    private Reveals? m_reveals;

    public int ShownScore => m_shownScore;
    public float ScoreTimer => m_scoreTimer;

    /// <summary>The stars the map shows for the level once this run's score is recorded.</summary>
    public static int StarsNow() => LevelStars.Earned(GetLevel(CurrentLevelIndex) ?? CurrentLevel);

    /// <summary>The tripler is offered for more than three diamonds, to players who never bought, past its level, with a video ready.</summary>
    public static bool TriplerOffered(int diamonds, int purchases, int levelIndex, bool videoReady) =>
        diamonds > 3 && purchases == 0 && RemoteSettingLoader.TriplerAfterLevel < levelIndex && videoReady;

    private static int Score => UIController.Instance?.Score ?? 0;

    protected override void Awake()
    {
        // The handler is attached to the object Shine2 holds at this moment, so an object assigned
        // later would not bring the normal music back.
        Shine2.Revealed += () => AudioController.Instance?.FadeToNormalMusic();
    }

    protected override void OnEnable()
    {
        // One Reveals is kept across openings, so that StopAll below can reach the reveals started
        // by an earlier one.
        m_reveals ??= new Reveals(this);
        // Hidden first, since only the branch with diamonds may turn it on again; an offer from an
        // earlier opening must not remain.
        DiamondTriplerButton?.SetActive(false);
        m_shownScore = 0;
        m_scoreTimer = -0.75f;
        if (ScoreText != null)
            ScoreText.text = "00000";

        var d = UIController.Instance?.DiamondsOnThisLevel ?? 0;
        var line = DiamondsText?.transform.parent?.gameObject;
        if (d <= 0)
            line?.SetActive(false);
        else
        {
            line?.SetActive(true);
            if (DiamondsText != null)
                DiamondsText.text = $"+{d}";
            if (TriplerOffered(d, (SaveGame.Instance?.IAPDone ?? 0), CurrentLevelIndex, Services.AdsIntegration.Instance?.IsRewardVideoAvailable(Services.AdsIntegration.PlacementTriplerAd) ?? false))
                DiamondTriplerButton?.SetActive(true);
        }

        if (ScoreAudio != null)
            ScoreAudio.pitch = 1.4f;
        // Everything timed starts hidden, so a reopened screen plays its sequence again.
        // ButtonSpeedup also relies on it, as it ignores taps while the continue button is active.
        foreach (var step in new[] { ButtonObj, Shine1, Shine2, Star1Object, Star2Object, Star3Object })
            step.Hide();

        // The score, the stars for the map and the statistics of a won level are kept together.
        GameDataController.Transaction(() =>
        {
            // Must run before StarsNow is called below, because the stars come from the recorded
            // score and not from this run's.
            var first = !UpdateScore(Score);
            // With first true and a score of 4280 on level 12 this saves 12. With first false, or
            // a score of 0 or 1, it saves -1, which replaces any index left from an earlier win.
            GameDataController.Save(first && Score > 1 ? CurrentLevelIndex : -1, ShowStarsKey);
            if (CurrentLevelIndex > 3 && !GameDataController.Exists(GameConstants.DailyPrizeOpen))
            {
                // Saving the key that the condition tests keeps the daily prize from being started
                // again on later wins, as long as the key exists.
                GameDataController.Save(1, GameConstants.DailyPrizeOpen);
                LifeController.Instance?.StartDailyPrize();
            }
            if (CurrentLevel != null && CurrentLevel.NewCharacter >= RemoteSettingLoader.CharacterIdUnlocksDaily)
            {
                GameDataController.Delete(GameConstants.FromIngame);
                GameDataController.Save(1, GameConstants.DailyOpen);
            }
        });

        // Reveals still waiting from an earlier opening would otherwise show their objects in the
        // middle of the new sequence.
        m_reveals.StopAll();
        m_reveals.Start(ButtonObj);
        if (!EffectSettings.MenuAlphaFadeOff)
        {
            m_reveals.Start(Shine1);
            m_reveals.Start(Shine2);
        }

        // The same stars as the map: by the recorded best score, whatever the revives.
        var stars = StarsNow();
        // The tests build on each other: two stars start Star1Object and Star2Object, and zero
        // stars start none, leaving just the empty slots.
        if (stars >= 1)
            m_reveals.Start(Star1Object);
        if (stars >= 2)
            m_reveals.Start(Star2Object);
        if (stars >= 3)
            m_reveals.Start(Star3Object);

        // Through the backend controller, which reloads the board once the post went through.
        if (PlatformServices.Backend.IsSignedIn && Services.BackendController.Instance is { } backend)
            backend.PostBestTime("Progress", CurrentLevelIndex,
                () => Log.Debug("update scorelist after score posting"), () => Log.Debug("score posting failed"));
        // The event carries the level's BestScore, which need not be the score of this run.
        Services.CustomAnalytics.CustomEvent(Services.CustomAnalytics.LevelCompleted,
            "Score", CurrentLevel?.BestScore ?? 0, "PlayTimes", CurrentLevel?.StartCount ?? 0);
    }

    protected override void Update() => CountUp(Time.deltaTime);

    /// <summary>The score count-up: 0.75 s of quiet, then a rising count with its looping sound.</summary>
    public void CountUp(float dt)
    {
        // Read anew on each call, so a score that changes during the count is still followed.
        var score = Score;
        // Also the path for a score of 0: both values match on the first frame, so the quiet time
        // is skipped and the counting sound never starts.
        if (m_shownScore == score)
        {
            m_scoreTimer = 0;
            ScoreAudio?.Stop();
            return;
        }
        if (m_scoreTimer < 0)
        {
            m_scoreTimer += dt;
            // Reached once per opening, on the frame the timer crosses zero, since later frames no
            // longer enter this branch.
            if (m_scoreTimer >= 0)
                ScoreAudio?.Play();
            return;
        }
        // The last nine points are taken in one jump because the cast below cuts fractions off. At
        // a timer of 0.1 a gap of 9 would add 0.9, which becomes 0, and the count would stand
        // still; a gap of 10 adds 1.
        if (Math.Abs(score - m_shownScore) > 9)
        {
            // Rises with the timer: 1.5 at the start of the count and 2.5 once the timer reaches
            // 0.25.
            if (ScoreAudio != null)
                ScoreAudio.pitch = 1.5f + 4f * m_scoreTimer;
            m_scoreTimer += 0.12f * dt;
            // The step is taken from the value shown now, not from zero. With 1000 shown, a score
            // of 4280 and a timer of 0.1, the next value is 1328.
            m_shownScore = (int)Mathf.Lerp(m_shownScore, score, Math.Clamp(m_scoreTimer, 0, 1));
        }
        else
            m_shownScore = score;
        if (ScoreText != null)
            ScoreText.text = m_shownScore.ToString("D5");
    }

    public void ButtonSpeedup()
    {
        // Taps do nothing during the quiet time, once the button is out, or while a quest prize is
        // appearing.
        if (m_scoreTimer < 0 || (ButtonObj.BaseObject?.activeSelf ?? false)
            || (Quests?.GetComponent<Progress.Quests.QuestUi>()?.QuestPrizeAppearing ?? false))
            return;
        // The pending reveal is cancelled first, or it would show the button a second time when
        // its wait ends. The score count and the stars keep their own pace.
        m_reveals?.Cancel(ButtonObj);
        ButtonObj.Show();
    }

    public void ButtonTripler()
    {
        AudioController.Instance?.Play(AudioTagEffect.Button);
        AudioController.Instance?.Play(AudioTagEffect.Cool);
        // Paid through AdTriplerReward while this screen is open.
        Services.AdsIntegration.Instance?.ShowAdForTripler();
    }

    public void AdTriplerReward()
    {
        // The button goes with the payment, so the offer is not left standing for another tap.
        DiamondTriplerButton?.SetActive(false);
        DiamondBalance.Add(UIController.Instance?.DiamondsOnThisLevel ?? 0);
        AudioController.Instance?.Play(AudioTagEffect.DiamondComplete);
    }

    public static LevelCompletedUi Build(Transform canvas)
    {
        var (root, content) = LevelUi.Popup(canvas, "LevelCompletedUi");
        // Declared ahead of the component because the click handlers capture it; until it is
        // assigned their null checks make a tap do nothing.
        LevelCompletedUi? screen = null;
        // Fully transparent, it gives the button on the whole content area a target graphic
        // without covering the picture.
        var tap = content.gameObject.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0));
        content.gameObject.AddComponent<Button>(b => { b.targetGraphic = tap; b.transition = Selectable.Transition.None; })
            .onClick.AddListener(() => screen?.ButtonSpeedup());

        var shine1 = LevelUi.Picture(content, "Shine1", "ui/shine", new Vector2(1200, 1200), new Vector2(0, 420), new Color(1, 0.95f, 0.7f, 0.55f));
        shine1.gameObject.AddComponent<Spin>();
        var shine2 = LevelUi.Picture(content, "Shine2", "ui/glow", new Vector2(800, 800), new Vector2(0, 420), new Color(1, 1, 0.8f, 0.7f));
        LevelUi.Panel(content, "Panel", new Vector2(900, 1180), new Vector2(0, -150));
        LevelUi.Ribbon(content, "LEVEL COMPLETED", 980, new Vector2(0, 440), 66);

        TimedObject Star(int k, Vector2 pos, float size, float wait, AudioTagEffect sound)
        {
            LevelUi.Picture(content, $"StarSlot{k}", "icon/star/empty", new Vector2(size, size), pos, Color.Hex("#B8A99A"));
            var star = LevelUi.Picture(content, $"Star{k}", "icon/star", new Vector2(size, size), pos, LevelUi.Gold);
            star.gameObject.AddComponent<PopIn>();
            // Only the gold star is timed; the empty slot at the same position stays visible and
            // marks a star not earned.
            return new TimedObject(star.gameObject, wait, sound);
        }
        // The waits of 0.9, 1.3 and 1.7 bring the stars in one after another, and the continue
        // button follows at 2.6.
        var s1 = Star(1, new Vector2(-250, 610), 230, 0.9f, AudioTagEffect.Star1);
        var s2 = Star(2, new Vector2(0, 680), 290, 1.3f, AudioTagEffect.Star2);
        var s3 = Star(3, new Vector2(250, 610), 230, 1.7f, AudioTagEffect.Star3);

        LevelUi.Label(content, "ScoreCaption", "SCORE", 52, new Vector2(600, 70), new Vector2(0, 280), Color.Hex("#8C5A3C"));
        var scorePlate = LevelUi.Panel(content, "ScorePlate", new Vector2(620, 190), new Vector2(0, 160), "ui/counter");
        var scoreText = LevelUi.ShadowLabel(scorePlate.transform, "Score", "00000", 120, new Vector2(600, 170), new Vector2(0, 4), LevelUi.Gold);

        var line = LevelUi.Place(LevelUi.Child(content, "DiamondsLine"), new Vector2(600, 130), new Vector2(0, -20));
        LevelUi.Picture(line, "Icon", "icon/diamond", new Vector2(110, 110), new Vector2(-90, 0), Color.Hex("#6FD3FF"));
        var diamonds = LevelUi.Label(line, "Diamonds", "+0", 80, new Vector2(240, 120), new Vector2(70, 0), Color.Hex("#3FA9F5"));

        var tripler = LevelUi.Button(content, "Tripler", "blue", "X3 DIAMONDS", new Vector2(480, 130), new Vector2(0, -150), () => screen?.ButtonTripler(), 48);
        tripler.gameObject.SetActive(false);

        // The quest bars fill with this level's combines; a quest finished here pays a prize.
        var quests = Progress.Quests.QuestUi.Build(content, new Vector2(0, -362));
        quests.transform.localScale = new Vector2(0.64f, 0.64f);

        var next = LevelUi.Button(content, "ButtonObj", "green", "CONTINUE", new Vector2(560, 180), new Vector2(0, -615), () => UIController.Instance?.ButtonNext(), 66);

        AudioSource? audio = null;
        screen = root.AddComponent<LevelCompletedUi>(c =>
        {
            c.Star1Object = s1;
            c.Star2Object = s2;
            c.Star3Object = s3;
            c.ButtonObj = new TimedObject(next.gameObject, 2.6f, AudioTagEffect.MenuAppear);
            c.Shine1 = new TimedObject(shine1.gameObject, 0.2f);
            c.Shine2 = new TimedObject(shine2.gameObject, 0.4f);
            c.ScoreText = scoreText;
            c.DiamondsText = diamonds;
            c.Quests = quests.gameObject;
            c.DiamondTriplerButton = tripler.gameObject;
        });
        audio = root.AddComponent<AudioSource>(a => a.loop = true);
        var ac = AudioController.Instance;
        var item = ac?.GetAudioByTag(AudioTagEffect.SmallMove);
        // Without a controller or a SmallMove entry the source keeps no clip, and the score counts
        // up in silence.
        if (ac != null && item != null)
        {
            audio.clip = ac.GetClip(item);
            audio.volume = item.volume * 0.5f;
            audio.outputAudioMixerGroup = ac.SFXMixerGroup;
        }
        screen.ScoreAudio = audio;
        return screen;
    }
}
