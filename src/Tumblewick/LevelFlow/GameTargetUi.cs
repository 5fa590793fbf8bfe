using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.LevelFlow;

/// <summary>
/// One target slot: the count ("X3"), a group of icons of which the one for the target shows (child j is
/// item j; the lock icon is the last child) and a checkmark once the target is met.
/// </summary>
public sealed class GameTargetUi : Behaviour
{
    public const int IconCount = GameConstants.MaxAnimalId + 1;

    public Text? CountText;
    public Transform? TargetRoot;
    public GameObject? Checkmark;
    /// <summary>What shows the count: the text, or the badge it sits on.</summary>
    public GameObject? CountRoot;

    public GameObject? Counter => CountRoot ?? CountText?.gameObject;

    /// <summary>When above 0, the shown slots of a row are centred on <see cref="RowCentreX"/> this far apart.</summary>
    public float RowSpacing;
    public float RowCentreX;

    /// <summary>Shows the icon of <paramref name="id"/>: child j (from 1) when j equals the id, the lock for 100.</summary>
    public void ShowIcon(int id)
    {
        if (TargetRoot == null)
            return;
        var n = TargetRoot.childCount;
        for (int j = 1; j <= n; j++)
            TargetRoot.GetChild(j - 1).gameObject.SetActive(j == id || (id == GameConstants.LockId && j == n));
    }

    public void SetCount(int count)
    {
        if (CountText != null)
            CountText.text = $"X{count}";
    }

    /// <summary>Fills slots as the target bar does: a slot per target, checkmarks hidden, counts and icons set.</summary>
    public static void Fill(IReadOnlyList<GameTargetUi> slots, IReadOnlyList<GameTarget> targets)
    {
        for (int k = 0; k < slots.Count; k++)
        {
            var slot = slots[k];
            slot.gameObject.SetActive(k < targets.Count);
            slot.Checkmark?.SetActive(false);
            slot.Counter?.SetActive(true);
            if (k >= targets.Count)
                continue;
            slot.SetCount(targets[k].Count);
            slot.ShowIcon(targets[k].Id);
            if (slot.RowSpacing > 0)
            {
                var n = Math.Min(targets.Count, slots.Count);
                slot.transform.anchoredPosition = slot.transform.anchoredPosition with { X = slot.RowCentreX + (k - (n - 1) / 2f) * slot.RowSpacing };
            }
        }
    }

    /// <summary>A slot of the given size: a round back, the icon group, the count below and the checkmark.</summary>
    public static GameTargetUi Build(Transform parent, string name, float size, Vector2 position, float countSize = 56, float rowSpacing = 0, float rowCentreX = 0)
    {
        var t = LevelUi.Place(LevelUi.Child(parent, name), new Vector2(size, size), position);
        LevelUi.Picture(t, "Back", "ui/glow", new Vector2(size * 1.1f, size * 1.1f), Vector2.Zero, new Color(1, 1, 1, 0.3f));
        var root = LevelUi.Place(LevelUi.Child(t, "TargetRoot"), new Vector2(size, size), Vector2.Zero);
        for (int j = 1; j <= IconCount; j++)
        {
            var sprite = j == IconCount ? "special/lock" : $"animal/{j}/portrait";
            LevelUi.Picture(root, j.ToString(), sprite, new Vector2(size * 0.9f, size * 0.9f), Vector2.Zero, Color.Hex("#F4A261")).gameObject.SetActive(false);
        }
        var pill = LevelUi.Picture(t, "CountBack", "ui/counter", new Vector2(countSize * 2.1f, countSize * 1.15f), new Vector2(size * 0.36f, -size * 0.4f), Color.Hex("#3A2A6B"), sliced: true);
        var count = LevelUi.Label(pill.transform, "Count", "X0", countSize, new Vector2(countSize * 2.2f, countSize * 1.2f), new Vector2(0, 2), Color.white);
        var check = LevelUi.Picture(t, "Checkmark", "icon/check", new Vector2(size * 0.6f, size * 0.6f), new Vector2(size * 0.32f, -size * 0.32f), Color.Hex("#5BD14A"));
        check.gameObject.SetActive(false);
        return t.gameObject.AddComponent<GameTargetUi>(g =>
        {
            g.CountText = count;
            g.TargetRoot = root;
            g.Checkmark = check.gameObject;
            g.CountRoot = pill.gameObject;
            g.RowSpacing = rowSpacing;
            g.RowCentreX = rowCentreX;
        });
    }
}
