using System.Numerics;

namespace Tumblewick.Platform.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport: dragged by the pointer, thrown with inertia that decays by
/// <see cref="decelerationRate"/> per second, pulled back elastically when dragged past its ends, and moved
/// by the mouse wheel. Runs on real time, so a list in a pause menu still scrolls.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    private Vector2 m_pointerStartLocal;
    private Vector2 m_contentStartPosition;
    private Vector2 m_velocity;
    private bool m_dragging;
    private Vector2 m_prevPosition;
    private bool m_hasPrev;

    public Transform? content { get; set; }
    /// <summary>The visible window; this object when not set.</summary>
    public Transform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic pull-back takes (smoothing time).</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    /// <summary>Called with the normalized position whenever the content moved.</summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    public Vector2 velocity { get => m_velocity; set => m_velocity = value; }
    public bool isDragging => m_dragging;

    private Transform View => viewport ?? transform;

    // ---- bounds ----

    /// <summary>The content's rectangle in the viewport's space, grown to the view's size when smaller.</summary>
    private RectF ContentBounds(Vector2 extraOffset)
    {
        if (content == null)
            return default;
        var view = View;
        Span<Vector2> c = stackalloc Vector2[4];
        content.GetWorldCorners(c);
        var inv = view.worldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in c)
        {
            var l = Vector2.Transform(p, inv);
            min = Vector2.Min(min, l);
            max = Vector2.Max(max, l);
        }
        min += extraOffset;
        max += extraOffset;
        var vb = view.rect;
        var size = max - min;
        var center = (min + max) / 2f;
        // Content smaller than the view rests where its pivot puts it, as a short list sits at the top.
        var excess = vb.size - size;
        var pivot = content.pivot;
        if (excess.X > 0)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = vb.width;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = vb.height;
        }
        return new RectF(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);
    }

    /// <summary>How far the content must move to be back inside the view (zero when it is).</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content == null)
            return Vector2.Zero;
        var cb = ContentBounds(delta);
        var vb = View.rect;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (cb.xMin > vb.xMin)
                offset.X = vb.xMin - cb.xMin;
            else if (cb.xMax < vb.xMax)
                offset.X = vb.xMax - cb.xMax;
        }
        if (vertical)
        {
            if (cb.yMax < vb.yMax)
                offset.Y = vb.yMax - cb.yMax;
            else if (cb.yMin > vb.yMin)
                offset.Y = vb.yMin - cb.yMin;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null)
            return;
        var cur = content.anchoredPosition;
        if (!horizontal)
            position.X = cur.X;
        if (!vertical)
            position.Y = cur.Y;
        if (position != cur)
            content.anchoredPosition = position;
    }

    // ---- pointer ----

    public void OnInitializePotentialDrag(PointerEventData eventData) => m_velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content == null || !isActiveAndEnabled)
            return;
        // From the press, not from where the drag threshold was passed: the list stays under the finger.
        m_pointerStartLocal = View.InverseTransformPoint(eventData.pressPosition);
        m_contentStartPosition = content.anchoredPosition;
        m_dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || content == null)
            return;
        var local = View.InverseTransformPoint(eventData.position);
        var position = m_contentStartPosition + (local - m_pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var vb = View.rect;
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, vb.width);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, vb.height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => m_dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content == null || !isActiveAndEnabled)
            return;
        var delta = eventData.scrollDelta;
        // The wheel turned away from the player shows what lies above: the content moves down.
        delta.Y *= -1;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = content.anchoredPosition + delta * scrollSensitivity;
        if (movementType != MovementType.Unrestricted)
            position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        m_velocity = Vector2.Zero;
    }

    // ---- per frame ----

    protected internal override void LateUpdate()
    {
        if (content == null)
            return;
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_dragging && (offset != Vector2.Zero || m_velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var pos = axis == 0 ? position.X : position.Y;
                var vel = axis == 0 ? m_velocity.X : m_velocity.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, pos + off, ref vel, elasticity, dt);
                    if (MathF.Abs(vel) < 1)
                        vel = 0;
                }
                else if (inertia)
                {
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1)
                        vel = 0;
                    pos += vel * dt;
                }
                else
                    vel = 0;
                if (axis == 0) { position.X = pos; m_velocity.X = vel; }
                else { position.Y = pos; m_velocity.Y = vel; }
            }
            if (movementType == MovementType.Clamped)
                position += CalculateOffset(position - content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (m_dragging && inertia && dt > 0 && m_hasPrev)
        {
            var newVelocity = (content.anchoredPosition - m_prevPosition) / dt;
            m_velocity = Vector2.Lerp(m_velocity, newVelocity, Math.Min(1f, dt * 10));
        }
        var now = content.anchoredPosition;
        if (m_hasPrev && now != m_prevPosition)
            onValueChanged.Invoke(normalizedPosition);
        m_prevPosition = now;
        m_hasPrev = true;
    }

    /// <summary>Critically damped approach of a target (the elastic snap-back).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot the target.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    // ---- normalized position ----

    /// <summary>0 = left/bottom end shown, 1 = right/top end shown.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        if (content == null)
            return 0f;
        var cb = ContentBounds(Vector2.Zero);
        var vb = View.rect;
        var cMin = axis == 0 ? cb.xMin : cb.yMin;
        var vMin = axis == 0 ? vb.xMin : vb.yMin;
        var cSize = axis == 0 ? cb.width : cb.height;
        var vSize = axis == 0 ? vb.width : vb.height;
        if (cSize <= vSize + 0.001f)
            return vMin > cMin + 0.001f ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null || float.IsNaN(value))
            return;
        var cb = ContentBounds(Vector2.Zero);
        var vb = View.rect;
        var cSize = axis == 0 ? cb.width : cb.height;
        var vSize = axis == 0 ? vb.width : vb.height;
        var hidden = cSize - vSize;
        if (hidden <= 0)
            return;
        var wantMin = (axis == 0 ? vb.xMin : vb.yMin) - value * hidden;
        var delta = wantMin - (axis == 0 ? cb.xMin : cb.yMin);
        if (MathF.Abs(delta) < 0.01f)
            return;
        var p = content.anchoredPosition;
        // The delta is in the viewport's space; the content's parent is the viewport in the usual build.
        if (axis == 0)
            p.X += delta;
        else
            p.Y += delta;
        content.anchoredPosition = p;
        if (axis == 0)
            m_velocity.X = 0;
        else
            m_velocity.Y = 0;
    }

    /// <summary>Stops any throw or pull-back.</summary>
    public void StopMovement() => m_velocity = Vector2.Zero;
}
