/*
 * Plays the opening scene of the map for a player who has passed no level. Start either switches
 * the object off, waits for consent with the path hidden, or runs MakeStartAnimation, which
 * schedules the camera turn, the animals, the text and the continue button as timed coroutines.
 * ButtonStart runs the second half: it reveals the path, moves the figure, turns the camera back
 * and lets HideAfter switch the object off. The key it saves keeps the scene from playing again.
 * Two writers share the camera: SetTurn sets its X and scale, Update its Y.
 */
using System.Collections;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map;

/// <summary>
/// The first-run start on the map: animals walk in while the view turns a little, a greeting appears and
/// a continue button brings the level path up stop by stop and walks the figure to level 1.
/// </summary>
public sealed class GameStartBehaviour : Behaviour
{
    public const string StartAnimDoneKey = "StAnimDone";
    public const int AnimalCount = 10;
    /// <summary>How far the view turns, in degrees, shown as a sideways pan and a slight zoom.</summary>
    public const float TurnDegrees = 7f;

    public Transform? MapCam { get; set; }
    public SplineLevelSelectors? LevelSelector { get; set; }
    public RouteLine? MainRoute { get; set; }
    public RouteLine? CompletedRoute { get; set; }
    public List<PathSpline> AnimalRoutes { get; set; } = new();
    /// <summary>Makes one walking animal (its picture as the first child) under this object.</summary>
    public Func<Transform, int, PathFollower>? Animal { get; set; }
    public GameObject? TutorialWriter { get; set; }
    public GameObject? ContinueButton { get; set; }
    public CameraShake? Shaker { get; set; }

    /// <summary>
    /// Gates the vertical drift in Update: set when the scene starts and cleared by ButtonStart.
    /// </summary>
    public bool MapCamAnimator { get; private set; }
    /// <summary>
    /// Stays true after the continue press, until HideAfter ends the scene.
    /// </summary>
    public bool Running { get; private set; }
    public List<PathFollower> Animals { get; } = new();

    private float m_camLerpFrom;
    private float m_camLerpTo;
    private float m_camClock;
    private AudioSource? m_footsteps;
    private AudioSource? m_footsteps2;

    protected override void Start()
    {
        m_camLerpFrom = 0;
        m_camLerpTo = TurnDegrees;
        if (GameModeController.LastPassedLevelIndex >= 0)
        {
            MapCamAnimator = false;
            gameObject.SetActive(false);
            return;
        }
        // A map without the consent window (a development scene) does not wait for an answer.
        if (!GameDataController.Exists(MapUiController.ConsensusKey) && MapUiController.Instance?.PrivacyPolicy == null)
            GameDataController.Save(1, MapUiController.ConsensusKey);
        // The key is read again here because the fallback above may just have written it.
        if (GameDataController.Exists(MapUiController.ConsensusKey))
            MakeStartAnimation();
        else
        {
            // Waiting for consent: only the first stop of the path shows.
            MapCamAnimator = false;
            // Nothing is scheduled on this branch and Running stays false, so the scene plays only
            // once MakeStartAnimation is called after consent.
            MapUiController.Instance?.TopBar?.SetActive(false);
            HideControlPoints();
            ContinueButton?.SetActive(false);
        }
    }

    /// <summary>
    /// Without a selector this is an empty list, so the loops over the stops simply do nothing.
    /// </summary>
    private IReadOnlyList<LevelSelector> ControlPoints => LevelSelector?.levelSelectors ?? (IReadOnlyList<LevelSelector>)[];

    private void HideControlPoints()
    {
        // Starts at 1 so that the first stop stays visible; ButtonStart relies on this when it
        // skips the pop for that stop.
        for (int i = 1; i < ControlPoints.Count; i++)
            ControlPoints[i].gameObject.SetActive(false);
        MainRoute?.gameObject.SetActive(false);
        CompletedRoute?.gameObject.SetActive(false);
        LevelSelector?.Player?.gameObject.SetActive(false);
    }

    public void MakeStartAnimation()
    {
        // A finished scene leaves its key behind, so a repeated call only switches the object off.
        if (GameDataController.Exists(StartAnimDoneKey))
        {
            MapCamAnimator = false;
            gameObject.SetActive(false);
            return;
        }
        Running = true;
        // Holds still for 0.88 seconds, then turns from 0 to 7 degrees in about one second.
        StartCoroutine(CamTurn(m_camLerpFrom, m_camLerpTo, 0.88f, 1f));
        MapCamAnimator = true;
        var map = MapUiController.Instance;
        map?.TopBar?.SetActive(false);

        var audio = AudioController.Instance;
        var step = audio?.GetAudioByTag(Effect.Footsteps);
        if (audio != null && step != null)
        {
            m_footsteps = MakeFootsteps(audio, step, 1f);
            // The second loop has a slightly higher pitch and starts 1.3 seconds after the first,
            // so the two sets of steps do not coincide.
            m_footsteps2 = MakeFootsteps(audio, step, 1.1f);
        }

        HideControlPoints();
        ContinueButton?.SetActive(false);
        map?.ShowStartCurtains(true);

        float s = 0;
        // With no factory or no routes the loop makes no animals, but the text, button and sounds
        // below still run.
        for (int i = 0; i < AnimalCount && Animal != null && AnimalRoutes.Count > 0; i++)
        {
            var animal = Animal(transform, i);
            // Routes are handed out in turn: with 3 routes, animals 0, 3, 6 and 9 share the first
            // one.
            animal.Spline = AnimalRoutes[i % AnimalRoutes.Count];
            animal.gameObject.SetActive(false);
            Animals.Add(animal);
            StartCoroutine(ShowAfter(animal.gameObject, 2 + s));
            // The gap grows the delay for the next animal only, so the first appears after 2
            // seconds and the others follow at uneven intervals.
            s += 0.3f + 0.25f * Rng.value;
        }
        if (TutorialWriter != null)
            StartCoroutine(ShowAfter(TutorialWriter, 10f));
        if (ContinueButton != null)
            StartCoroutine(ShowAfter(ContinueButton, 13f));

        Shaker?.StartShake(2.5f);
        MapKit.Sound(Effect.Monster);
        m_footsteps?.PlayDelayed(2f);
        m_footsteps2?.PlayDelayed(3.3f);
    }

    private AudioSource MakeFootsteps(AudioController audio, AudioController.AudioItem step, float pitch)
    {
        var go = new GameObject("Footsteps", transform);
        return go.AddComponent<AudioSource>(a =>
        {
            a.clip = audio.GetClip(step);
            a.outputAudioMixerGroup = audio.SFXMixerGroup;
            a.loop = true;
            a.volume = 5f * step.volume;
            a.pitch = step.pitch * pitch;
        });
    }

    /// <summary>
    /// Shows an object after a delay in seconds. Two objects are recognised by reference and bring
    /// side effects: the tutorial text quietens the footsteps, and the continue button ends the
    /// curtains and the footsteps.
    /// </summary>
    private IEnumerator ShowAfter(GameObject go, float wait, bool selectorFlag = false)
    {
        var w = TimedWait.Seconds(wait);
        while (w.MoveNext())
            yield return w.Current;
        go.SetActive(true);
        // Both loops take half of the first one's volume: 0.8 becomes 0.4 for each.
        if (go == TutorialWriter && m_footsteps != null && m_footsteps2 != null)
            m_footsteps.volume = m_footsteps2.volume = m_footsteps.volume / 2f;
        if (go == ContinueButton)
        {
            MapUiController.Instance?.TopBar?.SetActive(true);
            MapUiController.Instance?.ShowStartCurtains(false);
            m_footsteps?.Stop();
            m_footsteps2?.Stop();
        }
        if (selectorFlag)
            StartCoroutine(Appear(go.transform));
    }

    /// <summary>A stop of the path pops up from nothing.</summary>
    private static IEnumerator Appear(Transform t)
    {
        // The scale at the start is taken as the resting size and restored at the end, so two of
        // these must not overlap on one stop.
        var to = t.localScale;
        for (float f = 0; f < 1f; f += Time.deltaTime * 4f)
        {
            // Takes a quarter of a second; the factor is 0.85 halfway, passes 1 slightly near the
            // end and then settles.
            t.localScale = to * (f + 0.35f * MathF.Sin(f * MathF.PI));
            yield return null;
        }
        t.localScale = to;
    }

    public void ButtonStart()
    {
        MapKit.Sound(Effect.MapButton);
        MapCamAnimator = false;
        MapUiController.Instance?.StartCurtain?.SetActive(false);
        ContinueButton?.SetActive(false);
        TutorialWriter?.SetActive(false);
        float w = 0;
        foreach (var point in ControlPoints)
        {
            // The first stop is already on screen, so it gets no pop; stops due at 2.4 seconds or
            // later appear without one too.
            StartCoroutine(ShowAfter(point.gameObject, w, w > 0 && w < 2.4f));
            w += 0.15f;
        }
        // Later delays scale with the length of the path. With 20 stops total is 3: the main route
        // shows at 2.1 seconds, the completed route and the figure at 2.25, and the object is
        // switched off at 4.5.
        float total = 0.15f * ControlPoints.Count;
        if (MainRoute != null)
            StartCoroutine(ShowAfter(MainRoute.gameObject, 0.7f * total));
        if (CompletedRoute != null)
            StartCoroutine(EnableWithSound(CompletedRoute.gameObject, 0.75f * total));
        if (LevelSelector?.Player != null)
            StartCoroutine(ShowAfter(LevelSelector.Player.gameObject, 0.75f * total));
        LevelSelector?.MoveToLevel(1);
        StartCoroutine(HideAfter(3 + 0.5f * total));
        StartCoroutine(CamTurn(m_camLerpTo, m_camLerpFrom, 2.2f, 0.8f));
        // Saved at the press and not when the walk ends, so leaving halfway does not bring the
        // scene back.
        GameDataController.Save(1, StartAnimDoneKey);
        MapUiController.Instance?.AchievementsButton?.SetActive(true);
    }

    private IEnumerator EnableWithSound(GameObject go, float wait)
    {
        var w = TimedWait.Seconds(wait);
        while (w.MoveNext())
            yield return w.Current;
        go.SetActive(true);
        MapKit.Sound(Effect.LockOpen);
    }

    private IEnumerator HideAfter(float wait)
    {
        // The animals wander off in their own time; the routines run on the map's path, so hide the
        // pictures and let this object go when done.
        var w = TimedWait.Seconds(wait);
        while (w.MoveNext())
            yield return w.Current;
        Running = false;
        foreach (var a in Animals)
            a.gameObject.SetActive(false);
        gameObject.SetActive(false);
    }

    private IEnumerator CamTurn(float from, float to, float wait, float speed)
    {
        var w = TimedWait.Seconds(wait);
        while (w.MoveNext())
            yield return w.Current;
        float t = 0;
        while (t <= 1f)
        {
            // The turn lasts 1 / speed seconds, so the way back at 0.8 takes about 1.25 seconds
            // after its wait.
            t += Time.deltaTime * speed;
            SetTurn(Mathf.Lerp(from, to, t));
            yield return null;
        }
    }

    /// <summary>The view's turn: a sideways pan and a touch of zoom for each degree.</summary>
    private void SetTurn(float degrees)
    {
        if (MapCam == null)
            return;
        // At the full 7 degrees X is -17.5 and the scale 1.084. Y is passed through unchanged
        // because Update drives it.
        MapCam.localPosition = new Vector2(-degrees * 2.5f, MapCam.localPosition.Y);
        MapCam.localScale = Vector2.One * (1f + degrees * 0.012f);
    }

    protected override void Update()
    {
        if (!MapCamAnimator || MapCam == null)
            return;
        // The camera drifts gently while the animals come.
        m_camClock += Time.deltaTime;
        MapCam.localPosition = new Vector2(MapCam.localPosition.X, 14f * MathF.Sin(m_camClock * 0.7f));
    }
}
