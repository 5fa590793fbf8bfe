using System.Numerics;

namespace Tumblewick.Platform.UI;

/// <summary>
/// A value between a minimum and a maximum, set by dragging the handle or pressing anywhere on the track.
/// The fill rectangle stretches from the start to the value and the handle sits at it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float m_min;
    private float m_max = 1f;
    private float m_value;
    private bool m_wholeNumbers;
    private Vector2 m_handleOffset;
    private Transform? m_fillRect;
    private Transform? m_handleRect;

    public UIEvent<float> onValueChanged { get; } = new();

    public Direction direction { get; set; } = Direction.LeftToRight;

    /// <summary>Its anchors are set to cover the track from the start up to the value.</summary>
    public Transform? fillRect { get => m_fillRect; set { m_fillRect = value; UpdateVisuals(); } }

    /// <summary>Its anchors are set to the value's place on the track.</summary>
    public Transform? handleRect { get => m_handleRect; set { m_handleRect = value; UpdateVisuals(); } }

    public float minValue { get => m_min; set { m_min = value; Set(m_value, true); } }
    public float maxValue { get => m_max; set { m_max = value; Set(m_value, true); } }
    public bool wholeNumbers { get => m_wholeNumbers; set { m_wholeNumbers = value; Set(m_value, true); } }

    public float value
    {
        get => m_wholeNumbers ? MathF.Round(m_value) : m_value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as 0..1 along the track.</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(m_min, m_max) ? 0f : Mathf.InverseLerp(m_min, m_max, value);
        set => this.value = Mathf.Lerp(m_min, m_max, value);
    }

    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;
    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(m_value, false);
        UpdateVisuals();
    }

    private void Set(float input, bool notify)
    {
        if (float.IsNaN(input))
            return;
        var lo = Math.Min(m_min, m_max);
        var hi = Math.Max(m_min, m_max);
        var v = Mathf.Clamp(input, lo, hi);
        if (m_wholeNumbers)
            v = MathF.Round(v);
        if (v == m_value)
        {
            UpdateVisuals();
            return;
        }
        m_value = v;
        UpdateVisuals();
        if (notify)
            onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = Axis;
        if (m_fillRect != null && !m_fillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
                SetAxis(ref min, axis, 1f - n);
            else
                SetAxis(ref max, axis, n);
            if (m_fillRect.anchorMin != min || m_fillRect.anchorMax != max)
                m_fillRect.SetAnchors(min, max);
        }
        if (m_handleRect != null && !m_handleRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            if (m_handleRect.anchorMin != min || m_handleRect.anchorMax != max)
                m_handleRect.SetAnchors(min, max);
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }

    /// <summary>The area the pointer is measured against: the handle's parent, else the fill's, else the slider.</summary>
    private Transform Track => m_handleRect?.parent ?? m_fillRect?.parent ?? transform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable())
            return;
        m_handleOffset = Vector2.Zero;
        // Grabbing the handle keeps it under the finger; pressing the track jumps there.
        if (m_handleRect != null && m_handleRect.ContainsWorldPoint(eventData.position))
            m_handleOffset = m_handleRect.InverseTransformPoint(eventData.position) - m_handleRect.rect.center;
        else
            SetFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
            SetFromPointer(eventData.position);
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        var track = Track;
        var local = track.InverseTransformPoint(canvasPoint) - m_handleOffset;
        var r = track.rect;
        var axis = Axis;
        var size = axis == 0 ? r.width : r.height;
        if (size <= 0)
            return;
        var t = Mathf.Clamp01(((axis == 0 ? local.X - r.xMin : local.Y - r.yMin)) / size);
        normalizedValue = Reversed ? 1f - t : t;
    }
}
