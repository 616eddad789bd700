/*
 * Sets up a recycling list and computes the layout that its item handling relies on. Awake, Start
 * and initGameObjGrid each try to initialise, and the attempt that finds the template, the awake
 * state and the scroll view all present does the work. From then on SetData changes the entry list
 * and runs Relayout, which rebuilds the records, resizes the drag area and refreshes the live
 * items. Data added earlier simply waits in _dataList. Subclasses supply the direction, the fixed
 * size and the marker placement.
 */
using System.Collections;
using Engine;
using Lunex;

namespace GameFrameWork;

/// <summary>
/// What the vertical and the horizontal recycling lists share: the template and measuring copy, one
/// pooled layout record per entry, the live range of items (reused, unparked or copied) handed to the
/// scripts' "SetData", parked items, the end markers and the script callbacks by name. Sits on the
/// content object of a scroll view (scroll view and panel on the grandparent, an anchor on the parent,
/// a box collider on its own object).
/// </summary>
public abstract partial class RecyclingGrid : Behaviour
{
    public const string NO_ITEM_ERROR = "perfab:没有继承CustomGridItem,组件无法初始化";

    public int moreItem = 2;
    public int totalItemCount;
    public readonly List<object> _dataList = new();
    public CustomGridItem? _itemObject;
    public GameObject? _copyItem;
    public GameObject? _tempItem;
    public int totalWidth;
    public int totalHeight;
    public bool _init;
    /// <summary>
    /// Records by entry. They outlive a layout pass, so an entry is measured only when it first
    /// appears.
    /// </summary>
    public readonly Dictionary<object, CustomGridPosVO> _dict = new();
    /// <summary>
    /// Rebuilt by each layout pass in the order of _dataList, so afterwards both lists share the
    /// same indices.
    /// </summary>
    public readonly List<CustomGridPosVO> _posList = new();
    private readonly HashSet<object> _tempHash = new();
    public Vector2 _size;
    public Vector2 _offV2;
    public UIPanel? _uiPanel;
    /// <summary>
    /// Update stores the offset of the last range refresh here, in w for a horizontal list and in z
    /// for a vertical one.
    /// </summary>
    public Vector4 _render;
    public readonly Dictionary<object, CustomGridItem> _itemDic = new();
    /// <summary>
    /// Parked items waiting for reuse, taken from the front before a new copy is made.
    /// </summary>
    public readonly List<CustomGridItem> _cacheList = new();
    public string? _itemType;
    public BoxCollider? box;
    protected GameObject? _startMarker;
    protected GameObject? _endMarker;
    public readonly Dictionary<string, LuaFunction> _funMap = new(StringComparer.Ordinal);
    public UIAnchor? _anchor;
    public bool isAwake;
    public bool isInit;
    public GameObject? oriObj;
    public Vector3 posV3 = Vector3.zero;
    public UIScrollView? scrollView;
    /// <summary>
    /// Scratch map for UpdateItem, from the position within the live range to the item already
    /// showing that entry.
    /// </summary>
    private readonly Dictionary<int, CustomGridItem> _tempMap = new();
    private readonly List<CustomGridItem> _parked = new();

    public List<object> dataList => _dataList;

    public bool GetIsAwake => isAwake;

    /// <summary>Scroll direction: x for the horizontal list, y for the vertical one.</summary>
    protected abstract bool horizontal { get; }

    /// <summary>Every entry has the same size and nothing is measured.</summary>
    protected abstract bool fixedSize { get; }

    /// <summary>The size of every entry when <see cref="fixedSize"/> is set.</summary>
    protected abstract (int width, int height) FixedEntrySize { get; }

    /// <summary>The largest entry size along the scroll direction, set by each layout pass.</summary>
    protected abstract int maxEntrySize { get; set; }

    public override void Awake()
    {
        isAwake = true;
        UIScrollView? view = transform.parent?.parent?.GetComponent<UIScrollView>();
        // A scroll view not found here is looked for once more in Start.
        if (view != null)
        {
            Subscribe(view);
        }
        TryInit();
    }

    public override void Start()
    {
        if (scrollView == null)
        {
            string parentName = "null";
            try
            {
                Transform grandparent = transform.parent!.parent!;
                parentName = grandparent.name;
                Subscribe(grandparent.GetComponent<UIScrollView>() ?? throw new InvalidOperationException("no scroll view"));
            }
            catch (Exception e)
            {
                // A missing parent, grandparent or scroll view ends here as a warning, and the
                // list stays uninitialised instead of throwing.
                LogManager.instance.LogWarning(GetType().Name + ":Start scrollView == null parentName:" + parentName + "," + e.Message + ","
                    + e.StackTrace);
                return;
            }
        }
        TryInit();
    }

    /// <summary>
    /// Overrides that attach more handlers need matching removals in Unsubscribe, which OnDestroy
    /// calls.
    /// </summary>
    protected virtual void Subscribe(UIScrollView view)
    {
        scrollView = view;
        view.onDragStarted += OnDragStarted;
        view.onStoppedMoving += OnStoppedMoving;
    }

    protected virtual void Unsubscribe(UIScrollView view)
    {
        view.onDragStarted -= OnDragStarted;
        view.onStoppedMoving -= OnStoppedMoving;
    }

    private void OnDragStarted(object? parmSelf) => Call("DragStarted", this);

    private void OnStoppedMoving(object? parmSelf) => Call("StoppedMoving", this);

    /// <summary>
    /// The first function registered under a key wins; later ones are ignored.
    /// </summary>
    public void RegisterMethod(string key, LuaFunction fun) => _funMap.TryAdd(key, fun);

    public void SetDestroyInfo(Transform trans, Vector3 info)
    {
    }

    public void initGameObjGrid(GameObject template)
    {
        oriObj = template;
        TryInit();
    }

    private void TryInit()
    {
        // The preconditions may be met in any order, so each caller tries and returns here until
        // the last one holds. isInit then prevents a second setup.
        if (isInit || oriObj == null || !isAwake || scrollView == null)
        {
            return;
        }
        isInit = true;
        _anchor = transform.parent!.GetComponent<UIAnchor>();
        _uiPanel = scrollView.GetComponent<UIPanel>();
        _size = ClipSize();
        _offV2 = Vector2.zero;
        box = GetComponent<BoxCollider>();
        _startMarker = Marker();
        _endMarker = Marker();
        if (_anchor != null)
        {
            _anchor.enabled = true;
        }
        // This copy is used only for measuring and stays inactive under the pool layer; visible
        // items are copied from the template itself.
        _tempItem = Instantiate(oriObj);
        _tempItem.transform.SetParent(LayerManager.instance.LAYER_POOL?.transform, false);
        _tempItem.transform.localScale = Vector3.one;
        _tempItem.transform.localPosition = Vector3.zero;
        _tempItem.SetActive(false);
        _itemObject = _tempItem.GetComponent<CustomGridItem>();
        if (_itemObject == null)
        {
            LogManager.instance.LogError(NO_ITEM_ERROR);
            // isInit is already set while _init stays false, so setup is not retried and SetData
            // only collects entries.
            return;
        }
        _itemType = _itemObject.DataName();
        _copyItem = oriObj;
        // Must come before Relayout, because measuring looks up "CalSize" in this map.
        _itemObject.Init(_funMap);
        _init = true;
        Relayout();
        if (_funMap.TryGetValue("InitComplete", out LuaFunction? complete))
        {
            if (_funMap.TryGetValue("InitCompleteParam", out LuaFunction? param))
            {
                complete.call(param);
            }
            else
            {
                complete.call();
            }
        }
    }

    /// <summary>
    /// Creates a one-by-one widget with a collider at the list's origin; SetBoxInfo later moves the
    /// end marker to the far end.
    /// </summary>
    private GameObject Marker()
    {
        var go = new GameObject("") { layer = TessraLayer.value };
        go.transform.SetParent(transform, false);
        go.transform.localScale = Vector3.one;
        go.transform.localPosition = Vector3.zero;
        UIWidget w = go.AddComponent<UIWidget>();
        w.width = 1;
        w.height = 1;
        go.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0f);
        return go;
    }

    protected Vector2 ClipSize()
    {
        if (_uiPanel == null)
        {
            return Vector2.zero;
        }
        // The region's z and w are its width and height.
        Vector4 clip = _uiPanel.finalClipRegion;
        return new Vector2(clip.z, clip.w);
    }

    protected void Relayout()
    {
        // The order matters: the first step produces the totals that SetBoxInfo uses and the
        // records that UpdateItem reads.
        UpdateMapData();
        SetBoxInfo();
        UpdateItem();
    }

    /// <summary>Stretches the drag area and the end marker over the whole list.</summary>
    public abstract void SetBoxInfo();

    /// <summary>Data as it enters the list (the vertical list marks script tables to compare by identity).</summary>
    protected virtual object? Prepare(object? data) => data;

    public void SetData(object? data, bool end)
    {
        object? prepared = Prepare(data);
        if (prepared is IList list)
        {
            // Null elements are dropped, since entries serve as dictionary keys. Order is kept at
            // either end: putting [a, b] before [c] gives a, b, c.
            var items = list.Cast<object?>().Where(o => o != null).Cast<object>().ToList();
            if (end)
            {
                _dataList.AddRange(items);
            }
            else
            {
                _dataList.InsertRange(0, items);
            }
        }
        else if (prepared != null)
        {
            if (end)
            {
                _dataList.Add(prepared);
            }
            else
            {
                _dataList.Insert(0, prepared);
            }
        }
        if (_init)
        {
            Relayout();
        }
    }

    /// <summary>
    /// Only the entries go; their records return to the pool in the next layout pass.
    /// </summary>
    public void ClearData() => _dataList.Clear();

    public void ResetSize()
    {
        if (_anchor != null)
        {
            _anchor.enabled = true;
        }
        _size = ClipSize();
        _offV2 = Vector2.zero;
        // Null adds no entry but still triggers the layout pass once _init is set.
        SetData(null, true);
    }

    public CustomGridPosVO[] GetPosListByLua() => _posList.ToArray();

    /// <summary>Lays every entry out: one record per entry (measured once), running positions, the largest size.</summary>
    public void UpdateMapData()
    {
        _tempHash.Clear();
        foreach (object entry in _dataList)
        {
            _tempHash.Add(entry);
        }
        // ToList takes a snapshot, because the loop removes keys from the dictionary being
        // queried.
        foreach (object gone in _dict.Keys.Where(k => !_tempHash.Contains(k)).ToList())
        {
            PoolManager.instance.Add(_dict[gone], "");
            _dict.Remove(gone);
        }
        int largest = 0;
        totalWidth = 0;
        totalHeight = 0;
        _posList.Clear();
        for (int i = 0; i < _dataList.Count; i++)
        {
            object entry = _dataList[i];
            // A known entry keeps its recorded size, so later changes to its content do not cause
            // a new measurement.
            if (!_dict.TryGetValue(entry, out CustomGridPosVO? record))
            {
                record = PoolManager.instance.GetData<CustomGridPosVO>();
                _dict[entry] = record;
                if (fixedSize)
                {
                    (record.width, record.height) = FixedEntrySize;
                }
                else
                {
                    _itemObject!.CalSize(entry);
                    record.width = _itemObject.itemWidth;
                    record.height = _itemObject.itemHeight;
                }
            }
            largest = Math.Max(largest, horizontal ? record.width : record.height);
            record.index = i;
            // Each entry starts where the previous ones end: heights 30, 50 and 20 give y 0, 30
            // and 80 and a total of 100.
            record.x = totalWidth;
            record.y = totalHeight;
            // Marked after the fields are set, so the next DoTable copies the new position to the
            // script table.
            record.MarkDirty();
            _posList.Add(record);
            totalWidth += record.width;
            totalHeight += record.height;
        }
        // LiveRange divides the offset by this to skip entries: with a largest size of 100, offset
        // 250 starts the search at index 2, which cannot begin beyond 200.
        maxEntrySize = largest;
    }
}
