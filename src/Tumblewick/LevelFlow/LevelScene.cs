/*
 * Assembles the level scene in code, with no stored layout. Build makes the canvas, then the
 * board, the top bar, the booster bar and finally the screens, and this order matters twice: later
 * siblings are drawn over earlier ones, and each step needs objects returned by those before it.
 * BuildBoard returns the GameController, and BuildBoosterBar hangs its buttons, clock and puzzle
 * panels on that controller's fields. LevelScreens supplies the top bar and the popups. Parts that
 * belong to one mode or moment are built here too but start hidden.
 */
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
    /// <summary>
    /// Shared by the booster bar, the puzzle panel, the skip button and the board's offset and
    /// space, so a change moves them together.
    /// </summary>
    public const float BoosterBarHeight = 250f;
    /// <summary>
    /// Also sets the height of the bar built in LevelScreens, which adds 30 to it, and the place of
    /// the combine helper.
    /// </summary>
    public const float TopBarHeight = 300f;

    public static void Build(Scene scene)
    {
        // The level list may already be filled by an earlier scene; it is loaded here only when it
        // is empty.
        if (GameModeController.Levels.Count == 0)
            GameModeController.LoadScores();
        EventSystem.EnsureExists();

        var canvasGo = new GameObject("LevelCanvas");
        // At 0.5 the scaler weighs width and height equally when the screen's shape differs from
        // the canvas.
        canvasGo.AddComponent<CanvasScaler>(s => s.matchWidthOrHeight = 0.5f);
        canvasGo.AddComponent<Canvas>();
        var canvas = canvasGo.transform;

        // Added first, so everything else on the canvas is drawn over it.
        var background = Child(canvas, "Background");
        background.Stretch();
        background.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/backdrop/level") ?? SpriteRegistry.Find("ui/backdrop");
            // White leaves a sprite's own colours alone; without a sprite the image becomes a flat
            // sky blue. The other images here follow the same pattern, so a missing picture still
            // leaves a visible shape.
            i.color = i.sprite != null ? Color.white : Color.Hex("#7EC8E3");
            i.raycastTarget = false;
        });

        // The board comes first because the booster bar writes to its fields, and the top bar is
        // handed it as well.
        var board = BuildBoard(canvas);
        var ui = BuildHud(canvas, board);
        BuildBoosterBar(canvas, board);
        // Runs last, so its layers cover the board and bars. It reads the diamonds counter that
        // BuildHud stored on ui.
        LevelScreens.Build(canvas, ui, canvasGo.GetComponent<CanvasScaler>());
    }

    private static Transform Child(Transform parent, string name) => new GameObject(name, parent).transform;

    private static GameController BuildBoard(Transform canvas)
    {
        var boardT = Child(canvas, "Board");
        boardT.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // Measured from the canvas's lower edge to the board's lower edge: 250 + 20 = 270, which
        // leaves a gap of 20 above the booster bar's strip.
        boardT.anchoredPosition = new Vector2(0, BoosterBarHeight + 20f);
        // Seven columns by eight rows, with 24 spare in each direction for the frame.
        boardT.sizeDelta = new Vector2(GameController.TileSize * 7 + 24, GameController.TileSize * 8 + 24);

        var borders = Child(boardT, "GridBorders");
        borders.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // Kept in a local because the season colouring further down has to tint this same image.
        var borderImage = borders.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/panel");
            // The pattern also fails on null, so a missing sprite falls back to Simple as an
            // unsliced one does.
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.color = i.sprite != null ? Color.Hex("#FFF6E0") : Color.Hex("#C9A66B");
            i.raycastTarget = false;
        });

        var mask = Child(boardT, "GridMask");
        mask.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // Half of the 24 spare, so the cells sit inside the frame's lower edge.
        mask.anchoredPosition = new Vector2(0, 12);
        // Clips what is parented to the mask: cells, shots and rocket icons aren't drawn outside
        // its rectangle.
        mask.gameObject.AddComponent<RectMask2D>();

        var gridRoot = Child(mask, "GridRoot");
        gridRoot.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        for (int k = 0; k < GameController.MaxGridCells; k++)
        {
            // Each cell is named by its index, from 0 to MaxGridCells - 1, and created in that
            // order. No position is set here; the controller gets the grid root below.
            var cell = Child(gridRoot, k.ToString());
            cell.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
            cell.gameObject.AddComponent<Image>(i => i.raycastTarget = false);
        }

        // The floor tiles land on, just below the bottom row.
        var bottom = Child(mask, "Bottom");
        bottom.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // The centre lies 20 below the edge and the collider is 40 high, so its top meets the
        // mask's lower edge.
        bottom.anchoredPosition = new Vector2(0, -20);
        bottom.gameObject.tag = Tags.BOTTOM;
        // The floor shares the tiles' layer and is told apart by its tag.
        bottom.gameObject.layer = BoardPrefabs.TileLayer;
        bottom.gameObject.AddComponent<BoxCollider2D>(c => c.size = new Vector2(GameController.TileSize * 7, 40));

        // Added once the grid, mask, frame and floor exist, because the setup hands it all of
        // them. The shots, icons and bars are added to its fields afterwards.
        var controller = boardT.gameObject.AddComponent<GameController>(g =>
        {
            g.GridRoot = gridRoot;
            g.GridMask = mask;
            g.GridBorders = borders;
            g.BoardArea = boardT;
            g.Bottom = bottom;
            // The largest area the board may take: 1050 wide and 1920 - 300 - 250 - 60 = 1310
            // high, where the 60 is left as margin.
            g.BoardSpace = new Vector2(1050f, 1920f - TopBarHeight - BoosterBarHeight - 60f);
        });
        boardT.gameObject.AddComponent<CameraShake>();
        // The frame takes the season of the map the level was started from.
        boardT.gameObject.AddComponent<IngameModifier>(m =>
        {
            m.IngameModications =
            [
                new IngameModifier.Coloring(Color.Hex("#FFF6E0"), null),
                new IngameModifier.Coloring(Color.Hex("#FFE0BD"), null),
                new IngameModifier.Coloring(Color.Hex("#E4F1FF"), null),
            ];
            m.GroundImages = [borderImage];
        });

        // Side-missile shots, six to each side, and the rocket of the column booster.
        for (int i = 0; i < 6; i++)
        {
            // Both lists are filled in step, so a left and a right shot made in the same pass
            // share an index.
            controller.LeftShots.Add(MakeShot(mask, ItemMissile.MissileType.Left));
            controller.RightShots.Add(MakeShot(mask, ItemMissile.MissileType.Right));
        }
        controller.MissileItem = MakeShot(mask, ItemMissile.MissileType.Item);
        // Ten tile heights up is more than the whole eight-row board, so the rocket waits out of
        // sight above it.
        controller.MissileItem.transform.anchoredPosition = new Vector2(0, GameController.TileSize * 10);

        // Rocket icons over the bottom row while the rocket is armed, drawn over the tiles.
        for (int i = 0; i < GameController.SmallMissileIconCount; i++)
        {
            // Parented to the mask after the grid, which is what puts the icons on top of the
            // tiles. No position is set here.
            var icon = new GameObject("SmallMissileIcon", mask);
            icon.transform.sizeDelta = new Vector2(70, 70);
            icon.AddComponent<Image>(img =>
            {
                img.sprite = SpriteRegistry.Find("icon/rocket");
                img.color = img.sprite != null ? Color.white : Color.Hex("#EF476F");
                img.preserveAspect = true;
                img.raycastTarget = false;
            });
            // Hidden before it joins the list, so the controller starts with every icon off.
            icon.SetActive(false);
            controller.SmallMissileIcons.Add(icon);
        }

        var helper = ItemCombineHelp.Build(canvas);
        helper.transform.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        // In the gap between the top bar and the board; the help hint hangs below it over the empty top rows.
        helper.transform.anchoredPosition = new Vector2(0, -TopBarHeight - 83);
        helper.transform.localScale = new Vector2(0.7f, 0.7f);
        // Built ready but hidden; the controller holds the object and can show it without building
        // it again.
        helper.gameObject.SetActive(false);
        controller.ItemHelper = helper.gameObject;
        return controller;
    }

    private static ItemMissile MakeShot(Transform parent, ItemMissile.MissileType type)
    {
        // Builds one projectile, left hidden. The type decides the picture, the size, the rotation
        // and the FlyType handed to the component.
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
            // No gravity and no rotation, so a shot neither sinks nor tumbles on its way.
            rb.gravityScale = 0;
            rb.constraints = RigidbodyConstraints2D.FreezeRotation;
        });
        go.AddComponent<BoxCollider2D>(c =>
        {
            // Smaller than the picture in both directions, so the faint edges of a shot don't
            // count as a hit.
            c.size = new Vector2(60, 60);
            // A trigger reports overlaps without pushing, so a shot passes through the tiles
            // instead of shoving them.
            c.isTrigger = true;
        });
        // The rocket picture points up; it flies down the column.
        if (type == ItemMissile.MissileType.Item)
            go.transform.localRotation = 180f;
        var shot = go.AddComponent<ItemMissile>(m => m.FlyType = type);
        // Switched off only after all components are in place, so the caller gets a complete but
        // idle shot.
        go.SetActive(false);
        return shot;
    }

    /// <summary>
    /// The bar and the popups are both built by LevelScreens; the controller returned here is later
    /// passed back to its Build.
    /// </summary>
    private static UIController BuildHud(Transform canvas, GameController board) => LevelScreens.BuildTopBar(canvas, board);

    private static Text Label(Transform parent, string name, Vector2 pos, float size, TextAnchor anchor)
    {
        // Makes a text box of 420 by 110 hung from the parent's top centre. Callers that want it
        // elsewhere set the anchors again and then the position, since an offset is measured from
        // the anchors.
        var t = Child(parent, name);
        t.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        t.sizeDelta = new Vector2(420, 110);
        t.anchoredPosition = pos;
        return t.gameObject.AddComponent<Text>(x =>
        {
            x.fontSize = size;
            x.alignment = anchor;
            x.color = Color.Hex("#4A3B2A");
            // Lets a line wider than the box run on instead of wrapping.
            x.horizontalOverflow = HorizontalWrapMode.Overflow;
            // The text ignores taps, so they reach the button it lies on.
            x.raycastTarget = false;
        });
    }

    private static void BuildBoosterBar(Transform canvas, GameController board)
    {
        var bar = Child(canvas, "ItemsArea");
        bar.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        // The bar is stretched between the canvas's sides, so -40 is a difference: on a canvas
        // 1080 wide it measures 1040. The height is 250 - 30 = 220.
        bar.sizeDelta = new Vector2(-40, BoosterBarHeight - 30);
        // With 220 of height this leaves 15 below and 15 above within the 250 strip.
        bar.anchoredPosition = new Vector2(0, 15);
        bar.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/panel");
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.color = i.sprite != null ? new Color(1, 1, 1, 0.9f) : Color.Hex("#FFF6E0");
        });
        board.ItemsArea = bar.gameObject;

        // The four boosters from the left, in the order of their unlock levels.
        var boosters = new[]
        {
            (SpecialItem.SpecialItemType.Hammer, "icon/hammer"),
            (SpecialItem.SpecialItemType.Upgrade, "icon/wand"),
            (SpecialItem.SpecialItemType.Missile, "icon/rocket"),
            (SpecialItem.SpecialItemType.UpgradeAll, "icon/superwand"),
        };
        // The centres are at 105, 270, 435 and 600 from the bar's left end. Buttons are 160 wide,
        // so 5 remain between neighbours and the last one ends at 680.
        for (int k = 0; k < boosters.Length; k++)
            board.SpecialItems.Add(BoosterButton(bar, boosters[k].Item1, boosters[k].Item2, new Vector2(105 + k * 165, 0)));

        var newRow = Child(bar, "NewRowButton");
        newRow.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        newRow.sizeDelta = new Vector2(260, 150);
        // Measured from the right end: on a 1040 bar the button runs from 750 to 1010, clear of
        // the last booster.
        newRow.anchoredPosition = new Vector2(-160, 0);
        var img = newRow.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/button/green");
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.color = i.sprite != null ? Color.white : Color.Hex("#6AB547");
        });
        // The image has to exist first, because the button uses it as its target graphic.
        var button = newRow.gameObject.AddComponent<Button>(b => b.targetGraphic = img);
        // Looks the controller up at each tap rather than keeping this one; with no instance the
        // tap does nothing.
        button.onClick.AddListener(() => GameController.Instance?.ButtonNewRow());
        var label = Label(newRow, "Label", new Vector2(0, 0), 46, TextAnchor.MiddleCenter);
        // Label anchors its text to the top centre; a button's caption is moved to the middle,
        // anchors first and offset second.
        label.transform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        label.transform.anchoredPosition = Vector2.Zero;
        label.color = Color.white;
        label.text = "NEW ROW";
        newRow.gameObject.AddComponent<NewRowIndicator>();
        // The controller gets the button twice, as an object it can switch and as a transform for
        // its position.
        board.NewRowIndicator = newRow.gameObject;
        board.NewRowButtonPosition = newRow;

        // The row clock of the timer mode takes the new-row button's place.
        var clock = Child(bar, "TimerRowBar");
        clock.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        clock.sizeDelta = new Vector2(250, 64);
        clock.anchoredPosition = new Vector2(-150, 0);
        clock.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/progress/back");
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.color = i.sprite != null ? Color.white : Color.Hex("#5A4A3A");
        });
        var fill = Child(clock, "Fill");
        // An inset of 6 on each side leaves the bar's background showing as a rim.
        fill.Stretch(6, 6, 6, 6);
        var fillImg = fill.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/progress/fill/blue");
            // Filled in every case, unlike the other panels, because the row controller gets this
            // image as its progress bar. A horizontal fill shows a share of the width without
            // resizing the object.
            i.type = Image.Type.Filled;
            i.fillMethod = Image.FillMethod.Horizontal;
            i.color = i.sprite != null ? Color.white : Color.Hex("#3FA9F5");
            i.raycastTarget = false;
        });
        var clockIcon = Child(clock, "Clock");
        clockIcon.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        // Larger than the 64 high bar and centred on its left end, so the icon stands out by 16
        // above and below. It is added after the fill so it covers the fill's start.
        clockIcon.sizeDelta = new Vector2(96, 96);
        clockIcon.anchoredPosition = Vector2.Zero;
        clockIcon.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("icon/clock");
            i.preserveAspect = true;
            i.raycastTarget = false;
        });
        board.TimerController = clock.gameObject.AddComponent<TimerModeRowController>(t =>
        {
            t.ProgressImg = fillImg;
            t.NewRowAnimator = clock;
        });
        board.TimerRowBar = clock.gameObject;
        // Hidden once wired; the controller keeps both the row component and the object to switch
        // on.
        clock.gameObject.SetActive(false);

        // In a puzzle level the bar gives way to a hint, and to the skip button on a replay.
        var puzzle = Child(canvas, "PuzzleModeHelper");
        // Has the same place and size as the booster bar but hangs on the canvas, so it can show
        // while that bar is switched off.
        puzzle.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        puzzle.sizeDelta = new Vector2(-40, BoosterBarHeight - 30);
        puzzle.anchoredPosition = new Vector2(0, 15);
        puzzle.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/panel");
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.color = i.sprite != null ? new Color(1, 1, 1, 0.9f) : Color.Hex("#FFF6E0");
            i.raycastTarget = false;
        });
        var hint = Label(puzzle, "Hint", Vector2.Zero, 48, TextAnchor.MiddleCenter);
        hint.transform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // Moved 150 to the left to leave room for the skip button at the right end.
        hint.transform.anchoredPosition = new Vector2(-150, 0);
        hint.text = "CLEAR ALL ANIMALS!";
        puzzle.gameObject.SetActive(false);
        board.PuzzleModeHelper = puzzle.gameObject;

        var skip = Child(canvas, "SkipLevelButton");
        skip.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        skip.sizeDelta = new Vector2(260, 150);
        // Half the strip's height is 125, which is also the middle of the panel (15 + 110). The
        // button is a sibling added after the panel, so it lies on top of it.
        skip.anchoredPosition = new Vector2(-180, BoosterBarHeight / 2f);
        var skipImg = skip.gameObject.AddComponent<Image>(i =>
        {
            // Tries the blue button, then the green one, and only then falls back to the plain
            // colour.
            i.sprite = SpriteRegistry.Find("ui/button/blue") ?? SpriteRegistry.Find("ui/button/green");
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.color = i.sprite != null ? Color.white : Color.Hex("#3FA9F5");
        });
        skip.gameObject.AddComponent<Button>(b => b.targetGraphic = skipImg).onClick
            .AddListener(() => GameController.Instance?.ButtonSkipLevel());
        var skipLabel = Label(skip, "Label", Vector2.Zero, 40, TextAnchor.MiddleCenter);
        skipLabel.transform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        skipLabel.transform.anchoredPosition = Vector2.Zero;
        skipLabel.color = Color.white;
        skipLabel.text = "SKIP 50";
        // Hidden apart from the puzzle panel, so the controller can show the hint without the
        // button.
        skip.gameObject.SetActive(false);
        board.SkipLevelButton = skip.gameObject;

        static SpecialItem BoosterButton(Transform bar, SpecialItem.SpecialItemType type, string icon, Vector2 position)
        {
            // The armed glow stands behind the button.
            var glow = Child(bar, type + "Active");
            glow.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            // The glow is 250 across against the button's 160, so it stands out by 45 on each
            // side. It is a sibling made before the button, since a child would be drawn over the
            // button's face.
            glow.sizeDelta = new Vector2(250, 250);
            glow.anchoredPosition = position;
            glow.gameObject.AddComponent<Image>(i =>
            {
                i.sprite = SpriteRegistry.Find("ui/glow");
                i.color = i.sprite != null ? Color.Hex("#FFD21F") : new Color(1f, 0.85f, 0.2f, 0.6f);
                i.raycastTarget = false;
            });
            glow.gameObject.SetActive(false);
            var root = Child(bar, type.ToString());
            root.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            root.sizeDelta = new Vector2(160, 160);
            root.anchoredPosition = position;
            var back = root.gameObject.AddComponent<Image>(i =>
            {
                i.sprite = SpriteRegistry.Find("ui/button/round");
                i.color = i.sprite != null ? Color.white : Color.Hex("#3FA9F5");
            });
            var pic = Child(root, "Icon");
            pic.Stretch(22, 22, 22, 22);
            // Kept in a local because it is used twice: as the first picture and as the ItemSprite
            // stored beside the lock picture.
            var iconSprite = SpriteRegistry.Find(icon);
            var picImg = pic.gameObject.AddComponent<Image>(i =>
            {
                i.sprite = iconSprite;
                i.preserveAspect = true;
                i.raycastTarget = false;
            });
            var badge = Child(root, "Count");
            badge.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
            badge.sizeDelta = new Vector2(64, 64);
            // The badge's centre is pulled 10 in from the button's upper right corner, so most of
            // it hangs over the corner's inside and outside alike.
            badge.anchoredPosition = new Vector2(-10, -10);
            badge.gameObject.AddComponent<Image>(i =>
            {
                i.sprite = SpriteRegistry.Find("ui/badge/number");
                i.color = Color.Hex("#E63946");
                i.raycastTarget = false;
            });
            var count = Label(badge, "Text", Vector2.Zero, 38, TextAnchor.MiddleCenter);
            count.transform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            // Shrinks the label's default box to the badge, so the number is centred on the red
            // disc.
            count.transform.sizeDelta = new Vector2(64, 64);
            count.transform.anchoredPosition = Vector2.Zero;
            count.color = Color.white;
            var plus = Child(root, "Plus");
            plus.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
            plus.sizeDelta = new Vector2(64, 64);
            // The same corner as the badge; the plus starts hidden so the two don't overlap.
            plus.anchoredPosition = new Vector2(-10, -10);
            plus.gameObject.AddComponent<Image>(i =>
            {
                i.sprite = SpriteRegistry.Find("icon/plus");
                i.preserveAspect = true;
                i.raycastTarget = false;
            });
            plus.gameObject.SetActive(false);
            var unlock = Label(root, "UnlockLevel", Vector2.Zero, 34, TextAnchor.MiddleCenter);
            // Hung from the button's lower edge rather than the top that Label uses.
            unlock.transform.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
            unlock.transform.sizeDelta = new Vector2(160, 44);
            unlock.transform.anchoredPosition = new Vector2(0, 26); // on the button, clear of the bar's edge
            unlock.color = Color.white;
            unlock.gameObject.SetActive(false);
            // Added after its text, pictures, glow and plus, because the setup hands over all of
            // them.
            var item = root.gameObject.AddComponent<SpecialItem>(s =>
            {
                s.ItemType = type;
                s.CountText = count;
                s.UnlockLevelText = unlock;
                s.ItemImg = picImg;
                s.ItemSprite = iconSprite;
                s.ActiveItem = glow.gameObject;
                s.PlusImg = plus.gameObject;
                s.LockedSprite = SpriteRegistry.Find("icon/lock") ?? SpriteRegistry.Find("special/lock");
            });
            // The listener is bound to this very item, so the item has to exist before the button
            // is wired.
            root.gameObject.AddComponent<Button>(b => b.targetGraphic = back).onClick.AddListener(item.ButtonActivate);
            return item;
        }
    }
}
