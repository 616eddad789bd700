using System.Collections;
using System.Globalization;
using System.Text;
using Lunex;

namespace GameFrameWork;

public partial class LuaManager
{
    /// <summary>
    /// A JSON text as a native value tree: a root object as a hash table, a root array as a list
    /// (numbers beyond 32 bits stay 64-bit integers). Null or empty text gives null without a log. Any
    /// failure (malformed text, a text without a root object or array, nesting beyond the reader's
    /// limit) is logged as two warnings, the message with the text and then the stack trace, and gives
    /// null, or the container filled so far when the failure came while copying.
    /// Holds no state: safe to call from any thread.
    /// </summary>
    public static object? GetJsonData(string? srcString)
    {
        if (string.IsNullOrEmpty(srcString))
        {
            return null;
        }
        object? result = null;
        try
        {
            JSONNode? node = JSON.Parse(srcString);
            if (node is JSONClass)
            {
                var table = new Hashtable();
                result = table;
                SamePropertyObjectUtil.CopyJsonToHashtable(node, table, false);
            }
            else if (node is JSONArray)
            {
                var list = new ArrayList();
                result = list;
                SamePropertyObjectUtil.CopyJsonValue(node, list, false);
            }
            else
            {
                throw new FormatException("JSON Parse: the text holds no object or array");
            }
        }
        catch (Exception e)
        {
            WarnFailure(e, ",json:" + srcString);
        }
        return result;
    }

    /// <summary>A list of signed byte values (-128 to 127) read as UTF-8 JSON text, then <see cref="GetJsonData"/>.</summary>
    public static object? GetJsonDataByLuaByteAry(IList srcByteAry) => GetJsonData(SignedBytesToText(srcByteAry));

    /// <summary>A list of signed byte values (-128 to 127) read as UTF-8 JSON text, then <see cref="GetLuaJsonData"/>.</summary>
    public static object? GetLuaJsonDataByLuaByteAry(IList srcByteAry) => GetLuaJsonData(SignedBytesToText(srcByteAry));

    /// <summary>A list of byte values (0 to 255) read as UTF-8 text.</summary>
    public static string GetSinplePropertyByLuaByteAry(IList srcByteAry)
    {
        ArgumentNullException.ThrowIfNull(srcByteAry);
        var bytes = new byte[srcByteAry.Count];
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = Convert.ToByte(srcByteAry[i], CultureInfo.InvariantCulture);
        }
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The main table's "ParseJsonByCJson", fetched on first use and kept until <see cref="DestoryLua"/>.</summary>
    public static LuaFunction? GetParseJsonByCJson()
    {
        if (cjsonFun != null)
        {
            return cjsonFun;
        }
        object? entry = mainTable?["ParseJsonByCJson"];
        if (entry is LuaFunction function)
        {
            cjsonFun = function;
        }
        else
        {
            (entry as LuaVar)?.Dispose();
        }
        return cjsonFun;
    }

    /// <summary>
    /// A JSON text decoded by the scripts' "ParseJsonByCJson": null or empty text gives null; a script
    /// error is reported by the binding and gives null; a native failure is logged as two warnings
    /// (message, stack trace) and gives null.
    /// </summary>
    public static object? GetLuaJsonData(string? srcString)
    {
        if (string.IsNullOrEmpty(srcString))
        {
            return null;
        }
        try
        {
            LuaFunction parse = GetParseJsonByCJson()
                ?? throw new InvalidOperationException("the main table has no function ParseJsonByCJson");
            return parse.call(srcString);
        }
        catch (Exception e)
        {
            WarnFailure(e, "");
            return null;
        }
    }

    /// <summary>
    /// A value tree or plain object as compact JSON text. Any failure is logged as two warnings
    /// (message, stack trace) and gives "". Holds no state: safe to call from any thread.
    /// </summary>
    public static string ObjectToJsonString(object? obj)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(obj);
            JSONNode node = SamePropertyObjectUtil.CopyObjToJson(obj)
                ?? throw new InvalidOperationException("the object gave no JSON tree");
            return node.ToString();
        }
        catch (Exception e)
        {
            WarnFailure(e, "");
            return "";
        }
    }

    /// <summary>
    /// A JSON text decoded by the interpreter's global "cjson" module ("cjson.decode", called protected).
    /// A decode error, or no loaded module, is logged as an error starting "StringToCJson 转换错误："
    /// and gives null. The decoded value is returned as it is (a table for objects and arrays).
    /// </summary>
    public static object? StringToCJson(string? valueString)
    {
        string text = valueString ?? "";
        return DecodeWithCjson(text, "StringToCJson 转换错误：", () => ",数据源字符串为:" + text);
    }

    /// <summary>
    /// The first <paramref name="len"/> bytes decoded by the interpreter's global "cjson" module; see
    /// <see cref="StringToCJson"/>. Errors start "ByteToCJson 转换错误：". Main thread only.
    /// </summary>
    public static object? ByteToCJson(byte[] valueByte, int len)
    {
        ArgumentNullException.ThrowIfNull(valueByte);
        int length = Math.Clamp(len, 0, valueByte.Length);
        return DecodeWithCjson(new LuaByteString(valueByte, length), "ByteToCJson 转换错误：",
            () => ",数据源字符串为：" + Encoding.UTF8.GetString(valueByte, 0, length));
    }

    private static object? DecodeWithCjson(object argument, string prefix, Func<string> source)
    {
        LuaState? state = luaSvr?.mainState;
        object? decode = state?.getObject("cjson.decode");
        string? error;
        if (decode is LuaFunction function)
        {
            try
            {
                if (function.tryCall(out object? result, out error, argument))
                {
                    return result;
                }
            }
            finally
            {
                function.Dispose();
            }
        }
        else
        {
            (decode as LuaVar)?.Dispose();
            error = state == null ? "no interpreter" : "the global cjson.decode does not exist (load the cjson module first)";
        }
        LogManager.instance.LogError(prefix + error + source());
        return null;
    }

    private static string SignedBytesToText(IList srcByteAry)
    {
        ArgumentNullException.ThrowIfNull(srcByteAry);
        var bytes = new byte[srcByteAry.Count];
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = unchecked((byte)Convert.ToSByte(srcByteAry[i], CultureInfo.InvariantCulture));
        }
        return Encoding.UTF8.GetString(bytes);
    }

    private static void WarnFailure(Exception e, string suffix)
    {
        LogManager.instance.LogWarning(e.Message + suffix);
        LogManager.instance.LogWarning(e.StackTrace ?? "");
    }
}
