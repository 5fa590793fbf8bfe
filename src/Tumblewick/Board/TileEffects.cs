using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Board;

/// <summary>The glow of a tile while a booster is armed: a pulsing copy of its picture behind it.</summary>
public sealed class TileEffects : Behaviour
{
    public static readonly Color GlowColor = new(1f, 0.93f, 0.35f, 0.9f);

    public GameObject? Highlight;
    private Image? m_image;

    public bool IsShown => Highlight != null && Highlight.activeSelf;

    protected override void Awake()
    {
        var tile = GetComponent<DragObject>();
        var gfx = tile?.ChildGfx ?? transform.Find("Gfx");
        var source = gfx?.GetComponent<Image>();
        Highlight = new GameObject("Highlight", transform);
        var t = Highlight.transform;
        t.SetSiblingIndex(0);
        t.localPosition = Vector2.Zero;
        if (gfx != null)
        {
            t.anchorMin = gfx.anchorMin;
            t.anchorMax = gfx.anchorMax;
            t.sizeDelta = gfx.sizeDelta;
            t.anchoredPosition = gfx.anchoredPosition;
        }
        t.localScale = new Vector2(1.14f, 1.14f);
        m_image = Highlight.AddComponent<Image>(i =>
        {
            i.sprite = source?.sprite;
            i.preserveAspect = true;
            i.color = GlowColor;
            i.raycastTarget = false;
        });
        Highlight.SetActive(false);
    }

    // Every tile carries one and asks each frame: a flag of its own is cheaper than the glow's object.
    private bool m_pulsing;

    public void ActivateSpecialEffect(bool activate)
    {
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
