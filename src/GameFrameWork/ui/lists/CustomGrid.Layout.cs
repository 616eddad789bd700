/*
 * Keeps items only for the entries near the visible part of a scrolled list and reuses them as it
 * moves. UpdateMapData turns _dataList into the parallel _posList and the totals that SetBoxInfo
 * needs, so it has to run after the data changes and before UpdateItem. UpdateItem asks LiveRange
 * which entries need items, parks the others in _cacheList and gives the live ones to the script
 * functions held in _funMap. Update measures the scroll distance every frame and calls UpdateItem
 * once it has moved far enough.
 */
using Engine;
using Lunex;

namespace GameFrameWork;

public partial class CustomGrid
{
    /// <summary>Lays every entry out: one record per entry (measured once), running positions, the tallest height.</summary>
    public void UpdateMapData()
    {
        // Records of entries that have left the list go back to the pool; ToList takes a snapshot
        // because the loop removes from _dict.
        _tempHash.Clear();
        foreach (object entry in _dataList)
        {
            _tempHash.Add(entry);
        }
        foreach (object gone in _dict.Keys.Where(k => !_tempHash.Contains(k)).ToList())
        {
            PoolManager.instance.Add(_dict[gone], "");
            _dict.Remove(gone);
        }
        itemMaxHeight = 0;
        totalWidth = 0;
        totalHeight = 0;
        _posList.Clear();
        for (int i = 0; i < _dataList.Count; i++)
        {
            object entry = _dataList[i];
            // An entry with a record keeps its measured size, so later changes to its content do
            // not alter the layout. Entries are the keys, so they need to be distinct: a repeated
            // one shares a single record.
            if (!_dict.TryGetValue(entry, out CustomGridPosVO? record))
            {
                record = PoolManager.instance.GetData<CustomGridPosVO>();
                _dict[entry] = record;
                // Fixed height needs no measuring, and a width of 0 adds nothing to the running x.
                // Otherwise _itemObject must exist, and its size is read only after CalSize.
                if (fixedHeight)
                {
                    record.width = 0;
                    record.height = itemMinHeight;
                }
                else
                {
                    _itemObject!.CalSize(entry);
                    record.width = _itemObject.itemWidth;
                    record.height = _itemObject.itemHeight;
                }
            }
            itemMaxHeight = Math.Max(itemMaxHeight, record.height);
            record.index = i;
            record.x = totalWidth;
            record.y = totalHeight;
            record.MarkDirty();
            _posList.Add(record);
            totalWidth += record.width;
            totalHeight += record.height;
        }
    }

    /// <summary>Stretches the drag area and the bottom marker over the whole list.</summary>
    public void SetBoxInfo()
    {
        // The list grows downwards from y 0, so a height of 600 puts the centre at -300.
        if (box != null)
        {
            box.size = new Vector3(box.size.x, totalHeight, box.size.z);
            box.center = new Vector3(box.center.x, -totalHeight / 2, box.center.z);
        }
        // The marker lies at least one view height down: 300 of content in a view of 400 gives
        // bottomY -400, which lets CheckInBottom hold at distance 0.
        float max = _size.y > totalHeight ? _size.y : totalHeight;
        bottomY = (int)MathF.Round(-max);
        if (bottom != null)
        {
            bottom.transform.localPosition = new Vector3(0f, -max, 0f);
        }
        scrollView?.InvalidateBounds();
    }

    /// <summary>
    /// The range of entries that must exist as items for a scroll offset: the visible ones plus
    /// <paramref name="moreItem"/> on each side. An entry still reaching below the offset shows even
    /// when it is the only one left in the range.
    /// </summary>
    public static (int start, int count) LiveRange(IReadOnlyList<CustomGridPosVO> records, float offset, float visibleHeight,
        int itemMaxHeight, int moreItem, int entries)
    {
        // Ten rows of 50 with offset 120, view height 100 and moreItem 1: first is 2, endLine is
        // 220, stop is 5 (y 250), and the result is start 1, count 6.
        int n = records.Count;
        int last = n > 0 ? records[n - 1].index : 0;
        // No entry is taller than itemMaxHeight, so this index cannot lie past the entry at the
        // offset; the scan below moves it forward where entries are shorter.
        int first = itemMaxHeight > 0 ? Math.Max((int)MathF.Floor(offset / itemMaxHeight), 0) : 0;
        float endLine = MathF.Ceiling(offset + visibleHeight);
        int stop = last;
        if (first < n)
        {
            for (int i = first; i < n; i++)
            {
                CustomGridPosVO r = records[i];
                if (offset > r.y)
                {
                    first = r.index;
                }
                if (r.y > endLine)
                {
                    stop = r.index;
                    break;
                }
            }
        }
        int end = n > 0 ? Math.Min(stop + moreItem, last) : 0;
        int start = Math.Max(first - moreItem, 0);
        int count;
        if (end > start)
        {
            count = end - start + 1;
        }
        else if (end == start && start < n && records[start].y + records[start].height > offset)
        {
            count = 1;
        }
        else
        {
            count = Math.Max(end - start, 0);
        }
        // A lone entry of height 50 at offset 60 fails the test above, yet still keeps its item
        // here.
        if (end == 0 && count <= 0 && n > 0)
        {
            count = 1;
        }
        // The callers index _dataList with this range, so it is cut to the entry count; a start
        // beyond the end becomes (entries, 0).
        if (start + count > entries)
        {
            count = entries - start;
            if (count < 0)
            {
                start = entries;
                count = 0;
            }
        }
        return (start, count);
    }

    /// <summary>Makes the items of the live range exist (reusing, unparking or copying) and hands them to "SetData".</summary>
    public void UpdateItem()
    {
        (int start, int count) = LiveRange(_posList, _offV2.y, _size.y, itemMaxHeight, moreItem, _dataList.Count);
        // Existing items are sorted by whether their entry is still in range; _tempMap is keyed by
        // position within the range, not by list index.
        _tempMap.Clear();
        _parked.Clear();
        foreach (KeyValuePair<object, CustomGridItem> pair in _itemDic)
        {
            int at = IndexInRange(pair.Key, start, count);
            if (at < 0)
            {
                _parked.Add(pair.Value);
            }
            else
            {
                _tempMap[at - start] = pair.Value;
            }
        }
        // Parking happens before the fill loop, so items leaving the range can serve entries
        // entering it in the same pass. Removal uses item.data as the key, so data must still be
        // set.
        foreach (CustomGridItem item in _parked)
        {
            _itemDic.Remove(item.data!);
            Park(item);
        }
        if (_parked.Count > 0)
        {
            // The script gets its own array, with each item's data intact; data is cleared only
            // after the call.
            CustomGridItem[] removed = _parked.ToArray();
            RemoveItem(removed);
            foreach (CustomGridItem item in removed)
            {
                item.data = null;
            }
        }
        var items = new CustomGridItem[count];
        var datas = new object[count];
        var tables = new LuaTable?[count];
        for (int k = 0; k < count; k++)
        {
            object entry = _dataList[start + k];
            if (!_tempMap.TryGetValue(k, out CustomGridItem? item))
            {
                item = GetGridItem();
                if (item.transform.parent != transform)
                {
                    item.transform.SetParent(transform, false);
                }
                item.Init(_funMap);
                _itemDic[entry] = item;
            }
            CustomGridPosVO record = _posList[start + k];
            // Record y counts downwards and local y upwards, hence the minus sign.
            item.transform.localPosition = new Vector3(record.x, -record.y, 0f);
            record.DoTable();
            item.data = entry;
            item.posTable = record._luaTable;
            items[k] = item;
            datas[k] = entry;
            tables[k] = record._luaTable;
        }
        SetAllItemData(items, datas, tables);
    }

    /// <summary>
    /// Returns the index in _dataList, not the offset in the range, or -1. The range must lie
    /// within the list, which LiveRange ensures.
    /// </summary>
    private int IndexInRange(object entry, int start, int count)
    {
        for (int i = start; i < start + count; i++)
        {
            if (Equals(_dataList[i], entry))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// A parked item stays active and under the grid; GetGridItem later resets its position and
    /// scale.
    /// </summary>
    private void Park(CustomGridItem item)
    {
        _cacheList.Add(item);
        item.transform.SetParent(transform, false);
        item.transform.localPosition = posV3;
        item.transform.localScale = posV3;
    }

    /// <summary>
    /// Takes the item parked longest, and copies _copyItem only when none is parked. Activation is
    /// needed because RemoveFromStage may have switched the item off.
    /// </summary>
    private CustomGridItem GetGridItem()
    {
        CustomGridItem item;
        if (_cacheList.Count > 0)
        {
            item = _cacheList[0];
            _cacheList.RemoveAt(0);
        }
        else
        {
            GameObject go = Instantiate(_copyItem!);
            item = go.GetComponent<CustomGridItem>()!;
        }
        item.transform.SetParent(transform, false);
        item.transform.localScale = Vector3.one;
        item.transform.localPosition = Vector3.zero;
        if (!item.gameObject.activeSelf)
        {
            item.gameObject.SetActive(true);
        }
        item.Init(null);
        return item;
    }

    public void RemoveItem(CustomGridItem[] items)
    {
        if (_funMap.TryGetValue("RemoveItem", out LuaFunction? fun))
        {
            fun.call(items, items);
        }
    }

    /// <summary>
    /// Receives the whole live range on every UpdateItem, not just new items, and totalItemCount
    /// counts those. "SetData" is the one function whose absence is logged as an error.
    /// </summary>
    public void SetAllItemData(CustomGridItem[] items, object[] datas, LuaTable?[] tables)
    {
        totalItemCount = items.Length;
        if (!_funMap.TryGetValue("SetData", out LuaFunction? fun))
        {
            LogManager.instance.LogError("CustomGrid: no \"SetData\" registered; " + items.Length + " items were not filled");
            return;
        }
        fun.call(items, datas, tables);
    }

    /// <summary>
    /// Covers live items only, in dictionary order rather than list order; the three arrays match
    /// index by index. Nothing is laid out again.
    /// </summary>
    public void RefreshAllItem()
    {
        if (!_funMap.TryGetValue("Refresh", out LuaFunction? fun))
        {
            return;
        }
        CustomGridItem[] items = _itemDic.Values.ToArray();
        fun.call(items, items.Select(i => i.data).ToArray(), items.Select(i => i.posTable).ToArray());
    }

    /// <summary>
    /// Switches off parked items only; live ones stay as they are.
    /// </summary>
    public void RemoveFromStage()
    {
        foreach (CustomGridItem item in _cacheList)
        {
            item.gameObject.SetActive(false);
        }
    }

    /// <summary>How far the list is scrolled down: 0 with its top at the top of the view.</summary>
    public float GetCurrentDistance()
    {
        if (scrollView == null || _uiPanel == null)
        {
            return 0f;
        }
        // With a view height of 400, base centre 0 and clip offset -150, the view's top edge is at
        // 50; content topping out at 200 gives 150. The softness is added so that content resting
        // that far below the edge counts as 0.
        float topY = scrollView.bounds.max.y;
        if (_uiPanel.clipping == UIPanel.Clipping.SoftClip)
        {
            topY += _uiPanel.clipSoftness.y;
        }
        // The final clip region already holds the clip offset; its centre here is the base region's.
        return topY - (_uiPanel.finalClipRegion.w / 2f + _uiPanel.baseClipRegion.y + _uiPanel.clipOffset.y);
    }

    public float GetPanelPosY() => GetCurrentDistance();

    /// <summary>
    /// With bottomY -1000 and a view of 400, this holds from distance 600 on.
    /// </summary>
    public bool CheckInBottom() => GetCurrentDistance() >= Math.Abs(bottomY) - _size.y;

    /// <summary>
    /// x is the content height and y the view height.
    /// </summary>
    public Vector2 GetScrollViewInfo() =>
        scrollView == null ? Vector2.zero : new Vector2(MathF.Abs(scrollView.bounds.size.y), _size.y);

    public override void Update()
    {
        if (_uiPanel == null || !_init)
        {
            return;
        }
        float distance = GetCurrentDistance();
        if (ClipSize().y != _size.y)
        {
            ResetSize();
        }
        // _render.z is the distance at the last rebuild. With itemMinHeight 50 and moreItem 2,
        // items are rebuilt after 100 units, which the spare entries cover when heights are fixed;
        // moreItem 0 rebuilds every frame. The top and bottom handlers are called only on such a
        // rebuild.
        if (MathF.Abs(distance - _render.z) >= itemMinHeight * moreItem)
        {
            _offV2 = new Vector2(0f, distance);
            _render.z = distance;
            UpdateItem();
            if (distance < 0f)
            {
                Call("TopHandler", this, distance);
            }
            else if (distance > Math.Abs(bottomY))
            {
                Call("BottomHandler", this, distance);
            }
        }
    }

    /// <summary>
    /// These handlers are optional: an unregistered key is ignored.
    /// </summary>
    private void Call(string key, params object?[] args)
    {
        if (_funMap.TryGetValue(key, out LuaFunction? fun))
        {
            fun.call(args);
        }
    }

    /// <summary>
    /// The scroll view's events are detached first, so it no longer calls into a grid being torn
    /// down.
    /// </summary>
    public override void OnDestroy()
    {
        if (scrollView != null)
        {
            scrollView.onDragStarted -= OnDragStarted;
            scrollView.onStoppedMoving -= OnStoppedMoving;
        }
        if (_tempItem != null)
        {
            Destroy(_tempItem);
        }
        if (_copyItem != null)
        {
            Destroy(_copyItem);
        }
        foreach (CustomGridItem item in _cacheList)
        {
            item.Destory();
            Destroy(item.gameObject);
        }
        _cacheList.Clear();
        foreach (CustomGridItem item in _itemDic.Values)
        {
            item.Destory();
        }
        _itemDic.Clear();
        oriObj = null;
        _itemObject = null;
        // Records are returned from _dict, which holds one per entry, whereas _posList could list
        // the same record twice.
        foreach (CustomGridPosVO record in _dict.Values)
        {
            PoolManager.instance.Add(record, "");
        }
        _posList.Clear();
        _dict.Clear();
        _dataList.Clear();
        _funMap.Clear();
    }
}
