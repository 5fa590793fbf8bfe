using System.Numerics;

namespace Tumblewick.Platform.UI;

/// <summary>
/// Base of the controls: interactable or not (also through parent canvas groups), and a pressed look,
/// a colour tint of the target picture and/or a small scale press, eased in real time so it works in pause.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Flags]
    public enum Transition { None = 0, ColorTint = 1, Scale = 2 }

    private bool m_interactable = true;
    private float m_tintAmount;
    private Color m_tintFrom = Color.white;
    private Color m_tintTarget = Color.white;
    private float m_press;
    private Vector2 m_baseScale = Vector2.One;
    private bool m_scaled;

    public bool interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value)
                return;
            m_interactable = value;
            if (!value)
                isPointerDown = false;
            RefreshLook(instant: true);
        }
    }

    public Transition transition { get; set; } = Transition.ColorTint;
    private Graphic? m_targetGraphic;

    /// <summary>The picture the tint applies to; the first one on this object when not set.</summary>
    public Graphic? targetGraphic
    {
        get => m_targetGraphic != null && !m_targetGraphic.IsDestroyed ? m_targetGraphic : GetComponent<Graphic>();
        set => m_targetGraphic = value;
    }
    public Color normalColor { get; set; } = Color.white;
    /// <summary>Under the mouse, not pressed.</summary>
    public Color highlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Seconds of real time the tint takes to change.</summary>
    public float fadeDuration { get; set; } = 0.1f;
    /// <summary>Scale factor while pressed, with the Scale transition.</summary>
    public float pressedScale { get; set; } = 0.92f;
    /// <summary>Seconds of real time the press scale takes.</summary>
    public float scaleDuration { get; set; } = 0.06f;

    public bool isPointerDown { get; private set; }
    public bool isPointerInside { get; private set; }

    /// <summary>The tint for the current state: disabled, pressed (while the pointer is on it), highlighted or normal.</summary>
    private Color WantedTint(bool interact) =>
        !interact ? disabledColor
        : isPointerDown && isPointerInside ? pressedColor
        : isPointerInside ? highlightedColor
        : normalColor;

    /// <summary>Interactable and not inside a canvas group that forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!m_interactable)
            return false;
        // Asked every frame by every control: the walk up is made again only after a move in the hierarchy
        // or a change to a canvas group.
        var moves = Volatile.Read(ref GameObject.s_hierarchyChanges);
        var gates = Volatile.Read(ref CanvasGroup.s_gateChanges);
        if (moves == m_gateMoves && gates == m_gateChanges)
            return m_gateOpen;
        m_gateMoves = moves;
        m_gateChanges = gates;
        m_gateOpen = GatesOpen();
        return m_gateOpen;
    }

    private long m_gateMoves = -1;
    private int m_gateChanges = -1;
    private bool m_gateOpen;

    private bool GatesOpen()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            // Index loop: enumerating the read-only list would allocate every frame for every control.
            var comps = t.gameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { enabled: true, interactable: false })
                    return false;
        }
        return true;
    }

    protected internal override void OnEnable() => RefreshLook(instant: true);

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        RestoreScale();
        RefreshLook(instant: true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        isPointerDown = true;
        isPointerInside = true; // also without hover tracking (touch)
        RefreshLook(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        RefreshLook(instant: false);
    }

    protected internal override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        var interact = IsInteractable();
        if (!interact && isPointerDown)
            isPointerDown = false;
        var wanted = WantedTint(interact);
        if (wanted != m_tintTarget)
            StartTint(wanted, instant: false);
        if (m_tintAmount < 1f)
        {
            m_tintAmount = fadeDuration <= 0 ? 1f : Math.Min(1f, m_tintAmount + dt / fadeDuration);
            ApplyTint();
        }
        UpdateScale(dt);
    }

    private void RefreshLook(bool instant)
    {
        var interact = !IsDestroyed && gameObject != null && IsInteractable();
        StartTint(WantedTint(interact), instant);
        if (instant)
        {
            m_press = isPointerDown ? 1f : 0f;
            UpdateScale(0f);
        }
    }

    private void StartTint(Color wanted, bool instant)
    {
        if ((transition & Transition.ColorTint) == 0)
            return;
        m_tintFrom = CurrentTint();
        m_tintTarget = wanted;
        m_tintAmount = instant ? 1f : 0f;
        ApplyTint();
    }

    private Color CurrentTint() => targetGraphic is MaskableGraphic mg ? mg.rendererColor : Color.white;

    private void ApplyTint()
    {
        if ((transition & Transition.ColorTint) != 0 && targetGraphic is MaskableGraphic mg)
            mg.rendererColor = Color.Lerp(m_tintFrom, m_tintTarget, m_tintAmount);
    }

    private void UpdateScale(float dt)
    {
        if ((transition & Transition.Scale) == 0)
            return;
        var target = isPointerDown && isPointerInside ? 1f : 0f;
        m_press = scaleDuration <= 0 ? target : Mathf.MoveTowards(m_press, target, dt / scaleDuration);
        if (m_press > 0f && !m_scaled)
        {
            m_baseScale = transform.localScale;
            m_scaled = true;
        }
        if (!m_scaled)
            return;
        if (m_press <= 0f)
        {
            RestoreScale();
            return;
        }
        var k = 1f + (pressedScale - 1f) * m_press;
        transform.localScale = m_baseScale * k;
    }

    private void RestoreScale()
    {
        if (!m_scaled)
            return;
        m_scaled = false;
        m_press = 0f;
        if (!IsDestroyed)
            transform.localScale = m_baseScale;
    }
}

/// <summary>A push button: clicks when pressed and released on it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable() || !isActiveAndEnabled)
            return;
        onClick.Invoke();
    }
}
