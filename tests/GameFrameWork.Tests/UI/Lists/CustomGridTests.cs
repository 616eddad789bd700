/*
 * Tests a vertical list that gives live items just to the entries around the visible part.
 * LiveRange turns a scroll offset into a start index and a count, and is checked on plain layout
 * records. For the full component, Grid builds a clipped scroll view, an anchor and a grid,
 * registers Lua callbacks that count their calls, and feeds it numbered rows. Scrolling and
 * running frames then changes which items sit in _itemDic and which are parked in _cacheList. The
 * interpreter must be started before Grid evaluates its script.
 */
using Engine;
using Lunex;

namespace GameFrameWork.Tests.UI.Lists;

/// <summary>The recycling list keeps only the entries near the view as items and reuses them while scrolling.</summary>
public sealed class CustomGridTests : IDisposable
{
    private readonly UiWorld _ui = new();

    public CustomGridTests() => _ui.Host.StartInterpreter();

    public void Dispose() => _ui.Dispose();

    private static List<CustomGridPosVO> Records(params int[] heights)
    {
        var list = new List<CustomGridPosVO>();
        int y = 0;
        for (int i = 0; i < heights.Length; i++)
        {
            // Each entry starts where the previous one ended, with y growing downwards: heights
            // 40, 60, 10 give y 0, 40, 100.
            list.Add(new CustomGridPosVO { index = i, y = y, height = heights[i] });
            y += heights[i];
        }
        return list;
    }

    /// <summary>
    /// Rows are 20 high and the view is 100. At offset 1000 the view begins at row 50, and two
    /// extra rows move the start to 48. The 11 entries run to row 58, beyond row 55 at the lower
    /// edge. Near the end the count is cut: from 97 just 3 of the 100 rows are left, and past the
    /// end it is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 2, 0, 0)]
    [InlineData(1, 0f, 2, 0, 1)]
    [InlineData(100, 0f, 2, 0, 9)]
    [InlineData(100, 1000f, 2, 48, 11)]
    [InlineData(100, 1990f, 2, 97, 3)]
    [InlineData(100, -300f, 2, 0, 3)]
    [InlineData(100, 1000f, 0, 50, 7)]
    [InlineData(100, 1985f, 0, 99, 1)]
    [InlineData(100, 2500f, 0, 100, 0)]
    [InlineData(3, 0f, 0, 0, 3)]
    public void The_live_range_covers_the_view_and_the_extra_entries(int entries, float offset, int moreItem, int start, int count)
    {
        List<CustomGridPosVO> records = Records(Enumerable.Repeat(20, entries).ToArray());
        Assert.Equal((start, count), CustomGrid.LiveRange(records, offset, 100f, entries == 0 ? 0 : 20, moreItem, entries));
    }

    /// <summary>
    /// The entries start at 0, 40, 100, 110, 120, 130, 210 and 240. Offset 95 lies in entry 1 and
    /// 215 in entry 6, and the one extra entry moves the starts to 0 and 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 5)]
    [InlineData(35f, 0, 8)]
    [InlineData(95f, 0, 8)]
    [InlineData(215f, 5, 3)]
    public void Mixed_heights_start_at_the_entry_holding_the_offset(float offset, int start, int count)
    {
        List<CustomGridPosVO> records = Records(40, 60, 10, 10, 10, 80, 30, 30);
        Assert.Equal((start, count), CustomGrid.LiveRange(records, offset, 100f, 80, 1, records.Count));
    }

    /// <summary>
    /// Strings, longs and doubles are accepted as long as the value is whole, so "40.0" passes.
    /// </summary>
    [Theory]
    [InlineData("40", 40)]
    [InlineData("40.0", 40)]
    [InlineData(40L, 40)]
    [InlineData(40.0, 40)]
    [InlineData("-3", -3)]
    public void Sizes_from_scripts_parse_as_integers(object value, int expected) =>
        Assert.Equal(expected, CustomGridItem.ParseSize(value, "height"));

    /// <summary>
    /// A missing value is refused with the same FormatException as a fraction or a word.
    /// </summary>
    [Theory]
    [InlineData("40.5")]
    [InlineData("tall")]
    [InlineData(null)]
    public void Sizes_that_are_not_integers_are_refused(object? value) =>
        Assert.Throws<FormatException>(() => CustomGridItem.ParseSize(value, "height"));

    private (CustomGrid grid, UIScrollView view) Grid(int rows, int rowHeight = 40, int moreItem = 2)
    {
        var viewObject = new GameObject("View") { layer = 5 };
        viewObject.transform.SetParent(_ui.Root.transform, false);
        UIPanel panel = viewObject.AddComponent<UIPanel>();
        panel.clipping = UIPanel.Clipping.SoftClip;
        // Centred at y -200 and 400 high, the region reaches from 0 down to -400, so its top edge
        // is at the list's origin and ten rows of 40 fit.
        panel.baseClipRegion = new Vector4(0f, -200f, 300f, 400f);
        panel.clipSoftness = Vector2.zero;
        UIScrollView view = viewObject.AddComponent<UIScrollView>();
        var anchorObject = new GameObject("Anchor") { layer = 5 };
        anchorObject.transform.SetParent(viewObject.transform, false);
        anchorObject.AddComponent<UIAnchor>();
        var gridObject = new GameObject("Grid") { layer = 5 };
        gridObject.transform.SetParent(anchorObject.transform, false);
        gridObject.AddComponent<BoxCollider>();
        CustomGrid grid = gridObject.AddComponent<CustomGrid>();
        grid.fixedHeight = true;
        grid.itemMinHeight = rowHeight;
        grid.moreItem = moreItem;
        _ui.Host.Eval("setDataCalls = 0 removed = 0 function OnSetData(items, datas, tables) setDataCalls = setDataCalls + 1 end "
            + "function OnRemove(a, b) removed = removed + 1 end");
        // Both callbacks are registered before SetData, which may already lay out rows and call
        // them.
        grid.RegisterMethod("SetData", (LuaFunction)_ui.Host.State["OnSetData"]!);
        grid.RegisterMethod("RemoveItem", (LuaFunction)_ui.Host.State["OnRemove"]!);
        var template = new GameObject("Row") { layer = 5 };
        template.AddComponent<CustomGridItem>().itemName = "Row";
        grid.initGameObjGrid(template);
        grid.SetData(Enumerable.Range(0, rows).Cast<object>().ToList(), true);
        return (grid, view);
    }

    [Fact]
    public void Scrolling_ten_thousand_rows_reuses_a_handful_of_items()
    {
        (CustomGrid grid, UIScrollView view) = Grid(10_000);
        _ui.RunFrame();
        Assert.Equal(0f, grid.GetCurrentDistance(), 1f);
        // Ten visible rows, two extra and two more at the lower edge make 14. Nothing is kept
        // above row 0.
        Assert.Equal(Enumerable.Range(0, 14), grid._itemDic.Keys.Cast<int>().Order());
        Assert.Equal(-400_000, grid.getBttomY);

        // Collects every distinct item seen after a step, so creating new items instead of reusing
        // old ones would show in its size.
        var seen = new HashSet<CustomGridItem>(grid._itemDic.Values);
        for (int step = 1; step <= 50; step++)
        {
            view.MoveRelative(new Vector3(0f, 400f, 0f));
            _ui.RunFrame();
            seen.UnionWith(grid._itemDic.Values);
        }
        Assert.Equal(20_000f, grid.GetCurrentDistance(), 1f);
        int[] live = grid._itemDic.Keys.Cast<int>().Order().ToArray();
        // 50 steps of 400 reach 20,000, the top of row 500. Two extra rows above make it start at
        // 498, and 16 items run to 513.
        Assert.Equal(Enumerable.Range(498, 16), live);
        Assert.InRange(seen.Count, 14, 16 + 1);
        CustomGridItem row500 = grid._itemDic[500];
        Assert.Equal(new Vector3(0f, -20_000f, 0f), row500.transform.localPosition);
        Assert.Equal(Vector3.one, row500.transform.localScale);
        // Parked items are hidden by a zero scale, so a reused item must get its scale back, as
        // row 500 did.
        Assert.All(grid._cacheList, parked => Assert.Equal(Vector3.zero, parked.transform.localScale));
        Assert.True(Convert.ToInt64(_ui.Host.State["removed"]) > 0);
    }

    [Fact]
    public void Small_scroll_steps_do_not_lay_out_again()
    {
        (CustomGrid grid, UIScrollView view) = Grid(100);
        _ui.RunFrame();
        Assert.Equal(1f, grid.GetCurrentDistance(), 0.01f); // the top marker sticks out by half its height
        long before = Convert.ToInt64(_ui.Host.State["setDataCalls"]);
        // From 1 this leads to 79, still short of two rows (80). The next step of 2 leads to 81
        // and triggers a new layout.
        view.MoveRelative(new Vector3(0f, 78f, 0f));
        _ui.RunFrame();
        Assert.Equal(before, Convert.ToInt64(_ui.Host.State["setDataCalls"]));
        view.MoveRelative(new Vector3(0f, 2f, 0f));
        _ui.RunFrame();
        Assert.True(Convert.ToInt64(_ui.Host.State["setDataCalls"]) > before);
    }

    [Fact]
    public void Inserting_at_the_front_keeps_order_and_destruction_returns_the_records()
    {
        // The pool is shared by the process. Emptying it first means that the records drawn at the
        // end can be traced to this grid.
        PoolManager.instance.ClearPool();
        (CustomGrid grid, _) = Grid(3);
        // Passing false puts the new entries in front of the existing ones, and the positions of
        // the old rows move down by 80.
        grid.SetData(new List<object> { "a", "b" }, false);
        Assert.Equal(new object[] { "a", "b", 0, 1, 2 }, grid.dataList);
        Assert.Equal(new[] { 0, 40, 80, 120, 160 }, grid._posList.Select(r => r.y));
        CustomGridPosVO record = grid._posList[0];
        UnityLikeDestroy(grid.gameObject);
        _ui.RunFrame();
        Assert.Empty(grid._posList);
        // The order in which the pool hands out records is not assumed, so as many are drawn as
        // the grid had entries.
        Assert.Contains(record, Enumerable.Range(0, 5).Select(_ => PoolManager.instance.GetData<CustomGridPosVO>()));
    }

    private static void UnityLikeDestroy(GameObject go) => EngineObject.Destroy(go);
}
