/*
 * Drives one stop of the map path, both its look and its response to a tap. SetDetails takes a
 * level index and sets the lock, animal, badge, stars and face, and decides whether the stop
 * pulses in Update. OpenLevelSelector later reads the state left there: the active LockedObject is
 * what counts as locked, and PuzzleMode picks the start window. For gates it stores a new map page
 * instead. Newly earned stars are revealed one at a time by StarRoutine, once per request.
 */
using System.Collections;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map;

/// <summary>
/// One stop on the level path: a numbered level, or the start or end gate that leads to the previous or
/// next map page. Its look tells locked, open, next, passed, hard and puzzle levels apart.
/// </summary>
public sealed class LevelSelector : Behaviour
{
    public const string LockedText = "LEVEL LOCKED! COMPLETE THE PREVIOUS FIRST.";
    public const string EndLockedText = "COMPLETE THE PREVIOUS LEVELS FIRST. OH AND THERE'S A PRIZE WAITING WHEN YOU DO!";
    public const string NoMoreLevelsText = "NICE JOB! MORE LEVELS COMING IN THE FUTURE!";

    public enum Kind { Level, Start, End }

    public Kind SelectorKind { get; set; } = Kind.Level;
    public Image? Face { get; set; }
    public Text? LevelNumber { get; set; }
    public Image[] StarAnimator { get; set; } = [];
    public Effect[] StarAudio { get; set; } = [Effect.Star1, Effect.Star2, Effect.Star3];
    public GameObject? LockedObject { get; set; }
    public GameObject? NormalObject { get; set; }
    public Image? LevelAnimalGraphics { get; set; }
    public GameObject? LastLevelPresent { get; set; }
    public GameObject? StartItemArrowBox { get; set; }
    public GameObject? HardBadge { get; set; }

    public int StartIndex { get; set; }
    public int EndIndex { get; set; }
    public bool PuzzleMode { get; private set; }
    public bool Idle { get; private set; }
    public bool IsTarget { get; set; }
    /// <summary>
    /// Counts only visible stars, so those still waiting in StarRoutine are left out.
    /// </summary>
    public int ShownStars => StarAnimator.Count(s => s.gameObject.activeSelf);

    /// <summary>
    /// Counts from 0, with -1 until SetDetails has run; the number on the stop is one higher.
    /// </summary>
    private int m_levelIndex = -1;
    private float m_idleClock;
    /// <summary>
    /// The resting scale, read once in Awake. Update and SelectPop multiply this and not the
    /// current scale, so their effects do not build up.
    /// </summary>
    private Vector2 m_baseScale = Vector2.One;

    public int GetIndex() => m_levelIndex;

    protected override void Awake() => m_baseScale = transform.localScale;

    /// <summary>Sets the look for a level. True when the level is still to be passed.</summary>
    public bool SetDetails(int levelIndex, bool isLocked, bool isLastLevelOnMap)
    {
        m_levelIndex = levelIndex;
        var level = GameModeController.GetLevel(levelIndex);
        if (LevelNumber != null)
            LevelNumber.text = (levelIndex + 1).ToString();
        PuzzleMode = level?.IsPuzzle ?? false;
        // An index without a level is treated as locked, whatever the caller passed.
        isLocked |= level == null;
        LockedObject?.SetActive(isLocked);
        NormalObject?.SetActive(!isLocked);
        // The present shows only on the last stop of the page, and only until its level has a
        // score above 0.
        LastLevelPresent?.SetActive(level != null && level.BestScore <= 0 && isLastLevelOnMap);

        if (LevelAnimalGraphics != null)
        {
            int character = level?.NewCharacter ?? 0;
            // Ids outside 1 to MaxAnimalId hide the picture; 0 stands for a level with no new
            // animal.
            LevelAnimalGraphics.gameObject.SetActive(character >= 1 && character <= GameConstants.MaxAnimalId);
            if (character >= 1)
                LevelAnimalGraphics.sprite = SpriteRegistry.Find($"animal/{character}/portrait");
        }
        HardBadge?.SetActive(level is { IsHard: true } && !isLocked);

        // Holds the index of the level whose stars should be played in, or -1 for none.
        int showStars = GameDataController.LoadOr(MapPages.ShowStarsKey, -1);
        int earned = MapPages.StarsFor(level);
        for (int i = 0; i < StarAnimator.Length; i++)
        {
            var star = StarAnimator[i];
            bool has = i < earned;
            // Stars to be played in are hidden first and come up after 1.3, 1.52 and 1.74 seconds;
            // on other stops they show at once.
            if (showStars == levelIndex && has)
            {
                star.gameObject.SetActive(false);
                // The index is capped, so stars beyond the end of the sound list repeat its last
                // sound.
                StartCoroutine(StarRoutine(1.3f + 0.22f * i, star, StarAudio[Math.Min(i, StarAudio.Length - 1)]));
            }
            else
                star.gameObject.SetActive(has);
        }
        // Cleared once used, so the next SetDetails for this level shows the stars without the
        // effect.
        if (showStars == levelIndex)
            GameDataController.Save(-1, MapPages.ShowStarsKey);

        // The stop after the current level pulses: with CurrentLevelIndex 4 that is index 5,
        // labelled 6. With no scores yet, the very first stop counts as well.
        Idle = GameModeController.CurrentLevelIndex + 1 == levelIndex
            || (GameModeController.NoScores && GameModeController.CurrentLevelIndex == 0 && levelIndex == 0);
        bool toPass = isLocked || level == null || level.BestScore <= 0;
        UpdateFace(isLocked, toPass, level);
        return toPass;
    }

    /// <summary>The face sprite: locked, passed, the next one to play, puzzle or plain open.</summary>
    public void UpdateFace(bool locked, bool toPass, GameLevel? level)
    {
        if (Face == null)
            return;
        bool hardAhead = level is { IsHard: true } && !locked && toPass;
        // The first match wins, so a hard level still to beat gets the "done" sprite, told apart
        // by its red tint, even if it is also a puzzle.
        string name = locked ? "locked" : !toPass || hardAhead ? "done" : level is { IsPuzzle: true } ? "puzzle" : "current";
        Face.sprite = SpriteRegistry.Find($"map/level/{name}");
        // A hard level still to beat glows red.
        Face.color = hardAhead ? Color.Hex("#FF6A5A") : Color.white;
    }

    private IEnumerator StarRoutine(float wait, Image star, Effect sound)
    {
        var w = TimedWait.Seconds(wait);
        while (w.MoveNext())
            yield return w.Current;
        // Activated before the effect starts from its position, and before the scale is animated.
        star.gameObject.SetActive(true);
        MapUiController.Instance?.StarChest?.MakeStarCollectEffect(star.transform.position);
        var audio = AudioController.Instance;
        audio?.PlayDelayed(Effect.DropItem, 0.05f);
        audio?.PlayDelayed(Effect.MapButton, 0.15f);
        audio?.PlayDelayed(sound, 0.1f, 0.2f);
        // The star pops in: large, then settles.
        var t = star.transform;
        var baseScale = t.localScale;
        for (float f = 0; f < 1f; f += Time.deltaTime * 3f)
        {
            float s = 1f + 0.8f * MathF.Sin(f * MathF.PI) * (1 - f);
            // Lasts a third of a second. Up to f = 0.15 the scale climbs from 0 towards 1.8; then
            // s takes over at about 1.31, peaks near 1.46 and falls back to 1.
            t.localScale = baseScale * (f < 0.15f ? f / 0.15f * 1.8f : s);
            yield return null;
        }
        t.localScale = baseScale;
    }

    protected override void Update()
    {
        // The next level breathes so the eye finds it.
        if (!Idle)
            return;
        m_idleClock += Time.deltaTime;
        // Swings 7 percent either way, about once every 1.5 seconds.
        float s = 1f + 0.07f * MathF.Sin(m_idleClock * 4.2f);
        transform.localScale = m_baseScale * s;
    }

    /// <summary>What a tap on this selector does (or the automatic open after a walk, not clicked).</summary>
    public void OpenLevelSelector(bool clicked)
    {
        var map = MapUiController.Instance;
        switch (SelectorKind)
        {
            case Kind.Level:
                // The lock is read from the object SetDetails switched; a stop without a
                // LockedObject counts as open.
                if (GameModeController.DebugUnlocked || LockedObject == null || !LockedObject.activeSelf)
                {
                    StartCoroutine(SelectPop());
                    MapKit.Sound(Effect.MapButton);
                    if (PuzzleMode)
                        map?.ShowPuzzleStartUi(m_levelIndex);
                    else
                        map?.ShowLevelStartUi(m_levelIndex);
                }
                else
                    map?.ShowWriter(LockedText);
                break;
            case Kind.Start:
                // A gate with no page before it does nothing, not even a sound.
                if (StartIndex <= 0)
                    return;
                // Stored before StartMap is called, so a page read from there on is the new one.
                GameDataController.Save(MapPages.PreviousPage(StartIndex), MapPages.MapPageKey);
                MapKit.Sound(Effect.MapButton);
                map?.StartMap();
                GameModeController.ClearGamemode();
                break;
            case Kind.End:
                if (EndIndex <= 0)
                    return;
                if (!GameModeController.DebugUnlocked && LockedObject != null && LockedObject.activeSelf)
                    map?.ShowWriter(EndLockedText);
                else if (MapPages.ReadMapPage() < GameConstants.LastAvailableLevel)
                {
                    GameDataController.Save(EndIndex, MapPages.MapPageKey);
                    MapKit.Sound(Effect.MapButton);
                    // After an automatic walk only the page is stored; the map is restarted here
                    // just for a tap.
                    if (clicked)
                        map?.StartMap();
                    GameModeController.ClearGamemode();
                }
                else
                {
                    MapKit.Sound(Effect.Star3);
                    map?.ShowWriter(NoMoreLevelsText);
                }
                break;
        }
    }

    private IEnumerator SelectPop()
    {
        var t = transform;
        for (float f = 0; f < 1f; f += Time.deltaTime * 5f)
        {
            // Grows to 1.25 times the resting scale halfway through a fifth of a second.
            t.localScale = m_baseScale * (1f + 0.25f * MathF.Sin(f * MathF.PI));
            yield return null;
        }
        // The loop ends on a frame slightly off the resting scale, so it is set exactly here.
        t.localScale = m_baseScale;
    }
}
