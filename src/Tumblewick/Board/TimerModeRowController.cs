using Tumblewick.Scenes;
using System.Numerics;
using Tumblewick.LevelFlow;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Board;

/// <summary>
/// The row clock of the timer mode: a bar runs down and pushes a row when empty; every row shortens the
/// interval by 0.12 s until it is 5 s or less.
/// </summary>
public sealed class TimerModeRowController : Behaviour
{
    public const float StartInterval = 8f;
    public const float IntervalStep = 0.12f;
    public const float ShortestInterval = 5f;
    public const float ClearTime = 0.2f;

    public Image? ProgressImg;
    /// <summary>What plays "NewRowChange": a short pop of this object.</summary>
    public Transform? NewRowAnimator;

    internal float m_newRowTime = StartInterval;
    internal float m_newRowTimer = StartInterval;
    internal float m_clearTimer;
    private float m_popTime;

    public float Interval => m_newRowTime;
    public float TimeLeft => m_newRowTimer;

    /// <summary>Another screen holds the clock (the text writer, the target help or the booster shop).</summary>

    protected override void Update()
    {
        UpdatePop();
        var ui = UIController.Instance;
        if ((ui != null && (ui.Paused || ui.LevelCompleted)) || SceneServices.Level.RowClockHeld || SceneServices.Level.OverlayShown)
            return;
        if (m_clearTimer > 0)
        {
            m_clearTimer -= Time.deltaTime;
            return;
        }
        m_newRowTimer -= Time.deltaTime;
        if (ProgressImg != null)
            ProgressImg.fillAmount = Math.Clamp(m_newRowTimer / m_newRowTime, 0f, 1f);
        var board = GameController.Instance;
        if (m_newRowTimer <= 0 && !(board?.IsDragging() ?? false))
        {
            NewRow();
            board?.ButtonNewRow();
        }
    }

    /// <summary>The next row on the clock's side: the bar refills with a shorter interval.</summary>
    public void NewRow()
    {
        if (m_clearTimer > 0)
            return;
        PlayNewRowChange();
        m_clearTimer = ClearTime;
        m_newRowTimer = m_newRowTime;
        if (m_newRowTime > ShortestInterval)
            m_newRowTime -= IntervalStep;
    }

    /// <summary>No pair is left: the next frame brings the row.</summary>
    public void NoMoreMoves()
    {
        if (m_clearTimer > 0)
            return;
        m_newRowTimer = 0;
    }

    private void PlayNewRowChange() => m_popTime = 0.3f;

    private void UpdatePop()
    {
        if (m_popTime <= 0 || NewRowAnimator == null)
            return;
        m_popTime -= Time.deltaTime;
        var k = Math.Max(0f, m_popTime) / 0.3f;
        var s = 1f + 0.15f * MathF.Sin(k * MathF.PI);
        NewRowAnimator.localScale = new Vector2(s, s);
    }
}
