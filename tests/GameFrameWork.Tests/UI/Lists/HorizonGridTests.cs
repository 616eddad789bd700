/*
 * Tests the horizontal list, used as a pager with pages 100 wide. Page picks the page on which a
 * drag ends and SnapX limits the scroll target, and both are checked as plain functions. Pager
 * builds a clipped view with a grid of cards for the tests of layout and pooling. These need the
 * Lua interpreter, because the grid reports its items to a registered Lua function.
 */
using Engine;
using Lunex;

namespace GameFrameWork.Tests.UI.Lists;

/// <summary>The horizontal list as a pager: the page a drag ends on, the snap limits, records back to the pool.</summary>
public sealed class HorizonGridTests : IDisposable
{
    private readonly UiWorld _ui = new();

    public HorizonGridTests() => _ui.Host.StartInterpreter();

    public void Dispose() => _ui.Dispose();

    /// <summary>Pages of 100: offsets in pixels from the left edge, drags by their x (negative: to the left).</summary>
    [Theory]
    [InlineData(225f, -15f, 2)]
    [InlineData(225f, 15f, 3)]
    [InlineData(200f, 20f, 2)]
    [InlineData(200f, -20f, 2)]
    [InlineData(225f, -30f, 3)]
    [InlineData(215f, -30f, 2)]
    [InlineData(175f, 30f, 1)]
    [InlineData(190f, 30f, 2)]
    [InlineData(180f, 30f, 1)]
    [InlineData(0f, 30f, 0)]
    [InlineData(-30f, -40f, -1)]
    public void A_drag_ends_on_a_page_by_its_direction_and_length(float offset, float dx, int page) =>
        Assert.Equal(page, HorizonGrid.Page(offset, 100, dx));

    /// <summary>
    /// The target is held between min and max less one page: with 500 as the maximum, 500 becomes
    /// 400.
    /// </summary>
    [Theory]
    [InlineData(300, 0f, 500f, 300f)]
    [InlineData(500, 0f, 500f, 400f)]
    [InlineData(-100, 0f, 500f, 0f)]
    [InlineData(100, 50f, 500f, 100f)]
    [InlineData(0, 50f, 500f, 50f)]
    public void The_snap_stays_within_the_whole_pages(int h, float min, float max, float expected) =>
        Assert.Equal(expected, HorizonGrid.SnapX(h, 100, min, max));

    private HorizonGrid Pager(int pages)
    {
        var viewObject = new GameObject("View") { layer = 5 };
        viewObject.transform.SetParent(_ui.Root.transform, false);
        UIPanel panel = viewObject.AddComponent<UIPanel>();
        panel.clipping = UIPanel.Clipping.SoftClip;
        // Centred at x 150 and 300 wide, the region runs from 0 to 300, so three cards are visible
        // from the list's left edge.
        panel.baseClipRegion = new Vector4(150f, 0f, 300f, 200f);
        panel.clipSoftness = Vector2.zero;
        viewObject.AddComponent<UIScrollView>();
        var anchorObject = new GameObject("Anchor") { layer = 5 };
        anchorObject.transform.SetParent(viewObject.transform, false);
        var gridObject = new GameObject("Grid") { layer = 5 };
        gridObject.transform.SetParent(anchorObject.transform, false);
        gridObject.AddComponent<BoxCollider>();
        HorizonGrid grid = gridObject.AddComponent<HorizonGrid>();
        grid.fixedWidth = true;
        grid.fixedScroll = true;
        grid.itemMinWidth = 100;
        // The Lua function can be empty, since the tests look at the items themselves.
        _ui.Host.Eval("function OnCards(items, datas, tables) end");
        grid.RegisterMethod("SetData", (LuaFunction)_ui.Host.State["OnCards"]!);
        var template = new GameObject("Card") { layer = 5 };
        template.AddComponent<CustomGridItem>().itemName = "Card";
        grid.initGameObjGrid(template);
        grid.SetData(Enumerable.Range(0, pages).Select(i => (object)("card" + i)).ToList(), true);
        return grid;
    }

    [Fact]
    public void Cards_lie_side_by_side_and_only_those_near_the_view_exist()
    {
        HorizonGrid grid = Pager(50);
        _ui.RunFrame();
        // Three cards fill the view and four more are kept ready to the right. The other 43 have
        // no item.
        Assert.Equal(new[] { 0, 100, 200, 300, 400, 500, 600 }, grid._itemDic.Values.Select(i => (int)i.transform.localPosition.x).Order());
        Assert.All(grid._itemDic.Values, i => Assert.Equal("Card", i.gameObject.name));
        Assert.Equal(5000, grid.lastX);
        Vector2 info = grid.GetScrollViewInfo();
        Assert.Equal(5000f + 2f, info.x, 2); // the end markers stick out by half their width
        Assert.Equal(200f, info.y, 2);
    }

    [Fact]
    public void Destruction_returns_the_layout_records_to_the_pool()
    {
        PoolManager.instance.ClearPool();
        HorizonGrid grid = Pager(5);
        // Copied, because destroying the grid empties _posList.
        List<CustomGridPosVO> records = grid._posList.ToList();
        EngineObject.Destroy(grid.gameObject);
        _ui.RunFrame();
        Assert.Empty(grid._posList);
        // Five pages used five records, so five draws from the pool cleared above must bring all
        // of them back.
        List<CustomGridPosVO> pooled = Enumerable.Range(0, 5).Select(_ => PoolManager.instance.GetData<CustomGridPosVO>()).ToList();
        Assert.All(records, r => Assert.Contains(r, pooled));
        // A record keeps its Lua table when it returns to the pool.
        Assert.All(records, r => Assert.NotNull(r._luaTable));
    }
}
