/*
 * Builds the number badge as a child of a tile's picture, wires its label and background into the
 * component, then fills both through the same method that can later renumber or recolour it.
 */
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Board;

/// <summary>The number badge of an animal tile.</summary>
public sealed class AnimalNumber : Behaviour
{
    public Text? AnimalNumberText;
    public Image? BgImage;

    public void Set(int id, Color background)
    {
        // Each part is checked on its own, so a badge lacking one still updates the other.
        if (AnimalNumberText != null)
            AnimalNumberText.text = id.ToString();
        if (BgImage != null)
            BgImage.color = background;
    }

    /// <summary>A badge at the lower right of a tile picture.</summary>
    public static AnimalNumber Build(Transform gfx, int id, Color background, bool visible)
    {
        var badge = new GameObject("Number", gfx);
        // Both anchors share one corner, so sizeDelta is the full size and anchoredPosition an
        // offset from that corner.
        badge.transform.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        badge.transform.sizeDelta = new Vector2(58, 58);
        badge.transform.anchoredPosition = new Vector2(-30, 30);
        var sprite = SpriteRegistry.Find("ui/badge/number");
        var bg = badge.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.raycastTarget = false;
        });
        var text = BoardPrefabs.MakeText(badge.transform, "Text", "", 36, Color.white, Vector2.Zero, new Vector2(58, 58));
        var number = badge.AddComponent<AnimalNumber>(n =>
        {
            n.AnimalNumberText = text;
            n.BgImage = bg;
        });
        // Must follow the field assignments: with them still null, the label would silently stay
        // empty.
        number.Set(id, background);
        badge.SetActive(visible);
        return number;
    }
}
