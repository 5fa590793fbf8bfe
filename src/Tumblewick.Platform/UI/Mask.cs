namespace Tumblewick.Platform.UI;

/// <summary>
/// Clips the children's drawing and raycasts to this rectangle (its axis-aligned bounds). It works through a
/// <see cref="RectMask2D"/> on the same object, which the canvas walk understands; the picture on the object
/// itself is drawn only when <see cref="showMaskGraphic"/> is set.
/// </summary>
public sealed class Mask : Behaviour
{
    private RectMask2D? m_clip;

    public bool showMaskGraphic { get; set; } = true;

    protected internal override void Awake()
    {
        m_clip = GetComponent<RectMask2D>() ?? gameObject.AddComponent<RectMask2D>();
    }

    protected internal override void OnEnable()
    {
        if (m_clip != null)
            m_clip.enabled = true;
    }

    protected internal override void OnDisable()
    {
        if (m_clip != null && !m_clip.IsDestroyed)
            m_clip.enabled = false;
    }

    protected internal override void OnDestroy()
    {
        if (m_clip != null && !m_clip.IsDestroyed && !gameObject.IsDestroying)
            Destroy(m_clip);
    }
}
