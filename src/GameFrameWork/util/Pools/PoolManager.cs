using Engine;

namespace GameFrameWork;

/// <summary>
/// Keeps <see cref="PoolData"/> objects for reuse, one list per class, oldest first. The key of a
/// class is its full name with namespace. Main thread only.
/// </summary>
public sealed class PoolManager
{
    /// <summary>A list that already holds this many objects takes no more: further ones are released.</summary>
    public static int MaxPoolCount { get; set; } = 101;

    private static PoolManager? _instance;

    public static PoolManager instance => _instance ??= new PoolManager();

    internal readonly Dictionary<string, List<PoolData>> _dataDic = new();

    /// <summary>Scene objects by name; nothing puts objects here, it is only made and emptied.</summary>
    internal readonly Dictionary<string, List<GameObject>> _gameObjectDic = new();

    private PoolManager()
    {
    }

    /// <summary>The oldest pooled object of <typeparamref name="T"/>, or a new one, after its <c>Init</c>.</summary>
    public T GetData<T>()
        where T : PoolData, new()
    {
        string key = KeyOf(typeof(T));
        List<PoolData> list = ListOf(key);
        T data;
        if (list.Count > 0 && list[0] is T pooled)
        {
            list.RemoveAt(0);
            data = pooled;
        }
        else
        {
            if (list.Count > 0)
            {
                LogManager.instance.LogError("PoolManager: pool " + key + " holds a " + list[0].GetType() + "; a new object is made");
            }
            data = new T();
        }
        data.Init();
        return data;
    }

    /// <summary>
    /// Returns an object to the pool of <paramref name="className"/>, or of its own class when the
    /// name is empty. An object marked removed is released instead; so is one that meets a full list.
    /// </summary>
    public void Add(PoolData? data, string className)
    {
        if (data == null)
        {
            LogManager.instance.LogError("PoolManager.Add: no object to pool");
            return;
        }
        string key = string.IsNullOrEmpty(className) ? KeyOf(data.GetType()) : className;
        if (data.isRemove)
        {
            data.RemoveFromMemory();
            return;
        }
        data.Destory();
        List<PoolData> list = ListOf(key);
        if (list.Count >= MaxPoolCount)
        {
            data.RemoveFromMemory();
            list.Remove(data);
            return;
        }
        if (!list.Contains(data))
        {
            list.Add(data);
        }
    }

    /// <summary>Empties every pool; the pooled objects are simply dropped.</summary>
    public void ClearPool()
    {
        _dataDic.Clear();
        _gameObjectDic.Clear();
    }

    /// <summary>The number of objects pooled under a key (0 for an unknown key).</summary>
    internal int CountOf(string key) => _dataDic.TryGetValue(key, out List<PoolData>? list) ? list.Count : 0;

    private static string KeyOf(Type type) => type.ToString();

    /// <summary>The pool list of a key, made empty on first use.</summary>
    private List<PoolData> ListOf(string key)
    {
        if (!_dataDic.TryGetValue(key, out List<PoolData>? list))
        {
            list = [];
            _dataDic.Add(key, list);
        }
        return list;
    }
}
