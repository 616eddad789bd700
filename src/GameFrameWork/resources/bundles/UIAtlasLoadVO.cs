namespace GameFrameWork;

/// <summary>A pooled record of one material request of an atlas.</summary>
public class UIAtlasLoadVO
{
    /// <summary>Most records the pool keeps beyond the first.</summary>
    public static int MaxPooled = 50;

    private static readonly List<UIAtlasLoadVO?> _cache = new();

    /// <summary>The requesting atlas.</summary>
    public object? targetObject;

    /// <summary>The caller's parameter.</summary>
    public object? param;

    public Action<object?, object?>? callBack;

    /// <summary>The material path.</summary>
    public string path = "";

    /// <summary>The records in the pool.</summary>
    internal static int pooled => _cache.Count;

    /// <summary>A filled record: the first pooled one (a null entry is replaced by a new record), else a new one.</summary>
    public static UIAtlasLoadVO CreateVO(string pathS, Action<object?, object?>? call, object? gObj, object? param)
    {
        UIAtlasLoadVO vo;
        if (_cache.Count > 0)
        {
            vo = _cache[0] ?? new UIAtlasLoadVO();
            _cache.RemoveAt(0);
        }
        else
        {
            vo = new UIAtlasLoadVO();
        }
        vo.init(pathS, call, gObj, param);
        return vo;
    }

    /// <summary>Clears a record and pools it while the pool holds no more than <see cref="MaxPooled"/>.</summary>
    public static void RecoverVO(UIAtlasLoadVO vo)
    {
        if (vo == null)
        {
            return;
        }
        vo.recover();
        if (_cache.Count <= MaxPooled)
        {
            _cache.Add(vo);
        }
    }

    public static void Clear() => _cache.Clear();

    public void init(string pathS, Action<object?, object?>? call, object? gObj, object? param)
    {
        path = pathS ?? "";
        callBack = call;
        targetObject = gObj;
        this.param = param;
    }

    public void recover()
    {
        targetObject = null;
        param = null;
        callBack = null;
        path = "";
    }
}
