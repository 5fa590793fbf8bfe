using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Board.SpecialItem;

namespace Tumblewick.Board;

public sealed partial class GameController
{
    public const int SmallMissileIconCount = 7;

    /// <summary>The booster buttons of the booster bar.</summary>
    public readonly List<SpecialItem> SpecialItems = new();

    /// <summary>The small rocket icons shown on the bottom row while the rocket is armed.</summary>
    public readonly List<GameObject> SmallMissileIcons = new();

    /// <summary>Told when a booster is armed, so its description can show.</summary>
    public static event Action<SpecialItemType>? ItemInfoDue { add => GameContext.Current.Events.Add("GameController.ItemInfoDue", value); remove => GameContext.Current.Events.Remove("GameController.ItemInfoDue", value); }
    private static Action<SpecialItemType>? ItemInfoDueHandlers => GameContext.Current.Events.Get<Action<SpecialItemType>>("GameController.ItemInfoDue");

    internal static void RaiseTutorial(string name) => TutorialDueHandlers?.Invoke(name);
    internal static void RaiseItemInfo(SpecialItemType type) => ItemInfoDueHandlers?.Invoke(type);

    /// <summary>The board's look while a booster is armed: faint cells, lit tiles, rocket icons per column.</summary>
    public void SetSpecialEffect(bool activate)
    {
        if (GridImages.Length == 0 || GridImages[0, 0] == null)
            return;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                GridImages[r, c].color = activate
                    ? ((r + c) % 2 == 0 ? m_color1HighLightItem : m_color2HighLightItem)
                    : BaseColor(r, c);

        var armed = UI?.SpecialActivated ?? SpecialItemType.None;
        for (int c = 0; c < SmallMissileIcons.Count && c < SmallMissileIconCount; c++)
        {
            var icon = SmallMissileIcons[c];
            if (activate && armed == SpecialItemType.Missile && c < Columns)
            {
                var cell = GridItems[Rows - 1, c];
                // At the foot of the cell, clear of the animal's face.
                icon.transform.position = cell.position - new Vector2(0, 0.36f * RowDistance);
                icon.transform.SetAsLastSibling();
                var x = cell.position.X;
                icon.SetActive(items.Any(t => t && MathF.Abs(t.transform.position.X - x) < 10f));
            }
            else
            {
                icon.SetActive(false);
            }
        }

        if (activate && armed == SpecialItemType.Upgrade)
            return;
        foreach (var t in items)
        {
            if (!t)
                continue;
            if (activate && armed == SpecialItemType.UpgradeAll
                && t.ID is GameConstants.BombId or GameConstants.SideMissileId or GameConstants.RandomBoxId or GameConstants.BlockId)
                continue;
            t.GetComponent<TileEffects>()?.ActivateSpecialEffect(activate);
        }
    }

    /// <summary>The free-booster offer: a block or an animal turns into a special.</summary>
    public void FreeBooster()
    {
        m_waitNewRowTimer = 0.33f;
        var blocks = items.Where(t => t.ID == GameConstants.BlockId).ToList();
        if (Rng.value > 0.5f && blocks.Count > 0)
        {
            ReplaceWithBooster(blocks[Rng.Range(0, blocks.Count)]);
            return;
        }
        var animals = items.Where(t => GameConstants.IsAnimal(t.ID)).ToList();
        if (animals.Count > 0)
            ReplaceWithBooster(animals[Rng.Range(0, animals.Count)]);
    }

    /// <summary>Puts a bomb, a side missile or a random box where the tile stands.</summary>
    public void ReplaceWithBooster(DragObject tile)
    {
        var v = Rng.value;
        var parent = tile.transform.parent!;
        if (tile.MoveCollider != null)
            tile.MoveCollider.enabled = false;
        var special = v > 0.75f ? BoardPrefabs.MakeBomb(parent)
            : v > 0.5f ? BoardPrefabs.MakeSideMissile(parent)
            : BoardPrefabs.MakeRandomBox(parent);
        special.CombineCurve = CombineCurve;
        special.transform.position = tile.transform.position;
        special.transform.localScale = Vector2.One;
        items.Remove(tile);
        StartCoroutine(ScaleToRemove(tile, destroyAfter: true));
        Sound(AudioTagEffect.Ohjeah);
        special.m_startScaleGfx = 1f;
        special.gameObject.SetActive(true);
        special.SetDragOn(false);
        special.AdjustCollider(false);
        items.Add(special);
    }

    /// <summary>The first present on the board, for the present tutorial.</summary>
    public Transform? GetPresentForTutorial() =>
        items.FirstOrDefault(t => t && t.ID == GameConstants.PresentId)?.transform;
}
