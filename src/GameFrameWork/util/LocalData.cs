namespace GameFrameWork;

/// <summary>
/// The key/value store of whole values kept across runs, one file per key (<see cref="LocalFile"/>).
/// Every operation does nothing, returning null or false, until <see cref="InitData"/> ran.
/// </summary>
public class LocalData
{
    private static readonly LocalData Data = new();

    private volatile LocalFile? _localFile;
    private readonly object _initGate = new();

    /// <summary>The one store.</summary>
    public static LocalData data => Data;

    public static LocalData instance() => Data;

    /// <summary>True once <see cref="InitData"/> ran.</summary>
    internal bool isInitialised => _localFile != null;

    /// <summary>
    /// Creates the backend once (later calls do nothing); a logger made before it merges the
    /// stored error log of earlier runs in.
    /// </summary>
    public void InitData()
    {
        lock (_initGate)
        {
            if (_localFile != null)
            {
                return;
            }
            _localFile = new LocalFile();
        }
        LogManager.OnStoreReady();
    }

    public void SetData(string key, object? value) => _localFile?.SetData(key, value);

    public object? this[string key]
    {
        get => GetData(key);
        set
        {
            if (key != null)
            {
                SetData(key, value);
            }
        }
    }

    public object? GetData(string key) => _localFile?.GetData(key);

    /// <summary>True when the key's file exists.</summary>
    public bool Judge(string key) => _localFile?.ContainsKey(key) ?? false;

    public void RemoveKey(string key) => _localFile?.RemoveKey(key);

    /// <summary>Deletes the whole store folder.</summary>
    public void ClearAll() => _localFile?.ClearAll();

    /// <summary>
    /// The value as a script table (a list as a script array), converted like every value tree that
    /// goes to the scripts; null before <see cref="InitData"/>.
    /// </summary>
    public object? GetDataLua(object? value) => _localFile == null ? null : LuaSamePropertyObjectUtil.CopyObjToLuaTable(value);

    /// <summary>Forgets the backend, as before the first <see cref="InitData"/>.</summary>
    internal void ResetForTests()
    {
        lock (_initGate)
        {
            _localFile = null;
        }
    }
}
