using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Board;

/// <summary>The glow of a tile while a booster is armed: a pulsing copy of its picture behind it.</summary>
public sealed class TileEffects : Behaviour
{
    public static readonly Color GlowColor = new(1f, 0.93f, 0.35f, 0.9f);

    /// <summary>The glow, made the first time a booster asks for it: most tiles never glow.</summary>
    public GameObject? Highlight { get; private set; }
    private Image? m_image;
    // Every tile carries one and asks each frame: a flag of its own is cheaper than the glow's object.
    private bool m_pulsing;

    // The picture as the tile was built, which the glow copies.
    private Sprite? m_sprite;
    private bool m_hasGfx;
    private Vector2 m_anchorMin, m_anchorMax, m_sizeDelta, m_anchoredPosition;

    public bool IsShown => Highlight != null && Highlight.activeSelf;

    protected override void Awake()
    {
        var tile = GetComponent<DragObject>();
        var gfx = tile?.ChildGfx ?? transform.Find("Gfx");
        m_sprite = gfx?.GetComponent<Image>()?.sprite;
        if (gfx != null)
        {
            m_hasGfx = true;
            (m_anchorMin, m_anchorMax, m_sizeDelta, m_anchoredPosition) = (gfx.anchorMin, gfx.anchorMax, gfx.sizeDelta, gfx.anchoredPosition);
        }
    }

    private void MakeHighlight()
    {
        Highlight = new GameObject("Highlight", transform);
        var t = Highlight.transform;
        t.SetSiblingIndex(0);
        t.localPosition = Vector2.Zero;
        if (m_hasGfx)
        {
            t.anchorMin = m_anchorMin;
            t.anchorMax = m_anchorMax;
            t.sizeDelta = m_sizeDelta;
            t.anchoredPosition = m_anchoredPosition;
        }
        t.localScale = new Vector2(1.14f, 1.14f);
        m_image = Highlight.AddComponent<Image>(i =>
        {
            i.sprite = m_sprite;
            i.preserveAspect = true;
            i.color = GlowColor;
            i.raycastTarget = false;
        });
        Highlight.SetActive(false);
    }

    public void ActivateSpecialEffect(bool activate)
    {
        if (activate && Highlight == null)
            MakeHighlight();
        Highlight?.SetActive(activate);
        m_pulsing = activate;
    }

    protected override void Update()
    {
        if (!m_pulsing || m_image == null || Highlight == null || !Highlight.activeSelf)
            return;
        var pulse = 0.55f + 0.45f * (MathF.Sin(6f * Time.time) + 1f) / 2f;
        m_image.color = GlowColor with { a = pulse };
    }
}
