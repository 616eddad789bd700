/*
 * Turns the window manager's lifecycle calls into calls on Lua tables. Awake runs the script at
 * luaPath and keeps the table it returns; Start reads the update id from it, fetches its update
 * functions and replays the opens that came too early. Until Start sets _isStart, opens are stored
 * while updates and AddEvent do nothing. Later steps run the base method and then go through
 * Forward to the tables. Dispose ends the script's life by releasing the table and both functions.
 */
using System.Globalization;
using Engine;
using GameFrameWork;
using Lunex;

/// <summary>
/// A window driven by a Lua script (<see cref="luaPath"/>): the script's table receives every
/// lifecycle step of the window manager, after the tables of the script-driven items inside the
/// window, and the table's per-frame and fixed-step functions are registered with the main script
/// while the window is open.
/// </summary>
public class LuaWindows : Windows
{
    public string? luaPath;
    public bool luaItemsAutoActive;
    public bool autoClearLabel = true;
    /// <summary>
    /// Must not exceed the length of parmasList, because GetParamsIndex checks only this number.
    /// With 2 here, index 1 reads the list and index 2 gives "".
    /// </summary>
    public int paramsLen;
    public List<string> parmasList = new();

    /// <summary>The table the window's script returned.</summary>
    public LuaTable? _luaInstance;

    /// <summary>
    /// Fetched in Start and released in Dispose; null means the script has no such function or
    /// Start has not run.
    /// </summary>
    protected LuaFunction? _luaUpdateFun;
    protected LuaFunction? _luaFixUpdateFun;
    /// <summary>
    /// Set once StartWindow has returned; opens, updates and AddEvent depend on it.
    /// </summary>
    protected bool _isStart;
    protected object? _dataObj;
    protected object? _openParam;

    public object? windowParam;

    // Opens that came before the start step: the first is kept in _dataObj/_openParam and replayed by
    // the start step; later ones (a second open while the template loaded) follow it, in order.
    private bool _openedBeforeStart;
    private List<(object? data, object? openParam)>? _laterOpensBeforeStart;

    public const string NO_UPDATE_ID_WARNING = "窗口打开出现异常 请检查 是否 缺少了窗口打开的参数： luaPath:";

    public override void Awake()
    {
        base.Awake();
        if (luaItemsAutoActive)
        {
            // Runs before the script is loaded, so inactive items are already switched on when the
            // window's own Awake step is called.
            foreach (LuaItems item in gameObject.GetComponentsInChildren<LuaItems>(true))
            {
                if (!item.gameObject.activeSelf)
                {
                    item.gameObject.SetActive(true);
                }
            }
        }
        // Without a path or a Lua service _luaInstance stays null, and the later steps then skip
        // the script.
        if (string.IsNullOrEmpty(luaPath) || LuaManager.luaSvr == null)
        {
            return;
        }
        object? result = LuaManager.luaSvr.start(luaPath);
        if (result is not LuaTable table)
        {
            (result as LuaVar)?.Dispose();
            throw new InvalidOperationException("the window script " + luaPath + " returned no table");
        }
        _luaInstance = table;
        // Goes straight to the window's table, not through Forward, so the item tables do not
        // receive this step.
        ScriptTable.Relay(table, "Awake", this);
    }

    public override void Start()
    {
        LuaTable? table = _luaInstance;
        if (table == null)
        {
            return;
        }
        LuaFunction startWindow = ScriptTable.Fetch(table, "StartWindow", true)
            ?? throw new InvalidOperationException("the window script " + luaPath + " has no StartWindow");
        object? result;
        try
        {
            result = ScriptTable.CallKeep(startWindow, table, this);
        }
        finally
        {
            startWindow.Dispose();
        }
        // A call with several results arrives as an array, of which only the first entry counts as
        // the update id; an empty array counts as no result.
        object? first = result is object?[] several ? (several.Length > 0 ? several[0] : null) : result;
        // Lua numbers may arrive as doubles: 12.0 becomes "12", which parses below, while 12.5
        // becomes "12.5" and makes int.Parse throw. The invariant culture keeps the text
        // independent of the machine's settings.
        string text = first switch
        {
            null => "",
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => first.ToString() ?? "",
        };
        // Released only after the text has been taken, since the first value may belong to the
        // result.
        LuaCallResult.Release(result);
        if (text.Length > 0)
        {
            WinUpdateId = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        else
        {
            // Only a warning: the window still opens, but WinUpdateId keeps its earlier value, -1
            // by default.
            LogManager.instance.LogWarning(NO_UPDATE_ID_WARNING + luaPath);
        }
        // Must precede the OpenWins call below, which would otherwise store the open again instead
        // of running it.
        _isStart = true;
        _luaUpdateFun = ScriptTable.Fetch(table, "Update", true);
        _luaFixUpdateFun = ScriptTable.Fetch(table, "FixedUpdate", true);
        OpenWins(_dataObj, _openParam);
        // The script's open step may have destroyed or deactivated this window, so listeners are
        // added only if it is still there and active.
        if (this && isActiveAndEnabled)
        {
            AddEvent();
        }
        List<(object? data, object? openParam)>? later = _laterOpensBeforeStart;
        // Cleared before the loop, so the replay walks a list that no further open can be added
        // to.
        _laterOpensBeforeStart = null;
        if (later != null)
        {
            foreach ((object? data, object? openParam) in later)
            {
                OpenWins(data, openParam);
            }
        }
    }

    public override void InitWins()
    {
        base.InitWins();
        if (_luaInstance != null)
        {
            Forward("InitWins");
        }
    }

    public override void OpenWins(object? data, object? openParam)
    {
        // Set even when the open is only stored, so the manager already treats the window as open
        // and does not add its events a second time for a repeated open.
        _isAlive = true;
        // Two opens A and B before Start: A goes to _dataObj and _openParam, B to the list. Start
        // then runs A, adds the events and runs B.
        if (_luaInstance != null && !_isStart && _openedBeforeStart)
        {
            (_laterOpensBeforeStart ??= new()).Add((data, openParam));
            return;
        }
        _dataObj = data;
        _openParam = openParam;
        if (_luaInstance == null || !_isStart)
        {
            // Stays false without a script, so repeated opens then simply overwrite the stored
            // data.
            _openedBeforeStart = _luaInstance != null;
            return;
        }
        base.OpenWins(data, openParam);
        Forward("OpenWins", data, openParam);
    }

    public override void UpdateWins(int winUpdateId, int cmd, object? data)
    {
        // An update that comes before the start step is dropped, not stored as an open is.
        if (_luaInstance != null && _isStart)
        {
            base.UpdateWins(winUpdateId, cmd, data);
            Forward("UpdateWins", winUpdateId, cmd, data);
        }
    }

    public override void GUpdateWins(string updateType, object? data)
    {
        if (_luaInstance != null && _isStart)
        {
            base.GUpdateWins(updateType, data);
            Forward("GUpdateWins", updateType, data);
        }
    }

    public override void AddEvent()
    {
        LuaTable? table = _luaInstance;
        // The manager calls this right after opening a new window, usually before Start; Start
        // makes the call again once the update functions are known.
        if (table == null || !_isStart)
        {
            return;
        }
        base.AddEvent();
        ScriptTable.Register(_luaUpdateFun != null ? LuaManager.addLuaUpdate : null, _luaUpdateFun, table);
        ScriptTable.Register(_luaFixUpdateFun != null ? LuaManager.addLuaFixedUpdate : null, _luaFixUpdateFun, table);
        Forward("AddEvent");
    }

    public override void RemoveEvent()
    {
        base.RemoveEvent();
        LuaTable? table = _luaInstance;
        if (table == null)
        {
            return;
        }
        // Both functions are null until Start has run, so a window closed earlier has nothing to
        // unregister.
        if (_luaUpdateFun != null) ScriptTable.Unregister(LuaManager.removeLuaUpdate, table);
        if (_luaFixUpdateFun != null) ScriptTable.Unregister(LuaManager.removeLuaFixedUpdate, table);
        Forward("RemoveEvent");
    }

    public override void DelayRemove(object? closeParam)
    {
        base.DelayRemove(closeParam);
        if (_luaInstance != null)
        {
            // The script is told that the delay began, without closeParam; Remove passes it on
            // later.
            Forward("DelayRemove");
        }
    }

    public override void Remove(object? closeParam)
    {
        // The base call clears _isAlive first, so the script already sees a closed window.
        base.Remove(closeParam);
        if (_luaInstance != null)
        {
            ForwardOptional("Remove", closeParam);
        }
    }

    public override void ShowWin(object? param)
    {
        base.ShowWin(param);
        if (_luaInstance != null)
        {
            ForwardOptional("ShowWin", param);
        }
    }

    public override void HideWin(object? param)
    {
        base.HideWin(param);
        if (_luaInstance != null)
        {
            ForwardOptional("HideWin", param);
        }
    }

    public override void OnLocalize()
    {
        base.OnLocalize();
        if (_luaInstance != null)
        {
            Forward("OnLocalize");
        }
    }

    public override void Dispose()
    {
        LuaTable? table = _luaInstance;
        if (table != null)
        {
            try
            {
                // Must run while the tables are still alive. The finally block releases everything
                // even if this step throws.
                Forward("Dispose");
            }
            finally
            {
                table.Dispose();
                // Makes a second Dispose skip the script part.
                _luaInstance = null;
                _luaUpdateFun?.Dispose();
                _luaUpdateFun = null;
                _luaFixUpdateFun?.Dispose();
                _luaFixUpdateFun = null;
            }
        }
        base.Dispose();
    }

    /// <summary>The template parameter at <paramref name="index"/>, or "" beyond <see cref="paramsLen"/>.</summary>
    public string GetParamsIndex(int index) => index < paramsLen ? parmasList[index] : "";

    /// <summary>The step to every item's table (hierarchy order, inactive ones included), then to the window's.</summary>
    private void Forward(string name, params object?[] args)
    {
        foreach (LuaItems item in gameObject.GetComponentsInChildren<LuaItems>(true))
        {
            LuaTable? itemTable = item.luaTable;
            if (itemTable != null)
            {
                ScriptTable.Relay(itemTable, name, args);
            }
        }
        // Checked again here because an item's handler may have disposed this window during the
        // loop.
        if (_luaInstance != null)
        {
            ScriptTable.Relay(_luaInstance, name, args);
        }
    }

    /// <summary>As <see cref="Forward"/>, passing the parameter only when there is one.</summary>
    private void ForwardOptional(string name, object? param)
    {
        // Forward(name, null object) would still send one argument, a null; this branch sends an
        // empty argument list instead.
        if (param == null)
        {
            Forward(name);
        }
        else
        {
            Forward(name, param);
        }
    }
}
