/*
 * Lays out one page of the level map and moves the player figure along it. Start calls Build,
 * which fills levelSelectors in path order, finds the first level still to pass, and picks between
 * a walk, a restored scroll position and a still view. A walk is a coroutine that waits, then sets
 * m_playerMoveTimer; Update does the actual movement while that timer runs and keeps the walked
 * line in step. When a page is found complete for the first time, NextMapRoutine plays the present
 * and stores the next page.
 */
using System.Collections;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Effects;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;
using Tumblewick.Progress;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map;

/// <summary>
/// The level path of one map page: hangs the selectors on the path's control points, walks the player
/// figure to the next level, draws the walked line, and opens the next page when the whole page is passed.
/// </summary>
public sealed class SplineLevelSelectors : Behaviour
{
    /// <summary>
    /// Build needs the spline, both gates and MakeSelector; the scroller, the player and the routes
    /// may be absent.
    /// </summary>
    public PathSpline? Spline { get; set; }
    public MapScroller? MapScroller { get; set; }
    public Transform? Player { get; set; }
    public RouteLine? FullRoute { get; set; }
    public RouteLine? CompletedRoute { get; set; }
    public LevelSelector? StartItem { get; set; }
    public LevelSelector? EndItem { get; set; }
    /// <summary>Makes a level selector at a control point (what a scene's template would be copied from).</summary>
    public Func<int, LevelSelector>? MakeSelector { get; set; }
    public AnimationCurve PlayerMoveCurve { get; set; } = AnimationCurve.EaseInOut(0, 0, 1, 1);

    /// <summary>
    /// The list index equals the control point index: 0 is the start gate, the last entry is the
    /// end gate, and entry k between them holds level page start + k - 1.
    /// </summary>
    public List<LevelSelector> levelSelectors { get; } = new();
    public bool LevelsGenerated { get; private set; }
    /// <summary>The list entry the figure walks to on this visit.</summary>
    public int Target { get; private set; }
    public bool NextMapRoutineStarted { get; private set; }
    /// <summary>
    /// True only during the one-second move, not during the wait before it.
    /// </summary>
    public bool Walking => m_playerMoveTimer > 0;

    private bool m_walkStarted;
    private float m_playerMoveTimer;
    private Vector2 m_playerFromPosition;
    private Vector2 m_playerToPosition;

    public int ControlPointCount => Spline?.ControlPointCount ?? MapPages.ControlPointCount;

    protected override void Start() => Build();

    private void Build()
    {
        // With a part missing, the list stays empty and LevelsGenerated stays false.
        if (Spline == null || MakeSelector == null || StartItem == null || EndItem == null)
            return;
        int s = MapPages.ReadMapPage();
        int count = Spline.ControlPointCount;
        var points = Spline.ControlPoints;

        StartItem.transform.anchoredPosition = points[0];
        StartItem.StartIndex = s;
        StartItem.StartItemArrowBox?.SetActive(s > 0);
        levelSelectors.Add(StartItem);

        int u = 0, target = 0;
        // The first and last control points belong to the gates, leaving count - 2 levels. With 12
        // points, i runs from 0 to 9 and the selectors take points 1 to 10.
        for (int i = 0; i <= count - 3; i++)
        {
            var selector = MakeSelector(i + 1);
            selector.transform.anchoredPosition = points[i + 1];
            // A true result counts as a level still to pass. The first one becomes the target, and
            // later selectors are told that one came before them. If i = 2 is the first, target is
            // 3.
            bool result = selector.SetDetails(s + i, u > 0, i == count - 3);
            if (result)
            {
                if (u == 0)
                {
                    target = i + 1;
                    selector.IsTarget = true;
                }
                u++;
            }
            levelSelectors.Add(selector);
        }
        EndItem.transform.anchoredPosition = points[^1];
        EndItem.LockedObject?.SetActive(u > 0);
        // The index just after this page's last level, which is where the next page starts: with s
        // = 0 and 12 points it is 10.
        EndItem.EndIndex = count + s - 2;
        levelSelectors.Add(EndItem);
        Target = target;

        float wait = GameDataController.Exists(GameConstantsKeys.FromIngame) ? 1.33f : 0f;
        var mode = GameModeController.CurrentMode;
        // The or belongs to the pattern, so u == 0 is required for both modes.
        if (u == 0 && mode is GameModeController.GameMode.Normal or GameModeController.GameMode.Puzzle)
        {
            int o = GameDataController.LoadOr(MapPages.LastMapOpenedKey, 0);
            if (o < EndItem.EndIndex)
            {
                Target = levelSelectors.Count - 1;
                // Saved before the routine starts, so a later visit to this finished page takes
                // the other branch and does not repeat the present.
                GameDataController.Save(EndItem.EndIndex, MapPages.LastMapOpenedKey);
                NextMapRoutineStarted = true;
                StartCoroutine(NextMapRoutine());
                wait += 1f;
            }
            else
            {
                Target = levelSelectors.Count - 2;
                StartWalk(Target, 0);
            }
        }

        float restore = MapPages.ReadMapScroll();
        switch (mode)
        {
            case GameModeController.GameMode.Endless:
                // Back from a daily run: the window opens again and pays what the run won.
                MapUiController.Instance?.ButtonDaily();
                MapScroller?.MoveToPositionImmediately(restore);
                break;
            case GameModeController.GameMode.Timed:
                MapUiController.Instance?.ButtonTimed();
                MapScroller?.MoveToPositionImmediately(restore);
                break;
            default:
                // Back from replaying a level below the last passed one: the view returns to where
                // the player left it, with no walk.
                if (wait > 0 && GameModeController.CurrentLevelIndex < GameModeController.LastPassedLevelIndex)
                    MapScroller?.MoveToPositionImmediately(restore);
                else if (GameDataController.LoadOr(GameConstantsKeys.MaxLvl, 0) > 0)
                    StartWalk(Target, wait);
                else
                    ShowTarget();
                break;
        }
        // With no walk to place it, the figure is put straight on the target.
        if (!m_walkStarted && Player != null && Target < levelSelectors.Count)
        {
            Player.anchoredPosition = levelSelectors[Target].transform.anchoredPosition;
            UpdateWalkedLine();
        }
        LevelsGenerated = true;
    }

    private void StartWalk(int index, float wait)
    {
        m_walkStarted = true;
        StartCoroutine(MoveToLevelSelector(index, wait));
    }

    /// <summary>Without a walk (first visit), the view opens on the next level and the figure stands there.</summary>
    private void ShowTarget()
    {
        if (MapScroller == null || Target >= levelSelectors.Count)
            return;
        var at = levelSelectors[Target].transform.anchoredPosition;
        MapScroller.MoveToPositionImmediately(MapScroller.PositionFor(at));
    }

    /// <summary>
    /// Takes a list index, not a level number; outside the list it gives null.
    /// </summary>
    public LevelSelector? GetLevelSelector(int index) =>
        index < 0 || index >= levelSelectors.Count ? null : levelSelectors[index];

    public void MoveToLevel(int index) => StartWalk(index, 2.15f);

    public void MoveToLastPosition(float point) => MapScroller?.MoveToPositionImmediately(point);

    public IEnumerator MoveToLevelSelector(int index, float waitTime)
    {
        if (Spline == null || index < 0 || index >= levelSelectors.Count)
            yield break;
        float extra = index == levelSelectors.Count - 1 ? 20 : 0;
        // The walk starts one stop before the goal; for index 0, start and goal are the same.
        var from = levelSelectors[Math.Max(index - 1, 0)].transform.anchoredPosition;
        if (Player != null)
            Player.anchoredPosition = from;
        m_playerFromPosition = from;
        UpdateWalkedLine();
        // The view centres on the stop the walk starts from, then scrolls to centre on its goal. Positions come
        // from the page's own geometry (the nearest path point), so every page size scrolls right.
        float fromTf = ViewPosition(from, extra);
        MapScroller?.MoveToPositionImmediately(fromTf);

        var wait = TimedWait.Seconds(waitTime);
        yield return null;
        while (wait.MoveNext())
            yield return wait.Current;

        AudioController.Instance?.FadeToNormalMusic();
        m_playerToPosition = levelSelectors[index].transform.anchoredPosition;
        // Setting the timer is what starts the movement in Update, so both end positions are set
        // by now.
        m_playerMoveTimer = 1f;
        float toTf = ViewPosition(m_playerToPosition, extra);
        MapScroller?.MoveToPosition(levelSelectors[index], fromTf, toTf, waitTime > 0);
    }

    /// <summary>The camera position that shows the path point nearest to <paramref name="point"/>; the end gate a little higher.</summary>
    private float ViewPosition(Vector2 point, float extra)
    {
        if (Spline == null || MapScroller == null)
            return 0;
        // The end gate's extra of 20 raises the viewed point by 200 units; other stops add
        // nothing.
        var onPath = Spline.Evaluate(Spline.GetNearestPointTF(point));
        return MapScroller.PositionFor(onPath + new Vector2(0, extra * 10f)) - MapScroller.OffsetTf;
    }

    protected override void Update()
    {
        if (m_playerMoveTimer <= 0 || Player == null)
            return;
        m_playerMoveTimer -= Time.deltaTime;
        // The last step snaps to the exact goal, so neither the hop nor a long frame leaves the
        // figure off its stop.
        if (m_playerMoveTimer <= 0)
        {
            m_playerMoveTimer = 0;
            Player.anchoredPosition = m_playerToPosition;
            UpdateWalkedLine();
            return;
        }
        // Progress runs from 0 to 1 as the timer falls from 1. The hop makes four arcs of up to 18
        // units: at progress 0.125 it peaks, at 0.25 it is back to 0.
        float f = PlayerMoveCurve.Evaluate(1f - m_playerMoveTimer);
        // A little hop on the way.
        float hop = MathF.Abs(MathF.Sin((1f - m_playerMoveTimer) * MathF.PI * 4)) * 18f;
        Player.anchoredPosition = Vector2.Lerp(m_playerFromPosition, m_playerToPosition, f) + new Vector2(0, hop);
        if (Time.frameCount % 2 == 0)
            UpdateWalkedLine();
    }

    public void UpdateWalkedLine()
    {
        if (CompletedRoute == null || FullRoute == null || Player == null)
            return;
        // The index of the nearest point serves as a count: nearest point 7 draws points 0 to 6.
        // Both routes must therefore be laid on the same path.
        CompletedRoute.Count = RouteLine.WalkedCount(FullRoute.Points, Player.anchoredPosition);
    }

    private IEnumerator NextMapRoutine()
    {
        var last = levelSelectors.Count >= 2 ? levelSelectors[^2] : null;
        last?.LastLevelPresent?.SetActive(true);
        MapKit.Sound(Effect.TargetFlyEnd);
        var w = TimedWait.Seconds(1f);
        while (w.MoveNext())
            yield return w.Current;
        // Runs beside this routine and takes about 0.83 s, so it is over within the 2.3 s wait
        // below.
        if (last?.LastLevelPresent != null)
            StartCoroutine(UnlockPresent(last.LastLevelPresent.transform));
        MapKit.Sound(Effect.VictoryScreen);
        w = TimedWait.Seconds(2.3f);
        while (w.MoveNext())
            yield return w.Current;
        // From now on ReadMapPage has the next page's first level to read; the prize comes after
        // this save.
        if (EndItem != null)
            GameDataController.Save(EndItem.EndIndex, MapPages.MapPageKey);
        MapUiController.Instance?.PrizeItemUi?.GiveRandomPrize(false);
    }

    /// <summary>The present on the last level shakes and grows before the prize window opens.</summary>
    private static IEnumerator UnlockPresent(Transform present)
    {
        var baseScale = present.localScale;
        // The swing fades as the size grows: halfway, the limit is 6 instead of 12 and the scale
        // is 1.25 times the base.
        for (float f = 0; f < 1f; f += Time.deltaTime * 1.2f)
        {
            present.localRotation = MathF.Sin(f * 40f) * 12f * (1 - f);
            present.localScale = baseScale * (1f + 0.5f * f);
            yield return null;
        }
        // The present is hidden before its size is restored, so the jump back is not seen.
        present.localRotation = 0;
        present.gameObject.SetActive(false);
        present.localScale = baseScale;
    }
}

/// <summary>Preference keys this folder reads that other areas own.</summary>
public static class GameConstantsKeys
{
    /// <summary>
    /// Aliases of the board's constants, so both areas use the same keys.
    /// </summary>
    public const string FromIngame = Board.GameConstants.FromIngame;
    public const string MaxLvl = Board.GameConstants.StorageLvl;
}
