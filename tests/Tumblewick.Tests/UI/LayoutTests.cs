/*
 * Checks where the grid, vertical and horizontal layout groups put their children, and how a list
 * grows to fit them. Each test builds a small tree, has it laid out by ForceRebuildLayoutImmediate
 * or a frame step, and compares canvas positions with sums written out from sizes, spacing and
 * padding. Grid and CellCenter both assume a bottom-left corner at (100, 300), so they must change
 * together.
 */
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Tests.UI;

[Collection("Scene")]
public sealed class LayoutTests : UiFixture
{
    private const float Cell = 179f;

    /// <summary>
    /// Rect takes a centre, so adding half the size puts the bottom-left corner at (100, 300). The
    /// children start at 10 by 10, which lets a test see that the grid resized them to Cell.
    /// </summary>
    private (GridLayoutGroup grid, List<Transform> cells) Grid(int count, Vector2 size, Action<GridLayoutGroup> setup)
    {
        var go = Rect("GridRoot", Root, new Vector2(100, 300) + size / 2f, size);
        var cells = new List<Transform>();
        for (int k = 0; k < count; k++)
            cells.Add(Rect(k.ToString(), go.transform, Vector2.Zero, new Vector2(10, 10)).transform);
        var grid = go.AddComponent<GridLayoutGroup>(g =>
        {
            g.cellSize = new Vector2(Cell, Cell);
            setup(g);
        });
        LayoutRebuilder.ForceRebuildLayoutImmediate(go.transform);
        return (grid, cells);
    }

    /// <summary>World centre of cell (column, row) counted from the top-left of a grid at (100, 300).</summary>
    private static Vector2 CellCenter(Vector2 gridSize, int col, int row, float spacing = 0, float left = 0, float top = 0) =>
        new(100 + left + col * (Cell + spacing) + Cell / 2f, 300 + gridSize.Y - top - row * (Cell + spacing) - Cell / 2f);

    /// <summary>
    /// Rows count from the top whatever the start corner. LowerRight with child 8 is step 2 in the
    /// second line of six, so column 5 - 2 = 3 and row 6 - 1 = 5. The vertical axis fills columns
    /// of seven first: child 8 is 8 / 7 = 1 across and 8 % 7 = 1 down.
    /// </summary>
    public static TheoryData<GridLayoutGroup.Corner, GridLayoutGroup.Axis, int, int, int> Orders => new()
    {
        // corner, axis, child index, expected column, expected row (6 x 7 board)
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 0, 0, 0 },
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 7, 1, 1 },
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 41, 5, 6 },
        { GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, 0, 5, 0 },
        { GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, 0, 0, 6 },
        { GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, 8, 3, 5 },
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 8, 1, 1 },
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 6, 0, 6 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Grid_places_children_in_row_major_order_from_the_start_corner(
        GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, int child, int col, int row)
    {
        var size = new Vector2(6 * Cell, 7 * Cell);
        var (_, cells) = Grid(42, size, g =>
        {
            g.startCorner = corner;
            g.startAxis = axis;
            g.constraint = axis == GridLayoutGroup.Axis.Horizontal
                ? GridLayoutGroup.Constraint.FixedColumnCount
                : GridLayoutGroup.Constraint.FixedRowCount;
            g.constraintCount = axis == GridLayoutGroup.Axis.Horizontal ? 6 : 7;
        });
        var p = cells[child].position;
        var expected = CellCenter(size, col, row);
        Assert.Equal(expected.X, p.X, 2);
        Assert.Equal(expected.Y, p.Y, 2);
        Assert.Equal(new Vector2(Cell, Cell), cells[child].size);
    }

    [Fact]
    public void Grid_skips_hidden_children_and_honours_padding_spacing_and_alignment()
    {
        var size = new Vector2(1000, 800);
        var (grid, cells) = Grid(5, size, g =>
        {
            g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            g.constraintCount = 3;
            g.spacing = new Vector2(10, 20);
            g.padding = new RectOffset(30, 0, 40, 0);
        });
        // CellCenter takes one spacing for both axes and here they differ, so the single gap
        // before column 1 and before row 1 is added to left and top instead.
        Assert.Equal(CellCenter(size, 1, 1, spacing: 0, left: 30 + 10, top: 40 + 20), cells[4].position);

        // With child 1 hidden, child 3 is the third one shown and takes column 2 of the first row,
        // and child 4 starts the second row.
        cells[1].gameObject.SetActive(false);
        grid.childAlignment = TextAnchor.MiddleCenter;
        grid.padding = new RectOffset();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.transform);
        // 4 shown children: 3 + 1; the block (3 x 179 + 2 x 10 wide, 2 x 179 + 20 high) is centred.
        var blockW = 3 * Cell + 20;
        var blockH = 2 * Cell + 20;
        var left = (size.X - blockW) / 2f;
        var top = (size.Y - blockH) / 2f;
        Assert.Equal(new Vector2(100 + left + 2 * (Cell + 10) + Cell / 2, 300 + size.Y - top - Cell / 2), cells[3].position);
        // The short second row starts at the block's left edge, (1000 - 557) / 2 = 221.5 units in;
        // only the block as a whole is centred.
        Assert.Equal(new Vector2(100 + left + Cell / 2, 300 + size.Y - top - Cell - 20 - Cell / 2), cells[4].position);
    }

    [Fact]
    public void Grid_also_lays_out_by_itself_before_the_frame_is_drawn()
    {
        var size = new Vector2(3 * Cell, 3 * Cell);
        var (grid, cells) = Grid(0, size, g => { });
        // These children come after the rebuild inside Grid and no other is asked for, so the step
        // has to place them. Three cells of 179 fill the width exactly, so the fourth goes to row
        // 1.
        for (int k = 0; k < 4; k++)
            cells.Add(Rect(k.ToString(), grid.transform, Vector2.Zero, Vector2.One).transform);
        Host.Step();
        Assert.Equal(CellCenter(size, 0, 1), cells[3].position);
    }

    [Fact]
    public void Vertical_list_with_a_fitter_stacks_children_and_grows_to_them()
    {
        var list = new GameObject("List", Root);
        // Anchors and pivot at the top-left keep the top edge at 1920 while the height changes, so
        // the list grows downwards.
        list.transform.SetAnchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        list.transform.sizeDelta = new Vector2(500, 10);
        var group = list.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.spacing = 10;
            v.padding = new RectOffset(5, 5, 20, 30);
            v.childAlignment = TextAnchor.UpperCenter;
        });
        list.AddComponent<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize);
        var a = Rect("a", list.transform, Vector2.Zero, new Vector2(300, 100)).transform;
        var b = Rect("b", list.transform, Vector2.Zero, new Vector2(200, 50)).transform;
        var c = Rect("c", list.transform, Vector2.Zero, new Vector2(200, 70)).transform;
        // This child stays out of the sums: neither its 70 units nor a second gap of 10 enters the
        // height of 210.
        c.gameObject.AddComponent<LayoutElement>(e => e.ignoreLayout = true);
        LayoutRebuilder.ForceRebuildLayoutImmediate(list.transform);

        Assert.Equal(20 + 100 + 10 + 50 + 30, list.transform.size.Y);
        var top = 1920f;
        Assert.Equal(new Vector2(250, top - 20 - 50), a.position);
        Assert.Equal(new Vector2(250, top - 20 - 100 - 10 - 25), b.position);
        Assert.Equal(group.preferredHeight, list.transform.size.Y);
    }

    [Fact]
    public void Horizontal_row_aligns_right_and_can_take_preferred_widths_from_labels()
    {
        var row = Rect("Row", Root, new Vector2(540, 500), new Vector2(1000, 100));
        var h = row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.spacing = 20;
            g.childAlignment = TextAnchor.MiddleRight;
        });
        var icon = Rect("icon", row.transform, Vector2.Zero, new Vector2(80, 80)).transform;
        var label = Rect("label", row.transform, Vector2.Zero, new Vector2(10, 60)).AddComponent<Text>(t =>
        {
            t.text = "12345";
            t.fontSize = 40;
        });
        LayoutRebuilder.ForceRebuildLayoutImmediate(row.transform);
        // The row runs from 40 to 1040 across. The label comes last and ends at 1040 with its own
        // width of 10; the icon ends one gap of 20 to its left.
        Assert.Equal(new Vector2(1040 - 5, 500), label.transform.position);
        Assert.Equal(new Vector2(1040 - 10 - 20 - 40, 500), icon.position);

        // From here the label's width comes from its measured text instead of its own 10 units,
        // while the right edge stays at 1040.
        h.childControlWidth = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(row.transform);
        var width = EstimatedTextMeasurer.Instance.Measure("12345", 40).X;
        Assert.Equal(width, label.transform.size.X, 2);
        Assert.Equal(1040 - width / 2, label.transform.position.X, 2);
    }
}
