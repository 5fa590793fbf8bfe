using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;

namespace Tumblewick.Map;

/// <summary>
/// The map's camera: a position from <see cref="MinimumTf"/> to 200 along the page, shown by scrolling the
/// map content. Dragging, gliding and the mouse wheel go through the scroll view; this adds the automatic
/// scroll to the next level and the short pause for touches after a window closes.
/// </summary>
public sealed class MapScroller : Behaviour, Effects.IPathProgress
{
    public const float MaxTf = 200f;
    /// <summary>Canvas units a wheel notch sends the map gliding.</summary>
    public const float WheelImpulse = 900f;

    public ScrollRect? Scroll { get; set; }
    public Transform? Content { get; set; }
    public float OffsetTf { get; set; }
    public float MinimumTf { get; set; }
    /// <summary>True while a window over the map holds the pointer.</summary>
    public Func<bool>? WindowOpen { get; set; }

    public LevelSelector? pressed;
    private float m_skipTimer;
    private float m_autoScrollTimer;
    private float m_autoScrollFrom;
    private float m_autoScrollTo;
    private bool m_autoOpenAfterMove;

    public bool AutoScrolling => m_autoScrollTimer > 0;
    public bool TouchesPaused => m_skipTimer > 0;

    private float Range
    {
        get
        {
            float view = Scroll?.viewport?.rect.height ?? Scroll?.transform.rect.height ?? MapPages.ViewHeight;
            return Math.Max(1f, (Content?.rect.height ?? MapPages.ContentHeight) - view);
        }
    }

    /// <summary>The camera position; setting it moves the map at once.</summary>
    public float Position
    {
        get => Content == null ? 0 : -Content.anchoredPosition.Y / Range * MaxTf;
        set
        {
            if (Content == null)
                return;
            float p = float.IsFinite(value) ? Math.Clamp(value, MinimumTf, MaxTf) : MinimumTf;
            Content.anchoredPosition = new Vector2(Content.anchoredPosition.X, -p / MaxTf * Range);
        }
    }

    float Effects.IPathProgress.position => Position;

    protected override void Start() => Position = MinimumTf;

    public void MoveToPositionImmediately(float tf)
    {
        Scroll?.StopMovement();
        Position = tf;
    }

    public void MoveToPosition(LevelSelector? nextLevel, float fromTf, float tf, bool openInfoAfterScroll)
    {
        m_autoScrollTimer = 1f;
        m_autoScrollFrom = Math.Min(MaxTf, OffsetTf + fromTf);
        m_autoScrollTo = Math.Min(MaxTf, Math.Max(MinimumTf, OffsetTf + tf));
        pressed = nextLevel;
        m_autoOpenAfterMove = openInfoAfterScroll && !(MapUiController.Instance?.WriterWaiting ?? false);
    }

    /// <summary>The position at which a content point is in the middle of the view.</summary>
    public float PositionFor(Vector2 contentPoint)
    {
        float view = Scroll?.viewport?.rect.height ?? MapPages.ViewHeight;
        return (contentPoint.Y - view / 2f) / Range * MaxTf;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (m_autoScrollTimer > 0)
        {
            Scroll?.StopMovement();
            m_autoScrollTimer -= 0.85f * dt;
            float f = 1f - Math.Max(0f, m_autoScrollTimer);
            // Eased so the map starts and stops gently.
            Position = m_autoScrollFrom + (m_autoScrollTo - m_autoScrollFrom) * Mathf.SmoothStep(0, 1, f);
            if (m_autoScrollTimer <= 0)
            {
                Position = m_autoScrollTo;
                if (m_autoOpenAfterMove)
                    pressed?.OpenLevelSelector(false);
            }
            return;
        }
        if (WindowOpen?.Invoke() ?? false)
        {
            m_skipTimer = 0.3f;
            if (Scroll != null)
                Scroll.enabled = false;
            return;
        }
        if (m_skipTimer > 0)
        {
            m_skipTimer -= dt;
            return;
        }
        if (Scroll != null)
        {
            Scroll.enabled = true;
            float wheel = Input.mouseScrollDelta;
            if (wheel != 0)
                Scroll.velocity = new Vector2(0, Scroll.velocity.Y - wheel * WheelImpulse);
        }
    }

    /// <summary>A selector was tapped (pressed and released without a drag): open it and remember the view.</summary>
    public void Tapped(LevelSelector selector)
    {
        if (m_autoScrollTimer > 0 || m_skipTimer > 0 || (WindowOpen?.Invoke() ?? false))
            return;
        selector.OpenLevelSelector(true);
        GameDataController.Save(Position, MapPages.MapScrollKey);
    }
}
