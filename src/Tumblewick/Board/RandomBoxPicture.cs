/*
 * Each frame takes the frame time off m_timer, and when that runs out the next sprite is shown,
 * wrapping from the last to the first.
 */
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Board;

/// <summary>A random box cycles through its pictures, one step every 0.15 s.</summary>
public sealed class RandomBoxPicture : Behaviour
{
    public const float StepTime = 0.15f;

    public Image? Picture;
    public List<Sprite> Sprites = new();
    internal int m_index;
    private float m_timer = StepTime;

    public int Index => m_index;

    protected override void Update()
    {
        if (Sprites.Count == 0 || Picture == null)
            return;
        m_timer -= Time.deltaTime;
        if (m_timer > 0)
            return;
        // Adding keeps the overshoot: at -0.02 the next step comes after 0.13 s.
        m_timer += StepTime;
        m_index = (m_index + 1) % Sprites.Count;
        Picture.sprite = Sprites[m_index];
    }
}
