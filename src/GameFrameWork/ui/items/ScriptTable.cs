using GameFrameWork;
using Lunex;

/// <summary>The calls the script-driven windows and items make into their script tables.</summary>
internal static class ScriptTable
{
    /// <summary>The table's function of that name; absent (or of another kind, with <paramref name="strict"/> false) gives null.</summary>
    public static LuaFunction? Fetch(LuaTable table, string name, bool strict)
    {
        object? entry = table[name];
        if (entry == null || entry is LuaFunction)
        {
            return (LuaFunction?)entry;
        }
        (entry as LuaVar)?.Dispose();
        if (strict)
        {
            throw new InvalidOperationException("the script table's \"" + name + "\" is a " + entry.GetType().Name + ", not a function");
        }
        return null;
    }

    /// <summary>Calls the table's function of that name method-style when it has one; an entry that is not a function is an error.</summary>
    public static void Relay(LuaTable table, string name, params object?[] args)
    {
        LuaFunction? fn = Fetch(table, name, true);
        if (fn == null)
        {
            return;
        }
        try
        {
            LuaCallResult.Release(fn.call(table, args));
        }
        finally
        {
            fn.Dispose();
        }
    }

    /// <summary>Calls a function method-style and hands back its first result (the caller owns it).</summary>
    public static object? CallKeep(LuaFunction fn, LuaTable table, params object?[] args) => fn.call(table, args);

    /// <summary>A plain call of a main-table list function with (function, table).</summary>
    public static void Register(LuaFunction? list, LuaFunction? fn, LuaTable table)
    {
        if (list != null && fn != null)
        {
            LuaCallResult.Release(list.call(fn, table));
        }
    }

    /// <summary>A method-style call of a main-table list function with the table alone.</summary>
    public static void Unregister(LuaFunction? list, LuaTable table)
    {
        if (list != null)
        {
            LuaCallResult.Release(list.call(table));
        }
    }

    /// <summary>The script file's table (its main function's result), or null (any other result is released).</summary>
    public static LuaTable? Start(string? path)
    {
        if (string.IsNullOrEmpty(path) || LuaManager.luaSvr == null)
        {
            return null;
        }
        object? result = LuaManager.luaSvr.start(path);
        if (result is LuaTable table)
        {
            return table;
        }
        (result as LuaVar)?.Dispose();
        return null;
    }
}
