using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.LevelFlow;

/// <summary>
/// The level scene (build index 2): the board in the middle, the bar with score, moves and targets above
/// it, the booster bar below it. Everything sits on one 1080 x 1920 canvas.
/// </summary>
public static class LevelScene
{
    public const float BoosterBarHeight = 250f;
    public const float TopBarHeight = 300f;

    public static void Build(Scene scene)
    {
        if (GameModeController.Levels.Count == 0)
            GameModeController.LoadScores();
        EventSystem.EnsureExists();

        var canvasGo = new GameObject("LevelCanvas");
        canvasGo.AddComponent<CanvasScaler>(s => s.matchWidthOrHeight = 0.5f);
        canvasGo.AddComponent<Canvas>();
        var canvas = canvasGo.transform;

        var background = Child(canvas, "Background");
        background.Stretch();
        background.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/backdrop/level") ?? SpriteRegistry.Find("ui/backdrop");
            i.color = i.sprite != null ? Color.white : Color.Hex("#7EC8E3");
            i.raycastTarget = false;
        });

        var board = BuildBoard(canvas);
        var ui = BuildHud(canvas, board);
        BuildBoosterBar(canvas, board);
        LevelScreens.Build(canvas, ui, canvasGo.GetComponent<CanvasScaler>());
    }

    private static Transform Child(Transform parent, string name) => new GameObject(name, parent).transform;

    private static GameController BuildBoard(Transform canvas)
    {
        var boardT = Child(canvas, "Board");
        boardT.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        boardT.anchoredPosition = new Vector2(0, BoosterBarHeight + 20f);
        boardT.sizeDelta = new Vector2(GameController.TileSize * 7 + 24, GameController.TileSize * 8 + 24);

        var borders = Child(boardT, "GridBorders");
        borders.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        borders.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/panel");
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.color = i.sprite != null ? Color.Hex("#FFF6E0") : Color.Hex("#C9A66B");
            i.raycastTarget = false;
        });

        var mask = Child(boardT, "GridMask");
        mask.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        mask.anchoredPosition = new Vector2(0, 12);
        mask.gameObject.AddComponent<RectMask2D>();

        var gridRoot = Child(mask, "GridRoot");
        gridRoot.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        for (int k = 0; k < GameController.MaxGridCells; k++)
        {
            var cell = Child(gridRoot, k.ToString());
            cell.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
            cell.gameObject.AddComponent<Image>(i => i.raycastTarget = false);
        }

        // The floor tiles land on, just below the bottom row.
        var bottom = Child(mask, "Bottom");
        bottom.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        bottom.anchoredPosition = new Vector2(0, -20);
        bottom.gameObject.tag = Tags.BOTTOM;
        bottom.gameObject.layer = BoardPrefabs.TileLayer;
        bottom.gameObject.AddComponent<BoxCollider2D>(c => c.size = new Vector2(GameController.TileSize * 7, 40));

        var controller = boardT.gameObject.AddComponent<GameController>(g =>
        {
            g.GridRoot = gridRoot;
            g.GridMask = mask;
            g.GridBorders = borders;
            g.BoardArea = boardT;
            g.Bottom = bottom;
            g.BoardSpace = new Vector2(1050f, 1920f - TopBarHeight - BoosterBarHeight - 60f);
        });
        boardT.gameObject.AddComponent<CameraShake>();

        // Side-missile shots, six to each side, and the rocket of the column booster.
        for (int i = 0; i < 6; i++)
        {
            controller.LeftShots.Add(MakeShot(mask, ItemMissile.MissileType.Left));
            controller.RightShots.Add(MakeShot(mask, ItemMissile.MissileType.Right));
        }
        controller.MissileItem = MakeShot(mask, ItemMissile.MissileType.Item);
        controller.MissileItem.transform.anchoredPosition = new Vector2(0, GameController.TileSize * 10);
        return controller;
    }

    private static ItemMissile MakeShot(Transform parent, ItemMissile.MissileType type)
    {
        var go = new GameObject("Shot" + type, parent);
        go.transform.sizeDelta = type == ItemMissile.MissileType.Item ? new Vector2(120, 200) : new Vector2(150, 80);
        var spriteName = type switch
        {
            ItemMissile.MissileType.Left => "special/sidemissile/shot/left",
            ItemMissile.MissileType.Right => "special/sidemissile/shot/right",
            _ => "special/rocket",
        };
        go.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find(spriteName);
            i.color = i.sprite != null ? Color.white : Color.Hex("#EF476F");
            i.raycastTarget = false;
            i.preserveAspect = true;
        });
        go.AddComponent<Rigidbody2D>(rb =>
        {
            rb.bodyType = RigidbodyType2D.Dynamic;
            rb.gravityScale = 0;
            rb.constraints = RigidbodyConstraints2D.FreezeRotation;
        });
        go.AddComponent<BoxCollider2D>(c =>
        {
            c.size = new Vector2(60, 60);
            c.isTrigger = true;
        });
        var shot = go.AddComponent<ItemMissile>(m => m.FlyType = type);
        go.SetActive(false);
        return shot;
    }

    private static UIController BuildHud(Transform canvas, GameController board) => LevelScreens.BuildTopBar(canvas, board);

    private static Text Label(Transform parent, string name, Vector2 pos, float size, TextAnchor anchor)
    {
        var t = Child(parent, name);
        t.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        t.sizeDelta = new Vector2(420, 110);
        t.anchoredPosition = pos;
        return t.gameObject.AddComponent<Text>(x =>
        {
            x.fontSize = size;
            x.alignment = anchor;
            x.color = Color.Hex("#4A3B2A");
            x.horizontalOverflow = HorizontalWrapMode.Overflow;
            x.raycastTarget = false;
        });
    }

    private static void BuildBoosterBar(Transform canvas, GameController board)
    {
        var bar = Child(canvas, "ItemsArea");
        bar.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        bar.sizeDelta = new Vector2(-40, BoosterBarHeight - 30);
        bar.anchoredPosition = new Vector2(0, 15);
        bar.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/panel");
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.color = i.sprite != null ? new Color(1, 1, 1, 0.9f) : Color.Hex("#FFF6E0");
        });
        board.ItemsArea = bar.gameObject;

        var newRow = Child(bar, "NewRowButton");
        newRow.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        newRow.sizeDelta = new Vector2(260, 150);
        newRow.anchoredPosition = new Vector2(-160, 0);
        var img = newRow.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/button/green");
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.color = i.sprite != null ? Color.white : Color.Hex("#6AB547");
        });
        var button = newRow.gameObject.AddComponent<Button>(b => b.targetGraphic = img);
        button.onClick.AddListener(() => GameController.Instance?.ButtonNewRow());
        var label = Label(newRow, "Label", new Vector2(0, 0), 46, TextAnchor.MiddleCenter);
        label.transform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        label.transform.anchoredPosition = Vector2.Zero;
        label.color = Color.white;
        label.text = "NEW ROW";
        board.NewRowIndicator = newRow.gameObject;
    }
}
