/*
 * Builds whole UI object trees for looking over the artwork: one page cut from a GallerySheet
 * layout, or a sample board, map or popup. Each Build method gets a fresh root from NewCanvas and
 * hangs sprites and text under it, mostly through Place, Sliced and Label; BuildSheetPage uses
 * PlaceTopLeft instead, because sheet coordinates run the other way. Nothing is remembered between
 * calls, so two builders leave two canvases, and BuildPopupSample relies on that to lay its popup
 * over a map.
 */
using System.Numerics;
using Tumblewick.Effects;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Art;

/// <summary>
/// Scene builders for reviewing the art in a window: one page of the sprite sheet (the same layout as the
/// headless PNG) or a sample screen with live animal faces on a board among panels, buttons and scenery.
/// </summary>
public static class GalleryScene
{
    /// <summary>
    /// Sheet pages are scaled and cut by these numbers, and the samples' literal positions are
    /// written for the same size, about 540 either side and 960 up and down. NewCanvas does not
    /// pass them to the CanvasScaler.
    /// </summary>
    public const float CanvasWidth = 1080, CanvasHeight = 1920;

    private static Transform NewCanvas(string name, Color background)
    {
        var root = new GameObject(name);
        root.AddComponent<CanvasScaler>(s => s.matchWidthOrHeight = 0.5f);
        root.AddComponent<Platform.Canvas>();
        var bg = new GameObject("Background", root.transform);
        bg.transform.Stretch();
        // The alpha of the colour matters: the popup passes a partly clear black here to dim the
        // map behind it.
        bg.AddComponent<Image>(i => { i.color = background; i.raycastTarget = false; });
        return root.transform;
    }

    /// <summary>Number of sheet pages a window of the reference canvas needs for <paramref name="sheet"/>.</summary>
    public static int PageCount(GallerySheet sheet, out float scale)
    {
        // With the default sheet width of 1600 the scale is 0.675, so a page holds about 2844
        // sheet pixels of height. A sheet 3000 high becomes 2025 canvas units and needs two pages;
        // an empty one still counts as one.
        scale = CanvasWidth / sheet.Width;
        return Math.Max(1, (int)MathF.Ceiling(sheet.Height * scale / CanvasHeight));
    }

    /// <summary>Page <paramref name="page"/> of the sheet, scaled to the canvas width, with sprite names.</summary>
    public static void BuildSheetPage(GallerySheet sheet, int page)
    {
        PageCount(sheet, out float k);
        var root = NewCanvas("Gallery", Color.Hex("#CFE3EE"));
        float top = page * CanvasHeight;
        foreach (var cell in sheet.Cells)
        {
            // Both edges are measured in canvas units from the top of this page, and y1 takes in
            // the label. A cell crossing a page break passes the test on both pages, so it appears
            // cut on each instead of being lost.
            float y0 = cell.Y * k - top, y1 = (cell.LabelY + GallerySheet.LabelHeight) * k - top;
            if (y1 < 0 || y0 > CanvasHeight)
                continue;
            var go = new GameObject(cell.Sprite.Name, root);
            go.AddComponent<Image>(i =>
            {
                i.sprite = cell.Sprite;
                i.raycastTarget = false;
                if (cell.Sprite.IsSliced)
                    i.type = Image.Type.Sliced;
            });
            PlaceTopLeft(go.transform, cell.X * k, y0, cell.DrawWidth * k, cell.DrawHeight * k);
            var label = new GameObject(cell.Sprite.Name + " label", root);
            label.AddComponent<Text>(t =>
            {
                t.text = cell.Sprite.Name;
                // At scale 0.675 this gives about 10.4; the floor of 9 takes over below a scale of
                // about 0.58.
                t.fontSize = Math.Max(9f, 11f * k * 1.4f);
                t.color = Color.Hex("#24303A");
                t.horizontalOverflow = HorizontalWrapMode.Overflow;
            });
            PlaceTopLeft(label.transform, cell.LabelX * k, cell.LabelY * k - top, 400, 20);
        }
    }

    /// <summary>A sample screen: a header ribbon, a board of live faces, boosters and map scenery.</summary>
    public static void BuildSample()
    {
        var root = NewCanvas("Sample", Color.Hex("#8ED0F5"));
        Place(root, "map/cloud/1", new Vector2(-300, 820), 1f);
        Place(root, "map/cloud/3", new Vector2(320, 760), 0.8f);
        Place(root, "map/spring/tree/1", new Vector2(-430, -760), 1f);
        Place(root, "map/castle", new Vector2(380, -720), 0.9f);
        Place(root, "map/spring/rock/1", new Vector2(-200, -860), 1f);
        Place(root, "map/spring/grass/2", new Vector2(120, -880), 1f);

        var frame = Place(root, "ui/board/frame", new Vector2(0, 0), 1f);
        // Six columns by seven rows of 150 make 900 by 1050, and the extra 60 leaves a rim of 30
        // on each side.
        frame.transform.sizeDelta = new Vector2(6 * 150 + 60, 7 * 150 + 60);
        frame.GetComponent<Image>()!.type = Image.Type.Sliced;
        const float tile = 150;
        for (int r = 0; r < 7; r++)
            for (int c = 0; c < 6; c++)
            {
                var cell = new GameObject($"Cell{r}_{c}", root);
                cell.AddComponent<Image>(i => i.color = (r + c) % 2 == 0 ? Color.Hex("#FFF1DA") : Color.Hex("#F5DDBB"));
                cell.transform.sizeDelta = new Vector2(tile, tile);
                // Column 2.5 and row 3 are the middle of the board, so x runs from -375 to 375 and
                // y from 450 in row 0 down to -450 in row 6.
                cell.transform.anchoredPosition = new Vector2((c - 2.5f) * tile, (3 - r) * tile);
                // Counts the cells in reading order, 0 to 41: 0 to 16 get faces 1 to 17, 17 to 24
                // get the eight named specials, and the rest stay bare.
                int n = r * 6 + c;
                if (n < 17)
                    AnimalFaceBuilder.Build(cell.transform, n + 1, tile, onBoard: false);
                else if (n < 17 + 8)
                {
                    var names = new[] { "special/block", "special/randombox", "special/bomb", "special/sidemissile", "special/tnt", "special/present", "special/gem", "special/lock" };
                    var s = Place(cell.transform, names[n - 17], Vector2.Zero, tile / 180f);
                    _ = s;
                }
            }

        // The factor 1.5 enlarges only the ribbon's own rectangle, not its transform scale, so the
        // title's size and offset below stay in plain canvas units.
        var ribbon = Place(root, "ui/ribbon", new Vector2(0, 700), 1.5f);
        var title = new GameObject("Title", ribbon.transform);
        title.AddComponent<Text>(t =>
        {
            t.text = "LEVEL 12";
            t.fontSize = 64;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Color.white;
        });
        title.transform.sizeDelta = new Vector2(480, 100);
        title.transform.anchoredPosition = new Vector2(0, 10);

        float bx = -330;
        foreach (var icon in new[] { "icon/hammer", "icon/wand", "icon/rocket", "icon/superwand" })
        {
            var b = Place(root, "ui/button/round", new Vector2(bx, -640), 1.2f);
            Place(b.transform, icon, new Vector2(0, 4), 0.85f);
            bx += 220;
        }
        var play = Place(root, "ui/button/green", new Vector2(0, -800), 1f);
        play.transform.sizeDelta = new Vector2(420, 140);
        play.GetComponent<Image>()!.type = Image.Type.Sliced;
    }

    /// <summary>A sample map page of one colour set: ground, scenery, the path with its stones and level buttons.</summary>
    public static void BuildMapSample(string set = "spring")
    {
        var root = NewCanvas("MapSample", Color.Hex("#7FD65A"));
        // Five columns and eight rows start at the lower-left corner and run past the far edges,
        // since neither 1080 nor 1920 is a multiple of 256. The added 128 is half a tile, because
        // Place sets the centre.
        for (float gx = -540; gx < 540; gx += 256)
            for (float gy = -960; gy < 960; gy += 256)
                Place(root, $"map/{set}/ground", new Vector2(gx + 128, gy + 128), 1f);
        Place(root, "map/water", new Vector2(300, 520), 1.3f);
        Place(root, $"map/{set}/tree/1", new Vector2(-380, 620), 1f);
        Place(root, $"map/{set}/tree/2", new Vector2(-250, 700), 0.9f);
        Place(root, $"map/{set}/tree/3", new Vector2(380, -120), 1f);
        Place(root, $"map/{set}/rock/1", new Vector2(-380, -300), 1f);
        Place(root, $"map/{set}/flowers", new Vector2(-120, -520), 1f);
        Place(root, $"map/{set}/grass/1", new Vector2(200, 180), 1f);
        Place(root, $"map/{set}/grass/2", new Vector2(-300, 120), 1f);
        Place(root, "map/castle", new Vector2(-300, -760), 0.9f);
        Place(root, "map/chest/closed", new Vector2(360, -700), 1f);
        // A winding path of stones between the level buttons.
        var levels = new List<Vector2>();
        // The levels climb from y -600 to 660 in steps of 180 while the sine swings them sideways
        // by up to 260.
        for (int i = 0; i < 8; i++)
            levels.Add(new Vector2(MathF.Sin(i * 1.1f) * 260, -600 + i * 180));
        // Each of the seven gaps gets stones at a quarter, a half and three quarters; the ends are
        // left out because buttons stand there.
        for (int i = 0; i + 1 < levels.Count; i++)
            for (int k = 1; k < 4; k++)
                Place(root, "map/path/stone", Vector2.Lerp(levels[i], levels[i + 1], k / 4f), 0.9f);
        for (int i = 0; i < levels.Count; i++)
        {
            // The chosen word completes a sprite name, so it must be one that MapArt registers
            // under map/level.
            var kind = i < 4 ? "done" : i == 4 ? "current" : "locked";
            var b = Place(root, $"map/level/{kind}", levels[i], 1f);
            if (kind != "locked")
            {
                var n = new GameObject("Number", b.transform);
                n.AddComponent<Text>(t =>
                {
                    t.text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    t.fontSize = 60;
                    t.alignment = TextAnchor.MiddleCenter;
                    t.color = Color.white;
                });
                n.transform.sizeDelta = new Vector2(150, 100);
                n.transform.anchoredPosition = new Vector2(0, 4);
            }
            if (kind == "done")
                for (int s = -1; s <= 1; s++)
                    Place(b.transform, "icon/star", new Vector2(s * 40, -70 + (s == 0 ? -10 : 0)), 0.35f);
        }
        // Index 4 is the level marked as current above, so the two must change together.
        Place(root, "map/pin", levels[4] + new Vector2(0, 130), 0.9f);
        Place(root, "map/cloud/2", new Vector2(-200, 880), 1f);
        Place(root, "map/cloud/1", new Vector2(330, 840), 0.8f);
    }

    /// <summary>A sample popup over a dimmed map: panel, ribbon, stars, bars, toggles and the three buttons.</summary>
    public static void BuildPopupSample()
    {
        BuildMapSample("autumn");
        var root = NewCanvas("Popup", Color.black.WithAlpha(0.55f));
        var panel = Sliced(root, "ui/panel", Vector2.Zero, new Vector2(900, 1120));
        var ribbon = Place(panel.transform, "ui/ribbon", new Vector2(0, 540), 1.6f);
        Label(ribbon.transform, "LEVEL COMPLETE", 56, new Vector2(0, 12), new Vector2(700, 100));
        Place(panel.transform, "ui/shine", new Vector2(0, 300), 1.6f);
        Place(panel.transform, "icon/star", new Vector2(-220, 300), 1.3f);
        Place(panel.transform, "icon/star", new Vector2(0, 350), 1.7f);
        Place(panel.transform, "icon/star/empty", new Vector2(220, 300), 1.3f);
        var inner = Sliced(panel.transform, "ui/panel/inner", new Vector2(0, 20), new Vector2(760, 240));
        Sliced(inner.transform, "ui/progress/back", new Vector2(0, 50), new Vector2(640, 56));
        // The fill is 448 of 640, or 70 per cent. Its centre moves left by half the difference,
        // 96, so that both bars start at -320; another width needs another offset.
        var fill = Sliced(inner.transform, "ui/progress/fill", new Vector2(-96, 50), new Vector2(448, 56));
        _ = fill;
        Sliced(inner.transform, "ui/slider/track", new Vector2(-80, -50), new Vector2(480, 48));
        // The track runs from -320 to 160. This fill covers its left half and ends at -80, where
        // the knob is centred.
        Sliced(inner.transform, "ui/slider/fill", new Vector2(-200, -50), new Vector2(240, 48));
        Place(inner.transform, "ui/slider/knob", new Vector2(-80, -50), 1f);
        Place(inner.transform, "ui/toggle/on", new Vector2(270, -50), 1f);
        float x = -280;
        foreach (var colour in new[] { "blue", "orange", "green" })
        {
            var b = Sliced(panel.transform, $"ui/button/{colour}", new Vector2(x, -300), new Vector2(250, 140));
            Label(b.transform, colour.ToUpperInvariant(), 44, new Vector2(0, 8), new Vector2(240, 80));
            x += 280;
        }
        var pressed = Sliced(panel.transform, "ui/button/green/pressed", new Vector2(0, -460), new Vector2(420, 140));
        Label(pressed.transform, "PRESSED", 44, new Vector2(0, 0), new Vector2(400, 80));
        Place(panel.transform, "icon/close", new Vector2(410, 500), 1.2f);
        Place(panel.transform, "icon/diamond", new Vector2(-380, -20), 0.6f);
        Place(panel.transform, "icon/heart", new Vector2(380, -20), 0.6f);
    }

    /// <summary>
    /// Replaces the natural size that Place took from the sprite. The Image needs no null check
    /// because Place adds one even when the sprite is not found.
    /// </summary>
    private static GameObject Sliced(Transform parent, string sprite, Vector2 at, Vector2 size)
    {
        var go = Place(parent, sprite, at, 1f);
        go.transform.sizeDelta = size;
        go.GetComponent<Image>()!.type = Image.Type.Sliced;
        return go;
    }

    private static void Label(Transform parent, string text, float size, Vector2 at, Vector2 box)
    {
        var go = new GameObject("Label", parent);
        go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Color.white;
        });
        go.transform.sizeDelta = box;
        go.transform.anchoredPosition = at;
    }

    private static GameObject Place(Transform parent, string sprite, Vector2 at, float scale)
    {
        var s = SpriteRegistry.Find(sprite);
        var go = new GameObject(sprite, parent);
        go.AddComponent<Image>(i => { i.sprite = s; i.raycastTarget = false; });
        go.transform.anchoredPosition = at;
        // An unknown name gives a 10 by 10 box with no sprite, so one missing picture does not
        // stop the rest of the scene from being built.
        go.transform.sizeDelta = s == null ? new Vector2(10, 10) : new Vector2(s.Width, s.Height) * scale;
        return go;
    }

    // Sheet coordinates grow downwards from the top-left; the canvas is y-up from its centre.
    private static void PlaceTopLeft(Transform t, float x, float y, float w, float h)
    {
        // With anchors and pivot all in the top-left corner, the position names the rectangle's
        // own top-left and sizeDelta is its full size. A sheet point (10, 36) becomes (10, -36).
        t.anchorMin = t.anchorMax = new Vector2(0, 1);
        t.pivot = new Vector2(0, 1);
        t.sizeDelta = new Vector2(w, h);
        t.anchoredPosition = new Vector2(x, -y);
    }
}
