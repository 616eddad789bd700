/*
 * Checks how rects get their size and place from anchors, grids and tables. The anchor tests build
 * widgets in a new UiFixture, run frames, then read sizes and local positions, while the grid and
 * table tests call Reposition and read the children straight away. One test turns off the static
 * UIRect.perObjectUpdate and drives the registered rects by hand, so it must restore the flag
 * before it ends.
 */
using Engine;

namespace Toolkit.Tests;

public sealed class LayoutTests
{
    /// <summary>
    /// Offsets are added to the matching parent edge, so width is 400 + right - left and the centre
    /// is (left + right) / 2. Third row: 400 + 30 - 10 = 420, centred at (10 + 30) / 2 = 20.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0f, 0f, 400, 200)]
    [InlineData(10, 20, -10, -20, 0f, 0f, 380, 160)]
    [InlineData(10, 0, 30, 0, 20f, 0f, 420, 200)]
    public void Edges_anchored_to_a_parent_follow_it_with_offsets(int left, int bottom, int right, int top, float centreX, float centreY, int width, int height)
    {
        using var ui = new UiFixture();
        UISprite parent = ui.AddWidget<UISprite>("Parent", 400, 200);
        UIWidget child = ui.AddWidget<UIWidget>("Child", 10, 10, parent: parent.gameObject);
        child.SetAnchor(parent.gameObject, left, bottom, right, top);
        ui.Frame(2);
        Assert.Equal(width, child.width);
        Assert.Equal(height, child.height);
        Assert.Equal(centreX, child.transform.localPosition.x, 3);
        Assert.Equal(centreY, child.transform.localPosition.y, 3);

        // The offsets are constant, so 200 more width and 100 more height in the parent pass to
        // the child unchanged.
        parent.SetDimensions(600, 300);
        ui.Frame();
        Assert.Equal(width + 200, child.width);
        Assert.Equal(height + 100, child.height);
    }

    [Fact]
    public void A_rect_anchored_to_the_camera_fills_the_screen_and_relative_anchors_split_it()
    {
        using var ui = new UiFixture();
        UIWidget full = ui.AddWidget<UIWidget>("Full", 10, 10);
        full.SetAnchor(ui.camera.gameObject);
        UIWidget rightHalf = ui.AddWidget<UIWidget>("RightHalf", 10, 10);
        // Each edge takes a share of the target and a pixel offset. Left at 0.5 and right at 1
        // span 1280 / 2 = 640, with the centre 320 right of the screen's middle.
        rightHalf.SetAnchor(ui.camera.gameObject, 0.5f, 0, 0f, 0, 1f, 0, 1f, 0);
        ui.Frame(2);
        Assert.Equal(1280, full.width);
        Assert.Equal(720, full.height);
        Assert.Equal(640, rightHalf.width);
        Assert.Equal(320f, rightHalf.transform.localPosition.x, 2);
    }

    [Fact]
    public void Per_rect_work_can_be_driven_by_a_central_pass()
    {
        using var ui = new UiFixture();
        UISprite parent = ui.AddWidget<UISprite>("Parent", 400, 200);
        UIWidget child = ui.AddWidget<UIWidget>("Child", 10, 10, parent: parent.gameObject);
        child.SetAnchor(parent.gameObject, 0, 0, 0, 0);
        ui.Frame(2);
        UIRect.perObjectUpdate = false;
        try
        {
            parent.SetDimensions(500, 200);
            ui.Frame();
            // With the flag off, a frame leaves the child at the parent's old width.
            Assert.Equal(400, child.width);
            // Looping over a copy keeps the enumeration valid if an update changes the registry.
            foreach (UIRect r in UIRect.registry.ToArray())
            {
                r.RunUpdate();
            }
            Assert.Equal(500, child.width);
            Assert.Contains(child, UIRect.registry);
        }
        finally
        {
            // The flag is static, so leaving it off after a failed assertion would stop anchors in
            // later tests.
            UIRect.perObjectUpdate = true;
        }
    }

    /// <summary>
    /// Index 3 with two per line is column 1, row 1: (100, -50). In the centred row the cells span
    /// 0 to 300, so index 2 moves from 200 to 200 - 150 = 50.
    /// </summary>
    [Theory]
    [InlineData(UIGrid.Arrangement.Horizontal, 2, UIPivot.TopLeft, 3, 100f, -50f)]
    [InlineData(UIGrid.Arrangement.Vertical, 2, UIPivot.TopLeft, 3, 100f, -50f)]
    [InlineData(UIGrid.Arrangement.Horizontal, 0, UIPivot.TopLeft, 2, 200f, 0f)]
    [InlineData(UIGrid.Arrangement.Horizontal, 0, UIPivot.Center, 2, 50f, 0f)]
    public void Grids_place_children_in_cells(UIGrid.Arrangement arrangement, int perLine, UIPivot pivot, int childIndex, float x, float y)
    {
        using var ui = new UiFixture();
        UIGrid grid = UiFixture.AddChild<UIGrid>(ui.panel.gameObject, "Grid");
        grid.arrangement = arrangement;
        grid.maxPerLine = perLine;
        grid.pivot = pivot;
        grid.cellWidth = 100;
        grid.cellHeight = 50;
        for (int i = 0; i < 4; i++)
        {
            ui.AddWidget<UIWidget>("Cell" + i, 90, 40, parent: grid.gameObject);
        }
        grid.Reposition();
        Transform child = grid.transform.GetChild(childIndex);
        // For the vertical row this works out as -50 * -2 = 100 and -100 / 2 = -50, the same cell
        // as in the horizontal row.
        float ex = arrangement == UIGrid.Arrangement.Vertical ? y * -2f : x;
        float ey = arrangement == UIGrid.Arrangement.Vertical ? -x / 2f : y;
        Assert.Equal(ex, child.localPosition.x, 3);
        Assert.Equal(ey, child.localPosition.y, 3);
    }

    [Fact]
    public void Tables_size_cells_to_their_children()
    {
        using var ui = new UiFixture();
        UITable table = UiFixture.AddChild<UITable>(ui.panel.gameObject, "Table");
        table.columns = 2;
        table.padding = new Vector2(5, 5);
        int[] widths = { 100, 60, 80, 120 };
        for (int i = 0; i < 4; i++)
        {
            UIWidget w = ui.AddWidget<UIWidget>("C" + i, widths[i], 30 + i * 10, parent: table.gameObject);
            w.rawPivot = UIPivot.TopLeft;
        }
        table.Reposition();
        // Column widths 100 and 120, row heights 40 and 60, each cell padded by 5 on each side.
        Assert.True(table.transform.GetChild(0).localPosition == new Vector3(5, -5, 0));
        // x is 5 + 100 + 5 for the first column plus 5 of its own padding; the next row's y is -(5
        // + 40 + 5 + 5) = -55.
        Assert.True(table.transform.GetChild(1).localPosition == new Vector3(115, -5, 0));
        Assert.True(table.transform.GetChild(2).localPosition == new Vector3(5, -55, 0));
    }
}
