/*
 * Checks a table that lines up its children one after another, using a list of sizes given from
 * outside instead of measuring them. Table builds the children at a conspicuous position and adds
 * the component last. Tests then set the sizes and options, call Reposition and read local
 * positions and totalSize. Sorting and inactive children are covered because they decide which
 * child gets which size.
 */
using System.Globalization;
using Engine;

namespace GameFrameWork.Tests.UI.Lists;

/// <summary>The simple table places children by the scripts' sizes.</summary>
public sealed class UITableSimpleTests : IDisposable
{
    private readonly UiWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    private UITableSimple Table(params string[] children)
    {
        var go = new GameObject("Table") { layer = 5 };
        go.transform.SetParent(_ui.Root.transform, false);
        foreach (string name in children)
        {
            var child = new GameObject(name) { layer = 5 };
            child.transform.SetParent(go.transform, false);
            // Starting at (7, 7, 3) shows which children were moved, and that z is left alone.
            child.transform.localPosition = new Vector3(7f, 7f, 3f);
        }
        return go.AddComponent<UITableSimple>();
    }

    [Theory]
    [InlineData(UITableSimple.Arrangement.Vertical, "0,0 0,-35 0,-80 7,7")]
    [InlineData(UITableSimple.Arrangement.CellSnap, "0,0 0,-35 0,-80 7,7")]
    [InlineData(UITableSimple.Arrangement.Horizontal, "0,0 35,0 80,0 7,7")]
    public void Children_take_their_sizes_and_the_spacing(UITableSimple.Arrangement arrangement, string positions)
    {
        UITableSimple table = Table("a", "b", "c", "d");
        table.arrangement = arrangement;
        table.Tag = 5f;
        table.SetSizeList(new[] { 30f, 40f, 50f });
        table.Reposition();
        // The second call must give the same layout, so offsets may not build up on earlier
        // positions.
        table.Reposition();
        Assert.Equal(positions, string.Join(" ", table.GetChildList().Select(t =>
            (t.localPosition.x + 0f).ToString(CultureInfo.InvariantCulture) + "," + (t.localPosition.y + 0f).ToString(CultureInfo.InvariantCulture))));
        // The total is 30 + 40 + 50, without the spacing.
        Assert.Equal(120f, table.totalSize);
        Assert.All(table.GetChildList(), t => Assert.Equal(3f, t.localPosition.z));
    }

    [Fact]
    public void Without_children_the_total_stays_and_the_callback_still_runs()
    {
        UITableSimple table = Table();
        table.totalSize = 9f;
        int calls = 0;
        table.onReposition = () => calls++;
        table.SetSizeList(new[] { 10f });
        table.Reposition();
        // An empty table leaves totalSize at its old value of 9 rather than setting it to 0.
        Assert.Equal((9f, 1), (table.totalSize, calls));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("sv-SE")]
    [InlineData("en-US")]
    public void Names_sort_the_same_under_every_culture(string culture)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            UITableSimple table = Table("z", "ä", "a", "Ab", "b");
            table.sorting = UITableSimple.Sorting.Alphabetic;
            // An ordinal sort would put "Ab" first and "ä" last, and Swedish rules would put "ä"
            // after "z". Neither may show through.
            Assert.Equal("a ä Ab b z", string.Join(" ", table.GetChildList().Select(t => t.name)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Inactive_children_take_no_slot_unless_told()
    {
        UITableSimple table = Table("a", "b", "c");
        table.transform.GetChild(1).gameObject.SetActive(false);
        table.arrangement = UITableSimple.Arrangement.Vertical;
        table.SetSizeList(new[] { 10f, 20f, 30f });
        table.Reposition();
        // Sizes go by slot, not by child index: with b inactive, c takes the second size, so it
        // starts at -10 and the total is 10 + 20.
        Assert.Equal((-10f, 30f), (table.transform.GetChild(2).localPosition.y, table.totalSize));
        table.hideInactive = false;
        table.Reposition();
        // Now b takes its slot again, so c starts at -(10 + 20) and all three sizes count.
        Assert.Equal((-30f, 60f), (table.transform.GetChild(2).localPosition.y, table.totalSize));
    }
}
