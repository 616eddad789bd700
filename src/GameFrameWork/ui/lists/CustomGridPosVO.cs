/*
 * Keeps an entry's position, size and index in plain fields and copies them to a Lua table only
 * when needed. Code that changes the fields must call MarkDirty afterwards, or DoTable returns
 * early and scripts see old values. Pool entry and exit both zero the fields but keep the table
 * for reuse; RemoveFromMemory disposes it.
 */
using Lunex;

namespace GameFrameWork;

/// <summary>The pooled layout record of one entry of a recycling list, mirrored into a script table on demand.</summary>
public class CustomGridPosVO : PoolData
{
    public int x;
    public int y;
    public int width;
    public int height;
    public int index;
    public bool isDirty;
    public LuaTable? _luaTable;

    public CustomGridPosVO()
    {
        // With no script state the table stays null, and marking and copying then do nothing.
        _luaTable = LuaManager.luaSvr?.mainState?.newTable();
    }

    /// <summary>The layout table, brought up to date first.</summary>
    public LuaTable? luaTable
    {
        get
        {
            DoTable();
            return _luaTable;
        }
    }

    public override void Init() => Reset();

    public override void Destory() => Reset();

    public void InitTable() => MarkDirty();

    public override void RemoveFromMemory()
    {
        base.RemoveFromMemory();
        x = y = width = height = index = 0;
        _luaTable?.Dispose();
        _luaTable = null;
    }

    internal void MarkDirty()
    {
        // A removed record is no longer marked, so no copy is scheduled for it.
        if (_luaTable != null && !isRemove)
        {
            isDirty = true;
        }
    }

    public void DoTable()
    {
        if (!isDirty || _luaTable == null)
        {
            return;
        }
        _luaTable["x"] = (long)x;
        _luaTable["y"] = (long)y;
        _luaTable["width"] = (long)width;
        _luaTable["height"] = (long)height;
        _luaTable["index"] = (long)index;
        isDirty = false;
    }

    private void Reset()
    {
        x = y = width = height = index = 0;
        MarkDirty();
    }
}
