using Lunex;

namespace GameFrameWork;

public partial class LuaManager
{
    /// <summary>
    /// A new empty table of the main interpreter state; null while the main table is not loaded, while
    /// there is no interpreter server or while the server has no main state.
    /// </summary>
    public static LuaTable? CreatLuaTable()
    {
        if (mainTable == null)
        {
            return null;
        }
        LuaState? state = luaSvr?.mainState;
        return state?.newTable();
    }

    /// <summary>
    /// A new script array: the result of the main table's "CreatLuaArray" (looked up at every call)
    /// when it is a table; null otherwise and while the main table is not loaded.
    /// </summary>
    public static LuaTable? CreatLuaArray()
    {
        LuaTable? main = mainTable;
        if (main == null)
        {
            return null;
        }
        object? entry = main["CreatLuaArray"];
        if (entry is not LuaFunction create)
        {
            (entry as LuaVar)?.Dispose();
            return null;
        }
        object? result;
        try
        {
            result = create.call();
        }
        finally
        {
            create.Dispose();
        }
        if (result is LuaTable array)
        {
            return array;
        }
        DisposeAll(result);
        return null;
    }

    private static void DisposeAll(object? value)
    {
        if (value is LuaVar handle)
        {
            handle.Dispose();
        }
        else if (value is object?[] several)
        {
            foreach (object? item in several)
            {
                (item as LuaVar)?.Dispose();
            }
        }
    }
}
