/*
 * Holds an on/off switch and the group that keeps its members exclusive. A click or a write to
 * isOn ends in Set, which stores the state, has the group switch the others off, updates the check
 * mark and then calls the listeners. The group switches a member off through that member's own
 * isOn, so its listeners run before those of the toggle that came on.
 */
namespace Tumblewick.Platform.UI;

/// <summary>An on/off switch: a click flips <see cref="isOn"/>; <see cref="graphic"/> (the check mark) shows only while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool m_isOn;
    private ToggleGroup? m_group;
    private Graphic? m_graphic;

    public UIEvent<bool> onValueChanged { get; } = new();

    /// <summary>Enabled while on, disabled while off.</summary>
    public Graphic? graphic
    {
        get => m_graphic;
        set
        {
            m_graphic = value;
            ShowGraphic();
        }
    }

    /// <summary>Only one toggle of a group is on; the group may allow none.</summary>
    public ToggleGroup? group
    {
        get => m_group;
        set
        {
            m_group?.Unregister(this);
            m_group = value;
            m_group?.Register(this);
            // A toggle that joins while on wins: the members already on are switched off.
            if (m_isOn)
                m_group?.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => m_isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable() || !isActiveAndEnabled)
            return;
        // This rule holds for clicks only; code can still set isOn to false and leave the group
        // with none on.
        if (m_isOn && m_group != null && !m_group.allowSwitchOff)
            return;
        isOn = !m_isOn;
    }

    private void Set(bool value, bool notify)
    {
        // An unchanged value raises no event, which also ends any loop of listeners writing the
        // same value back.
        if (m_isOn == value)
        {
            ShowGraphic();
            return;
        }
        m_isOn = value;
        if (value)
            m_group?.NotifyOn(this);
        ShowGraphic();
        if (notify)
            onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (m_graphic != null && !m_graphic.IsDestroyed)
            m_graphic.enabled = m_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> m_toggles = new();

    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> toggles => m_toggles;

    internal void Register(Toggle t)
    {
        if (!m_toggles.Contains(t))
            m_toggles.Add(t);
    }

    internal void Unregister(Toggle t) => m_toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Walks a copy, because a listener run by the write below may register or unregister
        // toggles.
        foreach (var t in m_toggles.ToArray())
            if (t != on && t.isOn)
                t.isOn = false;
    }

    public bool AnyTogglesOn() => m_toggles.Any(t => t.isOn);
}
