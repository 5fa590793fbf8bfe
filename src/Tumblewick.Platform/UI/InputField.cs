/*
 * Keeps a line of text, edits it from the frame's keyboard input while focused, and mirrors it to
 * a text component, a placeholder and a caret. Focus is tied to the event system's selection: a
 * click selects the object, OnSelect sets the focus, and losing the selection ends the edit.
 * Changes to the text go through SetText, which applies the limit and raises onValueChanged. The
 * ways of ending an edit meet in DeactivateInputField, which raises onEndEdit once per edit.
 */
using System.Numerics;
using System.Text;

namespace Tumblewick.Platform.UI;

/// <summary>
/// A one-line text box. A click focuses it; while focused, typed characters are added (up to
/// <see cref="characterLimit"/>), Backspace removes the last one, Return ends the edit. Pressing elsewhere
/// also ends it. The placeholder shows while the text is empty; a blinking caret shows while focused.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Never null. Lowering characterLimit does not shorten it until the next SetText.
    /// </summary>
    private string m_text = "";
    private Image? m_caret;
    private float m_blinkStart;

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    /// <summary>0 = no limit.</summary>
    public int characterLimit { get; set; }
    /// <summary>Blinks per second of the caret.</summary>
    public float caretBlinkRate { get; set; } = 1.7f;
    public float caretWidth { get; set; } = 4f;
    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public UIEvent<string> onValueChanged { get; } = new();
    /// <summary>Called with the text when editing ends (Return, Escape or focus lost).</summary>
    public UIEvent<string> onEndEdit { get; } = new();
    /// <summary>Called with the text when Return ends the edit.</summary>
    public UIEvent<string> onSubmit { get; } = new();

    public bool isFocused { get; private set; }

    public string text
    {
        get => m_text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// Null becomes empty and text over the limit is cut before the comparison. With limit 3 and
    /// "hel" stored, setting "hello" therefore raises no event. Refresh runs even then, so a text
    /// component or placeholder assigned later can catch up.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit)
            value = value[..characterLimit];
        if (value == m_text)
        {
            Refresh();
            return;
        }
        m_text = value;
        Refresh();
        if (notify)
            onValueChanged.Invoke(value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Disabling in mid-edit also gives up the selection and raises onEndEdit.
        if (isFocused)
            DeactivateInputField();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            ActivateInputField();
    }

    public void OnSelect(BaseEventData eventData)
    {
        if (IsInteractable() && !isFocused)
            Focus();
    }

    public void OnDeselect(BaseEventData eventData) => DeactivateInputField();

    /// <summary>Gives the field the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable())
            return;
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject != gameObject)
            es.SetSelectedGameObject(gameObject); // calls OnSelect
        // Still unfocused when there is no event system or the object was already selected, since
        // OnSelect is not sent in those cases.
        if (!isFocused)
            Focus();
    }

    private void Focus()
    {
        isFocused = true;
        m_blinkStart = Time.unscaledTime;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!isFocused)
            return;
        // Cleared before the selection is, because SetSelectedGameObject(null) calls back through
        // OnDeselect. That nested call then returns at the check above instead of raising
        // onEndEdit twice.
        isFocused = false;
        Refresh();
        var es = EventSystem.current;
        // When another control has just been selected, the selection is already its own and must
        // not be cleared here.
        if (es != null && es.currentSelectedGameObject == gameObject)
            es.SetSelectedGameObject(null);
        onEndEdit.Invoke(m_text);
    }

    protected internal override void Update()
    {
        base.Update();
        if (!isFocused)
            return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var typed = Input.inputString;
        if (typed.Length > 0)
        {
            // The frame's characters are applied to a buffer first, so onValueChanged fires at
            // most once for them. The limit is tested against the buffer, so a Backspace makes
            // room: with limit 3, "abc" and the input "\bd" give "abd".
            var sb = new StringBuilder(m_text);
            var submit = false;
            foreach (var ch in typed)
            {
                if (ch == '\b')
                {
                    if (sb.Length > 0)
                        sb.Length--;
                }
                else if (ch == '\n' || ch == '\r')
                    submit = true;
                else if (!char.IsControl(ch) && (characterLimit <= 0 || sb.Length < characterLimit))
                    sb.Append(ch);
            }
            SetText(sb.ToString(), notify: true);
            m_blinkStart = Time.unscaledTime;
            if (submit)
            {
                // Returning after this keeps the Return key check below from submitting again in
                // the same frame.
                Submit();
                return;
            }
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && m_text.Length > 0)
        {
            SetText(m_text[..^1], notify: true);
            m_blinkStart = Time.unscaledTime;
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            Submit();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Escape keeps the typed text and raises onEndEdit, but not onSubmit.
            DeactivateInputField();
            return;
        }
        UpdateCaret();
    }

    private void Submit()
    {
        // Taken before the edit ends, so onSubmit gets the submitted text even if an onEndEdit
        // listener clears the field.
        var t = m_text;
        DeactivateInputField();
        onSubmit.Invoke(t);
    }

    private void Refresh()
    {
        if (textComponent != null && !textComponent.IsDestroyed)
            textComponent.text = m_text;
        if (placeholder != null && !placeholder.IsDestroyed)
            placeholder.enabled = m_text.Length == 0;
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (textComponent == null || textComponent.IsDestroyed)
            return;
        // The caret is created at the first focus and then kept, only hidden when the focus goes.
        if (isFocused && m_caret == null)
        {
            var go = new GameObject("Caret", textComponent.transform);
            m_caret = go.AddComponent<Image>(i => i.raycastTarget = false);
        }
        if (m_caret == null || m_caret.IsDestroyed)
            return;
        // The phase runs from 0 to 2 per blink and the caret shows during the first half. At rate
        // 1.7 it is 0.34 after 0.1 s (shown) and 1.36 after 0.4 s (hidden). Resetting m_blinkStart
        // on typing restarts at the shown half; a rate of zero or less keeps the caret steady.
        var blinkOn = caretBlinkRate <= 0 || ((Time.unscaledTime - m_blinkStart) * caretBlinkRate * 2f) % 2f < 1f;
        m_caret.enabled = isFocused && blinkOn;
        if (!isFocused)
            return;
        m_caret.color = caretColor;
        var (pos, height) = textComponent.GetCaretPosition();
        var ct = m_caret.transform;
        var tr = textComponent.transform;
        // Anchored at the text's pivot, so the local caret position is the anchored position.
        ct.SetAnchors(tr.pivot, tr.pivot, new Vector2(0f, 0f));
        // Size and position are written only when they differ, so a resting caret leaves these
        // properties untouched.
        var size = new Vector2(caretWidth, height);
        if (ct.sizeDelta != size)
            ct.sizeDelta = size;
        if (ct.anchoredPosition != pos)
            ct.anchoredPosition = pos;
    }

    /// <summary>The caret picture while one exists (for tests and styling).</summary>
    public Image? caret => m_caret;
}
