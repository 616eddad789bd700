/*
 * Represents one visible cell of a recycling list and forwards its work to script functions looked
 * up by name. Init stores the function map, CalSize asks "CalSize" for a height and width, and
 * Refresh passes an entry to "Refresh" if one is registered. RecyclingGrid also keeps one instance
 * purely for measuring, so the results of CalSize land in itemHeight and itemWidth and must be
 * read before the next call.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Lunex;

namespace GameFrameWork;

/// <summary>The pooled item of the recycling lists; the template's subclass names its type.</summary>
public class CustomGridItem : PoolGameObjectData
{
    public Dictionary<string, LuaFunction>? luaFun;
    public int itemHeight = 20;
    public int itemWidth = 20;
    public string itemName = "";
    public object? data;
    public object? addInfo;
    public LuaTable? posTable;

    public override string DataName() => itemName;

    public override void Init(object? data)
    {
        base.Init(data);
        // Other arguments, null included, leave the current map in place. The map is held by
        // reference, so functions registered in it later are found too.
        if (data is Dictionary<string, LuaFunction> map)
        {
            luaFun = map;
        }
    }

    public override void Destory()
    {
        base.Destory();
        luaFun = null;
        addInfo = Release(addInfo);
        data = Release(data);
    }

    private static object? Release(object? value)
    {
        // A table is told to clean up through its own "Dispose" function, with itself as argument,
        // and stays referenced; any other value gives null, which clears the field.
        if (value is LuaTable table)
        {
            if (table["Dispose"] is LuaFunction dispose)
            {
                dispose.call(table);
                dispose.Dispose();
            }
            return value;
        }
        return null;
    }

    /// <summary>Measures an entry with the scripts' "CalSize"; false when it gave no usable size.</summary>
    public virtual void CalSize(object? data)
    {
        // Without a registered "CalSize", or when it returns something other than a table, this
        // throws and both sizes keep their previous values.
        if (luaFun == null || !luaFun.TryGetValue("CalSize", out LuaFunction? fun))
        {
            throw new InvalidOperationException("CustomGridItem.CalSize: no \"CalSize\" registered");
        }
        object? result = fun.call(data, this);
        if (result is not LuaTable size)
        {
            (result as IDisposable)?.Dispose();
            throw new InvalidOperationException("CustomGridItem.CalSize: \"CalSize\" gave " + (result ?? "nothing") + ", not a table");
        }
        // The result table is released even if ParseSize throws.
        using (size)
        {
            itemHeight = ParseSize(size["height"], "height");
            itemWidth = ParseSize(size["width"], "width");
        }
    }

    /// <summary>
    /// A size as a decimal integer; a whole number printed as a float ("40.0", as Lua 5.4 prints it)
    /// counts as that integer.
    /// </summary>
    public static int ParseSize(object? value, string name)
    {
        string text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int size))
        {
            return size;
        }
        // "40" has already returned above; "40.0" arrives here, equals its floor and gives 40,
        // while "40.5" or a missing value ends in the FormatException. The range check keeps the
        // cast from overflowing.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d == Math.Floor(d)
            && d >= int.MinValue && d <= int.MaxValue)
        {
            return (int)d;
        }
        throw new FormatException("CustomGridItem.CalSize: " + name + " \"" + text + "\" is not an integer");
    }

    public virtual void Refresh(object? data)
    {
        if (luaFun != null && luaFun.TryGetValue("Refresh", out LuaFunction? fun))
        {
            fun.call(data, this);
        }
    }

    public virtual object? GetData() => data;

    public Transform GetTrans() => _transform ??= transform;
}
