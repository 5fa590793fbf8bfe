using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Effects;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Board;

/// <summary>
/// The board's templates: every tile is built here, with its picture, collider and body. Pictures come
/// from the art library by name; a missing picture draws as a plain coloured disc-less square.
/// </summary>
public static class BoardPrefabs
{
    /// <summary>The physics layer of tiles and of the floor below the grid.</summary>
    public const int TileLayer = 8;
    /// <summary>Animal templates: index k is the animal with id k + 1.</summary>
    public const int TemplateCount = GameConstants.MaxAnimalId;
    public const float TileSize = GameController.TileSize;

    private static readonly Color[] s_fallbackColours =
    [
        Color.Hex("#F4A259"), Color.Hex("#F6D55C"), Color.Hex("#5CC46E"), Color.Hex("#E76F51"), Color.Hex("#8ECAE6"),
        Color.Hex("#E9C46A"), Color.Hex("#F28482"), Color.Hex("#B5838D"), Color.Hex("#9C6644"), Color.Hex("#FFAFCC"),
        Color.Hex("#3D5A80"), Color.Hex("#4D908E"), Color.Hex("#90BE6D"), Color.Hex("#F1FAEE"), Color.Hex("#F9844A"),
        Color.Hex("#4361EE"), Color.Hex("#6A4C93"),
    ];

    public static DragObject MakeAnimal(Transform parent, int id)
    {
        id = Math.Clamp(id, 1, GameConstants.MaxAnimalId);
        // A live face (eyes that follow the finger, blinks) where the art is there; else the still portrait.
        var live = SpriteRegistry.Find($"animal/{id}") != null;
        var tile = MakeTile(parent, id, "Animal" + id, live ? null : $"animal/{id}/portrait", s_fallbackColours[id - 1]);
        if (live)
            AnimalFaceBuilder.Build(tile.ChildGfx!, id, TileSize);
        return tile;
    }

    public static DragObject MakeBlock(Transform parent) =>
        MakeTile(parent, GameConstants.BlockId, "Block", "special/block", Color.Hex("#8D99AE"));

    public static DragObject MakeRandomBox(Transform parent)
    {
        var tile = MakeTile(parent, GameConstants.RandomBoxId, "RandomBox", "special/randombox", Color.Hex("#C77DFF"));
        tile.IsRandomObj = true;
        var sprites = new List<Sprite>();
        for (int k = 0; k < 4 && SpriteRegistry.Find($"special/randombox/{k}") is { } s; k++)
            sprites.Add(s);
        var picture = tile.ChildGfx!.GetComponent<Image>();
        tile.gameObject.AddComponent<RandomBoxPicture>(r =>
        {
            r.Picture = picture;
            r.Sprites = sprites;
        });
        return tile;
    }

    public static DragObject MakePresent(Transform parent)
    {
        var tile = MakeTile(parent, GameConstants.PresentId, "Present", "special/present", Color.Hex("#FF5D8F"));
        tile.gameObject.AddComponent<Present>();
        return tile;
    }

    public static DragObject MakeBomb(Transform parent) =>
        MakeTile(parent, GameConstants.BombId, "Bomb", "special/bomb", Color.Hex("#2B2D42"));

    public static DragObject MakeSideMissile(Transform parent) =>
        MakeTile(parent, GameConstants.SideMissileId, "SideMissile", "special/sidemissile", Color.Hex("#EF233C"));

    public static DragObject MakeTnt(Transform parent, int counter = 5)
    {
        var tile = MakeTile(parent, GameConstants.TntId, "Tnt", "special/tnt", Color.Hex("#D62828"));
        var label = MakeText(tile.ChildGfx!, "Counter", counter.ToString(), 64, Color.white, new Vector2(0, -10), new Vector2(120, 80));
        tile.gameObject.AddComponent<Tnt>(t =>
        {
            t.Counter = counter;
            t.ExplodeCounter = label;
        });
        return tile;
    }

    private static DragObject MakeTile(Transform parent, int id, string name, string? spriteName, Color fallback)
    {
        var go = new GameObject(name, parent)
        {
            tag = Tags.ITEM,
            layer = TileLayer,
        };
        go.transform.sizeDelta = new Vector2(TileSize, TileSize);
        go.AddComponent<TileHitArea>();
        var gfx = new GameObject("Gfx", go.transform);
        gfx.transform.Stretch();
        if (spriteName != null)
        {
            var sprite = SpriteRegistry.Find(spriteName);
            gfx.AddComponent<Image>(i =>
            {
                i.sprite = sprite;
                i.color = sprite != null ? Color.white : fallback;
                i.raycastTarget = false;
                i.preserveAspect = true;
            });
        }
        go.AddComponent<Rigidbody2D>(rb =>
        {
            rb.bodyType = RigidbodyType2D.Static;
            rb.constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        });
        var collider = go.AddComponent<BoxCollider2D>(c =>
        {
            c.size = DragObject.UnSelectedColliderSize;
            c.edgeRadius = DragObject.RestingEdgeRadius;
            // Tiles slide along each other instead of sticking.
            c.friction = 0f;
        });
        var tile = go.AddComponent<DragObject>(d =>
        {
            d.ID = id;
            d.MoveCollider = collider;
            d.ChildGfx = gfx.transform;
            d.m_mask = 1 << TileLayer;
        });
        go.AddComponent<TileEffects>();
        return tile;
    }

    /// <summary>The number of an animal on a small badge at the tile's lower right.</summary>
    public static GameObject MakeNumberLabel(Transform gfx, int id, Color background, bool visible) =>
        AnimalNumber.Build(gfx, id, background, visible).gameObject;

    public static LockItem MakeLock(Transform tile)
    {
        var go = new GameObject("Lock", tile);
        go.transform.Stretch();
        go.transform.localPosition = Vector2.Zero;
        go.transform.localScale = Vector2.One;
        var sprite = SpriteRegistry.Find("special/lock");
        go.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.color = sprite != null ? Color.white : new Color(0.55f, 0.6f, 0.7f, 0.8f);
            i.raycastTarget = false;
        });
        var count = MakeText(go.transform, "Count", "", 48, Color.white, new Vector2(0, -28), new Vector2(90, 60));
        return go.AddComponent<LockItem>(l => l.CountText = count);
    }

    /// <summary>A gem on a tile of a new row; combining it yields a diamond part.</summary>
    public static void AddGem(DragObject tile)
    {
        tile.m_carriesGem = true;
        var go = new GameObject("Gem", tile.ChildGfx ?? tile.transform);
        go.transform.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        go.transform.sizeDelta = new Vector2(56, 56);
        go.transform.anchoredPosition = new Vector2(32, -32);
        var sprite = SpriteRegistry.Find("special/gem");
        go.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.color = sprite != null ? Color.white : Color.Hex("#4CC9F0");
            i.raycastTarget = false;
        });
        go.AddComponent<Gem>();
    }

    public static GameObject MakeComboArrow(Transform tile, bool second)
    {
        var go = new GameObject(second ? "ComboTutoArrow2" : "ComboTutoArrow1", tile);
        go.transform.sizeDelta = new Vector2(90, 90);
        go.transform.localPosition = new Vector2(0, 130);
        go.transform.localScale = Vector2.One;
        var sprite = SpriteRegistry.Find("icon/back");
        go.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.color = sprite != null ? Color.white : Color.Hex("#FFD166");
            i.raycastTarget = false;
        });
        go.transform.localRotation = 90f; // the back arrow turned to point down at the tile
        return go;
    }

    /// <summary>
    /// The combo count over the tile that made it. It stands outside the board's mask and is kept inside
    /// <paramref name="bounds"/> (the canvas), so a combo at the edge column is read whole.
    /// </summary>
    public static GameObject MakeComboText(Transform parent, Vector2 at, string text, Transform? bounds = null)
    {
        var go = new GameObject("ComboText", parent);
        go.transform.sizeDelta = new Vector2(420, 90);
        go.transform.position = at + new Vector2(0, 60);
        var label = go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = 70;
            // Dark on the light board, with the count in its own colour from the markup.
            t.color = Color.Hex("#5A189A");
            t.alignment = TextAnchor.MiddleCenter;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.raycastTarget = false;
        });
        // Measuring the text only places it for the eye; a run nobody watches skips that.
        if (bounds != null && !Engine.Current.FramesUnseen)
            KeepInside(go.transform, bounds, label.preferredWidth + 60);
        go.AddComponent<FloatUp>();
        return go;
    }

    /// <summary>Moves a label sideways so that a width around its centre stays within the bounds' rectangle.</summary>
    public static void KeepInside(Transform t, Transform bounds, float width)
    {
        var local = bounds.InverseTransformPoint(t.position);
        var half = bounds.rect.width / 2f;
        var room = MathF.Max(0, half - width / 2f);
        var centre = bounds.rect.center.X;
        var x = Math.Clamp(local.X, centre - room, centre + room);
        if (x != local.X)
            t.position = bounds.TransformPoint(new Vector2(x, local.Y));
    }

    internal static Text MakeText(Transform parent, string name, string text, float size, Color color, Vector2 position, Vector2 box)
    {
        var go = new GameObject(name, parent);
        go.transform.sizeDelta = box;
        go.transform.anchoredPosition = position;
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.color = color;
            t.alignment = TextAnchor.MiddleCenter;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.raycastTarget = false;
        });
    }

    /// <summary>The invisible area that makes a tile pickable by the pointer.</summary>
    public sealed class TileHitArea : Graphic
    {
        public override void Draw(IDrawContext ctx, float alpha) { }
    }

    /// <summary>Drifts up, for short texts over the board.</summary>
    private sealed class FloatUp : Behaviour
    {
        protected override void Update() => transform.position += new Vector2(0, 90f * Time.deltaTime);
    }
}
