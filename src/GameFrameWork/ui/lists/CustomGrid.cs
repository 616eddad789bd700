using System.Collections;
using Engine;
using Lunex;

namespace GameFrameWork;

/// <summary>
/// The vertical list for long scrolling lists: every data entry has a layout record, only the entries
/// near the visible region exist as items, and items that leave that range are parked and reused.
/// </summary>
public class CustomGrid : RecyclingGrid
{
    public int itemMinHeight = 20;
    public bool fixedHeight;
    public int itemMaxHeight = 100;
    public int bottomY;

    public GameObject? top => _startMarker;

    public GameObject? bottom => _endMarker;

    public int getBttomY => bottomY;

    protected override bool horizontal => false;

    protected override bool fixedSize => fixedHeight;

    protected override (int width, int height) FixedEntrySize => (0, itemMinHeight);

    protected override int maxEntrySize
    {
        get => itemMaxHeight;
        set => itemMaxHeight = value;
    }

    public static (int start, int count) LiveRange(IReadOnlyList<CustomGridPosVO> records, float offset, float visibleHeight,
        int itemMaxHeight, int moreItem, int entries) =>
        RecyclingGrid.LiveRange(records, offset, visibleHeight, itemMaxHeight, moreItem, entries);

    /// <summary>Script tables compare by identity: two tables with equal contents are two entries.</summary>
    public object? ToCustomLuaTable(object? value)
    {
        switch (value)
        {
            case LuaTable table:
                table.customCompare = true;
                return table;
            case IList list:
                foreach (object? element in list)
                {
                    if (element is LuaTable t)
                    {
                        t.customCompare = true;
                    }
                }
                return list;
            default:
                return value;
        }
    }

    protected override object? Prepare(object? data) => ToCustomLuaTable(data);

    public override void SetBoxInfo()
    {
        if (box != null)
        {
            box.size = new Vector3(box.size.x, totalHeight, box.size.z);
            box.center = new Vector3(box.center.x, -totalHeight / 2, box.center.z);
        }
        float max = _size.y > totalHeight ? _size.y : totalHeight;
        bottomY = (int)MathF.Round(-max);
        if (bottom != null)
        {
            bottom.transform.localPosition = new Vector3(0f, -max, 0f);
        }
        scrollView?.InvalidateBounds();
    }

    /// <summary>How far the list is scrolled down: 0 with its top at the top of the view.</summary>
    public float GetCurrentDistance()
    {
        if (scrollView == null || _uiPanel == null)
        {
            return 0f;
        }
        float topY = scrollView.bounds.max.y;
        if (_uiPanel.clipping == UIPanel.Clipping.SoftClip)
        {
            topY += _uiPanel.clipSoftness.y;
        }
        // The final clip region already holds the clip offset; its centre here is the base region's.
        return topY - (_uiPanel.finalClipRegion.w / 2f + _uiPanel.baseClipRegion.y + _uiPanel.clipOffset.y);
    }

    public float GetPanelPosY() => GetCurrentDistance();

    public bool CheckInBottom() => GetCurrentDistance() >= Math.Abs(bottomY) - _size.y;

    public Vector2 GetScrollViewInfo() =>
        scrollView == null ? Vector2.zero : new Vector2(MathF.Abs(scrollView.bounds.size.y), _size.y);

    protected override float CurrentOffset() => GetCurrentDistance();

    protected override float relayoutStep => itemMinHeight * moreItem;

    protected override float endLimit => bottomY;
}
