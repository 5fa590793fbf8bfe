using Tumblewick.Audio;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map;

/// <summary>
/// The map's one-line announcements: a box that types its text out, stays a moment and goes. A tap closes
/// it; texts asked for while one shows wait their turn.
/// </summary>
public sealed class MapWriter : Behaviour
{
    public const float LettersPerSecond = 38f;
    public const float StayAfter = 3f;

    public Text? Label { get; set; }
    public GameObject? Box { get; set; }

    public string CurrentText { get; private set; } = "";
    public bool IsShown => Box != null && Box.activeSelf;

    private readonly Queue<string> m_waiting = new();
    private float m_clock;
    private float m_speed = 1f;

    public void StartWriting(string text, float speed)
    {
        if (IsShown && m_clock * LettersPerSecond * m_speed < CurrentText.Length + LettersPerSecond * StayAfter)
        {
            m_waiting.Enqueue(text);
            return;
        }
        Begin(text, speed);
    }

    private void Begin(string text, float speed)
    {
        CurrentText = text;
        m_speed = Math.Max(0.1f, speed);
        m_clock = 0;
        Box?.SetActive(true);
        if (Label != null)
            Label.text = "";
        AudioController.Instance?.Play(Effect.TypeWriter);
    }

    /// <summary>Closes the box; the next waiting text follows.</summary>
    public void Hide()
    {
        if (m_waiting.Count > 0)
        {
            Begin(m_waiting.Dequeue(), m_speed);
            return;
        }
        Box?.SetActive(false);
    }

    /// <summary>A tap: finish the typing first, close on the second tap.</summary>
    public void Tap()
    {
        int shown = (int)(m_clock * LettersPerSecond * m_speed);
        if (shown < CurrentText.Length)
            m_clock = CurrentText.Length / (LettersPerSecond * m_speed);
        else
            Hide();
    }

    protected override void Update()
    {
        if (!IsShown || Label == null)
            return;
        // Typed against real time, so a slowed game still reads at the same pace; a long hitch (loading)
        // counts as one long frame at most, so the text is not gone before anyone saw it.
        m_clock += Math.Min(Time.unscaledDeltaTime, Time.MaximumDeltaTime);
        int letters = Math.Min(CurrentText.Length, (int)(m_clock * LettersPerSecond * m_speed));
        if (Label.text.Length != letters)
        {
            Label.text = CurrentText[..letters];
            if (letters == CurrentText.Length)
                AudioController.Instance?.Play(Effect.TypeWriterEnd);
        }
        if (m_clock * LettersPerSecond * m_speed > CurrentText.Length + LettersPerSecond * m_speed * StayAfter)
            Hide();
    }
}
