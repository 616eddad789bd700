using Engine;
using Lunex;

namespace GameFrameWork;

public abstract partial class RecyclingGrid
{
    /// <summary>
    /// The range of entries that must exist as items for a scroll offset: the visible ones plus
    /// <paramref name="moreItem"/> on each side. An entry still reaching past the offset shows even
    /// when it is the only one left in the range.
    /// </summary>
    public static (int start, int count) LiveRange(IReadOnlyList<CustomGridPosVO> records, float offset, float visible, int maxSize,
        int moreItem, int entries, bool horizontal = false)
    {
        int n = records.Count;
        int last = n > 0 ? records[n - 1].index : 0;
        int first = maxSize > 0 ? Math.Max((int)MathF.Floor(offset / maxSize), 0) : 0;
        float endLine = MathF.Ceiling(offset + visible);
        int stop = last;
        if (first < n)
        {
            for (int i = first; i < n; i++)
            {
                CustomGridPosVO r = records[i];
                int at = horizontal ? r.x : r.y;
                if (offset > at)
                {
                    first = r.index;
                }
                if (at > endLine)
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
        else if (end == start && start < n && ReachesPast(records[start], offset, horizontal))
        {
            count = 1;
        }
        else
        {
            count = Math.Max(end - start, 0);
        }
        if (end == 0 && count <= 0 && n > 0)
        {
            count = 1;
        }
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

    private static bool ReachesPast(CustomGridPosVO r, float offset, bool horizontal) =>
        horizontal ? r.x + r.width > offset : r.y + r.height > offset;

    /// <summary>Makes the items of the live range exist (reusing, unparking or copying) and hands them to "SetData".</summary>
    public void UpdateItem()
    {
        float offset = horizontal ? _offV2.x : _offV2.y;
        float visible = horizontal ? _size.x : _size.y;
        (int start, int count) = LiveRange(_posList, offset, visible, maxEntrySize, moreItem, _dataList.Count, horizontal);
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
        foreach (CustomGridItem item in _parked)
        {
            _itemDic.Remove(item.data!);
            Park(item);
        }
        if (_parked.Count > 0)
        {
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

    /// <summary>Parks an item that left the range: hidden by zero scale, kept for reuse.</summary>
    protected virtual void Park(CustomGridItem item)
    {
        _cacheList.Add(item);
        item.transform.SetParent(transform, false);
        item.transform.localPosition = posV3;
        item.transform.localScale = posV3;
    }

    /// <summary>A new copy of the template for the range.</summary>
    protected virtual GameObject CopyTemplate() => Instantiate(_copyItem!);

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
            item = CopyTemplate().GetComponent<CustomGridItem>()!;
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

    public void SetAllItemData(CustomGridItem[] items, object[] datas, LuaTable?[] tables)
    {
        totalItemCount = items.Length;
        if (!_funMap.TryGetValue("SetData", out LuaFunction? fun))
        {
            LogManager.instance.LogError(GetType().Name + ": no \"SetData\" registered; " + items.Length + " items were not filled");
            return;
        }
        fun.call(items, datas, tables);
    }

    public void RefreshAllItem()
    {
        if (!_funMap.TryGetValue("Refresh", out LuaFunction? fun))
        {
            return;
        }
        CustomGridItem[] items = _itemDic.Values.ToArray();
        fun.call(items, items.Select(i => i.data).ToArray(), items.Select(i => i.posTable).ToArray());
    }

    public void RemoveFromStage()
    {
        foreach (CustomGridItem item in _cacheList)
        {
            item.gameObject.SetActive(false);
        }
    }

    /// <summary>The scroll offset along the list: 0 with its start at the start of the view.</summary>
    protected abstract float CurrentOffset();

    /// <summary>How far the offset must move before the live range is computed again.</summary>
    protected abstract float relayoutStep { get; }

    /// <summary>The end marker's position: offsets past it call "BottomHandler".</summary>
    protected abstract float endLimit { get; }

    /// <summary>
    /// Once per frame: a new clip size lays the whole list out again; an offset that moved by at least
    /// <see cref="relayoutStep"/> since the last re-layout recomputes the live range.
    /// </summary>
    public override void Update()
    {
        if (_uiPanel == null || !_init)
        {
            return;
        }
        float offset = CurrentOffset();
        Vector2 clip = ClipSize();
        if (horizontal ? clip.x != _size.x : clip.y != _size.y)
        {
            ResetSize();
        }
        float last = horizontal ? _render.w : _render.z;
        if (MathF.Abs(offset - last) >= relayoutStep)
        {
            if (horizontal)
            {
                _render.w = offset;
            }
            else
            {
                _render.z = offset;
            }
            MovedTo(offset);
        }
    }

    /// <summary>A re-layout after the offset moved far enough, then the handler of the end the offset passed.</summary>
    private void MovedTo(float offset)
    {
        _offV2 = horizontal ? new Vector2(offset, 0f) : new Vector2(0f, offset);
        UpdateItem();
        if (offset < 0f)
        {
            Call("TopHandler", this, offset);
        }
        else if (offset > MathF.Abs(endLimit))
        {
            Call("BottomHandler", this, offset);
        }
    }

    protected void Call(string key, params object?[] args)
    {
        if (_funMap.TryGetValue(key, out LuaFunction? fun))
        {
            fun.call(args);
        }
    }

    /// <summary>Releases the template, the copies and the items; the layout records go back to the pool.</summary>
    public override void OnDestroy()
    {
        if (scrollView != null)
        {
            Unsubscribe(scrollView);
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
