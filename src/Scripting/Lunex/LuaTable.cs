using System.Collections;
using Lunex.Native;
using static Lunex.Native.LuaNative;

namespace Lunex;

/// <summary>
/// A handle of a script table: reads and writes by string key, number key and integer index
/// (metatables are honoured; a table without one is accessed raw), its length, and its pairs in the
/// interpreter's traversal order.
/// </summary>
public sealed class LuaTable : LuaVar, IEnumerable<KeyValuePair<object, object?>>
{
    internal LuaTable(LuaState state, int reference, IntPtr identity) : base(state, reference, identity)
    {
    }

    /// <summary>A new empty table of the state; null when the call is refused.</summary>
    public static LuaTable? Create(LuaState state) => state.newTable();

    public object? this[string key]
    {
        get => Read(key);
        set => Write(key, value);
    }

    /// <summary>By integer index (the scripts' array positions start at 1).</summary>
    public object? this[int index]
    {
        get => Read(index);
        set => Write(index, value);
    }

    /// <summary>By number key; a whole number is the same key as the integer index.</summary>
    public object? this[double key]
    {
        get => Read(key);
        set => Write(key, value);
    }

    /// <summary>Reads the entry under any key value (text, number, bool, handle or object).</summary>
    public object? Get(object key) => Read(key);

    /// <summary>Writes the entry under any key value; a nil value removes it.</summary>
    public void Set(object key, object? value) => Write(key, value);

    /// <summary>True when the entry under the key is not nil.</summary>
    public bool ContainsKey(object key) => Read(key) != null;

    private object? Read(object key)
    {
        if (!Enter("table read", out LuaState s))
        {
            return null;
        }
        IntPtr l = s.ActiveL;
        int top = lua_gettop(l);
        try
        {
            lua_checkstack(l, 8);
            PushTo(l, s);
            s.Push(l, key);
            return s.GetOnStack(l) ? s.ToObject(l, -1) : null;
        }
        finally
        {
            lua_settop(l, top);
            s.Exit();
        }
    }

    private void Write(object key, object? value)
    {
        if (!Enter("table write", out LuaState s))
        {
            return;
        }
        IntPtr l = s.ActiveL;
        int top = lua_gettop(l);
        try
        {
            lua_checkstack(l, 8);
            PushTo(l, s);
            s.Push(l, key);
            s.Push(l, value);
            s.SetOnStack(l);
        }
        finally
        {
            lua_settop(l, top);
            s.Exit();
        }
    }

    /// <summary>The raw length (the border of the array part, as the length operator without metamethods).</summary>
    public int length()
    {
        if (!Enter("table length", out LuaState s))
        {
            return 0;
        }
        try
        {
            IntPtr l = s.ActiveL;
            PushTo(l, s);
            ulong n = lua_rawlen(l, -1);
            lua_pop(l, 1);
            return (int)Math.Min(n, int.MaxValue);
        }
        finally
        {
            s.Exit();
        }
    }

    /// <summary>All (key, value) pairs in the interpreter's traversal order (raw, a snapshot).</summary>
    public List<KeyValuePair<object, object?>> pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        if (!Enter("table pairs", out LuaState s))
        {
            return list;
        }
        IntPtr l = s.ActiveL;
        int top = lua_gettop(l);
        try
        {
            lua_checkstack(l, 8);
            PushTo(l, s);
            int t = lua_gettop(l);
            lua_pushnil(l);
            while (lua_next(l, t) != 0)
            {
                object key = s.ToObject(l, -2)!;
                object? value = s.ToObject(l, -1);
                list.Add(new KeyValuePair<object, object?>(key, value));
                lua_pop(l, 1);
            }
        }
        finally
        {
            lua_settop(l, top);
            s.Exit();
        }
        return list;
    }

    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator() => pairs().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
