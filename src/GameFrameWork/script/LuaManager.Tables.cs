using System.Collections;
using System.Globalization;
using Engine;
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
        return CallForTable(main, "CreatLuaArray");
    }

    /// <summary>
    /// The scripts' public manager table: the main table's "GetGamePublicManager" result, asked for on
    /// first use and kept; a result that is not a table is not kept, so the next call asks again. Null
    /// while the main table is not loaded.
    /// </summary>
    public static LuaTable? GetLuaGamePublicManager()
    {
        LuaTable? main = mainTable;
        if (main == null)
        {
            return null;
        }
        if (gamePublicManger != null)
        {
            return gamePublicManger;
        }
        gamePublicManger = CallForTable(main, "GetGamePublicManager");
        return gamePublicManger;
    }

    /// <summary>
    /// Calls the function under <paramref name="name"/> in <paramref name="table"/> without arguments and
    /// answers its result when that is a table; null when there is no such function or it answers
    /// anything else (every other handle met on the way is released).
    /// </summary>
    private static LuaTable? CallForTable(LuaTable table, string name)
    {
        object? entry = table[name];
        if (entry is not LuaFunction function)
        {
            (entry as LuaVar)?.Dispose();
            return null;
        }
        object? result;
        try
        {
            result = function.call();
        }
        finally
        {
            function.Dispose();
        }
        if (result is LuaTable answer)
        {
            return answer;
        }
        LuaCallResult.Release(result);
        return null;
    }

    /// <summary>True when both handles refer to the same script value (two nils count as the same).</summary>
    public static bool CheckLuaTableSame(LuaTable? a, LuaTable? b) => a == null ? b == null : a.Equals(b);

    /// <summary>True when both are the very same object.</summary>
    public static bool isEqual(object? a, object? b) => ReferenceEquals(a, b);

    /// <summary>The element at the zero-based index; an index outside the array is an error.</summary>
    public static object? GetArrayItem(Array ary, int index)
    {
        ArgumentNullException.ThrowIfNull(ary);
        return ary.GetValue(index);
    }

    /// <summary>
    /// The text without leading and trailing white space, split at every occurrence of the separator
    /// (empty pieces kept); null or empty text gives an empty list.
    /// </summary>
    public static ArrayList StringSplit(string? srcString, string? separator)
    {
        var pieces = new ArrayList();
        if (string.IsNullOrEmpty(srcString))
        {
            return pieces;
        }
        pieces.AddRange(srcString.Trim().Split(separator));
        return pieces;
    }

    /// <summary>
    /// Appends the number as a 64-bit integer when it has no fractional part, otherwise as a double; a
    /// whole number outside the 64-bit range is an error.
    /// </summary>
    public static void AddNumParmToAry(IList ary, double num)
    {
        ArgumentNullException.ThrowIfNull(ary);
        if (Math.Truncate(num) != num)
        {
            ary.Add(num);
            return;
        }
        if (num < -9.2233720368547758E18 || num >= 9.2233720368547758E18)
        {
            throw new OverflowException("AddNumParmToAry: " + num.ToString("R", CultureInfo.InvariantCulture) + " is outside the 64-bit range");
        }
        ary.Add((long)num);
    }

    /// <summary>Appends the decimal text as a 64-bit integer; a text that is not one is an error.</summary>
    public static void AddLongToArrayList(string longStrValue, IList ary)
    {
        ArgumentNullException.ThrowIfNull(ary);
        ary.Add(ParseLong(longStrValue));
    }

    /// <summary>The list's items as an array of vectors; an item that is not a 3D vector is an error.</summary>
    public static Vector3[] GetVectorArray(IList src)
    {
        ArgumentNullException.ThrowIfNull(src);
        var vectors = new Vector3[src.Count];
        for (int i = 0; i < vectors.Length; i++)
        {
            vectors[i] = src[i] is Vector3 v
                ? v
                : throw new InvalidCastException("GetVectorArray: item " + i.ToString(CultureInfo.InvariantCulture) + " is "
                    + (src[i]?.GetType().Name ?? "null") + ", not a Vector3");
        }
        return vectors;
    }
}
