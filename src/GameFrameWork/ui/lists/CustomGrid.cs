using System.Collections;
using Engine;
using Lunex;

namespace GameFrameWork;

/// <summary>
/// The vertical list for long scrolling lists: every data entry has a layout record, only the entries
/// near the visible region exist as items, and items that leave that range are parked and reused.
/// Sits on the content object of a scroll view (scroll view and panel on the grandparent, an anchor on
/// the parent, a box collider on its own object).
/// </summary>
public partial class CustomGrid : Behaviour
{
    public const string NO_ITEM_ERROR = "perfab:没有继承CustomGridItem,组件无法初始化";

    public int itemMinHeight = 20;
    public bool fixedHeight;
    public int moreItem = 2;
    public int totalItemCount;
    public readonly List<object> _dataList = new();
    public CustomGridItem? _itemObject;
    public GameObject? _copyItem;
    public GameObject? _tempItem;
    public int totalWidth;
    public int totalHeight;
    public bool _init;
    public readonly Dictionary<object, CustomGridPosVO> _dict = new();
    public readonly List<CustomGridPosVO> _posList = new();
    private readonly HashSet<object> _tempHash = new();
    public Vector2 _size;
    public Vector2 _offV2;
    public UIPanel? _uiPanel;
    public Vector4 _render;
    public int itemMaxHeight = 100;
    public readonly Dictionary<object, CustomGridItem> _itemDic = new();
    public readonly List<CustomGridItem> _cacheList = new();
    public string? _itemType;
    public BoxCollider? box;
    public GameObject? top;
    public GameObject? bottom;
    public readonly Dictionary<string, LuaFunction> _funMap = new(StringComparer.Ordinal);
    public int bottomY;
    public UIAnchor? _anchor;
    public bool isAwake;
    public bool isInit;
    public GameObject? oriObj;
    public Vector3 posV3 = Vector3.zero;
    public UIScrollView? scrollView;
    private readonly Dictionary<int, CustomGridItem> _tempMap = new();
    private readonly List<CustomGridItem> _parked = new();

    public List<object> dataList => _dataList;

    public int getBttomY => bottomY;

    public bool GetIsAwake => isAwake;

    public override void Awake()
    {
        isAwake = true;
        UIScrollView? view = transform.parent?.parent?.GetComponent<UIScrollView>();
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
                LogManager.instance.LogWarning("CustomGrid:Start scrollView == null parentName:" + parentName + "," + e.Message + "," + e.StackTrace);
                return;
            }
        }
        TryInit();
    }

    private void Subscribe(UIScrollView view)
    {
        scrollView = view;
        view.onDragStarted += OnDragStarted;
        view.onStoppedMoving += OnStoppedMoving;
    }

    private void OnDragStarted(object? parmSelf) => Call("DragStarted", this);

    private void OnStoppedMoving(object? parmSelf) => Call("StoppedMoving", this);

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
        top = Marker();
        bottom = Marker();
        if (_anchor != null)
        {
            _anchor.enabled = true;
        }
        _tempItem = Instantiate(oriObj);
        _tempItem.transform.SetParent(LayerManager.instance.LAYER_POOL?.transform, false);
        _tempItem.transform.localScale = Vector3.one;
        _tempItem.transform.localPosition = Vector3.zero;
        _tempItem.SetActive(false);
        _itemObject = _tempItem.GetComponent<CustomGridItem>();
        if (_itemObject == null)
        {
            LogManager.instance.LogError(NO_ITEM_ERROR);
            return;
        }
        _itemType = _itemObject.DataName();
        _copyItem = oriObj;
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

    private Vector2 ClipSize()
    {
        if (_uiPanel == null)
        {
            return Vector2.zero;
        }
        Vector4 clip = _uiPanel.finalClipRegion;
        return new Vector2(clip.z, clip.w);
    }

    private void Relayout()
    {
        UpdateMapData();
        SetBoxInfo();
        UpdateItem();
    }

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

    public void SetData(object? data, bool end)
    {
        object? prepared = ToCustomLuaTable(data);
        if (prepared is IList list)
        {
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

    public void ClearData() => _dataList.Clear();

    public void ResetSize()
    {
        if (_anchor != null)
        {
            _anchor.enabled = true;
        }
        _size = ClipSize();
        _offV2 = Vector2.zero;
        SetData(null, true);
    }

    public CustomGridPosVO[] GetPosListByLua() => _posList.ToArray();
}
