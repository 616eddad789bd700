using Engine;
using GameFrameWork;
using Lunex;

/// <summary>
/// A component whose behaviour lives in a Lua script: list rows, grid cells, sub-panels of windows.
/// It starts its script on first use, keeps the returned table, calls it at its object's lifecycle
/// moments (creation, start, enable, disable, destruction, language change), keeps the table's
/// per-frame, fixed-step and late functions registered with the main script while enabled, and relays
/// tween events bound in templates. An enclosing script window forwards its own steps to the table too.
/// </summary>
public class LuaItems : Behaviour
{
    public string luaPath = "";
    public int paramsLen;
    public List<string> parmasList = new();

    protected LuaTable? _luaTable;
    protected LuaFunction? _luaUpdateFun;
    protected LuaFunction? _luaFixUpdateFun;
    protected LuaFunction? _luaLateUpdateFun;
    protected LuaFunction? _luaAwake;
    protected LuaFunction? _luaStartItem;
    protected LuaFunction? _luaOnEnable;
    protected LuaFunction? _luaOnDisable;
    protected LuaFunction? _luaOnDestroy;
    protected LuaFunction? _luaOnLocalize;

    /// <summary>The item's table: started from <see cref="luaPath"/> on first read (retried while it yields none).</summary>
    public LuaTable? luaTable
    {
        get
        {
            if (_luaTable == null || _luaTable.isDisposed)
            {
                _luaTable = ScriptTable.Start(luaPath);
            }
            return _luaTable;
        }
    }

    public override void Awake()
    {
        if (!string.IsNullOrEmpty(luaPath))
        {
            LuaState.cacheLuaBytes[luaPath] = true;
        }
        LuaTable? table = luaTable;
        if (table == null)
        {
            return;
        }
        _luaAwake = ScriptTable.Fetch(table, "Awake", false);
        _luaStartItem = ScriptTable.Fetch(table, "StartItem", false);
        _luaOnEnable = ScriptTable.Fetch(table, "OnEnable", false);
        _luaOnDisable = ScriptTable.Fetch(table, "OnDisable", false);
        _luaOnDestroy = ScriptTable.Fetch(table, "OnDestroy", false);
        _luaOnLocalize = ScriptTable.Fetch(table, "OnLocalize", false);
        _luaUpdateFun = ScriptTable.Fetch(table, "Update", false);
        _luaFixUpdateFun = ScriptTable.Fetch(table, "FixedUpdate", false);
        _luaLateUpdateFun = ScriptTable.Fetch(table, "LateUpdate", false);
        Call(_luaAwake, table, this);
    }

    public override void Start()
    {
        LuaTable? table = _luaTable;
        if (table == null)
        {
            return;
        }
        Call(_luaStartItem, table, this);
        init();
    }

    public override void OnEnable()
    {
        LuaTable? table = _luaTable;
        if (table == null)
        {
            return;
        }
        Call(_luaOnEnable, table, this);
        ScriptTable.Register(_luaUpdateFun != null ? LuaManager.addLuaUpdate : null, _luaUpdateFun, table);
        ScriptTable.Register(_luaFixUpdateFun != null ? LuaManager.addLuaFixedUpdate : null, _luaFixUpdateFun, table);
        ScriptTable.Register(_luaLateUpdateFun != null ? LuaManager.addLuaLateUpdate : null, _luaLateUpdateFun, table);
    }

    public override void OnDisable()
    {
        LuaTable? table = _luaTable;
        if (table == null)
        {
            return;
        }
        if (_luaUpdateFun != null) ScriptTable.Unregister(LuaManager.removeLuaUpdate, table);
        if (_luaFixUpdateFun != null) ScriptTable.Unregister(LuaManager.removeLuaFixedUpdate, table);
        if (_luaLateUpdateFun != null) ScriptTable.Unregister(LuaManager.removeLuaLateUpdate, table);
        Call(_luaOnDisable, table, this);
    }

    public override void OnDestroy()
    {
        LuaTable? table = _luaTable;
        if (table != null)
        {
            ScriptTable.Register(_luaUpdateFun != null ? LuaManager.removeLuaUpdate : null, _luaUpdateFun, table);
            ScriptTable.Register(_luaFixUpdateFun != null ? LuaManager.removeLuaFixedUpdate : null, _luaFixUpdateFun, table);
            ScriptTable.Register(_luaLateUpdateFun != null ? LuaManager.removeLuaLateUpdate : null, _luaLateUpdateFun, table);
        }
        foreach (LuaFunction? fn in new[] { _luaAwake, _luaStartItem, _luaOnEnable, _luaOnDisable, _luaOnLocalize, _luaUpdateFun, _luaFixUpdateFun, _luaLateUpdateFun })
        {
            fn?.Dispose();
        }
        _luaAwake = _luaStartItem = _luaOnEnable = _luaOnDisable = _luaOnLocalize = _luaUpdateFun = _luaFixUpdateFun = _luaLateUpdateFun = null;
        if (table != null)
        {
            try
            {
                Call(_luaOnDestroy, table);
            }
            finally
            {
                table.Dispose();
                _luaOnDestroy?.Dispose();
                _luaOnDestroy = null;
                _luaTable = null;
            }
        }
    }

    /// <summary>A subclass hook at the end of the start step.</summary>
    public virtual void init()
    {
    }

    /// <summary>Reached by the UI roots' "OnLocalize" broadcast.</summary>
    public virtual void OnLocalize()
    {
        if (_luaTable != null)
        {
            Call(_luaOnLocalize, _luaTable, this);
        }
    }

    /// <summary>Relay of the tweening library's events bound in templates.</summary>
    public void FlennaEvent(string eventMsg)
    {
        if (_luaTable != null)
        {
            ScriptTable.Relay(_luaTable, "FlennaEvent", eventMsg);
        }
    }

    /// <summary>Relay of the UI toolkit's tween events bound in templates.</summary>
    public void TessraTweenEvent(object? obj, object? obj1)
    {
        if (_luaTable != null)
        {
            ScriptTable.Relay(_luaTable, "TessraTweenEvent", obj, obj1);
        }
    }

    /// <summary>The template parameter at <paramref name="index"/>, or "" beyond <see cref="paramsLen"/>.</summary>
    public string GetParamsIndex(int index) => index < paramsLen ? parmasList[index] : "";

    private static void Call(LuaFunction? fn, LuaTable table, params object?[] args)
    {
        if (fn != null)
        {
            LuaCallResult.Release(fn.call(table, args));
        }
    }
}
