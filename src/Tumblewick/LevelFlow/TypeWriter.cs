/*
 * Types a message onto a label in two phases that Update drives: a blinking caret, then letters
 * appearing at a steady rate. StartWriting resets the shared timers and flags and begins the caret
 * phase, and Update moves on to typing and ends it at the last letter. StopWriting jumps to the
 * full text from either phase. Build creates the panel and wires its presses, so that one on the
 * dim finishes the text first and closes the panel only when nothing is being typed.
 */
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;
using Tumblewick.Platform.UI;
using static Tumblewick.Audio.AudioTag;

namespace Tumblewick.LevelFlow;

/// <summary>
/// Types a message letter by letter after a blinking caret, with a typing sound. Runs on real time, so a
/// paused or slowed game still types at the same pace.
/// </summary>
public sealed class TypeWriter : Behaviour
{
    public const float LettersPerSecond = 26f;
    /// <summary>
    /// Radians per second fed to a sine, so one on-and-off cycle lasts 2π / 17, about 0.37 s.
    /// </summary>
    public const float CaretBlinkSpeed = 17f;
    public const int PlayAudioOnNewCharactersCount = 2;
    /// <summary>
    /// Opens a colour with zero alpha. Text after it stays in the label but is not seen, so typing
    /// only moves this tag along the string.
    /// </summary>
    private const string Hidden = "<color=#FFFFFF00>";

    public Text? TextItem;
    public Animator? FaceAnimator;
    public GameObject? EndButton;

    private string fullText = "";
    private bool blinkOn;
    private bool writingOn;
    /// <summary>
    /// Has two meanings. In the caret phase it is seconds, rising from minus the blink time to
    /// zero; in the typing phase it is the number of letters shown, with a fraction.
    /// </summary>
    private float timeElapsed;
    private float writeTimer;
    private float deltaTime;
    /// <summary>
    /// Negative until a first reading exists; Update then takes a step of 0 instead of the whole
    /// time since startup.
    /// </summary>
    private float m_lastRealTime = -1;
    private AudioSource? m_audio;
    /// <summary>
    /// Set by Start, so an OnEnable that comes before it does not type the label's text.
    /// </summary>
    private bool m_started;

    /// <summary>
    /// Also true before any text was given, since both flags start out false.
    /// </summary>
    public bool WritingCompleted => !blinkOn && !writingOn;
    public string FullText => fullText;

    protected override void OnEnable()
    {
        // Enabled with text already on its label: type that.
        if (m_started && TextItem != null && TextItem.text.Length > 0 && WritingCompleted)
            StartWriting(TextItem.text, 1f);
    }

    protected override void Start() => m_started = true;

    /// <summary>
    /// Restarts from the caret whatever the writer was doing. Empty or null text is ignored and
    /// leaves a running message alone.
    /// </summary>
    public void StartWriting(string text, float blinkTime)
    {
        if (string.IsNullOrEmpty(text))
            return;
        // The sound source is made on the first message and then reused, so clip, volume, pitch
        // and mixer group are read only that once.
        if (m_audio == null)
        {
            m_audio = gameObject.AddComponent<AudioSource>();
            var ac = AudioController.Instance;
            var item = ac?.GetAudioByTag(AudioTagEffect.TypeWriter);
            if (ac != null && item != null)
            {
                m_audio.clip = ac.GetClip(item);
                m_audio.volume = item.volume;
                m_audio.pitch = item.pitch;
                m_audio.outputAudioMixerGroup = ac.SFXMixerGroup;
            }
            m_audio.loop = true;
        }
        // Must come before the fields below are set: if activation runs OnEnable with an old
        // message on the label, that message is started first and the lines below then replace it.
        gameObject.SetActive(true);
        EndButton?.SetActive(false);
        m_audio.Stop();
        // Turns a typed backslash followed by n into a real line break. This has to happen before
        // the upper-casing, which would change the n and hide the pair from the search.
        fullText = text.Replace("\\n", "\n").ToUpperInvariant();
        // With a blink time of 1 the count starts at -1 and passes zero after one second, which
        // ends the caret phase.
        timeElapsed = -blinkTime;
        blinkOn = true;
        writingOn = false;
        // Without a fresh reading, the time spent inactive would count as one huge step and
        // swallow the caret phase.
        m_lastRealTime = Time.realtimeSinceStartup;
        if (TextItem != null)
            TextItem.text = "";
        SetFace(1);
    }

    public void StopWriting()
    {
        blinkOn = false;
        writingOn = false;
        if (TextItem != null)
            TextItem.text = fullText;
        m_audio?.Stop();
        EndButton?.SetActive(true);
        SetFace(0);
    }

    /// <summary>
    /// The animator gets 1 while a message is running and 0 once it is finished or skipped.
    /// </summary>
    private void SetFace(int state) => FaceAnimator?.SetInteger("State", state);

    protected override void Update()
    {
        var now = Time.realtimeSinceStartup;
        deltaTime = m_lastRealTime < 0 ? 0 : now - m_lastRealTime;
        m_lastRealTime = now;
        if (TextItem == null)
            return;
        if (blinkOn)
        {
            // The caret is followed by the whole message in the invisible colour; in the other
            // half of the cycle the label is empty.
            TextItem.text = MathF.Sin(CaretBlinkSpeed * now) >= 0 ? "_" + Hidden + fullText + "</color>" : "";
            timeElapsed += deltaTime;
            if (timeElapsed > 0)
            {
                timeElapsed = 0;
                // Already above the 0.05 s limit below, so the first letters do not wait for it.
                writeTimer = 0.4f;
                blinkOn = false;
                writingOn = true;
                if (m_audio is { isPlaying: false })
                    m_audio.Play();
                TextItem.text = "";
            }
        }
        else if (writingOn)
        {
            timeElapsed += LettersPerSecond * deltaTime;
            writeTimer += deltaTime;
            // The label is rebuilt at most about every 0.05 s, not on each frame.
            if (writeTimer > 0.05f && timeElapsed > 0.1f)
            {
                // Adds the seconds since the last rebuild to the letter count, which lifts the
                // real pace from 26 to about 27 letters a second.
                timeElapsed += writeTimer;
                writeTimer = 0;
                var n = (int)MathF.Floor(timeElapsed);
                // For a text of 10 letters, n from 0 to 8 shows that many letters and hides the
                // rest; n of 9 or more ends the typing with the full text.
                if (n < fullText.Length - 1)
                    TextItem.text = fullText.Insert(n, Hidden) + "</color>";
                else
                {
                    writingOn = false;
                    TextItem.text = fullText;
                    SetFace(0);
                    EndButton?.SetActive(true);
                    m_audio?.Stop();
                    AudioController.Instance?.Play(AudioTagEffect.TypeWriterEnd);
                }
            }
        }
        else if (TextItem.text != fullText)
            TextItem.text = fullText;
    }

    /// <summary>The level scene's writer: a speech panel at the bottom, tapped or closed with its button.</summary>
    public static TypeWriter Build(Transform canvas)
    {
        var root = LevelUi.Child(canvas, "TextWriter");
        root.Stretch();
        var dim = LevelUi.Child(root, "Dim");
        dim.Stretch();
        dim.gameObject.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0.35f));
        var panel = LevelUi.Panel(root, "Bubble", new Vector2(960, 520), new Vector2(0, -420)).transform;
        LevelUi.Picture(panel, "Face", "animal/2/portrait", new Vector2(220, 220), new Vector2(-360, 250));
        var text = LevelUi.Label(panel, "Text", "", 52, new Vector2(860, 330), new Vector2(0, 10));
        text.alignment = TextAnchor.MiddleLeft;
        // Declared before the component exists because both press handlers capture the variable;
        // they see the writer once it is assigned below.
        TypeWriter? writer = null;
        var end = LevelUi.Button(panel, "EndButton", "green", "OK", new Vector2(260, 120), new Vector2(0, -240), () => writer?.gameObject.SetActive(false), 56);
        var skip = dim.gameObject.AddComponent<Button>(b => b.transition = Selectable.Transition.None);
        skip.onClick.AddListener(() =>
        {
            if (writer == null)
                return;
            if (writer.WritingCompleted)
                writer.gameObject.SetActive(false);
            else
                writer.StopWriting();
        });
        writer = root.gameObject.AddComponent<TypeWriter>(w =>
        {
            w.TextItem = text;
            w.EndButton = end.gameObject;
        });
        root.gameObject.SetActive(false);
        return writer;
    }
}
